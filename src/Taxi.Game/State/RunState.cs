namespace Taxi.Game.State;

/// <summary>
/// The progress of the current run, shared by every component of the gameplay scene. One instance per
/// running game (on its <see cref="GameContext"/>); it is not tied to any scene object, survives scene
/// changes and is never saved. Plain fields, read and written directly, from the main thread only; the
/// one exception is <see cref="RewardedVideoCompleted"/>, which advert callbacks may raise from any thread.
/// </summary>
public sealed class RunState
{
    /// <summary>State of the car, 1 = intact; -0.1 per hard collision, may go below 0. Kept across runs.</summary>
    public float Health = 1f;

    /// <summary>Fuel in the tank, 1 = full; may end slightly below 0. Kept across runs.</summary>
    public float Fuel = 1f;

    /// <summary>The run has failed (career clock ran out).</summary>
    public bool GameOver;

    /// <summary>The run has ended successfully.</summary>
    public bool LevelComplete;

    /// <summary>Rides delivered in this run; also the index of the current ride slot.</summary>
    public int RidesCompleted;

    /// <summary>Distance the player's car has moved in this run, in world units (÷ 75 = miles).</summary>
    public float DistanceTravelled;

    /// <summary>Seconds left on the level clock once the run has ended, never below 0.</summary>
    public float TimeBonus;

    /// <summary>Driving accuracy in percent; -10 per hard collision, may go below 0.</summary>
    public int Accuracy;

    /// <summary>Fare of the ride currently offered or driven, in whole pounds. Kept across runs.</summary>
    public int ThisRideFare;

    /// <summary>True while the level clock must stand still (out of fuel or wrecked). Kept across runs.</summary>
    public bool StopTimer;

    /// <summary>Game overs since the game started, modulo 2. Kept across runs.</summary>
    public int OverCounter;

    /// <summary>The level of the current run, set by the level when it starts; still the old (destroyed)
    /// level between a scene change and the new level's start.</summary>
    public ILevel? CurrentLevel;

    private int _rewardedVideoCompleted;

    /// <summary>
    /// A rewarded video has paid and its reward has not been taken yet; the profile's "Rewarded" says which
    /// offer takes it. Atomic: the setter publishes with release order and may run on any thread; the getter
    /// reads with acquire order. A consumer on the main thread takes the reward with
    /// <see cref="ConsumeRewardedVideoCompleted"/> so that it is taken exactly once. Kept across runs.
    /// </summary>
    public bool RewardedVideoCompleted
    {
        get => Volatile.Read(ref _rewardedVideoCompleted) != 0;
        set => Volatile.Write(ref _rewardedVideoCompleted, value ? 1 : 0);
    }

    /// <summary>Clears <see cref="RewardedVideoCompleted"/> and returns whether it was set, in one atomic step.</summary>
    public bool ConsumeRewardedVideoCompleted() => Interlocked.Exchange(ref _rewardedVideoCompleted, 0) != 0;

    /// <summary>Nitro gauge, 1 = full; may exceed 1 on refill pads; thrust while above 0.</summary>
    public float NitroAmount;

    /// <summary>
    /// The reset the HUD does when a run starts: <see cref="NitroAmount"/> to 1; then
    /// <paramref name="restoreTimeAndSound"/> (the HUD puts the global time scale and the sound back);
    /// then the run's counters and its end flags. Health, fuel, the current fare, the stopped clock, the
    /// game-over counter, a pending reward and the level reference keep their values.
    /// </summary>
    public void ResetForRunStart(Action? restoreTimeAndSound = null)
    {
        NitroAmount = 1f;
        restoreTimeAndSound?.Invoke();
        RidesCompleted = 0;
        DistanceTravelled = 0f;
        TimeBonus = 0f;
        Accuracy = 100;
        GameOver = false;
        LevelComplete = false;
    }

    /// <summary>The damage of one hard collision: 0.1 health and 10 accuracy, neither clamped.</summary>
    public void ApplyHardCollision()
    {
        Health -= 0.1f;
        Accuracy -= 10;
    }
}
