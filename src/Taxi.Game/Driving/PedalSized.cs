using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Driving;

/// <summary>
/// Keeps an on-screen driving button of the HUD (the nitro button) at the size and place in the window it has at
/// 100 % text, whatever the text size, as the pedals beside it are: a larger one would crowd the speedometer and
/// cover the road. Only its caption follows the text size. Its sprite is a circle, and stays one.
/// </summary>
public sealed class PedalSized : Component
{
    private Widget? _widget;
    private Vector2 _size, _position;
    private float _radius;

    protected override void Start()
    {
        _widget = GetComponent<Widget>();
        if (_widget == null) return;
        (_size, _position) = (_widget.Size, _widget.AnchoredPosition);
        _radius = (_widget as Sprite)?.CornerRadius ?? 0f;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (_widget?.Canvas is not { } canvas) return;
        float zoom = Math.Clamp(canvas.Zoom, 0.5f, 3f);
        _widget.Size = _size / zoom;
        _widget.AnchoredPosition = _position / zoom;
        if (_widget is Sprite s) s.CornerRadius = _radius / zoom;
    }
}
