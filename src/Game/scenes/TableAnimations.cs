/*
 * Defines the table's animations as functions of time instead of recorded clips: each gets an
 * object and the time t and sets scale or alpha from t alone, so no state is kept between frames.
 * TableScene puts the controllers on its Animators. Children are found by name ("Stack" and the
 * three slots), so a rename there must be made here too; a missing child or CanvasGroup is skipped
 * silently. "PopUpDarkGo" ends with an event that names Hider.Hide, so its object needs a Hider
 * component.
 */
using CardTable.Engine;

namespace CardTable.Game.Scenes;

/// <summary>
/// The table's animator states: the middle button's ("PassCome", "PassGo", "KnockCome", "KnockGo", "GinCome",
/// "GinGo", "Idle"), the deck's ("Pile", a short press), the notice's ("Open": in, a few seconds, out; it takes taps while it shows) and the dark
/// resume pop-up's ("PopUpDark", "PopUpReady", "PopUpDarkGo").
/// </summary>
public static class TableAnimations
{
    /// <summary>
    /// Used both to name the slots when the scene is built and to find them here.
    /// </summary>
    public const string PassSlot = "PassSlot", KnockSlot = "KnockSlot", GinSlot = "GinSlot";
    const float Come = 0.28f, Go = 0.18f;
    public const float NoticeSeconds = 3f;

    public static readonly AnimatorController MiddleButtons = new AnimatorController("MiddleButtons")
        .State(new AnimationClip("PassCome", Come, (go, t) => Slot(go, PassSlot, t / Come, true)))
        .State(new AnimationClip("PassGo", Go, (go, t) => Slot(go, PassSlot, t / Go, false)))
        .State(new AnimationClip("KnockCome", Come, (go, t) => Slot(go, KnockSlot, t / Come, true)))
        .State(new AnimationClip("KnockGo", Go, (go, t) => Slot(go, KnockSlot, t / Go, false)))
        .State(new AnimationClip("GinCome", Come, (go, t) => Slot(go, GinSlot, t / Come, true)))
        .State(new AnimationClip("GinGo", Go, (go, t) => Slot(go, GinSlot, t / Go, false)))
        .State(new AnimationClip("Idle", 0f, (go, _) =>
        {
            // Poses all slots at the end of their entrance, full size and opaque, which also
            // undoes a slot left small and faded by a "Go" clip.
            foreach (var s in new[] { PassSlot, KnockSlot, GinSlot }) Slot(go, s, 1f, true);
        }));

    // A slot springs in from small and faded, or shrinks away.
    static void Slot(GameObject root, string slot, float f, bool coming)
    {
        var t = root.transform.Find(slot);
        if (t == null) return;
        f = Math.Clamp(f, 0f, 1f);
        // Coming grows from 0.55 to 1 and overshoots 1 on the way; going shrinks from 1 to 0.4,
        // and halfway stands at 1 - 0.6 * 0.25 = 0.85.
        float scale = coming ? 0.55f + 0.45f * Eases.Evaluate(Ease.OutBack, f) : 1f - 0.6f * Eases.Evaluate(Ease.InQuad, f);
        t.localScale = new Vector3(scale, scale, 1);
        var g = t.gameObject.GetComponent<CanvasGroup>();
        // A coming slot is opaque at half its time, 0.14 s, so the overshoot is seen at full
        // strength.
        if (g != null) g.alpha = coming ? Math.Min(1f, f * 2f) : 1f - f;
    }

    public static readonly AnimatorController Deck = new AnimatorController("Deck")
        .State(new AnimationClip("Pile", 0.22f, (go, t) =>
        {
            var stack = go.transform.Find("Stack");
            if (stack == null) return;
            float f = t / 0.22f;
            // Half a sine wave: scale 1 at both ends and 0.92 in the middle, at 0.11 s, so the
            // stack ends where it began.
            float s = 1f - 0.08f * MathF.Sin(MathF.PI * Math.Clamp(f, 0f, 1f));
            stack.localScale = new Vector3(s, s, 1);
        }));

    public static readonly AnimatorController Notice = new AnimatorController("Notice")
        .State(new AnimationClip("Open", NoticeSeconds, (go, t) =>
        {
            var g = go.GetComponent<CanvasGroup>();
            if (g == null) return;
            // The smaller of two ramps wins: up over the first 0.2 s, down over the last 0.4 s. At
            // t = 2.8 the second gives 0.2 / 0.4 = 0.5.
            g.alpha = Math.Clamp(Math.Min(t / 0.2f, (NoticeSeconds - t) / 0.4f), 0f, 1f);
            // A faded notice must not catch taps meant for the table beneath it.
            g.blocksRaycasts = g.alpha > 0.05f;
            float s = 0.9f + 0.1f * Eases.Evaluate(Ease.OutBack, Math.Clamp(t / 0.25f, 0f, 1f));
            go.transform.localScale = new Vector3(s, s, 1);
        }));

    const float DarkIn = 0.25f, DarkOut = 0.3f;

    /// <summary>
    /// The first two states play the same fade-in under different names; each starts from fully
    /// transparent.
    /// </summary>
    public static readonly AnimatorController DarkPopUp = new AnimatorController("DarkPopUp")
        .State(new AnimationClip("PopUpDark", DarkIn, (go, t) => Alpha(go, t / DarkIn)))
        .State(new AnimationClip("PopUpReady", DarkIn, (go, t) => Alpha(go, t / DarkIn)))
        .State(new AnimationClip("PopUpDarkGo", DarkOut, (go, t) => Alpha(go, 1f - t / DarkOut)).Event(DarkOut, nameof(Hider.Hide)));

    static void Alpha(GameObject go, float a)
    {
        var g = go.GetComponent<CanvasGroup>();
        if (g != null) g.alpha = Math.Clamp(a, 0f, 1f);
    }
}

/// <summary>Hides its object at the end of a closing animation.</summary>
public sealed class Hider : MonoBehaviour
{
    public void Hide() => gameObject.SetActive(false);
}
