using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Rules;
using CardTable.Game.State;
using AnimEase = CardTable.Game.Anim.EaseType;

namespace CardTable.Game.Table;

// The online deal from the stored game-start data, the first turn, and the rebuild of a running hand after a resume.
public partial class InGameController
{
    static readonly WaitForFixedUpdate PhysicsStep = new();

    /// <summary>Prepares a new online hand and starts the deal.</summary>
    public void InitializePlayers()
    {
        Log.Info("initialize player");
        HandleEndGameCards(true);
        var uc = UltimateController.Instance;
        if (uc == null) return;
        string kind = uc.ginMode == 1 ? "Gin" : "Straight";
        var analytics = AnalyticsManager.Instance;
        if (gameStartEvent)
        {
            analytics?.SendProgressionEvent(ProgressionStatus.Start, "MultiPlayer_" + kind, "", "", -1);
            analytics?.SendProgressionEvent(ProgressionStatus.Start, "MultiPlayer_" + kind + "_Round", "", "", -1);
            analytics?.SendGoogleEvent("MultiPlayer", "GameStart", kind, -1);
            if (_oldOpponentPlayerId != (uc.rtPacket1001?.otherProfile?.playerId ?? "")) ResetChatPanel();
        }
        else
        {
            analytics?.SendProgressionEvent(ProgressionStatus.Start, "MultiPlayer_" + kind + "_Round", "", "", -1);
            analytics?.SendGoogleEvent("MultiPlayer", "RoundStart", kind, -1);
        }
        GetCardPosInfo();
        InitHelper(false);
        InsertPlayerInfo();
        StartCoroutine(CardStarter());
    }

