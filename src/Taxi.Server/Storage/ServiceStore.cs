using System.Data.Common;
using System.Threading.Channels;

namespace Taxi.Server.Storage;

public readonly record struct BoardLine(string Name, long Score, DateTime Reached);

public readonly record struct AnalyticsEvent(string Name, IReadOnlyDictionary<string, int> Parameters, string Session, DateTime Time);

public readonly record struct StoredNotification(long Id, string Body, string? DataJson, DateTime Sent);

/// <summary>The database cannot be used yet: its schema has not been made because it has not answered since start.</summary>
public sealed class DatabaseUnavailableException(string message) : Exception(message);

/// <summary>
/// The service's database: scores, analytics events and push notifications. Every statement is
/// parameterised; the schema is made on start if it is missing. The two kinds (SQLite, PostgreSQL) share
/// the statements and differ only in their schema's spelling and in how writes reach the database.
/// </summary>
public abstract class ServiceStore : IAsyncDisposable
{
    protected readonly DbDataSource Source;

    private volatile bool _initialised;

    protected ServiceStore(DbDataSource source) => Source = source;

    public abstract string Kind { get; }

    protected abstract string[] Schema { get; }

    /// <summary>True once the schema has been made (or found); until then every statement is refused.</summary>
    public bool IsInitialised => _initialised;

    /// <summary>Makes the schema if it is missing; throws if the database does not answer.</summary>
    public async Task InitialiseAsync(CancellationToken ct = default)
    {
        await MakeSchemaAsync(ct);
        _initialised = true;
    }

    protected virtual async Task MakeSchemaAsync(CancellationToken ct)
    {
        await using var conn = await Source.OpenConnectionAsync(ct);
        foreach (var sql in Schema)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>A connection from the pool, once the schema is there.</summary>
    protected virtual ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (!_initialised) throw new DatabaseUnavailableException("The database has not answered since the service started.");
        return Source.OpenConnectionAsync(ct);
    }

    /// <summary>Whether the database answers a trivial statement now; for the readiness check.</summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT 1";
        await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>The calendar day (UTC, "yyyy-mm-dd") of a time column, in this database's spelling.</summary>
    protected abstract string DayOf(string column);

    /// <summary>A whole-number parameter of an event's stored parameters, in this database's spelling.</summary>
    protected abstract string EventParameter(string name);

    /// <summary>Runs one write. It has reached the database (durably) when the task completes.</summary>
    protected abstract Task WriteAsync(Func<DbConnection, DbTransaction?, CancellationToken, Task> write, CancellationToken ct);

    private const string UpsertScore =
        "INSERT INTO scores (board, name, score, reached) VALUES (@board, @name, @score, @reached) " +
        "ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached " +
        "WHERE excluded.score > scores.score";

    /// <summary>Keeps <paramref name="score"/> for <paramref name="name"/> if it beats the one on the board.</summary>
    public Task AddScoreAsync(string board, string name, long score, CancellationToken ct = default)
    {
        var reached = DateTime.UtcNow;
        return WriteAsync(async (conn, tx, c) =>
        {
            await using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = UpsertScore;
            Add(cmd, "board", board);
            Add(cmd, "name", name);
            Add(cmd, "score", score);
            Add(cmd, "reached", reached);
            await cmd.ExecuteNonQueryAsync(c);
        }, ct);
    }

    /// <summary>The best <paramref name="count"/> lines, highest first; of equal scores the earlier one first.</summary>
    public async Task<List<BoardLine>> TopAsync(string board, int count, CancellationToken ct = default)
    {
        var lines = new List<BoardLine>(Math.Min(count, 128));
        if (count <= 0) return lines;
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, score, reached FROM scores WHERE board = @board " +
                          "ORDER BY score DESC, reached ASC, name ASC LIMIT @count";
        Add(cmd, "board", board);
        Add(cmd, "count", count);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            lines.Add(new BoardLine(reader.GetString(0), reader.GetInt64(1), ReadTime(reader, 2)));
        return lines;
    }

