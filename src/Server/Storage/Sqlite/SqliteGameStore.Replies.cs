/*
 * Keeps final replies in request_replies, so that a reply can be found again by player id and
 * request id. StoreReplyAsync hands InsertReply to the database's writer, while
 * GetStoredReplyAsync reads on its own reader connection and returns null when the pair has no
 * row.
 */
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>Final replies kept by player and request id.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// Runs in the caller's transaction, so the reply is kept or lost together with whatever else
    /// that transaction writes. A row that clashes on a unique key is replaced instead of failing.
    /// </summary>
    static void InsertReply(Db c, SqliteTransaction tx, long playerId, StoredReply reply)
    {
        using var cmd = c.Command(tx,
            "INSERT OR REPLACE INTO request_replies (player_id, request_id, fingerprint, reply, is_error, created_ms) VALUES ($p, $r, $f, $j, $e, $c)",
            ("$p", playerId), ("$r", reply.RequestId), ("$f", reply.Fingerprint), ("$j", reply.Json), ("$e", reply.IsError ? 1 : 0), ("$c", reply.CreatedMs));
        cmd.ExecuteNonQuery();
    }

    public Task<StoredReply?> GetStoredReplyAsync(long playerId, string requestId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT request_id, fingerprint, reply, is_error, created_ms FROM request_replies WHERE player_id = $p AND request_id = $r",
            ("$p", playerId), ("$r", requestId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<StoredReply?>(null);
        return Task.FromResult<StoredReply?>(new StoredReply
        {
            RequestId = r.GetString(0), Fingerprint = r.GetString(1), Json = r.GetString(2), IsError = r.GetInt32(3) != 0, CreatedMs = r.GetInt64(4),
        });
    }

    public Task StoreReplyAsync(long playerId, StoredReply reply) => _db.WriteRowAsync((c, tx) => InsertReply(c, tx, playerId, reply));
}
