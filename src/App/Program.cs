using System.Diagnostics;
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
    const float QuitGraceSeconds = 2f;

    /// <summary>Whether requests are still on their way at quit; the game sets it once it has a backend client.</summary>
    public static Func<bool> RequestsInFlight { get; set; } = () => false;

    /// <summary>How long the embedded server may take to start and to stop.</summary>
    static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(20);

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
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        try
        {
            Directory.CreateDirectory(options.DataDir);
            Log.SetFile(Path.Combine(options.DataDir, "log.txt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("the data folder " + options.DataDir + " cannot be used: " + e.Message);
            return 2;
        }
        Log.Info("CardTable starting" + (options.Headless ? " headless" : "") + "; data in " + options.DataDir);
        ArtRegistry.EnsureRegistered();
        ServerHandle? server = null;
        GameApp? game = null;
        try
        {
            if (!options.Demo && options.EndScreen == null)
            {
                Uri serverUri;
                if (options.Server != null) serverUri = options.Server;
                else
                {
                    server = StartEmbeddedServer(options.DataDir);
                    serverUri = server.BaseUri;
                }
                game = new GameApp(serverUri, options.DataDir, options.Profile);
                RequestsInFlight = () => GameApp.RequestsInFlight;
            }
            Action<Host> start = game != null ? host => game.Start(host)
                : options.EndScreen != null ? host => { EndScreenPreviewScene.Register(host, options.EndScreen); host.Start(0); }
                : host => { DemoScene.Register(host, 0); host.Start(0); };
            return options.Headless ? RunHeadless(options, start) : RunWindow(options, start);
        }
        catch (Exception e)
        {
            Log.Error("fatal: " + e);
            return 1;
        }
        finally
        {
            // The host has shut down by now: close the clients, then the server.
            game?.Dispose();
            if (server != null) StopEmbeddedServer(server);
            Log.SetFile(null);
        }
    }

    // The backend runs in-process on a free loopback port with its data in the app's data folder.
    static ServerHandle StartEmbeddedServer(string dataDir)
    {
        var options = new ServerOptions { Log = line => Log.Info("server: " + line) };
        var start = ServerHost.StartAsync(Path.Combine(dataDir, "server"), 0, options);
        if (!start.Wait(ServerTimeout)) throw new TimeoutException("the embedded server did not start in time");
        return start.Result;
    }

    static void StopEmbeddedServer(ServerHandle server)
    {
        try
        {
            if (!server.DisposeAsync().AsTask().Wait(ServerTimeout)) Log.Warning("the embedded server did not stop in time");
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
            if (h.Time.frameCount != limit) return;
            if (options.Screenshot != null) ScreenCapture.CaptureScreenshot(options.Screenshot);
            close();
        };
    }

    static int RunWindow(AppOptions options, Action<Host> start)
    {
        using var platform = new RaylibPlatform();
        try { platform.Open(Title); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message + " (use --headless to run without a window)");
            return 1;
        }
        using var host = new Host(platform, options.DataDir);
        var window = new WindowHost(host, platform)
        {
            QuitGraceSeconds = QuitGraceSeconds, RequestsInFlight = () => RequestsInFlight(), ReadInput = !options.AutoPlay,
        };
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; window.RequestClose(); };
        LimitFrames(host, options, window.RequestClose);
        if (options.AutoPlay && !options.Demo) _ = new AutoPilot(host, options.Shots, window.RequestClose);
        start(host);
        window.Run();
        if (options.Screenshot != null && options.Frames != null && !File.Exists(options.Screenshot))
        {
            Log.Error("the screenshot was not written: " + options.Screenshot);
            return 1;
        }
        return 0;
    }

    static int RunHeadless(AppOptions options, Action<Host> start)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot has no effect with --headless (nothing is drawn)");
        using var host = new Host(new HeadlessPlatform(), options.DataDir);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        LimitFrames(host, options, stop.Cancel);
        if (options.AutoPlay && !options.Demo) _ = new AutoPilot(host, null, stop.Cancel);
        start(host);
        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // Simulated 1/60 s frames, paced to real time so timers and the network agree.
        void Frame()
        {
            host.Step(dt);
            frame++;
            double ahead = frame * dt - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        while (!stop.IsCancellationRequested && !host.QuitRequested && !host.QuitDone) Frame();
        host.Quit();
        double quitAt = host.Time.realtimeSinceStartupAsDouble;
        while (!host.QuitDone && InFlight() && host.Time.realtimeSinceStartupAsDouble - quitAt < QuitGraceSeconds) Frame();
        host.Shutdown();
        return 0;
    }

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
