using System.Globalization;
using CardTable.Server.Content;
using CardTable.Server.Events;
using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>Gold the server gives for coming back and watching: the daily bonus with its streak, rewarded videos
/// within a daily quota, and the rating bonus once per player. Days are UTC days of the server's clock. Every
/// credit goes through the player's wallet with a reference that makes a repeat harmless.</summary>
public sealed class Bonuses(BackendCore core)
{
    public const long DayMs = 86_400_000;

    public const string ConnectSocial = "ConnectSocial";
    public const string Ads = "Ads";

    public const string VideoType = "rewardedVideo";
    public const string RateType = "appRate";

    const string VideoReason = "video_bonus";
    const string DailyReason = "daily_bonus";
    const string RateReason = "rate_bonus";
    const string RateRef = "rate";

    EconomyRules Rules => core.Content.Economy;

    public static long DayOf(long ms) => Math.DivRem(ms, DayMs, out long rest) - (rest < 0 ? 1 : 0);

    static string VideoPrefix(long day) => "video:" + day.ToString(CultureInfo.InvariantCulture) + ":";

    // ---------------- the daily bonus ----------------

    /// <summary>The daily bonus the player has to collect: today's offer, made now when it has none, or null when it
    /// collected today's. Runs in the player's unit.</summary>
    public async Task<DailyBonus?> OfferAsync(PlayerRow p, long nowMs)
    {
        long today = DayOf(nowMs);
        var row = await core.Store.GetDailyBonusAsync(p.Id).ConfigureAwait(false);
        if (row != null && row.OfferDay == today) return row.OfferCollected ? null : row.Offer;
        // A streak goes on when the last bonus collected was yesterday's.
        int day = row != null && row.CollectedDay == today - 1 ? row.CollectedCount + 1 : 1;
        var offer = await MakeOfferAsync(p, day).ConfigureAwait(false);
        await core.Store.SaveDailyOfferAsync(p.Id, today, offer).ConfigureAwait(false);
        return offer;
    }

    async Task<DailyBonus> MakeOfferAsync(PlayerRow p, int day)
    {
        var d = Rules.dailyBonus;
        var rows = await Social.FriendLists.RowsAsync(core, p).ConfigureAwait(false);
        int friends = Math.Min(d.maxFriends, rows.Ingames.Select(r => r.Id).Union(rows.Socials.Select(r => r.Id)).Count());
        return new DailyBonus
        {
            dayCount = day,
            dayBonus = d.days[Math.Min(day, d.days.Count) - 1],
            levelCount = p.Level,
            levelBonus = p.Level * d.perLevel,
            friendCount = friends,
            friendBonus = friends * d.perFriend,
            likeBonus = d.like,
            shareBonus = 0,
        };
    }

    /// <summary>What a collection with this name adds, exactly as the client adds it to its gold: day and level for
    /// no name, all four parts for "ConnectSocial", twice that for "Ads".</summary>
    public static long Gain(DailyBonus b, string extra) => extra switch
    {
        ConnectSocial => b.dayBonus + b.levelBonus + b.friendBonus + b.likeBonus,
        Ads => 2 * (b.dayBonus + b.levelBonus + b.friendBonus + b.likeBonus),
        _ => b.dayBonus + b.levelBonus,
    };

