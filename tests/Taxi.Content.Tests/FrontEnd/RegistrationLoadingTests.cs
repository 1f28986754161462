/*
 * Covers the way into the game: the registration panel of the menu, then the loading screen
 * between scenes. Registration tests type a name, press Continue and compare the panel's labels
 * with what reached the profile and its store. Loading tests enter the loading scene, by choosing
 * a level or by loading it directly, and must step frames before FindFirst can return its
 * LoadingScreen. Scene changes rebuild these objects, so handles are fetched again after each one.
 */
using Taxi.Game.Ads;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.FrontEnd;
using Taxi.Game.State;

namespace Taxi.Content.Tests.FrontEnd;

public class RegistrationTests
{
    [Fact]
    public void Continue_stores_name_identifier_and_exactly_five_pounds()
    {
        // Registration sets the money and does not add to it: the 250 pounds must end as 5, not
        // 255.
        var run = new MenuRun(p => p.Pounds = 250);   // money but never registered
        var r = run.Menu.Registration;
        Assert.True(r.PanelTween.IsForward);
        Assert.Equal(5, r.Code.Length);
        Assert.All(r.Code, c => Assert.Contains(c, "123456789abcdefghijklmnopqrstuvwxyz"));
        Assert.Equal("User ID : -" + r.Code, r.PlayerId.Text);     // the field's caption is no part of it

        run.Type("Bob");
        Assert.Equal("User ID : Bob-" + r.Code, r.PlayerId.Text);
        run.Click("Continue");
        Assert.True(run.Profile.IsRegistered);
        Assert.Equal((5, "Bob", "Bob-" + r.Code), (run.Profile.Pounds, run.Profile.PlayerName, run.Profile.PlayerId));
        Assert.False(r.PanelTween.IsForward);
        Assert.Equal("Bob", run.Menu.Menu.PlayerName.Text);

        // the next visit of the menu leaves the panel away
        var again = new MenuRun(p => { p.MarkRegistered(); });
        // This run has a store of its own, so the registered mark set before the menu starts is
        // what keeps the panel away.
        Assert.False(again.Menu.Registration.PanelTween.IsForward);
    }

    [Fact]
    public void Enter_in_the_name_field_continues_and_on_an_empty_field_asks_for_a_name()
    {
        var run = new MenuRun();
        run.Tap(Key.Enter);   // nothing typed yet: the field starts focused, so Enter reaches it
        Assert.True(run.Menu.Registration.ErrorMessage.ActiveSelf);
        Assert.False(run.Profile.IsRegistered);
        run.Click("Name OK");

        // Typed text goes to whichever field has the focus, so the focus is put back on the name
        // after the message is dismissed.
        run.Menu.NameInput.Focus();
        run.Type("Ann");
        run.Tap(Key.Enter);
        Assert.True(run.Profile.IsRegistered);
        Assert.Equal("Ann", run.Profile.PlayerName);
        run.Settle();
        Assert.Equal(0f, run.Menu.Registration.PanelTween.Value, 2);
    }

    [Fact]
    public void Every_menu_start_draws_a_new_code_from_the_whole_alphabet()
    {
        var run = new MenuRun();
        var first = run.Menu.Registration.Code;
        run.App.Scenes.LoadScene(GameContext.MainMenuScene);
        // The reload needs frames to take effect, and only then is the Registration handle read
        // again; the earlier one belongs to the old menu.
        run.Runner.Step(2);
        var r = run.Menu.Registration;
        Assert.Equal(5, r.Code.Length);
        Assert.NotEqual(first, r.Code);

        var codes = new List<string>();
        for (int i = 0; i < 80; i++)
        {
            // Cleared first, so the length check below counts only what this one call produced.
            r.Code = "";
            r.GenerateCode();
            codes.Add(r.Code);
        }
        Assert.All(codes, c => Assert.Equal(5, c.Length));
        // With 35 characters in 5 places there are about 52.5 million codes, so a repeat among 80
        // draws would point to a poor draw rather than bad luck.
        Assert.Equal(codes.Count, codes.Distinct().Count());
        var letters = string.Concat(codes).GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(35, letters.Count);                      // 1 to 9 and a to z all come up
        // 80 codes of 5 make 400 characters, about 11 for each of the 35. The range is wide enough
        // for chance but catches a character that is heavily favoured or nearly left out.
        Assert.All(letters.Values, n => Assert.InRange(n, 2, 30));
    }

