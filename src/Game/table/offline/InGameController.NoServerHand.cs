using System.Collections;
using System.Text;
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;
using ProgressionStatus = CardTable.Game.State.ProgressionStatus;

namespace CardTable.Game.Table;

// The offline hand: the deal from a locally shuffled deck, the player's stock draw, the stock-out tie, the
// report of a finished hand, and the player's timed-out turn played for the player.
public partial class InGameController
{
    const int DeckSize = 52, LastStockIndex = 51;

    /// <summary>The computer opponent's discards in the current hand (its gin and knock count too).</summary>
    public int _roundCount;

    /// <summary>The 52 deck entries the offline deck is built from: inactive copies of the card templates, in deck order.</summary>
    List<GameObject>? _deckEntries;
    /// <summary>Counts the offline hands of this table; a reply names the hand it answers.</summary>
    int _noServerHand;
    internal int NoServerHand => _noServerHand;
    /// <summary>The current hand's end was reported; its reply has not come yet.</summary>
    bool _noServerReportPending;
    /// <summary>The current hand's end has been reported (one end request per hand).</summary>
    bool _noServerHandReported;

    static readonly WaitForFixedUpdate DealStep = new();

    // ----- the deck -----

    /// <summary>The deck entry of a deck index (0 to 51): an inactive copy of <see cref="CardArray"/>'s template.</summary>
    GameObject? DeckEntry(int index)
    {
        if (_deckEntries == null)
        {
            _deckEntries = new List<GameObject>(DeckSize);
            var holder = new GameObject("DeckEntries");
            holder.SetActive(false);
            for (int i = 0; i < DeckSize; i++)
            {
                var t = i < CardArray.Count ? CardArray[i] : null;
                var go = t?.Instantiate(holder.transform);
                if (go != null) go.name = t!.Name;
                _deckEntries.Add(go!);
            }
        }
        return index is >= 0 and < DeckSize ? _deckEntries[index] : null;
    }

    /// <summary><see cref="CardArrayShuffle"/> = the 52 cards in deck order.</summary>
    void NewDeck()
    {
        CardArrayShuffle = new List<GameObject>(DeckSize);
        for (int i = 0; i < DeckSize; i++) CardArrayShuffle.Add(DeckEntry(i)!);
    }

