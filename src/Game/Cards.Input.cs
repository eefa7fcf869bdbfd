using System.Collections;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game;

// The card's own touch handling: taking the pile's top card, dragging a hand card, reordering the hand around it
// and dropping it on the pile or back into the hand.
public partial class Cards
{
    public delegate void MakeEnemyMove(bool fl, bool s);

    /// <summary>The player discarded in a game against the computer opponent (raised before the card leaves the hand).</summary>
    public static event MakeEnemyMove? makeEnemyMove;

    static Cards() => Host.RegisterReset(() => makeEnemyMove = null);

    public SoundManager? soundManager;
    /// <summary>The player discarded this card: it cannot be taken from the pile.</summary>
    public bool notDrawable;
    /// <summary>The card may be taken from the pile.</summary>
    public bool flag = true;
    /// <summary>A locked card that was being re-seated when the turn timed out.</summary>
    public bool notTouchable;
    /// <summary>The next drag may start the hand reorder.</summary>
    public bool flagCheckPosition = true;
    /// <summary>The pointer's world position.</summary>
    public Vector3 realWorldPos;
    /// <summary>The card is being dragged.</summary>
    public bool _isTouched;
    /// <summary>The object the pointer went down on.</summary>
    public GameObject? touchedObject;
    /// <summary>The pile base's collider (the object named "DiscardBase").</summary>
    public BoxCollider2D? pileCollider;
    /// <summary>A drop of the card just taken back onto the pile was already undone silently once.</summary>
    public bool lastPlayedCardFlag;

    /// <summary>How far outside the pile's bounds a release still counts as over the pile.</summary>
    public const float PileMargin = 0.5f;

    BoxCollider2D? _collider;
    static readonly WaitForFixedUpdate NextPhysicsStep = new();

    // One ray per frame serves every card: they all compute the same object.
    static int _rayFrame = -1;
    static Host? _rayHost;
    static GameObject? _rayHit;

    protected override void Awake() => _collider = GetComponent<BoxCollider2D>();

    protected override void Start()
    {
        var discardBase = GameObject.Find("DiscardBase");
        pileCollider = discardBase != null ? discardBase.GetComponent<BoxCollider2D>() : null;
        var controller = GameObject.Find("Controller");
        positionChecker = controller != null ? controller.GetComponent<CardPositionChecker>() : null;
        _inGameController = controller != null ? controller.GetComponent<InGameController>() : null;
        var sound = GameObject.Find("SoundManager");
        soundManager = sound != null ? sound.GetComponent<SoundManager>() : null;
    }

    protected override void Update()
    {
        InputStep();
        CardMover();
    }

    protected override void OnDisable() => StopAllCoroutines();

