/*
 * Tests the arranging of a hand into melds and deadwood, and how that arrangement is read back for
 * scoring. SortSequential and SortRepetitive each build a candidate and return the rank sum of its
 * deadwood; SortButtonPressed takes the lower one as the new hand. CalculateScore and the meld
 * finder then read the hand in its displayed order and fill sets, deadwoods and score.
 * AssertReadsBack compares the two sides, with MeldFinder giving the true minimum as a lower
 * bound. The last tests cover sprite layering, the button's pause, error reporting and the pass
 * button.
 */
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.RulesTable;

namespace CardTable.Game.Tests;

public class HandSortTests
{
    [Fact]
    public void TieOfRankSumsTakesTheSetsFirstArrangement()
    {
        using var t = new RulesTable();
        t.Hand("5H 6H 7H 8H 5S 5D 2C 9C JD QS");
        // The sum uses ranks, not capped values: 2 + 9 + 11 + 12 = 34. Both arrangements reach it,
        // and on a tie the repetitive one is taken.
        Assert.Equal(34, t.Table.SortSequential());
        Assert.Equal("6H 7H 8H 5H 5S 5D 2C 9C JD QS", Names(t.Table.seqMyCards));
        Assert.Equal(34, t.Table.SortRepetitive());
        Assert.Equal("5H 5S 5D 6H 7H 8H 2C 9C JD QS", Names(t.Table.repMyCards));

        t.Table.SortButtonPressed();
        Assert.Same(t.Table.repMyCards, t.State.myCards);
    }

    [Fact]
    public void LowerRankSumWins()
    {
        using var t = new RulesTable();
        t.Hand("7D 2C 5H KC 7S 6H 9D 7H");
        // Runs first keeps 5H 6H 7H and leaves both other sevens (14); sets first keeps the sevens
        // and leaves 5 + 6 = 11, so it wins by 35 to 38.
        Assert.Equal(14 + 2 + 9 + 13, t.Table.SortSequential());
        Assert.Equal(11 + 2 + 9 + 13, t.Table.SortRepetitive());
        t.Table.SortButtonPressed();
        Assert.Equal("7H 7S 7D 2C 5H 6H 9D KC", Names(t.State.myCards));
    }

    [Fact]
    public void PairTakesTheFrontCardOfTheFirstLongRunOnly()
    {
        using var t = new RulesTable();
        t.Hand("8S 5D 5H 6S 7H 5C 6H 8H 5S 7S");
        Assert.Equal(0, t.Table.SortSequential());
        // Hearts and spades both run from 5 to 8, but the pair 5D 5C takes only 5H; 5S stays in
        // its run, and no deadwood is left.
        Assert.Equal("6H 7H 8H 5S 6S 7S 8S 5H 5D 5C", Names(t.Table.seqMyCards));
    }

    [Fact]
    public void PairMatchingOnlyARunOfThreeStaysDeadwood()
    {
        using var t = new RulesTable();
        t.Hand("5H 6H 7H 5S 5D 9C");
        // Taking 5H for the pair would leave 6H 7H, too short for a run, so both fives count.
        Assert.Equal(5 + 5 + 9, t.Table.SortSequential());
        Assert.Equal("5H 6H 7H 5S 5D 9C", Names(t.Table.seqMyCards));
    }

    [Theory]
    [InlineData("9C 3C 7C 2C 8C 4C KD", "2C 3C 4C 7C 8C 9C KD", 13)]   // two runs in one suit
    [InlineData("3H KS 2H AH", "AH 2H 3H KS", 13)]
    [InlineData("AH QH KH", "AH QH KH", 1 + 12 + 13)]                  // no wrap-around
    public void RunsOfOneSuit(string hand, string arrangement, int sum)
    {
        using var t = new RulesTable();
        t.Hand(hand);
        Assert.Equal(sum, t.Table.SortSequential());
        Assert.Equal(arrangement, Names(t.Table.seqMyCards));
    }

