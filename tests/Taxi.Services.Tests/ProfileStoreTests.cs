/*
 * Holds the in-memory and SQLite profile stores to the same rules for missing keys, types and
 * deletion by running the shared tests once per store through Make. The remaining tests concern
 * SQLite alone: what comes back after closing and reopening the file, and how a profile already in
 * use is refused. Because an open store keeps others out, a test must dispose its store before it
 * opens the same path again.
 */
using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Services.Profile;

namespace Taxi.Services.Tests;

/// <summary>The reading and writing rules every profile store follows, checked on both stores.</summary>
public sealed class ProfileStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Stores that Make opened on disk. They are closed before the temporary folder is disposed, so
    /// that no database file in it is still open.
    /// </summary>
    private readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// The in-memory store is returned untracked, as nothing on disk depends on it. xUnit builds a
    /// new test class instance for each case, so every SQLite store starts from its own empty
    /// folder.
    /// </summary>
    private IProfileStore Make(string kind)
    {
        if (kind == "memory") return new MemoryProfileStore();
        var store = SqliteProfileStore.Open(_folder.File("profile.db"));
        _open.Add(store);
        return store;
    }

    [Theory, MemberData(nameof(Stores))]
    public void Fresh_store_reads_zero_values_and_has_no_keys(string kind)
    {
        var store = Make(kind);
        Assert.Equal(0, store.GetInt("Pounds"));
        Assert.Equal(0f, store.GetFloat("Volume"));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.False(store.HasKey("FirstTime"));
        Assert.False(store.HasKey(""));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_key_read_with_another_type_reads_that_types_zero_and_a_write_replaces_the_type(string kind)
    {
        var store = Make(kind);
        // Each key gets a type other than its name suggests. The string "7" must read as 0 through
        // GetInt: values are not converted between types.
        store.SetString("Pounds", "7");
        store.SetInt("Volume", 1);
        store.SetFloat("PlayerName", 2.5f);

        Assert.Equal(0, store.GetInt("Pounds"));
        Assert.Equal(0f, store.GetFloat("Pounds"));
        Assert.Equal("7", store.GetString("Pounds"));
        Assert.Equal(0f, store.GetFloat("Volume"));
        Assert.Equal("", store.GetString("Volume"));
        Assert.Equal(0, store.GetInt("PlayerName"));
        Assert.True(store.HasKey("Pounds") && store.HasKey("Volume") && store.HasKey("PlayerName"));

        // A key holds one value of one type, so writing an int makes the earlier string unreadable
        // instead of keeping both.
        store.SetInt("Pounds", 9);
        Assert.Equal(9, store.GetInt("Pounds"));
        Assert.Equal("", store.GetString("Pounds"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Keys_are_case_sensitive_and_delete_all_removes_every_key(string kind)
    {
        var store = Make(kind);
        store.SetInt("Pounds", 5);
        store.SetInt("pounds", 6);
        store.SetFloat("Volume", 0.5f);
        store.SetString("PlayerName", "Ada");
        Assert.Equal(5, store.GetInt("Pounds"));
        Assert.Equal(6, store.GetInt("pounds"));

        store.DeleteAll();
        foreach (var key in new[] { "Pounds", "pounds", "Volume", "PlayerName" })
            Assert.False(store.HasKey(key), key);
        Assert.Equal(0, store.GetInt("Pounds"));
        // The store must remain usable after DeleteAll, not only be empty.
        store.SetInt("Pounds", 1);
        Assert.Equal(1, store.GetInt("Pounds"));
    }

    [Fact]
    public void Values_and_odd_keys_come_back_exactly_after_reopening()
    {
        var path = _folder.File("profile.db");
        // The keys include SQL text and the empty string, which come back intact only if keys are
        // handled as data and never pasted into a statement.
        var texts = new (string Key, string Value)[]
        {
            ("PlayerName", "Zoë 🚕 O'Brien"),
            ("Robert'); DROP TABLE profile;--", "x"),
            ("PromoCode", ""),
            ("", "empty key"),
        };
        // half a character is not text: it reads as U+FFFD at once, as it will after a restart
        var halves = new (string Key, string Written, string Read)[]
        {
            ("Lone", "a\uD83Db", "a\uFFFDb"),
            ("Trailing", "cab\uDE95", "cab\uFFFD"),
            ("Swapped", "\uDE95\uD83D", "\uFFFD\uFFFD"),
            ("Key\uD800", "v", "v"),
        };
        var ints = new (string Key, int Value)[] { ("Pounds", int.MaxValue), ("CASH", int.MinValue), ("Music", 0) };
        // These are values that a careless conversion would lose: negative zero, NaN, infinity and
        // the smallest positive float, which must not be rounded to zero.
        var floats = new (string Key, float Value)[]
        {
            ("Volume", 0.1f), ("a", -0f), ("b", float.NaN), ("c", float.PositiveInfinity), ("d", float.Epsilon),
        };

        using (var store = SqliteProfileStore.Open(path))
        {
            foreach (var (k, v) in texts) store.SetString(k, v);
            foreach (var (k, v) in ints) store.SetInt(k, v);
            foreach (var (k, v) in floats) store.SetFloat(k, v);
            store.SetInt("Overwritten", 1);
            store.SetString("Overwritten", "last");
            foreach (var (k, w, r) in halves)
            {
                store.SetString(k, w);
                Assert.Equal(r, store.GetString(k));
            }
        }

        using var reopened = SqliteProfileStore.Open(path);
        foreach (var (k, v) in texts) Assert.Equal(v, reopened.GetString(k));
        foreach (var (k, v) in ints) Assert.Equal(v, reopened.GetInt(k));
        // Compares bit patterns because -0f == 0f is true: a lost sign would pass an ordinary
        // comparison, while the bits 0x80000000 and 0 differ.
        foreach (var (k, v) in floats)
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(reopened.GetFloat(k)));
        foreach (var (k, _, r) in halves) Assert.Equal(r, reopened.GetString(k));
        Assert.True(reopened.HasKey("Key\uFFFD"));
        Assert.Equal("last", reopened.GetString("Overwritten"));
        Assert.Equal(0, reopened.GetInt("Overwritten"));
        // GetString returns "" for a missing key too, so only HasKey can show that the empty value
        // was really stored.
        Assert.True(reopened.HasKey("PromoCode"));
    }

    [Fact]
    public void Delete_all_reaches_the_file()
    {
        var path = _folder.File("profile.db");
        using (var store = SqliteProfileStore.Open(path))
        {
            store.SetInt("FirstTime", 1);
            store.DeleteAll();
        }
        using var reopened = SqliteProfileStore.Open(path);
        Assert.False(reopened.HasKey("FirstTime"));
    }

    [Fact]
    public void A_second_game_cannot_open_a_profile_that_is_in_use()
    {
        var path = _folder.File("profile.db");
        using var first = SqliteProfileStore.Open(path);
        first.SetInt("Pounds", 5);

        var ex = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(path));
        Assert.Contains("in use", ex.Message);
        // The refused attempt must leave the first game's store working.
        Assert.Equal(5, first.GetInt("Pounds"));
    }

    [Theory]
    [InlineData(false)] // two first launches: the file does not exist yet
    [InlineData(true)]
    public void Of_two_games_started_together_exactly_one_opens_the_profile(bool fileExists)
    {
        // many pairs at once, so the openings overlap in every possible way and the waits run side by side
        const int pairs = 40;
        var paths = Enumerable.Range(0, pairs).Select(i => _folder.File($"p{i}.db")).ToArray();
        if (fileExists)
            foreach (var p in paths) SqliteProfileStore.Open(p).Dispose();
        // The barrier releases no thread until all 80 have arrived. Dedicated threads are used
        // because blocked pool threads could delay the start of the rest.
        var start = new Barrier(pairs * 2);
        var results = new object?[pairs * 2];
        // Integer division pairs the threads: 6 and 7 both open paths[3]. Each thread writes only
        // its own slot in results, and the slots are read after every Join, so no lock is needed.
        var threads = Enumerable.Range(0, pairs * 2).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception that escaped a thread would end the whole test process, so it is kept
            // as that thread's result and examined later.
            try { results[t] = SqliteProfileStore.Open(paths[t / 2]); }
            catch (Exception ex) { results[t] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        try
        {
            for (int i = 0; i < pairs; i++)
            {
                var pair = new[] { results[2 * i], results[2 * i + 1] };
                // Two winners would mean two games writing one profile, and no winner would mean
                // that each had shut the other out. Either one fails here.
                Assert.Single(pair, r => r is SqliteProfileStore);
                var loser = Assert.IsType<ProfileStoreException>(Assert.Single(pair, r => r is not SqliteProfileStore));
                Assert.Contains("in use by another running game", loser.Message);
            }
        }
        finally
        {
            // Winners are closed even when an assertion fails; a stored exception is not
            // IDisposable, so the cast gives null and it is skipped.
            foreach (var r in results) (r as IDisposable)?.Dispose();
        }
    }
}
