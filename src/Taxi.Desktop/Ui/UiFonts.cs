using System.Runtime.InteropServices;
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
    /// <summary>Sizes up to this share <see cref="Atlas"/>; a larger one (a 4K window's headline) has a picture of its own.</summary>
    public const int MaxSharedSize = 96;

    private readonly string? _regularPath, _boldPath;
    private readonly byte[]?[] _fontFile = new byte[]?[2];
    private readonly Dictionary<int, Face>[] _faces = { new(), new() };
    private readonly List<int> _evict = new();
    private readonly Dictionary<(int Size, bool Bold, int Offset, byte Alpha), Outline?> _outlines = new();
    private readonly List<(int, bool, int, byte)> _staleOutlines = new();
    // how often each outline has been asked for; room for every alpha of a few sizes' fades, so that counting
    // them allocates nothing
    private readonly Dictionary<(int Size, bool Bold, int Offset, byte Alpha), int> _outlineUses = new(4096);
    private readonly List<(int Size, bool Bold, long Used)> _repack = new();
    private long _frame;
    private bool _overflowed;
    private readonly int[] _codepoints;
    private readonly int[] _latinIndex = new int[384];
    private readonly Dictionary<int, int> _otherIndex = new();
    private readonly int _fallbackIndex;
    private readonly float[][] _advance = new float[2][];
    private readonly Dictionary<int, float>[] _otherAdvance = { new(), new() };
    private readonly Font[] _metricsFont = new Font[2];
    private bool _disposed;

    /// <summary>A loaded size: its glyphs in the shared picture, or in one of its own.</summary>
    private sealed class Face
    {
        public Font Font;
        public bool Shared;
        public bool Pinned;
        public long Used;
    }

    public UiFonts(string fontDirectory, DebugLog log)
    {
        _codepoints = BuildCodepoints();
        Array.Fill(_latinIndex, -1);
        for (int i = 0; i < _codepoints.Length; i++)
        {
            if (_codepoints[i] < _latinIndex.Length) _latinIndex[_codepoints[i]] = i;
            else _otherIndex[_codepoints[i]] = i;
        }
        _fallbackIndex = Math.Max(0, _latinIndex['?']);
        _regularPath = Existing(Path.Combine(fontDirectory, "DejaVuSans.ttf"));
        _boldPath = Existing(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf")) ?? _regularPath;
        if (_regularPath == null) log.Warning($"UI font not found in '{fontDirectory}'; using the built-in font.");
        else
        {
            _fontFile[0] = File.ReadAllBytes(_regularPath);
            _fontFile[1] = File.ReadAllBytes(_boldPath!);
            Atlas = new GlyphAtlas();
        }
        for (int b = 0; b < 2; b++)
        {
            // the measuring size is kept for the whole game and stays out of the shared picture, which it would half fill
            _metricsFont[b] = Load(MetricsSize, b == 1, shared: false);
            _faces[b][MetricsSize] = new Face { Font = _metricsFont[b], Pinned = true };
            _advance[b] = new float[256];
            for (int c = 0; c < 256; c++) _advance[b][c] = GlyphAdvance(_metricsFont[b], c);
        }
    }

    /// <summary>The picture the sizes up to <see cref="MaxSharedSize"/> share (none with the built-in font).</summary>
    public GlyphAtlas? Atlas { get; }

    /// <summary>The font at the pixel size nearest <paramref name="pixelSize"/>.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        var faces = _faces[bold ? 1 : 0];
        if (faces.TryGetValue(size, out var face))
        {
            face.Used = _frame;
            return face.Font;
        }
        bool shared = Atlas != null && size <= MaxSharedSize;
        var font = Load(size, bold, shared);
        face = new Face { Font = font, Shared = shared && font.Texture.Id == Atlas!.Texture.Id, Used = _frame };
        if (shared && !face.Shared) _overflowed = true;
        faces[size] = face;
        return font;
    }

    /// <summary>
    /// Index of <paramref name="codepoint"/>'s glyph in one of these fonts (every size holds the same characters in
    /// the same order); a character the font lacks draws as '?', as the library does.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        int index = (uint)codepoint < (uint)_latinIndex.Length ? _latinIndex[codepoint]
            : _otherIndex.TryGetValue(codepoint, out int other) ? other : -1;
        return index >= 0 ? index : _fallbackIndex;
    }

    /// <summary>True for the library's built-in font (no font file): it is drawn the library's way.</summary>
    public static bool IsBuiltIn(Font font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    // kept apart from the cached lookup above, which runs for every label every frame
    private Font Load(int size, bool bold, bool shared)
    {
        var file = _fontFile[bold ? 1 : 0];
        if (file == null) return Raylib.GetFontDefault();
        if (shared && TryLoadShared(file, size, out var font)) return font;
        // a few tall capitals overflow the nominal size; the library warns, the glyphs are fine
        font = LibraryLog.Quietly(() => LoadOwn(file, size));
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Font LoadOwn(byte[] file, int size) => Raylib.LoadFontFromMemory(".ttf", file, size, _codepoints, _codepoints.Length);

    /// <summary>The glyphs rasterised as the library's own font loading does, packed into the shared picture.</summary>
    private bool TryLoadShared(byte[] file, int size, out Font font)
    {
        font = default;
        int count = _codepoints.Length;
        var glyphs = (GlyphInfo*)LibraryLog.Quietly(() => (nint)LoadGlyphs(file, size));
        if (glyphs == null) return false;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (!Atlas!.TryAdd(glyphs, count, recs))
        {
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, count);
            return false;
        }
        font = new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = GlyphAtlas.Padding,
            Texture = Atlas!.Texture, Recs = recs, Glyphs = glyphs,
        };
        return true;
    }

    private GlyphInfo* LoadGlyphs(byte[] file, int size)
    {
        fixed (byte* data = file)
        fixed (int* cps = _codepoints)
            return Raylib.LoadFontData(data, file.Length, size, cps, _codepoints.Length, FontType.Default);
    }

    /// <summary>A size's soft outline: each glyph's four diagonal copies composed into one coverage, in the shared picture.</summary>
    internal sealed class Outline(Rectangle[] recs, int offset)
    {
        /// <summary>Where each glyph's outline lies in the shared picture (in the font's glyph order).</summary>
        public readonly Rectangle[] Recs = recs;
        /// <summary>How far the copies are offset, in texels: the outline reaches that far past the glyph.</summary>
        public readonly int Offset = offset;
    }

    /// <summary>
    /// The outline of a size in the shared picture: each glyph drawn four times offset by <paramref name="offset"/>
    /// texels diagonally at <paramref name="alpha"/> (0 to 255), composed into one coverage the way the four
    /// blended copies come out, so that an outlined letter is one quad instead of four. Null when the size has
    /// a picture of its own or the shared one is full: the caller then draws the four copies.
    /// </summary>
    public Outline? GetOutline(float pixelSize, bool bold, int offset, byte alpha)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        var key = (size, bold, offset, alpha);
        if (_outlines.TryGetValue(key, out var outline)) return outline;
        // a label fading in or out passes through a new alpha every frame: only an outline drawn the same
        // way for a while is composed, the others are drawn as four copies (composing one every frame would
        // fill the picture and cost more than it saves)
        ref int uses = ref CollectionsMarshal.GetValueRefOrAddDefault(_outlineUses, key, out _);
        if (++uses < SteadyOutlineFrames) return null;
        outline = null;
        if (_faces[bold ? 1 : 0].TryGetValue(size, out var face) && face.Shared && offset is > 0 and <= MaxOutlineOffset)
        {
            outline = MakeOutline(face.Font, offset, alpha);
            if (outline == null) _overflowed = true;
        }
        _outlines[key] = outline;
        return outline;
    }

    private const int MaxOutlineOffset = 8, SteadyOutlineFrames = 30;
    private GlyphBitmap[] _outlineBitmaps = [];

    private Outline? MakeOutline(Font font, int offset, byte alpha)
    {
        int count = font.GlyphCount, total = 0;
        for (int i = 0; i < count; i++)
        {
            var image = font.Glyphs[i].Image;
            if (image.Data != null) total += (image.Width + 2 * offset) * (image.Height + 2 * offset);
        }
        // the composed coverage is needed only until it is in the picture
        var start = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, total));
        if (_outlineBitmaps.Length < count) _outlineBitmaps = new GlyphBitmap[count];
        var bitmaps = _outlineBitmaps.AsSpan(0, count);
        bitmaps.Clear();
        float strength = alpha / 255f;
        int shift = 2 * offset;
        try
        {
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                var image = font.Glyphs[i].Image;
                var source = (byte*)image.Data;
                if (source == null) continue;
                int gw = image.Width, gh = image.Height, w = gw + shift, h = gh + shift;
                byte* target = start + at;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        // what the four copies leave of the background here: each lets (1 - its alpha) through
                        float through = 1f;
                        for (int sy = 0; sy <= shift; sy += shift)
                            for (int sx = 0; sx <= shift; sx += shift)
                            {
                                int gx = x - sx, gy = y - sy;
                                if ((uint)gx < (uint)gw && (uint)gy < (uint)gh) through *= 1f - strength * (source[gy * gw + gx] / 255f);
                            }
                        target[y * w + x] = (byte)MathF.Round((1f - through) * 255f);
                    }
                bitmaps[i] = new GlyphBitmap(w, h, target);
                at += w * h;
            }
            var recs = new Rectangle[count];
            return Atlas!.TryAdd(bitmaps, recs) ? new Outline(recs, offset) : null;
        }
        finally
        {
            NativeMemory.Free(start);
        }
    }

    public int LoadedSizes => _faces[0].Count + _faces[1].Count;

    /// <summary>
    /// Called before a frame's drawing (when nothing drawn with the fonts is pending): past a couple of dozen
    /// sizes (a window dragged through many sizes), sizes unused for a while are released; and when a size
    /// found the shared picture full, the sizes unused for a while leave it and the rest are packed again.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        bool released = false;
        for (int b = 0; b < 2; b++)
            if (_faces[b].Count > KeepSizes) released |= Release(_faces[b], idleOnly: true);
        if (_overflowed && (released || AnyIdle())) Repack();
    }

    private bool AnyIdle()
    {
        foreach (var faces in _faces)
            foreach (var face in faces.Values)
                if (!face.Pinned && _frame - face.Used > IdleFrames) return true;
        return false;
    }

    /// <summary>Releases the sizes unused for a while (or all the shared ones); true if any went.</summary>
    private bool Release(Dictionary<int, Face> faces, bool idleOnly)
    {
        foreach (var (size, face) in faces)
            if (!face.Pinned && (idleOnly ? _frame - face.Used > IdleFrames : size <= MaxSharedSize)) _evict.Add(size);
        bool bold = ReferenceEquals(faces, _faces[1]);
        foreach (int size in _evict)
        {
            Unload(faces[size]);
            faces.Remove(size);
            foreach (var key in _outlines.Keys)
                if (key.Size == size && key.Bold == bold) _staleOutlines.Add(key);
        }
        foreach (var key in _staleOutlines) _outlines.Remove(key);
        _staleOutlines.Clear();
        bool any = _evict.Count > 0;
        _evict.Clear();
        return any;
    }

    /// <summary>The shared picture emptied and filled again with the sizes in use, the most recently used first.</summary>
    private void Repack()
    {
        _overflowed = false;
        for (int b = 0; b < 2; b++)
        {
            Release(_faces[b], idleOnly: true);
            foreach (var (size, face) in _faces[b])
                if (!face.Pinned && size <= MaxSharedSize) _repack.Add((size, b == 1, face.Used));
            Release(_faces[b], idleOnly: false);
        }
        _outlines.Clear();
        Atlas!.Clear();
        _repack.Sort((x, y) => y.Used.CompareTo(x.Used));
        foreach (var (size, bold, used) in _repack)
        {
            Get(size, bold);
            _faces[bold ? 1 : 0][size].Used = used;
        }
        _repack.Clear();
    }

    private void Unload(Face face)
    {
        if (face.Shared)
        {
            Raylib.UnloadFontData(face.Font.Glyphs, face.Font.GlyphCount);
            Raylib.MemFree(face.Font.Recs);
        }
        else if (!IsBuiltIn(face.Font)) Raylib.UnloadFont(face.Font);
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
        foreach (var faces in _faces)
        {
            foreach (var face in faces.Values) Unload(face);
            faces.Clear();
        }
        Atlas?.Dispose();
    }
}
