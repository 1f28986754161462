using System.Numerics;
using System.Runtime.InteropServices;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Desktop.Tests;

/// <summary>A click whose press and release reach the window between two frames, as a touchpad tap does.</summary>
[Collection("window")]
public class ShortClickWindowTests(WindowFixture window)
{
    /// <summary>At frame 10 the X server gets the pointer over the window's middle, then a press and its release at once.</summary>
    private sealed class QuickTap : Component
    {
        private int _frames;
        protected override void Update()
        {
            if (++_frames != 10) return;
            var display = XOpenDisplay(IntPtr.Zero);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)at.X + WindowFixture.Width / 2, (int)at.Y + WindowFixture.Height / 2, 0);
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
            XCloseDisplay(display);
        }
    }

    [WindowFact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        int clicks = 0;
        window.Render(s =>
        {
            var canvas = UiFactory.Canvas(s);
            var b = UiFactory.Button(canvas.Transform, "Everywhere", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, () => clicks++);
            b.Widget!.Stretch();
            s.Create("Tap").AddComponent<QuickTap>();
        }, frames: 30);
        Assert.Equal(1, clicks);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
