using Raylib_cs;
using Taxi.Desktop.Host;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Desktop.Ui;

/// <summary>
/// The game's TTF font (regular and bold), rasterised by Raylib at each pixel size the UI asks for and kept
/// per size, with the glyphs of ASCII, Latin-1 ("£", accented letters) and Latin Extended-A, plus typographic
/// quotes, dashes, the euro sign, the ellipsis, bullets and arrows. Also serves as the UI's text metrics, taken
/// from the same font so wrapping matches what is drawn. Needs an open window.
/// </summary>
internal sealed unsafe class UiFonts : IFontMetrics, IDisposable
{
    private const int MinSize = 6, MaxSize = 200, MetricsSize = 64;
    private const int KeepSizes = 24, IdleFrames = 120;

    private readonly string? _regularPath, _boldPath;
    private readonly Dictionary<int, Font> _regular = new(), _bold = new();
    private readonly Dictionary<int, long> _regularUsed = new(), _boldUsed = new();
    private readonly List<int> _evict = new();
    private long _frame;
    private readonly int[] _codepoints;
    private readonly float[][] _advance = new float[2][];
    private readonly Dictionary<int, float>[] _otherAdvance = { new(), new() };
    private readonly Font[] _metricsFont = new Font[2];
    private bool _disposed;

    public UiFonts(string fontDirectory, DebugLog log)
    {
        _codepoints = BuildCodepoints();
        _regularPath = Existing(Path.Combine(fontDirectory, "DejaVuSans.ttf"));
        _boldPath = Existing(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf")) ?? _regularPath;
        if (_regularPath == null) log.Warning($"UI font not found in '{fontDirectory}'; using the built-in font.");
        for (int b = 0; b < 2; b++)
        {
            _metricsFont[b] = Get(MetricsSize, b == 1);
            _advance[b] = new float[256];
            for (int c = 0; c < 256; c++) _advance[b][c] = GlyphAdvance(_metricsFont[b], c);
        }
    }

    /// <summary>The font at the pixel size nearest <paramref name="pixelSize"/>.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        var cache = bold ? _bold : _regular;
        (bold ? _boldUsed : _regularUsed)[size] = _frame;
        if (cache.TryGetValue(size, out var f)) return f;
        var path = bold ? _boldPath : _regularPath;
        if (path == null) f = Raylib.GetFontDefault();
        else
        {
            f = LoadFont(path, size);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        cache[size] = f;
        return f;
    }

    // kept apart from the cached lookup above, which runs for every label every frame: the closure is made
    // only when a font is really loaded
    private Font LoadFont(string path, int size)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        // a few tall capitals overflow the nominal size; the library warns, the glyphs are fine
        return LibraryLog.Quietly(() => LoadFontEx(bytes, size));
    }

    private unsafe Font LoadFontEx(byte[] path, int size)
    {
        fixed (int* cps = _codepoints)
        fixed (byte* p = path) return Raylib.LoadFontEx((sbyte*)p, size, cps, _codepoints.Length);
    }

    public int LoadedSizes => _regular.Count + _bold.Count;

    /// <summary>
    /// Called before a frame's drawing (when nothing drawn with the fonts is pending): past a couple of dozen
    /// sizes (a window dragged through many sizes), sizes unused for a while are released.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        Evict(_regular, _regularUsed, _metricsFont[0]);
        Evict(_bold, _boldUsed, _metricsFont[1]);
    }

    private void Evict(Dictionary<int, Font> cache, Dictionary<int, long> used, Font keep)
    {
        if (cache.Count <= KeepSizes) return;
        foreach (var kv in used)
            if (_frame - kv.Value > IdleFrames && cache.TryGetValue(kv.Key, out var f) && f.Texture.Id != keep.Texture.Id)
                _evict.Add(kv.Key);
        var def = Raylib.GetFontDefault();
        foreach (int size in _evict)
        {
            var f = cache[size];
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
            cache.Remove(size);
            used.Remove(size);
        }
        _evict.Clear();
    }

    // ---- metrics, in the caller's units: advances of the 64 px font scaled to the asked size ----

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        int b = bold ? 1 : 0;
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 256) w += _advance[b][cp];
            else
            {
                if (!_otherAdvance[b].TryGetValue(cp, out var a))
                {
                    a = GlyphAdvance(_metricsFont[b], cp);
                    _otherAdvance[b][cp] = a;
                }
                w += a;
            }
        }
        return w * fontSize / Math.Max(1, _metricsFont[b].BaseSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float GlyphAdvance(Font font, int codepoint)
    {
        if (codepoint < 32) return 0f;
        int index = Raylib.GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount) return 0f;
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width + g.OffsetX;
    }

    private static int[] BuildCodepoints() => FontCharacters.All();

    private static string? Existing(string path) => File.Exists(path) ? path : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var def = Raylib.GetFontDefault();
        foreach (var f in _regular.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        foreach (var f in _bold.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _regular.Clear();
        _bold.Clear();
    }
}