    void InputStep()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.gameState == 2) flag = true;
        if (_collider == null || !_collider.enabled)
        {
            touchedObject = null;
            return;
        }
        var cam = Camera.main;
        if (cam == null) return;
        realWorldPos = cam.ScreenToWorldPoint(Input.mousePosition);

        if (Input.GetMouseButtonDown(0) && !uc.holdingCard)
        {
            var hit = RayHit(realWorldPos);
            if (hit != null)
            {
                if (hit.CompareTag("DiscardBase") && uc.discards.Count > 0)
                    touchedObject = uc.discards[^1] != null ? uc.discards[^1].gameObject : null;
                else if (hit.tag is "OnHand" or "OnPile" or "FirstCard") touchedObject = hit;
                else touchedObject = null;
            }
        }

        var me = gameObject;
        string t = me.tag;
        if (flag && touchedObject == me && !notDrawable && t is "OnPile" or "FirstCard" && uc.gameState is 0 or 1 or 2)
        {
            TakeFromPile(uc);
            t = me.tag;
        }
        if (touchedObject == me && t is not ("FirstCard" or "OnPile")) DragFrame(uc);
        if (Input.GetMouseButtonUp(0) && _isTouched && me.tag is not ("FirstCard" or "OnPile")) Drop(uc);
    }

    static GameObject? RayHit(Vector3 world)
    {
        var host = Host.Current;
        int frame = host.Time.frameCount;
        if (_rayFrame != frame || !ReferenceEquals(_rayHost, host))
        {
            _rayFrame = frame;
            _rayHost = host;
            var hit = Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
            _rayHit = hit ? hit.collider!.gameObject : null;
        }
        return _rayHit != null ? _rayHit : null;
    }

    string Trace => suit + " - " + value2;

    void PlayDraw() => soundManager?.Play(audioSources.draw);

    // ----- taking the pile's top card -----

    void TakeFromPile(UltimateController uc)
    {
        string line = "Discard pile dan kart çektim ******************************************* " + Trace + "  --  initCardCount: " + uc.myCards.Count;
        if (!uc.noServerGame)
        {
            Log.Info(line);
            GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Draw, new RTData().SetInt(1, (int)cardPlace.Discard));
        }
        string oldTag = gameObject.tag;
        var deck = GameObject.FindGameObjectWithTag("DeckBase");
        var pileNewCard = deck != null ? deck.GetComponent<PileNewCard>() : null;
        if (pileNewCard != null) pileNewCard.flag = false;
        if (positionChecker != null) positionChecker.is11CardInHandFlag = false;
        flag = false;
        if (_inGameController != null) _inGameController.timeoutCount = 0;
        PlayDraw();
        IncreasesortingOrder(33);
        basePos = cardPositions11[10];
        baseRot = cardRotations11[10];
        gameObject.tag = "OnHand";
        uc.myCards.Add(this);
        uc.discards.Remove(this);
        uc.lastPlayed = this;
        uc.DiscardPlace();
        uc.gameState = 3;
        _inGameController?.CheckScore(-1, oldTag == "FirstCard");
        for (int i = uc.myCards.Count - 1; i >= 0; i--)
            if (uc.myCards[i] == null) uc.myCards.RemoveAt(i);
        StartScale(0.7f, 0.5f);
        if (uc.noServerGame) Log.Info(line + "  --  final card count: " + uc.myCards.Count);
    }

    /// <summary>Grows or shrinks the card from its current x scale to <paramref name="to"/>, eased out (cubic).</summary>
    public void StartScale(float to, float seconds)
        => StartCoroutine(Animating.Interpolate(transform.localScale.X, to, seconds, ScaleStep, EaseType.EaseOutCubic));

    AnimationState ScaleStep(float v)
    {
        if (this) transform.localScale = new Vector3(v, v, 1);
        return AnimationState.Play;
    }

    // ----- dragging -----

    void DragFrame(UltimateController uc)
    {
        _isTouched = true;
        uc.holdingCard = true;
        gameObject.tag = "Moving";
        if (flagCheckPosition)
        {
            flagCheckPosition = false;
            StartCoroutine(CheckPositions(realWorldPos));
        }
        _rotateTween?.Kill();
        _moveTween?.Kill();
        _onTheMove = false;
        var p = transform.position;
        transform.position = new Vector3(realWorldPos.X, realWorldPos.Y, p.Z);
        transform.localEulerAngles = Vector3.Zero;
        IncreasesortingOrder(10000);
    }

    /// <summary>
    /// While the card is dragged, once per physics step: its place in the hand follows its horizontal position
    /// within the hand's band (the ten-card fan for ten cards, the eleven-card fan for eleven). The argument is not used.
    /// </summary>
    public IEnumerator CheckPositions(Vector3 realWorldPos)
    {
        while (true)
        {
            var uc = UltimateController.Instance;
            if (uc == null || !uc.CardsCanMove)
            {
                flagCheckPosition = true;
                yield break;
            }
            yield return NextPhysicsStep;
            if (!this || !gameObject.CompareTag("Moving"))
            {
                flagCheckPosition = true;
                yield break;
            }
            var hand = uc.myCards;
            if (hand.Count is not (10 or 11)) continue;
            var tp = hand.Count == 10 ? cardPositions : cardPositions11;
            var tr = hand.Count == 10 ? cardRotations : cardRotations11;
            var pos = transform.position;
            float x = pos.X, y = pos.Y;
            for (int i = 0; i < hand.Count && i < tp.Count; i++)
            {
                bool match = i == 0 ? x < tp[0].X && y < tp[0].Y + 1 : tp[i - 1].X < x && x < tp[i].X;
                if (!match || !(-4f < y && y < -0.7f)) continue;
                hand.Remove(this);
                hand.Insert(Math.Min(i, hand.Count), this);
                basePos = tp[i];
                baseRot = tr[i];
            }
        }
    }

    // ----- dropping -----

    /// <summary>Whether a point is over the pile: its collider's bounds widened by <see cref="PileMargin"/>, edges included.</summary>
    public static bool OverPile(Rect bounds, float x, float y)
        => bounds.xMin - PileMargin <= x && x <= bounds.xMax + PileMargin && bounds.yMin - PileMargin <= y && y <= bounds.yMax + PileMargin;

    void Drop(UltimateController uc)
    {
        var p = transform.position;
        bool over = pileCollider != null && OverPile(pileCollider.bounds, p.X, p.Y);
        if (over && uc.gameState == 3 && uc.lastPlayed != this) Discard(uc);
        else if (over && uc.gameState == 3)
        {
            if (!lastPlayedCardFlag)
            {
                Log.Info("newly taken card is on discard place, act like card is not discarded " + Trace);
                BackIntoHand(uc);
                lastPlayedCardFlag = true;
                _inGameController?.CheckScore(-1, false);
            }
            else
            {
                Log.Info("last played card cannot be discarded " + Trace);
                CardBlink();
                _inGameController?.ShowNotice("You cannot discard a newly taken card");
                BackIntoHand(uc);
            }
        }
        else
        {
            BackIntoHand(uc);
            _inGameController?.CheckScore(uc.score, false);
        }
    }

    void BackIntoHand(UltimateController uc)
    {
        _isTouched = false;
        uc.holdingCard = false;
        touchedObject = null;
        gameObject.tag = "OnHand";
        int i = uc.myCards.IndexOf(this);
        if (i < 0) i = uc.myCards.Count;
        IncreasesortingOrder(3 + 3 * i);
    }

    void Discard(UltimateController uc)
    {
        string line = "Discard pile a kart attım ******************************************* " + Trace + "  --  initCardCount: " + uc.myCards.Count;
        _inGameController?.CloseMiddleButtonAnims();
        if (!uc.noServerGame)
        {
            Log.Info(line);
            GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Discard, new RTData().SetString(1, FSerializer.ToJson(ClientCardToServerCard(this))));
        }
        else makeEnemyMove?.Invoke(false, false);
        PlayDraw();
        if (_inGameController != null) _inGameController.timeoutCount = 0;
        gameObject.tag = "OnPile";
        if (_collider != null) _collider.enabled = false;
        var pos = transform.position;
        transform.position = new Vector3(CardSlots.PileSpot.X, CardSlots.PileSpot.Y, pos.Z);
        float from = transform.eulerAngles.Z;
        int to = EngineRandom.Range(-15, 15);
        StartCoroutine(Animating.Interpolate(from, to, 0.5f, v =>
        {
            if (this) transform.eulerAngles = new Vector3(0, 0, v + CardSlots.UpCardAngle);
            return AnimationState.Play;
        }, EaseType.EaseOutCubic));
        StartScale(CardSlots.PileScale, 1f);
        notDrawable = true;
        _isTouched = false;
        uc.holdingCard = false;
        touchedObject = null;
        uc.cardSortingOrder += 3;
        uc.myCards.Remove(this);
        uc.discards.Add(this);
        uc.gameState = 4;
        uc.DiscardPlace();
        if (positionChecker != null) positionChecker.is11CardInHandFlag = false;
        if (uc.noServerGame) Log.Info(line + "  --  final card count: " + uc.myCards.Count);
    }

    // ----- records and diagnostics -----

    /// <summary>A new record of a card: its id, rank and suit code (1 "sinek", 2 "karo", 3 "kupa", 4 "maça"; 0 for another word).</summary>
    public CardInfoNoServer ClientCardToServerCard(Cards card) => new(card.cardId, card.value2, CardIdentity.SuitCodeOrZero(card.suit));

    /// <summary>Writes the card's diagnostic line with its index.</summary>
    public void HandleUserReportLogs(int index)
        => Log.Info("index: " + index + " - tag: " + gameObject.tag + " - collider: " + (_collider != null && _collider.enabled ? "True" : "False")
                    + " - flag: " + (flag ? "True" : "False") + " - notDrawable: " + (notDrawable ? "True" : "False")
                    + " - touchedObject: " + (touchedObject != null ? touchedObject.name : "null"));

    /// <summary>Forgets the touched object.</summary>
    public void MakeNull() => touchedObject = null;
}
