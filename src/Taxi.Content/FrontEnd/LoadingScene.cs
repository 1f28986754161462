using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.FrontEnd;
using Taxi.Shared.Pictures;

namespace Taxi.Content.FrontEnd;

/// <summary>
/// Scene 1, the loading screen: a local business's advert card (click it to visit them), the loading texts
/// and the progress bar, on the dark of a cab's night shift.
/// </summary>
public static class LoadingScene
{
    public const string Name = "loading";

    /// <summary>How long the screen stands before the load starts: long enough to read the card.</summary>
    public const float Wait = 2f;

    public static readonly string[] Texts =
    [
        "Warming up the engine...",
        "Polishing the taxi...",
        "Reading the map of Marlow...",
        "Waiting for the lights to change...",
        "Nearly there...",
    ];

    public static void Build(Scene scene)
    {
        // no keyboard focus here: its one control opens the browser, and an Enter meant to close an advert
        // break or to hurry the screen on must not
        var canvas = UiFactory.Canvas(scene, "Loading canvas");
        var bg = UiFactory.Sprite(canvas.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.FromHex("#101418"));
        bg.Stretch();
        bg.RaycastTarget = false;
        var title = UiFactory.Label(canvas.Transform, "Title", "Marlow Taxi", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(600, 70), 52f, HorizontalAlign.Center);
        title.Bold = true;
        title.Color = UiStyle.Accent;

        var screen = scene.Create("Loading screen").AddComponent<LoadingScreen>();
        screen.GameObject.AddComponent<Taxi.Game.Ads.RunsBehindAdverts>();
        screen.LoadingTimer = Wait;
        var ads = CityTables.Adverts;
        screen.Textures = ads.Select(a => CityTextures.Advert(a.Line1, a.Line2, Color.FromHex(a.Background), Color.FromHex(a.Ink))).ToArray();
        // each business's page on the game's own service
        string service = Taxi.Game.Online.Leaderboards.OnlineSettingsOf(scene.App).BaseAddress;
        screen.Links = ads.Select(a => Taxi.Shared.Service.ServicePages.Business(service, a.Line1)).ToArray();
        screen.LoadingValues = Texts;

        var card = UiFactory.Sprite(canvas.Transform, "Advert", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(640, 320), Color.White);
        card.CornerRadius = 14f;
        card.GameObject.AddComponent<Button>().AddOperation(screen.OnAdvertClick);
        screen.AdImages = card;
        var visit = UiFactory.Label(canvas.Transform, "Advert hint", "Click the card to visit them", new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(640, 28), 18f, HorizontalAlign.Center);
        visit.Color = UiStyle.TextDim;

        screen.LoadingLabel = UiFactory.Label(canvas.Transform, "Loading text", "", new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(800, 36), 26f, HorizontalAlign.Center);
        var track = UiFactory.Sprite(canvas.Transform, "Progress track", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(800, 18), UiStyle.Track);
        track.CornerRadius = 9f;
        track.RaycastTarget = false;
        var bar = UiFactory.Sprite(track.Transform, "Progress bar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(800, 18), UiStyle.Accent);
        bar.CornerRadius = 9f;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        screen.LoadingFillBar = bar;
    }
}
