/*
 * Drives real single-player requests against a server whose clock the test moves, to check what
 * happens to a bet once its game has expired. One test lets the player's own late request meet the
 * expiry; the other calls the sweep directly. Both share one fixture, so the clock only runs
 * forward from test to test.
 */
using System.Text.Json.Nodes;

namespace CardTable.Server.Tests;

public sealed class ExpiryTests(ManualClockFixture f) : IClassFixture<ManualClockFixture>
{
    const string GinHand = "AH 2H 3H 7S 7D 7C 9C 10C JC QC KD";
    const string Loose = "2S 3S 5D 6D 8H 9H JH QS KS 4C";

    long Start => f.Core.Content.Rules.startGold;
    /// <summary>
    /// One second beyond the server's own limit, so the tests follow that setting if it changes.
    /// </summary>
    TimeSpan PastExpiry => TimeSpan.FromMilliseconds(f.Core.SinglePlayer.ExpiryMs + 1000);

    [Fact]
    public async Task A_hand_for_an_expired_game_gets_the_expired_text_and_the_stake_is_settled()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        Assert.False((await c.SinglePlayer("CreateGame", Hands.CreateGame(1, 100, 40))).HasErrors);
        Assert.False((await c.SinglePlayer("StartGame", "")).HasErrors);
        f.Clock.Advance(PastExpiry);

        var r = await c.SinglePlayer("EndGame", Hands.EndGame(GinHand, Loose, 1));
        Assert.Contains("SinglePlayer gameExpired", r.ErrorsJson);
        Assert.Contains("\"cause\"", r.ErrorsJson);
        // A second late request gets the same answer, and the balance below shows that the 40 was
        // taken once, not per request.
        var again = await c.SinglePlayer("TieGame", Hands.TieGame(GinHand, Loose, "KD"));
        Assert.Contains("SinglePlayer gameExpired", again.ErrorsJson);
        Assert.Equal(Start - 40, (await c.Profile())["gold"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_sweep_closes_games_nobody_came_back_to()
    {
        using var played = new TestClient(f);
        await played.SignInOk();
        await played.SinglePlayer("CreateGame", Hands.CreateGame(1, 100, 30));
        await played.SinglePlayer("EndGame", Hands.EndGame("4H 5H 6H 7H 9S 9D 9C 2C 3D AS", "3H 8H KS QS JD 10D 5C 6C 7C 8D", 1));
        using var unplayed = new TestClient(f);
        await unplayed.SignInOk();
        await unplayed.SinglePlayer("CreateGame", Hands.CreateGame(1, 100, 30));

        f.Clock.Advance(PastExpiry);
        await f.Core.SweepAsync();

        // The bet of 30 stays lost where a hand was reported, while the game without a hand leaves
        // the starting gold whole.
        foreach (var (c, expected) in new[] { (played, Start - 30), (unplayed, Start) })
        {
            var status = await c.EventOk("GET_PLAYER_INFO", Game.Platform.BackendAttribute.OfText("infoKeys", "profile,status"));
            Assert.False(status["status"]!["isInGame"]!.GetValue<bool>());
            Assert.Equal(expected, status["profile"]!["gold"]!.GetValue<long>());
        }
    }
}
