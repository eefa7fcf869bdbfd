/*
 * Takes the player out of the current game in one of three directions: to the menu, to the login
 * scene, or into a new opponent search that starts while the table is still open. Leaving an
 * online game sends a leave message first and drops the real-time connection after it; leaving an
 * unfinished game against the computer goes through a backend request instead. A search runs from
 * FindPlayersAgain through its coroutine to MatchFound and CountDown2, and
 * FindingPlayersCancelButton can stop it according to PlayerFindingState. Shared state lives in
 * UltimateController, whose rematch fields must still describe the last game when a search starts
 * or is withdrawn.
 */
using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using ProgressionStatus = CardTable.Game.State.ProgressionStatus;

namespace CardTable.Game.Table;

// Leaving the table, reconnecting, and searching for the next opponent without going back to the menu.
public partial class InGameController
{
    public GameObject? ExitPopUp;
    public Button? LeaveGameButton;
    public Button? LeaveButton;
    public GameObject? findingPlayersPopUp;
    /// <summary>The search pop-up's label button: its first child carries the label.</summary>
    public Button? findingPlayersFindButton;
    public Button? findingPlayersCancelButton;

    /// <summary>
    /// One wait object shared by the steps of CountDown2; it counts real time, so a changed game
    /// time scale does not stretch the countdown.
    /// </summary>
    static readonly WaitForSecondsRealtime RealSecond = new(1f);

