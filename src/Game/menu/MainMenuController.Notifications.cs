using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// Notifications: the menu's inbox processing, the pop-up held until the store is ready, the three pop-up
// layouts, consuming a notification with CONSUME_NOTIFICATION.
public partial class MainMenuController
{
    /// <summary>The purchase button's caption while the store has given no price.</summary>
    public const string BuyText = "BUY";
    /// <summary>The picture of a bonus notification.</summary>
    public const string BonusPicture = "Shop/com.varotech.cardtable.product.1";

    /// <summary>The notification pop-up.</summary>
    public NotificationPopup? NotificationPopup;
    /// <summary>The store component, recorded when the store is ready.</summary>
    public Purchaser? _purchaser;

    /// <summary>Processes an arrived inbox and stores it (the menu's procedure); the chosen notification's pop-up
    /// opens at once when the store is ready.</summary>
    public void InboxNotificationStuff(Inbox inbox)
    {
        var uc = State;
        if (uc == null || inbox == null) return;
        NotificationInbox.Process(uc, inbox, () => NowMs(uc), new NotificationInbox.Rules
        {
            Consume = nid => NotifAction(nid, NotificationInbox.Dismiss, true),
            VersionTest = true,
        });
        RaiseNewMessage();
        _notifInfoCome = true;
        if (_iapInitialized)
        {
            Log.Info(uc.PushNotifId);
            OpenPendingNotification();
        }
    }

