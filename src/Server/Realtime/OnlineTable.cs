/*
 * Keeps the life of one online game: seats, connections, timers, stakes and the routing of
 * packets. Open waits for both players; Attach binds a connection to a seat, and once both
 * profiles are in, HoldAndDealAsync takes the stakes and calls Deal. OnPacket finds the sender's
 * seat and passes each packet to its handler. The game ends through Abort before the first hand,
 * through Forfeit, or through a decided hand, and Close is the last step. Seats and _phase are
 * shared without locks, so code that touches them must run through Post, and queued work must
 * check the phase again.
 */
using CardTable.Cards;
using CardTable.Server.Economy;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Units;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Realtime;

/// <summary>One online game between two players, as a single-writer unit: every packet, connection change and
/// timer of the table is handled in its mailbox, one at a time, so its state needs no locks. It deals, checks
/// every move, runs the turn clock, plays for a player whose turn timed out, scores each hand and settles the
/// stakes when the game ends. The stakes move into the game when the first hand is dealt and out of it to the
/// winner, or back when the game never started (<see cref="OnlineSettlement"/>).</summary>
public sealed partial class OnlineTable
{
    /// <summary>
    /// Starting waits for profiles and stakes, Dealing for the ready answers. Completed means
    /// decided, though the payment may still be under way; nothing leads out of Closed.
    /// </summary>
    enum Phase { Starting, Dealing, Playing, EndScreen, Completed, Closed }

    /// <summary>One player's place at the table; peer ids 1 and 2 for the whole game.</summary>
    sealed class Seat
    {
        public required int Peer;
        public required long PlayerId;
        public required string UserId;
        public required string Token;
        public required PlayerProfile Profile;
        public required string InfoJson;
        public required string StartInfoJson;
        /// <summary>
        /// Null while the player is away; the seat itself stays for the whole game.
        /// </summary>
        public RtConnection? Conn;
        public bool ProfileSeen;
        public bool Ready;
        public bool Skipped;
        /// <summary>Packets went out while the player was away: the next 207 or 201 gets the table's state.</summary>
        public bool NeedsSync;
        /// <summary>
        /// Set when the player leaves, cancels or forfeits; Attach then turns it away even with a
        /// valid token.
        /// </summary>
        public bool Left;
        /// <summary>The player's stake is in the game.</summary>
        public bool Held;
        public CardMask Hand;
        /// <summary>
        /// Turns timed out in a row; a move accepted from the player sets it back to 0.
        /// </summary>
        public int Timeouts;
        /// <summary>
        /// Gins over all hands of this game, passed on to the settlement for the statistics.
        /// </summary>
        public int Gins;
        public double RelayAllowance = RelayBurst;
        /// <summary>
        /// Starts at 0, so the first relay is credited with a very long wait, which the cap at
        /// RelayBurst absorbs.
        /// </summary>
        public long RelayAt;
        /// <summary>
        /// Runs while the player is disconnected from a started game; when it comes due the game is
        /// forfeited.
        /// </summary>
        public readonly TableTimer Grace = new();
        public readonly TableTimer Prompt = new();
    }

    /// <summary>A deadline of the table. At most one timer entry is kept for it while its deadline only moves later.</summary>
    sealed class TableTimer
    {
        /// <summary>
        /// The deadline that counts now; long.MaxValue means disarmed.
        /// </summary>
        public long Due = long.MaxValue;
        /// <summary>
        /// When the waiting timer entry will fire, which may be earlier than Due; long.MaxValue
        /// means none is waiting.
        /// </summary>
        public long ScheduledFor = long.MaxValue;
    }

    /// <summary>
    /// Emojis, phrases and chat lines draw on one allowance per seat: five at once, then one more
    /// each second.
    /// </summary>
    const double RelayBurst = 5;
    const double RelayPerSecond = 1;
    public const int ChatMaxLength = 200;
    const int MaxEmojiPackLength = 64;

