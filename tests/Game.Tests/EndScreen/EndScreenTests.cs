/*
 * Plays the end-of-hand screen on a simulated clock and reads positions, texts and log lines at
 * chosen moments. Open applies a record, calls GameEnd and already runs 0.1 s plus a frame, so the
 * waits in the tests count from there. Cards fly in first, the lay-off starts at 1.5 s and the
 * score bubbles at 2.2 s, then the bubbles merge and land on a total. The count-down runs
 * alongside, brings up the round or winner panel and ends the screen, unless two skips end it
 * sooner.
 */
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests.EndScreen;

/// <summary>The end-of-hand screen driven by small end-of-hand records, on the simulated clock.</summary>
public class EndScreenTests
{
    static string Text(Text? t) => t?.text ?? "<none>";
    static Vector3 Local(Cards c) => c.transform.localPosition;
    /// <summary>
    /// The sprite that decides what a card covers sits on its first child, not on the card itself.
    /// </summary>
    static int Layer(Cards c) => c.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder;

    /// <summary>
    /// The default tolerance of 0.06 is far below the 0.3 between the zig-zag heights and the 0.5
    /// between columns, so a card in the wrong place cannot pass.
    /// </summary>
    static void Near(float expected, float actual, float within = 0.06f)
        => Assert.True(MathF.Abs(expected - actual) <= within, $"expected {expected} within {within}, was {actual}");

    /// <summary>
    /// Needs a merged bubble to exist, so call it after the two bubbles have joined.
    /// </summary>
    static string MergedNumber(InGameController c) => c.scoreInstantiated!.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The first child of a total marks the spot where the merged bubble lands.
    /// </summary>
    static Vector3 Mark(Text? total) => total!.transform.GetChild(0).position;

    // ----- totals, bubbles and bonus -----

