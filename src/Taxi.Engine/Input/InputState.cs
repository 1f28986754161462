using System.Numerics;

namespace Taxi.Engine;

/// <summary>One touch (or the mouse standing in for one), in screen pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// The input of one frame. The host (or a test) writes the raw state at any time; <see cref="Latch"/> at the
/// start of each frame turns it into this frame's held, pressed-this-frame and released-this-frame states.
/// The device's back key is <see cref="Key.Escape"/>.
/// </summary>
public sealed class InputState
{
    private readonly Buttons _keys = new((int)Key.Count);
    private readonly Buttons _mouse = new((int)MouseButton.Count);
    private readonly Buttons _pad = new((int)GamepadButton.Count);
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly float[] _axesNow = new float[(int)GamepadAxis.Count];
    private readonly float[] _axesBefore = new float[(int)GamepadAxis.Count];
    private readonly Dictionary<string, float> _virtualAxes = new();
    private readonly Dictionary<(string Pad, string Axis), float> _padAxes2 = new();
    private readonly Dictionary<string, bool> _rawButtons = new();
    private readonly Dictionary<string, bool> _buttons = new();
    private readonly Dictionary<string, bool> _prevButtons = new();
    private readonly List<char> _rawText = new();
    private readonly List<char> _text = new();
    private readonly List<Touch> _rawTouches = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _rawMousePos, _mousePos, _prevMousePos;
    private float _rawScroll, _scroll;

    // ---- written by the host or a test ----

    public void SetKey(Key key, bool down) => _keys.Raw[(int)key] = down;
    public void SetMouseButton(MouseButton b, bool down) => _mouse.Raw[(int)b] = down;
    public void SetMousePosition(Vector2 p) => _rawMousePos = p;
    public void AddScroll(float amount) => _rawScroll += amount;
    public void SetGamepadButton(GamepadButton b, bool down) => _pad.Raw[(int)b] = down;

    /// <summary>
    /// A press the window saw since the last frame, even one already released: each counts as pressed (and
    /// held) in a frame of its own, so taps shorter than a frame are never lost nor counted twice.
    /// </summary>
    public void QueueKeyPress(Key key) => _keys.Queue((int)key);
    public void QueueMouseButtonPress(MouseButton b) => _mouse.Queue((int)b);
    public void QueueGamepadButtonPress(GamepadButton b) => _pad.Queue((int)b);
    public void SetGamepadAxis(GamepadAxis a, float v) => _padAxes[(int)a] = Math.Clamp(v, -1f, 1f);
    public void TypeText(string text) => _rawText.AddRange(text);
    public void TypeChar(char c) => _rawText.Add(c);
    public bool GamepadConnected { get; set; }

    /// <summary>The pad's own name as the system gives it ("" when unknown), to name its buttons as printed on it.</summary>
    public string GamepadName { get; set; } = "";

