/*
 * Pins down how a card is identified: one id from 0 to 51 that must agree with the suit code and
 * rank, the suit word and the full record. The tests build the same card by each route and compare
 * the results, then feed bad values to both the Try methods and the throwing ones. The last tests
 * apply the same ids to card masks and shuffled decks, where a card may occur only once.
 */
using System.Text;
using static CardTable.Cards.Tests.TestCards;

namespace CardTable.Cards.Tests;

public class CardIdentityTests
{
    /// <summary>
    /// The id is (suit - 1) * 13 + rank - 1, so suit 3 with rank 12 gives 26 + 11 = 37. Points are
    /// the rank, capped at 10. Rank 11 has the word "Joker" but the letter J, and the spades stem
    /// is spelled without the cedilla.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, "sinek", "Ace", "sinekAce", 1, "AC")]
    [InlineData(12, 1, 13, "sinek", "King", "sinekKing", 10, "KC")]
    [InlineData(13, 2, 1, "karo", "Ace", "karoAce", 1, "AD")]
    [InlineData(23, 2, 11, "karo", "Joker", "karoJoker", 10, "JD")]
    [InlineData(26, 3, 1, "kupa", "Ace", "kupaAce", 1, "AH")]
    [InlineData(36, 3, 11, "kupa", "Joker", "kupaJoker", 10, "JH")]
    [InlineData(37, 3, 12, "kupa", "Queen", "kupaQueen", 10, "QH")]
    [InlineData(44, 4, 6, "ma\u00e7a", "6", "maca6", 6, "6S")]
    [InlineData(48, 4, 10, "ma\u00e7a", "10", "maca10", 10, "10S")]
    [InlineData(51, 4, 13, "ma\u00e7a", "King", "macaKing", 10, "KS")]
    public void Identity_table(int id, int suit, int rank, string word, string rankWord, string stem, int points, string text)
    {
        var byId = Card.FromId(id);
        Assert.Equal(byId, Card.FromWire(suit, rank));
        Assert.Equal(byId, Card.FromWord(word, rank));
        // The record takes rank before suit, while FromWire takes suit before rank.
        Assert.Equal(byId, Card.FromRecord(id, rank, suit));
        Assert.Equal(byId, Card.Of((Suit)suit, rank));
        Assert.Equal((id, suit, rank, points), (byId.Id, byId.SuitCode, byId.Rank, byId.Points));
        Assert.Equal((word, rankWord, stem, text), (byId.SuitWord, byId.RankWord, byId.ResourceStem, byId.ToString()));
    }

    [Fact]
    public void Every_id_round_trips_through_wire_and_word()
    {
        // Covers the ids that the table above leaves out.
        for (int id = 0; id < 52; id++)
        {
            var c = Card.FromId(id);
            Assert.Equal(id, Card.FromWire(c.SuitCode, c.Rank).Id);
            Assert.Equal(id, Card.FromWord(c.SuitWord, c.Rank).Id);
        }
    }

