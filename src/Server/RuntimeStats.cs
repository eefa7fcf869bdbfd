/*
 * Samples runtime, store and real-time counters into one text line and writes such lines to the
 * server's log on a timer. Start builds the object, whose constructor launches WriteLoopAsync, and
 * the loop calls Line at each tick until DisposeAsync cancels it. Line can also be called directly
 * for the figures of the moment. The nested GcPauses listener gathers pause times from runtime
 * events on its own, and Line reads its totals under the lock that guards their update.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace CardTable.Server;

/// <summary>The process's runtime figures as one line of key=value pairs, every figure counted from the start, so
/// two lines give the figures of the time between them: CPU, collections and their pauses (with the time the
/// threads took to stop for them, and the longest of each), allocation, heap, thread pool and lock contention, the
/// store's writer, the open tables and the packets through them.</summary>
public sealed class RuntimeStats : IAsyncDisposable
{
    readonly BackendCore _core;
    readonly CancellationTokenSource _stop = new();
    readonly Task _writer;
    readonly GcPauses _pauses = new();

    RuntimeStats(BackendCore core, TimeSpan every)
    {
        _core = core;
        // The loop runs inside this call up to its first wait, so _core must be assigned before
        // it.
        _writer = WriteLoopAsync(every);
    }

    /// <summary>Writes a line to the server's log every <paramref name="every"/> until disposed, whatever the log level.</summary>
    public static RuntimeStats Start(BackendCore core, TimeSpan every) => new(core, every);

    /// <summary>The runtime's own events of each pause: how long the threads took to stop, and the whole pause.</summary>
    sealed class GcPauses : EventListener
    {
        /// <summary>
        /// Guards the timestamps and totals, since events and Read may come on different threads.
        /// Field initializers run before the base constructor, so the lock exists even if that
        /// constructor already calls back into this class.
        /// </summary>
        readonly object _lock = new();
        DateTime _suspendBegan;
        DateTime _suspended;
        public double SuspendMs, MaxSuspendMs, MaxPauseMs;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Called for event sources that already exist as well as for later ones, so the
            // runtime's source is found whenever it appears.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            lock (_lock)
            {
                // A pause is measured between events: with begin at 0 ms, suspend end at 0.2 ms
                // and restart at 3.2 ms, SuspendMs grows by 0.2 and the pause counts as 3.2. The
                // begin time must outlive the suspend end, because the restart still needs it.
                switch (e.EventName)
                {
                    case "GCSuspendEEBegin_V1":
                        _suspendBegan = e.TimeStamp;
                        _suspended = default;
                        break;
                    // Without a begin time, as when listening starts in the middle of a pause, the
                    // difference would count from the year 1 and spoil the maximum for good.
                    case "GCSuspendEEEnd_V1" when _suspendBegan != default:
                        _suspended = e.TimeStamp;
                        double s = (_suspended - _suspendBegan).TotalMilliseconds;
                        SuspendMs += s;
                        MaxSuspendMs = Math.Max(MaxSuspendMs, s);
                        break;
                    case "GCRestartEEEnd_V1" when _suspendBegan != default:
                        MaxPauseMs = Math.Max(MaxPauseMs, (e.TimeStamp - _suspendBegan).TotalMilliseconds);
                        _suspendBegan = default;
                        break;
                }
            }
        }

        public (double Suspend, double MaxSuspend, double MaxPause) Read()
        {
            lock (_lock) return (SuspendMs, MaxSuspendMs, MaxPauseMs);
        }
    }

    async Task WriteLoopAsync(TimeSpan every)
    {
        using var timer = new PeriodicTimer(every);
        try
        {
            // The first line comes one full interval after the start. With no Log set, the
            // null-conditional call skips its argument too, so Line is not run.
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                _core.Options.Log?.Invoke(ServerLog.Prefix(Microsoft.Extensions.Logging.LogLevel.Information) + "stats: " + Line());
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The figures now.</summary>
    public string Line()
    {
        var (suspend, maxSuspend, maxPause) = _pauses.Read();
        var rt = _core.Realtime.Counters;
        var sb = new StringBuilder(256);
        // Invariant culture keeps the decimal point whatever the machine's locale; 12.3456 becomes
        // "12.346" and 0.0004 becomes "0".
        void Add(string key, double value) => sb.Append(sb.Length == 0 ? "" : " ").Append(key).Append('=')
            .Append(value.ToString("0.###", CultureInfo.InvariantCulture));
        using var self = Process.GetCurrentProcess();
        Add("cpu_ms", self.TotalProcessorTime.TotalMilliseconds);
        Add("gc0", GC.CollectionCount(0));
        Add("gc1", GC.CollectionCount(1));
        Add("gc2", GC.CollectionCount(2));
        Add("pause_ms", GC.GetTotalPauseDuration().TotalMilliseconds);
        Add("max_pause_ms", maxPause);
        Add("suspend_ms", suspend);
        Add("max_suspend_ms", maxSuspend);
        Add("alloc_mb", GC.GetTotalAllocatedBytes() / 1e6);
        // Taken at the last collection, not measured now. Byte figures are divided by a million,
        // so 2,500,000 bytes show as 2.5.
        Add("heap_mb", GC.GetGCMemoryInfo().HeapSizeBytes / 1e6);
        var eph = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        Add("last_promoted_mb", eph.PromotedBytes / 1e6);
        Add("last_pause_ms", eph.PauseDurations.Length > 0 ? eph.PauseDurations[0].TotalMilliseconds : 0);
        Add("pinned", eph.PinnedObjectsCount);
        Add("pool_threads", ThreadPool.ThreadCount);
        Add("pool_queue", ThreadPool.PendingWorkItemCount);
        Add("pool_items", ThreadPool.CompletedWorkItemCount);
        Add("lock_contention", Monitor.LockContentionCount);
        // With another kind of store the db_ keys are missing altogether, so a reader of the line
        // must go by key and not by position.
        if (_core.Store is Storage.Sqlite.SqliteGameStore store)
        {
            var w = store.WriterFigures;
            Add("db_writes", w.Writes);
            Add("db_commits", w.Commits);
            Add("db_busy_ms", w.Busy.TotalMilliseconds);
            Add("db_commit_ms", w.Committing.TotalMilliseconds);
            Add("db_max_commit_ms", w.LongestCommit.TotalMilliseconds);
            Add("db_checkpoints", w.Checkpoints);
            Add("db_wal_restarts", w.WalRestarts);
            Add("db_restart_ms", w.Restarting.TotalMilliseconds);
            Add("db_max_restart_ms", w.LongestRestart.TotalMilliseconds);
            Add("db_wal_mb", w.WalBytes / 1e6);
        }
        Add("tables", _core.Realtime.OpenTables);
        // Interlocked.Read gets the 64-bit counter whole even in a 32-bit process.
        Add("packets_in", Interlocked.Read(ref rt.PacketsIn));
        Add("packets_out", Interlocked.Read(ref rt.PacketsOut));
        // These two values are text, which Add does not take, so they bring their own separating
        // space.
        sb.Append(" req_us=").Append(_core.RequestTimes.ToString());
        sb.Append(" pkt_us=").Append(rt.PacketTimes.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// The loop must have ended before the listener and the token source go, because it uses both.
    /// It swallows its own cancellation, so the wait does not throw for that.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _writer.ConfigureAwait(false);
        _pauses.Dispose();
        _stop.Dispose();
    }
}
