using System.Globalization;
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>A headless table for the rules: the state object, a table controller and card objects.</summary>
internal sealed class RulesTable : IDisposable
{
    public readonly Host Host;
    public readonly UltimateController State;
    public readonly InGameController Table;

    public RulesTable()
    {
        Host = new Host(dataPath: Path.Combine(Path.GetTempPath(), "cardtable-rules-tests"));
        State = new GameObject("UltimateController").AddComponent<UltimateController>();
        Table = new GameObject("Controller").AddComponent<InGameController>();
    }

    /// <summary>Puts the cards into the hand in the order given ("5H 6H 7H 7S 7D").</summary>
    public List<Cards> Hand(string cards)
    {
        State.myCards = Parse(cards);
        return State.myCards;
    }

    public void Dispose() => Host.Dispose();

    public static List<Cards> Parse(string cards) =>
        cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(MakeCard).ToList();

    /// <summary>A card object with the identity of its template ("10S", "KD", "AC").</summary>
    public static Cards MakeCard(string name)
    {
        var card = CardOf(name);
        var go = new GameObject(name);
        var c = go.AddComponent<Cards>();
        CardTemplates.SetIdentity(c, card);
        return c;
    }

    public static Card CardOf(string name) => TableFixture.CardOf(name);

    public static string Name(Cards c) => Card.FromWire(CardIdentity.SuitCode(c.suit), c.value2).ToString();

    public static string Names(IEnumerable<Cards> cards) => string.Join(" ", cards.Select(Name));

    public static string Melds(IEnumerable<List<Cards>>? melds) =>
        melds is null ? "" : string.Join(" | ", melds.Select(Names));
}
