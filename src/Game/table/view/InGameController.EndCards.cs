using System.Collections;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// End cards: both hands face up as they stood when the hand ended, melds then the divider line then deadwood,
// the player's row at the bottom and the opponent's at the top, flying in one after another; the row captions
// and lines fade in; 1.5 s later the defender's laid-off cards fly onto the ends of the knocker's melds.
public partial class InGameController
{
    /// <summary>Each row's captions: the melds' and the deadwood's.</summary>
    public Text? setText;
    public Text? deadwoodText;
    public Text? setTextEnemy;
    public Text? deadwoodTextEnemy;
    /// <summary>The groups holding each side's captions.</summary>
    public GameObject? endScreenCanvas2TextsMe;
    public GameObject? endScreenCanvas2TextsEnemy;

    public const string EndCardTag = "EndCard";
    const float EndCardScale = 0.4f;

    /// <summary>The end-card routine: both hands, the captions, then (unless a tie) the lay-off 1.5 s later.</summary>
    public IEnumerator EndCoroutine(int unused)
    {
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        var p = Record(uc);
        InstantiateEndCards(p.me, -1);
        InstantiateEndCards(p.opponent, +1);
        ArrangeTextPositions();
        if (p.endResult == gameEnds.Tie) yield break;
        yield return new WaitForSeconds(1.5f);
        Log.Info("işleme kısmı");
        LayOff(p.me, mySets, enemyDeadwoodsEnd, -1);
        LayOff(p.opponent, enemySetsEnd, myDeadwoods, +1);
    }

    /// <summary>Lays out one player's hand before the lay-off; <paramref name="upDown"/> is -1 for the player's row, +1 for the opponent's.</summary>
    public void InstantiateEndCards(PlayerEndState? player, int upDown)
    {
        var hand = player?.handBeforeLayoff;
        var melds = upDown < 0 ? mySets : enemySetsEnd;
        var deadwood = upDown < 0 ? myDeadwoods : enemyDeadwoodsEnd;
        float a = 0;
        int k = 0;
        if (hand?.sets != null)
        {
            foreach (var meld in hand.sets)
            {
                var row = new List<Cards>();
                if (meld != null)
                {
                    for (int i = 0; i < meld.Count; i++)
                    {
                        var card = EndCard(meld[i], a, i, k, upDown);
                        if (card == null) continue;
                        row.Add(card);
                        k++;
                        a++;
                    }
                }
                melds.Add(row);
                a += 3.5f;
            }
        }
        var line = upDown < 0 ? LineMe : LineEnemy;
        if (line != null)
        {
            var lp = line.transform.localPosition;
            line.transform.localPosition = new Vector3(EndScreenMath.LineX(a), lp.Y, lp.Z);
        }
        a += 0.5f;
        if (hand?.deadwoods != null)
        {
            for (int i = 0; i < hand.deadwoods.Count; i++)
            {
                var card = EndCard(hand.deadwoods[i], a, i, k, upDown);
                if (card == null) continue;
                deadwood.Add(card);
                k++;
                a++;
            }
        }
    }

    // One end card flying in from above or below to column a; none for an entry that is no card.
    Cards? EndCard(CardInfo? info, float a, int i, int k, int upDown)
    {
        int index = EndScreenMath.TemplateIndex(info);
        var template = index >= 0 && index < CardArray.Count ? CardArray[index] : null;
        if (template == null) return null;
        var go = template.Instantiate(new Vector3(0, upDown * 7f, 0), Vector3.Zero);
        var card = go.GetComponent<Cards>();
        if (card == null)
        {
            Destroy(go);
            return null;
        }
        go.tag = EndCardTag;
        go.transform.localScale = new Vector3(EndCardScale, EndCardScale, EndCardScale);
        var col = go.GetComponent<BoxCollider2D>();
        if (col != null) col.enabled = false;
        card.IncreasesortingOrder(EndScreenMath.EndCardLayer(a));
        card.cardId = info!.cardId;
        var to = new Vector3(EndScreenMath.EndCardX(a), EndScreenMath.EndCardY(i, upDown), 0);
        Track(StartCoroutine(MoveRotate2(go, to, Vector3.Zero, EndCardTag, true, EndScreenMath.EndCardDelay(k))));
        return card;
    }

