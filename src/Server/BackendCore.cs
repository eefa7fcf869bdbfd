using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using CardTable.Server.Content;
using CardTable.Server.Events;
using CardTable.Server.Games;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Transport;
using CardTable.Server.Units;
using Microsoft.Extensions.Logging;

namespace CardTable.Server;

/// <summary>Who a connection speaks for after a sign-in.</summary>
public sealed class SessionInfo
{
    public long PlayerId;
    public string UserId = "";
    public PlayerKind Kind;
    public string SessionHash = "";
    public string? DeviceHash;
    public long ExpiresMs;
}

public sealed class AuthOutcome
{
    public string? ErrorJson;
    public bool NewPlayer;
    public string DisplayName = "";
    public string UserId = "";
    public string SessionToken = "";
    public SessionInfo? Session;
    public string ScriptDataJson = "{}";
}

/// <summary>The backend's logic behind the transport: sign-in, sessions, event requests and pushed
/// messages. Each player's requests run one at a time in that player's unit.</summary>
public sealed class BackendCore : IAsyncDisposable
{
    public IGameStore Store { get; }
    public GameContent Content { get; }
    public ServerOptions Options { get; }
    public PushHub Hub { get; } = new();

    /// <summary>How long event requests took, from their arrival to their reply.</summary>
    public LatencyHistogram RequestTimes { get; } = new();
    /// <summary>The players' single-writer units; a player's wallet is reached only inside its unit.</summary>
    public PlayerUnits Players { get; }
    internal EventRouter Router { get; }
    internal SinglePlayerGames SinglePlayer { get; }

    /// <summary>Matchmaking, lobbies and the online tables.</summary>
    public Realtime.RealtimeServer Realtime { get; }

    /// <summary>The leaderboards.</summary>
    public Social.Leaderboards Leaderboards { get; }

    /// <summary>The daily bonus, rewarded videos and the rating bonus.</summary>
    public Economy.Bonuses Bonuses { get; }

    /// <summary>The promotions, bonuses and notices given to players.</summary>
    public Economy.Notices Notices { get; }

    /// <summary>The store the purchase client buys from, with the key that signs its purchases.</summary>
    public Purchases.StoreFront StoreFront { get; private set; }

    /// <summary>The address clients reach this server at (pictures are served from it).</summary>
    public Uri PublicBase { get; internal set; } = new("http://127.0.0.1/");

    readonly Random _random;
    readonly object _randomLock = new();
    readonly Dictionary<string, RateLimiter> _limiters = new(StringComparer.Ordinal);

    public BackendCore(IGameStore store, GameContent content, ServerOptions options)
    {
        Store = store;
        Content = content;
        Options = options;
        _random = options.RandomSeed is int seed ? new Random(seed) : new Random();
        Players = new PlayerUnits(this);
        SinglePlayer = new SinglePlayerGames(this);
        Realtime = new Realtime.RealtimeServer(this);
        Leaderboards = new Social.Leaderboards(this);
        Bonuses = new Economy.Bonuses(this);
        Notices = new Economy.Notices(this);
        StoreFront = new Purchases.StoreFront(content, Purchases.StoreKey.Ephemeral(), options.Time);
        Router = new EventRouter(this);
        BackendProtocol.KeepEncoded(content.MetaDataJson);
    }

    /// <summary>Signs the store's purchases with <paramref name="key"/> (the one kept in the data folder) from now on.</summary>
    internal void UseStoreKey(Purchases.StoreKey key)
    {
        var old = StoreFront;
        StoreFront = new Purchases.StoreFront(Content, key, Options.Time);
        old.Key.Dispose();
    }

    public long NowMs => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Writes an information line.</summary>
    public void Log(string line) => Log(LogLevel.Information, line);

    /// <summary>Writes a line when <paramref name="level"/> reaches the server's log level.</summary>
    public void Log(LogLevel level, string line)
    {
        if (Logs(level)) Options.Log!(ServerLog.Prefix(level) + line);
    }

