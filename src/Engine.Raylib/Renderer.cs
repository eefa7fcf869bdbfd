/*
 * Turns the host's sprites and canvases into one sorted list per frame and draws it through Draw2D
 * with premultiplied blending. Draw first stores the screen size and camera mapping that the later
 * methods read, then fills and sorts the entries, and sends each to DrawSprite or DrawCanvas. A
 * canvas is walked recursively by DrawNode, which passes alpha down by value and keeps mask
 * rectangles on a shared clip stack. Positions stay y-up until a Frame or Map turns them into
 * raylib's y-down pixels.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace CardTable.Engine.Raylib;

/// <summary>
/// Draws a frame: world sprites and root canvases in one list by sorting order (sprites farther in z first,
/// canvases after sprites of the same order), canvases in hierarchy order with canvas-group alpha and mask clipping.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>
    /// Kind is 0 for a sprite and 1 for a canvas. Z is filled in only for sprites, and Index is the
    /// position in the host's list.
    /// </summary>
    struct Entry
    {
        public int Order, Kind, Index;
        public float Z;
        public object Item;
    }

    sealed class EntryOrder : IComparer<Entry>
    {
        /// <summary>
        /// Array.Sort is not stable, so Index settles ties and keeps equal entries from swapping
        /// between frames. With order 5 throughout, a sprite at z 2 comes first, then one at z 1,
        /// then a canvas.
        /// </summary>
        public int Compare(Entry a, Entry b)
        {
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
            if (a.Kind == 0 && a.Z != b.Z) return b.Z.CompareTo(a.Z);
            return a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>
    /// The last result of FittedSize for one label, with the inputs it was computed from.
    /// </summary>
    sealed class FitCache
    {
        public string Text = "";
        public float Width, Height, Size, Min, Chosen;
    }

    static readonly EntryOrder Order = new();
    readonly FontSet _fonts;
    readonly SpriteTextures _textures;
    /// <summary>
    /// Weak keys let a label be collected together with its cached fit.
    /// </summary>
    readonly ConditionalWeakTable<Text, FitCache> _fits = new();
    /// <summary>
    /// A stack of nested mask rectangles in raylib pixels. Each is already cut to the one below, so
    /// the top alone is the whole clip.
    /// </summary>
    readonly List<(int x, int y, int w, int h)> _clips = new();
    /// <summary>
    /// Reused between frames and only ever grown; just the first n slots count within a frame.
    /// </summary>
    Entry[] _entries = new Entry[256];
    int _screenW, _screenH;
    Sprite? _coin;
    /// <summary>
    /// Set on the first attempt even when no coin is found, so the lookup is not repeated for each
    /// coin run.
    /// </summary>
    bool _coinLooked;

    // The world camera mapping of the current frame.
    float _camX, _camY, _pxPerUnit;

    public Renderer(FontSet fonts)
    {
        _fonts = fonts;
        _textures = new SpriteTextures(fonts);
        // The scissor would also cut drawing into an offscreen target, so it is lifted meanwhile.
        // Afterwards blending, culling and the top clip are set again, because the rest of the
        // frame depends on them.
        _textures.BeforeOffscreen = () => { if (_clips.Count > 0) RL.EndScissorMode(); };
        _textures.AfterOffscreen = () =>
        {
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.DisableBackfaceCulling();
            if (_clips.Count > 0) ApplyClip(_clips[^1]);
        };
    }

    public SpriteTextures Textures => _textures;

    public void Draw(Host host, int screenW, int screenH)
    {
        _screenW = screenW; _screenH = screenH;
        _textures.BeginFrame();
        var cam = Camera.main;
        var bg = cam != null ? cam.backgroundColor : Color.Black;
        RL.ClearBackground(new RColor((byte)(Math.Clamp(bg.r, 0, 1) * 255), (byte)(Math.Clamp(bg.g, 0, 1) * 255), (byte)(Math.Clamp(bg.b, 0, 1) * 255), (byte)255));
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Negative scales mirror a quad and reverse its winding; with culling on, such quads would
        // vanish.
        Rlgl.DisableBackfaceCulling();
        if (cam != null)
        {
            var p = cam.transform.position;
            _camX = p.X; _camY = p.Y;
            // The orthographic size is half the visible height: 720 pixels at size 5 give 72
            // pixels per unit. Zero marks a frame without a usable camera, in which sprites and
            // world canvases are skipped.
            _pxPerUnit = cam.orthographicSize <= 0 ? 0 : screenH / (2f * cam.orthographicSize);
        }
        else _pxPerUnit = 0;

        int n = 0;
        var sprites = host.Render.sprites;
        if (_pxPerUnit > 0)
        {
            for (int i = 0; i < sprites.Count; i++)
            {
                var sr = sprites[i];
                if (sr.sprite == null || !sr.isActiveAndEnabled || sr.color.a <= 0) continue;
                Add(ref n, new Entry { Order = sr.sortingOrder, Kind = 0, Index = i, Z = sr.transform.position.Z, Item = sr });
            }
        }
        var canvases = host.Render.canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A nested canvas is reached through its root's hierarchy walk; listing it here as
            // well would draw it twice.
            if (!c.isActiveAndEnabled || IsNested(c)) continue;
            if (c.renderMode == RenderMode.WorldSpace && _pxPerUnit <= 0) continue;
            Add(ref n, new Entry { Order = c.sortingOrder, Kind = 1, Index = i, Item = c });
        }
        Array.Sort(_entries, 0, n, Order);
        for (int i = 0; i < n; i++)
        {
            if (_entries[i].Item is SpriteRenderer sr) DrawSprite(sr);
            else DrawCanvas((Canvas)_entries[i].Item);
            // Drops the reference so that the reused array does not keep destroyed objects alive.
            _entries[i].Item = null!;
        }
        while (_clips.Count > 0) PopClip();
        RL.EndBlendMode();
    }

    void Add(ref int n, Entry e)
    {
        if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
        _entries[n++] = e;
    }

    /// <summary>
    /// Looks for a Canvas on any ancestor, without asking whether it is enabled.
    /// </summary>
    static bool IsNested(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    // ----- mapping -----

    Vector2 WorldToScreen(float x, float y) => new((x - _camX) * _pxPerUnit + _screenW / 2f, _screenH / 2f - (y - _camY) * _pxPerUnit);

    /// <summary>
    /// Selects the mapping used by Map. DrawCanvas sets it for one canvas and resets it, so Map and
    /// CanvasFrame give canvas results only inside that call.
    /// </summary>
    bool _worldCanvas;

    // Canvas world space (screen pixels, y up, for a screen canvas) to raylib screen space.
    Vector2 Map(float x, float y) => _worldCanvas ? WorldToScreen(x, y) : new Vector2(x, _screenH - y);

    /// <summary>A transform's 2D frame: origin and the mapped unit vectors of its local x and y.</summary>
    readonly struct Frame
    {
        public readonly Vector2 O, X, Y;
        public Frame(Vector2 o, Vector2 x, Vector2 y) { O = o; X = x; Y = y; }
        public Vector2 At(float lx, float ly) => O + X * lx + Y * ly;
    }

    /// <summary>
    /// Position and scaled axes in y-up space, using only the rotation about z. Rotated by 90
    /// degrees with scale (2, 1), the x axis becomes (0, 2) and the y axis (-1, 0).
    /// </summary>
    static (Vector2 pos, Vector2 ax, Vector2 ay) Basis(Transform t)
    {
        var p = t.position;
        var s = t.lossyScale;
        float rz = t.eulerAngles.Z * Mathf.Deg2Rad;
        float cos = MathF.Cos(rz), sin = MathF.Sin(rz);
        return (new Vector2(p.X, p.Y), new Vector2(cos * s.X, sin * s.X), new Vector2(-sin * s.Y, cos * s.Y));
    }

    /// <summary>
    /// Axes are directions, so they take the pixel scale and the y flip but no camera offset.
    /// Unrotated at 72 pixels per unit, X is (72, 0) and Y is (0, -72).
    /// </summary>
    Frame WorldFrame(Transform t)
    {
        var (p, ax, ay) = Basis(t);
        var o = WorldToScreen(p.X, p.Y);
        return new Frame(o, new Vector2(ax.X, -ax.Y) * _pxPerUnit, new Vector2(ay.X, -ay.Y) * _pxPerUnit);
    }

    /// <summary>
    /// Maps the tip of each axis and subtracts the mapped origin, which cancels the offset and
    /// works for both kinds of canvas.
    /// </summary>
    Frame CanvasFrame(Transform t)
    {
        var (p, ax, ay) = Basis(t);
        var o = Map(p.X, p.Y);
        var x = Map(p.X + ax.X, p.Y + ax.Y) - o;
        var y = Map(p.X + ay.X, p.Y + ay.Y) - o;
        return new Frame(o, x, y);
    }

    // ----- world sprites -----

    /// <summary>A picture drawn at most this opaque may wait a frame or two for its texture.</summary>
    const byte FaintAlpha = 90;

    void DrawSprite(SpriteRenderer sr)
    {
        // The waiting flag is ignored here, since a missing texture skips the sprite whatever the
        // reason.
        var tex = _textures.Get(sr.sprite, Draw2D.Pm(sr.color).A <= FaintAlpha, out _);
        if (tex == null) return;
        var sprite = sr.sprite!;
        var size = sr.DrawSize;
        if (size.X == 0 || size.Y == 0) return;
        var f = WorldFrame(sr.transform);
        // The pivot is a fraction of the size and lies at the local origin. With pivot 0.5,
        // padding 0.1 and width 2, x runs from -1.2 to 1.2.
        var pv = sprite.pivot;
        var pad = tex.PadFraction;
        // The quad covers the padding too, so the picture's edge is inside the texture and stays smooth.
        float x0 = (-pv.X - pad.X) * size.X, x1 = (1 - pv.X + pad.X) * size.X;
        float y0 = (-pv.Y - pad.Y) * size.Y, y1 = (1 - pv.Y + pad.Y) * size.Y;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        // Flipping swaps texture coordinates and leaves the corners alone, so the picture mirrors
        // within its own box and not about the pivot.
        if (sr.flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (sr.flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        Draw2D.Quad(tex.Texture.Id, f.At(x0, y1), f.At(x0, y0), f.At(x1, y0), f.At(x1, y1), uvMin, uvMax, Draw2D.Pm(sr.color));
    }

    // ----- canvases -----

    void DrawCanvas(Canvas c)
    {
        _worldCanvas = c.renderMode == RenderMode.WorldSpace;
        DrawNode(c.transform, 1f);
        _worldCanvas = false;
    }

    /// <summary>
    /// Draws a node's own graphics before its children, so children cover their parent and later
    /// siblings cover earlier ones.
    /// </summary>
    void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        // Testing activeSelf is enough, because the walk never gets below an inactive parent.
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.components;
        Mask? mask = null;
        // Groups and the mask are gathered before anything is drawn, since they may come after the
        // graphic in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled) alpha *= Math.Clamp(g.alpha, 0f, 1f);
            else if (comps[i] is Mask m && m.enabled) mask = m;
        }
        if (alpha <= 0.001f) return;
        if (t is RectTransform rt)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.enabled) continue;
                // A hidden mask graphic is not drawn, yet its rectangle still clips the children.
                if (mask != null && !mask.showMaskGraphic) continue;
                if (gr is Image img) DrawImage(img, rt, alpha);
                else if (gr is Text txt) DrawText(txt, rt, alpha);
            }
            // Pushed after the node's own graphics, so a mask clips its children but not itself.
            if (mask != null) PushClip(rt);
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) DrawNode(ch[i], alpha);
        // Repeats the condition of the push exactly; otherwise the clip stack would lose its
        // balance.
        if (mask != null && t is RectTransform) PopClip();
    }

    void DrawImage(Image img, RectTransform rt, float alpha)
    {
        var color = Draw2D.Pm(img.color, alpha);
        if (color.A == 0) return;
        var r = rt.rect;
        if (r.width == 0 || r.height == 0) return;
        var tex = _textures.Get(img.sprite, color.A <= FaintAlpha, out bool waiting);
        // A late texture leaves a gap for now. Going on would paint a plain block, because a null
        // texture below means a solid fill.
        if (waiting) return;
        var f = CanvasFrame(rt);
        uint id = tex?.Texture.Id ?? Draw2D.WhiteTexture;
        switch (img.type)
        {
            // Without a texture or a border there is nothing to slice, and the image falls through
            // to the plain quad.
            case ImageType.Sliced when tex != null && img.sprite!.border != default:
                DrawSliced(img.sprite!, tex, f, r, color);
                return;
            case ImageType.Filled:
                DrawFilled(img, tex, id, f, r, color);
                return;
        }
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        if (img.preserveAspect && img.sprite != null && img.sprite.height > 0)
        {
            // Shrinks the longer side and centres the result: a square sprite in a 200 by 100
            // rectangle is drawn 100 by 100.
            float aspect = (float)img.sprite.width / img.sprite.height;
            if (r.width / r.height > aspect) { float w = r.height * aspect; x0 = r.center.X - w / 2; x1 = x0 + w; }
            else { float h = r.width / aspect; y0 = r.center.Y - h / 2; y1 = y0 + h; }
        }
        if (tex == null)
        {
            Draw2D.Quad(id, f.At(x0, y1), f.At(x0, y0), f.At(x1, y0), f.At(x1, y1), Vector2.Zero, Vector2.One, color);
            return;
        }
        var pad = tex.PadFraction;
        // The quad grows by the texture's padding in proportion to its drawn size, so the picture
        // itself still fills the chosen box.
        float px = pad.X * (x1 - x0), py = pad.Y * (y1 - y0);
        Draw2D.Quad(id, f.At(x0 - px, y1 + py), f.At(x0 - px, y0 - py), f.At(x1 + px, y0 - py), f.At(x1 + px, y1 + py),
            Vector2.Zero, Vector2.One, color);
    }

    void DrawSliced(Sprite s, SpriteTexture tex, Frame f, Rect r, RColor color)
    {
        var b = s.border; // left, bottom, right, top in sprite pixels
        // Converts border pixels to canvas units: at 200 pixels per unit, a 20 pixel border is
        // drawn 10 wide.
        float unit = 100f / s.pixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, to = b.W * unit;
        // Borders too wide for the rectangle shrink together until they meet: 60 in a width of 30
        // gives a factor of 0.5.
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1f;
        float sy = bo + to > r.height && bo + to > 0 ? r.height / (bo + to) : 1f;
        l *= sx; ri *= sx; bo *= sy; to *= sy;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMax, r.yMax - to, r.yMin + bo, r.yMin }; // top to bottom
        Span<float> us = stackalloc float[] { 0, b.X, s.width - b.Z, s.width };
        // Runs from the picture's top, hence the top border first, matching the descending ys.
        Span<float> vs = stackalloc float[] { 0, b.W, s.height - b.Y, s.height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // Skips empty cells, such as the middle column when the borders take up the whole
                // width.
                if (xs[col + 1] - xs[col] <= 0 || ys[row] - ys[row + 1] <= 0) continue;
                var uv0 = tex.Uv(us[col], vs[row]);
                var uv1 = tex.Uv(us[col + 1], vs[row + 1]);
                Draw2D.Quad(tex.Texture.Id, f.At(xs[col], ys[row]), f.At(xs[col], ys[row + 1]), f.At(xs[col + 1], ys[row + 1]), f.At(xs[col + 1], ys[row]),
                    uv0, uv1, color);
            }
    }

    void DrawFilled(Image img, SpriteTexture? tex, uint id, Frame f, Rect r, RColor color)
    {
        float amount = img.fillAmount;
        if (amount <= 0) return;
        // This shape is not enlarged for padding, so it samples only the inner window of the
        // texture.
        Vector2 uvMin = tex?.InnerMin ?? Vector2.Zero, uvMax = tex?.InnerMax ?? Vector2.One;
        // Takes fractions of the box with y up, while v grows downwards in the texture, hence 1 -
        // ny.
        Vector2 Uv(float nx, float ny) => new(uvMin.X + (uvMax.X - uvMin.X) * nx, uvMin.Y + (uvMax.Y - uvMin.Y) * (1 - ny));
        Vector2 Pt(float nx, float ny) => f.At(r.xMin + r.width * nx, r.yMin + r.height * ny);
        if (img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            // a is the filled range across and b the range upwards. Amount 0.25 from origin 1
            // gives 0.75 to 1.
            float a0 = 0, a1 = 1, b0 = 0, b1 = 1;
            bool horizontal = img.fillMethod == FillMethod.Horizontal;
            if (horizontal) { if (img.fillOrigin == 1) a0 = 1 - amount; else a1 = amount; }
            else { if (img.fillOrigin == 1) b0 = 1 - amount; else b1 = amount; }
            Draw2D.BeginTriangles(id, 6);
            Draw2D.Vertex(Pt(a0, b1), Uv(a0, b1), color); Draw2D.Vertex(Pt(a0, b0), Uv(a0, b0), color); Draw2D.Vertex(Pt(a1, b0), Uv(a1, b0), color);
            Draw2D.Vertex(Pt(a0, b1), Uv(a0, b1), color); Draw2D.Vertex(Pt(a1, b0), Uv(a1, b0), color); Draw2D.Vertex(Pt(a1, b1), Uv(a1, b1), color);
            Draw2D.EndTriangles();
            return;
        }
        // Radial: a fan from the centre over the box's edge, from the origin side, clockwise or not (y up).
        float start = img.fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        // Angles grow anticlockwise with y up, so a clockwise fill is negative: a quarter from the
        // top goes from 90 to 0 degrees, the right side.
        float sweep = amount * 360f * (img.fillClockwise ? -1f : 1f);
        const int steps = 48;
        // Keeps each slice to 7.5 degrees or less: a quarter takes 12. On a full turn the box's
        // corners fall exactly on slice boundaries.
        int count = Math.Max(1, (int)MathF.Ceiling(steps * amount));
        Draw2D.BeginTriangles(id, count * 3);
        var c = Pt(0.5f, 0.5f);
        var cuv = Uv(0.5f, 0.5f);
        var (px, py) = OnBox(start);
        for (int i = 1; i <= count; i++)
        {
            var (qx, qy) = OnBox(start + sweep * i / count);
            Draw2D.Vertex(c, cuv, color);
            Draw2D.Vertex(Pt(px, py), Uv(px, py), color);
            Draw2D.Vertex(Pt(qx, qy), Uv(qx, qy), color);
            px = qx; py = qy;
        }
        Draw2D.EndTriangles();
    }

    // The point of the unit box (0..1, y up) in a direction from its centre.
    static (float, float) OnBox(float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        // Dividing by the larger component pushes the point out to the box's edge: 0 degrees gives
        // (1, 0.5) and 45 gives (1, 1). Sine and cosine are never both zero, so neither is m.
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return (0.5f + dx / m * 0.5f, 0.5f + dy / m * 0.5f);
    }

    void DrawText(Text label, RectTransform rt, float alpha)
    {
        if (label.text.Length == 0) return;
        float groupAlpha = alpha * label.color.a;
        if (groupAlpha <= 0) return;
        var r = rt.rect;
        float width = label.overflow == TextOverflow.Wrap ? Math.Max(1f, r.width) : float.MaxValue;
        float size = FittedSize(label, r, width);
        var layout = TextLayout.Layout(label, width, size);
        if (layout.Runs.Count == 0) return;
        var f = CanvasFrame(rt);
        var align = label.alignment;
        // Distance from the rectangle's top to the text. Centred text that is too tall gets a
        // negative value and spills over equally: 30 in 20 gives -5.
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.height - layout.Height,
            _ => (r.height - layout.Height) / 2f,
        };
        // Runs come line by line; a line's first run starts at x = 0. Lines without runs have no width.
        int line = NextLine(layout, -1);
        for (int i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            // A run back at x = 0 marks a new line, whose own width is then needed for alignment.
            if (i > 0 && run.X <= 1e-4f) line = NextLine(layout, line);
            float lineW = line < layout.LineWidths.Count ? layout.LineWidths[line] : layout.Width;
            float left = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.width - lineW,
                _ => (r.width - lineW) / 2f,
            };
            // Local point of the run's line box: x right from the rect's left, y down from its top.
            float lx = r.xMin + left + run.X, ly = r.yMax - top - run.Y;
            var origin = f.At(lx, ly);
            // The frame's Y points up the text, while glyphs and coins are laid out downwards.
            var down = -f.Y;
            if (run.Coin) { DrawCoin(origin, f.X, down, run.Size, groupAlpha); continue; }
            Color c = run.Color ?? label.color;
            // A run's own colour still fades with the label: 0.5 on a label at 0.5 gives 0.25. The
            // label's colour already holds its alpha, and group alpha comes in through Pm.
            var col = Draw2D.Pm(c.WithAlpha(run.Color.HasValue ? c.a * label.color.a : c.a), alpha);
            float squeeze = 1f;
            if (run.Bold)
            {
                // Narrows bold text to the width its regular form would take, so it does not run
                // into the next run: 100 against 110 gives about 0.91.
                float regular = _fonts.Width(run.Text, run.Size, false), bold = _fonts.Width(run.Text, run.Size, true);
                if (bold > 0) squeeze = regular / bold;
            }
            _fonts.Draw(run.Text, origin, f.X, down, run.Size, run.Bold, col, squeeze);
        }
    }

    static int NextLine(TextLayout.Result layout, int line)
    {
        line++;
        while (line < layout.LineWidths.Count - 1 && layout.LineWidths[line] <= 0) line++;
        return line;
    }

    // The largest size from the label's size down to its minimum that fits the rectangle.
    float FittedSize(Text label, Rect r, float width)
    {
        // Fitting applies only when the minimum is positive and below the label's size.
        if (label.minFontSize <= 0 || label.minFontSize >= label.fontSize) return label.fontSize;
        var fit = _fits.GetValue(label, _ => new FitCache());
        // Compares the string by reference, which is cheap; an equal but new string only costs
        // another fit.
        if (ReferenceEquals(fit.Text, label.text) && fit.Width == r.width && fit.Height == r.height && fit.Size == label.fontSize && fit.Min == label.minFontSize)
            return fit.Chosen;
        float size = label.fontSize;
        while (size > label.minFontSize)
        {
            var l = TextLayout.Build(label.text, label.richText, width, size, label.bold, label.lineSpacing);
            if (l.Height <= r.height + 0.5f && (label.overflow == TextOverflow.Wrap || l.Width <= r.width + 0.5f)) break;
            // Steps down by 5 percent but at least 1, stopping at the minimum: 40, 38, 36.1. The
            // minimum is accepted even if the text does not fit.
            size = Math.Max(label.minFontSize, size - Math.Max(1f, size * 0.05f));
        }
        fit.Text = label.text; fit.Width = r.width; fit.Height = r.height; fit.Size = label.fontSize; fit.Min = label.minFontSize; fit.Chosen = size;
        return size;
    }

    void DrawCoin(Vector2 origin, Vector2 ex, Vector2 ey, float em, float alpha)
    {
        if (!_coinLooked)
        {
            _coinLooked = true;
            if (Resources.Exists<Sprite>("coin")) _coin = Resources.Load<Sprite>("coin");
        }
        var tex = _textures.Get(_coin);
        if (tex == null) return;
        // Side and left gap fit one em: 0.025 + 0.95 leaves 0.025 on the right. At em 20 the coin
        // is 19 wide and starts 2 down.
        float side = em * 0.95f;
        float top = em * 0.1f;
        var tl = origin + ex * (em * 0.025f) + ey * top;
        Draw2D.Quad(tex.Texture.Id, tl, tl + ey * side, tl + ey * side + ex * side, tl + ex * side, tex.InnerMin, tex.InnerMax, Draw2D.Pm(Color.White, alpha));
    }

    // ----- clipping -----

    void PushClip(RectTransform rt)
    {
        var w = rt.WorldRect();
        Vector2 a = Map(w.xMin, w.yMin), b = Map(w.xMax, w.yMax);
        // Rounds outwards so that partly covered edge pixels stay visible: 10.3 to 20.2 becomes 10
        // to 21. Min and Max are needed because mapping flips y.
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        if (_clips.Count > 0)
        {
            var p = _clips[^1];
            x0 = Math.Max(x0, p.x); y0 = Math.Max(y0, p.y);
            x1 = Math.Min(x1, p.x + p.w); y1 = Math.Min(y1, p.y + p.h);
        }
        // Rectangles that do not overlap give a size of zero, never a negative one, so the
        // children are clipped away entirely.
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Add(clip);
        ApplyClip(clip);
    }

    /// <summary>
    /// Raylib holds a single scissor rectangle and does not nest them, so the outer clip has to be
    /// applied again.
    /// </summary>
    void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else RL.EndScissorMode();
    }

    static void ApplyClip((int x, int y, int w, int h) c) => RL.BeginScissorMode(c.x, c.y, c.w, c.h);

    /// <summary>
    /// Releases only the textures; the font set came from the caller and stays the caller's to
    /// dispose.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
