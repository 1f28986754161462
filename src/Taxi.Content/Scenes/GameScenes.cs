using Taxi.Content.City;
using Taxi.Content.FrontEnd;
using Taxi.Engine;
using Taxi.Game;

namespace Taxi.Content.Scenes;

/// <summary>
/// The game's scenes by build index: 0 the main menu (where the game starts), 1 the loading screen, 2 the
/// ride game, 3 free driving in the city (the loading screen's target until someone names another), 4 the
/// attract scene that the menu opens when nobody plays.
/// </summary>
public static class GameScenes
{
    public const string Gameplay = "gameplay";
    public const int Attract = 4;

    /// <summary>Registers every scene of the game, the menu at index 0.</summary>
    public static void Register(App app)
    {
        app.Scenes.Register(GameContext.MainMenuScene, MainMenuScene.Name, MainMenuScene.Build);
        RegisterFlow(app);
    }

    /// <summary>Registers the scenes after the menu (1 to 4), leaving index 0 to the caller (a development scene).</summary>
    public static void RegisterFlow(App app)
    {
        app.Scenes.Register(GameContext.LoadingScene, LoadingScene.Name, LoadingScene.Build);
        app.Scenes.Register(GameContext.GameplayScene, Gameplay, Content.Gameplay.GameplayScene.Build);
        app.Scenes.Register(3, CityScene.Name, CityScene.Build);
        app.Scenes.Register(Attract, "attract", CityScene.BuildAttract);
    }
}
