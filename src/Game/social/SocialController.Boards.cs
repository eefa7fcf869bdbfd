using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Social;

// The leaderboards screen: its tabs, the podium of each board, the rows and the player's own row.
public partial class SocialController
{
    /// <summary>The distance between two rows of a list, in layout units.</summary>
    public const float RowPitch = 105f;
    /// <summary>Tab ids of the side menu's boards.</summary>
    public const int TabAllTime = 1, TabWeekly = 2, TabFriends = 3, TabDaily = 4;
    /// <summary>The highest own rank whose row follows the list while it scrolls.</summary>
    public const int TrackedRankLimit = 49;

    public const string PlayGameText = "Play a game to enter the leaderboard";
    public const string PlayNowText = "PLAY NOW";
    public const string LoginText = "You must login with facebook to enter leaderboard";
    public const string LoginNowText = "LOGIN NOW";

    // ----- per board: the list's content, its scroll view (child 1 is the viewport), the podium, the list's title,
    // the row template (the content's first child), the container the own row is pinned to and the own row -----
    public GameObject? socialMenuDailyContent, socialMenuWeeklyContent, socialMenuAllTimeContent, socialMenuFriendsTopContent;
    public GameObject? socialMenuDailyScroll, socialMenuWeeklyScroll, socialMenuAllTimeScroll, socialMenuFriendsScroll;
    public LeaderboardItem? socialDailyTop1, socialDailyTop2, socialDailyTop3;
    public LeaderboardItem? socialWeeklyTop1, socialWeeklyTop2, socialWeeklyTop3;
    public LeaderboardItem? socialAllTimeTop1, socialAllTimeTop2, socialAllTimeTop3;
    public LeaderboardItem? socialFriendsTop1, socialFriendsTop2, socialFriendsTop3;
    public GameObject? socialDailyTitle, socialWeeklyTitle, socialAllTimeTitle, socialFriendsTitle;
    public GameObject? socialDailyListBase, socialWeeklyListBase, socialAllTimeListBase, socialFriendsListBase;
    public Transform? daily, weekly, allTime;
    public LeaderboardItem? socialDailyMe, socialWeeklyMe, socialAllTimeMe, socialFriendsMe;

    /// <summary>Set: the board is built when its tab is shown next.</summary>
    public bool socialDailyBool = true, socialWeeklyBool = true, socialAllTimeBool = true, socialFriendBool = true;
    /// <summary>The own row follows the list while it scrolls.</summary>
    public bool isMeThereDaily, isMeThereWeekly, isMeThereAlltime, isMeThereFriends;
    /// <summary>The player's entry was found in the list.</summary>
    public bool isMeThereDaily2, isMeThereWeekly2, isMeThereAlltime2, isMeThereFriends2;
    public int rankDaily = 1000, rankWeekly = 1000, rankAlltime = 1000, rankFriends = 1000;
    /// <summary>The time left until the daily and the weekly boards start again.</summary>
    public State.Timer? socialDailyTimer, socialWeeklyTimer;

    public GameObject? socialMenu, loginScreen, fbInviteScreen, socialMenuSearchButton;
    /// <summary>The title of the board shown last.</summary>
    public GameObject? title;
    public SideMenu? SideMenu;
    public MainMenuController? mainMenuController;
    public bool isSearchOpen;

    static UltimateController? State => UltimateController.HasInstance ? UltimateController.Instance : null;

    MainMenuController? Menu => mainMenuController != null ? mainMenuController : mainMenuController = GetComponent<MainMenuController>();

    /// <summary>One board's objects and numbers, by tab id.</summary>
    sealed class BoardRefs
    {
        public int Tab, ScrollType;
        public GameObject? Content, ScrollView, Title, ListBase;
        public Transform? Container;
        public LeaderboardItem? Me;
        public LeaderboardItem?[] Tops = Array.Empty<LeaderboardItem?>();
        public bool UseWealth, IsFriends;
        public List<LeaderboardData>? List;
    }

    readonly BoardRefs?[] _boards = new BoardRefs?[5];

