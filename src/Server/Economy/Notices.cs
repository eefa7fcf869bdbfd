using CardTable.Server.Content;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>The promotions, bonuses and notices the server gives players. Each one of the content is given to a
/// player once, at a sign-in, with an id of its own (the envelope's <c>nid</c> and the content's <c>nid</c> alike),
/// pushed, and kept in the player's inbox until it is consumed or its lifetime ends.</summary>
public sealed class Notices(BackendCore core)
{
    public const string Dismiss = "DISMISS";
    public const string CollectBonus = "COLLECT_BONUS";

    const long HourMs = 3_600_000;

    /// <summary>Gives the player every notification of the content it has not had yet; returns the new ones
    /// (their envelopes, to push). Runs in the player's unit.</summary>
    public async Task<IReadOnlyList<NotificationRow>> DeliverAsync(PlayerRow p, long nowMs)
    {
        if (core.Content.Campaigns.Count == 0) return Array.Empty<NotificationRow>();
        var had = await core.Store.GetDeliveredCampaignsAsync(p.Id).ConfigureAwait(false);
        var rows = core.Content.Campaigns.Where(c => !had.Contains(c.key)).Select(c => Make(c, p.Id, nowMs)).ToList();
        return rows.Count == 0 ? rows : await core.Store.AddNotificationsAsync(rows).ConfigureAwait(false);
    }

    static NotificationRow Make(NotificationCampaign c, long playerId, long nowMs)
    {
        string nid = Tokens.NewId("n", 10);
        var x = c.content;
        var content = new InboxNotification
        {
            name = x.name ?? "", store = x.store ?? "", product = x.product ?? "", promotedProduct = x.promotedProduct ?? "",
            message = x.message ?? "", redirectLink = x.redirectLink ?? "", gameVersion = x.gameVersion ?? "", nid = nid,
            promotedGold = x.promotedGold, gold = x.gold, createDate = nowMs, goldPercent = x.goldPercent, discount = x.discount,
            expireIn = x.expireIn, notifyProbability = x.notifyProbability, inStore = x.inStore,
        };
        var envelope = new PushNotification<InboxNotification>
        {
            about = c.about, action = c.action, title = c.title, body = c.body, nid = nid,
            inbox = c.inbox, notify = c.notify, debug = false, content = content,
        };
        return new NotificationRow
        {
            Nid = nid, PlayerId = playerId, Campaign = c.key, About = c.about, EnvelopeJson = WireJson.Serialize(envelope),
            Gold = c.about is ScriptMessages.Bonus or ScriptMessages.Promotion ? x.gold : 0,
            Product = c.about == ScriptMessages.Promotion ? x.product ?? "" : "",
            CreatedMs = nowMs,
            // A lifetime in hours ends the notification; 0 (limited, without a clock) and -1 (none) do not.
            ExpiresMs = x.expireIn > 0 ? nowMs + x.expireIn * HourMs : null,
        };
    }

    /// <summary>The player's live notifications as the inbox lists them, oldest first.</summary>
    public async Task<List<PushNotification<InboxNotification>>> InboxAsync(long playerId, long nowMs)
    {
        var rows = await core.Store.GetLiveNotificationsAsync(playerId, nowMs).ConfigureAwait(false);
        var list = new List<PushNotification<InboxNotification>>(rows.Count);
        foreach (var r in rows) list.Add(WireJson.Deserialize<PushNotification<InboxNotification>>(r.EnvelopeJson));
        return list;
    }

    /// <summary>The player's own live promotion with this id that sells <paramref name="product"/>; null otherwise.</summary>
    public async Task<NotificationRow?> LivePromotionAsync(long playerId, string nid, string product, long nowMs)
    {
        if (nid.Length == 0) return null;
        var n = await core.Store.GetNotificationAsync(nid).ConfigureAwait(false);
        return n != null && n.PlayerId == playerId && n.About == ScriptMessages.Promotion && n.LiveAt(nowMs) && n.Product == product ? n : null;
    }

    /// <summary>CONSUME_NOTIFICATION: the player's own live notification, consumed once; "COLLECT_BONUS" of a bonus
    /// credits its gold. The reply carries the player's gold before and after.</summary>
    public async Task<NotifResponse> ConsumeAsync(EventContext ctx, string nid, string action)
    {
        if (action is not (Dismiss or CollectBonus)) throw Refuse("UNKNOWN_ACTION", "consume with an unknown action");
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var n = await core.Store.GetNotificationAsync(nid).ConfigureAwait(false);
        // Another player's notification is answered as one that does not exist.
        if (n == null || n.PlayerId != p.Id) throw Refuse("UNKNOWN_NOTIFICATION", "consume of a notification not the player's");
        if (n.ConsumedMs != null) throw Refuse("ALREADY_CONSUMED", "consume of a notification consumed already");
        if (action == CollectBonus && n.About != ScriptMessages.Bonus) throw Refuse("NOT_A_BONUS", "bonus collect of a notification that is no bonus");
        if (action == CollectBonus && !n.LiveAt(ctx.NowMs)) throw Refuse("EXPIRED", "bonus collect after its lifetime");

        long before = PlayerViews.ShownGold(p);
        var change = new PlayerChange { ConsumeNotification = nid, ConsumeAction = action };
        PlayerRow after;
        try
        {
            after = action == CollectBonus && n.Gold > 0
                ? await ctx.Wallet.CreditAsync(n.Gold, "notification_bonus", "notification:" + nid, change).ConfigureAwait(false)
                : (await ctx.Wallet.ApplyAsync(change).ConfigureAwait(false)).Player;
        }
        catch (StaleChange)
        {
            throw Refuse("ALREADY_CONSUMED", "consume of a notification consumed meanwhile");
        }
        return new NotifResponse
        {
            notifications = await InboxAsync(p.Id, ctx.NowMs).ConfigureAwait(false),
            oldGold = before,
            newGold = PlayerViews.ShownGold(after),
        };
    }

    static RequestRefused Refuse(string cause, string log) => new(Errors.Cause(cause), log);
}
