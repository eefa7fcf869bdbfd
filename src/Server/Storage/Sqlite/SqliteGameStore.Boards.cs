namespace CardTable.Server.Storage.Sqlite;

/// <summary>The leaderboards' figures. Earnings are read from the ledger, per game: an online game's stake, pot and
/// refund rows by the time its result was decided, a game against the computer by its result row.</summary>
public sealed partial class SqliteGameStore
{
    public Task<IReadOnlyList<BoardValue>> GetWealthAsync()
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT id, gold + (SELECT COALESCE(SUM(s.amount), 0) FROM game_stakes s WHERE s.player_id = players.id AND s.state = 0) " +
            "FROM players WHERE kind = 1");
        return Task.FromResult(ReadValues(cmd, social: true));
    }

    public Task<IReadOnlyList<BoardValue>> GetEarningsAsync(long fromMs, long toMs)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT x.pid, x.s, p.kind FROM (SELECT e.pid AS pid, SUM(e.d) AS s FROM (" +
            "SELECT l.player_id AS pid, l.delta AS d FROM game_results g JOIN gold_ledger l ON l.ref = g.game_ref " +
            "AND l.reason IN ('online_stake', 'online_win', 'online_refund') WHERE g.decided_ms >= $from AND g.decided_ms < $to " +
            "UNION ALL SELECT player_id, delta FROM gold_ledger WHERE reason IN ('offline_win', 'offline_loss', 'offline_forfeit') " +
            "AND created_ms >= $from AND created_ms < $to) e GROUP BY e.pid) x JOIN players p ON p.id = x.pid",
            ("$from", fromMs), ("$to", toMs));
        return Task.FromResult(ReadValues(cmd, social: null));
    }

    static IReadOnlyList<BoardValue> ReadValues(Stmt cmd, bool? social)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<BoardValue>();
        while (r.Read()) list.Add(new BoardValue(r.GetInt64(0), r.GetInt64(1), social ?? r.GetInt32(2) == (int)PlayerKind.Social));
        return list;
    }

    public Task<IReadOnlyList<PlayerRow>> GetPlayersAsync(IReadOnlyCollection<long> ids)
    {
        var list = new List<PlayerRow>(ids.Count);
        if (ids.Count == 0) return Task.FromResult<IReadOnlyList<PlayerRow>>(list);
        using var c = _db.OpenReader();
        // In slices of a fixed size, so that the statement is prepared once; the unused places stay empty.
        const int Slice = 32;
        var slice = new (string, object?)[Slice];
        var where = "id IN (" + string.Join(", ", Enumerable.Range(0, Slice).Select(i => "$i" + i)) + ")";
        var all = ids.ToArray();
        for (int start = 0; start < all.Length; start += Slice)
        {
            for (int i = 0; i < Slice; i++)
                slice[i] = ("$i" + i, start + i < all.Length ? all[start + i] : null);
            list.AddRange(QueryPlayers(c, where, slice));
        }
        return Task.FromResult<IReadOnlyList<PlayerRow>>(list);
    }
}
