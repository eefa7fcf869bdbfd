using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Social;

/// <summary>The leaderboards: all-time wealth, and the earnings of the running week (from Monday 00:00 UTC) and of
/// the running day (from 00:00 UTC), each over the players with a social login, ranked by position (equal figures:
/// the older account first); and the friends board, the all-time board cut down to the player and its friends.
/// A guest is not listed but gets its own entry with the rank it would have. The global boards are read from the
/// store at most once per <see cref="ServerOptions.LeaderboardRefresh"/> and shared by every request meanwhile.</summary>
public sealed class Leaderboards
{
    public const string AllTime = "LB_ALLTIME_MOST_WEALTH";
    public const string Weekly = "LB_WEEKLY_MOST_EARNING";
    public const string Daily = "LB_DAILY_MOST_EARNING";

    /// <summary>The most entries a board lists.</summary>
    public const int MaxCount = 100;

    enum Kind { AllTime, Weekly, Daily }

    static readonly string[] Names = { AllTime, Weekly, Daily };

    /// <summary>One board as read: the social players' figures best first, the figures of everyone (guests too, for
    /// their own entries), and the rows of the first <see cref="MaxCount"/>.</summary>
    sealed class Board
    {
        public required long WindowStart;
        public required long BuiltMs;
        public required long[] Ids;
        public required long[] Values;
        public required Dictionary<long, long> ValueOf;
        public required List<PlayerRow> Top;
    }

    readonly BackendCore _core;
    readonly object _lock = new();
    readonly Task<Board>?[] _boards = new Task<Board>?[Names.Length];

    public Leaderboards(BackendCore core) => _core = core;

    /// <summary>The day that holds <paramref name="nowMs"/>, in UTC.</summary>
    public static (long From, long To) DayOf(long nowMs)
    {
        long from = nowMs - Mod(nowMs, DayMs);
        return (from, from + DayMs);
    }

    /// <summary>The week (Monday to Sunday, in UTC) that holds <paramref name="nowMs"/>.</summary>
    public static (long From, long To) WeekOf(long nowMs)
    {
        var (day, _) = DayOf(nowMs);
        int sinceMonday = ((int)DateTimeOffset.FromUnixTimeMilliseconds(day).DayOfWeek + 6) % 7;
        long from = day - sinceMonday * DayMs;
        return (from, from + 7 * DayMs);
    }

    const long DayMs = 86_400_000;

    static long Mod(long a, long m) => ((a % m) + m) % m;

    // ---------------- documents ----------------

    /// <summary>The three global boards as reply fields ("entries_", "me_", "guest_" with each board's name), with
    /// <paramref name="prefix"/> before each key.</summary>
    public async Task<List<(string Key, string Json)>> GlobalFieldsAsync(PlayerRow me, int count, string prefix)
    {
        var fields = new List<(string, string)>();
        foreach (var kind in new[] { Kind.AllTime, Kind.Weekly, Kind.Daily })
        {
            var board = await BoardAsync(kind).ConfigureAwait(false);
            string name = Names[(int)kind];
            var entries = new List<LeaderboardData>(Math.Min(count, board.Top.Count));
            bool listed = false;
            for (int i = 0; i < board.Top.Count && i < count; i++)
            {
                var row = board.Top[i];
                listed |= row.Id == me.Id;
                entries.Add(Entry(row, i + 1, kind == Kind.AllTime ? row.Stats.goldEarned : board.ValueOf.GetValueOrDefault(row.Id)));
            }
            fields.Add((prefix + "entries_" + name, WireJson.Serialize(entries)));
            if (listed) continue;
            long value;
            if (kind == Kind.AllTime) value = me.Gold + me.Staked;
            else if (!board.ValueOf.TryGetValue(me.Id, out value)) continue; // no game in the window: no own entry
            bool social = me.Kind == PlayerKind.Social;
            int rank = 1 + Ahead(board, value, social ? me.Id : long.MinValue);
            var own = Entry(me, rank, kind == Kind.AllTime ? me.Stats.goldEarned : value);
            fields.Add((prefix + (social ? "me_" : "guest_") + name, WireJson.Serialize(own)));
        }
        return fields;
    }

