using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Backend;

/// <summary>
/// Gin calculators over backend card records: an opponent's melds and deadwood points, the player's last deadwood
/// points, and the lay-off of deadwood onto the other hand's melds in the end-of-hand record.
/// Points: the rank, jack, queen and king 10.
/// </summary>
public partial class Listener : MonoSingleton<Listener>
{
    /// <summary>Melds of the last opponent pass, each stored last card first.</summary>
    public List<List<CardInfo>> oppoSets = new();
    /// <summary>Cards of the last opponent pass outside every meld, in hand order.</summary>
    public List<CardInfo> oppoDeadwoods = new();

    static readonly Func<CardInfo, int> RecordRank = c => c.rank;
    static readonly Func<CardInfo, CardInfo, bool> RecordSameSuit = (a, b) => a.suit == b.suit;

    /// <summary>The smaller deadwood total of the two passes; that pass's melds and deadwood stay
    /// (a tie keeps the runs-first pass). Throws for a record that names no card.</summary>
    public int CalculateOpponentScore(List<CardInfo> hand)
    {
        int a = CalculateScoreRep(hand);
        int b = CalculateScoreSeq(hand);
        if (b <= a) return b;
        CalculateScoreRep(hand);
        return a;
    }

    /// <summary>Sets-first pass over the hand in its order; returns the deadwood points.</summary>
    public int CalculateScoreRep(List<CardInfo> hand) => OpponentPass(hand, MeldPasses.Order.SetsFirst);

    /// <summary>Runs-first pass over the hand in its order; returns the deadwood points.</summary>
    public int CalculateScoreSeq(List<CardInfo> hand) => OpponentPass(hand, MeldPasses.Order.RunsFirst);

    int OpponentPass(List<CardInfo> hand, MeldPasses.Order order)
    {
        foreach (var c in hand) Card.FromWire(c.suit, c.rank);
        oppoSets = new List<List<CardInfo>>();
        oppoDeadwoods = new List<CardInfo>();
        MeldPasses.Run(new List<CardInfo>(hand), order, RecordRank, RecordSameSuit, oppoSets, oppoDeadwoods);
        int points = 0;
        foreach (var c in oppoDeadwoods) points += Math.Min(c.rank, 10);
        return points;
    }

    /// <summary>The deadwood points of the player's last scoring, no card subtracted.</summary>
    public int CalculateMyScore()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return 0;
        int sum = 0;
        foreach (var c in uc.deadwoods) if (c != null) sum += c.value;
        return sum;
    }

    /// <summary>Lays the other player's deadwood off onto the knocker's melds, then the knocker's onto the other's,
    /// in the end-of-hand record. Fits are tested against the melds before the lay-off.</summary>
    public void ArrangeAfterLayouts()
    {
        var p = UltimateController.Instance?.packet103;
        if (p?.knocker is null || p.other is null) return;
        LayOff(p.other.handBeforeLayoff?.deadwoods, p.knocker.handBeforeLayoff?.sets, p.knocker.handAfterLayoff?.sets);
        LayOff(p.knocker.handBeforeLayoff?.deadwoods, p.other.handBeforeLayoff?.sets, p.other.handAfterLayoff?.sets);
    }

    /// <summary>Each deadwood record in turn, once, goes to the first meld it fits; a record that fits leaves
    /// <paramref name="deadwoods"/> and is added to the meld at the same position of <paramref name="after"/>.</summary>
    internal static void LayOff(List<CardInfo>? deadwoods, List<List<CardInfo>>? before, List<List<CardInfo>>? after)
    {
        if (deadwoods is null || before is null || after is null) return;
        foreach (var d in deadwoods.ToArray())
        {
            for (int m = 0; m < before.Count; m++)
            {
                var meld = before[m];
                if (meld is null || meld.Count < 2 || m >= after.Count || after[m] is null) continue;
                CardInfo first = meld[0], last = meld[^1];
                bool isSet = meld[0].rank == meld[1].rank;
                if (isSet)
                {
                    if (d.rank != first.rank || d.suit == first.suit) continue;
                    after[m].Add(d);
                }
                else if (d.suit == last.suit && d.rank == last.rank + 1) after[m].Add(d);
                else if (d.suit == first.suit && d.rank == first.rank - 1) after[m].Insert(0, d);
                else continue;
                deadwoods.Remove(d);
                break;
            }
        }
    }
}
