/*
 * Checks the promo code panel, the once-a-day reward for sharing and the address probe's logging,
 * with small fakes in place of the network state, clipboard, screen capture, pictures folder and
 * clock. The fakes are registered as app services after the game is built and before the code that
 * needs them is called. Panel keeps hold of the network fake so that a test can switch the
 * connection on midway. The share test moves its own clock between presses, so day changes don't
 * depend on real time.
 */
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Online;

namespace Taxi.Game.Tests.Online;

public sealed class PromoShareTests
{
    private sealed class Network : INetworkReachability { public bool HasNetwork { get; set; } }

    /// <summary>
    /// With works set to false a text is dropped without an exception, so reading the clipboard
    /// back is the way to notice that nothing was copied.
    /// </summary>
    private sealed class FakeClipboard(bool works) : IClipboard
    {
        private string _text = "";
        public string GetText() => _text;
        public void SetText(string text) { if (works) _text = text; }
    }

    /// <summary>
    /// Records the requested path and writes no file, so the test can check the exact name passed
    /// on.
    /// </summary>
    private sealed class FakeCapture : IScreenCapture
    {
        public readonly List<string> Paths = new();
        public void Capture(string path) => Paths.Add(path);
        public string? LastWritten => Paths.LastOrDefault();
    }

    private sealed class Folder(string path) : IPicturesFolder { public string Path => path; }

    private static (OnlineGame Game, ClaimPromocode Promo, Network Net) Panel(int careerComplete, bool network)
    {
        ClaimPromocode promo = null!;
        var store = new MemoryProfileStore();
        // The career flag goes in as a raw number so that values other than 0 and 1 can be tried
        // too.
        store.SetInt("CareerModeComplete", careerComplete);
        var net = new Network { HasNetwork = network };
        var game = new OnlineGame((s, _) =>
        {
            promo = s.Create("Promo").AddComponent<ClaimPromocode>();
            promo.PromoCodePanel = s.Create("Panel").AddComponent<AlphaTween>();
            promo.InternetConnection = s.Create("No network");
            promo.GameComplete = s.Create("Not finished");
            promo.ShowPromoCode = s.Create("Code");
            promo.PromoCodeLabel = OnlineGame.Label(s, "Code label", "");
        }, store);
        game.App.Services.Set<INetworkReachability>(net);
        game.Frames(1);
        return (game, promo, net);
    }

    /// <summary>
    /// Joins the names of all active messages, so two showing at once would give a text with a
    /// comma and fail the comparison. Equality with one name therefore also proves that the others
    /// are hidden.
    /// </summary>
    private static string Shown(ClaimPromocode p)
        => string.Join(',', new[] { p.InternetConnection!, p.GameComplete!, p.ShowPromoCode! }.Where(o => o.ActiveSelf).Select(o => o.Name));

    /// <summary>
    /// The last row fails both conditions and expects "No network", which fixes the order: the
    /// connection is checked ahead of the finished career.
    /// </summary>
    [Theory]
    [InlineData(0, true, "Not finished")]
    [InlineData(2, true, "Not finished")]     // only exactly 1 counts as finished
    [InlineData(1, false, "No network")]
    [InlineData(0, false, "No network")]
    public void The_code_stays_hidden_without_a_finished_career_or_a_network(int complete, bool network, string shown)
    {
        var (game, promo, _) = Panel(complete, network);
        promo.PromoCodeButton();
        Assert.Equal(shown, Shown(promo));
        Assert.Equal("", game.Context.Profile.PromoCode);
        Assert.Equal("", promo.PromoCodeLabel!.Text);
    }

