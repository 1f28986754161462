using System.Numerics;

namespace Taxi.Engine.UI;

/// <summary>
/// A tween from a start value to an end value over <see cref="Duration"/> seconds of unscaled time, so panels
/// move while the game is paused (time scale 0). <see cref="PlayForward"/> runs it towards the end value,
/// <see cref="PlayReverse"/> back towards the start value, each from wherever it is now;
/// <see cref="ResetToBeginning"/> puts it at the start value and stops it. Progress is linear in time and
/// eased on the way to the value (ease-out by default); at either end the value is exactly the start or end.
/// It advances in the object's per-frame step, so a tween on an inactive object waits until it is active again.
/// <see cref="OnFinished"/> runs when it reaches the end it was played towards.
/// </summary>
public abstract class UiTween : Component
{
    private float _progress;
    private int _direction;
    private bool _forward;

    public float Duration = UiStyle.PanelTweenSeconds;
    public Ease Ease = Ease.OutCubic;
    public readonly List<Action> OnFinished = new();

    /// <summary>Linear progress 0 (start) .. 1 (end).</summary>
    public float Progress => _progress;
    public bool IsPlaying => _direction != 0;
    /// <summary>True once played forward and until played in reverse or reset (the panel counts as shown).</summary>
    public bool IsForward => _forward;

    public void PlayForward() => Play(+1);
    public void PlayReverse() => Play(-1);

    /// <summary>Jumps to the start value and stops.</summary>
    public void ResetToBeginning()
    {
        _direction = 0;
        _forward = false;
        _progress = 0f;
        Sample();
    }

    /// <summary>Jumps to the end value and stops.</summary>
    public void SetToEnd()
    {
        _direction = 0;
        _forward = true;
        _progress = 1f;
        Sample();
    }

    private void Play(int direction)
    {
        _forward = direction > 0;
        _direction = direction;
        if (Duration <= 0f) Advance(1f);
        else Sample();
    }

    protected internal override void Update()
    {
        if (_direction == 0) return;
        Advance(Duration <= 0f ? 1f : App.Time.UnscaledDeltaTime / Duration);
    }

    private void Advance(float step)
    {
        _progress += _direction * step;
        bool done = false;
        if (_progress >= 1f - 1e-5f && _direction > 0) { _progress = 1f; done = true; }
        else if (_progress <= 1e-5f && _direction < 0) { _progress = 0f; done = true; }
        Sample();
        if (!done) return;
        _direction = 0;
        for (int i = 0; i < OnFinished.Count; i++)
        {
            try { OnFinished[i](); }
            catch (Exception ex) { App.Log.Error($"Exception in a tween-finished handler of {this}: {ex}"); }
        }
    }

    /// <summary>Applies the value at the current progress.</summary>
    public void Sample()
    {
        float t = _progress <= 0f ? 0f : _progress >= 1f ? 1f : Easing.Apply(Ease, _progress);
        Apply(t);
    }

    /// <summary>Writes the value at eased progress <paramref name="t"/> (exactly 0 or 1 at the ends).</summary>
    protected abstract void Apply(float t);
}

/// <summary>Tweens a widget's <see cref="Widget.Alpha"/> (the widget on this object unless <see cref="Target"/> is set).</summary>
public sealed class AlphaTween : UiTween
{
    public float From;
    public float To = 1f;
    public Widget? Target;

    /// <summary>The alpha this tween gives at its current progress.</summary>
    public float Value => (Target ?? GetComponent<Widget>())?.Alpha ?? 0f;

    protected override void Apply(float t)
    {
        var w = Target ?? GetComponent<Widget>();
        if (w == null) return;
        w.Alpha = t <= 0f ? From : t >= 1f ? To : From + (To - From) * t;
    }
}

/// <summary>Tweens the anchored position (the local x, y) of this object, or of <see cref="Target"/> when set.</summary>
public sealed class PositionTween : UiTween
{
    public Vector2 From;
    public Vector2 To;
    public Transform? Target;

    protected override void Apply(float t)
    {
        var tr = Target ?? Transform;
        var p = t <= 0f ? From : t >= 1f ? To : Vector2.Lerp(From, To, t);
        var z = tr.LocalPosition.Z;
        tr.LocalPosition = new Vector3(p.X, p.Y, z);
    }
}
