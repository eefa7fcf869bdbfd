/*
 * Plays the menu's store from opening the scene to the backend's verdict on a purchase, without a
 * real store or server. Open puts a FakeStore into the static GameServices.Purchases, scripts the
 * backend's answers by request key and only then opens the menu, which registers its products with
 * that fake. A test buys through Purchaser, which lands in FakeStore.Started, then calls Deliver
 * to send the store's answer back through the listener, and runs frames so that the verification
 * request and its reply are handled. The outcome is read from the pop-ups, the gold in the state,
 * the requests sent and FakeStore.Confirmed.
 */
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The store in the menu scene against the fake backend and a purchase client the test drives: products
/// registered, cards filled with their promotions, purchases verified and kept pending until the verdict.</summary>
public class StoreScreenTests
{
    /// <summary>A purchase client that knows every registered product at 4.99 USD and reports purchases when told.</summary>
    sealed class FakeStore : IPurchaseClient, IPurchaseController, IPurchaseExtensions
    {
        /// <summary>
        /// Null until the menu initialises the client. Deliver dereferences it unchecked, so a test
        /// has to open the menu and let it register products first.
        /// </summary>
        public IPurchaseListener? Listener;
        public List<string> Registered = new();
        /// <summary>
        /// Started holds what the game asked the store to sell, Confirmed what it later released.
        /// Keeping them apart lets a test look at the time between the two, when a purchase is
        /// still waiting for its verdict.
        /// </summary>
        public List<PurchaseProduct> Started = new(), Confirmed = new();
        /// <summary>
        /// Read once, while Initialize builds the products, so ids have to be in here before the
        /// menu opens; adding one later changes no product.
        /// </summary>
        public HashSet<string> Unavailable = new();
        readonly Dictionary<string, PurchaseProduct> _products = new();

        /// <summary>
        /// Answers inside the call, with this object as both controller and extensions. The
        /// products are built before OnInitialized because the listener may look them up from
        /// within that callback.
        /// </summary>
        public void Initialize(IPurchaseListener listener, IReadOnlyCollection<string> consumableProductIds)
        {
            Listener = listener;
            Registered = consumableProductIds.ToList();
            foreach (var id in Registered)
                _products[id] = new PurchaseProduct
                {
                    Id = id, StoreSpecificId = "store." + id, AvailableToPurchase = !Unavailable.Contains(id),
                    Metadata = new ProductMetadata { LocalizedPriceString = "$4.99", LocalizedPrice = 4.99m, IsoCurrencyCode = "USD" },
                };
            listener.OnInitialized(this, this);
        }

        public IReadOnlyList<PurchaseProduct> Products => _products.Values.ToList();
        public PurchaseProduct? WithId(string productId) => _products.GetValueOrDefault(productId);
        /// <summary>
        /// Only records the request. No answer follows until the test calls Deliver, so the
        /// purchase stays open as long as the test needs.
        /// </summary>
        public void InitiatePurchase(PurchaseProduct product) => Started.Add(product);
        public void ConfirmPendingPurchase(PurchaseProduct product) => Confirmed.Add(product);
        public string StoreName => "GooglePlay";
        public void Pump() { }
        public void Dispose() { }

        /// <summary>The store's answer to the last purchase: a receipt in the store's text for <paramref name="productId"/>.</summary>
        public PurchaseProcessingResult Deliver(string productId, string? receipt = null)
        {
            // A registered id yields the shared product, which keeps the receipt and transaction
            // id written below. An unregistered id gets a bare product instead, so a delivery for
            // something the menu never listed can be played too.
            var p = WithId(productId) ?? new PurchaseProduct { Id = productId, StoreSpecificId = productId };
            // Without a receipt argument the store's text wraps a small JSON body and the
            // signature "c2ln"; a given text goes through untouched, which is how a malformed
            // receipt gets in.
            p.Receipt = receipt ?? PurchaseClient.ReceiptText("GPA.1", JsonSerializer.Serialize(new { productId, transactionId = "GPA.1" }), "c2ln");
            p.TransactionId = "GPA.1";
            return Listener!.ProcessPurchase(new PurchaseEventArgs(p));
        }
    }

