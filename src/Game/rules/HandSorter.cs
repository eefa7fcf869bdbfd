using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Rules;

/// <summary>How the sort reads a card: rank, suit word and sort key.</summary>
public sealed class CardKeys<T>
{
    public readonly Func<T, int> Rank;
    public readonly Func<T, string?> Suit;
    public readonly Func<T, int> SortValue;

    public CardKeys(Func<T, int> rank, Func<T, string?> suit, Func<T, int> sortValue)
    {
        Rank = rank; Suit = suit; SortValue = sortValue;
    }
}

/// <summary>
/// The two arrangements of the sort button: melds first, meld by meld, then the deadwood by ascending sort key.
/// Runs-first looks for runs in each suit (hearts, spades, diamonds, clubs), then sets; a pair may take the end
/// card of a run of four or more to make a set. Sets-first looks for sets, then runs.
/// Each arrangement reads back through the meld finder as the melds it was built from.
/// </summary>
public static class HandSorter
{
    /// <summary>Runs-first arrangement of <paramref name="hand"/> into <paramref name="result"/> (cleared first);
    /// returns the rank sum of its deadwood. <paramref name="melds"/>, when given, receives the melds in arrangement order.</summary>
    public static int Sequential<T>(IReadOnlyList<T> hand, CardKeys<T> keys, List<T> result, List<List<T>>? melds = null) where T : class
    {
        var s = new Split<T>(hand, keys);
        melds ??= new List<List<T>>();
        melds.Clear();
        foreach (var suit in s.SuitLists) TakeRuns(suit, keys, melds, s.All);

        var placed = new HashSet<T>(ReferenceEqualityComparer.Instance);
        var a = s.All;
        int i = 0;
        while (i < a.Count)
        {
            int r = keys.Rank(a[i]);
            int j = i;
            while (j < a.Count && keys.Rank(a[j]) == r) j++;
            int n = j - i;
            if (n == 2)
            {
                T p1 = a[i], p2 = a[i + 1];
                for (int m = 0; m < melds.Count; m++)
                {
                    var meld = melds[m];
                    if (meld.Count < 4) continue;
                    if (keys.Rank(meld[0]) == r)
                    {
                        T taken = meld[0];
                        meld.RemoveAt(0);
                        melds.Add(new List<T> { taken, p1, p2 });
                    }
                    else if (keys.Rank(meld[^1]) == r)
                    {
                        // The taken card goes last: right after its old run it would extend that run again.
                        T taken = meld[^1];
                        meld.RemoveAt(meld.Count - 1);
                        melds.Add(new List<T> { p1, p2, taken });
                    }
                    else continue;
                    placed.Add(p1);
                    placed.Add(p2);
                    break;
                }
                i++;
            }
            else if (n is 3 or 4)
            {
                var set = new List<T>(n);
                for (int m = i; m < j; m++) { set.Add(a[m]); placed.Add(a[m]); }
                melds.Add(set);
                i = j;
            }
            else i++;
        }
        foreach (var suit in s.SuitLists) suit.RemoveAll(placed.Contains);
        return s.Arrange(melds, result);
    }

    /// <summary>Sets-first arrangement of <paramref name="hand"/> into <paramref name="result"/> (cleared first);
    /// returns the rank sum of its deadwood. <paramref name="melds"/>, when given, receives the melds in arrangement order.</summary>
    public static int Repetitive<T>(IReadOnlyList<T> hand, CardKeys<T> keys, List<T> result, List<List<T>>? melds = null) where T : class
    {
        var s = new Split<T>(hand, keys);
        melds ??= new List<List<T>>();
        melds.Clear();
        var placed = new HashSet<T>(ReferenceEqualityComparer.Instance);
        var a = s.All;
        int i = 0;
        while (i < a.Count)
        {
            int r = keys.Rank(a[i]);
            int j = i;
            while (j < a.Count && keys.Rank(a[j]) == r) j++;
            if (j - i >= 3)
            {
                var set = new List<T>(j - i);
                for (int m = i; m < j; m++) { set.Add(a[m]); placed.Add(a[m]); }
                melds.Add(set);
                i = j;
            }
            else i++;
        }
        foreach (var suit in s.SuitLists) suit.RemoveAll(placed.Contains);
        foreach (var suit in s.SuitLists) TakeRuns(suit, keys, melds, a);
        return s.Arrange(melds, result);
    }

    // Runs of one suit list, sorted: three or more cards each one rank above the one before.
    static void TakeRuns<T>(List<T> suit, CardKeys<T> keys, List<List<T>> melds, List<T> all) where T : class
    {
        int before = melds.Count;
        int i = 0;
        while (i < suit.Count)
        {
            int k = 0;
            while (i + k + 1 < suit.Count && keys.Rank(suit[i + k + 1]) == keys.Rank(suit[i + k]) + 1) k++;
            if (k >= 2)
            {
                var run = suit.GetRange(i, k + 1);
                melds.Add(run);
                foreach (var c in run) Remove(all, c);
                i += k + 1;
            }
            else i++;
        }
        for (int m = before; m < melds.Count; m++)
            foreach (var c in melds[m]) Remove(suit, c);
    }

    static void Remove<T>(List<T> list, T card) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], card)) { list.RemoveAt(i); return; }
    }

    sealed class Split<T> where T : class
    {
        readonly CardKeys<T> _keys;
        public readonly List<T> All = new();
        // Scanned in this order: hearts, spades, diamonds, clubs.
        public readonly List<T>[] SuitLists = { new(), new(), new(), new() };

        public Split(IReadOnlyList<T> hand, CardKeys<T> keys)
        {
            _keys = keys;
            foreach (var c in hand)
            {
                All.Add(c);
                int slot = keys.Suit(c) switch
                {
                    CardIdentity.Hearts => 0,
                    CardIdentity.Spades => 1,
                    CardIdentity.Diamonds => 2,
                    CardIdentity.Clubs => 3,
                    _ => -1,
                };
                if (slot >= 0) SuitLists[slot].Add(c);
            }
            SortByKey(All);
            foreach (var l in SuitLists) SortByKey(l);
        }

        // A set whose last card is followed by the next rank of its suit would lend that card to a run;
        // another card of the set goes last instead.
        void KeepSetApart(List<T> meld, T next)
        {
            int n = meld.Count;
            if (n < 3 || _keys.Rank(meld[0]) != _keys.Rank(meld[1])) return;
            T last = meld[n - 1];
            if (_keys.Rank(next) == _keys.Rank(last) + 1 && _keys.Suit(next) == _keys.Suit(last))
                (meld[n - 2], meld[n - 1]) = (meld[n - 1], meld[n - 2]);
        }

        void SortByKey(List<T> l) => l.Sort((x, y) => _keys.SortValue(x).CompareTo(_keys.SortValue(y)));

        public int Arrange(List<List<T>> melds, List<T> result)
        {
            result.Clear();
            var dead = new List<T>();
            foreach (var l in SuitLists) dead.AddRange(l);
            SortByKey(dead);
            for (int m = 0; m < melds.Count; m++)
            {
                T? next = m + 1 < melds.Count ? melds[m + 1][0] : dead.Count > 0 ? dead[0] : null;
                if (next != null) KeepSetApart(melds[m], next);
                result.AddRange(melds[m]);
            }
            int sum = 0;
            foreach (var c in dead) sum += _keys.Rank(c);
            result.AddRange(dead);
            return sum;
        }
    }
}
