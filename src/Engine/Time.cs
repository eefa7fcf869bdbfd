namespace CardTable.Engine;

/// <summary>The host's clock: scaled frame time, fixed physics steps and real time.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double time, unscaledTime, fixedTime, realtime;
    internal float delta, unscaledDelta;
    internal bool inFixedStep;
    float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public int frameCount { get; internal set; }
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : delta;
    public float unscaledDeltaTime => unscaledDelta;
    /// <summary>Scaled seconds since start (the physics clock inside a physics step).</summary>
    public float time_ => (float)(inFixedStep ? fixedTime : time);
    public double timeAsDouble => inFixedStep ? fixedTime : time;
    public float unscaledTimeF => (float)unscaledTime;
    public float fixedTimeF => (float)fixedTime;
    public float realtimeSinceStartup => (float)realtime;
    public double realtimeSinceStartupAsDouble => realtime;
}

/// <summary>Static access to the current host's clock, in the shape scripts expect.</summary>
public static class Time
{
    static EngineTime T => Host.Current.Time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float time => T.time_;
    public static double timeAsDouble => T.timeAsDouble;
    public static float unscaledTime => T.unscaledTimeF;
    public static float fixedTime => T.fixedTimeF;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static float timeSinceLevelLoad => (float)(T.time - Host.Current.Scenes.ActiveLoadedAt);
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static int frameCount => T.frameCount;
}
