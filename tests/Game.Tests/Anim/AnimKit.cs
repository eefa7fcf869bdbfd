using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>A plain component to run routines on.</summary>
public sealed class RoutineRunner : MonoBehaviour { }

/// <summary>Small helpers for the animation tests: a host at 60 frames per second and an animator that records the states it plays.</summary>
internal static class AnimKit
{
    public const float Dt = 1f / 60f;

    /// <summary>A runner after one frame, so the frame step a routine reads is <see cref="Dt"/>.</summary>
    public static RoutineRunner Runner(Host host)
    {
        var r = new GameObject("runner").AddComponent<RoutineRunner>();
        host.Step(Dt);
        return r;
    }

    /// <summary>An animator whose every state records its name in <paramref name="played"/> when it starts.</summary>
    public static Animator RecordingAnimator(string name, List<string> played, params string[] states)
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        var ctl = new AnimatorController(name);
        foreach (var s in states) ctl.State(new AnimationClip(s, 0.5f, (_, t) => { if (t == 0f) played.Add(s); }));
        a.runtimeAnimatorController = ctl;
        return a;
    }
}
