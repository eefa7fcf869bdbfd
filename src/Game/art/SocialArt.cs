/*
 * Paints the pictures of the social screens and hands them to the shared art registry under string
 * keys. EnsureAdded is the entry point: it lets one caller through, sets up the registry, then
 * adds a painter function for each key. A painter stacks shapes on a SpriteArt, later ones over
 * earlier ones, and returns a Sprite named with the same key it is registered under.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The pictures of the leaderboards, friends and challenge screens: list rows and the player's own row, podium
/// blocks, medals, stat tiles and the line icons (trophy, calendar, clock, refresh, arrow, crown, crossed swords).
/// Added to the art registry by <see cref="EnsureAdded"/>.
/// </summary>
public static class SocialArt
{
    public const string Row = "Social/Row";
    public const string RowMe = "Social/RowMe";
    public const string Plinth = "Social/Plinth";
    public const string Tile = "Social/Tile";
    public const string Header = "Social/Header";
    public const string Medal = "Social/Medal";
    public const string Trophy = "Social/Icons/Trophy";
    public const string Calendar = "Social/Icons/Calendar";
    public const string Clock = "Social/Icons/Clock";
    public const string Refresh = "Social/Icons/Refresh";
    public const string Arrow = "Social/Icons/Arrow";
    public const string Crown = "Social/Icons/Crown";
    public const string Swords = "Social/Icons/Swords";
    public const string Online = "Social/Icons/Online";

    static readonly object Gate = new();
    static bool _added;

    /// <summary>Registers the sprites once per process.</summary>
    public static void EnsureAdded()
    {
        // Test and set share one lock, so when several callers arrive together only one goes on to
        // add the keys. The lock is released before the registry is called.
        lock (Gate)
        {
            if (_added) return;
            _added = true;
        }
        ArtRegistry.EnsureRegistered();
        var add = ArtRegistry.Add;
        // Row, Tile and Header share one pale gold rim at alpha 0.22, 0.30 and 0.18; the player's
        // own row takes UiArt.Gold and a golden body, which sets it apart in a list.
        add(Row, () => Panel(Row, new Color(0.05f, 0.16f, 0.10f, 0.92f), new Color(0.02f, 0.09f, 0.05f, 0.92f), new Color(1f, 0.88f, 0.55f, 0.22f)));
        add(RowMe, () => Panel(RowMe, new Color(0.46f, 0.34f, 0.08f, 0.96f), new Color(0.24f, 0.16f, 0.03f, 0.96f), UiArt.Gold));
        add(Tile, () => Panel(Tile, new Color(0.03f, 0.12f, 0.07f, 0.85f), new Color(0.01f, 0.07f, 0.04f, 0.85f), new Color(1f, 0.88f, 0.55f, 0.30f)));
        add(Header, () => Panel(Header, new Color(0.01f, 0.06f, 0.03f, 0.75f), new Color(0.01f, 0.05f, 0.03f, 0.75f), new Color(1f, 0.88f, 0.55f, 0.18f)));
        add(Plinth, PlinthSprite);
        add(Medal, MedalSprite);
        add(Trophy, TrophyIcon);
        add(Calendar, CalendarIcon);
        add(Clock, ClockIcon);
        add(Refresh, RefreshIcon);
        add(Arrow, ArrowIcon);
        add(Crown, CrownIcon);
        add(Swords, SwordsIcon);
        add(Online, () => new Sprite(Online, 32, 32, new SpriteArt().Disc(new Vector2(16, 16), 15, new Color(0, 0, 0, 0.5f)).Disc(new Vector2(16, 16), 11, Color.White)));
    }

    // 96x96, nine-sliced: a rounded body with a vertical gradient, a thin rim and a faint light along the top.
    static Sprite Panel(string name, Color top, Color bottom, Color rim)
    {
        // The rim is a full rectangle that the body then covers, all but a 2 pixel edge. The
        // body's radius is 20 against the rim's 22, which keeps that edge even round the corners.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 3, 96, 93), new Color(0, 0, 0, 0.30f), 22)
            .FillRect(new Rect(0, 0, 96, 92), rim, 22)
            .GradientRect(new Rect(2, 2, 92, 88), top, bottom, 20)
            .GradientRect(new Rect(8, 4, 80, 18), new Color(1, 1, 1, 0.08f), new Color(1, 1, 1, 0f), 9);
        // The 30 pixel border is wider than the 22 pixel corners, so they are not stretched. The
        // light along the top ends at y 22, also inside the border, and keeps its height on tall
        // panels.
        return new Sprite(name, 96, 96, art) { border = new System.Numerics.Vector4(30, 30, 30, 30) };
    }

    // 128x128, nine-sliced: a podium block, a lit top face over a deep body with a gold edge.
    static Sprite PlinthSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, 128, 128), new Color(0.55f, 0.36f, 0.08f), 18)
            .GradientRect(new Rect(3, 3, 122, 122), new Color(0.16f, 0.38f, 0.24f), new Color(0.04f, 0.15f, 0.09f), 16)
            .GradientRect(new Rect(3, 3, 122, 26), new Color(1f, 0.88f, 0.48f), new Color(0.78f, 0.52f, 0.12f), 14)
            .FillRect(new Rect(10, 6, 108, 8), new Color(1, 1, 1, 0.30f), 4);
        // The gold top face ends at y 29, inside the borders of 34 and more, so a taller block
        // stretches the green body and not the face.
        return new Sprite(Plinth, 128, 128, art) { border = new System.Numerics.Vector4(34, 36, 34, 34) };
    }

    // A medal: a disc with a rim and a shine, white so that the image colour makes it gold, silver or bronze.
    static Sprite MedalSprite()
    {
        var c = new Vector2(64, 64);
        // The greys keep the relief once a colour is applied: the 8 pixel rim (radius 58 less 50)
        // and the inner ring stay darker than the white face.
        var art = new SpriteArt()
            .Disc(new Vector2(64, 68), 58, new Color(0, 0, 0, 0.30f))
            .Disc(c, 58, new Color(0.72f, 0.72f, 0.72f))
            .Disc(c, 50, Color.White)
            .Arc(c, 40, 44, new Color(0.80f, 0.80f, 0.80f))
            .Disc(new Vector2(46, 42), 14, new Color(1, 1, 1, 0.55f));
        return new Sprite(Medal, 128, 128, art);
    }

    static Sprite TrophyIcon()
    {
        // The stem runs from y 74 to 96 and overlaps the cup (down to 76) and the foot (from 94)
        // by 2 pixels, so no seam shows between them.
        var art = new SpriteArt()
            .Arc(new Vector2(30, 44), 12, 22, Color.White, 90, 270)
            .Arc(new Vector2(98, 44), 12, 22, Color.White, -90, 90)
            .Poly(Color.White, new Vector2(30, 14), new Vector2(98, 14), new Vector2(94, 56), new Vector2(78, 76), new Vector2(50, 76), new Vector2(34, 56))
            .FillRect(new Rect(56, 74, 16, 22), Color.White)
            .FillRect(new Rect(38, 94, 52, 12), Color.White, 4)
            .FillRect(new Rect(30, 106, 68, 14), Color.White, 5)
            .Poly(new Color(0.1f, 0.1f, 0.1f, 0.25f), new Vector2(46, 22), new Vector2(58, 22), new Vector2(56, 60), new Vector2(50, 54));
        return new Sprite(Trophy, 128, 128, art);
    }

    static Sprite CalendarIcon()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(14, 22, 100, 94), Color.White, 12)
            .FillRect(new Rect(22, 48, 84, 60), new Color(0.15f, 0.15f, 0.15f, 0.55f), 6)
            .FillRect(new Rect(34, 10, 12, 26), Color.White, 6)
            .FillRect(new Rect(82, 10, 12, 26), Color.White, 6);
        // Cells step by 19 and 17 pixels: the last column spans x 87 to 99 and the last row y 90
        // to 100, inside the dark page that ends at 106 and 108.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
                art.FillRect(new Rect(30 + col * 19, 56 + row * 17, 12, 10), Color.White, 2);
        return new Sprite(Calendar, 128, 128, art);
    }

    static Sprite ClockIcon()
    {
        var c = new Vector2(64, 64);
        // The hands show about four o'clock. The longer is 34 pixels, short of the ring's inner
        // radius of 44, and the hub covers their joint.
        var art = new SpriteArt()
            .Arc(c, 44, 56, Color.White)
            .Segment(c, new Vector2(64, 30), 10, Color.White)
            .Segment(c, new Vector2(88, 76), 10, Color.White)
            .Disc(c, 8, Color.White);
        return new Sprite(Clock, 128, 128, art);
    }

    static Sprite RefreshIcon()
    {
        var c = new Vector2(64, 64);
        // The arc covers 270 degrees and leaves a quarter turn open. The triangle is its
        // arrowhead, so its corners must move if the end angle changes.
        var art = new SpriteArt()
            .Arc(c, 32, 46, Color.White, 30, 300)
            .Poly(Color.White, new Vector2(96, 16), new Vector2(112, 60), new Vector2(70, 50));
        return new Sprite(Refresh, 128, 128, art);
    }

    static Sprite ArrowIcon()
    {
        var art = new SpriteArt()
            .Poly(Color.White, new Vector2(64, 10), new Vector2(116, 66), new Vector2(84, 66), new Vector2(84, 118), new Vector2(44, 118), new Vector2(44, 66), new Vector2(12, 66));
        return new Sprite(Arrow, 128, 128, art);
    }

    static Sprite CrownIcon()
    {
        // The outer balls reach x 3 and 125, so larger ones would soon be cut off by the 128 pixel
        // canvas.
        var art = new SpriteArt()
            .Poly(Color.White, new Vector2(12, 40), new Vector2(40, 70), new Vector2(64, 20), new Vector2(88, 70), new Vector2(116, 40), new Vector2(104, 104), new Vector2(24, 104))
            .FillRect(new Rect(24, 104, 80, 14), Color.White, 4)
            .Disc(new Vector2(12, 36), 9, Color.White).Disc(new Vector2(64, 16), 10, Color.White).Disc(new Vector2(116, 36), 9, Color.White);
        return new Sprite(Crown, 128, 128, art);
    }

    static Sprite SwordsIcon()
    {
        var art = new SpriteArt();
        // The second pass mirrors the first, each x becoming 128 - x (108 and 20, 34 and 94), so a
        // change to one side needs its match on the other. The blades cross at (64, 58).
        foreach (bool left in new[] { true, false })
        {
            var tip = left ? new Vector2(108, 14) : new Vector2(20, 14);
            var hilt = left ? new Vector2(34, 88) : new Vector2(94, 88);
            art.Segment(tip, hilt, 12, Color.White)
               .Segment(left ? new Vector2(20, 76) : new Vector2(108, 76), left ? new Vector2(48, 104) : new Vector2(80, 104), 10, Color.White)
               .Segment(hilt, left ? new Vector2(16, 110) : new Vector2(112, 110), 10, Color.White);
        }
        return new Sprite(Swords, 128, 128, art);
    }
}
