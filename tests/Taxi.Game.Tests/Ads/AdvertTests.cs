/*
 * Runs the game's adverts against the house network, without a window. AdGame starts an app with a
 * context, the network and the two advert components, then plays host frames; while an advert
 * covers the screen those frames move the advert on but not the game. A test asks for an advert,
 * lets the load delay pass, shows it, closes it and reads the log, the network and the run's
 * reward flag. AdvertTests turns pacing off unless it is parsing settings, and AdvertPacingTests
 * covers the limits on breaks.
 */
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Ads;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Ads;

namespace Taxi.Game.Tests.Ads;

/// <summary>A game with the house advert network and a facade in its first scene; frames run as the window runs them.</summary>
internal sealed class AdGame
{
    /// <summary>
    /// Seconds a load takes. Tests wait Delay + 0.05, which is 33 frames where 30 are needed, so a
    /// load is done without counting on the exact frame.
    /// </summary>
    public const float Delay = 0.5f;

    /// <summary>
    /// Without settings, pacing is off so that breaks are not held back. The second callback fills
    /// scene 1 for tests that change scenes.
    /// </summary>
    public AdGame(AdNetworkSettings? settings = null, Action<Scene>? second = null)
    {
        Runner = HeadlessRunner.Start(3, app =>
        {
            Context = GameContext.Install(app, new MemoryProfileStore());
            // Context and network are installed before a scene is registered, so they are in place
            // when the scene's components come up.
            Network = HouseAdNetwork.Install(app, settings ?? new AdNetworkSettings { LoadDelaySeconds = Delay, Paced = false });
            app.Scenes.Register(0, "menu", s =>
            {
                s.Create("Adverts").AddComponent<Adverts>();
                s.Create("Videos").AddComponent<VideoAds>();
            });
            app.Scenes.Register(1, "next", second ?? (_ => { }));
        });
        // One frame brings the first scene up; by the end of it the opening loads are pending.
        Frames(1);
    }

    public HeadlessRunner Runner { get; }
    public App App => Runner.App;
    public GameContext Context { get; private set; } = null!;
    public HouseAdNetwork Network { get; private set; } = null!;
    public Adverts Ads => Adverts.Instance(App)!;

    /// <summary>Runs host frames of 1/60 s; the game's own frames only while no advert covers the screen.</summary>
    public int Frames(int count)
    {
        // Counts game frames, not host frames: the result is 0 when an advert covers the screen
        // throughout.
        int ran = 0;
        for (int i = 0; i < count; i++)
            if (HouseAdNetwork.RunFrame(App, 1f / 60f)) ran++;
        // Some events are raised on a worker thread. Waiting here lets the caller check their
        // effects at once, without a race.
        Network.WaitForEvents();
        return ran;
    }

    /// <summary>
    /// Rounds up to whole frames. The small margin keeps a product that rounding puts a hair above
    /// a whole number from costing an extra frame: 4.9 s is 294 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f - 1e-3f));
}

public sealed class AdvertTests
{
    [Fact]
    public void The_first_facade_is_the_one_instance_and_outlives_scene_changes()
    {
        var game = new AdGame(second: s => s.Create("Later adverts").AddComponent<Adverts>());
        var first = game.Ads;
        Assert.Same(first, Adverts.Instance(game.App));
        // Living in the persistent scene is what lets the first facade survive LoadScene.
        Assert.Same(game.App.Scenes.Persistent, first.GameObject.Scene);

        game.App.Scenes.LoadScene(1);
        game.Frames(2);
        var later = game.App.Scenes.Active!.Objects.Single(o => o.Name == "Later adverts").GetComponent<Adverts>();
        Assert.NotNull(later);
        Assert.Same(first, Adverts.Instance(game.App));
        // the later one still starts the SDK and asks for its own adverts
        Assert.Equal(2, game.Network.SdkInitializations);
        Assert.NotNull(later!.Interstitial);

        // once the shared one is gone, the next use finds the one in the scene
        first.GameObject.Destroy();
        // No frame runs after Destroy, so the lookup itself must pass over the destroyed facade.
        Assert.Same(later, Adverts.Instance(game.App));
    }

