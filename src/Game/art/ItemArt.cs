using CardTable.Cards;
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The cosmetic items' pictures on the profile screen that no other family draws: the four emoticon packs
/// ("Profile/Emojis/emoticon_pack_N", each with its faces "Profile/Emojis/emoticon_pack_N/emoji_1" to "emoji_4"),
/// and the five card-front designs ("Profile/CardFronts/card_front_N", a fan of three cards, with four single cards
/// "Profile/CardFronts/PackN/1" to "4" for the preview).
/// </summary>
public static class ItemArt
{
    public const int EmoticonPacks = 4, CardFrontDesigns = 5, PreviewCount = 4;
    public const string EmojiPrefix = "Profile/Emojis/emoticon_pack_";
    public const string CardFrontPrefix = "Profile/CardFronts/card_front_";
    public const string CardPackPrefix = "Profile/CardFronts/Pack";

    public static string EmojiPath(int pack, int face) => EmojiPrefix + pack + "/emoji_" + face;
    public static string CardPreviewPath(int design, int card) => CardPackPrefix + design + "/" + card;

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        for (int p = 1; p <= EmoticonPacks; p++)
        {
            int pack = p;
            add(EmojiPrefix + pack, () => PackCover(pack));
            for (int f = 1; f <= PreviewCount; f++)
            {
                int face = f;
                add(EmojiPath(pack, face), () => new Sprite(EmojiPath(pack, face), 128, 128, Face(new SpriteArt(), pack, face, new Vector2(64, 64), 58)));
            }
        }
        for (int d = 1; d <= CardFrontDesigns; d++)
        {
            int design = d;
            add(CardFrontPrefix + design, () => CardFan(design));
            for (int c = 1; c <= PreviewCount; c++)
            {
                int card = c;
                add(CardPreviewPath(design, card), () => CardPicture(design, card));
            }
        }
    }

    // ---------------- emoticon packs ----------------

    // Skin and ink of each pack's faces: sunny, cat, monster, love.
    static readonly (Color Skin, Color Shade, Color Ink, Color Tile)[] Packs =
    {
        (new Color(1f, 0.84f, 0.25f), new Color(0.92f, 0.62f, 0.10f), new Color(0.32f, 0.18f, 0.05f), new Color(0.16f, 0.42f, 0.70f)),
        (new Color(0.98f, 0.66f, 0.32f), new Color(0.85f, 0.45f, 0.15f), new Color(0.30f, 0.15f, 0.05f), new Color(0.55f, 0.25f, 0.60f)),
        (new Color(0.45f, 0.85f, 0.40f), new Color(0.20f, 0.60f, 0.25f), new Color(0.08f, 0.25f, 0.08f), new Color(0.70f, 0.32f, 0.15f)),
        (new Color(1f, 0.55f, 0.65f), new Color(0.90f, 0.30f, 0.45f), new Color(0.40f, 0.05f, 0.15f), new Color(0.15f, 0.50f, 0.40f)),
    };

    // 256x256: the pack's four faces on a tile.
    static Sprite PackCover(int pack)
    {
        var (_, _, _, tile) = Packs[(pack - 1) % Packs.Length];
        var art = new SpriteArt()
            .FillRect(new Rect(6, 12, 244, 240), new Color(0, 0, 0, 0.3f), 40)
            .GradientRect(new Rect(4, 4, 248, 240), tile, new Color(tile.r * 0.6f, tile.g * 0.6f, tile.b * 0.6f), 40)
            .FillRect(new Rect(16, 12, 224, 60), new Color(1, 1, 1, 0.12f), 28);
        Face(art, pack, 1, new Vector2(76, 78), 52);
        Face(art, pack, 2, new Vector2(180, 78), 52);
        Face(art, pack, 3, new Vector2(76, 178), 52);
        Face(art, pack, 4, new Vector2(180, 178), 52);
        return new Sprite(EmojiPrefix + pack, 256, 256, art);
    }

    // A face of a pack: 1 smile, 2 laugh, 3 wink, 4 cross; cats get ears, monsters horns, love faces hearts.
    static SpriteArt Face(SpriteArt art, int pack, int face, Vector2 c, float r)
    {
        var (skin, shade, ink, _) = Packs[(pack - 1) % Packs.Length];
        int style = (pack - 1) % Packs.Length;
        if (style == 1)
            art.Poly(shade, new Vector2(c.X - r * 0.9f, c.Y - r * 0.2f), new Vector2(c.X - r * 0.75f, c.Y - r * 1.05f), new Vector2(c.X - r * 0.2f, c.Y - r * 0.8f))
               .Poly(shade, new Vector2(c.X + r * 0.9f, c.Y - r * 0.2f), new Vector2(c.X + r * 0.75f, c.Y - r * 1.05f), new Vector2(c.X + r * 0.2f, c.Y - r * 0.8f));
        if (style == 2)
            art.Poly(new Color(0.95f, 0.92f, 0.85f), new Vector2(c.X - r * 0.65f, c.Y - r * 0.6f), new Vector2(c.X - r * 0.5f, c.Y - r * 1.15f), new Vector2(c.X - r * 0.3f, c.Y - r * 0.8f))
               .Poly(new Color(0.95f, 0.92f, 0.85f), new Vector2(c.X + r * 0.65f, c.Y - r * 0.6f), new Vector2(c.X + r * 0.5f, c.Y - r * 1.15f), new Vector2(c.X + r * 0.3f, c.Y - r * 0.8f));
        art.Disc(new Vector2(c.X + r * 0.04f, c.Y + r * 0.08f), r, new Color(0, 0, 0, 0.25f))
           .Disc(c, r, shade)
           .Disc(new Vector2(c.X - r * 0.04f, c.Y - r * 0.06f), r * 0.92f, skin)
           .Disc(new Vector2(c.X - r * 0.3f, c.Y - r * 0.42f), r * 0.22f, new Color(1, 1, 1, 0.35f));
        float ey = c.Y - r * 0.18f, ex = r * 0.34f, er = r * 0.13f;
        switch (face)
        {
            case 1:
                art.Disc(new Vector2(c.X - ex, ey), er, ink).Disc(new Vector2(c.X + ex, ey), er, ink)
                   .Arc(new Vector2(c.X, c.Y + r * 0.05f), r * 0.42f, r * 0.55f, ink, 25, 155);
                break;
            case 2:
                art.Arc(new Vector2(c.X - ex, ey + er), er * 0.8f, er * 1.6f, ink, 200, 340).Arc(new Vector2(c.X + ex, ey + er), er * 0.8f, er * 1.6f, ink, 200, 340)
                   .Poly(ink, HalfDisc(new Vector2(c.X, c.Y + r * 0.12f), r * 0.52f))
                   .Poly(new Color(0.95f, 0.35f, 0.40f), HalfDisc(new Vector2(c.X, c.Y + r * 0.34f), r * 0.26f));
                break;
            case 3:
                art.Disc(new Vector2(c.X - ex, ey), er, ink).FillRect(new Rect(c.X + ex - er * 1.4f, ey - er * 0.35f, er * 2.8f, er * 0.7f), ink, er * 0.3f)
                   .Arc(new Vector2(c.X + r * 0.05f, c.Y + r * 0.08f), r * 0.38f, r * 0.5f, ink, 30, 140);
                break;
            default:
                art.Segment(new Vector2(c.X - ex - er, ey - er * 1.6f), new Vector2(c.X - ex + er * 1.2f, ey - er * 0.4f), er * 0.7f, ink)
                   .Segment(new Vector2(c.X + ex + er, ey - er * 1.6f), new Vector2(c.X + ex - er * 1.2f, ey - er * 0.4f), er * 0.7f, ink)
                   .Disc(new Vector2(c.X - ex, ey + er * 0.4f), er * 0.9f, ink).Disc(new Vector2(c.X + ex, ey + er * 0.4f), er * 0.9f, ink)
                   .Arc(new Vector2(c.X, c.Y + r * 0.62f), r * 0.26f, r * 0.38f, ink, 205, 335);
                break;
        }
        if (style == 3 && face != 4)
        {
            Heart(art, new Vector2(c.X + r * 0.78f, c.Y - r * 0.72f), r * 0.3f, new Color(0.90f, 0.12f, 0.25f));
        }
        return art;
    }

    static Vector2[] HalfDisc(Vector2 c, float r)
    {
        var pts = new Vector2[25];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.PI / (pts.Length - 1);
            pts[i] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        return pts;
    }

    static void Heart(SpriteArt art, Vector2 c, float s, Color color)
        => art.Disc(new Vector2(c.X - s * 0.5f, c.Y - s * 0.2f), s * 0.55f, color)
              .Disc(new Vector2(c.X + s * 0.5f, c.Y - s * 0.2f), s * 0.55f, color)
              .Poly(color, new Vector2(c.X - s * 1.02f, c.Y - s * 0.05f), new Vector2(c.X + s * 1.02f, c.Y - s * 0.05f), new Vector2(c.X, c.Y + s * 1.1f));

    // ---------------- card fronts ----------------

    // The cards of a design's pictures: ace of spades, king of hearts, queen of diamonds, jack of clubs.
    static readonly Card[] PreviewCards =
    {
        Card.Of(Suit.Spades, 1), Card.Of(Suit.Hearts, 13), Card.Of(Suit.Diamonds, 12), Card.Of(Suit.Clubs, 11),
    };

    static string Design(int n) => "v" + n;

    // 256x256: three cards of the design, fanned.
    static Sprite CardFan(int design)
    {
        var art = new SpriteArt();
        art.Disc(new Vector2(128, 140), 112, new Color(1f, 0.85f, 0.35f, 0.10f));
        float w = 116, h = w * CardDesigns.Height / CardDesigns.Width;
        float[] angles = { -16, 0, 16 };
        float[] xs = { 76, 128, 180 };
        for (int i = 0; i < 3; i++)
        {
            var face = CardDesigns.FaceSprite(Design(design), PreviewCards[i].Id);
            art.Image(face, new Rect(xs[i] - w / 2, 128 - h / 2 + Math.Abs(angles[i]) * 0.8f, w, h), Color.White, angles[i]);
        }
        return new Sprite(CardFrontPrefix + design, 256, 256, art);
    }

    // One card of the design, upright.
    static Sprite CardPicture(int design, int card)
    {
        var face = CardDesigns.FaceSprite(Design(design), PreviewCards[(card - 1) % PreviewCards.Length].Id);
        int w = CardDesigns.Width, h = CardDesigns.Height;
        var art = new SpriteArt().Image(face, new Rect(0, 0, w, h), Color.White);
        return new Sprite(CardPreviewPath(design, card), w, h, art);
    }
}
