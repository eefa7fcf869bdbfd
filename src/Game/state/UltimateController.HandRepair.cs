using System.Collections;
using System.Text;
using CardTable.Engine;
using CardTable.Game.Table;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.State;

// The pile's re-stacking and the offline game's hand-size check and repair.
public partial class UltimateController
{
    /// <summary>Where a card added to the player's hand by a repair is placed before it flies to its slot.</summary>
    static readonly Vector3 RepairHome = new(5.34f, -4f, -1.1f);

    /// <summary>
    /// Re-stacks the pile from its top card down: every pile card loses its collider and is layered at
    /// <see cref="cardSortingOrder"/> (the top card) and 3 less for each card below; then the top card takes
    /// touches again unless the player discarded it. An empty pile changes nothing.
    /// </summary>
    public void DiscardPlace()
    {
        var pile = discards;
        if (pile == null || pile.Count == 0) return;
        int place = cardSortingOrder;
        for (int i = pile.Count - 1; i >= 0; i--, place -= 3)
        {
            var c = pile[i];
            if (c == null) continue;
            var col = c.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = false;
            c.IncreasesortingOrder(place);
        }
        var top = pile[^1];
        if (top != null && !top.notDrawable)
        {
            var col = top.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = true;
        }
    }

    /// <summary>The player's hand is wrong: 11 cards in the discard step, 10 in the draw step and the computer's
    /// turn, or a card id twice.</summary>
    public static bool PlayerHandIsWrong(int gameState, int count, bool cardTwice)
        => cardTwice || (gameState == 3 && count != 11) || (gameState is 2 or 4 && count != 10);

    /// <summary>The computer opponent's hand is wrong: fewer than 9 or more than 11 cards, or a card id twice.</summary>
    public static bool EnemyHandIsWrong(int count, bool cardTwice) => cardTwice || count < 9 || count > 11;

    static bool HasCardTwice(List<Cards> hand)
    {
        for (int i = 1; i < hand.Count; i++)
            for (int j = 0; j < i; j++)
                if (hand[i].cardId == hand[j].cardId) return true;
        return false;
    }

    static void DropDeadEntries(List<Cards> hand)
    {
        for (int i = hand.Count - 1; i >= 0; i--)
            if (hand[i] == null) hand.RemoveAt(i);
    }

    /// <summary>Checks both offline hands against the hand's state and starts the repair of a wrong one; only at the
    /// table during a game against the computer opponent.</summary>
    public void CheckCardCounts()
    {
        if (SceneManager.GetActiveScene().buildIndex != SceneIndex.Table || !noServerGame) return;
        DropDeadEntries(myCards);
        if (PlayerHandIsWrong(gameState, myCards.Count, HasCardTwice(myCards))) FixCardCounts(false);
        DropDeadEntries(enemyCard);
        if (EnemyHandIsWrong(enemyCard.Count, HasCardTwice(enemyCard))) FixCardCounts(true);
    }

    /// <summary>Starts the repair of the player's (or the computer opponent's) hand one frame later; nothing once the hand has ended.</summary>
    public void FixCardCounts(bool isEnemy)
    {
        if (gameState is 5 or 6 or 7 or 8) return;
        StartCoroutine(isEnemy ? FixCardCountsEnemyCor() : FixCardCountsCor());
    }

    /// <summary>Starts the repeating hand-size check: first after 3 s, then every 5 s.</summary>
    public void FixCardCountInvokeStarter() => InvokeRepeating(nameof(CheckCardCounts), 3f, 5f);

    /// <summary>Stops the repeating hand-size check.</summary>
    public void FixCardCountInvokeKiller() => CancelInvoke(nameof(CheckCardCounts));

    static bool Ended(int state) => state is 5 or 6 or 7 or 8;

    static void AppendCards(StringBuilder sb, List<Cards> hand)
    {
        foreach (var c in hand)
            if (c != null) sb.Append(c.suit).Append('_').Append(c.value2).Append(",   ");
    }

