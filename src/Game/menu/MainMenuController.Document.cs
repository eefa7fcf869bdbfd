using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// The main-menu document, the player-info refreshes and the meta data.
public partial class MainMenuController
{
    const int MenuSceneIndex = 2;
    /// <summary>The info keys of the full refresh.</summary>
    public const string FullRefreshKeys = "inventory,status,settings,profile,inbox,statistics,rewardedVideo";
    /// <summary>A failed meta-data request is sent again while <see cref="requestLimit"/> is at most this.</summary>
    const int MetaDataResendLimit = 10;

    // ----- the profile screen's statistics texts -----
    public Text? profileSettingsWinsText, profileSettingsGamesPlayedText, profileSettingsGinsText, profileSettingsJackpotsText,
        profileSettingsMaxJackPotsText, profileSettingsCurrinStreakText, profileSettingsGoldEarnedText, profileSettingsMaxWinStreakText;
    /// <summary>The watch-and-earn hint.</summary>
    public GameObject? WatchEarnTutor;
    /// <summary>The settings menu and its switches, in the order sounds, battery saver, animations, friend requests,
    /// emoticons, notifications, friend notifications, challenge requests.</summary>
    public GameObject? settingsMenu;
    public List<GameObject> allSettings = new();

    float _menuRequestedAt, _profileRequestedAt;

    /// <summary>Asks the backend for the main-menu document.</summary>
    public void GetMenuEvent()
    {
        _menuRequestedAt = Time.time;
        RequestClass.GSRequest(EventKeys.GetMainMenu, new List<EventAttribute> { new("gameVersion", 2L) }, OnMainMenuReply);
    }

    void OnMainMenuReply(BackendReply reply)
    {
        if (IsDestroyed) return;
        Log.Info("GetMenuEvent time: " + (Time.time - _menuRequestedAt).ToString(CultureInfo.InvariantCulture));
        if (!ReplySucceeded(reply)) return;
        ApplyMainMenuDocument(reply.ScriptDataJson ?? "{}");
    }

    /// <summary>Applies the main-menu document in its order. A key that is absent or unreadable leaves its records
    /// as they were; the spinner ends either way.</summary>
    internal void ApplyMainMenuDocument(string json)
    {
        var uc = State;
        if (uc == null) return;
        ApplyPlayerRecords(uc, json);
        ShowStatistics(uc.statisticsClass);
        uc.isStatisticsCalled = true;
        isInboxCalled = true;
        if (uc.isFacebookLoggedIn) FBHelper.Instance?.GetFacebookPic();
        ApplyVideoLimits(json);
        var inbox = Read<InboxHelper>(json)?.inbox;
        if (inbox != null) InboxNotificationStuff(inbox);
        var bank = GetComponent<BankController>();
        bank?.CheckTransactionElem();
        bank?.IncomingMessage();
        InboxInitialized?.Invoke();
        AfterProfile(uc);

        var friends = Read<FriendsInfo2>(json);
        if (friends != null)
            uc.friendsClass = new FriendsInfo
            {
                socials = friends.friends_socials ?? new List<Friends>(),
                ingames = friends.friends_ingames ?? new List<Friends>(),
                pendings = friends.friends_pendings ?? new List<Friends>(),
            };
        var boards = Read<LeaderboardDataHelper>(json);
        if (boards != null) ApplyBoards(uc, boards);
        var meta = Read<MetaDataInfo>(json);
        if (meta != null) ApplyMetaData(uc, meta);
        if (SceneManager.GetActiveScene().buildIndex == MenuSceneIndex) FillTableCards();
        smallLoadingBool = false;
    }

    // Steps 12 to 15 of the document: the panels, the experience bar, the own peer id of a saved lobby, the
    // watch-and-earn hint and the open settings menu.
    void AfterProfile(UltimateController uc)
    {
        InsertPlayerInfo();
        StartXpAnim();
        if (uc.lobbyClass?.participants is { Count: 2 } && GSHelper.OwnParticipant(uc.lobbyClass) is { } own)
            uc.playerProfileClass.peerId = own.peerId;
        if (uc.playerProfileClass.gold <= 9 && !(rateUsButton != null && rateUsButton.activeSelf)) WatchEarnTutor?.SetActive(true);
        if (settingsMenu != null && settingsMenu.activeSelf)
        {
            RefreshSettingsSwitches(uc.settingsClass);
            Application.targetFrameRate = uc.settingsClass.batterySaver ? 40 : 60;
        }
    }

