/*
 * Runs the real menu scene through MenuRun and checks the leaderboard panel, the web and share
 * links and the promo panel. Both tests put their own service into the running app after the menu
 * has started, so they hold only while the menu looks that service up at the moment of use. The
 * player's side is typed and clicked, and the outcome is read from the handles in the service
 * container.
 */
using Taxi.Content.FrontEnd;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Online;

namespace Taxi.Content.Tests.FrontEnd;

/// <summary>The menu's online parts in the real menu scene.</summary>
public sealed class OnlineMenuTests
{
    private sealed class Network(bool up) : INetworkReachability { public bool HasNetwork => up; }

    [Fact]
    public void Registering_fills_the_leaderboard_panel_from_both_boards()
    {
        var run = new MenuRun();
        var http = new RecordingHttpClient();
        run.App.Services.Set<IHttpClient>(http);
        var settings = Leaderboards.OnlineSettingsOf(run.App);
        // The two boards answer with different names and scores, so swapped read codes or columns
        // would fail below.
        http.Replies[$"{settings.BaseAddress}/lb/{settings.CareerReadCode}/xml/8"] = "<r><entry><name>Ann</name><score>300</score></entry></r>";
        http.Replies[$"{settings.BaseAddress}/lb/{settings.TimeTrialReadCode}/xml/8"] = "<r><entry><name>Cy</name><score>41</score></entry></r>";
        Assert.DoesNotContain(http.Sent, u => u.Contains("/lb/"));   // nobody registered yet: no download

        run.Type("Bob");
        run.Click("Continue");
        run.Runner.Step(3);

        var labels = run.Menu.Leaderboard;
        Assert.Equal(("Ann", "300"), (labels.CareerNames[0].Text, labels.CareerScores[0].Text));
        Assert.Equal(("Cy", "41"), (labels.TimeTrialNames[0].Text, labels.TimeTrialScores[0].Text));
        // Each reply holds a single entry, so the second row has nothing to show and keeps its
        // dashes.
        Assert.Equal("--", labels.CareerNames[1].Text);
        Assert.Equal(run.Profile.PlayerId, labels.PlayerId.Text);
        Assert.Equal("Career Score : 0 Seconds", labels.PlayerCareerScore.Text);

        // the panel's web button opens the service's page of both boards
        run.Click("Leaderboard");
        run.Settle();
        Assert.True(run.App.Services.Get<OnlineMenuHandles>().WebButton.Click());
        // Comparing the whole list also proves that opening the panel by itself sent the player to
        // no address.
        Assert.Equal([settings.BaseAddress + "/"], run.Links.Opened);
        // a share copies the game's page on the same service, which "Get the app" opens too
        var online = run.App.Services.Get<OnlineMenuHandles>();
        Assert.Equal(settings.BaseAddress + Taxi.Shared.Service.ServicePages.Game, online.Share.Link);
        Assert.Equal(online.Share.Link, online.Promo.MarlowTaxiAppUrl);
    }

    [Theory]
    [InlineData(0, true, "Career not finished")]
    [InlineData(1, false, "No network")]
    [InlineData(1, true, "Code")]
    public void The_promo_button_opens_its_panel_on_the_right_message(int careerComplete, bool network, string shown)
    {
        // The profile must be ready before the menu starts, hence the callback; the network can
        // follow, as it matters only at the click.
        var run = new MenuRun(p => { p.MarkRegistered(); p.PlayerId = "Ann-12345"; p.CareerModeComplete = careerComplete; });
        run.App.Services.Set<INetworkReachability>(new Network(network));
        var online = run.App.Services.Get<OnlineMenuHandles>();
        Assert.True(online.PromoButton.Click());
        run.Settle();
        Assert.True(online.PromoPanel.GetComponent<Taxi.Engine.UI.Widget>()!.Alpha > 0.99f);
        var promo = online.Promo;
        // The three messages are alternatives. Filtering by ActiveSelf and comparing with a
        // one-element list proves that the expected one is showing and the other two are hidden.
        var active = new[] { promo.InternetConnection!, promo.GameComplete!, promo.ShowPromoCode! }.Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal([shown], active);
        if (shown == "Code") Assert.Equal(CompanionSettings.DefaultPromoCode, promo.PromoCodeLabel!.Text);
    }
}
