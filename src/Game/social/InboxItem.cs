using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>The view of one inbox row (and of a bank transaction row); each kind of row uses some of the fields.</summary>
public sealed class InboxItem : MonoBehaviour
{
    // Friend requests, invites and gifts.
    public Button? AcceptButton, RejectButton;
    public Text? Level;
    public Image? Frame;
    public GameObject? Name, Gold, Avatar;

    // Promotions.
    public Button? PurchaseButton, DismissButton;
    public Image? ItemImage;
    public GameObject? TimerObj, OldPriceObj, PromotedGoldObj, OldGoldObj;
    public Text? NewPrice, OldPrice;
    public Text? Title, OldGold, NewGold, TimerText;

    // System notices and bonuses.
    public Button? ActionButton, DismissButtonSystem;
    public Text? ButtonText, InfoText, TitleSystem;
    public Button? CollectButton;
    public Text? GoldBonus, TitleBonus;

    /// <summary>Turns every button of the row off: its action has started.</summary>
    public void Lock()
    {
        foreach (var b in new[] { AcceptButton, RejectButton, PurchaseButton, DismissButton, ActionButton, DismissButtonSystem, CollectButton })
            if (b != null) b.interactable = false;
    }
}

/// <summary>The view of a friend card of the send-gift and send-gold grids.</summary>
public sealed class InboxFriendItem : MonoBehaviour
{
    public GameObject? Name, Lock, RemTimeObj, SendGiftObj, Avatar;
    public Image? Frame, Charm;
    public Text? RemTimeText, Level;
    public Button? Button;
}
