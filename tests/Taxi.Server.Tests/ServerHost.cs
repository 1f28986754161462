/*
 * Runs the service inside the test's process and gives a test the means to drive it: an HTTP
 * client, known board codes and the captured log. The test supplies an IDatabase, whose settings
 * StartAsync merges with the base settings and hands to the service as its only configuration. A
 * second host started on the same IDatabase works on the same data, which is how tests make a
 * restart or a further instance. A host must be disposed before its SQLite folder is deleted.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Taxi.Server.Tests;

/// <summary>Where a test's service keeps its data: a SQLite file of its own, or a fresh PostgreSQL database.</summary>
public interface IDatabase
{
    /// <summary>Settings that point a service at this database.</summary>
    IReadOnlyDictionary<string, string?> Settings { get; }
}

/// <summary>
/// Each object has a temporary folder of its own, made on construction and deleted by Dispose.
/// </summary>
public sealed class SqliteDatabase : IDatabase, IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("taxi-server-").FullName;

    public IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Storage:Sqlite"] = Path.Combine(Folder, "service.db"),
    };

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, which can block the
        // deletion on Windows. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a
        // test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A service running in the test's process on a free loopback port.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string CareerRead = "0123456789abcdef01234567";
    public const string CareerWrite = "career-write-code-aaaaaaaaaaaaaaaaaaaaaaaaaa";
    public const string TrialRead = "fedcba9876543210fedcba98";
    public const string TrialWrite = "trial-write-code-bbbbbbbbbbbbbbbbbbbbbbbbbbb";
    public const string OperatorKey = "operator-key-for-tests-only";

    public WebApplication App { get; }
    public string Address { get; }
    public HttpClient Http { get; }
    public LogCapture Logs { get; }

    private ServerHost(WebApplication app, LogCapture logs)
    {
        App = app;
        Logs = logs;
        // The settings ask for port 0, so the real port is known only once the app has started;
        // that is why the constructor takes a running app.
        Address = CompanionService.Address(app);
        Http = new HttpClient { BaseAddress = new Uri(Address + "/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>The settings every test service starts from: known codes, an operator key, no rate limit.</summary>
    public static Dictionary<string, string?> BaseSettings(IDatabase db) => new(db.Settings)
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["Boards:career:ReadCode"] = CareerRead,
        ["Boards:career:WriteCode"] = CareerWrite,
        ["Boards:timetrial:ReadCode"] = TrialRead,
        ["Boards:timetrial:WriteCode"] = TrialWrite,
        ["Operator:Key"] = OperatorKey,
        ["Limits:RequestsPerSecond"] = "0",
        ["Push:PollMilliseconds"] = "100",
    };

    /// <summary>
    /// The change runs after the base settings are filled in, so a test can replace any of them or
    /// add its own.
    /// </summary>
    public static async Task<ServerHost> StartAsync(IDatabase db, Action<Dictionary<string, string?>>? change = null)
    {
        var settings = BaseSettings(db);
        change?.Invoke(settings);
        var logs = new LogCapture();
        var app = await CompanionService.StartAsync([], b =>
        {
            // Without this, settings files and environment variables of the machine could alter
            // the outcome of a test.
            b.Configuration.Sources.Clear();
            b.Configuration.AddInMemoryCollection(settings);
            b.Logging.ClearProviders();
            // The tests search the log for secrets and stack traces, so even the most detailed
            // lines must reach LogCapture.
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddProvider(logs);
        });
        return new ServerHost(app, logs);
    }

    public static string CommandLine(IReadOnlyDictionary<string, string?> settings)
        => string.Join(' ', settings.Select(kv => $"--{kv.Key}={kv.Value}"));

    /// <summary>
    /// The name goes into the path as given: the caller escapes it, which also lets a test send a
    /// bad sequence such as Ann%01.
    /// </summary>
    public Task<HttpResponseMessage> Add(string writeCode, string encodedName, string score)
        => Http.GetAsync($"lb/{writeCode}/add/{encodedName}/{score}");

    /// <summary>
    /// Keeps the order of the reply and the score as text. An error status throws, so tests that
    /// expect one use Http directly.
    /// </summary>
    public async Task<List<(string Name, string Score)>> Read(string readCode, int n = 8)
    {
        var xml = await Http.GetStringAsync($"lb/{readCode}/xml/{n}");
        var doc = System.Xml.Linq.XDocument.Parse(xml);
        return doc.Descendants("entry")
            .Select(e => ((string?)e.Element("name") ?? "", (string?)e.Element("score") ?? ""))
            .ToList();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>Keeps every line the service logs, at every level.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly List<string> _lines = new();

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through the lines while the service
    /// keeps logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception is added in full, stack trace included, so that searches of the log
            // cover it as well.
            lock (owner._lines) owner._lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
