/*
 * Copies a label's text and alpha to its shadow in LateUpdate, once the frame's Update calls are
 * done, so a change made there reaches both in the same frame.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>Keeps a shadow label's text and visibility with its label.</summary>
public sealed class ShadowFollow : MonoBehaviour
{
    public Text? shadow;
    Text? _label;

    protected override void Awake() => _label = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_label == null || shadow == null) return;
        // A reference test is cheap every frame; an equal but newly built string is simply
        // assigned again.
        if (!ReferenceEquals(shadow.text, _label.text)) shadow.text = _label.text;
        float a = Ui.Shadow.a * _label.color.a;
        if (shadow.color.a != a) shadow.color = Ui.Shadow.WithAlpha(a);
    }
}
