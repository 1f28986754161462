using System.Numerics;

namespace Taxi.Engine;

/// <summary>
/// An on-screen pad: a finger that lands inside <see cref="Area"/> drives two axes with its movement since
/// the last frame, in pixels times <see cref="Sensitivity"/> (right and up are positive). Read them with
/// <c>app.Input.GetPadAxis("CameraPad", "Horizontal")</c>, or from the pad itself. On a desktop the mouse
/// stands in for the finger.
/// </summary>
public sealed class TouchPad : Component
{
    private int _finger = -1;

    public string PadName { get; set; } = "CameraPad";
    public string HorizontalAxisName { get; set; } = "Horizontal";
    public string VerticalAxisName { get; set; } = "Vertical";

    /// <summary>The pad's part of the screen, in fractions of the screen from the top left.</summary>
    public ScreenArea Area { get; set; } = ScreenArea.Full;
    public float Sensitivity { get; set; } = 1f;
    /// <summary>Measure the finger's movement in screen widths rather than pixels (times <see cref="Sensitivity"/>), so a
    /// drag across the whole screen does the same whatever the window's size.</summary>
    public bool PerScreenWidth { get; set; }

    public bool IsTouched => _finger >= 0;
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    protected internal override void Update()
    {
        var input = App.Input;
        Vector2 delta = Vector2.Zero;
        bool found = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (_finger < 0 && t.Phase == TouchPhase.Began && TouchArea.Contains(App, Area, t.Position)) _finger = t.Id;
            if (t.Id != _finger) continue;
            if (t.Phase == TouchPhase.Ended) break;
            found = true;
            delta = t.DeltaPosition;
            break;
        }
        if (!found) _finger = -1;
        float k = PerScreenWidth ? Sensitivity / MathF.Max(1f, App.Graphics.ScreenWidth) : Sensitivity;
        Horizontal = delta.X * k;
        Vertical = -delta.Y * k;
        input.SetPadAxis(PadName, HorizontalAxisName, Horizontal);
        input.SetPadAxis(PadName, VerticalAxisName, Vertical);
    }

    protected internal override void OnDisable()
    {
        _finger = -1;
        Horizontal = Vertical = 0f;
        App.Input.SetPadAxis(PadName, HorizontalAxisName, 0f);
        App.Input.SetPadAxis(PadName, VerticalAxisName, 0f);
    }
}

/// <summary>
/// An on-screen button: held while a finger (or the mouse) is down inside <see cref="Area"/>. Its state is
/// the virtual button <see cref="ButtonName"/> (<c>app.Input.GetVirtualButton("TouchButton")</c>), seen
/// from the next frame on.
/// </summary>
public sealed class TouchButton : Component
{
    public string ButtonName { get; set; } = "TouchButton";
    public ScreenArea Area { get; set; } = ScreenArea.Full;
    public bool IsPressed { get; private set; }

    protected internal override void Update()
    {
        bool held = false;
        var touches = App.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase != TouchPhase.Ended && TouchArea.Contains(App, Area, touches[i].Position)) { held = true; break; }
        IsPressed = held;
        App.Input.SetVirtualButton(ButtonName, held);
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        App.Input.SetVirtualButton(ButtonName, false);
    }
}

internal static class TouchArea
{
    public static bool Contains(App app, ScreenArea area, Vector2 p)
    {
        float w = app.Graphics.ScreenWidth, h = app.Graphics.ScreenHeight;
        float x = p.X / w, y = p.Y / h;
        return x >= area.X && x < area.X + area.Width && y >= area.Y && y < area.Y + area.Height;
    }
}

/// <summary>A part of the screen in fractions of its width and height, from the top left.</summary>
public readonly record struct ScreenArea(float X, float Y, float Width, float Height)
{
    public static readonly ScreenArea Full = new(0, 0, 1, 1);
}
