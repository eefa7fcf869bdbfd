using System.Collections;
using System.Globalization;
using CardTable.Engine;

namespace CardTable.Game.Menu;

/// <summary>
/// The menu's notification pop-up with its two layouts: the gold layout (a promotion to buy or a bonus to collect)
/// and the system layout (a notice with an action). A promotion with a lifetime counts down once a second; at
/// its end the notification is dismissed and the pop-up hidden. Hiding the pop-up stops the count.
/// </summary>
public sealed class NotificationPopup : MonoBehaviour
{
    public MainMenuController? MainMenuController;

    // ----- the system layout -----
    public GameObject? System;
    public Text? TitleSystem, MessageSystem, ActionButtonText, GameVersion;
    public Button? ActionButton, CloseButton;

    // ----- the gold layout -----
    public GameObject? Gold;
    public GameObject? Timer, LimitedTime, OldGoldParent, PromotedGoldParent, TimeParent, DiscountTagParent, GoldTagParent, ButtonDiscounStuff;
    public Text? Title, TimeText, PromotedGoldText, OldGoldText, DiscountText, MoreGoldText;
    public Text? Message, OldPrice, Price;
    public Image? Item;
    public Button? BonusGoldButton, PurchaseButton, CloseButtonGold;

    public float _oneDay = 86400, _oneHour = 3600, _oneMin = 60;

    Coroutine? _countdown;

    /// <summary>Shows the pop-up and counts <paramref name="totalSec"/> seconds down; at the end the notification
    /// <paramref name="nid"/> is dismissed and the pop-up hidden.</summary>
    public void StartTimer(int totalSec, string nid)
    {
        gameObject.SetActive(true);
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown(totalSec, nid));
    }

    IEnumerator Countdown(int totalSec, string nid)
    {
        while (true)
        {
            if (totalSec < 0)
            {
                _countdown = null;
                MainMenuController?.NotifAction(nid, NotificationInbox.Dismiss, true);
                gameObject.SetActive(false);
                yield break;
            }
            if (TimeText != null) TimeText.text = TimeLeft(totalSec);
            totalSec--;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The countdown's text: hours, minutes and seconds above an hour, else minutes and seconds.</summary>
    public static string TimeLeft(int totalSec)
    {
        var c = CultureInfo.InvariantCulture;
        if (totalSec > 3600)
            return string.Format(c, "{0:D2}h : {1:D2}m : {2:D2}s", totalSec / 3600, totalSec % 3600 / 60, totalSec % 60);
        return string.Format(c, "{0:D2}m : {1:D2}s", totalSec / 60, totalSec % 60);
    }

    /// <summary>Hides the pop-up.</summary>
    public void ClosePopup() => gameObject.SetActive(false);

    /// <summary>Does nothing.</summary>
    public void OpenPopup() { }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        _countdown = null;
    }
}
