/*
 * Eases an object's scale each frame towards a size picked from the pointer state, and resets it
 * to 1 when the component is disabled so that a half-finished animation does not come back later.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>Buttons grow a little under the pointer and sink while pressed; unscaled time.</summary>
public sealed class ButtonFeel : MonoBehaviour
{
    public float grow = 1.05f;
    public float press = 0.94f;
    float _scale = 1f;
    Selectable? _selectable;

    protected override void Awake() => _selectable = GetComponent<Selectable>();

    protected override void OnDisable()
    {
        _scale = 1f;
        transform.localScale = Vector3.One;
    }

    protected override void Update()
    {
        var hovered = UIInput.Current.Hovered;
        bool over = hovered != null && hovered.transform.IsChildOf(transform) && (_selectable == null || _selectable.IsInteractable());
        float target = over ? (Input.GetMouseButton(0) ? press : grow) : 1f;
        if (MathF.Abs(target - _scale) < 0.0005f) return;
        // Closes a share of the gap: at 60 frames per second 18/60, or 30 percent, a frame. The
        // cap of 1 stops a frame longer than 1/18 second from overshooting.
        _scale += (target - _scale) * Math.Min(1f, Time.unscaledDeltaTime * 18f);
        transform.localScale = new Vector3(_scale, _scale, 1);
    }
}
