using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

/// <summary>Pictures the city paints for itself: the facade windows and the billboard adverts.</summary>
public static class CityTextures
{
    /// <summary>Size of one window cell of the facade texture in metres (one bay wide, one floor tall).</summary>
    public const float BayWidth = 3.2f, FloorHeight = 3.4f;

    /// <summary>Texture coordinate of plain wall, for roofs and other untextured faces.</summary>
    public const float PlainU = 0.03f, PlainV = 0.03f;

    /// <summary>
    /// One bay of facade: light wall round a window of dark glass with a sill and a pale reflection. Multiplied
    /// by the building's wall colour, it repeats across every face.
    /// </summary>
    public static Texture2D Windows()
    {
        const int w = 32, h = 32;
        var t = new Texture2D(w, h, "facade windows") { Smooth = true, Repeat = true };
        var wall = new Color(1f, 1f, 1f);
        var frame = new Color(0.86f, 0.86f, 0.84f);
        var glassTop = new Color(0.30f, 0.38f, 0.48f);
        var glassBottom = new Color(0.46f, 0.56f, 0.66f);
        var sill = new Color(0.78f, 0.77f, 0.74f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = wall;
                bool inFrame = x >= 5 && x < 27 && y >= 7 && y < 27;
                bool inGlass = x >= 7 && x < 25 && y >= 9 && y < 25;
                if (inFrame) c = frame;
                if (inGlass)
                {
                    c = Color.Lerp(glassTop, glassBottom, (y - 9) / 16f);
                    if (x - 7 + (y - 9) < 7 && x - 7 + (y - 9) > 3) c = Color.Lerp(c, Color.White, 0.35f); // reflection
                    if (x == 15 || x == 16) c = frame;                                                // mullion
                }
                if (y >= 27 && y < 29 && x >= 4 && x < 28) c = sill;
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>An advert for a local business: two lines of lettering on a coloured board with a border.</summary>
    public static Texture2D Advert(string line1, string line2, Color background, Color ink)
    {
        const int w = 256, h = 128;
        var t = new Texture2D(w, h, $"advert {line1}") { Repeat = false };
        var dark = background * 0.7f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Color.Lerp(background, dark, y / (float)h * 0.6f);
                // diagonal sash in the corner
                if (x + (h - y) < 70 && x + (h - y) > 50) c = ink * 0.9f;
                if (x < 6 || y < 6 || x >= w - 6 || y >= h - 6) c = ink;
                t.SetPixel(x, y, c);
            }
        int s1 = Math.Max(2, Math.Min(4, (w - 24) / Math.Max(1, PixelFont.Measure(line1, 1))));
        int s2 = Math.Max(1, Math.Min(3, (w - 24) / Math.Max(1, PixelFont.Measure(line2, 1))));
        PixelFont.DrawCentred(t, line1, w / 2 + 1, 30 + 1, s1, dark * 0.5f);
        PixelFont.DrawCentred(t, line1, w / 2, 30, s1, ink);
        PixelFont.DrawCentred(t, line2, w / 2, 30 + PixelFont.Height * s1 + 16, s2, ink);
        return t;
    }

    /// <summary>A white placard with dark letters (station name, street signs).</summary>
    public static Texture2D Sign(string text, Color background, Color ink, int scale = 3)
    {
        int w = PixelFont.Measure(text, scale) + 16;
        int h = PixelFont.Height * scale + 12;
        var t = new Texture2D(w, h, $"sign {text}") { Repeat = false };
        t.Fill(background);
        PixelFont.Draw(t, text, 8, 6, scale, ink);
        return t;
    }
}
