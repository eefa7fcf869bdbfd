/*
 * Runs the table's per-frame upkeep, where Update calls the steps in a fixed order on one
 * UltimateController fetched in step 1. Each step has its own try, so a failure goes to ReportStep
 * and the following steps still run, while a return inside the switch ends the whole frame's work.
 * The meld step keeps a copy of the last marked hand in fields, so that scoring is repeated only
 * after a change. FixedUpdate drives the clock independently of those steps, and the remaining
 * methods only write logs.
 */
using System.Globalization;
using System.Text;
using CardTable.Engine;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

// The five guarded steps of every frame, the hand clock of every physics step and the table's state dumps.
public partial class InGameController
{
    /// <summary>
    /// A clamped time is never negative, so -1 makes the first tick write the label.
    /// </summary>
    int _clockShown = -1;
    /// <summary>
    /// How far RestackPile got in its latest run; ReportStep adds it to a step 5 report, so "51"
    /// points to the null removal and "54" to the restacking.
    /// </summary>
    string _step5Mark = "0\n";
    // The hand whose melds the markers show: its cards in order, the pile's size and the lists the meld finder left.
    readonly List<Cards> _markedHand = new(11);
    /// <summary>
    /// No pile has size -1, so the first comparison in SameHandAsMarked fails and the melds are
    /// marked.
    /// </summary>
    int _markedPile = -1;
    object? _markedSets, _markedDeadwoods;

    protected override void Update()
    {
        UltimateController? uc = null;
        for (int step = 1; step <= 5; step++)
        {
            try
            {
                switch (step)
                {
                    case 1:
                        uc = UltimateController.HasInstance ? UltimateController.Instance : null;
                        if (uc == null) return;
                        uc.discards ??= new List<Cards>();
                        break;
                    case 2:
                        // Offline, an empty hand on either side also skips the marker, control and
                        // pile steps for this frame.
                        if (uc!.noServerGame && (uc.myCards.Count == 0 || uc.enemyCard.Count == 0)) return;
                        if (uc.noServerGame) StockOutTie(uc);
                        break;
                    case 3: MeldMarkers(uc!); break;
                    case 4: ControlsByState(uc!); break;
                    case 5: RestackPile(uc!); break;
                }
            }
            catch (Exception e)
            {
                ReportStep(step, e);
                if (step == 5) return;
            }
        }
    }

    /// <summary>
    /// Goes on only when the stock index has passed 51, the last index of a 52-card deck, with
    /// noServerTie set and the state not 7. In state 4 the last card of the opponent's hand is
    /// handed over, otherwise the player's, or null if that hand is empty.
    /// </summary>
    void StockOutTie(UltimateController uc)
    {
        if (uc.cardArrayIndex <= 51 || !noServerTie || uc.gameState == 7) return;
        var from = uc.gameState == 4 ? uc.enemyCard : uc.myCards;
        NoServerStockOut(from.Count > 0 ? from[^1] : null);
    }

    void MeldMarkers(UltimateController uc)
    {
        if (uc.myCards.Count < 10 || !uc.inGameBugflag) return;
        // The flag uses up one pass. Nothing is remembered here, so the changed hand is still
        // noticed on the next frame.
        if (drawFlag)
        {
            drawFlag = false;
            return;
        }
        // The melds only change with the hand: they are found again when the hand, its order or the pile changed.
        if (SameHandAsMarked(uc)) return;
        // Scoring comes before Remember because the references to sets and deadwoods are stored as
        // they stand afterwards. If it throws, the old memory stays and the next frame tries
        // again.
        CalculateScore();
        Remember(uc);
        var sets = uc.sets;
        if (sets != null)
        {
            // A card has three markers, so a fourth meld would get none; a null meld is skipped
            // but still uses up its marker number.
            for (int m = 0; m < sets.Count && m < 3; m++)
            {
                var meld = sets[m];
                if (meld == null) continue;
                foreach (var c in meld)
                    if (c != null) Markers(c, m);
            }
        }
        // Runs after the melds, so a card listed in both ends up with its markers hidden.
        foreach (var c in uc.deadwoods)
            if (c != null && c.transform.childCount > 5) Markers(c, -1);
        foreach (var c in uc.discards)
            if (c != null && c.transform.childCount > 5) Markers(c, -1);
    }

