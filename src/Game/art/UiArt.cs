/*
 * Builds the common interface sprites from shapes in code and registers them with ArtRegistry
 * under fixed names. EnsureAdded is the way in: the first call passes a locked flag, has the
 * registry set itself up, then adds a factory for each sprite, and later calls return at once. The
 * private methods are those factories; each creates a fresh SpriteArt, layers shapes from back to
 * front and wraps it in a Sprite, with a border where the piece is meant to stretch. Coordinates
 * are pixels with y growing downwards, and arc angles are in degrees.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Art;

/// <summary>
/// The pieces of the interface kit: rounded buttons in five colours, the pop-up window and its title ribbon,
/// pills, the progress bar, the spinner ring, a soft glow and a few line icons. Nine-sliced where they stretch.
/// Added to the art registry by <see cref="EnsureAdded"/>.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// These names are registry keys as well as sprite names. A new piece needs a constant here, a
    /// drawing method and an add line in EnsureAdded; without the last, its name is never
    /// registered by this class.
    /// </summary>
    public const string ButtonGreen = "UI/Kit/ButtonGreen";
    public const string ButtonBlue = "UI/Kit/ButtonBlue";
    public const string ButtonGold = "UI/Kit/ButtonGold";
    public const string ButtonDark = "UI/Kit/ButtonDark";
    public const string ButtonRed = "UI/Kit/ButtonRed";
    public const string Window = "UI/Kit/Window";
    public const string Ribbon = "UI/Kit/Ribbon";
    public const string Pill = "UI/Kit/Pill";
    public const string Notice = "UI/Kit/Notice";
    public const string BarTrack = "UI/Kit/BarTrack";
    public const string BarFill = "UI/Kit/BarFill";
    public const string Spinner = "UI/Kit/Spinner";
    public const string Glow = "UI/Kit/Glow";
    public const string Round = "UI/Kit/Round";
    public const string IconNoSignal = "UI/Icons/NoSignal";
    public const string IconUpdate = "UI/Icons/Update";
    public const string IconShield = "UI/Icons/Shield";
    public const string IconGuest = "UI/Icons/Guest";
    public const string IconFriends = "UI/Icons/Friends";
    public const string IconClose = "UI/Icons/Close";
    public const string IconBulb = "UI/Icons/Bulb";
    public const string IconStar = "UI/Icons/Star";

    public static readonly Color Cream = new(1f, 0.97f, 0.88f);
    public static readonly Color Gold = new(1f, 0.82f, 0.32f);
    public static readonly Color DeepGold = new(0.78f, 0.52f, 0.10f);

    /// <summary>
    /// Guards only the flag below; the registration itself runs after the lock is released.
    /// </summary>
    static readonly object Gate = new();
    static bool _added;

    /// <summary>Registers the kit's sprites once per process.</summary>
    public static void EnsureAdded()
    {
        lock (Gate)
        {
            if (_added) return;
            // Set before the work starts, so exactly one caller goes on to register, and a nested
            // call made during registration would return instead of adding everything again.
            _added = true;
        }
        // Runs before the first Add, so the registry's own set-up comes ahead of the kit's
        // sprites.
        ArtRegistry.EnsureRegistered();
        // The delegate type is inferred from the method, which compiles only while ArtRegistry.Add
        // has a single overload; with a second one this line would need an explicit type.
        var add = ArtRegistry.Add;
        // The colours are the top and bottom of the body's gradient and then the rim. The five
        // buttons differ in these alone, so a change of shape in Button reaches them all.
        add(ButtonGreen, () => Button(ButtonGreen, new Color(0.40f, 0.82f, 0.42f), new Color(0.10f, 0.50f, 0.22f), new Color(0.04f, 0.28f, 0.11f)));
        add(ButtonBlue, () => Button(ButtonBlue, new Color(0.38f, 0.62f, 0.98f), new Color(0.15f, 0.33f, 0.78f), new Color(0.07f, 0.16f, 0.45f)));
        add(ButtonGold, () => Button(ButtonGold, new Color(1f, 0.88f, 0.42f), new Color(0.90f, 0.58f, 0.10f), new Color(0.55f, 0.32f, 0.04f)));
        add(ButtonDark, () => Button(ButtonDark, new Color(0.25f, 0.32f, 0.29f), new Color(0.12f, 0.17f, 0.15f), new Color(0.03f, 0.06f, 0.05f)));
        add(ButtonRed, () => Button(ButtonRed, new Color(0.95f, 0.42f, 0.38f), new Color(0.72f, 0.14f, 0.14f), new Color(0.40f, 0.05f, 0.06f)));
        // The methods from here on take no arguments and are passed as factories themselves, not
        // called, so no sprite is drawn at this point.
        add(Window, WindowSprite);
        add(Ribbon, RibbonSprite);
        add(Pill, PillSprite);
        add(Notice, NoticeSprite);
        add(BarTrack, TrackSprite);
        add(BarFill, FillSprite);
        add(Spinner, SpinnerSprite);
        add(Glow, GlowSprite);
        add(Round, RoundSprite);
        add(IconNoSignal, NoSignal);
        add(IconUpdate, UpdateIcon);
        add(IconShield, Shield);
        add(IconGuest, Guest);
        add(IconFriends, Friends);
        add(IconClose, Close);
        add(IconBulb, Bulb);
        add(IconStar, Star);
    }

    /// <summary>
    /// Wider than the 30 px corner radius used in Button, so the side corners keep their shape when
    /// a button is stretched.
    /// </summary>
    static readonly System.Numerics.Vector4 ButtonBorder = new(34, 36, 34, 34);

    // 112x112: a drop shadow, a dark rim, a vertical gradient body and a glossy band at the top.
    static Sprite Button(string name, Color top, Color bottom, Color rim)
    {
        // The body covers y 3 to 100 inside a rim that covers 0 to 106, so the rim shows 3 px
        // above and 6 px below; the heavier lower edge makes the button look raised. The shadow
        // fills the last 6 px down to 112.
        var art = new SpriteArt()
            .FillRect(new Rect(2, 8, 108, 104), new Color(0, 0, 0, 0.30f), 30)
            .FillRect(new Rect(0, 0, 112, 106), rim, 30)
            .GradientRect(new Rect(4, 3, 104, 97), top, bottom, 27)
            .GradientRect(new Rect(12, 7, 88, 34), new Color(1, 1, 1, 0.34f), new Color(1, 1, 1, 0.04f), 16)
            .FillRect(new Rect(10, 92, 92, 5), new Color(0, 0, 0, 0.14f), 3);
        return new Sprite(name, 112, 112, art) { border = ButtonBorder };
    }

    // 160x160: a gold rim around a deep green body with a faint inner light at the top.
    static Sprite WindowSprite()
    {
        // The rim shows 5 px around the green body. The bottom corners need 46 px, 6 of shadow
        // plus a radius of 40, which the 48 px border covers; a larger radius or shadow calls for
        // a larger border.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 6, 160, 154), new Color(0, 0, 0, 0.38f), 40)
            .GradientRect(new Rect(0, 0, 160, 154), new Color(1f, 0.88f, 0.48f), new Color(0.70f, 0.46f, 0.10f), 40)
            .GradientRect(new Rect(5, 5, 150, 144), new Color(0.11f, 0.29f, 0.19f), new Color(0.04f, 0.13f, 0.08f), 36)
            .OutlineRect(new Rect(12, 12, 136, 130), new Color(1f, 0.9f, 0.6f, 0.16f), 30, 2)
            .GradientRect(new Rect(14, 14, 132, 40), new Color(1, 1, 1, 0.07f), new Color(1, 1, 1, 0f), 26);
        return new Sprite(Window, 160, 160, art) { border = new System.Numerics.Vector4(48, 48, 48, 48) };
    }

    // 200x84: a gold banner with notched ends.
    static Sprite RibbonSprite()
    {
        // The two darker tails mirror each other about x 100, with their notches at x 14 and 186.
        // They are drawn first so that the band, from x 20 to 180, covers their inner ends, and
        // they hang to y 80, below the band's 72.
        var art = new SpriteArt()
            .Poly(new Color(0.55f, 0.33f, 0.05f), new Vector2(0, 14), new Vector2(40, 14), new Vector2(40, 80), new Vector2(0, 80), new Vector2(14, 47))
            .Poly(new Color(0.55f, 0.33f, 0.05f), new Vector2(200, 14), new Vector2(160, 14), new Vector2(160, 80), new Vector2(200, 80), new Vector2(186, 47))
            .FillRect(new Rect(20, 0, 160, 72), new Color(0.60f, 0.38f, 0.06f), 14)
            .GradientRect(new Rect(22, 2, 156, 66), new Color(1f, 0.90f, 0.50f), new Color(0.88f, 0.58f, 0.12f), 12)
            .FillRect(new Rect(30, 8, 140, 14), new Color(1, 1, 1, 0.25f), 7);
        // The 60 px ends hold the notched tails, which reach x 40, and the band's rounded corners,
        // which end at x 34. Only the plain 80 px between them stretches with a longer title.
        return new Sprite(Ribbon, 200, 84, art) { border = new System.Numerics.Vector4(60, 20, 60, 20) };
    }

    static Sprite PillSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, 96, 96), new Color(0.01f, 0.06f, 0.03f, 0.62f), 48)
            .OutlineRect(new Rect(1, 1, 94, 94), new Color(1f, 0.88f, 0.55f, 0.28f), 47, 2);
        // The radius of 48 is half the side, so the ends are half circles. Borders of 47 leave 2
        // px in the middle to stretch; 48 would leave none.
        return new Sprite(Pill, 96, 96, art) { border = new System.Numerics.Vector4(47, 47, 47, 47) };
    }

    static Sprite NoticeSprite()
    {
        // The body is 92 px high with a radius of 46, again half circles, and the remaining 4 px
        // at the bottom belong to the shadow.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 4, 96, 92), new Color(0, 0, 0, 0.35f), 46)
            .GradientRect(new Rect(0, 0, 96, 92), new Color(0.16f, 0.22f, 0.19f), new Color(0.06f, 0.10f, 0.08f), 46)
            .OutlineRect(new Rect(1, 1, 94, 90), Gold.WithAlpha(0.7f), 45, 2);
        return new Sprite(Notice, 96, 96, art) { border = new System.Numerics.Vector4(47, 47, 47, 47) };
    }

    static Sprite TrackSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, 64, 64), new Color(0, 0, 0, 0.55f), 32)
            .OutlineRect(new Rect(0, 0, 64, 64), new Color(1f, 0.86f, 0.5f, 0.45f), 32, 3)
            .FillRect(new Rect(6, 6, 52, 14), new Color(0, 0, 0, 0.25f), 7);
        // The same rule as for the pill at a smaller size: 64 minus twice 31 leaves a 2 px middle.
        return new Sprite(BarTrack, 64, 64, art) { border = new System.Numerics.Vector4(31, 31, 31, 31) };
    }

    static Sprite FillSprite()
    {
        // Size, radius and border equal those of the track, so the rounded ends of the two
        // coincide when they are laid over each other at the same scale; change them together.
        var art = new SpriteArt()
            .GradientRect(new Rect(0, 0, 64, 64), new Color(1f, 0.92f, 0.55f), new Color(0.92f, 0.58f, 0.10f), 32)
            .FillRect(new Rect(8, 6, 48, 16), new Color(1, 1, 1, 0.38f), 8);
        return new Sprite(BarFill, 64, 64, art) { border = new System.Numerics.Vector4(31, 31, 31, 31) };
    }

    // A ring whose arc brightens towards its head, so that turning it reads as motion.
    static Sprite SpinnerSprite()
    {
        var c = new Vector2(64, 64);
        // The faint full ring stays visible in the quarter that the bright arc leaves open.
        var art = new SpriteArt().Arc(c, 44, 56, new Color(1, 1, 1, 0.12f));
        const int parts = 18;
        for (int i = 0; i < parts; i++)
        {
            // Steps are 15 degrees but each piece spans 16, so neighbours overlap by a degree and
            // no hairline shows between them. The 18 pieces cover 270 degrees, starting at the
            // bottom.
            float from = 90 + i * 15, to = from + 16;
            // Opacity climbs from 0.08 at the first piece to 1 at the last, where i is 17. The
            // product with 0.92f comes first, so the division is done in floating point and not
            // cut to whole numbers.
            art.Arc(c, 44, 56, Gold.WithAlpha(0.08f + 0.92f * i / (parts - 1)), from, to);
        }
        // Rounds off the bright head at 90 + 18 * 15 = 360 degrees, that is at (114, 64). Radius
        // 50 is the middle of the 44 to 56 ring, so the dot sits centred on it.
        art.Disc(new Vector2(c.X + 50 * MathF.Cos(Rad(90 + parts * 15)), c.Y + 50 * MathF.Sin(Rad(90 + parts * 15))), 7, Gold);
        return new Sprite(Spinner, 128, 128, art);
    }

    static Sprite GlowSprite()
    {
        var c = new Vector2(128, 128);
        var art = new SpriteArt();
        // Radii fall from 128 to 8 in steps of 8, and the faint discs add up towards the centre. A
        // point 100 px out lies under four of them (128, 120, 112, 104), the centre under all 16,
        // about 0.43 opaque with ordinary alpha blending.
        for (int k = 0; k < 16; k++) art.Disc(c, 128 - k * 8, new Color(1f, 0.9f, 0.6f, 0.035f));
        return new Sprite(Glow, 256, 256, art);
    }

    static Sprite RoundSprite()
    {
        // The centres move up as the discs shrink, so the rings are thinner above than below: the
        // dark rim shows 3 px at the top and 5 px at the bottom. This gives the coin its
        // thickness.
        var art = new SpriteArt()
            .Disc(new Vector2(48, 50), 46, new Color(0, 0, 0, 0.35f))
            .Disc(new Vector2(48, 47), 46, new Color(0.55f, 0.33f, 0.05f))
            .Disc(new Vector2(48, 46), 42, new Color(0.90f, 0.62f, 0.16f))
            .Disc(new Vector2(48, 44), 38, new Color(1f, 0.84f, 0.40f));
        return new Sprite(Round, 96, 96, art);
    }

    // ----- icons, white on transparent (tinted by the image colour) -----

    static Sprite NoSignal()
    {
        var c = new Vector2(64, 104);
        // The arcs span 45 degrees either side of 270, which is straight up here. Each is 14 px
        // thick with 10 px between them, and the red stroke comes last so that it crosses the
        // whole fan.
        var art = new SpriteArt()
            .Arc(c, 70, 84, Color.White, 225, 315)
            .Arc(c, 46, 60, Color.White, 225, 315)
            .Arc(c, 22, 36, Color.White, 225, 315)
            .Disc(new Vector2(64, 104), 10, Color.White)
            .Segment(new Vector2(22, 20), new Vector2(106, 112), 11, new Color(0.95f, 0.35f, 0.3f));
        return new Sprite(IconNoSignal, 128, 128, art);
    }

    // A download arrow over a tray.
    static Sprite UpdateIcon()
    {
        // The shaft runs to y 60, past the top of the arrowhead at 54, so they join without a gap;
        // the tip at 92 stays 8 px above the tray's floor.
        var art = new SpriteArt()
            .FillRect(new Rect(52, 8, 24, 52), Color.White, 6)
            .Poly(Color.White, new Vector2(28, 54), new Vector2(100, 54), new Vector2(64, 92))
            .FillRect(new Rect(14, 100, 100, 14), Color.White, 7)
            .FillRect(new Rect(14, 80, 14, 32), Color.White, 7)
            .FillRect(new Rect(100, 80, 14, 32), Color.White, 7);
        return new Sprite(IconUpdate, 128, 128, art);
    }

    static Sprite Shield()
    {
        // The smaller dark green shape inside the white one leaves a white edge, and the two
        // strokes of the tick meet near (59, 80).
        var art = new SpriteArt()
            .Poly(Color.White, new Vector2(64, 6), new Vector2(114, 24), new Vector2(110, 70), new Vector2(64, 122), new Vector2(18, 70), new Vector2(14, 24))
            .Poly(new Color(0.10f, 0.30f, 0.18f), new Vector2(64, 18), new Vector2(102, 32), new Vector2(99, 68), new Vector2(64, 108), new Vector2(29, 68), new Vector2(26, 32))
            .Segment(new Vector2(44, 64), new Vector2(60, 80), 10, Color.White)
            .Segment(new Vector2(58, 80), new Vector2(88, 46), 10, Color.White);
        return new Sprite(IconShield, 128, 128, art);
    }

    static Sprite Guest()
    {
        // The body reaches y 134, beyond the 128 px sprite, so its rounded lower end does not
        // finish inside the picture.
        var art = new SpriteArt()
            .Disc(new Vector2(64, 40), 26, Color.White)
            .FillRect(new Rect(22, 74, 84, 60), Color.White, 40);
        return new Sprite(IconGuest, 128, 128, art);
    }

    static Sprite Friends()
    {
        // The figure behind goes first and at 0.75 opacity; the fully white one in front then
        // covers the overlap, which keeps the two apart in a single colour.
        var art = new SpriteArt()
            .Disc(new Vector2(88, 40), 20, new Color(1, 1, 1, 0.75f))
            .FillRect(new Rect(60, 68, 58, 50), new Color(1, 1, 1, 0.75f), 28)
            .Disc(new Vector2(50, 44), 24, Color.White)
            .FillRect(new Rect(14, 76, 72, 56), Color.White, 34);
        return new Sprite(IconFriends, 128, 128, art);
    }

    static Sprite Close()
    {
        var art = new SpriteArt()
            .Segment(new Vector2(36, 36), new Vector2(92, 92), 14, Color.White)
            .Segment(new Vector2(92, 36), new Vector2(36, 92), 14, Color.White);
        return new Sprite(IconClose, 128, 128, art);
    }

    static Sprite Bulb()
    {
        // The neck starts at y 70, inside the globe that ends at 88, so they merge; 4 px gaps set
        // off the two bars of the base.
        var art = new SpriteArt()
            .Disc(new Vector2(64, 52), 36, Color.White)
            .Poly(Color.White, new Vector2(40, 70), new Vector2(88, 70), new Vector2(78, 96), new Vector2(50, 96))
            .FillRect(new Rect(48, 100, 32, 8), Color.White, 4)
            .FillRect(new Rect(52, 112, 24, 8), Color.White, 4);
        return new Sprite(IconBulb, 128, 128, art);
    }

    static Sprite Star()
    {
        var c = new Vector2(64, 66);
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points lie on the outer radius and odd ones on the inner, 36 degrees apart.
            // Starting at -90 puts the first tip at the top: i = 0 gives (64, 6), and i = 1 gives
            // about (78.7, 45.8).
            float r = i % 2 == 0 ? 60f : 25f, a = Rad(-90 + 36 * i);
            pts[i] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        return new Sprite(IconStar, 128, 128, new SpriteArt().Poly(Color.White, pts));
    }

    /// <summary>
    /// Arc takes degrees while MathF.Cos and MathF.Sin take radians, so angles used for points must
    /// pass through here.
    /// </summary>
    static float Rad(float deg) => deg * Mathf.Deg2Rad;
}