    [Fact]
    public void The_identifier_is_the_name_a_dash_and_the_code()
    {
        var run = new MenuRun();
        var r = run.Menu.Registration;
        // Set before typing, because the label is expected to pick up the current code when the
        // name changes.
        r.Code = "k3z9a";
        run.Type("Bob");
        Assert.Equal("User ID : Bob-k3z9a", r.PlayerId.Text);
        run.Click("Continue");
        Assert.Equal("Bob-k3z9a", run.Profile.PlayerId);
    }

    [Theory]
    [InlineData("", null)]                        // nothing typed: the label shows the caption
    [InlineData("click to type", null)]           // typing the caption itself is no name either
    [InlineData("    ", null)]                    // nor are spaces alone
    [InlineData("  Bob  ", "Bob")]                // a name is trimmed
    [InlineData("Zoë £5", "Zoë £5")]              // accents and the pound sign are the font's own
    [InlineData("Bo\u2603b", "Bob")]              // a snowman the font cannot draw stays out
    [InlineData("\U0001F600Ann", "Ann")]          // so does a face outside the basic plane (two UTF-16 halves)
    public void Names_are_trimmed_refuse_what_the_font_cannot_draw_and_an_empty_one_shows_the_message(string typed, string? stored)
    {
        var run = new MenuRun();
        var r = run.Menu.Registration;
        run.Type(typed);
        // Without a usable name the label keeps the dash and the code alone, as in "User ID :
        // -k3z9a".
        Assert.Equal("User ID : " + (stored ?? "") + "-" + r.Code, r.PlayerId.Text);
        // The limit separates the rows with refused characters from the rest: the snowman is
        // 0x2603 and both halves of the face lie above 0xD000, while ë and £ are below 0x100 and
        // expect no message.
        if (typed.Any(c => c > 0x2000)) Assert.Equal(RegistrationPanel.RefusedCharacterText, UiSystem.Of(run.App).Toast.Text);
        run.Click("Continue");
        if (stored == null)
        {
            Assert.True(r.ErrorMessage.ActiveSelf);
            // A refused name must leave no trace: had either key been written, the next launch
            // could take the player for registered or paid.
            Assert.False(run.Store.HasKey(ProfileKeys.FirstTime));
            Assert.False(run.Store.HasKey(ProfileKeys.Pounds));
            run.Click("Name OK");
            Assert.False(r.ErrorMessage.ActiveSelf);
            return;
        }
        Assert.Equal((stored, stored + "-" + r.Code), (run.Profile.PlayerName, run.Profile.PlayerId));
        Assert.Equal(GaragePanel.FreeCar, run.Profile.SelectedCar);        // a new player starts in the free starter
        run.Settle();
        // the plinth shows it straight away, not the car of slot 0 the menu opened with
        Assert.Equal([GaragePanel.FreeCar], run.Menu.Garage.Cars.Select((c, i) => (c, i)).Where(x => x.c.GameObject.ActiveSelf).Select(x => x.i));
        run.Click("Garage");                                             // and the garage opens on it
        run.Settle();
        Assert.Equal((GaragePanel.FreeCar, "Select"), (run.Menu.Garage.ShownCar, run.Menu.Garage.SelectButtonLabel.Text));
    }

