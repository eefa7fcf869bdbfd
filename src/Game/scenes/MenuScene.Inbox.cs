/*
 * Builds the inbox and its gift pop-ups, and wires them to an InboxController that it adds to the
 * menu's own object. InboxScreen creates the controller first, because the tabs and the back
 * button take its methods, then fills its fields with the three panes, their scroll contents,
 * texts and badges. The row builders (PlayerRow, GiftRow, BonusRow, SystemRow, PromotionRow) start
 * from Row and record their labels and buttons in an InboxItem; they are registered as templates,
 * and the rows carry no data yet. InboxSceneAnimations holds the fades of the bonus counter, and
 * GiftPopUps builds messages that belong to the menu and not to the inbox.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The inbox: the menu's mail button with its badge, the screen with its three tabs (messages, promotions, send
// gift), the row templates, the coins of a collected bonus, and the gift pop-ups.
public static partial class MenuScene
{
    /// <summary>
    /// Every message and promotion row has this size. The list is 60 wider, which leaves a margin
    /// of 30 on either side of a centred row.
    /// </summary>
    static readonly Vector2 RowSize = new(1600, 184);
    const float ListWidth = 1660, ListHeight = 700;

    static void InboxScreen(RectTransform lobby, RectTransform popUps, MainMenuController menu)
    {
        // The controller lives on the menu's object and not on the inbox root, so it stays active
        // while the inbox is hidden. The two then refer to each other through one field each.
        var c = menu.gameObject.AddComponent<InboxController>();
        c.mainMenuController = menu;
        menu.inboxController = c;

        var (root, window) = SocialKit.Screen("InboxCanvas", 60, "Inbox", "INBOX", new Vector2(1760, 960), c.InboxBackButtonPressed);
        c.inbox = root.gameObject;

        // The three tab contents.
        var messages = Ui.Rect(window, "Messages", Ui.Center, new Vector2(0, -70), new Vector2(ListWidth, ListHeight));
        var promotions = Ui.Rect(window, "Promotions", Ui.Center, new Vector2(0, -70), new Vector2(ListWidth, ListHeight));
        var gifts = Ui.Rect(window, "SendGift", Ui.Center, new Vector2(0, -70), new Vector2(ListWidth, ListHeight));
        promotions.gameObject.SetActive(false);
        gifts.gameObject.SetActive(false);
        c.inboxMessagesContent = messages.gameObject;
        c.inboxPromotionsContent = promotions.gameObject;
        c.inboxSendCoinsContent = gifts.gameObject;

        var tabSize = new Vector2(420, 104);
        var general = SocialKit.Tab(window, "GeneralTab", "MESSAGES", new Vector2(-460, 356), tabSize, c.InsertGeneralInfo, messages.gameObject, ShopArt.Mail);
        var promo = SocialKit.Tab(window, "PromotionsTab", "OFFERS", new Vector2(0, 356), tabSize, c.InsertPromotionsInfo, promotions.gameObject, ShopArt.Bag);
        // No reference is kept to this tab, since it has no badge to hang on it; the other two are
        // kept just for that.
        SocialKit.Tab(window, "SendGiftTab", "SEND GIFT", new Vector2(460, 356), tabSize, c.InsertSendGiftInfo, gifts.gameObject, ShopArt.Gift);
        (c.inboxLightGeneral, c.messageCountTextGeneral) = SocialKit.Badge(general.transform, Ui.TopRight, new Vector2(-10, -8));
        (c.inboxLightPromotions, c.messageCountTextPromotions) = SocialKit.Badge(promo.transform, Ui.TopRight, new Vector2(-10, -8));

        // Messages: five templates first, then the rows.
        var (_, inside) = SocialKit.ScrollList(messages, "MessagesScroll", Vector2.Zero, new Vector2(ListWidth, ListHeight), "MessagesContent");
        c.inboxMessagesContentInside = inside;
        // Rows have their pivot in the middle, so the first one sits half a pitch under the
        // content's top edge. The promotions list uses the same place.
        var first = new Vector2(0, -InboxBook.RowPitch / 2);
        // Friend requests and match invites are one builder with other words, so a change to
        // PlayerRow changes both. The builder is passed as a function of the parent, which allows
        // the same row to be built again under another parent.
        c.inboxAddFriendBase = SocialKit.Template(inside, "InboxAddFriendBase", first, p => PlayerRow(p, "wants to be your friend", "ACCEPT", "DECLINE"));
        c.inboxChallangeBase = SocialKit.Template(inside, "InboxChallangeBase", first, p => PlayerRow(p, "challenges you to a match", "PLAY", "DECLINE"));
        c.inboxGiftSentBase = SocialKit.Template(inside, "InboxGiftSentBase", first, GiftRow);
        c.InboxBonusBase = SocialKit.Template(inside, "InboxBonusBase", first, BonusRow);
        c.InboxSystemBase = SocialKit.Template(inside, "InboxSystemBase", first, SystemRow);
        // The text is a child of the pane and not of the scrolling content, so it stays in the
        // middle and does not count among the list's rows.
        c.inboxEmptyText = EmptyText(messages, "EmptyText", "Your inbox is empty.\nGifts, invitations and news will show up here.");

        // Promotions: one template.
        var (_, promoInside) = SocialKit.ScrollList(promotions, "PromotionsScroll", Vector2.Zero, new Vector2(ListWidth, ListHeight), "PromotionsContent");
        c.inboxPromotionsContentInside = promoInside;
        // Offers have their own content and their own single template, so the two lists can be
        // filled and cleared apart.
        c.InboxPromotionBase = SocialKit.Template(promoInside, "InboxPromotionBase", first, PromotionRow);
        c.inboxEmptyTextPromotions = EmptyText(promotions, "EmptyText", "No offers right now.\nCome back later for more gold!");

        // Send gift: the friend grid, or a screen for a player without friends or without a social sign-in.
        var (_, grid) = SocialKit.ScrollList(gifts, "SendGiftScroll", Vector2.Zero, new Vector2(ListWidth, ListHeight), "SendGiftContent");
        c.inboxSendCoinsContentInside = grid;
        // One and a half column pitches left of the middle is the centre of the first column when
        // four columns are centred: they stand at -1.5, -0.5, 0.5 and 1.5 pitches.
        c.inboxFriendCard = SocialKit.Template(grid, "InboxFriendCard", new Vector2(-GiftGrid.ColumnPitch * 1.5f, -250), p => SocialKit.FriendCard(p, "SEND GIFT", ShopArt.Gift));
        c.inboxEmptyTextGifts = EmptyText(gifts, "EmptyText", "Make friends at the tables and send them gifts of gold.");
        // This screen and the sign-in screen lie over the same friend grid. Both come back from
        // NoFriendsScreen switched off, and the controller decides whether one is needed.
        c.fbInviteScreen = NoFriendsScreen(gifts, "FbInviteScreen", "Invite your friends", "Play with your friends and send each other a gift of gold every day.", UiArt.IconFriends);
        c.loginScreen = NoFriendsScreen(gifts, "LoginScreen", "Sign in with your social account", "Gifts go between friends: sign in from the settings to find yours.", UiArt.IconGuest);

        // The collected bonus: a counter at the top and the coins that fly to it.
        var counter = Ui.Panel(root, "CollectBonus", Ui.Top, new Vector2(0, -70), new Vector2(520, 100), UiArt.Pill);
        counter.raycastTarget = false;
        counter.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        var target = Ui.Picture(counter.rectTransform, "CoinTarget", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(76, 76));
        // With the pivot in the middle, the target's position is the middle of the coin picture,
        // the point the flying coins should end on.
        target.rectTransform.pivot = Ui.Center;
        var counterText = Ui.Label(counter.rectTransform, "Gold", "", 48, Ui.Gold, Ui.Center, new Vector2(40, 2), new Vector2(400, 70), bold: true);
        var anim = counter.gameObject.AddComponent<Animator>();
        // The state names "CollectBonus" and "CloseBonus" in this controller are the ones to play;
        // renaming them there breaks any code that plays them by name.
        anim.runtimeAnimatorController = InboxSceneAnimations.Counter;
        c.CollectBonusAnim = anim;
        c.CollectBonusGoldText = counterText;
        c.CollectBonusGoldsTarget = target.gameObject;
        // A parent without size in the middle of the screen, so the coins at its zero point start
        // from there. It is added after the counter, and later children draw on top, so the coins
        // pass over it.
        var coins = Ui.Rect(root, "CollectBonusGolds", Ui.Center, Vector2.Zero, Vector2.Zero);
        c.CollectBonusGoldsParent = coins.gameObject;
        // Ten coins are made once and kept inactive in a list, so collecting a bonus can reuse
        // them instead of creating objects during the animation.
        for (int k = 0; k < 10; k++)
        {
            var coin = Ui.Picture(coins, "Coin" + k, TableArt.Coin, Ui.Center, Vector2.Zero, new Vector2(64, 64));
            coin.gameObject.SetActive(false);
            c.CollectBonusGolds.Add(coin.gameObject);
        }

        // The menu's mail button.
        var button = SocialButton(lobby, "InboxButton", ShopArt.Mail, "INBOX", new Vector2(-36, 220), menu.OpenInbox);
        (c.inboxLight, c.messageCountText) = SocialKit.Badge(button.transform, Ui.TopRight, new Vector2(-14, -14), 60);

        // These pop-ups go to the canvas passed in, so a gift message can appear when the inbox is
        // not open.
        GiftPopUps(popUps, menu);
    }

    // An icon button at the lobby's right edge (its bottom-right corner at the place), with a caption under its icon.
    static Button SocialButton(RectTransform lobby, string name, string icon, string caption, Vector2 at, Action onClick, ButtonStyle style = ButtonStyle.Dark)
    {
        // The button's own caption is left empty; icon and caption are added below as separate
        // children, because here they stand one above the other.
        var b = Ui.Button(lobby, name, "", style, Ui.BottomRight, at, new Vector2(124, 120), onClick);
        ((RectTransform)b.transform).pivot = new Vector2(1, 0);
        // The light gold face needs dark ink to be readable; the other styles get cream.
        var ink = style == ButtonStyle.Gold ? SocialKit.Ink : Ui.Cream;
        Ui.Picture(b.transform, "Icon", icon, Ui.Center, new Vector2(0, 16), new Vector2(62, 62), ink);
        Ui.Label(b.transform, "Caption", caption, 24, ink, Ui.Bottom, new Vector2(0, 20), new Vector2(116, 32), bold: true).minFontSize = 16;
        return b;
    }

    /// <summary>
    /// Returns the label's object so that the controller can switch it on and off. It comes back
    /// active, unlike the result of NoFriendsScreen.
    /// </summary>
    static GameObject EmptyText(RectTransform parent, string name, string text)
    {
        var label = Ui.Label(parent, name, text, 40, Ui.Muted, Ui.Center, new Vector2(0, 20), new Vector2(1200, 200));
        // The label lies over the list, so it lets the pointer through to the scroll area beneath.
        label.raycastTarget = false;
        return label.gameObject;
    }

    // A screen over a tab for a player it has nothing for: an icon, a title and a line.
    static GameObject NoFriendsScreen(RectTransform parent, string name, string title, string text, string icon)
    {
        var holder = Ui.Rect(parent, name, Ui.Center, Vector2.Zero, new Vector2(1200, 600));
        Ui.Picture(holder, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 120), new Vector2(360, 360), Ui.Gold.WithAlpha(0.6f));
        Ui.Picture(holder, "Icon", icon, Ui.Center, new Vector2(0, 120), new Vector2(170, 170), Ui.Gold);
        Ui.ShadowLabel(holder, "Title", title, 54, Ui.Cream, Ui.Center, new Vector2(0, -40), new Vector2(1100, 80));
        Ui.Label(holder, "Text", text, 36, Ui.Muted, Ui.Center, new Vector2(0, -140), new Vector2(1000, 110));
        // Hidden from the start, so that a player who has friends never sees it flash up before
        // the controller has decided.
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }

    // ---------------- row templates (1600 by 184, centred on their place) ----------------

    static (GameObject go, RectTransform rt, InboxItem item) Row(Transform? parent, string name)
    {
        // The parent may be null by its type; the exclamation mark just quiets the compiler and
        // checks nothing.
        var go = new GameObject(name, parent!, ui: true);
        // The row hangs from the parent's top edge but turns and scales around its own middle. Its
        // offset is zero here: the place in the list is given afterwards by whoever puts the row
        // there.
        var rt = ((RectTransform)go.transform).Place(Ui.Top, Vector2.Zero, RowSize, Ui.Center);
        Ui.Panel(rt, "Plate", Ui.Center, Vector2.Zero, RowSize, UiArt.Notice).raycastTarget = false;
        SocialKit.RowAnimator(go);
        // The InboxItem is how other code reaches into a row. Each builder fills the fields its
        // kind has and leaves the rest unset, so code using an item must know which kind of row it
        // holds.
        return (go, rt, go.AddComponent<InboxItem>());
    }

    // A friend request or a match invite: the player, a line, accept and decline.
    static GameObject PlayerRow(Transform? parent, string line, string accept, string reject)
    {
        var (go, rt, item) = Row(parent, "PlayerRow");
        // The player's level is wanted here but not the charm, so the charm is turned off and its
        // slot in the result is ignored.
        var (avatar, frame, _, level) = SocialKit.Player(rt, "Picture", new Vector2(-690, 0), 160, charm: false);
        var name = Ui.Label(rt, "Name", "", 44, Ui.Cream, Ui.Center, new Vector2(-330, 26), new Vector2(460, 60), TextAlign.Left, bold: true);
        name.minFontSize = 28;
        Ui.Label(rt, "Line", line, 32, Ui.Muted, Ui.Center, new Vector2(-330, -30), new Vector2(460, 46), TextAlign.Left);
        // The buttons get no action yet, since a template does not know its message; the handler
        // has to be attached through the item when the row is filled. Accept ends at 430 + 125 =
        // 555 and decline starts at 680 - 110 = 570, which leaves 15 between them.
        item.AcceptButton = Ui.Button(rt, "AcceptButton", accept, ButtonStyle.Green, Ui.Center, new Vector2(430, 0), new Vector2(250, 110), null, fontSize: 38);
        item.RejectButton = Ui.Button(rt, "RejectButton", reject, ButtonStyle.Red, Ui.Center, new Vector2(680, 0), new Vector2(220, 110), null, fontSize: 34);
        item.Avatar = avatar.gameObject;
        item.Frame = frame;
        item.Level = level;
        item.Name = name.gameObject;
        return go;
    }

    /// <summary>
    /// A gift from a player: picture and name as in PlayerRow, but without the level, so item.Level
    /// stays unset. There is nothing to decline, so RejectButton stays unset too.
    /// </summary>
    static GameObject GiftRow(Transform? parent)
    {
        var (go, rt, item) = Row(parent, "GiftRow");
        var (avatar, frame, _, _) = SocialKit.Player(rt, "Picture", new Vector2(-690, 0), 160, level: false, charm: false);
        Ui.Picture(rt, "GiftIcon", ShopArt.Gift, Ui.Center, new Vector2(-620, -50), new Vector2(64, 64), Ui.Gold);
        var name = Ui.Label(rt, "Name", "", 44, Ui.Cream, Ui.Center, new Vector2(-330, 26), new Vector2(460, 60), TextAlign.Left, bold: true);
        name.minFontSize = 28;
        Ui.Label(rt, "Line", "has sent you a gift", 32, Ui.Muted, Ui.Center, new Vector2(-330, -30), new Vector2(460, 46), TextAlign.Left);
        var gold = SocialKit.GoldLabel(rt, "Gold", new Vector2(170, 0), 330, 52, Ui.Gold);
        // Although it reads COLLECT, this button is stored as AcceptButton; the CollectButton
        // field belongs to BonusRow.
        item.AcceptButton = Ui.Button(rt, "CollectButton", "COLLECT", ButtonStyle.Gold, Ui.Center, new Vector2(610, 0), new Vector2(300, 116), null, fontSize: 42);
        item.Avatar = avatar.gameObject;
        item.Frame = frame;
        item.Name = name.gameObject;
        item.Gold = gold.gameObject;
        return go;
    }

    /// <summary>
    /// A bonus has no sender, so it shows a fixed icon and uses its own fields TitleBonus and
    /// GoldBonus in place of Name and Gold.
    /// </summary>
    static GameObject BonusRow(Transform? parent)
    {
        var (go, rt, item) = Row(parent, "BonusRow");
        Ui.Picture(rt, "Glow", UiArt.Glow, Ui.Center, new Vector2(-690, 0), new Vector2(260, 260), Ui.Gold.WithAlpha(0.5f));
        Ui.Picture(rt, "Icon", ShopArt.GoldSmall, Ui.Center, new Vector2(-690, 0), new Vector2(170, 170));
        item.TitleBonus = Ui.Label(rt, "Title", "", 42, Ui.Cream, Ui.Center, new Vector2(-300, 26), new Vector2(520, 60), TextAlign.Left, bold: true);
        item.TitleBonus.minFontSize = 26;
        Ui.Label(rt, "Line", "A bonus for you", 32, Ui.Muted, Ui.Center, new Vector2(-300, -30), new Vector2(520, 46), TextAlign.Left);
        item.GoldBonus = Ui.Label(rt, "GoldBonus", "", 54, Ui.Gold, Ui.Center, new Vector2(180, 0), new Vector2(360, 80), bold: true);
        item.CollectButton = Ui.Button(rt, "CollectButton", "COLLECT", ButtonStyle.Gold, Ui.Center, new Vector2(560, 0), new Vector2(300, 116), null, fontSize: 42);
        // The close button is built with an action that does nothing; the real one depends on the
        // message and is added through this field. Despite its name, DismissButtonSystem is used
        // by bonus rows and system rows alike.
        item.DismissButtonSystem = Ui.CloseButton(rt, "DismissButton", Ui.Center, new Vector2(760, 56), () => { }, 62);
        return go;
    }

    /// <summary>
    /// A message with a title, a text and a button whose caption can change. The columns fit side
    /// by side: the title ends at -270, the text runs from -251.5 to 469.5, and the button begins
    /// at 500.
    /// </summary>
    static GameObject SystemRow(Transform? parent)
    {
        var (go, rt, item) = Row(parent, "SystemRow");
        Ui.Picture(rt, "Glow", UiArt.Glow, Ui.Center, new Vector2(-700, 0), new Vector2(220, 220), Ui.Gold.WithAlpha(0.4f));
        Ui.Picture(rt, "Icon", UiArt.IconBulb, Ui.Center, new Vector2(-700, 0), new Vector2(110, 110), Ui.Gold);
        item.TitleSystem = Ui.Label(rt, "Title", "", 40, Ui.Gold, Ui.Center, new Vector2(-440, 0), new Vector2(340, 150), TextAlign.Left, bold: true);
        item.TitleSystem.minFontSize = 24;
        item.InfoText = Ui.Label(rt, "Info", "", 32, Ui.Cream, Ui.Center, new Vector2(109, 0), new Vector2(721, 150), TextAlign.Left);
        item.InfoText.minFontSize = 22;
        item.ActionButton = Ui.Button(rt, "ActionButton", "Go", ButtonStyle.Blue, Ui.Center, new Vector2(620, 0), new Vector2(240, 110), null, fontSize: 40);
        // Finds the caption by the child name "Label". If Ui.Button named that child otherwise,
        // Find would give null and this line would throw while the menu is being built.
        item.ButtonText = item.ActionButton.transform.Find("Label")!.gameObject.GetComponent<Text>();
        item.DismissButtonSystem = Ui.CloseButton(rt, "DismissButton", Ui.Center, new Vector2(760, 56), () => { }, 62);
        return go;
    }

    /// <summary>
    /// An offer with a picture, an amount, a countdown and a price. Amount and price both have an
    /// old value that can be shown crossed out beside the new one.
    /// </summary>
    static GameObject PromotionRow(Transform? parent)
    {
        var (go, rt, item) = Row(parent, "PromotionRow");
        Ui.Picture(rt, "Glow", UiArt.Glow, Ui.Center, new Vector2(-677, 0), new Vector2(280, 280), Ui.Gold.WithAlpha(0.45f));
        item.ItemImage = Ui.Picture(rt, "ItemImage", ShopArt.GoldMedium, Ui.Center, new Vector2(-677, 0), new Vector2(210, 168));
        item.Title = Ui.Label(rt, "Title", "", 40, Ui.Cream, Ui.Center, new Vector2(-320, 0), new Vector2(380, 150), TextAlign.Left, bold: true);
        item.Title.minFontSize = 24;

        // The amounts share one parent, so the whole block can be hidden for an offer without
        // gold. Inside it the old amount and its strike share OldGoldObj, so one switch removes
        // both.
        var gold = Ui.Rect(rt, "PromotedGold", Ui.Center, new Vector2(155, 0), new Vector2(380, 150));
        item.PromotedGoldObj = gold.gameObject;
        var oldGold = Ui.Rect(gold, "OldGold", Ui.Center, new Vector2(0, 30), new Vector2(360, 50));
        item.OldGoldObj = oldGold.gameObject;
        item.OldGold = Ui.Label(oldGold, "Text", "", 34, Ui.Cream.WithAlpha(0.6f), Ui.Center, Vector2.Zero, new Vector2(360, 50), bold: true);
        Ui.Image(Ui.Rect(oldGold, "Strike", Ui.Center, Vector2.Zero, new Vector2(220, 4)), null, new Color(0.95f, 0.3f, 0.25f)).raycastTarget = false;
        item.NewGold = Ui.Label(gold, "NewGold", "", 54, Ui.Gold, Ui.Center, Vector2.Zero, new Vector2(380, 70), bold: true);

        var timer = Ui.Panel(rt, "Timer", Ui.Center, new Vector2(350, 0), new Vector2(250, 70), UiArt.Pill);
        timer.raycastTarget = false;
        Ui.Picture(timer.rectTransform, "Clock", ShopArt.Clock, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(40, 40), Ui.Gold).rectTransform.pivot = Ui.Center;
        item.TimerText = Ui.Label(timer.rectTransform, "Text", "", 28, Ui.Cream, Ui.Center, new Vector2(18, 1), new Vector2(190, 50), bold: true);
        item.TimerText.minFontSize = 18;
        // Written with its namespace to tell the game's Timer from System.Threading.Timer.
        var countdown = timer.gameObject.AddComponent<State.Timer>();
        // Two fields with the same name hold different things: the timer's TimerObj is the text it
        // writes to, the item's TimerObj is the whole pill, for showing or hiding it.
        countdown.TimerObj = item.TimerText;
        item.TimerObj = timer.gameObject;

        // The caption is empty because the prices take its place. They are children of the button,
        // so they move and scale with it.
        item.PurchaseButton = Ui.Button(rt, "PurchaseButton", "", ButtonStyle.Green, Ui.Center, new Vector2(570, 0), new Vector2(270, 120), null);
        var prices = item.PurchaseButton.transform;
        var oldPrice = Ui.Rect(prices, "OldPrice", Ui.Center, new Vector2(0, 24), new Vector2(230, 40));
        // As with the gold, this object holds the old price together with its strike, while the
        // new price stands outside it and stays visible when the old one is hidden.
        item.OldPriceObj = oldPrice.gameObject;
        item.OldPrice = Ui.Label(oldPrice, "Text", "", 28, Color.White.WithAlpha(0.75f), Ui.Center, Vector2.Zero, new Vector2(230, 40), bold: true);
        Ui.Image(Ui.Rect(oldPrice, "Strike", Ui.Center, Vector2.Zero, new Vector2(130, 3)), null, new Color(0.95f, 0.3f, 0.25f)).raycastTarget = false;
        item.NewPrice = Ui.Label(prices, "NewPrice", "", 42, Color.White, Ui.Center, new Vector2(0, 0), new Vector2(240, 56), bold: true);
        item.NewPrice.minFontSize = 24;

        item.DismissButton = Ui.CloseButton(rt, "DismissButton", Ui.Center, new Vector2(760, 56), () => { }, 62);
        return go;
    }

    // ---------------- the gift pop-ups ----------------

    static void GiftPopUps(RectTransform canvas, MainMenuController menu)
    {
        // The click handlers are the menu's own methods, and nothing here closes a pop-up, so
        // closing is up to those methods.
        menu.sendGiftPopUp = SocialKit.MessagePopUp(canvas, "SendGiftPopUp", "Gift", ShopArt.Gift, "OKAY", ButtonStyle.Green, menu.GiftSendOkayButtonPressed);
        menu.transactionSentPopUp = SocialKit.MessagePopUp(canvas, "TransactionSentPopUp", "Bank", ShopArt.Bank, "OKAY", ButtonStyle.Green, menu.TransactionSendOkayButtonPressed);
        // This pop-up's text is the same each time, so it is set once here. The other two are
        // built without one.
        SetMessage(menu.transactionSentPopUp, "Your gold is on its way to your friend.");
        menu.giftTransactionCamePopUp = SocialKit.MessagePopUp(canvas, "GiftTransactionCamePopUp", "Good news!", ShopArt.Gift, "CLAIM", ButtonStyle.Gold, menu.GiftTransactionCameClaimButton);
        // Walks by child index to child 1 of the pop-up and then its child 3, the claim button.
        // The numbers depend on the order in which SocialKit.MessagePopUp adds its children; a
        // path that does not exist leaves the field null.
        menu.giftTransactionCameButton = MainMenuController.Child(menu.giftTransactionCamePopUp, 1, 3)?.GetComponent<Button>();
    }

    /// <summary>
    /// Writes a pop-up's message by the same kind of path, child 1 and then its child 2. If the
    /// path or the Text is missing, it does nothing, so a changed layout shows up as an empty
    /// message and not as an error.
    /// </summary>
    static void SetMessage(GameObject popUp, string text)
    {
        var label = MainMenuController.Child(popUp, 1, 2)?.GetComponent<Text>();
        if (label != null) label.text = text;
    }
}

/// <summary>The inbox screen's animator states: the bonus counter comes in ("CollectBonus") and goes ("CloseBonus").</summary>
public static class InboxSceneAnimations
{
    /// <summary>
    /// One shared controller for the counter. Each clip gets the time in seconds and divides it by
    /// its own length, so the length and the divisor must change together: 0.15 s into the first
    /// gives alpha 0.5, and 0.1 s into the second gives 0.75.
    /// </summary>
    public static readonly AnimatorController Counter = new AnimatorController("BonusCounter")
        .State(new AnimationClip("CollectBonus", 0.3f, (go, t) => Fade(go, t / 0.3f)))
        .State(new AnimationClip("CloseBonus", 0.4f, (go, t) => Fade(go, 1f - t / 0.4f)));

    static void Fade(GameObject go, float a)
    {
        // The clamp holds the alpha at exactly 0 or 1 if a clip is sampled past its end. An object
        // without a CanvasGroup is left as it is.
        if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = Math.Clamp(a, 0f, 1f);
    }
}
