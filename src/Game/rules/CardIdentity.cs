using CardTable.Cards;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Rules;

/// <summary>
/// Suit words and codes, ranks, deck indexes and resource names of the 52 cards as the table uses them.
/// Deck index = (suit code - 1) * 13 + (rank - 1): clubs 0-12, diamonds 13-25, hearts 26-38, spades 39-51.
/// Checked conversions throw <see cref="ArgumentException"/> for an unknown suit or a rank outside 1 to 13.
/// </summary>
public static class CardIdentity
{
    public const string Clubs = "sinek";
    public const string Diamonds = "karo";
    public const string Hearts = "kupa";
    public const string Spades = "ma\u00e7a";

    static readonly string[] ShortRanks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    /// <summary>Suit code 1-4 of a suit word (exact, case-sensitive); 0 for any other word.</summary>
    public static int SuitCodeOrZero(string? word) => CardNames.TryParseSuitWord(word, out var s) ? (int)s : 0;

    /// <summary>Suit code of a suit word; throws for any other word.</summary>
    public static int SuitCode(string? word) => (int)CardNames.ParseSuitWord(word);

    /// <summary>Suit word of a code 1-4, or null for any other code.</summary>
    public static string? SuitWordOrNull(int code) =>
        CardNames.TryParseSuitCode(code, out var s) ? CardNames.SuitWord(s) : null;

    /// <summary>Suit word of a code 1-4; throws for any other code.</summary>
    public static string SuitWord(int code) => CardNames.SuitWord(CardNames.ParseSuitCode(code));

    /// <summary>Deck index of a suit code and rank; throws outside codes 1-4 and ranks 1-13.</summary>
    public static int DeckIndex(int suitCode, int rank) => Card.FromWire(suitCode, rank).Id;

    /// <summary>Deck index of a suit word and rank; throws for an unknown word or a rank outside 1-13.</summary>
    public static int DeckIndex(string? suitWord, int rank) => Card.FromWord(suitWord, rank).Id;

    /// <summary>Sort key: ascending rank, the four cards of one rank next to each other
    /// (hearts, spades, diamonds, clubs, the order in which the sort scans the suits).</summary>
    public static int SortKey(Card card) => (card.Rank - 1) * 4 + SuitOrder[card.SuitCode - 1];

    // Position within a rank by suit code (clubs, diamonds, hearts, spades).
    static readonly int[] SuitOrder = { 3, 2, 0, 1 };

    /// <summary>Resource path of a card template in a front design, e.g. "cards_v3/kupaJoker_v3".</summary>
    public static string TemplatePath(string design, int index) =>
        "cards_" + design + "/" + Card.FromId(index).ResourceStem + "_" + design;

    /// <summary>Short rank label: "A", "2".."10", "J", "Q", "K".</summary>
    public static string ShortRank(int rank) =>
        CardNames.IsRank(rank) ? ShortRanks[rank - 1] : throw new ArgumentOutOfRangeException(nameof(rank), rank, "Rank is outside 1..13.");
}
