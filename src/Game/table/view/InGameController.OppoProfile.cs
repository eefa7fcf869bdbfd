using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The opponent profile panel: a tap on the opponent's picture or name slides it in with the opponent's statistics,
// the mute switch for the opponent's emoji and phrases, and the add-friend or remove-friend button (FRIEND_REQUEST,
// whose notice waits for the reply).
public partial class InGameController
{
    const float ProfileButtonPause = 0.25f;
    public const string FriendRequestSentText = "Friend Request is Sent";
    public const string FriendRemovedText = "Friend is Removed";
    public const string FriendRequestFailedText = "The friend request could not be sent";
    public const string FriendRemoveFailedText = "The friend could not be removed";
    public const string AlreadyFriendsText = "You are already friends";
    public const string TooManyFriendRequestsText = "You have too many friend requests waiting";

    // ----- views -----
    /// <summary>Games played, win rate, losses, gins, jackpots and current win streak.</summary>
    public Text?[] oppoStats = new Text?[6];
    public Text? oppoStatsGold;
    public Text? oppoStatsName;
    public Text? oppoStatsLevel;
    public Image? oppoStatsAvatar;
    public Image? oppoStatsFrame;
    public Image? oppoStatsCharm;
    /// <summary>The mute switch's faces: the opponent is heard, or muted.</summary>
    public GameObject? oppoStatsMuteOn;
    public GameObject? oppoStatsMuteOff;
    /// <summary>The panel's dimmer, a button that closes it.</summary>
    public GameObject? oppoStatsBg;

    // ----- state -----
    /// <summary>The opponent panel is open.</summary>
    public bool oppoProfileClicked;

    /// <summary>Whole percent of the games won, 0 without games.</summary>
    public static int WinRate(int wins, int loses)
    {
        long played = (long)wins + loses;
        return played <= 0 || wins <= 0 ? 0 : (int)((long)wins * 100 / played);
    }

    // Online: the opponent's record, its counts as gold texts.
    void FillOppoStats(RealTimePlayerInfo other)
    {
        string Count(long v) => Utilities.GoldText(v, true);
        FillOppoStats(Count(other.gamesPlayed), WinRate(other.wins, other.loses), Count(other.loses), Count(other.gins), Count(other.jackpots),
            Count(other.currWinStreak), other.gold, other.displayName, other.level, other.frameId, other.charmId);
        ShowPicture(oppoStatsAvatar, other.imageUrl, Utilities.DefaultAvatar);
    }

    // Offline: the computer's record and its statistics, as plain numbers.
    void FillOppoStats(NoServerPlayer bot)
    {
        var s = bot.statistics ?? new Statistics();
        static string Count(int v) => v.ToString(CultureInfo.InvariantCulture);
        FillOppoStats(Count(s.gamesPlayed), WinRate(s.wins, s.loses), Count(s.loses), Count(s.gins), Count(s.jackpots),
            Count(s.currWinStreak), bot.gold, bot.displayName, bot.level, bot.frameId, bot.charmId);
        ShowPicture(oppoStatsAvatar, bot.imageUrl, "Profile/Avatars/" + bot.avatarId);
    }

    void FillOppoStats(string played, int winRate, string losses, string gins, string jackpots, string streak, long gold,
        string? name, int level, string? frameId, string? charmId)
    {
        string[] values = { played, winRate.ToString(CultureInfo.InvariantCulture) + " %", losses, gins, jackpots, streak };
        for (int i = 0; i < values.Length && i < oppoStats.Length; i++)
            if (oppoStats[i] != null) oppoStats[i]!.text = values[i];
        if (oppoStatsGold != null) Utilities.InsertGold(oppoStatsGold.gameObject, gold, true);
        if (oppoStatsName != null) oppoStatsName.text = name ?? "";
        if (oppoStatsLevel != null) oppoStatsLevel.text = level.ToString(CultureInfo.InvariantCulture);
        if (oppoStatsFrame != null) Utilities.InsertFrame(oppoStatsFrame, KnownFrame(frameId));
        ShowCharm(oppoStatsCharm, charmId);
    }

    /// <summary>Shows the add-friend button, or the remove-friend button for a friend; the add-friend button works
    /// only for a socially signed-in player, online, with an opponent on the social network and friend requests on.</summary>
    public void CheckOppoFriendship()
    {
        oppoStatsAddFriend?.SetActive(true);
        oppoStatsRemoveFriend?.SetActive(false);
        var uc = State;
        if (uc == null) return;
        var other = uc.rtPacket1001?.otherProfile;
        bool can = uc.isFacebookLoggedIn && !uc.noServerGame && !string.IsNullOrEmpty(other?.fbId) && uc.settingsClass.friendRequest;
        if (!can)
        {
            SetInteractable(oppoStatsAddFriend, false);
            return;
        }
        string id = other!.playerId ?? "";
        if (Listed(uc.friendsClass?.ingames, id))
        {
            oppoStatsRemoveFriend?.SetActive(true);
            oppoStatsAddFriend?.SetActive(false);
        }
        if (Listed(uc.friendsClass?.socials, id))
        {
            oppoStatsRemoveFriend?.SetActive(true);
            oppoStatsAddFriend?.SetActive(false);
            SetInteractable(oppoStatsRemoveFriend, false);
        }
    }