    readonly RealtimeServer _server;
    readonly BackendCore _core;
    readonly Mailbox _mailbox;
    /// <summary>
    /// Indexed by peer id, so place 0 stays empty.
    /// </summary>
    readonly Seat[] _seats = new Seat[3];
    readonly TableTimer _startTimer = new(), _readyTimer = new(), _delayTimer = new(), _turnTimer = new(), _endTimer = new(), _lingerTimer = new();

    Phase _phase = Phase.Starting;
    bool _started;
    /// <summary>
    /// Set once both profiles are in, so a profile sent again while the stakes are being taken does
    /// not start a second round of stakes.
    /// </summary>
    bool _holding;
    /// <summary>
    /// Lets Attach tell a player who connects too late that the match was given up, not merely that
    /// it is over.
    /// </summary>
    bool _abortedBeforeStart;
    bool _tokensDead;
    /// <summary>
    /// The first hand does not begin before this time, however early both players are ready.
    /// </summary>
    long _startAt;
    long _endScreenUntil;

    public string MatchId { get; }
    public string Group { get; }
    public int RoomId { get; }
    public int Target { get; }
    public int GinMode { get; }
    public long Stake { get; }
    /// <summary>The reference of the game's stakes and result in the books.</summary>
    public string GameRef { get; }
    internal LobbyInfos Lobby { get; }

    RealtimeOptions Options => _server.Options;
    long Now => _server.NowMs;
    /// <summary>
    /// The server option, when set, overrides the time from the game content.
    /// </summary>
    long EndScreenMs => Options.EndScreenMs ?? _core.Content.Rules.autoPlayMillis;

    internal OnlineTable(RealtimeServer server, BackendCore core, string matchId, string group, int roomId, int target, int ginMode, long stake,
        (PlayerRow Row, string Token) first, (PlayerRow Row, string Token) second)
    {
        _server = server;
        _core = core;
        _mailbox = new Mailbox(e => core.Log($"table {matchId} failed: {e.GetType().Name}: {e.Message}"));
        MatchId = matchId;
        Group = group;
        RoomId = roomId;
        Target = target;
        GinMode = ginMode;
        Stake = stake;
        GameRef = OnlineSettlement.GameRef(matchId);
        _seats[1] = NewSeat(1, first.Row, first.Token);
        _seats[2] = NewSeat(2, second.Row, second.Token);
        // The shared lobby holds no participants and no tokens; LobbyFor adds them to a copy for
        // each player.
        Lobby = new LobbyInfos
        {
            matchData = new MatchData { score = target, roomId = roomId, ginMode = ginMode },
            ownerId = "",
            matchGroup = group,
            matchId = matchId,
            host = server.PublicHost,
            port = server.PublicPort,
            playerIds = new() { first.Row.UserId, second.Row.UserId },
            date = server.NowMs,
        };
    }

    Seat NewSeat(int peer, PlayerRow p, string token)
    {
        // Profile and info are taken from the rows once, at creation, so what the table shows does
        // not follow later changes to the player.
        var profile = PlayerViews.Profile(_core, p);
        profile.peerId = peer;
        var info = new RealTimePlayerInfo
        {
            frameId = profile.frameId, imageUrl = profile.imageUrl, charmId = profile.charmId, displayName = profile.displayName,
            avatarId = profile.avatarId, fbId = profile.fbid, playerId = profile.playerId,
            gamesPlayed = p.Stats.gamesPlayed, wins = p.Stats.wins, loses = p.Stats.loses, gins = p.Stats.gins,
            jackpots = p.Stats.jackpots, currWinStreak = p.Stats.currWinStreak, level = p.Level, peerId = peer,
            // Shown during the game as the client shows its own: the gold before the game, less the stake.
            gold = Math.Max(0, p.Gold + p.Staked - Stake), bet = Stake, score = Target, jackpot = 0,
        };
        var start = new MyStartInfo { peerId = peer, playerId = p.UserId, xpMultiplier = 1, jackpotMultiplier = 1 };
        return new Seat
        {
            Peer = peer, PlayerId = p.Id, UserId = p.UserId, Token = token, Profile = profile,
            InfoJson = WireJson.Serialize(info), StartInfoJson = WireJson.Serialize(start),
        };
    }