    /// <summary>The deal: after three physics steps the up-card goes on the pile and the ten cards wait at the
    /// deck, to be released one every 0.1 s by <see cref="ChangeTag"/>.</summary>
    public IEnumerator CardStarter()
    {
        for (int i = 0; i < 3; i++) yield return PhysicsStep;
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        var start = uc.rtPacket1001;
        uc.cardSortingOrder = 3;
        uc.cardLeftNumber = 31;
        uc.discards = new List<Cards>();
        uc.myCards = new List<Cards>();
        ShowCardsLeft(31);

        var up = PlaceUpCard(uc, start?.discard);
        var hand = start?.handCards ?? new List<CardInfo>();
        for (int i = 0; i < 10 && i < hand.Count; i++)
        {
            var card = Clone(hand[i], CardSlots.DeckSpot);
            if (card == null) continue;
            StartCoroutine(ChangeTag(card.gameObject, "OnHand", i, up != null ? up.gameObject : null));
            var t = card.transform;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y, -0.1f * (i + 1));
            var e = t.localEulerAngles;
            t.localEulerAngles = new Vector3(e.X, e.Y, CardSlots.DealAngle);
            t.localScale = new Vector3(0.5f, 0.5f, 1);
            card.gameObject.tag = "InitCard";
            card.IncreasesortingOrder(-10);
            card.basePos = cardPositions[i];
            card.baseRot = cardRotations[i];
            uc.myCards.Add(card);
        }
        soundManager?.Play(audioSources.distribute);
        loadingScreen?.SetActive(false);
    }

    // The up-card (or a resumed pile top) on the pile; no card for an empty pile.
    Cards? PlaceUpCard(UltimateController uc, CardInfo? top)
    {
        if (top == null || top.suit == -1) return null;
        var card = Clone(top, CardSlots.PileSpot);
        if (card == null) return null;
        card.gameObject.tag = "FirstCard";
        var t = card.transform;
        t.localPosition = CardSlots.PileSpot;
        t.localEulerAngles = new Vector3(0, 0, CardSlots.UpCardAngle);
        card.basePos = CardSlots.PileSpot;
        card.baseRot = new Vector3(0, 0, CardSlots.UpCardAngle);
        card.IncreasesortingOrder(uc.cardSortingOrder);
        uc.cardSortingOrder += 3;
        uc.discards.Add(card);
        return card;
    }

    /// <summary>A card object of a server record, cloned from its template at a position with no rotation; null
    /// (logged) for a record that names no card.</summary>
    Cards? Clone(CardInfo info, Vector3 position)
    {
        int index;
        try { index = ServerCardToIndex(info); }
        catch (ArgumentException e)
        {
            Log.Error("no card for " + info + ": " + e.Message);
            return null;
        }
        var template = index < CardArray.Count ? CardArray[index] : null;
        if (template == null)
        {
            Log.Error("no template for card " + index);
            return null;
        }
        var go = template.Instantiate(position, Vector3.Zero);
        var card = go.GetComponent<Cards>()!;
        card.cardId = info.cardId;
        return card;
    }

    /// <summary>Releases one dealt card <paramref name="index"/> × 0.1 s later: it takes <paramref name="newTag"/> and
    /// grows to 0.7 over 0.5 s; with index 10 the up-card is layered at the pile's counter.</summary>
    public IEnumerator ChangeTag(GameObject go, string newTag, int index, GameObject? discard)
    {
        Log.Info("before wait: " + index + ", waitSec: " + (index * 0.1f).ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(index * 0.1f);
        loadingScreen?.SetActive(false);
        if (index == 10 && discard != null)
        {
            var up = discard.GetComponent<Cards>();
            var uc = UltimateController.Instance;
            if (up != null && uc != null) up.IncreasesortingOrder(uc.cardSortingOrder);
        }
        if (go == null) yield break;
        go.tag = newTag;
        var t = go.transform;
        yield return Animating.Interpolate(t.localScale.X, CardSlots.HandScale, 0.5f, v =>
        {
            if (go == null) return AnimationState.Finish;
            t.localScale = new Vector3(v, v, 1);
            return AnimationState.Play;
        }, AnimEase.EaseOutCubic);
    }

    /// <summary>Starts the first turn of the hand: the player's (state 0, the pass button comes in) or the opponent's (state 4).</summary>
    public void InsertCountdowns()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.rtPacket1001 != null && uc.rtPacket1001.turn == uc.playerProfileClass.peerId)
        {
            Log.Info("ben başlıyorum");
            uc.gameState = 0;
            MiddleButtonAnim?.Play("PassCome");
            uc.WaitServerCountDown(0);
        }
        else
        {
            Log.Info("rakip başlıyor");
            uc.gameState = 4;
            MiddleButtonAnim?.Play("Idle");
            uc.WaitServerCountDownEnemy(0);
        }
    }

    /// <summary>Restarts the ring of the running turn, <paramref name="resumeTimeLeft"/> seconds of it already passed.</summary>
    public void InsertCountdownsAfterResume(float resumeTimeLeft)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.gameState == 4)
        {
            Log.Info("rakip devam ediyor");
            uc.WaitServerCountDownEnemy(resumeTimeLeft);
        }
        else
        {
            Log.Info("ben devam ediyorum");
            uc.WaitServerCountDown(resumeTimeLeft);
        }
    }

    /// <summary>Rebuilds the table from the resume packet: the pile top and the hand in one step, the running turn's
    /// ring, and the lock when the player's turn had timed out. A finished hand whose end screen is over goes to the menu.</summary>
    public void InitializeAfterResume(float resumeTimeLeft, bool lockCards)
    {
        Log.Info("initialize player after resume");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        uc.noServerCountinue = false;
        if (Shown(passButton)) MiddleButtonAnim?.Play("PassGo");
        else if (Shown(knockButton)) MiddleButtonAnim?.Play("KnockGo");
        else if (Shown(ginButton)) MiddleButtonAnim?.Play("GinGo");
        ResetChatPanel();
        HandleEndGameCards(true);
        RemoveCards();
        GetCardPosInfo();
        InitHelper(false);
        InsertPlayerInfo();
        if (uc.ResumeGameState == 4)
        {
            Log.Info("end game -- end game screen time is over");
            uc.ResumeGameState = 0;
            SceneManager.LoadScene(MenuSceneIndex);
        }
        else
        {
            if (uc.gameState == 2)
            {
                if (Shown(knockButton)) MiddleButtonAnim?.Play("KnockGo");
                if (Shown(ginButton)) MiddleButtonAnim?.Play("GinGo");
            }
            SetLabel(scorePlayer, uc.myEndScore.ToString(CultureInfo.InvariantCulture));
            SetLabel(scoreEnemy, uc.oppoEndScore.ToString(CultureInfo.InvariantCulture));
            uc.cardSortingOrder = 3;
            uc.discards = new List<Cards>();
            uc.myCards = new List<Cards>();
            uc.passCalled = false;
            ShowCardsLeft(uc.cardLeftNumber);
            PlaceUpCard(uc, uc.rtPacket1001?.discard);
            var hand = uc.rtPacket1001?.handCards ?? new List<CardInfo>();
            for (int i = 0; i < hand.Count && i < 11; i++)
            {
                bool ten = uc.myCards.Count < 10;
                var pos = ten ? cardPositions[i] : cardPositions11[i];
                var rot = ten ? cardRotations[i] : cardRotations11[i];
                var card = Clone(hand[i], pos);
                if (card == null) continue;
                card.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
                card.IncreasesortingOrder(3 + 3 * i);
                card.basePos = pos;
                card.baseRot = rot;
                card.transform.localEulerAngles = rot;
                card.gameObject.tag = "OnHand";
                uc.myCards.Add(card);
            }
            soundManager?.Play(audioSources.distribute);
            InsertCountdownsAfterResume(resumeTimeLeft);
            if (infoBetText != null) infoBetText.text = uc.bet.ToString(CultureInfo.InvariantCulture);
            if (infoJackpotText != null) infoJackpotText.text = (uc.packet103?.me?.jackpot ?? 0).ToString(CultureInfo.InvariantCulture);
            if (scoreText2 != null) scoreText2.text = uc.gameEndScore.ToString(CultureInfo.InvariantCulture);
        }
        loadingScreen?.SetActive(false);
        if (lockCards) LockCards();
        disconnectPopUp?.GetComponent<Animator>()?.Play("PopUpDarkGo");
    }

    /// <summary>Locks the table while a timed-out turn is played for the player: buttons, the hand, the deck and the
    /// pile take no touches; a dragged card goes back to its slot. The hand's state does not change.</summary>
    public void LockCards()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        SetTableButtons(uc, false);
        uc.BEKLE = true;

        var hand = uc.myCards;
        for (int i = 0; i < hand.Count && i <= 10; i++)
        {
            var c = hand[i];
            if (c == null) continue;
            int place = 3 + 3 * i;
            var col = c.GetComponent<BoxCollider2D>();
            switch (c.gameObject.tag)
            {
                case "OnHand":
                    if (col != null) col.enabled = false;
                    break;
                case "Moving":
                    if (col != null) col.enabled = false;
                    c.touchedObject = null;
                    c._isTouched = false;
                    uc.holdingCard = false;
                    c.IncreasesortingOrder(place);
                    bool ten = hand.Count == 10;
                    var slot = ten ? cardPositions[i] : cardPositions11[Math.Min(i, 10)];
                    var rot = ten ? cardRotations[i] : cardRotations11[Math.Min(i, 10)];
                    StartCoroutine(MoveRotate2(c.gameObject, slot, rot, "OnHand", false, 0.1f));
                    break;
                case "DontTouch":
                    if (col != null) col.enabled = false;
                    c.touchedObject = null;
                    c._isTouched = false;
                    c.notTouchable = true;
                    uc.holdingCard = false;
                    c.IncreasesortingOrder(place);
                    break;
            }
        }
        if (deckCollider != null) deckCollider.enabled = false;
        var top = uc.discards.Count > 0 ? uc.discards[^1] : null;
        var topCollider = top != null ? top.GetComponent<BoxCollider2D>() : null;
        if (topCollider != null) topCollider.enabled = false;
    }

    static void SetInteractable(GameObject? button, bool on)
    {
        var b = button != null ? button.GetComponent<Button>() : null;
        if (b != null) b.interactable = on;
    }

    static void SetLabel(GameObject? go, string text)
    {
        var t = go != null ? go.GetComponent<Text>() : null;
        if (t != null) t.text = text;
    }

    void ShowCardsLeft(int n)
    {
        if (cardLeftText != null) cardLeftText.text = n.ToString(CultureInfo.InvariantCulture);
    }
}
