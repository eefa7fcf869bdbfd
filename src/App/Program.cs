using System.Diagnostics;
using CardTable.Engine;
using CardTable.Engine.Raylib;
using CardTable.Game;
using CardTable.Game.Scenes;

namespace CardTable.App;

public static class Program
{
    const string Title = "CardTable";
    const float QuitGraceSeconds = 2f;

    /// <summary>Whether requests are still on their way at quit; the game sets it once it has a backend client.</summary>
    public static Func<bool> RequestsInFlight { get; set; } = () => false;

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
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error("fatal: " + e);
            return 1;
        }
        finally
        {
            Log.SetFile(null);
        }
    }

    static void RegisterScenes(Host host) => DemoScene.Register(host, 0);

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

    static int RunWindow(AppOptions options)
    {
        using var platform = new RaylibPlatform();
        try { platform.Open(Title); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message + " (use --headless to run without a window)");
            return 1;
        }
        using var host = new Host(platform, options.DataDir);
        var window = new WindowHost(host, platform) { QuitGraceSeconds = QuitGraceSeconds, RequestsInFlight = () => RequestsInFlight() };
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; window.RequestClose(); };
        LimitFrames(host, options, window.RequestClose);
        RegisterScenes(host);
        host.Start(0);
        window.Run();
        if (options.Screenshot != null && options.Frames != null && !File.Exists(options.Screenshot))
        {
            Log.Error("the screenshot was not written: " + options.Screenshot);
            return 1;
        }
        return 0;
    }

    static int RunHeadless(AppOptions options)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot has no effect with --headless (nothing is drawn)");
        using var host = new Host(new HeadlessPlatform(), options.DataDir);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        LimitFrames(host, options, stop.Cancel);
        RegisterScenes(host);
        host.Start(0);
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
