/*
 * Checks the pure calculations behind the end-of-hand screen: score totals, the count-down start,
 * card and caption positions, round rows and the lay-off of cards onto melds. The layout tests
 * compare plain numbers, which EndScreenTests later meets again as positions on the running
 * screen. The lay-off tests replace card objects with Slot and go through Run, which records the
 * moves reported by EndScreenMath.LayOff and hands back the lists it changed.
 */
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests.EndScreen;

/// <summary>
/// The expected values double as the specification of the layout, so a change to a constant in
/// EndScreenMath has to be matched here and in EndScreenTests.
/// </summary>
public class EndScreenMathTests
{
    static Rounds R(int winner, int score, gameEnds end = gameEnds.Knock) => new() { winner = winner, score = score, endResult = end };

    /// <summary>
    /// The second argument is the peer whose total comes first: for peer 1 it is 10 + 24 = 34
    /// against 31, and for peer 2 the pair is swapped. The null entry and the tie with winner 0 add
    /// to neither side.
    /// </summary>
    [Fact]
    public void Totals_split_the_rounds_by_winner_and_count_nothing_for_absent_entries()
    {
        var rounds = new List<Rounds> { R(1, 10), R(2, 31, gameEnds.Gin), null!, R(0, 0, gameEnds.Tie), R(1, 24) };
        Assert.Equal((34, 31), EndScreenMath.Totals(rounds, 1));
        Assert.Equal((31, 34), EndScreenMath.Totals(rounds, 2));
        Assert.Equal((0, 0), EndScreenMath.Totals(new List<Rounds>(), 1));
        Assert.Equal((0, 0), EndScreenMath.Totals(null, 1));
    }

