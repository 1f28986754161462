using Raylib_cs;

namespace Taxi.Desktop.Host;

/// <summary>How much the window library prints: warnings, or everything with TAXI_GL_TRACE=1.</summary>
internal static class LibraryLog
{
    public static TraceLogLevel Normal =>
        Environment.GetEnvironmentVariable("TAXI_GL_TRACE") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning;

    /// <summary>Runs a library call whose warnings say nothing to a player (the game reports the outcome itself).</summary>
    public static void Quietly(Action call) => Quietly(() => { call(); return 0; });

    /// <inheritdoc cref="Quietly(Action)"/>
    public static T Quietly<T>(Func<T> call)
    {
        if (Normal == TraceLogLevel.Info) return call();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return call(); }
        finally { Raylib.SetTraceLogLevel(Normal); }
    }
}
