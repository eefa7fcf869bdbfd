namespace CardTable.Server.Storage;

/// <summary>Friends made in the game, friend requests waiting for an answer, and the social network's friendships.</summary>
public interface IFriendStore
{
    /// <summary>True when the two players are friends in the game or their social accounts are friends on the
    /// social network; a player is not its own friend.</summary>
    Task<bool> AreFriendsAsync(long playerId, long otherId);

    /// <summary>The player's friends in the game, the players whose requests wait for its answer (newest first) and
    /// the players of its social network's friends; at most <paramref name="limit"/> of each.</summary>
    Task<FriendRows> GetFriendRowsAsync(long playerId, string? socialId, int limit);

    /// <summary>A friend request from <paramref name="senderId"/> to <paramref name="targetId"/>, in one transaction:
    /// a request the target sent the sender before is accepted instead, a request already waiting is left as it is.</summary>
    Task<FriendRequestOutcome> AddFriendRequestAsync(long senderId, long targetId, long nowMs, int maxPendingPerSender);

    /// <summary>Turns the waiting request of <paramref name="senderId"/> to <paramref name="targetId"/> into a friendship;
    /// false when no such request waits.</summary>
    Task<bool> AcceptFriendRequestAsync(long targetId, long senderId, long nowMs);

    /// <summary>Drops the waiting request of <paramref name="senderId"/> to <paramref name="targetId"/>; false when there was none.</summary>
    Task<bool> DeleteFriendRequestAsync(long targetId, long senderId);

    /// <summary>Ends a friendship made in the game (both directions); false when there was none.</summary>
    Task<bool> RemoveFriendAsync(long playerId, long friendId);

    /// <summary>Makes two social accounts friends on the social network (both directions); false when they were already.</summary>
    Task<bool> AddSocialFriendAsync(string socialId, string friendSocialId, long nowMs);

    Task<IReadOnlyList<SocialAccountRow>> GetSocialFriendsAsync(string socialId, int limit);
}

/// <summary>The figures of the leaderboards: wealth of all time and earnings in a time window.</summary>
public interface ILeaderboardStore
{
    /// <summary>The wealth (balance with the stakes in running online games) of every player with a social login.</summary>
    Task<IReadOnlyList<BoardValue>> GetWealthAsync();

    /// <summary>Net gold every player won or lost in the games settled in [fromMs, toMs): online games by the time
    /// they were decided (their stake, pot and refund rows), games against the computer by their result row.</summary>
    Task<IReadOnlyList<BoardValue>> GetEarningsAsync(long fromMs, long toMs);

    Task<IReadOnlyList<PlayerRow>> GetPlayersAsync(IReadOnlyCollection<long> ids);
}

/// <summary>What was said at online tables, and the chat reports of players.</summary>
public interface IChatReportStore
{
    /// <summary>Keeps what was said in a match once its table closes.</summary>
    Task SaveMatchTalkAsync(MatchTalkRow talk);

    Task<MatchTalkRow?> GetMatchTalkAsync(string matchId);

    Task<long> AddChatReportAsync(ChatReportRow report);

    Task<int> CountChatReportsAsync(long reporterId, string matchId);

    Task<IReadOnlyList<ChatReportRow>> GetChatReportsAsync(long reportedId, int limit);

    /// <summary>Forgets what was said in matches closed before <paramref name="closedBeforeMs"/> (reports keep their copy).</summary>
    Task PruneMatchTalkAsync(long closedBeforeMs);
}

public sealed class FriendRows
{
    public List<PlayerRow> Ingames = new();
    public List<PlayerRow> Pendings = new();
    /// <summary>When each waiting request was sent, by its sender.</summary>
    public Dictionary<long, long> PendingSinceMs = new();
    public List<PlayerRow> Socials = new();
}

public enum FriendRequestOutcome { Sent, AlreadySent, BecameFriends, AlreadyFriends, TooMany }

/// <summary>A player's figure on a board; <paramref name="Social"/> when the player has a social login.</summary>
public readonly record struct BoardValue(long PlayerId, long Value, bool Social);

/// <summary>The chat lines and phrases of one match, as the server relayed them (JSON list of lines).</summary>
public sealed class MatchTalkRow
{
    public string MatchId = "";
    public long Player1Id;
    public long Player2Id;
    public string LinesJson = "[]";
    public long ClosedMs;
}

public sealed class ChatReportRow
{
    public long Id;
    public long ReporterId;
    public long ReportedId;
    public string MatchId = "";
    public string Category = "";
    /// <summary>The time the reporter's client gave the report.</summary>
    public long ClientReportMs;
    /// <summary>The reporter's chat log as its client sent it (JSON list of texts).</summary>
    public string ClientMessagesJson = "[]";
    /// <summary>What the server relayed in the match (JSON list of lines), to hold the client's log against.</summary>
    public string ServerLinesJson = "[]";
    public long CreatedMs;
}
