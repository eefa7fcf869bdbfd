/*
 * Moves gold between balances and the stakes held by online games, and keeps results until they
 * are settled. StakeIn debits through ChangeGold, RefundStake and CollectPot credit through it,
 * and each changes game_stakes in the same transaction. A stake leaves state 0 once, and the state
 * filter in the closing updates keeps it from being paid again. GetUnsettledGamesAsync gathers
 * what is still open, and GetMoneyTotalsAsync sums up where the gold is.
 */
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>The ledger, the stakes held by online games and their results. Stake states: 0 held, 1 paid to the
/// winner, 2 given back.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// Must agree with the literal 0 that the SQL below writes and filters on.
    /// </summary>
    const int StakeHeld = 0;

    /// <summary>Changes a balance and writes its ledger row in the caller's transaction. With <paramref name="once"/>
    /// an entry whose reason and reference the player's ledger has already is skipped.</summary>
    static (long Balance, bool Applied) ChangeGold(Db c, SqliteTransaction tx, long playerId, long delta, string reason, string? reference,
        long nowMs, bool once = true)
    {
        // An entry without a reference is applied each time, even with once set, as there is
        // nothing to recognise it by.
        if (once && reference != null)
        {
            using var seen = c.Command(tx, "SELECT 1 FROM gold_ledger WHERE player_id = $p AND reason = $r AND ref = $ref LIMIT 1",
                ("$p", playerId), ("$r", reason), ("$ref", reference));
            if (seen.ExecuteScalar() != null)
            {
                // Already booked: the balance returned is the present one, not the one the earlier
                // entry left.
                using var b = c.Command(tx, "SELECT gold FROM players WHERE id = $id", ("$id", playerId));
                return ((long)b.ExecuteScalar()!, false);
            }
        }
        long balance;
        // RETURNING gives the balance after the change: 100 with a delta of -30 yields 70. A
        // missing player yields no row and throws.
        using (var cmd = c.Command(tx, "UPDATE players SET gold = gold + $d WHERE id = $id RETURNING gold", ("$d", delta), ("$id", playerId)))
        {
            var v = cmd.ExecuteScalar() ?? throw new InvalidOperationException("no such player " + playerId);
            balance = (long)v;
        }
        // The update has already run, so undoing it is up to the caller's transaction; catching
        // this and committing would keep the negative balance. Exactly zero is allowed.
        if (balance < 0) throw new InvalidOperationException("gold would go below zero");
        using (var cmd = c.Command(tx,
            "INSERT INTO gold_ledger (player_id, delta, balance, reason, ref, created_ms) VALUES ($p, $d, $b, $r, $ref, $now)",
            ("$p", playerId), ("$d", delta), ("$b", balance), ("$r", reason), ("$ref", reference), ("$now", nowMs)))
        {
            cmd.ExecuteNonQuery();
        }
        return (balance, true);
    }

    /// <summary>Moves the stake out of the balance into the game, once; returns what the game holds of the player.</summary>
    static long StakeIn(Db c, SqliteTransaction tx, long playerId, StakeMove s, long nowMs)
    {
        // A negative amount would turn the debit below into a credit.
        if (s.Amount <= 0) throw new InvalidOperationException("a stake must be positive");
        using (var seen = c.Command(tx, "SELECT amount, state FROM game_stakes WHERE game_ref = $g AND player_id = $p",
            ("$g", s.GameRef), ("$p", playerId)))
        using (var r = seen.ExecuteReader())
        {
            // A row means this player has staked in this game before, so nothing is charged again.
            // A held stake returns its stored amount, even if s.Amount differs now; a closed one
            // returns 0.
            if (r.Read()) return r.GetInt32(1) == StakeHeld ? r.GetInt64(0) : 0;
        }
        // The stake row is the guard against a repeat, so the ledger check is switched off.
        // Debiting first means too little gold throws before a stake is written.
        ChangeGold(c, tx, playerId, -s.Amount, s.Reason, s.GameRef, nowMs, once: false);
        using var cmd = c.Command(tx,
            "INSERT INTO game_stakes (game_ref, player_id, amount, state, created_ms) VALUES ($g, $p, $a, 0, $now)",
            ("$g", s.GameRef), ("$p", playerId), ("$a", s.Amount), ("$now", nowMs));
        cmd.ExecuteNonQuery();
        return s.Amount;
    }

    /// <summary>
    /// Closes one held stake and credits it to toPlayerId, who need not be its owner. Finding and
    /// closing are one statement: for a held 200 the first call pays and returns 200, the next
    /// matches no row and returns 0.
    /// </summary>
    static long RefundStake(Db c, SqliteTransaction tx, long toPlayerId, StakeOf s, long nowMs)
    {
        long amount;
        using (var cmd = c.Command(tx,
            "UPDATE game_stakes SET state = 2, paid_to = $to, closed_ms = $now WHERE game_ref = $g AND player_id = $o AND state = 0 RETURNING amount",
            ("$to", toPlayerId), ("$now", nowMs), ("$g", s.GameRef), ("$o", s.OwnerId)))
        {
            var v = cmd.ExecuteScalar();
            if (v == null) return 0;
            amount = (long)v;
        }
        ChangeGold(c, tx, toPlayerId, amount, "online_refund", s.GameRef, nowMs, once: false);
        return amount;
    }

    /// <summary>
    /// Closes the stakes still held for a game and pays their sum as one ledger entry: two of 100
    /// give a pot of 200. Refunded stakes are not counted, and a repeat finds none held, pays
    /// nothing and returns 0.
    /// </summary>
    static long CollectPot(Db c, SqliteTransaction tx, long winnerId, string gameRef, long nowMs)
    {
        long pot = 0;
        using (var cmd = c.Command(tx,
            "UPDATE game_stakes SET state = 1, paid_to = $to, closed_ms = $now WHERE game_ref = $g AND state = 0 RETURNING amount",
            ("$to", winnerId), ("$now", nowMs), ("$g", gameRef)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) pot += r.GetInt64(0);
        }
        if (pot > 0) ChangeGold(c, tx, winnerId, pot, "online_win", gameRef, nowMs, once: false);
        return pot;
    }

    /// <summary>
    /// True when the insert added the pair, false when it clashed with one already there. The mark
    /// belongs to the caller's transaction and is undone with it.
    /// </summary>
    static bool FirstBooks(Db c, SqliteTransaction tx, string gameRef, long playerId)
    {
        using var cmd = c.Command(tx, "INSERT OR IGNORE INTO game_books (game_ref, player_id) VALUES ($g, $p)", ("$g", gameRef), ("$p", playerId));
        return cmd.ExecuteNonQuery() == 1;
    }

    public Task<LedgerSummary> GetLedgerSummaryAsync(long playerId)
    {
        using var c = _db.OpenReader();
        // One statement reads all three values, so they describe the same moment. COALESCE turns
        // the null sum of an empty ledger into 0.
        using var cmd = c.Command(null,
            "SELECT p.gold, COALESCE((SELECT SUM(delta) FROM gold_ledger WHERE player_id = p.id), 0), " +
            "(SELECT COUNT(*) FROM gold_ledger WHERE player_id = p.id) FROM players p WHERE p.id = $p", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult(new LedgerSummary(0, 0, 0));
        return Task.FromResult(new LedgerSummary(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2)));
    }

    public Task<IReadOnlyList<HeldStake>> GetHeldStakesAsync(long playerId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT game_ref, amount FROM game_stakes WHERE player_id = $p AND state = 0 ORDER BY created_ms",
            ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<HeldStake>();
        while (r.Read()) list.Add(new HeldStake(r.GetString(0), playerId, r.GetInt64(1)));
        return Task.FromResult<IReadOnlyList<HeldStake>>(list);
    }

    /// <summary>
    /// A result that clashes with a stored one is ignored without an error, so the first stands.
    /// </summary>
    public Task RecordResultAsync(GameResultRow g) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT OR IGNORE INTO game_results (game_ref, winner_id, loser_id, stake, winner_gins, loser_gins, forfeit, decided_ms) " +
            "VALUES ($g, $w, $l, $s, $wg, $lg, $f, $now)",
            ("$g", g.GameRef), ("$w", g.WinnerId), ("$l", g.LoserId), ("$s", g.Stake), ("$wg", g.WinnerGins), ("$lg", g.LoserGins),
            ("$f", g.Forfeit ? 1 : 0), ("$now", g.DecidedMs));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// The IS NULL filter keeps the first settling time when this is called again.
    /// </summary>
    public Task MarkResultSettledAsync(string gameRef, long nowMs) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx, "UPDATE game_results SET settled_ms = $now WHERE game_ref = $g AND settled_ms IS NULL",
            ("$now", nowMs), ("$g", gameRef));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Merges unsettled results and held stakes by game. Either may exist alone: a game known only
    /// from its stakes gets no Result, and one known only from its result has nothing added to
    /// Held.
    /// </summary>
    public Task<IReadOnlyList<UnsettledGame>> GetUnsettledGamesAsync()
    {
        using var c = _db.OpenReader();
        var games = new Dictionary<string, UnsettledGame>(StringComparer.Ordinal);
        UnsettledGame Of(string gameRef)
        {
            if (!games.TryGetValue(gameRef, out var g)) games[gameRef] = g = new UnsettledGame { GameRef = gameRef };
            return g;
        }
        using (var cmd = c.Command(null,
            "SELECT game_ref, winner_id, loser_id, stake, winner_gins, loser_gins, forfeit, decided_ms FROM game_results WHERE settled_ms IS NULL"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                Of(r.GetString(0)).Result = new GameResultRow
                {
                    GameRef = r.GetString(0), WinnerId = r.GetInt64(1), LoserId = r.GetInt64(2), Stake = r.GetInt64(3),
                    WinnerGins = r.GetInt32(4), LoserGins = r.GetInt32(5), Forfeit = r.GetInt32(6) != 0, DecidedMs = r.GetInt64(7),
                };
        }
        using (var cmd = c.Command(null, "SELECT game_ref, player_id, amount FROM game_stakes WHERE state = 0"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) Of(r.GetString(0)).Held.Add(new HeldStake(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }
        // Ordinal order makes the list independent of dictionary order and culture.
        return Task.FromResult<IReadOnlyList<UnsettledGame>>(games.Values.OrderBy(g => g.GameRef, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// A held stake has left one balance and reached no other, so Balances and Held complement each
    /// other: staking 100 out of 500 shows as 400 and 100.
    /// </summary>
    public Task<MoneyTotals> GetMoneyTotalsAsync()
    {
        using var c = _db.OpenReader();
        var t = new MoneyTotals();
        using (var cmd = c.Command(null, "SELECT COALESCE(SUM(gold), 0) FROM players"))
            t.Balances = (long)cmd.ExecuteScalar()!;
        using (var cmd = c.Command(null, "SELECT COALESCE(SUM(amount), 0) FROM game_stakes WHERE state = 0"))
            t.Held = (long)cmd.ExecuteScalar()!;
        using (var cmd = c.Command(null, "SELECT reason, SUM(delta) FROM gold_ledger GROUP BY reason"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) t.LedgerByReason[r.GetString(0)] = r.GetInt64(1);
        }
        return Task.FromResult(t);
    }
}
