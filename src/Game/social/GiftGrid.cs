using System.Globalization;

namespace CardTable.Game.Social;

/// <summary>
/// The arithmetic of the friend grids (the inbox's send-gift tab and the bank's send-gold tab): four cards per line
/// 360 apart, lines 460 apart; the cooldown of a friend from the last list of waiting times, the order of the cards
/// and the cooldown texts.
/// </summary>
public static class GiftGrid
{
    public const int Columns = 4;
    public const float ColumnPitch = 360, LinePitch = 460;

    /// <summary>The milliseconds until a gift may be sent to <paramref name="playerId"/> again: the first entry of
    /// the list for that friend, -1 when none matches or there is no list.</summary>
    public static long IsReady(RemainingTimesGift[]? times, string? playerId)
    {
        if (times == null) return -1;
        foreach (var t in times)
            if (t != null && t.friendId == playerId) return t.remainingTime;
        return -1;
    }

    /// <summary>The in-game friends followed by the social friends.</summary>
    public static List<Friends> AllFriends(FriendsInfo? friends)
    {
        var all = new List<Friends>();
        if (friends?.ingames != null) all.AddRange(friends.ingames.Where(f => f != null));
        if (friends?.socials != null) all.AddRange(friends.socials.Where(f => f != null));
        return all;
    }

    /// <summary>The send-gift grid's friends: each with its cooldown in <see cref="Friends.remTime"/>, those that may
    /// have a gift now first, then the shortest waits; equal waits by name in the culture's text order.</summary>
    public static List<Friends> GiftOrder(FriendsInfo? friends, RemainingTimesGift[]? times, CultureInfo? culture = null)
    {
        var all = AllFriends(friends);
        foreach (var f in all) f.remTime = IsReady(times, f.playerId);
        var compare = (culture ?? CultureInfo.CurrentCulture).CompareInfo;
        return all.OrderBy(f => f.remTime).ThenBy(f => f.displayName ?? "", Comparer<string>.Create((a, b) => compare.Compare(a, b))).ToList();
    }

    /// <summary>The bank's grid: every friend by name.</summary>
    public static List<Friends> BankOrder(FriendsInfo? friends, CultureInfo? culture = null)
    {
        var compare = (culture ?? CultureInfo.CurrentCulture).CompareInfo;
        return AllFriends(friends).OrderBy(f => f.displayName ?? "", Comparer<string>.Create((a, b) => compare.Compare(a, b))).ToList();
    }

    /// <summary>The lines a grid of <paramref name="count"/> cards takes.</summary>
    public static int Lines(int count) => count <= 0 ? 0 : (count + Columns - 1) / Columns;

    /// <summary>The grid content's height: 570 for the first line and 460 for each further one; 110 without cards.</summary>
    public static float ContentHeight(int count) => 570 + LinePitch * (Lines(count) - 1);

    /// <summary>The line and column of card <paramref name="index"/>.</summary>
    public static (int Line, int Column) Cell(int index) => (index / Columns, index % Columns);

    /// <summary>A card's offset from the template's place.</summary>
    public static (float X, float Y) Offset(int index)
    {
        var (line, column) = Cell(index);
        return (ColumnPitch * column, -LinePitch * line);
    }

    /// <summary>Whole hours and the whole minutes left over of a wait in milliseconds.</summary>
    public static (int Hours, int Minutes) HoursMinutes(long ms)
    {
        double m = ms / 60000.0;
        int hours = (int)(m / 60);
        int minutes = (int)(m - hours * 60.0);
        return (hours, minutes);
    }

    /// <summary>The locked card's text, "25 h 00 min".</summary>
    public static string CooldownText(long ms)
    {
        var (h, m) = HoursMinutes(ms);
        return string.Format(CultureInfo.InvariantCulture, "{0:00} h {1:00} min", h, m);
    }

    /// <summary>The message of a gift refused for its cooldown.</summary>
    public static string CooldownMessage(long ms)
    {
        var (h, m) = HoursMinutes(ms);
        return "Gift is already sent. Wait for " + string.Format(CultureInfo.InvariantCulture, "{0:00} hours {1:00} minutes", h, m) + " to send another gift";
    }
}
