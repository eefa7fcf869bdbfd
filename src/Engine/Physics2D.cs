/*
 * Finds which box colliders lie under a point. Colliders join the current host's render list when
 * enabled and leave it when disabled, and the queries search only that list. Each query tests the
 * point against bounds worked out from the transform at that moment, then ranks the hits by sprite
 * sorting order and z. RaycastScreen first turns a screen point into a world point and then relies
 * on Raycast.
 */
namespace CardTable.Engine;

/// <summary>An axis-aligned 2D box in the object's local space (scale applies, rotation is ignored).</summary>
public sealed class BoxCollider2D : Behaviour
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 offset { get; set; }

    internal override void CallEnable() => Host.Current.Render.colliders.Add(this);
    internal override void CallDisable() => Host.Current.Render.colliders.Remove(this);

    /// <summary>
    /// The absolute values keep the size positive under a mirrored scale, while the offset keeps
    /// its sign and flips sides. With x position 10, size 2, offset 1 and scale -3, the width is 6
    /// and the left edge is 10 - 3 - 3 = 4.
    /// </summary>
    public Rect bounds
    {
        get
        {
            var s = transform.lossyScale;
            var p = transform.position;
            float w = MathF.Abs(size.X * s.X), h = MathF.Abs(size.Y * s.Y);
            return new Rect(p.X + offset.X * s.X - w / 2, p.Y + offset.Y * s.Y - h / 2, w, h);
        }
    }

    public bool OverlapPoint(Vector2 p) => bounds.Contains(p);
}

public struct RaycastHit2D
{
    public BoxCollider2D? collider;
    public Vector2 point;
    public Transform? transform => collider?.transform;
    /// <summary>
    /// Lets a hit be used directly as a condition; a default hit has no collider and reads as
    /// false.
    /// </summary>
    public static implicit operator bool(RaycastHit2D h) => h.collider != null;
}

public static class Physics2D
{
    /// <summary>The collider under a world point with the highest sorting order (then nearest z).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction)
    {
        BoxCollider2D? best = null;
        int bestOrder = int.MinValue;
        float bestZ = float.MaxValue;
        var list = Host.Current.Render.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.OverlapPoint(origin)) continue;
            int order = SortingOrderOf(c.gameObject);
            float z = c.transform.position.Z;
            // Order outranks depth, so order 5 at z 3 beats order 2 at z -1. On a full tie the
            // collider earlier in the list stays.
            if (order > bestOrder || (order == bestOrder && z < bestZ)) { best = c; bestOrder = order; bestZ = z; }
        }
        return new RaycastHit2D { collider = best, point = origin };
    }

    /// <summary>Every collider under a world point, top sorting order first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction)
    {
        var hits = new List<(BoxCollider2D c, int order, float z)>();
        foreach (var c in Host.Current.Render.colliders)
            if (c.OverlapPoint(origin)) hits.Add((c, SortingOrderOf(c.gameObject), c.transform.position.Z));
        // Swapping a and b in the order comparison makes it descending, while z ascends. List.Sort
        // is not stable, so hits equal in both may come out either way round.
        hits.Sort((a, b) => a.order != b.order ? b.order.CompareTo(a.order) : a.z.CompareTo(b.z));
        return hits.Select(h => new RaycastHit2D { collider = h.c, point = origin }).ToArray();
    }

    /// <summary>The ray cast from a screen point through the main camera.</summary>
    public static RaycastHit2D RaycastScreen(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return default;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return Raycast(new Vector2(w.X, w.Y), Vector2.Zero);
    }

    // The highest sorting order among the object's own renderer and its children's.
    static int SortingOrderOf(GameObject go)
    {
        int best = MaxOrder(go, int.MinValue);
        // The minimum value means no enabled renderer was found; such a collider ranks as order 0,
        // above sprites with negative orders.
        return best == int.MinValue ? 0 : best;
    }

    static int MaxOrder(GameObject go, int best)
    {
        // An inactive object ends the search of its whole branch, whereas a disabled renderer is
        // skipped and its children are still visited.
        if (!go.activeInHierarchy) return best;
        var r = go.GetComponent<SpriteRenderer>();
        if (r != null && r.enabled && r.sortingOrder > best) best = r.sortingOrder;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) best = MaxOrder(ch[i].gameObject, best);
        return best;
    }
}
