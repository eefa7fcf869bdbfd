/*
 * Creates, starts, scores and closes a player's games against the bot. The store's latest game row
 * is the state the requests share: a method reads it, checks its status and age, changes it in
 * memory and hands it to the wallet in one PlayerChange with the gold and stats that go with it.
 * CreateGameAsync closes an open game before it adds the next, and StartGameAsync may come before
 * or after it. EndGameAsync and TieGameAsync share a path through CurrentGameAsync, the scoring,
 * SettleHandAsync and BuildReply. CloseOpenGameAsync ends the games that do not reach their
 * target.
 */
using System.Globalization;
using CardTable.Cards;
using CardTable.Server.Economy;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Units;

namespace CardTable.Server.Games;

/// <summary>The books of the games against the computer opponent: one game per player at a time, its
/// stake held by the player's wallet from its creation, each hand scored from the two reported hands, the stake
/// settled when the game completes, is left, replaced or expires. Runs inside the player's unit.</summary>
public sealed class SinglePlayerGames(BackendCore core)
{
    /// <summary>
    /// The peer numbers are the seats of the table: they mark round winners, select a side of the
    /// verdict and go out in the replies, so both ends must agree on them.
    /// </summary>
    public const int PlayerPeer = 1;
    public const int BotPeer = 2;

    public const string NotFound = "SinglePlayer not Found";
    public const string Expired = "SinglePlayer gameExpired";
    public const string Completed = "SinglePlayer gameCompleted";

    /// <summary>A "StartGame" seen this long before its "CreateGame" still starts that game.</summary>
    const long PendingStartWindowMs = 60_000;

    /// <summary>
    /// The server option wins over the content's minutes, and both are read again on each use, so a
    /// changed rule applies to games already open.
    /// </summary>
    public long ExpiryMs => (long)(core.Options.OfflineGameExpiry ?? TimeSpan.FromMinutes(core.Content.Rules.offlineGameExpiryMinutes)).TotalMilliseconds;

    static RequestRefused Cause(string cause, string log) => new(Errors.Cause(cause), log);

    /// <summary>
    /// Looks at the status only, not the age: a game past its expiry still counts as open until
    /// something closes it.
    /// </summary>
    public async Task<bool> HasOpenGameAsync(long playerId)
    {
        var g = await core.Store.GetLatestGameAsync(playerId).ConfigureAwait(false);
        return g is { Status: GameStatus.Open };
    }

    // ---------------- closing ----------------

    /// <summary>Closes the player's open game, if any: a played game is lost (its stake is paid),
    /// one that never started gives its stake back untouched. True when a game was closed.</summary>
    public async Task<bool> CloseOpenGameAsync(PlayerUnit unit, GameStatus status, long nowMs, StoredReply? reply)
    {
        long playerId = unit.PlayerId;
        var g = await core.Store.GetLatestGameAsync(playerId).ConfigureAwait(false);
        // A game that is already closed ends here, so a second close cannot take the stake or
        // count the loss again.
        if (g is not { Status: GameStatus.Open }) return false;
        var p = await core.Store.GetPlayerAsync(playerId).ConfigureAwait(false);
        if (p == null) return false;
        var change = new PlayerChange { Game = g, Reply = reply, NowMs = nowMs };
        // The row is changed before the wallet gets it, so the new status, the forfeit and the
        // stats travel in the same change.
        g.Status = status;
        g.UpdatedMs = nowMs;
        if (g.Played)
        {
            // The stake never left the balance, so a loss needs a negative entry: a stake of 100
            // adds -100. An unplayed game adds no entry, and closing the row is enough to free its
            // stake.
            change.Gold.Add(new GoldEntry(-g.Stake, "offline_forfeit", GameRef(g)));
            var s = PlayerViews.CopyStats(p.Stats);
            s.gamesPlayed++;
            s.loses++;
            s.currWinStreak = 0;
            change.Stats = s;
        }
        await unit.Wallet.ApplyAsync(change).ConfigureAwait(false);
        core.Log($"offline game {g.Id} of {p.UserId} closed as {status}{(g.Played ? ", stake lost" : ", stake released")}");
        return true;
    }

