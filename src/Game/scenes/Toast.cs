using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>A notice that fades in, stays a few seconds (unscaled) and fades out.</summary>
public sealed class Toast : MonoBehaviour
{
    public Text? text;
    public float seconds = 3f;
    float _left;

    /// <summary>Shows a text; a new one replaces the one shown.</summary>
    public void Show(string message)
    {
        if (text != null) text.text = message;
        var rt = (RectTransform)transform;
        if (text != null) rt.sizeDelta = new Vector2(Math.Clamp(text.preferredWidth + 90, 420, 1500), rt.sizeDelta.Y);
        if (text != null) text.rectTransform.sizeDelta = new Vector2(rt.sizeDelta.X - 40, 72);
        _left = seconds;
        gameObject.SetActive(true);
        Apply();
    }

    /// <summary>The text shown now, or null when the notice is hidden.</summary>
    public string? Shown => gameObject.activeSelf ? text?.text : null;

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    void Apply()
    {
        var g = GetComponent<CanvasGroup>();
        if (g == null) return;
        float shownFor = seconds - _left;
        g.alpha = Math.Clamp(Math.Min(shownFor / 0.2f, _left / 0.4f), 0f, 1f);
    }
}
