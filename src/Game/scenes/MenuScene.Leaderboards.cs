/*
 * Builds the leaderboards screen and the menu button that opens it, and connects both to the
 * SocialController and the MainMenuController. LeaderboardsScreen calls BoardRoot once for each of
 * the four boards; that makes a podium, a scrolling list and the player's own row, and returns the
 * pieces in a BoardParts, which are then copied into the controller's separate fields per board.
 * ListRow, OwnRow and PodiumPlace all give a LeaderboardItem, so the same code can fill any of
 * them. Nothing is filled here: rows, podium places, titles and timers start hidden. SlidePose and
 * SlideAnimations at the end move the friend panel in and out, and work on whatever object carries
 * both the pose and the animator.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The leaderboards screen: the side menu of the four boards, each board's podium, list and the player's own row,
// the friend panel, the login and invitation screens of the friends tab; and the menu's leaderboards button with
// the daily board's top three.
public static partial class MenuScene
{
    /// <summary>
    /// The size of a list row and of the own row, which must agree because both use the columns
    /// laid out in RowPlayer. The list is 900 wide, so 5 remain on either side.
    /// </summary>
    const float RowWidth = 890, RowHeight = 95;
    // The list column of a board (in the window's space) and the viewport's top under the list's title.
    const float WindowHalfHeight = 480, ListX = 460, ListTop = 370, ListBottom = -455, TitleY = -30, ViewportTop = -78, ViewportHeight = 627;
    /// <summary>
    /// The podium's tints for second and third place; first place uses Ui.Gold.
    /// </summary>
    static readonly Color SilverTint = new(0.86f, 0.89f, 0.94f);
    static readonly Color BronzeTint = new(0.86f, 0.56f, 0.30f);

    static void LeaderboardsScreen(RectTransform menuRoot, SocialController social, MainMenuController menu)
    {
        // Comes before anything that asks for a SocialArt picture, and that includes the trophy on
        // the menu's button two lines below.
        SocialArt.EnsureAdded();
        social.mainMenuController = menu;
        // The button goes on the menu's root and not on this screen's canvas, so it is there while
        // the screen is closed.
        LeaderboardsButton(menuRoot, menu);

        var canvas = Ui.Canvas("SocialCanvas", 30);
        var screen = Ui.Fill(canvas, "SocialMenu");
        Ui.Image(Ui.Fill(screen, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.82f)).raycastTarget = true;
        // The height is twice WindowHalfHeight because the positions below are measured from the
        // window's middle: its top edge is at 480 and its bottom edge at -480.
        var window = Ui.Panel(screen, "Window", Ui.Center, new Vector2(0, -22), new Vector2(1860, 2 * WindowHalfHeight)).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, WindowHalfHeight - 6), new Vector2(600, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "LEADERBOARDS", 46, Ink, Ui.Center, new Vector2(0, 6), new Vector2(470, 70), bold: true).minFontSize = 30;
        Ui.CloseButton(window, "SocialBackButton", Ui.TopRight, new Vector2(-30, -30), social.SocialMenuBackButtonPressed);

        SideMenuColumn(window, social);
        // Each board gets two numbers: the tab constant of the SocialController and a scroll type
        // from 0 to 3, which its list sends back when it moves. The last argument comes back with
        // the board's pieces.
        var dailyRoot = BoardRoot(window, "DailyBoard", social, SocialController.TabDaily, 0, "EARNED TODAY", out var d);
        var weeklyRoot = BoardRoot(window, "WeeklyBoard", social, SocialController.TabWeekly, 1, "EARNED THIS WEEK", out var w);
        var allTimeRoot = BoardRoot(window, "AllTimeBoard", social, SocialController.TabAllTime, 2, "WEALTH", out var a);
        var friendsRoot = BoardRoot(window, "FriendsBoard", social, SocialController.TabFriends, 3, "WEALTH", out var f);
        // From here on the pieces go into the controller's fields. The groups run in the same
        // order for each board (content, scroll, title, list base, own row), and most slots share
        // a type, so a swapped pair would compile and show the wrong board.
        social.daily = dailyRoot;
        social.weekly = weeklyRoot;
        social.allTime = allTimeRoot;
        (social.socialDailyTop1, social.socialDailyTop2, social.socialDailyTop3) = (d.Tops[0], d.Tops[1], d.Tops[2]);
        (social.socialWeeklyTop1, social.socialWeeklyTop2, social.socialWeeklyTop3) = (w.Tops[0], w.Tops[1], w.Tops[2]);
        (social.socialAllTimeTop1, social.socialAllTimeTop2, social.socialAllTimeTop3) = (a.Tops[0], a.Tops[1], a.Tops[2]);
        (social.socialFriendsTop1, social.socialFriendsTop2, social.socialFriendsTop3) = (f.Tops[0], f.Tops[1], f.Tops[2]);
        (social.socialMenuDailyContent, social.socialMenuDailyScroll, social.socialDailyTitle, social.socialDailyListBase, social.socialDailyMe)
            = (d.Content, d.Scroll, d.Title, d.ListBase, d.Me);
        (social.socialMenuWeeklyContent, social.socialMenuWeeklyScroll, social.socialWeeklyTitle, social.socialWeeklyListBase, social.socialWeeklyMe)
            = (w.Content, w.Scroll, w.Title, w.ListBase, w.Me);
        (social.socialMenuAllTimeContent, social.socialMenuAllTimeScroll, social.socialAllTimeTitle, social.socialAllTimeListBase, social.socialAllTimeMe)
            = (a.Content, a.Scroll, a.Title, a.ListBase, a.Me);
        (social.socialMenuFriendsTopContent, social.socialMenuFriendsScroll, social.socialFriendsTitle, social.socialFriendsListBase, social.socialFriendsMe)
            = (f.Content, f.Scroll, f.Title, f.ListBase, f.Me);
        // Just the daily and the weekly board start again after a time, so the other two have no
        // timer.
        social.socialDailyTimer = ResetTimer(dailyRoot, "DailyTimer", daily: true);
        social.socialWeeklyTimer = ResetTimer(weeklyRoot, "WeeklyTimer", daily: false);
        // The tools hang on the friends' scroll object and appear and vanish with it. The
        // exclamation mark holds because BoardRoot fills Scroll before it returns.
        FriendsTools((RectTransform)f.Scroll!.transform, social);

        // The friends tab's screens for a guest and for a player without friends.
        social.loginScreen = BoardMessage(window, "LoginScreen", UiArt.IconFriends, "Log in to see how you stand against your friends",
            "LOGIN NOW", ButtonStyle.Blue, social.LeadeboardPlayButtonPressed);
        social.fbInviteScreen = BoardMessage(window, "FbInviteScreen", UiArt.IconFriends, "Invite your friends and see who plays best",
            "INVITE FRIENDS", ButtonStyle.Gold, social.InviteFriends);
        // The text sits under a plain parent object, and that parent is what gets switched; the
        // shadow label stays active inside it.
        var empty = Ui.Rect(window, "SocialEmptyText", Ui.Center, new Vector2(160, -60), new Vector2(1200, 80));
        Ui.ShadowLabel(empty, "Text", "No friends here yet", 44, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(1200, 80));
        empty.gameObject.SetActive(false);
        menu.socialEmptyText = empty.gameObject;

        // The search button: only its animation, kept out of sight.
        var search = Ui.Rect(window, "SocialSearchButton", Ui.TopRight, new Vector2(-140, -30), new Vector2(86, 86));
        search.gameObject.AddComponent<Animator>().runtimeAnimatorController = SearchAnimations;
        search.gameObject.SetActive(false);
        // The controller can play the search states on this object, although it is inactive and
        // shows nothing.
        social.socialMenuSearchButton = search.gameObject;

        // Added after the boards, so the panel draws over the list it covers.
        FriendPanel(window, social);
        // The whole screen is hidden last; the objects inside keep their own active states for the
        // moment it opens.
        screen.gameObject.SetActive(false);
        social.socialMenu = screen.gameObject;
    }

    /// <summary>
    /// The clips move nothing and merely last 0.2 seconds. They exist so that playing "SearchOpen"
    /// or "SearchClose" finds a state.
    /// </summary>
    static readonly AnimatorController SearchAnimations = new AnimatorController("SocialSearch")
        .State(new AnimationClip("SearchOpen", 0.2f))
        .State(new AnimationClip("SearchClose", 0.2f));

    // ---------------- the side menu ----------------

    static readonly (string Label, string Icon, int Tab)[] SideItems =
    {
        ("DAILY", SocialArt.Clock, SocialController.TabDaily),
        ("WEEKLY", SocialArt.Calendar, SocialController.TabWeekly),
        ("ALL TIME", SocialArt.Trophy, SocialController.TabAllTime),
        ("FRIENDS", UiArt.IconFriends, SocialController.TabFriends),
    };

    /// <summary>
    /// Makes a button for each entry of SideItems, in that order from top to bottom, and gives the
    /// finished SideMenu to the controller.
    /// </summary>
    static void SideMenuColumn(RectTransform window, SocialController social)
    {
        var column = Ui.Rect(window, "SideMenu", Ui.Center, new Vector2(-755, 120), new Vector2(290, 560));
        var side = column.gameObject.AddComponent<SideMenu>();
        for (int i = 0; i < SideItems.Length; i++)
        {
            var (label, icon, tab) = SideItems[i];
            // A copy for the click handler, since i has run to the end by the time of a click. The
            // name tab needs none: it is declared inside the loop body and is new in each round.
            int index = i;
            // Items are 116 high and 132 apart, which leaves 16 between them: they stand at -70,
            // -202, -334 and -466.
            var item = Ui.Rect(column, "SideItem" + i, Ui.Top, new Vector2(0, -70 - 132 * i), new Vector2(290, 116));
            var button = item.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() =>
            {
                // The two calls take different numbers. SelectItem counts positions in this
                // column, while the controller expects its own tab constant, so reordering
                // SideItems does not change which board an entry opens.
                side.SelectItem(index);
                social.SocialMenuButtonPressed(tab);
            });
            item.gameObject.AddComponent<ButtonFeel>();
            // Each item has two complete faces on top of each other, and one of them is active.
            // Changing the look of a tab is then a matter of switching objects, without
            // recolouring.
            var plain = SideFace(item, "NotSelected", UiArt.ButtonDark, Ui.Cream, label, icon);
            var selected = SideFace(item, "Selected", UiArt.ButtonGold, Ink, label, icon);
            button.targetGraphic = plain.GetComponent<Image>();
            // The first item starts as the selected one. Both lines use the same test, so an item
            // never starts with two faces or none.
            plain.SetActive(i != 0);
            selected.SetActive(i == 0);
            // Items and ItemObjects grow together, so one index means the same entry in both, and
            // it equals the index in SideItems.
            side.Items.Add(new SideMenuItem { Selected = selected, NotSelected = plain });
            side.ItemObjects.Add(item.gameObject);
        }
        social.SideMenu = side;
    }

    /// <summary>
    /// Draws one face. The two calls for an item differ in name, sprite and ink, so caption and
    /// icon stay in exactly the same spot when the face changes.
    /// </summary>
    static GameObject SideFace(RectTransform item, string name, string sprite, Color ink, string label, string icon)
    {
        var face = Ui.Image(Ui.Fill(item, name), Ui.Sprite(sprite), sliced: true);
        Ui.Picture(face.rectTransform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(34, 3), new Vector2(52, 52), ink);
        var text = Ui.Label(face.rectTransform, "Label", label, 36, ink, new Vector2(0, 0.5f), new Vector2(100, 3), new Vector2(176, 64), TextAlign.Left, bold: true);
        text.minFontSize = 24;
        return face.gameObject;
    }

    // ---------------- a board ----------------

    sealed class BoardParts
    {
        /// <summary>
        /// Index 0 is first place, so place n is found at n - 1.
        /// </summary>
        public LeaderboardItem?[] Tops = new LeaderboardItem?[3];
        public GameObject? Content, Scroll, Title, ListBase;
        public LeaderboardItem? Me;
    }

    // A board: the podium on the left, the list on the right with its title, and the own row pinned under the list.
    static RectTransform BoardRoot(RectTransform window, string name, SocialController social, int tab, int scrollType, string amountCaption, out BoardParts parts)
    {
        var root = Ui.Fill(window, name);
        // Marks the board's root with its own component, so the board can be found by type.
        root.gameObject.AddComponent<Leaderboard>();
        parts = new BoardParts();
        // First place stands in the middle, second on its left and third on its right, 190 apart.
        // Position and height are chosen together so that the blocks end on one line: -20 - 430,
        // -110 - 340 and -170 - 280 all give -450. Changing a height needs the matching change of
        // the position.
        parts.Tops[0] = PodiumPlace(root, name + "Top1", 1, new Vector2(-300, -20), 430);
        parts.Tops[1] = PodiumPlace(root, name + "Top2", 2, new Vector2(-490, -110), 340);
        parts.Tops[2] = PodiumPlace(root, name + "Top3", 3, new Vector2(-110, -170), 280);

        // Turns the two edges into a centre and a height: (370 - 455) / 2 = -42.5 and 370 + 455 =
        // 825.
        var scroll = Ui.Rect(root, name + "Scroll", Ui.Center, new Vector2(ListX, (ListTop + ListBottom) / 2), new Vector2(900, ListTop - ListBottom));
        var title = Ui.Image(Ui.Rect(scroll, "Title", Ui.Top, new Vector2(0, TitleY), new Vector2(RowWidth, 56)), Ui.Sprite(SocialArt.Header), sliced: true);
        title.raycastTarget = false;
        var tr = title.rectTransform;
        Ui.Label(tr, "Rank", "RANK", 24, Ui.Muted, Ui.Center, new Vector2(-400, 0), new Vector2(100, 40), bold: true);
        // The sums in these columns are the wanted left edge plus half the width, because a label
        // is placed by its middle: -250 + 150 puts the left edge at -250, right where the names in
        // RowPlayer begin.
        Ui.Label(tr, "Player", "PLAYER", 24, Ui.Muted, Ui.Center, new Vector2(-250 + 150, 0), new Vector2(300, 40), TextAlign.Left, bold: true);
        Ui.Label(tr, "Gold", "GOLD", 24, Ui.Muted, Ui.Center, new Vector2(60 + 100, 0), new Vector2(200, 40), TextAlign.Left, bold: true);
        var caption = Ui.Label(tr, "Amount", amountCaption, 24, Ui.Muted, Ui.Center, new Vector2(275 + 85, 0), new Vector2(170, 40), TextAlign.Left, bold: true);
        caption.minFontSize = 16;
        // The column heads stay hidden until there is a list for them to head.
        title.gameObject.SetActive(false);

        // Starts 78 below the top of the scroll object, at 370 - 78 = 292 in the window, and ends
        // at 292 - 627 = -335. The 120 left down to ListBottom is room for the own row.
        var viewport = Ui.Rect(scroll, "Viewport", Ui.Top, new Vector2(0, ViewportTop), new Vector2(900, ViewportHeight), Ui.Top);
        // An invisible image that takes pointer hits, so a drag also works in the gaps between
        // rows and below the last one. The mask uses the same image to cut the list.
        Ui.Image(viewport, null, new Color(0, 0, 0, 0)).raycastTarget = true;
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(Ui.Fill(viewport, "Back"), null, new Color(0, 0, 0, 0.16f)).raycastTarget = false;
        // One row high to begin with. The height sets how far the list can scroll, so it has to
        // grow along with the rows.
        var content = Ui.Rect(viewport, "Content", Ui.Top, Vector2.Zero, new Vector2(900, SocialController.RowPitch), Ui.Top);
        // A thin line on the viewport, not on the content, so it stays at the top while the rows
        // pass under it.
        var edge = Ui.Image(Ui.Rect(viewport, "Edge", Ui.Top, Vector2.Zero, new Vector2(900, 3), Ui.Top), null, Ui.Gold.WithAlpha(0.25f));
        edge.raycastTarget = false;

        // The row template: the content's first child, at the first row's place; rows are built by its template.
        var listBase = ListRow(content, name + "ListBase");
        listBase.gameObject.SetActive(false);
        listBase.gameObject.AddComponent<RowTemplate>().template = new Template("LeaderboardRow", parent =>
        {
            var row = ListRow(parent!, "Row");
            return row.gameObject;
        });

        var rect = scroll.gameObject.AddComponent<ScrollRect>();
        rect.content = content;
        rect.viewport = viewport;
        rect.vertical = true;
        rect.horizontal = false;
        // All four lists report to the same method in spite of its name; scrollType tells them
        // apart. The scroll position itself is dropped.
        rect.onValueChanged.AddListener(_ => social.OnDailyScroll(scrollType));

        // The own row is a child of the board and not of the scroll content, which keeps it in
        // place while the list moves.
        var me = OwnRow(root, name + "Me", social);
        parts.Content = content.gameObject;
        parts.Scroll = scroll.gameObject;
        parts.Title = title.gameObject;
        parts.ListBase = listBase.gameObject;
        parts.Me = me;
        return root;
    }

    // A row of the list: rank, picture with frame and level, name, gold and the second amount with its arrow.
    static LeaderboardItem ListRow(Transform parent, string name)
    {
        // The row is placed by its middle, half a pitch under the content's top, which is the
        // place of the first row. Other rows are a matter of moving it down by whole pitches.
        var row = Ui.Image(Ui.Rect(parent, name, SocialController.RowAnchor, new Vector2(0, -SocialController.RowPitch / 2), new Vector2(RowWidth, RowHeight)),
            Ui.Sprite(SocialArt.Row), sliced: true);
        row.rectTransform.pivot = Ui.Center;
        var button = row.gameObject.AddComponent<Button>();
        button.targetGraphic = row;
        var item = row.gameObject.AddComponent<LeaderboardItem>();
        // In a list row the entire row is the button, so Button and the item sit on the same
        // object.
        item.Button = row.gameObject;
        item.Rank = Ui.Label(row.rectTransform, "Rank", "", 34, Ui.Gold, Ui.Center, new Vector2(-400, 2), new Vector2(100, 60), bold: true).gameObject;
        item.Rank.GetComponent<Text>()!.minFontSize = 20;
        // The flag is false for a list row and true for the player's own.
        RowPlayer(row.rectTransform, item, false);
        return item;
    }

    // The picture, name, level and amounts of a row (list row or own row).
    static void RowPlayer(RectTransform at, LeaderboardItem item, bool own)
    {
        // The mask cuts the picture to the holder's square. The white image on the holder is what
        // the mask works with and is itself not drawn.
        var holder = Ui.Rect(at, "AvatarHolder", Ui.Center, new Vector2(-305, 0), new Vector2(74, 74));
        holder.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(holder, null, Color.White).raycastTarget = false;
        item.Avatar = Ui.Picture(Ui.Fill(holder, "Fit"), "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(74, 74)).gameObject;
        ((RectTransform)item.Avatar.transform).Stretch();
        // The frame hangs on the row and not in the masked holder. It is 90 wide against the
        // picture's 74, so inside the mask its border would be cut off.
        item.Frame = Ui.Picture(at, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, new Vector2(-305, 0), new Vector2(90, 90));
        var badge = Ui.Picture(at, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-268, -26), new Vector2(44, 44), Ui.Gold);
        item.Level = Ui.Label(badge.rectTransform, "Level", "", 18, Ink, Ui.Center, new Vector2(0, -1), new Vector2(40, 24), bold: true).gameObject;
        item.Level.GetComponent<Text>()!.minFontSize = 11;
        var nameText = Ui.Label(at, "Name", "", 32, own ? Ui.Cream : Ui.Cream, Ui.Center, new Vector2(-100, 2), new Vector2(300, 50), TextAlign.Left, bold: true);
        nameText.minFontSize = 20;
        item.Name = nameText.gameObject;
        // The amounts keep to the column heads of BoardRoot: the coin begins at 80 - 19 = 61 under
        // GOLD, which begins at 60, and the arrow at 290 - 15 = 275, just where the second
        // amount's head begins.
        Ui.Picture(at, "GoldIcon", TableArt.Coin, Ui.Center, new Vector2(80, 0), new Vector2(38, 38));
        var gold = Ui.Label(at, "Gold", "", 30, Ui.Gold, Ui.Center, new Vector2(108 + 75, 2), new Vector2(150, 50), TextAlign.Left, bold: true);
        gold.minFontSize = 18;
        item.Gold = gold.gameObject;
        item.Arrow = Ui.Picture(at, "Arrow", SocialArt.Arrow, Ui.Center, new Vector2(290, 0), new Vector2(30, 30));
        var earned = Ui.Label(at, "GoldEarned", "", 30, Ui.Cream, Ui.Center, new Vector2(312 + 68, 2), new Vector2(136, 50), TextAlign.Left, bold: true);
        earned.minFontSize = 18;
        item.GoldEarned = earned.gameObject;
    }

    // The player's own row, pinned under the list: its list face and its face for a player not in the list.
    static LeaderboardItem OwnRow(RectTransform board, string name, SocialController social)
    {
        // Anchored to the window's bottom right corner, so the window's half sizes are taken out:
        // 460 - 930 puts it under the list column. For the height, the viewport's bottom edge is
        // at -78 + 370 - 627 = -335, which is 145 above the window's bottom; half a row pitch less
        // puts the row directly below the list.
        var row = Ui.Image(Ui.Rect(board, name, new Vector2(1, 0), new Vector2(ListX - 930, ViewportTop + ListTop - ViewportHeight + WindowHalfHeight - SocialController.RowPitch / 2),
            new Vector2(RowWidth, RowHeight), Ui.Center), Ui.Sprite(SocialArt.RowMe), sliced: true);
        row.raycastTarget = true;
        var item = row.gameObject.AddComponent<LeaderboardItem>();
        var rank = Ui.Label(row.rectTransform, "Rank", "", 34, Ui.Cream, Ui.Center, new Vector2(-400, 2), new Vector2(100, 60), bold: true);
        rank.minFontSize = 20;
        rank.gameObject.SetActive(false);
        item.Rank = rank.gameObject;
        // A second form of the rank, on a medal, next to the plain number above. Both start
        // hidden, and they share a place, so at most one should be shown.
        var rankMe = Ui.Rect(row.rectTransform, "RankMe", Ui.Center, new Vector2(-400, 0), new Vector2(84, 84));
        Ui.Image(rankMe, Ui.Sprite(SocialArt.Medal), Ui.Gold).raycastTarget = false;
        // The text is put on the medal's own object, so switching that object shows or hides
        // picture and number together.
        var rankMeText = rankMe.gameObject.AddComponent<Text>();
        rankMeText.fontSize = 28;
        rankMeText.minFontSize = 16;
        rankMeText.bold = true;
        rankMeText.color = Ink;
        rankMeText.alignment = TextAlign.Center;
        rankMe.gameObject.SetActive(false);
        item.RankMe = rankMeText;

        // The row has two faces. This one looks like a list row and starts hidden; the other,
        // below, explains why the player is not in the list and offers a button. Showing one means
        // hiding the other.
        var list = Ui.Fill(row.rectTransform, "ListObjs");
        RowPlayer(list, item, true);
        list.gameObject.SetActive(false);
        item.ListObjs = list.gameObject;

        var notIn = Ui.Fill(row.rectTransform, "NotInListObjs");
        var explanation = Ui.Label(notIn, "TextExplanation", SocialController.PlayGameText, 30, Ui.Cream, Ui.Center, new Vector2(-90, 2), new Vector2(500, 80), TextAlign.Left, bold: true);
        explanation.minFontSize = 20;
        item.TextExplanation = explanation;
        var play = Ui.Button(notIn, "LeaderboardPlayButton", SocialController.PlayNowText, ButtonStyle.Gold, Ui.Center, new Vector2(318, 0), new Vector2(240, 78),
            social.LeadeboardPlayButtonPressed, fontSize: 32);
        // Looks for the child named "Label" that holds the button's caption, so the caption can be
        // changed later. Without a child of that name this would throw.
        item.TextButton = play.transform.Find("Label")!.gameObject.GetComponent<Text>();
        // Here Button means the play button and not the row, unlike in ListRow, so code that
        // handles clicks on items must treat the own row apart.
        item.Button = play.gameObject;
        item.NotInListObjs = notIn.gameObject;
        // The row as a whole stays hidden until the controller knows which face applies.
        row.gameObject.SetActive(false);
        return item;
    }

    // A podium place: the picture with frame, charm and level over its block; medal, name and amounts on the block.
    static LeaderboardItem PodiumPlace(RectTransform board, string name, int place, Vector2 top, float height)
    {
        // The root is a strip of 2 at the top edge of the block. Positions in this method count
        // from there: the picture and its frame stand above it at 95, the medal, name and amounts
        // below it with negative values.
        var root = Ui.Rect(board, name, Ui.Center, top, new Vector2(180, 2));
        var item = root.gameObject.AddComponent<LeaderboardItem>();
        // The place picks one tint for the glow and the medal; anything other than 1 or 2 gets
        // bronze.
        var tint = place == 1 ? Ui.Gold : place == 2 ? SilverTint : BronzeTint;
        var block = Ui.Image(Ui.Rect(root, "Plinth", Ui.Top, Vector2.Zero, new Vector2(180, height), Ui.Top), Ui.Sprite(SocialArt.Plinth), sliced: true);
        block.raycastTarget = false;
        Ui.Picture(root, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 95), new Vector2(260, 260), tint.WithAlpha(place == 1 ? 0.55f : 0.3f));
        // The crown exists for first place alone, so the children of the three places are not
        // numbered alike; look them up by name or through the item.
        if (place == 1) Ui.Picture(root, "Crown", SocialArt.Crown, Ui.Center, new Vector2(0, 188), new Vector2(74, 74), Ui.Gold);
        var holder = Ui.Rect(root, "AvatarHolder", Ui.Center, new Vector2(0, 95), new Vector2(124, 124));
        holder.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(holder, null, Color.White).raycastTarget = false;
        item.Avatar = Ui.Picture(Ui.Fill(holder, "Fit"), "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(124, 124)).gameObject;
        ((RectTransform)item.Avatar.transform).Stretch();
        item.Frame = Ui.Picture(root, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, new Vector2(0, 95), new Vector2(150, 150));
        // Frame and charm start with picture number 1 as a default until a player is shown. Podium
        // places have a charm; list rows leave item.Charm unset.
        item.Charm = Ui.Picture(root, "Charm", ProfileArt.CharmPrefix + "1", Ui.Center, new Vector2(52, 48), new Vector2(46, 46));
        var badge = Ui.Picture(root, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-52, 46), new Vector2(56, 56), Ui.Gold);
        item.Level = Ui.Label(badge.rectTransform, "Level", "", 22, Ink, Ui.Center, new Vector2(0, -2), new Vector2(48, 28), bold: true).gameObject;
        item.Level.GetComponent<Text>()!.minFontSize = 12;

        var medal = Ui.Picture(root, "Medal", SocialArt.Medal, Ui.Center, new Vector2(0, -56), new Vector2(62, 62), tint);
        // The number is written with the invariant culture, so it does not depend on the device's
        // language settings.
        Ui.Label(medal.rectTransform, "Place", place.ToString(System.Globalization.CultureInfo.InvariantCulture), 32, Ink, Ui.Center, new Vector2(0, -1), new Vector2(50, 40), bold: true);
        var nameText = Ui.ShadowLabel(root, "Name", "", 28, Ui.Cream, Ui.Center, new Vector2(0, -112), new Vector2(170, 40));
        nameText.minFontSize = 16;
        item.Name = nameText.gameObject;
        Ui.Picture(root, "GoldIcon", TableArt.Coin, Ui.Center, new Vector2(-58, -152), new Vector2(30, 30));
        var gold = Ui.Label(root, "Gold", "", 26, Ui.Gold, Ui.Center, new Vector2(18, -150), new Vector2(120, 36), TextAlign.Left, bold: true);
        gold.minFontSize = 14;
        item.Gold = gold.gameObject;
        item.Arrow = Ui.Picture(root, "Arrow", SocialArt.Arrow, Ui.Center, new Vector2(-58, -190), new Vector2(24, 24));
        var earned = Ui.Label(root, "GoldEarned", "", 24, Ui.Cream, Ui.Center, new Vector2(18, -188), new Vector2(120, 34), TextAlign.Left, bold: true);
        earned.minFontSize = 14;
        item.GoldEarned = earned.gameObject;

        // An invisible click area of 180 by 290 centred at -40, so it reaches from 105 above the
        // block's edge to 185 below it. It is added last and lies over the pictures and texts, so
        // that they don't need to handle clicks.
        var hit = Ui.Image(Ui.Rect(root, "Button", Ui.Center, new Vector2(0, -40 - 0.0f), new Vector2(180, 290)), null, new Color(0, 0, 0, 0));
        hit.raycastTarget = true;
        var b = hit.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        item.Button = hit.gameObject;
        // An empty place stays hidden, so a board with fewer than three players shows just the
        // places it can fill.
        root.gameObject.SetActive(false);
        return item;
    }

    // The time left until a board starts again, over its list.
    static State.Timer ResetTimer(RectTransform board, string name, bool daily)
    {
        // The pill is 48 high around 395, from 371 to 419, which puts it right above the list's
        // top edge at 370.
        var pill = Ui.Panel(board, name, Ui.Center, new Vector2(650, 395), new Vector2(360, 48), UiArt.Pill);
        pill.raycastTarget = false;
        Ui.Picture(pill.rectTransform, "Icon", SocialArt.Clock, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(30, 30), Ui.Gold);
        Ui.Label(pill.rectTransform, "Caption", "RESETS IN", 22, Ui.Muted, Ui.Center, new Vector2(-85, 1), new Vector2(150, 36), TextAlign.Right, bold: true);
        var text = Ui.Label(pill.rectTransform, "Time", "", 26, Ui.Gold, Ui.Center, new Vector2(91, 1), new Vector2(170, 36), TextAlign.Left, bold: true);
        pill.gameObject.SetActive(false);
        var timer = pill.gameObject.AddComponent<State.Timer>();
        // One argument sets both flags as opposites, so a timer is never daily and weekly at once.
        // The pill is already hidden at this point, so the flags and the text are in place before
        // it is first shown.
        timer.IsDaily = daily;
        timer.IsWeekly = !daily;
        timer.TimerObj = text;
        return timer;
    }

    // The friends board's refresh and invitation buttons, over its list.
    static void FriendsTools(RectTransform scroll, SocialController social)
    {
        // The wanted height is 414 in the window, but the buttons are children of the scroll
        // object, whose middle is at -42.5. Subtracting that gives 456.5, which is 44 above the
        // list's top edge.
        float y = 414 - (ListTop + ListBottom) / 2;
        Ui.Button(scroll, "FriendsRefreshButton", "REFRESH", ButtonStyle.Dark, Ui.Center, new Vector2(-60, y), new Vector2(250, 64), social.SocialFriendRefresh, SocialArt.Refresh, 28);
        Ui.Button(scroll, "InviteFriendsButton", "INVITE", ButtonStyle.Blue, Ui.Center, new Vector2(210, y), new Vector2(250, 64), social.InviteFriends, UiArt.IconFriends, 28);
    }

    /// <summary>
    /// Serves both the login and the invitation screen. The panel spans -560 to 880 and so covers
    /// podium and list, but the side menu ends at -610 and stays free for going to another board.
    /// </summary>
    static GameObject BoardMessage(RectTransform window, string name, string icon, string message, string button, ButtonStyle style, Action onClick)
    {
        var panel = Ui.Panel(window, name, Ui.Center, new Vector2(160, -40), new Vector2(1440, 860), UiArt.Notice);
        Ui.Picture(panel.rectTransform, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 150), new Vector2(380, 380), Ui.Gold.WithAlpha(0.6f));
        Ui.Picture(panel.rectTransform, "Icon", icon, Ui.Center, new Vector2(0, 150), new Vector2(190, 190), Ui.Gold);
        var text = Ui.ShadowLabel(panel.rectTransform, "Message", message, 44, Ui.Cream, Ui.Center, new Vector2(0, -30), new Vector2(1100, 130));
        text.minFontSize = 28;
        Ui.Button(panel.rectTransform, name + "Button", button, style, Ui.Center, new Vector2(0, -200), new Vector2(480, 120), onClick, fontSize: 44);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    // ---------------- the friend panel ----------------

    static readonly string[] StatCaptions = { "GAMES", "WIN RATE", "GINS", "BEST JACKPOT", "JACKPOTS", "WIN STREAK" };

    /// <summary>
    /// The panel shows one player's picture, figures and two actions. It is as wide as the list
    /// column and centred on it, so it covers the list while the podium remains in view.
    /// </summary>
    static void FriendPanel(RectTransform window, SocialController social)
    {
        var root = Ui.Rect(window, "FriendStatsMenu", Ui.Center, new Vector2(ListX, -15), new Vector2(920, 920));
        // The group on the root fades everything in the panel, while the inner panel is what
        // slides; SlidePose below receives both.
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var panel = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, new Vector2(920, 920)).rectTransform;
        Ui.CloseButton(panel, "FriendBackButton", Ui.TopRight, new Vector2(-26, -26), social.SocialFriendChallengeBackButtonPressed, 78);

        Ui.Picture(panel, "Glow", UiArt.Glow, Ui.Top, new Vector2(0, -140), new Vector2(340, 340), Ui.Gold.WithAlpha(0.5f));
        var holder = Ui.Rect(panel, "AvatarHolder", Ui.Top, new Vector2(0, -140), new Vector2(170, 170));
        holder.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(holder, null, Color.White).raycastTarget = false;
        social.statsAvatar = Ui.Picture(Ui.Fill(holder, "Fit"), "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(170, 170));
        social.statsAvatar.rectTransform.Stretch();
        social.statsFrame = Ui.Picture(panel, "Frame", ProfileArt.FramePrefix + "1", Ui.Top, new Vector2(0, -140), new Vector2(206, 206));
        social.statsCharm = Ui.Picture(panel, "Charm", ProfileArt.CharmPrefix + "1", Ui.Top, new Vector2(72, -206), new Vector2(60, 60));
        var badge = Ui.Picture(panel, "LevelBadge", UiArt.IconStar, Ui.Top, new Vector2(-72, -204), new Vector2(72, 72), Ui.Gold);
        social.statsLevel = Ui.Label(badge.rectTransform, "Level", "", 26, Ink, Ui.Center, new Vector2(0, -2), new Vector2(60, 32), bold: true);
        social.statsLevel.minFontSize = 14;

        // The order of this list is a contract with the controller, which gets no names: 0 is the
        // player's name, 1 the gold, and 2 onward the values in StatCaptions order, so WIN RATE is
        // entry 3. A new tile belongs at the end.
        var texts = new List<Text>();
        var name = Ui.ShadowLabel(panel, "Name", "", 46, Ui.Cream, Ui.Top, new Vector2(0, -330), new Vector2(760, 64));
        name.minFontSize = 28;
        texts.Add(name);
        var goldPill = Ui.Panel(panel, "GoldPill", Ui.Top, new Vector2(0, -394), new Vector2(300, 56), UiArt.Pill);
        goldPill.raycastTarget = false;
        Ui.Picture(goldPill.rectTransform, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(40, 40));
        texts.Add(Ui.Label(goldPill.rectTransform, "Gold", "", 32, Ui.Gold, Ui.Center, new Vector2(22, 1), new Vector2(220, 44), bold: true));

        for (int i = 0; i < StatCaptions.Length; i++)
        {
            // Fills three columns row by row. For i = 4 the column is 1 and the row is 1, which
            // gives x = -280 + 280 = 0 and y = -62 - 140 = -202.
            int col = i % 3, row = i / 3;
            var tile = Ui.Panel(panel, "Stat" + i, Ui.Center, new Vector2(-280 + 280 * col, -62 - 140 * row), new Vector2(260, 124), SocialArt.Tile);
            tile.raycastTarget = false;
            // A dash stands in each tile until a figure is known.
            var value = Ui.Label(tile.rectTransform, "Value", "-", 42, Ui.Gold, Ui.Center, new Vector2(0, 14), new Vector2(230, 56), bold: true);
            value.minFontSize = 24;
            Ui.Label(tile.rectTransform, "Caption", StatCaptions[i], 22, Ui.Muted, Ui.Center, new Vector2(0, -34), new Vector2(230, 32), bold: true);
            texts.Add(value);
        }
        social.socialMenuFriendsTopStats = texts;

        var remove = Ui.Button(panel, "RemoveFriendButton", "REMOVE", ButtonStyle.Red, Ui.Bottom, new Vector2(-210, 50), new Vector2(340, 120), social.SocialFriendRemoveFriend, fontSize: 40);
        ((RectTransform)remove.transform).pivot = new Vector2(0.5f, 0);
        remove.gameObject.AddComponent<DimWhenNotInteractable>();
        // The controller keeps both buttons to switch them on and off, and the component added to
        // each lets the player see when it is off.
        social.removeFriendButton = remove;
        var challenge = Ui.Button(panel, "ChallengeButton", "CHALLENGE", ButtonStyle.Gold, Ui.Bottom, new Vector2(190, 50), new Vector2(420, 120), social.SocialFriendChallengePopUp,
            SocialArt.Swords, 42);
        ((RectTransform)challenge.transform).pivot = new Vector2(0.5f, 0);
        challenge.gameObject.AddComponent<DimWhenNotInteractable>();
        social.challangeButton = challenge;

        // The pose goes on the same object as the animator, because the clips look for it there.
        // Shown is the normal place and hidden is 1000 to the right.
        root.gameObject.AddComponent<SlidePose>().Set(group, panel, new Vector2(0, 0), new Vector2(1000, 0));
        var animator = root.gameObject.AddComponent<Animator>();
        // The slide runs on real time, so it also plays while the game's time is stopped or
        // slowed.
        animator.unscaledTime = true;
        animator.runtimeAnimatorController = SlideAnimations.Controller;
        // Inactive until opened. The object has to be switched on before "Come" is played, since
        // the end of "Go" switches it off again.
        root.gameObject.SetActive(false);
        social.StatsMenu = animator;
    }

    // ---------------- the menu's button ----------------

    // The leaderboards button at the bottom right of the menu, with the pictures of the daily board's top three.
    static void LeaderboardsButton(RectTransform root, MainMenuController menu)
    {
        // A wide button with no caption of its own; trophy, caption and the three small pictures
        // are added as children and so belong to its click area.
        var b = Ui.Button(root, "LeaderboardsButton", "", ButtonStyle.Dark, Ui.BottomRight, new Vector2(-36, 84), new Vector2(470, 124), menu.OpenSocialMenu);
        var rt = (RectTransform)b.transform;
        rt.pivot = new Vector2(1, 0);
        Ui.Picture(rt, "Trophy", SocialArt.Trophy, new Vector2(0, 0.5f), new Vector2(26, 6), new Vector2(66, 66), Ui.Gold);
        Ui.Label(rt, "Caption", "LEADERS", 32, Ui.Cream, new Vector2(0, 0.5f), new Vector2(102, 6), new Vector2(160, 50), TextAlign.Left, bold: true).minFontSize = 20;
        var pictures = new Image?[3];
        var frames = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // The places are 58 apart from 306: 306, 364 and 422. The pictures are 56 wide, which
            // leaves 2 between them.
            var at = new Vector2(306 + 58 * i, 4);
            var holder = Ui.Rect(rt, "Showcase" + i, new Vector2(0, 0.5f), at, new Vector2(56, 56), Ui.Center);
            holder.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            Ui.Image(holder, null, Color.White).raycastTarget = false;
            var pic = Ui.Picture(Ui.Fill(holder, "Fit"), "Picture", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(56, 56));
            pic.rectTransform.Stretch();
            pictures[i] = pic;
            // The frame is 70 wide, larger than the masked picture, so it hangs on the button
            // itself and shares the picture's place. It is added after the picture and draws over
            // it.
            frames[i] = Ui.Picture(rt, "ShowcaseFrame" + i, ProfileArt.FramePrefix + "1", new Vector2(0, 0.5f), at, new Vector2(70, 70));
            frames[i]!.rectTransform.pivot = Ui.Center;
        }
        // Both arrays run from first to third place, and index i in one belongs to index i in the
        // other.
        menu.showcases = pictures;
        menu.showcaseFrames = frames;
    }
}

/// <summary>What a sliding panel's animation moves: its fade and its window's offset between shown and hidden.</summary>
public sealed class SlidePose : MonoBehaviour
{
    /// <summary>
    /// These may be null: SlideAnimations skips the part that is missing, so a panel can slide
    /// without fading or fade without sliding.
    /// </summary>
    public CanvasGroup? group;
    public RectTransform? window;
    /// <summary>
    /// Offsets for the window's anchoredPosition, so they are relative to its anchor and not places
    /// on the screen.
    /// </summary>
    public Vector2 shown, hidden;

    /// <summary>
    /// Call this once while building, before a clip plays. Without it the fields are empty and the
    /// clips change nothing.
    /// </summary>
    public void Set(CanvasGroup g, RectTransform w, Vector2 at, Vector2 away)
    {
        group = g;
        window = w;
        shown = at;
        hidden = away;
    }

    /// <summary>The end of "Go": the panel is put away.</summary>
    public void SlideGone() => gameObject.SetActive(false);
}

/// <summary>A sliding panel's states: "Come" slides and fades it in, "Go" out (and then hides it).</summary>
public static class SlideAnimations
{
    /// <summary>
    /// Each time is both the clip's length and the divisor that turns seconds into a fraction, and
    /// GoTime is also when the closing event fires. Change the constants and all of these stay in
    /// step.
    /// </summary>
    public const float ComeTime = 0.3f, GoTime = 0.22f;

    /// <summary>
    /// One controller serves any panel with a SlidePose, because the clips keep no state and read
    /// everything from the object they are given. "Go" ends by calling SlideGone by name on that
    /// object, and nameof keeps the name right when the method is renamed.
    /// </summary>
    public static readonly AnimatorController Controller = new AnimatorController("Slide")
        .State(new AnimationClip("Come", ComeTime, (go, t) => Pose(go, t / ComeTime, true)))
        .State(new AnimationClip("Go", GoTime, (go, t) => Pose(go, t / GoTime, false)).Event(GoTime, nameof(SlidePose.SlideGone)));

    static void Pose(GameObject go, float f, bool coming)
    {
        // An object without a pose is left alone, so a wrongly placed animator fails quietly.
        var p = go.GetComponent<SlidePose>();
        if (p == null) return;
        // Keeps the fraction within 0 and 1 when a clip is sampled beyond its end, so the panel
        // stops exactly at its place.
        f = Math.Clamp(f, 0f, 1f);
        // k is how far the window is towards its shown place. Coming is fast first and then slows:
        // half-way in time k is 0.875, so an offset of 1000 has shrunk to 125. Going starts
        // slowly: half-way k is 0.75 and the offset is 250.
        float k = coming ? Eases.Evaluate(Ease.OutCubic, f) : 1f - Eases.Evaluate(Ease.InQuad, f);
        // Coming in, the factor 1.8 makes the panel fully opaque at about 56 percent of the time,
        // before it has stopped moving; going out, it fades evenly to the end.
        if (p.group != null) p.group.alpha = coming ? Math.Min(1f, f * 1.8f) : 1f - f;
        if (p.window != null) p.window.anchoredPosition = Vector2.Lerp(p.hidden, p.shown, k);
    }
}