    /// <summary>
    /// The age runs from UpdatedMs, which creation, start and each scored hand renew, so the limit
    /// is on idle time and not on the length of the game. An age of exactly ExpiryMs is still in
    /// time.
    /// </summary>
    public async Task ExpireIfStaleAsync(PlayerUnit unit)
    {
        var g = await core.Store.GetLatestGameAsync(unit.PlayerId).ConfigureAwait(false);
        long now = core.NowMs;
        if (g is { Status: GameStatus.Open } && now - g.UpdatedMs > ExpiryMs)
            await CloseOpenGameAsync(unit, GameStatus.Expired, now, null).ConfigureAwait(false);
    }

    /// <summary>
    /// The reference that ties a gold entry to its game: game 42 gives "offline:42" under any
    /// culture.
    /// </summary>
    static string GameRef(OfflineGameRow g) => "offline:" + g.Id.ToString(CultureInfo.InvariantCulture);

    // ---------------- CreateGame / StartGame / LeaveGame ----------------

    public async Task<string> CreateGameAsync(EventContext ctx, string requestData)
    {
        var req = ParseRecord<ReqData>(requestData);
        long pid = ctx.Session.PlayerId;
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        // The room, target and stake are checked before the old game is touched, so a refused
        // request leaves that game open. The unlocked rooms are passed as a function and are read
        // only if the check asks for them.
        switch (await core.Content.RoomRules.CheckAsync(req.roomId, req.score, null, req.bet, p.Level,
                    () => core.Store.GetUnlockedRoomsAsync(pid)).ConfigureAwait(false))
        {
            case TableRefusal.UnknownRoom: throw Cause("SinglePlayer invalidRoom", "CreateGame in an unknown room");
            case TableRefusal.RoomLocked: throw Cause("SinglePlayer roomLocked", $"CreateGame in room {req.roomId}, not reached at level {p.Level}");
            case TableRefusal.Score: throw Cause("SinglePlayer invalidScore", $"CreateGame with target {req.score}, not one of room {req.roomId}'s");
            case TableRefusal.Stake: throw Cause("SinglePlayer invalidBet", $"CreateGame with stake {req.bet}, outside room {req.roomId}'s range");
        }
        // Cannot be null here as long as the check above refuses an unknown room.
        var room = core.Content.FindRoom(req.roomId)!;

        // An open game is replaced: a played one is lost first, so its stake cannot be staked again.
        var last = await core.Store.GetLatestGameAsync(pid).ConfigureAwait(false);
        var wallet = WalletState.Of(p, last);
        // Works out what will be left once the old game is closed, without closing it yet. With a
        // balance of 1000 and an open played game of 300, 700 is left and a bet of 800 is refused
        // with the old game intact; an unplayed game takes nothing off. A wallet that is TakenOver
        // counts as 0, so any positive bet is refused.
        long afterReplace = wallet.TakenOver ? 0 : wallet.Balance - (last is { Status: GameStatus.Open, Played: true } ? last.Stake : 0);
        if (req.bet > afterReplace) throw Cause("SinglePlayer notEnoughGold", "CreateGame with a stake above the spendable gold");
        // Closing may have changed the gold and the stats, so the player is read again before the
        // new row and the profile are built from it.
        if (await CloseOpenGameAsync(ctx.Unit, GameStatus.Replaced, ctx.NowMs, null).ConfigureAwait(false))
            p = await ctx.PlayerAsync().ConfigureAwait(false);

        // Exactly 60,000 ms still counts. The change below writes 0 over any waiting start, even
        // one too old to use; measured from 0 the wait is far beyond the window, so one early
        // start cannot start two games.
        bool pendingStart = p.PendingStartMs is long t && ctx.NowMs - t <= PendingStartWindowMs;
        var game = new OfflineGameRow
        {
            PlayerId = pid,
            Status = GameStatus.Open,
            RoomId = room.roomId,
            Target = (int)req.score,
            Stake = req.bet,
            Started = pendingStart,
            GameCounter = (last?.GameCounter ?? 0) + 1,
            Bot = PickBot(p, room, req.bet),
            CreatedMs = ctx.NowMs,
            UpdatedMs = ctx.NowMs,
        };
        // The game row holds the stake inside the balance from now on; the wallet spends around it.
        p = (await ctx.Wallet.ApplyAsync(new PlayerChange
        {
            Game = game, PendingStartMs = p.PendingStartMs != null ? 0 : null, NowMs = ctx.NowMs,
        }).ConfigureAwait(false)).Player;

        // The profile comes from the player row the wallet returned, so the push shows the state
        // after the new game was stored.
        var player = PlayerViews.Profile(core, p);
        player.peerId = PlayerPeer;
        // The game itself reaches the client through this push; the reply to the request only says
        // ok.
        ctx.Push(pid, ScriptMessages.SinglePlayerFound, new SinglePlayerHelper
        {
            singlePlayerInfo = new SinglePlayer
            {
                roomId = room.roomId.ToString(CultureInfo.InvariantCulture),
                owner = p.UserId,
                score = game.Target.ToString(CultureInfo.InvariantCulture),
                jackpotMultiplier = 1,
                xpMultiplier = 1,
                jackpot = 0,
                initialJackpot = 0,
                bet = game.Stake,
                player = player,
                bot = game.Bot,
                rounds = new List<Rounds>(),
                gameCounter = game.GameCounter,
            },
        });
        core.Log($"offline game {game.Id} of {p.UserId}: room {room.roomId}, target {game.Target}, stake {game.Stake}, against {game.Bot.playerId}");
        return "{\"result\":\"ok\"}";
    }