    public Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, string client, CancellationToken ct = default)
    {
        var received = DateTime.UtcNow;
        return WriteAsync(async (conn, tx, c) =>
        {
            foreach (var e in events)
            {
                await using var cmd = conn.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO events (received, happened, client, session, name, parameters) " +
                                  "VALUES (@received, @happened, @client, @session, @name, @parameters)";
                Add(cmd, "received", received);
                Add(cmd, "happened", e.Time);
                Add(cmd, "client", client);
                Add(cmd, "session", e.Session);
                Add(cmd, "name", e.Name);
                Add(cmd, "parameters", System.Text.Json.JsonSerializer.Serialize(e.Parameters));
                await cmd.ExecuteNonQueryAsync(c);
            }
        }, ct);
    }

    /// <summary>How many events of each name are stored, most frequent first.</summary>
    public async Task<List<(string Name, long Count)>> EventCountsAsync(CancellationToken ct = default)
    {
        var result = new List<(string, long)>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, COUNT(*) FROM events GROUP BY name ORDER BY COUNT(*) DESC, name";
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) result.Add((reader.GetString(0), reader.GetInt64(1)));
        return result;
    }

    public async Task<StoredNotification> AddNotificationAsync(string body, string? dataJson, CancellationToken ct = default)
    {
        var sent = DateTime.UtcNow;
        long id = 0;
        await WriteAsync(async (conn, tx, c) =>
        {
            await using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO notifications (sent, body, data) VALUES (@sent, @body, @data) RETURNING id";
            Add(cmd, "sent", sent);
            Add(cmd, "body", body);
            Add(cmd, "data", (object?)dataJson ?? DBNull.Value);
            id = Convert.ToInt64(await cmd.ExecuteScalarAsync(c));
        }, ct);
        return new StoredNotification(id, body, dataJson, sent);
    }

    /// <summary>Notifications with ids above <paramref name="after"/> and at most <paramref name="upTo"/>, lowest
    /// first; with <paramref name="newest"/> the last <paramref name="max"/> of them instead of the first.</summary>
    public async Task<List<StoredNotification>> NotificationsAfterAsync(long after, int max, CancellationToken ct = default,
        long upTo = long.MaxValue, bool newest = false)
    {
        var result = new List<StoredNotification>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT id, body, data, sent FROM notifications WHERE id > @id AND id <= @upTo ORDER BY id " +
                          (newest ? "DESC" : "ASC") + " LIMIT @max";
        Add(cmd, "id", after);
        Add(cmd, "upTo", upTo);
        Add(cmd, "max", max);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            result.Add(new StoredNotification(reader.GetInt64(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2), ReadTime(reader, 3)));
        if (newest) result.Reverse();
        return result;
    }

    public async Task<long> CountNotificationsAsync(long after, long upTo, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM notifications WHERE id > @id AND id <= @upTo";
        Add(cmd, "id", after);
        Add(cmd, "upTo", upTo);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task<long> LastNotificationIdAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(id), 0) FROM notifications";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>Counts <paramref name="streams"/> more games that a notification was handed to (each instance
    /// adds its own).</summary>
    public Task AddReachAsync(long id, int streams, CancellationToken ct = default)
        => WriteAsync(async (conn, tx, c) =>
        {
            await using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE notifications SET reach = reach + @n WHERE id = @id";
            Add(cmd, "n", streams);
            Add(cmd, "id", id);
            await cmd.ExecuteNonQueryAsync(c);
        }, ct);

    // ---- the operator's dashboard: small aggregates, each one statement ----

    /// <summary>Game sessions seen each day (by the day the service received their events), the last <paramref name="days"/> days.</summary>
    public Task<List<(string Day, long Count)>> SessionsPerDayAsync(int days, CancellationToken ct = default)
        => PairsAsync($"SELECT {DayOf("received")} AS day, COUNT(DISTINCT session) FROM events WHERE received >= @since " +
                      "GROUP BY day ORDER BY day", ct, ("since", DateTime.UtcNow.Date.AddDays(1 - days)));

    /// <summary>How often each level index was sent with the event <paramref name="name"/>.</summary>
    public async Task<List<(long Level, long Count)>> EventsPerLevelAsync(string name, CancellationToken ct = default)
    {
        var rows = await PairsAsync($"SELECT CAST({EventParameter("level_index")} AS TEXT) AS level, COUNT(*) FROM events " +
                                    "WHERE name = @name GROUP BY level", ct, ("name", name));
        return rows.Where(r => long.TryParse(r.Key, out _)).Select(r => (long.Parse(r.Key), r.Count)).OrderBy(r => r.Item1).ToList();
    }

    /// <summary>For each "levelnumberN" event, how many sent each "level_time": enough to take medians from.</summary>
    public async Task<List<(string Event, long Seconds, long Count)>> LevelTimesAsync(CancellationToken ct = default)
    {
        var result = new List<(string, long, long)>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT name, {EventParameter("level_time")} AS seconds, COUNT(*) FROM events " +
                          "WHERE name LIKE 'levelnumber%' GROUP BY name, seconds";
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            if (!reader.IsDBNull(1)) result.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1)), reader.GetInt64(2)));
        return result;
    }

    /// <summary>A board's scores in buckets of <paramref name="width"/>: bucket k holds scores from k × width.</summary>
    public async Task<(long Max, List<(long Bucket, long Count)> Buckets)> ScoreBucketsAsync(string board, int buckets, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        long max;
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT COALESCE(MAX(score), 0) FROM scores WHERE board = @board";
            Add(cmd, "board", board);
            max = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        long width = Math.Max(1, (max + buckets) / buckets);
        var list = new List<(long, long)>();
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT score / @width AS bucket, COUNT(*) FROM scores WHERE board = @board GROUP BY bucket ORDER BY bucket";
            Add(cmd, "board", board);
            Add(cmd, "width", width);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) list.Add((Convert.ToInt64(reader.GetValue(0)) * width, reader.GetInt64(1)));
        }
        return (max, list);
    }

    /// <summary>Notifications sent each day and the games they reached, the last <paramref name="days"/> days.</summary>
    public async Task<List<(string Day, long Sent, long Reach)>> PushesPerDayAsync(int days, CancellationToken ct = default)
    {
        var result = new List<(string, long, long)>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT {DayOf("sent")} AS day, COUNT(*), COALESCE(SUM(reach), 0) FROM notifications " +
                          "WHERE sent >= @since GROUP BY day ORDER BY day";
        Add(cmd, "since", DateTime.UtcNow.Date.AddDays(1 - days));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) result.Add((reader.GetString(0), reader.GetInt64(1), Convert.ToInt64(reader.GetValue(2))));
        return result;
    }

    private async Task<List<(string Key, long Count)>> PairsAsync(string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        var result = new List<(string, long)>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) Add(cmd, n, v);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            if (!reader.IsDBNull(0)) result.Add((reader.GetString(0), reader.GetInt64(1)));
        return result;
    }

    protected static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private static DateTime ReadTime(DbDataReader reader, int i)
        => DateTime.SpecifyKind(reader.GetDateTime(i), DateTimeKind.Utc);

    public virtual ValueTask DisposeAsync() => Source.DisposeAsync();
}

