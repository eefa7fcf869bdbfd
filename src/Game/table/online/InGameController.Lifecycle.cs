using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

/// <summary>
/// The table controller, on the table scene's "Controller" object beside <see cref="InGameCountdown"/> and
/// <see cref="CardPositionChecker"/>. It runs both kinds of game; this part holds its scene references, its
/// creation, enabling, start and disabling, the per-hand reset, the teardown of a hand's cards and the way back
/// to the menu.
/// </summary>
public partial class InGameController : MonoBehaviour
{
    const int LoginSceneIndex = 1, MenuSceneIndex = 2, TableSceneIndex = 3;
    const string StartErrorText = "Game could not be started. Your money is loading back to your account.";

    // ----- scene references -----
    public GameObject? loadingScreen;
    /// <summary>The dark pop-up shown while a lost game is being rejoined.</summary>
    public GameObject? disconnectPopUp;
    /// <summary>The one-line notice: its second child carries the text, its animator state "Open" shows it.</summary>
    public GameObject? notifPopUp;
    public SpriteRenderer? Bg;
    public Image? EndGameBg;
    public GameObject? StraightGinImage;
    public GameObject? GinImage;
    /// <summary>The player's and the opponent's turn rings.</summary>
    public GameObject? MyTimer;
    public GameObject? EnemyTimer;
    public GameObject? LineMe;
    public GameObject? LineEnemy;
    public Animator? jackpotAnim;
    /// <summary>The end screen's skip control: its first child holds four marks; its animator has "SkipNotif".</summary>
    public GameObject? skipButton;
    public Text? skipButtonText;
    /// <summary>The game's target score.</summary>
    public Text? scoreText2;
    public GameObject? oppoStatsAddFriend;
    public GameObject? oppoStatsRemoveFriend;
    public GameObject? oppoProfileButton;
    public GameObject? oppoProfileButton2;
    /// <summary>The table's screen canvas (sorting order 5000 while a hand runs).</summary>
    public GameObject? canvasScreenSpace;
    public GameObject? EndGameScreen;
    public GameObject? endScreenRounds;
    public GameObject? endScreenCanvas2;
    public GameObject? EndGameEmojiPanel;
    public GameObject? endScreenCanvasWinner;
    public Text? endScreenCountDownText;
    public Text? endScreenScoresText;
    public GameObject? playerDetailedScores;
    public GameObject? enemyDetailedScores;
    public GameObject? specialDetailedScoreInfo;
    public GameObject? specialDetailedScoreValue;
    public GameObject? scoreInstantiated;
    /// <summary>The end screen's round rows; the template row's second child reads "-11".</summary>
    public Transform? roundScrollContent;
    public InGameCountdown? inGameCountDown;
    /// <summary>The deck's component (the object tagged "DeckBase").</summary>
    public PileNewCard? PileNewCard;
    public SoundManager? soundManager;
    /// <summary>The stock's counter.</summary>
    public Text? cardLeftText;
    /// <summary>The hand clock.</summary>
    public Text? timeText;
    public BoxCollider2D? deckCollider;
    public BoxCollider2D? discardCollider;
    public GameObject? TurnIndicatorPile;
    public GameObject? TurnIndicatorDeck;
    public Text? infoBetText;
    public Text? infoJackpotText;
    /// <summary>The running game scores of the player and of the opponent (objects with a text label).</summary>
    public GameObject? scorePlayer;
    public GameObject? scoreEnemy;
    /// <summary>The overlay shown while the table is rebuilt from the server's state.</summary>
    public GameObject? gameIsSynching;

