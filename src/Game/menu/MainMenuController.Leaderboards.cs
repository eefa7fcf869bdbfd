using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// The four leaderboards: their requests, the board assembly (shared with the main-menu document), the merge of a
// guest's own entry and the top-three showcase of the daily board.
public partial class MainMenuController
{
    /// <summary>The entries each board asks for.</summary>
    public const int LeaderboardCount = 50;

    /// <summary>The pictures of the daily board's first three, in place order.</summary>
    public Image?[] showcases = Array.Empty<Image?>();
    /// <summary>The frames over <see cref="showcases"/>.</summary>
    public Image?[] showcaseFrames = Array.Empty<Image?>();

    /// <summary>Asks for the global boards (<paramref name="social"/> 0) or the friends board (1);
    /// <paramref name="fl"/> and <paramref name="openMenu"/> are not used.</summary>
    public void LeaderboardMultiple(int social, bool fl, bool openMenu)
    {
        RequestClass.GSRequest(EventKeys.LeaderboardEntries, new List<EventAttribute>
        {
            new("count", (long)LeaderboardCount),
            new("social", (long)social),
        }, reply =>
        {
            if (IsDestroyed) return;
            if (reply.HasErrors)
            {
                ShowPopUp(errorPopUp);
                return;
            }
            requestLimit = 0;
            var uc = State;
            var d = Read<LeaderboardDataHelper>(reply.ScriptDataJson);
            if (uc == null || d == null) return;
            if (social == 0) ApplyGlobalBoards(uc, d);
            else if (d.entries_LB_ALLTIME_MOST_WEALTH != null)
                uc.leaderboardFriends = AssembleBoard(2, d.entries_LB_ALLTIME_MOST_WEALTH, d.me_LB_ALLTIME_MOST_WEALTH, d.guest_LB_ALLTIME_MOST_WEALTH);
        });
    }

    /// <summary>Asks for the global boards, then for the friends board.</summary>
    public void UpdateLeaderboards()
    {
        LeaderboardMultiple(0, true, false);
        LeaderboardMultiple(1, true, false);
    }

    // The reply with social 0: the three global boards, each when its entries came; the showcase with the daily one.
    void ApplyGlobalBoards(UltimateController uc, LeaderboardDataHelper d)
    {
        if (d.entries_LB_ALLTIME_MOST_WEALTH != null)
            uc.leaderboardAllTime = AssembleBoard(0, d.entries_LB_ALLTIME_MOST_WEALTH, d.me_LB_ALLTIME_MOST_WEALTH, d.guest_LB_ALLTIME_MOST_WEALTH);
        if (d.entries_LB_WEEKLY_MOST_EARNING != null)
            uc.leaderboardWeekly = AssembleBoard(1, d.entries_LB_WEEKLY_MOST_EARNING, d.me_LB_WEEKLY_MOST_EARNING, d.guest_LB_WEEKLY_MOST_EARNING);
        if (d.entries_LB_DAILY_MOST_EARNING != null)
        {
            uc.leaderboardDaily = AssembleBoard(3, d.entries_LB_DAILY_MOST_EARNING, d.me_LB_DAILY_MOST_EARNING, d.guest_LB_DAILY_MOST_EARNING);
            FillShowcase();
        }
    }

    /// <summary>Makes the board of insertion kind <paramref name="kind"/> (0 all-time, 1 weekly, 2 friends, 3 daily)
    /// from its entries and the player's own entries, stores it in the state object and returns it.</summary>
    List<LeaderboardData> AssembleBoard(int kind, List<LeaderboardData> entries, LeaderboardData? me, LeaderboardData? guest)
    {
        var uc = State!;
        var list = entries.Where(e => e != null).ToList();
        bool social = uc.isFacebookLoggedIn;
        switch (kind)
        {
            case 2:
                list = CutFriendsBoard(list, me, uc.friendsClass, uc.playerProfileClass?.playerId);
                SetBoard(uc, kind, list);
                if (guest != null) InsertLeaderboardGuestEntry(guest, 2);
                break;
            case 3:
                SetBoard(uc, kind, list);
                if (social)
                {
                    if (me != null) list.Add(me);
                    else if (guest != null) InsertLeaderboardGuestEntry(guest, 3);
                }
                break;
            default:
                SetBoard(uc, kind, list);
                if (guest != null) InsertLeaderboardGuestEntry(guest, kind);
                if (social && me != null) list.Add(me);
                break;
        }
        return list;
    }