    [Fact]
    public void A_break_with_nothing_loaded_shows_nothing_and_leaves_one_load_pending()
    {
        var game = new AdGame();
        var network = game.Network;
        // the rewarded video, the first interstitial and the video service's two placements
        Assert.Equal(4, network.PendingLoads);
        Adverts.InterstitialBreak(game.App);
        Assert.False(network.IsCovering);
        Assert.Equal(4, network.PendingLoads);            // still one interstitial load, the second request's

        game.Seconds(AdGame.Delay + 0.05f);
        // Two interstitial requests were made, but one answer arrives: the replaced request must
        // not report as well.
        Assert.Equal(1, game.App.Log.Count("HandleAdLoaded event received"));
        Adverts.InterstitialBreak(game.App);
        // The advert is up as soon as the call returns, while its opened event is checked after a
        // frame.
        Assert.Equal(AdKind.Interstitial, network.Showing?.Kind);
        game.Frames(1);
        Assert.Contains("HandleAdOpened event received", game.App.Log.Entries.Select(e => e.Message));

        // the close button comes after two seconds; the game stands still until then
        double gameTime = game.App.Time.UnscaledSeconds;
        Assert.False(network.Close());
        // 60 host frames pass and none reaches the game, because the advert covers it.
        Assert.Equal(0, game.Frames(60));
        Assert.Equal(gameTime, game.App.Time.UnscaledSeconds);
        // Together with the 61 frames before, this makes 127, or about 2.1 s, just past the two
        // seconds.
        game.Seconds(1.1f);
        Assert.True(network.Close());
        game.Frames(1);
        Assert.True(game.App.Log.Contains("HandleAdClosed event received"));
        Assert.True(game.App.Time.UnscaledSeconds > gameTime);
    }

    [Fact]
    public void A_rewarded_video_pays_from_the_worker_thread_only_when_watched_to_the_end()
    {
        var game = new AdGame();
        var ads = game.Ads;
        var network = game.Network;
        // No managed thread has the id -1. The later check only compares it with the test's own
        // thread, so the completed flag is what shows that the reward came.
        int rewardThread = -1;
        ads.RewardedAd!.OnAdRewarded += (_, _) => rewardThread = Environment.CurrentManagedThreadId;

        ads.ShowRewardedAd();                               // nothing loaded yet: nothing shows
        Assert.False(network.IsCovering);
        game.Seconds(AdGame.Delay + 0.05f);
        ads.ShowRewardedAd();
        Assert.Equal(AdKind.RewardedVideo, network.Showing?.Kind);
        Assert.True(network.Showing!.CanClose);             // the player may always give up

        // closed a moment early: no reward
        game.Seconds(4.9f);
        // 4.9 s is 294 of the 300 frames a five second video needs, so closing is allowed but pays
        // nothing.
        Assert.True(network.Close());
        game.Frames(1);
        Assert.False(game.Context.Run.RewardedVideoCompleted);

        ads.ShowRewardedAd();                               // that one is used up; a new load starts
        Assert.False(network.IsCovering);
        game.Seconds(AdGame.Delay + 0.05f);
        ads.ShowRewardedAd();
        // 303 frames, three past the end of the video. Frames waits for the worker's events, so
        // the flag can be read straight away.
        game.Seconds(5.05f);
        Assert.True(game.Context.Run.RewardedVideoCompleted);   // set while the video is still up
        Assert.NotEqual(Environment.CurrentManagedThreadId, rewardThread);
        Assert.True(network.Close());
        game.Frames(1);
        // Consuming clears the flag, so one video pays once: the second call must find nothing.
        Assert.True(game.Context.Run.ConsumeRewardedVideoCompleted());
        Assert.False(game.Context.Run.ConsumeRewardedVideoCompleted());
        Assert.True(game.App.Log.Contains("HandleRewardBasedVideoStarted event received"));
    }

