using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>
/// The long-lived session state: sign-in flags, the player's records, the running hand and the offline snapshot.
/// One instance for the whole run, kept across scene loads. Other subsystems read and write its fields directly
/// and add their operations in their own partial files.
/// </summary>
public partial class UltimateController : MonoSingleton<UltimateController>
{
#pragma warning disable CS0067 // raised by the turn rings
    /// <summary>The player's online turn ring reached 0.</summary>
    public static event Action? waitServer;
    /// <summary>The player's offline turn ring reached 0.</summary>
    public static event Action? waitNoServerGame;
#pragma warning restore CS0067

    // ----- sign-in and start-up -----
    public bool isFacebookLoggedIn;
    public bool isDeviceLoggedIn;
    public bool isFacebookLogBefore;
    public bool isDeviceLogBefore;
    public string? displayName;
    public string? userId;
    public string guestPlayerId = "";
    public bool LoginSafe = true;
    public bool waitForScene;
    public ClientUpdate clientUpdateClass = new();
    public string currentVersion = "1.0.0";
    public string DebugVersion = "";
    public bool IsGinAdShowedInLogin;
    public bool ComingFromLogin = true;
    public bool LoadGame;
    public float noInternetTime;
    public Sprite? facebookProfilePicture;

    // ----- player records -----
    public PlayerProfile playerProfileClass = new();
    public Settings_ settingsClass = new();
    public Statistics statisticsClass = new();
    public bool isStatisticsCalled;
    public Inventory inventoryClass = new();
    public List<Item> allFrames = new();
    public List<Item> allCharms = new();
    public List<Item> allCardFronts = new();
    public List<Item> allCardBacks = new();
    public List<Item> allEmoticons = new();
    public List<Item> allBgs = new();
    public List<Room> roomClass = new();
    public List<Dialog> dialogs = new();
    public Products productList = new();
    public FriendsInfo friendsClass = new();
    public List<LeaderboardData> leaderboardAllTime = new();
    public List<LeaderboardData> leaderboardWeekly = new();
    public List<LeaderboardData> leaderboardDaily = new();
    public List<LeaderboardData> leaderboardFriends = new();
    public RemainingTimesGift[]? remainingTimesGift;
    /// <summary>Display name of the chosen rule set on the room and challenge panels.</summary>
    public string gameType = "Knock & Gin";
    public LevelUp levelUpClass = new();
    public bool showLevelUp;
    public DailyBonus dailyBonusClass = new();
    public bool giftTaken = true;
    public List<TransactionSaveData> transSaveData = new();

    // ----- inbox, notices and pop-ups -----
    public Inbox inboxClass = new();
    public int newMessageCount;
    public int newFriendRequestCount;
    public int transactionsCount;
    public int newPromotionCount;
    public PushNotification<InboxNotification>? PromoNotification;
    public PushNotification<InboxNotification>? BonusNotification;
    public PushNotification<InboxNotification>? SystemNotification;
    public bool IsPromoNotif;
    public bool IsBonusNotif;
    public bool IsSystemNotif;
    public bool IsPushNotif;
    public string PushNotifId = "";
    public bool popUpAvail;
    public bool isGiftForPopUp;
    public Gifts giftForPopUp = new();
    public FriendRequest friendRequestForPopUp = new();
    public FriendChallange challengeForPopUp = new();
    public int lobbyInviteCount;
    public bool isLobbyAccepted;

    // ----- table choice, matchmaking and session counters -----
    public int bet;
    public int ginMode;
    public int gameEndScore;
    public short roomIndex_rematch;
    public int score_rematch;
    public int bet_rematch;
    public int ginMode_rematch;
    public long jackpot_rematch;
    public LobbyInfos lobbyClass = new();
    public List<ParticipantRealtime> participantData = new();
    /// <summary>Opponent search: 0 no result yet, 1 lobby received, 2 session start ordered or computer granted, 3 game start seen.</summary>
    public int PlayerFindingState;
    public bool matchMaking;
    public bool leaveMatch;
    public bool inGameFindPlayer;
    public bool UnnecessaryStartGameFlag = true;
    public bool resumeGameInitCame = true;
    public bool isDisconnected;
    public bool resumeFromGameEnd;
    public bool connectionError;
    public bool timeoutError;
    public bool isFirstGame;
    public bool isNewPlayer;
    public bool newPlayerLock;
    public bool isFirstSession;
    public bool isPrivacyShowed;
    public bool showRateUs;
    /// <summary>Sessions so far, at most 5.</summary>
    public int sessionCount;
    public int dailyWin;
    public int GameCount;
    public bool NoPausePurchase;
    public bool NoPauseAd;

    // ----- online hand -----
    public RTPacket1001 rtPacket1001 = new();
    public PacketManager103 packet103 = new();
    public bool isTimeout;
    public int ResumeGameState;
    public bool inGameBugflag;
    public bool isGameEnd;
    public int inGameCountDownCount;

    // ----- table state of both kinds of game -----
    public List<Cards> myCards = new();
    public List<Cards> discards = new();
    public List<Cards> deadwoods = new();
    public List<List<Cards>>? sets;
    public List<Cards> enemyCard = new();
    public List<Cards> enemyDeadwoods = new();
    public int gameState = -1;
    public int oldState = -1;
    public int score = -1;
    public int cardLeftNumber = 31;
    public int cardArrayIndex = 21;
    public int cardSortingOrder = 3;
    public int whoStarts;
    public int myEndScore;
    public int oppoEndScore;
    public Cards? lastPlayed;
    public bool CardsCanMove = true;
    public bool CanSendFixCardCount;
    public bool BEKLE;
    public bool holdingCard;
    public bool GameIsSynching;
    public bool ProfileButtonIsPressed;
    public bool SettingsOpen;
    /// <summary>Seconds left on the running turn ring.</summary>
    public float waitSec;
    public GameObject? timerPlayer;
    public GameObject? timerEnemy;
    public Coroutine? countdown;
    public Coroutine? countdownEnemy;
    public Coroutine? countdown2;
    public Coroutine? countdown2Enemy;
    public bool stopEnemcor;

    // ----- offline game and resume -----
    public bool noServerGame;
    public bool noServerCountinue;
    public SinglePlayer singlePlayerClass = new();
    public NoServerSaveData noServerData = new();
    public NoServerSaveData noServerDataLoad = new();
    public string? dataNoServerDataString;
    public bool singlePlayerResumeGame;
    /// <summary>UTC time of the last save.</summary>
    public DateTime time;
    /// <summary>UTC time at which the snapshot was saved.</summary>
    public DateTime dataTime;
    /// <summary>Copy of <see cref="dataTime"/> when a snapshot is restored (UTC).</summary>
    public DateTime checkTime;

    // ----- diagnostics -----
    public Sprite? bug;
    public string? _errMes;

    // ----- set but not read -----
    public Status statusClass = new();
    public PlayerInfoTime timeClass = new();
    public bool GameEndForJackpot;
    public bool GameEndOnlinePlay;
    public bool background;
    public bool isOpponentLeft;
    public bool hasOpponentPassed;
    public bool GinKnockTimeoutFlag;
    public bool passCalled;
    public bool hasOpponentDrewCard;
    public bool waitForAnim;
    public int checkTimeSec;
    public int resumeGameTimeLeft;
}
