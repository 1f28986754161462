/*
 * Checks the main menu: which levels are locked, what starts a game, how the back key and the quit
 * question behave, and what the links, adverts and camera do. Each test seeds a profile through
 * MenuRun, then either clicks controls by name or calls the menu's own methods. Starting a game is
 * recognised by the loading scene together with the mode and level written to the profile.
 * Analytics, opened links and advert breaks are read from recorders, so their order and number can
 * be checked.
 */
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.FrontEnd;
using Taxi.Game.State;

namespace Taxi.Content.Tests.FrontEnd;

public class MainMenuTests
{
    /// <summary>
    /// Shared seed for a returning player; it is passed directly or called first inside a longer
    /// seed.
    /// </summary>
    private static void Registered(Profile p) { p.MarkRegistered(); p.PlayerName = "Ann"; }

    [Fact]
    public void A_fresh_profile_shows_nine_locks_zero_scores_no_name_and_only_level_one_starts()
    {
        var run = new MenuRun();
        var m = run.Menu.Menu;
        // The nine locks belong to levels 2 to 10, since level 1 has none.
        Assert.All(m.Locks, l => Assert.True(l.ActiveSelf));
        Assert.Equal("Career Score : 0 Seconds", m.CareerScore.Text);
        Assert.Equal("Time Trial Score : 0 Points", m.TimeTrialScore.Text);
        Assert.Equal("", m.PlayerName.Text);
        Assert.Single(m.Adverts, a => a.ActiveSelf);

        // Level 2 is locked, so the call must neither leave the menu nor write a game mode.
        m.SelectLevel02();
        run.Runner.Step();
        Assert.Equal(GameContext.MainMenuScene, run.Scene);
        Assert.False(run.Store.HasKey(ProfileKeys.GameMode));

        m.SelectLevel01();
        run.Runner.Step();
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        // The loading scene comes first and takes the scene to open from LevelToLoad.
        Assert.Equal(GameContext.GameplayScene, run.App.Game().LevelToLoad);
        // The stored level number counts from zero, so level 1 is 0.
        Assert.Equal((0, 0), (run.Profile.GameMode, run.Profile.LevelNumber));
    }

    [Theory]
    [InlineData(4, 1, new[] { 5 })]          // each level depends only on its own predecessor
    [InlineData(9, 1, new[] { 10 })]
    [InlineData(3, 2, new int[0])]           // only 1 counts as completed
    public void Level_locks_follow_the_predecessor_key(int level, int value, int[] unlocked)
    {
        // One key alone is written: completing level 4 opens 5 while 2, 3 and 4 stay locked.
        var run = new MenuRun(p => { Registered(p); p.Store.SetInt(ProfileKeys.Level(level), value); });
        var m = run.Menu.Menu;
        for (int n = 2; n <= 10; n++)
        {
            bool open = unlocked.Contains(n);
            // Locks begin at level 2, so level 5 is Locks[3].
            Assert.Equal(!open, m.Locks[n - 2].ActiveSelf);
            Assert.Equal(open, m.IsUnlocked(n));
        }
        if (unlocked.Length == 0) return;
        // The operations begin at level 1, so level 5 is at index 4, the same number that is then
        // stored as LevelNumber.
        m.LevelOperations()[unlocked[0] - 1]();
        run.Runner.Step();
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        Assert.Equal(unlocked[0] - 1, run.Profile.LevelNumber);
    }

