/*
 * Times the meld search and the knock judgement on hands prepared beforehand, so that dealing
 * stays out of the timed loops. Run fills arrays of random hands, then has KnockDeals play
 * simplified hands up to a knock, with MinimalArrangements picking out the knocks that tie.
 * Measure runs each array through one search function and prints the rate and the bytes allocated.
 * One seeded generator serves all the dealing in turn, so changing how many hands are dealt first
 * also changes the knock deals after them.
 */
using System.Diagnostics;
using System.Numerics;
using CardTable.Cards;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Bench;

/// <summary>Minimum-deadwood search on random 11-card hands with the best discard, and the server's judgement of
/// a knock with the defender's lay-off, one core.</summary>
public sealed class MeldSearchBench : IBench
{
    public string Name => "meldsearch";

    public void Run(TextWriter output)
    {
        // The fixed seed repeats the same hands from run to run, which keeps the figures
        // comparable.
        var rng = new Random(20240601);
        // 65,536 hands: a power of two, so Measure can pick a hand with a bit mask instead of a
        // division.
        var eleven = new CardMask[1 << 16];
        var ten = new CardMask[eleven.Length];
        for (int i = 0; i < eleven.Length; i++)
        {
            var deck = Deck.Shuffled(rng);
            eleven[i] = CardMask.Of(deck.AsSpan(0, 11));
            ten[i] = CardMask.Of(deck.AsSpan(0, 10));
        }

        Measure(output, "best discard, 11 cards", eleven, static h => MeldFinder.BestDiscard(h).Deadwood);
        Measure(output, "arrange, 10 cards", ten, static h => MeldFinder.Arrange(h).DeadwoodPoints);

        var sw = Stopwatch.StartNew();
        // The stopwatch above covers only this search for deals, which is reported apart from the
        // judging rates.
        var (knocks, tied, share) = KnockDeals(rng, 4096);
        output.WriteLine($"   ({share:P1} of these knocks have tied arrangements; deals found in {sw.Elapsed.TotalSeconds:F1} s)");
        Measure(output, "judge a knock with lay-off, 10 v 10 cards", knocks, static d => GinRules.Judge(d.Knocker, d.Defender, 1).Score);
        Measure(output, "judge a knock whose melds tie, 10 v 10 cards", tied, static d => GinRules.Judge(d.Knocker, d.Defender, 1).Score);
    }

    private readonly record struct Deal(CardMask Knocker, CardMask Defender);

    // Hands at the moment of a knock: two players are dealt ten cards each and take turns drawing from the stock and
    // discarding the card that leaves the least deadwood, until one can knock (deadwood 1..10). Also those deals whose
    // knocker's least deadwood comes from more than one arrangement.
    private static (Deal[] All, Deal[] Tied, double TiedShare) KnockDeals(Random rng, int count)
    {
        var all = new List<Deal>(count);
        var tied = new List<Deal>();
        int tiedInAll = 0;
        // Runs until both lists are filled: 4,096 deals and at least 512 tied ones. Deals found
        // after the first list is full go only to the tied list, so the share is taken over the
        // first 4,096 alone.
        while (all.Count < count || tied.Count < count / 8)
        {
            var deck = Deck.Shuffled(rng);
            var hands = new[] { CardMask.Of(deck.AsSpan(0, 10)), CardMask.Of(deck.AsSpan(10, 10)) };
            int knocker = -1;
            // The first 20 cards are the two hands, so the stock starts at index 20; turn flips
            // between 0 and 1 with each draw.
            for (int next = 20, turn = 0; next < deck.Length && knocker < 0; next++, turn ^= 1)
            {
                var choice = MeldFinder.BestDiscard(hands[turn].With(deck[next]));
                hands[turn] = choice.Rest.Hand;
                if (choice.Deadwood <= 10) knocker = turn;
            }
            // Leaves out hands where the stock ran out and knocks with no deadwood at all.
            if (knocker < 0 || MeldFinder.Arrange(hands[knocker]).DeadwoodPoints == 0) continue;
            var deal = new Deal(hands[knocker], hands[knocker ^ 1]);
            bool isTied = MinimalArrangements(deal.Knocker) > 1;
            if (all.Count < count)
            {
                all.Add(deal);
                if (isTied) tiedInAll++;
            }
            if (isTied && tied.Count < count) tied.Add(deal);
        }
        return (all.ToArray(), tied.ToArray(), (double)tiedInAll / all.Count);
    }

    // A plain count of the splits into melds that leave the least deadwood.
    private static int MinimalArrangements(CardMask hand)
    {
        var cards = hand.ToArray();
        var melds = new List<ulong>();
        foreach (var a in cards)
        {
            // runs starting at a
            ulong run = (1UL << a.Id);
            for (int r = a.Rank + 1; r <= 13; r++)
            {
                var next = Card.Of(a.Suit, r);
                if (!hand.Contains(next)) break;
                run |= 1UL << next.Id;
                // Two ranks above the start makes three cards. Four, five, six and seven of a suit
                // give 4-5-6 and 4-5-6-7 from the four, then 5-6-7 from the five.
                if (r - a.Rank >= 2) melds.Add(run);
            }
        }
        for (int rank = 1; rank <= 13; rank++)
        {
            var same = cards.Where(c => c.Rank == rank).ToArray();
            if (same.Length < 3) continue;
            ulong all = same.Aggregate(0UL, (m, c) => m | 1UL << c.Id);
            melds.Add(all);
            // Four of a rank also give the four sets of three, each leaving one card free for a
            // run.
            if (same.Length == 4) foreach (var c in same) melds.Add(all & ~(1UL << c.Id));
        }
        int best = int.MaxValue, ways = 0;
        // The index only rises, so each choice of disjoint melds is visited once. With 4-5-6 of
        // spades and two more fives, the run leaves 5+5 and the set leaves 4+6: both 10, so two
        // ways.
        void Walk(int from, ulong used)
        {
            int points = new CardMask(hand.Bits & ~used).Points;
            if (points < best) (best, ways) = (points, 1);
            else if (points == best) ways++;
            for (int i = from; i < melds.Count; i++)
                if ((melds[i] & used) == 0) Walk(i + 1, used | melds[i]);
        }
        Walk(0, 0);
        return ways;
    }

    private static void Measure<T>(TextWriter output, string label, T[] hands, Func<T, int> search)
    {
        // The tied list may have any length; -1 then selects the remainder in At.
        int mask = BitOperations.IsPow2(hands.Length) ? hands.Length - 1 : -1;
        int At(long n) => mask >= 0 ? (int)(n & mask) : (int)(n % hands.Length);
        long check = 0;
        for (int i = 0; i < 20_000; i++) check += search(hands[At(i)]); // warm-up

        var rates = new List<double>();
        long bytes = 0, done = 0;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            long n = 0;
            while (sw.ElapsedMilliseconds < 1000)
            {
                // The clock is read once per 4,096 searches, which spreads its cost thinly.
                for (int i = 0; i < 4096; i++) check += search(hands[At(n++)]);
            }
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            done += n;
            rates.Add(n / sw.Elapsed.TotalSeconds);
        }
        // Printing the checksum keeps the search results in use, so the calls cannot be dropped as
        // dead code. It varies with the number of hands done in the time.
        output.WriteLine($"   {label}: {Program.Median(rates):N0} hands/s (median of 5 x 1 s, one core), " +
                         $"{(double)bytes / done:F2} bytes allocated per hand  [checksum {check}]");
    }
}
