/*
 * Checks how Listener splits a hand of CardInfo records into melds and deadwood, totals the
 * points, and lays deadwood off onto the other side's melds. Hands are written as short card names
 * that Records turns into wire records; Names and Melds turn the results back into text, so a
 * wrong order fails as well as a wrong card. A Host, or a RulesTable that also brings the shared
 * state object, is created before the Listener and disposed when the test ends.
 */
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

public class OpponentCalculatorTests
{
    static List<CardInfo> Records(string cards) =>
        cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n =>
        {
            var c = CardOf(n);
            return new CardInfo(c.Id, c.Rank, c.SuitCode);
        }).ToList();

    /// <summary>
    /// The argument orders differ: Card.FromWire takes the suit before the rank, while the CardInfo
    /// constructor used in Records takes the rank before the suit.
    /// </summary>
    static string Names(IEnumerable<CardInfo> cards) =>
        string.Join(" ", cards.Select(c => CardTable.Cards.Card.FromWire(c.suit, c.rank).ToString()));

    static string Melds(IEnumerable<List<CardInfo>> melds) => string.Join(" | ", melds.Select(Names));

    static Listener NewListener() => new GameObject("Listener").AddComponent<Listener>();

    /// <summary>
    /// In the first row sets-first leaves 5 + 6 = 11 points and runs-first leaves 7 + 7 = 14, so
    /// the set wins, although both leave two cards. In the fourth, 3 + 4 + 9 = 16 beats 5 + 5 + 9 =
    /// 19.
    /// </summary>
    [Theory]
    [InlineData("5H 6H 7H 7S 7D", 11, "7D 7S 7H", "5H 6H")]   // points decide: the set, unlike the table's finder
    [InlineData("KH QS 4C", 24, "", "KH QS 4C")]
    [InlineData("5H 6H 7H 8S 8D 8C", 0, "7H 6H 5H | 8C 8D 8S", "")]
    [InlineData("3C 4C 5C 5D 5H 9S", 16, "5H 5D 5C", "3C 4C 9S")]
    [InlineData("", 0, "", "")]
    [InlineData("9C 9D", 18, "", "9C 9D")]
    public void OpponentScoreTakesTheSmallerPointTotal(string hand, int points, string melds, string deadwood)
    {
        using var host = new Host();
        var l = NewListener();
        Assert.Equal(points, l.CalculateOpponentScore(Records(hand)));
        Assert.Equal(melds, Melds(l.oppoSets));
        Assert.Equal(deadwood, Names(l.oppoDeadwoods));
    }

    [Fact]
    public void EqualTotalsKeepTheRunsFirstPass()
    {
        using var host = new Host();
        var l = NewListener();
        // Sets-first leaves QH KH, runs-first JC JD: 20 points each.
        var hand = Records("JC JD JH QH KH");
        Assert.Equal(20, l.CalculateScoreRep(hand));
        Assert.Equal(20, l.CalculateScoreSeq(hand));
        // Comes after the two single passes because the asserts below read the melds and deadwood
        // that the last calculation left on the Listener.
        Assert.Equal(20, l.CalculateOpponentScore(hand));
        Assert.Equal("KH QH JH", Melds(l.oppoSets));
        Assert.Equal("JC JD", Names(l.oppoDeadwoods));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 14)]
    [InlineData(7, 3)]
    public void RecordThatNamesNoCardIsAnError(int suit, int rank)
    {
        using var host = new Host();
        var l = NewListener();
        var hand = Records("5H 6H");
        hand.Add(new CardInfo(1, rank, suit));
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the test does
        // not fix the exact exception type.
        Assert.ThrowsAny<ArgumentException>(() => l.CalculateOpponentScore(hand));
    }

    [Fact]
    public void MyScoreSubtractsNothing()
    {
        using var t = new RulesTable();
        t.State.deadwoods = Parse("KH QS 3D");
        var l = NewListener();
        // 10 + 10 + 3: the same cards score 13 in the table's CalculateScore2, which leaves out
        // the highest.
        Assert.Equal(23, l.CalculateMyScore());
    }

    [Fact]
    public void LayOffTakesEveryFittingCardOnceAgainstTheMeldsBefore()
    {
        using var t = new RulesTable();
        var p = t.State.packet103;
        var run = Records("5H 6H 7H");
        var set = Records("QS QD QC");
        p.knocker!.handBeforeLayoff = new PlayerHand { sets = new() { run, set }, deadwoods = Records("2C") };
        // ToList gives the after-hand its own lists. Sharing them would make cards added by the
        // lay-off appear in the before-hand too, and the last assert checks that those melds stay
        // as they were.
        p.knocker.handAfterLayoff = new PlayerHand { sets = new() { run.ToList(), set.ToList() }, deadwoods = new() };
        p.other!.handBeforeLayoff = new PlayerHand { sets = new() { Records("2D 2H 2S") }, deadwoods = Records("4H 8H QH 9H KC") };
        p.other.handAfterLayoff = new PlayerHand { sets = new() { Records("2D 2H 2S") }, deadwoods = new() };

        NewListener().ArrangeAfterLayouts();

        // 4H goes to the front of the run, 8H to its end and QH to the end of the queens, so a run
        // stays in ascending order.
        Assert.Equal("4H 5H 6H 7H 8H | QS QD QC QH", Melds(p.knocker.handAfterLayoff.sets!));
        Assert.Equal("9H KC", Names(p.other.handBeforeLayoff.deadwoods!));   // 9H does not fit 5-7 even after 8H
        Assert.Equal("2D 2H 2S 2C", Melds(p.other.handAfterLayoff.sets!));   // the knocker's deadwood onto the other's melds
        Assert.Empty(p.knocker.handBeforeLayoff.deadwoods!);
        Assert.Equal("5H 6H 7H | QS QD QC", Melds(p.knocker.handBeforeLayoff.sets!));
    }

    [Fact]
    public void LayOffToleratesMissingOrShortMelds()
    {
        using var t = new RulesTable();
        var p = t.State.packet103;
        // The before-hand has two melds and the after-hand only one, and the other player's sets
        // are null. 6H does not join the lone 5H, and JC stays in the deadwood although it would
        // follow 10C.
        p.knocker!.handBeforeLayoff = new PlayerHand { sets = new() { Records("5H"), Records("8C 9C 10C") }, deadwoods = new() };
        p.knocker.handAfterLayoff = new PlayerHand { sets = new() { Records("5H") }, deadwoods = new() };
        p.other!.handBeforeLayoff = new PlayerHand { sets = null, deadwoods = Records("6H JC") };
        NewListener().ArrangeAfterLayouts();
        Assert.Equal("6H JC", Names(p.other.handBeforeLayoff.deadwoods!));
    }
}
