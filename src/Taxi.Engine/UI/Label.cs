using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// A text label. Lines break at "\n" and, with <see cref="Wrap"/>, at spaces (or inside a word too long for a
/// line) to fit the widget's width. The line layout is kept until the text, size, width, boldness or the font
/// metrics change, so a label whose text stays the same costs no allocation per frame. Text that does not fit
/// the height overflows (nothing is cut).
/// </summary>
public sealed class Label : Widget
{
    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();
    private string? _cachedText;
    private float _cachedSize, _cachedWidth;
    private bool _cachedWrap, _cachedBold;
    private IFontMetrics? _cachedMetrics;

    public string Text = "";
    /// <summary>Font size in canvas units (about the line height).</summary>
    public float FontSize = 24f;
    public Color Color = UiStyle.Text;
    public bool Bold;
    public HorizontalAlign Align = HorizontalAlign.Left;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;
    public bool Wrap;
    /// <summary>A soft dark outline around the letters, for text over the 3D scene.</summary>
    public bool Outline;
    public Color OutlineColor = UiStyle.TextOutline;

    /// <summary>The lines as laid out for the current text and width.</summary>
    public IReadOnlyList<string> Lines { get { Relayout(Ui.Fonts); return _lines; } }

    /// <summary>Width of the longest line.</summary>
    public float TextWidth
    {
        get
        {
            Relayout(Ui.Fonts);
            float w = 0f;
            for (int i = 0; i < _lineWidths.Count; i++) w = Math.Max(w, _lineWidths[i]);
            return w;
        }
    }

    public float TextHeight => Lines.Count * Ui.Fonts.LineHeight(FontSize);

    internal override void Emit(UiSystem ui, UiDrawList list, UiRect rect, float alpha)
    {
        var fonts = ui.Fonts;
        Relayout(fonts);
        if (_lines.Count == 0) return;
        var c = Color * StateTint;
        c = c.WithAlpha(c.A * alpha);
        if (c.A <= 0f) return;
        var oc = OutlineColor.WithAlpha(OutlineColor.A * alpha);
        float lh = fonts.LineHeight(FontSize);
        float total = lh * _lines.Count;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        // the font's size is the glyph height; centre it in the line box
        float inset = (lh - FontSize) * 0.5f;
        for (int i = 0; i < _lines.Count; i++)
        {
            float w = _lineWidths[i];
            float x = Align switch
            {
                HorizontalAlign.Center => rect.X + (rect.Width - w) * 0.5f,
                HorizontalAlign.Right => rect.Right - w,
                _ => rect.X,
            };
            list.AddText(_lines[i], new Vector2(x, y + inset), FontSize, c, Bold, Outline, oc);
            y += lh;
        }
    }

    private void Relayout(IFontMetrics fonts)
    {
        float width = Rect.Width;
        var text = Text ?? "";
        if (string.Equals(text, _cachedText, StringComparison.Ordinal) && _cachedSize == FontSize && _cachedBold == Bold && _cachedWrap == Wrap
            && ReferenceEquals(fonts, _cachedMetrics) && (!Wrap || _cachedWidth == width)) return;
        _cachedText = text; _cachedSize = FontSize; _cachedBold = Bold; _cachedWrap = Wrap;
        _cachedWidth = width; _cachedMetrics = fonts;
        _lines.Clear();
        _lineWidths.Clear();
        if (text.Length == 0) return;
        if (!Wrap && text.IndexOf('\n') < 0)
        {
            Add(fonts, text);
            return;
        }
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (Wrap) WrapParagraph(fonts, text, start, end, width);
            else Add(fonts, text.Substring(start, end - start));
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void WrapParagraph(IFontMetrics fonts, string text, int start, int end, float width)
    {
        if (start == end) { Add(fonts, ""); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            // longest run from lineStart that fits, preferring to break after a space
            int lastBreak = -1;
            int i = lineStart;
            while (i < end)
            {
                if (fonts.MeasureWidth(text.AsSpan(lineStart, i - lineStart + 1), FontSize, Bold) > width && i > lineStart) break;
                if (text[i] == ' ') lastBreak = i;
                i++;
            }
            if (i >= end) { Add(fonts, text.Substring(lineStart, end - lineStart)); return; }
            int cut = lastBreak > lineStart ? lastBreak : i;
            Add(fonts, text.Substring(lineStart, cut - lineStart).TrimEnd());
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private void Add(IFontMetrics fonts, string line)
    {
        _lines.Add(line);
        _lineWidths.Add(fonts.MeasureWidth(line, FontSize, Bold));
    }
}
