/*
 * Serves the operator's plots and the figures behind them. Map wires the routes; the page and data
 * routes first pass through Guard, which returns either a refusal or null, and only null lets the
 * right-hand side of ?? run, so a refused request never reaches the store. DataAsync then runs its
 * store queries one after another and shapes the rows into the records the browser receives as
 * JSON. The page, script and style are read once from the assembly into static fields and served
 * from memory.
 */
using Taxi.Server.Push;
using Taxi.Server.Storage;
using Taxi.Shared.Tables;

namespace Taxi.Server.Dashboard;

/// <summary>
/// The operator's dashboard: <c>GET /dashboard</c> is a page of plots drawn in the browser from
/// <c>GET /dashboard/data.json</c>, both behind the operator key (a browser asks for it as the password
/// of its own prompt). The charting library is served from the service itself, so the page needs no
/// other network.
/// </summary>
public static class DashboardEndpoints
{
    /// <summary>How many days the day-by-day plots reach back.</summary>
    public const int Days = 30;
    /// <summary>
    /// Sent to the store as the number of buckets and used again in DataAsync to work out their
    /// width, so both uses must keep the same value.
    /// </summary>
    private const int ScoreBuckets = 20;

    /// <summary>
    /// These load when the type is initialised, so a resource missing from the build makes the
    /// first use of the class throw rather than a single route.
    /// </summary>
    private static readonly string Html = Resource("dashboard.html");
    private static readonly string ChartScript = Resource("uPlot.iife.min.js");
    private static readonly string ChartStyle = Resource("uPlot.min.css");

    public static void Map(WebApplication app)
    {
        app.MapGet("/dashboard", (HttpContext http, OperatorKey key) =>
            Guard(http, key) ?? Results.Content(Html, "text/html; charset=utf-8"));
        app.MapGet("/dashboard/data.json", async (HttpContext http, OperatorKey key, ServiceStore store) =>
            Guard(http, key) ?? Results.Json(await DataAsync(store, http.RequestAborted)));
        app.MapGet("/dashboard/uPlot.iife.min.js", () => Results.Text(ChartScript, "text/javascript; charset=utf-8"));
        app.MapGet("/dashboard/uPlot.min.css", () => Results.Text(ChartStyle, "text/css; charset=utf-8"));
    }

    /// <summary>
    /// Returns null when the request may go on, otherwise the reply to send instead.
    /// </summary>
    private static IResult? Guard(HttpContext http, OperatorKey key)
    {
        // An unset key is tested first: without one no password could succeed, so the answer is
        // 503 and not a 401 that would make the browser prompt.
        if (!key.IsSet) return Results.Problem("The operator endpoints are switched off on this service.", statusCode: 503);
        if (key.Allows(http.Request)) return null;
        // This header is what makes a browser show its password prompt on the 401.
        http.Response.Headers.WWWAuthenticate = "Basic realm=\"Marlow Taxi operator\", charset=\"UTF-8\"";
        return Results.Text("The operator key is needed (as the password).", "text/plain", System.Text.Encoding.UTF8, 401);
    }

    public sealed record DayCount(string Day, long Count);
    public sealed record LevelCounts(long Level, long Starts, long Completions);
    public sealed record LevelTime(long Level, double MedianSeconds, long Runs, double ClockSeconds);
    public sealed record Bucket(long From, long Count);
    public sealed record PushDay(string Day, long Sent, long Reach);
    /// <summary>
    /// Results.Json takes its names from these properties, so renaming one changes the JSON that
    /// the page's script reads.
    /// </summary>
    public sealed record Data(List<DayCount> Players, List<LevelCounts> Levels, List<LevelTime> LevelTimes,
        long TrialBucketWidth, List<Bucket> TrialScores, List<PushDay> Pushes);

    public static async Task<Data> DataAsync(ServiceStore store, CancellationToken ct)
    {
        var players = (await store.SessionsPerDayAsync(Days, ct)).Select(p => new DayCount(p.Day, p.Count)).ToList();

        var starts = (await store.EventsPerLevelAsync("level_start", ct)).ToDictionary(p => p.Level, p => p.Count);
        var completions = (await store.EventsPerLevelAsync("level_complete", ct)).ToDictionary(p => p.Level, p => p.Count);
        // The union keeps a level that has only starts or only completions, with 0 for the other
        // count. Numbers outside 1 to 1000 are dropped.
        var levels = starts.Keys.Union(completions.Keys).Where(l => l is >= 1 and <= 1000).Order()
            .Select(l => new LevelCounts(l, starts.GetValueOrDefault(l), completions.GetValueOrDefault(l))).ToList();

        var times = new List<LevelTime>();
        foreach (var group in (await store.LevelTimesAsync(ct)).GroupBy(t => t.Event))
        {
            // The first 11 characters are cut off by length, not compared, so "levelnumber12"
            // gives 12. Event names from the store must be at least that long, or AsSpan throws.
            if (!long.TryParse(group.Key.AsSpan("levelnumber".Length), out long level) || level is < 1 or > 1000) continue;
            var histogram = group.Select(g => (g.Seconds, g.Count)).ToList();
            // Career is indexed from 0, so level 1 reads entry 0; a level past its end gets a
            // clock of 0.
            double clock = level <= RideTables.Career.Length ? RideTables.Career[(int)level - 1].Seconds : 0;
            times.Add(new LevelTime(level, Median(histogram), histogram.Sum(h => h.Count), clock));
        }
        times.Sort((a, b) => a.Level.CompareTo(b.Level));

        var (max, buckets) = await store.ScoreBucketsAsync("timetrial", ScoreBuckets, ct);
        // This equals max / 20 + 1 in whole numbers, so the top score still falls inside the last
        // bucket: 399 gives width 20 and bucket 19, while 400 gives width 21.
        long width = Math.Max(1, (max + ScoreBuckets) / ScoreBuckets);

        var pushes = (await store.PushesPerDayAsync(Days, ct)).Select(p => new PushDay(p.Day, p.Sent, p.Reach)).ToList();
        return new Data(players, levels, times, width, buckets.Select(b => new Bucket(b.Bucket, b.Count)).ToList(), pushes);
    }

    /// <summary>The median of values given as (value, how often); the mean of the two middle ones for an even count.</summary>
    public static double Median(IReadOnlyList<(long Value, long Count)> histogram)
    {
        // Entries with no count are dropped and the rest sorted, because At walks running totals
        // in value order. An empty result gives 0.
        var sorted = histogram.Where(h => h.Count > 0).OrderBy(h => h.Value).ToList();
        long total = sorted.Sum(h => h.Count);
        if (total == 0) return 0;
        // Finds the value at a 0-based position without expanding the counts. For (10, 2), (20,
        // 1), (30, 1) the total is 4, At(1) is 10 and At(2) is 20, so the median is 15.
        double At(long index)
        {
            long seen = 0;
            foreach (var (v, c) in sorted) { seen += c; if (index < seen) return v; }
            return sorted[^1].Value;
        }
        return total % 2 == 1 ? At(total / 2) : (At(total / 2 - 1) + At(total / 2)) / 2.0;
    }

    private static string Resource(string name)
    {
        // The name must match the embedded resource exactly, namespace prefix included; otherwise
        // the stream is null and this throws.
        using var s = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream("Taxi.Server.Dashboard." + name)
            ?? throw new InvalidOperationException($"The dashboard's {name} is not built in.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
