using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Table;
namespace CardTable.Game.State;

// The record the table keeps of a real-time game's start; its parts are wire records.

/// <summary>The latest game-start data of a real-time game.</summary>
public class RTPacket1001
{
    public List<CardInfo>? handCards = new();
    public CardInfo? discard = new();
    public RealTimePlayerInfo? otherProfile = new();
    public int turn;
    public MyStartInfo? startInfo = new();
}

