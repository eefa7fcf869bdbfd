using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>A fill that follows its value with a short ease, so jumps read as progress.</summary>
public sealed class ProgressBar : MonoBehaviour
{
    public RectTransform? fill;
    /// <summary>Shows the value as a whole percentage when set.</summary>
    public Text? percent;
    int _percentShown = -1;
    /// <summary>Fraction per second the shown value may move at most.</summary>
    public float speed = 1.2f;
    float _value;
    float _shown;

    /// <summary>The target, 0 to 1.</summary>
    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the bar shows now.</summary>
    public float shown => _shown;

    /// <summary>Shows a value at once.</summary>
    public void Apply(float v)
    {
        _value = _shown = Math.Clamp(v, 0f, 1f);
        Layout();
    }

    protected override void Update()
    {
        if (_shown == _value) return;
        float step = Math.Max(speed * Time.unscaledDeltaTime, Math.Abs(_value - _shown) * 6f * Time.unscaledDeltaTime);
        _shown = _shown < _value ? Math.Min(_value, _shown + step) : Math.Max(_value, _shown - step);
        Layout();
    }

    void Layout()
    {
        if (percent != null)
        {
            int whole = (int)MathF.Round(_shown * 100f);
            if (whole != _percentShown)
            {
                _percentShown = whole;
                percent.text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            }
        }
        if (fill == null) return;
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(_shown, 1);
        // A pill narrower than its height would fold over: keep it round, and let it fade in from nothing.
        float h = fill.parent is RectTransform p ? p.rect.height : 0;
        float w = fill.parent is RectTransform q ? q.rect.width * _shown : 0;
        fill.sizeDelta = new Vector2(Math.Max(0, h - w), 0);
        var img = fill.gameObject.GetComponent<Image>();
        if (img != null) img.color = Color.White.WithAlpha(Math.Clamp(w / Math.Max(1, h) * 2f, 0f, 1f));
    }
}
