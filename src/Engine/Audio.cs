namespace CardTable.Engine;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public float length => frequency == 0 ? 0 : (float)samples.Length / frequency;
    public object? RendererCache { get; set; }

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name; this.samples = samples; this.frequency = frequency;
    }
}

/// <summary>Plays a clip through the platform; silent without an audio device.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public bool loop { get; set; }
    double _endsAt;

    public bool isPlaying => Host.Current.Time.realtimeSinceStartupAsDouble < _endsAt;

    public void Play()
    {
        if (clip == null || mute || !isActiveAndEnabled) return;
        Host.Current.Platform.PlaySound(clip, volume);
        _endsAt = Host.Current.Time.realtimeSinceStartupAsDouble + clip.length;
    }

    public void PlayOneShot(AudioClip c, float scale = 1f)
    {
        if (mute || !isActiveAndEnabled) return;
        Host.Current.Platform.PlaySound(c, volume * scale);
    }

    public void Stop() => _endsAt = 0;
}

/// <summary>
/// Loads assets by resource path from registered providers (the game's procedural art).
/// An unknown sprite path gives the default sprite and a log line; nothing is read from disk.
/// </summary>
public static class Resources
{
    static readonly List<Func<string, Type, object?>> Providers = new();
    static Sprite? _default;

    public static void AddProvider(Func<string, Type, object?> provider)
    {
        lock (Providers) Providers.Add(provider);
    }

    public static Sprite DefaultSprite => _default ??= new Sprite("default", 64, 64,
        new SpriteArt().FillRect(new Rect(0, 0, 64, 64), new Color(0.8f, 0.8f, 0.8f, 1f), 8));

    public static T? Load<T>(string path) where T : class
    {
        Func<string, Type, object?>[] ps;
        lock (Providers) ps = Providers.ToArray();
        foreach (var p in ps)
            if (p(path, typeof(T)) is T found) return found;
        Log.Warning("resource not found: " + path);
        if (typeof(T) == typeof(Sprite)) return DefaultSprite as T;
        return null;
    }

    /// <summary>True when a provider knows the path (no default, no log line).</summary>
    public static bool Exists<T>(string path) where T : class
    {
        Func<string, Type, object?>[] ps;
        lock (Providers) ps = Providers.ToArray();
        foreach (var p in ps) if (p(path, typeof(T)) is T) return true;
        return false;
    }
}
