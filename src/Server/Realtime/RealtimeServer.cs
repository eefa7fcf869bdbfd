using System.Collections.Concurrent;
using System.Text.Json;
using CardTable.Server.Economy;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Transport;
using CardTable.Server.Units;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Realtime;

/// <summary>Figures of the real-time server, for the benchmark and the log.</summary>
public sealed class RealtimeCounters
{
    public long PacketsIn;
    public long PacketsOut;
    public long TablesOpened;
    public long GamesCompleted;

    /// <summary>How long packets took, from their arrival to the end of their handling at the table.</summary>
    public readonly LatencyHistogram PacketTimes = new();
}

/// <summary>The online game's side of the backend: matchmaking, the lobbies with their access tokens and the
/// tables. Shared maps here are the directory only; every game decision is made inside a table's own unit, and
/// every stake moves through the players' wallets.</summary>
public sealed class RealtimeServer : IDisposable
{
    public const string MatchShortCode = MatchGroup.SearchCode;

    readonly BackendCore _core;
    readonly ConcurrentDictionary<string, (OnlineTable Table, int Peer)> _tokens = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, OnlineTable> _tables = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<long, OnlineTable> _playing = new();
    readonly ConcurrentDictionary<string, MatchTalkRow> _keeping = new(StringComparer.Ordinal);

    public RealtimeServer(BackendCore core)
    {
        _core = core;
        Options = core.Options.Realtime;
        Timers = new TimerQueue(() => NowMs, Options.TimerTickMs);
        Matchmaker = new Matchmaker(this, core);
        Challenges = new Challenges(this, core);
    }

    public RealtimeOptions Options { get; }
    public RealtimeCounters Counters { get; } = new();
    internal TimerQueue Timers { get; }
    internal Matchmaker Matchmaker { get; }

    /// <summary>The friends' challenges.</summary>
    public Challenges Challenges { get; }

    public long NowMs => _core.NowMs;

    /// <summary>The server's clock.</summary>
    public TimeProvider Time => _core.Options.Time;

    /// <summary>Where clients reach the real-time socket (the lobby's host and port).</summary>
    public string PublicHost => _core.PublicBase.Host;
    public int PublicPort => _core.PublicBase.Port;

    /// <summary>Tables not yet closed.</summary>
    public int OpenTables => _tables.Count;

    public void Log(string line) => _core.Log(line);

    // ---------------- the directory ----------------

    internal (OnlineTable Table, int Peer)? FindToken(string token)
        => _tokens.TryGetValue(Tokens.Hash(token), out var e) ? e : null;

    /// <summary>The table of a game the player takes part in and that is not decided yet.</summary>
    public OnlineTable? TableOf(long playerId) => _playing.GetValueOrDefault(playerId);

    /// <summary>The table of a match that is not closed yet.</summary>
    internal OnlineTable? FindTable(string matchId) => _tables.GetValueOrDefault(matchId);

    OnlineTable CreateTable(string group, int roomId, int target, int ginMode, long stake, PlayerRow first, PlayerRow second)
    {
        var matchId = Tokens.NewId("m");
        string t1 = Tokens.NewToken(), t2 = Tokens.NewToken();
        var table = new OnlineTable(this, _core, matchId, group, roomId, target, ginMode, stake, (first, t1), (second, t2));
        _tables[matchId] = table;
        _tokens[Tokens.Hash(t1)] = (table, 1);
        _tokens[Tokens.Hash(t2)] = (table, 2);
        _playing[first.Id] = table;
        _playing[second.Id] = table;
        Interlocked.Increment(ref Counters.TablesOpened);
        return table;
    }

