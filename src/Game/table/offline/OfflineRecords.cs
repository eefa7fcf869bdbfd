using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// Replies of SINGLE_PLAYER_REQUEST_2 "EndGame" and "TieGame". Field names are the JSON keys; keep their order.
// Plain records without defaults of their own: a key the backend leaves out stays null.

/// <summary>The script data of a scored hand: the game after the hand, the end-of-hand record and whether the
/// game is over (<see cref="gameWinner"/> is not read).</summary>
public class PacketManagerNoServer
{
    public SinglePlayerInfo? singlePlayerInfo;
    public PacketManager103? endState;
    public bool gameCompleted;
    public int gameWinner;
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

public partial class InGameController
{
    /// <summary>The "EndGame" record: both hands (the player first), the side that knocked or went gin, the game's counter.</summary>
    public class NoServerRequestDataEndGame
    {
        public List<NoServerPlayer2>? players;
        public int knockerPeerId;
        public int gameCounter;
    }

    /// <summary>The "TieGame" record: both hands, the computer opponent's peer id and the reported discard (null for none).</summary>
    public class NoServerRequestDataTieGame
    {
        public List<NoServerPlayer2>? players;
        public int knockerPeerId;
        public CardInfoNoServer? discard;
    }

    /// <summary>One side of a hand report: its peer id and player id from the game record and its hand in order.</summary>
    public class NoServerPlayer2
    {
        public int peerId;
        public string? playerId;
        public List<CardInfoNoServer>? handCards;
    }

    /// <summary>The error JSON of a refused "EndGame" or "TieGame".</summary>
    public class NoServerEndGameError
    {
        public string? cause;
        public string? authentication;
        public string? error;
    }

    /// <summary>Writes a card list into a diagnostic report.</summary>
    public class TestClass
    {
        public List<CardInfoNoServer>? cards;
    }
}
