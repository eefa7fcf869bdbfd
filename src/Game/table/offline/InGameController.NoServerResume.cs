/*
 * Turns a saved hand against the computer opponent back into live card objects and decides who
 * moves next. InitializePlayersNoServerSave clears the table, has SnapshotProblem check the
 * snapshot, then either leaves to the menu, hands an ended hand to ResumeEndedHand, or rebuilds a
 * running one. CloneSaved makes cards from deck entries, so the deck has to exist before a hand or
 * the pile is built. PlanResume then picks the step from the saved state, the elapsed time and the
 * opponent's card count. State, hands, pile and countdowns live on the shared UltimateController,
 * which the delayed MakeMeMoveAfterResume reads again.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

// Rebuilding an unfinished offline game from the snapshot the save file kept: the deck order, the pile's top
// card, both hands and the turn with its ring.
public partial class InGameController
{
    /// <summary>Rebuilds the table from the state object's snapshot and lets the game go on where it stopped.</summary>
    public void InitializePlayersNoServerSave()
    {
        Log.Info("initialize ns save");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.noServerCountinue = false;
        uc.timerEnemy = EnemyTimer;
        uc.timerPlayer = MyTimer;
        MyTimer?.SetActive(false);
        EnemyTimer?.SetActive(false);
        if (Shown(passButton))
        {
            MiddleButtonAnim?.Play("PassGo");
            passButton!.SetActive(false);
        }
        else if (Shown(knockButton))
        {
            MiddleButtonAnim?.Play("KnockGo");
            knockButton!.SetActive(false);
        }
        else if (Shown(ginButton))
        {
            MiddleButtonAnim?.Play("GinGo");
            ginButton!.SetActive(false);
        }
        HandleEndGameCards(true);
        ResetChatPanel();
        // Destroying the objects leaves their references in the old lists, so both lists are
        // replaced right after.
        DestroyAllCards(uc.enemyCard);
        DestroyAllCards(uc.myCards);
        uc.enemyCard = new List<Cards>();
        uc.myCards = new List<Cards>();

        var s = uc.noServerDataLoad;
        Log.Info("UltimateController.Instance.noServerDataLoad.gameState: " + (s?.gameState.ToString(CultureInfo.InvariantCulture) ?? "none"));
        // A null result proves more than it says: s is not null, and for states 0 to 4 the deck
        // has 52 entries and both hands hold 9 to 11 cards. The null-forgiving marks below rest on
        // this. States -1, 5, 6 and 7 pass without their cards being checked, so they must return
        // before the rebuild.
        string? problem = SnapshotProblem(s);
        if (problem != null)
        {
            Log.Error("the offline snapshot cannot be continued: " + problem);
            AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "InitializePlayersNoServerSave \n" + problem);
            LeaveOfflineGameToMenu(uc, false);
            return;
        }
        // An ended hand branches off before anything is copied, so the controller keeps its own
        // packet103 and the pending-report flag, both of which ResumeEndedHand reads.
        if (s!.gameState is 5 or 6 or 7)
        {
            ResumeEndedHand(uc, s);
            return;
        }
        if (s.gameState == -1)
        {
            Log.Info("the snapshot was taken between hands");
            SceneManager.LoadScene(SceneIndex.Menu);
            return;
        }

        uc.gameState = s.gameState;
        uc.cardArrayIndex = s.cardArrayIndex;
        uc.singlePlayerClass = s.singlePlayerClass ?? new SinglePlayer();
        uc.cardLeftNumber = s.cardLeftNumber;
        uc.ginMode = s.ginMode;
        cheatPossibility = uc.singlePlayerClass.bot?.cheatPercent ?? -1;
        InitHelper(true);
        // The rebuilt hand counts as a new one with no report sent or awaited.
        _noServerHand++;
        _noServerHandReported = false;
        _noServerReportPending = false;
        InsertPlayerInfoNoServer();
        ShowCardsLeft(uc);

        // The saved order is laid over a fresh deck slot by slot. A placeholder leaves the entry
        // already in its slot, so later cards do not shift and cardArrayIndex still points at the
        // same place.
        NewDeck();
        var saved = s.CardArrayShuffle!;
        for (int k = 0; k < saved.Count && k < CardArrayShuffle.Count; k++)
            if (!CardSaveInfo.IsPlaceholder(saved[k])) CardArrayShuffle[k] = DeckEntry(FindIndexNoServer(saved[k]))!;

        // Only the last saved discard becomes an object; an empty or missing pile is valid and
        // leaves none.
        if (s.discards is { Count: > 0 } pile)
        {
            var top = CloneSaved(pile[^1], CardSlots.PileSpot, keepTemplateTurn: true);
            if (top != null)
            {
                top.tag = "OnPile";
                top.transform.localPosition = CardSlots.PileSpot;
                top.basePos = CardSlots.PileSpot;
                top.baseRot = new Vector3(0, 0, CardSlots.UpCardAngle);
                top.IncreasesortingOrder(uc.cardSortingOrder);
                // Moves the shared sorting counter past this card, so a card that takes its order
                // from the counter later is drawn above it.
                uc.cardSortingOrder += 3;
                uc.discards.Add(top);
            }
        }
        var mine = s.myCards!;
        // Ten cards use the ten-card layout; 9 or 11 use the eleven-card one. The clamped index
        // below makes surplus cards share the last slot instead of running out of range.
        bool ten = mine.Count == 10;
        var slots = ten ? cardPositions : cardPositions11;
        var turns = ten ? cardRotations : cardRotations11;
        for (int i = 0; i < mine.Count; i++)
        {
            var c = CloneSaved(mine[i], slots[Math.Min(i, slots.Count - 1)], keepTemplateTurn: false);
            if (c == null) continue;
            c.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
            // Orders step by three from left to right: the first card gets 3, the eleventh 33.
            c.IncreasesortingOrder(3 * (i + 1));
            c.basePos = slots[Math.Min(i, slots.Count - 1)];
            c.baseRot = turns[Math.Min(i, turns.Count - 1)];
            c.transform.localEulerAngles = c.baseRot;
            c.tag = "OnHand";
            uc.myCards.Add(c);
        }
        // The opponent's cards are all stacked on one spot without a turn of their own.
        foreach (var info in s.enemyCard!)
        {
            var c = CloneSaved(info, CardSlots.EnemySpot, keepTemplateTurn: false);
            if (c == null) continue;
            c.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
            c.tag = "OnEnemy";
            uc.enemyCard.Add(c);
        }
        ShowCardsLeft(uc);
        Log.Info("gameState before making moves: " + uc.gameState);
        Log.Info("gameState after making moves: " + uc.gameState + "\n my card count after making moves: " + uc.myCards.Count
                 + "\n enemy card count after making moves: " + uc.enemyCard.Count + "\n cardArrayIndex: " + uc.cardArrayIndex
                 + "\n cardLeftNumber: " + uc.cardLeftNumber + "\n cardSortingOrder: " + uc.cardSortingOrder
                 + "\n discards card count: " + uc.discards.Count + "\n singlePlayerClass: " + FSerializer.ToJson(uc.singlePlayerClass));

        loadingScreen?.SetActive(false);
        // The wait is folded into the elapsed time here, so PlanResume gets 0 for it and does not
        // count it twice. With 12.5 s passed and 7 s waited the sum is 19.5, and UsedSeconds
        // becomes 19. The two false flags matter only for ended hands, which have already
        // returned.
        s.resumeTimePassed += s.resumeWaitSec;
        var plan = PlanResume(uc.gameState, s.resumeTimePassed, 0, uc.enemyCard.Count, false, false);
        // States 0 to 4 lead only to these four steps, so no default is needed.
        switch (plan.Step)
        {
            case ResumeStep.PlayerTurn:
                Log.Info("initialize ns save gamestate is NOT 4");
                // Both countdowns stop before a new one starts, so that none left from earlier
                // runs beside it.
                uc.StopNoServerGameCountDown();
                uc.StopNoServerGameCountDownenemy();
                uc.WaitCountDown(plan.UsedSeconds, true);
                break;
            case ResumeStep.EnemyDiscardLater:
                Log.Info("initialize ns save gamestate is 4");
                uc.StopNoServerGameCountDown();
                uc.StopNoServerGameCountDownenemy();
                Invoke(nameof(MakeMeMoveAfterResume), 2f);
                break;
            // In state 4 an opponent with exactly ten cards gives the turn away: the state becomes
            // 2 and the player gets a fresh countdown.
            case ResumeStep.PlayerDraws:
                Log.Info("initialize ns save gamestate is 4");
                uc.StopNoServerGameCountDown();
                uc.StopNoServerGameCountDownenemy();
                uc.WaitCountDown(20, false);
                uc.gameState = 2;
                uc.StopNoServerGameCountDownenemy();
                break;
            case ResumeStep.EnemyDraws:
                Log.Info("initialize ns save gamestate is 4");
                uc.StopNoServerGameCountDown();
                uc.StopNoServerGameCountDownenemy();
                MakeEnemyDraw(false, false);
                break;
        }
        DarkPopUpGo();
    }

    void DarkPopUpGo()
    {
        if (disconnectPopUp != null) disconnectPopUp.GetComponent<Animator>()?.Play("PopUpDarkGo");
    }

    // A saved hand that had already ended: its end screen when its verdict is known and the save is recent.
    void ResumeEndedHand(UltimateController uc, NoServerSaveData s)
    {
        // After a restart the state object holds no end record; the snapshot carries the one of the save.
        if (uc.packet103?.endResult is null or gameEnds.None && s.packet103?.endResult is not (null or gameEnds.None))
            uc.packet103 = s.packet103;
        // Evaluated after the fallback above, so a verdict found only in the snapshot counts too.
        bool verdict = uc.packet103?.endResult is not (null or gameEnds.None);
        var plan = PlanResume(s.gameState, s.resumeTimePassed, s.resumeWaitSec, s.enemyCard?.Count ?? 0, verdict, _noServerReportPending);
        switch (plan.Step)
        {
            // Reached only above the limit: 10 s exactly still allows the end screen, 10.5 s does
            // not.
            case ResumeStep.Menu:
                Log.Info("end game -- end game screen time is over");
                SceneManager.LoadScene(SceneIndex.Menu);
                break;
            case ResumeStep.EndScreen:
                Log.Info("end game -- end game screen is activated with time: " + s.resumeTimePassed);
                DarkPopUpGo();
                loadingScreen?.SetActive(false);
                GameEnd();
                break;
            // Nothing is opened here; the table stays visible until the reply to the pending
            // report arrives.
            case ResumeStep.AwaitVerdict:
                Log.Info("end game -- the verdict of the hand is on its way");
                DarkPopUpGo();
                loadingScreen?.SetActive(false);
                break;
            // LeaveGame lands here, the only other step that states 5 to 7 can produce.
            default:
                Log.Error("end game -- the hand's verdict never came");
                LeaveOfflineGameToMenu(uc, true);
                break;
        }
    }

    /// <summary>
    /// Tells the backend that the game is left, then opens the menu. The request goes out as
    /// acrossScenes because the scene load follows at once, and its reply is ignored.
    /// </summary>
    void LeaveOfflineGameToMenu(UltimateController uc, bool tellPlayer)
    {
        SendNoServerRequest("LeaveGame", "", _ => { }, acrossScenes: true);
        if (tellPlayer) uc.ShowErrorMessage(HandProblemMessage);
        SceneManager.LoadScene(SceneIndex.Menu);
    }

    /// <summary>
    /// Accepts a null list and null entries. The list itself is not emptied; the caller replaces
    /// it.
    /// </summary>
    static void DestroyAllCards(List<Cards>? cards)
    {
        if (cards == null) return;
        foreach (var c in cards)
            if (c != null) Destroy(c.gameObject);
    }

    // A card object of a saved card at a world position; with keepTemplateTurn the template's own turn stays.
    Cards? CloneSaved(CardSaveInfo info, Vector3 position, bool keepTemplateTurn)
    {
        var entry = DeckEntry(FindIndexNoServer(info));
        var c = CloneEntry(entry, position);
        if (c == null) return null;
        // The object is cloned from a deck entry, so the saved id has to be written onto it.
        c.cardId = info.cardId;
        if (!keepTemplateTurn) c.transform.eulerAngles = Vector3.Zero;
        return c;
    }

    /// <summary>The move 2 s after a rebuild in the computer opponent's turn: it discards from eleven cards; otherwise
    /// the player's turn starts afresh.</summary>
    public void MakeMeMoveAfterResume()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Info("MakeMeMoveAfterResume, enemyCardCount: " + uc.enemyCard.Count + ", myCardCount: " + uc.myCards.Count + ", gameState: " + uc.gameState);
        // Two seconds have passed since the plan was made, so the card count and state are read
        // afresh rather than trusted from then.
        if (uc.enemyCard.Count == 11)
        {
            MakeEnemyDiscard(false);
            return;
        }
        // State 2 means the player's draw is already running; going on would restart its
        // countdown.
        if (uc.gameState == 2) return;
        uc.StopNoServerGameCountDown();
        uc.WaitCountDown(20, false);
        // Ten cards mean the player still has to draw, state 2; any other count, such as 11, gives
        // state 3.
        uc.gameState = uc.myCards.Count == 10 ? 2 : 3;
        uc.StopNoServerGameCountDownenemy();
    }
}
