using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

/// <summary>How the menu scene starts.</summary>
public enum MenuStart
{
    /// <summary>An offline game saved less than 30 s ago goes straight back to the table.</summary>
    ResumeOfflineGame,
    /// <summary>The menu itself, with the table scene loading in the background.</summary>
    NormalMenu,
    /// <summary>An interrupted online game is joined again on the saved lobby.</summary>
    RejoinOnlineGame,
}

// The controller's life in the scene: subscriptions, the start-up branches, the header, the spinner, the table
// scene's preload and the per-frame work.
public partial class MainMenuController
{
    const int LoginSceneIndex = 1;
    const int TableSceneIndex = 3;
    /// <summary>An offline game saved less than this many seconds before the menu starts is continued.</summary>
    internal const double ResumeOfflineSeconds = 30;

    public delegate void InboxInit();
    public delegate void NewMessage();

    /// <summary>Raised after each load of the inbox.</summary>
    public static event InboxInit? InboxInitialized;
    /// <summary>Raised when the notification processing changed the inbox contents.</summary>
    public static event NewMessage? newMessage;

    /// <summary>Tells the inbox screens that the inbox contents changed.</summary>
    internal static void RaiseNewMessage() => newMessage?.Invoke();

    static MainMenuController() => Host.RegisterReset(() =>
    {
        InboxInitialized = null;
        newMessage = null;
    });

    // ----- header -----
    public Image? avatar, charm, frame;
    public Text? level, gold, nameText;
    /// <summary>The gold coin beside <see cref="gold"/>.</summary>
    public GameObject? goldIcon;
    /// <summary>The avatar's mask; its animator plays the avatar effect.</summary>
    public GameObject? avatarMask;

    // ----- the other panels that show the player -----
    public Image? profileMenuAvatar, profileMenuCharm, profileMenuFrame;
    public Text? profileMenuLevel, profileMenuGold, profileMenuGoldText, profileMenuNameText;
    public GameObject? profileMenuGoldIcon;
    /// <summary>The player's picture and frame on the daily-bonus collect panel.</summary>
    public Image? CollectBonusAvatar, CollectBonusFrame;
    /// <summary>The account settings' picture, frame (each carrying an image) and name (carrying a text).</summary>
    public GameObject? accountSettingAvatar, accountSettingFrame, accountSettingsName;

    // ----- pop-ups and overlays -----
    /// <summary>The cross-promotion of a sibling card game.</summary>
    public GameObject? GinAdPopUp;
    /// <summary>The rating prompt (its message is child 5 of its panel) and the menu's rating button.</summary>
    public GameObject? rateUsPopUp, rateUsButton;
    /// <summary>The connection pop-up; its message is child 2 of its panel.</summary>
    public GameObject? connectionErrorPopUp;
    public GameObject? minorUpdatePopUp, majorUpdatePopUp;
    /// <summary>The first-run tutorial overlay.</summary>
    public GameObject? tutor;

    /// <summary>A load the spinner waits for is outstanding.</summary>
    public bool smallLoadingBool = true;
    /// <summary>The social-network picture has reached the menu's panels since this menu start.</summary>
    public bool _fbProfileReady;
    /// <summary>Set by the notification pop-up logic; cleared when the controller is enabled.</summary>
    public bool _iapInitialized, _notifInfoCome;
    /// <summary>The social lists have been requested.</summary>
    public bool isSocialCalled;
    /// <summary>A rewarded video earned its reward for the daily bonus / for the watch-and-earn button.</summary>
    public bool dailyBonusAd2, WatchEarnAd2;
    /// <summary>Rewarded videos the player may still watch today, and the milliseconds until the next one.</summary>
    public int _remainingVideoCount = 5;
    public int _nextVideoMs;
    /// <summary>The next bank opening goes through the bank's loading path.</summary>
    public bool bankBool = true;
    /// <summary>The room id of the table whose unlock was last offered; -1 for none.</summary>
    public int unlockTableId = -1;
    /// <summary>The last friend statistics received.</summary>
    public Statistics friendStat = new();

    /// <summary>The background load of the table scene.</summary>
    public AsyncOperation? async;
    /// <summary>The prepared countdown routines of a found opponent and of the computer opponent.</summary>
    public IEnumerator? _countDown, _countDownNoServer;

    IBackendClient? _backendClient;
    // The gold written into the labels last, so the per-frame step writes only changes.
    long _shownGold = long.MinValue;
    bool _shownLevelUp;
    long _shownBonus;
    string _goldText = "";
    Text? _panelGold;

    static UltimateController? State => UltimateController.Instance;

    // ---------------- enable, start, disable ----------------

