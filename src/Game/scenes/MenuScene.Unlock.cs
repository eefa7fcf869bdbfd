/*
 * Builds the unlock confirmation and puts an unlock button on the lock overlay of the table cards.
 * A card's button passes its number to the carousel's scroll, while the pop-up's button confirms
 * menu.unlockTableId as it stands at the click. ShownForRoom hides a button while its card reports
 * NoRoom.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

// The unlock buttons on the table cards' lock overlays and the unlock confirmation.
public static partial class MenuScene
{
    static void UnlockPopUp(RectTransform popUps, MainMenuController menu)
    {
        Button? confirm = null;
        var p = MessagePopUp(popUps, "UnlockTablePopUp", "Unlock Table", "", MenuArt.Lock, pop =>
        {
            pop.AddButton("CancelButton", "CANCEL", ButtonStyle.Dark, () => Ui.Hide(pop.gameObject));
            confirm = pop.AddButton("UnlockButton", "UNLOCK", ButtonStyle.Gold, () => menu.UnlockTableConfirm(menu.unlockTableId), MenuArt.Lock);
        });
        menu.unlockTablePopUp = p.gameObject;
        menu.unlockTableConfirmButton = confirm;

        var cards = new[] { menu.table1, menu.table2, menu.table3, menu.table4, menu.table5 };
        for (int i = 0; i < cards.Length; i++)
        {
            var lockScreen = cards[i]?.LockScreen;
            if (lockScreen == null) continue;
            // Cards count from 1, so i = 0 gives card 1. The copy made in each pass also matters:
            // handlers that captured i would all see 5 after the loop.
            int card = i + 1;
            var b = Ui.Button(lockScreen.transform, "UnlockButton", "UNLOCK", ButtonStyle.Gold, Ui.Center, new Vector2(0, -210), new Vector2(300, 100),
                () => menu.tableScroll?.UnlockTableButtonPressed(card), MenuArt.Lock, fontSize: 40);
            b.gameObject.AddComponent<ShownForRoom>().table = cards[i];
        }
    }
}

/// <summary>Shows its object only on a table card that stands for a room (not on a card beyond the room list).</summary>
public sealed class ShownForRoom : MonoBehaviour
{
    public TableItem? table;
    CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        if (table == null || _group == null) return;
        bool show = !table.NoRoom;
        // Works through alpha, not SetActive, because an inactive object would get no further
        // LateUpdate to show itself again.
        _group.alpha = show ? 1f : 0f;
        _group.interactable = show;
    }
}
