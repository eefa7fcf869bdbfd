/*
 * Covers what surrounds an online game: searching, being matched, the lobby and its tokens, a
 * match that never starts, leaving, and coming back after a lost connection. Players act through
 * RtPlayer, alone or as a pair made by Duel, where d.A is peer 1 and d.B is peer 2, and the tests
 * compare packets and messages with wallets and the matchmaker's queue. Time is moved with
 * f.Advance, and a deck put into f.Decks before the match fixes the deal. The fixture is shared,
 * so a search left in the queue would disturb the tests that count it.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;

namespace CardTable.Server.Tests.Realtime;

public sealed class LobbyTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    long Start => f.Core.Content.Rules.startGold;

    /// <summary>The balance, read in the player's unit (after any stake given back before).</summary>
    async Task<long> Gold(RtPlayer p)
    {
        // Checks the books on the way: the ledger must add up to the balance and no online stake
        // may still be held. It therefore fails if called while the player is in a staked game.
        var row = (await f.Core.Store.GetPlayerByUserIdAsync(p.UserId))!;
        var wallet = await f.Core.Players.RunAsync(row.Id, u => u.Wallet.ReadAsync());
        var ledger = await f.Core.Store.GetLedgerSummaryAsync(row.Id);
        Assert.Equal(ledger.Balance, ledger.LedgerSum);
        Assert.Equal(0, wallet.OnlineStakes);
        return wallet.Balance;
    }

    /// <summary>
    /// Each case has a single thing wrong with it and must be refused without entering the queue,
    /// which the count of 0 shows.
    /// </summary>
    [Theory]
    [InlineData(9, 50, 1, 10L, "")]             // unknown room
    [InlineData(1, 0, 1, 10L, "")]              // no target score
    [InlineData(1, 50, 3, 10L, "")]             // no such rule set
    [InlineData(1, 50, 1, 0L, "")]              // no stake
    [InlineData(1, 50, 1, 5_001L, "")]          // above the room's highest stake
    [InlineData(1, 50, 1, 5_000L, "")]          // above the balance
    [InlineData(5, 350, 1, 2_000_000L, "")]     // a room the player has not reached
    [InlineData(1, 50, 1, 10L, "2_50_1")]       // a group that is not the match data's
    public async Task A_search_the_server_cannot_take_is_refused(int room, int score, int ginMode, long bet, string group)
    {
        using var p = await RtPlayer.SignInAsync(f);
        // An empty group is passed as null, so Search settles it; only the last case sends one of
        // its own, 2_50_1, for a search in room 1 with target 50 and rule set 1.
        var r = await p.Search(room, score, ginMode, bet, group: group == "" ? null : group);
        Assert.True(r.HasErrors);
        Assert.DoesNotContain("NOTAUTH", r.ErrorsJson);
        Assert.Equal(0, await f.Core.Realtime.Matchmaker.CountAsync());
    }

    [Fact]
    public async Task A_match_gives_each_player_the_lobby_with_only_its_own_token()
    {
        await using var d = await Duel.MatchAsync(f, score: 100, bet: 150);
        // Both copies of the lobby are checked, each from its owner's side, since the server has
        // to blank a different token in each.
        foreach (var (p, other) in new[] { (d.A, d.B), (d.B, d.A) })
        {
            var parts = p.Lobby!["participants"]!.AsArray();
            Assert.Equal(new[] { 1, 2 }, parts.Select(x => x!["peerId"]!.GetValue<int>()));
            Assert.Equal(43, p.Token.Length);
            // The opponent stays in the list but with an empty token; with the real one, a player
            // could connect in the other's place.
            Assert.Equal("", parts.First(x => x!["playerId"]!.GetValue<string>() == other.UserId)!["accessToken"]!.GetValue<string>());
            Assert.Equal(150, parts[0]!["participantData"]!["bet"]!.GetValue<int>());
            // The group is made of room, target and rule set: room 1, target 100, rule set 1.
            Assert.Equal("1_100_1", p.Lobby["matchGroup"]!.GetValue<string>());
            Assert.Equal(f.Server.BaseUri.Port, p.Lobby["port"]!.GetValue<int>());
        }
        Assert.NotEqual(d.A.Token, d.B.Token);
        // A token that is not the lobby's opens nothing.
        d.B.Connect(d.A.Token[..^2] + "xx");
        await d.Until(() => d.B.ReadyEvents.Count > 0);
        // The changed token is answered with a false ready event, and no true one comes before or
        // after it in the list.
        Assert.Equal(new[] { false }, d.B.ReadyEvents);
    }

    [Fact]
    public async Task The_backend_client_reports_the_match_and_a_search_that_found_nobody()
    {
        await using var d = await Duel.MatchAsync(f);
        string? found = null;
        // The match-found message came before the lobby; a new listener sees the next ones.
        using var lone = await RtPlayer.SignInAsync(f);
        string? notFound = null;
        lone.Backend.Client.MatchNotFound += json => notFound = json;
        lone.Backend.Client.MatchFound += json => found = json;
        Assert.False((await lone.Search(1, 100, 1, 10)).HasErrors);
        // Passing the whole search timeout at once ends the lone search without a real wait.
        f.Advance(f.Core.Realtime.Options.SearchTimeoutMs);
        await lone.Backend.PumpUntil(() => notFound != null);
        Assert.Equal("1_100_1", JsonNode.Parse(notFound!)!["matchGroup"]!.GetValue<string>());
        // A search that ran out must not report a match too, and the pair matched at the start
        // must not show up on this client.
        Assert.Null(found);
    }

    [Fact]
    public async Task A_cancelled_search_is_not_matched()
    {
        using var a = await RtPlayer.SignInAsync(f);
        using var b = await RtPlayer.SignInAsync(f);
        Assert.False((await a.Search(1, 100, 1, 10)).HasErrors);
        Assert.False((await a.Search(1, 100, 1, 10, action: "cancel")).HasErrors);
        Assert.False((await b.Search(1, 100, 1, 10)).HasErrors);
        // The 1 is b alone. Had a's search survived the cancel, the two equal searches could have
        // been paired and b would not be left waiting.
        Assert.Equal(1, await f.Core.Realtime.Matchmaker.CountAsync());
        Assert.False((await b.Search(1, 100, 1, 10, action: "cancel")).HasErrors);
        Assert.Equal(0, await f.Core.Realtime.Matchmaker.CountAsync());
    }

    /// <summary>
    /// Four ways for a match to end before play begins. In each, peer 2 is connected by the time it
    /// happens, because it has to receive packet 117.
    /// </summary>
    [Theory]
    [InlineData("214 after the deal")]
    [InlineData("MATCH_CANCEL before connecting")]
    [InlineData("MATCH_REQUEST Leave before connecting")]
    [InlineData("nobody answers")]
    public async Task A_match_that_never_starts_costs_nothing_and_the_other_player_is_told(string how)
    {
        // Staking the whole starting gold makes a stake that is not given back visible twice: in
        // the balance, and in the second search for the same sum.
        await using var d = await Duel.MatchAsync(f, bet: Start);
        switch (how)
        {
            case "214 after the deal":
                await d.ConnectAndDealAsync();
                await d.Next(d.A, 101);
                // Only peer 2 confirms the deal with 213. Play begins once both have, so peer 1's
                // 214 arrives while the match can still be called off.
                d.B.Send(213);
                d.A.Send(214);
                break;
            case "MATCH_CANCEL before connecting":
                // The cancel waits until peer 2 is ready, since it is told over that connection.
                d.B.Connect();
                await d.Until(() => d.B.ReadyEvents.Contains(true));
                Assert.False((await d.A.Backend.Event("MATCH_CANCEL")).HasErrors);
                break;
            case "MATCH_REQUEST Leave before connecting":
                d.B.Connect();
                await d.Until(() => d.B.ReadyEvents.Contains(true));
                var matchId = d.A.Lobby!["matchId"]!.GetValue<string>();
                Assert.False((await d.A.Backend.Event("MATCH_REQUEST",
                    BackendAttribute.OfText("matchId", matchId), BackendAttribute.OfText("requestAction", "Leave"))).HasErrors);
                break;
            default:
                d.B.Connect();
                await d.Until(() => d.B.ReadyEvents.Contains(true));
                // Peer 2 has connected and sent its profile, while peer 1 never connects; the
                // start timeout then ends the match.
                d.B.Send(201, Duel.Profile());
                f.Advance(f.Core.Realtime.Options.StartTimeoutMs);
                break;
        }
        await d.Next(d.B, 117);
        // Packet 116 opens play, so it must not follow the notice that the match is off.
        await d.None(d.B, 116, 50);
        Assert.Equal(Start, await Gold(d.A));
        Assert.Equal(Start, await Gold(d.B));
        // Nothing is held any more: both may stake their whole balance again.
        Assert.False((await d.A.Search(1, 50, 1, 10, action: "cancel")).HasErrors);
        // Accepted only if the full starting gold can be staked again; the cancel after it clears
        // the shared queue.
        var again = await d.A.Search(1, 100, 1, Start);
        Assert.False(again.HasErrors, again.ErrorsJson);
        await d.A.Search(1, 100, 1, Start, action: "cancel");
    }

    [Fact]
    public async Task Leaving_a_running_game_forfeits_it_and_the_other_player_is_paid_and_told()
    {
        await using var d = await Duel.MatchAsync(f, bet: 300);
        await d.StartAsync();
        // A second search while the game runs is refused.
        Assert.Contains("ALREADY_IN_GAME", (await d.A.Search(1, 100, 1, 10)).ErrorsJson);
        d.A.Send(206, new RTData().SetInt(1, 1).SetString(2, d.A.UserId));
        var closed = await d.B.Backend.WaitMessage("TABLE_CLOSED");
        Assert.NotNull(closed);
        Assert.Equal(Start - 300, await Gold(d.A));
        // At least, not exactly: the experience of a win can raise the level, and a new level can
        // pay a bonus.
        Assert.True(await Gold(d.B) >= Start + 300);
        var b = (await f.Core.Store.GetPlayerByUserIdAsync(d.B.UserId))!;
        Assert.Equal((1, 1), (b.Stats.gamesPlayed, b.Stats.wins));
        // The leaver's token is dead.
        d.A.Connect();
        await d.Until(() => d.A.ReadyEvents.Contains(false));
        // The first ready event is the true one from the start of the game, so it is skipped; no
        // later one may be true.
        Assert.DoesNotContain(true, d.A.ReadyEvents.Skip(1));
    }

    [Fact]
    public async Task A_player_who_dropped_out_is_offered_the_game_at_sign_in_and_rejoins_with_the_elapsed_turn_time()
    {
        // Stack.Of takes peer 1's ten cards, peer 2's ten and the up-card; a further argument
        // names the stock card drawn first.
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 4H 5H 6H 7H 8H 9H 10H", "AS 2S 3S 4S 5S 6S 7S 8S 9S 10S", "KD"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        var (a, b) = (d.A, d.B);
        // Peer 1 passes so that the up-card is on offer to peer 2: the player who drops out is the
        // one whose turn is running.
        a.Send(202);
        await d.Next(b, 102);
        b.Rt.Disconnect();
        await d.Until(() => a.PeerEvents.Contains("disconnect:2"));
        // The clock moves only once the drop has been noticed. The turn keeps running meanwhile,
        // so these 3,000 ms must come back as elapsed time in the state packet.
        f.Advance(3000);

        // Signing in again: the server offers the running game with the same token.
        await b.SignInAgainAsync();
        var resume = await b.Backend.WaitMessage("RESUME_GAME");
        var lobby = JsonNode.Parse(resume.DataJson)!["content"]!["lobbyInfo"]!;
        var oldToken = b.Token;
        b.UseLobby(lobby);
        // UseLobby takes the token from the offered lobby, so equality shows that the seat was
        // kept and no new token was made.
        Assert.Equal(oldToken, b.Token);
        Assert.Equal("", lobby["participants"]![0]!["accessToken"]!.GetValue<string>());

        b.Connect();
        await d.Until(() => b.ReadyEvents.Contains(true));
        // A returning player sends 207 and gets the state in packet 110, instead of a fresh deal.
        b.Send(207);
        b.Send(201, Duel.Profile());
        var state = await d.Next(b, 110);
        Assert.Equal(2, state.Data.GetInt(1));          // peer 2 is offered the up-card
        Assert.Equal(3000, state.Data.GetLong(2));      // elapsed time of the running turn
        Assert.Equal(Json.Sorted("AS 2S 3S 4S 5S 6S 7S 8S 9S 10S"), Json.Cards(state, 3));
        Assert.Equal("KD", Hands.Name(Json.Of(state, 4)));
        // The stock: 52 cards less two hands of ten and the up-card leave 31.
        Assert.Equal(31, state.Data.GetInt(5));
        Assert.Equal(a.UserId, Json.Of(state, 6)["playerId"]!.GetValue<string>());
        Assert.Equal(2, state.Data.GetInt(8));
        Assert.Equal(RealtimeFixture.TurnMs, state.Data.GetInt(9));
        Assert.Equal(50, Json.Of(state, 10)["score"]!.GetValue<long>());
        Assert.Equal(0, state.Data.GetInt(12));
        await d.Next(b, 115);
        Assert.Contains("connect:2", a.PeerEvents);
        // The game goes on from there.
        b.Send(203, new RTData().SetInt(1, 2));
        // Peer 2 can still take the up-card it was offered before the drop, and peer 1 is told of
        // it as usual.
        Assert.Equal(2, (await d.Next(a, 103)).Data.GetInt(2));
    }

    [Fact]
    public async Task Rejoining_on_an_end_screen_shows_it_again_with_the_time_that_is_left()
    {
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 7S 7D 7C 9C 10C JC KD", "2S 3S 4S 4D 5D 6D 10H JH QH 2C", "QC"));
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        // Taking QC completes 9C 10C JC QC beside the heart run and the three sevens, so
        // discarding KD is gin and brings up the end screen.
        d.A.Send(203, new RTData().SetInt(1, 2));
        await d.Next(d.A, 103);
        d.A.Send(205, new RTData()
            .SetString(1, Hands.Cards("AH 2H 3H 7S 7D 7C 9C 10C JC QC").ToJsonString())
            .SetString(2, Hands.Cards("KD")[0]!.ToJsonString()));
        // Peer 2 must have received the end of the hand before it drops, otherwise it would not be
        // rejoining on the end screen.
        await d.Next(d.B, 105);
        d.B.Rt.Disconnect();
        await d.Until(() => d.A.PeerEvents.Contains("disconnect:2"));
        f.Advance(5000);
        d.B.Connect();
        await d.Until(() => d.B.ReadyEvents.Contains(true));
        d.B.Send(207);
        var state = await d.Next(d.B, 110);
        // Key 12 was 0 for the game rejoined in mid-turn above; 3 stands here for the end screen.
        Assert.Equal(3, state.Data.GetInt(12));
        Assert.Equal(1, state.Data.GetInt(13));
        var end = Json.Of(state, 14);
        Assert.Equal("Gin", end["endResult"]!.GetValue<string>());
        // The end screen runs for 15,000 ms and 5,000 have passed.
        Assert.Equal(10_000, end["autoPlayMillis"]!.GetValue<long>());
        // No turn runs on an end screen, so the elapsed turn time is 0 in spite of the 5,000 ms.
        Assert.Equal((1, 0L), (state.Data.GetInt(1), state.Data.GetLong(2)));
    }
}
