/*
 * Paints text into a texture as blocks of ink, from a table that gives each character a 5 by 7
 * grid of '0' and '1' flags. Draw walks the text and plots the set flags through
 * Texture2D.SetPixel, which skips points outside the picture, so text may run over an edge.
 * DrawCentred takes the width from Measure to find the left edge, then hands over to Draw.
 * Painting leaves the texture's Version alone, so the caller calls MarkChanged when the picture is
 * ready for upload.
 */
using System.Collections.Frozen;

namespace Taxi.Shared.Pictures;

/// <summary>A 5×7 capital font for painting signs and adverts into textures.</summary>
public static class PixelFont
{
    /// <summary>
    /// Each value holds 35 flags, seven rows of five from the top, and Draw indexes all of them, so
    /// a shorter string would throw. Letter keys must be capitals, because Draw looks up the
    /// upper-case form.
    /// </summary>
    private static readonly FrozenDictionary<char, string> Glyphs = new Dictionary<char, string>
    {
        ['A'] = "01110100011000111111100011000110001", ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110", ['D'] = "11110100011000110001100011000111110",
        ['E'] = "11111100001000011110100001000011111", ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111", ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110", ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001", ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001", ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110", ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101", ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110", ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110", ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010", ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100011000101010001000010000100", ['Z'] = "11111000010001000100010001000011111",
        ['0'] = "01110100011001110101110011000101110", ['1'] = "00100011000010000100001000010001110",
        ['2'] = "01110100010000100010001000100011111", ['3'] = "11111000100010000010000011000101110",
        ['4'] = "00010001100101010010111110001000010", ['5'] = "11111100001111000001000011000101110",
        ['6'] = "00110010001000011110100011000101110", ['7'] = "11111000010001000100010000100001000",
        ['8'] = "01110100011000101110100011000101110", ['9'] = "01110100011000101111000010001001100",
        ['&'] = "01100100101010001000101011001001101", ['\''] = "00100001000100000000000000000000000",
        ['-'] = "00000000000000011111000000000000000", ['/'] = "00001000010001000100010001000010000",
        ['.'] = "00000000000000000000000000110001100", ['!'] = "00100001000010000100001000000000100",
        ['£'] = "00110010010100011100010000100011111", [' '] = "00000000000000000000000000000000000",
    }.ToFrozenDictionary();

    /// <summary>
    /// Draw finds a flag at row * Width + col, so changing either number means redrawing every
    /// glyph.
    /// </summary>
    public const int Width = 5, Height = 7;

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/>.</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (Width + 1) - 1) * scale;

    /// <summary>Paints <paramref name="text"/> with its top-left corner at (x, y) (rows from the top).</summary>
    public static void Draw(Texture2D tex, string text, int x, int y, int scale, Color ink)
    {
        foreach (char ch in text)
        {
            // A character without a glyph paints nothing but still takes its cell below, which
            // keeps Draw in step with Measure, where every character counts.
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g))
                for (int row = 0; row < Height; row++)
                    for (int col = 0; col < Width; col++)
                        if (g[row * Width + col] == '1')
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++)
                                    tex.SetPixel(x + col * scale + sx, y + row * scale + sy, ink);
            // One blank column follows each glyph: at scale 2 the step is 12 pixels. Measure
            // leaves out the last gap, so four characters at scale 2 are (4 * 6 - 1) * 2 = 46
            // wide, and centred on column 64 they start at 41.
            x += (Width + 1) * scale;
        }
    }

    /// <summary>Paints <paramref name="text"/> centred on column <paramref name="cx"/>.</summary>
    public static void DrawCentred(Texture2D tex, string text, int cx, int y, int scale, Color ink)
        => Draw(tex, text, cx - Measure(text, scale) / 2, y, scale, ink);
}
