namespace CardTable.Wire;

/// <summary>A card as the backend sends it. All -1 when new; <c>suit</c> -1 means no card.</summary>
public class CardInfo
{
    public int cardId = -1;
    public int rank = -1;
    public int suit = -1;

    public CardInfo() { }
    public CardInfo(int cardId, int rank, int suit) { this.cardId = cardId; this.rank = rank; this.suit = suit; }

    public override string ToString() => "{cardId " + cardId + ", rank " + rank + ", suit " + suit + "}";
}

/// <summary>A card as the client writes it into packets and offline requests. All 0 when new.</summary>
public class CardInfoNoServer
{
    public int cardId;
    public int rank;
    public int suit;

    public CardInfoNoServer() { }
    public CardInfoNoServer(int cardId, int rank, int suit) { this.cardId = cardId; this.rank = rank; this.suit = suit; }

    public override string ToString() => "{cardId " + cardId + ", rank " + rank + ", suit " + suit + "}";
}

public enum suitType { empty = 0, Clubs = 1, Diamonds = 2, Hearts = 3, Spades = 4 }

/// <summary>Where a card was taken from.</summary>
public enum cardPlace { None = 0, Deck = 1, Discard = 2, Hand = 3 }

/// <summary>How a hand ended.</summary>
public enum gameEnds { None = 0, Knock = 1, Gin = 2, Undercut = 3, Tie = 4 }

/// <summary>The rule sets a room offers.</summary>
public enum gameType { GinRummy = 0, StraightGin = 1, OklahomaGin = 2 }
