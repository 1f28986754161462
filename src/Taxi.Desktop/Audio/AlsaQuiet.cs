using System.Runtime.InteropServices;

namespace Taxi.Desktop.Audio;

/// <summary>
/// On Linux the sound library prints a page of complaints to the terminal when there is no sound card (as
/// on a server or in a virtual display). The game says so itself in one line, so those are silenced here
/// before the output device is opened.
/// </summary>
internal static class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    public static unsafe void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetErrorHandler(&Ignore); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