    [Fact]
    public void Spades_word_is_exact_utf8_and_resource_word_has_no_cedilla()
    {
        // The cedilla letter takes two bytes, C3 A7, so four letters make five bytes.
        Assert.Equal(new byte[] { 0x6D, 0x61, 0xC3, 0xA7, 0x61 }, Encoding.UTF8.GetBytes(CardNames.SuitWord(Suit.Spades)));
        var decoded = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(CardNames.SuitWord(Suit.Spades)));
        Assert.Equal(Suit.Spades, CardNames.ParseSuitWord(decoded));
        Assert.Equal("maca", CardNames.ResourceSuitWord(Suit.Spades));
    }

    /// <summary>
    /// The match is exact: case, spaces and Unicode composition all count.
    /// </summary>
    [Theory]
    [InlineData("maca")]          // the resource spelling is not a card suit word
    [InlineData("mac\u0327a")]    // decomposed cedilla: not the exact word
    [InlineData("Ma\u00e7a")]
    [InlineData("KUPA")]
    [InlineData(" kupa")]
    [InlineData("spades")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_suit_word_is_an_error_not_the_ace_of_clubs(string? word)
    {
        // Rank 1 is valid, so only the word can cause the failure. The card left behind must be
        // invalid, because id 0 is a real card, the ace of clubs.
        Assert.False(Card.TryFromWord(word, 1, out var c));
        Assert.False(c.IsValid);
        Assert.False(CardNames.TryParseSuitWord(word, out _));
        // ThrowsAny also accepts subclasses of ArgumentException, so the null row may raise a more
        // specific type.
        var ex = Assert.ThrowsAny<ArgumentException>(() => Card.FromWord(word, 1));
        Assert.Contains("suit word", ex.Message);
    }

    /// <summary>
    /// Each row breaks one limit, suit 1 to 4 or rank 1 to 13. Without the check, suit 1 with rank
    /// 14 would give id 13, the ace of diamonds.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(-1, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 14)]
    [InlineData(4, -1)]
    public void Suit_code_or_rank_out_of_range_is_an_error(int suit, int rank)
    {
        Assert.False(Card.TryFromWire(suit, rank, out var c));
        Assert.False(c.IsValid);
        Assert.Throws<ArgumentOutOfRangeException>(() => Card.FromWire(suit, rank));
    }

    /// <summary>
    /// The nearest values on either side of the valid range 0 to 51.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(52)]
    public void Id_out_of_range_is_an_error(int id)
    {
        Assert.False(Card.TryFromId(id, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Card.FromId(id));
    }

    /// <summary>
    /// Columns are id, rank, suit. Suit 2 with rank 11 gives 13 + 10 = 23, so the row with 22
    /// contradicts itself though each value is in range.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, true)]
    [InlineData(23, 11, 2, true)]
    [InlineData(22, 11, 2, false)]  // id disagrees with suit and rank
    [InlineData(-1, -1, -1, false)] // the "no card" record
    [InlineData(0, 0, 0, false)]    // an empty client record
    public void Wire_record_must_agree_with_itself(int id, int rank, int suit, bool ok)
    {
        Assert.Equal(ok, Card.TryFromRecord(id, rank, suit, out _));
        if (!ok) Assert.ThrowsAny<ArgumentException>(() => Card.FromRecord(id, rank, suit));
    }

    [Fact]
    public void Default_card_is_no_card()
    {
        // A default struct, such as an unfilled array slot, must not pass for id 0.
        Card none = default;
        Assert.False(none.IsValid);
        Assert.Equal(-1, none.Id);
        Assert.Equal("none", none.ToString());
        Assert.Throws<InvalidOperationException>(() => none.SuitWord);
        Assert.NotEqual(Card.FromId(0), none);
    }

    [Fact]
    public void Mask_holds_cards_in_deck_order_and_rejects_bad_input()
    {
        var m = M("KS 5H AC 6H");
        // Order follows the ids, here 0, 30, 31 and 51, and not the order in the text.
        Assert.Equal("AC 5H 6H KS", Text(m.ToArray()));
        Assert.Equal(4, m.Count);
        Assert.Equal(1 + 5 + 6 + 10, m.Points);
        Assert.True(m.Contains(C("5H")));
        Assert.False(m.Contains(default));
        Assert.Equal(M("AC 6H KS"), m.Without(C("5H")));
        Assert.Equal(52, CardMask.Full.Count);
        // One suit is worth 1 + 2 + ... + 10 = 55 plus three court cards at 10, so 85, and four
        // suits make 340.
        Assert.Equal(340, CardMask.Full.Points);
        Assert.ThrowsAny<ArgumentException>(() => CardMask.Of(C("5H"), C("5H")));
        Assert.ThrowsAny<ArgumentException>(() => CardMask.Of(C("5H"), default));
        // Cards use bits 0 to 51, so bit 52 is the first that stands for no card.
        Assert.ThrowsAny<ArgumentException>(() => new CardMask(1UL << 52));
    }

    [Fact]
    public void Seeded_deck_repeats_and_every_deck_is_a_permutation()
    {
        var a = Deck.Shuffled(7);
        // An integer seed must give the same deck as a Random created with that seed.
        Assert.Equal(a, Deck.Shuffled(new Random(7)));
        Assert.NotEqual(a, Deck.Shuffled(8));
        // CardMask.Of rejects duplicates, so equality with the full mask proves that each of the
        // 52 cards occurs exactly once.
        foreach (var deck in new[] { a, Deck.Shuffled() })
            Assert.Equal(CardMask.Full, CardMask.Of(deck));
    }
}