    bool SameHandAsMarked(UltimateController uc)
    {
        // The lists are compared by identity: a new list counts as a change even with equal
        // contents.
        if (!ReferenceEquals(uc.sets, _markedSets) || !ReferenceEquals(uc.deadwoods, _markedDeadwoods)) return false;
        if (uc.discards.Count != _markedPile || uc.myCards.Count != _markedHand.Count) return false;
        // Compared slot by slot, so the same cards in another order count as a change, and so does
        // a null entry, even if the remembered one is null too.
        for (int i = 0; i < _markedHand.Count; i++)
            if (!ReferenceEquals(uc.myCards[i], _markedHand[i]) || uc.myCards[i] == null) return false;
        return true;
    }

    void Remember(UltimateController uc)
    {
        _markedHand.Clear();
        // The entries are copied because the live hand is edited in place; keeping its reference
        // would compare the list with itself.
        _markedHand.AddRange(uc.myCards);
        _markedPile = uc.discards.Count;
        _markedSets = uc.sets;
        _markedDeadwoods = uc.deadwoods;
    }

    // Marker 4 for the first meld, 5 for the second, 6 for the third; -1 hides all three.
    static void Markers(Cards c, int meld)
    {
        var t = c.transform;
        for (int k = 0; k < 3; k++)
        {
            int child = Rules.CardTemplates.MarkerChild + k;
            // A card with six children has indices 0 to 5, so markers 4 and 5 are set and the
            // absent 6 is skipped.
            if (child < t.childCount) t.GetChild(child).gameObject.SetActive(k == meld);
        }
    }

    /// <summary>
    /// Applied anew every frame, so it overrides what other code set: the deck collider that
    /// NoMoreWaitServer turns on lasts only if the state is 2. Knock and gin are only hidden here;
    /// in state 3 they stay as they were.
    /// </summary>
    void ControlsByState(UltimateController uc)
    {
        int s = uc.gameState;
        bool pass = s is 0 or 1, draw = s == 2, pileTurn = s is 0 or 1 or 2 or 3;
        passButton?.SetActive(pass);
        if (deckCollider != null) deckCollider.enabled = draw;
        TurnIndicatorPile?.SetActive(pileTurn);
        TurnIndicatorDeck?.SetActive(draw);
        if (s != 3)
        {
            knockButton?.SetActive(false);
            ginButton?.SetActive(false);
        }
    }

    void RestackPile(UltimateController uc)
    {
        _step5Mark = "0\n";
        var pile = uc.discards;
        _step5Mark = "51\n";
        // Goes backwards so that RemoveAt shifts only entries already checked.
        for (int i = pile.Count - 1; i >= 0; i--)
            if (pile[i] == null) pile.RemoveAt(i);
        _step5Mark = "53\n";
        if (pile.Count == 0) return;
        _step5Mark = "54\n";
        int place = uc.cardSortingOrder;
        // The top card gets the current order and each card below it 3 less: with order 30 and
        // three cards, 30, 27 and 24 from the top down. The shared counter itself is not changed.
        for (int i = pile.Count - 1; i >= 0; i--, place -= 3) pile[i].IncreasesortingOrder(place);
    }

