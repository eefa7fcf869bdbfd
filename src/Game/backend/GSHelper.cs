/*
 * Links the game to its backend and to the real-time session of a match. Init takes both clients
 * and subscribes to the backend's notices; after that Update pumps them, and replies and notices
 * arrive through the callbacks. Connection loss is noticed in two ways, by the availability notice
 * and by the probe coroutines, and both end in HandleConnectionProblem, which leads back to the
 * login scene. A device sign-in stores the identity, decides whether a saved offline game goes on,
 * and then calls back. For online play, a matchmaking request comes first and StartNewRtSession
 * connects with the lobby's data; incoming real-time notices are passed on through static events.
 */
using System.Collections;
using System.Globalization;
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
/// The long-lived backend connection service: availability watch, device sign-in, push registration, meta data,
/// a connection probe, matchmaking and the real-time session. It pumps the backend and real-time clients once per
/// frame, so every reply and notice is handled on the main thread inside a frame.
/// </summary>
public partial class GSHelper : MonoSingleton<GSHelper>
{
    /// <summary>Oldest offline snapshot that a sign-in continues, in seconds.</summary>
    internal const double ResumeWindowSeconds = 20.0;

    public delegate void DeviceLoginCallBack();
    public delegate void IntDelegate(int peerId);
    public delegate void BoolDelegate(bool ready);
    public delegate void PacketDelegate(RTPacket packet);

    /// <summary>
    /// Static events hold on to their subscribers, so a listener has to unsubscribe when it goes
    /// away, or wait for the registered reset to drop it.
    /// </summary>
    public static event IntDelegate? OnPlayerConnect;
    public static event IntDelegate? OnPlayerDisconnect;
    public static event BoolDelegate? OnRealtimeReady;
    public static event PacketDelegate? OnPacketReceive;

    /// <summary>
    /// The events outlive the instance that raises them. Without this reset, handlers subscribed
    /// before it would still be called afterwards.
    /// </summary>
    static GSHelper() => Host.RegisterReset(() =>
    {
        OnPlayerConnect = null;
        OnPlayerDisconnect = null;
        OnRealtimeReady = null;
        OnPacketReceive = null;
    });

    /// <summary>Push id sent with the push registration.</summary>
    public string token = "";
    /// <summary>
    /// The latest availability notice. CheckGSAvailability reads it two seconds after a loss, so a
    /// recovery in between counts.
    /// </summary>
    bool _isGSAvail;
    /// <summary>
    /// False while the table scene is active. Update finds it still false on the first frame
    /// outside the table, cancels the delayed calls once and sets it back to true.
    /// </summary>
    bool _internetCheckFlag = true;
    /// <summary>
    /// Set by whichever ends first, ProbeCheck or ProbeWatchdog; ProbeEvaluation waits for it
    /// before it reads _isConnected.
    /// </summary>
    bool _internetResponse;
    bool _isConnected;
    /// <summary>
    /// Failed probes in a row; one passed probe sets it back to 0.
    /// </summary>
    int _connectionFailCount;
    /// <summary>
    /// Both handles are kept so that the fetch and its watchdog can stop each other, which leaves a
    /// single answer per probe.
    /// </summary>
    Coroutine? _probeCheck;
    Coroutine? _probeWatchdog;

    /// <summary>The one real-time client of the game; null when the game has none.</summary>
    public IRealtimeClient? BackendRt;

    /// <summary>
    /// Null until Init. Holding the client here makes OnDisable unsubscribe from the same object
    /// that Init subscribed to, even if GameServices.Backend has been replaced since.
    /// </summary>
    IBackendClient? _backend;

    /// <summary>The backend client this service listens to.</summary>
    public IBackendClient Backend => _backend ?? GameServices.Backend;

    public override void Init()
    {
        _backend = GameServices.Backend;
        _backend.Availability += OnAvailable;
        _backend.SessionTerminated += OnSessionTerminated;
        BackendRt = GameServices.RealtimeFactory?.Invoke();
        _internetResponse = false;
        _isConnected = false;
        _connectionFailCount = 0;
        // An address that was set earlier is kept; the probe address is the fallback.
        if (UltimateController.timePageAddress == null) UltimateController.timePageAddress = GameServices.ProbeAddress;
    }

    protected override void OnDisable()
    {
        if (_backend != null)
        {
            _backend.Availability -= OnAvailable;
            _backend.SessionTerminated -= OnSessionTerminated;
        }
        // Drops a pending CheckGSAvailability or InvokePushNot, which would otherwise run after
        // the service has let go of its notices.
        CancelInvoke();
    }

