using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The computer opponent's choices, apart from its pace: how it ends a hand and which card it throws.
public partial class InGameController
{
    /// <summary>How the computer opponent closes its turn after a draw.</summary>
    public enum EnemyEnding { Discard, Gin, Knock }

    /// <summary>The random source of the computer opponent's choices and delays and of the offline shuffle.</summary>
    public IRandomSource offlineRandom = EngineRandomSource.Instance;

    /// <summary>
    /// Gin when its score is 0, it has discarded three times in the hand and the hands hold 10 (player) and 11 cards;
    /// otherwise a knock in gin with knocking when its score is 10 or less and below the player's, it has discarded
    /// twice, <paramref name="chance"/> (0 to 99) is 65 or less, with the same hand sizes; else a discard.
    /// </summary>
    public static EnemyEnding EnemyEndDecision(int enemyScore, int roundCount, int chance, int ginMode, int playerScore,
        int playerCards, int enemyCards)
    {
        bool sizes = playerCards == 10 && enemyCards == 11;
        if (enemyScore == 0 && roundCount >= 3 && sizes) return EnemyEnding.Gin;
        if (ginMode == 1 && enemyScore <= 10 && chance <= 65 && roundCount >= 2 && enemyScore < playerScore && sizes)
            return EnemyEnding.Knock;
        return EnemyEnding.Discard;
    }

    /// <summary>A new player's first games never end by the computer opponent's knock or gin.</summary>
    public static bool EnemyHoldsBackForNewPlayer(bool isNewPlayer, int gameCount) => isNewPlayer && gameCount <= 1;

    /// <summary>
    /// The deadwood entry the computer opponent throws: from the last entry down to index 1, the first whose rank
    /// differs from both neighbours' and that has no other entry of its suit within two ranks; else entry 0.
    /// -1 for an empty list.
    /// </summary>
    public static int EnemyDiscardIndex(IReadOnlyList<Cards> deadwoods)
    {
        int n = deadwoods.Count;
        if (n == 0) return -1;
        for (int i = n - 1; i >= 1; i--)
        {
            var c = deadwoods[i];
            if (c.value2 == deadwoods[i - 1].value2) continue;
            if (i < n - 1 && c.value2 == deadwoods[i + 1].value2) continue;
            bool near = false;
            for (int j = 0; j < n && !near; j++)
                near = j != i && deadwoods[j].suit == c.suit && Math.Abs(deadwoods[j].value2 - c.value2) <= 2;
            if (!near) return i;
        }
        return 0;
    }

    /// <summary>The first hand card with the suit and rank of <paramref name="entry"/>; position 10 when there is none.</summary>
    public static Cards? EnemyCardToThrow(IReadOnlyList<Cards> hand, Cards entry)
    {
        foreach (var c in hand)
            if (c != null && c.suit == entry.suit && c.value2 == entry.value2) return c;
        return hand.Count > 10 ? hand[10] : null;
    }

    /// <summary>The hand card with the highest rank, the first of them in hand order.</summary>
    static Cards? HighestRank(IReadOnlyList<Cards> hand)
    {
        Cards? best = null;
        foreach (var c in hand)
            if (c != null && (best is null || c.value2 > best.value2)) best = c;
        return best;
    }
}
