using System.Numerics;

namespace Taxi.Engine.UI;

/// <summary>
/// Marks a panel for the keyboard and gamepad focus while it is shown (alpha at least one half). A modal
/// scope (a dialog, a side panel) holds the focus: while one is shown, the focus moves only among the
/// controls inside the topmost one. A scope that is not modal (a group of buttons, a level grid) only says
/// where the focus goes when it has to find a new home. <see cref="First"/> is where the focus lands (the
/// scope's first control otherwise).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The control focused when the scope opens: a button, slider or text input inside it.</summary>
    public Component? First;

    /// <summary>Whether the scope keeps the focus inside it while shown.</summary>
    public bool Modal = true;

    /// <summary>
    /// Whether left and right (keys, pad, stick) move the focus while this is the topmost scope. A panel
    /// that gives them a meaning of its own (browsing the garage's cars) turns this off; Tab still steps.
    /// </summary>
    public bool MoveAcross = true;
}

/// <summary>
/// Moving between controls without a mouse, on every canvas that has <see cref="Canvas.FocusNavigation"/> on. Arrow keys, the gamepad's pad or
/// left stick move the focus to the nearest control in that direction; Tab and Shift+Tab step through the
/// controls in drawing order (wrapping round); Enter or the gamepad's south button presses the focused
/// control. On a slider, left and right change the value. Moving onto a text input starts typing into it
/// (the gamepad's south button opens the on-screen letter picker). The focused control has a yellow outline
/// and a slight lift while the keyboard or gamepad is in use; the mouse moving onto a control moves the focus
/// there and hides the outline, as does a click.
/// </summary>
public sealed class FocusNavigator
{
    public const float RepeatDelay = 0.4f, RepeatRate = 0.14f, StickThreshold = 0.5f, SliderStep = 0.05f;

    private readonly UiSystem _ui;
    private readonly List<Component> _targets = new();
    private readonly List<FocusScope> _scopes = new();
    private readonly List<Component> _scoped = new();
    private FocusScope? _scope;
    private Component? _home;
    private Vector2 _heldDir;
    private float _heldFor, _nextRepeat;


    internal FocusNavigator(UiSystem ui) => _ui = ui;

    /// <summary>The control that has the focus (a button, slider or text input), or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Whether the focus outline shows: from the start, until the mouse takes over, and again once a key or the gamepad is used.</summary>
    public bool Visible { get; private set; } = true;

    /// <summary>The controls the focus can move among right now, in drawing order (inside the topmost shown scope).</summary>
    public IReadOnlyList<Component> Candidates => _scoped;

    /// <summary>The topmost shown focus scope, or null.</summary>
    public FocusScope? Scope => _scope;

    /// <summary>Gives a control the focus (the outline shows as if the keyboard had moved there).</summary>
    public void Focus(Component? target)
    {
        Focused = target;
        if (target != null) Visible = true;
    }

    // ---- filled by the UI's layout pass ----

    internal void BeginLayout()
    {
        _targets.Clear();
        _scopes.Clear();
    }

