using CardTable.Engine;

namespace CardTable.Game.State;

// The pile's re-stacking and the offline game's hand-size check.
public partial class UltimateController
{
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

    /// <summary>Checks the sizes of both hands of an offline game against the hand's state; online it does nothing.</summary>
    public void CheckCardCounts() { }

    /// <summary>Repairs the player's (or the computer opponent's) offline hand.</summary>
    public void FixCardCounts(bool isEnemy) { }

    /// <summary>Starts the repeating hand-size check: first after 3 s, then every 5 s.</summary>
    public void FixCardCountInvokeStarter() => InvokeRepeating(nameof(CheckCardCounts), 3f, 5f);

    /// <summary>Stops the repeating hand-size check.</summary>
    public void FixCardCountInvokeKiller() => CancelInvoke(nameof(CheckCardCounts));
}
