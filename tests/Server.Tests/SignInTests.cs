/*
 * Runs sign-in, guest take-over and the social provider against the server that ServerFixture
 * shares among the tests of this class. A TestClient keeps its device credential in its data
 * folder, so the folder decides who signs in: a new folder is a new device and the same folder is
 * the same player. The take-over tests sign in as a guest first, get a token with SocialSignIn,
 * pass it to Connect, and then send UPDATE_USER_PROGRESS with the guest's id. Results are read
 * back both through the client and directly from the store, where a player's balance must equal
 * the sum of its ledger rows.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using CardTable.Game.Platform;

namespace CardTable.Server.Tests;

public sealed class SignInTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Device_sign_in_twice_gives_the_same_player_and_another_device_a_new_one()
    {
        using var first = new TestClient(f);
        var a = await first.SignInOk();
        Assert.True(a.NewPlayer);
        Assert.False(string.IsNullOrEmpty(a.UserId));
        Assert.NotNull(a.ScriptDataJson);

        // The second client is given the first one's data folder, so it presents the same device
        // credential and must get the existing player back with its name.
        using var again = new TestClient(f, first.DataDir);
        var b = await again.SignInOk();
        Assert.False(b.NewPlayer);
        Assert.Equal(a.UserId, b.UserId);
        Assert.Equal(a.DisplayName, b.DisplayName);

        using var other = new TestClient(f);
        var c = await other.SignInOk();
        Assert.True(c.NewPlayer);
        Assert.NotEqual(a.UserId, c.UserId);
    }

    [Fact]
    public async Task A_new_player_starts_with_the_start_gold_on_the_ledger()
    {
        using var c = new TestClient(f);
        var a = await c.SignInOk();
        var profile = await c.Profile();
        Assert.Equal(f.Core.Content.Rules.startGold, profile["gold"]!.GetValue<long>());
        Assert.Equal(a.UserId, profile["playerId"]!.GetValue<string>());
        var p = await f.Core.Store.GetPlayerByUserIdAsync(a.UserId!);
        var ledger = await f.Core.Store.GetLedgerSummaryAsync(p!.Id);
        // The start gold has to be booked as a ledger row and not just written into the balance,
        // so a new player has exactly one row and the two sums agree.
        Assert.Equal(ledger.Balance, ledger.LedgerSum);
        Assert.Equal(1, ledger.Rows);
    }

    [Fact]
    public async Task Sessions_are_stored_only_as_hashes()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        // The database file is read as raw bytes and turned into hex, as are the UTF-8 bytes of
        // the device credential, so a plain substring search finds the credential wherever it
        // might lie in the file.
        var dbText = Convert.ToHexString(await File.ReadAllBytesAsync(Path.Combine(f.DataDir, "cardtable.db")));
        var device = DeviceCredential.LoadOrCreate(c.DataDir);
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(device)), dbText);
    }

    [Fact]
    public async Task Events_before_a_sign_in_are_not_authorized()
    {
        using var c = new TestClient(f);
        var r = await c.Event("GET_META_DATA", BackendAttribute.OfNumber("gameVersion", 2));
        Assert.Contains("NOTAUTH", r.ErrorsJson);
    }

    [Fact]
    public async Task Availability_reaches_a_late_subscriber()
    {
        using var c = new TestClient(f);
        // Availability is already settled before the handler is attached, so the handler can only
        // learn it if the current value is passed on to a new subscriber; the later pumping
        // delivers it.
        await c.PumpUntil(() => c.Client.IsAvailable);
        bool? seen = null;
        c.Client.Availability += v => seen = v;
        await c.PumpUntil(() => seen != null);
        Assert.True(seen);
    }

    [Fact]
    public async Task Push_registration_is_answered()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        var r = await c.Wait<BackendReply>(cb => c.Client.RegisterPush("", "FCM", cb));
        Assert.False(r.HasErrors, r.ErrorsJson);
    }

    // ---------------- social provider and guest take-over ----------------

    static Task<(SocialClient Social, string Token)> SocialSignIn(ServerFixture f, string dir, string profile)
        => SocialAccounts.SignInAsync(f, dir, profile);

    static Task<AuthReply> Connect(TestClient c, string token) => SocialAccounts.ConnectAsync(c, token);

    [Fact]
    public async Task A_social_profile_is_kept_by_its_secret()
    {
        var dir = TestDirs.New("social");
        // The random suffix keeps the profile name unique on the shared server, where a name
        // already taken with another secret would be refused.
        var name = "Ada " + Guid.NewGuid().ToString("N")[..6];
        var (s1, t1) = await SocialSignIn(f, dir, name);
        Assert.NotEqual("", t1);
        var (s2, t2) = await SocialSignIn(f, dir, name);
        Assert.NotEqual("", t2);
        // Both sign-ins used one folder, which holds the profile's secret, so they must end at the
        // same social user.
        Assert.Equal(s1.UserId, s2.UserId);

        // Another client's folder has no secret for the profile: refused.
        var (s3, t3) = await SocialSignIn(f, TestDirs.New("social"), name);
        Assert.Equal("", t3);
        Assert.False(s3.IsLoggedIn);

        // The generated picture of the profile.
        var bytes = await new HttpClient().GetByteArrayAsync(s1.PictureBaseUrl + s1.UserId + "/picture?width=300&height=300");
        // A PNG file starts with the byte 0x89 followed by the letter P, which tells an image from
        // an error page.
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
        byte[]? picture = null;
        s2.GraphRequest("me/picture?type=square&height=200&width=200", r => picture = r.Texture);
        // The picture request is answered through its callback while the social client is pumped,
        // so the loop has to keep pumping until the bytes arrive.
        while (picture == null) { s2.Pump(); await Task.Delay(2); }
        Assert.Equal(0x89, picture[0]);
    }

    [Fact]
    public async Task Social_connect_with_a_forged_token_is_refused()
    {
        using var c = new TestClient(f);
        var r = await Connect(c, "forged-token-forged-token-forged-token-123");
        Assert.True(r.HasErrors);
        Assert.Contains("NOTAUTH", r.ErrorsJson);
        Assert.False(c.Client.IsAuthenticated);
    }

    [Fact]
    public async Task A_new_social_account_takes_over_its_own_devices_guest_once()
    {
        using var c = new TestClient(f);
        var guest = await c.SignInOk();
        // The guest plays a little: its gold changes.
        await c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, 100));
        await c.SinglePlayer("StartGame", "");
        // Leaving after StartGame forfeits the stake of 100, which gives the guest a balance that
        // differs from the start gold and can be recognised in the sum after the take-over.
        await c.SinglePlayer("LeaveGame", "");
        var guestGold = (await c.Profile())["gold"]!.GetValue<long>();
        Assert.Equal(f.Core.Content.Rules.startGold - 100, guestGold);

        // The social sign-in uses the guest's own data folder, which ties the new account to the
        // device the guest belongs to.
        var (_, token) = await SocialSignIn(f, c.DataDir, "Taker " + Guid.NewGuid().ToString("N")[..6]);
        var social = await Connect(c, token);
        Assert.False(social.HasErrors, social.ErrorsJson);
        Assert.True(social.NewPlayer);
        Assert.NotEqual(guest.UserId, social.UserId);

        var link = await c.Event("UPDATE_USER_PROGRESS", BackendAttribute.OfText("linkedPlayerId", guest.UserId!));
        Assert.False(link.HasErrors, link.ErrorsJson);
        var friends = JsonNode.Parse(link.ScriptDataJson!)!;
        Assert.NotNull(friends["ingames"]);
        // The new social account has its own start gold and receives the guest's remaining gold on
        // top: start + (start - 100).
        Assert.Equal(f.Core.Content.Rules.startGold + guestGold, (await c.Profile())["gold"]!.GetValue<long>());

        // Once only: the guest is linked now, and the social account has taken over one already.
        var again = await c.Event("UPDATE_USER_PROGRESS", BackendAttribute.OfText("linkedPlayerId", guest.UserId!));
        Assert.Contains("cause", again.ErrorsJson);
        Assert.Equal(f.Core.Content.Rules.startGold + guestGold, (await c.Profile())["gold"]!.GetValue<long>());

        // The transfer must be booked on both ledgers, so each account is checked for itself; the
        // guest has to end at zero or the gold would exist twice.
        foreach (var id in new[] { guest.UserId!, social.UserId! })
        {
            var p = await f.Core.Store.GetPlayerByUserIdAsync(id);
            var l = await f.Core.Store.GetLedgerSummaryAsync(p!.Id);
            Assert.Equal(l.Balance, l.LedgerSum);
        }
        Assert.Equal(0, (await f.Core.Store.GetPlayerByUserIdAsync(guest.UserId!))!.Gold);
    }

    [Fact]
    public async Task Take_over_of_another_devices_guest_is_refused()
    {
        using var victim = new TestClient(f);
        var victimGuest = await victim.SignInOk();

        using var thief = new TestClient(f);
        await thief.SignInOk();
        var (_, token) = await SocialSignIn(f, thief.DataDir, "Thief " + Guid.NewGuid().ToString("N")[..6]);
        // The caller does have a fresh social account here, so the refusal below can come only
        // from the guest belonging to another device.
        Assert.False((await Connect(thief, token)).HasErrors);
        var before = (await thief.Profile())["gold"]!.GetValue<long>();

        var r = await thief.Event("UPDATE_USER_PROGRESS", BackendAttribute.OfText("linkedPlayerId", victimGuest.UserId!));
        Assert.True(r.HasErrors);
        Assert.Contains("cause", r.ErrorsJson);
        Assert.Equal(before, (await thief.Profile())["gold"]!.GetValue<long>());
        // A refusal must leave both sides alone: the caller gains nothing and the other guest
        // keeps its start gold.
        Assert.Equal(f.Core.Content.Rules.startGold, (await victim.Profile())["gold"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_guest_cannot_take_over_another_guest()
    {
        using var c = new TestClient(f);
        var first = await c.SignInOk();
        using var same = new TestClient(f);
        await same.SignInOk();
        // The caller is signed in by device and never connects a social account, which is enough
        // for the take-over to be refused.
        var r = await same.Event("UPDATE_USER_PROGRESS", BackendAttribute.OfText("linkedPlayerId", first.UserId!));
        Assert.Contains("cause", r.ErrorsJson);
    }
}
