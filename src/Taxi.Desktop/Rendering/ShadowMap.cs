/*
 * Renders the scene's depth as the sun sees it: the constructor makes a framebuffer around a depth
 * texture, plus one depth-only shader and material for single meshes and one for instanced ones.
 * `ViewProjection` then works out the matrices for a camera position and touches no GPU state.
 * Both depend on `Size`, since the texel snapping must match the texture's real resolution. Setup
 * failures are not thrown but gathered in `Valid`, to be read before drawing into `Target`.
 */
using System.Numerics;
using Raylib_cs;
using Taxi.Engine;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Taxi.Desktop.Rendering;

/// <summary>
/// The sun's depth picture for the highest quality: an orthographic view along the light over a square
/// around the part of the world in front of the camera, snapped to whole texels so shadows do not crawl
/// as the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>
    /// Half the side of the covered square, in world units. Raising it without a larger `Size`
    /// spreads the same texels over more ground.
    /// </summary>
    public const float HalfExtent = 70f;
    private const float Depth = 600f;

    private readonly uint _fbo;
    private readonly uint _depth;
    /// <summary>
    /// Stays 0 when the depth attachment alone makes a complete framebuffer; `Dispose` relies on
    /// that.
    /// </summary>
    private readonly uint _color;
    public readonly int Size;
    public readonly RenderTexture2D Target;
    public readonly RTexture DepthTexture;
    public readonly Shader Shader, InstancedShader;
    public RMaterial Material, InstancedMaterial;

    public ShadowMap(int size)
    {
        Size = size;
        _fbo = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            // some drivers want a colour buffer as well
            unsafe { _color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1); }
            Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        Valid = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        // Wraps the same texture id as `_depth` and owns nothing itself.
        DepthTexture = new RTexture { Id = _depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Target = new RenderTexture2D
        {
            Id = _fbo,
            Texture = new RTexture { Id = _color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = DepthTexture,
        };
        Shader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        InstancedShader = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        unsafe
        {
            int attrib = Raylib.GetShaderLocationAttrib(InstancedShader, "instanceTransform");
            // The model-matrix slot normally holds a uniform's location; instanced drawing reads
            // it as the attribute that carries each copy's matrix.
            InstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = attrib;
            InstancedShader.Locs[29] = attrib;
        }
        // A shader that fails to compile comes back as the library's default one, which passes
        // `IsShaderValid`, so the ids are compared too.
        Valid &= Raylib.IsShaderValid(Shader) && Raylib.IsShaderValid(InstancedShader)
                 && Shader.Id != Rlgl.GetShaderIdDefault() && InstancedShader.Id != Rlgl.GetShaderIdDefault();
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = InstancedShader;
    }

    public bool Valid { get; }

    /// <summary>The sun's view and projection (row vectors, mirrored like every view) for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public Matrix4x4 ViewProjection(Vector3 lightDir, Vector3 eye, Vector3 forward, out Matrix4x4 view, out Matrix4x4 proj)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        // Moves the square 42 units ahead (70 × 0.6), leaving 28 behind the eye. Looking straight
        // up or down gives no heading, so it stays centred on the eye.
        var center = eye + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * (HalfExtent * 0.6f) : Vector3.Zero);
        var d = MathUtil.NormalizeOrZero(lightDir);
        if (d == Vector3.Zero) d = -Vector3.UnitY;
        // An up vector parallel to the light would leave the rotation undefined, so a nearly
        // vertical sun uses Z.
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(d, up);
        // snap the centre to whole texels of the light's view
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(center, inv);
        // With `Size` 1400 a texel is 0.1 wide, so a local X of 10.04 becomes 10.0. Local Z runs
        // along the light and shifts no texel sideways, so it is not rounded.
        float texel = 2f * HalfExtent / Size;
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        center = Vector3.Transform(local, rot);
        // Backs off 300 units so the centre sits midway through the depth range and casters
        // towards the sun are included.
        var pos = center - d * (Depth * 0.5f);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(world, out view);
        view *= Matrix4x4.CreateScale(1f, 1f, -1f);
        float n = 1f, f = Depth, h = HalfExtent;
        // Laid out for row vectors, with the translation in the last row. After the Z mirror, z =
        // -1 maps to -1 and z = -600 to 1.
        proj = new Matrix4x4(
            1f / h, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        return view * proj;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depth);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        Raylib.UnloadShader(Shader);
        Raylib.UnloadShader(InstancedShader);
    }
}