    /// <summary>
    /// The reply names product.2 before product.1, yet the tests expect product.1 on card 0 and
    /// first among the registered ids, so the order of the reply must not reach the cards.
    /// </summary>
    const string ProductList = """
        {"products":[
          {"store":"android","product":"com.varotech.cardtable.product.2","productType":"default","gold":30000},
          {"store":"android","product":"com.varotech.cardtable.product.1","productType":"default","gold":5000},
          {"store":"android","product":"com.varotech.cardtable.promotion.1","productType":"promotion","gold":45000}]}
        """;

    /// <summary>
    /// By default this offers product.2 at 45,000 gold in place of 30,000, which is the 50 percent
    /// extra in goldPercent (45,000 / 30,000 = 1.5). A negative expireIn makes a promotion that is
    /// already over when it is read.
    /// </summary>
    static PushNotification<InboxNotification> Promotion(int expireIn = 7200, long promotedGold = 30000, int discount = 0, int goldPercent = 50) => new()
    {
        about = "PROMOTION", nid = "pr1", inbox = true,
        content = new InboxNotification
        {
            nid = "pr1", inStore = true, product = "com.varotech.cardtable.promotion.1", promotedProduct = "com.varotech.cardtable.product.2",
            gold = 45000, promotedGold = promotedGold, discount = discount, goldPercent = goldPercent, expireIn = expireIn,
        },
    };

    /// <summary>
    /// The verify text picks the backend's verdict: null makes the responder return null, a leading
    /// "!" sends the rest as an error, and other text is the body of a successful reply. The null
    /// arm has to stay first, since the next one calls StartsWith on the text.
    /// </summary>
    static (MenuFixture m, MainMenuController menu, Purchaser p, FakeStore store) Open(string? verify = null, bool social = true)
    {
        var m = new MenuFixture();
        var store = new FakeStore();
        GameServices.Purchases = store;
        m.Backend.Responder = s => s.Key switch
        {
            "GET_PRODUCT_LIST" => FakeBackend.Ok(ProductList),
            "VERIFY_IN_APP_PURCHASE" when verify == null => null,
            "VERIFY_IN_APP_PURCHASE" when verify.StartsWith("!", StringComparison.Ordinal) => FakeBackend.Error(verify[1..]),
            "VERIFY_IN_APP_PURCHASE" => FakeBackend.Ok(verify),
            "GET_MAIN_MENU" => FakeBackend.Ok(m.Document),
            _ => FakeBackend.Ok("{}"),
        };
        var menu = m.Open();
        // The product list arrives through a backend request, so frames have to pass before the
        // products are registered and the cards can be checked.
        m.Run(0.3f);
        m.State.isFacebookLoggedIn = social;
        var p = menu.GetComponent<Purchaser>()!;
        return (m, menu, p, store);
    }

    /// <summary>
    /// Both helpers find their target by child position, 2 for the text and 3 for the button under
    /// child 1, so reordering the pop-up's children breaks them even when the store still works.
    /// </summary>
    static string Message(Purchaser p) => MainMenuController.Child(p.verifyPopUp!, 1, 2)!.GetComponent<Text>()!.text;
    static Button Close(Purchaser p) => MainMenuController.Child(p.verifyPopUp!, 1, 3)!.GetComponent<Button>()!;

    [Fact]
    public void The_menu_registers_every_product_and_fills_the_cards_once_the_inbox_is_there()
    {
        var (m, _, p, store) = Open();
        using var __ = m;
        Assert.Equal("android", m.Sent("GET_PRODUCT_LIST").Single().Text("store"));
        Assert.Equal(new[] { "com.varotech.cardtable.product.1", "com.varotech.cardtable.product.2", "com.varotech.cardtable.promotion.1" }, store.Registered);
        Assert.True(p.IsInitialized());
        Assert.Equal("5,000<sprite=0>", p.prodGolds[0]!.text);
        Assert.Equal("$4.99", p.prodPrices[0]!.text);
        Assert.True(p.prodButtons[0]!.interactable);
        // The two default products take cards 0 and 1. The promotion product is registered for
        // sale but gets no card of its own, so the third card stays hidden.
        Assert.False(p.prodCards[2]!.activeSelf);
        Assert.Equal("$4.99", p.GetProductPrice("com.varotech.cardtable.product.1"));
        // An id the store does not know yields a placeholder text, not null or an exception.
        Assert.Equal("loading", p.GetProductPrice("nothing.sold"));
    }

