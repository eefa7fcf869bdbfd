/*
 * Serves card templates and sprites to the resource system by path, drawing each one on first
 * request and keeping it. A lookup enters through Provide, which reads the path and passes it to
 * CardTemplate, BackTemplate, FaceSprite or BackSprite; the same methods can be called directly.
 * The template builders are handed a callback to the sprite methods instead of a finished sprite.
 * Design 1 and back 1 are first asked of ArtRegistry, so EnsureRegistered registers that one
 * before its own provider. Both caches are shared and are only read or filled while Gate is held.
 */
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Art;

/// <summary>
/// The five card-front designs ("v1" to "v5") and the five card backs ("CardBack1" to "CardBack5").
/// Registers a resource provider for the card templates at "cards_vN/&lt;suit&gt;&lt;rank&gt;_vN", the face sprites of
/// designs 2 to 5 (design 1 and back 1 are drawn by <see cref="CardFaceArt"/>), the back templates and the back
/// sprites at "Profile/CardBacks/card_back_N".
/// </summary>
public static class CardDesigns
{
    public const int Width = CardFaceArt.Width;
    public const int Height = CardFaceArt.Height;
    public const float PixelsPerUnit = CardFaceArt.PixelsPerUnit;
    public const int DesignCount = 5;
    const float Radius = CardFaceArt.CornerRadius;

    /// <summary>
    /// Guards the registration flag and both dictionaries. A C# lock can be re-entered by the
    /// thread that holds it, so a template builder that runs its sprite callback at once, inside
    /// CardTemplate's lock, does not block itself in FaceSprite.
    /// </summary>
    static readonly object Gate = new();
    static bool _registered;
    static readonly Dictionary<string, Sprite> SpriteCache = new();
    /// <summary>
    /// Holds cards and backs together; card keys are CardIdentity paths and back keys are
    /// "CardBackN", so the two kinds stay apart.
    /// </summary>
    static readonly Dictionary<string, Template> TemplateCache = new();

    /// <summary>
    /// SuitInk needs one entry per suit, because DrawFace indexes it by suit code - 1.
    /// </summary>
    sealed record Scheme(Color Face, Color Border, Color[] SuitInk, Color Corner);

    static readonly Color Red = new(0.80f, 0.08f, 0.10f);
    static readonly Color Ink = new(0.10f, 0.10f, 0.12f);

    // Index by design number - 1; suit ink by suit code - 1 (clubs, diamonds, hearts, spades).
    static readonly Scheme[] Schemes =
    {
        new(Color.White, new Color(0.55f, 0.55f, 0.58f), new[] { Ink, Red, Red, Ink }, Color.White),
        new(new Color(1f, 0.97f, 0.90f), new Color(0.16f, 0.30f, 0.62f),
            new[] { new Color(0.10f, 0.16f, 0.36f), new Color(0.78f, 0.16f, 0.12f), new Color(0.78f, 0.16f, 0.12f), new Color(0.10f, 0.16f, 0.36f) },
            new Color(0.92f, 0.95f, 1f)),
        new(new Color(0.94f, 0.98f, 0.93f), new Color(0.72f, 0.58f, 0.18f),
            new[] { new Color(0.08f, 0.26f, 0.14f), new Color(0.70f, 0.10f, 0.18f), new Color(0.70f, 0.10f, 0.18f), new Color(0.08f, 0.26f, 0.14f) },
            new Color(1f, 0.95f, 0.78f)),
        new(new Color(0.16f, 0.17f, 0.22f), new Color(0.85f, 0.72f, 0.35f),
            new[] { new Color(0.92f, 0.92f, 0.95f), new Color(1f, 0.45f, 0.42f), new Color(1f, 0.45f, 0.42f), new Color(0.92f, 0.92f, 0.95f) },
            new Color(0.24f, 0.25f, 0.32f)),
        // Four colours: clubs green, diamonds blue, hearts red, spades black.
        new(Color.White, new Color(0.30f, 0.30f, 0.30f),
            new[] { new Color(0.05f, 0.50f, 0.18f), new Color(0.10f, 0.32f, 0.80f), Red, Ink }, Color.White),
    };

    sealed record BackScheme(Color Base, Color Pattern, Color Rim);

    static readonly BackScheme[] Backs =
    {
        new(new Color(0.70f, 0.10f, 0.12f), new Color(0.88f, 0.30f, 0.28f), Color.White),
        new(new Color(0.12f, 0.24f, 0.58f), new Color(0.32f, 0.48f, 0.85f), Color.White),
        new(new Color(0.08f, 0.40f, 0.22f), new Color(0.25f, 0.62f, 0.38f), new Color(0.95f, 0.92f, 0.80f)),
        new(new Color(0.36f, 0.14f, 0.50f), new Color(0.58f, 0.34f, 0.74f), new Color(0.92f, 0.85f, 1f)),
        new(new Color(0.08f, 0.08f, 0.10f), new Color(0.78f, 0.62f, 0.22f), new Color(0.85f, 0.70f, 0.30f)),
    };

