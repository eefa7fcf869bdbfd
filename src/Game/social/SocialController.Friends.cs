using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Social;

// The friend panel of the friends board: a friend's picture, gold and statistics, the remove and challenge buttons.
public partial class SocialController
{
    /// <summary>The panel's texts: 0 name, 1 gold, 2 games played, 3 win rate, 4 gins, 5 largest jackpot, 6 jackpots,
    /// 7 current win streak.</summary>
    public List<Text> socialMenuFriendsTopStats = new();
    public Image? statsAvatar, statsFrame, statsCharm;
    public Text? statsLevel;
    /// <summary>The panel's challenge button.</summary>
    public Button? challangeButton;
    /// <summary>The panel's remove button.</summary>
    public Button? removeFriendButton;
    /// <summary>The panel's animator: "Come" and "Go".</summary>
    public Animator? StatsMenu;
    /// <summary>The entry of <c>leaderboardFriends</c> the panel shows.</summary>
    public int challengeFriendIndex;
    /// <summary>The running download of the friend's picture.</summary>
    public Coroutine? friendsLoadAvatar;

    LeaderboardData? ShownFriend
    {
        get
        {
            var list = State?.leaderboardFriends;
            return list != null && challengeFriendIndex >= 0 && challengeFriendIndex < list.Count ? list[challengeFriendIndex] : null;
        }
    }

    /// <summary>Opens the friend panel for entry <paramref name="index"/> of the friends board; the player's own
    /// entry opens nothing. <paramref name="go"/> is not used.</summary>
    public void SocialFriendButtonPressed(int index, GameObject? go)
    {
        var uc = State;
        var list = uc?.leaderboardFriends;
        if (uc == null || list == null || index < 0 || index >= list.Count || list[index] is not { } e) return;
        if (e.playerId == uc.playerProfileClass?.playerId) return;
        if (!string.IsNullOrEmpty(e.playerId)) Menu?.GetProfileInfoStatisticsFriend(e.playerId!);
        if (challangeButton != null) challangeButton.interactable = true;
        if (removeFriendButton != null) removeFriendButton.interactable = true;

        SetStat(0, Utilities.ShortName(e.displayName));
        SetStat(1, Utilities.GoldText(e.gold, true));
        for (int i = 2; i < socialMenuFriendsTopStats.Count; i++) SetStat(i, "-");
        if (statsFrame != null) Utilities.InsertFrame(statsFrame, e.frameId);
        if (statsCharm != null) statsCharm.sprite = Resources.Load<Sprite>("Profile/Charms/" + e.charmId);
        if (statsAvatar != null) statsAvatar.sprite = Resources.Load<Sprite>(Utilities.DefaultAvatar);
        if (statsLevel != null) statsLevel.text = e.level.ToString(CultureInfo.InvariantCulture);

        if (friendsLoadAvatar != null) StopCoroutine(friendsLoadAvatar);
        friendsLoadAvatar = statsAvatar != null && gameObject.activeInHierarchy ? StartCoroutine(Utilities.LoadImage(e.imageUrl, statsAvatar.gameObject)) : null;

        challengeFriendIndex = index;
        SetFriendsScrolling(false);
        StatsMenu?.gameObject.SetActive(true);
        StatsMenu?.Play("Come");
        InsertCreateRoomInfoChallenge();
    }

    /// <summary>Fills the panel's statistics: games, win rate, gins, largest jackpot, jackpots, current win streak.</summary>
    public void InsertFriendStats(Statistics friendStat)
    {
        if (friendStat == null) return;
        SetStat(2, Number(friendStat.gamesPlayed));
        SetStat(3, MainMenuController.WinRateText(friendStat.wins, friendStat.loses));
        SetStat(4, Number(friendStat.gins));
        SetStat(5, Number(friendStat.maxJackpot));
        SetStat(6, Number(friendStat.jackpots));
        SetStat(7, Number(friendStat.currWinStreak));
    }

    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    void SetStat(int i, string text)
    {
        if (i < socialMenuFriendsTopStats.Count && socialMenuFriendsTopStats[i] != null) socialMenuFriendsTopStats[i].text = text;
    }

    /// <summary>The panel's remove button: the friendship made in the game ends.</summary>
    public void SocialFriendRemoveFriend()
    {
        var friend = ShownFriend;
        if (friend?.playerId is not { Length: > 0 } id) return;
        Log.Info(id);
        Menu?.FriendRequest(id, "Remove");
        if (removeFriendButton != null) removeFriendButton.interactable = false;
    }

    /// <summary>The mute button; it does nothing.</summary>
    public void SocialFriendMute() { }

    /// <summary>The panel's back button.</summary>
    public void SocialFriendChallengeBackButtonPressed()
    {
        StatsMenu?.Play("Go");
        SetFriendsScrolling(true);
    }

    /// <summary>The friends refresh button: asks for the boards again and shows the friends tab (as built).</summary>
    public void SocialFriendRefresh()
    {
        Menu?.UpdateLeaderboards();
        socialFriendBool = false;
        SocialMenuButtonPressed(TabFriends);
    }

    void SetFriendsScrolling(bool on)
    {
        var scroll = socialMenuFriendsScroll != null ? socialMenuFriendsScroll.GetComponent<ScrollRect>() : null;
        if (scroll != null) scroll.vertical = on;
    }
}
