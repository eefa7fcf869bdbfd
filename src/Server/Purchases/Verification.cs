using System.Text.Json;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Purchases;

/// <summary>The store's products as the menu lists them, and the verification of purchases: the receipt's purchase
/// data must carry the store key's signature; the product is the one of that signed data (and must be the one the
/// request names); each transaction is credited once, to the first player who has it verified, and a repeat by
/// that player is valid with no new gold. A promotion counts only when it is the player's own, live, and sells
/// that product: its gold then replaces the product's and it is consumed.</summary>
public static class Verification
{
    public const string Android = "android";
    const int Valid = 200;
    const int Refused = 400;

    /// <summary>GET_PRODUCT_LIST: every product in <c>products</c> (the client sorts the regular packs out by their
    /// type), the promoted ones again in <c>promoteds</c>.</summary>
    public static Products ProductList(BackendCore core)
    {
        var all = core.Content.Products.Select(p => new Product2 { store = Android, product = p.product, productType = p.productType, gold = p.gold }).ToList();
        return new Products { products = all, promoteds = all.Where(p => p.productType != "default").ToList() };
    }

    /// <summary>VERIFY_IN_APP_PURCHASE.</summary>
    public static async Task<ReceiptResponse> VerifyAsync(EventContext ctx, string receipt, string store, string product, string promotionId)
    {
        var core = ctx.Core;
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        ReceiptResponse No(string reason, string message)
        {
            core.Log(LogLevel.Debug, $"purchase of {me.UserId} refused: {reason}");
            return Refusal(reason, message, product, PlayerViews.ShownGold(me));
        }

        GooglePurchaseData? data;
        try
        {
            data = WireJson.Deserialize<GooglePurchaseData>(receipt);
        }
        catch (JsonException)
        {
            return No("RECEIPT_UNREADABLE", "The receipt cannot be read.");
        }
        if (string.IsNullOrEmpty(data.inAppPurchaseData) || string.IsNullOrEmpty(data.inAppDataSignature))
            return No("RECEIPT_EMPTY", "The receipt is empty.");
        if (store != Android) return No("UNKNOWN_STORE", "The store is not known.");
        if (!core.StoreFront.Key.Verify(data.inAppPurchaseData, data.inAppDataSignature))
            return No("SIGNATURE_INVALID", "The receipt is not signed by the store.");
        StorePurchase purchase;
        try
        {
            purchase = WireJson.Deserialize<StorePurchase>(data.inAppPurchaseData);
        }
        catch (JsonException)
        {
            return No("RECEIPT_UNREADABLE", "The purchase data cannot be read.");
        }
        if (purchase.packageName != StoreFront.PackageName || purchase.purchaseState != 0 || purchase.transactionId.Length is 0 or > 64)
            return No("RECEIPT_FOREIGN", "The purchase is not one of this game.");
        var sold = core.Content.FindProduct(purchase.productId);
        if (sold == null) return No("UNKNOWN_PRODUCT", "The product is not sold here.");
        if (product != purchase.productId) return No("PRODUCT_MISMATCH", "The receipt is for another product.");

        for (int attempt = 0; ; attempt++)
        {
            var before = await core.Store.GetPurchaseAsync(purchase.transactionId).ConfigureAwait(false);
            if (before != null)
            {
                if (before.PlayerId != me.Id) return No("ALREADY_REDEEMED", "The purchase was credited to another player.");
                var now = await ctx.PlayerAsync().ConfigureAwait(false);
                return Approval(purchase.productId, PlayerViews.ShownGold(now), PlayerViews.ShownGold(now));
            }
            var promotion = attempt == 0
                ? await core.Notices.LivePromotionAsync(me.Id, promotionId, purchase.productId, ctx.NowMs).ConfigureAwait(false)
                : null;
            long gold = promotion?.Gold ?? sold.gold;
            var change = new PlayerChange
            {
                Purchase = new PurchaseRow
                {
                    TransactionId = purchase.transactionId, PlayerId = me.Id, Product = purchase.productId, Gold = gold,
                    PromotionNid = promotion?.Nid, CreatedMs = ctx.NowMs,
                },
                ConsumeNotification = promotion?.Nid,
                ConsumeAction = promotion == null ? null : "PURCHASED",
            };
            try
            {
                var after = await ctx.Wallet.CreditAsync(gold, "purchase", "iap:" + purchase.transactionId, change).ConfigureAwait(false);
                core.Log(LogLevel.Debug, $"{me.UserId} bought {purchase.productId} for {gold} gold{(promotion != null ? " with a promotion" : "")}");
                // The credit is the change's one move of gold: the balance before it is the one after, less the gold.
                long newShown = PlayerViews.ShownGold(after);
                return Approval(purchase.productId, newShown - gold, newShown);
            }
            catch (StaleChange) when (attempt == 0)
            {
                // Another player's verification took the transaction meanwhile, or the promotion went: look again.
            }
        }
    }

    static ReceiptResponse Approval(string product, long oldGold, long newGold) => new()
    {
        result = new ReceiptResult { store = Android, product = product, status = Valid, isValid = true, hasError = false, oldGold = oldGold, newGold = newGold },
        responseBody = new ReceiptBody(),
    };

    static ReceiptResponse Refusal(string reason, string message, string product, long gold) => new()
    {
        result = new ReceiptResult { store = Android, product = product, status = Refused, isValid = false, hasError = true, oldGold = gold, newGold = gold },
        responseBody = new ReceiptBody
        {
            error = new ReceiptError
            {
                message = message,
                code = Refused,
                errors = [new ReceiptError2 { domain = "purchase", reason = reason, location = "receipt", locationType = "attribute", message = message }],
            },
        },
    };
}
