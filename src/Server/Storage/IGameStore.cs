using CardTable.Server.Content;
using CardTable.Server.Records;

namespace CardTable.Server.Storage;

public enum PlayerKind { Guest = 0, Social = 1 }

public sealed class PlayerRow
{
    public long Id;
    public string UserId = "";
    public PlayerKind Kind;
    public string? DeviceHash;
    public string? SocialId;
    public string DisplayName = "";
    public long Gold;
    public int Level = 1;
    public int Xp;
    public CosmeticIds Cosmetics = new();
    public Settings_ Settings = new();
    public Statistics Stats = new();
    public string? LinkedTo;
    public string? LinkedFrom;
    public long? PendingStartMs;
    public long CreatedMs;
}

public enum GameStatus { Open = 0, Completed = 1, Left = 2, Expired = 3, Replaced = 4 }

public sealed class OfflineGameRow
{
    public long Id;
    public long PlayerId;
    public GameStatus Status;
    public int RoomId;
    public int Target;
    public long Stake;
    public bool Started;
    public int GameCounter;
    public NoServerPlayer Bot = new();
    public List<Rounds> Rounds = new();
    /// <summary>requestData of the last scored hand, to know a repeat of it.</summary>
    public string? LastRequest;
    /// <summary>The reply given to that hand.</summary>
    public string? LastReply;
    public long CreatedMs;
    public long UpdatedMs;

    /// <summary>A game counts as played once it was started or a hand was scored.</summary>
    public bool Played => Started || Rounds.Count > 0;
}

public sealed class SessionRow
{
    public string TokenHash = "";
    public long PlayerId;
    public string? DeviceHash;
    public long CreatedMs;
    public long ExpiresMs;
}

public sealed class SocialAccountRow
{
    public string SocialId = "";
    public string ProfileName = "";
    public string SecretHash = "";
    public string DisplayName = "";
    public long CreatedMs;
}

public sealed class StoredReply
{
    public string RequestId = "";
    /// <summary>A fingerprint of the request (key and attributes), so a reused id with other content is caught.</summary>
    public string Fingerprint = "";
    public string Json = "";
    public bool IsError;
    public long CreatedMs;
}

/// <summary>One atomic change of a player: the offline game row, a change of gold with its ledger row,
/// level, xp and statistics, the pending-start mark and the stored reply of the request that made it.
/// Everything in it is written in one transaction.</summary>
public sealed class PlayerChange
{
    public long PlayerId;
    public OfflineGameRow? Game;
    public List<GoldEntry> Gold = new();
    public int? Level;
    public int? Xp;
    public Statistics? Stats;
    /// <summary>Sets the pending-start mark (a value) or clears it (0); null leaves it.</summary>
    public long? PendingStartMs;
    public StoredReply? Reply;
}

public readonly record struct GoldEntry(long Delta, string Reason, string? Ref);

public readonly record struct LedgerSummary(long Balance, long LedgerSum, int Rows);

/// <summary>Everything the server keeps. Units reach storage only through this interface.</summary>
public interface IGameStore : IAsyncDisposable
{
    Task<PlayerRow?> GetPlayerAsync(long id);
    Task<PlayerRow?> GetPlayerByUserIdAsync(string userId);
    Task<(PlayerRow Player, bool Created)> GetOrCreateDevicePlayerAsync(string deviceHash, Func<PlayerRow> create);
    Task<(PlayerRow Player, bool Created)> GetOrCreateSocialPlayerAsync(string socialId, Func<PlayerRow> create);
    Task<IReadOnlyList<string>> GetInventoryAsync(long playerId);
    Task<IReadOnlyList<int>> GetUnlockedRoomsAsync(long playerId);
    Task SavePreferencesAsync(long playerId, CosmeticIds cosmetics, Settings_ settings, StoredReply? reply);
    Task SetPushAsync(long playerId, string pushId, string deviceOs);

    /// <summary>Applies a change in one transaction; returns the player as it is afterwards.
    /// Throws InvalidOperationException (nothing written) when the gold would go below zero.</summary>
    Task<PlayerRow> ApplyAsync(PlayerChange change);

    /// <summary>Moves a guest's progress into a social account in one transaction and marks the guest linked.</summary>
    Task TakeOverGuestAsync(long socialPlayerId, long guestPlayerId, long nowMs, StoredReply? reply);

    Task<OfflineGameRow?> GetLatestGameAsync(long playerId);
    Task<IReadOnlyList<long>> FindPlayersWithStaleGamesAsync(long updatedBeforeMs, int limit);

    Task CreateSessionAsync(SessionRow session);
    Task<SessionRow?> GetSessionAsync(string tokenHash);
    Task RevokeSessionAsync(string tokenHash);

    Task<SocialAccountRow?> GetSocialAccountByProfileAsync(string profileName);
    Task<SocialAccountRow?> GetSocialAccountAsync(string socialId);
    Task<bool> TryCreateSocialAccountAsync(SocialAccountRow account);
    Task SaveSocialTokenAsync(string tokenHash, string socialId, long expiresMs);
    Task<string?> GetSocialIdForTokenAsync(string tokenHash, long nowMs);
    Task DeleteSocialTokenAsync(string tokenHash);

    Task<StoredReply?> GetStoredReplyAsync(long playerId, string requestId);
    Task StoreReplyAsync(long playerId, StoredReply reply);
    Task PruneAsync(long nowMs, long replyMaxAgeMs);

    Task<LedgerSummary> GetLedgerSummaryAsync(long playerId);
}
