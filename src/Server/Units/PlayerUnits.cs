using CardTable.Server.Economy;

namespace CardTable.Server.Units;

/// <summary>One player's single-writer unit as its work sees it. The player's state (gold above all) changes only
/// through work that holds this, so two changes of one player never interleave.</summary>
public sealed class PlayerUnit
{
    internal PlayerUnit(BackendCore core, long playerId)
    {
        PlayerId = playerId;
        Wallet = new Wallet(core, playerId);
    }

    public long PlayerId { get; }

    /// <summary>The one owner of the player's spendable gold.</summary>
    public Wallet Wallet { get; }
}

/// <summary>The players' units: work for one player runs one item at a time, in the order given.</summary>
public sealed class PlayerUnits(BackendCore core)
{
    readonly UnitDirectory<long> _units = new();

    public int ActiveUnits => _units.ActiveUnits;

    /// <summary>Runs <paramref name="work"/> in the player's unit. Work already in a unit may ask another player's
    /// unit, never its own.</summary>
    public Task<T> RunAsync<T>(long playerId, Func<PlayerUnit, Task<T>> work)
        => _units.RunAsync(playerId, () => work(new PlayerUnit(core, playerId)));

    public Task RunAsync(long playerId, Func<PlayerUnit, Task> work)
        => _units.RunAsync(playerId, () => work(new PlayerUnit(core, playerId)));
}