/// <summary>
/// SQLite: one writer at a time, so writes queue up and one writer commits them together in one
/// transaction (each caller is answered when the transaction holding its write has committed). WAL lets
/// downloads read while a batch commits.
/// </summary>
public sealed class SqliteServiceStore : ServiceStore
{
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new() { SingleReader = true });
    private readonly Task _writer;
    private readonly CancellationTokenSource _stop = new();
    private const int MaxBatch = 256;

    private sealed record PendingWrite(Func<DbConnection, DbTransaction?, CancellationToken, Task> Write, TaskCompletionSource Done);

    public SqliteServiceStore(string path)
        : base(Microsoft.Data.Sqlite.SqliteFactory.Instance.CreateDataSource(
            new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString()))
    {
        _writer = Task.Run(WriterLoop);
    }

    public override string Kind => "SQLite";

    protected override string[] Schema =>
    [
        "PRAGMA journal_mode = WAL",
        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, " +
            "reached TEXT NOT NULL, PRIMARY KEY (board, name))",
        "CREATE INDEX IF NOT EXISTS scores_rank ON scores (board, score DESC, reached ASC, name ASC)",
        "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, received TEXT NOT NULL, " +
            "happened TEXT NOT NULL, client TEXT NOT NULL, session TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS notifications (id INTEGER PRIMARY KEY AUTOINCREMENT, sent TEXT NOT NULL, " +
            "body TEXT NOT NULL, data TEXT, reach INTEGER NOT NULL DEFAULT 0)",
    ];

    protected override string DayOf(string column) => $"substr({column}, 1, 10)";

    protected override string EventParameter(string name) => $"json_extract(parameters, '$.{name}')";

    protected override async Task MakeSchemaAsync(CancellationToken ct)
    {
        await base.MakeSchemaAsync(ct);
        // a database made before pushes counted their reach gets the column
        await using var conn = await Source.OpenConnectionAsync(ct);
        await using var has = conn.CreateCommand();
        has.CommandText = "SELECT COUNT(*) FROM pragma_table_info('notifications') WHERE name = 'reach'";
        if (Convert.ToInt64(await has.ExecuteScalarAsync(ct)) > 0) return;
        await using var alter = conn.CreateCommand();
        alter.CommandText = "ALTER TABLE notifications ADD COLUMN reach INTEGER NOT NULL DEFAULT 0";
        await alter.ExecuteNonQueryAsync(ct);
    }

    protected override async Task WriteAsync(Func<DbConnection, DbTransaction?, CancellationToken, Task> write, CancellationToken ct)
    {
        if (!IsInitialised) throw new DatabaseUnavailableException("The database has not answered since the service started.");
        var pending = new PendingWrite(write, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteServiceStore));
        await pending.Done.Task.WaitAsync(ct);
    }

    private async Task WriterLoop()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var w)) batch.Add(w);
                await CommitAsync(batch);
            }
        }
        catch (OperationCanceledException) { }
        while (reader.TryRead(out var left)) left.Done.TrySetException(new ObjectDisposedException(nameof(SqliteServiceStore)));
    }

    private async Task CommitAsync(List<PendingWrite> batch)
    {
        try
        {
            await using var conn = await Source.OpenConnectionAsync();
            await using var tx = await conn.BeginTransactionAsync();
            var failed = new List<(PendingWrite, Exception)>();
            foreach (var w in batch)
            {
                // Each write gets a savepoint, so one bad write fails alone and the rest still commit.
                await using (var sp = conn.CreateCommand()) { sp.Transaction = tx; sp.CommandText = "SAVEPOINT w"; await sp.ExecuteNonQueryAsync(); }
                try
                {
                    await w.Write(conn, tx, CancellationToken.None);
                    await using var rel = conn.CreateCommand();
                    rel.Transaction = tx; rel.CommandText = "RELEASE w"; await rel.ExecuteNonQueryAsync();
                }
                catch (Exception ex)
                {
                    failed.Add((w, ex));
                    await using var rb = conn.CreateCommand();
                    rb.Transaction = tx; rb.CommandText = "ROLLBACK TO w; RELEASE w"; await rb.ExecuteNonQueryAsync();
                }
            }
            await tx.CommitAsync();
            foreach (var w in batch)
            {
                var f = failed.Find(x => x.Item1 == w);
                if (f.Item1 is null) w.Done.TrySetResult(); else w.Done.TrySetException(f.Item2);
            }
        }
        catch (Exception ex)
        {
            foreach (var w in batch) w.Done.TrySetException(ex);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        try { await _writer.WaitAsync(TimeSpan.FromSeconds(10)); } catch (TimeoutException) { _stop.Cancel(); }
        await base.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

/// <summary>PostgreSQL: the database takes concurrent writers itself, so each write is its own statement.</summary>
public sealed class PostgresServiceStore : ServiceStore
{
    /// <summary>How long opening a connection is tried again when the server refuses it for a moment (too many
    /// clients, starting up or shutting down) before the request fails.</summary>
    private static readonly TimeSpan RefusalWait = TimeSpan.FromSeconds(3);

    public PostgresServiceStore(string connectionString, int poolSize = 20)
        : base(Build(connectionString, poolSize)) { }

    private static Npgsql.NpgsqlDataSource Build(string connectionString, int poolSize)
    {
        var builder = new Npgsql.NpgsqlDataSourceBuilder(connectionString);
        builder.ConnectionStringBuilder.MaxPoolSize = Math.Max(1, poolSize);
        if (builder.ConnectionStringBuilder.MinPoolSize > builder.ConnectionStringBuilder.MaxPoolSize)
            builder.ConnectionStringBuilder.MinPoolSize = 0;
        return builder.Build();
    }

    public override string Kind => "PostgreSQL";

    protected override string[] Schema =>
    [
        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, name TEXT NOT NULL, score BIGINT NOT NULL, " +
            "reached TIMESTAMPTZ NOT NULL, PRIMARY KEY (board, name))",
        "CREATE INDEX IF NOT EXISTS scores_rank ON scores (board, score DESC, reached ASC, name ASC)",
        "CREATE TABLE IF NOT EXISTS events (id BIGSERIAL PRIMARY KEY, received TIMESTAMPTZ NOT NULL, " +
            "happened TIMESTAMPTZ NOT NULL, client TEXT NOT NULL, session TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS notifications (id BIGSERIAL PRIMARY KEY, sent TIMESTAMPTZ NOT NULL, " +
            "body TEXT NOT NULL, data TEXT)",
        "ALTER TABLE notifications ADD COLUMN IF NOT EXISTS reach BIGINT NOT NULL DEFAULT 0",
    ];

    protected override string DayOf(string column) => $"to_char({column} AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    protected override string EventParameter(string name) => $"(parameters::jsonb ->> '{name}')::bigint";

    protected override async Task MakeSchemaAsync(CancellationToken ct)
    {
        // Several instances may start at once against one database: one makes the schema at a time.
        await using var conn = await Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var lk = conn.CreateCommand())
        {
            lk.Transaction = tx;
            lk.CommandText = "SELECT pg_advisory_xact_lock(7351901)";
            await lk.ExecuteNonQueryAsync(ct);
        }
        foreach (var sql in Schema)
        {
            await using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var until = DateTime.UtcNow + RefusalWait;
        for (int attempt = 0; ; attempt++)
        {
            try { return await base.OpenAsync(ct); }
            catch (Npgsql.PostgresException ex) when (IsMomentaryRefusal(ex.SqlState) && DateTime.UtcNow < until)
            {
                await Task.Delay(Math.Min(50 << Math.Min(attempt, 4), 500), ct);
            }
        }
    }

    /// <summary>too_many_connections, or cannot_connect_now (the server is starting or stopping).</summary>
    private static bool IsMomentaryRefusal(string state) => state is "53300" or "57P03";

    protected override async Task WriteAsync(Func<DbConnection, DbTransaction?, CancellationToken, Task> write, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await write(conn, null, ct);
    }
}
