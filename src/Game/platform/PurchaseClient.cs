using System.Text;
using System.Text.Json;

namespace CardTable.Game.Platform;

/// <summary>What the listener answers for a purchase: done, or to be confirmed later (<see cref="IPurchaseController.ConfirmPendingPurchase"/>).</summary>
public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, Unknown }

/// <summary>A product's store data: its price as the store shows it and as a number, and the currency's ISO code.</summary>
public sealed class ProductMetadata
{
    public string LocalizedPriceString { get; init; } = "";
    public decimal LocalizedPrice { get; init; }
    public string IsoCurrencyCode { get; init; } = "";
    public string LocalizedTitle { get; init; } = "";
}

/// <summary>A consumable product as the store knows it; <see cref="Receipt"/> is the last purchase's receipt.</summary>
public sealed class PurchaseProduct
{
    public required string Id { get; init; }
    public required string StoreSpecificId { get; init; }
    public bool AvailableToPurchase { get; init; }
    public ProductMetadata Metadata { get; init; } = new();
    public string? Receipt { get; internal set; }
    public string? TransactionId { get; internal set; }
    public bool HasReceipt => Receipt != null;
}

public sealed class PurchaseEventArgs(PurchaseProduct purchasedProduct)
{
    public PurchaseProduct PurchasedProduct { get; } = purchasedProduct;
}

/// <summary>What the store tells its listener, in this order of slots: initialisation failed, a purchase to process,
/// a purchase failed, initialised. Every call comes on the main thread, inside <see cref="IPurchaseClient.Pump"/>.</summary>
public interface IPurchaseListener
{
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(PurchaseProduct product, PurchaseFailureReason reason);
    void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions);
}

/// <summary>The store once it is ready: its products, and purchases.</summary>
public interface IPurchaseController
{
    IReadOnlyList<PurchaseProduct> Products { get; }

    /// <summary>The product of this id; null when the store does not sell it.</summary>
    PurchaseProduct? WithId(string productId);

    /// <summary>Starts a purchase; its dialog is an app pause until it closes.</summary>
    void InitiatePurchase(PurchaseProduct product);

    /// <summary>Ends a purchase the listener left pending; one never confirmed is processed again at the next start.</summary>
    void ConfirmPendingPurchase(PurchaseProduct product);
}

/// <summary>The store's own extras.</summary>
public interface IPurchaseExtensions
{
    string StoreName { get; }
}

/// <summary>The in-app purchase client: registers consumable products and initialises with a listener.</summary>
public interface IPurchaseClient : IDisposable
{
    void Initialize(IPurchaseListener listener, IReadOnlyCollection<string> consumableProductIds);

    /// <summary>Runs what the store answered since the last call (once per frame).</summary>
    void Pump();
}

/// <summary>Buys from the backend's store: it lists the products with their prices and answers each purchase with the
/// signed purchase data, which this client wraps into the receipt text {"Store":"GooglePlay","TransactionID":t,
/// "Payload":P}, P being the JSON text of {"json":J,"signature":s}. The purchase dialog is entered as an app pause and
/// left as a resume, one pair per purchase. A purchase the listener leaves pending is kept in the data folder until it
/// is confirmed, and processed again at the next initialisation.</summary>
public sealed class PurchaseClient : IPurchaseClient, IPurchaseController, IPurchaseExtensions
{
    public const string StoreId = "GooglePlay";
    const string PendingFile = "purchases-pending.json";

    readonly Task<Uri> _server;
    readonly string _dataDirectory;
    readonly Action<string>? _log;
    readonly Action<bool>? _appPause;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly CallbackQueue _callbacks;
    readonly Dictionary<string, PurchaseProduct> _products = new(StringComparer.Ordinal);
    readonly List<PurchaseProduct> _ordered = new();
    IPurchaseListener? _listener;
    bool _buying;

    /// <param name="appPause">Raises the app's pause (true) and resume (false) around a purchase dialog.</param>
    public PurchaseClient(Uri serverUri, string dataDirectory, Action<string>? log = null, Action<bool>? appPause = null, HttpClient? http = null)
        : this(Task.FromResult(serverUri), dataDirectory, log, appPause, http)
    {
    }

    /// <param name="serverAddress">The backend's address once it is known (a server starting beside the client).</param>
    /// <param name="appPause">Raises the app's pause (true) and resume (false) around a purchase dialog.</param>
    public PurchaseClient(Task<Uri> serverAddress, string dataDirectory, Action<string>? log = null, Action<bool>? appPause = null, HttpClient? http = null)
    {
        _server = ServerPages.Base(serverAddress);
        _dataDirectory = dataDirectory;
        _log = log;
        _appPause = appPause;
        _callbacks = new CallbackQueue(CallbackFailure.RunNext, Log);
        _ownsHttp = http == null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
    }

    // A page of the store.
    Task<Uri> Page(string path) => ServerPages.Page(_server, path);

    public string StoreName => StoreId;

    public IReadOnlyList<PurchaseProduct> Products => _ordered;

    public PurchaseProduct? WithId(string productId) => _products.GetValueOrDefault(productId);

    void Log(string line) => _log?.Invoke("purchase client: " + line);

    sealed class ProductAnswer
    {
        public string? productId { get; set; }
        public string? title { get; set; }
        public decimal price { get; set; }
        public string? localizedPrice { get; set; }
        public string? currency { get; set; }
    }

    sealed class ProductsAnswer
    {
        public List<ProductAnswer>? products { get; set; }
    }

