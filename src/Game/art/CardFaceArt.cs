/*
 * Draws the faces of design 1 and the first card back as vector art on a 240 x 336 canvas. AddTo
 * hands its caller one path and one drawing function per sprite, so nothing is drawn until such a
 * function is run. Face lays down the card and its two corner indices, then picks a large ace
 * suit, Pips or Court by rank. Court builds one half as a sprite of its own and places it twice,
 * the second time turned by 180 degrees. No state is kept between calls, so each run of a drawing
 * function makes a new sprite.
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
/// Card design "v1": white cards with corner indices (rank and suit, repeated upside down at the bottom right),
/// pips in the usual layouts, a large centre suit on the aces and framed double-headed faces on the jack, queen and king;
/// and the first card back.
/// </summary>
public static class CardFaceArt
{
    public const string Design = "v1";
    /// <summary>
    /// CardDesigns takes its size, scale and corner radius from here, so a change reaches its
    /// designs too, while many coordinates in both classes are plain numbers made for 240 x 336.
    /// </summary>
    public const int Width = 240, Height = 336;
    /// <summary>A card is 1.5 x 2.1 world units, like the other designs.</summary>
    public const float PixelsPerUnit = 160f;
    public const float CornerRadius = 22f;
    public const string BackPath = "Profile/CardBacks/card_back_1";

    public static readonly Color Red = new(0.78f, 0.06f, 0.13f);
    public static readonly Color Black = new(0.09f, 0.09f, 0.11f);
    static readonly Color Edge = new(0.62f, 0.62f, 0.66f);
    static readonly Color Gold = new(0.90f, 0.68f, 0.18f);

    const int IndexW = 50, IndexH = 96;
    /// <summary>
    /// The layout is symmetric about the centre (120, 168): the side columns lie 36 to either side
    /// of 120, and 62 + 274 equals the height of 336.
    /// </summary>
    const float ColL = 84, ColM = 120, ColR = 156, RowTop = 62, RowBottom = 274;

    /// <summary>
    /// card and path are declared inside the loop body, so each function captures its own pair and
    /// not the last one.
    /// </summary>
    internal static void AddTo(Action<string, Func<Sprite>> add)
    {
        for (int id = 0; id < Card.DeckSize; id++)
        {
            var card = Card.FromId(id);
            string path = FacePath(id);
            add(path, () => Face(card, path));
        }
        add(BackPath, () => Back(BackPath));
    }

    /// <summary>"cards_v1/" + suit word + rank word + "_v1" of a deck index.</summary>
    public static string FacePath(int deckIndex) => CardIdentity.TemplatePath(Design, deckIndex);

    /// <summary>
    /// Suit codes 2 and 3 are diamonds and hearts, the red suits.
    /// </summary>
    static Color InkOf(Card card) => card.SuitCode is 2 or 3 ? Red : Black;

    static Sprite Face(Card card, string name)
    {
        var ink = InkOf(card);
        // The grey rectangle shows only as a 2 pixel edge, because the white one on top is inset
        // by 2 with its radius reduced to match.
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, Width, Height), Edge, CornerRadius)
            .GradientRect(new Rect(2, 2, Width - 4, Height - 4), Color.White, new Color(0.965f, 0.965f, 0.95f), CornerRadius - 2);
        // Drawn once and placed twice. The lower box starts at (182, 228), the same distances of 8
        // and 12 from the opposite corner, and is turned by 180 degrees.
        var index = IndexSprite(card, ink);
        art.Image(index, new Rect(8, 12, IndexW, IndexH), Color.White);
        art.Image(index, new Rect(Width - 8 - IndexW, Height - 12 - IndexH, IndexW, IndexH), Color.White, 180);
        // The ace of spades (suit code 4) is drawn larger, at 132 against 112.
        if (card.Rank == 1) SuitShapes.Add(art, card.SuitCode, new Vector2(Width / 2f, Height / 2f), card.SuitCode == 4 ? 132 : 112, ink);
        else if (card.Rank <= 10) Pips(art, card, ink);
        else Court(art, card, ink);
        return new Sprite(name, Width, Height, art) { pixelsPerUnit = PixelsPerUnit };
    }

    static Sprite IndexSprite(Card card, Color ink)
    {
        string rank = CardIdentity.ShortRank(card.Rank);
        // The label box is 60 wide on a 50 wide sprite, from -5 to 55, so its middle stays at 25,
        // right above the suit. A rank of two characters gets a smaller font to fit.
        var art = new SpriteArt()
            .Label(rank, new Rect(-5, 0, IndexW + 10, 50), rank.Length > 1 ? 36 : 43, ink, TextAlign.Center, bold: true);
        SuitShapes.Add(art, card.SuitCode, new Vector2(IndexW / 2f, 72), 32, ink);
        return new Sprite("index_" + card.ResourceStem, IndexW, IndexH, art) { pixelsPerUnit = PixelsPerUnit };
    }

    // Pip positions per rank 2-10: column and fraction of the way from the top row to the bottom row.
    static readonly (float col, float row)[][] Layouts =
    {
        new[] { (ColM, 0f), (ColM, 1f) },
        new[] { (ColM, 0f), (ColM, 0.5f), (ColM, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColL, 1f), (ColR, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColM, 0.5f), (ColL, 1f), (ColR, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColL, 0.5f), (ColR, 0.5f), (ColL, 1f), (ColR, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColM, 0.25f), (ColL, 0.5f), (ColR, 0.5f), (ColL, 1f), (ColR, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColM, 0.25f), (ColL, 0.5f), (ColR, 0.5f), (ColM, 0.75f), (ColL, 1f), (ColR, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColL, 1 / 3f), (ColR, 1 / 3f), (ColM, 0.5f), (ColL, 2 / 3f), (ColR, 2 / 3f), (ColL, 1f), (ColR, 1f) },
        new[] { (ColL, 0f), (ColR, 0f), (ColM, 1 / 6f), (ColL, 1 / 3f), (ColR, 1 / 3f), (ColL, 2 / 3f), (ColR, 2 / 3f), (ColM, 5 / 6f), (ColL, 1f), (ColR, 1f) },
    };

    static void Pips(SpriteArt art, Card card, Color ink)
    {
        // Nines and tens use smaller pips, and their side columns move outward by 12%: 84 becomes
        // 120 - 36 * 1.12 = 79.68 and 156 becomes 160.32.
        bool dense = card.Rank >= 9;
        float size = dense ? 39 : 46;
        // Rank 2 is entry 0 and rank 10 is entry 8, so this must only be called for ranks 2 to 10;
        // Face sees to that.
        foreach (var (col, row) in Layouts[card.Rank - 2])
        {
            // Turns the fraction into pixels over a span of 212: row 0.25 gives 62 + 53 = 115, and
            // 0.5 gives the centre, 168.
            float y = RowTop + (RowBottom - RowTop) * row;
            // The busy layouts spread their side columns a little to keep the middle column clear.
            float x = dense && col != ColM ? ColM + (col - ColM) * 1.12f : col;
            // Only pips below the middle are turned over; a pip at exactly 0.5 stays upright.
            SuitShapes.Add(art, card.SuitCode, new Vector2(x, y), size, ink, upsideDown: row > 0.5f);
        }
    }

    // Jack, queen and king: a tinted frame with the same half drawn upright and turned over.
    static void Court(SpriteArt art, Card card, Color ink)
    {
        // Centred on the card: 60 + 60 = 120 and 40 + 128 = 168.
        var frame = new Rect(60, 40, 120, 256);
        var light = new Color(1f, 0.985f, 0.95f);
        var tint = card.SuitCode is 2 or 3 ? new Color(0.99f, 0.86f, 0.83f) : new Color(0.84f, 0.88f, 0.97f);
        // The two gradients meet at y = 168 and stop 8 short of the frame's top and bottom, which
        // keeps their square corners out of the rounded ones.
        art.FillRect(frame, light, 8)
           .GradientRect(new Rect(frame.x, frame.y + 8, frame.width, frame.height / 2 - 8), light, tint)
           .GradientRect(new Rect(frame.x, frame.y + frame.height / 2, frame.width, frame.height / 2 - 8), tint, light);
        var half = CourtHalf(card, ink);
        // The halves fill y 41 to 168 and 168 to 295, each at the sprite's own size of 120 x 127,
        // so they meet at the centre unscaled. The outlines follow in the same chain to cover
        // their edges.
        art.Image(half, new Rect(frame.x, frame.y + 1, 120, 127), Color.White)
           .Image(half, new Rect(frame.x, frame.y + frame.height - 128, 120, 127), Color.White, 180)
           .Segment(new Vector2(frame.x + 6, frame.y + frame.height / 2), new Vector2(frame.x + frame.width - 6, frame.y + frame.height / 2), 1.5f, Gold)
           .OutlineRect(frame, ink, 8, 2.5f)
           .OutlineRect(new Rect(frame.x + 5, frame.y + 5, frame.width - 10, frame.height - 10), Gold.WithAlpha(0.85f), 5, 1.5f);
    }

    static Sprite CourtHalf(Card card, Color ink)
    {
        var art = new SpriteArt();
        // The headpieces are drawn on a 120 x 40 box and enlarged about the middle of its foot.
        const float k = 1.3f;
        // Scales by 1.3 about (60, 40) and moves that point to (60, 53). The crown's top point
        // (60, 5) lands at 53 - 35 * 1.3 = 7.5, still inside the sprite.
        static Vector2 V(float x, float y) => new(60 + (x - 60) * k, 53 + (y - 40) * k);
        static float R(float r) => r * k;
        // The jewel contrasts with the suit: blue on red suits, red on black ones.
        var jewel = card.SuitCode is 2 or 3 ? new Color(0.15f, 0.35f, 0.75f) : Red;
        switch (card.Rank)
        {
            case 13: // a crown with three points
                art.Poly(Gold, V(38, 34), V(35, 11), V(48, 22), V(60, 5), V(72, 22), V(85, 11), V(82, 34))
                   .Poly(new Color(0.80f, 0.56f, 0.12f), V(37, 31), V(83, 31), V(83, 39), V(37, 39))
                   .Disc(V(35, 10), R(3.5f), jewel).Disc(V(60, 5), R(4f), jewel).Disc(V(85, 10), R(3.5f), jewel)
                   .Disc(V(48, 35), R(2.2f), ink).Disc(V(60, 35), R(2.2f), ink).Disc(V(72, 35), R(2.2f), ink);
                break;
            case 12: // a tiara
                art.Poly(Gold, Tiara(V))
                   .Disc(V(60, 14), R(5f), jewel)
                   .Disc(V(45, 24), R(2.4f), Color.White).Disc(V(75, 24), R(2.4f), Color.White)
                   .Disc(V(52, 19), R(2.2f), Color.White).Disc(V(68, 19), R(2.2f), Color.White);
                break;
            default: // a feathered cap
                var cap = card.SuitCode is 2 or 3 ? new Color(0.62f, 0.06f, 0.12f) : new Color(0.16f, 0.24f, 0.48f);
                art.Poly(cap, V(34, 36), V(38, 22), V(50, 14), V(64, 12), V(78, 15), V(87, 24), V(86, 36))
                   .Poly(Gold, V(34, 31), V(86, 31), V(86, 37), V(34, 37))
                   .Segment(V(76, 17), V(90, 6), R(3f), Gold)
                   .Segment(V(90, 6), V(100, 3), R(2f), Gold)
                   .Disc(V(75, 18), R(3f), jewel);
                break;
        }
        string letter = CardIdentity.ShortRank(card.Rank);
        art.Label(letter, new Rect(10, 50, 100, 74), 62, ink, TextAlign.Center, bold: true);
        SuitShapes.Add(art, card.SuitCode, new Vector2(19, 88), 22, ink);
        SuitShapes.Add(art, card.SuitCode, new Vector2(101, 88), 22, ink);
        return new Sprite("court_" + card.ResourceStem, 120, 127, art) { pixelsPerUnit = PixelsPerUnit };
    }

    /// <summary>
    /// Returns a crescent as one closed outline of 30 points. The outer arc runs from (34, 34) over
    /// (60, 12) to (86, 34), and the inner one goes back from (84, 34) under (60, 25). Without the
    /// reversed second loop the outline would cross itself.
    /// </summary>
    static Vector2[] Tiara(Func<float, float, Vector2> map)
    {
        var pts = new List<Vector2>();
        const int n = 14;
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.PI * i / n;
            pts.Add(map(60 - MathF.Cos(t) * 26, 34 - MathF.Sin(t) * 22));
        }
        for (int i = n; i >= 0; i--)
        {
            float t = MathF.PI * i / n;
            pts.Add(map(60 - MathF.Cos(t) * 24, 34 - MathF.Sin(t) * 9));
        }
        return pts.ToArray();
    }

    static Sprite Back(string name)
    {
        var inner = new Rect(12, 12, Width - 24, Height - 24);
        var art = new SpriteArt()
            .FillRect(new Rect(0, 0, Width, Height), Edge, CornerRadius)
            .FillRect(new Rect(2, 2, Width - 4, Height - 4), Color.White, CornerRadius - 2)
            .GradientRect(inner, new Color(0.78f, 0.13f, 0.16f), new Color(0.50f, 0.05f, 0.08f), 12);
        // A diagonal lattice inside the border.
        var box = new Rect(inner.x + 6, inner.y + 6, inner.width - 12, inner.height - 12);
        var line = new Color(1f, 0.82f, 0.55f, 0.26f);
        // k is the offset of a line's top end. Lines falling to the right meet the box for k
        // between -300 and 204, those falling to the left between 0 and 504, so one range serves
        // both and Clip drops the rest.
        for (float k = -box.height; k < box.width + box.height; k += 22)
        {
            if (Clip(box, new Vector2(box.x + k, box.y), new Vector2(box.x + k + box.height, box.y + box.height), out var a, out var b))
                art.Segment(a, b, 2f, line);
            if (Clip(box, new Vector2(box.x + k, box.y), new Vector2(box.x + k - box.height, box.y + box.height), out a, out b))
                art.Segment(a, b, 2f, line);
        }
        var c = new Vector2(Width / 2f, Height / 2f);
        // The medallion comes after the lattice, so its disc hides the lines behind the centre
        // suit.
        art.OutlineRect(inner, new Color(0.95f, 0.78f, 0.42f), 12, 3)
           .OutlineRect(new Rect(inner.x + 7, inner.y + 7, inner.width - 14, inner.height - 14), new Color(0.95f, 0.78f, 0.42f, 0.55f), 7, 1.5f)
           .Disc(c, 50, new Color(0.56f, 0.06f, 0.10f))
           .Arc(c, 44, 50, new Color(0.95f, 0.78f, 0.42f))
           .Arc(c, 37, 39, new Color(0.95f, 0.78f, 0.42f, 0.7f));
        SuitShapes.Add(art, 4, c, 42, new Color(0.98f, 0.84f, 0.50f));
        return new Sprite(name, Width, Height, art) { pixelsPerUnit = PixelsPerUnit };
    }

    // The part of segment a-b inside a box (Liang-Barsky).
    static bool Clip(Rect box, Vector2 a, Vector2 b, out Vector2 from, out Vector2 to)
    {
        // The visible part runs from a + d * t0 to a + d * t1. It starts as the whole segment, and
        // each box side can only narrow it.
        float t0 = 0, t1 = 1;
        var d = b - a;
        // For one side, a negative p means the segment is entering, so t0 may rise; a positive p
        // means leaving, so t1 may fall. With p = 0 it runs parallel to the side and counts only
        // if q shows it is not outside. Inside Clip this name hides the colour field Edge.
        bool Edge(float p, float q)
        {
            if (p == 0) return q >= 0;
            float r = q / p;
            if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
            else { if (r < t0) return false; if (r < t1) t1 = r; }
            return true;
        }
        // Evaluation stops at the first failing side, so the two points are meaningful only when
        // the result is true. With the box at (18, 18), size 204 x 300, a line from (-62, 18) to
        // (238, 318) is cut to (18, 98) and (222, 302).
        bool inside = Edge(-d.X, a.X - box.x) && Edge(d.X, box.x + box.width - a.X) && Edge(-d.Y, a.Y - box.y) && Edge(d.Y, box.y + box.height - a.Y);
        from = a + d * t0;
        to = a + d * t1;
        // Also drops lines that only touch a corner, where t0 and t1 are equal.
        return inside && t1 - t0 > 1e-4f;
    }
}
