/*
 * Checks how the table gets out of a hand report that came back as an error. Hand deals a planned
 * deck and brings the table to the state a case names; the test then passes an error straight to
 * OnNoServerHandReply, or calls GameEndError, and lets simulated time run where the effect needs
 * it. Outcome turns the scene, the gold and the card counts into one phrase. It sees only
 * differences, so the counts have to be taken before the reply goes in.
 */
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>What a failed hand report leads to, by the error and by the state of the hand.</summary>
public class HandErrorTests
{
    const string Player = "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", Computer = "5H 9H JH QC 6C 8D 10D QS 3S QD";

    // The hand at the player's draw, then brought to the case's state.
    static OfflineTable Hand(string setup)
    {
        // The deal is held back because the deck has to be planned before Load deals from it.
        var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", Player, Computer, "2C JS 5D 6D 7D");
        o.Load();
        o.PassToTheFirstDraw();
        switch (setup)
        {
            case "player 11":
                o.DrawFromDeck();
                break;
            case "player 13":
                o.DrawFromDeck();
                // Two more draws on top of the normal one take the hand from 11 cards to 13.
                o.Table.DrawCardNoServer(false);
                o.Table.DrawCardNoServer(false);
                break;
            case "computer 11":
                o.State.gameState = 4;
                o.Table.MakeEnemyDiscard(true);
                // Stops the coroutines MakeEnemyDiscard has started, so a discard seen later is
                // not a leftover of this call.
                o.Table.StopAllCoroutines();
                break;
            case "knocked":
                o.DrawFromDeck();
                o.Settle();
                o.Click("KnockButton");
                // The knock's own report goes unanswered, as OnHandReport returns null by default,
                // so the error the test passes in is the first reply to this hand.
                o.Run(0.5f);
                break;
        }
        return o;
    }

    /// <summary>
    /// The first match wins, so the order matters: a change of scene outranks a completed game, and
    /// that outranks the card counts. The counts passed in are those from before the reply; if
    /// neither hand has changed the result is "waits".
    /// </summary>
    static string Outcome(OfflineTable o, int handBefore, int enemyBefore)
    {
        var uc = o.State;
        if (o.Host.Scenes.Active.buildIndex == SceneIndex.Menu)
            return o.Requests.Any(r => r.Action == "LeaveGame") ? "game left, menu" : "menu";
        // The stake of 100 has already been taken from 2500, so gold above 2400 means that a
        // reward was paid.
        if (uc.packet103.gameCompleted) return uc.playerProfileClass.gold > 2400 ? "player wins the game" : "player loses the game";
        if (o.Hand.Count < handBefore) return "forced move to " + o.Hand.Count;
        if (o.Enemy.Count < enemyBefore) return "computer discards";
        if (o.Enemy.Count > enemyBefore) return "computer draws";
        return "waits";
    }

    // error JSON, the hand's state, the seconds waited -> what follows
    [Theory]
    [InlineData("""{"authentication":"NOTAUTHORIZED"}""", "knocked", 5, "waits")]
    [InlineData("""{"authentication":"NOTAUTHORIZED"}""", "knocked", 61, "game left, menu")]
    [InlineData("""{"error":"timeout"}""", "player 11", 2, "forced move to 10")]
    [InlineData("""{"error":"timeout"}""", "computer 11", 2, "computer discards")]
    [InlineData("""{"error":"timeout"}""", "knocked", 5, "waits")]
    [InlineData("""{"error":"timeout"}""", "knocked", 61, "game left, menu")]
    [InlineData("""{"cause":"SinglePlayer gameExpired"}""", "knocked", 1, "menu")]
    [InlineData("""{"cause":"SinglePlayer not Found"}""", "knocked", 1, "menu")]
    [InlineData("""{"cause":"SinglePlayer invalidKnock"}""", "player 13", 2, "forced move to 10")]
    [InlineData("""{"cause":"SinglePlayer invalidKnock"}""", "knocked", 1, "game left, menu")]
    public void A_failed_hand_report_never_leaves_the_player_without_a_way_on(string error, string setup, float wait, string outcome)
    {
        using var o = Hand(setup);
        int hand = o.Hand.Count, enemy = o.Enemy.Count;
        int state = o.State.gameState;
        o.Table.OnNoServerHandReply(FakeBackend.Error(error), "{}", "EndGame", 1, false, o.Table.NoServerHand);
        o.Run(wait);
        // The 13-card hand is measured against 11, so a mere cut to 11 would read as "waits"; the
        // case passes only if a card is thrown as well and 10 remain.
        Assert.Equal(outcome, Outcome(o, setup == "player 13" ? 11 : hand, enemy));
        // A hand that had already ended (state 5) may stay ended or give way to the menu, but it
        // must not come back into play.
        if (state is 5) Assert.True(o.State.gameState is 5 || o.Host.Scenes.Active.buildIndex == SceneIndex.Menu);
        if (outcome == "menu") Assert.DoesNotContain(o.Requests, r => r.Action == "LeaveGame");
        if (!error.Contains("gameExpired") && !error.Contains("not Found"))
            Assert.Contains(o.T.Scenes.Analytics.Records, e => e.Kind == "error" && ((string)e["message"]!).StartsWith(" InvalidGameEnd_: "));
    }