    [Fact]
    public void A_later_facade_that_goes_with_its_scene_leaves_the_video_s_events_to_the_one_kept()
    {
        // With no fill, each load ends in this logged message, which makes its count a measure of
        // how many facades are listening.
        string failed = "HandleRewardBasedVideoFailedToLoad event received with message: " + HouseAdNetwork.NoFillMessage;
        var game = new AdGame(new AdNetworkSettings { LoadDelaySeconds = AdGame.Delay, Paced = false, Fill = AdFill.NoFill },
            second: s => s.Create("Later adverts").AddComponent<Adverts>());
        game.App.Scenes.Register(2, "after", _ => { });
        game.App.Scenes.LoadScene(1);
        game.Seconds(AdGame.Delay + 0.05f);
        game.App.Scenes.LoadScene(2);                      // the later facade goes with its scene
        game.Frames(2);
        // Both facades have logged failures by now, so only the growth from here on counts.
        int before = game.App.Log.Count(failed);
        game.Ads.ShowRewardedAd();
        game.Seconds(AdGame.Delay + 0.05f);
        // One more line, not two or none: two would mean the facade that went is still listening,
        // none that its going cut off the one kept.
        Assert.Equal(before + 1, game.App.Log.Count(failed));
    }

    [Fact]
    public void Every_failed_rewarded_load_shows_the_no_advert_toast()
    {
        var game = new AdGame(new AdNetworkSettings { LoadDelaySeconds = AdGame.Delay, Paced = false, Fill = AdFill.NoFill });
        var toast = UiSystem.Of(game.App).Toast;
        for (int i = 1; i <= 3; i++)
        {
            // The first load is asked for at start-up. After a failure nothing is loaded, so
            // showing a video only starts the next load.
            if (i > 1) game.Ads.ShowRewardedAd();
            game.Seconds(AdGame.Delay + 0.05f);
            game.Frames(1);                                 // the toast line takes it at the next UI step
            Assert.Equal(i, game.App.Log.Count("HandleRewardBasedVideoFailedToLoad event received with message: " + HouseAdNetwork.NoFillMessage));
            Assert.Equal(Adverts.NoAdMessage, toast.Text);
            // A round is 33 + 1 frames, about 0.57 s, so a toast raised in this round has lost
            // less than 0.6 s of its time.
            Assert.True(toast.Remaining > ToastState.LongSeconds - 0.6f);
        }
        Assert.False(game.Network.IsCovering);
    }

    [Fact]
    public void Switched_off_breaks_find_no_fill_while_rewarded_videos_still_load()
    {
        var game = new AdGame();
        game.Context.Profile.InterstitialsOff = true;
        // The opening interstitial load is still pending here. The break asks again, and with
        // breaks switched off the answer must be no fill.
        Adverts.InterstitialBreak(game.App);
        game.Seconds(AdGame.Delay + 0.05f);
        Assert.True(game.App.Log.Contains("HandleFailedToReceiveAd event received with message: No fill"));
        // The default placement is the break's and stays empty, while the rewarded placement fills
        // as usual; the switch must not reach the videos a player asks for.
        Assert.False(game.Network.IsReady());
        Assert.True(game.Network.IsReady(IRewardedVideoService.RewardedPlacement));
        Assert.True(game.Ads.RewardedAd!.IsLoaded());
        Adverts.InterstitialBreak(game.App);
        Assert.False(game.Network.IsCovering);
    }

    [Fact]
    public void The_video_service_answers_on_the_main_thread_between_frames()
    {
        var game = new AdGame();
        var service = (IRewardedVideoService)game.Network;
        var answers = new List<(ShowResult, int)>();
        // Notes the thread with each answer, so the last check can show that the callbacks came on
        // the test's own thread, unlike the rewarded advert's event.
        void Answer(ShowResult r) => answers.Add((r, Environment.CurrentManagedThreadId));

        service.Show(IRewardedVideoService.RewardedPlacement, Answer);  // still loading
        Assert.Empty(answers);                                            // never inside the call
        game.Frames(1);
        // A show that cannot start is answered as Failed, but a frame later, so a caller never
        // gets its callback before Show has returned.
        Assert.Equal([(ShowResult.Failed, Environment.CurrentManagedThreadId)], answers);

        game.Seconds(AdGame.Delay + 0.05f);
        Assert.True(service.IsReady());
        service.Show(IRewardedVideoService.RewardedPlacement, Answer);
        // One second into the video is too early, so closing it gives Skipped rather than
        // Finished.
        game.Seconds(1f);
        game.Network.Close();
        game.Frames(1);
        Assert.Equal(ShowResult.Skipped, answers[^1].Item1);

        service.Show(IRewardedVideoService.RewardedPlacement, Answer);  // reloading after its show
        game.Frames(1);
        Assert.Equal(ShowResult.Failed, answers[^1].Item1);
        game.Seconds(AdGame.Delay + 0.05f);
        service.Show(IRewardedVideoService.RewardedPlacement, Answer);
        game.Seconds(5.05f);
        game.Network.Close();
        game.Frames(1);
        Assert.Equal(ShowResult.Finished, answers[^1].Item1);
        Assert.All(answers, a => Assert.Equal(Environment.CurrentManagedThreadId, a.Item2));
        Assert.False(game.Context.Run.RewardedVideoCompleted);            // the service pays through its caller only
    }

