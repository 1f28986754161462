namespace Taxi.Game.State;

/// <summary>
/// What the run state knows of the level being played: the level component implements this and puts
/// itself into <see cref="RunState.CurrentLevel"/> when it starts. Members that the ride points and the
/// outcome flow need from the level (its clock, the phone) belong here once the level exists; until then
/// readers cast to the level component.
/// </summary>
public interface ILevel
{
    /// <summary>Sets the level clock to <paramref name="seconds"/> (the extra-time reward).</summary>
    void SetClock(float seconds);
}
