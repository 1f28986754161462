using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Taxi.Engine;
using Taxi.Server;

namespace Taxi.Services.Online;

/// <summary>The board codes the game's own service is started with (the same the game speaks with).</summary>
public sealed record BoardCodes(string CareerRead, string CareerWrite, string TimeTrialRead, string TimeTrialWrite);

/// <summary>
/// The companion service started inside the game's process when no other service is named: on a free
/// loopback port, with its SQLite file in the given folder (beside the profile). Its address is known at
/// once; it starts on a worker thread and <see cref="Ready"/> completes when it answers, so the first
/// frame never waits for it.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    public const string FileName = "online.db";

    /// <summary>How long the start waits for a store that is busy (another game holding the file) to answer.</summary>
    private static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(5);

    private readonly Task<WebApplication?> _app;

    private EmbeddedService(string address, Task<WebApplication?> app)
    {
        Address = address;
        _app = app;
        Ready = app.ContinueWith(t => t.Result is not null, TaskScheduler.Default);
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string Address { get; }

    /// <summary>True once the service answers; false if it could not start (logged).</summary>
    public Task<bool> Ready { get; }

    public static EmbeddedService Start(string folder, BoardCodes codes, DebugLog log, string? operatorKey = null)
    {
        // the port is taken here and held until the service listens on this very socket: a port found free,
        // let go and bound later could be taken in between by a second game starting at the same moment
        var socket = BindLoopback();
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        string address = $"http://127.0.0.1:{port}";
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = address,
            ["Storage:Sqlite"] = Path.Combine(folder, FileName),
            ["Boards:career:ReadCode"] = codes.CareerRead,
            ["Boards:career:WriteCode"] = codes.CareerWrite,
            ["Boards:timetrial:ReadCode"] = codes.TimeTrialRead,
            ["Boards:timetrial:WriteCode"] = codes.TimeTrialWrite,
            ["Operator:Key"] = operatorKey ?? "",
            // one player on the loopback: the per-client limit guards a shared service, not this one
            ["Limits:RequestsPerSecond"] = "0",
        };
        var app = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                // a file of the player's that is corrupt or cannot be written will not heal while the game runs:
                // the service starts with its store or not at all, never half-started and retrying all session
                return await CompanionService.StartWhenStoredAsync([], b =>
                {
                    b.Configuration.Sources.Clear();
                    b.Configuration.AddInMemoryCollection(settings);
                    b.Logging.ClearProviders();
                    b.Logging.AddProvider(new GameLogProvider(log));
                    b.WebHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
                        endpoint is IPEndPoint ip && ip.Port == port ? socket : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
                }, StoreWait);
            }
            catch (Exception ex)
            {
                socket.Dispose();
                log.Warning($"Online: the game's own service could not start ({ex.GetType().Name}: {ex.Message}); the online parts stay offline.");
                return null;
            }
        });
        return new EmbeddedService(address, app);
    }

    /// <summary>A socket bound to a port of the system's choosing on the loopback, already listening.</summary>
    private static Socket BindLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        var app = await _app;
        if (app is null) return;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }

    /// <summary>The service's warnings and errors go to the game's debug log.</summary>
    private sealed class GameLogProvider(DebugLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(log);
        public void Dispose() { }

        private sealed class Logger(DebugLog log) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var text = "Online service: " + formatter(state, exception);
                if (logLevel >= LogLevel.Error) log.Error(text); else log.Warning(text);
            }
        }
    }
}