    /// <summary>Creates the table of an accepted challenge (the owner is peer 1) and tells both players: the lobby,
    /// which names the owner and carries the rule set ("LOBBY_ACCEPT"), then the start order.</summary>
    internal OnlineTable OpenChallenge(PlayerRow owner, PlayerRow friend, ChallengeTerms t)
    {
        var group = MatchGroup.Format(t.RoomId, t.Score, t.GinMode);
        var table = CreateTable(group, t.RoomId, t.Score, t.GinMode, t.Stake, owner, friend);
        table.Lobby.ownerId = owner.UserId;
        table.Lobby.matchData!.friendly = true;
        int startsIn = Options.StartDelayMs / 1000;
        for (int peer = 1; peer <= 2; peer++)
        {
            var p = peer == 1 ? owner : friend;
            PushScript(p.Id, ScriptMessages.LobbyAccept, new LobbyInfoHelper { lobbyInfo = table.LobbyFor(peer), startsInSecond = startsIn });
            PushScript<object?>(p.Id, ScriptMessages.StartRtSession, null);
        }
        table.Open();
        _core.Log($"challenge {table.MatchId} of {owner.UserId} accepted by {friend.UserId}, stake {t.Stake}");
        return table;
    }

    /// <summary>Creates the table of a found match and tells both players (the lobby, then the start order).</summary>
    internal OnlineTable OpenMatch(string group, int roomId, int target, int ginMode, long stake, PlayerRow first, PlayerRow second)
    {
        var table = CreateTable(group, roomId, target, ginMode, stake, first, second);
        var matchId = table.MatchId;
        int startsIn = Options.StartDelayMs / 1000;
        for (int peer = 1; peer <= 2; peer++)
        {
            var p = peer == 1 ? first : second;
            var found = new MatchFoundMessage
            {
                matchId = matchId, matchShortCode = MatchShortCode, matchGroup = group, host = PublicHost, port = PublicPort,
                participants =
                {
                    new MatchFoundMessage.Entry { id = first.UserId, displayName = first.DisplayName, peerId = 1 },
                    new MatchFoundMessage.Entry { id = second.UserId, displayName = second.DisplayName, peerId = 2 },
                },
            };
            _core.Hub.Push(p.Id, PlatformMessage("matchFound", WireJson.Serialize(found)));
            PushScript(p.Id, ScriptMessages.MatchFound, new LobbyInfoHelper { lobbyInfo = table.LobbyFor(peer), startsInSecond = startsIn });
            PushScript<object?>(p.Id, ScriptMessages.StartRtSession, null);
        }
        table.Open();
        _core.Log($"match {matchId} in {group}: {first.UserId} and {second.UserId}, stake {stake}");
        return table;
    }

    /// <summary>The game is decided (or over): its players are free to search again.</summary>
    internal void GameDecided(OnlineTable table)
    {
        foreach (var (pid, _) in table.Players)
            _playing.TryRemove(new KeyValuePair<long, OnlineTable>(pid, table));
        Interlocked.Increment(ref Counters.GamesCompleted);
    }

    internal void TableClosed(OnlineTable table)
    {
        table.KeepTalk();
        foreach (var (pid, _) in table.Players)
            _playing.TryRemove(new KeyValuePair<long, OnlineTable>(pid, table));
        _tables.TryRemove(new KeyValuePair<string, OnlineTable>(table.MatchId, table));
        // The tokens stay a while so that a late connection is told the game is gone; then they are forgotten.
        var hashes = table.TokenHashes.ToList();
        var forget = new Mailbox(_ => { });
        Timers.Schedule(NowMs + 60_000, forget, () =>
        {
            foreach (var h in hashes) _tokens.TryRemove(h, out _);
        });
    }

    /// <summary>Writes what was said at a closed table to the store, without holding the table up; until the write
    /// is done the talk is found here.</summary>
    internal void KeepTalk(MatchTalkRow talk)
    {
        _keeping[talk.MatchId] = talk;
        _ = KeepTalkAsync(talk);
    }

