using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// The table cards of the carousel: filled and locked from the rooms.
public partial class MainMenuController
{
    /// <summary>The table cards of rooms 0 to 4, the same views as positions 1 to 5 of the carousel.</summary>
    public TableItem? table1, table2, table3, table4, table5;
    /// <summary>The carousel.</summary>
    public UI_InfiniteScroll? tableScroll;

    /// <summary>The text of a card beyond the room list.</summary>
    public const string NoRoomText = "Coming soon";

    TableItem?[] TableCards => new[] { table1, table2, table3, table4, table5 };

    /// <summary>True when the inventory lists the room with this room id (unlocked or not).</summary>
    public bool IsRoomContains(int id)
    {
        var rooms = State?.inventoryClass?.rooms;
        if (rooms == null) return false;
        foreach (var r in rooms)
            if (r != null && r.roomId == id) return true;
        return false;
    }

    /// <summary>Shows a card's lock overlay with "Unlock at Lvl " and the level, or hides it.</summary>
    public void LockTable(TableItem? table, int unlockLevel, bool lockTable, long unlockPrice)
    {
        if (table?.LockScreen == null) return;
        if (!lockTable)
        {
            table.LockScreen.SetActive(false);
            return;
        }
        if (table.UnlockText != null) table.UnlockText.text = "Unlock at Lvl " + unlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        table.LockScreen.SetActive(true);
    }

    /// <summary>Card k shows room k - 1 of the sorted rooms: its stakes, and a lock when the player's level is below
    /// the room's and the inventory does not list the room's id. Cards beyond the room list show no stakes and stay
    /// closed until a room list reaches them.</summary>
    public void FillTableCards()
    {
        var uc = State;
        if (uc == null) return;
        var rooms = uc.roomClass;
        var cards = TableCards;
        for (int k = 0; k < cards.Length; k++)
        {
            var card = cards[k];
            if (card == null) continue;
            if (k >= rooms.Count)
            {
                ShowNoRoom(card);
                continue;
            }
            var room = rooms[k];
            if (card.NoRoom)
            {
                card.NoRoom = false;
                card.LockScreen?.SetActive(false);
            }
            if (card.MaxBet != null) Utilities.InsertGold(card.MaxBet.gameObject, room.maxBet, false);
            if (card.MinBet != null) Utilities.InsertGold(card.MinBet.gameObject, room.minBet, false);
            if (uc.playerProfileClass.level < room.unlockLevel && !IsRoomContains(room.roomId))
                LockTable(card, room.unlockLevel, true, room.unlockPrice);
        }
    }

    static void ShowNoRoom(TableItem card)
    {
        card.NoRoom = true;
        if (card.MinBet != null) card.MinBet.text = "-";
        if (card.MaxBet != null) card.MaxBet.text = "-";
        if (card.UnlockText != null) card.UnlockText.text = NoRoomText;
        card.LockScreen?.SetActive(true);
    }
}
