using CardTable.Server.Economy;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Units;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Realtime;

/// <summary>The terms of a challenge: the room the stake picks, the target score, the rule set and the stake.</summary>
public readonly record struct ChallengeTerms(int RoomId, int Score, int GinMode, long Stake);

/// <summary>How an answer to a challenge ended.</summary>
public enum ChallengeAnswer { Started, NotFound, Expired, TermsDiffer, Busy, OwnerOffline, NotEnoughGold, OwnerCannotPay }

/// <summary>The friends' challenges, as one single-writer unit: each player has at most one invitation out; the
/// invited friend accepts it (the terms are the stored invitation's, whatever the answer repeats) until it expires,
/// and an accepted invitation becomes an online table between the two, started like a found match. Its pushes:
/// "LOBBY_INVITE" to the friend, "LOBBY_LEAVE" when the owner withdraws it (or sends another), "LOBBY_CLOSED" to the
/// friend when it declined or the invitation expired, and on acceptance "LOBBY_ACCEPT" and "START_RT_SESSION" to both.</summary>
public sealed class Challenges
{
    sealed class Invitation
    {
        public required long Id;
        public required PlayerRow Owner;
        public required PlayerRow Target;
        public required ChallengeTerms Terms;
        public required long ExpiresMs;
    }

    readonly RealtimeServer _server;
    readonly BackendCore _core;
    readonly Mailbox _mailbox;
    readonly Dictionary<long, Invitation> _byOwner = new();
    readonly Dictionary<long, List<Invitation>> _byTarget = new();
    long _nextId;

    internal Challenges(RealtimeServer server, BackendCore core)
    {
        _server = server;
        _core = core;
        _mailbox = new Mailbox(e => core.Log(LogLevel.Error, $"challenges failed: {e.GetType().Name}: {e.Message}"));
    }

    RealtimeOptions Options => _server.Options;

