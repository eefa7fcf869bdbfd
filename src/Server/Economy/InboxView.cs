using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>The inbox as the main-menu document and the inbox load carry it. Every list is oldest first (the client
/// turns each one round to show the newest first): the gifts waiting to be collected, the live promotions, bonuses
/// and notices, the last transfers received, and (the social side's lists) the friend requests waiting for an answer
/// and the friends' challenges.</summary>
public static class InboxView
{
    public const int MaxGifts = 100;
    public const int MaxTransfers = 50;

    public static async Task<Inbox> BuildAsync(BackendCore core, PlayerRow p, long nowMs)
    {
        var gifts = await core.Store.GetWaitingGiftsAsync(p.Id, MaxGifts).ConfigureAwait(false);
        var transfers = await core.Store.GetReceivedTransfersAsync(p.Id, MaxTransfers).ConfigureAwait(false);
        var inbox = new Inbox
        {
            gifts = gifts.Select(g => Gifting.Record(core, g.Gift, g.SenderUserId, g.SenderName, g.SenderSocialId, p.UserId)).ToList(),
            notifications = await core.Notices.InboxAsync(p.Id, nowMs).ConfigureAwait(false),
            transactions = transfers.Select(t => Transfers.Record(core, t.Transfer, t.SenderUserId, t.SenderName, t.SenderSocialId, p.UserId)).ToList(),
        };
        await Social.FriendLists.FillInboxAsync(core, p, inbox).ConfigureAwait(false);
        return inbox;
    }
}