    // The board of a tab, made once (the scroll handler asks for it on every scroll step); its list is read anew.
    BoardRefs? Board(int tab)
    {
        if (tab is < TabAllTime or > TabDaily) return null;
        var b = _boards[tab] ??= MakeBoard(tab);
        if (b == null) return null;
        var uc = State;
        b.List = tab switch
        {
            TabAllTime => uc?.leaderboardAllTime,
            TabWeekly => uc?.leaderboardWeekly,
            TabFriends => uc?.leaderboardFriends,
            _ => uc?.leaderboardDaily,
        };
        return b;
    }

    BoardRefs? MakeBoard(int tab)
    {
        return tab switch
        {
            TabAllTime => new BoardRefs
            {
                Tab = tab, ScrollType = 2, Content = socialMenuAllTimeContent, ScrollView = socialMenuAllTimeScroll, Title = socialAllTimeTitle,
                ListBase = socialAllTimeListBase, Container = allTime, Me = socialAllTimeMe, Tops = new[] { socialAllTimeTop1, socialAllTimeTop2, socialAllTimeTop3 },
                UseWealth = true,
            },
            TabWeekly => new BoardRefs
            {
                Tab = tab, ScrollType = 1, Content = socialMenuWeeklyContent, ScrollView = socialMenuWeeklyScroll, Title = socialWeeklyTitle,
                ListBase = socialWeeklyListBase, Container = weekly, Me = socialWeeklyMe, Tops = new[] { socialWeeklyTop1, socialWeeklyTop2, socialWeeklyTop3 },
            },
            TabFriends => new BoardRefs
            {
                Tab = tab, ScrollType = 3, Content = socialMenuFriendsTopContent, ScrollView = socialMenuFriendsScroll, Title = socialFriendsTitle,
                ListBase = socialFriendsListBase, Me = socialFriendsMe, Tops = new[] { socialFriendsTop1, socialFriendsTop2, socialFriendsTop3 },
                UseWealth = true, IsFriends = true,
            },
            TabDaily => new BoardRefs
            {
                Tab = tab, ScrollType = 0, Content = socialMenuDailyContent, ScrollView = socialMenuDailyScroll, Title = socialDailyTitle,
                ListBase = socialDailyListBase, Container = daily, Me = socialDailyMe, Tops = new[] { socialDailyTop1, socialDailyTop2, socialDailyTop3 },
            },
            _ => null,
        };
    }

    static int TabOfScroll(int scrollType) => scrollType switch { 0 => TabDaily, 1 => TabWeekly, 2 => TabAllTime, 3 => TabFriends, _ => 0 };

    ref bool RebuildFlag(int tab)
    {
        switch (tab)
        {
            case TabAllTime: return ref socialAllTimeBool;
            case TabWeekly: return ref socialWeeklyBool;
            case TabFriends: return ref socialFriendBool;
            default: return ref socialDailyBool;
        }
    }

    ref bool Tracked(int tab)
    {
        switch (tab)
        {
            case TabAllTime: return ref isMeThereAlltime;
            case TabWeekly: return ref isMeThereWeekly;
            case TabFriends: return ref isMeThereFriends;
            default: return ref isMeThereDaily;
        }
    }

    ref bool Found(int tab)
    {
        switch (tab)
        {
            case TabAllTime: return ref isMeThereAlltime2;
            case TabWeekly: return ref isMeThereWeekly2;
            case TabFriends: return ref isMeThereFriends2;
            default: return ref isMeThereDaily2;
        }
    }

    ref int OwnRank(int tab)
    {
        switch (tab)
        {
            case TabAllTime: return ref rankAlltime;
            case TabWeekly: return ref rankWeekly;
            case TabFriends: return ref rankFriends;
            default: return ref rankDaily;
        }
    }

    static RectTransform? Viewport(GameObject? scrollView)
        => scrollView != null && scrollView.transform.childCount > 1 ? scrollView.transform.GetChild(1) as RectTransform : null;

    // ---------------- start and the ways in and out ----------------

