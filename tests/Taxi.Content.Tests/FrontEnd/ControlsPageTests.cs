using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Controls;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Content.Tests.FrontEnd;

/// <summary>The settings' Controls page, driven through the menu with real frames.</summary>
public sealed class ControlsPageTests
{
    private static MenuRun Registered(MemoryProfileStore? store = null) => new(p =>
    {
        p.MarkRegistered();
        p.PlayerName = "Ann";
        p.MarkGameModeNotificationSeen();
    }, store: store);

    private static MenuRun OpenControls(MemoryProfileStore? store = null)
    {
        var run = Registered(store);
        run.Click("Settings");
        run.Settle();
        Assert.True(run.Click("Controls page"));
        run.Settle();
        return run;
    }

    private static string Slot(MenuRun run, GameAction a, int column)
        => run.Menu.Buttons[$"Bind {a} {column}"].GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void The_page_lists_every_action_with_its_keys_and_pad_controls()
    {
        var run = OpenControls();
        var page = run.App.FindFirst<GUI_Controls>()!;
        Assert.Equal("W", Slot(run, GameAction.Accelerate, 0));
        Assert.Equal("Up", Slot(run, GameAction.Accelerate, 1));
        Assert.Equal("RT", Slot(run, GameAction.Accelerate, 2));
        Assert.Equal("Space", Slot(run, GameAction.Brake, 0));
        Assert.Equal("—", Slot(run, GameAction.Brake, 1));
        Assert.Equal("B", Slot(run, GameAction.Brake, 2));
        Assert.Null(page.Waiting);
    }
}
