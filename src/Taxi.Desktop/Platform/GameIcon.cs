using Raylib_cs;
using Taxi.Shared.Pictures;

namespace Taxi.Desktop.Platform;

/// <summary>
/// The game's icon, painted in code at any size: the yellow taxi with its roof sign and chequered band, side
/// on, on an asphalt tile with a lane mark. The window shows it, and the release build writes it out as the
/// pictures a desktop wants (PNG, and the Windows and macOS icon files built from them).
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes handed to the window; the window system picks the one that suits it.</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128];

    private const int Samples = 4;   // 4 × 4 samples a pixel smooth the edges

    private static readonly Rgba Clear = new(0, 0, 0, 0);
    private static readonly Rgba Asphalt = Hex(0x3A3D42);
    private static readonly Rgba AsphaltLit = Hex(0x4A4E55);
    private static readonly Rgba LaneWhite = Hex(0xE9E7E1);
    private static readonly Rgba TaxiYellow = Hex(0xF5C518);
    private static readonly Rgba TaxiShade = Hex(0xD9A90F);
    private static readonly Rgba Glass = Hex(0x27313C);
    private static readonly Rgba Tyre = Hex(0x16181B);
    private static readonly Rgba Hub = Hex(0xA3A9B1);
    private static readonly Rgba Ink = Hex(0x111315);
    private static readonly Rgba SignLight = Hex(0xFFF4C2);
    private static readonly Rgba Headlight = Hex(0xFFF8DD);
    private static readonly Rgba Taillight = Hex(0xD8352A);

    /// <summary>The icon as RGBA pixels, rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * Samples);
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            // premultiplied sum over the samples, so the tile's rounded edge fades into transparency
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                var c = Shade((px * Samples + sx + 0.5f) * step, (py * Samples + sy + 0.5f) * step);
                float ca = c.A / 255f;
                r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
            }
            int i = (py * size + px) * 4;
            const float n = Samples * Samples;
            if (a > 0)
            {
                pixels[i] = (byte)MathF.Round(r / a);
                pixels[i + 1] = (byte)MathF.Round(g / a);
                pixels[i + 2] = (byte)MathF.Round(b / a);
            }
            pixels[i + 3] = (byte)MathF.Round(255f * a / n);
        }
        return pixels;
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => PngWriter.Encode(Render(size), size, size);

    /// <summary>Gives the open window its icon (a no-op where the window system has none, as on macOS, whose
    /// application bundle carries the icon instead).</summary>
    public static unsafe void ApplyToWindow()
    {
        if (OperatingSystem.IsMacOS()) return;   // windows there have no icons of their own (the library would only complain)
        var pictures = WindowSizes.Select(Render).ToArray();
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pictures.Length];
            for (int i = 0; i < pictures.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = WindowSizes[i],
                    Height = WindowSizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>The colour at (x, y) of the unit square, y down: the topmost shape that holds the point.</summary>
    private static Rgba Shade(float x, float y)
    {
        if (!InRoundRect(x, y, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f)) return Clear;

        // the car, front to back
        if (InCircle(x, y, 0.285f, 0.70f, 0.045f) || InCircle(x, y, 0.715f, 0.70f, 0.045f)) return Hub;
        if (InCircle(x, y, 0.285f, 0.70f, 0.105f) || InCircle(x, y, 0.715f, 0.70f, 0.105f)) return Tyre;
        if (InRoundRect(x, y, 0.855f, 0.49f, 0.905f, 0.545f, 0.015f)) return Headlight;
        if (InRoundRect(x, y, 0.095f, 0.49f, 0.135f, 0.545f, 0.012f)) return Taillight;
        if (y >= 0.575f && y < 0.635f && x >= 0.15f && x < 0.85f)
        {
            // the chequered band: two rows of squares
            int cx = (int)((x - 0.15f) / 0.035f), cy = (int)((y - 0.575f) / 0.03f);
            return ((cx + cy) & 1) == 0 ? Ink : LaneWhite;
        }
        if (InRoundRect(x, y, 0.08f, 0.46f, 0.92f, 0.70f, 0.075f)) return y > 0.655f ? TaxiShade : TaxiYellow;
        if (InRoundRect(x, y, 0.31f, 0.335f, 0.485f, 0.45f, 0.035f) || InRoundRect(x, y, 0.51f, 0.335f, 0.695f, 0.45f, 0.035f))
            return Glass;
        if (InRoundRect(x, y, 0.26f, 0.29f, 0.745f, 0.50f, 0.075f)) return TaxiYellow;
        if (InRoundRect(x, y, 0.415f, 0.215f, 0.595f, 0.275f, 0.02f)) return SignLight;
        if (InRoundRect(x, y, 0.40f, 0.20f, 0.61f, 0.29f, 0.028f)) return Ink;

        // the road: a lane mark under the car, the tile lit a little from above
        if (y >= 0.86f && y < 0.895f && ((x >= 0.10f && x < 0.40f) || (x >= 0.60f && x < 0.90f))) return LaneWhite;
        return y < 0.5f ? AsphaltLit : Asphalt;
    }

    private static bool InCircle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool InRoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        float dx = MathF.Max(0, MathF.Max(x0 + r - x, x - (x1 - r)));
        float dy = MathF.Max(0, MathF.Max(y0 + r - y, y - (y1 - r)));
        return dx * dx + dy * dy <= r * r;
    }

    private static Rgba Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    private readonly record struct Rgba(byte R, byte G, byte B, byte A);
}