    protected override void Start()
    {
        bool social = State?.isFacebookLoggedIn ?? false;
        foreach (var me in new[] { socialDailyMe, socialWeeklyMe, socialAllTimeMe, socialFriendsMe })
        {
            if (me == null) continue;
            if (me.TextExplanation != null) me.TextExplanation.text = social ? PlayGameText : LoginText;
            if (me.TextButton != null) me.TextButton.text = social ? PlayNowText : LoginNowText;
            me.Arrow?.gameObject.SetActive(false);
        }
    }

    protected override void OnDisable() => StopAllCoroutines();

    /// <summary>Opens the screen: the friends board with <paramref name="flag"/> (its side-menu item selected 0.2 s
    /// later), else the daily board.</summary>
    public void ActivateSocial(bool flag)
    {
        Menu?.socialEmptyText?.SetActive(false);
        if (flag)
        {
            Invoke(nameof(SideMenuThing), 0.2f);
            SocialMenuButtonPressed(TabFriends);
        }
        else SocialMenuButtonPressed(TabDaily);
        socialMenu?.SetActive(true);
        if (Menu != null) Menu.socialScreenOpen = true;
    }

    /// <summary>Selects the friends item of the side menu.</summary>
    public void SideMenuThing() => SideMenu?.SelectItem(3);

    /// <summary>The screen's back button.</summary>
    public void SocialMenuBackButtonPressed()
    {
        socialMenu?.SetActive(false);
        if (Menu != null) Menu.socialScreenOpen = false;
    }

    /// <summary>The search button opens and closes its field; nothing searches.</summary>
    public void SocialMenuSearcButtonPressed()
    {
        socialMenuSearchButton?.GetComponent<Animator>()?.Play(isSearchOpen ? "SearchClose" : "SearchOpen");
        isSearchOpen = !isSearchOpen;
    }

    /// <summary>The invitation buttons: the social network's app invitation.</summary>
    public void InviteFriends() => FBHelper.Instance?.InviteFriends();

    /// <summary>The own row's button: a guest goes to connect the social account (the settings' connect); a player
    /// with a social login opens the create-room panel for play now.</summary>
    public void LeadeboardPlayButtonPressed()
    {
        var uc = State;
        var menu = Menu;
        if (uc == null || menu == null) return;
        if (!uc.isFacebookLoggedIn)
        {
            menu.SettingsMenuConnectFacebook();
            return;
        }
        menu.createRoom?.SetActive(true);
        menu.OpenCrateRoom(6);
    }

    // ---------------- tabs ----------------

    /// <summary>Shows the board of tab <paramref name="id"/> (1 all-time, 2 weekly, 3 friends, 4 daily) and builds it
    /// when it is marked for building.</summary>
    public void SocialMenuButtonPressed(int id)
    {
        var uc = State;
        var b = Board(id);
        if (uc == null || b == null) return;
        if (id != TabFriends)
        {
            Menu?.socialEmptyText?.SetActive(false);
            loginScreen?.SetActive(false);
            fbInviteScreen?.SetActive(false);
            socialDailyTimer?.gameObject.SetActive(id == TabDaily);
            socialWeeklyTimer?.gameObject.SetActive(id == TabWeekly);
            title = b.Title;
            ManageTops(id);
            ShowOnlyScroll(b);
        }
        else
        {
            loginScreen?.SetActive(false);
            var friends = uc.friendsClass;
            bool none = (friends?.ingames?.Count ?? 0) + (friends?.socials?.Count ?? 0) == 0;
            if (none)
            {
                Menu?.socialEmptyText?.SetActive(!uc.isFacebookLoggedIn);
                fbInviteScreen?.SetActive(uc.isFacebookLoggedIn);
            }
            else fbInviteScreen?.SetActive(false);
            socialDailyTimer?.gameObject.SetActive(false);
            socialWeeklyTimer?.gameObject.SetActive(false);
            title = b.Title;
            ShowOnlyScroll(b);
            ManageTops(id);
            if (!uc.isFacebookLoggedIn)
            {
                Menu?.socialEmptyText?.SetActive(false);
                loginScreen?.SetActive(true);
                return;
            }
        }
        ref bool rebuild = ref RebuildFlag(id);
        if (!rebuild) return;
        Build(b, uc);
        rebuild = false;
    }

