using Taxi.Content.Ads;
using Taxi.Content.FrontEnd;
using Taxi.Content.Gameplay;
using Taxi.Content.Scenes;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Game.Platform;

namespace Taxi.Desktop.Tests;

/// <summary>The settings' Controls page and the run at the largest text size, drawn by the real window host.</summary>
[Collection("window")]
public class SettingsWindowTests(WindowFixture window)
{
    private static bool Yellow(int r, int g, int b) => r > 200 && g > 150 && g < 225 && b < 90;

    /// <summary>Presses menu buttons by name at the given frames, as a player would.</summary>
    private sealed class Presser : Component
    {
        public (int Frame, string Button)[] Presses = [];
        private int _frame;
        protected override void Update()
        {
            _frame++;
            foreach (var (f, b) in Presses)
                if (f == _frame) App.Services.Get<MainMenuHandles>().Buttons[b].Click();
        }
    }

    private void AtSize(int w, int h, Action test)
    {
        _ = window.Host;   // the window is opened by the first test that asks for it
        Raylib_cs.Raylib.SetWindowSize(w, h);
        try { test(); }
        finally { Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height); }
    }

    [WindowFact]
    public void The_controls_page_lists_every_action_over_the_menu()
    {
        AtSize(1280, 720, () =>
        {
            var pic = window.Render(s =>
            {
                MainMenuScene.Build(s);
                s.Create("Presser").AddComponent<Presser>().Presses = [(2, "Settings"), (30, "Controls page")];
            }, frames: 60, fileName: "controls-page.png", setup: app =>
            {
                var p = GameContext.Install(app, new MemoryProfileStore()).Profile;
                p.MarkRegistered();
                p.PlayerName = "Ann";
                p.MarkGameModeNotificationSeen();
                GameScenes.RegisterFlow(app);
            });
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            // the page's yellow title at the top middle and its dark body behind the table
            Assert.True(pic.Count(0.42f, 0.02f, 0.58f, 0.09f, Yellow) > 150, "the title");
            var (r, g, b) = pic.At(0.2f, 0.5f);
            Assert.True(r < 45 && g < 45 && b < 55, $"page body {r},{g},{b}");
            // a yellow-edged key button on every one of the fifteen rows, in the first key column
            int rows = 0;
            for (int i = 0; i < 15; i++)
            {
                float y = (10 + 92 + i * 31 + 14) / 720f;
                if (pic.Count(0.365f, y - 0.012f, 0.371f, y + 0.012f, Yellow) > 0) rows++;
            }
            Assert.Equal(15, rows);
        });
    }

    [WindowFact]
    public void At_150_percent_the_run_and_its_largest_panel_fit_the_window_at_720p_and_1080p()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            AtSize(w, h, () =>
            {
                var pic = window.Render(GameplayScene.Build, frames: 20, fileName: $"run-150-{w}x{h}.png", setup: app =>
                {
                    // the first run ever: the instructions are up, the largest of the run's panels
                    GameContext.Install(app, new MemoryProfileStore()).Profile.TextScale = 150;
                    HouseAdverts.Install(app, new AdNetworkSettings { Fill = AdFill.NoFill });
                });
                Assert.Equal((w, h), (pic.Width, pic.Height));
                // 760 × 420 at 1.5 × the fit: 89 % of the width, 87.5 % of the height, centred
                const float left = (1f - 0.890625f) / 2f, top = (1f - 0.875f) / 2f;
                // its yellow edge just inside both sides, and the window's edge beyond it clear of the panel
                Assert.True(pic.Count(left, 0.3f, left + 0.006f, 0.7f, Yellow) > 20, $"left edge at {w}x{h}");
                Assert.True(pic.Count(1f - left - 0.006f, 0.3f, 1f - left, 0.7f, Yellow) > 20, $"right edge at {w}x{h}");
                Assert.True(pic.Count(0.3f, top, 0.7f, top + 0.008f, Yellow) > 40, $"top edge at {w}x{h}");
                // its LET'S GO button, inside the bottom of the panel
                Assert.True(pic.Count(0.35f, 0.78f, 0.65f, 0.93f, Yellow) > 600, $"the button at {w}x{h}");
            });
    }
}
