/*
 * Supplies the end-of-hand pictures as named factories. AddTo hands the caller's add callback a
 * key and a delegate for each picture, so drawing happens only when a delegate is invoked. A
 * factory builds a SpriteArt by chained calls, in which later shapes cover earlier ones, and wraps
 * it in a Sprite that carries the same key and a fixed canvas size. The factories share no mutable
 * state, so they can run in any order. Coordinates grow downward, which is why shadows have the
 * larger y.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The end-of-hand screen's pieces: the deadwood bubble and the green score bubble ("circle_score_green"), the
/// divider line between melds and deadwood, the count-down ring, the skip marks and tick, and the row band of the
/// round list.
/// </summary>
public static class EndScreenArt
{
    public const string Bubble = "EndScreen/CircleScore";
    /// <summary>
    /// The other keys here start with "EndScreen/" but this one does not, so a lookup by that
    /// prefix passes it over.
    /// </summary>
    public const string GreenBubble = "circle_score_green";
    public const string Line = "EndScreen/Line";
    public const string CountRing = "EndScreen/CountRing";
    public const string Mark = "EndScreen/Mark";
    public const string Tick = "EndScreen/Tick";
    public const string RowBand = "EndScreen/RowBand";
    public const string Burst = "EndScreen/Burst";

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        add(Bubble, () => Disc(Bubble, new Color(0.98f, 0.46f, 0.26f), new Color(0.70f, 0.16f, 0.10f), new Color(0.42f, 0.06f, 0.04f)));
        add(GreenBubble, () => Disc(GreenBubble, new Color(0.46f, 0.92f, 0.46f), new Color(0.10f, 0.58f, 0.24f), new Color(0.03f, 0.32f, 0.12f)));
        add(Line, LineSprite);
        add(CountRing, RingSprite);
        add(Mark, MarkSprite);
        add(Tick, TickSprite);
        add(RowBand, RowSprite);
        add(Burst, BurstSprite);
    }

    // 160x160: a drop shadow, a rim and a shaded body with a glossy cap, for a number on top.
    static Sprite Disc(string name, Color light, Color dark, Color rim)
    {
        var c = new Vector2(80, 78);
        var art = new SpriteArt()
            .Disc(new Vector2(80, 86), 74, new Color(0, 0, 0, 0.35f))
            .Disc(c, 74, new Color(1f, 0.93f, 0.70f))
            .Disc(c, 68, rim);
        // Twelve nested discs fake a radial gradient. As f goes from 0 to 1 the radius shrinks
        // from 64 to 30 and the centre drops 10, so each disc stays inside the one before and the
        // lightest spot lies below the middle.
        for (int k = 0; k < 12; k++)
        {
            float f = k / 11f;
            art.Disc(new Vector2(c.X, c.Y + 10 * f), 64 - 34 * f, Color.Lerp(dark, light, f));
        }
        art.Arc(c, 56, 62, new Color(1, 1, 1, 0.18f), 200, 340)
           .Disc(new Vector2(58, 46), 14, new Color(1, 1, 1, 0.22f));
        return new Sprite(name, 160, 160, art);
    }

    // A soft vertical bar, 1.8 units tall at 100 px per unit, brightest in the middle.
    static Sprite LineSprite()
    {
        const int w = 16, h = 180;
        var art = new SpriteArt();
        // The layers shrink by 14 at both ends, from 180 tall down to 40. Only the middle 40 units
        // get all six, where alpha 0.16 builds up to about 0.65 with ordinary blending; the tips
        // keep a single layer.
        for (int k = 0; k < 6; k++)
        {
            float inset = k * 14;
            art.FillRect(new Rect(3, inset, 10, h - 2 * inset), new Color(1f, 0.92f, 0.65f, 0.16f), 5);
        }
        return new Sprite(Line, w, h, art);
    }

    /// <summary>
    /// The dark face of radius 80 has to come after the brown disc of radius 96, which would
    /// otherwise hide it. The gold arc stops at 94, leaving a brown edge 2 wide.
    /// </summary>
    static Sprite RingSprite()
    {
        var c = new Vector2(100, 100);
        var art = new SpriteArt()
            .Disc(new Vector2(100, 106), 96, new Color(0, 0, 0, 0.35f))
            .Disc(c, 96, new Color(0.55f, 0.36f, 0.06f))
            .Arc(c, 80, 94, new Color(1f, 0.84f, 0.36f))
            .Disc(c, 80, new Color(0.04f, 0.14f, 0.09f))
            .Arc(c, 72, 76, new Color(1f, 0.9f, 0.6f, 0.25f));
        return new Sprite(CountRing, 200, 200, art);
    }

    static Sprite MarkSprite()
    {
        var c = new Vector2(32, 32);
        var art = new SpriteArt()
            .Disc(c, 30, new Color(1f, 0.97f, 0.88f))
            .Disc(c, 25, new Color(0.10f, 0.30f, 0.18f));
        return new Sprite(Mark, 64, 64, art);
    }

    /// <summary>
    /// Canvas and disc radius equal those of MarkSprite, so one can replace the other without a
    /// shift. The two strokes overlap by a unit near x 27 to 28, which closes the corner.
    /// </summary>
    static Sprite TickSprite()
    {
        var art = new SpriteArt()
            .Disc(new Vector2(32, 32), 30, new Color(0.20f, 0.72f, 0.30f))
            .Segment(new Vector2(17, 33), new Vector2(28, 44), 7, Color.White)
            .Segment(new Vector2(27, 44), new Vector2(47, 21), 7, Color.White);
        return new Sprite(Tick, 64, 64, art);
    }

    static Sprite RowSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, 96, 96), new Color(0.02f, 0.10f, 0.06f, 0.72f), 30)
            .OutlineRect(new Rect(1, 1, 94, 94), new Color(1f, 0.88f, 0.55f, 0.35f), 29, 2)
            .FillRect(new Rect(8, 6, 80, 18), new Color(1, 1, 1, 0.05f), 9);
        // The border of 32 exceeds the corner radius of 30, so the rounded corners stay out of the
        // stretched middle.
        return new Sprite(RowBand, 96, 96, art) { border = new System.Numerics.Vector4(32, 32, 32, 32) };
    }

    // Eight soft rays around a bright core: the sparkle of a bubble that has landed.
    static Sprite BurstSprite()
    {
        var c = new Vector2(128, 128);
        var art = new SpriteArt();
        for (int i = 0; i < 8; i++)
        {
            // Rays stand 45 degrees apart. Their tips reach 124 of the 128 available, and their
            // bases, at radius 30, are hidden under the core of radius 46.
            float a = i * MathF.PI / 4;
            var tip = new Vector2(c.X + MathF.Cos(a) * 124, c.Y + MathF.Sin(a) * 124);
            var l = new Vector2(c.X + MathF.Cos(a + 0.16f) * 30, c.Y + MathF.Sin(a + 0.16f) * 30);
            var r = new Vector2(c.X + MathF.Cos(a - 0.16f) * 30, c.Y + MathF.Sin(a - 0.16f) * 30);
            art.Poly(new Color(1f, 0.95f, 0.65f, 0.55f), l, tip, r);
        }
        // Radii fall from 46 to 11, so the faint layers add up to about 0.53 alpha at the centre
        // and fade outward.
        for (int k = 0; k < 8; k++) art.Disc(c, 46 - k * 5, new Color(1f, 0.97f, 0.8f, 0.09f));
        return new Sprite(Burst, 256, 256, art);
    }
}
