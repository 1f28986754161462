using System.Diagnostics;

namespace Taxi.Desktop.Host;

/// <summary>
/// Time since the process started, for <c>--stats</c>, on the monotonic clock: a daylight-saving change or a
/// clock step while the game starts cannot move it. The runtime's own start, before <c>Main</c>, is taken once
/// from the process's start time in UTC (a fraction of a second; a clock step inside it would be off, so it is
/// held to at most 5 s); everything after is the monotonic clock's.
/// </summary>
public sealed class StartupClock
{
    private readonly TimeProvider _time;
    private readonly long _atMain;
    private readonly double _beforeMain;

    public StartupClock(TimeProvider time, double secondsBeforeMain)
    {
        _time = time;
        _atMain = time.GetTimestamp();
        _beforeMain = Math.Clamp(secondsBeforeMain, 0.0, 5.0);
    }

    /// <summary>Started at the top of <c>Main</c>.</summary>
    public static StartupClock FromMain()
    {
        double before = 0;
        try { using var self = Process.GetCurrentProcess(); before = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return new StartupClock(TimeProvider.System, before);
    }

    /// <summary>Seconds from the process start until now.</summary>
    public double Seconds => _beforeMain + _time.GetElapsedTime(_atMain).TotalSeconds;
}