    /// <summary>One pass of swaps: every position with a position drawn uniformly from the whole deck.</summary>
    public void Shuffle()
    {
        var deck = CardArrayShuffle;
        for (int i = 0; i < deck.Count; i++)
        {
            int j = offlineRandom.Range(0, deck.Count);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
    }

    /// <summary>Whether the stock still has a card to draw.</summary>
    bool StockHasCard(UltimateController uc)
        => uc.cardArrayIndex <= LastStockIndex && uc.cardArrayIndex < CardArrayShuffle.Count && CardArrayShuffle[uc.cardArrayIndex] != null;

    /// <summary>A card object of a deck entry at a world position, named as a clone.</summary>
    Cards? CloneEntry(GameObject? entry, Vector3 position)
    {
        if (entry == null) return null;
        var go = CloneCard(entry, position);
        if (go == null) return null;
        go.name = entry.name + "(Clone)";
        return go.GetComponent<Cards>();
    }

    /// <summary>The next stock card as a card object at a world position; the stock index moves on by one.</summary>
    Cards? DrawStockCard(UltimateController uc, Vector3 position)
    {
        if (!StockHasCard(uc)) return null;
        var c = CloneEntry(CardArrayShuffle[uc.cardArrayIndex], position);
        uc.cardArrayIndex++;
        return c;
    }

    void ShowCardsLeft(UltimateController uc)
    {
        if (cardLeftText != null) cardLeftText.text = uc.cardLeftNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static bool HandEnded(UltimateController uc) => uc.gameState is 5 or 6 or 7;

    // ----- a hand starts -----

    /// <summary>Starts an offline hand: clears the old cards, charges the stake, resets the table, builds and
    /// shuffles the deck and starts the deal.</summary>
    public void InitializePlayersNoServer()
    {
        Log.Info("initialize ns");
        HandleEndGameCards(true);
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var game = uc.singlePlayerClass;
        if (uc.isNewPlayer && uc.newPlayerLock)
        {
            SetLabel(scorePlayer, uc.myEndScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetLabel(scoreEnemy, uc.oppoEndScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            uc.playerProfileClass.gold -= game?.bet ?? 0;
            cheatPossibility = game?.bot?.cheatPercent ?? -1;
            InsertPlayerInfoNoServer();
        }
        InitHelper(false);
        _roundCount = 0;
        _noServerHand++;
        _noServerHandReported = false;
        _noServerReportPending = false;

        string word = uc.ginMode == 1 ? "Gin" : "Straight";
        var analytics = AnalyticsManager.Instance;
        if (gameStartEvent)
        {
            analytics?.SendProgressionEvent(ProgressionStatus.Start, "SinglePlayer_" + word, "", "", -1);
            analytics?.SendProgressionEvent(ProgressionStatus.Start, "SinglePlayer_" + word + "_Round", "", "", -1);
            analytics?.SendGoogleEvent("SinglePlayer", "GameStart", word, -1);
            // A new opponent (or none yet: the new player's first hand comes before its game record) starts a new chat.
            string? opponent = game?.bot?.playerId;
            if (string.IsNullOrEmpty(opponent) || _oldOpponentPlayerId != opponent) ResetChatPanel();
        }
        else
        {
            analytics?.SendProgressionEvent(ProgressionStatus.Start, "SinglePlayer_" + word + "_Round", "", "", -1);
            analytics?.SendGoogleEvent("SinglePlayer", "RoundStart", word, -1);
        }

        NewDeck();
        Shuffle();
        Shuffle();
        StartCoroutine(NoServerCardStarter());
    }

    /// <summary>The new player's first game, once its record arrived at the table: the stake is charged, the
    /// computer opponent's stock-search percentage taken and the panels filled.</summary>
    public void NewUserInitHelper()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.playerProfileClass.gold -= uc.singlePlayerClass?.bet ?? 0;
        cheatPossibility = uc.singlePlayerClass?.bot?.cheatPercent ?? -1;
        InsertPlayerInfoNoServer();
    }

    /// <summary>The deal: the up-card, the player's ten cards one by one, the computer opponent's ten, and the first turn.</summary>
    public IEnumerator NoServerCardStarter()
    {
        int hand = _noServerHand;
        for (int i = 0; i < 3; i++) yield return DealStep;
        var uc = UltimateController.Instance;
        // A rebuild from the snapshot or a newer hand took the table meanwhile.
        if (uc == null || hand != _noServerHand) yield break;
        ShowCardsLeft(uc);

        var up = CloneEntry(CardArrayShuffle[0], CardSlots.PileSpot);
        if (up != null)
        {
            up.tag = "FirstCard";
            up.transform.localPosition = CardSlots.PileSpot;
            up.transform.localEulerAngles = new Vector3(0, 0, CardSlots.UpCardAngle);
            up.basePos = CardSlots.PileSpot;
            up.baseRot = new Vector3(0, 0, CardSlots.UpCardAngle);
            up.IncreasesortingOrder(uc.cardSortingOrder);
            uc.cardSortingOrder += 3;
            uc.discards.Add(up);
        }
        for (int i = 1; i <= 10; i++)
        {
            var c = CloneEntry(CardArrayShuffle[i], CardSlots.DeckSpot);
            if (c == null) continue;
            StartCoroutine(ChangeTag(c.gameObject, "OnHand", i - 1, up != null ? up.gameObject : null));
            c.tag = "InitCard";
            var p = c.transform.localPosition;
            c.transform.localPosition = new Vector3(p.X, p.Y, -0.1f * i);
            c.transform.localEulerAngles = new Vector3(0, 0, CardSlots.DealAngle);
            c.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            c.IncreasesortingOrder(-10);
            c.basePos = cardPositions[i - 1];
            c.baseRot = cardRotations[i - 1];
            c.UIIndex = i - 1;
            uc.myCards.Add(c);
        }
        soundManager?.Play(audioSources.distribute);
        for (int i = 11; i <= 20; i++)
        {
            var c = CloneEntry(CardArrayShuffle[i], CardSlots.EnemySpot);
            if (c == null) continue;
            c.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
            c.tag = "OnEnemy";
            uc.enemyCard.Add(c);
        }
        uc.cardLeftNumber = 31;
        ShowCardsLeft(uc);

        int me = uc.playerProfileClass.peerId;
        uc.whoStarts = uc.isNewPlayer ? me : uc.whoStarts == 1 ? 2 : 1;
        if (uc.whoStarts == me)
        {
            Log.Info("I start");
            uc.gameState = 0;
            MiddleButtonAnim?.Play("PassCome");
            uc.WaitCountDown(20, false);
        }
        else
        {
            Log.Info("Enemy start");
            uc.gameState = 4;
            MiddleButtonAnim?.Play("Idle");
            uc.WaitCountDownEnemy(20, false);
            MakeEnemyMovePass();
        }
        if (_isFirstRound) StartNoServerTableTalk();
        StartCoroutine(NoServerTextEmojiSend(0, true));
        if (disconnectPopUp != null && disconnectPopUp.activeSelf) disconnectPopUp.GetComponent<Animator>()?.Play("PopUpDarkGo");
    }

    // ----- the player's stock draw -----

    /// <summary>The player's draw from the stock: the next stock card joins the hand at slot 10 of the eleven-card
    /// fan. With the stock used up the hand ends in a tie.</summary>
    public void DrawCardNoServer(bool checkScore)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string text = "ns draw card with index: " + uc.cardArrayIndex + " and with cardCount: " + uc.myCards.Count;
        if (!StockHasCard(uc))
        {
            Log.Info(text + "  --  the stock is used up");
            NoServerStockOut(LastOf(uc.enemyDeadwoods));
            return;
        }
        Invoke(nameof(AnimCancel), 0.3f);
        uc.gameState = 3;
        var c = DrawStockCard(uc, CardSlots.DrawSpot)!;
        c.transform.eulerAngles = new Vector3(0, 0, 24);
        if (uc.BEKLE)
        {
            var col = c.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = false;
        }
        var p = c.transform.localPosition;
        c.transform.localPosition = new Vector3(p.X, p.Y, -1.1f);
        c.basePos = cardPositions11[10];
        c.baseRot = cardRotations11[10];
        c.IncreasesortingOrder(33);
        c.tag = "OnHand";
        uc.myCards.Add(c);
        uc.cardLeftNumber--;
        ShowCardsLeft(uc);
        GoCardPlaces();
        soundManager?.Play(audioSources.draw);
        c.StartScale(CardSlots.HandScale, 0.5f);
        Log.Info(text + "  --  final card count: " + uc.myCards.Count);
        if (checkScore) CheckScore(-1, false);
    }

    static Cards? LastOf(List<Cards>? list)
    {
        if (list == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] != null) return list[i];
        return null;
    }

    // ----- the stock-out tie -----

    /// <summary>
    /// Ends the hand as a stock-out tie once: <c>gameState</c> 7, both rings stopped, the reported discard
    /// (none when <paramref name="reported"/> is absent) and "TieGame". Does nothing once the hand has ended,
    /// so a knock, a gin or an earlier tie is never followed by a second report.
    /// </summary>
    public void NoServerStockOut(Cards? reported)
    {
        var uc = UltimateController.Instance;
        if (uc == null || !noServerTie || HandEnded(uc)) return;
        noServerTie = false;
        uc.gameState = 7;
        uc.StopNoServerGameCountDown();
        uc.StopNoServerGameCountDownenemy();
        cardToBeDiscarded = CardTemp3(reported) ?? new CardInfoNoServer();
        noServerEndResult = gameEnds.Tie;
        NoServerGameEnd(-1);
    }

    // ----- the report of a finished hand -----

    /// <summary>Reports the hand's end to the backend: "EndGame" for a knock or gin (<paramref name="knocker"/> 0 the
    /// player, 1 the computer opponent), "TieGame" for a stock-out (-1). One report per hand.</summary>
    public void NoServerGameEnd(int knocker)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Info("NoServerGameEnd, knocker: " + knocker + ", result: " + noServerEndResult);
        if (_noServerHandReported)
        {
            Log.Error("NoServerGameEnd: this hand was already reported");
            return;
        }
        var game = uc.singlePlayerClass;
        var player = game?.player;
        var bot = game?.bot;
        switch (noServerEndResult)
        {
            case gameEnds.Knock:
            case gameEnds.Gin:
            {
                _noServerHandReported = true;
                requestDataEnd.players = new List<NoServerPlayer2> { ReportSide(player, bot, false), ReportSide(player, bot, true) };
                requestDataEnd.gameCounter = game?.gameCounter ?? 0;
                int botPeer = bot?.peerId ?? NoServerBotPeer, playerPeer = player?.peerId ?? NoServerPlayerPeer;
                if (knocker == 0) requestDataEnd.knockerPeerId = playerPeer;
                else if (knocker == 1) requestDataEnd.knockerPeerId = botPeer;
                int n = uc.myCards.Count, m = uc.enemyCard.Count;
                Log.Info("end game myCards len: " + n + "  --  end game oppoCards len: " + m + "  --  botPeer:" + botPeer
                         + "  --  playerPeer:" + playerPeer + "  --  knockerPeerId:" + requestDataEnd.knockerPeerId);
                if (knocker == 0 && n <= 10) Log.Error("NS Mycards len is " + n);
                if (knocker == 1 && m <= 10) Log.Error("NS OppoCards len is " + m);
                MarkAwaitingVerdict(uc);
                EndNoServerGameEnd("EndGame", requestDataEnd);
                break;
            }
            case gameEnds.Tie:
            {
                _noServerHandReported = true;
                requestDataTie.players = new List<NoServerPlayer2> { ReportSide(player, bot, false), ReportSide(player, bot, true) };
                requestDataTie.knockerPeerId = bot?.peerId ?? NoServerBotPeer;
                // An empty record (no card of that side) reports the tie without a discard.
                requestDataTie.discard = cardToBeDiscarded is { suit: not 0 } ? cardToBeDiscarded : null;
                MarkAwaitingVerdict(uc);
                EndNoServerGameTie("TieGame", requestDataTie);
                break;
            }
        }
    }