    public void Post(Action work) => _mailbox.Post(work);
    internal void PostAndRun(IUnitWork work) => _mailbox.PostAndRun(work);
    public void Post(Func<Task> work) => _mailbox.Post(work);

    internal IEnumerable<(long PlayerId, int Peer)> Players => new[] { (_seats[1].PlayerId, 1), (_seats[2].PlayerId, 2) };

    /// <summary>
    /// The ids are 1 and 2, so 3 - 1 gives 2 and 3 - 2 gives 1.
    /// </summary>
    Seat Other(Seat s) => _seats[3 - s.Peer];

    /// <summary>The lobby as one player is shown it: only that player's access token.</summary>
    internal LobbyInfos LobbyFor(int peer)
    {
        // A round trip through JSON makes a separate copy; adding participants to Lobby itself
        // would pile them up and mix one player's token into the other's view.
        var l = WireJson.Deserialize<LobbyInfos>(WireJson.Serialize(Lobby));
        l.participants ??= new();
        for (int p = 1; p <= 2; p++)
        {
            var s = _seats[p];
            // The stake is narrowed to int here and capped, so 3,000,000,000 is shown as
            // 2,147,483,647 instead of wrapping to a negative number.
            l.participants.Add(new Participant
            {
                playerId = s.UserId,
                accessToken = p == peer ? s.Token : "",
                peerId = p,
                participantData = new ParticipantData { bet = (int)Math.Min(int.MaxValue, Stake), jackpotMultiplier = 1, xpMultiplier = 1 },
                profile = s.Profile,
            });
        }
        l.gameStarted = _started;
        return l;
    }

    // ---------------- timers ----------------

    void Arm(TableTimer t, long due, Action onDue)
    {
        // Only Due changes when an entry is already waiting for an earlier time, and that entry
        // keeps the callback it was scheduled with. An earlier deadline gets an entry of its own.
        t.Due = due;
        if (t.ScheduledFor <= due) return; // the entry already waiting fires first and moves on to the deadline
        t.ScheduledFor = due;
        _server.Timers.Schedule(due, _mailbox, () => Fire(t, due, onDue));
    }

    /// <summary>
    /// The waiting entry is not withdrawn; it fires later, finds no deadline and does nothing.
    /// </summary>
    static void Disarm(TableTimer t) => t.Due = long.MaxValue;

    /// <summary>
    /// Handles a timer entry that has come up. With an entry for 1000 and a deadline since moved to
    /// 5000, the call at 1000 runs nothing and schedules a new entry for 5000.
    /// </summary>
    void Fire(TableTimer t, long entryDue, Action onDue)
    {
        // An entry replaced by an earlier one must not clear the mark of the entry that took its
        // place.
        if (t.ScheduledFor == entryDue) t.ScheduledFor = long.MaxValue;
        if (t.Due == long.MaxValue || _phase == Phase.Closed) return;
        if (Now >= t.Due)
        {
            // Disarmed before the callback, which may arm the same timer again, as a turn time-out
            // does for the next turn.
            t.Due = long.MaxValue;
            onDue();
        }
        else if (t.ScheduledFor > t.Due)
        {
            long due = t.Due;
            t.ScheduledFor = due;
            _server.Timers.Schedule(due, _mailbox, () => Fire(t, due, onDue));
        }
    }

    void DisarmAll()
    {
        foreach (var t in new[] { _startTimer, _readyTimer, _delayTimer, _turnTimer, _endTimer })
            Disarm(t);
        for (int p = 1; p <= 2; p++)
        {
            Disarm(_seats[p].Grace);
            Disarm(_seats[p].Prompt);
        }
    }

    // ---------------- start ----------------

