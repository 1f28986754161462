using Raylib_cs;
using EngineTexture = Taxi.Shared.Pictures.Texture2D;

namespace Taxi.Desktop.Ui;

/// <summary>
/// GPU copies of the pictures the UI shows, uploaded on first use and again whenever a picture's
/// <see cref="EngineTexture.Version"/> changes (a downloaded advert picture, a redrawn icon). Pictures not
/// drawn for a while (their scene is gone) are released.
/// </summary>
internal sealed unsafe class UiTextures : IDisposable
{
    private const int ReleaseAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    public Texture2D Get(EngineTexture picture)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            e = new Entry { Gpu = Upload(picture), Version = picture.Version };
            _entries[picture] = e;
        }
        else if (e.Version != picture.Version)
        {
            fixed (byte* p = picture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            e.Version = picture.Version;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Ends a frame: releases pictures unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var kv in _entries)
            if (_frame - kv.Value.LastUsed > ReleaseAfterFrames) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_entries[key].Gpu);
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    private static Texture2D Upload(EngineTexture picture)
    {
        Texture2D tex;
        fixed (byte* p = picture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
