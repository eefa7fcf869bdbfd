using CardTable.Server.Storage;
using CardTable.Server.Units;

namespace CardTable.Server.Realtime;

/// <summary>The searches for an opponent, as one single-writer unit: players wait by match group (room, target
/// score and rule set), the first two of a group are matched, and a search that waits too long ends with the
/// match-not-found message. The stake of a match is the lower of the two players' stakes.</summary>
sealed class Matchmaker
{
    sealed class Waiting
    {
        public required PlayerRow Player;
        public required string Group;
        public required int RoomId, Score, GinMode;
        public required long Bet;
        public required long Id;
    }

    readonly RealtimeServer _server;
    readonly BackendCore _core;
    readonly Mailbox _mailbox;
    readonly Dictionary<string, LinkedList<Waiting>> _byGroup = new(StringComparer.Ordinal);
    readonly Dictionary<long, LinkedListNode<Waiting>> _byPlayer = new();
    long _nextId;

    public Matchmaker(RealtimeServer server, BackendCore core)
    {
        _server = server;
        _core = core;
        _mailbox = new Mailbox(e => core.Log($"matchmaking failed: {e.GetType().Name}: {e.Message}"));
    }

    public void Search(PlayerRow player, string group, int roomId, int score, int ginMode, long bet)
        => _mailbox.Post(() => Add(new Waiting
        {
            Player = player, Group = group, RoomId = roomId, Score = score, GinMode = ginMode, Bet = bet, Id = ++_nextId,
        }));

    /// <summary>Withdraws the player's search; with a group, only a search in that group.</summary>
    public void Cancel(long playerId, string? group) => _mailbox.Post(() =>
    {
        if (_byPlayer.TryGetValue(playerId, out var node) && (group == null || node.Value.Group == group))
        {
            Remove(node);
            _core.Log($"search of {node.Value.Player.UserId} in {node.Value.Group} withdrawn");
        }
    });

    /// <summary>Withdraws the player's search; completes once it is withdrawn.</summary>
    public Task CancelAsync(long playerId)
    {
        Cancel(playerId, null);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _mailbox.Post(() => done.SetResult());
        return done.Task;
    }

    /// <summary>Searches waiting now (for tests and figures).</summary>
    public Task<int> CountAsync()
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mailbox.Post(() => done.SetResult(_byPlayer.Count));
        return done.Task;
    }

    void Add(Waiting s)
    {
        if (_byPlayer.TryGetValue(s.Player.Id, out var old)) Remove(old);
        // A search that arrives after its player's game began (a challenge accepted meanwhile) is dropped.
        if (_server.TableOf(s.Player.Id) != null) return;
        if (!_byGroup.TryGetValue(s.Group, out var queue)) _byGroup[s.Group] = queue = new LinkedList<Waiting>();
        // The first waiting player who is not in a game meanwhile is the opponent.
        for (var n = queue.First; n != null;)
        {
            var next = n.Next;
            var other = n.Value;
            Remove(n);
            if (_server.TableOf(other.Player.Id) == null)
            {
                _server.OpenMatch(s.Group, s.RoomId, s.Score, s.GinMode, Math.Min(s.Bet, other.Bet), other.Player, s.Player);
                return;
            }
            n = next;
        }
        var node = queue.AddLast(s);
        _byPlayer[s.Player.Id] = node;
        long id = s.Id;
        _server.Timers.Schedule(_server.NowMs + _server.Options.SearchTimeoutMs, _mailbox, () =>
        {
            if (!_byPlayer.TryGetValue(s.Player.Id, out var current) || current.Value.Id != id) return;
            Remove(current);
            _server.PushMatchNotFound(s.Player.Id, s.Group);
            _core.Log($"search of {s.Player.UserId} in {s.Group} found nobody");
        });
        _core.Log($"search of {s.Player.UserId} in {s.Group}, stake {s.Bet}");
    }

    void Remove(LinkedListNode<Waiting> node)
    {
        var s = node.Value;
        node.List?.Remove(node);
        if (_byPlayer.TryGetValue(s.Player.Id, out var n) && n == node) _byPlayer.Remove(s.Player.Id);
        if (_byGroup.TryGetValue(s.Group, out var q) && q.Count == 0) _byGroup.Remove(s.Group);
    }
}
