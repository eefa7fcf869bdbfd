/*
 * Books one player's share of a decided game. SettleAsync runs in that player's unit through
 * core.Players, reads the stored row, works out gold, statistics and level beside it, and hands
 * them over as one PlayerChange, so a missing player throws before anything is written. A level-up
 * is pushed only after ApplyAsync has returned, and the Result takes its gold from the row that
 * call gives back.
 */
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Realtime;

/// <summary>The books of a decided online game, one player at a time in that player's unit: the stake won or
/// lost through the ledger, statistics, experience and level-ups, in one transaction per player.</summary>
static class OnlineSettlement
{
    public readonly record struct Result(long Gold, int XpGains);

    public static Task<Result> SettleAsync(BackendCore core, long playerId, string reference, bool won, long stake, int gins, bool leaver)
        => core.Players.RunAsync(playerId, async () =>
        {
            var p = await core.Store.GetPlayerAsync(playerId).ConfigureAwait(false)
                    ?? throw new InvalidOperationException("player of an online game is gone");
            var change = new PlayerChange { PlayerId = playerId };
            // A loss takes no more than the player has: with 300 gold and a stake of 500, delta is
            // -300.
            long delta = won ? stake : -Math.Min(stake, p.Gold);
            change.Gold.Add(new GoldEntry(delta, won ? "online_win" : leaver ? "online_forfeit" : "online_loss", reference));

            var stats = PlayerViews.CopyStats(p.Stats);
            stats.gamesPlayed++;
            stats.gins += gins;
            if (won)
            {
                stats.wins++;
                stats.currWinStreak++;
                stats.maxWinStreak = Math.Max(stats.maxWinStreak, stats.currWinStreak);
                stats.goldEarned += stake;
            }
            else
            {
                stats.loses++;
                stats.currWinStreak = 0;
            }
            change.Stats = stats;

            var levels = core.Content.Levels;
            // A loser who stayed gets xpLoss; one who left gets nothing.
            int xpGains = won ? levels.xpWin : leaver ? 0 : levels.xpLoss;
            int level = p.Level, xp = p.Xp + xpGains;
            long levelBonus = 0;
            // One gain can cross several levels. If two steps need 100 and 150, 260 experience
            // ends two levels up with 10 left over; each bonus is read from the level just
            // reached, not the one left.
            while (level < core.Content.MaxLevel && xp >= core.Content.LevelStepFor(level).xpForNextLevel)
            {
                xp -= core.Content.LevelStepFor(level).xpForNextLevel;
                level++;
                levelBonus += core.Content.LevelStepFor(level).bonus;
            }
            // At the top level experience stops at that level's xpForNextLevel instead of growing
            // on.
            if (level == core.Content.MaxLevel) xp = Math.Min(xp, core.Content.LevelStepFor(level).xpForNextLevel);
            if (levelBonus > 0) change.Gold.Add(new GoldEntry(levelBonus, "level_up", reference));
            change.Level = level;
            change.Xp = xp;

            var after = await core.Store.ApplyAsync(change).ConfigureAwait(false);
            if (level > p.Level)
            {
                var envelope = WireJson.Serialize(new EventManager<LevelUp>
                {
                    about = ScriptMessages.Game, action = ScriptMessages.LevelUp,
                    content = new LevelUp { playerId = p.UserId, level = level, oldLevel = p.Level, bonus = levelBonus },
                });
                core.Hub.Push(playerId, Transport.BackendProtocol.ScriptMessage(envelope));
            }
            return new Result(after.Gold, xpGains);
        });
}
