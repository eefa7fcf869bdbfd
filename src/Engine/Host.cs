using System.Collections.Concurrent;

namespace CardTable.Engine;

/// <summary>What a window (or a test) provides to the engine. The headless platform draws nothing.</summary>
public interface IPlatform
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Called after the frame's scripts, to draw the loaded scenes.</summary>
    void Render(Host host);
    /// <summary>Writes the last drawn frame to a PNG file; false when there is nothing to capture.</summary>
    bool CaptureScreenshot(string path);
    void PlaySound(AudioClip clip, float volume);
    /// <summary>Opens an http or https address with the system opener.</summary>
    void OpenUrl(string url);
}

/// <summary>No window: nothing is drawn, no sound; the screen is the 1920x1080 reference.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public readonly List<string> OpenedUrls = new();
    public readonly List<string> PlayedSounds = new();
    public void Render(Host host) { }
    public bool CaptureScreenshot(string path) => false;
    public void PlaySound(AudioClip clip, float volume) => PlayedSounds.Add(clip.name);
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}

/// <summary>
/// Owns the clock, the scenes and the frame loop. Tests drive it with a simulated clock
/// (<see cref="Step"/>, <see cref="RunFor"/>, <see cref="RunUntil"/>); the window drives it with real time.
/// </summary>
public sealed class Host : IDisposable
{
    static Host? _current;
    readonly ConcurrentQueue<Action> _mainThread = new();
    readonly List<(EngineObject obj, double due)> _delayedDestroys = new();

    /// <summary>Hooks that clear class-wide state (single instances) when a new host starts.</summary>
    static readonly List<Action> ResetHooks = new();

    public static Host Current => _current ?? throw new InvalidOperationException("no engine host is running");
    public static bool HasCurrent => _current != null;

    public EngineTime Time { get; } = new();
    /// <summary>
    /// The wall clock: every reading of the date or the time of day goes through it (UTC, or the local date where
    /// one is asked for). The frame clock <see cref="Time"/> is separate. Tests give a fake one.
    /// </summary>
    public TimeProvider WallClock { get; }
    public SceneList Scenes { get; }
    internal PlayerLoop Loop { get; }
    public TweenManager Tweens { get; } = new();
    public InputState Input { get; } = new();
    public RenderLists Render { get; } = new();
    public UIInput UI { get; } = new();
    readonly List<string> _captures = new();
    public IPlatform Platform { get; set; }
    public string DataPath { get; set; }
    public Camera? MainCamera { get; internal set; }
    public bool Paused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool QuitDone { get; private set; }
    public int RoutineCount => Loop.Routines.Count;
    public int InvokeCount => Loop.Invokes.Count;

    /// <summary>Called once per frame before the scripts (the window reads input here).</summary>
    public event Action<Host>? BeforeFrame;
    /// <summary>Called once per frame after the scripts, before drawing.</summary>
    public event Action<Host>? AfterUpdate;

    public Host(IPlatform? platform = null, string? dataPath = null, TimeProvider? wallClock = null)
    {
        _current?.Dispose();
        lock (ResetHooks) foreach (var r in ResetHooks) r();
        _current = this;
        Platform = platform ?? new HeadlessPlatform();
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "cardtable-data");
        WallClock = wallClock ?? TimeProvider.System;
        Scenes = new SceneList(this);
        Loop = new PlayerLoop(Time);
    }

    public static void RegisterReset(Action reset)
    {
        lock (ResetHooks) ResetHooks.Add(reset);
    }

    /// <summary>Loads the first scene and sends the start-up resume, before any Start runs.</summary>
    public void Start(int firstScene = 0)
    {
        Scenes.LoadNow(firstScene);
        Loop.ForEachActive(b => b.RunPause(false));
    }

    /// <summary>Queues an action for the main thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt = 1f / 60f)
    {
        if (QuitDone) return;
        var t = Time;
        t.frameCount++;
        t.unscaledDelta = dt;
        t.delta = dt * t.timeScale;
        t.unscaledTime += dt;
        t.realtime += dt;
        t.time += t.delta;

        BeforeFrame?.Invoke(this);
        while (_mainThread.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Log.Error("main-thread callback: " + e); }
        }

        UI.Process(this);
        Loop.RunStarts();

        // Physics steps from the scaled-time accumulator (at most a third of a second per frame).
        double target = t.time;
        int steps = 0;
        while (t.fixedTime + t.fixedDeltaTime <= target + 1e-7 && steps < 17)
        {
            t.fixedTime += t.fixedDeltaTime;
            t.inFixedStep = true;
            try
            {
                Loop.RunFixedUpdate();
                Loop.Routines.Resume(Coroutine.Wait.Fixed, t);
            }
            finally { t.inFixedStep = false; }
            Loop.RunStarts();
            steps++;
        }
        if (steps == 17 && t.fixedTime + t.fixedDeltaTime <= target) t.fixedTime = target;

        Loop.RunUpdate();
        Loop.Invokes.Run();
        Loop.Routines.Resume(Coroutine.Wait.NextFrame, t);
        Tweens.Update(t.delta, t.unscaledDelta);
        Animator.UpdateAll(t.delta, t.unscaledDelta);
        Loop.RunLateUpdate();
        AfterUpdate?.Invoke(this);

        Platform.Render(this);
        if (_captures.Count > 0)
        {
            foreach (var path in _captures)
                if (!Platform.CaptureScreenshot(path)) Log.Warning("screen capture not available: " + path);
            _captures.Clear();
        }
        Loop.Routines.Resume(Coroutine.Wait.EndOfFrame, t);
        Input.EndFrame();

        RunDelayedDestroys();
        Scenes.EndOfFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of simulated time.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        double end = Time.realtime + seconds - 1e-6;
        while (Time.realtime < end && !QuitDone) Step(dt);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, float dt = 1f / 60f)
    {
        double end = Time.realtime + maxSeconds;
        while (!condition())
        {
            if (Time.realtime >= end || QuitDone) return false;
            Step(dt);
        }
        return true;
    }

    /// <summary>Window minimised (true) or restored (false).</summary>
    public void SetPaused(bool pause)
    {
        if (Paused == pause) return;
        Paused = pause;
        Loop.ForEachActive(b => b.RunPause(pause));
    }

    /// <summary>Sends the quit callback once; the app may keep stepping briefly before <see cref="Shutdown"/>.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Loop.ForEachActive(b => b.RunQuit());
    }

    /// <summary>Disables and destroys every object, persistent ones included.</summary>
    public void Shutdown()
    {
        if (QuitDone) return;
        if (!QuitRequested) Quit();
        Scenes.DestroyAll();
        QuitDone = true;
    }

    Animator[] _animScratch = new Animator[16];

    internal Animator[] AnimatorScratch(List<Animator> list)
    {
        if (_animScratch.Length < list.Count) _animScratch = new Animator[list.Count * 2];
        list.CopyTo(_animScratch);
        return _animScratch;
    }

    internal void RequestCapture(string path) => _captures.Add(path);

    internal void ScheduleDestroy(EngineObject obj, float delay) => _delayedDestroys.Add((obj, Time.time + delay));

    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.time + 1e-9;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (due > now) continue;
            _delayedDestroys.RemoveAt(i);
            EngineObject.Destroy(obj);
        }
    }

    public void Dispose()
    {
        if (_current == this)
        {
            try { Shutdown(); } catch (Exception e) { Log.Error("shutdown: " + e); }
            _current = null;
        }
    }
}