    protected override void OnEnable()
    {
        _iapInitialized = false;
        _notifInfoCome = false;
        if (State is { } uc) uc.popUpAvail = true;

        Listener.matchFound += MatchFound;
        Listener.matchFoundNoServer += MatchFoundNoServer;
        Listener.matchLeave += MatchLeave;
        Anim.AnimatorEvent.animFinish += CloseCreateRoomHelper;
        _backendClient = GameServices.Backend;
        _backendClient.MatchFound += OnMatchFoundMessage;
        _backendClient.MatchNotFound += OnMatchNotFoundMessage;

        dailyBonus?.SetActive(false);
        if (State is { } s)
        {
            if (!s.isFirstSession)
            {
                tutor?.SetActive(true);
                s.isFirstSession = true;
            }
            else tutor?.SetActive(false);
        }
        HandleAdInit();
    }

    protected override void Start()
    {
        var uc = State;
        if (uc == null) return;
        _fbProfileReady = false;
        Purchaser.IAPInitialized -= IAPInitialized;
        Purchaser.IAPInitialized += IAPInitialized;

        Log.Info("main menu start  -  noServerCountinue: " + Flag(uc.noServerCountinue) + "  -  isDisconnected: " + Flag(uc.isDisconnected)
            + "  -  unnecessaryStartGameFlag: " + Flag(uc.UnnecessaryStartGameFlag) + "  -  LoadGame: " + Flag(uc.LoadGame)
            + "  -  connectionError: " + Flag(uc.connectionError));

        uc.newPlayerLock = false;
        uc.GameEndOnlinePlay = false;
        uc.GameEndForJackpot = false;
        uc.resumeFromGameEnd = false;
        uc.isGameEnd = false;
        uc.BEKLE = false;
        uc.inGameBugflag = false;
        uc.jackpot_rematch = 0;
        if (!uc.isFirstGame && uc.sessionCount <= 1) uc.isNewPlayer = true;

        switch (ChooseStart(uc, uc.GetNetTime()))
        {
            case MenuStart.ResumeOfflineGame: ResumeOfflineGame(uc); break;
            case MenuStart.RejoinOnlineGame: RejoinOnlineGame(uc); break;
            default: NormalStart(uc); break;
        }
        uc.inGameFindPlayer = false;
        uc.PlayerFindingState = 0;

        if (uc.connectionError)
        {
            ShowConnectionPopUp("Connection error! Check your connection to continue playing");
            uc.connectionError = false;
        }
        if (uc.timeoutError)
        {
            ShowConnectionPopUp("You lost the game due to consecutive timeouts!");
            uc.timeoutError = false;
        }

        if (!uc.IsGinAdShowedInLogin) uc.IsGinAdShowedInLogin = true;
        GinAdPopUp?.SetActive(!uc.ComingFromLogin);
        uc.ComingFromLogin = false;
    }

    protected override void OnDisable()
    {
        if (State is { } uc) uc.popUpAvail = false;
        Listener.matchFound -= MatchFound;
        Listener.matchFoundNoServer -= MatchFoundNoServer;
        Listener.matchLeave -= MatchLeave;
        Anim.AnimatorEvent.animFinish -= CloseCreateRoomHelper;
        if (_backendClient != null)
        {
            _backendClient.MatchFound -= OnMatchFoundMessage;
            _backendClient.MatchNotFound -= OnMatchNotFoundMessage;
            _backendClient = null;
        }
        ReleaseRewardedVideo();
        Purchaser.IAPInitialized -= IAPInitialized;
        CancelInvoke();
    }

    static string Flag(bool b) => b ? "True" : "False";

    /// <summary>Which of the three starts runs: an offline game saved less than 30 s ago (by the UTC clock; a
    /// negative age does not count) is resumed; a disconnected online game is rejoined only on a saved lobby of
    /// two that holds the player; everything else is the normal menu.</summary>
    public static MenuStart ChooseStart(UltimateController uc, DateTime now)
    {
        if (uc.noServerCountinue)
        {
            double age = (now.ToUniversalTime() - uc.checkTime.ToUniversalTime()).TotalSeconds;
            if (age >= 0 && age < ResumeOfflineSeconds) return MenuStart.ResumeOfflineGame;
        }
        if (!uc.isDisconnected || uc.connectionError || uc.UnnecessaryStartGameFlag || uc.LoadGame) return MenuStart.NormalMenu;
        return CanRejoin(uc.lobbyClass) ? MenuStart.RejoinOnlineGame : MenuStart.NormalMenu;
    }

    static bool CanRejoin(LobbyInfos? lobby) => lobby?.participants is { Count: 2 } && GSHelper.OwnParticipant(lobby) != null;

