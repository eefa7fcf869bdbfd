using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>The parts of a pop-up built by <see cref="Ui.PopUp"/>; its animation event hides it at the end of "PopUpGo".</summary>
public sealed class PopUp : MonoBehaviour
{
    public CanvasGroup? group;
    public RectTransform? window;
    public Text? title;
    public Text? message;
    public Image? icon;
    public RectTransform? buttonRow;
    readonly List<RectTransform> _buttons = new();

    /// <summary>Adds a button to the bottom row; the row is laid out again with equal widths.</summary>
    public Button AddButton(string name, string caption, ButtonStyle style, Action onClick, string? iconPath = null)
    {
        var row = buttonRow!;
        var b = Ui.Button(row, name, caption, style, Ui.Center, Vector2.Zero, new Vector2(300, 110), onClick, iconPath);
        _buttons.Add((RectTransform)b.transform);
        float width = row.rect.width;
        int n = _buttons.Count;
        const float gap = 36;
        float w = Math.Min(380, (width - gap * (n - 1)) / n);
        float x0 = -(n * w + (n - 1) * gap) / 2 + w / 2;
        for (int i = 0; i < n; i++)
        {
            _buttons[i].sizeDelta = new Vector2(w, 110);
            _buttons[i].anchoredPosition = new Vector2(x0 + i * (w + gap), 0);
            var label = _buttons[i].Find("Label") as RectTransform;
            if (label != null) label.sizeDelta = new Vector2(w - 40, 94);
        }
        return b;
    }

    /// <summary>The end of "PopUpGo".</summary>
    public void PopUpGone() => gameObject.SetActive(false);
}

/// <summary>The pop-up states: "PopUpCome" fades in and springs the window open, "PopUpGo" fades out and hides the pop-up.</summary>
public static class PopUpAnimations
{
    public const float ComeTime = 0.32f, GoTime = 0.2f;

    public static readonly AnimatorController Controller = new AnimatorController("PopUp")
        .State(new AnimationClip("PopUpCome", ComeTime, (go, t) => Pose(go, t / ComeTime, true)))
        .State(new AnimationClip("PopUpGo", GoTime, (go, t) => Pose(go, t / GoTime, false)).Event(GoTime, nameof(PopUp.PopUpGone)));

    static void Pose(GameObject go, float f, bool coming)
    {
        var p = go.GetComponent<PopUp>();
        if (p == null) return;
        f = Math.Clamp(f, 0f, 1f);
        float alpha = coming ? Eases.Evaluate(Ease.OutQuad, Math.Min(1f, f * 1.6f)) : 1f - Eases.Evaluate(Ease.InQuad, f);
        float scale = coming ? 0.72f + 0.28f * Eases.Evaluate(Ease.OutBack, f) : 1f - 0.12f * Eases.Evaluate(Ease.InQuad, f);
        if (p.group != null) p.group.alpha = alpha;
        if (p.window != null) p.window.localScale = new Vector3(scale, scale, 1);
    }
}
