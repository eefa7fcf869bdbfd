/*
 * Hands single server packets to the game through a real-time client under the test's control,
 * then checks the stored state, the replies and the scene. Where the fixture loads the table, a
 * test delivers a packet and looks at State, Rt or Scenes; the two late-table tests start in an
 * empty scene and wire the client to GSHelper themselves. Resume builds the packet for the rejoin
 * tests. The player is peer 1 and the opponent peer 2, which the rounds and the 3 - knocker sum
 * rely on.
 */
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.TableFixture;

namespace CardTable.Game.Tests;

/// <summary>The table's answers to the server's packets, with a real-time client the test speaks for.</summary>
public class PacketHandlingTests
{
    const string Ten = "AS 2S 3S 4H 5H 6H 9C 10D JD QD";

    /// <summary>
    /// The defaults describe a hand in play: phase 0, state 0, no rounds. A null top leaves key 4
    /// out, while "" still sends the key. Keys 13 to 16 are added by the caller when the hand has
    /// ended.
    /// </summary>
    static RTData Resume(int turn, string hand, string? top, int phase = 0, int state = 0, long resumeMs = 0, int lockKey = 0, string rounds = "[]")
    {
        var d = Data().SetInt(1, turn).SetLong(2, resumeMs).SetString(3, Json(hand));
        if (top != null) d.SetString(4, CardJson(top));
        return d.SetInt(5, 17).SetString(6, OpponentJson()).SetInt(7, lockKey).SetInt(8, phase).SetInt(9, 30_000)
            .SetString(10, FSerializer.ToJson(new RealTimePlayerInfo { score = 150, jackpot = 40, bet = 400 }))
            .SetString(11, rounds).SetInt(12, state);
    }

    /// <summary>
    /// On the player's turn, phase 1 or 2 gives state 0; in phase 0 the card count decides, ten
    /// meaning a draw is due (2) and eleven a discard (3). On the opponent's turn the state is 4 in
    /// these rows, whatever the phase or count.
    /// </summary>
    [Theory]
    [InlineData(Me, 1, Ten, 0)]
    [InlineData(Me, 2, Ten, 0)]
    [InlineData(Me, 0, Ten, 2)]
    [InlineData(Me, 0, Ten + " KC", 3)]
    [InlineData(Opponent, 0, Ten, 4)]
    [InlineData(Opponent, 1, Ten, 4)]
    [InlineData(Opponent, 2, Ten + " KC", 4)]
    public void The_resume_packet_rebuilds_the_hand_and_derives_the_state(int turn, int phase, string hand, int state)
    {
        using var t = new TableFixture();
        // 10,999 ms is cut to 10 whole seconds; rounding up would leave 19 s and miss the range
        // below.
        t.Deliver(OpCodes.ToClient.Resume, Resume(turn, hand, "7C", phase, resumeMs: 10_999), 3);
        Assert.Equal(state, t.State.gameState);
        Assert.Equal(hand, Names(t.Hand));
        Assert.All(t.Hand, c => Assert.Equal("OnHand", c.tag));
        Assert.Equal("7C", Names(t.Pile));
        Assert.Equal(30f, t.Listener.TurnTimeSecond);
        Assert.Equal((150, 40L, 400, 17), (t.State.gameEndScore, t.State.packet103.me!.jackpot, t.State.bet, t.State.cardLeftNumber));
        Assert.Equal("17", t.Table.cardLeftText!.text);
        var ring = turn == Me ? t.Table.MyTimer! : t.Table.EnemyTimer!;
        Assert.True(ring.activeSelf);
        // 10 of 30 s have passed: 20 s are left and the fill starts at 0.9 - 10 * 0.8 / 30.
        Assert.InRange(t.State.waitSec, 19.9f, 20f);
        Assert.InRange(ring.GetComponent<Image>()!.fillAmount, 0.62f, 0.64f);
    }

    /// <summary>
    /// A missing key and an empty card must come to the same: no pile card and a null discard, with
    /// the hand still laid out.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_resume_with_an_empty_pile_lays_no_pile_card(string? top)
    {
        using var t = new TableFixture();
        t.Deliver(OpCodes.ToClient.Resume, Resume(Me, Ten, top), 3);
        Assert.Empty(t.Pile);
        Assert.Null(t.State.rtPacket1001.discard);
        Assert.Equal(10, t.Hand.Count);
    }

