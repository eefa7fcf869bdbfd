using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Art;

/// <summary>The table-green background (and its end-screen variant), the gold coin and two plain UI pieces.</summary>
public static class TableArt
{
    public const string Background = "Backgrounds/bg_1";
    public const string EndGameBackground = "Backgrounds/_EndGame/bg_1";
    public const string Coin = "coin";
    /// <summary>A green rounded button, nine-sliced (24 px borders).</summary>
    public const string Button = "UI/Button";
    /// <summary>A dark translucent rounded panel, nine-sliced (20 px borders).</summary>
    public const string Panel = "UI/Panel";

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        add(Background, () => Felt(Background, 0f));
        add(EndGameBackground, () => Felt(EndGameBackground, 0.35f));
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
        // A soft pool of light in the middle of the cloth.
        for (int k = 0; k < 14; k++)
            art.Disc(new Vector2(w / 2f, h * 0.52f), 1150 - k * 70, new Color(0.16f, 0.52f, 0.30f, 0.055f));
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

    static Vector2[] Star(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90 + 36 * i) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        return pts;
    }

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
