using CardTable.Cards;

namespace CardTable.Server.Realtime;

/// <summary>Timings and limits of the online game. The defaults are the ones the game runs with; tests shorten
/// them or drive the server's clock by hand.</summary>
public sealed class RealtimeOptions
{
    /// <summary>Length of one turn (sent as the turn time of 101 and 110).</summary>
    public int TurnTimeMs { get; init; } = 20_000;

    /// <summary>Wait between the first deal (101) and the first hand (116), told to the clients as key 8.</summary>
    public int StartDelayMs { get; init; } = 3_000;

    /// <summary>Both players must have connected and sent their profile (201) this long after the start order.</summary>
    public int StartTimeoutMs { get; init; } = 7_000;

    /// <summary>Both players must have answered a deal (213) this long after it; the first hand is given up otherwise.</summary>
    public int ReadyTimeoutMs { get; init; } = 5_000;

    /// <summary>A connected player who sent no profile for this long during the start is asked for it (108).</summary>
    public int ProfilePromptMs { get; init; } = 2_000;

    /// <summary>How long an end-of-hand screen lasts; null takes the content's value.</summary>
    public long? EndScreenMs { get; init; }

    /// <summary>A player who dropped out of a running game and is not back after this long forfeits it.</summary>
    public int RejoinGraceMs { get; init; } = 90_000;

    /// <summary>Consecutive turns the server plays for a player before that player forfeits.</summary>
    public int MaxConsecutiveTimeouts { get; init; } = 5;

    /// <summary>A search that found no opponent in this long ends with the match-not-found message.</summary>
    public int SearchTimeoutMs { get; init; } = 60_000;

    /// <summary>How long a friend's challenge waits for its answer (told to both players in seconds).</summary>
    public int ChallengeExpiryMs { get; init; } = 30_000;

    /// <summary>An answer that arrives this long after a challenge expired is still taken (it was sent in time).</summary>
    public int ChallengeAcceptGraceMs { get; init; } = 3_000;

    /// <summary>After a completed game's last end screen, connections are kept this long and then closed.</summary>
    public int CompletedLingerMs { get; init; } = 60_000;

    /// <summary>Largest packet a client may send.</summary>
    public int MaxPacketBytes { get; init; } = 16 * 1024;

    /// <summary>Packets per second a connection may send on average, and how many at once.</summary>
    public double PacketsPerSecond { get; init; } = 30;
    public int PacketBurst { get; init; } = 60;

    /// <summary>How often the shared timer looks at its clock at most.</summary>
    public int TimerTickMs { get; init; } = 5;

    /// <summary>The deck of each new hand; null deals from a cryptographic shuffle.</summary>
    public Func<Card[]>? Shuffle { get; init; }
}
