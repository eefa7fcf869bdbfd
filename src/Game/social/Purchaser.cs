using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Social;

/// <summary>
/// The store component of the menu (gold packs bought with money), on the menu's object "Controller" and the
/// purchase client's listener: the product list from the backend, the products registered with the purchase
/// client, the store's cards with their in-store promotions, and each purchase kept until the backend has verified it.
/// </summary>
public partial class Purchaser : MonoBehaviour, IPurchaseListener
{
    public delegate void IAPInitializedHandler();

    /// <summary>Raised when the store has initialised.</summary>
    public static event IAPInitializedHandler? IAPInitialized;

    static Purchaser() => Host.RegisterReset(() => IAPInitialized = null);

    internal static void RaiseIAPInitialized() => IAPInitialized?.Invoke();

    /// <summary>The address named at the end of the verification-failure message.</summary>
    public static string SupportAddress { get; set; } = "support@cardtable.example";

    public const string VerifyingText = "Purchase is verifying....\n" + "Please wait.";
    public const string NotStartedText = "Purchase is failed. Don't wory no transaction is in progress. You can try again later";
    public static string VerificationFailedText => "Verification is failed but do not worry. We are currently investigating the problem."
        + "Your gold will be delivered to your account as soon as possible.\n" + "In the mean time you can continue playing and" + " contact us from " + SupportAddress;
    /// <summary>How far the scroll arrows move the cards, and how long they take.</summary>
    public const float ArrowTime = 0.5f;
    const string StoreWord = "android";

    // ----- the purchase client -----
    public IPurchaseController? m_StoreController;
    public IPurchaseExtensions? m_StoreExtensionProvider;

    // ----- one view per card, by the card's place in the product list -----
    public List<Text?> prodPrices = new(), prodOldPrices = new();
    public List<Text?> prodGolds = new(), prodOldGolds = new(), prodPriceTagTexts = new(), prodGoldTagTexts = new();
    public List<GameObject?> prodPricesTags = new(), prodGoldTags = new(), prodOldPriceStuff = new(), prodOldGoldStuff = new(), prodTimerObjects = new();
    public List<Button?> prodButtons = new();
    /// <summary>The cards themselves (a card without a product is hidden) and their pictures.</summary>
    public List<GameObject?> prodCards = new();
    public List<Image?> prodImages = new();

    // ----- pop-ups -----
    /// <summary>Child 1 its panel; the panel's child 2 the message, child 3 the close button (icon 1 while waiting, 0 after a failure).</summary>
    public GameObject? verifyPopUp;
    public GameObject? fbPopUp, successPopUp;
    public Text? goldText, totalGoldText;
    public Image? GoldImage;
    public Text? balance;
    public ScrollRect? Scroll;
    public RectTransform? ScrollContent;
    public MainMenuController? MainMenuController;

    public string _purchaseId = "", _promoId = "", _promotedProductPurchaseId = "";
    public bool _promotedProductPurchase, _inboxInit, _iapInit;

    // A purchase runs from its start until the store fails it or the backend has given its verdict; meanwhile the
    // store's buttons wait.
    bool _purchasing;
    // The card fills so far: a countdown of an earlier fill acts on nothing.
    int _fill;

    static UltimateController? State => UltimateController.Instance;

    MainMenuController? Menu => MainMenuController != null ? MainMenuController : MainMenuController = GetComponent<MainMenuController>();

    /// <summary>Both handles of the purchase client are set.</summary>
    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    protected override void OnEnable() => MainMenuController.InboxInitialized += InboxInitialized;

    protected override void OnDisable() => MainMenuController.InboxInitialized -= InboxInitialized;

    // ---------------- the product list and the store's start ----------------

