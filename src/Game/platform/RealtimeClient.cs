/*
 * Exchanges JSON messages with a game server over a WebSocket and hands what arrives to the game
 * as callbacks. Connect starts a background task that opens the socket, sends the hello, then
 * reads messages while a second loop sends what SendData queued. Received messages become queued
 * callbacks, which run only inside Pump. Connect and Disconnect raise a generation number that
 * ties callbacks to their session. Configure must come before Connect.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Platform;

/// <summary>
/// The real-time client over one WebSocket at ws://host:port/rt (JSON text messages; the format is the server's,
/// see its real-time protocol). Network work runs on background tasks; the four callbacks are queued and run by
/// <see cref="Pump"/>. A callback that throws ends that frame's step; what is still queued runs in the next frame.
/// The session's access token is never written to the log.
/// </summary>
public sealed class RealtimeClient : IRealtimeClient
{
    /// <summary>
    /// Keeps its own address and token, so a later Configure does not touch a running session's
    /// connection.
    /// </summary>
    sealed class Session
    {
        public required int Generation;
        public required Uri Uri;
        public required string Token;
        public readonly CancellationTokenSource Stop = new();
        public readonly Channel<byte[]> Outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    }

    readonly Action<string>? _log;
    readonly CallbackQueue _callbacks;
    /// <summary>
    /// Makes the change of _session and _generation one step; background tasks read the generation
    /// without it, through Volatile.Read.
    /// </summary>
    readonly object _lock = new();
    string _host = "";
    int _port;
    string _token = "";
    Action<int>? _onPlayerConnect, _onPlayerDisconnect;
    Action<bool>? _onReady;
    Action<RTPacket>? _onPacket;
    Session? _session;
    int _generation;
    volatile bool _connected;
    bool _disposed;

    public RealtimeClient(Action<string>? log = null)
    {
        _log = log;
        _callbacks = new CallbackQueue(CallbackFailure.EndStep, Log);
    }

    public bool IsConnected => _connected;

    void Log(string line) => _log?.Invoke("real-time client: " + line);

    /// <summary>
    /// Address and token take effect at the next Connect, but the callbacks are looked up when they
    /// run, so replacing them also redirects calls already queued.
    /// </summary>
    public void Configure(string host, int port, string accessToken,
        Action<int> onPlayerConnect, Action<int> onPlayerDisconnect, Action<bool> onReady, Action<RTPacket> onPacket)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _host = host;
        _port = port;
        _token = accessToken;
        _onPlayerConnect = onPlayerConnect;
        _onPlayerDisconnect = onPlayerDisconnect;
        _onReady = onReady;
        _onPacket = onPacket;
    }

    public void Connect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Leaves a running session first, which also raises the generation: from 0, the first
        // Connect reaches 1 here and gives its session 2.
        Disconnect();
        if (string.IsNullOrEmpty(_host) || _port is <= 0 or > 65535 || string.IsNullOrEmpty(_token))
        {
            Log("not configured; no session started");
            Enqueue(_generation, () => _onReady?.Invoke(false));
            return;
        }
        var uri = new UriBuilder("ws", _host, _port, "rt").Uri;
        Session s;
        lock (_lock)
        {
            s = new Session { Generation = ++_generation, Uri = uri, Token = _token };
            _session = s;
        }
        _ = Task.Run(() => RunAsync(s));
    }

    public void Disconnect()
    {
        Session? s;
        lock (_lock)
        {
            s = _session;
            _session = null;
            _generation++; // what the old session still queues is dropped
        }
        _connected = false;
        if (s == null) return;
        s.Outbox.Writer.TryComplete();
        s.Stop.CancelAfter(TimeSpan.FromSeconds(1)); // give queued packets a moment to leave
    }

    /// <summary>
    /// Encodes before returning, so the caller may then reuse the data and the peer list. Packets
    /// queued before the socket is open wait in the outbox and follow the hello; with no session,
    /// or once the outbox is completed, they are dropped.
    /// </summary>
    public void SendData(int opCode, RTData data, IReadOnlyList<int> targetPeers)
    {
        var s = _session;
        if (s == null)
        {
            Log($"op {opCode} not sent: no session");
            return;
        }
        s.Outbox.Writer.TryWrite(Encode(opCode, data, targetPeers));
    }

    public void Pump() => _callbacks.Run();

    // A callback of a session that has since been left is dropped when its turn comes.
    void Enqueue(int generation, Action callback) => _callbacks.Enqueue(() =>
    {
        // Compared when the callback runs, not when it is queued: if generation 2 has three
        // packets waiting and the first one's callback calls Disconnect, the generation becomes 3
        // and the other two do nothing.
        if (generation == Volatile.Read(ref _generation)) callback();
    });

    bool Current(Session s) => Volatile.Read(ref _generation) == s.Generation;

    // ---------------- the network side ----------------

    async Task RunAsync(Session s)
    {
        using var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        bool ready = false;
        try
        {
            // The linked token ends the attempt on Stop or after ten seconds; it is disposed once
            // connected, so the time limit does not reach the open session.
            using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(s.Stop.Token))
            {
                connectTimeout.CancelAfter(TimeSpan.FromSeconds(10));
                await ws.ConnectAsync(s.Uri, connectTimeout.Token).ConfigureAwait(false);
            }
            await ws.SendAsync(Hello(s.Token), WebSocketMessageType.Text, true, s.Stop.Token).ConfigureAwait(false);
            // Started only after the hello has gone out, so the token is the first message and two
            // sends never overlap, which a WebSocket does not allow.
            var send = SendLoopAsync(ws, s);
            try
            {
                ready = await ReceiveLoopAsync(ws, s).ConfigureAwait(false);
            }
            finally
            {
                // Lets the send loop end and waits for it, so no send is under way when the close
                // frame goes out.
                s.Outbox.Writer.TryComplete();
                try { await send.ConfigureAwait(false); } catch (Exception) { }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
        {
            if (Current(s)) Log("connection ended: " + e.Message);
        }
        finally
        {
            try
            {
                // A close frame can be sent only in these two states. It has its own one-second
                // token because Stop may already be cancelled.
                if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
            }
            // The game gets onReady(false) both when opening failed and when an open session
            // ended, but not after its own Disconnect or a newer Connect, which have moved the
            // generation on.
            if (Current(s))
            {
                _connected = false;
                if (!ready) Log("the session could not be opened");
                Enqueue(s.Generation, () => _onReady?.Invoke(false));
            }
        }
    }

    /// <summary>
    /// Sends in queue order until the outbox is completed and empty, the socket is no longer open,
    /// or Stop is cancelled.
    /// </summary>
    static async Task SendLoopAsync(ClientWebSocket ws, Session s)
    {
        await foreach (var frame in s.Outbox.Reader.ReadAllAsync(s.Stop.Token).ConfigureAwait(false))
        {
            if (ws.State != WebSocketState.Open) return;
            await ws.SendAsync(frame, WebSocketMessageType.Text, true, s.Stop.Token).ConfigureAwait(false);
        }
    }

    /// <summary>Reads until the socket ends; returns whether the session ever became ready.</summary>
    async Task<bool> ReceiveLoopAsync(ClientWebSocket ws, Session s)
    {
        bool ready = false;
        var buffer = new byte[8 * 1024];
        var message = new ArrayBufferWriter<byte>(8 * 1024);
        while (ws.State == WebSocketState.Open)
        {
            message.Clear();
            WebSocketReceiveResult r;
            // A message can span several reads: 20,000 bytes need at least three with this
            // 8,192-byte buffer. Above 1,048,576 bytes the exception leaves the loop and ends the
            // session.
            do
            {
                r = await ws.ReceiveAsync(buffer, s.Stop.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return ready;
                message.Write(buffer.AsSpan(0, r.Count));
                if (message.WrittenCount > 1024 * 1024) throw new WebSocketException("message too large");
            } while (!r.EndOfMessage);
            try
            {
                // The |= still calls Dispatch once ready is true; a short-circuiting || would stop
                // handling messages from then on.
                ready |= Dispatch(message.WrittenSpan, s);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Log("unreadable message from the server: " + e.Message);
            }
        }
        return ready;
    }

    /// <summary>
    /// Returns true only for "ready". Values are copied out of the document before it is disposed,
    /// because the callbacks run later.
    /// </summary>
    bool Dispatch(ReadOnlySpan<byte> utf8, Session s)
    {
        using var doc = JsonDocument.Parse(utf8.ToArray());
        var root = doc.RootElement;
        var type = root.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        int g = s.Generation;
        switch (type)
        {
            case "p":
                var packet = new RTPacket(root.GetProperty("op").GetInt32(),
                    root.TryGetProperty("from", out var from) ? from.GetInt32() : 0,
                    ReadData(root));
                Enqueue(g, () => _onPacket?.Invoke(packet));
                return false;
            case "ready":
                var peers = root.TryGetProperty("peers", out var list) ? list.EnumerateArray().Select(p => p.GetInt32()).ToArray() : Array.Empty<int>();
                // Set at once on the background thread, so IsConnected can turn true before Pump
                // has run onReady.
                _connected = Current(s);
                // Peers are queued ahead of onReady(true): for peers [2,3] the game gets connect
                // 2, connect 3, then ready.
                foreach (var peer in peers) Enqueue(g, () => _onPlayerConnect?.Invoke(peer));
                Enqueue(g, () => _onReady?.Invoke(true));
                return true;
            case "connect":
                int joined = root.GetProperty("peer").GetInt32();
                Enqueue(g, () => _onPlayerConnect?.Invoke(joined));
                return false;
            case "disconnect":
                int gone = root.GetProperty("peer").GetInt32();
                Enqueue(g, () => _onPlayerDisconnect?.Invoke(gone));
                return false;
            case "denied":
                // Only logged here; onReady(false) follows from RunAsync when the socket ends.
                Log("the server refused the session: " + (root.TryGetProperty("reason", out var why) ? why.GetString() : ""));
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads "d", such as {"1":{"i":5},"2":{"s":"x"}}, into key 1 = 5 and key 2 = "x". A missing
    /// "d" gives empty data, names that are not plain digits in uint range are skipped, and a
    /// repeated key keeps its last value.
    /// </summary>
    static RTData ReadData(JsonElement root)
    {
        var data = new RTData();
        if (!root.TryGetProperty("d", out var d) || d.ValueKind != JsonValueKind.Object) return data;
        foreach (var p in d.EnumerateObject())
        {
            if (!uint.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out uint key)) continue;
            if (p.Value.TryGetProperty("i", out var i)) data.SetInt(key, i.GetInt32());
            else if (p.Value.TryGetProperty("l", out var l)) data.SetLong(key, l.GetInt64());
            else if (p.Value.TryGetProperty("s", out var text)) data.SetString(key, text.GetString() ?? "");
        }
        return data;
    }

    static byte[] Hello(string token)
    {
        var buffer = new ArrayBufferWriter<byte>(96);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", "hello");
            w.WriteString("token", token);
            w.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes its last bytes into
        // the buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes the form ReadData understands: op 5 with key 1 = 7 for peer 2 becomes
    /// {"t":"p","op":5,"to":[2],"d":{"1":{"i":7}}}. The letters "i", "l" and "s" keep the value's
    /// type, so a long 7 is not sent as an int.
    /// </summary>
    static byte[] Encode(int opCode, RTData data, IReadOnlyList<int> targetPeers)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", "p");
            w.WriteNumber("op", opCode);
            w.WriteStartArray("to");
            foreach (var p in targetPeers) w.WriteNumberValue(p);
            w.WriteEndArray();
            w.WriteStartObject("d");
            foreach (var (key, value) in data.Entries)
            {
                w.WriteStartObject(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
                switch (value)
                {
                    case int i: w.WriteNumber("i", i); break;
                    case long l: w.WriteNumber("l", l); break;
                    case string s: w.WriteString("s", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Does not wait for the background task, which still has Disconnect's second to send what is
    /// queued. Afterwards Configure and Connect throw, and callbacks still waiting do nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Disconnect();
    }
}
