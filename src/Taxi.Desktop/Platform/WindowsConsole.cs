using System.Runtime.InteropServices;

namespace Taxi.Desktop.Platform;

/// <summary>
/// The Windows release is a windowed program, so a double click opens no console beside the game. Started
/// from a command prompt, it borrows that prompt's console, so that --help, --version and --stats still
/// print there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    private const int StdOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // a console program already has one, and output sent to a file or a pipe stays there
        if (GetConsoleWindow() != 0) return;
        nint output = GetStdHandle(StdOutput);
        if (output != 0 && output != -1) return;
        AttachConsole(AttachParentProcess);
    }
}
