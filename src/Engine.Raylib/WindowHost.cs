using RL = Raylib_cs.Raylib;

namespace CardTable.Engine.Raylib;

/// <summary>
/// The window's frame loop: reads input, steps the host with real time and draws.
/// Minimising pauses the game and restoring resumes it. Closing the window sends the quit callback, then frames
/// keep running while <see cref="RequestsInFlight"/> holds, for at most <see cref="QuitGraceSeconds"/>; then the host shuts down.
/// </summary>
public sealed class WindowHost
{
    readonly Host _host;
    readonly RaylibPlatform _platform;
    volatile bool _closeRequested;

    public WindowHost(Host host, RaylibPlatform platform)
    {
        if (!platform.IsOpen) throw new InvalidOperationException("open the window first");
        _host = host;
        _platform = platform;
    }

    /// <summary>Whether requests are still on their way; the loop outlives the quit callback while it holds.</summary>
    public Func<bool> RequestsInFlight { get; set; } = () => false;
    public float QuitGraceSeconds { get; set; } = 2f;
    /// <summary>Whether the mouse and keyboard reach the game; off when a script plays instead.</summary>
    public bool ReadInput { get; set; } = true;
    /// <summary>The longest frame step; a longer stall (start-up, a dragged window) counts as this much.</summary>
    public float MaxFrameSeconds { get; set; } = 1f / 3f;

    /// <summary>Called after each frame has been drawn and handed to the screen.</summary>
    public event Action<Host>? FrameShown;

    /// <summary>Asks the loop to close as if the window's close button was pressed (any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    public void Run()
    {
        int fps = _host.Time.targetFrameRate;
        RL.SetTargetFPS(Math.Max(0, fps));
        bool closing = false, minimised = false;
        double closingSince = 0;
        while (!_host.QuitDone)
        {
            if (!closing && (RL.WindowShouldClose() || _closeRequested || _host.QuitRequested))
            {
                closing = true;
                closingSince = RL.GetTime();
                _host.Quit();
            }
            if (closing && (!InFlight() || RL.GetTime() - closingSince >= QuitGraceSeconds)) break;

            bool min = RL.IsWindowMinimized();
            if (min != minimised)
            {
                minimised = min;
                _host.SetPaused(min);
            }
            if (_host.Time.targetFrameRate != fps)
            {
                fps = _host.Time.targetFrameRate;
                RL.SetTargetFPS(Math.Max(0, fps));
            }
            _platform.UpdateSize();
            if (ReadInput) InputReader.Read(_host.Input, _platform.ScreenHeight);
            float dt = RL.GetFrameTime();
            if (!(dt > 0) || float.IsInfinity(dt)) dt = 1f / (fps > 0 ? fps : 60);
            dt = Math.Min(dt, MaxFrameSeconds);

            RL.BeginDrawing();
            _host.Step(dt);
            RL.EndDrawing();
            FrameShown?.Invoke(_host);
        }
        _host.Shutdown();
    }

    bool InFlight()
    {
        try { return RequestsInFlight(); }
        catch (Exception e)
        {
            Log.Error("requests-in-flight check: " + e);
            return false;
        }
    }
}
