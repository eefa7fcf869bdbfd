using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>A loading overlay built by <see cref="Ui.Loading"/>.</summary>
public sealed class LoadingOverlay : MonoBehaviour
{
    public Text? caption;
    public Text? dots;
    public Spinner? spinner;
    public ProgressBar? progress;
    public Image? star;
    public Text? count;
    int _shownCount = -1;

    /// <summary>Shows a countdown number in the ring and its fraction on the bar; 0 goes back to the star.</summary>
    public void SetCount(int seconds, float fraction)
    {
        if (progress != null && seconds > 0) progress.value = fraction;
        if (seconds == _shownCount) return;
        _shownCount = seconds;
        if (count != null) count.text = seconds > 0 ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (star != null) star.enabled = seconds <= 0;
    }

    static readonly string[] Dots = { "", ".", "..", "..." };
    int _dots = -1;

    /// <summary>Sets the caption; the running dots follow its right end.</summary>
    public void SetCaption(string text)
    {
        if (caption == null) return;
        caption.text = text;
        if (caption.GetComponent<ShadowFollow>()?.shadow is { } s) s.text = text;
        if (dots != null)
        {
            float w = caption.preferredWidth;
            var rt = dots.rectTransform;
            rt.anchoredPosition = new Vector2(w / 2 + 32, rt.anchoredPosition.Y);
        }
    }

    protected override void Update()
    {
        if (dots == null) return;
        int n = (int)(Time.unscaledTime * 2.5f) % Dots.Length;
        if (n == _dots) return;
        _dots = n;
        dots.text = Dots[n];
    }
}
