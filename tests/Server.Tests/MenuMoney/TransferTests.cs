/*
 * Checks that a gold transfer takes the whole amount from the sender, gives the receiver 70
 * percent and books the rest as a fee. PairAsync prepares two befriended guests, the sender
 * holding exactly Balance, and Transfer sends the request under a given or a new id. The tests
 * read the ledgers first, send, and then compare replies, ledgers, pushes and inbox. They cover
 * the limits, repeated ids, forty transfers racing both ways, and a receiver too rich to be paid.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using static CardTable.Server.Tests.MenuMoney.Econ;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

public sealed class TransferTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    const long Balance = 10_000;

    async Task<(Player Sender, Player Receiver)> PairAsync()
    {
        var a = await GuestAsync(f);
        var b = await GuestAsync(f);
        await BefriendAsync(f, a, b);
        // A new guest already holds startGold, so only the difference is granted and the sender
        // ends at exactly 10,000.
        await GrantAsync(f, a, Balance - f.Core.Content.Rules.startGold);
        return (a, b);
    }

    /// <summary>
    /// Without a requestId each call gets a new one and counts as a new transfer; pass the same id
    /// twice to test a repeat.
    /// </summary>
    static Task<BackendReply> Transfer(Player from, string to, long amount, string? requestId = null)
        => from.Client.EventWithId("TRANSFER_GOLD", requestId ?? Guid.NewGuid().ToString(),
            Text("receiverId", to), Number("amount", amount), Number("gameVersion", 2));

    /// <summary>(amount, receiver: "friend", "self", "stranger" or "nobody", the refusal's cause or null for a transfer).</summary>
    public static TheoryData<long, string, string?> Cases => new()
    {
        { -10, "friend", "INVALID_AMOUNT" },
        { 0, "friend", "INVALID_AMOUNT" },
        { 5, "friend", "INVALID_AMOUNT" },
        { 495, "friend", "INVALID_AMOUNT" },
        { 505, "friend", "INVALID_AMOUNT" },
        { 500, "friend", null },
        { 7_500, "friend", null },
        { 7_510, "friend", "AMOUNT_TOO_HIGH" },
        { 20_000, "friend", "AMOUNT_TOO_HIGH" },
        { 9_223_372_036_854_775_800, "friend", "AMOUNT_TOO_HIGH" },
        { 500, "self", "NOT_FRIENDS" },
        { 500, "stranger", "NOT_FRIENDS" },
        { 500, "nobody", "NOT_FRIENDS" },
    };

    /// <summary>
    /// With 10,000 gold, 7,500 passes and 7,510 is too high. 505 is invalid although 500 and 7,500
    /// pass, so the size alone does not decide it. The largest amount is long.MaxValue - 7, which
    /// would overflow in careless arithmetic.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_transfer_moves_gold_only_within_its_limits_and_every_change_is_on_the_ledger(long amount, string to, string? cause)
    {
        var (a, b) = await PairAsync();
        // A deconstruction cannot be a using declaration, so these extra names are what dispose
        // the two players at the end.
        using var _a = a;
        using var _b = b;
        using var stranger = await GuestAsync(f);
        // "friend" takes the default arm and means b; "nobody" is an id that no player was created
        // with.
        string receiverId = to switch { "self" => a.UserId, "stranger" => stranger.UserId, "nobody" => "p-nobody", _ => b.UserId };
        var (beforeA, beforeB, beforeS) = (await LedgerAsync(f, a), await LedgerAsync(f, b), await LedgerAsync(f, stranger));

        var r = await Transfer(a, receiverId, amount);

        // 500 gives 350 and 7,500 gives 5,250. For the huge refused amount the product does not
        // fit in 64 bits, but net is not used in that case.
        long net = amount * 70 / 100;
        if (cause != null)
        {
            Assert.Equal(cause, Cause(r));
            // The stranger is checked in every case, so gold that went to the wrong player would
            // show.
            await AssertMovedAsync(f, (a, beforeA, 0), (b, beforeB, 0), (stranger, beforeS, 0));
            Assert.Empty(await PushedAsync(b, "GOLD_TRANSFER", 0));
            return;
        }
        var t = G.FSerializer.FromJson<TransactionInfo>(r.ScriptDataJson!)!;
        Assert.Equal((a.UserId, b.UserId, amount, net), (t.senderId, t.receiverId, t.senderGold, t.receiverGold));
        // The client's own arithmetic (gold + fee - amount) lands on the server's balance.
        Assert.Equal(Balance + t.fee - amount, await GoldAsync(a));
        await AssertMovedAsync(f, (a, beforeA, -amount), (b, beforeB, net), (stranger, beforeS, 0));

        var pushed = Assert.Single(await PushedAsync(b, "GOLD_TRANSFER"));
        Assert.Equal(net, pushed["content"]!["transaction"]!["receiverGold"]!.GetValue<long>());
        Assert.Equal(a.UserId, pushed["content"]!["transaction"]!["senderId"]!.GetValue<string>());
        // The receiver's inbox lists it, as the bank counts it.
        var inbox = await InboxAsync(b);
        Assert.Equal(net, Assert.Single(inbox.transactions!).receiverGold);
    }

    [Fact]
    public async Task The_same_request_twice_moves_the_gold_once_and_pushes_once()
    {
        var (a, b) = await PairAsync();
        using var _a = a;
        using var _b = b;
        var (beforeA, beforeB) = (await LedgerAsync(f, a), await LedgerAsync(f, b));
        string id = Guid.NewGuid().ToString();
        var first = await Transfer(a, b.UserId, 1_000, id);
        var again = await Transfer(a, b.UserId, 1_000, id);
        // The repeat must return the first reply itself, not a refusal or a second transaction.
        Assert.Equal(first.ScriptDataJson, again.ScriptDataJson);
        await AssertMovedAsync(f, (a, beforeA, -1_000), (b, beforeB, 700));
        Assert.Single(await PushedAsync(b, "GOLD_TRANSFER"));

        // A new request is a new transfer; the floor holds after it.
        Assert.Null(Cause(await Transfer(a, b.UserId, 1_000)));
        // At 666 gold even 500 is too much, though the balance would cover it: a sender must keep
        // part of its gold.
        await SpendDownToAsync(f, a, 666);
        Assert.Equal("AMOUNT_TOO_HIGH", Cause(await Transfer(a, b.UserId, 500)));
        // Only b is compared, with 700 from each of two transfers, because a was also spent down
        // on purpose.
        await AssertMovedAsync(f, (b, beforeB, 1_400));
    }

    [Fact]
    public async Task Transfers_racing_both_ways_between_two_players_never_overdraw_nor_lose_gold()
    {
        var (a, b) = await PairAsync();
        using var _a = a;
        using var _b = b;
        await GrantAsync(f, b, Balance - f.Core.Content.Rules.startGold);
        var (beforeA, beforeB) = (await LedgerAsync(f, a), await LedgerAsync(f, b));

        // Forty transfers of 1,000 at once, twenty each way: each side can afford only some of them.
        var sends = Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? Transfer(a, b.UserId, 1_000) : Transfer(b, a.UserId, 1_000)).ToList();
        // sends is a list because it is enumerated again below; a lazy query would send forty new
        // transfers each time.
        var all = Task.WhenAll(sends);
        // The wait is on a's client, so the condition pumps b's as well, to let the replies to
        // both sides arrive.
        await a.Client.PumpUntil(() => { b.Client.Client.Pump(); return all.IsCompleted; }, 30);

        // Even positions were sent by a and odd ones by b, as in the Select above.
        int aSent = sends.Where((t, i) => i % 2 == 0 && !t.Result.HasErrors).Count();
        int bSent = sends.Where((t, i) => i % 2 == 1 && !t.Result.HasErrors).Count();
        Assert.All(sends.Where(t => t.Result.HasErrors), t => Assert.Equal("AMOUNT_TOO_HIGH", Cause(t.Result)));
        // Without at least one success each way, the sums below would not test a race in both
        // directions.
        Assert.True(aSent > 0 && bSent > 0);
        var (afterA, afterB) = (await LedgerAsync(f, a), await LedgerAsync(f, b));
        Assert.True(afterA.Balance >= 0 && afterB.Balance >= 0);
        // If a succeeds 9 times and b 8 times, a moves by -9,000 + 5,600 = -3,400 and b by -8,000
        // + 6,300 = -1,700. Together that is -5,100, or 17 fees of 300.
        await AssertMovedAsync(f, (a, beforeA, -1_000L * aSent + 700L * bSent), (b, beforeB, -1_000L * bSent + 700L * aSent));
        // What left the two is what reached them plus the fees.
        var fees = (await f.Core.Store.GetMoneyTotalsAsync()).LedgerByReason["transfer_fee"];
        // Fees are negative on the ledger. The totals cover the whole store, which the class's
        // other tests share, so they may be lower than this test's own fees but not higher.
        Assert.True(fees <= -300L * (aSent + bSent));
    }
}

/// <summary>A balance near the top of 64 bits, on a server of its own (the books of every player could not be summed
/// beside it).</summary>
public sealed class FullReceiverTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    [Fact]
    public async Task A_receiver_whose_balance_would_leave_64_bits_gets_nothing()
    {
        using var a = await GuestAsync(f);
        using var b = await GuestAsync(f);
        await BefriendAsync(f, a, b);
        await GrantAsync(f, a, 10_000);
        // Together with startGold this leaves room for just 100 more, and the 350 that a transfer
        // of 500 would bring does not fit.
        await GrantAsync(f, b, long.MaxValue - f.Core.Content.Rules.startGold - 100);
        var (beforeA, beforeB) = (await LedgerAsync(f, a), await LedgerAsync(f, b));
        var r = await a.Client.Event("TRANSFER_GOLD", Text("receiverId", b.UserId), Number("amount", 500), Number("gameVersion", 2));
        Assert.Equal("RECEIVER_FULL", Cause(r));
        Assert.Equal((beforeA, beforeB), (await LedgerAsync(f, a), await LedgerAsync(f, b)));
        Assert.Equal(long.MaxValue - 100, await GoldAsync(b));
    }
}
