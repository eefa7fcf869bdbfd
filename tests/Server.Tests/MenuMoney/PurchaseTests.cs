/*
 * Checks how the server turns store receipts into gold: which receipts it refuses, that one
 * receipt credits once even across a restart, and when a promotion replaces the product's own
 * amount. Receipts come from the server's own StoreFront, whose Sell returns the purchase json and
 * its signature; Verify sends them as the client would and returns the result. Expected amounts
 * are read from the content and the inbox, and each money test ends with AssertMovedAsync against
 * an earlier ledger snapshot. The clock and the server are shared by the tests, so each uses fresh
 * players.
 */
using CardTable.Game.Platform;
using static CardTable.Server.Tests.MenuMoney.Econ;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

public sealed class PurchaseTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    const string Pack1 = "com.varotech.cardtable.product.1";
    const string Pack6 = "com.varotech.cardtable.product.6";
    /// <summary>
    /// This product has two amounts: its own from the product list, and the one a promotion
    /// notification offers for it.
    /// </summary>
    const string Promo1 = "com.varotech.cardtable.promotion.1";

    long GoldOf(string product) => f.Core.Content.FindProduct(product)!.gold;

    /// <summary>
    /// The signature covers the exact json text, so the text goes in as it is and must not be
    /// parsed and written again.
    /// </summary>
    static string Receipt(string json, string signature)
        => G.FSerializer.ToJson(new GooglePurchaseData { inAppPurchaseData = json, inAppDataSignature = signature });

    /// <summary>
    /// Every call is a new sale: two receipts for the same product can both be credited, while one
    /// receipt sent twice can't.
    /// </summary>
    string Bought(string product)
    {
        var (_, json, signature) = f.Core.StoreFront.Sell(product);
        return Receipt(json, signature);
    }

    /// <summary>
    /// Data fails the test on an error reply, so a refused receipt has to arrive as a normal answer
    /// whose isValid is false.
    /// </summary>
    static async Task<ReceiptResult> Verify(Player p, string receipt, string product, string promotion = "", string store = "android")
    {
        var r = await p.Client.Event("VERIFY_IN_APP_PURCHASE", Text("receipt", receipt), Number("sandbox", 0), Text("store", store),
            Text("product", product), Text("promotionId", promotion));
        return G.FSerializer.FromJson<ReceiptResponse>(Data(r).ToJsonString())!.result!;
    }

    /// <summary>
    /// Expects exactly one promotion for the product in the inbox and throws otherwise, for
    /// instance once it is consumed or expired.
    /// </summary>
    static async Task<string> PromotionAsync(Player p, string product)
        => (await InboxAsync(p)).notifications!.Single(n => n.about == "PROMOTION" && n.content!.product == product).nid!;

    /// <summary>
    /// Each name must have a case in the switch of the test below; without one the receipt would
    /// stay valid and the test would fail.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "forged signature", "forged data", "empty receipt", "not a receipt", "mismatched product", "unknown product", "another store",
        "another game", "credited to another player",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_receipt_the_store_did_not_sign_for_this_purchase_credits_nothing(string kind)
    {
        using var p = await GuestAsync(f);
        using var other = await GuestAsync(f);
        // Starts from a genuine sale, and each case then spoils it in one respect, so that a
        // refusal can be traced to that respect.
        var (_, json, signature) = f.Core.StoreFront.Sell(Pack1);
        string receipt = Receipt(json, signature), product = Pack1, store = "android";
        switch (kind)
        {
            // Signed with the right key, but over a text with one space more than the one sent.
            case "forged signature": receipt = Receipt(json, f.Core.StoreFront.Key.Sign(json + " ")); break;
            // The requested product is changed along with the json, so the two agree and the
            // signature alone gives the change away.
            case "forged data": receipt = Receipt(json.Replace(Pack1, Pack6), signature); product = Pack6; break;
            case "empty receipt": receipt = Receipt("", ""); break;
            case "not a receipt": receipt = "{\"Store\":\"GooglePlay\""; break;
            case "mismatched product": product = Pack6; break;
            case "unknown product":
                // Signed again after the change, so the signature holds and the refusal must come
                // from the product being unknown.
                var unknown = json.Replace(Pack1, "com.varotech.cardtable.product.99");
                receipt = Receipt(unknown, f.Core.StoreFront.Key.Sign(unknown));
                product = "com.varotech.cardtable.product.99";
                break;
            case "another store": store = "ios"; break;
            case "another game":
                // The closing quote in the search text limits the change to the value that ends
                // there; the product id runs on after the same prefix and stays as it is.
                var foreign = json.Replace("com.varotech.cardtable\"", "com.example.other\"");
                receipt = Receipt(foreign, f.Core.StoreFront.Key.Sign(foreign));
                break;
            case "credited to another player":
                // The other player redeems the untouched receipt first, which leaves p with a
                // valid but used one.
                Assert.True((await Verify(other, receipt, product)).isValid);
                break;
        }
        // Taken after the switch, so that the gold credited to the other player in the last case
        // is already in its snapshot and both expected changes are zero.
        var (before, beforeOther) = (await LedgerAsync(f, p), await LedgerAsync(f, other));
        var result = await Verify(p, receipt, product, store: store);
        Assert.False(result.isValid);
        Assert.True(result.hasError);
        Assert.Equal(before.Balance, result.newGold);
        await AssertMovedAsync(f, (p, before, 0), (other, beforeOther, 0));
    }

    [Fact]
    public async Task A_purchase_is_credited_once_and_its_repeat_is_valid_without_new_gold_before_and_after_a_restart()
    {
        using var p = await GuestAsync(f);
        var before = await LedgerAsync(f, p);
        // Both are bought before the restart, but the second is first verified after it, which
        // tests the stored key as well as the stored credits.
        string receipt = Bought(Pack1), later = Bought(Pack1);

        var first = await Verify(p, receipt, Pack1);
        Assert.True(first.isValid && !first.hasError);
        Assert.Equal((before.Balance, before.Balance + GoldOf(Pack1)), (first.oldGold, first.newGold));
        var repeat = await Verify(p, receipt, Pack1);
        Assert.True(repeat.isValid);
        // A repeat is told apart from a refusal: it is valid, but the old and the new gold are
        // equal.
        Assert.Equal(repeat.oldGold, repeat.newGold);
        await AssertMovedAsync(f, (p, before, GoldOf(Pack1)));

        // The store key is kept in the data folder (for the server's own user only): receipts signed before a restart verify after it.
        var keyFile = Path.Combine(f.DataDir, Purchases.StoreKey.FileName);
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        await f.RestartAsync();
        using var again = await ReconnectAsync(f, p);
        Assert.True((await Verify(again, receipt, Pack1)).isValid);
        Assert.True((await Verify(again, later, Pack1)).isValid);
        // Three valid answers for the first receipt and one for the second add up to two credits.
        await AssertMovedAsync(f, (again, before, 2 * GoldOf(Pack1)));
    }

    [Fact]
    public async Task A_promotion_counts_only_when_it_is_the_players_own_live_and_sells_the_product()
    {
        using var p = await GuestAsync(f);
        using var other = await GuestAsync(f);
        string own = await PromotionAsync(p, Promo1), foreign = await PromotionAsync(other, Promo1);
        // Read now because the notification disappears from the inbox once the promotion is used.
        long promoted = (await InboxAsync(p)).notifications!.Single(n => n.nid == own).content!.gold;
        var before = await LedgerAsync(f, p);

        // Another player's promotion, and the own one with another product: the product's own gold; nothing consumed.
        Assert.Equal(before.Balance + GoldOf(Promo1), (await Verify(p, Bought(Promo1), Promo1, foreign)).newGold);
        Assert.Equal(before.Balance + GoldOf(Promo1) + GoldOf(Pack1), (await Verify(p, Bought(Pack1), Pack1, own)).newGold);
        Assert.Contains((await InboxAsync(other)).notifications!, n => n.nid == foreign);
        Assert.Contains((await InboxAsync(p)).notifications!, n => n.nid == own);

        // The own live promotion of that product: its gold, and it is consumed.
        var mid = await LedgerAsync(f, p);
        // The two purchases above left this promotion alone, so it can still be used here.
        var result = await Verify(p, Bought(Promo1), Promo1, own);
        Assert.Equal(mid.Balance + promoted, result.newGold);
        Assert.DoesNotContain((await InboxAsync(p)).notifications!, n => n.nid == own);
        // Used once: the next purchase with it gets the product's gold.
        Assert.Equal(mid.Balance + promoted + GoldOf(Promo1), (await Verify(p, Bought(Promo1), Promo1, own)).newGold);
        // Four sales were credited, one of them at the promoted amount and three at the product's
        // own.
        await AssertMovedAsync(f, (p, before, GoldOf(Promo1) + GoldOf(Pack1) + promoted + GoldOf(Promo1)));
    }

    [Fact]
    public async Task An_expired_promotion_gives_the_products_own_gold()
    {
        using var p = await GuestAsync(f);
        string promo = await PromotionAsync(p, Promo1);
        int hours = (await InboxAsync(p)).notifications!.Single(n => n.nid == promo).content!.expireIn;
        // The lifetime is given in hours; the extra millisecond steps just past its end. With 24
        // hours the clock moves 86,400,001 ms.
        f.Clock.Advance(TimeSpan.FromHours(hours) + TimeSpan.FromMilliseconds(1));
        Assert.DoesNotContain((await InboxAsync(p)).notifications!, n => n.nid == promo);
        var before = await LedgerAsync(f, p);
        Assert.Equal(before.Balance + GoldOf(Promo1), (await Verify(p, Bought(Promo1), Promo1, promo)).newGold);
        await AssertMovedAsync(f, (p, before, GoldOf(Promo1)));
    }

    [Fact]
    public async Task The_product_list_holds_every_product_for_the_client_to_sort()
    {
        using var p = await GuestAsync(f);
        var list = G.FSerializer.FromJson<Products>(Data(await p.Client.Event("GET_PRODUCT_LIST", Text("store", "android"))).ToJsonString())!;
        // The order is compared too: the server sends the products as the content lists them and
        // leaves the sorting to the client.
        Assert.Equal(f.Core.Content.Products.Select(x => x.product), list.products!.Select(x => x.product));
        Assert.Equal(6, list.products!.Count(x => x.productType == "default"));
        Assert.All(list.products!, x => Assert.Equal("android", x.store));
        // A store the server does not serve is refused with a cause instead of being answered with
        // an empty list.
        Assert.Equal("UNKNOWN_STORE", Cause(await p.Client.Event("GET_PRODUCT_LIST", Text("store", "ios"))));
    }
}