    /// <summary>Shows the exit pop-up.</summary>
    public void ExitButton()
    {
        if (ExitPopUp == null) return;
        // Activated before Play, because an Animator on an inactive object does not run its
        // animation.
        ExitPopUp.SetActive(true);
        ExitPopUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    /// <summary>Hides the exit pop-up.</summary>
    public void ExitCancelButtonPressed() => ExitPopUp?.GetComponent<Animator>()?.Play("PopUpGo");

    /// <summary>The exit confirmation (without the game being over, also the fourth time-out): the game is left,
    /// any search withdrawn, and the menu opens.</summary>
    public void ExitConfirmButtonPressed(bool isGameEnd)
    {
        var uc = UltimateController.Instance;
        try
        {
            // Returning here still runs the finally block, so the menu opens even without a
            // controller.
            if (uc == null) return;
            // A finished game only raises the flag; the Fail event is recorded just for a game
            // left before its end.
            if (isGameEnd) uc.UnnecessaryStartGameFlag = true;
            else
            {
                string name = uc.noServerGame
                    ? (uc.ginMode == 1 ? "SinglePlayer_Gin_Exit" : "SinglePlayer_Straight_Exit")
                    : (uc.ginMode == 1 ? "MultiPlayer_Gin" : "MultiPlayer_Straight");
                AnalyticsManager.Instance?.SendProgressionEvent(ProgressionStatus.Fail, name, "", "", -1);
            }
            // Empties the hand but leaves noServerGame, bet and the rematch fields alone, which
            // the branches below still read.
            ClearHand(uc);
            var gs = GSHelper.Instance;
            if (!uc.noServerGame)
            {
                // Must come before Disconnect, since the message travels over the connection that
                // is closed two lines further down.
                gs?.SendToOwnPeer(OpCodes.ToServer.Leave, new RTData());
                Log.Info("leave game is sent");
                gs?.BackendRt?.Disconnect();
                gs?.CancelMatchmaking(uc.roomIndex_rematch, uc.score_rematch, uc.bet, uc.jackpot_rematch, uc.ginMode_rematch);
            }
            else
            {
                // The backend is told only while the game is open: with no result packet yet, or
                // with one that does not mark the game as completed.
                if (uc.packet103 == null || !uc.packet103.gameCompleted) LeaveOfflineGame();
                gs?.CancelMatchmaking(ParsedRoom(uc), ParsedScore(uc), uc.bet, uc.jackpot_rematch, uc.ginMode_rematch);
            }
            uc.isGameEnd = false;
        }
        catch (Exception e)
        {
            // A failure while leaving is logged and not passed on, so the player is not held at
            // the table by it.
            Log.Error("leaving the table: " + e);
        }
        finally
        {
            // Both buttons are disabled so that a second press cannot start another exit while the
            // menu loads.
            if (LeaveGameButton != null) LeaveGameButton.interactable = false;
            if (LeaveButton != null) LeaveButton.interactable = false;
            SceneManager.LoadScene(MenuSceneIndex);
        }
    }

    /// <summary>
    /// Swaps in new empty lists and sets the state to -1, outside the turn states 0 and 4. It does
    /// not destroy card objects; both callers load another scene afterwards, which replaces the
    /// table.
    /// </summary>
    static void ClearHand(UltimateController uc)
    {
        uc.noServerCountinue = false;
        uc.isDisconnected = false;
        uc.myCards = new List<Cards>();
        uc.deadwoods = new List<Cards>();
        uc.discards = new List<Cards>();
        uc.sets = new List<List<Cards>>();
        uc.gameState = -1;
    }

    /// <summary>
    /// Sends the request and ignores the reply, so the callers change scene without waiting for it.
    /// </summary>
    static void LeaveOfflineGame() => RequestClass.GSRequestAcrossScenes("SINGLE_PLAYER_REQUEST_2", new List<EventAttribute>
    {
        new("requestAction", "LeaveGame"),
        new("requestData", ""),
    }, _ => { });

    /// <summary>
    /// The room is kept as text in the single-player record. A missing record, or text that is
    /// empty, not a whole number or too large for an int, gives 0 and does not throw.
    /// </summary>
    static int ParsedRoom(UltimateController uc)
        => int.TryParse(uc.singlePlayerClass?.roomId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Same rule as ParsedRoom: "250" gives 250, while null or "2.5" gives 0.
    /// </summary>
    static int ParsedScore(UltimateController uc)
        => int.TryParse(uc.singlePlayerClass?.score, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Cancels a search started from the table, as far as it has come, and returns to the menu.</summary>
    public void FindingPlayersCancelButton()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.UnnecessaryStartGameFlag = true;
        Log.Info("find player cancel 1");
        // HasInstance is asked first so that cancelling works without a helper; in that case
        // nothing is sent and only the scene changes.
        var gs = GSHelper.HasInstance ? GSHelper.Instance : null;
        if (gs == null)
        {
            Log.Info("find player cancel 2");
            StartCoroutine(LoadScene());
            return;
        }
        uc.noServerGame = false;
        uc.leaveMatch = true;
        // Lowers the jackpot by a tenth of the bet, as FindPlayersAgainCoroutine does when it
        // searches, so the withdrawal names the same amount. The division is on whole numbers: a
        // jackpot of 5000 and a bet of 255 give 5000 - 25 = 4975.
        double jackpot = uc.jackpot_rematch - uc.bet_rematch / 10;
        // The further the search has come, the more has to be undone. States 0 and 1 withdraw the
        // matchmaking entry, states 1 to 3 send CancelStart, and all four send MATCH_CANCEL before
        // the shared ending below.
        switch (uc.PlayerFindingState)
        {
            case 0:
                Log.Info("before match found cancel in game");
                gs.CancelMatchmaking(uc.roomIndex_rematch, uc.score_rematch, uc.bet, jackpot, uc.ginMode_rematch);
                RequestClass.GSRequest("TABLE_REQUEST", new List<EventAttribute> { new("tableAction", "Leave") }, _ => { });
                MatchCancel();
                break;
            case 1:
                Log.Info("after match found cancel in game");
                gs.CancelMatchmaking(uc.roomIndex_rematch, uc.score_rematch, uc.bet, jackpot, uc.ginMode_rematch);
                gs.SendToOwnPeer(OpCodes.ToServer.CancelStart, new RTData());
                Log.Info("match cancel message is sent");
                MatchCancel();
                break;
            // From here on the matchmaking entry is no longer withdrawn; only the start itself is
            // called off.
            case 2:
                Log.Info("after rt sess cancel");
                gs.SendToOwnPeer(OpCodes.ToServer.CancelStart, new RTData());
                MatchCancel();
                break;
            case 3:
                Log.Info("**************** MATCH STARTED BUT CANCEL IS CLICKED ****************");
                gs.SendToOwnPeer(OpCodes.ToServer.CancelStart, new RTData());
                MatchCancel();
                break;
            default:
                // In other states there is nothing to call off, so this path returns before the
                // disconnect.
                Listener.Instance?.StopPlayerCors();
                StartCoroutine(LoadScene());
                return;
        }
        // Comes after the switch because CancelStart needs the connection to be still open.
        gs.BackendRt?.Disconnect();
        Listener.Instance?.StopPlayerCors();
        StartCoroutine(LoadScene());
    }

    /// <summary>
    /// Sent across scenes because the callers start the scene change right afterwards. A reply with
    /// errors is dropped without a log entry.
    /// </summary>
    static void MatchCancel() => RequestClass.GSRequestAcrossScenes("MATCH_CANCEL", new List<EventAttribute>(), reply =>
    {
        if (!reply.HasErrors) Log.Info("MATCH_CANCEL resp: " + reply.ScriptDataJson);
    });

    /// <summary>Starts a new opponent search from the table (online only when the player can afford another game).</summary>
    public void FindPlayersAgain()
    {
        Log.Info("finding players again");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        // Gold equal to the bet is not enough: with 500 gold and a bet of 500 the player goes back
        // to the menu. Games against the computer skip this check.
        if (!uc.noServerGame && uc.playerProfileClass.gold <= uc.bet)
        {
            StartCoroutine(LoadScene());
            return;
        }
        if (inGameCountDown != null) inGameCountDown.waitSec = 15;
        if (!uc.noServerGame)
        {
            var gs = GSHelper.Instance;
            gs?.SendToOwnPeer(OpCodes.ToServer.Leave, new RTData());
            Log.Info("leave game is sent");
            gs?.BackendRt?.Disconnect();
        }
        StartCoroutine(FindPlayersAgainCoroutine());
    }

    /// <summary>Waits until the finished hand has been cleared, then shows the search pop-up and searches.</summary>
    public IEnumerator FindPlayersAgainCoroutine()
    {
        while (!countdownFinished) yield return null;
        // The wait above has no time limit, so the search depends on other code setting
        // countdownFinished. The controller is fetched only now because it may have gone during
        // the wait.
        Log.Info("finding players cor");
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        uc.inGameFindPlayer = true;
        // This button only displays text here, so it takes no presses; cancel is switched on again
        // because an earlier MatchFound or CountDown2 turned it off.
        if (findingPlayersFindButton != null) findingPlayersFindButton.interactable = false;
        if (findingPlayersCancelButton != null) findingPlayersCancelButton.interactable = true;
        if (findingPlayersPopUp != null)
        {
            findingPlayersPopUp.SetActive(true);
            findingPlayersPopUp.GetComponent<Animator>()?.Play("PopUpCome");
        }
        long jackpot = uc.jackpot_rematch - uc.bet_rematch / 10;
        var gs = GSHelper.Instance;
        if (uc.noServerGame)
        {
            var sp = uc.singlePlayerClass;
            Log.Info("finding players again cor find match single player\n roomId: " + sp?.roomId + "\n score: " + sp?.score
                     + "\n bet: " + uc.bet + "\n initialJackpot: " + sp?.initialJackpot);
            gs?.FindPlayers(ParsedRoom(uc), ParsedScore(uc), uc.bet, jackpot, uc.ginMode_rematch);
            // Marks a running search for a computer game; MatchFound clears it.
            uc.matchMaking = true;
        }
        else
        {
            Log.Info("finding players again cor find match multi player");
            gs?.FindPlayers(uc.roomIndex_rematch, uc.score_rematch, uc.bet, jackpot, uc.ginMode_rematch);
        }
    }

    /// <summary>A new opponent was found for a search from the table: "Player Found", then a countdown to the start.</summary>
    public void MatchFound(int isfirstGameMs)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.matchMaking = false;
        var gs = GSHelper.Instance;
        if (uc.noServerGame) gs?.CancelMatchmaking(ParsedRoom(uc), ParsedScore(uc), uc.bet, uc.jackpot_rematch, uc.ginMode_rematch);
        else gs?.CancelMatchmaking(uc.roomIndex_rematch, uc.score_rematch, uc.bet, uc.jackpot_rematch, uc.ginMode_rematch);
        // Cancelling ends here: from this point the countdown leads into the game.
        if (findingPlayersCancelButton != null) findingPlayersCancelButton.interactable = false;
        SetFindLabel("Player Found");
        Log.Info("match found in game");
        StartCoroutine(CountDown2(isfirstGameMs));
    }

    /// <summary>
    /// Does nothing when the button, its first child or the Text is missing; the child count is
    /// checked because GetChild(0) fails on a button without children.
    /// </summary>
    void SetFindLabel(string text)
    {
        var b = findingPlayersFindButton;
        var label = b != null && b.transform.childCount > 0 ? b.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
        if (label != null) label.text = text;
    }

    /// <summary>The "STARTS IN" countdown of a search from the table: n, n - 1, ... 1, one per real second, then the game.</summary>
    public IEnumerator CountDown2(int isfirstGameMs)
    {
        Log.Info("still countdown");
        // The argument is a number of seconds, despite its name. With 3, "Player Found" stays for
        // one second, then 3, 2 and 1 appear after 1, 2 and 3 seconds, and the code after the loop
        // runs as soon as 1 is set. Zero or less skips the loop.
        int n = isfirstGameMs;
        while (n > 0)
        {
            yield return RealSecond;
            SetFindLabel("STARTS IN\n" + n);
            n--;
        }
        if (findingPlayersCancelButton != null) findingPlayersCancelButton.interactable = false;
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        uc.noServerCountinue = false;
        // A game against the computer starts by reloading the table scene; an online game keeps
        // the scene and only needs the pop-up out of the way.
        if (uc.noServerGame) SceneManager.LoadScene(TableSceneIndex);
        else findingPlayersPopUp?.SetActive(false);
    }

    /// <summary>Leaves the game and opens the login scene, where the player signs in again.</summary>
    public void ReConnect()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        ClearHand(uc);
        if (uc.noServerGame) LeaveOfflineGame();
        else
        {
            var gs = GSHelper.Instance;
            // Unlike the other leave messages, this one carries the player's identity: the peer id
            // under key 1 and the player id under key 2, empty if there is none.
            gs?.SendToOwnPeer(OpCodes.ToServer.Leave, new RTData().SetInt(1, uc.playerProfileClass.peerId).SetString(2, uc.playerProfileClass.playerId ?? ""));
            Log.Info("leave game is sent");
            gs?.BackendRt?.Disconnect();
        }
        SceneManager.LoadScene(LoginSceneIndex);
    }

