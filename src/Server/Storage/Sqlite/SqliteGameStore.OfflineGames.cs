/*
 * Keeps games against the computer opponent, one row each, with the opponent and the rounds as
 * JSON text. ApplyAsync makes these texts first, and Apply then calls UpsertGame inside the
 * transaction of the player's change, so a game and its gold stand or fall together. An Id of 0
 * marks a game not stored yet. A loaded row says only whether a last reply exists;
 * GetLastReplyAsync fetches its text when needed.
 */
using CardTable.Server.Records;
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>The games against the computer opponent, written with the player's changes.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// ReadGame reads these by position. The test on last_reply yields 0 or 1, so a possibly long
    /// text is not loaded with each game.
    /// </summary>
    const string GameColumns =
        "id, player_id, status, room_id, target, stake, started, game_counter, bot, rounds, last_request, last_reply IS NOT NULL, created_ms, updated_ms";

    /// <summary>
    /// LastReply is not filled in, only HasLastReply. UpsertGame allows for that when such a row is
    /// saved again.
    /// </summary>
    static OfflineGameRow ReadGame(SqliteDataReader r) => new()
    {
        Id = r.GetInt64(0),
        PlayerId = r.GetInt64(1),
        Status = (GameStatus)r.GetInt32(2),
        RoomId = r.GetInt32(3),
        Target = r.GetInt32(4),
        Stake = r.GetInt64(5),
        Started = r.GetInt32(6) != 0,
        GameCounter = r.GetInt32(7),
        Bot = WireJson.Deserialize<NoServerPlayer>(r.GetString(8)),
        Rounds = WireJson.Deserialize<List<Rounds>>(r.GetString(9)),
        LastRequest = r.IsDBNull(10) ? null : r.GetString(10),
        HasLastReply = r.GetInt32(11) != 0,
        CreatedMs = r.GetInt64(12),
        UpdatedMs = r.GetInt64(13),
    };

    /// <summary>The game's texts, made before its write is queued so that the writer only stores them.</summary>
    readonly record struct GameTexts(string Bot, string Rounds)
    {
        /// <summary>
        /// The opponent is written at the insert alone, so a stored game needs no text for it. This
        /// and UpsertGame both decide by Id == 0, so the Id must not change between the two calls.
        /// </summary>
        public static GameTexts Of(OfflineGameRow g) => new(g.Id == 0 ? WireJson.Serialize(g.Bot) : "", WireJson.Serialize(g.Rounds));
    }

    static void UpsertGame(Db c, SqliteTransaction tx, OfflineGameRow g, GameTexts texts)
    {
        if (g.Id == 0)
        {
            // Both statements run on one connection in one command, so last_insert_rowid gives
            // this game's id, which is then set on the caller's row.
            using var cmd = c.Command(tx,
                "INSERT INTO offline_games (player_id, status, room_id, target, stake, started, game_counter, bot, rounds, last_request, last_reply, created_ms, updated_ms) " +
                "VALUES ($p, $st, $r, $t, $s, $sd, $gc, $bot, $rounds, $lq, $lr, $c, $u); SELECT last_insert_rowid();",
                ("$p", g.PlayerId), ("$st", (int)g.Status), ("$r", g.RoomId), ("$t", g.Target), ("$s", g.Stake), ("$sd", g.Started ? 1 : 0),
                ("$gc", g.GameCounter), ("$bot", texts.Bot), ("$rounds", texts.Rounds),
                ("$lq", g.LastRequest), ("$lr", g.LastReply), ("$c", g.CreatedMs), ("$u", g.UpdatedMs));
            g.Id = (long)cmd.ExecuteScalar()!;
        }
        else
        {
            // Room, target, stake, counter and opponent are fixed at the insert and do not change
            // here. A null LastReply keeps the stored reply, since a loaded game does not carry
            // it; a null LastRequest, by contrast, clears the column.
            using var cmd = c.Command(tx,
                "UPDATE offline_games SET status=$st, started=$sd, rounds=$rounds, last_request=$lq, last_reply=COALESCE($lr, last_reply), updated_ms=$u " +
                "WHERE id=$id AND player_id=$p",
                ("$st", (int)g.Status), ("$sd", g.Started ? 1 : 0), ("$rounds", texts.Rounds),
                ("$lq", g.LastRequest), ("$lr", g.LastReply), ("$u", g.UpdatedMs), ("$id", g.Id), ("$p", g.PlayerId));
            // No row changed means an unknown id or a game of another player; the exception stops
            // the rest of the change.
            if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("no such game " + g.Id);
        }
    }

    public Task<OfflineGameRow?> GetLatestGameAsync(long playerId)
    {
        using var c = _db.OpenReader();
        // Latest means the highest id, whatever the status, so a finished game can be returned
        // too.
        using var cmd = c.Command(null, $"SELECT {GameColumns} FROM offline_games WHERE player_id = $p ORDER BY id DESC LIMIT 1", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? ReadGame(r) : null);
    }

    public Task<string?> GetLastReplyAsync(long gameId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT last_reply FROM offline_games WHERE id = $id", ("$id", gameId));
        // Both a missing game and a game without a reply give null, because DBNull is not a string
        // either.
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    public Task<IReadOnlyList<long>> FindPlayersWithStaleGamesAsync(long updatedBeforeMs, int limit)
    {
        using var c = _db.OpenReader();
        // DISTINCT because one player can have several such games. A game updated exactly at
        // updatedBeforeMs is not included. There is no ORDER BY, so which players a limit picks is
        // not fixed.
        using var cmd = c.Command(null,
            "SELECT DISTINCT player_id FROM offline_games WHERE status = 0 AND updated_ms < $t LIMIT $n",
            ("$t", updatedBeforeMs), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return Task.FromResult<IReadOnlyList<long>>(list);
    }
}
