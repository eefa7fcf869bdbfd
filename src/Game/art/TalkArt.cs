/*
 * Draws the table's talk sprites as shapes in code and offers each to a registry callback as a
 * name with a factory. AddTo is the entry point; it only pairs names with lambdas, so nothing is
 * drawn until the receiver runs a factory. A factory then goes through Icon, Bubble or Switch, or
 * builds its Sprite in place, while Gear, Speaker, Balloonish and Person supply outlines for the
 * icons. Coordinates are sprite pixels with y growing downwards, angles are degrees turning from
 * the right towards the bottom, and later shapes cover earlier ones.
 */
using CardTable.Engine;

namespace CardTable.Game.Art;

/// <summary>
/// The table's talk pieces: white icons for its buttons (emoji, settings, send, report, sounds, vibration, the
/// opponent's talk on and off, add and remove friend), the red unread mark, the chat bubbles of both sides, the
/// phrase balloon with its tail, the chat's input field and the two faces of a switch.
/// </summary>
public static class TalkArt
{
    /// <summary>
    /// Each name in this class is used twice in AddTo, as the key given to the callback and as the
    /// name of the Sprite itself, so both follow when the constant changes.
    /// </summary>
    public const string IconEmoji = "Table/Icons/Emoji";
    public const string IconSettings = "Table/Icons/Settings";
    public const string IconSend = "Table/Icons/Send";
    public const string IconReport = "Table/Icons/Report";
    public const string IconSound = "Table/Icons/Sound";
    public const string IconVibration = "Table/Icons/Vibration";
    public const string IconTalkOn = "Table/Icons/TalkOn";
    public const string IconTalkOff = "Table/Icons/TalkOff";
    public const string IconAddFriend = "Table/Icons/AddFriend";
    public const string IconRemoveFriend = "Table/Icons/RemoveFriend";
    /// <summary>A red dot with a light rim: there is chat not yet read.</summary>
    public const string Unread = "Table/Unread";
    /// <summary>Chat bubbles, nine-sliced (30 px borders): the player's warm gold, the opponent's cream.</summary>
    public const string BubbleMe = "Table/Chat/BubbleMe";
    public const string BubbleOppo = "Table/Chat/BubbleOppo";
    /// <summary>The chat's text field, nine-sliced.</summary>
    public const string Field = "Table/Chat/Field";
    /// <summary>The balloon of a phrase above a player's panel, nine-sliced, and its tail (pointing down and left).</summary>
    public const string Balloon = "Table/Talk/Balloon";
    public const string BalloonTail = "Table/Talk/BalloonTail";
    /// <summary>The faces of a switch: a green track with the knob on the right, a dark one with it on the left.</summary>
    public const string SwitchOn = "Table/Switch/On";
    public const string SwitchOff = "Table/Switch/Off";

    /// <summary>
    /// Holds the same numbers as UiArt.Cream but is a separate copy; change both if the table and
    /// the interface kit are to keep matching.
    /// </summary>
    static readonly Color Cream = new(1f, 0.97f, 0.88f);
    static readonly Color Outline = new(0.36f, 0.22f, 0.06f);

