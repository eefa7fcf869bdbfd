/*
 * Turns the backend's reply to a reported offline hand into an end screen, a resumed turn or a
 * return to the menu. SendHandEnd captures the hand's number in its callback to
 * OnNoServerHandReply, which splits replies into verdicts and errors. A verdict replaces the end
 * record and the player's profile before GameEnd; an error is classified, then waits under a
 * timer, plays on, ends the game locally through GameEndError or leaves it. The paths share
 * _noServerReportPending, which stays set while a resent report may still be answered, and one
 * delayed GiveUpNoServerGame, which a verdict cancels.
 */
using System.Globalization;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

// The backend's answer to an offline hand's report: the verdict opens the end-of-hand screen; a failed report is
// recovered so that the player always has a way on.
public partial class InGameController
{
    /// <summary>Seconds an ended hand waits for the answer to a resent report before the game is given up.</summary>
    public const float VerdictGiveUpSeconds = 60f;

    /// <summary>Handles one reply to the report of hand <paramref name="hand"/>.</summary>
    internal void OnNoServerHandReply(BackendReply reply, string json, string action, int knocker, bool tie, int hand)
    {
        if (this == null) return;
        var uc = UltimateController.Instance;
        if (uc == null) return;
        // The number was captured when the report was sent, and InitializePlayersNoServer raises
        // _noServerHand for a new hand. A late reply to hand 3 while hand 4 is played must not end
        // hand 4.
        if (hand != _noServerHand)
        {
            Log.Warning("a reply to the report of an earlier hand is not used: " + action);
            return;
        }
        if (!reply.HasErrors) OnNoServerVerdict(uc, reply.ScriptDataJson, json, action, knocker, tie);
        else OnNoServerHandError(uc, reply.ErrorsJson ?? "", json, action, knocker, tie);
    }

    void OnNoServerVerdict(UltimateController uc, string? scriptData, string json, string action, int knocker, bool tie)
    {
        if (tie) Log.Info("tie: " + scriptData);
        NoMoreWaitServer(true);
        uc.StopNoServerGameCountDown();
        PacketManagerNoServer? r = null;
        // A missing or unreadable verdict leaves r null, so both cases reach the null check on the
        // record below. Exceptions of other kinds are not caught here.
        try { if (scriptData != null) r = FSerializer.FromJson<PacketManagerNoServer>(scriptData); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { Log.Error("verdict not read: " + e.Message); }
        // The record is built before packet103 is replaced, because the rounds held by the old one
        // go into it.
        var record = EndRecordFromVerdict(r, uc.playerProfileClass.peerId, uc.packet103?.rounds, tie);
        if (record == null)
        {
            AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, HandErrorReport(json, action, knocker, scriptData ?? "", tie));
            GiveUpNoServerGame();
            return;
        }
        _noServerReportPending = false;
        // An earlier error on this hand may have armed the delayed give-up; left running, it would
        // throw the player out of the end screen to the menu.
        CancelInvoke(nameof(GiveUpNoServerGame));
        uc.packet103 = record;
        // The whole profile is replaced, so the backend's gold overrides the stake deducted
        // locally at the start. The null-forgiving operators rely on EndRecordFromVerdict
        // returning a record only when this player data is present.
        uc.playerProfileClass = r!.singlePlayerInfo!.player!;
        GameEnd();
    }

