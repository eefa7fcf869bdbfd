/*
 * Keeps social accounts, found by id or profile name, and access tokens stored by hash with an
 * expiry time. Both account lookups go through QuerySocial. A live token resolves to a social id,
 * with which GetSocialAccountAsync can load the account.
 */
namespace CardTable.Server.Storage.Sqlite;

/// <summary>The social provider's accounts and access tokens.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// The where text becomes part of the SQL, so it has to be a fixed condition with its values in
    /// args. The reader takes columns by position, 0 to 4, and must change together with the SELECT
    /// list.
    /// </summary>
    static SocialAccountRow? QuerySocial(Db c, string where, params (string, object?)[] args)
    {
        using var cmd = c.Command(null, $"SELECT social_id, profile_name, secret_hash, display_name, created_ms FROM social_accounts WHERE {where}", args);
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
        using var c = _db.OpenReader();
        return Task.FromResult(QuerySocial(c, "profile_name = $n", ("$n", profileName)));
    }

    public Task<SocialAccountRow?> GetSocialAccountAsync(string socialId)
    {
        using var c = _db.OpenReader();
        return Task.FromResult(QuerySocial(c, "social_id = $s", ("$s", socialId)));
    }

    /// <summary>
    /// A clash on a unique key is ignored and changes 0 rows, which gives false instead of an
    /// exception; 1 row gives true. Check and insert are one statement, so nothing can come between
    /// them.
    /// </summary>
    public Task<bool> TryCreateSocialAccountAsync(SocialAccountRow a) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT OR IGNORE INTO social_accounts (social_id, profile_name, secret_hash, display_name, created_ms) VALUES ($s, $n, $h, $d, $c)",
            ("$s", a.SocialId), ("$n", a.ProfileName), ("$h", a.SecretHash), ("$d", a.DisplayName), ("$c", a.CreatedMs));
        return cmd.ExecuteNonQuery() == 1;
    });

    public Task SaveSocialTokenAsync(string tokenHash, string socialId, long expiresMs) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx, "INSERT INTO social_tokens (token_hash, social_id, expires_ms) VALUES ($h, $s, $e)",
            ("$h", tokenHash), ("$s", socialId), ("$e", expiresMs));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// The comparison is strict: a token whose expires_ms equals nowMs no longer resolves. Without
    /// a matching row the scalar is null and is passed on as null.
    /// </summary>
    public Task<string?> GetSocialIdForTokenAsync(string tokenHash, long nowMs)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null, "SELECT social_id FROM social_tokens WHERE token_hash = $h AND expires_ms > $now",
            ("$h", tokenHash), ("$now", nowMs));
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    public Task DeleteSocialTokenAsync(string tokenHash) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx, "DELETE FROM social_tokens WHERE token_hash = $h", ("$h", tokenHash));
        cmd.ExecuteNonQuery();
    });
}
