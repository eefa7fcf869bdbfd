using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The end-of-hand screen: opened 0.1 s after the end of a hand from the end-of-hand record, it writes the game
// totals, the target and the caption of what comes next, fills the player panels and starts the end cards, the
// score chain and the count-down. One clean-up ends everything the screen started (StopGameEndCoroutines).
public partial class InGameController
{
    public const string FinalHandCaption = "    <size=25>Next</size>\n GAME\n<size=30>STARTS IN:</size>";
    public const string NextHandCaption = "    <size=25>Next</size>\nROUND\n<size=30>STARTS IN:</size>";
    static readonly Color FinalHandCaptionColor = new(0.6117647f, 0.99215686f, 0.6784314f, 1f);
    static readonly Color NextHandCaptionColor = new(0.98039216f, 0.7607843f, 0.12941177f, 1f);

    // ----- views -----
    /// <summary>The target labels beside the player's and the opponent's totals (" / " and the target).</summary>
    public Text? endScreenPlayerScoreText2;
    public Text? endScreenEnemyScoreText2;
    public Animator? emojiAnimEndGame;
    public GameObject? emojiPlayerEndGame;
    public GameObject? emojiPlayerEndGame2;
    public GameObject? emojiEnemyEndGame;
    public GameObject? emojiEnemyEndGame2;
    /// <summary>The caption above the count-down.</summary>
    public Text? nextRoundText;
    /// <summary>The big "Gin" shown when the player goes gin.</summary>
    public Animator? ginAnim;
    /// <summary>The player panels of the hands view and of the round and winner panels.</summary>
    public ProfileItem? MyProfileEndGame;
    public ProfileItem? EnemyProfileEndGame;
    public ProfileItem? MyProfileEndGameRound;
    public ProfileItem? EnemyProfileEndGameRound;
    public Text? jackpotText;
    /// <summary>The count-down and the end-card routine of the screen that is up.</summary>
    public Coroutine? countdown;
    public Coroutine? endCoroutine;

    // ----- the screen that is up -----
    // Counts screens opened and ended, so that a step or a move of an ended screen can tell.
    int _endScreen;
    bool _endScreenUp;
    bool _finishedGameSettled;
    bool _roundRowAdded;
    // The opponent of the hand on the screen; a next game's start may bring another opponent before the screen ends.
    string _endScreenOpponent = "";
    readonly List<Coroutine> _endRoutines = new();

    static readonly string[] ScoreChain =
        { nameof(DetailedScore), nameof(InitiateScores), nameof(GinAnim), nameof(GinAnimHelper), nameof(AddScores), nameof(AnimStart) };

    /// <summary>An end screen is up and has not ended.</summary>
    internal bool EndScreenLive => _endScreenUp && UltimateController.HasInstance && UltimateController.Instance!.isGameEnd;

    /// <summary>Routines the screen has started and not yet had stopped (for tests and diagnostics).</summary>
    internal int EndRoutinesRunning
    {
        get
        {
            int n = 0;
            foreach (var r in _endRoutines) if (!r.IsDone) n++;
            if (countdown is { IsDone: false }) n++;
            if (endCoroutine is { IsDone: false }) n++;
            return n;
        }
    }

    /// <summary>The score-chain steps still waiting to run.</summary>
    internal bool ScoreChainPending
    {
        get
        {
            foreach (var name in ScoreChain) if (IsInvoking(name)) return true;
            return false;
        }
    }

    static PacketManager103 Record(UltimateController uc) => uc.packet103 ??= new PacketManager103();

    Coroutine? Track(Coroutine? routine)
    {
        if (routine != null) _endRoutines.Add(routine);
        return routine;
    }