    /// <summary>Signs in again at once when the backend is reachable, else tries once more after 1 s.</summary>
    public void ConnectNowButtonPressed()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (GameServices.Backend.IsAvailable)
        {
            uc.ConnectInGame();
            return;
        }
        Log.Info("backend is still not available");
        loadingScreen?.SetActive(true);
        // The loading screen covers the table until Loading runs and takes it away.
        Invoke(nameof(Loading), 1f);
    }

    /// <summary>The second try of <see cref="ConnectNowButtonPressed"/>.</summary>
    public void Loading()
    {
        loadingScreen?.SetActive(false);
        // This try connects through the main menu path, not ConnectInGame. If the backend is still
        // unreachable nothing more is scheduled, and the player has to press the button again.
        if (GameServices.Backend.IsAvailable) UltimateController.Instance?.ConnectMainMenu();
    }

    /// <summary>The new player's computer-opponent game was granted at the table.</summary>
    public void NoServerMatchFoundForNewUsers()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        // Withdraws the search with a fixed jackpot of 10 where MatchFound passes jackpot_rematch.
        GSHelper.Instance?.CancelMatchmaking(ParsedRoom(uc), ParsedScore(uc), uc.bet, 10, uc.ginMode_rematch);
        Log.Info("match found in game for new users");
        NewUserInitHelper();
        if (uc.settingsClass.vibration) Handheld.Vibrate();
    }
}
