using Taxi.Engine;

namespace Taxi.Game.Gameplay;

/// <summary>Part of the career content: activates the level object of the career level the profile names.</summary>
public class LevelManager : Component
{
    /// <summary>The ten career level objects, index 0 to 9 = level 1 to 10, all inactive in the scene.</summary>
    public GameObject?[] Levels = [];

    protected override void Start()
    {
        int n = this.Game().Profile.LevelNumber;
        if ((uint)n < (uint)Levels.Length && Levels[n] is { } level) level.SetActive(true);
        else App.Log.Error($"LevelManager: there is no career level {n + 1}.");
    }
}
