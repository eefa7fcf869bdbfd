/*
 * Builds the profile screen and the two pop-ups that belong to it. ProfileScreen creates the
 * controller first, because nearly every button built afterwards is bound to one of its methods,
 * then lays out the player column, six panels in one shared spot, and the tabs that choose between
 * them. ItemPanel and CardsPanel call Slot for each item and append the result to the controller's
 * lists, so a list position equals the slot index. Widgets are handed over by writing them into
 * fields of the main menu controller and the profile controller; some go to both.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The profile: the header's picture opens it; the player and the tabs on the left, the statistics or an item grid
// on the right; the purchase question and the preview of emoticon and card packs.
public static partial class MenuScene
{
    /// <summary>
    /// Used for both the row count and the slot positions in ItemPanel. The leftmost column starts
    /// at two pitches left of centre, which centres exactly five columns, so a different count
    /// needs a different start as well.
    /// </summary>
    const int SlotColumns = 5;
    static readonly Vector2 SlotSize = new(206, 290);
    /// <summary>
    /// Distances between slot centres: against the slot size they leave gaps of 18 across and 26
    /// down. Five columns span 4 * 224 + 206 = 1102, which fits the 1140 wide scroll view.
    /// </summary>
    const float SlotPitchX = 224, SlotPitchY = 316;

    static void ProfileScreen(RectTransform popUps, MainMenuController menu)
    {
        var c = menu.gameObject.AddComponent<ProfileMenuController>();
        c.mainMenuController = menu;
        menu.profileController = c;
        // Keep this ahead of the slots and the preview, which ask for card pictures by path.
        CardDesigns.EnsureRegistered();
        c.BlueButtonImage = Ui.Sprite(UiArt.ButtonBlue);
        c.NoImage = Ui.Sprite(UiArt.ButtonDark);

        var (root, window) = SocialKit.Screen("ProfileCanvas", 62, "ProfileMenu", "PROFILE", new Vector2(1760, 960), c.ProfileMenuBackButtonPressed);
        menu.profileMenu = root.gameObject;

        // The player.
        var side = Ui.Rect(window, "Player", Ui.Center, new Vector2(-640, 0), new Vector2(420, 900));
        var (avatar, frame, charm, level) = SocialKit.Player(side, "Picture", new Vector2(0, 318), 200);
        var name = Ui.ShadowLabel(side, "Name", "", 42, Ui.Cream, Ui.Center, new Vector2(0, 184), new Vector2(400, 60));
        name.minFontSize = 26;
        var balance = SocialKit.GoldLabel(side, "Balance", new Vector2(10, 134), 300, 40, Ui.Gold);
        menu.profileMenuAvatar = avatar;
        menu.profileMenuFrame = frame;
        menu.profileMenuCharm = charm;
        menu.profileMenuLevel = level;
        menu.profileMenuNameText = name;
        // Both controllers hold the same frame, charm and balance objects, so a change made
        // through either reference shows in the one place on screen.
        c.profileMenuFrame = frame;
        c.profileMenuCharm = charm;
        c.profileMenuBalance = balance;
        menu.profileMenuGold = balance;

        // The panels.
        var area = new Vector2(1260, 820);
        // With a width of 1260 the panels run from -410 to 850, just clear of the player column,
        // which ends at -430.
        var at = new Vector2(220, -40);
        var stats = Ui.Rect(window, "Stats", Ui.Center, at, area);
        StatsPanel(stats, menu);
        c.profilMenuStats = stats.gameObject;
        (c.profileMenuFrames, c.profileMenuFrameScrollContent) = ItemPanel(window, "Frames", at, area, 25, c.Frames, ItemKindLook.Frame, c, c.FrameUpButton, c.FrameDownButton);
        (c.profileMenuCharms, c.profileMenuCharmScrollContent) = ItemPanel(window, "Charms", at, area, 15, c.Charms, ItemKindLook.Charm, c, c.CharmUpButton, c.CharmDownButton);
        (c.profileMenuEmojis, c.profileMenuEmojiScrollContent) = ItemPanel(window, "Emojis", at, area, 5, c.Emojis, ItemKindLook.Emoticon, c, c.EmojiUpButton, c.EmojiDownButton);
        (c.profileMenuCards, c.profileMenuCardScrollContent) = CardsPanel(window, at, area, c);
        (c.profileMenuBgs, c.profileMenuBackgroundScrollContent) = ItemPanel(window, "Backgrounds", at, area, 6, c.Bakcgrounds, ItemKindLook.Background, c, c.BackgroundUpButton, c.BackgroundDownButton);
        // The panels lie on top of each other, so all but the statistics are switched off once
        // built. That leaves the screen matching its first tab.
        foreach (var panel in new[] { c.profileMenuFrames, c.profileMenuCharms, c.profileMenuEmojis, c.profileMenuCards, c.profileMenuBgs })
            panel!.SetActive(false);

        // The tabs under the player, and the save button.
        var tabs = new (string caption, GameObject panel)[]
        {
            ("OVERVIEW", stats.gameObject), ("FRAMES", c.profileMenuFrames!), ("CHARMS", c.profileMenuCharms!),
            ("EMOTICONS", c.profileMenuEmojis!), ("CARDS", c.profileMenuCards!), ("TABLES", c.profileMenuBgs!),
        };
        for (int i = 0; i < tabs.Length; i++)
        {
            // A copy made in each pass: a lambda capturing i itself would see its final value, 6,
            // in every tab. Ids count from 1 in array order, so CHARMS sends 3, and reordering the
            // array changes which id each caption sends.
            int id = i + 1;
            SocialKit.Tab(side, "Tab" + id, tabs[i].caption, new Vector2(0, 56 - i * 74), new Vector2(340, 68), () => c.ProfileMenuButtonPressed(id), tabs[i].panel);
        }
        // The last tab ends at y -348 and this button begins at -358, so a seventh tab would cover
        // it.
        Ui.Button(side, "SaveButton", "SAVE", ButtonStyle.Green, Ui.Center, new Vector2(0, -404), new Vector2(300, 92), c.ProfileMenuSaveButtonPressed, fontSize: 42);

        // The header's picture opens the screen.
        if (menu.avatarMask != null)
        {
            // Fully transparent: it adds nothing to the picture but gives the button a graphic
            // that can receive clicks. Without an avatar mask the screen is still built, only this
            // way in is left out.
            Ui.Image((RectTransform)menu.avatarMask.transform, null, new Color(0, 0, 0, 0));
            menu.avatarMask.AddComponent<Button>().onClick.AddListener(menu.OpenProfileMenu);
        }

        // The purchase question.
        var question = MessagePopUp(popUps, "UnlockItemPopUp", "Buy Item", "", TableArt.Coin, p =>
        {
            // NO only hides the pop-up, so the same object can be shown again for the next item.
            p.AddButton("NoButton", "NO", ButtonStyle.Dark, () => Ui.Hide(p.gameObject));
            var yes = p.AddButton("YesButton", "YES", ButtonStyle.Gold, c.ProfileMenuUnlockYesPressed);
            menu.unlockItemYesButton = yes;
        });
        // White leaves the coin in its own colours instead of tinting it.
        question.icon!.color = Color.White;
        menu.unlockItemPopUp = question.gameObject;

        PreviewPopUp(popUps, c);
    }

    static void StatsPanel(RectTransform panel, MainMenuController menu)
    {
        Ui.Panel(panel, "Plate", Ui.Center, Vector2.Zero, panel.sizeDelta, UiArt.Notice).raycastTarget = false;
        Ui.Label(panel, "Caption", "STATISTICS", 40, Ui.Muted, Ui.Top, new Vector2(0, -30), new Vector2(600, 60), bold: true);
        // Each entry pairs a caption and icon with a delegate that stores the tile's value label
        // in a menu field. The destination sits beside its caption, so entries can be reordered
        // without breaking the link.
        var tiles = new (string caption, string icon, Action<Text> bind)[]
        {
            ("GAMES PLAYED", UiArt.IconStar, t => menu.profileSettingsGamesPlayedText = t),
            ("WIN RATE", UiArt.IconShield, t => menu.profileSettingsWinsText = t),
            ("GINS", UiArt.IconStar, t => menu.profileSettingsGinsText = t),
            ("JACKPOTS", TableArt.Coin, t => menu.profileSettingsJackpotsText = t),
            ("LARGEST JACKPOT", TableArt.Coin, t => menu.profileSettingsMaxJackPotsText = t),
            ("WIN STREAK", UiArt.IconBulb, t => menu.profileSettingsCurrinStreakText = t),
            ("GOLD EARNED", TableArt.Coin, t => menu.profileSettingsGoldEarnedText = t),
            ("LONGEST STREAK", UiArt.IconBulb, t => menu.profileSettingsMaxWinStreakText = t),
        };
        for (int i = 0; i < tiles.Length; i++)
        {
            // Four tiles to a row: tile 5 gets column 1 and row 1, so x = -150 and y = -170. A
            // ninth tile would be centred at y -470, below the panel's lower edge at -410.
            float x = -450 + (i % 4) * 300, y = 130 - (i / 4) * 300;
            var tile = Ui.Panel(panel, "Tile" + i, Ui.Center, new Vector2(x, y), new Vector2(270, 260), UiArt.Window);
            tile.raycastTarget = false;
            Ui.Picture(tile.rectTransform, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 60), new Vector2(160, 160), Ui.Gold.WithAlpha(0.35f));
            // The coin keeps its own colours under white, while the other icons are tinted gold.
            Ui.Picture(tile.rectTransform, "Icon", tiles[i].icon, Ui.Center, new Vector2(0, 60), new Vector2(70, 70), tiles[i].icon == TableArt.Coin ? Color.White : Ui.Gold);
            var value = Ui.Label(tile.rectTransform, "Value", "0", 56, Ui.Gold, Ui.Center, new Vector2(0, -20), new Vector2(240, 70), bold: true);
            value.minFontSize = 30;
            Ui.Label(tile.rectTransform, "Caption", tiles[i].caption, 24, Ui.Muted, Ui.Center, new Vector2(0, -84), new Vector2(250, 36), bold: true).minFontSize = 16;
            // Runs after the label exists; this call is what makes the tile's number reachable
            // from the menu.
            tiles[i].bind(value);
        }
    }

    /// <summary>How a kind's slot shows its item.</summary>
    enum ItemKindLook { Frame, Charm, Emoticon, CardFront, CardBack, Background }

    // A panel with a scrolled grid of slots and the two jump buttons.
    static (GameObject panel, RectTransform content) ItemPanel(RectTransform window, string name, Vector2 at, Vector2 area, int slots,
        List<ProfileMenuItem> grid, ItemKindLook look, ProfileMenuController c, Action up, Action down)
    {
        // The caller passes in the controller's list to be filled, and gets back the panel to
        // switch on and off and the content to scroll.
        var panel = Ui.Rect(window, name, Ui.Center, at, area);
        Ui.Panel(panel, "Plate", Ui.Center, Vector2.Zero, area, UiArt.Notice).raycastTarget = false;
        var (view, content) = SocialKit.ScrollList(panel, name + "Scroll", new Vector2(-40, 0), new Vector2(area.X - 120, area.Y - 40), name + "Content");
        // Division rounded up, so a partly filled row still gets its height: 25 slots give 5 rows,
        // 6 give 2 and 5 give 1.
        int rows = (slots + SlotColumns - 1) / SlotColumns;
        // The width stays as ScrollList set it. Five rows make 1600, which leaves 23 free above
        // the first row and below the last; change this together with the slot positions.
        content.sizeDelta = new Vector2(content.sizeDelta.X, rows * SlotPitchY + 20);
        // Slots fill left to right, then down. Index 7 is column 2, row 1, so its centre is at x =
        // -448 + 448 = 0 and y = -168 - 316 = -484.
        for (int i = 0; i < slots; i++)
            grid.Add(Slot(content, i, new Vector2(-SlotPitchX * 2 + (i % SlotColumns) * SlotPitchX, -SlotPitchY / 2 - 10 - (i / SlotColumns) * SlotPitchY), look, c));
        JumpButtons(panel, area, up, down);
        _ = view;
        return (panel.gameObject, content);
    }

    /// <summary>
    /// Puts two captioned rows in one scroll, filling two separate lists. The captions push the
    /// rows down, so the positions are worked out here rather than by ItemPanel.
    /// </summary>
    static (GameObject panel, RectTransform content) CardsPanel(RectTransform window, Vector2 at, Vector2 area, ProfileMenuController c)
    {
        var panel = Ui.Rect(window, "Cards", Ui.Center, at, area);
        Ui.Panel(panel, "Plate", Ui.Center, Vector2.Zero, area, UiArt.Notice).raycastTarget = false;
        var (_, content) = SocialKit.ScrollList(panel, "CardsScroll", new Vector2(-40, 0), new Vector2(area.X - 120, area.Y - 40), "CardsContent");
        // Two rows, each with 70 extra for its caption, plus 20: 792 in all, slightly more than
        // the 780 high view.
        content.sizeDelta = new Vector2(content.sizeDelta.X, 2 * (SlotPitchY + 70) + 20);
        Ui.Label(content, "FrontsCaption", "CARD FRONTS", 34, Ui.Muted, Ui.Top, new Vector2(0, -14), new Vector2(600, 50), bold: true);
        // The centres lie at y -228, so the slots reach from -83 to -373, between the two
        // captions.
        for (int i = 0; i < 5; i++)
            c.CardFronts.Add(Slot(content, i, new Vector2(-SlotPitchX * 2 + i * SlotPitchX, -70 - SlotPitchY / 2), ItemKindLook.CardFront, c));
        Ui.Label(content, "BacksCaption", "CARD BACKS", 34, Ui.Muted, Ui.Top, new Vector2(0, -84 - SlotPitchY), new Vector2(600, 50), bold: true);
        // The centres lie at y -614 and the slots end at -759, inside the content's height of 792.
        // Both loops count to five on their own, apart from SlotColumns.
        for (int i = 0; i < 5; i++)
            c.CardBacks.Add(Slot(content, i, new Vector2(-SlotPitchX * 2 + i * SlotPitchX, -140 - SlotPitchY * 1.5f), ItemKindLook.CardBack, c));
        JumpButtons(panel, area, c.CardUpButton, c.CardDownButton);
        return (panel.gameObject, content);
    }

    /// <summary>
    /// Places both arrows in the strip at the right that the scroll view leaves free by being 120
    /// narrower than the area and shifted 40 to the left.
    /// </summary>
    static void JumpButtons(RectTransform panel, Vector2 area, Action up, Action down)
    {
        var u = Ui.Button(panel, "UpButton", "", ButtonStyle.Dark, Ui.Center, new Vector2(area.X / 2 - 60, 120), new Vector2(84, 84), up);
        Ui.Picture(u.transform, "Icon", ShopArt.ArrowUp, Ui.Center, new Vector2(0, 3), new Vector2(46, 46), Ui.Cream);
        var d = Ui.Button(panel, "DownButton", "", ButtonStyle.Dark, Ui.Center, new Vector2(area.X / 2 - 60, -120), new Vector2(84, 84), down);
        // The up arrow turned by half a circle serves as the down arrow.
        Ui.Picture(d.transform, "Icon", ShopArt.ArrowUp, Ui.Center, new Vector2(0, -3), new Vector2(46, 46), Ui.Cream).rectTransform.localEulerAngles = new Vector3(0, 0, 180);
    }

    // A slot: its plate, its picture (with the player inside a frame), the padlock of an empty slot, the level lock,
    // and the button with its status and price.
    static ProfileMenuItem Slot(RectTransform content, int index, Vector2 at, ItemKindLook look, ProfileMenuController c)
    {
        // Anchored to the top middle of the content with its own pivot in the centre, so the
        // position passed in is the slot's centre measured down from the top edge. The callers'
        // half-pitch offsets rely on that.
        var rt = Ui.Rect(content, "Slot" + index.ToString(CultureInfo.InvariantCulture), Ui.Top, at, SlotSize, Ui.Center);
        var v = rt.gameObject.AddComponent<ProfileMenuItem>();
        Ui.Panel(rt, "Plate", Ui.Center, Vector2.Zero, SlotSize, UiArt.Window).raycastTarget = false;
        var pictureAt = new Vector2(0, 38);
        switch (look)
        {
            case ItemKindLook.Frame:
                // Created before the frame so that the frame is drawn over it; the frame is 30
                // larger and shows around the picture.
                v.Avatar = Ui.Picture(rt, "Avatar", Utilities.DefaultAvatar, Ui.Center, pictureAt, new Vector2(150, 150));
                v.Image = Ui.Picture(rt, "Image", ProfileArt.FramePrefix + "1", Ui.Center, pictureAt, new Vector2(180, 180));
                break;
            case ItemKindLook.Background:
                v.Image = Ui.Picture(rt, "Image", TableArt.BackgroundPrefix + "bg_1", Ui.Center, pictureAt, new Vector2(206, 116));
                break;
            case ItemKindLook.CardFront:
            case ItemKindLook.CardBack:
                // Fronts and backs begin with the same picture and differ only in the box, square
                // for a front and upright for a back.
                v.Image = Ui.Picture(rt, "Image", ItemArt.CardFrontPrefix + "1", Ui.Center, pictureAt, look == ItemKindLook.CardBack ? new Vector2(120, 168) : new Vector2(176, 176));
                break;
            // Charms and emoticons both come here, sharing size and first picture.
            default:
                v.Image = Ui.Picture(rt, "Image", ItemArt.EmojiPrefix + "1", Ui.Center, pictureAt, new Vector2(160, 160));
                break;
        }

        var holder = Ui.Rect(rt, "Button", Ui.Center, new Vector2(0, -104), new Vector2(200, 70));
        // The transparent image takes the clicks over the whole 200 by 70 area, while the visible
        // image below ignores them.
        Ui.Image(holder, null, new Color(0, 0, 0, 0));
        var button = holder.gameObject.AddComponent<Button>();
        holder.gameObject.AddComponent<ButtonFeel>();
        v.Button = button;
        v.ButtonImage = Ui.Image(Ui.Fill(holder, "ButtonImage"), Ui.Sprite(UiArt.ButtonGreen), sliced: true);
        v.ButtonImage.raycastTarget = false;
        // Press and hover feedback goes to the visible image; on the transparent one it could not
        // be seen.
        button.targetGraphic = v.ButtonImage;
        v.StatusText = Ui.Label(holder, "StatusText", ProfileMenuController.UseText, 30, Color.White, Ui.Center, new Vector2(0, 2), new Vector2(190, 50), bold: true);
        // The price lies over the status text in the same spot, so only one should be visible at a
        // time. Its own holder lets coin and number be switched together.
        var gold = Ui.Rect(holder, "Gold", Ui.Center, Vector2.Zero, new Vector2(200, 70));
        v.Gold = gold.gameObject;
        v.GoldText = SocialKit.GoldLabel(gold, "Price", new Vector2(8, 2), 180, 30, Color.White);

        // Spans y -67 to 143, so it darkens the picture but stops just above the button, which
        // begins at -69.
        var levelLock = Ui.Image(Ui.Rect(rt, "LevelLock", Ui.Center, new Vector2(0, 38), new Vector2(214, 210)), Ui.Sprite(UiArt.Window), new Color(0, 0, 0, 0.62f), sliced: true);
        levelLock.raycastTarget = false;
        Ui.Picture(levelLock.rectTransform, "Padlock", MenuArt.Lock, Ui.Center, new Vector2(0, 30), new Vector2(80, 80), Ui.Gold);
        v.LevelUnlockText = Ui.Label(levelLock.rectTransform, "Text", "", 26, Ui.Cream, Ui.Center, new Vector2(0, -50), new Vector2(200, 70), bold: true);
        v.LevelUnlockText.minFontSize = 16;
        v.LevelLock = levelLock.gameObject;
        levelLock.gameObject.SetActive(false);

        // Covers the whole slot and, unlike the level lock, is left active, so a new slot starts
        // out covered. It ignores clicks, which therefore reach the button beneath.
        var empty = Ui.Image(Ui.Rect(rt, "Lock", Ui.Center, Vector2.Zero, SlotSize), Ui.Sprite(UiArt.Window), new Color(0, 0, 0, 0.7f), sliced: true);
        empty.raycastTarget = false;
        Ui.Picture(empty.rectTransform, "Padlock", MenuArt.Lock, Ui.Center, new Vector2(0, 20), new Vector2(100, 100), Ui.Muted.WithAlpha(0.6f));
        v.Lock = empty.gameObject;

        // Other kinds get no eye button, and their Preview is not set here. Being built last, the
        // button is drawn over both locks.
        if (look is ItemKindLook.Emoticon or ItemKindLook.CardFront)
        {
            // The tens give the kind and the units the pack counted from 1: emoticon slots send 11
            // to 15 and card fronts 21 to 25. This holds for up to nine slots of a kind.
            int id = (look == ItemKindLook.Emoticon ? 10 : 20) + index + 1;
            var eye = Ui.Button(rt, "PreviewButton", "", ButtonStyle.Blue, Ui.TopRight, new Vector2(-6, -6), new Vector2(64, 64), () => c.PreviewButtonPressed(id));
            ((RectTransform)eye.transform).pivot = new Vector2(1, 1);
            Ui.Picture(eye.transform, "Icon", ShopArt.Eye, Ui.Center, new Vector2(0, 2), new Vector2(44, 44), Color.White);
            v.Preview = eye.gameObject;
        }
        return v;
    }

    // The preview: child 1 the four emoticons, child 2 the four cards.
    static void PreviewPopUp(RectTransform popUps, ProfileMenuController c)
    {
        // The dim layer is child 0, so the two panels get the places 1 and 2 named above. A child
        // added before them would shift both.
        var root = Ui.Fill(popUps, "PreviewPopup");
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // Takes clicks, so nothing behind the open preview can be pressed.
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.7f)).raycastTarget = true;
        var emojis = Ui.Panel(root, "EmojiPreview", Ui.Center, Vector2.Zero, new Vector2(1100, 520)).rectTransform;
        var cards = Ui.Panel(root, "CardPreview", Ui.Center, Vector2.Zero, new Vector2(1100, 560)).rectTransform;
        var e = new Image[4];
        var k = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Four centres at -390, -130, 130 and 390, even about the middle. Both sets start with
            // the pictures of pack 1.
            e[i] = Ui.Picture(emojis, "Emoji" + (i + 1), ItemArt.EmojiPath(1, i + 1), Ui.Center, new Vector2(-390 + i * 260, -10), new Vector2(210, 210));
            k[i] = Ui.Picture(cards, "Card" + (i + 1), ItemArt.CardPreviewPath(1, i + 1), Ui.Center, new Vector2(-390 + i * 260, -10), new Vector2(220, 308));
        }
        foreach (var panel in new[] { emojis, cards })
        {
            Ui.Panel(panel, "Ribbon", Ui.Center, new Vector2(0, panel.sizeDelta.Y / 2 - 6), new Vector2(520, 104), UiArt.Ribbon).raycastTarget = false;
            // Looks the ribbon up by name, so it must have been created under exactly that name
            // just before.
            Ui.Label(panel.Find("Ribbon")!, "Title", "PREVIEW", 46, SocialKit.Ink, Ui.Center, new Vector2(0, 6), new Vector2(400, 70), bold: true);
            Ui.CloseButton(panel, "BackButton", Ui.TopRight, new Vector2(22, 22), c.PreviewBackPressed, 90);
        }
        // Both panels are centred on the same spot, so one has to be off; emoticons are the
        // starting choice.
        cards.gameObject.SetActive(false);
        (c.PreviewEmojiItem1, c.PreviewEmojiItem2, c.PreviewEmojiItem3, c.PreviewEmojiItem4) = (e[0], e[1], e[2], e[3]);
        (c.PreviewCardItem1, c.PreviewCardItem2, c.PreviewCardItem3, c.PreviewCardItem4) = (k[0], k[1], k[2], k[3]);
        var p = root.gameObject.AddComponent<PopUp>();
        // Set before the pop-up is put away, so that PutAwayPopUp receives it with its group in
        // place.
        p.group = group;
        Ui.PutAwayPopUp(p);
        c.PreviewPopup = root.gameObject;
    }
}