    /// <summary>The window has the keyboard focus (the host sets it; always true headless).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Replaces the raw touches (the host emulates them with the mouse).</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _rawTouches.Clear();
        _rawTouches.AddRange(touches);
    }

    public void ClearTouches() => _rawTouches.Clear();

    /// <summary>Sets a named axis fed by on-screen controls (a touch pad, a steering wheel).</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = value;

    /// <summary>Sets one axis of a named on-screen touch pad (written by <see cref="TouchPad"/>).</summary>
    public void SetPadAxis(string pad, string axis, float value) => _padAxes2[(pad, axis)] = value;

    /// <summary>Sets a named on-screen button's held state.</summary>
    public void SetVirtualButton(string name, bool down) => _rawButtons[name] = down;

    internal void Latch()
    {
        _keys.Latch();
        _mouse.Latch();
        _pad.Latch();
        Array.Copy(_axesNow, _axesBefore, _axesNow.Length);
        Array.Copy(_padAxes, _axesNow, _axesNow.Length);
        _prevMousePos = _mousePos;
        _mousePos = _rawMousePos;
        _scroll = _rawScroll;
        _rawScroll = 0f;
        _text.Clear();
        _text.AddRange(_rawText);
        _rawText.Clear();
        _touches.Clear();
        _touches.AddRange(_rawTouches);
        foreach (var kv in _buttons) _prevButtons[kv.Key] = kv.Value;
        foreach (var kv in _rawButtons) _buttons[kv.Key] = kv.Value;
        NoteDevice();
        HandCapture();
    }

    private Action<Key, PadControl>? _capture;

    /// <summary>
    /// Hands the next press to <paramref name="onPress"/> (a key, or a pad control with <see cref="Key.None"/>;
    /// both None for a mouse click) at the start of the frame it comes in, and takes that frame's key and pad
    /// presses away from everything else, so the key being bound (Escape, Enter, an arrow) does nothing more.
    /// For rebinding; one capture at a time, the latest wins.
    /// </summary>
    public void CaptureNextPress(Action<Key, PadControl> onPress) => _capture = onPress;

    public void CancelCapture() => _capture = null;

    /// <summary>A press is being waited for (<see cref="CaptureNextPress"/>).</summary>
    public bool Capturing => _capture != null;

    private void HandCapture()
    {
        if (_capture == null) return;
        var key = FirstKeyPressed();
        var pad = key == Key.None ? FirstPadControlPressed() : PadControl.None;
        bool click = _mouse.AnyPressed();
        if (key == Key.None && pad == PadControl.None && !click) return;
        var handTo = _capture;
        _capture = null;
        if (key != Key.None || pad != PadControl.None)
        {
            _keys.SwallowPresses();
            _pad.SwallowPresses();
            Array.Copy(_axesNow, _axesBefore, _axesNow.Length);
            _text.Clear();
        }
        handTo(key, pad);
    }

    /// <summary>The device of the last press (or push of a stick or trigger); prompts name its buttons.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    private void NoteDevice()
    {
        if (_pad.AnyPressed()) { LastDevice = InputDevice.Gamepad; return; }
        for (int i = 0; i < _axesNow.Length; i++)
            if (MathF.Abs(_axesNow[i]) > HeldAt && MathF.Abs(_axesBefore[i]) <= HeldAt) { LastDevice = InputDevice.Gamepad; return; }
        if (_keys.AnyPressed() || _mouse.AnyPressed() || Vector2.DistanceSquared(_mousePos, _prevMousePos) > 4f)
            LastDevice = InputDevice.Keyboard;
    }

    // ---- read by the game ----

    public bool GetKey(Key key) => _keys.Held[(int)key];
    public bool GetKeyDown(Key key) => _keys.Pressed[(int)key];
    public bool GetKeyUp(Key key) => _keys.Released((int)key);

    public bool GetMouseButton(MouseButton b) => _mouse.Held[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse.Pressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouse.Released((int)b);
    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _mousePos - _prevMousePos;
    public float MouseScroll => _scroll;

    public bool GetGamepadButton(GamepadButton b) => _pad.Held[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad.Pressed[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

    /// <summary>How far a gamepad control is pushed this frame, 0 to 1 (a button: 1 held); a stick counts past its 0.15 dead zone.</summary>
    public float Amount(PadControl c) => c < PadControl.LeftTrigger ? ButtonAmount(c) : PadAmount(c, _axesNow);

    /// <summary>The gamepad control is pushed past half way (a button: held).</summary>
    public bool IsHeld(PadControl c) => c switch
    {
        PadControl.None => false,
        < PadControl.LeftTrigger => _pad.Held[(int)c - 1],
        _ => PadAmount(c, _axesNow) > HeldAt,
    };

    /// <summary>The gamepad control went past half way this frame (a button: pressed this frame).</summary>
    public bool WasPressed(PadControl c) => c switch
    {
        PadControl.None => false,
        < PadControl.LeftTrigger => _pad.Pressed[(int)c - 1],
        _ => PadAmount(c, _axesNow) > HeldAt && PadAmount(c, _axesBefore) <= HeldAt,
    };

    /// <summary>The first key pressed this frame, in the order of <see cref="Key"/>; <see cref="Key.None"/> when none.</summary>
    public Key FirstKeyPressed()
    {
        for (int i = 1; i < (int)Key.Count; i++)
            if (_keys.Pressed[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first gamepad control pressed (or pushed past half way) this frame; <see cref="PadControl.None"/> when none.</summary>
    public PadControl FirstPadControlPressed()
    {
        for (var c = PadControl.South; c < PadControl.Count; c++)
            if (WasPressed(c)) return c;
        return PadControl.None;
    }

    private const float HeldAt = 0.5f, DeadZone = 0.15f;

    private static float PadAmount(PadControl c, float[] axes)
    {
        float v = c switch
        {
            PadControl.LeftTrigger => axes[(int)GamepadAxis.LeftTrigger],
            PadControl.RightTrigger => axes[(int)GamepadAxis.RightTrigger],
            PadControl.LeftStickLeft => -axes[(int)GamepadAxis.LeftX],
            PadControl.LeftStickRight => axes[(int)GamepadAxis.LeftX],
            PadControl.LeftStickUp => -axes[(int)GamepadAxis.LeftY],
            PadControl.LeftStickDown => axes[(int)GamepadAxis.LeftY],
            PadControl.RightStickLeft => -axes[(int)GamepadAxis.RightX],
            PadControl.RightStickRight => axes[(int)GamepadAxis.RightX],
            PadControl.RightStickUp => -axes[(int)GamepadAxis.RightY],
            PadControl.RightStickDown => axes[(int)GamepadAxis.RightY],
            _ => float.NaN,
        };
        if (float.IsNaN(v)) return 0f;
        bool trigger = c is PadControl.LeftTrigger or PadControl.RightTrigger;
        return trigger ? Math.Clamp(v, 0f, 1f) : v > DeadZone ? Math.Min(v, 1f) : 0f;
    }

    private float ButtonAmount(PadControl c) => c is > PadControl.None and < PadControl.LeftTrigger && _pad.Held[(int)c - 1] ? 1f : 0f;

    /// <summary>Text typed since the last frame, in order.</summary>
    public IReadOnlyList<char> TypedText => _text;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>The back key of the device: Escape, or the gamepad's Back (select) button.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.Back);

    public bool GetVirtualButton(string name) => _buttons.TryGetValue(name, out var v) && v;
    public bool GetVirtualButtonDown(string name)
        => GetVirtualButton(name) && !(_prevButtons.TryGetValue(name, out var p) && p);

    /// <summary>
    /// Named axes, -1 to 1: "Horizontal" (A/D, arrows, left stick), "Vertical" (W/S, arrows, left stick),
    /// "Mouse ScrollWheel" (wheel notches this frame); any other name reads an on-screen control's axis.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Combine(Held(Key.D, Key.Right) - Held(Key.A, Key.Left),
                               GetGamepadAxis(GamepadAxis.LeftX), Virtual(name));
            case "Vertical":
                return Combine(Held(Key.W, Key.Up) - Held(Key.S, Key.Down),
                               -GetGamepadAxis(GamepadAxis.LeftY), Virtual(name));
            case "Mouse ScrollWheel":
                return _scroll;
            default:
                return Virtual(name);
        }
    }

    /// <summary>An axis of a named on-screen touch pad, e.g. ("CameraPad", "Horizontal"): the finger's movement this frame, 0 untouched.</summary>
    public float GetPadAxis(string pad, string axis) => _padAxes2.TryGetValue((pad, axis), out var v) ? v : 0f;

    private float Virtual(string name) => _virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    private float Held(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static float Combine(float keys, float stick, float touch)
    {
        float v = keys;
        if (MathF.Abs(stick) > 0.15f) v += stick;
        v += touch;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>
    /// One device's buttons. A frame's pressed state comes from a queued press if one waits (one per frame;
    /// the button counts as held in that frame), otherwise from the held state going down; released is held
    /// going up. A press both queued and seen held is the same press, so it counts once.
    /// </summary>
    private sealed class Buttons(int count)
    {
        public readonly bool[] Raw = new bool[count];
        public readonly bool[] Held = new bool[count];
        public readonly bool[] Pressed = new bool[count];
        private readonly bool[] _prev = new bool[count];
        private readonly int[] _queued = new int[count];

        public void Queue(int i) => _queued[i]++;

        public void SwallowPresses() => Array.Clear(Pressed);

        public bool AnyPressed()
        {
            foreach (bool p in Pressed) if (p) return true;
            return false;
        }

        public bool Released(int i) => _prev[i] && !Held[i];

        public void Latch()
        {
            for (int i = 0; i < Raw.Length; i++)
            {
                _prev[i] = Held[i];
                if (_queued[i] > 0)
                {
                    _queued[i]--;
                    Pressed[i] = true;
                    Held[i] = true;
                }
                else
                {
                    Held[i] = Raw[i];
                    Pressed[i] = Raw[i] && !_prev[i];
                }
            }
        }
    }
}
