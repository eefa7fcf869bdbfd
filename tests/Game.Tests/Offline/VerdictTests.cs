/*
 * Covers the exchange with the server at the end of an offline hand, on JSON text alone.
 * NoServerAttributes encodes a request, EndRecordFromVerdict turns the reply into the record used
 * by the end screen, and ClassifyEndError sorts failed replies. Verdict builds a full reply with
 * deliberately conflicting values in its nested parts, so a field read from the wrong place gives
 * a wrong number. Map parses and converts it, and Deadwood and Rounds shorten the result to
 * comparable text.
 */
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The offline requests' encoding, the verdict's mapping into the end record and the error kinds.</summary>
public class VerdictTests
{
    [Theory]
    [InlineData("StartGame", "")]
    [InlineData("LeaveGame", "")]
    [InlineData("CreateGame", """{"roomId":1,"score":50,"bet":10,"jackpot":0}""")]
    public void A_request_carries_the_action_then_its_data_both_as_text(string action, string data)
    {
        // The order matters as well as the names: the action is entry 0 and the data entry 1. An
        // action without data carries empty text, not null.
        var a = InGameController.NoServerAttributes(action, data);
        Assert.Equal(new[] { "requestAction", "requestData" }, a.Select(x => x.key));
        Assert.Equal(action, a[0].value);
        Assert.Equal(data, a[1].value);
        Assert.NotNull(a[1].value);
    }

    /// <summary>
    /// The two sides can be told apart by their deadwood: the knocker has none and the other side
    /// has card 40. The opponent block has no hands, only jackpot and experience figures.
    /// </summary>
    const string Hands = """
        "knocker":{"peerId":KNOCKER,"handBeforeLayoff":{"sets":[[{"cardId":1,"rank":2,"suit":1}]],"deadwoods":[]},"handAfterLayoff":{"sets":[[{"cardId":1,"rank":2,"suit":1}]],"deadwoods":[]}},
        "other":{"peerId":OTHER,"jackpot":4,"handBeforeLayoff":{"sets":[],"deadwoods":[{"cardId":40,"rank":2,"suit":4}]},"handAfterLayoff":{"sets":[],"deadwoods":[{"cardId":40,"rank":2,"suit":4}]}},
        "opponent":{"jackpot":7,"jackpotBonus":8,"xpGains":9}
        """;

    /// <summary>
    /// HANDS has to be replaced first, because it brings in the KNOCKER and OTHER marks. OTHER is 3
    /// less the knocker, so 1 gives 2 and 2 gives 1. The rounds, time and completion inside
    /// endState (99 points by Gin, 1 ms, false) are decoys, and the profiles' peer ids 7 and 9 must
    /// not survive the mapping.
    /// </summary>
    static string Verdict(int knocker, string rounds, bool completed = false) => """
        {"singlePlayerInfo":{"player":{"displayName":"Me","gold":900,"level":3,"avatarId":"avatar_2","charmId":"c","frameId":"f","imageUrl":"u","peerId":7},
          "bot":{"displayName":"Bot","gold":5000,"level":4,"avatarId":"avatar_5","peerId":9},
          "rounds":ROUNDS,"jackpot":11,"xp":120,"xpForNextLevel":300,"xpGains":10,"autoPlayMillis":15000,"jackpotBroken":3},
         "endState":{HANDS,"winner":1,"endResult":"Knock","autoPlayMillis":1,"gameCompleted":false,"rounds":[{"winner":2,"score":99,"endResult":"Gin"}]},
         "gameCompleted":COMPLETED,"gameWinner":-1}
        """.Replace("HANDS", Hands).Replace("KNOCKER", knocker.ToString()).Replace("OTHER", (3 - knocker).ToString())
           .Replace("ROUNDS", rounds).Replace("COMPLETED", completed ? "true" : "false");

    /// <summary>
    /// For replies expected to give a record: a null result would only show when the caller uses
    /// it.
    /// </summary>
    static PacketManager103 Map(string json, int playerPeer = 1, List<Rounds>? held = null, bool tie = false)
        => InGameController.EndRecordFromVerdict(FSerializer.FromJson<PacketManagerNoServer>(json), playerPeer, held, tie)!;

