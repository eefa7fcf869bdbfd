/*
 * Checks the computer opponent's choices in the order it makes them in a turn: arranging the hand
 * into melds, picking a card to throw, and deciding between gin, knock and discard. The evaluation
 * tests need a table, because the sorting methods read and replace the hand in the state and leave
 * their melds on the table. The later choices are static methods that take what they need as
 * arguments. Hands are written as card names and compared as names, except where a test must prove
 * that the very same card object comes back.
 */
using CardTable.Game.Table;
using static CardTable.Game.Tests.RulesTable;

namespace CardTable.Game.Tests;

/// <summary>The computer opponent's evaluation, discard choice and hand ending, each as a table.</summary>
public class EnemyDecisionTests
{
    // hand, arrangement kept, melds, deadwood, enemyScore
    [Theory]
    [InlineData("5H 6H 7H 8H 8S 9S 10S JS 8D 8C", "sets", "8H 8S 8D 8C | 5H 6H 7H | 9S 10S JS", "", 0)]
    [InlineData("4H 5H 6H 4S 4D", "sets", "4H 4S 4D", "5H 6H", 5)]
    [InlineData("QH KH AH 5C", "sets", "", "AH 5C QH KH", 1 + 5 + 12)]
    [InlineData("AH 2H 3H 9D", "sets", "AH 2H 3H", "9D", 0)]
    [InlineData("2C 3C 4C 5C 6C 6D 6H 9S", "sets", "6H 6D 6C | 2C 3C 4C 5C", "9S", 0)]
    [InlineData("3C 4C 5C 5H 5S 6H 7H", "runs", "5H 6H 7H | 3C 4C 5C", "5S", 0)]
    [InlineData("KS QD 2C 7H", "sets", "", "2C 7H QD KS", 2 + 7 + 12)]
    public void The_evaluation_keeps_the_arrangement_with_fewer_deadwood_cards(string hand, string kept, string melds, string deadwood, int score)
    {
        using var t = new RulesTable();
        t.State.enemyCard = Parse(hand);
        // Both sorts return the number of deadwood cards left, and runs win just when they leave
        // fewer, so a tie keeps the sets. For 4H 5H 6H 4S 4D, runs first leave 4S 4D and sets
        // first leave 5H 6H: two each, so the sets stay.
        int seq = t.Table.SortSeqEnemy();
        int rep = t.Table.SortRepEnemy();
        Assert.Equal(kept, seq < rep ? "runs" : "sets");

        t.Table.SortEnemyHand();
        t.Table.CalculateEnemyScore();
        Assert.Equal(melds, MeldSet(t.Table.enemySets));
        Assert.Equal(deadwood, Names(t.State.enemyDeadwoods));
        // The score leaves out the last card of the sorted deadwood: 2C 7H QD KS counts 2 + 7 + 12
        // without the king, and a single deadwood card scores 0.
        Assert.Equal(score, t.Table.enemyScore);
        // The chosen arrangement's own list becomes the hand, and the count below shows that no
        // card was lost or doubled on the way.
        Assert.Same(kept == "runs" ? t.Table.seqEnemyCards : t.Table.repMEnemyCards, t.State.enemyCard);
        Assert.Equal(Parse(hand).Count, t.State.enemyCard.Count);
    }

    // Melds compared as sets of cards, meld order kept.
    static string MeldSet(List<List<Cards>> melds) =>
        string.Join(" | ", melds.Select(m => Names(m.OrderBy(c => c.sortValue))));

    [Fact]
    public void Runs_first_gives_the_pair_the_last_card_of_the_first_long_run_only()
    {
        using var t = new RulesTable();
        t.State.enemyCard = Parse("5H 6H 7H 8H 8S 9S 10S JS 8D 8C");
        // The pair 8D 8C takes 8H off the end of 5H 6H 7H 8H, which remains a run of three. The
        // spades could have given 8S but keep it, and no deadwood is left.
        Assert.Equal(0, t.Table.SortSeqEnemy());
        Assert.Equal("5H 6H 7H | 8S 9S 10S JS | 8H 8D 8C", MeldSet(t.Table.enemySets));
    }