    /// <summary>Called once when the lobby was pushed to both players: they must connect and send their profiles.</summary>
    internal void Open() => Post(() => Arm(_startTimer, Now + Options.StartTimeoutMs, () =>
    {
        // The match may have been dealt or closed by the time this comes due, so only a table
        // still in Starting is given up.
        if (_phase == Phase.Starting) Abort(null, "the players did not all connect in time");
    }));

    /// <summary>
    /// Binds a connection to its seat, or refuses it when the table is closed, the player has left
    /// or the tokens have expired. It serves first connections and returns alike; the state of a
    /// running hand is sent later, when the client's profile or resume request arrives.
    /// </summary>
    internal void Attach(int peer, RtConnection conn)
    {
        var s = _seats[peer];
        if (_phase == Phase.Closed || s.Left || _tokensDead)
        {
            if (_phase == Phase.Closed && _abortedBeforeStart) conn.Send(RtPackets.Empty(OpCodes.ToClient.MatchGivenUp));
            conn.Send(RtFrameWriter.Denied(s.Left ? "the player left this game" : "this game is over"));
            conn.Close();
            return;
        }
        // A newer connection takes over the seat. Once s.Conn points to it, a Detach of the old
        // one matches no seat and has no effect.
        if (s.Conn != null && s.Conn != conn) s.Conn.Close();
        s.Conn = conn;
        Disarm(s.Grace);
        var o = Other(s);
        Span<int> peers = stackalloc int[2];
        int n = 0;
        // Lists the peers now connected, the new one included: the first to come sees only itself,
        // the second sees both.
        for (int p = 1; p <= 2; p++)
            if (_seats[p].Conn != null) peers[n++] = p;
        conn.Send(RtFrameWriter.Ready(peer, peers[..n]));
        o.Conn?.Send(RtFrameWriter.Peer("connect", peer));
        if (_phase == Phase.Starting && !s.ProfileSeen)
            Arm(s.Prompt, Now + Options.ProfilePromptMs, () =>
            {
                // Both conditions are tested again, since the profile may have come in while the
                // timer ran.
                if (_phase == Phase.Starting && !s.ProfileSeen) s.Conn?.Send(RtPackets.Empty(OpCodes.ToClient.ProfileWanted));
            });
        _core.Log(LogLevel.Debug, $"table {MatchId}: peer {peer} connected");
    }

    internal void Detach(RtConnection conn)
    {
        // No seat means the connection was already replaced or let go by the table, so its end is
        // no loss of a player.
        var s = SeatOf(conn);
        if (s == null) return;
        s.Conn = null;
        Other(s).Conn?.Send(RtFrameWriter.Peer("disconnect", s.Peer));
        switch (_phase)
        {
            case Phase.Closed:
                return;
            case Phase.Starting:
            // Before the first hand a lost player ends the match at once, without the grace
            // period, as nothing has been played.
            case Phase.Dealing when !_started:
                Abort(s, "a player went away before the first hand");
                return;
            case Phase.Completed:
                // A decided game is kept for a player still looking at the result; when the last
                // one goes the table closes.
                if (Other(s).Conn == null) Close();
                return;
            default:
                // From the second deal on, the player may come back. The turn clock keeps running
                // meanwhile and plays for the empty seat.
                s.NeedsSync = true;
                Arm(s.Grace, Now + Options.RejoinGraceMs, () =>
                {
                    if (s.Conn == null && !s.Left) Forfeit(s, "did not come back in time");
                });
                _core.Log($"table {MatchId}: peer {s.Peer} dropped; the game goes on");
                return;
        }
    }

    Seat? SeatOfPlayer(long playerId) => _seats[1].PlayerId == playerId ? _seats[1] : _seats[2].PlayerId == playerId ? _seats[2] : null;

    internal IEnumerable<string> TokenHashes => new[] { Tokens.Hash(_seats[1].Token), Tokens.Hash(_seats[2].Token) };

    /// <summary>MATCH_CANCEL or TABLE_REQUEST "Leave" of a player: a match that has not started is given up.</summary>
    internal void CancelBeforeStart(long playerId)
    {
        var s = SeatOfPlayer(playerId);
        // A player who is not at this table, or a game already under way, makes the call do
        // nothing; giving up a running game goes through Leave.
        if (s == null || _started || _phase == Phase.Closed) return;
        s.Left = true;
        Abort(s, "a player cancelled the match");
    }

