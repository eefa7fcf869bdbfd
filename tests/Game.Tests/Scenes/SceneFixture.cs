using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>
/// A headless host with the game's four scenes, a fake backend client, a fake social client, a probe fetch the
/// test answers, in-memory analytics and a temporary data folder. Puts the class-wide settings back when disposed.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    public readonly string DataPath = Path.Combine(Path.GetTempPath(), "ct-scenes-" + Guid.NewGuid().ToString("N"));
    public readonly Host Host;
    public readonly HeadlessPlatform Platform = new();
    /// <summary>Unavailable until the test starts it; events need a sign-in, and no event key is known.</summary>
    public readonly FakeBackend Backend = new()
    {
        IsAvailable = false,
        RequireSignIn = true,
        OnDeviceAuthenticate = () => FakeBackend.Auth("p-test", "Guest"),
        Responder = _ => FakeBackend.Error("""{"error":"UNKNOWN_EVENT"}"""),
    };
    public readonly FakeSocial Social = new();
    public readonly ProbeFetcher Probe = new();
    public readonly MemoryAnalyticsSink Analytics = new();
    public readonly List<string> LogLines = new();

    public SceneFixture()
    {
        Directory.CreateDirectory(DataPath);
        Host = new Host(Platform, DataPath);
        GameServices.Reset();
        GameServices.Backend = Backend;
        GameServices.Social = Social;
        GameServices.Web = Probe;
        GameServices.PrivacyLink = "https://privacy.example/policy";
        GameServices.SiblingGameLink = "https://store.example/sibling";
        GameServices.StoreLink = "https://store.example/cardtable";
        AnalyticsManager.SinkOverride = Analytics;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.Written += OnLog;
        GameApp.RegisterScenes(Host);
    }

    void OnLog(LogLevel level, string text)
    {
        lock (LogLines) LogLines.Add(text);
    }

    public bool Logged(string line)
    {
        lock (LogLines) return LogLines.Contains(line);
    }

    public UltimateController State => UltimateController.Instance!;
    public int Scene => Host.Scenes.Active.buildIndex;
    public T Controller<T>() where T : class => GameObject.Find("Controller")!.GetComponent<T>()!;

    /// <summary>Loads the first scene the way the app does (the start-up resume included).</summary>
    public void Start(int scene) => Host.Start(scene);

    public void Run(float seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    /// <summary>Clicks a button the way the pointer does: down and up over its centre, one frame each.</summary>
    public void Click(string objectName) => Pointer.Click(Host, objectName);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        GameServices.Reset();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        EngineRandom.Seed(Environment.TickCount);
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The probe page as the test wants it: answered at once (reachable or not) or held until the test answers.</summary>
public sealed class ProbeFetcher : IWebFetcher
{
    public bool Reachable = true;
    public bool Hold;
    public readonly List<WebFetch> Held = new();
    public int Fetches;
    public string? LastAddress;

    public WebFetch Fetch(string? address)
    {
        Fetches++;
        LastAddress = address;
        var f = new WebFetch();
        if (Hold) Held.Add(f);
        else f.Complete(Reachable ? null : "Cannot resolve destination host");
        return f;
    }
}

/// <summary>A social client whose sign-in succeeds or fails as the test says; results arrive at the next pump.</summary>
public sealed class FakeSocial : ISocialClient
{
    readonly CallbackQueue _callbacks = new(CallbackFailure.RunNext, line => throw new InvalidOperationException("fake social: " + line));
    public bool SignInSucceeds = true;
    public int SignIns;

    public bool IsInitialized => true;
    public bool IsLoggedIn { get; set; }
    public string? AccessToken => IsLoggedIn ? "social-token" : null;
    public string? UserId => IsLoggedIn ? "social-1" : null;
    public string? UserName => IsLoggedIn ? "Social Player" : null;
    public string PictureBaseUrl => "http://127.0.0.1/social/";

    public void Init(Action onInitComplete, Action<bool> onHideUnity) => _callbacks.Enqueue(onInitComplete);
    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        SignIns++;
        bool ok = SignInSucceeds;
        _callbacks.Enqueue(() =>
        {
            IsLoggedIn = ok;
            callback(ok ? new SocialLoginResult { AccessToken = "social-token" } : new SocialLoginResult { Error = "refused" });
        });
    }

    public void LogOut() => IsLoggedIn = false;
    public void GraphRequest(string path, Action<SocialGraphResult> callback) => _callbacks.Enqueue(() => callback(new SocialGraphResult { Error = "none" }));
    public void AppRequest(string message, string title, Action<string> callback) => _callbacks.Enqueue(() => callback("{}"));
    public void ShareLink(string title, string description, Action<SocialShareResult> callback) => _callbacks.Enqueue(() => callback(new SocialShareResult()));

    public void Pump() => _callbacks.Run();

    public void Dispose() { }
}
