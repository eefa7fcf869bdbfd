namespace CardTable.Wire;

// The lobby, the real-time game's profiles and start data, the end of a hand, the daily bonus, the phrases
// and the store. Field names are the JSON keys; keep their order.

/// <summary>The content of "MATCH_FOUND", "RESUME_GAME" and "LOBBY_ACCEPT".</summary>
public class LobbyInfoHelper
{
    public LobbyInfos? lobbyInfo;
    public int startsInSecond;
}

/// <summary>The lobby of a found match.</summary>
public class LobbyInfos
{
    public MatchData? matchData;
    public string? ownerId;
    public string? matchGroup;
    public string? matchId;
    public string? host;
    public List<string>? playerIds;
    public List<Participant>? participants;
    public int port;
    public bool gameStarted;
    public long date;
}

public class MatchData
{
    public int score;
    public int roomId;
    public int ginMode = 1;
    public bool friendly;
}

public class Participant
{
    public string? playerId;
    public string? accessToken;
    public int peerId;
    public ParticipantData? participantData;
    public PlayerProfile? profile;
}

public class ParticipantData
{
    public int bet;
    public int jackpotMultiplier;
    public int xpMultiplier;
    public int jackpot;
}

public class ParticipantRealtime
{
    public string? displayName;
    public int peerId;
}

/// <summary>A player's profile as the players exchange it in real-time packets.</summary>
public class RealTimePlayerInfo
{
    public string? frameId = "";
    public string? imageUrl = "";
    public string? charmId = "";
    public string? displayName = "";
    public string? avatarId = "avatar_1";
    public string? fbId = "";
    public string? playerId = "";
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

/// <summary>The player's own start data of a real-time game.</summary>
public class MyStartInfo
{
    public int peerId;
    public int xpMultiplier;
    public int jackpotMultiplier;
    public long jackpot;
    public string? playerId;
}

/// <summary>One player's hand split into melds and deadwood.</summary>
public class PlayerHand
{
    public List<List<CardInfo>>? sets = new();
    public List<CardInfo>? deadwoods = new();
}

/// <summary>One player's side of a finished hand.</summary>
public class PlayerEndState
{
    public long jackpot;
    public long jackpotBonus;
    public int peerId;
    public int xpGains;
    public PlayerProfile? profile = new();
    public PlayerHand? handBeforeLayoff = new();
    public PlayerHand? handAfterLayoff = new();
}

/// <summary>One entry of a game's round history.</summary>
public class Rounds
{
    public int winner;
    public int score;
    public gameEnds endResult;
}

/// <summary>A hand's verdict as the server sends it.</summary>
public class EndGame2
{
    public PlayerEndState? knocker = new();
    public PlayerEndState? other = new();
    public CardInfo? discard = new();
    public int winner;
    public long autoPlayMillis;
    public gameEnds endResult;
    public int errorCode;
}

/// <summary>The game-level outcome of a hand; gameWinner is -1 while the game goes on.</summary>
public class EndGame4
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
    public int gameWinner;
}

/// <summary>The end-of-hand record. A new one has four fresh sides, a no-card discard and no rounds.</summary>
public class PacketManager103
{
    public PlayerEndState? knocker = new();
    public PlayerEndState? other = new();
    public PlayerEndState? me = new();
    public PlayerEndState? opponent = new();
    public CardInfo? discard = new();
    public int winner;
    public long autoPlayMillis;
    public bool gameCompleted;
    public gameEnds endResult;
    public List<Rounds>? rounds = new();
    public int errorCode;
    public int jackpotWinner;
}

/// <summary>The content of a "DAILY_BONUS" message; dayCount 0 means there is nothing to show.</summary>
public class DailyBonus
{
    public int dayCount;
    public long dayBonus;
    public int levelCount;
    public long levelBonus;
    public int friendCount;
    public long friendBonus;
    public long likeBonus;
    public long shareBonus;
}

/// <summary>One phrase list of the meta data.</summary>
public class Dialog
{
    public int dialogType;
    public List<string>? dialogList;
    public List<int>? botDialogIndexes;
    public List<List<int>>? botResponseIndexes;
    public List<string>? dialogListFr;
}

/// <summary>The store's products: regular gold packs and the promoted ones.</summary>
public class Products
{
    public List<Product2>? products;
    public List<Product2>? promoteds;
}

/// <summary>One store product; productType "default" marks a regular gold pack.</summary>
public class Product2
{
    public string? store;
    public string? product;
    public string? productType;
    public long gold;
}
