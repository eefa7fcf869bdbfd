namespace CardTable.Engine;

/// <summary>
/// A UI transform laid out in its parent's rectangle: anchors, pivot, anchored position and size.
/// A root screen canvas fills the screen at the canvas scale, so its world units are screen pixels.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    float _z;
    internal Canvas? rootCanvas;

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    bool IsScreenRoot => rootCanvas != null && parentInternal == null;

    Vector2 ParentSize()
    {
        if (parentInternal is RectTransform p) return p.rect.size;
        return Vector2.Zero;
    }

    /// <summary>The local rectangle around the pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size;
            if (IsScreenRoot) size = rootCanvas!.CanvasSize;
            else
            {
                var ps = ParentSize();
                size = new Vector2(ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
            }
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    // Where the anchors put the pivot, in the parent's local space, before the anchored position.
    Vector2 AnchorReference()
    {
        if (parentInternal is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    public override Vector3 localPosition
    {
        get
        {
            if (IsScreenRoot) return new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
            var r = AnchorReference() + _anchoredPosition;
            return new Vector3(r, _z);
        }
        set
        {
            if (IsScreenRoot) return;
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
        }
    }

    public override Vector3 localScale
    {
        get
        {
            if (IsScreenRoot) { float s = rootCanvas!.ScaleFactor; return new Vector3(s, s, 1); }
            return base.localScale;
        }
        set => base.localScale = value;
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - new Vector2(_sizeDelta.X * _pivot.X, _sizeDelta.Y * _pivot.Y);
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += new Vector2(d.X * (1 - _pivot.X), d.Y * (1 - _pivot.Y));
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + new Vector2(_sizeDelta.X * (1 - _pivot.X), _sizeDelta.Y * (1 - _pivot.Y));
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += new Vector2(d.X * _pivot.X, d.Y * _pivot.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize();
        if (axis == Axis.Horizontal) _sizeDelta.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
    }

    /// <summary>Fills the parent (anchors 0..1, no offsets).</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), at an offset, with a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivotAt ?? anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        return this;
    }

    /// <summary>The four corners in world space (screen pixels under a screen canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The axis-aligned world rectangle (screen pixels under a screen canvas).</summary>
    public Rect WorldRect()
    {
        var r = rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public bool ContainsScreenPoint(Vector2 p) => WorldRect().Contains(p);
}
