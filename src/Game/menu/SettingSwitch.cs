using CardTable.Engine;

namespace CardTable.Game.Menu;

/// <summary>
/// An on/off switch of the settings screen, driven by its "isOpen" value: the knob slides to its side and the
/// track lights up (unscaled time).
/// </summary>
public sealed class SettingSwitch : MonoBehaviour
{
    public const string IsOpen = "isOpen";

    public RectTransform? knob;
    public Image? track, onLight;
    public Text? stateText;
    /// <summary>The knob's local x when off and when on.</summary>
    public float offX = -34, onX = 34;

    bool _isOpen;
    float _shown;

    public bool isOpen => _isOpen;

    /// <summary>Sets a bool parameter; this switch knows only "isOpen".</summary>
    public void SetBool(string name, bool value)
    {
        if (name != IsOpen) return;
        _isOpen = value;
        if (stateText != null) stateText.text = value ? "ON" : "OFF";
        if (!isActiveAndEnabled) Apply(_shown = value ? 1f : 0f);
    }

    public bool GetBool(string name) => name == IsOpen && _isOpen;

    protected override void OnEnable() => Apply(_shown = _isOpen ? 1f : 0f);

    protected override void Update()
    {
        float target = _isOpen ? 1f : 0f;
        if (_shown == target) return;
        float step = Time.unscaledDeltaTime * 8f;
        _shown = _shown < target ? Math.Min(target, _shown + step) : Math.Max(target, _shown - step);
        Apply(_shown);
    }

    void Apply(float f)
    {
        float e = Eases.Evaluate(Ease.OutQuad, f);
        if (knob != null) knob.anchoredPosition = new Vector2(offX + (onX - offX) * e, knob.anchoredPosition.Y);
        if (onLight != null) onLight.color = onLight.color.WithAlpha(e);
        // The state word sits on the side the knob has left.
        if (stateText != null) stateText.rectTransform.anchoredPosition = new Vector2(e >= 0.5f ? -28 : 28, stateText.rectTransform.anchoredPosition.Y);
    }
}
