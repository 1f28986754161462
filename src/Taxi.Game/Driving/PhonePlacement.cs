using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.Driving;

/// <summary>
/// Finds the ride offer's phone its place at the player's text size, clear of the top row, the gauges, the
/// speedometer, the Time Trial's scores, the nitro button and the on-screen pedals. In order: under the road
/// name, where it was built; over the road name (an offer does not stay out for long); left of the minimap,
/// under the clock and the cash. The first place that holds the whole phone is taken. Where none does (the
/// largest text with the pedals shown), the phone is drawn as much smaller as the roomiest place needs; its
/// canvas is its own, so its text shrinks with it. It slides in from the right edge to wherever it is.
/// </summary>
public sealed class PhonePlacement : Component
{
    public const float Gap = 10f, Edge = 8f, Smallest = 0.5f;
    private const float Step = 0.01f;

    public Widget? Phone;
    public PositionTween? Tween;
    /// <summary>The HUD canvas the rest of the HUD is laid out on: its units are the places' units.</summary>
    public Canvas? Hud;
    public Widget? Road, Speedometer, Nitro;
    public HudTopRow? Row;
    public OnScreenControls? Controls;

    /// <summary>How much smaller than the text size the phone is drawn (1: not at all).</summary>
    public float Fit { get; private set; } = 1f;

    private Vector2? _home;
    private float _fromX;
    private readonly Widget?[] _clear = new Widget?[16];
    private readonly UiRect[] _rects = new UiRect[16];
    private int _count;
    private readonly Vector2[] _places = new Vector2[3];

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (Phone == null || Tween == null || Hud == null || Road == null || Row?.Minimap == null) return;
        if (Phone.Canvas is not { } own || ReferenceEquals(own, Hud)) return;
        var screen = Hud.CanvasSize;
        if (screen.X <= 0f || screen.Y <= 0f || Hud.Scale <= 0f) return;
        if (_home == null) { _home = Tween.To; _fromX = Tween.From.X; }
        var home = _home.Value;
        Gather();

        // the places by the phone's top-right corner, in the HUD's units
        float right = screen.X + home.X;
        var minimap = In(Row.Minimap);
        float underRow = MathF.Max(MathF.Max(Bottom(Row.Clock), Bottom(Row.Cash)), MathF.Max(Bottom(Row.MapButton), Bottom(Row.Note)));
        var places = _places;
        places[0] = new Vector2(right, home.Y);
        places[1] = new Vector2(right, In(Road).Y);
        places[2] = new Vector2(minimap.X - Gap, underRow + Gap);

        int best = 0;
        float fit = 0f;
        for (int i = 0; i < places.Length; i++)
        {
            float f = Largest(places[i], screen);
            if (f > fit + 1e-4f) (best, fit) = (i, f);
            if (fit >= 1f) break;
        }
        if (fit <= 0f) (best, fit) = (1, Smallest);

        Fit = fit;
        own.Zoom = Hud.Zoom * fit;
        var at = places[best];
        var to = best == 0 && fit >= 1f ? home : new Vector2((at.X - screen.X) / fit, at.Y / fit);
        Tween.To = to;
        Tween.From = new Vector2(_fromX, to.Y);
        if (!Tween.IsPlaying) Tween.Sample();
    }

    // the largest size (a share of the phone's, from 1 down to the smallest) at which the phone fits at the
    // corner, on screen and clear of the rest; 0 when none does
    private float Largest(Vector2 corner, Vector2 screen)
    {
        var size = Phone!.Size;
        for (float f = 1f; f >= Smallest - 1e-4f; f -= Step)
        {
            var r = new UiRect(corner.X - size.X * f, corner.Y, size.X * f, size.Y * f);
            if (r.X < Edge || r.Y < Edge || r.Right > screen.X - Edge || r.Bottom > screen.Y - Edge) continue;
            bool clear = true;
            for (int i = 0; i < _count && clear; i++) clear = !Overlap(r, _rects[i]);
            if (clear) return f;
        }
        return 0f;
    }

    private void Gather()
    {
        var row = Row!;
        _clear[0] = row.Pause; _clear[1] = row.Camera; _clear[2] = row.Cash; _clear[3] = row.Clock;
        _clear[4] = row.MapButton; _clear[5] = row.Minimap; _clear[6] = row.Gauges; _clear[7] = row.Note;
        _clear[8] = row.Score; _clear[9] = Speedometer; _clear[10] = Nitro;
        _clear[11] = Controls?.GasButton?.Widget; _clear[12] = Controls?.BrakeButton?.Widget;
        _count = 0;
        for (int i = 0; i < 13; i++)
            if (Shown(_clear[i])) _rects[_count++] = In(_clear[i]!);
    }

    private float Bottom(Widget? w) => Shown(w) ? In(w!).Bottom : 0f;

    private static bool Shown(Widget? w) => w != null && w.GameObject.ActiveInHierarchy;

    // a widget's rectangle as of the last layout, in the HUD's units (the pedals are on a canvas of their own)
    private UiRect In(Widget w)
    {
        var c = w.Canvas;
        return c == null || ReferenceEquals(c, Hud) || c.Scale == Hud!.Scale ? w.Rect : w.Rect.Scaled(c.Scale / Hud.Scale);
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