    /// <summary>MATCH_REQUEST "Leave": as a leave from the table.</summary>
    internal void LeaveByRequest(long playerId)
    {
        var s = SeatOfPlayer(playerId);
        if (s != null) Leave(s, "left the match by request");
    }

    Seat? SeatOf(RtConnection conn) => _seats[1].Conn == conn ? _seats[1] : _seats[2].Conn == conn ? _seats[2] : null;

    /// <summary>The player signed in to the backend again: a game it dropped out of is offered back.</summary>
    internal void SignedIn(long playerId)
    {
        if (!_started || _tokensDead || _phase == Phase.Closed) return;
        for (int p = 1; p <= 2; p++)
        {
            var s = _seats[p];
            // A player still connected or one who has left is passed over, so only a dropped
            // player is offered the way back.
            if (s.PlayerId != playerId || s.Conn != null || s.Left) continue;
            _server.PushScript(playerId, ScriptMessages.ResumeGame, new LobbyInfoHelper { lobbyInfo = LobbyFor(p), startsInSecond = 0 });
            _core.Log(LogLevel.Debug, $"table {MatchId}: RESUME_GAME pushed to peer {p}");
        }
    }

    void OnProfile(Seat s)
    {
        // Confirmed in every phase, so a client that returns in mid-game also gets its answer.
        s.Conn?.Send(RtPackets.Empty(OpCodes.ToClient.ProfileReceived));
        if (_phase == Phase.Starting)
        {
            s.ProfileSeen = true;
            Disarm(s.Prompt);
            // The second profile to arrive triggers the stakes, whichever player sends it.
            if (_seats[1].ProfileSeen && _seats[2].ProfileSeen && !_holding)
            {
                _holding = true;
                Post(HoldAndDealAsync);
            }
        }
        else if (s.NeedsSync)
        {
            // After the start the profile marks a player's return; one who missed packets is
            // brought up to date now.
            Resync(s);
        }
    }

    async Task HoldAndDealAsync()
    {
        bool ok = true;
        // Stops at the first stake that cannot be taken, so the second player's gold is not
        // touched when the first one's fails.
        for (int p = 1; p <= 2 && ok; p++)
        {
            var s = _seats[p];
            s.Held = await OnlineSettlement.StakeAsync(_core, GameRef, s.PlayerId, Stake).ConfigureAwait(false);
            ok &= s.Held;
        }
        // The match may have been given up after this work was queued. Its Close found no stake
        // marked as held, so stakes taken here must be released here.
        if (_phase != Phase.Starting || !ok)
        {
            ReleaseHolds();
            // Abort releases once more, but the Held marks are already cleared, so nothing is
            // refunded twice.
            if (_phase == Phase.Starting) Abort(null, "a stake could not be held");
            return;
        }
        Disarm(_startTimer);
        Deal();
    }

    /// <summary>Gives the stakes back. The refunds are queued in the players' units at once, so any request a
    /// player sends after hearing of the end finds its gold back.</summary>
    void ReleaseHolds()
    {
        for (int p = 1; p <= 2; p++)
        {
            var s = _seats[p];
            if (!s.Held) continue;
            // Cleared before the refund is queued; this is what lets Abort and Close both call
            // ReleaseHolds.
            s.Held = false;
            _ = RefundAsync(s);
        }
    }