    /// <summary>
    /// State 4 leads to the menu, whereas state 3 in the next test keeps the table and opens the
    /// end screen.
    /// </summary>
    [Fact]
    public void A_resume_after_the_end_screen_ran_out_goes_to_the_menu()
    {
        using var t = new TableFixture();
        t.Deliver(OpCodes.ToClient.Resume, Resume(Opponent, Ten, "7C", state: 4), 2);
        Assert.Equal(SceneIndex.Menu, t.Scenes.Scene);
    }

    [Fact]
    public void A_resume_onto_an_ended_hand_stores_the_record_and_opens_the_end_of_the_hand()
    {
        using var t = new TableFixture();
        // The opponent is the knocker here, so the player's own hand has to come from other: KD,
        // not 2C.
        var e2 = new EndGame2
        {
            knocker = new PlayerEndState { peerId = Opponent, handBeforeLayoff = new PlayerHand { deadwoods = new List<CardInfo> { Info("2C") } } },
            other = new PlayerEndState { peerId = Me, handBeforeLayoff = new PlayerHand { deadwoods = new List<CardInfo> { Info("KD") } } },
            winner = Opponent, autoPlayMillis = 6000, endResult = gameEnds.Knock,
        };
        // Winner 2 is the opponent, so the round's 8 points go to oppoEndScore.
        var rounds = "[{\"winner\":2,\"score\":8,\"endResult\":\"Knock\"}]";
        var d = Resume(Opponent, Ten, "7C", state: 3, rounds: rounds).SetInt(13, 1).SetString(14, FSerializer.ToJson(e2))
            .SetString(15, rounds).SetString(16, FSerializer.ToJson(new EndGame4 { gameWinner = -1 }));
        t.Deliver(OpCodes.ToClient.Resume, d, 2);
        Assert.Equal(Info("KD").cardId, t.State.packet103.me!.handBeforeLayoff!.deadwoods![0].cardId);
        Assert.Equal(8, t.State.oppoEndScore);
        t.Run(0.3f);
        Assert.True(t.Table.EndGameScreen!.activeSelf);
        Assert.True(t.Table.EndScreenLive);
    }

    [Fact]
    public void The_start_packet_is_stored_and_answered_but_a_left_search_drops_it()
    {
        using var t = new TableFixture();
        int found = -1;
        // The event is static and outlives the fixture, so the finally block takes the handler off
        // again. The -1 in found shows that it has not run.
        Backend.Listener.MatchFound handler = s => found = s;
        Backend.Listener.matchFound += handler;
        try
        {
            // The flag swallows one start packet: it is cleared, no Ready goes out, and the next
            // packet is handled normally.
            t.State.leaveMatch = true;
            t.Deliver(OpCodes.ToClient.GameStart, Data().SetInt(1, Me).SetInt(7, 1));
            Assert.False(t.State.leaveMatch);
            Assert.Empty(t.Rt.Of(OpCodes.ToServer.Ready));

            // Key 5 gives 25,500 ms, so a turn of 25 s and a ring of 25 - 2 = 23. Key 7 decides
            // whether matchFound is raised, and key 8 gives its argument: 4,000 ms become 4.
            var start = Data().SetInt(1, Opponent).SetString(2, Json(Ten)).SetString(3, CardJson("KC")).SetString(4, OpponentJson())
                .SetInt(5, 25_500).SetString(6, "{\"jackpot\":30}").SetInt(7, 0).SetInt(8, 4000);
            t.Deliver(OpCodes.ToClient.GameStart, start);
            Assert.Single(t.Rt.Of(OpCodes.ToServer.Ready));
            Assert.Equal(-1, found);
            Assert.Equal(25f, t.Listener.TurnTimeSecond);
            Assert.Equal(23f, t.State.waitSec);
            Assert.Equal((Opponent, 30L), (t.State.rtPacket1001.turn, t.State.rtPacket1001.startInfo!.jackpot));

            t.Deliver(OpCodes.ToClient.GameStart, start.SetInt(7, 1));
            Assert.Equal(4, found);
        }
        finally { Backend.Listener.matchFound -= handler; }
    }

