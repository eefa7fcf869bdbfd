using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>The sound cues.</summary>
public enum audioSources { distribute = 0, draw = 1, gold = 2, finish = 3, endRound = 4, click = 5 }

/// <summary>Plays the six sound cues while sounds are on. Found through the scene object named "SoundManager".</summary>
public class SoundManager : MonoBehaviour
{
    public AudioSource? distribute;
    public AudioSource? draw;
    public AudioSource? gold;
    public AudioSource? finish;
    public AudioSource? endRound;
    public AudioSource? click;

    /// <summary>Plays the cue unless the player turned sounds off; a cue the scene gave no source plays nothing.</summary>
    public void Play(audioSources type)
    {
        var state = UltimateController.Instance;
        if (state == null || !state.settingsClass.sounds) return;
        var source = type switch
        {
            audioSources.distribute => distribute,
            audioSources.draw => draw,
            audioSources.gold => gold,
            audioSources.finish => finish,
            audioSources.endRound => endRound,
            audioSources.click => click,
            _ => null,
        };
        if (source != null) source.Play();
    }

    /// <summary>Builds the scene object "SoundManager" with one source per cue, each with its procedural clip.</summary>
    public static SoundManager Build(Transform? parent = null)
    {
        var go = parent is null ? new GameObject("SoundManager") : new GameObject("SoundManager", parent);
        var m = go.AddComponent<SoundManager>();
        m.distribute = Source(go, audioSources.distribute);
        m.draw = Source(go, audioSources.draw);
        m.gold = Source(go, audioSources.gold);
        m.finish = Source(go, audioSources.finish);
        m.endRound = Source(go, audioSources.endRound);
        m.click = Source(go, audioSources.click);
        return m;
    }

    static AudioSource Source(GameObject go, audioSources cue)
    {
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundCues.Get(cue);
        return s;
    }
}
