using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.InteropServices;

namespace CardTable.Bench;

/// <summary>The built server run as a child process on a free loopback port, as it runs on its own
/// (dotnet src/Server/bin/Release/net10.0/CardTable.Server.dll), with its runtime figures logged every half second;
/// BENCH_SERVER_ARGS adds options (such as --log-level warning), BENCH_SERVER_ENV environment variables of the server
/// alone (such as "DOTNET_GCHeapCount=4 DOTNET_gcServer=0", to compare runtime settings).
/// Its CPU time is read from /proc; its output is read all the time, so that it never waits on a full pipe.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    readonly object _lock = new();
    readonly Queue<string> _tail = new();
    readonly TaskCompletionSource<Uri> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    (long At, Dictionary<string, double> Figures, Dictionary<string, string> Texts)? _stats;
    long _lines;
    readonly StreamWriter? _copy = Environment.GetEnvironmentVariable("BENCH_SERVER_LOG") is { Length: > 0 } path ? new StreamWriter(path) { AutoFlush = true } : null;

    ServerProcess(Process process) => _process = process;

    public Uri BaseUri { get; private set; } = null!;
    public int Pid => _process.Id;
    public long Lines => Interlocked.Read(ref _lines);

    /// <summary>ws://127.0.0.1:PORT/ws and /rt.</summary>
    public Uri BackendSocket => new("ws://" + BaseUri.Authority + "/ws");
    public Uri RealtimeSocket => new("ws://" + BaseUri.Authority + "/rt");

    public static async Task<ServerProcess> StartAsync(string dataDir, params string[] extra)
    {
        var dll = FindServer();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var more = Environment.GetEnvironmentVariable("BENCH_SERVER_ARGS")?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataDir, "--stats", "0.5" }.Concat(extra).Concat(more))
            psi.ArgumentList.Add(a);
        foreach (var pair in Environment.GetEnvironmentVariable("BENCH_SERVER_ENV")?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [])
            if (pair.IndexOf('=') is > 0 and var eq) psi.Environment[pair[..eq]] = pair[(eq + 1)..];
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var s = new ServerProcess(p);
        p.OutputDataReceived += (_, e) => s.OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => s.OnLine(e.Data);
        p.Exited += (_, _) => s._started.TrySetException(new InvalidOperationException("the server stopped:\n" + s.Tail()));
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        s.BaseUri = await s._started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return s;
    }

    /// <summary>The server built next to the benchmark in the same configuration.</summary>
    static string FindServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "CardTable.sln"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Server", "bin", "Release", "net10.0", "CardTable.Server.dll");
            if (File.Exists(dll)) return dll;
            break;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "CardTable.Server.dll");
        if (File.Exists(beside)) return beside;
        throw new FileNotFoundException("build the server first: dotnet build CardTable.sln -c Release");
    }

    void OnLine(string? line)
    {
        if (line == null) return;
        Interlocked.Increment(ref _lines);
        if (_copy != null) lock (_copy) _copy.WriteLine(line);
        const string start = "CardTable server on ";
        int at = line.IndexOf(start, StringComparison.Ordinal);
        if (at >= 0)
        {
            var rest = line[(at + start.Length)..];
            var uri = rest[..rest.IndexOf(' ')];
            _started.TrySetResult(new Uri(uri));
        }
        int st = line.IndexOf("stats: ", StringComparison.Ordinal);
        if (st >= 0)
        {
            var d = new Dictionary<string, double>(StringComparer.Ordinal);
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var pair in line[(st + 7)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0) continue;
                texts[pair[..eq]] = pair[(eq + 1)..];
                if (double.TryParse(pair[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) d[pair[..eq]] = v;
            }
            lock (_lock) _stats = (Stopwatch.GetTimestamp(), d, texts);
            return;
        }
        lock (_lock)
        {
            _tail.Enqueue(line);
            while (_tail.Count > 40) _tail.Dequeue();
        }
    }

    /// <summary>The last lines the server wrote (its runtime lines left out).</summary>
    public string Tail()
    {
        lock (_lock) return string.Join('\n', _tail);
    }

    /// <summary>The server's CPU time (user and system) so far.</summary>
    public TimeSpan Cpu()
    {
        var text = File.ReadAllText($"/proc/{Pid}/stat");
        var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3; utime and stime are fields 14 and 15, in clock ticks.
        long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / (double)Native.ClockTicks);
    }

    /// <summary>The server's runtime figures from the next line it writes.</summary>
    public async Task<Snapshot> SnapshotAsync()
    {
        long now = Stopwatch.GetTimestamp();
        var cpu = Cpu();
        for (int i = 0; i < 60; i++)
        {
            lock (_lock)
                if (_stats is { } s && s.At > now) return new Snapshot(now, cpu, s.Figures, s.Texts);
            await Task.Delay(25);
        }
        return new Snapshot(now, cpu, new Dictionary<string, double>(), new Dictionary<string, string>());
    }

    public readonly record struct Snapshot(long At, TimeSpan Cpu, Dictionary<string, double> Figures, Dictionary<string, string> Texts)
    {
        public double this[string key] => Figures.GetValueOrDefault(key);

        /// <summary>The counts of one of the server's duration histograms.</summary>
        public long[] Histogram(string key) => CardTable.Server.LatencyHistogram.Parse(Texts.GetValueOrDefault(key) ?? "-");
    }

    /// <summary>The durations the server itself measured between two snapshots: count, p50, p99 and the top bucket.</summary>
    public static string Durations(Snapshot a, Snapshot b, string key)
    {
        var x = a.Histogram(key);
        var y = b.Histogram(key);
        var d = new long[x.Length];
        for (int i = 0; i < d.Length; i++) d[i] = y[i] - x[i];
        int top = Array.FindLastIndex(d, n => n > 0);
        return $"{d.Sum():N0} timed in the server, p50 {CardTable.Server.LatencyHistogram.Quantile(d, 0.5) / 1000:F2} ms, " +
               $"p99 {CardTable.Server.LatencyHistogram.Quantile(d, 0.99) / 1000:F2} ms, " +
               $"max under {(top < 0 ? 0 : CardTable.Server.LatencyHistogram.UpperBound(top)) / 1000:F2} ms";
    }

    /// <summary>The server's side of a stretch of time between two snapshots, as one line.</summary>
    public static string Describe(Snapshot a, Snapshot b)
    {
        double seconds = Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds;
        double cores = (b.Cpu - a.Cpu).TotalSeconds / seconds;
        return $"server: CPU {cores:F2} cores ({cores * 100:F0}%), GC {b["gc0"] - a["gc0"]:F0}/{b["gc1"] - a["gc1"]:F0}/{b["gc2"] - a["gc2"]:F0} " +
               $"pausing {b["pause_ms"] - a["pause_ms"]:F0} ms (stopping threads {b["suspend_ms"] - a["suspend_ms"]:F0} ms; longest so far {b["max_pause_ms"]:F1} ms, stop {b["max_suspend_ms"]:F1} ms), " +
               $"{(b["alloc_mb"] - a["alloc_mb"]) / seconds:F0} MB/s allocated, heap {b["heap_mb"]:F0} MB, " +
               $"{b["pool_threads"]:F0} pool threads, {(b["lock_contention"] - a["lock_contention"]) / seconds:F0} lock waits/s, " +
               $"store {(b["db_writes"] - a["db_writes"]) / seconds:F0} writes/s in {(b["db_commits"] - a["db_commits"]) / seconds:F0} commits/s, " +
               $"writer busy {(b["db_busy_ms"] - a["db_busy_ms"]) / seconds / 10:F0}% (committing {(b["db_commit_ms"] - a["db_commit_ms"]) / seconds / 10:F0}%; longest commit so far {b["db_max_commit_ms"]:F1} ms), " +
               $"WAL {b["db_wal_mb"]:F0} MB, started again {b["db_wal_restarts"] - a["db_wal_restarts"]:F0} times in {b["db_restart_ms"] - a["db_restart_ms"]:F0} ms (longest so far {b["db_max_restart_ms"]:F1} ms)";
    }

    /// <summary>Stops the server as Ctrl+C or SIGTERM does, and waits for it.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Native.Terminate(_process.Id);
                if (!_process.WaitForExit(15_000)) _process.Kill();
            }
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _copy?.Dispose();
    }
}

