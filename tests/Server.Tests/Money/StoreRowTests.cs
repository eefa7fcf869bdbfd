/*
 * Checks that a row which fails inside a shared commit takes no other work down with it. A gate
 * keeps the database's writer busy while three rows and one ordinary write are queued behind it,
 * and opening the gate lets them through together. The middle row is given a null reply and must
 * fail through its own task, while a count per request id shows what was stored.
 */
using CardTable.Server.Storage.Sqlite;

namespace CardTable.Server.Tests.Money;

public sealed class StoreRowTests
{
    /// <summary>
    /// A null reply is the one thing that makes a row fail here; the other columns are the same in
    /// each call, so rows are told apart by request id.
    /// </summary>
    static Task Row(SqliteDatabase db, string requestId, string? reply) => db.WriteRowAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT OR REPLACE INTO request_replies (player_id, request_id, fingerprint, reply, is_error, created_ms) VALUES (1, $r, 'f', $j, 0, 0)",
            ("$r", requestId), ("$j", reply));
        cmd.ExecuteNonQuery();
    });

    static long Count(SqliteDatabase db, string requestId)
    {
        using var c = db.OpenReader();
        using var cmd = c.Command(null, "SELECT COUNT(*) FROM request_replies WHERE request_id = $r", ("$r", requestId));
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_row_that_fails_in_a_shared_commit_fails_alone_and_leaves_nothing()
    {
        var db = new SqliteDatabase(Path.Combine(TestDirs.New("rows"), "cardtable.db"));
        try
        {
            // The writer is held, so that the rows and the write below all go into its next commit.
            using var gate = new ManualResetEventSlim();
            // This write has to be queued first, and the four after it are started without await:
            // awaiting one of them before gate.Set() would wait on a writer that is itself waiting
            // for the gate.
            var holding = db.WriteAsync((_, _) => gate.Wait());
            var first = Row(db, "a", "{}");
            var failing = Row(db, "b", null);
            var last = Row(db, "c", "{}");
            var write = db.WriteAsync((c, tx) =>
            {
                using var cmd = c.Command(tx, "INSERT INTO request_replies (player_id, request_id, fingerprint, reply, is_error, created_ms) VALUES (1, 'd', 'f', '{}', 0, 0)");
                cmd.ExecuteNonQuery();
            });
            gate.Set();
            await holding;
            await first;
            await last;
            await write;
            await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => failing);
            // In the order a, b, c, d: the 0 shows that b left no row, and the last 1 that the
            // ordinary write was kept beside it.
            Assert.Equal([1L, 0L, 1L, 1L], new[] { "a", "b", "c", "d" }.Select(r => Count(db, r)).ToArray());
        }
        finally
        {
            await db.DisposeAsync();
        }
    }
}
