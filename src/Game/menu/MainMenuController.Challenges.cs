using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// Friends' challenges on the menu's side: LOBBY_REQUEST and its reply, the invited player's pop-up buttons, the
// answers of the inbox's challenge rows and the leave of the player's own lobby.
public partial class MainMenuController
{
    /// <summary>The lobby actions.</summary>
    public const string LobbyInvite = "Invite", LobbyAccept = "Accept", LobbyDecline = "Decline", LobbyLeave = "Leave";

    /// <summary>Sends LOBBY_REQUEST: room, score and stake, the friend (or the player itself) and the action; an
    /// invitation also carries the rule set chosen in the challenge room (<paramref name="ginMode"/>).</summary>
    public void LobbyRequest(int roomId, int score, int bet, string playerId, string action, int ginMode = 1)
    {
        Log.Info("lobby request is called " + action);
        var attributes = new List<EventAttribute>
        {
            new("roomId", (long)roomId),
            new("score", (long)score),
            new("bet", (long)bet),
            new("targetPlayerId", playerId),
            new("lobbyAction", action),
        };
        if (action == LobbyInvite) attributes.Add(new EventAttribute("ginMode", (long)ginMode));
        RequestClass.GSRequest(EventKeys.LobbyRequest, attributes, reply => OnLobbyReply(action, reply));
    }

    // Only the answer to an invitation starts the owner's waiting countdown: every other action is answered {}, and
    // a countdown on the invited player's device would end by sending "Leave" to a friend of this device's board.
    void OnLobbyReply(string action, BackendReply reply)
    {
        if (IsDestroyed) return;
        if (reply.HasErrors)
        {
            requestLimit++;
            string text = reply.ErrorsJson ?? "";
            Log.Info("lobby req err: " + text);
            if (IsResent(text)) return;
            string? cause = ErrorCause(text);
            if (cause == "PLAYER_OFFLINE") Social?.SocialFriendOffline();
            else if (action == LobbyInvite) Social?.SocialFriendInviteRefused(cause);
            if (action == LobbyAccept) CloseChallengePopUp();
            return;
        }
        string json = reply.ScriptDataJson ?? "{}";
        Log.Info("lobby req resp: " + json);
        if (action != LobbyInvite) return;
        var expires = Read<Expires>(json) ?? new Expires();
        int sec = LobbyReplyCountdown(expires);
        if (sec != -1) Social?.StartCountdown(sec);
    }

    /// <summary>The seconds of the owner's waiting countdown an invitation's answer gives: its expiry, else its
    /// start; -1 for none.</summary>
    public static int LobbyReplyCountdown(Expires expires)
        => expires.expiresInSecond != -1 ? expires.expiresInSecond : expires.startsInSecond;

    // Errors the request layer sends again by itself.
    static bool IsResent(string errorText)
        => errorText.Contains("Throttled", StringComparison.Ordinal) || errorText.Contains("timeout", StringComparison.Ordinal)
           || errorText.Contains("NOTAUTH", StringComparison.Ordinal);

    /// <summary>The <c>cause</c> of an error text (read as the error record); null without one.</summary>
    internal static string? ErrorCause(string? errorText) => Read<Error>(errorText)?.cause;

    /// <summary>The invited player's accept button: the invitation of the pop-up is accepted; its buttons stop
    /// answering and the pop-up stays until the game starts.</summary>
    public void AcceptChallengeButtonPressed()
    {
        var c = State?.challengeForPopUp;
        if (c == null) return;
        SendAnswer(c, LobbyAccept);
        SetChallengeButtons(false);
        unlockTableId = -1;
    }

    /// <summary>The invited player's reject button: the invitation is declined and the pop-up closes.</summary>
    public void RejectChallengeButtonPressed()
    {
        var c = State?.challengeForPopUp;
        if (c == null) return;
        SendAnswer(c, LobbyDecline);
        CloseChallengePopUp();
    }

    /// <summary>The answer of an inbox challenge row: accepts or declines that invitation.</summary>
    public void AnswerChallenge(FriendChallange challenge, bool accept)
    {
        if (challenge == null) return;
        SendAnswer(challenge, accept ? LobbyAccept : LobbyDecline);
        if (accept) unlockTableId = -1;
    }

    void SendAnswer(FriendChallange c, string action)
        => LobbyRequest(c.roomId, c.score, (int)Math.Clamp(c.bet, 0, int.MaxValue), c.ownerId ?? "", action);

    /// <summary>Leaves the player's own lobby: "Leave" naming the player itself.</summary>
    public void LeaveLobby()
    {
        var uc = State;
        if (uc == null) return;
        var room = CurrentRoom;
        LobbyRequest(room?.roomId ?? 0, score, uc.bet, uc.playerProfileClass?.playerId ?? uc.userId ?? "", LobbyLeave);
    }

    /// <summary>Makes both buttons of the challenge pop-up usable or not.</summary>
    public void SetChallengeButtons(bool usable)
    {
        if (challengeRequestPopUpAcceptButton != null) challengeRequestPopUpAcceptButton.interactable = usable;
        if (challengeRequestPopUpRejectButton != null) challengeRequestPopUpRejectButton.interactable = usable;
    }

    void CloseChallengePopUp()
    {
        StopCountdownLobbyInvite();
        if (challengeRequestPopUp != null && challengeRequestPopUp.activeSelf)
            challengeRequestPopUp.GetComponent<Animator>()?.Play("PopUpGo");
    }

    /// <summary>The terms of a challenge as the invitation pop-up shows them: rule set, target score and stake.</summary>
    public static string ChallengeTermsText(FriendChallange c)
        => (c.ginMode == 2 ? "Straight Gin" : "Gin") + "   •   " + c.score.ToString(CultureInfo.InvariantCulture) + " points   •   "
           + Utilities.GoldText(c.bet, true) + " gold";
}
