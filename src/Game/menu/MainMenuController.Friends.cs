using System.Collections;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// Friends: their lists and the 180-s refresh, friend requests and the menu's friend-request pop-up, a friend's
// statistics, the invitation through the social network and the ways into the leaderboards screen.
public partial class MainMenuController
{
    /// <summary>The friend-request pop-up's answers: later, accept, reject.</summary>
    public const int FriendRequestLater = 0, FriendRequestAccept = 1, FriendRequestReject = 2;

    /// <summary>The text shown on the friends tab to a player with no friends.</summary>
    public GameObject? socialEmptyText;

    SocialController? Social => GetComponent<SocialController>();

    /// <summary>Asks for the three friend lists; the reply replaces them.</summary>
    public void GetFriends()
    {
        RequestClass.GSRequest(EventKeys.GetFriends, new List<EventAttribute>(), reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            requestLimit = 0;
            var info = Read<FriendsInfo>(reply.ScriptDataJson);
            if (info != null && State is { } uc) uc.friendsClass = info;
        });
    }

    /// <summary>The 180-s refresh: the friend lists and the boards.</summary>
    public void UpdateFriends()
    {
        MarkFriendViews();
        GetFriends();
        LeaderboardMultiple(0, true, false);
        LeaderboardMultiple(1, true, false);
        Log.Info("Update Friends is called");
    }

    /// <summary>The views that list friends are built again when they are shown next.</summary>
    void MarkFriendViews()
    {
        MarkGiftGrid();
        if (Social is { } social) social.socialFriendBool = true;
        bankBool = true;
    }

    /// <summary>Marks the inbox's gift grid for building again.</summary>
    void MarkGiftGrid()
    {
        if (Inbox is { } inbox) inbox.sendGiftBool = true;
    }

    /// <summary>FRIEND_REQUEST with the target and the action word ("Invite", "Remove", "Accept", "Reject",
    /// "Decline"); a success loads the friend lists again.</summary>
    public void FriendRequest(string userId, string action)
    {
        MarkFriendViews();
        RequestClass.GSRequest(EventKeys.FriendRequest, new List<EventAttribute>
        {
            new("targetPlayerId", userId),
            new("requestAction", action),
        }, reply =>
        {
            if (IsDestroyed) return;
            if (!ReplySucceeded(reply)) return;
            GetFriends();
        });
    }

    /// <summary>The friend-request pop-up's buttons: 1 accepts, 0 leaves it for later (in the inbox), any other
    /// value rejects; the pop-up then closes.</summary>
    public void AcceptRejectFriendRequest(int id)
    {
        var uc = State;
        if (uc == null) return;
        var request = uc.friendRequestForPopUp;
        if (id == FriendRequestLater)
        {
            uc.newMessageCount++;
            if (isInboxCalled && request != null) (uc.inboxClass.friends ??= new List<FriendRequest>()).Add(request);
            RaiseNewMessage();
        }
        else if (!string.IsNullOrEmpty(request?.senderId))
            FriendRequest(request.senderId!, id == FriendRequestAccept ? "Accept" : "Reject");
        friendRequestPopUp?.GetComponent<Animator>()?.Play("PopUpGo");
    }

    /// <summary>Asks for a friend's statistics; the reply fills the friend panel.</summary>
    public void GetProfileInfoStatisticsFriend(string playerId)
    {
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute>
        {
            new("infoKeys", "statistics"),
            new("targetPlayerId", playerId),
        }, reply =>
        {
            if (IsDestroyed) return;
            if (!ReplySucceeded(reply)) return;
            var stats = Read<StatisticsHelper>(reply.ScriptDataJson)?.statistics;
            if (stats == null) return;
            friendStat = stats;
            Social?.InsertFriendStats(stats);
        });
    }

    /// <summary>The invitation button: the social network's app invitation.</summary>
    public void InviteFriendsButton() => FBHelper.Instance?.InviteFriends();

    /// <summary>The menu's leaderboards button: the screen on its daily board.</summary>
    public void OpenSocialMenu() => Social?.ActivateSocial(false);

    /// <summary>The carousel's social card: the screen on the friends board.</summary>
    public void SocialBonusButtonPressed() => Social?.ActivateSocial(true);

    /// <summary>Slides <paramref name="go"/> to <paramref name="pos"/> by a tenth of the starting offset a step, one
    /// step every 0.0001 s, until x and y are both within 0.051 of it; <paramref name="isBank"/> has no effect.</summary>
    public IEnumerator MoveRotate(GameObject go, Vector3 pos, bool isBank)
    {
        if (go == null) yield break;
        var step = (pos - go.transform.localPosition) / 10f;
        for (int i = 0; i < 10 && go != null; i++)
        {
            var p = go.transform.localPosition;
            if (MathF.Abs(p.X - pos.X) < 0.051f && MathF.Abs(p.Y - pos.Y) < 0.051f) yield break;
            go.transform.localPosition = p + step;
            yield return new WaitForSeconds(0.0001f);
        }
    }
}