    [Fact]
    public void The_profile_goes_out_with_the_stake_taken_when_the_session_is_ready_and_in_full_when_asked()
    {
        using var t = new TableFixture();
        // With the flag off, the ready session asks for a resume first and sends the profile after
        // it.
        t.State.resumeGameInitCame = false;
        t.Rt.Ready(true);
        t.Step();
        t.Deliver(OpCodes.ToClient.ProfileWanted, Data());
        var ops = t.Rt.Packets.Select(p => p.Op).ToList();
        Assert.Equal(new[] { OpCodes.ToServer.ResumeWanted, OpCodes.ToServer.Profile, OpCodes.ToServer.Profile }, ops);
        var ready = FSerializer.FromJson<RealTimePlayerInfo>(t.Rt.Packets[1].Data.GetString(1)!)!;
        var asked = FSerializer.FromJson<RealTimePlayerInfo>(t.Rt.Packets[2].Data.GetString(1)!)!;
        // The profile sent on ready has the stake of 100 taken off, 2,500 - 100 = 2,400; the one
        // sent on request has the full gold.
        Assert.Equal((2400L, 2500L), (ready.gold, asked.gold));
        Assert.Equal(10, asked.jackpot);
        Assert.Equal("avatar_1", asked.avatarId);
        Assert.All(t.Rt.Packets, p => Assert.Equal(new[] { Me }, p.To));
    }