    [Fact]
    public void The_back_key_opens_the_quit_panel_over_level_select_while_the_icon_goes_back()
    {
        var run = new MenuRun(Registered);
        var m = run.Menu.Menu;
        run.Click("Career");
        // the icon pressed while level select is still fading in asks to quit
        run.Click("Back icon");
        Assert.True(m.QuitGamePanel.IsForward);
        run.Click("Quit no");
        run.Settle();
        Assert.False(m.QuitGamePanel.IsForward);
        // Answering no lets the interrupted fade finish, leaving level select fully shown.
        Assert.Equal(1f, m.CareerModePanel.Value);

        run.Tap(Key.Escape);
        Assert.True(m.QuitGamePanel.IsForward);
        Assert.True(m.CareerModePanel.IsForward);   // still in level select
        run.Click("Quit no");
        run.Settle();

        // With level select fully shown, the same icon now goes back instead of asking to quit.
        run.Click("Back icon");
        run.Settle();
        Assert.False(m.CareerModePanel.IsForward);
        Assert.True(m.MainMenuButtons.IsForward);
        Assert.True(m.QuitIcon.ActiveSelf);
        Assert.False(m.BackIcon.ActiveSelf);
        Assert.False(m.QuitGamePanel.IsForward);

        run.Click("Quit icon");
        run.Settle();
        run.Click("Quit yes");
        Assert.True(run.App.QuitRequested);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("Career")]
    [InlineData("Garage")]
    [InlineData("Settings")]
    [InlineData("Leaderboard")]
    [InlineData("How to play")]
    public void The_back_key_asks_to_quit_and_takes_one_break_over_any_panel(string open)
    {
        // Filled in by the services callback while MenuRun is being built, so it is set before the
        // first use below.
        CountingAdverts ads = null!;
        // The mode notice is marked as seen because the first click on Career would otherwise
        // raise it.
        var run = new MenuRun(p => { Registered(p); p.MarkGameModeNotificationSeen(); }, services: app => ads = CountingAdverts.Install(app));
        var m = run.Menu.Menu;
        if (open != "menu") { run.Click(open); run.Settle(); }
        // Counted just before the key, so a break taken while the panel opened is not mistaken for
        // the key's own.
        int breaks = ads.Breaks;
        Assert.False(m.QuitGamePanel.IsForward);
        run.Tap(Key.Escape);
        Assert.True(m.QuitGamePanel.IsForward, $"the quit question over {open}");
        Assert.Equal(breaks + 1, ads.Breaks);
        Assert.False(run.App.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_quit_question_means_no_and_a_locked_level_says_why()
    {
        var run = new MenuRun(p => { p.PlayerName = "Ada"; p.MarkRegistered(); });
        var m = run.Menu.Menu;
        run.Tap(Key.Escape);
        Assert.True(m.QuitGamePanel.IsForward);
        // The same key closes the question it opened, and the application does not quit.
        run.Tap(Key.Escape);
        Assert.False(m.QuitGamePanel.IsForward);
        Assert.False(run.App.QuitRequested);

        run.Click("Career");
        run.Settle();
        // No level has been completed in this profile, so level 4 is refused and the toast names
        // level 3 as the one to finish.
        m.SelectLevel04();
        Assert.Equal(GameContext.MainMenuScene, run.Scene);
        run.Runner.Step();
        Assert.Equal("Finish level 3 to open level 4", UiSystem.Of(run.App).Toast.Text);
    }

    [Fact]
    public void Time_trial_keeps_the_career_level_and_marks_the_mode_notice_once()
    {
        // Career level 6 is seeded so that a time trial overwriting it would show.
        var run = new MenuRun(p => { Registered(p); p.LevelNumber = 6; });
        run.Click("Time Trial");
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        Assert.Equal(GameContext.GameplayScene, run.App.Game().LevelToLoad);
        Assert.Equal((1, 6), (run.Profile.GameMode, run.Profile.LevelNumber));
        Assert.True(run.Profile.GameModeNotificationSeen);

        // back at the menu the notice never comes again, not even for level select
        Assert.Equal(["Game_Start", "TimeTrail_Mode_Selected"], run.Analytics.Names);

        var again = new MenuRun(p => { Registered(p); p.MarkGameModeNotificationSeen(); });
        again.Click("Career");
        Assert.Equal(["Game_Start", "Career_Mode_Selected"], again.Analytics.Names);
        Assert.All(again.Analytics.Events, e => Assert.Empty(e.Parameters));
        Assert.Equal(0f, again.Menu.Notice.NotificationsPanel.Alpha);

        // A third profile that has not seen the notice: it appears on the first choice of Career
        // and goes when confirmed.
        var first = new MenuRun(Registered);
        first.Click("Career");
        Assert.Equal(1f, first.Menu.Notice.GameModeNotification.Alpha);
        first.Click("Notice OK");
        Assert.Equal(0f, first.Menu.Notice.NotificationsPanel.Alpha);
    }

    [Fact]
    public void Name_and_scores_show_and_links_open_their_own_address()
    {
        var run = new MenuRun(p => { Registered(p); p.CareerScore = 345; p.TimeTrialBestScore = 120; });
        var m = run.Menu.Menu;
        Assert.Equal("Ann", m.PlayerName.Text);
        Assert.Equal("Time Trial Score : 120 Points", m.TimeTrialScore.Text);
        Assert.Equal("Career Score : 345 Seconds", m.CareerScore.Text);
        run.Click("Link Privacy");
        run.Click("Link Rate us");
        // Links are recorded in the order they were clicked.
        Assert.Equal([m.PrivacyPolicyLink, m.RateUsLink], run.Links.Opened);
        // every link is a page of the service in use, and opening one says so
        string service = Taxi.Game.Online.Leaderboards.OnlineSettingsOf(run.App).BaseAddress;
        var links = new[] { m.RateUsLink, m.MarlowTaxiLink, m.PrivacyPolicyLink, m.FacebookLink, m.TwitterLink, m.GooglePlusLink, m.MoreGamesLink };
        Assert.All(links, a => Assert.StartsWith(service + "/", a));
        run.Runner.Step();
        // The toast names the first link opened even though a second followed. The slice drops the
        // scheme: a separator at position 5 makes the text start at position 8.
        Assert.Equal(Taxi.Game.Online.OutboundLinks.OpenedToast + m.PrivacyPolicyLink[(m.PrivacyPolicyLink.IndexOf("://") + 3)..], Taxi.Engine.UI.UiSystem.Of(run.App).Toast.Text);
    }

    [Fact]
    public void A_gamepad_right_stick_turns_the_menu_camera()
    {
        var run = new MenuRun(Registered);
        var cam = run.Menu.Camera;
        float before = cam.Yaw;
        // The axis stays pushed for all 30 frames and is then released.
        run.App.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        run.Runner.Step(30);
        run.App.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.True(cam.Yaw - before > 50f, $"turned {cam.Yaw - before} degrees");
        Assert.Equal(0f, cam.IdleSpin);     // a turning camera does not spin by itself
    }

    [Fact]
    public void A_drag_across_the_window_turns_the_menu_camera_half_round_and_a_wheel_notch_zooms_a_tenth()
    {
        var run = new MenuRun(Registered);
        var cam = run.Menu.Camera;
        var input = run.App.Input;
        var at = new System.Numerics.Vector2(640, 360);
        float before = cam.Yaw;
        input.SetTouches([new Touch(1, at, System.Numerics.Vector2.Zero, TouchPhase.Began)]);
        run.Runner.Step();
        for (int i = 0; i < 64; i++)      // 64 frames of 20 pixels: the whole 1280-pixel window
        {
            // The touch position never changes; the camera is turned by the movement reported in
            // each frame.
            input.SetTouches([new Touch(1, at, new System.Numerics.Vector2(20, 0), TouchPhase.Moved)]);
            run.Runner.Step();
        }
        input.ClearTouches();
        run.Runner.Step();
        // A full window width should give about 180 degrees, with 10 allowed either way.
        Assert.InRange(cam.Yaw - before, 170f, 190f);

        float distance = cam.DesiredDistance;
        input.AddScroll(-1f);             // one notch back
        run.Runner.Step();
        // One notch back multiplies the distance by 1.1, so 5 would become 5.5.
        Assert.Equal(distance * 1.1f, cam.DesiredDistance, 2);
    }

    [Fact]
    public void Each_visit_of_the_menu_shows_one_of_its_adverts_drawn_afresh()
    {
        var run = new MenuRun(Registered);
        var counts = new int[run.Menu.Menu.Adverts.Length];
        for (int visit = 0; visit < 60; visit++)
        {
            // The first visit is the menu that MenuRun already opened; later ones load the scene
            // again and allow two frames for it.
            if (visit > 0)
            {
                run.App.Scenes.LoadScene(GameContext.MainMenuScene);
                run.Runner.Step(2);
            }
            var shown = run.Menu.Menu.Adverts.Select((a, i) => (a, i)).Where(x => x.a.ActiveSelf).ToArray();
            Assert.Single(shown);
            counts[shown[0].i]++;
        }
        Assert.Equal(3, counts.Length);
        // An even draw gives 20 of 60 visits to each of three adverts; the wide range leaves room
        // for chance.
        Assert.All(counts, c => Assert.InRange(c, 10, 30));
    }
}
