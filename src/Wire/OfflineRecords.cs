namespace CardTable.Wire;

// The offline game's requests and replies (SINGLE_PLAYER_REQUEST_2). Field names are the JSON keys; keep their order.

/// <summary>The request data of "CreateGame"; the menu always sends a jackpot of 0.</summary>
public class ReqData
{
    public int roomId;
    public long score;
    public long bet;
    public long jackpot;
}

/// <summary>One side of a hand report: its peer id and player id from the game record and its hand in order.</summary>
public class NoServerPlayer2
{
    public int peerId;
    public string? playerId;
    public List<CardInfoNoServer>? handCards;
}

/// <summary>The request data of "EndGame": both hands (the player first), the side that knocked or went gin, the game's counter.</summary>
public class NoServerRequestDataEndGame
{
    public List<NoServerPlayer2>? players;
    public int knockerPeerId;
    public int gameCounter;
}

/// <summary>The request data of "TieGame": both hands, the computer opponent's peer id and the reported discard (null for none).</summary>
public class NoServerRequestDataTieGame
{
    public List<NoServerPlayer2>? players;
    public int knockerPeerId;
    public CardInfoNoServer? discard;
}

/// <summary>The offline game after a hand, as the backend scored it.</summary>
public class SinglePlayerInfo
{
    public PlayerProfile? player;
    public NoServerPlayer? bot;
    public List<Rounds>? rounds;
    public int bet;
    public int jackpot;
    public int jackpotMultiplier;
    public int xpMultiplier;
    public int xp;
    public int xpForNextLevel;
    public int xpGains;
    public string? score;
    public bool isJackpot;
    public long autoPlayMillis;
    public long jackpotBroken;
}

/// <summary>The script data of a scored hand ("EndGame", "TieGame"): the game after the hand, the end-of-hand record and whether the game is over.</summary>
public class PacketManagerNoServer
{
    public SinglePlayerInfo? singlePlayerInfo;
    public PacketManager103? endState;
    public bool gameCompleted;
    public int gameWinner;
}
