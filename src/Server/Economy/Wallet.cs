using CardTable.Server.Events;
using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>A player's gold as its wallet sees it.</summary>
/// <param name="Balance">Gold in no online game; an open offline game's stake is still part of it.</param>
/// <param name="OfflineStake">The stake of the open offline game, held inside the balance until the game ends.</param>
/// <param name="OnlineStakes">Gold that sits in online games not yet settled.</param>
/// <param name="TakenOver">The account was taken over by a social account: it spends nothing any more.</param>
public readonly record struct WalletState(long Balance, long OfflineStake, long OnlineStakes, bool TakenOver)
{
    /// <summary>What can be staked or spent now.</summary>
    public long Spendable => TakenOver ? 0 : Math.Max(0, Balance - OfflineStake);

    /// <summary>The gold the player is shown: while a game runs, the balance before its stake.</summary>
    public long Shown => Balance + OnlineStakes;

    public static WalletState Of(PlayerRow p, OfflineGameRow? latestGame)
        => new(p.Gold, latestGame is { Status: GameStatus.Open } ? latestGame.Stake : 0, p.Staked, p.LinkedTo != null);
}

/// <summary>The one owner of a player's spendable gold. It lives in the player's unit (<see cref="Units.PlayerUnit"/>):
/// every path that spends or stakes gold asks it, so two of them can never spend the same gold. Every change of the
/// balance writes a ledger row; stakes and gold given by the server carry a reference that makes a repeat harmless.</summary>
public sealed class Wallet
{
    readonly BackendCore _core;

    internal Wallet(BackendCore core, long playerId)
    {
        _core = core;
        PlayerId = playerId;
    }

    public long PlayerId { get; }

    IGameStore Store => _core.Store;

    async Task<PlayerRow> PlayerAsync()
        => await Store.GetPlayerAsync(PlayerId).ConfigureAwait(false)
           ?? throw new RequestRefused(Errors.NotAuthorized, "player of the wallet is gone");

    public async Task<WalletState> ReadAsync()
    {
        var p = await PlayerAsync().ConfigureAwait(false);
        var g = await Store.GetLatestGameAsync(PlayerId).ConfigureAwait(false);
        return WalletState.Of(p, g);
    }

    /// <summary>Takes gold for what the player buys or gives (an item, a room, a gift, a transfer). Refused, with
    /// nothing changed, when the spendable gold is short. <paramref name="with"/> is written in the same transaction
    /// (what the gold buys). Returns the player afterwards, or null when refused.</summary>
    public async Task<PlayerRow?> TrySpendAsync(long amount, string reason, string reference, PlayerChange? with = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var state = await ReadAsync().ConfigureAwait(false);
        if (amount > state.Spendable) return null;
        var change = with ?? new PlayerChange();
        change.PlayerId = PlayerId;
        change.NowMs = _core.NowMs;
        change.Gold.Add(new GoldEntry(-amount, reason, reference));
        return (await Store.ApplyAsync(change).ConfigureAwait(false)).Player;
    }

    /// <summary>Gold the server gives (a bonus, a purchase, a transfer received), once per reason and reference.</summary>
    public async Task<PlayerRow> CreditAsync(long amount, string reason, string reference, PlayerChange? with = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var change = with ?? new PlayerChange();
        change.PlayerId = PlayerId;
        change.NowMs = _core.NowMs;
        change.Gold.Add(new GoldEntry(amount, reason, reference));
        return (await Store.ApplyAsync(change).ConfigureAwait(false)).Player;
    }

    /// <summary>Sends gold to another player in one transaction: <paramref name="amount"/> leaves this wallet, the
    /// <paramref name="net"/> part of it reaches the receiver and the rest is the fee, each a ledger row. Refused, with
    /// nothing changed, when the amount is above <paramref name="maxPercent"/> percent of the spendable gold; a repeat
    /// of <paramref name="key"/> moves nothing. The receiver's balance only grows, so its own unit's checks stay true
    /// while this runs in the sender's unit.</summary>
    public async Task<TransferOutcome> TransferAsync(long receiverId, long amount, long net, string key, int maxPercent)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var state = await ReadAsync().ConfigureAwait(false);
        // The largest amount the share allows, in 128 bits so that no balance overflows it.
        long allowed = (long)Int128.Min(state.Spendable, (Int128)state.Spendable * maxPercent / 100);
        return await Store.TransferAsync(new TransferRow
        {
            SenderId = PlayerId, ReceiverId = receiverId, Amount = amount, Net = net, Key = key, CreatedMs = _core.NowMs,
        }, allowed).ConfigureAwait(false);
    }

    /// <summary>Moves a stake from the spendable gold into an online game. False, with nothing changed, when the
    /// player cannot afford it; a repeat for a game that holds the stake already changes nothing and is true.</summary>
    public async Task<bool> TryStakeAsync(string gameRef, long amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var held = await Store.GetHeldStakesAsync(PlayerId).ConfigureAwait(false);
        if (held.Any(h => h.GameRef == gameRef)) return true;
        var state = await ReadAsync().ConfigureAwait(false);
        if (amount > state.Spendable) return false;
        var outcome = await Store.ApplyAsync(new PlayerChange
        {
            PlayerId = PlayerId, NowMs = _core.NowMs, StakeIn = new StakeMove(gameRef, amount, "online_stake"),
        }).ConfigureAwait(false);
        return outcome.StakedIn == amount;
    }

    /// <summary>Gives back a stake a game still holds, to this player (the stake's owner or the account that took it
    /// over); the gold given back, 0 when the game held nothing.</summary>
    public async Task<long> RefundStakeAsync(StakeOf stake)
    {
        var outcome = await Store.ApplyAsync(new PlayerChange { PlayerId = PlayerId, NowMs = _core.NowMs, RefundStake = stake })
            .ConfigureAwait(false);
        return outcome.Refunded;
    }

    /// <summary>The winner's side of an online game: every stake the game still holds, with the winner's books, in
    /// one transaction. A repeat pays nothing and writes no books twice.</summary>
    public Task<ChangeOutcome> CollectPotAsync(string gameRef, PlayerChange books)
    {
        books.PlayerId = PlayerId;
        books.NowMs = _core.NowMs;
        books.CollectPotOf = gameRef;
        books.BooksOf = gameRef;
        return Store.ApplyAsync(books);
    }

    /// <summary>A change a game prepared within what the wallet holds: the books of a finished game, or an offline
    /// game's stake taken or paid out. The store refuses any change that would leave the balance below zero.</summary>
    public Task<ChangeOutcome> ApplyAsync(PlayerChange change)
    {
        change.PlayerId = PlayerId;
        if (change.NowMs == 0) change.NowMs = _core.NowMs;
        return Store.ApplyAsync(change);
    }
}
