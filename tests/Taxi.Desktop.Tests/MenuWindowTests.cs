using Taxi.Content.FrontEnd;
using Taxi.Content.Scenes;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Desktop.Tests;

/// <summary>The main menu as the player sees it, in the shared test window.</summary>
[Collection("window")]
public class MenuWindowTests(WindowFixture window)
{
    private Picture Menu(Action<Profile> profile, int frames = 40, string? file = null) =>
        window.Render(MainMenuScene.Build, frames, fileName: file, setup: app =>
        {
            var ctx = GameContext.Install(app, new MemoryProfileStore());
            profile(ctx.Profile);
            GameScenes.RegisterFlow(app);
        });

    private static bool Yellow(int r, int g, int b) => r > 200 && g > 150 && g < 225 && b < 90;

    [WindowFact]
    public void A_newcomer_sees_the_registration_panel_over_the_menu()
    {
        var pic = Menu(_ => { });
        // the Continue button, taxi yellow, in the lower middle of the dialog
        Assert.True(pic.Count(0.42f, 0.64f, 0.58f, 0.72f, Yellow) > 400);
        // the dialog's dark body covers the middle of the screen
        var (r, g, b) = pic.At(0.5f, 0.56f);
        Assert.True(r < 60 && g < 60 && b < 70, $"dialog body {r},{g},{b}");
    }

    [WindowFact]
    public void A_registered_player_sees_the_title_the_focused_career_button_and_the_car_on_its_stand()
    {
        var pic = Menu(p => { p.MarkRegistered(); p.PlayerName = "Ann"; p.SelectedCar = Taxi.Game.FrontEnd.GaragePanel.FreeCar; });
        Assert.True(pic.Count(0.04f, 0.05f, 0.33f, 0.15f, Yellow) > 300, "title");
        // the outline round the focused Career button: yellow just outside its left edge
        int outline = pic.Count(0.02f, 0.19f, 0.0365f, 0.3f, (r, g, b) => r > 140 && g > 100 && b < 80 && r > b + 80);
        Assert.True(outline > 10, $"focus outline: {outline}");
        // the yellow cab on the stand, right of the buttons
        Assert.True(pic.Count(0.35f, 0.25f, 0.95f, 0.75f, Yellow) > 1500, "the cab");
        Assert.True(pic.DistinctColours() > 300);
    }

    [WindowFact]
    public void The_quality_setting_shows_at_once()
    {
        var low = Menu(p => { p.MarkRegistered(); p.SelectedQuality = 0; });
        var high = Menu(p => { p.MarkRegistered(); p.SelectedQuality = 2; });
        int differing = 0;
        for (float y = 0.2f; y < 0.8f; y += 0.01f)
            for (float x = 0.3f; x < 0.95f; x += 0.01f)
            {
                var a = low.At(x, y);
                var b = high.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) differing++;
            }
        Assert.True(differing > 150, $"{differing} of 3900 sample points differ");
    }

    /// <summary>Opens the settings panel as the menu starts.</summary>
    private sealed class OpenSettings : Component
    {
        protected override void Start() => App.Services.Get<MainMenuHandles>().Menu.SettingsButton();
    }

    [WindowFact]
    public void A_switch_knob_is_drawn_on_the_side_of_its_setting()
    {
        foreach (int music in new[] { 1, 0 })
        {
            App app = null!;
            var pic = window.Render(scene => { MainMenuScene.Build(scene); scene.Create("Open settings").AddComponent<OpenSettings>(); }, 40,
                setup: a =>
                {
                    app = a;
                    var ctx = GameContext.Install(a, new MemoryProfileStore());
                    ctx.Profile.MarkRegistered();
                    ctx.Profile.MarkGameModeNotificationSeen();
                    ctx.Profile.Music = music;
                    GameScenes.RegisterFlow(a);
                });
            var handles = app.Services.Get<MainMenuHandles>();
            var canvas = handles.Canvas.Rect;
            var track = handles.Settings.MusicToggle.Transform.Parent!.GameObject.GetComponent<Taxi.Engine.UI.Widget>()!.Rect;
            float Fx(float x) => (x - canvas.X) / canvas.Width;
            float Fy(float y) => (y - canvas.Y) / canvas.Height;
            float mid = track.X + track.Width / 2f;
            int left = pic.Count(Fx(track.X), Fy(track.Y), Fx(mid), Fy(track.Y + track.Height), Yellow);
            int right = pic.Count(Fx(mid), Fy(track.Y), Fx(track.X + track.Width), Fy(track.Y + track.Height), Yellow);
            if (music == 1) Assert.True(right > 40 && left < right / 4, $"music on: knob pixels left {left}, right {right}");
            else Assert.True(left > 40 && right < left / 4, $"music off: knob pixels left {left}, right {right}");
        }
    }

    /// <summary>Presses Continue on the registration panel with nothing typed, a few frames in.</summary>
    private sealed class ContinueEmpty : Component
    {
        private int _frames;
        protected override void Update()
        {
            if (++_frames == 5) App.FindFirst<Taxi.Game.FrontEnd.RegistrationPanel>()!.ContinueButton();
        }
    }

    [WindowFact]
    public void The_no_name_message_is_opaque_over_the_continue_button()
    {
        var pic = window.Render(s =>
        {
            MainMenuScene.Build(s);
            s.Create("Continue").AddComponent<ContinueEmpty>();
        }, 40, fileName: "menu-no-name.png", setup: app =>
        {
            GameContext.Install(app, new MemoryProfileStore());
            GameScenes.RegisterFlow(app);
        });
        // the message's box lies over the lower half of Continue: below its text and above its own OK button
        // the box is its plain dark colour, with no yellow of Continue read through it
        var (r, g, b) = pic.At(0.5f, 0.705f);
        Assert.True(r < 30 && g < 34 && b < 38, $"message body over Continue {r},{g},{b}");
        Assert.Equal(0, pic.Count(0.40f, 0.70f, 0.60f, 0.715f, (r, g, b) => r > g + 25));
        // its OK button is there (focused, so a shade brighter)
        Assert.True(pic.Count(0.42f, 0.73f, 0.58f, 0.8f, (r, g, b) => r > 200 && g > 150 && b < 90) > 300, "the OK button");
    }
}
