/*
 * Times profile reads and writes through BenchmarkDotNet, each class building its store in a setup
 * step and disposing of it in cleanup. The read class seeds a SQLite store and an in-memory one
 * with the same values, so the in-memory read shows the cost without a database behind it. The
 * write class opens one SQLite store per mode string and keeps changing the value it writes. Each
 * setup takes a new GUID-named folder under the temporary path, so runs never share a database.
 */
using BenchmarkDotNet.Attributes;
using Taxi.Game.Platform;
using Taxi.Services.Profile;

namespace Taxi.Bench;

/// <summary>Profile reads as the menus and the HUD do them every frame: from the store's cache.</summary>
[MemoryDiagnoser, MedianColumn]
public class ProfileReadBench
{
    private string _folder = "";
    private SqliteProfileStore _sqlite = null!;
    private MemoryProfileStore _memory = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "marlow-taxi-bench", Guid.NewGuid().ToString("N"));
        // Nothing here creates the folder first, so Open must accept a path whose directory does
        // not exist yet.
        _sqlite = SqliteProfileStore.Open(Path.Combine(_folder, "profile.db"));
        _memory = new MemoryProfileStore();
        foreach (IProfileStore s in new IProfileStore[] { _sqlite, _memory })
        {
            foreach (var key in Taxi.Game.State.ProfileKeys.All) s.SetInt(key, 1);
            s.SetInt("Pounds", 1234);
            s.SetString("PlayerName", "Ada Lovelace");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store is closed first because an open database file can block the delete on Windows.
        _sqlite.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int SqliteGetInt() => _sqlite.GetInt("Pounds");

    [Benchmark]
    public string SqliteGetString() => _sqlite.GetString("PlayerName");

    /// <summary>
    /// Setup never writes this key, so this times a lookup that finds nothing.
    /// </summary>
    [Benchmark]
    public int SqliteGetIntMissing() => _sqlite.GetInt("NoSuchKey");

    [Benchmark]
    public int MemoryGetInt() => _memory.GetInt("Pounds");
}

/// <summary>
/// One durable profile write (an integer, as when a fare is paid) under each journal mode and synchronous
/// level, on the disk that holds the temporary folder.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ProfileWriteBench
{
    private string _folder = "";
    private SqliteProfileStore _store = null!;
    /// <summary>
    /// Raised before each write so that consecutive calls never store the same value; SetString
    /// uses its lowest bit, so 1 gives "Grace" and 2 gives "Ada".
    /// </summary>
    private int _value;

    public static IEnumerable<string> Modes => ["WAL+FULL", "WAL+NORMAL", "DELETE+FULL", "DELETE+NORMAL"];

    [ParamsSource(nameof(Modes))]
    public string Mode { get; set; } = "WAL+FULL";

    [GlobalSetup]
    public void Setup()
    {
        var parts = Mode.Split('+');
        // "DELETE+FULL" splits into the Delete journal and Full sync. Any unknown word falls to
        // the second choice without an error, so a new mode needs its own case here.
        var durability = new ProfileDurability(
            parts[0] == "WAL" ? ProfileJournalMode.Wal : ProfileJournalMode.Delete,
            parts[1] == "FULL" ? ProfileSyncLevel.Full : ProfileSyncLevel.Normal);
        _folder = Path.Combine(Path.GetTempPath(), "marlow-taxi-bench", Guid.NewGuid().ToString("N"));
        _store = SqliteProfileStore.Open(Path.Combine(_folder, "profile.db"), durability: durability);
        foreach (var key in Taxi.Game.State.ProfileKeys.All) _store.SetInt(key, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => _store.SetInt("Pounds", ++_value);

    [Benchmark]
    public void SetString() => _store.SetString("PlayerName", (++_value & 1) == 0 ? "Ada" : "Grace");
}
