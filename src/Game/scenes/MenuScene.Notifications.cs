/*
 * Builds one pop-up with two alternative layouts under a shared root, and stores the parts that
 * vary in a single NotificationPopup component. NotificationPopUp creates the root, the dim and
 * the component, then has GoldLayout and SystemLayout fill separate fields of it; Tag serves the
 * gold layout. Most texts start empty and optional pieces are stored as parent objects, so the
 * pop-up can be filled and its pieces switched on or off without searching the tree. The menu gets
 * the component only after both layouts exist.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

// The notification pop-up: the gold layout of promotions and bonuses and the system layout.
public static partial class MenuScene
{
    /// <summary>
    /// Shared by the more-gold tag and both strike lines, so a new value recolours all three.
    /// </summary>
    static readonly Color TagRed = new(0.85f, 0.18f, 0.18f);

    static void NotificationPopUp(MainMenuController menu)
    {
        var canvas = Ui.Canvas("NotificationCanvas", 96);
        var root = Ui.Fill(canvas, "NotificationPopup");
        // One group on the root lets a single alpha cover the dim and both layouts.
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>().duration = 0.25f;
        // Created before the layouts so that it draws behind them; as a full-size raycast target
        // it takes the clicks that miss the panel, which would otherwise reach the menu below.
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.7f)).raycastTarget = true;
        var p = root.gameObject.AddComponent<NotificationPopup>();
        p.MainMenuController = menu;
        GoldLayout(root, p);
        SystemLayout(root, p);
        // Hidden only once everything is built. Activating the root later raises OnEnable on its
        // components.
        root.gameObject.SetActive(false);
        menu.NotificationPopup = p;
    }

    static void GoldLayout(RectTransform root, NotificationPopup p)
    {
        var gold = Ui.Panel(root, "Gold", Ui.Center, Vector2.Zero, new Vector2(1120, 780));
        var w = gold.rectTransform;
        // The panel's top edge is at 780 / 2 = 390, so a ribbon centred at 384 and 110 high
        // reaches 439 and stands 49 units above the panel.
        var ribbon = Ui.Panel(w, "Ribbon", Ui.Center, new Vector2(0, 384), new Vector2(760, 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        p.Title = Ui.Label(ribbon.rectTransform, "Title", "", 46, Ink, Ui.Center, new Vector2(0, 6), new Vector2(600, 72), bold: true);
        p.Title.minFontSize = 28;
        // With rich text off, markup inside a title is shown as plain characters.
        p.Title.richText = false;

        // The limited-time tag and the countdown under the title.
        var limited = Ui.Panel(w, "LimitedTime", Ui.TopLeft, new Vector2(-20, -70), new Vector2(300, 70), UiArt.ButtonRed);
        limited.raycastTarget = false;
        // Turning the panel tilts its text as well, because the text is a child.
        limited.rectTransform.localEulerAngles = new Vector3(0, 0, 8);
        Ui.Label(limited.rectTransform, "Text", "LIMITED TIME", 30, Ui.Cream, Ui.Center, new Vector2(0, 3), new Vector2(270, 50), bold: true);
        p.LimitedTime = limited.gameObject;
        var time = Ui.Panel(w, "TimeParent", Ui.Center, new Vector2(260, 215), new Vector2(440, 70), UiArt.Pill);
        time.raycastTarget = false;
        var clock = Ui.Picture(time.rectTransform, "Timer", MenuArt.Hourglass, new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(42, 42), Ui.Gold);
        // With a centred pivot the 46 measures to the hourglass's middle, so it spans 25 to 67
        // from the pill's left edge, and any rotation turns it in place.
        clock.rectTransform.pivot = Ui.Center;
        p.Timer = clock.gameObject;
        p.TimeText = Ui.Label(time.rectTransform, "TimeText", "", 36, Ui.Cream, Ui.Center, new Vector2(24, 2), new Vector2(360, 54), bold: true);
        p.TimeText.minFontSize = 24;
        p.TimeParent = time.gameObject;

        // The offer: the gold pack's picture with its tags, the gold, the old gold and the message.
        Ui.Picture(w, "Glow", UiArt.Glow, Ui.Center, new Vector2(-250, 30), new Vector2(540, 540), Ui.Gold.WithAlpha(0.7f));
        p.Item = Ui.Picture(w, "Item", MenuFeaturesArt.GoldLarge, Ui.Center, new Vector2(-250, 30), new Vector2(420, 308));
        // The picture spans -460 to -40 across and -124 to 184 up, so the two tags sit near its
        // top corners. They are created after it to draw on top, and lean in opposite directions.
        p.GoldTagParent = Tag(w, "GoldTagParent", new Vector2(-80, 170), TagRed, -10, out var more);
        p.MoreGoldText = more;
        p.DiscountTagParent = Tag(w, "DiscountTagParent", new Vector2(-430, 150), new Color(0.15f, 0.5f, 0.92f), 10, out var off);
        p.DiscountText = off;

        var promoted = Ui.Rect(w, "PromotedGoldParent", Ui.Center, new Vector2(275, 105), new Vector2(500, 100));
        p.PromotedGoldText = Ui.ShadowLabel(promoted, "PromotedGoldText", "", 72, Ui.Gold, Ui.Center, Vector2.Zero, new Vector2(500, 100));
        p.PromotedGoldText.minFontSize = 40;
        p.PromotedGoldParent = promoted.gameObject;
        var old = Ui.Rect(w, "OldGoldParent", Ui.Center, new Vector2(250, 25), new Vector2(440, 64));
        p.OldGoldText = Ui.Label(old, "OldGoldText", "", 44, Ui.Muted, Ui.Center, Vector2.Zero, new Vector2(440, 64), bold: true);
        // The strike has a fixed width of 320 and does not follow the length of the number. As a
        // child of the old gold's parent it disappears together with the text.
        Ui.Image(Ui.Rect(old, "Strike", Ui.Center, new Vector2(0, 2), new Vector2(320, 6)), null, TagRed).raycastTarget = false;
        p.OldGoldParent = old.gameObject;
        p.Message = Ui.Label(w, "Message", "", 34, Ui.Cream, Ui.Center, new Vector2(250, -80), new Vector2(540, 120));
        p.Message.richText = false;

        // The buttons: buy (with the price and, on a discount, the old price), collect (a bonus) and close.
        // Centred pivots: the price label's local position is taken from the button's centre.
        var buy = Ui.Button(w, "PurchaseButton", "", ButtonStyle.Gold, Ui.Center, new Vector2(0, -281), new Vector2(460, 130), null);
        // Relies on Ui.Button naming its text child "Label". The ! only silences the compiler:
        // with another name, this line would throw.
        var buyLabel = buy.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        buyLabel.fontSize = 52;
        p.Price = buyLabel;
        // The old price and its strike share this parent, so one switch hides both. At 34 above
        // the centre and 40 high it ends at 54, inside the button's half height of 65.
        var stuff = Ui.Rect(buy.transform, "ButtonDiscounStuff", Ui.Center, new Vector2(0, 34), new Vector2(300, 40));
        p.OldPrice = Ui.Label(stuff, "OldPrice", "", 30, Ink.WithAlpha(0.7f), Ui.Center, Vector2.Zero, new Vector2(300, 40), bold: true);
        Ui.Image(Ui.Rect(stuff, "Strike", Ui.Center, new Vector2(0, 1), new Vector2(160, 4)), null, TagRed).raycastTarget = false;
        p.ButtonDiscounStuff = stuff.gameObject;
        p.PurchaseButton = buy;
        // Takes the same place and size as the purchase button and is drawn over it, so only one
        // of the two should be active at a time. Both are created with a null handler and are
        // reached through their fields on the pop-up.
        var collect = Ui.Button(w, "BonusGoldButton", "COLLECT", ButtonStyle.Green, Ui.Center, new Vector2(0, -281), new Vector2(460, 130), null, TableArt.Coin, fontSize: 52);
        p.BonusGoldButton = collect;
        // The handler passed here is empty, so closing has to be wired through the stored button.
        p.CloseButtonGold = Ui.CloseButton(w, "CloseButtonGold", Ui.TopRight, new Vector2(26, 26), () => { });
        p.Gold = gold.gameObject;
    }

    // A round tag over the offer's picture, tilted, with its text.
    static GameObject Tag(RectTransform w, string name, Vector2 at, Color color, float tilt, out Text text)
    {
        var badge = Ui.Image(Ui.Rect(w, name, Ui.Center, at, new Vector2(230, 230)), Ui.Sprite(MenuFeaturesArt.Badge), color);
        badge.raycastTarget = false;
        // The caller gets the badge object to switch the whole tag, and the text through the out
        // parameter to fill it.
        badge.rectTransform.localEulerAngles = new Vector3(0, 0, tilt);
        text = Ui.Label(badge.rectTransform, "Text", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -2), new Vector2(190, 190), bold: true);
        return badge.gameObject;
    }

    static void SystemLayout(RectTransform root, NotificationPopup p)
    {
        var system = Ui.Panel(root, "System", Ui.Center, Vector2.Zero, new Vector2(1040, 680));
        var w = system.rectTransform;
        // Keeps the gold layout's proportion: 680 / 2 - 334 = 6 units below the top edge, as with
        // 390 - 384 there.
        var ribbon = Ui.Panel(w, "Ribbon", Ui.Center, new Vector2(0, 334), new Vector2(720, 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        p.TitleSystem = Ui.Label(ribbon.rectTransform, "TitleSystem", "", 44, Ink, Ui.Center, new Vector2(0, 6), new Vector2(580, 72), bold: true);
        p.TitleSystem.minFontSize = 28;
        p.TitleSystem.richText = false;
        // Added before the bell so that the glow lies behind it.
        Ui.Picture(w, "Glow", UiArt.Glow, Ui.Top, new Vector2(0, -40), new Vector2(300, 300), Ui.Gold.WithAlpha(0.7f));
        Ui.Picture(w, "Icon", MenuFeaturesArt.Bell, Ui.Top, new Vector2(0, -100), new Vector2(130, 130), Ui.Gold);
        p.MessageSystem = Ui.Label(w, "MessageSystem", "", 38, Ui.Cream, Ui.Center, new Vector2(0, -20), new Vector2(900, 200));
        p.MessageSystem.minFontSize = 26;
        p.MessageSystem.richText = false;
        p.GameVersion = Ui.Label(w, "GameVersion", "", 30, Ui.Gold, Ui.Center, new Vector2(0, -140), new Vector2(600, 44), bold: true);
        p.GameVersion.richText = false;
        // Unlike the gold layout's purchase button, this one starts with a usable caption, which
        // ActionButtonText allows to be replaced. The bottom pivot set next makes 40 the gap under
        // the button, so it spans 40 to 164 above the panel's lower edge.
        var action = Ui.Button(w, "ActionButton", "Okay", ButtonStyle.Green, Ui.Bottom, new Vector2(0, 40), new Vector2(400, 124), null, fontSize: 48);
        ((RectTransform)action.transform).pivot = new Vector2(0.5f, 0);
        p.ActionButton = action;
        p.ActionButtonText = action.transform.Find("Label")!.gameObject.GetComponent<Text>();
        p.CloseButton = Ui.CloseButton(w, "CloseButton", Ui.TopRight, new Vector2(26, 26), () => { });
        // Only this layout is switched off; the gold one stays active. Showing a system message
        // therefore means activating this panel and hiding the gold one, or the two would overlap
        // at the centre.
        system.gameObject.SetActive(false);
        p.System = system.gameObject;
    }
}
