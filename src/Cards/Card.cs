using System.Diagnostics.CodeAnalysis;

namespace CardTable.Cards;

/// <summary>Suit codes as they travel on the wire.</summary>
public enum Suit
{
    /// <summary>"sinek", code 1.</summary>
    Clubs = 1,
    /// <summary>"karo", code 2.</summary>
    Diamonds = 2,
    /// <summary>"kupa", code 3.</summary>
    Hearts = 3,
    /// <summary>"maça", code 4 (resource paths spell it "maca").</summary>
    Spades = 4,
}

/// <summary>
/// One of the 52 cards, identified by its deck index (suit − 1) × 13 + (rank − 1).
/// The default value is no card (<see cref="IsValid"/> false, <see cref="Id"/> −1); it is never the ace of clubs.
/// </summary>
public readonly struct Card : IEquatable<Card>
{
    /// <summary>Number of cards in the deck.</summary>
    public const int DeckSize = 52;

    private readonly byte _code; // deck index + 1; 0 = no card

    private Card(int id) => _code = (byte)(id + 1);

    /// <summary>False for the default value, which stands for no card.</summary>
    public bool IsValid => _code != 0;

    /// <summary>Deck index 0..51 (−1 for no card); also the card id on the wire.</summary>
    public int Id => _code - 1;

    /// <summary>The suit (0 for no card).</summary>
    public Suit Suit => _code == 0 ? 0 : (Suit)((_code - 1) / 13 + 1);

    /// <summary>The suit code 1..4 (0 for no card).</summary>
    public int SuitCode => (int)Suit;

    /// <summary>Rank 1 (ace) .. 13 (king); 0 for no card.</summary>
    public int Rank => _code == 0 ? 0 : (_code - 1) % 13 + 1;

    /// <summary>Deadwood points: min(rank, 10).</summary>
    public int Points => Math.Min(Rank, 10);

    /// <summary>The suit word of card objects and the save file ("sinek", "karo", "kupa", "maça").</summary>
    public string SuitWord => CardNames.SuitWord(ValidSuit);

    /// <summary>The rank word of resource names ("Ace", "2".."10", "Joker", "Queen", "King").</summary>
    public string RankWord => CardNames.RankWord(IsValid ? Rank : throw NoCard());

    /// <summary>Resource suit word plus rank word, e.g. "kupaJoker", "macaKing".</summary>
    public string ResourceStem => CardNames.ResourceSuitWord(ValidSuit) + RankWord;

    internal ulong Bit => 1UL << Id;

    private Suit ValidSuit => IsValid ? Suit : throw NoCard();

    private static InvalidOperationException NoCard() => new("The default Card value stands for no card.");

    /// <summary>The card with deck index <paramref name="id"/>; throws for an id outside 0..51.</summary>
    public static Card FromId(int id) =>
        TryFromId(id, out var c) ? c : throw new ArgumentOutOfRangeException(nameof(id), id, $"Card id {id} is outside 0..51.");

    /// <summary>The card with deck index <paramref name="id"/>, or false for an id outside 0..51.</summary>
    public static bool TryFromId(int id, out Card card)
    {
        card = (uint)id < DeckSize ? new Card(id) : default;
        return card.IsValid;
    }

    /// <summary>The card of a suit and rank; throws for an unknown suit or a rank outside 1..13.</summary>
    public static Card Of(Suit suit, int rank) => FromWire((int)suit, rank);

    /// <summary>The card of a wire suit code 1..4 and rank 1..13; throws <see cref="ArgumentOutOfRangeException"/> otherwise.</summary>
    public static Card FromWire(int suitCode, int rank)
    {
        if (!CardNames.TryParseSuitCode(suitCode, out _))
            throw new ArgumentOutOfRangeException(nameof(suitCode), suitCode, $"Suit code {suitCode} is outside 1..4.");
        if (!CardNames.IsRank(rank))
            throw new ArgumentOutOfRangeException(nameof(rank), rank, $"Rank {rank} is outside 1..13.");
        return new Card((suitCode - 1) * 13 + rank - 1);
    }

    /// <summary>The card of a wire suit code and rank, or false when either is out of range.</summary>
    public static bool TryFromWire(int suitCode, int rank, out Card card)
    {
        card = CardNames.TryParseSuitCode(suitCode, out _) && CardNames.IsRank(rank) ? new Card((suitCode - 1) * 13 + rank - 1) : default;
        return card.IsValid;
    }

    /// <summary>The card of a suit word ("sinek", "karo", "kupa", "maça", exact) and rank; throws <see cref="ArgumentException"/> otherwise.</summary>
    public static Card FromWord(string? suitWord, int rank)
    {
        var suit = CardNames.ParseSuitWord(suitWord);
        if (!CardNames.IsRank(rank))
            throw new ArgumentOutOfRangeException(nameof(rank), rank, $"Rank {rank} is outside 1..13.");
        return new Card(((int)suit - 1) * 13 + rank - 1);
    }

    /// <summary>The card of a suit word and rank, or false for an unknown word or a rank outside 1..13.</summary>
    public static bool TryFromWord(string? suitWord, int rank, out Card card)
    {
        card = CardNames.TryParseSuitWord(suitWord, out var suit) && CardNames.IsRank(rank) ? new Card(((int)suit - 1) * 13 + rank - 1) : default;
        return card.IsValid;
    }

    /// <summary>
    /// The card of a wire record {cardId, rank, suit}; throws <see cref="ArgumentException"/> when a field is out of range
    /// or the id is not the deck index of the suit and rank.
    /// </summary>
    public static Card FromRecord(int cardId, int rank, int suitCode)
    {
        var card = FromWire(suitCode, rank);
        if (card.Id != cardId)
            throw new ArgumentException($"Card id {cardId} does not match suit {suitCode} rank {rank} (id {card.Id}).", nameof(cardId));
        return card;
    }

    /// <summary>The card of a wire record, or false when a field is out of range or the three disagree.</summary>
    public static bool TryFromRecord(int cardId, int rank, int suitCode, out Card card)
    {
        if (TryFromWire(suitCode, rank, out card) && card.Id == cardId) return true;
        card = default;
        return false;
    }

    /// <inheritdoc/>
    public bool Equals(Card other) => _code == other._code;

    /// <inheritdoc/>
    public override bool Equals([NotNullWhen(true)] object? obj) => obj is Card c && Equals(c);

    /// <inheritdoc/>
    public override int GetHashCode() => _code;

    /// <summary>Equality by identity.</summary>
    public static bool operator ==(Card a, Card b) => a._code == b._code;

    /// <summary>Inequality by identity.</summary>
    public static bool operator !=(Card a, Card b) => a._code != b._code;

    /// <summary>Short form for logs: rank letter or number and suit letter, e.g. "AC", "10H", "JD", "KS"; "none" for no card.</summary>
    public override string ToString()
    {
        if (!IsValid) return "none";
        string r = Rank switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", var n => n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        return r + "CDHS"[SuitCode - 1];
    }
}
