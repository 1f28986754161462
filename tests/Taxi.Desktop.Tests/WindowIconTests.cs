using System.Runtime.InteropServices;
using Taxi.Desktop.Platform;
using Taxi.Desktop.Tests.Support;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class WindowIconTests(WindowFixture window)
{
    [WindowFact]
    public void The_window_carries_the_icon_at_every_size()
    {
        _ = window.Host;   // the window is open
        if (!OperatingSystem.IsLinux()) return;
        var icons = X11.ReadIcons("Marlow Taxi");
        Assert.Equal(GameIcon.WindowSizes, icons.Select(i => i.Size));
        var (size, argb) = icons[^1];
        uint side = argb[(int)(0.52f * size) * size + (int)(0.2f * size)];
        Assert.True((side >> 24) == 255 && ((side >> 16) & 255) > 200 && (side & 255) < 80, $"the taxi's yellow side, got {side:X8}");
        Assert.Equal(0u, argb[0] >> 24);   // a rounded tile: the corner lets the desktop through
    }

    /// <summary>Reads the icons the window system was given (the window's _NET_WM_ICON) through a connection of our own.</summary>
    private static class X11
    {
        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(nint display, nuint window, out nint name);
        [DllImport("libX11.so.6")] private static extern int XFree(nint data);
        [DllImport("libX11.so.6")]
        private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, bool delete,
            nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

        public static List<(int Size, uint[] Argb)> ReadIcons(string title)
        {
            nint display = XOpenDisplay(null);
            Assert.NotEqual(0, display);
            try
            {
                nuint atom = XInternAtom(display, "_NET_WM_ICON", false);
                XQueryTree(display, XDefaultRootWindow(display), out _, out _, out nint children, out uint count);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        nuint w = (nuint)Marshal.ReadIntPtr(children, i * nint.Size);
                        if (XFetchName(display, w, out nint name) == 0 || name == 0) continue;
                        string? n = Marshal.PtrToStringUTF8(name);
                        XFree(name);
                        if (n != title) continue;
                        XGetWindowProperty(display, w, atom, 0, 1 << 20, false, 0, out _, out int format, out nuint items, out _, out nint data);
                        Assert.True(format == 32 && data != 0, "the window has no icon");
                        try
                        {
                            // 32-bit items arrive as C longs: width, height, then width × height ARGB pixels, for each icon
                            var values = new long[(int)items];
                            Marshal.Copy(data, values, 0, values.Length);
                            var icons = new List<(int, uint[])>();
                            for (int at = 0; at + 2 <= values.Length;)
                            {
                                int width = (int)values[at], height = (int)values[at + 1];
                                Assert.Equal(width, height);
                                icons.Add((width, values.Skip(at + 2).Take(width * height).Select(v => (uint)v).ToArray()));
                                at += 2 + width * height;
                            }
                            return icons;
                        }
                        finally { XFree(data); }
                    }
                }
                finally { if (children != 0) XFree(children); }
                throw new Xunit.Sdk.XunitException($"no window named '{title}'");
            }
            finally { XCloseDisplay(display); }
        }
    }
}
