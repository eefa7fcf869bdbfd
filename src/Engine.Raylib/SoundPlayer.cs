/*
 * Plays clips through raylib by keeping a small pool of voices per clip, so that one clip can
 * overlap itself. Open must run before Play, because Play does nothing while Available is false.
 * The first Play of a clip converts and loads its samples, then stores the voices both in the
 * clip's RendererCache, for lookup, and in a list that Dispose walks to unload them.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CardTable.Engine.Raylib;

/// <summary>Plays clips through raylib's audio device; silent when there is none.</summary>
internal sealed class SoundPlayer : IDisposable
{
    const int MaxVoicesPerClip = 4;

    sealed class Voices
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
    }

    readonly List<Voices> _all = new();
    public bool Available { get; private set; }

    public void Open()
    {
        if (!MayHaveDevice())
        {
            Log.Info("no audio device: sound is off");
            return;
        }
        try
        {
            RL.InitAudioDevice();
            Available = RL.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning("audio: " + e.Message);
            Available = false;
        }
        if (!Available) Log.Info("no audio device: sound is off");
    }

    // On Linux, look for a sound server or a sound card first, so a machine without either stays quiet in the log too.
    static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (Path.Exists(Path.Combine(run, "pulse", "native")) || Path.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception) { return false; }
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!Available || clip.samples.Length == 0 || clip.frequency <= 0) return;
        try
        {
            if (clip.RendererCache is not Voices v)
            {
                // Load runs before anything is stored, so if it throws, the clip stays uncached
                // and the next Play tries again.
                v = new Voices { Main = Load(clip) };
                clip.RendererCache = v;
                _all.Add(v);
            }
            var s = Free(v);
            RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
            RL.PlaySound(s);
        }
        catch (Exception e)
        {
            Log.Warning("sound " + clip.name + ": " + e.Message);
        }
    }

    // A voice of the clip that is not playing; a new alias while there are fewer than the limit.
    static Sound Free(Voices v)
    {
        if (!RL.IsSoundPlaying(v.Main)) return v.Main;
        foreach (var a in v.Aliases) if (!RL.IsSoundPlaying(a)) return a;
        // The limit counts Main too: with 4 voices, at most 3 aliases are made. An alias shares
        // Main's sample data, so it costs little memory.
        if (v.Aliases.Count < MaxVoicesPerClip - 1)
        {
            var alias = RL.LoadSoundAlias(v.Main);
            v.Aliases.Add(alias);
            return alias;
        }
        // With all voices busy, Main is handed out while still playing, and PlaySound restarts it
        // from the beginning.
        return v.Main;
    }

    static unsafe Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.samples.Length];
        // Clamping first keeps the product within a short: 1.5 becomes 32767 instead of
        // overflowing, -1 becomes -32767, and 0.5 truncates to 16383.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f);
        // The array is pinned only until LoadSoundFromWave returns, which is enough because raylib
        // copies the samples into its own buffer.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var v in _all)
        {
            // Aliases go before Main, since they point at the sample data that UnloadSound frees.
            foreach (var a in v.Aliases) RL.UnloadSoundAlias(a);
            RL.UnloadSound(v.Main);
        }
        _all.Clear();
        RL.CloseAudioDevice();
        Available = false;
    }
}