    [Fact]
    public void A_tie_record_carries_the_players_own_cards_and_the_opponents()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // The packet has only the opponent's cards, so the player's ten come from the hand dealt
        // before and the opponent's name from the stored profile.
        t.Deliver(OpCodes.ToClient.OpponentCards, Data().SetString(1, Json("2C 3C")).SetString(2, "[]").SetInt(3, 9000));
        var r = t.State.packet103;
        Assert.Equal(gameEnds.Tie, r.endResult);
        Assert.Equal(9000, r.autoPlayMillis);
        Assert.Equal(Ten.Split(' ').Length, r.me!.handBeforeLayoff!.deadwoods!.Count);
        Assert.Equal(2, r.opponent!.handBeforeLayoff!.deadwoods!.Count);
        Assert.Empty(r.me.handAfterLayoff!.deadwoods!);
        Assert.Equal("Bob Jones", r.opponent.profile!.displayName);
    }

    /// <summary>
    /// The knocker's peer sorts the hands, while gameWinner sorts gold, experience and jackpot. The
    /// opponent wins the game in both rows, so the player gets the loser's 2,400 and 5 even after
    /// knocking.
    /// </summary>
    [Theory]
    [InlineData(Me, true)]
    [InlineData(Opponent, false)]
    public void The_end_record_takes_the_hands_by_the_knockers_peer_and_the_outcome_by_the_game_winner(int knocker, bool mine)
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // 3 - knocker gives the other peer: 1 becomes 2 and 2 becomes 1.
        var e2 = new EndGame2
        {
            knocker = new PlayerEndState { peerId = knocker, handBeforeLayoff = new PlayerHand { deadwoods = new List<CardInfo> { Info("2C") } } },
            other = new PlayerEndState { peerId = 3 - knocker, handBeforeLayoff = new PlayerHand { deadwoods = new List<CardInfo> { Info("KD") } } },
            winner = Opponent, autoPlayMillis = 6000, endResult = gameEnds.Undercut,
        };
        var e4 = new EndGame4 { gameWinner = Opponent, winnerGold = 4300, loserGold = 2400, winnerXp = 30, loserXp = 5, isCompleted = true, winnerJackpot = 20 };
        t.Deliver(OpCodes.ToClient.HandEnd, Data().SetInt(1, 1).SetString(2, FSerializer.ToJson(e2)).SetString(3, "[]").SetString(4, FSerializer.ToJson(e4)));
        var r = t.State.packet103;
        Assert.Equal(Info(mine ? "2C" : "KD").cardId, r.me!.handBeforeLayoff!.deadwoods![0].cardId);
        Assert.Equal(Info(mine ? "KD" : "2C").cardId, r.opponent!.handBeforeLayoff!.deadwoods![0].cardId);
        Assert.True(r.gameCompleted);
        Assert.Equal((2400L, 5, 0L), (r.me.profile!.gold, r.me.xpGains, r.me.jackpotBonus));
        Assert.Equal((4300L, 30, 20L), (r.opponent.profile!.gold, r.opponent.xpGains, r.opponent.jackpot));
        Assert.Equal("Alice Smith", r.me.profile.displayName);
        Assert.Equal("", r.opponent.profile.playerId ?? "");
    }

    [Fact]
    public void The_opponents_knock_is_answered_with_the_hand_and_the_own_knock_is_not()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // The player's own knock comes first and must send nothing, so the single reply found
        // later belongs to the opponent's.
        t.Deliver(OpCodes.ToClient.Knocked, Data().SetInt(1, Me));
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.DefenderHand));
        t.Deliver(OpCodes.ToClient.Knocked, Data().SetInt(1, Opponent));
        var sent = Assert.Single(t.Rt.Of(OpCodes.ToServer.DefenderHand));
        Assert.Equal(10, FSerializer.FromJson<List<CardInfo>>(sent.Data.GetString(1)!)!.Count);
    }

    [Fact]
    public void A_hand_start_before_the_table_is_up_is_tried_again_every_second()
    {
        using var t = new TableFixture(load: false);
        t.Host.Scenes.Register(9, "Empty", () => Scenes.SessionObjects.Ensure());
        t.Scenes.Start(9);
        var gs = Backend.GSHelper.Instance!;
        // Without a loaded table the test has to connect the client's callbacks to GSHelper
        // itself.
        t.Rt.Configure("h", 1, "t", gs.PlayerConnected, gs.PlayerDisconnected, gs.RealtimeReady, gs.PacketReceived);
        t.State.playerProfileClass.peerId = Me;
        // A search from the table keeps the scene; the table is loaded late.
        t.State.inGameFindPlayer = true;
        t.Deliver(OpCodes.ToClient.GameStart, Data().SetInt(1, Me).SetString(2, Json(Ten)).SetString(3, CardJson("KC"))
            .SetString(4, OpponentJson()).SetInt(5, 20_000).SetString(6, "{}").SetInt(7, 0));
        t.Deliver(OpCodes.ToClient.HandStart, Data());
        // At one try a second this uses up two or three of the five, which leaves enough for the
        // table loaded next.
        t.Run(2.5f);
        Assert.Equal(9, t.Scenes.Scene);
        t.Host.Scenes.LoadNow(SceneIndex.Table);
        t.Run(2.5f);
        Assert.Equal(10, t.Hand.Count);
        Assert.Equal(0, t.State.gameState);
    }

    [Fact]
    public void A_hand_start_that_never_finds_a_table_gives_up_after_five_tries()
    {
        using var t = new TableFixture(load: false);
        t.Host.Scenes.Register(9, "Empty", () => Scenes.SessionObjects.Ensure());
        t.Scenes.Start(9);
        var gs = Backend.GSHelper.Instance!;
        t.Rt.Configure("h", 1, "t", gs.PlayerConnected, gs.PlayerDisconnected, gs.RealtimeReady, gs.PacketReceived);
        t.State.inGameFindPlayer = true;
        t.Deliver(OpCodes.ToClient.HandStart, Data());
        // Five tries a second apart are over well within 7 s. The repeating call must be cancelled
        // as well, or it would go on without a table.
        t.Run(7f);
        Assert.True(t.Logged("the hand start found no table after 5 tries"));
        Assert.False(t.Listener.IsInvoking(nameof(Backend.Listener.OneOneSix)));
    }

    [Fact]
    public void A_server_error_report_leaves_the_game_and_goes_to_the_menu()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // The report ends the match from the client's side: one Leave, a closed connection, the
        // menu, and an error record whose message starts with 100.
        t.Deliver(OpCodes.ToClient.ActionReport, Data().SetString(1, "ERROR"), 2);
        Assert.Single(t.Rt.Of(OpCodes.ToServer.Leave));
        Assert.False(t.Rt.IsConnected);
        Assert.Equal(SceneIndex.Menu, t.Scenes.Scene);
        Assert.Contains(t.Scenes.Analytics.Records, r => r.Kind == "error" && ((string)r["message"]!).StartsWith("100 \n"));
    }

    [Fact]
    public void A_packet_with_a_missing_key_or_bad_json_is_dropped_and_the_next_one_is_handled()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // This packet has a card that can't be parsed and the next lacks keys 1 and 3. Both come
        // in before another frame runs, so neither may stop the handling of later packets.
        t.Rt.Deliver(OpCodes.ToClient.Discard, Data().SetInt(1, Me).SetInt(2, Opponent).SetString(3, "{not json"));
        t.Rt.Deliver(OpCodes.ToClient.Discard, Data().SetInt(2, Opponent));
        t.Step(2);
        t.Discard(Opponent, "5C");
        Assert.Equal(2, t.State.gameState);
        // The up-card and the one good discard make up the pile; the broken packets have added
        // nothing.
        Assert.Equal("KC 5C", Names(t.Pile));
    }
}
