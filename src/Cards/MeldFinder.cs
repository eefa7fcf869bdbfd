using System.Numerics;

namespace CardTable.Cards;

/// <summary>
/// Exact minimum-deadwood arrangements. Melds are runs of 3+ consecutive ranks in one suit (ace low, no K-A-2)
/// and sets of 3 or 4 of one rank; each card in at most one meld; deadwood points are min(rank, 10) per card.
/// </summary>
/// <remarks>
/// Among arrangements with equal deadwood points the one with more cards in runs wins, then the one with fewer
/// melds, then the first in a fixed search order (candidate runs by suit code, start rank, longer first; then sets
/// by rank). Melds of a result come in that order: runs by suit and rank, then sets by rank.
/// A knocker's hand is split differently where that matters to the defender (see <see cref="GinRules.Judge"/>).
/// No allocation per call: candidates live on the stack and results are structs.
/// </remarks>
public static class MeldFinder
{
    /// <summary>Largest hand accepted.</summary>
    public const int MaxHandSize = 11;

    private const ulong RunFlag = 1UL << 63;
    private const ulong Bits52 = CardMask.AllBits;
    private const ulong RankPlane = 1UL | 1UL << 13 | 1UL << 26 | 1UL << 39;
    private const int MaxCandidates = 64; // an 11-card hand has at most 45 (one 11-card run)

    /// <summary>The minimum-deadwood arrangement of a hand of at most 11 cards.</summary>
    public static Arrangement Arrange(CardMask hand) => Arrange(hand, out _);

    /// <summary>The minimum-deadwood arrangement, and how many arrangements reach its deadwood points.</summary>
    internal static Arrangement Arrange(CardMask hand, out int ties)
    {
        CheckSize(hand, 0);
        Span<ulong> cands = stackalloc ulong[MaxCandidates];
        int n = Candidates(hand.Bits, cands);
        var s = new Single { Hand = hand.Bits, BestPoints = int.MaxValue };
        Visit(ref s, cands[..n], 0, 0, 0, 0, 0);
        ties = s.Ties;
        return Build(hand, cands, s.BestPath, s.BestDepth);
    }

    /// <summary>
    /// Among the arrangements of <paramref name="first"/>'s hand with its deadwood points, the one whose melds leave
    /// <paramref name="defender"/> the most deadwood after the defender's best lay-off; further ties as in
    /// <see cref="Arrange(CardMask)"/>, so <paramref name="first"/> (that arrangement) stays unless another is better
    /// for the knocker. <paramref name="layoff"/> comes in as the lay-off onto <paramref name="first"/> and goes out
    /// as the one onto the result.
    /// </summary>
    internal static Arrangement BestForKnocker(in Arrangement first, CardMask defender, in Arrangement defenderAlone, ref Layoff layoff)
    {
        Span<ulong> cands = stackalloc ulong[MaxCandidates];
        int n = Candidates(first.Hand.Bits, cands);
        int firstRunCards = 0;
        for (int i = 0; i < first.MeldCount; i++)
            if (first[i].Kind == MeldKind.Run) firstRunCards += first[i].Count;
        var s = new KnockerChoice
        {
            Hand = first.Hand.Bits,
            Cands = cands[..n],
            Points = first.DeadwoodPoints,
            Defender = defender,
            DefenderAlone = defenderAlone,
            First = first,
            Best = first,
            BestLayoff = layoff,
            BestLeft = layoff.RemainingPoints,
            BestRun = firstRunCards,
            BestDepth = first.MeldCount,
        };
        Visit(ref s, cands[..n], 0, 0, 0, 0, 0);
        layoff = s.BestLayoff;
        return s.Best;
    }