    /// <summary>The milliseconds from 1970 to the state object's time now, fraction dropped.</summary>
    internal static long NowMs(UltimateController uc) => (uc.GetNetTime().ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Opens the pop-up of the chosen notification; a promotion opens only with its probability. The choice ends either way.</summary>
    void OpenPendingNotification()
    {
        var uc = State;
        if (uc == null || uc.PushNotifId == "") return;
        if (uc.IsPromoNotif)
        {
            int r = EngineRandom.Range(0, 100);
            if ((uc.PromoNotification?.content?.notifyProbability ?? -1) < r) Log.Info("notify probability fail");
            else OpenNotifPopUp(1);
        }
        else if (uc.IsBonusNotif) OpenNotifPopUp(2);
        else if (uc.IsSystemNotif) OpenNotifPopUp(3);
        uc.PushNotifId = "";
    }

    /// <summary>The store is ready: the pop-up of a notification chosen in this menu may open now.</summary>
    public void IAPInitialized()
    {
        Log.Info("IAPInitialized main menu, _notifInfoCome: " + Flag(_notifInfoCome));
        _purchaser = GetComponent<Purchaser>();
        _iapInitialized = true;
        if (_notifInfoCome && State is { PushNotifId: not "" }) OpenPendingNotification();
    }

    /// <summary>Fills and shows the notification pop-up: 1 promotion, 2 bonus, any other value a system notice.</summary>
    public void OpenNotifPopUp(int notifType)
    {
        Log.Info("OpenNotifPopUp with notif type: " + notifType.ToString(CultureInfo.InvariantCulture));
        var uc = State;
        var p = NotificationPopup;
        if (uc == null || p == null) return;
        switch (notifType)
        {
            case 2: FillBonus(uc, p); break;
            case 1: FillPromotion(uc, p); break;
            default: FillSystem(uc, p); break;
        }
        p.gameObject.SetActive(true);
    }

    // A picture of the art registry, or the fallback while the registry has none under that path.
    static Sprite? Picture(string path, string fallback) => Resources.Load<Sprite>(ArtRegistry.Contains(path) ? path : fallback);

    static string GoldSprite(long gold) => gold.ToString("N0", CultureInfo.InvariantCulture) + "<sprite=0>";

    void FillBonus(UltimateController uc, NotificationPopup p)
    {
        var n = uc.BonusNotification ?? new PushNotification<InboxNotification>();
        var c = n.content ?? new InboxNotification();
        SetText(p.Title, n.title);
        SetText(p.PromotedGoldText, GoldSprite(c.gold));
        SetText(p.Message, c.message);
        if (p.Item != null) p.Item.sprite = Picture(BonusPicture, MenuFeaturesArt.BonusBag);
        Show(false, p.LimitedTime, p.TimeParent, p.DiscountTagParent, p.GoldTagParent, p.OldGoldParent, p.PurchaseButton?.gameObject, p.CloseButtonGold?.gameObject);
        Show(true, p.BonusGoldButton?.gameObject);
        string nid = n.nid ?? "";
        Listen(p.BonusGoldButton, () =>
        {
            NotifAction(nid, NotificationInbox.CollectBonus, true);
            p.ClosePopup();
        });
        Show(false, p.System);
        Show(true, p.Gold);
        uc.IsBonusNotif = false;
    }

    void FillPromotion(UltimateController uc, NotificationPopup p)
    {
        var c = uc.PromoNotification?.content ?? new InboxNotification();
        string nid = c.nid ?? "";
        SetText(p.Title, c.name);
        SetText(p.Message, "");
        // A promotion without a lifetime (-1, or absent) has no time mark; 0 is limited without a countdown.
        if (c.expireIn < 0) Show(false, p.LimitedTime, p.TimeParent);
        else
        {
            Show(true, p.LimitedTime);
            if (c.expireIn != 0)
            {
                Show(true, p.TimeParent);
                p.StartTimer(c.expireIn, nid);
            }
            else Show(false, p.TimeParent);
        }
        if (c.goldPercent != 0)
        {
            Show(true, p.GoldTagParent, p.OldGoldParent);
            SetText(p.MoreGoldText, "<color=#DEE063>" + c.goldPercent.ToString(CultureInfo.InvariantCulture) + "%</color>\n<size=5>\n</size><size=40>MORE\nGOLD</size>");
            SetText(p.OldGoldText, GoldSprite(c.promotedGold));
        }
        else Show(false, p.GoldTagParent, p.OldGoldParent);
        SetText(p.PromotedGoldText, GoldSprite(c.gold));
        if (c.promotedGold == 0 || string.IsNullOrEmpty(c.promotedProduct))
        {
            Show(false, p.OldGoldParent);
            if (p.Item != null) p.Item.sprite = Resources.Load<Sprite>(c.gold > 999_999 ? "1" : c.gold > 99_999 ? "2" : "3");
        }
        else
        {
            if (c.goldPercent != 0) Show(true, p.OldGoldParent);
            if (p.Item != null) p.Item.sprite = Picture("Shop/" + c.promotedProduct, MenuFeaturesArt.BonusBag);
        }
        bool discount = c.discount != 0;
        Show(discount, p.DiscountTagParent, p.ButtonDiscounStuff);
        if (discount)
        {
            SetText(p.DiscountText, "  <color=#DEE063>" + c.discount.ToString(CultureInfo.InvariantCulture) + "%</color>\nOFF");
            string oldPrice = ProductPrice(c.promotedProduct);
            SetText(p.OldPrice, oldPrice);
            // Without a price from the store there is no old price to strike through.
            if (oldPrice == "") Show(false, p.ButtonDiscounStuff);
        }
        if (p.Price != null)
        {
            var pos = p.Price.transform.localPosition;
            p.Price.transform.localPosition = new Vector3(pos.X, discount ? -20 : 0, pos.Z);
        }
        string price = ProductPrice(c.product);
        SetText(p.Price, price == "" ? BuyText : price);
        Show(true, p.PurchaseButton?.gameObject, p.CloseButtonGold?.gameObject);
        string product = c.product ?? "";
        Listen(p.PurchaseButton, () => BuyProduct(product, nid));
        bool dismissOnClose = c.expireIn == 0;
        Listen(p.CloseButtonGold, () =>
        {
            if (dismissOnClose) NotifAction(nid, NotificationInbox.Dismiss, true);
            p.gameObject.SetActive(false);
        });
        Show(false, p.BonusGoldButton?.gameObject, p.System);
        Show(true, p.Gold);
        uc.IsPromoNotif = false;
    }

    void FillSystem(UltimateController uc, NotificationPopup p)
    {
        var n = uc.SystemNotification ?? new PushNotification<InboxNotification>();
        var c = n.content ?? new InboxNotification();
        SetText(p.TitleSystem, n.title);
        SetText(p.MessageSystem, c.message);
        if (!string.IsNullOrEmpty(c.gameVersion)) SetText(p.GameVersion, c.gameVersion);
        string nid = n.nid ?? "";
        // Only web addresses count as links; anything else is neither offered nor opened.
        string link = Application.IsWebAddress(c.redirectLink) ? c.redirectLink! : "";
        if (link == "" && !string.IsNullOrEmpty(c.redirectLink)) Log.Warning("notification " + nid + ": not a web address, not offered: " + c.redirectLink);
        Listen(p.ActionButton, () =>
        {
            NotifAction(nid, NotificationInbox.Dismiss, true);
            if (link != "") Application.OpenURL(link);
            p.ClosePopup();
        });
        if (n.action == "UPDATE")
        {
            SetText(p.ActionButtonText, "Update");
            bool listed = n.inbox;
            Listen(p.CloseButton, () =>
            {
                if (!listed) NotifAction(nid, NotificationInbox.Dismiss, true);
                p.gameObject.SetActive(false);
            });
        }
        else
        {
            SetText(p.ActionButtonText, link != "" ? "Go" : "Okay");
            Listen(p.CloseButton, () =>
            {
                NotifAction(nid, NotificationInbox.Dismiss, true);
                p.gameObject.SetActive(false);
            });
        }
        Show(true, p.System);
        Show(false, p.Gold);
        uc.IsSystemNotif = false;
    }

    static void SetText(Text? label, string? text)
    {
        if (label != null) label.text = text ?? "";
    }

    static void Show(bool active, params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    static void Listen(Button? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>The localized price of a store product; empty while the store has not given it.</summary>
    string ProductPrice(string? productId) => _purchaser?.GetProductPrice(productId) ?? "";

    /// <summary>Buys a store product for the promotion <paramref name="nid"/>.</summary>
    void BuyProduct(string productId, string nid) => _purchaser?.BuyProductID(productId, nid);

    /// <summary>Refills every store card from the product list.</summary>
    void RefillStoreCards() => GetComponent<Purchaser>()?.FillCards();

    /// <summary>Rebuilds the open tab of the inbox screen (promotions or messages) from the stored inbox.</summary>
    void RebuildOpenInboxTab() => Inbox?.RebuildOpenTab();

    /// <summary>Consumes a notification: it leaves the stored inbox, the store cards and the open inbox tab follow,
    /// and with <paramref name="sendEvent"/> CONSUME_NOTIFICATION goes out.</summary>
    public void NotifAction(string nid, string action, bool sendEvent)
    {
        Log.Info("notif action: " + action + "  \nnid: " + nid + "  \nsendEvent: " + Flag(sendEvent));
        var uc = State;
        var list = uc?.inboxClass?.notifications;
        if (list != null)
        {
            int i = list.FindIndex(n => n != null && n.nid == nid);
            if (i >= 0) list.RemoveAt(i);
        }
        if (storeMenu != null && storeMenu.activeSelf && uc?.productList != null) RefillStoreCards();
        RebuildOpenInboxTab();
        if (!sendEvent) return;
        RequestClass.GSRequest(EventKeys.ConsumeNotification, new List<EventAttribute>
        {
            new("notificationId", nid),
            new("consumeAction", action),
        }, ConsumeNotificationReply);
    }

    static void ConsumeNotificationReply(BackendReply reply)
    {
        if (reply.ScriptDataJson == null) return;
        var response = Read<NotifResponse>(reply.ScriptDataJson);
        if (response == null) return;
        Log.Info("CONSUME_NOTIFICATION resp: " + FSerializer.ToJson(response));
        var uc = UltimateController.Instance;
        if (response.newGold != 0 && uc?.playerProfileClass != null) uc.playerProfileClass.gold = response.newGold;
    }

    /// <summary>Dismisses every notification of the stored inbox, each once.</summary>
    public void DismissAllNotif()
    {
        Log.Info("DismissAllNotif");
        var list = State?.inboxClass?.notifications;
        if (list == null) return;
        foreach (var nid in list.Where(n => n != null).Select(n => n.nid ?? "").ToList())
            NotifAction(nid, NotificationInbox.Dismiss, true);
    }
}