    protected override void Start()
    {
        RequestClass.GSRequest(EventKeys.GetProductList, new List<EventAttribute> { new("store", StoreWord) }, reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            var list = GSHelper.TryParse<Products>(reply.ScriptDataJson);
            var uc = State;
            if (list == null || uc == null) return;
            uc.productList = StoreCatalog.Split(list.products);
            InitializePurchasing();
        });
    }

    /// <summary>Registers every product with the purchase client (once), or fills the cards when it is ready.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized())
        {
            InitializeProds();
            return;
        }
        var client = GameServices.Purchases;
        if (client == null)
        {
            Log.Warning("no purchase client: the store stays closed");
            return;
        }
        client.Initialize(this, StoreCatalog.Registration(State?.productList));
    }

    public void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        InitializeProds();
        IAPInitialized?.Invoke();
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Log.Info("OnInitializeFailed InitializationFailureReason: " + reason);

    /// <summary>The store is ready in the menu: its cards are filled once the inbox is there too.</summary>
    public void InitializeProds()
    {
        if (SceneManager.GetActiveScene().buildIndex != SceneIndex.Menu) return;
        _iapInit = true;
        if (_inboxInit) FillCards();
    }

    /// <summary>The inbox has been loaded: the cards are filled once the store is ready too.</summary>
    public void InboxInitialized()
    {
        _inboxInit = true;
        if (_iapInit) FillCards();
    }

    /// <summary>Fills every card from the product list while the store is ready.</summary>
    public void FillCards()
    {
        if (!IsInitialized()) return;
        _fill++;
        var products = State?.productList?.products ?? new List<Product2>();
        for (int i = 0; i < products.Count; i++) InsertProductInfo(i);
        for (int i = products.Count; i < prodCards.Count; i++) prodCards[i]?.SetActive(false);
        FitContent();
    }

    // The scrolled content ends after the last card shown, so the arrows and the drag stop there.
    void FitContent()
    {
        if (ScrollContent == null) return;
        float end = 0, start = float.MaxValue;
        foreach (var card in prodCards)
        {
            if (card == null || !card.activeSelf || card.transform is not RectTransform rt) continue;
            start = Math.Min(start, rt.anchoredPosition.X - rt.sizeDelta.X / 2);
            end = Math.Max(end, rt.anchoredPosition.X + rt.sizeDelta.X / 2);
        }
        if (end > 0) ScrollContent.sizeDelta = new Vector2(end + Math.Max(0, start), ScrollContent.sizeDelta.Y);
    }

    // ---------------- a card ----------------

    /// <summary>Fills card <paramref name="prodIndex"/> from its product and the in-store promotion that replaces it.</summary>
    public void InsertProductInfo(int prodIndex)
    {
        var products = State?.productList?.products;
        if (products == null || prodIndex < 0 || prodIndex >= products.Count) return;
        var product = products[prodIndex];
        string id = product.product ?? "";
        var promotion = StoreCatalog.CardPromotion(State?.inboxClass?.notifications, id);
        At(prodCards, prodIndex)?.SetActive(true);
        if (At(prodImages, prodIndex) is { } picture) picture.sprite = Resources.Load<Sprite>("Shop/" + (promotion?.content?.product is { Length: > 0 } sold ? sold : id));
        var price = At(prodPrices, prodIndex);
        var gold = At(prodGolds, prodIndex);
        if (promotion?.content is not { } c)
        {
            if (gold != null) gold.text = InboxBook.GoldSprite(product.gold);
            if (price != null)
            {
                price.text = GetProductPrice(id);
                SetLocalY(price.transform, 0);
            }
            foreach (var o in new[] { At(prodTimerObjects, prodIndex), At(prodOldGoldStuff, prodIndex), At(prodGoldTags, prodIndex), At(prodOldPriceStuff, prodIndex), At(prodPricesTags, prodIndex) })
                o?.SetActive(false);
        }
        else
        {
            var oldPrice = At(prodOldPrices, prodIndex);
            if (oldPrice != null) oldPrice.text = GetProductPrice(id);
            if (price != null) price.text = GetProductPrice(c.product);
            var timer = At(prodTimerObjects, prodIndex);
            if (InboxBook.HasTimer(c.expireIn))
            {
                timer?.SetActive(true);
                string nid = promotion.nid ?? "";
                int fill = _fill;
                timer?.GetComponent<State.Timer>()?.StartTimer(c.expireIn, () => StartCoroutine(PromotionEnded(fill, nid, prodIndex)));
            }
            else timer?.SetActive(false);

            var oldGold = At(prodOldGolds, prodIndex);
            if (c.promotedGold != 0 || string.IsNullOrEmpty(c.promotedProduct))
            {
                if (oldGold != null)
                {
                    oldGold.gameObject.SetActive(true);
                    oldGold.text = InboxBook.GoldSprite(c.promotedGold);
                }
                if (gold != null) gold.text = InboxBook.GoldSprite(c.gold);
            }
            else
            {
                oldGold?.gameObject.SetActive(false);
                if (gold != null) gold.text = InboxBook.GoldSprite(product.gold);
                if (price != null) price.text = GetProductPrice(id);
            }

            bool discount = c.discount != 0;
            At(prodOldPriceStuff, prodIndex)?.SetActive(discount);
            At(prodPricesTags, prodIndex)?.SetActive(discount);
            if (discount && At(prodPriceTagTexts, prodIndex) is { } tag) tag.text = StoreCatalog.DiscountTag(c.discount);
            if (price != null) SetLocalY(price.transform, discount ? -21.3f : 0);

            bool more = c.goldPercent != 0;
            At(prodOldGoldStuff, prodIndex)?.SetActive(more);
            At(prodGoldTags, prodIndex)?.SetActive(more);
            if (more && At(prodGoldTagTexts, prodIndex) is { } goldTag) goldTag.text = StoreCatalog.GoldTag(c.goldPercent);
        }
        if (At(prodButtons, prodIndex) is { } button) button.interactable = !_purchasing;
    }

    // A card's countdown ended: one frame later its promotion is consumed and the card filled again, unless the cards
    // were filled again meanwhile.
    System.Collections.IEnumerator PromotionEnded(int fill, string nid, int prodIndex)
    {
        yield return null;
        if (fill != _fill) yield break;
        Menu?.NotifAction(nid, NotificationInbox.Dismiss, true);
        InsertProductInfo(prodIndex);
    }

    static T? At<T>(List<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    static void SetLocalY(Transform t, float y)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, y, 0);
    }

    /// <summary>The product's localized price; "" while the store is not ready, "loading" when the store does not know it.</summary>
    public string GetProductPrice(string? productId)
    {
        if (!IsInitialized()) return "";
        try
        {
            var product = productId == null ? null : m_StoreController!.WithId(productId);
            return product?.Metadata?.LocalizedPriceString ?? "loading";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            return "loading";
        }
    }

    // ---------------- buying ----------------

    /// <summary>A card's button: its product, or the in-store promotion that replaces it; a guest is asked to sign in first.</summary>
    public void Buy(int index)
    {
        var products = State?.productList?.products;
        if (products == null || index < 0 || index >= products.Count) return;
        _purchaseId = products[index].product ?? "";
        var promotion = StoreCatalog.CardPromotion(State?.inboxClass?.notifications, _purchaseId);
        if (promotion == null) _promotedProductPurchase = false;
        else
        {
            _promoId = promotion.nid ?? "";
            _purchaseId = _promotedProductPurchaseId = promotion.content?.product ?? "";
            _promotedProductPurchase = true;
        }
        if (State is { isFacebookLoggedIn: true }) BuyProductID(_purchaseId, "");
        else Show(fbPopUp, "PopUpCome");
    }

    /// <summary>A button of the store's pop-ups: buys the card's product chosen last.</summary>
    public void BuyConfirm() => BuyProductID(_purchaseId, "");

    /// <summary>Starts the purchase of a product, for the promotion <paramref name="promoId"/> when it is not empty.</summary>
    public void BuyProductID(string productId, string promoId)
    {
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        if (_purchasing)
        {
            Log.Info("BuyProductID: a purchase is already on its way");
            return;
        }
        if (!string.IsNullOrEmpty(promoId))
        {
            _promoId = promoId;
            _promotedProductPurchaseId = productId;
            _promotedProductPurchase = true;
        }
        Log.Info("BuyProductID, promoId: " + _promoId);
        ShowVerifying(productId);
        var product = m_StoreController!.WithId(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            ShowResult(NotStartedText);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.Id));
        SetPurchasing(true);
        m_StoreController.InitiatePurchase(product);
        if (State is { } uc) uc.NoPausePurchase = true;
    }

    public void OnPurchaseFailed(PurchaseProduct product, PurchaseFailureReason reason)
    {
        Hide(verifyPopUp);
        SetPurchasing(false);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));
    }

    /// <summary>A purchase the store reports: sent to the backend for its verdict, and kept pending until that verdict.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var bought = e.PurchasedProduct;
        Menu?.NotificationPopup?.ClosePopup();
        if (!StoreCatalog.IsListed(State?.productList, bought.Id))
        {
            // The backend decides on what it does not list either; no promotion goes with it.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: FAIL. Unrecognized product: '{0}'", bought.Id));
            _promoId = "";
        }
        string receipt = bought.Receipt ?? "";
        string store = "ios", productId = bought.Id;
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            var root = doc.RootElement;
            if (root.TryGetProperty("Store", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "GooglePlay") store = StoreWord;
            if (root.TryGetProperty("Payload", out var payload) && payload.ValueKind == JsonValueKind.String)
            {
                using var p = JsonDocument.Parse(payload.GetString()!);
                if (p.RootElement.TryGetProperty("json", out var json) && json.ValueKind == JsonValueKind.String)
                {
                    using var j = JsonDocument.Parse(json.GetString()!);
                    if (j.RootElement.TryGetProperty("productId", out var id) && id.ValueKind == JsonValueKind.String) productId = id.GetString()!;
                }
            }
        }
        catch (JsonException)
        {
            Log.Info("ProcessPurchase: the receipt is not a JSON object");
        }
        Log.Info("VerifyPurchase, promoId: " + _promoId);
        VerifyPurchase(0, store, productId, _promoId, receipt, bought);
        return PurchaseProcessingResult.Pending;
    }

    // A signature or purchase token in a receipt, its quotes plain, escaped or written as \u0022 at any depth.
    static readonly Regex Secrets = new(@"((?:signature|purchaseToken)(?:\\+u0022|\\*"")\s*:\s*(?:\\+u0022|\\*""))[^""\\]*", RegexOptions.Compiled);

    /// <summary>A receipt as the log may show it: its signature and purchase token masked.</summary>
    internal static string Masked(string receipt) => Secrets.Replace(receipt, "$1***");

    /// <summary>The receipt attribute: the signed purchase data and its signature out of the receipt text, both ""
    /// when the text cannot be read.</summary>
    public static GooglePurchaseData ReceiptData(string receipt)
    {
        try
        {
            var outer = FSerializer.FromJson<GooglePurchaseReceipt>(receipt);
            var payload = outer?.Payload == null ? null : FSerializer.FromJson<GooglePurchasePayload>(outer.Payload);
            if (payload?.json != null && payload.signature != null)
                return new GooglePurchaseData { inAppPurchaseData = payload.json, inAppDataSignature = payload.signature };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
        }
        Log.Info("Could not parse receipt: " + Masked(receipt));
        return new GooglePurchaseData { inAppPurchaseData = "", inAppDataSignature = "" };
    }

    /// <summary>Asks the backend to verify a purchase (VERIFY_IN_APP_PURCHASE); the purchase is confirmed to the store
    /// once a verdict came, valid or not.</summary>
    public void VerifyPurchase(int sandbox, string store, string productId, string promoId, string receipt, PurchaseProduct product)
    {
        RequestClass.GSRequest(EventKeys.VerifyInAppPurchase, new List<EventAttribute>
        {
            new("receipt", FSerializer.ToJson(ReceiptData(receipt))),
            new("sandbox", (long)sandbox),
            new("store", store),
            new("product", productId),
            new("promotionId", promoId ?? ""),
        }, reply =>
        {
            if (IsDestroyed) return;
            SetPurchasing(false);
            if (reply.HasErrors)
            {
                // No verdict: the purchase stays with the store and is verified again at the next start.
                Log.Info("VerifyPurchase err: " + (reply.ErrorsJson ?? ""));
                IAPError(productId);
                return;
            }
            var verdict = GSHelper.TryParse<ReceiptResponse>(reply.ScriptDataJson);
            if (verdict?.result is { isValid: true, hasError: false } result) Verified(result, productId, product);
            else IAPError(productId);
            m_StoreController?.ConfirmPendingPurchase(product);
        });
    }

    void Verified(ReceiptResult result, string productId, PurchaseProduct product)
    {
        var uc = State;
        if (_promotedProductPurchase)
        {
            Log.Info("promoted product purchase");
            var promotion = uc?.inboxClass?.notifications?.FirstOrDefault(n => n is { about: InboxBook.Promotion } && n.nid == _promoId);
            if (promotion != null) Menu?.NotifAction(promotion.nid ?? "", NotificationInbox.Dismiss, false);
        }
        Show(successPopUp, StoreAnimations.SuccessCome);
        if (result.boost == null && uc != null)
        {
            if (goldText != null) goldText.text = "+" + Utilities.GoldText(result.newGold - result.oldGold, false) + "<sprite=0>";
            if (totalGoldText != null) totalGoldText.text = Utilities.GoldText(result.newGold, false) + "<sprite=0>";
            uc.playerProfileClass.gold = result.newGold;
        }
        if (balance != null && uc != null) Utilities.InsertGold(balance.gameObject, uc.playerProfileClass.gold, true);
        Hide(verifyPopUp);
        var meta = product.Metadata;
        AnalyticsManager.Instance?.SendBusinessEvent(meta?.IsoCurrencyCode ?? "", StoreCatalog.BusinessAmount(meta?.LocalizedPrice ?? 0m), "InApp", productId, "InApp");
        Menu?.AfterPurchase();
        if (_promotedProductPurchase)
        {
            _promoId = _purchaseId = _promotedProductPurchaseId = "";
            _promotedProductPurchase = false;
        }
    }

    /// <summary>The verification failed: the message with the support address, a button that closes it, and an error event.</summary>
    public void IAPError(string productId)
    {
        ShowResult(VerificationFailedText);
        AnalyticsManager.Instance?.SendErrorEvent(CardTable.Game.State.ErrorSeverity.Error, "Purchase Error");
    }

    // ---------------- the verifying pop-up ----------------

    void ShowVerifying(string productId)
    {
        var popUp = verifyPopUp;
        if (popUp == null) return;
        SetMessage(VerifyingText);
        if (CloseButton() is { } close)
        {
            close.interactable = false;
            Icon(close, 1, true);
            Icon(close, 0, false);
        }
        if (GoldImage != null) GoldImage.sprite = Resources.Load<Sprite>(productId.Contains("romotion", StringComparison.Ordinal) ? "Shop/" + productId : "1");
        Show(popUp, "PopUpCome");
    }

    // The pop-up ends with a message and a button that works.
    void ShowResult(string message)
    {
        SetMessage(message);
        if (CloseButton() is { } close)
        {
            close.interactable = true;
            Icon(close, 1, false);
            Icon(close, 0, true);
        }
    }

    void SetMessage(string text)
    {
        var label = verifyPopUp != null ? MainMenuController.Child(verifyPopUp, 1, 2)?.GetComponent<Text>() : null;
        if (label != null) label.text = text;
    }

    Button? CloseButton() => verifyPopUp != null ? MainMenuController.Child(verifyPopUp, 1, 3)?.GetComponent<Button>() : null;

    static void Icon(Button close, int child, bool shown)
    {
        if (close.transform.childCount > child) close.transform.GetChild(child).gameObject.SetActive(shown);
    }

    /// <summary>The verifying pop-up's button.</summary>
    public void OkButton() => Hide(verifyPopUp);

    void SetPurchasing(bool purchasing)
    {
        _purchasing = purchasing;
        foreach (var b in prodButtons)
            if (b != null) b.interactable = !purchasing;
    }

    // ---------------- sign-in and arrows ----------------

    /// <summary>The sign-in button of the pop-up before a store-card purchase; the purchase does not go on by itself.</summary>
    public void FBLogin()
    {
        Hide(fbPopUp);
        FBHelper.Instance?.FacebookLogin(OnFacebookLogin);
    }

    public void OnFacebookLogin(bool success)
    {
        if (!success || State is not { } uc) return;
        uc.isFacebookLoggedIn = true;
        uc.isFacebookLogBefore = true;
    }

    /// <summary>Moves the cards to their start.</summary>
    public void LeftArrow() => MoveCards(0);

    /// <summary>Moves the cards to their end.</summary>
    public void RightArrow()
    {
        if (ScrollContent == null) return;
        var view = Scroll != null ? Scroll.viewport ?? (RectTransform)Scroll.transform : null;
        float overflow = view == null ? 0 : Math.Max(0, ScrollContent.rect.width - view.rect.width);
        MoveCards(-overflow);
    }

    void MoveCards(float x)
    {
        if (ScrollContent == null) return;
        var content = ScrollContent;
        if (Scroll != null) Scroll.enabled = false;
        float from = content.anchoredPosition.X;
        Host.Current.Tweens.KillTarget(content);
        Tweener.Value(content, ArrowTime, f => content.anchoredPosition = new Vector2(from + (x - from) * f, content.anchoredPosition.Y)).OnComplete(() =>
        {
            if (Scroll != null) Scroll.enabled = true;
        });
    }

    static void Show(GameObject? popUp, string state)
    {
        if (popUp == null) return;
        popUp.SetActive(true);
        popUp.GetComponent<Animator>()?.Play(state);
    }

    static void Hide(GameObject? popUp)
    {
        if (popUp == null || !popUp.activeSelf) return;
        var animator = popUp.GetComponent<Animator>();
        if (animator == null) popUp.SetActive(false);
        else animator.Play("PopUpGo");
    }
}

/// <summary>The store's animator states beyond the pop-ups' own: the success pop-up's entrance.</summary>
public static class StoreAnimations
{
    public const string SuccessCome = "PopUpComeShop";
}