    [Fact]
    public void A_card_with_an_in_store_promotion_shows_its_gold_tag_old_gold_and_countdown()
    {
        var (m, menu, p, _) = Open();
        using var __ = m;
        // The inbox is filled after Open, so the store menu has to be opened afterwards for the
        // cards to pick the promotion up. It lands on card 1 because its promotedProduct is
        // product.2.
        m.State.inboxClass.notifications = new() { Promotion(discount: 30) };
        menu.OpenStoreMenu();
        Assert.Equal(("30,000<sprite=0>", "45,000<sprite=0>"), (p.prodOldGolds[1]!.text, p.prodGolds[1]!.text));
        Assert.True(p.prodGoldTags[1]!.activeSelf && p.prodOldGoldStuff[1]!.activeSelf && p.prodTimerObjects[1]!.activeSelf);
        Assert.Equal(StoreCatalog.GoldTag(50), p.prodGoldTagTexts[1]!.text);
        Assert.Equal(StoreCatalog.DiscountTag(30), p.prodPriceTagTexts[1]!.text);
        Assert.Equal(-21.3f, p.prodPrices[1]!.transform.localPosition.Y, 2);
        // The other card has none of it.
        Assert.False(p.prodGoldTags[0]!.activeSelf || p.prodTimerObjects[0]!.activeSelf || p.prodPricesTags[0]!.activeSelf);
    }

    [Fact]
    public void A_promotion_that_ends_while_the_cards_are_filled_is_consumed_a_frame_later()
    {
        var (m, menu, p, _) = Open();
        using var __ = m;
        m.State.inboxClass.notifications = new() { Promotion(expireIn: -2) };
        menu.OpenStoreMenu();
        // Filling the cards sends nothing by itself. Only the frames run below bring the consume
        // request, remove the notification from the inbox and leave the card at its normal 30,000.
        Assert.Empty(m.Sent("CONSUME_NOTIFICATION"));
        m.Run(0.3f);
        Assert.Equal("pr1", m.Sent("CONSUME_NOTIFICATION").Single().Text("notificationId"));
        Assert.Empty(m.State.inboxClass.notifications);
        Assert.Equal("30,000<sprite=0>", p.prodGolds[1]!.text);
    }

    [Fact]
    public void A_guest_is_asked_to_sign_in_before_a_card_purchase()
    {
        var (m, _, p, store) = Open(social: false);
        using var __ = m;
        // The sign-in check comes before the store is involved: the pop-up opens and no purchase
        // is started that would have to be undone.
        p.Buy(0);
        Assert.True(p.fbPopUp!.activeSelf);
        Assert.Empty(store.Started);
    }

    [Fact]
    public void A_product_the_store_does_not_offer_ends_the_verifying_pop_up_with_a_message_and_a_working_button()
    {
        var m = new MenuFixture();
        using var _ = m;
        // Open is not used here because it creates its own FakeStore, and Unavailable has to be
        // filled before the menu initialises the client.
        var store = new FakeStore { Unavailable = { "com.varotech.cardtable.product.1" } };
        GameServices.Purchases = store;
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_PRODUCT_LIST" ? ProductList : s.Key == "GET_MAIN_MENU" ? m.Document : "{}");
        var p = m.Open().GetComponent<Purchaser>()!;
        m.Run(0.3f);
        // Goes straight to BuyProductID with an empty promotion id; the sign-in flag that Buy
        // depends on is not set in this test.
        p.BuyProductID("com.varotech.cardtable.product.1", "");
        Assert.Empty(store.Started);
        Assert.Equal(Purchaser.NotStartedText, Message(p));
        Assert.True(Close(p).interactable);
        // A purchase that never started must also release the card buttons, or the player could
        // not try another product.
        Assert.True(p.prodButtons[0]!.interactable);
    }

