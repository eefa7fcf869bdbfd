using System.Numerics;

namespace CardTable.Cards;

/// <summary>How a hand ended. The values match the game's end kinds (Knock 1, Gin 2, Undercut 3).</summary>
public enum RoundEnd
{
    /// <summary>Not ended (a refused knock).</summary>
    None = 0,
    /// <summary>Knock won by the knocker.</summary>
    Knock = 1,
    /// <summary>Gin: the knocker has no deadwood.</summary>
    Gin = 2,
    /// <summary>The defender's deadwood after lay-off is equal or lower: the defender wins.</summary>
    Undercut = 3,
}

/// <summary>Which side of a knock.</summary>
public enum Side
{
    /// <summary>Nobody (a refused knock).</summary>
    None = 0,
    /// <summary>The player who knocked or went gin.</summary>
    Knocker = 1,
    /// <summary>The other player.</summary>
    Defender = 2,
}

/// <summary>Why a knock was refused.</summary>
public enum KnockRefusal
{
    /// <summary>Not refused.</summary>
    None = 0,
    /// <summary>The knocker's deadwood is above 10.</summary>
    DeadwoodTooHigh = 1,
    /// <summary>Deadwood 1..10 in straight gin (gin mode 2), where only gin ends a hand.</summary>
    KnockNotAllowed = 2,
}

/// <summary>Kind, winner and points of a round.</summary>
public readonly record struct RoundOutcome(RoundEnd Kind, Side Winner, int Score);

/// <summary>The defender's lay-off onto the knocker's melds, chosen to leave the defender the least deadwood.</summary>
public readonly struct Layoff
{
    private readonly ulong _onto0, _onto1, _onto2;

    internal Layoff(Arrangement defender, ulong onto0, ulong onto1, ulong onto2)
    {
        Defender = defender;
        _onto0 = onto0;
        _onto1 = onto1;
        _onto2 = onto2;
        LaidOff = CardMask.Raw(onto0 | onto1 | onto2);
        RemainingDeadwood = defender.Deadwood.Except(LaidOff);
        RemainingPoints = RemainingDeadwood.Points;
    }

    /// <summary>
    /// The defender's own melds, with its deadwood before lay-off (laid-off cards included). These melds are the
    /// ones that give the least final deadwood, so they may differ from the defender's best arrangement alone.
    /// </summary>
    public Arrangement Defender { get; }

    /// <summary>All cards laid off.</summary>
    public CardMask LaidOff { get; }

    /// <summary>The defender's deadwood after lay-off.</summary>
    public CardMask RemainingDeadwood { get; }

    /// <summary>Points of <see cref="RemainingDeadwood"/>.</summary>
    public int RemainingPoints { get; }

    /// <summary>The cards laid off onto knocker meld <paramref name="knockerMeldIndex"/> (0..2).</summary>
    public CardMask OntoMeld(int knockerMeldIndex) => knockerMeldIndex switch
    {
        0 => CardMask.Raw(_onto0),
        1 => CardMask.Raw(_onto1),
        2 => CardMask.Raw(_onto2),
        _ => throw new ArgumentOutOfRangeException(nameof(knockerMeldIndex), knockerMeldIndex, "Meld index is outside 0..2."),
    };
}

/// <summary>The server's decision on a knock or gin.</summary>
public sealed class KnockVerdict
{
    internal KnockVerdict(KnockRefusal refusal, RoundOutcome outcome, Card? discard, Arrangement knocker, Layoff layoff)
    {
        Refusal = refusal;
        Outcome = outcome;
        Discard = discard;
        Knocker = knocker;
        Layoff = layoff;
    }

    /// <summary>True when the hand ends; false when the knock is refused.</summary>
    public bool Accepted => Refusal == KnockRefusal.None;

    /// <summary>Why the knock was refused, or None.</summary>
    public KnockRefusal Refusal { get; }

    /// <summary>Kind, winner and score (None, None, 0 when refused).</summary>
    public RoundOutcome Outcome { get; }

    /// <summary>Knock, gin or undercut; None when refused.</summary>
    public RoundEnd Kind => Outcome.Kind;

    /// <summary>The round's winner; None when refused.</summary>
    public Side Winner => Outcome.Winner;

    /// <summary>Points the round earned its winner.</summary>
    public int Score => Outcome.Score;

    /// <summary>The knocker's discard when judged from eleven cards; null for a ten-card hand.</summary>
    public Card? Discard { get; }

    /// <summary>The knocker's ten cards in melds and deadwood (unchanged by lay-off).</summary>
    public Arrangement Knocker { get; }

    /// <summary>The defender's melds and lay-off. Empty when refused; no cards laid off on a gin.</summary>
    public Layoff Layoff { get; }

    /// <summary>The knocker's deadwood points.</summary>
    public int KnockerDeadwood => Knocker.DeadwoodPoints;

    /// <summary>The defender's deadwood points before lay-off.</summary>
    public int DefenderDeadwoodBefore => Layoff.Defender.DeadwoodPoints;

