using Raylib_cs;
using Taxi.Engine;
using EKey = Taxi.Engine.Key;
using EMouse = Taxi.Engine.MouseButton;
using EPadButton = Taxi.Engine.GamepadButton;
using EPadAxis = Taxi.Engine.GamepadAxis;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Taxi.Desktop.Host;

/// <summary>
/// Feeds one frame of keyboard, mouse, gamepad and typed text from the window into the game's input, and
/// stands the mouse in for touches: the left button held is one finger; the right button held is two
/// fingers placed 160 px apart around the point where it went down, and dragging right or up spreads them,
/// left or down pinches them (so a pinch zoom can be used without a touch screen).
/// </summary>
internal sealed class InputMapper : IDisposable
{
    // presses the X server reported that neither the window library saw nor we handed on yet (below 0 when
    // the window library saw a press before the X count came)
    private readonly ShortClicks? _clicks = ShortClicks.Open();
    private int _unseenPresses;

    public void Dispose() => _clicks?.Dispose();

    /// <summary>A frame whose input is not the game's (an advert covers it): its clicks are forgotten too.</summary>
    public void Skip()
    {
        _clicks?.TakeLeftPresses();
        _unseenPresses = 0;
    }

    private static readonly (EKey Ours, KeyboardKey Theirs)[] Keys = BuildKeys();

    private static readonly (EPadButton Ours, RPadButton Theirs)[] PadButtons =
    [
        (EPadButton.South, RPadButton.RightFaceDown), (EPadButton.East, RPadButton.RightFaceRight),
        (EPadButton.West, RPadButton.RightFaceLeft), (EPadButton.North, RPadButton.RightFaceUp),
        (EPadButton.LeftShoulder, RPadButton.LeftTrigger1), (EPadButton.RightShoulder, RPadButton.RightTrigger1),
        (EPadButton.Back, RPadButton.MiddleLeft), (EPadButton.Start, RPadButton.MiddleRight),
        (EPadButton.DPadUp, RPadButton.LeftFaceUp), (EPadButton.DPadDown, RPadButton.LeftFaceDown),
        (EPadButton.DPadLeft, RPadButton.LeftFaceLeft), (EPadButton.DPadRight, RPadButton.LeftFaceRight),
        (EPadButton.LeftStick, RPadButton.LeftThumb), (EPadButton.RightStick, RPadButton.RightThumb),
    ];

    private static readonly (EPadAxis Ours, RPadAxis Theirs)[] PadAxes =
    [
        (EPadAxis.LeftX, RPadAxis.LeftX), (EPadAxis.LeftY, RPadAxis.LeftY),
        (EPadAxis.RightX, RPadAxis.RightX), (EPadAxis.RightY, RPadAxis.RightY),
        (EPadAxis.LeftTrigger, RPadAxis.LeftTrigger), (EPadAxis.RightTrigger, RPadAxis.RightTrigger),
    ];

    // the window library's key codes back to ours, for its queue of presses
    private static readonly EKey[] OursByCode = BuildCodeTable();

    private readonly TouchEmulator _touch = new();

    private static EKey[] BuildCodeTable()
    {
        var table = new EKey[512];
        foreach (var (ours, theirs) in Keys) table[(int)theirs] = ours;
        table[(int)KeyboardKey.KpEnter] = EKey.Enter;
        return table;
    }

    private static (EKey, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(EKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((EKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (EKey.Space, KeyboardKey.Space), (EKey.Escape, KeyboardKey.Escape), (EKey.Enter, KeyboardKey.Enter),
            (EKey.Backspace, KeyboardKey.Backspace), (EKey.Tab, KeyboardKey.Tab), (EKey.Delete, KeyboardKey.Delete),
            (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End),
            (EKey.Left, KeyboardKey.Left), (EKey.Right, KeyboardKey.Right), (EKey.Up, KeyboardKey.Up), (EKey.Down, KeyboardKey.Down),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.Minus, KeyboardKey.Minus), (EKey.Equals, KeyboardKey.Equal), (EKey.Comma, KeyboardKey.Comma),
            (EKey.Period, KeyboardKey.Period), (EKey.Slash, KeyboardKey.Slash),
        ]);
        return [.. list];
    }

