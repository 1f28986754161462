using System.Globalization;
using Microsoft.Data.Sqlite;
using Taxi.Engine;
using Taxi.Game.Platform;

namespace Taxi.Services.Profile;

/// <summary>How the profile database journals its writes.</summary>
public enum ProfileJournalMode { Wal, Delete }

/// <summary>How hard the profile database waits for the disk before a write returns.</summary>
public enum ProfileSyncLevel { Normal, Full }

/// <summary>Journal mode and synchronous level of a profile database.</summary>
public readonly record struct ProfileDurability(ProfileJournalMode Journal, ProfileSyncLevel Sync)
{
    /// <summary>
    /// Write-ahead log with a full sync on every commit: each write costs one append to the log and one
    /// fsync, so when <c>SetInt</c> returns the value is on the disk and survives a killed process, a
    /// crashed system and a power cut alike. Measured on an ext4 virtual disk (median per write): WAL+FULL
    /// 0.62 ms, WAL+NORMAL 0.04 ms, DELETE+FULL 2.5 ms, DELETE+NORMAL 1.2 ms. The log with NORMAL is about
    /// fifteen times faster but only survives a killed process: its commits sit in the operating system's
    /// cache, unsynced, until the next checkpoint, so a power cut can take the last ones. A rollback journal
    /// survives everything but syncs two to three times per write. Profile writes come a few at a time (a
    /// fare paid, a car hired, a setting changed), never every frame, so one fsync per write is a small price
    /// against losing money the player has just earned. See the profile benchmark.
    /// </summary>
    public static ProfileDurability Default => new(ProfileJournalMode.Wal, ProfileSyncLevel.Full);
}

/// <summary>
/// The player profile in an SQLite file: one table of (key, type, value) rows with a write-through cache
/// in memory.
/// <list type="bullet">
/// <item>Reads come from the cache: a dictionary lookup, no allocation; text reads return the cached string.</item>
/// <item>Every write updates the cache and then commits its own transaction, so it is durable when the
///   call returns (see <see cref="ProfileDurability.Default"/>). A write the disk refuses is logged as an
///   error and kept in the cache for the rest of the session; it never throws into the game.</item>
/// <item>Types follow <see cref="IProfileStore"/>: a key read with another type than it was written with
///   reads as that type's zero value. Floats are kept exactly (as REAL; NaN, which SQLite cannot hold,
///   is stored as NULL in a float row).</item>
/// <item>The file is held with an exclusive lock while the store is open, so a second running game cannot
///   overwrite it from a stale cache; it gets a <see cref="ProfileStoreException"/> instead.</item>
/// <item>A file that is not an intact profile database (garbage, another program's database, damaged pages)
///   is renamed to <c>NAME.corrupt-yyyyMMdd-HHmmss</c> (UTC; its journal files alongside), the rename is
///   logged, and a fresh profile starts. Nothing is deleted.</item>
/// <item>A folder that cannot be created or written gives a <see cref="ProfileStoreException"/> with a
///   one-line message.</item>
/// </list>
/// Main thread only, like every profile store.
/// </summary>
public sealed class SqliteProfileStore : IProfileStore, IDisposable
{
    /// <summary>Marks a database as a Marlow Taxi profile ("MTXP").</summary>
    public const int ApplicationId = 0x4D545850;
    private const int SchemaVersion = 1;

    private const int TypeInt = 1, TypeFloat = 2, TypeText = 3;

    private readonly Dictionary<string, ProfileValue> _cache;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey, _upsertType, _upsertValue;
    private readonly SqliteCommand _deleteAll;
    private readonly DebugLog? _log;
    private bool _disposed;

    private SqliteProfileStore(string path, SqliteConnection connection, Dictionary<string, ProfileValue> cache, DebugLog? log)
    {
        Path = path;
        _cache = cache;
        _connection = connection;
        _log = log;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO profile (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        // No declared types: each value binds as what it is (INTEGER, REAL, TEXT or NULL).
        _upsertKey = _upsert.Parameters.Add(new SqliteParameter("$key", ""));
        _upsertType = _upsert.Parameters.Add(new SqliteParameter("$type", 0));
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter("$value", DBNull.Value));
        _upsert.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM profile";
        _deleteAll.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>Writes the disk refused since the store was opened (each one is also logged).</summary>
    public int FailedWrites { get; private set; }

    /// <summary>
    /// Opens (or creates) the profile at <paramref name="path"/>, moving a damaged file aside first if
    /// need be. Messages about what was done go to <paramref name="log"/>.
    /// </summary>
    /// <exception cref="ProfileStoreException">The file's folder cannot be created or written, or the
    /// profile is in use by another running game.</exception>
    public static SqliteProfileStore Open(string path, DebugLog? log = null, ProfileDurability? durability = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full) ?? full;
        var tuning = durability ?? ProfileDurability.Default;

        if (Directory.Exists(full))
            throw new ProfileStoreException($"Cannot use the profile {full}: it is a folder, not a file.");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ProfileStoreException($"Cannot create the profile folder {folder}: {OneLine(ex.Message)}", ex);
        }

        bool movedAside = false;
        while (true)
        {
            try
            {
                return OpenExisting(full, log, tuning);
            }
            catch (Exception ex) when (!movedAside && IsDamage(ex))
            {
                var aside = MoveAside(full);
                log?.Error($"The profile {full} is damaged or not a profile ({OneLine(ex.Message)}); " +
                           $"it was moved to {aside} and a fresh profile was started.");
                movedAside = true;
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
            {
                throw new ProfileStoreException($"The profile {full} is in use by another running game.", ex);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException || IsDamage(ex))
            {
                throw new ProfileStoreException($"Cannot write the profile {full}: {OneLine(ex.Message)}", ex);
            }
        }
    }

