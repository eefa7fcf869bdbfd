using Microsoft.Extensions.Logging;

namespace CardTable.Server;

/// <summary>Settings of one server instance. The defaults are the ones the game runs with.</summary>
public sealed class ServerOptions
{
    /// <summary>The clock of every decision (session and game expiry, ledger times).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go, each starting with its level ("info: "); null writes none.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The least level written: Information by default; Debug adds a line per request and per packet.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Requests per second a session may send on average, and how many at once.</summary>
    public double RequestsPerSecond { get; init; } = 20;
    public int RequestBurst { get; init; } = 40;

    /// <summary>How long the reply of a request that changed something is kept for a repeat.</summary>
    public TimeSpan ReplyRetention { get; init; } = TimeSpan.FromMinutes(15);

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    public TimeSpan SocialTokenLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>An open offline game with no request for this long is closed; null takes the content's value.</summary>
    public TimeSpan? OfflineGameExpiry { get; init; }

    /// <summary>How often expired games, stored replies and tokens are cleared.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromMinutes(1);

    public int MaxMessageBytes { get; init; } = 64 * 1024;

    /// <summary>Malformed messages one connection (backend or real-time) may send; one more closes it (1008).</summary>
    public int MaxMalformedMessages { get; init; } = 16;

    /// <summary>Requests of one connection that may wait for their replies at once.</summary>
    public int MaxInFlightPerConnection { get; init; } = 64;

    /// <summary>How long the global leaderboards read from the store serve every request before they are read again.</summary>
    public TimeSpan LeaderboardRefresh { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long what was said at an online table is kept after it closed, for chat reports.</summary>
    public TimeSpan MatchTalkRetention { get; init; } = TimeSpan.FromDays(7);

    /// <summary>Seed of the choice of computer opponents; null picks one at random.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The online game's timings and limits.</summary>
    public Realtime.RealtimeOptions Realtime { get; init; } = new();
}
