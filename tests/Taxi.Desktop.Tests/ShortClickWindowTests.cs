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
    /// <summary>
    /// At frame 10 the X server gets the pointer over the window's middle; at frame 14 (or at 10, when
    /// <see cref="Outside"/> is false) a press and its release at once, with the pointer moved off the window
    /// first when <see cref="Outside"/> is set.
    /// </summary>
    private sealed class QuickTap : Component
    {
        public bool Outside;
        private int _frames;
        protected override void Update()
        {
            ++_frames;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            if (_frames == 10) Send(display => XTestFakeMotionEvent(display, -1, (int)at.X + WindowFixture.Width / 2, (int)at.Y + WindowFixture.Height / 2, 0));
            if (_frames != (Outside ? 14 : 10)) return;
            Send(display =>
            {
                // a spot on the desktop beside the window, left of it or else right of it
                if (Outside) XTestFakeMotionEvent(display, -1, at.X >= 20 ? 5 : (int)at.X + WindowFixture.Width + 15, (int)at.Y + WindowFixture.Height / 2, 0);
                XTestFakeButtonEvent(display, 1, true, 0);
                XTestFakeButtonEvent(display, 1, false, 0);
            });
        }

        private static void Send(Action<IntPtr> events)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            events(display);
            XSync(display, false);
            XCloseDisplay(display);
        }
    }

    [WindowTheory]
    [InlineData(false, 1)]
    // the window's pointer position stays where the pointer left it: a click in another window is not ours
    [InlineData(true, 0)]
    public void A_press_and_release_within_one_frame_is_a_click_over_the_window_only(bool outside, int expected)
    {
        int clicks = 0;
        window.Render(s =>
        {
            var canvas = UiFactory.Canvas(s);
            var b = UiFactory.Button(canvas.Transform, "Everywhere", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, () => clicks++);
            b.Widget!.Stretch();
            s.Create("Tap").AddComponent<QuickTap>().Outside = outside;
        }, frames: 30);
        Assert.Equal(expected, clicks);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
