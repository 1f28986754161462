using BenchmarkDotNet.Attributes;
using Taxi.Content.Sounds;

namespace Taxi.Bench;

/// <summary>What making every sound of the game costs at start (the clips are made in parallel).</summary>
[MemoryDiagnoser, MedianColumn]
public class SoundBankBench
{
    [Benchmark]
    public int WholeBank() => new SoundBank().All.Count;
}
