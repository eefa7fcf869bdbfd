/*
 * Loads and creates players, applies everything one action does to a player, and merges a guest
 * into a social account. ApplyAsync is the main way to change a player: it queues one write in
 * which Apply stores the game, settles claims and stakes, books gold, writes progress and the
 * reply, and reads the player back for the outcome. Balances here are changed through ChangeGold
 * and not by the UPDATE statements. An exception on the way gives up the whole change.
 */
using CardTable.Server.Content;
using CardTable.Server.Records;
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>Players and the atomic change of one player.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// ReadPlayer depends on this order, and its last entry, the sum of the player's open stakes,
    /// names players.id, so a query using these columns must select from players without an alias.
    /// </summary>
    const string PlayerColumns =
        "id, user_id, kind, device_hash, social_id, display_name, gold, level, xp, " +
        "avatar_id, frame_id, charm_id, cards_id, card_front_id, card_back_id, emoticon_pack_id, bg_id, settings, " +
        "games_played, wins, loses, gins, jackpots, max_jackpot, gold_earned, curr_win_streak, max_win_streak, " +
        "linked_to, linked_from, pending_start_ms, created_ms, " +
        "(SELECT COALESCE(SUM(s.amount), 0) FROM game_stakes s WHERE s.player_id = players.id AND s.state = 0)";

    /// <summary>
    /// Positions follow PlayerColumns: a column inserted in the middle shifts each index after it.
    /// Gold is the balance alone; the open stakes come separately as Staked.
    /// </summary>
    static PlayerRow ReadPlayer(SqliteDataReader r) => new()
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
        StoredSettings = r.GetString(17),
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
        Staked = r.GetInt64(31),
    };

    /// <summary>
    /// Inside a write, pass its transaction so that the query belongs to it and sees what it has
    /// written so far. The where text should name a single player, as just the first row is read.
    /// </summary>
    static PlayerRow? QueryPlayer(Db c, SqliteTransaction? tx, string where, params (string, object?)[] args)
    {
        using var cmd = c.Command(tx, $"SELECT {PlayerColumns} FROM players WHERE {where}", args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    public Task<PlayerRow?> GetPlayerAsync(long id)
    {
        using var c = _db.OpenReader();
        return Task.FromResult(QueryPlayer(c, null, "id = $id", ("$id", id)));
    }

    public Task<PlayerRow?> GetPlayerByUserIdAsync(string userId)
    {
        using var c = _db.OpenReader();
        return Task.FromResult(QueryPlayer(c, null, "user_id = $u", ("$u", userId)));
    }

    /// <summary>
    /// The mark runs after create and sets the key and the kind, so the stored row is found by the
    /// same device hash next time, whatever create filled in. A guest already taken over is still
    /// returned, with LinkedTo set.
    /// </summary>
    public Task<(PlayerRow Player, bool Created)> GetOrCreateDevicePlayerAsync(string deviceHash, Func<PlayerRow> create)
        => GetOrCreateAsync("device_hash = $d", ("$d", deviceHash), create, p => { p.DeviceHash = deviceHash; p.Kind = PlayerKind.Guest; });

    public Task<(PlayerRow Player, bool Created)> GetOrCreateSocialPlayerAsync(string socialId, Func<PlayerRow> create)
        => GetOrCreateAsync("social_id = $s", ("$s", socialId), create, p => { p.SocialId = socialId; p.Kind = PlayerKind.Social; });

    /// <summary>
    /// Looks with a reader first, so the usual case of a known player does not wait for the writer.
    /// </summary>
    async Task<(PlayerRow Player, bool Created)> GetOrCreateAsync(string where, (string, object?) key, Func<PlayerRow> create, Action<PlayerRow> mark)
    {
        using (var c = _db.OpenReader())
        {
            var found = QueryPlayer(c, null, where, key);
            if (found != null) return (found, false);
        }
        return await _db.WriteAsync((c, tx) =>
        {
            // Looks again inside the write, because another request may have created the player
            // since the first look. If two requests miss together, the first inserts and gets
            // true, and the second finds that row here and gets false.
            var again = QueryPlayer(c, tx, where, key);
            if (again != null) return (again, false);
            var p = create();
            mark(p);
            InsertPlayer(c, tx, p);
            return (p, true);
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores a new player with 0 gold and then books the starting gold, so that the balance has a
    /// ledger reason from the beginning. Statistics are not part of the insert, so values that
    /// create set on them are not stored.
    /// </summary>
    static void InsertPlayer(Db c, SqliteTransaction tx, PlayerRow p)
    {
        // Kept aside because p.Gold is reset below to match the 0 in the new row.
        long startGold = p.Gold;
        var k = p.Cosmetics;
        using (var cmd = c.Command(tx,
            "INSERT INTO players (user_id, kind, device_hash, social_id, display_name, gold, level, xp, " +
            "avatar_id, frame_id, charm_id, cards_id, card_front_id, card_back_id, emoticon_pack_id, bg_id, settings, created_ms, seen_ms) " +
            "VALUES ($u, $k, $d, $s, $n, 0, $lv, $xp, $a, $f, $c, $cs, $cf, $cb, $e, $bg, $set, $now, $now); SELECT last_insert_rowid();",
            ("$u", p.UserId), ("$k", (int)p.Kind), ("$d", p.DeviceHash), ("$s", p.SocialId), ("$n", p.DisplayName),
            ("$lv", p.Level), ("$xp", p.Xp), ("$a", k.avatarId), ("$f", k.frameId), ("$c", k.charmId), ("$cs", k.cardsId),
            ("$cf", k.cardFrontId), ("$cb", k.cardBackId), ("$e", k.emoticonPackId), ("$bg", k.bgId),
            ("$set", WireJson.Serialize(p.Settings)), ("$now", p.CreatedMs)))
        {
            p.Id = (long)cmd.ExecuteScalar()!;
        }
        // From here the object follows the row: 0, or the balance ChangeGold reports after the
        // "start" booking. A start of 0 makes no booking.
        p.Gold = 0;
        if (startGold != 0)
            p.Gold = ChangeGold(c, tx, p.Id, startGold, "start", null, p.CreatedMs).Balance;
    }

    public Task<IReadOnlyList<string>> GetInventoryAsync(long playerId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT item_id FROM inventory WHERE player_id = $p ORDER BY item_id", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return Task.FromResult<IReadOnlyList<string>>(list);
    }

    public Task<IReadOnlyList<int>> GetUnlockedRoomsAsync(long playerId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT room_id FROM room_unlocks WHERE player_id = $p ORDER BY room_id", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<int>();
        while (r.Read()) list.Add(r.GetInt32(0));
        return Task.FromResult<IReadOnlyList<int>>(list);
    }

    /// <summary>
    /// Replaces the cosmetics and the settings as a whole, so the caller must pass complete
    /// objects, not just what changed. An unknown player id changes no row and raises no error.
    /// </summary>
    static void WriteLooks(Db c, SqliteTransaction tx, long playerId, CosmeticIds k, Settings_ settings)
    {
        using var cmd = c.Command(tx,
            "UPDATE players SET avatar_id=$a, frame_id=$f, charm_id=$c, cards_id=$cs, card_front_id=$cf, card_back_id=$cb, " +
            "emoticon_pack_id=$e, bg_id=$bg, settings=$set WHERE id=$id",
            ("$a", k.avatarId), ("$f", k.frameId), ("$c", k.charmId), ("$cs", k.cardsId), ("$cf", k.cardFrontId),
            ("$cb", k.cardBackId), ("$e", k.emoticonPackId), ("$bg", k.bgId), ("$set", WireJson.Serialize(settings)), ("$id", playerId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The reply is stored in the same transaction, so it cannot exist without the preferences it
    /// answers for.
    /// </summary>
    public Task SavePreferencesAsync(long playerId, CosmeticIds k, Settings_ settings, StoredReply? reply) => _db.WriteAsync((c, tx) =>
    {
        WriteLooks(c, tx, playerId, k, settings);
        if (reply != null) InsertReply(c, tx, playerId, reply);
    });

    /// <summary>
    /// Overwrites the earlier pair. These columns are not in PlayerColumns, so a loaded PlayerRow
    /// does not show them.
    /// </summary>
    public Task SetPushAsync(long playerId, string pushId, string deviceOs) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx, "UPDATE players SET push_id=$pid, push_os=$os WHERE id=$id",
            ("$pid", pushId), ("$os", deviceOs), ("$id", playerId));
        cmd.ExecuteNonQuery();
    });

    public Task<ChangeOutcome> ApplyAsync(PlayerChange ch)
    {
        // Without a game the default texts are never read, since Apply tests ch.Game before using
        // them.
        var gameTexts = ch.Game != null ? GameTexts.Of(ch.Game) : default;
        return _db.WriteAsync((c, tx) => Apply(c, tx, ch, gameTexts));
    }

    /// <summary>
    /// Carries out a change in a fixed order inside the caller's transaction; parts that the change
    /// leaves null or empty are skipped.
    /// </summary>
    static ChangeOutcome Apply(Db c, SqliteTransaction tx, PlayerChange ch, GameTexts gameTexts)
    {
        // One time serves the whole change: the given one, else that of the reply, else that of
        // the game, else the clock. With NowMs 0, no reply and a game updated at 5000, each step
        // uses 5000.
        long now = ch.NowMs != 0 ? ch.NowMs : ch.Reply?.CreatedMs ?? ch.Game?.UpdatedMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (ch.Game != null) UpsertGame(c, tx, ch.Game, gameTexts);
        // Claims come before any gold is booked, so a stale one stops the change early; the game
        // written just above is undone with it.
        ApplyEconomy(c, tx, ch, now);
        // Each of these three gives the amount it moved for the outcome, or 0 when the change does
        // not ask for it.
        long stakedIn = ch.StakeIn is { } s ? StakeIn(c, tx, ch.PlayerId, s, now) : 0;
        long refunded = ch.RefundStake is { } r ? RefundStake(c, tx, ch.PlayerId, r, now) : 0;
        long pot = ch.CollectPotOf is { } g ? CollectPot(c, tx, ch.PlayerId, g, now) : 0;
        // Guards the results of a game against being booked twice. When FirstBooks answers false,
        // gold, level, experience and statistics are left out, but unlocks, the pending start and
        // the reply are still written. A change without BooksOf books as usual.
        bool books = ch.BooksOf == null || FirstBooks(c, tx, ch.BooksOf, ch.PlayerId);
        if (books)
        {
            foreach (var e in ch.Gold)
                if (e.Delta != 0) ChangeGold(c, tx, ch.PlayerId, e.Delta, e.Reason, e.Ref, now);
        }
        // Not tied to books: unlocking a room again is ignored, so repeating it does no harm.
        foreach (var room in ch.UnlockRooms)
        {
            using var cmd = c.Command(tx, "INSERT OR IGNORE INTO room_unlocks (player_id, room_id) VALUES ($p, $r)", ("$p", ch.PlayerId), ("$r", room));
            cmd.ExecuteNonQuery();
        }
        WriteProgress(c, tx, ch.PlayerId, books ? ch.Level : null, books ? ch.Xp : null, books ? ch.Stats : null, ch.PendingStartMs);
        if (ch.Reply != null) InsertReply(c, tx, ch.PlayerId, ch.Reply);
        // Read last and in the same transaction, so the outcome shows the new balance, stakes and
        // progress. An UPDATE for a missing player passes silently, so this is where such an id is
        // caught at the latest.
        var after = QueryPlayer(c, tx, "id = $id", ("$id", ch.PlayerId)) ?? throw new InvalidOperationException("no such player");
        // The last value is true only if BooksOf was given and its results were booked now; a
        // change without BooksOf reports false although its gold was booked.
        return new ChangeOutcome(after, stakedIn, refunded, pot, books && ch.BooksOf != null);
    }

    /// <summary>Level, experience, statistics and the pending-start mark in one statement; a null leaves its columns,
    /// a pending start of 0 clears the mark. Writes nothing when all are null.</summary>
    static void WriteProgress(Db c, SqliteTransaction tx, long playerId, int? level, int? xp, Statistics? s, long? pendingStartMs)
    {
        if (level == null && xp == null && s == null && pendingStartMs == null) return;
        // Level and experience use COALESCE, as null means keep. The statistics need the flag $st
        // because a 0 in them is a real value, and the pending start needs $ps because there NULL
        // is itself a value to store: null keeps the mark, 0 clears it and 7000 stores 7000.
        using var cmd = c.Command(tx,
            "UPDATE players SET level = COALESCE($lv, level), xp = COALESCE($xp, xp), " +
            "games_played = CASE $st WHEN 1 THEN $gp ELSE games_played END, wins = CASE $st WHEN 1 THEN $w ELSE wins END, " +
            "loses = CASE $st WHEN 1 THEN $l ELSE loses END, gins = CASE $st WHEN 1 THEN $g ELSE gins END, " +
            "jackpots = CASE $st WHEN 1 THEN $j ELSE jackpots END, max_jackpot = CASE $st WHEN 1 THEN $mj ELSE max_jackpot END, " +
            "gold_earned = CASE $st WHEN 1 THEN $ge ELSE gold_earned END, curr_win_streak = CASE $st WHEN 1 THEN $cw ELSE curr_win_streak END, " +
            "max_win_streak = CASE $st WHEN 1 THEN $mw ELSE max_win_streak END, " +
            "pending_start_ms = CASE $ps WHEN 1 THEN $psv ELSE pending_start_ms END WHERE id=$id",
            ("$lv", level), ("$xp", xp), ("$st", s != null ? 1 : 0),
            ("$gp", s?.gamesPlayed ?? 0), ("$w", s?.wins ?? 0), ("$l", s?.loses ?? 0), ("$g", s?.gins ?? 0), ("$j", s?.jackpots ?? 0),
            ("$mj", s?.maxJackpot ?? 0), ("$ge", s?.goldEarned ?? 0), ("$cw", s?.currWinStreak ?? 0), ("$mw", s?.maxWinStreak ?? 0),
            ("$ps", pendingStartMs != null ? 1 : 0), ("$psv", pendingStartMs is null or 0 ? null : pendingStartMs), ("$id", playerId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes absolute values, not additions, so the caller must have done the sums already.
    /// </summary>
    static void WriteStats(Db c, SqliteTransaction tx, long playerId, Statistics s)
    {
        using var cmd = c.Command(tx,
            "UPDATE players SET games_played=$gp, wins=$w, loses=$l, gins=$g, jackpots=$j, max_jackpot=$mj, gold_earned=$ge, " +
            "curr_win_streak=$cw, max_win_streak=$mw WHERE id=$id",
            ("$gp", s.gamesPlayed), ("$w", s.wins), ("$l", s.loses), ("$g", s.gins), ("$j", s.jackpots), ("$mj", s.maxJackpot),
            ("$ge", s.goldEarned), ("$cw", s.currWinStreak), ("$mw", s.maxWinStreak), ("$id", playerId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Merges a guest into a social account in one transaction. The guest's row remains, emptied of
    /// gold and progress and pointing to the social account through linked_to.
    /// </summary>
    public Task TakeOverGuestAsync(long socialPlayerId, long guestPlayerId, long nowMs, StoredReply? reply) => _db.WriteAsync((c, tx) =>
    {
        // Both rows are read inside the write, so the checks and the amounts moved below rest on
        // the current state.
        var social = QueryPlayer(c, tx, "id = $id", ("$id", socialPlayerId)) ?? throw new InvalidOperationException("no social player");
        var guest = QueryPlayer(c, tx, "id = $id", ("$id", guestPlayerId)) ?? throw new InvalidOperationException("no guest player");
        // A link is made once on each side: after a takeover both marks are set, so repeating it
        // throws here before anything moves.
        if (guest.LinkedTo != null || social.LinkedFrom != null || guest.Kind != PlayerKind.Guest || social.Kind != PlayerKind.Social)
            throw new InvalidOperationException("link no longer allowed");

        // Two bookings of equal size cancel out, and each names the other account's user id as its
        // reference.
        if (guest.Gold != 0)
        {
            ChangeGold(c, tx, guest.Id, -guest.Gold, "link_out", social.UserId, nowMs);
            ChangeGold(c, tx, social.Id, guest.Gold, "link_in", guest.UserId, nowMs);
        }
        // Level and experience: the further of the two accounts.
        bool guestAhead = guest.Level > social.Level || (guest.Level == social.Level && guest.Xp > social.Xp);
        // Both values come from the same account and are never mixed: a guest at level 5 with 10
        // experience beats level 4 with 900, and the result is 5 and 10.
        using (var cmd = c.Command(tx, "UPDATE players SET xp = $xp, level = $lv, linked_from = $g WHERE id = $id",
            ("$xp", guestAhead ? guest.Xp : social.Xp), ("$lv", guestAhead ? guest.Level : social.Level), ("$g", guest.UserId), ("$id", social.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        var s = social.Stats; var g = guest.Stats;
        // Counts are added and records take the higher value, so best streaks of 7 and 4 give 7.
        // The current streak is the guest's; that of the social account is dropped.
        WriteStats(c, tx, social.Id, new Statistics
        {
            gamesPlayed = s.gamesPlayed + g.gamesPlayed, wins = s.wins + g.wins, loses = s.loses + g.loses, gins = s.gins + g.gins,
            jackpots = s.jackpots + g.jackpots, maxJackpot = Math.Max(s.maxJackpot, g.maxJackpot), goldEarned = s.goldEarned + g.goldEarned,
            currWinStreak = g.currWinStreak, maxWinStreak = Math.Max(s.maxWinStreak, g.maxWinStreak),
        });
        // Resets the guest, whose counts now live in the social account.
        WriteStats(c, tx, guest.Id, new Statistics());
        // Copies, so the guest keeps its rows too. An item both own stays as the social account
        // has it, with its earlier acquired_ms untouched.
        using (var cmd = c.Command(tx,
            "INSERT OR IGNORE INTO inventory (player_id, item_id, acquired_ms) SELECT $s, item_id, acquired_ms FROM inventory WHERE player_id = $g",
            ("$s", social.Id), ("$g", guest.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        using (var cmd = c.Command(tx,
            "INSERT OR IGNORE INTO room_unlocks (player_id, room_id) SELECT $s, room_id FROM room_unlocks WHERE player_id = $g",
            ("$s", social.Id), ("$g", guest.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        // The guest's chosen looks and settings come along.
        WriteLooks(c, tx, social.Id, guest.Cosmetics, guest.Settings);
        // Sets the mark that the check at the top tests for.
        using (var cmd = c.Command(tx, "UPDATE players SET linked_to = $s, xp = 0, level = 1 WHERE id = $g",
            ("$s", social.UserId), ("$g", guest.Id)))
        {
            cmd.ExecuteNonQuery();
        }
        // Stored under the social player, who is the one that continues after the link.
        if (reply != null) InsertReply(c, tx, social.Id, reply);
    });
}
