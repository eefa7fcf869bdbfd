/*
 * Draws 32 small pictures as vector art on a 160 x 160 canvas. AddTo hands out a path and a
 * drawing function for each; when run, the function goes through Draw to the method for its pack.
 * Faces of people and animals share Head and Expression, while the table signs start from Badge.
 * Shapes paint over one another, so the order of calls decides what lies in front: usually back
 * hair or ears, then the head, then features. Most positions are offsets from the centre C through
 * P, with y growing downward, but the signs also use absolute pixels.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The four emoticon packs, eight pictures each, at "Profile/Emojis/" + pack id + "/emoji_" + n (n from 1):
/// "emoticon_pack_1" faces, "emoticon_pack_2" animal faces, "emoticon_pack_3" table signs (thumbs up, "GG", a
/// clover, an hourglass, a question, a flame, a heart, a cup) and "emoticon_pack_4" kings, queens and jacks.
/// </summary>
public static class EmojiArt
{
    public const string Prefix = "Profile/Emojis/";
    /// <summary>
    /// Raising this needs a drawing for each new number: SmileLooks would be read past its end, and
    /// the other packs would repeat their default picture.
    /// </summary>
    public const int PerPack = 8;
    /// <summary>
    /// The position in this list, not the id, selects the drawing method in Draw, so reordering the
    /// ids would put pictures under the wrong pack.
    /// </summary>
    public static readonly IReadOnlyList<string> Packs = new[] { "emoticon_pack_1", "emoticon_pack_2", "emoticon_pack_3", "emoticon_pack_4" };

    const int S = 160;
    /// <summary>
    /// The point (80, 82), 2 pixels below the true middle of the canvas.
    /// </summary>
    static readonly Vector2 C = new(S / 2f, S / 2f + 2);
    static readonly Color Ink = new(0.30f, 0.16f, 0.07f);
    static readonly Color MouthRed = new(0.50f, 0.10f, 0.10f);
    static readonly Color Tongue = new(0.96f, 0.42f, 0.45f);
    static readonly Color Tear = new(0.45f, 0.78f, 1f);
    static readonly Color HeartRed = new(0.93f, 0.16f, 0.26f);
    static readonly Color GoldLight = new(1f, 0.86f, 0.36f), GoldDark = new(0.78f, 0.50f, 0.08f);

    /// <summary>The resource path of picture <paramref name="n"/> of a pack.</summary>
    public static string Path(string pack, int n) => Prefix + pack + "/emoji_" + n;

    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        for (int p = 0; p < Packs.Count; p++)
            for (int n = 1; n <= PerPack; n++)
            {
                // Copies are needed because a for loop has one variable shared by all its passes.
                // A function capturing p and n would see their final values when it ran later.
                int pack = p, number = n;
                string path = Path(Packs[p], n);
                add(path, () => new Sprite(path, S, S, Draw(pack, number)));
            }
    }

    /// <summary>
    /// Expression draws Love in its default branch, so a value added here would look like Love
    /// until it gets its own case.
    /// </summary>
    enum Look { Smile, Laugh, Wink, Cool, Surprised, Sad, Angry, Love }

    /// <summary>
    /// Pack indexes count from 0 and picture numbers from 1. Any index above 2 is drawn as a royal.
    /// </summary>
    static SpriteArt Draw(int pack, int n) => pack switch
    {
        0 => Smiles(n),
        1 => Critters(n),
        2 => Signs(n),
        _ => Royals(n),
    };

    // ---------------- pack 1: faces ----------------

    static readonly Look[] SmileLooks = { Look.Smile, Look.Laugh, Look.Wink, Look.Cool, Look.Surprised, Look.Sad, Look.Angry, Look.Love };

    static SpriteArt Smiles(int n)
    {
        // Picture 1 is entry 0, and the table holds exactly eight looks.
        var look = SmileLooks[n - 1];
        var art = new SpriteArt();
        if (look == Look.Angry) Head(art, 66, new Color(1f, 0.55f, 0.30f), new Color(0.86f, 0.22f, 0.12f));
        else Head(art, 66, new Color(1f, 0.86f, 0.30f), new Color(0.92f, 0.56f, 0.10f));
        // Gives eyes at (58, 70) and (102, 70) and a mouth centred on (80, 98).
        Expression(art, look, eyeY: -12, eyeDX: 22, mouthY: 16);
        return art;
    }

    // ---------------- pack 2: animals ----------------

    static SpriteArt Critters(int n)
    {
        var art = new SpriteArt();
        switch (n)
        {
            case 1: // cat
            {
                var fur = new Color(1f, 0.66f, 0.30f);
                // Ears go in before the head, so that the head's disc hides their lower ends.
                Ear(art, new Vector2(C.X - 38, C.Y - 40), -1, fur, new Color(1f, 0.72f, 0.76f));
                Ear(art, new Vector2(C.X + 38, C.Y - 40), 1, fur, new Color(1f, 0.72f, 0.76f));
                Head(art, 60, fur, new Color(0.86f, 0.42f, 0.12f));
                art.Poly(new Color(0.86f, 0.42f, 0.12f), P(-8, -58), P(8, -58), P(0, -34));
                Expression(art, Look.Smile, -10, 21, 14);
                // The nose follows Expression to lie above anything the look has drawn there.
                art.Poly(new Color(0.95f, 0.45f, 0.55f), P(-7, 4), P(7, 4), P(0, 11));
                // side is -1 or 1 and multiplies x, so the same numbers give mirrored whiskers.
                foreach (int side in new[] { -1, 1 })
                {
                    art.Segment(P(side * 30, 10), P(side * 58, 4), 2.5f, Ink.WithAlpha(0.7f));
                    art.Segment(P(side * 30, 16), P(side * 58, 18), 2.5f, Ink.WithAlpha(0.7f));
                }
                break;
            }
            case 2: // dog
            {
                var fur = new Color(0.88f, 0.66f, 0.42f);
                Head(art, 60, fur, new Color(0.66f, 0.42f, 0.22f));
                // Unlike the cat's, these ears hang in front, so they are drawn after the head.
                FloppyEar(art, -1, new Color(0.52f, 0.32f, 0.18f));
                FloppyEar(art, 1, new Color(0.52f, 0.32f, 0.18f));
                // The pale muzzle must precede Expression, or it would cover the mouth; the nose
                // then goes over both.
                art.Disc(P(0, 20), 30, new Color(0.98f, 0.88f, 0.72f));
                Expression(art, Look.Laugh, -14, 21, 22);
                art.Disc(P(0, 6), 9, new Color(0.15f, 0.10f, 0.08f)).Disc(P(-3, 3), 3, new Color(1, 1, 1, 0.6f));
                break;
            }
            case 3: // frog
            {
                var skin = new Color(0.46f, 0.82f, 0.36f);
                var dark = new Color(0.20f, 0.52f, 0.18f);
                art.Disc(P(-28, -46), 22, dark).Disc(P(28, -46), 22, dark);
                // The eye bumps are dark discs of 22 under skin discs of 19, leaving a 3 pixel
                // rim. The skin discs are repeated after the head to cover the head's rim where it
                // crosses them.
                art.Disc(P(-28, -46), 19, skin).Disc(P(28, -46), 19, skin);
                Head(art, 60, skin, dark, squash: 0.86f);
                art.Disc(P(-28, -46), 19, skin).Disc(P(28, -46), 19, skin);
                // The eye offsets of 28 and -44 put the eyes on the bumps, which are centred at 28
                // and -46. The wink's own cheeks follow the eyes up there, so a lower pair is
                // added next.
                Expression(art, Look.Wink, -44, 28, 14);
                art.Disc(P(-40, 8), 8, new Color(1f, 0.55f, 0.55f, 0.45f)).Disc(P(40, 8), 8, new Color(1f, 0.55f, 0.55f, 0.45f));
                break;
            }
            case 4: // bear
            {
                var fur = new Color(0.62f, 0.42f, 0.26f);
                var dark = new Color(0.42f, 0.26f, 0.14f);
                art.Disc(P(-44, -44), 20, dark).Disc(P(44, -44), 20, dark);
                art.Disc(P(-44, -44), 11, new Color(0.90f, 0.70f, 0.55f)).Disc(P(44, -44), 11, new Color(0.90f, 0.70f, 0.55f));
                Head(art, 60, fur, dark);
                // A disc of radius 26 around y = 20, so the mouth at 26 falls on the muzzle.
                art.Disc(P(0, 20), 26, new Color(0.90f, 0.74f, 0.58f));
                Expression(art, Look.Cool, -12, 22, 26);
                art.Disc(P(0, 10), 8, new Color(0.18f, 0.10f, 0.06f));
                break;
            }
            case 5: // chick
            {
                var down = new Color(1f, 0.90f, 0.34f);
                var dark = new Color(0.94f, 0.64f, 0.10f);
                // The tuft's lower points lie within the head's radius of 62 and are hidden by it.
                art.Poly(dark, P(-4, -60), P(4, -76), P(10, -56)).Poly(dark, P(-14, -56), P(-16, -72), P(0, -60));
                Head(art, 62, down, dark);
                // The mouth disc of radius 11 around y = 30 begins at 19, just clear of the beak,
                // which ends at 18.
                Expression(art, Look.Surprised, -14, 22, 30);
                art.Poly(new Color(1f, 0.55f, 0.12f), P(-12, 4), P(12, 4), P(0, 18));
                break;
            }
            case 6: // bunny
            {
                var fur = new Color(0.97f, 0.95f, 0.94f);
                var dark = new Color(0.74f, 0.70f, 0.72f);
                // The ear bases at y = -40 and -44 are inside the head's radius of 58, so the head
                // drawn next covers them.
                foreach (int side in new[] { -1, 1 })
                {
                    art.Poly(dark, P(side * 14, -40), P(side * 22, -78), P(side * 34, -78), P(side * 36, -40));
                    art.Poly(new Color(1f, 0.74f, 0.80f), P(side * 19, -44), P(side * 25, -72), P(side * 30, -72), P(side * 31, -44));
                }
                Head(art, 58, fur, dark);
                Expression(art, Look.Sad, -8, 21, 16);
                art.Poly(new Color(0.95f, 0.55f, 0.62f), P(-6, 4), P(6, 4), P(0, 10));
                break;
            }
            case 7: // pig
            {
                var skin = new Color(1f, 0.70f, 0.76f);
                var dark = new Color(0.88f, 0.42f, 0.52f);
                art.Poly(dark, P(-52, -34), P(-44, -66), P(-22, -52)).Poly(dark, P(52, -34), P(44, -66), P(22, -52));
                Head(art, 60, skin, dark);
                // Mouth offset 32 puts the bar at 30 to 39, below the snout, whose lower edge is
                // at 10 + 17 = 27.
                Expression(art, Look.Angry, -16, 22, 32);
                art.Disc(P(0, 10), 17, dark).Disc(P(0, 9), 15, new Color(1f, 0.62f, 0.70f));
                art.Disc(P(-6, 9), 4, new Color(0.55f, 0.18f, 0.26f)).Disc(P(6, 9), 4, new Color(0.55f, 0.18f, 0.26f));
                break;
            }
            default: // panda
            {
                var black = new Color(0.14f, 0.14f, 0.16f);
                art.Disc(P(-44, -44), 19, black).Disc(P(44, -44), 19, black);
                Head(art, 60, new Color(0.98f, 0.98f, 0.98f), new Color(0.70f, 0.72f, 0.76f));
                // The patches are centred on the same offsets, 22 and -10, that Expression gets
                // for the eyes; move both together. The tilts of -30 and 30 degrees mirror each
                // other.
                art.Poly(black, Ellipse(P(-22, -10), 15, 20, -30, 24)).Poly(black, Ellipse(P(22, -10), 15, 20, 30, 24));
                Expression(art, Look.Love, -10, 22, 20);
                art.Disc(P(0, 8), 7, black);
                break;
            }
        }
        return art;
    }

    /// <summary>
    /// side is -1 for left and 1 for right and mirrors each x offset about the anchor point. The
    /// inner triangle has the same form with smaller offsets, so fur shows round it.
    /// </summary>
    static void Ear(SpriteArt art, Vector2 at, int side, Color fur, Color inner)
    {
        art.Poly(fur, at + new Vector2(-side * 18, 18), at + new Vector2(side * 8, -26), at + new Vector2(side * 24, 14));
        art.Poly(inner, at + new Vector2(-side * 8, 12), at + new Vector2(side * 7, -14), at + new Vector2(side * 16, 10));
    }

    /// <summary>
    /// Takes its points from the picture's centre and not from an anchor, so it fits only a head of
    /// about the dog's size and place.
    /// </summary>
    static void FloppyEar(SpriteArt art, int side, Color color)
    {
        art.Poly(color, P(side * 34, -48), P(side * 62, -40), P(side * 70, 4), P(side * 58, 18), P(side * 44, -8));
    }

    // ---------------- pack 3: table signs ----------------

    static SpriteArt Signs(int n)
    {
        var art = new SpriteArt();
        var white = new Color(1f, 0.98f, 0.93f);
        switch (n)
        {
            case 1: // thumbs up
            {
                Badge(art, new Color(0.36f, 0.62f, 1f), new Color(0.12f, 0.30f, 0.72f));
                var skin = new Color(1f, 0.84f, 0.62f);
                var line = new Color(0.78f, 0.52f, 0.32f);
                art.FillRect(new Rect(36, 70, 22, 56), new Color(0.96f, 0.96f, 1f), 6);
                art.FillRect(new Rect(56, 66, 56, 62), skin, 14);
                // Three lines at y = 84, 98 and 112 split the hand into four fingers.
                for (int i = 0; i < 3; i++) art.Segment(new Vector2(82, 84 + i * 14), new Vector2(108, 84 + i * 14), 3, line);
                // The thumb is a stroke 20 wide, and the disc of radius 10 rounds its tip. The
                // next disc fills the joint with the hand.
                art.Segment(new Vector2(70, 72), new Vector2(78, 34), 20, skin).Disc(new Vector2(78, 34), 10, skin);
                art.Disc(new Vector2(72, 70), 10, skin);
                break;
            }
            case 2: // "GG"
            {
                Badge(art, new Color(0.44f, 0.86f, 0.46f), new Color(0.12f, 0.48f, 0.20f));
                // The tail starts at y = 100, inside the bubble that ends at 106, so no gap shows
                // between them.
                art.FillRect(new Rect(26, 40, 108, 66), white, 24).Poly(white, new Vector2(50, 100), new Vector2(72, 100), new Vector2(44, 124));
                art.Label("GG", new Rect(26, 38, 108, 70), 54, new Color(0.10f, 0.46f, 0.18f), TextAlign.Center, bold: true);
                break;
            }
            case 3: // clover
            {
                Badge(art, GoldLight, GoldDark);
                var leaf = new Color(0.22f, 0.66f, 0.26f);
                var shine = new Color(0.50f, 0.88f, 0.48f);
                for (int i = 0; i < 4; i++)
                {
                    // The leaves sit at 45, 135, 225 and 315 degrees. An unturned heart points
                    // down, and turning it by the leaf's angle + 90 aims its point back at the
                    // centre, so the four tips meet there.
                    float a = (45 + 90 * i) * Mathf.Deg2Rad;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    art.Poly(leaf, Heart(C + d * 24, 27, a * Mathf.Rad2Deg + 90));
                    art.Disc(C + d * 26 + new Vector2(-3, -3), 5, shine);
                }
                art.Segment(C + new Vector2(2, 8), C + new Vector2(18, 48), 6, new Color(0.16f, 0.48f, 0.18f));
                break;
            }
            case 4: // hourglass
            {
                Badge(art, new Color(0.34f, 0.84f, 0.84f), new Color(0.08f, 0.44f, 0.48f));
                var wood = new Color(0.54f, 0.32f, 0.14f);
                var glass = new Color(0.86f, 0.96f, 1f, 0.9f);
                // One outline of six points with a waist 8 pixels wide at y = 82; the sand is laid
                // over it.
                art.Poly(glass, new Vector2(50, 40), new Vector2(110, 40), new Vector2(84, 82), new Vector2(110, 124), new Vector2(50, 124), new Vector2(76, 82));
                art.Poly(GoldLight, new Vector2(62, 56), new Vector2(98, 56), new Vector2(80, 80));
                art.Poly(GoldLight, new Vector2(80, 96), new Vector2(102, 120), new Vector2(58, 120));
                art.Segment(new Vector2(80, 80), new Vector2(80, 112), 3, GoldDark);
                // The wooden caps come last and overlap the glass by 2 pixels at each end, hiding
                // its edges.
                art.FillRect(new Rect(42, 30, 76, 12), wood, 5).FillRect(new Rect(42, 122, 76, 12), wood, 5);
                break;
            }
            case 5: // question
            {
                Badge(art, new Color(0.74f, 0.52f, 1f), new Color(0.38f, 0.18f, 0.70f));
                // Three discs shrinking towards the lower left form a thought bubble.
                art.Disc(new Vector2(80, 74), 42, white).Disc(new Vector2(46, 116), 10, white).Disc(new Vector2(34, 132), 6, white);
                art.Label("?", new Rect(38, 28, 84, 90), 78, new Color(0.40f, 0.20f, 0.72f), TextAlign.Center, bold: true);
                break;
            }
            case 6: // flame
            {
                Badge(art, new Color(0.36f, 0.30f, 0.30f), new Color(0.14f, 0.10f, 0.10f));
                // Three nested shapes from red through orange to pale yellow, the largest first,
                // since each covers the middle of the one before.
                art.Poly(new Color(0.96f, 0.30f, 0.12f), new Vector2(80, 22), new Vector2(104, 58), new Vector2(116, 92), new Vector2(104, 122),
                    new Vector2(80, 134), new Vector2(56, 122), new Vector2(44, 92), new Vector2(54, 66), new Vector2(66, 78));
                art.Poly(new Color(1f, 0.62f, 0.12f), new Vector2(82, 54), new Vector2(98, 84), new Vector2(102, 106), new Vector2(80, 126),
                    new Vector2(58, 108), new Vector2(62, 86), new Vector2(72, 96));
                art.Poly(new Color(1f, 0.92f, 0.50f), new Vector2(80, 88), new Vector2(92, 106), new Vector2(80, 124), new Vector2(68, 108));
                break;
            }
            case 7: // heart
            {
                Badge(art, new Color(1f, 0.70f, 0.78f), new Color(0.86f, 0.34f, 0.50f));
                // A darker heart, slightly larger and 4 lower, stays visible below the red one as
                // its shaded edge.
                art.Poly(new Color(0.62f, 0.06f, 0.14f), Heart(C + new Vector2(0, 4), 56, 0));
                art.Poly(HeartRed, Heart(C, 52, 0));
                art.Disc(C + new Vector2(-20, -18), 9, new Color(1, 1, 1, 0.55f));
                break;
            }
            default: // cup
            {
                Badge(art, new Color(0.36f, 0.62f, 0.46f), new Color(0.10f, 0.34f, 0.20f));
                // Angles are in degrees from the right, turning downward, so 90 to 270 is a left
                // half ring and -90 to 90 a right one. The cup drawn next hides their inner ends.
                art.Arc(new Vector2(46, 60), 10, 17, GoldDark, 90, 270).Arc(new Vector2(114, 60), 10, 17, GoldDark, -90, 90);
                art.Poly(GoldDark, new Vector2(44, 36), new Vector2(116, 36), new Vector2(110, 74), new Vector2(92, 96), new Vector2(68, 96), new Vector2(50, 74));
                art.Poly(GoldLight, new Vector2(50, 40), new Vector2(110, 40), new Vector2(104, 72), new Vector2(89, 91), new Vector2(71, 91), new Vector2(56, 72));
                art.FillRect(new Rect(72, 94, 16, 16), GoldDark).FillRect(new Rect(56, 108, 48, 16), GoldDark, 4).FillRect(new Rect(60, 110, 40, 10), GoldLight, 3);
                art.Disc(new Vector2(66, 52), 6, new Color(1, 1, 1, 0.55f));
                art.Label("1", new Rect(60, 42, 40, 44), 34, GoldDark, TextAlign.Center, bold: true);
                break;
            }
        }
        return art;
    }

    // A round coloured plate with a rim, behind a sign.
    static void Badge(SpriteArt art, Color light, Color dark)
    {
        // The dark disc of 68 under the light one of 63 leaves a 5 pixel rim. The arc from 20 to
        // 160 degrees shades the lower edge, and the small disc is a highlight at the upper left.
        // It paints most of the canvas, so it has to run before the sign.
        art.Disc(C + new Vector2(0, 5), 68, new Color(0, 0, 0, 0.28f))
           .Disc(C, 68, dark)
           .Disc(C, 63, light)
           .Arc(C, 52, 63, dark.WithAlpha(0.25f), 20, 160)
           .Disc(C + new Vector2(-24, -28), 16, new Color(1, 1, 1, 0.20f));
    }

    // ---------------- pack 4: royals ----------------

    static SpriteArt Royals(int n)
    {
        var art = new SpriteArt();
        var skin = new Color(1f, 0.84f, 0.68f);
        var skinDark = new Color(0.86f, 0.60f, 0.44f);
        // King takes no skin colours because it chooses its own from the look; the other two use
        // the pair above.
        switch (n)
        {
            case 1: King(art, Look.Laugh); break;
            case 2: Queen(art, Look.Wink, skin, skinDark); break;
            case 3: Jack(art, Look.Cool, skin, skinDark); break;
            case 4: Queen(art, Look.Love, skin, skinDark); break;
            case 5: King(art, Look.Surprised); break;
            case 6: Jack(art, Look.Sad, skin, skinDark); break;
            case 7: King(art, Look.Angry); break;
            default: Jack(art, Look.Smile, skin, skinDark); break;
        }
        return art;
    }

    static void King(SpriteArt art, Look look)
    {
        // An angry king is redder in the face.
        var skin = look == Look.Angry ? new Color(1f, 0.66f, 0.52f) : new Color(1f, 0.84f, 0.68f);
        var beard = new Color(0.96f, 0.96f, 0.94f);
        var beardDark = new Color(0.74f, 0.74f, 0.76f);
        // dy lowers only the head. Expression does not know of it, so the eye and mouth offsets
        // below are chosen with the shift in mind.
        Head(art, 58, skin, new Color(0.86f, 0.58f, 0.44f), dy: 8);
        // The darker beard reaches about 4 pixels further than the light one over it and so forms
        // its outline.
        art.Poly(beardDark, P(-56, 10), P(-40, 52), P(-16, 70), P(0, 74), P(16, 70), P(40, 52), P(56, 10), P(40, 28), P(0, 34), P(-40, 28));
        art.Poly(beard, P(-52, 12), P(-38, 48), P(-14, 66), P(0, 70), P(14, 66), P(38, 48), P(52, 12), P(38, 26), P(0, 30), P(-38, 26));
        Crown(art, -44, 1f);
        // Comes after the beard so that the mouth is not covered. The mustache takes the beard's
        // colour and is painted over the look by Expression.
        Expression(art, look, -4, 21, 30, mustache: beard);
    }

    static void Queen(SpriteArt art, Look look, Color skin, Color skinDark)
    {
        var hair = new Color(0.70f, 0.28f, 0.14f);
        var hairDark = new Color(0.46f, 0.16f, 0.08f);
        // The hair goes behind the head here, and the fringe is laid over the forehead after the
        // head is drawn.
        art.FillRect(new Rect(C.X - 66, C.Y - 48, 132, 110), hairDark, 44).FillRect(new Rect(C.X - 62, C.Y - 50, 124, 104), hair, 40);
        Head(art, 54, skin, skinDark, dy: 8);
        art.Poly(hair, P(-56, -10), P(-40, -46), P(0, -54), P(40, -46), P(56, -10), P(30, -30), P(0, -36), P(-30, -30));
        Crown(art, -46, 0.7f);
        Expression(art, look, -2, 20, 24, lips: true);
    }

    static void Jack(SpriteArt art, Look look, Color skin, Color skinDark)
    {
        var hair = new Color(0.34f, 0.22f, 0.12f);
        art.FillRect(new Rect(C.X - 60, C.Y - 30, 120, 70), hair, 30);
        Head(art, 56, skin, skinDark, dy: 8);
        var cap = new Color(0.18f, 0.36f, 0.82f);
        var capDark = new Color(0.08f, 0.18f, 0.50f);
        // The cap is drawn dark, then again slightly smaller in the lighter blue, which leaves an
        // outline. The gold band that follows covers its lower edge.
        art.Poly(capDark, P(-62, -22), P(-50, -56), P(-10, -70), P(40, -62), P(64, -34), P(58, -18));
        art.Poly(cap, P(-58, -24), P(-46, -52), P(-10, -64), P(36, -58), P(58, -34), P(54, -22));
        art.FillRect(new Rect(C.X - 62, C.Y - 28, 124, 14), GoldDark, 7).FillRect(new Rect(C.X - 60, C.Y - 27, 120, 8), GoldLight, 4);
        art.Segment(P(40, -58), P(70, -86), 7, new Color(0.96f, 0.30f, 0.28f)).Disc(P(70, -86), 5, new Color(0.96f, 0.30f, 0.28f));
        Expression(art, look, 2, 20, 30);
    }

    /// <summary>
    /// y is the height of the crown's base as an offset from the centre, normally negative. scale
    /// changes the width, height and jewels, but the added 2 to 8 pixels of outline stay fixed: 0.7
    /// gives w = 35 and h = 23.8.
    /// </summary>
    static void Crown(SpriteArt art, float y, float scale)
    {
        float w = 50 * scale, h = 34 * scale;
        art.Poly(GoldDark, P(-w - 3, y + 6), P(-w - 6, y - h), P(-w * 0.5f, y - h * 0.45f), P(0, y - h - 8), P(w * 0.5f, y - h * 0.45f), P(w + 6, y - h), P(w + 3, y + 6));
        art.Poly(GoldLight, P(-w, y + 2), P(-w - 2, y - h + 6), P(-w * 0.5f, y - h * 0.35f), P(0, y - h - 2), P(w * 0.5f, y - h * 0.35f), P(w + 2, y - h + 6), P(w, y + 2));
        art.Disc(P(0, y - h * 0.3f), 6 * scale + 1, HeartRed).Disc(P(-w * 0.6f, y - 4), 4 * scale + 1, new Color(0.25f, 0.55f, 1f)).Disc(P(w * 0.6f, y - 4), 4 * scale + 1, new Color(0.25f, 0.55f, 1f));
    }

    // ---------------- faces ----------------

    // A round head: a soft shadow, a darker rim, the face and its light.
    static void Head(SpriteArt art, float r, Color light, Color dark, float dy = 0, float squash = 1f)
    {
        var c = C + new Vector2(0, dy);
        // The threshold just under 1 avoids an exact float comparison. Round heads use discs and
        // get a shading arc on the chin; flattened ones become 48-point polygons without that arc.
        if (squash >= 0.999f)
        {
            art.Disc(c + new Vector2(0, 5), r, new Color(0, 0, 0, 0.26f)).Disc(c, r, dark).Disc(c, r - 4, light);
            art.Arc(c, r * 0.62f, r - 4, dark.WithAlpha(0.32f), 25, 155);
            art.Disc(c + new Vector2(-r * 0.36f, -r * 0.42f), r * 0.22f, new Color(1, 1, 1, 0.35f));
            return;
        }
        art.Poly(new Color(0, 0, 0, 0.26f), Ellipse(c + new Vector2(0, 5), r, r * squash, 0, 48));
        // With r = 60 and squash 0.86 the half height is 51.6, and the face inside it is 47.6, so
        // the rim is 4 high at top and bottom too.
        art.Poly(dark, Ellipse(c, r, r * squash, 0, 48));
        art.Poly(light, Ellipse(c, r - 4, r * squash - 4, 0, 48));
        art.Disc(c + new Vector2(-r * 0.36f, -r * 0.34f), r * 0.18f, new Color(1, 1, 1, 0.35f));
    }

    // Eyes, brows and mouth of a look; positions are offsets from the picture's centre.
    static void Expression(SpriteArt art, Look look, float eyeY, float eyeDX, float mouthY, bool lips = false, Color? mustache = null)
    {
        var l = P(-eyeDX, eyeY);
        var r = P(eyeDX, eyeY);
        var m = P(0, mouthY);
        var mouthInk = lips ? new Color(0.82f, 0.16f, 0.24f) : Ink;
        switch (look)
        {
            case Look.Smile:
                Eye(art, l); Eye(art, r);
                Cheeks(art, eyeY, eyeDX);
                // The centre lies 10 above the mouth point and the outer radius is 21, so the
                // smile's lowest point is 11 below it.
                art.Arc(m + new Vector2(0, -10), 16, 21, mouthInk, 25, 155);
                break;
            case Look.Laugh:
                HappyEye(art, l); HappyEye(art, r);
                OpenMouth(art, m + new Vector2(0, -6), 24);
                // Tears sit 14 pixels outside each eye, clear of the closed lids.
                art.Poly(Tear, Drop(l + new Vector2(-14, 10), 7)).Poly(Tear, Drop(r + new Vector2(14, 10), 7));
                break;
            case Look.Wink:
                Eye(art, l);
                // The closed eye is the upper part of a ring, 200 to 340 degrees, around a point 6
                // below the eye. Only the right eye winks.
                art.Arc(r + new Vector2(0, 6), 7, 11, Ink, 200, 340);
                Cheeks(art, eyeY, eyeDX);
                art.Arc(m + new Vector2(0, -10), 16, 21, mouthInk, 25, 155);
                art.Disc(m + new Vector2(6, 10), 7, Tongue);
                break;
            case Look.Cool:
            {
                var lens = new Color(0.10f, 0.11f, 0.16f);
                // The lenses hide the eyes altogether, so none are drawn. They reach 16 to each
                // side, and the bridge starts at 14 to overlap them.
                art.FillRect(new Rect(l.X - 16, l.Y - 10, 32, 22), lens, 9).FillRect(new Rect(r.X - 16, r.Y - 10, 32, 22), lens, 9);
                art.Segment(l + new Vector2(14, -4), r + new Vector2(-14, -4), 4, lens);
                art.Segment(l + new Vector2(-10, -5), l + new Vector2(-2, -7), 3, new Color(1, 1, 1, 0.55f));
                art.Segment(r + new Vector2(-10, -5), r + new Vector2(-2, -7), 3, new Color(1, 1, 1, 0.55f));
                // Running from 20 to 120 degrees and shifted 4 to the right makes the smile
                // lopsided.
                art.Arc(m + new Vector2(4, -14), 14, 19, mouthInk, 20, 120);
                break;
            }
            case Look.Surprised:
                art.Disc(l, 11, Color.White).Disc(r, 11, Color.White).Disc(l, 6, Ink).Disc(r, 6, Ink);
                art.Segment(l + new Vector2(-9, -18), l + new Vector2(7, -21), 3.5f, Ink).Segment(r + new Vector2(-7, -21), r + new Vector2(9, -18), 3.5f, Ink);
                art.Disc(m, 11, mouthInk).Disc(m + new Vector2(0, 2), 7, MouthRed);
                break;
            case Look.Sad:
                Eye(art, l); Eye(art, r);
                // The brows rise towards the nose, from -12 to -17, which reads as sad; Angry does
                // the reverse, falling from -12 to -4.
                art.Segment(l + new Vector2(-10, -12), l + new Vector2(8, -17), 3.5f, Ink).Segment(r + new Vector2(-8, -17), r + new Vector2(10, -12), 3.5f, Ink);
                // A frown is the top of a ring whose centre lies 18 below the mouth point.
                art.Arc(m + new Vector2(0, 18), 14, 19, mouthInk, 215, 325);
                art.Poly(Tear, Drop(l + new Vector2(4, 16), 7));
                break;
            case Look.Angry:
                // The eyes move down by 3 to make room for the lowered brows.
                Eye(art, l + new Vector2(0, 3)); Eye(art, r + new Vector2(0, 3));
                art.Segment(l + new Vector2(-12, -12), l + new Vector2(10, -4), 5, Ink).Segment(r + new Vector2(-10, -4), r + new Vector2(12, -12), 5, Ink);
                art.FillRect(new Rect(m.X - 16, m.Y - 2, 32, 9), mouthInk, 4);
                break;
            default: // love
                art.Poly(HeartRed, Heart(l, 15, 0)).Poly(HeartRed, Heart(r, 15, 0));
                art.Disc(l + new Vector2(-4, -4), 3, new Color(1, 1, 1, 0.7f)).Disc(r + new Vector2(-4, -4), 3, new Color(1, 1, 1, 0.7f));
                art.Arc(m + new Vector2(0, -10), 16, 21, mouthInk, 25, 155);
                break;
        }
        // Null means no mustache. It is drawn after the look, as two mirrored halves that leave a
        // 4 pixel gap in the middle.
        if (mustache is { } color)
        {
            art.Poly(color, P(-2, mouthY - 12), P(-18, mouthY - 14), P(-30, mouthY - 6), P(-16, mouthY - 8), P(-2, mouthY - 4));
            art.Poly(color, P(2, mouthY - 12), P(18, mouthY - 14), P(30, mouthY - 6), P(16, mouthY - 8), P(2, mouthY - 4));
        }
    }

    static void Eye(SpriteArt art, Vector2 at) => art.Disc(at, 8, Ink).Disc(at + new Vector2(-2.5f, -3), 2.8f, new Color(1, 1, 1, 0.9f));

    /// <summary>
    /// The same raised arc as the winking eye, a little thicker.
    /// </summary>
    static void HappyEye(SpriteArt art, Vector2 at) => art.Arc(at + new Vector2(0, 6), 8, 12.5f, Ink, 200, 340);

    static void Cheeks(SpriteArt art, float eyeY, float eyeDX)
    {
        var blush = new Color(1f, 0.45f, 0.45f, 0.30f);
        // Placed 10 further out and 18 lower than the eyes, so they follow the eyes and not the
        // mouth.
        art.Disc(P(-eyeDX - 10, eyeY + 18), 8, blush).Disc(P(eyeDX + 10, eyeY + 18), 8, blush);
    }

    // A laughing mouth: the lower half of a disc, with teeth and a tongue.
    static void OpenMouth(SpriteArt art, Vector2 top, float r)
    {
        var half = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            // Angles from 0 to half a turn have a positive sine, which is downward here, so the
            // points trace the lower half from right to left.
            float a = i * MathF.PI / 24;
            half.Add(top + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        art.Poly(MouthRed, half.ToArray());
        art.FillRect(new Rect(top.X - r + 5, top.Y, 2 * r - 10, 6), Color.White, 2);
        var tongue = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            // Runs from 0.18 to 0.82 of a half turn, about 32 to 148 degrees, 3 pixels inside the
            // mouth's edge.
            float a = MathF.PI * (0.18f + 0.64f * i / 16);
            tongue.Add(top + new Vector2(MathF.Cos(a) * (r - 3), MathF.Sin(a) * (r - 3)));
        }
        tongue.Add(top + new Vector2(-r * 0.45f, r * 0.55f));
        // The arc runs right to left, so the left upper corner is appended and the right one goes
        // to the front. The other way round, the outline would cross itself.
        tongue.Insert(0, top + new Vector2(r * 0.45f, r * 0.55f));
        art.Poly(Tongue, tongue.ToArray());
    }

    // ---------------- shapes ----------------

    static Vector2 P(float x, float y) => C + new Vector2(x, y);

    /// <summary>A heart of height about <paramref name="size"/> centred on <paramref name="at"/>, turned by <paramref name="deg"/>.</summary>
    static Vector2[] Heart(Vector2 at, float size, float deg)
    {
        const int n = 40;
        var pts = new Vector2[n];
        // The curve is 32 units wide before scaling, so size 34 gives a heart 32 pixels wide, and
        // size 52 gives about 49.
        float k = size / 34f, rad = deg * Mathf.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int i = 0; i < n; i++)
        {
            float t = i * 2 * MathF.PI / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            // The leading minus flips the curve for y growing downward, which puts the point at
            // the bottom: at half a turn y is 17 - 1 = 16.
            float y = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)) - 1;
            x *= k; y *= k;
            // Turns the point about the heart's own centre before moving it to its place; positive
            // degrees go clockwise on screen.
            pts[i] = at + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }
        return pts;
    }

    /// <summary>A tear: a disc with a point above it.</summary>
    static Vector2[] Drop(Vector2 at, float r)
    {
        // The tip is 2.1 radii above the centre, 14.7 pixels for r = 7. The arc then runs from -30
        // through the bottom to 210 degrees, and the open 120 degrees at the top are closed by
        // straight sides to the tip.
        var pts = new List<Vector2> { at + new Vector2(0, -r * 2.1f) };
        for (int i = 0; i <= 20; i++)
        {
            float a = (-30 + 240 * i / 20f) * Mathf.Deg2Rad;
            pts.Add(at + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return pts.ToArray();
    }

    /// <summary>
    /// rx and ry are measured along the tilted axes, because the turn by deg comes after the
    /// scaling. The n points are evenly spaced in the curve's parameter and the first is not
    /// repeated at the end; n must be at least 3 to enclose an area.
    /// </summary>
    static Vector2[] Ellipse(Vector2 at, float rx, float ry, float deg, int n)
    {
        var pts = new Vector2[n];
        float rad = deg * Mathf.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int i = 0; i < n; i++)
        {
            float t = i * 2 * MathF.PI / n;
            float x = MathF.Cos(t) * rx, y = MathF.Sin(t) * ry;
            pts[i] = at + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }
        return pts;
    }
}