    async Task KeepTalkAsync(MatchTalkRow talk)
    {
        try
        {
            await _core.Store.SaveMatchTalkAsync(talk).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _core.Log(LogLevel.Warning, $"talk of match {talk.MatchId} not kept: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _keeping.TryRemove(new KeyValuePair<string, MatchTalkRow>(talk.MatchId, talk));
        }
    }

    /// <summary>What was said in a match and who played it: from its table while it is open, else as kept when it
    /// closed; null for a match unknown here or whose talk is no longer kept.</summary>
    public async Task<MatchTalkRow?> TalkOfAsync(string matchId)
    {
        if (_tables.TryGetValue(matchId, out var table)) return await table.TalkAsync().ConfigureAwait(false);
        if (_keeping.TryGetValue(matchId, out var kept)) return kept;
        return await _core.Store.GetMatchTalkAsync(matchId).ConfigureAwait(false);
    }

    // ---------------- backend requests ----------------

    /// <summary>A matchmaking request (a search, or with the action "cancel" its withdrawal). Returns the reply
    /// (script data or error JSON); the outcome of a search arrives as pushed messages.</summary>
    public async Task<(string Json, bool IsError)> MatchmakingAsync(SessionInfo session, MatchmakingRequest r)
    {
        if (r.ShortCode != MatchShortCode) return (Errors.Invalid("unknown match short code"), true);
        if (r.Action == "cancel")
        {
            Matchmaker.Cancel(session.PlayerId, r.Group);
            return ("{}", false);
        }
        if (r.Action != null) return (Errors.Invalid("unknown matchmaking action"), true);

        if (!TryReadSearch(r, out int roomId, out int score, out int ginMode, out long bet, out string? why))
            return (Errors.Invalid(why!), true);
        // The checks and the search are made in the player's unit, so they see every stake already taken.
        return await _core.Players.RunAsync(session.PlayerId, unit => SearchInUnitAsync(unit, roomId, score, ginMode, bet)).ConfigureAwait(false);
    }

    async Task<(string Json, bool IsError)> SearchInUnitAsync(PlayerUnit unit, int roomId, int score, int ginMode, long bet)
    {
        var p = await _core.Store.GetPlayerAsync(unit.PlayerId).ConfigureAwait(false);
        if (p == null) return (Errors.NotAuthorized, true);
        var refusal = await _core.Content.RoomRules.CheckAsync(roomId, score, ginMode, bet, p.Level,
            () => _core.Store.GetUnlockedRoomsAsync(p.Id)).ConfigureAwait(false);
        if (refusal != TableRefusal.None)
        {
            _core.Log(LogLevel.Debug, $"search of {p.UserId} refused: {refusal} (room {roomId}, target {score}, rule set {ginMode}, stake {bet}, level {p.Level})");
            return refusal switch
            {
                TableRefusal.UnknownRoom => (Errors.Invalid("unknown room"), true),
                TableRefusal.RoomLocked => (Errors.Cause("ROOM_LOCKED"), true),
                TableRefusal.Score => (Errors.Invalid("the room does not offer this target score"), true),
                TableRefusal.GinMode => (Errors.Invalid("no such rule set"), true),
                _ => (Errors.Invalid("stake out of range for the room"), true),
            };
        }
        if (TableOf(p.Id) != null) return (Errors.Cause("ALREADY_IN_GAME"), true);
        var wallet = await unit.Wallet.ReadAsync().ConfigureAwait(false);
        if (bet > wallet.Spendable) return (Errors.Cause("NOT_ENOUGH_GOLD"), true);

        string group = MatchGroup.Format(roomId, score, ginMode);
        Matchmaker.Search(p, group, roomId, score, ginMode, bet);
        return ("{}", false);
    }

    static bool TryReadSearch(MatchmakingRequest r, out int roomId, out int score, out int ginMode, out long bet, out string? why)
    {
        roomId = score = 0;
        ginMode = 1;
        bet = 0;
        why = null;
        try
        {
            if (r.MatchDataJson != null)
            {
                using var md = JsonDocument.Parse(r.MatchDataJson);
                if (!Int(md.RootElement, "roomId", out roomId) || !Int(md.RootElement, "score", out score))
                {
                    why = "match data needs roomId and score";
                    return false;
                }
                if (md.RootElement.TryGetProperty("ginMode", out _) && !Int(md.RootElement, "ginMode", out ginMode))
                {
                    why = "ginMode must be a whole number";
                    return false;
                }
            }
            else
            {
                if (!MatchGroup.TryParse(r.Group, out roomId, out score, out ginMode))
                {
                    why = "match group must be room_score_ginMode";
                    return false;
                }
            }
            if (r.Group != null && r.Group != MatchGroup.Format(roomId, score, ginMode))
            {
                why = "match group does not agree with the match data";
                return false;
            }
            if (score <= 0 || score > 100_000 || ginMode is not (1 or 2))
            {
                why = "score or gin mode out of range";
                return false;
            }
            if (r.ParticipantDataJson == null)
            {
                why = "participant data needs the stake";
                return false;
            }
            using var pd = JsonDocument.Parse(r.ParticipantDataJson);
            if (!pd.RootElement.TryGetProperty("bet", out var b) || b.ValueKind != JsonValueKind.Number || !b.TryGetInt64(out bet))
            {
                why = "participant data needs the stake as a whole number";
                return false;
            }
            return true;
        }
        catch (JsonException)
        {
            why = "match data is not JSON";
            return false;
        }
    }

    static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>MATCH_CANCEL, TABLE_REQUEST "Leave": the search is withdrawn and a match that has not started is given up.</summary>
    public void CancelAll(long playerId)
    {
        Matchmaker.Cancel(playerId, null);
        var t = TableOf(playerId);
        t?.Post(() => t.CancelBeforeStart(playerId));
    }

    /// <summary>Withdraws the player's search, if any.</summary>
    public void CancelSearch(long playerId) => Matchmaker.Cancel(playerId, null);

    /// <summary>MATCH_REQUEST "Leave": the player leaves its match (a running game is forfeited).</summary>
    public void LeaveMatch(long playerId, string? matchId)
    {
        Matchmaker.Cancel(playerId, null);
        var t = TableOf(playerId);
        if (t == null || (!string.IsNullOrEmpty(matchId) && matchId != t.MatchId)) return;
        t.Post(() => t.LeaveByRequest(playerId));
    }

    /// <summary>A player signed in to the backend: a running game it dropped out of is offered back ("RESUME_GAME").</summary>
    public void PlayerSignedIn(long playerId)
    {
        var t = TableOf(playerId);
        t?.Post(() => t.SignedIn(playerId));
    }

    // ---------------- pushes ----------------

    internal void PushScript<T>(long playerId, string action, T content)
    {
        var envelope = WireJson.Serialize(new EventManager<T> { about = ScriptMessages.Game, action = action, content = content });
        _core.Hub.Push(playerId, BackendProtocol.ScriptMessage(envelope));
    }

    internal void PushMatchNotFound(long playerId, string group)
        => _core.Hub.Push(playerId, PlatformMessage("matchNotFound",
            WireJson.Serialize(new MatchNotFoundMessage { matchShortCode = MatchShortCode, matchGroup = group })));

    static byte[] PlatformMessage(string type, string dataJson) => BackendProtocol.Write(w =>
    {
        w.WriteString("t", type);
        w.WritePropertyName("data");
        w.WriteRawValue(dataJson, skipInputValidation: true);
    });

    public void Dispose() => Timers.Dispose();
}

/// <summary>A matchmaking request as the backend client sends it.</summary>
public sealed class MatchmakingRequest
{
    public string ShortCode = "";
    public long Skill;
    public string? Group;
    public string? MatchDataJson;
    public string? ParticipantDataJson;
    public string? Action;
}
