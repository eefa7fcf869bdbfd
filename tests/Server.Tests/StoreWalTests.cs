using System.Diagnostics;
using CardTable.Server.Storage.Sqlite;

namespace CardTable.Server.Tests;

/// <summary>The store's WAL under writes that never pause, with reads beside them: it is copied back into the file
/// and started again, so it stays bounded (its checkpoints once copied nothing, and it grew with every write).</summary>
public sealed class StoreWalTests
{
    [Fact]
    public async Task Steady_writes_beside_reads_keep_the_wal_bounded_and_lose_nothing()
    {
        var path = Path.Combine(TestDirs.New("wal"), "cardtable.db");
        const int restartPages = 256;
        var db = new SqliteDatabase(path, restartPages);
        await db.WriteAsync((c, tx) => { using var cmd = c.Command(tx, "CREATE TABLE filler (id INTEGER PRIMARY KEY, body TEXT NOT NULL)"); cmd.ExecuteNonQuery(); });
        var body = new string('x', 6000);
        using var stop = new CancellationTokenSource();
        long reads = 0;
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var c = db.OpenReader();
                using var cmd = c.Command(null, "SELECT max(id) FROM filler");
                cmd.ExecuteScalar();
                Interlocked.Increment(ref reads);
            }
        })).ToArray();

        int written = 0;
        long largestWal = 0;
        var clock = Stopwatch.StartNew();
        // Writes of a few at a time, as the request path makes them, until the WAL has been started again a few times.
        while (db.Figures.WalRestarts < 12 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => db.WriteAsync((c, tx) =>
            {
                using var cmd = c.Command(tx, "INSERT INTO filler (body) VALUES ($b)", ("$b", body));
                cmd.ExecuteNonQuery();
            })));
            written += 8;
            largestWal = Math.Max(largestWal, db.Figures.WalBytes);
        }
        stop.Cancel();
        await Task.WhenAll(readers);

        var figures = db.Figures;
        Assert.True(figures.WalRestarts >= 12, $"{figures.WalRestarts} restarts in {written} writes");
        // Without the restarts the WAL holds every page written: more than all the bodies.
        long payload = (long)written * body.Length;
        Assert.True(largestWal < payload / 2, $"WAL reached {largestWal} bytes with {payload} bytes written");
        Assert.True(reads > 0);
        using (var c = db.OpenReader())
        using (var cmd = c.Command(null, "SELECT count(*) FROM filler"))
            Assert.Equal((long)written, (long)cmd.ExecuteScalar()!);
        await db.DisposeAsync();
    }
}