/// <summary>The few system calls the load needs.</summary>
static class Native
{
    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current, Max;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    static extern int setrlimit(int resource, in RLimit limit);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libc")]
    static extern long sysconf(int name);

    const int RlimitNofile = 7, Sigterm = 15, ScClkTck = 2;

    public static long ClockTicks { get; } = OperatingSystem.IsLinux() ? Math.Max(1, sysconf(ScClkTck)) : 100;

    public static void Terminate(int pid) => kill(pid, Sigterm);

    /// <summary>Raises this process's open-file limit (and so its children's) to at least <paramref name="wanted"/>
    /// where it may: the hard limit too when running as root. Returns the limit now in force.</summary>
    public static long RaiseFileLimit(long wanted)
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitNofile, out var l) != 0) return -1;
        if (l.Current >= (ulong)wanted) return (long)l.Current;
        var raised = new RLimit { Current = (ulong)wanted, Max = Math.Max(l.Max, (ulong)wanted) };
        if (setrlimit(RlimitNofile, raised) != 0)
        {
            raised = new RLimit { Current = l.Max, Max = l.Max };
            setrlimit(RlimitNofile, raised);
        }
        getrlimit(RlimitNofile, out l);
        return (long)l.Current;
    }
}

/// <summary>WebSocket clients of the load, spread over several loopback source addresses (127.0.0.2 and on), so
/// that tens of thousands of connections to one port do not run out of local ports.</summary>
static class LoadSockets
{
    static int _next;

    static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            int n = Interlocked.Increment(ref _next);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 0, 0, (byte)(2 + n % 16) }), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
        UseProxy = false,
    });

    public static async Task<ClientWebSocket> ConnectAsync(Uri uri, CancellationToken ct)
    {
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await ws.ConnectAsync(uri, Invoker, ct);
            return ws;
        }
        catch
        {
            ws.Dispose();
            throw;
        }
    }
}

/// <summary>This load process's own CPU time and collections at one moment, so that its share of the times it
/// measured can be told apart from the server's.</summary>
readonly record struct LoadFigures(TimeSpan Cpu, int Gc0, int Gc1, int Gc2, TimeSpan Pause)
{
    public static LoadFigures Now() => new(Process.GetCurrentProcess().TotalProcessorTime,
        GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

    /// <summary>CPU cores busy and the collections between two moments <paramref name="seconds"/> apart.</summary>
    public static string Describe(LoadFigures a, LoadFigures b, double seconds)
        => string.Create(CultureInfo.InvariantCulture,
            $"{(b.Cpu - a.Cpu).TotalSeconds / seconds:F2} cores, GC {b.Gc0 - a.Gc0}/{b.Gc1 - a.Gc1}/{b.Gc2 - a.Gc2} pausing {(b.Pause - a.Pause).TotalMilliseconds:F0} ms");
}
