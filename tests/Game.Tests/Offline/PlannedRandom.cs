using CardTable.Cards;
using CardTable.Engine;

namespace CardTable.Game.Tests;

/// <summary>
/// The offline table's random source for tests: a planned deck makes the next shuffle produce that deck order,
/// the computer's chance draws (0 to 99) give <see cref="Chance"/>, its delays <see cref="Delay"/> when set, and
/// every other draw comes from a seeded source.
/// </summary>
public sealed class PlannedRandom(int seed = 1) : IRandomSource
{
    readonly Queue<int> _swaps = new();
    readonly SeededRandom _rest = new(seed);

    /// <summary>What every draw from 0 to 99 gives: the stock-search roll and the knock chance (99: never either).</summary>
    public int Chance = 99;
    /// <summary>The computer's draw delay, when fixed.</summary>
    public float? Delay;
    public int DecksPlanned => _swaps.Count / 104;

    /// <summary>Plans the next hand's deck from card names: the up-card, the player's ten, the computer's ten, then
    /// the stock in draw order; the cards not named follow in deck order.</summary>
    public void PlanDeck(string upCard, string player, string computer, string stock = "")
    {
        var named = new List<int> { CardOf(upCard) };
        named.AddRange(Names(player));
        named.AddRange(Names(computer));
        named.AddRange(Names(stock));
        if (named.Count != named.Distinct().Count()) throw new ArgumentException("a card is planned twice");
        var order = named.Concat(Enumerable.Range(0, 52).Except(named)).ToList();
        PlanOrder(order);
    }

    /// <summary>The two shuffle passes that turn the deck in deck order into <paramref name="order"/>: the first moves
    /// the planned card to each position in turn, the second swaps every position with itself.</summary>
    public void PlanOrder(IReadOnlyList<int> order)
    {
        var current = Enumerable.Range(0, 52).ToList();
        for (int i = 0; i < 52; i++)
        {
            int j = current.IndexOf(order[i]);
            _swaps.Enqueue(j);
            (current[i], current[j]) = (current[j], current[i]);
        }
        for (int i = 0; i < 52; i++) _swaps.Enqueue(i);
    }

    static IEnumerable<int> Names(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(CardOf);

    static int CardOf(string name) => RulesTable.CardOf(name).Id;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == 0 && maxExclusive == 52 && _swaps.Count > 0) return _swaps.Dequeue();
        if (minInclusive == 0 && maxExclusive == 100) return Chance;
        return _rest.Range(minInclusive, maxExclusive);
    }

    public float Range(float min, float max) => Delay ?? _rest.Range(min, max);
}