    [Fact]
    public void A_card_held_twice_keeps_its_first_entry()
    {
        using var t = new RulesTable();
        var hand = Parse("5H 9C 2D");
        // The same objects are added again, making 2D 5H 9C 2D 9C. The later entries go and the
        // order of the first ones stays, which gives 2D 5H 9C.
        hand.Add(hand[1]);
        hand.Insert(0, hand[2]);
        t.State.enemyCard = hand;
        t.Table.CheckEnemyDuplicateCards();
        Assert.Equal("2D 5H 9C", Names(t.State.enemyCard));
    }

    // deadwood (as the evaluation leaves it, appended candidates last), card thrown
    [Theory]
    [InlineData("3C 7H 9H QS QD", "3C")]
    [InlineData("2D 5S JC", "JC")]
    [InlineData("4C 5D 9H JS", "JS")]
    [InlineData("4C 9H JH KS KD", "4C")]
    [InlineData("6S 7S", "6S")]
    [InlineData("KH", "KH")]
    [InlineData("2C 8D 9S KH 5C", "5C")]     // the new player's rule: the appended first hand card comes first
    [InlineData("4H 4S 4D 5H", "4H")]
    public void The_computer_throws_its_highest_isolated_deadwood_card(string deadwood, string thrown)
    {
        using var t = new RulesTable();
        var d = Parse(deadwood);
        // A card is isolated when it has no partner: in 3C 7H 9H QS QD the hearts lack one card
        // for a run and the queens are a pair, so 3C goes although it is the lowest. With no
        // isolated card, as in 6S 7S, the first entry is thrown.
        Assert.Equal(thrown, Name(d[InGameController.EnemyDiscardIndex(d)]));
    }

    [Fact]
    public void The_thrown_card_is_the_hands_card_of_that_suit_and_rank()
    {
        using var t = new RulesTable();
        var hand = Parse("2C 3C 4C 7H 7S 7D 9H 9S 9C KD JH");
        // A separate object with the same suit and rank, so the match cannot rest on the
        // reference. A card the hand does not hold, like QS below, gives the hand's last card
        // instead.
        var entry = MakeCard("KD");
        Assert.Same(hand[9], InGameController.EnemyCardToThrow(hand, entry));
        Assert.Same(hand[10], InGameController.EnemyCardToThrow(hand, MakeCard("QS")));
    }

    // enemyScore, rounds discarded, chance (0-99), ginMode, player's score, player's cards, computer's cards -> ending
    [Theory]
    [InlineData(0, 3, 99, 1, 30, 10, 11, "Gin")]
    [InlineData(0, 2, 10, 1, 30, 10, 11, "Knock")]     // gin needs three discards; a knock two
    [InlineData(0, 1, 10, 1, 30, 10, 11, "Discard")]
    [InlineData(10, 2, 65, 1, 11, 10, 11, "Knock")]
    [InlineData(10, 2, 66, 1, 11, 10, 11, "Discard")]
    [InlineData(10, 2, 0, 1, 10, 10, 11, "Discard")]   // not below the player's score
    [InlineData(11, 5, 0, 1, 40, 10, 11, "Discard")]
    [InlineData(4, 5, 0, 2, 40, 10, 11, "Discard")]    // straight gin: no knock
    [InlineData(0, 5, 99, 2, 40, 10, 11, "Gin")]
    [InlineData(0, 5, 0, 1, 40, 11, 11, "Discard")]    // the player holds 11
    [InlineData(3, 5, 0, 1, 40, 10, 10, "Discard")]    // the computer holds 10
    public void The_computer_goes_gin_knocks_or_discards(int enemyScore, int rounds, int chance, int ginMode, int playerScore,
        int playerCards, int enemyCards, string ending)
        => Assert.Equal(ending, InGameController.EnemyEndDecision(enemyScore, rounds, chance, ginMode, playerScore, playerCards, enemyCards).ToString());

    /// <summary>
    /// The count starts at 0, so a new player's first two games are held back and the third is not;
    /// for other players the count does not matter.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(false, 0, false)]
    public void A_new_players_first_games_never_end_by_the_computer(bool isNewPlayer, int gameCount, bool holdsBack)
        => Assert.Equal(holdsBack, InGameController.EnemyHoldsBackForNewPlayer(isNewPlayer, gameCount));
}
