/*
 * Passes each step of a game against the computer to the SinglePlayerGames object given at
 * construction, whose methods return the finished reply text.
 */
using CardTable.Server.Games;

namespace CardTable.Server.Events;

/// <summary>SINGLE_PLAYER_REQUEST_2 {requestAction, requestData}: the game against the computer opponent.</summary>
public sealed class SinglePlayerEvent(SinglePlayerGames games) : EventKeyHandler
{
    public override string Key => EventKeys.SinglePlayerRequest;
    public override bool StoresReply => true;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var action = attrs.Text("requestAction", 16);
        var data = attrs.Text("requestData", 16 * 1024);
        attrs.NoOthers();
        // Names match case-sensitively, so "startgame" is refused. StartGame and LeaveGame do not
        // use requestData, although it is read for every action.
        return action switch
        {
            "CreateGame" => games.CreateGameAsync(ctx, data),
            "StartGame" => games.StartGameAsync(ctx),
            "EndGame" => games.EndGameAsync(ctx, data),
            "TieGame" => games.TieGameAsync(ctx, data),
            "LeaveGame" => games.LeaveGameAsync(ctx),
            _ => throw RequestRefused.Invalid("unknown requestAction"),
        };
    }
}
