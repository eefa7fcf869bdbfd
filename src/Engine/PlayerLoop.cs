/*
 * Holds the enabled behaviours in one list per phase and runs the start, update, fixed and late
 * passes over them. MonoBehaviour registers itself on enable and unregisters on disable, and its
 * kind decides which lists it joins. RunStarts drains pendingStarts, and a phase skips behaviours
 * that have not started, so starts must run first for new ones to take part.
 */
namespace CardTable.Engine;

/// <summary>An ordered list that tolerates removal while it is walked: removed slots are nulled and compacted later.</summary>
internal sealed class BehaviourList
{
    MonoBehaviour?[] _items = new MonoBehaviour?[64];
    int _count;
    bool _holes;

    public int Count => _count;

    public void Add(MonoBehaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = b;
    }

    /// <summary>
    /// Blanking the slot instead of shifting the rest keeps indexes steady, so a walk in progress
    /// neither skips nor repeats a neighbour.
    /// </summary>
    public void Remove(MonoBehaviour b)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (ReferenceEquals(_items[i], b)) { _items[i] = null; _holes = true; return; }
    }

    /// <summary>
    /// Slides the survivors down in their order: A, null, C becomes A, C with a count of 2. Since
    /// indexes change, it belongs before a walk, not inside one.
    /// </summary>
    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++) if (_items[r] != null) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
    }

    public MonoBehaviour? this[int i] => _items[i];
}

/// <summary>The frame loop's lists and phases.</summary>
internal sealed class PlayerLoop
{
    internal readonly BehaviourList all = new(), updating = new(), fixedUpdating = new(), lateUpdating = new();
    internal readonly List<MonoBehaviour> pendingStarts = new();
    readonly List<MonoBehaviour> _startBatch = new();
    public InvokeScheduler Invokes { get; }
    public RoutineScheduler Routines { get; } = new();

    public PlayerLoop(EngineTime time) { Invokes = new InvokeScheduler(time); }

    public void Register(MonoBehaviour b)
    {
        all.Add(b);
        if (b.kind.HasUpdate) updating.Add(b);
        if (b.kind.HasFixedUpdate) fixedUpdating.Add(b);
        if (b.kind.HasLateUpdate) lateUpdating.Add(b);
    }

    public void Unregister(MonoBehaviour b)
    {
        all.Remove(b);
        if (b.kind.HasUpdate) updating.Remove(b);
        if (b.kind.HasFixedUpdate) fixedUpdating.Remove(b);
        if (b.kind.HasLateUpdate) lateUpdating.Remove(b);
    }

    public void RunStarts()
    {
        // A Start callback can enable more behaviours, which queue up again; looping starts those
        // in this call too, and the batch copy leaves the queue free to grow.
        while (pendingStarts.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            // A behaviour inactive at its turn only loses its pending mark, so enabling it later
            // queues it again.
            foreach (var b in _startBatch)
                if (!b.IsDestroyed && b.isActiveAndEnabled) b.RunStart();
                else b.pendingStart = false;
        }
    }

    public void RunUpdate() => Walk(updating, 0);
    public void RunFixedUpdate() => Walk(fixedUpdating, 1);
    public void RunLateUpdate() => Walk(lateUpdating, 2);

    static void Walk(BehaviourList list, int phase)
    {
        list.Compact();
        // The count is taken once, so behaviours added during the pass wait for the next one.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // A null slot was removed during this pass.
            if (b == null || !b.started || !b.enabledInternalActive) continue;
            switch (phase)
            {
                case 0: b.RunUpdate(); break;
                case 1: b.RunFixedUpdate(); break;
                default: b.RunLateUpdate(); break;
            }
        }
    }

    public void ForEachActive(Action<MonoBehaviour> action)
    {
        all.Compact();
        int n = all.Count;
        // The action may enable or disable behaviours, so it runs over a copy and each entry is
        // checked again just before its call.
        var snapshot = new MonoBehaviour[n];
        for (int i = 0; i < n; i++) snapshot[i] = all[i]!;
        foreach (var b in snapshot) if (!b.IsDestroyed && b.enabledInternalActive) action(b);
    }
}
