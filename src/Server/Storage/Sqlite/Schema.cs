using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>The database schema, created and brought up to date at start. Each step runs once,
/// in order, in its own transaction; the number of steps done is kept in schema_version.</summary>
static class Schema
{
    /// <summary>
    /// The step at index i takes a file from version i to i + 1, so a new step goes at the end. An
    /// edit to an earlier step reaches only files that have not run it yet, and a reordering makes
    /// stored counts point at the wrong step. The CREATE statements have no IF NOT EXISTS, so a
    /// step run twice fails on its first table. The constraints carry rules too: CHECK (gold &gt;=
    /// 0) refuses a write that would overdraw a balance, while UNIQUE on device_hash and social_id
    /// still admits many players with NULL there. A query can use a partial index only when its own
    /// WHERE implies the index's condition.
    /// </summary>
    static readonly string[] Steps =
    {
        // 1: players, their items, gold ledger, sessions, offline games, stored replies, inbox, social provider
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL UNIQUE,
            kind INTEGER NOT NULL,
            device_hash TEXT UNIQUE,
            social_id TEXT UNIQUE,
            display_name TEXT NOT NULL,
            gold INTEGER NOT NULL DEFAULT 0 CHECK (gold >= 0),
            level INTEGER NOT NULL DEFAULT 1,
            xp INTEGER NOT NULL DEFAULT 0,
            avatar_id TEXT NOT NULL, frame_id TEXT NOT NULL, charm_id TEXT NOT NULL, cards_id TEXT NOT NULL,
            card_front_id TEXT NOT NULL, card_back_id TEXT NOT NULL, emoticon_pack_id TEXT NOT NULL, bg_id TEXT NOT NULL,
            settings TEXT NOT NULL,
            games_played INTEGER NOT NULL DEFAULT 0, wins INTEGER NOT NULL DEFAULT 0, loses INTEGER NOT NULL DEFAULT 0,
            gins INTEGER NOT NULL DEFAULT 0, jackpots INTEGER NOT NULL DEFAULT 0, max_jackpot INTEGER NOT NULL DEFAULT 0,
            gold_earned INTEGER NOT NULL DEFAULT 0, curr_win_streak INTEGER NOT NULL DEFAULT 0, max_win_streak INTEGER NOT NULL DEFAULT 0,
            linked_to TEXT, linked_from TEXT,
            pending_start_ms INTEGER,
            push_id TEXT, push_os TEXT,
            created_ms INTEGER NOT NULL, seen_ms INTEGER NOT NULL
        );
        CREATE TABLE inventory (
            player_id INTEGER NOT NULL REFERENCES players(id),
            item_id TEXT NOT NULL,
            acquired_ms INTEGER NOT NULL,
            PRIMARY KEY (player_id, item_id)
        );
        CREATE TABLE room_unlocks (
            player_id INTEGER NOT NULL REFERENCES players(id),
            room_id INTEGER NOT NULL,
            PRIMARY KEY (player_id, room_id)
        );
        CREATE TABLE gold_ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            delta INTEGER NOT NULL,
            balance INTEGER NOT NULL,
            reason TEXT NOT NULL,
            ref TEXT,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX gold_ledger_player ON gold_ledger(player_id);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            device_hash TEXT,
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE offline_games (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            status INTEGER NOT NULL,
            room_id INTEGER NOT NULL,
            target INTEGER NOT NULL,
            stake INTEGER NOT NULL,
            started INTEGER NOT NULL,
            game_counter INTEGER NOT NULL,
            bot TEXT NOT NULL,
            rounds TEXT NOT NULL,
            last_request TEXT,
            last_reply TEXT,
            created_ms INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE INDEX offline_games_player ON offline_games(player_id, id);
        CREATE INDEX offline_games_open ON offline_games(status, updated_ms);
        CREATE TABLE request_replies (
            player_id INTEGER NOT NULL,
            request_id TEXT NOT NULL,
            fingerprint TEXT NOT NULL,
            reply TEXT NOT NULL,
            is_error INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (player_id, request_id)
        );
        CREATE INDEX request_replies_age ON request_replies(created_ms);
        CREATE TABLE inbox (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            kind INTEGER NOT NULL,
            body TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            consumed INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX inbox_player ON inbox(player_id, consumed);
        CREATE TABLE social_accounts (
            social_id TEXT PRIMARY KEY,
            profile_name TEXT NOT NULL UNIQUE,
            secret_hash TEXT NOT NULL,
            display_name TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE social_tokens (
            token_hash TEXT PRIMARY KEY,
            social_id TEXT NOT NULL REFERENCES social_accounts(social_id),
            expires_ms INTEGER NOT NULL
        );
        """,
        // 2: stakes held by online games, their results and books; finding a ledger entry by its reference
        """
        CREATE TABLE game_stakes (
            game_ref TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL CHECK (amount > 0),
            state INTEGER NOT NULL DEFAULT 0,
            paid_to INTEGER,
            created_ms INTEGER NOT NULL,
            closed_ms INTEGER,
            PRIMARY KEY (game_ref, player_id)
        );
        CREATE INDEX game_stakes_held ON game_stakes(player_id) WHERE state = 0;
        CREATE TABLE game_results (
            game_ref TEXT PRIMARY KEY,
            winner_id INTEGER NOT NULL,
            loser_id INTEGER NOT NULL,
            stake INTEGER NOT NULL,
            winner_gins INTEGER NOT NULL,
            loser_gins INTEGER NOT NULL,
            forfeit INTEGER NOT NULL,
            decided_ms INTEGER NOT NULL,
            settled_ms INTEGER
        );
        CREATE INDEX game_results_unsettled ON game_results(decided_ms) WHERE settled_ms IS NULL;
        CREATE TABLE game_books (
            game_ref TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            PRIMARY KEY (game_ref, player_id)
        ) WITHOUT ROWID;
        CREATE INDEX gold_ledger_ref ON gold_ledger(player_id, reason, ref) WHERE ref IS NOT NULL;
        """,
        // 3: friends in the game (both directions), friend requests, the social network's friendships (both
        // directions), what was said at online tables, chat reports; the indexes of the earnings boards
        """
        CREATE TABLE friends (
            player_id INTEGER NOT NULL REFERENCES players(id),
            friend_id INTEGER NOT NULL REFERENCES players(id),
            since_ms INTEGER NOT NULL,
            PRIMARY KEY (player_id, friend_id)
        ) WITHOUT ROWID;
        CREATE TABLE friend_requests (
            sender_id INTEGER NOT NULL REFERENCES players(id),
            target_id INTEGER NOT NULL REFERENCES players(id),
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (sender_id, target_id)
        ) WITHOUT ROWID;
        CREATE INDEX friend_requests_target ON friend_requests(target_id, created_ms);
        CREATE TABLE social_friends (
            social_id TEXT NOT NULL REFERENCES social_accounts(social_id),
            friend_social_id TEXT NOT NULL REFERENCES social_accounts(social_id),
            since_ms INTEGER NOT NULL,
            PRIMARY KEY (social_id, friend_social_id)
        ) WITHOUT ROWID;
        CREATE TABLE match_talk (
            match_id TEXT PRIMARY KEY,
            player1_id INTEGER NOT NULL,
            player2_id INTEGER NOT NULL,
            lines TEXT NOT NULL,
            closed_ms INTEGER NOT NULL
        );
        CREATE INDEX match_talk_age ON match_talk(closed_ms);
        CREATE TABLE chat_reports (
            id INTEGER PRIMARY KEY,
            reporter_id INTEGER NOT NULL REFERENCES players(id),
            reported_id INTEGER NOT NULL REFERENCES players(id),
            match_id TEXT NOT NULL,
            category TEXT NOT NULL,
            client_report_ms INTEGER NOT NULL,
            client_messages TEXT NOT NULL,
            server_lines TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX chat_reports_reported ON chat_reports(reported_id, created_ms);
        CREATE INDEX chat_reports_match ON chat_reports(match_id, reporter_id);
        CREATE INDEX game_results_decided ON game_results(decided_ms, game_ref);
        CREATE INDEX gold_ledger_online_game ON gold_ledger(ref, player_id, delta) WHERE reason IN ('online_stake', 'online_win', 'online_refund');
        CREATE INDEX gold_ledger_offline_result ON gold_ledger(created_ms, player_id, delta) WHERE reason IN ('offline_win', 'offline_loss', 'offline_forfeit');
        """,
        // 4: the menu's economy: daily-bonus offers, notifications given to players, gifts, gold transfers,
        // verified purchases, feedback
        """
        CREATE TABLE daily_bonus (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            offer_day INTEGER NOT NULL,
            offer_count INTEGER NOT NULL,
            offer TEXT NOT NULL,
            collected_day INTEGER NOT NULL DEFAULT -1,
            collected_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE notifications (
            id INTEGER PRIMARY KEY,
            nid TEXT NOT NULL UNIQUE,
            player_id INTEGER NOT NULL REFERENCES players(id),
            campaign TEXT NOT NULL,
            about TEXT NOT NULL,
            envelope TEXT NOT NULL,
            gold INTEGER NOT NULL,
            product TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER,
            consumed_ms INTEGER,
            consume_action TEXT,
            UNIQUE (player_id, campaign)
        );
        CREATE INDEX notifications_live ON notifications(player_id, id) WHERE consumed_ms IS NULL;
        CREATE TABLE gifts (
            id INTEGER PRIMARY KEY,
            sender_id INTEGER NOT NULL REFERENCES players(id),
            receiver_id INTEGER NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL CHECK (amount > 0),
            created_ms INTEGER NOT NULL,
            collected_ms INTEGER
        );
        CREATE INDEX gifts_pair ON gifts(sender_id, receiver_id, created_ms);
        CREATE INDEX gifts_waiting ON gifts(receiver_id, sender_id, id) WHERE collected_ms IS NULL;
        CREATE TABLE transfers (
            id INTEGER PRIMARY KEY,
            sender_id INTEGER NOT NULL REFERENCES players(id),
            request_key TEXT NOT NULL,
            receiver_id INTEGER NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL CHECK (amount > 0),
            net INTEGER NOT NULL CHECK (net >= 0 AND net <= amount),
            created_ms INTEGER NOT NULL,
            UNIQUE (sender_id, request_key)
        );
        CREATE INDEX transfers_received ON transfers(receiver_id, id);
        CREATE INDEX transfers_sent ON transfers(sender_id, created_ms);
        CREATE TABLE purchases (
            transaction_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            product TEXT NOT NULL,
            gold INTEGER NOT NULL,
            promotion_nid TEXT,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE feedback (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            title TEXT NOT NULL,
            message TEXT NOT NULL,
            client_version TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX feedback_player ON feedback(player_id, created_ms);
        """,
    };

    /// <summary>
    /// The count Migrate leaves in the file once it succeeds. It follows the list by itself: four
    /// steps give 4, and a fifth appended gives 5.
    /// </summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// Needs an open connection with no transaction running, because each step begins its own. An
    /// empty file starts at 0 and gets all steps; a file at 2 runs Steps[2] and stores 3, then runs
    /// Steps[3] and stores 4; a file at 4 changes nothing. When a step throws, the exception goes
    /// to the caller, the steps before it stay committed, and the next start goes on from the one
    /// that failed.
    /// </summary>
    public static void Migrate(SqliteConnection c)
    {
        // This table can't be part of the first step, since the count must be readable before it
        // is known whether that step has run. IF NOT EXISTS lets the same statement pass on every
        // later start.
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";
            cmd.ExecuteNonQuery();
        }
        long current;
        using (var cmd = c.CreateCommand())
        {
            // MAX over an empty table gives one row holding NULL, which COALESCE turns into 0, so
            // a new file counts as having no steps done. A plain SELECT of the column would give
            // no row there, and the scalar would be null.
            cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            // SQLite integers arrive as a boxed long, so the cast must be to long; unboxing
            // straight to int would throw.
            current = (long)cmd.ExecuteScalar()!;
        }
        // Stops before any step is touched. Without this check a file at 5 would just skip the
        // loop with four steps known, and the server would go on to work with tables it does not
        // know. An equal count passes.
        if (current > Steps.Length)
            throw new InvalidOperationException($"database schema {current} is newer than this server ({Steps.Length})");
        // Here v is both the number of steps done and the index of the next one, so the loop
        // starts at the stored count without an offset.
        for (long v = current; v < Steps.Length; v++)
        {
            // SQLite can roll back CREATE TABLE and CREATE INDEX like any other write. Leaving the
            // loop body by an exception disposes the transaction uncommitted, which undoes the
            // step's tables together with its new count.
            using var tx = c.BeginTransaction();
            using (var cmd = c.CreateCommand())
            {
                // The provider refuses a command that does not carry the connection's open
                // transaction, so both commands here must be given it.
                cmd.Transaction = tx;
                cmd.CommandText = Steps[v];
                // One call runs all the statements of the step's text in order; the first that
                // fails throws, and those before it are undone with the transaction.
                cmd.ExecuteNonQuery();
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                // Deleting first keeps the table at a single row, whatever it held before. Both
                // statements run in this one command, and only the INSERT uses $v.
                cmd.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v)";
                // The count is one more than the index just run: after Steps[0] it is 1. Storing v
                // itself would make the next start repeat the step and fail on tables that exist.
                cmd.Parameters.AddWithValue("$v", v + 1);
                cmd.ExecuteNonQuery();
            }
            // The step and its count take effect together here, so a crash leaves the file with
            // both or with neither, and the loop can resume from the count alone.
            tx.Commit();
        }
    }
}
