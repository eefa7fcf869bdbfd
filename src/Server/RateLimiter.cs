namespace CardTable.Server;

/// <summary>A token bucket on the server's clock: refills at a steady rate up to a burst size. A clock that goes
/// back refills nothing.</summary>
public sealed class RateLimiter(TimeProvider time, double perSecond, int burst)
{
    double _tokens = burst;
    long _lastMs = long.MinValue;
    readonly object _lock = new();

    /// <summary>When a request was last taken (the clock's milliseconds).</summary>
    public long LastUsedMs { get; private set; }

    public bool TryTake()
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            if (_lastMs != long.MinValue && now > _lastMs)
                _tokens = Math.Min(burst, _tokens + (now - _lastMs) / 1000.0 * perSecond);
            if (now > _lastMs) _lastMs = now;
            LastUsedMs = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
