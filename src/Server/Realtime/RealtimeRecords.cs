// The records of the online game: the lobby pushed with a found match, the profiles and start data of the
// packets, and the end-of-hand records. Field names are the JSON keys, in declaration order.
#pragma warning disable IDE1006 // the wire names are lower camel case fields
using CardTable.Server.Records;

namespace CardTable.Server.Realtime;

public sealed class MatchData
{
    public int score;
    public int roomId;
    public int ginMode = 1;
    public bool friendly;
}

public sealed class ParticipantData
{
    public int bet;
    public int jackpotMultiplier = 1;
    public int xpMultiplier = 1;
    public int jackpot;
}

public sealed class Participant
{
    public string playerId = "";
    /// <summary>Only the receiver's own token; the other participant's is "".</summary>
    public string accessToken = "";
    public int peerId;
    public ParticipantData participantData = new();
    public PlayerProfile profile = new();
}

public sealed class LobbyInfos
{
    public MatchData matchData = new();
    public string ownerId = "";
    public string matchGroup = "";
    public string matchId = "";
    public string host = "";
    public List<string> playerIds = new();
    public List<Participant> participants = new();
    public int port;
    public bool gameStarted;
    public long date;
}

public sealed class LobbyInfoHelper
{
    public LobbyInfos lobbyInfo = new();
    public int startsInSecond;
}

/// <summary>A player's profile as the packets carry it (101 key 4, 110 keys 6 and 10), built from the server's records.</summary>
public sealed class RealTimePlayerInfo
{
    public string frameId = "";
    public string imageUrl = "";
    public string charmId = "";
    public string displayName = "";
    public string avatarId = "avatar_1";
    public string fbId = "";
    public string playerId = "";
    public int gamesPlayed;
    public int wins;
    public int loses;
    public int gins;
    public int jackpots;
    public int currWinStreak;
    public int level;
    public int peerId;
    public long gold;
    public long bet;
    public long score;
    public long jackpot;
}

public sealed class MyStartInfo
{
    public int peerId;
    public int xpMultiplier = 1;
    public int jackpotMultiplier = 1;
    public long jackpot;
    public string playerId = "";
}

public sealed class EndGame2
{
    public PlayerEndState knocker = new();
    public PlayerEndState other = new();
    public CardInfo discard = new();
    public int winner;
    public long autoPlayMillis;
    public gameEnds endResult;
    public int errorCode;
}

public sealed class EndGame4
{
    public long winnerJackpot;
    public long winnerGold;
    public long winnerJackpotBonus;
    public int winnerXp;
    public bool isJackpot;
    public bool isCompleted;
    public int loserXp;
    public long loserJackpot;
    public long loserGold;
    public int gameWinner = -1;
}

/// <summary>The backend client's own match-found message.</summary>
public sealed class MatchFoundMessage
{
    public sealed class Entry
    {
        public string id = "";
        public string displayName = "";
        public int peerId;
    }

    public string matchId = "";
    public string matchShortCode = "";
    public string matchGroup = "";
    public string host = "";
    public int port;
    public List<Entry> participants = new();
}

public sealed class MatchNotFoundMessage
{
    public string matchShortCode = "";
    public string matchGroup = "";
}
