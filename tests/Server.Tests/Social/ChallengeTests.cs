/*
 * Tests friend requests and private challenges between signed-in players, from the invitation to
 * the table where the game is played. A challenge goes out with Lobby "Invite", reaches the friend
 * as a LOBBY_INVITE push, and is answered with "Accept" or "Decline" or withdrawn with "Leave"; an
 * accepted one sends LOBBY_ACCEPT and seats both at one table. Friendship comes first, since
 * strangers cannot be invited. The server, its clock and its tables are shared by the tests of the
 * class, so tests that seat players in an accepted game take them away again.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using CardTable.Server.Tests.Realtime;
using G = CardTable.Game.State;
using static CardTable.Server.Tests.Social.SocialCalls;

namespace CardTable.Server.Tests.Social;

public sealed class ChallengeTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    /// <summary>
    /// The expected result of Cause for a request that is refused without a named cause; an empty
    /// string stands for a request that was accepted.
    /// </summary>
    const string Refused = "(none)";

    /// <summary>A is friends with B and with D, who has gone offline; C is nobody's friend.</summary>
    sealed class Circle : IDisposable
    {
        public required RtPlayer A, B, C;
        /// <summary>
        /// Only the id is kept, because this player's client is already disposed when the circle is
        /// handed out. That is also why Dispose leaves it out.
        /// </summary>
        public required string D;
        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
            C.Dispose();
        }
    }

    /// <summary>
    /// The order matters: D has to be signed in to become A's friend, and goes offline afterwards.
    /// GoneAsync then waits for the server to notice, since until then an invitation to D could
    /// still find it online.
    /// </summary>
    async Task<Circle> CircleAsync()
    {
        var a = await RtPlayer.SignInAsync(f);
        var b = await RtPlayer.SignInAsync(f);
        var c = await RtPlayer.SignInAsync(f);
        var d = await RtPlayer.SignInAsync(f);
        await MakeFriendsAsync(a, b);
        await MakeFriendsAsync(a, d);
        long dId = await IdOf(f, d);
        d.Dispose();
        await GoneAsync(f, dId);
        return new Circle { A = a, B = b, C = c, D = d.UserId };
    }

    /// <summary>
    /// Looks up the store's id and asks whether the player has a table. It blocks on the lookup so
    /// that it can be used in assertions and in the synchronous conditions of PumpUntil.
    /// </summary>
    bool AtATable(RtPlayer p) => f.Core.Realtime.TableOf(f.Core.Store.GetPlayerByUserIdAsync(p.UserId).Result!.Id) != null;

    /// <summary>
    /// The first text selects the branch of the switch below and so must match a case label
    /// exactly; an unknown one throws. The second is the expected cause. Whatever the request,
    /// nobody may be seated and no LOBBY_ACCEPT may be pushed.
    /// </summary>
    [Theory]
    [InlineData("friend: accept a request nobody sent", "NO_FRIEND_REQUEST")]
    [InlineData("friend: reject a request nobody sent", "NO_FRIEND_REQUEST")]
    [InlineData("friend: decline a request nobody sent", "NO_FRIEND_REQUEST")]
    [InlineData("friend: accept a request sent to someone else", "NO_FRIEND_REQUEST")]
    [InlineData("friend: invite oneself", "INVALID_TARGET")]
    [InlineData("friend: invite an unknown player", "PLAYER_NOT_FOUND")]
    [InlineData("friend: invite a friend", "ALREADY_FRIENDS")]
    [InlineData("friend: remove a stranger", "NOT_FRIENDS")]
    [InlineData("friend: an unknown action word", Refused)]
    [InlineData("lobby: invite oneself", "INVALID_TARGET")]
    [InlineData("lobby: invite a stranger", "NOT_FRIENDS")]
    [InlineData("lobby: invite a friend who is offline", "PLAYER_OFFLINE")]
    [InlineData("lobby: invite above the room's stakes", Refused)]
    [InlineData("lobby: invite with a room that is not the stake's", Refused)]
    [InlineData("lobby: invite with a target score the room does not offer", Refused)]
    [InlineData("lobby: invite with an unknown rule set", Refused)]
    [InlineData("lobby: invite for nothing", Refused)]
    [InlineData("lobby: invite above the balance", "NOT_ENOUGH_GOLD")]
    [InlineData("lobby: accept an invitation nobody sent", "CHALLENGE_NOT_FOUND")]
    [InlineData("lobby: accept an invitation meant for someone else", "CHALLENGE_NOT_FOUND")]
    [InlineData("lobby: accept with a tampered stake", Refused)]
    [InlineData("lobby: accept with a tampered target score", Refused)]
    [InlineData("lobby: decline with nothing to decline", "")]
    [InlineData("lobby: leave with nothing out", "")]
    public async Task A_friend_or_lobby_request_the_server_cannot_take_changes_nothing(string what, string cause)
    {
        using var o = await CircleAsync();
        var (a, b, c) = (o.A, o.B, o.C);
        BackendReply r;
        switch (what)
        {
            case "friend: accept a request nobody sent": r = await Friend(a, c.UserId, "Accept"); break;
            case "friend: reject a request nobody sent": r = await Friend(a, c.UserId, "Reject"); break;
            case "friend: decline a request nobody sent": r = await Friend(a, c.UserId, "Decline"); break;
            case "friend: accept a request sent to someone else":
                // The request is real but addressed to B, so A must not be able to accept it, and
                // it has to be still pending at B afterwards.
                Assert.Equal("", Cause(await Friend(c, b.UserId, "Invite")));
                r = await Friend(a, c.UserId, "Accept");
                Assert.Equal(new[] { c.UserId }, Ids((await Friends(b))["pendings"]));
                break;
            case "friend: invite oneself": r = await Friend(a, a.UserId, "Invite"); break;
            case "friend: invite an unknown player": r = await Friend(a, "p000000000000", "Invite"); break;
            case "friend: invite a friend": r = await Friend(b, a.UserId, "Invite"); break;
            case "friend: remove a stranger": r = await Friend(a, c.UserId, "Remove"); break;
            case "friend: an unknown action word": r = await Friend(a, c.UserId, "Befriend"); break;
            case "lobby: invite oneself": r = await Lobby(a, "Invite", a.UserId, 1, 50, 100); break;
            case "lobby: invite a stranger": r = await Lobby(a, "Invite", c.UserId, 1, 50, 100); break;
            case "lobby: invite a friend who is offline": r = await Lobby(a, "Invite", o.D, 1, 50, 100); break;
            // A new player cannot pay 6,000 either, yet the answer is not NOT_ENOUGH_GOLD: the
            // room's limits decide before the balance does. The stake of 3,000 below is within the
            // room and does reach the balance check.
            case "lobby: invite above the room's stakes": r = await Lobby(a, "Invite", b.UserId, 2, 50, 6_000); break;
            case "lobby: invite with a room that is not the stake's": r = await Lobby(a, "Invite", b.UserId, 1, 50, 2_500); break;
            case "lobby: invite with a target score the room does not offer": r = await Lobby(a, "Invite", b.UserId, 1, 75, 100); break;
            case "lobby: invite with an unknown rule set": r = await Lobby(a, "Invite", b.UserId, 1, 50, 100, ginMode: 3); break;
            case "lobby: invite for nothing": r = await Lobby(a, "Invite", b.UserId, 1, 50, 0); break;
            case "lobby: invite above the balance": r = await Lobby(a, "Invite", b.UserId, 2, 50, 3_000); break;
            case "lobby: accept an invitation nobody sent": r = await Lobby(b, "Accept", a.UserId, 1, 50, 100); break;
            case "lobby: accept an invitation meant for someone else":
                // A valid invitation is out, so the refusal below depends on who answers and not
                // on a missing challenge.
                await Invited(a, b);
                r = await Lobby(c, "Accept", a.UserId, 1, 50, 100);
                break;
            case "lobby: accept with a tampered stake":
                await Invited(a, b);
                // The answer repeats the terms of the invitation. B raises the stake from 100 to
                // 2,000 here, and the server must neither take the new stake nor quietly play for
                // the old one.
                r = await Lobby(b, "Accept", a.UserId, 1, 50, 2_000);
                break;
            case "lobby: accept with a tampered target score":
                await Invited(a, b);
                r = await Lobby(b, "Accept", a.UserId, 1, 100, 100);
                break;
            // Declining or leaving with nothing there is answered as a success, so a client may
            // send either one late without getting an error.
            case "lobby: decline with nothing to decline": r = await Lobby(b, "Decline", a.UserId, 1, 50, 100); break;
            case "lobby: leave with nothing out": r = await Lobby(a, "Leave", b.UserId, 1, 50, 100); break;
            default: throw new ArgumentException(what);
        }
        Assert.Equal(cause, Cause(r));
        // A success carries an empty JSON object, not a missing value.
        if (cause == "") Assert.Equal("{}", r.ScriptDataJson);
        Assert.DoesNotContain("NOTAUTH", r.ErrorsJson ?? "");
        Assert.False(AtATable(a) || AtATable(b) || AtATable(c), what);
        Assert.DoesNotContain(a.Backend.Messages.Concat(b.Backend.Messages), m => m.DataJson.Contains("LOBBY_ACCEPT"));
        if (what.StartsWith("lobby: accept with a tampered", StringComparison.Ordinal))
        {
            // The invitation stands: an answer at its own terms starts the game at those terms.
            Assert.Equal("", Cause(await Lobby(b, "Accept", a.UserId, 1, 50, 100)));
            // Reads the stake from the pushed lobby, because that is what the clients play by: 100
            // for both, not the altered amount.
            var lobby = Pushed(await b.Backend.WaitMessage("LOBBY_ACCEPT"))["lobbyInfo"]!;
            Assert.All(lobby["participants"]!.AsArray(), p => Assert.Equal(100, p!["participantData"]!["bet"]!.GetValue<int>()));
            Assert.True(AtATable(a) && AtATable(b));
            Assert.Equal("", Cause(await Lobby(a, "Leave", a.UserId, 1, 50, 100)));
            // A leaves and the server then frees B too; waiting for it keeps a running game from
            // outliving the test.
            await b.Backend.PumpUntil(() => !AtATable(b));
        }
    }

    /// <summary>A challenges B for 100 in the first room, target 50; B receives the invitation.</summary>
    static async Task<JsonNode> Invited(RtPlayer a, RtPlayer b)
    {
        // The push is awaited as well as the reply, so callers can go on knowing that B has the
        // invitation and that this LOBBY_INVITE is out of the way when they wait for another.
        var r = await Lobby(a, "Invite", b.UserId, 1, 50, 100);
        Assert.Equal("", Cause(r));
        return Pushed(await b.Backend.WaitMessage("LOBBY_INVITE"));
    }

    [Fact]
    public async Task A_challenge_invited_and_accepted_is_played_at_its_terms_to_the_end_of_the_first_hand()
    {
        // The owner (peer 1) takes the up-card KD; a knock with KD's 10 points is refused in straight gin, gin is taken.
        f.Decks.Enqueue(Stack.Of("AH 2H 3H 4H 7S 7D 7C 9C 10C JC", "2S 3S 4S 4D 5D 6D 10H JH QH 2C", "KD"));
        var a = await RtPlayer.SignInAsync(f);
        var b = await RtPlayer.SignInAsync(f);
        await using var d = Duel.Of(f, a, b);
        await MakeFriendsAsync(a, b);

        // The invitation: the owner's answer carries the time it waits (and nothing else starts its countdown).
        var invite = await Lobby(a, "Invite", b.UserId, 2, 100, 2_500, ginMode: 2);
        var expires = G.FSerializer.FromJson<Expires>(invite.ScriptDataJson!)!;
        // The invitation waits 30 seconds, and -1 means that no start is being counted down.
        Assert.Equal((30, -1), (expires.expiresInSecond, expires.startsInSecond));
        var challenge = G.FSerializer.FromJson<FriendChallange>(Pushed(await b.Backend.WaitMessage("LOBBY_INVITE")).ToJsonString())!;
        Assert.Equal((a.UserId, 2_500L, 100, 2, 2, 30), (challenge.ownerId, challenge.bet, challenge.score, challenge.roomId, challenge.ginMode, challenge.expiresInSecond));
        Assert.Equal(a.UserId, challenge.ownerProfile!.playerId);
        // The invitation can also be fetched from the inbox, with the same owner, stake and rule
        // set as in the push.
        var inbox = G.FSerializer.FromJson<InboxHelper>((await b.Backend.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "inbox"))).ToJsonString())!.inbox!;
        var row = Assert.Single(inbox.matches!);
        Assert.Equal((a.UserId, 2_500L, 2), (row.ownerId, row.bet, row.ginMode));

        // B answers with the terms it was sent; other terms would be refused.
        var accept = await Lobby(b, "Accept", a.UserId, challenge.roomId, challenge.score, challenge.bet);
        Assert.Equal("{}", accept.ScriptDataJson);
        foreach (var p in new[] { a, b })
        {
            var helper = G.FSerializer.FromJson<LobbyInfoHelper>(Pushed(await p.Backend.WaitMessage("LOBBY_ACCEPT")).ToJsonString())!;
            var lobby = helper.lobbyInfo!;
            Assert.Equal(a.UserId, lobby.ownerId);
            Assert.Equal((100, 2, 2, true), (lobby.matchData!.score, lobby.matchData.roomId, lobby.matchData.ginMode, lobby.matchData.friendly));
            Assert.All(lobby.participants!, x => Assert.Equal(2_500, x.participantData!.bet));
            // Each player's copy of the lobby has a token for exactly one of the two participants.
            Assert.Single(lobby.participants!, x => x.accessToken != "");
            await p.Backend.WaitMessage("START_RT_SESSION");
            // The lobby has to be handed over before connecting, since the player takes its peer
            // number from it.
            p.UseLobby(JsonNode.Parse(G.FSerializer.ToJson(lobby))!);
        }
        // The owner of the challenge is peer 1 and so receives the first hand of the stacked deck.
        Assert.Equal((1, 2), (a.Peer, b.Peer));
        // Accepting uses the invitation up; left in the list, it could be answered a second time.
        Assert.Empty(await f.Core.Realtime.Challenges.InvitationsForAsync(await IdOf(f, b)));

        // The game: both deals carry the lobby's stake and target score, and the stakes are held by the game.
        await d.ConnectAndDealAsync();
        foreach (var p in new[] { a, b })
        {
            var opponent = Json.Of(await d.Next(p, 101), 4);
            Assert.Equal((2_500L, 100L), (opponent["bet"]!.GetValue<long>(), opponent["score"]!.GetValue<long>()));
        }
        // Both send 213 before either waits for 116, as the game goes on only with both players.
        a.Send(213);
        b.Send(213);
        await d.Next(a, 116);
        await d.Next(b, 116);
        var table = f.Core.Realtime.TableOf(await IdOf(f, a))!;
        Assert.Same(table, f.Core.Realtime.TableOf(await IdOf(f, b)));
        Assert.Equal((2, 100, 2_500L), (table.GinMode, table.Target, table.Stake));
        foreach (var p in new[] { a, b })
        {
            // The stake has left the free balance and is held as an online stake, so the two
            // together still make the start gold.
            var wallet = await f.Core.Players.RunAsync(await IdOf(f, p), u => u.Wallet.ReadAsync());
            Assert.Equal((f.Core.Content.Rules.startGold - 2_500, 2_500L), (wallet.Balance, wallet.OnlineStakes));
        }

        a.Send(203, new RTData().SetInt(1, 2));
        await d.Next(a, 103);
        // A now has eleven cards. Keeping KD and throwing 4H leaves 10 points of deadwood, which
        // this rule set refuses; the 0 in the answer says so.
        a.Send(205, new RTData().SetString(1, Hands.Cards("AH 2H 3H 7S 7D 7C 9C 10C JC KD").ToJsonString()).SetString(2, Hands.Cards("4H")[0]!.ToJsonString()));
        Assert.Equal(0, (await d.Next(a, 105)).Data.GetInt(1));
        // Throwing KD instead leaves A-4 of hearts, three sevens and 9-J of clubs, which is ten
        // cards and no deadwood. The refused attempt has not changed the hand, so it can be tried
        // again at once.
        a.Send(205, new RTData().SetString(1, Hands.Cards("AH 2H 3H 4H 7S 7D 7C 9C 10C JC").ToJsonString()).SetString(2, Hands.Cards("KD")[0]!.ToJsonString()));
        var end = Json.Of(await d.Next(b, 105), 2);
        Assert.Equal("Gin", end["endResult"]!.GetValue<string>());

        // The skip counts once per player and hand: A's second one counts nothing.
        a.Send(210);
        a.Send(210);
        var first = await d.Next(b, 112);
        Assert.Equal((1, 1), (first.Data.GetInt(1), first.Data.GetInt(2)));
        // Nothing more may arrive at B for A's second skip; the count moves to 2 only when B
        // skips.
        await d.None(b, 112);
        b.Send(210);
        var both = await d.Next(b, 112);
        Assert.Equal((2, 2), (both.Data.GetInt(1), both.Data.GetInt(2)));
        // Message 101, which came with the first deal, comes again once both have skipped, so the
        // next hand begins.
        await d.Next(a, 101);
    }

    [Fact]
    public async Task A_declined_challenge_ends_for_both_and_a_withdrawn_one_closes_the_friends_invitation()
    {
        using var a = await RtPlayer.SignInAsync(f);
        using var b = await RtPlayer.SignInAsync(f);
        await MakeFriendsAsync(a, b);
        await Invited(a, b);
        Assert.Equal("{}", (await Lobby(b, "Decline", a.UserId, 1, 50, 100)).ScriptDataJson);
        // The player who declines is told to close the invitation too, in addition to getting its
        // reply.
        await b.Backend.WaitMessage("LOBBY_CLOSED");
        Assert.Equal("CHALLENGE_NOT_FOUND", Cause(await Lobby(b, "Accept", a.UserId, 1, 50, 100)));
        // The owner's countdown runs out and it leaves: nothing is left to leave.
        Assert.Equal("{}", (await Lobby(a, "Leave", b.UserId, 1, 50, 100)).ScriptDataJson);
        // That a message did not come can be checked only after anything still under way has had
        // time to arrive.
        await SettleAsync(b);
        Assert.DoesNotContain(b.Backend.Messages, m => m.DataJson.Contains("LOBBY_LEAVE"));

        // A new invitation, withdrawn by the owner: the friend's pop-up is told to close.
        await Invited(a, b);
        Assert.Equal("{}", (await Lobby(a, "Leave", b.UserId, 1, 50, 100)).ScriptDataJson);
        await b.Backend.WaitMessage("LOBBY_LEAVE");
        Assert.Equal("CHALLENGE_NOT_FOUND", Cause(await Lobby(b, "Accept", a.UserId, 1, 50, 100)));

        // One invitation out per owner: the next one replaces the last (closing it first).
        await Invited(a, b);
        var again = await Lobby(a, "Invite", b.UserId, 1, 100, 200);
        Assert.Equal("", Cause(again));
        await b.Backend.WaitMessage("LOBBY_LEAVE");
        Assert.Equal(200, Pushed(await b.Backend.WaitMessage("LOBBY_INVITE"))["bet"]!.GetValue<long>());
        // There is a challenge from A, but for 200 and a target of 100. Answering with the old
        // terms is therefore a mismatch and not CHALLENGE_NOT_FOUND.
        Assert.Equal(Refused, Cause(await Lobby(b, "Accept", a.UserId, 1, 50, 100)));
        Assert.Single(await f.Core.Realtime.Challenges.InvitationsForAsync(await IdOf(f, b)));
        // A names itself as the target here and B in the earlier calls; the challenge is withdrawn
        // either way.
        Assert.Equal("{}", (await Lobby(a, "Leave", a.UserId, 1, 50, 100)).ScriptDataJson);
        await b.Backend.WaitMessage("LOBBY_LEAVE");
    }

    [Fact]
    public async Task An_expired_challenge_is_closed_and_can_no_longer_be_accepted()
    {
        using var a = await RtPlayer.SignInAsync(f);
        using var b = await RtPlayer.SignInAsync(f);
        await MakeFriendsAsync(a, b);
        await Invited(a, b);
        var o = f.Core.Realtime.Options;
        // Late by less than the grace an answer is still in time; beyond it the invitation is closed.
        f.Advance(o.ChallengeExpiryMs + o.ChallengeAcceptGraceMs + 1);
        await b.Backend.WaitMessage("LOBBY_CLOSED");
        Assert.Empty(await f.Core.Realtime.Challenges.InvitationsForAsync(await IdOf(f, b)));
        Assert.Equal("CHALLENGE_NOT_FOUND", Cause(await Lobby(b, "Accept", a.UserId, 1, 50, 100)));
        Assert.False(AtATable(a) || AtATable(b));

        await Invited(a, b);
        // Half the grace after the expiry, the invitation the client already counts as over can
        // still be accepted, which allows for an answer that was slow on its way.
        f.Advance(o.ChallengeExpiryMs + o.ChallengeAcceptGraceMs / 2);
        Assert.Equal("", Cause(await Lobby(b, "Accept", a.UserId, 1, 50, 100)));
        Assert.True(AtATable(a) && AtATable(b));
        Assert.Equal("{}", (await Lobby(b, "Leave", b.UserId, 1, 50, 100)).ScriptDataJson);
        await a.Backend.PumpUntil(() => !AtATable(a));
    }

    [Fact]
    public async Task Two_accepts_at_once_make_one_game_and_never_two()
    {
        using var a = await RtPlayer.SignInAsync(f);
        using var b = await RtPlayer.SignInAsync(f);
        using var c = await RtPlayer.SignInAsync(f);
        await MakeFriendsAsync(a, b);
        await MakeFriendsAsync(c, b);
        await Invited(a, b);
        // B now holds two invitations from different owners, each of which could be accepted by
        // itself.
        Assert.Equal("", Cause(await Lobby(c, "Invite", b.UserId, 1, 50, 100)));
        await b.Backend.WaitMessage("LOBBY_INVITE");

        // B answers A's invitation twice and C's once, all at the same moment.
        var answers = new List<BackendReply?> { null, null, null };
        // Sends without waiting, so the three answers are on their way together. Each reply goes
        // into its own slot, whatever order they come in.
        void Send(int i, string owner) => b.Backend.Client.SendEvent("LOBBY_REQUEST",
            new[]
            {
                BackendAttribute.OfNumber("roomId", 1), BackendAttribute.OfNumber("score", 50), BackendAttribute.OfNumber("bet", 100),
                BackendAttribute.OfText("targetPlayerId", owner), BackendAttribute.OfText("lobbyAction", "Accept"),
            }, Guid.NewGuid().ToString(), r => answers[i] = r);
        Send(0, a.UserId);
        Send(1, a.UserId);
        Send(2, c.UserId);
        await b.Backend.PumpUntil(() => answers.All(x => x != null));

        // Which request wins is left open, so the causes are sorted before comparing: one is
        // accepted, one finds B already playing, and one finds its challenge gone.
        Assert.Equal(new[] { "", "ALREADY_IN_GAME", "CHALLENGE_NOT_FOUND" }, answers.Select(x => Cause(x!)).Order());
        var table = f.Core.Realtime.TableOf(await IdOf(f, b));
        Assert.NotNull(table);
        // Counts the owners sitting at B's table. It must be exactly one, as a second would mean
        // that both challenges had become games.
        int withB = new[] { a, c }.Count(p => f.Core.Realtime.TableOf(f.Core.Store.GetPlayerByUserIdAsync(p.UserId).Result!.Id) == table);
        Assert.Equal(1, withB);
        await b.Backend.WaitMessage("LOBBY_ACCEPT");
        await SettleAsync(b);
        // The wait above took the first LOBBY_ACCEPT out of the list, so another one found here
        // would belong to a second game.
        Assert.DoesNotContain(b.Backend.Messages, m => m.DataJson.Contains("LOBBY_ACCEPT"));
        Assert.Equal("{}", (await Lobby(b, "Leave", b.UserId, 1, 50, 100)).ScriptDataJson);
        await b.Backend.PumpUntil(() => !AtATable(b));
    }
}
