using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Units;

namespace CardTable.Server.Economy;

/// <summary>The money of an online game. Each step moves the gold of one player in that player's unit and is
/// idempotent by the game's reference, so a step repeated after a stop moves nothing twice:
/// each player's stake moves into the game when the first hand is dealt; the result is kept when the game is
/// decided; the winner collects every stake the game holds, with its books; then the loser's books; last the result
/// is marked settled. A game that never started gives the stakes back. At the next start, games a stop left
/// unsettled are settled (those with a result) or give their stakes back (those without), so the loser's stake is
/// exactly what reaches the winner and nothing is made or lost in between.</summary>
public static class OnlineSettlement
{
    /// <summary>One player's side after the settlement: the gold it is shown and the experience it gained.</summary>
    public readonly record struct Side(long Gold, int XpGains);

    const int MaxLinkHops = 2;

    public static string GameRef(string matchId) => "online:" + matchId;

    /// <summary>Moves the player's stake into the game; false when the player cannot afford it.</summary>
    public static Task<bool> StakeAsync(BackendCore core, string gameRef, long playerId, long stake)
        => core.Players.RunAsync(playerId, u => u.Wallet.TryStakeAsync(gameRef, stake));

    /// <summary>Gives the player's stake back when the game still holds it.</summary>
    public static Task<long> RefundAsync(BackendCore core, string gameRef, long playerId)
        => InOwnerUnitAsync(core, playerId, (u, _) => u.Wallet.RefundStakeAsync(new StakeOf(gameRef, playerId)));

    /// <summary>Carries a decided game through to the end; safe to repeat.</summary>
    public static async Task<(Side Winner, Side Loser)> SettleAsync(BackendCore core, GameResultRow result)
    {
        await core.Store.RecordResultAsync(result).ConfigureAwait(false);
        var w = await InOwnerUnitAsync(core, result.WinnerId, (u, p) => BooksAsync(core, u, p, result, won: true)).ConfigureAwait(false);
        var l = await InOwnerUnitAsync(core, result.LoserId, (u, p) => BooksAsync(core, u, p, result, won: false)).ConfigureAwait(false);
        await core.Store.MarkResultSettledAsync(result.GameRef, core.NowMs).ConfigureAwait(false);
        return (w, l);
    }

    static async Task<Side> BooksAsync(BackendCore core, PlayerUnit unit, PlayerRow p, GameResultRow r, bool won)
    {
        var levels = core.Content.Levels;
        int xpGains = won ? levels.xpWin : r.Forfeit ? 0 : levels.xpLoss;
        var change = new PlayerChange();
        var stats = PlayerViews.CopyStats(p.Stats);
        stats.gins += won ? r.WinnerGins : r.LoserGins;
        var books = PlayerBooks.AddGame(core.Content, p, change, stats, won, xpGains, won ? r.Stake : 0, r.GameRef);
        ChangeOutcome outcome;
        if (won)
        {
            outcome = await unit.Wallet.CollectPotAsync(r.GameRef, change).ConfigureAwait(false);
        }
        else
        {
            change.BooksOf = r.GameRef;
            outcome = await unit.Wallet.ApplyAsync(change).ConfigureAwait(false);
        }
        if (outcome.BooksWritten && books.Level > books.OldLevel)
        {
            var envelope = WireJson.Serialize(new EventManager<LevelUp>
            {
                about = ScriptMessages.Game, action = ScriptMessages.LevelUp,
                content = new LevelUp { playerId = p.UserId, level = books.Level, oldLevel = books.OldLevel, bonus = books.LevelBonus },
            });
            core.Hub.Push(p.Id, Transport.BackendProtocol.ScriptMessage(envelope));
        }
        var after = outcome.Player;
        return new Side(after.Gold + after.Staked, xpGains);
    }

    /// <summary>Gives back the stakes of every online game a stop left open and settles every decided one. Runs at
    /// start, before any table exists; returns the games it closed.</summary>
    public static async Task<int> RecoverAsync(BackendCore core)
    {
        var games = await core.Store.GetUnsettledGamesAsync().ConfigureAwait(false);
        foreach (var g in games)
        {
            if (g.Result != null)
            {
                await SettleAsync(core, g.Result).ConfigureAwait(false);
                core.Log($"{g.GameRef} was decided before the last stop; settled now");
                continue;
            }
            long back = 0;
            foreach (var h in g.Held)
                back += await RefundAsync(core, g.GameRef, h.PlayerId).ConfigureAwait(false);
            core.Log($"{g.GameRef} was running at the last stop; {back} gold of stakes given back");
        }
        return games.Count;
    }

    /// <summary>Runs <paramref name="work"/> in the unit of the account that owns the player's gold now: the player
    /// itself, or the social account that took the guest over (checked inside the unit, so a take-over cannot slip
    /// in between).</summary>
    static async Task<T> InOwnerUnitAsync<T>(BackendCore core, long playerId, Func<PlayerUnit, PlayerRow, Task<T>> work)
    {
        long id = playerId;
        for (int hop = 0; ; hop++)
        {
            bool last = hop >= MaxLinkHops;
            string? next = null;
            var (done, value) = await core.Players.RunAsync(id, async u =>
            {
                var p = await core.Store.GetPlayerAsync(id).ConfigureAwait(false)
                        ?? throw new InvalidOperationException("player of an online game is gone");
                if (p.LinkedTo != null && !last)
                {
                    next = p.LinkedTo;
                    return (false, default(T)!);
                }
                return (true, await work(u, p).ConfigureAwait(false));
            }).ConfigureAwait(false);
            if (done) return value;
            var owner = await core.Store.GetPlayerByUserIdAsync(next!).ConfigureAwait(false);
            if (owner != null) id = owner.Id;
            else hop = MaxLinkHops - 1;
        }
    }
}
