using CardTable.Engine;

namespace CardTable.Game;

/// <summary>Turns its object about z by <see cref="RotateSpeed"/> degrees every frame.</summary>
public sealed class ShineRotate : MonoBehaviour
{
    public float RotateSpeed = 0.5f;

    protected override void Update() => transform.Rotate(0f, 0f, -RotateSpeed);
}
