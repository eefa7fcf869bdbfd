/*
 * Talks to the game's backend in JSON frames over one WebSocket and hands the results to the main
 * thread. Request numbers a frame, records it in _pending and queues it in _outbox; the background
 * loop started by Start connects, resumes the session and runs a send loop and a receive loop
 * until the connection ends. Dispatch matches an answer to its request by id and queues the
 * callback, which runs when the owner calls Pump. Pump also ends requests whose deadline has
 * passed, so without it nothing reaches the game.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Platform;

/// <summary>One attribute of an event request: a text, or a number when <see cref="Text"/> is null.</summary>
public readonly record struct BackendAttribute(string Key, string? Text, long Number)
{
    /// <summary>
    /// The text must not be null, because a null Text is what marks an attribute as a number.
    /// </summary>
    public static BackendAttribute OfText(string key, string text) => new(key, text, 0);
    public static BackendAttribute OfNumber(string key, long number) => new(key, null, number);
}

/// <summary>The backend's answer: an error object or script data, each as JSON object text.</summary>
public class BackendReply
{
    public string? ErrorsJson { get; init; }
    public string? ScriptDataJson { get; init; }
    public bool HasErrors => ErrorsJson != null;
}

/// <summary>The answer to a device sign-in or a social connect.</summary>
public sealed class AuthReply : BackendReply
{
    /// <summary>
    /// Null when the answer holds no true or false for it, which differs from false.
    /// </summary>
    public bool? NewPlayer { get; init; }
    public string? DisplayName { get; init; }
    public string? UserId { get; init; }
}

/// <summary>A script message the backend pushed: the JSON text of its envelope {about, action, content, extra}.</summary>
public sealed class ScriptMessage(string dataJson)
{
    public string DataJson { get; } = dataJson;
}

/// <summary>The hosted backend as the game sees it. Every callback and notice runs inside <see cref="Pump"/>,
/// which the owner calls once per frame on the main thread.</summary>
public interface IBackendClient : IDisposable
{
    bool IsAvailable { get; }
    bool IsAuthenticated { get; }

    /// <summary>Raised when the backend becomes reachable or unreachable; a new subscriber also gets the
    /// current state at the next <see cref="Pump"/>.</summary>
    event Action<bool> Availability;

    /// <summary>The backend ended the session (the message text is not meant for the player).</summary>
    event Action<string> SessionTerminated;

    event Action<ScriptMessage> ScriptMessageReceived;

    /// <summary>Starts connecting; reconnects by itself when the connection drops.</summary>
    void Start();

    void DeviceAuthenticate(IReadOnlyList<BackendAttribute> scriptData, Action<AuthReply> callback);

    void SocialConnect(string accessToken, IReadOnlyList<BackendAttribute> scriptData, bool doNotLinkToCurrentPlayer,
        bool switchIfPossible, Action<AuthReply> callback);

    /// <summary>Sends an event request. <paramref name="requestId"/> stays the same across resends of one
    /// request, so the backend can answer a repeat with the reply it gave before.</summary>
    void SendEvent(string eventKey, IReadOnlyList<BackendAttribute> attributes, string? requestId, Action<BackendReply> callback);

    void RegisterPush(string pushId, string deviceOs, Action<BackendReply>? callback);

    void AccountDetails(Action<BackendReply> callback);

    /// <summary>Starts (or, with <paramref name="action"/> "cancel", withdraws) a matchmaking search.
    /// <paramref name="matchDataJson"/> and <paramref name="participantDataJson"/> are JSON object texts (or null).
    /// A reply without errors only means the search was taken; its outcome arrives as <see cref="MatchFound"/>,
    /// <see cref="MatchNotFound"/> and pushed script messages.</summary>
    void MatchmakingRequest(string matchShortCode, long skill, string? matchGroup, string? matchDataJson,
        string? participantDataJson, string? action, Action<BackendReply> callback);

    /// <summary>A search of this player was matched: the JSON text of the match-found message
    /// {matchId, matchShortCode, matchGroup, host, port, participants:[{id, displayName, peerId}]}.</summary>
    event Action<string> MatchFound;

    /// <summary>A search of this player ended without a match: {matchShortCode, matchGroup}.</summary>
    event Action<string> MatchNotFound;

    /// <summary>Forgets the signed-in player (the backend ends the session).</summary>
    void Reset();

    /// <summary>Runs the callbacks and notices that arrived since the last call.</summary>
    void Pump();
}

/// <summary>
/// One of the two addresses has to be set, or the client's constructor throws.
/// </summary>
public sealed class BackendClientOptions
{
    /// <summary>The backend's address, e.g. http://127.0.0.1:5080/ (its socket is /ws there).</summary>
    public Uri? ServerUri { get; init; }

    /// <summary>The backend's address once it is known (a server starting beside the client); used instead of <see cref="ServerUri"/>.</summary>
    public Task<Uri>? ServerAddress { get; init; }

    /// <summary>Where the device credential is kept ("device.id").</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// Called from the background tasks as well as from the caller's thread, so it has to cope with
    /// both.
    /// </summary>
    public Action<string>? Log { get; init; }

    /// <summary>A request without an answer for this long gets a "timeout" error.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait between two connection attempts.</summary>
    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>The device's own random credential, made once and kept in the data folder.</summary>
public static class DeviceCredential
{
    public static string LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, "device.id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Accepts only a text of at least 22 letters, digits, '-' or '_'. The one made
                // below has 43: 32 bytes give 44 Base64 characters including one '=', which is
                // trimmed.
                if (text.Length >= 22 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return text;
            }
        }
        catch (IOException)
        {
        }
        // Also reached when the file cannot be read or its text is not accepted; the new
        // credential then replaces the file and the client presents a different device.
        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var tmp = path + ".tmp";
        // Written beside the file and then moved over it, so an interrupted write does not leave
        // half a credential in device.id.
        File.WriteAllText(tmp, id);
        File.Move(tmp, path, overwrite: true);
        return id;
    }
}

/// <summary>The backend client over one WebSocket. Network work runs on background tasks; everything the
/// game sees is queued and run by <see cref="Pump"/>. An exception in one handler is logged and the next
/// queued callback still runs.</summary>
public sealed class BackendClient : IBackendClient
{
    /// <summary>
    /// One queued frame and what to do with its answer. Id is both the number inside the frame and
    /// the key in _pending; Deadline is in milliseconds of _clock.
    /// </summary>
    sealed class Pending
    {
        public required string Type;
        public required int Id;
        public required byte[] Frame;
        public required long Deadline;
        public required Action<JsonElement?, string?> Complete; // (answer, error json), on the network thread
        /// <summary>
        /// Set by the send loop and read when a connection ends, to tell requests that may have
        /// reached the backend from those still waiting.
        /// </summary>
        public volatile bool Sent;
    }

    /// <summary>
    /// Also given to sent requests whose connection was lost, so a callback cannot tell that from a
    /// slow answer.
    /// </summary>
    static readonly string TimeoutError = """{"error":"timeout"}""";

    readonly BackendClientOptions _options;
    readonly Task<Uri> _address;
    readonly string _device;
    readonly CallbackQueue _callbacks;
    /// <summary>
    /// Requests not yet completed. Whoever removes an entry completes it, so an answer and a
    /// time-out arriving together still give one callback.
    /// </summary>
    readonly ConcurrentDictionary<int, Pending> _pending = new();
    /// <summary>
    /// Outlives a single connection, so frames queued while offline wait for the next one. It is
    /// unbounded and not closed, so TryWrite succeeds.
    /// </summary>
    readonly Channel<Pending> _outbox = Channel.CreateUnbounded<Pending>();
    readonly CancellationTokenSource _stop = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Shared by requests and session resumes and raised with Interlocked, as both the caller and
    /// the network task use it. The first id is 1; sign-outs use 0.
    /// </summary>
    int _nextId;
    long _nextTimeoutCheck;
    Task? _loop;
    volatile bool _available;
    /// <summary>
    /// False until the first report, so that a first "unavailable" is announced although _available
    /// already starts as false.
    /// </summary>
    volatile bool _availabilityKnown;
    /// <summary>
    /// The session text from the last successful sign-in. It survives a dropped connection so the
    /// next one can resume it, and is cleared by Reset, a refused resume or a "terminated" message.
    /// </summary>
    volatile string? _session;
    volatile bool _disposed;
    Action<bool>? _availability;

    public BackendClient(BackendClientOptions options)
    {
        // Set first, because Log reads it.
        _options = options;
        _callbacks = new CallbackQueue(CallbackFailure.RunNext, Log);
        _address = options.ServerAddress
            ?? Task.FromResult(options.ServerUri ?? throw new ArgumentException("the backend's address is missing", nameof(options)));
        // Reads or writes the credential file on the calling thread; a failure to write it comes
        // out of this constructor.
        _device = DeviceCredential.LoadOrCreate(options.DataDirectory);
    }

    public bool IsAvailable => _available;
    /// <summary>
    /// Stays true while the connection is down, as long as the session is kept for a resume.
    /// </summary>
    public bool IsAuthenticated => _session != null;

    public event Action<bool> Availability
    {
        add
        {
            // Subscribing before the check means that a change happening in between may be
            // reported twice but is not missed.
            _availability += value;
            if (_availabilityKnown)
            {
                bool now = _available;
                _callbacks.Enqueue(() => value(now));
            }
        }
        remove => _availability -= value;
    }

    public event Action<string>? SessionTerminated;
    public event Action<ScriptMessage>? ScriptMessageReceived;
    public event Action<string>? MatchFound;
    public event Action<string>? MatchNotFound;

    void Log(string line) => _options.Log?.Invoke("backend client: " + line);

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A second call finds the loop already set and starts nothing.
        _loop ??= Task.Run(() => ConnectionLoopAsync(_stop.Token));
    }

    // ---------------- requests ----------------

    public void DeviceAuthenticate(IReadOnlyList<BackendAttribute> scriptData, Action<AuthReply> callback)
        => Request("auth", w =>
        {
            w.WriteString("device", _device);
            WriteScriptData(w, scriptData);
        }, AuthAnswer, callback, trackSession: true);

    public void SocialConnect(string accessToken, IReadOnlyList<BackendAttribute> scriptData, bool doNotLinkToCurrentPlayer,
        bool switchIfPossible, Action<AuthReply> callback)
        => Request("social", w =>
        {
            w.WriteString("accessToken", accessToken);
            w.WriteString("device", _device);
            WriteScriptData(w, scriptData);
            w.WriteBoolean("doNotLinkToCurrentPlayer", doNotLinkToCurrentPlayer);
            w.WriteBoolean("switchIfPossible", switchIfPossible);
        }, AuthAnswer, callback, trackSession: true);

    public void SendEvent(string eventKey, IReadOnlyList<BackendAttribute> attributes, string? requestId, Action<BackendReply> callback)
        => Request("event", w =>
        {
            w.WriteString("key", eventKey);
            // Separate from the frame's own id, which is new on each call, while this one can
            // repeat across resends.
            if (requestId != null) w.WriteString("rid", requestId);
            w.WriteStartArray("attrs");
            foreach (var a in attributes)
            {
                w.WriteStartObject();
                w.WriteString("k", a.Key);
                // Each attribute becomes an object with its key and either "s" or "n", for example
                // {"k":"bet","n":100}.
                if (a.Text != null) w.WriteString("s", a.Text); else w.WriteNumber("n", a.Number);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }, PlainAnswer, callback);

    public void RegisterPush(string pushId, string deviceOs, Action<BackendReply>? callback)
        => Request("push", w =>
        {
            w.WriteString("pushId", pushId);
            w.WriteString("os", deviceOs);
        }, PlainAnswer, callback);

    public void AccountDetails(Action<BackendReply> callback)
        => Request("account", _ => { }, PlainAnswer, callback);

    public void MatchmakingRequest(string matchShortCode, long skill, string? matchGroup, string? matchDataJson,
        string? participantDataJson, string? action, Action<BackendReply> callback)
    {
        // Parse here, on the caller's thread, so a malformed object fails the call rather than the socket.
        using var matchData = matchDataJson == null ? null : JsonDocument.Parse(matchDataJson);
        using var participantData = participantDataJson == null ? null : JsonDocument.Parse(participantDataJson);
        // Request runs this body before it returns, so the two parsed documents are still open
        // when they are written.
        Request("match", w =>
        {
            w.WriteString("code", matchShortCode);
            w.WriteNumber("skill", skill);
            if (matchGroup != null) w.WriteString("group", matchGroup);
            if (matchData != null) { w.WritePropertyName("matchData"); matchData.RootElement.WriteTo(w); }
            if (participantData != null) { w.WritePropertyName("participantData"); participantData.RootElement.WriteTo(w); }
            if (action != null) w.WriteString("action", action);
        }, PlainAnswer, callback);
    }

    public void Reset()
    {
        if (_session == null) return;
        // Cleared at once, so IsAuthenticated turns false and a reconnect does not resume the old
        // session.
        _session = null;
        var frame = Frame("signout", 0, _ => { });
        // Not entered in _pending: no answer is awaited, no time-out applies, and the send loop
        // lets this type through without an entry.
        _outbox.Writer.TryWrite(new Pending { Type = "signout", Id = 0, Frame = frame, Deadline = long.MaxValue, Complete = (_, _) => { } });
    }

    static AuthReply AuthAnswer(JsonElement? a, string? error)
    {
        if (error != null) return new AuthReply { ErrorsJson = error };
        // Without an error there is an answer, because Fail supplies an error and Dispatch
        // supplies the message itself.
        var e = a!.Value;
        // A property that is missing or of another JSON type becomes null and does not fail the
        // reply.
        return new AuthReply
        {
            NewPlayer = e.TryGetProperty("newPlayer", out var n) && n.ValueKind is JsonValueKind.True or JsonValueKind.False ? n.GetBoolean() : null,
            DisplayName = e.TryGetProperty("displayName", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null,
            UserId = e.TryGetProperty("userId", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null,
            ScriptDataJson = e.TryGetProperty("scriptData", out var s) && s.ValueKind == JsonValueKind.Object ? s.GetRawText() : null,
        };
    }

    static BackendReply PlainAnswer(JsonElement? a, string? error)
    {
        if (error != null) return new BackendReply { ErrorsJson = error };
        var e = a!.Value;
        // A reply without "data" yields an empty object, so ScriptDataJson is set whenever there
        // is no error.
        return new BackendReply { ScriptDataJson = e.TryGetProperty("data", out var d) ? d.GetRawText() : "{}" };
    }

    /// <summary>
    /// Here an attribute is a property named by its key, {"bet":100}, unlike the list of objects
    /// that SendEvent writes.
    /// </summary>
    static void WriteScriptData(Utf8JsonWriter w, IReadOnlyList<BackendAttribute> data)
    {
        w.WriteStartObject("scriptData");
        foreach (var a in data)
        {
            if (a.Text != null) w.WriteString(a.Key, a.Text); else w.WriteNumber(a.Key, a.Number);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Builds {"t":type,"id":id,...}. The body adds its properties to the object that is already
    /// open, so it must close whatever it opens itself.
    /// </summary>
    static byte[] Frame(string type, int id, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it, so the buffer has to be read after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", type);
            w.WriteNumber("id", id);
            body(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void Request<TReply>(string type, Action<Utf8JsonWriter> body, Func<JsonElement?, string?, TReply> read, Action<TReply>? callback,
        bool trackSession = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int id = Interlocked.Increment(ref _nextId);
        // The deadline runs from now and not from the sending: a request made offline fails after
        // RequestTimeout even if it has not left the queue.
        var p = new Pending
        {
            Type = type,
            Id = id,
            Frame = Frame(type, id, body),
            Deadline = _clock.ElapsedMilliseconds + (long)_options.RequestTimeout.TotalMilliseconds,
            Complete = (answer, error) =>
            {
                // Runs on the network thread (or in Pump for a time-out); the callback itself waits for Pump.
                if (trackSession && error == null && answer is { } a && a.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String)
                    _session = s.GetString();
                // Read here and not inside the queued callback, because Dispatch disposes the
                // parsed document as soon as it returns.
                var reply = read(answer, error);
                if (callback != null) _callbacks.Enqueue(() => callback(reply));
            },
        };
        // Must come before the queueing, since the send loop throws away a frame whose id is not
        // in _pending.
        _pending[id] = p;
        _outbox.Writer.TryWrite(p);
    }

    void Fail(int id, string errorJson)
    {
        // Does nothing if the request was completed in the meantime.
        if (_pending.TryRemove(id, out var p)) p.Complete(null, errorJson);
    }

    // ---------------- the main-thread side ----------------

    public void Pump()
    {
        long now = _clock.ElapsedMilliseconds;
        // Deadlines are checked at most once every 200 ms, so a time-out can come that much later
        // than asked for.
        if (now >= _nextTimeoutCheck && !_pending.IsEmpty)
        {
            _nextTimeoutCheck = now + 200;
            foreach (var kv in _pending)
                if (kv.Value.Deadline <= now)
                {
                    Log($"{kv.Value.Type} request got no answer in time");
                    // Only queues the callback; as this comes before Run, the error can still go
                    // out in this same call.
                    Fail(kv.Key, TimeoutError);
                }
        }
        _callbacks.Run();
    }

    void RaiseAvailability(bool value)
    {
        // Drops repeats, so a series of failed connection attempts gives a single notice.
        if (_availabilityKnown && _available == value) return;
        _available = value;
        _availabilityKnown = true;
        // The subscribers are looked up when Pump runs this, so one that has left by then is not
        // called. IsAvailable itself changes earlier than the event.
        _callbacks.Enqueue(() => _availability?.Invoke(value));
    }

    // ---------------- the network side ----------------

    static Uri SocketUri(Uri b) => new((b.Scheme == "https" ? "wss://" : "ws://") + b.Authority + "/ws");

    async Task ConnectionLoopAsync(CancellationToken ct)
    {
        Uri socketUri;
        try
        {
            // Only the scheme and authority of the address are kept: https becomes wss, anything
            // else ws, and the path is replaced by /ws.
            socketUri = SocketUri(await _address.WaitAsync(ct).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            Log("the backend has no address: " + e.GetBaseException().Message);
            // Without an address the loop ends for good. Requests can still be queued, and Pump
            // ends them at their deadlines.
            RaiseAvailability(false);
            return;
        }
        int failures = 0;
        while (!ct.IsCancellationRequested)
        {
            // A ClientWebSocket cannot connect twice, so each attempt gets a new one.
            using var ws = new ClientWebSocket();
            ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
            bool connected = false;
            try
            {
                using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct))
                {
                    // When this limit fires, ct itself is not cancelled, so the second catch takes
                    // the exception and the attempt counts as a failure.
                    connectTimeout.CancelAfter(TimeSpan.FromSeconds(10));
                    await ws.ConnectAsync(socketUri, connectTimeout.Token).ConfigureAwait(false);
                }
                connected = true;
                failures = 0;
                // Returns normally when the backend closes the connection; that case takes the
                // same path below as an error.
                await RunConnectionAsync(ws, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
            {
                if (connected) Log("connection lost: " + e.Message);
            }
            // Queued before the failures below, so the game hears of the lost connection before
            // the errors of its requests.
            RaiseAvailability(false);
            FailSentRequests();
            if (ct.IsCancellationRequested) break;
            failures++;
            // By default the waits are 500, 1000, 2000 and 4000 ms, then 5000 ms, where the cap
            // cuts 8000. A successful connection resets the count, so the next wait is 500 ms
            // again.
            var delay = TimeSpan.FromMilliseconds(Math.Min(_options.MaxReconnectDelay.TotalMilliseconds, 250 * Math.Pow(2, Math.Min(failures, 6))));
            try { await Task.Delay(delay, ct).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
        }
    }

    void FailSentRequests()
    {
        // Answers to sent requests would have come over the lost connection. Unsent ones stay
        // queued for the next connection until their deadline.
        foreach (var kv in _pending)
            if (kv.Value.Sent) Fail(kv.Key, TimeoutError);
    }

    async Task RunConnectionAsync(ClientWebSocket ws, CancellationToken ct)
    {
        // Linked, so that the end of one loop can stop the other while a dispose stops both.
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Keeps the code that awaits the resume from running inside the receive loop when the
        // result is set.
        var resumed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumeId = 0;
        // Started before the resume is sent, because its answer arrives through this loop. The
        // lambda reads resumeId when called, so the value assigned below is seen.
        var receive = ReceiveLoopAsync(ws, id => id == resumeId ? resumed : null, connection.Token);

        // Re-attach the session first, so that nothing queued goes out unauthenticated.
        var session = _session;
        if (session != null)
        {
            resumeId = Interlocked.Increment(ref _nextId);
            var frame = Frame("resume", resumeId, w => w.WriteString("session", session));
            // Sent directly and not through _outbox. The send loop is not running yet, which
            // matters because a WebSocket allows only one send at a time.
            await ws.SendAsync(frame, WebSocketMessageType.Text, true, connection.Token).ConfigureAwait(false);
            var done = await Task.WhenAny(resumed.Task, receive, Task.Delay(TimeSpan.FromSeconds(10), connection.Token)).ConfigureAwait(false);
            if (done != resumed.Task)
            {
                await receive.ConfigureAwait(false);
                throw new WebSocketException("no answer to the session resume");
            }
            // A refused resume does not end the connection: the session is dropped, the game is
            // told through Pump, and the connection goes on.
            if (!resumed.Task.Result)
            {
                _session = null;
                Log("the session could not be resumed");
                _callbacks.Enqueue(() => SessionTerminated?.Invoke("session expired"));
            }
        }
        // Raised only once the resume is settled, so IsAuthenticated already shows its outcome
        // when a handler hears of it.
        RaiseAvailability(true);

        var send = SendLoopAsync(ws, connection.Token);
        // Whichever loop ends first ends the connection. Both are awaited before returning, so two
        // send loops do not read the queue at once.
        var first = await Task.WhenAny(receive, send).ConfigureAwait(false);
        connection.Cancel();
        try { await Task.WhenAll(receive, send).ConfigureAwait(false); } catch (Exception) { }
        // Rethrows the error of the loop that ended first, which is the cause, and not the
        // cancellation it brought on the other.
        await first.ConfigureAwait(false);
    }

    async Task SendLoopAsync(ClientWebSocket ws, CancellationToken ct)
    {
        while (await _outbox.Reader.WaitToReadAsync(ct).ConfigureAwait(false))
        {
            // The frame is only peeked and leaves the queue after a successful send, so a failed
            // send keeps it at the head.
            while (_outbox.Reader.TryPeek(out var p))
            {
                // Skips requests that timed out while waiting, and those failed with the last
                // connection, so a frame whose send broke off is not sent again.
                if (p.Type != "signout" && !_pending.ContainsKey(p.Id)) { _outbox.Reader.TryRead(out _); continue; }
                // Set before the send: a send that breaks off may still have reached the backend,
                // so it must count as sent.
                p.Sent = true;
                await ws.SendAsync(p.Frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                _outbox.Reader.TryRead(out _);
            }
        }
    }

    async Task ReceiveLoopAsync(ClientWebSocket ws, Func<int, TaskCompletionSource<bool>?> resumeWaiter, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        var message = new ArrayBufferWriter<byte>(16 * 1024);
        while (ws.State == WebSocketState.Open)
        {
            message.Clear();
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                // Ends the loop without an error, and the caller then reconnects.
                if (r.MessageType == WebSocketMessageType.Close) return;
                message.Write(buffer.AsSpan(0, r.Count));
                // Checked after each chunk, so a message past 8 MiB ends the connection before it
                // is complete.
                if (message.WrittenCount > 8 * 1024 * 1024) throw new WebSocketException("message too large");
            } while (!r.EndOfMessage);
            try
            {
                // Gets a view of the reused buffer, so anything kept beyond this call has to be
                // copied out, as GetString and GetRawText do.
                Dispatch(message.WrittenMemory, resumeWaiter);
            }
            catch (JsonException e)
            {
                // A message that is not valid JSON is skipped and the connection stays open.
                Log("unreadable message from the backend: " + e.Message);
            }
        }
    }

    void Dispatch(ReadOnlyMemory<byte> utf8, Func<int, TaskCompletionSource<bool>?> resumeWaiter)
    {
        using var doc = JsonDocument.Parse(utf8);
        var root = doc.RootElement;
        var type = root.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // A missing or unusable id becomes -1, which matches no request because ids start at 1.
        int id = root.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.Number && idEl.TryGetInt32(out var i) ? i : -1;
        string? error = root.TryGetProperty("error", out var err) ? err.GetRawText() : null;
        switch (type)
        {
            case "available":
                // Only false has an effect; availability turns true again through a new connection
                // in RunConnectionAsync.
                if (root.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.False)
                {
                    Log("the backend is going away");
                    RaiseAvailability(false);
                }
                break;
            case "terminated":
                // Cleared right away on the network side, so IsAuthenticated is already false when
                // Pump delivers the notice.
                _session = null;
                var msg = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
                _callbacks.Enqueue(() => SessionTerminated?.Invoke(msg));
                break;
            case "msg":
                if (root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
                {
                    var message = new ScriptMessage(data.GetRawText());
                    _callbacks.Enqueue(() => ScriptMessageReceived?.Invoke(message));
                }
                break;
            case "matchFound":
            case "matchNotFound":
                if (root.TryGetProperty("data", out var md) && md.ValueKind == JsonValueKind.Object)
                {
                    var json = md.GetRawText();
                    if (type == "matchFound") _callbacks.Enqueue(() => MatchFound?.Invoke(json));
                    else _callbacks.Enqueue(() => MatchNotFound?.Invoke(json));
                }
                break;
            case "resume":
                // The waiter is null unless the id is that of the resume now awaited, so a stray
                // answer is ignored.
                resumeWaiter(id)?.TrySetResult(error == null);
                break;
            case "error":
                Log("the backend could not read a message: " + error);
                break;
            default:
                // Answers are matched by id alone, whatever their type. One that comes after its
                // request timed out finds no entry and is dropped.
                if (_pending.TryRemove(id, out var p)) p.Complete(root, error);
                break;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the cancel, so that new requests and Start throw from here on.
        _disposed = true;
        _stop.Cancel();
        // Waits at most two seconds for the loop. Its awaits do not return to the calling thread,
        // so blocking that thread here does not hold them up. Requests still pending are not
        // completed.
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