    /// <summary>Opens the end-of-hand screen from <see cref="UltimateController.packet103"/>; once per hand.</summary>
    public void GameEndHelper()
    {
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (uc == null || uc.isGameEnd) return;
        HandleEndGameCards(true);
        if (uc.noServerGame) uc.FixCardCountInvokeKiller();
        uc.PlayerFindingState = 0;
        uc.GameEndForJackpot = true;
        uc.GinKnockTimeoutFlag = false;
        _isFirstRound = false;
        if (inGameCountDown != null) inGameCountDown.waitSec = 30;
        Log.Info("game end helper");
        if (uc.settingsClass.vibration) Handheld.Vibrate();
        uc.isGameEnd = true;
        uc.holdingCard = true;

        // A screen that was not cleaned up (the next hand started without it) ends here.
        if (_endScreenUp) EndScreenCleanUp(settle: false);
        _endScreen++;
        _endScreenUp = true;
        _finishedGameSettled = false;
        _roundRowAdded = false;
        _endScreenOpponent = (uc.noServerGame ? uc.singlePlayerClass?.bot?.playerId : uc.rtPacket1001?.otherProfile?.playerId) ?? "";

        var p = Record(uc);
        ShowEndScreen();
        if (p.me?.profile != null) uc.playerProfileClass.gold = p.me.profile.gold;
        (uc.myEndScore, uc.oppoEndScore) = EndScreenMath.Totals(p.rounds, uc.playerProfileClass.peerId);
        string target = " / " + TargetText(uc);
        if (endScreenPlayerScoreText2 != null) endScreenPlayerScoreText2.text = target;
        if (endScreenEnemyScoreText2 != null) endScreenEnemyScoreText2.text = target;
        InsertPlayerInfoEndGame();
        SetWinnerEffect(MyProfileEndGame, false);
        SetWinnerEffect(EnemyProfileEndGame, false);
        CaptionsAndAnalytics(uc, p);

        // The count-down may end the screen at once (a start of 0); then nothing more of it is started.
        int screen = _endScreen;
        endCoroutine = Track(StartCoroutine(EndCoroutine(0)));
        countdown = StartCoroutine(CountDown(EndScreenMath.CountdownStart(p.autoPlayMillis)));
        if (screen != _endScreen || !EndScreenLive) return;

        if (p.endResult != gameEnds.Tie) Invoke(nameof(DetailedScore), 2.2f);
        if (p.endResult == gameEnds.Gin && p.winner == uc.playerProfileClass.peerId && ginAnim != null)
        {
            ginAnim.gameObject.SetActive(true);
            ginAnim.Play("Gin");
            Log.Info("GinAnim Played");
        }
        MiddleButtonAnim?.Play("Idle");
    }

    // Step 5 of the screen: the screen's objects shown and their animators back at rest.
    void ShowEndScreen()
    {
        if (endScreenRounds != null && endScreenRounds.activeInHierarchy) endScreenRounds.GetComponent<Animator>()?.Play("New State");
        oppoProfileButton?.SetActive(false);
        oppoProfileButton2?.SetActive(false);
        var canvas = canvasScreenSpace != null ? canvasScreenSpace.GetComponent<Canvas>() : null;
        if (canvas != null) canvas.sortingOrder = 5000;
        EndGameScreen?.SetActive(true);
        endScreenCanvas2?.SetActive(true);
        EndGameEmojiPanel?.SetActive(true);
        if (endScreenCanvas2 != null && endScreenCanvas2.activeInHierarchy) endScreenCanvas2.GetComponent<Animator>()?.Play("Idle");
        endScreenScoresText?.gameObject.SetActive(true);
        emojiAnimEndGame?.Play("New State");
        foreach (var e in new[] { emojiEnemyEndGame, emojiEnemyEndGame2, emojiPlayerEndGame2, emojiPlayerEndGame })
            if (e != null && e.activeInHierarchy) e.GetComponent<Animator>()?.Play("New State");
        emojiOpenEndGame = false;
    }

    // The game's target: offline the game record's text as it stands, online the target score.
    static string TargetText(UltimateController uc)
        => uc.noServerGame ? uc.singlePlayerClass?.score ?? "" : uc.gameEndScore.ToString(CultureInfo.InvariantCulture);

    void CaptionsAndAnalytics(UltimateController uc, PacketManager103 p)
    {
        string mode = uc.noServerGame ? "SinglePlayer" : "MultiPlayer";
        string rule = uc.ginMode == 1 ? "Gin" : "Straight";
        var analytics = AnalyticsManager.Instance;
        if (p.gameCompleted)
        {
            bool won = p.winner == uc.playerProfileClass.peerId;
            uc.isNewPlayer = false;
            uc.GameCount += 1;
            LeaveGameButton?.gameObject.SetActive(true);
            SetCaption(FinalHandCaption, FinalHandCaptionColor);
            if (uc.noServerGame && uc.singlePlayerClass != null) uc.singlePlayerClass.gameCounter += 1;
            gameStartEvent = true;
            var status = won ? ProgressionStatus.Complete : ProgressionStatus.Fail;
            analytics?.SendProgressionEvent(status, mode + "_" + rule, "", "", -1);
            analytics?.SendProgressionEvent(status, mode + "_" + rule + "_Round", "", "", -1);
            analytics?.SendGoogleEvent(mode, "RoundEnd", rule, -1);
            analytics?.SendGoogleEvent(mode, "GameEnd", rule, -1);
            uc.dailyWin += won ? uc.bet : -uc.bet;
        }
        else
        {
            LeaveGameButton?.gameObject.SetActive(false);
            SetCaption(NextHandCaption, NextHandCaptionColor);
            analytics?.SendProgressionEvent(ProgressionStatus.Complete, mode + "_" + rule + "_Round", "", "", -1);
            gameStartEvent = false;
        }
    }

