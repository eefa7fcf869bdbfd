using System.Text;
using CardTable.Server.Records;

namespace CardTable.Server.Events;

/// <summary>GET_MAIN_MENU {gameVersion}: everything the menu shows in one document: the player's profile,
/// inventory, status, settings, statistics, inbox and rewarded-video limits, the three friend lists, the twelve
/// board keys, and the rooms, item catalogues and phrases of the meta data.</summary>
public sealed class MainMenuEvent : EventKeyHandler
{
    public override string Key => EventKeys.GetMainMenu;

    /// <summary>The board keys of the document: entries, the own entry of a social login ("me") and of a guest.</summary>
    public static readonly string[] BoardKeys = Boards().ToArray();

    static IEnumerable<string> Boards()
    {
        foreach (var board in new[] { "LB_ALLTIME_MOST_WEALTH", "LB_WEEKLY_MOST_EARNING", "LB_DAILY_MOST_EARNING" })
            foreach (var part in new[] { "entries", "me", "guest" })
                yield return "global_" + part + "_" + board;
        foreach (var part in new[] { "entries", "me", "guest" })
            yield return "social_" + part + "_LB_ALLTIME_MOST_WEALTH";
    }

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        attrs.OptionalNumber("gameVersion");
        attrs.NoOthers();
        var core = ctx.Core;
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var sb = new StringBuilder(core.Content.MetaDataJson.Length + 4096);
        sb.Append('{');
        Field(sb, "profile", WireJson.Serialize(PlayerViews.Profile(core, p)));
        Field(sb, "inventory", WireJson.Serialize(await PlayerViews.InventoryAsync(core, p).ConfigureAwait(false)));
        Field(sb, "status", WireJson.Serialize(new Status { isInGame = await core.SinglePlayer.HasOpenGameAsync(p.Id).ConfigureAwait(false) }));
        Field(sb, "settings", WireJson.Serialize(p.Settings));
        Field(sb, "statistics", WireJson.Serialize(p.Stats));
        Field(sb, "inbox", WireJson.Serialize(await Economy.InboxView.BuildAsync(core, p, ctx.NowMs).ConfigureAwait(false)));
        Field(sb, "rewardedVideo", WireJson.Serialize(await core.Bonuses.VideosAsync(p.Id, ctx.NowMs).ConfigureAwait(false)));
        foreach (var (key, json) in await Social.MainMenuSocial.FieldsAsync(core, p).ConfigureAwait(false)) Field(sb, key, json);
        // The meta data's rooms, items and dialogs, as GET_META_DATA has them.
        var meta = core.Content.MetaDataJson;
        sb.Append(',').Append(meta, 1, meta.Length - 2);
        return sb.Append('}').ToString();
    }

    static void Field(StringBuilder sb, string key, string json)
    {
        if (sb.Length > 1) sb.Append(',');
        sb.Append('"').Append(key).Append("\":").Append(json);
    }
}
