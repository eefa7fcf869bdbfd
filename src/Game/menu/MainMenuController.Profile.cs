using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// The profile screen: its opening with the statistics, and buying a cosmetic item.
public partial class MainMenuController
{
    /// <summary>The profile screen and its controller.</summary>
    public GameObject? profileMenu;
    public ProfileMenuController? profileController;
    /// <summary>The question before an item is bought: its text is child 2 of its panel; its yes button.</summary>
    public GameObject? unlockItemPopUp;
    public Button? unlockItemYesButton;

    /// <summary>The menu's profile button.</summary>
    public void OpenProfileMenu()
    {
        var uc = State;
        if (uc == null) return;
        tutor?.SetActive(false);
        profileController?.InsertOverviewInfo();
        if (uc.isStatisticsCalled) profileController?.ProfileMenuButtonPressed(1);
        else
        {
            StartCoroutine(LoadingCoroutine());
            GetProfileInfoStatistics(true);
            uc.isStatisticsCalled = true;
        }
        profileMenu?.SetActive(true);
    }

    /// <summary>Asks for the player's statistics; with <paramref name="fromButtonAction"/> they are written on the screen.</summary>
    public void GetProfileInfoStatistics(bool fromButtonAction)
    {
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "statistics") }, reply =>
        {
            if (IsDestroyed) return;
            var uc = State;
            if (reply.HasErrors)
            {
                requestLimit++;
                profileMenu?.SetActive(true);
                if (uc != null) uc.isStatisticsCalled = false;
                return;
            }
            requestLimit = 0;
            var statistics = Read<StatisticsHelper>(reply.ScriptDataJson)?.statistics;
            if (uc != null && statistics != null) uc.statisticsClass = statistics;
            if (!fromButtonAction) return;
            ShowStatistics(uc?.statisticsClass);
            smallLoadingBool = false;
        });
    }

    /// <summary>Buys a cosmetic item (BUY_ITEM); the bought item is put in use. The question's yes button waits for the reply.</summary>
    public void InventoryBuyItem(string itemId, int type, int id)
    {
        var yes = unlockItemYesButton;
        if (yes != null)
        {
            if (!yes.interactable) return;
            yes.interactable = false;
        }
        if (unlockItemPopUp != null && unlockItemPopUp.activeSelf) unlockItemPopUp.GetComponent<Animator>()?.Play("PopUpGo");
        RequestClass.GSRequest(EventKeys.BuyItem, new List<EventAttribute> { new("itemId", itemId) }, reply =>
        {
            if (IsDestroyed) return;
            if (yes != null) yes.interactable = true;
            if (!ReplySucceeded(reply)) return;
            var info = Read<ItemBuyInfo>(reply.ScriptDataJson);
            var uc = State;
            if (info == null || uc == null) return;
            switch (info.result)
            {
                case "success":
                    if (info.profile != null)
                    {
                        info.profile.peerId = uc.playerProfileClass.peerId;
                        uc.playerProfileClass = info.profile;
                    }
                    if (info.inventory != null) uc.inventoryClass = info.inventory;
                    foreach (var label in new[] { gold, profileMenuGoldText, profileMenuGold })
                        if (label != null) Utilities.InsertGold(label.gameObject, uc.playerProfileClass.gold, true);
                    profileController?.HandleAfterPurchase(itemId, type, id);
                    break;
                case "gold":
                    Log.Info("not enough gold");
                    ShowPopUp(noMoneyPopUp);
                    break;
            }
        });
        Log.Info("itemId: " + itemId);
    }
}
