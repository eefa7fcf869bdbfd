/*
 * Checks the daily, video and rating bonuses through real client requests: what is offered, what
 * is paid and what is refused. Most tests follow one pattern: sign a player in, take a ledger
 * snapshot, send requests, then assert how far the gold moved from the snapshot. Daily offers
 * arrive as messages pushed at sign-in, so a test that changes the day must sign in again before
 * reading the new offer. The tests share one server and a clock that only moves forward, and
 * expected amounts come from the server's own content.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using static CardTable.Server.Tests.MenuMoney.Econ;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

public sealed class BonusTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    Content.DailyBonusRules Rules => f.Core.Content.Economy.dailyBonus;

    /// <summary>
    /// Takes the newest offer and then empties the message list, so the next call sees only what
    /// was pushed since. Null means that no offer came.
    /// </summary>
    static async Task<DailyBonus?> LastOfferAsync(Player p)
    {
        var pushed = await PushedAsync(p, "DAILY_BONUS");
        p.Client.Messages.Clear();
        return pushed.Count == 0 ? null : G.FSerializer.FromJson<EventManager<DailyBonus>>(pushed[^1].ToJsonString())!.content;
    }

    /// <summary>
    /// An empty extra leaves the attribute out altogether instead of sending it blank.
    /// </summary>
    static Task<BackendReply> Collect(Player p, string extra)
        => extra.Length == 0 ? p.Client.Event("COLLECT_DAILY_BONUS") : p.Client.Event("COLLECT_DAILY_BONUS", Text("extraBonusName", extra));

    /// <summary>
    /// The bonus type is nested JSON inside a text attribute, so type must need no escaping.
    /// </summary>
    static Task<BackendReply> Bonus(Player p, string type)
        => p.Client.Event("BONUS_REQUEST", Text("requestData", "{\"bonusType\":\"" + type + "\"}"), Number("gameVersion", 2));

    static BonusResponseF Result(BackendReply r) => G.FSerializer.FromJson<BonusResponse>(Data(r).ToJsonString())!.result!;

    /// <summary>
    /// Exactly one day, so the time of day stays the same while the date changes.
    /// </summary>
    void NextDay() => f.Clock.Advance(TimeSpan.FromDays(1));

    [Fact]
    public async Task The_daily_bonus_is_pushed_after_each_sign_in_until_collected_and_collected_once_a_day()
    {
        using var p = await GuestAsync(f);
        var offer = await LastOfferAsync(p);
        Assert.NotNull(offer);
        Assert.Equal((1, Rules.days[0], 1, Rules.perLevel), (offer!.dayCount, offer.dayBonus, offer.levelCount, offer.levelBonus));

        // Not collected: offered again, the same, at the next sign-in.
        await SignInAgainAsync(f, p);
        Assert.Equivalent(offer, await LastOfferAsync(p));

        var before = await LedgerAsync(f, p);
        // The refusals come before the plain collect on purpose: the payment after them shows that
        // a refused request does not use up the day's bonus.
        Assert.Equal("SOCIAL_ONLY", Cause(await Collect(p, "ConnectSocial")));
        Assert.Equal("SOCIAL_ONLY", Cause(await Collect(p, "Ads")));
        Assert.Equal("UNKNOWN_BONUS", Cause(await Collect(p, "Everything")));
        Data(await Collect(p, ""));
        await AssertMovedAsync(f, (p, before, offer.dayBonus + offer.levelBonus));
        Assert.Equal("ALREADY_COLLECTED", Cause(await Collect(p, "")));

        // Collected: not pushed again today; a repeat of the request is answered as the first.
        await SignInAgainAsync(f, p);
        Assert.Null(await LastOfferAsync(p));
        // Compared with the same snapshot as before, so a second payment at the new sign-in would
        // show here.
        await AssertMovedAsync(f, (p, before, offer.dayBonus + offer.levelBonus));
    }

    [Fact]
    public async Task A_streak_counts_consecutive_days_collected_and_the_client_adds_exactly_what_is_credited()
    {
        using var p = await SocialAsync(f);
        using var friend = await GuestAsync(f);
        await BefriendAsync(f, p, friend);
        // Day 1's offer came before the friendship; from day 2 the friend counts.
        Data(await Collect(p, "ConnectSocial"));
        // Runs past the end of a shorter rules table to show that its last entry repeats. With
        // seven entries, day 9 would use index Math.Min(9, 7) - 1 = 6.
        for (int day = 2; day <= 14; day++)
        {
            // The order matters: the day must change before the sign-in that pushes its offer, and
            // both come before the snapshot so that only the collect is measured.
            NextDay();
            await SignInAgainAsync(f, p);
            var offer = (await LastOfferAsync(p))!;
            Assert.Equal(day, offer.dayCount);
            Assert.Equal(Rules.days[Math.Min(day, Rules.days.Count) - 1], offer.dayBonus);
            Assert.Equal((1, Rules.perFriend, Rules.like), (offer.friendCount, offer.friendBonus, offer.likeBonus));
            var before = await LedgerAsync(f, p);
            long gold = await GoldAsync(p);
            Data(await Collect(p, "ConnectSocial"));
            // The client's own sum for "ConnectSocial" is the server's new balance.
            long added = offer.dayBonus + offer.levelBonus + offer.friendBonus + offer.likeBonus;
            Assert.Equal(gold + added, await GoldAsync(p));
            await AssertMovedAsync(f, (p, before, added));
        }
        // A day missed starts again at day 1.
        NextDay();
        // Day 14 was collected, so two steps land on day 16 with day 15 left uncollected, which
        // breaks the streak.
        NextDay();
        await SignInAgainAsync(f, p);
        Assert.Equal(1, (await LastOfferAsync(p))!.dayCount);
    }

    [Fact]
    public async Task The_doubled_bonus_takes_one_of_the_days_videos_and_is_refused_without_one()
    {
        using var p = await SocialAsync(f);
        var offer = (await LastOfferAsync(p))!;
        long four = offer.dayBonus + offer.levelBonus + offer.friendBonus + offer.likeBonus;
        int quota = f.Core.Content.Rules.remainingVideos;
        var before = await LedgerAsync(f, p);
        Data(await Collect(p, "Ads"));
        // Doubling covers the whole sum, not just the day's part.
        await AssertMovedAsync(f, (p, before, 2 * four));
        var videos = G.FSerializer.FromJson<RewardedVideoClassF>((await p.Client.EventOk("GET_PLAYER_INFO", Text("infoKeys", "rewardedVideo"))).ToJsonString())!;
        Assert.Equal(quota - 1, videos.rewardedVideo!.remainingVideo);

        // The next day, with every video watched: the doubling is refused and the plain bonus still waits.
        NextDay();
        await SignInAgainAsync(f, p);
        var next = (await LastOfferAsync(p))!;
        // All of the new day's videos are accepted although one was used yesterday, so the quota
        // has been renewed.
        for (int i = 0; i < quota; i++) Assert.Empty(Result(await Bonus(p, "rewardedVideo")).error!);
        // Taken after the videos so that their own pay stays out of the amounts checked below.
        var mid = await LedgerAsync(f, p);
        Assert.Equal("VIDEO_LIMIT", Cause(await Collect(p, "Ads")));
        await AssertMovedAsync(f, (p, mid, 0));
        Data(await Collect(p, "ConnectSocial"));
        await AssertMovedAsync(f, (p, mid, next.dayBonus + next.levelBonus + next.friendBonus + next.likeBonus));
    }

    [Fact]
    public async Task Videos_pay_within_the_days_quota_and_say_when_the_next_one_is_allowed()
    {
        using var p = await GuestAsync(f);
        int quota = f.Core.Content.Rules.remainingVideos;
        long bonus = f.Core.Content.Economy.videoBonus;
        var before = await LedgerAsync(f, p);
        for (int i = 1; i <= quota; i++)
        {
            var r = Result(await Bonus(p, "rewardedVideo"));
            // With a quota of 3, the remaining count would go 2, 1, 0 while newGold grows by one
            // bonus each time.
            Assert.Equal(("", bonus, quota - i, "rewardedVideo"), (r.error, r.bonus, r.remainingVideo, r.bonusType));
            Assert.Equal(before.Balance + i * bonus, r.newGold);
        }
        var refused = Result(await Bonus(p, "rewardedVideo"));
        Assert.Equal("VIDEO_LIMIT", refused.error);
        Assert.Equal(before.Balance + quota * bonus, refused.newGold);
        // The remainder is the time since midnight UTC. At noon, with a day of 86,400,000 ms,
        // 43,200,000 are left. The exact match below holds because the clock stands still between
        // requests.
        long untilMidnight = Server.Economy.Bonuses.DayMs - f.Clock.GetUtcNow().ToUnixTimeMilliseconds() % Server.Economy.Bonuses.DayMs;
        Assert.Equal(untilMidnight, refused.availableInMs);
        await AssertMovedAsync(f, (p, before, quota * bonus));
        var doc = G.FSerializer.FromJson<RewardedVideoClassF>((await p.Client.EventOk("GET_MAIN_MENU", Number("gameVersion", 2))).ToJsonString())!;
        // The cast is lossless, as a day in milliseconds is far below the int limit.
        Assert.Equal((0, (int)untilMidnight), (doc.rewardedVideo!.remainingVideo, doc.rewardedVideo.availableInMs));

        NextDay();
        Assert.Equal("", Result(await Bonus(p, "rewardedVideo")).error);
    }

    [Fact]
    public async Task The_rating_bonus_is_paid_once_and_a_refusal_carries_the_true_gold()
    {
        using var p = await GuestAsync(f);
        var before = await LedgerAsync(f, p);
        long bonus = f.Core.Content.Economy.rateBonus;
        var first = Result(await Bonus(p, "appRate"));
        Assert.Equal(("", bonus, before.Balance + bonus), (first.error, first.bonus, first.newGold));
        var again = Result(await Bonus(p, "appRate"));
        Assert.Equal(("ALREADY_RATED", 0L, before.Balance + bonus), (again.error, again.bonus, again.newGold));
        Assert.Equal("UNKNOWN_BONUS", Result(await Bonus(p, "everything")).error);
        // One bonus in total: neither the repeat nor the unknown type moved any gold.
        await AssertMovedAsync(f, (p, before, bonus));
    }
}