    // ----- the hand -----
    /// <summary>Engine seconds the hand clock counts from.</summary>
    public float timeOffset;
    public List<Rounds> roundInfo = new();
    /// <summary>The player's consecutive turn time-outs in this hand.</summary>
    public int timeoutCount;
    /// <summary>The offline stock-out tie may still fire in this hand.</summary>
    public bool noServerTie = true;
    public bool onePass = true;
    /// <summary>A finished hand has been cleared.</summary>
    public bool countdownFinished;
    /// <summary>A rebuild from the server's state runs.</summary>
    public bool isSynchInProcess;
    /// <summary>The next deal starts a new game rather than a further round.</summary>
    public bool gameStartEvent = true;
    /// <summary>The background load of the menu scene.</summary>
    public AsyncOperation? async;
    /// <summary>The state before a time-out lock; -1 when none is pending.</summary>
    public int oldState = -1;
    /// <summary>Set by the online draw so that the meld markers skip one frame.</summary>
    public bool drawFlag;
    public List<List<Cards>> enemySets = new();
    public int enemyScore;
    public List<Cards> myDeadwoods = new();
    public List<Cards> enemyDeadwoodsEnd = new();
    public List<List<Cards>> mySets = new();
    public List<List<Cards>> enemySetsEnd = new();
    public List<Cards> seqEnemyCards = new();
    public List<Cards> repMEnemyCards = new();
    public Vector3 specialScoreValueInitPos;
    public Vector3 specialScoreInfoInitPos;
    public int skipCount;
    public int cheatPossibility = -1;
    public string _emojiPackId = "";
    public Vector3 midPoint;
    public bool _isFirstRound = true;
    /// <summary>The opponent of the last game; a new game against another opponent empties the chat.</summary>
    public string _oldOpponentPlayerId = "";
    public string _chatcategory = "Abusive behavior and violent threats";
    public int secTmp = 7;
    public bool leaveLobby = true;
    /// <summary>The offline hand end's inputs.</summary>
    public CardInfoNoServer cardToBeDiscarded = new();
    public gameEnds noServerEndResult;

    // ----- engine entry points -----

    protected override void Awake()
    {
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (uc == null) return;
        uc.leaveMatch = false;
        Log.Info("ingame awake  -  noServerCountinue: " + B(uc.noServerCountinue) + "  -  noServerGame: " + B(uc.noServerGame)
                 + "  -  isDisconnected: " + B(uc.isDisconnected) + "  -  isNewPlayer: " + B(uc.isNewPlayer) + "  -  newPlayerLock: " + B(uc.newPlayerLock));
        if (!uc.resumeFromGameEnd && (uc.noServerCountinue || (!uc.noServerGame && uc.isDisconnected)))
        {
            loadingScreen?.SetActive(false);
            if (disconnectPopUp != null)
            {
                disconnectPopUp.SetActive(true);
                disconnectPopUp.GetComponent<Animator>()?.Play("PopUpDark");
            }
        }
        else
        {
            disconnectPopUp?.SetActive(false);
            uc.resumeFromGameEnd = false;
        }
        if (uc.isNewPlayer && uc.newPlayerLock)
        {
            uc.noServerGame = true;
            uc.bet = 10;
            var data = new Listener.ReqData { roomId = uc.roomClass.Count > 0 ? uc.roomClass[0].roomId : 0, score = 50, bet = 10, jackpot = 0 };
            RequestClass.GSRequest("SINGLE_PLAYER_REQUEST_2", new List<EventAttribute>
            {
                new("requestAction", "CreateGame"),
                new("requestData", FSerializer.ToJson(data)),
            }, StartErrorHandler);
        }
    }

    protected override void OnEnable()
    {
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (uc == null) return;
        uc.popUpAvail = false;
        if (Listener.HasInstance)
        {
            Listener.gameEnd += GameEnd;
            Listener.matchFoundInGame += MatchFound;
        }
        UltimateController.waitServer += WaitServer;
        UltimateController.waitNoServerGame += WaitNoServerGame;
        Cards.makeEnemyMove += MakeEnemyDraw;
        Table.PileNewCard.drawCardNoServer += DrawCardNoServer;
        uc.lobbyInviteCount = 0;
        var profile = uc.playerProfileClass;
        if (string.IsNullOrEmpty(profile.bgId)) profile.bgId = "bg_1";
        if (Bg != null) Bg.sprite = Resources.Load<Sprite>(BackgroundPath(TableArt.BackgroundPrefix, profile.bgId));
        if (EndGameBg != null) EndGameBg.sprite = Resources.Load<Sprite>(BackgroundPath(TableArt.EndGamePrefix, profile.bgId));
    }

