/*
 * Keeps delayed and repeating calls in one flat list and runs those that are due against the
 * scaled clock. Add appends an entry, and RunDue collects the indices of due entries, sorts them
 * and invokes their actions. Cancelling only marks an entry; Compact removes marked ones later,
 * because the collected indices must stay valid while calls run.
 */
namespace Taxi.Engine;

/// <summary>
/// Delayed and repeating calls on scaled time. A call belongs to its component: it keeps running while the
/// component's object is inactive and ends when the component is destroyed.
/// </summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Component Owner;
        public Action Action;
        public double Due;
        public float Rate;     // < 0: runs once
        public long Order;
        public bool Cancelled;
    }

    private readonly App _app;
    private readonly List<Entry> _entries = new();
    private readonly List<int> _due = new();
    /// <summary>
    /// Reads the same list instance as _entries, so the indices in _due can be sorted without
    /// copying entries.
    /// </summary>
    private readonly DueComparer _comparer;
    private long _order;
    private bool _running;

    internal Scheduler(App app)
    {
        _app = app;
        _comparer = new DueComparer(_entries);
    }

    public int PendingCount
    {
        get { int n = 0; foreach (var e in _entries) if (!e.Cancelled) n++; return n; }
    }

    internal void Add(Component owner, Action action, float delay, float rate)
    {
        if (owner.Destroyed) return;
        _entries.Add(new Entry
        {
            Owner = owner,
            Action = action,
            Due = _app.Time.Seconds + Math.Max(0f, delay),
            Rate = rate,
            Order = _order++,
        });
    }

    internal void Cancel(Component owner, Action? action)
    {
        // Entry is a struct, so the flag is set through a ref into the list's storage; the list
        // must not grow or shrink during this loop.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            // Delegates are equal when method and target match; a null action matches all of the
            // owner's calls.
            if (e.Owner == owner && (action == null || e.Action == action)) e.Cancelled = true;
        }
        if (!_running) Compact();
    }

    internal bool IsPending(Component owner, Action? action)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (action == null || e.Action == action)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first (ties in scheduling order).</summary>
    internal void RunDue()
    {
        double now = _app.Time.Seconds;
        _due.Clear();
        // Calls added by a running action are not in _due, so even a zero delay waits for the next
        // RunDue.
        for (int i = 0; i < _entries.Count; i++)
            if (!_entries[i].Cancelled && _entries[i].Due <= now) _due.Add(i);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(_comparer);

        _running = true;
        try
        {
            for (int k = 0; k < _due.Count; k++)
            {
                int i = _due[k];
                var e = _entries[i];
                if (e.Cancelled || e.Owner.Destroyed) continue;
                if (e.Rate < 0f)
                {
                    e.Cancelled = true;
                    // Stored before the action runs, so the action sees itself as no longer
                    // pending and may schedule itself again.
                    _entries[i] = e;
                }
                else
                {
                    // a repeating call runs at most once a frame; a rate of 0 means every frame
                    e.Due = Math.Max(e.Due + e.Rate, e.Rate <= 0f ? now + 1e-9 : e.Due + e.Rate);
                    // A late call catches up one run per frame: due 1.0, rate 0.5, now 2.2 gives
                    // 1.5, due again next time. Storing before the action keeps a cancel made
                    // inside it.
                    _entries[i] = e;
                }
                try { e.Action(); }
                catch (Exception ex) { _app.Log.Error($"Exception in delayed call of {e.Owner}: {ex}"); }
            }
        }
        finally { _running = false; }
        Compact();
    }

    internal void RemoveOwner(Component owner) => Cancel(owner, null);

    private void Compact() => _entries.RemoveAll(static e => e.Cancelled);

    private sealed class DueComparer(List<Entry> entries) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            var ea = entries[a];
            var eb = entries[b];
            int c = ea.Due.CompareTo(eb.Due);
            return c != 0 ? c : ea.Order.CompareTo(eb.Order);
        }
    }
}