    [Fact]
    public void The_reset_name_is_case_sensitive_and_the_reset_wipes_everything_and_quits()
    {
        var lower = new MenuRun();
        lower.Type("brisketvolta628");
        lower.Click("Continue");
        Assert.Equal("brisketvolta628", lower.Profile.PlayerName);

        // Money and a finished level give the wipe something to erase; an untouched profile would
        // prove little.
        var run = new MenuRun(p => { p.Pounds = 40; p.SetLevelCompleted(3); });
        run.Type(RegistrationPanel.ResetName);
        run.Click("Continue");
        // Continue with the reset name only opens the confirmation. The player stays unregistered
        // and the panel stays up until Reset is clicked, which does the wiping and quitting.
        Assert.False(run.Profile.IsRegistered);
        Assert.Equal(1f, run.Menu.Registration.ResetPanel.Alpha);
        Assert.True(run.Menu.Registration.PanelTween.IsForward);
        run.Click("Reset");
        Assert.Equal(0, run.Store.Count);
        Assert.True(run.App.QuitRequested);

        // the next launch is a first run: registration again, default settings, no levels, no money
        var next = new MenuRun(store: run.Store);
        // The wiped store is handed over to a second app, so whatever the reset had missed would
        // show up here.
        Assert.True(next.Menu.Registration.PanelTween.IsForward);
        Assert.Equal((1, 1f, 0), (next.Profile.SelectedQuality, next.Profile.Volume, next.Profile.Pounds));
        Assert.All(next.Menu.Menu.Locks, l => Assert.True(l.ActiveSelf));
    }
}

public class LoadingScreenTests
{
    /// <summary>
    /// Takes a registered player to the loading scene by choosing level 1. It returns as soon as
    /// the screen exists, before that screen has run a frame of its own, so a test can still change
    /// its timer or watch the first frame.
    /// </summary>
    private static MenuRun ToLoading(out LoadingScreen screen)
    {
        var run = new MenuRun(p => p.MarkRegistered());
        run.Menu.Menu.SelectLevel01();
        run.Runner.Step();
        screen = run.App.FindFirst<LoadingScreen>()!;
        return run;
    }

    [Fact]
    public void Texts_step_every_two_seconds_and_stop_at_the_last()
    {
        var run = ToLoading(out var screen);
        screen.LoadingTimer = 100f;   // keep the screen up
        var seen = new List<string>();
        run.Runner.RunSeconds(1f);   // read halfway between the changes: at 1, 3, 5 ... seconds
        // Seven readings, at 1, 3, 5 and so on up to 13 seconds, each midway between two changes
        // so that a frame of drift cannot alter the text read.
        for (int s = 0; s < 14; s += 2)
        {
            seen.Add(screen.LoadingLabel.Text);
            run.Runner.RunSeconds(2f);
        }
        var texts = screen.LoadingValues;
        // The expected list is padded with the last text up to seven: five texts, say, would be
        // followed by two repeats. More than seven texts would make the repeat count negative and
        // throw, so the loop must grow with them.
        Assert.Equal(texts.Concat(Enumerable.Repeat(texts[^1], 7 - texts.Length)), seen);
    }