    void ShowOnlyScroll(BoardRefs shown)
    {
        foreach (var s in new[] { socialMenuDailyScroll, socialMenuWeeklyScroll, socialMenuAllTimeScroll, socialMenuFriendsScroll })
            s?.SetActive(s == shown.ScrollView);
    }

    // The build of a board from its list.
    void Build(BoardRefs b, UltimateController uc)
    {
        var content = b.Content != null ? b.Content.transform as RectTransform : null;
        var viewport = Viewport(b.ScrollView);
        if (content == null || viewport == null || b.Me == null) return;
        RestoreLayout(b);
        for (int i = content.childCount - 1; i >= 1; i--) Destroy(content.GetChild(i).gameObject);
        content.sizeDelta = new Vector2(content.sizeDelta.X, RowPitch);

        var list = b.List ?? new List<LeaderboardData>();
        int n = list.Count;
        string? own = uc.playerProfileClass?.playerId;
        if (n > 2)
        {
            if (IsOwn(list[0], own) || IsOwn(list[1], own) || IsOwn(list[2], own))
            {
                viewport.sizeDelta += new Vector2(0, RowPitch);
                OwnRank(b.Tab) = 3;
            }
            for (int k = 0; k < 3; k++) FillPodium(b, list, k);
            int f = 0, rows = 0;
            bool firstPage = false;
            for (int i = 3; i < n; i++)
            {
                b.Title?.SetActive(true);
                var e = list[i];
                if (e == null) continue;
                if (IsOwn(e, own))
                {
                    InsertLeaderboardItemInfo(b.Me, list, i, true, false, 0, false, b.UseWealth, b.ListBase, b.Content, i);
                    OwnRank(b.Tab) = e.rank;
                    if (e.rank <= TrackedRankLimit) Tracked(b.Tab) = true;
                    Found(b.Tab) = true;
                    firstPage = ProbeVisible(b, content, viewport, i);
                    ActivateMe(b.Me.gameObject);
                    f = 1;
                    continue;
                }
                InsertLeaderboardItemInfo(null, list, i, false, true, f, b.IsFriends, b.UseWealth, b.ListBase, b.Content, i);
                if (++rows > 1) content.sizeDelta += new Vector2(0, RowPitch);
            }
            // The own row takes its place once the rows after it stand, so that they move down below it.
            if (firstPage) LeaderboardFirstPage(b.ScrollType);
        }
        else if (n == 2)
        {
            FillPodium(b, list, 0);
            FillPodium(b, list, 1);
        }
        else if (n == 1) FillPodium(b, list, 0);
        else if (b.IsFriends) fbInviteScreen?.SetActive(true);
    }

    static bool IsOwn(LeaderboardData? e, string? ownId) => e != null && ownId != null && e.playerId == ownId;

    void FillPodium(BoardRefs b, List<LeaderboardData> list, int k)
    {
        var item = k < b.Tops.Length ? b.Tops[k] : null;
        if (item == null || list[k] == null) return;
        InsertLeaderboardItemInfo(item, list, k, false, false, 0, false, b.UseWealth, b.ListBase, b.Content, k);
        if (item.Button?.GetComponent<Button>() is not { } button) return;
        button.onClick.RemoveAllListeners();
        if (b.IsFriends)
        {
            int index = k;
            button.onClick.AddListener(() => SocialFriendButtonPressed(index, item.gameObject));
        }
    }

    // A copy of the row template at the player's place in the list: whether the place shows on the first page.
    bool ProbeVisible(BoardRefs b, RectTransform content, RectTransform viewport, int index)
    {
        var probe = RowTemplate.Copy(b.ListBase, content);
        if (probe == null || b.ListBase == null) return false;
        var at = b.ListBase.transform.localPosition;
        probe.transform.localPosition = new Vector3(at.X, at.Y - (index - 3) * RowPitch, at.Z);
        probe.SetActive(true);
        bool visible = is_rectTransformsOverlap(Camera.main, (RectTransform)probe.transform, viewport, b.ScrollType);
        Destroy(probe);
        return visible;
    }

