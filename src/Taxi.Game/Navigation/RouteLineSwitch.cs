using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Navigation;

/// <summary>The settings panel's switch for the route line on the road ("RouteLine"); its knob sits on the right while the line is shown.</summary>
public sealed class RouteLineSwitch : Component
{
    public Widget Knob = null!;

    protected override void Start() => Show();

    public void ToggleButton()
    {
        var p = this.Game().Profile;
        p.RouteLineShown = !p.RouteLineShown;
        Show();
    }

    private void Show() => Knob.Transform.LocalPosition = this.Game().Profile.RouteLineShown ? FrontEnd.SettingsPanel.KnobOn : FrontEnd.SettingsPanel.KnobOff;
}