    void ResumeOfflineGame(UltimateController uc)
    {
        Log.Info("load no server game");
        smallLoading?.SetActive(true);
        uc.UnnecessaryStartGameFlag = true;
        uc.isDisconnected = true;
        uc.noServerGame = true;
        SceneManager.LoadScene(TableSceneIndex);
    }

    void NormalStart(UltimateController uc)
    {
        Log.Info("main menu start else");
        AsyncLoadScene(TableSceneIndex);
        uc.isDisconnected = false;
        uc.noServerCountinue = false;
        uc.noServerGame = false;
        uc.resumeGameInitCame = true;
        _countDown = CountDown(3);
        _countDownNoServer = CountDownNoServer();
        StartCoroutine(LoadingCoroutine());
        CheckDailyBonus();
        GetMenuEvent();
        isSocialCalled = true;
        InvokeRepeating(nameof(UpdateFriends), 180f, 180f);
        InvokeRepeating(nameof(PlayAvatarEffectAnim), 1f, 30f);

        const string rateText = "Rate and comment us to make this game better!";
        if (!uc.showRateUs && uc.sessionCount >= 2 && uc.dailyWin >= 50 && rateUsPopUp != null)
        {
            rateUsPopUp.SetActive(true);
            SetPanelText(rateUsPopUp, 5, rateText);
        }
        if (rateUsButton != null)
        {
            if (uc.showRateUs) rateUsButton.SetActive(false);
            else
            {
                rateUsButton.SetActive(true);
                if (rateUsPopUp != null) SetPanelText(rateUsPopUp, 5, rateText);
            }
        }
        if (uc.showLevelUp) LevelUp();
    }

    void RejoinOnlineGame(UltimateController uc)
    {
        smallLoading?.SetActive(true);
        var own = GSHelper.OwnParticipant(uc.lobbyClass)!;
        uc.resumeGameInitCame = false;
        uc.playerProfileClass.peerId = own.peerId;
        uc.isDisconnected = false;
        GSHelper.Instance?.StartNewRtSession(uc.lobbyClass);
        Log.Info("starting new session with peerId: " + own.peerId.ToString(CultureInfo.InvariantCulture));
        SceneManager.LoadScene(TableSceneIndex);
    }

