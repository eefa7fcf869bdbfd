/*
 * Runs the server inside this process, so the benchmark can reach its store directly as well as
 * through signed-in clients. RunAsync signs the clients in, makes them friends, signs a pool of
 * receipts, runs three measured phases and then audits the ledger, throwing if the sums disagree.
 * Clients are polled: BackendBenchPump and the loop in Measure call Pump on each in turn. The
 * counters and lists that reply callbacks change have no lock, so they rely on those callbacks
 * running inside Pump on the pumping thread.
 */
using System.Diagnostics;
using CardTable.Game.Platform;
using CardTable.Server;
using G = CardTable.Game.State;

namespace CardTable.Bench;

/// <summary>Gold moving between many players over loopback: 200 signed-in backend clients, each a friend of twenty, each
/// sending its next request as soon as the last is answered: gold transfers to a random friend, then purchases verified
/// by the server (receipts signed by its store), then both mixed. At the end every balance is checked against its
/// ledger and the transfers against each other.</summary>
public sealed class EconomyBench : IBench
{
    public string Name => "economy";

    const int Clients = 200;
    static readonly TimeSpan Phase = TimeSpan.FromSeconds(5);
    const string Pack = "com.varotech.cardtable.product.1";
    const int ReceiptsSigned = 40_000;

