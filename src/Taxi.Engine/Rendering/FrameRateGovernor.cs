namespace Taxi.Engine;

/// <summary>
/// Holds the frame rate by changing the share of the window's size the world is drawn at (the render
/// scale), between <see cref="MinScale"/> and <see cref="MaxScale"/>. It is fed each frame's busy time (the
/// time the frame took before waiting for the next one) and looks at the middle frame of half-second
/// windows of them, so the odd slow frame (another program taking the processor, a collection) moves
/// nothing:
/// <list type="bullet">
/// <item>a window slower than the target by a tenth drops the scale at once by as much as the frames need
/// (at most <see cref="MaxDrop"/>), then waits a second before it looks again;</item>
/// <item>windows with room for one more <see cref="Step"/> raise it after 3 s; windows only on target do so
/// after 20 s (room a display's wait hides); a raise that brings slow frames within a few seconds is taken
/// back and doubles the wait before the next try, so a machine on the edge settles instead of going up and
/// down.</item>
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
    // a raise comes after 3 s of frames that leave room for it, or, to find room the display's wait may hide,
    // after 20 s on target (twice as long after each try that had to be taken back, up to two minutes)
    private const float RoomWait = 3f, FirstProbe = 20f, LongestProbe = 120f;
    private const float PixelShare = 0.8f;   // share of a frame's cost that grows with the pixels drawn

    private readonly float[] _window = new float[WindowFrames];
    private readonly float[] _sorted = new float[WindowFrames];
    private int _count;
    private float _cooldown;
    private float _good, _room;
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
        _window[_count] = MathF.Min(busySeconds, 0.5f);   // a hitch (a scene load) is not the drawing's fault
        if (++_count < WindowFrames) return false;
        float target = 1f / _rate;
        float sum = 0f;
        for (int i = 0; i < _count; i++) sum += MathF.Max(_window[i], target);
        Array.Copy(_window, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        float mean = _sorted[_count / 2];   // the middle frame stands for the window
        float span = sum;
        _count = 0;
        _cooldown -= span;
        _sinceRaise += span;
        if (_cooldown > 0f) return false;

        if (mean > target * 1.02f)
        {
            _good = 0f;
            if (Scale <= MinScale) return false;
            // most of a frame's cost grows with the pixels drawn, the square of the scale
            float want = (target * 0.92f / mean - (1f - PixelShare)) / PixelShare;
            float next = want > 0f ? Scale * MathF.Sqrt(want) : MinScale;
            next = Math.Clamp(MathF.Floor(next / Step + 1e-4f) * Step, MathF.Max(MinScale, Scale - MaxDrop), Scale - Step);
            if (_sinceRaise < 4f)
            {
                // the last raise was one too many: take it back, and try again only much later
                _probeWait = MathF.Min(_probeWait * 2f, LongestProbe);
                next = Scale - Step;
            }
            _sinceRaise = float.MaxValue;
            return Set(next, cooldown: 1f);
        }
        // room for the next step (its frames still well inside the target) counts in full; frames on target
        // count a third, so a raise is still tried now and then where the display's wait hides the room
        float up = MathF.Min(Scale + Step, MaxScale) / Scale;
        float predicted = mean * (1f - PixelShare + PixelShare * up * up);
        if (predicted < target * 0.92f) _room += span;
        else _room = 0f;
        if (mean < target * 0.98f) _good += span;
        else _good = 0f;
        if (Scale >= MaxScale || (_room < RoomWait && _good < _probeWait)) return false;
        _good = _room = 0f;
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