    [Fact]
    public void A_verified_purchase_credits_the_backends_gold_reports_the_price_in_cents_and_is_confirmed_after_the_verdict()
    {
        // The verdict carries both balances. The state has to end at newGold, 130,000, and the
        // success pop-up shows +30K, which is 130,000 - 100,000 and also the listed gold of
        // product.2.
        var (m, _, p, store) = Open("""{"result":{"store":"android","product":"com.varotech.cardtable.product.2","status":200,"isValid":true,"hasError":false,"oldGold":100000,"newGold":130000},"responseBody":{}}""");
        using var __ = m;
        p.Buy(1);
        Assert.Equal(Purchaser.VerifyingText, Message(p));
        Assert.False(Close(p).interactable);
        Assert.True(m.State.NoPausePurchase);
        Assert.Equal("com.varotech.cardtable.product.2", store.Started.Single().Id);
        Assert.False(p.prodButtons[0]!.interactable);
        // One purchase at a time: while product.2 is open the card buttons are off, and even a
        // direct second Buy is dropped, so Started still holds one product.
        p.Buy(0);
        Assert.Single(store.Started);

        // The listener answers before the backend has been heard, so it has to return Pending and
        // leave Confirmed empty. The confirmation comes only once the frames below have delivered
        // the verdict.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver("com.varotech.cardtable.product.2"));
        Assert.Empty(store.Confirmed);
        m.Run(0.3f);
        var verify = m.Sent("VERIFY_IN_APP_PURCHASE").Single();
        // The receipt is sent as JSON inside a text field and has to be parsed again. Its
        // inAppPurchaseData is in turn a string holding JSON, so the product id is looked for in
        // that text.
        var receipt = JsonSerializer.Deserialize<JsonElement>(verify.Text("receipt")!);
        Assert.Equal("c2ln", receipt.GetProperty("inAppDataSignature").GetString());
        Assert.Contains("com.varotech.cardtable.product.2", receipt.GetProperty("inAppPurchaseData").GetString());
        Assert.Equal(("android", "com.varotech.cardtable.product.2", ""), (verify.Text("store"), verify.Text("product"), verify.Text("promotionId")));
        // The sandbox flag is sent as a number, so it is read through Number and not through Text
        // as the others are.
        Assert.Equal(0, verify.Attributes.First(a => a.Key == "sandbox").Number);

        Assert.Single(store.Confirmed);
        Assert.Equal(130_000, m.State.playerProfileClass.gold);
        Assert.True(p.successPopUp!.activeSelf);
        Assert.Equal("+30K<sprite=0>", p.goldText!.text);
        var business = m.Fx.Analytics.Records.Single(r => r.Kind == "business");
        // Analytics takes the price in the smallest unit: 4.99 USD becomes 499. Convert.ToInt64
        // keeps the check independent of the integer type the record stores.
        Assert.Equal((499L, "USD"), (Convert.ToInt64(business["amount"]), (string)business["currency"]!));
        Assert.True(p.prodButtons[0]!.interactable);
    }

    /// <summary>
    /// The first row is a verdict that refuses the receipt: the purchase is finished and gets
    /// confirmed. The second is a server error, so nothing was decided and the purchase must stay
    /// unconfirmed.
    /// </summary>
    [Theory]
    [InlineData("""{"result":{"isValid":false,"hasError":true,"oldGold":1,"newGold":1},"responseBody":{"error":{"message":"The receipt is not signed by the store."}}}""", true)]
    [InlineData("""!{"error":"SERVER_ERROR","cause":"SERVER_ERROR"}""", false)]
    public void A_refused_or_unanswered_verification_shows_the_failure_message_and_only_a_verdict_confirms_the_purchase(string verify, bool confirmed)
    {
        var (m, _, p, store) = Open(verify);
        using var __ = m;
        // The refusal carries newGold 1, so comparing with the gold from before the purchase shows
        // that a refused answer's balance is not applied.
        long gold = m.State.playerProfileClass.gold;
        p.Buy(0);
        store.Deliver("com.varotech.cardtable.product.1");
        m.Run(0.3f);
        Assert.Equal(Purchaser.VerificationFailedText, Message(p));
        Assert.EndsWith(" contact us from " + Purchaser.SupportAddress, Message(p));
        Assert.True(Close(p).interactable);
        Assert.Equal(confirmed ? 1 : 0, store.Confirmed.Count);
        Assert.Equal(gold, m.State.playerProfileClass.gold);
        Assert.Contains(m.Fx.Errors, e => e == "Purchase Error");
        Assert.False(p.successPopUp!.activeSelf);
    }

