using CardTable.Server.Events;
using CardTable.Server.Storage;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Economy;

/// <summary>Gold sent to a friend from the bank. The sender is the session's player; the amount is a whole number
/// of steps, at least the minimum and at most the content's share of the spendable gold; the receiver gets its
/// percent of it and the rest is the house's fee. Both balances change in one store transaction, in the sender's
/// unit; a repeat of the request (its request id) moves nothing and pushes nothing.</summary>
public static class Transfers
{
    /// <summary>TRANSFER_GOLD. The reply is the transfer; its <c>fee</c> is what the sender gets back of the amount,
    /// so the client's gold + fee − amount is the sender's new balance: 0, since the sender pays the whole amount.</summary>
    public static async Task<TransactionInfo> SendAsync(EventContext ctx, string receiverUserId, long amount)
    {
        var core = ctx.Core;
        var rules = core.Content.Economy.transfer;
        if (amount < rules.minimum || amount % rules.step != 0) throw Refuse("INVALID_AMOUNT", "transfer of an amount off the steps");
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        var receiver = await Gifting.FriendAsync(ctx, me, receiverUserId).ConfigureAwait(false);
        long net = (long)((Int128)amount * rules.receiverPercent / 100);

        string key = string.IsNullOrEmpty(ctx.RequestId) ? Tokens.NewId("t") : ctx.RequestId;
        var outcome = await ctx.Wallet.TransferAsync(receiver.Id, amount, net, key, rules.maxPercentOfBalance).ConfigureAwait(false);
        switch (outcome.Result)
        {
            case TransferResult.SenderShort: throw Refuse("AMOUNT_TOO_HIGH", "transfer above the share of the spendable gold");
            case TransferResult.ReceiverFull: throw Refuse("RECEIVER_FULL", "transfer the receiver's balance cannot hold");
            case TransferResult.ReceiverGone: throw Refuse("NOT_FRIENDS", "transfer to a player who is gone");
        }
        var t = outcome.Transfer!;
        var info = Record(core, t, me.UserId, me.DisplayName, me.SocialId, receiver.UserId);
        if (outcome.Result == TransferResult.Done)
        {
            ctx.Push(receiver.Id, ScriptMessages.GoldTransfer, new GoldTransferHelper { transaction = info }, info.extra);
            core.Log(LogLevel.Debug, $"{me.UserId} sent {amount} gold to {receiver.UserId} ({net} received)");
        }
        return info;
    }

    /// <summary>The transfer as the bank lists it: what left the sender, what reached the receiver, when.</summary>
    public static TransactionInfo Record(BackendCore core, TransferRow t, string senderUserId, string senderName, string? senderSocialId,
        string receiverUserId) => new()
    {
        senderId = senderUserId,
        receiverId = receiverUserId,
        senderGold = t.Amount,
        receiverGold = t.Net,
        fee = 0,
        date = t.CreatedMs,
        isRead = false,
        extra = new TransactionExtra
        {
            senderName = senderName,
            senderFacebookId = senderSocialId ?? "",
            senderImageUrl = senderSocialId == null ? "" : PlayerViews.SocialPictureUrl(core, senderSocialId),
        },
    };

    static RequestRefused Refuse(string cause, string log) => new(Errors.Cause(cause), log);
}
