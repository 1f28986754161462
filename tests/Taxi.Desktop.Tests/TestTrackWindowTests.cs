/*
 * Renders the test track to pictures and judges them by counting the pixels of one colour inside a
 * rectangle. The rectangles are given as fractions of the picture (left, top, right, bottom), so
 * they do not depend on its size in pixels. Both tests render an idle picture and a second one
 * with a single change, then compare the two, so that colours already in the scene do not pass for
 * the effect.
 */
using Taxi.Content.Scenes;
using Taxi.Content.TestTrack;
using Taxi.Engine;
using Taxi.Desktop.Tests.Support;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class TestTrackWindowTests(WindowFixture window)
{
    /// <summary>
    /// The red-blue gap is the tighter limit for darker yellows: at r 180, b must be below 70
    /// although the blue limit alone would let 89 through.
    /// </summary>
    private static bool TaxiYellow(int r, int g, int b) => r > 170 && g > 120 && b < 90 && r - b > 110;
    private static bool PedalRed(int r, int g, int b) => r > 160 && g < 110 && b < 110 && r - g > 90;
    private static bool GlowRed(int r, int g, int b) => r > 200 && g < 70 && b < 70;

    [WindowFact]
    public void The_taxi_stands_yellow_in_the_chase_view_with_its_pedals_and_its_brake_lights_glow_while_braking()
    {
        var idle = window.Render(TestTrackScene.Build, frames: 40, fileName: "track-idle.png");
        Assert.True(idle.Count(0.35f, 0.4f, 0.65f, 0.85f, TaxiYellow) > 2000, "the taxi is in the middle of the view");
        Assert.True(idle.Count(0.7f, 0.75f, 0.9f, 0.98f, PedalRed) > 1000, "the brake pedal, bottom right");
        Assert.True(idle.Count(0f, 0.75f, 0.3f, 0.98f, TaxiYellow) > 1000, "the steering buttons, bottom left");
        // The baseline of pixels that already match without braking; with 10 of them here, the
        // braking picture needs at least 51.
        int dark = idle.Count(0.35f, 0.55f, 0.65f, 0.85f, GlowRed);

        var braking = window.Render(TestTrackScene.Build, frames: 40, fileName: "track-brake.png",
            setup: app => app.Input.SetVirtualButton(DrivingControls.BrakeButtonName, true));
        int lit = braking.Count(0.35f, 0.55f, 0.65f, 0.85f, GlowRed);
        Assert.True(lit > dark + 40, $"brake lights: {dark} glowing pixels idle, {lit} braking");
    }

    private sealed class PauseAtStart : Component
    {
        /// <summary>
        /// Looks the pause up from inside the running scene; a scene without a FreeDrivePause fails
        /// here on the null.
        /// </summary>
        protected override void Start() => App.FindFirst<FreeDrivePause>()!.Pause();
    }

    [WindowFact]
    public void The_pause_dims_the_view_behind_its_panel_and_buttons()
    {
        var idle = window.Render(TestTrackScene.Build, frames: 40, fileName: "track-running.png");
        var paused = window.Render(s => { TestTrackScene.Build(s); s.Create("pauser").AddComponent<PauseAtStart>(); },
            frames: 40, fileName: "track-paused.png");
        // two yellow buttons in the middle of the screen, where the road was
        Assert.True(paused.Count(0.38f, 0.45f, 0.62f, 0.58f, TaxiYellow) > 4000, "Resume and Quit buttons");
        // A relative bound, since the road may hold some yellow: 5000 pixels paused allow at most
        // 2499 idle.
        Assert.True(idle.Count(0.38f, 0.45f, 0.62f, 0.58f, TaxiYellow) < paused.Count(0.38f, 0.45f, 0.62f, 0.58f, TaxiYellow) / 2);
        // the on-screen pedals lie under the pause, dimmed with the rest
        Assert.True(paused.Count(0.7f, 0.75f, 0.9f, 0.98f, PedalRed) < idle.Count(0.7f, 0.75f, 0.9f, 0.98f, PedalRed) / 2, "pedals dimmed");
        // the sky above is dimmed
        var sky = idle.At(0.5f, 0.05f);
        var dimmed = paused.At(0.5f, 0.05f);
        Assert.True(dimmed.R + dimmed.G + dimmed.B < (sky.R + sky.G + sky.B) * 0.75f, $"sky {sky}, paused {dimmed}");
    }
}
