using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The end screen's count-down in whole seconds; near its end the round panel (after an ordinary hand) or the
// winner panel (after the final hand) and the skip button come up. At 0, or once both players have skipped, the
// screen ends and the table goes on to the next hand, the rematch or the menu.
public partial class InGameController
{
    /// <summary>The count-down's number.</summary>
    public Text? endScreenTimeText;
    /// <summary>The template row of the round list (its child 1 reads "-11").</summary>
    public GameObject? roundBase;
    /// <summary>The panels' header: the player's total, the middle word, the opponent's total.</summary>
    public Text? RoundMyText;
    public Text? RoundMiddleText;
    public Text? RoundEnemyText;
    /// <summary>The winner panel's texts.</summary>
    public Text? winnerTitle;
    public Text? winnerRewardTitle;
    public Text? winnerExpTitle;
    public Text? winnerJackpot;
    public Text? EndGameLevelText;

    public const int SkipOpCode = 210;
    const float RowGrowth = 115;

    static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The count-down from <paramref name="sec"/>: shows sec, sec - 1, ..., 1, one a second (real time), and ends the screen 1 s after 1; a start of 0 or below ends it at once.</summary>
    public IEnumerator CountDown(int sec)
    {
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        var p = Record(uc);
        soundManager?.Play(audioSources.endRound);
        endScreenCountDownText?.gameObject.SetActive(true);
        countdownFinished = false;
        secTmp = EndScreenMath.PanelStep(p.gameCompleted, p.endResult);
        if (sec <= 0)
        {
            EndTheScreen();
            yield break;
        }
        int screen = _endScreen;
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            if (endScreenTimeText != null) endScreenTimeText.text = Num(sec);
            sec--;
            if (sec == secTmp) PanelStep();
            yield return second;
            if (!ScreenStill(screen)) yield break;
            if (sec <= 0)
            {
                EndTheScreen();
                yield break;
            }
        }
    }

    void EndTheScreen()
    {
        bool leave = LeavesAfterScreen();
        StopGameEndCoroutines();
        HandleEndGameCards(false);
        if (leave) ExitConfirmButtonPressed(true);
    }

    // After the screen of a completed online game the table goes back to the menu (the server starts no rematch).
    bool LeavesAfterScreen()
    {
        var uc = UltimateController.Instance;
        return uc != null && !uc.noServerGame && EndScreenLive && Record(uc).gameCompleted;
    }

    // The hands view gives way to the round or winner panel; the skip button comes up.
    void PanelStep()
    {
        var uc = UltimateController.Instance!;
        var p = Record(uc);
        if (skipButton != null && (uc.noServerGame || uc.playerProfileClass.gold > uc.bet))
        {
            skipButton.SetActive(true);
            skipButton.GetComponent<Animator>()?.Play("SkipCome");
        }
        if (uc.noServerGame && !p.gameCompleted) Track(StartCoroutine("NoServerSkip"));
        var canvas = canvasScreenSpace != null ? canvasScreenSpace.GetComponent<Canvas>() : null;
        if (canvas != null) canvas.sortingOrder = 7000;
        endScreenCanvas2TextsMe?.SetActive(false);
        endScreenCanvas2TextsEnemy?.SetActive(false);
        LineEnemy?.SetActive(false);
        LineMe?.SetActive(false);
        endScreenRounds?.SetActive(true);
        if (p.gameCompleted) WinnerPanel(uc, p);
        else RoundPanel(uc, p);
    }

    void WinnerPanel(UltimateController uc, PacketManager103 p)
    {
        Log.Info("game is completed");
        endScreenRounds?.GetComponent<Animator>()?.Play("WinnerPanel");
        endScreenCanvas2?.GetComponent<Animator>()?.Play("FadeAway");
        var me = p.me ?? new PlayerEndState();
        if (winnerExpTitle != null) winnerExpTitle.text = "+" + Num(me.xpGains);
        if (EndGameLevelText != null) EndGameLevelText.text = Num(uc.playerProfileClass.level);
        bool won = p.winner == uc.playerProfileClass.peerId;
        if (me.jackpotBonus != 0 && won)
        {
            if (jackpotAnim != null)
            {
                jackpotAnim.gameObject.SetActive(true);
                jackpotAnim.Play("Jackpot");
            }
            long bonus = uc.noServerGame ? uc.singlePlayerClass?.initialJackpot ?? 0 : me.jackpotBonus;
            if (winnerJackpot != null) winnerJackpot.text = "+" + Num(bonus);
        }
        else if (winnerJackpot != null) winnerJackpot.text = "0";
        if (won)
        {
            Log.Info("I won");
            SetWinnerEffects(true);
            if (winnerTitle != null) winnerTitle.text = Utilities.ShortName(uc.playerProfileClass.displayName) + " Has Won";
            if (winnerRewardTitle != null) winnerRewardTitle.text = "+" + Utilities.GoldText(2f * uc.bet, true);
        }
        else
        {
            Log.Info("Oppo won");
            SetWinnerEffects(false);
            string? name = uc.noServerGame ? uc.singlePlayerClass?.bot?.displayName : uc.rtPacket1001?.otherProfile?.displayName;
            if (winnerTitle != null) winnerTitle.text = Utilities.ShortName(name) + " Has Won";
            if (winnerRewardTitle != null) winnerRewardTitle.text = "0";
        }
        if (RoundMiddleText != null) RoundMiddleText.text = "VS";
        if (RoundMyText != null) RoundMyText.text = Num(uc.myEndScore);
        if (RoundEnemyText != null) RoundEnemyText.text = Num(uc.oppoEndScore);
        SettleFinishedGame();
    }

    void SetWinnerEffects(bool playerWon)
    {
        SetWinnerEffect(MyProfileEndGame, playerWon);
        SetWinnerEffect(MyProfileEndGameRound, playerWon);
        SetWinnerEffect(EnemyProfileEndGame, !playerWon);
        SetWinnerEffect(EnemyProfileEndGameRound, !playerWon);
    }

    // What a finished game leaves for the next one, once per screen: the opponent whose chat a rematch keeps, the
    // jackpot of the rematch, the offline jackpot paid out, and the totals back to 0.
    void SettleFinishedGame()
    {
        if (_finishedGameSettled) return;
        _finishedGameSettled = true;
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var p = Record(uc);
        var me = p.me ?? new PlayerEndState();
        _oldOpponentPlayerId = _endScreenOpponent;
        uc.jackpot_rematch = me.jackpot;
        if (uc.noServerGame && me.jackpotBonus != 0 && p.winner == uc.playerProfileClass.peerId && uc.singlePlayerClass != null)
            uc.singlePlayerClass.initialJackpot = 0;
        uc.myEndScore = 0;
        uc.oppoEndScore = 0;
        if (endScreenPlayerScoreText != null) endScreenPlayerScoreText.text = "0";
        if (endScreenEnemyScoreText != null) endScreenEnemyScoreText.text = "0";
    }

    void RoundPanel(UltimateController uc, PacketManager103 p)
    {
        Log.Info("game is not completed yet");
        endScreenRounds?.GetComponent<Animator>()?.Play("RoundPanel");
        SetWinnerEffect(MyProfileEndGame, false);
        SetWinnerEffect(MyProfileEndGameRound, false);
        SetWinnerEffect(EnemyProfileEndGame, false);
        SetWinnerEffect(EnemyProfileEndGameRound, false);
        string target = TargetText(uc);
        if (RoundMiddleText != null) RoundMiddleText.text = "ROUND";
        if (RoundMyText != null) RoundMyText.text = Num(uc.myEndScore) + " / " + target;
        if (RoundEnemyText != null) RoundEnemyText.text = Num(uc.oppoEndScore) + " / " + target;
        AddRoundRow();
        endScreenCanvas2?.GetComponent<Animator>()?.Play("FadeAway");
    }

    // The round list's row of the hand just ended, once per screen.
    void AddRoundRow()
    {
        if (_roundRowAdded) return;
        _roundRowAdded = true;
        var uc = UltimateController.Instance;
        if (uc == null || roundBase == null || roundScrollContent == null) return;
        var rounds = Record(uc).rounds;
        var texts = EndScreenMath.RoundRow(rounds, uc.playerProfileClass.peerId);
        if (texts is not { } row) return;
        var copy = TemplateSource.Copy(roundBase, roundScrollContent);
        if (copy == null) return;
        var t = copy.transform;
        SetChildText(t, 1, row.Mine);
        SetChildText(t, 2, row.Number);
        SetChildText(t, 3, row.Theirs);
        copy.SetActive(true);
        var at = roundBase.transform.position;
        t.position = new Vector3(at.X, at.Y - EndScreenMath.RoundRowOffset(rounds!.Count, Screen.height), at.Z);
        t.localScale = Vector3.One;
        if (roundScrollContent is RectTransform content) content.sizeDelta += new Vector2(0, RowGrowth);
    }

    static void SetChildText(Transform t, int child, string text)
    {
        if (child >= t.childCount) return;
        var label = t.GetChild(child).gameObject.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    /// <summary>The skip button: each player skips once; offline both skips end the screen, online the server counts them.</summary>
    public void SkipButtonPressed()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var body = skipButton != null && skipButton.transform.childCount > 0 ? skipButton.transform.GetChild(0) : null;
        var button = body != null ? body.gameObject.GetComponent<Button>() : null;
        if (button != null)
        {
            if (!button.interactable) return;
            button.interactable = false;
        }
        if (uc.noServerGame)
        {
            skipCount += 1;
            skipButton?.GetComponent<Animator>()?.Play("SkipNotif");
            if (body != null && body.childCount > 3)
            {
                var mark = body.GetChild(2).gameObject.GetComponent<CanvasGroup>();
                if (mark != null) mark.alpha = 0.6f;
                body.GetChild(3).gameObject.SetActive(true);
            }
            if (skipCount >= 2) SkipCompleted();
            return;
        }
        if (GSHelper.HasInstance) GSHelper.Instance!.SendToOwnPeer(SkipOpCode, new RTData());
        Log.Info("skip message is sent");
    }

    /// <summary>Both players have skipped: the screen ends and the table goes on.</summary>
    public void SkipCompleted() => EndTheScreen();
}
