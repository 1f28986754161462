/*
 * Renders the driving run and the full-screen adverts in a real window and judges the captured
 * pictures by their pixels. Each render gets a scene builder, a frame count, a file name and a
 * setup that installs the game through Game. Small components inside the scene count frames,
 * change the run's state or pause it, since the test has no hand in the frame loop once Render is
 * running. The checks count pixels of a colour within a rectangle given as fractions of the
 * picture, left, top, right and bottom, so a change to layout or colours has to be followed here.
 */
using Taxi.Content.Ads;
using Taxi.Content.Gameplay;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Game.Platform;

namespace Taxi.Desktop.Tests;

/// <summary>The run's HUD and the full-screen adverts, drawn by the real window host.</summary>
[Collection("window")]
public class DrivingRunWindowTests(WindowFixture window)
{
    /// <summary>
    /// These bands leave room for blended edges. The three gauge colours cannot be mistaken for one
    /// another, because their blue ranges are apart: below 80, between 100 and 170, and above 210.
    /// </summary>
    private static bool FuelAmber(int r, int g, int b) => r > 200 && g > 130 && g < 190 && b < 80;
    private static bool HealthGreen(int r, int g, int b) => r < 110 && g > 180 && b > 100 && b < 170;
    private static bool NitroBlue(int r, int g, int b) => r < 110 && g > 150 && b > 210;
    private static bool Backdrop(int r, int g, int b) => r < 20 && g < 20 && b < 28;

    /// <summary>Counts the frames the game itself runs.</summary>
    private sealed class FrameCounter : Component
    {
        public int Frames;
        public bool ShowVideo;
        protected override void Update()
        {
            Frames++;
            // Equality makes this a single request, at a known count that the test can compare
            // with where the counter stopped.
            if (ShowVideo && Frames == 20) Adverts.Instance(App)!.ShowRewardedAd();
        }
    }

    /// <summary>
    /// Each render gets a new profile held in memory, so no state passes from one test to the next.
    /// The instructions are marked as seen to keep them from coming up over the run.
    /// </summary>
    private static void Game(App app, AdNetworkSettings settings)
    {
        GameContext.Install(app, new MemoryProfileStore()).Profile.MarkInstructionsSeen();
        HouseAdverts.Install(app, settings);
    }

    [WindowFact]
    public void A_rewarded_video_covers_the_whole_screen_with_its_card_and_ring_and_the_game_stands_still()
    {
        // The component is made inside the scene builder, so it is caught in a variable to be read
        // after Render has returned.
        FrameCounter? counter = null;
        var shot = window.Render(s =>
        {
            s.Create("Adverts").AddComponent<Adverts>();
            counter = s.Create("Counter").AddComponent<FrameCounter>();
            counter.ShowVideo = true;
        }, frames: 90, fileName: "advert-video.png", setup: app => Game(app, new AdNetworkSettings { LoadDelaySeconds = 0f }));

        // The video is asked for in update 20 of a 90-frame render. Up to two more updates are
        // allowed before the game halts; a game still running would come close to 90.
        Assert.InRange(counter!.Frames, 20, 22);                          // nothing of the game ran behind the advert
        // The strip is 12% of the picture and the backdrop must fill more than 10% of the whole,
        // so about five sixths of the strip.
        Assert.True(shot.Count(0f, 0f, 0.12f, 1f, Backdrop) > shot.Width * shot.Height * 0.1f, "the dark backdrop at the sides");
        var card = HouseAdverts.Cards[0];
        var centre = shot.At(0.5f, 0.3f);
        Assert.True(Math.Abs(centre.R - card.Background.R8) < 16 && Math.Abs(centre.G - card.Background.G8) < 16, $"the first card in the middle, got {centre}");
        Assert.True(shot.Count(0.88f, 0f, 1f, 0.2f, (r, g, b) => !Backdrop(r, g, b)) > 150, "the countdown ring in the top-right corner");
        Assert.True(shot.Count(0.25f, 0.86f, 0.75f, 0.95f, (r, g, b) => r > 150 && g > 150 && b > 150) > 100, "the line under the card");
    }

    /// <summary>Puts the run into a state when it starts.</summary>
    private sealed class RunState : Component
    {
        /// <summary>
        /// Applied in the first update, when the run exists, and then cleared, so the game is free
        /// to react in the frames that follow. The state's type is written in full because this
        /// class has the same short name.
        /// </summary>
        public Action<Taxi.Game.State.RunState>? Apply;
        protected override void Update()
        {
            if (Apply == null) return;
            Apply(this.Game().Run);
            Apply = null;
        }
    }

    /// <summary>
    /// NoFill leaves no advert to cover the panels, and 40 frames give them time to slide in.
    /// </summary>
    private Picture RenderRun(string name, Action<Taxi.Game.State.RunState> apply, int frames = 40)
        => window.Render(s =>
        {
            GameplayScene.Build(s);
            s.Create("State").AddComponent<RunState>().Apply = apply;
        }, frames: frames, fileName: name, setup: app => Game(app, new AdNetworkSettings { Fill = AdFill.NoFill }));

