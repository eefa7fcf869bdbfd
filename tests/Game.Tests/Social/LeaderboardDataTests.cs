/*
 * Exercises the leaderboards: merging the player's own entry, cutting a board down to friends, and
 * building the boards from a server document. The first tests call the static MergeOwnEntry and
 * CutFriendsBoard on small hand-made lists. The later ones go through MenuFixture: they set a JSON
 * document and the login flag, call Open, and then read the boards from the fixture's state. The
 * document and the flag have to be set before Open, while replies to later requests are set on the
 * backend before the call that sends them.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class LeaderboardDataTests
{
    /// <summary>
    /// The defaults let a test name just the figures it is about; the rest stay at zero.
    /// </summary>
    static LeaderboardData E(string id, long wealth = 0, long earned = 0, int rank = 0, bool online = false)
        => new() { playerId = id, wealth = wealth, goldEarned = earned, rank = rank, online = online };

    /// <summary>
    /// Ranks follow the position, starting at 1, and the value goes into both wealth and
    /// goldEarned, so one board serves whichever figure a type compares.
    /// </summary>
    static List<LeaderboardData> Board(params (string id, long value)[] entries)
        => entries.Select((e, i) => E(e.id, e.value, e.value, i + 1)).ToList();

    [Theory]
    // A figure equal to place i's takes place i with rank i + 1; the entries after it move down a rank and the last drops out.
    [InlineData(0, 300, "a:1 b:2 g:3 c:4", 4)]
    [InlineData(1, 300, "a:1 b:2 g:3 c:4", 4)]
    // Above everybody: first place.
    [InlineData(1, 900, "g:1 a:2 b:3 c:4", 4)]
    // Below every entry: the last one is replaced and the rank sent with the entry stays.
    [InlineData(3, 50, "a:1 b:2 c:3 g:1234", 4)]
    public void The_own_entry_merges_by_its_figure_and_the_board_keeps_its_length(int type, long figure, string expected, int length)
    {
        var board = Board(("a", 500), ("b", 400), ("c", 300), ("d", 200));
        // Rank 1234 matches no place on a board of four, so finding it in the result means the
        // sent rank was kept. With figure 300, g equals c at index 2: g gets rank 3, c moves to 4
        // and d drops out.
        var guest = E("g", figure, figure, 1234);
        // The list is changed in place, so the asserts below read the same board object.
        MainMenuController.MergeOwnEntry(board, guest, type);
        Assert.Equal(length, board.Count);
        Assert.Equal(expected, string.Join(" ", board.Select(e => e.playerId + ":" + e.rank)));
    }

    [Fact]
    public void The_all_time_board_merges_by_wealth_and_the_others_by_gold_earned()
    {
        var allTime = new List<LeaderboardData> { E("a", wealth: 100, earned: 900, rank: 1), E("b", wealth: 50, earned: 800, rank: 2) };
        // Wealth 70 lies between 100 and 50, so g takes index 1 and b drops out of the two-entry
        // board.
        MainMenuController.MergeOwnEntry(allTime, E("g", wealth: 70, earned: 0, rank: 9), 0);
        Assert.Equal(new[] { "a", "g" }, allTime.Select(e => e.playerId));
        var weekly = new List<LeaderboardData> { E("a", wealth: 100, earned: 900, rank: 1), E("b", wealth: 50, earned: 800, rank: 2) };
        // Gold earned 850 lies between 900 and 800, so g again takes index 1, and its sent rank 9
        // is overwritten with 2.
        MainMenuController.MergeOwnEntry(weekly, E("g", wealth: 70, earned: 850, rank: 9), 1);
        Assert.Equal(new[] { "a", "g" }, weekly.Select(e => e.playerId));
        Assert.Equal(2, weekly[1].rank);
    }

    [Fact]
    public void An_entry_already_listed_changes_nothing_and_an_empty_board_gets_the_entry_alone()
    {
        var board = Board(("a", 500), ("g", 100));
        // A figure of 900 would win first place if it were merged. The id g is already on the
        // board, so the old entry stays second and rank 77 is ignored.
        MainMenuController.MergeOwnEntry(board, E("g", 900, 900, 77), 1);
        Assert.Equal("a:1 g:2", string.Join(" ", board.Select(e => e.playerId + ":" + e.rank)));
        var empty = new List<LeaderboardData>();
        // With no entry to compare against or replace, the list grows from zero to one and the
        // sent rank stays.
        MainMenuController.MergeOwnEntry(empty, E("g", 5, 5, 1234), 1);
        Assert.Equal(1234, Assert.Single(empty).rank);
    }

    [Fact]
    public void The_friends_board_keeps_the_all_time_order_ranks_from_one_and_marks_the_online()
    {
        // Neither x nor y is a friend or the player, so both must disappear and the remaining
        // ranks close up.
        var entries = new List<LeaderboardData>
        {
            E("x", rank: 1), E("f1", rank: 2), E("me", rank: 3), E("y", rank: 4), E("f2", rank: 5), E("f3", rank: 6, online: true),
        };
        // The online mark can come from either source: f2 has it from the friend list, f3 from its
        // board entry alone.
        var friends = new FriendsInfo
        {
            ingames = new List<Friends> { new() { playerId = "f2", online = true }, new() { playerId = "f3" } },
            socials = new List<Friends> { new() { playerId = "f1" }, new() { playerId = "f4", online = true } },
        };
        // f4 is missing from the entries and arrives as the separate own entry; it comes out last,
        // its rank 99 renumbered to 5. The player "me" is marked online although no source says
        // so.
        var board = MainMenuController.CutFriendsBoard(entries, E("f4", rank: 99), friends, "me");
        Assert.Equal("f1:1 me:2 f2:3 f3:4 f4:5", string.Join(" ", board.Select(e => e.playerId + ":" + e.rank)));
        Assert.Equal(new[] { false, true, true, true, true }, board.Select(e => e.online));
    }

    [Fact]
    public void Missing_friend_lists_count_as_empty_and_leave_the_player_alone()
    {
        var entries = new List<LeaderboardData> { E("x"), E("me") };
        // Both the absent FriendsInfo and the one with unset lists must get through without an
        // exception, here together with a null own entry.
        Assert.Equal(new[] { "me" }, MainMenuController.CutFriendsBoard(entries, null, null, "me").Select(e => e.playerId));
        Assert.Equal(new[] { "me" }, MainMenuController.CutFriendsBoard(entries, null, new FriendsInfo(), "me").Select(e => e.playerId));
    }

    // ----- the assembly of a document -----

    static string Entries(string prefix, string board, int n, long start, long step, bool wealth)
        => "\"" + prefix + "entries_" + board + "\":[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
            $$"""{"playerId":"{{prefix}}{{board}}{{i}}","displayName":"P {{i}}","rank":{{i + 1}},"wealth":{{(wealth ? start - i * step : 0)}},"goldEarned":{{(wealth ? 0 : start - i * step)}},"frameId":"frame_{{i + 2}}","imageUrl":""}""")) + "]";

    /// <summary>
    /// The fragment begins with a comma because it is appended after other fields; the key is the
    /// whole field name, prefix included.
    /// </summary>
    static string Own(string key, string id, long wealth, long earned, int rank)
        => $$""","{{key}}":{"playerId":"{{id}}","rank":{{rank}},"wealth":{{wealth}},"goldEarned":{{earned}}}""";

    const string A = "LB_ALLTIME_MOST_WEALTH", W = "LB_WEEKLY_MOST_EARNING", D = "LB_DAILY_MOST_EARNING";

    /// <summary>
    /// Five entries per board, in falling order: all-time wealth 1000 to 600, weekly gold 500 to
    /// 300, daily gold 300 to 180. The own figures in the tests are chosen against these steps.
    /// </summary>
    static string Document(string prefix, string own)
        => "," + Entries(prefix, A, 5, 1000, 100, true) + "," + Entries(prefix, W, 5, 500, 50, false) + "," + Entries(prefix, D, 5, 300, 30, false) + own;

    [Fact]
    public void A_guests_document_merges_its_entries_on_the_all_time_and_weekly_boards_and_none_on_the_daily_one()
    {
        using var m = new MenuFixture();
        // Wealth 850 falls between 900 and 800, giving index 2. The weekly figure 1 is below 300,
        // so it replaces the last entry and keeps rank 77. The daily 900 would come first if it
        // were merged.
        m.Document = MenuDocuments.With(MenuDocuments.FiveRoomList, Document("global_",
            Own("global_guest_" + A, "p-1", 850, 0, 2) + Own("global_guest_" + W, "p-1", 0, 1, 77) + Own("global_guest_" + D, "p-1", 0, 900, 1)));
        m.State.isFacebookLoggedIn = false;
        m.Open();
        var uc = m.State;
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, uc.leaderboardAllTime.Select(e => e.rank));
        Assert.Equal("p-1", uc.leaderboardAllTime[2].playerId);
        Assert.Equal(5, uc.leaderboardAllTime.Count);
        Assert.Equal("p-1", uc.leaderboardWeekly[4].playerId);
        Assert.Equal(77, uc.leaderboardWeekly[4].rank);
        Assert.DoesNotContain(uc.leaderboardDaily, e => e.playerId == "p-1");
    }

    [Fact]
    public void A_social_player_gets_its_me_entries_appended_and_on_the_daily_board_the_guest_entry_when_no_me_came()
    {
        using var m = new MenuFixture();
        // The "me" entry with wealth 10 is added as a sixth row and keeps rank 60, without pushing
        // anyone out. The daily guest figure 280 lies between 300 and 270, so it takes index 1 and
        // its rank 0 becomes 2.
        m.Document = MenuDocuments.With(MenuDocuments.FiveRoomList, Document("global_",
            Own("global_me_" + A, "p-1", 10, 0, 60) + Own("global_guest_" + D, "p-1", 0, 280, 0)));
        m.State.isFacebookLoggedIn = true;
        var menu = m.Open();
        var uc = m.State;
        Assert.Equal(6, uc.leaderboardAllTime.Count);
        Assert.Equal(("p-1", 60), (uc.leaderboardAllTime[5].playerId, uc.leaderboardAllTime[5].rank));
        Assert.Equal(5, uc.leaderboardWeekly.Count);
        Assert.Equal(("p-1", 2), (uc.leaderboardDaily[1].playerId, uc.leaderboardDaily[1].rank));
        Assert.Equal(5, uc.leaderboardDaily.Count);
        // The showcase: the frames of the daily board's first three.
        Assert.Equal(Resources.Load<Sprite>("Profile/Frames/frame_2"), menu.showcaseFrames[0]!.sprite);
        // The merged guest entry took index 1, so the former second entry, which carries frame_3,
        // now stands at index 2.
        Assert.Equal(Resources.Load<Sprite>("Profile/Frames/frame_3"), menu.showcaseFrames[2]!.sprite);
    }

    [Fact]
    public void The_friends_board_of_the_document_and_of_the_friends_reply_is_cut_to_the_friends()
    {
        using var m = new MenuFixture();
        // Just the entry with index 3 belongs to a friend: its rank 4 is renumbered to 1, and its
        // online mark comes from the friend list.
        m.Document = MenuDocuments.With(MenuDocuments.FiveRoomList,
            ",\"friends_ingames\":[{\"playerId\":\"social_" + A + "3\",\"online\":true}],\"friends_pendings\":[],\"friends_socials\":[]," + Entries("social_", A, 5, 1000, 100, true));
        m.Open();
        var friend = Assert.Single(m.State.leaderboardFriends);
        Assert.Equal((1, true), (friend.rank, friend.online));

        // The reply with social 1 reads the plain all-time fields into the friends board only.
        var all = m.State.leaderboardAllTime;
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "LB_GET_ENTRIES_MULTIPLE"
            ? "{\"entries_" + A + "\":[{\"playerId\":\"x\",\"rank\":1},{\"playerId\":\"social_" + A + "3\",\"rank\":7}]}"
            : "{}");
        m.Menu.LeaderboardMultiple(1, true, false);
        m.Run(0.5f);
        var cut = Assert.Single(m.State.leaderboardFriends);
        Assert.Equal(("social_" + A + "3", 1), (cut.playerId, cut.rank));
        // Compares references, so even replacing the all-time list with an equal one would fail.
        Assert.Same(all, m.State.leaderboardAllTime);
        var sent = m.Sent("LB_GET_ENTRIES_MULTIPLE").Last();
        Assert.Equal(new[] { ("count", 50L), ("social", 1L) }, sent.Attributes.Select(a => (a.Key, a.Number)));
    }

    [Fact]
    public void An_error_reply_to_a_board_request_shows_the_error_pop_up_and_keeps_the_boards()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        // A marker list put in after opening: if the error reply rebuilt the board, the reference
        // check at the end would notice.
        var daily = m.State.leaderboardDaily = new List<LeaderboardData> { E("kept") };
        m.Backend.Responder = s => s.Key == "LB_GET_ENTRIES_MULTIPLE" ? FakeBackend.Error("""{"error":"boom"}""") : FakeBackend.Ok("{}");
        menu.UpdateLeaderboards();
        m.Run(0.5f);
        Assert.True(menu.errorPopUp!.activeSelf);
        Assert.Same(daily, m.State.leaderboardDaily);
    }
}