    /// <summary>The defender's deadwood points after lay-off (the figure scored).</summary>
    public int DefenderDeadwood => Layoff.RemainingPoints;

    /// <summary>Writes knocker meld <paramref name="index"/> as it stands after lay-off (see <see cref="Meld.CopyTo(Span{Card}, CardMask)"/>).</summary>
    public int CopyKnockerMeldAfterLayoff(int index, Span<Card> destination) =>
        Knocker[index].CopyTo(destination, Layoff.OntoMeld(index));
}

/// <summary>Knock, gin, undercut and lay-off scoring.</summary>
public static class GinRules
{
    /// <summary>Highest deadwood a knock may have (gin mode 1).</summary>
    public const int KnockLimit = 10;

    /// <summary>Bonus to the knocker on a gin.</summary>
    public const int GinBonus = 25;

    /// <summary>Bonus to the defender on an undercut.</summary>
    public const int UndercutBonus = 25;

    private const ulong RankPlane = 1UL | 1UL << 13 | 1UL << 26 | 1UL << 39;

    /// <summary>
    /// Scores a round from the knocker's deadwood (0..10) and the defender's deadwood after lay-off:
    /// 0 → gin, defender + 25 to the knocker; defender ≤ knocker → undercut, difference + 25 to the defender;
    /// else knock, the difference to the knocker.
    /// </summary>
    public static RoundOutcome Score(int knockerDeadwood, int defenderDeadwood)
    {
        if ((uint)knockerDeadwood > KnockLimit)
            throw new ArgumentOutOfRangeException(nameof(knockerDeadwood), knockerDeadwood, "Knocker deadwood must be 0..10.");
        ArgumentOutOfRangeException.ThrowIfNegative(defenderDeadwood);
        if (knockerDeadwood == 0) return new(RoundEnd.Gin, Side.Knocker, defenderDeadwood + GinBonus);
        if (defenderDeadwood <= knockerDeadwood)
            return new(RoundEnd.Undercut, Side.Defender, knockerDeadwood - defenderDeadwood + UndercutBonus);
        return new(RoundEnd.Knock, Side.Knocker, defenderDeadwood - knockerDeadwood);
    }

    /// <summary>
    /// Judges a knock or gin with a ten-card knocker hand against the defender's ten cards.
    /// <paramref name="ginMode"/> 1 allows knocks with deadwood 1..10 and gin; 2 allows gin only.
    /// The knocker's melds are a minimum-deadwood arrangement; on a knock where several arrangements reach that
    /// deadwood, the one leaving the defender the most deadwood after its best lay-off (the best round for the
    /// knocker, an undercut avoided wherever one arrangement avoids it), further ties as in
    /// <see cref="MeldFinder.Arrange"/>.
    /// Throws <see cref="ArgumentException"/> for wrong hand sizes, shared cards or a gin mode other than 1 or 2.
    /// </summary>
    public static KnockVerdict Judge(CardMask knocker, CardMask defender, int ginMode)
    {
        CheckInput(knocker, 10, defender, ginMode);
        return Decide(knocker, defender, ginMode, null);
    }

    /// <summary>
    /// Judges a knock or gin from the knocker's eleven cards: the knocker discards the card leaving the least deadwood
    /// (<see cref="MeldFinder.BestDiscard"/>; <paramref name="reportedDiscard"/>, which must be in the hand, wins ties);
    /// the ten cards kept are then judged as by <see cref="Judge"/>.
    /// </summary>
    public static KnockVerdict JudgeEleven(CardMask knocker, Card? reportedDiscard, CardMask defender, int ginMode)
    {
        CheckInput(knocker, 11, defender, ginMode);
        var choice = MeldFinder.BestDiscard(knocker, reportedDiscard);
        return Decide(choice.Rest.Hand, defender, ginMode, choice.Discard);
    }

    /// <summary>
    /// The defender's best lay-off onto the knocker's melds: chains along a run at either end, the fourth card of a
    /// three-card set. Over every legal lay-off and every split of the rest into own melds, the defender's final
    /// deadwood is least; ties go to fewer cards laid off (own melds kept), then to a fixed search order.
    /// </summary>
    public static Layoff LayOff(in Arrangement knocker, CardMask defender)
    {
        if (defender.Count > MeldFinder.MaxHandSize)
            throw new ArgumentException($"Defender hand has {defender.Count} cards; at most {MeldFinder.MaxHandSize}.", nameof(defender));
        if (defender.Overlaps(knocker.Hand))
            throw new ArgumentException("Defender and knocker hands share cards.", nameof(defender));
        return LayOff(knocker, defender, MeldFinder.Arrange(defender));
    }

