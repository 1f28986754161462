using Taxi.Content.Showcase;
using Taxi.Content.TestTrack;
using Taxi.Engine;

namespace Taxi.Content;

/// <summary>
/// Scenes that can be opened directly from the command line (<c>--scene NAME</c>) while the game's own
/// scene flow is not in the way: a showcase of the drawing and UI features, a test track, the city, the city
/// toured by the autopilot; and the main menu, the start of the game's own flow (the loading screen and the
/// scenes after it are always there).
/// </summary>
public static class DevScenes
{
    /// <summary>What the window opens without <c>--scene</c>: the main menu, where the game starts.</summary>
    public const string Default = FrontEnd.MainMenuScene.Name;

    /// <summary>Name → scene builder. A fresh table on every call.</summary>
    public static IReadOnlyDictionary<string, Action<Scene>> All() => new Dictionary<string, Action<Scene>>
    {
        ["showcase"] = ShowcaseScene.Build,
        [TestTrackScene.Name] = TestTrackScene.Build,
        ["bench"] = BenchScene.Build,
        [City.CityScene.Name] = City.CityScene.Build,
        ["tour"] = City.CityScene.BuildTour,
        [Gameplay.GameplayScene.Name] = Gameplay.GameplayScene.Build,
        [FrontEnd.MainMenuScene.Name] = FrontEnd.MainMenuScene.Build,
    };

    /// <summary>The build index a scene opened by name is registered at: the game's own scenes keep theirs.</summary>
    public static int BuildIndex(string name) => name == Gameplay.GameplayScene.Name ? Taxi.Game.GameContext.GameplayScene : 0;
}
