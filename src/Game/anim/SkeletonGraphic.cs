using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>
/// Draws a skeleton: each bone is a child object (found by name) with an image, text or sprite renderer;
/// every frame the animation state advances and poses the bones relative to their setup.
/// Its colour tints every bone, so faders can fade the whole figure.
/// </summary>
public sealed class SkeletonGraphic : MonoBehaviour, IColored
{
    SkeletonData? _data;
    SkeletonAnimationState? _state;
    Transform?[] _bones = Array.Empty<Transform?>();
    IColored?[] _paints = Array.Empty<IColored?>();
    Vector3[] _setupPos = Array.Empty<Vector3>(), _setupScale = Array.Empty<Vector3>();
    float[] _setupRot = Array.Empty<float>();
    Color[] _setupColor = Array.Empty<Color>();

    public Color color { get; set; } = Color.White;
    /// <summary>Scale of the pose offsets (1 for reference pixels under a canvas; 0.01 for world units).</summary>
    public float offsetScale { get; set; } = 1f;

    public SkeletonData? skeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _state = value == null ? null : new SkeletonAnimationState(value);
            _bones = Array.Empty<Transform?>();
        }
    }

    /// <summary>The animation state of this graphic (none until skeleton data is given).</summary>
    public SkeletonAnimationState? AnimState => _state;

    protected override void LateUpdate()
    {
        if (_state == null) return;
        _state.Update(Time.deltaTime);
        Apply();
    }

    /// <summary>Poses the bones now (the frame step does this after advancing the state).</summary>
    public void Apply()
    {
        if (_state == null || _data == null) return;
        if (_bones.Length != _data.Bones.Count) BindBones();
        for (int b = 0; b < _bones.Length; b++)
        {
            var tr = _bones[b];
            if (!tr) continue;
            var pose = _state.Pose(b);
            var p = _setupPos[b];
            tr!.localPosition = new Vector3(p.X + pose.offset.X * offsetScale, p.Y + pose.offset.Y * offsetScale, p.Z);
            tr.localEulerAngles = new Vector3(0f, 0f, _setupRot[b] + pose.rotation);
            var s = _setupScale[b];
            tr.localScale = new Vector3(s.X * pose.scale.X, s.Y * pose.scale.Y, s.Z);
            var paint = _paints[b];
            if (paint != null && (EngineObject)paint)
            {
                var c = _setupColor[b] * color;
                paint.color = c.WithAlpha(c.a * Math.Clamp(pose.alpha, 0f, 1f));
            }
        }
    }

    void BindBones()
    {
        int n = _data!.Bones.Count;
        _bones = new Transform?[n];
        _paints = new IColored?[n];
        _setupPos = new Vector3[n];
        _setupScale = new Vector3[n];
        _setupRot = new float[n];
        _setupColor = new Color[n];
        for (int b = 0; b < n; b++)
        {
            var tr = FindBone(transform, _data.Bones[b]);
            _bones[b] = tr;
            if (tr == null) continue;
            _setupPos[b] = tr.localPosition;
            _setupScale[b] = tr.localScale;
            _setupRot[b] = tr.localEulerAngles.Z;
            var paint = tr.gameObject.GetComponent<IColored>();
            _paints[b] = paint;
            _setupColor[b] = paint?.color ?? Color.White;
        }
    }

    static Transform? FindBone(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindBone(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