    /// <summary>The seconds an invitation waits, as the owner and the friend are told.</summary>
    public int ExpirySeconds => Options.ChallengeExpiryMs / 1000;

    Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mailbox.Post(async () =>
        {
            try
            {
                done.SetResult(await work().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    Task<T> Run<T>(Func<T> work) => Run(() => Task.FromResult(work()));

    // ---------------- invitations ----------------

    /// <summary>Sends the owner's invitation to its friend, in place of any invitation the owner had out.</summary>
    public Task InviteAsync(PlayerRow owner, PlayerRow target, ChallengeTerms terms) => Run(() =>
    {
        Withdraw(owner.Id, "replaced by a new one");
        var inv = new Invitation
        {
            Id = ++_nextId, Owner = owner, Target = target, Terms = terms, ExpiresMs = _server.NowMs + Options.ChallengeExpiryMs,
        };
        _byOwner[owner.Id] = inv;
        if (!_byTarget.TryGetValue(target.Id, out var list)) _byTarget[target.Id] = list = new List<Invitation>();
        list.Add(inv);
        _server.PushScript(target.Id, ScriptMessages.LobbyInvite, Content(inv));
        _server.Timers.Schedule(inv.ExpiresMs + Options.ChallengeAcceptGraceMs, _mailbox, () =>
        {
            if (!_byOwner.TryGetValue(owner.Id, out var current) || current.Id != inv.Id) return;
            Remove(inv);
            _server.PushScript<object?>(inv.Target.Id, ScriptMessages.LobbyClosed, null);
            _core.Log(LogLevel.Debug, $"challenge of {owner.UserId} to {target.UserId} expired");
        });
        _core.Log($"challenge of {owner.UserId} to {target.UserId}: room {terms.RoomId}, target {terms.Score}, rule set {terms.GinMode}, stake {terms.Stake}");
        return true;
    });

    FriendChallange Content(Invitation inv) => new()
    {
        ownerId = inv.Owner.UserId,
        bet = inv.Terms.Stake,
        score = inv.Terms.Score,
        expiresInSecond = (int)Math.Max(0, (inv.ExpiresMs - _server.NowMs) / 1000),
        roomId = inv.Terms.RoomId,
        ownerProfile = PlayerViews.Profile(_core, inv.Owner),
        ginMode = inv.Terms.GinMode,
    };

    /// <summary>The invitations that wait for the player's answer, newest first.</summary>
    public Task<List<FriendChallange>> InvitationsForAsync(long playerId) => Run(() =>
    {
        long now = _server.NowMs;
        return _byTarget.TryGetValue(playerId, out var list)
            ? list.Where(i => i.ExpiresMs > now).OrderByDescending(i => i.Id).Select(Content).ToList()
            : new List<FriendChallange>();
    });

    void Remove(Invitation inv)
    {
        if (_byOwner.TryGetValue(inv.Owner.Id, out var o) && o.Id == inv.Id) _byOwner.Remove(inv.Owner.Id);
        if (_byTarget.TryGetValue(inv.Target.Id, out var list))
        {
            list.Remove(inv);
            if (list.Count == 0) _byTarget.Remove(inv.Target.Id);
        }
    }

    /// <summary>Takes the owner's invitation back; its friend is told ("LOBBY_LEAVE").</summary>
    void Withdraw(long ownerId, string why, long? onlyTo = null)
    {
        if (!_byOwner.TryGetValue(ownerId, out var inv) || (onlyTo != null && inv.Target.Id != onlyTo)) return;
        Remove(inv);
        _server.PushScript<object?>(inv.Target.Id, ScriptMessages.LobbyLeave, null);
        _core.Log(LogLevel.Debug, $"challenge of {inv.Owner.UserId} to {inv.Target.UserId} withdrawn ({why})");
    }

    /// <summary>"Leave" of the owner: its invitation to that friend (any invitation when <paramref name="friendId"/> is null) is withdrawn.</summary>
    public Task LeaveAsync(long ownerId, long? friendId) => Run(() =>
    {
        Withdraw(ownerId, "the owner left", friendId);
        return true;
    });

    /// <summary>"Decline" of the friend: the owner's invitation to it ends; the friend is told "LOBBY_CLOSED".</summary>
    public Task DeclineAsync(long playerId, long ownerId) => Run(() =>
    {
        if (_byOwner.TryGetValue(ownerId, out var inv) && inv.Target.Id == playerId)
        {
            Remove(inv);
            _server.PushScript<object?>(playerId, ScriptMessages.LobbyClosed, null);
            _core.Log(LogLevel.Debug, $"challenge of {inv.Owner.UserId} to {inv.Target.UserId} declined");
        }
        return true;
    });

    /// <summary>"Accept" of the friend: the owner's stored invitation to this player becomes a table, at its own terms.
    /// <paramref name="echo"/> holds the terms the answer repeats (null where it repeats none); any that differ refuse
    /// the answer and keep the invitation. One invitation becomes one table: a second answer finds none.</summary>
    public Task<ChallengeAnswer> AcceptAsync(PlayerRow me, long mySpendable, long ownerId, (long? RoomId, long? Score, long? Stake) echo)
        => Run(async () =>
        {
            if (!_byOwner.TryGetValue(ownerId, out var inv) || inv.Target.Id != me.Id) return ChallengeAnswer.NotFound;
            long now = _server.NowMs;
            var t = inv.Terms;
            if (now > inv.ExpiresMs + Options.ChallengeAcceptGraceMs)
            {
                Remove(inv);
                _server.PushScript<object?>(me.Id, ScriptMessages.LobbyClosed, null);
                return ChallengeAnswer.Expired;
            }
            if ((echo.RoomId != null && echo.RoomId != t.RoomId) || (echo.Score != null && echo.Score != t.Score)
                || (echo.Stake != null && echo.Stake != t.Stake))
                return ChallengeAnswer.TermsDiffer;
            if (_server.TableOf(ownerId) != null || _server.TableOf(me.Id) != null) return ChallengeAnswer.Busy;
            if (!_core.Hub.IsOnline(ownerId))
            {
                Remove(inv);
                return ChallengeAnswer.OwnerOffline;
            }
            if (t.Stake > mySpendable) return ChallengeAnswer.NotEnoughGold;
            var owner = await _core.Store.GetPlayerAsync(ownerId).ConfigureAwait(false);
            var ownerGame = await _core.Store.GetLatestGameAsync(ownerId).ConfigureAwait(false);
            if (owner == null || t.Stake > WalletState.Of(owner, ownerGame).Spendable)
            {
                Remove(inv);
                return ChallengeAnswer.OwnerCannotPay;
            }
            Remove(inv);
            // The answering player's own invitation out ends too: it is going to play.
            Withdraw(me.Id, "its owner accepted another challenge");
            await _server.Matchmaker.CancelAsync(ownerId).ConfigureAwait(false);
            await _server.Matchmaker.CancelAsync(me.Id).ConfigureAwait(false);
            if (_server.TableOf(ownerId) != null || _server.TableOf(me.Id) != null) return ChallengeAnswer.Busy;
            _server.OpenChallenge(owner, me, t);
            return ChallengeAnswer.Started;
        });
}
