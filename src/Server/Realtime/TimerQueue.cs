using CardTable.Server.Units;

namespace CardTable.Server.Realtime;

/// <summary>The one timer of the real-time server: entries are kept in a heap by due time and handed, when due,
/// to the mailbox that asked for them. One thread looks at the clock every few milliseconds at most, so a clock
/// that a test moves by hand is followed too.</summary>
public sealed class TimerQueue : IDisposable
{
    readonly record struct Entry(long Due, Mailbox Target, Action Work);

    readonly PriorityQueue<Entry, long> _heap = new();
    readonly object _lock = new();
    readonly Func<long> _now;
    readonly int _tickMs;
    readonly Thread _thread;
    readonly List<Entry> _due = new();
    volatile bool _stopped;

    public TimerQueue(Func<long> nowMs, int tickMs)
    {
        _now = nowMs;
        _tickMs = Math.Max(1, tickMs);
        _thread = new Thread(Loop) { IsBackground = true, Name = "realtime timers" };
        _thread.Start();
    }

    public int Count
    {
        get { lock (_lock) return _heap.Count; }
    }

    /// <summary>Posts <paramref name="work"/> to <paramref name="target"/> once the clock reaches <paramref name="dueMs"/>.</summary>
    public void Schedule(long dueMs, Mailbox target, Action work)
    {
        lock (_lock)
        {
            bool earliest = !_heap.TryPeek(out _, out long first) || dueMs < first;
            _heap.Enqueue(new Entry(dueMs, target, work), dueMs);
            if (earliest) Monitor.Pulse(_lock);
        }
    }

    void Loop()
    {
        while (!_stopped)
        {
            lock (_lock)
            {
                long now = _now();
                while (_heap.TryPeek(out var e, out long due) && due <= now)
                {
                    _heap.Dequeue();
                    _due.Add(e);
                }
                if (_due.Count == 0)
                {
                    int wait = _tickMs;
                    if (_heap.TryPeek(out _, out long next)) wait = (int)Math.Clamp(next - now, 1, _tickMs);
                    Monitor.Wait(_lock, wait);
                    continue;
                }
            }
            foreach (var e in _due) e.Target.Post(e.Work);
            _due.Clear();
        }
    }

    public void Dispose()
    {
        _stopped = true;
        lock (_lock) Monitor.Pulse(_lock);
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
