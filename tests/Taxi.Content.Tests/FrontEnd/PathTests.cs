using Taxi.Game.Driving;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.FrontEnd;

namespace Taxi.Content.Tests.FrontEnd;

/// <summary>Whole ways through the front end with one kind of input each, and a newcomer's first evening.</summary>
public class PathTests
{
    private static void UntilGameplay(MenuRun run)
    {
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        Assert.True(run.Runner.RunUntil(() => run.Scene == GameContext.GameplayScene, LoadingScreenSeconds));
    }

    private const float LoadingScreenSeconds = 4f;

    [Fact]
    public void The_keyboard_alone_registers_and_starts_level_one()
    {
        var run = new MenuRun();
        run.Type("Kay");                     // the name field has the focus as the panel opens
        run.Tap(Key.Enter);                  // done typing
        run.Tap(Key.Down);
        Assert.Equal("Continue", run.FocusedName);
        run.Tap(Key.Enter);
        Assert.Equal("Kay", run.Profile.PlayerName);
        run.Settle();
        Assert.Equal("Career", run.FocusedName);
        run.Tap(Key.Enter);
        run.Settle();
        Assert.Equal("Notice OK", run.FocusedName);   // the one-time notice holds the focus
        run.Tap(Key.Enter);
        run.Settle();
        Assert.Equal("Level 1", run.FocusedName);
        run.Tap(Key.Right);
        run.Tap(Key.Enter);                  // level 2 is locked: nothing happens
        Assert.Equal(GameContext.MainMenuScene, run.Scene);
        run.Tap(Key.Left);
        run.Tap(Key.Enter);
        UntilGameplay(run);
        Assert.Equal((0, 0), (run.Profile.GameMode, run.Profile.LevelNumber));
    }

    [Fact]
    public void The_gamepad_alone_registers_with_the_letter_picker_and_starts_a_time_trial()
    {
        var run = new MenuRun();
        run.Pad(GamepadButton.South);        // opens the letter picker on the name field
        run.Runner.Step();
        Assert.NotNull(LetterPicker.Current(UiSystem.Of(run.App)));
        Assert.Equal("Key a", run.FocusedName);
        run.Pad(GamepadButton.South);
        run.Pad(GamepadButton.DPadRight);
        run.Pad(GamepadButton.South);
        foreach (var b in new[] { GamepadButton.DPadDown, GamepadButton.DPadDown, GamepadButton.DPadDown, GamepadButton.DPadRight, GamepadButton.DPadRight, GamepadButton.DPadRight })
            run.Pad(b);
        Assert.Equal("Done", run.FocusedName);
        run.Pad(GamepadButton.South);
        run.Runner.Step();
        Assert.Equal("Name input", run.FocusedName);
        run.Pad(GamepadButton.DPadDown);
        run.Pad(GamepadButton.South);
        Assert.Equal("ab", run.Profile.PlayerName);
        run.Settle();

        // Back opens the quit panel with the focus on No; south on No closes it again
        run.Pad(GamepadButton.Back);
        run.Settle();
        Assert.Equal("Quit no", run.FocusedName);
        run.Pad(GamepadButton.South);
        run.Settle();
        Assert.False(run.Menu.Menu.QuitGamePanel.IsForward);

        run.Pad(GamepadButton.DPadDown);
        Assert.Equal("Time Trial", run.FocusedName);
        run.Pad(GamepadButton.South);
        UntilGameplay(run);
        Assert.Equal(1, run.Profile.GameMode);
    }

    [Fact]
    public void A_newcomer_registers_hires_a_car_plays_level_one_and_comes_back_to_the_menu()
    {
        var run = new MenuRun(smallGameplay: false);
        run.Type("Nell");
        run.Click("Continue");
        run.Settle();
        Assert.Equal(5, run.Profile.Pounds);

        run.Click("Garage");
        run.Settle();
        Assert.Equal(GaragePanel.FreeCar, run.Menu.Garage.ShownCar);     // the newcomer's own car, the free starter
        run.Click("Previous car");          // the sports car: far beyond a newcomer's 5 pounds
        run.Click("Hire");
        Assert.True(run.Menu.Garage.ErrorMessage.ActiveSelf);
        run.Click("Money OK");
        run.Click("Next car");
        run.Click("Hire");
        run.Settle();
        Assert.Equal((5, 5), (run.Profile.SelectedCar, run.Profile.Pounds));

        run.Click("Career");
        run.Settle();
        run.Click("Notice OK");
        run.Click("Level 1");
        UntilGameplay(run);
        run.Runner.Press(Key.Up);            // drive for a few seconds
        run.Runner.RunSeconds(3f);
        run.Runner.Release(Key.Up);

        var hud = run.App.FindFirst<GameplayHud>()!;
        Assert.Equal(0, run.App.Game().Profile.LevelNumber);
        hud.PauseGameButton();
        run.Runner.Step();
        Assert.Equal(0f, run.App.Time.TimeScale);
        hud.GoToMainMenu();                      // the pause's way back to the menu
        run.Runner.Step(2);
        Assert.Equal(GameContext.LoadingScene, run.Scene);
        Assert.Equal(1f, run.App.Time.TimeScale);   // the loading screen lifts the pause
        Assert.True(run.Runner.RunUntil(() => run.Scene == GameContext.MainMenuScene, LoadingScreenSeconds));
        run.Settle();
        Assert.False(run.Menu.Registration.PanelTween.IsForward);
        Assert.Equal("Nell", run.Menu.Menu.PlayerName.Text);
        Assert.Equal(2, run.Analytics.Names.Count(n => n == "Game_Start"));   // every visit of the menu
        Assert.True(run.Menu.Garage.Cars[5].GameObject.ActiveSelf);
        Assert.Equal("Career", run.FocusedName);
    }
}
