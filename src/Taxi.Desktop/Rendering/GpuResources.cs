using Raylib_cs;
using ETexture = Taxi.Shared.Pictures.Texture2D;
using ERenderTexture = Taxi.Engine.RenderTexture;
using EMesh = Taxi.Engine.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Taxi.Desktop.Rendering;

/// <summary>
/// Pictures, render targets and meshes of the game on the graphics card, uploaded on first use and again
/// when their version changes; things unused for a while (their scene is gone) are released.
/// The UI drawer uses it as well, for picture sprites and render-texture views.
/// </summary>
public sealed class GpuResources : IDisposable
{
    private const int KeepFrames = 600;

    private sealed class TextureEntry(ETexture source)
    {
        public readonly ETexture Source = source;
        public RTexture Texture;
        public int Version = -1;
        public long LastUsed;
    }

    private sealed class TargetEntry(ERenderTexture source)
    {
        public readonly ERenderTexture Source = source;
        public RenderTexture2D Target;
        public long LastUsed;
    }

    private readonly List<TextureEntry> _textures = new();
    private readonly Dictionary<ERenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<ERenderTexture> _staleTargets = new();
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<EMesh> _meshSources = new();
    private long _frame;

    internal long Frame => _frame;

    /// <summary>Advances the clock of last use; releases what has not been used for a while.</summary>
    internal void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        long old = _frame - KeepFrames;
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (_textures[i].LastUsed < old)
            {
                Raylib.UnloadTexture(_textures[i].Texture);
                _textures[i].Source.HostHandle = null;
                _textures.RemoveAt(i);
            }
        foreach (var kv in _targets)
            if (kv.Value.LastUsed < old) _staleTargets.Add(kv.Key);
        foreach (var key in _staleTargets)
        {
            Raylib.UnloadRenderTexture(_targets[key].Target);
            key.HostHandle = null;
            _targets.Remove(key);
        }
        _staleTargets.Clear();
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (_meshes[i].LastUsedFrame < old)
            {
                _meshes[i].Dispose();
                _meshSources[i].HostHandle = null;
                _meshes.RemoveAt(i);
                _meshSources.RemoveAt(i);
            }
    }

    /// <summary>The uploaded picture of <paramref name="texture"/> (re-uploaded when it changed).</summary>
    public unsafe RTexture GetTexture(ETexture texture)
    {
        if (texture.HostHandle is not TextureEntry e)
        {
            e = new TextureEntry(texture);
            texture.HostHandle = e;
            _textures.Add(e);
        }
        e.LastUsed = _frame;
        if (e.Version != texture.Version)
        {
            if (e.Version == -1 || e.Texture.Width != texture.Width || e.Texture.Height != texture.Height)
            {
                if (e.Version != -1) Raylib.UnloadTexture(e.Texture);
                fixed (byte* p = texture.Pixels)
                {
                    var img = new Image
                    {
                        Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    e.Texture = Raylib.LoadTextureFromImage(img);
                }
            }
            else
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            }
            Raylib.SetTextureFilter(e.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(e.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Version = texture.Version;
        }
        return e.Texture;
    }

    /// <summary>
    /// The render target of <paramref name="target"/> (its colour picture is upside down, as render targets are).
    /// The engine object's host handle is the library's <see cref="RenderTexture2D"/>, so the UI can show it.
    /// </summary>
    public RenderTexture2D GetRenderTexture(ERenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var e))
        {
            e = new TargetEntry(target) { Target = Raylib.LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height)) };
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            target.HostHandle = e.Target;
            _targets.Add(target, e);
        }
        e.LastUsed = _frame;
        return e.Target;
    }

    internal GpuMesh GetMesh(EMesh mesh)
    {
        if (mesh.HostHandle is GpuMesh g && g.Version == mesh.Version)
        {
            g.LastUsedFrame = _frame;
            return g;
        }
        if (mesh.HostHandle is GpuMesh stale)
        {
            int i = _meshes.IndexOf(stale);
            stale.Dispose();
            if (i >= 0) { _meshes.RemoveAt(i); _meshSources.RemoveAt(i); }
        }
        g = GpuMesh.Upload(mesh);
        g.LastUsedFrame = _frame;
        mesh.HostHandle = g;
        _meshes.Add(g);
        _meshSources.Add(mesh);
        return g;
    }

    public void Dispose()
    {
        foreach (var t in _textures) { Raylib.UnloadTexture(t.Texture); t.Source.HostHandle = null; }
        foreach (var t in _targets.Values) { Raylib.UnloadRenderTexture(t.Target); t.Source.HostHandle = null; }
        for (int i = 0; i < _meshes.Count; i++) { _meshes[i].Dispose(); _meshSources[i].HostHandle = null; }
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
        _meshSources.Clear();
    }
}
