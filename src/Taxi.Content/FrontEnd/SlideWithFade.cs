using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Content.FrontEnd;

/// <summary>
/// Slides a side panel in from the right as its layer fades in (and out again as it fades out), following
/// the layer's fade so that one tween, the one the menu plays, shows the panel.
/// </summary>
public sealed class SlideWithFade : Component
{
    public UiTween fade = null!;
    public Vector2 shown;
    public float distance = 90f;

    protected override void Start() => shown = GetComponent<Widget>()!.AnchoredPosition;

    protected override void LateUpdate()
    {
        var w = GetComponent<Widget>()!;
        float t = Easing.Apply(Ease.OutCubic, fade.Progress);
        var at = shown + new Vector2((1f - t) * distance, 0f);
        if (w.AnchoredPosition != at) w.AnchoredPosition = at;
    }
}
