using System.Globalization;
using System.Text;
using Taxi.Engine;

namespace Taxi.Services.Diagnostics;

/// <summary>
/// The log a player can send: every line of the debug log, with its time and level, in
/// <c>marlow-taxi.log</c> in the state folder. Opening it keeps the previous run's file as
/// <c>marlow-taxi.prev.log</c>; each is capped in size (the last line before the cap says so), and a crash
/// report is written even past the cap. A second game running at the same time takes <c>marlow-taxi-2.log</c>
/// (up to four games; a fifth keeps no file), so two games never write into one file or rotate the other's.
/// Secrets handed to <see cref="SecretFilter"/> are blanked before a line reaches the file.
/// Lines are written and flushed as they come, from any thread: a crash right after one still leaves it.
/// </summary>
public sealed class GameLogFile : IDisposable
{
    public const string BaseName = "marlow-taxi";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    private const int MostGames = 4;

    private readonly object _gate = new();
    private readonly FileStream _claim;
    private readonly StreamWriter _writer;
    private readonly SecretFilter _secrets;
    private readonly long _maxBytes;
    private long _bytes;
    private bool _full, _closed;

    private GameLogFile(string path, FileStream claim, StreamWriter writer, SecretFilter secrets, long maxBytes)
    {
        Path = path;
        _claim = claim;
        _writer = writer;
        _secrets = secrets;
        _maxBytes = maxBytes;
    }

    /// <summary>The file this game writes.</summary>
    public string Path { get; }

    /// <summary>The file of this run for the game slot <paramref name="slot"/> (1 for the first game running).</summary>
    public static string FileName(int slot) => slot <= 1 ? BaseName + ".log" : $"{BaseName}-{slot}.log";

    /// <summary>Where the previous run's lines of that slot are kept.</summary>
    public static string PreviousFileName(int slot) => slot <= 1 ? BaseName + ".prev.log" : $"{BaseName}-{slot}.prev.log";

    /// <summary>
    /// Opens the log in <paramref name="folder"/> (made when missing), keeping the previous run's file. Null
    /// with the reason in <paramref name="problem"/> when the folder cannot be written or four games already
    /// keep their logs there.
    /// </summary>
    public static GameLogFile? Open(string folder, SecretFilter secrets, out string? problem, long maxBytes = DefaultMaxBytes)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            for (int slot = 1; slot <= MostGames; slot++)
            {
                string path = System.IO.Path.Combine(folder, FileName(slot));
                var claim = FileLocks.TryTake(path + ".lock");
                if (claim == null) continue;   // another running game writes this one
                try
                {
                    if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, PreviousFileName(slot)), overwrite: true);
                    var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
                    return new GameLogFile(path, claim, writer, secrets, maxBytes);
                }
                catch
                {
                    claim.Dispose();
                    throw;
                }
            }
            problem = $"{MostGames} running games already keep their logs in {folder}";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot write in {folder} ({ex.GetType().Name}: {ex.Message})";
            return null;
        }
    }

    /// <summary>Writes one line of the debug log (the sink the log is given). Throws when the disk does.</summary>
    public void Write(LogEntry entry)
    {
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Level(entry.Level)} [{entry.Frame}] {_secrets.Apply(entry.Message)}");
        lock (_gate)
        {
            if (_closed || _full) return;
            long size = Encoding.UTF8.GetByteCount(line) + 1;
            if (_bytes + size > _maxBytes)
            {
                _full = true;
                WriteLine($"The log file reached {_maxBytes / 1024} KB; the lines after this one are not kept in it.");
                return;
            }
            WriteLine(line);
        }
    }

    /// <summary>A report that must be kept whatever the cap (an unhandled exception). Never throws.</summary>
    public void WriteReport(string text)
    {
        lock (_gate)
        {
            if (_closed) return;
            try
            {
                WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} Error {_secrets.Apply(text)}"));
            }
            catch (Exception) { }   // the disk has gone: nothing is left to tell
        }
    }

    private void WriteLine(string line)
    {
        _writer.WriteLine(line);
        _bytes += Encoding.UTF8.GetByteCount(line) + 1;
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Info",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            try { _writer.Dispose(); } catch (IOException) { }
            _claim.Dispose();
        }
    }
}

/// <summary>
/// Texts that must never reach a log a player may send or post (the boards' write codes, the operator key):
/// each is replaced by "(hidden)" wherever it appears in a line. Safe from any thread.
/// </summary>
public sealed class SecretFilter
{
    public const string Mask = "(hidden)";
    private readonly object _gate = new();
    private string[] _secrets = [];

    public void Hide(params string?[] secrets)
    {
        foreach (var s in secrets)
        {
            if (string.IsNullOrEmpty(s)) continue;
            lock (_gate)
            {
                var encoded = Uri.EscapeDataString(s);
                // longest first, so a secret inside a longer one cannot leave the rest showing
                _secrets = [.. _secrets.Append(s).Append(encoded).Distinct().OrderByDescending(x => x.Length)];
            }
        }
    }

    public string Apply(string text)
    {
        foreach (var s in Volatile.Read(ref _secrets))
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask, StringComparison.Ordinal);
        return text;
    }
}
