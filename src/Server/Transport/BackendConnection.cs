using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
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

    readonly WebSocket _ws;
    readonly BackendCore _core;
    readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _closing = new();
    readonly string _connectionKey = "conn:" + Tokens.NewId("", 8);
    int _queued;
    int _inFlight;
    int _closeStarted;
    int _malformed;
    int _throttled;
    string? _lastMalformed;
    string? _signedInAs;
    Task _sender = Task.CompletedTask;
    WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    volatile SessionInfo? _session;

    public BackendConnection(WebSocket ws, BackendCore core)
    {
        _ws = ws;
        _core = core;
    }

    public string? SessionHash => _session?.SessionHash;

    public bool Send(byte[] frame)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueuedFrames)
        {
            Interlocked.Decrement(ref _queued);
            _core.Log(LogLevel.Warning, $"{_connectionKey}: the client does not read its messages; closing it");
            _closing.Cancel();
            return false;
        }
        if (_out.Writer.TryWrite(frame)) return true;
        Interlocked.Decrement(ref _queued);
        return false;
    }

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
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _closing.Token);
        _sender = SendLoopAsync(linked.Token);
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
        _out.Writer.TryComplete();
        try
        {
            await _sender.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
        if (Interlocked.Exchange(ref _closeStarted, 1) != 0) return;
        try
        {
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

    async Task SendLoopAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in _out.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                Interlocked.Decrement(ref _queued);
                if (_ws.State != WebSocketState.Open) break;
                await _ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
        }
    }

    async Task ReceiveLoopAsync(CancellationToken ct)
    {
        int max = _core.Options.MaxMessageBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(max + 1);
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                int length = 0;
                WebSocketReceiveResult? r = null;
                bool tooBig = false;
                do
                {
                    if (length >= max)
                    {
                        tooBig = true;
                        break;
                    }
                    r = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, length, max + 1 - length), ct).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    length += r.Count;
                    if (length > max) { tooBig = true; break; }
                } while (!r.EndOfMessage);
                if (r == null) return;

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
                    await HandleAsync(buffer.AsMemory(0, length)).ConfigureAwait(false);
                }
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

    /// <summary>Counts a malformed message; the count and the last reason are logged when the connection ends.</summary>
    void Malformed(string reason)
    {
        _malformed++;
        _lastMalformed = reason;
        _core.Log(LogLevel.Debug, $"{_connectionKey}: malformed message: {reason}");
    }

    void LogSummary()
    {
        if (_malformed == 0 && _throttled == 0) return;
        var who = _signedInAs ?? "never signed in";
        var end = _closeStatus == WebSocketCloseStatus.PolicyViolation ? "closed after" : "ended with";
        var malformed = _malformed == 0 ? "no malformed messages" : $"{_malformed} malformed message(s), the last: {_lastMalformed}";
        _core.Log(_malformed > 0 ? LogLevel.Warning : LogLevel.Information,
            $"{_connectionKey} ({who}) {end} {malformed}; {_throttled} request(s) throttled");
    }

    async Task HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        var session = _session;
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
                if (kind == null) Malformed("unknown message type");
                else _throttled++;
                Send(BackendProtocol.Refusal(kind, headId, Errors.Throttled));
                return;
            }
        }

        ClientMessage m;
        try
        {
            m = BackendProtocol.Parse(utf8.Span);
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
                    if (session != null)
                    {
                        _session = null;
                        _core.Hub.Unregister(session.PlayerId, this);
                        await _core.SignOutAsync(session).ConfigureAwait(false);
                    }
                    break;
                case "push":
                    if (session == null) { Send(BackendProtocol.Reply("push", m.Id, Errors.NotAuthorized, true)); break; }
                    await _core.RegisterPushAsync(session, m.PushId!, m.DeviceOs!).ConfigureAwait(false);
                    Send(BackendProtocol.Reply("push", m.Id, "{}", false));
                    break;
                case "account":
                    if (session == null) { Send(BackendProtocol.Reply("account", m.Id, Errors.NotAuthorized, true)); break; }
                    var details = await _core.AccountDetailsAsync(session).ConfigureAwait(false);
                    Send(BackendProtocol.Reply("account", m.Id, details, details.StartsWith("{\"authentication\"", StringComparison.Ordinal)));
                    break;
                case "event":
                    StartEvent(m, session);
                    break;
                case "match":
                    if (session == null) { Send(BackendProtocol.Reply("match", m.Id, Errors.NotAuthorized, true)); break; }
                    var (matchJson, matchError) = await _core.Realtime.MatchmakingAsync(session, m.Match!).ConfigureAwait(false);
                    Send(BackendProtocol.Reply("match", m.Id, matchJson, matchError));
                    break;
            }
        }
        catch (Exception e)
        {
            _core.Log(LogLevel.Error, $"{m.Type} failed: {e.GetType().Name}: {e.Message}");
            Send(BackendProtocol.Reply(m.Type == "event" ? "reply" : m.Type, m.Id, Errors.ServerError, true));
        }
    }

    void StartEvent(ClientMessage m, SessionInfo? session)
    {
        if (session == null)
        {
            Send(BackendProtocol.Reply("reply", m.Id, Errors.NotAuthorized, true));
            return;
        }
        if (Interlocked.Increment(ref _inFlight) > _core.Options.MaxInFlightPerConnection)
        {
            Interlocked.Decrement(ref _inFlight);
            Send(BackendProtocol.Reply("reply", m.Id, Errors.Throttled, true));
            return;
        }
        int id = m.Id;
        var task = _core.HandleEventAsync(session, m.Key!, m.RequestId, m.Attributes!,
            (json, isError) => Send(BackendProtocol.Reply("reply", id, json, isError)));
        _ = task.ContinueWith(t =>
        {
            Interlocked.Decrement(ref _inFlight);
            if (t.IsFaulted)
            {
                _core.Log(LogLevel.Error, $"event {m.Key} failed: {t.Exception!.GetBaseException().Message}");
                Send(BackendProtocol.Reply("reply", id, Errors.ServerError, true));
            }
        }, TaskScheduler.Default);
    }

    async Task SignInAsync(ClientMessage m, Task<AuthOutcome> signIn)
    {
        var outcome = await signIn.ConfigureAwait(false);
        if (outcome.ErrorJson != null)
        {
            Send(BackendProtocol.Reply(m.Type, m.Id, outcome.ErrorJson, true));
            return;
        }
        var old = _session;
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
            w.WriteRawValue(outcome.ScriptDataJson);
        }));
        _core.Realtime.PlayerSignedIn(outcome.Session.PlayerId);
        long playerId = outcome.Session.PlayerId;
        _ = _core.PlayerSignedInAsync(playerId).ContinueWith(t =>
            _core.Log(LogLevel.Error, $"sign-in messages of player {playerId} failed: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    async Task ResumeAsync(ClientMessage m)
    {
        var s = await _core.ResumeAsync(m.Session!).ConfigureAwait(false);
        if (s == null)
        {
            _core.Log(LogLevel.Debug, "resume with an unknown or expired session");
            Send(BackendProtocol.Reply("resume", m.Id, Errors.NotAuthorized, true));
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
