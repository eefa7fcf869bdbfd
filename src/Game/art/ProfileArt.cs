/*
 * Registers the numbered avatars, frames and charms and draws each from its number alone. AddTo
 * pairs each path with a builder that holds its own number; the picture is drawn when that builder
 * is invoked. Numbers start at 1, and the builders turn them into table indexes with a remainder,
 * so colours repeat once a table is used up. Avatar reads People and clips the shirt with
 * Shoulders, while Frame and Charm share the Metals table at different offsets. Changing the
 * length or order of a table therefore alters many pictures at once.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The profile pictures the panels fall back on: twelve avatars ("Profile/Avatars/avatar_1" to "avatar_12"), a
/// head and shoulders on a coloured disc; the 22 profile frames ("Profile/Frames/frame_1" to "frame_22"), rings to
/// lay over an avatar; and twelve charms ("Profile/Charms/charm_1" to "charm_12"), small badges.
/// </summary>
public static class ProfileArt
{
    /// <summary>
    /// Raising a count registers more names but adds no designs by itself: avatar 13 would repeat
    /// avatar 1, since People has twelve rows.
    /// </summary>
    public const int AvatarCount = 12, FrameCount = 22, CharmCount = 12;
    public const string AvatarPrefix = "Profile/Avatars/avatar_";
    public const string FramePrefix = "Profile/Frames/frame_";
    public const string CharmPrefix = "Profile/Charms/charm_";
    const int A = 256;

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        for (int i = 1; i <= AvatarCount; i++)
        {
            // A for loop has one variable that all its lambdas would share, and after the loop it
            // holds AvatarCount + 1. The copy gives each builder its own number; the two loops
            // below need it for the same reason.
            int n = i;
            add(AvatarPrefix + n, () => Avatar(n));
        }
        for (int i = 1; i <= FrameCount; i++)
        {
            int n = i;
            add(FramePrefix + n, () => Frame(n));
        }
        for (int i = 1; i <= CharmCount; i++)
        {
            int n = i;
            add(CharmPrefix + n, () => Charm(n));
        }
    }

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 range, for example 64 into about 0.25; alpha is
    /// already given from 0 to 1.
    /// </summary>
    static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    // Background, skin, hair and shirt of each avatar.
    static readonly (Color Bg, Color Skin, Color Hair, Color Shirt, int Style)[] People =
    {
        (C(64, 132, 196), C(241, 200, 166), C(92, 58, 33), C(222, 86, 70), 0),
        (C(226, 150, 62), C(196, 140, 100), C(36, 28, 24), C(46, 110, 170), 1),
        (C(104, 168, 92), C(250, 214, 180), C(214, 168, 82), C(132, 60, 150), 2),
        (C(178, 82, 112), C(150, 100, 70), C(20, 16, 16), C(240, 196, 70), 3),
        (C(86, 92, 170), C(236, 190, 150), C(160, 66, 40), C(60, 150, 120), 0),
        (C(60, 150, 150), C(112, 74, 52), C(16, 12, 10), C(226, 120, 60), 2),
        (C(200, 108, 70), C(246, 206, 170), C(120, 120, 128), C(70, 80, 110), 1),
        (C(120, 80, 160), C(230, 180, 140), C(60, 36, 20), C(240, 240, 236), 3),
        (C(70, 120, 80), C(200, 150, 110), C(150, 90, 40), C(190, 60, 70), 2),
        (C(210, 170, 60), C(245, 210, 178), C(40, 30, 26), C(50, 90, 160), 0),
        (C(150, 70, 70), C(170, 120, 84), C(222, 200, 150), C(80, 140, 80), 1),
        (C(40, 110, 170), C(252, 220, 192), C(180, 60, 30), C(90, 60, 140), 3),
    };

    static Sprite Avatar(int n)
    {
        // The number must be at least 1: the remainder keeps its sign in C#, so 0 would give index
        // -1 and throw.
        var p = People[(n - 1) % People.Length];
        var c = new Vector2(A / 2f, A / 2f);
        const float r = 124;
        var art = new SpriteArt()
            .Disc(c, r, p.Bg)
            .Arc(c, r - 22, r, new Color(1, 1, 1, 0.10f), 200, 340);
        // Shoulders: the part of an ellipse below the chin that lies inside the disc.
        art.Poly(p.Shirt, Shoulders(c, r - 2, new Vector2(c.X, 262), 96, 84));
        art.FillRect(new Rect(c.X - 18, 140, 36, 40), Shade(p.Skin, 0.9f), 8);
        // Hair behind the head for the long styles.
        if (p.Style is 1 or 3) art.Disc(new Vector2(c.X, 112), 60, p.Hair).FillRect(new Rect(c.X - 60, 110, 120, p.Style == 3 ? 80 : 50), p.Hair, 26);
        art.Disc(new Vector2(c.X, 104), 48, p.Skin);
        // The top of the hair.
        switch (p.Style)
        {
            case 0: art.Arc(new Vector2(c.X, 104), 30, 52, p.Hair, 190, 350).Disc(new Vector2(c.X + 14, 66), 22, p.Hair); break;
            case 2: art.Arc(new Vector2(c.X, 104), 36, 52, p.Hair, 180, 360); break;
            default: art.Arc(new Vector2(c.X, 104), 28, 52, p.Hair, 200, 340); break;
        }
        // Eyes and a smile.
        var ink = Shade(p.Skin, 0.35f);
        art.Disc(new Vector2(c.X - 17, 106), 5, ink).Disc(new Vector2(c.X + 17, 106), 5, ink)
           .Arc(new Vector2(c.X, 112), 18, 22, ink, 30, 150)
           .Disc(new Vector2(c.X - 28, 122), 7, new Color(1f, 0.45f, 0.45f, 0.25f)).Disc(new Vector2(c.X + 28, 122), 7, new Color(1f, 0.45f, 0.45f, 0.25f));
        return new Sprite(AvatarPrefix + n, A, A, art);
    }

    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    // The convex intersection of an ellipse with a disc, as a polygon (y down).
    static Vector2[] Shoulders(Vector2 disc, float r, Vector2 e, float rx, float ry)
    {
        // The outline is collected in one direction round: first the upper half of the ellipse
        // from left to right in steps of 2.5 degrees, keeping the points inside the disc, then the
        // disc's edge back from right to left.
        var pts = new List<Vector2>();
        for (int i = 0; i <= 72; i++)
        {
            float t = MathF.PI + i * MathF.PI / 72;
            var q = new Vector2(e.X + rx * MathF.Cos(t), e.Y + ry * MathF.Sin(t));
            if (Vector2.Distance(q, disc) <= r) pts.Add(q);
        }
        // Without two points there is no edge to close, so a triangle of no area is returned and
        // the caller still gets a polygon.
        if (pts.Count < 2) return new[] { disc, disc, disc };
        float a0 = MathF.Atan2(pts[^1].Y - disc.Y, pts[^1].X - disc.X);
        float a1 = MathF.Atan2(pts[0].Y - disc.Y, pts[0].X - disc.X);
        // Adding a full turn makes the walk go clockwise on screen, through the bottom of the
        // disc. For the avatars it runs from about 48 to about 132 degrees and needs no
        // correction.
        if (a1 < a0) a1 += 2 * MathF.PI;
        // Starts at 1 and stops before 40 because both end points are already in the list.
        for (int i = 1; i < 40; i++)
        {
            float a = a0 + (a1 - a0) * i / 40;
            var q = new Vector2(disc.X + r * MathF.Cos(a), disc.Y + r * MathF.Sin(a));
            float dx = (q.X - e.X) / rx, dy = (q.Y - e.Y) / ry;
            // The small margin over 1 keeps points on the ellipse's edge that rounding puts just
            // outside.
            if (dx * dx + dy * dy <= 1.001f) pts.Add(q);
        }
        return pts.ToArray();
    }

    // Metal of each frame family: plain gold, silver, bronze, then coloured enamels.
    static readonly (Color Light, Color Dark)[] Metals =
    {
        (C(255, 226, 130), C(176, 118, 26)),
        (C(236, 240, 246), C(130, 140, 156)),
        (C(240, 170, 110), C(140, 80, 40)),
        (C(130, 230, 150), C(30, 120, 60)),
        (C(140, 196, 255), C(30, 80, 170)),
        (C(255, 140, 140), C(160, 30, 40)),
        (C(210, 160, 255), C(100, 40, 160)),
        (C(120, 240, 240), C(20, 120, 130)),
    };

    static Sprite Frame(int n)
    {
        var (light, dark) = Metals[(n - 1) % Metals.Length];
        // Integer division by the eight metals gives frames 1 to 8 tier 0, 9 to 16 tier 1 and 17
        // to 22 tier 2. A new metal would shift these limits as well as the colours.
        int tier = (n - 1) / Metals.Length; // 0 plain, 1 studded, 2 jewelled
        var c = new Vector2(A / 2f, A / 2f);
        var art = new SpriteArt()
            .Arc(c, 112, 128, new Color(0, 0, 0, 0.35f))
            .Arc(c, 110, 126, dark)
            .Arc(c, 113, 123, light)
            .Arc(c, 116, 121, new Color(1, 1, 1, 0.35f), 200, 320);
        if (tier >= 1)
        {
            for (int i = 0; i < 12; i++)
            {
                // Studs sit every 30 degrees at radius 118, the middle of the ring from 110 to
                // 126. Tier 2 gets them too, and its jewel covers the topmost one.
                float a = i * MathF.PI / 6;
                art.Disc(new Vector2(c.X + 118 * MathF.Cos(a), c.Y + 118 * MathF.Sin(a)), 5, dark)
                   .Disc(new Vector2(c.X + 118 * MathF.Cos(a), c.Y + 118 * MathF.Sin(a)) + new Vector2(-1, -1), 3, new Color(1, 1, 1, 0.7f));
            }
        }
        if (tier >= 2)
        {
            // n + 3 is four places after the frame's own index n - 1, so with eight metals the gem
            // differs from its ring. Frame 17 is gold with a blue gem.
            var gem = Metals[(n + 3) % Metals.Length].Dark;
            art.Poly(dark, new Vector2(c.X, 0), new Vector2(c.X + 18, 16), new Vector2(c.X, 32), new Vector2(c.X - 18, 16))
               .Poly(gem, new Vector2(c.X, 5), new Vector2(c.X + 12, 16), new Vector2(c.X, 27), new Vector2(c.X - 12, 16))
               .Disc(new Vector2(c.X - 4, 12), 3, new Color(1, 1, 1, 0.8f));
        }
        return new Sprite(FramePrefix + n, A, A, art);
    }

    static Sprite Charm(int n)
    {
        const int s = 96;
        var c = new Vector2(s / 2f, s / 2f);
        // Three places on from the frame of the same number: charm 1 takes the green metal, where
        // frame 1 takes gold. The outer rim stays gold for each charm.
        var (light, dark) = Metals[(n + 2) % Metals.Length];
        var art = new SpriteArt()
            .Disc(new Vector2(c.X, c.Y + 3), 44, new Color(0, 0, 0, 0.35f))
            .Disc(c, 44, C(255, 226, 130))
            .Disc(c, 39, dark)
            .Disc(c, 34, light.WithAlpha(0.35f));
        var ink = Color.White;
        switch ((n - 1) % 12)
        {
            case 0: art.Poly(ink, Star(c, 26, 11, 5)); break;
            case 1: SuitShapes.Add(art, 3, c, 46, ink); break;
            case 2: SuitShapes.Add(art, 1, c, 46, ink); break;
            case 3:
                art.Poly(ink, new Vector2(24, 64), new Vector2(24, 34), new Vector2(36, 48), new Vector2(48, 28), new Vector2(60, 48), new Vector2(72, 34), new Vector2(72, 64));
                break;
            case 4: SuitShapes.Add(art, 2, c, 50, ink); break;
            // The crescent is a white disc with a dark one laid over its upper right side.
            case 5: art.Disc(c, 24, ink).Disc(new Vector2(c.X + 11, c.Y - 8), 21, dark); break;
            case 6:
                art.Poly(ink, new Vector2(54, 18), new Vector2(30, 52), new Vector2(46, 52), new Vector2(40, 78), new Vector2(66, 42), new Vector2(50, 42), new Vector2(58, 18));
                break;
            case 7: SuitShapes.Add(art, 4, c, 46, ink); break;
            case 8: art.Poly(ink, Star(c, 28, 14, 8)); break;
            case 9: art.Disc(new Vector2(40, 64), 10, ink).FillRect(new Rect(46, 26, 6, 40), ink).FillRect(new Rect(46, 24, 22, 8), ink, 3); break;
            case 10: art.Arc(c, 16, 26, ink).Disc(c, 8, ink); break;
            default: art.Poly(ink, Star(c, 26, 8, 4)); break;
        }
        return new Sprite(CharmPrefix + n, s, s, art);
    }

    static Vector2[] Star(Vector2 c, float outer, float inner, int points) => StarShape.Of(c, outer, inner, points);
}
