/*
 * Lets client code run without a network or server. PassingProbe returns fetches that are already
 * complete, and PumpedBackend answers events through the subclass's Answer method. SendEvent works
 * out the reply at once but only queues the callback, and Pump later runs it on the thread that
 * calls Pump.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Wire;

namespace CardTable.Bench;

/// <summary>A connectivity probe that always finds the network.</summary>
sealed class PassingProbe : IWebFetcher
{
    public WebFetch Fetch(string? address)
    {
        var f = new WebFetch();
        f.Complete(null);
        return f;
    }
}

/// <summary>A signed-in backend whose event replies are handed over at the next pump; everything else it is asked
/// does nothing.</summary>
abstract class PumpedBackend : IBackendClient
{
    /// <summary>
    /// Has no lock, so SendEvent and Pump must be called from one thread.
    /// </summary>
    readonly Queue<Action> _queue = new();

    public bool IsAvailable => true;
    public bool IsAuthenticated => true;
    /// <summary>
    /// The empty accessors drop every handler, so subscribing is allowed but none of these events
    /// is ever raised.
    /// </summary>
    public event Action<bool> Availability { add { } remove { } }
    public event Action<string> SessionTerminated { add { } remove { } }
    public event Action<ScriptMessage> ScriptMessageReceived { add { } remove { } }
    public event Action<string> MatchFound { add { } remove { } }
    public event Action<string> MatchNotFound { add { } remove { } }
    public void Start() { }
    public void DeviceAuthenticate(IReadOnlyList<BackendAttribute> scriptData, Action<AuthReply> callback) { }
    public void SocialConnect(string accessToken, IReadOnlyList<BackendAttribute> scriptData, bool doNotLinkToCurrentPlayer,
        bool switchIfPossible, Action<AuthReply> callback) { }
    public void RegisterPush(string pushId, string deviceOs, Action<BackendReply>? callback) { }
    public void AccountDetails(Action<BackendReply> callback) { }
    public void MatchmakingRequest(string matchShortCode, long skill, string? matchGroup, string? matchDataJson,
        string? participantDataJson, string? action, Action<BackendReply> callback) { }
    public void Reset() { }
    public void Dispose() { }

    public void Pump()
    {
        // The count is taken once, so an event sent from inside a callback waits for the next
        // pump; otherwise a callback that always sends again would keep this loop running for
        // ever. TryDequeue covers a callback that pumps and empties the queue itself.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var a); n--) a();
    }

    public void SendEvent(string eventKey, IReadOnlyList<BackendAttribute> attributes, string? requestId, Action<BackendReply> callback)
    {
        var reply = Answer(eventKey, attributes);
        _queue.Enqueue(() => callback(reply));
    }

    /// <summary>The reply to an event request.</summary>
    protected abstract BackendReply Answer(string eventKey, IReadOnlyList<BackendAttribute> attributes);
}