    static void SetBoard(UltimateController uc, int kind, List<LeaderboardData> list)
    {
        switch (kind)
        {
            case 0: uc.leaderboardAllTime = list; break;
            case 1: uc.leaderboardWeekly = list; break;
            case 2: uc.leaderboardFriends = list; break;
            default: uc.leaderboardDaily = list; break;
        }
    }

    static List<LeaderboardData> BoardOf(UltimateController uc, int kind) => kind switch
    {
        0 => uc.leaderboardAllTime ??= new List<LeaderboardData>(),
        1 => uc.leaderboardWeekly ??= new List<LeaderboardData>(),
        2 => uc.leaderboardFriends ??= new List<LeaderboardData>(),
        _ => uc.leaderboardDaily ??= new List<LeaderboardData>(),
    };

    /// <summary>The friends board cut from the all-time entries (with the own entry appended when it came): in their
    /// order, the entries of the friends in the game and on the social network and the player's own, ranked 1, 2, 3,
    /// ...; the own entry and every friend who is online are marked online. Missing friend lists count as empty.</summary>
    public static List<LeaderboardData> CutFriendsBoard(List<LeaderboardData> entries, LeaderboardData? me, FriendsInfo? friends, string? ownId)
    {
        var friendList = (friends?.ingames ?? new List<Friends>()).Concat(friends?.socials ?? new List<Friends>()).Where(f => f != null).ToList();
        var ids = new HashSet<string>(friendList.Select(f => f.playerId ?? "").Where(id => id.Length > 0), StringComparer.Ordinal);
        var online = new HashSet<string>(friendList.Where(f => f.online && !string.IsNullOrEmpty(f.playerId)).Select(f => f.playerId!), StringComparer.Ordinal);
        var source = me != null ? entries.Append(me) : entries;
        var board = new List<LeaderboardData>();
        foreach (var e in source)
        {
            if (e == null) continue;
            bool own = ownId != null && e.playerId == ownId;
            if (own || (e.playerId != null && ids.Contains(e.playerId))) board.Add(e);
        }
        for (int i = 0; i < board.Count; i++)
        {
            var e = board[i];
            e.rank = i + 1;
            if ((ownId != null && e.playerId == ownId) || (e.playerId != null && online.Contains(e.playerId))) e.online = true;
        }
        return board;
    }

    /// <summary>Merges the player's own entry into the board of insertion kind <paramref name="type"/>
    /// (0 all-time by wealth, 1 weekly, 2 friends and 3 daily by gold earned).</summary>
    public void InsertLeaderboardGuestEntry(LeaderboardData lData, int type)
    {
        var uc = State;
        if (uc == null || lData == null) return;
        MergeOwnEntry(BoardOf(uc, type), lData, type);
    }

    /// <summary>The merge: an entry already listed changes nothing; otherwise the entry takes the first place whose
    /// figure it reaches, with that place's rank, the entries after it move down a rank and the last one drops out
    /// (the board keeps its length); below every entry it replaces the last one and keeps the rank it came with.</summary>
    public static void MergeOwnEntry(List<LeaderboardData> board, LeaderboardData lData, int type)
    {
        foreach (var e in board)
            if (e != null && e.playerId == lData.playerId) return;
        long key = Key(lData, type);
        int at = board.FindIndex(e => e != null && key >= Key(e, type));
        if (at >= 0)
        {
            lData.rank = at + 1;
            board.Insert(at, lData);
            for (int i = at + 1; i < board.Count; i++)
                if (board[i] != null) board[i].rank++;
            board.RemoveAt(board.Count - 1);
            return;
        }
        if (board.Count > 0) board.RemoveAt(board.Count - 1);
        board.Add(lData);
    }

    static long Key(LeaderboardData e, int type) => type == 0 ? e.wealth : e.goldEarned;

    /// <summary>The daily board's first three in the menu's showcase: their pictures and frames.</summary>
    void FillShowcase()
    {
        var daily = State?.leaderboardDaily;
        if (daily == null) return;
        for (int i = 0; i < 3 && i < daily.Count; i++)
        {
            var e = daily[i];
            if (e == null) continue;
            if (i < showcases.Length && showcases[i] is { } picture && gameObject.activeInHierarchy)
                StartCoroutine(Utilities.LoadImage(e.imageUrl, picture.gameObject));
            if (i < showcaseFrames.Length && showcaseFrames[i] is { } frame) Utilities.InsertFrame(frame, e.frameId);
        }
    }
}
