/*
 * Turns its object about Z in every Update by unscaled time, so it keeps turning while the time
 * scale is zero.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>Turns its object steadily.</summary>
public sealed class Spinner : MonoBehaviour
{
    public float degreesPerSecond = -300f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        // The remainder keeps the angle inside one turn in either direction.
        transform.localEulerAngles = new Vector3(e.X, e.Y, (e.Z + degreesPerSecond * Time.unscaledDeltaTime) % 360f);
    }
}
