using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace CardTable.Engine.Raylib;

/// <summary>
/// A sprite's texture: premultiplied, mipmapped, drawn at <see cref="Scale"/> texels per sprite pixel
/// with <see cref="Pad"/> transparent texels around it so edges stay smooth when the picture turns.
/// </summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
    public float Scale;
    public int Pad;

    /// <summary>Texture coordinates of the picture's own area (no padding).</summary>
    public Vector2 InnerMin => new(Pad / (float)Texture.Width, Pad / (float)Texture.Height);
    public Vector2 InnerMax => new(1f - Pad / (float)Texture.Width, 1f - Pad / (float)Texture.Height);

    /// <summary>The padding as a fraction of the picture's size, per axis.</summary>
    public Vector2 PadFraction => new(Pad / (Texture.Width - 2f * Pad), Pad / (Texture.Height - 2f * Pad));

    /// <summary>Texture coordinates of a point in sprite pixels (origin top-left).</summary>
    public Vector2 Uv(float px, float py) => new((Pad + px * Scale) / Texture.Width, (Pad + py * Scale) / Texture.Height);
}

/// <summary>
/// Builds sprite textures at first use: recipes are painted once into a render texture, pixel pictures are uploaded.
/// The texture is kept in <see cref="Sprite.RendererCache"/>. A picture drawn faintly (fading in) may wait for a later
/// frame once this frame has spent <see cref="FrameBudgetMs"/> building textures, so a screen that appears does not
/// stall on pictures nobody can see yet.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    const int Pad = 2;
    const int MaxTexture = 4096;
    /// <summary>Milliseconds of texture building per frame after which faint pictures wait.</summary>
    public const double FrameBudgetMs = 8;
    long _frameSpent;
    readonly FontSet _fonts;
    readonly List<SpriteTexture> _all = new();
    readonly HashSet<Sprite> _building = new(ReferenceEqualityComparer.Instance);
    readonly List<Vector2> _a = new(), _b = new();

    /// <summary>Called around off-screen painting (the renderer lifts its clip rectangle).</summary>
    public Action? BeforeOffscreen, AfterOffscreen;

    public SpriteTextures(FontSet fonts) { _fonts = fonts; }

    /// <summary>Starts a frame's texture-building budget.</summary>
    public void BeginFrame() => _frameSpent = 0;

    public SpriteTexture? Get(Sprite? sprite) => Get(sprite, false, out _);

    /// <summary>The sprite's texture, built now unless <paramref name="mayWait"/> and the frame's budget is spent
    /// (then <paramref name="waiting"/> is set and nothing should be drawn for it this frame).</summary>
    public SpriteTexture? Get(Sprite? sprite, bool mayWait, out bool waiting)
    {
        waiting = false;
        if (sprite == null) return null;
        if (sprite.RendererCache is SpriteTexture cached) return cached;
        if (mayWait && _building.Count == 0 && Stopwatch.GetElapsedTime(0, _frameSpent).TotalMilliseconds >= FrameBudgetMs)
        {
            waiting = true;
            return null;
        }
        if (sprite.width <= 0 || sprite.height <= 0 || !_building.Add(sprite)) return null;
        long began = Stopwatch.GetTimestamp();
        SpriteTexture? t;
        try
        {
            t = sprite.pixels != null ? Upload(sprite) : sprite.art != null ? Paint(sprite, sprite.art) : null;
        }
        catch (Exception e)
        {
            Log.Error("sprite " + sprite.name + " could not be drawn: " + e.Message);
            t = null;
        }
        finally
        {
            _building.Remove(sprite);
            if (_building.Count == 0) _frameSpent += Stopwatch.GetTimestamp() - began;
        }
        if (t == null) return null;
        sprite.RendererCache = t;
        _all.Add(t);
        return t;
    }

    static float ScaleFor(Sprite s)
    {
        int m = Math.Max(s.width, s.height);
        float scale = m <= 1024 ? 2f : 1f;
        while (scale > 0.25f && (s.width * scale + 2 * Pad > MaxTexture || s.height * scale + 2 * Pad > MaxTexture)) scale /= 2f;
        return scale;
    }

    // The mip chain is built on the CPU from premultiplied texels: a software GL builds it many times slower.
    static unsafe Texture2D Mipmapped(byte* level0, int w, int h, bool flipRows)
    {
        int levels = 1;
        long total = (long)w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }
        byte* chain = (byte*)NativeMemory.Alloc((nuint)total);
        try
        {
            long row = (long)w * 4;
            for (int y = 0; y < h; y++)
                Buffer.MemoryCopy(level0 + (flipRows ? h - 1 - y : y) * row, chain + y * row, row, row);
            byte* src = chain;
            for (int l = 1, sw = w, sh = h; l < levels; l++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                byte* dst = src + (long)sw * sh * 4;
                HalveBox(src, sw, sh, dst, dw, dh);
                src = dst;
                sw = dw;
                sh = dh;
            }
            var img = new RImage { Data = chain, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally { NativeMemory.Free(chain); }
    }

    // Each texel of the smaller level is the mean of the (up to) 2x2 texels above it; an odd last row or column folds in.
    static unsafe void HalveBox(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            byte* r0 = src + (long)y0 * sw * 4, r1 = src + (long)y1 * sw * 4;
            byte* d = dst + (long)y * dw * 4;
            for (int x = 0; x < dw; x++, d += 4)
            {
                int x0 = Math.Min(sw - 1, x * 2) * 4, x1 = Math.Min(sw - 1, x * 2 + 1) * 4;
                for (int c = 0; c < 4; c++)
                    d[c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }

    unsafe SpriteTexture Upload(Sprite s)
    {
        int w = s.width + 2 * Pad, h = s.height + 2 * Pad;
        var buf = new byte[w * h * 4];
        var src = s.pixels!;
        for (int y = 0; y < s.height; y++)
        {
            int so = y * s.width * 4, d = ((y + Pad) * w + Pad) * 4;
            for (int x = 0; x < s.width; x++, so += 4, d += 4)
            {
                int a = src[so + 3];
                buf[d] = (byte)(src[so] * a / 255);
                buf[d + 1] = (byte)(src[so + 1] * a / 255);
                buf[d + 2] = (byte)(src[so + 2] * a / 255);
                buf[d + 3] = (byte)a;
            }
        }
        Texture2D tex;
        fixed (byte* p = buf) tex = Mipmapped(p, w, h, flipRows: false);
        return new SpriteTexture { Texture = tex, Scale = 1f, Pad = Pad };
    }

    unsafe SpriteTexture Paint(Sprite s, SpriteArt art)
    {
        foreach (var op in art.Ops)
            if (op is SpriteArt.Picture pic) Get(pic.Source);
        float scale = ScaleFor(s);
        int w = (int)MathF.Ceiling(s.width * scale) + 2 * Pad, h = (int)MathF.Ceiling(s.height * scale) + 2 * Pad;
        // A background (over 1024 px, painted 1:1) is drawn at about its size: it keeps the painted texture itself,
        // painted upright, with no read-back and no mip chain. Anything smaller is read back and mipmapped.
        bool keep = scale == 1f && Math.Max(s.width, s.height) > 1024;
        BeforeOffscreen?.Invoke();
        var rt = RL.LoadRenderTexture(w, h);
        RL.BeginTextureMode(rt);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        if (keep)
        {
            // Render textures store rows bottom-up: draw mirrored so that texture row 0 is the picture's top.
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, h, 0);
            Rlgl.Scalef(1, -1, 1);
        }
        foreach (var op in art.Ops) PaintOp(op, scale);
        if (keep) Rlgl.PopMatrix();
        RL.EndTextureMode();
        Texture2D tex;
        if (keep)
        {
            tex = rt.Texture;
            Rlgl.UnloadFramebuffer(rt.Id);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        else
        {
            // Read back (rows come bottom-up) and upload with its mip chain.
            RImage img = RL.LoadImageFromTexture(rt.Texture);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            tex = Mipmapped((byte*)img.Data, img.Width, img.Height, flipRows: true);
            RL.UnloadImage(img);
            RL.UnloadRenderTexture(rt);
        }
        AfterOffscreen?.Invoke();
        return new SpriteTexture { Texture = tex, Scale = scale, Pad = Pad };
    }

    // ----- painting a recipe; coordinates are sprite pixels (origin top-left) mapped to texels -----

    float _s;
    Vector2 P(float x, float y) => new(Pad + x * _s, Pad + y * _s);
    Vector2 P(Vector2 v) => P(v.X, v.Y);

    void PaintOp(SpriteArt.Op op, float scale)
    {
        _s = scale;
        switch (op)
        {
            case SpriteArt.Fill f:
                RoundRect(_a, f.Area, f.Radius);
                Draw2D.Polygon(CollectionsMarshal.AsSpan(_a), Draw2D.Pm(f.Color), true);
                break;
            case SpriteArt.Gradient g:
                PaintGradient(g);
                break;
            case SpriteArt.Outline o:
                PaintOutline(o);
                break;
            case SpriteArt.Circle c:
                Arc(_a, P(c.Center), c.RadiusPx * _s, 0, 360);
                Draw2D.Polygon(CollectionsMarshal.AsSpan(_a), Draw2D.Pm(c.Color), true);
                break;
            case SpriteArt.Ring r:
                PaintRing(r);
                break;
            case SpriteArt.RadialGradient g:
                PaintRadial(g);
                break;
            case SpriteArt.Polygon p:
                _a.Clear();
                foreach (var v in p.Points) _a.Add(P(v));
                Draw2D.Polygon(CollectionsMarshal.AsSpan(_a), Draw2D.Pm(p.Color), false);
                break;
            case SpriteArt.Line l:
                PaintLine(l);
                break;
            case SpriteArt.Text t:
                PaintText(t);
                break;
            case SpriteArt.Picture pic:
                PaintPicture(pic);
                break;
        }
    }

    // Points of a rounded rectangle, clockwise from the top-left corner.
    void RoundRect(List<Vector2> pts, Rect area, float radius)
    {
        pts.Clear();
        float x0 = area.x, y0 = area.y, x1 = area.x + area.width, y1 = area.y + area.height;
        if (x1 <= x0 || y1 <= y0) return;
        float r = Math.Clamp(radius, 0, Math.Min(x1 - x0, y1 - y0) / 2f);
        int seg = r <= 0 ? 0 : Math.Clamp((int)(r * _s / 2.5f), 4, 20);
        Corner(pts, x0 + r, y0 + r, r, 180, seg);
        Corner(pts, x1 - r, y0 + r, r, 270, seg);
        Corner(pts, x1 - r, y1 - r, r, 0, seg);
        Corner(pts, x0 + r, y1 - r, r, 90, seg);
    }

    void Corner(List<Vector2> pts, float cx, float cy, float r, float startDeg, int seg)
    {
        if (seg == 0) { pts.Add(P(cx, cy)); return; }
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + 90f * i / seg) * Mathf.Deg2Rad;
            pts.Add(P(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
    }

    // Points on a circle arc in texels; degrees clockwise from +x (y points down).
    static void Arc(List<Vector2> pts, Vector2 c, float r, float startDeg, float endDeg, int segments = 0)
    {
        pts.Clear();
        float span = endDeg - startDeg;
        int seg = segments > 0 ? segments : ArcSegments(r, span);
        bool full = MathF.Abs(span) >= 360f;
        int n = full ? seg : seg + 1;
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + span * i / seg) * Mathf.Deg2Rad;
            pts.Add(new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r));
        }
    }

    // Up to 160 around a circle; a disc of a few texels needs only enough to stay within a tenth of a texel or so.
    static int ArcSegments(float r, float span) => Math.Clamp((int)(MathF.Abs(span) / 360f * Math.Clamp(r * 0.9f, Math.Clamp(r * 3f, 8, 24), 160)), 3, 160);

    void PaintGradient(SpriteArt.Gradient g)
    {
        RoundRect(_a, g.Area, g.Radius);
        if (_a.Count < 3) return;
        float top = P(0, g.Area.y).Y, height = g.Area.height * _s;
        RColor At(Vector2 p) => Draw2D.Pm(Color.Lerp(g.Top, g.Bottom, height <= 0 ? 0 : (p.Y - top) / height));
        var center = P(g.Area.x + g.Area.width / 2, g.Area.y + g.Area.height / 2);
        var cc = At(center);
        Draw2D.BeginTriangles(Draw2D.WhiteTexture, _a.Count * 3);
        for (int i = 0; i < _a.Count; i++)
        {
            var p0 = _a[i];
            var p1 = _a[(i + 1) % _a.Count];
            Draw2D.Vertex(center, cc); Draw2D.Vertex(p0, At(p0)); Draw2D.Vertex(p1, At(p1));
        }
        Draw2D.EndTriangles();
    }

    void PaintOutline(SpriteArt.Outline o)
    {
        // Outer and inner edges with the same number of points, so they pair up into a strip.
        float r = Math.Clamp(o.Radius, 0, Math.Min(o.Area.width, o.Area.height) / 2f);
        float t = Math.Max(0.5f, o.Thickness);
        _a.Clear(); _b.Clear();
        int seg = r <= 0 ? 1 : Math.Clamp((int)(r * _s / 2.5f), 4, 20);
        float x0 = o.Area.x, y0 = o.Area.y, x1 = o.Area.x + o.Area.width, y1 = o.Area.y + o.Area.height;
        float ri = Math.Max(0, r - t);
        (float cx, float cy, float start)[] corners =
        {
            (x0 + r, y0 + r, 180), (x1 - r, y0 + r, 270), (x1 - r, y1 - r, 0), (x0 + r, y1 - r, 90),
        };
        var lo = P(x0 + t, y0 + t);
        var hi = P(x1 - t, y1 - t);
        if (hi.X <= lo.X || hi.Y <= lo.Y)
        {
            // Thicker than the box: a plain fill.
            RoundRect(_a, o.Area, r);
            Draw2D.Polygon(CollectionsMarshal.AsSpan(_a), Draw2D.Pm(o.Color), true);
            return;
        }
        foreach (var (cx, cy, start) in corners)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (start + 90f * i / seg) * Mathf.Deg2Rad;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                _a.Add(P(cx + cos * r, cy + sin * r));
                // With no inner radius left the inner corner is square: the clamp puts it on the inset box's corner.
                var q = P(cx + cos * ri, cy + sin * ri);
                _b.Add(new Vector2(Math.Clamp(q.X, lo.X, hi.X), Math.Clamp(q.Y, lo.Y, hi.Y)));
            }
        }
        Strip(Draw2D.Pm(o.Color), closed: true);
    }

    // Triangles between _a (outer) and _b (inner), point by point.
    void Strip(RColor c, bool closed)
    {
        int n = Math.Min(_a.Count, _b.Count);
        if (n < 2 || c.A == 0) return;
        int segs = closed ? n : n - 1;
        Draw2D.BeginTriangles(Draw2D.WhiteTexture, segs * 6);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            Draw2D.Vertex(_a[i], c); Draw2D.Vertex(_b[i], c); Draw2D.Vertex(_a[j], c);
            Draw2D.Vertex(_a[j], c); Draw2D.Vertex(_b[i], c); Draw2D.Vertex(_b[j], c);
        }
        Draw2D.EndTriangles();
    }

    void PaintRing(SpriteArt.Ring r)
    {
        var c = P(r.Center);
        float span = r.EndDeg - r.StartDeg;
        bool full = MathF.Abs(span) >= 360f;
        float end = full ? r.StartDeg + 360 : r.EndDeg;
        int seg = ArcSegments(r.Outer * _s, end - r.StartDeg);
        Arc(_a, c, r.Outer * _s, r.StartDeg, end, seg);
        if (r.Inner <= 0)
        {
            if (!full) _a.Add(c);
            Draw2D.Polygon(CollectionsMarshal.AsSpan(_a), Draw2D.Pm(r.Color), full);
            return;
        }
        Arc(_b, c, r.Inner * _s, r.StartDeg, end, seg);
        Strip(Draw2D.Pm(r.Color), closed: full);
    }

    // The inner disc as a fan, then the fading band as a strip: each texel is blended once.
    void PaintRadial(SpriteArt.RadialGradient g)
    {
        var c = P(g.Center);
        float outer = Math.Max(g.OuterRadius, g.InnerRadius) * _s, inner = Math.Max(0, g.InnerRadius) * _s;
        int seg = ArcSegments(outer, 360);
        RColor ci = Draw2D.Pm(g.Inner), co = Draw2D.Pm(g.Outer);
        Arc(_a, c, outer, 0, 360, seg);
        Arc(_b, c, inner, 0, 360, seg);
        Draw2D.BeginTriangles(Draw2D.WhiteTexture, seg * 9);
        for (int i = 0; i < seg; i++)
        {
            int j = (i + 1) % seg;
            if (inner > 0)
            {
                Draw2D.Vertex(c, ci); Draw2D.Vertex(_b[i], ci); Draw2D.Vertex(_b[j], ci);
            }
            Draw2D.Vertex(_a[i], co); Draw2D.Vertex(_b[i], ci); Draw2D.Vertex(_a[j], co);
            Draw2D.Vertex(_a[j], co); Draw2D.Vertex(_b[i], ci); Draw2D.Vertex(_b[j], ci);
        }
        Draw2D.EndTriangles();
    }

    void PaintLine(SpriteArt.Line l)
    {
        var a = P(l.From);
        var b = P(l.To);
        var d = b - a;
        float len = d.Length();
        if (len <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * (Math.Max(0.5f, l.Thickness) * _s / 2f);
        Span<Vector2> q = stackalloc Vector2[] { a + n, b + n, b - n, a - n };
        Draw2D.Polygon(q, Draw2D.Pm(l.Color), true);
    }

    void PaintText(SpriteArt.Text t)
    {
        if (string.IsNullOrEmpty(t.Value) || t.Size <= 0) return;
        var lines = t.Value.Split('\n');
        float lineH = t.Size * _fonts.LineFactor;
        float blockH = lineH * lines.Length;
        float top = t.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => t.Area.y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => t.Area.y + t.Area.height - blockH,
            _ => t.Area.y + (t.Area.height - blockH) / 2f,
        };
        var color = Draw2D.Pm(t.Color);
        for (int i = 0; i < lines.Length; i++)
        {
            float w = _fonts.Width(lines[i], t.Size, t.Bold);
            float left = t.Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => t.Area.x,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => t.Area.x + t.Area.width - w,
                _ => t.Area.x + (t.Area.width - w) / 2f,
            };
            _fonts.Draw(lines[i], P(left, top + i * lineH), new Vector2(_s, 0), new Vector2(0, _s), t.Size, t.Bold, color);
        }
    }

    void PaintPicture(SpriteArt.Picture pic)
    {
        var src = Get(pic.Source);
        if (src == null) return;
        var area = pic.Area;
        var center = new Vector2(area.x + area.width / 2, area.y + area.height / 2);
        float rad = pic.RotationDeg * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Corner(float dx, float dy) => P(center.X + dx * cos - dy * sin, center.Y + dx * sin + dy * cos);
        float hw = area.width / 2, hh = area.height / 2;
        Draw2D.Quad(src.Texture.Id, Corner(-hw, -hh), Corner(-hw, hh), Corner(hw, hh), Corner(hw, -hh),
            src.InnerMin, src.InnerMax, Draw2D.Pm(pic.Tint));
    }

    public void Dispose()
    {
        foreach (var t in _all) RL.UnloadTexture(t.Texture);
        _all.Clear();
    }
}
