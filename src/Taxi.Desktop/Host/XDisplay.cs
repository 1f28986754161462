using System.Runtime.InteropServices;

namespace Taxi.Desktop.Host;

/// <summary>Asks the X server named by DISPLAY whether it is there, without opening a window.</summary>
internal static class XDisplay
{
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    public static bool Answers()
    {
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;   // no X library at all: no X display either
        }
    }
}
