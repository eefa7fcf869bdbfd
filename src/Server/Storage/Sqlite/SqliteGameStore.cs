namespace CardTable.Server.Storage.Sqlite;

/// <summary>The store in one SQLite file, one part per data group (players, sessions, social accounts, the
/// wallet's books, offline games, stored replies). Every statement takes its values as parameters.</summary>
public sealed partial class SqliteGameStore : IGameStore
{
    readonly SqliteDatabase _db;

    public SqliteGameStore(string databasePath) => _db = new SqliteDatabase(databasePath);

    /// <summary>Writes and commits so far, and the time the writer spent on them.</summary>
    public WriterFigures WriterFigures => _db.Figures;

    public Task PruneAsync(long nowMs, long replyMaxAgeMs) => _db.WriteAsync((c, tx) =>
    {
        using (var cmd = c.Command(tx, "DELETE FROM request_replies WHERE created_ms < $t", ("$t", nowMs - replyMaxAgeMs)))
            cmd.ExecuteNonQuery();
        using (var cmd = c.Command(tx, "DELETE FROM social_tokens WHERE expires_ms < $now", ("$now", nowMs)))
            cmd.ExecuteNonQuery();
        using (var cmd = c.Command(tx, "DELETE FROM sessions WHERE expires_ms < $now", ("$now", nowMs)))
            cmd.ExecuteNonQuery();
    });

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
