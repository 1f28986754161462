namespace Taxi.Engine.UI;

/// <summary>
/// The characters the game's font draws: ASCII, Latin-1 ("£", accented letters), Latin Extended-A, and a few
/// typographic marks and arrows. The desktop font loads exactly these; a name field refuses the rest.
/// </summary>
public static class FontCharacters
{
    private static readonly int[] Extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713];

    public static bool CanDraw(int codepoint)
        => codepoint is >= 32 and <= 126 or >= 160 and <= 383 || Array.IndexOf(Extra, codepoint) >= 0;

    /// <summary>Every character drawn, in order.</summary>
    public static int[] All()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(Extra);
        return list.ToArray();
    }
}

/// <summary>
/// Text measurement for layout (wrapping, alignment, carets). Sizes are in the caller's units (canvas units):
/// a font of size s has a line height of about s. The window host plugs in the metrics of the font it draws
/// with, so what is measured is what is drawn; headless games use <see cref="ApproximateFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Deterministic stand-in for the game's sans-serif font: per-character advances close to the real font's
/// (narrow punctuation, wide capitals, fixed-width digits), bold a little wider.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += Advance(text[i]);
        return em * fontSize * (bold ? 1.07f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(char c)
    {
        if (c >= '0' && c <= '9') return 0.64f;
        switch (c)
        {
            case ' ': return 0.32f;
            case 'i': case 'l': case 'j': case '.': case ',': case '\'': case '|': case '!': case ':': case ';': return 0.28f;
            case 'f': case 't': case 'r': case 'I': case '(': case ')': case '[': case ']': case '-': return 0.4f;
            case 'm': case 'w': case 'M': case 'W': case '@': return 0.9f;
        }
        if (c >= 'A' && c <= 'Z') return 0.7f;
        if (c >= 0xC0 && c <= 0xDE) return 0.7f; // accented capitals
        return 0.6f;
    }
}