    /// <summary>
    /// The callback receives factories, not sprites, so a mistake in a drawing shows up only when
    /// that sprite is first built, not during this call.
    /// </summary>
    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        // The mouth is the arc from 25 to 155 degrees; as y grows downwards, that is the lower
        // part of the circle, which makes a smile. Angles from 205 to 335 would make a frown.
        add(IconEmoji, () => Icon(IconEmoji, a => a.Arc(new Vector2(64, 64), 44, 56, Color.White)
            .Disc(new Vector2(46, 52), 8, Color.White).Disc(new Vector2(82, 52), 8, Color.White)
            .Arc(new Vector2(64, 66), 20, 28, Color.White, 25, 155)));
        add(IconSettings, () => Icon(IconSettings, Gear));
        // The translucent fold shares the points (62, 72) and (116, 16) with the white wing, so
        // the two meet without a gap; move those points in both polygons together.
        add(IconSend, () => Icon(IconSend, a => a
            .Poly(Color.White, new Vector2(14, 60), new Vector2(116, 16), new Vector2(78, 114), new Vector2(62, 72))
            .Poly(new Color(1, 1, 1, 0.55f), new Vector2(62, 72), new Vector2(116, 16), new Vector2(56, 100))));
        // The flag starts at x 36, just where the pole (26 plus 10) ends, and the point (88, 48)
        // cuts the notch into its free edge.
        add(IconReport, () => Icon(IconReport, a => a
            .FillRect(new Rect(26, 14, 10, 104), Color.White, 5)
            .Poly(Color.White, new Vector2(36, 18), new Vector2(108, 26), new Vector2(88, 48), new Vector2(108, 70), new Vector2(36, 66))));
        // Both waves span -50 to 50 degrees around (64, 64), so they open to the right, away from
        // the cone that ends at x 60.
        add(IconSound, () => Icon(IconSound, a => Speaker(a)
            .Arc(new Vector2(64, 64), 22, 30, Color.White, -50, 50)
            .Arc(new Vector2(64, 64), 40, 48, Color.White, -50, 50)));
        // The zigzags mirror each other about x 64: 30 and 22 on the left become 98 and 106 on the
        // right. Keep both sides in step when moving a point.
        add(IconVibration, () => Icon(IconVibration, a => a
            .FillRect(new Rect(44, 16, 40, 96), Color.White, 10)
            .FillRect(new Rect(50, 26, 28, 66), new Color(0, 0, 0, 0.35f), 4)
            .Segment(new Vector2(30, 40), new Vector2(22, 52), 6, Color.White).Segment(new Vector2(22, 52), new Vector2(30, 64), 6, Color.White)
            .Segment(new Vector2(30, 64), new Vector2(22, 76), 6, Color.White).Segment(new Vector2(22, 76), new Vector2(30, 88), 6, Color.White)
            .Segment(new Vector2(98, 40), new Vector2(106, 52), 6, Color.White).Segment(new Vector2(106, 52), new Vector2(98, 64), 6, Color.White)
            .Segment(new Vector2(98, 64), new Vector2(106, 76), 6, Color.White).Segment(new Vector2(106, 76), new Vector2(98, 88), 6, Color.White)));
        add(IconTalkOn, () => Icon(IconTalkOn, a => Balloonish(a)
            .Disc(new Vector2(46, 56), 7, new Color(0, 0, 0, 0.45f)).Disc(new Vector2(64, 56), 7, new Color(0, 0, 0, 0.45f)).Disc(new Vector2(82, 56), 7, new Color(0, 0, 0, 0.45f))));
        add(IconTalkOff, () => Icon(IconTalkOff, a => Balloonish(a)
            .Segment(new Vector2(24, 18), new Vector2(106, 104), 12, new Color(0.95f, 0.30f, 0.28f))));
        // The two bars cross at (93, 50) to form the plus. They start at x 73, 3 px clear of the
        // head's right edge (48 plus 22), and end at y 70, above the shoulders at 72.
        add(IconAddFriend, () => Icon(IconAddFriend, a => Person(a)
            .FillRect(new Rect(88, 30, 10, 40), Color.White, 3).FillRect(new Rect(73, 45, 40, 10), Color.White, 3)));
        // Uses the same horizontal bar as the add icon, so swapping one icon for the other does
        // not shift the sign.
        add(IconRemoveFriend, () => Icon(IconRemoveFriend, a => Person(a).FillRect(new Rect(73, 45, 40, 10), Color.White, 3)));
        // The light disc has radius 22 and the red one 18, which leaves a 4 px rim; the shadow, 2
        // px lower, ends exactly at the sprite's bottom edge, 48.
        add(Unread, () => new Sprite(Unread, 48, 48, new SpriteArt()
            .Disc(new Vector2(24, 26), 22, new Color(0, 0, 0, 0.3f))
            .Disc(new Vector2(24, 24), 22, Cream)
            .Disc(new Vector2(24, 24), 18, new Color(0.90f, 0.16f, 0.18f))
            .Disc(new Vector2(19, 18), 6, new Color(1, 1, 1, 0.45f))));
        add(BubbleMe, () => Bubble(BubbleMe, new Color(1f, 0.90f, 0.58f), new Color(0.96f, 0.74f, 0.30f)));
        add(BubbleOppo, () => Bubble(BubbleOppo, new Color(1f, 0.99f, 0.96f), new Color(0.88f, 0.90f, 0.86f)));
        // The 24 px corners fit inside the 30 px borders, so stretching the field leaves them
        // round; the inner rectangle is inset by 3 px to leave the brown edge.
        add(Field, () => new Sprite(Field, 96, 96, new SpriteArt()
            .FillRect(new Rect(0, 0, 96, 96), new Color(0.55f, 0.40f, 0.14f), 24)
            .GradientRect(new Rect(3, 3, 90, 90), new Color(0.93f, 0.92f, 0.86f), new Color(1f, 0.99f, 0.96f), 22))
            { border = new System.Numerics.Vector4(30, 30, 30, 30) });
        // The inner fill is inset by 3 px and its radius drops from 30 to 27, which keeps the
        // outline equally thick around the corners.
        add(Balloon, () => new Sprite(Balloon, 96, 96, new SpriteArt()
            .FillRect(new Rect(0, 4, 96, 92), new Color(0, 0, 0, 0.30f), 30)
            .FillRect(new Rect(0, 0, 96, 92), Outline, 30)
            .GradientRect(new Rect(3, 3, 90, 86), Color.White, Cream, 27))
            { border = new System.Numerics.Vector4(32, 32, 32, 32) });
        // Both triangles start at y 0, so no outline runs across the top, and the fill is the
        // Cream in which the balloon's gradient ends; the tail can therefore join the balloon's
        // lower side without a seam in colour.
        add(BalloonTail, () => new Sprite(BalloonTail, 48, 48, new SpriteArt()
            .Poly(Outline, new Vector2(4, 0), new Vector2(42, 0), new Vector2(8, 44))
            .Poly(Cream, new Vector2(8, 0), new Vector2(37, 0), new Vector2(10, 35))));
        add(SwitchOn, () => Switch(SwitchOn, true));
        add(SwitchOff, () => Switch(SwitchOff, false));
    }

    /// <summary>
    /// The callback returns nothing, so it must draw on the SpriteArt it is given; the chained
    /// results are dropped and this same object goes into the sprite.
    /// </summary>
    static Sprite Icon(string name, Action<SpriteArt> draw)
    {
        var art = new SpriteArt();
        draw(art);
        return new Sprite(name, 128, 128, art);
    }

    /// <summary>
    /// Eight teeth, 45 degrees apart, around a ring with a hole of radius 18.
    /// </summary>
    static void Gear(SpriteArt a)
    {
        var c = new Vector2(64, 64);
        for (int i = 0; i < 8; i++)
        {
            float t = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
            // The radial direction turned by a quarter, used to give the tooth its width: 22 px at
            // the root and 16 px at the tip.
            var n = new Vector2(-d.Y, d.X);
            // Teeth begin at radius 34, inside the ring's outer radius of 44, so the overlap hides
            // their straight roots.
            a.Poly(Color.White, c + d * 34 - n * 11, c + d * 56 - n * 8, c + d * 56 + n * 8, c + d * 34 + n * 11);
        }
        a.Arc(c, 18, 44, Color.White);
    }

    /// <summary>
    /// Returns the art it was given, as the other outline helpers do, so that a caller can chain
    /// further shapes on top.
    /// </summary>
    static SpriteArt Speaker(SpriteArt a) => a
        .FillRect(new Rect(14, 48, 22, 32), Color.White, 4)
        .Poly(Color.White, new Vector2(32, 48), new Vector2(60, 22), new Vector2(60, 106), new Vector2(32, 80));

    static SpriteArt Balloonish(SpriteArt a) => a
        .FillRect(new Rect(12, 20, 104, 72), Color.White, 30)
        .Poly(Color.White, new Vector2(34, 86), new Vector2(58, 86), new Vector2(28, 114));

    static SpriteArt Person(SpriteArt a) => a
        .Disc(new Vector2(48, 42), 22, Color.White)
        .FillRect(new Rect(12, 72, 72, 50), Color.White, 30);

    /// <summary>
    /// The gloss lies between y 6 and 22, within the 30 px top border, so a taller bubble keeps it
    /// the same height while a wider one stretches it sideways.
    /// </summary>
    static Sprite Bubble(string name, Color top, Color bottom) => new(name, 96, 96, new SpriteArt()
        .FillRect(new Rect(0, 4, 96, 92), new Color(0, 0, 0, 0.28f), 28)
        .GradientRect(new Rect(0, 0, 96, 92), top, bottom, 28)
        .FillRect(new Rect(10, 6, 76, 16), new Color(1, 1, 1, 0.35f), 8))
    { border = new System.Numerics.Vector4(30, 30, 30, 30) };

    /// <summary>
    /// Has no border, unlike the bubbles, because the knob and the text are part of the picture and
    /// must scale as a whole.
    /// </summary>
    static Sprite Switch(string name, bool on)
    {
        var art = new SpriteArt()
            .FillRect(new Rect(0, 4, 160, 80), new Color(0, 0, 0, 0.30f), 40)
            .FillRect(new Rect(0, 0, 160, 80), on ? new Color(0.06f, 0.36f, 0.15f) : new Color(0.04f, 0.08f, 0.06f), 40)
            .GradientRect(new Rect(4, 4, 152, 72), on ? new Color(0.40f, 0.84f, 0.42f) : new Color(0.22f, 0.28f, 0.25f),
                on ? new Color(0.14f, 0.56f, 0.24f) : new Color(0.12f, 0.16f, 0.14f), 36);
        // The knob's radius is 30, so it covers x 90 to 150 when on and 10 to 70 when off, 10 px
        // from its end of the track either way.
        float x = on ? 120 : 40;
        // The label takes the side the knob leaves free: x 12 to 88 when on, 72 to 148 when off.
        // Moving the knob means moving this rectangle too.
        art.Disc(new Vector2(x, 44), 30, new Color(0, 0, 0, 0.3f))
           .Disc(new Vector2(x, 40), 30, new Color(1f, 0.86f, 0.40f))
           .Disc(new Vector2(x, 38), 25, Cream)
           .Label(on ? "ON" : "OFF", new Rect(on ? 12 : 72, 16, 76, 48), 30, on ? Color.White : new Color(0.72f, 0.78f, 0.74f), TextAlign.Center, bold: true);
        return new Sprite(name, 160, 80, art);
    }
}
