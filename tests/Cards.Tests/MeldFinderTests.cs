using static CardTable.Cards.Tests.TestCards;

namespace CardTable.Cards.Tests;

public class MeldFinderTests
{
    [Theory]
    // the set leaves less than the run through the same seven
    [InlineData("5H 6H 7H 7S 7D", "set [7D 7H 7S] | deadwood [5H 6H] = 11")]
    // equal points either way: the run is kept
    [InlineData("JH QH KH KS KD", "run [JH QH KH] | deadwood [KD KS] = 20")]
    [InlineData("KS KH KD KC 2C 5D", "set [KC KD KH KS] | deadwood [2C 5D] = 7")]
    // ace is low only: no Q-K-A, no K-A-2
    [InlineData("QH KH AH 2H", "deadwood [AH 2H QH KH] = 23")]
    [InlineData("QS KS AS 2S 3S", "run [AS 2S 3S] | deadwood [QS KS] = 20")]
    [InlineData("AS 2S 3S 9D", "run [AS 2S 3S] | deadwood [9D] = 9")]
    // a four of a kind gives one card to a run
    [InlineData("8S 8D 8C 8H 9H 10H", "run [8H 9H 10H] | set [8C 8D 8S] | deadwood [] = 0")]
    [InlineData("7C 7D 7H 7S 8S 9S", "run [7S 8S 9S] | set [7C 7D 7H] | deadwood [] = 0")]
    // a set takes the end card of a run of four, or a middle card of a long run
    [InlineData("4D 5D 6D 7D 7C 7S", "run [4D 5D 6D] | set [7C 7D 7S] | deadwood [] = 0")]
    [InlineData("3H 4H 5H 6H 7H 8H 5S 5D", "run [6H 7H 8H] | set [5D 5H 5S] | deadwood [3H 4H] = 7")]
    [InlineData("2C 3C 4C 7C 8C 9C KD", "run [2C 3C 4C] | run [7C 8C 9C] | deadwood [KD] = 10")]
    // a long run stays one meld
    [InlineData("AC 2C 3C 4C 5C 6C 7C 8C 9C 10C", "run [AC 2C 3C 4C 5C 6C 7C 8C 9C 10C] | deadwood [] = 0")]
    [InlineData("", "deadwood [] = 0")]
    public void Edge_cases(string hand, string expected)
    {
        Assert.Equal(expected, MeldFinder.Arrange(M(hand)).ToString());
    }

    [Theory]
    // 9D and 9C leave the same: the higher suit goes unless the reported card is one of the tied
    [InlineData("5H 6H 7H QS QD QC 2C 3C 4C 9D 9C", null, "9D", 9)]
    [InlineData("5H 6H 7H QS QD QC 2C 3C 4C 9D 9C", "9C", "9C", 9)]
    // a reported card that is not among the best is not taken
    [InlineData("5H 6H 7H QS QD QC 2C 3C 4C 9D 9C", "5H", "9D", 9)]
    // every card melded: a card leaves a four-card meld, the highest rank first
    [InlineData("AC 2C 3C 4C 5H 6H 7H KS KD KC KH", null, "KS", 0)]
    [InlineData("AC 2C 3C 4C 5H 6H 7H KS KD KC KH", "AC", "AC", 0)]
    public void Best_discard_edge_cases(string hand, string? preferred, string discard, int deadwood)
    {
        var choice = MeldFinder.BestDiscard(M(hand), preferred is null ? null : C(preferred));
        Assert.Equal(C(discard), choice.Discard);
        Assert.Equal(deadwood, choice.Deadwood);
        Assert.Equal(M(hand).Without(C(discard)), choice.Rest.Hand);
    }

    [Fact]
    public void Rejects_oversized_hands_and_a_preferred_card_not_held()
    {
        var twelve = M("AC 2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC");
        Assert.ThrowsAny<ArgumentException>(() => MeldFinder.Arrange(twelve));
        Assert.ThrowsAny<ArgumentException>(() => MeldFinder.BestDiscard(twelve));
        Assert.ThrowsAny<ArgumentException>(() => MeldFinder.BestDiscard(CardMask.Empty));
        Assert.ThrowsAny<ArgumentException>(() => MeldFinder.BestDiscard(M("AC 2C 3C"), C("KS")));
    }

    [Theory]
    [InlineData(10, false, 1001, 1500)]
    [InlineData(10, true, 1002, 1500)]
    [InlineData(11, false, 1003, 100)]
    [InlineData(7, true, 1004, 500)]
    public void Arrange_matches_brute_force(int size, bool dense, int seed, int hands)
    {
        var rng = new Random(seed);
        for (int h = 0; h < hands; h++)
        {
            var hand = RandomHand(rng, size, dense);
            var a = MeldFinder.Arrange(hand);
            AssertWellFormed(a, hand);
            Assert.True(new Brute(hand).MinDeadwood(hand) == a.DeadwoodPoints, $"hand {hand}: {a}");
        }
    }

    [Theory]
    [InlineData(false, 2001, 1000)]
    [InlineData(true, 2002, 1000)]
    public void Best_discard_matches_brute_force_and_arrange(bool dense, int seed, int hands)
    {
        var rng = new Random(seed);
        for (int h = 0; h < hands; h++)
        {
            var hand = RandomHand(rng, 11, dense);
            var brute = new Brute(hand);
            var after = Enumerable.Range(0, 11).Select(brute.AfterDiscard).ToArray();
            int best = after.Min();
            var tied = Enumerable.Range(0, 11).Where(i => after[i] == best).Select(i => brute.Cards[i]).ToList();

            var choice = MeldFinder.BestDiscard(hand);
            Assert.True(best == choice.Deadwood, $"hand {hand}: {choice.Discard} {choice.Rest}");
            Assert.Equal(tied.MaxBy(c => c.Rank * 8 + c.SuitCode), choice.Discard);
            AssertWellFormed(choice.Rest, hand.Without(choice.Discard));
            // the kept arrangement is the one Arrange gives for those ten cards
            Assert.Equal(MeldFinder.Arrange(choice.Rest.Hand).ToString(), choice.Rest.ToString());

            var preferred = brute.Cards[rng.Next(11)];
            var withPreferred = MeldFinder.BestDiscard(hand, preferred);
            Assert.Equal(best, withPreferred.Deadwood);
            if (tied.Contains(preferred)) Assert.Equal(preferred, withPreferred.Discard);
        }
    }

    internal static void AssertWellFormed(Arrangement a, CardMask hand)
    {
        Assert.Equal(hand, a.Hand);
        var seen = CardMask.Empty;
        for (int i = 0; i < a.MeldCount; i++)
        {
            var meld = a[i];
            Assert.True(Brute.IsMeld(meld.ToArray()), $"not a meld: {meld}");
            Assert.Equal(meld.ToArray().All(c => c.Rank == meld.ToArray()[0].Rank) ? MeldKind.Set : MeldKind.Run, meld.Kind);
            Assert.False(seen.Overlaps(meld.Cards));
            seen |= meld.Cards;
        }
        Assert.True(seen.IsSubsetOf(hand));
        Assert.Equal(hand.Except(seen), a.Deadwood);
        Assert.Equal(a.Deadwood.ToArray().Sum(c => c.Points), a.DeadwoodPoints);
    }
}
