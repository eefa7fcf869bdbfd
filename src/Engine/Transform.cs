/*
 * Keeps an object's place in the hierarchy and its local position, rotation and scale. Only local
 * values are stored; world values are worked out on each read by walking up the parents, and world
 * setters convert back to local. Setters report through the Changed hook, which subclasses can
 * override. SetParent keeps the parent link, the parent's child list and the scene's root list in
 * step, so the link should be changed through it.
 */
namespace CardTable.Engine;

/// <summary>
/// Position, rotation (Euler degrees, read in [0, 360)) and scale, with a parent and ordered children.
/// World composition is 2D: rotation about z turns the children's x/y; x and y angles add up as they are.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root, whose game object is then listed in its scene's roots instead of in a child
    /// list.
    /// </summary>
    internal Transform? parentInternal;
    internal readonly List<Transform> children = new();
    Vector3 _localPosition;
    /// <summary>
    /// Kept as assigned, without wrapping; the getters wrap. Setting -90 reads back as 270.
    /// </summary>
    Vector3 _localEuler;
    Vector3 _localScale = Vector3.One;

    public Transform? parent => parentInternal;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null) t = t.parentInternal;
            return t;
        }
    }

    public virtual Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }

    public Vector3 localEulerAngles
    {
        get => new(Mathf.Repeat360(_localEuler.X), Mathf.Repeat360(_localEuler.Y), Mathf.Repeat360(_localEuler.Z));
        set { _localEuler = value; Changed(); }
    }

    public virtual Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>
    /// Does nothing here. It runs after the new value is stored, so an override sees the current
    /// state.
    /// </summary>
    protected virtual void Changed() { }

    /// <summary>World position.</summary>
    public virtual Vector3 position
    {
        // TransformPoint reads the parent's own position, so this recurses up to the root.
        get => parentInternal == null ? localPosition : parentInternal.TransformPoint(localPosition);
        set => localPosition = parentInternal == null ? value : parentInternal.InverseTransformPoint(value);
    }

    /// <summary>World Euler angles, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get
        {
            var e = RawWorldEuler();
            return new(Mathf.Repeat360(e.X), Mathf.Repeat360(e.Y), Mathf.Repeat360(e.Z));
        }
        set
        {
            // Angles simply add along the chain, so taking off the parents' sum gives the local
            // value: 90 under a parent at 30 stores 60.
            var p = parentInternal == null ? Vector3.Zero : parentInternal.RawWorldEuler();
            localEulerAngles = value - p;
        }
    }

    internal Vector3 RawWorldEuler()
    {
        var e = _localEuler;
        for (var t = parentInternal; t != null; t = t.parentInternal) e += t._localEuler;
        return e;
    }

    /// <summary>
    /// A product per axis along the chain; rotation between the levels is not considered.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var t = parentInternal; t != null; t = t.parentInternal) s *= t.localScale;
            return s;
        }
    }

    /// <summary>
    /// Scales, then turns about z, then offsets. At position (1, 0) with scale 2 and z = 90, local
    /// (1, 0) becomes (2, 0), then (0, 2), then (1, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = lossyScale;
        float rz = RawWorldEuler().Z * Mathf.Deg2Rad;
        float cos = MathF.Cos(rz), sin = MathF.Sin(rz);
        float x = local.X * s.X, y = local.Y * s.Y;
        var p = position;
        return new Vector3(p.X + x * cos - y * sin, p.Y + x * sin + y * cos, p.Z + local.Z * s.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: offset, turn, scale. An axis with zero scale cannot
    /// be inverted and yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        float rz = -RawWorldEuler().Z * Mathf.Deg2Rad;
        float cos = MathF.Cos(rz), sin = MathF.Sin(rz);
        var p = position;
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float x = dx * cos - dy * sin, y = dx * sin + dy * cos;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, s.Z == 0 ? 0 : (world.Z - p.Z) / s.Z);
    }

    /// <summary>
    /// Adds to the unwrapped angles, so repeated turns accumulate past 360.
    /// </summary>
    public void Rotate(Vector3 euler) => localEulerAngles = _localEuler + euler;
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    /// <summary>
    /// Moves along the world axes, whatever the object's rotation.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentInternal) return;
        // Walks up from the new parent, starting with itself, before anything is changed, so a
        // refused call leaves the hierarchy intact.
        for (var t = newParent; t != null; t = t.parentInternal)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        bool wasActive = gameObject.activeInHierarchy;
        // Read before the links change, since these values are computed through the old parents.
        Vector3 wp = position, we = RawWorldEuler(), ws = lossyScale;
        var go = gameObject;
        if (parentInternal != null) parentInternal.children.Remove(this);
        else go.scene.roots.Remove(go);
        parentInternal = newParent;
        if (newParent != null)
        {
            // Appended, so a moved object becomes the last sibling.
            newParent.children.Add(this);
            go.scene = newParent.gameObject.scene;
        }
        else go.scene.roots.Add(go);
        if (worldPositionStays)
        {
            // Runs after the link is set, so the setter converts through the new parent. Without
            // worldPositionStays the local values are kept and the object shifts with its new
            // parent.
            position = wp;
            var pe = newParent == null ? Vector3.Zero : newParent.RawWorldEuler();
            _localEuler = we - pe;
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            // World scale 2 under a parent of scale 4 stores 0.5; an axis on which the parent's
            // scale is 0 stores 0.
            localScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
        ParentChanged();
        bool isActive = go.activeInHierarchy;
        // A move can switch the object on or off through its new parents. It is told last, once
        // links and pose are settled, and only if the state differs.
        if (wasActive != isActive) go.HierarchyActivityChanged(isActive);
    }

    protected virtual void ParentChanged() { Changed(); }

    public int GetSiblingIndex()
    {
        if (parentInternal != null) return parentInternal.children.IndexOf(this);
        return gameObject.scene.roots.IndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentInternal?.children;
        // Roots have no child list here, so for them the call does nothing.
        if (list == null) return;
        list.Remove(this);
        // The clamp uses the count after removal: with three children, int.MaxValue becomes 2, the
        // end of the list.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a path of names joined with '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Searches direct children only, so a deeper object needs its full path. Among equal
            // names the first in child order wins.
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true when other is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentInternal) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Hands out the live list: reparenting or reordering children while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IEnumerable<Transform> Children() => children;
}
