/*
 * Stores the talk of a match in match_talk and the reports players file about each other in
 * chat_reports. Writes run in a transaction handed out by the database; reads open a reader,
 * finish synchronously and return completed tasks. PruneMatchTalkAsync deletes talk by age and
 * does not touch the reports, which hold their client and server lines in their own rows.
 */
namespace CardTable.Server.Storage.Sqlite;

/// <summary>What was said at online tables and the players' chat reports.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// A row that clashes on a unique key is deleted and written anew, so pass the complete lines,
    /// not an addition to them.
    /// </summary>
    public Task SaveMatchTalkAsync(MatchTalkRow t) => _db.WriteAsync((c, tx) =>
        Run(c, tx, "INSERT OR REPLACE INTO match_talk (match_id, player1_id, player2_id, lines, closed_ms) VALUES ($m, $a, $b, $l, $t)",
            ("$m", t.MatchId), ("$a", t.Player1Id), ("$b", t.Player2Id), ("$l", t.LinesJson), ("$t", t.ClosedMs)));

    public Task<MatchTalkRow?> GetMatchTalkAsync(string matchId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT match_id, player1_id, player2_id, lines, closed_ms FROM match_talk WHERE match_id = $m",
            ("$m", matchId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<MatchTalkRow?>(null);
        return Task.FromResult<MatchTalkRow?>(new MatchTalkRow
        {
            MatchId = r.GetString(0), Player1Id = r.GetInt64(1), Player2Id = r.GetInt64(2), LinesJson = r.GetString(3), ClosedMs = r.GetInt64(4),
        });
    }

    /// <summary>
    /// RETURNING id hands back the new row's id from the insert itself, so no second query is
    /// needed.
    /// </summary>
    public Task<long> AddChatReportAsync(ChatReportRow x) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT INTO chat_reports (reporter_id, reported_id, match_id, category, client_report_ms, client_messages, server_lines, created_ms) " +
            "VALUES ($r, $d, $m, $c, $cr, $cm, $sl, $t) RETURNING id",
            ("$r", x.ReporterId), ("$d", x.ReportedId), ("$m", x.MatchId), ("$c", x.Category), ("$cr", x.ClientReportMs),
            ("$cm", x.ClientMessagesJson), ("$sl", x.ServerLinesJson), ("$t", x.CreatedMs));
        return (long)cmd.ExecuteScalar()!;
    });

    public Task<int> CountChatReportsAsync(long reporterId, string matchId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT COUNT(*) FROM chat_reports WHERE match_id = $m AND reporter_id = $r",
            ("$m", matchId), ("$r", reporterId));
        // The count arrives boxed as long and has to be unboxed as long before it is narrowed;
        // casting the object straight to int would throw. No reports give 0, not null.
        return Task.FromResult((int)(long)cmd.ExecuteScalar()!);
    }

    public Task<IReadOnlyList<ChatReportRow>> GetChatReportsAsync(long reportedId, int limit)
    {
        using var c = _db.OpenReader();
        // Newest first. The id breaks ties between equal created_ms values, so the cut made by the
        // limit falls at a definite place.
        using var cmd = c.Command(null,
            "SELECT id, reporter_id, reported_id, match_id, category, client_report_ms, client_messages, server_lines, created_ms " +
            "FROM chat_reports WHERE reported_id = $d ORDER BY created_ms DESC, id DESC LIMIT $n", ("$d", reportedId), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<ChatReportRow>();
        while (r.Read())
            list.Add(new ChatReportRow
            {
                Id = r.GetInt64(0), ReporterId = r.GetInt64(1), ReportedId = r.GetInt64(2), MatchId = r.GetString(3), Category = r.GetString(4),
                ClientReportMs = r.GetInt64(5), ClientMessagesJson = r.GetString(6), ServerLinesJson = r.GetString(7), CreatedMs = r.GetInt64(8),
            });
        return Task.FromResult<IReadOnlyList<ChatReportRow>>(list);
    }

    /// <summary>
    /// The bound is exclusive: a row closed exactly at closedBeforeMs stays.
    /// </summary>
    public Task PruneMatchTalkAsync(long closedBeforeMs) => _db.WriteAsync((c, tx)
        => Run(c, tx, "DELETE FROM match_talk WHERE closed_ms < $t", ("$t", closedBeforeMs)));
}
