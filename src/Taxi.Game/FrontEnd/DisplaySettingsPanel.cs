using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.State;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The settings' Display page: window, borderless or full screen, the window's size, the frame cap, vertical
/// sync, the frame-rate governor, the chase camera's field of view and pausing in the background. Each choice
/// is stored and applied at once (<see cref="DisplayOptions"/>).
/// </summary>
public sealed class DisplaySettingsPanel : Component
{
    public const float MinFieldOfView = 50f, MaxFieldOfView = 90f, DefaultFieldOfView = 60f;

    public Widget?[] WindowModeDots = new Widget?[3];
    public Widget?[] FrameCapDots = new Widget?[DisplayOptions.FrameCaps.Length];
    public Label? SizeLabel, FieldOfViewLabel;
    public Widget? VsyncKnob, GovernorKnob, PauseKnob;
    public Slider? FieldOfViewSlider;

    private float _shownFov = float.NaN;

    private Profile Profile => this.Game().Profile;

    protected override void Start()
    {
        if (FieldOfViewSlider != null) FieldOfViewSlider.Value = ToSlider(Profile.FieldOfView ?? DefaultFieldOfView);
        Show();
    }

    protected override void Update()
    {
        // the slider is stored as it moves (a float write only when it changed)
        if (FieldOfViewSlider == null) return;
        float fov = MathF.Round(MinFieldOfView + FieldOfViewSlider.Value * (MaxFieldOfView - MinFieldOfView));
        if (fov == _shownFov) return;
        // the first reading is what Start set: nothing to store yet
        if (!float.IsNaN(_shownFov)) Profile.FieldOfView = fov;
        _shownFov = fov;
        if (FieldOfViewLabel != null) FieldOfViewLabel.Text = $"{fov:0}°";
    }

    public void Windowed() { DisplayOptions.SetWindowMode(App, WindowMode.Windowed); Show(); }
    public void Borderless() { DisplayOptions.SetWindowMode(App, WindowMode.Borderless); Show(); }
    public void FullScreen() { DisplayOptions.SetWindowMode(App, WindowMode.FullScreen); Show(); }

    public void FrameCap(int cap) { DisplayOptions.SetFrameCap(App, cap); Show(); }

    public void NextSize() => StepSize(1);
    public void PreviousSize() => StepSize(-1);

    public void VSyncToggle() { DisplayOptions.SetVSync(App, !App.Graphics.VSync); Show(); }
    public void GovernorToggle() { DisplayOptions.SetAdaptiveResolution(App, !App.Graphics.AdaptiveResolution); Show(); }
    public void PauseToggle() { Profile.PauseWhenUnfocused = !Profile.PauseWhenUnfocused; Show(); }

    private void StepSize(int step)
    {
        var sizes = DisplayOptions.WindowSizes(App.Graphics.MonitorWidth, App.Graphics.MonitorHeight);
        var now = DisplayOptions.StoredWindowSize(App);
        int i = IndexOf(sizes, now);
        i = i < 0 ? 0 : Math.Clamp(i + step, 0, sizes.Count - 1);
        DisplayOptions.SetWindowSize(App, sizes[i].W, sizes[i].H);
        Show();
    }

    private static int IndexOf(IReadOnlyList<(int W, int H)> sizes, (int W, int H) size)
    {
        for (int i = 0; i < sizes.Count; i++) if (sizes[i] == size) return i;
        // a size dragged by hand sits between two on the list: step from the nearest below it
        int best = -1;
        for (int i = 0; i < sizes.Count; i++) if (sizes[i].W * sizes[i].H <= size.W * size.H) best = i;
        return best;
    }

    private static float ToSlider(float fov) => Math.Clamp((fov - MinFieldOfView) / (MaxFieldOfView - MinFieldOfView), 0f, 1f);

    private void Show()
    {
        var g = App.Graphics;
        for (int i = 0; i < WindowModeDots.Length; i++) WindowModeDots[i]?.GameObject.SetActive((int)g.WindowMode == i);
        // until one is chosen the cap is the display's rate: its choice is marked when there is one
        int? cap = g.FrameCap ?? (g.MonitorRate > 0 ? g.MonitorRate : 60);
        for (int i = 0; i < FrameCapDots.Length; i++) FrameCapDots[i]?.GameObject.SetActive(cap == DisplayOptions.FrameCaps[i]);
        var size = DisplayOptions.StoredWindowSize(App);
        if (SizeLabel != null) SizeLabel.Text = $"{size.W} × {size.H}";
        Knob(VsyncKnob, g.VSync);
        Knob(GovernorKnob, g.AdaptiveResolution);
        Knob(PauseKnob, Profile.PauseWhenUnfocused);
    }

    internal static void Knob(Widget? knob, bool on)
    {
        if (knob != null) knob.Transform.LocalPosition = on ? SettingsPanel.KnobOn : SettingsPanel.KnobOff;
    }
}
