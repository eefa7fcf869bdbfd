using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>Fades or recolours four groups of graphics at once.</summary>
public sealed class Fader : MonoBehaviour
{
    public Image[] _images = Array.Empty<Image>();
    public Text[] _richTextLabels = Array.Empty<Text>();
    public Text[] _texts = Array.Empty<Text>();
    public SkeletonGraphic[] _skeletonAnims = Array.Empty<SkeletonGraphic>();

    /// <summary>Tweens every element to <paramref name="endValue"/>; <paramref name="onComplete"/> runs once, when the last tween started completes.</summary>
    public Fader ColorFade(Color endValue, float fadeTime, Ease ease, Action? onComplete = null)
    {
        Tween? last = null;
        foreach (var g in Elements())
            last = Tweener.Color(g, endValue, fadeTime).SetEase(ease);
        if (onComplete != null && last != null) last.OnComplete(onComplete);
        return this;
    }

    /// <summary>Sets red, green and blue of every element; alpha becomes 1.</summary>
    public void SetColor(float colorR, float colorG, float colorB, float alpha)
    {
        var c = new Color(colorR, colorG, colorB, 1f);
        foreach (var g in Elements()) g.color = c;
    }

    public void SetAlpha(float alpha)
    {
        Log.Info("alpha: " + alpha.ToString(CultureInfo.InvariantCulture));
        foreach (var g in Elements()) g.color = g.color.WithAlpha(alpha);
    }

    IEnumerable<IColored> Elements()
    {
        foreach (var g in _images) if (g) yield return g;
        foreach (var g in _richTextLabels) if (g) yield return g;
        foreach (var g in _texts) if (g) yield return g;
        foreach (var g in _skeletonAnims) if (g) yield return g;
    }
}
