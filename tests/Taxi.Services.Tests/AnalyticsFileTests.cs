/*
 * Checks the JSON lines analytics file with two writers at once, at its size cap, and with the cap
 * read from the environment. The first test runs two copies of the writer program as separate
 * processes; the others call the sink directly. Events parses each line back into a name and the
 * number n, so a torn line fails the parse and a gap shows in the numbers.
 */
using System.Diagnostics;
using System.Text.Json;
using Taxi.Engine;
using Taxi.Services.Analytics;

namespace Taxi.Services.Tests;

/// <summary>The game's analytics file when several games write it and when it grows.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Runs the writer program with the dotnet host. ArgumentList passes each argument whole, so a
    /// path with spaces needs no quoting, and the redirected input lets the test hold the writer
    /// back until it sends a line.
    /// </summary>
    private static Process StartWriter(string file, int count, string name)
    {
        var start = new ProcessStartInfo(ProfileFileTests.DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Taxi.Services.Tests.Writer.dll"));
        foreach (var a in new[] { "analytics", file, count.ToString(), name }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static (string Name, int N)[] Events(string path) => File.ReadAllLines(path).Select(line =>
    {
        var e = JsonDocument.Parse(line).RootElement;   // a broken line fails here
        return (e.GetProperty("name").GetString()!, e.GetProperty("parameters").GetProperty("n").GetInt32());
    }).ToArray();

    [Fact]
    public void Two_games_writing_at_once_leave_every_line_whole_and_none_lost()
    {
        var path = _folder.File(JsonLinesAnalytics.FileName);
        const int count = 200;
        using var a = StartWriter(path, count, "first");
        using var b = StartWriter(path, count, "second");
        // Both processes are started before either is released, so that their writes overlap.
        a.StandardInput.WriteLine("go");
        b.StandardInput.WriteLine("go");
        foreach (var p in new[] { a, b })
        {
            Assert.True(p.WaitForExit(120_000), "a writer did not finish");
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }

        var events = Events(path);
        Assert.Equal(2 * count, events.Length);
        // Filtering keeps the file's order, so matching 0 to 199 rules out lost, doubled and
        // reordered events for each writer; how the two interleave is left open.
        foreach (var name in new[] { "first", "second" })
            Assert.Equal(Enumerable.Range(0, count), events.Where(e => e.Name == name).Select(e => e.N));
    }

    [Fact]
    public void At_its_cap_the_file_is_kept_as_the_previous_one_and_a_new_one_begun()
    {
        var path = _folder.File(JsonLinesAnalytics.FileName);
        var previous = _folder.File(JsonLinesAnalytics.PreviousFileName);
        const long cap = 1024;
        var sink = new JsonLinesAnalytics(path, new DebugLog(), cap);
        Assert.Equal(previous, sink.PreviousPath);
        // Flushing after each event makes it a batch of its own, so the file grows line by line.
        for (int n = 0; n < 60; n++)
        {
            sink.CustomEvent("level_start", new Dictionary<string, int> { ["n"] = n });
            Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
        }
        sink.Dispose();

        Assert.InRange(new FileInfo(path).Length, 1, cap);
        Assert.InRange(new FileInfo(previous).Length, cap / 2, cap);
        // one old file only, and nothing missing between it and the new one: the latest events, in order
        Assert.Equal(2, Directory.GetFiles(_folder.Path, "analytics*.jsonl").Length);
        // If 23 events were kept, they must be 37 to 59: older ones may go, but the rest must run
        // unbroken to the last.
        var kept = Events(previous).Concat(Events(path)).Select(e => e.N).ToArray();
        Assert.Equal(Enumerable.Range(60 - kept.Length, kept.Length), kept);
    }

    /// <summary>
    /// "64" gives 64 * 1024 = 65536 bytes. An unset variable means the default without a word,
    /// while zero or text that is no plain number means the default and a warning that names the
    /// variable.
    /// </summary>
    [Theory]
    [InlineData(null, JsonLinesAnalytics.DefaultMaxBytes, false)]
    [InlineData("64", 64 * 1024L, false)]
    [InlineData("0", JsonLinesAnalytics.DefaultMaxBytes, true)]
    [InlineData("4 MB", JsonLinesAnalytics.DefaultMaxBytes, true)]
    public void The_cap_comes_from_the_environment_in_kilobytes(string? value, long bytes, bool warned)
    {
        var log = new DebugLog();
        Assert.Equal(bytes, JsonLinesAnalytics.MaxBytesFrom(k => k == JsonLinesAnalytics.MaxKilobytesVariable ? value : null, log));
        Assert.Equal(warned, log.Contains(JsonLinesAnalytics.MaxKilobytesVariable));
    }
}
