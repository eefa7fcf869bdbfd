/*
 * Lets the player's turn run out on a planned hand and follows the consequences. State 10 is the
 * short pause in which the notice shows, and state 4 the computer's turn after it. The first test
 * reaches each of the player's turn states and checks the move made for the player; the second
 * repeats time-outs until the player is dismissed or, with an emoji panel open, is not. The
 * pop-up's text, timeoutCount and the requests are the evidence.
 */
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The player's offline time-outs: the move played for the player, the warnings and the dismissal.</summary>
public class TimeoutTests
{
    /// <summary>
    /// The player has three melds and only KD loose; the computer has just its three queens
    /// matched.
    /// </summary>
    const string Player = "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", Computer = "5H 9H JH QC 6C 8D 10D QS 3S QD";

    static string Notice(OfflineTable o) => o.Table.notifPopUp!.transform.GetChild(1).gameObject.GetComponent<Text>()!.text;

    // the state the turn runs out in -> the player's hand afterwards, and what the computer does next
    [Theory]
    [InlineData(0, 10, "considers the up-card")]
    [InlineData(1, 10, "draws")]
    [InlineData(2, 10, "draws")]
    [InlineData(3, 10, "draws")]
    public void A_timed_out_turn_is_played_for_the_player(int state, int handAfter, string computer)
    {
        // The state 1 row needs the other starter before this hand; the assertion before the
        // time-out confirms that each row really reached its state.
        using var o = new OfflineTable(whoStartsBefore: state == 1 ? 1 : 2, start: false);
        o.Random.PlanDeck("KS", Player, Computer, "2C JS");
        o.Load();
        Assert.True(o.RunUntil(() => o.State.gameState is 0 or 1, 6));
        if (state >= 2)
        {
            o.Settle();
            // States 2 and 3 share a path: pass the up-card and wait for the player's draw turn.
            // State 3 goes one step further and draws.
            o.Click("PassButton");
            Assert.True(o.RunUntil(() => o.State.gameState == 2, 5));
        }
        if (state == 3)
        {
            o.Settle();
            o.DrawFromDeck();
        }
        Assert.Equal(state, o.State.gameState);
        // Taken before the time-out, because the automatic move and the computer's reply can
        // change the pile.
        var pileBefore = o.Pile.Count > 0 ? o.Pile[^1] : null;

        // 21 s leaves a second of slack over the 20 s turn.
        Assert.True(o.RunUntil(() => o.State.gameState == 10, 21));
        Assert.Equal(1, o.Table.timeoutCount);
        Assert.Equal("You will be dismissed after 3 more timeouts", Notice(o));
        Assert.True(o.State.BEKLE);
        Assert.True(o.RunUntil(() => o.State.gameState == 4, 1.2f));
        // Ten in every row, even from state 3, where the player held eleven: a card is discarded
        // for the player.
        Assert.Equal(handAfter, o.Hand.Count);
        if (computer == "considers the up-card")
            Assert.Equal("EnemyScoreCalc", pileBefore!.tag);
        else
        {
            // The computer's ring runs for its draw; after its discard the player draws.
            o.Step();
            o.Step();
            Assert.True(o.State.timerEnemy!.activeSelf);
            Assert.True(o.RunUntil(() => o.State.gameState == 2, 4));
            if (state >= 2) Assert.Contains(o.Pile, c => c != pileBefore && c.notDrawable == false);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_time_outs_in_a_row_are_warned_about_and_the_fourth_dismisses_the_player_unless_an_emoji_panel_is_open(bool emojiOpen)
    {
        using var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", Player, Computer, "2C JS");
        o.Load();
        o.Table.emojiOpen = emojiOpen;
        var notices = new List<string>();
        for (int n = 1; n <= 4; n++)
        {
            // Stops when no time-out comes within 30 s, which covers the computer's move and a
            // full turn, or when the table scene has been left.
            if (!o.RunUntil(() => o.State.gameState == 10 || o.Host.Scenes.Active.buildIndex != SceneIndex.Table, 30)) break;
            if (o.Host.Scenes.Active.buildIndex != SceneIndex.Table) break;
            notices.Add(o.Table.notifPopUp!.activeSelf ? Notice(o) : "");
            // Waits until the pause is over, or the next pass would record the same time-out
            // again.
            o.RunUntil(() => o.State.gameState != 10, 2);
            o.Step();
        }
        if (emojiOpen)
        {
            Assert.Equal(new[] { "Timeout", "Timeout", "Timeout", "Timeout" }, notices);
            // With the panel open the time-outs are not counted, so four in a row never reach the
            // limit.
            Assert.Equal(0, o.Table.timeoutCount);
            Assert.DoesNotContain(o.Requests, r => r.Action == "LeaveGame");
            Assert.Equal(SceneIndex.Table, o.Host.Scenes.Active.buildIndex);
        }
        else
        {
            // Only the first three are compared, since the fourth time-out leads to dismissal and
            // may or may not leave a notice in the list.
            Assert.Equal(new[] { "You will be dismissed after 3 more timeouts", "You will be dismissed after 2 more timeouts",
                "You will be dismissed after 1 more timeouts" }, notices.Take(3));
            o.Run(0.5f);
            // The menu shows why, once.
            Assert.Equal(SceneIndex.Menu, o.Host.Scenes.Active.buildIndex);
            var popUp = GameObject.Find("Controller")!.GetComponent<CardTable.Game.Menu.MainMenuController>()!.connectionErrorPopUp!;
            Assert.Contains(popUp.GetComponentsInChildren<Text>(true), t => t.text == "You lost the game due to consecutive timeouts!");
            // The flag is cleared once the menu has shown the message, so a later visit does not
            // repeat it.
            Assert.False(o.State.timeoutError);
            Assert.Equal("", o.Requests.Single(r => r.Action == "LeaveGame").Data);
        }
    }
}
