using CardTable.Server.Content;
using CardTable.Server.Records;

namespace CardTable.Server.Storage;

/// <summary>Players: their profile, looks, settings, items and rooms, and the atomic changes of one player.</summary>
public interface IPlayerStore
{
    Task<PlayerRow?> GetPlayerAsync(long id);
    Task<PlayerRow?> GetPlayerByUserIdAsync(string userId);
    Task<(PlayerRow Player, bool Created)> GetOrCreateDevicePlayerAsync(string deviceHash, Func<PlayerRow> create);
    Task<(PlayerRow Player, bool Created)> GetOrCreateSocialPlayerAsync(string socialId, Func<PlayerRow> create);
    Task<IReadOnlyList<string>> GetInventoryAsync(long playerId);
    Task<IReadOnlyList<int>> GetUnlockedRoomsAsync(long playerId);
    Task SavePreferencesAsync(long playerId, CosmeticIds cosmetics, Settings_ settings, StoredReply? reply);
    Task SetPushAsync(long playerId, string pushId, string deviceOs);

    /// <summary>Applies a change in one transaction. Throws InvalidOperationException (nothing written) when the
    /// balance would go below zero. Called by the player's wallet for every change that moves gold.</summary>
    Task<ChangeOutcome> ApplyAsync(PlayerChange change);

    /// <summary>Moves a guest's balance and progress into a social account in one transaction and marks the guest
    /// linked. Stakes the guest has in online games stay there.</summary>
    Task TakeOverGuestAsync(long socialPlayerId, long guestPlayerId, long nowMs, StoredReply? reply);
}

/// <summary>Sign-in sessions.</summary>
public interface ISessionStore
{
    Task CreateSessionAsync(SessionRow session);
    Task<SessionRow?> GetSessionAsync(string tokenHash);
    Task RevokeSessionAsync(string tokenHash);
}

/// <summary>The social provider's accounts and access tokens.</summary>
public interface ISocialAccountStore
{
    Task<SocialAccountRow?> GetSocialAccountByProfileAsync(string profileName);
    Task<SocialAccountRow?> GetSocialAccountAsync(string socialId);
    Task<bool> TryCreateSocialAccountAsync(SocialAccountRow account);
    Task SaveSocialTokenAsync(string tokenHash, string socialId, long expiresMs);
    Task<string?> GetSocialIdForTokenAsync(string tokenHash, long nowMs);
    Task DeleteSocialTokenAsync(string tokenHash);
}

/// <summary>The books of gold: ledgers, stakes held by online games and the results that pay them out.</summary>
public interface IWalletStore
{
    Task<LedgerSummary> GetLedgerSummaryAsync(long playerId);
    Task<IReadOnlyList<HeldStake>> GetHeldStakesAsync(long playerId);

    /// <summary>Keeps the result of a decided online game (the first one given for it counts).</summary>
    Task RecordResultAsync(GameResultRow result);
    /// <summary>The game's stakes and books are all done.</summary>
    Task MarkResultSettledAsync(string gameRef, long nowMs);
    /// <summary>Online games with stakes still held or a result not marked settled.</summary>
    Task<IReadOnlyList<UnsettledGame>> GetUnsettledGamesAsync();

    Task<MoneyTotals> GetMoneyTotalsAsync();
}

/// <summary>The games against the computer opponent.</summary>
public interface IOfflineGameStore
{
    Task<OfflineGameRow?> GetLatestGameAsync(long playerId);
    /// <summary>The reply kept with a game's last scored hand (the game rows read leave it out).</summary>
    Task<string?> GetLastReplyAsync(long gameId);
    Task<IReadOnlyList<long>> FindPlayersWithStaleGamesAsync(long updatedBeforeMs, int limit);
}

/// <summary>Final replies kept by request id, so that a repeated request gets the same answer.</summary>
public interface IReplyStore
{
    Task<StoredReply?> GetStoredReplyAsync(long playerId, string requestId);
    Task StoreReplyAsync(long playerId, StoredReply reply);
}

/// <summary>Everything the server keeps, one interface over the data groups. Units reach storage only through it.</summary>
public interface IGameStore : IPlayerStore, ISessionStore, ISocialAccountStore, IWalletStore, IOfflineGameStore, IReplyStore,
    IFriendStore, ILeaderboardStore, IChatReportStore, IEconomyStore, IAsyncDisposable
{
    /// <summary>Clears old stored replies, expired social tokens and sessions.</summary>
    Task PruneAsync(long nowMs, long replyMaxAgeMs);
}
