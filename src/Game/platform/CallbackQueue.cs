using System.Collections.Concurrent;

namespace CardTable.Game.Platform;

/// <summary>What a <see cref="CallbackQueue"/> does after a callback threw (the exception is logged either way).</summary>
public enum CallbackFailure
{
    /// <summary>The next queued callback runs (the backend and social clients).</summary>
    RunNext,
    /// <summary>The step ends; what is still queued runs at the next step (the real-time client).</summary>
    EndStep,
}

/// <summary>
/// Callbacks queued from any thread and run on the main thread by <see cref="Run"/>, once per frame. A step runs
/// only what was queued when it began, so a callback that queues another leaves it for the next frame. What a
/// callback changed before it threw stays.
/// </summary>
public sealed class CallbackQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly CallbackFailure _onFailure;
    readonly Action<string>? _log;

    /// <param name="log">Gets one line per callback that threw; null drops it.</param>
    public CallbackQueue(CallbackFailure onFailure, Action<string>? log)
    {
        _onFailure = onFailure;
        _log = log;
    }

    public int Count => _queue.Count;

    public void Enqueue(Action callback) => _queue.Enqueue(callback);

    /// <summary>Runs the callbacks queued so far, in order.</summary>
    public void Run()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var callback); n--)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _log?.Invoke("a handler failed: " + e);
                if (_onFailure == CallbackFailure.EndStep) return;
            }
        }
    }

    /// <summary>Drops every queued callback.</summary>
    public void Clear() => _queue.Clear();
}
