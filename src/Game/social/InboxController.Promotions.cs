using System.Collections;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Social;

// The promotions tab: one row per gold promotion listed in the inbox, with its countdown, its gold and prices, a
// purchase button and, without a countdown, a dismiss button.
public partial class InboxController
{
    /// <summary>Builds the promotions tab from the stored inbox; <paramref name="clearPrevIndex"/> also forgets the
    /// general tab's removals.</summary>
    public void InsertPromotionsInfoHelper(bool clearPrevIndex)
    {
        Log.Info("InsertPromotionsInfoHelper");
        var uc = State;
        var content = inboxPromotionsContentInside;
        if (uc == null || content == null) return;
        var promotions = (uc.inboxClass?.notifications ?? new List<PushNotification<InboxNotification>>())
            .Where(n => InboxBook.IsPromotionRow(n) && !_answeredNids.Contains(n.nid ?? "")).ToList();
        if (promotions.Count > 0) inboxEmptyTextPromotions?.SetActive(false);

        BeginBuild(content, PromoItemCount, _promotionRows, _promotionMoves);
        int build = ++_promotionBuild;
        // The rows are all new: earlier removals no longer stand between them.
        prevIndexesInboxPromo.Clear();
        var purchaser = GetComponent<Purchaser>();

        for (int i = 0; i < promotions.Count; i++)
        {
            var n = promotions[i];
            var c = n.content ?? new InboxNotification();
            var item = AddRow(content, InboxPromotionBase, InboxPromotionBase, i, _promotionRows);
            if (item == null) continue;
            if (item.Title != null) item.Title.text = c.name ?? "";

            bool plainGold = c.promotedGold == 0 || string.IsNullOrEmpty(c.promotedProduct);
            item.OldGold?.gameObject.SetActive(!plainGold);
            if (!plainGold && item.OldGold != null) item.OldGold.text = InboxBook.GoldSprite(c.promotedGold);
            if (item.NewGold != null)
            {
                item.NewGold.text = InboxBook.GoldSprite(c.gold);
                SetLocalY(item.NewGold.transform, plainGold ? 0 : -23);
            }
            if (item.ItemImage != null)
                item.ItemImage.sprite = Resources.Load<Sprite>(plainGold ? InboxBook.GoldPicture(c.gold) : "Shop/" + c.promotedProduct);

            bool timer = InboxBook.HasTimer(c.expireIn);
            item.TimerObj?.SetActive(timer);
            item.DismissButton?.gameObject.SetActive(!timer);
            var x = InboxBook.PromotionX(timer);
            SetLocalX(item.PurchaseButton?.transform, x.Purchase);
            SetLocalX(item.PromotedGoldObj?.transform, x.Gold);
            SetLocalX(item.Title?.transform, x.Title);
            SetLocalX(item.ItemImage?.transform, x.Picture);

            bool moreGold = c.promotedGold != 0;
            item.OldGoldObj?.SetActive(moreGold);
            if (moreGold && item.OldGold != null) item.OldGold.text = InboxBook.GoldSprite(c.promotedGold);
            if (item.NewGold != null) SetLocalY(item.NewGold.transform, moreGold ? -23 : 0);

            bool discount = c.discount != 0;
            item.OldPriceObj?.SetActive(discount);
            if (discount && item.OldPrice != null) item.OldPrice.text = purchaser?.GetProductPrice(c.promotedProduct) ?? "";
            if (item.NewPrice != null)
            {
                SetLocalY(item.NewPrice.transform, discount ? -18 : 0);
                item.NewPrice.text = purchaser?.GetProductPrice(c.product) ?? "";
            }

            string product = c.product ?? "", contentNid = c.nid ?? "", nid = n.nid ?? "";
            int index = i + PromoItemCount;
            Listen(item.PurchaseButton, () => GetComponent<Purchaser>()?.BuyProductID(product, contentNid));
            Listen(item.DismissButton, () =>
            {
                if (!_answeredNids.Add(nid)) return;
                item.Lock();
                ConsumeForRow(nid, NotificationInbox.Dismiss);
                RemovePromo(index);
            });
            // The countdown starts once the row is shown; one that ends at once (no lifetime) is acted on after the build.
            if (timer && item.TimerObj?.GetComponent<State.Timer>() is { } countdown)
                countdown.StartTimer(c.expireIn, () => StartCoroutine(PromotionEnded(build, contentNid, index)));
        }

        if (clearPrevIndex)
        {
            prevIndexesInbox.Clear();
            prevIndexesInboxPromo.Clear();
        }
    }

    // The end of a promotion's countdown, one frame later: consumed and slid away, unless the tab was built again since.
    IEnumerator PromotionEnded(int build, string nid, int index)
    {
        yield return null;
        if (build != _promotionBuild || !_answeredNids.Add(nid)) yield break;
        int r = index - PromoItemCount;
        if (r >= 0 && r < _promotionRows.Count) _promotionRows[r]?.GetComponent<InboxItem>()?.Lock();
        ConsumeForRow(nid, NotificationInbox.Dismiss);
        RemovePromo(index);
    }

    static void SetLocalX(Transform? t, float x)
    {
        if (t == null) return;
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.Y, p.Z);
    }

    static void SetLocalY(Transform? t, float y)
    {
        if (t == null) return;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, y, p.Z);
    }
}