    /// <summary>
    /// Picks at random among bots within 5 levels of the wanted one, or else among the three
    /// nearest. A level 3 player in a room unlocked at 10 is matched around 10, so with bots of
    /// level 5 to 15. The content must hold at least one bot.
    /// </summary>
    NoServerPlayer PickBot(PlayerRow p, Room room, long stake)
    {
        var bots = core.Content.Bots;
        int wanted = Math.Max(p.Level, room.unlockLevel);
        var near = bots.Where(b => Math.Abs(b.level - wanted) <= 5).ToList();
        if (near.Count == 0) near = bots.OrderBy(b => Math.Abs(b.level - wanted)).Take(3).ToList();
        var b = near[core.NextRandom(near.Count)];
        // The bot's gold is at least 20 stakes, so a stake of 500 shows 10,000 or more. Its
        // statistics follow from its level and agree with each other: level 10 gives 400 games as
        // 220 wins and 180 losses, a current streak of 2 and a best of 6. The current streak is at
        // most 3 and the best at least 3.
        return new NoServerPlayer
        {
            playerId = b.playerId,
            displayName = b.displayName,
            imageUrl = "",
            avatarId = b.avatarId,
            frameId = b.frameId,
            charmId = b.charmId,
            cardFrontId = b.cardFrontId,
            cardBackId = b.cardBackId,
            peerId = BotPeer,
            level = b.level,
            cheatPercent = b.cheatPercent,
            gold = Math.Max(b.gold, stake * 20),
            statistics = new Statistics
            {
                gamesPlayed = 40 * b.level, wins = 22 * b.level, loses = 18 * b.level, gins = 3 * b.level,
                goldEarned = b.gold / 2, currWinStreak = b.level % 4, maxWinStreak = 3 + b.level / 3,
            },
        };
    }

    /// <summary>
    /// Marks the open game as started, or leaves a timestamp for CreateGameAsync to pick up. The
    /// client gets the same ok either way.
    /// </summary>
    public async Task<string> StartGameAsync(EventContext ctx)
    {
        long pid = ctx.Session.PlayerId;
        var g = await core.Store.GetLatestGameAsync(pid).ConfigureAwait(false);
        // A game that is missing, closed, stale or already started goes to the other branch.
        // UpdatedMs is renewed below, so the idle time counts anew from the start.
        if (g is { Status: GameStatus.Open, Started: false } && ctx.NowMs - g.UpdatedMs <= ExpiryMs)
        {
            g.Started = true;
            g.UpdatedMs = ctx.NowMs;
            await ctx.Wallet.ApplyAsync(new PlayerChange { Game = g, NowMs = ctx.NowMs }).ConfigureAwait(false);
        }
        else
        {
            // The table may ask to start before its "CreateGame" arrived: the next game created soon starts.
            await ctx.Wallet.ApplyAsync(new PlayerChange { PendingStartMs = ctx.NowMs, NowMs = ctx.NowMs }).ConfigureAwait(false);
        }
        return "{\"result\":\"ok\"}";
    }

