namespace CardTable.Server.Units;

/// <summary>Single-writer units by key, each a <see cref="Mailbox"/>: work given for one key runs one item at a
/// time, in the order it was given; different keys run in parallel. A unit exists only while it has work, so idle
/// players cost nothing. Work must not wait for its own unit (it would wait for itself).</summary>
public sealed class UnitDirectory<TKey> where TKey : notnull
{
    sealed class Unit
    {
        public readonly Mailbox Mailbox = new(static _ => { });
        public int Pending;
    }

    readonly Dictionary<TKey, Unit> _units = new();
    readonly object _lock = new();

    public int ActiveUnits
    {
        get { lock (_lock) return _units.Count; }
    }

    /// <summary>Runs <paramref name="work"/> in the unit of <paramref name="key"/> after the work given before it.
    /// When the unit is idle the work starts at once on the calling thread.</summary>
    public Task<T> RunAsync<T>(TKey key, Func<Task<T>> work)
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
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        unit.Mailbox.PostAndRun(async () =>
        {
            try
            {
                done.TrySetResult(await work().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
            finally
            {
                // Counted under the lock with every RunAsync, so a unit is dropped only when nothing waits in it.
                lock (_lock)
                {
                    // The mailbox is not handed to another key: its drain is still running this item.
                    if (--unit.Pending == 0) _units.Remove(key);
                }
            }
        });
        return done.Task;
    }

    public Task RunAsync(TKey key, Func<Task> work)
        => RunAsync<bool>(key, async () => { await work().ConfigureAwait(false); return true; });
}