    /// <summary>
    /// The real-time client was obtained from the factory for this service, so it is disposed here.
    /// The backend client is shared through GameServices and is merely unsubscribed from, in
    /// OnDisable.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        BackendRt?.Dispose();
        BackendRt = null;
    }

    protected override void Update()
    {
        // Uses the field and not the Backend property, so nothing is pumped before Init has
        // subscribed to the notices.
        _backend?.Pump();
        BackendRt?.Pump();

        if (SceneManager.GetActiveScene().buildIndex == SceneIndex.Table) _internetCheckFlag = false;
        else if (!_internetCheckFlag)
        {
            // Leaving the table cancels what was scheduled there: a loss reported one second
            // before the change to the menu no longer triggers its two-second check.
            CancelInvoke();
            _internetCheckFlag = true;
        }
    }

    /// <summary>
    /// The argument is not read, so the real-time session is dropped on pausing and on resuming
    /// alike.
    /// </summary>
    protected override void OnApplicationPause(bool pause) => BackendRt?.Disconnect();

    // ---------------- availability and the connection problem ----------------

    public void OnAvailable(bool available)
    {
        if (available)
        {
            Log.Info("GS available");
            _isGSAvail = true;
        }
        else
        {
            Log.Info("GS unavailable");
            _isGSAvail = false;
            // Gives a short outage two seconds to pass. If the backend reports itself available
            // again by then, the check finds _isGSAvail true and does nothing.
            Invoke(nameof(CheckGSAvailability), 2f);
        }
    }

    public void CheckGSAvailability()
    {
        if (!_isGSAvail) HandleConnectionProblem("GS Unavailable");
    }

    /// <summary>A running game is saved (offline) or left (online) and the menu and the table go to the login
    /// scene; <paramref name="eventAction"/> is the analytics error to report ("" for none).</summary>
    public void HandleConnectionProblem(string eventAction)
    {
        int scene = SceneManager.GetActiveScene().buildIndex;
        // Relies on the build order: scenes up to and including the login scene have no game or
        // menu to leave. This also makes repeated calls harmless once the login scene is active.
        if (scene <= SceneIndex.Login) return;
        var uc = UltimateController.Instance;
        if (scene == SceneIndex.Table && uc != null)
        {
            if (uc.noServerGame)
            {
                Log.Info("ns saving in gs helper");
                uc.StopAllCor();
                // LoadGame together with noServerGame is what makes the login scene's
                // ContinueInterruptedGame read this save back when a sign-in button is pressed.
                uc.LoadGame = true;
                uc.Save();
            }
            else
            {
                Log.Info("server game saving in gs helper");
                // An online game cannot be continued from local data, so its cards, melds and
                // flags are emptied and nothing of it shows up in a later game.
                uc.noServerCountinue = false;
                uc.isDisconnected = false;
                uc.isGameEnd = false;
                uc.myCards = new List<Cards>();
                uc.deadwoods = new List<Cards>();
                uc.sets = new List<List<Cards>>();
                uc.discards = new List<Cards>();
                uc.gameState = -1;
                // Has to go out before Disconnect below, because the packet needs the session that
                // Disconnect ends.
                SendToOwnPeer(OpCodes.ToServer.Leave, new RTData());
                Log.Info("leave game is sent");
                BackendRt?.Disconnect();
                uc.StopAllCor();
                // On this path noServerGame is false, and while it stays so the login scene's
                // ContinueInterruptedGame returns without loading a save.
                uc.LoadGame = true;
            }
        }
        Log.Info("gs helper loading login screen");
        SceneManager.LoadScene(SceneIndex.Login);
        // ProbeEvaluation passes "" because the probe coroutines have already reported their own
        // error.
        if (eventAction != "")
        {
            Log.Info("gs helper gs unavail");
            SendError(eventAction);
        }
    }

    /// <summary>Sends a real-time packet reliably to the player's own peer id.</summary>
    internal void SendToOwnPeer(int opCode, RTData data)
    {
        var uc = UltimateController.Instance;
        // Without a real-time client or a state object the packet is dropped silently, so callers
        // need no check of their own.
        if (BackendRt == null || uc == null) return;
        BackendRt.SendData(opCode, data, new[] { uc.playerProfileClass.peerId });
    }

    // ---------------- connection probe ----------------

    /// <summary>Runs one connection probe; from the third failure in a row the connection-problem handling runs.</summary>
    public void CheckConnection()
    {
        // Must be cleared before the coroutines start; otherwise ProbeEvaluation would take the
        // previous probe's answer for this one.
        _internetResponse = false;
        _probeCheck = StartCoroutine(ProbeCheck());
        _probeWatchdog = StartCoroutine(ProbeWatchdog());
        StartCoroutine(ProbeEvaluation());
    }

    IEnumerator ProbeCheck()
    {
        yield return new WaitForEndOfFrame();
        var fetch = GameServices.Probe();
        yield return fetch;
        bool passed = fetch.error == null;
        // The counter does not include this probe yet, as ProbeEvaluation adds it later. A value
        // of 2 here therefore means a third failure in a row, the same one that triggers the
        // connection-problem handling.
        if (SceneManager.GetActiveScene().buildIndex > SceneIndex.Login && _connectionFailCount > 1 && !passed)
            SendError("NoInternet_GSHelperPing");
        // Stopped before the answer is stored, so the watchdog cannot later replace it with a
        // failure.
        StopCoroutine(_probeWatchdog);
        _isConnected = passed;
        _internetResponse = true;
    }

    /// <summary>
    /// Bounds the probe to seven seconds. A fetch still running by then is stopped and counted as a
    /// failure, so ProbeEvaluation does not wait forever.
    /// </summary>
    IEnumerator ProbeWatchdog()
    {
        yield return new WaitForSeconds(7f);
        Log.Info("gs helper countdownCor TIMEOUT");
        if (SceneManager.GetActiveScene().buildIndex > SceneIndex.Login && _connectionFailCount > 1)
            SendError("NoInternet_GSHelperPingTimeout");
        StopCoroutine(_probeCheck);
        _isConnected = false;
        _internetResponse = true;
    }

    IEnumerator ProbeEvaluation()
    {
        while (!_internetResponse) yield return null;
        if (_isConnected) _connectionFailCount = 0;
        else _connectionFailCount++;
        // Failures one and two are only counted; the third makes the counter 3 and acts. Further
        // failures act again until a probe passes, but HandleConnectionProblem ignores them on the
        // login scene.
        if (_connectionFailCount > 2 && !_isConnected)
        {
            Log.Info("gs helper no internet");
            HandleConnectionProblem("");
        }
    }

    // ---------------- sign-in ----------------

    public void OnSessionTerminated(string message)
    {
        SendError("SessionTerminated");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        // Renews the session by the kind of sign-in in use. The social chain's own sign-out keeps
        // isFacebookLoggedIn, so after a failed renewal the next terminated session is again
        // answered with the social sign-in.
        if (uc.isFacebookLoggedIn) FBHelper.Instance?.FacebookLogin(FBLoginCall);
        else DeviceLogin(DeviceLoginCall);
    }

    /// <summary>Completion of the device sign-in after a terminated session.</summary>
    public void DeviceLoginCall()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.isDeviceLoggedIn = true;
        uc.isDeviceLogBefore = true;
    }

    /// <summary>Completion of the social sign-in after a terminated session.</summary>
    public void FBLoginCall(bool success)
    {
        var uc = UltimateController.Instance;
        // A failed renewal leaves the sign-in flags as they were.
        if (uc == null || !success) return;
        uc.isFacebookLoggedIn = true;
        uc.isFacebookLogBefore = true;
    }

    /// <summary>The script data of every sign-in.</summary>
    internal static BackendAttribute[] AuthScriptData()
    {
        var uc = UltimateController.Instance;
        return
        [
            BackendAttribute.OfText("clientVersion", GameServices.ClientVersion),
            BackendAttribute.OfNumber("gameVersion", 2),
            BackendAttribute.OfText("clientDebugVersion", uc?.DebugVersion ?? ""),
        ];
    }

    /// <summary>Device sign-in. <paramref name="onLogin"/> runs after a successful sign-in and its reply handling;
    /// <paramref name="onFailed"/> (optional) runs when the backend refuses it.</summary>
    public void DeviceLogin(DeviceLoginCallBack onLogin, Action? onFailed = null)
    {
        Log.Info("Attempting Device Authentication...");
        // The Backend property falls back to GameServices.Backend, so a sign-in can be sent before
        // Init has run.
        Backend.DeviceAuthenticate(AuthScriptData(), reply => DeviceLoginReply(reply, onLogin, onFailed));
    }

    /// <summary>
    /// The order matters: errors are checked before the identity is written, and the offline-game
    /// flags are settled before onLogin, because the login scene's completion may let the menu
    /// activate.
    /// </summary>
    void DeviceLoginReply(AuthReply reply, DeviceLoginCallBack onLogin, Action? onFailed)
    {
        Log.Info("newPlayer: " + ((reply.NewPlayer ?? false) ? "True" : "False"));
        // Missing script data is reported but does not by itself refuse the sign-in; HasErrors
        // decides that.
        if (reply.ScriptDataJson == null) SendError("Login error: device sign-in reply without script data");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (reply.HasErrors)
        {
            // A refused sign-in keeps the identity the player had.
            Log.Warning("Device Login: " + reply.ErrorsJson);
            onFailed?.Invoke();
            return;
        }
        uc.displayName = reply.DisplayName;
        uc.userId = reply.UserId;
        // Remembered for a later social sign-in: if that creates a new player,
        // FBHelper.FBLoginSync sends this id so the guest's progress is handed over. An empty id
        // means there is no guest to hand over.
        uc.guestPlayerId = reply.UserId ?? "";
        uc.isFacebookLoggedIn = false;

        if (uc.singlePlayerResumeGame)
        {
            Log.Info("GS Helper singlePlayerResumeGame");
            uc.checkTime = uc.dataTime;
            double elapsed = SnapshotAge(uc);
            var snapshot = ReadSnapshot(uc);
            // The stake comes from the saved snapshot, else from the offline data in memory, else
            // it stays unchanged.
            uc.bet = snapshot?.bet ?? uc.noServerData?.bet ?? uc.bet;
            Log.Info("elapsed seconds: " + elapsed.ToString("0.###", CultureInfo.InvariantCulture) + ", now: "
                + UltimateController.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
            uc.noServerGame = true;
            // The unrounded age is compared. At 12.7 s the game continues with resumeTimePassed
            // 12; at 20.4 s it does not, although the cast to int would give 20.
            if (snapshot != null && IsResumable(elapsed))
            {
                snapshot.resumeTimePassed = (int)elapsed;
                uc.noServerDataLoad = snapshot;
                uc.noServerCountinue = true;
                Log.Info("single player back");
                // No follow-up is passed, whereas the social sign-in passes its picture fetch
                // here.
                RequestResumeProfile(null);
                GetMetaData();
            }
            else uc.noServerCountinue = false;
            // Cleared whether or not the game continues, so a later sign-in, such as one after a
            // terminated session, does not pick up the same snapshot again.
            uc.singlePlayerResumeGame = false;
        }
        else uc.noServerGame = false;

        // An exception in the completion is logged and goes no further, so the push registration
        // below still takes place.
        try { onLogin(); }
        catch (Exception e) { Log.Error("device sign-in completion: " + e); }

        // InvokePushNot reads the token when it runs, so a push id that arrives within these three
        // seconds is the one registered.
        if (token == "") Invoke(nameof(InvokePushNot), 3f);
        else PushNot(token);
    }

    /// <summary>Seconds since the offline snapshot was saved, by the UTC clock.</summary>
    internal static double SnapshotAge(UltimateController uc)
        => (UltimateController.UtcNow - uc.dataTime.ToUniversalTime()).TotalSeconds;

    /// <summary>A snapshot at most 20.0 s old continues; a negative age (clock set back) does not.</summary>
    internal static bool IsResumable(double elapsed) => elapsed >= 0 && elapsed <= ResumeWindowSeconds;

    /// <summary>The saved offline snapshot, or null when there is none or it cannot be read.</summary>
    internal static NoServerSaveData? ReadSnapshot(UltimateController uc)
    {
        if (string.IsNullOrEmpty(uc.dataNoServerDataString)) return null;
        try { return FSerializer.FromJson<NoServerSaveData>(uc.dataNoServerDataString); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning("offline snapshot not readable: " + e.Message);
            return null;
        }
    }

    /// <summary>Requests the player's profile for a continued offline game; its peer id becomes 1.</summary>
    internal static void RequestResumeProfile(Action? after)
    {
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "profile") }, reply =>
        {
            // On an error or an unreadable reply the old profile stays and the follow-up does not
            // run.
            if (reply.HasErrors || reply.ScriptDataJson == null) return;
            var helper = TryParse<PlayerProfileHelper>(reply.ScriptDataJson);
            var uc = UltimateController.Instance;
            if (helper?.profile == null || uc == null) return;
            uc.playerProfileClass = helper.profile;
            uc.playerProfileClass.peerId = 1;
            // Runs once the new profile is in place, because FBHelper's picture fetch reads the
            // social id from it.
            after?.Invoke();
        });
    }

    public void InvokePushNot() => PushNot(token);

    public void PushNot(string pushId) => Backend.RegisterPush(pushId ?? "", "FCM", null);

    // ---------------- meta data ----------------

    public void GetMetaData()
    {
        // Sent once: after an error reply the stored catalogue stays as it is. FBHelper has its
        // own version that resends.
        RequestClass.GSRequest(EventKeys.GetMetaData, new List<EventAttribute> { new("gameVersion", 2L) }, reply =>
        {
            if (!reply.HasErrors && reply.ScriptDataJson != null) ApplyMetaData(reply.ScriptDataJson);
        });
    }

    /// <summary>Stores the rooms, dialogs and the six item catalogues of a meta-data reply; false when it cannot be read.</summary>
    internal static bool ApplyMetaData(string json)
    {
        var info = TryParse<MetaDataInfo>(json);
        var uc = UltimateController.Instance;
        // Checked before the first write, so an unreadable reply leaves the stored rooms, dialogs
        // and catalogues untouched.
        if (info == null || uc == null) return false;
        uc.roomClass = info.rooms ?? new List<Room>();
        uc.dialogs = info.dialogs ?? new List<Dialog>();
        // Null items are dropped, and a missing id sorts first as an empty text. Ordinal order
        // does not depend on the device's language; it compares character by character, so
        // "item10" comes before "item2".
        uc.SetCatalogues((info.items ?? new List<Item>()).Where(i => i != null).OrderBy(i => i.itemId ?? "", StringComparer.Ordinal));
        return true;
    }

    /// <summary>The record in the text, or null (logged) when the text cannot be read as one.</summary>
    internal static T? TryParse<T>(string? json) where T : class
    {
        // A missing text gives null without a log line; only a text that fails to parse is logged.
        if (json == null) return null;
        try { return FSerializer.FromJson<T>(json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("unreadable " + typeof(T).Name + ": " + e.Message);
            return null;
        }
    }

    // ---------------- matchmaking and the real-time session ----------------

    /// <summary>Starts an opponent search for the table's room, target score, stake and rule set.</summary>
    public void FindPlayers(int roomId, int score, int bet, long jackpot, int ginMode)
    {
        string matchData = MatchDataJson(roomId, score, ginMode);
        // The JSON is put together by hand, so the invariant culture keeps regional number formats
        // out of it. A bet of 50 and a jackpot of 1000 give {"bet":50,"jackpot":1000}.
        string participantData = "{\"bet\":" + bet.ToString(CultureInfo.InvariantCulture) + ",\"jackpot\":" + jackpot.ToString(CultureInfo.InvariantCulture) + "}";
        Log.Info("GSM| Attempting Matchmaking...");
        Backend.MatchmakingRequest(MatchGroup.SearchCode, 1, MatchGroup.Format(roomId, score, ginMode), matchData, participantData, null, reply =>
        {
            if (!reply.HasErrors) return;
            string text = reply.ErrorsJson ?? "";
            Log.Error("GSM| MatchMaking Error \n" + text);
            // The first matching word decides, and case counts. Errors that match none of the
            // three are logged but not sent to analytics.
            if (text.Contains("Throttled", StringComparison.Ordinal))
            {
                SendError("RequestLimit");
                Log.Info("Request Limit");
            }
            else if (text.Contains("timeout", StringComparison.Ordinal)) SendError("Timeout");
            else if (text.Contains("NOTAUTH", StringComparison.Ordinal)) SendError("Authentication");
        });
    }

    /// <summary>Withdraws a search; the values are those of the search.</summary>
    public void CancelMatchmaking(int roomId, int score, int bet, double jackpot, int ginMode)
    {
        string matchData = MatchDataJson(roomId, score, ginMode);
        // The jackpot is a double here but a long in FindPlayers. JsonNumber writes 1000.0 as
        // 1000, the same text the search sent.
        string participantData = "{\"bet\":" + bet.ToString(CultureInfo.InvariantCulture) + ",\"jackpot\":" + JsonNumber(jackpot) + "}";
        Backend.MatchmakingRequest(MatchGroup.SearchCode, 1, MatchGroup.Format(roomId, score, ginMode), matchData, participantData, "cancel", reply =>
        {
            if (!reply.HasErrors)
            {
                Log.Info("match making is cancelled");
                return;
            }
            string text = reply.ErrorsJson ?? "";
            Log.Error("GSM| MatchMaking Error \n" + text);
            if (text.Contains("Throttled", StringComparison.Ordinal))
            {
                // The suffix tells failed withdrawals apart from failed searches in analytics.
                SendError("RequestLimit_CancelMatchmaking");
                Log.Info("Request Limit");
            }
            else if (text.Contains("timeout", StringComparison.Ordinal)) SendError("Timeout_CancelMatchmaking");
            else if (text.Contains("NOTAUTH", StringComparison.Ordinal)) SendError("Authentication_CancelMatchmaking");
        });
    }

    /// <summary>
    /// Shared by search and withdrawal so that both describe the match with identical text, for
    /// example {"roomId":3,"score":100,"ginMode":1}.
    /// </summary>
    static string MatchDataJson(int roomId, int score, int ginMode)
        => "{\"roomId\":" + roomId.ToString(CultureInfo.InvariantCulture) + ",\"score\":" + score.ToString(CultureInfo.InvariantCulture)
            + ",\"ginMode\":" + ginMode.ToString(CultureInfo.InvariantCulture) + "}";

    static string JsonNumber(double v)
    {
        // JSON has no notation for NaN or infinity, so such a value is written as 0.
        if (!double.IsFinite(v)) v = 0;
        return v.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The player's own participant of a lobby: the one whose player id is the signed-in user id.</summary>
    public static Participant? OwnParticipant(LobbyInfos? lobby)
    {
        var userId = UltimateController.Instance?.userId;
        // Without a signed-in id nobody is matched; an empty id could otherwise equal a
        // participant's empty player id.
        if (lobby?.participants == null || string.IsNullOrEmpty(userId)) return null;
        foreach (var p in lobby.participants)
            if (p != null && p.playerId == userId) return p;
        return null;
    }

    /// <summary>Configures and connects the real-time client for the lobby's session with the player's own token.</summary>
    public void StartNewRtSession(LobbyInfos sessionInfo)
    {
        var own = OwnParticipant(sessionInfo);
        if (own == null)
        {
            Log.Error("no own participant in the lobby, no real-time session");
            SendError("StartNewRtSession: no own participant");
            return;
        }
        if (BackendRt == null)
        {
            Log.Error("no real-time client");
            return;
        }
        // The handlers are handed over before Connect, so notices that arrive during connecting
        // already reach the events.
        BackendRt.Configure(sessionInfo.host ?? "", sessionInfo.port, own.accessToken ?? "",
            PlayerConnected, PlayerDisconnected, RealtimeReady, PacketReceived);
        BackendRt.Connect();
    }

    public void PlayerConnected(int peerId) => OnPlayerConnect?.Invoke(peerId);

    public void PlayerDisconnected(int peerId) => OnPlayerDisconnect?.Invoke(peerId);

    public void RealtimeReady(bool ready) => OnRealtimeReady?.Invoke(ready);

    /// <summary>
    /// Listeners receive a rebuilt packet with the same code and sender, holding the int, long and
    /// string entries under their old keys. Values of other types, and null, are left out. The
    /// handlers of one packet share this single copy.
    /// </summary>
    public void PacketReceived(RTPacket packet)
    {
        var handlers = OnPacketReceive;
        // With no subscriber the packet is dropped before anything is copied; it is not kept for
        // later listeners.
        if (handlers == null) return;
        var data = new RTData();
        foreach (var (k, v) in packet.Data.Entries)
        {
            switch (v)
            {
                case int i: data.SetInt(k, i); break;
                case long l: data.SetLong(k, l); break;
                case string s: data.SetString(k, s); break;
            }
        }
        handlers(new RTPacket(packet.OpCode, packet.Sender, data));
    }

    static void SendError(string text) => AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, text);

    /// <summary>A lobby as log text, with every access token masked.</summary>
    internal static string LobbyForLog(LobbyInfos? lobby)
    {
        if (lobby == null) return "null";
        // The round trip through JSON yields a separate object. Masking the lobby itself would
        // destroy the token that StartNewRtSession needs to connect.
        var copy = TryParse<LobbyInfos>(FSerializer.ToJson(lobby));
        if (copy?.participants != null)
            foreach (var p in copy.participants)
                if (p != null && !string.IsNullOrEmpty(p.accessToken)) p.accessToken = "***";
        return copy == null ? "?" : FSerializer.ToJson(copy);
    }
}