    // The end record that the state object holds is no longer this hand's: its result is cleared until the verdict
    // comes (a resumed ended hand shows its end screen only for a record with a result).
    static void MarkAwaitingVerdict(UltimateController uc)
    {
        uc.packet103 ??= new PacketManager103();
        uc.packet103.endResult = gameEnds.None;
    }

    /// <summary>Sends "EndGame"; its reply is the hand's verdict.</summary>
    public void EndNoServerGameEnd(string requestAction, NoServerRequestDataEndGame requestData)
    {
        _roundCount = 0;
        string json = FSerializer.ToJson(requestData);
        Log.Info("endGame json");
        SendHandEnd(requestAction, json, requestData.knockerPeerId, tie: false);
    }

    /// <summary>Sends "TieGame"; its reply is the hand's verdict.</summary>
    public void EndNoServerGameTie(string requestAction, NoServerRequestDataTieGame requestData)
    {
        _roundCount = 0;
        string json = FSerializer.ToJson(requestData);
        Log.Info("endGame tie json");
        SendHandEnd(requestAction, json, requestData.knockerPeerId, tie: true);
    }

    // Sends the hand's end report; the reply, for this hand, is its verdict.
    void SendHandEnd(string requestAction, string json, int knocker, bool tie)
    {
        int hand = _noServerHand;
        _noServerReportPending = true;
        SendNoServerRequest(requestAction, json, reply => OnNoServerHandReply(reply, json, requestAction, knocker, tie, hand));
    }

