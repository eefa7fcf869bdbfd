using System.Collections;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Backend;

/// <summary>
/// The backend request wrapper. Every event request first passes a connectivity check (a web fetch watched by a
/// 7-s watchdog); a failed or late check re-issues the request. Replies are classified: throttled and timed-out
/// requests are resent, a lost authentication signs in again and resends, other errors are reported and send
/// the menu and the table back to the login scene. The caller's callback gets every reply.
/// The timed steps run on the scene's routine runner, so a request still waiting for its check dies with the scene.
/// </summary>
public static class RequestClass
{
    const int Slots = 12;

    /// <summary>Calls so far; the next request's slot is this modulo 12.</summary>
    static int _currentIndex;
    /// <summary>Replies since the last reply without errors, over all requests.</summary>
    static int _eventSendCount;
    static readonly int _eventSendLimit = 5;
    /// <summary>Consecutive failed or late connectivity checks, over all requests.</summary>
    static int _connectionFailCount;
    static readonly int _maxFailCount = 7;

    static RequestClass() => Host.RegisterReset(ResetCounters);

    static void ResetCounters()
    {
        _currentIndex = 0;
        _eventSendCount = 0;
        _connectionFailCount = 0;
        InFlight = 0;
        Checking = 0;
    }

    internal static int CurrentIndex => _currentIndex;
    internal static int EventSendCount => _eventSendCount;
    internal static int ConnectionFailCount => _connectionFailCount;

    /// <summary>Requests sent and not yet answered (the app waits for them briefly at quit).</summary>
    public static int InFlight { get; private set; }

    /// <summary>Requests whose connectivity check has not ended yet (they are sent once it has).</summary>
    public static int Checking { get; private set; }

    /// <summary>One issue of a request: its own check result, so no later request can take it over.</summary>
    sealed class Pending
    {
        public required string Key;
        public required List<EventAttribute> Attributes;
        public required OnResponseReturns? Callback;
        /// <summary>The same for the request and all of its re-issues.</summary>
        public required string RequestId;
        public bool AcrossScenes;
        public int Slot;
        public bool IsConnected;
        public bool InternetResponse;
        public Coroutine? Check;
        public Coroutine? Watchdog;
    }

    /// <summary>Sends the event request after a connectivity check; <paramref name="callBack"/> runs once per reply.</summary>
    public static void GSRequest(string eventKey, List<EventAttribute> eventAttributes, OnResponseReturns callBack)
        => Issue(eventKey, eventAttributes ?? new List<EventAttribute>(), callBack, Guid.NewGuid().ToString("N"), false);

    /// <summary>The same for a request that must go out although a scene change follows it at once (leaving a
    /// game on the way to another scene): its timed steps run on a runner that outlives the scene.</summary>
    public static void GSRequestAcrossScenes(string eventKey, List<EventAttribute> eventAttributes, OnResponseReturns callBack)
        => Issue(eventKey, eventAttributes ?? new List<EventAttribute>(), callBack, Guid.NewGuid().ToString("N"), true);

    static void Issue(Pending from) => Issue(from.Key, from.Attributes, from.Callback, from.RequestId, from.AcrossScenes);

    static void Issue(string key, List<EventAttribute> attributes, OnResponseReturns? callBack, string requestId, bool acrossScenes)
    {
        var p = new Pending
        {
            Key = key, Attributes = attributes, Callback = callBack, RequestId = requestId, AcrossScenes = acrossScenes, Slot = _currentIndex % Slots,
        };
        _currentIndex++;
        Checking++;
        p.Check = Start(p, ConnectivityCheck(p));
        p.Watchdog = Start(p, CheckWatchdog(p));
        Start(p, SendStep(p));
    }

    static Coroutine? Start(Pending p, IEnumerator routine)
        => p.AcrossScenes ? PersistentRunner.Get().StartCoroutine(routine) : StaticCoroutine.StartStaticCoroutine(routine);

    static void Stop(Pending p, Coroutine? routine)
    {
        if (p.AcrossScenes) PersistentRunner.Get().StopCoroutine(routine);
        else StaticCoroutine.StopStaticCoroutine(routine);
    }

    /// <summary>Runs the timed steps of requests that outlive their scene.</summary>
    sealed class PersistentRunner : MonoBehaviour
    {
        static PersistentRunner? _instance;

        static PersistentRunner() => Host.RegisterReset(() => _instance = null);

        public static PersistentRunner Get()
        {
            if (_instance == null)
            {
                var go = new GameObject("RequestRunner");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<PersistentRunner>();
            }
            return _instance;
        }
    }

