using System.Numerics;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game;
using Taxi.Services.Net;
using Taxi.Services.Online;
using Taxi.Shared.Pictures;

namespace Taxi.Desktop.Tests;

/// <summary>The house adverts as the player sees them: painted by the game's own service, fetched, decoded and drawn.</summary>
[Collection("window")]
public class OnlineWindowTests(WindowFixture window)
{
    /// <summary>
    /// Puts the third advert of the feed on the whole screen once it has come (waiting a little each frame till
    /// then: the service's start and the downloads get a minute of real time over the test's frames).
    /// </summary>
    private sealed class ShowThirdAdvert : Component
    {
        public Sprite? Screen;
        public bool Shown;
        protected override void Update()
        {
            var picture = HouseAdvertFeed.Slots(App).MainMenuPlacement03.Picture;
            if (picture is null) { Thread.Sleep(50); return; }
            Screen!.Texture = picture;
            Shown = true;
        }
    }

    private sealed class Network : Taxi.Game.Platform.Online.INetworkReachability { public bool HasNetwork => true; }

    /// <summary>Presses the menu's promo-code button on the fifth frame.</summary>
    private sealed class PressPromo : Component
    {
        private int _frames;
        protected override void Update()
        {
            if (++_frames == 5) App.Services.Get<Taxi.Content.FrontEnd.OnlineMenuHandles>().PromoButton.Click();
        }
    }

    [WindowFact]
    public void The_promo_code_panel_shows_the_code_over_the_menu()
    {
        var shot = window.Render(s =>
        {
            Taxi.Content.FrontEnd.MainMenuScene.Build(s);
            s.Create("Press").AddComponent<PressPromo>();
        }, frames: 60, fileName: "promo-panel.png", setup: app =>
        {
            var p = GameContext.Install(app, new MemoryProfileStore()).Profile;
            p.MarkRegistered();
            p.PlayerId = "Ann-12345";
            p.CareerModeComplete = 1;
            app.Services.Set<Taxi.Game.Platform.Online.INetworkReachability>(new Network());
        });
        // the panel in the middle, dark with the yellow code across it
        static bool Accent(int r, int g, int b) => r > 220 && g > 170 && b < 90;
        Assert.True(shot.Count(0.3f, 0.35f, 0.7f, 0.55f, Accent) > 300, "the code in the accent colour");
        var corner = shot.At(0.05f, 0.5f);
        Assert.True(corner.R < 140 && corner.G < 140, $"the menu dimmed behind the panel, got {corner}");
    }

    [WindowFact]
    public void A_feed_advert_from_the_game_s_own_service_shows_on_screen()
    {
        var folder = Directory.CreateTempSubdirectory("taxi-online-window-").FullName;
        OnlineServices? online = null;
        HttpWebClient? http = null;
        ShowThirdAdvert? shower = null;
        try
        {
            var shot = window.Render(s =>
            {
                var canvas = UiFactory.Canvas(s);
                var screen = UiFactory.Sprite(canvas.Transform, "Advert", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White);
                screen.Stretch();
                shower = s.Create("Shower").AddComponent<ShowThirdAdvert>();
                shower.Screen = screen;
                s.Create("Feed").AddComponent<HouseAdvertFeed>().FeedAddress =
                    CompanionSettings.FeedAddress(s.App.Services.Get<OnlineSettings>().BaseAddress);
            }, frames: 1200, fileName: "feed-advert.png", setup: app =>
            {
                GameContext.Install(app, new MemoryProfileStore());
                app.Services.Set(new OnlineSettings());
                http = new HttpWebClient(app.Log);
                app.Services.Set<IHttpClient>(http);
                online = OnlineServices.Install(app, folder);
            });

            Assert.True(shower!.Shown, "the third advert arrived");
            // the fish bar's blue paper and its yellow bands, as the service painted them
            static bool Blue(int r, int g, int b) => Math.Abs(r - 20) < 20 && Math.Abs(g - 92) < 20 && Math.Abs(b - 160) < 20;
            static bool Yellow(int r, int g, int b) => r > 220 && g > 190 && b < 110;
            Assert.True(shot.Count(0f, 0f, 1f, 1f, Blue) > shot.Width * shot.Height / 3, "mostly blue paper");
            Assert.True(shot.Count(0f, 0f, 1f, 0.05f, Yellow) > shot.Width / 2, "a yellow band along the top");
            Assert.True(shot.Count(0.5f, 0.15f, 0.95f, 0.5f, (r, g, b) => r > 230 && g > 230 && b > 230) > 200, "white lettering on the right");
        }
        finally
        {
            online?.Dispose();
            http?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
