/*
 * Checks two things that start from the main menu: the self-driving show after a minute without
 * input, and the switch for the route line. The show depends on an idle time that input resets and
 * on the main panel being bare, so the tests let more than a minute pass with and without those
 * conditions. Scene changes tell whether it started.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.Scenes;
using Taxi.Content.Tests.FrontEnd;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Navigation;

namespace Taxi.Content.Tests.Navigation;

public class AttractModeTests
{
    [Fact]
    public void A_minute_untouched_on_the_bare_menu_starts_the_autopilot_and_any_key_gives_the_game_back()
    {
        var run = new MenuRun(p => { p.PlayerName = "Ada"; p.MarkRegistered(); });
        var attract = run.App.FindFirst<AttractMode>()!;

        // touching anything starts the wait again
        run.Runner.RunSeconds(40f);
        // Moving the mouse counts as a touch. 40 and 55 seconds add up to 95, so still being on
        // the menu proves that the wait began again; the 6 seconds allowed next carry 55 past 60.
        run.Runner.App.Input.SetMousePosition(new Vector2(300, 200));
        run.Runner.Step();
        Assert.True(attract.Idle < 0.1f);
        run.Runner.RunSeconds(55f);
        Assert.Equal(GameContext.MainMenuScene, run.Scene);

        Assert.True(run.Runner.RunUntil(() => run.Scene == GameScenes.Attract, 6f));
        var taxi = run.App.Services.Get<CityHandles>().Taxi!;
        var start = taxi.Transform.Position;
        run.Runner.RunSeconds(12f);
        // Distance is measured from where the taxi stood once the scene was up, so it shows real
        // driving and not the placing of the car.
        Assert.True(Vector3.Distance(taxi.Transform.Position, start) > 40f, "the autopilot should be driving");
        Assert.True(taxi.GetComponent<Autopilot>()!.Enabled);

        run.Runner.Tap(Key.Space);
        run.Runner.Step();
        Assert.Equal(GameContext.MainMenuScene, run.Scene);
        Assert.NotNull(run.App.FindFirst<AttractMode>());
    }
}

public class AttractModeOnlyFromTheBareMenuTests
{
    [Theory]
    [InlineData("Settings")]
    [InlineData("Leaderboard")]
    [InlineData("Career")]
    [InlineData("registration")]
    public void A_panel_open_or_a_name_being_typed_keeps_the_menu_where_it_is(string open)
    {
        // The registration case leaves the name unset, so the menu itself asks for one and nothing
        // needs clicking.
        var run = new MenuRun(p => { if (open != "registration") { p.PlayerName = "Ada"; p.MarkRegistered(); } });
        if (open != "registration") run.Click(open);
        run.Settle();
        Assert.False(run.Menu.Menu.IsBareMainPanel);
        // 75 seconds is well past the minute that would start the autopilot on a bare menu.
        run.Runner.RunSeconds(75f);
        Assert.Equal(GameContext.MainMenuScene, run.Scene);
    }
}

public class RouteLineSettingTests
{
    [Fact]
    public void The_settings_switch_turns_the_route_line_off_and_on_and_it_starts_on()
    {
        var run = new MenuRun(p => { p.PlayerName = "Ada"; p.MarkRegistered(); });
        // Nothing has been stored for the switch here, so this is the default.
        Assert.True(run.Profile.RouteLineShown);
        run.Click("Settings");
        run.Settle();
        var knob = run.App.FindFirst<RouteLineSwitch>()!.Knob;
        Assert.Equal(Taxi.Game.FrontEnd.SettingsPanel.KnobOn, knob.Transform.LocalPosition);
        Assert.True(run.Click("Route line switch"));
        Assert.False(run.Profile.RouteLineShown);
        // The click must reach the store as 0 as well as move the knob.
        Assert.Equal(0, run.Store.GetInt(Taxi.Game.State.ProfileKeys.RouteLine));
        Assert.Equal(Taxi.Game.FrontEnd.SettingsPanel.KnobOff, knob.Transform.LocalPosition);
        Assert.True(run.Click("Route line switch"));
        Assert.True(run.Profile.RouteLineShown);
    }
}