    [Fact]
    public void The_first_reveal_stores_the_code_and_later_ones_show_the_stored_text()
    {
        var (game, promo, net) = Panel(1, false);
        promo.PromoCodeButton();
        Assert.Equal("No network", Shown(promo));
        net.HasNetwork = true;
        // The career is already finished here, so the connection is the only thing that changed
        // between the two attempts.
        promo.TryAgain();
        Assert.Equal("Code", Shown(promo));
        Assert.Equal(CompanionSettings.DefaultPromoCode, game.Context.Profile.PromoCode);
        Assert.Equal(CompanionSettings.DefaultPromoCode, promo.PromoCodeLabel!.Text);

        // Putting a different code in the profile tells the two sources apart: a second reveal
        // that used the default again would overwrite or ignore this text.
        game.Context.Profile.PromoCode = "KEPT-FROM-BEFORE";
        promo.BackToMainMenu();
        promo.PromoCodeButton();
        Assert.Equal("KEPT-FROM-BEFORE", promo.PromoCodeLabel.Text);
    }

    [Fact]
    public void The_screenshot_is_named_MarlowTaxiPromo_in_the_pictures_folder()
    {
        var (game, promo, _) = Panel(1, true);
        var capture = new FakeCapture();
        game.App.Services.Set<IScreenCapture>(capture);
        game.App.Services.Set<IPicturesFolder>(new Folder("/home/ann/Pictures"));
        promo.TakeScreenShot();
        // The path is the folder, a slash and the bare name with no extension, and one press makes
        // exactly one capture.
        Assert.Equal(["/home/ann/Pictures/MarlowTaxiPromo"], capture.Paths);
    }

    /// <summary>
    /// The local zone is pinned to UTC so that midnight falls at the same point on every machine.
    /// Starting at 23:50 puts a day change within reach of a few short steps.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 24, 23, 50, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Theory]
    // clipboard works, minutes between the presses, pounds after four presses
    [InlineData(true, 1, 15)]        // four presses in one day pay once
    [InlineData(true, 5, 30)]        // 23:50, 23:55, then past midnight: the new day pays again
    [InlineData(true, 24 * 60, 60)]  // a press a day pays every time
    [InlineData(false, 24 * 60, 0)]  // no clipboard to share through: no pounds
    public void A_share_pays_fifteen_pounds_once_a_day(bool clipboardWorks, int minutesApart, int pounds)
    {
        ShareNetwork share = null!;
        var game = new OnlineGame((s, _) => { share = s.Create("Share").AddComponent<ShareNetwork>(); share.Link = "https://example.com/get"; });
        var clock = new Clock();
        game.App.Services.Set<TimeProvider>(clock);
        game.App.Services.Set<IClipboard>(new FakeClipboard(clipboardWorks));
        // The real share sheet runs on top of the fake clipboard, so the payment depends on what
        // that clipboard does with the text.
        game.App.Services.Set<IShareSheet>(new ClipboardShareSheet(game.App));
        game.Frames(1);
        // The clock moves after each press, so the first is at 23:50. Steps of 5 minutes give
        // 23:50, 23:55, 00:00 and 00:05: two days, hence 2 × 15 = 30. Steps of a day give four
        // dates and 60, while 1 minute stays before midnight and pays 15.
        for (int i = 0; i < 4; i++)
        {
            share.ShareText();
            clock.Now = clock.Now.AddMinutes(minutesApart);
        }
        Assert.Equal(pounds, game.Context.Profile.Pounds);
        if (clipboardWorks) Assert.Equal("https://example.com/get", game.App.Services.Get<IClipboard>().GetText());
    }

    [Fact]
    public void The_diagnostic_logs_the_whole_reply_or_the_error()
    {
        var game = new OnlineGame((s, _) =>
        {
            s.Create("Test 1").AddComponent<AddressProbe>().Address = OnlineGame.Base + "/hello";
            s.Create("Test 2").AddComponent<AddressProbe>().Address = OnlineGame.Base + "/missing";
        });
        // The second address is left unscripted on purpose and so ends in HTTP 404. The line break
        // in this body checks that a reply is logged as one entry and not split into lines.
        game.Http.Text(OnlineGame.Base + "/hello", "line one\nline two");
        game.Frames(5);
        Assert.Contains("line one\nline two", game.Lines());
        Assert.Contains("HTTP 404", game.Lines());
    }
}
