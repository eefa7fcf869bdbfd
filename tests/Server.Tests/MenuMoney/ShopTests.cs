/*
 * Checks what the shop and the room unlock do with a player's gold. Each case makes a guest, fixes
 * its level and then its exact balance, reads the ledger, sends one request, and compares both the
 * reply and the ledger with the expected outcome. A player who is short of gold gets a normal
 * reply that says so, while the other refusals come back as an error cause; neither may move gold.
 * Further tests cover repeated purchases and a client that tries to set its own gold.
 */
using CardTable.Game.Platform;
using static CardTable.Server.Tests.MenuMoney.Econ;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

public sealed class ShopTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    long PriceOf(string item) => f.Core.Content.FindItem(item)!.price;

    /// <summary>(item id, the player's level, its gold, what happens: "success", "gold", or the refusal's cause).</summary>
    public static TheoryData<string, int, long, string> Items => new()
    {
        { "frame_2", 5, 2_500, "success" },
        { "frame_1", 5, 2_500, "ALREADY_OWNED" },
        { "frame_10", 5, 2_500, "LEVEL_LOCKED" },
        { "bg_3", 5, 1_000, "gold" },
        { "bg_3", 5, 1_500, "success" },
        { "frame_99", 5, 2_500, "UNKNOWN_ITEM" },
        { "../items.json", 30, 2_500, "UNKNOWN_ITEM" },
        { "frame_2/../frame_3", 30, 2_500, "UNKNOWN_ITEM" },
        { "..\\..\\frame_2", 30, 2_500, "UNKNOWN_ITEM" },
        { "/etc/passwd", 30, 2_500, "UNKNOWN_ITEM" },
        { "frame_2\u0000", 30, 2_500, "UNKNOWN_ITEM" },
    };

    /// <summary>
    /// The odd paths run at level 30 with 2,500 gold, so that it is the id that gets them refused.
    /// The two bg_3 rows put its price above 1,000 and at most 1,500.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public async Task An_item_is_bought_from_the_catalogue_at_its_price_once_its_level_is_reached(string item, int level, long gold, string outcome)
    {
        using var p = await GuestAsync(f);
        await SetLevelAsync(f, p, level);
        // The balance is fixed last because the checks below start from exactly this amount of
        // gold.
        await SpendDownToAsync(f, p, gold);
        var before = await LedgerAsync(f, p);

        var r = await p.Client.Event("BUY_ITEM", Text("itemId", item));

        if (outcome is "success" or "gold")
        {
            var info = G.FSerializer.FromJson<ItemBuyInfo>(Data(r).ToJsonString())!;
            Assert.Equal(outcome, info.result);
            // The price comes from the loaded catalogue, so a price change breaks this only if it
            // crosses the gold given in a row.
            long paid = outcome == "success" ? PriceOf(item) : 0;
            Assert.Equal(gold - paid, info.profile!.gold);
            Assert.Equal(outcome == "success", info.inventory!.items!.Any(i => i.itemId == item));
            await AssertMovedAsync(f, (p, before, -paid));
        }
        else
        {
            Assert.Equal(outcome, Cause(r));
            await AssertMovedAsync(f, (p, before, 0));
        }
    }

    [Fact]
    public async Task An_owned_item_is_never_paid_twice_neither_by_a_repeat_nor_by_a_new_request()
    {
        using var p = await GuestAsync(f);
        await SetLevelAsync(f, p, 5);
        var before = await LedgerAsync(f, p);
        string id = Guid.NewGuid().ToString();
        var first = await p.Client.EventWithId("BUY_ITEM", id, Text("itemId", "charm_2"));
        var repeat = await p.Client.EventWithId("BUY_ITEM", id, Text("itemId", "charm_2"));
        // The same request id brings back the first reply word for word, a success, where a new
        // request below is told ALREADY_OWNED.
        Assert.Equal(first.ScriptDataJson, repeat.ScriptDataJson);
        Assert.Equal("ALREADY_OWNED", Cause(await p.Client.Event("BUY_ITEM", Text("itemId", "charm_2"))));
        // One price covers all three requests.
        await AssertMovedAsync(f, (p, before, -PriceOf("charm_2")));
    }

    /// <summary>(room id, the player's level, its gold, what happens: "true", "false", or the refusal's cause).</summary>
    public static TheoryData<long, int, long, string> Rooms => new()
    {
        { 2, 1, 60_000, "true" },
        { 2, 1, 9_999, "false" },
        { 3, 6, 60_000, "ROOM_OPEN" },
        { 1, 1, 60_000, "ROOM_OPEN" },
        { 99, 1, 60_000, "UNKNOWN_ROOM" },
        { -1, 1, 60_000, "UNKNOWN_ROOM" },
        { 4_294_967_298, 1, 60_000, "UNKNOWN_ROOM" },
    };

    /// <summary>
    /// 4,294,967,298 is 2^32 + 2, which becomes 2 when cut to 32 bits, so it must be refused and
    /// not open room 2. Room 3 is already open at level 6, so there is nothing to buy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task A_room_is_bought_open_for_its_price_before_its_level(long room, int level, long gold, string outcome)
    {
        using var p = await GuestAsync(f);
        await SetLevelAsync(f, p, level);
        // The grant lifts the guest to at least 60,000, since the next step can only bring the
        // balance down to the row's gold.
        await GrantAsync(f, p, 60_000);
        await SpendDownToAsync(f, p, gold);
        var before = await LedgerAsync(f, p);

        var r = await p.Client.Event("UNLOCK_ROOM", Number("roomId", room));

        if (outcome is "true" or "false")
        {
            var unlock = G.FSerializer.FromJson<RoomUnlock>(Data(r).ToJsonString())!;
            Assert.Equal(outcome == "true", unlock.result);
            Assert.Equal(outcome == "true", unlock.rooms!.Any(x => x.roomId == room));
            // The cast to int is reached only for the "true" row, whose room id is 2; the
            // oversized id never gets here.
            long paid = outcome == "true" ? f.Core.Content.FindRoom((int)room)!.unlockPrice : 0;
            Assert.Equal(gold - paid, unlock.newGold);
            await AssertMovedAsync(f, (p, before, -paid));
            // Having paid, the player finds the room open, so a new request is refused instead of
            // charged again.
            if (paid > 0) Assert.Equal("ROOM_OPEN", Cause(await p.Client.Event("UNLOCK_ROOM", Number("roomId", room))));
        }
        else
        {
            Assert.Equal(outcome, Cause(r));
            await AssertMovedAsync(f, (p, before, 0));
        }
    }

    [Fact]
    public async Task A_client_cannot_set_its_own_gold()
    {
        using var p = await GuestAsync(f);
        var before = await LedgerAsync(f, p);
        Assert.Equal("NOT_ALLOWED", Cause(await p.Client.Event("UPDATE_PLAYER_GOLD", Number("gold", 1_000_000_000))));
        await AssertMovedAsync(f, (p, before, 0));
    }
}