    /// <summary>
    /// Cases that break fall through to the error report after the switch; those that return have
    /// handled their own reporting or leave without one. The pending flag stays set only for the
    /// authorization and timeout cases, where an answer may still come.
    /// </summary>
    void OnNoServerHandError(UltimateController uc, string errorJson, string json, string action, int knocker, bool tie)
    {
        Log.Info((tie ? "endGame tie err: " : "endGame err: ") + errorJson);
        var kind = ClassifyEndError(errorJson);
        bool ended = HandEnded(uc);
        switch (kind)
        {
            case NoServerEndErrorKind.NotAuthorized:
                Log.Error("NOTAUTHORIZED error");
                // The wrapper signs in again and resends; an ended hand waits for that reply.
                if (ended) ArmVerdictGiveUp();
                break;
            case NoServerEndErrorKind.Timeout:
                Log.Error("timeout error");
                uc.StopNoServerGameCountDown();
                uc.StopNoServerGameCountDownenemy();
                // With the hand over, only the reply is awaited. Otherwise the side holding eleven
                // cards has drawn but not discarded, so its discard is played to keep the turn
                // moving.
                if (ended) ArmVerdictGiveUp();
                else if (uc.myCards.Count == 11) MakeForcedMove();
                else if (uc.enemyCard.Count == 11) MakeEnemyDiscard(false);
                break;
            case NoServerEndErrorKind.GameCompleted:
                _noServerReportPending = false;
                // The report is built before GameEndError, which changes the gold and clears the
                // end scores.
                AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, CompletedGameReport(json, action, knocker, errorJson, tie));
                GameEndError(knocker);
                return;
            case NoServerEndErrorKind.GameGone:
                _noServerReportPending = false;
                uc.ShowErrorMessage(HandProblemMessage);
                SceneManager.LoadScene(SceneIndex.Menu);
                return;
            default:
                _noServerReportPending = false;
                if (ended)
                {
                    // The report was refused and will not be resent: nothing more can end this hand.
                    AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, HandErrorReport(json, action, knocker, errorJson, tie));
                    GiveUpNoServerGame();
                    return;
                }
                var hand = uc.myCards;
                // Cuts an oversized hand from its end, so 13 cards lose index 12 and then index
                // 11. Exactly eleven remain, which is the size from which the forced move
                // discards. Each card leaves the list before it is destroyed, so the hand keeps no
                // reference to it.
                while (hand.Count > 11)
                {
                    var extra = hand[^1];
                    hand.RemoveAt(hand.Count - 1);
                    if (extra != null) Destroy(extra.gameObject);
                }
                // The hand sizes tell whose move is open: eleven cards call for a discard, nine on
                // the opponent's side for a draw. The player's side is tested first, so only one
                // move is started.
                if (hand.Count == 11) MakeForcedMove();
                else if (uc.enemyCard.Count == 11) MakeEnemyDiscard(false);
                else if (uc.enemyCard.Count == 9) MakeEnemyDraw(false, false);
                break;
        }
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, HandErrorReport(json, action, knocker, errorJson, tie));
    }

    void ArmVerdictGiveUp()
    {
        // Cancelling first keeps a single give-up pending and restarts the wait: errors at 0 and
        // 40 seconds lead to a give-up at 100 seconds, not at 60.
        CancelInvoke(nameof(GiveUpNoServerGame));
        Invoke(nameof(GiveUpNoServerGame), VerdictGiveUpSeconds);
    }

    /// <summary>An ended hand whose verdict cannot come: the game is left and the menu says why.</summary>
    public void GiveUpNoServerGame()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Error("the offline hand's verdict did not come; the game is left");
        _noServerReportPending = false;
        // The menu is loaded right after this, so the request is marked to span scenes and its
        // reply is ignored.
        SendNoServerRequest("LeaveGame", "", _ => { }, acrossScenes: true);
        uc.ShowErrorMessage(HandProblemMessage);
        SceneManager.LoadScene(SceneIndex.Menu);
    }

    /// <summary>
    /// The local end of a game the backend reports as completed: the side with the lower deadwood rank sum wins (the
    /// side that did not knock on equal sums), a win adds twice the stake to the shown gold, and the end screen
    /// shows the game as over; then a new search from the table, or the menu.
    /// </summary>
    public void GameEndError(int knocker)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Info("GameEndError");
        uc.packet103 ??= new PacketManager103();
        uc.packet103.gameCompleted = true;
        int mine = RankSum(uc.deadwoods), theirs = RankSum(uc.enemyDeadwoods);
        // The lower sum wins, so 8 against 12 is a win. At 12 against 12 the player wins unless
        // knocker is the player's own peer id; a stock-out tie is reported with the opponent's id
        // as knocker, so equal sums then go to the player.
        bool won = mine < theirs || (mine == theirs && knocker != uc.playerProfileClass.peerId);
        // When the record is absent, the new object only spares the null checks below; it is not
        // stored in the state, so the counter and jackpot changes made to it are lost.
        var game = uc.singlePlayerClass ?? new SinglePlayer();
        var bot = game.bot ?? new NoServerPlayer();
        // The stake was already deducted at the start, so twice the stake is a net gain of one:
        // 1000 gold with a stake of 100 goes to 900, then 1100. This must precede the panel fill,
        // which shows the new amount.
        if (won) uc.playerProfileClass.gold += 2 * game.bet;

        FillRoundPanel(MyProfileEndGameRound, uc.playerProfileClass.level, uc.playerProfileClass.imageUrl, uc.playerProfileClass.avatarId,
            uc.playerProfileClass.frameId, uc.playerProfileClass.charmId, uc.playerProfileClass.displayName, uc.playerProfileClass.gold);
        FillRoundPanel(EnemyProfileEndGameRound, bot.level, bot.imageUrl, bot.avatarId, bot.frameId, bot.charmId, bot.displayName, bot.gold);

        // The end screen in its completed-game form.
        endScreenCountDownText?.gameObject.SetActive(true);
        uc.StopNoServerGameCountDown();
        uc.StopNoServerGameCountDownenemy();
        uc.PlayerFindingState = 0;
        uc.GameEndForJackpot = true;
        uc.GinKnockTimeoutFlag = false;
        _isFirstRound = false;
        if (inGameCountDown != null) inGameCountDown.waitSec = 30;
        if (uc.settingsClass.vibration) Handheld.Vibrate();
        uc.isGameEnd = true;
        uc.holdingCard = true;
        PlayIfShown(endScreenRounds, "New State");
        oppoProfileButton?.SetActive(false);
        oppoProfileButton2?.SetActive(false);
        var canvas = canvasScreenSpace != null ? canvasScreenSpace.GetComponent<Canvas>() : null;
        if (canvas != null) canvas.sortingOrder = 7000;
        EndGameScreen?.SetActive(true);
        EndGameEmojiPanel?.SetActive(true);
        endScreenCanvas2?.SetActive(true);
        PlayIfShown(endScreenCanvas2, "Idle");
        endScreenCanvas2TextsMe?.SetActive(false);
        endScreenCanvas2TextsEnemy?.SetActive(false);
        endScreenScoresText?.gameObject.SetActive(true);
        emojiAnimEndGame?.Play("New State");
        foreach (var e in new[] { emojiEnemyEndGame, emojiEnemyEndGame2, emojiPlayerEndGame2, emojiPlayerEndGame })
            PlayIfShown(e, "New State");
        emojiOpenEndGame = false;

        Log.Info("myScore: " + mine);
        Log.Info("enemyScore: " + theirs);
        Log.Info("IWon: " + (won ? "True" : "False"));
        long gold = uc.playerProfileClass.gold;

        if (skipButton != null)
        {
            skipButton.SetActive(true);
            skipButton.GetComponent<Animator>()?.Play("SkipCome");
        }
        LineMe?.SetActive(false);
        LineEnemy?.SetActive(false);
        // The panel has to be active before "WinnerPanel" is played on it further down, since
        // PlayIfShown skips an inactive object.
        endScreenRounds?.SetActive(true);
        uc.isNewPlayer = false;
        uc.GameCount++;
        LeaveGameButton?.gameObject.SetActive(true);
        if (nextRoundText != null)
        {
            nextRoundText.text = FinalHandCaption;
            nextRoundText.color = FinalHandCaptionColor;
        }

        game.gameCounter++;
        // Makes the next InitializePlayersNoServer count as a new game rather than a further
        // round: it sends the game start events and checks whether the opponent, and so the chat,
        // has changed.
        gameStartEvent = true;
        MiddleButtonAnim?.Play("Idle");
        Log.Info("game is completed");
        uc.jackpot_rematch = uc.packet103.me?.jackpot ?? 0;

        PlayIfShown(endScreenRounds, "WinnerPanel");
        PlayIfShown(endScreenCanvas2, "FadeAway");
        if (winnerJackpot != null) winnerJackpot.text = "0";
        if (EndGameLevelText != null) EndGameLevelText.text = uc.playerProfileClass.level.ToString(CultureInfo.InvariantCulture);
        SetWinnerEffects(won);
        if (won)
        {
            Log.Info("I won");
            if (winnerTitle != null) winnerTitle.text = Utilities.ShortName(uc.playerProfileClass.displayName) + " Has Won";
            if (winnerRewardTitle != null) winnerRewardTitle.text = "+" + Utilities.GoldText(2f * uc.bet, true);
            if (winnerExpTitle != null) winnerExpTitle.text = "+10";
        }
        else
        {
            Log.Info("Oppo won");
            if (winnerExpTitle != null) winnerExpTitle.text = "+0";
            if (winnerTitle != null) winnerTitle.text = Utilities.ShortName(bot.displayName) + " Has Won";
            if (winnerRewardTitle != null) winnerRewardTitle.text = "0";
        }
        if (RoundMiddleText != null) RoundMiddleText.text = "VS";
        if (RoundMyText != null) RoundMyText.text = "50<";
        if (RoundEnemyText != null) RoundEnemyText.text = "0";

        uc.myEndScore = 0;
        uc.oppoEndScore = 0;
        game.initialJackpot = 0;
        if (endScreenPlayerScoreText != null) endScreenPlayerScoreText.text = "0";
        if (endScreenEnemyScoreText != null) endScreenEnemyScoreText.text = "0";
        roundInfo.Clear();

        // A level-up bonus being shown is left out of the gold that must cover the next stake. The
        // comparison is strict: 1100 gold less a bonus of 200 leaves 900, which allows a stake of
        // 899 but not 900.
        long left = gold - (uc.showLevelUp ? uc.levelUpClass.bonus : 0);
        if (game.bet < left)
        {
            Invoke(nameof(FindPlayersAgain), 4f);
            countdownFinished = true;
        }
        else StartCoroutine(LoadScene());
    }

    /// <summary>
    /// Does nothing for a null object, one that is inactive itself or through a parent, or one
    /// without an Animator, so callers need no checks but must activate the object first.
    /// </summary>
    static void PlayIfShown(GameObject? go, string state)
    {
        if (go != null && go.activeInHierarchy) go.GetComponent<Animator>()?.Play(state);
    }

    // A round-panel profile of the local end of a game: level, picture, frame, charm, shortened name and gold.
    void FillRoundPanel(ProfileItem? item, int level, string? imageUrl, string? avatarId, string? frameId, string? charmId, string? name, long gold)
    {
        if (item == null) return;
        if (item.LevelText != null) item.LevelText.text = level.ToString(CultureInfo.InvariantCulture);
        if (item.Avatar != null)
        {
            // A picture address takes precedence over the avatar id and is loaded by a coroutine,
            // so the picture may appear after the rest of the panel.
            if (!string.IsNullOrEmpty(imageUrl)) StartCoroutine(Utilities.LoadImage(imageUrl, item.Avatar.gameObject));
            else item.Avatar.sprite = Resources.Load<Sprite>("Profile/Avatars/" + avatarId);
        }
        if (item.Frame != null) Utilities.InsertFrame(item.Frame, KnownFrame(frameId));
        if (item.Charm != null) item.Charm.sprite = Resources.Load<Sprite>("Profile/Charms/" + charmId);
        if (item.NameText != null) Utilities.InsertName(name, item.NameText.gameObject);
        if (item.GoldText != null) Utilities.InsertGold(item.GoldText.gameObject, gold, true);
    }

    /// <summary>
    /// Adds up value2 over the list, so cards of 3, 7 and 10 give 20. A null or empty list gives 0,
    /// and null entries are skipped.
    /// </summary>
    static int RankSum(List<Cards>? cards)
    {
        int sum = 0;
        if (cards != null)
            foreach (var c in cards)
                if (c != null) sum += c.value2;
        return sum;
    }
}
