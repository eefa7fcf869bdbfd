/*
 * Replaces the game's outside services with in-memory ones, so that tests can run without a
 * network and decide each outcome. BackendFixture installs the fakes in GameServices, starts a
 * headless Host on a clock the test controls, loads a scene and touches the singletons; disposing
 * it undoes this. FakeBackend records requests and queues its callbacks until Pump, while
 * FakeRealtime records calls and FakeWeb hands out chosen results. The backend and the real-time
 * client write to one log, which keeps the order of actions across both.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using Microsoft.Extensions.Time.Testing;

namespace CardTable.Game.Tests;

/// <summary>An in-memory backend: records what the game sends; the test answers event requests at once
/// (<see cref="Responder"/>) or later (<see cref="Answer"/>), pushes script messages and raises notices. Like the
/// real client, everything reaches the game only through <see cref="Pump"/>, and a handler that throws fails the test.</summary>
public sealed class FakeBackend : IBackendClient
{
    /// <summary>
    /// Keeps the callback together with the request, so a test can pick an unanswered event from
    /// the list and answer it later.
    /// </summary>
    public sealed class Sent
    {
        public required string Key;
        public required BackendAttribute[] Attributes;
        public required string? RequestId;
        public required Action<BackendReply> Callback;
        public bool Answered;
        public string? Text(string key) => Attributes.FirstOrDefault(a => a.Key == key).Text;
    }

    public sealed record Matchmaking(string Code, long Skill, string? Group, string? MatchData, string? ParticipantData, string? Action);

    static readonly string NotAuthorized = """{"authentication":"NOTAUTHORIZED"}""";

    /// <summary>
    /// A callback that throws doesn't keep the next from running, but the failure reported by the
    /// queue is thrown on as an exception.
    /// </summary>
    readonly CallbackQueue _callbacks = new(CallbackFailure.RunNext, line => throw new InvalidOperationException("fake backend: " + line));
    Action<bool>? _availability;
    /// <summary>
    /// Stays false until SetAvailable is first called. IsAvailable starts out true, but handlers
    /// added before that announcement hear nothing when they subscribe.
    /// </summary>
    bool _availabilityKnown;

    public List<Sent> Events { get; } = new();
    public List<Matchmaking> MatchRequests { get; } = new();
    public List<string> PushIds { get; } = new();
    public List<string> Log { get; } = new();
    public int DeviceSignIns, SocialConnects, Resets;

    /// <summary>Answers an event at once; null leaves it waiting for <see cref="Answer"/>.</summary>
    public Func<Sent, BackendReply?> Responder { get; set; } = _ => Ok("{}");
    /// <summary>
    /// Runs inside the sign-in call itself; only the delivery of its reply waits for the pump. A
    /// test can replace it to return errors or another user.
    /// </summary>
    public Func<AuthReply> OnDeviceAuthenticate { get; set; } = () => Auth("p-1", "Guest");
    public Func<string, AuthReply> OnSocialConnect { get; set; } = _ => Auth("p-social", "Social");
    /// <summary>Events and matchmaking requests before a sign-in get the backend's authentication error.</summary>
    public bool RequireSignIn { get; set; }

    public static BackendReply Ok(string json) => new() { ScriptDataJson = json };
    public static BackendReply Error(string json) => new() { ErrorsJson = json };
    public static AuthReply Auth(string userId, string name, bool newPlayer = false)
        => new() { UserId = userId, DisplayName = name, NewPlayer = newPlayer, ScriptDataJson = "{}" };

    public bool IsAvailable { get; set; } = true;
    public bool IsAuthenticated { get; set; }

    /// <summary>A new handler hears the last availability announced, as with the real client.</summary>
    public event Action<bool> Availability
    {
        add
        {
            _availability += value;
            if (_availabilityKnown)
            {
                // Read at the time of subscribing, so a change before the next pump doesn't alter
                // what this call reports.
                bool now = IsAvailable;
                _callbacks.Enqueue(() => value(now));
            }
        }
        remove => _availability -= value;
    }
    public event Action<string>? SessionTerminated;
    public event Action<ScriptMessage>? ScriptMessageReceived;
    /// <summary>
    /// Subscribing to this event or the next has no effect: tests announce a match as a script
    /// message through Push.
    /// </summary>
    public event Action<string>? MatchFound { add { } remove { } }
    public event Action<string>? MatchNotFound { add { } remove { } }

    public void SetAvailable(bool available)
    {
        IsAvailable = available;
        _availabilityKnown = true;
        // The handler list is read when the queue runs, so handlers added or removed before the
        // pump are taken into account.
        _callbacks.Enqueue(() => _availability?.Invoke(available));
    }

    public void Push(string envelopeJson) => _callbacks.Enqueue(() => ScriptMessageReceived?.Invoke(new ScriptMessage(envelopeJson)));
    public void Terminate() => _callbacks.Enqueue(() => SessionTerminated?.Invoke("bye"));

    /// <summary>The backend announces itself available at the next pump.</summary>
    public void Start() => SetAvailable(true);

    public void DeviceAuthenticate(IReadOnlyList<BackendAttribute> scriptData, Action<AuthReply> callback)
    {
        DeviceSignIns++;
        var r = OnDeviceAuthenticate();
        // The sign-in counts at once, before the callback has run, so a request sent in between
        // passes the RequireSignIn check. A reply with errors leaves the flag as it was.
        if (!r.HasErrors) IsAuthenticated = true;
        _callbacks.Enqueue(() => callback(r));
    }

    /// <summary>
    /// Works as DeviceAuthenticate does, except that the reply can depend on the token. The two
    /// linking flags don't influence the result.
    /// </summary>
    public void SocialConnect(string accessToken, IReadOnlyList<BackendAttribute> scriptData, bool doNotLinkToCurrentPlayer,
        bool switchIfPossible, Action<AuthReply> callback)
    {
        SocialConnects++;
        var r = OnSocialConnect(accessToken);
        if (!r.HasErrors) IsAuthenticated = true;
        _callbacks.Enqueue(() => callback(r));
    }

    public void SendEvent(string eventKey, IReadOnlyList<BackendAttribute> attributes, string? requestId, Action<BackendReply> callback)
    {
        // The attributes are copied, so the record keeps what was sent even if the caller reuses
        // its list.
        var s = new Sent { Key = eventKey, Attributes = attributes.ToArray(), RequestId = requestId, Callback = callback };
        // Recorded before any answer is chosen, so refused events are in the list too.
        Events.Add(s);
        Log.Add("event " + eventKey);
        // The sign-in check comes first: a refused event never reaches the Responder. A null from
        // the Responder leaves the event waiting, with Answered still false.
        var reply = RequireSignIn && !IsAuthenticated ? Error(NotAuthorized) : Responder(s);
        if (reply != null) Answer(s, reply);
    }

    /// <summary>
    /// Marks the event as answered right away, while the callback waits for the pump. Each call
    /// queues the callback once more, so a test should answer an event only once.
    /// </summary>
    public void Answer(Sent s, BackendReply reply)
    {
        s.Answered = true;
        _callbacks.Enqueue(() => s.Callback(reply));
    }

    /// <summary>
    /// Only the id and the system are recorded; the callback isn't called.
    /// </summary>
    public void RegisterPush(string pushId, string deviceOs, Action<BackendReply>? callback)
    {
        PushIds.Add(pushId);
        Log.Add("push " + deviceOs);
    }

    public void AccountDetails(Action<BackendReply> callback) => _callbacks.Enqueue(() => callback(Ok("{}")));

    /// <summary>
    /// The reply says only whether the request was accepted, and the Responder isn't asked. A match
    /// found or not found has to be pushed by the test. A null action is logged as "search".
    /// </summary>
    public void MatchmakingRequest(string matchShortCode, long skill, string? matchGroup, string? matchDataJson,
        string? participantDataJson, string? action, Action<BackendReply> callback)
    {
        MatchRequests.Add(new Matchmaking(matchShortCode, skill, matchGroup, matchDataJson, participantDataJson, action));
        Log.Add("matchmaking " + (action ?? "search"));
        var reply = RequireSignIn && !IsAuthenticated ? Error(NotAuthorized) : Ok("{}");
        _callbacks.Enqueue(() => callback(reply));
    }

    /// <summary>
    /// Forgets only the sign-in. Recorded requests, queued callbacks and the announced availability
    /// remain, so a test can compare what was sent before and after.
    /// </summary>
    public void Reset()
    {
        Resets++;
        IsAuthenticated = false;
    }

    public void Pump() => _callbacks.Run();

    public void Dispose() { }

    /// <summary>
    /// Evaluated anew on each enumeration, so a kept result also shows events sent later.
    /// </summary>
    public IEnumerable<Sent> Of(string key) => Events.Where(e => e.Key == key);
}

/// <summary>A real-time client that records what the game does with it.</summary>
public sealed class FakeRealtime : IRealtimeClient
{
    public readonly List<string> Log;
    /// <summary>
    /// Null until the game configures a session, which is how tests see that none was started.
    /// </summary>
    public (string host, int port, string token)? Config;
    Action<bool>? _ready;
    Action<RTPacket>? _packet;
    public bool IsConnected { get; private set; }

    public FakeRealtime(List<string> log) { Log = log; }

    /// <summary>
    /// Replaces the handlers of an earlier session; from then on Deliver reaches the new packet
    /// handler.
    /// </summary>
    public void Configure(string host, int port, string accessToken, Action<int> onPlayerConnect, Action<int> onPlayerDisconnect,
        Action<bool> onReady, Action<RTPacket> onPacket)
    {
        Config = (host, port, accessToken);
        _ready = onReady;
        _packet = onPacket;
    }

    /// <summary>
    /// The connection is open at once, without a pump, and the ready handler isn't called.
    /// </summary>
    public void Connect() { IsConnected = true; Log.Add("rt connect"); }
    public void Disconnect() { IsConnected = false; Log.Add("rt disconnect"); }
    public void SendData(int opCode, RTData data, IReadOnlyList<int> targetPeers) => Log.Add("rt " + opCode + " to " + string.Join(",", targetPeers));
    /// <summary>
    /// Calls the game's handler directly within the test's call and does nothing before a session
    /// is configured.
    /// </summary>
    public void Deliver(RTPacket p) => _packet?.Invoke(p);
    public void Pump() { }
    public void Dispose() { }
}

/// <summary>Connectivity checks whose outcome the test chooses: pass, fail, or never answer.</summary>
public sealed class FakeWeb : IWebFetcher
{
    public enum Mode { Pass, Fail, Hang }
    public Mode Next = Mode.Pass;
    /// <summary>Outcomes for the next fetches, before <see cref="Next"/> applies.</summary>
    public readonly Queue<Mode> Script = new();
    public int Fetches;

    public WebFetch Fetch(string? address)
    {
        Fetches++;
        var f = new WebFetch();
        // Scripted outcomes are used up first. With Fail and Hang queued and Next at Pass, the
        // first fetch fails, the second never completes, and later ones pass.
        var mode = Script.Count > 0 ? Script.Dequeue() : Next;
        // Hang matches neither branch, so the fetch is returned unfinished and the game has to
        // rely on its own timeout.
        if (mode == Mode.Pass) f.Complete(null);
        else if (mode == Mode.Fail) f.Complete("Cannot resolve destination host");
        return f;
    }
}

/// <summary>A headless engine with the fakes in place, scenes 0 to 3 (empty) and the state object.</summary>
public sealed class BackendFixture : IDisposable
{
    public readonly FakeBackend Backend = new();
    public readonly FakeWeb Web = new();
    public readonly FakeRealtime Rt;
    public readonly MemoryAnalyticsSink Analytics;
    public readonly List<string> Trace = new();
    /// <summary>
    /// A new name for each fixture keeps saved files of one test from being read by another.
    /// </summary>
    public readonly string DataPath = Path.Combine(Path.GetTempPath(), "ct-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>The wall clock; it moves only when the test moves it.</summary>
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2025, 5, 1, 10, 0, 0, TimeSpan.Zero));
    public readonly Host Host;

    /// <summary>The wall clock's time in UTC; setting it moves the clock (forward only).</summary>
    public DateTime Now
    {
        get => Clock.GetUtcNow().UtcDateTime;
        set => Clock.SetUtcNow(value);
    }

    /// <param name="services">Replaces fakes of <see cref="GameServices"/> before the services start.</param>
    public BackendFixture(int scene = 1, Action? services = null)
    {
        Directory.CreateDirectory(DataPath);
        Analytics = new MemoryAnalyticsSink(Clock);
        Rt = new FakeRealtime(Backend.Log);
        // Clears what an earlier test left, then installs the fakes, then lets the caller replace
        // some of them. The host comes after all three, so nothing it starts can pick up the wrong
        // service.
        GameServices.Reset();
        GameServices.Backend = Backend;
        GameServices.Web = Web;
        GameServices.RealtimeFactory = () => Rt;
        services?.Invoke();
        // Shares the clock with the analytics sink, so moving Now moves both.
        Host = new Host(null, DataPath, Clock);
        AnalyticsManager.SinkOverride = Analytics;
        for (int i = 0; i <= 3; i++) Host.Scenes.Register(i, "scene" + i, () => { });
        Host.Scenes.LoadNow(scene);
        // The values are thrown away; these three reads are there for what touching Instance sets
        // off, with the state object first.
        _ = State;
        _ = GSHelper.Instance;
        _ = Listener.Instance;
    }

    /// <summary>
    /// Looked up on each use, not cached, so tests see the current instance.
    /// </summary>
    public UltimateController State => UltimateController.Instance!;
    public GSHelper GS => GSHelper.Instance!;
    public Listener Listener => Listener.Instance!;

    /// <summary>The texts of the error events sent so far.</summary>
    public List<string> Errors => Analytics.Records.Where(e => e.Kind == "error").Select(e => (string)e["message"]!).ToList();

    public void Scene(int index)
    {
        Host.Scenes.LoadNow(index);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        // The host goes first, while the fakes are still installed for whatever its shutdown
        // calls.
        Host.Dispose();
        GameServices.Reset();
        // A file still in use may leave the temporary folder behind without failing the test;
        // other kinds of exception still come through.
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
