using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace CardTable.Server.Realtime;

/// <summary>One real-time client's WebSocket. The first message names the lobby by its access token; after that
/// every packet goes to that table's unit, marked with this connection (the table knows its player).</summary>
public sealed class RtConnection
{
    const int MaxQueuedFrames = 1024;
    static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);

    readonly WebSocket _ws;
    readonly RealtimeServer _server;
    readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _closing = new();
    readonly RateLimiter _limiter;
    int _queued;
    int _closeRequested;
    OnlineTable? _table;
    bool _warnedRate;

    public RtConnection(WebSocket ws, RealtimeServer server)
    {
        _ws = ws;
        _server = server;
        _limiter = new RateLimiter(server.Options.PacketsPerSecond, server.Options.PacketBurst);
    }

    /// <summary>Queues one frame; false when the connection is gone or does not read.</summary>
    public bool Send(byte[] frame)
    {
        if (Volatile.Read(ref _closeRequested) != 0) return false;
        if (Interlocked.Increment(ref _queued) > MaxQueuedFrames)
        {
            Interlocked.Decrement(ref _queued);
            _server.Log("a real-time client does not read its packets; closing it");
            _closing.Cancel();
            return false;
        }
        if (_out.Writer.TryWrite(frame))
        {
            Interlocked.Increment(ref _server.Counters.PacketsOut);
            return true;
        }
        Interlocked.Decrement(ref _queued);
        return false;
    }

    /// <summary>Sends what is queued, then closes. Nothing queued after this goes out.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) == 0) _out.Writer.TryComplete();
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, _closing.Token);
        var sender = SendLoopAsync(linked.Token);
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
            Close();
            try { await sender.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); } catch (Exception) { }
            try
            {
                if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
            }
        }
    }

    async Task SendLoopAsync(CancellationToken ct)
    {
        bool closedCleanly = false;
        try
        {
            await foreach (var frame in _out.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                Interlocked.Decrement(ref _queued);
                if (_ws.State != WebSocketState.Open) break;
                await _ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
            }
            // Everything was sent after a close request: end the socket so the client sees it.
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", cts.Token).ConfigureAwait(false);
                closedCleanly = true;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            // Stopping the receive at once would abort the socket and could lose what was just sent:
            // after a clean close the client's answer ends it, or the wait runs out.
            if (closedCleanly) _closing.CancelAfter(TimeSpan.FromSeconds(2));
            else _closing.Cancel();
        }
    }

    async Task ReceiveLoopAsync(CancellationToken ct)
    {
        int max = _server.Options.MaxPacketBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(max + 1);
        try
        {
            using var helloTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            helloTimeout.CancelAfter(HelloTimeout);
            while (_ws.State == WebSocketState.Open)
            {
                var token = _table == null ? helloTimeout.Token : ct;
                int length = 0;
                WebSocketReceiveResult r;
                do
                {
                    r = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, length, max + 1 - length), token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    length += r.Count;
                    if (length > max)
                    {
                        _server.Log("a real-time client sent a message above the size limit; closing it");
                        return;
                    }
                } while (!r.EndOfMessage);
                if (r.MessageType != WebSocketMessageType.Text) continue;
                Interlocked.Increment(ref _server.Counters.PacketsIn);
                RtClientFrame f;
                try
                {
                    f = RtClientFrame.Parse(buffer.AsSpan(0, length));
                }
                catch (RtProtocolException e)
                {
                    _server.Log("malformed real-time message: " + e.Message);
                    continue;
                }
                if (_table == null)
                {
                    if (!Hello(f)) return;
                    continue;
                }
                if (f.Type != "p") continue;
                if (!_limiter.TryTake(Environment.TickCount64))
                {
                    if (!_warnedRate) _server.Log("a real-time client sends too fast; packets dropped");
                    _warnedRate = true;
                    continue;
                }
                var table = _table;
                table.Post(() => table.OnPacket(this, f));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    bool Hello(RtClientFrame f)
    {
        if (f.Type != "hello" || f.Token == null)
        {
            Send(RtFrameWriter.Denied("the first message must be hello with a token"));
            return false;
        }
        var entry = _server.FindToken(f.Token);
        if (entry == null)
        {
            _server.Log("real-time hello with an unknown token");
            Send(RtFrameWriter.Denied("unknown token"));
            return false;
        }
        var (table, peer) = entry.Value;
        _table = table;
        table.Post(() => table.Attach(peer, this));
        return true;
    }
}
