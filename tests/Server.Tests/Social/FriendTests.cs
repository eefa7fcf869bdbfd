/*
 * Plays friend requests through signed-in clients against a running server and checks replies,
 * pushes, lists and the store against each other. The helpers from SocialCalls send an action with
 * Friend, reduce its reply to a cause with Cause, where an empty text means success, and read the
 * lists with Friends. One fixture, with its server and clock, serves the whole class, so every
 * test signs in players of its own and looks only at their ids. The last test also needs the
 * social network's client, which WaitGraphAsync pumps until an answer is there.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using CardTable.Server.Tests.Realtime;
using G = CardTable.Game.State;
using static CardTable.Server.Tests.Social.SocialCalls;

namespace CardTable.Server.Tests.Social;

public sealed class FriendTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    [Fact]
    public async Task A_friend_request_is_pushed_waits_among_the_pendings_and_once_accepted_both_list_each_other()
    {
        using var a = await RtPlayer.SignInAsync(f);
        using var b = await RtPlayer.SignInAsync(f);
        // The action is named from the caller's side: A invites B, so B's id is the target.
        Assert.Equal("", Cause(await Friend(a, b.UserId, "Invite")));

        var push = await b.Backend.WaitMessage("FRIEND_REQUEST_INVITE");
        var request = G.FSerializer.FromJson<FriendRequestHelper>(Pushed(push).ToJsonString())!.friendRequestData!;
        Assert.Equal((a.UserId, b.UserId), (request.senderId, request.targetId));
        // An exact match works because the server stamps the request from the fixture's clock,
        // which must not move between the invite and this check.
        Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeMilliseconds(), request.date);
        Assert.False(string.IsNullOrEmpty(request.senderName));

        // A repeat sends nothing new; the request waits for B's answer only.
        Assert.Equal("", Cause(await Friend(a, b.UserId, "Invite")));
        var pending = await Friends(b);
        Assert.Equal(new[] { a.UserId }, Ids(pending["pendings"]));
        // A pending request is listed for its target only; the sender sees nothing in its own
        // list.
        Assert.Empty(Ids((await Friends(a))["pendings"]));
        // The same request must also reach the inbox part of the player info, with the date that
        // was pushed.
        var inbox = G.FSerializer.FromJson<InboxHelper>((await b.Backend.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "inbox"))).ToJsonString())!.inbox!;
        var row = Assert.Single(inbox.friends!);
        Assert.Equal((a.UserId, b.UserId, request.date), (row.senderId, row.targetId, row.date));
        // A is the sender, so there is no request waiting for A to accept.
        Assert.Equal("NO_FRIEND_REQUEST", Cause(await Friend(a, b.UserId, "Accept")));

        Assert.Equal("", Cause(await Friend(b, a.UserId, "Accept")));
        var listA = G.FSerializer.FromJson<FriendsInfo>((await Friends(a)).ToJsonString())!;
        var listB = G.FSerializer.FromJson<FriendsInfo>((await Friends(b)).ToJsonString())!;
        Assert.Equal(b.UserId, Assert.Single(listA.ingames!).playerId);
        var friendOfB = Assert.Single(listB.ingames!);
        Assert.Equal(a.UserId, friendOfB.playerId);
        // A is still signed in here; disposing it earlier would change this flag.
        Assert.True(friendOfB.online);
        Assert.Equal(f.Core.Content.Rules.startGold, friendOfB.gold);
        Assert.Equal(-1, friendOfB.remTime);
        Assert.Empty(listB.pendings!);
        Assert.True(await f.Core.Store.AreFriendsAsync(await IdOf(f, a), await IdOf(f, b)));
        // WaitMessage has taken the first push out of Messages, so a hit here would be a second
        // push caused by the repeated invite.
        Assert.DoesNotContain(b.Backend.Messages, m => m.DataJson.Contains("FRIEND_REQUEST_INVITE"));

        // Accepting twice finds no request; removing ends it for both.
        Assert.Equal("NO_FRIEND_REQUEST", Cause(await Friend(b, a.UserId, "Accept")));
        Assert.Equal("", Cause(await Friend(a, b.UserId, "Remove")));
        Assert.Empty(Ids((await Friends(b))["ingames"]));
        Assert.Equal("NOT_FRIENDS", Cause(await Friend(b, a.UserId, "Remove")));
    }

    /// <summary>
    /// Both words must lead to the same end: the request is deleted, not kept as refused.
    /// </summary>
    [Theory]
    [InlineData("Reject")]
    [InlineData("Decline")]
    public async Task A_refused_request_is_gone_and_can_be_sent_again(string word)
    {
        using var a = await RtPlayer.SignInAsync(f);
        using var b = await RtPlayer.SignInAsync(f);
        Assert.Equal("", Cause(await Friend(a, b.UserId, "Invite")));
        Assert.Equal("", Cause(await Friend(b, a.UserId, word)));
        Assert.Empty(Ids((await Friends(b))["pendings"]));
        Assert.Equal("NO_FRIEND_REQUEST", Cause(await Friend(b, a.UserId, "Accept")));
        Assert.Equal("", Cause(await Friend(a, b.UserId, "Invite")));
        // An empty cause alone proves little, since a repeated invite gets one too; the pending
        // row shows that the new request was stored.
        Assert.Equal(new[] { a.UserId }, Ids((await Friends(b))["pendings"]));
    }

    [Fact]
    public async Task Social_network_friends_are_listed_as_socials_cannot_be_removed_and_come_with_a_guest_take_over()
    {
        using var friend = await RtPlayer.SignInSocialAsync(f, "Maren Lind");
        // A guest plays first, then connects a new social profile on the same device: the take-over answers the lists.
        var guest = await RtPlayer.SignInAsync(f);
        // Signing in with the guest's data directory puts the social profile on the same device as
        // the guest.
        var (social, token) = await SocialAccounts.SignInAsync(f, guest.Backend.DataDir, "Ola Berg");
        using (social)
        {
            var auth = await SocialAccounts.ConnectAsync(guest.Backend, token);
            Assert.True(auth.NewPlayer);
            // The friendship must exist before the link below, whose reply is expected to list it
            // already.
            await BefriendOnSocialNetworkAsync(f, token, "Maren Lind");

            var link = await guest.Backend.EventOk("UPDATE_USER_PROGRESS", BackendAttribute.OfText("linkedPlayerId", guest.UserId));
            var lists = G.FSerializer.FromJson<FriendsInfo>(link.ToJsonString())!;
            Assert.Equal(friend.UserId, Assert.Single(lists.socials!).playerId);
            Assert.Empty(lists.ingames!);

            // After the connect this client plays as the social profile's player, so the id is
            // read from the profile again and not taken from guest.UserId.
            var me = JsonNode.Parse((await guest.Backend.Profile()).ToJsonString())!;
            var myId = me["playerId"]!.GetValue<string>();
            var ofFriend = G.FSerializer.FromJson<FriendsInfo>((await Friends(friend)).ToJsonString())!;
            var listed = Assert.Single(ofFriend.socials!);
            Assert.Equal(myId, listed.playerId);
            Assert.False(string.IsNullOrEmpty(listed.facebookId));
            Assert.StartsWith("http", listed.imageUrl);

            // Friends of the network are friends: no request between them, and no removal here.
            Assert.Equal("ALREADY_FRIENDS", Cause(await Friend(friend, myId, "Invite")));
            // The removal is refused with a cause of its own, not NOT_FRIENDS: the two are
            // friends, but through the network.
            Assert.Equal("SOCIAL_FRIEND", Cause(await Friend(friend, myId, "Remove")));
            var graph = await social.WaitGraphAsync("me/friends");
            Assert.Contains("Maren Lind", graph);
        }
        guest.Dispose();
    }
}

static class SocialClientWaits
{
    /// <summary>
    /// Sends the request, then pumps the client every few milliseconds until the callback has set
    /// result. The limit of ten seconds runs on real time, not on the fixture's clock. A missing
    /// answer or one with an error fails the test; an answer without text gives an empty string.
    /// </summary>
    public static async Task<string> WaitGraphAsync(this SocialClient social, string path)
    {
        SocialGraphResult? result = null;
        social.GraphRequest(path, r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result == null && DateTime.UtcNow < deadline)
        {
            social.Pump();
            await Task.Delay(2);
        }
        Assert.NotNull(result);
        Assert.Null(result!.Error);
        return result.RawResult ?? "";
    }
}
