using Raylib_cs;
using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Shared.Pictures;

namespace Taxi.Desktop.Platform;

/// <summary>
/// Saves the window's picture as PNG. A capture asked for during a frame is taken by the host once that
/// frame is completely drawn (world and UI), just before it is shown.
/// </summary>
public sealed class ScreenCapture(DebugLog log) : IScreenCapture
{
    private readonly List<string> _pending = new();

    public string? LastWritten { get; private set; }
    public bool HasPending => _pending.Count > 0;

    public void Capture(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            log.Warning("Screen capture refused: no file name.");
            return;
        }
        _pending.Add(path);
    }

    /// <summary>Called by the host with the finished frame still in the back buffer.</summary>
    internal void TakePending()
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var (pixels, w, h) = ReadScreen();
        byte[] png = PngWriter.Encode(pixels, w, h);
        foreach (var path in _pending)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, png);
                LastWritten = full;
                log.Info($"Screen captured to {full} ({w}x{h}).");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"Screen capture to '{path}' failed: {ex.Message}");
            }
        }
        _pending.Clear();
    }

    /// <summary>The back buffer as RGBA rows from the top, alpha forced opaque.</summary>
    internal static unsafe (byte[] Pixels, int Width, int Height) ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height * 4;
            var pixels = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(pixels);
            for (int i = 3; i < n; i += 4) pixels[i] = 255;
            return (pixels, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
