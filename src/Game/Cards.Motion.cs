using System.Collections;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game;

// The card's own motion home, the orphan check and two short blinks.
public partial class Cards
{
    /// <summary>The card's last position tween and last turn tween.</summary>
    public Tween? _moveTween;
    public Tween? _rotateTween;
    /// <summary>A move towards the opponent's spot is running.</summary>
    public bool _onTheMove;
    /// <summary>No orphan check is pending.</summary>
    public bool _checkForDestroy = true;

    Action? _moveCompleted;
    Vector3 _moveTarget, _turnTarget;
    float _moveTime, _turnTime;

    const float EnemyNear = 0.2f, PileNear = 1f;

    /// <summary>
    /// The home motion, once per frame after the input step: a hand card is layered by its place and tweened to the
    /// slot of its place (the ten-card fan for ten cards, the eleven-card fan for eleven), an opponent card to the
    /// opponent's spot, a pile card back to the pile; a card taken by the opponent keeps flying to the opponent's
    /// spot, and a card that belongs nowhere is checked for removal 0.3 s later.
    /// </summary>
    public void CardMover()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.gameState is 5 or 6 || !uc.CardsCanMove || _onTheMove) return;
        string t = gameObject.tag;
        if (t is "Moving" or "EnemyScoreCalc" or "EndCard" or "InitCard") return;

        var controller = _inGameController;
        float moveTime = controller != null ? controller.MoveTime : InGameController.DefaultMoveTime;
        float near = controller != null ? controller.MaxDistanceDiff : InGameController.DefaultMaxDistanceDiff;
        var ease = controller != null ? controller.EaseType : Ease.OutQuad;
        var tr = transform;

        if (t == "OnHand")
        {
            var hand = uc.myCards;
            int i = hand.IndexOf(this);
            if (i >= 0)
            {
                ArrangeSortingOrder(3 * i, false, Vector3.Zero);
                int n = hand.Count;
                if (n is 10 or 11)
                {
                    var slot = n == 10 ? cardPositions[i] : cardPositions11[i];
                    var angles = n == 10 ? cardRotations[i] : cardRotations11[i];
                    if (Vector3.Distance(tr.position, slot) > near) MoveTo(slot, moveTime, ease);
                    if (AngleDistance(tr.eulerAngles, angles) > near) TurnTo(angles, moveTime, ease);
                }
                else if (uc.gameState is not (5 or 6 or 7 or 8) && uc.noServerGame && uc.CanSendFixCardCount)
                {
                    uc.CanSendFixCardCount = false;
                    uc.FixCardCounts(false);
                }
                return;
            }
        }
        else if (t == "OnEnemy" && uc.enemyCard.Contains(this))
        {
            if (Vector3.Distance(tr.position, CardSlots.EnemySpot) > EnemyNear)
            {
                MoveTo(CardSlots.EnemySpot, moveTime, ease);
                TurnTo(Vector3.Zero, moveTime, ease);
            }
            return;
        }
        else if (t is "OnPile" or "FirstCard" && uc.discards.Contains(this))
        {
            var p = tr.position;
            float dx = p.X - CardSlots.PileSpot.X, dy = p.Y - CardSlots.PileSpot.Y;
            if (MathF.Sqrt(dx * dx + dy * dy) > PileNear)
            {
                // On its way back the card keeps the slant it was given when it set off.
                var home = new Vector3(CardSlots.PileSpot.X, CardSlots.PileSpot.Y, 0);
                bool setOff = !(_moveTween is { IsActive: true } && _moveTarget == home && _rotateTween is { IsActive: true });
                MoveTo(home, moveTime, ease);
                TurnTo(setOff ? new Vector3(0, 0, EngineRandom.Range(-39, -9)) : _turnTarget, moveTime, ease);
            }
            return;
        }
        else if (t == "MoveToEnemy")
        {
            MoveTo(CardSlots.EnemySpot, moveTime, ease);
            _onTheMove = true;
            return;
        }

        if (_checkForDestroy)
        {
            _checkForDestroy = false;
            Invoke(nameof(CheckForDestroy), 0.3f);
        }
    }

    // Angles compared the shortest way round, so a slot with a negative angle is not seen as missed in every frame.
    static float AngleDistance(Vector3 a, Vector3 b)
    {
        float x = Mathf.DeltaAngle(a.X, b.X), y = Mathf.DeltaAngle(a.Y, b.Y), z = Mathf.DeltaAngle(a.Z, b.Z);
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    // A move to the target the running move already has starts that move again from here rather than making a new
    // one: the home motion asks for its move in every frame until the card is near its slot.
    void MoveTo(Vector3 to, float time, Ease ease)
    {
        _onTheMove = false;
        if (_moveTween is { IsActive: true } running && _moveTarget == to && _moveTime == time && running.ease == ease)
        {
            running.Restart();
            return;
        }
        _moveTween?.Kill();
        _moveTarget = to;
        _moveTime = time;
        _moveTween = Tweener.Move(transform, to, time).SetEase(ease).OnComplete(_moveCompleted ??= MoveTweenCompleted);
    }

    void TurnTo(Vector3 angles, float time, Ease ease)
    {
        if (_rotateTween is { IsActive: true } running && _turnTarget == angles && _turnTime == time && running.ease == ease)
        {
            running.Restart();
            return;
        }
        _rotateTween?.Kill();
        _turnTarget = angles;
        _turnTime = time;
        _rotateTween = Tweener.Rotate(transform, angles, time).SetEase(ease);
    }

    /// <summary>Completion of the home motion's moves.</summary>
    public void MoveTweenCompleted() => _onTheMove = false;

    /// <summary>Destroys the card when it is still in no list and not on the pile.</summary>
    public void CheckForDestroy()
    {
        var uc = UltimateController.Instance;
        string t = gameObject.tag;
        bool placed = uc != null && ((t == "OnHand" && uc.myCards.Contains(this))
                                     || (t == "OnEnemy" && uc.enemyCard.Contains(this))
                                     || (t is "OnPile" or "FirstCard" && uc.discards.Contains(this)));
        Log.Info("CheckForDestroy, name: " + name + ", tag: " + t + ", finalCase: " + (!placed ? "True" : "False"));
        if (!placed && (uc == null || !uc.discards.Contains(this))) Destroy(gameObject);
        _checkForDestroy = true;
    }

    /// <summary>Stops both tweens without completing them, when both exist.</summary>
    public void KillAllTweens()
    {
        if (_moveTween == null || _rotateTween == null) return;
        _moveTween.Kill();
        _rotateTween.Kill();
    }

    /// <summary>Stops a tween; with <paramref name="changeOnTheMove"/> also clears <see cref="_onTheMove"/>.</summary>
    public void KillTweener(Tween? tween, bool changeOnTheMove)
    {
        tween?.Kill();
        if (changeOnTheMove) _onTheMove = false;
    }

    /// <summary>Opens the home motion's one-time request for a hand repair.</summary>
    public void MakeTrue()
    {
        var uc = UltimateController.Instance;
        if (uc != null) uc.CanSendFixCardCount = true;
    }

    /// <summary>Every sprite of the card darkens to 70 % and back, twice, 0.1 s per change.</summary>
    public void CardBlink()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = t.GetChild(i).gameObject.GetComponent<SpriteRenderer>();
            if (r != null) StartCoroutine(Blink(r));
        }
    }

    static IEnumerator Blink(SpriteRenderer r)
    {
        var c = r.color;
        var d = new Color(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, 1f);
        Action<Color> apply = v => { if (r) r.color = v; };
        for (int k = 0; k < 2; k++)
        {
            yield return Coroutines.ChangeColor(c, d, 0.1f, apply);
            yield return Coroutines.ChangeColor(d, c, 0.1f, apply);
        }
    }

    /// <summary>The card shrinks to 70 % in 0.05 s and grows back in 0.1 s.</summary>
    public void CardSizeBlink() => StartCoroutine(SizeBlink());

    IEnumerator SizeBlink()
    {
        var s = transform.localScale;
        Action<Vector3> apply = v => { if (this) transform.localScale = v; };
        yield return Coroutines.ChangeSize(s, s * 0.7f, 0.05f, apply);
        yield return Coroutines.ChangeSize(s * 0.7f, s, 0.1f, apply);
    }
}