    // Hands whose arrangement the finder once misread: a pair that takes the end card of a run, and a set whose
    // last card is followed by the next card of its suit.
    [Theory]
    [InlineData("4S 5C 5H 5D JS AS 3S 2D 4D 5S 3D", 1)]
    [InlineData("9H 10H JH 9S 9D 4C 5C 6C 7C 7S 7D", 9)]
    [InlineData("6H 7S 9C 8S 7D 6S 10C 8H 8C 7C 6D", 9)]
    [InlineData("9D 9S 9H 7S 9C 8C 7C 6D 8H 6C 8S", 6)]
    public void SortedHandReadsBackAsItsOwnMelds(string hand, int score)
    {
        using var t = new RulesTable();
        t.State.gameState = 3;
        t.Hand(hand);
        t.Table.SortButtonPressed();
        AssertReadsBack(t);
        // The score leaves out the highest deadwood card, as if it were discarded: the second hand
        // is left with 9S and 9D and scores 9, not 18.
        Assert.Equal(score, t.State.score);
    }

    [Fact]
    public void RandomHandsReadBackAsTheirSortedMelds()
    {
        using var t = new RulesTable();
        var deck = Enumerable.Range(0, 52).Select(i => MakeCard(Card.FromId(i).ToString())).ToArray();
        // A fixed seed draws the same hands on each run, so a failure can be repeated.
        var rng = new Random(20240611);
        for (int n = 0; n < 6000; n++)
        {
            // Most hands come from a few neighbouring ranks, so that they hold many melds.
            int width = n % 3 == 0 ? 13 : rng.Next(4, 8);
            // The highest low is 14 - width, which keeps the top rank at 13 or below. The
            // narrowest width, 4, still gives 16 cards, enough for a hand of 11.
            int low = rng.Next(1, 15 - width);
            var pool = deck.Where(c => c.value2 >= low && c.value2 < low + width).OrderBy(_ => rng.Next()).ToList();
            t.State.myCards = pool.Take(n % 2 == 0 ? 11 : 10).ToList();
            t.Table.SortButtonPressed();
            AssertReadsBack(t);
        }
    }

    // The finder, over the sorted hand, finds the sort's own melds and deadwood; and its score is never below
    // the true minimum deadwood.
    static void AssertReadsBack(RulesTable t)
    {
        var hand = t.State.myCards;
        var melds = new List<List<Cards>>();
        var arrangement = new List<Cards>();
        var keys = new CardKeys<Cards>(c => c.value2, c => c.suit, c => c.sortValue);
        int seq = HandSorter.Sequential(hand, keys, arrangement, melds);
        // The melds must be copied before the next call, because Repetitive refills the same list.
        var seqMelds = melds.Select(m => m.ToList()).ToList();
        int rep = HandSorter.Repetitive(hand, keys, arrangement, melds);
        // The strict comparison gives a tie to the repetitive sort, matching what
        // SortButtonPressed does.
        var expected = seq < rep ? seqMelds : melds;
        int melded = expected.Sum(m => m.Count);

        string context = Names(hand);
        Assert.True(Canon(expected) == Canon(t.State.sets!), context + ": " + Melds(t.State.sets) + " vs " + Melds(expected));
        // The sorted hand holds its melds first, so what follows the melded cards must be the
        // deadwood, in the same order.
        Assert.Equal(Names(hand.Skip(melded)), Names(t.State.deadwoods));
        Assert.Equal(Math.Min(seq, rep), t.State.deadwoods.Sum(c => c.value2));

        var mask = CardMask.Of(hand.Select(c => Card.FromWord(c.suit, c.value2)).ToArray());
        // A hand of 11 still has a discard to come, so it is measured after the best discard; a
        // hand of 10 is measured as it stands.
        int best = hand.Count == 11 ? MeldFinder.BestDiscard(mask).Deadwood : MeldFinder.Arrange(mask).DeadwoodPoints;
        int mine = hand.Count == 11 ? t.State.score : t.State.deadwoods.Sum(c => c.value);
        Assert.True(mine >= best, context);
    }

    /// <summary>
    /// Sorts the ids inside each meld and then the melds themselves, so two groupings compare equal
    /// whatever order they were found in.
    /// </summary>
    static string Canon(IEnumerable<List<Cards>> melds) =>
        string.Join("|", melds.Select(m => string.Join(",", m.Select(c => c.cardId).OrderBy(i => i))).OrderBy(s => s, StringComparer.Ordinal));

