using System.Globalization;
using System.Text.Json;
using CardTable.Server.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CardTable.Server.Purchases;

/// <summary>The purchase data the store signs: what was bought, when, and the transaction's id.</summary>
public sealed class StorePurchase
{
    public string orderId = "";
    public string packageName = "";
    public string productId = "";
    public long purchaseTime;
    public int purchaseState;
    public string purchaseToken = "";
    public string transactionId = "";
}

/// <summary>The store the game's purchase client buys from: it lists the products with their prices and sells
/// them, answering each purchase with the purchase data and the store key's signature over it. Nothing is paid
/// here; what a purchase is worth is decided when the backend verifies it.</summary>
///   GET  /store/products?ids=ID,ID -> {"products":[{"productId","title","price","localizedPrice","currency"}]}
///   POST /store/purchase {"productId":ID} -> {"transactionId","json","signature"}
public sealed class StoreFront(GameContent content, StoreKey key, TimeProvider time)
{
    public const string PackageName = "com.varotech.cardtable";
    public const string StoreName = "GooglePlay";

    public StoreKey Key { get; } = key;

    /// <summary>Sales the store makes per second (each one a signature) and at once; more are answered 429.</summary>
    const double SalesPerSecond = 200;
    const int SalesBurst = 400;
    readonly RateLimiter _sales = new(time, SalesPerSecond, SalesBurst);

    sealed class ProductAnswer
    {
        public string productId { get; set; } = "";
        public string title { get; set; } = "";
        public decimal price { get; set; }
        public string localizedPrice { get; set; } = "";
        public string currency { get; set; } = "";
    }

    sealed class PurchaseBody
    {
        public string? productId { get; set; }
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/store/products", (HttpContext http) =>
        {
            var wanted = http.Request.Query["ids"].ToString();
            var ids = wanted.Length == 0 ? null : new HashSet<string>(wanted.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
            var list = content.Products.Where(p => ids == null || ids.Contains(p.product))
                .Select(p => new ProductAnswer { productId = p.product, title = p.title, price = p.price, localizedPrice = LocalizedPrice(p), currency = p.currency })
                .ToList();
            return Results.Json(new { products = list });
        });
        app.MapPost("/store/purchase", async (HttpContext http) =>
        {
            PurchaseBody? body = null;
            if (http.Request.ContentLength is > 4096) return Results.Json(new { error = "request too large" }, statusCode: 413);
            if (!_sales.TryTake()) return Results.Json(new { error = "too many purchases, try again" }, statusCode: 429);
            try
            {
                body = await JsonSerializer.DeserializeAsync<PurchaseBody>(http.Request.Body).ConfigureAwait(false);
            }
            catch (JsonException)
            {
            }
            var product = body?.productId is { } id && ContentChecks.IsPlainId(id) ? content.FindProduct(id) : null;
            if (product == null) return Results.Json(new { error = "no such product" }, statusCode: 404);
            var (transactionId, json, signature) = Sell(product.product);
            return Results.Json(new { transactionId, json, signature });
        });
    }

    /// <summary>A sale: a new transaction of the product, its purchase data and the signature over it.</summary>
    public (string TransactionId, string Json, string Signature) Sell(string productId)
    {
        string transactionId = "GPA." + Tokens.NewId("", 10);
        var purchase = new StorePurchase
        {
            orderId = transactionId,
            packageName = PackageName,
            productId = productId,
            purchaseTime = time.GetUtcNow().ToUnixTimeMilliseconds(),
            purchaseState = 0,
            purchaseToken = Tokens.NewToken(),
            transactionId = transactionId,
        };
        string json = Records.WireJson.Serialize(purchase);
        return (transactionId, json, Key.Sign(json));
    }

    /// <summary>The price as the store shows it in its currency.</summary>
    public static string LocalizedPrice(StoreProduct p)
    {
        var culture = p.currency switch
        {
            "USD" => CultureInfo.GetCultureInfo("en-US"),
            "EUR" => CultureInfo.GetCultureInfo("de-DE"),
            "GBP" => CultureInfo.GetCultureInfo("en-GB"),
            "TRY" => CultureInfo.GetCultureInfo("tr-TR"),
            _ => null,
        };
        return culture != null ? p.price.ToString("C", culture) : p.currency + " " + p.price.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