    /// <summary>Hides the twelve podium places and the four own rows, then shows the places of tab
    /// <paramref name="id"/>'s board (the friends board only with a social login) and, on a board of more than two,
    /// its own row unless the player stands on the podium.</summary>
    public void ManageTops(int id)
    {
        foreach (var item in new[]
                 {
                     socialDailyTop1, socialDailyTop2, socialDailyTop3, socialWeeklyTop1, socialWeeklyTop2, socialWeeklyTop3,
                     socialAllTimeTop1, socialAllTimeTop2, socialAllTimeTop3, socialFriendsTop1, socialFriendsTop2, socialFriendsTop3,
                     socialDailyMe, socialWeeklyMe, socialAllTimeMe, socialFriendsMe,
                 })
            item?.gameObject.SetActive(false);
        var uc = State;
        var b = Board(id);
        if (uc == null || b == null || (id == TabFriends && !uc.isFacebookLoggedIn)) return;
        var list = b.List ?? new List<LeaderboardData>();
        int n = list.Count;
        if (n >= 1) b.Tops[0]?.gameObject.SetActive(true);
        if (n >= 2) b.Tops[1]?.gameObject.SetActive(true);
        if (n <= 2) return;
        b.Tops[2]?.gameObject.SetActive(true);
        string? own = uc.playerProfileClass?.playerId;
        if (!IsOwn(list[0], own) && !IsOwn(list[1], own) && !IsOwn(list[2], own)) b.Me?.gameObject.SetActive(true);
    }

    /// <summary>Fills an entry's view: a new list row (a copy of <paramref name="listBase"/> under
    /// <paramref name="parent"/>, <paramref name="index"/> − <paramref name="a"/> − 3 rows below the template), a
    /// podium place or the own row in the list; returns the view filled.</summary>
    public LeaderboardItem? InsertLeaderboardItemInfo(LeaderboardItem? item, List<LeaderboardData> leaderboard, int index, bool isListMe, bool isList,
        int a, bool isFriend, bool useWealth, GameObject? listBase, GameObject? parent, int friendIndex)
    {
        if (index < 0 || index >= leaderboard.Count || leaderboard[index] is not { } e) return null;
        string rank = "#" + e.rank.ToString(CultureInfo.InvariantCulture);
        if (isList)
        {
            if (parent == null || listBase == null) return null;
            var copy = RowTemplate.Copy(listBase, parent.transform);
            if (copy == null) return null;
            var at = listBase.transform.localPosition;
            copy.transform.localPosition = new Vector3(at.X, at.Y - (index - a - 3) * RowPitch, at.Z);
            copy.SetActive(true);
            item = copy.GetComponent<LeaderboardItem>();
            if (item == null) return null;
            SetText(item.Rank, rank);
            if (item.Button?.GetComponent<Button>() is { } button)
            {
                button.onClick.RemoveAllListeners();
                if (isFriend) button.onClick.AddListener(() => SocialFriendButtonPressed(friendIndex, copy));
            }
        }
        else if (!isListMe && item?.Charm != null) item.Charm.sprite = Resources.Load<Sprite>("Profile/Charms/" + e.charmId);
        if (item == null) return null;

        if (item.Name != null) Utilities.InsertName(e.displayName, item.Name);
        if (item.Gold != null) Utilities.InsertGold(item.Gold, e.gold, true);
        if (item.Avatar != null && gameObject.activeInHierarchy) StartCoroutine(Utilities.LoadImage(e.imageUrl, item.Avatar));
        if (item.Frame != null) Utilities.InsertFrame(item.Frame, e.frameId);
        SetText(item.Level, e.level.ToString(CultureInfo.InvariantCulture));
        if (item.GoldEarned != null) Utilities.InsertGold(item.GoldEarned, useWealth ? e.wealth : e.goldEarned, true);
        if (isListMe)
        {
            if (item.RankMe != null)
            {
                item.RankMe.gameObject.SetActive(true);
                item.RankMe.text = rank;
            }
            SetText(item.Rank, rank);
            item.Rank?.SetActive(true);
            item.Arrow?.gameObject.SetActive(true);
        }
        if (item.Arrow != null)
        {
            bool down = e.goldEarned < 0;
            item.Arrow.color = down ? ArrowDown : ArrowUp;
            item.Arrow.transform.localEulerAngles = new Vector3(0, 0, down ? 180 : 0);
        }
        item.gameObject.SetActive(true);
        return item;
    }

