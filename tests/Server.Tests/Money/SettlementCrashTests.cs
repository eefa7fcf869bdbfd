/*
 * Checks that the stakes of an online game are either paid out in full or given back in full when
 * the server stops partway. The first test settles a game over a DyingStore that fails at a chosen
 * write, then opens the same database with a new core, runs RecoverAsync and checks gold, stakes,
 * statistics and books. The second stops a real server during a running game and looks at the
 * players after the restart.
 */
using CardTable.Server.Content;
using CardTable.Server.Economy;
using CardTable.Server.Storage;
using CardTable.Server.Storage.Sqlite;
using CardTable.Server.Tests.Realtime;
using CardTable.Server.Transport;

namespace CardTable.Server.Tests.Money;

public sealed class SettlementCrashTests
{
    static readonly Dictionary<string, EventAttribute> NoScript = new();

    /// <summary>
    /// The kept result is the turning point: a cut at writes 1 to 3 leaves no result, so the stakes
    /// go back, while from write 4 on recovery finishes the payment. A new write in the settlement
    /// shifts these numbers.
    /// </summary>
    public static TheoryData<string, int, bool> Cuts => new()
    {
        // where the server dies, the write that fails (0: none), whether the game ends settled
        { "before the first stake moves", 1, false },
        { "between the two stakes", 2, false },
        { "with both stakes in the game, before its result is kept", 3, false },
        { "with the result kept, before the winner is paid", 4, true },
        { "with the winner paid, before the loser's books", 5, true },
        { "before the result is marked settled", 6, true },
        { "nowhere", 0, true },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_settlement_cut_at_any_write_is_finished_or_undone_at_the_next_start(string where, int write, bool settled)
    {
        // The text only names the case in the test results; the discard marks the parameter as
        // used.
        _ = where;
        var dir = TestDirs.New("crash");
        var db = Path.Combine(dir, "cardtable.db");
        var content = GameContent.Load();
        long start = content.Rules.startGold;
        const long stake = 300;
        long a, b;
        var game = OnlineSettlement.GameRef("m-cut-" + write);

        var (store, control) = DyingStore.Over(new SqliteGameStore(db));
        var core = new BackendCore(store, content, new ServerOptions());
        try
        {
            a = (await core.DeviceSignInAsync(Tokens.NewToken(), NoScript)).Session!.PlayerId;
            b = (await core.DeviceSignInAsync(Tokens.NewToken(), NoScript)).Session!.PlayerId;
            // Armed after both sign-ins, whose own writes would otherwise be counted. For 0 the
            // store is never told to die.
            if (write > 0) control.DieAtWrite(write);
            try
            {
                Assert.True(await OnlineSettlement.StakeAsync(core, game, a, stake));
                Assert.True(await OnlineSettlement.StakeAsync(core, game, b, stake));
                await OnlineSettlement.SettleAsync(core, new GameResultRow
                {
                    GameRef = game, WinnerId = a, LoserId = b, Stake = stake, WinnerGins = 1, DecidedMs = core.NowMs,
                });
            }
            catch (SimulatedCrash)
            {
            }
            // Proves that the cut was really reached; a settlement with fewer writes would
            // otherwise pass untested.
            Assert.Equal(write > 0, control.Dead);
        }
        finally
        {
            // DyingStore lets DisposeAsync through even when dead, so the core can still be shut
            // down before the file is opened again.
            await core.DisposeAsync();
        }

        var next = new BackendCore(new SqliteGameStore(db), content, new ServerOptions());
        try
        {
            await next.RecoverAsync();
            var (pa, pb) = ((await next.Store.GetPlayerAsync(a))!, (await next.Store.GetPlayerAsync(b))!);
            // A settled game moves the stake of 300 from b to a; an undone one leaves both at
            // their start gold.
            Assert.Equal(settled ? (start + stake, start - stake) : (start, start), (pa.Gold, pb.Gold));
            Assert.Equal((0L, 0L), (pa.Staked, pb.Staked));
            Assert.Equal(settled ? (1, 1, 0, 1) : (0, 0, 0, 0), (pa.Stats.gamesPlayed, pa.Stats.wins, pa.Stats.loses, pa.Stats.gins));
            Assert.Equal(settled ? (1, 0, 1) : (0, 0, 0), (pb.Stats.gamesPlayed, pb.Stats.wins, pb.Stats.loses));
            Assert.Empty(await next.Store.GetUnsettledGamesAsync());
            await Books.AssertBalancedAsync(next.Store, a, b);
            // The database is new for each case, so the start gold of these two players is all the
            // house may have given.
            Assert.Equal(2 * start, await Books.HouseAsync(next.Store));

            // Recovering again, or a late repeat of any step, moves nothing.
            await next.RecoverAsync();
            Assert.Equal(0, await OnlineSettlement.RefundAsync(next, game, b));
            // In cases 1 and 2 b's stake was never written, so staking now would be a first stake
            // and not a repeat. In the others it was, and stays refused even after a refund.
            if (write is 0 or >= 3) Assert.False(await OnlineSettlement.StakeAsync(next, game, b, stake));
            Assert.Equal((pa.Gold, pb.Gold), ((await next.Store.GetPlayerAsync(a))!.Gold, (await next.Store.GetPlayerAsync(b))!.Gold));
            await Books.AssertBalancedAsync(next.Store, a, b);
        }
        finally
        {
            await next.DisposeAsync();
            // Deleted only after the core that uses the database is disposed.
            TestDirs.Delete(dir);
        }
    }
}

public sealed class RestartTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    [Fact]
    public async Task A_server_stopped_in_the_middle_of_an_online_game_gives_both_stakes_back_at_its_next_start()
    {
        long start = f.Core.Content.Rules.startGold;
        long a, b;
        var d = await Duel.MatchAsync(f, bet: 400);
        try
        {
            await d.StartAsync();
            a = (await f.Core.Store.GetPlayerByUserIdAsync(d.A.UserId))!.Id;
            b = (await f.Core.Store.GetPlayerByUserIdAsync(d.B.UserId))!.Id;
            // The stakes are in the game: the balances are down, the players are still shown their whole gold.
            Assert.Equal(start - 400, (await f.Core.Store.GetPlayerAsync(a))!.Gold);
            // The profile adds the 400 at stake back to the balance, so the player sees start and
            // not start - 400.
            Assert.Equal(start, (await d.A.Backend.Profile())["gold"]!.GetValue<long>());
        }
        finally
        {
            d.A.Dispose();
            d.B.Dispose();
        }

        // The ids are kept from before, but the store is reached through f.Core again, as the
        // restart may replace it.
        await f.RestartAsync();
        foreach (var id in new[] { a, b })
        {
            var p = (await f.Core.Store.GetPlayerAsync(id))!;
            Assert.Equal((start, 0L), (p.Gold, p.Staked));
        }
        Assert.Empty(await f.Core.Store.GetUnsettledGamesAsync());
        await Books.AssertBalancedAsync(f.Core.Store, a, b);
        // The log line shows that the new start found the unfinished game, so the refund is not
        // credited to the players' disconnecting.
        Assert.Contains(f.Log.ToList(), l => l.Contains("was running at the last stop", StringComparison.Ordinal));
    }
}
