using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// The UI of one running game (a service of its <see cref="App"/>, made on first use by <see cref="Of"/>).
/// Once a frame, after the late steps, it lays out every active canvas for the window size in
/// <see cref="GraphicsSettings"/>, routes the mouse (window pixels from <see cref="InputState"/>) to the topmost
/// visible button, slider or text input under it, feeds typed text to the focused text input and runs the toast.
/// The host calls <see cref="BuildDrawList"/> when it draws and replays the commands.
///
/// Pointer rules: the topmost visible widget that catches the pointer (sprites, sliders, text inputs; not labels)
/// gets it, so a visible panel blocks what lies under it and a panel at alpha 0 blocks nothing. The pointer target
/// is found on that widget's object or the nearest object above it. A click is a press and a release over the same
/// target.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Widget> _pickable = new();
    private readonly UiDrawList _drawList = new();
    private readonly object _toastLock = new();
    private long _canvasSeq;
    private IPointerTarget? _hovered, _pressed;
    private bool _wasDown;
    private bool _navigable;
    private TextInput? _focused;
    private readonly Queue<(string Text, float Seconds)> _toasts = new();

    private UiSystem(App app)
    {
        App = app;
        Navigator = new FocusNavigator(this);
        app.AfterLateUpdate += Step;
    }

    /// <summary>The UI of <paramref name="app"/>, made and registered on first use.</summary>
    public static UiSystem Of(App app)
    {
        var ui = app.Services.TryGet<UiSystem>();
        if (ui != null) return ui;
        ui = new UiSystem(app);
        app.Services.Set(ui);
        return ui;
    }

    public App App { get; }

    /// <summary>Text measurement; the window host sets the metrics of the font it draws with.</summary>
    public IFontMetrics Fonts { get; set; } = new ApproximateFontMetrics();

    /// <summary>The text input that takes typing, if any.</summary>
    public TextInput? Focused
    {
        get => _focused is { IsActiveAndEnabled: true } ? _focused : null;
        set => _focused = value;
    }

    /// <summary>True while the mouse is over a visible widget that catches the pointer (the game can ignore clicks then).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Active canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public ToastState Toast { get; } = new();

    /// <summary>Where the toast line was last drawn, in screen pixels.</summary>
    public UiRect ToastRect { get; private set; }

    /// <summary>Keyboard and gamepad focus: moving between controls and pressing them without a mouse.</summary>
    public FocusNavigator Navigator { get; }

    internal long NextCanvasSeq() => ++_canvasSeq;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        int i = _canvases.Count;
        while (i > 0 && Before(canvas, _canvases[i - 1])) i--;
        _canvases.Insert(i, canvas);
    }

    internal void Resort(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) Register(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        if (_hovered is Component h && h.GetComponentInParent<Canvas>() == canvas) _hovered = null;
        if (_pressed is Component p && p.GetComponentInParent<Canvas>() == canvas) _pressed = null;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Seq < b.Seq;

    /// <summary>Messages waiting for the toast line at most; when more come, the oldest waiting one is dropped.</summary>
    public const int MostToastsWaiting = 4;

    /// <summary>
    /// Shows a system message on the toast line for <paramref name="seconds"/> of unscaled time. Safe to call
    /// from any thread: the message appears at the next UI step, or, while another is showing, after it and
    /// those waiting before it, each for its own time. The message showing, said again while nothing waits,
    /// starts its time afresh; one already waiting is not queued twice.
    /// </summary>
    public void ShowToast(string message, float seconds = ToastState.LongSeconds)
    {
        message ??= "";
        lock (_toastLock)
        {
            foreach (var waiting in _toasts)
                if (waiting.Text == message) return;
            if (_toasts.Count >= MostToastsWaiting) _toasts.Dequeue();
            _toasts.Enqueue((message, seconds));
        }
    }

    // ---- the per-frame step ----

    private void Step(App app)
    {
        try
        {
            Layout(emit: false);
            RoutePointer();
            // before typing, so that the Enter that ends typing does not also press the field again
            bool enterUsed = Navigator.Step(app.Input, app.Time.UnscaledDeltaTime);
            var focused = Focused;
            if (focused != null && !focused.CanInteract) { _focused = null; focused = null; }
            if (!enterUsed) focused?.TakeInput(app.Input, app.Time.UnscaledDeltaTime);
            StepToast(app.Time.UnscaledDeltaTime);
        }
        catch (Exception ex)
        {
            app.Log.Error($"Exception in the UI step: {ex}");
        }
    }

    private void StepToast(float dt)
    {
        Toast.Advance(dt);
        lock (_toastLock)
        {
            // the one showing said again: its time starts afresh, and it is not shown twice over
            while (_toasts.Count > 0 && Toast.IsShowing && _toasts.Peek().Text == Toast.Text)
            {
                var again = _toasts.Dequeue();
                Toast.Begin(again.Text, again.Seconds);
            }
            if (Toast.IsShowing || _toasts.Count == 0) return;
            var next = _toasts.Dequeue();
            Toast.Begin(next.Text, next.Seconds);
        }
    }

    private void RoutePointer()
    {
        var input = App.Input;
        bool down = input.GetMouseButton(MouseButton.Left);
        bool pressedNow = down && !_wasDown;
        bool releasedNow = !down && _wasDown;
        _wasDown = down;

        Widget? hitWidget = null;
        Vector2 canvasPoint = default;
        for (int i = _pickable.Count - 1; i >= 0; i--)
        {
            var w = _pickable[i];
            var canvas = w.Canvas;
            if (canvas == null) continue;
            var p = canvas.ScreenToCanvas(input.MousePosition);
            if (w.Rect.Contains(p)) { hitWidget = w; canvasPoint = p; break; }
        }
        PointerOverUi = hitWidget != null;
        var target = hitWidget != null ? FindTarget(hitWidget) : null;
        if (target != null && !target.CanInteract) target = null;

        if (!ReferenceEquals(target, _hovered))
        {
            if (_hovered != null) _hovered.PointerExit();
            _hovered = target;
            _hovered?.PointerEnter();
            if (target != null && input.MouseDelta != Vector2.Zero) Navigator.Hovered(target);
        }

        if (pressedNow)
        {
            if (_focused != null && !ReferenceEquals(target, _focused)) _focused = null;
            _pressed = target;
            target?.PointerDown(canvasPoint);
        }
        else if (down && _pressed != null)
        {
            if (_pressed.CanInteract) _pressed.PointerDrag(PointIn(_pressed, input.MousePosition));
            else { _pressed.PointerUp(PointIn(_pressed, input.MousePosition)); _pressed = null; }
        }
        else if (releasedNow && _pressed != null)
        {
            var was = _pressed;
            _pressed = null;
            was.PointerUp(PointIn(was, input.MousePosition));
            if (ReferenceEquals(was, target) && was.CanInteract) was.Click();
        }
    }

    private static Vector2 PointIn(IPointerTarget target, Vector2 screen)
    {
        var canvas = (target as Component)?.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.ScreenToCanvas(screen) : screen;
    }

    private static IPointerTarget? FindTarget(Widget hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerTarget pt && comps[i].IsActiveAndEnabled) return pt;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- layout and drawing ----

    /// <summary>
    /// Lays out every active canvas for the current window size and returns what to draw, in draw order and
    /// window pixels, with the toast line last. The list is reused: read it before the next call.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        _drawList.Clear();
        try { Layout(emit: true); }
        catch (Exception ex) { App.Log.Error($"Exception while laying out the UI: {ex}"); }
        return _drawList;
    }

    private void Layout(bool emit)
    {
        if (!emit) { _pickable.Clear(); Navigator.BeginLayout(); }
        int sw = App.Graphics.ScreenWidth, sh = App.Graphics.ScreenHeight;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Resize(sw, sh);
            canvas.LayoutAlpha = canvas.Alpha;
            _drawList.Scale = canvas.Scale;
            if (canvas.Alpha <= Widget.VisibleAlpha) continue;
            _navigable = canvas.FocusNavigation;
            LayoutChildren(canvas.Transform, canvas.Rect, 1f, canvas.Alpha, emit);
            if (emit) EmitFocus(canvas);
        }
        if (!emit) Navigator.EndLayout();
        if (emit && Toast.IsShowing) EmitToast(sw, sh);
    }

    private void LayoutChildren(Transform parent, UiRect parentRect, float parentScale, float parentAlpha, bool emit)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            var w = go.GetComponent<Widget>();
            if (w == null) { LayoutChildren(t, parentRect, parentScale, parentAlpha, emit); continue; }
            if (w is Canvas) continue; // a canvas inside another lays itself out

            var ls = t.LocalScale;
            var lp = t.LocalPosition;
            float ax0 = parentRect.X + w.AnchorMin.X * parentRect.Width, ax1 = parentRect.X + w.AnchorMax.X * parentRect.Width;
            float ay0 = parentRect.Y + w.AnchorMin.Y * parentRect.Height, ay1 = parentRect.Y + w.AnchorMax.Y * parentRect.Height;
            float bw = (ax1 - ax0) + w.Size.X * parentScale;
            float bh = (ay1 - ay0) + w.Size.Y * parentScale;
            float px = ax0 + (ax1 - ax0) * w.Pivot.X + lp.X * parentScale;
            float py = ay0 + (ay1 - ay0) * w.Pivot.Y + lp.Y * parentScale;
            float kx = ls.X * w.StateScale, ky = ls.Y * w.StateScale;
            float width = bw * kx, height = bh * ky;
            var rect = new UiRect(px - w.Pivot.X * width, py - w.Pivot.Y * height, width, height);
            float alpha = parentAlpha * w.Alpha;
            w.Rect = rect;
            w.LayoutAlpha = alpha;
            if (alpha <= Widget.VisibleAlpha) continue; // nothing below can show or take the pointer
            if (w.Enabled)
            {
                if (emit) w.Emit(this, _drawList, rect, alpha);
                else if (w.RaycastTarget) _pickable.Add(w);
            }
            if (!emit && _navigable) Navigator.Visit(w);
            LayoutChildren(t, rect, parentScale * MathF.Abs(kx), alpha, emit);
        }
    }

    /// <summary>The focus outline: a yellow ring just outside the focused control, over its canvas.</summary>
    private void EmitFocus(Canvas canvas)
    {
        var f = Navigator.Focused;
        if (f == null || !Navigator.Visible || f.GetComponentInParent<Canvas>() != canvas) return;
        var w = f is Button b ? b.Widget : f as Widget;
        if (w == null || !w.IsVisible) return;
        var r = w.Rect;
        const float pad = 5f;
        var ring = new UiRect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        float radius = (w as Sprite)?.CornerRadius ?? (w as TextInput)?.CornerRadius ?? 0f;
        _drawList.AddRect(ring, Color.Clear, radius + pad, 3f, UiStyle.Accent.WithAlpha(w.LayoutAlpha));
        _drawList.AddRect(new UiRect(ring.X - 2f, ring.Y - 2f, ring.Width + 4f, ring.Height + 4f), Color.Clear, radius + pad + 2f, 1.5f,
            UiStyle.Panel.WithAlpha(0.9f * w.LayoutAlpha));
    }

    /// <summary>Whether a screen rectangle overlaps a button that can be clicked now (from the last layout).</summary>
    private bool CoversButton(UiRect screen)
    {
        for (int i = 0; i < _pickable.Count; i++)
        {
            var w = _pickable[i];
            if (w.GetComponent<Button>() is not { CanInteract: true }) continue;
            var canvas = w.GetComponentInParent<Canvas>();
            var b = w.Rect.Scaled(canvas?.Scale ?? 1f);
            if (b.X < screen.Right && screen.X < b.Right && b.Y < screen.Bottom && screen.Y < b.Bottom) return true;
        }
        return false;
    }

    private void EmitToast(int sw, int sh)
    {
        // the toast line sits at the bottom centre of the window, on a 1280×720 reference scale
        float scale = Math.Min(sw / 1280f, sh / 720f);
        if (scale <= 0f) return;
        _drawList.Scale = scale;
        float a = Toast.Alpha;
        float fs = 22f;
        float w = Fonts.MeasureWidth(Toast.Text, fs, false) + 48f;
        float cw = sw / scale, ch = sh / scale;
        var r = new UiRect((cw - w) * 0.5f, ch - 130f, w, 44f);
        // never over a button: up the screen, a line at a time, until the line is clear of them
        for (int tries = 0; tries < 12 && CoversButton(r.Scaled(scale)); tries++)
            r = r with { Y = r.Y - 50f };
        ToastRect = r.Scaled(scale);
        _drawList.AddRect(r, UiStyle.Panel.WithAlpha(0.9f * a), 22f, 1.5f, UiStyle.Accent.WithAlpha(a));
        _drawList.AddText(Toast.Text, new Vector2(r.X + 24f, r.Y + (r.Height - fs) * 0.5f), fs, Color.White.WithAlpha(a), false, false, default);
    }
}

/// <summary>The toast line: one system message at a time (the next ones wait their turn), shown for a few seconds of unscaled time, fading at the end.</summary>
public sealed class ToastState
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    private const float FadeSeconds = 0.3f;

    public string Text { get; private set; } = "";
    public float Remaining { get; private set; }
    public bool IsShowing => Remaining > 0f && Text.Length > 0;

    /// <summary>Opacity now: fades in and out over the first and last 0.3 s.</summary>
    public float Alpha
    {
        get
        {
            if (!IsShowing) return 0f;
            float a = Math.Min(1f, Remaining / FadeSeconds);
            return Math.Min(a, Math.Min(1f, (Total - Remaining) / FadeSeconds + 0.34f));
        }
    }

    private float Total { get; set; }

    internal void Begin(string text, float seconds)
    {
        Text = text;
        Total = Remaining = Math.Max(0f, seconds);
    }

    internal void Advance(float dt)
    {
        if (Remaining > 0f) Remaining = Math.Max(0f, Remaining - dt);
    }
}
