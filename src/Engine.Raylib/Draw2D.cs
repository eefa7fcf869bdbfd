using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CardTable.Engine.Raylib;

/// <summary>
/// Textured quads and triangles through rlgl, in raylib screen space (origin top-left, y down).
/// Everything is drawn with premultiplied alpha: textures are stored premultiplied and colours are passed through <see cref="Pm"/>.
/// </summary>
internal static class Draw2D
{
    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>A colour premultiplied by its alpha (times an extra alpha), as bytes.</summary>
    public static RColor Pm(Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new RColor(
            (byte)(Math.Clamp(c.r, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.g, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.b, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    /// <summary>A quad with corners top-left, bottom-left, bottom-right, top-right and an axis-aligned texture window.</summary>
    public static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvMin, Vector2 uvMax, RColor c)
    {
        if (c.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An axis-aligned quad.</summary>
    public static void Rect(uint texture, float x, float y, float w, float h, Vector2 uvMin, Vector2 uvMax, RColor c)
        => Quad(texture, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), uvMin, uvMax, c);

    static int _corner;

    /// <summary>
    /// Starts a run of triangles; follow with <see cref="Vertex"/> calls in threes and <see cref="EndTriangles"/>.
    /// rlgl textures only quads, so each triangle goes out as a quad whose last corner repeats.
    /// </summary>
    public static void BeginTriangles(uint texture, int vertexCount)
    {
        Rlgl.CheckRenderBatchLimit(vertexCount / 3 * 4 + 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        _corner = 0;
    }

    public static void Vertex(Vector2 p, Vector2 uv, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
        if (++_corner == 3)
        {
            Rlgl.Vertex2f(p.X, p.Y);
            _corner = 0;
        }
    }

    public static void Vertex(Vector2 p, RColor c) => Vertex(p, new Vector2(0.5f, 0.5f), c);

    public static void EndTriangles()
    {
        _corner = 0;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A filled polygon (convex, or simple when <paramref name="convex"/> is false) in one colour.</summary>
    public static void Polygon(ReadOnlySpan<Vector2> pts, RColor c, bool convex)
    {
        if (pts.Length < 3 || c.A == 0) return;
        if (convex)
        {
            BeginTriangles(WhiteTexture, (pts.Length - 2) * 3);
            for (int i = 1; i < pts.Length - 1; i++)
            {
                Vertex(pts[0], c); Vertex(pts[i], c); Vertex(pts[i + 1], c);
            }
            EndTriangles();
            return;
        }
        var tris = Triangulator.Triangulate(pts);
        if (tris.Count == 0) return;
        BeginTriangles(WhiteTexture, tris.Count);
        foreach (int i in tris) Vertex(pts[i], c);
        EndTriangles();
    }
}

/// <summary>Ear clipping for simple polygons of either winding.</summary>
internal static class Triangulator
{
    static readonly List<int> Result = new();
    static readonly List<int> Remaining = new();

    /// <summary>Vertex indices in threes; reuses one list, so read it before the next call.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> p)
    {
        Result.Clear();
        Remaining.Clear();
        int n = p.Length;
        if (n < 3) return Result;
        float area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += p[j].X * p[i].Y - p[i].X * p[j].Y;
        bool ccw = area > 0;
        for (int i = 0; i < n; i++) Remaining.Add(i);
        int guard = 0;
        while (Remaining.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            int m = Remaining.Count;
            for (int k = 0; k < m; k++)
            {
                int ia = Remaining[(k + m - 1) % m], ib = Remaining[k], ic = Remaining[(k + 1) % m];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 0 : cross >= 0) continue;
                bool inside = false;
                for (int q = 0; q < m && !inside; q++)
                {
                    int iq = Remaining[q];
                    if (iq == ia || iq == ib || iq == ic) continue;
                    inside = InTriangle(p[iq], a, b, c);
                }
                if (inside) continue;
                Result.Add(ia); Result.Add(ib); Result.Add(ic);
                Remaining.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate: give up on the rest
        }
        if (Remaining.Count == 3) { Result.Add(Remaining[0]); Result.Add(Remaining[1]); Result.Add(Remaining[2]); }
        return Result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
