using CardTable.Server.Events;

namespace CardTable.Server.Realtime;

/// <summary>MATCH_CANCEL {}: withdraws the player's search and gives up its match if that has not started.</summary>
public sealed class MatchCancelEvent(RealtimeServer realtime) : EventKeyHandler
{
    public override string Key => EventKeys.MatchCancel;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        attrs.NoOthers();
        realtime.CancelAll(ctx.Session.PlayerId);
        return Task.FromResult("{\"result\":\"ok\"}");
    }
}

/// <summary>TABLE_REQUEST {tableAction "Leave"}: the player leaves the table it was searching at.</summary>
public sealed class TableRequestEvent(RealtimeServer realtime) : EventKeyHandler
{
    public override string Key => EventKeys.TableRequest;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var action = attrs.Text("tableAction", 16);
        attrs.NoOthers();
        if (action != "Leave") throw RequestRefused.Invalid("unknown tableAction");
        realtime.CancelAll(ctx.Session.PlayerId);
        return Task.FromResult("{\"result\":\"ok\"}");
    }
}

/// <summary>MATCH_REQUEST {matchId, requestAction "Leave"}: the player leaves its found match. The match id may be
/// absent or come as the number 0 (no lobby on the client); only the player's own match is ever left.</summary>
public sealed class MatchRequestEvent(RealtimeServer realtime) : EventKeyHandler
{
    public override string Key => EventKeys.MatchRequest;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var action = attrs.Text("requestAction", 16);
        var id = attrs.Raw("matchId");
        attrs.NoOthers();
        if (action != "Leave") throw RequestRefused.Invalid("unknown requestAction");
        if (id is { IsText: true, Text.Length: > 64 }) throw RequestRefused.Invalid("matchId is too long");
        realtime.LeaveMatch(ctx.Session.PlayerId, id is { IsText: true } ? id.Value.Text : null);
        return Task.FromResult("{\"result\":\"ok\"}");
    }
}
