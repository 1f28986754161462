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
    public UiTween Fade = null!;
    public Vector2 Shown;
    public float Distance = 90f;

    protected override void Start() => Shown = GetComponent<Widget>()!.AnchoredPosition;

    protected override void LateUpdate()
    {
        var w = GetComponent<Widget>()!;
        float t = Easing.Apply(Ease.OutCubic, Fade.Progress);
        var at = Shown + new Vector2((1f - t) * Distance, 0f);
        if (w.AnchoredPosition != at) w.AnchoredPosition = at;
    }
}
