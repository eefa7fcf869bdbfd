/*
 * Plays single-player games through SINGLE_PLAYER requests and checks what the server decides
 * about hands, gold, experience and repeated requests. A game normally goes through CreateGame,
 * StartGame, one or more EndGame or TieGame reports and LeaveGame; the client reports the cards,
 * and the verdict comes back from the server. Peer 1 is the player and peer 2 the computer
 * throughout. NewPlayer gives a test its own player on the shared server, Ok unwraps a reply that
 * must succeed, and CheckLedger compares the balance with the ledger at the end.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests;

public sealed class SinglePlayerTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    long Start => f.Core.Content.Rules.startGold;

    /// <summary>
    /// Makes a client with its own data folder and thus a new player holding exactly Start; the
    /// gold checks below rely on that. The caller disposes the client.
    /// </summary>
    async Task<TestClient> NewPlayer()
    {
        var c = new TestClient(f);
        await c.SignInOk();
        return c;
    }

    /// <summary>
    /// Awaits the reply, fails with the server's error text if it has errors, and otherwise parses
    /// its script data. Use it only for requests that must succeed; refusals are read from the raw
    /// reply.
    /// </summary>
    static async Task<JsonNode> Ok(Task<BackendReply> request)
    {
        var r = await request;
        Assert.False(r.HasErrors, r.ErrorsJson);
        return JsonNode.Parse(r.ScriptDataJson!)!;
    }

    /// <summary>
    /// Goes from the public player id in the profile to the store's own id, then requires that the
    /// balance equals the sum of the ledger rows and has not gone below zero.
    /// </summary>
    async Task CheckLedger(TestClient c)
    {
        var userId = (await c.Profile())["playerId"]!.GetValue<string>();
        var p = await f.Core.Store.GetPlayerByUserIdAsync(userId);
        var l = await f.Core.Store.GetLedgerSummaryAsync(p!.Id);
        Assert.Equal(l.Balance, l.LedgerSum);
        Assert.True(l.Balance >= 0);
    }

    /// <summary>
    /// Writes the melds of a hand in the order the server lists them, with a bar between melds, so
    /// the expected strings fix the order of the melds as well as their cards.
    /// </summary>
    static string Melds(JsonNode hand) => string.Join(" | ", hand["sets"]!.AsArray().Select(Hands.Names));

    /// <summary>
    /// One hand and its expected verdict. Knocker and Winner are peer ids, and Score is the score
    /// of the round. For a tie the last value is compared with the cards of the player's melds, not
    /// with deadwood. ToString returns the name so that the test list shows it in place of all the
    /// cards.
    /// </summary>
    public sealed record VerdictCase(string Name, string Action, string Player, string Bot, int Knocker, string? Discard,
        string EndResult, int Winner, int Score, string KnockerMeldsAfter, string DefenderDeadwoodAfter)
    {
        public override string ToString() => Name;
    }

    static VerdictCase V(string name, string action, string player, string bot, int knocker, string? discard,
        string endResult, int winner, int score, string knockerMeldsAfter, string defenderDeadwoodAfter)
        => new(name, action, player, bot, knocker, discard, endResult, winner, score, knockerMeldsAfter, defenderDeadwoodAfter);

    /// <summary>
    /// The scores are written as sums that can be followed by hand. The loose hand 2 3 5 6 8 9 J Q
    /// K 4 counts 67, since court cards count 10, and gin adds 25. In the four-tens case both ways
    /// of melding leave the queen over, but a run reaching the ten would let the defender lay off
    /// its jack; with the ten in the set, the defender keeps J + A = 11 against 10, so the knock
    /// wins by 1.
    /// </summary>
    public static TheoryData<VerdictCase> Verdicts => new()
    {
        // name, action, player hand, computer hand, knocker, tie discard,
        // end result, round winner, round score, knocker's melds after lay-off, defender's deadwood after lay-off
        V("gin from eleven cards", "EndGame", "AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", "2S 3S 5D 6D 8H 9H JH QS KS 4C", 1, null,
          "Gin", 1, 67 + 25, "9C 10C JC QC | AH 2H 3H | 7C 7D 7S", "4C 5D 6D 8H 9H JH 2S 3S QS KS"),
        V("knock, lay-off at both ends of a run", "EndGame", "4H 5H 6H 7H 9S 9D 9C 2C 3D AS", "3H 8H KS QS JD 10D 5C 6C 7C 8D", 1, null,
          "Knock", 1, 48 - 6, "3H 4H 5H 6H 7H 8H | 9C 9D 9S", "8D 10D JD QS KS"),
        V("knock, lay-off chains at both ends", "EndGame", "5H 6H 7H 2C 2D 2S 9C 10C JC AD", "3H 4H 8H 9H KC KD QS 4S 6S 8S", 1, null,
          "Knock", 1, 48 - 1, "9C 10C JC | 3H 4H 5H 6H 7H 8H 9H | 2C 2D 2S", "KC KD 4S 6S 8S QS"),
        V("knock, the four tens keep the jack off the run", "EndGame", "10C 10D 5H 6H 7H 8H 9H 10H QH 10S", "JH AC 2S 3S 4S 5S 6S 9C 9D 9S", 1, null,
          "Knock", 1, 11 - 10, "5H 6H 7H 8H 9H | 10C 10D 10H 10S", "AC JH"),
        V("undercut at equal deadwood", "EndGame", "4H 5H 6H 9S 9D 9C KC KD KH 5C", "AS 2S 3S 6S 7S 8S 10D JD QD 5D", 1, null,
          "Undercut", 2, 25, "4H 5H 6H | 9C 9D 9S | KC KD KH", "5D"),
        V("the computer goes gin", "EndGame", "2S 3S 5D 6D 8H 9H JH QS KS 4C", "AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", 2, null,
          "Gin", 2, 67 + 25, "9C 10C JC QC | AH 2H 3H | 7C 7D 7S", "4C 5D 6D 8H 9H JH 2S 3S QS KS"),
        V("stock-out tie", "TieGame", "AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", "2S 3S 5D 6D 8H 9H JH QS KS 4C", 2, "KD",
          "Tie", 1, 0, "", "9C 10C JC QC AH 2H 3H 7C 7D 7S"),
        V("stock-out tie with the computer one card short", "TieGame", "AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", "2S 3S 5D 6D 8H 9H JH QS KS", 2, "KD",
          "Tie", 1, 0, "", "9C 10C JC QC AH 2H 3H 7C 7D 7S"),
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public async Task Hands_are_scored_by_the_server(VerdictCase v)
    {
        var (action, player, bot, knocker, discard) = (v.Action, v.Player, v.Bot, v.Knocker, v.Discard);
        var (endResult, winner, score, knockerMeldsAfter, defenderDeadwoodAfter) = (v.EndResult, v.Winner, v.Score, v.KnockerMeldsAfter, v.DefenderDeadwoodAfter);
        using var c = await NewPlayer();
        // The target is 100 while the highest score in the table is 67 + 25 = 92, so no case
        // completes the game and the checks for an unfinished game hold for them all.
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 100, 10)));
        await c.WaitMessage("SINGLE_PLAYER_FOUND");
        var data = action == "EndGame" ? Hands.EndGame(player, bot, knocker) : Hands.TieGame(player, bot, discard);
        var reply = await Ok(c.SinglePlayer(action, data));

        var end = reply["endState"]!;
        Assert.Equal(endResult, end["endResult"]!.GetValue<string>());
        var info = reply["singlePlayerInfo"]!;
        // The round just scored is the last one in the list, and it must agree with the end state
        // sent beside it.
        var last = info["rounds"]!.AsArray().Last()!;
        Assert.Equal(winner, last["winner"]!.GetValue<int>());
        Assert.Equal(score, last["score"]!.GetValue<int>());
        Assert.Equal(endResult, last["endResult"]!.GetValue<string>());
        Assert.False(reply["gameCompleted"]!.GetValue<bool>());
        // While nobody has reached the target, the winner of the game is -1, whoever won the
        // round.
        Assert.Equal(-1, reply["gameWinner"]!.GetValue<int>());
        Assert.Equal(15000, end["autoPlayMillis"]!.GetValue<long>());
        // While the game runs the gold shown is the balance before its stake.
        Assert.Equal(Start, info["player"]!["gold"]!.GetValue<long>());
        Assert.Equal(1, info["player"]!["peerId"]!.GetValue<int>());
        Assert.Equal(2, info["bot"]!["peerId"]!.GetValue<int>());

        if (action == "TieGame")
        {
            // A tie has no winner in the end state, yet the round record checked above names peer
            // 1 with a score of 0. The two fields follow different rules and must not be read for
            // one another.
            Assert.Equal(0, end["winner"]!.GetValue<int>());
            Assert.Equal(2, end["knocker"]!["peerId"]!.GetValue<int>());
            Assert.Equal(discard, Hands.Name(end["discard"]!));
            // The table lists the melded cards of a tie without bars, so the bars are taken out
            // before comparing. The player's odd card, KD, is the discard and belongs to no meld.
            Assert.Equal(defenderDeadwoodAfter, Melds(end["me"]!["handBeforeLayoff"]!).Replace(" | ", " "));
        }
        else
        {
            Assert.Equal(winner, end["winner"]!.GetValue<int>());
            Assert.Equal(knocker, end["knocker"]!["peerId"]!.GetValue<int>());
            // The peer ids are 1 and 2, so 3 minus one of them gives the other: 3 - 1 = 2.
            Assert.Equal(3 - knocker, end["other"]!["peerId"]!.GetValue<int>());
            Assert.Equal(knockerMeldsAfter, Melds(end["knocker"]!["handAfterLayoff"]!));
            // Laying off makes the knocker's melds longer but adds none, so their number is the
            // same before and after.
            Assert.Equal(Melds(end["knocker"]!["handBeforeLayoff"]!).Split(" | ").Length, end["knocker"]!["handAfterLayoff"]!["sets"]!.AsArray().Count);
            // Only the defender lays cards off, so the knocker's deadwood must not change.
            Assert.Equal(Hands.Names(end["knocker"]!["handBeforeLayoff"]!["deadwoods"]), Hands.Names(end["knocker"]!["handAfterLayoff"]!["deadwoods"]));
            Assert.Equal(defenderDeadwoodAfter, Hands.Names(end["other"]!["handAfterLayoff"]!["deadwoods"]));
            // The player's side is the knocker's when the player knocked, the other's otherwise.
            var mine = knocker == 1 ? end["knocker"]! : end["other"]!;
            Assert.Equal(mine["handBeforeLayoff"]!.ToJsonString(), end["me"]!["handBeforeLayoff"]!.ToJsonString());
            // The round score is the difference of the deadwood the record shows (plus the bonus).
            int Points(JsonNode side) => side["handAfterLayoff"]!["deadwoods"]!.AsArray().Sum(x => Math.Min(x!["rank"]!.GetValue<int>(), 10));
            int k = Points(end["knocker"]!), o = Points(end["other"]!);
            // Recomputes the score from the cards in the reply, as a check on the table's own
            // number. Gin: 67 + 25 = 92. Undercut at equal deadwood: 5 - 5 + 25 = 25. Knock: 48 -
            // 6 = 42.
            Assert.Equal(score, endResult switch { "Gin" => o + 25, "Undercut" => k - o + 25, _ => o - k });
        }

        // The client's own strict reader takes the records.
        var parsed = G.FSerializer.FromJson<PacketManager103>(end.ToJsonString())!;
        Assert.Equal(Enum.Parse<gameEnds>(endResult), parsed.endResult);
        // These two results are not kept; the test fails if the reader throws on either record.
        G.FSerializer.FromJson<PlayerProfile>(info["player"]!.ToJsonString());
        G.FSerializer.FromJson<NoServerPlayer>(info["bot"]!.ToJsonString());
        await CheckLedger(c);
    }

    [Fact]
    public async Task CreateGame_pushes_the_game_with_peer_ids_and_the_balance_before_the_stake()
    {
        using var c = await NewPlayer();
        var reply = await c.SinglePlayer("CreateGame", Hands.CreateGame(1, 100, 250));
        Assert.False(reply.HasErrors, reply.ErrorsJson);
        // The game itself is taken from the pushed message and not from the reply to CreateGame,
        // so a client that ignores the push never learns its game.
        var msg = JsonNode.Parse((await c.WaitMessage("SINGLE_PLAYER_FOUND")).DataJson)!;
        var content = msg["content"]!.ToJsonString();
        var helper = G.FSerializer.FromJson<SinglePlayerHelper>(content)!;
        var game = helper.singlePlayerInfo!;
        // Room and target score travel as strings in this record, while the stake is a number.
        Assert.Equal("1", game.roomId);
        Assert.Equal("100", game.score);
        Assert.Equal(250, game.bet);
        Assert.Equal(1, game.player!.peerId);
        Assert.Equal(2, game.bot!.peerId);
        Assert.Equal(Start, game.player.gold);
        Assert.InRange(game.bot.cheatPercent, 0, 100);
        Assert.Empty(game.rounds!);
        Assert.NotEqual("PROMOTION", msg["about"]!.GetValue<string>());
        // The profile still shows the full start gold although 250 is staked; the loss becomes
        // visible when the game is settled.
        Assert.Equal(Start, (await c.Profile())["gold"]!.GetValue<long>());
    }

    /// <summary>
    /// Each row spoils one value of an otherwise acceptable request, so the cause names the check
    /// that refused it. The last stake is a valid number but more than a new player owns.
    /// </summary>
    [Theory]
    [InlineData(9, 50, 10, "invalidRoom")]
    [InlineData(1, 0, 10, "invalidScore")]
    [InlineData(1, 50, 0, "invalidBet")]
    [InlineData(1, 50, -5, "invalidBet")]
    [InlineData(1, 50, 5_000, "notEnoughGold")]
    public async Task CreateGame_refuses_what_the_server_cannot_take(int room, long score, long bet, string cause)
    {
        using var c = await NewPlayer();
        var r = await c.SinglePlayer("CreateGame", Hands.CreateGame(room, score, bet));
        Assert.True(r.HasErrors);
        Assert.Contains("SinglePlayer " + cause, r.ErrorsJson);
        Assert.Contains("\"cause\"", r.ErrorsJson);
        // A well-formed hand report is used as a probe: the answer that there is no game shows
        // that the refused CreateGame left none behind.
        var e = await c.SinglePlayer("EndGame", Hands.EndGame("AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", "2S 3S 5D 6D 8H 9H JH QS KS 4C", 1));
        Assert.Contains("SinglePlayer not Found", e.ErrorsJson);
        Assert.Equal(Start, (await c.Profile())["gold"]!.GetValue<long>());
    }

    [Fact]
    public async Task CreateGame_cannot_stake_gold_held_by_an_online_game()
    {
        using var c = await NewPlayer();
        var userId = (await c.Profile())["playerId"]!.GetValue<string>();
        var p = (await f.Core.Store.GetPlayerByUserIdAsync(userId))!;
        var game = "online:held-" + Guid.NewGuid().ToString("N");
        // Holding Start - 15 for the online game leaves 15 free, so the stake of 20 below is
        // refused and the stake of 10 is taken. The hold is made through the settlement code
        // directly, with no table needed.
        Assert.True(await Economy.OnlineSettlement.StakeAsync(f.Core, game, p.Id, Start - 15));
        try
        {
            var r = await c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 20));
            Assert.Contains("SinglePlayer notEnoughGold", r.ErrorsJson);
            await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 10)));
            // The game's gold is shown with the balance while the online game runs.
            Assert.Equal(Start, (await c.Profile())["gold"]!.GetValue<long>());
        }
        finally { await Economy.OnlineSettlement.RefundAsync(f.Core, game, p.Id); }
    }

    [Fact]
    public async Task StartGame_before_CreateGame_is_accepted_and_starts_the_game()
    {
        using var c = await NewPlayer();
        // There is no game yet, but the start is remembered for the one created next. Were it
        // dropped, the leave below would hand the stake back and the gold check would fail.
        await Ok(c.SinglePlayer("StartGame", ""));
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 10)));
        await Ok(c.SinglePlayer("LeaveGame", ""));
        // The game had started, so leaving it loses the stake.
        Assert.Equal(Start - 10, (await c.Profile())["gold"]!.GetValue<long>());
        await CheckLedger(c);
    }

    /// <summary>
    /// The counterpart of the test above: without a StartGame, leaving returns the stake, so
    /// StartGame is the point from which a player can lose by leaving.
    /// </summary>
    [Fact]
    public async Task A_game_left_before_it_started_gives_the_stake_back()
    {
        using var c = await NewPlayer();
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 10)));
        await Ok(c.SinglePlayer("LeaveGame", ""));
        Assert.Equal(Start, (await c.Profile())["gold"]!.GetValue<long>());
        // Leaving again, with no game, is still answered.
        await Ok(c.SinglePlayer("LeaveGame", ""));
        // The hand would be valid for a running game, so the answer shows that leaving removed the
        // game.
        var e = await c.SinglePlayer("EndGame", Hands.EndGame("AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", "2S 3S 5D 6D 8H 9H JH QS KS 4C", 1));
        Assert.Contains("SinglePlayer not Found", e.ErrorsJson);
    }

    /// <summary>
    /// Eleven cards: three melds and KD to throw away. Against Loose this is gin for 67 + 25 = 92
    /// points, which finishes a game to 50 in one hand but not a game to 100.
    /// </summary>
    const string GinHand = "AH 2H 3H 7S 7D 7C 9C 10C JC QC KD";
    /// <summary>
    /// Ten cards without a single meld, worth 67 points. The two hands share no card, so they can
    /// be dealt together either way round.
    /// </summary>
    const string Loose = "2S 3S 5D 6D 8H 9H JH QS KS 4C";

    [Fact]
    public async Task A_game_completes_at_its_target_and_its_gold_is_settled_once()
    {
        using var c = await NewPlayer();
        // With a target of 50 the 92 points of the first hand complete the game, which settles the
        // stake of 100.
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 100)));
        await Ok(c.SinglePlayer("StartGame", ""));
        // The request id is kept so that the same request can be sent again under it, as a client
        // does when it missed the answer.
        var rid = Guid.NewGuid().ToString();
        var data = Hands.EndGame(GinHand, Loose, 1);
        var first = await c.SinglePlayer("EndGame", data, rid);
        var verdict = JsonNode.Parse(first.ScriptDataJson!)!;
        Assert.True(verdict["gameCompleted"]!.GetValue<bool>());
        Assert.Equal(1, verdict["gameWinner"]!.GetValue<int>());
        Assert.True(verdict["endState"]!["gameCompleted"]!.GetValue<bool>());
        Assert.Equal(Start + 100, verdict["singlePlayerInfo"]!["player"]!["gold"]!.GetValue<long>());
        Assert.Equal(f.Core.Content.Levels.xpWin, verdict["singlePlayerInfo"]!["xpGains"]!.GetValue<int>());

        // The same request again, by its id or by its content: the same verdict, nothing paid twice.
        var byId = await c.SinglePlayer("EndGame", data, rid);
        Assert.Equal(first.ScriptDataJson, byId.ScriptDataJson);
        // Without the earlier id the server has to recognise the repeat by its cards. The replies
        // are compared as text, so the kept verdict must come back unchanged.
        var byContent = await c.SinglePlayer("EndGame", data);
        Assert.Equal(first.ScriptDataJson, byContent.ScriptDataJson);
        // Another hand for the finished game is refused with the text the table looks for.
        var late = await c.SinglePlayer("EndGame", Hands.EndGame("4H 5H 6H 7H 9S 9D 9C 2C 3D AS", "3H 8H KS QS JD 10D 5C 6C 7C 8D", 1));
        Assert.Contains("SinglePlayer gameCompleted", late.ErrorsJson);
        // Leaving a completed game is accepted and must not touch the gold, which the profile
        // below confirms.
        await Ok(c.SinglePlayer("LeaveGame", ""));

        var profile = await c.Profile();
        Assert.Equal(Start + 100, profile["gold"]!.GetValue<long>());
        var stats = (await c.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "statistics")))["statistics"]!;
        // EndGame was sent four times, but the statistics count one game, one win and one gin.
        Assert.Equal(1, stats["gamesPlayed"]!.GetValue<int>());
        Assert.Equal(1, stats["wins"]!.GetValue<int>());
        Assert.Equal(1, stats["gins"]!.GetValue<int>());
        var p = await f.Core.Store.GetPlayerByUserIdAsync(profile["playerId"]!.GetValue<string>());
        var ledger = await f.Core.Store.GetLedgerSummaryAsync(p!.Id);
        // One row is the start gold and the other the settled game. A second payment for a
        // repeated report would show up as a third row.
        Assert.Equal(2, ledger.Rows);
        Assert.Equal(ledger.Balance, ledger.LedgerSum);
    }

    [Fact]
    public async Task A_scored_hand_repeated_after_the_game_was_left_gets_its_verdict_again()
    {
        using var c = await NewPlayer();
        // The target is 100 here, so the 92 points leave the game unfinished and LeaveGame has a
        // running game to close.
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 100, 100)));
        await Ok(c.SinglePlayer("StartGame", ""));
        var data = Hands.EndGame(GinHand, Loose, 1);
        var first = await c.SinglePlayer("EndGame", data);
        Assert.False(JsonNode.Parse(first.ScriptDataJson!)!["gameCompleted"]!.GetValue<bool>());
        // Leaving rewrites the game row, which was read without its kept verdict.
        await Ok(c.SinglePlayer("LeaveGame", ""));
        var again = await c.SinglePlayer("EndGame", data);
        // The verdict must survive the game being closed. If the rewrite lost it, the repeated
        // report would be answered differently.
        Assert.Equal(first.ScriptDataJson, again.ScriptDataJson);
    }

    [Fact]
    public async Task A_lost_game_pays_the_stake_and_a_level_up_pays_its_bonus()
    {
        using var c = await NewPlayer();
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 100)));
        // The hands are swapped and peer 2 knocks, so the computer goes gin and wins the game in
        // one hand. StartGame was not sent, and the report is scored all the same.
        var lost = await Ok(c.SinglePlayer("EndGame", Hands.EndGame(Loose, GinHand, 2)));
        Assert.Equal(2, lost["gameWinner"]!.GetValue<int>());
        Assert.Equal(Start - 100, lost["singlePlayerInfo"]!["player"]!["gold"]!.GetValue<long>());

        // Two wins reach level 2 (20 xp each, 40 needed after the 5 of the loss): its bonus is in the verdict's gold.
        long gold = Start - 100;
        for (int i = 0; i < 2; i++)
        {
            await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 100)));
            var won = await Ok(c.SinglePlayer("EndGame", Hands.EndGame(GinHand, Loose, 1)));
            gold += 100;
            // After the first win the player has 5 + 20 = 25 xp, short of 40; after the second it
            // has 45. So the bonus falls due in the second pass and not before.
            if (i == 1) gold += f.Core.Content.LevelStepFor(2).bonus;
            Assert.Equal(gold, won["singlePlayerInfo"]!["player"]!["gold"]!.GetValue<long>());
        }
        // The level-up is also pushed as a message of its own, and its bonus must be the same
        // amount that was added to the gold.
        var levelUp = JsonNode.Parse((await c.WaitMessage("LEVEL_UP")).DataJson)!["content"]!;
        Assert.Equal(2, levelUp["level"]!.GetValue<int>());
        Assert.Equal(f.Core.Content.LevelStepFor(2).bonus, levelUp["bonus"]!.GetValue<long>());
        var profile = await c.Profile();
        Assert.Equal(2, profile["level"]!.GetValue<int>());
        Assert.Equal(gold, profile["gold"]!.GetValue<long>());
        await CheckLedger(c);
    }

    /// <summary>
    /// Each entry breaks one rule of a hand report. The deadwood case has eleven cards and no meld,
    /// so even after dropping a court card 59 points remain. The last two are made by replacing
    /// text in a good report; if the wording of that JSON changes, nothing is replaced, the report
    /// is accepted and the test fails.
    /// </summary>
    public static TheoryData<string, string> BadHands => new()
    {
        { "a card twice", Hands.EndGame("AH 2H 3H 7S 7D 7C 9C 10C JC QC KD", "AH 3S 5D 6D 8H 9H JH QS KS 4C", 1) },
        { "too few cards", Hands.EndGame("AH 2H 3H 7S", "2S 3S 5D 6D 8H 9H JH QS KS 4C", 1) },
        { "knock with too much deadwood", Hands.EndGame("KH QD JC 9S 8D 7C 5H 4S 3D 2C AH", "2S 3S 5D 6D 8H 9H JH QS KS 4C", 1) },
        { "a knocker that is nobody", Hands.EndGame(GinHand, Loose, 3) },
        { "a rank out of range", Hands.EndGame(GinHand, Loose, 1).Replace("\"rank\":13", "\"rank\":14") },
        { "two sides with one peer id", Hands.EndGame(GinHand, Loose, 1).Replace("\"peerId\":2", "\"peerId\":1") },
    };

    [Theory]
    [MemberData(nameof(BadHands))]
    public async Task Bad_hand_reports_are_refused_and_change_nothing(string name, string data)
    {
        // The name only labels the case in the test list; using it here keeps the compiler and
        // analyzers quiet about the parameter.
        _ = name;
        using var c = await NewPlayer();
        await Ok(c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 100)));
        var r = await c.SinglePlayer("EndGame", data);
        Assert.True(r.HasErrors);
        Assert.Contains("SinglePlayer invalid", r.ErrorsJson);
        // The game is still there and still scores a good report.
        var good = await Ok(c.SinglePlayer("EndGame", Hands.EndGame(GinHand, Loose, 1)));
        // One round in the list means that the refused report was not recorded as a round.
        Assert.Single(good["singlePlayerInfo"]!["rounds"]!.AsArray());
    }

    /// <summary>
    /// Four clients of one player send create, start and end or leave requests on top of each
    /// other. Which of them succeed depends on timing and is not checked; what must hold afterwards
    /// is that every request was answered and the gold adds up.
    /// </summary>
    [Fact]
    public async Task Concurrent_requests_of_one_player_keep_the_ledger_equal_to_the_balance()
    {
        using var first = await NewPlayer();
        var clients = new List<TestClient> { first };
        for (int i = 0; i < 3; i++)
        {
            // Sharing the first client's folder makes these three further connections of the same
            // player, so their requests compete for one balance and one game.
            var c = new TestClient(f, first.DataDir);
            await c.SignInOk();
            clients.Add(c);
        }
        try
        {
            // Every client fires its requests without waiting; all of them are for the same player.
            var outstanding = 0;
            foreach (var (c, n) in clients.Select((c, n) => (c, n)))
            {
                for (int round = 0; round < 12; round++)
                {
                    // The stake is 37 + n, so each client uses its own amount. In rounds 0, 3, 6
                    // and 9 a hand is reported; in rounds 3 and 9 it names peer 2 as the knocker,
                    // who holds the 67 loose points, so unusable reports are mixed in too.
                    var steps = new (string Action, string Data)[]
                    {
                        ("CreateGame", Hands.CreateGame(1, 50, 37 + n)),
                        ("StartGame", ""),
                        round % 3 == 0 ? ("EndGame", Hands.EndGame(GinHand, Loose, 1 + round % 2)) : ("LeaveGame", ""),
                    };
                    foreach (var (action, data) in steps)
                    {
                        // Counted before the send, so that an answer cannot lower the counter
                        // before its request has raised it.
                        outstanding++;
                        c.Client.SendEvent("SINGLE_PLAYER_REQUEST_2",
                            [BackendAttribute.OfText("requestAction", action), BackendAttribute.OfText("requestData", data)],
                            Guid.NewGuid().ToString(), _ => outstanding--);
                    }
                }
            }
            // The limit turns a lost answer into a failed count below instead of a test that
            // hangs. With 4 clients, 12 rounds and 3 steps, 144 answers are awaited.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (outstanding > 0 && DateTime.UtcNow < deadline)
            {
                // Each client hands out its own answers, so all of them have to be pumped in every
                // pass or the counter would never reach zero.
                foreach (var c in clients) c.Client.Pump();
                await Task.Delay(2);
            }
            Assert.Equal(0, outstanding);
            await CheckLedger(first);
            var userId = (await first.Profile())["playerId"]!.GetValue<string>();
            var p = await f.Core.Store.GetPlayerByUserIdAsync(userId);
            var ledger = await f.Core.Store.GetLedgerSummaryAsync(p!.Id);
            // More rows than the start gold alone shows that some games were really settled and
            // the check above did not pass on an untouched ledger.
            Assert.True(ledger.Rows > 1);
        }
        finally
        {
            // The first client is skipped because its using declaration disposes it.
            foreach (var c in clients.Skip(1)) c.Dispose();
        }
    }
}
