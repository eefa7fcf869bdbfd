using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>Turns its object about z by <see cref="RotateSpeed"/> degrees every frame.</summary>
public sealed class ShineRotate : MonoBehaviour
{
    public float RotateSpeed = 0.5f;

    protected override void Update() => transform.Rotate(0f, 0f, -RotateSpeed);
}
