/*
 * Drives SqliteGameStore directly, with no server or client in between, to pin down what each
 * friend call returns and what a later read then shows. xUnit builds a new instance of the class
 * for every test, so InitializeAsync opens the store before the test body and DisposeAsync closes
 * it afterwards. Player creates the rows whose ids the tests pass on. Each test then walks
 * friendships through their states in order, so a step relies on those before it.
 */
using CardTable.Server.Storage;
using CardTable.Server.Storage.Sqlite;

namespace CardTable.Server.Tests.Social;

/// <summary>The friends part of the store on its own file: requests, friendships in both directions and the social
/// network's friendships, as AreFriendsAsync reads them.</summary>
public sealed class FriendStoreTests : IAsyncLifetime
{
    readonly string _dir = TestDirs.New("friends-store");
    SqliteGameStore _store = null!;

    public Task InitializeAsync()
    {
        _store = new SqliteGameStore(Path.Combine(_dir, "game.db"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The store is closed first, because an open database file can block the deletion of its
        // directory.
        await _store.DisposeAsync();
        TestDirs.Delete(_dir);
    }

    /// <summary>
    /// Without a socialId the player is looked up by a device id made from the name; with one, the
    /// social account is stored first and the player is then created for it. The name goes into
    /// UserId and the device id, so it must be unique within a test.
    /// </summary>
    async Task<PlayerRow> Player(string name, string? socialId = null)
    {
        PlayerRow New() => new()
        {
            UserId = "u_" + name, DisplayName = name, Gold = 100, CreatedMs = 1,
            Cosmetics = new() { avatarId = "a", frameId = "f", charmId = "c", cardsId = "c", cardFrontId = "c", cardBackId = "c", emoticonPackId = "e", bgId = "b" },
        };
        if (socialId == null) return (await _store.GetOrCreateDevicePlayerAsync("device-" + name, New)).Player;
        await _store.TryCreateSocialAccountAsync(new SocialAccountRow { SocialId = socialId, ProfileName = name, SecretHash = "h", DisplayName = name, CreatedMs = 1 });
        return (await _store.GetOrCreateSocialPlayerAsync(socialId, New)).Player;
    }

    [Fact]
    public async Task A_request_accepted_makes_friends_both_ways_and_only_then()
    {
        var a = await Player("a");
        var b = await Player("b");
        Assert.False(await _store.AreFriendsAsync(a.Id, b.Id));
        Assert.Equal(FriendRequestOutcome.Sent, await _store.AddFriendRequestAsync(a.Id, b.Id, 10, 5));
        Assert.Equal(FriendRequestOutcome.AlreadySent, await _store.AddFriendRequestAsync(a.Id, b.Id, 11, 5));
        Assert.False(await _store.AreFriendsAsync(a.Id, b.Id));
        Assert.Equal(new[] { a.Id }, (await _store.GetFriendRowsAsync(b.Id, null, 10)).Pendings.Select(p => p.Id));
        // Only the target can accept, and only a request that waits.
        Assert.False(await _store.AcceptFriendRequestAsync(a.Id, b.Id, 12));
        // The first id is the one who answers, the second the sender; the swapped call above
        // therefore finds nothing.
        Assert.True(await _store.AcceptFriendRequestAsync(b.Id, a.Id, 12));
        Assert.False(await _store.AcceptFriendRequestAsync(b.Id, a.Id, 13));
        Assert.True(await _store.AreFriendsAsync(a.Id, b.Id));
        Assert.True(await _store.AreFriendsAsync(b.Id, a.Id));
        Assert.False(await _store.AreFriendsAsync(a.Id, a.Id));
        Assert.Equal(FriendRequestOutcome.AlreadyFriends, await _store.AddFriendRequestAsync(b.Id, a.Id, 14, 5));
        Assert.Empty((await _store.GetFriendRowsAsync(b.Id, null, 10)).Pendings);
        // B removes although A had sent the request: one call ends both directions, so A's own
        // removal below finds nothing.
        Assert.True(await _store.RemoveFriendAsync(b.Id, a.Id));
        Assert.False(await _store.AreFriendsAsync(a.Id, b.Id));
        Assert.False(await _store.RemoveFriendAsync(a.Id, b.Id));
    }

    [Fact]
    public async Task Crossing_requests_make_friends_and_a_sender_has_a_cap()
    {
        var a = await Player("c1");
        var b = await Player("c2");
        var c = await Player("c3");
        Assert.Equal(FriendRequestOutcome.Sent, await _store.AddFriendRequestAsync(a.Id, b.Id, 1, 1));
        // The last argument caps the sender's requests: with a cap of 1 and the one to B still
        // waiting, a second is refused.
        Assert.Equal(FriendRequestOutcome.TooMany, await _store.AddFriendRequestAsync(a.Id, c.Id, 2, 1));
        // B's request meets the waiting one from A and uses it up, so neither side keeps a pending
        // row.
        Assert.Equal(FriendRequestOutcome.BecameFriends, await _store.AddFriendRequestAsync(b.Id, a.Id, 3, 1));
        Assert.True(await _store.AreFriendsAsync(a.Id, b.Id));
        Assert.Empty((await _store.GetFriendRowsAsync(a.Id, null, 10)).Pendings);
        // The capped request was not stored, so there is none to delete.
        Assert.False(await _store.DeleteFriendRequestAsync(c.Id, a.Id));
    }

    [Fact]
    public async Task Social_network_friends_are_friends_in_the_game()
    {
        var a = await Player("s1", "sc1");
        var b = await Player("s2", "sc2");
        var guest = await Player("s3");
        Assert.False(await _store.AreFriendsAsync(a.Id, b.Id));
        Assert.True(await _store.AddSocialFriendAsync("sc1", "sc2", 5));
        // A pair is one friendship whichever side is named first, so the reversed call adds
        // nothing.
        Assert.False(await _store.AddSocialFriendAsync("sc2", "sc1", 6));
        Assert.True(await _store.AreFriendsAsync(b.Id, a.Id));
        Assert.False(await _store.AreFriendsAsync(a.Id, guest.Id));
        // The player's own social id is passed along here, and the friend comes back under Socials
        // only, not under Ingames as well.
        var rows = await _store.GetFriendRowsAsync(a.Id, "sc1", 10);
        Assert.Equal(new[] { b.Id }, rows.Socials.Select(p => p.Id));
        Assert.Empty(rows.Ingames);
        Assert.Equal(new[] { "sc2" }, (await _store.GetSocialFriendsAsync("sc1", 10)).Select(s => s.SocialId));
    }
}