    // ----- the player's time-out -----

    /// <summary>The player's offline turn ran out: the time-out is counted (not while an emoji panel is open), the
    /// fourth in a row dismisses the player, otherwise the table locks and the turn is played for the player.</summary>
    public void WaitNoServerGame()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Info("wait ns");
        HandleUserReportLogs(true);
        // A time-out while an emoji panel is open is not counted, the fourth included.
        bool emoji = emojiOpen || emojiOpenEndGame;
        if (!emoji) timeoutCount++;

        SetInteractable(knockButton, false);
        SetInteractable(ginButton, false);
        if (sortButton != null) sortButton.interactable = false;
        var pass = passButton != null ? passButton.GetComponent<Button>() : null;
        if (pass != null) pass.enabled = false;
        if (uc.gameState is 0 or 1) MiddleButtonAnim?.Play("PassGo");
        else if (Shown(knockButton)) MiddleButtonAnim?.Play("KnockGo");
        else if (Shown(ginButton)) MiddleButtonAnim?.Play("GinGo");

        if (timeoutCount >= 4)
        {
            uc.timeoutError = true;
            ExitConfirmButtonPressed(false);
            return;
        }
        if (uc.gameState is not (5 or 6 or -1))
            ShowNotice(emoji ? "Timeout" : "You will be dismissed after " + (4 - timeoutCount) + " more timeouts");