    /// <summary>
    /// For a hand of 1..11 cards (normally 11): the discard leaving the least deadwood and the arrangement kept.
    /// Ties between discards go to <paramref name="preferred"/> when it is among them, else to the highest rank,
    /// then the highest suit code. <paramref name="preferred"/>, when given, must be in the hand.
    /// </summary>
    public static DiscardChoice BestDiscard(CardMask hand, Card? preferred = null)
    {
        CheckSize(hand, 1);
        if (preferred is { } p && !hand.Contains(p))
            throw new ArgumentException($"Preferred discard {p} is not in the hand {hand}.", nameof(preferred));

        Span<ulong> cands = stackalloc ulong[MaxCandidates];
        int n = Candidates(hand.Bits, cands);
        Span<int> val = stackalloc int[MaxHandSize];
        Span<int> run = stackalloc int[MaxHandSize];
        Span<int> depth = stackalloc int[MaxHandSize];
        Span<int> path = stackalloc int[MaxHandSize];
        val.Fill(int.MaxValue);
        var s = new PerDiscard { Hand = hand.Bits, Val = val, Run = run, Depth = depth, Path = path };
        Visit(ref s, cands[..n], 0, 0, 0, 0, 0);

        int best = int.MaxValue;
        for (int i = 0; i < hand.Count; i++) best = Math.Min(best, val[i]);

        int pick = -1, pickKey = -1;
        ulong rest = hand.Bits;
        for (int i = 0; rest != 0; i++, rest &= rest - 1)
        {
            if (val[i] != best) continue;
            int id = BitOperations.TrailingZeroCount(rest);
            if (preferred is { } q && q.Id == id)
            {
                pick = i;
                break;
            }
            int key = (id % 13) * 8 + id / 13; // rank first, then suit
            if (key > pickKey)
            {
                pickKey = key;
                pick = i;
            }
        }
        int discardId = NthBit(hand.Bits, pick);
        var kept = CardMask.Raw(hand.Bits & ~(1UL << discardId));
        return new DiscardChoice(Card.FromId(discardId), Build(kept, cands, path[pick], depth[pick]));
    }

    private static void CheckSize(CardMask hand, int min)
    {
        int c = hand.Count;
        if (c < min || c > MaxHandSize)
            throw new ArgumentException($"Hand has {c} cards; expected {min}..{MaxHandSize}.", nameof(hand));
    }

    // Candidate melds of a hand in a fixed global order: runs by suit, start rank, longer first; then sets by
    // rank, a four-set before its three-card subsets. Filtering a hand's list by a removed card gives the list of
    // the smaller hand in the same order, which keeps tie-breaking the same for Arrange and BestDiscard.
    private static int Candidates(ulong h, Span<ulong> c)
    {
        int n = 0;
        for (int s = 0; s < 4; s++)
        {
            int off = 13 * s;
            ulong block = (h >> off) & 0x1FFF;
            for (int r = 0; r <= 10; r++)
            {
                ulong from = block >> r;
                if ((from & 7) != 7) continue;
                int len = BitOperations.TrailingZeroCount(~from);
                for (int l = len; l >= 3; l--) c[n++] = (((1UL << l) - 1) << (off + r)) | RunFlag;
            }
        }
        for (int r = 0; r < 13; r++)
        {
            ulong m = h & (RankPlane << r);
            int k = BitOperations.PopCount(m);
            if (k < 3) continue;
            c[n++] = m;
            if (k == 4)
                for (ulong b = m; b != 0; b &= b - 1) c[n++] = m & ~(b & (0 - b));
        }
        return n;
    }

    private interface IPackingSink
    {
        void Take(ulong used, int depth, int runCards, int path);
    }

    // Enumerates every set of pairwise disjoint candidates once (each in increasing index order).
    private static void Visit<T>(ref T sink, ReadOnlySpan<ulong> cands, int start, ulong used, int depth, int runCards, int path)
        where T : struct, IPackingSink, allows ref struct
    {
        sink.Take(used, depth, runCards, path);
        for (int j = start; j < cands.Length; j++)
        {
            ulong m = cands[j] & Bits52;
            if ((m & used) != 0) continue;
            int rc = (cands[j] & RunFlag) != 0 ? BitOperations.PopCount(m) : 0;
            Visit(ref sink, cands, j + 1, used | m, depth + 1, runCards + rc, path | (j << (8 * depth)));
        }
    }