    /// <summary><see cref="LayOff(in Arrangement, CardMask)"/> with the defender's own best arrangement given.</summary>
    internal static Layoff LayOff(in Arrangement knocker, CardMask defender, in Arrangement defenderAlone)
    {
        ulong d = defender.Bits;
        int melds = knocker.MeldCount;
        Span<ulong> opts = stackalloc ulong[3 * 64];
        Span<int> counts = stackalloc int[3];
        counts.Fill(1); // absent melds take only the empty option
        for (int i = 0; i < melds; i++) counts[i] = Options(knocker[i], d, opts.Slice(64 * i, 64));

        var best = defenderAlone;
        int bestPoints = best.DeadwoodPoints, bestLaid = 0;
        ulong b0 = 0, b1 = 0, b2 = 0;
        for (int x = 0; x < counts[0]; x++)
        {
            ulong o0 = opts[x];
            for (int y = 0; y < counts[1]; y++)
            {
                ulong o1 = opts[64 + y];
                if ((o0 & o1) != 0) continue;
                for (int z = 0; z < counts[2]; z++)
                {
                    ulong o2 = opts[128 + z];
                    if (((o0 | o1) & o2) != 0) continue;
                    ulong laid = o0 | o1 | o2;
                    if (laid == 0) continue; // the no-lay-off case is the start value
                    var rest = MeldFinder.Arrange(CardMask.Raw(d & ~laid));
                    int n = BitOperations.PopCount(laid);
                    if (rest.DeadwoodPoints > bestPoints || (rest.DeadwoodPoints == bestPoints && n >= bestLaid)) continue;
                    best = rest;
                    bestPoints = rest.DeadwoodPoints;
                    bestLaid = n;
                    (b0, b1, b2) = (o0, o1, o2);
                }
            }
        }
        var own = new Arrangement(defender, best.MeldCount,
            best.MeldCount > 0 ? best[0] : default, best.MeldCount > 1 ? best[1] : default, best.MeldCount > 2 ? best[2] : default);
        return new Layoff(own, b0, b1, b2);
    }

    // Lay-off options onto one meld, the empty option first. A run takes a chain of a cards below and b above.
    private static int Options(Meld meld, ulong d, Span<ulong> opts)
    {
        opts[0] = 0;
        ulong m = meld.Cards.Bits;
        if (meld.Kind == MeldKind.Set)
        {
            if (BitOperations.PopCount(m) != 3) return 1;
            int rank = BitOperations.TrailingZeroCount(m) % 13;
            ulong fourth = (RankPlane << rank) & ~m & d;
            if (fourth == 0) return 1;
            opts[1] = fourth;
            return 2;
        }
        int lo = BitOperations.TrailingZeroCount(m);
        int hi = 63 - BitOperations.LeadingZeroCount(m);
        int blockLo = lo / 13 * 13, blockHi = blockLo + 12;
        int below = 0, above = 0;
        while (lo - below - 1 >= blockLo && (d >> (lo - below - 1) & 1) != 0) below++;
        while (hi + above + 1 <= blockHi && (d >> (hi + above + 1) & 1) != 0) above++;
        int n = 0;
        for (int a = 0; a <= below; a++)
        {
            ulong low = ((1UL << a) - 1) << (lo - a);
            for (int b = 0; b <= above; b++) opts[n++] = low | (((1UL << b) - 1) << (hi + 1));
        }
        return n;
    }

    private static KnockVerdict Decide(CardMask hand, CardMask defender, int ginMode, Card? discard)
    {
        var knocker = MeldFinder.Arrange(hand, out int ties);
        int dw = knocker.DeadwoodPoints;
        if (dw > KnockLimit) return Refused(KnockRefusal.DeadwoodTooHigh, knocker, discard);
        if (dw > 0 && ginMode != 1) return Refused(KnockRefusal.KnockNotAllowed, knocker, discard);
        var alone = MeldFinder.Arrange(defender);
        if (dw == 0) // no lay-off on a gin
            return new KnockVerdict(KnockRefusal.None, Score(0, alone.DeadwoodPoints), discard, knocker, new Layoff(alone, 0, 0, 0));
        var layoff = LayOff(knocker, defender, alone);
        // Other splits of the same deadwood matter only when this one gives the defender something to lay off.
        if (ties > 1 && layoff.RemainingPoints < alone.DeadwoodPoints)
            knocker = MeldFinder.BestForKnocker(knocker, defender, alone, ref layoff);
        return new KnockVerdict(KnockRefusal.None, Score(dw, layoff.RemainingPoints), discard, knocker, layoff);
    }

    private static KnockVerdict Refused(KnockRefusal why, Arrangement knocker, Card? discard) =>
        new(why, new RoundOutcome(RoundEnd.None, Side.None, 0), discard, knocker, default);

    private static void CheckInput(CardMask knocker, int knockerCards, CardMask defender, int ginMode)
    {
        if (ginMode is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(ginMode), ginMode, "Gin mode must be 1 or 2.");
        if (knocker.Count != knockerCards)
            throw new ArgumentException($"Knocker hand has {knocker.Count} cards; expected {knockerCards}.", nameof(knocker));
        if (defender.Count != 10)
            throw new ArgumentException($"Defender hand has {defender.Count} cards; expected 10.", nameof(defender));
        if (knocker.Overlaps(defender))
            throw new ArgumentException("Knocker and defender hands share cards.", nameof(defender));
    }
}
