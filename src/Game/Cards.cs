using CardTable.Engine;

namespace CardTable.Game;

/// <summary>
/// The card component every card object on the table carries. Identity only here; layout, motion and input
/// live in other parts of this class. It sits in the game's root namespace, which every part of the game sees
/// before the card library's <c>CardTable.Cards</c> namespace.
/// </summary>
public partial class Cards : MonoBehaviour
{
    /// <summary>Deadwood points: the rank, picture cards 10.</summary>
    public int value;
    /// <summary>The card's number; a card made from a backend record takes the record's id.</summary>
    public int cardId;
    /// <summary>Sort key of the hand sorting, ascending: by rank, all cards of a rank together.</summary>
    public int sortValue;
    /// <summary>Rank, 1 (ace) to 13 (king).</summary>
    public int value2;
    /// <summary>Suit word: "sinek", "karo", "kupa" or "maça".</summary>
    public string suit = "";
}
