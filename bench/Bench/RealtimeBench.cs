/*
 * Loads a server process with many scripted online games and reports how it keeps up. RunAsync
 * works out how many tables the open-file limit allows, starts the server and then the load
 * processes, and steers those by single words on their input: it waits for "ready", sends
 * "measure" and "stop", and reads back one "result" line from each. In a load process LoadMain
 * signs players in and matches them through Searcher, then hands each token to a Bot that plays on
 * its own receive loop. Server figures are differences between two snapshots, while latency counts
 * are summed over the processes. The load processes end before the server, and the server before
 * its directory is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using CardTable.Cards;
using CardTable.Server;
using CardTable.Server.Realtime;

namespace CardTable.Bench;

/// <summary>Online games over loopback against the built server run as its own process: RT_TABLES tables (10,000,
/// so 20,000 real-time sockets; fewer where the open-file limit cannot hold them) held at once. The players are
/// spread over load processes of their own (this program run again with --realtime-load), each under the per-process
/// open-file limit. Each player signs in as a new device on the backend socket, searches for a match in the first
/// room (target RT_TARGET, 100; stake 100), closes that socket once its match is found and plays on its real-time
/// socket: whole games as a script (passing the up-card, drawing from the stock, knocking as soon as the rules allow,
/// skipping the end screens) with RT_THINK ms (1,000, spread by half) of thought before every move. Once every
/// table is playing, RT_SECONDS (15) are measured after a short warm-up: the tables held, the packets per second
/// through the server, the time from a player's packet to the server's answer (at the player, so both sockets are in
/// it; and in the server, from the packet's arrival to the end of its handling at the table), the server's CPU and
/// collections, and the machine's load average.</summary>
public sealed class RealtimeBench : IBench
{
    public string Name => "realtime";

    /// <summary>
    /// Program.Main looks for this word, with exactly three arguments after it, before it picks
    /// benchmarks.
    /// </summary>
    public const string LoadOption = "--realtime-load";
    /// <summary>
    /// These settings come from the environment, which the load processes inherit, so parent and
    /// children use the same values without passing them as arguments.
    /// </summary>
    static readonly int ThinkMs = Env("RT_THINK", 1000);
    static readonly int TargetScore = Env("RT_TARGET", 100);
    static readonly TimeSpan Phase = TimeSpan.FromSeconds(Env("RT_SECONDS", 15));
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);
    const int Stake = 100;
    /// <summary>Open files a process needs beside its sockets (the runtime, the store's files, the searches under way).</summary>
    const int OtherFiles = 600;
    /// <summary>
    /// An upper bound per process; the open-file limit can make it smaller.
    /// </summary>
    const int PlayersPerLoad = 5000;

    /// <summary>
    /// Missing, unreadable, zero and negative values all give the fallback, so RT_THINK=0 means
    /// 1,000 and not no thought at all.
    /// </summary>
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter output)
    {
        int tables = Env("RT_TABLES", 10_000);
        // Two sockets per table plus the spare files: 10,000 tables ask for 20,600.
        long files = Native.RaiseFileLimit(tables * 2L + OtherFiles);
        // The server holds every real-time socket itself.
        int most = (int)Math.Max(1, (files - OtherFiles) / 2);
        // With a limit of 4,096 files the server can hold (4,096 - 600) / 2 = 1,748 tables, and
        // the run goes on with that number.
        if (tables > most)
        {
            output.WriteLine($"   the open-file limit is {files:N0} per process (not to be raised here): the server holds at most {most:N0} tables");
            tables = most;
        }
        int players = tables * 2;
        // Several smaller load processes rather than one at the limit: each one's collections hold up fewer players.
        int perLoad = (int)Math.Max(2, Math.Min(PlayersPerLoad, files - OtherFiles) & ~1L);
        // Rounded up: 20,000 players at 5,000 each make 4 processes. Both numbers are even, so
        // each process gets an even number of players, the last one with the remainder included.
        int loads = (players + perLoad - 1) / perLoad;
        // A random name keeps runs apart; everything under it is deleted at the end.
        var root = Path.Combine(Path.GetTempPath(), "cardtable-bench-rt-" + Guid.NewGuid().ToString("N")[..8]);
        // Started before the load processes, because its two socket addresses are among their
        // arguments.
        using var server = await ServerProcess.StartAsync(Path.Combine(root, "server"));
        var procs = new List<LoadProcess>();
        try
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < loads; i++)
            {
                int n = Math.Min(perLoad, players - i * perLoad);
                procs.Add(LoadProcess.Start(server, n));
            }
            // Nothing is measured until every process has all its players connected. A process
            // that stops early fails this wait with its last lines of output.
            await Task.WhenAll(procs.Select(p => p.WaitForAsync("ready")));
            output.WriteLine($"   {players:N0} players signed in, matched and playing at {tables:N0} tables in {sw.Elapsed.TotalSeconds:F1} s, " +
                             $"from {loads} load process(es) (open-file limit {files:N0}); server pid {server.Pid}; " +
                             $"think time {ThinkMs} ms per move, target score {TargetScore}");

            await Task.Delay(Warmup);
            // The players' window opens before the first server snapshot and closes after the
            // last, so it is slightly the longer of the two.
            foreach (var p in procs) p.Tell("measure");
            var a = await server.SnapshotAsync();
            // Snapshots are taken one after another until the time is up, and the lowest table
            // count is kept; a dip between two snapshots would not be seen.
            double least = a["tables"];
            var until = Stopwatch.GetTimestamp() + (long)(Phase.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until) least = Math.Min(least, (await server.SnapshotAsync())["tables"]);
            var z = await server.SnapshotAsync();
            foreach (var p in procs) p.Tell("stop");
            var results = await Task.WhenAll(procs.Select(p => p.WaitForAsync("result")));
            // Uses the snapshots' own time stamps, since the last one arrives somewhat after the
            // planned end; the rates divide by the real interval.
            double seconds = Stopwatch.GetElapsedTime(a.At, z.At).TotalSeconds;

            // Percentiles of separate processes cannot be averaged, but bucket counts can be
            // added, so the quantiles are taken from the summed histogram.
            var counts = new long[LatencyHistogram.Buckets];
            double max = 0;
            var selves = new List<string>();
            var sums = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var r in results)
            {
                var f = Fields(r);
                var c = LatencyHistogram.Parse(f["latency_us"]);
                for (int i = 0; i < counts.Length; i++) counts[i] += c[i];
                max = Math.Max(max, double.Parse(f["max_ms"], CultureInfo.InvariantCulture));
                // Puts back the spaces that LoadMain replaced to keep this field in one piece.
                selves.Add(f["self"].Replace('_', ' '));
                foreach (var key in new[] { "playing", "games", "hands", "refused", "aborted", "failed" })
                    sums[key] = sums.GetValueOrDefault(key) + double.Parse(f[key], CultureInfo.InvariantCulture);
            }
            output.WriteLine($"   tables held: at least {least:N0} open all through {seconds:F1} s, {sums["playing"]:N0} players still playing at the end " +
                             $"({sums["games"]} games completed, {sums["hands"]} hands, {sums["refused"]} refusals, {sums["aborted"]} aborted, {sums["failed"]} failed clients)");
            // The counters run from the server's start, so each rate is the last snapshot less the
            // first, over the seconds between.
            output.WriteLine($"   packets through the server: {(z["packets_in"] - a["packets_in"] + z["packets_out"] - a["packets_out"]) / seconds:N0}/s " +
                             $"({(z["packets_in"] - a["packets_in"]) / seconds:N0} in, {(z["packets_out"] - a["packets_out"]) / seconds:N0} out)");
            // The histogram counts microseconds and is divided down to milliseconds here; the
            // maximum is kept apart and is exact.
            output.WriteLine($"   packet to answer at the player: {counts.Sum():N0} samples, p50 {LatencyHistogram.Quantile(counts, 0.5) / 1000:F2} ms, " +
                             $"p95 {LatencyHistogram.Quantile(counts, 0.95) / 1000:F2} ms, p99 {LatencyHistogram.Quantile(counts, 0.99) / 1000:F2} ms " +
                             $"(upper bounds of buckets a quarter of a doubling wide), max {max:F2} ms");
            output.WriteLine("   arrival to handled in the server: " + ServerProcess.Durations(a, z, "pkt_us"));
            output.WriteLine("   " + ServerProcess.Describe(a, z) + "; load process(es) " + string.Join(" and ", selves) + "; load average " + Program.LoadAverage());
        }
        finally
        {
            foreach (var p in procs) p.Dispose();
            // Ended explicitly before its directory is deleted. The using declaration disposes it
            // again afterwards, so a second Dispose must be harmless.
            server.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Splits a result line at spaces, and each piece at its first equals sign: "games=12 hands=80"
    /// gives two entries. Pieces without a name are skipped, and values must not contain spaces.
    /// </summary>
    static Dictionary<string, string> Fields(string line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0) d[pair[..eq]] = pair[(eq + 1)..];
        }
        return d;
    }

    /// <summary>One load process: this program run with --realtime-load; it answers "ready" once its players play,
    /// starts timing at "measure" and at "stop" prints its "result" line and ends.</summary>
    sealed class LoadProcess : IDisposable
    {
        readonly Process _process;
        readonly object _lock = new();
        /// <summary>
        /// One entry per awaited word, made by whichever comes first, the waiting caller or the
        /// line itself, so a word that arrives early is not lost.
        /// </summary>
        readonly Dictionary<string, TaskCompletionSource<string>> _waits = new(StringComparer.Ordinal);
        /// <summary>
        /// The last 20 lines that were not answers, errors included, kept for the message when a
        /// process stops.
        /// </summary>
        readonly Queue<string> _tail = new();

        LoadProcess(Process process) => _process = process;

        public static LoadProcess Start(ServerProcess server, int players)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // The order must match LoadMain: the option, the backend address, the real-time
            // address and the number of players. The assembly path before them is taken by dotnet
            // and does not reach Main.
            foreach (var a in new[] { typeof(RealtimeBench).Assembly.Location, LoadOption, server.BackendSocket.ToString(),
                         server.RealtimeSocket.ToString(), players.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            // Few, large young generations: a collection here stops thousands of players at once, and what it costs
            // grows with the sockets held rather than with what was allocated, so the load collects seldom.
            psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
            psi.Environment["DOTNET_GCgen0size"] = "0x10000000";
            // Without EnableRaisingEvents the Exited handler below would not be called.
            var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            var l = new LoadProcess(p);
            // The handlers are attached before the start, so neither an early line nor an early
            // exit is missed.
            p.OutputDataReceived += (_, e) => l.OnLine(e.Data);
            p.ErrorDataReceived += (_, e) => l.OnLine(e.Data);
            // Fails the waits still open, so the parent stops at once instead of running into the
            // time limit; answers already received stay as they are.
            p.Exited += (_, _) =>
            {
                lock (l._lock)
                    foreach (var w in l._waits.Values) w.TrySetException(new InvalidOperationException("a load process stopped:\n" + string.Join('\n', l._tail)));
            };
            p.Start();
            // Reading can begin only after the start. It also keeps both pipes drained, so the
            // child does not block on a full one.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return l;
        }

        TaskCompletionSource<string> Wait(string word)
        {
            lock (_lock)
            {
                // Continuations run asynchronously, so completing a wait does not run the waiting
                // code on the reader's thread or under the lock.
                if (!_waits.TryGetValue(word, out var w)) _waits[word] = w = new(TaskCreationOptions.RunContinuationsAsynchronously);
                return w;
            }
        }

        /// <summary>
        /// Called for both output streams, possibly at the same time. A null line marks the end of
        /// a stream. "ready 12.3" completes the wait for "ready" with the text "12.3"; other lines
        /// go to the tail.
        /// </summary>
        void OnLine(string? line)
        {
            if (line == null) return;
            int space = line.IndexOf(' ');
            var word = space < 0 ? line : line[..space];
            if (word is "ready" or "result")
            {
                Wait(word).TrySetResult(space < 0 ? "" : line[(space + 1)..]);
                return;
            }
            lock (_lock)
            {
                _tail.Enqueue(line);
                while (_tail.Count > 20) _tail.Dequeue();
            }
        }

        public Task<string> WaitForAsync(string word) => Wait(word).Task.WaitAsync(TimeSpan.FromSeconds(240));

        public void Tell(string word)
        {
            _process.StandardInput.WriteLine(word);
            _process.StandardInput.Flush();
        }

        /// <summary>
        /// After "stop" a child ends by itself and gets five seconds for it. One that is still
        /// running then, such as a child waiting for an order after a failure, is killed.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!_process.HasExited && !_process.WaitForExit(5_000)) _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }

    /// <summary>The load process: signs in, matches and starts its players, then follows the orders on its input.</summary>
    public static int LoadMain(string[] args)
    {
        var backend = new Uri(args[1]);
        var realtime = new Uri(args[2]);
        int players = int.Parse(args[3], CultureInfo.InvariantCulture);
        // The limit is per process, so the child raises its own: one real-time socket for each
        // player plus the spare files.
        Native.RaiseFileLimit(players + OtherFiles);
        var stats = new Stats();
        var bots = new Bot[players];
        // Built from the same numbers that FindMatchAsync sends as matchData: 1, the target score
        // and 1.
        var group = MatchGroup.Format(1, TargetScore, 1);
        var sw = Stopwatch.StartNew();
        // Up to 64 players sign in at once. A search keeps its place until a partner turns up, so
        // the degree must leave room for both sides of a match. Each iteration writes only its own
        // slot of bots, so no lock is needed.
        Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            using var searcher = new Searcher(backend);
            await searcher.SignInAsync();
            var (token, peer) = await searcher.FindMatchAsync(group, TargetScore);
            // Closed before the real-time socket opens, so a player does not hold two files at
            // once; the using has nothing more to do after a success.
            searcher.Dispose();
            var bot = new Bot(realtime, token, peer, stats);
            await bot.ConnectAsync();
            bot.Start();
            bots[i] = bot;
        }).GetAwaiter().GetResult();
        Console.WriteLine($"ready {sw.Elapsed.TotalSeconds:F1}");
        // Any other word, or the end of the input when the parent is gone, ends the process with
        // code 1.
        if (Console.ReadLine() != "measure") return 1;
        foreach (var b in bots) b.Measuring = true;
        var self0 = LoadFigures.Now();
        long t0 = Stopwatch.GetTimestamp();
        if (Console.ReadLine() != "stop") return 1;
        // Switched off before the lists are collected, while the players still play on.
        foreach (var b in bots) b.Measuring = false;
        var self = LoadFigures.Describe(self0, LoadFigures.Now(), Stopwatch.GetElapsedTime(t0).TotalSeconds);
        var latency = new LatencyHistogram();
        double max = 0;
        foreach (var b in bots)
            foreach (var ms in b.TakeLatencies())
            {
                // Milliseconds become microseconds for the histogram, while the maximum stays in
                // milliseconds.
                latency.Add(ms * 1000);
                max = Math.Max(max, ms);
            }
        // Counted before the players are stopped, because Stop ends their loops and those clear
        // the flag.
        int playing = bots.Count(b => b.Playing);
        foreach (var b in bots) b.Stop();
        // A single line with invariant numbers, since the parent splits it at spaces and parses it
        // with the same culture.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result latency_us={latency} max_ms={max:F3} playing={playing} games={stats.GamesDone} hands={stats.Hands} " +
            $"refused={stats.Refused} aborted={stats.Aborted} failed={stats.Failed} self={self.Replace(' ', '_')}"));
        return 0;
    }

    /// <summary>A player's backend session while it searches: the search, then the lobby pushed when it is found.</summary>
    sealed class Searcher(Uri uri) : LoadSession(uri)
    {
        /// <summary>
        /// Completed by whichever comes first: the push with the match, or a refusal of the search.
        /// </summary>
        readonly TaskCompletionSource<(string Token, int Peer)> _found = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<(string Token, int Peer)> FindMatchAsync(string group, int score)
        {
            // The reply to this request matters only when it is an error; the match itself arrives
            // later as a push. The wait for it is limited to 60 seconds.
            await SendAsync("{\"t\":\"match\",\"id\":1,\"code\":\"" + MatchGroup.SearchCode + "\",\"skill\":0,\"group\":\"" + group +
                            "\",\"matchData\":{\"roomId\":1,\"score\":" + score + ",\"ginMode\":1},\"participantData\":{\"bet\":" + Stake + "}}");
            return await _found.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        protected override void OnReply(string type, int id, bool error, ReadOnlySpan<byte> utf8, long at)
        {
            if (type == "match" && error) _found.TrySetException(new InvalidOperationException("search refused: " + Encoding.UTF8.GetString(utf8)));
        }

        protected override void OnPush(ReadOnlySpan<byte> utf8)
        {
            // ParseValue over a reader is used because the bytes come as a span, which
            // JsonDocument.Parse does not take as UTF-8.
            var reader = new Utf8JsonReader(utf8);
            using var doc = JsonDocument.ParseValue(ref reader);
            var data = doc.RootElement.GetProperty("data");
            // Pushes of other kinds are ignored.
            if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("action", out var action) || action.GetString() != ScriptMessages.MatchFound) return;
            // The participant that carries a token gives this player's token and peer number;
            // those without one are passed over.
            foreach (var p in data.GetProperty("content").GetProperty("lobbyInfo").GetProperty("participants").EnumerateArray())
            {
                var token = p.GetProperty("accessToken").GetString();
                if (!string.IsNullOrEmpty(token)) _found.TrySetResult((token, p.GetProperty("peerId").GetInt32()));
            }
        }
    }

    sealed class Stats
    {
        /// <summary>
        /// Plain fields, because Interlocked needs a reference to them; all players of a process
        /// count into the same object from their own loops.
        /// </summary>
        public int GamesDone, Hands, Refused, Aborted, Failed;
    }

    /// <summary>One scripted player on a raw socket: it answers each packet on its receive loop.</summary>
    sealed class Bot(Uri uri, string token, int peer, Stats stats)
    {
        ClientWebSocket _ws = null!;
        readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Filled by the receive loop and emptied by LoadMain on another thread, so each use locks
        /// the list.
        /// </summary>
        readonly List<double> _latencies = new();
        /// <summary>
        /// A web socket allows only one send at a time.
        /// </summary>
        readonly SemaphoreSlim _sendLock = new(1, 1);
        long _sentAt;
        /// <summary>
        /// The op that ends the timing now running, or 0 when none is.
        /// </summary>
        int _awaiting;
        CardMask _hand;
        /// <summary>
        /// Written by the player's loop and read by LoadMain, hence volatile.
        /// </summary>
        volatile bool _playing;
        bool _done;

        public bool Playing => _playing;
        public volatile bool Measuring;

        public double[] TakeLatencies()
        {
            lock (_latencies)
            {
                var a = _latencies.ToArray();
                _latencies.Clear();
                return a;
            }
        }

        /// <summary>
        /// Must be finished before Start: the hello with the token is the first message on the
        /// socket, and the loop uses _ws.
        /// </summary>
        public async Task ConnectAsync()
        {
            _ws = await LoadSockets.ConnectAsync(uri, _stop.Token);
            await _ws.SendAsync(Encoding.UTF8.GetBytes("{\"t\":\"hello\",\"token\":\"" + token + "\"}"), WebSocketMessageType.Text, true, _stop.Token);
        }

        public void Start()
        {
            // Set before the loop is launched, so that a loop ending at once cannot have its false
            // overwritten.
            _playing = true;
            _ = Task.Run(LoopAsync);
        }

        public void Stop()
        {
            // Set before the cancellation, so the loop does not count the abort as a failed
            // client.
            _done = true;
            _stop.Cancel();
            _ws?.Abort();
        }

        async Task LoopAsync()
        {
            // Allocated pinned, because a receive is pending on it nearly all the time and would
            // otherwise hold an ordinary array in place during collections. A message over 2 KB
            // moves the player to a larger, ordinary array.
            var buffer = GC.AllocateUninitializedArray<byte>(2 * 1024, pinned: true);
            try
            {
                await SendAsync(201, "\"1\":{\"s\":\"{}\"}", answer: 115);
                while (_ws.State == WebSocketState.Open && !_done)
                {
                    // A message may arrive in pieces: they are joined until EndOfMessage, and a
                    // full buffer is doubled before the next receive.
                    int n = 0;
                    WebSocketReceiveResult r;
                    do
                    {
                        if (n == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        r = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, n, buffer.Length - n), _stop.Token);
                        // A close from the server ends the loop without counting a failure.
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

        /// <summary>
        /// Runs to its end, thought included, before the next packet is read, so the hand and the
        /// first mover need no lock.
        /// </summary>
        async Task HandleAsync(ReadOnlyMemory<byte> utf8)
        {
            using var doc = JsonDocument.Parse(utf8);
            var root = doc.RootElement;
            if (root.GetProperty("t").GetString() != "p") return;
            int op = root.GetProperty("op").GetInt32();
            var d = root.GetProperty("d");
            // The awaited op ends the timing; other packets in between leave the clock running.
            // The sample is kept only if the answer arrives while measuring is on, even if the
            // packet was sent before.
            if (op == _awaiting)
            {
                double ms = (Stopwatch.GetTimestamp() - _sentAt) * 1000.0 / Stopwatch.Frequency;
                if (Measuring) lock (_latencies) _latencies.Add(ms);
                _awaiting = 0;
            }
            switch (op)
            {
                // A new hand: the cards and the first mover are kept for the packets that follow,
                // and 213 is sent back at once, untimed.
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
                        // A non-zero second value means the up-card is still on offer, so this
                        // player passes too; zero leads to a draw.
                        if (Int(d, 2, out int firstPass) && firstPass != 0) await SendAsync(202, "", answer: 102);
                        else await SendAsync(203, "\"1\":{\"i\":1}", answer: 103);
                    }
                    break;
                case 103:
                    if (Int(d, 2, out int drawer) && drawer == peer)
                    {
                        // The hand is replaced by the server's list after the draw, so the player
                        // does not have to add the card itself.
                        _hand = Cards(Text(d, 5));
                        await ThinkAsync();
                        var choice = MeldFinder.BestDiscard(_hand);
                        var discard = CardJson.Of(choice.Discard);
                        // With 10 points left the player knocks, sending the remaining cards and
                        // the discard; with 11 it only discards.
                        if (choice.Deadwood <= 10)
                            await SendAsync(205, "\"1\":{\"s\":" + JsonSerializer.Serialize(CardJson.Of(_hand.Without(choice.Discard))) +
                                                 "},\"2\":{\"s\":" + JsonSerializer.Serialize(discard) + "}", answer: 105);
                        else
                            await SendAsync(204, "\"1\":{\"s\":" + JsonSerializer.Serialize(discard) + "}", answer: 104);
                    }
                    break;
                case 104:
                    // Acts only when the turn has come to this player after a discard by the other
                    // one.
                    if (Int(d, 1, out int next) && next == peer && Int(d, 2, out int discarder) && discarder != peer)
                    {
                        await ThinkAsync();
                        await SendAsync(203, "\"1\":{\"i\":1}", answer: 103);
                    }
                    break;
                case 105:
                    // Any first value but 1 counts as a refusal, and the player makes no further
                    // move for it.
                    if (!Int(d, 1, out int result) || result != 1)
                    {
                        Interlocked.Increment(ref stats.Refused);
                        break;
                    }
                    // Both players of a table receive this packet, so only peer 1 counts the hand;
                    // otherwise each would count twice.
                    if (peer == 1) Interlocked.Increment(ref stats.Hands);
                    // The fourth value is JSON inside a string, so it is parsed a second time.
                    using (var e4 = JsonDocument.Parse(Text(d, 4)))
                    {
                        if (e4.RootElement.GetProperty("isCompleted").GetBoolean())
                        {
                            // Ends the receive loop once this packet is handled; 206 is still sent
                            // first.
                            _done = true;
                            if (peer == 1) Interlocked.Increment(ref stats.GamesDone);
                            await SendAsync(206, "", answer: 0);
                            return;
                        }
                    }
                    await SendAsync(210, "", answer: 0);
                    break;
                case 106:
                    // Counts a hand and sends 210 as after 105, but without a check for a
                    // completed game.
                    if (peer == 1) Interlocked.Increment(ref stats.Hands);
                    await SendAsync(210, "", answer: 0);
                    break;
                case 100:
                    Interlocked.Increment(ref stats.Refused);
                    break;
                case 117:
                    // Counted by each player that receives it, so one table can add two.
                    Interlocked.Increment(ref stats.Aborted);
                    _done = true;
                    break;
            }
        }

        int _firstMover;

        /// <summary>
        /// At 1,000 ms this gives 500 to 1,499 ms, about 1,000 on average; the spread keeps the
        /// players from moving in step.
        /// </summary>
        Task ThinkAsync() => Task.Delay(ThinkMs / 2 + Random.Shared.Next(ThinkMs));

        /// <summary>
        /// Sends one packet and, when answer is not 0, starts the timing for it. With 0 a timing
        /// already running is left alone.
        /// </summary>
        async Task SendAsync(int op, string data, int answer)
        {
            // The data is put in as it stands and must be valid JSON members: for peer 2, op 203
            // with "1":{"i":1} becomes {"t":"p","op":203,"to":[2],"d":{"1":{"i":1}}}.
            var frame = Encoding.UTF8.GetBytes("{\"t\":\"p\",\"op\":" + op + ",\"to\":[" + peer + "],\"d\":{" + data + "}}");
            await _sendLock.WaitAsync(_stop.Token);
            try
            {
                if (answer != 0)
                {
                    // Set before the send, so an answer cannot arrive ahead of the clock, and
                    // after the lock is taken, so waiting for it is not measured.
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

        /// <summary>
        /// Values sit under their number as a name: key 2 of {"2":{"s":"abc"}} gives "abc". A
        /// missing key throws, unlike in Int.
        /// </summary>
        static string Text(JsonElement d, int key) => d.GetProperty(key.ToString()).GetProperty("s").GetString()!;

        /// <summary>
        /// False when the key or its number is missing or does not fit an int; value is then 0.
        /// </summary>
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
