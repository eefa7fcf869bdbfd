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

public class MeldFinderTests
{
    // Hand in displayed order -> melds (each stored last card first) and deadwood (hand order).
    [Theory]
    [InlineData("5H 6H 7H 7S 7D", "7H 6H 5H", "7S 7D")]              // sets-first and runs-first tie: the run stays
    [InlineData("5H 9C 6H 7H", "", "5H 9C 6H 7H")]                   // a run exists in the hand but not side by side
    [InlineData("7H 6H 5H", "", "7H 6H 5H")]                         // descending runs are not found
    [InlineData("KH AH 2H", "", "KH AH 2H")]                         // no wrap-around
    [InlineData("AS 2S 3S", "3S 2S AS", "")]                         // the ace is low
    [InlineData("KC KD KH KS", "KS KH KD KC", "")]                   // four of a kind is one set
    [InlineData("8S 8D 8C 8H 9H 10H", "8H 8C 8D 8S", "9H 10H")]      // fewer deadwood cards wins, not the best split
    [InlineData("7C 7D 7H 8H 9H", "9H 8H 7H", "7C 7D")]              // a set and a run sharing a card: tie keeps the run
    [InlineData("3C 4C 5C 5D 5H", "5C 4C 3C", "5D 5H")]
    [InlineData("4H 5H 6H 7H 7S 7D 7C", "7H 6H 5H 4H | 7C 7D 7S", "")] // the set drops the card the run took
    [InlineData("KD 2C 2D 2H QS QD QH 5C", "2H 2D 2C | QH QD QS", "KD 5C")]
    [InlineData("9D 10D JD QD KD AD", "KD QD JD 10D 9D", "AD")]
    [InlineData("2C 2D", "", "2C 2D")]
    [InlineData("", "", "")]
    public void FindsMeldsOfNeighbouringCardsOnly(string hand, string melds, string deadwood)
    {
        using var t = new RulesTable();
        t.Hand(hand);
        t.Table.CalculateScore();
        Assert.Equal(melds, Melds(t.State.sets));
        Assert.Equal(deadwood, Names(t.State.deadwoods));
    }

    [Fact]
    public void BothPassesCountDeadwoodCards()
    {
        using var t = new RulesTable();
        t.Hand("5H 6H 7H 7S 7D");
        Assert.Equal(2, t.Table.CalculateScoreRep());
        Assert.Equal("7D 7S 7H", Melds(t.State.sets));
        Assert.Equal("5H 6H", Names(t.State.deadwoods));
        Assert.Equal(2, t.Table.CalculateScoreSeq());
        Assert.Equal("7H 6H 5H", Melds(t.State.sets));
    }

    [Fact]
    public void DescendingPassFindsTheReversedRun()
    {
        using var t = new RulesTable();
        t.Hand("7H 6H 5H 2C");
        Assert.Equal(1, t.Table.CalculateScoreSeqReverse());
        Assert.Equal("5H 6H 7H", Melds(t.State.sets));
        Assert.Equal("2C", Names(t.State.deadwoods));
    }

    [Fact]
    public void MissingCardsAreDroppedFromTheHandBeforeScoring()
    {
        using var t = new RulesTable();
        var hand = t.Hand("5H 6H 2C 7H");
        EngineObject.Destroy(hand[2].gameObject);
        t.Table.CalculateScore();
        Assert.Equal(3, t.State.myCards.Count);
        Assert.Equal("7H 6H 5H", Melds(t.State.sets));
        Assert.Empty(t.State.deadwoods);
    }

    [Theory]
    [InlineData("KH QS 3D", 13)]   // 10 + 10 + 3 less the highest
    [InlineData("9C", 0)]
    [InlineData("", 0)]
    [InlineData("AH 2S 5D JC", 8)]
    public void DeadwoodScoreLeavesOutTheHighestCard(string deadwood, int score)
    {
        using var t = new RulesTable();
        t.State.deadwoods = Parse(deadwood);
        t.Table.CalculateScore2();
        Assert.Equal(score, t.State.score);
    }
}
