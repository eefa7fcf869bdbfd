/*
 * Builds the figures from code. A figure method names the bones in a SkeletonData, makes the root
 * object with Root, adds one child image per bone with Bone and then keys the animations; the
 * methods ending in Object also attach a SkeletonAnimObject. SkeletonGraphic looks the children up
 * by name and adds each key to the placement given here, so a key with default values means "as
 * built". A bone name must therefore be the same in the data, in the Bone call and in the keys.
 * The drawing helpers at the end share one sprite cache keyed by name.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>
/// The skeleton artwork drawn in code: each figure is a UI object with a <see cref="SkeletonGraphic"/> whose bones
/// are child images, with its named animations. Names of the sequences that <see cref="SkeletonAnimObject"/> plays are here too.
/// </summary>
public static class SkeletonArt
{
    /// <summary>
    /// The strings must equal the names Logo registers, because FindAnimation matches exactly and
    /// gives null for a name it doesn't know.
    /// </summary>
    public static readonly string[] LogoAnimations = { "logo_intro", "logo_idle" };
    /// <summary>The logo already assembled: its loop only.</summary>
    public static readonly string[] LogoAtRestAnimations = { "logo_idle", "logo_idle" };
    public static readonly string[] LevelUpAnimations = { "levelup_intro", "levelup_loop" };
    public static readonly string[] LevelUpPlantAnimations = { "plant_grow", "plant_idle" };
    /// <summary>
    /// Two names per item, pop then shine. Shop forms the same names by joining the item's bone
    /// name with "_pop" or "_shine", so renaming a bone there means changing this list too.
    /// </summary>
    public static readonly string[] ShopAnimations = { "coins_pop", "coins_shine", "chest_pop", "chest_shine", "gem_pop", "gem_shine" };

    static readonly Color Gold = new(1f, 0.78f, 0.2f), DeepGold = new(0.85f, 0.55f, 0.08f), Cream = new(1f, 0.97f, 0.9f);
    static readonly Color Red = new(0.82f, 0.12f, 0.16f), Ink = new(0.1f, 0.1f, 0.14f), Leaf = new(0.25f, 0.7f, 0.3f);

    // ----- ready-made objects -----

    public static SkeletonAnimObject LogoObject(Transform parent, string[]? animations = null)
        => Configure(Logo(parent), o => { o.IsLogo = true; o.LogoAnimations = animations ?? LogoAnimations; });
    public static SkeletonAnimObject LevelUpObject(Transform parent) => Configure(LevelUp(parent), o => { o.IsLevelUp = true; o.LevelUpAnimations = LevelUpAnimations; });
    public static SkeletonAnimObject LevelUpPlantObject(Transform parent) => Configure(LevelUpPlant(parent), o => { o.IsLevelUpPlant = true; o.LevelUpPlantAnimations = LevelUpPlantAnimations; });
    public static SkeletonAnimObject ShopObject(Transform parent) => Configure(Shop(parent), o => { o.IsShop = true; o.ShopAnimations = ShopAnimations; });
    /// <summary>A lobby table card's figure; it waits for <see cref="SkeletonAnimObject.PlayAnim"/>.</summary>
    public static SkeletonAnimObject TableCardObject(Transform parent) => Configure(TableCard(parent), _ => { });
    /// <summary>The create-room panel's versus figure; it waits for <see cref="SkeletonAnimObject.PlayAnim"/>.</summary>
    public static SkeletonAnimObject VersusObject(Transform parent) => Configure(Versus(parent), _ => { });

    /// <summary>
    /// Puts the player component on the same object as the graphic. The set callback runs after
    /// AddComponent has returned, so flags and animation names are not yet filled in while the
    /// component is being added.
    /// </summary>
    static SkeletonAnimObject Configure(SkeletonGraphic g, Action<SkeletonAnimObject> set)
    {
        var o = g.gameObject.AddComponent<SkeletonAnimObject>();
        set(o);
        return o;
    }

    // ----- figures -----

    public static SkeletonGraphic Logo(Transform parent)
    {
        // In the intro each card repeats its start key to wait its turn: card_m holds until 0.04 s
        // and card_r until 0.08 s, so the cards land at 0.15, 0.19 and 0.23 s. Key turns add to
        // the built ones: card_l starts at -18 + 40 = 22 degrees and settles at -18.
        var data = new SkeletonData("logo", "card_l", "card_m", "card_r", "title", "shine");
        var g = Root("Logo", parent, new Vector2(700, 420), data);
        Bone(g, "card_l", new Vector2(-110, 60), new Vector2(170, 238), CardSprite("A", "\u2660", Ink), -18);
        Bone(g, "card_m", new Vector2(0, 80), new Vector2(170, 238), CardSprite("K", "\u2665", Red), 0);
        Bone(g, "card_r", new Vector2(110, 60), new Vector2(170, 238), CardSprite("Q", "\u2666", Red), 18);
        Bone(g, "title", new Vector2(0, -110), new Vector2(620, 150), Banner("logo_title", "CARDTABLE", Ink, Gold, 620, 150));
        // A bone without keys shows at its built alpha of 1, so both logo animations must key the
        // shine's alpha; otherwise the streak would stand still across the title.
        Bone(g, "shine", new Vector2(0, -110), new Vector2(60, 150), Streak());

        // Short: the splash shows the whole logo before it moves on.
        data.Animation("logo_intro", 0.36f)
            .Key("card_l", 0f, -40, -320, 40, 0.6f, 0f).Key("card_l", 0.15f, 0, 0, 0, 1f, 1f)
            .Key("card_m", 0f, 0, -340, 0, 0.6f, 0f).Key("card_m", 0.04f, 0, -340, 0, 0.6f, 0f).Key("card_m", 0.19f, 0, 0, 0, 1f, 1f)
            .Key("card_r", 0f, 40, -320, -40, 0.6f, 0f).Key("card_r", 0.08f, 40, -320, -40, 0.6f, 0f).Key("card_r", 0.23f, 0, 0, 0, 1f, 1f)
            .Key("title", 0f, scale: 0f, alpha: 0f).Key("title", 0.18f, scale: 0f, alpha: 0f).Key("title", 0.29f, scale: 1.15f)
            .Key("title", 0.36f, scale: 1f)
            .Key("shine", 0f, alpha: 0f);
        // Each bone ends on the pose it began with, so the loop has no visible seam. The shine is
        // the exception in x, 300 against -300, but its alpha is 0 at both ends and hides the
        // jump. Its two moving segments are not smoothed, which keeps the sweep at a steady 300
        // pixels per 0.6 s.
        data.Animation("logo_idle", 2.4f)
            .Key("card_l", 0f).Key("card_l", 1.2f, rotation: 3f).Key("card_l", 2.4f)
            .Key("card_m", 0f).Key("card_m", 1.2f, y: 8f).Key("card_m", 2.4f)
            .Key("card_r", 0f).Key("card_r", 1.2f, rotation: -3f).Key("card_r", 2.4f)
            .Key("title", 0f).Key("title", 1.2f, scale: 1.04f).Key("title", 2.4f)
            .Key("shine", 0f, x: -300, alpha: 0f).Key("shine", 0.6f, x: -300, alpha: 0f, smooth: false).Key("shine", 1.2f, x: 0, alpha: 0.8f, smooth: false)
            .Key("shine", 1.8f, x: 300, alpha: 0f).Key("shine", 2.4f, x: 300, alpha: 0f);
        return g;
    }

    public static SkeletonGraphic LevelUp(Transform parent)
    {
        var data = new SkeletonData("levelup", "rays", "badge", "ribbon", "sparkle_1", "sparkle_2", "sparkle_3");
        var g = Root("LevelUp", parent, new Vector2(600, 600), data);
        Bone(g, "rays", new Vector2(0, 30), new Vector2(560, 560), Rays());
        Bone(g, "badge", new Vector2(0, 30), new Vector2(260, 260), Badge());
        Bone(g, "ribbon", new Vector2(0, -150), new Vector2(480, 110), Banner("levelup_ribbon", "LEVEL UP!", Red, Cream, 480, 110));
        // The three sparkles share one cached 60 by 60 sprite; only the bone size differs, so the
        // smaller ones are scaled down.
        Bone(g, "sparkle_1", new Vector2(-190, 170), new Vector2(60, 60), Sparkle());
        Bone(g, "sparkle_2", new Vector2(200, 120), new Vector2(46, 46), Sparkle());
        Bone(g, "sparkle_3", new Vector2(150, -60), new Vector2(38, 38), Sparkle());

        // The ribbon's repeated key holds it 90 below its place until 0.5 s, when the badge has
        // already passed its largest size. The sparkles peak at 1.3 one after another, at 0.8, 0.9
        // and 1.0 s, and all settle at 1.2 s.
        data.Animation("levelup_intro", 1.2f)
            .Key("rays", 0f, scale: 0f, rotation: 60f, alpha: 0f).Key("rays", 0.8f, scale: 1f, rotation: 0f, alpha: 1f)
            .Key("badge", 0f, scale: 0f).Key("badge", 0.45f, scale: 1.25f).Key("badge", 0.7f, scale: 1f)
            .Key("ribbon", 0f, y: -90, alpha: 0f).Key("ribbon", 0.5f, y: -90, alpha: 0f).Key("ribbon", 0.9f, y: 0, alpha: 1f)
            .Key("sparkle_1", 0f, scale: 0f, alpha: 0f).Key("sparkle_1", 0.8f, scale: 1.3f, alpha: 1f).Key("sparkle_1", 1.2f, scale: 1f)
            .Key("sparkle_2", 0f, scale: 0f, alpha: 0f).Key("sparkle_2", 0.9f, scale: 1.3f, alpha: 1f).Key("sparkle_2", 1.2f, scale: 1f)
            .Key("sparkle_3", 0f, scale: 0f, alpha: 0f).Key("sparkle_3", 1.0f, scale: 1.3f, alpha: 1f).Key("sparkle_3", 1.2f, scale: 1f);
        // The rays finish at -45 degrees, not at their starting angle. That still loops cleanly
        // because Rays draws eight equal beams 45 degrees apart, and the unsmoothed segment keeps
        // the speed even across the seam. The sparkles dim at different times: 0.5, 1.7 and 2.5 s.
        data.Animation("levelup_loop", 3f)
            .Key("rays", 0f, rotation: 0f, smooth: false).Key("rays", 3f, rotation: -45f)
            .Key("badge", 0f).Key("badge", 1.5f, scale: 1.06f).Key("badge", 3f)
            .Key("ribbon", 0f).Key("ribbon", 1.5f, y: 6f).Key("ribbon", 3f)
            .Key("sparkle_1", 0f).Key("sparkle_1", 0.5f, scale: 0.3f, alpha: 0.2f).Key("sparkle_1", 1f)
            .Key("sparkle_2", 0f).Key("sparkle_2", 1.2f).Key("sparkle_2", 1.7f, scale: 0.3f, alpha: 0.2f).Key("sparkle_2", 2.2f)
            .Key("sparkle_3", 0f).Key("sparkle_3", 2f).Key("sparkle_3", 2.5f, scale: 0.3f, alpha: 0.2f).Key("sparkle_3", 3f);
        return g;
    }

    public static SkeletonGraphic LevelUpPlant(Transform parent)
    {
        // This order only sets the bone indexes. The children are created in another order, with
        // the pot last, so that as the last sibling it covers the stem's foot: the stem starts at
        // y -110 and the pot reaches up to -160 + 60 = -100.
        var data = new SkeletonData("levelup_plant", "pot", "stem", "leaf_l", "leaf_r", "bud");
        var g = Root("LevelUpPlant", parent, new Vector2(360, 460), data);
        // The pivot is at the bottom edge, so scaling the height from 0 to 1 grows the stem out of
        // the pot instead of from its middle.
        Bone(g, "stem", new Vector2(0, -110), new Vector2(22, 240), Sprite("plant_stem", 22, 240, a => a.FillRect(new Rect(0, 0, 22, 240), Leaf, 10)), 0, new Vector2(0.5f, 0f));
        // Each leaf pivots on the edge that touches the stem, right for this one and left for
        // leaf_r, so it unfolds and sways about its attachment point.
        Bone(g, "leaf_l", new Vector2(-8, 10), new Vector2(120, 60), LeafSprite(true), 10, new Vector2(1f, 0.5f));
        Bone(g, "leaf_r", new Vector2(8, 50), new Vector2(120, 60), LeafSprite(false), -10, new Vector2(0f, 0.5f));
        Bone(g, "bud", new Vector2(0, 140), new Vector2(90, 90), Sprite("plant_bud", 90, 90, a => a.Disc(new Vector2(45, 45), 44, Gold).Disc(new Vector2(45, 45), 26, DeepGold)
            .Label("$", new Rect(0, 0, 90, 90), 48, Cream, TextAlign.Center, true)));
        Bone(g, "pot", new Vector2(0, -160), new Vector2(170, 120), Sprite("plant_pot", 170, 120, a => a
            .Poly(new Color(0.7f, 0.35f, 0.18f), new Vector2(0, 20), new Vector2(170, 20), new Vector2(145, 120), new Vector2(25, 120))
            .FillRect(new Rect(0, 0, 170, 28), new Color(0.8f, 0.42f, 0.22f), 6)));

        // Repeated start keys make the parts follow one another: pot, stem from 0.3 s, leaves from
        // 0.6 and 0.7 s, bud from 0.8 s. The stem sets scaleY apart from scale to keep its full
        // width while its height is 0.
        data.Animation("plant_grow", 1.5f)
            .Key("pot", 0f, y: -40, alpha: 0f).Key("pot", 0.3f, y: 0, alpha: 1f)
            .Key("stem", 0f, scale: 1f, scaleY: 0f).Key("stem", 0.3f, scale: 1f, scaleY: 0f).Key("stem", 0.9f, scale: 1f, scaleY: 1f)
            .Key("leaf_l", 0f, scale: 0f, rotation: 40f).Key("leaf_l", 0.6f, scale: 0f, rotation: 40f).Key("leaf_l", 1.1f, scale: 1f, rotation: 0f)
            .Key("leaf_r", 0f, scale: 0f, rotation: -40f).Key("leaf_r", 0.7f, scale: 0f, rotation: -40f).Key("leaf_r", 1.2f, scale: 1f, rotation: 0f)
            .Key("bud", 0f, y: -200, scale: 0f).Key("bud", 0.8f, y: -60, scale: 0f).Key("bud", 1.3f, scale: 1.2f).Key("bud", 1.5f, scale: 1f);
        // Pot and stem have no keys here and so stay as built. The leaves turn in opposite
        // directions to keep the sway symmetrical.
        data.Animation("plant_idle", 2.4f)
            .Key("leaf_l", 0f).Key("leaf_l", 1.2f, rotation: -7f).Key("leaf_l", 2.4f)
            .Key("leaf_r", 0f).Key("leaf_r", 1.2f, rotation: 7f).Key("leaf_r", 2.4f)
            .Key("bud", 0f).Key("bud", 1.2f, y: 8f, rotation: 8f).Key("bud", 2.4f);
        return g;
    }

    public static SkeletonGraphic Shop(Transform parent)
    {
        var data = new SkeletonData("shop", "coins", "chest", "gem");
        var g = Root("ShopArt", parent, new Vector2(900, 300), data);
        // Each coin is a dark disc under a smaller gold one, which leaves a rim of 55 - 42 = 13
        // pixels, or 12 on the third coin.
        Bone(g, "coins", new Vector2(-290, 0), new Vector2(200, 200), Sprite("shop_coins", 200, 200, a => a
            .Disc(new Vector2(70, 130), 55, DeepGold).Disc(new Vector2(70, 130), 42, Gold)
            .Disc(new Vector2(130, 90), 55, DeepGold).Disc(new Vector2(130, 90), 42, Gold)
            .Disc(new Vector2(95, 55), 50, DeepGold).Disc(new Vector2(95, 55), 38, Gold)));
        Bone(g, "chest", new Vector2(0, 0), new Vector2(230, 200), Sprite("shop_chest", 230, 200, a => a
            .FillRect(new Rect(10, 70, 210, 120), new Color(0.55f, 0.3f, 0.12f), 12)
            .FillRect(new Rect(0, 20, 230, 70), new Color(0.65f, 0.36f, 0.15f), 18)
            .FillRect(new Rect(0, 80, 230, 14), Gold).FillRect(new Rect(100, 70, 30, 40), Gold, 6)));
        Bone(g, "gem", new Vector2(290, 0), new Vector2(200, 200), Sprite("shop_gem", 200, 200, a => a
            .Poly(new Color(0.2f, 0.75f, 0.95f), new Vector2(40, 60), new Vector2(160, 60), new Vector2(190, 90), new Vector2(100, 190), new Vector2(10, 90))
            .Poly(new Color(0.6f, 0.92f, 1f), new Vector2(60, 60), new Vector2(140, 60), new Vector2(100, 100))));

        // The item string serves as both bone name and animation prefix. Adding an item here
        // without a bone of that name in the data makes Key throw an ArgumentException.
        foreach (var item in new[] { "coins", "chest", "gem" })
        {
            // Only the named item is keyed, so the other two rest while it plays, and it returns
            // to its built pose at the end.
            data.Animation(item + "_pop", 0.6f)
                .Key(item, 0f).Key(item, 0.25f, y: 20f, scale: 1.25f).Key(item, 0.6f);
            data.Animation(item + "_shine", 0.9f)
                .Key(item, 0f).Key(item, 0.3f, rotation: 8f).Key(item, 0.6f, rotation: -8f).Key(item, 0.9f);
        }
        return g;
    }

    public static SkeletonGraphic TableCard(Transform parent)
    {
        var data = new SkeletonData("table_card", "glow", "chip_1", "chip_2", "chip_3");
        var g = Root("TableCardArt", parent, new Vector2(300, 300), data);
        Bone(g, "glow", new Vector2(0, 0), new Vector2(280, 280), Sprite("table_glow", 280, 280, a => a
            .Disc(new Vector2(140, 140), 140, new Color(1f, 0.9f, 0.5f, 0.25f)).Disc(new Vector2(140, 140), 95, new Color(1f, 0.9f, 0.5f, 0.35f))));
        Bone(g, "chip_1", new Vector2(-60, -20), new Vector2(90, 90), Chip(Red));
        Bone(g, "chip_2", new Vector2(0, 10), new Vector2(90, 90), Chip(Ink));
        Bone(g, "chip_3", new Vector2(60, -20), new Vector2(90, 90), Chip(new Color(0.15f, 0.45f, 0.8f)));
        // The array order sets the stagger: a part further along starts its opening move later.
        StandardLoops(data, "glow", new[] { "chip_1", "chip_2", "chip_3" });
        return g;
    }

    public static SkeletonGraphic Versus(Transform parent)
    {
        var data = new SkeletonData("versus", "glow", "left", "right", "vs");
        var g = Root("VersusArt", parent, new Vector2(700, 260), data);
        Bone(g, "glow", new Vector2(0, 0), new Vector2(260, 260), Sprite("versus_glow", 260, 260, a => a.Disc(new Vector2(130, 130), 130, new Color(1f, 0.6f, 0.2f, 0.35f))));
        // The empty text makes Banner draw a plain plate with no label.
        Bone(g, "left", new Vector2(-220, 0), new Vector2(200, 120), Banner("versus_left", "", new Color(0.15f, 0.45f, 0.8f), Cream, 200, 120));
        Bone(g, "right", new Vector2(220, 0), new Vector2(200, 120), Banner("versus_right", "", Red, Cream, 200, 120));
        Bone(g, "vs", new Vector2(0, 0), new Vector2(160, 160), Sprite("versus_vs", 160, 160, a => a
            .Disc(new Vector2(80, 80), 78, Gold).Label("VS", new Rect(0, 0, 160, 160), 72, Ink, TextAlign.Center, true)));
        // Listed from left to right, not in bone order, so the opening runs across the figure with
        // "vs" in second place.
        StandardLoops(data, "glow", new[] { "left", "vs", "right" });
        return g;
    }

    // "animation_01" opens, "animation_02" is the lively loop, "animation_04" the quiet one.
    static void StandardLoops(SkeletonData data, string glow, string[] parts)
    {
        // Key returns its animation, so each variable holds one that already has its glow keys,
        // and the loop below adds the parts.
        var open = data.Animation("animation_01", 0.8f).Key(glow, 0f, scale: 0.4f, alpha: 0f).Key(glow, 0.8f);
        var lively = data.Animation("animation_02", 2f).Key(glow, 0f, alpha: 0.5f).Key(glow, 1f, scale: 1.08f).Key(glow, 2f, alpha: 0.5f);
        var quiet = data.Animation("animation_04", 3f).Key(glow, 0f, alpha: 0.25f).Key(glow, 1.5f, alpha: 0.45f).Key(glow, 3f, alpha: 0.25f);
        for (int i = 0; i < parts.Length; i++)
        {
            // Each part starts 0.1 s after the one before and moves for 0.5 s. With three parts
            // the last lands at 0.2 + 0.5 = 0.7 s, inside the 0.8 s duration; a fifth would end at
            // 0.9 s, past it.
            float at = 0.1f * i;
            open.Key(parts[i], 0f, y: 160f, alpha: 0f).Key(parts[i], at, y: 160f, alpha: 0f).Key(parts[i], at + 0.5f, y: 0f, alpha: 1f);
            // Shifts the peak of each part. For i = 2 it peaks at 0.6 + 0.5 = 1.1 s and is back at
            // 1.7 s, before the closing key at 2 s. A fourth part would just reach that key.
            float phase = 0.3f * i;
            lively.Key(parts[i], 0f).Key(parts[i], phase + 0.5f, y: 10f, rotation: 4f).Key(parts[i], phase + 1.1f).Key(parts[i], 2f);
            quiet.Key(parts[i], 0f, scale: 0.97f).Key(parts[i], 1.5f).Key(parts[i], 3f, scale: 0.97f);
        }
    }

    // ----- building blocks -----

    static SkeletonGraphic Root(string name, Transform parent, Vector2 size, SkeletonData data)
    {
        var go = new GameObject(name, parent, true);
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var g = go.AddComponent<SkeletonGraphic>();
        // The root has no children yet at this point. That works because SkeletonGraphic binds its
        // bones on the first Apply, by which time the figure method has added them.
        g.skeletonData = data;
        return g;
    }

    /// <summary>
    /// The placement made here becomes the bone's setup pose when the graphic binds. From then on
    /// position, turn, scale and colour are rewritten on every Apply, so moving the child by hand
    /// has no lasting effect. A child whose name isn't in the data is never posed.
    /// </summary>
    static Image Bone(SkeletonGraphic g, string name, Vector2 pos, Vector2 size, Sprite sprite, float rotation = 0f, Vector2? pivot = null)
    {
        var go = new GameObject(name, g.transform, true);
        var rt = (RectTransform)go.transform;
        rt.Place(new Vector2(0.5f, 0.5f), pos, size, pivot ?? new Vector2(0.5f, 0.5f));
        rt.localEulerAngles = new Vector3(0, 0, rotation);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        // Keeps the artwork from catching pointer input meant for controls beneath it.
        img.raycastTarget = false;
        return img;
    }

    static readonly Dictionary<string, Sprite> Sprites = new();

    /// <summary>
    /// On a cache hit the size and the draw callback are ignored, so the name must stand for
    /// everything that affects the picture.
    /// </summary>
    static Sprite Sprite(string name, int w, int h, Action<SpriteArt> draw)
    {
        // The lock is held while drawing, so two threads asking for the same name get one sprite.
        // The entry is stored only after draw returns; if it throws, the next request tries again.
        lock (Sprites)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            var art = new SpriteArt();
            draw(art);
            s = new Sprite("Skeleton/" + name, w, h, art);
            Sprites[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Only the rank goes into the cache name, so a rank must keep one suit and one ink: a second
    /// "A" with another suit would return the first card.
    /// </summary>
    static Sprite CardSprite(string rank, string suit, Color ink) => Sprite("logo_card_" + rank, 170, 238, a => a
        .FillRect(new Rect(0, 0, 170, 238), new Color(0, 0, 0, 0.25f), 16)
        .FillRect(new Rect(3, 3, 164, 232), Cream, 14)
        .Label(rank, new Rect(12, 8, 60, 60), 48, ink, TextAlign.TopLeft, true)
        .Label(suit, new Rect(0, 50, 170, 150), 110, ink, TextAlign.Center));

    static Sprite Banner(string name, string text, Color fill, Color ink, int w, int h) => Sprite(name, w, h, a =>
    {
        // The fill sits 6 pixels inside the gold plate, with a corner radius 4 smaller to follow
        // the outer curve. For h = 150 the radii are 50 and 46.
        a.FillRect(new Rect(0, 0, w, h), DeepGold, h / 3f).FillRect(new Rect(6, 6, w - 12, h - 12), fill, h / 3f - 4);
        if (text.Length > 0) a.Label(text, new Rect(0, 0, w, h), h * 0.5f, ink, TextAlign.Center, true);
    });

    static Sprite Streak() => Sprite("logo_shine", 60, 150, a => a.Poly(new Color(1, 1, 1, 0.7f),
        new Vector2(25, 0), new Vector2(60, 0), new Vector2(35, 150), new Vector2(0, 150)));

    static Sprite Rays() => Sprite("levelup_rays", 560, 560, a =>
    {
        var c = new Vector2(280, 280);
        for (int i = 0; i < 8; i++)
        {
            // Each beam spans 9 degrees either side of a multiple of 45, leaving gaps of 27
            // degrees. The loop in LevelUp relies on this even spacing.
            float a0 = (i * 45f - 9f) * Mathf.Deg2Rad, a1 = (i * 45f + 9f) * Mathf.Deg2Rad;
            a.Poly(new Color(1f, 0.85f, 0.35f, 0.55f), c,
                c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 278f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 278f);
        }
    });

    static Sprite Badge() => Sprite("levelup_badge", 260, 260, a =>
    {
        var c = new Vector2(130, 130);
        a.Disc(c, 128, DeepGold).Disc(c, 112, Gold);
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips at radius 90 and odd ones notches at 38, 36 degrees apart,
            // which gives a five-pointed star. Starting at -90 degrees puts the first tip at (130,
            // 40).
            float r = i % 2 == 0 ? 90f : 38f, ang = (-90f + i * 36f) * Mathf.Deg2Rad;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        a.Poly(Cream, pts);
    });

    static Sprite Sparkle() => Sprite("levelup_sparkle", 60, 60, a => a
        .Poly(Color.White, new Vector2(30, 0), new Vector2(36, 24), new Vector2(60, 30), new Vector2(36, 36), new Vector2(30, 60), new Vector2(24, 36), new Vector2(0, 30), new Vector2(24, 24)));

    /// <summary>
    /// The right leaf mirrors the left one, x becoming 120 - x. Each has its tip at half height on
    /// the edge where LevelUpPlant sets the pivot.
    /// </summary>
    static Sprite LeafSprite(bool left) => Sprite(left ? "plant_leaf_l" : "plant_leaf_r", 120, 60, a =>
    {
        if (left) a.Poly(Leaf, new Vector2(120, 30), new Vector2(60, 0), new Vector2(0, 20), new Vector2(50, 58));
        else a.Poly(Leaf, new Vector2(0, 30), new Vector2(60, 0), new Vector2(120, 20), new Vector2(70, 58));
    });

    /// <summary>
    /// The colour's hash is part of the name because the cache compares nothing else; under one
    /// fixed name every chip would take the first colour drawn.
    /// </summary>
    static Sprite Chip(Color c) => Sprite("table_chip_" + c.GetHashCode(), 90, 90, a => a
        .Disc(new Vector2(45, 45), 44, c).Arc(new Vector2(45, 45), 30, 38, Cream).Disc(new Vector2(45, 45), 22, c));
}
