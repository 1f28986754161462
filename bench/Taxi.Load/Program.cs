// The service's load generator: starts the service as a process of its own on a loopback port, then drives
// it with a fixed number of keep-alive connections, each sending its next request as soon as the last one
// is answered, bounded both in requests and in seconds. It reports requests per second and the latency
// percentiles of three runs per database: a bare endpoint returning a constant (the framework's ceiling on
// the machine at hand), board reads, and board uploads.
//
//   dotnet run -c Release --project bench/Taxi.Load -- [--seconds 10] [--requests 400000] [--connections 64]
//       [--databases sqlite,postgres] [--cache-ms 1000] [--instances 3] [--pool 20]
//       [--targets http://127.0.0.1:8081,http://127.0.0.1:8082]
//
// --instances N starts N services on the one database (PostgreSQL: instances sharing it, as behind a load
// balancer) and spreads the connections over them. --targets drives services already running instead of
// starting any; they must carry the load generator's board codes (Codes below).

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Taxi.Server.Testing;

// Parsing comes before any output or process start, so an unknown option, an unparsable number or
// a target outside loopback stops the program with nothing to clean up.
var opts = Options.Parse(args);
Console.WriteLine($"Load: {opts.Connections} connections, at most {opts.Requests:N0} requests or {opts.Seconds} s a run, " +
                  $"board copies kept {opts.CacheMs} ms, " +
                  $"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
Console.WriteLine($"| Database | Run ({opts.Connections} connections unless named) | Requests/s | p50 | p99 | Errors |");
Console.WriteLine("|---|---|---|---|---|---|");

// Given targets bypass the whole database loop: no service, cluster or temporary folder is made,
// and the rows carry the label "given".
if (opts.Targets.Length > 0)
{
    // Trimming and adding the slash leaves exactly one at the end. Without it, a relative path
    // such as "health" would replace the last segment of a base address that has a path of its
    // own.
    var given = opts.Targets.Select(t => NewClient(new Uri(t.TrimEnd('/') + "/"), opts.Connections)).ToArray();
    await RunAll("given", given, opts);
    return;
}

foreach (var database in opts.Databases)
{
    PostgresCluster? cluster = null;
    string folder = Directory.CreateTempSubdirectory("taxi-load-").FullName;
    // StartService turns these pairs into command-line arguments. The two board codes are the same
    // constants the request paths use, so the service and the generator agree on them.
    var settings = new Dictionary<string, string>
    {
        ["Limits:RequestsPerSecond"] = "0",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Boards:career:ReadCode"] = Codes.Read,
        ["Boards:career:WriteCode"] = Codes.Write,
        ["Limits:BoardCacheMilliseconds"] = opts.CacheMs.ToString(),
    };
    // Only the exact name "postgres" starts a cluster; any other name runs on a SQLite file in the
    // temporary folder and still labels its rows.
    if (database == "postgres")
    {
        cluster = new PostgresCluster();
        await cluster.StartAsync();
        settings["Storage:Postgres"] = await cluster.NewDatabaseAsync();
        settings["Storage:PoolSize"] = opts.Pool.ToString();
    }
    else settings["Storage:Sqlite"] = Path.Combine(folder, "load.db");

    // Both lists are declared outside the try so that the finally block can stop whatever was
    // started, even when a later instance fails.
    var services = new List<Process>();
    var clients = new List<HttpClient>();
    try
    {
        for (int i = 0; i < opts.Instances; i++)
        {
            int port = FreePort();
            // The one dictionary is reused with a new address each time round. That works because
            // StartService has copied the values into the process's arguments before the next pass
            // overwrites them.
            settings["Urls"] = $"http://127.0.0.1:{port}";
            var service = StartService(settings);
            // The process is listed before the wait, so a service that never answers is still
            // killed when WaitUp throws.
            services.Add(service);
            var http = NewClient(new Uri($"http://127.0.0.1:{port}/"), opts.Connections);
            clients.Add(http);
            await WaitUp(http, service);
        }
        string label = opts.Instances == 1 ? database : $"{database}, {opts.Instances} instances";
        await RunAll(label, clients.ToArray(), opts);
    }
    finally
    {
        // The services go first, because they use the cluster or hold the SQLite file open; only
        // then are the cluster stopped and the folder deleted. A folder that still cannot be
        // deleted is left behind rather than ending the run.
        foreach (var service in services)
            if (!service.HasExited) { service.Kill(true); await service.WaitForExitAsync(); }
        foreach (var c in clients) c.Dispose();
        if (cluster is not null) await cluster.StopAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

// Seeds the board, warms up, then measures, in that order. Seeding demands success, so a wrong
// code or a dead service ends the run here instead of showing up as errors in the table. The
// scores i * 7 % 1000 are all different, since 7 and 1000 share no factor: seed142 gets 994 and
// seed143 gets 1.
static async Task RunAll(string database, HttpClient[] http, Options opts)
{
    // A board of 1,000 names for the reads to rank.
    await Parallel.ForAsync(0, 1000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        (await http[i % http.Length].GetAsync($"lb/{Codes.Write}/add/seed{i}/{i * 7 % 1000}")).EnsureSuccessStatusCode());

    // a short unreported round of each first, so every measured run meets a warmed-up service
    foreach (var warm in new Func<long, string>[] { _ => "health", _ => $"lb/{Codes.Read}/xml/8", n => $"lb/{Codes.Write}/add/warm{n % 1000}/{n}" })
        await Drive(http, opts with { Seconds = 2 }, warm);

    // The reads are measured before the adds, so they rank a board that does not yet hold the
    // 20,000 driver names.
    var constant = await Drive(http, opts, _ => "health");
    Report(database, "bare endpoint (constant)", constant);
    var reads = await Drive(http, opts, _ => $"lb/{Codes.Read}/xml/8");
    Report(database, "board read, top 8 of 1,000", reads);
    // The number n only grows, so a name that comes round again brings a higher score: driver5 is
    // sent with 5 and later with 20005.
    var adds = await Drive(http, opts, n => $"lb/{Codes.Write}/add/driver{n % 20000}/{n}");
    Report(database, $"board add (20,000 names)", adds);
    // Same names as the run before, with scores moved up by a million. At the default 400,000
    // requests the earlier scores end at 400,000, so here too each add is higher than what its
    // name has sent.
    var fewer = await Drive(http, opts with { Connections = 16 }, n => $"lb/{Codes.Write}/add/driver{n % 20000}/{n + 1_000_000}");
    Report(database, "board add, 16 connections", fewer);
    Console.WriteLine($"|  | reads ÷ bare endpoint | {reads.PerSecond / constant.PerSecond:P0} |  |  |  |");
}

static void Report(string db, string run, Result r)
    => Console.WriteLine($"| {db} | {run} | {r.PerSecond:N0} | {r.P50:F2} ms | {r.P99:F2} ms | {r.Errors} |");

// Runs one worker per connection, each with a single request in flight, until the time or the
// shared request count runs out. Failed requests count towards the rate and the percentiles as
// well as the errors.
static async Task<Result> Drive(HttpClient[] clients, Options opts, Func<long, string> path)
{
    // Shared by all workers and changed only through Interlocked; errors is read once they have
    // finished.
    long next = 0, errors = 0;
    var latencies = new List<double>[opts.Connections];
    var clock = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(opts.Seconds);
    var workers = Enumerable.Range(0, opts.Connections).Select(w => Task.Run(async () =>
    {
        // Each worker fills its own list, so recording needs no lock. The capacity is an even
        // share, 400,000 / 64 + 1 = 6,251, which spares most regrowth during the measurement.
        var mine = latencies[w] = new List<double>(opts.Requests / opts.Connections + 1);
        var http = clients[w % clients.Length];   // each connection keeps to one instance, as behind a balancer
        while (clock.Elapsed < deadline)
        {
            // Numbers start at 1. Each worker may draw one beyond the limit, but it leaves the
            // loop before sending it.
            long n = Interlocked.Increment(ref next);
            if (n > opts.Requests) break;
            long start = Stopwatch.GetTimestamp();
            try
            {
                // Waits for the whole body, so the latency covers the full reply and the
                // connection is free for the next request.
                using var reply = await http.GetAsync(path(n), HttpCompletionOption.ResponseContentRead);
                if (reply.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
            }
            catch (HttpRequestException) { Interlocked.Increment(ref errors); }
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Read after the last worker ends, because requests begun before the deadline are still
    // finished and counted.
    double seconds = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).ToArray();
    Array.Sort(all);
    // Needs the sorted array. With 1,000 latencies, q = 0.99 picks index 990; the cap keeps the
    // index inside the array, and an empty run gives 0.
    double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
    return new Result(all.Length / seconds, P(0.50), P(0.99), errors);
}

// The connection cap equals the worker count, so no worker queues for a connection inside the
// client. The ten-minute lifetime is longer than the 120 seconds a run may send for.
static HttpClient NewClient(Uri address, int connections) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = connections,
    PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    UseProxy = false,
})
{ BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

// Runs the server's own assembly under dotnet, with each setting as an argument such as
// --Storage:PoolSize=20.
static Process StartService(Dictionary<string, string> settings)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(typeof(Taxi.Server.CompanionService).Assembly.Location);
    foreach (var (k, v) in settings) psi.ArgumentList.Add($"--{k}={v}");
    // Turns on server garbage collection for the child process only.
    psi.Environment["DOTNET_gcServer"] = "1";
    var p = Process.Start(psi)!;
    // Output is read and dropped: a redirected pipe that nobody reads fills up and would block the
    // service. Errors are passed on to the console.
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("service: " + e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

// Asks for "health" every 100 ms for up to 60 seconds. A refused connection only means not yet
// listening, while a process that has exited ends the wait at once.
static async Task WaitUp(HttpClient http, Process service)
{
    var until = DateTime.UtcNow.AddSeconds(60);
    while (DateTime.UtcNow < until && !service.HasExited)
    {
        try { if ((await http.GetAsync("health")).IsSuccessStatusCode) return; }
        catch (HttpRequestException) { }
        await Task.Delay(100);
    }
    throw new InvalidOperationException("The service did not come up.");
}

static int FreePort()
{
    // Port 0 lets the system choose a free port; disposing the listener on return releases it for
    // the service to bind.
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

/// <summary>
/// Latencies are in milliseconds, and PerSecond includes the failed requests.
/// </summary>
readonly record struct Result(double PerSecond, double P50, double P99, long Errors);

static class Codes
{
    public const string Read = "0a0b0c0d0e0f101112131415";
    public const string Write = "load-generator-write-code-aaaaaaaaaaaaaaaaaa";
}

/// <summary>
/// Parse keeps Connections and Instances at 1 or more, which Drive relies on when it divides by the
/// connections and takes a remainder by the number of clients.
/// </summary>
sealed record Options(int Seconds, int Requests, int Connections, string[] Databases, int CacheMs, int Instances, int Pool, string[] Targets)
{
    public static Options Parse(string[] args)
    {
        int seconds = 10, requests = 400_000, connections = 64, cacheMs = 1000, instances = 1, pool = 20;
        string[] dbs = ["sqlite", "postgres"], targets = [];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1]), 1, 120); break;
                case "--requests": requests = Math.Clamp(int.Parse(args[i + 1]), 1, 5_000_000); break;
                case "--connections": connections = Math.Clamp(int.Parse(args[i + 1]), 1, 512); break;
                case "--databases": dbs = args[i + 1].Split(','); break;
                case "--cache-ms": cacheMs = Math.Max(0, int.Parse(args[i + 1])); break;
                case "--instances": instances = Math.Clamp(int.Parse(args[i + 1]), 1, 8); break;
                case "--pool": pool = Math.Clamp(int.Parse(args[i + 1]), 1, 200); break;
                case "--targets": targets = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }
        // The host must be a literal address, so "localhost" is refused too. Every target is
        // checked before any client is made.
        foreach (var t in targets)
            if (!Uri.TryCreate(t, UriKind.Absolute, out var u) || !System.Net.IPAddress.TryParse(u.Host, out var ip) || !IPAddress.IsLoopback(ip))
                throw new ArgumentException($"{t}: the load generator drives loopback addresses only (127.0.0.0/8, [::1])");
        return new Options(seconds, requests, connections, dbs, cacheMs, instances, pool, targets);
    }
}
