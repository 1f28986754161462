using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Taxi.Desktop.Host;

/// <summary>
/// A display that accepts the connection but will not give the game a window (a refused client, no OpenGL on
/// it) makes the window library fall over inside its start, after it has reported why through its log. While
/// the window opens that log comes here: a refusal ends the game with one clear line and exit code 1, before
/// the library crashes. Every other line is printed as the library prints it.
/// </summary>
internal static unsafe class WindowRefusal
{
    // the window system's errors that leave no window: no platform, no OpenGL, no OpenGL of that version,
    // no pixel format (the window system's own error codes)
    private static readonly int[] Fatal = [0x00010006, 0x00010007, 0x00010009, 0x0001000E];

    public static void Watch() => Raylib.SetTraceLogCallback(&OnLine);

    /// <summary>Back to the library's own printing.</summary>
    public static void Stop() => Raylib.SetTraceLogCallback(null);

    /// <summary>The reason to give the player when <paramref name="line"/> says the window was refused, else null.</summary>
    public static string? Reason(string line)
    {
        if (line is "GLFW: Failed to initialize GLFW" or "GLFW: Failed to initialize Window") return line["GLFW: ".Length..];
        const string error = "GLFW: Error: ", description = " Description: ";
        if (!line.StartsWith(error, StringComparison.Ordinal)) return null;
        int at = line.IndexOf(description, StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(line.AsSpan(error.Length, at - error.Length), out int code) || !Fatal.Contains(code)) return null;
        return line[(at + description.Length)..];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        string line;
        try { line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { line = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        if (Reason(line) is string reason)
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"the display {d}" : "the display";
            Console.Error.WriteLine($"marlow-taxi: {display} accepted the game but gave it no window ({reason}).");
            Console.Error.Flush();
            Console.Out.Flush();
            Environment.Exit(Program.ExitFailed);
        }
        Console.Out.WriteLine(Prefix((TraceLogLevel)level) + line);
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
