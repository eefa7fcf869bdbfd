using System.Numerics;
using System.Text;

namespace CardTable.Cards;

/// <summary>A set of cards as a 52-bit mask: bit i is the card with deck index i.</summary>
public readonly struct CardMask : IEquatable<CardMask>
{
    /// <summary>The bits of all 52 cards.</summary>
    public const ulong AllBits = (1UL << Card.DeckSize) - 1;

    /// <summary>Creates a mask from raw bits; throws when a bit above 51 is set.</summary>
    public CardMask(ulong bits)
    {
        if ((bits & ~AllBits) != 0)
            throw new ArgumentOutOfRangeException(nameof(bits), bits, "Card mask has bits above 51.");
        Bits = bits;
    }

    private CardMask(ulong bits, bool _) => Bits = bits;

    internal static CardMask Raw(ulong bits) => new(bits, false);

    /// <summary>The raw bits.</summary>
    public ulong Bits { get; }

    /// <summary>No cards.</summary>
    public static CardMask Empty => default;

    /// <summary>All 52 cards.</summary>
    public static CardMask Full => Raw(AllBits);

    /// <summary>
    /// The mask of the given cards; throws <see cref="ArgumentException"/> for no card (default) or a card given twice.
    /// </summary>
    public static CardMask Of(params ReadOnlySpan<Card> cards) =>
        TryOf(cards, out var m) ? m : throw new ArgumentException("Cards contain no card or a card twice.", nameof(cards));

    /// <summary>The mask of the given cards, or false when one is no card or a card comes twice.</summary>
    public static bool TryOf(ReadOnlySpan<Card> cards, out CardMask mask)
    {
        ulong bits = 0;
        foreach (var c in cards)
        {
            if (!c.IsValid || (bits & c.Bit) != 0)
            {
                mask = default;
                return false;
            }
            bits |= c.Bit;
        }
        mask = Raw(bits);
        return true;
    }

    /// <summary>Number of cards.</summary>
    public int Count => BitOperations.PopCount(Bits);

    /// <summary>True when the mask holds no card.</summary>
    public bool IsEmpty => Bits == 0;

    /// <summary>Sum of the cards' deadwood points, min(rank, 10) each.</summary>
    public int Points => PointTable.Of(Bits);

    /// <summary>True when the card is in the mask (false for no card).</summary>
    public bool Contains(Card card) => card.IsValid && (Bits & card.Bit) != 0;

    /// <summary>The mask with the card added; throws for no card.</summary>
    public CardMask With(Card card) => Raw(Bits | ValidBit(card));

    /// <summary>The mask with the card removed; throws for no card.</summary>
    public CardMask Without(Card card) => Raw(Bits & ~ValidBit(card));

    /// <summary>The cards of this mask that are not in <paramref name="other"/>.</summary>
    public CardMask Except(CardMask other) => Raw(Bits & ~other.Bits);

    /// <summary>True when the two masks share a card.</summary>
    public bool Overlaps(CardMask other) => (Bits & other.Bits) != 0;

    /// <summary>True when every card of this mask is in <paramref name="other"/>.</summary>
    public bool IsSubsetOf(CardMask other) => (Bits & ~other.Bits) == 0;

    /// <summary>Union.</summary>
    public static CardMask operator |(CardMask a, CardMask b) => Raw(a.Bits | b.Bits);

    /// <summary>Intersection.</summary>
    public static CardMask operator &(CardMask a, CardMask b) => Raw(a.Bits & b.Bits);

    /// <summary>Symmetric difference.</summary>
    public static CardMask operator ^(CardMask a, CardMask b) => Raw(a.Bits ^ b.Bits);

    /// <summary>Equality of the card sets.</summary>
    public static bool operator ==(CardMask a, CardMask b) => a.Bits == b.Bits;

    /// <summary>Inequality of the card sets.</summary>
    public static bool operator !=(CardMask a, CardMask b) => a.Bits != b.Bits;

    /// <summary>Writes the cards in ascending deck index (so a suit's cards in ascending rank); returns the count.</summary>
    public int CopyTo(Span<Card> destination)
    {
        int n = 0;
        foreach (var c in this) destination[n++] = c;
        return n;
    }

    /// <summary>The cards in ascending deck index.</summary>
    public Card[] ToArray()
    {
        var a = new Card[Count];
        CopyTo(a);
        return a;
    }

    /// <summary>Enumerates the cards in ascending deck index without allocating.</summary>
    public Enumerator GetEnumerator() => new(Bits);

    /// <inheritdoc/>
    public bool Equals(CardMask other) => Bits == other.Bits;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is CardMask m && Equals(m);

    /// <inheritdoc/>
    public override int GetHashCode() => Bits.GetHashCode();

    /// <summary>The cards in short form, e.g. "[5H 6H 7H]".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("[");
        foreach (var c in this)
        {
            if (sb.Length > 1) sb.Append(' ');
            sb.Append(c.ToString());
        }
        return sb.Append(']').ToString();
    }

    private static ulong ValidBit(Card card) =>
        card.IsValid ? card.Bit : throw new ArgumentException("No card (default Card value).", nameof(card));

    /// <summary>Allocation-free enumerator over a mask, lowest deck index first.</summary>
    public struct Enumerator
    {
        private ulong _rest;
        private Card _current;

        internal Enumerator(ulong bits)
        {
            _rest = bits;
            _current = default;
        }

        /// <summary>The current card.</summary>
        public readonly Card Current => _current;

        /// <summary>Moves to the next card.</summary>
        public bool MoveNext()
        {
            if (_rest == 0) return false;
            int i = BitOperations.TrailingZeroCount(_rest);
            _rest &= _rest - 1;
            Card.TryFromId(i, out _current);
            return true;
        }
    }
}

/// <summary>Deadwood points of a mask by four lookups, one per 13-bit suit block.</summary>
internal static class PointTable
{
    private static readonly byte[] Block = Build();

    private static byte[] Build()
    {
        var t = new byte[1 << 13];
        for (int m = 1; m < t.Length; m++)
        {
            int low = BitOperations.TrailingZeroCount(m);
            t[m] = (byte)(t[m & (m - 1)] + Math.Min(low + 1, 10));
        }
        return t;
    }

    public static int Of(ulong bits) =>
        Block[(int)(bits & 0x1FFF)] + Block[(int)((bits >> 13) & 0x1FFF)]
        + Block[(int)((bits >> 26) & 0x1FFF)] + Block[(int)((bits >> 39) & 0x1FFF)];

    public static int OfCard(int id) => Math.Min(id % 13 + 1, 10);
}