    // ---- reads: cache only ----

    public int GetInt(string key) => Find(key).AsInt;
    public float GetFloat(string key) => Find(key).AsFloat;
    public string GetString(string key) => Find(key).AsText;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.ContainsKey(key);
    }

    private ProfileValue Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.TryGetValue(key, out var v) ? v : default;
    }

    // ---- writes: cache, then one committed transaction each ----

    public void SetInt(string key, int value) => Write(key, ProfileValue.FromInt(value), TypeInt, value);

    public void SetFloat(string key, float value)
        => Write(key, ProfileValue.FromFloat(value), TypeFloat, float.IsNaN(value) ? null : (double)value);

    public void SetString(string key, string value)
    {
        value ??= "";
        Write(key, ProfileValue.FromText(value), TypeText, value);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.Clear();
        try
        {
            _deleteAll.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            FailedWrites++;
            _log?.Error($"Could not clear the profile {Path}: {OneLine(ex.Message)}");
        }
    }

    private void Write(string key, ProfileValue cached, int type, object? stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache[key] = cached;
        _upsertKey.Value = key;
        _upsertType.Value = type;
        _upsertValue.Value = stored ?? DBNull.Value;
        try
        {
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            FailedWrites++;
            _log?.Error($"Could not save \"{key}\" to the profile {Path}: {OneLine(ex.Message)}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    // ---- opening ----

    private static SqliteProfileStore OpenExisting(string full, DebugLog? log, ProfileDurability tuning)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new ProfileStoreException($"Cannot write the profile {full}: the file is read-only.");

            // Held for as long as the store is open: no second game writes behind our cache.
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");

            // Look before touching: a file that is not ours is moved aside unchanged.
            bool fresh = Inspect(connection, full);

            var journal = tuning.Journal == ProfileJournalMode.Wal ? "PRAGMA journal_mode = WAL" : "PRAGMA journal_mode = DELETE";
            Execute(connection, journal);
            Execute(connection, tuning.Sync == ProfileSyncLevel.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");

            var cache = new Dictionary<string, ProfileValue>(StringComparer.Ordinal);
            using (var transaction = connection.BeginTransaction(deferred: false))
            {
                if (fresh)
                {
                    Execute(connection, "CREATE TABLE profile (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");
                    Execute(connection, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture));
                    Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    Load(connection, cache, log);
                }
                transaction.Commit();
            }

            return new SqliteProfileStore(full, connection, cache, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>True for an empty file (to be made a profile); throws for anything that is not an intact profile.</summary>
    private static bool Inspect(SqliteConnection connection, string full)
    {
        long objects = Scalar<long>(connection, "SELECT count(*) FROM sqlite_schema");
        long applicationId = Scalar<long>(connection, "PRAGMA application_id");
        if (objects == 0 && applicationId == 0) return true;
        if (applicationId != ApplicationId)
            throw new NotAProfileException($"the file is a database of another kind (application id {applicationId})");

        var check = Scalar<string>(connection, "PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new NotAProfileException("the integrity check failed: " + check);

        long version = Scalar<long>(connection, "PRAGMA user_version");
        if (version > SchemaVersion)
            throw new ProfileStoreException($"The profile {full} was written by a newer version of the game.");
        long columns = Scalar<long>(connection,
            "SELECT count(*) FROM pragma_table_info('profile') WHERE name IN ('key', 'type', 'value')");
        if (columns != 3)
            throw new NotAProfileException("the profile table is missing or has other columns");
        return false;
    }

    private static void Load(SqliteConnection connection, Dictionary<string, ProfileValue> cache, DebugLog? log)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM profile";
        using var reader = select.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) { skipped++; continue; }
            var key = reader.GetString(0);
            long type = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
            bool isNull = reader.IsDBNull(2);
            switch (type)
            {
                case TypeInt when !isNull && reader.GetFieldType(2) == typeof(long):
                    long l = reader.GetInt64(2);
                    if (l < int.MinValue || l > int.MaxValue) { skipped++; break; }
                    cache[key] = ProfileValue.FromInt((int)l);
                    break;
                case TypeFloat:
                    cache[key] = ProfileValue.FromFloat(isNull ? float.NaN : (float)reader.GetDouble(2));
                    break;
                case TypeText when !isNull:
                    cache[key] = ProfileValue.FromText(reader.GetString(2));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0)
            log?.Warning($"The profile holds {skipped} unreadable value(s); they read as missing until written again.");
    }

    private static bool IsDamage(Exception ex)
        => ex is NotAProfileException
           || ex is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT };

    /// <summary>Renames the file (and any journal beside it) out of the way; returns the new name.</summary>
    private static string MoveAside(string full)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = full + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-journal"); n++)
            target = full + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(full)) File.Move(full, target);
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-journal"])
                if (File.Exists(full + suffix)) File.Move(full + suffix, target + suffix);
            if (File.Exists(full + "-shm")) File.Delete(full + "-shm");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ProfileStoreException($"The profile {full} is damaged and cannot be moved aside: {OneLine(ex.Message)}", ex);
        }
        return target;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        var result = command.ExecuteScalar();
        return result is T t ? t : (T)Convert.ChangeType(result ?? "", typeof(T), CultureInfo.InvariantCulture);
    }

    private static string OneLine(string message)
    {
        var line = message.ReplaceLineEndings(" ").Trim();
        return line.EndsWith('.') ? line[..^1] : line;
    }

    private sealed class NotAProfileException(string message) : Exception(message);
}
