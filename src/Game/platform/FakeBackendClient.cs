/*
 * Answers backend requests inside the process. A request method that has an On... delegate calls
 * it at once, on the caller's thread, and queues only the delivery of the reply; Pump then runs
 * the queue. IsAvailable and IsAuthenticated therefore change before the game hears of it through
 * a callback or event. Events and matchmaking reach their delegates only after a sign-in without
 * errors. A request made from inside a callback gets its answer at the following Pump, since a
 * step runs only what was queued when it began.
 */
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Platform;

/// <summary>An in-process backend for game tests: the test answers requests, pushes script messages and
/// raises notices; like the real client, everything reaches the game only through <see cref="Pump"/>.</summary>
public sealed class FakeBackendClient : IBackendClient
{
    public sealed record SentEvent(string Key, IReadOnlyList<BackendAttribute> Attributes, string? RequestId);

    /// <summary>
    /// A handler that throws is written to the trace and the next one runs, so an assertion failing
    /// inside a callback does not come out of Pump.
    /// </summary>
    readonly CallbackQueue _callbacks = new(CallbackFailure.RunNext, line => System.Diagnostics.Trace.WriteLine("fake backend: " + line));
    Action<bool>? _availability;
    /// <summary>
    /// False until the first SetAvailable, so that an early subscriber is not told "unavailable"
    /// before any state has been announced.
    /// </summary>
    bool _availabilityKnown;

    /// <summary>Answers an event request; the default answers every key with an error.</summary>
    public Func<SentEvent, BackendReply> OnEvent { get; set; } = _ => new BackendReply { ErrorsJson = """{"error":"UNKNOWN_EVENT"}""" };

    public Func<AuthReply> OnDeviceAuthenticate { get; set; } =
        () => new AuthReply { NewPlayer = false, DisplayName = "Guest", UserId = "p-test", ScriptDataJson = "{}" };

    public Func<string, AuthReply> OnSocialConnect { get; set; } =
        _ => new AuthReply { NewPlayer = false, DisplayName = "Social", UserId = "p-social", ScriptDataJson = "{}" };

    /// <summary>Every event request the game sent, in order.</summary>
    public List<SentEvent> Sent { get; } = new();

    public List<string> PushRegistrations { get; } = new();

    public sealed record SentMatchmaking(string MatchShortCode, long Skill, string? MatchGroup, string? MatchDataJson,
        string? ParticipantDataJson, string? Action);

    /// <summary>Every matchmaking request the game sent, in order.</summary>
    public List<SentMatchmaking> SentMatchmakingRequests { get; } = new();

    /// <summary>Answers a matchmaking request; the default takes every request.</summary>
    public Func<SentMatchmaking, BackendReply> OnMatchmaking { get; set; } = _ => new BackendReply { ScriptDataJson = "{}" };

    public bool IsAvailable { get; private set; }
    public bool IsAuthenticated { get; private set; }

    /// <summary>
    /// A handler added after the state is known gets that state replayed at the next Pump, as it
    /// was when subscribing. One added between SetAvailable(true) and Pump hears true twice: from
    /// the queued announcement, which reads the handler list only when it runs, and from its own
    /// replay.
    /// </summary>
    public event Action<bool> Availability
    {
        add
        {
            _availability += value;
            if (_availabilityKnown)
            {
                bool now = IsAvailable;
                _callbacks.Enqueue(() => value(now));
            }
        }
        remove => _availability -= value;
    }

    public event Action<string>? SessionTerminated;
    public event Action<ScriptMessage>? ScriptMessageReceived;
    public event Action<string>? MatchFound;
    public event Action<string>? MatchNotFound;

    /// <summary>
    /// The event is read when the queue runs, so a handler added after the push but before Pump
    /// still gets it; with no handler by then, the message is lost.
    /// </summary>
    public void PushMatchFound(string json) => _callbacks.Enqueue(() => MatchFound?.Invoke(json));
    public void PushMatchNotFound(string json) => _callbacks.Enqueue(() => MatchNotFound?.Invoke(json));

