using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Rules;

/// <summary>
/// The meld passes over a hand in its displayed order: only neighbouring cards form a meld.
/// A set is three or more neighbours of equal rank; a run three or more neighbours of one suit,
/// each one rank above (or, for the descending pass, below) its left neighbour; the ace is low only.
/// A candidate whose first or last card already lies in a meld of the same pass is rejected.
/// Melds are stored last card first; the deadwood keeps hand order.
/// </summary>
public static class MeldPasses
{
    public enum Order { SetsFirst, RunsFirst, RunsFirstDescending }

    /// <summary>Runs one pass over <paramref name="hand"/>; fills <paramref name="sets"/> and
    /// <paramref name="deadwoods"/> (both cleared first) and returns the number of deadwood cards.</summary>
    public static int Run<T>(IReadOnlyList<T> hand, Order order, Func<T, int> rank, Func<T, T, bool> sameSuit,
        List<List<T>> sets, List<T> deadwoods) where T : class
    {
        sets.Clear();
        deadwoods.Clear();
        var used = new HashSet<T>(ReferenceEqualityComparer.Instance);
        switch (order)
        {
            case Order.SetsFirst:
                FindSets(hand, rank, sets, used);
                FindRuns(hand, rank, sameSuit, 1, sets, used);
                break;
            case Order.RunsFirst:
                FindRuns(hand, rank, sameSuit, 1, sets, used);
                FindSets(hand, rank, sets, used);
                break;
            default:
                FindRuns(hand, rank, sameSuit, -1, sets, used);
                FindSets(hand, rank, sets, used);
                break;
        }
        for (int i = 0; i < hand.Count; i++)
            if (!used.Contains(hand[i])) deadwoods.Add(hand[i]);
        return deadwoods.Count;
    }

    static void FindSets<T>(IReadOnlyList<T> w, Func<T, int> rank, List<List<T>> sets, HashSet<T> used) where T : class
    {
        int i = 0;
        while (i < w.Count)
        {
            int r = rank(w[i]);
            int j = i + 1;
            while (j < w.Count && rank(w[j]) == r) j++;
            if (j - i < 3 || used.Contains(w[i]) || used.Contains(w[j - 1])) { i++; continue; }
            Take(w, i, j - 1, sets, used);
            i = j;
        }
    }

    static void FindRuns<T>(IReadOnlyList<T> w, Func<T, int> rank, Func<T, T, bool> sameSuit, int step,
        List<List<T>> sets, HashSet<T> used) where T : class
    {
        int i = 0;
        while (i < w.Count)
        {
            int k = 0;
            while (i + k + 1 < w.Count
                   && rank(w[i + k + 1]) == rank(w[i + k]) + step
                   && sameSuit(w[i + k + 1], w[i + k]))
                k++;
            if (k < 2 || used.Contains(w[i]) || used.Contains(w[i + k])) { i++; continue; }
            Take(w, i, i + k, sets, used);
            i += k + 1;
        }
    }

    static void Take<T>(IReadOnlyList<T> w, int first, int last, List<List<T>> sets, HashSet<T> used) where T : class
    {
        var meld = new List<T>(last - first + 1);
        for (int m = last; m >= first; m--)
        {
            meld.Add(w[m]);
            used.Add(w[m]);
        }
        sets.Add(meld);
    }
}
