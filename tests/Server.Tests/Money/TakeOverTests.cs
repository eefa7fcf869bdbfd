/*
 * Follows the gold when a social account takes over a guest whose online game is still running.
 * The takeover moves the guest's free balance but leaves the stake with the guest, and then one
 * side leaves the game. The two cases check that the stake goes to the opponent if the guest
 * loses, and that the winnings reach the social account if the guest wins.
 */
using CardTable.Game.Platform;
using CardTable.Server.Tests.Realtime;

namespace CardTable.Server.Tests.Money;

public sealed class TakeOverTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    long Start => f.Core.Content.Rules.startGold;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_guest_taken_over_in_a_running_online_game_keeps_its_stake_in_the_game_and_the_winner_gets_exactly_it(bool guestLoses)
    {
        const long stake = 300;
        await using var d = await Duel.MatchAsync(f, bet: stake);
        await d.StartAsync();
        var (guest, other) = (d.A, d.B);
        long guestId = (await f.Core.Store.GetPlayerByUserIdAsync(guest.UserId))!.Id;
        long otherId = (await f.Core.Store.GetPlayerByUserIdAsync(other.UserId))!.Id;

        // The guest's device connects a new social account, which takes the guest's balance and progress over.
        var (_, token) = await SocialAccounts.SignInAsync(f, guest.Backend.DataDir, "Taker " + Guid.NewGuid().ToString("N")[..6]);
        var social = await SocialAccounts.ConnectAsync(guest.Backend, token);
        // The account must be new, because the sums below count a second starting gold for it.
        Assert.True(social.NewPlayer);
        var link = await guest.Backend.Event("UPDATE_USER_PROGRESS", BackendAttribute.OfText("linkedPlayerId", guest.UserId));
        Assert.False(link.HasErrors, link.ErrorsJson);
        long socialId = (await f.Core.Store.GetPlayerByUserIdAsync(social.UserId!))!.Id;
        // The balance moved; the stake stayed in the game.
        Assert.Equal((0L, stake), ((await f.Core.Store.GetPlayerAsync(guestId))!.Gold, (await f.Core.Store.GetPlayerAsync(guestId))!.Staked));
        // Its own starting gold plus what the guest had left: for a Start of 2,500 that is 2,500 +
        // 2,200 = 4,700.
        Assert.Equal(Start + Start - stake, (await f.Core.Store.GetPlayerAsync(socialId))!.Gold);

        // Then one of the two leaves the game, which the other wins.
        var (leaver, winner) = guestLoses ? (guest, other) : (other, guest);
        leaver.Send(206);
        // The leave is handled after Send has returned, so each case waits for a sign that the
        // game is over before the wallets are read.
        if (guestLoses) await other.Backend.WaitMessage("TABLE_CLOSED");
        else await d.Until(() => f.Core.Realtime.TableOf(guestId) == null && f.Core.Realtime.OpenTables == 0);

        var books = await Task.WhenAll(new[] { guestId, otherId, socialId }.Select(id => f.Core.Players.RunAsync(id, u => u.Wallet.ReadAsync())));
        var (g, o, s) = (books[0], books[1], books[2]);
        Assert.Equal((0L, 0L), (g.Balance, g.OnlineStakes));
        if (guestLoses)
        {
            Assert.Equal(Start + stake, o.Balance);
            Assert.Equal(Start + Start - stake, s.Balance);
        }
        else
        {
            // The guest's winnings go to the account that took it over.
            Assert.Equal(Start - stake, o.Balance);
            // The guest's Start - 300 came over earlier; the win adds both stakes, 600, which
            // makes Start + Start + 300.
            Assert.Equal(Start + Start + stake, s.Balance);
            var sp = (await f.Core.Store.GetPlayerAsync(socialId))!;
            // The game is counted for the social account, although the guest's seat played it.
            Assert.Equal((1, 1), (sp.Stats.gamesPlayed, sp.Stats.wins));
        }
        Assert.Equal(0, o.OnlineStakes + s.OnlineStakes);
        await Books.AssertBalancedAsync(f.Core.Store, guestId, otherId, socialId);
    }
}
