using System.Numerics;

namespace Taxi.Engine.UI;

/// <summary>
/// The root of a UI tree. It covers the whole window; its size in canvas units follows from the reference
/// resolution (1280×720) and <see cref="ScaleMode"/>. Canvases draw after the 3D scene, ordered by
/// <see cref="SortOrder"/> and then by creation; within a canvas, in hierarchy order (parents before children,
/// children in order), so later siblings lie on top.
/// </summary>
public sealed class Canvas : Widget
{
    public Vector2 ReferenceResolution = new(1280f, 720f);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Fit;
    private int _sortOrder;
    private bool _registered;

    /// <summary>
    /// Whether the keyboard and gamepad move the focus between this canvas's controls (<see cref="FocusNavigator"/>).
    /// Off by default: a driving HUD, whose arrow keys steer, leaves it off; menus and dialogs switch it on.
    /// </summary>
    public bool FocusNavigation;

    /// <summary>
    /// A further scale over the fitted one (1.25 draws everything a quarter larger), for players who want
    /// bigger text. The canvas shrinks in canvas units to match, so edge-anchored widgets stay on their edges.
    /// </summary>
    public float Zoom = 1f;

    /// <summary>Higher draws later (on top) and takes the pointer first; may change at any time.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            // an enabled canvas is already in the drawing order: put it where it now belongs
            if (_registered) Ui.Resort(this);
        }
    }

    internal long Seq;

    /// <summary>Window pixels per canvas unit, as of the last UI step.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Size of the canvas in canvas units (window size / scale).</summary>
    public Vector2 CanvasSize { get; private set; } = new(1280f, 720f);

    protected internal override void Awake() => Seq = Ui.NextCanvasSeq();
    protected internal override void OnEnable() { Ui.Register(this); _registered = true; }
    protected internal override void OnDisable() { Ui.Unregister(this); _registered = false; }

    /// <summary>Recomputes scale and size for a window of the given pixel size.</summary>
    public void Resize(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float rw = Math.Max(1f, ReferenceResolution.X), rh = Math.Max(1f, ReferenceResolution.Y);
        Scale = (ScaleMode == CanvasScaleMode.MatchHeight ? h / rh : Math.Min(w / rw, h / rh)) * Math.Clamp(Zoom, 0.5f, 3f);
        CanvasSize = new Vector2(w / Scale, h / Scale);
        Rect = new UiRect(0, 0, CanvasSize.X, CanvasSize.Y);
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    internal override void Emit(UiSystem ui, UiDrawList list, UiRect rect, float alpha) { }
}
