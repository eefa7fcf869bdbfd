/*
 * Keeps calls that wait for a moment on the scaled clock. Host.Step calls Run once per frame,
 * after the updates and before coroutines resume. Cancelling sets a flag as well as removing the
 * entry, so a Run already looping over its copy of the list notices it.
 */
namespace CardTable.Engine;

/// <summary>Delayed and repeating calls by method name, on scaled time.</summary>
internal sealed class InvokeScheduler
{
    sealed class Pending
    {
        public MonoBehaviour owner = null!;
        public string method = "";
        public double due;
        /// <summary>
        /// Zero or less means a single call.
        /// </summary>
        public float rate;
        public bool cancelled;
    }

    readonly List<Pending> _pending = new();
    readonly EngineTime _time;
    Pending[] _scratch = new Pending[16];

    public InvokeScheduler(EngineTime time) { _time = time; }

    public int Count => _pending.Count;

    public void Add(MonoBehaviour owner, string method, float delay, float rate)
    {
        if (owner.IsDestroyed) return;
        _pending.Add(new Pending { owner = owner, method = method, due = _time.timeAsDouble + Math.Max(0f, delay), rate = rate });
    }

    public void Cancel(MonoBehaviour owner, string? method)
    {
        // The cast forces a reference comparison, since the overloaded operator treats any two
        // destroyed objects as equal. A null method matches all of the owner's calls.
        foreach (var p in _pending)
            if (p.owner == (object)owner && (method == null || p.method == method)) p.cancelled = true;
        _pending.RemoveAll(static p => p.cancelled);
    }

    public bool IsInvoking(MonoBehaviour owner, string? method)
    {
        foreach (var p in _pending)
            if (!p.cancelled && p.owner == (object)owner && (method == null || p.method == method)) return true;
        return false;
    }

    public void Run()
    {
        int n = _pending.Count;
        if (n == 0) return;
        if (_scratch.Length < n) _scratch = new Pending[Math.Max(n, _scratch.Length * 2)];
        // Called methods may add or cancel entries, so the loop uses a copy. Entries added now
        // wait for the next Run.
        _pending.CopyTo(_scratch);
        double now = _time.timeAsDouble + 1e-9;
        bool removed = false;
        for (int i = 0; i < n; i++)
        {
            var p = _scratch[i];
            _scratch[i] = null!;
            if (p.cancelled) { removed = true; continue; }
            if (p.owner.IsDestroyed) { p.cancelled = true; removed = true; continue; }
            if (p.due > now) continue;
            // Counts from the old due time, so lateness does not build up. With rate 0.1 and due
            // 1.0, a Run at 1.35 makes one call and sets 1.1; later frames catch up.
            if (p.rate > 0) p.due += p.rate;
            else { p.cancelled = true; removed = true; }
            if (!MethodCache.TryCall(p.owner, p.method, null))
                Log.Warning("Trying to Invoke method: " + p.owner.GetType().Name + "." + p.method + " couldn't be called.");
        }
        if (removed) _pending.RemoveAll(static p => p.cancelled);
    }
}
