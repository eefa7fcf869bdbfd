using System.Diagnostics.CodeAnalysis;

namespace CardTable.Cards;

/// <summary>Suit and rank words, and checked parsing of suits and ranks from outside input.</summary>
public static class CardNames
{
    private static readonly string[] SuitWords = ["sinek", "karo", "kupa", "ma\u00e7a"];
    private static readonly string[] ResourceSuitWords = ["sinek", "karo", "kupa", "maca"];
    private static readonly string[] RankWords =
        ["Ace", "2", "3", "4", "5", "6", "7", "8", "9", "10", "Joker", "Queen", "King"];

    /// <summary>The suit word of card objects and the save file: "sinek", "karo", "kupa", "maça".</summary>
    public static string SuitWord(Suit suit) => SuitWords[SuitIndex(suit)];

    /// <summary>The suit word of resource paths: as <see cref="SuitWord"/> but spades is "maca".</summary>
    public static string ResourceSuitWord(Suit suit) => ResourceSuitWords[SuitIndex(suit)];

    /// <summary>The rank word of resource paths: "Ace", "2".."10", "Joker" (jack), "Queen", "King".</summary>
    public static string RankWord(int rank) =>
        IsRank(rank) ? RankWords[rank - 1] : throw new ArgumentOutOfRangeException(nameof(rank), rank, $"Rank {rank} is outside 1..13.");

    /// <summary>True for ranks 1..13.</summary>
    public static bool IsRank(int rank) => (uint)(rank - 1) < 13;

    /// <summary>Parses a suit word, compared exactly and case-sensitively ("maca" is not a suit word).</summary>
    public static bool TryParseSuitWord([NotNullWhen(true)] string? word, out Suit suit)
    {
        for (int i = 0; i < 4; i++)
        {
            if (string.Equals(word, SuitWords[i], StringComparison.Ordinal))
            {
                suit = (Suit)(i + 1);
                return true;
            }
        }
        suit = 0;
        return false;
    }

    /// <summary>Parses a suit word; throws <see cref="ArgumentException"/> for any other text.</summary>
    public static Suit ParseSuitWord(string? word) =>
        TryParseSuitWord(word, out var s) ? s
            : throw new ArgumentException(word is null ? "Missing suit word." : $"Unknown suit word \"{word}\" (expected sinek, karo, kupa or ma\u00e7a).", nameof(word));

    /// <summary>Parses a wire suit code 1..4.</summary>
    public static bool TryParseSuitCode(int code, out Suit suit)
    {
        bool ok = (uint)(code - 1) < 4;
        suit = ok ? (Suit)code : 0;
        return ok;
    }

    /// <summary>Parses a wire suit code; throws <see cref="ArgumentOutOfRangeException"/> outside 1..4.</summary>
    public static Suit ParseSuitCode(int code) =>
        TryParseSuitCode(code, out var s) ? s : throw new ArgumentOutOfRangeException(nameof(code), code, $"Suit code {code} is outside 1..4.");

    private static int SuitIndex(Suit suit) =>
        (uint)(suit - 1) < 4 ? (int)suit - 1 : throw new ArgumentOutOfRangeException(nameof(suit), suit, $"Suit {(int)suit} is outside 1..4.");
}
