using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.State;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The settings' Accessibility page: ride markers told apart by shape, the run's text and HUD size, reduced
/// camera shake and slow motion, and the nitro held or toggled. Stored at once; the run reads them as it starts
/// (and the camera and markers every frame).
/// </summary>
public sealed class AccessibilityPanel : Component
{
    public static readonly int[] TextScales = [100, 125, 150];

    public Widget? MarkersKnob, ShakeKnob, SlowMotionKnob, NitroKnob;
    public Widget?[] TextScaleDots = new Widget?[3];

    private Profile Profile => this.Game().Profile;

    protected override void Start() => Show();

    public void MarkersToggle() { Profile.ColourBlindMarkers = !Profile.ColourBlindMarkers; Show(); }
    public void ShakeToggle() { Profile.ReduceShake = !Profile.ReduceShake; Show(); }
    public void SlowMotionToggle() { Profile.ReduceSlowMotion = !Profile.ReduceSlowMotion; Show(); }
    public void NitroToggle() { Profile.NitroToggle = !Profile.NitroToggle; Show(); }
    public void TextScale(int percent) { Profile.TextScale = percent; Show(); }

    private void Show()
    {
        var p = Profile;
        DisplaySettingsPanel.Knob(MarkersKnob, p.ColourBlindMarkers);
        DisplaySettingsPanel.Knob(ShakeKnob, p.ReduceShake);
        DisplaySettingsPanel.Knob(SlowMotionKnob, p.ReduceSlowMotion);
        DisplaySettingsPanel.Knob(NitroKnob, p.NitroToggle);
        for (int i = 0; i < TextScaleDots.Length; i++) TextScaleDots[i]?.GameObject.SetActive(p.TextScale == TextScales[i]);
    }
}
