/*
 * Pins down how a card is identified in its different forms: server records, saved records, card
 * objects, template paths and indexes from 0 to 51. The tests call the table's lookup and
 * converter methods on a RulesTable fixture, whose helpers Parse, MakeCard and Hand build cards
 * from short names such as "10D". Some tests first call OhNo, which fills CardArray with the 52
 * templates of a design. Others cover the top-up of the opponent's hand during conversion, the
 * JSON form of the records and the order given by SortKey.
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

public class CardIdentityTests
{
    /// <summary>
    /// The index is (suit - 1) * 13 + rank - 1, so rank 11 of suit 2 gives 13 + 10 = 23.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(13, 4, 51)]
    [InlineData(11, 2, 23)]
    [InlineData(1, 3, 26)]
    [InlineData(13, 1, 12)]
    public void ServerCardIndex(int rank, int suit, int index)
    {
        using var t = new RulesTable();
        Assert.Equal(index, t.Table.ServerCardToIndex(new CardInfo(index, rank, suit)));
    }

    /// <summary>
    /// Checking only the computed index would not do: rank 0 of suit 5 works out at 51 and rank 14
    /// of suit 1 at 13, both valid indexes of other cards.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]   // no card
    [InlineData(0, 5)]
    [InlineData(14, 1)]
    [InlineData(0, 1)]
    public void ServerCardOutsideTheDeckIsAnError(int rank, int suit)
    {
        using var t = new RulesTable();
        Assert.ThrowsAny<ArgumentException>(() => t.Table.ServerCardToIndex(new CardInfo(0, rank, suit)));
    }

    [Theory]
    [InlineData("kupa", 1, 26)]
    [InlineData("ma\u00e7a", 13, 51)]
    [InlineData("sinek", 1, 0)]
    [InlineData("karo", 11, 23)]
    public void SavedCardIndex(string suit, int value2, int index)
    {
        using var t = new RulesTable();
        Assert.Equal(index, t.Table.FindIndexNoServer(new CardSaveInfo { suit = suit, value2 = value2 }));
    }

    [Theory]
    [InlineData("maca", 13)]      // the resource spelling is no suit word
    [InlineData("Kupa", 1)]       // words are case-sensitive
    [InlineData("", 1)]
    [InlineData(null, 1)]
    [InlineData("kupa", 0)]
    [InlineData("kupa", 14)]
    public void SavedCardThatNamesNoCardIsAnErrorNotTheAceOfClubs(string? suit, int value2)
    {
        using var t = new RulesTable();
        Assert.ThrowsAny<ArgumentException>(() => t.Table.FindIndexNoServer(new CardSaveInfo { suit = suit, value2 = value2 }));
    }

    [Theory]
    [InlineData("5H 7S 5H", 3, 5, 2)]   // two cards of the asked suit and rank: the later one
    [InlineData("5H 7S 9D", 4, 7, 1)]
    [InlineData("5H 7S 9D", 1, 7, -1)]  // not in the hand
    [InlineData("5H 7S 9D", -1, 5, -1)] // no card
    public void HandLookup(string hand, int suit, int rank, int position)
    {
        using var t = new RulesTable();
        t.Hand(hand);
        // Id 99 belongs to no card in the hand, so a match can come only from suit and rank.
        Assert.Equal(position, t.Table.CardTemp(new CardInfo(99, rank, suit)));
    }

    [Fact]
    public void DeckLookupFindsTheTemplateOfEachCard()
    {
        using var t = new RulesTable();
        t.Table.OhNo("v2");
        for (int i = 0; i < 52; i++)
        {
            var c = CardTable.Cards.Card.FromId(i);
            Assert.Equal(i, t.Table.CardTemp2(new CardInfo(-5, c.Rank, c.SuitCode)));
        }
        // A new record holds -1 for rank and suit, and the lookup answers -1 instead of throwing
        // as ServerCardToIndex does.
        Assert.Equal(-1, t.Table.CardTemp2(new CardInfo()));
    }

    [Fact]
    public void RecordsOfCardObjects()
    {
        using var t = new RulesTable();
        var cards = Parse("AC 10D QH KS");
        // The record must carry the object's own id: one worked out from rank 12 and suit 3 would
        // be 37, not 77.
        cards[2].cardId = 77;
        var list = new List<CardInfoNoServer>();
        t.Table.CardConverter(list, cards);
        Assert.Equal(new[] { (0, 1, 1), (22, 10, 2), (77, 12, 3), (51, 13, 4) },
            list.Select(r => (r.cardId, r.rank, r.suit)));

        Assert.Null(t.Table.CardTemp3(null));
        var odd = MakeCard("5H");
        // An unknown suit word becomes suit 0 here and does not throw, while the id and rank are
        // still copied.
        odd.suit = "maca";
        var rec = t.Table.CardTemp3(odd)!;
        Assert.Equal((30, 5, 0), (rec.cardId, rec.rank, rec.suit));
    }

    [Fact]
    public void MeldConverterFlattensMeldByMeld()
    {
        using var t = new RulesTable();
        var list = new List<CardInfoNoServer>();
        t.Table.CardConverter4(list, new List<List<Cards>> { Parse("7H 6H 5H"), Parse("KS KH KD KC") });
        Assert.Equal(new[] { 32, 31, 30, 51, 38, 25, 12 }, list.Select(r => r.cardId));
    }

    [Theory]
    [InlineData(9, 10, 22)]
    [InlineData(10, 10, 21)]
    [InlineData(11, 11, 21)]
    public void OpponentHandIsToppedUpFromTheStockOnlyWhenItHoldsNine(int held, int records, int indexAfter)
    {
        using var t = new RulesTable();
        t.Table.OhNo("v1");
        // The stock is left in index order, so the card at place 21 has id 21 and the drawn card
        // can be recognised by its id.
        for (int i = 0; i < 52; i++) t.Table.CardArrayShuffle.Add(t.Table.CardArray[i]!.Instantiate());
        t.State.cardArrayIndex = 21;
        t.State.cardLeftNumber = 31;
        t.State.enemyCard = Parse(string.Join(" ", new[] { "AC", "2C", "3C", "4C", "5C", "6C", "7C", "8C", "9C", "10C", "JC" }.Take(held)));
        t.State.enemyDeadwoods = new List<Cards>();

        var list = new List<CardInfoNoServer>();
        t.Table.CardConverter2(list);

        Assert.Equal(records, list.Count);
        Assert.Equal(indexAfter, t.State.cardArrayIndex);
        // The top-up moves cardArrayIndex from 21 to 22 but leaves the count of cards left alone,
        // so the two no longer add up to 52.
        Assert.Equal(31, t.State.cardLeftNumber);
        if (held == 9)
        {
            var added = t.State.enemyCard[^1];
            Assert.Equal(21, list[^1].cardId);
            Assert.Equal("OnEnemy", added.tag);
            Assert.Equal(new Vector3(0, 7, 0), added.transform.position);
            // The hand and the deadwood list share the same object; a copy in either would fail
            // here.
            Assert.Same(added, Assert.Single(t.State.enemyDeadwoods));
        }
        else Assert.Empty(t.State.enemyDeadwoods);
    }

    [Fact]
    public void OpponentTopUpAddsNothingWithTheStockUsedUp()
    {
        using var t = new RulesTable();
        t.Table.OhNo("v1");
        // 52 is one past the last place of the stock, so there is no card to draw even though the
        // hand holds nine.
        t.State.cardArrayIndex = 52;
        t.State.enemyCard = Parse("AC 2C 3C 4C 5C 6C 7C 8C 9C");
        var list = new List<CardInfoNoServer>();
        t.Table.CardConverter2(list);
        Assert.Equal(9, list.Count);
        Assert.Equal(52, t.State.cardArrayIndex);
    }

    [Fact]
    public void SortFirstConvertsTheBetterArrangementAndLeavesTheHand()
    {
        using var t = new RulesTable();
        var hand = t.Hand("9C 5H 7H 6H 2D");
        var list = t.Table.ClientCardsToCardIds(hand, true);
        // The run 5H 6H 7H (30, 31, 32) comes first, then the deadwood by rank: 2D (14) and 9C
        // (8).
        Assert.Equal(new[] { 30, 31, 32, 14, 8 }, list.Select(r => r.cardId));
        Assert.Equal("9C 5H 7H 6H 2D", Names(t.State.myCards));
        Assert.Equal(new[] { 8, 30, 32, 31, 14 }, t.Table.ClientCardsToCardIds(hand, false).Select(r => r.cardId));
    }

    [Fact]
    public void NewRecordsSerialiseWithTheirInitialValues()
    {
        // The two record types start differently: -1 marks no card in CardInfo, while
        // CardInfoNoServer starts at 0. The text also fixes the names and order of the JSON
        // fields.
        Assert.Equal("{\"cardId\":-1,\"rank\":-1,\"suit\":-1}", FSerializer.ToJson(new CardInfo()));
        Assert.Equal("{\"cardId\":0,\"rank\":0,\"suit\":0}", FSerializer.ToJson(new CardInfoNoServer()));
        var back = FSerializer.FromJson<CardInfo>("{\"cardId\":23,\"rank\":11,\"suit\":2}")!;
        Assert.Equal((23, 11, 2), (back.cardId, back.rank, back.suit));
    }

    /// <summary>
    /// The path uses the resource spelling of suit and rank: index 36 is 26 + 10, rank 11 of kupa,
    /// and that rank is spelled "Joker".
    /// </summary>
    [Theory]
    [InlineData("v3", 36, "cards_v3/kupaJoker_v3")]
    [InlineData("v1", 51, "cards_v1/macaKing_v1")]
    [InlineData("v5", 0, "cards_v5/sinekAce_v5")]
    [InlineData("v2", 22, "cards_v2/karo10_v2")]
    public void TemplatePaths(string design, int index, string path) =>
        Assert.Equal(path, CardIdentity.TemplatePath(design, index));

    [Fact]
    public void EveryDesignAndBackExistsAndCarriesItsCard()
    {
        using var t = new RulesTable();
        CardDesigns.EnsureRegistered();
        for (int d = 1; d <= 5; d++)
        {
            t.Table.OhNo("v" + d);
            Assert.Equal(52, t.Table.CardArray.Count);
            for (int i = 0; i < 52; i++)
            {
                var go = t.Table.CardArray[i]!.Instantiate();
                var c = go.GetComponent<Cards>()!;
                var card = CardTable.Cards.Card.FromId(i);
                // value2 keeps the rank while value stops at 10, so a king has value2 13 and value
                // 10.
                Assert.Equal((i, card.Rank, card.SuitWord, Math.Min(card.Rank, 10)), (c.cardId, c.value2, c.suit, c.value));
                Assert.True(go.transform.childCount >= 7);
                Assert.NotNull(go.GetComponent<BoxCollider2D>());
            }
            Assert.True(Resources.Exists<Template>("CardBack" + d));
        }
        Assert.False(Resources.Exists<Template>("cards_v6/kupaAce_v6"));
        Assert.False(Resources.Exists<Template>("CardBack6"));
    }

    [Fact]
    public void SortKeysOrderByRankWithEveryRankTogether()
    {
        var keys = Enumerable.Range(0, 52).Select(i => CardTable.Cards.Card.FromId(i))
            .OrderBy(CardIdentity.SortKey).Select(c => c.Rank).ToList();
        Assert.Equal(keys.OrderBy(r => r), keys);
        // Distinct keys leave no ties, so sorted order cannot depend on the order the cards came
        // in.
        Assert.Equal(52, Enumerable.Range(0, 52).Select(i => CardIdentity.SortKey(CardTable.Cards.Card.FromId(i))).Distinct().Count());
    }
}
