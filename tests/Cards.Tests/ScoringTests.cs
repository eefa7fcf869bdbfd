/*
 * Checks how a gin round ends and what it pays, using hands whose deadwood can be added up by eye.
 * The score table feeds bare deadwood numbers to GinRules.Score, while the verdict tests send ten
 * cards through Judge or eleven through JudgeEleven, where discard and lay-off come before the
 * score. The constant hands are shared between tests, so changing one card in Loose shifts the
 * expected 70, 48, 39, 38 and 95 together.
 */
using static CardTable.Cards.Tests.TestCards;

namespace CardTable.Cards.Tests;

public class ScoringTests
{
    private const string KnockNine = "5H 6H 7H QS QD QC 2C 3C 4C 9D";   // deadwood 9D
    private const string GinHand = "5H 6H 7H QS QD QC 2C 3C 4C 5C";
    private const string Loose = "4H 8H QH KS KD 6S 7D 10S 2S 3D";      // no melds, 70; 4H 8H QH fit the knocker

    /// <summary>
    /// Gin pays 25 plus the defender's deadwood (17 gives 42), a knock pays the difference (20 - 5
    /// = 15) and an undercut pays 25 plus the difference the other way (7 against 3 gives 29). A
    /// tie goes to the defender, but a knocker at 0 has gin even against 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, RoundEnd.Gin, Side.Knocker, 25)]
    [InlineData(0, 17, RoundEnd.Gin, Side.Knocker, 42)]
    [InlineData(5, 20, RoundEnd.Knock, Side.Knocker, 15)]
    [InlineData(10, 11, RoundEnd.Knock, Side.Knocker, 1)]
    [InlineData(5, 5, RoundEnd.Undercut, Side.Defender, 25)]
    [InlineData(7, 3, RoundEnd.Undercut, Side.Defender, 29)]
    [InlineData(1, 0, RoundEnd.Undercut, Side.Defender, 26)]
    public void Round_score_table(int knocker, int defender, RoundEnd kind, Side winner, int score)
    {
        Assert.Equal(new RoundOutcome(kind, winner, score), GinRules.Score(knocker, defender));
    }

