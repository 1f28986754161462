namespace Taxi.Server.Storage;

/// <summary>
/// Makes the schema at start, and when the database does not answer yet keeps trying with growing pauses
/// (1 s doubling to 30 s), one log line a try, instead of stopping the service: it answers /health at
/// once and /ready as soon as the database does.
/// </summary>
public sealed class StoreStartup(ServiceStore store, ILogger<StoreStartup> log) : BackgroundService
{
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the schema is there.</summary>
    public Task Ready => _ready.Task;

    /// <summary>One try, for the start of the service: true when the database answered.</summary>
    public async Task<bool> TryOnceAsync(CancellationToken ct)
    {
        try
        {
            await store.InitialiseAsync(ct);
            _ready.TrySetResult();
            return true;
        }
        catch (Exception ex) when (DatabaseFailure.IsStartupOutage(ex) && !ct.IsCancellationRequested)
        {
            log.LogWarning("The {Kind} database does not answer ({Reason}); the service runs and is not ready, trying again in 1 s",
                store.Kind, DatabaseFailure.Describe(ex));
            return false;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var pause = TimeSpan.FromSeconds(1);
        while (!store.IsInitialised && !stop.IsCancellationRequested)
        {
            try { await Task.Delay(pause, stop); } catch (OperationCanceledException) { return; }
            try
            {
                await store.InitialiseAsync(stop);
                _ready.TrySetResult();
                log.LogInformation("The {Kind} database answers; the service is ready", store.Kind);
                return;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex) when (DatabaseFailure.IsStartupOutage(ex))
            {
                pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
                log.LogWarning("The {Kind} database still does not answer ({Reason}); trying again in {Seconds} s",
                    store.Kind, DatabaseFailure.Describe(ex), (int)pause.TotalSeconds);
            }
        }
        _ready.TrySetResult();
    }
}

/// <summary>
/// Which failures mean "the database does not answer" (answered 503, logged without a stack trace): the
/// connection or the server gone, a timeout, the database busy, locked or out of room for clients. A statement
/// the database refuses (a constraint, our own SQL, a corrupt file) is a fault of the service, not an outage.
/// </summary>
public static class DatabaseFailure
{
    // SQLite's primary result codes (the low byte of an extended one)
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCantOpen = 14;

    public static bool IsOutage(Exception ex) => IsOutage(ex, starting: false);

    /// <summary>At start a SQLite file that cannot be opened counts too: its volume may not be there yet.</summary>
    public static bool IsStartupOutage(Exception ex) => IsOutage(ex, starting: true);

    private static bool IsOutage(Exception ex, bool starting)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case DatabaseUnavailableException or TimeoutException or System.Net.Sockets.SocketException:
                    return true;
                case Microsoft.Data.Sqlite.SqliteException sqlite:
                    int code = sqlite.SqliteErrorCode & 0xFF;
                    if (code is SqliteBusy or SqliteLocked || (starting && code == SqliteCantOpen)) return true;
                    break;
                case Npgsql.PostgresException pg:
                    // connection exceptions, insufficient resources, operator intervention (shutting down, starting up)
                    if (pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("57P", StringComparison.Ordinal))
                        return true;
                    break;
            }
            if (e is System.Data.Common.DbException { IsTransient: true }) return true;
        }
        return false;
    }

    /// <summary>One line: the failure's own message, without its stack.</summary>
    public static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null && inner.Message.Length == 0) inner = inner.InnerException;
        var text = inner.Message.ReplaceLineEndings(" ");
        return text.Length > 200 ? text[..200] + "…" : text;
    }
}
