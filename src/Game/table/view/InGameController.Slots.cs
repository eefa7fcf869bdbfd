using System.Collections;
using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The controller's slot tables, the hand's layering and the stepped moves.
public partial class InGameController
{
    public const float DefaultMoveTime = 0.3f, DefaultMaxDistanceDiff = 0.15f;

    /// <summary>Card motion: flight time of the home motion, how near counts as home, and its ease.</summary>
    public float MoveSpeed = 20f;
    public float MoveTime = DefaultMoveTime;
    public float MaxDistanceDiff = DefaultMaxDistanceDiff;
    public Ease EaseType = Ease.OutQuad;

    /// <summary>The controller's slot tables; an online hand replaces them by the online depth set.</summary>
    public List<Vector3> cardPositions = CardSlots.NewPositions(10);
    public List<Vector3> cardRotations = CardSlots.NewRotations(10);
    public List<Vector3> cardPositions11 = CardSlots.NewPositions(11);
    public List<Vector3> cardRotations11 = CardSlots.NewRotations(11);

    /// <summary>Replaces the four slot tables by new ones whose depths are 2 units nearer to 0.</summary>
    public void GetCardPosInfo()
    {
        cardPositions = CardSlots.NewPositions(10, CardSlots.OnlineDepthRaise);
        cardRotations = CardSlots.NewRotations(10);
        cardPositions11 = CardSlots.NewPositions(11, CardSlots.OnlineDepthRaise);
        cardRotations11 = CardSlots.NewRotations(11);
    }

    /// <summary>Layers the hand 3, 6, 9 ... by its order, skipping a dragged card but counting its step.</summary>
    public void GoCardPlaces() => Cards.LayerHand();

    /// <summary>
    /// Brings a card to a target in twenty steps, one per frame, after an optional delay: its collider goes off, it
    /// follows its slot of the controller's tables while it is in the hand, and on arrival it takes the target
    /// angles and <paramref name="newTag"/>. The depth is never changed.
    /// </summary>
    public IEnumerator MoveRotate2(GameObject go, Vector3 pos, Vector3 angle, string newTag, bool delayFlag, float delay)
    {
        if (delayFlag) yield return new WaitForSeconds(delay);
        if (go == null) yield break;
        var col = go.GetComponent<BoxCollider2D>();
        if (col != null) col.enabled = false;
        yield return SteppedMove(go, pos, angle, 20, cardPositions, cardRotations, cardPositions11, cardRotations11, g => g.tag = newTag);
    }

    /// <summary>The stepped move of <see cref="MoveRotate2"/> and of the checker's quick re-seat, with its step count and tables.</summary>
    internal static IEnumerator SteppedMove(GameObject go, Vector3 pos, Vector3 angle, int steps,
        List<Vector3> p10, List<Vector3> r10, List<Vector3> p11, List<Vector3> r11, Action<GameObject> arrive)
    {
        if (go == null) yield break;
        var t = go.transform;
        float zDif = ZDif(t, angle.Z);
        float xDif = t.localPosition.X - pos.X, yDif = t.localPosition.Y - pos.Y;
        var card = go.GetComponent<Cards>();
        while (true)
        {
            if (go == null) yield break;
            var p = t.localPosition;
            if (MathF.Abs(p.X - pos.X) <= 0.051f && MathF.Abs(p.Y - pos.Y) <= 0.051f)
            {
                t.eulerAngles = angle;
                arrive(go);
                yield break;
            }
            var hand = UltimateController.Instance?.myCards;
            int i = card != null && hand != null ? hand.IndexOf(card) : -1;
            if (i >= 0)
            {
                bool ten = hand!.Count == 10;
                var sp = ten ? p10 : p11;
                var sr = ten ? r10 : r11;
                if (i < sp.Count && i < sr.Count)
                {
                    if (sr[i] != angle)
                    {
                        angle = sr[i];
                        zDif = ZDif(t, angle.Z);
                    }
                    if (sp[i] != pos)
                    {
                        pos = sp[i];
                        xDif = p.X - pos.X;
                        yDif = p.Y - pos.Y;
                    }
                }
            }
            yield return null;
            if (go == null) yield break;
            var e = t.eulerAngles;
            t.eulerAngles = new Vector3(e.X, e.Y, e.Z - zDif / steps);
            p = t.localPosition;
            t.localPosition = new Vector3(p.X - xDif / steps, p.Y - yDif / steps, p.Z);
        }
    }

    static float ZDif(Transform t, float target)
    {
        float z = t.localEulerAngles.Z;
        return (z > 180 ? z - 360 : z) - target;
    }

    /// <summary>Takes the showing middle button away: "PassGo", else "KnockGo", else "GinGo".</summary>
    public void CloseMiddleButtonAnims()
    {
        if (MiddleButtonAnim == null) return;
        if (Shown(passButton)) MiddleButtonAnim.Play("PassGo");
        else if (Shown(knockButton)) MiddleButtonAnim.Play("KnockGo");
        else if (Shown(ginButton)) MiddleButtonAnim.Play("GinGo");
    }

    /// <summary>Ends the deck's draw hint ("New State" on the deck's animator).</summary>
    public void AnimCancel()
    {
        var deck = PileNewCard;
        if (deck != null && deck.anim != null) deck.anim.Play("New State");
    }
}