    [Fact]
    public void The_target_is_activated_at_nine_tenths_and_never_before_the_wait_and_the_bar_moves_from_the_first_frame()
    {
        var run = ToLoading(out var screen);
        Assert.Equal(2, screen.LoadingTimer, 3);
        run.Runner.Step();                                              // the loading screen's first frame
        Assert.True(screen.LoadingFillBar.FillAmount > 0f, "the bar is moving on the first frame");
        var fills = new List<float>();
        // Stops a tenth of a second before the timer runs out, so the checks that follow see the
        // last moments of the wait, with no load begun.
        while (run.App.Time.UnscaledSeconds < screen.LoadingTimer - 0.1f) { run.Runner.Step(); fills.Add(screen.LoadingFillBar.FillAmount); }
        Assert.False(screen.LoadStarted);
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        Assert.InRange(fills[^1], 0.3f, LoadingScreen.WaitShare);       // most of the way through the wait's share
        // The bar is sampled inside the condition, so the fills go on through the load and up to
        // the scene change.
        Assert.True(run.Runner.RunUntil(() => { fills.Add(screen.LoadingFillBar.FillAmount); return run.Scene == GameContext.GameplayScene; }, 1f));
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First), "the bar never goes back");
        // Pairs each fill with the next one; the step between them may be at most what BarSpeed
        // covers in a thirtieth of a second.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second - p.First <= LoadingScreen.BarSpeed / 30f), "the bar glides, never jumps");
        Assert.True(run.App.Time.UnscaledSeconds >= screen.LoadingTimer);
    }

    [Fact]
    public void The_load_goes_on_behind_an_advert_and_the_next_scene_waits_only_for_the_card_to_close()
    {
        var run = new MenuRun(p => p.MarkRegistered());
        var network = run.App.Services.Get<HouseAdNetwork>();
        // With pacing on, a player who has not yet delivered a fare is shown no advert, and this
        // profile is only marked as registered.
        network.Settings = network.Settings with { Paced = false };
        // frames as the window runs them: the game's own only while no advert covers it
        void Host(float seconds)
        {
            // Stepping the runner directly would advance the game even under a card. The count is
            // whole frames at 60 a second, so 1.5 seconds makes 90.
            for (int i = 0; i < (int)(seconds * 60f); i++) HouseAdNetwork.RunFrame(run.App, 1f / 60f);
        }
        Host(2f);   // the first interstitial has loaded
        run.Menu.Menu.SelectLevel01();
        Host(1.5f);
        Assert.Equal(AdKind.Interstitial, network.Showing?.Kind);   // one second in
        var screen = run.App.FindFirst<LoadingScreen>()!;

        Host(4f);   // the player leaves the card up
        Assert.True(screen.LoadStarted && screen.PendingLoad!.Progress >= 0.9f, "the load went on behind the card");
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        // True means that the card really closed, so the scene change after it can be put down to
        // the closing.
        Assert.True(network.Close());
        Host(0.1f);
        // Six frames are enough because the load was already waiting at nine tenths; a load begun
        // only now would be late.
        Assert.Equal(GameContext.GameplayScene, run.Scene);
    }

    [Fact]
    public void The_advert_card_opens_its_own_address_and_before_anyone_writes_a_target_scene_three_loads()
    {
        var run = new MenuRun(p => p.MarkRegistered());
        Assert.Equal(3, run.App.Game().LevelToLoad);
        // Gives the default target a small scene to arrive in. Loading the loading scene directly,
        // not through a level button, is what leaves that default unwritten.
        run.App.Scenes.Register(3, "free", s => s.Create("Free marker"));
        run.App.Scenes.LoadScene(GameContext.LoadingScene);
        run.Runner.Step(2);
        var screen = run.App.FindFirst<LoadingScreen>()!;
        Assert.Same(screen.Textures[screen.AdvertIndex], screen.AdImages.Texture);
        screen.OnAdvertClick();
        // One index picks both picture and link, so the address opened must belong to the picture
        // on show.
        Assert.Equal([screen.Links[screen.AdvertIndex]], run.Links.Opened);
        Assert.True(run.Runner.RunUntil(() => run.Scene == 3, 4f));
    }

    [Fact]
    public void Each_loading_screen_shows_a_picture_drawn_afresh()
    {
        // One app makes all 60 visits, so the pictures come from successive draws and not from 60
        // fresh starts.
        var run = new MenuRun(p => p.MarkRegistered());
        var counts = new Dictionary<int, int>();
        int n = 0;
        for (int visit = 0; visit < 60; visit++)
        {
            run.App.Scenes.LoadScene(GameContext.LoadingScene);
            run.Runner.Step(2);
            var screen = run.App.FindFirst<LoadingScreen>()!;
            n = screen.Textures.Length;
            Assert.Same(screen.Textures[screen.AdvertIndex], screen.AdImages.Texture);
            counts[screen.AdvertIndex] = counts.GetValueOrDefault(screen.AdvertIndex) + 1;
        }
        Assert.True(n >= 3, $"{n} pictures");
        Assert.Equal(n, counts.Count);   // every picture comes up, none far more often than the rest
        // The upper bound is three times the even share, in whole numbers: 6 pictures would give
        // 10 visits each and a limit of 30.
        Assert.All(counts.Values, c => Assert.InRange(c, 1, 60 / n * 3));
    }
}