    // A background id the art registry does not know is shown as the first cloth (the profile keeps its id).
    static string BackgroundPath(string prefix, string? bgId)
    {
        string path = prefix + bgId;
        return ArtRegistry.Contains(path) ? path : prefix + "bg_1";
    }

    protected override void OnDisable()
    {
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (uc != null && uc.noServerGame) uc.FixCardCountInvokeKiller();
        if (uc != null) uc.popUpAvail = true;
        if (Listener.HasInstance)
        {
            Listener.gameEnd -= GameEnd;
            Listener.matchFoundInGame -= MatchFound;
        }
        UltimateController.waitServer -= WaitServer;
        UltimateController.waitNoServerGame -= WaitNoServerGame;
        Cards.makeEnemyMove -= MakeEnemyDraw;
        Table.PileNewCard.drawCardNoServer -= DrawCardNoServer;
        uc?.StopAllCor();
        CancelInvoke();
        StopAllCoroutines();
    }

    protected override void Start()
    {
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (uc == null) return;
        uc.holdingCard = false;
        Log.Info("in game start  -  noServerGame: " + B(uc.noServerGame) + "  -  noServerCountinue: " + B(uc.noServerCountinue)
                 + "  -  holdingCard: " + B(uc.holdingCard) + "  -  ginMode: " + uc.ginMode + "  -  GameEndOnlinePlay: " + B(uc.GameEndOnlinePlay));
        if (specialDetailedScoreValue != null) specialScoreValueInitPos = specialDetailedScoreValue.transform.position;
        if (specialDetailedScoreInfo != null) specialScoreInfoInitPos = specialDetailedScoreInfo.transform.position;
        roundInfo = new List<Rounds>();
        HandleCardTypes();
        timeoutCount = 0;
        uc.isDisconnected = false;
        noServerTie = true;
        uc.cardArrayIndex = 21;
        uc.cardLeftNumber = 31;
        uc.timerEnemy = EnemyTimer;
        uc.timerPlayer = MyTimer;
        MyTimer?.SetActive(false);
        EnemyTimer?.SetActive(false);
        uc.myEndScore = 0;
        uc.oppoEndScore = 0;
        if (uc.packet103 != null) uc.packet103.rounds = new List<Rounds>();
        if (uc.noServerGame)
        {
            Log.Info("no server game");
            if (uc.noServerCountinue)
            {
                uc.noServerCountinue = false;
                InitializePlayersNoServerSave();
                uc.inGameBugflag = true;
            }
            else
            {
                InitializePlayersNoServer();
                uc.inGameBugflag = true;
                RequestClass.GSRequest("SINGLE_PLAYER_REQUEST_2", new List<EventAttribute>
                {
                    new("requestAction", "StartGame"),
                    new("requestData", ""),
                }, StartErrorHandler);
            }
            oppoStatsAddFriend?.SetActive(true);
            oppoStatsRemoveFriend?.SetActive(false);
            var add = oppoStatsAddFriend != null ? oppoStatsAddFriend.GetComponent<Button>() : null;
            if (add != null) add.interactable = false;
        }
        CheckPause();
        timeOffset = Time.time;
        async = SceneManager.LoadSceneAsync(MenuSceneIndex);
        async.allowSceneActivation = false;
        GinImage?.SetActive(uc.ginMode == 1);
        StraightGinImage?.SetActive(uc.ginMode != 1);
    }

    // "CreateGame" and "StartGame": an error reply sends the player back to the menu with the reason.
    void StartErrorHandler(Platform.BackendReply reply)
    {
        if (!reply.HasErrors) return;
        UltimateController.Instance?.ShowErrorMessage(StartErrorText);
        SceneManager.LoadScene(MenuSceneIndex);
    }

    static string B(bool v) => v ? "True" : "False";

    /// <summary>An entry point with no effect.</summary>
    public void HandleTheme() { }

