/*
 * Runs one or both request mixes against a single server process and prints throughput, latency
 * and server load for each. RunAsync owns the server, its temporary directory and the session
 * array; MeasureAsync starts one PaceAsync loop per session, lets them warm up, and brackets the
 * measured window with two server snapshots. Sending and receiving are decoupled: PaceAsync stamps
 * the send time under the request id, and OnReply, called from the base class's receive loop,
 * looks it up by that id. The Measuring flag decides which replies count, and the Take methods
 * drain the results so that the same sessions can serve the next mix.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CardTable.Server;

namespace CardTable.Bench;

/// <summary>Event requests over loopback to the server run as its own process: BACKEND_SESSIONS signed-in sessions
/// (1,000), each sending BACKEND_RATE requests a second (18, under the server's allowance of 20) on a steady
/// schedule that does not wait for the replies. Two mixes: reads (profile, meta data) and the offline game's
/// requests (create, start, score, leave: each a change written before its reply); BACKEND_MIX=reads or offline runs
/// one of them. Prints the requests per second,
/// the time from a request to its reply as the client sees it, and the server's CPU and collections.</summary>
public sealed class BackendBench : IBench
{
    public string Name => "backend";

    static readonly int Sessions = Env("BACKEND_SESSIONS", 1000);
    static readonly int Rate = Env("BACKEND_RATE", 18);
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(Env("BACKEND_WARMUP", 3));
    static readonly TimeSpan Phase = TimeSpan.FromSeconds(Env("BACKEND_SECONDS", 10));
    /// <summary>"reads" or "offline" runs that mix alone.</summary>
    static readonly string Mix = Environment.GetEnvironmentVariable("BACKEND_MIX") ?? "";

    /// <summary>
    /// Unset, unparsable, zero and negative values all give the fallback, so the session count and
    /// rate are at least 1 and can be divided by. BACKEND_WARMUP=0 therefore means 3 seconds, not
    /// none.
    /// </summary>
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter output)
    {
        Native.RaiseFileLimit(Sessions + 1024);
        var root = Path.Combine(Path.GetTempPath(), "cardtable-bench-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = await ServerProcess.StartAsync(Path.Combine(root, "server"));
        var sessions = new Session[Sessions];
        try
        {
            var sw = Stopwatch.StartNew();
            // At most 32 sign-ins run at a time. Each body writes only its own index, so the array
            // needs no lock.
            await Parallel.ForAsync(0, Sessions, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            {
                // Stored before the sign-in, so that a session whose sign-in throws is still
                // disposed in the finally block.
                sessions[i] = new Session(server.BackendSocket);
                await sessions[i].SignInAsync();
            });
            output.WriteLine($"   {Sessions} sessions signed in in {sw.Elapsed.TotalSeconds:F1} s (server pid {server.Pid}); " +
                             $"each sends {Rate} requests/s, {Sessions * Rate:N0}/s in all");

            // A request is a pair: the event key, and its attributes as JSON objects without the
            // enclosing brackets, which PaceAsync adds.
            string[] profile = ["GET_PLAYER_INFO", "{\"k\":\"infoKeys\",\"s\":\"profile\"}"];
            string[] meta = ["GET_META_DATA", "{\"k\":\"gameVersion\",\"n\":2}"];
            // Of every five requests of a session, numbers 0 to 3 ask for the profile and number 4
            // for the meta data, a mix of 4 to 1.
            if (Mix != "offline") await MeasureAsync(output, server, "reads (profile, meta data)", sessions, n => n % 5 == 4 ? meta : profile);
            if (Mix == "reads") return;

            // A finished game with hands of eleven and ten cards. Each cardId equals (suit - 1) *
            // 13 + rank - 1, so rank 7 of suit 4 is 39 + 6 = 45; keep the three fields in step
            // when changing a card.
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
            // The data is itself JSON text carried inside a JSON string, so it is serialized once
            // more to escape its quotes.
            static string[] Sp(string action, string data) =>
                ["SINGLE_PLAYER_REQUEST_2", "{\"k\":\"requestAction\",\"s\":" + JsonSerializer.Serialize(action) + "},{\"k\":\"requestData\",\"s\":" + JsonSerializer.Serialize(data) + "}"];
            var create = Sp("CreateGame", "{\"roomId\":1,\"score\":100,\"bet\":10,\"jackpot\":0}");
            var start = Sp("StartGame", "");
            var end = Sp("EndGame", hand);
            var leave = Sp("LeaveGame", "");
            // The counter n belongs to one session and starts at 0, so each session sends create,
            // start, score and leave in that order, over and over.
            await MeasureAsync(output, server, "offline game (create, start, score, leave)", sessions, n => (n % 4) switch
            {
                0 => create, 1 => start, 2 => end, _ => leave,
            });
        }
        finally
        {
            // Entries are still null for sessions not yet reached when a sign-in failed.
            foreach (var s in sessions) s?.Dispose();
            // Disposed here rather than left to the using, which would run only after this block,
            // when the directory has already been deleted.
            server.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static async Task MeasureAsync(TextWriter output, ServerProcess server, string label, Session[] sessions, Func<int, string[]> next)
    {
        var stop = new CancellationTokenSource();
        var sw = Stopwatch.StartNew();
        // Time between two requests of one session, in Stopwatch ticks: at a frequency of
        // 1,000,000,000 and a rate of 18 it is 55,555,555 ticks, about 55.6 ms.
        long interval = Stopwatch.Frequency / Rate;
        long t0 = Stopwatch.GetTimestamp();
        // First sends are spread evenly over one interval, so session 500 of 1,000 starts half an
        // interval after session 0 and the load has no bursts. ToArray matters: Select is lazy,
        // and without it no loop would start until the tasks were awaited.
        var loops = sessions.Select((s, i) => s.PaceAsync(next, t0 + interval * i / sessions.Length, interval, stop.Token)).ToArray();
        await Task.Delay(Warmup);
        foreach (var s in sessions) s.Measuring = true;
        var a = await server.SnapshotAsync();
        var self0 = LoadFigures.Now();
        await Task.Delay(Phase);
        var b = await server.SnapshotAsync();
        var self1 = LoadFigures.Now();
        foreach (var s in sessions) s.Measuring = false;
        // Cancelling ends the loops that are waiting for their next due time; PaceAsync swallows
        // that exception. A failed send is not swallowed and surfaces from the WhenAll below.
        stop.Cancel();
        await Task.WhenAll(loops);
        // The replies still on their way are not waited for: only those that came in the window count.
        await Task.Delay(500);
        // The window is measured between the snapshots' own timestamps, not taken from Phase,
        // since the second snapshot comes somewhat later than the delay alone.
        double seconds = Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds;
        var lat = sessions.SelectMany(s => s.TakeLatencies()).ToArray();
        // Throttled replies are also counted among the errors, so the first figure includes the
        // second.
        long errors = sessions.Sum(s => s.TakeErrors()), throttled = sessions.Sum(s => s.TakeThrottled());
        output.WriteLine($"   {label}: {lat.Length / seconds:F0} requests/s, p50 {Program.Percentile(lat, 0.50):F2} ms, " +
                         $"p99 {Program.Percentile(lat, 0.99):F2} ms, max {(lat.Length == 0 ? 0 : lat.Max()):F2} ms, " +
                         $"{errors} errors ({throttled} throttled), {sessions.Length} sessions, {seconds:F1} s");
        output.WriteLine("     " + ServerProcess.Describe(a, b) + "; load process " + LoadFigures.Describe(self0, self1, seconds) + "; load average " + Program.LoadAverage());
        output.WriteLine("     arrival to reply: " + ServerProcess.Durations(a, b, "req_us"));
    }

    /// <summary>One signed-in backend session: requests go out on a schedule, replies are timed by their id.</summary>
    sealed class Session(Uri uri) : LoadSession(uri)
    {
        /// <summary>
        /// Send times sit in a ring indexed by id modulo 4,096. An entry is overwritten after 4,096
        /// further requests, about 227 seconds at 18 a second, so a reply must arrive before then
        /// to be timed correctly.
        /// </summary>
        const int Slots = 4096;
        readonly long[] _sentAt = new long[Slots];
        readonly List<double> _latencies = new(1024);
        /// <summary>
        /// Guards the latencies and both counters, which the receive loop fills and MeasureAsync
        /// drains.
        /// </summary>
        readonly object _lock = new();
        int _nextId = 1;
        long _errors, _throttled;
        /// <summary>
        /// Volatile because MeasureAsync sets it while the receive loop reads it on another thread.
        /// </summary>
        public volatile bool Measuring;

        public async Task PaceAsync(Func<int, string[]> next, long firstAt, long interval, CancellationToken stop)
        {
            long due = firstAt;
            int n = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    long wait = due - Stopwatch.GetTimestamp();
                    // Converts Stopwatch ticks to TimeSpan ticks. A loop that has fallen behind
                    // has a wait of zero or less and sends at once.
                    if (wait > 0) await Task.Delay(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency), stop);
                    // Advances from the due time, not from the present, so a late send does not
                    // shift the schedule: a loop three intervals behind sends its missed requests
                    // back to back until it has caught up.
                    due += interval;
                    var request = next(n++);
                    var (key, attrs) = (request[0], request[1]);
                    // Starts at 1 because the sign-in uses id 0, and runs on across mixes, so a
                    // late reply from the previous mix does not share an id with a new request.
                    // Only one pacing loop per session runs at a time, so a plain increment is
                    // enough.
                    int id = _nextId++;
                    var json = "{\"t\":\"event\",\"id\":" + id + ",\"rid\":\"" + Guid.NewGuid().ToString("N") + "\",\"key\":\"" + key + "\",\"attrs\":[" + attrs + "]}";
                    var bytes = Encoding.UTF8.GetBytes(json);
                    // Stamped before the send, because the reply may be read before SendAsync
                    // returns; the latency thus includes the send itself.
                    Volatile.Write(ref _sentAt[id % Slots], Stopwatch.GetTimestamp());
                    await SendAsync(bytes);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        protected override void OnReply(string type, int id, bool error, ReadOnlySpan<byte> utf8, long at)
        {
            if (type != "reply") return;
            double ms = (at - Volatile.Read(ref _sentAt[id % Slots])) * 1000.0 / Stopwatch.Frequency;
            lock (_lock)
            {
                // What counts is when the reply arrives: one to a request sent during the warm-up
                // is included if it comes inside the window.
                if (!Measuring) return;
                _latencies.Add(ms);
                if (error)
                {
                    _errors++;
                    // Searches the raw bytes of the error reply instead of parsing it, which keeps
                    // the receive loop cheap.
                    if (utf8.IndexOf("Throttled"u8) >= 0) _throttled++;
                }
            }
        }

        public double[] TakeLatencies()
        {
            // Copies and clears under one lock, so no reply is lost in between and the next mix
            // starts empty.
            lock (_lock)
            {
                var a = _latencies.ToArray();
                _latencies.Clear();
                return a;
            }
        }

        public long TakeErrors()
        {
            lock (_lock) return Interlocked.Exchange(ref _errors, 0);
        }

        public long TakeThrottled()
        {
            lock (_lock) return Interlocked.Exchange(ref _throttled, 0);
        }
    }
}
