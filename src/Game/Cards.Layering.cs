using CardTable.Engine;

namespace CardTable.Game;

public partial class Cards
{
    /// <summary>
    /// Gives the child renderers their drawing orders for a layer number: children 0, 2 and 7 on get
    /// <paramref name="place"/>, child 1 one less, children 3 to 6 two less; layers 1000 and from 3000 on
    /// also put the card at depth -5. <paramref name="moving"/> and <paramref name="realWorldPos"/> are not used.
    /// </summary>
    public void ArrangeSortingOrder(int place, bool moving, Vector3 realWorldPos)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = t.GetChild(i).gameObject.GetComponent<SpriteRenderer>();
            if (r == null) continue;
            r.sortingOrder = i switch { 1 => place - 1, >= 3 and <= 6 => place - 2, _ => place };
        }
        if (place == 1000 || place >= 3000)
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y, -5f);
        }
    }
}