    /// <summary>
    /// Eleven is one above the knocking limit. Assert.Throws wants exactly
    /// ArgumentOutOfRangeException, so a plain ArgumentException would fail here.
    /// </summary>
    [Theory]
    [InlineData(11, 5)]
    [InlineData(-1, 5)]
    [InlineData(5, -1)]
    public void Round_score_rejects_impossible_deadwood(int knocker, int defender)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GinRules.Score(knocker, defender));
    }

    /// <summary>
    /// The last four numbers are the score, the knocker's deadwood, and the defender's deadwood
    /// before and after the lay-off. When 8H joins 5H 6H 7H, the defender falls from 8 to 0 and
    /// scores 25 + 9 = 34. Gin counts the full 70, so it pays 95.
    /// </summary>
    [Theory]
    // knock: the defender lays 4H and 8H on the run and QH on the queens, 70 -> 48
    [InlineData(KnockNine, Loose, 1, RoundEnd.Knock, Side.Knocker, 39, 9, 70, 48)]
    // exactly 10 may knock
    [InlineData("5H 6H 7H QS QD QC 2C 3C 4C 10D", Loose, 1, RoundEnd.Knock, Side.Knocker, 38, 10, 70, 48)]
    // undercut at equal deadwood, nothing to lay off
    [InlineData(KnockNine, "AS 2S 3S JS JD JH 10C 10D 10H 9S", 1, RoundEnd.Undercut, Side.Defender, 25, 9, 9, 9)]
    // the lay-off brings the defender below the knocker
    [InlineData(KnockNine, "AS 2S 3S JS JD JH 10C 10D 10H 8H", 1, RoundEnd.Undercut, Side.Defender, 34, 9, 8, 0)]
    // gin: no lay-off although three cards would fit
    [InlineData(GinHand, Loose, 1, RoundEnd.Gin, Side.Knocker, 95, 0, 70, 70)]
    [InlineData(GinHand, Loose, 2, RoundEnd.Gin, Side.Knocker, 95, 0, 70, 70)]
    public void Accepted_verdicts(string knocker, string defender, int ginMode,
        RoundEnd kind, Side winner, int score, int knockerDw, int defenderBefore, int defenderAfter)
    {
        var v = GinRules.Judge(M(knocker), M(defender), ginMode);
        Assert.True(v.Accepted);
        Assert.Equal((kind, winner, score), (v.Kind, v.Winner, v.Score));
        Assert.Equal((knockerDw, defenderBefore, defenderAfter), (v.KnockerDeadwood, v.DefenderDeadwoodBefore, v.DefenderDeadwood));
        // Judge takes exactly ten cards, so there is no discard to report.
        Assert.Null(v.Discard);
        if (kind == RoundEnd.Gin) Assert.True(v.Layoff.LaidOff.IsEmpty);
    }

    /// <summary>
    /// Mode 2 refuses a knock with 9 that mode 1 accepts. With 11 points (1 + 1 + 4 + 5) both modes
    /// answer DeadwoodTooHigh, so that reason takes precedence over KnockNotAllowed.
    /// </summary>
    [Theory]
    [InlineData(KnockNine, 2, KnockRefusal.KnockNotAllowed)]
    [InlineData("5H 6H 7H QS QD QC AC AD 4S 5S", 1, KnockRefusal.DeadwoodTooHigh)] // 11
    [InlineData("5H 6H 7H QS QD QC AC AD 4S 5S", 2, KnockRefusal.DeadwoodTooHigh)]
    public void Refused_verdicts(string knocker, int ginMode, KnockRefusal why)
    {
        var v = GinRules.Judge(M(knocker), M(Loose), ginMode);
        Assert.False(v.Accepted);
        Assert.Equal((why, RoundEnd.None, Side.None, 0), (v.Refusal, v.Kind, v.Winner, v.Score));
    }

    [Fact]
    public void Knocker_melds_after_lay_off_keep_their_number_and_order()
    {
        var v = GinRules.Judge(M(KnockNine), M(Loose), 1);
        Assert.Equal(3, v.Knocker.MeldCount);
        var after = new string[3];
        Span<Card> buf = stackalloc Card[11];
        // The returned count cuts the slice, because the shared buffer still holds cards of a
        // longer earlier meld. 4H goes in front of its run, while QH is appended to the set.
        for (int i = 0; i < 3; i++) after[i] = Text(buf[..v.CopyKnockerMeldAfterLayoff(i, buf)].ToArray());
        Assert.Equal(["2C 3C 4C", "4H 5H 6H 7H 8H", "QC QD QS QH"], after);
        Assert.Equal(M("KS KD 6S 7D 10S 2S 3D"), v.Layoff.RemainingDeadwood);
        Assert.Equal(M("9D"), v.Knocker.Deadwood);
    }

    /// <summary>
    /// Throwing 5H would leave 6H 7H 9D 9C, which is 31 points against 9, so the reported card is
    /// passed over.
    /// </summary>
    [Theory]
    [InlineData(KnockNine + " 9C", null, "9D", RoundEnd.Knock, 39)]
    [InlineData(KnockNine + " 9C", "9C", "9C", RoundEnd.Knock, 39)]   // the reported card wins the tie
    [InlineData(KnockNine + " 9C", "5H", "9D", RoundEnd.Knock, 39)]   // but not against a better discard
    [InlineData(GinHand + " JD", null, "JD", RoundEnd.Gin, 95)]
    public void Eleven_card_knock_discards_for_least_deadwood(string knocker, string? reported, string discard, RoundEnd kind, int score)
    {
        var v = GinRules.JudgeEleven(M(knocker), reported is null ? null : C(reported), M(Loose), 1);
        Assert.Equal(C(discard), v.Discard);
        Assert.Equal((kind, score), (v.Kind, v.Score));
        Assert.Equal(M(knocker).Without(C(discard)), v.Knocker.Hand);
    }

    /// <summary>
    /// The bad inputs are, in order: nine cards, eleven cards, 9D held by both sides, modes just
    /// below and just above the range 1 to 2, and a reported card the knocker does not hold. The
    /// third defender hand still has ten cards, so only the shared 9D can be the cause.
    /// </summary>
    [Fact]
    public void Malformed_requests_throw()
    {
        Assert.ThrowsAny<ArgumentException>(() => GinRules.Judge(M("5H 6H 7H QS QD QC 2C 3C 4C"), M(Loose), 1));
        Assert.ThrowsAny<ArgumentException>(() => GinRules.Judge(M(KnockNine + " 9C"), M(Loose), 1));
        Assert.ThrowsAny<ArgumentException>(() => GinRules.Judge(M(KnockNine), M("9D 8H QH KS KD 6S 7D 10S 2S 3D"), 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GinRules.Judge(M(KnockNine), M(Loose), 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GinRules.Judge(M(KnockNine), M(Loose), 3));
        Assert.ThrowsAny<ArgumentException>(() => GinRules.JudgeEleven(M(KnockNine + " 9C"), C("KH"), M(Loose), 1));
    }
}