    // Removes every later card of a suit and rank already in the hand (the object stays on the table).
    static void DropRepeatedCards(List<Cards> hand)
    {
        for (int i = hand.Count - 1; i > 0; i--)
        {
            var c = hand[i];
            for (int j = 0; j < i; j++)
            {
                var e = hand[j];
                if (e != null && c != null && e.value2 == c.value2 && e.suit == c.suit)
                {
                    hand.RemoveAt(i);
                    break;
                }
            }
        }
    }

    static InGameController? TableByTag()
    {
        var go = GameObject.FindGameObjectWithTag("Controller");
        return go != null ? go.GetComponent<InGameController>() : null;
    }

    /// <summary>The player's repair: repeated cards out, the hand topped up from the stock or cut to its size, sorted.</summary>
    public IEnumerator FixCardCountsCor()
    {
        if (SceneManager.GetActiveScene().buildIndex != SceneIndex.Table || Ended(gameState)) yield break;
        yield return null;
        Log.Info("Fix card count problem");
        var d = new StringBuilder("initGameState: ").Append(gameState).Append("  --  initCardCount: ").Append(myCards.Count).Append("  --  \n");
        AppendCards(d, myCards);
        CardsCanMove = false;
        try
        {
            DropRepeatedCards(myCards);
            d.Append("1\n");
            var table = TableByTag();
            int target = gameState == 3 ? 11 : 10;
            int n = myCards.Count;
            if (n <= 9)
            {
                while (myCards.Count < target && table != null && table.AddStockCardToHand()) { }
            }
            else if (n == 10)
            {
                if (gameState == 3) table?.AddStockCardToHand();
            }
            else if (n == 11)
            {
                if (gameState is 2 or 4) RemoveLastCard(myCards);
            }
            else
            {
                while (myCards.Count > target) RemoveLastCard(myCards);
            }
            d.Append("2\n");
            table?.SortButtonPressed();
        }
        finally { CardsCanMove = true; }
        var m = new StringBuilder(d.ToString()).Append("  --  finalCardCount: ").Append(myCards.Count).Append("  --  ");
        AppendCards(m, myCards);
        Log.Info(m.ToString());
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "FixCardCounts \n" + m);
    }

    /// <summary>The computer opponent's repair: repeated cards out, a short hand topped up to 10, a long one cut to 11.</summary>
    public IEnumerator FixCardCountsEnemyCor()
    {
        if (SceneManager.GetActiveScene().buildIndex != SceneIndex.Table || Ended(gameState)) yield break;
        yield return null;
        Log.Info("Fix card count problem opponent");
        var d = new StringBuilder("Enemy, initGameState: ").Append(gameState).Append("  --  initCardCount: ").Append(enemyCard.Count).Append("  --  \n");
        AppendCards(d, enemyCard);
        CardsCanMove = false;
        try
        {
            DropRepeatedCards(enemyCard);
            d.Append("1\n");
            var table = TableByTag();
            if (enemyCard.Count < 10)
            {
                for (int missing = 10 - enemyCard.Count; missing > 0; missing--) table?.AddStockCardToEnemy();
            }
            else
            {
                while (enemyCard.Count > 11) RemoveLastCard(enemyCard);
            }
            d.Append("2\n");
            table?.SortButtonPressed();
        }
        finally { CardsCanMove = true; }
        var m = new StringBuilder(d.ToString()).Append("  --  finalCardCount: ").Append(enemyCard.Count).Append("  --  ");
        AppendCards(m, enemyCard);
        Log.Info(m.ToString());
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "FixCardCounts \n" + m);
    }

    static void RemoveLastCard(List<Cards> hand)
    {
        var c = hand[^1];
        hand.RemoveAt(hand.Count - 1);
        if (c != null)
        {
            c.tag = "TMP";
            Destroy(c.gameObject);
        }
    }
}