    static string Deadwood(PlayerHand? h) => string.Join(",", h!.deadwoods!.Select(c => c.cardId));
    static string Rounds(List<Rounds>? r) => string.Join(" ", r!.Select(x => x.winner + "/" + x.score + "/" + x.endResult));

    // knocker peer, player's peer id before the take-over, card id in the player's deadwood after the lay-off
    [Theory]
    [InlineData(1, 1, "")]     // the player knocked: the knocker's hands
    [InlineData(2, 1, "40")]   // the computer knocked: the other's hands
    public void The_player_gets_the_knockers_hands_only_when_the_player_knocked(int knocker, int playerPeer, string myDeadwood)
    {
        // Knocker 1 and player 1 match, so the player gets the empty deadwood and the opponent
        // card 40. With knocker 2 the sides change over. Checking one hand after the lay-off and
        // the other before it covers both fields.
        var e = Map(Verdict(knocker, """[{"winner":1,"score":20,"endResult":"Knock"}]"""), playerPeer);
        Assert.Equal(myDeadwood, Deadwood(e.me!.handAfterLayoff));
        Assert.Equal(myDeadwood == "" ? "40" : "", Deadwood(e.opponent!.handBeforeLayoff));
    }

    [Fact]
    public void The_record_takes_the_games_rounds_time_and_completion_and_both_profiles_with_peer_ids_1_and_2()
    {
        // The parsed reply is kept because the mapping also changes it: its own peer ids become 1
        // and 2.
        var r = FSerializer.FromJson<PacketManagerNoServer>(Verdict(1, """[{"winner":2,"score":5,"endResult":"Undercut"},{"winner":1,"score":20,"endResult":"Knock"}]""", completed: true))!;
        var e = InGameController.EndRecordFromVerdict(r, 1, null, tie: false)!;
        Assert.Equal("2/5/Undercut 1/20/Knock", Rounds(e.rounds));
        // The record has its own list, so a round added to it later does not alter the reply.
        Assert.NotSame(r.singlePlayerInfo!.rounds, e.rounds);
        // 15000 comes from singlePlayerInfo, not the 1 in endState; likewise the completion flag
        // is the reply's outer one, true against false inside.
        Assert.Equal(15000, e.autoPlayMillis);
        Assert.True(e.gameCompleted);
        Assert.Equal((1, 2), (r.singlePlayerInfo.player!.peerId, r.singlePlayerInfo.bot!.peerId));
        var me = e.me!.profile!;
        // Name, gold, level and avatar come from the player's profile, but xp 120 and
        // xpForNextLevel 300 from singlePlayerInfo around it.
        Assert.Equal(("Me", 900L, 3, "avatar_2", 120, 300, 1), (me.displayName, me.gold, me.level, me.avatarId, me.xp, me.xpForNextLevel, me.peerId));
        // The player's jackpotBonus is the reply's jackpotBroken, 3.
        Assert.Equal((11L, 3L, 10), (e.me.jackpot, e.me.jackpotBonus, e.me.xpGains));
        var them = e.opponent!.profile!;
        Assert.Equal(("Bot", 5000L, 4, "avatar_5", 2), (them.displayName, them.gold, them.level, them.avatarId, them.peerId));
        // These come from the opponent block; the jackpot of 4 under "other" is not used.
        Assert.Equal((7L, 8L, 9), (e.opponent.jackpot, e.opponent.jackpotBonus, e.opponent.xpGains));
    }