    /// <summary>
    /// In the first hand the four eights are taken as one set, leaving 9 + 10 = 19; giving 8H to
    /// the run 8H 9H 10H would leave nothing.
    /// </summary>
    [Theory]
    [InlineData("8S 8D 8C 8H 9H 10H", 19, 0)]      // displayed order: the four-set; best: a set and a run
    [InlineData("5H 6H 7H 7S 7D 8C", 22, 19)]
    [InlineData("AC 2C 3C 4C 4D 4H", 8, 0)]
    public void DisplayedOrderIsNeverBetterThanTheMinimum(string hand, int displayed, int minimum)
    {
        using var t = new RulesTable();
        var cards = t.Hand(hand);
        t.Table.CalculateScore();
        Assert.Equal(displayed, t.State.deadwoods.Sum(c => c.value));
        var mask = CardMask.Of(cards.Select(c => Card.FromWord(c.suit, c.value2)).ToArray());
        Assert.Equal(minimum, MeldFinder.Arrange(mask).DeadwoodPoints);
    }

    [Fact]
    public void DraggedCardKeepsItsLayeringWhileTheOthersFollowTheirSlots()
    {
        using var t = new RulesTable();
        t.Table.OhNo("v1");
        var cards = new[] { 30, 31, 3, 32 }.Select(i => t.Table.CardArray[i]!.Instantiate().GetComponent<Cards>()!).ToList();
        cards[2].tag = "Moving";
        foreach (var r in cards[2].GetComponentsInChildren<SpriteRenderer>(true)) r.sortingOrder = 10000;
        t.State.myCards = cards;
        t.Table.GoCardPlacesSort();
        // Slots are three orders apart: 3, 6, 9, 12. The dragged card keeps 10000 but still uses
        // up its slot, so the last card gets 12 and not 9.
        Assert.Equal(new[] { 3, 6, 10000, 12 }, cards.Select(c => c.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder));
        var layers = cards[3].transform;
        Assert.Equal(new[] { 12, 11, 12, 10, 10, 10, 10 },
            Enumerable.Range(0, 7).Select(i => layers.GetChild(i).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder));
    }

    [Fact]
    public void SortButtonIsEnabledAgainAfterAPauseInRealTime()
    {
        using var t = new RulesTable();
        t.Table.sortButton = new GameObject("Sort").AddComponent<Button>();
        t.Table.sortButton.interactable = false;
        t.Hand("5H 6H 7H");
        // With game time stopped, a wait in scaled time would never end; the button has to come
        // back between 0.45 and 0.55 seconds.
        t.Host.Time.timeScale = 0f;
        t.Table.SortButtonPressed();
        t.Host.RunFor(0.45f);
        Assert.False(t.Table.sortButton.interactable);
        t.Host.RunFor(0.1f);
        Assert.True(t.Table.sortButton.interactable);
    }

    [Fact]
    public void SortThatChangesTheHandSizeIsReported()
    {
        using var t = new RulesTable();
        var sink = new CardTable.Game.Platform.MemoryAnalyticsSink();
        AnalyticsManager.SinkOverride = sink;
        t.State.settingsClass.sounds = true;
        var sound = SoundManager.Build();
        var hand = t.Hand("7H 5H 6H");
        // A suit word the sort does not know makes it lose this card while placing, which is why
        // the report shows 3 cards after both sorts and 2 after placing.
        hand[1].suit = "maca";
        t.Table.SortButtonPressed();

        Assert.Equal("6H 7H", Names(t.State.myCards));
        var e = Assert.Single(sink.Records, x => x.Kind == "error");
        Assert.Equal("Error", e["severity"]);
        Assert.Equal("Sort_\ninitCount: 3  --  myCards: kupa_7  -  maca_5  -  kupa_6  -  "
            + "  --  after sequential: 3  --  after repetitive: 3  --  after placing: 2  --  myCards: kupa_6  -  kupa_7  -  ",
            e["message"]);
        Assert.Contains(sound.click!.clip!.name, ((HeadlessPlatform)t.Host.Platform).PlayedSounds);
    }

    [Fact]
    public void WithThePassButtonShownSortingDoesNotRescore()
    {
        using var t = new RulesTable();
        // A new object starts active, so the pass button counts as shown until SetActive(false)
        // below.
        t.Table.passButton = new GameObject("Pass");
        t.State.gameState = 3;
        t.Hand("7H 5H 6H");
        t.Table.SortButtonPressed();
        Assert.Equal("5H 6H 7H", Names(t.State.myCards));
        Assert.Equal(-1, t.State.score);
        Assert.Null(t.State.sets);

        t.Table.passButton.SetActive(false);
        t.Table.SortButtonPressed();
        Assert.Equal(0, t.State.score);
    }
}
