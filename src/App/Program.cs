/*
 * Starts the card table app, runs it in a window or headless, and shuts it down in a fixed order.
 * Main parses the arguments, takes the data folder's lock, starts the embedded server and the
 * game's clients on background tasks, then hands a start callback to RunWindow or RunHeadless,
 * which steps the host until something asks it to quit. Signals, a failed server start, the frame
 * limit and the autopilot end a run through the same close action, which each run method supplies.
 * Afterwards Main disposes the clients, stops the server, detaches the log file and releases the
 * lock.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using CardTable.Engine;
using CardTable.Engine.Raylib;
using CardTable.Game;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;

namespace CardTable.App;

public static class Program
{
    const string Title = "CardTable";
    /// <summary>
    /// Upper limit, in seconds, on how long a quit is held open for requests still in flight; both
    /// run modes use it.
    /// </summary>
    const float QuitGraceSeconds = 2f;

    /// <summary>Whether requests are still on their way at quit; the game sets it once it has a backend client.</summary>
    public static Func<bool> RequestsInFlight { get; set; } = () => false;

    /// <summary>How long the embedded server may take to start and to stop.</summary>
    static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Asks the running loop to quit the way closing the window does (any thread).</summary>
    static volatile Action _requestQuit = () => { };
    /// <summary>
    /// Remembers a signal that arrives before a run has set _requestQuit. It is volatile because
    /// signal handlers run on another thread, and it is never cleared.
    /// </summary>
    static volatile bool _quitAsked;

    /// <summary>
    /// Exit codes: 0 for a normal run or the help text, 1 for a failure while running, 2 when the
    /// arguments are bad or the data folder is in use or unusable.
    /// </summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        // Answered before the lock is taken, so help works while another instance is running.
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        var trace = new StartTrace(options.TraceStart);
        DataFolderLock? folderLock;
        try
        {
            // The lock comes before the log file, so a second instance leaves without touching the
            // log of the one that is running.
            folderLock = DataFolderLock.TryTake(options.DataDir);
            if (folderLock == null)
            {
                Console.Error.WriteLine(DataFolderLock.InUseMessage(options.DataDir));
                return 2;
            }
            Log.SetFile(Path.Combine(options.DataDir, "log.txt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("the data folder " + options.DataDir + " cannot be used: " + e.Message);
            return 2;
        }
        // SIGTERM and SIGINT quit as closing the window does: the quit callback, its save, the wait for requests in flight.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using (folderLock)
        {
            Log.Info("CardTable starting" + (options.Headless ? " headless" : "") + "; data in " + options.DataDir);
            Task<ServerHandle>? server = null;
            Task<GameApp>? game = null;
            int code;
            try
            {
                // The demo and the end screen preview need no backend: server and game stay null,
                // and the steps below that use them are skipped.
                if (!options.Demo && options.EndScreen == null)
                {
                    Task<Uri> address;
                    if (options.Server != null) address = Task.FromResult(options.Server);
                    else
                    {
                        // The server starts beside the window; the game's clients connect once it listens.
                        server = StartEmbeddedServer(options.DataDir);
                        server.ContinueWith(_ => trace.Mark("embedded server listening"), TaskContinuationOptions.OnlyOnRanToCompletion);
                        // If the server fails to start, GetResult rethrows here, so the address
                        // task fails as well and whoever awaits it gets the error.
                        address = server.ContinueWith(t => t.GetAwaiter().GetResult().BaseUri, TaskScheduler.Default);
                    }
                    // The clients are made while the window opens.
                    game = Task.Run(() => new GameApp(address, options.DataDir, options.Profile));
                    RequestsInFlight = () => GameApp.RequestsInFlight;
                }
                ArtRegistry.EnsureRegistered();
                // The callback runs once the host exists. In a real game it blocks until the
                // clients are built, and an exception from building them surfaces here and ends in
                // the fatal catch below.
                Action<Host> start = game != null ? host => game.GetAwaiter().GetResult().Start(host)
                    : options.EndScreen != null ? host => { EndScreenPreviewScene.Register(host, options.EndScreen); host.Start(0); }
                    : host => { DemoScene.Register(host, 0); host.Start(0); };
                code = options.Headless ? RunHeadless(options, start, trace, server) : RunWindow(options, start, trace, server);
            }
            catch (Exception e)
            {
                Log.Error("fatal: " + e);
                code = 1;
            }
            finally
            {
                // The window or cancellation source behind the old action is disposed by now, so a
                // late signal must not reach it.
                _requestQuit = () => { };
                // The host has shut down by now: close the clients, then the server.
                try { game?.GetAwaiter().GetResult().Dispose(); }
                catch (Exception e) { Log.Error("the game's clients: " + e.GetBaseException().Message); }
                if (server != null) StopEmbeddedServer(server);
            }
            // Detached only now, so messages from the shutdown above still reach the file, and
            // while the folder lock is still held.
            Log.SetFile(null);
            return code;
        }
    }

    static void OnSignal(PosixSignalContext context)
    {
        // Without this the runtime would end the process by default, skipping the orderly quit.
        context.Cancel = true;
        if (!_quitAsked) Log.Info("quitting on " + context.Signal);
        // Set before the action is called, while the run methods set the action before reading the
        // flag. Whichever side comes first, the request gets through.
        _quitAsked = true;
        _requestQuit();
    }

    // The backend runs in-process on a free loopback port with its data in the app's data folder.
    static Task<ServerHandle> StartEmbeddedServer(string dataDir)
    {
        var options = new ServerOptions { Log = line => Log.Info("server: " + line) };
        // Task.Run keeps the synchronous part of the server's start off the main thread, which
        // goes on to open the window.
        return Task.Run(async () =>
        {
            var start = ServerHost.StartAsync(Path.Combine(dataDir, "server"), 0, options);
            // WhenAny also returns start when it has failed, and the await below then rethrows its
            // error; only a start still pending after 20 s becomes a timeout.
            if (await Task.WhenAny(start, Task.Delay(ServerTimeout)).ConfigureAwait(false) != start)
                throw new TimeoutException("the embedded server did not start in time");
            return await start.ConfigureAwait(false);
        });
    }

    // A server that did not start closes the app: it cannot be played without one.
    static void WatchEmbeddedServer(Task<ServerHandle>? server, Action fail)
    {
        server?.ContinueWith(t =>
        {
            Log.Error("the embedded server could not start: " + t.Exception!.GetBaseException().Message);
            fail();
        }, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>
    /// Blocks the caller for up to ServerTimeout on the start and again on the stop, so about 40 s
    /// at worst. Failures are logged or dropped, not thrown, so the exit code stands.
    /// </summary>
    static void StopEmbeddedServer(Task<ServerHandle> start)
    {
        try
        {
            // A quit during the server's start waits for it, then stops it.
            if (!start.Wait(ServerTimeout)) throw new TimeoutException("the embedded server did not start in time");
        }
        catch (Exception)
        {
            return; // Reported when it failed.
        }
        try
        {
            if (start.Result.DisposeAsync().AsTask().Wait(ServerTimeout)) Log.Info("the embedded server has stopped");
            else Log.Warning("the embedded server did not stop in time");
        }
        catch (Exception e)
        {
            Log.Error("stopping the embedded server: " + e.GetBaseException().Message);
        }
    }

    // Counts frames; on the last one asks for the capture and for the close.
    static void LimitFrames(Host host, AppOptions options, Action close)
    {
        if (options.Frames is not int limit) return;
        host.BeforeFrame += h =>
        {
            // Equality makes this fire on one frame only: with a limit of 120, frame 119 returns
            // here and frame 120 asks for the capture, then the close.
            if (h.Time.frameCount != limit) return;
            if (options.Screenshot != null) ScreenCapture.CaptureScreenshot(options.Screenshot);
            close();
        };
    }

    static int RunWindow(AppOptions options, Action<Host> start, StartTrace trace, Task<ServerHandle>? server)
    {
        using var platform = new RaylibPlatform();
        try { platform.Open(Title); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message + " (use --headless to run without a window)");
            return 1;
        }
        // Declared after the platform, so it is disposed before the platform it draws on.
        using var host = new Host(platform, options.DataDir);
        var window = new WindowHost(host, platform)
        {
            QuitGraceSeconds = QuitGraceSeconds, RequestsInFlight = () => RequestsInFlight(), ReadInput = !options.AutoPlay,
        };
        bool failed = false;
        _requestQuit = window.RequestClose;
        if (_quitAsked) window.RequestClose();
        // The flag is set before the close request, so the check after Run sees the failure and
        // returns 1.
        WatchEmbeddedServer(server, () => { failed = true; window.RequestClose(); });
        LimitFrames(host, options, window.RequestClose);
        if (options.AutoPlay && !options.Demo) _ = new AutoPilot(host, options.Shots, window.RequestClose);
        window.FrameShown += trace.FrameShown;
        trace.Attach(host);
        start(host);
        window.Run();
        if (failed) return 1;
        // Only LimitFrames asks for the capture, so without a frame limit no file is expected.
        if (options.Screenshot != null && options.Frames != null && !File.Exists(options.Screenshot))
        {
            Log.Error("the screenshot was not written: " + options.Screenshot);
            return 1;
        }
        return 0;
    }

    static int RunHeadless(AppOptions options, Action<Host> start, StartTrace trace, Task<ServerHandle>? server)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot has no effect with --headless (nothing is drawn)");
        using var host = new Host(new HeadlessPlatform(), options.DataDir);
        using var stop = new CancellationTokenSource();
        bool failed = false;
        _requestQuit = stop.Cancel;
        if (_quitAsked) stop.Cancel();
        WatchEmbeddedServer(server, () => { failed = true; stop.Cancel(); });
        LimitFrames(host, options, stop.Cancel);
        if (options.AutoPlay && !options.Demo) _ = new AutoPilot(host, null, stop.Cancel);
        trace.Attach(host);
        start(host);
        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // Simulated 1/60 s frames, paced to real time so timers and the network agree.
        void Frame()
        {
            host.Step(dt);
            trace.FrameShown(host);
            frame++;
            // Each frame's due time counts from the loop's start, so sleep errors don't add up.
            // Frame 30 is due at 0.5 s: at 0.49 s elapsed it sleeps about 10 ms, at 0.499 s it
            // doesn't sleep, and when late it runs on at once to catch up.
            double ahead = frame * dt - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        while (!stop.IsCancellationRequested && !host.QuitRequested && !host.QuitDone) Frame();
        // After the quit, frames keep running for at most QuitGraceSeconds while requests are
        // pending, so they can finish before the host shuts down.
        host.Quit();
        double quitAt = host.Time.realtimeSinceStartupAsDouble;
        while (!host.QuitDone && InFlight() && host.Time.realtimeSinceStartupAsDouble - quitAt < QuitGraceSeconds) Frame();
        host.Shutdown();
        return failed ? 1 : 0;
    }

    /// <summary>
    /// A check that throws counts as nothing in flight, so it can't hold up the quit or skip the
    /// shutdown.
    /// </summary>
    static bool InFlight()
    {
        try { return RequestsInFlight(); }
        catch (Exception e)
        {
            Log.Error("requests-in-flight check: " + e);
            return false;
        }
    }
}
