using System.Globalization;
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

/// <summary>
/// The processing of an arrived inbox that the menu and the message dispatcher share: expired notifications are
/// consumed and left out, lifetimes become remaining seconds, outdated system notices are consumed, the lists are
/// stored newest first, the unread counters are set and one notification is chosen for the menu's pop-up.
/// </summary>
public static class NotificationInbox
{
    public const string Promotion = "PROMOTION", Bonus = "BONUS", SystemNotice = "SYSTEM";
    public const string Dismiss = "DISMISS", CollectBonus = "COLLECT_BONUS";

    /// <summary>How one of the two procedures processes an inbox.</summary>
    public sealed class Rules
    {
        /// <summary>Consumes a notification by id ("DISMISS" with the request); null drops expired ones without a request.</summary>
        public Action<string>? Consume;
        /// <summary>System notices without a lifetime go through the version test (the menu's procedure).</summary>
        public bool VersionTest;
        /// <summary>In the choice, a promotion stops the walk only when it has a lifetime other than -1 (the dispatcher's).</summary>
        public bool PromotionNeedsLifetime;
        /// <summary>A match invite put at the start of the invites before the counters (the dispatcher's).</summary>
        public FriendChallange? Challenge;
        /// <summary>The start of each notification's log line.</summary>
        public string LogPrefix = "notifications_";
    }

    /// <summary>Processes <paramref name="inbox"/> into <see cref="UltimateController.inboxClass"/>; <paramref name="nowMs"/>
    /// gives the current time in milliseconds since 1970 (UTC), asked once per notification with a lifetime and a creation date.</summary>
    public static void Process(UltimateController uc, Inbox inbox, Func<long> nowMs, Rules rules)
    {
        var kept = new List<PushNotification<InboxNotification>>();
        var list = inbox.notifications;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var n = list[i];
                if (n == null) continue;
                Log.Info(rules.LogPrefix + i.ToString(CultureInfo.InvariantCulture) + ": " + FSerializer.ToJson(n));
                var c = n.content;
                if (c != null && c.expireIn > 0)
                {
                    c.expireIn = HoursToSeconds(c.expireIn);
                    if (c.createDate > 0)
                    {
                        long now = nowMs();
                        long ends = c.createDate + (long)c.expireIn * 1000;
                        if (ends < now)
                        {
                            rules.Consume?.Invoke(n.nid ?? "");
                            continue;
                        }
                        c.expireIn = (int)Math.Clamp(c.expireIn - (now - c.createDate) / 1000, int.MinValue, int.MaxValue);
                    }
                }
                else if (rules.VersionTest && n.about == SystemNotice && IsOutdated(c?.gameVersion, uc.clientUpdateClass?.gameVersion) == true)
                    rules.Consume?.Invoke(n.nid ?? "");
                kept.Add(n);
            }
        }

        uc.newMessageCount = 0;
        uc.newFriendRequestCount = 0;
        uc.transactionsCount = 0;
        uc.newPromotionCount = 0;
        inbox.notifications = kept;
        inbox.gifts = Reversed(inbox.gifts);
        inbox.matches = Reversed(inbox.matches);
        inbox.friends = Reversed(inbox.friends);
        inbox.transactions = Reversed(inbox.transactions);
        inbox.notifications = Reversed(inbox.notifications);
        uc.inboxClass = inbox;
        if (rules.Challenge != null) inbox.matches.Insert(0, rules.Challenge);

        Count(uc, inbox);
        Choose(uc, inbox.notifications, rules.PromotionNeedsLifetime);
    }

    /// <summary>Hours on the wire to seconds, kept within the 32-bit range.</summary>
    public static int HoursToSeconds(int hours) => (int)Math.Clamp((long)hours * 3600, int.MinValue, int.MaxValue);

    static List<T> Reversed<T>(List<T>? list)
    {
        if (list == null) return new List<T>();
        list.Reverse();
        return list;
    }

    /// <summary>The unread counters of a stored inbox.</summary>
    public static void Count(UltimateController uc, Inbox inbox)
    {
        int messages = 0, promotions = 0;
        foreach (var g in inbox.gifts ?? new List<Gifts>())
            if (g != null && !g.isCollected) messages++;
        foreach (var n in inbox.notifications ?? new List<PushNotification<InboxNotification>>())
        {
            if (n == null || !n.inbox) continue;
            if (n.about is SystemNotice or Bonus) messages++;
            else if (n.about == Promotion) promotions++;
        }
        messages += inbox.matches?.Count ?? 0;
        uc.newMessageCount = messages;
        uc.newFriendRequestCount = inbox.friends?.Count ?? 0;
        uc.transactionsCount = inbox.transactions?.Count ?? 0;
        uc.newPromotionCount = promotions;
    }

    /// <summary>Chooses the notification of the menu's pop-up. A pending choice (<see cref="UltimateController.PushNotifId"/>)
    /// is only marked again; otherwise the first bonus, system notice or promotion that may be shown wins, a promotion
    /// being drawn at random among all that may be shown.</summary>
    public static void Choose(UltimateController uc, List<PushNotification<InboxNotification>> list, bool promotionNeedsLifetime)
    {
        if (uc.PushNotifId != "")
        {
            foreach (var n in list)
            {
                if (n == null || n.nid != uc.PushNotifId || !n.notify) continue;
                switch (n.about)
                {
                    case Promotion: uc.IsPromoNotif = true; uc.PromoNotification = n; break;
                    case Bonus: uc.IsBonusNotif = true; uc.BonusNotification = n; break;
                    case SystemNotice: uc.IsSystemNotif = true; uc.SystemNotification = n; break;
                }
            }
            return;
        }
        var candidates = list.Where(n => n != null && n.about == Promotion && n.notify).ToList();
        foreach (var n in list)
        {
            if (n == null || !n.notify) continue;
            PushNotification<InboxNotification> chosen;
            switch (n.about)
            {
                case Bonus:
                    uc.IsPromoNotif = false; uc.IsBonusNotif = true; uc.IsSystemNotif = false;
                    uc.BonusNotification = chosen = n;
                    break;
                case SystemNotice:
                    uc.IsPromoNotif = false; uc.IsBonusNotif = false; uc.IsSystemNotif = true;
                    uc.SystemNotification = chosen = n;
                    break;
                case Promotion when !promotionNeedsLifetime || (n.content?.expireIn ?? -2) != -1:
                    uc.IsPromoNotif = true; uc.IsBonusNotif = false; uc.IsSystemNotif = false;
                    uc.PromoNotification = chosen = candidates[EngineRandom.Range(0, candidates.Count)];
                    break;
                default:
                    continue;
            }
            uc.PushNotifId = chosen.nid ?? "";
            return;
        }
    }

    /// <summary>
    /// Whether a system notice for <paramref name="noticeVersion"/> is outdated for the client at
    /// <paramref name="clientVersion"/>: the versions' three dot-separated parts are compared as numbers, first part
    /// first, and the notice is outdated when it is at most the client's. Null when the test cannot decide (no
    /// client version, a part missing where it is needed, or a part that is not a number).
    /// </summary>
    public static bool? IsOutdated(string? noticeVersion, string? clientVersion)
    {
        if (string.IsNullOrEmpty(clientVersion) || noticeVersion == null) return null;
        var notice = noticeVersion.Split('.');
        var client = clientVersion.Split('.');
        for (int i = 0; i < 3; i++)
        {
            if (i >= notice.Length || i >= client.Length) return null;
            if (!Part(notice[i], out long a) || !Part(client[i], out long b)) return null;
            if (a != b) return a < b;
        }
        return true;
    }

    static bool Part(string s, out long value)
        => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
