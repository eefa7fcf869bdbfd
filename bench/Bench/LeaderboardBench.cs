/*
 * Fills the store of a fresh server through the store's own write methods and then times two kinds
 * of read. Time measures queries made directly on the store, while the last loop asks the server's
 * Leaderboards object, which shares its boards between requests. The rows are dated between the
 * start of the current week and now, so that the weekly query has all of them to work through.
 */
using System.Diagnostics;
using CardTable.Server;
using CardTable.Server.Content;
using CardTable.Server.Social;
using CardTable.Server.Storage;

namespace CardTable.Bench;

/// <summary>The leaderboards over a populated store: 20,000 players with a social login, a week of results against
/// the computer (100,000 ledger rows) and 5,000 online games. Times a fresh read of each board from the store, and
/// the three global boards of one request once they are shared.</summary>
public sealed class LeaderboardBench : IBench
{
    public string Name => "leaderboards";

    const int Players = 20_000;
    const int ResultsPerPlayer = 5;
    const int OnlineGames = 5_000;

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "cardtable-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var server = await ServerHost.StartAsync(Path.Combine(root, "server"), 0, new ServerOptions());
        try
        {
            var store = server.Core.Store;
            long now = server.Core.NowMs;
            long week = Leaderboards.WeekOf(now).From;
            // A fixed seed repeats the same choices from run to run, though the dates still depend
            // on the clock.
            var random = new Random(5);
            var sw = Stopwatch.StartNew();
            // Starts all 20,000 creations together. WhenAll keeps the order of its input, so
            // ids[i] is the row of social login "bench" + i.
            var ids = (await Task.WhenAll(Enumerable.Range(0, Players).Select(i => store.GetOrCreateSocialPlayerAsync("bench" + i, () => new PlayerRow
            {
                UserId = "pb" + i, DisplayName = "Bench " + i, Gold = 2_500 + random.Next(1_000_000), CreatedMs = now,
                Cosmetics = new CosmeticIds { avatarId = "avatar_1", frameId = "frame_1", charmId = "charm_1", cardsId = "card_front_1",
                    cardFrontId = "card_front_1", cardBackId = "card_back_1", emoticonPackId = "emoticon_pack_1", bgId = "bg_1" },
            })))).Select(r => r.Player.Id).ToArray();
            var writes = new List<Task>();
            foreach (var id in ids)
                for (int k = 0; k < ResultsPerPlayer; k++)
                {
                    bool won = random.Next(2) == 0;
                    // Each entry carries a reference made of player and round, so no two share
                    // one. Math.Max keeps the random range at 1 or more; at the very start of a
                    // week it yields 0 and the entry is dated at the week's first moment.
                    writes.Add(store.ApplyAsync(new PlayerChange
                    {
                        PlayerId = id, NowMs = week + random.NextInt64(Math.Max(1, now - week)),
                        Gold = { new GoldEntry(won ? 100 : -100, won ? "offline_win" : "offline_loss", "offline:b" + id + "_" + k) },
                    }));
                }
            await Task.WhenAll(writes);
            for (int g = 0; g < OnlineGames; g++)
            {
                long w = ids[random.Next(ids.Length)], l = ids[random.Next(ids.Length)];
                // The same player may be drawn twice. Such a game is skipped, so slightly fewer
                // than 5,000 may be stored.
                if (w == l) continue;
                string gameRef = "online:bench" + g;
                long at = week + random.NextInt64(Math.Max(1, now - week));
                // Awaited one by one because the order matters: both stakes of 100 go in under the
                // same gameRef, then the result is recorded, and only then does the winner collect
                // the pot.
                await store.ApplyAsync(new PlayerChange { PlayerId = w, NowMs = at, StakeIn = new StakeMove(gameRef, 100, "online_stake") });
                await store.ApplyAsync(new PlayerChange { PlayerId = l, NowMs = at, StakeIn = new StakeMove(gameRef, 100, "online_stake") });
                await store.RecordResultAsync(new GameResultRow { GameRef = gameRef, WinnerId = w, LoserId = l, Stake = 100, DecidedMs = at });
                await store.ApplyAsync(new PlayerChange { PlayerId = w, NowMs = at, CollectPotOf = gameRef });
            }
            output.WriteLine($"   store filled in {sw.Elapsed.TotalSeconds:F1} s");

            Time(output, "wealth of every social player", () => store.GetWealthAsync());
            // Ends one millisecond past now, so that a row dated exactly now is covered even if
            // the end is exclusive.
            Time(output, "earnings of the week", () => store.GetEarningsAsync(week, now + 1));

            var me = (await store.GetPlayerAsync(ids[^1]))!;
            var boards = server.Core.Leaderboards;
            // An untimed first call, so that the samples below measure the shared boards and not
            // the work of building them.
            await boards.GlobalFieldsAsync(me, 50, "");
            var samples = new List<double>();
            for (int i = 0; i < 2_000; i++)
            {
                var t = Stopwatch.StartNew();
                await boards.GlobalFieldsAsync(me, 50, "");
                samples.Add(t.Elapsed.TotalMilliseconds);
            }
            output.WriteLine($"   the three boards of one request, shared: median {Program.Median(samples):F3} ms, p99 {Program.Percentile(samples, 0.99):F3} ms");
        }
        finally
        {
            // The server is stopped before its directory is deleted, because it may still hold
            // files open there.
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Calls read afresh for each of ten samples and blocks on it, so the queries run one after
    /// another. The median keeps a slow first call from dominating the figure.
    /// </summary>
    static void Time<T>(TextWriter output, string what, Func<Task<T>> read)
    {
        var samples = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            var t = Stopwatch.StartNew();
            read().GetAwaiter().GetResult();
            samples.Add(t.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"   {what}: median {Program.Median(samples):F1} ms");
    }
}