    // The inventory, status, settings, profile and statistics; the profile keeps the peer id it had.
    void ApplyPlayerRecords(UltimateController uc, string json)
    {
        if (Read<InventoryHelper>(json)?.inventory is { } inventory) uc.inventoryClass = inventory;
        if (Read<StatusHelper>(json)?.status is { } status) uc.statusClass = status;
        if (Read<SettingsHelper>(json)?.settings is { } settings) uc.settingsClass = settings;
        if (Read<PlayerProfileHelper>(json)?.profile is { } profile)
        {
            profile.peerId = uc.playerProfileClass?.peerId ?? 0;
            uc.playerProfileClass = profile;
        }
        if (Read<StatisticsHelper>(json)?.statistics is { } statistics) uc.statisticsClass = statistics;
    }

    void ApplyVideoLimits(string json)
    {
        if (Read<RewardedVideoClassF>(json)?.rewardedVideo is not { } video) return;
        _nextVideoMs = video.availableInMs;
        _remainingVideoCount = video.remainingVideo;
    }

    /// <summary>The win rate as shown: wins × 100 / (wins + losses) in whole numbers, 0 without games, and " %".</summary>
    public static string WinRateText(int wins, int loses)
    {
        long games = (long)wins + loses;
        long rate = games == 0 ? 0 : (long)wins * 100 / games;
        return rate.ToString(CultureInfo.InvariantCulture) + " %";
    }

    void ShowStatistics(Statistics? s)
    {
        if (s == null) return;
        if (profileSettingsWinsText != null) profileSettingsWinsText.text = WinRateText(s.wins, s.loses);
        Gold(profileSettingsGamesPlayedText, s.gamesPlayed);
        Gold(profileSettingsGinsText, s.gins);
        Gold(profileSettingsJackpotsText, s.jackpots);
        Gold(profileSettingsMaxJackPotsText, s.maxJackpot);
        Gold(profileSettingsCurrinStreakText, s.currWinStreak);
        Gold(profileSettingsGoldEarnedText, s.goldEarned);
        Gold(profileSettingsMaxWinStreakText, s.maxWinStreak);

        static void Gold(Text? label, long amount)
        {
            if (label != null) Utilities.InsertGold(label.gameObject, amount, true);
        }
    }

    /// <summary>Replaces the rooms, the phrases and the six item catalogues: items by price, ascending, into the
    /// catalogue of their type (1 frames, 2 charms, 3 card fronts, 4 card backs, 5 emoticons, 6 backgrounds; any
    /// other type into none), then the rooms by room id. A list that did not come keeps its records.</summary>
    internal static void ApplyMetaData(UltimateController uc, MetaDataInfo meta)
    {
        if (meta.rooms != null) uc.roomClass = meta.rooms;
        if (meta.dialogs != null) uc.dialogs = meta.dialogs;
        if (meta.items != null) uc.SetCatalogues(meta.items.Where(i => i != null).OrderBy(i => i.price));
        uc.roomClass = uc.roomClass.Where(r => r != null).OrderBy(r => r.roomId).ToList();
    }

    // The document's boards: the global ones and the friends board, each only when its entries came.
    void ApplyBoards(UltimateController uc, LeaderboardDataHelper d)
    {
        if (d.global_entries_LB_ALLTIME_MOST_WEALTH != null)
            uc.leaderboardAllTime = AssembleBoard(0, d.global_entries_LB_ALLTIME_MOST_WEALTH, d.global_me_LB_ALLTIME_MOST_WEALTH, d.global_guest_LB_ALLTIME_MOST_WEALTH);
        if (d.global_entries_LB_WEEKLY_MOST_EARNING != null)
            uc.leaderboardWeekly = AssembleBoard(1, d.global_entries_LB_WEEKLY_MOST_EARNING, d.global_me_LB_WEEKLY_MOST_EARNING, d.global_guest_LB_WEEKLY_MOST_EARNING);
        if (d.social_entries_LB_ALLTIME_MOST_WEALTH != null)
            uc.leaderboardFriends = AssembleBoard(2, d.social_entries_LB_ALLTIME_MOST_WEALTH, d.social_me_LB_ALLTIME_MOST_WEALTH, d.social_guest_LB_ALLTIME_MOST_WEALTH);
        if (d.global_entries_LB_DAILY_MOST_EARNING != null)
        {
            uc.leaderboardDaily = AssembleBoard(3, d.global_entries_LB_DAILY_MOST_EARNING, d.global_me_LB_DAILY_MOST_EARNING, d.global_guest_LB_DAILY_MOST_EARNING);
            FillShowcase();
        }
    }

