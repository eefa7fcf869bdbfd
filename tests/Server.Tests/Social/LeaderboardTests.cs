/*
 * Checks the daily, weekly and wealth boards that clients receive, and the main menu document that
 * carries the same boards. Gold and OnlineGame write straight to the store with chosen times, so a
 * test can place earnings on either side of a day or week border; Board then asks through a client
 * and Boards turns the reply into typed lists. Both tests share one fixture, so players of one can
 * show up on the global boards of the other. The amounts are chosen so that the expected ranks
 * hold in either order.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using CardTable.Server.Social;
using CardTable.Server.Storage;
using CardTable.Server.Tests.Realtime;
using G = CardTable.Game.State;
using static CardTable.Server.Tests.Social.SocialCalls;

namespace CardTable.Server.Tests.Social;

public sealed class LeaderboardTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    static LeaderboardDataHelper Boards(JsonNode reply) => G.FSerializer.FromJson<LeaderboardDataHelper>(reply.ToJsonString())!;

    static Task<JsonNode> Board(RtPlayer p, int count, int social)
        => p.Backend.EventOk("LB_GET_ENTRIES_MULTIPLE", BackendAttribute.OfNumber("count", count), BackendAttribute.OfNumber("social", social));

    /// <summary>
    /// The reason decides what the entry counts for: in these tests test_grant raises wealth only,
    /// while offline_win also counts as earnings. Each call uses a reference of its own.
    /// </summary>
    Task Gold(long playerId, long delta, string reason, string reference, long atMs)
        => f.Core.Store.ApplyAsync(new PlayerChange { PlayerId = playerId, NowMs = atMs, Gold = { new GoldEntry(delta, reason, reference) } });

    /// <summary>An online game as its settlement books it: both stakes in at the start, the result, the pot to the winner.</summary>
    async Task OnlineGame(string matchId, long winner, long loser, long stake, long startMs, long decidedMs)
    {
        // Stake, result and pot are tied together by this one reference, so all three steps must
        // use the same text.
        var gameRef = "online:" + matchId;
        foreach (var p in new[] { winner, loser })
            await f.Core.Store.ApplyAsync(new PlayerChange { PlayerId = p, NowMs = startMs, StakeIn = new StakeMove(gameRef, stake, "online_stake") });
        // The result is stored before the pot is collected, both at decidedMs. With a stake of 200
        // the winner ends 200 up and the loser 200 down.
        await f.Core.Store.RecordResultAsync(new GameResultRow { GameRef = gameRef, WinnerId = winner, LoserId = loser, Stake = stake, DecidedMs = decidedMs });
        await f.Core.Store.ApplyAsync(new PlayerChange { PlayerId = winner, NowMs = decidedMs, CollectPotOf = gameRef });
    }

    /// <summary>
    /// Keeps only the given players but leaves their ranks as the server sent them, so a foreign
    /// player placed between them would still show up as a gap.
    /// </summary>
    static IEnumerable<(string, int, long)> Rows(List<LeaderboardData>? list, IEnumerable<RtPlayer> only)
    {
        var ids = only.Select(p => p.UserId).ToHashSet();
        return list!.Where(e => ids.Contains(e.playerId!)).Select(e => (e.playerId!, e.rank, e.goldEarned));
    }

    [Fact]
    public async Task Earnings_count_in_their_utc_day_and_week_and_every_board_ranks_by_position()
    {
        long now = f.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (today, tomorrow) = Leaderboards.DayOf(now);
        var (week, nextWeek) = Leaderboards.WeekOf(now);
        Assert.Equal(DayOfWeek.Sunday, f.Clock.GetUtcNow().DayOfWeek); // the week's last day: yesterday is in the week
        // 86,400,000 ms are one day. On a Sunday the week began six days before today, so
        // yesterday's win falls in this week but not in today.
        Assert.True(week < today - 86_400_000);

        using var p1 = await RtPlayer.SignInSocialAsync(f, "Lb One");
        using var p2 = await RtPlayer.SignInSocialAsync(f, "Lb Two");
        using var p3 = await RtPlayer.SignInSocialAsync(f, "Lb Three");
        using var guest = await RtPlayer.SignInAsync(f);
        var mine = new[] { p1, p2, p3 };
        long id1 = await IdOf(f, p1), id2 = await IdOf(f, p2), id3 = await IdOf(f, p3), idG = await IdOf(f, guest);
        // Grants at the start of the week spread the three far apart in wealth. Even the lowest,
        // 100,000, stays above the 90,000 that the other test hands out, also after the lost
        // stake.
        await Gold(id1, 1_000_000, "test_grant", "lb1", week);
        await Gold(id2, 500_000, "test_grant", "lb2", week);
        await Gold(id3, 100_000, "test_grant", "lb3", week);

        await Gold(id1, 300, "offline_win", "offline:y1", today - 7_200_000);     // yesterday
        await Gold(id1, 100, "offline_win", "offline:t1", today + 3_600_000);     // today
        await Gold(id3, 5_000, "offline_win", "offline:w1", week - 3_600_000);    // last week
        await Gold(idG, 150, "offline_win", "offline:g1", today + 3_600_000);
        // Staked yesterday, decided today: the game counts today, for both.
        await OnlineGame("lbgame", id2, id3, 200, today - 60_000, today + 60_000);

        var all = Boards(await Board(p1, 50, 0));
        // The first player's 300 from yesterday is left out, which puts its 100 behind the 200 won
        // online. A loss is listed too, as a negative figure.
        Assert.Equal(new[] { (p2.UserId, 1, 200L), (p1.UserId, 2, 100L), (p3.UserId, 3, -200L) }, Rows(all.entries_LB_DAILY_MOST_EARNING, mine));
        // Here yesterday counts: 300 + 100 = 400. The 5,000 from an hour before the week began
        // does not, or the third player would lead with 4,800.
        Assert.Equal(new[] { (p1.UserId, 1, 400L), (p2.UserId, 2, 200L), (p3.UserId, 3, -200L) }, Rows(all.entries_LB_WEEKLY_MOST_EARNING, mine));
        var wealth = all.entries_LB_ALLTIME_MOST_WEALTH!;
        Assert.Equal(new[] { p1.UserId, p2.UserId, p3.UserId }, wealth.Take(3).Select(e => e.playerId));
        Assert.Equal(Enumerable.Range(1, wealth.Count), wealth.Select(e => e.rank));
        // Wealth has no period: the starting gold plus 1,000,000 + 300 + 100.
        Assert.Equal(f.Core.Content.Rules.startGold + 1_000_400, wealth[0].wealth);
        Assert.Equal(wealth[0].wealth, wealth[0].gold);
        Assert.True(wealth[0].online);
        // The caller is already among the entries, so it gets no entry of its own.
        Assert.Null(all.me_LB_DAILY_MOST_EARNING);
        Assert.Null(all.guest_LB_DAILY_MOST_EARNING);
        Assert.DoesNotContain(wealth, e => e.playerId == guest.UserId);
        // Ranks run 1, 2, 3 and on without a gap or a shared place, even for equal figures.
        foreach (var list in new[] { all.entries_LB_DAILY_MOST_EARNING!, all.entries_LB_WEEKLY_MOST_EARNING! })
            Assert.Equal(Enumerable.Range(1, list.Count), list.Select(e => e.rank));

        // Outside the first entries the player gets its own entry with its rank.
        var cut = Boards(await Board(p3, 1, 0));
        Assert.Equal(p2.UserId, Assert.Single(cut.entries_LB_DAILY_MOST_EARNING!).playerId);
        // With one entry asked for, the third player falls outside the list, yet its rank is still
        // that of the full board.
        Assert.Equal((3, -200L), (cut.me_LB_DAILY_MOST_EARNING!.rank, cut.me_LB_DAILY_MOST_EARNING.goldEarned));
        Assert.Equal((3, -200L), (cut.me_LB_WEEKLY_MOST_EARNING!.rank, cut.me_LB_WEEKLY_MOST_EARNING.goldEarned));
        Assert.Equal(3, cut.me_LB_ALLTIME_MOST_WEALTH!.rank);
        Assert.Null(cut.guest_LB_ALLTIME_MOST_WEALTH);

        // A guest is ranked against the listed players, before those of its own figure.
        var g = Boards(await Board(guest, 50, 0));
        // 150 lies between 200 and 100 today, hence rank 2. Over the week both 400 and 200 are
        // ahead, hence rank 3 below.
        Assert.Equal((2, 150L), (g.guest_LB_DAILY_MOST_EARNING!.rank, g.guest_LB_DAILY_MOST_EARNING.goldEarned));
        Assert.Equal(3, g.guest_LB_WEEKLY_MOST_EARNING!.rank);
        long guestWealth = f.Core.Content.Rules.startGold + 150;
        Assert.Equal(guestWealth, g.guest_LB_ALLTIME_MOST_WEALTH!.wealth);
        // Only strictly richer players count, so with three of them the guest is fourth, and a tie
        // does not push it down.
        Assert.Equal(1 + g.entries_LB_ALLTIME_MOST_WEALTH!.Count(e => e.wealth > guestWealth), g.guest_LB_ALLTIME_MOST_WEALTH.rank);
        Assert.True(g.guest_LB_ALLTIME_MOST_WEALTH.rank >= 4);
        Assert.Null(g.me_LB_ALLTIME_MOST_WEALTH);

        // A new day that starts a new week: the earnings boards are empty and nobody has an own entry there.
        f.Advance((int)(nextWeek - now) + 60_000);
        Assert.Equal(nextWeek, Leaderboards.DayOf(f.Clock.GetUtcNow().ToUnixTimeMilliseconds()).From);
        Assert.Equal(tomorrow, nextWeek);
        var monday = Boards(await Board(p3, 1, 0));
        Assert.Empty(monday.entries_LB_DAILY_MOST_EARNING!);
        Assert.Empty(monday.entries_LB_WEEKLY_MOST_EARNING!);
        // Without earnings in the period there is no own entry, although the list is cut at 1;
        // wealth does not start anew and keeps rank 3.
        Assert.Null(monday.me_LB_DAILY_MOST_EARNING);
        Assert.Null(monday.me_LB_WEEKLY_MOST_EARNING);
        Assert.Equal(3, monday.me_LB_ALLTIME_MOST_WEALTH!.rank);
    }

    [Fact]
    public async Task The_friends_board_holds_the_player_and_its_friends_by_wealth_and_so_does_the_main_menu_document()
    {
        using var me = await RtPlayer.SignInSocialAsync(f, "Fb Me");
        using var social = await RtPlayer.SignInSocialAsync(f, "Fb Social");
        using var ingame = await RtPlayer.SignInSocialAsync(f, "Fb Ingame");
        using var stranger = await RtPlayer.SignInSocialAsync(f, "Fb Stranger");
        await BefriendOnSocialNetworkAsync(f, me.SocialToken, "Fb Social");
        await MakeFriendsAsync(me, ingame);
        // Wealth ignores the time of an entry, so 0 will do. The stranger gets the most, so it
        // would lead the friends board if it were let in.
        await Gold(await IdOf(f, social), 20_000, "test_grant", "fb1", 0);
        await Gold(await IdOf(f, ingame), 10_000, "test_grant", "fb2", 0);
        await Gold(await IdOf(f, stranger), 90_000, "test_grant", "fb3", 0);

        var board = Boards(await Board(me, 50, 1));
        // Both kinds of friend stand in one ranking: 20,000 and 10,000 above the starting gold,
        // then the player itself with nothing added.
        Assert.Equal(new[] { (social.UserId, 1), (ingame.UserId, 2), (me.UserId, 3) },
            board.entries_LB_ALLTIME_MOST_WEALTH!.Select(e => (e.playerId!, e.rank)));
        // The friends board comes with wealth only; the earnings lists are missing, not empty.
        Assert.Null(board.entries_LB_DAILY_MOST_EARNING);
        // Two places go to the friends, so the player drops out of the list and comes back as its
        // own entry with rank 3.
        var cut = Boards(await Board(me, 2, 1));
        Assert.Equal(2, cut.entries_LB_ALLTIME_MOST_WEALTH!.Count);
        Assert.Equal((me.UserId, 3), (cut.me_LB_ALLTIME_MOST_WEALTH!.playerId!, cut.me_LB_ALLTIME_MOST_WEALTH.rank));

        // A guest is not listed among its friends; its own entry carries the rank it would have.
        using var guest = await RtPlayer.SignInAsync(f);
        await MakeFriendsAsync(guest, ingame);
        var ofGuest = Boards(await Board(guest, 50, 1));
        Assert.Equal(new[] { ingame.UserId }, ofGuest.entries_LB_ALLTIME_MOST_WEALTH!.Select(e => e.playerId));
        // The friend is 10,000 ahead of the guest, so the guest would be second.
        Assert.Equal((guest.UserId, 2), (ofGuest.guest_LB_ALLTIME_MOST_WEALTH!.playerId!, ofGuest.guest_LB_ALLTIME_MOST_WEALTH.rank));

        var row = (await f.Core.Store.GetPlayerByUserIdAsync(me.UserId))!;
        // The document is built here from the stored row, without a client request, and then read
        // with the same types a client reply uses.
        var doc = JsonNode.Parse(LeaderboardEvent.Document(await MainMenuSocial.FieldsAsync(f.Core, row)))!;
        var friends = G.FSerializer.FromJson<FriendsInfo2>(doc.ToJsonString())!;
        Assert.Equal(new[] { ingame.UserId }, friends.friends_ingames!.Select(x => x.playerId));
        Assert.Equal(new[] { social.UserId }, friends.friends_socials!.Select(x => x.playerId));
        Assert.Empty(friends.friends_pendings!);
        var boards = Boards(doc);
        // The player and its two friends. The stranger must show up only in the global list, which
        // tells the two scopes apart.
        Assert.Equal(3, boards.social_entries_LB_ALLTIME_MOST_WEALTH!.Count);
        Assert.Contains(boards.global_entries_LB_ALLTIME_MOST_WEALTH!, e => e.playerId == stranger.UserId);
        Assert.NotNull(boards.global_entries_LB_WEEKLY_MOST_EARNING);
        Assert.NotNull(boards.global_entries_LB_DAILY_MOST_EARNING);

        // Requests out of range must be answered with an error: social accepts 0 and 1 above but
        // not 2, and a count of 0 is refused as well.
        Assert.True((await me.Backend.Event("LB_GET_ENTRIES_MULTIPLE", BackendAttribute.OfNumber("count", 50), BackendAttribute.OfNumber("social", 2))).HasErrors);
        Assert.True((await me.Backend.Event("LB_GET_ENTRIES_MULTIPLE", BackendAttribute.OfNumber("count", 0), BackendAttribute.OfNumber("social", 0))).HasErrors);
    }
}
