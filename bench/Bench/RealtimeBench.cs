using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using CardTable.Cards;
using CardTable.Server;
using CardTable.Server.Realtime;
using CardTable.Server.Transport;

namespace CardTable.Bench;

/// <summary>Online games over loopback: 2,000 tables opened at once, each with two scripted players on their own
/// real-time sockets who play whole games (passing the up-card, drawing from the stock, knocking as soon as the
/// rules allow, skipping the end screens) with a short think time before every move. Prints the tables held, the
/// packets per second through the server and the time from a player's packet to the server's answer (measured at
/// the player, so it includes both sockets). RT_TABLES, RT_THINK (ms) and RT_TARGET change the load.</summary>
public sealed class RealtimeBench : IBench
{
    public string Name => "realtime";

    static readonly int Tables = int.TryParse(Environment.GetEnvironmentVariable("RT_TABLES"), out var t) ? t : 2000;
    static readonly int ThinkMs = int.TryParse(Environment.GetEnvironmentVariable("RT_THINK"), out var m) ? m : 100;
    static readonly int TargetScore = int.TryParse(Environment.GetEnvironmentVariable("RT_TARGET"), out var g) ? g : 100;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(22);
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "cardtable-bench-rt-" + Guid.NewGuid().ToString("N")[..8]);
        var server = await ServerHost.StartAsync(root, 0, new ServerOptions
        {
            RequestsPerSecond = 1_000_000,
            RequestBurst = 1_000_000,
            Realtime = new RealtimeOptions
            {
                StartDelayMs = 0,
                StartTimeoutMs = 120_000,
                ReadyTimeoutMs = 60_000,
                PacketsPerSecond = 1_000,
                PacketBurst = 1_000,
            },
        });
        var core = server.Core;
        var rt = core.Realtime;
        var stats = new Stats();
        var bots = new List<Bot>();
        try
        {
            var sw = Stopwatch.StartNew();
            var players = new CardTable.Server.Storage.PlayerRow[Tables * 2];
            await Parallel.ForAsync(0, players.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                var auth = await core.DeviceSignInAsync(Tokens.NewToken(), new Dictionary<string, EventAttribute>());
                players[i] = (await core.Store.GetPlayerAsync(auth.Session!.PlayerId))!;
            });
            output.WriteLine($"   {players.Length} players made in {sw.Elapsed.TotalSeconds:F1} s");

            sw.Restart();
            var uri = server.RealtimeSocketUri;
            var tables = new OnlineTable[Tables];
            for (int t = 0; t < Tables; t++)
            {
                tables[t] = rt.OpenMatch(MatchGroup.Format(1, TargetScore, 1), 1, TargetScore, 1, 100, players[2 * t], players[2 * t + 1]);
                for (int peer = 1; peer <= 2; peer++)
                {
                    var lobby = tables[t].LobbyFor(peer);
                    bots.Add(new Bot(uri, lobby.participants![peer - 1].accessToken!, peer, stats));
                }
            }
            await Parallel.ForEachAsync(bots, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (b, _) => await b.ConnectAsync());
            output.WriteLine($"   {Tables} tables opened and {bots.Count} players connected in {sw.Elapsed.TotalSeconds:F1} s");

            sw.Restart();
            foreach (var b in bots) b.Start();
            // The first seconds are the warm-up (code being compiled): the figures start after them.
            await Task.Delay(Warmup);
            foreach (var b in bots) b.Measuring = true;
            long in0 = rt.Counters.PacketsIn, out0 = rt.Counters.PacketsOut;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var pause0 = GC.GetTotalPauseDuration();
            long alloc0 = GC.GetTotalAllocatedBytes();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            var measured = Stopwatch.StartNew();
            int peak = 0;
            var samples = new List<int>();
            while (sw.Elapsed < Limit && Volatile.Read(ref stats.GamesDone) < Tables && Volatile.Read(ref stats.Failed) == 0)
            {
                await Task.Delay(250);
                int open = bots.Count(b => b.Playing) / 2;
                peak = Math.Max(peak, open);
                samples.Add(open);
            }
            var elapsed = measured.Elapsed.TotalSeconds;
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            var pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            long allocated = GC.GetTotalAllocatedBytes() - alloc0;
            long packets = rt.Counters.PacketsIn - in0 + rt.Counters.PacketsOut - out0;
            foreach (var b in bots) b.Stop();
            await Task.Delay(200);
            var lat = bots.SelectMany(b => b.Latencies).ToArray();
            output.WriteLine($"   think time {ThinkMs} ms per move, target score {TargetScore}; figures over {elapsed:F1} s after a {Warmup.TotalSeconds:F0} s warm-up");
            output.WriteLine($"   process (server and all players): {cpu / elapsed:F1} cores busy, GC {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2} collections pausing {pause:F0} ms, {allocated / elapsed / 1e6:F0} MB/s allocated, heap {GC.GetTotalMemory(false) / 1e6:F0} MB");
            output.WriteLine($"   tables held: peak {peak}, {Tables} opened, {stats.GamesDone} games completed in {sw.Elapsed.TotalSeconds:F1} s " +
                             $"({stats.Hands} hands, {stats.Refused} refusals, {stats.Aborted} aborted, {stats.Failed} failed clients)");
            output.WriteLine($"   packets through the server: {packets / elapsed:N0}/s ({rt.Counters.PacketsIn - in0:N0} in, {rt.Counters.PacketsOut - out0:N0} out)");
            output.WriteLine($"   packet to answer: {lat.Length:N0} samples, p50 {Program.Percentile(lat, 0.5):F2} ms, " +
                             $"p99 {Program.Percentile(lat, 0.99):F2} ms, max {(lat.Length == 0 ? 0 : lat.Max()):F2} ms");
        }
        finally
        {
            foreach (var b in bots) b.Stop();
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    sealed class Stats
    {
        public int GamesDone, Hands, Refused, Aborted, Failed;
    }

    /// <summary>One scripted player on a raw socket: it answers each packet on its receive loop.</summary>
    sealed class Bot(Uri uri, string token, int peer, Stats stats)
    {
        readonly ClientWebSocket _ws = new();
        readonly CancellationTokenSource _stop = new();
        readonly List<double> _latencies = new();
        readonly SemaphoreSlim _sendLock = new(1, 1);
        long _sentAt;
        int _awaiting;
        CardMask _hand;
        volatile bool _playing;
        bool _done;

        public bool Playing => _playing;
        public volatile bool Measuring;

        /// <summary>Read once the bot has stopped.</summary>
        public IReadOnlyList<double> Latencies => _latencies;

        public async Task ConnectAsync()
        {
            await _ws.ConnectAsync(uri, _stop.Token);
            await _ws.SendAsync(Encoding.UTF8.GetBytes("{\"t\":\"hello\",\"token\":\"" + token + "\"}"), WebSocketMessageType.Text, true, _stop.Token);
        }

        public void Start()
        {
            _playing = true;
            _ = Task.Run(LoopAsync);
        }

        public void Stop()
        {
            _done = true;
            _stop.Cancel();
            _ws.Abort();
        }

        async Task LoopAsync()
        {
            var buffer = GC.AllocateUninitializedArray<byte>(2 * 1024, pinned: true);
            try
            {
                await SendAsync(201, "\"1\":{\"s\":\"{}\"}", answer: 115);
                while (_ws.State == WebSocketState.Open && !_done)
                {
                    int n = 0;
                    WebSocketReceiveResult r;
                    do
                    {
                        if (n == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        r = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, n, buffer.Length - n), _stop.Token);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        n += r.Count;
                    } while (!r.EndOfMessage);
                    await HandleAsync(buffer.AsMemory(0, n));
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                if (!_done && !_stop.IsCancellationRequested) Interlocked.Increment(ref stats.Failed);
            }
            finally
            {
                _playing = false;
            }
        }

        async Task HandleAsync(ReadOnlyMemory<byte> utf8)
        {
            using var doc = JsonDocument.Parse(utf8);
            var root = doc.RootElement;
            if (root.GetProperty("t").GetString() != "p") return;
            int op = root.GetProperty("op").GetInt32();
            var d = root.GetProperty("d");
            if (op == _awaiting)
            {
                if (Measuring) _latencies.Add((Stopwatch.GetTimestamp() - _sentAt) * 1000.0 / Stopwatch.Frequency);
                _awaiting = 0;
            }
            switch (op)
            {
                case 101:
                    _hand = Cards(Text(d, 2));
                    _firstMover = Int(d, 1, out int fm) ? fm : 0;
                    await SendAsync(213, "", answer: 0);
                    break;
                case 116:
                    // The first mover opens each hand by passing on the up-card.
                    if (_firstMover == peer)
                    {
                        await ThinkAsync();
                        await SendAsync(202, "", answer: 102);
                    }
                    break;
                case 102:
                    // Passed to me: pass as well on the offer, or draw after both passed.
                    if (Int(d, 1, out int passer) && passer != peer)
                    {
                        await ThinkAsync();
                        if (Int(d, 2, out int firstPass) && firstPass != 0) await SendAsync(202, "", answer: 102);
                        else await SendAsync(203, "\"1\":{\"i\":1}", answer: 103);
                    }
                    break;
                case 103:
                    if (Int(d, 2, out int drawer) && drawer == peer)
                    {
                        _hand = Cards(Text(d, 5));
                        await ThinkAsync();
                        var choice = MeldFinder.BestDiscard(_hand);
                        var discard = CardJson.Of(choice.Discard);
                        if (choice.Deadwood <= 10)
                            await SendAsync(205, "\"1\":{\"s\":" + JsonSerializer.Serialize(CardJson.Of(_hand.Without(choice.Discard))) +
                                                 "},\"2\":{\"s\":" + JsonSerializer.Serialize(discard) + "}", answer: 105);
                        else
                            await SendAsync(204, "\"1\":{\"s\":" + JsonSerializer.Serialize(discard) + "}", answer: 104);
                    }
                    break;
                case 104:
                    if (Int(d, 1, out int next) && next == peer && Int(d, 2, out int discarder) && discarder != peer)
                    {
                        await ThinkAsync();
                        await SendAsync(203, "\"1\":{\"i\":1}", answer: 103);
                    }
                    break;
                case 105:
                    if (!Int(d, 1, out int result) || result != 1)
                    {
                        Interlocked.Increment(ref stats.Refused);
                        break;
                    }
                    if (peer == 1) Interlocked.Increment(ref stats.Hands);
                    using (var e4 = JsonDocument.Parse(Text(d, 4)))
                    {
                        if (e4.RootElement.GetProperty("isCompleted").GetBoolean())
                        {
                            _done = true;
                            if (peer == 1) Interlocked.Increment(ref stats.GamesDone);
                            await SendAsync(206, "", answer: 0);
                            return;
                        }
                    }
                    await SendAsync(210, "", answer: 0);
                    break;
                case 106:
                    if (peer == 1) Interlocked.Increment(ref stats.Hands);
                    await SendAsync(210, "", answer: 0);
                    break;
                case 100:
                    Interlocked.Increment(ref stats.Refused);
                    break;
                case 117:
                    Interlocked.Increment(ref stats.Aborted);
                    _done = true;
                    break;
            }
        }

        int _firstMover;

        Task ThinkAsync() => Task.Delay(ThinkMs / 2 + Random.Shared.Next(ThinkMs));

        async Task SendAsync(int op, string data, int answer)
        {
            var frame = Encoding.UTF8.GetBytes("{\"t\":\"p\",\"op\":" + op + ",\"to\":[" + peer + "],\"d\":{" + data + "}}");
            await _sendLock.WaitAsync(_stop.Token);
            try
            {
                if (answer != 0)
                {
                    _awaiting = answer;
                    _sentAt = Stopwatch.GetTimestamp();
                }
                await _ws.SendAsync(frame, WebSocketMessageType.Text, true, _stop.Token);
            }
            finally
            {
                _sendLock.Release();
            }
        }

        static string Text(JsonElement d, int key) => d.GetProperty(key.ToString()).GetProperty("s").GetString()!;

        static bool Int(JsonElement d, int key, out int value)
        {
            value = 0;
            return d.TryGetProperty(key.ToString(), out var v) && v.TryGetProperty("i", out var i) && i.TryGetInt32(out value);
        }

        static CardMask Cards(string json)
        {
            CardJson.TryParseList(json, out var m, out _);
            return m;
        }
    }
}