    /// <summary>Each player is friends with the ten after it and the ten before it, in a ring.</summary>
    const int Reach = 10;

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "cardtable-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // The request allowance is set far above what the clients can send, since they send as
        // fast as they are answered and would otherwise be measuring the limiter.
        var server = await ServerHost.StartAsync(Path.Combine(root, "server"), 0,
            new ServerOptions { RequestsPerSecond = 1_000_000, RequestBurst = 1_000_000 });
        var clients = new List<BackendClient>();
        try
        {
            var ids = new string[Clients];
            for (int i = 0; i < Clients; i++)
            {
                var c = new BackendClient(new BackendClientOptions { ServerUri = server.BaseUri, DataDirectory = Path.Combine(root, "c" + i) });
                c.Start();
                clients.Add(c);
            }
            int signedIn = 0;
            BackendAttribute[] script = [BackendAttribute.OfText("clientVersion", "bench"), BackendAttribute.OfNumber("gameVersion", 2)];
            for (int i = 0; i < Clients; i++)
            {
                // The callback needs its own copy: a for loop's variable is shared by the lambdas
                // that capture it, so by the time of the reply i would have moved on, up to 200,
                // which is outside ids.
                int n = i;
                clients[i].DeviceAuthenticate(script, r => { if (!r.HasErrors) { ids[n] = r.UserId!; signedIn++; } });
            }
            BackendBenchPump(clients, () => signedIn == Clients, TimeSpan.FromSeconds(30));
            output.WriteLine($"   {signedIn} clients signed in");
            var rowIds = new long[Clients];
            // Friendships are stored by row id, while the clients' requests name players by user
            // id, so both are kept.
            for (int i = 0; i < Clients; i++) rowIds[i] = (await server.Core.Store.GetPlayerByUserIdAsync(ids[i]))!.Id;
            // Linking only to the ten after is enough, because the ten before have linked to this
            // player in their own turn. Indexes wrap: player 195 with k = 10 gets player 5. This
            // makes 200 * 10 = 2,000 friendships.
            for (int i = 0; i < Clients; i++)
                for (int k = 1; k <= Reach; k++)
                {
                    long a = rowIds[i], b = rowIds[(i + k) % Clients];
                    await server.Core.Store.AddFriendRequestAsync(a, b, server.Core.NowMs, 100);
                    // The arguments are swapped because the receiver accepts: a asked b, so b
                    // accepts a.
                    await server.Core.Store.AcceptFriendRequestAsync(b, a, server.Core.NowMs);
                }

            var store = server.Core.StoreFront;
            var random = new Random(11);
            BackendAttribute[] Transfer(int i)
            {
                // Picks 1 to 10 places forward or back, which is always a friend. Going back adds
                // Clients - step to avoid a negative index: from player 3, five back is (3 + 195)
                // % 200 = 198.
                int step = 1 + random.Next(Reach);
                int to = (i + (random.Next(2) == 0 ? step : Clients - step)) % Clients;
                return [BackendAttribute.OfText("receiverId", ids[to]), BackendAttribute.OfNumber("amount", 500), BackendAttribute.OfNumber("gameVersion", 2)];
            }
            string Receipt()
            {
                var (_, json, signature) = store.Sell(Pack);
                return G.FSerializer.ToJson(new GooglePurchaseData { inAppPurchaseData = json, inAppDataSignature = signature });
            }
            // The store's signatures are made before the phases (on every core), so the figures are the server's.
            var receipts = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var signing = Stopwatch.StartNew();
            // Receipt runs on many threads here, hence the concurrent queue. It must not touch
            // random, which is not thread-safe.
            Parallel.For(0, ReceiptsSigned, _ => receipts.Enqueue(Receipt()));
            output.WriteLine($"   {ReceiptsSigned} receipts signed by the store in {signing.Elapsed.TotalSeconds:F1} s");
            BackendAttribute[] Purchase()
            {
                // The purchase and mixed phases draw on the same pool. Once it is empty each
                // receipt is signed on the spot, and that work then falls inside the measured
                // time.
                var receipt = receipts.TryDequeue(out var r) ? r : Receipt();
                return [BackendAttribute.OfText("receipt", receipt), BackendAttribute.OfNumber("sandbox", 0), BackendAttribute.OfText("store", "android"),
                    BackendAttribute.OfText("product", Pack), BackendAttribute.OfText("promotionId", "")];
            }

            // Purchases first, so that every player has gold to send.
            Measure(output, "purchases (signed receipt verified and credited)", clients, (_, _) => ("VERIFY_IN_APP_PURCHASE", Purchase()));
            Measure(output, "gold transfers to a random friend", clients, (i, _) => ("TRANSFER_GOLD", Transfer(i)));
            // Here n counts the client's own requests in this phase: 0, 1 and 2 are transfers and
            // 3 is a purchase.
            Measure(output, "mixed (3 transfers : 1 purchase)", clients, (i, n) => n % 4 == 3 ? ("VERIFY_IN_APP_PURCHASE", Purchase()) : ("TRANSFER_GOLD", Transfer(i)));

            var core = server.Core;
            var totals = await core.Store.GetMoneyTotalsAsync();
            int wrong = 0;
            foreach (var id in ids)
            {
                var p = await core.Store.GetPlayerByUserIdAsync(id);
                var l = await core.Store.GetLedgerSummaryAsync(p!.Id);
                // A player is wrong if the balance differs from the sum of its own ledger rows or
                // has gone below zero.
                if (l.Balance != l.LedgerSum || l.Balance < 0) wrong++;
            }
            // Outgoing rows are negative and incoming ones positive, so a transfer of 500 adds
            // -500 and +500 and the two sums must cancel. Fees are booked under a reason of their
            // own and do not disturb this.
            long sent = totals.LedgerByReason.GetValueOrDefault("transfer_out"), got = totals.LedgerByReason.GetValueOrDefault("transfer_in");
            output.WriteLine($"   ledger: {ids.Length - wrong} of {ids.Length} balances equal their ledger rows; all balances {totals.Balances} = ledger {totals.LedgerByReason.Values.Sum()}; " +
                             $"transfers out {sent} + in {got} = {sent + got}; fees {-totals.LedgerByReason.GetValueOrDefault("transfer_fee")}; " +
                             $"purchases {totals.LedgerByReason.GetValueOrDefault("purchase")}");
            if (wrong != 0 || totals.Balances != totals.LedgerByReason.Values.Sum() || sent + got != 0)
                throw new InvalidOperationException("the books do not balance");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Pumps until done or until the limit passes. It returns in both cases without saying which,
    /// so a caller that cares must look at its own counter.
    /// </summary>
    static void BackendBenchPump(List<BackendClient> clients, Func<bool> done, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < limit)
        {
            foreach (var c in clients) c.Pump();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Runs a closed loop: each client has one request outstanding, and its reply triggers the
    /// next. Throughput therefore depends on how fast the server answers, not on a schedule.
    /// </summary>
    static void Measure(TextWriter output, string label, List<BackendClient> clients, Func<int, int, (string Key, BackendAttribute[] Attrs)> next)
    {
        // Room for about a million samples up front, so the list seldom has to grow and copy
        // during the phase.
        var latencies = new List<double>(1 << 20);
        var sw = Stopwatch.StartNew();
        long errors = 0, refused = 0;
        bool running = true;
        var counts = new int[clients.Count];
        void Send(int i)
        {
            var (key, attrs) = next(i, counts[i]++);
            long t0 = Stopwatch.GetTimestamp();
            clients[i].SendEvent(key, attrs, Guid.NewGuid().ToString(), r =>
            {
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // A transfer refused for lack of gold is a business answer, not a failure.
                if (r.HasErrors && r.ErrorsJson!.Contains("\"cause\"", StringComparison.Ordinal)) refused++;
                else if (r.HasErrors) errors++;
                // Once running is false the chain ends here, leaving one unanswered request per
                // client to be drained below.
                if (running) Send(i);
            });
        }
        for (int i = 0; i < clients.Count; i++) Send(i);
        while (sw.Elapsed < Phase)
        {
            foreach (var c in clients) c.Pump();
            Thread.Yield();
        }
        running = false;
        double seconds = sw.Elapsed.TotalSeconds;
        // Taken before the drain, so the requests per second cover only replies that came within
        // the timed period.
        int done = latencies.Count;
        // Waits up to ten seconds for the last reply of every client, so that none spills into the
        // next phase. The latencies, refusals and errors of these replies are included in the
        // printed figures.
        BackendBenchPump(clients, () => latencies.Count >= done + clients.Count, TimeSpan.FromSeconds(10));
        output.WriteLine($"   {label}: {done / seconds:F0} requests/s, p50 {Program.Percentile(latencies, 0.50):F2} ms, " +
                         $"p99 {Program.Percentile(latencies, 0.99):F2} ms, {refused} refused, {errors} errors, {clients.Count} clients");
    }
}