    /// <summary>Adds the provider (and the art registry's, which draws design 1) once per process.</summary>
    public static void EnsureRegistered()
    {
        ArtRegistry.EnsureRegistered();
        lock (Gate)
        {
            // Test and set happen under one lock, so two threads cannot both go on and add the
            // provider twice.
            if (_registered) return;
            _registered = true;
        }
        Resources.AddProvider(Provide);
    }

    /// <summary>The design number 1-5 of "v1" to "v5", else 0.</summary>
    public static int DesignNumber(string? design) =>
        design is { Length: 2 } && design[0] == 'v' && design[1] is >= '1' and <= '5' ? design[1] - '0' : 0;

    /// <summary>The card template of a design and deck index.</summary>
    public static Template CardTemplate(string design, int index)
    {
        // Rejects a bad design before a path is built from it, so no cache entry is made under an
        // unknown design.
        if (DesignNumber(design) == 0) throw new ArgumentException("unknown card design \"" + design + "\"", nameof(design));
        string path = CardIdentity.TemplatePath(design, index);
        lock (Gate)
        {
            // Repeated requests get the same Template instance, so a change made to one is seen by
            // all its users.
            if (TemplateCache.TryGetValue(path, out var t)) return t;
            t = CardTemplates.Build(path, Card.FromId(index), () => FaceSprite(design, index));
            TemplateCache[path] = t;
            return t;
        }
    }

    /// <summary>The back template "CardBack1" to "CardBack5".</summary>
    public static Template BackTemplate(int number)
    {
        if (number is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(number), number, "card backs are 1 to 5");
        string name = "CardBack" + number;
        lock (Gate)
        {
            if (TemplateCache.TryGetValue(name, out var t)) return t;
            t = CardTemplates.BuildBack(name, () => BackSprite(number));
            TemplateCache[name] = t;
            return t;
        }
    }

    /// <summary>The face sprite of a card in a design.</summary>
    public static Sprite FaceSprite(string design, int index)
    {
        int n = DesignNumber(design);
        if (n == 0) throw new ArgumentException("unknown card design \"" + design + "\"", nameof(design));
        string path = CardIdentity.TemplatePath(design, index);
        // Design 1 prefers the registry's drawing, which is not copied into SpriteCache. If the
        // registry returns null, the card is drawn below from Schemes[0] instead.
        if (n == 1 && ArtRegistry.Get(path) is { } drawn) return drawn;
        lock (Gate)
        {
            if (SpriteCache.TryGetValue(path, out var s)) return s;
            s = new Sprite(path, Width, Height, DrawFace(Schemes[n - 1], Card.FromId(index))) { pixelsPerUnit = PixelsPerUnit };
            SpriteCache[path] = s;
            return s;
        }
    }

    /// <summary>The sprite of back 1 to 5, at resource path "Profile/CardBacks/card_back_N".</summary>
    public static Sprite BackSprite(int number)
    {
        if (number is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(number), number, "card backs are 1 to 5");
        string path = BackSpritePath(number);
        // Works like design 1 in FaceSprite: with no registry sprite, back 1 falls through to
        // Backs[0].
        if (number == 1 && ArtRegistry.Get(path) is { } drawn) return drawn;
        lock (Gate)
        {
            if (SpriteCache.TryGetValue(path, out var s)) return s;
            s = new Sprite(path, Width, Height, DrawBack(Backs[number - 1])) { pixelsPerUnit = PixelsPerUnit };
            SpriteCache[path] = s;
            return s;
        }
    }

    public static string BackSpritePath(int number) => "Profile/CardBacks/card_back_" + number;

    /// <summary>
    /// Answers null for a path or type it does not know, without throwing, so ranges are checked
    /// here before the throwing methods are called.
    /// </summary>
    static object? Provide(string path, Type type)
    {
        if (type == typeof(Template))
        {
            // "CardBack" is 8 characters, so the digit is at index 8: "CardBack3" gives '3' - '0'
            // = 3, while "CardBack12" fails the length test.
            if (path.Length == 9 && path.StartsWith("CardBack", StringComparison.Ordinal) && path[8] is >= '1' and <= '5')
                return BackTemplate(path[8] - '0');
            return TryParseCardPath(path, out var design, out int index) ? CardTemplate(design, index) : null;
        }
        if (type == typeof(Sprite))
        {
            const string backs = "Profile/CardBacks/card_back_";
            // Starts at '2' because back 1 is left to the art registry's provider; BackSprite(1)
            // still works when called directly.
            if (path.Length == backs.Length + 1 && path.StartsWith(backs, StringComparison.Ordinal) && path[^1] is >= '2' and <= '5')
                return BackSprite(path[^1] - '0');
            // Design 1 is the art registry's.
            if (TryParseCardPath(path, out var design, out int index) && design != "v1") return FaceSprite(design, index);
        }
        return null;
    }