        oldState = uc.gameState;
        uc.oldState = uc.gameState;
        uc.gameState = 10;
        uc.BEKLE = true;

        var hand = uc.myCards;
        for (int i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c == null) continue;
            var col = c.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = false;
            if (c.CompareTag("Moving"))
            {
                c.touchedObject = null;
                c._isTouched = false;
                uc.holdingCard = false;
                c.tag = "OnHand";
                c.IncreasesortingOrder(3 * (i + 1));
            }
        }
        if (deckCollider != null) deckCollider.enabled = false;
        var top = LastOf(uc.discards);
        var topCollider = top != null ? top.GetComponent<BoxCollider2D>() : null;
        if (topCollider != null) topCollider.enabled = false;
        StartCoroutine(MakeForcedMoveCoroutine());
    }

    /// <summary>Plays the player's timed-out turn.</summary>
    public void MakeForcedMove() => StartCoroutine(MakeForcedMoveCoroutine());

    /// <summary>
    /// The timed-out turn: a pass when the up-card was to be decided, else a draw from the stock when the hand holds
    /// ten cards and a discard of a deadwood card (or any card) from eleven; the computer opponent then plays.
    /// Stops as soon as the hand has ended.
    /// </summary>
    public IEnumerator MakeForcedMoveCoroutine()
    {
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        var text = new StringBuilder("ns make forced move: ").Append(uc.myCards.Count).Append(" - gameState: ").Append(uc.gameState);
        yield return new WaitForSeconds(0.5f);
        if (HandEnded(uc)) yield break;
        if (uc.gameState == 10 && oldState is 0 or 1)
        {
            text.Append("  --  pass card: ").Append(uc.myCards.Count);
            Log.Info(text.ToString());
            PassButtonPressed();
            yield break;
        }
        if (uc.myCards.Count == 10)
        {
            text.Append("  --  draw card: ").Append(uc.myCards.Count);
            DrawCardNoServer(false);
            if (HandEnded(uc))
            {
                Log.Info(text.ToString());
                yield break;
            }
        }
        if (uc.myCards.Count == 11)
        {
            text.Append("  --  discard card: ").Append(uc.myCards.Count);
            yield return new WaitForSeconds(0.5f);
            if (HandEnded(uc)) yield break;
            var card = ForcedDiscardChoice(uc, text);
            if (card != null)
            {
                var col = card.GetComponent<BoxCollider2D>();
                if (col != null) col.enabled = false;
                card.tag = "OnPile";
                card.IncreasesortingOrder(uc.cardSortingOrder);
                uc.cardSortingOrder += 3;
                uc.waitForAnim = true;
                uc.discards.Add(card);
                uc.myCards.Remove(card);
                card.StartScale(CardSlots.PileScale, 0.5f);
                MakeEnemyDraw(false, false);
            }
        }
        text.Append("  --  final card count: ").Append(uc.myCards.Count);
        Log.Info(text.ToString());
        soundManager?.Play(audioSources.draw);
        if (HandEnded(uc)) yield break;
        uc.gameState = 4;
        uc.StopNoServerGameCountDown();
        NoMoreWaitServer(true);
    }

    // The card the forced move throws: a deadwood card of the last scored hand, else any card not in motion.
    Cards? ForcedDiscardChoice(UltimateController uc, StringBuilder text)
    {
        var hand = uc.myCards;
        var dead = LiveCards(uc.deadwoods);
        if (dead.Count > 0)
        {
            text.Append("  --  deadwood var");
            var picked = dead[offlineRandom.Range(0, dead.Count)];
            if (picked.tag is "Moving" or "DontTouch")
            {
                picked.KillAllTweens();
                picked.tag = "OnHand";
            }
            Cards? match = null;
            foreach (var c in hand)
                if (c != null && c.suit == picked.suit && c.value2 == picked.value2) match = c;
            return match ?? (hand.Count > 0 ? hand[0] : null);
        }
        text.Append("  --  deadwood yok");
        var free = new List<Cards>(hand.Count);
        foreach (var c in hand)
            if (c != null && c.tag is not ("Moving" or "DontTouch")) free.Add(c);
        if (free.Count > 0) return free[offlineRandom.Range(0, free.Count)];
        var live = LiveCards(hand);
        if (live.Count == 0) return null;
        var any = live[offlineRandom.Range(0, live.Count)];
        any.KillAllTweens();
        any.tag = "OnHand";
        return any;
    }
}

