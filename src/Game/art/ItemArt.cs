using CardTable.Cards;
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The cosmetic items' pictures on the profile screen that no other family draws: the four emoticon packs
/// ("Profile/Emojis/emoticon_pack_N", four of the pack's own pictures on a tile), and the five card-front designs ("Profile/CardFronts/card_front_N", a fan of three cards, with four single cards
/// "Profile/CardFronts/PackN/1" to "4" for the preview).
/// </summary>
public static class ItemArt
{
    public const int EmoticonPacks = 4, CardFrontDesigns = 5, PreviewCount = 4;
    public const string EmojiPrefix = "Profile/Emojis/emoticon_pack_";
    public const string CardFrontPrefix = "Profile/CardFronts/card_front_";
    public const string CardPackPrefix = "Profile/CardFronts/Pack";

    public static string EmojiPath(int pack, int face) => EmojiArt.Path("emoticon_pack_" + pack, face);
    public static string CardPreviewPath(int design, int card) => CardPackPrefix + design + "/" + card;

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        for (int p = 1; p <= EmoticonPacks; p++)
        {
            int pack = p;
            add(EmojiPrefix + pack, () => PackCover(pack));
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

    // The tile colour of each pack's cover.
    static readonly Color[] Tiles =
    {
        new(0.16f, 0.42f, 0.70f), new(0.55f, 0.25f, 0.60f), new(0.70f, 0.32f, 0.15f), new(0.15f, 0.50f, 0.40f),
    };

    // 256x256: the pack's first four pictures on a tile.
    static Sprite PackCover(int pack)
    {
        var tile = Tiles[(pack - 1) % Tiles.Length];
        var art = new SpriteArt()
            .FillRect(new Rect(6, 12, 244, 240), new Color(0, 0, 0, 0.3f), 40)
            .GradientRect(new Rect(4, 4, 248, 240), tile, new Color(tile.r * 0.6f, tile.g * 0.6f, tile.b * 0.6f), 40)
            .FillRect(new Rect(16, 12, 224, 60), new Color(1, 1, 1, 0.12f), 28);
        var at = new[] { new Vector2(76, 78), new Vector2(180, 78), new Vector2(76, 178), new Vector2(180, 178) };
        for (int k = 0; k < at.Length; k++)
            if (ArtRegistry.Get(EmojiPath(pack, k + 1)) is { } face)
                art.Image(face, new Rect(at[k].X - 52, at[k].Y - 52, 104, 104), Color.White);
        return new Sprite(EmojiPrefix + pack, 256, 256, art);
    }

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
