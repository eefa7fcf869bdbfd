/*
 * Builds the lobby's gold store: a screen with a balance pill and eight product cards in a
 * sideways scroll view, and the verify, success and sign-in pop-ups. StoreScreen is the entry; it
 * takes the Purchaser from the menu's own object and hands it the widgets that have to be filled
 * or switched later. StoreCard runs once per card and appends to the Purchaser's parallel lists,
 * so a card's index is also its position there. Balance, gold and price texts start blank and the
 * buy buttons start disabled. StoreSceneAnimations derives the success pop-up's controller from
 * the shared pop-up clips.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The store: the menu's store buttons, the screen with its scrolled cards and arrows, and its pop-ups (verifying a
// purchase, the purchase done, signing in first).
public static partial class MenuScene
{
    /// <summary>
    /// Sets both the number of cards built and the content width: 8 * 350 + 30 = 2830, of which the
    /// 1520 wide view shows a little over four cards at a time.
    /// </summary>
    const int StoreCards = 8;
    /// <summary>
    /// The card width of 320 plus a gap of 30. StoreCard uses the same 30 as its left margin, so a
    /// change of the gap has to be made there and in the content width too.
    /// </summary>
    const float CardPitch = 350;
    static readonly Vector2 StoreCardSize = new(320, 640);

    static void StoreScreen(RectTransform lobby, RectTransform popUps, MainMenuController menu)
    {
        // The Purchaser has to sit on the menu's object before this runs; Build adds it there, and
        // without it the next statement would fail on null.
        var p = menu.GetComponent<Purchaser>()!;
        p.MainMenuController = menu;
        var (root, window) = SocialKit.Screen("StoreCanvas", 63, "StoreMenu", "STORE", new Vector2(1760, 960), menu.StoreMenuBackButtonPressed);
        menu.storeMenu = root.gameObject;

        var pill = Ui.Panel(window, "Balance", Ui.TopLeft, new Vector2(60, -40), new Vector2(420, 84), UiArt.Pill);
        // With the pivot in the pill's top left corner, the offset (60, -40) counts from the
        // window's corner to the pill's corner.
        pill.rectTransform.pivot = new Vector2(0, 1);
        pill.raycastTarget = false;
        Ui.Picture(pill.rectTransform, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64)).rectTransform.pivot = Ui.Center;
        menu.ShopBalanceText = Ui.Label(pill.rectTransform, "ShopBalanceText", "", 44, Ui.Gold, Ui.Center, new Vector2(30, 2), new Vector2(320, 70), bold: true);
        // The menu and the Purchaser hold the same label, so a balance written through either one
        // shows here.
        p.balance = menu.ShopBalanceText;

        // The cards in a horizontal scroll view.
        var view = Ui.Rect(window, "Cards", Ui.Center, new Vector2(0, -50), new Vector2(1520, 700));
        // The mask and the drags need a graphic on the view itself, so it gets an image without a
        // sprite and with zero alpha; showMaskGraphic then keeps it from being drawn.
        Ui.Image(view, null, new Color(0, 0, 0, 0));
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Anchored and pivoted at the left middle, the content starts with card 0 at the view's
        // left edge and extends to the right. Scrolled to the end its x is 1520 - 2830 = -1310.
        var content = Ui.Rect(view, "CardsContent", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(StoreCards * CardPitch + 30, 700), new Vector2(0, 0.5f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = true;
        scroll.vertical = false;
        p.Scroll = scroll;
        p.ScrollContent = content;
        // The cards must be built in rising order, because StoreCard appends to the lists and
        // passes its index to Buy.
        for (int i = 0; i < StoreCards; i++) StoreCard(content, i, p);

        // The arrows belong to the window and not to the masked view. Centred at 820 and 96 wide,
        // they begin at 772, just past the view's half width of 760.
        var left = Ui.Button(window, "LeftArrow", "", ButtonStyle.Dark, Ui.Center, new Vector2(-820, -50), new Vector2(96, 150), p.LeftArrow);
        Ui.Picture(left.transform, "Chevron", MenuArt.ChevronLeft, Ui.Center, new Vector2(-3, 3), new Vector2(56, 56), Ui.Cream);
        var right = Ui.Button(window, "RightArrow", "", ButtonStyle.Dark, Ui.Center, new Vector2(820, -50), new Vector2(96, 150), p.RightArrow);
        Ui.Picture(right.transform, "Chevron", MenuArt.ChevronRight, Ui.Center, new Vector2(3, 3), new Vector2(56, 56), Ui.Cream);

        VerifyPopUp(popUps, p);
        SuccessPopUp(popUps, p);
        // The callback runs inside MessagePopUp, before fb has a value, so the buttons work on the
        // pop-up they are passed.
        var fb = MessagePopUp(popUps, "FbPopUp", "Sign In", "Sign in with your social account to buy gold from the store.", UiArt.IconFriends, pop =>
        {
            pop.AddButton("LaterButton", "LATER", ButtonStyle.Dark, () => Ui.Hide(pop.gameObject));
            pop.AddButton("SignInButton", "SIGN IN", ButtonStyle.Blue, p.FBLogin);
        });
        p.fbPopUp = fb.gameObject;

        // The menu's gold opens the store, with a plus on it.
        if (lobby.Find("GoldPanel") is RectTransform goldPanel)
        {
            var open = goldPanel.gameObject.GetComponent<Image>();
            // Header builds this pill with raycastTarget off; it has to be on for the button added
            // next to receive taps.
            if (open != null) open.raycastTarget = true;
            goldPanel.gameObject.AddComponent<Button>().onClick.AddListener(menu.OpenStoreMenu);
            var plus = Ui.Button(goldPanel, "AddGoldButton", "+", ButtonStyle.Green, new Vector2(0, 0.5f), new Vector2(12, 2), new Vector2(64, 64), menu.OpenStoreMenu, fontSize: 48);
            ((RectTransform)plus.transform).pivot = new Vector2(0, 0.5f);
        }
    }

    // A card: its countdown, picture, gold tag, old and new gold, and the buy button with its prices and price tag.
    static void StoreCard(RectTransform content, int index, Purchaser p)
    {
        // Gives the centre from the content's left edge: card 0 at 30 + 160 = 190, card 1 at 540,
        // card 7 at 2640. Card 7 therefore ends at 2800, leaving the same margin of 30 on the
        // right.
        var card = Ui.Panel(content, "Card" + index, new Vector2(0, 0.5f), new Vector2(30 + CardPitch * index + StoreCardSize.X / 2, 0), StoreCardSize, UiArt.Window);
        card.rectTransform.pivot = Ui.Center;
        card.raycastTarget = false;
        var rt = card.rectTransform;
        Ui.Picture(rt, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 110), new Vector2(380, 380), Ui.Gold.WithAlpha(0.45f));
        // Picture numbers start at 1 and stop at 6: index 0 takes picture 1, index 5 takes 6, and
        // indexes 6 and 7 repeat 6.
        var picture = Ui.Picture(rt, "Picture", ShopArt.ProductPrefix + "com.varotech.cardtable.product." + Math.Min(index + 1, 6), Ui.Center, new Vector2(0, 110), new Vector2(280, 224));

        var timer = Ui.Panel(rt, "Timer", Ui.TopLeft, new Vector2(14, -22), new Vector2(186, 56), UiArt.Pill);
        timer.rectTransform.pivot = new Vector2(0, 1);
        timer.raycastTarget = false;
        Ui.Picture(timer.rectTransform, "Clock", ShopArt.Clock, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(32, 32), Ui.Gold).rectTransform.pivot = Ui.Center;
        var timerText = Ui.Label(timer.rectTransform, "Text", "", 23, Ui.Cream, Ui.Center, new Vector2(14, 1), new Vector2(146, 40), bold: true);
        timerText.minFontSize = 16;
        timer.gameObject.AddComponent<State.Timer>().TimerObj = timerText;
        // The timer, both tags and the old gold and old price groups start hidden; their objects
        // go into the Purchaser's lists below, through which they can be shown.
        timer.gameObject.SetActive(false);

        var goldTag = Ui.Panel(rt, "GoldTag", Ui.TopRight, new Vector2(12, 12), new Vector2(130, 112), ShopArt.Tag);
        // Pivoted at its own top right corner and moved by (12, 12), the tag sticks out 12 beyond
        // the card's corner on both sides.
        goldTag.rectTransform.pivot = new Vector2(1, 1);
        goldTag.raycastTarget = false;
        var goldTagText = Ui.Label(goldTag.rectTransform, "Text", "", 28, Color.White, Ui.Center, new Vector2(-6, 4), new Vector2(120, 100), bold: true);
        goldTag.gameObject.SetActive(false);

        var oldGoldStuff = Ui.Rect(rt, "OldGold", Ui.Center, new Vector2(0, -42), new Vector2(280, 46));
        var oldGold = Ui.Label(oldGoldStuff, "Text", "", 32, Ui.Cream.WithAlpha(0.6f), Ui.Center, Vector2.Zero, new Vector2(280, 46), bold: true);
        // The strike is a plain bar created after the text, so it is drawn across it, and it hides
        // together with the group.
        Ui.Image(Ui.Rect(oldGoldStuff, "Strike", Ui.Center, Vector2.Zero, new Vector2(180, 4)), null, new Color(0.95f, 0.3f, 0.25f)).raycastTarget = false;
        oldGoldStuff.gameObject.SetActive(false);
        var gold = Ui.Label(rt, "Gold", "", 50, Ui.Gold, Ui.Center, new Vector2(0, -96), new Vector2(300, 70), bold: true);
        gold.minFontSize = 30;

        int i = index;
        // The number passed to Buy is the position at which this card's widgets enter the lists
        // below.
        var buy = Ui.Button(rt, "BuyButton", "", ButtonStyle.Green, Ui.Center, new Vector2(0, -226), new Vector2(270, 116), () => p.Buy(i));
        // Buying stays off until interactable is set elsewhere; until then DimWhenNotInteractable
        // shows the button at 0.45 alpha.
        buy.interactable = false;
        buy.gameObject.AddComponent<DimWhenNotInteractable>();
        var oldPriceStuff = Ui.Rect(buy.transform, "OldPrice", Ui.Center, new Vector2(0, 26), new Vector2(230, 40));
        var oldPrice = Ui.Label(oldPriceStuff, "Text", "", 28, Color.White.WithAlpha(0.75f), Ui.Center, Vector2.Zero, new Vector2(230, 40), bold: true);
        Ui.Image(Ui.Rect(oldPriceStuff, "Strike", Ui.Center, Vector2.Zero, new Vector2(120, 3)), null, new Color(0.95f, 0.3f, 0.25f)).raycastTarget = false;
        oldPriceStuff.gameObject.SetActive(false);
        var price = Ui.Label(buy.transform, "Price", "", 44, Color.White, Ui.Center, Vector2.Zero, new Vector2(250, 60), bold: true);
        price.minFontSize = 24;
        // The tag hangs on the card and not on the button, so the dimming of a disabled button
        // leaves it at full strength.
        var priceTag = Ui.Panel(rt, "PriceTag", Ui.Center, new Vector2(-120, -160), new Vector2(120, 100), ShopArt.Tag);
        priceTag.raycastTarget = false;
        var priceTagText = Ui.Label(priceTag.rectTransform, "Text", "", 28, Color.White, Ui.Center, new Vector2(-8, 2), new Vector2(110, 90), bold: true);
        priceTag.gameObject.SetActive(false);

        // One entry per card goes into each of these lists. Leaving out a single Add would shift
        // that list against the others, and card i would then show another card's data.
        p.prodCards.Add(card.gameObject);
        p.prodImages.Add(picture);
        p.prodPrices.Add(price);
        p.prodOldPrices.Add(oldPrice);
        p.prodGolds.Add(gold);
        p.prodOldGolds.Add(oldGold);
        p.prodPriceTagTexts.Add(priceTagText);
        p.prodGoldTagTexts.Add(goldTagText);
        p.prodPricesTags.Add(priceTag.gameObject);
        p.prodGoldTags.Add(goldTag.gameObject);
        p.prodOldPriceStuff.Add(oldPriceStuff.gameObject);
        p.prodOldGoldStuff.Add(oldGoldStuff.gameObject);
        p.prodTimerObjects.Add(timer.gameObject);
        p.prodButtons.Add(buy);
    }

    // Child 1 the panel: its child 1 the picture, child 2 the message, child 3 the close button (child 0 its caption
    // after a failure, child 1 the spinner while waiting).
    static void VerifyPopUp(RectTransform popUps, Purchaser p)
    {
        var size = new Vector2(1040, 660);
        var root = Ui.Fill(popUps, "VerifyPopUp");
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // Creation order fixes the child indexes: Dim before Window under the root, then Ribbon,
        // Picture, Message and CloseButton under the window. The dim image takes the taps that
        // would otherwise reach the menu.
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.72f)).raycastTarget = true;
        var window = Ui.Panel(root, "Window", Ui.Center, Vector2.Zero, size).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, size.Y / 2 - 6), new Vector2(560, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "PURCHASE", 46, SocialKit.Ink, Ui.Center, new Vector2(0, 6), new Vector2(420, 70), bold: true);
        var pictureHolder = Ui.Rect(window, "Picture", Ui.Top, new Vector2(0, -132), new Vector2(220, 176));
        Ui.Picture(pictureHolder, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(320, 320), Ui.Gold.WithAlpha(0.6f));
        p.GoldImage = Ui.Picture(pictureHolder, "GoldImage", ShopArt.GoldLarge, Ui.Center, Vector2.Zero, new Vector2(200, 160));
        var message = Ui.Label(window, "Message", "", 32, Ui.Cream, Ui.Center, new Vector2(0, -56), new Vector2(size.X - 110, 230));
        message.minFontSize = 22;
        // Assembled from parts, the button has only the caption and the spinner as children;
        // Ui.Button would add a Label child and shift their indexes.
        var close = Ui.Rect(window, "CloseButton", Ui.Center, new Vector2(0, -240), new Vector2(320, 110));
        var image = Ui.Image(close, Ui.Sprite(UiArt.ButtonGreen), sliced: true);
        var button = close.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(p.OkButton);
        close.gameObject.AddComponent<ButtonFeel>();
        close.gameObject.AddComponent<DimWhenNotInteractable>();
        // The caption starts hidden and the spinner shown, so the pop-up begins in its waiting
        // state.
        Ui.Label(close, "Caption", "OKAY", 44, Color.White, Ui.Center, new Vector2(0, 3), new Vector2(280, 90), bold: true).gameObject.SetActive(false);
        Ui.Spinner(close, "Waiting", Ui.Center, Vector2.Zero, 84);
        var pop = root.gameObject.AddComponent<PopUp>();
        pop.group = group;
        pop.window = window;
        Ui.PutAwayPopUp(pop);
        p.verifyPopUp = root.gameObject;
    }

    /// <summary>
    /// Starts from a MessagePopUp and adapts it, so ribbon, icon, message and buttons keep their
    /// places in the panel and the gold texts follow them as further children.
    /// </summary>
    static void SuccessPopUp(RectTransform popUps, Purchaser p)
    {
        var pop = MessagePopUp(popUps, "SuccessPopUp", "Thank You!", "", ShopArt.GoldLarge, q =>
            q.AddButton("OkayButton", "OKAY", ButtonStyle.Green, () => Ui.Hide(q.gameObject)));
        // MessagePopUp tints its icon gold; white lets the gold picture show in its own colours.
        pop.icon!.color = Color.White;
        pop.icon.rectTransform.sizeDelta = new Vector2(220, 220);
        // The message is hidden but not removed, since removing it would move the button row to
        // another child index.
        pop.message!.gameObject.SetActive(false);
        var window = pop.window!;
        p.goldText = Ui.ShadowLabel(window, "GoldText", "", 70, Ui.Gold, Ui.Center, new Vector2(0, -20), new Vector2(800, 90));
        Ui.Label(window, "TotalCaption", "YOUR GOLD", 28, Ui.Muted, Ui.Center, new Vector2(-150, -100), new Vector2(240, 44), TextAlign.Right, bold: true);
        p.totalGoldText = Ui.Label(window, "TotalGoldText", "", 40, Ui.Cream, Ui.Center, new Vector2(140, -100), new Vector2(300, 56), TextAlign.Left, bold: true);
        // Swaps the controller on the Animator that the pop-up shell already carries, which gives
        // this one pop-up the additional shop state.
        pop.GetComponent<Animator>()!.runtimeAnimatorController = StoreSceneAnimations.Success;
        p.successPopUp = pop.gameObject;
    }
}

/// <summary>The success pop-up's states: it comes with "PopUpComeShop" and goes with "PopUpGo".</summary>
public static class StoreSceneAnimations
{
    /// <summary>
    /// Built once and shared by the success pop-ups; the clips keep no state of their own here, as
    /// the animated object is passed in when they are sampled.
    /// </summary>
    public static readonly AnimatorController Success = Make();

    static AnimatorController Make()
    {
        var c = new AnimatorController("SuccessPopUp");
        // The shared clips are added as they are, not copied, so a change to one of them shows
        // here as well.
        foreach (var name in PopUpAnimations.Controller.StateNames)
            if (PopUpAnimations.Controller.TryGet(name, out var clip)) c.State(clip);
        if (PopUpAnimations.Controller.TryGet("PopUpCome", out var come))
        {
            // The shop state reuses the length and the pose function of PopUpCome, so it moves in
            // the same way under another name.
            var shop = new AnimationClip(StoreAnimations.SuccessCome, come.length, come.Sample);
            // The constructor is given only name, length and pose, so the events are added one by
            // one; without this the shop state would play without calling them.
            foreach (var e in come.events) shop.Event(e.time, e.functionName, e.argument);
            c.State(shop);
        }
        return c;
    }
}
