using CardTable.Server.Economy;
using CardTable.Server.Storage;

namespace CardTable.Server.Tests.Money;

public sealed class WalletTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    long Start => f.Core.Content.Rules.startGold;

    /// <summary>A way to take gold, each as the server takes it for its own path.</summary>
    public enum Spend { OfflineStake, OnlineStake, ItemBuy }

    sealed record Attempt(Spend Path, Task<bool> Done);

    Attempt Try(Spend path, TestClient c, long playerId, long amount)
    {
        switch (path)
        {
            case Spend.OfflineStake:
                // The reply is an error exactly when the game was refused.
                var created = c.SinglePlayer("CreateGame", Hands.CreateGame(1, 50, amount));
                return new Attempt(path, created.ContinueWith(t => !t.Result.HasErrors, TaskScheduler.Default));
            case Spend.OnlineStake:
                return new Attempt(path, OnlineSettlement.StakeAsync(f.Core, OnlineSettlement.GameRef("race-" + Guid.NewGuid().ToString("N")), playerId, amount));
            default:
                // Every spend that is not a stake (an item, a room, a gift, a transfer) takes its gold this way.
                var reference = "race-" + Guid.NewGuid().ToString("N");
                return new Attempt(path, f.Core.Players.RunAsync(playerId, async u => await u.Wallet.TrySpendAsync(amount, "item_buy", reference) != null));
        }
    }

    public static TheoryData<Spend, Spend> Pairs => new()
    {
        { Spend.OnlineStake, Spend.OnlineStake },
        { Spend.OfflineStake, Spend.OnlineStake },
        { Spend.OnlineStake, Spend.OfflineStake },
        { Spend.OfflineStake, Spend.ItemBuy },
        { Spend.ItemBuy, Spend.OnlineStake },
        { Spend.ItemBuy, Spend.ItemBuy },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task Two_paths_racing_for_the_same_gold_cannot_both_take_it(Spend first, Spend second)
    {
        using var c = new TestClient(f);
        var userId = (await c.SignInOk()).UserId!;
        long id = (await f.Core.Store.GetPlayerByUserIdAsync(userId))!.Id;
        long amount = Start * 3 / 5;

        // Both are given at once; only one can have the gold.
        var attempts = new[] { Try(first, c, id, amount), Try(second, c, id, amount) };
        var done = Task.WhenAll(attempts.Select(a => a.Done));
        await c.PumpUntil(() => done.IsCompleted);
        var won = attempts.Where(a => a.Done.Result).ToList();
        Assert.Single(won);

        var wallet = await f.Core.Players.RunAsync(id, u => u.Wallet.ReadAsync());
        // The one that won holds its gold: as a stake inside the balance, in a game, or spent.
        var expected = won[0].Path switch
        {
            Spend.OfflineStake => new WalletState(Start, amount, 0, false),
            Spend.OnlineStake => new WalletState(Start - amount, 0, amount, false),
            _ => new WalletState(Start - amount, 0, 0, false),
        };
        Assert.Equal(expected, wallet);
        Assert.Equal(Start - amount, wallet.Spendable);
        await Books.AssertBalancedAsync(f.Core.Store, id);

        // What is left can still be taken, and no more.
        Assert.False((await Try(Spend.ItemBuy, c, id, wallet.Spendable + 1).Done));
        Assert.True((await Try(Spend.ItemBuy, c, id, wallet.Spendable).Done));
        Assert.Equal(0, (await f.Core.Players.RunAsync(id, u => u.Wallet.ReadAsync())).Spendable);
        foreach (var h in await f.Core.Store.GetHeldStakesAsync(id))
            await OnlineSettlement.RefundAsync(f.Core, h.GameRef, id);
        await Books.AssertBalancedAsync(f.Core.Store, id);
    }

    [Fact]
    public async Task Gold_given_by_the_server_is_given_once_per_reference_and_a_refused_spend_changes_nothing()
    {
        using var c = new TestClient(f);
        var userId = (await c.SignInOk()).UserId!;
        long id = (await f.Core.Store.GetPlayerByUserIdAsync(userId))!.Id;
        for (int i = 0; i < 2; i++)
            await f.Core.Players.RunAsync(id, u => u.Wallet.CreditAsync(500, "test_grant", "grant-1"));
        Assert.Equal(Start + 500, (await c.Profile())["gold"]!.GetValue<long>());

        // A room bought open: the gold and the room in one change; a second try for more than is left is refused.
        var bought = await f.Core.Players.RunAsync(id, u => u.Wallet.TrySpendAsync(Start, "room_unlock", "room:2", new PlayerChange { UnlockRooms = { 2 } }));
        Assert.NotNull(bought);
        Assert.Equal([2], await f.Core.Store.GetUnlockedRoomsAsync(id));
        var refused = await f.Core.Players.RunAsync(id, u => u.Wallet.TrySpendAsync(501, "room_unlock", "room:3", new PlayerChange { UnlockRooms = { 3 } }));
        Assert.Null(refused);
        Assert.Equal([2], await f.Core.Store.GetUnlockedRoomsAsync(id));
        Assert.Equal(500, (await c.Profile())["gold"]!.GetValue<long>());
        await Books.AssertBalancedAsync(f.Core.Store, id);
    }
}
