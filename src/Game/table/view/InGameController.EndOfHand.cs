/*
 * Takes a finished hand from its result record to its closing. GameEndHelper reads packet103,
 * rebuilds the totals, has ShowResult fill the panel and then starts EndCountdown. The hand closes
 * through HandleEndGameCards(false), reached when the countdown runs out or when SkipCompleted
 * cuts it short. _endCountdown links the two ways, so that a skip can cancel the wait.
 */
using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The end of a hand: a result panel over the cleared table with the round's outcome and the game's totals, and a
// countdown after which the hand is closed and the next one (or the way back to the menu) follows.
public partial class InGameController
{
    /// <summary>The result panel's title ("GIN!", "KNOCK", "UNDERCUT", "TIE").</summary>
    public Text? endScreenTitleText;
    Coroutine? _endCountdown;

    /// <summary>Opens the end of the hand from <c>packet103</c>; nothing while it is already open.</summary>
    public void GameEndHelper()
    {
        var uc = UltimateController.Instance;
        // The flag set below makes a repeated call return here, before it can start a second
        // countdown.
        if (uc == null || uc.isGameEnd) return;
        HandleEndGameCards(true);
        if (uc.noServerGame) uc.FixCardCountInvokeKiller();
        if (inGameCountDown != null) inGameCountDown.waitSec = 30;
        uc.isGameEnd = true;
        uc.holdingCard = true;
        var record = uc.packet103 ?? new PacketManager103();
        // A record without a profile leaves the gold as it was; this comes before the gold label
        // is written.
        if (record.me?.profile != null) uc.playerProfileClass.gold = record.me.profile.gold;
        bool completed = record.gameCompleted;
        gameStartEvent = completed;
        if (completed)
        {
            uc.jackpot_rematch = record.me?.jackpot ?? 0;
            _oldOpponentPlayerId = uc.rtPacket1001?.otherProfile?.playerId ?? "";
        }
        int own = uc.playerProfileClass.peerId;
        // The totals are summed afresh from the round list, not added to the old ones: rounds of
        // 25 and 30 won by the player and 10 by the opponent give 55 and 10.
        uc.myEndScore = 0;
        uc.oppoEndScore = 0;
        foreach (var r in record.rounds ?? new List<Rounds>())
        {
            if (r == null) continue;
            if (r.winner == own) uc.myEndScore += r.score;
            else uc.oppoEndScore += r.score;
        }
        SetLabel(scorePlayer, uc.myEndScore.ToString(CultureInfo.InvariantCulture));
        SetLabel(scoreEnemy, uc.oppoEndScore.ToString(CultureInfo.InvariantCulture));
        if (PlayerGoldText != null) Utilities.InsertGold(PlayerGoldText, uc.playerProfileClass.gold, true);

        ShowResult(uc, record, own);
        // Whole seconds less one: 10500 ms gives 10 - 1 = 9. Anything under 2000 ms comes to 0,
        // and the hand then closes without a wait.
        long seconds = record.autoPlayMillis / 1000 - 1;
        _endCountdown = StartCoroutine(EndCountdown((int)Math.Max(0, seconds), completed));
    }

    void ShowResult(UltimateController uc, PacketManager103 record, int own)
    {
        // The points shown come from the newest round entry; a missing or empty list gives null,
        // which the "No points" case below catches before last.score is read.
        var last = record.rounds is { Count: > 0 } rounds ? rounds[^1] : null;
        string opponent = Utilities.ShortName(uc.rtPacket1001?.otherProfile?.displayName);
        if (opponent.Length == 0) opponent = "Opponent";
        string title = record.endResult switch
        {
            gameEnds.Gin => "GIN!",
            gameEnds.Knock => "KNOCK",
            gameEnds.Undercut => "UNDERCUT",
            gameEnds.Tie => "TIE",
            _ => "ROUND OVER",
        };
        string line;
        if (record.endResult == gameEnds.Tie || last == null || last.score == 0) line = "No points this round";
        else if (record.winner == own) line = "You win " + last.score + " points";
        else line = opponent + " wins " + last.score + " points";
        if (record.gameCompleted)
            line += "\n" + (uc.myEndScore >= uc.oppoEndScore ? "You won the game!" : opponent + " won the game");
        // Equal totals count as the player's win in the line above.
        line += "\nYou " + uc.myEndScore + "  -  " + uc.oppoEndScore + " " + opponent + "   (to " + uc.gameEndScore + ")";
        if (endScreenTitleText != null) endScreenTitleText.text = title;
        if (endScreenScoresText != null)
        {
            endScreenScoresText.text = line;
            endScreenScoresText.gameObject.SetActive(true);
        }
        EndGameScreen?.SetActive(true);
        endScreenCountDownText?.gameObject.SetActive(true);
    }

    IEnumerator EndCountdown(int seconds, bool completed)
    {
        string next = completed ? "Back to the tables in " : "Next round in ";
        // A start of 3 shows 3, 2, 1 and closes one wait after the 1; 0 is not shown.
        for (int n = seconds; n > 0; n--)
        {
            if (endScreenCountDownText != null) endScreenCountDownText.text = next + n;
            yield return RealSecond;
        }
        // Cleared before the closing calls, so a stop requested during them finds no countdown to
        // cancel.
        _endCountdown = null;
        var uc = UltimateController.Instance;
        HandleEndGameCards(false);
        if (completed && uc != null && !uc.noServerGame) ExitConfirmButtonPressed(true);
    }

    /// <summary>Both players skipped the end of the hand: it closes now.</summary>
    public void SkipCompleted()
    {
        // The countdown must stop first, or it would run on and close the table again later.
        StopGameEndCoroutines();
        HandleEndGameCards(false);
    }

    /// <summary>Stops the end of the hand's countdown.</summary>
    public void StopGameEndCoroutines()
    {
        if (_endCountdown != null) StopCoroutine(_endCountdown);
        _endCountdown = null;
    }
}
