using System.Collections;
using System.Text;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The computer opponent's turns at their pace: the up-card after 2 or 3 s, the draw 0.5 to 1.5 s after the
// player's discard (the pile top when it lowers its score, else the stock, which it may search), and 1 s later a
// gin, a knock or a discard. Its stock draw shows only a face-down card flying from the deck to its side.
public partial class InGameController
{
    /// <summary>Where a card searched in the stock is tried, out of sight.</summary>
    static readonly Vector3 OffScreen = new(100, 107, 100);

    // A woken turn plays only while its hand is still running: not after the hand's end, nor in the next hand.
    bool SameHandGoesOn(UltimateController uc, int hand) => hand == _noServerHand && !HandEnded(uc) && uc.gameState != -1;

    // ----- hand sizes -----

    /// <summary>Adds the next stock card to the computer opponent's hand; false (and the stock-out tie) when the stock is used up.</summary>
    bool EnemyTakesStockCard(UltimateController uc)
    {
        if (!StockHasCard(uc) || uc.cardLeftNumber <= 0)
        {
            NoServerStockOut(LastOf(uc.enemyDeadwoods));
            return false;
        }
        uc.cardLeftNumber--;
        ShowCardsLeft(uc);
        var c = DrawStockCard(uc, CardSlots.EnemySpot);
        if (c != null)
        {
            c.tag = "OnEnemy";
            uc.enemyCard.Add(c);
            uc.enemyDeadwoods.Add(c);
        }
        return true;
    }

    // ----- the up-card -----