    // ----- the hand's set-up and teardown -----

    /// <summary>Resets the table for a new hand; with <paramref name="pause"/> an offline game keeps its stock counters.</summary>
    public void InitHelper(bool pause)
    {
        Log.Info("init helper");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.packet103 != null) uc.packet103.gameCompleted = false;
        uc.StopNoServerGameCountDown();
        uc.StopNoServerGameCountDownenemy();
        uc.StopCountDown();
        uc.StopCountDownEnemy();
        if (PileNewCard != null) PileNewCard.flag = true;
        uc.noServerCountinue = false;
        uc.waitForAnim = false;
        uc.isGameEnd = false;
        uc.GinKnockTimeoutFlag = false;
        LineMe?.SetActive(false);
        LineEnemy?.SetActive(false);
        if (jackpotAnim != null) jackpotAnim.gameObject.SetActive(false);
        ResetSkipControl();
        uc.inGameBugflag = true;
        uc.isFirstGame = true;
        uc.hasOpponentDrewCard = false;
        uc.hasOpponentPassed = false;
        if (inGameCountDown != null) inGameCountDown.waitSec = 20;
        if (scoreText2 != null)
        {
            scoreText2.text = uc.noServerGame
                ? (uc.isNewPlayer ? "50" : uc.singlePlayerClass?.score ?? "")
                : uc.gameEndScore.ToString(CultureInfo.InvariantCulture);
        }
        if (uc.noServerGame && !pause)
        {
            uc.cardArrayIndex = 21;
            uc.cardLeftNumber = 31;
        }
        onePass = true;
        noServerTie = true;
        timeOffset = Time.time;
        uc.enemyCard = new List<Cards>();
        uc.myCards = new List<Cards>();
        uc.discards = new List<Cards>();
        uc.enemyDeadwoods = new List<Cards>();
        uc.holdingCard = false;
        uc.cardSortingOrder = 3;
        enemySets = new List<List<Cards>>();
        enemyScore = 0;
        timeoutCount = 0;
        if (scoreInstantiated != null) Destroy(scoreInstantiated);
        CloseEndScreen();
        CheckOppoFriendship();
        if (uc.noServerGame)
        {
            uc.FixCardCountInvokeKiller();
            uc.FixCardCountInvokeStarter();
        }
    }

    // The skip control back to its start: marks 0 and 2 opaque, 1 and 3 hidden, "0/2", hidden and usable.
    void ResetSkipControl()
    {
        skipCount = 0;
        if (skipButton == null) return;
        var t = skipButton.transform;
        if (t.childCount > 0)
        {
            var marks = t.GetChild(0);
            for (int i = 0; i < marks.childCount && i < 4; i++)
            {
                var m = marks.GetChild(i).gameObject;
                if (i % 2 == 0) SetAlpha(m, 1f);
                else m.SetActive(false);
            }
            var button = marks.gameObject.GetComponent<Button>();
            if (button != null) button.interactable = true;
        }
        skipButton.SetActive(false);
        if (skipButtonText != null) skipButtonText.text = "0/2";
    }

    static void SetAlpha(GameObject go, float alpha)
    {
        var g = go.GetComponent<CanvasGroup>();
        if (g != null) g.alpha = alpha;
    }

    /// <summary>Hides the end-of-hand screen's parts and shows the opponent's profile buttons.</summary>
    public void CloseEndScreen()
    {
        endScreenRounds?.SetActive(false);
        enemyDetailedScores?.SetActive(false);
        playerDetailedScores?.SetActive(false);
        specialDetailedScoreInfo?.SetActive(false);
        specialDetailedScoreValue?.SetActive(false);
        endScreenCanvas2?.SetActive(false);
        EndGameEmojiPanel?.SetActive(false);
        endScreenCanvasWinner?.SetActive(false);
        var canvas = canvasScreenSpace != null ? canvasScreenSpace.GetComponent<Canvas>() : null;
        if (canvas != null) canvas.sortingOrder = 5000;
        oppoProfileButton?.SetActive(true);
        oppoProfileButton2?.SetActive(true);
        EndGameScreen?.SetActive(false);
        endScreenCountDownText?.gameObject.SetActive(false);
        endScreenScoresText?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Destroys the hand's card objects. With false, and only while an end screen is up, it also closes the finished
    /// hand and decides what follows: the next offline hand, a search from the table or the menu.
    /// </summary>
    public void HandleEndGameCards(bool GameStartsDestroyOldCards)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (!uc.isGameEnd && !GameStartsDestroyOldCards) return;
        uc.enemyCard = DestroyAll(uc.enemyCard);
        uc.myCards = DestroyAll(uc.myCards);
        uc.discards = DestroyAll(uc.discards);
        uc.enemyDeadwoods = DestroyAll(uc.enemyDeadwoods);
        myDeadwoods = DestroyAll(myDeadwoods);
        enemyDeadwoodsEnd = DestroyAll(enemyDeadwoodsEnd);
        mySets = DestroyAll(mySets);
        enemySetsEnd = DestroyAll(enemySetsEnd);
        if (GameStartsDestroyOldCards) return;

        uc.gameState = -1;
        uc.lastPlayed = null;
        var upCard = GameObject.FindGameObjectWithTag("FirstCard");
        if (upCard != null) Destroy(upCard);
        NoMoreWaitServer(true);
        uc.StopNoServerGameCountDown();
        uc.StopNoServerGameCountDownenemy();
        uc.StopCountDown();
        uc.StopCountDownEnemy();
        countdownFinished = true;

        bool completed = uc.packet103?.gameCompleted ?? false;
        if (uc.noServerGame)
        {
            if (!completed) InitializePlayersNoServer();
            else
            {
                long gold = uc.playerProfileClass.gold - (uc.showLevelUp ? uc.levelUpClass.bonus : 0);
                if ((uc.singlePlayerClass?.bet ?? 0) < gold) FindPlayersAgain();
                else StartCoroutine(LoadScene());
            }
        }
        if (completed)
        {
            if (roundScrollContent != null)
            {
                for (int i = roundScrollContent.childCount - 1; i >= 0; i--)
                {
                    var row = roundScrollContent.GetChild(i);
                    if (!row.gameObject.activeSelf) continue;
                    var mark = row.childCount > 1 ? row.GetChild(1).gameObject.GetComponent<Text>() : null;
                    if (mark?.text != "-11") Destroy(row.gameObject);
                }
            }
            RemoveCards();
        }
    }

    static List<Cards> DestroyAll(List<Cards>? list)
    {
        if (list != null)
            foreach (var c in list)
                if (c != null) Destroy(c.gameObject);
        return new List<Cards>();
    }

    static List<List<Cards>> DestroyAll(List<List<Cards>>? lists)
    {
        if (lists != null)
            for (int i = 0; i < lists.Count; i++)
                lists[i] = DestroyAll(lists[i]);
        return new List<List<Cards>>();
    }

    /// <summary>Destroys every card object cloned from a template ("(Clone)" in its name), the last found first.</summary>
    public void RemoveCards()
    {
        Log.Info("remove cards");
        var cards = FindObjectsOfType<Cards>();
        for (int i = cards.Count - 1; i >= 0; i--)
        {
            var c = cards[i];
            if (c != null && c.name.Contains("(Clone)", StringComparison.Ordinal)) Destroy(c.gameObject);
        }
    }

    /// <summary>The end-of-hand event: the end screen opens 0.1 s later.</summary>
    public void GameEnd() => Invoke(nameof(GameEndHelper), 0.1f);

    /// <summary>Activates the preloaded menu scene once its load has reached 0.9 (without a preload, loads it).</summary>
    public IEnumerator LoadScene()
    {
        if (async == null)
        {
            SceneManager.LoadScene(MenuSceneIndex);
            yield break;
        }
        while (true)
        {
            if (async.isDone) yield break;
            if (async.progress >= 0.9f) async.allowSceneActivation = true;
            yield return null;
        }
    }
}
