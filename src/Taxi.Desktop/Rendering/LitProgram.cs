using System.Numerics;
using Raylib_cs;
using Taxi.Engine;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;
using Material = Taxi.Engine.Material;

namespace Taxi.Desktop.Rendering;

/// <summary>A compiled lighting shader with its uniform locations and the library material that carries it.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int _emission, _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _uv, _lightVP, _shadowParams;
    public readonly Shader Shader;
    public RMaterial Material;
    public Material? Last;

    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        unsafe
        {
            if (instanced)
            {
                // the library reads the per-copy matrix attribute from the model-matrix slot
                int attrib = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attrib;
                Shader.Locs[29] = attrib;   // newer library versions use a slot of its own
                Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
            }
            else
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            }
        }
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _uv = Raylib.GetShaderLocation(Shader, "uvTransform");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
        unsafe
        {
            // the library binds material map i to texture unit i and names it by location slot 15 + i
            Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(Shader, "shadowMap");
        }
        Material = Raylib.LoadMaterialDefault();
        if (Valid) Material.Shader = Shader;
    }

    public bool Valid { get; }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        Set(_lightDir, lightDir, ShaderUniformDataType.Vec3);
        Set(_lightColor, lightColor, ShaderUniformDataType.Vec3);
        Set(_ambient, ambient, ShaderUniformDataType.Vec3);
        Set(_viewPos, eye, ShaderUniformDataType.Vec3);
        Set(_fogColor, fogColor, ShaderUniformDataType.Vec4);
        Set(_fogRange, fogRange, ShaderUniformDataType.Vec2);
        Last = null;
    }

    /// <summary>Shadows for this frame: the sun's depth picture and its matrix, or none.</summary>
    public unsafe void SetShadows(ShadowMap? map, in Matrix4x4 lightViewProj)
    {
        if (map == null)
        {
            Material.Maps[(int)MaterialMapIndex.Specular].Texture = default;
            Set(_shadowParams, Vector4.Zero, ShaderUniformDataType.Vec4);
            return;
        }
        Material.Maps[(int)MaterialMapIndex.Specular].Texture = map.DepthTexture;
        if (_lightVP >= 0 && Valid) Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightViewProj));
        Set(_shadowParams, new Vector4(1f, 0.0002f, 1f / map.Size, 0.35f), ShaderUniformDataType.Vec4);
    }

    public unsafe void Apply(Material m, RTexture texture, bool flipV)
    {
        Last = m;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRl(m.Color);
        var e = m.Emission;
        Set(_emission, new Vector4(e.R, e.G, e.B, m.Unlit ? 1f : 0f), ShaderUniformDataType.Vec4);
        Set(_uv, new Vector4(m.TextureScale, m.TextureScale, flipV ? 1f : 0f, 0f), ShaderUniformDataType.Vec4);
    }

    /// <summary>Sets a uniform from a value on the stack (the binding's generic helpers box their argument).</summary>
    private unsafe void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location < 0 || !Valid) return;
        Raylib.SetShaderValue(Shader, location, &value, type);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}

/// <summary>
/// The variants of one lighting program: with or without a picture, with or without shadows, with the fog
/// worked out per pixel or at the corners. A variant is compiled the first time a frame needs it; every frame
/// setting goes to all that exist; <see cref="For"/> picks the one a material needs this frame.
/// </summary>
internal sealed class LitFamily : IDisposable
{
    private const int Textured = 1, Shadowed = 2, CornerFog = 4;
    private readonly string _vertex;
    private readonly bool _instanced;
    private readonly LitProgram?[] _variants = new LitProgram?[8];
    private bool _shadows;
    private ShadowMap? _map;
    private Matrix4x4 _lightViewProj;
    private (Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 Eye, Vector4 FogColor, Vector2 FogRange)? _frame;

    public LitFamily(string vertex, bool instanced)
    {
        _vertex = vertex;
        _instanced = instanced;
        // the plain and the textured variants of the default quality are needed at once: made now, they
        // also tell whether the shaders compile here at all
        Valid = Variant(0).Valid && Variant(Textured).Valid;
    }

    public bool Valid { get; }

    /// <summary>Fog worked out at the corners of the surfaces instead of at every pixel (the lowest quality).</summary>
    public bool FogAtCorners { get; set; }

    public LitProgram For(Material m)
    {
        bool textured = m.MainTexture != null || m.MainRenderTexture != null;
        int i = (textured ? Textured : 0) | (_shadows ? Shadowed : FogAtCorners ? CornerFog : 0);
        return Variant(i);
    }

    private LitProgram Variant(int i)
    {
        if (_variants[i] is { } made) return made;
        var defines = new List<string>();
        if ((i & Textured) != 0) defines.Add("TEXTURED");
        if ((i & Shadowed) != 0) defines.Add("SHADOWS");
        if ((i & CornerFog) != 0) defines.Add("CORNER_FOG");
        var v = new LitProgram(Shaders.WithDefines(_vertex, [.. defines]), Shaders.WithDefines(Shaders.LitFragment, [.. defines]), _instanced);
        _variants[i] = v;
        // one made in the middle of a frame takes that frame's settings
        if (_frame is { } f) v.SetFrame(f.LightDir, f.LightColor, f.Ambient, f.Eye, f.FogColor, f.FogRange);
        if ((i & Shadowed) != 0 && _map != null) v.SetShadows(_map, _lightViewProj);
        return v;
    }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        _frame = (lightDir, lightColor, ambient, eye, fogColor, fogRange);
        foreach (var v in _variants) v?.SetFrame(lightDir, lightColor, ambient, eye, fogColor, fogRange);
    }

    public void SetShadows(ShadowMap? map, in Matrix4x4 lightViewProj)
    {
        _shadows = map != null;
        _map = map;
        _lightViewProj = lightViewProj;
        if (map == null) return;
        for (int i = 0; i < _variants.Length; i++)
            if ((i & Shadowed) != 0) _variants[i]?.SetShadows(map, lightViewProj);
    }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
    }
}
