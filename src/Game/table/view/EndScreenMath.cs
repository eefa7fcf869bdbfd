using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

/// <summary>Where a row's captions and divider line go, in the caption group's local x (reference pixels).</summary>
public readonly record struct CaptionPlacement(float? SetX, float? DeadwoodX, bool ShowSet, bool ShowDeadwood, bool ShowLine);

/// <summary>
/// The numbers of the end-of-hand screen, worked out from the end-of-hand record alone: the game totals, the
/// deadwood counts, the count-down's start, where end cards, lines and captions go, the bonus label and the
/// round rows, and the lay-off of one side's deadwood onto the other side's melds. Every list may be absent or
/// hold absent entries; what cannot be read counts as nothing.
/// </summary>
public static class EndScreenMath
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The text of the merged bubble after a Gin or an Undercut when the record has no rounds.</summary>
    public const string NoRoundsBonusText = "25+";

    /// <summary>Count-down numbers at which the panel step runs: one above the returned value.</summary>
    public const int PanelAfter = 7, PanelAfterGin = 5;

    // ----- totals -----

    /// <summary>The game totals: the rounds won by <paramref name="myPeerId"/>, and all the others.</summary>
    public static (int Mine, int Theirs) Totals(List<Rounds>? rounds, int myPeerId)
    {
        int mine = 0, theirs = 0;
        if (rounds == null) return (0, 0);
        foreach (var r in rounds)
        {
            if (r == null) continue;
            if (r.winner == myPeerId) mine += r.score;
            else theirs += r.score;
        }
        return (mine, theirs);
    }

    /// <summary>Deadwood points of a list: each card counts its rank, picture cards 10; a card that is no card counts 0.</summary>
    public static int DeadwoodCount(List<CardInfo>? cards)
    {
        int sum = 0;
        if (cards == null) return 0;
        foreach (var c in cards)
            if (c != null && c.rank is >= 1 and <= 13) sum += Math.Min(c.rank, 10);
        return sum;
    }

    /// <summary>The last round, or null when there is none.</summary>
    public static Rounds? LastRound(List<Rounds>? rounds)
    {
        if (rounds == null) return null;
        for (int i = rounds.Count - 1; i >= 0; i--)
            if (rounds[i] != null) return rounds[i];
        return null;
    }

    /// <summary>What the merged bubble shows after the bonus joins it: the last round's score, or "25+" without rounds.</summary>
    public static string BonusScoreText(List<Rounds>? rounds)
        => LastRound(rounds) is { } last ? last.score.ToString(Inv) : NoRoundsBonusText;

    /// <summary>The bonus label of a Gin or an Undercut; null for every other end.</summary>
    public static string? BonusLabel(gameEnds end) => end switch
    {
        gameEnds.Undercut => "Undercut",
        gameEnds.Gin => "Gin",
        _ => null,
    };

    // ----- count-down -----

    /// <summary>
    /// The count-down's first number: whole seconds of <paramref name="autoPlayMillis"/> less one. A time that is
    /// not a 32-bit count of milliseconds, or one under a second, gives 0: the screen ends at once.
    /// </summary>
    public static int CountdownStart(long autoPlayMillis)
    {
        if (autoPlayMillis < 0 || autoPlayMillis > int.MaxValue) return 0;
        return Math.Max(0, (int)autoPlayMillis / 1000 - 1);
    }

    /// <summary>The count-down value after whose number the panel step runs: 5 after a Gin that does not end the game, else 7.</summary>
    public static int PanelStep(bool gameCompleted, gameEnds end) => !gameCompleted && end == gameEnds.Gin ? PanelAfterGin : PanelAfter;

    // ----- end cards -----

    /// <summary>An end card's local x for column <paramref name="a"/>.</summary>
    public static float EndCardX(float a) => a * 0.5f - 5.1f;

    /// <summary>An end card's local y: the row's height ±0.15 by the card's place in its meld or deadwood list.</summary>
    public static float EndCardY(int i, int upDown) => upDown * 2.65f + (i % 2 == 0 ? 0.15f : -0.15f);

    /// <summary>The delay before the k-th card of a row leaves (the first two leave at once).</summary>
    public static float EndCardDelay(int k) => 2f * k / 60f - 1f / 30f;

    /// <summary>The layer of an end card at column <paramref name="a"/>.</summary>
    public static int EndCardLayer(float a) => (int)(a * 3f) + 6003;

    /// <summary>The divider line's local x once the melds have taken the columns up to <paramref name="a"/>.</summary>
    public static float LineX(float a) => (a + 0.5f) * 0.5f - 5.1f - 1.25f;

    /// <summary>The row's local x values: every meld card, meld by meld, then the line, then every deadwood card.</summary>
    public static (List<float> Melds, float Line, List<float> Deadwood) RowColumns(IReadOnlyList<int> meldSizes, int deadwoodCount)
    {
        float a = 0;
        var melds = new List<float>();
        foreach (int n in meldSizes)
        {
            for (int i = 0; i < n; i++) { melds.Add(EndCardX(a)); a += 1; }
            a += 3.5f;
        }
        float line = LineX(a);
        a += 0.5f;
        var dw = new List<float>();
        for (int i = 0; i < deadwoodCount; i++) { dw.Add(EndCardX(a)); a += 1; }
        return (melds, line, dw);
    }

    /// <summary>The y of a laid-off card next to a reference card: it continues the reference's zig-zag.</summary>
    public static float LayoffY(float referenceY, int upDown)
        => upDown < 0 ? (referenceY <= -2.6f ? -2.5f : -2.8f) : (referenceY <= 2.6f ? 2.8f : 2.5f);

    /// <summary>Where a row's captions go for <paramref name="deadwood"/> deadwood cards and <paramref name="melds"/> melds.</summary>
    public static CaptionPlacement Captions(int deadwood, int melds) => deadwood switch
    {
        <= 0 => new(melds == 2 ? -170 : -70, null, true, false, false),
        1 => melds switch { 2 => new(-170, 320, true, true, true), 1 => new(-320, 190, true, true, true), _ => new(-70, 500, true, true, true) },
        2 => melds == 1 ? new(-350, 120, true, true, true) : new(-210, 320, true, true, true),
        3 => melds == 1 ? new(-360, 90, true, true, true) : new(-250, 290, true, true, true),
        4 => melds == 1 ? new(-410, 60, true, true, true) : new(-325, 250, true, true, true),
        5 or 6 => new(-450, 30, true, true, true),
        7 => new(-510, -35, true, true, true),
        _ => new(null, -300, false, true, false),
    };

    // ----- round rows -----

    /// <summary>The texts of the round row of the last hand: the player's points, the hand number, the opponent's points.</summary>
    public static (string Mine, string Number, string Theirs)? RoundRow(List<Rounds>? rounds, int myPeerId)
    {
        if (rounds == null || rounds.Count == 0) return null;
        var last = rounds[^1];
        int n = rounds.Count;
        if (last == null) return ("0", n.ToString(Inv), "0");
        string score = last.score.ToString(Inv);
        bool mine = last.winner == myPeerId;
        return (mine ? score : "0", n.ToString(Inv), mine ? "0" : score);
    }

    /// <summary>How far below the template the row of hand <paramref name="n"/> stands, in screen pixels.</summary>
    public static float RoundRowOffset(int n, float screenHeight) => (n * 130 - 130) * screenHeight / 1080f;

    // ----- lay-off -----

    /// <summary>
    /// Shows the lay-off onto one side's melds. For each meld, while the record's meld before the lay-off is shorter
    /// than after it, the next laid-off card is taken at the meld's end (when both start with the same card) or at
    /// its front; <paramref name="show"/> is called with the card object found in the other side's
    /// <paramref name="pool"/> and the row's card it goes next to (the row's last or first), and the card then joins
    /// the row. A card that is not in the pool is not shown, but the record is still extended, so the next card
    /// still follows. The record's melds before the lay-off are extended in place.
    /// </summary>
    /// <returns>The number of cards shown.</returns>
    public static int LayOff<T>(List<List<CardInfo>>? before, List<List<CardInfo>>? after, List<List<T>>? rows, List<T>? pool,
        Func<T?, bool> exists, Func<T, int> idOf, Action<T, T, bool> show) where T : class
    {
        if (before == null || after == null) return 0;
        int shown = 0;
        int melds = Math.Min(before.Count, after.Count);
        for (int m = 0; m < melds; m++)
        {
            var b = before[m];
            var a = after[m];
            if (b == null || a == null) continue;
            var row = rows != null && m < rows.Count ? rows[m] : null;
            // One card joins the record per step, so this ends once the meld is as long as after the lay-off.
            while (b.Count < a.Count)
            {
                bool atEnd = b.Count == 0 || SameCard(b[0], a[0]);
                CardInfo next;
                if (atEnd) next = a[b.Count];
                else
                {
                    // The card just before the meld's first one; a meld whose first card is not in the record after
                    // the lay-off takes the record's first card.
                    int q = IndexOf(a, b[0]) - 1;
                    next = a[q < 0 ? 0 : q];
                }
                var found = Find(pool, next, exists, idOf);
                var reference = row == null || row.Count == 0 ? null : atEnd ? row[^1] : row[0];
                if (found != null && reference != null && exists(reference))
                {
                    show(found, reference, !atEnd);
                    if (atEnd) row!.Add(found);
                    else row!.Insert(0, found);
                    shown++;
                }
                if (atEnd) b.Add(next);
                else b.Insert(0, next);
            }
        }
        return shown;
    }

    static bool SameCard(CardInfo? x, CardInfo? y) => x != null && y != null && x.cardId == y.cardId;

    static int IndexOf(List<CardInfo> list, CardInfo? card)
    {
        for (int i = 0; i < list.Count; i++)
            if (SameCard(list[i], card)) return i;
        return -1;
    }

    static T? Find<T>(List<T>? pool, CardInfo? card, Func<T?, bool> exists, Func<T, int> idOf) where T : class
    {
        if (pool == null || card == null) return null;
        foreach (var c in pool)
            if (exists(c) && idOf(c!) == card.cardId) return c;
        return null;
    }

    /// <summary>The card shown for a record entry: the template of its suit and rank, or none for a card that is no card.</summary>
    public static int TemplateIndex(CardInfo? card)
        => card != null && card.suit is >= 1 and <= 4 && card.rank is >= 1 and <= 13 ? card.rank + card.suit * 13 - 14 : -1;

    /// <summary>A screen point with its y made positive (the opponent's side) or negative (the player's).</summary>
    public static Vector3 SideOf(Vector3 p, int upDown) => new(p.X, upDown > 0 ? MathF.Abs(p.Y) : -MathF.Abs(p.Y), p.Z);
}
