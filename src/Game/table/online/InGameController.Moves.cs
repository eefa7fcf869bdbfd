/*
 * Turns each move into changes on the shared UltimateController: cards pass between myCards,
 * discards and deadwoods, while tags, tweens and sounds show the move. gameState drives the turn:
 * 2 is the player's draw, 3 the player's discard, 4 the opponent's turn, 5 a knock and 6 a gin.
 * Online, DrawCard and DiscardCard apply the player's moves, and EnemyDrawCard and
 * EnemyDiscardCard the opponent's. The buttons set the new state at once, then send a message
 * online or start the next offline step. A refused knock or gin returns from 5 or 6 to 3 through
 * KnockRefused.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using AnimEase = CardTable.Game.Anim.EaseType;

namespace CardTable.Game.Table;

// The moves of an online hand once the server confirmed them, and the pass, knock and gin buttons.
public partial class InGameController
{
    /// <summary>
    /// Added to each renderer's own sorting order rather than replacing it, so the parts of the
    /// flying card back keep their order among themselves.
    /// </summary>
    const int FlyingCardOrder = 36;

    void PlaySound(audioSources cue) => soundManager?.Play(cue);

    // Grows or shrinks a card object from its x scale; nothing once the object is gone.
    void ScaleCard(GameObject go, float to, float seconds)
    {
        var t = go.transform;
        StartCoroutine(Animating.Interpolate(t.localScale.X, to, seconds, v =>
        {
            // Tested on every step because the card can be destroyed while it scales, for example
            // by the hand's teardown; finishing here keeps the next line off a dead transform.
            if (go == null) return AnimationState.Finish;
            t.localScale = new Vector3(v, v, 1);
            return AnimationState.Play;
        }, AnimEase.EaseOutCubic));
    }

    /// <summary>Shows the player's draw confirmed by the server: a new card from the stock (place 1) or the pile's top
    /// card (any other place) into slot 10 of the eleven-card fan.</summary>
    public void DrawCard(CardInfo lastPlay, int cardDrawPlace)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string line = "draw card in game with drawPlace: " + cardDrawPlace + " and with cardCount: " + uc.myCards.Count;
        Cards? card;
        // Only a stock draw creates an object and lowers the stock counter. A pile draw reuses the
        // object already lying on the table, so the counter stays as it is.
        if (cardDrawPlace == 1)
        {
            Invoke(nameof(AnimCancel), 0.3f);
            PlaySound(audioSources.draw);
            card = Clone(lastPlay, CardSlots.DrawSpot);
            // Leaving here keeps the hand, the stock counter and gameState as they were before the
            // draw.
            if (card == null) return;
            card.transform.eulerAngles = new Vector3(0, 0, 24);
            ScaleCard(card.gameObject, CardSlots.HandScale, 0.5f);
            IntoSlot10(card);
            uc.myCards.Add(card);
            uc.cardLeftNumber--;
            ShowCardsLeft(uc.cardLeftNumber);
            card.gameObject.tag = "OnHand";
        }
        else
        {
            PlaySound(audioSources.draw);
            // The end of discards is the top of the pile, here and in the opponent's draw.
            card = uc.discards.Count > 0 ? uc.discards[^1] : null;
            if (card == null)
            {
                Log.Error(line + "  --  no pile card to take");
                return;
            }
            uc.discards.RemoveAt(uc.discards.Count - 1);
            // The pile card keeps its face but takes the id from the server's record, so later
            // messages about this card carry that id.
            card.cardId = lastPlay.cardId;
            IntoSlot10(card);
            ScaleCard(card.gameObject, CardSlots.HandScale, 0.5f);
            uc.myCards.Add(card);
            card.gameObject.tag = "OnHand";
        }
        // The ten older cards move to places 0 to 9 of the eleven-card fan. With ten cards held,
        // the new one sits at index 10, beyond this loop, and already has its place from
        // IntoSlot10. The places must be set before GoCardPlaces runs.
        for (int i = 0; i < 10 && i < uc.myCards.Count; i++)
        {
            var c = uc.myCards[i];
            if (c == null) continue;
            c.basePos = cardPositions11[i];
            c.baseRot = cardRotations11[i];
        }
        GoCardPlaces();
        uc.gameState = 3;
        drawFlag = true;
        Log.Info(line + "  --  final card count: " + uc.myCards.Count);
        CalculateScore();
        CalculateScore2();
        CheckKnock(-1);
    }

    void IntoSlot10(Cards card)
    {
        // Only the depth changes at once. The card stays where it is on screen, and its target is
        // merely stored in basePos and baseRot.
        var p = card.transform.localPosition;
        card.transform.localPosition = new Vector3(p.X, p.Y, -1.1f);
        card.basePos = cardPositions11[10];
        card.baseRot = cardRotations11[10];
        card.IncreasesortingOrder(33);
    }

    /// <summary>Plays the server's discard for the player (after a time-out) out of an eleven-card hand.</summary>
    public void DiscardCard(CardInfo? lastPlay)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string line = "discard in game with cardCount: " + uc.myCards.Count;
        if (lastPlay == null)
        {
            Log.Info(line);
            return;
        }
        // A discard fits only a hand that has just drawn, ten cards plus one. With any other count
        // the wait for the server ends, but the cards and gameState are left alone.
        if (uc.myCards.Count != 11)
        {
            Log.Error("Mycard count: " + uc.myCards.Count + " and discard card message is here");
            NoMoreWaitServer(true);
            return;
        }
        string? word = CardIdentity.SuitWordOrNull(lastPlay.suit);
        Cards? found = null;
        // Matched by rank and suit word, not by cardId. The loop runs to the end, so the last
        // match would win.
        foreach (var c in uc.myCards)
            if (c != null && c.value2 == lastPlay.rank && c.suit == word) found = c;
        if (found != null)
        {
            // With its collider off, the discarded card no longer takes touches as a hand card
            // does.
            var col = found.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = false;
            // The counter starts at 3 for each hand and grows by 3 per card, so the first discard
            // placed here gets 3 and the next gets 6, which draws it above the earlier one.
            found.IncreasesortingOrder(uc.cardSortingOrder);
            uc.cardSortingOrder += 3;
            uc.waitForAnim = true;
            uc.myCards.Remove(found);
            uc.discards.Add(found);
            found.gameObject.tag = "OnPile";
            PlaySound(audioSources.draw);
            ScaleCard(found.gameObject, CardSlots.PileScale, 0.3f);
            line += "  --  last play is in my list: " + lastPlay.suit + " - " + lastPlay.rank;
        }
        else line += "  --  last play is NOT in my list: " + lastPlay.suit + " - " + lastPlay.rank;
        // The turn moves on whether or not the card was found; only the log line tells the two
        // cases apart.
        NoMoreWaitServer(true);
        // Both remembered states become 4 as well, so restoring either one after a time-out lock
        // cannot bring back the discard step.
        oldState = 4;
        uc.oldState = 4;
        uc.gameState = 4;
        uc.hasOpponentDrewCard = false;
        Log.Info(line + "  --  final card count: " + uc.myCards.Count);
    }

    /// <summary>Shows the opponent's draw: the pile's top card (place 2) or a face-down card from the stock flies to the
    /// opponent's spot and goes 2 s later.</summary>
    public void EnemyDrawCard(int drawPlace)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string line = "enemy draw in game: " + uc.enemyCard.Count + " - drawPlace: " + drawPlace;
        // Here 2 is the tested value and anything else means the stock, whereas DrawCard tests for
        // 1 and takes anything else as the pile.
        if (drawPlace == 2)
        {
            var top = uc.discards.Count > 0 ? uc.discards[^1] : null;
            if (top != null)
            {
                top.gameObject.tag = "MoveToEnemy";
                ScaleCard(top.gameObject, CardSlots.HandScale, 0.5f);
                // The card leaves the list at once although its object lives for 2 more seconds,
                // so the card below already counts as the pile's top.
                uc.discards.RemoveAt(uc.discards.Count - 1);
                Tweener.Move(top.transform, CardSlots.EnemySpot, MoveTime + 0.1f).SetEase(EaseType);
                Destroy(top.gameObject, 2f);
            }
        }
        else
        {
            if (cardBack != null)
            {
                var back = cardBack.Instantiate(CardSlots.DrawSpot, Vector3.Zero);
                back.tag = "MoveToEnemy";
                back.transform.localScale = new Vector3(0.5f, 0.5f, 1);
                foreach (var r in back.GetComponentsInChildren<SpriteRenderer>()) r.sortingOrder += FlyingCardOrder;
                ScaleCard(back, CardSlots.HandScale, 0.5f);
                back.transform.eulerAngles = new Vector3(0, 0, 24);
                Tweener.Move(back.transform, CardSlots.EnemySpot, MoveTime + 0.1f).SetEase(EaseType);
                Destroy(back, 2f);
            }
            // Counted even when there is no card back to show, because the stock shrinks with the
            // move and not with its animation.
            uc.cardLeftNumber--;
            ShowCardsLeft(uc.cardLeftNumber);
        }
        // State 4 covers the opponent's whole turn; hasOpponentDrewCard separates the part before
        // the draw from the part after it.
        uc.gameState = 4;
        uc.hasOpponentDrewCard = true;
        PlaySound(audioSources.draw);
        Log.Info(line + "  --  final card count: " + uc.enemyCard.Count);
    }

    /// <summary>Shows the opponent's discard: the card appears at the opponent's spot and joins the pile; the player draws next.</summary>
    public void EnemyDiscardCard(CardInfo lastPlay)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string line = "enemy discard in game: " + uc.enemyCard.Count;
        NoMoreWaitServer(true);
        // The face is known only from the server's record, so a new object is made from it.
        // Without one, the turn still passes to the player.
        var card = Clone(lastPlay, CardSlots.EnemySpot);
        if (card != null)
        {
            card.gameObject.tag = "OnPile";
            ScaleCard(card.gameObject, CardSlots.PileScale, 0.5f);
            var col = card.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = false;
            // Added before DiscardPlace is called, so that call already finds the card at the end
            // of the pile list.
            uc.discards.Add(card);
        }
        uc.hasOpponentDrewCard = false;
        uc.DiscardPlace();
        uc.gameState = 2;
        PlaySound(audioSources.draw);
        Log.Info(line + "  --  final card count: " + uc.enemyCard.Count);
    }

    /// <summary>The opponent passed first: the pass button comes in.</summary>
    public void EnablePass() => MiddleButtonAnim?.Play("PassCome");

    /// <summary>The pass button: the player passes on the up-card.</summary>
    public void PassButtonPressed()
    {
        Log.Info("pass pressed");
        passButton?.SetActive(false);
        MiddleButtonAnim?.Play("PassGo");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        // Online, the pass takes effect locally right after sending, without waiting for a reply;
        // offline, the opponent's countdown and move have to be started here.
        if (!uc.noServerGame)
        {
            GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Pass, new RTData());
            Log.Info("pass message is sent");
            uc.gameState = 4;
            uc.passCalled = true;
            NoMoreWaitServer(true);
            return;
        }
        NoMoreWaitServer(true);
        uc.StopNoServerGameCountDown();
        uc.WaitCountDownEnemy(20, false);
        uc.gameState = 4;
        // If the player starts the hand, the opponent has yet to answer the up-card, so its pass
        // decision follows. Otherwise the opponent has already passed, and it draws.
        if (uc.whoStarts == uc.playerProfileClass.peerId) MakeEnemyMovePass();
        else MakeEnemyDraw(false, false);
    }

    /// <summary>The index in <c>deadwoods</c> of the card to discard: the highest rank, the later card on a tie; 0 for none.</summary>
    public int FindDiscardCard()
    {
        var dw = UltimateController.Instance?.deadwoods;
        // Starting from the lowest int lets any rank win the first comparison. Ranks 5, 12, 12
        // give index 2, since an equal rank replaces the earlier one. An empty list also gives 0,
        // so callers check the count before indexing.
        int best = 0, bestRank = int.MinValue;
        if (dw == null) return 0;
        for (int i = 0; i < dw.Count; i++)
        {
            var c = dw[i];
            if (c == null || c.value2 < bestRank) continue;
            best = i;
            bestRank = c.value2;
        }
        return best;
    }

    /// <summary>The knock button.</summary>
    public void KnockButtonPressed()
    {
        Log.Info("knock pressed");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.CheckCardCounts();
        MiddleButtonAnim?.Play("KnockGo");
        if (!uc.noServerGame)
        {
            uc.GinKnockTimeoutFlag = true;
            // Set before sending, because KnockRefused acts only in state 5 or 6 and tells a knock
            // from a gin by it.
            uc.gameState = 5;
            SendHandEnd(uc, "knock message is sent", false);
        }
        else
        {
            uc.gameState = 5;
            HandColliders(uc, false);
            // NoServerGameEnd takes the kind of ending from this field, so it is set before the
            // call.
            noServerEndResult = gameEnds.Knock;
            NoServerGameEnd(0);
        }
        PlaySound(audioSources.finish);
    }

    /// <summary>The gin button.</summary>
    public void GinButtonPressed()
    {
        Log.Info("gin pressed");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.CheckCardCounts();
        MiddleButtonAnim?.Play("GinGo");
        if (!uc.noServerGame)
        {
            uc.GinKnockTimeoutFlag = true;
            // With every card melded there is no deadwood to throw, so one is freed from a meld
            // before SendHandEnd looks for the discard.
            if (uc.deadwoods.Count == 0) FreeGinDiscard(uc);
            uc.gameState = 6;
            SendHandEnd(uc, "gin message is sent", true);
        }
        else
        {
            uc.gameState = 6;
            HandColliders(uc, false);
            var all = new List<CardInfoNoServer>();
            CardConverter(all, uc.myCards);
            Log.Info("handJson: " + FSerializer.ToJson(all));
            noServerEndResult = gameEnds.Gin;
            NoServerGameEnd(0);
        }
        PlaySound(audioSources.finish);
    }

    // Eleven cards all in melds: the first card of the first meld of four or more becomes the discard.
    static void FreeGinDiscard(UltimateController uc)
    {
        if (uc.sets == null) return;
        foreach (var meld in uc.sets)
        {
            // Three is the smallest meld, so only a longer one can spare a card. Eleven melded
            // cards always include one, as three melds of three make only nine. Sizes 3, 4, 4
            // become 3, 3, 4 with one card in deadwoods. This changes the shared sets and
            // deadwoods themselves.
            if (meld == null || meld.Count < 4) continue;
            uc.deadwoods.Add(meld[0]);
            meld.RemoveAt(0);
            return;
        }
    }

    // Op 205: the hand without the discard and the discard, both as client records.
    void SendHandEnd(UltimateController uc, string sentLine, bool gin)
    {
        // The discard is sought in three steps: the highest deadwood, then a card freed from a
        // long meld, then the last card in the hand.
        Cards? discard = uc.deadwoods.Count > 0 ? uc.deadwoods[FindDiscardCard()] : null;
        if (discard == null)
        {
            FreeGinDiscard(uc);
            discard = uc.deadwoods.Count > 0 ? uc.deadwoods[0] : (uc.myCards.Count > 0 ? uc.myCards[^1] : null);
        }
        if (discard == null)
        {
            Log.Error("no card to discard for the hand's end");
            return;
        }
        string discardText = FSerializer.ToJson(ClientCardToServerCard(discard));
        // A copy, so myCards keeps the discard too. If the server refuses, the hand is still
        // complete and the player can go on from the discard step.
        var rest = new List<Cards>(uc.myCards);
        rest.Remove(discard);
        var records = new List<CardInfoNoServer>();
        CardConverter(records, rest);
        string handText = FSerializer.ToJson(records);
        Log.Info((gin ? "discardCard: " : "") + discardText);
        Log.Info((gin ? "handJson: " : "") + handText);
        // Knock and gin send the same op with the same two strings; the gin parameter changes only
        // the log text.
        GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Knock, new RTData().SetString(1, handText).SetString(2, discardText));
        Log.Info(sentLine);
        HandColliders(uc, false);
    }

    /// <summary>
    /// Switching the colliders off locks the hand while the hand's end is being settled;
    /// KnockRefused switches them on again.
    /// </summary>
    static void HandColliders(UltimateController uc, bool on)
    {
        foreach (var c in uc.myCards)
        {
            var col = c != null ? c.GetComponent<BoxCollider2D>() : null;
            if (col != null) col.enabled = on;
        }
    }

    /// <summary>
    /// The server refused the knock or gin: the player is back in the discard step with the hand unlocked and
    /// rescored, and is told so.
    /// </summary>
    public void KnockRefused()
    {
        var uc = UltimateController.Instance;
        // A refusal arriving in any other state is ignored, so it cannot pull a hand that has
        // moved on back to the discard step.
        if (uc == null || uc.gameState is not (5 or 6)) return;
        // Read before the state is overwritten, since the notice at the end depends on it.
        bool gin = uc.gameState == 6;
        uc.gameState = 3;
        HandColliders(uc, true);
        uc.GinKnockTimeoutFlag = false;
        CheckScore(-1, false);
        ShowNotice(gin ? "You cannot go gin with this hand" : "You cannot knock with this hand");
    }

    /// <summary>Discards a card of the client's choice and reports it as op 2004; nothing in the client calls it.</summary>
    public void ForcedDiscard()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string line = "forced discard in game with cardCount: " + uc.myCards.Count;
        if (Shown(knockButton)) MiddleButtonAnim?.Play("KnockGo");
        if (Shown(ginButton)) MiddleButtonAnim?.Play("GinGo");
        // Deadwood is preferred so that melds stay whole; the full hand serves only when there is
        // none.
        var pool = uc.deadwoods.Count == 0 ? uc.myCards : uc.deadwoods;
        line += uc.deadwoods.Count == 0 ? "  --  deadwood yok" : "  --  deadwood var";
        // Cards tagged "Moving" are left out, and if no others remain the method ends with nothing
        // changed but the buttons.
        var candidates = pool.Where(c => c != null && !c.CompareTag("Moving")).ToList();
        if (candidates.Count == 0)
        {
            Log.Info(line);
            return;
        }
        var chosen = candidates[EngineRandom.Range(0, candidates.Count)];
        PlaySound(audioSources.draw);
        CloseMiddleButtonAnims();
        uc.gameState = 4;
        if (!uc.noServerGame)
        {
            GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.ForcedDiscard, new RTData()
                .SetInt(1, uc.playerProfileClass.peerId).SetString(2, FSerializer.ToJson(ClientCardToServerCard(chosen))));
            Log.Info("04 sent");
        }
        var col = chosen.GetComponent<BoxCollider2D>();
        if (col != null) col.enabled = false;
        // Uses the same order counter as DiscardCard, so discards from both methods stack in the
        // order they were made.
        chosen.IncreasesortingOrder(uc.cardSortingOrder);
        uc.cardSortingOrder += 3;
        uc.waitForAnim = true;
        uc.myCards.Remove(chosen);
        uc.discards.Add(chosen);
        chosen.gameObject.tag = "OnPile";
        Log.Info(line + "  --  final card count: " + uc.myCards.Count);
    }
}
