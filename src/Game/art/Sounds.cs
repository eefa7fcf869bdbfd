/*
 * Builds short mono-style sample arrays by arithmetic and keeps one finished clip per cue. Get
 * looks the cue up and, on its first request, has Make choose a generator and its settings. Each
 * generator fills an array with values at SampleRate and passes it to Finish, which softens the
 * ends, limits the range and wraps it in an AudioClip.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Art;

/// <summary>
/// The six sound cues, synthesised once: a soft swish for dealing, a short card slide for draws and discards,
/// a coin chime for gold, a rising chord for knock and gin, a tick for the end-screen count-down and a button click.
/// </summary>
public static class SoundCues
{
    public const int SampleRate = 22050;

    static readonly object Gate = new();
    /// <summary>
    /// Indexed by the cue's numeric value, so a further cue needs room here as well as an arm in
    /// Make.
    /// </summary>
    static readonly AudioClip?[] _clips = new AudioClip?[6];

    public static AudioClip Get(audioSources cue)
    {
        int i = (int)cue;
        if (i < 0 || i >= _clips.Length) throw new ArgumentOutOfRangeException(nameof(cue));
        // Synthesis happens inside the lock, so two callers asking for the same cue get the same
        // clip and it is made once.
        lock (Gate) return _clips[i] ??= Make(cue);
    }

    static AudioClip Make(audioSources cue) => cue switch
    {
        audioSources.distribute => Noise("sfx_distribute", 0.14f, 0.55f, 0.35f, seed: 11),
        audioSources.draw => Noise("sfx_draw", 0.08f, 0.5f, 0.6f, seed: 23),
        audioSources.gold => Chime("sfx_gold", 0.4f, new[] { 1318.5f, 1975.5f, 2637f }, 0.45f),
        audioSources.finish => Arpeggio("sfx_finish", new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.09f, 0.5f),
        audioSources.endRound => Tone("sfx_endRound", 0.06f, 880f, 0.5f, 60f),
        audioSources.click => Tone("sfx_click", 0.03f, 1600f, 0.4f, 150f),
        _ => throw new ArgumentOutOfRangeException(nameof(cue)),
    };

    // Filtered noise with a fast attack and an exponential tail; 'smooth' is the low-pass amount (0..1).
    static AudioClip Noise(string name, float seconds, float gain, float smooth, int seed)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        uint state = (uint)seed * 2654435761u + 1;
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            state = state * 1664525u + 1013904223u;
            // The top 24 bits, divided by 2^23, give 0 to just under 2, and less 1 that is -1 to
            // 1. The seed is fixed, so a cue has the same samples on each run.
            float white = (state >> 8) / 8388608f - 1f;
            lp += (white - lp) * (1f - smooth);
            float t = (float)i / n;
            // t runs from 0 to 1 over the clip, whatever its length: full attack at one twelfth,
            // then a fall to about 0.02 (e^-4) at the end.
            float env = MathF.Min(1f, t * 12f) * MathF.Exp(-4f * t);
            s[i] = lp * env * gain;
        }
        return Finish(name, s);
    }

    static AudioClip Chime(string name, float seconds, float[] partials, float gain)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float v = 0;
            // Higher partials start quieter (1, 1/2, 1/3) and die sooner (rates 7, 11, 15), so the
            // chime loses its brightness first.
            for (int k = 0; k < partials.Length; k++)
                v += MathF.Sin(2 * MathF.PI * partials[k] * t) * MathF.Exp(-t * (7f + 4f * k)) / (k + 1);
            s[i] = v * gain;
        }
        return Finish(name, s);
    }

    static AudioClip Arpeggio(string name, float[] notes, float noteSeconds, float gain)
    {
        int per = (int)(noteSeconds * SampleRate);
        int tail = per * 3;
        var s = new float[per * notes.Length + tail];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = k * per;
            // Each note but the last rings for two steps, overlapping the next, which is why
            // samples are added with +=. The last gets four steps: with four notes it starts at
            // step 3 and ends at 7, the array's length.
            int len = k == notes.Length - 1 ? per + tail : per * 2;
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float t = (float)i / SampleRate;
                float env = MathF.Exp(-t * (k == notes.Length - 1 ? 5f : 14f));
                s[start + i] += (MathF.Sin(2 * MathF.PI * notes[k] * t) + 0.3f * MathF.Sin(4 * MathF.PI * notes[k] * t)) * env * gain * 0.6f;
            }
        }
        return Finish(name, s);
    }

    static AudioClip Tone(string name, float seconds, float freq, float gain, float decay)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * decay) * gain;
        }
        return Finish(name, s);
    }

    // Short fades at both ends (no clicks) and a clamp to [-1, 1].
    static AudioClip Finish(string name, float[] s)
    {
        // 22050 / 500 gives 44 samples, about 2 ms. The quarter-length cap keeps the two fades
        // apart in short clips, and under 4 samples it is 0, so the loop and its division are
        // skipped.
        int fade = Math.Min(s.Length / 4, SampleRate / 500);
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, SampleRate);
    }
}
