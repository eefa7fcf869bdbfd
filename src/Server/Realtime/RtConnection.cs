using System.Buffers;
using System.Net.WebSockets;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Realtime;

/// <summary>One real-time client's WebSocket. The first message names the lobby by its access token; after that
/// every packet goes to that table's unit, marked with this connection (the table knows its player).
/// The packet allowance is taken before a message is read. A first message that is no hello ends the connection;
/// later malformed messages are counted, and a connection that keeps sending them is closed, with one line.</summary>
public sealed class RtConnection
{
    const int MaxQueuedFrames = 1024;
    static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);
    const string FirstMessage = "the first message must be hello with a token";

    readonly WebSocket _ws;
    readonly BackendCore _core;
    readonly RealtimeServer _server;
    readonly ConcurrentQueue<byte[]> _out = new();
    readonly CancellationTokenSource _closing = new();
    readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly RateLimiter _limiter;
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
    public bool Send(byte[] frame)
    {
        if (Volatile.Read(ref _closeRequested) != 0 || _broken) return false;
        if (Interlocked.Increment(ref _queued) > MaxQueuedFrames)
        {
            Interlocked.Decrement(ref _queued);
            _core.Log(LogLevel.Warning, $"{Who}: the client does not read its packets; closing it");
            _broken = true;
            _closing.Cancel();
            return false;
        }
        _out.Enqueue(frame);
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

    /// <summary>The one sender of this socket at a time: writes the queue out, and the close once it was asked for.</summary>
    async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (_out.TryDequeue(out var frame))
                {
                    Interlocked.Decrement(ref _queued);
                    if (_ws.State != WebSocketState.Open) throw new WebSocketException("the socket is not open");
                    var sent = _ws.SendAsync(frame, WebSocketMessageType.Text, true, _closing.Token);
                    if (!sent.IsCompletedSuccessfully) await sent.ConfigureAwait(false);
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
                Volatile.Write(ref _sending, 0);
                if (_out.IsEmpty && (Volatile.Read(ref _closeRequested) == 0 || _outputClosed)) return;
                if (Interlocked.CompareExchange(ref _sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            _broken = true;
            _closing.Cancel();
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
        try
        {
            using var helloTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            helloTimeout.CancelAfter(HelloTimeout);
            while (_ws.State == WebSocketState.Open)
            {
                var token = _table == null ? helloTimeout.Token : ct;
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
                RtClientFrame? f = null;
                string? malformed = null;
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    malformed = "a binary message";
                }
                else
                {
                    try
                    {
                        f = RtClientFrame.Parse(buffer.AsSpan(0, length));
                    }
                    catch (RtProtocolException e)
                    {
                        malformed = e.Message;
                    }
                }
                if (_table == null)
                {
                    if (f != null && Hello(f)) continue;
                    if (f == null)
                    {
                        Malformed(malformed!);
                        Send(RtFrameWriter.Denied(FirstMessage));
                    }
                    return;
                }
                if (f != null && f.Type != "p") malformed = "a message of kind " + f.Type + " after the hello";
                if (malformed != null)
                {
                    Malformed(malformed);
                    if (_malformed > _core.Options.MaxMalformedMessages)
                    {
                        _closeStatus = WebSocketCloseStatus.PolicyViolation;
                        return;
                    }
                    continue;
                }
                var table = _table;
                var times = _server.Counters.PacketTimes;
                table.PostAndRun(() =>
                {
                    table.OnPacket(this, f!);
                    times.Since(received);
                });
            }
        }
        finally
        {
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
