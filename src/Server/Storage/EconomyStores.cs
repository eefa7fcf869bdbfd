namespace CardTable.Server.Storage;

/// <summary>The menu's economy: daily-bonus offers, the notifications the server gave each player, gifts, gold
/// transfers, verified purchases and feedback. Gold itself moves only through <see cref="IPlayerStore.ApplyAsync"/>
/// (a wallet's change), which also writes what the gold pays for (see <see cref="PlayerChange"/>), except a transfer,
/// which changes two balances in one transaction.</summary>
public interface IEconomyStore
{
    Task<DailyBonusRow?> GetDailyBonusAsync(long playerId);

    /// <summary>Makes <paramref name="offer"/> the player's offer of <paramref name="day"/>, replacing an earlier
    /// day's offer (the streak it reached is kept).</summary>
    Task SaveDailyOfferAsync(long playerId, long day, DailyBonus offer);

    /// <summary>The player's notifications not consumed and not expired at <paramref name="nowMs"/>, oldest first.</summary>
    Task<IReadOnlyList<NotificationRow>> GetLiveNotificationsAsync(long playerId, long nowMs);

    Task<NotificationRow?> GetNotificationAsync(string nid);

    /// <summary>The content keys of every notification the player was ever given.</summary>
    Task<IReadOnlySet<string>> GetDeliveredCampaignsAsync(long playerId);

    /// <summary>Gives players notifications in one transaction; returns those given (a player that had that campaign's
    /// already gets none).</summary>
    Task<IReadOnlyList<NotificationRow>> AddNotificationsAsync(IReadOnlyList<NotificationRow> rows);

    /// <summary>When the sender last gave the receiver a gift; null when never.</summary>
    Task<long?> GetLastGiftAsync(long senderId, long receiverId);

    /// <summary>The last gift the sender gave each player since <paramref name="sinceMs"/>: (receiver's user id, time).</summary>
    Task<IReadOnlyList<(string ReceiverUserId, long SentMs)>> GetGiftsSentSinceAsync(long senderId, long sinceMs);

    /// <summary>Keeps a gift; returns it with its id.</summary>
    Task<GiftRow> AddGiftAsync(GiftRow gift);

    /// <summary>The oldest gift from the sender to the receiver that was not collected; null when none waits.</summary>
    Task<GiftRow?> GetWaitingGiftAsync(long receiverId, long senderId);

    /// <summary>Gifts to the player not yet collected, oldest first, with their senders.</summary>
    Task<IReadOnlyList<GiftView>> GetWaitingGiftsAsync(long receiverId, int limit);

    /// <summary>Moves gold from one player to another in one transaction: the sender loses the amount (what the
    /// receiver gets and the fee, a ledger row each), the receiver gets the net (a ledger row), and the transfer is
    /// kept. A repeat of the sender's key moves nothing and returns the first transfer; an amount above
    /// <paramref name="spendable"/> (what the sender's wallet lets it spend) moves nothing.</summary>
    Task<TransferOutcome> TransferAsync(TransferRow transfer, long spendable);

    /// <summary>The last transfers the player received, oldest first, with their senders.</summary>
    Task<IReadOnlyList<TransferView>> GetReceivedTransfersAsync(long receiverId, int limit);

    Task<PurchaseRow?> GetPurchaseAsync(string transactionId);

    /// <summary>When the player last sent feedback; null when never.</summary>
    Task<long?> GetLastFeedbackAsync(long playerId);

    Task AddFeedbackAsync(FeedbackRow feedback);

    Task<IReadOnlyList<FeedbackRow>> GetFeedbackAsync(long playerId, int limit);

    /// <summary>The player's ledger rows of a reason whose reference starts with <paramref name="refPrefix"/>.</summary>
    Task<int> CountLedgerRowsAsync(long playerId, string reason, string refPrefix);
}

/// <summary>A player's daily bonus: the offer of <see cref="OfferDay"/> (days since 1970, UTC), and the last day
/// one was collected with the day count it had.</summary>
public sealed class DailyBonusRow
{
    public long PlayerId;
    public long OfferDay;
    public DailyBonus Offer = new();
    public long CollectedDay = -1;
    public int CollectedCount;

    public bool OfferCollected => CollectedDay == OfferDay;
}

/// <summary>A notification given to one player; <see cref="EnvelopeJson"/> is the record as the client reads it.</summary>
public sealed class NotificationRow
{
    public long Id;
    public string Nid = "";
    public long PlayerId;
    /// <summary>The content key it was made from (once per player).</summary>
    public string Campaign = "";
    public string About = "";
    public string EnvelopeJson = "";
    /// <summary>A bonus's gold (collected with "COLLECT_BONUS"), or the gold a promotion's purchase gives.</summary>
    public long Gold;
    /// <summary>A promotion's product (what it sells).</summary>
    public string Product = "";
    public long CreatedMs;
    /// <summary>Null when it has no lifetime.</summary>
    public long? ExpiresMs;
    public long? ConsumedMs;
    public string? ConsumeAction;

    public bool LiveAt(long nowMs) => ConsumedMs == null && (ExpiresMs == null || ExpiresMs.Value >= nowMs);
}

public sealed class GiftRow
{
    public long Id;
    public long SenderId;
    public long ReceiverId;
    public long Amount;
    public long CreatedMs;
    public long? CollectedMs;
}

/// <summary>A gift waiting for its receiver, with what the inbox shows of its sender.</summary>
public sealed record GiftView(GiftRow Gift, string SenderUserId, string SenderName, string? SenderSocialId);

public sealed class TransferRow
{
    public long Id;
    public long SenderId;
    /// <summary>The sender's key of the request (its request id), which makes a repeat harmless.</summary>
    public string Key = "";
    public long ReceiverId;
    /// <summary>Gold taken from the sender.</summary>
    public long Amount;
    /// <summary>Gold given to the receiver; the rest is the fee.</summary>
    public long Net;
    /// <summary>When it was made; unique among the sender's transfers.</summary>
    public long CreatedMs;
}

/// <summary>A transfer received, with what the bank shows of its sender.</summary>
public sealed record TransferView(TransferRow Transfer, string SenderUserId, string SenderName, string? SenderSocialId);

public enum TransferResult { Done, Repeat, SenderShort, ReceiverFull, ReceiverGone }

/// <summary>What a transfer did: the transfer made, or the first one for a repeat; null when it was refused.</summary>
public sealed record TransferOutcome(TransferResult Result, TransferRow? Transfer);

/// <summary>A purchase credited once, to the player who first had it verified.</summary>
public sealed class PurchaseRow
{
    public string TransactionId = "";
    public long PlayerId;
    public string Product = "";
    public long Gold;
    public string? PromotionNid;
    public long CreatedMs;
}

public sealed class FeedbackRow
{
    public long Id;
    public long PlayerId;
    public string Title = "";
    public string Message = "";
    public string ClientVersion = "";
    public long CreatedMs;
}

/// <summary>A change that claims something another change took meanwhile (a notification consumed, a gift
/// collected, a purchase credited, a bonus collected): nothing of it was written.</summary>
public sealed class StaleChange(string what) : Exception(what);
