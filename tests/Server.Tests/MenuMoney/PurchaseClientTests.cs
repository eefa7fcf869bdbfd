/*
 * Runs the game's PurchaseClient against the fixture's server and checks what its listener is
 * told, and in which order. Start builds a client with a recording Listener and begins its
 * initialisation; PumpUntil then pumps the client until the awaited callback has arrived. Listener
 * callbacks and app pauses go into one Calls list, so a test can compare the whole sequence at
 * once. A purchase needs the controller that OnInitialized hands over, so tests wait for it before
 * buying.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using static CardTable.Server.Tests.MenuMoney.Econ;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

/// <summary>The game's purchase client against the server's store, the listener's calls and the app's pauses recorded.</summary>
public sealed class PurchaseClientTests(ServerFixture f) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the folder is made and deleted per test.
    /// Clients started within one test share it, which is how a later start can stand for the same
    /// app opened again.
    /// </summary>
    readonly string _dir = TestDirs.New("purchases");

    public void Dispose() => TestDirs.Delete(_dir);

    /// <summary>
    /// The order counts: the controller's products are compared with this list position by
    /// position.
    /// </summary>
    static readonly string[] Ids =
    {
        "com.varotech.cardtable.product.1", "com.varotech.cardtable.product.2", "com.varotech.cardtable.product.3",
        "com.varotech.cardtable.product.4", "com.varotech.cardtable.product.5", "com.varotech.cardtable.product.6",
        "com.varotech.cardtable.promotion.1", "com.varotech.cardtable.promotion.2",
    };

    /// <summary>
    /// Gives the same answer to every purchase: Complete finishes it at once, Pending leaves it
    /// open until ConfirmPendingPurchase.
    /// </summary>
    sealed class Listener(PurchaseProcessingResult answer) : IPurchaseListener
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Null until the initialisation succeeds; tests use that as their signal to go on.
        /// </summary>
        public IPurchaseController? Controller;
        public readonly List<PurchaseProduct> Processed = new();

        public void OnInitializeFailed(InitializationFailureReason reason) => Calls.Add("init failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            Calls.Add("process " + e.PurchasedProduct.Id);
            Processed.Add(e.PurchasedProduct);
            return answer;
        }

        public void OnPurchaseFailed(PurchaseProduct product, PurchaseFailureReason reason) => Calls.Add("failed " + reason);

        public void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions)
        {
            Controller = controller;
            Calls.Add("initialized " + extensions.StoreName);
        }
    }

    (PurchaseClient Client, Listener Listener, List<string> Calls) Start(PurchaseProcessingResult answer, IEnumerable<string>? ids = null)
    {
        var listener = new Listener(answer);
        // The pause callback writes into the listener's own list, which puts pauses and purchase
        // results in one order.
        var client = new PurchaseClient(f.Server.BaseUri, _dir, appPause: p => listener.Calls.Add(p ? "pause" : "resume"));
        client.Initialize(listener, (ids ?? Ids).ToList());
        return (client, listener, listener.Calls);
    }

    /// <summary>
    /// Checks the condition before the deadline and before pumping, so a condition already met
    /// returns at once. The ten seconds are real time, and running out of them throws instead of
    /// letting the test hang.
    /// </summary>
    static async Task PumpUntil(PurchaseClient client, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the purchase client did not answer");
            client.Pump();
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task Every_product_registers_with_its_localized_price_and_an_unknown_one_is_not_found()
    {
        // The extra id is one the store does not know. It must neither fail the initialisation nor
        // show up among the products.
        var (client, listener, calls) = Start(PurchaseProcessingResult.Complete, Ids.Append("com.varotech.cardtable.product.99"));
        using var _ = client;
        await PumpUntil(client, () => calls.Count > 0);
        Assert.Equal(["initialized GooglePlay"], calls);
        var c = listener.Controller!;
        Assert.Equal(Ids, c.Products.Select(p => p.Id));
        Assert.Null(c.WithId("com.varotech.cardtable.product.99"));
        var pack = c.WithId("com.varotech.cardtable.product.2")!;
        Assert.Equal(("$4.99", 4.99m, "USD"), (pack.Metadata.LocalizedPriceString, pack.Metadata.LocalizedPrice, pack.Metadata.IsoCurrencyCode));
        Assert.True(pack.AvailableToPurchase);
        Assert.False(pack.HasReceipt);
    }

    [Fact]
    public async Task A_purchase_is_one_pause_and_resume_and_its_receipt_verifies_with_the_backend()
    {
        var (client, listener, calls) = Start(PurchaseProcessingResult.Complete);
        using var _ = client;
        await PumpUntil(client, () => listener.Controller != null);
        var pack = listener.Controller!.WithId("com.varotech.cardtable.product.3")!;
        // Drops the initialisation entry so that the comparison below covers the purchase alone.
        calls.Clear();
        listener.Controller.InitiatePurchase(pack);
        await PumpUntil(client, () => listener.Processed.Count == 1);
        // The app is resumed before the purchase is processed, so the listener runs in an app that
        // is no longer paused.
        Assert.Equal(["pause", "resume", "process com.varotech.cardtable.product.3"], calls);

        // The receipt text: {"Store":"GooglePlay","TransactionID":t,"Payload":P}, P the text of {"json":J,"signature":s}.
        var receipt = JsonNode.Parse(pack.Receipt!)!;
        Assert.Equal(["Store", "TransactionID", "Payload"], receipt.AsObject().Select(kv => kv.Key));
        Assert.Equal("GooglePlay", receipt["Store"]!.GetValue<string>());
        // Two parses are needed, as the receipt's Payload is itself JSON text holding the signed
        // json and its signature.
        var payload = G.FSerializer.FromJson<GooglePurchasePayload>(G.FSerializer.FromJson<GooglePurchaseReceipt>(pack.Receipt!)!.Payload!)!;
        var json = JsonNode.Parse(payload.json!)!;
        Assert.Equal(("com.varotech.cardtable.product.3", pack.TransactionId), (json["productId"]!.GetValue<string>(), json["transactionId"]!.GetValue<string>()));
        Assert.Equal(pack.TransactionId, receipt["TransactionID"]!.GetValue<string>());
        // Rebuilding the receipt from its three parts must give the identical text, including key
        // order and escaping.
        Assert.Equal(pack.Receipt, PurchaseClient.ReceiptText(pack.TransactionId!, payload.json!, payload.signature!));

        // The verification request as the store component builds it from the receipt.
        using var player = await GuestAsync(f);
        var before = await LedgerAsync(f, player);
        // Carries the inner json and its signature, without the Store and TransactionID wrapper
        // around them.
        var data = G.FSerializer.ToJson(new GooglePurchaseData { inAppPurchaseData = payload.json, inAppDataSignature = payload.signature });
        var r = await player.Client.Event("VERIFY_IN_APP_PURCHASE", Text("receipt", data), Number("sandbox", 0), Text("store", "android"),
            Text("product", pack.Id), Text("promotionId", ""));
        var result = G.FSerializer.FromJson<ReceiptResponse>(Data(r).ToJsonString())!.result!;
        Assert.True(result.isValid);
        await AssertMovedAsync(f, (player, before, f.Core.Content.FindProduct(pack.Id)!.gold));
    }

    [Fact]
    public async Task A_purchase_left_pending_comes_back_at_the_next_start_until_it_is_confirmed()
    {
        var (client, listener, _) = Start(PurchaseProcessingResult.Pending);
        using (client)
        {
            await PumpUntil(client, () => listener.Controller != null);
            listener.Controller!.InitiatePurchase(listener.Controller.WithId("com.varotech.cardtable.product.1")!);
            await PumpUntil(client, () => listener.Processed.Count == 1);
        }
        // Kept for comparison after the first client is disposed, which has to happen before the
        // next one starts on the same folder.
        string transaction = listener.Processed[0].TransactionId!;

        var (second, again, calls) = Start(PurchaseProcessingResult.Pending);
        using (second)
        {
            await PumpUntil(second, () => again.Processed.Count == 1);
            // The open purchase comes back after the initialisation without being asked for, and
            // without a pause, since no store dialog is involved.
            Assert.Equal(["initialized GooglePlay", "process com.varotech.cardtable.product.1"], calls);
            Assert.Equal((transaction, listener.Processed[0].Receipt), (again.Processed[0].TransactionId, again.Processed[0].Receipt));
            // Ends the cycle: from here on the purchase must not be delivered again.
            again.Controller!.ConfirmPendingPurchase(again.Processed[0]);
        }

        var (third, last, thirdCalls) = Start(PurchaseProcessingResult.Pending);
        using (third)
        {
            await PumpUntil(third, () => last.Controller != null);
            // One more pump after the initialisation gives a wrongly repeated purchase the chance
            // to appear in the calls.
            third.Pump();
            Assert.Equal(["initialized GooglePlay"], thirdCalls);
        }
    }

    [Fact]
    public async Task A_purchase_that_cannot_start_fails_without_a_pause_and_one_at_a_time_is_bought()
    {
        var (client, listener, calls) = Start(PurchaseProcessingResult.Complete);
        using var _ = client;
        await PumpUntil(client, () => listener.Controller != null);
        calls.Clear();
        var c = listener.Controller!;
        // Built by hand because the controller has no such product to hand out.
        c.InitiatePurchase(new PurchaseProduct { Id = "com.varotech.cardtable.product.99", StoreSpecificId = "x" });
        c.InitiatePurchase(c.WithId("com.varotech.cardtable.product.1")!);
        // Nothing is pumped between the calls, so the purchase of product 1 is still open and this
        // one is refused. That is why its failure is recorded between the pause and the resume of
        // the first.
        c.InitiatePurchase(c.WithId("com.varotech.cardtable.product.2")!);
        await PumpUntil(client, () => listener.Processed.Count == 1);
        Assert.Equal(["failed ProductUnavailable", "pause", "failed ExistingPurchasePending", "resume", "process com.varotech.cardtable.product.1"], calls);
    }

    [Fact]
    public async Task A_store_out_of_reach_fails_the_initialisation()
    {
        var listener = new Listener(PurchaseProcessingResult.Complete);
        // Built without Start, which would point it at the fixture's server. No pause callback is
        // passed, so the list can hold nothing but listener calls.
        using var client = new PurchaseClient(new Uri("http://127.0.0.1:9/"), _dir);
        client.Initialize(listener, Ids);
        await PumpUntil(client, () => listener.Calls.Count > 0);
        Assert.Equal(["init failed PurchasingUnavailable"], listener.Calls);
    }
}
