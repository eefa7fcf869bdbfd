using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>The store component of the menu (gold packs bought with money), on the menu's object "Controller".</summary>
public partial class Purchaser : MonoBehaviour
{
    public delegate void IAPInitializedHandler();

    /// <summary>Raised when the store has initialised.</summary>
    public static event IAPInitializedHandler? IAPInitialized;

    static Purchaser() => Host.RegisterReset(() => IAPInitialized = null);

    /// <summary>The pop-up shown while a purchase is verified.</summary>
    public GameObject? verifyPopUp;

    internal static void RaiseIAPInitialized() => IAPInitialized?.Invoke();

    /// <summary>The product's localized price; "" while the store is not ready.</summary>
    public string GetProductPrice(string? productId) => "";

    /// <summary>Starts the purchase of a product, for a promotion when <paramref name="promoId"/> is not empty.</summary>
    public void BuyProductID(string productId, string promoId) { }
}