    [Fact]
    public void A_video_service_that_is_down_fails_every_show()
    {
        var game = new AdGame(new AdNetworkSettings { LoadDelaySeconds = AdGame.Delay, Paced = false, VideoServiceDown = true });
        // The normal delay is waited out first, so the failure below cannot be put down to a load
        // still under way.
        game.Seconds(AdGame.Delay + 0.05f);
        ShowResult? result = null;
        game.Network.Show(IRewardedVideoService.RewardedPlacement, r => result = r);
        game.Frames(1);
        Assert.Equal(ShowResult.Failed, result);
        Assert.False(game.Network.IsReady());
        Assert.False(game.Network.IsCovering);
    }

    /// <summary>
    /// Words may carry spaces and capitals. Whatever the list leaves out comes from the settings
    /// passed in, here a delay of 1.5 s and a video of 5 s.
    /// </summary>
    [Theory]
    [InlineData("", AdFill.Fill, false, 1.5f, 5f)]
    [InlineData("nofill", AdFill.NoFill, false, 1.5f, 5f)]
    [InlineData(" FAIL , service-down ", AdFill.Fail, true, 1.5f, 5f)]
    [InlineData("delay=0,video=2.5", AdFill.Fill, false, 0f, 2.5f)]
    public void Advert_settings_read_from_a_comma_list(string text, AdFill fill, bool serviceDown, float delay, float video)
    {
        var s = AdNetworkSettings.Parse(text, AdNetworkSettings.Default, out var error)!;
        Assert.Null(error);
        Assert.Equal((fill, serviceDown, delay, video), (s.Fill, s.VideoServiceDown, s.LoadDelaySeconds, s.RewardedSeconds));
    }