    /// <summary>The friends board: the player (with a social login; a guest is not listed but gets its own entry)
    /// and its friends by wealth, as the "entries_", "me_" or "guest_" fields of the all-time board.</summary>
    public List<(string Key, string Json)> FriendsFields(PlayerRow me, FriendRows friends, int count, string prefix)
    {
        bool social = me.Kind == PlayerKind.Social;
        var seen = new HashSet<long> { me.Id };
        var all = new List<PlayerRow>();
        if (social) all.Add(me);
        foreach (var f in friends.Ingames.Concat(friends.Socials))
            if (seen.Add(f.Id)) all.Add(f);
        all.Sort((a, b) =>
        {
            int byWealth = (b.Gold + b.Staked).CompareTo(a.Gold + a.Staked);
            return byWealth != 0 ? byWealth : a.Id.CompareTo(b.Id);
        });
        var entries = new List<LeaderboardData>();
        for (int i = 0; i < all.Count && i < count; i++)
            entries.Add(Entry(all[i], i + 1, all[i].Stats.goldEarned));
        var fields = new List<(string, string)> { (prefix + "entries_" + AllTime, WireJson.Serialize(entries)) };
        int own = social ? all.FindIndex(p => p.Id == me.Id) : all.Count(p => p.Gold + p.Staked > me.Gold + me.Staked);
        if (!social || own >= count)
            fields.Add((prefix + (social ? "me_" : "guest_") + AllTime, WireJson.Serialize(Entry(me, own + 1, me.Stats.goldEarned))));
        return fields;
    }

    LeaderboardData Entry(PlayerRow p, int rank, long goldEarned)
    {
        var k = p.Cosmetics;
        long wealth = p.Gold + p.Staked;
        return new LeaderboardData
        {
            playerId = p.UserId,
            fbid = p.SocialId ?? "",
            displayName = p.DisplayName,
            imageUrl = p.SocialId == null ? "" : PlayerViews.SocialPictureUrl(_core, p.SocialId),
            avatarId = k.avatarId,
            frameId = k.frameId,
            charmId = k.charmId,
            city = "",
            country = "",
            gold = wealth,
            wealth = wealth,
            goldEarned = goldEarned,
            level = p.Level,
            rank = rank,
            online = _core.Hub.IsOnline(p.Id),
        };
    }

    /// <summary>How many listed players stand before a figure: a higher figure, or the same figure and an older
    /// account (<paramref name="id"/> long.MinValue: none of the same figure, as for a guest).</summary>
    static int Ahead(Board b, long value, long id)
    {
        int lo = 0, hi = b.Ids.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            bool before = b.Values[mid] > value || (b.Values[mid] == value && b.Ids[mid] < id);
            if (before) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // ---------------- reading the boards ----------------

    Task<Board> BoardAsync(Kind kind)
    {
        long now = _core.NowMs;
        long windowStart = kind switch { Kind.Weekly => WeekOf(now).From, Kind.Daily => DayOf(now).From, _ => 0 };
        long refresh = (long)_core.Options.LeaderboardRefresh.TotalMilliseconds;
        lock (_lock)
        {
            var current = _boards[(int)kind];
            if (current != null && (!current.IsCompleted || (current.IsCompletedSuccessfully
                    && current.Result.WindowStart == windowStart && now - current.Result.BuiltMs < refresh && now >= current.Result.BuiltMs)))
                return current;
            var next = BuildAsync(kind, windowStart, now);
            _boards[(int)kind] = next;
            return next;
        }
    }

    async Task<Board> BuildAsync(Kind kind, long windowStart, long now)
    {
        await Task.Yield();
        var store = _core.Store;
        var values = kind == Kind.AllTime
            ? await store.GetWealthAsync().ConfigureAwait(false)
            : await store.GetEarningsAsync(windowStart, kind == Kind.Weekly ? WeekOf(now).To : DayOf(now).To).ConfigureAwait(false);
        var listed = values.Where(v => v.Social).OrderByDescending(v => v.Value).ThenBy(v => v.PlayerId).ToArray();
        var topIds = listed.Take(MaxCount).Select(v => v.PlayerId).ToArray();
        var rows = (await store.GetPlayersAsync(topIds).ConfigureAwait(false)).ToDictionary(r => r.Id);
        return new Board
        {
            WindowStart = windowStart,
            BuiltMs = now,
            Ids = listed.Select(v => v.PlayerId).ToArray(),
            Values = listed.Select(v => v.Value).ToArray(),
            ValueOf = values.ToDictionary(v => v.PlayerId, v => v.Value),
            Top = topIds.Where(rows.ContainsKey).Select(id => rows[id]).ToList(),
        };
    }
}