    private static bool Better(int points, int runCards, int depth, int bestPoints, int bestRun, int bestDepth) =>
        points < bestPoints
        || (points == bestPoints && (runCards > bestRun || (runCards == bestRun && depth < bestDepth)));

    private struct Single : IPackingSink
    {
        public ulong Hand;
        public int BestPoints, BestRun, BestDepth, BestPath, Ties;

        public void Take(ulong used, int depth, int runCards, int path)
        {
            int p = PointTable.Of(Hand & ~used);
            if (p > BestPoints) return;
            Ties = p == BestPoints ? Ties + 1 : 1;
            if (!Better(p, runCards, depth, BestPoints, BestRun, BestDepth)) return;
            BestPoints = p;
            BestRun = runCards;
            BestDepth = depth;
            BestPath = path;
        }
    }

    private ref struct PerDiscard : IPackingSink
    {
        public ulong Hand;
        public Span<int> Val, Run, Depth, Path; // by position of the discard in the hand

        public void Take(ulong used, int depth, int runCards, int path)
        {
            ulong dw = Hand & ~used;
            int p = PointTable.Of(dw);
            for (ulong d = dw; d != 0; d &= d - 1)
            {
                int id = BitOperations.TrailingZeroCount(d);
                int pos = BitOperations.PopCount(Hand & ((1UL << id) - 1));
                int v = p - PointTable.OfCard(id);
                if (!Better(v, runCards, depth, Val[pos], Run[pos], Depth[pos])) continue;
                Val[pos] = v;
                Run[pos] = runCards;
                Depth[pos] = depth;
                Path[pos] = path;
            }
        }
    }

    // Judges every arrangement with the knocker's least deadwood by what the defender is left with after lay-off.
    private ref struct KnockerChoice : IPackingSink
    {
        public ulong Hand;
        public ReadOnlySpan<ulong> Cands;
        public int Points;
        public CardMask Defender;
        public Arrangement DefenderAlone, First, Best;
        public Layoff BestLayoff;
        public int BestLeft, BestRun, BestDepth;

        public void Take(ulong used, int depth, int runCards, int path)
        {
            // Nothing beats a lay-off that gains the defender nothing.
            if (BestLeft == DefenderAlone.DeadwoodPoints) return;
            if (PointTable.Of(Hand & ~used) != Points) return;
            var a = Build(CardMask.Raw(Hand), Cands, path, depth);
            if (SameMelds(a, First)) return; // judged already
            var l = GinRules.LayOff(a, Defender, DefenderAlone);
            int left = l.RemainingPoints;
            if (left < BestLeft) return;
            if (left == BestLeft && (runCards < BestRun || (runCards == BestRun && depth >= BestDepth))) return;
            Best = a;
            BestLayoff = l;
            BestLeft = left;
            BestRun = runCards;
            BestDepth = depth;
        }

        private static bool SameMelds(in Arrangement a, in Arrangement b)
        {
            if (a.MeldCount != b.MeldCount) return false;
            for (int i = 0; i < a.MeldCount; i++)
                if (!a[i].Equals(b[i])) return false;
            return true;
        }
    }

    private static Arrangement Build(CardMask hand, ReadOnlySpan<ulong> cands, int path, int depth)
    {
        Meld m0 = depth > 0 ? MeldOf(cands[path & 0xFF]) : default;
        Meld m1 = depth > 1 ? MeldOf(cands[(path >> 8) & 0xFF]) : default;
        Meld m2 = depth > 2 ? MeldOf(cands[(path >> 16) & 0xFF]) : default;
        return new Arrangement(hand, depth, m0, m1, m2);
    }

    private static Meld MeldOf(ulong cand) => new(cand & Bits52, (cand & RunFlag) != 0 ? MeldKind.Run : MeldKind.Set);

    private static int NthBit(ulong bits, int n)
    {
        for (int i = 0; i < n; i++) bits &= bits - 1;
        return BitOperations.TrailingZeroCount(bits);
    }
}