    public void MatchmakingRequest(string matchShortCode, long skill, string? matchGroup, string? matchDataJson,
        string? participantDataJson, string? action, Action<BackendReply> callback)
    {
        var m = new SentMatchmaking(matchShortCode, skill, matchGroup, matchDataJson, participantDataJson, action);
        SentMatchmakingRequests.Add(m);
        // Without a sign-in the delegate is not asked, yet the request is already recorded above.
        var reply = IsAuthenticated ? OnMatchmaking(m) : new BackendReply { ErrorsJson = """{"authentication":"NOTAUTHORIZED"}""" };
        _callbacks.Enqueue(() => callback(reply));
    }

    /// <summary>Becomes available at the next pump.</summary>
    public void Start() => SetAvailable(true);

    public void SetAvailable(bool available)
    {
        IsAvailable = available;
        _availabilityKnown = true;
        // Captures the argument, not the property: SetAvailable(true) then SetAvailable(false)
        // before one Pump delivers true, then false, while IsAvailable reads false during both.
        _callbacks.Enqueue(() => _availability?.Invoke(available));
    }

    public void TerminateSession(string message = "")
    {
        IsAuthenticated = false;
        _callbacks.Enqueue(() => SessionTerminated?.Invoke(message));
    }

    public void PushScriptMessage(string envelopeJson)
    {
        var m = new ScriptMessage(envelopeJson);
        _callbacks.Enqueue(() => ScriptMessageReceived?.Invoke(m));
    }

    public void DeviceAuthenticate(IReadOnlyList<BackendAttribute> scriptData, Action<AuthReply> callback)
    {
        var reply = OnDeviceAuthenticate();
        // A reply with errors leaves the flag as it was, so a failed attempt does not end an
        // earlier sign-in.
        if (!reply.HasErrors) IsAuthenticated = true;
        _callbacks.Enqueue(() => callback(reply));
    }

    public void SocialConnect(string accessToken, IReadOnlyList<BackendAttribute> scriptData, bool doNotLinkToCurrentPlayer,
        bool switchIfPossible, Action<AuthReply> callback)
    {
        var reply = OnSocialConnect(accessToken);
        if (!reply.HasErrors) IsAuthenticated = true;
        _callbacks.Enqueue(() => callback(reply));
    }

    public void SendEvent(string eventKey, IReadOnlyList<BackendAttribute> attributes, string? requestId, Action<BackendReply> callback)
    {
        // Copies the attributes so that Sent keeps them as they were at the call, even if the
        // caller reuses its list.
        var e = new SentEvent(eventKey, attributes.ToArray(), requestId);
        Sent.Add(e);
        var reply = IsAuthenticated ? OnEvent(e) : new BackendReply { ErrorsJson = """{"authentication":"NOTAUTHORIZED"}""" };
        _callbacks.Enqueue(() => callback(reply));
    }

    public void RegisterPush(string pushId, string deviceOs, Action<BackendReply>? callback)
    {
        PushRegistrations.Add(pushId);
        if (callback != null) _callbacks.Enqueue(() => callback(new BackendReply { ScriptDataJson = "{}" }));
    }

    /// <summary>
    /// Replies the same with or without a sign-in, and with "p-test" even after a social sign-in,
    /// whose default user is "p-social".
    /// </summary>
    public void AccountDetails(Action<BackendReply> callback)
        => _callbacks.Enqueue(() => callback(new BackendReply { ScriptDataJson = "{\"userId\":\"p-test\"}" }));

    /// <summary>
    /// Ends only the sign-in: availability, the recorded requests and replies already queued stay,
    /// so those replies still arrive at the next Pump.
    /// </summary>
    public void Reset() => IsAuthenticated = false;

    public void Pump() => _callbacks.Run();

    public void Dispose() { }
}
