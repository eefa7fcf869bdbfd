/*
 * Plays online games packet by packet and checks what each player is told, which moves are taken
 * and how the gold is settled. A test that needs known cards queues a deck before the match,
 * because dealing uses it up; it then sends moves (202 pass, 203 draw, 204 discard, 205 knock, 210
 * skip the end screen) and awaits the answers with d.Next. d.A is peer 1 and d.B is peer 2. The
 * two have separate connections, so a move that depends on the other player's is sent only after
 * an answer has shown that the earlier one was handled. Turn timers are driven with f.Advance.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;

namespace CardTable.Server.Tests.Realtime;

public sealed class OnlineGameTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    long Start => f.Core.Content.Rules.startGold;

    /// <summary>
    /// Returns the stored gold and the row it came from, after checking that the ledger adds up to
    /// the balance. Gold leaves out a stake held in a running game, so the figures are final only
    /// once the game is settled.
    /// </summary>
    async Task<(long Gold, Storage.PlayerRow Row)> Books(RtPlayer p)
    {
        var row = (await f.Core.Store.GetPlayerByUserIdAsync(p.UserId))!;
        var ledger = await f.Core.Store.GetLedgerSummaryAsync(row.Id);
        Assert.Equal(ledger.Balance, ledger.LedgerSum);
        return (row.Gold, row);
    }

    /// <summary>
    /// Key 1 carries the ten cards kept, as an array, and key 2 the discard as a single object,
    /// hence the [0]. The same packet serves for a gin: it says nothing of the kind of ending,
    /// which the server works out from the cards.
    /// </summary>
    static RTData Knock(string rest, string discard) => new RTData()
        .SetString(1, Hands.Cards(rest).ToJsonString())
        .SetString(2, Hands.Cards(discard)[0]!.ToJsonString());

    /// <summary>The copy for the other player carries none of the mover's cards.</summary>
    static void OnlyPublicKeys(RTPacket p, params uint[] privateKeys)
    {
        // The key must be missing altogether; a blank value or a placeholder in it would fail as
        // well.
        foreach (var k in privateKeys) Assert.False(p.Data.Has(k), $"op {p.OpCode} key {k} reached the other player");
    }

    /// <summary>
    /// Three hands to a target of 50. Peer 1 scores 27, then peer 2 scores 42 and 25; neither 27
    /// nor 42 ends the game, but 42 + 25 = 67 does, so settlement is checked only after the third
    /// hand.
    /// </summary>
    [Fact]
    public async Task A_whole_game_with_a_gin_a_knock_and_an_undercut_is_played_to_the_target_and_settled()
    {
        // Hand 1 (peer 1 first): peer 1 takes the up-card and goes gin against 2 points of deadwood: 27.
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 7S 7D 7C 9C 10C JC KD", "2S 3S 4S 4D 5D 6D 10H JH QH 2C", "QC"));
        // Hand 2 (peer 2 first): peer 2 takes the up-card and knocks with 6; peer 1 lays off 3H and 8H: 48 - 6 = 42.
        f.Decks.Enqueue(Stack.Of("3H 8H KS QS JD 10D 5C 6C 7C 8D", "4H 5H 6H 7H 9S 9D 9C 2C 3D KC", "AS"));
        // Hand 3 (peer 1 first): both pass, peer 1 draws KH from the stock and knocks with 5 against 5: undercut, 25.
        f.Decks.Enqueue(Stack.Of("4H 5H 6H 9S 9D 9C KC KD QH 5C", "AS 2S 3S 6S 7S 8S 10D JD QD 5D", "JC", "KH"));
        await using var d = await Duel.MatchAsync(f, score: 50, bet: 200);
        var (a, b) = (d.A, d.B);
        // The deal and the start are taken step by step here, where other tests let StartAsync do
        // both, so that the deal packet can be read before either player confirms it.
        await d.ConnectAndDealAsync();

        // The deal: own cards only, the opponent's profile from the server's records.
        var deal = await d.Next(a, 101);
        Assert.Equal(1, deal.Data.GetInt(1));
        Assert.Equal(Json.Sorted("AH 2H 3H 7S 7D 7C 9C 10C JC KD"), Json.Cards(deal, 2));
        Assert.Equal("QC", Hands.Name(Json.Of(deal, 3)));
        var opponent = Json.Of(deal, 4);
        Assert.Equal(b.UserId, opponent["playerId"]!.GetValue<string>());
        // The stake has already left the balance when the cards are dealt, so the opponent is
        // shown with 200 less.
        Assert.Equal(Start - 200, opponent["gold"]!.GetValue<long>());
        Assert.Equal(200, opponent["bet"]!.GetValue<long>());
        Assert.Equal(50, opponent["score"]!.GetValue<long>());
        Assert.Equal(RealtimeFixture.TurnMs, deal.Data.GetInt(5));
        Assert.Equal(1, Json.Of(deal, 6)["peerId"]!.GetValue<int>());
        Assert.Equal(1, deal.Data.GetInt(7));
        await d.Next(b, 101);
        // A hand opens with 116 only after both players have confirmed the deal with 213; this is
        // repeated for each new hand.
        a.Send(213);
        b.Send(213);
        await d.Next(a, 116);
        await d.Next(b, 116);

        // Hand 1.
        a.Send(203, new RTData().SetInt(1, 2));
        // A draw names its source, 2 for the pile and 1 for the stock. In the mover's copy, key 4
        // is the card taken, key 5 the hand and key 6 the card now on top of the pile: NoCard,
        // because the up-card was the only one there.
        var take = await d.Next(a, 103);
        Assert.Equal(2, take.Data.GetInt(3));
        Assert.Equal("QC", Hands.Name(Json.Of(take, 4)));
        Assert.Equal(CardTable.Server.Realtime.CardJson.NoCard, take.Data.GetString(6));
        OnlyPublicKeys(await d.Next(b, 103), 4, 5, 6);
        // The ten cards kept are A-2-3 of hearts, three sevens and 9-10-J-Q of clubs, with no
        // deadwood, so the server must call it a gin.
        a.Send(205, Knock("AH 2H 3H 7S 7D 7C 9C 10C JC QC", "KD"));
        // Packet 113 tells the other player of an accepted knock; a refused one must not send it,
        // as a later test checks.
        Assert.Equal(1, (await d.Next(b, 113)).Data.GetInt(1));
        var end1 = await d.Next(a, 105);
        Assert.Equal(1, end1.Data.GetInt(1));
        var e2 = Json.Of(end1, 2);
        Assert.Equal("Gin", e2["endResult"]!.GetValue<string>());
        Assert.Equal(1, e2["winner"]!.GetValue<int>());
        Assert.Equal("KD", Hands.Name(e2["discard"]!));
        Assert.Equal(15000, e2["autoPlayMillis"]!.GetValue<long>());
        // The list grows by one entry a hand, so the last is the hand just played: 2 points of
        // deadwood plus 25 for the gin.
        Assert.Equal(27, Json.Of(end1, 3).AsArray().Last()!["score"]!.GetValue<int>());
        // No game winner yet, as 27 is below the target of 50.
        Assert.Equal(-1, Json.Of(end1, 4)["gameWinner"]!.GetValue<int>());
        await d.Next(b, 105);
        // Both skip the end screen: the next hand is dealt at once.
        a.Send(210);
        Assert.Equal(1, (await d.Next(b, 112)).Data.GetInt(2));
        b.Send(210);
        Assert.Equal(1, (await d.Next(a, 112)).Data.GetInt(1));
        // Peer 1 is told of both skips, its own first, and so has two 112 packets to read.
        Assert.Equal(2, (await d.Next(a, 112)).Data.GetInt(2));

        // Hand 2.
        var deal2 = await d.Next(b, 101);
        Assert.Equal(2, deal2.Data.GetInt(1));
        Assert.Equal(0, deal2.Data.GetInt(7));
        await d.Next(a, 101);
        a.Send(213);
        b.Send(213);
        await d.Next(a, 116);
        b.Send(203, new RTData().SetInt(1, 2));
        await d.Next(b, 103);
        // Peer 2 keeps the heart run 4 to 7, three nines, and 2C, 3D and AS as deadwood: 2 + 3 + 1
        // = 6.
        b.Send(205, Knock("4H 5H 6H 7H 9S 9D 9C 2C 3D AS", "KC"));
        var end2 = Json.Of(await d.Next(a, 105), 2);
        Assert.Equal("Knock", end2["endResult"]!.GetValue<string>());
        Assert.Equal(2, end2["knocker"]!["peerId"]!.GetValue<int>());
        // Both laid-off cards join the same run, one at each end, and the run is reported as a
        // single set of six. Peer 1 is left with 8D, 10D, JD, QS and KS, which count 8 + 10 + 10 +
        // 10 + 10 = 48.
        Assert.Contains("3H 4H 5H 6H 7H 8H", end2["knocker"]!["handAfterLayoff"]!["sets"]!.AsArray().Select(Hands.Names));
        Assert.Equal("8D 10D JD QS KS", Hands.Names(end2["other"]!["handAfterLayoff"]!["deadwoods"]));
        Assert.Equal(42, JsonNode.Parse((await d.Next(b, 105)).Data.GetString(3)!)!.AsArray().Last()!["score"]!.GetValue<int>());
        a.Send(210);
        b.Send(210);

        // Hand 3.
        await d.Next(a, 101);
        await d.Next(b, 101);
        a.Send(213);
        b.Send(213);
        await d.Next(a, 116);
        a.Send(202);
        var pass1 = await d.Next(b, 102);
        // Key 2 is 1 while the up-card goes on to the other player, and 0 once both have passed.
        Assert.Equal(1, pass1.Data.GetInt(2));
        OnlyPublicKeys(pass1, 3, 4);
        Assert.True((await d.Next(a, 102)).Data.Has(3));
        b.Send(202);
        Assert.Equal(0, (await d.Next(a, 102)).Data.GetInt(2));
        a.Send(203, new RTData().SetInt(1, 1));
        var draw = await d.Next(a, 103);
        Assert.Equal("KH", Hands.Name(Json.Of(draw, 4)));
        // Drawing from the stock leaves the refused up-card on top of the pile.
        Assert.Equal("JC", Hands.Name(Json.Of(draw, 6)));
        var seen = await d.Next(b, 103);
        Assert.Equal(1, seen.Data.GetInt(3));
        OnlyPublicKeys(seen, 4, 5, 6);
        Assert.DoesNotContain("KH", seen.ToString()); // the stock card never reaches the opponent
        // Peer 1 keeps 5C, 5 points, against peer 2's 5D. Equal deadwood is enough for an
        // undercut, so the defender wins the hand and scores 25 with no difference to add.
        a.Send(205, Knock("4H 5H 6H 9S 9D 9C KC KD KH 5C", "QH"));
        var last = await d.Next(a, 105);
        var e2Last = Json.Of(last, 2);
        Assert.Equal("Undercut", e2Last["endResult"]!.GetValue<string>());
        Assert.Equal(2, e2Last["winner"]!.GetValue<int>());
        var rounds = Json.Of(last, 3).AsArray();
        Assert.Equal(new[] { "Gin", "Knock", "Undercut" }, rounds.Select(r => r!["endResult"]!.GetValue<string>()));
        Assert.Equal(new[] { 27, 42, 25 }, rounds.Select(r => r!["score"]!.GetValue<int>()));
        var e4 = Json.Of(last, 4);
        Assert.True(e4["isCompleted"]!.GetValue<bool>());
        Assert.Equal(2, e4["gameWinner"]!.GetValue<int>());

        // Settled: the stake moves from the loser to the winner, with statistics and experience.
        var (goldA, rowA) = await Books(a);
        var (goldB, rowB) = await Books(b);
        Assert.Equal(Start - 200, goldA);
        // The winner gets its own 200 back and the other 200, so it ends 200 above Start, plus
        // whatever bonus its new level paid.
        Assert.Equal(Start + 200 + LevelBonus(rowB), goldB);
        Assert.Equal(goldB, e4["winnerGold"]!.GetValue<long>());
        Assert.Equal(goldA, e4["loserGold"]!.GetValue<long>());
        // The gin of hand 1 is counted for peer 1 although it lost the game; in order the figures
        // are games, wins, losses and gins.
        Assert.Equal((1, 0, 1, 1), (rowA.Stats.gamesPlayed, rowA.Stats.wins, rowA.Stats.loses, rowA.Stats.gins));
        Assert.Equal((1, 1, 0, 0), (rowB.Stats.gamesPlayed, rowB.Stats.wins, rowB.Stats.loses, rowB.Stats.gins));
        Assert.Equal(f.Core.Content.Levels.xpWin, e4["winnerXp"]!.GetValue<int>());
        // The table is let go after settlement; a player still tied to one would count as being in
        // a game.
        Assert.Null(f.Core.Realtime.TableOf(rowA.Id));
    }

    /// <summary>
    /// The server has to choose between two ways of melding that leave the knocker the same 10
    /// points, and must pick the one better for the knocker after the defender's layoffs.
    /// </summary>
    [Fact]
    public async Task A_knock_is_scored_with_the_knockers_melds_that_leave_the_defender_the_most()
    {
        // 5H..10H with three tens, or 5H..9H with four: QH is left either way, but only the first takes the JH.
        f.Decks.Enqueue(Stack.Of("10C 10D 5H 6H 7H 8H 9H 10H QH KS", "JH AC 2S 3S 4S 5S 6S 9C 9D 9S", "10S"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        d.A.Send(203, new RTData().SetInt(1, 2));
        await d.Next(d.A, 103);
        d.A.Send(205, Knock("10C 10D 5H 6H 7H 8H 9H 10H QH 10S", "KS"));
        var end = await d.Next(d.A, 105);
        var e2 = Json.Of(end, 2);
        Assert.Equal("Knock", e2["endResult"]!.GetValue<string>());
        Assert.Equal(1, e2["winner"]!.GetValue<int>());
        Assert.Equal(new[] { "5H 6H 7H 8H 9H", "10C 10D 10H 10S" }, e2["knocker"]!["handBeforeLayoff"]!["sets"]!.AsArray().Select(Hands.Names));
        Assert.Equal("AC JH", Hands.Names(e2["other"]!["handAfterLayoff"]!["deadwoods"]));
        // The defender holds JH and AC, 11 points, against QH, 10. Had the run gone up to 10H, JH
        // could be laid off on it, leaving the defender 1 point against 10: an undercut instead of
        // a win.
        Assert.Equal(1, Json.Of(end, 3).AsArray().Last()!["score"]!.GetValue<int>());
    }

    /// <summary>
    /// Adds the bonuses of the levels above 1 up to the player's own: none at level 1, those of
    /// levels 2 and 3 at level 3. It fits a player who began the game at level 1.
    /// </summary>
    long LevelBonus(Storage.PlayerRow row)
    {
        long bonus = 0;
        for (int level = 2; level <= row.Level; level++) bonus += f.Core.Content.LevelStepFor(level).bonus;
        return bonus;
    }

    static readonly string[] Sequences = { "first takes", "second takes", "both pass" };
    public static TheoryData<string> UpcardSequences => new(Sequences);

    /// <summary>
    /// The sequences share one path and leave it early: a take by peer 1 ends before any pass, a
    /// take by peer 2 after one pass, and only the last goes on to the stock.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpcardSequences))]
    public async Task The_upcard_is_offered_first_to_the_first_mover_then_to_the_other(string sequence)
    {
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 4H 5H 6H 7H 8H 9H 10H", "AS 2S 3S 4S 5S 6S 7S 8S 9S 10S", "KD", "QD"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        var (a, b) = (d.A, d.B);
        if (sequence == "first takes")
        {
            a.Send(203, new RTData().SetInt(1, 2));
            Assert.Equal(2, (await d.Next(b, 103)).Data.GetInt(3));
            a.Send(204, Duel.CardData(1, "KD"));
            var refused = await d.Next(a, 100);
            // The card taken from the pile cannot go straight back; the second try with 10H shows
            // that the refusal did not use up the turn.
            Assert.Equal("DISCARD", refused.Data.GetString(1)); // not the card just taken from the pile
            a.Send(204, Duel.CardData(1, "10H"));
            var discard = await d.Next(b, 104);
            Assert.Equal((2, 1), (discard.Data.GetInt(1), discard.Data.GetInt(2)));
            return;
        }
        a.Send(202);
        await d.Next(b, 102);
        // Peer 1 may not draw while peer 2 is offered the up-card.
        a.Send(203, new RTData().SetInt(1, 1));
        var early = await d.Next(a, 100);
        // In a refusal, key 1 is the action, key 4 the peer whose turn it is and key 5 the reason.
        Assert.Equal(("DRAW", 2, "not_your_turn"), (early.Data.GetString(1), early.Data.GetInt(4), early.Data.GetString(5)));
        if (sequence == "second takes")
        {
            b.Send(203, new RTData().SetInt(1, 2));
            var t = await d.Next(b, 103);
            Assert.Equal("KD", Hands.Name(Json.Of(t, 4)));
            // The ten dealt cards and the one taken: peer 2 now owes a discard.
            Assert.Equal(11, Json.Of(t, 5).AsArray().Count);
            return;
        }
        // The offered player may take the up-card or pass, not draw from the stock.
        b.Send(203, new RTData().SetInt(1, 1));
        // The reason is invalid_action and not not_your_turn: the turn is peer 2's, but a stock
        // draw is not open to it during the offer.
        Assert.Equal("invalid_action", (await d.Next(b, 100)).Data.GetString(5));
        b.Send(202);
        Assert.Equal(0, (await d.Next(a, 102)).Data.GetInt(2));
        a.Send(203, new RTData().SetInt(1, 1));
        var drawn = await d.Next(a, 103);
        // Peer 1 has the turn again after the second pass, and only now may it draw from the
        // stock.
        Assert.Equal("QD", Hands.Name(Json.Of(drawn, 4)));
    }

    /// <summary>
    /// With AfterTake, peer 1 first takes the up-card, so it holds eleven cards and owes a discard;
    /// ByOpponent lets peer 2 send the move. ReplyOp is 100 for a refused move and 105 for a
    /// refused knock, which carries no action or error text, so both stay null there. Data is a
    /// function, so a new packet is built for each send.
    /// </summary>
    public sealed record Refusal(string Name, bool AfterTake, int Op, Func<RTData> Data, bool ByOpponent, int ReplyOp, string? Action, string? Error)
    {
        public override string ToString() => Name;
    }

    static Refusal R(string name, bool afterTake, int op, Func<RTData> data, bool byOpponent, int replyOp, string? action = null, string? error = null)
        => new(name, afterTake, op, data, byOpponent, replyOp, action, error);

    /// <summary>
    /// In each case it is peer 1's turn, so the moves sent by peer 2 fail on turn order alone. KS
    /// is in neither hand, and KD is still on the pile in the knock before drawing.
    /// </summary>
    static readonly Refusal[] RefusalCases =
    {
        R("draw out of turn", false, 203, () => new RTData().SetInt(1, 2), true, 100, "DRAW", "not_your_turn"),
        R("pass out of turn", false, 202, () => new RTData(), true, 100, "PASS", "not_your_turn"),
        R("draw from nowhere", false, 203, () => new RTData().SetInt(1, 3), false, 100, "DRAW", "invalid_action"),
        R("discard before drawing", false, 204, () => Duel.CardData(1, "AH"), false, 100, "DISCARD", "invalid_action"),
        R("knock before drawing", false, 205, () => Knock("AH 2H 3H 4H 5H 6H 7H 8H 9H KD", "10H"), false, 105),
        R("discard a card not held", true, 2004, () => Duel.CardData(2, "KS").SetInt(1, 1), false, 100, "DISCARD", "invalid_action"),
        R("card with a wrong id", true, 204, () => new RTData().SetString(1, "{\"cardId\":5,\"rank\":1,\"suit\":3}"), false, 100, "DISCARD", "invalid_action"),
        R("card that is no JSON", true, 204, () => new RTData().SetString(1, "AH"), false, 100, "DISCARD", "invalid_action"),
        R("knock with cards not held", true, 205, () => Knock("AH 2H 3H 4H 5H 6H 7H 8H 9H KS", "10H"), false, 105),
        R("discard out of turn", true, 204, () => Duel.CardData(1, "AS"), true, 100, "DISCARD", "not_your_turn"),
    };

    public static TheoryData<Refusal> Refusals => new(RefusalCases);

    /// <summary>
    /// Sends one bad move, checks the answer, then makes the move that was due all along; if the
    /// bad one had changed the hand, the pile or the turn, that move would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_moves_are_refused_with_the_authoritative_state_and_change_nothing(Refusal r)
    {
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 4H 5H 6H 7H 8H 9H 10H", "AS 2S 3S 4S 5S 6S 7S 8S 9S 10S", "KD", "QD"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        if (r.AfterTake)
        {
            d.A.Send(203, new RTData().SetInt(1, 2));
            await d.Next(d.A, 103);
        }
        var p = r.ByOpponent ? d.B : d.A;
        p.Send(r.Op, r.Data());
        var reply = await d.Next(p, r.ReplyOp);
        if (r.ReplyOp == 100)
        {
            Assert.Equal(r.Action, reply.Data.GetString(1));
            Assert.Equal(r.Error, reply.Data.GetString(5));
            Assert.Equal(1, reply.Data.GetInt(4));
            // The answer holds the sender's own hand: eleven cards for peer 1 after its take, ten
            // in the other cases.
            Assert.Equal(r.AfterTake && p == d.A ? 11 : 10, Json.Of(reply, 2).AsArray().Count);
            // Key 3 is the top of the pile: KD while it lies there, NoCard once peer 1 has taken
            // it.
            Assert.Equal(r.AfterTake ? CardTable.Server.Realtime.CardJson.NoCard : CardTable.Server.Realtime.CardJson.Of(Stack.Card("KD")), reply.Data.GetString(3));
        }
        else
        {
            // Packet 105 has three outcomes in key 1: 1 for an accepted knock, 0 for one the rules
            // forbid, and -1 for one that does not fit the turn or the cards held.
            Assert.Equal(-1, reply.Data.GetInt(1));
        }
        // Nothing changed: peer 1 still takes the up-card, or still discards.
        if (r.AfterTake)
        {
            d.A.Send(204, Duel.CardData(1, "10H"));
            Assert.Equal("10H", Hands.Name(Json.Of(await d.Next(d.B, 104), 3)));
        }
        else
        {
            d.A.Send(203, new RTData().SetInt(1, 2));
            Assert.Equal("KD", Hands.Name(Json.Of(await d.Next(d.A, 103), 4)));
        }
    }

    /// <summary>
    /// The first hand fails on points: 7 + 8 + 10 + 2 = 27. The second has a single point left
    /// over, AS, so only the rule set, straight gin, stands in its way.
    /// </summary>
    public static TheoryData<string, string, string, int, int> KnockRefusals => new()
    {
        // dealt hand, up-card, the ten cards knocked with (QH discarded), gin mode, target score
        { "AH 2H 3H 4C 5C 6C 7D 8D KS QH", "2D", "AH 2H 3H 4C 5C 6C 7D 8D KS 2D", 1, 50 }, // deadwood 27
        { "AH 2H 3H 4C 5C 6C 7D 8D 9D QH", "AS", "AH 2H 3H 4C 5C 6C 7D 8D 9D AS", 2, 100 }, // a knock in straight gin
    };

    [Theory]
    [MemberData(nameof(KnockRefusals))]
    public async Task A_knock_the_rules_do_not_allow_is_refused_and_the_player_still_has_to_discard(string dealt, string upcard, string rest, int ginMode, int score)
    {
        f.Decks.Enqueue(Stack.Of(dealt, "2S 3S 4S 5S 6S 7S 8S 9S 10S JS", upcard));
        await using var d = await Duel.MatchAsync(f, score, ginMode: ginMode);
        await d.StartAsync();
        d.A.Send(203, new RTData().SetInt(1, 2));
        await d.Next(d.A, 103);
        d.A.Send(205, Knock(rest, "QH"));
        // 0 and not -1: the cards are really held, and it is the rules that say no.
        Assert.Equal(0, (await d.Next(d.A, 105)).Data.GetInt(1));
        await d.None(d.B, 113);
        // The turn stays: the same eleven cards, a discard is still accepted.
        d.A.Send(204, Duel.CardData(1, "QH"));
        Assert.Equal(1, (await d.Next(d.B, 104)).Data.GetInt(2));
    }

    [Fact]
    public async Task Forged_and_misaddressed_packets_change_nothing()
    {
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 4H 5H 6H 7H 8H 9H 10H", "AS 2S 3S 4S 5S 6S 7S 8S 9S 10S", "KD"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        // A leave naming the other player, a move addressed to the other peer, an unknown op.
        d.B.Send(206, new RTData().SetInt(1, 1).SetString(2, d.A.UserId));
        d.B.Rt.SendData(202, new RTData(), new[] { 1 });
        d.B.Send(999);
        d.A.Send(2004, Duel.CardData(2, "AH").SetInt(1, 2));
        // Peer 2's redirected pass must not count as a pass, and peer 1's discard with a wrong
        // address must not reach peer 2 as one.
        await d.None(d.A, 102);
        await d.None(d.B, 104, 20);
        d.A.Send(202);
        // Peer 1's pass is still the first move of the hand, which shows that none of the packets
        // above moved the turn on.
        Assert.Equal(1, (await d.Next(d.B, 102)).Data.GetInt(1));
        // Naming someone else in a leave must not drop the sender either.
        Assert.DoesNotContain("disconnect:2", d.A.PeerEvents);
    }

    [Fact]
    public async Task Time_outs_are_told_to_the_player_and_the_server_plays_the_turn()
    {
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 4H 5H 6H 7H 8H 9H KC", "AS 2S 3S 4S 5S 6S 7S 8S 9S 10S", "KD", "QD"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        var (a, b) = (d.A, d.B);

        // Peer 1's offer, then peer 2's: each passed for them after 107.
        f.Advance(RealtimeFixture.TurnMs);
        // The player is told with 107, and then the server makes the move; during the offer that
        // move is a pass.
        await d.Next(a, 107);
        Assert.Equal((1, 1), ((await d.Next(b, 102)).Data.GetInt(1), (await d.Next(a, 102)).Data.GetInt(2)));
        f.Advance(RealtimeFixture.TurnMs);
        await d.Next(b, 107);
        Assert.Equal(0, (await d.Next(a, 102)).Data.GetInt(2));

        // Peer 1's draw turn: a stock draw (the card to peer 1 only) and exactly one discard.
        f.Advance(RealtimeFixture.TurnMs - 1);
        // One millisecond short of the limit nothing may happen; the next one ends the turn. This
        // pins the exact boundary.
        await d.None(a, 107, 60);
        f.Advance(1);
        await d.Next(a, 107);
        var own = await d.Next(a, 103);
        // The hand is a heart run of nine, KC and the drawn QD. Throwing either picture card
        // leaves 10 points, and the server discards QD; that is allowed, since it came from the
        // stock and not from the pile.
        Assert.Equal("QD", Hands.Name(Json.Of(own, 4)));
        var other = await d.Next(b, 103);
        Assert.False(other.Data.Has(4) || other.Data.Has(5) || other.Data.Has(6));
        var discard = await d.Next(b, 104);
        Assert.Equal("QD", Hands.Name(Json.Of(discard, 3))); // the card that leaves the least deadwood
        Assert.Equal(2, discard.Data.GetInt(1));
        Assert.True((await d.Next(a, 104)).Data.Has(4));
        // The automatic turn must stop after one discard, so no second one may follow.
        await d.None(a, 104, 60);
        Assert.Single(b.Packets, p => p.OpCode == 107); // its own offer only: a time-out goes to the player whose turn it was
    }

    [Fact]
    public async Task Chat_is_relayed_to_both_cut_to_200_characters_and_empty_lines_are_dropped()
    {
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        // The empty line goes first on purpose of order: if it were relayed, it would be the first
        // 118 to arrive and the length check below would fail.
        d.A.Send(215, new RTData().SetString(1, ""));
        d.A.Send(215, new RTData().SetString(1, new string('x', 300)));
        var echo = await d.Next(d.A, 118);
        var relayed = await d.Next(d.B, 118);
        Assert.Equal(200, relayed.Data.GetString(2)!.Length);
        Assert.Equal((1, relayed.Data.GetString(2)), (echo.Data.GetInt(1), echo.Data.GetString(2)));
        d.B.Send(208, new RTData().SetString(1, "emoticon_pack_1").SetInt(2, 4));
        var emoji = await d.Next(d.A, 111);
        Assert.Equal((2, "emoticon_pack_1", 4), (emoji.Data.GetInt(1), emoji.Data.GetString(2), emoji.Data.GetInt(3)));
        // Unlike chat, which comes back to its sender, an emoticon goes to the other player alone.
        await d.None(d.B, 111, 50);
    }
}
