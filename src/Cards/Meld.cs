namespace CardTable.Cards;

/// <summary>What kind of meld.</summary>
public enum MeldKind
{
    /// <summary>Three or more consecutive ranks of one suit, ace low (no K-A-2).</summary>
    Run = 1,
    /// <summary>Three or four cards of one rank.</summary>
    Set = 2,
}

/// <summary>One meld of an arrangement.</summary>
public readonly struct Meld : IEquatable<Meld>
{
    internal Meld(ulong bits, MeldKind kind)
    {
        Cards = CardMask.Raw(bits);
        Kind = kind;
    }

    /// <summary>The meld's cards.</summary>
    public CardMask Cards { get; }

    /// <summary>Run or set.</summary>
    public MeldKind Kind { get; }

    /// <summary>Number of cards.</summary>
    public int Count => Cards.Count;

    /// <summary>Writes the cards in order (a run in ascending rank, a set by suit code); returns the count.</summary>
    public int CopyTo(Span<Card> destination) => Cards.CopyTo(destination);

    /// <summary>
    /// Writes the meld as it stands after lay-off of <paramref name="laidOff"/> onto it: a run in ascending rank
    /// (lay-offs land at the front or the end), a set with its own cards first and the laid-off card appended.
    /// </summary>
    public int CopyTo(Span<Card> destination, CardMask laidOff)
    {
        if (Kind == MeldKind.Run) return (Cards | laidOff).CopyTo(destination);
        int n = Cards.CopyTo(destination);
        return n + laidOff.Except(Cards).CopyTo(destination[n..]);
    }

    /// <summary>The cards in order, optionally after lay-off (see <see cref="CopyTo(Span{Card}, CardMask)"/>).</summary>
    public Card[] ToArray(CardMask laidOff = default)
    {
        var a = new Card[(Cards | laidOff).Count];
        CopyTo(a, laidOff);
        return a;
    }

    /// <inheritdoc/>
    public bool Equals(Meld other) => Cards == other.Cards && Kind == other.Kind;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Meld m && Equals(m);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Cards, Kind);

    /// <summary>E.g. "run [5H 6H 7H]".</summary>
    public override string ToString() => (Kind == MeldKind.Run ? "run " : "set ") + Cards;
}

/// <summary>A hand split into melds and deadwood.</summary>
public readonly struct Arrangement
{
    /// <summary>Most melds an arrangement holds (a hand has at most 11 cards).</summary>
    public const int MaxMelds = 3;

    private readonly Meld _m0, _m1, _m2;

    internal Arrangement(CardMask hand, int meldCount, Meld m0, Meld m1, Meld m2)
    {
        Hand = hand;
        MeldCount = meldCount;
        _m0 = m0;
        _m1 = m1;
        _m2 = m2;
        ulong melded = m0.Cards.Bits | m1.Cards.Bits | m2.Cards.Bits;
        Deadwood = CardMask.Raw(hand.Bits & ~melded);
        DeadwoodPoints = Deadwood.Points;
    }

    /// <summary>All cards of the hand.</summary>
    public CardMask Hand { get; }

    /// <summary>The cards outside every meld.</summary>
    public CardMask Deadwood { get; }

    /// <summary>Sum of min(rank, 10) over <see cref="Deadwood"/>.</summary>
    public int DeadwoodPoints { get; }

    /// <summary>Number of melds (0..3).</summary>
    public int MeldCount { get; }

    /// <summary>The cards in melds.</summary>
    public CardMask Melded => Hand.Except(Deadwood);

    /// <summary>Meld <paramref name="index"/> (0 ≤ index &lt; <see cref="MeldCount"/>).</summary>
    public Meld this[int index] =>
        (uint)index < (uint)MeldCount
            ? index switch { 0 => _m0, 1 => _m1, _ => _m2 }
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"Arrangement has {MeldCount} melds.");

    /// <summary>E.g. "run [5H 6H 7H] | set [7C 7D 7S] | deadwood [KS] = 10".</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        for (int i = 0; i < MeldCount; i++) parts.Add(this[i].ToString());
        parts.Add("deadwood " + Deadwood + " = " + DeadwoodPoints);
        return string.Join(" | ", parts);
    }
}

/// <summary>The discard that leaves the least deadwood, and the arrangement of the cards kept.</summary>
public readonly struct DiscardChoice
{
    internal DiscardChoice(Card discard, Arrangement rest)
    {
        Discard = discard;
        Rest = rest;
    }

    /// <summary>The card to discard.</summary>
    public Card Discard { get; }

    /// <summary>The minimum-deadwood arrangement of the hand without <see cref="Discard"/>.</summary>
    public Arrangement Rest { get; }

    /// <summary>Deadwood points left after the discard.</summary>
    public int Deadwood => Rest.DeadwoodPoints;
}
