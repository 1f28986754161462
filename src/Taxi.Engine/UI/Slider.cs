using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// A horizontal slider with a value 0..1 (values outside are clamped, NaN reads as 0). Pressing on it jumps the
/// knob to the pointer, dragging moves it. <see cref="OnValueChanged"/> runs whenever the value changes, by the
/// pointer or from code.
/// </summary>
public sealed class Slider : Widget, IPointerTarget
{
    private float _value;
    private bool _dragging, _hover;

    public Slider()
    {
        RaycastTarget = true;
        Size = new Vector2(300f, 32f);
    }

    public readonly List<Action<float>> OnValueChanged = new();
    public bool Interactable = true;
    public Color TrackColor = UiStyle.Track;
    public Color FillColor = UiStyle.Accent;
    public Color KnobColor = Color.White;
    /// <summary>Track thickness as a fraction of the slider's height.</summary>
    public float TrackThickness = 0.3f;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : value < 0f ? 0f : value > 1f ? 1f : value;
            if (v == _value) return;
            _value = v;
            for (int i = 0; i < OnValueChanged.Count; i++)
            {
                try { OnValueChanged[i](v); }
                catch (Exception ex) { App.Log.Error($"Exception in a value-changed handler of {this}: {ex}"); }
            }
        }
    }

    public bool IsDragging => _dragging;

    public bool CanInteract => Interactable && IsVisible;

    private float KnobRadius => Rect.Height * 0.5f;

    /// <summary>The value under a point (canvas units), from the track's usable length.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        float r = KnobRadius;
        float len = Rect.Width - 2f * r;
        return len <= 0f ? 0f : MathUtil.Clamp01((canvasPoint.X - Rect.X - r) / len);
    }

    void IPointerTarget.PointerEnter() => _hover = true;
    void IPointerTarget.PointerExit() => _hover = false;
    void IPointerTarget.PointerDown(Vector2 p) { _dragging = true; Value = ValueAt(p); }
    void IPointerTarget.PointerDrag(Vector2 p) { if (_dragging) Value = ValueAt(p); }
    void IPointerTarget.PointerUp(Vector2 p) => _dragging = false;
    void IPointerTarget.Click() { }

    protected internal override void OnDisable() { _dragging = false; _hover = false; }

    internal override void Emit(UiSystem ui, UiDrawList list, UiRect r, float alpha)
    {
        float th = Math.Max(2f, r.Height * TrackThickness);
        float rad = r.Height * 0.5f;
        var track = new UiRect(r.X + rad * 0.5f, r.Y + (r.Height - th) * 0.5f, r.Width - rad, th);
        list.AddRect(track, Fade(TrackColor, alpha), th * 0.5f);
        float kx = r.X + rad + (r.Width - 2f * rad) * _value;
        var fill = new UiRect(track.X, track.Y, Math.Max(0f, kx - track.X), th);
        if (fill.Width > 0f) list.AddRect(fill, Fade(FillColor, alpha), th * 0.5f);
        float kr = rad * (_dragging ? 0.95f : _hover ? 0.9f : 0.8f);
        var knob = new UiRect(kx - kr, r.Y + rad - kr, 2f * kr, 2f * kr);
        list.AddRect(knob, Fade(KnobColor * (Interactable ? Color.White : new Color(0.6f, 0.6f, 0.6f)), alpha), kr, 2f, Fade(FillColor, alpha));
    }

    private static Color Fade(Color c, float a) => c.WithAlpha(c.A * a);
}
