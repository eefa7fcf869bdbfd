/*
 * Supplies the lobby's pictures as named factories, which AddTo passes to the caller's add
 * callback; nothing is drawn until a factory is invoked. A factory paints shapes back to front
 * into a SpriteArt and returns a Sprite under the key it was registered with. Tables and skylines
 * are numbered from 1: Table picks its colours from two parallel arrays, while Skyline grows a
 * repeatable random city from its number and sets a landmark in front. Sprites meant to stretch
 * also carry a border.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The lobby's pictures: the five tables seen from above, the play-now and friends-bonus cards, the padlock,
/// chevrons, an hourglass, page dots, the header bar and the skylines ("Landmarks/N") behind the create-room panel.
/// </summary>
public static class MenuArt
{
    public const string PlayNow = "Menu/Tables/play_now";
    public const string Social = "Menu/Tables/social";
    public const string Lock = "Menu/Icons/Lock";
    public const string ChevronLeft = "Menu/Icons/ChevronLeft";
    public const string ChevronRight = "Menu/Icons/ChevronRight";
    public const string Hourglass = "Menu/Icons/Hourglass";
    public const string Dot = "Menu/Icons/Dot";
    public const string HeaderBar = "Menu/HeaderBar";
    public const string Plate = "Menu/Plate";
    /// <summary>
    /// Serves as both the registration count and the modulus in Skyline. Raising it without adding
    /// a case there makes the new number draw the spire again.
    /// </summary>
    public const int Landmarks = 6;

    public static string TablePath(int n) => "Menu/Tables/table_" + n;
    public static string LandmarkPath(int n) => "Landmarks/" + n;

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        // The copy into n matters because a for variable is shared by the lambdas that capture it.
        // Without it, a factory run after the loop would see 6 and index past the end of Felts.
        // The limit of 5 must match the lengths of Felts and Rims.
        for (int i = 1; i <= 5; i++) { int n = i; add(TablePath(n), () => Table(n)); }
        for (int i = 1; i <= Landmarks; i++) { int n = i; add(LandmarkPath(n), () => Skyline(n)); }
        add(PlayNow, PlayNowPicture);
        add(Social, SocialPicture);
        add(Lock, LockIcon);
        add(ChevronLeft, () => Chevron(ChevronLeft, true));
        add(ChevronRight, () => Chevron(ChevronRight, false));
        add(Hourglass, HourglassIcon);
        add(Dot, () => new Sprite(Dot, 32, 32, new SpriteArt().Disc(new Vector2(16, 16), 15, Color.White)));
        add(HeaderBar, HeaderBarSprite);
        add(Plate, PlateSprite);
    }

    /// <summary>
    /// Indexed by table number minus one, in step with Rims, so a new tier needs an entry in both.
    /// </summary>
    static readonly Color[] Felts =
    {
        new(0.10f, 0.50f, 0.26f), new(0.12f, 0.32f, 0.62f), new(0.40f, 0.18f, 0.55f), new(0.62f, 0.12f, 0.16f), new(0.10f, 0.10f, 0.12f),
    };
    static readonly Color[] Rims =
    {
        new(0.45f, 0.26f, 0.10f), new(0.62f, 0.62f, 0.66f), new(0.82f, 0.62f, 0.22f), new(0.80f, 0.80f, 0.86f), new(0.95f, 0.76f, 0.26f),
    };

    // 420x280: an oval table from above with a fan of cards and a stack of chips; felt and rim by tier.
    static Sprite Table(int n)
    {
        var felt = Felts[n - 1];
        var rim = Rims[n - 1];
        var art = new SpriteArt()
            .FillRect(new Rect(6, 18, 408, 256), new Color(0, 0, 0, 0.35f), 128)
            .FillRect(new Rect(4, 8, 412, 256), rim, 128)
            .FillRect(new Rect(12, 14, 396, 240), Shade(rim, 0.75f), 120)
            .FillRect(new Rect(24, 26, 372, 216), felt, 108)
            .OutlineRect(new Rect(44, 44, 332, 180), new Color(1, 1, 1, 0.12f), 90, 3)
            .Disc(new Vector2(210, 120), 80, new Color(1, 1, 1, 0.05f));
        var cardColor = new Color(0.98f, 0.96f, 0.90f);
        // Cards are 56 wide but only 30 apart, so each leaves a 30-wide strip of the previous one
        // showing, where its label sits. The offsets 9, 3, 3, 9 raise the outer cards above the
        // inner two. The labels read 7, 8, 9 and A, with 8 and A in red.
        for (int i = 0; i < 4; i++)
        {
            float x = 150 + i * 30;
            art.FillRect(new Rect(x, 92 - MathF.Abs(i - 1.5f) * 6, 56, 80), new Color(0, 0, 0, 0.25f), 8)
               .FillRect(new Rect(x - 2, 88 - MathF.Abs(i - 1.5f) * 6, 56, 80), cardColor, 8);
            bool red = i % 2 == 1;
            art.Label(i == 3 ? "A" : (7 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Rect(x + 2, 90 - MathF.Abs(i - 1.5f) * 6, 30, 30), 22, red ? new Color(0.8f, 0.1f, 0.12f) : new Color(0.1f, 0.1f, 0.12f), TextAlign.TopLeft, true);
        }
        var chip = n switch { 1 => new Color(0.85f, 0.2f, 0.2f), 2 => new Color(0.2f, 0.45f, 0.85f), 3 => new Color(0.2f, 0.6f, 0.3f), 4 => new Color(0.1f, 0.1f, 0.1f), _ => new Color(0.6f, 0.2f, 0.7f) };
        // The stack has one chip more than the table number, so 2 for table 1 and 6 for table 5.
        // It is painted from the bottom up, 7 units apart, and the darker disc 4 lower forms the
        // chip's edge.
        for (int i = 0; i < n + 1; i++)
            art.Disc(new Vector2(318, 196 - i * 7), 22, Shade(chip, 0.6f)).Disc(new Vector2(318, 192 - i * 7), 22, chip).Arc(new Vector2(318, 192 - i * 7), 14, 18, cardColor);
        art.Disc(new Vector2(102, 190), 20, new Color(0.95f, 0.76f, 0.22f)).Arc(new Vector2(102, 190), 12, 15, new Color(0.7f, 0.5f, 0.1f));
        return new Sprite(TablePath(n), 420, 280, art);
    }

    /// <summary>
    /// The triangle's centroid is at x 211, close to the disc's centre at 210, so it looks centred
    /// although its bounding box lies to the right.
    /// </summary>
    static Sprite PlayNowPicture()
    {
        var art = new SpriteArt()
            .Disc(new Vector2(210, 140), 128, new Color(1f, 0.85f, 0.35f, 0.20f))
            .Disc(new Vector2(210, 140), 104, new Color(0.95f, 0.62f, 0.12f))
            .Disc(new Vector2(210, 136), 96, new Color(1f, 0.80f, 0.30f))
            .Poly(Color.White, new Vector2(186, 84), new Vector2(262, 136), new Vector2(186, 188));
        return new Sprite(PlayNow, 420, 280, art);
    }

    /// <summary>
    /// Painting order gives the depth: back figure, front figure, then the gift. The lid comes last
    /// to cover the ribbon's top and overhangs the box by 6 on both sides.
    /// </summary>
    static Sprite SocialPicture()
    {
        var back = new Color(0.20f, 0.40f, 0.80f);
        var art = new SpriteArt()
            .Disc(new Vector2(210, 140), 134, new Color(0.4f, 0.6f, 1f, 0.18f))
            .Disc(new Vector2(210, 140), 118, new Color(0.09f, 0.20f, 0.40f))
            .Disc(new Vector2(210, 136), 110, new Color(0.13f, 0.28f, 0.52f))
            .Disc(new Vector2(252, 104), 34, back.WithAlpha(0.85f)).FillRect(new Rect(200, 146, 104, 90), back.WithAlpha(0.85f), 48)
            .Disc(new Vector2(172, 110), 40, new Color(0.35f, 0.58f, 0.95f)).FillRect(new Rect(112, 158, 120, 100), new Color(0.35f, 0.58f, 0.95f), 56)
            .FillRect(new Rect(268, 176, 86, 70), new Color(0.85f, 0.22f, 0.25f), 8)
            .FillRect(new Rect(304, 176, 14, 70), new Color(1f, 0.84f, 0.3f))
            .FillRect(new Rect(262, 164, 98, 22), new Color(0.95f, 0.3f, 0.32f), 6);
        return new Sprite(Social, 420, 280, art);
    }

    /// <summary>
    /// The legs are 12 wide to match the arc's band from radius 22 to 34. They overlap the arc by 2
    /// and the body by 6, so no seam shows.
    /// </summary>
    static Sprite LockIcon()
    {
        var art = new SpriteArt()
            .Arc(new Vector2(64, 54), 22, 34, Color.White, 180, 360)
            .FillRect(new Rect(30, 52, 12, 14), Color.White)
            .FillRect(new Rect(86, 52, 12, 14), Color.White)
            .FillRect(new Rect(20, 60, 88, 62), Color.White, 14)
            .Disc(new Vector2(64, 86), 10, new Color(0.2f, 0.2f, 0.2f))
            .FillRect(new Rect(60, 88, 8, 18), new Color(0.2f, 0.2f, 0.2f), 3);
        return new Sprite(Lock, 128, 128, art);
    }

    /// <summary>
    /// The right version mirrors the left about x 64, for example 84 becomes 44. The disc's radius
    /// is half the stroke's 16 and rounds the joint at the point.
    /// </summary>
    static Sprite Chevron(string name, bool left)
    {
        var a = left ? new Vector2(84, 20) : new Vector2(44, 20);
        var b = left ? new Vector2(40, 64) : new Vector2(88, 64);
        var c = left ? new Vector2(84, 108) : new Vector2(44, 108);
        var art = new SpriteArt().Segment(a, b, 16, Color.White).Segment(b, c, 16, Color.White).Disc(b, 8, Color.White);
        return new Sprite(name, 128, 128, art);
    }

    /// <summary>
    /// The glass is a single concave outline, narrowing to 12 at the waist, so it relies on Poly
    /// filling concave shapes.
    /// </summary>
    static Sprite HourglassIcon()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(26, 10, 76, 12), Color.White, 6)
            .FillRect(new Rect(26, 106, 76, 12), Color.White, 6)
            .Poly(Color.White, new Vector2(34, 22), new Vector2(94, 22), new Vector2(70, 64), new Vector2(94, 106), new Vector2(34, 106), new Vector2(58, 64))
            .Poly(new Color(0.1f, 0.1f, 0.1f, 0.6f), new Vector2(44, 30), new Vector2(84, 30), new Vector2(64, 58))
            .Poly(new Color(0.1f, 0.1f, 0.1f, 0.6f), new Vector2(64, 78), new Vector2(86, 100), new Vector2(42, 100));
        return new Sprite(Hourglass, 128, 128, art);
    }

    // A dark bar with a gold line at its lower edge, stretched across the top of the screen.
    static Sprite HeaderBarSprite()
    {
        var art = new SpriteArt()
            .GradientRect(new Rect(0, 0, 128, 120), new Color(0.02f, 0.10f, 0.05f, 0.92f), new Color(0.04f, 0.16f, 0.09f, 0.82f))
            .FillRect(new Rect(0, 116, 128, 4), UiArt.DeepGold.WithAlpha(0.9f))
            .FillRect(new Rect(0, 120, 128, 8), new Color(0, 0, 0, 0.3f));
        // The art does not vary along x, so it can stretch sideways with no left or right border.
        return new Sprite(HeaderBar, 128, 128, art) { border = new System.Numerics.Vector4(0, 0, 0, 20) };
    }

    // The "play" plate of a card: a gold pill.
    static Sprite PlateSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 6, 96, 90), new Color(0, 0, 0, 0.3f), 44)
            .GradientRect(new Rect(0, 0, 96, 88), new Color(1f, 0.88f, 0.42f), new Color(0.90f, 0.58f, 0.10f), 44)
            .FillRect(new Rect(12, 6, 72, 26), new Color(1, 1, 1, 0.3f), 13);
        // The border of 46 clears the corner radius of 44 and leaves only 4 units in the middle to
        // stretch.
        return new Sprite(Plate, 96, 96, art) { border = new System.Numerics.Vector4(46, 46, 46, 46) };
    }

    // 1600x420: a city at dusk with one landmark in the middle, by number.
    static Sprite Skyline(int n)
    {
        const int w = 1600, h = 420;
        var sky = new Color(0.05f, 0.20f, 0.14f, 0f);
        var far = new Color(0.10f, 0.30f, 0.22f, 0.9f);
        var near = new Color(0.05f, 0.18f, 0.12f, 1f);
        var light = new Color(1f, 0.85f, 0.45f, 0.7f);
        var art = new SpriteArt().FillRect(new Rect(0, 0, w, h), sky);
        // The cast keeps the low 32 bits, so 2 gives 1013904226. The seed depends on n alone, so a
        // given number draws the same city on every run.
        uint seed = (uint)(n * 2654435761u);
        // A linear congruential generator that relies on uint wraparound. Dropping the low 8 bits
        // leaves 24, which a float holds exactly, so the result is at least 0 and below 1. Every
        // call advances the shared seed, so adding, removing or reordering calls changes all that
        // is drawn after it.
        float Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / 16777216f;
        }
        // Widths run from 70 to 140 and steps from 60 to 110, so buildings may overlap, and a gap
        // is at most 40.
        for (float x = -20; x < w; x += 60 + Next() * 50)
        {
            float bw = 70 + Next() * 70, bh = 120 + Next() * 150;
            art.FillRect(new Rect(x, h - bh, bw, bh), far);
        }
        for (float x = -10; x < w; x += 80 + Next() * 70)
        {
            float bw = 80 + Next() * 90, bh = 70 + Next() * 120;
            // Keeps the middle open for the landmark by testing the building's centre, not its
            // edges: one centred at 1020 and 170 wide still reaches x 935. The test follows both
            // size draws, so a skipped building uses up its numbers too.
            if (MathF.Abs(x + bw / 2 - w / 2f) < 220) continue;
            art.FillRect(new Rect(x, h - bh, bw, bh), near);
            // Each grid cell draws one number and is lit about 35 percent of the time. The limits
            // keep windows off the walls and the ground; the lowest building, 70 high, gets two
            // rows.
            for (float wy = h - bh + 16; wy < h - 20; wy += 26)
                for (float wx = x + 12; wx < x + bw - 16; wx += 22)
                    if (Next() < 0.35f) art.FillRect(new Rect(wx, wy, 9, 12), light);
        }
        float cx = w / 2f;
        // Numbers 1 to 6 map to 0 to 5, with 5 handled by default; 7 would wrap round to the
        // tower.
        switch ((n - 1) % Landmarks)
        {
            case 0: // a lattice tower
                art.Poly(near, new Vector2(cx - 120, h), new Vector2(cx - 14, 40), new Vector2(cx + 14, 40), new Vector2(cx + 120, h))
                   .Poly(sky, new Vector2(cx - 60, h), new Vector2(cx, 250), new Vector2(cx + 60, h))
                   .FillRect(new Rect(cx - 70, 250, 140, 14), near).FillRect(new Rect(cx - 3, 0, 6, 44), near);
                break;
            case 1: // a dome
                // The disc is centred on the block's top edge, so its lower half merges into the
                // block and only the upper half reads as a dome.
                art.FillRect(new Rect(cx - 170, 250, 340, 170), near).Disc(new Vector2(cx, 250), 130, near)
                   .FillRect(new Rect(cx - 6, 90, 12, 40), near).Disc(new Vector2(cx, 88), 10, light);
                break;
            case 2: // a clock tower
                art.FillRect(new Rect(cx - 55, 110, 110, 310), near).Poly(near, new Vector2(cx - 65, 112), new Vector2(cx, 10), new Vector2(cx + 65, 112))
                   .Disc(new Vector2(cx, 170), 34, light).Disc(new Vector2(cx, 170), 28, near.WithAlpha(0.4f));
                break;
            case 3: // a pagoda
                // Roofs start at y 130, 200, 270 and 340 and widen by 30 on each side per storey.
                // A wall ends at y + 70, exactly where the next roof begins.
                for (int i = 0; i < 4; i++)
                {
                    float y = 130 + i * 70, half = 80 + i * 30;
                    art.Poly(near, new Vector2(cx - half - 30, y + 20), new Vector2(cx - half + 10, y), new Vector2(cx + half - 10, y), new Vector2(cx + half + 30, y + 20))
                       .FillRect(new Rect(cx - half + 20, y + 18, 2 * half - 40, 52), near);
                }
                art.FillRect(new Rect(cx - 4, 60, 8, 72), near);
                break;
            case 4: // an arch
                art.FillRect(new Rect(cx - 170, 130, 340, 290), near).Disc(new Vector2(cx, 300), 70, sky).FillRect(new Rect(cx - 70, 300, 140, 120), sky)
                   .FillRect(new Rect(cx - 190, 120, 380, 24), near);
                break;
            default: // a spire
                art.Poly(near, new Vector2(cx - 90, h), new Vector2(cx - 30, 80), new Vector2(cx, 0), new Vector2(cx + 30, 80), new Vector2(cx + 90, h));
                for (float y = 120; y < h - 20; y += 36) art.FillRect(new Rect(cx - 8, y, 16, 14), light);
                break;
        }
        return new Sprite(LandmarkPath(n), w, h, art);
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha, so a factor below 1 darkens without changing
    /// opacity.
    /// </summary>
    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