    /// <summary>Writes a line built from an interpolated text, which is built only when the level is written.</summary>
    public void Log(LogLevel level, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("", "level")] ref LogLineHandler line)
    {
        if (Logs(level)) Options.Log!(ServerLog.Prefix(level) + line.ToStringAndClear());
    }

    /// <summary>True when lines of <paramref name="level"/> are written.</summary>
    public bool Logs(LogLevel level) => Options.Log != null && level != LogLevel.None && level >= Options.LogLevel;

    internal int NextRandom(int maxExclusive)
    {
        lock (_randomLock) return _random.Next(maxExclusive);
    }

    // ---------------- rate limits ----------------

    /// <summary>Takes one request from the session's allowance (or the connection's, before a sign-in).</summary>
    public bool TryTakeRequest(string limiterKey)
    {
        RateLimiter limiter;
        lock (_limiters)
        {
            if (!_limiters.TryGetValue(limiterKey, out limiter!))
            {
                limiter = new RateLimiter(Options.Time, Options.RequestsPerSecond, Options.RequestBurst);
                _limiters.Add(limiterKey, limiter);
            }
        }
        return limiter.TryTake();
    }

    public void ForgetLimiter(string limiterKey)
    {
        lock (_limiters) _limiters.Remove(limiterKey);
    }

    // ---------------- sign-in ----------------

    PlayerRow NewPlayer(string displayName)
    {
        var d = Content.Rules.defaultProfile;
        return new PlayerRow
        {
            UserId = Tokens.NewId("p"),
            DisplayName = displayName,
            Gold = Content.Rules.startGold,
            Level = 1,
            Xp = 0,
            Cosmetics = new CosmeticIds
            {
                avatarId = d.avatarId, frameId = d.frameId, charmId = d.charmId, cardsId = d.cardsId,
                cardFrontId = d.cardFrontId, cardBackId = d.cardBackId, emoticonPackId = d.emoticonPackId, bgId = d.bgId,
            },
            Settings = WireJson.Deserialize<Settings_>(WireJson.Serialize(Content.Rules.defaultSettings)),
            CreatedMs = NowMs,
        };
    }

    string GuestName()
    {
        var names = Content.Rules.guestNames;
        var baseName = names.Count == 0 ? "Guest" : names[NextRandom(names.Count)];
        return baseName + (1000 + NextRandom(9000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<AuthOutcome> DeviceSignInAsync(string deviceSecret, IReadOnlyDictionary<string, EventAttribute> scriptData)
    {
        if (!Tokens.LooksLikeCredential(deviceSecret))
            return new AuthOutcome { ErrorJson = Errors.Invalid("device credential is malformed") };
        var deviceHash = Tokens.Hash(deviceSecret);
        var (player, created) = await Store.GetOrCreateDevicePlayerAsync(deviceHash, () => NewPlayer(GuestName())).ConfigureAwait(false);
        if (created) Log($"new guest {player.UserId}");
        else Log(LogLevel.Debug, $"guest sign-in {player.UserId}");
        return await OpenSessionAsync(player, created, deviceHash, deviceAuth: true, scriptData).ConfigureAwait(false);
    }

    public async Task<AuthOutcome> SocialSignInAsync(string accessToken, string? deviceSecret, IReadOnlyDictionary<string, EventAttribute> scriptData)
    {
        var socialId = await Store.GetSocialIdForTokenAsync(Tokens.Hash(accessToken), NowMs).ConfigureAwait(false);
        if (socialId == null)
        {
            Log(LogLevel.Debug, "social connect with an unknown or expired token");
            return new AuthOutcome { ErrorJson = Errors.NotAuthorized };
        }
        var account = await Store.GetSocialAccountAsync(socialId).ConfigureAwait(false);
        if (account == null) return new AuthOutcome { ErrorJson = Errors.NotAuthorized };
        string? deviceHash = deviceSecret != null && Tokens.LooksLikeCredential(deviceSecret) ? Tokens.Hash(deviceSecret) : null;
        var (player, created) = await Store.GetOrCreateSocialPlayerAsync(socialId, () => NewPlayer(account.DisplayName)).ConfigureAwait(false);
        if (created) Log($"new social player {player.UserId}");
        else Log(LogLevel.Debug, $"social sign-in {player.UserId}");
        return await OpenSessionAsync(player, created, deviceHash, deviceAuth: false, scriptData).ConfigureAwait(false);
    }

    async Task<AuthOutcome> OpenSessionAsync(PlayerRow player, bool created, string? deviceHash, bool deviceAuth,
        IReadOnlyDictionary<string, EventAttribute> scriptData)
    {
        var token = Tokens.NewToken();
        long now = NowMs;
        var session = new SessionRow
        {
            TokenHash = Tokens.Hash(token),
            PlayerId = player.Id,
            DeviceHash = deviceHash,
            CreatedMs = now,
            ExpiresMs = now + (long)Options.SessionLifetime.TotalMilliseconds,
        };
        await Store.CreateSessionAsync(session).ConfigureAwait(false);
        var clientVersion = scriptData.TryGetValue("clientVersion", out var cv) && cv.IsText ? cv.Text! : "";
        var scriptJson = "{\"deviceAuth\":" + (deviceAuth ? "true" : "false") +
                         ",\"clientVersion\":" + System.Text.Json.JsonSerializer.Serialize(clientVersion) +
                         ",\"extra\":{\"appRateBonus\":0}}";
        return new AuthOutcome
        {
            NewPlayer = created,
            DisplayName = player.DisplayName,
            UserId = player.UserId,
            SessionToken = token,
            ScriptDataJson = scriptJson,
            Session = ToInfo(player, session),
        };
    }

    static SessionInfo ToInfo(PlayerRow p, SessionRow s) => new()
    {
        PlayerId = p.Id, UserId = p.UserId, Kind = p.Kind, SessionHash = s.TokenHash, DeviceHash = s.DeviceHash, ExpiresMs = s.ExpiresMs,
    };

    /// <summary>The session of a token, or null when it is unknown, ended or expired.</summary>
    public async Task<SessionInfo?> ResumeAsync(string sessionToken)
    {
        var s = await Store.GetSessionAsync(Tokens.Hash(sessionToken)).ConfigureAwait(false);
        if (s == null || s.ExpiresMs <= NowMs) return null;
        var p = await Store.GetPlayerAsync(s.PlayerId).ConfigureAwait(false);
        return p == null ? null : ToInfo(p, s);
    }

    public Task SignOutAsync(SessionInfo s) => Store.RevokeSessionAsync(s.SessionHash);

    public async Task<string> AccountDetailsAsync(SessionInfo s)
    {
        var p = await Store.GetPlayerAsync(s.PlayerId).ConfigureAwait(false);
        if (p == null) return Errors.NotAuthorized;
        return "{\"displayName\":" + System.Text.Json.JsonSerializer.Serialize(p.DisplayName) +
               ",\"userId\":" + System.Text.Json.JsonSerializer.Serialize(p.UserId) +
               ",\"gold\":" + (p.Gold + p.Staked).ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
    }

    public Task RegisterPushAsync(SessionInfo s, string pushId, string os) => Store.SetPushAsync(s.PlayerId, pushId, os);

    /// <summary>After a sign-in: the daily bonus not collected yet (offered now when today has none) is pushed again,
    /// and the notifications of the content the player has not had are given and pushed.</summary>
    public Task PlayerSignedInAsync(long playerId) => Players.RunAsync(playerId, async unit =>
    {
        var p = await Store.GetPlayerAsync(playerId).ConfigureAwait(false);
        if (p == null || p.LinkedTo != null) return;
        long now = NowMs;
        var offer = await Bonuses.OfferAsync(p, now).ConfigureAwait(false);
        var given = await Notices.DeliverAsync(p, now).ConfigureAwait(false);
        if (offer != null)
        {
            var envelope = new EventManager<DailyBonus> { about = ScriptMessages.Game, action = ScriptMessages.DailyBonus, content = offer };
            Hub.Push(playerId, BackendProtocol.ScriptMessage(WireJson.Serialize(envelope)));
        }
        foreach (var n in given) Hub.Push(playerId, BackendProtocol.ScriptMessage(n.EnvelopeJson));
    });

    // ---------------- event requests ----------------

    /// <summary>Runs one event request in the player's unit. Returns the reply (data or error JSON);
    /// <paramref name="sendReply"/> sends it before any message the request pushes.</summary>
    /// <summary>Replies sent whose stored copy is still being written, by player and request id.</summary>
    readonly ConcurrentDictionary<(long PlayerId, string RequestId), StoredReply> _storing = new();

    public Task HandleEventAsync(SessionInfo session, string key, string? requestId, IReadOnlyList<EventAttribute> attributes,
        Action<string, bool> sendReply)
    {
        if (session.ExpiresMs <= NowMs)
        {
            sendReply(Errors.NotAuthorized, true);
            return Task.CompletedTask;
        }
        var handler = Router.Find(key);
        if (handler == null)
        {
            Log(LogLevel.Debug, $"unknown event key from {session.UserId}");
            sendReply(Errors.UnknownEvent, true);
            return Task.CompletedTask;
        }
        return Players.RunAsync(session.PlayerId, unit => RunInUnitAsync(unit, handler, session, key, requestId, attributes, sendReply));
    }

    async Task RunInUnitAsync(PlayerUnit unit, EventKeyHandler handler, SessionInfo session, string key, string? requestId,
        IReadOnlyList<EventAttribute> attributes, Action<string, bool> sendReply)
    {
        long now = NowMs;
        string? fingerprint = null;
        if (handler.StoresReply && !string.IsNullOrEmpty(requestId))
        {
            fingerprint = Fingerprint(key, attributes);
            var stored = _storing.TryGetValue((session.PlayerId, requestId), out var beingStored) ? beingStored
                : await Store.GetStoredReplyAsync(session.PlayerId, requestId).ConfigureAwait(false);
            if (stored != null)
            {
                if (stored.Fingerprint != fingerprint)
                {
                    Log(LogLevel.Debug, $"{key}: request id reused with other content by {session.UserId}");
                    sendReply(Errors.Invalid("request id was used before for another request"), true);
                    return;
                }
                Log(LogLevel.Debug, $"{key}: repeat of an answered request by {session.UserId}, reply replayed");
                sendReply(stored.Json, stored.IsError);
                return;
            }
        }

        var ctx = new EventContext(this, unit, session, key, requestId, now);
        string json;
        bool isError;
        bool keep;
        try
        {
            var attrs = new Attributes(attributes);
            json = await handler.HandleAsync(ctx, attrs).ConfigureAwait(false);
            isError = false;
            keep = true;
        }
        catch (RequestRefused r)
        {
            Log(LogLevel.Debug, $"{key} refused for {session.UserId}: {r.Message}");
            json = r.ErrorJson;
            isError = true;
            keep = r.ErrorJson != Errors.NotAuthorized;
            ctx.DropPushes();
        }
        catch (Exception e)
        {
            Log(LogLevel.Error, $"{key} failed for {session.UserId}: {e.GetType().Name}: {e.Message}");
            json = Errors.ServerError;
            isError = true;
            keep = false;
            ctx.DropPushes();
        }

        // The request's changes are committed by now. Its reply is queued for the store and sent at once, and kept
        // here until it is stored: a repeat of this request (which waits for the unit) finds it here or in the store.
        // The unit goes on meanwhile; what it writes next is queued behind the reply, so it is committed with it or after.
        if (keep && fingerprint != null)
        {
            var reply = new StoredReply { RequestId = requestId!, Fingerprint = fingerprint, Json = json, IsError = isError, CreatedMs = now };
            var at = (session.PlayerId, requestId!);
            var storing = Store.StoreReplyAsync(session.PlayerId, reply);
            _storing[at] = reply;
            _ = storing.ContinueWith(t =>
            {
                if (t.IsFaulted)
                    Log(LogLevel.Error, $"{key}: the reply for {session.UserId} was sent but not stored: {t.Exception!.GetBaseException().GetType().Name}: {t.Exception.GetBaseException().Message}");
                _storing.TryRemove(new KeyValuePair<(long, string), StoredReply>(at, reply));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        sendReply(json, isError);
        foreach (var (playerId, envelope) in ctx.PushesMade)
            Hub.Push(playerId, BackendProtocol.ScriptMessage(envelope));
    }

    static string Fingerprint(string key, IReadOnlyList<EventAttribute> attributes)
    {
        var sb = new StringBuilder(key);
        foreach (var a in attributes)
        {
            sb.Append('\u0001').Append(a.Key).Append('\u0002');
            if (a.IsText) sb.Append('s').Append(a.Text); else sb.Append('n').Append(a.Number);
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    // ---------------- upkeep ----------------

    /// <summary>Closes offline games nobody played for too long and clears old replies, tokens, sessions and table talk.</summary>
    public async Task SweepAsync()
    {
        long now = NowMs;
        var stale = await Store.FindPlayersWithStaleGamesAsync(now - SinglePlayer.ExpiryMs, 500).ConfigureAwait(false);
        foreach (var playerId in stale)
            await Players.RunAsync(playerId, unit => SinglePlayer.ExpireIfStaleAsync(unit)).ConfigureAwait(false);
        await Store.PruneAsync(now, (long)Options.ReplyRetention.TotalMilliseconds).ConfigureAwait(false);
        await Store.PruneMatchTalkAsync(now - (long)Options.MatchTalkRetention.TotalMilliseconds).ConfigureAwait(false);
        lock (_limiters)
        {
            foreach (var k in _limiters.Where(kv => now - kv.Value.LastUsedMs > 600_000).Select(kv => kv.Key).ToList())
                _limiters.Remove(k);
        }
    }

    /// <summary>Brings the books up to date after the last stop: online games it interrupted are settled or give
    /// their stakes back. Runs once at start, before any connection is taken.</summary>
    public async Task RecoverAsync()
    {
        int games = await Economy.OnlineSettlement.RecoverAsync(this).ConfigureAwait(false);
        if (games > 0) Log($"{games} online game(s) left open by the last stop were closed");
    }

    public ValueTask DisposeAsync()
    {
        Realtime.Dispose();
        StoreFront.Key.Dispose();
        return Store.DisposeAsync();
    }
}
