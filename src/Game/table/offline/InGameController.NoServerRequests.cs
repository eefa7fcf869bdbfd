using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// SINGLE_PLAYER_REQUEST_2: the one backend key of the game against the computer opponent.
public partial class InGameController
{
    /// <summary>The "EndGame" record, refilled at each report of a knock or gin.</summary>
    public NoServerRequestDataEndGame requestDataEnd = new();
    /// <summary>The "TieGame" record, refilled at each report of a stock-out.</summary>
    public NoServerRequestDataTieGame requestDataTie = new();

    /// <summary>The request's two text attributes in their order: <c>requestAction</c>, then <c>requestData</c>
    /// (the record's JSON, or "" for "StartGame" and "LeaveGame").</summary>
    public static List<EventAttribute> NoServerAttributes(string requestAction, string requestData) => new()
    {
        new("requestAction", requestAction),
        new("requestData", requestData ?? ""),
    };

    /// <summary>Sends one action of the key; <paramref name="acrossScenes"/> for a request that a scene change follows at once.</summary>
    public static void SendNoServerRequest(string requestAction, string requestData, OnResponseReturns callback, bool acrossScenes = false)
    {
        var attributes = NoServerAttributes(requestAction, requestData);
        if (acrossScenes) RequestClass.GSRequestAcrossScenes(EventKeys.SinglePlayerRequest, attributes, callback);
        else RequestClass.GSRequest(EventKeys.SinglePlayerRequest, attributes, callback);
    }

    /// <summary>One side of a hand report from the game record's side and a hand list.</summary>
    NoServerPlayer2 ReportSide(PlayerProfile? player, NoServerPlayer? bot, bool computer)
    {
        var side = new NoServerPlayer2
        {
            peerId = computer ? bot?.peerId ?? 2 : player?.peerId ?? 1,
            playerId = computer ? bot?.playerId : player?.playerId,
            handCards = new List<CardInfoNoServer>(),
        };
        if (computer) CardConverter2(side.handCards);
        else CardConverter1(side.handCards);
        return side;
    }
}