    /// <summary>
    /// Jack, queen and king count 10, so 12 12 5 gives 10 + 10 + 5 = 25. Ranks outside 1 to 13
    /// count nothing, which leaves the 7 of "0 14 -3 7".
    /// </summary>
    [Theory]
    [InlineData("10 11 13", 30)]
    [InlineData("1", 1)]
    [InlineData("12 12 5", 25)]
    [InlineData("0 14 -3 7", 7)]
    [InlineData("", 0)]
    public void Deadwood_counts_ranks_with_picture_cards_at_10(string ranks, int expected)
    {
        // RemoveEmptyEntries turns the empty string into an empty hand instead of a failing
        // int.Parse.
        var cards = ranks.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => new CardInfo(0, int.Parse(r), 1)).ToList();
        Assert.Equal(expected, EndScreenMath.DeadwoodCount(cards));
    }

    /// <summary>
    /// The start is ms / 1000 rounded down, less 1, and at least 0: 15000 gives 14 and 1999 gives 1
    /// - 1 = 0. Milliseconds above int.MaxValue give 0 even though 5,000,000 seconds would fit an
    /// int, so the range is tested on the milliseconds, before the division.
    /// </summary>
    [Theory]
    [InlineData(15000L, 14)]
    [InlineData(10000L, 9)]
    [InlineData(9000L, 8)]
    [InlineData(6000L, 5)]
    [InlineData(1999L, 0)]
    [InlineData(1000L, 0)]
    [InlineData(500L, 0)]
    [InlineData(0L, 0)]
    [InlineData(-3000L, 0)]
    [InlineData(5_000_000_000L, 0)]
    [InlineData(3_000_000_000L, 0)]
    [InlineData(long.MinValue, 0)]
    [InlineData(2_147_483_647L, 2_147_482)]
    public void The_count_down_starts_one_below_the_whole_seconds_and_never_below_0(long ms, int expected)
        => Assert.Equal(expected, EndScreenMath.CountdownStart(ms));

    /// <summary>
    /// The expected step is one below the number on display when the panel comes: 7 goes with a
    /// shown 8, and 5 with a shown 6. A gin that completes the game falls back to 7.
    /// </summary>
    [Theory]
    [InlineData(false, gameEnds.Gin, 5)]
    [InlineData(true, gameEnds.Gin, 7)]
    [InlineData(false, gameEnds.Knock, 7)]
    [InlineData(false, gameEnds.Undercut, 7)]
    [InlineData(false, gameEnds.Tie, 7)]
    public void The_panel_comes_at_6_after_a_gin_that_does_not_end_the_game_else_at_8(bool completed, gameEnds end, int after)
        => Assert.Equal(after, EndScreenMath.PanelStep(completed, end));

    /// <summary>
    /// Cards in a group stand 0.5 apart. The next meld starts 2.25 after the last card of the one
    /// before (-4.1 to -1.85), and the line keeps 1.25 to the card on either side (-0.35 to 0.9 to
    /// 2.15).
    /// </summary>
    [Fact]
    public void A_row_of_melds_3_and_4_and_3_deadwood_cards()
    {
        var (melds, line, dw) = EndScreenMath.RowColumns(new[] { 3, 4 }, 3);
        Assert.Equal(new[] { -5.1f, -4.6f, -4.1f, -1.85f, -1.35f, -0.85f, -0.35f }, melds, new Near());
        Assert.Equal(0.9f, line, 3);
        Assert.Equal(new[] { 2.15f, 2.65f, 3.15f }, dw, new Near());
    }

    /// <summary>
    /// Without melds the row begins directly with the deadwood: -4.85 + 9 * 0.5 = -0.35 for the
    /// tenth card.
    /// </summary>
    [Fact]
    public void A_row_of_10_deadwood_cards_starts_at_minus_4_85()
    {
        var (melds, _, dw) = EndScreenMath.RowColumns(Array.Empty<int>(), 10);
        Assert.Empty(melds);
        Assert.Equal(-4.85f, dw[0], 3);
        Assert.Equal(-0.35f, dw[9], 3);
    }

    /// <summary>
    /// upDown -1 is the lower row and 1 the upper one. The rows are not mirrored: an even index is
    /// the higher position in both, -2.5 over -2.8 and 2.8 over 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -2.5f)]
    [InlineData(1, -1, -2.8f)]
    [InlineData(2, -1, -2.5f)]
    [InlineData(0, 1, 2.8f)]
    [InlineData(1, 1, 2.5f)]
    public void End_cards_zig_zag_around_their_row(int i, int upDown, float y) => Assert.Equal(y, EndScreenMath.EndCardY(i, upDown), 3);

    /// <summary>
    /// The delay is (k - 1) / 30, so index 0 gives a negative value that callers receive unclamped.
    /// </summary>
    [Theory]
    [InlineData(0, -1f / 30)]
    [InlineData(1, 0f)]
    [InlineData(2, 1f / 30)]
    [InlineData(9, 8f / 30)]
    public void Cards_leave_one_thirtieth_of_a_second_apart(int k, float delay) => Assert.Equal(delay, EndScreenMath.EndCardDelay(k), 4);

    /// <summary>
    /// d is the number of deadwood cards and s the number of melds. A null position goes with a
    /// hidden caption: no deadwood hides the deadwood caption and the line, and from 8 cards on the
    /// deadwood caption stands alone at -300. Between those, the meld caption shows even with s =
    /// 0, as in the rows for 4 and 6 cards.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -170f, null, true, false, false)]
    [InlineData(0, 3, -70f, null, true, false, false)]
    [InlineData(1, 2, -170f, 320f, true, true, true)]
    [InlineData(1, 1, -320f, 190f, true, true, true)]
    [InlineData(1, 3, -70f, 500f, true, true, true)]
    [InlineData(2, 1, -350f, 120f, true, true, true)]
    [InlineData(2, 2, -210f, 320f, true, true, true)]
    [InlineData(3, 1, -360f, 90f, true, true, true)]
    [InlineData(3, 2, -250f, 290f, true, true, true)]
    [InlineData(4, 1, -410f, 60f, true, true, true)]
    [InlineData(4, 0, -325f, 250f, true, true, true)]
    [InlineData(5, 1, -450f, 30f, true, true, true)]
    [InlineData(6, 0, -450f, 30f, true, true, true)]
    [InlineData(7, 1, -510f, -35f, true, true, true)]
    [InlineData(8, 0, null, -300f, false, true, false)]
    [InlineData(10, 0, null, -300f, false, true, false)]
    [InlineData(11, 0, null, -300f, false, true, false)]
    public void Captions_follow_each_rows_counts(int d, int s, float? setX, float? dwX, bool set, bool dw, bool line)
        => Assert.Equal(new CaptionPlacement(setX, dwX, set, dw, line), EndScreenMath.Captions(d, s));

    /// <summary>
    /// The new card takes the other of its row's two heights, so a neighbour at -2.5 gives -2.8 and
    /// the reverse.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, -1, -2.8f)]
    [InlineData(-2.8f, -1, -2.5f)]
    [InlineData(2.8f, 1, 2.5f)]
    [InlineData(2.5f, 1, 2.8f)]
    public void A_laid_off_card_continues_its_neighbours_zig_zag(float refY, int upDown, float y)
        => Assert.Equal(y, EndScreenMath.LayoffY(refY, upDown), 3);

    [Fact]
    public void Round_rows_and_the_merged_bubbles_bonus_text()
    {
        var rounds = new List<Rounds> { R(2, 12), R(1, 31, gameEnds.Gin) };
        // The row describes the last round as own score, round number and opponent's score. Peer 1
        // won round 2 with 31, so peer 2 sees the same row with the scores swapped.
        Assert.Equal(("31", "2", "0"), EndScreenMath.RoundRow(rounds, 1));
        Assert.Equal(("0", "2", "31"), EndScreenMath.RoundRow(rounds, 2));
        Assert.Null(EndScreenMath.RoundRow(new List<Rounds>(), 1));
        // At a height of 1080 the offset is 130 for each round after the first: (3 - 1) * 130 =
        // 260.
        Assert.Equal(260f, EndScreenMath.RoundRowOffset(3, 1080), 3);
        Assert.Equal(0f, EndScreenMath.RoundRowOffset(1, 720), 3);
        Assert.Equal("31", EndScreenMath.BonusScoreText(rounds));
        // With no rounds there is no score to quote, so the text falls back to "25+"; null is
        // treated like an empty list.
        Assert.Equal("25+", EndScreenMath.BonusScoreText(new List<Rounds>()));
        Assert.Equal("25+", EndScreenMath.BonusScoreText(null));
        Assert.Equal("Undercut", EndScreenMath.BonusLabel(gameEnds.Undercut));
        Assert.Equal("Gin", EndScreenMath.BonusLabel(gameEnds.Gin));
        Assert.Null(EndScreenMath.BonusLabel(gameEnds.Knock));
    }

    // ----- lay-off -----

    sealed class Slot(int id) { public readonly int Id = id; public bool Gone; }

    /// <summary>
    /// Ids run through a suit of 13 before the next starts: 29 % 13 + 1 = 4 and 29 / 13 + 1 = 3,
    /// which is the four of hearts.
    /// </summary>
    static List<CardInfo> Ids(params int[] ids) => ids.Select(i => new CardInfo(i, i % 13 + 1, i / 13 + 1)).ToList();

    /// <summary>
    /// LayOff changes its arguments: it inserts slots into the rows and updates the melds in
    /// before. Both are therefore returned with the moves, each move holding the card, the
    /// neighbour it goes next to and whether it joins at the front.
    /// </summary>
    static (List<(int Card, int Next, bool Front)> Moves, List<List<Slot>> Rows, List<List<CardInfo>> Before) Run(
        List<List<CardInfo>> before, List<List<CardInfo>> after, int[][] rows, int[] pool)
    {
        var rowSlots = rows.Select(r => r.Select(i => new Slot(i)).ToList()).ToList();
        var poolSlots = pool.Select(i => new Slot(i)).ToList();
        var moves = new List<(int, int, bool)>();
        EndScreenMath.LayOff(before, after, rowSlots, poolSlots, s => s is { Gone: false }, s => s.Id, (c, next, front) => moves.Add((c.Id, next.Id, front)));
        return (moves, rowSlots, before);
    }

    [Fact]
    public void A_card_at_each_end_of_a_run_the_front_one_first()
    {
        // 4H 5H 6H (29-31) extended by 3H (28) and 7H (32).
        var (moves, rows, before) = Run(new() { Ids(29, 30, 31) }, new() { Ids(28, 29, 30, 31, 32) }, new[] { new[] { 29, 30, 31 } }, new[] { 28, 32, 20 });
        // Card 20 is in the pool but not in the meld after the lay-off, so it stays where it is.
        Assert.Equal(new[] { (28, 29, true), (32, 31, false) }, moves);
        Assert.Equal(new[] { 28, 29, 30, 31, 32 }, rows[0].Select(s => s.Id));
        Assert.Equal(new[] { 28, 29, 30, 31, 32 }, before[0].Select(c => c.cardId));
    }

    [Fact]
    public void Two_cards_at_the_front_go_next_to_the_card_laid_off_before_them()
    {
        var (moves, rows, _) = Run(new() { Ids(31, 32, 33) }, new() { Ids(29, 30, 31, 32, 33) }, new[] { new[] { 31, 32, 33 } }, new[] { 29, 30 });
        // Front cards are placed from the meld outwards: 30 goes first, so that 29 finds it as its
        // neighbour.
        Assert.Equal(new[] { (30, 31, true), (29, 30, true) }, moves);
        Assert.Equal(new[] { 29, 30, 31, 32, 33 }, rows[0].Select(s => s.Id));
    }

    [Fact]
    public void A_card_missing_from_the_pool_is_skipped_and_the_next_still_goes_next_to_the_rows_end()
    {
        // 7H (32) is not in the pool; 8H (33) still lands after the row's last card, 6H (31).
        var (moves, rows, before) = Run(new() { Ids(29, 30, 31) }, new() { Ids(29, 30, 31, 32, 33) }, new[] { new[] { 29, 30, 31 } }, new[] { 33 });
        Assert.Equal(new[] { (33, 31, false) }, moves);
        Assert.Equal(new[] { 29, 30, 31, 33 }, rows[0].Select(s => s.Id));
        // The record still takes over all 5 cards although the row has 4, so the two may differ in
        // length after a skipped card.
        Assert.Equal(5, before[0].Count);

        // At the front: 3H (28) is gone, 2H (27) goes before 4H (29), the row's first card.
        (moves, _, _) = Run(new() { Ids(29, 30, 31) }, new() { Ids(27, 28, 29, 30, 31) }, new[] { new[] { 29, 30, 31 } }, new[] { 27 });
        Assert.Equal(new[] { (27, 29, true) }, moves);
    }

    [Fact]
    public void Records_that_break_the_rules_end_without_a_throw()
    {
        // A meld shorter after the lay-off, an absent meld, a first card not in the record after, an empty row.
        var before = new List<List<CardInfo>> { Ids(1, 2, 3, 4), null!, Ids(40, 41, 42), Ids(20, 21, 22) };
        var after = new List<List<CardInfo>> { Ids(1, 2, 3), Ids(9), Ids(38, 39, 43, 44), Ids(19, 20, 21, 22, 23) };
        var (moves, _, b) = Run(before, after, new[] { new[] { 1, 2, 3, 4 }, Array.Empty<int>(), new[] { 40, 41, 42 } }, new[] { 38, 19, 23 });
        Assert.Equal(4, b[0].Count);
        Assert.Equal(4, b[2].Count);
        Assert.Equal(5, b[3].Count);
        // Only 38 moves. The fourth meld has no row among the three passed in, so 19 and 23 stay
        // in the pool even though its record grows to 5.
        Assert.Equal(new[] { (38, 40, true) }, moves);

        Assert.Equal(0, EndScreenMath.LayOff<Slot>(null, after, null, null, s => s != null, s => s.Id, (_, _, _) => { }));
        // The callback throws to prove that no move is reported when there is no row to receive
        // the card.
        Assert.Equal(0, EndScreenMath.LayOff(new() { new List<CardInfo>() }, new() { Ids(5, 6, 7) }, new List<List<Slot>>(), new List<Slot> { new(5) },
            s => s != null, s => s.Id, (_, _, _) => throw new InvalidOperationException("no row to go to")));
    }

    [Fact]
    public void Destroyed_pool_cards_are_not_found()
    {
        var pool = new[] { 28, 32 };
        var rows = new[] { new[] { 29, 30, 31 } };
        var rowSlots = rows.Select(r => r.Select(i => new Slot(i)).ToList()).ToList();
        // Card 28 is still in the list but marked Gone, as a destroyed object would be. The alive
        // test passed to LayOff rejects it, and 32 is laid off regardless.
        var poolSlots = pool.Select(i => new Slot(i) { Gone = i == 28 }).ToList();
        var moves = new List<int>();
        EndScreenMath.LayOff(new() { Ids(29, 30, 31) }, new() { Ids(28, 29, 30, 31, 32) }, rowSlots, poolSlots, s => s is { Gone: false }, s => s.Id, (c, _, _) => moves.Add(c.Id));
        Assert.Equal(new[] { 32 }, moves);
    }

    /// <summary>
    /// Positions are sums of float steps, so they are compared within 0.0001. The constant hash is
    /// needed because two values that count as equal must have the same hash code.
    /// </summary>
    sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float f) => 0;
    }
}