    static bool Listed(List<Friends>? friends, string playerId)
        => friends != null && playerId != "" && friends.Any(f => f != null && f.playerId == playerId);

    /// <summary>The opponent panel's buttons (picture, name, dimmer): opens or closes the panel.</summary>
    public void OpoProfileButtonPressed(int id)
    {
        Log.Info("OppoProfileButton pressed: " + id);
        PauseProfileButtons();
        var uc = State;
        var anim = canvasScreenSpace != null ? canvasScreenSpace.GetComponent<Animator>() : null;
        if (oppoProfileClicked)
        {
            oppoProfileClicked = false;
            anim?.Play("OppoStatGo");
            if (uc != null)
            {
                uc.holdingCard = false;
                uc.ProfileButtonIsPressed = false;
            }
            return;
        }
        oppoProfileClicked = true;
        anim?.Play("OppoStatCome");
        ShowMuteFace();
        if (uc != null)
        {
            uc.holdingCard = true;
            uc.ProfileButtonIsPressed = true;
        }
    }

    // The three buttons that open or close the panel rest for a moment, so that one touch counts once.
    void PauseProfileButtons()
    {
        SetInteractable(oppoStatsBg, false);
        SetInteractable(oppoProfileButton, false);
        SetInteractable(oppoProfileButton2, false);
        Invoke(nameof(EnableOppoProfileButton), ProfileButtonPause);
    }

    public void EnableOppoProfileButton()
    {
        SetInteractable(oppoStatsBg, true);
        SetInteractable(oppoProfileButton, true);
        SetInteractable(oppoProfileButton2, true);
    }

    /// <summary>The mute switch.</summary>
    public void MuteButtonPressed()
    {
        isMuted = !isMuted;
        ShowMuteFace();
    }

    void ShowMuteFace()
    {
        oppoStatsMuteOff?.SetActive(isMuted);
        oppoStatsMuteOn?.SetActive(!isMuted);
    }

    public void AddFriendButtonPressed()
    {
        SetInteractable(oppoStatsAddFriend, false);
        FriendRequest(OpponentPlayerId(State!), "Invite");
    }

    public void RemoveFriendButtonPressed()
    {
        SetInteractable(oppoStatsRemoveFriend, false);
        FriendRequest(OpponentPlayerId(State!), "Remove");
    }

    /// <summary>Sends FRIEND_REQUEST; the notice says how it went once the reply is in, and a refused request makes
    /// its button usable again.</summary>
    public void FriendRequest(string targetPlayerId, string requestAction)
    {
        bool invite = requestAction == "Invite";
        if (string.IsNullOrEmpty(targetPlayerId))
        {
            Log.Warning("friend request without a player id; not sent");
            ShowNotice(invite ? FriendRequestFailedText : FriendRemoveFailedText);
            SetInteractable(invite ? oppoStatsAddFriend : oppoStatsRemoveFriend, true);
            return;
        }
        RequestClass.GSRequest(EventKeys.FriendRequest, new List<EventAttribute>
        {
            new("targetPlayerId", targetPlayerId),
            new("requestAction", requestAction),
        }, reply =>
        {
            if (reply.ScriptDataJson != null) Log.Info("FRIEND_REQUEST resp: " + reply.ScriptDataJson);
            if (IsDestroyed) return;
            if (!reply.HasErrors)
            {
                ShowNotice(invite ? FriendRequestSentText : FriendRemovedText);
                return;
            }
            if (WillBeResent(reply.ErrorsJson)) return;
            string? cause = ErrorCause(reply.ErrorsJson);
            ShowNotice(cause switch
            {
                "ALREADY_FRIENDS" => AlreadyFriendsText,
                "TOO_MANY_FRIEND_REQUESTS" => TooManyFriendRequestsText,
                _ => invite ? FriendRequestFailedText : FriendRemoveFailedText,
            });
            // A friend cannot be asked again, nor a social network friend removed here.
            if (cause is "ALREADY_FRIENDS" or "SOCIAL_FRIEND") return;
            SetInteractable(invite ? oppoStatsAddFriend : oppoStatsRemoveFriend, true);
        });
    }
}