    void ReportStep(int step, Exception e)
    {
        // Fetched again because the failed step may have been the one that gets it; the ?. reads
        // leave values blank or 0 when there is none.
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        var sb = new StringBuilder();
        sb.Append(step).Append("_InGameUpdate_ \n - DebugVers: ").Append(uc?.DebugVersion)
          .Append("\n - Knock: ").Append(B(Shown(knockButton))).Append("\n - Gin: ").Append(B(Shown(ginButton)))
          .Append("\n - Pass: ").Append(B(Shown(passButton)))
          .Append("\n - GameState: ").Append(uc?.gameState).Append("\n - CardCount: ").Append(uc?.myCards.Count)
          .Append("\n - EnemyCardCount: ").Append(uc?.enemyCard.Count).Append("\n - DeadwoodCount: ").Append(uc?.deadwoods.Count)
          .Append("\n - SetsCount: ").Append(uc?.sets?.Count ?? 0);
        if (step == 3) sb.Append("\n - DeckCollider: ").Append(B(deckCollider != null && deckCollider.enabled));
        sb.Append("\n - GinMode: ").Append(uc?.ginMode).Append("\n - DiscardPileCardCount: ").Append(uc?.discards?.Count ?? 0);
        if (step == 5) sb.Append("\n - ErrLog: ").Append(_step5Mark);
        sb.Append("\n - Exception: ").Append(e).Append('\n');
        string text = sb.ToString();
        Log.Error(step + " " + text);
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, text);
    }

    /// <summary>The hand clock: minutes and seconds since the hand began, "{0:00}:{1:00}".</summary>
    protected override void FixedUpdate()
    {
        // Whole seconds, cut off: 125.9 s gives 125 and shows "02:05". There is no hours part, so
        // 3600 s shows "60:00".
        int s = (int)(Time.time - timeOffset);
        if (s < 0) s = 0;
        // Without a label the second is not stored, so the text is written as soon as a label
        // exists.
        if (s == _clockShown || timeText == null) return;
        _clockShown = s;
        timeText.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    /// <summary>Writes the table's state to the log; without <paramref name="timeout"/> also every hand card's line,
    /// and the pile's top card's line (index 99).</summary>
    public void HandleUserReportLogs(bool timeout)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Info("DebugVers: " + uc.DebugVersion + " - Knock: " + B(Shown(knockButton)) + " - Gin: " + B(Shown(ginButton))
                 + " - Pass: " + B(Shown(passButton)) + " - GameState: " + uc.gameState + " - CardCount: " + uc.myCards.Count
                 + " - DeadwoodCount: " + uc.deadwoods.Count + " - SetsCount: " + (uc.sets?.Count ?? 0)
                 + " - DeckCollider: " + B(deckCollider != null && deckCollider.enabled)
                 + " - PileNewCardFlag: " + B(PileNewCard != null && PileNewCard.flag)
                 + " - DiscardPileCollider: " + B(discardCollider != null && discardCollider.enabled)
                 + " - DiscardPileCardCount: " + uc.discards.Count + " - GinMode: " + uc.ginMode + " - Score: " + uc.score
                 + " - HoldingCard: " + B(uc.holdingCard));
        if (!timeout)
            for (int i = 0; i < uc.myCards.Count; i++)
                uc.myCards[i]?.HandleUserReportLogs(i);
        // Written in both modes, also on the time-out call from WaitServer.
        if (uc.discards.Count > 0) uc.discards[^1]?.HandleUserReportLogs(99);
    }

    /// <summary>Writes meld groups of card objects to the log, one object name per line.</summary>
    public void PrintSetList(List<List<Cards>> sets)
    {
        Log.Info("************");
        foreach (var meld in sets)
            foreach (var c in meld)
                if (c != null) Log.Info(c.name);
        Log.Info("************");
        Log.Info("");
    }

    /// <summary>Writes meld groups of server records to the log: suit code - rank per card, an empty line after each meld.</summary>
    public void PrintSetList2(List<List<CardInfo>> sets)
    {
        Log.Info("************");
        foreach (var meld in sets)
        {
            // Records are read without a null check, unlike the cards in PrintSetList, so the
            // melds must hold no null entries.
            foreach (var c in meld) Log.Info(c.suit + " - " + c.rank);
            Log.Info("");
        }
        Log.Info("************");
    }
}
