/*
 * Holds players, games, sessions, tokens and replies in one SQLite file behind async methods.
 * WriteAsync puts a write on a channel, and WriterLoopAsync runs it on the single writer
 * connection and completes its task after the shared commit. Reads borrow a Db from OpenReader,
 * run synchronously and give it back on disposal. A Db caches its commands by SQL text and lends
 * them out as Stmt, so it serves one caller at a time. DisposeAsync closes the channel, lets the
 * loop finish the queue and then closes the connections.
 */
using CardTable.Server.Content;
using CardTable.Server.Records;
using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage;

/// <summary>The store in one SQLite file. Writes go through one connection, one at a time (grouped into shared commits);
/// reads use pooled connections (the file is in WAL mode, so they do not wait for writes).
/// Every statement takes its values as parameters.</summary>
public sealed class SqliteGameStore : IGameStore
{
    readonly string _connectionString;
    readonly Db _writer;
    /// <summary>
    /// Holds idle readers only. One in use is out of the bag, which keeps two callers off the same
    /// connection.
    /// </summary>
    readonly ConcurrentBag<Db> _readers = new();
    /// <summary>
    /// SingleReader is a promise to the channel that holds because WriterLoopAsync alone reads from
    /// it.
    /// </summary>
    readonly Channel<WriteItem> _writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Kept so that DisposeAsync can wait for the queued writes.
    /// </summary>
    readonly Task _writerLoop;

    /// <summary>
    /// ReadPlayer takes these by position, from id at 0 to created_ms at 30, so a column added or
    /// moved here needs the same change there.
    /// </summary>
    const string PlayerColumns =
        "id, user_id, kind, device_hash, social_id, display_name, gold, level, xp, " +
        "avatar_id, frame_id, charm_id, cards_id, card_front_id, card_back_id, emoticon_pack_id, bg_id, settings, " +
        "games_played, wins, loses, gins, jackpots, max_jackpot, gold_earned, curr_win_streak, max_win_streak, " +
        "linked_to, linked_from, pending_start_ms, created_ms";

    /// <summary>
    /// ReadGame depends on this order in the same way, positions 0 to 13.
    /// </summary>
    const string GameColumns =
        "id, player_id, status, room_id, target, stake, started, game_counter, bot, rounds, last_request, last_reply, created_ms, updated_ms";

    /// <summary>
    /// Blocks until the file is open and the schema migrated, so no read or write can come before
    /// that. The loop starts last because it uses _writer.
    /// </summary>
    public SqliteGameStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var writer = new SqliteConnection(_connectionString);
        writer.Open();
        // The WAL mode is stored in the file, so readers opened later get it without setting it
        // themselves.
        Exec(writer, "PRAGMA journal_mode=WAL;");
        // In WAL mode NORMAL keeps the file consistent after a power loss, though the latest
        // commits may be lost. This setting and foreign_keys apply to this connection only, which
        // is the one that writes.
        Exec(writer, "PRAGMA synchronous=NORMAL;");
        Exec(writer, "PRAGMA foreign_keys=ON;");
        Schema.Migrate(writer);
        _writer = new Db(writer, null);
        _writerLoop = Task.Run(WriterLoopAsync);
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A reading connection with its prepared statements; disposing it gives it back.</summary>
    Db OpenReader()
    {
        // An idle reader comes with its prepared statements. When none is idle a new connection is
        // opened instead of waiting, and the bag it receives is where its Dispose will put it.
        if (_readers.TryTake(out var db)) return db;
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return new Db(c, _readers);
    }

    /// <summary>One write waiting for the writer.</summary>
    sealed class WriteItem(Func<Db, SqliteTransaction, object?> work)
    {
        public readonly Func<Db, SqliteTransaction, object?> Work = work;
        /// <summary>
        /// Without this option a caller's continuation could run inside TrySetResult, on the writer
        /// loop, and hold up the writes behind it.
        /// </summary>
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Bounds how long callers wait for a shared commit: 600 writes already queued take at least
    /// three, for example 256, 256 and 88.
    /// </summary>
    const int MaxWritesPerCommit = 256;