    /// <summary>Shows the captions and lines, places them for each row's counts and fades them in.</summary>
    public void ArrangeTextPositions()
    {
        foreach (var t in new[] { setText, deadwoodText, setTextEnemy, deadwoodTextEnemy })
            t?.gameObject.SetActive(true);
        LineMe?.SetActive(true);
        LineEnemy?.SetActive(true);
        Track(StartCoroutine(ActivateLines()));
        PlaceCaptions(setText, deadwoodText, LineMe, myDeadwoods.Count, mySets.Count);
        PlaceCaptions(setTextEnemy, deadwoodTextEnemy, LineEnemy, enemyDeadwoodsEnd.Count, enemySetsEnd.Count);
    }

    static void PlaceCaptions(Text? set, Text? deadwood, GameObject? line, int d, int s)
    {
        var place = EndScreenMath.Captions(d, s);
        SetLocalX(set, place.SetX);
        SetLocalX(deadwood, place.DeadwoodX);
        if (!place.ShowSet) set?.gameObject.SetActive(false);
        if (!place.ShowDeadwood) deadwood?.gameObject.SetActive(false);
        if (!place.ShowLine) line?.SetActive(false);
    }

    static void SetLocalX(Text? t, float? x)
    {
        if (t == null || x is not float v) return;
        var p = t.transform.localPosition;
        t.transform.localPosition = new Vector3(v, p.Y, p.Z);
    }

    /// <summary>Fades the lines and the captions in: from nothing, after 0.3 s, a tenth every 0.1 s.</summary>
    public IEnumerator ActivateLines()
    {
        endScreenCanvas2TextsMe?.SetActive(true);
        endScreenCanvas2TextsEnemy?.SetActive(true);
        var lineRenderer = LineEnemy != null ? LineEnemy.GetComponent<SpriteRenderer>() : null;
        var lineColor = lineRenderer != null ? lineRenderer.color : Color.White;
        var captionColor = setText != null ? setText.color : Color.White;
        lineColor.a = 0;
        captionColor.a = 0;
        ApplyLineColors(lineColor, captionColor);
        yield return new WaitForSeconds(0.3f);
        var step = new WaitForSeconds(0.1f);
        while ((lineRenderer != null ? lineRenderer.color.a : lineColor.a) <= 0.98f)
        {
            lineColor.a += 0.1f;
            captionColor.a += 0.1f;
            ApplyLineColors(lineColor, captionColor);
            yield return step;
        }
    }

    void ApplyLineColors(Color line, Color caption)
    {
        foreach (var l in new[] { LineMe, LineEnemy })
        {
            var r = l != null ? l.GetComponent<SpriteRenderer>() : null;
            if (r != null) r.color = line;
        }
        foreach (var t in new[] { setText, deadwoodText, setTextEnemy, deadwoodTextEnemy })
            if (t != null) t.color = caption;
    }

    // The other side's laid-off cards fly from its deadwood to the ends of side x's melds. A card goes next to the
    // card it extends, where that card stands or is on its way to.
    void LayOff(PlayerEndState? x, List<List<Cards>> rows, List<Cards> pool, int upDown)
    {
        var bound = new Dictionary<Cards, Vector3>();
        EndScreenMath.LayOff(x?.handBeforeLayoff?.sets, x?.handAfterLayoff?.sets, rows, pool, c => c != null, c => c.cardId,
            (card, reference, atFront) =>
            {
                var at = bound.TryGetValue(reference, out var t) ? t : reference.transform.localPosition;
                card.IncreasesortingOrder(LayerOf(reference) + (atFront ? -3 : 3));
                var to = new Vector3(at.X + (atFront ? -0.5f : 0.5f), EndScreenMath.LayoffY(at.Y, upDown), 0);
                bound[card] = to;
                Track(StartCoroutine(MoveRotate2(card.gameObject, to, Vector3.Zero, EndCardTag, false, 0)));
            });
    }

    // An end card's layer: the drawing order of its face (child 0).
    static int LayerOf(Cards c)
    {
        var t = c.transform;
        var r = t.childCount > 0 ? t.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
        return r?.sortingOrder ?? EndScreenMath.EndCardLayer(0);
    }
}