    [Fact]
    public void A_promotion_purchase_names_its_promotion_and_a_verified_boost_leaves_the_gold_alone()
    {
        // A valid answer with a boost must not touch the gold; newGold is 999,999 so that applying
        // it by mistake would show at once.
        var (m, menu, p, store) = Open("""{"result":{"isValid":true,"hasError":false,"oldGold":1,"newGold":999999,"boost":{"boostId":"b"}},"responseBody":{}}""");
        using var __ = m;
        m.State.inboxClass.notifications = new() { Promotion() };
        menu.OpenStoreMenu();
        long gold = m.State.playerProfileClass.gold;
        p.Buy(1);
        // With the promotion on card 1, the same Buy(1) that otherwise starts product.2 starts the
        // promotion's own product.
        Assert.Equal("com.varotech.cardtable.promotion.1", store.Started.Single().Id);
        store.Deliver("com.varotech.cardtable.promotion.1");
        m.Run(0.3f);
        Assert.Equal("pr1", m.Sent("VERIFY_IN_APP_PURCHASE").Single().Text("promotionId"));
        Assert.Equal(gold, m.State.playerProfileClass.gold);
        Assert.True(p.successPopUp!.activeSelf);
        // The promotion leaves the stored inbox without a consume request.
        Assert.Empty(m.State.inboxClass.notifications);
        Assert.Empty(m.Sent("CONSUME_NOTIFICATION"));
        // Both fields have to be cleared after the verdict, or the next ordinary purchase would be
        // sent under promotion pr1.
        Assert.Equal(("", false), (p._promoId, p._promotedProductPurchase));
    }

    /// <summary>
    /// The first row delivers a text that cannot be parsed for a known product, the second a
    /// well-formed receipt for a product outside the list. Neither may be dropped on the client,
    /// because only a verdict leads to a confirmation.
    /// </summary>
    [Theory]
    [InlineData("not a receipt", "com.varotech.cardtable.product.1")]
    [InlineData(null, "some.other.product")]
    public void An_unreadable_receipt_or_an_unlisted_product_still_goes_to_the_backend_for_its_verdict(string? receipt, string product)
    {
        var (m, _, p, store) = Open("""{"result":{"isValid":false,"hasError":true},"responseBody":{}}""");
        using var __ = m;
        // Buy opens product.1 in both rows, while the second row delivers another product: the
        // request has to name what was delivered, not what was asked for.
        p.Buy(0);
        store.Deliver(product, receipt);
        m.Run(0.3f);
        var verify = m.Sent("VERIFY_IN_APP_PURCHASE").Single();
        // Applies to the unreadable row only: both receipt fields are sent empty and the store is
        // given as "ios", although the fake calls itself GooglePlay.
        if (receipt != null)
        {
            Assert.Equal("""{"inAppPurchaseData":"","inAppDataSignature":""}""", verify.Text("receipt"));
            Assert.Equal("ios", verify.Text("store"));
        }
        Assert.Equal(product, verify.Text("product"));
        Assert.DoesNotContain("no transaction", Message(p), StringComparison.Ordinal);
        Assert.Single(store.Confirmed);
    }

    [Fact]
    public void The_log_never_shows_a_receipts_signature_or_purchase_token()
    {
        // The signature stands beside the signed data while the purchase token is nested inside
        // it, so masking has to reach both levels. The transaction id must survive, so that a log
        // line can still be matched to a purchase.
        string receipt = PurchaseClient.ReceiptText("GPA.1", """{"productId":"p","purchaseToken":"tok-123"}""", "sig-456");
        string masked = Purchaser.Masked(receipt);
        Assert.DoesNotContain("sig-456", masked);
        Assert.DoesNotContain("tok-123", masked);
        Assert.Contains("GPA.1", masked);
    }
}
