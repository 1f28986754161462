/*
 * Checks how SqliteProfileStore.Open treats a profile path in bad shape, and what survives on
 * disk. Most tests make a path inside a temporary folder, put the file or folder into a chosen
 * state, open the store there, then close and reopen it to see what was really stored. One test
 * runs a separate writer process and kills it while it is writing. The helpers build the bytes of
 * bad files, using a scratch database where a real one is needed first.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Taxi.Engine;
using Taxi.Services.Profile;

namespace Taxi.Services.Tests;

/// <summary>The profile file under bad conditions: killed writers, damaged files, folders that cannot exist.</summary>
public sealed class ProfileFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_write_that_returned_before_the_process_was_killed_is_on_disk()
    {
        var path = _folder.File("profile.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "Taxi.Services.Tests.Writer.dll");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each path as one argument, so a space in a folder name needs no
        // quoting.
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        int lastReported = 0;
        using (var child = Process.Start(start)!)
        {
            try
            {
                // Kill somewhere in the middle of a stream of writes, at once after a write has returned.
                while (lastReported < 300)
                {
                    // ReadLine blocks until the child prints a whole line and gives null once its
                    // output has closed. Without the null check, an early crash would surface as a
                    // parsing error and hide the child's own error text.
                    var line = child.StandardOutput.ReadLine();
                    if (line == null) Assert.Fail("The writer ended early: " + child.StandardError.ReadToEnd());
                    lastReported = int.Parse(line);
                }
            }
            finally
            {
                // Sitting in the finally block, the kill also runs when the loop fails, so no
                // writer is left behind holding the file. Waiting for the exit matters because the
                // path is opened again straight afterwards.
                child.Kill(); // SIGKILL on Unix: no finalisers, no close of the database
                child.WaitForExit();
            }
        }

        using var store = SqliteProfileStore.Open(path);
        // The stored number may be ahead of the last one read: the child can finish more writes
        // between printing 300 and dying. Reading 304 after a report of 300 passes; 299 would mean
        // that a completed write was lost.
        Assert.True(store.GetInt("Pounds") >= lastReported, $"read {store.GetInt("Pounds")}, last reported {lastReported}");
        Assert.Equal("Killed Writer", store.GetString("PlayerName"));
    }

    /// <summary>
    /// Tries the host named by DOTNET_HOST_PATH, if that file exists, then the running process if
    /// it is itself dotnet, and last the bare name, which leaves the search to the system's PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [Fact]
    public void Rows_the_game_cannot_read_are_reported_read_as_missing_and_give_way_to_the_next_write()
    {
        var path = _folder.File("profile.db");
        using (var store = SqliteProfileStore.Open(path)) store.SetInt("Pounds", 5);
        // Writes straight to the table, because the store's own setters cannot produce such rows.
        // With pooling off, disposing the connection really closes the file, so the store can open
        // it next.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Each row is unreadable in its own way: a type number of 9, a number above
            // int.MaxValue (2147483647), and text in a row marked with type 1.
            cmd.CommandText = "INSERT INTO profile (key, type, value) VALUES ('Odd', 9, 1), ('Big', 1, 9999999999), ('Mixed', 1, 'text')";
            cmd.ExecuteNonQuery();
        }
        var log = new DebugLog();

        using (var store = SqliteProfileStore.Open(path, log))
        {
            // The good row must survive beside the bad ones: unreadable rows do not condemn the
            // whole file.
            Assert.Equal(5, store.GetInt("Pounds"));
            foreach (var key in new[] { "Odd", "Big", "Mixed" })
            {
                Assert.False(store.HasKey(key), key);
                Assert.Equal(0, store.GetInt(key));
            }
            Assert.True(log.Contains("3 unreadable value(s)"));
            store.SetInt("Big", 7);
        }
        using var reopened = SqliteProfileStore.Open(path);
        Assert.Equal(7, reopened.GetInt("Big"));
    }

    /// <summary>
    /// 5036 bytes of plain text, so the file is rejected for its content and not for being too
    /// short to hold a database header.
    /// </summary>
    private static byte[] Garbage() => Encoding.ASCII.GetBytes("This is a text file, not a profile.\n" + new string('x', 5000));

    /// <summary>
    /// Builds a real profile large enough to span several pages, with 200 values of 100 characters,
    /// then overwrites all but the first page. The header stays valid, so the damage shows only
    /// when later pages are read.
    /// </summary>
    private static byte[] DamagedProfile(string scratch)
    {
        using (var store = SqliteProfileStore.Open(scratch))
            for (int i = 0; i < 200; i++) store.SetString("Key" + i, new string('v', 100));
        var bytes = File.ReadAllBytes(scratch);
        // SQLite keeps its page size in header bytes 16 and 17, high byte first: 0x10 and 0x00
        // give 16 * 256 = 4096, so overwriting would begin at offset 4096.
        int pageSize = (bytes[16] << 8) | bytes[17];
        for (int i = pageSize; i < bytes.Length; i++) bytes[i] = 0xA5; // every page after the first
        return bytes;
    }

    /// <summary>
    /// A sound SQLite database whose only table is not the profile's. It must be moved aside with
    /// its contents intact, since the data belongs to someone else.
    /// </summary>
    private static byte[] OtherProgramsDatabase(string scratch)
    {
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={scratch};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me')";
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(scratch);
    }

    public static TheoryData<string> BadFiles => new() { "garbage", "damaged pages", "truncated header", "other database", "empty file" };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_an_intact_profile_is_moved_aside_and_a_fresh_profile_starts(string kind)
    {
        var path = _folder.File("profile.db");
        var scratch = _folder.File("scratch.db");
        // The truncated header is the 16-byte SQLite signature plus 40 zeros, 56 bytes in all,
        // short of the full 100-byte header. "other database" has no arm of its own and takes the
        // default one, as would a misspelt kind.
        byte[] bad = kind switch
        {
            "garbage" => Garbage(),
            "damaged pages" => DamagedProfile(scratch),
            "truncated header" => Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(new byte[40]).ToArray(),
            "empty file" => [],
            _ => OtherProgramsDatabase(scratch),
        };
        File.WriteAllBytes(path, bad);
        var log = new DebugLog();

        using (var store = SqliteProfileStore.Open(path, log))
        {
            // Key1 existed in the damaged profile, so its absence shows that the new profile
            // starts empty and nothing is salvaged.
            Assert.False(store.HasKey("Key1"));
            Assert.Equal(0, store.GetInt("Pounds"));
            store.SetInt("Pounds", 5);
        }

        var aside = Directory.GetFiles(_folder.Path, "profile.db.corrupt-*");
        var moved = Assert.Single(aside);
        // The closing $ demands a name that ends with the date and time, so the first file moved
        // aside carries no extra suffix.
        Assert.Matches(new Regex(@"profile\.db\.corrupt-\d{8}-\d{6}$"), moved);
        Assert.Equal(bad, File.ReadAllBytes(moved));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, line.Message);
        Assert.Contains(moved, line.Message);
        Assert.DoesNotContain('\n', line.Message);

        // Opening again must accept the fresh file: the value is still there and the number of
        // files set aside stays at one.
        using var reopened = SqliteProfileStore.Open(path, log);
        Assert.Equal(5, reopened.GetInt("Pounds"));
        Assert.Single(Directory.GetFiles(_folder.Path, "profile.db.corrupt-*"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        var path = _folder.File("profile.db");
        // Both rounds normally fall within one second, so a name built from the time alone would
        // clash. The count of two also holds if the clock ticks over between them.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllBytes(path, Garbage());
            SqliteProfileStore.Open(path).Dispose();
        }
        Assert.Equal(2, Directory.GetFiles(_folder.Path, "profile.db.corrupt-*").Length);
    }

    [Theory]
    [InlineData("folder cannot be made")] // a regular file where a folder should be: cannot be created, even by root
    [InlineData("path is a folder")]
    public void A_profile_path_that_cannot_be_used_gives_one_clear_line(string kind)
    {
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        // Only the start of the message is fixed here, which leaves room for further detail after
        // it, but the whole must stay on one line.
        var (path, expected) = kind == "path is a folder"
            ? (_folder.Path, $"Cannot use the profile {_folder.Path}: it is a folder, not a file.")
            : (Path.Combine(blocker, "marlow-taxi", "profile.db"), "Cannot create the profile folder " + Path.Combine(blocker, "marlow-taxi"));

        var ex = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(path));
        Assert.StartsWith(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }
}