    /// <summary>Alt+Enter came in the last <see cref="Feed"/>.</summary>
    public bool FullScreenAsked { get; private set; }

    /// <summary>Whether Alt+Enter came, once: the next call says no until it comes again.</summary>
    public bool TakeFullScreenAsked()
    {
        bool asked = FullScreenAsked;
        FullScreenAsked = false;
        return asked;
    }

    /// <summary>
    /// A left click that went down and up between two frames is lost to the window library; the X server's
    /// own count of presses shows it, and the press is queued (held for one frame, released on the next, so
    /// it clicks). Presses with the pointer outside the window are not the game's.
    /// </summary>
    private void QueueLostClicks(InputState input, bool leftHeld)
    {
        if (_clicks == null) return;
        int raw = _clicks.TakeLeftPresses();
        var m = Raylib.GetMousePosition();
        // the pointer decides which window a click goes to. The window's pointer position stops moving once
        // the pointer leaves it (the last spot inside stays), so whether the pointer is over the window comes
        // from the window library's enter and leave notices, which also see a window laid over ours
        bool ours = Raylib.IsCursorOnScreen()
                    && m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
        if (!ours) { _unseenPresses = 0; return; }
        _unseenPresses += raw;
        if (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)) _unseenPresses = Math.Max(-1, _unseenPresses - 1);
        if (!leftHeld && _unseenPresses > 0)
        {
            input.QueueMouseButtonPress(EMouse.Left);
            _unseenPresses--;
        }
    }

    public void Feed(InputState input)
    {
        // The window library queues every key press it saw since the last frame, even one already let go,
        // so a tap shorter than a frame still counts. Its mouse buttons and gamepad are states read once a
        // frame (it keeps no queue for them), so for those the held state going down is the press.
        // Alt+Enter is the window's (full screen, as F11): the game does not see that Enter
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (alt && (code == (int)KeyboardKey.Enter || code == (int)KeyboardKey.KpEnter)) { FullScreenAsked = true; continue; }
            if (code > 0 && code < OursByCode.Length && OursByCode[code] != EKey.None) input.QueueKeyPress(OursByCode[code]);
        }
        foreach (var (ours, theirs) in Keys) input.SetKey(ours, Raylib.IsKeyDown(theirs));
        // the keypad's Enter counts as Enter
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(EKey.Enter, true);
        if (alt) input.SetKey(EKey.Enter, false);

        bool left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        QueueLostClicks(input, left);
        input.SetMouseButton(EMouse.Left, left);
        input.SetMouseButton(EMouse.Right, right);
        input.SetMouseButton(EMouse.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(mouse);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        bool pad = Raylib.IsGamepadAvailable(0);
        // the pad's name (asked once a plug-in: it is a new string each time) tells how its buttons are printed
        if (pad && !input.GamepadConnected) input.GamepadName = Raylib.GetGamepadName_(0) ?? "";
        else if (!pad && input.GamepadConnected) input.GamepadName = "";
        input.GamepadConnected = pad;
        input.WindowFocused = Raylib.IsWindowFocused();
        foreach (var (ours, theirs) in PadButtons) input.SetGamepadButton(ours, pad && Raylib.IsGamepadButtonDown(0, theirs));
        foreach (var (ours, theirs) in PadAxes)
        {
            float v = pad ? Raylib.GetGamepadAxisMovement(0, theirs) : 0f;
            // triggers report -1 at rest; the game reads them as 0..1
            if (ours is EPadAxis.LeftTrigger or EPadAxis.RightTrigger) v = pad ? (v + 1f) * 0.5f : 0f;
            input.SetGamepadAxis(ours, v);
        }

        // typed characters (Unicode code points; those beyond 16 bits arrive as two chars)
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) input.TypeChar((char)cp);
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                input.TypeChar((char)(0xD800 + (v >> 10)));
                input.TypeChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        _touch.Update(input, mouse, left, right);
    }
}