    // after "EndGame" or "TieGame", who knocked, the player's and the computer's deadwood -> the local winner
    [Theory]
    [InlineData("EndGame", 2, "KD 2C", "KS 2S", "player wins the game")]
    [InlineData("EndGame", 1, "KD 2C", "KS 2S", "player loses the game")]
    [InlineData("TieGame", 2, "KD 2C", "KS 2S", "player wins the game")]
    [InlineData("EndGame", 1, "3C", "KS 2S", "player wins the game")]
    [InlineData("EndGame", 2, "KD 2C", "3S", "player loses the game")]
    public void A_game_the_backend_completed_ends_at_the_table_with_the_lower_rank_sum_winning(string action, int knocker, string mine, string theirs, string outcome)
    {
        using var o = Hand("player 11");
        // These lists replace the dealt hand's deadwood. With KD 2C against KS 2S the sums are
        // equal and the knocker loses: knocker 2 gives the game to the player, knocker 1 to the
        // computer. With 3C against KS 2S the player wins even as the knocker.
        o.State.deadwoods = RulesTable.Parse(mine);
        o.State.enemyDeadwoods = RulesTable.Parse(theirs);
        o.Table.OnNoServerHandReply(FakeBackend.Error("""{"cause":"SinglePlayer gameCompleted"}"""), "{}", action, knocker, action == "TieGame", o.Table.NoServerHand);
        Assert.Equal(outcome, Outcome(o, 11, 10));
        // A win adds 200, twice the stake, to the 2400; a loss changes nothing, because the stake
        // is already gone.
        Assert.Equal(outcome == "player wins the game" ? 2600 : 2400, o.State.playerProfileClass.gold);
        Assert.True(o.State.isGameEnd);
        Assert.Equal(30, o.Table.inGameCountDown!.waitSec);
        Assert.Equal(outcome == "player wins the game" ? "Alice S. Has Won" : "Marta Q. Has Won", o.Table.winnerTitle!.text);
        Assert.Equal(outcome == "player wins the game" ? "+200" : "0", o.Table.winnerRewardTitle!.text);
        // Gold above the stake searches again from the table 4 s later.
        Assert.True(o.Table.IsInvoking(nameof(InGameController.FindPlayersAgain)));
    }

    // the gold, the pending level-up bonus -> a new search from the table, or the menu
    [Theory]
    [InlineData(1007, 7, false)]
    [InlineData(1008, 7, true)]
    [InlineData(1000, 0, false)]
    [InlineData(1001, 0, true)]
    public void After_a_completed_game_only_gold_above_the_stake_less_a_pending_bonus_searches_again(long gold, long bonus, bool search)
    {
        using var o = Hand("player 11");
        o.State.singlePlayerClass.bet = 1000;
        // With a stake of 1000, gold 1007 less the bonus 7 is exactly 1000 and leads to the menu,
        // while 1008 less 7 is 1001 and searches again.
        o.State.playerProfileClass.gold = gold;
        o.State.showLevelUp = bonus > 0;
        o.State.levelUpClass = new LevelUp { level = 7, bonus = bonus };
        // The king loses to the two, so no reward is added and the gold compared with the stake is
        // the case's own number.
        o.State.deadwoods = RulesTable.Parse("KD");
        o.State.enemyDeadwoods = RulesTable.Parse("2S");
        o.Table.GameEndError(1);
        Assert.Equal(search, o.Table.IsInvoking(nameof(InGameController.FindPlayersAgain)));
        o.Run(0.5f);
        // Half a second is shorter than the 4 s delay of the search, so a player who will search
        // again is still at the table.
        Assert.Equal(search ? SceneIndex.Table : SceneIndex.Menu, o.Host.Scenes.Active.buildIndex);
    }
}
