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
    /// <summary>The balance: gold that is in no online game (an open offline game's stake is still in it).</summary>
    public long Gold;
    /// <summary>Gold of the player that sits in online games not yet settled.</summary>
    public long Staked;
    public int Level = 1;
    public int Xp;
    public CosmeticIds Cosmetics = new();
    Settings_? _settings = new();
    string? _settingsJson;

    /// <summary>The settings; read from their stored text when first asked for.</summary>
    public Settings_ Settings
    {
        get => _settings ??= WireJson.Deserialize<Settings_>(_settingsJson!);
        set
        {
            _settings = value;
            _settingsJson = null;
        }
    }

    /// <summary>Sets the settings from their stored text, read only when asked for.</summary>
    internal string StoredSettings
    {
        set
        {
            _settingsJson = value;
            _settings = null;
        }
    }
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
    /// <summary>The reply given to that hand, when it was given here; a game read from the store has only
    /// <see cref="HasLastReply"/>, and the reply is read when a repeat asks for it.</summary>
    public string? LastReply;
    public bool HasLastReply;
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

/// <summary>One atomic change of a player: the offline game row, changes of gold with their ledger rows, stakes
/// moved into or out of online games, level, xp and statistics, the pending-start mark and the stored reply of the
/// request that made it. Everything in it is written in one transaction.</summary>
public sealed class PlayerChange
{
    public long PlayerId;
    public OfflineGameRow? Game;
    /// <summary>Each applied once: an entry whose reason and reference are already on the player's ledger is skipped.</summary>
    public List<GoldEntry> Gold = new();
    /// <summary>Moves this much of the balance into the game (once per game and player).</summary>
    public StakeMove? StakeIn;
    /// <summary>Gives a stake still held by a game back, to this player (its owner, or the account that took the
    /// owner over).</summary>
    public StakeOf? RefundStake;
    /// <summary>Pays every stake still held by this game to the player (the winner).</summary>
    public string? CollectPotOf;
    /// <summary>With a game reference, the change's gold entries, level, xp and statistics are that game's books:
    /// written only the first time for that game and player, skipped by a repeat (whose figures were computed from
    /// the books already written).</summary>
    public string? BooksOf;
    public int? Level;
    public int? Xp;
    public Statistics? Stats;
    /// <summary>Rooms the player gets for good.</summary>
    public List<int> UnlockRooms = new();
    /// <summary>Items the player gets for good.</summary>
    public List<string> AddItems = new();
    /// <summary>Marks the player's notification consumed (with <see cref="ConsumeAction"/>); one consumed already
    /// makes the whole change stale.</summary>
    public string? ConsumeNotification;
    public string? ConsumeAction;
    /// <summary>Marks the player's gift collected; one collected already makes the whole change stale.</summary>
    public long? CollectGift;
    /// <summary>Marks the player's daily-bonus offer of this day collected; an offer collected already, or of another
    /// day, makes the whole change stale.</summary>
    public long? CollectDailyBonus;
    /// <summary>A verified purchase, credited once: one another player had credited makes the whole change stale.</summary>
    public PurchaseRow? Purchase;
    /// <summary>Sets the pending-start mark (a value) or clears it (0); null leaves it.</summary>
    public long? PendingStartMs;
    public StoredReply? Reply;
    /// <summary>When the change happens (ledger times); 0 takes the reply's or the game's time.</summary>
    public long NowMs;
}

public readonly record struct StakeMove(string GameRef, long Amount, string Reason);

/// <summary>The stake of one player in one game.</summary>
public readonly record struct StakeOf(string GameRef, long OwnerId);

/// <summary>What a change did: the player afterwards and the gold that moved with stakes.</summary>
public readonly record struct ChangeOutcome(PlayerRow Player, long StakedIn, long Refunded, long PotCollected, bool BooksWritten);

/// <summary>A change of the balance with its ledger row.</summary>
public readonly record struct GoldEntry(long Delta, string Reason, string? Ref);

public readonly record struct LedgerSummary(long Balance, long LedgerSum, int Rows);


/// <summary>How an online game ended, kept from the moment it is decided until its books are done.</summary>
public sealed class GameResultRow
{
    public string GameRef = "";
    public long WinnerId;
    public long LoserId;
    /// <summary>What each player staked; the winner collects both stakes.</summary>
    public long Stake;
    public int WinnerGins;
    public int LoserGins;
    /// <summary>The loser gave the game up (it gets no experience).</summary>
    public bool Forfeit;
    public long DecidedMs;
}

public readonly record struct HeldStake(string GameRef, long PlayerId, long Amount);

/// <summary>An online game whose stakes are still held or whose result was not carried through to the end.</summary>
public sealed class UnsettledGame
{
    public string GameRef = "";
    public GameResultRow? Result;
    public List<HeldStake> Held = new();
}

/// <summary>All gold the store knows of: balances, stakes held by games, and ledger sums by reason.</summary>
public sealed class MoneyTotals
{
    public long Balances;
    public long Held;
    public Dictionary<string, long> LedgerByReason = new(StringComparer.Ordinal);
}
