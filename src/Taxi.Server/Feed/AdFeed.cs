/*
 * Publishes a fixed table of adverts as an XML feed, as PNG pictures and as small HTML pages. Map
 * sets up the three routes, and all of them number an advert by its place in Businesses, counted
 * from 1 in addresses and from 0 in code. FeedXml writes absolute addresses built on what
 * BaseAddress returns for the request. Picture encodes what Paint draws, and Paint builds the
 * image in layers with Rect, Disc, Ellipse and the pixel font, so later calls cover earlier ones.
 * Finished pictures are kept in a dictionary that lives as long as the routes.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Xml;
using Taxi.Shared.Pictures;

namespace Taxi.Server.Feed;

/// <summary>One house advert: a business of the town, its picture's colours and a motif.</summary>
public sealed record Business(string Name, string Line, string Phone, Color Paper, Color Ink, Color Accent, Motif Motif);

/// <summary>
/// Each value has its own case in DrawMotif; a new one without a case would show just the empty
/// ring.
/// </summary>
public enum Motif { Loaf, Wheel, Fish, Flower, Spanner, Cup, Bubbles, Film, Paw, Slice, Bolt, Tooth }

/// <summary>
/// The house-advert feed: an XML document of "ad_placement" elements, each with the address of its picture
/// ("image_url") and of its page ("game_link"), and the pictures themselves, painted by the service.
/// </summary>
public static class AdFeed
{
    /// <summary>
    /// Order matters: an entry's position plus one is its number in the picture and page addresses,
    /// so inserting or removing in the middle shifts the addresses of the entries after it.
    /// </summary>
    public static readonly IReadOnlyList<Business> Businesses =
    [
        new("Riverside Bakery", "Fresh bread from 6am", "01628 410 221", Rgb(250, 236, 205), Rgb(120, 62, 24), Rgb(214, 140, 58), Motif.Loaf),
        new("Thames Tyres", "Fitted while you wait", "01628 488 090", Rgb(34, 36, 44), Rgb(250, 250, 250), Rgb(250, 196, 0), Motif.Wheel),
        new("The Crown Fish Bar", "Cod & chips £6.50", "01628 402 777", Rgb(20, 92, 160), Rgb(255, 255, 255), Rgb(255, 214, 64), Motif.Fish),
        new("Hill Street Florist", "Flowers for every day", "01628 455 312", Rgb(252, 228, 238), Rgb(150, 30, 90), Rgb(60, 160, 80), Motif.Flower),
        new("Marlow Motors", "MOT & service £89", "01628 430 600", Rgb(200, 30, 36), Rgb(255, 255, 255), Rgb(40, 40, 40), Motif.Spanner),
        new("Bridge Cafe", "Breakfast all day", "01628 476 118", Rgb(78, 52, 38), Rgb(255, 240, 220), Rgb(230, 170, 90), Motif.Cup),
        new("Quay Laundrette", "Service washes daily", "01628 419 905", Rgb(210, 240, 250), Rgb(10, 80, 130), Rgb(40, 170, 220), Motif.Bubbles),
        new("The Regal Cinema", "Two for one tuesdays", "01628 481 515", Rgb(60, 10, 30), Rgb(255, 220, 120), Rgb(220, 40, 60), Motif.Film),
        new("Oak Lane Vets", "Caring for your pets", "01628 463 208", Rgb(230, 245, 225), Rgb(30, 100, 50), Rgb(120, 190, 90), Motif.Paw),
        new("Station Pizza", "Open till late - we deliver", "01628 444 999", Rgb(255, 246, 230), Rgb(190, 30, 30), Rgb(30, 140, 60), Motif.Slice),
        new("Sparks Electrics", "No job too small", "01628 497 340", Rgb(16, 24, 60), Rgb(255, 255, 255), Rgb(255, 220, 0), Motif.Bolt),
        new("Meadow Dental", "New patients welcome", "01628 425 061", Rgb(240, 250, 255), Rgb(20, 90, 140), Rgb(90, 200, 200), Motif.Tooth),
    ];

    /// <summary>
    /// Paint mixes these with fixed coordinates, such as the text centre at 340 and the phone box
    /// at 186, so changing the size means revisiting that layout.
    /// </summary>
    public const int PictureWidth = 512, PictureHeight = 256;

    /// <summary>
    /// Scales bytes to the 0 to 1 range that Color takes here: 255 becomes 1 and 0 stays 0, with
    /// full opacity.
    /// </summary>
    private static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static void Map(WebApplication app)
    {
        // each picture is painted once for this service and kept while it runs
        var pictures = new ConcurrentDictionary<int, byte[]>();
        app.MapGet("/ads/feed.xml", (HttpContext http, ServiceOptions options)
            => Results.Bytes(FeedXml(BaseAddress(http, options)), "text/xml; charset=utf-8"));
        // The range check comes before the cache, so the dictionary can't grow past the number of
        // adverts. Two simultaneous first requests may both paint, but GetOrAdd hands both the one
        // array it stored.
        app.MapGet("/ads/{index:int}.png", (int index) =>
            index < 1 || index > Businesses.Count
                ? Results.NotFound()
                : Results.Bytes(pictures.GetOrAdd(index - 1, Picture), "image/png"));
        app.MapGet("/ads/{index:int}", (int index) =>
            index < 1 || index > Businesses.Count
                ? Results.NotFound()
                : Results.Content(BusinessPage(Businesses[index - 1], index), "text/html; charset=utf-8"));
    }

    /// <summary>The configured public address, else the address this instance took the request on. The Host
    /// header is never used: whoever sends the request chooses it, and the feed would then point games at
    /// their pictures.</summary>
    private static string BaseAddress(HttpContext http, ServiceOptions options)
    {
        // The trailing slash goes because FeedXml adds "/ads/..." itself; keeping it would give a
        // double slash.
        if (options.Feed.PublicAddress.Length > 0) return options.Feed.PublicAddress.TrimEnd('/');
        // The local address can be null when the connection isn't an IP socket, and loopback then
        // stands in.
        var ip = http.Connection.LocalIpAddress ?? System.Net.IPAddress.Loopback;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        // IPv6 needs brackets so that its colons can't be confused with the one before the port.
        // Rebuilding the address from its bytes leaves the zone out.
        string host = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{new System.Net.IPAddress(ip.GetAddressBytes())}]"   // without a zone id, which an address cannot carry as is
            : ip.ToString();
        return $"{http.Request.Scheme}://{host}:{http.Connection.LocalPort}";
    }

    /// <summary>
    /// The base address must come without a trailing slash. Numbers in the links are i + 1,
    /// matching the range the routes accept.
    /// </summary>
    public static byte[] FeedXml(string baseAddress)
    {
        using var ms = new MemoryStream();
        // UTF8Encoding(false) leaves out the byte order mark. The writer has its own using block
        // so that it is flushed into the stream before ToArray copies it; reading earlier could
        // cut the document short.
        using (var w = XmlWriter.Create(ms, new XmlWriterSettings { Encoding = new UTF8Encoding(false) }))
        {
            w.WriteStartDocument();
            w.WriteStartElement("ad_feed");
            for (int i = 0; i < Businesses.Count; i++)
            {
                w.WriteStartElement("ad_placement");
                w.WriteElementString("image_url", $"{baseAddress}/ads/{i + 1}.png");
                w.WriteElementString("game_link", $"{baseAddress}/ads/{i + 1}");
                w.WriteElementString("title", Businesses[i].Name);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }

    /// <summary>The PNG of advert <paramref name="index"/> (0-based), painted afresh.</summary>
    public static byte[] Picture(int index)
    {
        // No range check here: an index outside the table throws, so callers check first, as the
        // route does.
        var tex = Paint(Businesses[index]);
        return Taxi.Shared.Pictures.PngWriter.Encode(tex.Pixels, tex.Width, tex.Height);
    }

    /// <summary>Paints the advert: paper, a coloured band, the motif on the left, name, line and phone number.</summary>
    public static Texture2D Paint(Business b)
    {
        var t = new Texture2D(PictureWidth, PictureHeight, b.Name);
        t.Fill(b.Paper);
        // The bands fill rows 0 to 13 and 242 to 255, with thin ink lines just inside them at rows
        // 22 and 231.
        Rect(t, 0, 0, PictureWidth, 14, b.Accent);
        Rect(t, 0, PictureHeight - 14, PictureWidth, 14, b.Accent);
        Rect(t, 8, 22, PictureWidth - 16, 3, b.Ink);
        Rect(t, 8, PictureHeight - 25, PictureWidth - 16, 3, b.Ink);
        DrawMotif(t, b.Motif, 90, 128, b.Ink, b.Accent, b.Paper);

        // Text is centred at x 340 and wrapped to 300 pixels, so a name that fits spans 190 to
        // 490, clear of the motif, whose ring ends at x 162.
        int textCx = 340;
        var words = Wrap(b.Name.ToUpperInvariant(), 5, 300);
        // A single line starts at 70; a wrapped name starts higher, at 46, with its second line at
        // 92, to stay above the slogan at 160.
        int y = words.Count == 1 ? 70 : 46;
        foreach (var line in words)
        {
            PixelFont.DrawCentred(t, line, textCx, y, 5, b.Ink);
            y += 46;
        }
        PixelFont.DrawCentred(t, b.Line.ToUpperInvariant(), textCx, 160, 2, b.Ink);
        // The box takes its width from the measured number plus 14 pixels on each side, so it
        // follows a longer or shorter number.
        int phoneWidth = PixelFont.Measure(b.Phone, 3) + 28;
        Rect(t, textCx - phoneWidth / 2, 186, phoneWidth, 32, b.Accent);
        PixelFont.DrawCentred(t, b.Phone, textCx, 192, 3, b.Paper);
        return t;
    }

    /// <summary>
    /// Fills each line greedily: a word joins the current line while the measured width still fits,
    /// otherwise it starts the next one.
    /// </summary>
    private static List<string> Wrap(string text, int scale, int width)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' '))
        {
            var tried = current.Length == 0 ? word : current + " " + word;
            // The empty-line test accepts a first word even when it is too wide, so an overlong
            // word gets a line of its own and no empty line is added before it.
            if (PixelFont.Measure(tried, scale) <= width || current.Length == 0) current = tried;
            else { lines.Add(current); current = word; }
        }
        // The loop adds a line only when the next word overflows it, so the last one is still
        // pending here.
        if (current.Length > 0) lines.Add(current);
        return lines;
    }

    /// <summary>
    /// Covers x to x + w - 1 and y to y + h - 1. The loop bounds are clamped to the texture, so
    /// parts outside are cut off, and a zero width or height paints nothing.
    /// </summary>
    private static void Rect(Texture2D t, int x, int y, int w, int h, Color c)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(t.Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(t.Width, x + w); xx++)
                t.SetPixel(xx, yy, c);
    }

    /// <summary>
    /// Paints the pixels whose distance from the centre lies between inner and r. The default inner
    /// of 0 gives a full disc; radius 26 with inner 20 gives a ring about 6 pixels thick.
    /// </summary>
    private static void Disc(Texture2D t, float cx, float cy, float r, Color c, float inner = 0)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= r && d >= inner && x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, y, c);
            }
    }

    /// <summary>
    /// Dividing each offset by its own radius turns the test into one for a unit circle. Both radii
    /// must be above zero.
    /// </summary>
    private static void Ellipse(Texture2D t, float cx, float cy, float rx, float ry, Color c)
    {
        for (int y = (int)(cy - ry); y <= (int)(cy + ry); y++)
            for (int x = (int)(cx - rx); x <= (int)(cx + rx); x++)
            {
                float dx = (x - cx) / rx, dy = (y - cy) / ry;
                if (dx * dx + dy * dy <= 1 && x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, y, c);
            }
    }

    /// <summary>
    /// Expects the plain paper to be painted already. The two discs leave a ring 8 pixels wide, and
    /// the motif goes on top, measured from the centre (cx, cy).
    /// </summary>
    private static void DrawMotif(Texture2D t, Motif m, int cx, int cy, Color ink, Color accent, Color paper)
    {
        Disc(t, cx, cy, 72, accent);
        Disc(t, cx, cy, 64, paper);
        switch (m)
        {
            case Motif.Loaf:
                Ellipse(t, cx, cy + 4, 48, 30, accent);
                for (int i = -2; i <= 2; i++) Rect(t, cx + i * 16 - 2, cy - 10, 4, 18, ink);
                break;
            case Motif.Wheel:
                Disc(t, cx, cy, 50, ink); Disc(t, cx, cy, 24, accent); Disc(t, cx, cy, 8, ink);
                break;
            case Motif.Fish:
                Ellipse(t, cx - 6, cy, 40, 22, ink);
                // The tail is a row of slices growing from 1 to 47 pixels high, each centred on
                // cy, so it fans out to the right.
                for (int i = 0; i < 24; i++) Rect(t, cx + 30 + i, cy - i, 2, 2 * i + 1, ink);
                Disc(t, cx - 28, cy - 6, 4, paper);
                break;
            case Motif.Flower:
                // Six petals sit 60 degrees apart on a circle of radius 28; the accent disc comes
                // last to cover the middle.
                for (int k = 0; k < 6; k++)
                    Disc(t, cx + 28 * MathF.Cos(k * MathF.PI / 3), cy + 28 * MathF.Sin(k * MathF.PI / 3), 16, ink);
                Disc(t, cx, cy, 14, accent);
                break;
            case Motif.Spanner:
                // Overlapping 9 pixel squares, moved one pixel at a time, make the diagonal
                // handle. The ends follow, with a paper hole in the lower one and a paper notch in
                // the upper one.
                for (int i = -36; i <= 36; i++) Rect(t, cx + i - 4, cy - i - 4, 9, 9, ink);
                Disc(t, cx - 36, cy + 36, 16, ink); Disc(t, cx - 36, cy + 36, 7, paper);
                Disc(t, cx + 36, cy - 36, 16, ink); Rect(t, cx + 32, cy - 52, 8, 16, paper);
                break;
            case Motif.Cup:
                Rect(t, cx - 30, cy - 20, 50, 50, ink);
                // The handle is a ring whose left part runs into the cup's side, in the same ink,
                // so the two join.
                Disc(t, cx + 26, cy + 4, 16, ink, 8);
                Rect(t, cx - 40, cy + 32, 70, 6, ink);
                for (int i = 0; i < 3; i++) Rect(t, cx - 20 + i * 16, cy - 44, 4, 16, accent);
                break;
            case Motif.Bubbles:
                Disc(t, cx - 18, cy + 12, 26, ink, 20); Disc(t, cx + 22, cy - 14, 18, ink, 13); Disc(t, cx + 16, cy + 28, 10, ink, 6);
                break;
            case Motif.Film:
                Rect(t, cx - 40, cy - 30, 80, 60, ink);
                // Both rows of holes share a step of 16 pixels, an 8 pixel hole and an 8 pixel
                // gap, and are painted in paper over the ink.
                for (int i = 0; i < 5; i++) { Rect(t, cx - 36 + i * 16, cy - 26, 8, 8, paper); Rect(t, cx - 36 + i * 16, cy + 18, 8, 8, paper); }
                Rect(t, cx - 26, cy - 12, 52, 24, accent);
                break;
            case Motif.Paw:
                Ellipse(t, cx, cy + 14, 24, 20, ink);
                Disc(t, cx - 30, cy - 8, 10, ink); Disc(t, cx - 12, cy - 28, 10, ink);
                Disc(t, cx + 12, cy - 28, 10, ink); Disc(t, cx + 30, cy - 8, 10, ink);
                break;
            case Motif.Slice:
                // Row i is i + 1 pixels wide and starts i / 2 left of centre, so the triangle
                // grows from 1 to 80 pixels and stays centred. The ink bar then covers its lowest
                // rows.
                for (int i = 0; i < 80; i++) Rect(t, cx - i / 2, cy - 40 + i, i + 1, 1, accent);
                Rect(t, cx - 40, cy + 34, 81, 8, ink);
                Disc(t, cx, cy, 7, ink); Disc(t, cx - 14, cy + 22, 6, ink); Disc(t, cx + 14, cy + 18, 6, ink);
                break;
            case Motif.Bolt:
                // Whole-number division moves the stroke left one pixel every two rows, from cx +
                // 10 to cx - 9. The bar joins it to the second stroke, which slants the same way.
                for (int i = 0; i < 40; i++) Rect(t, cx - i / 2 + 10, cy - 50 + i, 14, 1, ink);
                Rect(t, cx - 18, cy - 10, 40, 10, ink);
                for (int i = 0; i < 40; i++) Rect(t, cx - i / 2 + 4, cy + i, 14, 1, ink);
                break;
            case Motif.Tooth:
                // Crown first, then two roots overlapping it, then the paper highlight, which
                // would vanish under the crown if painted earlier.
                Ellipse(t, cx, cy - 12, 34, 26, ink);
                Ellipse(t, cx - 18, cy + 22, 12, 26, ink); Ellipse(t, cx + 18, cy + 22, 12, 26, ink);
                Ellipse(t, cx - 12, cy - 18, 8, 6, paper);
                break;
        }
    }

    /// <summary>
    /// The raw string uses two dollar signs so that the single braces of the CSS stay literal.
    /// Texts go through H because some hold characters such as "&amp;" in "Cod &amp; chips". The
    /// picture link is relative to the host, so it needs no base address.
    /// </summary>
    private static string BusinessPage(Business b, int index)
    {
        static string H(string s) => System.Net.WebUtility.HtmlEncode(s);
        return $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>{{H(b.Name)}}</title>
            <style>body{font-family:sans-serif;margin:2rem;text-align:center}img{max-width:100%}</style></head>
            <body><h1>{{H(b.Name)}}</h1><img src="/ads/{{index}}.png" alt="{{H(b.Name)}}">
            <p>{{H(b.Line)}}</p><p>Call {{H(b.Phone)}}</p></body></html>
            """;
    }
}
