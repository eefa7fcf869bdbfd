using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game;

// Where the card belongs and which card draws over which.
public partial class Cards
{
    /// <summary>The card's own slot tables of the ten-card and eleven-card fans (shared, read only).</summary>
    public List<Vector3> cardPositions = CardSlots.Positions10;
    public List<Vector3> cardRotations = CardSlots.Rotations10;
    public List<Vector3> cardPositions11 = CardSlots.Positions11;
    public List<Vector3> cardRotations11 = CardSlots.Rotations11;

    /// <summary>The slot position and angles the placing code last gave the card.</summary>
    public Vector3 basePos;
    public Vector3 baseRot;
    /// <summary>The slot index an offline deal records.</summary>
    public int UIIndex = -1;

    /// <summary>The table controller and the hand-layout component of the "Controller" object.</summary>
    public InGameController? _inGameController;
    public CardPositionChecker? positionChecker;

    /// <summary>
    /// Gives the child renderers their drawing orders for a layer number: children 0, 2 and 7 on get
    /// <paramref name="place"/>, child 1 one less, children 3 to 6 two less; layers 1000 and from 3000 on
    /// also put the card at depth -5. <paramref name="moving"/> and <paramref name="realWorldPos"/> are not used.
    /// </summary>
    public void ArrangeSortingOrder(int place, bool moving, Vector3 realWorldPos)
    {
        SetChildOrders(place);
        if (place == 1000 || place >= 3000)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y, -5f);
        }
    }

    /// <summary>The same drawing orders, and the card's depth from the layer: -5 for layer 1000 and from 3000 on,
    /// else -<paramref name="place"/> / 30 - 2 (layer 3 at -2.1, layer 33 at -3.1).</summary>
    public void IncreasesortingOrder(int place)
    {
        SetChildOrders(place);
        var p = transform.localPosition;
        float z = place == 1000 || place >= 3000 ? -5f : place / -30f - 2f;
        transform.localPosition = new Vector3(p.X, p.Y, z);
    }

    void SetChildOrders(int place)
    {
        var t = transform;
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            var r = t.GetChild(i).gameObject.GetComponent<SpriteRenderer>();
            if (r == null) continue;
            r.sortingOrder = i switch { 1 => place - 1, >= 3 and <= 6 => place - 2, _ => place };
        }
    }

    /// <summary>Layers the hand 3, 6, 9 ... by its order, skipping a dragged card but counting its step.</summary>
    public void GoCardPlacesFast() => LayerHand();

    /// <summary>Layers the hand 3, 6, 9 ... by its order, skipping a dragged card but counting its step.</summary>
    internal static void LayerHand()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var hand = uc.myCards;
        for (int i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c != null && !c.CompareTag("Moving")) c.ArrangeSortingOrder(3 * (i + 1), false, Vector3.Zero);
        }
    }

    /// <summary>Runs <see cref="GoCardPlacesFast"/>.</summary>
    public void CheckPositions2() => GoCardPlacesFast();
}
