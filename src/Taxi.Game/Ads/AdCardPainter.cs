/*
 * Turns the current state of an advert showing into a list of rectangles, images, fans and text in
 * window pixels. The static rectangle helpers depend only on the window size, so painting and any
 * hit test that calls them with the same size agree on where the card and the close button are.
 * Paint clears the one shared list, then adds backdrop, card, countdown ring and texts from back
 * to front, since later commands cover earlier ones. Offsets and sizes are written in layout units
 * and multiplied by the scale.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Ads;

/// <summary>
/// Lays out the full-screen advert card in window pixels: the house advert in the middle, a countdown ring
/// in the top-right corner that turns into the close button, and a line saying what the viewer gets. The
/// window replays <see cref="List"/>; painting again reuses it, so a card on screen allocates nothing.
/// </summary>
public sealed class AdCardPainter
{
    private static readonly Color Backdrop = new(0.035f, 0.04f, 0.055f);
    private static readonly Color Accent = new(1f, 0.78f, 0.1f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.75f);
    /// <summary>
    /// Ready-made countdown strings, so that painting a number does not create a new string each
    /// frame. The index is the number itself, 0 to 99.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public const string AdvertLine = "ADVERTISEMENT";
    public const string CloseGlyph = "×";

    public UiDrawList List { get; } = new();

    /// <summary>Window pixels per layout unit (the layout is drawn for 1280×720).</summary>
    public static float ScaleFor(float width, float height) => MathF.Max(0.2f, MathF.Min(width / 1280f, height / 720f));

    /// <summary>The close button (and countdown ring) in window pixels.</summary>
    public static UiRect CloseButton(float width, float height)
    {
        // At 1280×720 the scale is 1 and the square is 72 wide at X 1180, Y 28.
        float s = ScaleFor(width, height);
        float size = 72f * s;
        return new UiRect(width - size - 28f * s, 28f * s, size, size);
    }

    /// <summary>The advert card itself in window pixels; a click there visits the advertiser.</summary>
    public static UiRect Card(float width, float height)
    {
        // At 1280×720 this gives X 200, Y 110, 880×480: centred across, and 10 units above the
        // middle.
        float s = ScaleFor(width, height);
        float w = 880f * s, h = 480f * s;
        return new UiRect((width - w) * 0.5f, (height - h) * 0.5f - 10f * s, w, h);
    }

    /// <summary>
    /// Rebuilds the whole list from the advert's state at this moment, so a list read earlier is
    /// overwritten by the next call.
    /// </summary>
    public void Paint(AdShowing ad, float width, float height, IFontMetrics fonts)
    {
        var list = List;
        list.Clear();
        float s = ScaleFor(width, height);
        list.AddRect(new UiRect(0, 0, width, height), Backdrop);

        var card = Card(width, height);
        var c = ad.Card;
        list.AddRect(new UiRect(card.X + 10f * s, card.Y + 14f * s, card.Width, card.Height), new Color(0, 0, 0, 0.45f), 26f * s);
        if (c.Picture != null)
        {
            list.AddRect(card, Color.Black, 22f * s);
            list.AddImage(card, c.Picture, null, Color.White);
        }
        else
        {
            list.AddRect(card, c.Background, 22f * s, 8f * s, c.Ink);
            list.AddRect(new UiRect(card.X + 40f * s, card.Y + card.Height * 0.5f - 2f * s, card.Width - 80f * s, 4f * s), c.Ink.WithAlpha(0.35f));
            Centered(list, fonts, c.Business, card.Center.X, card.Y + card.Height * 0.5f - 118f * s, FitSize(fonts, c.Business, 92f * s, card.Width - 90f * s, true), c.Ink, true);
            Centered(list, fonts, c.Tagline, card.Center.X, card.Y + card.Height * 0.5f + 22f * s, FitSize(fonts, c.Tagline, 40f * s, card.Width - 90f * s, false), c.Ink, false);
            ShopFront(list, card, s, c);
        }
        Centered(list, fonts, AdvertLine, width * 0.5f, 34f * s, 20f * s, Soft, true);

        // the countdown ring, then the close button inside it once the advert may be closed
        var ring = CloseButton(width, height);
        var centre = ring.Center;
        float radius = ring.Width * 0.5f;
        list.AddRect(ring, new Color(1, 1, 1, 0.18f), radius);
        float progress = ad.Progress;
        if (progress > 0f)
        {
            list.BeginFan(ring, Accent, null, null);
            list.AddFanPoint(centre, Vector2.Zero);
            // The step count grows with the arc so its edge stays round: progress 0.25 gives 12
            // steps of 7.5 degrees, and a tiny arc still gets 2.
            int steps = Math.Max(2, (int)MathF.Ceiling(48 * progress));
            for (int i = 0; i <= steps; i++)
            {
                // Taking off a quarter turn starts the pie at the top; with Y pointing down,
                // growing angles run clockwise.
                float a = progress * MathF.Tau * i / steps - MathF.PI * 0.5f;
                list.AddFanPoint(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Vector2.Zero);
            }
        }
        // This disc covers the middle of the pie, leaving a band 7 units wide as the ring.
        float inner = radius - 7f * s;
        list.AddRect(new UiRect(centre.X - inner, centre.Y - inner, inner * 2f, inner * 2f), Backdrop, inner);

        // A rewarded advert counts down until it is completed or its time is out, even if it may
        // be closed earlier; another one only until it can be closed.
        bool showNumber = ad.IsRewarded ? !ad.Completed && ad.SecondsLeft > 0f : !ad.CanClose;
        if (showNumber)
        {
            // Rounds up, so 4.2 seconds left reads 5; the clamp keeps longer times at 99.
            string n = Numbers[Math.Clamp((int)MathF.Ceiling(ad.SecondsLeft), 0, Numbers.Length - 1)];
            Centered(list, fonts, n, centre.X, centre.Y - 17f * s, 30f * s, Color.White, true);
        }
        // The ring holds either the number or the ×. When a rewarded advert can be closed while
        // still counting, a smaller × goes to the left of the ring.
        if (ad.CanClose && !(ad.IsRewarded && showNumber))
            Centered(list, fonts, CloseGlyph, centre.X, centre.Y - 19f * s, 32f * s, Color.White, true);
        else if (ad.CanClose)
            Centered(list, fonts, CloseGlyph, ring.X - 26f * s, centre.Y - 12f * s, 20f * s, Soft, false);

        Centered(list, fonts, ad.Line, width * 0.5f, card.Bottom + 34f * s, 26f * s, ad.Completed ? Accent : Soft, false);
    }

    /// <summary>A little shop front drawn in the card's colours: a striped awning over a window and a door.</summary>
    private static void ShopFront(UiDrawList list, UiRect card, float s, HouseAdCard c)
    {
        float w = 250f * s, h = 118f * s;
        float x = card.Center.X - w * 0.5f, y = card.Bottom - h - 24f * s;
        var light = Color.Lerp(c.Background, c.Ink, 0.22f);
        list.AddRect(new UiRect(x + 10f * s, y + 30f * s, w - 20f * s, h - 30f * s), light, 4f * s);
        const int stripes = 7;
        float sw = w / stripes;
        // The extra half pixel makes neighbouring stripes overlap, so no gap shows between them.
        // With an odd count both end stripes are in the ink colour.
        for (int i = 0; i < stripes; i++)
            list.AddRect(new UiRect(x + i * sw, y, sw + 0.5f, 34f * s), i % 2 == 0 ? c.Ink : c.Background, 0f);
        list.AddRect(new UiRect(x, y + 30f * s, w, 6f * s), c.Ink);
        list.AddRect(new UiRect(x + 28f * s, y + 52f * s, 112f * s, 50f * s), c.Ink.WithAlpha(0.85f), 3f * s);
        list.AddRect(new UiRect(x + 34f * s, y + 58f * s, 100f * s, 38f * s), new Color(0.55f, 0.75f, 0.9f), 2f * s);
        list.AddRect(new UiRect(x + w - 80f * s, y + 48f * s, 46f * s, h - 48f * s), c.Ink, 3f * s);
        list.AddRect(new UiRect(x + w - 44f * s, y + 80f * s, 5f * s, 5f * s), c.Background, 2.5f * s);
    }

    /// <summary>
    /// Only ever shrinks, taking text width as proportional to size: size 40 measuring 1000 against
    /// a limit of 800 becomes 32.
    /// </summary>
    private static float FitSize(IFontMetrics fonts, string text, float size, float maxWidth, bool bold)
    {
        float w = fonts.MeasureWidth(text, size, bold);
        return w <= maxWidth ? size : size * maxWidth / w;
    }

    /// <summary>
    /// The text is centred across only; top is its upper edge, so callers work out the vertical
    /// offset themselves.
    /// </summary>
    private static void Centered(UiDrawList list, IFontMetrics fonts, string text, float centreX, float top, float size, Color color, bool bold)
    {
        float w = fonts.MeasureWidth(text, size, bold);
        list.AddText(text, new Vector2(centreX - w * 0.5f, top), size, color, bold, false, default);
    }
}