    /// <summary>
    /// Leaving without an open game is also answered with ok, so a repeated request does no harm.
    /// </summary>
    public async Task<string> LeaveGameAsync(EventContext ctx)
    {
        await CloseOpenGameAsync(ctx.Unit, GameStatus.Left, ctx.NowMs, null).ConfigureAwait(false);
        return "{\"result\":\"ok\"}";
    }

    // ---------------- EndGame / TieGame ----------------

    /// <summary>The game a hand report belongs to; throws the business outcome when there is none to score.
    /// Returns the earlier reply instead when the report repeats the last scored hand.</summary>
    async Task<(OfflineGameRow? Game, string? Replay)> CurrentGameAsync(EventContext ctx, string requestData)
    {
        var g = await core.Store.GetLatestGameAsync(ctx.Session.PlayerId).ConfigureAwait(false);
        if (g == null) throw Cause(NotFound, "hand report without a game");
        // Comes before the status check: the hand that completed a game may be sent again, and
        // must get its verdict rather than the completed refusal. The request must match the
        // stored text exactly. When the row only flags that a reply exists, the text is fetched
        // from the store.
        if (g.LastRequest == requestData && (g.LastReply != null || g.HasLastReply)
            && (g.LastReply ?? await core.Store.GetLastReplyAsync(g.Id).ConfigureAwait(false)) is { } replay)
            return (null, replay);
        switch (g.Status)
        {
            case GameStatus.Open:
                // Expiry is also enforced here, so a late hand cannot be scored just because
                // nothing has closed the game yet. The game is closed, with its forfeit if played,
                // before the refusal is thrown.
                if (ctx.NowMs - g.UpdatedMs > ExpiryMs)
                {
                    await CloseOpenGameAsync(ctx.Unit, GameStatus.Expired, ctx.NowMs, null).ConfigureAwait(false);
                    throw Cause(Expired, "hand report for an expired game");
                }
                return (g, null);
            case GameStatus.Completed: throw Cause(Completed, "hand report for a completed game");
            case GameStatus.Expired: throw Cause(Expired, "hand report for an expired game");
            default: throw Cause(NotFound, "hand report for a game that was left");
        }
    }

    public async Task<string> EndGameAsync(EventContext ctx, string requestData)
    {
        var req = ParseRecord<NoServerRequestDataEndGame>(requestData);
        // Exactly one of the two is set: a replay comes without a game, and so the game is not
        // null once the replay has been returned.
        var (game, replay) = await CurrentGameAsync(ctx, requestData).ConfigureAwait(false);
        if (replay != null)
        {
            core.Log($"EndGame repeated by {ctx.Session.UserId}, verdict replayed");
            return replay;
        }
        // The client reports cards and the knocker, not points; the score is worked out here from
        // the hands and the content's rules.
        var hands = ReportedHands.Read(req.players, req.knockerPeerId, tie: false);
        var verdict = HandScore.Score(hands, core.Content.Rules);
        return await SettleHandAsync(ctx, game!, requestData, hands, verdict).ConfigureAwait(false);
    }

