using System.Numerics;
using Raylib_cs;
using Taxi.Engine;
using EColor = Taxi.Shared.Pictures.Color;
using EMesh = Taxi.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using Material = Taxi.Engine.Material;
using Transform = Taxi.Engine.Transform;

namespace Taxi.Desktop.Rendering;

/// <summary>
/// Draws the running game's 3D world: every enabled camera with a target texture into it, then the
/// highest-depth camera without one into an off-screen picture the size of the window times the quality's
/// render scale, which is then put on the screen (smoothed at high quality).
///
/// Handedness: the game's world is left-handed (+Z forward); the graphics library is right-handed. Meshes,
/// model matrices and lighting stay in game coordinates; only the view matrix mirrors Z (a scale of
/// (1, 1, -1) after the camera's inverse transform). A mirror keeps the picture but flips the winding seen by
/// the library, so front faces (clockwise in the game) are kept by culling the library's "front" faces.
/// System.Numerics matrices (row vectors) are handed over transposed (the library uses column vectors).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int RlCullFaceFront = 0;
    private const int RlCullFaceBack = 1;

    private readonly GpuResources _res;
    private readonly TextWriter? _log;
    private readonly LitFamily _lit;
    private readonly LitFamily _instanced;
    private readonly Shader _fxaa;
    private readonly RTexture _white;
    private readonly EMesh[] _primData;
    private readonly GpuMesh[] _prims;
    private readonly StaticBatcher _static = new();
    private readonly List<TransparentItem> _transparent = new();
    private readonly List<ChunkOrder> _visibleChunks = new();
    private ShadowMap? _shadow;
    private bool _shadowsWork = true;

    private readonly record struct ChunkOrder(float Distance, int Index);
    private readonly Func<MeshRenderer, EMesh?> _meshOf;
    private RenderTexture2D _screenTarget;
    private int _targetW, _targetH;

    private readonly int _locTexel;
    private readonly Dictionary<(GpuMesh Mesh, int Part, Material Material), Batch> _batches = new();
    private readonly List<Batch> _activeBatches = new();
    private readonly List<(GpuMesh, int, Material)> _staleBatches = new();
    private long _frame, _pass;

    /// <summary>Copies of one mesh part with one material, drawn in one go.</summary>
    private sealed class Batch(RMesh part, Material material)
    {
        public readonly RMesh Part = part;
        public readonly Material Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public long LastUsed;
        public long Pass = -1;
    }

    private struct TransparentItem
    {
        public float Distance;
        public RMesh Part;
        public Material Material;
        public Matrix4x4 World;
    }


    public SceneRenderer(GpuResources resources, TextWriter? log = null)
    {
        _res = resources;
        _log = log;
        _lit = new LitFamily(Shaders.LitVertex, instanced: false);
        _instanced = new LitFamily(Shaders.InstancedVertex, instanced: true);
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        FxaaShaderValid = Raylib.IsShaderValid(_fxaa) && _fxaa.Id != Rlgl.GetShaderIdDefault();
        if (!_lit.Valid) _log?.WriteLine("marlow-taxi: the lighting shader did not compile; drawing with the default shader.");
        if (!_instanced.Valid) _log?.WriteLine("marlow-taxi: the instancing shader did not compile; drawing copies one by one.");
        _locTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        int n = Enum.GetValues<PrimitiveShape>().Length;
        _primData = new EMesh[n];
        _prims = new GpuMesh[n];
        for (int i = 1; i < n; i++)
        {
            _primData[i] = PrimitiveMeshes.Create((PrimitiveShape)i);
            _prims[i] = GpuMesh.Upload(_primData[i]);
        }
        _meshOf = r => r.Mesh ?? (r.Primitive != PrimitiveShape.None ? _primData[(int)r.Primitive] : null);
    }

    public bool LitShaderValid => _lit.Valid;
    public bool InstancedShaderValid => _instanced.Valid;
    public bool FxaaShaderValid { get; }

    /// <summary>Draw in one go copies of a mesh that share a material (at least this many of them).</summary>
    public int InstancingThreshold { get; set; } = 3;

    /// <summary>Draw calls of the last frame (3D only).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int StaticChunks => _static.Chunks.Count;
    public int StaticRebuilds => _static.Rebuilds;

    /// <summary>True when the last frame drew the sun's shadows.</summary>
    public bool ShadowsDrawn { get; private set; }

    /// <summary>Draws the world into the current frame, filling <paramref name="screenW"/> × <paramref name="screenH"/> pixels.</summary>
    public void Render(App app, int screenW, int screenH)
    {
        DrawCalls = 0;
        Triangles = 0;
        _frame++;
        // batches are kept while there are few of them: one dropped because its cars drove out of view for
        // a while would only be made again when they come back
        if (_frame % 300 == 0 && _batches.Count > MaxIdleBatches) DropUnusedBatches();
        var list = RenderList.Of(app);
        var quality = QualityProfile.For(app.Graphics.QualityLevel);
        _lit.FogAtCorners = _instanced.FogAtCorners = quality.FogAtCorners;
        _static.Update(list, _meshOf);

        Camera? main = null;
        var cams = list.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].TargetTexture == null && (main == null || cams[i].Depth > main.Depth)) main = cams[i];

        PrepareShadows(list, main, quality);

        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.TargetTexture == null) continue;
            var rt = _res.GetRenderTexture(c.TargetTexture);
            Raylib.BeginTextureMode(rt);
            RenderCamera(app, c, rt.Texture.Width, rt.Texture.Height, list, quality);
            Raylib.EndTextureMode();
        }

        // quality 0 and 1 may be governed to hold the frame rate; quality 2 always draws the full picture
        float scale = app.Graphics.RenderScale is float governed && app.Graphics.QualityLevel < 2 ? governed : quality.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(screenW * scale));
        int h = Math.Max(1, (int)MathF.Round(screenH * scale));
        EnsureScreenTarget(w, h);
        Raylib.BeginTextureMode(_screenTarget);
        if (main != null) RenderCamera(app, main, w, h, list, quality);
        else Raylib.ClearBackground(ToRl(app.Scenes.Active?.Render.SkyColor ?? EColor.Black));
        Raylib.EndTextureMode();

        var src = new Rectangle(0, 0, w, -h);
        var dst = new Rectangle(0, 0, screenW, screenH);
        bool fxaa = quality.Fxaa && FxaaShaderValid;
        if (fxaa)
        {
            Raylib.BeginShaderMode(_fxaa);
            var texel = new Vector2(1f / w, 1f / h);
            SetUniform(_fxaa, _locTexel, texel, ShaderUniformDataType.Vec2);
        }
        Raylib.DrawTexturePro(_screenTarget.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        if (fxaa) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void EnsureScreenTarget(int w, int h)
    {
        if (w == _targetW && h == _targetH) return;
        if (_targetW > 0) Raylib.UnloadRenderTexture(_screenTarget);
        _screenTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_screenTarget.Texture, TextureFilter.Bilinear);
        _targetW = w;
        _targetH = h;
    }

    /// <summary>The view matrix (row vectors, mirrored into the library's right-handed space) of a camera.</summary>
    internal static Matrix4x4 ViewMatrix(Transform t)
    {
        var camWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(camWorld, out var view);
        return view * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>An OpenGL-style projection (depth -1..1) in row-vector form.</summary>
    internal static Matrix4x4 ProjectionMatrix(Camera cam, float aspect, float? farClip = null)
    {
        float n = cam.NearClip, f = farClip ?? cam.FarClip;
        if (cam.Orthographic)
        {
            float hh = cam.OrthographicSize, hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    private void RenderCamera(App app, Camera cam, int w, int h, RenderList list, QualityProfile quality)
    {
        var look = app.Scenes.Active?.Render ?? cam.GameObject.Scene.Render;
        float aspect = (float)w / h;
        var view = ViewMatrix(cam.Transform);
        // nothing past the end of the fog can be seen: it is the fog's colour, like the sky behind it
        float far = cam.FarClip;
        if (look.Fog && !cam.Orthographic) far = MathF.Min(far, MathF.Max(look.FogEnd * quality.FogScale * 1.02f, cam.NearClip * 2f));
        var proj = ProjectionMatrix(cam, aspect, far);
        var viewProj = view * proj;

        // sky: a gradient from the sky colour overhead to the horizon, the fog colour below it
        if (cam.ClearColor is { } clear) Raylib.ClearBackground(ToRl(clear));
        else DrawSky(look, cam, viewProj, w, h);

        BeginPass(view, proj, RlCullFaceFront);

        SetFrameUniforms(list, look, cam, quality);
        var frustum = Frustum.From(viewProj);
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;
        _transparent.Clear();
        _activeBatches.Clear();
        _pass++;

        // static geometry nearest first, so hidden surfaces behind it are rejected before they are shaded
        var chunks = _static.Chunks;
        _visibleChunks.Clear();
        for (int i = 0; i < chunks.Count; i++)
        {
            var ch = chunks[i];
            if ((mask & (1 << ch.Layer)) == 0) continue;
            if (!frustum.Sphere(ch.Mesh.Center, ch.Mesh.Radius)) continue;
            float d = MathF.Max(0f, Vector3.Distance(ch.Mesh.Center, eye) - ch.Mesh.Radius);
            if (TooFar(cam, ch.Layer, ch.Mesh.Center, ch.Mesh.Radius, eye, quality)) continue;
            _visibleChunks.Add(new ChunkOrder(d, i));
        }
        // a hundred or two chunks at most: an insertion sort is quick at that size and allocates nothing
        for (int i = 1; i < _visibleChunks.Count; i++)
        {
            var item = _visibleChunks[i];
            int k = i - 1;
            while (k >= 0 && _visibleChunks[k].Distance > item.Distance) { _visibleChunks[k + 1] = _visibleChunks[k]; k--; }
            _visibleChunks[k + 1] = item;
        }
        for (int i = 0; i < _visibleChunks.Count; i++)
        {
            var ch = chunks[_visibleChunks[i].Index];
            DrawGpuMesh(ch.Mesh, ch.Material, Matrix4x4.Identity, ch.Mesh.Center, eye);
        }

        var dyn = list.Dynamic;
        for (int i = 0; i < dyn.Count; i++)
        {
            var r = dyn[i];
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!TryPlace(r, out var g, out var world, out var center, out float radius) || !frustum.Sphere(center, radius)) continue;
            if (TooFar(cam, r.GameObject.Layer, center, radius, eye, quality)) continue;
            var m = r.SharedMaterial;
            if (IsTransparent(m) || !_instanced.Valid) { DrawGpuMesh(g, m, world, center, eye); continue; }
            for (int p = 0; p < g.Parts.Count; p++) AddToBatch(g, p, m, world);
        }
        DrawBatches();

        if (_transparent.Count > 0)
        {
            // farthest first; insertion sort keeps this free of allocations
            for (int i = 1; i < _transparent.Count; i++)
            {
                var item = _transparent[i];
                int k = i - 1;
                while (k >= 0 && _transparent[k].Distance < item.Distance) { _transparent[k + 1] = _transparent[k]; k--; }
                _transparent[k + 1] = item;
            }
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var t = _transparent[i];
                DrawPart(t.Part, t.Material, t.World);
            }
            Rlgl.EnableDepthMask();
        }

        EndPass();
    }

    /// <summary>Starts drawing 3D with these matrices (game space, row-vector form): depth test on, one side culled.</summary>
    private static void BeginPass(in Matrix4x4 view, in Matrix4x4 proj, int cullFace)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cullFace);
    }

    /// <summary>Ends a pass of <see cref="BeginPass"/>, leaving the state the UI and the library expect.</summary>
    private static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(RlCullFaceBack);
    }

    /// <summary>A dynamic renderer's uploaded mesh, world matrix and bounding sphere in the world; false when it draws nothing.</summary>
    private bool TryPlace(MeshRenderer r, out GpuMesh g, out Matrix4x4 world, out Vector3 center, out float radius)
    {
        GpuMesh? found = r.Mesh != null ? _res.GetMesh(r.Mesh) : r.Primitive != PrimitiveShape.None ? _prims[(int)r.Primitive] : null;
        g = found!;
        world = default;
        center = default;
        radius = 0f;
        if (found == null || found.Parts.Count == 0) return false;
        world = r.Transform.WorldMatrix;
        center = Vector3.Transform(found.Center, world);
        var s = r.Transform.LossyScale;
        radius = found.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return true;
    }

    /// <summary>At the highest quality, draws the sun's depth picture around the main camera; otherwise turns shadows off.</summary>
    private void PrepareShadows(RenderList list, Camera? main, QualityProfile quality)
    {
        var lights = list.Lights;
        bool want = quality.Shadows && main != null && lights.Count > 0 && lights[0].Shadows && _shadowsWork;
        ShadowsDrawn = false;
        if (!want)
        {
            _lit.SetShadows(null, Matrix4x4.Identity);
            _instanced.SetShadows(null, Matrix4x4.Identity);
            return;
        }
        if (_shadow == null)
        {
            _shadow = new ShadowMap(2048);
            if (!_shadow.Valid)
            {
                _log?.WriteLine("marlow-taxi: the shadow map could not be made; drawing without shadows.");
                _shadow.Dispose();
                _shadow = null;
                _shadowsWork = false;
                return;
            }
        }
        var map = _shadow;
        var ct = main!.Transform;
        var vp = map.ViewProjection(lights[0].Transform.Forward, ct.Position, ct.Forward, out var view, out var proj);

        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearScreenBuffers();
        // the sun's picture keeps the far sides of things: surfaces facing the sun then never shadow themselves
        BeginPass(view, proj, RlCullFaceBack);

        var frustum = Frustum.From(vp);
        _activeBatches.Clear();
        _pass++;
        var chunks = _static.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var ch = chunks[i];
            if (!ch.CastShadows || IsTransparent(ch.Material) || !frustum.Sphere(ch.Mesh.Center, ch.Mesh.Radius)) continue;
            for (int p = 0; p < ch.Mesh.Parts.Count; p++)
            {
                Raylib.DrawMesh(ch.Mesh.Parts[p], map.Material, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
        var dyn = list.Dynamic;
        for (int i = 0; i < dyn.Count; i++)
        {
            var r = dyn[i];
            if (!r.CastShadows || IsTransparent(r.SharedMaterial)) continue;
            if (!TryPlace(r, out var g, out var world, out var center, out float radius) || !frustum.Sphere(center, radius)) continue;
            for (int p = 0; p < g.Parts.Count; p++) AddToBatch(g, p, r.SharedMaterial, world);
        }
        DrawBatches(map);
        EndPass();
        Raylib.EndTextureMode();

        _lit.SetShadows(map, vp);
        _instanced.SetShadows(map, vp);
        ShadowsDrawn = true;
    }

    /// <summary>Whether a sphere of this layer lies wholly past the camera's distance for the layer.</summary>
    private static bool TooFar(Camera cam, int layer, Vector3 center, float radius, Vector3 eye, QualityProfile quality)
    {
        float limit = cam.LayerCullDistances[layer & 31];
        return limit > 0f && Vector3.Distance(center, eye) - radius > limit * quality.FogScale;
    }

    private static bool IsTransparent(Material m) => m.Transparent || m.Color.A < 0.999f;

    private void AddToBatch(GpuMesh g, int part, Material m, in Matrix4x4 world)
    {
        var key = (g, part, m);
        if (!_batches.TryGetValue(key, out var b))
        {
            b = new Batch(g.Parts[part], m);
            _batches[key] = b;
        }
        if (b.Pass != _pass)
        {
            b.Pass = _pass;
            b.LastUsed = _frame;
            b.Count = 0;
            _activeBatches.Add(b);
        }
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
        b.Transforms[b.Count++] = Matrix4x4.Transpose(world);
    }

    private unsafe void DrawBatches(ShadowMap? depthOnly = null)
    {
        for (int i = 0; i < _activeBatches.Count; i++)
        {
            var b = _activeBatches[i];
            if (depthOnly != null)
            {
                if (b.Count >= InstancingThreshold)
                {
                    fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(b.Part, depthOnly.InstancedMaterial, t, b.Count);
                    DrawCalls++;
                }
                else
                    for (int k = 0; k < b.Count; k++) { Raylib.DrawMesh(b.Part, depthOnly.Material, b.Transforms[k]); DrawCalls++; }
            }
            else if (b.Count >= InstancingThreshold)
            {
                var program = _instanced.For(b.Material);
                if (!ReferenceEquals(b.Material, program.Last)) ApplyMaterial(program, b.Material);
                fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(b.Part, program.Material, t, b.Count);
                DrawCalls++;
                Triangles += b.Part.TriangleCount * b.Count;
            }
            else
            {
                // the transforms are stored for the library already
                for (int k = 0; k < b.Count; k++)
                {
                    var program = _lit.For(b.Material);
                    if (!ReferenceEquals(b.Material, program.Last)) ApplyMaterial(program, b.Material);
                    Raylib.DrawMesh(b.Part, program.Material, b.Transforms[k]);
                    DrawCalls++;
                    Triangles += b.Part.TriangleCount;
                }
            }
            b.Count = 0;
        }
        _activeBatches.Clear();
    }

    private const int MaxIdleBatches = 256;

    private void DropUnusedBatches()
    {
        foreach (var kv in _batches)
            if (_frame - kv.Value.LastUsed > 300) _staleBatches.Add(kv.Key);
        foreach (var k in _staleBatches) _batches.Remove(k);
        _staleBatches.Clear();
    }

    private void DrawGpuMesh(GpuMesh g, Material m, in Matrix4x4 world, Vector3 center, Vector3 eye)
    {
        if (IsTransparent(m))
        {
            for (int p = 0; p < g.Parts.Count; p++)
                _transparent.Add(new TransparentItem { Distance = Vector3.DistanceSquared(center, eye), Part = g.Parts[p], Material = m, World = world });
            return;
        }
        for (int p = 0; p < g.Parts.Count; p++) DrawPart(g.Parts[p], m, world);
    }

    private void DrawPart(RMesh part, Material m, in Matrix4x4 world)
    {
        var program = _lit.For(m);
        if (!ReferenceEquals(m, program.Last)) ApplyMaterial(program, m);
        Raylib.DrawMesh(part, program.Material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += part.TriangleCount;
    }

    private void ApplyMaterial(LitProgram program, Material m)
    {
        RTexture tex = _white;
        bool flip = false;
        if (m.MainRenderTexture != null)
        {
            tex = _res.GetRenderTexture(m.MainRenderTexture).Texture;
            flip = true;
        }
        else if (m.MainTexture != null) tex = _res.GetTexture(m.MainTexture);
        program.Apply(m, tex, flip);
    }

    private void SetFrameUniforms(RenderList list, RenderSettings look, Camera cam, QualityProfile quality)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(0.6f, -0.45f, 0.3f));
        Vector3 color = new(1f, 0.93f, 0.8f);
        var lights = list.Lights;
        if (lights.Count > 0)
        {
            var l = lights[0];
            dir = l.Transform.Forward;
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        var a = look.AmbientColor;
        var f = look.FogColor;
        var fog = new Vector4(f.R, f.G, f.B, look.Fog ? 1f : 0f);
        var range = new Vector2(look.FogStart * quality.FogScale, look.FogEnd * quality.FogScale);
        var ambient = new Vector3(a.R, a.G, a.B);
        var eye = cam.Transform.Position;
        _lit.SetFrame(dir, color, ambient, eye, fog, range);
        _instanced.SetFrame(dir, color, ambient, eye, fog, range);
    }

    private static void DrawSky(RenderSettings look, Camera cam, in Matrix4x4 viewProj, int w, int h)
    {
        var fog = look.Fog ? look.FogColor : look.SkyHorizonColor;
        Raylib.ClearBackground(ToRl(fog));
        // where the horizon lies on screen: a far point straight ahead, level with the eye
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = fwd.Y < 0 ? -1f : h + 1f;
        else
        {
            var p = cam.Transform.Position + Vector3.Normalize(flat) * (cam.FarClip * 0.9f);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
            horizon = clip.W > 1e-5f ? (1f - clip.Y / clip.W) * 0.5f * h : h * 0.5f;
        }
        int hy = (int)MathF.Round(horizon);
        if (hy <= 0) return;
        int band = Math.Max(1, h / 6);
        int top = Math.Min(hy, h) - band;
        var mid = EColor.Lerp(look.SkyColor, look.SkyHorizonColor, 0.45f);
        var haze = EColor.Lerp(look.SkyHorizonColor, fog, 0.35f);
        if (top > 0) Raylib.DrawRectangleGradientV(0, 0, w, top, ToRl(look.SkyColor), ToRl(mid));
        Raylib.DrawRectangleGradientV(0, top, w, band, ToRl(mid), ToRl(haze));
    }

    /// <summary>Sets a uniform from a value on the stack (the generic helpers of the binding may box).</summary>
    private static unsafe void SetUniform<T>(Shader shader, int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location < 0) return;
        Raylib.SetShaderValue(shader, location, &value, type);
    }

    internal static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _static.Dispose();
        foreach (var p in _prims) p?.Dispose();
        if (_targetW > 0) Raylib.UnloadRenderTexture(_screenTarget);
        _lit.Dispose();
        _instanced.Dispose();
        _shadow?.Dispose();
        if (FxaaShaderValid) Raylib.UnloadShader(_fxaa);
    }
}
