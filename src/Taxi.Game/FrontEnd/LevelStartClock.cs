using System.Diagnostics;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// How long it takes from pressing a level (or Time Trial) button in the menu to the first frame of play
/// shown in the window: the menu marks the press, the window host the first frame of the gameplay scene.
/// Printed by <c>--stats</c>.
/// </summary>
public sealed class LevelStartClock
{
    private long _pressedAt;

    /// <summary>Seconds of the last measured start, null until a start has been seen through.</summary>
    public double? Seconds { get; private set; }

    public void Pressed()
    {
        _pressedAt = Stopwatch.GetTimestamp();
        Seconds = null;
    }

    /// <summary>A frame has been shown while the scene <paramref name="sceneIndex"/> was active.</summary>
    public void FrameShown(int sceneIndex)
    {
        if (_pressedAt == 0 || sceneIndex != GameContext.GameplayScene) return;
        Seconds = Stopwatch.GetElapsedTime(_pressedAt).TotalSeconds;
        _pressedAt = 0;
    }
}
