/*
 * Holds the suit outlines as unit shapes about one unit high, y down and centred on the origin,
 * built once when the class is first used. Add picks the shapes for a suit, scales and moves them
 * to the wanted place in pixels, and paints them onto the caller's SpriteArt.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Art;

/// <summary>The four suit symbols as shapes (sprite pixels, y down), centred on a point and a given height.</summary>
internal static class SuitShapes
{
    static readonly Vector2[] HeartUnit = MakeHeart();
    static readonly Vector2[] DiamondUnit = MakeDiamond();
    static readonly Vector2[] StemUnit = MakeStem();

    // The classic heart curve, one unit high, centred, tip down (+y).
    static Vector2[] MakeHeart()
    {
        const int n = 96;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = 2 * MathF.PI * i / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
            // The raw curve spans about -11.9 to 17 in y, so subtracting the middle, 2.55, and
            // dividing by the height, 28.9, puts the tip at (17 - 2.55) / 28.9 = 0.5.
            pts[i] = new Vector2(x / 28.9f * 0.95f, (y - 2.55f) / 28.9f);
        }
        return pts;
    }

    // A diamond with slightly inward-curving sides, 0.74 units wide.
    static Vector2[] MakeDiamond()
    {
        Vector2[] v = { new(0, -0.5f), new(0.37f, 0), new(0, 0.5f), new(-0.37f, 0) };
        var pts = new List<Vector2>();
        const int per = 8;
        for (int s = 0; s < 4; s++)
        {
            // The control point is the side's midpoint pulled 18% towards the centre, which bends
            // the side inwards. t stops at 7/8 because the next side starts with the shared
            // corner.
            Vector2 a = v[s], b = v[(s + 1) % 4], ctl = (a + b) / 2 * 0.82f;
            for (int i = 0; i < per; i++)
            {
                float t = (float)i / per;
                pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctl + t * t * b);
            }
        }
        return pts.ToArray();
    }

    // The flared foot of the spade and the club.
    static Vector2[] MakeStem()
    {
        var pts = new List<Vector2>();
        const int per = 8;
        Vector2 top = new(-0.045f, 0.08f), foot = new(-0.21f, 0.5f), ctl = new(-0.04f, 0.42f);
        for (int i = 0; i <= per; i++)
        {
            float t = (float)i / per;
            pts.Add((1 - t) * (1 - t) * top + 2 * (1 - t) * t * ctl + t * t * foot);
        }
        // Mirrors the left edge in reverse order, so the outline runs down one side and back up
        // the other without crossing itself. The start index is read once, so the points being
        // added are not visited.
        for (int i = pts.Count - 1; i >= 0; i--) pts.Add(new Vector2(-pts[i].X, pts[i].Y));
        return pts.ToArray();
    }

    /// <summary>Adds suit 1-4 (clubs, diamonds, hearts, spades) of height <paramref name="size"/> centred on <paramref name="c"/>.</summary>
    public static void Add(SpriteArt art, int suitCode, Vector2 c, float size, Color color, bool upsideDown = false)
    {
        float fy = upsideDown ? -1 : 1;
        // dy is a share of size and is not multiplied by scale. Upside down negates only y, which
        // equals a half turn because the shapes are symmetrical left to right.
        Vector2 Map(Vector2 u, float scale = 1, float dy = 0) => new(c.X + u.X * size * scale, c.Y + fy * (u.Y * scale + dy) * size);
        Vector2[] Shape(Vector2[] unit, float scale = 1, float dy = 0, bool flip = false)
        {
            var pts = new Vector2[unit.Length];
            for (int i = 0; i < unit.Length; i++)
            {
                var u = flip ? new Vector2(unit[i].X, -unit[i].Y) : unit[i];
                pts[i] = Map(u, scale, dy);
            }
            return pts;
        }
        switch (suitCode)
        {
            case 1: // clubs
                art.Disc(Map(new Vector2(0, -0.27f)), 0.215f * size, color);
                art.Disc(Map(new Vector2(-0.235f, 0.06f)), 0.215f * size, color);
                art.Disc(Map(new Vector2(0.235f, 0.06f)), 0.215f * size, color);
                // Fills the small gap left between the three lobes.
                art.Disc(Map(new Vector2(0, -0.02f)), 0.12f * size, color);
                art.Poly(color, Shape(StemUnit));
                break;
            case 2:
                art.Poly(color, Shape(DiamondUnit));
                break;
            case 3:
                art.Poly(color, Shape(HeartUnit));
                break;
            // Any code other than 1 to 3 lands here. The flipped tip goes to -0.5 * 0.82 - 0.09 =
            // -0.5 and the foot ends at 0.5, so the spade keeps the full height.
            default: // spades: an upturned heart on a foot
                art.Poly(color, Shape(HeartUnit, 0.82f, -0.09f, flip: true));
                art.Poly(color, Shape(StemUnit));
                break;
        }
    }
}
