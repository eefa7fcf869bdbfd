using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// Gifts: sending one to a friend, the friends' cooldowns, collecting one, and the buttons of the gift pop-ups.
public partial class MainMenuController
{
    /// <summary>The cause of a gift refused because one was sent to that friend within the cooldown.</summary>
    public const string GiftCooldownCause = "GIFT_COOLDOWN";
    public const string GiftSentText = "Gift is successuly sent";
    /// <summary>The message of a gift refused for any other reason than its cooldown.</summary>
    public const string GiftFailedText = "The gift could not be sent. Please try again later.";

    /// <summary>The result of a sent gift, the result of a bank transfer (each with its message label).</summary>
    public GameObject? sendGiftPopUp, transactionSentPopUp;
    /// <summary>The claim button of the pop-up of an arrived gift or transfer; off while a claim is on its way.</summary>
    public Button? giftTransactionCameButton;

    /// <summary>Sends a gift to the friend <paramref name="userId"/>; <paramref name="done"/> runs with the reply.</summary>
    public void SendGift(string userId, Action? done = null)
    {
        RequestClass.GSRequest(EventKeys.SendGift, new List<EventAttribute> { new("receiverId", userId), new("gameVersion", 2L) }, reply =>
        {
            if (IsDestroyed) return;
            done?.Invoke();
            if (!reply.HasErrors)
            {
                requestLimit = 0;
                ShowGiftResult(GiftSentText);
                if (Inbox is { } inbox) inbox.sendGiftBool = true;
                GetRemainingTimes();
                return;
            }
            string text = reply.ErrorsJson ?? "";
            if (text.Contains("Throttled", StringComparison.Ordinal) && requestLimit <= 10)
            {
                Log.Info("Request Limit");
                return;
            }
            Log.Info(text);
            var error = Read<Error>(text);
            if (error == null) return;
            ShowGiftResult(error.cause == GiftCooldownCause ? GiftGrid.CooldownMessage(error.remainingTime) : GiftFailedText);
        });
    }

    void ShowGiftResult(string message)
    {
        if (sendGiftPopUp == null) return;
        SetPanelText(sendGiftPopUp, 2, message);
        ShowPopUp(sendGiftPopUp);
    }

    /// <summary>Asks for the friends' gift cooldowns; the reply builds the send-gift grid.</summary>
    public void GetRemainingTimes()
    {
        RequestClass.GSRequest(EventKeys.GiftRemainingTime, new List<EventAttribute>(), reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            requestLimit = 0;
            var uc = State;
            if (uc != null) uc.remainingTimesGift = Read<RemainingTimesGiftHelper>(reply.ScriptDataJson)?.remainingTimeList;
            Inbox?.InsertSendGiftInfoHelper();
        });
    }

    /// <summary>Collects the gift of <paramref name="userId"/>; the reply sets the gold, and the stored gift counts as collected.</summary>
    public void CollectGift(string userId, Action? done = null)
    {
        RequestClass.GSRequest(EventKeys.CollectGift, new List<EventAttribute> { new("senderId", userId) }, reply =>
        {
            if (IsDestroyed) return;
            done?.Invoke();
            if (!ReplySucceeded(reply)) return;
            var uc = State;
            var receive = Read<GiftReceive>(reply.ScriptDataJson);
            if (uc == null || receive == null) return;
            uc.playerProfileClass.gold = receive.newGold;
            // The backend collects the oldest waiting gift of that sender: the last one in the stored list.
            var gift = uc.inboxClass?.gifts?.LastOrDefault(g => g != null && !g.isCollected && g.senderId == userId);
            if (gift != null) gift.isCollected = true;
        });
    }

    /// <summary>The sent-gift pop-up's button.</summary>
    public void GiftSendOkayButtonPressed() => sendGiftPopUp?.GetComponent<Animator>()?.Play("PopUpGo");

    /// <summary>The transfer result pop-up's button.</summary>
    public void TransactionSendOkayButtonPressed() => transactionSentPopUp?.GetComponent<Animator>()?.Play("PopUpGo");

    /// <summary>The arrived gift or transfer pop-up's button: a gift is collected, a transfer only closes it.</summary>
    public void GiftTransactionCameClaimButton()
    {
        var uc = State;
        var button = giftTransactionCameButton;
        if (button != null && !button.interactable) return;
        if (uc is { isGiftForPopUp: true })
        {
            if (button != null) button.interactable = false;
            CollectGift(uc.giftForPopUp?.senderId ?? "", () =>
            {
                if (button != null) button.interactable = true;
            });
        }
        giftTransactionCamePopUp?.GetComponent<Animator>()?.Play("PopUpGo");
    }
}
