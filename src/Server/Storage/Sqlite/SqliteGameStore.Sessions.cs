/*
 * Creates, finds and revokes sessions by token hash. Revoking only sets a flag and the lookup
 * filters on it, so a revoked session reads as absent while its row remains. The lookup does not
 * compare expires_ms; it returns the value for the caller to check.
 */
namespace CardTable.Server.Storage.Sqlite;

/// <summary>Sign-in sessions, kept by the hash of their token.</summary>
public sealed partial class SqliteGameStore
{
    public Task CreateSessionAsync(SessionRow s) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx,
            "INSERT INTO sessions (token_hash, player_id, device_hash, created_ms, expires_ms) VALUES ($h, $p, $d, $c, $e)",
            ("$h", s.TokenHash), ("$p", s.PlayerId), ("$d", s.DeviceHash), ("$c", s.CreatedMs), ("$e", s.ExpiresMs));
        cmd.ExecuteNonQuery();
        // Shares the insert's transaction, so the player's seen_ms moves to the session's creation
        // time along with the new session.
        using var touch = c.Command(tx, "UPDATE players SET seen_ms = $c WHERE id = $p", ("$c", s.CreatedMs), ("$p", s.PlayerId));
        touch.ExecuteNonQuery();
    });

    public Task<SessionRow?> GetSessionAsync(string tokenHash)
    {
        using var c = _db.OpenReader();
        using var cmd = c.Command(null,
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
    /// An unknown hash changes no row and raises no error; revoking a second time has no further
    /// effect.
    /// </summary>
    public Task RevokeSessionAsync(string tokenHash) => _db.WriteAsync((c, tx) =>
    {
        using var cmd = c.Command(tx, "UPDATE sessions SET revoked = 1 WHERE token_hash = $h", ("$h", tokenHash));
        cmd.ExecuteNonQuery();
    });
}
