using System.Collections;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Social;

// Collecting a bonus: coins fly from the row's collect button to the counter, which counts up as they land; two
// seconds later the bonus is consumed with "COLLECT_BONUS" and its row slides away.
public partial class InboxController
{
    /// <summary>Seconds a coin takes to the counter, and the delay between two coins.</summary>
    public const float CoinFlight = 0.3f, CoinStagger = 1f / 20f;

    /// <summary>Flies the coins from <paramref name="startPos"/> (world) to the counter, which rises by an equal
    /// share of <paramref name="collectedGold"/> per coin.</summary>
    public void StartCollectBonusAnim(Vector3 startPos, long collectedGold)
    {
        long gold = State?.playerProfileClass?.gold ?? 0;
        if (CollectBonusGoldText != null) CollectBonusGoldText.text = CounterText(gold);
        if (CollectBonusGoldsParent != null) CollectBonusGoldsParent.transform.position = startPos;
        int n = CollectBonusGolds.Count;
        long step = n == 0 ? 0 : collectedGold / n;
        var target = CollectBonusGoldsTarget != null ? CollectBonusGoldsTarget.transform.position + new Vector3(100, 0, 0) : startPos;
        for (int k = 0; k < n; k++)
        {
            var coin = CollectBonusGolds[k];
            if (coin == null) continue;
            coin.SetActive(true);
            coin.transform.localPosition = Vector3.Zero;
            long shown = gold + step * (k + 1);
            Host.Current.Tweens.KillTarget(coin.transform);
            Tweener.Move(coin.transform, target, CoinFlight).SetEase(Ease.InCubic).SetDelay(k * CoinStagger).OnComplete(() =>
            {
                if (coin != null) coin.SetActive(false);
                if (CollectBonusGoldText != null) CollectBonusGoldText.text = CounterText(shown);
            });
        }
        CollectBonusAnim?.Play("CollectBonus");
        Invoke(nameof(CloseBonus), 2f);
    }

    static string CounterText(long gold) => Utilities.GoldText(gold, true) + "<sprite=0>";

    /// <summary>Puts the counter away.</summary>
    public void CloseBonus() => CollectBonusAnim?.Play("CloseBonus");

    /// <summary>After <paramref name="waitTime"/> seconds consumes the bonus <paramref name="nid"/> with "COLLECT_BONUS"
    /// (its reply sets the gold) and slides away row <paramref name="indexOffset"/> of the last build.</summary>
    public void CollectAnimFinished(float waitTime, int indexOffset, string nid) => StartCoroutine(Collected(waitTime, indexOffset, nid, _generalBuild));

    IEnumerator Collected(float waitTime, int row, string nid, int build)
    {
        yield return new WaitForSeconds(waitTime);
        ConsumeForRow(nid, NotificationInbox.CollectBonus);
        if (build == _generalBuild) RemoveNotif(row + GeneralItemCount);
    }
}
