using System.Reflection;
using System.Runtime.ExceptionServices;
using CardTable.Server.Storage;

namespace CardTable.Server.Tests.Money;

/// <summary>The books' invariants: every balance is the sum of its ledger rows, and the gold of all players,
/// counted with the stakes games hold, changes only by what the server gives or takes on purpose.</summary>
public static class Books
{
    /// <summary>Ledger reasons of gold the server itself gives or takes: start gold, level-up bonuses, the computer
    /// opponent's wins and losses, what players buy from the server, the menu's bonuses, gifts and purchases, the
    /// fee of a transfer, and gold a test grants.</summary>
    static readonly HashSet<string> HouseReasons = new(StringComparer.Ordinal)
    {
        "start", "level_up", "offline_win", "offline_loss", "offline_forfeit", "item_buy", "room_unlock", "test_grant",
        "daily_bonus", "video_bonus", "rate_bonus", "notification_bonus", "gift", "purchase", "transfer_fee",
    };

    public static async Task AssertBalancedAsync(IGameStore store, params long[] playerIds)
    {
        foreach (var id in playerIds)
        {
            var l = await store.GetLedgerSummaryAsync(id);
            Assert.Equal(l.Balance, l.LedgerSum);
            Assert.True(l.Balance >= 0);
        }
        var t = await store.GetMoneyTotalsAsync();
        Assert.Equal(t.Balances, t.LedgerByReason.Values.Sum());
        // Gold that moved between players (stakes, pots, refunds, take-overs) sums to what the games still hold.
        long moved = t.LedgerByReason.Where(kv => !HouseReasons.Contains(kv.Key)).Sum(kv => kv.Value);
        Assert.Equal(0, moved + t.Held);
    }

    /// <summary>Gold the server made on purpose (start gold and bonuses, less what the computer won).</summary>
    public static async Task<long> HouseAsync(IGameStore store)
    {
        var t = await store.GetMoneyTotalsAsync();
        return t.LedgerByReason.Where(kv => HouseReasons.Contains(kv.Key)).Sum(kv => kv.Value);
    }
}

public sealed class SimulatedCrash() : Exception("the server was killed here");

/// <summary>A store that dies at a chosen write: that write and every call after it fail, as they would for a
/// process killed at that moment (writes before it are committed).</summary>
public class DyingStore : DispatchProxy
{
    IGameStore _inner = null!;
    int _writesLeft = int.MaxValue;
    bool _dead;

    public static (IGameStore Store, DyingStore Control) Over(IGameStore inner)
    {
        var proxy = Create<IGameStore, DyingStore>();
        var control = (DyingStore)(object)proxy;
        control._inner = inner;
        return (proxy, control);
    }

    /// <summary>The <paramref name="n"/>th write from now fails, and everything after it.</summary>
    public void DieAtWrite(int n)
    {
        lock (this) _writesLeft = n;
    }

    public bool Dead
    {
        get { lock (this) return _dead; }
    }

    static bool IsWrite(MethodInfo m)
        => !(m.Name.StartsWith("Get", StringComparison.Ordinal) && !m.Name.StartsWith("GetOrCreate", StringComparison.Ordinal))
           && !m.Name.StartsWith("Find", StringComparison.Ordinal);

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        var m = method!;
        if (m.Name != nameof(IAsyncDisposable.DisposeAsync))
        {
            lock (this)
            {
                if (!_dead && IsWrite(m) && --_writesLeft <= 0) _dead = true;
                if (_dead) throw new SimulatedCrash();
            }
        }
        try
        {
            return m.Invoke(_inner, args);
        }
        catch (TargetInvocationException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerException!);
            throw;
        }
    }
}