    // the reply's rounds, the rounds held before, the rounds of the record
    [Theory]
    [InlineData("""[{"winner":1,"score":20,"endResult":"Knock"},{"winner":1,"score":0,"endResult":"Tie"}]""", "2/8/Knock", "1/20/Knock 1/0/Tie")]
    [InlineData("null", "2/8/Knock", "2/8/Knock 1/0/Tie")]
    [InlineData("null", "", "1/0/Tie")]
    public void A_tie_takes_the_servers_rounds_and_continues_the_held_ones_only_without_them(string replyRounds, string held, string expected)
    {
        var heldRounds = held == "" ? new List<Rounds>() : new List<Rounds> { new() { winner = 2, score = 8, endResult = gameEnds.Knock } };
        var e = Map(Verdict(2, replyRounds), held: heldRounds, tie: true);
        // With rounds in the reply the held 2/8/Knock is dropped. Without them it is kept and a
        // round 1/0/Tie is added, though the reply's own endResult says Knock; an empty held list
        // gives just that tie round.
        Assert.Equal(expected, Rounds(e.rounds));
        // A tie pays no bonus, although the same reply has jackpotBroken 3.
        Assert.Equal(0, e.me!.jackpotBonus);
    }

    /// <summary>
    /// The rows leave records out, set them to null, and put nulls inside the lists: a missing set,
    /// and a set whose only card is missing. Code that reads the record can then loop over its
    /// hands without checking for null.
    /// </summary>
    [Theory]
    [InlineData("""{"endState":{},"singlePlayerInfo":{"player":{},"rounds":null},"gameCompleted":false}""")]
    [InlineData("""{"endState":{"knocker":null,"other":null,"me":null,"opponent":null,"rounds":null},"singlePlayerInfo":{"player":{},"bot":null},"gameCompleted":false}""")]
    [InlineData("""{"endState":{"knocker":{"peerId":1,"handBeforeLayoff":{"sets":[null,[null]],"deadwoods":null},"handAfterLayoff":null}},"singlePlayerInfo":{"player":{}},"gameCompleted":false}""")]
    public void Missing_records_and_lists_of_a_verdict_are_filled_in_empty(string json)
    {
        var e = Map(json);
        Assert.NotNull(e.rounds);
        foreach (var side in new[] { e.me!, e.opponent! })
        {
            Assert.NotNull(side.profile);
            foreach (var hand in new[] { side.handBeforeLayoff!, side.handAfterLayoff! })
            {
                Assert.NotNull(hand.deadwoods);
                // No null card may remain within a set, and a null set would fail here too.
                Assert.All(hand.sets!, m => Assert.All(m, Assert.NotNull));
            }
        }
        Assert.NotNull(e.knocker);
        Assert.NotNull(e.other);
    }

    /// <summary>
    /// Filling in stops here: without an endState, a player or a singlePlayerInfo, or with no reply
    /// at all, the result is null and not an empty record. Callers have to check for it.
    /// </summary>
    [Theory]
    [InlineData("""{"singlePlayerInfo":{"player":{}},"gameCompleted":false}""")]
    [InlineData("""{"endState":{},"singlePlayerInfo":{"player":null}}""")]
    [InlineData("""{"endState":{}}""")]
    [InlineData("null")]
    public void A_verdict_without_its_game_or_record_is_no_verdict(string json)
        => Assert.Null(InGameController.EndRecordFromVerdict(FSerializer.FromJson<PacketManagerNoServer>(json), 1, null, false));

    /// <summary>
    /// Matching is by exact case: "timeout" is a time-out, "Timeout" is not. A known cause counts
    /// even beside an unknown error, and is found in text that is not JSON. Expired and not-found
    /// games both give GameGone; unknown, empty and null input give Other without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"authentication":"NOTAUTHORIZED"}""", "NotAuthorized")]
    [InlineData("""{"error":"timeout"}""", "Timeout")]
    [InlineData("""{"cause":"SinglePlayer gameCompleted"}""", "GameCompleted")]
    [InlineData("""{"error":"x","cause":"SinglePlayer gameExpired"}""", "GameGone")]
    [InlineData("""{"cause":"SinglePlayer not Found"}""", "GameGone")]
    [InlineData("""{"cause":"SinglePlayer invalidKnock"}""", "Other")]
    [InlineData("""{"error":"Timeout"}""", "Other")]
    [InlineData("not json SinglePlayer gameCompleted", "GameCompleted")]
    [InlineData("", "Other")]
    [InlineData(null, "Other")]
    public void A_failed_hand_report_is_read_as_one_kind_of_error(string? json, string kind)
        => Assert.Equal(kind, InGameController.ClassifyEndError(json).ToString());
}
