/*
 * Builds the site's reading pages as HTML strings on each request. Map ties every address to a
 * body method, and Html wraps the result in Page, the frame with the title, styles and navigation.
 * Page encodes the title but inserts the body as it stands, so each body method must encode the
 * values it puts in with E. News comes from the store, credits may include a file found on disk,
 * and the town pages are looked up in the game's billboard table.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Taxi.Server.Storage;
using Taxi.Shared.Service;
using Taxi.Shared.Tables;

namespace Taxi.Server.Pages;

/// <summary>
/// The pages behind the game's links (<see cref="ServicePages"/>): the game's page, privacy, news from the
/// pushes the service has sent, credits with the third-party notices, and a page for each business on the
/// town's adverts. Plain HTML made on the server; nothing on them runs script or loads from elsewhere.
/// </summary>
public static class GamePages
{
    /// <summary>How many pushes the news page lists, newest first.</summary>
    public const int NewsItems = 20;

    /// <summary>The file a release puts beside the program with every shipped library's licence.</summary>
    public const string NoticesFile = "THIRD-PARTY-NOTICES.txt";

    /// <summary>
    /// The addresses come from ServicePages, which the navigation in Page uses too, so the links
    /// and routes change together.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet(ServicePages.Game, () => Html("Marlow Taxi", GameBody()));
        app.MapGet(ServicePages.Privacy, () => Html("Privacy", PrivacyBody()));
        app.MapGet(ServicePages.News, async (ServiceStore store, CancellationToken ct) =>
        {
            // Asks for the newest 20 after id 0, that is, with no lower limit of its own. The page
            // shows the newest first, so the reversal relies on the store handing these back
            // oldest first.
            var items = await store.NotificationsAfterAsync(0, NewsItems, ct, newest: true);
            // Reverses the list in place, before NewsBody, which keeps the order it is given.
            items.Reverse();
            return Html("News", NewsBody(items));
        });
        // The notices are looked up on each request, so a file put in place while the service runs
        // appears without a restart.
        app.MapGet(ServicePages.Credits, () => Html("Credits", CreditsBody(ReleaseNotices())));
        app.MapGet(ServicePages.TownPrefix + "{slug}", (string slug) =>
        {
            // The slug is worked out from each advert's first line and compared exactly, case
            // included; if two names gave the same slug, the first in the table would win. Title
            // lowers the name first because ToTitleCase leaves words written in capitals
            // unchanged.
            foreach (var ad in BillboardAdverts.All)
                if (ServicePages.Slug(ad.Line1) == slug) return Html(Title(ad.Line1), BusinessBody(ad));
            return Results.NotFound();
        });
    }

    /// <summary>
    /// The charset here agrees with the page's meta tag, so signs such as "£" come out right.
    /// </summary>
    private static IResult Html(string title, string body) => Results.Content(Page(title, body), "text/html; charset=utf-8");

    /// <summary>
    /// Encodes for both element text and quoted attribute values; BusinessBody uses it for both.
    /// </summary>
    private static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>"KETTLE &amp; CRUMB" as a heading: "Kettle &amp; Crumb".</summary>
    private static string Title(string name) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(name.ToLowerInvariant());

    /// <summary>
    /// With two dollar signs, only double braces are filled in and the single braces of the styles
    /// stay literal. The body must arrive as finished HTML: encoding it here would show its tags as
    /// text.
    /// </summary>
    private static string Page(string title, string body) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} - Marlow Taxi</title>
        <style>
          body { margin: 0; font-family: "DejaVu Sans", system-ui, sans-serif; background: #2b2d36; color: #1d1d24; }
          header { background: #f6c21c; padding: 1rem 1.5rem; border-bottom: 6px solid #1d1d24; }
          header h1 { margin: 0; font-size: 1.6rem; letter-spacing: .04em; }
          nav { padding: .6rem 1.5rem; background: #1d1d24; }
          nav a { color: #f6c21c; margin-right: 1.2rem; text-decoration: none; }
          main { max-width: 760px; margin: 1.5rem auto; background: #fffbea; border-radius: 10px; padding: 1rem 1.6rem 1.6rem;
                 box-shadow: 0 4px 14px rgba(0,0,0,.35); line-height: 1.5; }
          h2 { margin-top: 1.4rem; }
          table { border-collapse: collapse; width: 100%; }
          td, th { text-align: left; padding: .35rem .5rem; border-bottom: 1px solid #e8dfbd; vertical-align: top; }
          pre { white-space: pre-wrap; font-size: .8rem; background: #f3ecd2; padding: .8rem; border-radius: 6px; }
          .when { color: #6b6650; font-size: .85rem; }
          .card { border-radius: 8px; padding: 1.5rem; text-align: center; font-weight: bold; font-size: 1.4rem; }
        </style>
        </head>
        <body>
        <header><h1>{{E(title)}}</h1></header>
        <nav><a href="{{ServicePages.Game}}">The game</a><a href="{{ServicePages.Boards}}">Leaderboards</a><a href="{{ServicePages.News}}">News</a><a href="{{ServicePages.Privacy}}">Privacy</a><a href="{{ServicePages.Credits}}">Credits</a></nav>
        <main>
        {{body}}
        </main>
        </body>
        </html>
        """;

    /// <summary>
    /// Fixed text with nothing filled in, so facts such as the ten levels and the keys must be
    /// edited by hand when the game changes. The "rate" id lets a link jump straight to that
    /// section.
    /// </summary>
    private static string GameBody() => """
        <p>Marlow Taxi is a taxi-driving game for the desktop. Take ride offers on your phone, stop at the yellow
        column to pick your passenger up and drive them to the green one before the clock runs out. Career has ten
        levels, each opened by finishing the one before; Time Trial is one long run of pickups in which every
        delivery scores the seconds left and buys more time.</p>
        <p>The pounds you earn hire better cars in the garage and pay for a tow when the tank runs dry or the car
        is wrecked; a short video is the other way to pay.</p>
        <h2>Playing</h2>
        <p>Drive with the arrow keys or WASD (or a gamepad), brake with Space, nitro with Shift. P pauses, M shows
        the map, C changes the camera and Escape is the way back.</p>
        <h2 id="rate">Rate the game</h2>
        <p>Enjoying it? Tell a friend: the Share button on the game's main menu copies the link of this page.
        The <a href="/">leaderboards</a> show how the best drivers in Marlow are doing.</p>
        """;

    /// <summary>
    /// Also fixed text: nothing ties these statements to what the game and service really store or
    /// send, so a change to either has to be carried over here.
    /// </summary>
    private static string PrivacyBody() => """
        <p>The game keeps your profile on your own computer: the name you drive under, your money, your progress
        and scores, and your settings. Nothing else about you is asked for or collected.</p>
        <h2>What leaves your computer</h2>
        <ul>
        <li><b>Scores.</b> At the end of a run your name, your player code and your score go to the leaderboards of
        this service, where everyone can read them.</li>
        <li><b>Play events.</b> The game notes when it starts and when a level starts or is completed, with the
        level's number, in a file on your computer and on this service, with a random code that is new at every
        start of the game. No name goes with them.</li>
        <li><b>News.</b> The game asks this service for its news while it runs and shows it as a notification.</li>
        </ul>
        <h2>Adverts</h2>
        <p>The adverts in the game are the game's own cards for Marlow's businesses. No advert network is asked and
        nothing about you is sent for them.</p>
        <h2>Removing your data</h2>
        <p>Deleting the profile file removes everything the game knows about you on your computer. Scores on the
        boards stay under the name they were played with.</p>
        """;

    /// <summary>
    /// Writes one article per item, encoding the body so that markup in a message shows as plain
    /// text. An empty list gets a sentence instead of a blank page.
    /// </summary>
    internal static string NewsBody(IReadOnlyList<StoredNotification> items)
    {
        if (items.Count == 0) return "<p>No news yet. News sent to the game's players appears here.</p>";
        var sb = new StringBuilder();
        // Times are converted to UTC before printing, so 14:30 at two hours ahead shows as "12:30
        // UTC". UTC is quoted in the format to be taken literally, and the invariant culture keeps
        // month names English whatever the server's locale.
        foreach (var n in items)
            sb.Append("<article><p class=\"when\">")
              .Append(E(n.Sent.ToUniversalTime().ToString("d MMMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture)))
              .Append("</p><p>").Append(E(n.Body)).Append("</p></article>\n");
        return sb.ToString();
    }

    /// <summary>The libraries in the game, their licences and their makers, as a player reads them.</summary>
    private static readonly (string Name, string What, string Licence)[] Libraries =
    [
        (".NET runtime and ASP.NET Core", "the runtime the game and its service run on", "MIT"),
        ("raylib and Raylib-cs", "the window, drawing, input and sound", "zlib"),
        ("GLFW, miniaudio and the stb libraries, inside raylib", "windows, sound devices, pictures and fonts", "zlib; public domain or MIT"),
        ("Jitter2", "the physics of the cars", "MIT"),
        ("Microsoft.Data.Sqlite and SQLitePCLRaw", "the profile and the service's store", "MIT; Apache-2.0"),
        ("SQLite", "the database engine", "public domain"),
        ("Npgsql", "the service's PostgreSQL store", "PostgreSQL"),
        ("DejaVu fonts", "the lettering", "the DejaVu fonts licence"),
    ];

    /// <summary>
    /// Takes the notices as a parameter, so the page can be built without touching the disk. Null
    /// means no file was found and brings the paragraph that says where to find it; the table of
    /// libraries appears either way.
    /// </summary>
    internal static string CreditsBody(string? notices)
    {
        var sb = new StringBuilder();
        sb.Append("<p>Marlow Taxi is made by its developers with the help of the free software below. Thank you to everyone who makes it.</p>\n");
        sb.Append("<h2>Third-party software</h2>\n<table><tr><th>Software</th><th>Used for</th><th>Licence</th></tr>\n");
        foreach (var l in Libraries)
            sb.Append("<tr><td>").Append(E(l.Name)).Append("</td><td>").Append(E(l.What)).Append("</td><td>").Append(E(l.Licence)).Append("</td></tr>\n");
        sb.Append("</table>\n<h2>Notices</h2>\n");
        // Licence texts often contain angle brackets, which would be read as tags if not encoded;
        // the pre element keeps their line breaks.
        if (notices != null) sb.Append("<pre>").Append(E(notices)).Append("</pre>\n");
        else sb.Append("<p>Every release carries the full notices, with each library's version and licence text, in ")
               .Append(NoticesFile).Append(" beside the game.</p>\n");
        return sb.ToString();
    }

    /// <summary>The release's notices file beside the program (or beside the macOS application bundle), if any.</summary>
    private static string? ReleaseNotices()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Looks in the program's own directory and up to three above it. In a macOS bundle those
        // are MacOS, Contents, the .app directory and the directory beside it, so four steps are
        // just enough. The null test ends the walk early at the root of the disk.
        for (int up = 0; up < 4 && dir != null; up++, dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, NoticesFile);
            // The nearest file wins. A file that exists but can't be read throws, and the request
            // fails rather than falling back to the short paragraph.
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }

    /// <summary>
    /// The colours go into a style attribute and are encoded like the texts, so a quote in one
    /// can't end the attribute. The card keeps the billboard's own capitals, while the sentence
    /// below uses the title form.
    /// </summary>
    private static string BusinessBody((string Line1, string Line2, string Background, string Ink) ad) =>
        $"""
        <div class="card" style="background: {E(ad.Background)}; color: {E(ad.Ink)}">{E(ad.Line1)}<br>{E(ad.Line2)}</div>
        <p>{E(Title(ad.Line1))} is one of the businesses of Marlow you pass on your rounds: look out for their
        billboard in town. The town and its businesses are the game's own.</p>
        <p><a href="{ServicePages.Game}">Back to Marlow Taxi</a></p>
        """;
}
