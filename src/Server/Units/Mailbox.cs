using System.Collections.Concurrent;

namespace CardTable.Server.Units;

/// <summary>A piece of work for a <see cref="Mailbox"/> that is an object of its own, so that a caller can reuse it.</summary>
public interface IUnitWork
{
    void Run();
}

/// <summary>A single-writer unit: work posted to it runs one item at a time, in posting order, on the thread pool.
/// An item may be asynchronous; the next one starts only when it has finished. No thread is held while idle.</summary>
public sealed class Mailbox
{
    const int BatchBeforeYield = 64;

    readonly ConcurrentQueue<object> _queue = new();
    readonly Action<Exception> _onError;
    int _scheduled;

    public Mailbox(Action<Exception> onError) => _onError = onError;

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        Schedule();
    }

    public void Post(Func<Task> work)
    {
        _queue.Enqueue(work);
        Schedule();
    }

    /// <summary>Posts and, when the unit is idle, runs its work at once on the calling thread (the order is kept:
    /// work posted meanwhile waits for it). For callers that are only waiting for the next message anyway.</summary>
    public void PostAndRun(Action work)
    {
        _queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0) _ = DrainAsync();
    }

    /// <summary>As <see cref="PostAndRun(Action)"/>, for work that is an object of its own.</summary>
    public void PostAndRun(IUnitWork work)
    {
        _queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0) _ = DrainAsync();
    }

    /// <summary>As <see cref="PostAndRun(Action)"/> for asynchronous work: it runs on the calling thread up to its first wait.</summary>
    public void PostAndRun(Func<Task> work)
    {
        _queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0) _ = DrainAsync();
    }

    void Schedule()
    {
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static m => _ = m.DrainAsync(), this, preferLocal: false);
    }

    async Task DrainAsync()
    {
        while (true)
        {
            int n = 0;
            while (_queue.TryDequeue(out var item))
            {
                try
                {
                    if (item is Action a)
                    {
                        a();
                    }
                    else if (item is IUnitWork w)
                    {
                        w.Run();
                    }
                    else
                    {
                        var t = ((Func<Task>)item)();
                        await t.ConfigureAwait(false);
                    }
                }
                catch (Exception e)
                {
                    _onError(e);
                }
                if (++n == BatchBeforeYield && !_queue.IsEmpty)
                {
                    // Let other units run; this one is still marked scheduled, so order is kept.
                    ThreadPool.UnsafeQueueUserWorkItem(static m => _ = m.DrainAsync(), this, preferLocal: false);
                    return;
                }
            }
            Volatile.Write(ref _scheduled, 0);
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0) return;
        }
    }
}