    static readonly Color ArrowUp = new(0.35f, 0.85f, 0.35f);
    static readonly Color ArrowDown = new(0.92f, 0.25f, 0.22f);

    static void SetText(GameObject? go, string text)
    {
        var label = go != null ? go.GetComponent<Text>() : null;
        if (label != null) label.text = text;
    }

    /// <summary>The own row as found in the list: its rank shown; with a social login its list face, for a guest
    /// the prompt to log in.</summary>
    public void ActivateMe(GameObject go)
    {
        var me = go != null ? go.GetComponent<LeaderboardItem>() : null;
        if (me == null) return;
        me.Rank?.SetActive(true);
        if (State?.isFacebookLoggedIn ?? false)
        {
            me.Arrow?.gameObject.SetActive(true);
            me.ListObjs?.SetActive(true);
            me.NotInListObjs?.SetActive(false);
        }
        else
        {
            me.RankMe?.gameObject.SetActive(false);
            if (me.TextExplanation != null) me.TextExplanation.text = LoginText;
            if (me.TextButton != null) me.TextButton.text = LoginNowText;
        }
    }

    // ---------------- the layout a build starts from ----------------

    sealed class Layout
    {
        public Transform? MeParent;
        public int MeSibling;
        public Vector2 MeAnchorMin, MeAnchorMax, MeAnchored;
        public Vector2 ContentAnchored, ContentSize, ViewportAnchored, ViewportSize;
        public Vector3 FirstChild;
    }

    readonly Dictionary<int, Layout> _layouts = new();

    // The first build records the board's layout; a later build puts it back, with its own-row numbers and flags.
    void RestoreLayout(BoardRefs b)
    {
        var content = (RectTransform)b.Content!.transform;
        var viewport = Viewport(b.ScrollView)!;
        var me = (RectTransform)b.Me!.transform;
        if (!_layouts.TryGetValue(b.Tab, out var l))
        {
            _layouts[b.Tab] = new Layout
            {
                MeParent = me.parent, MeSibling = me.GetSiblingIndex(), MeAnchorMin = me.anchorMin, MeAnchorMax = me.anchorMax, MeAnchored = me.anchoredPosition,
                ContentAnchored = content.anchoredPosition, ContentSize = content.sizeDelta,
                ViewportAnchored = viewport.anchoredPosition, ViewportSize = viewport.sizeDelta,
                FirstChild = content.childCount > 0 ? content.GetChild(0).localPosition : Vector3.Zero,
            };
            return;
        }
        if (me.parent != l.MeParent)
        {
            me.SetParent(l.MeParent, false);
            me.SetSiblingIndex(l.MeSibling);
        }
        me.anchorMin = l.MeAnchorMin;
        me.anchorMax = l.MeAnchorMax;
        me.anchoredPosition = l.MeAnchored;
        content.anchoredPosition = l.ContentAnchored;
        content.sizeDelta = l.ContentSize;
        viewport.anchoredPosition = l.ViewportAnchored;
        viewport.sizeDelta = l.ViewportSize;
        if (content.childCount > 0) content.GetChild(0).localPosition = l.FirstChild;
        b.Me.ListObjs?.SetActive(false);
        b.Me.NotInListObjs?.SetActive(true);
        b.Me.Rank?.SetActive(false);
        Tracked(b.Tab) = false;
        Found(b.Tab) = false;
        OwnRank(b.Tab) = 1000;
        ResetTracking(b.ScrollType);
    }
}