// The hand-size repair's stock cards.
public partial class InGameController
{
    static readonly Vector3 RepairSlot = new(5.34f, -4f, -1.1f);

    /// <summary>Adds the next stock card to the player's hand for a repair; false when the stock is used up.</summary>
    internal bool AddStockCardToHand()
    {
        var uc = UltimateController.Instance;
        if (uc == null || uc.cardArrayIndex <= 20 || !StockHasCard(uc)) return false;
        var c = DrawStockCard(uc, CardSlots.DrawSpot);
        if (c == null) return false;
        c.basePos = RepairSlot;
        c.baseRot = new Vector3(0, 0, -25);
        c.IncreasesortingOrder(33);
        c.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
        c.tag = "OnHand";
        uc.myCards.Add(c);
        uc.cardLeftNumber--;
        ShowCardsLeft(uc);
        return true;
    }

    /// <summary>Adds the next stock card to the computer opponent's hand for a repair; false when the stock is used up.</summary>
    internal bool AddStockCardToEnemy()
    {
        var uc = UltimateController.Instance;
        if (uc == null || uc.cardArrayIndex <= 20 || !StockHasCard(uc)) return false;
        var c = DrawStockCard(uc, CardSlots.EnemySpot);
        if (c == null) return false;
        uc.cardLeftNumber--;
        c.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
        c.tag = "OnEnemy";
        uc.enemyCard.Add(c);
        ShowCardsLeft(uc);
        return true;
    }
}
