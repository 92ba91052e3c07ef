/*
 * Holds delayed calls and fires those that have come due on the clock's scaled time. Add and
 * Cancel edit the list, and Step invokes due methods through MethodCache. Cancel only marks
 * entries dead and Step removes them after its loop, so cancelling from an invoked method shifts
 * no indexes.
 */
namespace NightFair.Engine;

/// <summary>Delayed calls by method name, in scaled time.</summary>
internal sealed class InvokeQueue
{
    struct Entry
    {
        public Component Target;
        public string Method;
        public double At;
        public double Interval;
        public bool Live;
    }

    readonly List<Entry> _entries = new();
    readonly Clock _clock;

    public InvokeQueue(Clock clock) { _clock = clock; }

    public void Add(Component c, string method, float delay, float interval)
    {
        _entries.Add(new Entry { Target = c, Method = method, At = _clock.Time + Math.Max(0, delay), Interval = interval, Live = true });
    }

    public void Cancel(Component c, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target == c && (method is null || e.Method == method)) { e.Live = false; _entries[i] = e; }
        }
    }

    public bool IsPending(Component c, string method)
    {
        foreach (var e in _entries)
            if (e.Live && e.Target == c && e.Method == method) return true;
        return false;
    }

    public void Step()
    {
        if (_entries.Count == 0) return;
        // Calls added by an invoked method land past n and wait for the next Step, even with zero
        // delay.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (!e.Live) continue;
            if (e.Target.IsDestroyed) { e.Live = false; _entries[i] = e; continue; }
            if (_clock.Time + 1e-9 < e.At) continue;
            // Counting from the due time keeps the rhythm: due at 1.0, interval 0.5, run at 1.2,
            // next due at 1.5.
            if (e.Interval > 0) e.At += e.Interval;
            else e.Live = false;
            // Stored before the invoke, so a Cancel made inside the method is not overwritten.
            _entries[i] = e;
            // Inactive objects are skipped, as the call would be on a sleeping component.
            if (e.Target.gameObject.activeInHierarchy && !MethodCache.TryInvoke(e.Target, e.Method, null))
                Log.Error($"Invoke: no method '{e.Method}' on {e.Target.GetType().Name}");
        }
        _entries.RemoveAll(static e => !e.Live);
    }

    public void Clear() => _entries.Clear();
}
