using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// A rectangle of a UI tree: the base of every drawn UI element (sprites, labels, sliders, text inputs, the
/// canvas itself). One widget per object; behaviours such as <see cref="Button"/> and the tweens sit next to it.
///
/// Layout (canvas units, origin at the parent's top-left, +X right, +Y down): the anchors are fractions 0..1 of the
/// parent rectangle; with both anchors equal the widget has <see cref="Size"/>, with stretched anchors its size is
/// the anchored span plus <see cref="Size"/>. The point <see cref="Pivot"/> of the widget sits at the anchor point
/// (the pivot's place between the anchors) plus <see cref="AnchoredPosition"/>, which is the object's local
/// position (x, y), so moving a widget's transform or tweening its position moves it on screen. The object's local
/// scale (x, y) scales the widget about its pivot, children included.
///
/// <see cref="Alpha"/> multiplies down the tree: a child's effective alpha is the product of the alphas of it and
/// every widget above it. A widget whose object is inactive, or whose effective alpha is 0, draws nothing and takes
/// no pointer input; a disabled widget component draws nothing itself but its children still draw.
/// Objects without a widget inside a UI tree are plain groups: they take their parent's rectangle.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Below this effective alpha a widget counts as invisible.</summary>
    public const float VisibleAlpha = 0.001f;

    private float _alpha = 1f;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Size = new(100f, 100f);

    /// <summary>Whether this widget catches the pointer (and so blocks what lies under it).</summary>
    public bool RaycastTarget;

    /// <summary>Extra tint and scale from a button's hover and press state.</summary>
    internal Color StateTint = Color.White;
    internal float StateScale = 1f;

    /// <summary>Opacity of this widget and its children, 0..1 (values outside are clamped, NaN reads as 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : value < 0f ? 0f : value > 1f ? 1f : value;
    }

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Rectangle in canvas units as of the last layout (each frame's UI step and each draw).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Effective alpha as of the last layout.</summary>
    public float LayoutAlpha { get; internal set; }

    /// <summary>Product of the alphas of this widget and every widget above it, read now.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w != null) a *= w._alpha;
                if (w is Canvas) break;
            }
            return a;
        }
    }

    /// <summary>The canvas this widget is drawn on (the nearest one above it), or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Active, enabled, under an active canvas and with an effective alpha above 0.</summary>
    public bool IsVisible => IsActiveAndEnabled && Canvas is { IsActiveAndEnabled: true } && EffectiveAlpha > VisibleAlpha;

    public Widget SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; return this; }

    /// <summary>Anchors and pivot at the same point of the parent (0..1), placed at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor; Size = size; AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public Widget Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-2f * inset, -2f * inset); AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Adds this widget's drawing to <paramref name="list"/>; <paramref name="alpha"/> is the effective alpha.</summary>
    internal abstract void Emit(UiSystem ui, UiDrawList list, UiRect rect, float alpha);

    protected UiSystem Ui => UiSystem.Of(App);
}
