/*
 * Takes a pushed JSON text, reads its envelope, and routes it first by about and then by action to
 * one handler. A handler reads the text again with its own content type, stores the result in the
 * shared UltimateController, and then picks a presentation for the active scene: a menu pop-up, a
 * one-line notice at the table, or an inbox entry. The steps of a search also pass through here,
 * where a found match sets PlayerFindingState to 1 and a started session sets it to 2. Handlers
 * depend on one another through stored state: the session start uses the lobbyClass that an
 * earlier match or lobby message stored.
 */
using System.Globalization;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Backend;

// The dispatch of pushed script messages by their envelope's about and action.
public partial class Listener
{

    /// <summary>Reloads the inbox (the inbox screen's part of the dispatcher); only the challenge is used.</summary>
    partial void GetProfileInfoInbox(FriendChallange? challenge, FriendRequest? friendRequest, Gifts? gift, bool isNotif, bool isPromo);

    /// <summary>Dispatches one pushed message by its envelope. A text the serializer rejects ends the handling there.</summary>
    public void DataAnalyze(string json)
    {
        // The filter names the exceptions that parsing can raise, so anything else still reaches
        // the caller. Nothing is rolled back: fields a handler wrote before the throw keep their
        // new values.
        try { Dispatch(json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("script message not handled: " + e.Message);
        }
    }

    /// <summary>
    /// Routing has two stages. An about of Promotion, Bonus or System is settled in the first
    /// switch and returns, so its action is not looked at in the second. A message that matches no
    /// case ends here without effect beyond the refreshed fields.
    /// </summary>
    void Dispatch(string json)
    {
        // The envelope alone: the content's type depends on the action.
        var head = FSerializer.FromJson<EventManager<JsonElement>>(json) ?? new EventManager<JsonElement>();
        // Keeps the envelope without its content, because the content type is not yet known;
        // DailyBonusMessage fills the content in later.
        logEvent = new EventManager<DailyBonus> { about = head.about, action = head.action, extra = head.extra };
        // Looked up again for each message, since the Controller object and its components depend
        // on the loaded scene. A component the scene lacks leaves null here, which is why the
        // handlers guard their use of Menu and socialController.
        var controller = GameObject.Find("Controller");
        _mainMenuController = controller?.GetComponent<MainMenuController>();
        socialController = controller?.GetComponent<SocialController>();
        var uc = UltimateController.Instance;
        if (uc == null) return;

        string? about = head.about, action = head.action;
        switch (about)
        {
            case ScriptMessages.Promotion: Notification(uc, json, 1); return;
            case ScriptMessages.Bonus: Notification(uc, json, 2); return;
            // Has to stand before the plain System case, which would otherwise take client updates
            // as ordinary notifications.
            case ScriptMessages.System when action == ScriptMessages.ClientUpdate: ClientUpdateMessage(uc, json); return;
            case ScriptMessages.System: Notification(uc, json, 3); return;
        }
        switch (action)
        {
            case ScriptMessages.LevelUp: LevelUpMessage(uc, json); break;
            case ScriptMessages.DailyBonus: DailyBonusMessage(uc, json); break;
            case ScriptMessages.IncomingResults: Log.Info("INCOMING_RESULTS"); break;
            // The gift, gold transfer and friend request cases need oneSec. While it is false they
            // match no case, and the message is dropped without touching counters or the inbox.
            case ScriptMessages.GiftReceived when oneSec: GiftMessage(uc, json); break;
            case ScriptMessages.GoldTransfer when oneSec: GoldTransferMessage(uc, json); break;
            case ScriptMessages.FriendRequestInvite when oneSec: FriendRequestMessage(uc, json); break;
            case ScriptMessages.MatchFound: MatchFoundMessage(uc, json); break;
            case ScriptMessages.StartRtSession: StartRtSessionMessage(uc); break;
            case ScriptMessages.ResumeGame: ResumeGameMessage(uc, json); break;
            case ScriptMessages.MatchLeave:
                Log.Info("MATCH_LEAVE");
                matchLeave?.Invoke();
                break;
            case ScriptMessages.SinglePlayerFound: SinglePlayerFoundMessage(uc, json); break;
            // Once an invite has been accepted, further ones are ignored until
            // StartRtSessionMessage clears isLobbyAccepted.
            case ScriptMessages.LobbyInvite when !uc.isLobbyAccepted: LobbyInviteMessage(uc, json); break;
            case ScriptMessages.LobbyAccept: LobbyAcceptMessage(uc, json); break;
            case ScriptMessages.LobbyClosed:
                Log.Info("LOBBY_CLOSED");
                // Back to zero, so that the next invite counts as the first one and is shown
                // again.
                uc.lobbyInviteCount = 0;
                break;
            case ScriptMessages.LobbyLeave: LobbyLeaveMessage(uc); break;
            case ScriptMessages.TableClosed:
                Log.Info("TABLE_CLOSED");
                if (Scene == SceneIndex.Table) ShowErrorInMenu("Opponent has left the game");
                break;
        }
    }

    static int Scene => SceneManager.GetActiveScene().buildIndex;

    MainMenuController? Menu => _mainMenuController;

    /// <summary>
    /// Parses the whole text a second time, now with the content type the action calls for. The
    /// result is null when the text or its content is null, so callers put an empty object or a
    /// null check in its place.
    /// </summary>
    static T? Content<T>(string json) where T : class => FSerializer.FromJson<EventManager<T>>(json)?.content;

    /// <summary>
    /// The invariant culture keeps amounts the same on every device: 1500 becomes "1500", with no
    /// group separator.
    /// </summary>
    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    // ---------------- notifications and notices ----------------

    void Notification(UltimateController uc, string json, int kind)
    {
        Log.Info(kind switch { 1 => "PROMOTION_NOTIF", 2 => "BONUS_NOTIF", _ => "SYSTEM_NOTIF" });
        Log.Info("data " + json);
        var n = FSerializer.FromJson<PushNotification<InboxNotification>>(json) ?? new PushNotification<InboxNotification>();
        switch (kind)
        {
            case 1: uc.PromoNotification = n; break;
            case 2: uc.BonusNotification = n; break;
            default: uc.SystemNotification = n; break;
        }
        // Scales expireIn by 3600, the factor from hours to seconds: 2 becomes 7200. Zero and
        // negative values stay as they are. The stored notification refers to the same content
        // object, so it sees the scaled value too, and scaling it again elsewhere would be wrong.
        if (n.content != null && n.content.expireIn > 0) n.content.expireIn *= 3600;
        if (n.notify)
        {
            switch (kind)
            {
                case 1: uc.IsPromoNotif = true; break;
                case 2: uc.IsBonusNotif = true; break;
                default: uc.IsSystemNotif = true; break;
            }
        }
        // A promotion marked inStore reloads the inbox even when its inbox flag is off; the other
        // kinds need the flag.
        if (n.inbox || (kind == 1 && n.content != null && n.content.inStore)) InboxReload(null);
        // The raised flag above remains set in other scenes, where no pop-up opens.
        if (Scene == SceneIndex.Menu && n.notify) Menu?.OpenNotifPopUp(kind);
    }

    /// <summary>
    /// Stores the update and the waiting flags before looking for a screen, so they hold even when
    /// the scene has neither component and the method returns early. The splash scene is served by
    /// SplashManager; any other scene is tried for a FullLoginScript.
    /// </summary>
    void ClientUpdateMessage(UltimateController uc, string json)
    {
        Log.Info("CLIENT_UPDATE");
        uc.LoginSafe = false;
        uc.waitForScene = true;
        var update = Content<ClientUpdate>(json) ?? new ClientUpdate();
        uc.clientUpdateClass = update;
        var controller = GameObject.Find("Controller");
        if (Scene == SceneIndex.Splash)
        {
            splash = controller != null ? controller.GetComponent<SplashManager>() : null;
            if (splash == null) return;
            if (update.updateRequired) splash.OnMajorUpdate();
            else splash.OnMinorUpdate();
        }
        else
        {
            login = controller != null ? controller.GetComponent<FullLoginScript>() : null;
            if (login == null) return;
            if (update.updateRequired) login.OnMajorUpdate();
            else login.OnMinorUpdate();
        }
    }

    void LevelUpMessage(UltimateController uc, string json)
    {
        Log.Info("LEVEL_UP");
        var content = Content<LevelUp>(json) ?? new LevelUp();
        // Builds a fresh record in which oldLevel is derived, not taken from the message: level 7
        // gives oldLevel 6.
        uc.levelUpClass = new LevelUp { level = content.level, oldLevel = content.level - 1, bonus = content.bonus, playerId = content.playerId };
        if (Scene == SceneIndex.Menu)
        {
            Menu?.LevelUp();
        }
        else if (Scene == SceneIndex.Table)
        {
            TableNotice("Level Up!");
            // The table shows just a short notice, and this flag records that the level-up is
            // still to be shown. In scenes other than menu and table, levelUpClass alone is
            // stored.
            uc.showLevelUp = true;
        }
    }

    void DailyBonusMessage(UltimateController uc, string json)
    {
        Log.Info("DAILY_BONUS");
        var bonus = Content<DailyBonus>(json) ?? new DailyBonus();
        // The log event and dailyBonusClass share one bonus object, so a change through either is
        // seen by both.
        if (logEvent != null) logEvent.content = bonus;
        uc.dailyBonusClass = bonus;
        // Reset before CheckDailyBonus runs, so the menu's check sees the new bonus as not yet
        // taken.
        uc.giftTaken = false;
        if (Scene == SceneIndex.Menu) Menu?.CheckDailyBonus();
    }

    /// <summary>
    /// Chooses one of three presentations. popUpAvail is tested first and wins over the scene; next
    /// comes the table notice; otherwise the gift goes to the inbox and newMessage is raised.
    /// </summary>
    void GiftMessage(UltimateController uc, string json)
    {
        Log.Info("GIFT_RECEIVED");
        var gift = Content<GiftHelper>(json)?.gift ?? new Gifts();
        if (uc.popUpAvail)
        {
            MenuPopUp(Menu?.giftTransactionCamePopUp, gift.senderName + " has sent you a gift of " + Number(gift.amount) + " gold", "CLAIM");
            uc.giftForPopUp = gift;
            // Gifts and gold transfers use the same pop-up object, and this flag tells them apart:
            // true here, false in GoldTransferMessage.
            uc.isGiftForPopUp = true;
        }
        else if (Scene == SceneIndex.Table)
        {
            TableNotice(gift.senderName + " has sent you a gift");
            uc.newMessageCount++;
        }
        else
        {
            uc.newMessageCount++;
            if (Menu != null) Menu.newInboxMessage = true;
            // An inbox that was already called gets the gift put in at the top of its list;
            // otherwise the inbox is reloaded. Doing both could show the gift twice.
            if (Menu != null && Menu.isInboxCalled)
                (uc.inboxClass.gifts ??= new List<Gifts>()).Insert(0, gift);
            else InboxReload(null);
            newMessage?.Invoke();
        }
    }

    void GoldTransferMessage(UltimateController uc, string json)
    {
        Log.Info("GOLD_TRANSFER");
        var transfer = Content<GoldTransferHelper>(json)?.transaction ?? new TransactionInfo();
        // The balance is raised locally and in any scene, before a presentation is chosen: 1000
        // gold and a transfer of 250 give 1250. Handling the same message twice would add the
        // amount twice.
        uc.playerProfileClass.gold += transfer.receiverGold;
        (uc.inboxClass.transactions ??= new List<TransactionInfo>()).Insert(0, transfer);
        if (bankController == null) bankController = GameObject.Find("Controller")?.GetComponent<BankController>();
        bankController?.IncomingMessage();
        // The sender's name sits in the optional extra part, so a transfer without it is announced
        // with a blank name rather than failing.
        string sender = transfer.extra?.senderName ?? "";
        if (uc.popUpAvail)
        {
            MenuPopUp(Menu?.giftTransactionCamePopUp, sender + " has sent you " + Number(transfer.receiverGold) + " gold from bank", "OKAY");
            uc.isGiftForPopUp = false;
        }
        else if (Scene != SceneIndex.Table)
        {
            uc.newMessageCount++;
            if (bankController == null)
            {
                var controller = GameObject.Find("Controller");
                bankController = controller?.GetComponent<BankController>();
            }
            if (bankController != null) bankController.newTransaction = true;
        }
        else TableNotice(sender + " has sent you money from bank");
    }

    void FriendRequestMessage(UltimateController uc, string json)
    {
        Log.Info("FRIEND_REQUEST_INVITE");
        // With friend requests switched off, the message is dropped before its content is read,
        // and no counter or list changes.
        if (!uc.settingsClass.friendRequest) return;
        var request = Content<FriendRequestHelper>(json)?.friendRequestData ?? new FriendRequest();
        string text = request.senderName + " has sent you a friend request";
        if (uc.popUpAvail)
        {
            MenuPopUp(Menu?.friendRequestPopUp, text, null);
            uc.friendRequestForPopUp = request;
        }
        else if (Scene == SceneIndex.Table)
        {
            TableNotice(text);
            uc.newFriendRequestCount++;
        }
        else
        {
            uc.newMessageCount++;
            if (Menu != null) Menu.newInboxMessage = true;
            if (Menu != null && Menu.isInboxCalled)
                (uc.inboxClass.friends ??= new List<FriendRequest>()).Insert(0, request);
            else InboxReload(null);
            newMessage?.Invoke();
        }
    }

    void LobbyInviteMessage(UltimateController uc, string json)
    {
        Log.Info("LOBBY_INVITE");
        if (!uc.settingsClass.challengeRequests) return;
        var challenge = Content<FriendChallange>(json) ?? new FriendChallange();
        // Counts invites since the last reset, and the one that brings the count from 0 to 1 is
        // presented. A second raises it to 2 and returns below. LobbyClosed, LobbyLeave and the
        // start of a session set it back to 0.
        uc.lobbyInviteCount++;
        uc.challengeForPopUp = challenge;
        if (uc.lobbyInviteCount != 1) return;
        string owner = challenge.ownerProfile?.displayName ?? "";
        if (uc.popUpAvail)
        {
            var popUp = Menu?.challengeRequestPopUp;
            MenuPopUp(popUp, owner + " has sent you a match invite", null);
            if (popUp != null)
                foreach (var b in popUp.GetComponentsInChildren<Button>(true)) b.interactable = true;
            Menu?.StartCountdownLobbyInvite(challenge.expiresInSecond);
        }
        else if (Scene == SceneIndex.Table)
        {
            TableNotice(owner + " has sent you a match request");
            uc.newMessageCount++;
        }
        else
        {
            uc.newMessageCount++;
            if (Menu != null) Menu.newInboxMessage = true;
            if (Menu != null && Menu.isInboxCalled)
                (uc.inboxClass.matches ??= new List<FriendChallange>()).Insert(0, challenge);
            else InboxReload(challenge);
            newMessage?.Invoke();
        }
    }

    /// <summary>
    /// Acts in the menu scene alone; elsewhere the acceptance changes nothing. It records the
    /// lobby, starts the countdown for the owner or the invited player, and then takes over the
    /// lobby's bet, score and rules.
    /// </summary>
    void LobbyAcceptMessage(UltimateController uc, string json)
    {
        Log.Info("LOBBY_ACCEPT");
        if (Scene != SceneIndex.Menu) return;
        var helper = Content<LobbyInfoHelper>(json) ?? new LobbyInfoHelper();
        var lobby = helper.lobbyInfo ?? new LobbyInfos();
        if (socialController != null) socialController.isCancelChallenge = true;
        uc.isLobbyAccepted = true;
        uc.lobbyClass = lobby;
        // The null test keeps a lobby without an owner from matching a profile without a playerId,
        // as two nulls compare equal.
        if (lobby.ownerId != null && lobby.ownerId == uc.playerProfileClass.playerId) socialController?.ChallengeAccepted(helper.startsInSecond);
        else Menu?.StartCountdownLobbyAccept(helper.startsInSecond);
        var own = GSHelper.OwnParticipant(lobby);
        if (own != null)
        {
            uc.playerProfileClass.peerId = own.peerId;
            Log.Info("peerId: " + own.peerId);
            // Must come before TakeLobbyTerms, which reads uc.bet for the rematch bet and jackpot.
            // A missing bet keeps the current one.
            uc.bet = own.participantData?.bet ?? uc.bet;
        }
        uc.gameEndScore = lobby.matchData?.score ?? uc.gameEndScore;
        TakeLobbyTerms(uc, lobby.matchData);
        uc.noServerGame = false;
        Menu?.StopCountdownLobbyInvite();
    }

    /// <summary>Both players of an accepted challenge play the lobby's rule set, room and target score (the owner
    /// chose them; the invited player had none of its own), and a rematch or a fallback game keeps them.</summary>
    internal static void TakeLobbyTerms(UltimateController uc, MatchData? match)
    {
        // Without match data, the terms already held stay in force.
        if (match == null) return;
        // Any value other than 2 falls back to 1, so 0 or 5 also gives "Gin". The name and the
        // rematch mode are both set from this normalised value.
        uc.ginMode = match.ginMode == 2 ? 2 : 1;
        uc.gameType = uc.ginMode == 2 ? "Straight Gin" : "Gin";
        uc.ginMode_rematch = uc.ginMode;
        // The clamp comes before the cast because a bare cast could wrap: 40000 becomes 32767 here
        // instead of a negative number.
        uc.roomIndex_rematch = (short)Math.Clamp(match.roomId, short.MinValue, short.MaxValue);
        uc.score_rematch = match.score;
        uc.bet_rematch = uc.bet;
        // A tenth of the bet: a bet of 500 gives a jackpot of 50.
        uc.jackpot_rematch = uc.bet / 10;
    }

    void LobbyLeaveMessage(UltimateController uc)
    {
        Log.Info("LOBBY_LEAVE");
        uc.lobbyInviteCount = 0;
        var popUp = Menu?.challengeRequestPopUp;
        // The closing animation and the countdown stop are meant for a pop-up on screen; the
        // invite counter above is reset either way.
        if (popUp != null && popUp.activeSelf)
        {
            popUp.GetComponent<Animator>()?.Play("PopUpGo");
            Menu?.StopCountdownLobbyInvite();
        }
    }

    // ---------------- the steps of a search ----------------

    void MatchFoundMessage(UltimateController uc, string json)
    {
        Log.Info("MATCH_FOUND");
        var lobby = Content<LobbyInfoHelper>(json)?.lobbyInfo ?? new LobbyInfos();
        uc.matchMaking = false;
        uc.lobbyClass = lobby;
        uc.noServerCountinue = false;
        uc.noServerGame = false;
        var own = GSHelper.OwnParticipant(lobby);
        if (own != null) uc.playerProfileClass.peerId = own.peerId;
        if (uc.inGameFindPlayer && uc.packet103 != null) uc.packet103.gameCompleted = false;
        if (uc.leaveMatch)
        {
            // Cleared as soon as it is acted on, so one request to leave does not also cancel a
            // later search.
            uc.leaveMatch = false;
            LeaveMatch();
            if (uc.inGameFindPlayer) SceneManager.LoadScene(SceneIndex.Menu);
        }
        else uc.PlayerFindingState = 1;
    }

    void StartRtSessionMessage(UltimateController uc)
    {
        Log.Info("START_RT_SESSION");
        if (uc.leaveMatch)
        {
            uc.leaveMatch = false;
            return;
        }
        // Earlier coroutines are stopped before the session and its ready countdown begin. The
        // session is opened with uc.lobbyClass, so a match or lobby message must have filled it
        // first.
        StopPlayerCors();
        uc.isLobbyAccepted = false;
        uc.lobbyInviteCount = 0;
        GSHelper.Instance?.StartNewRtSession(uc.lobbyClass);
        StartAfterRTReadyCountdown();
        uc.PlayerFindingState = 2;
    }

    /// <summary>
    /// Takes up an interrupted game. It checks that the lobby can be rejoined, resets the
    /// connection flags, asks for a fresh profile and dialogs, and, when in the menu, opens the
    /// session and loads the table at once.
    /// </summary>
    void ResumeGameMessage(UltimateController uc, string json)
    {
        Log.Info("RESUME_GAME");
        var lobby = Content<LobbyInfoHelper>(json)?.lobbyInfo;
        // Rejoining needs a lobby with at least two participants, one of them this player. The
        // checks run left to right, so the count is read after the null tests.
        if (lobby == null || lobby.participants == null || lobby.participants.Count < 2 || GSHelper.OwnParticipant(lobby) == null)
        {
            // A lobby that cannot be rejoined; the state keeps a lobby record, never none.
            uc.lobbyClass = lobby ?? new LobbyInfos();
            uc.inGameCountDownCount = 0;
            uc.isGameEnd = false;
            ShowErrorInMenu("Connection problem, check your connection.");
            return;
        }
        uc.lobbyClass = lobby;
        uc.UnnecessaryStartGameFlag = false;
        uc.isDisconnected = true;
        uc.noServerCountinue = false;
        uc.resumeGameInitCame = false;
        uc.noServerGame = false;
        uc.ginMode = lobby.matchData?.ginMode ?? 1;

        // The reply arrives later, perhaps in another scene, so it fetches UltimateController anew
        // rather than using the captured uc. On an error, an unreadable profile or a missing
        // controller, the old profile stays.
        RequestClass.GSRequestAcrossScenes(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "profile") }, reply =>
        {
            if (reply.HasErrors) return;
            var profile = GSHelper.TryParse<PlayerProfileHelper>(reply.ScriptDataJson)?.profile;
            var u = UltimateController.Instance;
            if (profile == null || u == null) return;
            u.playerProfileClass = profile;
            // The new profile replaces the whole record, so the peerId has to be copied into it
            // again from the current lobby.
            var me = GSHelper.OwnParticipant(u.lobbyClass);
            if (me != null) profile.peerId = me.peerId;
            Log.Info("peerId: " + profile.peerId);
        });
        RequestClass.GSRequestAcrossScenes(EventKeys.GetMetaData, new List<EventAttribute> { new("gameVersion", 2L) }, reply =>
        {
            if (reply.HasErrors) return;
            var meta = GSHelper.TryParse<MetaDataInfo>(reply.ScriptDataJson);
            var u = UltimateController.Instance;
            // A reply without dialogs stores an empty list, which keeps readers of dialogs clear
            // of null.
            if (meta != null && u != null) u.dialogs = meta.dialogs ?? new List<Dialog>();
        });

