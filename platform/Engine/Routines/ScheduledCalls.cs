using System.Runtime.CompilerServices;
namespace Prismhop.Engine;

/// <summary>
/// Calls of a component's method by name after a delay, once or repeating, in scaled time. Calls due
/// in the same frame run in order of due time, then of scheduling.
/// </summary>
internal sealed class ScheduledCalls
{
    readonly World _world;

    /// <summary>Entries made with the world: more than a run keeps scheduled at once (16 at the most in bot runs of every mode).</summary>
    const int ReadyEntries = 32;

    public ScheduledCalls(World world)
    {
        _world = world;
        for (int i = 0; i < ReadyEntries; i++) _free.Push(new Entry());
    }

    sealed class Entry
    {
        public Component Owner = null!;
        public string Method = "";
        public double Due;
        public double Period;
        public long Sequence;
        public long SinceFrame;
        public bool Cancelled;
    }

    static bool RunsBefore(Entry a, Entry b) => a.Due < b.Due || a.Due == b.Due && a.Sequence < b.Sequence;

    readonly List<Entry> _entries = new(ReadyEntries);
    readonly List<Entry> _due = new(ReadyEntries);
    // Entries whose calls are over, handed out again so scheduling in steady play allocates nothing.
    readonly Stack<Entry> _free = new(ReadyEntries);
    long _sequence;

    public void Add(Component owner, string method, float delay, float period)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Method = method;
        e.Due = _world.Clock.TimeExact + Math.Max(0f, delay);
        e.Period = period;
        e.Sequence = _sequence++;
        e.SinceFrame = _world.Clock.FrameCount;
        e.Cancelled = false;
        _entries.Add(e);
    }

    void Free(Entry e)
    {
        // Holds on to no component of a scene gone by.
        e.Owner = null!;
        e.Method = "";
        _free.Push(e);
    }

    public void CancelAll(Component owner)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner) e.Cancelled = true;
        }
    }

    public void Cancel(Component owner, string method)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && e.Method == method) e.Cancelled = true;
        }
    }

    public bool IsScheduled(Component owner, string method)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Method == method) return true;
        }
        return false;
    }

    public int Count => _entries.Count;

    /// <summary>Runs the calls that fell due (frame phase 5).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RunDue()
    {
        if (_entries.Count == 0) return;
        var clock = _world.Clock;
        double now = clock.TimeExact;
        _due.Clear();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                _entries.RemoveAt(i);
                Free(e);
                continue;
            }
            if (e.Due <= now + RoutineRunner.DueTolerance && clock.FrameCount > e.SinceFrame) _due.Add(e);
        }
        if (_due.Count == 0) return;
        // Insertion sort: few calls fall due in one frame, and List.Sort with a comparer allocates.
        for (int i = 1; i < _due.Count; i++)
        {
            var e = _due[i];
            int j = i - 1;
            while (j >= 0 && RunsBefore(e, _due[j]))
            {
                _due[j + 1] = _due[j];
                j--;
            }
            _due[j + 1] = e;
        }
        foreach (var e in _due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            if (e.Period < 0)
            {
                e.Cancelled = true;
            }
            else
            {
                // A period of zero repeats every frame rather than spinning.
                e.Due += Math.Max(e.Period, 1e-6);
                if (e.Due <= now + RoutineRunner.DueTolerance) e.Due = now + Math.Max(e.Period, 1e-6);
            }
            try
            {
                if (!MessageDispatcher.Invoke(e.Owner, e.Method, null, out _))
                {
                    Log.Error($"Scheduled call '{e.Method}' has no method of that name on {e.Owner.GetType().Name}.");
                    e.Cancelled = true;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Scheduled call '{e.Method}' on {e.Owner}");
            }
        }
        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) Free(e);
            else _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