    /// <summary>Runs a write on the writer. Writes that queue up meanwhile share one commit (each in its own
    /// savepoint, so one that fails is undone alone); a write's task completes only after its commit.</summary>
    async Task<T> WriteAsync<T>(Func<Db, SqliteTransaction, T> work)
    {
        // The result is boxed so that one queue can carry writes of different result types; the
        // cast after the await turns it back.
        var item = new WriteItem((c, tx) => work(c, tx));
        // The channel is unbounded, so TryWrite fails only once DisposeAsync has completed it.
        if (!_writes.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        return (T)(await item.Done.Task.ConfigureAwait(false))!;
    }

    /// <summary>
    /// Gives work without a result a dummy one, so that both kinds take the same path.
    /// </summary>
    Task WriteAsync(Action<Db, SqliteTransaction> work)
        => WriteAsync<bool>((c, tx) => { work(c, tx); return true; });

    /// <summary>
    /// Each round opens a transaction, runs the queued writes, commits and only then reports the
    /// outcomes, so no caller hears of success before its data is committed.
    /// </summary>
    async Task WriterLoopAsync()
    {
        var batch = new List<(WriteItem Item, object? Result, Exception? Error)>(MaxWritesPerCommit);
        // Waits outside the transaction, so none is open while idle. Returns false once the
        // channel is completed and drained, which ends the loop.
        while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            Exception? commitError = null;
            try
            {
                using var tx = _writer.Connection.BeginTransaction();
                // TryRead does not wait for more work. A lone write commits at once, while writes
                // that arrive as the batch runs still join it, up to the limit.
                while (batch.Count < MaxWritesPerCommit && _writes.Reader.TryRead(out var item))
                {
                    // The same name serves each write, because it is released on both paths before
                    // the next one begins.
                    tx.Save("w");
                    try
                    {
                        var result = item.Work(_writer, tx);
                        tx.Release("w");
                        batch.Add((item, result, null));
                    }
                    catch (Exception e)
                    {
                        // Rolling back to a savepoint undoes its statements but leaves the
                        // savepoint in place, hence the release after it. If the second of three
                        // writes throws, the first and third are still committed.
                        tx.Rollback("w");
                        tx.Release("w");
                        batch.Add((item, null, e));
                    }
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                // A failed commit concerns the whole batch, including writes that ran without
                // error. If the transaction could not even begin, the batch is empty and the items
                // stay queued for the next round.
                commitError = e;
            }
            foreach (var (item, result, error) in batch)
            {
                // The commit's error goes first: when it is set, no write of the batch counts as
                // done.
                var failure = commitError ?? error;
                if (failure != null) item.Done.TrySetException(failure);
                else item.Done.TrySetResult(result);
            }
        }
    }

    static Stmt Command(Db c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args) => c.Prepare(tx, sql, args);

    // ---------------- players ----------------

    static PlayerRow ReadPlayer(SqliteDataReader r)
    {
        // The columns tested with IsDBNull may be null; the others must have a value, since
        // GetString and GetInt64 throw on null.
        var p = new PlayerRow
        {
            Id = r.GetInt64(0),
            UserId = r.GetString(1),
            Kind = (PlayerKind)r.GetInt32(2),
            DeviceHash = r.IsDBNull(3) ? null : r.GetString(3),
            SocialId = r.IsDBNull(4) ? null : r.GetString(4),
            DisplayName = r.GetString(5),
            Gold = r.GetInt64(6),
            Level = r.GetInt32(7),
            Xp = r.GetInt32(8),
            Cosmetics = new CosmeticIds
            {
                avatarId = r.GetString(9), frameId = r.GetString(10), charmId = r.GetString(11), cardsId = r.GetString(12),
                cardFrontId = r.GetString(13), cardBackId = r.GetString(14), emoticonPackId = r.GetString(15), bgId = r.GetString(16),
            },
            Settings = WireJson.Deserialize<Settings_>(r.GetString(17)),
            Stats = new Statistics
            {
                gamesPlayed = r.GetInt32(18), wins = r.GetInt32(19), loses = r.GetInt32(20), gins = r.GetInt32(21),
                jackpots = r.GetInt32(22), maxJackpot = r.GetInt32(23), goldEarned = r.GetInt64(24),
                currWinStreak = r.GetInt32(25), maxWinStreak = r.GetInt32(26),
            },
            LinkedTo = r.IsDBNull(27) ? null : r.GetString(27),
            LinkedFrom = r.IsDBNull(28) ? null : r.GetString(28),
            PendingStartMs = r.IsDBNull(29) ? null : r.GetInt64(29),
            CreatedMs = r.GetInt64(30),
        };
        return p;
    }

    /// <summary>
    /// The where text becomes part of the SQL, so it has to be a fixed condition with its values in
    /// args. Work on the writer passes its transaction and sees the rows it has just changed; reads
    /// on a pooled connection pass null.
    /// </summary>
    static PlayerRow? QueryPlayer(Db c, SqliteTransaction? tx, string where, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, $"SELECT {PlayerColumns} FROM players WHERE {where}", args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    public Task<PlayerRow?> GetPlayerAsync(long id)
    {
        using var c = OpenReader();
        return Task.FromResult(QueryPlayer(c, null, "id = $id", ("$id", id)));
    }

    public Task<PlayerRow?> GetPlayerByUserIdAsync(string userId)
    {
        using var c = OpenReader();
        return Task.FromResult(QueryPlayer(c, null, "user_id = $u", ("$u", userId)));
    }

    /// <summary>
    /// The first lookup uses a reader, so a known device costs no write. The second runs inside the
    /// write, because another call may have created the player in between, and writes run one at a
    /// time. If two calls both miss at first, the one queued second finds the row and returns it
    /// with false.
    /// </summary>
    public async Task<(PlayerRow Player, bool Created)> GetOrCreateDevicePlayerAsync(string deviceHash, Func<PlayerRow> create)
    {
        using (var c = OpenReader())
        {
            var found = QueryPlayer(c, null, "device_hash = $d", ("$d", deviceHash));
            if (found != null) return (found, false);
        }
        return await WriteAsync((c, tx) =>
        {
            var again = QueryPlayer(c, tx, "device_hash = $d", ("$d", deviceHash));
            if (again != null) return (again, false);
            // Runs on the writer loop, so it holds up other writes and must not block on another
            // write of this store, which could not start until it returns. The hash and kind it
            // sets are overwritten.
            var p = create();
            p.DeviceHash = deviceHash;
            p.Kind = PlayerKind.Guest;
            InsertPlayer(c, tx, p);
            return (p, true);
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Uses the same double lookup as for devices, with social_id as the key.
    /// </summary>
    public async Task<(PlayerRow Player, bool Created)> GetOrCreateSocialPlayerAsync(string socialId, Func<PlayerRow> create)
    {
        using (var c = OpenReader())
        {
            var found = QueryPlayer(c, null, "social_id = $s", ("$s", socialId));
            if (found != null) return (found, false);
        }
        return await WriteAsync((c, tx) =>
        {
            var again = QueryPlayer(c, tx, "social_id = $s", ("$s", socialId));
            if (again != null) return (again, false);
            var p = create();
            p.SocialId = socialId;
            p.Kind = PlayerKind.Social;
            InsertPlayer(c, tx, p);
            return (p, true);
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Inserts the player with 0 gold and books the start gold through ChangeGold, so the ledger's
    /// sum matches the balance from the start: 500 gives one entry with delta 500 and balance 500.
    /// The caller's object gets its Id and final Gold.
    /// </summary>
    static void InsertPlayer(Db c, SqliteTransaction tx, PlayerRow p)
    {
        long startGold = p.Gold;
        var k = p.Cosmetics;
        using (var cmd = Command(c, tx,
            "INSERT INTO players (user_id, kind, device_hash, social_id, display_name, gold, level, xp, " +
            "avatar_id, frame_id, charm_id, cards_id, card_front_id, card_back_id, emoticon_pack_id, bg_id, settings, created_ms, seen_ms) " +
            "VALUES ($u, $k, $d, $s, $n, 0, $lv, $xp, $a, $f, $c, $cs, $cf, $cb, $e, $bg, $set, $now, $now); SELECT last_insert_rowid();",
            ("$u", p.UserId), ("$k", (int)p.Kind), ("$d", p.DeviceHash), ("$s", p.SocialId), ("$n", p.DisplayName),
            ("$lv", p.Level), ("$xp", p.Xp), ("$a", k.avatarId), ("$f", k.frameId), ("$c", k.charmId), ("$cs", k.cardsId),
            ("$cf", k.cardFrontId), ("$cb", k.cardBackId), ("$e", k.emoticonPackId), ("$bg", k.bgId),
            ("$set", WireJson.Serialize(p.Settings)), ("$now", p.CreatedMs)))
        {
            // The insert yields no rows, so the scalar comes from the SELECT after it. The id is
            // needed before the ledger entry can be written.
            p.Id = (long)cmd.ExecuteScalar()!;
        }
        p.Gold = 0;
        if (startGold != 0)
            p.Gold = ChangeGold(c, tx, p.Id, startGold, "start", null, p.CreatedMs);
    }

    /// <summary>Changes a balance and writes its ledger row in the caller's transaction; returns the new balance.</summary>
    static long ChangeGold(Db c, SqliteTransaction tx, long playerId, long delta, string reason, string? reference, long nowMs)
    {
        long balance;
        // Change and read are one statement: 100 with a delta of -30 returns 70. An unknown player
        // returns no row, which becomes an exception instead of a change that did nothing.
        using (var cmd = Command(c, tx, "UPDATE players SET gold = gold + $d WHERE id = $id RETURNING gold", ("$d", delta), ("$id", playerId)))
        {
            var v = cmd.ExecuteScalar() ?? throw new InvalidOperationException("no such player " + playerId);
            balance = (long)v;
        }
        // The update has already run; the exception makes the writer roll back to this write's
        // savepoint, which takes it back. From 100, a delta of -100 passes and -101 throws.
        if (balance < 0) throw new InvalidOperationException("gold would go below zero");
        using (var cmd = Command(c, tx,
            "INSERT INTO gold_ledger (player_id, delta, balance, reason, ref, created_ms) VALUES ($p, $d, $b, $r, $ref, $now)",
            ("$p", playerId), ("$d", delta), ("$b", balance), ("$r", reason), ("$ref", reference), ("$now", nowMs)))
        {
            cmd.ExecuteNonQuery();
        }
        return balance;
    }

    public Task<IReadOnlyList<string>> GetInventoryAsync(long playerId)
    {
        // The usings end in reverse order: reader, statement, then connection. The connection
        // therefore never goes back to the bag with a reader still open on it.
        using var c = OpenReader();
        using var cmd = Command(c, null, "SELECT item_id FROM inventory WHERE player_id = $p ORDER BY item_id", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return Task.FromResult<IReadOnlyList<string>>(list);
    }

    public Task<IReadOnlyList<int>> GetUnlockedRoomsAsync(long playerId)
    {
        using var c = OpenReader();
        using var cmd = Command(c, null, "SELECT room_id FROM room_unlocks WHERE player_id = $p ORDER BY room_id", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<int>();
        while (r.Read()) list.Add(r.GetInt32(0));
        return Task.FromResult<IReadOnlyList<int>>(list);
    }

    /// <summary>
    /// Overwrites the looks and settings as a whole, so pass the full set and not just what
    /// changed. The reply, if given, is committed together with them.
    /// </summary>
    public Task SavePreferencesAsync(long playerId, CosmeticIds k, Settings_ settings, StoredReply? reply) => WriteAsync((c, tx) =>
    {
        using (var cmd = Command(c, tx,
            "UPDATE players SET avatar_id=$a, frame_id=$f, charm_id=$c, cards_id=$cs, card_front_id=$cf, card_back_id=$cb, " +
            "emoticon_pack_id=$e, bg_id=$bg, settings=$set WHERE id=$id",
            ("$a", k.avatarId), ("$f", k.frameId), ("$c", k.charmId), ("$cs", k.cardsId), ("$cf", k.cardFrontId),
            ("$cb", k.cardBackId), ("$e", k.emoticonPackId), ("$bg", k.bgId), ("$set", WireJson.Serialize(settings)), ("$id", playerId)))
        {
            cmd.ExecuteNonQuery();
        }
        if (reply != null) InsertReply(c, tx, playerId, reply);
    });

    /// <summary>
    /// PlayerColumns leaves these two columns out, so a PlayerRow does not carry them.
    /// </summary>
    public Task SetPushAsync(long playerId, string pushId, string deviceOs) => WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx, "UPDATE players SET push_id=$pid, push_os=$os WHERE id=$id",
            ("$pid", pushId), ("$os", deviceOs), ("$id", playerId));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Applies those parts of the change that are set, in one write: if a step throws, such as gold
    /// falling below zero, the game, statistics and reply are undone with it.
    /// </summary>
    public Task<PlayerRow> ApplyAsync(PlayerChange ch) => WriteAsync((c, tx) =>
    {
        // Gives the ledger entries of this change one common time: the reply's, else the game's,
        // else the clock's.
        long now = ch.Reply?.CreatedMs ?? ch.Game?.UpdatedMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (ch.Game != null) UpsertGame(c, tx, ch.Game);
        // Order matters, as each entry must leave the balance at zero or more: from 50, -100
        // followed by +200 throws, while +200 followed by -100 ends at 150. A zero delta leaves no
        // ledger row.
        foreach (var g in ch.Gold)
            if (g.Delta != 0) ChangeGold(c, tx, ch.PlayerId, g.Delta, g.Reason, g.Ref, now);
        if (ch.Level != null || ch.Xp != null)
        {
            // COALESCE keeps the stored value for a null parameter, so xp can change while the
            // level stays.
            using var cmd = Command(c, tx, "UPDATE players SET level = COALESCE($lv, level), xp = COALESCE($xp, xp) WHERE id=$id",
                ("$lv", ch.Level), ("$xp", ch.Xp), ("$id", ch.PlayerId));
            cmd.ExecuteNonQuery();
        }
        if (ch.Stats != null) WriteStats(c, tx, ch.PlayerId, ch.Stats);
        if (ch.PendingStartMs != null)
        {
            // Null in the change means leave the column alone, so 0 serves as the order to clear
            // it and is stored as NULL.
            using var cmd = Command(c, tx, "UPDATE players SET pending_start_ms = $v WHERE id=$id",
                ("$v", ch.PendingStartMs == 0 ? null : ch.PendingStartMs), ("$id", ch.PlayerId));
            cmd.ExecuteNonQuery();
        }
        if (ch.Reply != null) InsertReply(c, tx, ch.PlayerId, ch.Reply);
        // Reads inside the transaction, so the row shows the changes above before they are
        // committed. An unknown player throws here and undoes them.
        return QueryPlayer(c, tx, "id = $id", ("$id", ch.PlayerId)) ?? throw new InvalidOperationException("no such player");
    });

    /// <summary>
    /// Writes totals, not additions, so a field left at its default sets its column to that
    /// default.
    /// </summary>
    static void WriteStats(Db c, SqliteTransaction tx, long playerId, Statistics s)
    {
        using var cmd = Command(c, tx,
            "UPDATE players SET games_played=$gp, wins=$w, loses=$l, gins=$g, jackpots=$j, max_jackpot=$mj, gold_earned=$ge, " +
            "curr_win_streak=$cw, max_win_streak=$mw WHERE id=$id",
            ("$gp", s.gamesPlayed), ("$w", s.wins), ("$l", s.loses), ("$g", s.gins), ("$j", s.jackpots), ("$mj", s.maxJackpot),
            ("$ge", s.goldEarned), ("$cw", s.currWinStreak), ("$mw", s.maxWinStreak), ("$id", playerId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Moves a guest's gold, level, statistics and looks to a social account, copies its items and
    /// rooms, and links the two by user id. It is one write, so gold cannot leave the guest without
    /// arriving. The guest's row remains, linked and reset.
    /// </summary>
    public Task TakeOverGuestAsync(long socialPlayerId, long guestPlayerId, long nowMs, StoredReply? reply) => WriteAsync((c, tx) =>
    {
        // Both rows are read inside the write, so the checks and sums below use the state that the
        // updates will change.
        var social = QueryPlayer(c, tx, "id = $id", ("$id", socialPlayerId)) ?? throw new InvalidOperationException("no social player");
        var guest = QueryPlayer(c, tx, "id = $id", ("$id", guestPlayerId)) ?? throw new InvalidOperationException("no guest player");
        // A guest can be taken over once, and a social account can take in one guest. The updates
        // below set both links, so a repeated call ends here.
        if (guest.LinkedTo != null || social.LinkedFrom != null || guest.Kind != PlayerKind.Guest || social.Kind != PlayerKind.Social)
            throw new InvalidOperationException("link no longer allowed");

        // Two entries that cancel out, each naming the other account: 300 gold gives -300 for the
        // guest and +300 for the social player.
        if (guest.Gold != 0)
        {
            ChangeGold(c, tx, guest.Id, -guest.Gold, "link_out", social.UserId, nowMs);
            ChangeGold(c, tx, social.Id, guest.Gold, "link_in", guest.UserId, nowMs);
        }
        // Level and experience: the further of the two accounts.
        bool guestAhead = guest.Level > social.Level || (guest.Level == social.Level && guest.Xp > social.Xp);
        // Level and xp come as a pair from one account, not the larger of each: a guest at level 5
        // with 10 xp against level 4 with 900 gives level 5 with 10.
        using (var cmd = Command(c, tx, "UPDATE players SET xp = $xp, level = $lv, linked_from = $g WHERE id = $id",
            ("$xp", guestAhead ? guest.Xp : social.Xp), ("$lv", guestAhead ? guest.Level : social.Level), ("$g", guest.UserId), ("$id", social.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        var s = social.Stats; var g = guest.Stats;
        // Counts are added and maxima take the larger value, but the current streak is the guest's
        // alone: guest 3 and social 7 give 3.
        WriteStats(c, tx, social.Id, new Statistics
        {
            gamesPlayed = s.gamesPlayed + g.gamesPlayed, wins = s.wins + g.wins, loses = s.loses + g.loses, gins = s.gins + g.gins,
            jackpots = s.jackpots + g.jackpots, maxJackpot = Math.Max(s.maxJackpot, g.maxJackpot), goldEarned = s.goldEarned + g.goldEarned,
            currWinStreak = g.currWinStreak, maxWinStreak = Math.Max(s.maxWinStreak, g.maxWinStreak),
        });
        // Resets the guest's statistics, so that the same games do not count in both accounts.
        WriteStats(c, tx, guest.Id, new Statistics());
        // Copies the items; the guest's rows stay. An item that clashes with one the social player
        // has is skipped, so the existing acquired_ms survives.
        using (var cmd = Command(c, tx,
            "INSERT OR IGNORE INTO inventory (player_id, item_id, acquired_ms) SELECT $s, item_id, acquired_ms FROM inventory WHERE player_id = $g",
            ("$s", social.Id), ("$g", guest.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        using (var cmd = Command(c, tx,
            "INSERT OR IGNORE INTO room_unlocks (player_id, room_id) SELECT $s, room_id FROM room_unlocks WHERE player_id = $g",
            ("$s", social.Id), ("$g", guest.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        // The guest's chosen looks and settings come along.
        var k = guest.Cosmetics;
        using (var cmd = Command(c, tx,
            "UPDATE players SET avatar_id=$a, frame_id=$f, charm_id=$c, cards_id=$cs, card_front_id=$cf, card_back_id=$cb, " +
            "emoticon_pack_id=$e, bg_id=$bg, settings=$set WHERE id=$id",
            ("$a", k.avatarId), ("$f", k.frameId), ("$c", k.charmId), ("$cs", k.cardsId), ("$cf", k.cardFrontId),
            ("$cb", k.cardBackId), ("$e", k.emoticonPackId), ("$bg", k.bgId), ("$set", WireJson.Serialize(guest.Settings)), ("$id", social.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        using (var cmd = Command(c, tx, "UPDATE players SET linked_to = $s, xp = 0, level = 1 WHERE id = $g",
            ("$s", social.UserId), ("$g", guest.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        // Stored under the social player's id, so a later lookup has to use that id and not the
        // guest's.
        if (reply != null) InsertReply(c, tx, social.Id, reply);
    });

    // ---------------- offline games ----------------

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
        LastReply = r.IsDBNull(11) ? null : r.GetString(11),
        CreatedMs = r.GetInt64(12),
        UpdatedMs = r.GetInt64(13),
    };

    /// <summary>
    /// An Id of 0 means not stored yet: the game is inserted and g.Id filled in. Otherwise only
    /// status, started, rounds, the last request and reply and the update time are written; room,
    /// target, stake, counter and bot stay as first stored, even if g differs.
    /// </summary>
    static void UpsertGame(Db c, SqliteTransaction tx, OfflineGameRow g)
    {
        if (g.Id == 0)
        {
            using var cmd = Command(c, tx,
                "INSERT INTO offline_games (player_id, status, room_id, target, stake, started, game_counter, bot, rounds, last_request, last_reply, created_ms, updated_ms) " +
                "VALUES ($p, $st, $r, $t, $s, $sd, $gc, $bot, $rounds, $lq, $lr, $c, $u); SELECT last_insert_rowid();",
                ("$p", g.PlayerId), ("$st", (int)g.Status), ("$r", g.RoomId), ("$t", g.Target), ("$s", g.Stake), ("$sd", g.Started ? 1 : 0),
                ("$gc", g.GameCounter), ("$bot", WireJson.Serialize(g.Bot)), ("$rounds", WireJson.Serialize(g.Rounds)),
                ("$lq", g.LastRequest), ("$lr", g.LastReply), ("$c", g.CreatedMs), ("$u", g.UpdatedMs));
            g.Id = (long)cmd.ExecuteScalar()!;
        }
        else
        {
            using var cmd = Command(c, tx,
                "UPDATE offline_games SET status=$st, started=$sd, rounds=$rounds, last_request=$lq, last_reply=$lr, updated_ms=$u " +
                "WHERE id=$id AND player_id=$p",
                ("$st", (int)g.Status), ("$sd", g.Started ? 1 : 0), ("$rounds", WireJson.Serialize(g.Rounds)),
                ("$lq", g.LastRequest), ("$lr", g.LastReply), ("$u", g.UpdatedMs), ("$id", g.Id), ("$p", g.PlayerId));
            // Both id and player must match, so a game of another player counts as missing. The
            // exception undoes the whole write this is part of.
            if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("no such game " + g.Id);
        }
    }

    /// <summary>
    /// Latest means the highest id, whatever the game's status. A player without games gets null.
    /// </summary>
    public Task<OfflineGameRow?> GetLatestGameAsync(long playerId)
    {
        using var c = OpenReader();
        using var cmd = Command(c, null, $"SELECT {GameColumns} FROM offline_games WHERE player_id = $p ORDER BY id DESC LIMIT 1", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? ReadGame(r) : null);
    }

    /// <summary>
    /// DISTINCT works before LIMIT, so the limit counts players: three matching games of one player
    /// take one place. No order is set, so do not rely on which players come first.
    /// </summary>
    public Task<IReadOnlyList<long>> FindPlayersWithStaleGamesAsync(long updatedBeforeMs, int limit)
    {
        using var c = OpenReader();
        using var cmd = Command(c, null,
            "SELECT DISTINCT player_id FROM offline_games WHERE status = 0 AND updated_ms < $t LIMIT $n",
            ("$t", updatedBeforeMs), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return Task.FromResult<IReadOnlyList<long>>(list);
    }

    // ---------------- sessions ----------------

    public Task CreateSessionAsync(SessionRow s) => WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx,
            "INSERT INTO sessions (token_hash, player_id, device_hash, created_ms, expires_ms) VALUES ($h, $p, $d, $c, $e)",
            ("$h", s.TokenHash), ("$p", s.PlayerId), ("$d", s.DeviceHash), ("$c", s.CreatedMs), ("$e", s.ExpiresMs));
        cmd.ExecuteNonQuery();
        // Signing in also counts as being seen; the time is committed together with the session.
        using var touch = Command(c, tx, "UPDATE players SET seen_ms = $c WHERE id = $p", ("$c", s.CreatedMs), ("$p", s.PlayerId));
        touch.ExecuteNonQuery();
    });

    /// <summary>
    /// A revoked session reads as null, but an expired one is returned until PruneAsync deletes it,
    /// so the caller has to compare ExpiresMs.
    /// </summary>
    public Task<SessionRow?> GetSessionAsync(string tokenHash)
    {
        using var c = OpenReader();
        using var cmd = Command(c, null,
            "SELECT token_hash, player_id, device_hash, created_ms, expires_ms FROM sessions WHERE token_hash = $h AND revoked = 0",
            ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<SessionRow?>(null);
        return Task.FromResult<SessionRow?>(new SessionRow
        {
            TokenHash = r.GetString(0), PlayerId = r.GetInt64(1), DeviceHash = r.IsDBNull(2) ? null : r.GetString(2),
            CreatedMs = r.GetInt64(3), ExpiresMs = r.GetInt64(4),
        });
    }

    /// <summary>
    /// Only flags the row, which stays until PruneAsync removes it after its expiry.
    /// </summary>
    public Task RevokeSessionAsync(string tokenHash) => WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx, "UPDATE sessions SET revoked = 1 WHERE token_hash = $h", ("$h", tokenHash));
        cmd.ExecuteNonQuery();
    });

    // ---------------- social provider ----------------

    static SocialAccountRow? QuerySocial(Db c, string where, params (string, object?)[] args)
    {
        // Each different where text also becomes a cached statement of its own, one more reason to
        // keep values in args.
        using var cmd = Command(c, null, $"SELECT social_id, profile_name, secret_hash, display_name, created_ms FROM social_accounts WHERE {where}", args);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new SocialAccountRow
        {
            SocialId = r.GetString(0), ProfileName = r.GetString(1), SecretHash = r.GetString(2),
            DisplayName = r.GetString(3), CreatedMs = r.GetInt64(4),
        };
    }

    public Task<SocialAccountRow?> GetSocialAccountByProfileAsync(string profileName)
    {
        using var c = OpenReader();
        return Task.FromResult(QuerySocial(c, "profile_name = $n", ("$n", profileName)));
    }

    public Task<SocialAccountRow?> GetSocialAccountAsync(string socialId)
    {
        using var c = OpenReader();
        return Task.FromResult(QuerySocial(c, "social_id = $s", ("$s", socialId)));
    }

    /// <summary>
    /// A clash on a unique key changes 0 rows and gives false instead of an exception, so the
    /// caller can tell a taken account from a failure.
    /// </summary>
    public Task<bool> TryCreateSocialAccountAsync(SocialAccountRow a) => WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx,
            "INSERT OR IGNORE INTO social_accounts (social_id, profile_name, secret_hash, display_name, created_ms) VALUES ($s, $n, $h, $d, $c)",
            ("$s", a.SocialId), ("$n", a.ProfileName), ("$h", a.SecretHash), ("$d", a.DisplayName), ("$c", a.CreatedMs));
        return cmd.ExecuteNonQuery() == 1;
    });

    public Task SaveSocialTokenAsync(string tokenHash, string socialId, long expiresMs) => WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx, "INSERT INTO social_tokens (token_hash, social_id, expires_ms) VALUES ($h, $s, $e)",
            ("$h", tokenHash), ("$s", socialId), ("$e", expiresMs));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// A token is valid while expires_ms is greater than nowMs; at equality it no longer resolves
    /// and the result is null.
    /// </summary>
    public Task<string?> GetSocialIdForTokenAsync(string tokenHash, long nowMs)
    {
        using var c = OpenReader();
        using var cmd = Command(c, null, "SELECT social_id FROM social_tokens WHERE token_hash = $h AND expires_ms > $now",
            ("$h", tokenHash), ("$now", nowMs));
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    public Task DeleteSocialTokenAsync(string tokenHash) => WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx, "DELETE FROM social_tokens WHERE token_hash = $h", ("$h", tokenHash));
        cmd.ExecuteNonQuery();
    });

    // ---------------- stored replies ----------------

    static void InsertReply(Db c, SqliteTransaction tx, long playerId, StoredReply reply)
    {
        // Takes the caller's transaction, so that ApplyAsync and the others can commit a reply
        // together with the change it answers. A clashing row is replaced.
        using var cmd = Command(c, tx,
            "INSERT OR REPLACE INTO request_replies (player_id, request_id, fingerprint, reply, is_error, created_ms) VALUES ($p, $r, $f, $j, $e, $c)",
            ("$p", playerId), ("$r", reply.RequestId), ("$f", reply.Fingerprint), ("$j", reply.Json), ("$e", reply.IsError ? 1 : 0), ("$c", reply.CreatedMs));
        cmd.ExecuteNonQuery();
    }

    public Task<StoredReply?> GetStoredReplyAsync(long playerId, string requestId)
    {
        using var c = OpenReader();
        using var cmd = Command(c, null,
            "SELECT request_id, fingerprint, reply, is_error, created_ms FROM request_replies WHERE player_id = $p AND request_id = $r",
            ("$p", playerId), ("$r", requestId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<StoredReply?>(null);
        return Task.FromResult<StoredReply?>(new StoredReply
        {
            RequestId = r.GetString(0), Fingerprint = r.GetString(1), Json = r.GetString(2), IsError = r.GetInt32(3) != 0, CreatedMs = r.GetInt64(4),
        });
    }

    public Task StoreReplyAsync(long playerId, StoredReply reply) => WriteAsync((c, tx) => InsertReply(c, tx, playerId, reply));

    /// <summary>
    /// Replies go by age, tokens and sessions by their own expiry. With nowMs 10000 and
    /// replyMaxAgeMs 3000, replies created before 7000 are deleted and one from exactly 7000 stays.
    /// </summary>
    public Task PruneAsync(long nowMs, long replyMaxAgeMs) => WriteAsync((c, tx) =>
    {
        using (var cmd = Command(c, tx, "DELETE FROM request_replies WHERE created_ms < $t", ("$t", nowMs - replyMaxAgeMs)))
            cmd.ExecuteNonQuery();
        using (var cmd = Command(c, tx, "DELETE FROM social_tokens WHERE expires_ms < $now", ("$now", nowMs)))
            cmd.ExecuteNonQuery();
        using (var cmd = Command(c, tx, "DELETE FROM sessions WHERE expires_ms < $now", ("$now", nowMs)))
            cmd.ExecuteNonQuery();
    });

    public Task<LedgerSummary> GetLedgerSummaryAsync(long playerId)
    {
        using var c = OpenReader();
        // Balance and sum come from one statement and can be compared directly; a difference means
        // gold changed without a ledger entry. An empty ledger sums to 0, and an unknown player
        // gives three zeros.
        using var cmd = Command(c, null,
            "SELECT p.gold, COALESCE((SELECT SUM(delta) FROM gold_ledger WHERE player_id = p.id), 0), " +
            "(SELECT COUNT(*) FROM gold_ledger WHERE player_id = p.id) FROM players p WHERE p.id = $p", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult(new LedgerSummary(0, 0, 0));
        return Task.FromResult(new LedgerSummary(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2)));
    }

    /// <summary>
    /// The order matters: completing the channel turns new writes away, awaiting the loop lets
    /// queued ones commit, and only then may the writer close. Readers still in use are not in the
    /// bag and are not closed here, so reads should have ended.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _writer.Close();
        while (_readers.TryTake(out var r)) r.Close();
        // With Pooling on, the library keeps closed connections open underneath, and with them the
        // file. Clearing the pool releases it; the new connection is never opened and only tells
        // which pool is meant.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}

/// <summary>A connection with its statements prepared once and reused.</summary>
sealed class Db(SqliteConnection connection, ConcurrentBag<Db>? pool) : IDisposable
{
    /// <summary>
    /// Keyed by the exact SQL text and emptied only by Close, so text with values built into it
    /// would make this grow without end.
    /// </summary>
    readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    /// <summary>
    /// Finds or creates the command for this text and binds the values. Uses of one text share one
    /// command, so finish with it before preparing the same text again on this Db. Parameters are
    /// added on first use only, so the names must be the same at each use.
    /// </summary>
    public Stmt Prepare(SqliteTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        if (!_statements.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            _statements.Add(sql, cmd);
        }
        // The library rejects a command whose transaction is not the one open on its connection,
        // so a cached command needs this set at each use.
        cmd.Transaction = tx;
        // A null has to be bound as DBNull.Value, because the library treats a plain null as a
        // value not set and throws.
        foreach (var (name, value) in args) cmd.Parameters[name].Value = value ?? DBNull.Value;
        return new Stmt(cmd);
    }

    /// <summary>Gives a reading connection back to its pool.</summary>
    public void Dispose() => pool?.Add(this);

    /// <summary>
    /// Ends the connection for good, whereas Dispose only returns it to the bag, or does nothing
    /// for the writer, which has none.
    /// </summary>
    public void Close()
    {
        foreach (var c in _statements.Values) c.Dispose();
        _statements.Clear();
        Connection.Dispose();
    }
}

/// <summary>A prepared statement in use; disposing it keeps it for the next use.</summary>
readonly struct Stmt(SqliteCommand cmd) : IDisposable
{
    public int ExecuteNonQuery() => cmd.ExecuteNonQuery();
    public object? ExecuteScalar() => cmd.ExecuteScalar();
    public SqliteDataReader ExecuteReader() => cmd.ExecuteReader();
    /// <summary>
    /// Lets go of the finished transaction and leaves the command itself undisposed, as the Db's
    /// cache still owns it.
    /// </summary>
    public void Dispose() => cmd.Transaction = null;
}
