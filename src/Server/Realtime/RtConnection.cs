using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Collections.Concurrent;
using CardTable.Server.Units;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Realtime;

/// <summary>One real-time client's WebSocket. The first message names the lobby by its access token; after that
/// every packet goes to that table's unit, marked with this connection (the table knows its player).
/// The packet allowance is taken before a message is read. A first message that is no hello ends the connection;
/// later malformed messages are counted, and a connection that keeps sending them is closed, with one line.</summary>
public sealed class RtConnection
{
    const int MaxQueuedFrames = 1024;
    const int SmallOutbox = 1024;
    static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);
    const string FirstMessage = "the first message must be hello with a token";

    readonly WebSocket _ws;
    readonly BackendCore _core;
    readonly RealtimeServer _server;
    readonly CancellationTokenSource _closing = new();
    readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly RateLimiter _limiter;
    /// <summary>Guards the outbox: frames queued one after another as [length, 4 bytes][bytes], in a pooled buffer
    /// that is rented only while frames wait and given back once they are sent.</summary>
    readonly object _outLock = new();
    byte[]? _outbox;
    int _outboxLength;
    int _queued;
    int _sending;
    int _closeRequested;
    bool _outputClosed;
    volatile bool _broken;
    OnlineTable? _table;
    int _peer;
    int _malformed;
    int _dropped;
    string? _lastMalformed;
    WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;

    public RtConnection(WebSocket ws, BackendCore core)
    {
        _ws = ws;
        _core = core;
        _server = core.Realtime;
        _limiter = new RateLimiter(_server.Time, _server.Options.PacketsPerSecond, _server.Options.PacketBurst);
    }

    /// <summary>Queues one frame; false when the connection is gone or does not read. When no send is under way the
    /// frame goes out on the calling thread.</summary>
    public bool Send(byte[] frame) => Send(frame.AsSpan());

    /// <summary>Queues a copy of one frame, as <see cref="Send(byte[])"/>.</summary>
    public bool Send(ReadOnlySpan<byte> frame)
    {
        if (Volatile.Read(ref _closeRequested) != 0 || _broken) return false;
        bool full = false;
        lock (_outLock)
        {
            if (_queued >= MaxQueuedFrames)
            {
                full = true;
            }
            else
            {
                int need = _outboxLength + 4 + frame.Length;
                if (_outbox == null || _outbox.Length < need)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, _outbox == null ? SmallOutbox : _outbox.Length * 2));
                    if (_outbox != null)
                    {
                        _outbox.AsSpan(0, _outboxLength).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(_outbox);
                    }
                    _outbox = bigger;
                }
                BinaryPrimitives.WriteInt32LittleEndian(_outbox.AsSpan(_outboxLength), frame.Length);
                frame.CopyTo(_outbox.AsSpan(_outboxLength + 4));
                _outboxLength = need;
                _queued++;
            }
        }
        if (full)
        {
            _core.Log(LogLevel.Warning, $"{Who}: the client does not read its packets; closing it");
            _broken = true;
            _closing.Cancel();
            return false;
        }
        Interlocked.Increment(ref _server.Counters.PacketsOut);
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = PumpAsync();
        return true;
    }

    /// <summary>Sends what is queued, then closes. Nothing queued after this goes out.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0) return;
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = PumpAsync();
    }

    /// <summary>Takes the frames queued so far; null when none.</summary>
    (byte[]? Frames, int Length) TakeOutbox()
    {
        lock (_outLock)
        {
            var frames = _outbox;
            int length = _outboxLength;
            _outbox = null;
            _outboxLength = 0;
            _queued = 0;
            return (frames, length);
        }
    }

    bool OutboxEmpty
    {
        get { lock (_outLock) return _outboxLength == 0; }
    }

    /// <summary>The one sender of this socket at a time: writes the queue out, and the close once it was asked for.</summary>
    async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                var (frames, length) = TakeOutbox();
                if (frames != null)
                {
                    try
                    {
                        for (int at = 0; at < length;)
                        {
                            int n = BinaryPrimitives.ReadInt32LittleEndian(frames.AsSpan(at));
                            at += 4;
                            if (_ws.State != WebSocketState.Open) throw new WebSocketException("the socket is not open");
                            var sent = _ws.SendAsync(frames.AsMemory(at, n), WebSocketMessageType.Text, true, _closing.Token);
                            if (!sent.IsCompletedSuccessfully) await sent.ConfigureAwait(false);
                            at += n;
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(frames);
                    }
                }
                if (Volatile.Read(ref _closeRequested) != 0 && !_outputClosed)
                {
                    _outputClosed = true;
                    if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    {
                        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                        var reason = _closeStatus switch
                        {
                            WebSocketCloseStatus.MessageTooBig => "message too big",
                            WebSocketCloseStatus.PolicyViolation => "malformed messages",
                            _ => "closed",
                        };
                        await _ws.CloseOutputAsync(_closeStatus, reason, cts.Token).ConfigureAwait(false);
                    }
                    // Stopping the receive at once would abort the socket and could lose what was just sent:
                    // the client's answer to the close ends it, or the wait runs out.
                    _closing.CancelAfter(TimeSpan.FromSeconds(2));
                    _finished.TrySetResult();
                }
                // A full fence before looking again: a frame queued meanwhile either sees no sender and starts one,
                // or is seen here.
                Interlocked.Exchange(ref _sending, 0);
                if (OutboxEmpty && (Volatile.Read(ref _closeRequested) == 0 || _outputClosed)) return;
                if (Interlocked.CompareExchange(ref _sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            _broken = true;
            _closing.Cancel();
            var (frames, _) = TakeOutbox();
            if (frames != null) ArrayPool<byte>.Shared.Return(frames);
            _finished.TrySetResult();
        }
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, _closing.Token);
        try
        {
            await ReceiveLoopAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            var t = _table;
            if (t != null) t.Post(() => t.Detach(this));
            LogSummary();
            Close();
            try { await _finished.Task.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); } catch (TimeoutException) { }
            _broken = true;
        }
    }

    async Task ReceiveLoopAsync(CancellationToken ct)
    {
        int max = _server.Options.MaxPacketBytes;
        // Packets are small: a small buffer, grown only for a larger message (up to the limit). It waits in the
        // socket for most of its life, so it is allocated pinned, apart from the heap the collector compacts.
        var buffer = GC.AllocateUninitializedArray<byte>(Math.Min(2048, max + 1), pinned: true);
        // The hello's deadline (a linked source and its timer) is let go of once the hello is in.
        CancellationTokenSource? helloTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        helloTimeout.CancelAfter(HelloTimeout);
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                if (_table != null && helloTimeout != null)
                {
                    helloTimeout.Dispose();
                    helloTimeout = null;
                }
                var token = helloTimeout?.Token ?? ct;
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length == buffer.Length)
                    {
                        var bigger = new byte[Math.Min(buffer.Length * 2, max + 1)];
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        buffer = bigger;
                    }
                    r = await _ws.ReceiveAsync(buffer.AsMemory(length, buffer.Length - length), token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    length += r.Count;
                    if (length > max)
                    {
                        _core.Log(LogLevel.Warning, $"{Who}: a message above the size limit; closing it");
                        _closeStatus = WebSocketCloseStatus.MessageTooBig;
                        return;
                    }
                } while (!r.EndOfMessage);
                long received = System.Diagnostics.Stopwatch.GetTimestamp();
                Interlocked.Increment(ref _server.Counters.PacketsIn);
                if (!_limiter.TryTake())
                {
                    if (_dropped++ == 0) _core.Log(LogLevel.Warning, $"{Who}: the client sends too fast; packets dropped");
                    continue;
                }
                var work = PacketWork.Take();
                var f = work.Frame;
                string? malformed = null;
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    malformed = "a binary message";
                }
                else
                {
                    try
                    {
                        f.ReadFrom(buffer.AsSpan(0, length));
                    }
                    catch (RtProtocolException e)
                    {
                        malformed = e.Message;
                    }
                }
                if (_table == null)
                {
                    bool hello = malformed == null && Hello(f);
                    work.Return();
                    if (hello) continue;
                    if (malformed != null)
                    {
                        Malformed(malformed);
                        Send(RtFrameWriter.Denied(FirstMessage));
                    }
                    return;
                }
                if (malformed == null && f.Type != "p") malformed = "a message of kind " + f.Type + " after the hello";
                if (malformed != null)
                {
                    work.Return();
                    Malformed(malformed);
                    if (_malformed > _core.Options.MaxMalformedMessages)
                    {
                        _closeStatus = WebSocketCloseStatus.PolicyViolation;
                        return;
                    }
                    continue;
                }
                work.Post(this, _table, received);
            }
        }
        finally
        {
            helloTimeout?.Dispose();
        }
    }

    /// <summary>One packet on its way to its table, with the frame it was read into; both are reused once the
    /// table has handled it, so that a packet allocates nothing.</summary>
    sealed class PacketWork : IUnitWork
    {
        const int MostPooled = 4096;
        static readonly ConcurrentQueue<PacketWork> Pool = new();
        static int s_pooled;

        public readonly RtClientFrame Frame = new();
        RtConnection? _conn;
        OnlineTable? _table;
        long _received;

        public static PacketWork Take()
        {
            if (Pool.TryDequeue(out var w))
            {
                Interlocked.Decrement(ref s_pooled);
                return w;
            }
            return new PacketWork();
        }

        public void Return()
        {
            _conn = null;
            _table = null;
            if (Interlocked.Increment(ref s_pooled) <= MostPooled) Pool.Enqueue(this);
            else Interlocked.Decrement(ref s_pooled);
        }

        public void Post(RtConnection conn, OnlineTable table, long received)
        {
            _conn = conn;
            _table = table;
            _received = received;
            table.PostAndRun(this);
        }

        public void Run()
        {
            try
            {
                _table!.OnPacket(_conn!, Frame);
                _conn!._server.Counters.PacketTimes.Since(_received);
            }
            finally
            {
                Return();
            }
        }
    }

    string Who => _table == null ? "real-time connection before its hello" : $"table {_table.MatchId} peer {_peer}";

    /// <summary>Counts a malformed message; the count and the last reason are logged when the connection ends.</summary>
    void Malformed(string reason)
    {
        _malformed++;
        _lastMalformed = reason;
        _core.Log(LogLevel.Debug, $"{Who}: malformed message: {reason}");
    }

    void LogSummary()
    {
        if (_malformed == 0 && _dropped == 0) return;
        var end = _closeStatus == WebSocketCloseStatus.PolicyViolation ? "closed after" : "ended with";
        var malformed = _malformed == 0 ? "no malformed messages" : $"{_malformed} malformed message(s), the last: {_lastMalformed}";
        _core.Log(_malformed > 0 ? LogLevel.Warning : LogLevel.Information, $"{Who} {end} {malformed}; {_dropped} packet(s) dropped as too fast");
    }

    bool Hello(RtClientFrame f)
    {
        if (f.Type != "hello" || f.Token == null)
        {
            Send(RtFrameWriter.Denied(FirstMessage));
            return false;
        }
        var entry = _server.FindToken(f.Token);
        if (entry == null)
        {
            _core.Log(LogLevel.Debug, "real-time hello with an unknown token");
            Send(RtFrameWriter.Denied("unknown token"));
            return false;
        }
        var (table, peer) = entry.Value;
        _peer = peer;
        _table = table;
        table.Post(() => table.Attach(peer, this));
        return true;
    }
}
