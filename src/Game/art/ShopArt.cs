/*
 * Registers the pictures of the store and the inbox and draws them from simple shapes. AddTo
 * passes names with builders to the add delegate, and asks known before offering the gold piles,
 * whose short names another family may have taken. Pack and Pile compose their scenes from the
 * helpers Coin, Stack, Sack and Chest, which draw onto the SpriteArt they are given and scale with
 * the size passed in. Later shapes cover earlier ones, so the order of the helper calls decides
 * what stands in front. The icons are built separately, each by its own method.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The store's and the inbox's pictures: the gold packs of the product list ("Shop/" + product id) from a handful
/// of coins to a treasury, the two promoted packs, three gold piles ("1" large, "2" medium, "3" small) for gold
/// promotions without a product picture, and the icons of the menu's social buttons (mail, bank, gift, store bag,
/// preview eye, clock, arrow).
/// </summary>
public static class ShopArt
{
    public const string ProductPrefix = "Shop/";
    public const string Mail = "Inbox/Icons/Mail";
    public const string Bank = "Inbox/Icons/Bank";
    public const string Gift = "Inbox/Icons/Gift";
    public const string Bag = "Inbox/Icons/Bag";
    public const string Eye = "Inbox/Icons/Eye";
    public const string Clock = "Inbox/Icons/Clock";
    public const string ArrowUp = "Inbox/Icons/ArrowUp";
    public const string Tag = "Inbox/Tag";
    /// <summary>
    /// These strings equal the gold names in MenuFeaturesArt, which is why AddTo checks them before
    /// registering.
    /// </summary>
    public const string GoldLarge = "1", GoldMedium = "2", GoldSmall = "3";

    /// <summary>The products of the store and the picture each gets: 1 a handful of coins up to 6 a treasury; the promoted ones.</summary>
    static readonly (string Id, int Size, bool Promoted)[] Products =
    {
        ("com.varotech.cardtable.product.1", 1, false),
        ("com.varotech.cardtable.product.2", 2, false),
        ("com.varotech.cardtable.product.3", 3, false),
        ("com.varotech.cardtable.product.4", 4, false),
        ("com.varotech.cardtable.product.5", 5, false),
        ("com.varotech.cardtable.product.6", 6, false),
        ("com.varotech.cardtable.promotion.1", 2, true),
        ("com.varotech.cardtable.promotion.2", 3, true),
    };

    /// <summary>
    /// The three tones shared by Coin and Stack, so that coins seen from the front and from the
    /// side match.
    /// </summary>
    static readonly Color CoinDark = new(0.62f, 0.40f, 0.06f), CoinBody = new(0.98f, 0.76f, 0.20f), CoinLight = new(1f, 0.88f, 0.42f);

    internal static void AddTo(Action<string, Func<Sprite>> add, Func<string, bool> known)
    {
        foreach (var (id, size, promoted) in Products)
        {
            // The path and the values of the row are new variables in each pass of the foreach, so
            // each lambda keeps its own without a further copy.
            string path = ProductPrefix + id;
            add(path, () => Pack(path, size, promoted));
        }
        // The gold piles, unless another family of the lobby draws them already.
        if (!known(GoldLarge)) add(GoldLarge, () => Pile(GoldLarge, 5));
        if (!known(GoldMedium)) add(GoldMedium, () => Pile(GoldMedium, 3));
        if (!known(GoldSmall)) add(GoldSmall, () => Pile(GoldSmall, 2));
        add(Mail, MailIcon);
        add(Bank, BankIcon);
        add(Gift, GiftIcon);
        add(Bag, BagIcon);
        add(Eye, EyeIcon);
        add(Clock, ClockIcon);
        add(ArrowUp, ArrowIcon);
        add(Tag, TagSprite);
    }

    // ---------------- gold ----------------

    // A coin seen from the front at (x, y) with radius r.
    static SpriteArt Coin(SpriteArt art, float x, float y, float r)
    {
        // The measures are fractions of r, so a coin keeps its look at any size. The discs shrink
        // from the dark rim to the light centre and must be drawn in that order; the glint from
        // 195 to 285 degrees lies on the upper left. Returning art lets calls be chained.
        var c = new Vector2(x, y);
        return art.Disc(new Vector2(x + r * 0.08f, y + r * 0.12f), r, new Color(0, 0, 0, 0.25f))
            .Disc(c, r, CoinDark)
            .Disc(c, r * 0.9f, CoinBody)
            .Arc(c, r * 0.58f, r * 0.68f, new Color(0.80f, 0.55f, 0.10f))
            .Disc(c, r * 0.58f, CoinLight)
            .Arc(c, r * 0.74f, r * 0.86f, new Color(1f, 1f, 0.9f, 0.6f), 195, 285);
    }

    // A stack of coins seen from the side: n flat discs one above the other.
    static SpriteArt Stack(SpriteArt art, float x, float bottom, float w, int n)
    {
        // A coin's thickness is 22% of its width, and each coin rises by 78% of that thickness, so
        // it overlaps the one below by the rest. Eight coins 70 wide are 15.4 thick and stand
        // about 99 pixels high. Building from the bottom lets each upper coin cover the edge
        // beneath it.
        float h = w * 0.22f;
        for (int i = 0; i < n; i++)
        {
            float y = bottom - i * h * 0.78f;
            art.FillRect(new Rect(x - w / 2, y - h, w, h), CoinDark, h / 2)
               .FillRect(new Rect(x - w / 2 + 2, y - h + 1, w - 4, h - 4), CoinBody, h / 2)
               .FillRect(new Rect(x - w / 2 + w * 0.15f, y - h + 2, w * 0.4f, h * 0.25f), new Color(1, 1, 1, 0.35f), 2);
        }
        return art;
    }

    // 256x256: piles of coins, more of them for a larger pile.
    static Sprite Pile(string path, int piles)
    {
        var art = new SpriteArt();
        art.Disc(new Vector2(128, 150), 110, new Color(1f, 0.85f, 0.35f, 0.12f));
        // Index 0 is the middle stack, and the following ones move outwards, left before right.
        // Both arrays have five entries, so piles must not exceed 5.
        float[] xs = { 128, 74, 182, 40, 216 };
        int[] heights = { 9, 7, 7, 5, 5 };
        // Runs backwards so that the middle stack is drawn last and stands in front. It is also
        // wider (96 against 78), has the most coins and sits 4 pixels lower. With piles = 2, only
        // the stack at x 74 and the middle one are drawn.
        for (int i = piles - 1; i >= 0; i--) Stack(art, xs[i], 224 - (i == 0 ? 0 : 4), i == 0 ? 96 : 78, heights[i]);
        Coin(art, 102, 206, 26);
        Coin(art, 156, 214, 22);
        return new Sprite(path, 256, 256, art);
    }

    // 320x256: a gold pack of size 1 (a handful) to 6 (a treasury); promoted packs carry a gold star.
    static Sprite Pack(string path, int size, bool promoted)
    {
        var art = new SpriteArt();
        var glow = promoted ? new Color(1f, 0.55f, 0.25f, 0.16f) : new Color(1f, 0.85f, 0.35f, 0.14f);
        // Four discs of radius 130, 110, 90 and 70 overlap, so the glow builds up in steps towards
        // the centre. With normal blending, an alpha of 0.14 adds up to about 0.45 there.
        for (int k = 0; k < 4; k++) art.Disc(new Vector2(160, 140), 130 - k * 20, glow);
        switch (size)
        {
            // Coins overlap in the order of the calls, so the lowest one, drawn last, lies in
            // front.
            case 1:
                Coin(art, 120, 170, 38);
                Coin(art, 190, 160, 44);
                Coin(art, 156, 196, 34);
                break;
            case 2:
                Sack(art, 160, 212, 150, new Color(0.55f, 0.30f, 0.14f));
                Coin(art, 90, 214, 28);
                Coin(art, 232, 208, 30);
                break;
            case 3:
                Sack(art, 124, 216, 150, new Color(0.36f, 0.22f, 0.12f));
                Sack(art, 206, 222, 120, new Color(0.50f, 0.28f, 0.12f));
                Coin(art, 258, 214, 26);
                break;
            case 4:
                // Size 4 is the only pack with a closed chest; the larger ones open it to show the
                // gold.
                Chest(art, 160, 226, 220, false);
                break;
            case 5:
                // The stacks come before the chest because they reach behind its sides: the left
                // one ends at x 87, while the chest starts at x 55.
                Stack(art, 52, 236, 70, 7);
                Stack(art, 270, 236, 70, 8);
                Chest(art, 160, 230, 210, true);
                break;
            // Takes size 6 and any other value without a case of its own, so a larger size in
            // Products would show the treasury too.
            default:
                Stack(art, 40, 236, 60, 9);
                Stack(art, 96, 236, 64, 11);
                Stack(art, 226, 236, 64, 11);
                Stack(art, 282, 236, 60, 9);
                Chest(art, 160, 232, 190, true);
                // Three jewels, blue, red and green, float above the gold and are drawn last so
                // that the open lid does not cover them.
                art.Poly(new Color(0.30f, 0.70f, 1f), new Vector2(160, 28), new Vector2(178, 48), new Vector2(160, 70), new Vector2(142, 48))
                   .Poly(new Color(0.95f, 0.25f, 0.35f), new Vector2(110, 44), new Vector2(124, 58), new Vector2(110, 74), new Vector2(96, 58))
                   .Poly(new Color(0.35f, 0.90f, 0.45f), new Vector2(210, 44), new Vector2(224, 58), new Vector2(210, 74), new Vector2(196, 58));
                break;
        }
        if (promoted)
        {
            // The badge is a red burst with a percent sign in the upper right corner. Two bursts
            // with twelve points each share a centre, and the larger, darker one shows as an edge.
            // With an outer radius of 50 it reaches x 312 and y 8, inside the canvas.
            var c = new Vector2(262, 58);
            art.Poly(new Color(0.75f, 0.15f, 0.10f), Burst(c, 50, 38, 12))
               .Poly(new Color(0.98f, 0.35f, 0.22f), Burst(c, 44, 33, 12))
               .Label("%", new Rect(c.X - 40, c.Y - 30, 80, 60), 46, Color.White, TextAlign.Center, true);
        }
        return new Sprite(path, 320, 256, art);
    }

    // A cloth sack with a tied neck and coins in its mouth; bottom centre at (x, bottom), w wide.
    static void Sack(SpriteArt art, float x, float bottom, float w, Color cloth)
    {
        // The other measures follow from w and h. The round body reaches 0.12 w below bottom,
        // because its centre is 0.36 w above it and its radius is 0.48 w: a sack 150 wide placed
        // at 212 ends at 230, and its shadow a little lower.
        float h = w * 0.9f;
        // Brightens the cloth by 35% for the highlight. The limit of 1 keeps a bright cloth's
        // channels in range; 0.55 becomes about 0.74 and is not affected.
        var light = new Color(Math.Min(1, cloth.r * 1.35f), Math.Min(1, cloth.g * 1.35f), Math.Min(1, cloth.b * 1.35f));
        art.Disc(new Vector2(x, bottom - h * 0.38f), w * 0.5f, new Color(0, 0, 0, 0.25f))
           .Disc(new Vector2(x, bottom - h * 0.40f), w * 0.48f, cloth)
           .Disc(new Vector2(x - w * 0.12f, bottom - h * 0.50f), w * 0.28f, light.WithAlpha(0.45f))
           .Poly(cloth, new Vector2(x - w * 0.18f, bottom - h * 0.78f), new Vector2(x + w * 0.18f, bottom - h * 0.78f),
                new Vector2(x + w * 0.10f, bottom - h * 0.92f), new Vector2(x - w * 0.10f, bottom - h * 0.92f))
           .FillRect(new Rect(x - w * 0.2f, bottom - h * 0.84f, w * 0.4f, w * 0.07f), new Color(0.85f, 0.62f, 0.20f), 4);
        // The two coins come after the neck and the tie, so they lie over the opening.
        Coin(art, x - w * 0.08f, bottom - h * 0.98f, w * 0.12f);
        Coin(art, x + w * 0.1f, bottom - h * 0.96f, w * 0.11f);
        art.Label("$", new Rect(x - w * 0.3f, bottom - h * 0.62f, w * 0.6f, w * 0.45f), w * 0.32f, new Color(1f, 0.85f, 0.35f), TextAlign.Center, true);
    }

    // A wooden chest, open with gold heaped up in it when <paramref name="open"/>; bottom centre at (x, bottom), w wide.
    static void Chest(SpriteArt art, float x, float bottom, float w, bool open)
    {
        // The body is 0.52 w high. An open lid raises the whole to 0.88 w and a closed one to 0.68
        // w, so an open chest 210 wide needs about 185 pixels above bottom.
        float h = w * 0.52f;
        var wood = new Color(0.52f, 0.28f, 0.10f);
        var dark = new Color(0.30f, 0.15f, 0.05f);
        var band = new Color(0.95f, 0.72f, 0.25f);
        if (open)
        {
            // The lid standing open behind, then the gold heaped over the rim.
            art.FillRect(new Rect(x - w / 2, bottom - h - w * 0.36f, w, w * 0.3f), dark, 14)
               .FillRect(new Rect(x - w / 2 + 6, bottom - h - w * 0.34f, w - 12, w * 0.24f), wood, 12);
            // Seven coins spread evenly from -0.36 w to +0.36 w, with odd ones 10 pixels higher.
            // They are drawn before the body, whose front then hides their lower parts and makes
            // them seem to lie inside. The pixel offsets here do not scale with w.
            for (int i = 0; i < 7; i++)
                Coin(art, x - w * 0.36f + i * w * 0.12f, bottom - h - 6 - (i % 2) * 10, w * 0.085f);
            Coin(art, x - w * 0.15f, bottom - h - 26, w * 0.09f);
            Coin(art, x + w * 0.12f, bottom - h - 30, w * 0.095f);
        }
        // The shadow, the dark edge and the lighter front are layered first, then the bands, the
        // lock plate over the crossing band, and the keyhole on the plate.
        art.FillRect(new Rect(x - w / 2 + 4, bottom - h + 8, w, h), new Color(0, 0, 0, 0.3f), 12)
           .FillRect(new Rect(x - w / 2, bottom - h, w, h), dark, 12)
           .GradientRect(new Rect(x - w / 2 + 6, bottom - h + 6, w - 12, h - 12), wood, new Color(0.40f, 0.20f, 0.07f), 8)
           .FillRect(new Rect(x - w / 2, bottom - h + h * 0.3f, w, h * 0.12f), band, 3)
           .FillRect(new Rect(x - w * 0.36f, bottom - h, w * 0.08f, h), band, 3)
           .FillRect(new Rect(x + w * 0.28f, bottom - h, w * 0.08f, h), band, 3)
           .FillRect(new Rect(x - w * 0.07f, bottom - h + h * 0.22f, w * 0.14f, h * 0.3f), new Color(0.80f, 0.56f, 0.12f), 4)
           .Disc(new Vector2(x, bottom - h + h * 0.36f), w * 0.025f, dark);
        // The closed lid has to follow the body because it overlaps the top by 0.04 w and juts out
        // 4 pixels on each side. Its bands repeat the body's x offsets, so the two sets must
        // change together to stay in line.
        if (!open)
            art.FillRect(new Rect(x - w / 2 - 4, bottom - h - w * 0.16f, w + 8, w * 0.2f), dark, 18)
               .GradientRect(new Rect(x - w / 2 + 2, bottom - h - w * 0.14f, w - 4, w * 0.14f), new Color(0.62f, 0.34f, 0.12f), wood, 14)
               .FillRect(new Rect(x - w * 0.36f, bottom - h - w * 0.16f, w * 0.08f, w * 0.2f), band, 3)
               .FillRect(new Rect(x + w * 0.28f, bottom - h - w * 0.16f, w * 0.08f, w * 0.2f), band, 3);
    }

    static Vector2[] Burst(Vector2 c, float outer, float inner, int points) => StarShape.Of(c, outer, inner, points);

    // A price or gold tag: a red ribbon corner, nine-sliced.
    static Sprite TagSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(2, 6, 124, 88), new Color(0, 0, 0, 0.3f), 18)
            .GradientRect(new Rect(0, 0, 124, 88), new Color(0.95f, 0.30f, 0.22f), new Color(0.66f, 0.10f, 0.10f), 18)
            .FillRect(new Rect(8, 6, 108, 20), new Color(1, 1, 1, 0.2f), 10);
        // Borders of 24 hold the corners of radius 18 and leave a middle of 80 by 48 pixels to
        // stretch, so the tag can widen with its text while its corners keep their shape.
        return new Sprite(Tag, 128, 96, art) { border = new System.Numerics.Vector4(24, 24, 24, 24) };
    }

    // ---------------- icons (white, tinted by the button) ----------------

    static Sprite MailIcon()
    {
        // The flap and its folds are translucent dark paint over the white envelope, so they
        // appear as darker shades of whatever tint the icon gets.
        var art = new SpriteArt()
            .FillRect(new Rect(14, 30, 100, 70), Color.White, 10)
            .Poly(new Color(0, 0, 0, 0.28f), new Vector2(18, 36), new Vector2(110, 36), new Vector2(64, 72))
            .Segment(new Vector2(20, 36), new Vector2(64, 70), 6, new Color(0.2f, 0.2f, 0.2f, 0.35f))
            .Segment(new Vector2(108, 36), new Vector2(64, 70), 6, new Color(0.2f, 0.2f, 0.2f, 0.35f));
        return new Sprite(Mail, 128, 128, art);
    }

    static Sprite BankIcon()
    {
        var art = new SpriteArt()
            .Poly(Color.White, new Vector2(64, 10), new Vector2(118, 42), new Vector2(10, 42))
            .FillRect(new Rect(14, 44, 100, 10), Color.White, 3)
            .FillRect(new Rect(10, 104, 108, 14), Color.White, 4);
        // Columns 14 wide stand 25 apart, from x 20 to 109, inside the base that spans 10 to 118.
        // They leave 4 pixels free above and below, which keeps them apart from the beam and the
        // base.
        for (int i = 0; i < 4; i++) art.FillRect(new Rect(20 + i * 25, 58, 14, 42), Color.White, 3);
        art.Disc(new Vector2(64, 30), 6, new Color(0, 0, 0, 0.3f));
        return new Sprite(Bank, 128, 128, art);
    }

    static Sprite GiftIcon()
    {
        // The ribbon is one dark strip laid over both the lid and the box, so it must follow them.
        // The small discs turn the bow's two white discs into loops.
        var art = new SpriteArt()
            .Disc(new Vector2(46, 30), 16, Color.White)
            .Disc(new Vector2(82, 30), 16, Color.White)
            .Disc(new Vector2(46, 30), 7, new Color(0, 0, 0, 0.3f))
            .Disc(new Vector2(82, 30), 7, new Color(0, 0, 0, 0.3f))
            .FillRect(new Rect(14, 40, 100, 24), Color.White, 5)
            .FillRect(new Rect(22, 66, 84, 50), Color.White, 6)
            .FillRect(new Rect(56, 40, 16, 76), new Color(0, 0, 0, 0.3f));
        return new Sprite(Gift, 128, 128, art);
    }

    static Sprite BagIcon()
    {
        // The handle is the upper half of a ring. Its ends lie at y 44, two pixels below the top
        // of the bag, so handle and bag join without a gap.
        var art = new SpriteArt()
            .Arc(new Vector2(64, 44), 18, 28, Color.White, 180, 360)
            .FillRect(new Rect(18, 42, 92, 74), Color.White, 14)
            .Disc(new Vector2(46, 54), 5, new Color(0, 0, 0, 0.3f))
            .Disc(new Vector2(82, 54), 5, new Color(0, 0, 0, 0.3f));
        return new Sprite(Bag, 128, 128, art);
    }

    static Sprite EyeIcon()
    {
        // The iris of radius 22 fits within the lens, whose half height is 30. The small spot, up
        // and to the right of the centre, comes last as the reflection.
        var art = new SpriteArt()
            .Poly(Color.White, Lens(new Vector2(64, 64), 56, 30))
            .Disc(new Vector2(64, 64), 22, new Color(0.15f, 0.15f, 0.15f))
            .Disc(new Vector2(64, 64), 10, Color.White.WithAlpha(0.9f))
            .Disc(new Vector2(70, 58), 5, Color.White);
        return new Sprite(Eye, 128, 128, art);
    }

    static Vector2[] Lens(Vector2 c, float rx, float ry)
    {
        // The outline has 48 points, 7.5 degrees apart, and does not repeat the first at the end.
        var pts = new Vector2[48];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i * MathF.PI * 2 / pts.Length;
            float s = MathF.Sin(t);
            // Raising the sine to 1.4 flattens the curve near the corners and gives an ellipse
            // pointed ends: at 30 degrees the factor is about 0.38 instead of 0.5. The power is
            // taken of the absolute value, since a negative base with a fractional exponent gives
            // NaN, and Sign then restores the upper or lower side.
            pts[i] = new Vector2(c.X + rx * MathF.Cos(t), c.Y + ry * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 1.4f));
        }
        return pts;
    }

    static Sprite ClockIcon()
    {
        var c = new Vector2(64, 64);
        // The hands are 34 and 26 long and end inside the ring, whose inner radius is 44. The
        // small disc covers the joint where they meet.
        var art = new SpriteArt()
            .Arc(c, 44, 56, Color.White)
            .Segment(c, new Vector2(64, 30), 9, Color.White)
            .Segment(c, new Vector2(88, 74), 9, Color.White)
            .Disc(c, 8, Color.White);
        return new Sprite(Clock, 128, 128, art);
    }

    static Sprite ArrowIcon()
    {
        // The shaft starts at y 60 and the head ends at y 66; the overlap of 6 pixels joins them
        // into one shape.
        var art = new SpriteArt()
            .Poly(Color.White, new Vector2(64, 16), new Vector2(112, 66), new Vector2(16, 66))
            .FillRect(new Rect(46, 60, 36, 50), Color.White, 6);
        return new Sprite(ArrowUp, 128, 128, art);
    }
}
