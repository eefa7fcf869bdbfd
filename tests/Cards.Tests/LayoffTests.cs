using static CardTable.Cards.Tests.TestCards;

namespace CardTable.Cards.Tests;

public class LayoffTests
{
    [Theory]
    // both ends of a run, with chains
    [InlineData("5H 6H 7H", "3H 4H 8H 9H KS", "3H 4H 8H 9H", "KS", "", "3H 4H 5H 6H 7H 8H 9H")]
    // the fourth card of a set is appended
    [InlineData("QS QD QC", "QH 2C", "QH", "2C", "", "QC QD QS QH")]
    // ace low: a card below the ace never, a card below a run to the king yes, no wrap-around
    [InlineData("2S 3S 4S", "AS KS", "AS", "KS", "", "AS 2S 3S 4S")]
    [InlineData("JS QS KS", "AS 10S", "10S", "AS", "", "10S JS QS KS")]
    // a four of a kind gives up its eight so the nine can follow it onto the run
    [InlineData("5H 6H 7H", "8H 8S 8D 8C 9H", "8H 9H", "", "set [8C 8D 8S]", "5H 6H 7H 8H 9H")]
    // equal deadwood either way: the defender keeps its own run
    [InlineData("5H 6H 7H", "8H 9H 10H 2C", "", "2C", "run [8H 9H 10H]", "5H 6H 7H")]
    // the eight fits the set and the run; only the run lets the nine follow
    [InlineData("5H 6H 7H 8S 8D 8C", "8H 9H", "8H 9H", "", "", "5H 6H 7H 8H 9H|8C 8D 8S")]
    // two runs of one suit, each takes a card from the gap
    [InlineData("2H 3H 4H 8H 9H 10H", "5H 7H KC", "5H 7H", "KC", "", "2H 3H 4H 5H|7H 8H 9H 10H")]
    public void Lay_off_cases(string knocker, string defender, string laid, string remaining, string defenderMelds, string after)
    {
        var k = MeldFinder.Arrange(M(knocker));
        var l = GinRules.LayOff(k, M(defender));
        Assert.Equal(M(laid), l.LaidOff);
        Assert.Equal(M(remaining), l.RemainingDeadwood);
        Assert.Equal(defenderMelds, string.Join(" | ", Enumerable.Range(0, l.Defender.MeldCount).Select(i => l.Defender[i].ToString())));
        Assert.Equal(after, string.Join("|", Enumerable.Range(0, k.MeldCount).Select(i => Text(k[i].ToArray(l.OntoMeld(i))))));
    }

    [Theory]
    [InlineData(3001, 400)]
    [InlineData(3002, 400)]
    public void Lay_off_matches_a_step_by_step_search(int seed, int deals)
    {
        var rng = new Random(seed);
        for (int n = 0; n < deals; n++)
        {
            var both = RandomHand(rng, 20, dense: true).ToArray().OrderBy(_ => rng.Next()).ToArray();
            var knockerHand = CardMask.Of(both[..10]);
            var defender = CardMask.Of(both[10..]);
            var k = MeldFinder.Arrange(knockerHand);
            var l = GinRules.LayOff(k, defender);

            MeldFinderTests.AssertWellFormed(l.Defender, defender);
            Assert.True(l.LaidOff.IsSubsetOf(l.Defender.Deadwood));
            Assert.Equal(l.Defender.Deadwood.Except(l.LaidOff), l.RemainingDeadwood);
            var onto = CardMask.Empty;
            for (int i = 0; i < k.MeldCount; i++)
            {
                var added = l.OntoMeld(i);
                Assert.False(onto.Overlaps(added));
                onto |= added;
                Assert.True(Brute.IsMeld(k[i].ToArray(added)), $"{k[i]} + {added}");
            }
            Assert.Equal(l.LaidOff, onto);
            var melds = Enumerable.Range(0, k.MeldCount).Select(i => (k[i].Kind, k[i].Cards)).ToArray();
            Assert.True(StepByStep(melds, defender) == l.RemainingPoints, $"knocker {k}, defender {defender}, laid {l.LaidOff}");
        }
    }

    // Lays one card at a time onto any meld it fits, over every order, then splits the rest as well as possible.
    internal static int StepByStep(IReadOnlyList<(MeldKind Kind, CardMask Cards)> melds, CardMask defender)
    {
        var brute = new Brute(defender);
        var seen = new HashSet<string>();
        int best = int.MaxValue;

        void Walk(CardMask[] state)
        {
            if (!seen.Add(string.Join(",", state.Select(s => s.Bits)))) return;
            var laid = CardMask.Empty;
            for (int i = 0; i < melds.Count; i++) laid |= state[i].Except(melds[i].Cards);
            best = Math.Min(best, brute.MinDeadwood(defender.Except(laid)));
            foreach (var c in defender.Except(laid).ToArray())
            {
                for (int i = 0; i < melds.Count; i++)
                {
                    var cards = state[i].ToArray();
                    bool fits = melds[i].Kind == MeldKind.Set
                        ? cards.Length < 4 && c.Rank == cards[0].Rank
                        : c.Suit == cards[0].Suit && (c.Rank == cards.Min(x => x.Rank) - 1 || c.Rank == cards.Max(x => x.Rank) + 1);
                    if (!fits) continue;
                    var next = (CardMask[])state.Clone();
                    next[i] = next[i].With(c);
                    Walk(next);
                }
            }
        }

        Walk(melds.Select(m => m.Cards).ToArray());
        return best;
    }
}
