/*
 * Builds the lobby scene in code and defines the small components and animator clips that it uses.
 * Register ties Build to the scene's index and name. Build creates the controller object inactive,
 * lets one builder after another create widgets and store them in the controller's fields, and
 * activates the object last. The builders depend on order, because later ones look up what earlier
 * ones made, such as the store with the header's gold pill. The pose components hold references
 * only; the clips in MenuAnimations find them on the animated object and move what they point to.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// Scene 2, the lobby: the header with the player's picture, name, level and gold; the carousel of the play-now
/// card, the five table cards and the friends-bonus card with its arrows and page dots; the create-room panel;
/// the error, no-money, connection and update pop-ups and the spinner; the "Controller" object (tag
/// "MainMenuController") with <see cref="MainMenuController"/>, <see cref="SocialController"/>,
/// <see cref="BankController"/> and <see cref="Purchaser"/>.
/// </summary>
public static partial class MenuScene
{
    public const int BuildIndex = 2;
    public const string Name = "MainMenu";

    /// <summary>The distance between neighbouring cards of the carousel, in reference pixels.</summary>
    public const float CardDistance = 560;
    /// <summary>
    /// At a card distance of 560, a width of 470 leaves a gap of 90 between neighbours.
    /// </summary>
    static readonly Vector2 CardSize = new(470, 670);

    /// <summary>The card names, in carousel order.</summary>
    public static readonly string[] CardNames = { "PLAY NOW", "ROOKIE", "AMATEUR", "PRO", "MASTER", "LEGEND", "FRIENDS BONUS" };

    static readonly Color Ink = Ui.Ink;

    /// <summary>
    /// A caller may choose another index, while the scene's name stays fixed.
    /// </summary>
    public static void Register(Host host, int buildIndex = BuildIndex) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        SessionObjects.Ensure();
        Ui.Backdrop();
        var controllerGo = new GameObject("Controller") { tag = "MainMenuController" };
        // Components added to an inactive object do not wake yet, which gives the builders below
        // time to fill the controllers' fields first.
        controllerGo.SetActive(false);
        var menu = controllerGo.AddComponent<MainMenuController>();
        controllerGo.AddComponent<SocialController>();
        controllerGo.AddComponent<BankController>();
        // The four controllers must be in place before the builders run: StoreScreen fetches the
        // Purchaser from this object, and the social screens are handed the SocialController.
        controllerGo.AddComponent<Purchaser>();

        var root = Ui.Canvas("Canvas");
        Header(root, menu);
        Carousel(root, menu);
        SplashScene.VersionLabel(root);
        Toolbar(root, menu);

        var panelCanvas = Ui.Canvas("CreateRoomCanvas", 50);
        CreateRoomPanel(panelCanvas, menu);
        LeaderboardsScreen(root, controllerGo.GetComponent<SocialController>()!, menu);
        ChallengeRoom(controllerGo.GetComponent<SocialController>()!, menu);
        SocialPopUps(controllerGo.GetComponent<SocialController>()!, menu);

        // Sorting order 100 puts the pop-ups above the create-room canvas at 50 and the tutorial
        // at 85.
        var popUps = Ui.Canvas("PopUps", 100);
        menu.smallLoading = SmallSpinner(popUps);
        menu.errorPopUp = MessagePopUp(popUps, "ErrorPopUp", "Oops!", "", UiArt.IconNoSignal, p =>
            p.AddButton("OkayButton", "OKAY", ButtonStyle.Green, () => Ui.Hide(p.gameObject))).gameObject;
        var noMoney = MessagePopUp(popUps, "NoMoneyPopUp", "Not Enough Gold", "You don't have enough gold", TableArt.Coin, p =>
        {
            p.AddButton("OkayButton", "OKAY", ButtonStyle.Dark, menu.NoMoneyPopUpOkayButtonPressed);
            p.AddButton("GetMoreGoldButton", "GET MORE GOLD", ButtonStyle.Gold, menu.NoMoneyPopUpGetMoreGoldButtonPressed);
        });
        // White replaces the gold tint that MessagePopUp gives its icon, so the coin keeps its own
        // colours.
        noMoney.icon!.color = Color.White;
        menu.noMoneyPopUp = noMoney.gameObject;
        var connection = MessagePopUp(popUps, "ConnectionErrorPopUp", "Connection", "", UiArt.IconNoSignal, p =>
            p.AddButton("ConnectNowButton", "CONNECT NOW", ButtonStyle.Green, menu.ConnectNowButtonPressed));
        // Added after MessagePopUp has returned, the corner button becomes a further child of the
        // window and leaves the indexes of ribbon, icon, message and buttons as they were.
        Ui.CloseButton(connection.window!, "CloseButton", Ui.TopRight, new Vector2(-26, -26), () => Ui.Hide(connection.gameObject));
        menu.connectionErrorPopUp = connection.gameObject;
        var (minor, major) = SplashScene.UpdatePopUps(popUps, menu.UpdateButtonPressed, menu.MinorUpdateContinue);
        menu.minorUpdatePopUp = minor.gameObject;
        menu.majorUpdatePopUp = major.gameObject;
        // Has to follow Carousel. Before it, menu.table1 to table5 are unset, and the null check
        // in UnlockPopUp would silently leave out the unlock buttons.
        UnlockPopUp(popUps, menu);
        VideoPopUps(popUps, menu);
        DailyBonusPanel(menu);
        LevelUpPopUp(menu);
        NotificationPopUp(menu);
        SettingsScreen(menu);
        HelpScreen(menu);
        InboxScreen(root, popUps, menu);
        BankScreen(root, menu);
        ProfileScreen(popUps, menu);
        StoreScreen(root, popUps, menu);

        // The controllers wake only here, with their widgets set. A builder moved below this line
        // would fill its fields too late for their Awake.
        controllerGo.SetActive(true);
    }

    // ---------------- header ----------------

    static void Header(RectTransform root, MainMenuController menu)
    {
        var bar = Ui.Image(Ui.Rect(root, "HeaderBar", Ui.Top, Vector2.Zero, new Vector2(0, 176), new Vector2(0.5f, 1f)), Ui.Sprite(MenuArt.HeaderBar), sliced: true);
        // Anchored to both upper corners, the bar takes its width from the canvas: the size of 0
        // set above means no difference from the parent's width, and 176 remains the height.
        bar.rectTransform.anchorMin = new Vector2(0, 1);
        bar.rectTransform.anchorMax = new Vector2(1, 1);
        bar.raycastTarget = false;

        // The player's picture with its frame, charm and level badge; the holder plays the avatar effect.
        var holder = Ui.Rect(root, "AvatarMask", Ui.TopLeft, new Vector2(118, -86), new Vector2(150, 150), Ui.Center);
        // Created first, so it lies behind the picture, and with alpha 0, so it stays unseen until
        // the avatar effect raises it.
        var glow = Ui.Picture(holder, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(230, 230), Ui.Gold.WithAlpha(0f));
        var avatar = Ui.Picture(holder, "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(132, 132));
        var frame = Ui.Picture(holder, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, Vector2.Zero, new Vector2(158, 158));
        var charm = Ui.Picture(holder, "Charm", ProfileArt.CharmPrefix + "1", Ui.Center, new Vector2(54, -50), new Vector2(52, 52));
        var badge = Ui.Picture(holder, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-56, -48), new Vector2(70, 70), Ui.Gold);
        var level = Ui.Label(badge.rectTransform, "Level", "1", 24, Ink, Ui.Center, new Vector2(0, -2), new Vector2(60, 34), bold: true);
        level.minFontSize = 14;
        var effect = holder.gameObject.AddComponent<Animator>();
        // The pose must be on the same object as the Animator, because the AvatarEffect clip looks
        // for it with GetComponent on the object it animates and does nothing if it is missing.
        holder.gameObject.AddComponent<AvatarEffectPose>().Set(glow, holder);
        effect.runtimeAnimatorController = MenuAnimations.AvatarEffect;

        var name = Ui.ShadowLabel(root, "PlayerName", "", 44, Ui.Cream, Ui.TopLeft, new Vector2(226, -42), new Vector2(460, 60), TextAlign.Left);
        name.minFontSize = 28;

        var logo = SplashScene.Logo(root, new Vector2(0, 0), 0.3f);
        var logoRt = (RectTransform)logo.transform;
        // The anchors move to the top edge before the position is set, since the offset of -84 is
        // measured from them; the logo then stays in the header at any canvas height.
        logoRt.anchorMin = logoRt.anchorMax = Ui.Top;
        logoRt.anchoredPosition = new Vector2(0, -84);
        // The logo's glow is a separate child of the root that is found by name, so it has to be
        // moved on its own; if there is none, this step is skipped.
        var logoGlow = root.Find("LogoGlow") as RectTransform;
        if (logoGlow != null)
        {
            logoGlow.anchorMin = logoGlow.anchorMax = Ui.Top;
            logoGlow.anchoredPosition = new Vector2(0, -80);
            logoGlow.sizeDelta = new Vector2(320, 320);
        }

        // The gold: right-aligned text; the coin sits on a scaled anchor so that its place follows the label's length.
        var pill = Ui.Panel(root, "GoldPanel", Ui.TopRight, new Vector2(-56, -50), new Vector2(420, 78), UiArt.Pill);
        pill.rectTransform.pivot = new Vector2(1, 1);
        pill.raycastTarget = false;
        var gold = Ui.Label(pill.rectTransform, "Gold", "", 46, Ui.Gold, new Vector2(1, 0.5f), new Vector2(-36, 2), new Vector2(330, 70), TextAlign.Right, bold: true);
        // Pivoted at its right edge, the text ends 36 from the pill's right side and grows to the
        // left as the amount gets longer.
        gold.rectTransform.pivot = new Vector2(1, 0.5f);
        // The anchor uses the same -36 as the text's right edge, so the coin's offset counts from
        // the point where the text ends.
        var coin = CoinOnAnchor(pill.rectTransform, "GoldIconAnchor", new Vector2(-36, 0), 2.4f, 62, "GoldIcon");

        menu.avatarMask = holder.gameObject;
        menu.avatar = avatar;
        menu.frame = frame;
        menu.charm = charm;
        menu.level = level;
        menu.nameText = name;
        menu.gold = gold;
        menu.goldIcon = coin;
    }

    // A size-less anchor at a place of the parent, scaled, with a coin on it; returns the coin.
    static GameObject CoinOnAnchor(RectTransform parent, string name, Vector2 at, float scale, float coinPixels, string coinName)
    {
        var anchor = Ui.Rect(parent, name, new Vector2(1, 0.5f), at, Vector2.Zero);
        anchor.localScale = new Vector3(scale, scale, 1);
        // Divides out the anchor's scale so that the coin appears at the wanted size: 62 / 2.4 is
        // about 25.8 units, which the scale of 2.4 brings back to 62.
        float size = coinPixels / scale;
        // The x offset is in the anchor's own units, so on the canvas it counts scale times as
        // much. HeaderCoinX(1) only gives the starting place.
        var coin = Ui.Picture(anchor, coinName, TableArt.Coin, Ui.Center, new Vector2(MainMenuController.HeaderCoinX(1), 0), new Vector2(size, size));
        return coin.gameObject;
    }

    // ---------------- carousel ----------------

    static void Carousel(RectTransform root, MainMenuController menu)
    {
        var view = Ui.Rect(root, "TableScroll", Ui.Center, new Vector2(0, -34), new Vector2(1920, 760));
        view.anchorMin = new Vector2(0, 0.5f);
        view.anchorMax = new Vector2(1, 0.5f);
        // Once the anchors span the parent's width, a width of 0 means exactly as wide as the
        // parent; the 1920 given above would have been added to it.
        view.sizeDelta = new Vector2(0, 760);
        // Off while it is being put together, so that the scroll added below does not wake before
        // its items, distance and effects are set.
        view.gameObject.SetActive(false);
        // An invisible image lets the view take drags that start in the gaps between the cards.
        Ui.Image(view, null, new Color(0, 0, 0, 0));

        // Created before the content, so the glow is drawn behind the cards; it is a child of the
        // view and does not move with the content.
        var effects = Ui.Picture(view, "Effects", UiArt.Glow, Ui.Center, new Vector2(0, 10), new Vector2(860, 980), Ui.Gold.WithAlpha(0.55f));
        // The content has no size, and Card places each card at its centre. The spacing is left to
        // the scroll, which receives it as ItemDistance.
        var content = Ui.Rect(view, "Content", Ui.Center, Vector2.Zero, Vector2.Zero);

        var scroll = view.gameObject.AddComponent<UI_InfiniteScroll>();
        var items = new TableItem[CardNames.Length];
        // The scroll component must exist by now, because each card's click handler calls it.
        for (int i = 0; i < CardNames.Length; i++) items[i] = Card(content, i, scroll);

        var rect = view.gameObject.AddComponent<ScrollRect>();
        rect.content = content;
        rect.horizontal = true;
        rect.vertical = false;
        // An endless carousel has no edge to stop at; a clamped or elastic movement would keep
        // pulling the content, which has no size, back to its start.
        rect.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.IsInfinity = true;
        scroll.ItemDistance = CardDistance;
        scroll.TransitionSpeed = 7.5f;
        scroll.Effects = effects.gameObject;
        scroll.TableItems = items;
        scroll.MainMenuController = menu;
        view.gameObject.SetActive(true);

        // The first argument gives the direction, true for left and false for right. The arrows
        // are children of the root, so they stay put while the cards move.
        var left = Ui.Button(root, "ArrowLeft", "", ButtonStyle.Dark, new Vector2(0, 0.5f), new Vector2(90, -20), new Vector2(110, 110), () => scroll.ArrowPressed(true, false));
        Ui.Picture(left.transform, "Chevron", MenuArt.ChevronLeft, Ui.Center, new Vector2(-4, 4), new Vector2(62, 62), Ui.Cream);
        var right = Ui.Button(root, "ArrowRight", "", ButtonStyle.Dark, new Vector2(1, 0.5f), new Vector2(-90, -20), new Vector2(110, 110), () => scroll.ArrowPressed(false, false));
        Ui.Picture(right.transform, "Chevron", MenuArt.ChevronRight, Ui.Center, new Vector2(4, 4), new Vector2(62, 62), Ui.Cream);

        // Each dot takes 40 units: seven cards give a width of 280, with the dots centred at 20,
        // 60 and so on up to 260, which keeps the row centred.
        var dots = Ui.Rect(root, "PageDots", Ui.Bottom, new Vector2(0, 52), new Vector2(40 * CardNames.Length, 30));
        var dotImages = new Image[CardNames.Length];
        for (int i = 0; i < dotImages.Length; i++)
            dotImages[i] = Ui.Picture(dots, "Dot" + i, MenuArt.Dot, new Vector2(0, 0.5f), new Vector2(20 + 40 * i, 0), new Vector2(18, 18), Ui.Cream.WithAlpha(0.35f));
        var pager = dots.gameObject.AddComponent<PageDots>();
        pager.scroll = scroll;
        pager.dots = dotImages;

        menu.tableScroll = scroll;
        // Items 0 and 6 are the play-now and friends cards and get no table field. Items 1 to 5
        // must match the range that Card treats as tables.
        menu.table1 = items[1];
        menu.table2 = items[2];
        menu.table3 = items[3];
        menu.table4 = items[4];
        menu.table5 = items[5];
    }

    // A card: child 0 its animation, child 1 its name, picture, two stake texts and coin, child 2 its caption,
    // dash and "play" plate, child 3 (table cards) the lock overlay.
    static TableItem Card(RectTransform content, int index, UI_InfiniteScroll scroll)
    {
        var card = Ui.Image(Ui.Rect(content, "Card" + index.ToString(CultureInfo.InvariantCulture), Ui.Center, Vector2.Zero, CardSize),
            Ui.Sprite(UiArt.Window), sliced: true);
        var button = card.gameObject.AddComponent<Button>();
        // The number passed on is the carousel position from 0 to 6, so for table cards it equals
        // the table number.
        button.onClick.AddListener(() => scroll.TableButtonPressed(index));
        var rt = card.rectTransform;

        var anim = SkeletonArt.TableCardObject(rt);
        var animRt = (RectTransform)anim.transform;
        animRt.anchoredPosition = new Vector2(0, 118);
        animRt.localScale = new Vector3(1.5f, 1.5f, 1);

        // Decides the card's layout: positions 1 to 5 get stakes and a lock overlay, while 0 and 6
        // get two lines of text and a star.
        bool table = index is >= 1 and <= 5;
        var info = Ui.Fill(rt, "Info");
        var name = Ui.Label(info, "Name", CardNames[index], 48, Ui.Gold, Ui.Center, new Vector2(0, 278), new Vector2(420, 70), bold: true);
        name.minFontSize = 30;
        string picture = index == 0 ? MenuArt.PlayNow : index == 6 ? MenuArt.Social : MenuArt.TablePath(index);
        Ui.Picture(info, "Picture", picture, Ui.Center, new Vector2(0, 110), new Vector2(400, 266));
        // On cards that are not tables these two hold plain lines of text, yet they still go into
        // MinBet and MaxBet below, so those fields are set on every card.
        Text min, max;
        if (table)
        {
            min = Ui.Label(info, "MinBet", "-", 40, Ui.Gold, Ui.Center, new Vector2(-22, -112), new Vector2(170, 54), TextAlign.Right, bold: true);
            max = Ui.Label(info, "MaxBet", "-", 40, Ui.Gold, Ui.Center, new Vector2(22, -112), new Vector2(170, 54), TextAlign.Left, bold: true);
            // The stakes grow outwards from the dash in the middle: the minimum ends 22 left of
            // the centre and the maximum begins 22 right of it, however long the numbers are.
            min.rectTransform.pivot = new Vector2(1, 0.5f);
            max.rectTransform.pivot = new Vector2(0, 0.5f);
            Ui.Picture(info, "Coin", TableArt.Coin, Ui.Center, new Vector2(-150, -112), new Vector2(48, 48));
        }
        else
        {
            string top = index == 0 ? "The best table" : "Invite your friends";
            string bottom = index == 0 ? "for your gold" : "and earn gold";
            min = Ui.Label(info, "Line1", top, 34, Ui.Gold, Ui.Center, new Vector2(0, -94), new Vector2(420, 46), bold: true);
            max = Ui.Label(info, "Line2", bottom, 34, Ui.Gold, Ui.Center, new Vector2(0, -140), new Vector2(420, 46), bold: true);
            Ui.Picture(info, "Star", UiArt.IconStar, Ui.Center, new Vector2(0, -40), new Vector2(44, 44), Ui.Gold);
        }

        var front = Ui.Fill(rt, "Front");
        // Caption and dash are created on the other cards too, only with empty text, so the plate
        // has the same child index on every card.
        Ui.Label(front, "Caption", table ? "STAKES" : "", 26, Ui.Muted, Ui.Center, new Vector2(0, -60), new Vector2(300, 36), bold: true);
        Ui.Label(front, "Dash", table ? "-" : "", 40, Ui.Cream, Ui.Center, new Vector2(0, -112), new Vector2(30, 54), bold: true);
        var plate = Ui.Image(Ui.Rect(front, "PlayPlate", Ui.Center, new Vector2(0, -246), new Vector2(300, 100)), Ui.Sprite(MenuArt.Plate), sliced: true);
        plate.raycastTarget = false;
        // With a group on the plate, its picture and its label can be faded as one.
        plate.gameObject.AddComponent<CanvasGroup>();
        Ui.Label(plate.rectTransform, "Label", index == 6 ? "INVITE" : "PLAY", 44, Ink, Ui.Center, new Vector2(0, 4), new Vector2(260, 70), bold: true);

        var item = card.gameObject.AddComponent<TableItem>();
        item.Name = name;
        item.MinBet = min;
        item.MaxBet = max;
        item.SkeletonAnim = anim;
        item.PlayPlate = plate.gameObject;
        // LockScreen and UnlockText stay null on cards 0 and 6, so code that walks over the items
        // has to check for that.
        if (table)
        {
            var lockScreen = Ui.Image(Ui.Fill(rt, "LockScreen"), Ui.Sprite(UiArt.Window), new Color(0f, 0f, 0f, 0.74f), sliced: true);
            // The overlay takes no taps, so they go to the card's own button beneath it even while
            // the lock is shown.
            lockScreen.raycastTarget = false;
            Ui.Picture(lockScreen.rectTransform, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 40), new Vector2(300, 300), Ui.Gold.WithAlpha(0.35f));
            Ui.Picture(lockScreen.rectTransform, "Padlock", MenuArt.Lock, Ui.Center, new Vector2(0, 40), new Vector2(150, 150), Ui.Gold);
            var unlock = Ui.ShadowLabel(lockScreen.rectTransform, "UnlockText", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -100), new Vector2(420, 60));
            unlock.minFontSize = 26;
            lockScreen.gameObject.SetActive(false);
            item.LockScreen = lockScreen.gameObject;
            item.UnlockText = unlock;
        }
        return item;
    }

    // ---------------- create-room panel ----------------

    static void CreateRoomPanel(RectTransform canvas, MainMenuController menu)
    {
        // The Animator sits on the canvas and not on the panel, because the panel is switched off
        // below and an Animator on it would stop with it.
        var animator = canvas.gameObject.AddComponent<Animator>();
        canvas.gameObject.AddComponent<AnimatorEvent>();
        var panel = Ui.Fill(canvas, "CreateRoom");
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // The dim covers the whole canvas and takes taps, so the lobby behind the panel cannot be
        // pressed while it is open.
        Ui.Image(Ui.Fill(panel, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.78f)).raycastTarget = true;
        var window = Ui.Panel(panel, "Window", Ui.Center, new Vector2(0, -20), new Vector2(1600, 900)).rectTransform;

        // As the window's first child, the landmark is drawn behind the slots, rows and buttons
        // that follow.
        var landmark = Ui.Picture(window, "Landmark", MenuArt.LandmarkPath(1), Ui.Bottom, new Vector2(0, 16), new Vector2(1560, 410), Color.White.WithAlpha(0.6f));
        landmark.rectTransform.pivot = new Vector2(0.5f, 0);
        var slideshow = landmark.gameObject.AddComponent<CreateRoomLandmark>();
        slideshow.Landmark = landmark;
        // Landmark numbers start at 1, the same numbering that LandmarkPath(1) uses for the first
        // picture, so the loop includes its upper end.
        for (int i = 1; i <= MenuArt.Landmarks; i++) slideshow.IndexList.Add(i);
        var fade = landmark.gameObject.AddComponent<Animator>();
        // The clip reports OnFadeFinish to the object it plays on, so the slideshow component and
        // this Animator must share the landmark object.
        fade.runtimeAnimatorController = MenuAnimations.LandmarkFade;

        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 444), new Vector2(640, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        var title = Ui.Label(ribbon.rectTransform, "Title", "CREATE TABLE", 46, Ink, Ui.Center, new Vector2(0, 6), new Vector2(500, 70), bold: true);
        title.minFontSize = 30;

        // Gathers the panel's widgets, so that code working with a room panel can use one item
        // whichever builder made the rows.
        var item = window.gameObject.AddComponent<CreateRoomItem>();

        // The player, left.
        var me = Ui.Rect(window, "MySlot", Ui.Center, new Vector2(-560, 96), new Vector2(360, 520));
        Ui.Picture(me, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 90), new Vector2(360, 360), new Color(0.4f, 0.7f, 1f, 0.35f));
        item.MyAvatar = Ui.Picture(me, "MyAvatar", Utilities.DefaultAvatar, Ui.Center, new Vector2(0, 90), new Vector2(210, 210));
        item.MyFrame = Ui.Picture(me, "MyFrame", ProfileArt.FramePrefix + "1", Ui.Center, new Vector2(0, 90), new Vector2(248, 248));
        item.MyName = Ui.ShadowLabel(me, "MyName", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -62), new Vector2(360, 54));
        item.MyName.minFontSize = 26;
        var myBadge = Ui.Picture(me, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-82, 6), new Vector2(84, 84), Ui.Gold);
        item.MyLevel = Ui.Label(myBadge.rectTransform, "MyLevel", "1", 28, Ink, Ui.Center, new Vector2(0, -2), new Vector2(70, 40), bold: true);
        var myGold = Ui.Panel(me, "MyGoldPanel", Ui.Center, new Vector2(0, -130), new Vector2(320, 66), UiArt.Pill);
        myGold.raycastTarget = false;
        var myGoldText = Ui.Label(myGold.rectTransform, "MyGoldText", "", 36, Ui.Gold, new Vector2(1, 0.5f), new Vector2(-30, 2), new Vector2(250, 56), TextAlign.Right, bold: true);
        myGoldText.rectTransform.pivot = new Vector2(1, 0.5f);
        item.MyGoldText = myGoldText.gameObject;
        // The same arrangement as in the header: the anchor lies at the text's right edge, and 50
        // / 2.5 makes a coin of 20 units before scaling.
        item.MyGoldIcon = CoinOnAnchor(myGold.rectTransform, "MyGoldIconAnchor", new Vector2(-30, 0), 2.5f, 50, "MyGoldIcon");

        // The opponent, right.
        var oppo = Ui.Rect(window, "OppoSlot", Ui.Center, new Vector2(560, 96), new Vector2(360, 520));
        Ui.Picture(oppo, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 90), new Vector2(360, 360), new Color(1f, 0.5f, 0.4f, 0.35f));
        // A dark disc of the avatar's size marks the empty seat; the avatar is created later at
        // the same spot and covers it when shown.
        Ui.Image(Ui.Rect(oppo, "Seat", Ui.Center, new Vector2(0, 90), new Vector2(210, 210)), Ui.Sprite(MenuArt.Dot), new Color(0, 0, 0, 0.45f)).raycastTarget = false;
        var timeIcon = Ui.Picture(oppo, "OppoTimeIcon", MenuArt.Hourglass, Ui.Center, new Vector2(0, 90), new Vector2(110, 110), Ui.Cream.WithAlpha(0.85f));
        timeIcon.gameObject.AddComponent<Swing>();
        item.OppoTimeIcon = timeIcon.gameObject;
        item.OppoAvatar = Ui.Picture(oppo, "OppoAvatar", Utilities.DefaultAvatar, Ui.Center, new Vector2(0, 90), new Vector2(210, 210));
        // With the avatar hidden and the hourglass visible, the slot starts out as waiting for an
        // opponent.
        item.OppoAvatar.gameObject.SetActive(false);
        item.OppoFrame = Ui.Picture(oppo, "OppoFrame", ProfileArt.FramePrefix + "1", Ui.Center, new Vector2(0, 90), new Vector2(248, 248));
        item.OppoName = Ui.ShadowLabel(oppo, "OppoName", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -62), new Vector2(360, 54));
        item.OppoName.minFontSize = 26;
        var oppoBadge = Ui.Picture(oppo, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-82, 6), new Vector2(84, 84), Ui.Gold);
        item.OppoLevel = Ui.Label(oppoBadge.rectTransform, "OppoLevel", "", 28, Ink, Ui.Center, new Vector2(0, -2), new Vector2(70, 40), bold: true);
        // The level text starts empty, so the badge stays invisible until a level is written to
        // it.
        oppoBadge.gameObject.AddComponent<ShownWithText>().text = item.OppoLevel;
        var oppoAnim = oppo.gameObject.AddComponent<Animator>();
        oppoAnim.runtimeAnimatorController = MenuAnimations.OppoSlot;
        item.OppoComeAnim = oppoAnim;

        // The versus figure between the two, shown while an opponent is on the panel.
        item.VsAnim = RoomVersus(window);

        // The set-up controls in the middle.
        var setUp = new List<GameObject>();
        // Both the option buttons and the slider report to menu.CreateRoomButton, which tells them
        // apart by the number it receives.
        RoomSetUpRows(window, item, setUp, new RoomRowNames("ScoreRow", "ScoreOption1Button", "ScoreOption2Button",
            "RuleRow", "GameTypeOption1Button", "GameTypeOption2Button", "StakeRow", "BetSlider"), menu.CreateRoomButton);

        var jackpot = Ui.Panel(window, "JackpotRow", Ui.Center, new Vector2(0, -214), new Vector2(340, 62), UiArt.Pill);
        jackpot.raycastTarget = false;
        Ui.Label(jackpot.rectTransform, "Caption", "JACKPOT", 28, Ui.Muted, Ui.Center, new Vector2(-46, 2), new Vector2(180, 44), TextAlign.Right, bold: true);
        item.JackpotText = Ui.Label(jackpot.rectTransform, "JackpotText", "0%", 32, Ui.Gold, Ui.Center, new Vector2(118, 2), new Vector2(120, 44), TextAlign.Left, bold: true);
        setUp.Add(jackpot.gameObject);

        // The search labels that take their place while searching.
        var search = new List<GameObject>
        {
            SearchLabel(window, "SearchScore", "TARGET SCORE", new Vector2(0, 110)).gameObject,
            SearchLabel(window, "SearchRules", "RULES", new Vector2(0, -14)).gameObject,
            SearchLabel(window, "SearchStake", "STAKE", new Vector2(0, -138)).gameObject,
        };
        // The labels start hidden because they overlap the set-up rows; only one of the two groups
        // should be visible at a time.
        foreach (var s in search) s.SetActive(false);

        var (leave, play) = RoomButtons(window, item, "BackButton", menu.CloseCreateRoom, "PlayButton", menu.OnFindMatchButton, 65, 0);

        // The pose goes on the canvas, next to the Animator, because the panel clips look for it
        // on the object they animate.
        canvas.gameObject.AddComponent<PanelPose>().Set(group, window);
        // On unscaled time the panel still opens and closes when the game's time scale is zero.
        animator.unscaledTime = true;
        animator.runtimeAnimatorController = MenuAnimations.CreateRoom;
        // Only the panel is switched off. The canvas with its Animator, AnimatorEvent and
        // PanelPose stays active and ready to play the opening.
        panel.gameObject.SetActive(false);

        menu.createRoom = panel.gameObject;
        menu.createRoomItem = item;
        menu.createRoomAnimator = animator;
        menu.createRoomTitle = title;
        // These two arrays are counterparts: the set-up rows and the jackpot to switch off for a
        // search, and the search labels to switch on in their place.
        menu.toBeDeactivated = setUp.ToArray();
        menu.toBeActivated = search.ToArray();
        menu.createButton = play;
        menu.leaveButton = leave;
    }

    // An option button: its base face with a label, and the selected marker (shown when chosen) with a second label.
    static (GameObject marker, Text label, Text markerLabel) Option(RectTransform row, string name, Vector2 at, Action onClick)
    {
        var b = Ui.Button(row, name, "", ButtonStyle.Dark, Ui.Center, at, new Vector2(270, 82), onClick, fontSize: 36);
        // Ui.Button names its text child Label, and the lookup relies on that name; after a
        // renaming there this would fail on null.
        var label = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        label.color = Ui.Cream.WithAlpha(0.8f);
        // Filling the whole button and created after its label, the marker covers the base face
        // when shown. That is why it carries a label of its own, and both labels need the same
        // text.
        var marker = Ui.Image(Ui.Fill((RectTransform)b.transform, "Selected"), Ui.Sprite(UiArt.ButtonGold), sliced: true);
        marker.raycastTarget = false;
        var markerLabel = Ui.Label(marker.rectTransform, "Label", "", 36, Ink, Ui.Center, new Vector2(0, 3), new Vector2(240, 66), bold: true);
        return (marker.gameObject, label, markerLabel);
    }

    // The versus figure between the two players of a room panel, hidden until an opponent is on it.
    static SkeletonAnimObject RoomVersus(RectTransform window)
    {
        var vs = SkeletonArt.VersusObject(window);
        var vsRt = (RectTransform)vs.transform;
        vsRt.anchoredPosition = new Vector2(0, 278);
        vsRt.localScale = new Vector3(0.8f, 0.8f, 1);
        vs.gameObject.SetActive(false);
        return vs;
    }

    // The object names of a room panel's set-up rows: each panel has its own, so that both can stand in the menu.
    readonly record struct RoomRowNames(string ScoreRow, string Score1, string Score2, string RuleRow, string Rules1, string Rules2,
        string StakeRow, string Slider);

    // A room panel's set-up rows, the target score, the rules and the stake, each added to setUp. pressed takes the
    // control's code: 11 and 12 the scores, 21 and 22 the rules, 30 the stake slider.
    static void RoomSetUpRows(RectTransform window, CreateRoomItem item, List<GameObject> setUp, RoomRowNames names, Action<int> pressed)
    {
        var scoreRow = Ui.Rect(window, names.ScoreRow, Ui.Center, new Vector2(0, 286), new Vector2(640, 150));
        Ui.Label(scoreRow, "Caption", "TARGET SCORE", 28, Ui.Muted, Ui.Top, new Vector2(0, -18), new Vector2(600, 40), bold: true);
        // Option returns the marker, the base label and the marker's label. MinScore1 and
        // MinScore2 are therefore the two faces of the first button, not two scores, and MaxScore1
        // and MaxScore2 are those of the second.
        var (score1, score1a, score1b) = Option(scoreRow, names.Score1, new Vector2(-150, -38), () => pressed(11));
        var (score2, score2a, score2b) = Option(scoreRow, names.Score2, new Vector2(150, -38), () => pressed(12));
        (item.ScoreOption1, item.ScoreOption2, item.MinScore1, item.MinScore2, item.MaxScore1, item.MaxScore2) = (score1, score2, score1a, score1b, score2a, score2b);
        setUp.Add(scoreRow.gameObject);

        var ruleRow = Ui.Rect(window, names.RuleRow, Ui.Center, new Vector2(0, 126), new Vector2(640, 150));
        Ui.Label(ruleRow, "Caption", "RULES", 28, Ui.Muted, Ui.Top, new Vector2(0, -18), new Vector2(600, 40), bold: true);
        var (gin1, gin1a, gin1b) = Option(ruleRow, names.Rules1, new Vector2(-150, -38), () => pressed(21));
        var (gin2, gin2a, gin2b) = Option(ruleRow, names.Rules2, new Vector2(150, -38), () => pressed(22));
        // Both faces get the same word, so the text does not change when the marker appears over
        // the base label.
        gin1a.text = gin1b.text = "GIN";
        gin2a.text = gin2b.text = "STRAIGHT";
        (item.GameTypeOption1, item.GameTypeOption2) = (gin1, gin2);
        setUp.Add(ruleRow.gameObject);

        var stakeRow = Ui.Rect(window, names.StakeRow, Ui.Center, new Vector2(0, -60), new Vector2(680, 230));
        Ui.Label(stakeRow, "Caption", "STAKE", 28, Ui.Muted, Ui.Top, new Vector2(0, -14), new Vector2(600, 40), bold: true);
        item.CurrentBet = Ui.ShadowLabel(stakeRow, "CurrentBet", "", 56, Ui.Gold, Ui.Center, new Vector2(0, 26), new Vector2(420, 70)).gameObject;
        var slider = StakeSlider(stakeRow, new Vector2(0, -44), new Vector2(600, 44));
        // StakeSlider gives its object a fixed name, so it is renamed here to keep the sliders of
        // two room panels apart.
        slider.gameObject.name = names.Slider;
        // The new value is dropped and only code 30 is passed on, so the receiver has to read the
        // stake from the item's BetSlider.
        slider.onValueChanged.AddListener(_ => pressed(30));
        item.BetSlider = slider;
        item.MinBet = Ui.Label(stakeRow, "MinBet", "", 28, Ui.Cream, Ui.Center, new Vector2(-230, -94), new Vector2(200, 40), TextAlign.Left, bold: true).gameObject;
        item.MaxBet = Ui.Label(stakeRow, "MaxBet", "", 28, Ui.Cream, Ui.Center, new Vector2(230, -94), new Vector2(200, 40), TextAlign.Right, bold: true).gameObject;
        setUp.Add(stakeRow.gameObject);
    }

    // A room panel's back and play buttons along the bottom; their labels go to the item.
    static (Button leave, Button play) RoomButtons(RectTransform window, CreateRoomItem item, string backName, Action back, string playName, Action play,
        int playFontSize, int playMinFontSize)
    {
        var leaveButton = Ui.Button(window, backName, "BACK", ButtonStyle.Dark, Ui.Bottom, new Vector2(-250, 40), new Vector2(360, 146), back, fontSize: 50);
        ((RectTransform)leaveButton.transform).pivot = new Vector2(0.5f, 0);
        // Centred at 230 with a width of 460, the button runs from 0 to 460, while the back button
        // runs from -430 to -70. That leaves a gap of 70, which a wider button would eat into.
        var playButton = Ui.Button(window, playName, "PLAY", ButtonStyle.Gold, Ui.Bottom, new Vector2(230, 40), new Vector2(460, 146), play, fontSize: playFontSize);
        ((RectTransform)playButton.transform).pivot = new Vector2(0.5f, 0);
        // Both captions are handed to the item so that they can be changed later; they are found
        // by the child name Label that Ui.Button gives them.
        item.PlayButtonText = playButton.transform.Find("Label")!.gameObject.GetComponent<Text>();
        item.PlayButtonText!.minFontSize = playMinFontSize;
        item.CancelButtonText = leaveButton.transform.Find("Label")!.gameObject.GetComponent<Text>();
        return (leaveButton, playButton);
    }

    /// <summary>
    /// Nests the fill in an inset area of the track and the knob in the fill. The Slider is given
    /// no handle: the knob is anchored to the fill's right edge and so follows it as the Slider
    /// resizes the fill.
    /// </summary>
    static Slider StakeSlider(RectTransform parent, Vector2 at, Vector2 size)
    {
        var track = Ui.Panel(parent, "BetSlider", Ui.Center, at, size, UiArt.BarTrack);
        var inner = Ui.Fill(track.rectTransform, "Inner");
        // An inset of 6 on each side keeps the fill within the track's border: a track of 600 by
        // 44 leaves 588 by 32.
        inner.offsetMin = new Vector2(6, 6);
        inner.offsetMax = new Vector2(-6, -6);
        var fill = Ui.Image(Ui.Fill(inner, "Fill"), Ui.Sprite(UiArt.BarFill), sliced: true);
        fill.raycastTarget = false;
        var knob = Ui.Picture(fill.rectTransform, "Knob", TableArt.Coin, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(76, 76));
        knob.rectTransform.pivot = Ui.Center;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.targetGraphic = track;
        return slider;
    }

    // A search label: its value (the first text under it) over a caption.
    static RectTransform SearchLabel(RectTransform window, string name, string caption, Vector2 at)
    {
        var holder = Ui.Rect(window, name, Ui.Center, at, new Vector2(600, 120));
        // Created before the caption although it is placed below it, because being the first text
        // is what marks it as the value.
        Ui.Label(holder, "Value", "", 54, Ui.Gold, Ui.Center, new Vector2(0, -20), new Vector2(600, 70), bold: true);
        Ui.Label(holder, "Caption", caption, 28, Ui.Muted, Ui.Center, new Vector2(0, 36), new Vector2(600, 40), bold: true);
        return holder;
    }

    // ---------------- pop-ups and the spinner ----------------

    /// <summary>A pop-up whose panel (child 1) holds its title ribbon (child 0), its icon (child 1), its message
    /// (child 2) and its buttons (child 3).</summary>
    static PopUp MessagePopUp(RectTransform popUps, string name, string title, string message, string icon, Action<PopUp> buttons)
    {
        var size = new Vector2(980, 640);
        var p = Ui.PopUpShell(popUps, name, title, size, 900f);
        var window = p.window!;
        var iconHolder = Ui.Rect(window, "Icon", Ui.Top, new Vector2(0, -150), new Vector2(132, 132));
        Ui.Picture(iconHolder, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(260, 260), Ui.Gold.WithAlpha(0.8f));
        var iconImage = Ui.Picture(iconHolder, "Picture", icon, Ui.Center, Vector2.Zero, new Vector2(132, 132), Ui.Gold);
        var messageText = Ui.Label(window, "Message", message, 36, Ui.Cream, Ui.Center, new Vector2(0, -30), new Vector2(size.X - 120, 150));
        messageText.minFontSize = 26;
        var buttonRow = Ui.Rect(window, "Buttons", Ui.Bottom, new Vector2(0, 36), new Vector2(size.X - 80, 118), new Vector2(0.5f, 0));
        p.message = messageText;
        p.icon = iconImage;
        p.buttonRow = buttonRow;
        // Called only after message, icon and buttonRow are set, since the callback adds its
        // buttons to this pop-up, and before the pop-up is put away.
        buttons(p);
        Ui.PutAwayPopUp(p);
        return p;
    }

    /// <summary>
    /// Has no full-screen dim, unlike the pop-ups, so it covers only its own small area at the
    /// bottom. It is returned switched off.
    /// </summary>
    static GameObject SmallSpinner(RectTransform popUps)
    {
        var holder = Ui.Rect(popUps, "SmallLoading", Ui.Bottom, new Vector2(0, 150), new Vector2(150, 150));
        Ui.Image(Ui.Rect(holder, "Back", Ui.Center, Vector2.Zero, new Vector2(130, 130)), Ui.Sprite(MenuArt.Dot), new Color(0, 0, 0, 0.55f)).raycastTarget = false;
        Ui.Spinner(holder, "Ring", Ui.Center, Vector2.Zero, 120);
        Ui.Picture(holder, "Coin", TableArt.Coin, Ui.Center, Vector2.Zero, new Vector2(50, 50));
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }
}

/// <summary>Lights the page dot of the centred card.</summary>
public sealed class PageDots : MonoBehaviour
{
    /// <summary>
    /// While the scroll is unset or there are no dots, LateUpdate does nothing, so the fields can
    /// be filled after the component is added.
    /// </summary>
    public UI_InfiniteScroll? scroll;
    public Image[] dots = Array.Empty<Image>();
    /// <summary>
    /// Starts at -1, which is no dot's index, so the first LateUpdate paints the whole row.
    /// </summary>
    int _lit = -1;

    protected override void LateUpdate()
    {
        if (scroll == null || dots.Length == 0) return;
        // In an endless carousel the screen number can leave the range of the dots; with seven
        // dots, screen 8 lights dot 1.
        int c = UI_InfiniteScroll.Modulo(scroll.CurrentScreen(), dots.Length);
        // Colours and scales are written only when the centred card changes, not in each frame.
        if (c == _lit) return;
        _lit = c;
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i].color = i == c ? Ui.Gold : Ui.Cream.WithAlpha(0.35f);
            dots[i].rectTransform.localScale = i == c ? new Vector3(1.4f, 1.4f, 1) : Vector3.One;
        }
    }
}

/// <summary>Shows its object only while a text has something to show (the opponent's level badge).</summary>
public sealed class ShownWithText : MonoBehaviour
{
    public Text? text;
    /// <summary>
    /// Only this image is switched, not the object: an inactive object would get no further
    /// LateUpdate and could not notice that the text has been filled.
    /// </summary>
    Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (_image == null || text == null) return;
        bool show = text.text.Length > 0;
        if (_image.enabled != show) _image.enabled = show;
    }
}

/// <summary>Rocks its object gently (the opponent slot's hourglass while it waits).</summary>
public sealed class Swing : MonoBehaviour
{
    protected override void Update()
    {
        // Swings 12 degrees to either side, one full swing taking 2 * pi / 3, about 2.1 seconds,
        // and goes on when the time scale is zero.
        float a = MathF.Sin(Time.unscaledTime * 3f) * 12f;
        transform.localEulerAngles = new Vector3(0, 0, a);
    }
}

/// <summary>What the create-room canvas's animation moves: the panel's fade and its window's scale.</summary>
public sealed class PanelPose : MonoBehaviour
{
    /// <summary>
    /// Read by MenuAnimations.Panel at each sample; a field left null is skipped there, so a canvas
    /// could fade without a window to move.
    /// </summary>
    public CanvasGroup? group;
    public RectTransform? window;

    public void Set(CanvasGroup g, RectTransform w)
    {
        group = g;
        window = w;
    }
}

/// <summary>What the avatar effect moves: the glow behind the picture and the holder's scale.</summary>
public sealed class AvatarEffectPose : MonoBehaviour
{
    /// <summary>
    /// Read by the AvatarEffect clip, which checks the glow and the holder for null separately.
    /// </summary>
    public Image? glow;
    public RectTransform? holder;

    public void Set(Image g, RectTransform h)
    {
        glow = g;
        holder = h;
    }
}

/// <summary>The lobby's animator states, defined in code.</summary>
public static class MenuAnimations
{
    /// <summary>
    /// In seconds. The clips use these both as their length and as the divisor of the time, so the
    /// pose runs from 0 to 1. The opening clips report AnimFinished at time 0, the closing ones
    /// only at CloseTime, when the panel has faded out.
    /// </summary>
    public const float OpenTime = 0.34f, CloseTime = 0.22f;

    /// <summary>The create-room canvas: "CreateRoomOpen" and "CreateRoomClose" (and their leaderboard forms, which
    /// come from and go to the side); each tells its <see cref="AnimatorEvent"/> "AnimFinished".</summary>
    public static readonly AnimatorController CreateRoom = new AnimatorController("CreateRoom")
        .State(new AnimationClip("CreateRoomOpen", OpenTime, (go, t) => Panel(go, t / OpenTime, true, false)).Event(0f, nameof(AnimatorEvent.AnimFinished)))
        .State(new AnimationClip("CreateRoomClose", CloseTime, (go, t) => Panel(go, t / CloseTime, false, false)).Event(CloseTime, nameof(AnimatorEvent.AnimFinished)))
        .State(new AnimationClip("CreateRoomOpenLeaderboard", OpenTime, (go, t) => Panel(go, t / OpenTime, true, true)).Event(0f, nameof(AnimatorEvent.AnimFinished)))
        .State(new AnimationClip("CreateRoomCloseLeaderboard", CloseTime, (go, t) => Panel(go, t / CloseTime, false, true)).Event(CloseTime, nameof(AnimatorEvent.AnimFinished)));

    /// <summary>
    /// Poses the panel for one moment of a clip. Here k is 1 with the window in place and 0 with it
    /// away; side chooses between sliding in from the right and scaling in place.
    /// </summary>
    static void Panel(GameObject go, float f, bool opening, bool side)
    {
        var p = go.GetComponent<PanelPose>();
        if (p == null) return;
        f = Math.Clamp(f, 0f, 1f);
        // OutBack runs a little past 1 before it settles, so the window briefly overshoots on
        // opening. Closing speeds up instead: halfway through, InQuad gives 0.25 and k is still
        // 0.75.
        float k = opening ? Eases.Evaluate(Ease.OutBack, f) : 1f - Eases.Evaluate(Ease.InQuad, f);
        // The factor of 1.5 makes the panel fully opaque after two thirds of the opening, before
        // the window has settled; Min keeps the rest at 1. Closing fades evenly.
        if (p.group != null) p.group.alpha = opening ? Eases.Evaluate(Ease.OutQuad, Math.Min(1f, f * 1.5f)) : 1f - f;
        if (p.window == null) return;
        // Measured from the middle: k = 0 puts the window 1400 to the right and k = 0.75 puts it
        // at 350. The -20 is the height at which CreateRoomPanel places the window.
        if (side) p.window.anchoredPosition = new Vector2((1f - k) * 1400f, -20);
        else
        {
            float s = 0.8f + 0.2f * k;
            // The position is written here too, because a sideways closing leaves the window at x
            // = 1400, and opening in place has to bring it back to the middle.
            p.window.anchoredPosition = new Vector2(0, -20);
            p.window.localScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>The opponent slot: "OppoCome" pops it up, "OppoGo" lets it settle back.</summary>
    public static readonly AnimatorController OppoSlot = new AnimatorController("OppoSlot")
        .State(new AnimationClip("OppoCome", 0.5f, (go, t) => Scale(go, 1f + 0.12f * MathF.Sin(Math.Clamp(t / 0.5f, 0f, 1f) * MathF.PI))))
        .State(new AnimationClip("OppoGo", 0.3f, (go, t) => Scale(go, 1f - 0.08f * MathF.Sin(Math.Clamp(t / 0.3f, 0f, 1f) * MathF.PI))));

    /// <summary>
    /// Serves both opponent clips. Their half sine wave is 0 at both ends, so the slot starts and
    /// ends at scale 1, with a peak of 1.12 at 0.25 seconds for OppoCome and a low of 0.92 at 0.15
    /// seconds for OppoGo.
    /// </summary>
    static void Scale(GameObject go, float s) => go.transform.localScale = new Vector3(s, s, 1);

    /// <summary>The avatar effect: a warm flash behind the picture and a small bounce.</summary>
    public static readonly AnimatorController AvatarEffect = new AnimatorController("AvatarEffect")
        .State(new AnimationClip("CreateRoomAvatarEffect", 1.2f, (go, t) =>
        {
            var p = go.GetComponent<AvatarEffectPose>();
            if (p == null) return;
            float f = Math.Clamp(t / 1.2f, 0f, 1f);
            // Rises from 0 to 1 and falls back: at 0.6 seconds the glow has alpha 0.9 and the
            // holder scale 1.06, and at the end the glow is invisible and the scale is 1 again.
            float wave = MathF.Sin(f * MathF.PI);
            if (p.glow != null) p.glow.color = Ui.Gold.WithAlpha(0.9f * wave);
            if (p.holder != null) p.holder.localScale = new Vector3(1f + 0.06f * wave, 1f + 0.06f * wave, 1);
        }));

    /// <summary>The landmark slideshow: rests, fades out, tells "OnFadeFinish" (the next picture) and fades in, for ever.</summary>
    public static readonly AnimatorController LandmarkFade = Landmark();

    static AnimatorController Landmark()
    {
        // One round lasts 6 + 2 * 0.8 = 7.6 seconds. The picture is gone at 6.8, which is when
        // OnFadeFinish is called, so the change of picture is not seen.
        const float rest = 6f, fade = 0.8f, length = rest + 2 * fade;
        var clip = new AnimationClip("LandmarkFade", length, (go, t) =>
        {
            var img = go.GetComponent<Image>();
            if (img == null) return;
            // Three stretches: 1 during the rest, falling to 0 during the first fade, rising to 1
            // during the second. At 6.4 and again at 7.2 seconds it is 0.5.
            float a = t < rest ? 1f : t < rest + fade ? 1f - (t - rest) / fade : (t - rest - fade) / fade;
            // The 0.6 is the alpha that CreateRoomPanel gives the landmark, so the picture does
            // not jump when the clip takes over.
            img.color = Color.White.WithAlpha(0.6f * Math.Clamp(a, 0f, 1f));
        }) { loop = true }.Event(rest + fade, nameof(CreateRoomLandmark.OnFadeFinish));
        var c = new AnimatorController("Landmark").State(clip);
        // Names the state to begin with, so the slideshow runs without a call to play it.
        c.defaultState = "LandmarkFade";
        return c;
    }
}
