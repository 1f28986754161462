namespace Taxi.Engine;

/// <summary>
/// Holds the frame rate by changing the share of the window's size the world is drawn at (the render
/// scale), between <see cref="MinScale"/> and <see cref="MaxScale"/>. It is fed each frame's busy time (the
/// time the frame took before waiting for the next one) and looks at half-second windows of them:
/// <list type="bullet">
/// <item>a window slower than the target by a tenth drops the scale at once by as much as the frames need
/// (at most <see cref="MaxDrop"/>), then waits a second before it looks again;</item>
/// <item>windows with room to spare, or on target for long enough, raise it one <see cref="Step"/>; a raise
/// that brings slow frames within a few seconds doubles the wait before the next try, so a machine on the
/// edge settles instead of going up and down.</item>
/// </list>
/// Changes come in steps of 5 %, seconds apart, so the picture never visibly pumps.
/// </summary>
public sealed class FrameRateGovernor
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 1f;
    public const float Step = 0.05f;
    public const float MaxDrop = 0.2f;
    private const int WindowFrames = 30;
    private const float FirstProbe = 3f, LongestProbe = 60f;

    private float _sum;
    private int _count;
    private float _cooldown;
    private float _good;
    private float _probeWait = FirstProbe;
    private float _sinceRaise = float.MaxValue;

    public FrameRateGovernor(float startScale = 1f, float targetFrameRate = 60f)
    {
        Scale = Quantize(Math.Clamp(startScale, MinScale, MaxScale));
        TargetFrameRate = targetFrameRate;
    }

    /// <summary>The render scale to draw the next frames at.</summary>
    public float Scale { get; private set; }

    /// <summary>Frames per second to hold (the display's rate; 60 when it is not known).</summary>
    public float TargetFrameRate
    {
        get => _rate;
        set => _rate = value >= 10f && float.IsFinite(value) ? value : 60f;
    }
    private float _rate = 60f;

    /// <summary>Times the scale changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Takes one frame's busy time in seconds; true when <see cref="Scale"/> changed.</summary>
    public bool Feed(float busySeconds)
    {
        if (!(busySeconds >= 0f) || !float.IsFinite(busySeconds)) return false;
        _sum += MathF.Min(busySeconds, 0.5f);   // a hitch (a scene load) is not the drawing's fault
        if (++_count < WindowFrames) return false;
        float target = 1f / _rate;
        float mean = _sum / _count;
        float span = _count * MathF.Max(mean, target);
        _sum = 0f;
        _count = 0;
        _cooldown -= span;
        _sinceRaise += span;
        if (_cooldown > 0f) return false;

        if (mean > target * 1.1f)
        {
            _good = 0f;
            if (Scale <= MinScale) return false;
            // most of a frame's cost grows with the pixels drawn, the square of the scale
            const float pixelShare = 0.8f;
            float want = (target * 0.92f / mean - (1f - pixelShare)) / pixelShare;
            float next = want > 0f ? Scale * MathF.Sqrt(want) : MinScale;
            next = Math.Clamp(MathF.Floor(next / Step + 1e-4f) * Step, MathF.Max(MinScale, Scale - MaxDrop), Scale - Step);
            if (_sinceRaise < 4f) _probeWait = MathF.Min(_probeWait * 2f, LongestProbe);   // the last raise was too much
            return Set(next, cooldown: 1f);
        }
        // room to spare counts in full; frames on target count a third, so a raise is still tried now and then
        // where the display's wait hides how much room there is
        _good += mean < target * 0.75f ? span : mean < target * 0.97f ? span / 3f : 0f;
        if (_good < _probeWait || Scale >= MaxScale) return false;
        _good = 0f;
        _sinceRaise = 0f;
        return Set(Scale + Step, cooldown: 1.5f);
    }

    private bool Set(float scale, float cooldown)
    {
        scale = Quantize(Math.Clamp(scale, MinScale, MaxScale));
        _cooldown = cooldown;
        if (MathF.Abs(scale - Scale) < 1e-4f) return false;
        Scale = scale;
        Changes++;
        return true;
    }

    private static float Quantize(float s) => MathF.Round(s / Step) * Step;
}
