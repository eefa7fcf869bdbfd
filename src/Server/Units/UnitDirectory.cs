namespace CardTable.Server.Units;

/// <summary>Single-writer units by key: work given for one key runs one item at a time, in the order
/// it was given; different keys run in parallel. A unit exists only while it has work, so idle
/// players and tables cost nothing. Used for each player's economy (and, later, each online table).</summary>
public sealed class UnitDirectory<TKey> where TKey : notnull
{
    sealed class Unit
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Pending;
    }

    readonly Dictionary<TKey, Unit> _units = new();
    readonly object _lock = new();

    public int ActiveUnits
    {
        get { lock (_lock) return _units.Count; }
    }

    /// <summary>Runs <paramref name="work"/> in the unit of <paramref name="key"/> after the work given before it.</summary>
    public async Task<T> RunAsync<T>(TKey key, Func<Task<T>> work)
    {
        Unit unit;
        lock (_lock)
        {
            if (!_units.TryGetValue(key, out unit!))
            {
                unit = new Unit();
                _units.Add(key, unit);
            }
            unit.Pending++;
        }
        // The wait is registered before this method first yields, so items queue in call order.
        await unit.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await work().ConfigureAwait(false);
        }
        finally
        {
            unit.Gate.Release();
            lock (_lock)
            {
                if (--unit.Pending == 0) _units.Remove(key);
            }
        }
    }

    public Task RunAsync(TKey key, Func<Task> work)
        => RunAsync<bool>(key, async () => { await work().ConfigureAwait(false); return true; });
}