    internal void Visit(Widget w)
    {
        var go = w.GameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is FocusScope s && s.IsActiveAndEnabled && w.LayoutAlpha >= 0.5f) _scopes.Add(s);
        }
        if (!w.Enabled) return;
        if (w is Slider or TextInput) { if (((IPointerTarget)w).CanInteract) _targets.Add(w); return; }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.Widget == w && b.CanInteract) { _targets.Add(b); return; }
    }

    internal void EndLayout()
    {
        _scope = null;
        _scoped.Clear();
        _home = null;
        for (int s = _scopes.Count - 1; s >= 0 && _scope == null; s--)
        {
            if (!_scopes[s].Modal) continue;
            var scopeT = _scopes[s].Transform;
            for (int i = 0; i < _targets.Count; i++)
                if (_targets[i].Transform.IsChildOf(scopeT)) _scoped.Add(_targets[i]);
            if (_scoped.Count > 0) _scope = _scopes[s];
        }
        if (_scope == null) _scoped.AddRange(_targets);
        // where a lost focus goes: the topmost shown scope (modal or not) that offers one of the candidates
        for (int s = _scopes.Count - 1; s >= 0 && _home == null; s--)
        {
            var sc = _scopes[s];
            if (sc.First != null && _scoped.Contains(sc.First)) _home = sc.First;
            else if (sc.Modal || sc == _scope) continue;
            else
                for (int i = 0; i < _scoped.Count; i++)
                    if (_scoped[i].Transform.IsChildOf(sc.Transform)) { _home = _scoped[i]; break; }
        }
    }

    // ---- the per-frame step ----

    private readonly List<(FocusScope Scope, Component? Back)> _opened = new();
    private FocusScope? _lastScope;
    private Component? _back;

    /// <summary>
    /// Notes the control that had the focus when a modal scope opened over it, and when that scope goes away
    /// gives it back (the button that opened a panel has the focus again once the panel closes).
    /// </summary>
    private void TrackScopes()
    {
        if (_scope == _lastScope) return;
        _lastScope = _scope;
        int at = _scope == null ? -1 : _opened.FindIndex(o => o.Scope == _scope);
        if (_scope != null && at < 0)
        {
            _opened.Add((_scope, Focused));
            _back = null;
            return;
        }
        // back to a scope opened earlier (or to none): the scopes opened after it have closed, and the
        // focus goes back where it was when the first of them opened (once the closing panel has gone)
        for (int i = _opened.Count - 1; i > at; i--)
        {
            _back = _opened[i].Back;
            _opened.RemoveAt(i);
        }
    }

    /// <summary>The frame's navigation; true when it used the frame's Enter (the text field must not see it too).</summary>
    internal bool Step(InputState input, float dt)
    {
        if (input.GetMouseButtonDown(MouseButton.Left)) Visible = false;
        TrackScopes();
        if (Focused != null && !_scoped.Contains(Focused)) Focused = null;
        if (Focused == null && _scoped.Count > 0)
        {
            var back = _back != null && _scoped.Contains(_back) ? _back : null;
            _back = null;
            Focused = back ?? _home ?? _scoped[0];
            // a panel that opens on a text field is there to be typed into
            if (_scope != null && Focused is TextInput field && _ui.Focused == null) field.Focus();
        }
        // a panel opened over the field being typed into takes the typing away
        if (_scope != null && _ui.Focused is { } typingInto && !_scoped.Contains(typingInto)) _ui.Focused = null;
        if (Focused == null) return false;

        bool typing = _ui.Focused != null;
        if (typing && input.TypedText.Count > 0) Visible = true;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var dir = Direction(input, typing, dt);
        if (dir.X != 0f && _scope is { MoveAcross: false } && Focused is not Slider) dir = Vector2.Zero;
        bool tab = input.GetKeyDown(Key.Tab);
        if (tab || dir != Vector2.Zero)
        {
            // the first key after the mouse only shows where the focus is
            if (!Visible) { Visible = true; return false; }
            if (tab) Step(shift ? -1 : 1);
            else if (Focused is Slider slider && dir.Y == 0f) slider.Value += dir.X * SliderStep;
            else Move(dir);
            return false;
        }

        bool south = input.GetGamepadButtonDown(GamepadButton.South);
        bool enter = !typing && input.GetKeyDown(Key.Enter);
        if (!(south || enter)) return false;
        Visible = true;
        switch (Focused)
        {
            case Button b: b.Click(); break;
            case TextInput t:
                if (south) LetterPicker.Open(_ui, t);
                else t.Focus();
                break;
        }
        return true;
    }

    /// <summary>The direction asked for this frame: a press, or a held key/pad/stick repeating after a pause.</summary>
    private Vector2 Direction(InputState input, bool typing, float dt)
    {
        Vector2 held = Vector2.Zero;
        // while typing, left and right belong to the text; up and down still leave the field
        if (!typing && (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DPadLeft))) held = new(-1, 0);
        else if (!typing && (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DPadRight))) held = new(1, 0);
        else if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DPadUp)) held = new(0, -1);
        else if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DPadDown)) held = new(0, 1);
        else
        {
            float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
            if (MathF.Abs(x) >= StickThreshold && MathF.Abs(x) >= MathF.Abs(y)) held = new(MathF.Sign(x), 0);
            else if (MathF.Abs(y) >= StickThreshold) held = new(0, MathF.Sign(y));
        }
        if (held == Vector2.Zero) { _heldDir = Vector2.Zero; return held; }
        if (held != _heldDir)
        {
            _heldDir = held;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return held;
        }
        _heldFor += dt;
        if (_heldFor < _nextRepeat) return Vector2.Zero;
        _nextRepeat += RepeatRate;
        return held;
    }

    private void Step(int by)
    {
        int i = _scoped.IndexOf(Focused!);
        int n = _scoped.Count;
        SetFocus(_scoped[((i < 0 ? 0 : i + by) % n + n) % n]);
    }

    /// <summary>
    /// Moves to the nearest control ahead in <paramref name="dir"/>: one in line with this one (overlapping it
    /// across the direction) if there is any, else the one that is nearest, favouring those straight ahead.
    /// </summary>
    private void Move(Vector2 dir)
    {
        var rect = RectOf(Focused!);
        var from = rect.Center;
        bool horizontal = dir.X != 0f;
        // ahead means clearly ahead: a control beside this one (or this one grown by its lift) is not
        float ahead = MathF.Max(1f, 0.3f * (horizontal ? rect.Width : rect.Height) * 0.5f);
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _scoped.Count; i++)
        {
            var c = _scoped[i];
            if (c == Focused) continue;
            var r = RectOf(c);
            var d = r.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= ahead) continue;
            bool inLine = horizontal ? r.Y < rect.Bottom && r.Bottom > rect.Y : r.X < rect.Right && r.Right > rect.X;
            float across = MathF.Abs(horizontal ? d.Y : d.X);
            float score = inLine ? along : 1e6f + along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) SetFocus(best);
    }

    private void SetFocus(Component target)
    {
        if (_ui.Focused != null && target != _ui.Focused) _ui.Focused = null;
        Focused = target;
        if (target is TextInput t) t.Focus();
    }

    /// <summary>The mouse moved onto a control: the focus follows it, and the outline gives way to the hover.</summary>
    internal void Hovered(IPointerTarget target)
    {
        if (target is not Component c || !_scoped.Contains(c)) return;
        Focused = c;
        Visible = false;
    }

    internal static UiRect RectOf(Component c) => c is Button b ? b.Widget!.Rect : ((Widget)c).Rect;

    /// <summary>True when the outline shows on <paramref name="c"/>.</summary>
    public bool ShowsOn(Component c) => Visible && Focused == c;
}
