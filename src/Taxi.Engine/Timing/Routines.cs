using System.Collections;

namespace Taxi.Engine;

/// <summary>Something a routine can wait for: a background scene load, a web request.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Yield this from a routine to wait that many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait that many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running step-wise routine. <c>yield return null</c> waits a frame; a nested enumerator runs to its end.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal double ResumeAt;
    internal long LastStepFrame;

    internal Routine(Component owner) => Owner = owner;

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs routines once a frame after the per-frame steps. A routine stops when its object is deactivated or
/// destroyed; it does not stop when only its component is disabled.
/// </summary>
public sealed class RoutineRunner
{
    private readonly App _app;
    private readonly List<Routine> _routines = new();
    private bool _running;

    internal RoutineRunner(App app) => _app = app;

    public int Count
    {
        get { int n = 0; foreach (var r in _routines) if (!r.IsDone) n++; return n; }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        if (owner.Destroyed || !owner.GameObject.IsLiveAndActive)
        {
            _app.Log.Warning($"Routine not started: {owner} is not active.");
            r.IsDone = true;
            return r;
        }
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        if (!_running) Compact();
    }

    internal void StopAll(Component owner)
    {
        bool any = false;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner && !_routines[i].IsDone) { _routines[i].IsDone = true; any = true; }
        }
        if (any && !_running) Compact();
    }

    internal void RunDue()
    {
        _running = true;
        try
        {
            int n = _routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.LastStepFrame == _app.Time.FrameCount) continue;
                if (IsReady(r)) Advance(r);
            }
        }
        finally { _running = false; }
        Compact();
    }

    private bool IsReady(Routine r) => r.Wait switch
    {
        null => true,
        WaitForSeconds => _app.Time.Seconds >= r.ResumeAt,
        WaitForSecondsRealtime => _app.Time.UnscaledSeconds >= r.ResumeAt,
        WaitUntil w => Safe(w.Condition, r),
        IWaitable op => op.IsDone,
        _ => true,
    };

    private bool Safe(Func<bool> f, Routine r)
    {
        try { return f(); }
        catch (Exception ex)
        {
            _app.Log.Error($"Exception in routine condition of {r.Owner}: {ex}");
            r.IsDone = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.LastStepFrame = _app.Time.FrameCount;
        r.Wait = null;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _app.Log.Error($"Exception in routine of {r.Owner}: {ex}");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue; // the parent resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.Wait = w;
                    r.ResumeAt = _app.Time.Seconds + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = w;
                    r.ResumeAt = _app.Time.UnscaledSeconds + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Wait = w;
                    if (Safe(w.Condition, r)) { r.Wait = null; continue; }
                    return;
                case IWaitable op:
                    r.Wait = op;
                    if (op.IsDone) { r.Wait = null; continue; }
                    return;
                default:
                    return; // anything else waits one frame
            }
        }
    }

    private void Compact() => _routines.RemoveAll(static r => r.IsDone);
}
