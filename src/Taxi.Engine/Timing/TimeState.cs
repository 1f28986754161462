namespace Taxi.Engine;

/// <summary>
/// The game's clocks. Scaled time follows <see cref="TimeScale"/> (0 is the pause); unscaled time follows
/// the wall clock and drives UI tweens. During a fixed step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class TimeState
{
    private float _timeScale = 1f;
    private float _scaledDelta;

    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a hitch, a scene build) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame (or the fixed step while one runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _scaledDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public double Seconds { get; private set; }

    /// <summary>Unscaled seconds since the game started.</summary>
    public double UnscaledSeconds { get; private set; }

    /// <summary>Scaled time of the physics clock (advances in fixed steps).</summary>
    public double FixedSeconds { get; private set; }

    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        _scaledDelta = unscaledDelta * _timeScale;
        Seconds += _scaledDelta;
        UnscaledSeconds += unscaledDelta;
        FixedAccumulator += _scaledDelta;
    }

    internal bool TakeFixedStep()
    {
        // a little slack so that 0.02 accumulated from float frame times is not lost to rounding
        if (FixedAccumulator + 1e-6 < FixedDeltaTime) return false;
        FixedAccumulator -= FixedDeltaTime;
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        FixedSeconds += FixedDeltaTime;
        return true;
    }

    internal void EndFrame() => FrameCount++;
}
