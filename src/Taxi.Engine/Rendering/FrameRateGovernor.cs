namespace Taxi.Engine;

/// <summary>
/// Holds the frame rate by changing the share of the window's size the world is drawn at (the render
/// scale), between <see cref="MinScale"/> and <see cref="MaxScale"/>. It is fed each frame's busy time (the
/// time the frame took before waiting for the next one) and judges half-second windows of them by their
/// slow frames (the slowest tenth), not only the middle one, so that what it holds is the frames a player
/// notices:
/// <list type="bullet">
/// <item>when the slow frames have missed the target rate for a second, it drops the scale at once by as
/// much as they need (at most <see cref="MaxDrop"/>), then waits a second before it looks again; the odd
/// hitch (a collection, a disk wait) is one frame in a window and moves nothing;</item>
/// <item>windows whose slow frames leave room for one more <see cref="Step"/> raise it after 5 s; windows only
/// on target do so after 20 s (room a display's wait hides); a raise that brings slow frames within a few
/// seconds is taken back and doubles the wait before the next try, so a machine on the edge settles instead
/// of going up and down.</item>
/// </list>
/// Changes come in steps of 5 %, seconds apart, so the picture never visibly pumps. The settings may switch
/// it off (<see cref="Enabled"/>) and set the rate it holds (<see cref="TargetFrameRate"/>).
/// </summary>
public sealed class FrameRateGovernor
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 1f;
    public const float Step = 0.05f;
    public const float MaxDrop = 0.2f;
    private const int WindowFrames = 30;
    // the frame that stands for a window: the slowest but three of thirty, about the 90th percentile
    private const int SlowRank = 3;
    // slow frames late by more than this share of a frame count as missing the rate
    private const float Late = 1.05f;
    // a drop comes after this long of missed windows; a raise after 5 s of frames that leave room for it, or,
    // to find room the display's wait may hide, after 20 s on target (twice as long after each try that had
    // to be taken back, up to two minutes)
    private const float MissWait = 0.95f, RoomWait = 5f, FirstProbe = 20f, LongestProbe = 120f;
    private const float PixelShare = 0.8f;   // share of a frame's cost that grows with the pixels drawn

    private readonly float[] _window = new float[WindowFrames];
    private readonly float[] _sorted = new float[WindowFrames];
    private int _count;
    private float _cooldown;
    private float _missed, _good, _room;
    private float _probeWait = FirstProbe;
    private float _sinceRaise = float.MaxValue;
    private bool _enabled = true;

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

    /// <summary>
    /// Whether it governs at all. Switched off it keeps its scale and ignores the frames; switched on again it
    /// judges afresh from the next frames.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            _enabled = value;
            _count = 0;
            _missed = _good = _room = 0f;
        }
    }

    /// <summary>Times the scale changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Takes one frame's busy time in seconds; true when <see cref="Scale"/> changed.</summary>
    public bool Feed(float busySeconds)
    {
        if (!_enabled || !(busySeconds >= 0f) || !float.IsFinite(busySeconds)) return false;
        _window[_count] = MathF.Min(busySeconds, 0.5f);   // a hitch (a scene load) is not the drawing's fault
        if (++_count < WindowFrames) return false;
        float target = 1f / _rate;
        float span = 0f;
        for (int i = 0; i < _count; i++) span += MathF.Max(_window[i], target);
        Array.Copy(_window, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        float slow = _sorted[_count - 1 - SlowRank];
        _count = 0;
        _cooldown -= span;
        _sinceRaise += span;
        _missed = slow > target * Late ? _missed + span : 0f;
        if (_cooldown > 0f) return false;

        if (_missed >= MissWait)
        {
            _good = _room = _missed = 0f;
            if (Scale <= MinScale) return false;
            // most of a frame's cost grows with the pixels drawn, the square of the scale
            float want = (target * 0.92f / slow - (1f - PixelShare)) / PixelShare;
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
        // room for the next step (its slow frames still well inside the target) counts in full; frames on
        // target count towards a probe, so a raise is still tried now and then where the display's wait hides the room
        float up = MathF.Min(Scale + Step, MaxScale) / Scale;
        float predicted = slow * (1f - PixelShare + PixelShare * up * up);
        if (predicted < target * 0.92f) _room += span;
        else _room = 0f;
        if (slow <= target * Late) _good += span;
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