    /// <summary>COLLECT_DAILY_BONUS: credits the offer the player was pushed, once. "ConnectSocial" and "Ads" need a
    /// social login, and "Ads" (the doubling after a video) takes one of the day's videos.</summary>
    public async Task<string> CollectAsync(EventContext ctx, string extra)
    {
        if (extra is not ("" or ConnectSocial or Ads)) throw Refuse("UNKNOWN_BONUS", "daily bonus with an unknown extra " + extra.Length + " letters long");
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var row = await core.Store.GetDailyBonusAsync(p.Id).ConfigureAwait(false);
        if (row == null) throw Refuse("NO_DAILY_BONUS", "daily bonus never offered");
        if (row.OfferCollected) throw Refuse("ALREADY_COLLECTED", "daily bonus collected already");
        if (extra.Length > 0 && p.Kind != PlayerKind.Social) throw Refuse("SOCIAL_ONLY", "daily bonus with " + extra + " from a guest");

        long today = DayOf(ctx.NowMs);
        var change = new PlayerChange { CollectDailyBonus = row.OfferDay };
        long plain = Gain(row.Offer, extra == Ads ? ConnectSocial : extra);
        if (extra == Ads)
        {
            if (await VideosUsedAsync(p.Id, today).ConfigureAwait(false) >= core.Content.Rules.remainingVideos)
                throw Refuse("VIDEO_LIMIT", "daily bonus doubled beyond the day's videos");
            // The doubling is the day's video: its own ledger row counts it against the quota.
            change.Gold.Add(new GoldEntry(plain, VideoReason, VideoPrefix(today) + RequestRef(ctx)));
        }
        if (plain <= 0) throw Refuse("NO_DAILY_BONUS", "daily bonus of no gold");
        var after = await ctx.Wallet.CreditAsync(plain, DailyReason, "daily:" + row.OfferDay.ToString(CultureInfo.InvariantCulture), change)
            .ConfigureAwait(false);
        ctx.Core.Log(Microsoft.Extensions.Logging.LogLevel.Debug, $"{p.UserId} collected the daily bonus of day {row.Offer.dayCount}");
        return "{\"bonus\":" + Gain(row.Offer, extra).ToString(CultureInfo.InvariantCulture) +
               ",\"newGold\":" + PlayerViews.ShownGold(after).ToString(CultureInfo.InvariantCulture) + "}";
    }

    // ---------------- rewarded videos and the rating ----------------

    Task<int> VideosUsedAsync(long playerId, long day) => core.Store.CountLedgerRowsAsync(playerId, VideoReason, VideoPrefix(day));

    /// <summary>The videos the player may still watch today and, when none, the milliseconds until it may again.</summary>
    public async Task<RewardedVideoClass> VideosAsync(long playerId, long nowMs)
    {
        long day = DayOf(nowMs);
        int left = Math.Max(0, core.Content.Rules.remainingVideos - await VideosUsedAsync(playerId, day).ConfigureAwait(false));
        return new RewardedVideoClass { remainingVideo = left, availableInMs = left > 0 ? 0 : (int)((day + 1) * DayMs - nowMs) };
    }

    /// <summary>BONUS_REQUEST: a video's bonus within the day's quota, or the rating bonus once. A refusal is an
    /// ordinary reply whose <c>error</c> says why, with the player's true gold.</summary>
    public async Task<BonusResponse> BonusAsync(EventContext ctx, string bonusType)
    {
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var result = new BonusResponseF { bonusType = bonusType, newGold = PlayerViews.ShownGold(p) };
        switch (bonusType)
        {
            case VideoType:
            {
                long day = DayOf(ctx.NowMs);
                int used = await VideosUsedAsync(p.Id, day).ConfigureAwait(false);
                int quota = core.Content.Rules.remainingVideos;
                long untilTomorrow = (day + 1) * DayMs - ctx.NowMs;
                if (used >= quota)
                {
                    result.error = "VIDEO_LIMIT";
                    result.availableInMs = untilTomorrow;
                    break;
                }
                var after = await ctx.Wallet.CreditAsync(Rules.videoBonus, VideoReason, VideoPrefix(day) + RequestRef(ctx)).ConfigureAwait(false);
                result.bonus = Rules.videoBonus;
                result.newGold = PlayerViews.ShownGold(after);
                result.remainingVideo = quota - used - 1;
                result.availableInMs = result.remainingVideo > 0 ? 0 : untilTomorrow;
                break;
            }
            case RateType:
            {
                if (await core.Store.CountLedgerRowsAsync(p.Id, RateReason, RateRef).ConfigureAwait(false) > 0)
                {
                    result.error = "ALREADY_RATED";
                    break;
                }
                var after = await ctx.Wallet.CreditAsync(Rules.rateBonus, RateReason, RateRef).ConfigureAwait(false);
                result.bonus = Rules.rateBonus;
                result.newGold = PlayerViews.ShownGold(after);
                break;
            }
            default:
                result.error = "UNKNOWN_BONUS";
                break;
        }
        return new BonusResponse { result = result };
    }

    /// <summary>The request's id as a ledger reference, so a repeat of the request credits nothing twice.</summary>
    static string RequestRef(EventContext ctx) => string.IsNullOrEmpty(ctx.RequestId) ? Tokens.NewId("r") : ctx.RequestId;

    static RequestRefused Refuse(string cause, string log) => new(Errors.Cause(cause), log);
}
