using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// Buying a locked table open with gold: the confirmation, the no-money path through the store, UNLOCK_ROOM.
public partial class MainMenuController
{
    /// <summary>The text of the error pop-up after a failed unlock.</summary>
    public const string UnlockErrorText = "The table could not be unlocked. Your gold has not been touched, please try again.";

    /// <summary>0 nothing pending; 1 an unlock was stopped for lack of gold; 2 a purchase was verified since (set by the store).</summary>
    public int openUnlockRoomAfterPurchase;
    /// <summary>The table (index into the rooms) whose unlock was stopped for lack of gold.</summary>
    public int openUnlockRoomAfterPurchase_tableId;
    /// <summary>The confirmation pop-up; its message is the third child of its second child.</summary>
    public GameObject? unlockTablePopUp;
    /// <summary>The confirmation's confirm button, not interactable while an unlock is on its way.</summary>
    public Button? unlockTableConfirmButton;
    /// <summary>The store screen.</summary>
    public GameObject? storeMenu;

    /// <summary>Offers to unlock the table of room index <paramref name="tableId"/>: the confirmation naming its price,
    /// or the no-money pop-up when the gold is short.</summary>
    public void UnlockTableButtonPressed(int tableId)
    {
        var uc = State;
        var rooms = uc?.roomClass;
        if (uc == null || rooms == null || tableId < 0 || tableId >= rooms.Count) return;
        var room = rooms[tableId];
        unlockTableId = room.roomId;
        long price = room.unlockPrice;
        if (uc.playerProfileClass.gold < price)
        {
            ShowPopUp(noMoneyPopUp);
            openUnlockRoomAfterPurchase = 1;
            openUnlockRoomAfterPurchase_tableId = tableId;
            return;
        }
        if (unlockTablePopUp != null) SetPanelText(unlockTablePopUp, 2, UnlockQuestion(price));
        ShowPopUp(unlockTablePopUp);
        openUnlockRoomAfterPurchase = 0;
    }

    /// <summary>The confirmation's question for a price.</summary>
    public static string UnlockQuestion(long price) => "Are you sure to unlock this table for " + Utilities.GoldText(price, true) + " gold?";

    /// <summary>The store's back button: hides the store and, after a purchase that followed a stopped unlock, offers that unlock again.</summary>
    public void StoreMenuBackButtonPressed()
    {
        storeMenu?.SetActive(false);
        if (openUnlockRoomAfterPurchase != 2) return;
        openUnlockRoomAfterPurchase = 0;
        UnlockTableButtonPressed(openUnlockRoomAfterPurchase_tableId);
    }

    /// <summary>The confirm button: sends UNLOCK_ROOM for the table last offered (the argument is not used).</summary>
    public void UnlockTableConfirm(int roomId)
    {
        if (unlockTableId == -1) return;
        if (unlockTableConfirmButton != null && !unlockTableConfirmButton.interactable) return;
        int id = unlockTableId;
        if (unlockTableConfirmButton != null) unlockTableConfirmButton.interactable = false;
        HidePopUp(unlockTablePopUp);
        RequestClass.GSRequest(EventKeys.UnlockRoom, new List<EventAttribute> { new("roomId", (long)id) }, reply => UnlockRoomReply(reply, id));
    }

    void UnlockRoomReply(BackendReply reply, int roomId)
    {
        if (IsDestroyed) return;
        if (unlockTableConfirmButton != null) unlockTableConfirmButton.interactable = true;
        if (reply.HasErrors)
        {
            ShowErrorMessage(UnlockErrorText);
            return;
        }
        var unlock = Read<RoomUnlock>(reply.ScriptDataJson);
        var uc = State;
        if (unlock is not { result: true } || uc == null) return;
        int index = uc.roomClass.FindIndex(r => r != null && r.roomId == roomId);
        if (Read<GoldAfter>(reply.ScriptDataJson)?.newGold is long balance) uc.playerProfileClass.gold = balance;
        else if (index >= 0) uc.playerProfileClass.gold -= uc.roomClass[index].unlockPrice;
        if (index >= 0 && index < TableCards.Length) LockTable(TableCards[index], uc.roomClass[index].unlockLevel, false, 0);
    }

    // Hides a pop-up with "PopUpGo".
    static void HidePopUp(GameObject? popUp)
    {
        if (popUp == null || !popUp.activeSelf) return;
        var animator = popUp.GetComponent<Animator>();
        if (animator == null) popUp.SetActive(false);
        else animator.Play("PopUpGo");
    }
}
