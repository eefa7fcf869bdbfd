/*
 * Supplies fixtures for the card tests: cards and masks from short text, random hands from a
 * caller's generator, and a slow solver to compare the real one with. Brute numbers the cards of a
 * hand by index and works out in its constructor which subsets split wholly into melds, so later
 * deadwood queries only look subsets up. It uses its own meld test instead of MeldFinder, so
 * agreement between the two means something.
 */
using System.Globalization;

namespace CardTable.Cards.Tests;

/// <summary>Short card text for fixtures: "5H", "10S", "AC", "JD", "QH", "KS".</summary>
internal static class TestCards
{
    public static Card C(string text)
    {
        // The suit is the last character and the rank is whatever precedes it, which lets the
        // two-digit "10S" through.
        char s = text[^1];
        string r = text[..^1];
        int rank = r switch
        {
            "A" => 1, "J" => 11, "Q" => 12, "K" => 13,
            _ => int.Parse(r, CultureInfo.InvariantCulture),
        };
        // Position in the string gives wire suits C = 1, D = 2, H = 3, S = 4, so the order of the
        // letters matters.
        int suit = "CDHS".IndexOf(s) + 1;
        return Card.FromWire(suit, rank);
    }

    /// <summary>
    /// Empty entries are dropped, so "" gives the empty mask and repeated spaces do no harm.
    /// </summary>
    public static CardMask M(string text) =>
        CardMask.Of(text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(C).ToArray());

    public static string Text(IEnumerable<Card> cards) => string.Join(" ", cards);

    /// <summary>Random hands: uniform from the deck, or dense (a narrow window of ranks) so melds overlap often.</summary>
    public static CardMask RandomHand(Random rng, int size, bool dense)
    {
        var pool = new List<Card>();
        if (!dense)
        {
            for (int i = 0; i < Card.DeckSize; i++) pool.Add(Card.FromId(i));
        }
        else
        {
            // The window spans 4 to 7 ranks and the upper bound for low keeps it within the king:
            // width 7 allows low up to 7, ending at 13. The order of the rng calls decides which
            // hands a seed produces.
            int width = rng.Next(4, 8);
            int low = rng.Next(1, 15 - width);
            int suits = rng.Next(2, 5);
            int firstSuit = rng.Next(1, 5);
            // Suits wrap around after 4: starting at 3, the third suit is (3 + 2 - 1) % 4 + 1 = 1.
            for (int k = 0; k < suits; k++)
                for (int r = low; r < low + width; r++)
                    pool.Add(Card.FromWire((firstSuit + k - 1) % 4 + 1, r));
            while (pool.Count < size + 2) pool.Add(Card.FromId(rng.Next(52)));
            // The filler cards are drawn from the whole deck and may repeat one already in the
            // pool.
            pool = pool.Distinct().ToList();
        }
        var chosen = pool.OrderBy(_ => rng.Next()).Take(size).ToArray();
        return CardMask.Of(chosen);
    }
}

/// <summary>Slow, plain reference answers: subsets of the hand and a naive meld test.</summary>
internal sealed class Brute
{
    private readonly Card[] _cards;
    private readonly bool[] _splits; // subset can be split into melds
    /// <summary>
    /// Both run parallel to _cards, so index k means the same card in all three.
    /// </summary>
    private readonly int[] _rank, _suit;

    public Brute(CardMask hand)
    {
        _cards = hand.ToArray();
        _rank = _cards.Select(c => c.Rank).ToArray();
        _suit = _cards.Select(c => c.SuitCode).ToArray();
        int n = _cards.Length, full = 1 << n;
        var isMeld = new bool[full];
        for (int s = 1; s < full; s++) isMeld[s] = IsMeld(s);
        var melds = Enumerable.Range(1, full - 1).Where(s => isMeld[s]).ToArray();
        _splits = new bool[full];
        _splits[0] = true;
        // The lowest card of s must lie in some meld, so only melds holding it are tried. Removing
        // a meld leaves a smaller number, s ^ m, whose answer is already known because s counts
        // upwards. For s = 0b111 forming a run, that leaves entry 0, which is true.
        for (int s = 1; s < full; s++)
        {
            int low = s & -s;
            foreach (int m in melds)
            {
                if ((m & low) != 0 && (m & ~s) == 0 && _splits[s ^ m])
                {
                    _splits[s] = true;
                    break;
                }
            }
        }
    }

    public IReadOnlyList<Card> Cards => _cards;

    /// <summary>Least deadwood over the cards of <paramref name="within"/> (a subset of the hand).</summary>
    public int MinDeadwood(CardMask within)
    {
        int w = IndexMask(within), best = int.MaxValue;
        // Steps through the subsets of w from largest to empty: w = 0b101 gives 5, 4, 1, 0. The
        // exit at 0 has to be explicit, since (0 - 1) & w is w again and the loop would restart.
        // Entry 0 is true, so best is set at the latest there, to the points of all the cards.
        for (int s = w; ; s = (s - 1) & w)
        {
            if (_splits[s]) best = Math.Min(best, Points(w & ~s));
            if (s == 0) break;
        }
        return best;
    }

    /// <summary>Least deadwood after discarding card <paramref name="i"/> of the hand.</summary>
    public int AfterDiscard(int i) => MinDeadwood(CardMask.Of(_cards.Where((_, k) => k != i).ToArray()));

    public static bool IsMeld(IReadOnlyList<Card> cards)
    {
        if (cards.Count < 3) return false;
        if (cards.All(c => c.Rank == cards[0].Rank)) return cards.Count <= 4;
        if (cards.Any(c => c.Suit != cards[0].Suit)) return false;
        // Ranks run from ace = 1 to king = 13, so Q K A sorts to 1, 12, 13 and fails.
        var ranks = cards.Select(c => c.Rank).OrderBy(r => r).ToList();
        for (int k = 1; k < ranks.Count; k++)
            if (ranks[k] != ranks[k - 1] + 1) return false;
        return true;
    }

    // The same test over a subset given by index bits, without allocating.
    private bool IsMeld(int s)
    {
        int count = 0, rank = -1, suit = -1, lo = 99, hi = -1, rankBits = 0;
        bool sameRank = true, sameSuit = true;
        for (int k = 0; k < _rank.Length; k++)
        {
            if ((s >> k & 1) == 0) continue;
            int r = _rank[k];
            count++;
            if (rank < 0) { rank = r; suit = _suit[k]; }
            sameRank &= r == rank;
            sameSuit &= _suit[k] == suit;
            lo = Math.Min(lo, r);
            hi = Math.Max(hi, r);
            rankBits |= 1 << r;
        }
        if (count < 3) return false;
        if (sameRank) return count <= 4;
        // The span alone would accept ranks 5, 5, 7, where 7 - 5 + 1 = 3; counting distinct rank
        // bits gives 2 and rejects it.
        return sameSuit && hi - lo + 1 == count && System.Numerics.BitOperations.PopCount((uint)rankBits) == count;
    }

    private List<Card> Pick(int s) => _cards.Where((_, k) => (s >> k & 1) != 0).ToList();

    /// <summary>
    /// Face cards are capped at 10 and the ace counts 1.
    /// </summary>
    private int Points(int s)
    {
        int p = 0;
        for (int k = 0; k < _rank.Length; k++)
            if ((s >> k & 1) != 0) p += Math.Min(_rank[k], 10);
        return p;
    }

    private int IndexMask(CardMask m)
    {
        int r = 0;
        for (int k = 0; k < _cards.Length; k++)
            if (m.Contains(_cards[k])) r |= 1 << k;
        return r;
    }
}