    /// <summary>
    /// An unknown word, a negative number, text for a number and a value on a plain switch. Each
    /// gives null and an error, not settings that are partly applied.
    /// </summary>
    [Theory]
    [InlineData("nofil")]
    [InlineData("delay=-1")]
    [InlineData("video=abc")]
    [InlineData("nofill=1")]
    public void Bad_advert_settings_are_refused(string text)
    {
        Assert.Null(AdNetworkSettings.Parse(text, AdNetworkSettings.Default, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Adverts_can_close_themselves_for_unattended_runs()
    {
        var game = new AdGame(new AdNetworkSettings { LoadDelaySeconds = AdGame.Delay, Paced = false, AutoClose = true });
        game.Seconds(AdGame.Delay + 0.05f);
        game.Ads.ShowRewardedAd();
        // 5.1 s outlasts the video with no call to Close. The reward must still be paid, just as
        // when a player watches to the end.
        game.Seconds(5.1f);
        Assert.False(game.Network.IsCovering);
        Assert.True(game.Context.Run.RewardedVideoCompleted);
    }
}

/// <summary>
/// Checks when a break may show: after the first fare, and after four minutes (240 s) of running
/// play since the launch or the last advert. The tests use 200 s and 245 s to stay clear of the
/// limit on either side.
/// </summary>
public sealed class AdvertPacingTests
{
    /// <summary>
    /// Pacing is left at its default here, which is on; AdGame's own settings would turn it off.
    /// </summary>
    private static AdGame Paced() => new(new AdNetworkSettings { LoadDelaySeconds = AdGame.Delay });

    /// <summary>
    /// Asks for a break and returns what is on screen straight after, or null. An advert already up
    /// would be returned too, so close it before calling again.
    /// </summary>
    private static AdKind? Break(AdGame game)
    {
        Adverts.BreakAdvert(game.App);
        return game.Network.Showing?.Kind;
    }

    /// <summary>Closes the advert on screen once it may be closed (a video after its full run).</summary>
    private static void CloseAdvert(AdGame game)
    {
        // 6 s is longer than the five second video and the break's wait for its close button. The
        // game stands still meanwhile, so none of it counts as play.
        game.Seconds(6f);
        Assert.True(game.Network.Close());
        game.Frames(1);
    }

    [Theory]
    // first fare delivered, seconds of play before the break, whether a break shows
    [InlineData(false, 600f, false)]   // before the first fare: never
    [InlineData(true, 200f, false)]    // within 4 minutes of the launch
    [InlineData(true, 245f, true)]
    public void A_break_fills_only_after_the_first_fare_and_four_minutes_of_play(bool fare, float played, bool shows)
    {
        var game = Paced();
        if (fare) game.Context.Profile.MarkFirstFareDelivered();
        // The opening load has long finished by then, so an empty result comes from pacing and not
        // from a missing advert.
        game.Seconds(played);
        Assert.Equal(shows ? AdKind.ServiceBreak : null, Break(game));
        // a break held back is the Part's no-fill path: nothing shows and a load starts
        Assert.Equal(shows ? 1 : 0, game.App.Log.Entries.Count(e => e.Message == "Advert shown: break"));
    }

    [Fact]
    public void The_four_minutes_count_from_the_last_advert_of_any_kind_and_only_while_the_game_runs()
    {
        var game = Paced();
        game.Context.Profile.MarkFirstFareDelivered();
        game.Seconds(245f);
        Assert.Equal(AdKind.ServiceBreak, Break(game));
        CloseAdvert(game);

        game.Seconds(200f);
        Assert.Null(Break(game));                       // within 4 minutes after closing
        Assert.Null(Break(game));                       // two pauses in a row: still nothing
        game.App.Time.TimeScale = 0f;                   // a pause panel left standing is not play
        // 200 + 120 s would pass the limit if paused time counted. It does not, so the 45 s below
        // bring the count to 245.
        game.Seconds(120f);
        Assert.Null(Break(game));
        game.App.Time.TimeScale = 1f;
        game.Seconds(45f);
        Assert.Equal(AdKind.ServiceBreak, Break(game));
        CloseAdvert(game);

        // a rewarded video is never held back (no fare needed, no wait) but starts the count again
        game.Seconds(245f);
        game.Ads.ShowRewardedAd();
        Assert.Equal(AdKind.RewardedVideo, game.Network.Showing?.Kind);
        CloseAdvert(game);
        game.Seconds(10f);
        // 245 + 10 s would be enough for a break, so null here shows that the video restarted the
        // count.
        Assert.Null(Break(game));
    }

    [Fact]
    public void A_rewarded_video_before_the_first_fare_shows_and_every_advert_logs_one_line()
    {
        var game = Paced();
        game.Seconds(AdGame.Delay + 0.05f);
        game.Ads.ShowRewardedAd();
        Assert.Equal(AdKind.RewardedVideo, game.Network.Showing?.Kind);
        CloseAdvert(game);
        // Single fails on none as well as on two, so one advert must leave exactly one such line.
        Assert.Single(game.App.Log.Entries, e => e.Message.StartsWith("Advert shown: ", StringComparison.Ordinal));
        Assert.Contains(game.App.Log.Entries, e => e.Message == "Advert shown: video");
    }

    [Fact]
    public void Testers_switch_the_pacing_off()
    {
        var settings = AdNetworkSettings.Parse("nopace,delay=0.5", AdNetworkSettings.Default, out _)!;
        Assert.False(settings.Paced);
        var game = new AdGame(settings);
        game.Seconds(AdGame.Delay + 0.05f);
        // No fare is delivered and barely half a second is played, yet the break shows.
        Assert.Equal(AdKind.ServiceBreak, Break(game));
    }
}
