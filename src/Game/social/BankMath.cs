using CardTable.Game.State;

namespace CardTable.Game.Social;

/// <summary>
/// The bank's numbers, all in 64-bit integers: the transfer screen opens above 700 gold; the slider runs from 500 to
/// three quarters of the balance and starts half way between 500 and the balance; the friend receives 70 % of what
/// is sent; amounts go out in whole tens. And the count of the received transfers the player has not seen.
/// </summary>
public static class BankMath
{
    /// <summary>The transfer screen needs more than this much gold.</summary>
    public const long OpenFloor = 700;
    /// <summary>The smallest transfer.</summary>
    public const long Minimum = 500;
    /// <summary>The share of a transfer that reaches the friend, in percent.</summary>
    public const long NetPercent = 70;

    public static bool CanOpen(long gold) => gold > OpenFloor;

    /// <summary>Three quarters of the balance, rounded down (0 for no gold).</summary>
    public static long Maximum(long gold) => gold <= 0 ? 0 : gold / 4 * 3 + gold % 4 * 3 / 4;

    /// <summary>The slider's first value: (gold - 500) / 2 + 500, kept between 500 and the maximum as the slider keeps it.</summary>
    public static long StartValue(long gold)
    {
        long v = (gold - Minimum) / 2 + Minimum;
        long max = Maximum(gold);
        long lo = Math.Min(Minimum, max), hi = Math.Max(Minimum, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>70 % of an amount, rounded down.</summary>
    public static long Net(long amount) => amount <= 0 ? 0 : amount / 100 * NetPercent + amount % 100 * NetPercent / 100;

    /// <summary>A slider value as a whole amount: the fraction dropped (never below 0, never past the 64-bit range).</summary>
    public static long Whole(float sliderValue)
    {
        if (float.IsNaN(sliderValue) || sliderValue <= 0) return 0;
        double d = Math.Floor((double)sliderValue);
        return d >= long.MaxValue ? long.MaxValue : (long)d;
    }

    /// <summary>What the slider's current-value label shows: the value in whole tens.</summary>
    public static long ShownAmount(long value) => value / 10 * 10;

    /// <summary>What the net label shows after the slider moved: 70 % of the value's tens, in tens.</summary>
    public static long ShownNet(long value) => Net(value / 10) * 10;

    /// <summary>The amount the send button sends for a slider value: whole tens, at least 500 and at most three
    /// quarters of the balance in tens; null when the balance allows no transfer at all.</summary>
    public static long? SendAmount(long value, long gold)
    {
        if (!CanOpen(gold)) return null;
        long max = Maximum(gold) / 10 * 10;
        if (max < Minimum) return null;
        return Math.Clamp(value / 10 * 10, Minimum, max);
    }

    /// <summary>The received transfers not in the seen list: each transfer counts once unless some seen entry has
    /// its sender and date.</summary>
    public static int Unseen(IReadOnlyList<TransactionSaveData>? seen, IReadOnlyList<TransactionInfo>? transfers)
    {
        if (transfers == null) return 0;
        int count = 0;
        foreach (var t in transfers)
        {
            if (t == null) continue;
            bool known = false;
            if (seen != null)
                foreach (var s in seen)
                    if (s != null && s.senderId == t.senderId && s.date == t.date) { known = true; break; }
            if (!known) count++;
        }
        return count;
    }

    /// <summary>The seen list for the transfers as they stand: sender, gold and date of each, in order.</summary>
    public static List<TransactionSaveData> SeenList(IReadOnlyList<TransactionInfo>? transfers)
    {
        var list = new List<TransactionSaveData>();
        if (transfers == null) return list;
        foreach (var t in transfers)
            if (t != null) list.Add(new TransactionSaveData { date = t.date, senderGold = t.senderGold, senderId = t.senderId });
        return list;
    }
}
