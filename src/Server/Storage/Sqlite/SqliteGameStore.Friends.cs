/*
 * Keeps who is friends with whom, on two separate levels: players befriended in the game, and
 * accounts befriended on the social network. An in-game friendship begins as a one-way request row
 * and is made by MakeFriends, either when the target accepts or when two requests cross; both
 * paths clear the requests in the same transaction. AreFriendsSql counts either level as friends,
 * while GetFriendRowsAsync lists them apart. The small helpers at the top run the SQL for the
 * rest, with a null transaction for plain reads.
 */
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>Friends in the game, friend requests and the social network's friendships. A friendship is kept in both
/// directions, so each player's list is one index range.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// ExecuteScalar gives null just when there is no row; a NULL in the first column would be
    /// DBNull and count as found, which is why the queries select a constant 1.
    /// </summary>
    static bool Exists(Db c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(tx, sql, args);
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>
    /// Returns the number of changed rows, which several callers turn straight into their result.
    /// </summary>
    static int Run(Db c, SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The where text becomes part of the SQL and may carry ORDER BY and LIMIT, so values belong in
    /// args. PlayerColumns refers to players.id, so the table must keep its own name here and get
    /// no alias.
    /// </summary>
    static List<PlayerRow> QueryPlayers(Db c, string where, params (string, object?)[] args)
    {
        using var cmd = c.Command(null, $"SELECT {PlayerColumns} FROM players WHERE {where}", args);
        using var r = cmd.ExecuteReader();
        var list = new List<PlayerRow>();
        while (r.Read()) list.Add(ReadPlayer(r));
        return list;
    }

    /// <summary>
    /// The first half looks for an in-game friendship, the second compares the social ids of both
    /// players. A null social_id equals nothing in SQL, so a player without one can match only in
    /// the first half. Testing one direction is enough because both tables hold each pair twice,
    /// and LIMIT 1 applies to the whole union.
    /// </summary>
    const string AreFriendsSql =
        "SELECT 1 FROM friends WHERE player_id = $a AND friend_id = $b " +
        "UNION ALL SELECT 1 FROM players pa JOIN players pb ON pb.id = $b " +
        "JOIN social_friends sf ON sf.social_id = pa.social_id AND sf.friend_social_id = pb.social_id WHERE pa.id = $a LIMIT 1";

    public Task<bool> AreFriendsAsync(long playerId, long otherId)
    {
        // Nobody is their own friend, and this answers without opening a reader.
        if (playerId == otherId) return Task.FromResult(false);
        using var c = _db.OpenReader();
        return Task.FromResult(Exists(c, null, AreFriendsSql, ("$a", playerId), ("$b", otherId)));
    }

    public Task<FriendRows> GetFriendRowsAsync(long playerId, string? socialId, int limit)
    {
        using var c = _db.OpenReader();
        // The limit applies to each list on its own. Friends are sorted by name with the id
        // breaking ties; requests come with the most recent first.
        var rows = new FriendRows
        {
            Ingames = QueryPlayers(c,
                "id IN (SELECT f.friend_id FROM friends f WHERE f.player_id = $p) ORDER BY display_name, id LIMIT $n",
                ("$p", playerId), ("$n", limit)),
            Pendings = QueryPlayers(c,
                "id IN (SELECT r.sender_id FROM friend_requests r WHERE r.target_id = $p) " +
                "ORDER BY (SELECT r.created_ms FROM friend_requests r WHERE r.sender_id = players.id AND r.target_id = $p) DESC, id LIMIT $n",
                ("$p", playerId), ("$n", limit)),
        };
        // This query has no limit, so PendingSinceMs can hold senders who were cut from Pendings.
        using (var cmd = c.Command(null, "SELECT sender_id, created_ms FROM friend_requests WHERE target_id = $p", ("$p", playerId)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) rows.PendingSinceMs[r.GetInt64(0)] = r.GetInt64(1);
        }
        // Without a social id, Socials keeps the value FriendRows gave it. Someone who is a friend
        // on both levels appears in both lists, as nothing here removes in-game friends.
        if (socialId != null)
            rows.Socials = QueryPlayers(c,
                "kind = 1 AND id <> $p AND social_id IN (SELECT sf.friend_social_id FROM social_friends sf WHERE sf.social_id = $s) " +
                "ORDER BY display_name, id LIMIT $n",
                ("$p", playerId), ("$s", socialId), ("$n", limit));
        return Task.FromResult(rows);
    }

    /// <summary>
    /// Must run in the caller's transaction, so that the friendship and the removal of its requests
    /// happen together. A direction already stored keeps its since_ms. Requests are deleted both
    /// ways, or a crossing one would stay pending between friends.
    /// </summary>
    static void MakeFriends(Db c, SqliteTransaction tx, long a, long b, long nowMs)
    {
        Run(c, tx, "INSERT OR IGNORE INTO friends (player_id, friend_id, since_ms) VALUES ($a, $b, $t), ($b, $a, $t)",
            ("$a", a), ("$b", b), ("$t", nowMs));
        Run(c, tx, "DELETE FROM friend_requests WHERE (sender_id = $a AND target_id = $b) OR (sender_id = $b AND target_id = $a)",
            ("$a", a), ("$b", b));
    }

    /// <summary>
    /// The order of the checks decides the answer. Both the crossing and the repeated request are
    /// looked at before the limit, so a sender at the limit can still complete a friendship or
    /// learn that the request was already sent.
    /// </summary>
    public Task<FriendRequestOutcome> AddFriendRequestAsync(long senderId, long targetId, long nowMs, int maxPendingPerSender)
        => _db.WriteAsync((c, tx) =>
        {
            if (Exists(c, tx, AreFriendsSql, ("$a", senderId), ("$b", targetId))) return FriendRequestOutcome.AlreadyFriends;
            // The arguments are swapped on purpose: this looks for a request from the target to
            // the sender. If B has asked A, then A asking B counts as acceptance.
            if (Exists(c, tx, "SELECT 1 FROM friend_requests WHERE sender_id = $a AND target_id = $b", ("$a", targetId), ("$b", senderId)))
            {
                MakeFriends(c, tx, senderId, targetId, nowMs);
                return FriendRequestOutcome.BecameFriends;
            }
            if (Exists(c, tx, "SELECT 1 FROM friend_requests WHERE sender_id = $a AND target_id = $b", ("$a", senderId), ("$b", targetId)))
                return FriendRequestOutcome.AlreadySent;
            // Counts the sender's open requests, not those received. With a maximum of 3, the
            // third is stored and the fourth refused.
            using (var count = c.Command(tx, "SELECT COUNT(*) FROM friend_requests WHERE sender_id = $a", ("$a", senderId)))
                if ((long)count.ExecuteScalar()! >= maxPendingPerSender) return FriendRequestOutcome.TooMany;
            Run(c, tx, "INSERT INTO friend_requests (sender_id, target_id, created_ms) VALUES ($a, $b, $t)",
                ("$a", senderId), ("$b", targetId), ("$t", nowMs));
            return FriendRequestOutcome.Sent;
        });

    public Task<bool> AcceptFriendRequestAsync(long targetId, long senderId, long nowMs) => _db.WriteAsync((c, tx) =>
    {
        // False covers a request that was deleted or already accepted, so a second accept changes
        // nothing.
        if (!Exists(c, tx, "SELECT 1 FROM friend_requests WHERE sender_id = $a AND target_id = $b", ("$a", senderId), ("$b", targetId)))
            return false;
        MakeFriends(c, tx, senderId, targetId, nowMs);
        return true;
    });

    public Task<bool> DeleteFriendRequestAsync(long targetId, long senderId) => _db.WriteAsync((c, tx)
        => Run(c, tx, "DELETE FROM friend_requests WHERE sender_id = $a AND target_id = $b", ("$a", senderId), ("$b", targetId)) == 1);

    /// <summary>
    /// Deletes both directions of the in-game friendship. A social friendship is left alone, so
    /// AreFriendsAsync can still answer true afterwards.
    /// </summary>
    public Task<bool> RemoveFriendAsync(long playerId, long friendId) => _db.WriteAsync((c, tx)
        => Run(c, tx, "DELETE FROM friends WHERE (player_id = $a AND friend_id = $b) OR (player_id = $b AND friend_id = $a)",
            ("$a", playerId), ("$b", friendId)) > 0);

    /// <summary>
    /// True when at least one direction was new; false when both were stored already, in which case
    /// since_ms stays.
    /// </summary>
    public Task<bool> AddSocialFriendAsync(string socialId, string friendSocialId, long nowMs) => _db.WriteAsync((c, tx)
        => Run(c, tx, "INSERT OR IGNORE INTO social_friends (social_id, friend_social_id, since_ms) VALUES ($a, $b, $t), ($b, $a, $t)",
            ("$a", socialId), ("$b", friendSocialId), ("$t", nowMs)) > 0);

    public Task<IReadOnlyList<SocialAccountRow>> GetSocialFriendsAsync(string socialId, int limit)
    {
        using var c = _db.OpenReader();
        // Reads the accounts, not the players, so a friend who has no player in the game is listed
        // as well, unlike in Socials.
        using var cmd = c.Command(null,
            "SELECT a.social_id, a.profile_name, a.secret_hash, a.display_name, a.created_ms FROM social_friends sf " +
            "JOIN social_accounts a ON a.social_id = sf.friend_social_id WHERE sf.social_id = $s ORDER BY a.display_name LIMIT $n",
            ("$s", socialId), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<SocialAccountRow>();
        while (r.Read())
            list.Add(new SocialAccountRow
            {
                SocialId = r.GetString(0), ProfileName = r.GetString(1), SecretHash = r.GetString(2), DisplayName = r.GetString(3), CreatedMs = r.GetInt64(4),
            });
        return Task.FromResult<IReadOnlyList<SocialAccountRow>>(list);
    }
}
