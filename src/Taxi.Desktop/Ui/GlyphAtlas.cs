using System.Runtime.InteropServices;
using Raylib_cs;

namespace Taxi.Desktop.Ui;

/// <summary>
/// One picture holding the glyphs of the UI's font sizes, and a white square for shapes, so that the HUD's
/// panels and its texts at every size go to the graphics library as one draw: a software rasteriser pays for
/// each draw and each change of picture. Glyphs are packed into rows of like height. Rows are never freed one
/// by one: when the picture is full, the fonts start again from an empty one (<see cref="Clear"/>).
/// Grey and alpha like the library's own font pictures: white everywhere, the glyph's coverage in alpha.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Side = 2048;
    /// <summary>Empty texels around every glyph, so that filtering at the edge of its quad reads nothing of a neighbour.</summary>
    public const int Padding = 1;
    private const int WhiteSide = 3, FirstRow = WhiteSide + 1;

    private readonly byte* _pixels;
    private readonly List<Row> _rows = new();
    private int _top = FirstRow;
    private bool _disposed;

    private struct Row
    {
        public int Y, Height, X;
    }

    public GlyphAtlas()
    {
        _pixels = (byte*)NativeMemory.Alloc((nuint)(Side * Side * 2));
        Fill();
        var image = new Image { Data = _pixels, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    public Raylib_cs.Texture2D Texture { get; }

    /// <summary>A texel in the middle of the white square: shapes drawn from it come out in their own colour.</summary>
    public static Rectangle White => new(1, 1, 1, 1);

    /// <summary>Rows of texels in use, from the top (for the figures and the tests).</summary>
    public int UsedHeight => _top;

    /// <summary>
    /// Packs a font's glyph images (grey coverage, one byte a texel) and writes each one's place into
    /// <paramref name="recs"/>; on false nothing was packed (the picture keeps what it had).
    /// </summary>
    public bool TryAdd(GlyphInfo* glyphs, int count, Rectangle* recs)
    {
        var bitmaps = Scratch(ref _bitmaps, count);
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale) return false;
            bitmaps[i] = new GlyphBitmap(image.Width, image.Height, (byte*)image.Data);
        }
        return TryAdd(bitmaps, new Span<Rectangle>(recs, count));
    }

    /// <summary>Packs coverage bitmaps (a glyph's outline, say) as <see cref="TryAdd(GlyphInfo*, int, Rectangle*)"/> does.</summary>
    public bool TryAdd(ReadOnlySpan<GlyphBitmap> glyphs, Span<Rectangle> recs)
    {
        int count = glyphs.Length;
        int rowsBefore = _rows.Count, topBefore = _top;
        var keptRows = Scratch(ref _keptRows, rowsBefore);
        for (int r = 0; r < rowsBefore; r++) keptRows[r] = _rows[r];

        // tallest first, so that each row is opened by the tallest glyph it will hold
        var order = Scratch(ref _order, count);
        var tallestFirst = Scratch(ref _tallestFirst, count);
        for (int i = 0; i < count; i++) { order[i] = i; tallestFirst[i] = -glyphs[i].Height; }
        tallestFirst.Sort(order);
        int bandTop = int.MaxValue, bandBottom = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Width, h = glyphs[i].Height;
            if (!TryPlace(w + 2 * Padding, h + 2 * Padding, out int x, out int y))
            {
                // undo: the rows go back to what they were; the texels written are left unreferenced and
                // the next font packed over them overwrites the cells it takes
                _rows.Clear();
                for (int r = 0; r < rowsBefore; r++) _rows.Add(keptRows[r]);
                _top = topBefore;
                return false;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, w, h);
            Copy(glyphs[i], x + Padding, y + Padding);
            bandTop = Math.Min(bandTop, y);
            bandBottom = Math.Max(bandBottom, y + h + 2 * Padding);
        }
        if (bandBottom > bandTop)
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, bandTop, Side, bandBottom - bandTop), _pixels + (long)bandTop * Side * 2);
        return true;
    }

    /// <summary>Forgets every glyph (the white square stays); the picture is uploaded again as empty.</summary>
    public void Clear()
    {
        _rows.Clear();
        _top = FirstRow;
        Fill();
        Raylib.UpdateTexture(Texture, _pixels);
    }

    // working space for packing, kept between fonts so that a font loaded mid-game allocates little
    private GlyphBitmap[] _bitmaps = [];
    private Row[] _keptRows = [];
    private int[] _order = [], _tallestFirst = [];

    private static Span<T> Scratch<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
        return array.AsSpan(0, length);
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        // the lowest row that holds the cell without wasting much height, else a new row
        int best = -1;
        for (int r = 0; r < _rows.Count; r++)
        {
            var row = _rows[r];
            if (row.Height < h || row.Height > h + h / 4 + 1 || row.X + w > Side) continue;
            if (best < 0 || row.Height < _rows[best].Height) best = r;
        }
        if (best < 0)
        {
            if (_top + h > Side || w > Side) { x = y = 0; return false; }
            _rows.Add(new Row { Y = _top, Height = h, X = 0 });
            _top += h;
            best = _rows.Count - 1;
        }
        var chosen = _rows[best];
        x = chosen.X;
        y = chosen.Y;
        chosen.X += w;
        _rows[best] = chosen;
        // the cell's empty border is written too: a cell may lie over texels of a font packed and dropped before
        ClearCell(x, y, w, h);
        return true;
    }

    private void ClearCell(int x, int y, int w, int h)
    {
        for (int row = y; row < y + h; row++)
        {
            var line = new Span<ushort>(_pixels + ((long)row * Side + x) * 2, w);
            line.Fill(0x00FF);   // grey 255, alpha 0 (little-endian: grey first)
        }
    }

    private void Copy(GlyphBitmap glyph, int x, int y)
    {
        var source = glyph.Coverage;
        if (source == null) return;
        for (int row = 0; row < glyph.Height; row++)
        {
            byte* line = _pixels + ((long)(y + row) * Side + x) * 2;
            for (int col = 0; col < glyph.Width; col++)
            {
                line[col * 2] = 255;
                line[col * 2 + 1] = source[row * glyph.Width + col];
            }
        }
    }

    private void Fill()
    {
        new Span<ushort>(_pixels, Side * Side).Fill(0x00FF);
        for (int row = 0; row < WhiteSide; row++)
            for (int col = 0; col < WhiteSide; col++)
                _pixels[(row * Side + col) * 2 + 1] = 255;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(Texture);
        NativeMemory.Free(_pixels);
    }
}

/// <summary>A glyph's coverage: one byte a texel, row after row (null for an empty glyph).</summary>
internal readonly unsafe struct GlyphBitmap(int width, int height, byte* coverage)
{
    public readonly int Width = width, Height = height;
    public readonly byte* Coverage = coverage;
}
