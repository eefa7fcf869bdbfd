using System.Globalization;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>Gifts between friends. The server gives the gift's gold (the sender pays nothing, and its client takes
/// nothing off); a player with a social login gives each friend one gift per cooldown, and the receiver collects
/// it from the inbox or the pop-up, once.</summary>
public static class Gifting
{
    public const string Cooldown = "GIFT_COOLDOWN";

    static long CooldownMs(BackendCore core) => core.Content.Economy.gift.cooldownHours * 3_600_000L;

    /// <summary>SEND_GIFT: a gift to a friend, refused with the cooldown's cause and the time left while the last
    /// gift to that friend is younger than the cooldown. The receiver is told by "GIFT_RECEIVED".</summary>
    public static async Task<string> SendAsync(EventContext ctx, string receiverUserId)
    {
        var core = ctx.Core;
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        if (me.Kind != PlayerKind.Social) throw Refuse("SOCIAL_ONLY", "gift from a guest");
        var receiver = await FriendAsync(ctx, me, receiverUserId).ConfigureAwait(false);
        long cooldown = CooldownMs(core);
        if (await core.Store.GetLastGiftAsync(me.Id, receiver.Id).ConfigureAwait(false) is long last && ctx.NowMs - last < cooldown)
            throw new RequestRefused(Errors.Cause(Cooldown, cooldown - (ctx.NowMs - last)), "gift within the cooldown");

        var gift = await core.Store.AddGiftAsync(new GiftRow
        {
            SenderId = me.Id, ReceiverId = receiver.Id, Amount = core.Content.Economy.gift.amount, CreatedMs = ctx.NowMs,
        }).ConfigureAwait(false);
        ctx.Push(receiver.Id, ScriptMessages.GiftReceived, new GiftHelper { gift = Record(core, gift, me.UserId, me.DisplayName, me.SocialId, receiver.UserId) });
        return "{}";
    }

    /// <summary>GIFT_REMAINING_TIME: the friends the player gave a gift within the cooldown, with the milliseconds
    /// left; a friend who may have one now is not listed.</summary>
    public static async Task<RemainingTimesGiftHelper> RemainingAsync(EventContext ctx)
    {
        long cooldown = CooldownMs(ctx.Core);
        var sent = await ctx.Core.Store.GetGiftsSentSinceAsync(ctx.Session.PlayerId, ctx.NowMs - cooldown + 1).ConfigureAwait(false);
        return new RemainingTimesGiftHelper
        {
            remainingTimeList = sent.Select(s => new RemainingTimesGift { friendId = s.ReceiverUserId, remainingTime = cooldown - (ctx.NowMs - s.SentMs) })
                .Where(r => r.remainingTime > 0).ToArray(),
        };
    }

    /// <summary>COLLECT_GIFT: the oldest gift from that sender to this player still waiting, credited once.</summary>
    public static async Task<GiftReceive> CollectAsync(EventContext ctx, string senderUserId)
    {
        var core = ctx.Core;
        var sender = await core.Store.GetPlayerByUserIdAsync(senderUserId).ConfigureAwait(false);
        var gift = sender == null ? null : await core.Store.GetWaitingGiftAsync(ctx.Session.PlayerId, sender.Id).ConfigureAwait(false);
        if (gift == null) throw Refuse("NO_GIFT", "collect of a gift that does not wait for the player");
        try
        {
            var after = await ctx.Wallet.CreditAsync(gift.Amount, "gift", "gift:" + gift.Id.ToString(CultureInfo.InvariantCulture),
                new PlayerChange { CollectGift = gift.Id }).ConfigureAwait(false);
            return new GiftReceive { newGold = PlayerViews.ShownGold(after) };
        }
        catch (StaleChange)
        {
            throw Refuse("NO_GIFT", "collect of a gift collected meanwhile");
        }
    }

    /// <summary>The gift as the inbox and "GIFT_RECEIVED" show it.</summary>
    public static Gifts Record(BackendCore core, GiftRow g, string senderUserId, string senderName, string? senderSocialId, string receiverUserId) => new()
    {
        senderId = senderUserId,
        senderName = senderName,
        senderImageUrl = senderSocialId == null ? "" : PlayerViews.SocialPictureUrl(core, senderSocialId),
        senderFbId = senderSocialId ?? "",
        receiverId = receiverUserId,
        name = "gift",
        type = 0,
        amount = g.Amount,
        date = g.CreatedMs,
        isCollected = g.CollectedMs != null,
        isTaken = g.CollectedMs != null,
    };

    /// <summary>The player named by a request as a receiver of gold: another player who is a friend. Anyone else is
    /// refused alike, so a request cannot tell whether an id belongs to a player.</summary>
    public static async Task<PlayerRow> FriendAsync(EventContext ctx, PlayerRow me, string userId)
    {
        var other = await ctx.Core.Store.GetPlayerByUserIdAsync(userId).ConfigureAwait(false);
        if (other == null || other.Id == me.Id || other.LinkedTo != null || !await ctx.Core.Store.AreFriendsAsync(me.Id, other.Id).ConfigureAwait(false))
            throw Refuse("NOT_FRIENDS", "gold for a player who is no friend");
        return other;
    }

    static RequestRefused Refuse(string cause, string log) => new(Errors.Cause(cause), log);
}