        if (Scene == SceneIndex.Menu)
        {
            // Cannot be null here: a lobby without this player has already returned above.
            var own = GSHelper.OwnParticipant(lobby)!;
            uc.playerProfileClass.peerId = own.peerId;
            uc.resumeGameInitCame = false;
            // Undoes the isDisconnected set earlier, since the menu restarts the session itself.
            // In other scenes the flag stays true.
            uc.isDisconnected = false;
            GSHelper.Instance?.StartNewRtSession(lobby);
            Log.Info("starting new session after connection lose with peerId: " + own.peerId);
            SceneManager.LoadScene(SceneIndex.Table);
        }
    }

    /// <summary>
    /// Sets up a game against the computer. The state goes straight to 2 because no real-time
    /// session has to be started, and noServerGame becomes true where a found match sets it to
    /// false.
    /// </summary>
    void SinglePlayerFoundMessage(UltimateController uc, string json)
    {
        Log.Info("SINGLE_PLAYER_FOUND");
        var game = Content<SinglePlayerHelper>(json)?.singlePlayerInfo ?? new SinglePlayer();
        uc.matchMaking = false;
        uc.PlayerFindingState = 2;
        uc.singlePlayerClass = game;
        // The profile is replaced just when the message brings one; otherwise the current player
        // is kept.
        if (game.player != null) uc.playerProfileClass = game.player;
        uc.noServerCountinue = false;
        uc.noServerGame = true;
        uc.whoStarts = EngineRandom.Range(1, 3);

        if (!uc.inGameFindPlayer)
        {
            // At the table the game controller is told directly, and this test comes before
            // leaveMatch. Elsewhere a pending wish to leave is honoured first, then a
            // matchFoundNoServer subscriber is called, and the menu serves when there is none.
            if (Scene == SceneIndex.Table) FindTable()?.NoServerMatchFoundForNewUsers();
            else if (uc.leaveMatch)
            {
                uc.leaveMatch = false;
                LeaveGrantedGame();
            }
            else if (matchFoundNoServer != null) matchFoundNoServer();
            else Menu?.MatchFoundNoServer();
        }
        else
        {
            if (uc.packet103 != null) uc.packet103.gameCompleted = false;
            // Cleared before branching, so the in-game search counts as over whether the game is
            // left or played.
            uc.inGameFindPlayer = false;
            if (uc.leaveMatch)
            {
                uc.leaveMatch = false;
                LeaveGrantedGame();
                SceneManager.LoadScene(SceneIndex.Menu);
            }
            else if (matchFoundInGame != null) matchFoundInGame(3);
            else Menu?.MatchFoundNoServer();
        }
    }

    // A computer-opponent game granted after the player gave the search up: leave that game, not a stale lobby.
    void LeaveGrantedGame()
    {
        // Local subscribers are told at once, without waiting for the server. The reply to the
        // request below is ignored, so an error there has no effect here.
        matchLeave?.Invoke();
        RequestClass.GSRequestAcrossScenes(EventKeys.SinglePlayerRequest, new List<EventAttribute>
        {
            new("requestAction", "LeaveGame"),
            new("requestData", ""),
        }, _ => { });
    }

    // ---------------- presentation ----------------

    InGameController? FindTable()
    {
        if (inGameController == null)
        {
            var controller = GameObject.Find("Controller");
            inGameController = controller != null ? controller.GetComponent<InGameController>() : null;
        }
        // Returns a plain null whenever == reports null. Callers use ?., which ignores an
        // overloaded ==, so they would otherwise go on to use an object the engine counts as gone.
        return inGameController == null ? null : inGameController;
    }

    // The table's one-line notice: its second child carries the text.
    void TableNotice(string message)
    {
        var notice = FindTable()?.notifPopUp;
        if (notice == null) return;
        // Child index 1 needs at least two children. With fewer, or without a Text there, the next
        // line takes the first Text found below the notice, inactive ones included.
        var label = notice.transform.childCount > 1 ? notice.transform.GetChild(1).GetComponent<Text>() : null;
        label ??= notice.GetComponentInChildren<Text>(true);
        if (label != null) label.text = message;
        notice.GetComponent<Animator>()?.Play("Open");
    }

    // A menu pop-up: the message in child 1's child 2, the button caption in child 1's child 3's child 0.
    static void MenuPopUp(GameObject? popUp, string message, string? buttonLabel)
    {
        // With no menu in the scene the pop-up is null and nothing is shown, while the callers
        // still store their data.
        if (popUp == null) return;
        popUp.SetActive(true);
        Text? messageLabel = null, buttonText = null;
        var t = popUp.transform;
        if (t.childCount > 1)
        {
            var body = t.GetChild(1);
            if (body.childCount > 2) messageLabel = body.GetChild(2).GetComponent<Text>();
            // Both counts are checked before indexing, so a pop-up with a different layout loses
            // its caption change instead of throwing.
            if (body.childCount > 3 && body.GetChild(3).childCount > 0) buttonText = body.GetChild(3).GetChild(0).GetComponent<Text>();
        }
        messageLabel ??= popUp.GetComponentInChildren<Text>(true);
        if (messageLabel != null) messageLabel.text = message;
        // A null buttonLabel leaves the caption as it is; friend requests and match invites rely
        // on this, while gifts pass "CLAIM" and transfers "OKAY".
        if (buttonLabel != null && buttonText != null) buttonText.text = buttonLabel;
        popUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    void InboxReload(FriendChallange? challenge) => GetProfileInfoInbox(challenge, null, null, false, false);
}
