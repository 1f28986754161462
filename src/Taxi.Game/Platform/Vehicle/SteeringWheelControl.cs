using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// An on-screen steering wheel: press on it and drag round (or sideways) to turn it, up to 135 degrees each way;
/// let go and it springs back. <see cref="Value"/> is the steering, -1 to 1.
/// </summary>
public sealed class SteeringWheelControl : Component, IPointerTarget
{
    private bool _held;
    private float _grabAngle, _startAngle, _angle;

    public const float MaxDegrees = 135f;
    public Sprite? Spoke;
    public Sprite? LowerSpoke;
    public Sprite? Mark;

    /// <summary>Wheel turn in degrees, positive clockwise (to the right).</summary>
    public float Angle => _angle;
    public float Value => _angle / MaxDegrees;
    public bool IsHeld => _held;

    public bool CanInteract
    {
        get
        {
            var w = GetComponent<Widget>();
            return IsActiveAndEnabled && w != null && w.IsVisible;
        }
    }

    void IPointerTarget.PointerEnter() { }
    void IPointerTarget.PointerExit() { }
    void IPointerTarget.Click() { }

    void IPointerTarget.PointerDown(Vector2 canvasPoint)
    {
        _held = true;
        _grabAngle = PointerAngle(canvasPoint);
        _startAngle = _angle;
    }

    void IPointerTarget.PointerDrag(Vector2 canvasPoint)
    {
        if (!_held) return;
        float d = PointerAngle(canvasPoint) - _grabAngle;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        _angle = Math.Clamp(_startAngle + d, -MaxDegrees, MaxDegrees);
    }

    void IPointerTarget.PointerUp(Vector2 canvasPoint) => _held = false;

    /// <summary>Turns the wheel from code (tests, other input).</summary>
    public void SetAngle(float degrees) => _angle = Math.Clamp(degrees, -MaxDegrees, MaxDegrees);

    private float PointerAngle(Vector2 p)
    {
        var w = GetComponent<Widget>();
        var c = w?.Rect.Center ?? p;
        var d = p - c;
        // clockwise from straight up, in degrees (canvas y points down)
        return MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
    }

    protected override void Update()
    {
        if (!_held && _angle != 0f)
        {
            float step = 540f * App.Time.UnscaledDeltaTime;
            _angle = MathF.Abs(_angle) <= step ? 0f : _angle - MathF.Sign(_angle) * step;
        }
        // parts turn about the wheel's centre: each is placed on its turned offset and turned itself
        float r = _angle * MathF.PI / 180f;
        float sin = MathF.Sin(r), cos = MathF.Cos(r);
        if (Spoke != null) Spoke.Rotation = _angle;
        if (LowerSpoke != null)
        {
            LowerSpoke.Rotation = _angle;
            LowerSpoke.AnchoredPosition = new Vector2(-sin * 45f, cos * 45f);
        }
        if (Mark != null)
        {
            Mark.Rotation = _angle;
            Mark.AnchoredPosition = new Vector2(sin * 93f, -cos * 93f);
        }
    }

    protected override void OnDisable() => _held = false;
}
