using System.Collections;
using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Table;

/// <summary>
/// The hand-layout component of the table's "Controller" object: its own copy of the slot tables and a quick
/// re-seat of the hand in ten steps per card.
/// </summary>
public class CardPositionChecker : MonoBehaviour
{
    public List<Vector3> cardPositions = CardSlots.NewPositions(10);
    public List<Vector3> cardRotations = CardSlots.NewRotations(10);
    public List<Vector3> cardPositions11 = CardSlots.NewPositions(11);
    public List<Vector3> cardRotations11 = CardSlots.NewRotations(11);

    /// <summary>An eleven-card hand may be re-seated quickly; cleared after a take from the pile and after a discard.</summary>
    public bool is11CardInHandFlag = true;

    /// <summary>Re-seats the hand: ten cards on the ten-card fan, or eleven on the eleven-card fan while
    /// <see cref="is11CardInHandFlag"/> is set; dragged and re-seating cards are skipped. <paramref name="waitFlag"/> is not used.</summary>
    public void GoCardPlacesFast(bool waitFlag)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var hand = uc.myCards;
        bool ten = hand.Count == 10;
        if (!ten && !(hand.Count == 11 && is11CardInHandFlag)) return;
        for (int i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c == null || c.CompareTag("Moving") || c.CompareTag("DontTouch")) continue;
            StartCoroutine(MoveRotateFast(c.gameObject, ten ? cardPositions[i] : cardPositions11[i], ten ? cardRotations[i] : cardRotations11[i]));
        }
    }

    /// <summary>
    /// Brings a card to a target in steps of a tenth of the distance, one per frame, tracking its slot while it is
    /// in the hand; the card is tagged "DontTouch" on the way and gets its old tag back on arrival.
    /// </summary>
    public IEnumerator MoveRotateFast(GameObject go, Vector3 pos, Vector3 angle)
    {
        if (go == null || go.CompareTag("DontTouch")) yield break;
        string tmpTag = go.tag;
        go.tag = "DontTouch";
        yield return InGameController.SteppedMove(go, pos, angle, 10, cardPositions, cardRotations, cardPositions11, cardRotations11, g => g.tag = tmpTag);
    }
}
