using CardTable.Engine;
using CardTable.Game.Art;

namespace CardTable.Game.Table;

/// <summary>
/// The animator states of the table's talk: an emoji picture ("New State", "EmojiFade+_" and "EmojiFade-_" with
/// each pack id; each pack comes in its own way), a phrase balloon ("New State", "EmojiTextFade+" for the player's,
/// "EmojiTextFadee" for the opponent's, "EmojiTextFade-"), the emoji panels ("New State", "EmojiOpen",
/// "EmojiClose"), the chat report pop-up ("New State", "Open", "Close") and the screen canvas's opponent panel
/// ("New State", "OppoStatCome", "OppoStatGo"). A panel's states show and hide its child "Window" (the report's
/// "Content", the canvas's "OppoStats"), which is inactive while closed.
/// </summary>
public static class TalkAnimations
{
    public const float ComeTime = 0.45f, GoTime = 0.3f, PanelOpenTime = 0.24f, PanelCloseTime = 0.18f, SlideTime = 0.3f;
    public const string PanelWindow = "Window", ReportContent = "Content", OppoStats = "OppoStats";
    /// <summary>How far the opponent panel's window travels when it slides in from the left.</summary>
    public const float OppoSlide = 900;

    public static readonly AnimatorController Emoji = BuildEmoji();

    static AnimatorController BuildEmoji()
    {
        var c = new AnimatorController("Emoji").State(new AnimationClip("New State", 0f, (go, _) => Picture(go, 0f, 1f, 0f, 0f)));
        for (int i = 0; i < EmojiArt.Packs.Count; i++)
        {
            int style = i;
            c.State(new AnimationClip("EmojiFade+_" + EmojiArt.Packs[i], ComeTime, (go, t) => Come(go, style, t / ComeTime)));
            c.State(new AnimationClip("EmojiFade-_" + EmojiArt.Packs[i], GoTime, (go, t) => Go(go, style, t / GoTime)));
        }
        return c;
    }

    // Faces pop, critters pop and wiggle, signs drop in, royals turn in.
    static void Come(GameObject go, int style, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        float alpha = Math.Min(1f, f * 3f);
        float scale = Pop(f);
        float angle = 0, drop = 0;
        switch (style)
        {
            case 1: angle = 14f * MathF.Sin(f * MathF.PI * 3f) * (1f - f); break;
            case 2: scale = 1f; drop = 70f * (1f - Eases.Evaluate(Ease.OutBounce, f)); break;
            case 3: angle = -200f * (1f - Eases.Evaluate(Ease.OutCubic, f)); break;
        }
        Picture(go, alpha, scale, angle, drop);
    }

    static void Go(GameObject go, int style, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        float e = Eases.Evaluate(Ease.InQuad, f);
        Picture(go, 1f - f, 1f - 0.45f * e, style == 3 ? 120f * e : 0f, style == 2 ? -30f * e : 0f);
    }

    // Small, over the top, settling at 1.
    static float Pop(float f) => f < 0.6f ? 0.3f + 0.88f * Eases.Evaluate(Ease.OutQuad, f / 0.6f) : 1.18f - 0.18f * Eases.Evaluate(Ease.InOutQuad, (f - 0.6f) / 0.4f);

    // The holder fades and scales; its picture (child 0) turns and drops.
    static void Picture(GameObject go, float alpha, float scale, float angle, float drop)
    {
        Alpha(go, alpha);
        go.transform.localScale = new Vector3(scale, scale, 1);
        if (go.transform.childCount == 0) return;
        var pic = go.transform.GetChild(0);
        pic.localEulerAngles = new Vector3(0, 0, angle);
        if (pic is RectTransform rt) rt.anchoredPosition = new Vector2(0, drop);
    }

    public static readonly AnimatorController Phrase = new AnimatorController("Phrase")
        .State(new AnimationClip("New State", 0f, (go, _) => Pose(go, 0f, 1f)))
        .State(new AnimationClip("EmojiTextFade+", ComeTime, (go, t) => Balloon(go, t / ComeTime)))
        .State(new AnimationClip("EmojiTextFadee", ComeTime, (go, t) => Balloon(go, t / ComeTime)))
        .State(new AnimationClip("EmojiTextFade-", GoTime, (go, t) =>
        {
            float f = Math.Clamp(t / GoTime, 0f, 1f);
            Pose(go, 1f - f, 1f - 0.15f * Eases.Evaluate(Ease.InQuad, f));
        }));

    static void Balloon(GameObject go, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        Pose(go, Math.Min(1f, f * 3f), 0.55f + 0.45f * Eases.Evaluate(Ease.OutBack, f));
    }

    public static readonly AnimatorController Panel = new AnimatorController("EmojiPanel")
        .State(new AnimationClip("New State", 0f, (go, _) => Reveal(go, PanelWindow, 0f, false)))
        .State(new AnimationClip("EmojiOpen", PanelOpenTime, (go, t) => Reveal(go, PanelWindow, t / PanelOpenTime, true)))
        .State(new AnimationClip("EmojiClose", PanelCloseTime, (go, t) => Reveal(go, PanelWindow, 1f - t / PanelCloseTime, t < PanelCloseTime)));

    public static readonly AnimatorController Report = new AnimatorController("ReportPopUp")
        .State(new AnimationClip("New State", 0f, (go, _) => Reveal(go, ReportContent, 0f, false)))
        .State(new AnimationClip("Open", PanelOpenTime, (go, t) => Reveal(go, ReportContent, t / PanelOpenTime, true)))
        .State(new AnimationClip("Close", PanelCloseTime, (go, t) => Reveal(go, ReportContent, 1f - t / PanelCloseTime, t < PanelCloseTime)));

    // The named child shown while it is open or on its way, faded and grown by f.
    static void Reveal(GameObject go, string child, float f, bool shown)
    {
        var t = go.transform.Find(child);
        if (t == null) return;
        if (t.gameObject.activeSelf != shown) t.gameObject.SetActive(shown);
        if (!shown) return;
        f = Math.Clamp(f, 0f, 1f);
        Alpha(t.gameObject, Eases.Evaluate(Ease.OutQuad, f));
        float s = 0.9f + 0.1f * Eases.Evaluate(Ease.OutBack, f);
        t.localScale = new Vector3(s, s, 1);
    }

    public static readonly AnimatorController Canvas = new AnimatorController("ScreenCanvas")
        .State(new AnimationClip("New State", 0f, (go, _) => Slide(go, 0f, false)))
        .State(new AnimationClip("OppoStatCome", SlideTime, (go, t) => Slide(go, Eases.Evaluate(Ease.OutCubic, t / SlideTime), true)))
        .State(new AnimationClip("OppoStatGo", PanelCloseTime, (go, t) => Slide(go, 1f - Eases.Evaluate(Ease.InQuad, t / PanelCloseTime), t < PanelCloseTime)));

    /// <summary>Where the opponent panel's window rests while it is open (reference pixels from the top left).</summary>
    public static readonly Vector2 OppoWindowAt = new(40, -214);

    // The opponent panel: its dimmer fades in and its window slides in from the left.
    static void Slide(GameObject go, float f, bool shown)
    {
        var t = go.transform.Find(OppoStats);
        if (t == null) return;
        if (t.gameObject.activeSelf != shown) t.gameObject.SetActive(shown);
        if (!shown) return;
        f = Math.Clamp(f, 0f, 1f);
        Alpha(t.gameObject, Math.Min(1f, f * 1.5f));
        if (t.Find(PanelWindow) is RectTransform w) w.anchoredPosition = OppoWindowAt + new Vector2(-OppoSlide * (1f - f), 0);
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
}
