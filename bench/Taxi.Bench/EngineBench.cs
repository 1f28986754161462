using System.Collections;
using BenchmarkDotNet.Attributes;
using Taxi.Engine;

namespace Taxi.Bench;

/// <summary>One whole engine frame (no drawing) with 1,000 active components doing a little work each.</summary>
[MemoryDiagnoser, MedianColumn]
public class EngineFrameBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * App.Time.DeltaTime;
        protected override void FixedUpdate() => Angle *= 0.999f;
    }

    private App _app = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        _app.Scenes.Register(0, "bench", s =>
        {
            for (int i = 0; i < Components; i++)
            {
                var go = s.Create("spinner" + i);
                go.AddComponent<Spinner>();
            }
        });
        _app.Scenes.LoadScene(0);
        for (int i = 0; i < 120; i++) _app.RunFrame(1f / 60f);
    }

    /// <summary>A 60 fps frame: one or no fixed step, then per-frame and late steps.</summary>
    [Benchmark]
    public void Frame() => _app.RunFrame(1f / 60f);
}

/// <summary>Scheduling: delayed calls and routines started, run and finished.</summary>
[MemoryDiagnoser, MedianColumn]
public class SchedulingBench
{
    private sealed class Host : Component
    {
        public int Count;
        public readonly Action Tick;
        public Host() => Tick = () => Count++;

        public IEnumerator Wait()
        {
            yield return null;
            Count++;
        }
    }

    private App _app = null!;
    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        _app.Scenes.Register(0, "bench", s => s.Create("host").AddComponent<Host>());
        _app.Scenes.LoadScene(0);
        _app.RunFrame(1f / 60f);
        _host = _app.FindFirst<Host>()!;
    }

    /// <summary>100 delayed calls scheduled, then the frame that runs them all.</summary>
    [Benchmark]
    public void HundredDelayedCalls()
    {
        for (int i = 0; i < 100; i++) _host.Invoke(_host.Tick, 0f);
        _app.RunFrame(1f / 60f);
    }

    /// <summary>100 routines started (each runs to its first wait), then the frame that finishes them.</summary>
    [Benchmark]
    public void HundredRoutines()
    {
        for (int i = 0; i < 100; i++) _host.StartRoutine(_host.Wait());
        _app.RunFrame(1f / 60f);
    }

    /// <summary>A frame with 100 repeating calls pending, none due (the steady cost of waiting calls).</summary>
    [Benchmark]
    public void FrameWithHundredWaitingCalls()
    {
        if (_app.Scheduler.PendingCount < 100)
            for (int i = 0; i < 100; i++) _host.InvokeRepeating(_host.Tick, 1e6f, 1e6f);
        _app.RunFrame(1f / 60f);
    }
}
