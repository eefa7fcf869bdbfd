using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The felts: the lobby's cloth behind the menus, and the six table cloths ("Backgrounds/bg_1" to "bg_6") inside a
/// wooden rim, each with a darker end-of-hand variant under "Backgrounds/_EndGame/"; the gold coin, two plain UI
/// pieces and the table's own pieces (turn ring, glow around a card spot, the printed pile spot).
/// </summary>
public static class TableArt
{
    /// <summary>The cloth behind the splash, login and menu scenes.</summary>
    public const string Background = "UI/Felt";
    public const string BackgroundPrefix = "Backgrounds/";
    public const string EndGamePrefix = "Backgrounds/_EndGame/";
    public const string EndGameBackground = "Backgrounds/_EndGame/bg_1";
    public const int TableCount = 6;
    public const string Coin = "coin";
    /// <summary>A green rounded button, nine-sliced (24 px borders).</summary>
    public const string Button = "UI/Button";
    /// <summary>A dark translucent rounded panel, nine-sliced (20 px borders).</summary>
    public const string Panel = "UI/Panel";
    /// <summary>A thick ring for the radial turn timers.</summary>
    public const string Ring = "Table/Ring";
    /// <summary>A soft glow the shape of a card, shown around the deck or the pile when it may be used.</summary>
    public const string CardGlow = "Table/CardGlow";
    /// <summary>The pile's printed place on the cloth.</summary>
    public const string PileSpot = "Table/PileSpot";
    /// <summary>A light gold pill for the score chips, nine-sliced.</summary>
    public const string Chip = "Table/Chip";