    [WindowFact]
    public void The_rescue_offers_slide_in_side_by_side_and_the_results_and_extra_time_panels_stand_over_the_run()
    {
        // Fuel and health run out in the same update, so both offers have to share the screen, one
        // on each side of x = 0.5.
        var both = RenderRun("run-rescues.png", r => { r.Fuel = 0f; r.Health = -0.01f; });
        Assert.True(both.Count(0.2f, 0.3f, 0.5f, 0.45f, FuelAmber) > 200, "the fuel offer's title, left of the middle");
        Assert.True(both.Count(0.5f, 0.3f, 0.8f, 0.45f, HealthGreen) > 200, "the repair offer's title, right of the middle");
        Assert.True(both.Count(0.2f, 0.5f, 0.8f, 0.7f, (r, g, b) => r > 200 && g > 160 && b < 60) > 400, "their yellow pay buttons");

        var results = RenderRun("run-results.png", r => { r.RidesCompleted = 3; r.TimeBonus = 45f; r.LevelComplete = true; });
        Assert.True(results.Count(0.3f, 0.2f, 0.7f, 0.32f, (r, g, b) => r > 200 && g > 160 && b < 60) > 200, "the results' yellow title");

        var extra = RenderRun("run-extra-time.png", r => { r.OverCounter = 1; r.GameOver = true; });
        Assert.True(extra.Count(0.3f, 0.3f, 0.7f, 0.45f, (r, g, b) => r > 200 && g > 160 && b < 60) > 200, "the extra-time offer's title");
    }

    [WindowFact]
    public void The_run_hud_reads_at_a_glance_in_wide_and_square_windows()
    {
        foreach (var (w, h) in new[] { (WindowFixture.Width, WindowFixture.Height), (480, 360), (576, 360) })
        {
            // The window is shared with other tests, so the finally block puts its size back even
            // when an assertion fails.
            Raylib_cs.Raylib.SetWindowSize(w, h);
            try
            {
                var shot = window.Render(GameplayScene.Build, frames: 20, fileName: $"run-hud-{w}x{h}.png",
                    setup: app => Game(app, AdNetworkSettings.Default));
                // Shows that the new size took effect; without it the gauges might be judged at
                // the old one.
                Assert.Equal((w, h), (shot.Width, shot.Height));
                // the three gauges on the left, full at the start of a run
                Assert.True(shot.Count(0f, 0.4f, 0.3f, 0.7f, FuelAmber) > 150, $"fuel gauge at {w}x{h}");
                Assert.True(shot.Count(0f, 0.4f, 0.3f, 0.7f, HealthGreen) > 150, $"health gauge at {w}x{h}");
                Assert.True(shot.Count(0f, 0.4f, 0.3f, 0.7f, NitroBlue) > 150, $"nitro gauge at {w}x{h}");
                // the speedometer at the bottom middle and the cash beside the clock at the top
                Assert.True(shot.Count(0.35f, 0.78f, 0.65f, 1f, (r, g, b) => r > 230 && g > 230 && b > 230) > 25, $"speed digits at {w}x{h}");
                Assert.True(shot.Count(0.2f, 0f, 0.5f, 0.12f, (r, g, b) => r > 230 && g > 230 && b > 230) > 25, $"cash digits at {w}x{h}");
            }
            finally { Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height); }
        }
    }

    /// <summary>Pauses the run a few frames in, as the pause button does.</summary>
    private sealed class PauseSoon : Component
    {
        private int _frames;
        protected override void Update()
        {
            // Only the fifth update matches, so the button is pressed once and after the HUD has
            // had a few frames.
            if (++_frames == 5) App.FindFirst<Taxi.Game.Driving.GameplayHud>()!.PauseGameButton();
        }
    }

    private static bool PanelBody(int r, int g, int b) => Math.Abs(r - 16) <= 6 && Math.Abs(g - 20) <= 6 && Math.Abs(b - 24) <= 6;

    [WindowFact]
    public void The_pause_panel_is_opaque_over_the_street()
    {
        var shot = window.Render(s =>
        {
            GameplayScene.Build(s);
            s.Create("Pause").AddComponent<PauseSoon>();
        }, frames: 40, fileName: "run-pause.png", setup: app => Game(app, new AdNetworkSettings { Fill = AdFill.NoFill }));
        // a bare stretch of the dialog between its title and the resume button: the panel's own colour, with
        // nothing of the street behind it showing through
        const float x0 = 0.30f, y0 = 0.305f, x1 = 0.36f, y1 = 0.318f;
        // Counts the patch's pixels with each side cut to a whole number. A 640 by 360 picture
        // would give 38 by 4, or 152, of which at least 145 must have the panel's colour.
        int all = (int)((x1 - x0) * shot.Width) * (int)((y1 - y0) * shot.Height);
        Assert.True(shot.Count(x0, y0, x1, y1, PanelBody) >= all * 0.95f, $"panel body {shot.At(0.33f, 0.31f)}");
        Assert.True(shot.Count(0.3f, 0.2f, 0.7f, 0.4f, (r, g, b) => r > 200 && g > 160 && b < 60) > 400, "its title and resume button");
    }
}
