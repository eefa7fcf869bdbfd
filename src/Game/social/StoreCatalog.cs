using System.Globalization;

namespace CardTable.Game.Social;

/// <summary>
/// The store's pure rules: the product list split into regular packs and promoted products, the ids registered with
/// the purchase client, the in-store promotion of a card, the tag texts and the amount of a business event.
/// </summary>
public static class StoreCatalog
{
    /// <summary>The product type of a regular gold pack.</summary>
    public const string DefaultType = "default";

    /// <summary>The reply's products: "default" ones into <c>products</c>, sorted by id, every other into <c>promoteds</c>, in reply order.</summary>
    public static Products Split(IEnumerable<Product2?>? reply)
    {
        var split = new Products { products = new List<Product2>(), promoteds = new List<Product2>() };
        if (reply != null)
            foreach (var p in reply)
            {
                if (p == null) continue;
                if (p.productType == DefaultType) split.products.Add(p);
                else split.promoteds.Add(p);
            }
        split.products = split.products.OrderBy(p => p.product ?? "", StringComparer.Ordinal).ToList();
        return split;
    }

    /// <summary>The product ids to register as consumable products: every regular pack, then every promoted
    /// product, each id once.</summary>
    public static List<string> Registration(Products? list)
    {
        var ids = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in (list?.products ?? new List<Product2>()).Concat(list?.promoteds ?? new List<Product2>()))
            if (!string.IsNullOrEmpty(p?.product) && seen.Add(p.product)) ids.Add(p.product);
        return ids;
    }

    /// <summary>Whether an id is one of the listed products (ordinal comparison).</summary>
    public static bool IsListed(Products? list, string? productId)
    {
        if (productId == null || list == null) return false;
        return (list.products ?? new List<Product2>()).Concat(list.promoteds ?? new List<Product2>())
            .Any(p => p != null && string.Equals(p.product, productId, StringComparison.Ordinal));
    }

    /// <summary>The in-store promotion that replaces the card of <paramref name="productId"/>: the first stored
    /// "PROMOTION" with <c>inStore</c> whose promoted product is that id; null when none does.</summary>
    public static PushNotification<InboxNotification>? CardPromotion(IEnumerable<PushNotification<InboxNotification>?>? notifications, string? productId)
    {
        if (notifications == null || productId == null) return null;
        foreach (var n in notifications)
            if (n is { about: InboxBook.Promotion, content.inStore: true } && n.content.promotedProduct == productId) return n;
        return null;
    }

    /// <summary>The price tag of a discounted card.</summary>
    public static string DiscountTag(int discount) => "  <color=#DEE063>" + discount.ToString(CultureInfo.InvariantCulture) + "%</color>\nOFF";

    /// <summary>The gold tag of a card with more gold.</summary>
    public static string GoldTag(int goldPercent)
        => "  <color=#DEE063>" + goldPercent.ToString(CultureInfo.InvariantCulture) + "%</color>\n<size=1>\n  </size><size=20>MORE\nGOLD</size>";

    /// <summary>A localized price in hundredths of its currency unit (4.99 gives 499), without floating-point loss.</summary>
    public static int BusinessAmount(decimal price)
    {
        decimal cents = decimal.Truncate(price * 100m);
        return cents >= int.MaxValue ? int.MaxValue : cents <= int.MinValue ? int.MinValue : (int)cents;
    }
}
