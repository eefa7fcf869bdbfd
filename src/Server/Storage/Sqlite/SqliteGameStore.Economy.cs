/*
 * Stores what players are offered, send each other, buy and write in, and counts lines of the gold
 * ledger. Reads open a reader, run one query and hand back a finished task, while writes go
 * through _db.WriteAsync and work in the transaction it passes in. Offers, notifications and gifts
 * are stored unclaimed by their own methods; ApplyEconomy claims them later as part of a player's
 * change, with updates that match only an unclaimed row. ApplyEconomy books no gold itself, as
 * Apply does that for the same change. TransferAsync stands apart: it touches two players, so it
 * checks, stores and books everything in one write.
 */
using CardTable.Server.Records;
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>Daily-bonus offers, notifications, gifts, transfers, purchases and feedback.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>The economy's part of a player's change, in the change's transaction; throws <see cref="StaleChange"/>
    /// when what it claims is gone (the savepoint of the change then undoes all of it).</summary>
    static void ApplyEconomy(Db c, SqliteTransaction tx, PlayerChange ch, long now)
    {
        // An insert that collides with a stored row is skipped and the row count is not looked at,
        // so granting an item the player already has keeps the first acquired_ms and does not fail
        // the change, unlike the claims below.
        foreach (var item in ch.AddItems)
        {
            using var cmd = c.Command(tx, "INSERT OR IGNORE INTO inventory (player_id, item_id, acquired_ms) VALUES ($p, $i, $now)",
                ("$p", ch.PlayerId), ("$i", item), ("$now", now));
            cmd.ExecuteNonQuery();
        }
        if (ch.ConsumeNotification != null)
        {
            // The test and the mark are one statement: the first claim changes one row, while a
            // repeated one finds consumed_ms set and changes none. An unknown nid or another
            // player's notification also gives 0.
            using var cmd = c.Command(tx,
                "UPDATE notifications SET consumed_ms = $now, consume_action = $a WHERE nid = $n AND player_id = $p AND consumed_ms IS NULL",
                ("$now", now), ("$a", ch.ConsumeAction ?? ""), ("$n", ch.ConsumeNotification), ("$p", ch.PlayerId));
            // Throwing, rather than returning, is what takes back the items and the game already
            // written by the same change.
            if (cmd.ExecuteNonQuery() != 1) throw new StaleChange("notification consumed already");
        }
        if (ch.CollectGift is long gift)
        {
            // Same pattern as the notification: receiver_id keeps a player from collecting a gift
            // sent to somebody else, and collected_ms IS NULL lets one collection through.
            using var cmd = c.Command(tx,
                "UPDATE gifts SET collected_ms = $now WHERE id = $g AND receiver_id = $p AND collected_ms IS NULL",
                ("$now", now), ("$g", gift), ("$p", ch.PlayerId));
            if (cmd.ExecuteNonQuery() != 1) throw new StaleChange("gift collected already");
        }
        if (ch.CollectDailyBonus is long day)
        {
            // The day must be that of the offer now stored, so a claim for an offer since replaced
            // matches nothing. With offer_day 101 and collected_day 100 the update sets
            // collected_day to 101; a second claim for 101 then finds both equal and changes 0
            // rows.
            using var cmd = c.Command(tx,
                "UPDATE daily_bonus SET collected_day = offer_day, collected_count = offer_count " +
                "WHERE player_id = $p AND offer_day = $d AND collected_day <> offer_day",
                ("$p", ch.PlayerId), ("$d", day));
            if (cmd.ExecuteNonQuery() != 1) throw new StaleChange("daily bonus collected already");
        }
        if (ch.Purchase is { } purchase)
        {
            // The inserted row is itself the claim. When the insert collides with a stored
            // purchase it is ignored and counts 0 rows, and the throw below then keeps the gold of
            // this change from being credited a second time.
            using var cmd = c.Command(tx,
                "INSERT OR IGNORE INTO purchases (transaction_id, player_id, product, gold, promotion_nid, created_ms) VALUES ($t, $p, $pr, $g, $n, $now)",
                ("$t", purchase.TransactionId), ("$p", ch.PlayerId), ("$pr", purchase.Product), ("$g", purchase.Gold),
                ("$n", purchase.PromotionNid), ("$now", now));
            if (cmd.ExecuteNonQuery() != 1) throw new StaleChange("purchase credited already");
        }
    }

    // ---------------- daily bonus ----------------

    public Task<DailyBonusRow?> GetDailyBonusAsync(long playerId)
    {
        // Null means that no offer was ever saved for the player. CollectedDay and CollectedCount
        // describe the last collection, which may belong to an earlier day than OfferDay.
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT offer_day, offer, collected_day, collected_count FROM daily_bonus WHERE player_id = $p", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<DailyBonusRow?>(null);
        return Task.FromResult<DailyBonusRow?>(new DailyBonusRow
        {
            PlayerId = playerId, OfferDay = r.GetInt64(0), Offer = WireJson.Deserialize<DailyBonus>(r.GetString(1)),
            CollectedDay = r.GetInt64(2), CollectedCount = r.GetInt32(3),
        });
    }

    /// <summary>
    /// Keeps one row per player. The WHERE of the upsert leaves an offer of the same day as it is,
    /// so saving again cannot swap what the player was already shown. collected_day and
    /// collected_count are not touched: after collecting on day 100, saving day 101 leaves
    /// collected_day at 100, and that difference is what makes the new offer collectable. The day
    /// count gets its own column so that ApplyEconomy can copy it in SQL without reading the JSON.
    /// </summary>
    public Task SaveDailyOfferAsync(long playerId, long day, DailyBonus offer) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT INTO daily_bonus (player_id, offer_day, offer_count, offer) VALUES ($p, $d, $n, $o) " +
            "ON CONFLICT(player_id) DO UPDATE SET offer_day = excluded.offer_day, offer_count = excluded.offer_count, offer = excluded.offer " +
            "WHERE daily_bonus.offer_day <> excluded.offer_day",
            ("$p", playerId), ("$d", day), ("$n", offer.dayCount), ("$o", WireJson.Serialize(offer)));
        cmd.ExecuteNonQuery();
    });

    // ---------------- notifications ----------------

    const string NotificationColumns =
        "id, nid, player_id, campaign, about, envelope, gold, product, created_ms, expires_ms, consumed_ms, consume_action";

    /// <summary>
    /// Reads by position, so the order must stay that of NotificationColumns. The last three
    /// columns are null for a notification without expiry or not yet consumed.
    /// </summary>
    static NotificationRow ReadNotification(SqliteDataReader r) => new()
    {
        Id = r.GetInt64(0), Nid = r.GetString(1), PlayerId = r.GetInt64(2), Campaign = r.GetString(3), About = r.GetString(4),
        EnvelopeJson = r.GetString(5), Gold = r.GetInt64(6), Product = r.GetString(7), CreatedMs = r.GetInt64(8),
        ExpiresMs = r.IsDBNull(9) ? null : r.GetInt64(9), ConsumedMs = r.IsDBNull(10) ? null : r.GetInt64(10),
        ConsumeAction = r.IsDBNull(11) ? null : r.GetString(11),
    };

    /// <summary>
    /// Live means not consumed and not past its expiry, where the expiry moment itself still
    /// counts: expires_ms 5000 is returned at 5000 and left out at 5001. A null expiry never runs
    /// out. Sorting by id gives the order of insertion.
    /// </summary>
    public Task<IReadOnlyList<NotificationRow>> GetLiveNotificationsAsync(long playerId, long nowMs)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            $"SELECT {NotificationColumns} FROM notifications WHERE player_id = $p AND consumed_ms IS NULL " +
            "AND (expires_ms IS NULL OR expires_ms >= $now) ORDER BY id",
            ("$p", playerId), ("$now", nowMs));
        using var r = cmd.ExecuteReader();
        var list = new List<NotificationRow>();
        while (r.Read()) list.Add(ReadNotification(r));
        return Task.FromResult<IReadOnlyList<NotificationRow>>(list);
    }

    /// <summary>
    /// Filters on neither consumption nor expiry, so the caller must look at ConsumedMs and
    /// ExpiresMs. Null means the nid is unknown.
    /// </summary>
    public Task<NotificationRow?> GetNotificationAsync(string nid)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, $"SELECT {NotificationColumns} FROM notifications WHERE nid = $n", ("$n", nid));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? ReadNotification(r) : null);
    }

    /// <summary>
    /// Consumed and expired notifications count too, so a campaign stays delivered after the player
    /// has used it or let it lapse. Names are compared ordinally, with case.
    /// </summary>
    public Task<IReadOnlySet<string>> GetDeliveredCampaignsAsync(long playerId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT campaign FROM notifications WHERE player_id = $p", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read()) set.Add(r.GetString(0));
        return Task.FromResult<IReadOnlySet<string>>(set);
    }

    /// <summary>
    /// Returns just the rows that were really inserted, in the order given. If the second of three
    /// collides with a stored row, the result holds the first and the third.
    /// </summary>
    public Task<IReadOnlyList<NotificationRow>> AddNotificationsAsync(IReadOnlyList<NotificationRow> rows) => _db.WriteAsync((c, tx) =>
    {
        var added = new List<NotificationRow>(rows.Count);
        foreach (var n in rows)
        {
            using var cmd = c.Command(tx,
                "INSERT OR IGNORE INTO notifications (nid, player_id, campaign, about, envelope, gold, product, created_ms, expires_ms) " +
                "VALUES ($n, $p, $c, $a, $e, $g, $pr, $cr, $x) RETURNING id",
                ("$n", n.Nid), ("$p", n.PlayerId), ("$c", n.Campaign), ("$a", n.About), ("$e", n.EnvelopeJson), ("$g", n.Gold),
                ("$pr", n.Product), ("$cr", n.CreatedMs), ("$x", n.ExpiresMs));
            // RETURNING yields no row when the insert was ignored, so the scalar is null and the
            // notification is skipped without an error.
            if (cmd.ExecuteScalar() is not long id) continue;
            // Sets the id on the caller's own object, which is also the one put in the result.
            n.Id = id;
            added.Add(n);
        }
        return (IReadOnlyList<NotificationRow>)added;
    });

    // ---------------- gifts ----------------

    public Task<long?> GetLastGiftAsync(long senderId, long receiverId)
    {
        using var c = _db.OpenReader();
        // MAX over no rows still gives one row, holding NULL. That arrives as DBNull, fails the
        // test for long below and becomes null, meaning no gift was ever sent to this receiver.
        using var cmd = c.Command(null, "SELECT MAX(created_ms) FROM gifts WHERE sender_id = $s AND receiver_id = $r",
            ("$s", senderId), ("$r", receiverId));
        return Task.FromResult(cmd.ExecuteScalar() is long v ? (long?)v : null);
    }

    /// <summary>
    /// Gives one entry per receiver with the time of the latest gift; sinceMs itself is included.
    /// Gifts to one receiver at 100 and 200 with sinceMs 100 give a single entry with 200.
    /// Collected gifts count as well.
    /// </summary>
    public Task<IReadOnlyList<(string ReceiverUserId, long SentMs)>> GetGiftsSentSinceAsync(long senderId, long sinceMs)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT p.user_id, MAX(g.created_ms) FROM gifts g JOIN players p ON p.id = g.receiver_id " +
            "WHERE g.sender_id = $s AND g.created_ms >= $since GROUP BY g.receiver_id ORDER BY p.user_id",
            ("$s", senderId), ("$since", sinceMs));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
        return Task.FromResult<IReadOnlyList<(string, long)>>(list);
    }

    /// <summary>
    /// Stores the gift with no collection time, which is what makes it waiting, and fills in the Id
    /// on the caller's row. No balance changes here.
    /// </summary>
    public Task<GiftRow> AddGiftAsync(GiftRow g) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT INTO gifts (sender_id, receiver_id, amount, created_ms) VALUES ($s, $r, $a, $now) RETURNING id",
            ("$s", g.SenderId), ("$r", g.ReceiverId), ("$a", g.Amount), ("$now", g.CreatedMs));
        g.Id = (long)cmd.ExecuteScalar()!;
        return g;
    });

    /// <summary>
    /// Several gifts from one sender can wait at once; this gives the oldest, by lowest id. Once
    /// that one is collected, the next call finds the following one.
    /// </summary>
    public Task<GiftRow?> GetWaitingGiftAsync(long receiverId, long senderId)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT id, amount, created_ms FROM gifts WHERE receiver_id = $r AND sender_id = $s AND collected_ms IS NULL ORDER BY id LIMIT 1",
            ("$r", receiverId), ("$s", senderId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<GiftRow?>(null);
        return Task.FromResult<GiftRow?>(new GiftRow
        {
            Id = r.GetInt64(0), SenderId = senderId, ReceiverId = receiverId, Amount = r.GetInt64(1), CreatedMs = r.GetInt64(2),
        });
    }

    /// <summary>
    /// Oldest gifts come first, so with more than limit waiting the newest are left out until
    /// earlier ones are collected. The join supplies the sender's name and ids, sparing the caller
    /// a lookup per gift.
    /// </summary>
    public Task<IReadOnlyList<GiftView>> GetWaitingGiftsAsync(long receiverId, int limit)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT g.id, g.sender_id, g.amount, g.created_ms, p.user_id, p.display_name, p.social_id FROM gifts g " +
            "JOIN players p ON p.id = g.sender_id WHERE g.receiver_id = $r AND g.collected_ms IS NULL ORDER BY g.id LIMIT $n",
            ("$r", receiverId), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<GiftView>();
        while (r.Read())
            list.Add(new GiftView(
                new GiftRow { Id = r.GetInt64(0), SenderId = r.GetInt64(1), ReceiverId = receiverId, Amount = r.GetInt64(2), CreatedMs = r.GetInt64(3) },
                r.GetString(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6)));
        return Task.FromResult<IReadOnlyList<GiftView>>(list);
    }

    // ---------------- transfers ----------------

    static TransferRow ReadTransfer(SqliteDataReader r, int at) => new()
    {
        Id = r.GetInt64(at), SenderId = r.GetInt64(at + 1), Key = r.GetString(at + 2), ReceiverId = r.GetInt64(at + 3),
        Amount = r.GetInt64(at + 4), Net = r.GetInt64(at + 5), CreatedMs = r.GetInt64(at + 6),
    };

    /// <summary>
    /// The order is the one ReadTransfer reads. GetReceivedTransfersAsync writes the same columns
    /// out again with a table prefix and reads the sender's fields at 7 to 9, so a column added
    /// here must be added there and moves those positions.
    /// </summary>
    const string TransferColumns = "id, sender_id, request_key, receiver_id, amount, net, created_ms";

    /// <summary>
    /// Moves gold from one player to another at most once per sender and request key. The repeat
    /// check, the balance checks, the row and the bookings share one transaction, so the balances
    /// tested are the ones that get booked. Expected refusals come back as a TransferResult; a
    /// malformed request or an unknown sender throws.
    /// </summary>
    public Task<TransferOutcome> TransferAsync(TransferRow t, long spendable) => _db.WriteAsync((c, tx) =>
    {
        // Amount is what the sender pays, Net what the receiver gets, and the difference is the
        // fee: 100 and 95 make a fee of 5. Net may be 0, when all of it is fee, or equal to
        // Amount, when there is none.
        if (t.Amount <= 0 || t.Net < 0 || t.Net > t.Amount || t.SenderId == t.ReceiverId)
            throw new InvalidOperationException("not a transfer");
        // The repeat is looked up before any balance is tested. Otherwise a retry of a transfer
        // that emptied the sender's account would be answered with SenderShort although the gold
        // had arrived.
        TransferRow? first = null;
        using (var seen = c.Command(tx, $"SELECT {TransferColumns} FROM transfers WHERE sender_id = $s AND request_key = $k",
            ("$s", t.SenderId), ("$k", t.Key)))
        using (var r = seen.ExecuteReader())
        {
            if (r.Read()) first = ReadTransfer(r, 0);
        }
        // Answers with the stored row, not with t, so the caller sees the id, time and amounts of
        // the first run.
        if (first != null) return new TransferOutcome(TransferResult.Repeat, first);

        long senderGold, receiverShown;
        // A missing sender is an error in the caller and throws, whereas a missing receiver is an
        // ordinary outcome below.
        using (var cmd = c.Command(tx, "SELECT gold FROM players WHERE id = $id", ("$id", t.SenderId)))
            senderGold = cmd.ExecuteScalar() as long? ?? throw new InvalidOperationException("no such sender");
        // Takes the balance and the open stakes in one query; COALESCE turns the sum over no
        // stakes into 0.
        using (var cmd = c.Command(tx,
            "SELECT gold, (SELECT COALESCE(SUM(s.amount), 0) FROM game_stakes s WHERE s.player_id = players.id AND s.state = 0) FROM players WHERE id = $id",
            ("$id", t.ReceiverId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return new TransferOutcome(TransferResult.ReceiverGone, null);
            long gold = r.GetInt64(0), staked = r.GetInt64(1);
            // What the receiver is shown (its balance with its stakes in running games) must stay a 64-bit number.
            receiverShown = gold > long.MaxValue - staked ? long.MaxValue : gold + staked;
        }
        // Two limits must both hold: the balance read here and the caller's own ceiling,
        // spendable. With 500 gold and spendable 300, a transfer of 400 is refused. The full
        // Amount is compared, because the sender pays the fee too.
        if (senderGold < t.Amount || spendable < t.Amount) return new TransferOutcome(TransferResult.SenderShort, null);
        // Written as a subtraction because receiverShown + t.Net could itself overflow and pass
        // the test.
        if (receiverShown > long.MaxValue - t.Net) return new TransferOutcome(TransferResult.ReceiverFull, null);

        // Times of one sender's transfers strictly increase, even when two fall in the same
        // millisecond or the clock steps back: if the last one is at 1000 and this one asks for
        // 1000 or 990, it is stored at 1001.
        long created = t.CreatedMs;
        using (var last = c.Command(tx, "SELECT MAX(created_ms) FROM transfers WHERE sender_id = $s", ("$s", t.SenderId)))
        {
            if (last.ExecuteScalar() is long l && l >= created) created = l + 1;
        }
        // The caller's row takes the adjusted time, so the outcome, the stored row and the ledger
        // lines agree.
        t.CreatedMs = created;
        using (var cmd = c.Command(tx,
            "INSERT INTO transfers (sender_id, request_key, receiver_id, amount, net, created_ms) VALUES ($s, $k, $r, $a, $n, $c) RETURNING id",
            ("$s", t.SenderId), ("$k", t.Key), ("$r", t.ReceiverId), ("$a", t.Amount), ("$n", t.Net), ("$c", created)))
        {
            t.Id = (long)cmd.ExecuteScalar()!;
        }
        // The id exists only after the insert, so the row has to be written before the bookings
        // that refer to it. The invariant culture keeps the text the same on every machine, as for
        // "transfer:42".
        string reference = "transfer:" + t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // For 100 with a net of 95 the sender is booked -95 and -5, and the receiver +95; the
        // sender's two lines add up to -Amount. A line that would be 0 is left out.
        if (t.Net > 0) ChangeGold(c, tx, t.SenderId, -t.Net, "transfer_out", reference, created, once: false);
        if (t.Amount > t.Net) ChangeGold(c, tx, t.SenderId, t.Net - t.Amount, "transfer_fee", reference, created, once: false);
        if (t.Net > 0) ChangeGold(c, tx, t.ReceiverId, t.Net, "transfer_in", reference, created, once: false);
        return new TransferOutcome(TransferResult.Done, t);
    });

    /// <summary>
    /// The inner query picks the newest transfers and the outer one puts them back in ascending
    /// order: of ids 1 to 5 with limit 2, the result is 4, then 5. Sorting ascending in the inner
    /// query would return the oldest instead.
    /// </summary>
    public Task<IReadOnlyList<TransferView>> GetReceivedTransfersAsync(long receiverId, int limit)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            $"SELECT t.id, t.sender_id, t.request_key, t.receiver_id, t.amount, t.net, t.created_ms, p.user_id, p.display_name, p.social_id " +
            $"FROM (SELECT {TransferColumns} FROM transfers WHERE receiver_id = $r ORDER BY id DESC LIMIT $n) t " +
            "JOIN players p ON p.id = t.sender_id ORDER BY t.id",
            ("$r", receiverId), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<TransferView>();
        while (r.Read()) list.Add(new TransferView(ReadTransfer(r, 0), r.GetString(7), r.GetString(8), r.IsDBNull(9) ? null : r.GetString(9)));
        return Task.FromResult<IReadOnlyList<TransferView>>(list);
    }

    // ---------------- purchases ----------------

    public Task<PurchaseRow?> GetPurchaseAsync(string transactionId)
    {
        // Looks the purchase up by transaction id alone, whichever player it was credited to, so a
        // caller has to compare PlayerId itself. Null means nothing was credited under that id.
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT player_id, product, gold, promotion_nid, created_ms FROM purchases WHERE transaction_id = $t", ("$t", transactionId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return Task.FromResult<PurchaseRow?>(null);
        return Task.FromResult<PurchaseRow?>(new PurchaseRow
        {
            TransactionId = transactionId, PlayerId = r.GetInt64(0), Product = r.GetString(1), Gold = r.GetInt64(2),
            PromotionNid = r.IsDBNull(3) ? null : r.GetString(3), CreatedMs = r.GetInt64(4),
        });
    }

    // ---------------- feedback ----------------

    public Task<long?> GetLastFeedbackAsync(long playerId)
    {
        using var c = _db.OpenReader();
        // With no feedback MAX gives NULL, which turns into a null result as in GetLastGiftAsync.
        using var cmd = c.Command(null, "SELECT MAX(created_ms) FROM feedback WHERE player_id = $p", ("$p", playerId));
        return Task.FromResult(cmd.ExecuteScalar() is long v ? (long?)v : null);
    }

    /// <summary>
    /// Fills in the Id on the caller's row from RETURNING.
    /// </summary>
    public Task AddFeedbackAsync(FeedbackRow f) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT INTO feedback (player_id, title, message, client_version, created_ms) VALUES ($p, $t, $m, $v, $now) RETURNING id",
            ("$p", f.PlayerId), ("$t", f.Title), ("$m", f.Message), ("$v", f.ClientVersion), ("$now", f.CreatedMs));
        f.Id = (long)cmd.ExecuteScalar()!;
    });

    public Task<IReadOnlyList<FeedbackRow>> GetFeedbackAsync(long playerId, int limit)
    {
        // Newest first, so limit cuts off the oldest entries.
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT id, title, message, client_version, created_ms FROM feedback WHERE player_id = $p ORDER BY id DESC LIMIT $n",
            ("$p", playerId), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<FeedbackRow>();
        while (r.Read())
            list.Add(new FeedbackRow
            {
                Id = r.GetInt64(0), PlayerId = playerId, Title = r.GetString(1), Message = r.GetString(2),
                ClientVersion = r.GetString(3), CreatedMs = r.GetInt64(4),
            });
        return Task.FromResult<IReadOnlyList<FeedbackRow>>(list);
    }

    // ---------------- ledger ----------------

    public Task<int> CountLedgerRowsAsync(long playerId, string reason, string refPrefix)
    {
        // An empty prefix has no last letter to raise. Letters above '~' are refused so that the
        // raised one stays in ASCII, where ordering by char and by stored byte agree. For
        // "transfer:" the bound is "transfer;", which takes in "transfer:42" and leaves out the
        // bound itself.
        if (refPrefix.Length == 0 || refPrefix.Any(ch => ch > '~')) throw new ArgumentException("a reference prefix of plain ASCII", nameof(refPrefix));
        // The references that start with the prefix form the range [prefix, prefix with its last letter one up).
        string upper = refPrefix[..^1] + (char)(refPrefix[^1] + 1);
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
            "SELECT COUNT(*) FROM gold_ledger WHERE player_id = $p AND reason = $r AND ref >= $lo AND ref < $hi",
            ("$p", playerId), ("$r", reason), ("$lo", refPrefix), ("$hi", upper));
        // The count arrives as a boxed long, which must be unboxed as long before it can be
        // narrowed to int.
        return Task.FromResult((int)(long)cmd.ExecuteScalar()!);
    }
}
