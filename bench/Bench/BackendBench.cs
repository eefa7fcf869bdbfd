using System.Diagnostics;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;

namespace CardTable.Bench;

/// <summary>Event requests over loopback: 200 signed-in backend clients, each sending its next request as
/// soon as the last is answered. Two mixes: reads (profile, meta data) and the offline game's requests.</summary>
public sealed class BackendBench : IBench
{
    public string Name => "backend";

    const int Clients = 200;
    static readonly TimeSpan Phase = TimeSpan.FromSeconds(6);

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "cardtable-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var server = await ServerHost.StartAsync(Path.Combine(root, "server"), 0,
            new ServerOptions { RequestsPerSecond = 1_000_000, RequestBurst = 1_000_000 });
        var clients = new List<BackendClient>();
        try
        {
            for (int i = 0; i < Clients; i++)
            {
                var c = new BackendClient(new BackendClientOptions { ServerUri = server.BaseUri, DataDirectory = Path.Combine(root, "c" + i) });
                c.Start();
                clients.Add(c);
            }
            int signedIn = 0;
            BackendAttribute[] script = [BackendAttribute.OfText("clientVersion", "bench"), BackendAttribute.OfNumber("gameVersion", 2)];
            foreach (var c in clients) c.DeviceAuthenticate(script, r => { if (!r.HasErrors) signedIn++; });
            PumpUntil(clients, () => signedIn == Clients, TimeSpan.FromSeconds(30));
            output.WriteLine($"   {signedIn} clients signed in");

            BackendAttribute[] profile = [BackendAttribute.OfText("infoKeys", "profile")];
            BackendAttribute[] meta = [BackendAttribute.OfNumber("gameVersion", 2)];
            Measure(output, "reads (profile, meta data)", clients, (i, n) => (i + n) % 5 == 0 ? ("GET_META_DATA", meta) : ("GET_PLAYER_INFO", profile));

            const string hand = "{\"players\":[{\"peerId\":1,\"playerId\":\"p\",\"handCards\":[" +
                "{\"cardId\":26,\"rank\":1,\"suit\":3},{\"cardId\":27,\"rank\":2,\"suit\":3},{\"cardId\":28,\"rank\":3,\"suit\":3}," +
                "{\"cardId\":45,\"rank\":7,\"suit\":4},{\"cardId\":19,\"rank\":7,\"suit\":2},{\"cardId\":6,\"rank\":7,\"suit\":1}," +
                "{\"cardId\":8,\"rank\":9,\"suit\":1},{\"cardId\":9,\"rank\":10,\"suit\":1},{\"cardId\":10,\"rank\":11,\"suit\":1}," +
                "{\"cardId\":11,\"rank\":12,\"suit\":1},{\"cardId\":25,\"rank\":13,\"suit\":2}]}," +
                "{\"peerId\":2,\"playerId\":\"b\",\"handCards\":[" +
                "{\"cardId\":40,\"rank\":2,\"suit\":4},{\"cardId\":41,\"rank\":3,\"suit\":4},{\"cardId\":17,\"rank\":5,\"suit\":2}," +
                "{\"cardId\":18,\"rank\":6,\"suit\":2},{\"cardId\":33,\"rank\":8,\"suit\":3},{\"cardId\":34,\"rank\":9,\"suit\":3}," +
                "{\"cardId\":36,\"rank\":11,\"suit\":3},{\"cardId\":50,\"rank\":12,\"suit\":4},{\"cardId\":51,\"rank\":13,\"suit\":4}," +
                "{\"cardId\":3,\"rank\":4,\"suit\":1}]}],\"knockerPeerId\":1,\"gameCounter\":0}";
            BackendAttribute[] Sp(string action, string data) => [BackendAttribute.OfText("requestAction", action), BackendAttribute.OfText("requestData", data)];
            var create = Sp("CreateGame", "{\"roomId\":1,\"score\":100,\"bet\":10,\"jackpot\":0}");
            var start = Sp("StartGame", "");
            var end = Sp("EndGame", hand);
            var leave = Sp("LeaveGame", "");
            Measure(output, "offline game (create, start, score, leave)", clients, (_, n) => ("SINGLE_PLAYER_REQUEST_2", (n % 4) switch
            {
                0 => create, 1 => start, 2 => end, _ => leave,
            }));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void PumpUntil(List<BackendClient> clients, Func<bool> done, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < limit)
        {
            foreach (var c in clients) c.Pump();
            Thread.Yield();
        }
    }

    static void Measure(TextWriter output, string label, List<BackendClient> clients, Func<int, int, (string Key, BackendAttribute[] Attrs)> next)
    {
        var latencies = new List<double>(1 << 20);
        var sw = Stopwatch.StartNew();
        long errors = 0;
        bool running = true;
        var counts = new int[clients.Count];
        void Send(int i)
        {
            var (key, attrs) = next(i, counts[i]++);
            long t0 = Stopwatch.GetTimestamp();
            clients[i].SendEvent(key, attrs, Guid.NewGuid().ToString(), r =>
            {
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (r.HasErrors) errors++;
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
        int done = latencies.Count;
        PumpUntil(clients, () => latencies.Count >= done + clients.Count, TimeSpan.FromSeconds(10));
        output.WriteLine($"   {label}: {done / seconds:F0} requests/s, p50 {Program.Percentile(latencies, 0.50):F2} ms, " +
                         $"p99 {Program.Percentile(latencies, 0.99):F2} ms, {errors} errors, {Clients} clients");
    }
}
