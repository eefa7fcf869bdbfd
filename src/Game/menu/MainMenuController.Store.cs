using CardTable.Engine;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// The store screen: its opening, and what follows a verified purchase.
public partial class MainMenuController
{
    /// <summary>The store screen's balance.</summary>
    public Text? ShopBalanceText;

    /// <summary>The menu's store button: the balance, the cards filled again, the screen shown.</summary>
    public void OpenStoreMenu()
    {
        if (ShopBalanceText != null && State is { } uc) Utilities.InsertGold(ShopBalanceText.gameObject, uc.playerProfileClass.gold, true);
        GetComponent<Purchaser>()?.InitializeProds();
        storeMenu?.SetActive(true);
    }

    /// <summary>After a verified purchase: the leaderboards are asked for again, and a table unlock stopped for lack
    /// of gold is offered again when the store closes.</summary>
    public void AfterPurchase()
    {
        UpdateLeaderboards();
        if (openUnlockRoomAfterPurchase == 1) openUnlockRoomAfterPurchase = 2;
    }
}
