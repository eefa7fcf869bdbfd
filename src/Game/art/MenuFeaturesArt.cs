/*
 * Registers the menu's pictures under fixed names and draws each one from simple shapes. AddTo
 * hands the caller's add delegate a name and a builder for each picture; it draws nothing itself,
 * so a picture exists only once its builder is invoked. A builder chains shapes on a SpriteArt,
 * where later shapes cover earlier ones, and wraps them in a Sprite with the registered name and a
 * canvas size. Coordinates grow rightwards and downwards, and arc angles are degrees that grow
 * clockwise from the right. The builders share only constants, so they can run in any order.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The pictures of the menu's own screens: line icons for the toolbar and the settings (gear, question mark,
/// video, speaker, battery, smile, bell, trophy, phone, bug, pointer), the settings switch, the daily bonus's day
/// tiles and chest, the gold piles of a promotion ("1" large, "2" medium, "3" small), the bag shown for a bonus
/// or an offer whose store picture is not there, and the sibling game's picture of the cross-promotion.
/// </summary>
public static class MenuFeaturesArt
{
    /// <summary>
    /// Each name serves twice, as the key given to add and as the name of the finished Sprite, so
    /// using the constant in both places keeps them equal.
    /// </summary>
    public const string Gear = "Menu/Icons/Gear";
    public const string Question = "Menu/Icons/Question";
    public const string Video = "Menu/Icons/Video";
    public const string Speaker = "Menu/Icons/Speaker";
    public const string Battery = "Menu/Icons/Battery";
    public const string Smile = "Menu/Icons/Smile";
    public const string Bell = "Menu/Icons/Bell";
    public const string Trophy = "Menu/Icons/Trophy";
    public const string Phone = "Menu/Icons/Phone";
    public const string Bug = "Menu/Icons/Bug";
    public const string Pointer = "Menu/Icons/Pointer";
    public const string Plus = "Menu/Icons/Plus";
    public const string SwitchTrack = "Menu/Switch/Track";
    public const string SwitchKnob = "Menu/Switch/Knob";
    public const string DayTile = "Menu/DailyBonus/Day";
    public const string DayTileToday = "Menu/DailyBonus/Today";
    public const string Chest = "Menu/DailyBonus/Chest";
    /// <summary>
    /// The numbers run against the size: "1" is the largest pile. ShopArt declares the same three
    /// strings and registers its own piles only for names that its known callback does not report,
    /// so in a shared registry the order of registration decides whose piles are used.
    /// </summary>
    public const string GoldLarge = "1", GoldMedium = "2", GoldSmall = "3";
    public const string BonusBag = "Menu/Promo/BonusBag";
    public const string SiblingGame = "Menu/Promo/SiblingGame";
    public const string XpFill = "Menu/XpFill";
    public const string Badge = "Menu/Badge";

    static readonly Color Gold = UiArt.Gold, DeepGold = UiArt.DeepGold, Cream = UiArt.Cream;

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        add(Gear, GearIcon);
        add(Question, QuestionIcon);
        add(Video, VideoIcon);
        add(Speaker, SpeakerIcon);
        add(Battery, BatteryIcon);
        add(Smile, SmileIcon);
        add(Bell, BellIcon);
        add(Trophy, TrophyIcon);
        add(Phone, PhoneIcon);
        add(Bug, BugIcon);
        add(Pointer, PointerIcon);
        add(Plus, PlusIcon);
        add(SwitchTrack, TrackSprite);
        add(SwitchKnob, KnobSprite);
        // Tile takes a name and colours, so a lambda supplies them where most builders are passed
        // directly. This rim has alpha 0.35 and lets the shadow beneath it show through, while the
        // rim of today's tile is opaque.
        add(DayTile, () => Tile(DayTile, new Color(0.16f, 0.36f, 0.26f), new Color(0.07f, 0.18f, 0.12f), new Color(1f, 0.88f, 0.55f, 0.35f)));
        add(DayTileToday, () => Tile(DayTileToday, new Color(1f, 0.88f, 0.42f), new Color(0.88f, 0.55f, 0.10f), new Color(1f, 0.97f, 0.8f)));
        add(Chest, ChestSprite);
        // The second argument is the size that GoldPile turns into rows, so it falls from 3 to 1
        // while the name rises from "1" to "3".
        add(GoldLarge, () => GoldPile(GoldLarge, 3));
        add(GoldMedium, () => GoldPile(GoldMedium, 2));
        add(GoldSmall, () => GoldPile(GoldSmall, 1));
        add(BonusBag, BagSprite);
        add(SiblingGame, SiblingGameSprite);
        add(XpFill, XpFillSprite);
        add(Badge, BadgeSprite);
    }

    // ----- line icons, white on transparent (tinted by the image colour) -----

    static Sprite GearIcon()
    {
        var c = new Vector2(64, 64);
        var art = new SpriteArt();
        // Eight teeth stand 45 degrees apart. Each starts at radius 30, inside the body disc of
        // radius 40 drawn afterwards, so its inner end is hidden and only the part out to radius
        // 54 shows.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            art.Segment(c + d * 30, c + d * 54, 20, Color.White);
        }
        // The hub is a dark opaque disc and not a hole, so the background behind the icon does not
        // show through it.
        art.Disc(c, 40, Color.White).Disc(c, 16, new Color(0.1f, 0.2f, 0.15f));
        return new Sprite(Gear, 128, 128, art);
    }

    static Sprite QuestionIcon()
    {
        // The hook starts at the left (180), passes over the top and ends at 405, which is 45
        // degrees beyond the right-hand side; writing it above 360 keeps the end larger than the
        // start. The segment picks up near that end and leads back to the stem at x 64.
        var art = new SpriteArt()
            .Arc(new Vector2(64, 46), 18, 34, Color.White, 180, 405)
            .Segment(new Vector2(76, 66), new Vector2(64, 78), 16, Color.White)
            .FillRect(new Rect(56, 74, 16, 18), Color.White, 4)
            .Disc(new Vector2(64, 108), 10, Color.White);
        return new Sprite(Question, 128, 128, art);
    }

    static Sprite VideoIcon()
    {
        // The lens begins at x 90, two pixels inside the body that ends at 92, which leaves no
        // seam. The play triangle is dark paint on the white body and has to come after it.
        var art = new SpriteArt()
            .FillRect(new Rect(8, 28, 84, 72), Color.White, 16)
            .Poly(Color.White, new Vector2(90, 56), new Vector2(122, 36), new Vector2(122, 92), new Vector2(90, 72))
            .Poly(new Color(0.1f, 0.3f, 0.18f), new Vector2(38, 46), new Vector2(66, 64), new Vector2(38, 82));
        return new Sprite(Video, 128, 128, art);
    }

    static Sprite SpeakerIcon()
    {
        // Both sound waves are centred on (70, 64), the middle of the cone's mouth, and reach 50
        // degrees above and below the horizontal. The negative start angle lets the sweep pass
        // through 0 in one piece.
        var art = new SpriteArt()
            .FillRect(new Rect(14, 46, 28, 36), Color.White, 4)
            .Poly(Color.White, new Vector2(38, 46), new Vector2(70, 18), new Vector2(70, 110), new Vector2(38, 82))
            .Arc(new Vector2(70, 64), 20, 30, Color.White, -50, 50)
            .Arc(new Vector2(70, 64), 38, 48, Color.White, -50, 50);
        return new Sprite(Speaker, 128, 128, art);
    }

    static Sprite BatteryIcon()
    {
        // The dark cavity is painted over the white case and leaves a wall of 10 pixels; the
        // charge and the bolt must follow it to be seen. The charge is fixed at 30 of the cavity's
        // 80 pixels as part of the picture and follows no reading.
        var art = new SpriteArt()
            .FillRect(new Rect(10, 34, 100, 60), Color.White, 12)
            .FillRect(new Rect(20, 44, 80, 40), new Color(0.1f, 0.2f, 0.15f), 6)
            .FillRect(new Rect(110, 50, 10, 28), Color.White, 4)
            .FillRect(new Rect(26, 50, 30, 28), Color.White, 4)
            .Poly(Color.White, new Vector2(72, 40), new Vector2(60, 66), new Vector2(72, 66), new Vector2(66, 88), new Vector2(86, 58), new Vector2(74, 58), new Vector2(82, 40));
        return new Sprite(Battery, 128, 128, art);
    }

    static Sprite SmileIcon()
    {
        var c = new Vector2(64, 64);
        // With y growing downwards, 20 to 160 degrees is the lower part of the circle, so the
        // mouth turns up at its ends. The range 200 to 340 would draw a frown.
        var art = new SpriteArt()
            .Arc(c, 46, 58, Color.White)
            .Disc(new Vector2(46, 50), 8, Color.White)
            .Disc(new Vector2(82, 50), 8, Color.White)
            .Arc(new Vector2(64, 66), 22, 32, Color.White, 20, 160);
        return new Sprite(Smile, 128, 128, art);
    }

    static Sprite BellIcon()
    {
        // The skirt is 72 wide and starts on the dome's centre line, where the disc of radius 36
        // is widest, so the sides run on without a step. The parts share one white and merge into
        // a silhouette; the clapper stands out only below y 100, where the rim ends.
        var art = new SpriteArt()
            .Disc(new Vector2(64, 56), 36, Color.White)
            .FillRect(new Rect(28, 56, 72, 34), Color.White)
            .FillRect(new Rect(16, 86, 96, 14), Color.White, 7)
            .Disc(new Vector2(64, 108), 12, Color.White)
            .Disc(new Vector2(64, 20), 8, Color.White);
        return new Sprite(Bell, 128, 128, art);
    }

    static Sprite TrophyIcon()
    {
        // The handles are half rings centred on the cup's upper sides, x 30 and x 98, and each
        // takes the half that points outwards. The stem starts at y 78, four pixels above the
        // cup's lowest point, to hide the joint.
        var art = new SpriteArt()
            .Arc(new Vector2(30, 44), 10, 20, Color.White, 90, 270)
            .Arc(new Vector2(98, 44), 10, 20, Color.White, -90, 90)
            .Poly(Color.White, new Vector2(30, 18), new Vector2(98, 18), new Vector2(92, 60), new Vector2(64, 82), new Vector2(36, 60))
            .FillRect(new Rect(56, 78, 16, 20), Color.White)
            .FillRect(new Rect(36, 96, 56, 16), Color.White, 6);
        return new Sprite(Trophy, 128, 128, art);
    }

    static Sprite PhoneIcon()
    {
        // The vibration marks are arcs around the phone's centre, 30 degrees to either side of the
        // horizontal. Their inner radius of 40 leaves 16 pixels to the phone's side, which lies 24
        // from the centre.
        var art = new SpriteArt()
            .FillRect(new Rect(40, 12, 48, 104), Color.White, 12)
            .FillRect(new Rect(48, 24, 32, 70), new Color(0.1f, 0.2f, 0.15f), 4)
            .Disc(new Vector2(64, 104), 5, new Color(0.1f, 0.2f, 0.15f))
            .Arc(new Vector2(64, 64), 40, 46, Color.White, 150, 210)
            .Arc(new Vector2(64, 64), 40, 46, Color.White, -30, 30);
        return new Sprite(Phone, 128, 128, art);
    }

    static Sprite BugIcon()
    {
        var art = new SpriteArt();
        for (int i = 0; i < 3; i++)
        {
            // The legs splay: the foot ends 10 above its root for i = 0 (54 to 44), level with it
            // for i = 1 (74 to 74) and 10 below it for i = 2 (94 to 104).
            float y = 54 + i * 20;
            art.Segment(new Vector2(40, y), new Vector2(14, y - 10 + i * 10), 7, Color.White)
               .Segment(new Vector2(88, y), new Vector2(114, y - 10 + i * 10), 7, Color.White);
        }
        // The body follows the legs so that it covers their inner ends at x 40 and 88. The dark
        // line down the back comes last, or the body would hide it.
        art.Disc(new Vector2(64, 74), 30, Color.White).FillRect(new Rect(34, 56, 60, 44), Color.White, 20)
           .Disc(new Vector2(64, 36), 18, Color.White)
           .Segment(new Vector2(56, 22), new Vector2(46, 8), 5, Color.White)
           .Segment(new Vector2(72, 22), new Vector2(82, 8), 5, Color.White)
           .Segment(new Vector2(64, 52), new Vector2(64, 102), 4, new Color(0.1f, 0.2f, 0.15f));
        return new Sprite(Bug, 128, 128, art);
    }

    // A hand's pointing finger, pointing up.
    static Sprite PointerIcon()
    {
        // Radius 14 is half the finger's width of 28, which makes the tip a half circle. Its top
        // is at (64, 10), not at the canvas edge, which matters when lining the finger up with a
        // target.
        var art = new SpriteArt()
            .FillRect(new Rect(50, 10, 28, 70), Color.White, 14)
            .FillRect(new Rect(34, 56, 66, 60), Color.White, 22)
            .FillRect(new Rect(26, 60, 16, 36), Color.White, 8)
            .FillRect(new Rect(84, 58, 16, 26), Color.White, 8)
            .FillRect(new Rect(100, 62, 14, 24), Color.White, 7);
        return new Sprite(Pointer, 128, 128, art);
    }

    static Sprite PlusIcon()
    {
        // Both bars measure 92 by 24 around (64, 64); change them together to keep the cross even.
        var art = new SpriteArt()
            .FillRect(new Rect(52, 18, 24, 92), Color.White, 12)
            .FillRect(new Rect(18, 52, 92, 24), Color.White, 12);
        return new Sprite(Plus, 128, 128, art);
    }

    // 512x32: the experience bar's fill, a light-to-deep gold pill with a gloss line.
    static Sprite XpFillSprite()
    {
        // The gradient runs from pale cyan at the top to a stronger blue at the bottom. Radius 16
        // is half the height and gives fully round ends; the gloss starts 10 pixels in, so it
        // stays within their curve.
        var art = new SpriteArt()
            .GradientRect(new Rect(0, 0, 512, 32), new Color(0.55f, 0.95f, 1f), new Color(0.10f, 0.55f, 0.90f), 16)
            .FillRect(new Rect(10, 4, 492, 8), new Color(1, 1, 1, 0.4f), 4);
        return new Sprite(XpFill, 512, 32, art);
    }

    // 256x256: a scalloped round badge, white (tinted by the image), with a darker ring inside its edge.
    static Sprite BadgeSprite()
    {
        var c = new Vector2(128, 128);
        var art = new SpriteArt();
        // Sixteen bumps of radius 22 on a circle of radius 104 reach 126, just inside the canvas
        // half of 128. Neighbouring centres are about 40.6 apart, less than the diameter of 44, so
        // the bumps overlap, and the notches between them lie near radius 110, where the base disc
        // takes over.
        const int bumps = 16;
        for (int i = 0; i < bumps; i++)
        {
            float a = i * 2 * MathF.PI / bumps;
            art.Disc(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 104, 22, Color.White);
        }
        art.Disc(c, 110, Color.White)
           .Arc(c, 90, 97, new Color(0.72f, 0.72f, 0.72f));
        return new Sprite(Badge, 256, 256, art);
    }

    // ----- the switch -----

    static Sprite TrackSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 4, 96, 92), new Color(0, 0, 0, 0.35f), 46)
            .FillRect(new Rect(0, 0, 96, 90), new Color(0.02f, 0.07f, 0.04f, 0.9f), 45)
            .OutlineRect(new Rect(1, 1, 94, 88), new Color(1f, 0.88f, 0.55f, 0.5f), 44, 3)
            .FillRect(new Rect(10, 8, 76, 20), new Color(0, 0, 0, 0.3f), 10);
        // Borders of 46 on a 96-pixel picture leave a strip of 4 pixels to stretch. The round
        // ends, with radii up to 46, stay inside the borders and keep their shape at other widths;
        // a larger radius would need a larger border.
        return new Sprite(SwitchTrack, 96, 96, art) { border = new System.Numerics.Vector4(46, 46, 46, 46) };
    }

    static Sprite KnobSprite()
    {
        // The shadow's centre is 6 pixels below the face's. With radius 44 it ends exactly at the
        // canvas edge (52 + 44 = 96), so a larger radius or offset would be cut off.
        var c = new Vector2(48, 46);
        var art = new SpriteArt()
            .Disc(new Vector2(48, 52), 44, new Color(0, 0, 0, 0.35f))
            .Disc(c, 44, new Color(0.60f, 0.42f, 0.12f))
            .Disc(c, 40, new Color(1f, 0.95f, 0.82f))
            .Disc(new Vector2(48, 40), 30, new Color(1f, 1f, 0.96f))
            .Arc(c, 30, 34, new Color(0.85f, 0.7f, 0.4f, 0.6f));
        return new Sprite(SwitchKnob, 96, 96, art);
    }

    // ----- the daily bonus -----

    // 180x220: a day tile with a rim, a shaded body and a glossy band; nine-sliced.
    static Sprite Tile(string name, Color top, Color bottom, Color rim)
    {
        // The rim shape ends 8 pixels above the shadow, which leaves the shadow visible along the
        // bottom. The body is inset by 5 on each side, and that inset is the width of the rim.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 8, 180, 212), new Color(0, 0, 0, 0.35f), 26)
            .FillRect(new Rect(0, 0, 180, 212), rim, 26)
            .GradientRect(new Rect(5, 5, 170, 202), top, bottom, 22)
            .GradientRect(new Rect(14, 10, 152, 50), new Color(1, 1, 1, 0.20f), new Color(1, 1, 1, 0f), 16);
        // The corners, with radii up to 26, fit inside the 40-pixel borders. The gloss runs from y
        // 10 to 60, so its lowest 20 pixels lie in the stretched middle and grow with a taller
        // tile.
        return new Sprite(name, 180, 220, art) { border = new System.Numerics.Vector4(40, 40, 40, 40) };
    }

    static Sprite ChestSprite()
    {
        var wood = new Color(0.56f, 0.30f, 0.12f);
        var woodLight = new Color(0.72f, 0.42f, 0.18f);
        var art = new SpriteArt()
            .Disc(new Vector2(160, 150), 150, new Color(1f, 0.85f, 0.4f, 0.18f))
            .FillRect(new Rect(44, 196, 232, 24), new Color(0, 0, 0, 0.3f), 12)
            .FillRect(new Rect(50, 120, 220, 96), wood, 14)
            .FillRect(new Rect(58, 126, 204, 30), woodLight, 10);
        // Coins spilling over the rim.
        for (int i = 0; i < 7; i++)
        {
            // Odd coins are raised by 10 and coins away from the middle by 3 a step, which makes
            // the heap uneven but symmetrical: y is 95, 88, 101, 94, 101, 88, 95. The step of 27
            // is less than the diameter of 40, so neighbours overlap.
            float x = 80 + i * 27, y = 104 - (i % 2) * 10 - MathF.Abs(i - 3) * 3;
            art.Disc(new Vector2(x, y + 4), 20, DeepGold).Disc(new Vector2(x, y), 20, Gold).Arc(new Vector2(x, y), 12, 15, DeepGold);
        }
        // The lid and its gold edge come after the coins and cover their upper parts. The coins
        // show only below y 100, in the gap above the body, which starts at y 120.
        art.Poly(woodLight, new Vector2(40, 92), new Vector2(280, 92), new Vector2(262, 40), new Vector2(58, 40))
           .Poly(wood, new Vector2(52, 86), new Vector2(268, 86), new Vector2(254, 48), new Vector2(66, 48))
           .FillRect(new Rect(40, 86, 240, 14), Gold, 5)
           .FillRect(new Rect(40, 156, 240, 12), Gold, 5)
           .FillRect(new Rect(142, 136, 36, 48), Gold, 8)
           .Disc(new Vector2(160, 154), 6, new Color(0.35f, 0.2f, 0.05f));
        return new Sprite(Chest, 320, 240, art);
    }

    // 300x220: a pile of coins, taller with the size.
    static Sprite GoldPile(string name, int size)
    {
        var art = new SpriteArt().Disc(new Vector2(150, 120), 110, new Color(1f, 0.85f, 0.4f, 0.15f));
        // Rows are built upwards from the bottom, each with one coin fewer, and the top row still
        // holds two. Size 3 gives 5 + 4 + 3 + 2 = 14 coins, size 2 gives 9 and size 1 gives 5.
        int rows = size + 1;
        for (int r = 0; r < rows; r++)
        {
            int coins = rows - r + 1;
            // Centres are 52 apart, so moving the start by 26 for each extra coin keeps the row
            // centred on x 150. Five coins have centres from 46 to 254 and, with radius 30, cover
            // 16 to 284 of the 300 pixels; a row of six would run off both sides.
            float y = 190 - r * 34, x0 = 150 - (coins - 1) * 26;
            for (int i = 0; i < coins; i++)
            {
                float x = x0 + i * 52;
                art.Disc(new Vector2(x, y + 6), 30, DeepGold).Disc(new Vector2(x, y), 30, Gold).Arc(new Vector2(x, y), 19, 23, DeepGold)
                   .Disc(new Vector2(x - 10, y - 10), 6, new Color(1, 1, 1, 0.5f));
            }
        }
        return new Sprite(name, 300, 220, art);
    }

    static Sprite BagSprite()
    {
        // The gold tie is drawn after the flared opening and hides where it meets the round body.
        // The label's box is centred on (150, 140), the centre of the gold disc, so the two must
        // move together.
        var art = new SpriteArt()
            .Disc(new Vector2(150, 120), 110, new Color(1f, 0.85f, 0.4f, 0.15f))
            .Disc(new Vector2(150, 140), 76, new Color(0.62f, 0.36f, 0.14f))
            .Disc(new Vector2(150, 134), 70, new Color(0.78f, 0.50f, 0.22f))
            .Poly(new Color(0.78f, 0.50f, 0.22f), new Vector2(116, 74), new Vector2(184, 74), new Vector2(200, 40), new Vector2(100, 40))
            .FillRect(new Rect(110, 68, 80, 14), Gold, 6)
            .Disc(new Vector2(150, 140), 30, Gold)
            .Label("$", new Rect(120, 110, 60, 60), 44, new Color(0.45f, 0.26f, 0.05f), TextAlign.Center, true);
        return new Sprite(BonusBag, 300, 220, art);
    }

    // 560x300: a fan of face-down cards and one face-up king on a green cloth, for the sibling game.
    static Sprite SiblingGameSprite()
    {
        // The cloth's colour is mostly blue, and the large disc over it is a faint light spot with
        // alpha 0.06.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, 560, 300), new Color(0.08f, 0.32f, 0.52f), 30)
            .Disc(new Vector2(280, 150), 150, new Color(1f, 1f, 1f, 0.06f));
        for (int i = 0; i < 5; i++)
        {
            // Cards 92 wide stand 74 apart, so each covers 18 pixels of the one before. The
            // distance from the middle card lowers the outer ones: y is 84, 72, 60, 72, 84.
            float x = 96 + i * 74, y = 60 + MathF.Abs(i - 2) * 12;
            art.FillRect(new Rect(x + 4, y + 6, 92, 130), new Color(0, 0, 0, 0.3f), 10)
               .FillRect(new Rect(x, y, 92, 130), Cream, 10)
               .FillRect(new Rect(x + 8, y + 8, 76, 114), new Color(0.75f, 0.18f, 0.2f), 6)
               .OutlineRect(new Rect(x + 14, y + 14, 64, 102), new Color(1, 1, 1, 0.35f), 4, 2);
        }
        // The king comes last so that it lies over the fan, hiding the lower part of the middle
        // card. Its rank and its spade are drawn as text.
        art.FillRect(new Rect(240, 110, 110, 156), new Color(0, 0, 0, 0.3f), 12)
           .FillRect(new Rect(234, 102, 110, 156), Cream, 12)
           .Label("K", new Rect(244, 110, 40, 44), 36, new Color(0.1f, 0.1f, 0.12f), TextAlign.TopLeft, true)
           .Label("\u2660", new Rect(234, 150, 110, 90), 70, new Color(0.1f, 0.1f, 0.12f), TextAlign.Center, false);
        return new Sprite(SiblingGame, 560, 300, art);
    }
}