    [Fact]
    public void A_knock_sums_the_totals_from_the_rounds_and_lands_the_difference_on_the_winners_total()
    {
        // The two bubbles show the deadwood of each side, 6 and 30, and merge into the difference,
        // 24. The totals stay at "0" until the merged bubble has landed, although State holds 24
        // and 10 from the start.
        using var h = new EndScreenHarness();
        h.Open("knock-layoff");
        var c = h.C;
        Assert.Equal((24, 10), (h.State.myEndScore, h.State.oppoEndScore));
        Assert.Equal(" / 100", Text(c.endScreenPlayerScoreText2));
        Assert.Equal("0", Text(c.endScreenPlayerScoreText));
        Assert.False(c.playerDetailedScores!.activeSelf);

        h.Run(2.2f);
        Assert.True(c.playerDetailedScores.activeSelf && c.enemyDetailedScores!.activeSelf);
        Assert.Equal("6", c.playerDetailedScores.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.Equal("30", c.enemyDetailedScores.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text);

        h.Run(3.5f);
        Assert.Equal(24, c.deadwoodScores);
        Assert.Equal("24", MergedNumber(c));
        // This line is logged when the player wins; the next test expects none of it when the
        // opponent does, although a merged bubble exists there too.
        Assert.Equal(1, h.Count("scoreInstantiated is instantiated"));
        Assert.Equal("24 ", Text(c.endScreenPlayerScoreText));
        Assert.Equal("10 ", Text(c.endScreenEnemyScoreText));
        Assert.True(Vector3.Distance(Mark(c.endScreenPlayerScoreText), c.scoreInstantiated!.transform.position) < 0.1f);
        Assert.False(c.specialDetailedScoreInfo!.activeSelf);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void When_the_opponent_wins_the_players_bubble_merges_and_flies_to_the_opponents_total()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        // Both winners must change together: the record's winner steers the bubble, while the
        // totals come from the rounds. The last 24 points then move across, giving 10 + 24 = 34
        // against 0.
        r.winner = 2;
        r.rounds![^1].winner = 2;
        h.Open(r);
        h.Run(6f);
        Assert.Equal(0, h.Count("scoreInstantiated is instantiated"));
        Assert.Equal("34 ", Text(h.C.endScreenEnemyScoreText));
        Assert.Equal("0 ", Text(h.C.endScreenPlayerScoreText));
        Assert.True(Vector3.Distance(Mark(h.C.endScreenEnemyScoreText), h.C.scoreInstantiated!.transform.position) < 0.1f);
    }

    [Fact]
    public void A_gin_shows_the_rounds_score_with_its_label_and_the_big_gin()
    {
        using var h = new EndScreenHarness();
        h.Open("gin");
        var c = h.C;
        Assert.True(c.ginAnim!.gameObject.activeSelf);
        Assert.True(h.Logged("GinAnim Played"));
        // Open plus 2.2 s is just past the start of the score chain, so the bubbles are up but
        // have not merged yet.
        h.Run(2.2f);
        // No deadwood: the player's bubble sits at 1470/1920 of the width, at the height of the last meld's last card.
        var spot = c.playerDetailedScores!.transform.position;
        Near(1470f, spot.X, 0.5f);
        Near(540f - 250f, spot.Y, 0.5f);
        h.Run(2.3f);
        Assert.True(c.specialDetailedScoreInfo!.activeSelf);
        Assert.Equal("Gin", c.specialDetailedScoreInfo.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text);
        // The merged bubble first shows the bare deadwood difference. The bonus then joins it: 48
        // + 25 = 73, the score of the round.
        Assert.Equal("48", MergedNumber(c));
        h.Run(1.6f);
        Assert.Equal("73", MergedNumber(c));
        h.Run(1.4f);
        Assert.Equal("73 ", Text(c.endScreenPlayerScoreText));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void An_undercut_lays_the_defenders_card_on_the_knockers_meld_and_shows_its_label_and_no_gin()
    {
        using var h = new EndScreenHarness();
        h.Open("undercut");
        var c = h.C;
        Assert.False(c.ginAnim!.gameObject.activeSelf);
        h.Run(2f);
        // The player's 10D joins the opponent's tens at the end, next to 10C, continuing the zig-zag.
        var tens = c.enemySetsEnd[1];
        Assert.Equal(4, tens.Count);
        Assert.Equal(22, tens[3].cardId);
        // The new card stands one column of 0.5 to the right of its neighbour. Its index 3 is odd,
        // which means 2.5 in the upper row.
        Near(Local(tens[2]).X + 0.5f, Local(tens[3]).X);
        Near(2.5f, Local(tens[3]).Y);
        h.Run(2.5f);
        Assert.Equal("Undercut", c.specialDetailedScoreInfo!.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text);
        // The same two stages as after a gin: 4 first, then 4 + 25 = 29 once the bonus has joined.
        Assert.Equal("4", MergedNumber(c));
        h.Run(3f);
        Assert.Equal("29", MergedNumber(c));
        Assert.Equal("29 ", Text(c.endScreenPlayerScoreText));
    }

    [Fact]
    public void Without_rounds_the_totals_are_0_the_bonus_reads_25_plus_and_the_bubble_lands_between_the_totals()
    {
        using var h = new EndScreenHarness();
        h.Open("gin-no-rounds");
        Assert.Equal((0, 0), (h.State.myEndScore, h.State.oppoEndScore));
        // With no rounds there is no total to favour, so the bubble comes to rest halfway between
        // the two marks and the totals stay at 0.
        h.Run(7.5f);
        var c = h.C;
        Assert.Equal("25+", MergedNumber(c));
        var between = (Mark(c.endScreenPlayerScoreText) + Mark(c.endScreenEnemyScoreText)) / 2;
        Assert.True(Vector3.Distance(between, c.scoreInstantiated!.transform.position) < 0.1f);
        Assert.Equal("0 ", Text(c.endScreenPlayerScoreText));
    }

    [Fact]
    public void A_tie_lays_out_both_hands_and_runs_no_score_chain()
    {
        using var h = new EndScreenHarness();
        h.Open("tie");
        var c = h.C;
        // DetailedScore is the scheduled start of the score chain, so checking that it is not
        // pending shows that the tie never queued it.
        Assert.False(c.IsInvoking(nameof(InGameController.DetailedScore)));
        h.Run(1.2f);
        Assert.Equal(10, c.myDeadwoods.Count);
        Assert.Equal(10, c.enemyDeadwoodsEnd.Count);
        // Ten deadwood cards and no melds: no line and no meld caption, the deadwood caption at -300.
        Near(-4.85f, Local(c.myDeadwoods[0]).X);
        Near(-0.35f, Local(c.myDeadwoods[9]).X);
        Assert.False(c.LineMe!.activeSelf);
        Assert.False(c.setText!.gameObject.activeSelf);
        Assert.Equal(-300f, c.deadwoodText!.transform.localPosition.X, 2);
        // The positions are kept and compared 5 s later, well after the lay-off time, to show that
        // no card moves in a tie.
        var before = c.myDeadwoods.Select(Local).ToList();
        h.Run(5f);
        Assert.False(c.playerDetailedScores!.activeSelf);
        Assert.Null(c.scoreInstantiated);
        Assert.Equal(before, c.myDeadwoods.Select(Local));
        Assert.Equal("0", Text(c.endScreenPlayerScoreText));
    }

    // ----- end cards and lay-off -----

    [Fact]
    public void Melds_of_3_and_4_and_3_deadwood_cards_fly_to_their_columns()
    {
        using var h = new EndScreenHarness();
        h.Open("knock-layoff");
        var c = h.C;
        Assert.All(c.mySets.SelectMany(m => m).Concat(c.myDeadwoods), card =>
        {
            // The tag, the reduced scale and the disabled collider are set when the cards are
            // created, so they hold before any card has arrived.
            Assert.Equal(InGameController.EndCardTag, card.tag);
            Assert.Equal(0.4f, card.transform.localScale.X, 3);
            Assert.False(card.GetComponent<BoxCollider2D>()!.enabled);
        });
        // Together with the time inside Open this is about 1.4 s: the cards have landed, and the
        // lay-off at 1.5 s has not yet added cards to the first meld.
        h.Run(1.3f);
        var xs = c.mySets.SelectMany(m => m).Select(card => Local(card).X).ToList();
        var expected = new[] { -5.1f, -4.6f, -4.1f, -1.85f, -1.35f, -0.85f, -0.35f };
        for (int i = 0; i < expected.Length; i++) Near(expected[i], xs[i]);
        var dw = c.myDeadwoods.Select(card => Local(card).X).ToList();
        for (int i = 0; i < 3; i++) Near(new[] { 2.15f, 2.65f, 3.15f }[i], dw[i]);
        Near(-2.5f, Local(c.mySets[0][0]).Y);
        Near(-2.8f, Local(c.mySets[0][1]).Y);
        Near(2.8f, Local(c.enemySetsEnd[0][0]).Y);
        Assert.Equal(0.9f, c.LineMe!.transform.localPosition.X, 3);
        // Neighbouring cards are 3 layers apart, and the next meld starts 13 higher. That gap
        // leaves room for a card laid off at the end of the first meld, which gets 6012.
        Assert.Equal(new[] { 6003, 6006, 6009, 6022, 6025, 6028, 6031 }, c.mySets.SelectMany(m => m).Select(Layer));
        // Three deadwood cards and two melds: -250 and 290.
        Assert.Equal(-250f, c.setText!.transform.localPosition.X, 2);
        Assert.Equal(290f, c.deadwoodText!.transform.localPosition.X, 2);
        // The opponent's row: one meld of 3 and 7 deadwood cards: -510 and -35.
        Assert.Equal(-510f, c.setTextEnemy!.transform.localPosition.X, 2);
        Assert.Equal(-35f, c.deadwoodTextEnemy!.transform.localPosition.X, 2);
    }

    [Fact]
    public void The_defender_lays_off_at_both_ends_of_the_knockers_run()
    {
        using var h = new EndScreenHarness();
        h.Open("knock-layoff");
        var c = h.C;
        h.Run(1.4f);
        var threeH = c.enemyDeadwoodsEnd.Single(x => x.cardId == 28);
        var sevenH = c.enemyDeadwoodsEnd.Single(x => x.cardId == 32);
        // The lay-off has only just begun, so the card is still up in the opponent's row.
        Assert.True(Local(threeH).Y > 2f);
        h.Run(0.6f);
        Assert.Equal(new[] { 28, 29, 30, 31, 32 }, c.mySets[0].Select(x => x.cardId));
        // One column outside the run on either side: -5.1 - 0.5 = -5.6 and -4.1 + 0.5 = -3.6. Both
        // neighbours stand at -2.5, so both new cards take -2.8.
        Near(-5.6f, Local(threeH).X);
        Near(-2.8f, Local(threeH).Y);
        Near(-3.6f, Local(sevenH).X);
        Near(-2.8f, Local(sevenH).Y);
        Assert.Equal(6000, Layer(threeH));
        Assert.Equal(6012, Layer(sevenH));
        // A laid-off card stays in the opponent's deadwood list as well as joining the meld, so
        // code that walks both lists meets it twice.
        Assert.Contains(threeH, c.enemyDeadwoodsEnd);
        Assert.Equal(5, h.State.packet103.me!.handBeforeLayoff!.sets![0].Count);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_lay_off_card_the_defender_does_not_hold_is_skipped_and_nothing_throws()
    {
        using var h = new EndScreenHarness();
        h.Open("odd-layoff");
        h.Run(2.2f);
        var c = h.C;
        // 7H flies on; 8H is not among the opponent's end cards; the shrunk meld and the meld without a partner stay.
        Assert.Equal(new[] { 29, 30, 31, 32 }, c.mySets[0].Select(x => x.cardId));
        // The card that does exist still lands next to the end of the run, one column after -4.1.
        Near(-3.6f, Local(c.mySets[0][3]).X);
        Assert.Equal(4, c.mySets[1].Count);
        Assert.Equal(3, c.mySets[2].Count);
        // Long enough for the count-down to run out, so the odd record is also carried through the
        // end of the screen.
        h.Run(13f);
        Assert.Empty(h.Errors);
        Assert.True(c.countdownFinished);
    }

    // ----- count-down, panels and skip -----

    [Theory]
    [InlineData(1000L)]
    [InlineData(500L)]
    [InlineData(0L)]
    [InlineData(-2000L)]
    [InlineData(5_000_000_000L)]
    public void A_start_of_0_or_below_or_one_past_32_bits_ends_the_screen_at_once(long ms)
    {
        // Each of these values gives a count-down start of 0; for example, 1000 / 1000 - 1 = 0.
        // GameEnd then finishes at once, clearing the cards and leaving no score chain scheduled.
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        r.autoPlayMillis = ms;
        h.Open(r);
        var c = h.C;
        Assert.True(c.countdownFinished);
        Assert.Equal("", Text(c.endScreenTimeText));
        Assert.False(c.endScreenRounds!.activeSelf);
        Assert.False(c.skipButton!.activeSelf);
        Assert.False(c.IsInvoking(nameof(InGameController.DetailedScore)));
        Assert.Empty(c.mySets);
        h.Run(8f);
        Assert.False(c.playerDetailedScores!.activeSelf);
        Assert.Equal(0, c.EndRoutinesRunning);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_start_of_5_counts_down_to_1_and_ends_without_a_panel()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        r.autoPlayMillis = 6000;
        h.Open(r);
        var c = h.C;
        var shown = new List<string>();
        // Steps frame by frame and notes each change of the text. The bound of 6 * 60 frames stops
        // the loop after 6 s if the count-down never finishes.
        for (int i = 0; i < 6 * 60 && !c.countdownFinished; i++)
        {
            h.Host.Step(EndScreenHarness.Frame);
            if (shown.Count == 0 || shown[^1] != c.endScreenTimeText!.text) shown.Add(c.endScreenTimeText!.text);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, shown);
        Assert.True(c.countdownFinished);
        // The count starts at 6000 / 1000 - 1 = 5, below the 8 at which a knock brings up the
        // panel, so that step is never reached.
        Assert.False(c.endScreenRounds!.activeSelf);
        Assert.False(c.skipButton!.activeSelf);
    }

    [Theory]
    [InlineData("knock-layoff", 10000L, 1, "8")]
    [InlineData("gin", 10000L, 3, "6")]
    [InlineData("knock-layoff", 15000L, 6, "8")]
    public void The_panel_and_the_skip_button_come_with_8_or_with_6_after_a_gin(string fixture, long ms, int seconds, string number)
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture(fixture);
        r.autoPlayMillis = ms;
        h.Open(r);
        var c = h.C;
        // 10000 starts at 9, so 8 comes after 1 s and 6 after 3 s; 15000 starts at 14 and needs 6
        // s to reach 8. The checks fall just before and just after that change.
        h.Run(seconds - 0.2f);
        Assert.False(c.endScreenRounds!.activeSelf);
        h.Run(0.3f);
        Assert.Equal(number, Text(c.endScreenTimeText));
        Assert.True(c.endScreenRounds.activeSelf);
        Assert.True(c.skipButton!.activeSelf);
        // The canvas has to rise above the end cards, whose layers start around 6000, or they
        // would cover the panel.
        Assert.Equal(7000, c.canvasScreenSpace!.GetComponent<Canvas>()!.sortingOrder);
        Assert.False(c.LineMe!.activeSelf);
        Assert.Equal("ROUND", Text(c.RoundMiddleText));
        Assert.Equal((fixture == "gin" ? "73" : "24") + " / 100", Text(c.RoundMyText));
    }

    [Fact]
    public void The_round_panel_adds_the_hands_row_below_the_template()
    {
        using var h = new EndScreenHarness();
        h.Open("knock-layoff");
        var c = h.C;
        // Taken before the panel comes, since adding the row makes the scroll content taller by
        // 115.
        float height = ((RectTransform)c.roundScrollContent!).sizeDelta.Y;
        h.Run(6.2f);
        var rows = Rows(c);
        var row = Assert.Single(rows);
        Assert.Equal(new[] { "24", "2", "0" }, new[] { 1, 2, 3 }.Select(i => row.GetChild(i).gameObject.GetComponent<Text>()!.text));
        // The hand is round 2, so its row stands (2 - 1) * 130 below the template.
        Near(c.roundBase!.transform.position.Y - 130f, row.position.Y, 0.5f);
        Assert.Equal(height + 115f, ((RectTransform)c.roundScrollContent!).sizeDelta.Y, 2);
    }

    /// <summary>
    /// Leaves out inactive children and any row whose first text is "-11", so what is counted are
    /// the rows filled in for a hand.
    /// </summary>
    static List<Transform> Rows(InGameController c)
        => c.roundScrollContent!.Children().Where(t => t.gameObject.activeSelf && t.GetChild(1).gameObject.GetComponent<Text>()!.text != "-11").ToList();

    [Fact]
    public void A_count_down_too_short_for_the_panel_still_adds_the_hands_row()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        // The count starts at 2 and never reaches the panel's step, so the row has to be added
        // when the screen ends.
        r.autoPlayMillis = 3000;
        h.Open(r);
        h.Run(2.5f);
        Assert.True(h.C.countdownFinished);
        Assert.False(h.C.endScreenRounds!.activeSelf);
        Assert.Single(Rows(h.C));
    }

    [Fact]
    public void The_winner_panel_shows_the_winner_the_reward_and_the_experience()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("winner");
        r.me!.jackpot = 777;
        h.Open(r);
        var c = h.C;
        Assert.True(c.LeaveGameButton!.gameObject.activeSelf);
        Assert.Equal(InGameController.FinalHandCaption, Text(c.nextRoundText));
        h.Run(6.2f);
        Assert.Equal("Ayşe Y. Has Won", Text(c.winnerTitle));
        Assert.Equal("+1 K", Text(c.winnerRewardTitle));
        Assert.Equal("+50", Text(c.winnerExpTitle));
        // The jackpot is stored in jackpot_rematch as 777 while the panel still shows 0.
        Assert.Equal("0", Text(c.winnerJackpot));
        Assert.Equal(("100", "18", "VS"), (Text(c.RoundMyText), Text(c.RoundEnemyText), Text(c.RoundMiddleText)));
        Assert.True(c.MyProfileEndGameRound!.WinnerEffect!.activeSelf);
        Assert.False(c.EnemyProfileEndGameRound!.WinnerEffect!.activeSelf);
        Assert.Equal(777, h.State.jackpot_rematch);
        Assert.Equal("p-deniz", c._oldOpponentPlayerId);
        // Settling the game resets both totals in State, while the panel keeps the texts 100 and
        // 18 it was given before.
        Assert.Equal((0, 0), (h.State.myEndScore, h.State.oppoEndScore));
        Assert.Equal("0", Text(c.endScreenPlayerScoreText));
        Assert.True(c.gameStartEvent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_count_down_too_short_for_the_winner_panel_still_settles_the_game(bool offline)
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("winner");
        r.me!.jackpot = 4321;
        r.me.jackpotBonus = 900;
        r.autoPlayMillis = 3000;
        h.Open(r, offline);
        // Set after opening, so the 0 expected offline below can only come from settling the game.
        // Online the value is left alone.
        h.State.singlePlayerClass.initialJackpot = 900;
        Assert.Equal((100, 18), (h.State.myEndScore, h.State.oppoEndScore));
        h.Run(2.5f);
        Assert.True(h.C.countdownFinished);
        Assert.False(h.C.endScreenRounds!.activeSelf);
        Assert.Equal(4321, h.State.jackpot_rematch);
        // Offline the opponent's id comes from the bot that the harness puts into
        // singlePlayerClass, online from the record.
        Assert.Equal(offline ? "bot-7" : "p-deniz", h.C._oldOpponentPlayerId);
        Assert.Equal((0, 0), (h.State.myEndScore, h.State.oppoEndScore));
        Assert.Equal(offline ? 0 : 900, h.State.singlePlayerClass.initialJackpot);
        // Offline the rematch search starts at the table; online the finished game goes back to the menu.
        h.Run(0.1f);
        Assert.Equal(offline ? SceneIndex.Table : SceneIndex.Menu, h.Host.Scenes.Active.buildIndex);
    }

    [Fact]
    public void Offline_the_players_skip_and_the_computers_end_the_screen()
    {
        using var h = new EndScreenHarness();
        h.Open("knock-layoff", offline: true);
        var c = h.C;
        h.Run(6.2f);
        Assert.True(c.skipButton!.activeSelf);
        // The computer opponent's skip: its count and its marks.
        c.skipCount++;
        c.SkipButtonPressed();
        Assert.True(c.countdownFinished);
        Assert.Equal(-1, h.State.gameState);
        Assert.Empty(c.mySets);
        Assert.Equal(0, c.EndRoutinesRunning);
    }

    [Fact]
    public void Offline_after_the_final_hand_the_players_skip_alone_does_not_end_the_screen()
    {
        using var h = new EndScreenHarness();
        h.Open("winner", offline: true);
        var c = h.C;
        h.Run(6.2f);
        c.SkipButtonPressed();
        // The first press disables the button and the second must not count again, or one player
        // could reach the 2 skips alone.
        c.SkipButtonPressed();
        Assert.Equal(1, c.skipCount);
        Assert.False(body(c).gameObject.GetComponent<Button>()!.interactable);
        Assert.Equal(0.6f, body(c).GetChild(2).gameObject.GetComponent<CanvasGroup>()!.alpha, 3);
        // Child 3 is the player's own mark and child 1 the opponent's, which stays off because
        // nobody else has skipped.
        Assert.True(body(c).GetChild(3).gameObject.activeSelf);
        Assert.False(body(c).GetChild(1).gameObject.activeSelf);
        Assert.False(c.countdownFinished);
        Assert.True(h.State.isGameEnd);
        // With no second skip the screen stays up until the count-down runs out.
        h.Run(9f);
        Assert.True(c.countdownFinished);

        static Transform body(InGameController c) => c.skipButton!.transform.GetChild(0);
    }

    [Fact]
    public void Online_the_skip_goes_to_the_server_and_its_count_of_2_ends_the_screen()
    {
        using var h = new EndScreenHarness();
        h.Open("knock-layoff");
        var c = h.C;
        h.Run(6.2f);
        c.SkipButtonPressed();
        Assert.True(h.Logged("skip message is sent"));
        // Online the press only sends a message and the local count stays at 0. The server does
        // the counting, and SkipCompleted stands for its notice that both players have skipped.
        Assert.Equal(0, c.skipCount);
        Assert.False(c.countdownFinished);
        c.SkipCompleted();
        Assert.True(c.countdownFinished);
        Assert.Equal(0, c.EndRoutinesRunning);
    }

    [Fact]
    public void Online_a_player_whose_gold_does_not_exceed_the_stake_gets_no_skip_button()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        r.me!.profile!.gold = 0;
        h.Open(r);
        // Gold equal to the bet is the boundary: the player needs more than the stake to be
        // offered the skip, while the panel appears regardless.
        h.State.playerProfileClass.gold = h.State.bet;
        h.Run(6.2f);
        Assert.True(h.C.endScreenRounds!.activeSelf);
        Assert.False(h.C.skipButton!.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_at_1_s_leaves_no_step_of_the_screen_running_over_the_next_hand(bool offline)
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        r.autoPlayMillis = 9000;
        h.Open(r, offline);
        var c = h.C;
        // With a start of 8 the panel and the skip button come at once: skip 1 s after the screen opened,
        // before the lay-off (1.5 s) and the score chain (2.2 s).
        h.Run(0.9f);
        Assert.True(c.skipButton!.activeSelf);
        c.SkipButtonPressed();
        // Offline the computer's skip comes after the player's here, so the count reaches 2
        // outside the button handler and SkipCompleted is called directly.
        if (offline) c.skipCount++;
        c.SkipCompleted();
        // The next hand's set-up: online after the server's hand start, offline with the deal that follows.
        if (!offline) c.StopGameEndCoroutines();
        c.InitHelper(false);
        Assert.False(h.State.isGameEnd);
        // Read after the set-up of the next hand, so any difference 12 s later must come from a
        // step left over from the finished screen.
        string playerTotal = Text(c.endScreenPlayerScoreText), enemyTotal = Text(c.endScreenEnemyScoreText);
        h.Run(12f);
        Assert.False(c.ScoreChainPending);
        Assert.Equal(0, c.EndRoutinesRunning);
        Assert.False(c.playerDetailedScores!.activeSelf);
        Assert.False(c.enemyDetailedScores!.activeSelf);
        Assert.False(c.specialDetailedScoreInfo!.activeSelf);
        Assert.Null(c.scoreInstantiated);
        Assert.False(c.endScreenRounds!.activeSelf);
        Assert.False(c.skipButton.activeSelf);
        Assert.Equal(0, h.Count("scoreInstantiated is instantiated"));
        Assert.Equal(playerTotal, Text(c.endScreenPlayerScoreText));
        Assert.Equal(enemyTotal, Text(c.endScreenEnemyScoreText));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_second_call_while_the_screen_is_up_changes_nothing()
    {
        using var h = new EndScreenHarness();
        h.Open("knock-layoff");
        var first = h.C.mySets.SelectMany(m => m).ToList();
        // A repeated call must return before it logs or deals anything: the same card objects
        // remain and the log line appears once.
        h.C.GameEndHelper();
        Assert.Equal(first, h.C.mySets.SelectMany(m => m));
        Assert.Equal(1, h.Count("game end helper"));
    }

    // ----- bad input -----

    [Fact]
    public void A_record_with_absent_sides_and_lists_shows_what_it_can_and_ends()
    {
        using var h = new EndScreenHarness();
        h.Open("absent-lists");
        var c = h.C;
        Assert.Equal((0, 0), (h.State.myEndScore, h.State.oppoEndScore));
        Assert.Empty(c.myDeadwoods);
        // Counts the meld entries, not their cards, so an absent or empty meld may still take a
        // place in the list.
        Assert.Equal(2, c.enemySetsEnd.Count);
        h.Run(2.5f);
        // Neither side has an end card: both bubbles stand at the default spot of their row.
        Near(1470f, c.playerDetailedScores!.transform.position.X, 0.5f);
        Near(540f + 265f, c.enemyDetailedScores!.transform.position.Y, 0.5f);
        // Runs until the count-down is over, so that the end of the screen is also reached with
        // sides and lists missing.
        h.Run(12f);
        Assert.True(c.countdownFinished);
        Assert.Equal(0, c.EndRoutinesRunning);
        Assert.Empty(h.Errors);
    }
}