    static IEnumerator ConnectivityCheck(Pending p)
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForSeconds(0.1f);
        var fetch = GameServices.Probe();
        yield return fetch;
        CheckResult(p, fetch.error == null);
    }

    static IEnumerator CheckWatchdog(Pending p)
    {
        yield return new WaitForSeconds(7f);
        LateCheck(p);
    }

    static void CheckResult(Pending p, bool passed)
    {
        if (p.InternetResponse) return;
        Checking--;
        Stop(p, p.Watchdog);
        p.IsConnected = passed;
        p.InternetResponse = true;
        if (!passed)
        {
            Log.Info("GSRequest " + p.Key + " connectivity check failed");
            Issue(p);
        }
    }

    static void LateCheck(Pending p)
    {
        if (p.InternetResponse) return;
        Checking--;
        Log.Info("GSRequest " + p.Key + " Ping TIMEOUT -- connectionFailCount: " + _connectionFailCount);
        Log.Info("sending second request");
        Stop(p, p.Check);
        p.IsConnected = false;
        p.InternetResponse = true;
        Issue(p);
    }

    static IEnumerator SendStep(Pending p)
    {
        while (!p.InternetResponse) yield return null;
        if (p.IsConnected)
        {
            _connectionFailCount = 0;
            var attributes = new BackendAttribute[p.Attributes.Count];
            for (int i = 0; i < attributes.Length; i++)
            {
                var a = p.Attributes[i];
                attributes[i] = a.value != null ? BackendAttribute.OfText(a.key, a.value) : BackendAttribute.OfNumber(a.key, a.valueLong);
            }
            InFlight++;
            GameServices.Backend.SendEvent(p.Key, attributes, p.RequestId, reply =>
            {
                InFlight--;
                ReplyStep(p, reply);
            });
        }
        else
        {
            _connectionFailCount++;
            if (_connectionFailCount >= _maxFailCount)
            {
                _connectionFailCount = 0;
                Log.Info("GSRequest no internet: " + p.Key);
                HandleConnectionProblem(p.Key);
            }
        }
        Stop(p, p.Check);
        Stop(p, p.Watchdog);
    }

    static void ReplyStep(Pending p, BackendReply reply)
    {
        _eventSendCount++;
        if (!reply.HasErrors) _eventSendCount = 0;
        else
        {
            string text = reply.ErrorsJson ?? "";
            Log.Info(p.Key + " error: " + text);
            if (text.Contains("Throttled", StringComparison.Ordinal))
            {
                SendError("RequestLimit_" + p.Key);
                if (_eventSendCount <= _eventSendLimit) Issue(p);
            }
            else if (text.Contains("timeout", StringComparison.Ordinal))
            {
                SendError("Timeout_" + p.Key);
                if (_eventSendCount <= _eventSendLimit && !IsSingleKeyRefresh(p.Attributes))
                    Issue(p);
            }
            else if (text.Contains("NOTAUTH", StringComparison.Ordinal))
            {
                SendError("Authentication_" + p.Key);
                SignInAgain(p);
            }
            else
            {
                SendError("Unexpected response: " + p.Key + " error: " + text);
                if (!HandledByCaller(text) && SceneManager.GetActiveScene().buildIndex > SceneIndex.Login)
                    SceneManager.LoadScene(SceneIndex.Login);
            }
        }
        try { p.Callback?.Invoke(reply); }
        catch (Exception e) { Log.Error("GSRequest " + p.Key + " callback: " + e); }
    }

    // The single-key inbox and statistics refreshes are not resent after a time-out.
    static bool IsSingleKeyRefresh(List<EventAttribute> attributes)
        => attributes.Count == 1 && attributes[0].value is "inbox" or "statistics";

    // Business outcomes that the caller's callback handles: an error object with a cause, or an offline-game text.
    static bool HandledByCaller(string errorJson)
    {
        if (errorJson.Contains("SinglePlayer ", StringComparison.Ordinal)) return true;
        try
        {
            using var doc = JsonDocument.Parse(errorJson);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cause", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Signs in again the way the player is signed in; the request is resent only after a successful sign-in.
    static void SignInAgain(Pending p)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.isFacebookLoggedIn)
        {
            var fb = FBHelper.Instance;
            if (fb == null) return;
            fb.FacebookLogin(success =>
            {
                if (!success) return;
                var u = UltimateController.Instance;
                if (u != null)
                {
                    u.isFacebookLoggedIn = true;
                    u.isFacebookLogBefore = true;
                }
                if (_eventSendCount <= _eventSendLimit) Issue(p);
            });
        }
        else
        {
            var gs = GSHelper.Instance;
            if (gs == null) return;
            gs.DeviceLogin(() =>
            {
                var u = UltimateController.Instance;
                if (u != null)
                {
                    u.isDeviceLoggedIn = true;
                    u.isDeviceLogBefore = true;
                }
                if (_eventSendCount <= _eventSendLimit) Issue(p);
            });
        }
    }

    /// <summary>Repeated failed checks: a running game is saved (offline) or dropped (online) and the menu and the
    /// table go back to the login scene; nothing happens in the splash and login scenes.</summary>
    public static void HandleConnectionProblem(string eventAction)
    {
        int scene = SceneManager.GetActiveScene().buildIndex;
        if (scene <= SceneIndex.Login) return;
        var uc = UltimateController.Instance;
        if (scene == SceneIndex.Table && uc != null)
        {
            if (uc.noServerGame)
            {
                Log.Info("ns saving in request class");
                uc.StopAllCor();
                uc.LoadGame = true;
                uc.Save();
            }
            else
            {
                Log.Info("server game saving in request class");
                GSHelper.Instance?.BackendRt?.Disconnect();
                uc.StopAllCor();
                uc.LoadGame = true;
            }
        }
        SceneManager.LoadScene(SceneIndex.Login);
    }

    static void SendError(string text) => AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, text);
}
