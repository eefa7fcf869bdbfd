using CardTable.Engine;
using CardTable.Game.Backend;

namespace CardTable.Game.Menu;

// The answers to a friend request and to a friend's challenge, as the inbox rows send them.
public partial class MainMenuController
{
    /// <summary>Sends FRIEND_REQUEST with the target player and the action word.</summary>
    public void FriendRequest(string userId, string action)
    {
        RequestClass.GSRequest(EventKeys.FriendRequest, new List<EventAttribute> { new("targetPlayerId", userId), new("requestAction", action) },
            reply => requestLimit = reply.HasErrors ? requestLimit + 1 : 0);
    }

    /// <summary>Refreshes the leaderboards.</summary>
    public void UpdateLeaderboards() { }

    /// <summary>The answer of an inbox challenge row: accepts or declines that invitation.</summary>
    public void AnswerChallenge(FriendChallange challenge, bool accept)
    {
        if (challenge == null) return;
        LobbyRequest(challenge.roomId, challenge.score, (int)Math.Clamp(challenge.bet, 0, int.MaxValue), challenge.ownerId ?? "", accept ? "Accept" : "Decline");
    }

    /// <summary>Sends LOBBY_REQUEST with the room, score, stake, target player and action word.</summary>
    public void LobbyRequest(int roomId, int score, int bet, string playerId, string action)
    {
        Log.Info("lobby request is called " + action);
        RequestClass.GSRequest(EventKeys.LobbyRequest, new List<EventAttribute>
        {
            new("roomId", (long)roomId), new("score", (long)score), new("bet", (long)bet), new("targetPlayerId", playerId), new("lobbyAction", action),
        }, reply => requestLimit = reply.HasErrors ? requestLimit + 1 : 0);
    }
}
