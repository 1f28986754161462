using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The settings panel's switch for advert breaks between screens ("InterstitialsOff"); rewarded videos, which
/// the player asks for, stay whatever it says. Its knob sits on the right while breaks are on.
/// </summary>
public sealed class AdvertBreaksSwitch : Component
{
    public Widget Knob = null!;

    protected override void Start() => Show();

    public void ToggleButton()
    {
        var p = this.Game().Profile;
        p.InterstitialsOff = !p.InterstitialsOff;
        Show();
    }

    private void Show() => Knob.Transform.LocalPosition = this.Game().Profile.InterstitialsOff ? SettingsPanel.KnobOff : SettingsPanel.KnobOn;
}
