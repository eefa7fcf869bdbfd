using System.Security.Cryptography;

namespace CardTable.Cards;

/// <summary>Shuffled 52-card decks for dealing.</summary>
public static class Deck
{
    /// <summary>A deck shuffled with cryptographic randomness: the form for live deals, whose order nobody can predict.</summary>
    public static Card[] Shuffled()
    {
        var deck = Ordered();
        for (int i = deck.Length - 1; i > 0; i--)
        {
            int j = RandomNumberGenerator.GetInt32(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    /// <summary>A deck shuffled (Fisher–Yates) with the given generator; the same seeded generator gives the same deck.</summary>
    public static Card[] Shuffled(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var deck = Ordered();
        for (int i = deck.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    /// <summary>A deck shuffled with <c>new Random(seed)</c>: repeatable, for tests and replays.</summary>
    public static Card[] Shuffled(int seed) => Shuffled(new Random(seed));

    private static Card[] Ordered()
    {
        var deck = new Card[Card.DeckSize];
        for (int i = 0; i < deck.Length; i++) Card.TryFromId(i, out deck[i]);
        return deck;
    }
}
