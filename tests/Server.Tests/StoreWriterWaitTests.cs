using System.Diagnostics;
using CardTable.Server.Storage.Sqlite;
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Tests;

/// <summary>A commit that begins while another connection holds the write lock for a moment (as a reader that caught
/// the WAL's header mid-write does) goes on as soon as the lock is free; it used to sleep 150 ms first.</summary>
public sealed class StoreWriterWaitTests
{
    [Fact]
    public async Task A_write_behind_a_brief_lock_goes_on_once_the_lock_is_free()
    {
        var path = Path.Combine(TestDirs.New("writer-wait"), "cardtable.db");
        var db = new SqliteDatabase(path);
        try
        {
            await db.WriteAsync((c, tx) => { using var cmd = c.Command(tx, "CREATE TABLE filler (id INTEGER PRIMARY KEY)"); cmd.ExecuteNonQuery(); });
            using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            other.Open();
            Run(other, "BEGIN IMMEDIATE");
            // When the write runs is taken on the writer's own thread: the test's continuations may wait for a busy pool.
            long ranAt = 0;
            var write = db.WriteAsync((c, tx) =>
            {
                ranAt = Stopwatch.GetTimestamp();
                using var cmd = c.Command(tx, "INSERT INTO filler DEFAULT VALUES");
                cmd.ExecuteNonQuery();
            });
            Thread.Sleep(5);
            Run(other, "COMMIT");
            long freedAt = Stopwatch.GetTimestamp();
            await write.WaitAsync(TimeSpan.FromSeconds(10));
            var after = Stopwatch.GetElapsedTime(freedAt, ranAt);
            Assert.True(after < TimeSpan.FromMilliseconds(120), $"the write went on {after.TotalMilliseconds:F0} ms after the lock was free");
        }
        finally
        {
            await db.DisposeAsync();
        }
    }

    static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
