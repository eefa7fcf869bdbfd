namespace CardTable.Engine;

/// <summary>
/// A picture. Procedural sprites carry an <see cref="SpriteArt"/> recipe that the window draws once into a texture;
/// decoded pictures carry RGBA pixels. Headless, neither is drawn.
/// </summary>
public sealed class Sprite
{
    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>Pixels per world unit (100: a 1920x1080 reference pixel is 0.01 units).</summary>
    public float pixelsPerUnit { get; set; } = 100f;
    /// <summary>Pivot as a fraction of the size, (0.5, 0.5) = centre.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 border { get; set; }
    public SpriteArt? art { get; }
    public byte[]? pixels { get; }
    /// <summary>The renderer's cached texture.</summary>
    public object? RendererCache { get; set; }

    public Sprite(string name, int width, int height, SpriteArt art)
    {
        this.name = name; this.width = width; this.height = height; this.art = art;
    }

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match the picture size");
        this.name = name; this.width = width; this.height = height; pixels = rgba;
    }

    public Rect rect => new(0, 0, width, height);
    public Vector2 WorldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A drawing recipe in the sprite's own pixels, origin at the top-left.</summary>
public sealed class SpriteArt
{
    public abstract record Op;
    public sealed record Fill(Rect Area, Color Color, float Radius) : Op;
    public sealed record Gradient(Rect Area, Color Top, Color Bottom, float Radius) : Op;
    public sealed record Outline(Rect Area, Color Color, float Radius, float Thickness) : Op;
    public sealed record Circle(Vector2 Center, float RadiusPx, Color Color) : Op;
    public sealed record Ring(Vector2 Center, float Inner, float Outer, Color Color, float StartDeg, float EndDeg) : Op;
    /// <summary>A disc of <see cref="Inner"/> colour to <see cref="InnerRadius"/>, fading evenly to <see cref="Outer"/> at <see cref="OuterRadius"/>.</summary>
    public sealed record RadialGradient(Vector2 Center, float InnerRadius, float OuterRadius, Color Inner, Color Outer) : Op;
    public sealed record Polygon(Vector2[] Points, Color Color) : Op;
    public sealed record Line(Vector2 From, Vector2 To, float Thickness, Color Color) : Op;
    public sealed record Text(string Value, Rect Area, float Size, Color Color, TextAlign Align, bool Bold) : Op;
    public sealed record Picture(Sprite Source, Rect Area, Color Tint, float RotationDeg) : Op;

    public readonly List<Op> Ops = new();

    public SpriteArt FillRect(Rect area, Color c, float radius = 0) { Ops.Add(new Fill(area, c, radius)); return this; }
    public SpriteArt GradientRect(Rect area, Color top, Color bottom, float radius = 0) { Ops.Add(new Gradient(area, top, bottom, radius)); return this; }
    public SpriteArt OutlineRect(Rect area, Color c, float radius, float thickness) { Ops.Add(new Outline(area, c, radius, thickness)); return this; }
    public SpriteArt Disc(Vector2 center, float r, Color c) { Ops.Add(new Circle(center, r, c)); return this; }
    public SpriteArt Arc(Vector2 center, float inner, float outer, Color c, float start = 0, float end = 360) { Ops.Add(new Ring(center, inner, outer, c, start, end)); return this; }
    public SpriteArt RadialFade(Vector2 center, float innerRadius, float outerRadius, Color inner, Color outer) { Ops.Add(new RadialGradient(center, innerRadius, outerRadius, inner, outer)); return this; }
    public SpriteArt Poly(Color c, params Vector2[] pts) { Ops.Add(new Polygon(pts, c)); return this; }
    public SpriteArt Segment(Vector2 a, Vector2 b, float thickness, Color c) { Ops.Add(new Line(a, b, thickness, c)); return this; }
    public SpriteArt Label(string text, Rect area, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false) { Ops.Add(new Text(text, area, size, c, align, bold)); return this; }
    public SpriteArt Image(Sprite source, Rect area, Color tint, float rotation = 0) { Ops.Add(new Picture(source, area, tint, rotation)); return this; }
}

/// <summary>Draws a sprite in the world.</summary>
public sealed class SpriteRenderer : Behaviour, IColored
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>Draw size in world units; zero means the sprite's own size.</summary>
    public Vector2 size { get; set; }

    internal override void CallEnable() => Host.Current.Render.sprites.Add(this);
    internal override void CallDisable() => Host.Current.Render.sprites.Remove(this);

    public Vector2 DrawSize => size != Vector2.Zero ? size : sprite?.WorldSize ?? Vector2.Zero;
}

/// <summary>What is enabled for drawing, kept by the host so the renderer does not walk the scene.</summary>
public sealed class RenderLists
{
    public readonly List<SpriteRenderer> sprites = new();
    public readonly List<Canvas> canvases = new();
    public readonly List<BoxCollider2D> colliders = new();
    public readonly List<Animator> animators = new();
}
