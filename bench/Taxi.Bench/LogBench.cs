using BenchmarkDotNet.Attributes;
using Taxi.Engine;
using Taxi.Services.Diagnostics;

namespace Taxi.Bench;

/// <summary>
/// What one line of the debug log costs the thread that writes it: kept in memory only, and also written
/// and flushed to the log file with the secrets blanked, as the game does.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class LogLineBench
{
    private string _folder = "";
    private DebugLog _memory = null!, _file = null!;
    private GameLogFile _log = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "marlow-taxi-bench", Guid.NewGuid().ToString("N"));
        var secrets = new SecretFilter();
        secrets.Hide(Taxi.Game.Online.OnlineSettings.DefaultCareerWriteCode, Taxi.Game.Online.OnlineSettings.DefaultTimeTrialWriteCode, "an-operator-key");
        // a cap the benchmark cannot reach: every line is written
        _log = GameLogFile.Open(_folder, secrets, out var problem, long.MaxValue) ?? throw new InvalidOperationException(problem);
        _memory = new DebugLog();
        _file = new DebugLog();
        _file.AddSink("the log file", _log.Write);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void InMemory() => _memory.Info("Online: the game's own service starts on http://127.0.0.1:41163");

    [Benchmark]
    public void ToTheLogFile() => _file.Info("Online: the game's own service starts on http://127.0.0.1:41163");
}
