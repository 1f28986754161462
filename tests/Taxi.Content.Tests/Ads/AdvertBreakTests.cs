/*
 * Counts advert breaks around menu panels, the loading screen and the ways a run pauses or ends.
 * Each test installs a CountingAdverts while its fixture is built, notes the count, plays one
 * action through the interface or the run's state, and expects the count to rise by exactly one.
 * Further checks just before and after the moment catch breaks that come early or twice.
 */
using Taxi.Content.Tests.FrontEnd;
using Taxi.Content.Tests.Gameplay;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Ads;

/// <summary>Every place that takes an advert break asks the advert facade for exactly one, each time.</summary>
public sealed class AdvertBreakTests
{
    /// <summary>
    /// Each name must match a case in the switch below; one without a case would do nothing and
    /// fail on the missing break.
    /// </summary>
    public static TheoryData<string> MenuPlaces => new() { "back key", "quit icon", "leaderboard back", "instructions back", "garage back" };

    [Theory]
    [MemberData(nameof(MenuPlaces))]
    public void Leaving_a_menu_panel_takes_one_break_each_time(string place)
    {
        CountingAdverts ads = null!;
        // The services callback fills ads while the fixture is set up, so ads may be read only
        // after this line.
        var run = new MenuRun(p => { p.MarkRegistered(); p.MarkGameModeNotificationSeen(); }, services: app => ads = CountingAdverts.Install(app));
        // The second pass catches a break that is granted only the first time a panel is left.
        for (int time = 1; time <= 2; time++)
        {
            int before = ads.Breaks;
            switch (place)
            {
                case "back key": run.Tap(Key.Escape); run.Settle(); run.Click("Quit no"); break;
                case "quit icon": run.Click("Quit icon"); run.Settle(); run.Click("Quit no"); break;
                // The check in the middle shows that opening the panel costs no break, so the one
                // counted later belongs to leaving it.
                case "leaderboard back": run.Click("Leaderboard"); run.Settle(); Assert.Equal(before, ads.Breaks); run.Click("Leaderboard back"); break;
                case "instructions back": run.Click("How to play"); run.Settle(); Assert.Equal(before, ads.Breaks); run.Click("Instructions back"); break;
                case "garage back": run.Click("Garage"); run.Settle(); Assert.Equal(before, ads.Breaks); run.Click("Garage back"); break;
            }
            run.Settle();
            Assert.True(ads.Breaks == before + 1, $"{place}, time {time}: {ads.Breaks - before} breaks");
        }
        Assert.Equal(0, ads.RewardedAsks);
    }

    [Fact]
    public void The_loading_screen_takes_one_break_a_second_after_it_starts()
    {
        CountingAdverts ads = null!;
        var run = new MenuRun(p => p.MarkRegistered(), services: app => ads = CountingAdverts.Install(app));
        run.Menu.Menu.SelectLevel01();
        run.Runner.Step();
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        int before = ads.Breaks;
        // The two runs bracket the moment: no break at 0.9 s, one by 1.1 s.
        run.Runner.RunSeconds(0.9f);
        Assert.Equal(before, ads.Breaks);
        run.Runner.RunSeconds(0.2f);
        Assert.Equal(before + 1, ads.Breaks);
        // The count is checked again once gameplay has loaded, so the change of scene must not add
        // a break.
        Assert.True(run.Runner.RunUntil(() => run.Scene == GameContext.GameplayScene, 4f));
        Assert.Equal(before + 1, ads.Breaks);
    }

    public static TheoryData<string> RunPlaces => new() { "pause button", "P key", "game over", "results", "extra time declined" };

    [Theory]
    [MemberData(nameof(RunPlaces))]
    public void Pausing_or_ending_a_run_takes_one_break(string place)
    {
        CountingAdverts ads = null!;
        var run = new RunFixture(p => p.LevelNumber = 2, services: app => ads = CountingAdverts.Install(app));
        run.Frames(2);
        int before = ads.Breaks;
        switch (place)
        {
            case "pause button": run.Click("Pause"); run.Frames(2); break;
            case "P key": run.Tap(Key.P); break;
            case "game over":
                // With OverCounter at 0 the game-over panel follows directly; the declined case
                // below sets 1, which brings up the offer of extra time first.
                run.Run.OverCounter = 0;
                run.Run.GameOver = true;
                run.Seconds(1.9f);
                Assert.Equal(before, ads.Breaks);   // the panel and its break come 2 s after the clock ran out
                run.Seconds(0.2f);
                break;
            case "results": run.Run.LevelComplete = true; run.Frames(3); break;
            case "extra time declined":
                run.Run.OverCounter = 1;
                run.Run.GameOver = true;
                run.Frames(2);
                Assert.Equal(before, ads.Breaks);   // the offer itself is no break
                run.Hud.CancelAdditionalTime();
                // The wait starts over after the refusal, so 2.1 s takes the run just past the
                // panel's delay.
                run.Seconds(2.1f);
                break;
        }
        Assert.True(ads.Breaks == before + 1, $"{place}: {ads.Breaks - before} breaks");
        // Another second must pass without a further break, which catches one asked for on every
        // frame.
        run.Seconds(1f);
        Assert.Equal(before + 1, ads.Breaks);
        if (place is "pause button" or "P key")
        {
            // paused a second time, the break comes again
            run.Hud.ResumeGame();
            run.Frames(2);
            if (place == "P key") run.Tap(Key.P); else { run.Click("Pause"); run.Frames(2); }
            Assert.True(run.Hud.IsPaused);
            Assert.Equal(before + 2, ads.Breaks);
        }
    }
}
