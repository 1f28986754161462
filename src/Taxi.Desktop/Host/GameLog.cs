using Taxi.Engine;
using Taxi.Game.Online;
using Taxi.Services.Diagnostics;
using Taxi.Services.Online;

namespace Taxi.Desktop.Host;

/// <summary>
/// Where a running game's debug log goes: the console (information on the output, warnings and errors on the
/// error stream) and, for the game a player started, the log file in the state folder, which also gets the
/// report of an exception nobody caught before the process ends. The boards' write codes and the operator
/// key are blanked on both.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly DebugLog _log;
    private readonly Action<LogEntry> _console;
    private readonly Action<LogEntry>? _fileSink;
    private readonly UnhandledExceptionEventHandler? _crash;

    private GameLog(DebugLog log, Action<LogEntry> console, GameLogFile? file)
    {
        _log = log;
        _console = console;
        File = file;
        if (file is null) return;
        _fileSink = file.Write;
        _crash = (_, e) => file.WriteReport($"The game stopped on an exception nobody caught: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += _crash;
    }

    /// <summary>The log file, or null when none is kept (no folder asked for, or it cannot be written).</summary>
    public GameLogFile? File { get; }

    /// <summary>
    /// Starts the console sink and, when <paramref name="folder"/> is given, the log file there (a folder
    /// that cannot be written costs one warning). <paramref name="environment"/> names the secrets to blank.
    /// </summary>
    public static GameLog Start(DebugLog log, TextWriter output, TextWriter error, string? folder,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var secrets = new SecretFilter();
        var online = OnlineSettings.Resolve(environment);
        secrets.Hide(OnlineSettings.DefaultCareerWriteCode, OnlineSettings.DefaultTimeTrialWriteCode,
            online.CareerWriteCode, online.TimeTrialWriteCode, environment(OnlineServices.OperatorKeyVariable)?.Trim(),
            // as set, even when the game refuses their form: they were meant to be secret
            environment(OnlineSettings.CareerWriteVariable)?.Trim(), environment(OnlineSettings.TimeTrialWriteVariable)?.Trim());

        Action<LogEntry> console = e =>
        {
            if (e.Level == LogLevel.Info) output.WriteLine(secrets.Apply(e.Message));
            else error.WriteLine($"{e.Level}: {secrets.Apply(e.Message)}");
        };
        log.AddSink("the console", console);

        GameLogFile? file = null;
        if (folder is not null)
        {
            file = GameLogFile.Open(folder, secrets, out var problem);
            if (file is null) log.Warning($"Log: no log file is kept ({problem}).");
            else
            {
                // what a reader of a sent log asks first: which game, on what
                file.Write(new LogEntry(LogLevel.Info, $"{Taxi.Game.GameVersion.Title} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}", 0));
                log.AddSink("the log file", file.Write);
            }
        }
        return new GameLog(log, console, file);
    }

    public void Dispose()
    {
        if (_crash is not null) AppDomain.CurrentDomain.UnhandledException -= _crash;
        _log.RemoveSink(_console);
        if (_fileSink is not null) _log.RemoveSink(_fileSink);
        File?.Dispose();
    }
}
