/*
 * Carries the player over an app pause: leaving cancels a running table search and saves, and
 * coming back loads the save and signs in to the backend again by the social or the device way.
 * The starters hand a completion to the sign-in, and that completion decides whether the game is
 * continued offline, rejoined online or left for the menu or login scene. Control passes through
 * flags shared with the rest of the controller, chiefly noServerGame, noServerCountinue,
 * matchMaking and isGameEnd, so Load has to run before a sign-in starts. Steps that cannot run yet
 * are queued by method name with Invoke, which is why the starters take nameof strings.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.Table;

namespace CardTable.Game.State;

// Pause, resume and the re-login for the scene that is showing; also the connect-now buttons of the table and the menu.
public partial class UltimateController
{
    /// <summary>Seconds after <see cref="noInternetTime"/> during which the table's device connect-now does not give the game up.</summary>
    const float ConnectNowGuardSeconds = 30f;

    /// <summary>
    /// Runs on both leaving and returning, so the notification state is emptied both times, even
    /// when the return is then skipped for a purchase or an ad.
    /// </summary>
    protected override void OnApplicationPause(bool pause)
    {
        IsSystemNotif = false;
        IsPromoNotif = false;
        IsBonusNotif = false;
        PushNotifId = "";
        SystemNotification = new PushNotification<InboxNotification>();
        BonusNotification = new PushNotification<InboxNotification>();
        PromoNotification = new PushNotification<InboxNotification>();

        if (pause)
        {
            Log.Info(" ---------------------------------------- paused");
            // The cancel does not clear matchMaking, so Save records it as true and the sign-in
            // completion after the resume can still tell that a search was under way.
            if (matchMaking) CancelTableSearch();
            Save();
            return;
        }

        // One-shot skip: coming back from a purchase neither loads the save nor signs in again. It
        // is tested before the ad flag and clears both, so the next resume takes the full path.
        if (NoPausePurchase)
        {
            Log.Info("UltController no save purchase");
            ShowPopUp(Controller()?.GetComponent<Purchaser>()?.verifyPopUp, "PopUpCome");
            NoPausePurchase = false;
            NoPauseAd = false;
            return;
        }
        if (NoPauseAd)
        {
            NoPausePurchase = false;
            NoPauseAd = false;
            return;
        }

        // Must come before the switch: Load can turn noServerGame on and restores matchMaking and
        // isGameEnd, which the table case and the completions branch on.
        Load();
        Log.Info(" ---------------------------------------- count'd");
        PlayerFindingState = 0;
        holdingCard = false;
        var backend = GameServices.Backend;
        if (backend.IsAuthenticated) Log.Info("gs.authenticated true");

        switch (SceneManager.GetActiveScene().buildIndex)
        {
            case SceneIndex.Table:
            {
                inGameBugflag = false;
                resumeGameInitCame = false;
                var table = Table();
                if (table != null)
                {
                    // Locks the table against touches until the sign-in is answered; the
                    // completions and UnlockTable set it back to false.
                    holdingCard = true;
                    table.loadingScreen?.SetActive(true);
                }
                SignInAgain(backend, FBLoginRT, nameof(FBLogin), DeviceLoginInGame, nameof(DeviceLoginInGame));
                // An offline game does not need the backend to go on, so its loading screen goes
                // after 3 s even without an answer. This leaves holdingCard alone.
                if (noServerGame) Invoke(nameof(DeactivateLoading), 3f);
                // A completion that arrives within these 3 s still sees a restored matchMaking and
                // stops there; a later one goes on to the game branches.
                Invoke(nameof(DeactivateMatchMaking), 3f);
                break;
            }
            case SceneIndex.Menu:
                MenuLoading()?.SetActive(false);
                SignInAgain(backend, Login2, nameof(FBLogin2), DeviceLoginMenu, nameof(DeviceLoginMenu));
                break;
        }
    }

    // The search that a pause cancels: one started again at the table after an offline game.
    void CancelTableSearch()
    {
        var gs = GSHelper.Instance;
        if (gs == null) return;
        // Online searches are cancelled with the rematch values; an offline game replaces room and
        // score with its own below.
        int roomId = roomIndex_rematch, score = score_rematch;
        if (noServerGame)
        {
            // TryParse overwrites its out argument even on failure: "12" gives 12, but null or
            // "abc" gives 0, not the rematch room set above.
            int.TryParse(singlePlayerClass.roomId, NumberStyles.Integer, CultureInfo.InvariantCulture, out roomId);
            int.TryParse(singlePlayerClass.score, NumberStyles.Integer, CultureInfo.InvariantCulture, out score);
        }
        gs.CancelMatchmaking(roomId, score, bet, 0, ginMode_rematch);
    }

    // ---------------- connect-now ----------------

    /// <summary>The table's connect-now button.</summary>
    public void ConnectInGame()
    {
        // The lock is set before the sign-in starts, because the completion or UnlockTable is what
        // lifts it.
        var table = Table();
        if (table != null)
        {
            holdingCard = true;
            table.loadingScreen?.SetActive(true);
        }
        if (isFacebookLoggedIn)
        {
            Log.Info("is fb login true");
            SocialSignInAgain(FBLoginRT);
        }
        else
        {
            Log.Info("is fb login false");
            // Not the resume's DeviceLoginInGame: this variant completes in DeviceLoginRT2, which
            // gives the game up instead of continuing it. The social way shares FBLoginRT with the
            // resume.
            DeviceLoginInGame2();
        }
    }

    /// <summary>The menu's connect-now button and the loading steps of the menu and the table.</summary>
    public void ConnectMainMenu()
    {
        if (isFacebookLoggedIn)
        {
            Log.Info("is fb login true");
            SocialSignInAgain(Login2);
        }
        else
        {
            Log.Info("is fb login false");
            DeviceLoginMenu();
        }
    }

    // Signs in to the backend with the social session that is still open, or runs the whole social chain.
    static void SocialSignInAgain(FBHelper.FacebookLoginCallBack completion)
    {
        var fb = FBHelper.Instance;
        if (fb == null) return;
        // With the social session still open only the backend step is needed, so the player is not
        // sent through the social login again.
        if (FBHelper.IsSocialLoggedIn) fb.FBLoginBackend(completion);
        else fb.FacebookLogin(completion);
    }

    // Signs in again the way the player was signed in; with the backend not yet available, later by name.
    void SignInAgain(IBackendClient backend, FBHelper.FacebookLoginCallBack social, string socialLater, Action device, string deviceLater)
    {
        // The immediate and the delayed starter of each pair must end in the same completion, as
        // FBLoginRT and FBLogin do. The choice rests on isFacebookLoggedIn, which Load does not
        // restore; the save holds only isFacebookLogBefore.
        if (isFacebookLoggedIn)
        {
            Log.Info("is fb login true");
            if (backend.IsAvailable) SocialSignInAgain(social);
            else Invoke(socialLater, 2f);
        }
        else
        {
            Log.Info("is fb login false");
            if (backend.IsAvailable) device();
            else Invoke(deviceLater, 2.5f);
        }
    }

    // ---------------- sign-in starters ----------------

    public void DeviceLoginInGame() => StartDeviceLogin(nameof(DeviceLoginInGame), "device is not authenticated, device login is called -- in game", DeviceLoginRT, UnlockTable);

    public void DeviceLoginInGame2() => StartDeviceLogin(nameof(DeviceLoginInGame2), "device is not authenticated, device login is called", DeviceLoginRT2, UnlockTable);

    public void DeviceLoginMenu()
    {
        // True means the sign-in was started, so the loading sign goes at once without waiting for
        // the answer. While a retry is queued it stays, and the retry runs this whole method
        // again.
        if (StartDeviceLogin(nameof(DeviceLoginMenu), "device is not authenticated, device login is called -- menu", Login, HideMenuLoading))
            HideMenuLoading();
    }

    // Starts a device sign-in, or tries again by name in 2 s while the connection service is not there yet.
    bool StartDeviceLogin(string retry, string logLine, Action onSuccess, Action onFailure)
    {
        // The retry name has to be the caller's own, so that the next attempt brings the same
        // callbacks. It repeats every 2 s until the service exists; false means queued, true means
        // started, not signed in.
        var gs = GSHelper.Instance;
        if (gs == null)
        {
            Invoke(retry, 2f);
            return false;
        }
        Log.Info(logLine);
        // The flags are set before onSuccess, since that may leave the scene or return early, as
        // DeviceLoginRT2 does.
        gs.DeviceLogin(() => { MarkDeviceSignIn(); onSuccess(); }, onFailure);
        return true;
    }

    public void FBLogin() => StartSocialLogin(nameof(FBLogin), FBLoginRT);

    public void FBLogin2() => StartSocialLogin(nameof(FBLogin2), Login2);

    void StartSocialLogin(string retry, FBHelper.FacebookLoginCallBack completion)
    {
        var fb = FBHelper.Instance;
        if (fb == null) Invoke(retry, 2f);
        else fb.FacebookLogin(completion);
    }

    void MarkDeviceSignIn()
    {
        // Lasts for the session only; isDeviceLogBefore is the one that goes into the save file.
        isDeviceLoggedIn = true;
        isDeviceLogBefore = true;
    }

    void MarkSocialSignIn()
    {
        isFacebookLogBefore = true;
        isFacebookLoggedIn = true;
    }

    // A refused sign-in at the table: the loading screen goes and the table takes touches again.
    void UnlockTable()
    {
        holdingCard = false;
        Table()?.loadingScreen?.SetActive(false);
    }

    void HideMenuLoading() => MenuLoading()?.SetActive(false);

    // ---------------- completions in the menu ----------------

    /// <summary>Device sign-in done in the menu: the menu is loaded again.</summary>
    public void Login()
    {
        Log.Info("after authentication, loading main menu");
        SceneManager.LoadScene(SceneIndex.Menu);
    }

    /// <summary>Social sign-in done in the menu: the menu again, or the login scene when it failed.</summary>
    public void Login2(bool success)
    {
        // A failure leaves the social flags as they were; only success marks the sign-in.
        if (success)
        {
            Log.Info("after authentication, loading main menu");
            SceneManager.LoadScene(SceneIndex.Menu);
            MarkSocialSignIn();
            HideMenuLoading();
        }
        else
        {
            Log.Info("authentication failed, loading loading menu");
            HideMenuLoading();
            SceneManager.LoadScene(SceneIndex.Login);
        }
    }

    // ---------------- completions at the table ----------------

    /// <summary>Device sign-in done at the table after a resume.</summary>
    public void DeviceLoginRT()
    {
        holdingCard = false;
        var table = Table();
        var countdown = Controller()?.GetComponent<InGameCountdown>();
        // The order of the tests matters: a cancelled search has no game to return to, so it ends
        // here before the online and offline cases are looked at.
        if (matchMaking)
        {
            matchMaking = false;
            return;
        }
        if (!noServerGame)
        {
            RejoinOnlineGame(table);
            return;
        }
        ShowPopUp(table?.disconnectPopUp, "PopUpReady");
        // noServerCountinue tells whether the offline game can still be played on; without it the
        // server is told of the leave and the menu opens.
        if (noServerCountinue) ContinueOfflineGame(table, countdown);
        else
        {
            Log.Info("after authentication, game is no more");
            LeaveOfflineGame();
            SceneManager.LoadScene(SceneIndex.Menu);
        }
    }

    /// <summary>Social sign-in done at the table (after a resume or the connect-now button).</summary>
    public void FBLoginRT(bool success)
    {
        holdingCard = false;
        if (!success)
        {
            Log.Info("authentication failed, loading loading menu");
            noServerGame = false;
            noServerCountinue = false;
            isDisconnected = false;
            Table()?.loadingScreen?.SetActive(false);
            // The leave packet goes out before Disconnect, while the real-time session can still
            // carry it.
            SendLeavePacket();
            GSHelper.Instance?.BackendRt?.Disconnect();
            Log.Info("6 sent");
            SceneManager.LoadScene(SceneIndex.Login);
            return;
        }
        MarkSocialSignIn();
        var table = Table();
        var countdown = Controller()?.GetComponent<InGameCountdown>();
        // Same order as DeviceLoginRT, but an offline game that has reached its end is split off
        // first; the next test would match it too and set the players up again.
        if (matchMaking) matchMaking = false;
        else if (noServerGame && noServerCountinue && isGameEnd)
        {
            Log.Info("after authentication, hamleler ilerletiliyor -- gameEnd");
            // Both values already hold in this branch. With noServerCountinue still true, Save
            // keeps skipping its write.
            noServerGame = true;
            noServerCountinue = true;
            resumeFromGameEnd = true;
            resumeGameInitCame = true;
        }
        else if (noServerGame && noServerCountinue)
        {
            ShowPopUp(table?.disconnectPopUp, "PopUpReady");
            resumeFromGameEnd = false;
            ContinueOfflineGame(table, countdown);
        }
        else if (noServerGame)
        {
            Log.Info("after authentication, game is no more");
            LeaveOfflineGame();
            SceneManager.LoadScene(SceneIndex.Menu);
        }
        else RejoinOnlineGame(table);
    }

    /// <summary>Device sign-in done by the table's connect-now button: the game is given up and the menu opens.</summary>
    public void DeviceLoginRT2()
    {
        // With noInternetTime at 100, a sign-in done at 120 only unlocks the table (20 < 30),
        // while one at 130 gives the game up. The player stays signed in either way.
        if (Time.realtimeSinceStartup - noInternetTime < ConnectNowGuardSeconds)
        {
            // Too soon to give the game up; the table must not stay locked behind its loading screen.
            UnlockTable();
            return;
        }
        connectionError = true;
        // An offline game is left by a request, an online one by a packet followed by closing the
        // real-time session.
        if (noServerGame) LeaveOfflineGame();
        else
        {
            SendLeavePacket();
            GSHelper.Instance?.BackendRt?.Disconnect();
            Log.Info("6 sent");
        }
        SceneManager.LoadScene(SceneIndex.Menu);
    }

    void ContinueOfflineGame(InGameController? table, InGameCountdown? countdown)
    {
        Log.Info("after authentication, hamleler ilerletiliyor");
        if (countdown != null) countdown.waitSec = 25;
        noServerGame = true;
        // Clearing this lets Save write again; while it is set, a pause leaves the earlier
        // snapshot in the file untouched.
        noServerCountinue = false;
        table?.InitializePlayersNoServerSave();
        inGameBugflag = true;
    }

    void RejoinOnlineGame(InGameController? table)
    {
        // Rejoining needs a lobby that lists the player. With no lobby, no participants or no own
        // entry there is nothing to rejoin, so the menu opens.
        if (lobbyClass?.participants == null || lobbyClass.participants.Count == 0 || GSHelper.OwnParticipant(lobbyClass) == null)
        {
            SceneManager.LoadScene(SceneIndex.Menu);
            return;
        }
        if (isGameEnd)
        {
            Log.Info("after authentication, rt session is about to start -- gameEnd");
            noServerGame = false;
            UnnecessaryStartGameFlag = true;
            isDisconnected = true;
            resumeFromGameEnd = true;
            resumeGameInitCame = true;
            Log.Info(GSHelper.LobbyForLog(lobbyClass));
        }
        else
        {
            ShowPopUp(table?.disconnectPopUp, "PopUpReady");
            Log.Info("after authentication, rt session is about to start");
            Log.Info(GSHelper.LobbyForLog(lobbyClass));
            // The online turn rings refuse to start or stop while noServerGame is true, so it has
            // to be off before the new session runs turns.
            noServerGame = false;
            resumeFromGameEnd = false;
            UnnecessaryStartGameFlag = true;
            isDisconnected = true;
        }
        // Started last, so that the session finds the resume flags of either branch already set.
        GSHelper.Instance?.StartNewRtSession(lobbyClass);
    }

    /// <summary>
    /// The reply is ignored, so callers move on to the menu without knowing whether the leave was
    /// accepted.
    /// </summary>
    static void LeaveOfflineGame()
        => RequestClass.GSRequestAcrossScenes(EventKeys.SinglePlayerRequest, new List<EventAttribute>
        {
            new("requestAction", "LeaveGame"),
            new("requestData", ""),
        }, _ => { });

    // Packet 206 with the own peer id and player id.
    void SendLeavePacket()
        => GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Leave, new RTData().SetInt(1, playerProfileClass.peerId).SetString(2, playerProfileClass.playerId ?? ""));

    /// <summary>
    /// Looks the table up when it fires, not when it is queued; if the scene has changed by then
    /// and has no table, it does nothing.
    /// </summary>
    public void DeactivateLoading() => Table()?.loadingScreen?.SetActive(false);

    public void DeactivateMatchMaking() => matchMaking = false;

    /// <summary>
    /// Searched by name on each call rather than kept, because a scene change replaces the object.
    /// The result can be null, and so can the lookups built on it.
    /// </summary>
    static GameObject? Controller() => GameObject.Find("Controller");

    static InGameController? Table() => Controller()?.GetComponent<InGameController>();

    static GameObject? MenuLoading() => Controller()?.GetComponent<MainMenuController>()?.smallLoading;

    static void ShowPopUp(GameObject? popUp, string state)
    {
        if (popUp == null) return;
        // Activated before Play, because an Animator on an inactive object does not play its
        // state.
        popUp.SetActive(true);
        popUp.GetComponent<Animator>()?.Play(state);
    }
}