    public async Task<string> TieGameAsync(EventContext ctx, string requestData)
    {
        var req = ParseRecord<NoServerRequestDataTieGame>(requestData);
        var (game, replay) = await CurrentGameAsync(ctx, requestData).ConfigureAwait(false);
        if (replay != null)
        {
            core.Log($"TieGame repeated by {ctx.Session.UserId}, verdict replayed");
            return replay;
        }
        // A tie report is read with the bot in the knocker's place and with its discard, and is
        // judged by Tie, which needs no rules.
        var hands = ReportedHands.Read(req.players, BotPeer, tie: true, req.discard);
        var verdict = HandScore.Tie(hands);
        return await SettleHandAsync(ctx, game!, requestData, hands, verdict).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds the hand to the game, settles the stake if a total has reached the target, and stores
    /// the game, the gold, the stats and the reply in one change.
    /// </summary>
    async Task<string> SettleHandAsync(EventContext ctx, OfflineGameRow g, string requestData, ReportedHands hands, HandVerdict v)
    {
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var rules = core.Content.Rules;
        // The round goes in first because the totals below are summed from the whole list, this
        // hand included.
        g.Rounds.Add(new Rounds { winner = v.RoundWinner, score = v.RoundScore, endResult = v.EndResult });
        // A scored hand proves that play began, so the game counts as started even if no StartGame
        // was matched to it.
        g.Started = true;
        g.UpdatedMs = ctx.NowMs;

        int playerTotal = g.Rounds.Where(r => r.winner == PlayerPeer).Sum(r => r.score);
        // Tied rounds are left out of the bot's total, even where the round names the bot as its
        // winner.
        int botTotal = g.Rounds.Where(r => r.winner == BotPeer && r.endResult != gameEnds.Tie).Sum(r => r.score);
        // With a target of 100, player rounds of 60 and 45 make 105 and win the game. -1 means
        // that the game goes on, and it is sent to the client as such.
        int gameWinner = playerTotal >= g.Target ? PlayerPeer : botTotal >= g.Target ? BotPeer : -1;
        bool completed = gameWinner != -1;

        var change = new PlayerChange { Game = g, NowMs = ctx.NowMs };
        var stats = PlayerViews.CopyStats(p.Stats);
        bool statsChanged = false;
        if (v.EndResult == gameEnds.Gin && v.RoundWinner == PlayerPeer)
        {
            stats.gins++;
            statsChanged = true;
        }
        // These locals follow the change as it is built, because the reply must show the new
        // balance and level before the wallet has written them.
        long gold = p.Gold;
        int level = p.Level, xp = p.Xp, xpGains = 0;
        long levelBonus = 0;
        if (completed)
        {
            g.Status = GameStatus.Completed;
            bool won = gameWinner == PlayerPeer;
            // The stake was held in the balance: a loss pays it to the computer, a win is paid as much again.
            long delta = won ? g.Stake : -g.Stake;
            change.Gold.Add(new GoldEntry(delta, won ? "offline_win" : "offline_loss", GameRef(g)));
            gold += delta;
            // AddGame receives the change and the stats to complete them for a finished game. It
            // must set change.Xp, which is read as non-null just below.
            var books = PlayerBooks.AddGame(core.Content, p, change, stats, won,
                won ? core.Content.Levels.xpWin : core.Content.Levels.xpLoss, g.Stake, GameRef(g));
            xpGains = books.XpGains;
            level = books.Level;
            xp = change.Xp!.Value;
            levelBonus = books.LevelBonus;
            // With 1000 gold, a stake of 200 won and a level bonus of 50, the reply shows 1250.
            // The bonus is only added to the local figure here, so AddGame has to enter it in the
            // change for the stored balance to agree.
            gold += levelBonus;
        }
        else if (statsChanged)
        {
            // A gin in a game that goes on is saved now, since no closing step will carry it.
            change.Stats = stats;
        }

        // The reply, built before the write so that it is kept with the game in the same transaction.
        var after = new PlayerRow
        {
            Id = p.Id, UserId = p.UserId, Kind = p.Kind, SocialId = p.SocialId, DisplayName = p.DisplayName,
            Gold = gold, Staked = p.Staked, Level = level, Xp = xp, Cosmetics = p.Cosmetics, Settings = p.Settings, Stats = stats,
        };
        var profile = PlayerViews.Profile(core, after);
        profile.peerId = PlayerPeer;
        var reply = BuildReply(g, hands, v, profile, xpGains, completed, gameWinner, rules.autoPlayMillis);
        // Request and reply are set on the row before the write, so that CurrentGameAsync can
        // answer a repeat of this hand without scoring it twice.
        g.LastRequest = requestData;
        g.LastReply = reply;
        g.HasLastReply = true;

        var stored = (await ctx.Wallet.ApplyAsync(change).ConfigureAwait(false)).Player;
        // A difference is only logged: the reply is already stored with the game and is returned
        // as it was built.
        if (stored.Gold != gold) core.Log($"offline game {g.Id}: stored balance {stored.Gold} differs from the reply's {gold}");
        // Pushed after the write, so a change that fails to be stored announces no new level.
        if (levelBonus > 0)
            ctx.Push(p.Id, ScriptMessages.LevelUp, new LevelUp { playerId = p.UserId, level = level, oldLevel = p.Level, bonus = levelBonus });
        core.Log($"offline game {g.Id} of {p.UserId}: {v.EndResult} won by peer {v.RoundWinner} for {v.RoundScore}" +
                 (completed ? $", game to peer {gameWinner}, balance {gold}" : ""));
        return reply;
    }

    string BuildReply(OfflineGameRow g, ReportedHands hands, HandVerdict v, PlayerProfile profile, int xpGains,
        bool completed, int gameWinner, long autoPlayMillis)
    {
        var botProfile = new PlayerProfile
        {
            level = g.Bot.level, peerId = BotPeer, avatarId = g.Bot.avatarId, frameId = g.Bot.frameId, charmId = g.Bot.charmId,
            cardsId = "", cardFrontId = g.Bot.cardFrontId, cardBackId = g.Bot.cardBackId, playerId = g.Bot.playerId,
            emoticonPackId = "", fbid = "",
            displayName = g.Bot.displayName, imageUrl = g.Bot.imageUrl, gold = g.Bot.gold,
        };
        // Builds one seat's end state, with the cards before and after layoff. Only the player's
        // seat carries the XP gained; the bot's shows 0.
        PlayerEndState Side(int peer)
        {
            var s = v.Sides[peer];
            return new PlayerEndState
            {
                peerId = peer,
                xpGains = peer == PlayerPeer ? xpGains : 0,
                profile = peer == PlayerPeer ? profile : botProfile,
                handBeforeLayoff = hands.ToWire(s.Before),
                handAfterLayoff = hands.ToWire(s.After),
            };
        }
        var rounds = g.Rounds.Select(r => new Rounds { winner = r.winner, score = r.score, endResult = r.endResult }).ToList();
        // Both seats are sent twice, by role and by viewpoint: if the bot knocked, knocker and
        // opponent are seat 2, other and me are seat 1. A tie is sent with winner 0, whatever the
        // stored round says.
        var endState = new PacketManager103
        {
            knocker = Side(v.KnockerPeer),
            other = Side(v.KnockerPeer == PlayerPeer ? BotPeer : PlayerPeer),
            me = Side(PlayerPeer),
            opponent = Side(BotPeer),
            discard = hands.ToWire(v.Discard),
            winner = v.EndResult == gameEnds.Tie ? 0 : v.RoundWinner,
            autoPlayMillis = autoPlayMillis,
            gameCompleted = completed,
            endResult = v.EndResult,
            rounds = rounds,
            errorCode = 0,
            jackpotWinner = 0,
        };
        var bot = g.Bot;
        bot.peerId = BotPeer;
        // The stake is a long but this bet is an int, so a stake of 3,000,000,000 is capped at
        // 2,147,483,647 instead of wrapping round.
        var info = new SinglePlayerInfo
        {
            player = profile,
            bot = bot,
            rounds = rounds,
            bet = (int)Math.Min(int.MaxValue, g.Stake),
            jackpot = 0,
            jackpotMultiplier = 1,
            xpMultiplier = 1,
            xp = profile.xp,
            xpForNextLevel = profile.xpForNextLevel,
            xpGains = xpGains,
            score = g.Target.ToString(CultureInfo.InvariantCulture),
            isJackpot = false,
            autoPlayMillis = autoPlayMillis,
            jackpotBroken = 0,
        };
        return WireJson.Serialize(new PacketManagerNoServer
        {
            singlePlayerInfo = info, endState = endState, gameCompleted = completed, gameWinner = gameWinner,
        });
    }

    /// <summary>
    /// Malformed JSON and unsupported content both become the same refusal, so the caller gets an
    /// invalid request and not a serializer exception. Other exceptions pass through.
    /// </summary>
    static T ParseRecord<T>(string json) where T : class
    {
        try
        {
            return WireJson.Deserialize<T>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            throw RequestRefused.Invalid("requestData is not a valid record");
        }
        catch (NotSupportedException)
        {
            throw RequestRefused.Invalid("requestData is not a valid record");
        }
    }
}
