/*
 * Checks that DebugLog survives sinks that throw: the caller gets no exception, the failing sink
 * is called no more, and a notice joins the kept lines.
 */
using Taxi.Engine;

namespace Taxi.Engine.Tests.Core;

public sealed class DebugLogTests
{
    [Fact]
    public void A_sink_that_throws_is_switched_off_and_said_so_once_on_the_others()
    {
        var log = new DebugLog();
        var kept = new List<string>();
        int calls = 0;
        log.AddSink("the console", _ => { calls++; throw new IOException("No space left on device"); });
        log.AddSink("the log file", e => { lock (kept) kept.Add(e.Message); });

        log.Warning("Profile: could not save");       // a graceful report must not become a crash
        log.Info("second");
        var t = new Thread(() => log.Error("from another thread"));
        t.Start();
        t.Join();

        Assert.Equal(1, calls);
        // The notice comes before the warning whose write failed, and the warning itself still
        // reaches the healthy sink.
        Assert.Equal(
            ["Log: writing to the console failed (IOException: No space left on device); nothing more is written there.",
             "Profile: could not save", "second", "from another thread"], kept);
        Assert.Equal(4, log.Entries.Count);           // the notice is in the kept lines too
    }

    [Fact]
    public void With_every_sink_failing_logging_still_returns_and_keeps_the_lines()
    {
        var log = new DebugLog();
        log.AddSink("one", _ => throw new InvalidOperationException("closed"));
        log.AddSink("two", _ => throw new ObjectDisposedException("writer"));
        for (int i = 0; i < 3; i++) log.Info($"line {i}");
        // Three lines are logged but only two notices appear, one per sink, so reporting a failure
        // through another failing sink neither loops nor repeats.
        Assert.Equal(2, log.Count("nothing more is written there"));
        Assert.True(log.Contains("line 2"));
    }
}