    /// <summary>Asks for the player's records again (the full refresh); <paramref name="isBank"/>: for the bank,
    /// <paramref name="fromButtonAction"/>: a screen waits for it.</summary>
    public void GetProfileInfo(bool isBank, bool fromButtonAction)
    {
        _profileRequestedAt = Time.time;
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", FullRefreshKeys) }, reply =>
        {
            if (IsDestroyed) return;
            Log.Info("GET_PLAYER_INFO time: " + (Time.time - _profileRequestedAt).ToString(CultureInfo.InvariantCulture));
            if (!ReplySucceeded(reply)) return;
            var uc = State;
            if (uc == null) return;
            string json = reply.ScriptDataJson ?? "{}";
            ApplyPlayerRecords(uc, json);
            ApplyVideoLimits(json);
            if (fromButtonAction)
            {
                ShowStatistics(uc.statisticsClass);
                smallLoadingBool = false;
            }
            var inbox = Read<InboxHelper>(json)?.inbox;
            if (inbox != null) InboxNotificationStuff(inbox);
            isInboxCalled = true;
            var bank = GetComponent<BankController>();
            if (isBank)
            {
                bank?.CheckTransactionElem();
                bank?.IncomingMessage();
            }
            else RebuildInboxScreen();
            InboxInitialized?.Invoke();
            AfterProfile(uc);
            if (uc.isFacebookLoggedIn) FBHelper.Instance?.GetFacebookPic();
            GetMetaData();
        });
    }

    /// <summary>Asks for the meta data; a failure is asked again while <see cref="requestLimit"/> stays at most 10.</summary>
    public void GetMetaData()
    {
        RequestClass.GSRequest(EventKeys.GetMetaData, new List<EventAttribute> { new("gameVersion", 2L) }, OnMetaDataReply);
    }

    void OnMetaDataReply(BackendReply reply)
    {
        if (IsDestroyed) return;
        if (reply.HasErrors)
        {
            requestLimit++;
            if (requestLimit <= MetaDataResendLimit) GetMetaData();
            return;
        }
        requestLimit = 0;
        var uc = State;
        var meta = Read<MetaDataInfo>(reply.ScriptDataJson);
        if (uc != null && meta != null)
        {
            ApplyMetaData(uc, meta);
            if (SceneManager.GetActiveScene().buildIndex == MenuSceneIndex) FillTableCards();
        }
        smallLoadingBool = false;
    }

    /// <summary>Asks for the player's time record.</summary>
    public void GetProfileInfoTime()
    {
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "time") }, reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            requestLimit = 0;
            if (Read<TimeHelper>(reply.ScriptDataJson)?.time is { } time && State is { } uc) uc.timeClass = time;
        });
    }

    /// <summary>Asks the backend client for the account details and writes them to the log.</summary>
    public void AccountDetailsRequest()
    {
        GameServices.Backend.AccountDetails(reply =>
        {
            if (IsDestroyed) return;
            if (reply.HasErrors)
            {
                string text = reply.ErrorsJson ?? "";
                Log.Info(text);
                if (text.Contains("Throttled", StringComparison.Ordinal)) Log.Info("Request Limit");
                return;
            }
            requestLimit = 0;
            Log.Info(reply.ScriptDataJson ?? "");
        });
    }

    static T? Read<T>(string? json) where T : class => GSHelper.TryParse<T>(json);

    // ---------------- the menu's other screens ----------------

}