    /// <summary>Reads "cards_vN/&lt;suit&gt;&lt;rank&gt;_vN" back into its design and deck index.</summary>
    public static bool TryParseCardPath(string path, out string design, out int index)
    {
        // These values stand on every failing return, so callers should use them only after true.
        design = ""; index = -1;
        // The shortest length is 9 for "cards_vN/" plus 3 for "_vN". Testing it first also keeps
        // the index 8 and the substrings below in range.
        if (path.Length < 12 || !path.StartsWith("cards_v", StringComparison.Ordinal) || path[8] != '/') return false;
        string d = path.Substring(6, 2);
        if (DesignNumber(d) == 0 || !path.EndsWith("_" + d, StringComparison.Ordinal)) return false;
        // Cuts off the 9 leading and 3 trailing characters; a path of exactly 12 leaves an empty
        // stem.
        string stem = path.Substring(9, path.Length - 9 - 3);
        // Compares against the stems of real cards, so a match always yields an index from 0 to
        // DeckSize - 1 and needs no separate parsing of suit and rank.
        for (int i = 0; i < Card.DeckSize; i++)
        {
            if (Card.FromId(i).ResourceStem == stem)
            {
                design = d; index = i;
                return true;
            }
        }
        return false;
    }

    static SpriteArt DrawFace(Scheme s, Card card)
    {
        var ink = s.SuitInk[card.SuitCode - 1];
        string rank = CardIdentity.ShortRank(card.Rank);
        // Later shapes cover earlier ones: the border fills the whole card and the face, inset by
        // 6, leaves it showing as a 6 pixel edge. The second label box is the first one turned
        // about the card's centre (x 240 - 66 = 174, y 336 - 60 = 276), though its text stays
        // upright.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, Width, Height), s.Border, Radius)
            .FillRect(new Rect(6, 6, Width - 12, Height - 12), s.Face, Radius - 5)
            .FillRect(new Rect(10, 12, 52, 100), s.Corner, 8)
            .Label(rank, new Rect(6, 12, 60, 48), rank.Length > 1 ? 34 : 40, ink, TextAlign.Center, true)
            .Label(rank, new Rect(Width - 66, Height - 60, 60, 48), rank.Length > 1 ? 34 : 40, ink, TextAlign.Center, true);
        SuitShapes.Add(art, card.SuitCode, new Vector2(36, 84), 30, ink);
        // (204, 252) is the point opposite (36, 84) through the centre; this copy is turned over,
        // unlike the rank beside it.
        SuitShapes.Add(art, card.SuitCode, new Vector2(Width - 36, Height - 84), 30, ink, upsideDown: true);
        var centre = new Vector2(Width / 2f, Height / 2f);
        // Ranks 11 to 13 get a framed letter with a suit below it; lower ranks get one large suit,
        // biggest on the ace, which has no rank label in the middle.
        if (card.Rank > 10)
        {
            art.OutlineRect(new Rect(64, 70, Width - 128, Height - 140), ink, 10, 3)
               .Label(rank, new Rect(64, 96, Width - 128, 80), 72, ink, TextAlign.Center, true);
            SuitShapes.Add(art, card.SuitCode, new Vector2(centre.X, centre.Y + 50), 56, ink);
        }
        else
        {
            SuitShapes.Add(art, card.SuitCode, centre, card.Rank == 1 ? 130 : 96, ink);
            if (card.Rank > 1)
                art.Label(rank, new Rect(0, centre.Y + 56, Width, 50), 38, ink, TextAlign.Center, true);
        }
        return art;
    }

    static SpriteArt DrawBack(BackScheme b)
    {
        var inner = new Rect(12, 12, Width - 24, Height - 24);
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, Width, Height), b.Rim, Radius)
            .FillRect(inner, b.Base, 12);
        // Rows alternate by integer division: y = 34 gives 34 / 30 = 1, odd, so x starts at 49; y
        // = 64 gives 2, even, so x starts at 34. The half-step shift of 15 staggers the diamonds.
        // Changing the start or step of y can break this alternation.
        for (int y = 34; y < Height - 30; y += 30)
            for (int x = 34 + (y / 30 % 2) * 15; x < Width - 30; x += 30)
                art.Poly(b.Pattern, new Vector2(x, y - 9), new Vector2(x + 9, y), new Vector2(x, y + 9), new Vector2(x - 9, y));
        // Drawn last so that the frame line lies over any diamonds it crosses.
        art.OutlineRect(new Rect(20, 20, Width - 40, Height - 40), b.Rim, 8, 3);
        return art;
    }
}