    // Cloth (light, dark) of bg_1 to bg_6: green, blue, burgundy, purple, teal, charcoal.
    static readonly (Color Light, Color Dark)[] Cloths =
    {
        (new Color(0.07f, 0.40f, 0.22f), new Color(0.02f, 0.22f, 0.11f)),
        (new Color(0.10f, 0.30f, 0.52f), new Color(0.03f, 0.13f, 0.28f)),
        (new Color(0.50f, 0.10f, 0.14f), new Color(0.26f, 0.03f, 0.06f)),
        (new Color(0.32f, 0.16f, 0.46f), new Color(0.15f, 0.06f, 0.24f)),
        (new Color(0.05f, 0.40f, 0.40f), new Color(0.01f, 0.20f, 0.21f)),
        (new Color(0.22f, 0.24f, 0.25f), new Color(0.08f, 0.09f, 0.10f)),
    };

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        add(Background, () => Felt(Background, 0f));
        for (int i = 1; i <= TableCount; i++)
        {
            var cloth = Cloths[i - 1];
            string table = BackgroundPrefix + "bg_" + i, end = EndGamePrefix + "bg_" + i;
            add(table, () => TableCloth(table, cloth.Light, cloth.Dark, 0f));
            add(end, () => TableCloth(end, cloth.Light, cloth.Dark, 0.45f));
        }
        add(Ring, RingSprite);
        add(CardGlow, CardGlowSprite);
        add(PileSpot, PileSpotSprite);
        add(Chip, ChipSprite);
        add(Coin, CoinSprite);
        add(Button, ButtonSprite);
        add(Panel, PanelSprite);
    }

    // 1920x1080 at 100 px per unit: exactly the camera's view at 16:9.
    static Sprite Felt(string name, float dim)
    {
        const int w = 1920, h = 1080;
        var art = new SpriteArt()
            .GradientRect(new Rect(0, 0, w, h), new Color(0.06f, 0.34f, 0.19f), new Color(0.03f, 0.22f, 0.12f));
        // A soft pool of light in the middle of the cloth (14 rings of alpha 0.055 stacked: 0.55 inside, 0.055 at the rim).
        art.RadialFade(new Vector2(w / 2f, h * 0.52f), 240, 1150, new Color(0.16f, 0.52f, 0.30f, 0.547f), new Color(0.16f, 0.52f, 0.30f, 0.055f));
        // Felt grain: faint specks in a fixed pattern.
        uint seed = 0x9E3779B9;
        for (int i = 0; i < 1400; i++)
        {
            seed = seed * 1664525u + 1013904223u; float x = (seed >> 8) / 16777216f * w;
            seed = seed * 1664525u + 1013904223u; float y = (seed >> 8) / 16777216f * h;
            seed = seed * 1664525u + 1013904223u; bool lightSpeck = (seed >> 31) == 0;
            art.Disc(new Vector2(x, y), 1.6f + (seed >> 28) / 8f, lightSpeck ? new Color(1, 1, 1, 0.025f) : new Color(0, 0, 0, 0.05f));
        }
        // A printed line around the playing area and a darker rim at the edges.
        art.OutlineRect(new Rect(110, 80, w - 220, h - 160), new Color(0.95f, 0.85f, 0.55f, 0.10f), 70, 4)
           .OutlineRect(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.22f), 0, 26)
           .OutlineRect(new Rect(26, 26, w - 52, h - 52), new Color(0, 0, 0, 0.10f), 0, 22);
        if (dim > 0) art.FillRect(new Rect(0, 0, w, h), new Color(0, 0, 0, dim));
        return new Sprite(name, w, h, art);
    }

    // 1920x1080: the cloth inside a wooden rim with rounded inner corners, a pool of light and a printed line.
    static Sprite TableCloth(string name, Color light, Color dark, float dim)
    {
        const int w = 1920, h = 1080, rim = 34;
        var wood = new Color(0.36f, 0.20f, 0.09f);
        var art = new SpriteArt()
            .GradientRect(new Rect(0, 0, w, h), new Color(0.50f, 0.30f, 0.14f), new Color(0.26f, 0.13f, 0.05f))
            // Grain of the wood: long faint stripes.
            .FillRect(new Rect(0, 8, w, 3), new Color(1, 0.85f, 0.6f, 0.10f))
            .FillRect(new Rect(0, h - 14, w, 3), new Color(0, 0, 0, 0.18f));
        for (int i = 0; i < 9; i++)
        {
            float y = 4 + i * 3.3f;
            art.FillRect(new Rect(0, y, w, 1.2f), new Color(0, 0, 0, 0.06f + 0.02f * (i % 3)));
            art.FillRect(new Rect(0, h - y - 2, w, 1.2f), new Color(0, 0, 0, 0.06f + 0.02f * (i % 2)));
        }
        art.FillRect(new Rect(rim - 6, rim - 6, w - 2 * rim + 12, h - 2 * rim + 12), wood, 52)
           .FillRect(new Rect(rim - 2, rim - 2, w - 2 * rim + 4, h - 2 * rim + 4), new Color(0.80f, 0.62f, 0.30f), 48)
           .GradientRect(new Rect(rim, rim, w - 2 * rim, h - 2 * rim), light, dark, 46);
        // A pool of light (14 rings of alpha 0.045 stacked: 0.48 inside, 0.045 at the rim).
        var pool = new Color(light.r * 1.6f, light.g * 1.6f, light.b * 1.6f);
        art.RadialFade(new Vector2(w / 2f, h * 0.48f), 242, 1100, pool.WithAlpha(0.476f), pool.WithAlpha(0.045f));
        uint seed = 0x9E3779B9;
        for (int i = 0; i < 1400; i++)
        {
            seed = seed * 1664525u + 1013904223u; float x = rim + (seed >> 8) / 16777216f * (w - 2 * rim);
            seed = seed * 1664525u + 1013904223u; float y = rim + (seed >> 8) / 16777216f * (h - 2 * rim);
            seed = seed * 1664525u + 1013904223u; bool lightSpeck = (seed >> 31) == 0;
            art.Disc(new Vector2(x, y), 1.6f + (seed >> 28) / 8f, lightSpeck ? new Color(1, 1, 1, 0.025f) : new Color(0, 0, 0, 0.05f));
        }
        // The inner shadow of the rim on the cloth, and the printed line of the playing area.
        art.OutlineRect(new Rect(rim, rim, w - 2 * rim, h - 2 * rim), new Color(0, 0, 0, 0.30f), 46, 14)
           .OutlineRect(new Rect(rim + 14, rim + 14, w - 2 * rim - 28, h - 2 * rim - 28), new Color(0, 0, 0, 0.10f), 40, 12)
           .OutlineRect(new Rect(150, 118, w - 300, h - 236), new Color(0.98f, 0.88f, 0.58f, 0.13f), 90, 4);
        if (dim > 0) art.FillRect(new Rect(0, 0, w, h), new Color(0, 0, 0, dim));
        return new Sprite(name, w, h, art);
    }

    static Sprite RingSprite()
    {
        var c = new Vector2(128, 128);
        var art = new SpriteArt().Arc(c, 108, 126, Color.White);
        return new Sprite(Ring, 256, 256, art);
    }

    // At the card size of the table spots (scale 0.5 of a 240x336 card at 160 px per unit), with room for the glow.
    static Sprite CardGlowSprite()
    {
        const int w = 200, h = 264;
        var art = new SpriteArt();
        for (int k = 0; k < 10; k++)
            art.OutlineRect(new Rect(4 + k * 2, 4 + k * 2, w - 8 - k * 4, h - 8 - k * 4), new Color(1f, 0.88f, 0.40f, 0.10f + k * 0.03f), 22, 3);
        art.OutlineRect(new Rect(24, 24, w - 48, h - 48), new Color(1f, 0.92f, 0.55f, 0.9f), 14, 4);
        return new Sprite(CardGlow, w, h, art) { pixelsPerUnit = 160 };
    }

    static Sprite ChipSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 4, 96, 92), new Color(0, 0, 0, 0.35f), 46)
            .FillRect(new Rect(0, 0, 96, 92), new Color(0.55f, 0.33f, 0.05f), 46)
            .GradientRect(new Rect(3, 3, 90, 85), new Color(1f, 0.92f, 0.55f), new Color(0.92f, 0.64f, 0.16f), 43)
            .FillRect(new Rect(14, 8, 68, 18), new Color(1, 1, 1, 0.30f), 9);
        return new Sprite(Chip, 96, 96, art) { border = new System.Numerics.Vector4(46, 46, 46, 46) };
    }

    static Sprite PileSpotSprite()
    {
        const int w = 150, h = 204;
        var art = new SpriteArt()
            .FillRect(new Rect(4, 4, w - 8, h - 8), new Color(0, 0, 0, 0.10f), 16)
            .OutlineRect(new Rect(4, 4, w - 8, h - 8), new Color(0.98f, 0.88f, 0.58f, 0.30f), 16, 3);
        SuitShapes.Add(art, 4, new Vector2(w / 2f, h / 2f), 54, new Color(0.98f, 0.88f, 0.58f, 0.16f));
        return new Sprite(PileSpot, w, h, art) { pixelsPerUnit = 160 };
    }

    static Sprite CoinSprite()
    {
        var c = new Vector2(32, 32);
        var art = new SpriteArt()
            .Disc(c, 31, new Color(0.62f, 0.40f, 0.06f))
            .Disc(c, 28.5f, new Color(0.98f, 0.76f, 0.20f))
            .Arc(c, 19, 22, new Color(0.80f, 0.55f, 0.10f))
            .Disc(c, 19, new Color(1f, 0.84f, 0.32f))
            .Arc(c, 24, 27, new Color(1f, 1f, 0.9f, 0.55f), 195, 285)
            .Poly(new Color(0.85f, 0.60f, 0.12f), Star(c, 11, 4.6f));
        return new Sprite(Coin, 64, 64, art);
    }

    static Vector2[] Star(Vector2 c, float outer, float inner) => StarShape.Of(c, outer, inner, 5);

    static Sprite ButtonSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 2, 96, 94), new Color(0, 0, 0, 0.35f), 24)
            .GradientRect(new Rect(0, 0, 96, 92), new Color(0.36f, 0.78f, 0.40f), new Color(0.12f, 0.48f, 0.22f), 24)
            .OutlineRect(new Rect(0, 0, 96, 92), new Color(0.05f, 0.28f, 0.12f), 24, 3)
            .FillRect(new Rect(10, 6, 76, 20), new Color(1, 1, 1, 0.16f), 10);
        return new Sprite(Button, 96, 96, art) { border = new System.Numerics.Vector4(26, 26, 26, 26) };
    }

    static Sprite PanelSprite()
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, 64, 64), new Color(0.02f, 0.08f, 0.05f, 0.62f), 18)
            .OutlineRect(new Rect(0, 0, 64, 64), new Color(1f, 0.9f, 0.6f, 0.22f), 18, 2);
        return new Sprite(Panel, 64, 64, art) { border = new System.Numerics.Vector4(20, 20, 20, 20) };
    }
}