    /// <summary>The computer opponent considers the up-card and decides 2 or 3 s later.</summary>
    public void MakeEnemyMovePass()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        Log.Info("make enemy pass");
        EvaluateEnemyHand();
        int old = enemyScore;
        var first = LastOf(uc.discards);
        if (first != null)
        {
            first.tag = "EnemyScoreCalc";
            uc.enemyCard.Add(first);
            uc.discards.Remove(first);
            EvaluateEnemyHand();
        }
        StartCoroutine(EnemyPassCoroutine(first!, old));
    }

    /// <summary>Takes the up-card when it strictly lowers the computer opponent's score, else passes it back.</summary>
    public IEnumerator EnemyPassCoroutine(Cards firstCard, int oldEnemyScore)
    {
        int newScore = enemyScore, hand = _noServerHand;
        yield return new WaitForSeconds(offlineRandom.Range(2, 4));
        var uc = UltimateController.Instance;
        if (uc == null || !SameHandGoesOn(uc, hand)) yield break;
        if (firstCard != null && newScore < oldEnemyScore)
        {
            Log.Info("enemy yerdeki kartı aldı");
            firstCard.tag = "OnEnemy";
            uc.gameState = 4;
            MakeEnemyDiscard(false);
            yield break;
        }
        if (firstCard != null)
        {
            firstCard.tag = "FirstCard";
            uc.enemyCard.Remove(firstCard);
            uc.enemyDeadwoods.Remove(firstCard);
            uc.discards.Add(firstCard);
        }
        if (uc.whoStarts == uc.playerProfileClass.peerId)
        {
            MiddleButtonAnim?.Play("Idle");
            uc.gameState = 2;
        }
        else
        {
            MiddleButtonAnim?.Play("PassCome");
            uc.gameState = 1;
        }
        uc.WaitCountDown(20, false);
        uc.StopNoServerGameCountDownenemy();
    }

    // ----- the draw -----

    /// <summary>Starts the computer opponent's draw: its hand is brought to ten cards, its ring starts and it draws
    /// after 0.5 to 1.5 s (0.1 s with <paramref name="s"/>); <paramref name="fl"/> takes the pile top in any case.
    /// Does nothing once the hand has ended.</summary>
    public void MakeEnemyDraw(bool fl, bool s)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string text = "ns enemy draw  --  init card count: " + uc.enemyCard.Count;
        if (HandEnded(uc)) return;
        if (uc.enemyCard.Count >= 11) CheckEnemyDuplicateCards();
        else if (uc.enemyCard.Count <= 9 && !EnemyTakesStockCard(uc)) return;
        NoMoreWaitServer(true);
        uc.StopNoServerGameCountDown();
        uc.WaitCountDownEnemy(20, false);
        float delay = s ? 0.1f : offlineRandom.Range(0.5f, 1.5f);
        Log.Info(text);
        StartCoroutine(EnemyDrawCoroutine(delay, fl));
    }

    /// <summary>The computer opponent's draw after <paramref name="sec"/> seconds.</summary>
    public IEnumerator EnemyDrawCoroutine(float sec, bool fl)
    {
        int hand = _noServerHand;
        yield return new WaitForSeconds(sec);
        var uc = UltimateController.Instance;
        if (uc == null || !SameHandGoesOn(uc, hand)) yield break;
        var text = new StringBuilder("ns enemy draw cor: ").Append(uc.enemyCard.Count);
        EvaluateEnemyHand();
        int old = enemyScore;
        if (!StockHasCard(uc) || uc.cardLeftNumber <= 0)
        {
            NoServerStockOut(LastOf(uc.enemyDeadwoods));
            yield break;
        }
        var top = LastOf(uc.discards);
        int candidate = int.MaxValue;
        if (top != null)
        {
            top.tag = "EnemyScoreCalc";
            uc.enemyCard.Add(top);
            uc.enemyDeadwoods.Add(top);
            uc.discards.Remove(top);
            EvaluateEnemyHand();
            candidate = enemyScore;
        }
        if (top != null && (candidate < old || fl))
        {
            text.Append("  --  enemy yerdeki kartı aldı");
            top.tag = "OnEnemy";
            top.StartScale(CardSlots.HandScale, 0.5f);
            uc.gameState = 4;
        }
        else
        {
            text.Append("  --  enemy deckten kart aldı");
            if (top != null)
            {
                top.tag = "OnPile";
                uc.enemyCard.Remove(top);
                uc.enemyDeadwoods.Remove(top);
                uc.discards.Add(top);
            }
            ShowStockDraw();
            uc.cardLeftNumber--;
            ShowCardsLeft(uc);
            if (!EnemySearchesStock(uc, old, text))
            {
                text.Append("  --  normal draw");
                var c = DrawStockCard(uc, CardSlots.EnemySpot);
                if (c != null)
                {
                    c.tag = "OnEnemy";
                    uc.enemyCard.Add(c);
                    uc.enemyDeadwoods.Add(c);
                }
            }
        }
        CalculateEnemyScore();
        MakeEnemyDiscard(false);
        Log.Info(text.Append("  --  final card count: ").Append(uc.enemyCard.Count).ToString());
        soundManager?.Play(audioSources.draw);
    }

    // A face-down card flies from the deck to the computer opponent's side and is gone 2 s later.
    void ShowStockDraw()
    {
        if (cardBack == null) return;
        var back = cardBack.Instantiate(CardSlots.DrawSpot, Vector3.Zero);
        back.name = cardBack.Name + "(Clone)";
        var t = back.transform;
        // It leaves the deck at the deck's card size.
        t.localScale = new Vector3(CardTemplates.TemplateScale, CardTemplates.TemplateScale, 1);
        Tweener.Scale(t, new Vector3(CardSlots.PileScale, CardSlots.PileScale, 1), 0.5f).SetEase(Ease.OutCubic);
        t.eulerAngles = new Vector3(0, 0, 24);
        back.tag = "OnEnemy";
        Tweener.Move(t, CardSlots.EnemySpot, MoveTime + 0.1f).SetEase(EaseType);
        Destroy(back, 2f);
    }

    /// <summary>
    /// The hidden stock search: with <see cref="cheatPossibility"/> percent the computer opponent tries the remaining
    /// stock cards in order and keeps the first that strictly lowers its score; that card leaves the stock by moving
    /// to the deck's position 0, so the other stock cards keep their order. True when a card was taken.
    /// </summary>
    bool EnemySearchesStock(UltimateController uc, int oldScore, StringBuilder text)
    {
        if (offlineRandom.Range(0, 100) >= cheatPossibility) return false;
        text.Append("  --  oops");
        var deck = CardArrayShuffle;
        int last = Math.Min(LastStockIndex, deck.Count - 1);
        for (int k = uc.cardArrayIndex; k <= last; k++)
        {
            var entry = deck[k];
            var c = CloneEntry(entry, OffScreen);
            if (c == null) continue;
            uc.enemyCard.Add(c);
            EvaluateEnemyHand();
            if (enemyScore < oldScore)
            {
                text.Append("  --  card found");
                c.transform.position = CardSlots.EnemySpot;
                uc.cardArrayIndex++;
                c.tag = "OnEnemy";
                deck.RemoveAt(k);
                deck.Insert(0, entry);
                uc.gameState = 4;
                if (!uc.enemyDeadwoods.Contains(c)) uc.enemyDeadwoods.Add(c);
                return true;
            }
            uc.enemyCard.Remove(c);
            uc.enemyDeadwoods.Remove(c);
            Destroy(c.gameObject);
        }
        text.Append("  --  card not found");
        return false;
    }

    // ----- the discard, gin or knock -----

    /// <summary>Starts the computer opponent's discard, gin or knock 1 s later (at once with <paramref name="s"/>):
    /// its hand is brought to eleven cards first. Does nothing once the hand has ended.</summary>
    public void MakeEnemyDiscard(bool s)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string text = "ns enemy discard: " + uc.enemyCard.Count;
        if (HandEnded(uc)) return;
        var hand = uc.enemyCard;
        if (hand.Count >= 12) hand.RemoveRange(11, hand.Count - 11);
        else if (hand.Count <= 10)
        {
            Log.Info("enemy card count is <11 when discarding -- cardLeftNumber: " + uc.cardLeftNumber);
            if (!EnemyTakesStockCard(uc)) return;
        }
        float delay = s ? 0f : 1f;
        Log.Info(text);
        StartCoroutine(EnemyDiscardCoroutine(delay));
    }

    /// <summary>After <paramref name="sec"/> seconds: gin, knock or the discard of the highest isolated deadwood card.</summary>
    public IEnumerator EnemyDiscardCoroutine(float sec)
    {
        int hand = _noServerHand;
        yield return new WaitForSeconds(sec);
        var uc = UltimateController.Instance;
        if (uc == null || !SameHandGoesOn(uc, hand)) yield break;
        var t = new StringBuilder("ns enemy discard cor - roundCount: ").Append(_roundCount).Append(" - cardCount:").Append(uc.enemyCard.Count);
        Log.Info("0: " + t);
        int a = offlineRandom.Range(0, 100);
        EvaluateEnemyHand();
        var ending = EnemyEndDecision(enemyScore, _roundCount, a, uc.ginMode, uc.score, uc.myCards.Count, uc.enemyCard.Count);
        bool holdBack = EnemyHoldsBackForNewPlayer(uc.isNewPlayer, uc.GameCount);
        if (ending != EnemyEnding.Discard)
        {
            t.Append(ending == EnemyEnding.Gin ? "  --  gin success" : "  --  knock success");
            Log.Info((ending == EnemyEnding.Gin ? "1: " : "2: ") + t);
            if (!holdBack)
            {
                uc.gameState = ending == EnemyEnding.Gin ? 6 : 5;
                noServerEndResult = ending == EnemyEnding.Gin ? gameEnds.Gin : gameEnds.Knock;
                NoServerGameEnd(1);
                Log.Info(t.Append("  --  final card count: ").Append(uc.enemyCard.Count).ToString());
                _roundCount++;
                yield break;
            }
            if (uc.enemyCard.Count > 0 && uc.enemyCard[0] != null) uc.enemyDeadwoods.Add(uc.enemyCard[0]);
        }
        t.Append("  --  normal discard");
        Log.Info("3: " + t);
        if (uc.enemyDeadwoods.Count == 0)
        {
            Log.Info("normal discard gin possiblity");
            Log.Info("4: " + t);
            var highest = HighestRank(uc.enemyCard);
            if (highest != null) uc.enemyDeadwoods.Add(highest);
        }
        var dead = LiveCards(uc.enemyDeadwoods);
        int index = EnemyDiscardIndex(dead);
        Log.Info("5: " + t);
        var card = index >= 0 ? EnemyCardToThrow(uc.enemyCard, dead[index]) : null;
        Log.Info("6: " + t);
        if (card != null)
        {
            card.tag = "OnPile";
            var col = card.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = false;
            card.StartScale(CardSlots.PileScale, 0.5f);
            Log.Info("7: " + t);
            uc.discards.Add(card);
            uc.enemyCard.Remove(card);
            uc.enemyDeadwoods.Remove(card);
            uc.DiscardPlace();
            uc.WaitCountDown(20, false);
            uc.gameState = 2;
            uc.StopNoServerGameCountDownenemy();
            soundManager?.Play(audioSources.draw);
            Log.Info("8: " + t);
        }
        else Log.Error("the computer opponent has no card to discard: " + uc.enemyCard.Count);
        Log.Info(t.Append("  --  final card count: ").Append(uc.enemyCard.Count).ToString());
        _roundCount++;
    }
}
