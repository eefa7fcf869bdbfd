using CardTable.Server.Content;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>What a finished game adds to a player's records: statistics, experience, the levels it reaches and
/// their bonuses (gold the server gives, once per game).</summary>
public static class PlayerBooks
{
    public readonly record struct Outcome(int XpGains, int Level, int OldLevel, long LevelBonus);

    /// <summary>Adds the game to <paramref name="change"/>; <paramref name="stats"/> is the copy to write (gins of
    /// the game may already be counted in it).</summary>
    public static Outcome AddGame(GameContent content, PlayerRow p, PlayerChange change, Statistics stats, bool won, int xpGains,
        long goldEarned, string reference)
    {
        stats.gamesPlayed++;
        if (won)
        {
            stats.wins++;
            stats.currWinStreak++;
            stats.maxWinStreak = Math.Max(stats.maxWinStreak, stats.currWinStreak);
            stats.goldEarned += goldEarned;
        }
        else
        {
            stats.loses++;
            stats.currWinStreak = 0;
        }
        change.Stats = stats;

        int level = p.Level, xp = p.Xp + xpGains;
        long bonus = 0;
        while (level < content.MaxLevel && xp >= content.LevelStepFor(level).xpForNextLevel)
        {
            xp -= content.LevelStepFor(level).xpForNextLevel;
            level++;
            bonus += content.LevelStepFor(level).bonus;
        }
        if (level == content.MaxLevel) xp = Math.Min(xp, content.LevelStepFor(level).xpForNextLevel);
        if (bonus > 0) change.Gold.Add(new GoldEntry(bonus, "level_up", reference));
        change.Level = level;
        change.Xp = xp;
        return new Outcome(xpGains, level, p.Level, bonus);
    }
}
