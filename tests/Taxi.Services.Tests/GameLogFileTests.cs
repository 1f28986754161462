/*
 * Tests the game's log file: how runs replace each other, two games at once, the size cap, the
 * hiding of secrets and a folder that cannot be used. Opening and disposing a log stands for one
 * run of the game, and opening a second while the first is still open stands for a second game.
 * The tests then read the files back from disk, in some cases while the log is still open.
 */
using Taxi.Engine;
using Taxi.Services.Diagnostics;

namespace Taxi.Services.Tests;

/// <summary>The log file a player can send: kept runs, its cap, two games at once, secrets.</summary>
public sealed class GameLogFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The 7 is the number that the file shows in square brackets after the level.
    /// </summary>
    private static LogEntry Line(string text, LogLevel level = LogLevel.Info) => new(level, text, 7);

    /// <summary>
    /// GameLogFile.Open returns null when it fails, and its reason then becomes the test's failure
    /// message.
    /// </summary>
    private GameLogFile Open(SecretFilter? secrets = null, long max = GameLogFile.DefaultMaxBytes)
        => GameLogFile.Open(_folder.Path, secrets ?? new SecretFilter(), out var problem, max) ?? throw new Xunit.Sdk.XunitException(problem);

    [Fact]
    public void Each_run_starts_a_new_file_and_keeps_the_one_before()
    {
        // Each log is closed before the next is opened; otherwise the next would count as a second
        // game and get its own file.
        using (var first = Open()) first.Write(Line("run one"));
        using (var second = Open())
        {
            second.Write(Line("run two", LogLevel.Warning));
            // readable while the game writes it, as a player sending it would
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z Warning \[7\] run two$", File.ReadAllText(second.Path).TrimEnd());
        }
        using (var third = Open()) third.Write(Line("run three"));
        Assert.EndsWith("run three\n", File.ReadAllText(_folder.File("marlow-taxi.log")));
        Assert.EndsWith("run two\n", File.ReadAllText(_folder.File("marlow-taxi.prev.log")));
        Assert.Equal(3, Directory.GetFiles(_folder.Path).Length);   // the two logs and the lock
    }

    [Fact]
    public void A_second_game_running_keeps_its_own_file_and_leaves_the_first_one_s_alone()
    {
        using var first = Open();
        first.Write(Line("first game"));
        using var second = Open();
        second.Write(Line("second game"));
        Assert.Equal(_folder.File("marlow-taxi-2.log"), second.Path);
        // A previous file here would mean that the second game had rotated the first one's log.
        Assert.False(File.Exists(_folder.File("marlow-taxi.prev.log")));
        Assert.DoesNotContain("second game", File.ReadAllText(first.Path));
    }

    [Fact]
    public void At_its_cap_the_file_says_so_once_and_a_crash_report_still_goes_in()
    {
        using var log = Open(max: 2000);
        // Each text is about 48 characters even without time and level, so 100 of them go far past
        // the cap of 2000.
        for (int i = 0; i < 100; i++) log.Write(Line($"line {i} " + new string('x', 40)));
        log.WriteReport("The game stopped on an exception nobody caught: System.Exception: boom");
        var text = File.ReadAllText(log.Path);
        Assert.InRange(text.Length, 1500, 2000 + 200);
        Assert.Single(text.Split('\n'), l => l.EndsWith("the lines after this one are not kept in it.", StringComparison.Ordinal));
        Assert.EndsWith("System.Exception: boom\n", text);
    }

    [Fact]
    public void Secrets_never_reach_the_file()
    {
        var secrets = new SecretFilter();
        const string code = "mt-career-Wq3vL9xTz2Rk8PbN5sJd7HfY4cGm6AeU1o", key = "op key/with+signs";
        // Empty and null entries must be accepted and must not add to the masks counted below.
        secrets.Hide(code, key, "", null);
        using (var log = Open(secrets))
        {
            log.Write(Line($"GET http://127.0.0.1:5080/lb/{code}/add/Ann/120 failed"));
            log.Write(Line($"Authorization: Bearer {key}; escaped {Uri.EscapeDataString(key)}"));
            log.WriteReport($"System.Exception: {code}");
        }
        var text = File.ReadAllText(_folder.File("marlow-taxi.log"));
        Assert.DoesNotContain(code, text);
        Assert.DoesNotContain(key, text);
        Assert.DoesNotContain(Uri.EscapeDataString(key), text);
        // Split gives one piece more than there are masks. The four are the code in the address,
        // the plain key, the escaped key and the code in the report.
        Assert.Equal(4, text.Split(SecretFilter.Mask).Length - 1);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_no_file_and_a_reason()
    {
        var blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "x");
        Assert.Null(GameLogFile.Open(Path.Combine(blocker, "sub"), new SecretFilter(), out var problem));
        Assert.StartsWith("cannot write in", problem);
    }
}
