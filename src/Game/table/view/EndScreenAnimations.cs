using CardTable.Engine;
using CardTable.Game.Anim;

namespace CardTable.Game.Table;

/// <summary>
/// The animator states of the end-of-hand screen's objects: the score bubbles and the bonus label ("New State",
/// "FadeBounce", "Fade", "Sparkle"), the hands canvas ("Idle", "FadeAway"), the panel area ("New State",
/// "RoundPanel", "WinnerPanel"), the skip button ("SkipCome", "SkipNotif"), the big gin ("Gin", "GinAnimReverse")
/// and the jackpot ("Jackpot", "JackpotIdle"). Each state drives the object's canvas group and scale.
/// </summary>
public static class EndScreenAnimations
{
    public const float BounceTime = 0.45f, FadeTime = 0.35f, SparkleTime = 0.9f;

    public static readonly AnimatorController Bubble = new AnimatorController("EndScreenBubble")
        .State(new AnimationClip("New State", 0f, (go, _) => Pose(go, 1f, 1f)))
        .State(new AnimationClip("FadeBounce", BounceTime, (go, t) => Pose(go, Math.Min(1f, t / 0.15f), BounceScale(t / BounceTime))))
        .State(new AnimationClip("Fade", FadeTime, (go, t) => Pose(go, 1f - t / FadeTime, 1f - 0.2f * (t / FadeTime))))
        .State(new AnimationClip("Sparkle", SparkleTime, Sparkle));

    public static readonly AnimatorController HandsCanvas = new AnimatorController("EndScreenHands")
        .State(new AnimationClip("Idle", 0f, (go, _) => Alpha(go, 1f)))
        .State(new AnimationClip("FadeAway", 0.5f, (go, t) => Alpha(go, 1f - t / 0.5f)));

    public const string RoundList = "RoundList", WinnerPanel = "WinnerPanel";

    public static readonly AnimatorController Panels = new AnimatorController("EndScreenPanels")
        .State(new AnimationClip("New State", 0f, (go, _) => Alpha(go, 0f)))
        .State(new AnimationClip("RoundPanel", 0.4f, (go, t) => Panel(go, t / 0.4f, winner: false)))
        .State(new AnimationClip("WinnerPanel", 0.5f, (go, t) => Panel(go, t / 0.5f, winner: true)));

    public static readonly AnimatorController Skip = new AnimatorController("EndScreenSkip")
        .State(new AnimationClip("SkipCome", 0.35f, (go, t) =>
        {
            float f = Eases.Evaluate(Ease.OutBack, t / 0.35f);
            Pose(go, Math.Min(1f, t / 0.2f), 0.6f + 0.4f * f);
        }))
        .State(new AnimationClip("SkipNotif", 0.4f, (go, t) => Pose(go, 1f, 1f + 0.12f * MathF.Sin(MathF.PI * t / 0.4f))));

    public const float GinTime = 1.3f, GinReverseTime = 0.4f;

    public static readonly AnimatorController Gin = new AnimatorController("EndScreenGin")
        .State(new AnimationClip("New State", 0f, (go, _) => Alpha(go, 0f)))
        .State(new AnimationClip("Gin", GinTime, (go, t) => Pose(go, Math.Min(1f, t / 0.12f), t < 0.45f ? BounceScale(t / 0.45f) * 1.1f : 1.1f - 0.1f * Math.Min(1f, (t - 0.45f) / 0.85f)))
            .Event(GinTime, nameof(AnimatorEvent.GinAnimFinish)))
        .State(new AnimationClip("GinAnimReverse", GinReverseTime, (go, t) => Pose(go, 1f - t / GinReverseTime, 1f + 0.35f * t / GinReverseTime))
            .Event(GinReverseTime, nameof(AnimatorEvent.GinAnimFinish)));

    public static readonly AnimatorController Jackpot = new AnimatorController("EndScreenJackpot")
        .State(new AnimationClip("Jackpot", 0.7f, (go, t) => Pose(go, Math.Min(1f, t / 0.2f), BounceScale(t / 0.7f)))
            .Event(0.7f, nameof(AnimatorEvent.JackpotIdleStart)))
        .State(new AnimationClip("JackpotIdle", 1.6f, (go, t) => Pose(go, 1f, 1f + 0.04f * MathF.Sin(2 * MathF.PI * t / 1.6f))) { loop = true });

    // Small, over the top, settling at 1.
    static float BounceScale(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        return f < 0.6f ? 0.3f + 0.85f * Eases.Evaluate(Ease.OutQuad, f / 0.6f) : 1.15f - 0.15f * Eases.Evaluate(Ease.InOutQuad, (f - 0.6f) / 0.4f);
    }

    static void Pose(GameObject go, float alpha, float scale)
    {
        Alpha(go, alpha);
        go.transform.localScale = new Vector3(scale, scale, 1);
    }

    static void Alpha(GameObject go, float alpha)
    {
        var g = go.GetComponent<CanvasGroup>();
        if (g != null) g.alpha = Math.Clamp(alpha, 0f, 1f);
    }

    // The bubble swells once while its burst (child 1) flares and turns.
    static void Sparkle(GameObject go, float t)
    {
        float f = Math.Clamp(t / SparkleTime, 0f, 1f);
        Pose(go, 1f, 1f + 0.18f * MathF.Sin(MathF.PI * Math.Min(1f, f * 2f)));
        if (go.transform.childCount < 2) return;
        var burst = go.transform.GetChild(1);
        burst.gameObject.SetActive(f < 1f);
        burst.localEulerAngles = new Vector3(0, 0, 90f * f);
        float s = 0.6f + 1.2f * f;
        burst.localScale = new Vector3(s, s, 1);
        var img = burst.gameObject.GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(MathF.Sin(MathF.PI * f));
    }

    // The panel area fades in (it is never scaled: the round rows are placed in screen pixels below their
    // template); the winner panel also springs open.
    static void Panel(GameObject go, float f, bool winner)
    {
        f = Math.Clamp(f, 0f, 1f);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.name == RoundList) child.SetActive(!winner);
            else if (child.name == WinnerPanel)
            {
                child.SetActive(winner);
                float s = winner ? 0.7f + 0.3f * Eases.Evaluate(Ease.OutBack, f) : 1f;
                child.transform.localScale = new Vector3(s, s, 1);
            }
        }
        Alpha(go, Math.Min(1f, f * 2f));
    }
}
