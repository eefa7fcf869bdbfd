/*
 * Restarts a fade from transparent at every activation and advances it frame by frame in unscaled
 * time, so the time scale does not slow it.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>Fades its canvas group in each time the object is activated.</summary>
public sealed class FadeInOnEnable : MonoBehaviour
{
    public float duration = 0.2f;
    float _t;
    CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        _t = 0;
        if (_group != null) _group.alpha = 0;
    }

    protected override void Update()
    {
        // Needs a positive duration: with 0 this returns at once and the alpha stays at 0.
        if (_group == null || _t >= duration) return;
        _t += Time.unscaledDeltaTime;
        _group.alpha = Math.Clamp(_t / duration, 0f, 1f);
    }
}