    void SetCaption(string text, Color color)
    {
        if (nextRoundText == null) return;
        nextRoundText.text = text;
        nextRoundText.color = color;
    }

    static void SetWinnerEffect(ProfileItem? item, bool shown)
    {
        if (item != null && item.WinnerEffect != null) item.WinnerEffect.SetActive(shown);
    }

    /// <summary>Fills both pairs of player panels and the jackpot label.</summary>
    public void InsertPlayerInfoEndGame()
    {
        Log.Info("insert player info end game");
        InsertPlayerInfoEndGameHelper(MyProfileEndGame, EnemyProfileEndGame);
        InsertPlayerInfoEndGameHelper(MyProfileEndGameRound, EnemyProfileEndGameRound);
        var uc = UltimateController.Instance;
        if (uc == null || jackpotText == null) return;
        var p = Record(uc);
        long jackpot = p.me?.jackpot ?? 0;
        if (jackpot == 0) jackpot = uc.noServerGame ? uc.singlePlayerClass?.initialJackpot ?? 0 : uc.rtPacket1001?.startInfo?.jackpot ?? 0;
        Utilities.InsertGold(jackpotText.gameObject, jackpot, true);
    }

    /// <summary>Fills one pair of panels: the player's from the record's own side, the opponent's from the other.</summary>
    public void InsertPlayerInfoEndGameHelper(ProfileItem? myProfile, ProfileItem? enemyProfile)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var p = Record(uc);
        FillPanel(myProfile, p.me?.profile);
        FillPanel(enemyProfile, p.opponent?.profile);
    }

    void FillPanel(ProfileItem? item, PlayerProfile? profile)
    {
        if (item == null || profile == null) return;
        if (item.LevelText != null) item.LevelText.text = profile.level.ToString(CultureInfo.InvariantCulture);
        if (item.Avatar != null)
        {
            if (!string.IsNullOrEmpty(profile.imageUrl)) Track(StartCoroutine(Utilities.LoadImage(profile.imageUrl, item.Avatar.gameObject)));
            else item.Avatar.sprite = Resources.Load<Sprite>("Profile/Avatars/" + profile.avatarId);
        }
        if (item.Frame != null) Utilities.InsertFrame(item.Frame, profile.frameId);
        if (item.Charm != null) item.Charm.sprite = Resources.Load<Sprite>("Profile/Charms/" + profile.charmId);
        if (item.NameText != null) Utilities.InsertName(profile.displayName, item.NameText.gameObject);
        if (item.GoldText != null) Utilities.InsertGold(item.GoldText.gameObject, profile.gold, true);
    }

    // ----- the end of the screen -----

    /// <summary>
    /// Stops the count-down and the end-card routine, and with them everything else the screen started: the score
    /// chain's pending steps, its moves, the card moves and the line fade, the avatar downloads and the computer
    /// opponent's skip. Runs when the count-down ends, when both players have skipped and when the next hand starts.
    /// </summary>
    public void StopGameEndCoroutines()
    {
        if (countdown != null) StopCoroutine(countdown);
        if (endCoroutine != null) StopCoroutine(endCoroutine);
        EndScreenCleanUp(settle: true);
    }

    // With settle, what the panel step keeps for the next hand or game is kept now when the count-down was too
    // short for the panel: the finished game's bookkeeping, or this hand's row of the round list.
    void EndScreenCleanUp(bool settle)
    {
        foreach (var name in ScoreChain) CancelInvoke(name);
        foreach (var r in _endRoutines) StopCoroutine(r);
        _endRoutines.Clear();
        if (!_endScreenUp) return;
        if (settle && UltimateController.Instance is { } uc)
        {
            if (Record(uc).gameCompleted) SettleFinishedGame();
            else AddRoundRow();
        }
        _endScreenUp = false;
        _endScreen++;
    }
}
