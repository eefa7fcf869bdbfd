using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using CardTable.Server.Storage;
using CardTable.Server.Tests.Money;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

/// <summary>A server on a clock the test moves.</summary>
public sealed class EconomyFixture : ServerFixture
{
    protected override ServerOptions Options() => new()
    {
        Log = AddLog, RequestsPerSecond = 10_000, RequestBurst = 10_000, RandomSeed = 7, Time = Clock,
    };
}

/// <summary>A signed-in player: its client, its user id and its row id, and the social profile it signs in with
/// (null for a guest).</summary>
public sealed class Player(TestClient client, string userId, long id, string? socialProfile) : IDisposable
{
    public TestClient Client { get; } = client;
    public string UserId { get; } = userId;
    public long Id { get; } = id;
    public string? SocialProfile { get; } = socialProfile;

    public void Dispose() => Client.Dispose();
}

/// <summary>A player's balance and the sum of its ledger rows at one moment.</summary>
public readonly record struct Ledger(long Balance, long LedgerSum, int Rows);

public static class Econ
{
    static int _profiles;

    public static async Task<Player> GuestAsync(ServerFixture f)
    {
        var c = new TestClient(f);
        var userId = (await c.SignInOk()).UserId!;
        return new Player(c, userId, (await f.Core.Store.GetPlayerByUserIdAsync(userId))!.Id, null);
    }

    /// <summary>Signs the player in once more on its client, as a new start of the app does.</summary>
    public static async Task SignInAgainAsync(ServerFixture f, Player p)
    {
        if (p.SocialProfile == null)
        {
            await p.Client.SignInOk();
            return;
        }
        var (social, token) = await SocialAccounts.SignInAsync(f, p.Client.DataDir, p.SocialProfile);
        social.Dispose();
        var r = await SocialAccounts.ConnectAsync(p.Client, token);
        Assert.False(r.HasErrors, r.ErrorsJson);
    }

    /// <summary>The same player on a new client of the same data folder (after a restart of the server).</summary>
    public static async Task<Player> ReconnectAsync(ServerFixture f, Player p)
    {
        var c = new TestClient(f, p.Client.DataDir);
        var again = new Player(c, p.UserId, p.Id, p.SocialProfile);
        await SignInAgainAsync(f, again);
        return again;
    }

    /// <summary>A player with a social login of its own (a fresh profile of the server's social network).</summary>
    public static async Task<Player> SocialAsync(ServerFixture f)
    {
        var c = new TestClient(f);
        var profile = "econ" + Interlocked.Increment(ref _profiles) + "x" + Guid.NewGuid().ToString("N")[..6];
        var (social, token) = await SocialAccounts.SignInAsync(f, c.DataDir, profile);
        social.Dispose();
        var r = await SocialAccounts.ConnectAsync(c, token);
        Assert.False(r.HasErrors, r.ErrorsJson);
        return new Player(c, r.UserId!, (await f.Core.Store.GetPlayerByUserIdAsync(r.UserId!))!.Id, profile);
    }

    public static Task GrantAsync(ServerFixture f, Player p, long gold)
        => f.Core.Players.RunAsync(p.Id, u => u.Wallet.CreditAsync(gold, "test_grant", Guid.NewGuid().ToString("N")));

    /// <summary>Takes gold away as a purchase would, down to <paramref name="left"/>.</summary>
    public static Task SpendDownToAsync(ServerFixture f, Player p, long left)
        => f.Core.Players.RunAsync(p.Id, async u =>
        {
            var s = await u.Wallet.ReadAsync();
            if (s.Spendable > left) Assert.NotNull(await u.Wallet.TrySpendAsync(s.Spendable - left, "item_buy", Guid.NewGuid().ToString("N")));
        });

    public static async Task<Ledger> LedgerAsync(ServerFixture f, Player p)
    {
        var l = await f.Core.Store.GetLedgerSummaryAsync(p.Id);
        return new Ledger(l.Balance, l.LedgerSum, l.Rows);
    }

    /// <summary>Each player's balance changed by exactly <paramref name="deltas"/>, as its ledger rows say, and the books of
    /// the whole server balance.</summary>
    public static async Task AssertMovedAsync(ServerFixture f, params (Player P, Ledger Before, long Delta)[] deltas)
    {
        foreach (var (p, before, delta) in deltas)
        {
            var after = await LedgerAsync(f, p);
            Assert.Equal(after.Balance, after.LedgerSum);
            Assert.Equal(delta, after.Balance - before.Balance);
            Assert.Equal(delta, after.LedgerSum - before.LedgerSum);
        }
        await Books.AssertBalancedAsync(f.Core.Store, deltas.Select(d => d.P.Id).ToArray());
    }

    public static async Task<long> GoldAsync(Player p) => (await p.Client.Profile())["gold"]!.GetValue<long>();

    public static string? Cause(BackendReply r) => r.HasErrors ? JsonNode.Parse(r.ErrorsJson!)!["cause"]?.GetValue<string>() : null;

    public static JsonNode Data(BackendReply r)
    {
        Assert.False(r.HasErrors, r.ErrorsJson);
        return JsonNode.Parse(r.ScriptDataJson!)!;
    }

    /// <summary>The messages of this action pushed to the client so far (the pump runs until nothing new came for a moment).</summary>
    public static async Task<List<JsonNode>> PushedAsync(Player p, string action, double settleSeconds = 0.2)
    {
        int seen = -1;
        var until = DateTime.UtcNow.AddSeconds(settleSeconds);
        while (DateTime.UtcNow < until || seen != p.Client.Messages.Count)
        {
            seen = p.Client.Messages.Count;
            p.Client.Client.Pump();
            await Task.Delay(10);
        }
        return p.Client.Messages.Select(m => JsonNode.Parse(m.DataJson)!)
            .Where(m => m["action"]?.GetValue<string>() == action || m["about"]?.GetValue<string>() == action).ToList();
    }

    /// <summary>Makes two players friends in the game: one asks, the other accepts.</summary>
    public static async Task BefriendAsync(ServerFixture f, Player a, Player b)
    {
        long now = f.Core.NowMs;
        await f.Core.Store.AddFriendRequestAsync(a.Id, b.Id, now, 100);
        Assert.True(await f.Core.Store.AcceptFriendRequestAsync(b.Id, a.Id, now));
    }

    /// <summary>Sets the player's level (as games would have raised it).</summary>
    public static Task SetLevelAsync(ServerFixture f, Player p, int level)
        => f.Core.Players.RunAsync(p.Id, u => u.Wallet.ApplyAsync(new PlayerChange { Level = level }));

    /// <summary>The player's inbox as the inbox load answers it.</summary>
    public static async Task<Inbox> InboxAsync(Player p)
        => G.FSerializer.FromJson<InboxHelper>((await p.Client.EventOk("GET_PLAYER_INFO", Text("infoKeys", "inbox"))).ToJsonString())!.inbox!;

    public static BackendAttribute Text(string key, string value) => BackendAttribute.OfText(key, value);
    public static BackendAttribute Number(string key, long value) => BackendAttribute.OfNumber(key, value);
}
