using System.Text;
using CardTable.Server.Events;
using CardTable.Server.Storage;

namespace CardTable.Server.Social;

/// <summary>LB_GET_ENTRIES_MULTIPLE {count, social}: with social 0 the all-time, weekly and daily boards, with
/// social 1 the friends board in the all-time board's fields; each the first <c>count</c> entries (at most
/// <see cref="Leaderboards.MaxCount"/>) and the player's own entry when it is not among them.</summary>
public sealed class LeaderboardEvent : EventKeyHandler
{
    public override string Key => EventKeys.LeaderboardEntries;

    public const int DefaultCount = 50;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        long count = attrs.OptionalNumber("count") ?? DefaultCount;
        long social = attrs.OptionalNumber("social") ?? 0;
        attrs.NoOthers();
        if (count < 1 || count > Leaderboards.MaxCount) throw RequestRefused.Invalid("count must be 1 to " + Leaderboards.MaxCount);
        if (social is not (0 or 1)) throw RequestRefused.Invalid("social must be 0 or 1");
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        var fields = social == 0
            ? await ctx.Core.Leaderboards.GlobalFieldsAsync(me, (int)count, "").ConfigureAwait(false)
            : ctx.Core.Leaderboards.FriendsFields(me, await FriendLists.RowsAsync(ctx.Core, me).ConfigureAwait(false), (int)count, "");
        return Document(fields);
    }

    /// <summary>A JSON object of the given fields, in order.</summary>
    public static string Document(IEnumerable<(string Key, string Json)> fields)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, json) in fields)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"').Append(key).Append("\":").Append(json);
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>The friends and leaderboard keys of the main-menu document.</summary>
public static class MainMenuSocial
{
    /// <summary>"friends_ingames", "friends_pendings", "friends_socials", then the twelve board keys of
    /// <see cref="MainMenuEvent.BoardKeys"/> (the global boards with the prefix "global_", the friends board with
    /// "social_"), an own entry the player does not have as null; as (key, JSON value) in that order.</summary>
    public static async Task<List<(string Key, string Json)>> FieldsAsync(BackendCore core, PlayerRow me)
    {
        var rows = await FriendLists.RowsAsync(core, me).ConfigureAwait(false);
        var info = FriendLists.Info(core, rows);
        var fields = new List<(string Key, string Json)>
        {
            ("friends_ingames", Records.WireJson.Serialize(info.ingames)),
            ("friends_pendings", Records.WireJson.Serialize(info.pendings)),
            ("friends_socials", Records.WireJson.Serialize(info.socials)),
        };
        var boards = (await core.Leaderboards.GlobalFieldsAsync(me, LeaderboardEvent.DefaultCount, "global_").ConfigureAwait(false))
            .Concat(core.Leaderboards.FriendsFields(me, rows, LeaderboardEvent.DefaultCount, "social_"))
            .ToDictionary(x => x.Key, x => x.Json, StringComparer.Ordinal);
        foreach (var key in MainMenuEvent.BoardKeys) fields.Add((key, boards.GetValueOrDefault(key, "null")));
        return fields;
    }
}
