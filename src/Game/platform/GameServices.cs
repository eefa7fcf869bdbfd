using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Platform;

/// <summary>
/// The platform clients and settings of the running game. The app sets them at start; tests set fakes.
/// </summary>
public static class GameServices
{
    /// <summary>The package identifier the app's store page is addressed by.</summary>
    public const string PackageId = "com.varotech.cardtable";

    static IBackendClient? _backend;
    static volatile Uri? _backendAddress;
    static volatile Task<Uri>? _addressPending;
    static string? _probeAddress;

    /// <summary>The backend client; without one set by the app, a client that is never available.</summary>
    public static IBackendClient Backend
    {
        get => _backend ??= new NoBackendClient();
        set => _backend = value;
    }

    /// <summary>Makes the real-time client; null when the game has none.</summary>
    public static Func<IRealtimeClient>? RealtimeFactory { get; set; }

    /// <summary>The social-network client; null when there is none (a social sign-in then fails).</summary>
    public static ISocialClient? Social { get; set; }

    /// <summary>The in-app purchase client; null when there is none (the store then never becomes ready).</summary>
    public static IPurchaseClient? Purchases { get; set; }

    /// <summary>Fetches web pages for the connectivity checks.</summary>
    public static IWebFetcher Web { get; set; } = new HttpWebFetcher();

    /// <summary>The backend's address (its web pages and socket); null while it is not known.</summary>
    public static Uri? BackendAddress
    {
        get => _backendAddress ?? (_addressPending is { IsCompletedSuccessfully: true } started ? started.Result : null);
        set
        {
            _addressPending = null;
            _backendAddress = value;
        }
    }

    /// <summary>The backend's address as it becomes known (a server starting beside the game); a failed start gives none.</summary>
    public static void SetBackendAddress(Task<Uri> address)
    {
        _backendAddress = null;
        _addressPending = address;
    }

    /// <summary>
    /// Fetches the probe page. Its answer is the device's network reachability
    /// (<see cref="Application.internetReachability"/>): a backend that cannot be reached reads as no network.
    /// While the backend's address is not known yet the fetch waits for it.
    /// </summary>
    public static WebFetch Probe()
    {
        var pending = _addressPending;
        if (_probeAddress != null || pending == null || pending.IsCompleted) return FetchProbe(ProbeAddress);
        var fetch = new WebFetch();
        var host = Host.Current;
        pending.ContinueWith(_ => host.Post(() => FetchProbe(ProbeAddress).WhenDone(f => fetch.Complete(f.error, f.date))),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return fetch;
    }

    static WebFetch FetchProbe(string? address)
    {
        var fetch = Web.Fetch(address);
        fetch.WhenDone(RecordReachability);
        return fetch;
    }

    static void RecordReachability(WebFetch fetch)
    {
        var now = fetch.error == null ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        if (Application.internetReachability == now) return;
        Application.internetReachability = now;
        Log.Info(now == NetworkReachability.NotReachable ? "network: not reachable (" + fetch.error + ")" : "network: reachable");
    }

    /// <summary>The page fetched by every connectivity check; the backend's own "/ping" unless set.</summary>
    public static string? ProbeAddress
    {
        get => _probeAddress ?? (BackendAddress is { } backend ? new Uri(backend, "/ping").AbsoluteUri : null);
        set => _probeAddress = value;
    }

    static string? _privacyLink, _siblingGameLink, _storeLink;

    /// <summary>The app's own store page; the backend's "/store" page for the package unless set.</summary>
    public static string? StoreLink
    {
        get => _storeLink ?? BackendPage("/store?id=" + PackageId);
        set => _storeLink = value;
    }

    /// <summary>The privacy page; the backend's own "/privacy" unless set.</summary>
    public static string? PrivacyLink
    {
        get => _privacyLink ?? BackendPage("/privacy");
        set => _privacyLink = value;
    }

    /// <summary>The sibling game's page; the backend's own "/games" unless set.</summary>
    public static string? SiblingGameLink
    {
        get => _siblingGameLink ?? BackendPage("/games");
        set => _siblingGameLink = value;
    }

    static string? BackendPage(string path) => BackendAddress is { } backend ? new Uri(backend, path).AbsoluteUri : null;

    /// <summary>The application's version string as packaged.</summary>
    public static string ClientVersion { get; set; } = "1.0.0";

    /// <summary>Forgets every client and setting (tests).</summary>
    public static void Reset()
    {
        _backend = null;
        RealtimeFactory = null;
        Social = null;
        Purchases = null;
        Web = new HttpWebFetcher();
        _backendAddress = null;
        _addressPending = null;
        _probeAddress = null;
        _storeLink = null;
        _privacyLink = null;
        _siblingGameLink = null;
        ClientVersion = "1.0.0";
    }

    /// <summary>The backend client when the app has set none: never available, every request fails.</summary>
    sealed class NoBackendClient : IBackendClient
    {
        const string NoBackend = """{"error":"no backend"}""";
        public bool IsAvailable => false;
        public bool IsAuthenticated => false;
        public event Action<bool>? Availability { add { } remove { } }
        public event Action<string>? SessionTerminated { add { } remove { } }
        public event Action<ScriptMessage>? ScriptMessageReceived { add { } remove { } }
        public event Action<string>? MatchFound { add { } remove { } }
        public event Action<string>? MatchNotFound { add { } remove { } }
        readonly CallbackQueue _callbacks = new(CallbackFailure.RunNext, line => Log.Error("backend: " + line));
        public void Start() { }
        public void DeviceAuthenticate(IReadOnlyList<BackendAttribute> scriptData, Action<AuthReply> callback)
            => _callbacks.Enqueue(() => callback(new AuthReply { ErrorsJson = NoBackend }));
        public void SocialConnect(string accessToken, IReadOnlyList<BackendAttribute> scriptData, bool doNotLinkToCurrentPlayer,
            bool switchIfPossible, Action<AuthReply> callback)
            => _callbacks.Enqueue(() => callback(new AuthReply { ErrorsJson = NoBackend }));
        public void SendEvent(string eventKey, IReadOnlyList<BackendAttribute> attributes, string? requestId, Action<BackendReply> callback)
            => _callbacks.Enqueue(() => callback(new BackendReply { ErrorsJson = NoBackend }));
        public void RegisterPush(string pushId, string deviceOs, Action<BackendReply>? callback) { }
        public void AccountDetails(Action<BackendReply> callback)
            => _callbacks.Enqueue(() => callback(new BackendReply { ErrorsJson = NoBackend }));
        public void MatchmakingRequest(string matchShortCode, long skill, string? matchGroup, string? matchDataJson,
            string? participantDataJson, string? action, Action<BackendReply> callback)
            => _callbacks.Enqueue(() => callback(new BackendReply { ErrorsJson = NoBackend }));
        public void Reset() { }
        public void Pump() => _callbacks.Run();
        public void Dispose() { }
    }
}