    async Task RefundAsync(Seat s)
    {
        // Nobody awaits this task, so a failure is caught and logged here or it would go
        // unnoticed.
        try
        {
            await OnlineSettlement.RefundAsync(_core, GameRef, s.PlayerId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _core.Log(LogLevel.Warning, $"table {MatchId}: the stake of peer {s.Peer} could not be given back now ({e.GetType().Name}: {e.Message}); the next start does it");
        }
    }

    /// <summary>The match never started: nothing was paid, both stakes are free again, the other player is told (117).</summary>
    void Abort(Seat? by, string why)
    {
        if (_phase == Phase.Closed) return;
        _abortedBeforeStart = true;
        ReleaseHolds();
        // The one who caused the end is not told; with by null, as after a time-out, both are. The
        // notice has to go out before Close shuts the connections.
        for (int p = 1; p <= 2; p++)
            if (_seats[p] != by) _seats[p].Conn?.Send(RtPackets.Empty(OpCodes.ToClient.MatchGivenUp));
        _core.Log($"table {MatchId}: match given up before the first hand ({why}); stakes released");
        Close();
    }

    /// <summary>
    /// Ends the table for good; a second call does nothing. Stakes still marked as held go back,
    /// while a decided game has none marked. The server is told last, when the state is final.
    /// </summary>
    void Close()
    {
        if (_phase == Phase.Closed) return;
        _phase = Phase.Closed;
        _tokensDead = true;
        DisarmAll();
        ReleaseHolds();
        for (int p = 1; p <= 2; p++)
        {
            _seats[p].Conn?.Close();
            _seats[p].Conn = null;
        }
        _server.TableClosed(this);
    }

    // ---------------- leaving ----------------

    void Leave(Seat s, string why)
    {
        // The same request has a different effect in each phase: before the first hand it gives
        // the match up, during the game it forfeits, and after the decision the player just goes.
        switch (_phase)
        {
            case Phase.Closed:
                return;
            case Phase.Starting:
            case Phase.Dealing when !_started:
                s.Left = true;
                Abort(s, why);
                return;
            case Phase.Completed:
                // The game is decided: the player only goes.
                s.Left = true;
                var c = s.Conn;
                // The seat is emptied before the connection is closed, so the Detach that follows
                // finds no seat and does not announce the departure twice.
                s.Conn = null;
                c?.Close();
                Other(s).Conn?.Send(RtFrameWriter.Peer("disconnect", s.Peer));
                if (Other(s).Conn == null) Close();
                return;
            default:
                Forfeit(s, why);
                return;
        }
    }

    /// <summary>A running game is given up by one player: it counts as won by the other, who is told "TABLE_CLOSED".</summary>
    void Forfeit(Seat loser, string why)
    {
        // Only a started, undecided game can be forfeited. If both players run out of grace time,
        // the first to do so loses and the second call stops here.
        if (!_started || _phase is Phase.Completed or Phase.Closed) return;
        var winner = Other(loser);
        loser.Left = true;
        // Set at once, before the payment is queued, so that later moves and time-outs see a
        // decided game.
        _phase = Phase.Completed;
        KeepStakesForTheWinner();
        DisarmAll();
        _server.GameDecided(this);
        var conn = loser.Conn;
        loser.Conn = null;
        conn?.Close();
        winner.Conn?.Send(RtFrameWriter.Peer("disconnect", loser.Peer));
        _core.Log($"table {MatchId}: peer {loser.Peer} forfeits ({why})");
        Post(async () =>
        {
            // The winner hears of the closed table only after the settlement, so the gold it then
            // asks for includes the win.
            await SettleAsync(winner, loser, forfeit: true).ConfigureAwait(false);
            _server.PushScript(winner.PlayerId, ScriptMessages.TableClosed, new { matchId = MatchId });
            Close();
        });
    }

    /// <summary>The game is decided: from now on its stakes belong to the settlement and are never given back.</summary>
    void KeepStakesForTheWinner() => _seats[1].Held = _seats[2].Held = false;

    /// <summary>Pays the stakes, statistics and experience of a decided game; returns both sides after it.</summary>
    async Task<(OnlineSettlement.Side Winner, OnlineSettlement.Side Loser)> SettleAsync(Seat winner, Seat loser, bool forfeit)
    {
        // Everything the books need goes into one row, so the settlement does not depend on the
        // table staying open.
        var result = new GameResultRow
        {
            GameRef = GameRef, WinnerId = winner.PlayerId, LoserId = loser.PlayerId, Stake = Stake,
            WinnerGins = winner.Gins, LoserGins = loser.Gins, Forfeit = forfeit, DecidedMs = Now,
        };
        var (w, l) = await OnlineSettlement.SettleAsync(_core, result).ConfigureAwait(false);
        _core.Log($"table {MatchId}: game to peer {winner.Peer}{(forfeit ? " by forfeit" : "")}; gold {w.Gold} and {l.Gold}");
        return (w, l);
    }

    // ---------------- packets ----------------

    internal void OnPacket(RtConnection conn, RtClientFrame f)
    {
        var s = SeatOf(conn);
        if (s == null || _phase == Phase.Closed) return;
        // A packet must name exactly one target, the sender's own peer id; any other is dropped
        // without an answer.
        if (f.TargetCount != 1 || f.FirstTarget != s.Peer)
        {
            _core.Log(LogLevel.Debug, $"table {MatchId}: op {f.Op} from peer {s.Peer} not addressed to its own peer id; dropped");
            return;
        }
        switch (f.Op)
        {
            case OpCodes.ToServer.Profile: OnProfile(s); break;
            case OpCodes.ToServer.Pass: OnPass(s); break;
            case OpCodes.ToServer.Draw: OnDraw(s, f.Int(1)); break;
            case OpCodes.ToServer.Discard: OnDiscard(s, f, 1); break;
            case OpCodes.ToServer.Knock: OnKnock(s, f.Text(1), f.Text(2)); break;
            case OpCodes.ToServer.Leave:
                if (!OwnIdentity(s, f)) return;
                Leave(s, "left the game");
                break;
            case OpCodes.ToServer.ResumeWanted:
                // Before the first hand there is no running state to send.
                if (_started) Resync(s);
                break;
            case OpCodes.ToServer.Emoji: OnEmoji(s, f.Text(1), f.Int(2)); break;
            case OpCodes.ToServer.HandReport: OnHandReport(s, f.Text(1)); break;
            case OpCodes.ToServer.Skip: OnSkip(s); break;
            case OpCodes.ToServer.DefenderHand: break; // the defender's hand after a knock: the server scores from its own copy
            case OpCodes.ToServer.Phrase: OnPhrase(s, f.Int(1), f.Int(2)); break;
            case OpCodes.ToServer.Ready: OnReady(s); break;
            case OpCodes.ToServer.CancelStart: Leave(s, "cancelled the match"); break;
            case OpCodes.ToServer.Chat: OnChat(s, f.Text(1)); break;
            case OpCodes.ToServer.ForcedDiscard:
                // Field 1 may name the peer and must then be the sender's own; the card is in
                // field 2. The discard itself passes the same checks as an ordinary one.
                if (f.Has(1) && f.Int(1) != s.Peer) return;
                OnDiscard(s, f, 2);
                break;
            default:
                break;
        }
    }

    /// <summary>A leave may name the sender's own peer id and player id; naming anyone else makes it void.</summary>
    bool OwnIdentity(Seat s, RtClientFrame f)
    {
        // Fields that are left out are accepted; only a wrong value makes the leave void.
        if (f.Has(1) && f.Int(1) != s.Peer) return Forged(s, f);
        if (f.Has(2) && f.Text(2) != s.UserId) return Forged(s, f);
        return true;
    }

    bool Forged(Seat s, RtClientFrame f)
    {
        _core.Log(LogLevel.Debug, $"table {MatchId}: op {f.Op} from peer {s.Peer} names another player; ignored");
        return false;
    }

    bool TakeRelay(Seat s)
    {
        long now = Now;
        // After five relays at once the allowance is 0. A try 400 ms later finds 0.4 and is
        // refused but keeps the credit; one 1,100 ms after that finds 1.5, passes and leaves 0.5.
        s.RelayAllowance = Math.Min(RelayBurst, s.RelayAllowance + (now - s.RelayAt) / 1000.0 * RelayPerSecond);
        s.RelayAt = now;
        if (s.RelayAllowance < 1) return false;
        s.RelayAllowance -= 1;
        return true;
    }

    /// <summary>
    /// Talk is relayed from the first deal until the table closes, the end screens included.
    /// </summary>
    bool AtTable => _phase is Phase.Dealing or Phase.Playing or Phase.EndScreen or Phase.Completed;

    void OnEmoji(Seat s, string? pack, int? index)
    {
        // TakeRelay stands last because it uses up allowance, which an invalid packet should not
        // cost the player.
        if (!AtTable || pack == null || index == null || pack.Length > MaxEmojiPackLength || !TakeRelay(s)) return;
        Other(s).Conn?.Send(RtFrameWriter.Packet(OpCodes.ToClient.Emoji).Int(1, s.Peer).Text(2, pack).Int(3, index.Value).Finish());
    }

    void OnPhrase(Seat s, int? group, int? index)
    {
        if (!AtTable || group == null || index == null || !TakeRelay(s)) return;
        RecordTalk(s, "phrase", PhraseText(group.Value, index.Value));
        Other(s).Conn?.Send(RtFrameWriter.Packet(OpCodes.ToClient.Phrase).Int(1, s.Peer).Int(2, group.Value).Int(3, index.Value).Finish());
    }

    void OnChat(Seat s, string? text)
    {
        // Cleaned first, so a text made up only of control characters counts as empty and is
        // dropped.
        text = PlainChat(text);
        if (!AtTable || text.Length == 0 || !TakeRelay(s)) return;
        RecordTalk(s, "chat", text);
        var frame = RtFrameWriter.Packet(OpCodes.ToClient.Chat).Int(1, s.Peer).Text(2, text).Finish();
        // Unlike emojis and phrases, chat also goes back to its sender, who thus sees the text as
        // it was cleaned and cut.
        _seats[1].Conn?.Send(frame);
        _seats[2].Conn?.Send(frame);
    }

    void OnSkip(Seat s)
    {
        // A repeated skip from one player is ignored, so the count of two stands for both players.
        if (_phase is not (Phase.EndScreen or Phase.Completed) || s.Skipped) return;
        s.Skipped = true;
        int n = (_seats[1].Skipped ? 1 : 0) + (_seats[2].Skipped ? 1 : 0);
        SendBoth(RtFrameWriter.Packet(OpCodes.ToClient.Skipped).Int(1, s.Peer).Int(2, n).Finish());
        // Only an end screen between hands leads to a deal; after a decided game the skips are
        // merely announced.
        if (n == 2 && _phase == Phase.EndScreen) Deal();
    }

    void OnReady(Seat s)
    {
        if (_phase != Phase.Dealing) return;
        s.Ready = true;
        TryStartHand();
    }

    void Send(Seat s, ReadOnlySpan<byte> frame)
    {
        // A packet that did not go out is not kept. The seat is marked instead, and the whole
        // state is sent when the player next asks or returns.
        if (s.Conn == null || !s.Conn.Send(frame)) s.NeedsSync = true;
    }

    void SendBoth(ReadOnlySpan<byte> frame)
    {
        Send(_seats[1], frame);
        Send(_seats[2], frame);
    }
}

/// <summary>Packets without data.</summary>
static class RtPackets
{
    /// <summary>
    /// One slot for each packet number from First to Last, filled on first use and shared by all
    /// tables.
    /// </summary>
    static readonly byte[]?[] Cache = new byte[OpCodes.ToClient.Last - OpCodes.ToClient.First + 1][];

    /// <summary>
    /// The returned array is the cached one, so callers must not change it. Two tables may build
    /// the same frame at the same moment; the later one simply replaces the other. A number outside
    /// First to Last throws.
    /// </summary>
    public static byte[] Empty(int op)
    {
        var cached = Cache[op - OpCodes.ToClient.First];
        if (cached != null) return cached;
        var frame = RtFrameWriter.Packet(op).Build();
        Cache[op - OpCodes.ToClient.First] = frame;
        return frame;
    }
}
