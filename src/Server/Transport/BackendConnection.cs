/*
 * Serves one client's WebSocket from the first availability message to the close message. RunAsync
 * drives a receive loop that assembles each message and hands it to HandleAsync, which charges the
 * request allowance, parses, and dispatches by type; replies and pushes all go through Enqueue and
 * leave by a single PumpAsync. The receive loop awaits every handler, while events run on and
 * answer later, so the session, the queue and the counters around it are reached from several
 * threads. However the loop ends, RunAsync unregisters the session, logs a summary and lets
 * FinishAsync drain the queue before closing.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Collections.Concurrent;
using System.Diagnostics;
using CardTable.Server.Events;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Transport;

/// <summary>One backend client's WebSocket: reads its messages, answers them, and carries the
/// messages pushed to its player. Sign-in messages are handled in arrival order before the next
/// message is read; event requests go to the player's unit and are answered when done.
/// The request allowance is taken before a message is read, and malformed messages are counted, not logged one
/// by one: a connection that keeps sending them is closed, with one line about it.</summary>
public sealed class BackendConnection : IClientChannel
{
    const int MaxQueuedFrames = 4096;
    const int SmallBuffer = 4096;

    readonly WebSocket _ws;
    readonly BackendCore _core;
    /// <summary>A message waiting to go out; a pooled one is given back to the pool once sent (or dropped).</summary>
    readonly record struct OutFrame(byte[] Bytes, int Length, bool Pooled);

    readonly ConcurrentQueue<OutFrame> _out = new();
    readonly CancellationTokenSource _closing = new();
    /// <summary>
    /// Continuations run asynchronously so that the rest of FinishAsync does not execute inside the
    /// pump that completes this.
    /// </summary>
    readonly TaskCompletionSource _flushed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Names the connection in the log and is its allowance key while nobody is signed in: "conn:"
    /// and 16 hex digits from 8 random bytes.
    /// </summary>
    readonly string _connectionKey = "conn:" + Tokens.NewId("", 8);
    /// <summary>
    /// Frames waiting in _out, raised before a frame is enqueued and lowered once it is dequeued,
    /// so it may briefly run ahead of the queue.
    /// </summary>
    int _queued;
    /// <summary>
    /// 1 while a pump owns the sending side; whoever swaps it from 0 to 1 must run PumpAsync.
    /// </summary>
    int _sending;
    /// <summary>
    /// Set to 1 when finishing or after a failed send; from then on Enqueue refuses frames.
    /// </summary>
    int _outputEnded;
    int _inFlight;
    int _closeStarted;
    int _malformed;
    int _throttled;
    string? _lastMalformed;
    /// <summary>
    /// The last user signed in here. It outlives sign-out, so the closing summary can still name
    /// them.
    /// </summary>
    string? _signedInAs;
    CancellationToken _sendToken;
    WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    /// <summary>
    /// Volatile because EndSession and SessionHash can be used from threads other than the one
    /// handling messages.
    /// </summary>
    volatile SessionInfo? _session;

    public BackendConnection(WebSocket ws, BackendCore core)
    {
        _ws = ws;
        _core = core;
    }

    public string? SessionHash => _session?.SessionHash;

    /// <summary>Queues one message. When no send is under way it goes out at once on the calling thread; a send
    /// that cannot finish at once goes on by itself, and messages queued meanwhile follow it in order.</summary>
    public bool Send(byte[] frame) => Enqueue(new OutFrame(frame, frame.Length, false));

    /// <summary>Sends the answer to one of the client's messages, built in a pooled buffer.</summary>
    void SendReply(string type, int id, string json, bool isError)
    {
        var (bytes, length) = BackendProtocol.RentReply(type, id, json, isError);
        Enqueue(new OutFrame(bytes, length, true));
    }

    /// <summary>
    /// Takes over the frame: a pooled buffer goes back here if refused, otherwise in the pump. True
    /// means queued, not delivered.
    /// </summary>
    bool Enqueue(OutFrame frame)
    {
        bool taken = Volatile.Read(ref _outputEnded) == 0;
        // The count is raised only while output is open, so each refusal here undoes exactly one
        // increment. With 4096 frames waiting, the next one makes 4097 and is turned away.
        if (taken && Interlocked.Increment(ref _queued) > MaxQueuedFrames)
        {
            Interlocked.Decrement(ref _queued);
            _core.Log(LogLevel.Warning, $"{_connectionKey}: the client does not read its messages; closing it");
            // Cancels the token that both the receive loop and the sends use, which ends RunAsync
            // even while a send is stuck.
            _closing.Cancel();
            taken = false;
        }
        if (!taken)
        {
            if (frame.Pooled) ArrayPool<byte>.Shared.Return(frame.Bytes);
            return false;
        }
        _out.Enqueue(frame);
        // Only the winner of this swap starts a pump; otherwise the running pump picks the frame
        // up. The pump runs on this thread until a send has to wait.
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = PumpAsync();
        return true;
    }

    /// <summary>The one sender of this socket at a time: writes the queue out. Once the output has ended and the
    /// queue is empty it marks the output flushed.</summary>
    async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (_out.TryDequeue(out var frame))
                {
                    Interlocked.Decrement(ref _queued);
                    try
                    {
                        if (_ws.State != WebSocketState.Open) throw new WebSocketException("the socket is not open");
                        var sent = _ws.SendAsync(frame.Bytes.AsMemory(0, frame.Length), WebSocketMessageType.Text, true, _sendToken);
                        // A send that completed at once needs no await, so the pump goes straight
                        // to the next frame.
                        if (!sent.IsCompletedSuccessfully) await sent.ConfigureAwait(false);
                    }
                    finally
                    {
                        // The socket reads from the buffer until the send is over, so it may go
                        // back to the pool only here, on success or failure.
                        if (frame.Pooled) ArrayPool<byte>.Shared.Return(frame.Bytes);
                    }
                }
                Volatile.Write(ref _sending, 0);
                // A frame queued after the last dequeue but before the release above found
                // _sending at 1 and started no pump. Looking again after the release catches it;
                // losing the swap means another pump has taken over.
                if (_out.IsEmpty || Interlocked.CompareExchange(ref _sending, 1, 0) != 0)
                {
                    if (Volatile.Read(ref _outputEnded) != 0 && _out.IsEmpty) _flushed.TrySetResult();
                    return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // _sending stays at 1 on this path, so no further pump starts on the broken socket.
            // The queue is emptied here to give pooled buffers back.
            Interlocked.Exchange(ref _outputEnded, 1);
            while (_out.TryDequeue(out var dropped))
            {
                Interlocked.Decrement(ref _queued);
                if (dropped.Pooled) ArrayPool<byte>.Shared.Return(dropped.Bytes);
            }
            // Nothing more can be sent, so FinishAsync is released now instead of waiting out its
            // time limit.
            _flushed.TrySetResult();
        }
    }

    /// <summary>
    /// Ends the sign-in but not the connection: the socket stays open, and the client may sign in
    /// again on it. Without a session it does nothing.
    /// </summary>
    public void EndSession(string message)
    {
        var s = _session;
        if (s == null) return;
        _session = null;
        _core.Hub.Unregister(s.PlayerId, this);
        Send(BackendProtocol.Terminated(message));
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        // Either the server stopping or this connection's own _closing ends reading and sending.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _closing.Token);
        // Must be set before the first Send, because the pump passes it to every socket write.
        _sendToken = linked.Token;
        Send(BackendProtocol.Available(true));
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
            // Read afresh, since sign-in, sign-out or EndSession may have changed it;
            // unregistering stops the hub from holding a finished connection.
            var s = _session;
            if (s != null) _core.Hub.Unregister(s.PlayerId, this);
            _core.ForgetLimiter(_connectionKey);
            LogSummary();
            await FinishAsync(_closeStatus, _closeStatus == WebSocketCloseStatus.PolicyViolation ? "malformed messages" : "bye").ConfigureAwait(false);
        }
    }

    /// <summary>Says the server is going away, then closes the socket.</summary>
    public Task CloseAsync()
    {
        Send(BackendProtocol.Available(false));
        return FinishAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
    }

    /// <summary>Sends what is queued, then the close message (once, after the last send).</summary>
    async Task FinishAsync(WebSocketCloseStatus status, string reason)
    {
        Interlocked.Exchange(ref _outputEnded, 1);
        // Only a pump marks the output flushed, so one is started even when the queue is empty. A
        // pump already running sees _outputEnded when it runs dry.
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = PumpAsync();
        try
        {
            // A client that reads slowly can delay the close by two seconds at most; a timeout is
            // swallowed and the close goes ahead.
            await _flushed.Task.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
        // RunAsync and CloseAsync can both arrive here; the first sends its status and the other
        // leaves.
        if (Interlocked.Exchange(ref _closeStarted, 1) != 0) return;
        try
        {
            // CloseReceived is included so that a close begun by the client gets its answer.
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseOutputAsync(status, reason, t.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Messages are read into a small buffer, grown for a larger message (up to the limit) and given back
    /// after it, so that an idle connection holds little.</summary>
    async Task ReceiveLoopAsync(CancellationToken ct)
    {
        int max = _core.Options.MaxMessageBytes;
        // The one byte beyond the limit tells a full message from an oversized one. With a limit
        // of 100, a message of 100 bytes passes, while reading a 101st marks it too big.
        int small = Math.Min(SmallBuffer, max + 1);
        var buffer = ArrayPool<byte>.Shared.Rent(small);
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                int length = 0;
                ValueWebSocketReceiveResult r = default;
                bool tooBig = false, read = false;
                do
                {
                    if (length >= max)
                    {
                        tooBig = true;
                        break;
                    }
                    // Doubles from the current size, for example 4096 to 8192, but never asks for
                    // more than the limit plus one.
                    if (length == buffer.Length) buffer = Grow(buffer, length, Math.Min(buffer.Length * 2, max + 1));
                    // The pool may hand out a larger array than requested, so the window is capped
                    // by the limit and not by the array's length alone.
                    r = await _ws.ReceiveAsync(buffer.AsMemory(length, Math.Min(buffer.Length, max + 1) - length), ct).ConfigureAwait(false);
                    read = true;
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    length += r.Count;
                    if (length > max) { tooBig = true; break; }
                } while (!r.EndOfMessage);
                if (!read) return;

                if (tooBig)
                {
                    _core.Log(LogLevel.Warning, $"{_connectionKey}: a message above the size limit; closing it");
                    _closeStatus = WebSocketCloseStatus.MessageTooBig;
                    return;
                }
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    Malformed("a binary message");
                    Send(BackendProtocol.Refusal(null, null, Errors.Invalid("messages are JSON text")));
                }
                else
                {
                    // Awaited before the next read, which keeps sign-ins in order. The buffer is
                    // reused afterwards, so work that outlives the call must not refer to this
                    // memory.
                    await HandleAsync(buffer.AsMemory(0, length), Stopwatch.GetTimestamp()).ConfigureAwait(false);
                }
                if (buffer.Length > small)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(small);
                }
                // Checked after the refusal was queued, so the client still gets that answer. With
                // a limit of 5, the sixth malformed message closes the connection.
                if (_malformed > _core.Options.MaxMalformedMessages)
                {
                    _closeStatus = WebSocketCloseStatus.PolicyViolation;
                    return;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Gives the old buffer back to the pool, so the caller must go on with the returned one only.
    /// </summary>
    static byte[] Grow(byte[] buffer, int length, int size)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    /// <summary>Counts a malformed message; the count and the last reason are logged when the connection ends.</summary>
    void Malformed(string reason)
    {
        // A plain increment is enough: only the receive path counts, one message at a time, and
        // the summary is written after the loop.
        _malformed++;
        _lastMalformed = reason;
        _core.Log(LogLevel.Debug, $"{_connectionKey}: malformed message: {reason}");
    }

    void LogSummary()
    {
        // A connection with nothing malformed or throttled leaves no summary line.
        if (_malformed == 0 && _throttled == 0) return;
        var who = _signedInAs ?? "never signed in";
        var end = _closeStatus == WebSocketCloseStatus.PolicyViolation ? "closed after" : "ended with";
        var malformed = _malformed == 0 ? "no malformed messages" : $"{_malformed} malformed message(s), the last: {_lastMalformed}";
        _core.Log(_malformed > 0 ? LogLevel.Warning : LogLevel.Information,
            $"{_connectionKey} ({who}) {end} {malformed}; {_throttled} request(s) throttled");
    }

    async Task HandleAsync(ReadOnlyMemory<byte> utf8, long received)
    {
        // One snapshot serves the whole message, so an EndSession meanwhile cannot turn it null
        // halfway through.
        var session = _session;
        // Signed-in requests are charged to the session, others to the connection, so the
        // allowance in use changes at sign-in and sign-out.
        if (!_core.TryTakeRequest(session?.SessionHash ?? _connectionKey))
        {
            // Past the allowance only the kind and id are read, to answer; a sign-out is still taken.
            if (!BackendProtocol.TryReadHead(utf8.Span, out var kind, out var headId))
            {
                Malformed("message is not JSON");
                Send(BackendProtocol.Refusal(null, null, Errors.Throttled));
                return;
            }
            if (kind != "signout")
            {
                // A head without a known type counts towards closing the connection; a well-formed
                // request over the allowance only counts as throttled.
                if (kind == null) Malformed("unknown message type");
                else _throttled++;
                Send(BackendProtocol.Refusal(kind, headId, Errors.Throttled));
                return;
            }
        }

        ClientMessage m;
        try
        {
            m = BackendProtocol.Parse(utf8);
        }
        catch (ProtocolException e)
        {
            Malformed(e.Message);
            Send(BackendProtocol.Refusal(e.Type, e.Id, Errors.Invalid(e.Message)));
            return;
        }

        try
        {
            switch (m.Type)
            {
                case "auth":
                    await SignInAsync(m, _core.DeviceSignInAsync(m.Device!, m.ScriptData!)).ConfigureAwait(false);
                    break;
                case "social":
                    await SignInAsync(m, _core.SocialSignInAsync(m.AccessToken!, m.Device, m.ScriptData!)).ConfigureAwait(false);
                    break;
                case "resume":
                    await ResumeAsync(m).ConfigureAwait(false);
                    break;
                case "signout":
                    // Sign-out is never acknowledged, and without a session it is ignored. The
                    // session is cleared and unregistered before the await, so pushes stop first.
                    if (session != null)
                    {
                        _session = null;
                        _core.Hub.Unregister(session.PlayerId, this);
                        await _core.SignOutAsync(session).ConfigureAwait(false);
                    }
                    break;
                case "push":
                    if (session == null) { SendReply("push", m.Id, Errors.NotAuthorized, true); break; }
                    await _core.RegisterPushAsync(session, m.PushId!, m.DeviceOs!).ConfigureAwait(false);
                    SendReply("push", m.Id, "{}", false);
                    break;
                case "account":
                    if (session == null) { SendReply("account", m.Id, Errors.NotAuthorized, true); break; }
                    var details = await _core.AccountDetailsAsync(session).ConfigureAwait(false);
                    // The error flag is derived from the text: details that begin with the
                    // "authentication" property are sent as an error.
                    SendReply("account", m.Id, details, details.StartsWith("{\"authentication\"", StringComparison.Ordinal));
                    break;
                case "event":
                    // Not awaited, so the next message can be read while the event runs.
                    StartEvent(m, session, received);
                    break;
                case "match":
                    if (session == null) { SendReply("match", m.Id, Errors.NotAuthorized, true); break; }
                    var (matchJson, matchError) = await _core.Realtime.MatchmakingAsync(session, m.Match!).ConfigureAwait(false);
                    SendReply("match", m.Id, matchJson, matchError);
                    break;
            }
        }
        catch (Exception e)
        {
            // A failing handler costs one error answer, not the connection. Events are answered
            // under the type "reply", hence the mapping below.
            _core.Log(LogLevel.Error, $"{m.Type} failed: {e.GetType().Name}: {e.Message}");
            SendReply(m.Type == "event" ? "reply" : m.Type, m.Id, Errors.ServerError, true);
        }
    }

    void StartEvent(ClientMessage m, SessionInfo? session, long received)
    {
        if (session == null)
        {
            SendReply("reply", m.Id, Errors.NotAuthorized, true);
            return;
        }
        // Counts this event first and takes it back if over. With a limit of 4 and four running,
        // the fifth makes 5 and is refused.
        if (Interlocked.Increment(ref _inFlight) > _core.Options.MaxInFlightPerConnection)
        {
            Interlocked.Decrement(ref _inFlight);
            SendReply("reply", m.Id, Errors.Throttled, true);
            return;
        }
        int id = m.Id;
        var task = _core.HandleEventAsync(session, m.Key!, m.RequestId, m.Attributes!,
            (json, isError) =>
            {
                SendReply("reply", id, json, isError);
                _core.RequestTimes.Since(received);
            });
        // Runs whether the event succeeded or faulted, so its place is freed either way; a faulted
        // one is also logged and answered with a server error.
        _ = task.ContinueWith(t =>
        {
            Interlocked.Decrement(ref _inFlight);
            if (t.IsFaulted)
            {
                _core.Log(LogLevel.Error, $"event {m.Key} failed: {t.Exception!.GetBaseException().Message}");
                SendReply("reply", id, Errors.ServerError, true);
            }
        }, TaskScheduler.Default);
    }

    async Task SignInAsync(ClientMessage m, Task<AuthOutcome> signIn)
    {
        var outcome = await signIn.ConfigureAwait(false);
        // A failed sign-in leaves an existing session on this connection untouched.
        if (outcome.ErrorJson != null)
        {
            SendReply(m.Type, m.Id, outcome.ErrorJson, true);
            return;
        }
        var old = _session;
        // The previous player is unregistered first, so the connection is not left receiving
        // pushes for two players.
        if (old != null) _core.Hub.Unregister(old.PlayerId, this);
        _session = outcome.Session;
        _signedInAs = outcome.UserId;
        _core.Hub.Register(outcome.Session!.PlayerId, this);
        Send(BackendProtocol.Write(w =>
        {
            w.WriteString("t", m.Type);
            w.WriteNumber("id", m.Id);
            w.WriteBoolean("newPlayer", outcome.NewPlayer);
            w.WriteString("displayName", outcome.DisplayName);
            w.WriteString("userId", outcome.UserId);
            w.WriteString("session", outcome.SessionToken);
            w.WritePropertyName("scriptData");
            // Already JSON text, so it is embedded as a value and not quoted as a string.
            w.WriteRawValue(outcome.ScriptDataJson);
        }));
        // Comes after the reply was queued, so whatever this and the call below push to this
        // connection follows the reply.
        _core.Realtime.PlayerSignedIn(outcome.Session.PlayerId);
        long playerId = outcome.Session.PlayerId;
        // Left running so that reading can continue; the continuation exists only to log a
        // failure.
        _ = _core.PlayerSignedInAsync(playerId).ContinueWith(t =>
            _core.Log(LogLevel.Error, $"sign-in messages of player {playerId} failed: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Swaps sessions as SignInAsync does, but answers with the user id alone and does not start
    /// PlayerSignedInAsync. An unknown session is refused and the current one kept.
    /// </summary>
    async Task ResumeAsync(ClientMessage m)
    {
        var s = await _core.ResumeAsync(m.Session!).ConfigureAwait(false);
        if (s == null)
        {
            _core.Log(LogLevel.Debug, "resume with an unknown or expired session");
            SendReply("resume", m.Id, Errors.NotAuthorized, true);
            return;
        }
        var old = _session;
        if (old != null) _core.Hub.Unregister(old.PlayerId, this);
        _session = s;
        _signedInAs = s.UserId;
        _core.Hub.Register(s.PlayerId, this);
        Send(BackendProtocol.Write(w =>
        {
            w.WriteString("t", "resume");
            w.WriteNumber("id", m.Id);
            w.WriteString("userId", s.UserId);
        }));
        _core.Realtime.PlayerSignedIn(s.PlayerId);
    }
}
