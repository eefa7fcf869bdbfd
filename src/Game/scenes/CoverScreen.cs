/*
 * Refits the sprite's scale and x and y position to the main camera every frame after the Update
 * calls, so window resizes and camera moves are followed.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>Scales a world sprite to cover the camera's view at any window shape.</summary>
public sealed class CoverScreen : MonoBehaviour
{
    protected override void LateUpdate()
    {
        var sr = GetComponent<SpriteRenderer>();
        var cam = Camera.main;
        if (sr?.sprite == null || cam == null || Screen.height == 0) return;
        var size = sr.sprite.WorldSize;
        float viewH = cam.orthographicSize * 2, viewW = viewH * Screen.width / Screen.height;
        // The larger ratio leaves no gap: a 16 by 9 sprite in a 20 by 9 view gets 1.25, not 1, and
        // spills over vertically.
        float s = MathF.Max(viewW / size.X, viewH / size.Y);
        transform.localScale = new Vector3(s, s, 1);
        var p = cam.transform.position;
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }
}
