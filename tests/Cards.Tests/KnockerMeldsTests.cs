using static CardTable.Cards.Tests.TestCards;

namespace CardTable.Cards.Tests;

/// <summary>Where several splits of the knocker's cards leave the same least deadwood, the one that leaves the
/// defender the most deadwood after lay-off is taken.</summary>
public class KnockerMeldsTests
{
    private const string TensAndHearts = "10C 10D 5H 6H 7H 8H 9H 10H QH 10S"; // QH left either way: 10
    private const string EightsAndHearts = "5H 6H 7H 8H 8C 8D 8S AC 2D 3S";   // AC 2D 3S left either way: 6

    [Theory]
    // the run through 10H would take the defender's JH and turn the knock into an undercut; the four tens do not
    [InlineData(TensAndHearts, "JH AC 2S 3S 4S 5S 6S 9C 9D 9S",
        "run [5H 6H 7H 8H 9H] | set [10C 10D 10H 10S]", "", RoundEnd.Knock, Side.Knocker, 1)]
    // nothing to lay off either way: the longer run stays
    [InlineData(TensAndHearts, "KD AC 2S 3S 4S 5S 6S 9C 9D 9S",
        "run [5H 6H 7H 8H 9H 10H] | set [10C 10D 10S]", "", RoundEnd.Knock, Side.Knocker, 1)]
    // 4H fits either run: the same lay-off, so the longer run stays
    [InlineData(TensAndHearts, "4H KC 2S 3S 4S 9C 9D 9S QD QS",
        "run [5H 6H 7H 8H 9H 10H] | set [10C 10D 10S]", "4H", RoundEnd.Knock, Side.Knocker, 20)]
    // the eight in the set instead of the run keeps 9H 10H off it: two cards fewer laid off
    [InlineData(EightsAndHearts, "9H 10H KS KD KC QS QD QC 4S 6D",
        "run [5H 6H 7H] | set [8C 8D 8H 8S]", "", RoundEnd.Knock, Side.Knocker, 23)]
    // 4H goes onto either run and 9H only onto the long one: the short run lets one card fewer go
    [InlineData(EightsAndHearts, "4H 9H KS KD KC QS QD QC 4S 6D",
        "run [5H 6H 7H] | set [8C 8D 8H 8S]", "4H", RoundEnd.Knock, Side.Knocker, 19 - 6)]
    // a chain below goes onto either run: the same lay-off, so the longer run stays
    [InlineData(EightsAndHearts, "4H 3H KS KD KC QS QD QC 4S 6D",
        "run [5H 6H 7H 8H] | set [8C 8D 8S]", "3H 4H", RoundEnd.Knock, Side.Knocker, 10 - 6)]
    public void Ties_between_splits_go_to_the_one_best_for_the_knocker(string knocker, string defender, string melds, string laid,
        RoundEnd kind, Side winner, int score)
    {
        var v = GinRules.Judge(M(knocker), M(defender), 1);
        Assert.Equal(melds, MeldText(v.Knocker));
        Assert.Equal(M(laid), v.Layoff.LaidOff);
        Assert.Equal((kind, winner, score), (v.Kind, v.Winner, v.Score));
        Assert.Equal(MeldFinder.Arrange(M(knocker)).DeadwoodPoints, v.KnockerDeadwood);
    }

    [Fact]
    public void The_eleven_card_knock_chooses_its_melds_the_same_way()
    {
        var v = GinRules.JudgeEleven(M(TensAndHearts + " KS"), null, M("JH AC 2S 3S 4S 5S 6S 9C 9D 9S"), 1);
        Assert.Equal(C("KS"), v.Discard);
        Assert.Equal("run [5H 6H 7H 8H 9H] | set [10C 10D 10H 10S]", MeldText(v.Knocker));
        Assert.Equal((RoundEnd.Knock, Side.Knocker, 1), (v.Kind, v.Winner, v.Score));
    }

    [Fact]
    public void A_gin_keeps_the_usual_melds()
    {
        // No lay-off on a gin, so the split does not matter to the score.
        var v = GinRules.Judge(M("5H 6H 7H 8H 8C 8D 8S AC AD AS"), M("9H 10H KS KD KC QS QD QC 4S 6D"), 1);
        Assert.Equal(RoundEnd.Gin, v.Kind);
        Assert.Equal("run [5H 6H 7H 8H] | set [AC AD AS] | set [8C 8D 8S]", MeldText(v.Knocker));
    }

    [Theory]
    [InlineData(4001)]
    [InlineData(4002)]
    public void The_knock_is_judged_with_the_split_that_is_best_for_the_knocker(int seed)
    {
        var rng = new Random(seed);
        int tied = 0, changed = 0;
        while (tied < 60)
        {
            var both = RandomHand(rng, 20, dense: true).ToArray().OrderBy(_ => rng.Next()).ToArray();
            if (both.Length < 20) continue;
            var knocker = CardMask.Of(both[..10]);
            var defender = CardMask.Of(both[10..]);
            var usual = MeldFinder.Arrange(knocker);
            if (usual.DeadwoodPoints is < 1 or > 10) continue;
            var splits = LeastDeadwoodSplits(knocker, out int least);
            if (splits.Count > 1) tied++;

            var v = GinRules.Judge(knocker, defender, 1);
            Assert.Equal(least, v.KnockerDeadwood);
            var chosen = Enumerable.Range(0, v.Knocker.MeldCount).Select(i => (v.Knocker[i].Kind, v.Knocker[i].Cards)).ToHashSet();
            Assert.Contains(splits, s => s.ToHashSet().SetEquals(chosen));
            int best = splits.Max(s => LayoffTests.StepByStep(s, defender));
            Assert.True(best == v.DefenderDeadwood, $"knocker {knocker}, defender {defender}: {v.DefenderDeadwood}, best {best}");
            if (best > GinRules.LayOff(usual, defender).RemainingPoints) changed++;
        }
        Assert.True(changed > 0, "no deal where the split mattered");
    }

    private static string MeldText(Arrangement a) =>
        string.Join(" | ", Enumerable.Range(0, a.MeldCount).Select(i => a[i].ToString()));

    // Every split of the hand into melds that leaves the least deadwood, each as its list of melds.
    private static List<(MeldKind Kind, CardMask Cards)[]> LeastDeadwoodSplits(CardMask hand, out int least)
    {
        var cards = hand.ToArray();
        var melds = new List<(MeldKind, CardMask)>();
        for (int s = 1; s < 1 << cards.Length; s++)
        {
            var pick = cards.Where((_, k) => (s >> k & 1) != 0).ToList();
            if (!Brute.IsMeld(pick)) continue;
            melds.Add((pick.All(c => c.Rank == pick[0].Rank) ? MeldKind.Set : MeldKind.Run, CardMask.Of(pick.ToArray())));
        }
        var found = new List<(int Points, (MeldKind, CardMask)[] Split)>();
        void Walk(int from, CardMask used, List<(MeldKind, CardMask)> chosen)
        {
            found.Add((hand.Except(used).Points, chosen.ToArray()));
            for (int i = from; i < melds.Count; i++)
            {
                if (melds[i].Item2.Overlaps(used)) continue;
                chosen.Add(melds[i]);
                Walk(i + 1, used | melds[i].Item2, chosen);
                chosen.RemoveAt(chosen.Count - 1);
            }
        }
        Walk(0, CardMask.Empty, new());
        least = found.Min(f => f.Points);
        int min = least;
        return found.Where(f => f.Points == min).Select(f => f.Split).ToList();
    }
}
