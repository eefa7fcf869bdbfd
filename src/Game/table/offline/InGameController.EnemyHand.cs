using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The computer opponent's hand evaluation: runs first or sets first, whichever leaves fewer deadwood cards
// (sets first on a tie), and its score over ranks (jack 11, queen 12, king 13) less the highest deadwood rank.
public partial class InGameController
{
    /// <summary>Arranges the computer opponent's hand and keeps the arrangement with fewer deadwood cards:
    /// <c>enemyCard</c> becomes it, <c>enemyDeadwoods</c> and <see cref="enemySets"/> hold its deadwood and melds.</summary>
    public void SortEnemyHand()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        int seq = SortSeqEnemy();
        int rep = SortRepEnemy();
        if (seq < rep)
        {
            SortSeqEnemy();
            uc.enemyCard = seqEnemyCards;
        }
        else uc.enemyCard = repMEnemyCards;
    }

    /// <summary>Runs first: runs by suit (hearts, spades, diamonds, clubs), then sets, a pair taking the end card of
    /// a run of four or more. Returns the number of deadwood cards.</summary>
    public int SortSeqEnemy()
    {
        seqEnemyCards = new List<Cards>();
        return ArrangeEnemy(runsFirst: true, seqEnemyCards);
    }

    /// <summary>Sets first: sets of three or four, then runs. Returns the number of deadwood cards.</summary>
    public int SortRepEnemy()
    {
        repMEnemyCards = new List<Cards>();
        return ArrangeEnemy(runsFirst: false, repMEnemyCards);
    }

    int ArrangeEnemy(bool runsFirst, List<Cards> arranged)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return 0;
        var hand = LiveCards(uc.enemyCard);
        var melds = new List<List<Cards>>();
        if (runsFirst) HandSorter.Sequential(hand, Keys, arranged, melds);
        else HandSorter.Repetitive(hand, Keys, arranged, melds);
        int melded = 0;
        foreach (var m in melds) melded += m.Count;
        // The arranged hand is the melds, meld by meld, then the deadwood in ascending sort order.
        var dead = new List<Cards>(arranged.Count - melded);
        for (int i = melded; i < arranged.Count; i++) dead.Add(arranged[i]);
        enemySets = melds;
        uc.enemyDeadwoods = dead;
        return dead.Count;
    }

    /// <summary><see cref="enemyScore"/> = the ranks of <c>enemyDeadwoods</c> less the highest of them; 0 when empty.</summary>
    public void CalculateEnemyScore()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        int sum = 0, max = 0;
        foreach (var c in uc.enemyDeadwoods)
        {
            if (c == null) continue;
            sum += c.value2;
            if (c.value2 > max) max = c.value2;
        }
        enemyScore = sum - max;
    }

    /// <summary>Removes every later entry of a card id already in <c>enemyCard</c> (the card objects stay).</summary>
    public void CheckEnemyDuplicateCards()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var hand = uc.enemyCard;
        for (int i = hand.Count - 1; i > 0; i--)
        {
            var c = hand[i];
            if (c is null) continue;
            for (int j = 0; j < i; j++)
            {
                if (hand[j] is { } earlier && earlier.cardId == c.cardId)
                {
                    hand.RemoveAt(i);
                    break;
                }
            }
        }
    }

    /// <summary>Evaluates the hand and scores it.</summary>
    void EvaluateEnemyHand()
    {
        SortEnemyHand();
        CalculateEnemyScore();
    }
}
