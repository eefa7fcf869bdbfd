using System.Collections;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Backend;

// The match-start watchdogs, the computer-opponent fallback, the cancel and the leave of a found match.
public partial class Listener
{

    /// <summary>The request data of the fallback's "CreateGame".</summary>
    public class ReqData
    {
        public int roomId;
        public long score;
        public long bet;
        public long jackpot;
    }

    /// <summary>Stops both match-start watchdogs.</summary>
    public void StopPlayerCors()
    {
        if (_afterRTReadyCountdown != null) StopCoroutine(_afterRTReadyCountdown);
        if (_afterProfileResponseCountdown != null) StopCoroutine(_afterProfileResponseCountdown);
    }

    /// <summary>Starts the 8-s watchdog of the session start afresh.</summary>
    public void StartAfterRTReadyCountdown()
    {
        if (_afterRTReadyCountdown != null) StopCoroutine(_afterRTReadyCountdown);
        _afterRTReadyCountdown = StartCoroutine(AfterRTReadyCountdown());
    }

    /// <summary>Starts the 4-s watchdog of the own profile packet afresh.</summary>
    public void StartAfterProfileResponseCountdown()
    {
        if (_afterProfileResponseCountdown != null) StopCoroutine(_afterProfileResponseCountdown);
        _afterProfileResponseCountdown = StartCoroutine(AfterProfileResponseCountdown());
    }

    /// <summary>The real-time-ready watchdog: 8 s of game time, then the computer opponent.</summary>
    public IEnumerator AfterRTReadyCountdown()
    {
        Log.Info("AfterRTReadyCountdown start");
        for (int i = 0; i < 8; i++) yield return new WaitForSeconds(1f);
        // One fallback per search: the other watchdog stops too.
        if (_afterProfileResponseCountdown != null) StopCoroutine(_afterProfileResponseCountdown);
        Log.Info("AfterRTReadyCountdown end");
        CancelMatch();
        ArtificialNoServerMatchFound(false);
    }

    /// <summary>The profile watchdog: 4 s of game time, then the computer opponent.</summary>
    public IEnumerator AfterProfileResponseCountdown()
    {
        Log.Info("AfterProfileResponseCountdown start");
        for (int i = 0; i < 4; i++) yield return new WaitForSeconds(1f);
        if (_afterRTReadyCountdown != null) StopCoroutine(_afterRTReadyCountdown);
        Log.Info("AfterProfileResponseCountdown end");
        CancelMatch();
        ArtificialNoServerMatchFound(false);
    }

    /// <summary>Cancels the current search according to how far it got.</summary>
    public void CancelMatch()
    {
        var uc = UltimateController.Instance;
        var gs = GSHelper.Instance;
        if (uc == null || gs == null) return;
        int state = uc.PlayerFindingState;
        if (state is < 0 or > 3) return;
        switch (state)
        {
            case 0: Log.Info("before match found cancel"); break;
            case 1: Log.Info("after match found cancel"); break;
            case 2: Log.Info("after rt sess cancel"); break;
            default: Log.Info("**************** MATCH STARTED BUT CANCEL IS CLICKED ****************"); break;
        }
        if (state <= 1)
            gs.CancelMatchmaking(uc.roomIndex_rematch, uc.score_rematch, uc.bet, uc.jackpot_rematch - uc.bet_rematch / 10, uc.ginMode_rematch);
        if (state == 0)
            RequestClass.GSRequest(EventKeys.TableRequest, new List<EventAttribute> { new("tableAction", "Leave") }, _ => { });
        else
        {
            gs.SendToOwnPeer(OpCodes.ToServer.CancelStart, new RTData());
            Log.Info("match cancel message is sent");
        }
        RequestClass.GSRequest(EventKeys.MatchCancel, new List<EventAttribute>(), reply =>
        {
            if (!reply.HasErrors) Log.Info("MATCH_CANCEL resp: " + reply.ScriptDataJson);
        });
        gs.BackendRt?.Disconnect();
    }

    /// <summary>Requests a game against the computer opponent; on an error the menu shows why.</summary>
    public void ArtificialNoServerMatchFound(bool gameEnd)
    {
        Log.Info("match with new way");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var data = new ReqData
        {
            roomId = uc.roomIndex_rematch,
            score = uc.score_rematch,
            bet = uc.bet,
            // The stake's tenth, as the searches and cancels of the table compute it.
            jackpot = uc.jackpot_rematch - uc.bet_rematch / 10,
        };
        RequestClass.GSRequest(EventKeys.SinglePlayerRequest, new List<EventAttribute>
        {
            new("requestAction", "CreateGame"),
            new("requestData", FSerializer.ToJson(data)),
        }, reply =>
        {
            if (!reply.HasErrors) return;
            ShowErrorInMenu("Game could not be started. Your money is loading back to your account.");
        });
    }

    /// <summary>Loads the menu and shows the message in its error pop-up 0.3 s later.</summary>
    internal void ShowErrorInMenu(string message)
    {
        SceneManager.LoadScene(SceneIndex.Menu);
        errMes = message;
        Invoke(nameof(ShowErrorMessagee), 0.3f);
    }

    /// <summary>Leaves the found match: the next ready session is not used, <see cref="matchLeave"/> is raised.</summary>
    public void LeaveMatch()
    {
        leave = true;
        matchLeave?.Invoke();
        SendMatchLeave();
    }

    public void MatchLeaveNew()
    {
        Log.Info("MatchLeaveNew");
        SendMatchLeave();
    }

    static void SendMatchLeave()
    {
        var lobby = UltimateController.Instance?.lobbyClass;
        RequestClass.GSRequestAcrossScenes(EventKeys.MatchRequest, new List<EventAttribute>
        {
            new("matchId", lobby?.matchId ?? ""),
            new("requestAction", "Leave"),
        }, _ => { });
    }

    public void LobbyRequest(int roomId, int score, int bet, string playerId, string action)
    {
        Log.Info("lobby request is called");
        RequestClass.GSRequest(EventKeys.LobbyRequest, new List<EventAttribute>
        {
            new("roomId", (long)roomId),
            new("score", (long)score),
            new("bet", (long)bet),
            new("targetPlayerId", playerId),
            new("lobbyAction", action),
        }, _ => { });
    }

    internal void RaiseMatchLeave() => matchLeave?.Invoke();
    internal void RaiseNewMessage() => newMessage?.Invoke();
}
