using System.Globalization;

namespace CardTable.Game.Social;

/// <summary>
/// The rows removed from one inbox list since its last build, by their position at that build (counted with the
/// template children that start the list). A row's current child position is its build position less the rows
/// removed above it, whose objects are gone by then.
/// </summary>
public sealed class RemovalIndexes
{
    readonly List<int> _removed = new();

    public IReadOnlyList<int> Removed => _removed;

    /// <summary>Records a removal and gives the row's current child position; -1 when that row was removed already.</summary>
    public int Remove(int index)
    {
        int at = _removed.BinarySearch(index);
        if (at >= 0) return -1;
        at = ~at;
        _removed.Insert(at, index);
        return index - at;
    }

    public bool Contains(int index) => _removed.BinarySearch(index) >= 0;

    public void Clear() => _removed.Clear();

    /// <summary>The list as the log writes it: " " before each entry.</summary>
    public string LogText() => string.Concat(_removed.Select(i => " " + i.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The inbox's pure rules: badge counts, which stored items get a row, and the promotion row's layout.</summary>
public static class InboxBook
{
    public const string Promotion = "PROMOTION", Bonus = "BONUS", SystemNotice = "SYSTEM";
    /// <summary>The distance between rows and the content's growth per row.</summary>
    public const float RowPitch = 200;

    /// <summary>The texts of the three badges, and which lights the counts switch on; null where a badge keeps its text.</summary>
    public readonly record struct Badges(string? Menu, string? General, string? Promotions, bool GeneralLight, bool PromotionsLight);

    /// <summary>The badges for the unread friend requests, messages and promotions.</summary>
    public static Badges Count(int requests, int messages, int promotions)
    {
        string? menu = null, general = null, promo = null;
        bool generalLight = requests + messages != 0, promoLight = promotions != 0;
        string all = (requests + messages + promotions).ToString(CultureInfo.InvariantCulture);
        if (generalLight)
        {
            menu = all;
            general = (requests + messages).ToString(CultureInfo.InvariantCulture);
        }
        if (promoLight)
        {
            menu = all;
            promo = promotions.ToString(CultureInfo.InvariantCulture);
        }
        return new Badges(menu, general, promo, generalLight, promoLight);
    }

    /// <summary>A stored notification that gets a row on the general tab: a system notice or a bonus listed in the inbox.</summary>
    public static bool IsGeneralRow(PushNotification<InboxNotification>? n) => n is { inbox: true, about: SystemNotice or Bonus };

    /// <summary>A stored notification of the promotions tab.</summary>
    public static bool IsPromotionRow(PushNotification<InboxNotification>? n) => n is { inbox: true, about: Promotion };

    /// <summary>Whether the general tab has anything to list: invites, pending requests (counted even when the
    /// friend-request setting hides their rows), uncollected gifts and listed notices that are not promotions.</summary>
    public static bool HasGeneralItems(Inbox? inbox, FriendsInfo? friends)
    {
        int n = inbox?.matches?.Count ?? 0;
        n += friends?.pendings?.Count ?? 0;
        n += inbox?.gifts?.Count(g => g != null && !g.isCollected) ?? 0;
        n += inbox?.notifications?.Count(x => x != null && x.inbox && x.about != Promotion) ?? 0;
        return n > 0;
    }

    /// <summary>The picture of a gold promotion without a promoted product: "1" above 999,999 gold, "2" above 99,999, else "3".</summary>
    public static string GoldPicture(long gold) => gold > 999_999 ? "1" : gold > 99_999 ? "2" : "3";

    /// <summary>Whether a lifetime in seconds runs a countdown (neither -1 nor 0).</summary>
    public static bool HasTimer(int expireIn) => expireIn != -1 && expireIn != 0;

    /// <summary>The local x of the purchase button, the promoted-gold group, the title and the picture of a promotion
    /// row, with and without a countdown.</summary>
    public static (float Purchase, float Gold, float Title, float Picture) PromotionX(bool timer)
        => timer ? (615, 77, -360, -677) : (570, 155, -320, -677);

    /// <summary>A gold text as rich text: "N0" and the coin sprite.</summary>
    public static string GoldSprite(long gold) => gold.ToString("N0", CultureInfo.InvariantCulture) + "<sprite=0>";
}
