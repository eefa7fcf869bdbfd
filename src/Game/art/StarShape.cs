using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>Star outlines for the sprite painters.</summary>
internal static class StarShape
{
    /// <summary>A star of <paramref name="points"/> points about <paramref name="c"/>, its first point straight up:
    /// corners alternate between the outer and the inner radius.</summary>
    public static Vector2[] Of(Vector2 c, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (-90 + 180f / points * i) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        return pts;
    }
}