    void ShowConnectionPopUp(string message)
    {
        if (connectionErrorPopUp == null) return;
        connectionErrorPopUp.SetActive(true);
        SetPanelText(connectionErrorPopUp, 2, message);
        connectionErrorPopUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    // A pop-up's message: child k of its panel (child 1).
    static void SetPanelText(GameObject popUp, int k, string text)
    {
        var label = Child(popUp, 1, k)?.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (dailyBonusAd2)
        {
            Log.Info("dailyBonusAd2 true");
            dailyBonusAd2 = false;
            Invoke(nameof(GiftCollect), 0.1f);
        }
        if (WatchEarnAd2)
        {
            Log.Info("WatchEarnAd2 true");
            WatchEarnAd2 = false;
            SendWatchEarnRequest();
        }
        var uc = State;
        if (uc == null || !HasProfile(uc)) return;
        RefreshGoldText(uc);
        WriteText(gold, _goldText);
        WriteText(profileMenuGold, _goldText);
        if (_panelGold == null && createRoomItem?.MyGoldText != null) _panelGold = createRoomItem.MyGoldText.GetComponent<Text>();
        WriteText(_panelGold, _goldText);
        int l = gold != null ? gold.text.Length : _goldText.Length;
        PlaceCoin(goldIcon, HeaderCoinX(l));
        PlaceCoin(createRoomItem?.MyGoldIcon, PanelCoinX(l));
    }

    /// <summary>The profile has been received (from the document, a refresh or the sign-in).</summary>
    static bool HasProfile(UltimateController uc) => !string.IsNullOrEmpty(uc.playerProfileClass?.playerId);

    // The gold text of the profile, computed again only when the gold or the pending level-up bonus changed.
    void RefreshGoldText(UltimateController uc)
    {
        long g = uc.playerProfileClass.gold;
        if (g == _shownGold && uc.showLevelUp == _shownLevelUp && uc.levelUpClass.bonus == _shownBonus) return;
        _shownGold = g;
        _shownLevelUp = uc.showLevelUp;
        _shownBonus = uc.levelUpClass.bonus;
        _goldText = Utilities.GoldText(g, true);
    }

    static void WriteText(Text? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }

    /// <summary>The header coin's local x for a gold label of <paramref name="length"/> characters.</summary>
    public static float HeaderCoinX(int length) => -35 - 10 * (length - 1);

    /// <summary>The create-room panel's coin's local x for a gold label of <paramref name="length"/> characters.</summary>
    public static float PanelCoinX(int length) => -35 - 7 * (length - 1);

    static void PlaceCoin(GameObject? coin, float x)
    {
        if (coin == null) return;
        var p = coin.transform.localPosition;
        if (p.X != x) coin.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    // ---------------- the player on the panels ----------------

    /// <summary>Rewrites the header, the profile menu and the other panels that show the player from the profile.</summary>
    public void InsertPlayerInfo()
    {
        var uc = State;
        var p = uc?.playerProfileClass;
        if (p == null) return;
        if (level != null) level.text = p.level.ToString("N0", CultureInfo.InvariantCulture);
        if (profileMenuLevel != null) profileMenuLevel.text = p.level.ToString(CultureInfo.InvariantCulture);
        foreach (var label in new[] { nameText?.gameObject, profileMenuNameText?.gameObject, createRoomItem?.MyName?.gameObject, accountSettingsName })
            if (label != null) Utilities.InsertName(p.displayName, label);
        foreach (var label in new[] { gold, profileMenuGoldText, profileMenuGold })
            if (label != null) Utilities.InsertGold(label.gameObject, p.gold, true);
        var avatarSprite = Resources.Load<Sprite>("Profile/Avatars/" + p.avatarId);
        foreach (var image in new[] { avatar, profileMenuAvatar, CollectBonusAvatar })
            if (image != null) image.sprite = avatarSprite;
        foreach (var image in new[] { frame, profileMenuFrame, CollectBonusFrame, accountSettingFrame?.GetComponent<Image>() })
            if (image != null) Utilities.InsertFrame(image, p.frameId);
        var charmSprite = Resources.Load<Sprite>("Profile/Charms/" + p.charmId);
        foreach (var image in new[] { charm, profileMenuCharm })
            if (image != null) image.sprite = charmSprite;
    }

    /// <summary>Puts the social-network picture into the avatar images.</summary>
    public void InsertFBProfilePic()
    {
        Log.Info("InsertFBProfilePic");
        _fbProfileReady = true;
        var picture = State?.facebookProfilePicture;
        foreach (var image in new[] { avatar, createRoomItem?.MyAvatar, CollectBonusAvatar, profileMenuAvatar, accountSettingAvatar?.GetComponent<Image>() })
            if (image != null) image.sprite = picture;
    }

    /// <summary>Plays the avatar effect.</summary>
    public void PlayAvatarEffectAnim() => avatarMask?.GetComponent<Animator>()?.Play("CreateRoomAvatarEffect");

    // ---------------- spinner and the table scene ----------------

    /// <summary>The spinner: shown until <see cref="smallLoadingBool"/> is cleared; a pending level-up shows again after it.</summary>
    public IEnumerator LoadingCoroutine()
    {
        smallLoadingBool = true;
        smallLoading?.SetActive(true);
        while (smallLoadingBool) yield return null;
        smallLoading?.SetActive(false);
        if (State is { showLevelUp: true }) LevelUp();
    }

    /// <summary>Starts loading scene <paramref name="id"/> in the background with its activation held.</summary>
    public void AsyncLoadScene(int id)
    {
        async = SceneManager.LoadSceneAsync(id);
        async.allowSceneActivation = false;
    }

    /// <summary>Lets the held table scene activate once its load has reached 0.9.</summary>
    public IEnumerator LoadScene()
    {
        while (async != null && !async.isDone)
        {
            if (async.progress >= 0.9f) async.allowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>Activates the preloaded table scene.</summary>
    public void StartScene() => StartCoroutine(LoadScene());

    public void OnMinorUpdate()
    {
        minorUpdatePopUp?.SetActive(true);
        minorUpdatePopUp?.GetComponent<Animator>()?.Play("PopUpCome");
    }

    public void OnMajorUpdate()
    {
        majorUpdatePopUp?.SetActive(true);
        majorUpdatePopUp?.GetComponent<Animator>()?.Play("PopUpCome");
    }

    /// <summary>The update pop-ups' update button: the app's store page.</summary>
    public void UpdateButtonPressed()
    {
        var link = GameServices.StoreLink;
        if (link != null) Application.OpenURL(link);
    }

    /// <summary>The minor update pop-up's continue button.</summary>
    public void MinorUpdateContinue() => minorUpdatePopUp?.GetComponent<Animator>()?.Play("PopUpGo");

    // ---------------- the backend client's own match messages ----------------

    static readonly Regex Token = new("(\"accessToken\"\\s*:\\s*\")[^\"]*(\")", RegexOptions.Compiled);

    /// <summary>The message text with every access token masked.</summary>
    internal static string MaskTokens(string json) => Token.Replace(json, "$1***$2");

    public void OnMatchFoundMessage(string message) => Log.Info("match found message: " + MaskTokens(message));

    public void OnMatchNotFoundMessage(string message) => Log.Info("match not found message: " + MaskTokens(message));
}
