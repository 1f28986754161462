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
/// <item>Text (keys and values) is kept as the file gives it back: a lone surrogate reads as U+FFFD at once.</item>
/// <item>Types follow <see cref="IProfileStore"/>: a key read with another type than it was written with
///   reads as that type's zero value. Floats are kept exactly (as REAL; NaN, which SQLite cannot hold,
///   is stored as NULL in a float row).</item>
/// <item>The file is held with an exclusive lock (and <c>NAME.lock</c> beside it with another) while the store
///   is open, so a second running game cannot overwrite it from a stale cache; it gets a
///   <see cref="ProfileStoreException"/> instead. Of two games started together exactly one opens it.</item>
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
    private FileStream? _claim;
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

        var claim = Claim(full);
        try
        {
            var store = OpenClaimed(full, log, tuning);
            store._claim = claim;
            return store;
        }
        catch
        {
            claim.Dispose();
            throw;
        }
    }

    private static SqliteProfileStore OpenClaimed(string full, DebugLog? log, ProfileDurability tuning)
    {
        bool movedAside = false;
        while (true)
        {
            try
            {
                // a file that was there before is expected to hold a profile, even an empty file
                return OpenExisting(full, File.Exists(full), log, tuning);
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

    /// <summary>
    /// Takes the profile for this game: an exclusive lock on <c>NAME.lock</c> beside it, held until the store
    /// is disposed (the system lets go of it when a process dies). The database's own exclusive mode cannot
    /// settle two games opening together: each takes a shared lock to look at the file, neither lets go, and
    /// both give up. One lock taken in one step before the database is touched has exactly one winner, file
    /// or no file; the other waits a little (a game may be closing), then hears the profile is in use.
    /// </summary>
    private static FileStream Claim(string full)
    {
        var path = full + ".lock";
        long giveUp = Environment.TickCount64 + 2000;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (IsSharingViolation(ex))
            {
                if (Environment.TickCount64 >= giveUp)
                    throw new ProfileStoreException($"The profile {full} is in use by another running game.", ex);
                Thread.Sleep(20);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ProfileStoreException($"Cannot write the profile {full}: {OneLine(ex.Message)}", ex);
            }
        }
    }

    // Held by another open file: a sharing or lock violation on Windows; elsewhere the runtime passes on the
    // lock call's "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException ex) => FileLocks.IsSharingViolation(ex);

    // ---- reads: cache only ----

    public int GetInt(string key) => Find(key).AsInt;
    public float GetFloat(string key) => Find(key).AsFloat;
    public string GetString(string key) => Find(key).AsText;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Lookup(key, out _);
    }

    private ProfileValue Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Lookup(key, out var v) ? v : default;
    }

    // the cache holds keys as written to the file; a key with half a character is looked up as it was stored
    // (only after a miss, so the usual read costs one lookup)
    private bool Lookup(string key, out ProfileValue value)
        => _cache.TryGetValue(key, out value) || (FirstLoneSurrogate(key, 0) >= 0 && _cache.TryGetValue(Storable(key), out value));

    /// <summary>
    /// The text as the file will give it back: a lone surrogate (half of a character, not valid text) becomes
    /// U+FFFD, as it does on its way into the file, so the cache never holds what a restart would not read.
    /// Valid text is returned as it is, without allocating.
    /// </summary>
    internal static string Storable(string text)
    {
        int bad = FirstLoneSurrogate(text, 0);
        if (bad < 0) return text;
        var chars = text.ToCharArray();
        for (; bad >= 0; bad = FirstLoneSurrogate(text, bad + 1)) chars[bad] = '\uFFFD';
        return new string(chars);
    }

    private static int FirstLoneSurrogate(string text, int from)
    {
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return i;
        }
        return -1;
    }

    // ---- writes: cache, then one committed transaction each ----

    public void SetInt(string key, int value) => Write(key, ProfileValue.FromInt(value), TypeInt, value);

    public void SetFloat(string key, float value)
        => Write(key, ProfileValue.FromFloat(value), TypeFloat, float.IsNaN(value) ? null : (double)value);

    public void SetString(string key, string value)
    {
        value = Storable(value ?? "");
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
        key = Storable(key);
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
        _claim?.Dispose();
    }

    // ---- opening ----

    private static SqliteProfileStore OpenExisting(string full, bool existed, DebugLog? log, ProfileDurability tuning)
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
            if (fresh && existed)
                throw new NotAProfileException(new FileInfo(full).Length == 0 ? "the file is empty" : "the file holds no profile");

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