    sealed class SaleAnswer
    {
        public string? transactionId { get; set; }
        public string? json { get; set; }
        public string? signature { get; set; }
    }

    sealed class PendingPurchase
    {
        public string productId { get; set; } = "";
        public string transactionId { get; set; } = "";
        public string receipt { get; set; } = "";
    }

    public void Initialize(IPurchaseListener listener, IReadOnlyCollection<string> consumableProductIds)
    {
        _listener = listener;
        var ids = consumableProductIds.Distinct(StringComparer.Ordinal).ToList();
        _ = Task.Run(async () =>
        {
            List<ProductAnswer>? found = null;
            try
            {
                var query = "store/products?ids=" + Uri.EscapeDataString(string.Join(",", ids));
                var text = await _http.GetStringAsync(await Page(query).ConfigureAwait(false)).ConfigureAwait(false);
                found = JsonSerializer.Deserialize<ProductsAnswer>(text)?.products;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or ObjectDisposedException)
            {
                Log("the store cannot be reached: " + e.Message);
            }
            _callbacks.Enqueue(() => Initialized(ids, found));
        });
    }

    void Initialized(List<string> ids, List<ProductAnswer>? found)
    {
        var listener = _listener!;
        if (found == null)
        {
            listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        _products.Clear();
        _ordered.Clear();
        var byId = found.Where(p => p.productId != null).GroupBy(p => p.productId!).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (!byId.TryGetValue(id, out var a)) continue;
            var product = new PurchaseProduct
            {
                Id = id,
                StoreSpecificId = id,
                AvailableToPurchase = true,
                Metadata = new ProductMetadata
                {
                    LocalizedPriceString = a.localizedPrice ?? "", LocalizedPrice = a.price, IsoCurrencyCode = a.currency ?? "", LocalizedTitle = a.title ?? "",
                },
            };
            _products[id] = product;
            _ordered.Add(product);
        }
        if (_ordered.Count == 0)
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        listener.OnInitialized(this, this);
        // Purchases a listener never confirmed are its again.
        foreach (var pending in ReadPending())
        {
            if (WithId(pending.productId) is not { } product) continue;
            product.Receipt = pending.receipt;
            product.TransactionId = pending.transactionId;
            Process(product);
        }
    }

    public void InitiatePurchase(PurchaseProduct product)
    {
        var listener = _listener;
        if (listener == null || _ordered.Count == 0)
        {
            _callbacks.Enqueue(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        if (WithId(product.Id) is not { AvailableToPurchase: true } known)
        {
            _callbacks.Enqueue(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (_buying)
        {
            _callbacks.Enqueue(() => listener.OnPurchaseFailed(known, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        _buying = true;
        // The dialog: a pause now, the resume when the store has answered, before the answer is handled.
        _callbacks.Enqueue(() => _appPause?.Invoke(true));
        _ = Task.Run(async () =>
        {
            SaleAnswer? sale = null;
            try
            {
                using var body = new StringContent(JsonSerializer.Serialize(new { productId = known.Id }), Encoding.UTF8, "application/json");
                using var response = await _http.PostAsync(await Page("store/purchase").ConfigureAwait(false), body).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    sale = JsonSerializer.Deserialize<SaleAnswer>(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                else Log("the store refused a purchase: " + (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or ObjectDisposedException)
            {
                Log("the purchase did not reach the store: " + e.Message);
            }
            _callbacks.Enqueue(() =>
            {
                _buying = false;
                _appPause?.Invoke(false);
                if (sale is not { transactionId: { } t, json: { } j, signature: { } s })
                {
                    listener.OnPurchaseFailed(known, PurchaseFailureReason.Unknown);
                    return;
                }
                known.TransactionId = t;
                known.Receipt = ReceiptText(t, j, s);
                SavePending(known);
                Process(known);
            });
        });
    }

    void Process(PurchaseProduct product)
    {
        if (_listener!.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    public void ConfirmPendingPurchase(PurchaseProduct product)
    {
        if (product.TransactionId is not { } t) return;
        var list = ReadPending();
        if (list.RemoveAll(p => p.transactionId == t) > 0) WritePending(list);
    }

    /// <summary>The receipt text of a purchase: {"Store":"GooglePlay","TransactionID":t,"Payload":P}, P the JSON text of
    /// {"json":J,"signature":s}.</summary>
    public static string ReceiptText(string transactionId, string json, string signature)
    {
        static string Quote(string s) => JsonSerializer.Serialize(s);
        string payload = "{\"json\":" + Quote(json) + ",\"signature\":" + Quote(signature) + "}";
        return "{\"Store\":" + Quote(StoreId) + ",\"TransactionID\":" + Quote(transactionId) + ",\"Payload\":" + Quote(payload) + "}";
    }

    string PendingPath => Path.Combine(_dataDirectory, PendingFile);

    List<PendingPurchase> ReadPending()
    {
        try
        {
            return File.Exists(PendingPath) ? JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(PendingPath)) ?? new() : new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log("pending purchases unreadable: " + e.Message);
            return new();
        }
    }

    void SavePending(PurchaseProduct product)
    {
        var list = ReadPending();
        list.Add(new PendingPurchase { productId = product.Id, transactionId = product.TransactionId!, receipt = product.Receipt! });
        WritePending(list);
    }

    void WritePending(List<PendingPurchase> list)
    {
        try
        {
            Directory.CreateDirectory(_dataDirectory);
            var tmp = PendingPath + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(list));
            File.Move(tmp, PendingPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("pending purchases not kept: " + e.Message);
        }
    }

    public void Pump() => _callbacks.Run();

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
    }
}
