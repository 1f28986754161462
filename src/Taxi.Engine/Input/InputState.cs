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
    private readonly bool[] _rawKeys = new bool[(int)Key.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _rawMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _prevMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _rawPad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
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

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;
    public void SetMouseButton(MouseButton b, bool down) => _rawMouse[(int)b] = down;
    public void SetMousePosition(Vector2 p) => _rawMousePos = p;
    public void AddScroll(float amount) => _rawScroll += amount;
    public void SetGamepadButton(GamepadButton b, bool down) => _rawPad[(int)b] = down;
    public void SetGamepadAxis(GamepadAxis a, float v) => _padAxes[(int)a] = Math.Clamp(v, -1f, 1f);
    public void TypeText(string text) => _rawText.AddRange(text);
    public void TypeChar(char c) => _rawText.Add(c);
    public bool GamepadConnected { get; set; }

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
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_rawKeys, _keys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_rawMouse, _mouse, _mouse.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        Array.Copy(_rawPad, _pad, _pad.Length);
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
    }

    // ---- read by the game ----

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];
    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _mousePos - _prevMousePos;
    public float MouseScroll => _scroll;

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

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
}
