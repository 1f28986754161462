using Taxi.Content.Showcase;
using Taxi.Content.TestTrack;
using Taxi.Engine;

namespace Taxi.Content;

/// <summary>
/// Scenes that can be opened directly from the command line (<c>--scene NAME</c>) while the game's own
/// scene flow is not in the way: a showcase of the drawing and UI features, a test track, the city, the city toured by the autopilot.
/// </summary>
public static class DevScenes
{
    /// <summary>What the window opens without <c>--scene</c>: the taxi in the city, free to drive.</summary>
    public const string Default = City.CityScene.Name;

    /// <summary>Name → scene builder. A fresh table on every call.</summary>
    public static IReadOnlyDictionary<string, Action<Scene>> All() => new Dictionary<string, Action<Scene>>
    {
        ["showcase"] = ShowcaseScene.Build,
        [TestTrackScene.Name] = TestTrackScene.Build,
        ["bench"] = BenchScene.Build,
        [City.CityScene.Name] = City.CityScene.Build,
        ["tour"] = City.CityScene.BuildTour,
    };
}
