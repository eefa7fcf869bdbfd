/*
 * Plays two befriended players through a purchase, a daily bonus, a notification bonus, a gift and
 * a transfer, then restarts the server and checks that the gold still adds up. The expected moves
 * are worked out once, in movedA and movedB, and measured from the same opening ledger readings
 * before and after the restart. Afterwards each action is tried again and must be refused or
 * answered as before, while the uncollected gift still pays out.
 */
using static CardTable.Server.Tests.MenuMoney.Econ;

namespace CardTable.Server.Tests.MenuMoney;

public sealed class RestartTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    [Fact]
    public async Task What_was_bought_collected_given_and_sent_stays_so_after_a_restart_and_the_books_balance_on_both_sides()
    {
        using var a = await SocialAsync(f);
        using var b = await SocialAsync(f);
        await BefriendAsync(f, a, b);
        await SetLevelAsync(f, a, 5);
        // Read after the level is set, so that nothing the setup did to the gold counts as a move.
        var (startA, startB) = (await LedgerAsync(f, a), await LedgerAsync(f, b));
        long price = f.Core.Content.FindItem("frame_2")!.price, gift = f.Core.Content.Economy.gift.amount;

        Assert.Equal("success", Data(await a.Client.Event("BUY_ITEM", Text("itemId", "frame_2")))["result"]!.GetValue<string>());
        long daily = Data(await a.Client.Event("COLLECT_DAILY_BONUS", Text("extraBonusName", "ConnectSocial")))["bonus"]!.GetValue<long>();
        string bonusNid = (await InboxAsync(a)).notifications!.First(n => n.about == "BONUS").nid!;
        // The reply holds the new balance, not the bonus, so the purchase and the daily bonus are
        // taken out to find it.
        long bonus = Data(await a.Client.Event("CONSUME_NOTIFICATION", Text("notificationId", bonusNid), Text("consumeAction", "COLLECT_BONUS")))["newGold"]!.GetValue<long>()
                     - (startA.Balance - price + daily);
        Data(await a.Client.Event("SEND_GIFT", Text("receiverId", b.UserId), Number("gameVersion", 2)));
        string transferId = Guid.NewGuid().ToString();
        var sent = await a.Client.EventWithId("TRANSFER_GOLD", transferId, Text("receiverId", b.UserId), Number("amount", 1_000), Number("gameVersion", 2));
        Data(sent);
        // B gets 700 of the 1,000 sent. The gift is in neither sum, because B has not collected it
        // yet.
        long movedA = -price + daily + bonus - 1_000, movedB = 700;
        await AssertMovedAsync(f, (a, startA, movedA), (b, startB, movedB));

        await f.RestartAsync();
        using var a2 = await ReconnectAsync(f, a);
        using var b2 = await ReconnectAsync(f, b);
        await AssertMovedAsync(f, (a2, startA, movedA), (b2, startB, movedB));

        // Nothing of it happens twice; what waited still waits.
        Assert.Empty(await PushedAsync(a2, "DAILY_BONUS"));
        Assert.Equal("ALREADY_COLLECTED", Cause(await a2.Client.Event("COLLECT_DAILY_BONUS", Text("extraBonusName", "ConnectSocial"))));
        Assert.Equal("ALREADY_OWNED", Cause(await a2.Client.Event("BUY_ITEM", Text("itemId", "frame_2"))));
        Assert.Equal("ALREADY_CONSUMED", Cause(await a2.Client.Event("CONSUME_NOTIFICATION", Text("notificationId", bonusNid), Text("consumeAction", "COLLECT_BONUS"))));
        Assert.Equal("GIFT_COOLDOWN", Cause(await a2.Client.Event("SEND_GIFT", Text("receiverId", b.UserId), Number("gameVersion", 2))));
        // The same transferId makes this a repeat, not a second transfer, so the answer given
        // before the restart must come back.
        var repeat = await a2.Client.EventWithId("TRANSFER_GOLD", transferId, Text("receiverId", b.UserId), Number("amount", 1_000), Number("gameVersion", 2));
        Assert.Equal(sent.ScriptDataJson, repeat.ScriptDataJson);
        Assert.Single((await InboxAsync(b2)).transactions!);
        Assert.Equal(startB.Balance + movedB + gift, Data(await b2.Client.Event("COLLECT_GIFT", Text("senderId", a.UserId)))["newGold"]!.GetValue<long>());
        await AssertMovedAsync(f, (a2, startA, movedA), (b2, startB, movedB + gift));
    }
}
