/*
 * Checks what the table does when a player or the server stays silent, with the test playing the
 * server through TableFixture. StartHand starts a turn, Run moves simulated time on, and Deliver,
 * Pass, Draw and Discard bring the server's packets. Two clocks are at work: the ring, two seconds
 * shorter than the turn, and the watchdog, five seconds longer, which incoming packets set anew.
 */
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.TableFixture;

namespace CardTable.Game.Tests;

/// <summary>The turn rings, the time-out chain and the server-silence watchdog, on the simulated clock.</summary>
public class OnlineTimeoutTests
{
    const string Hand = "2C 3C 4C 7D 9D 10D JD 7H 7S KS";

    [Fact]
    public void The_players_ring_lasts_two_seconds_less_than_the_turn_and_turns_from_green_to_red()
    {
        using var t = new TableFixture();
        // A turn of 25.5 s is 25 whole seconds; the ring lasts 23 (and ends before the watchdog's 25 + 1 after the hand start).
        t.StartHand(Hand, "QH", turnMs: 25_500);
        Assert.Equal(25f, t.Listener.TurnTimeSecond);
        var ring = t.Table.MyTimer!;
        var image = ring.GetComponent<Image>()!;
        Assert.True(ring.activeSelf);
        // 1.8 s of the deal have passed: 21.2 of 23 s are left.
        Assert.InRange(t.State.waitSec, 21.1f, 21.3f);
        t.Run(10.5f);
        Assert.True(image.color.r > 0.99f, "half-way the red is full");
        Assert.Equal(0, t.Table.timeoutCount);
        // 1.8 + 10.5 + 10.8 = 23.1 s, just past the ring's 23 s, so the time-out has come.
        t.Run(10.8f);
        Assert.Equal(10, t.State.gameState);
        Assert.Equal(1, t.Table.timeoutCount);
        Assert.False(ring.activeSelf);
        // The fill starts at 0.9 and loses 0.8 over the ring's run, so it ends near 0.1 and not at
        // 0.
        Assert.InRange(image.fillAmount, 0.09f, 0.12f);
        Assert.InRange(image.color.g, 0.02f, 0.09f);
    }

    [Fact]
    public void A_hand_that_ends_stops_the_ring_without_a_time_out()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        t.State.gameState = 5;
        t.Run(0.1f);
        Assert.False(t.Table.MyTimer!.activeSelf);
        Assert.False(t.Table.EnemyTimer!.activeSelf);
        // Longer than the 18 s ring of a 20 s turn, so a timer still running would have counted by
        // now.
        t.Run(20f);
        Assert.Equal(0, t.Table.timeoutCount);
    }

    // The player's turn times out; the server plays it (107, then the move).
    static void TimeOutAndPlay(TableFixture t, int count)
    {
        // Just past the 18 s ring of a 20 s turn. The server's answer and move are left to the
        // caller.
        t.Run(18.2f);
        Assert.Equal(10, t.State.gameState);
        // The fourth time-out dismisses the player and has no warning; count 1 announces 3 more,
        // count 3 announces 1.
        if (count < 4)
        {
            Assert.Equal("You will be dismissed after " + (4 - count) + " more timeouts", t.NoticeText);
            Assert.All(t.Hand, c => Assert.False(c.GetComponent<BoxCollider2D>()!.enabled));
        }
    }

    [Fact]
    public void Four_time_outs_in_a_row_dismiss_the_player_after_three_warnings()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        TimeOutAndPlay(t, 1);
        t.Deliver(OpCodes.ToClient.TurnTimedOut, Data());
        t.Pass(Me, true, Hand, "QH");
        t.Pass(Opponent, false);
        Assert.Equal(2, t.State.gameState);
        // The server draws 8C for the player and discards it, so the hand is the same ten cards
        // again. Such moves must leave the count alone, or it would not reach four.
        for (int n = 2; n <= 3; n++)
        {
            TimeOutAndPlay(t, n);
            t.Deliver(OpCodes.ToClient.TurnTimedOut, Data());
            t.Draw(Me, 1, "8C", Hand + " 8C", "QH");
            t.Discard(Me, "8C", Hand, "8C");
            t.Run(1.1f);
            Assert.Equal(10, t.Hand.Count);
            t.Draw(Opponent, 1);
            // A card can be discarded only once here, so the second round needs another one.
            t.Discard(Opponent, n == 2 ? "5D" : "6D");
            Assert.Equal(2, t.State.gameState);
            Assert.All(t.Hand, c => Assert.True(c.GetComponent<BoxCollider2D>()!.enabled));
        }
        TimeOutAndPlay(t, 4);
        t.Step(2);
        Assert.Single(t.Rt.Of(OpCodes.ToServer.Leave));
        Assert.False(t.Rt.IsConnected);
        Assert.Equal(SceneIndex.Menu, t.Scenes.Scene);
        t.Step();
        Assert.Equal("You lost the game due to consecutive timeouts!", t.MenuMessage());
    }

    [Fact]
    public void A_draw_between_time_outs_starts_the_count_again_and_an_open_emoji_panel_does_not_count()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        TimeOutAndPlay(t, 1);
        t.Deliver(OpCodes.ToClient.TurnTimedOut, Data());
        t.Pass(Me, true, Hand, "QH");
        t.Pass(Opponent, false);
        t.Run(0.3f);
        t.Tap(CardSlots.DeckSpot);
        // The tap itself clears the count, before the server's draw arrives.
        Assert.Equal(0, t.Table.timeoutCount);
        t.Draw(Me, 1, "8C", Hand + " 8C", "QH");
        // With the panel open the turn still times out, with a notice and state 10, but the count
        // stays 0.
        t.Table.emojiOpen = true;
        t.Run(18.2f);
        Assert.Equal("Timeout", t.NoticeText);
        Assert.Equal(0, t.Table.timeoutCount);
        Assert.Equal(10, t.State.gameState);
    }

    [Fact]
    public void The_watchdog_gives_the_game_up_one_second_after_its_count_runs_out()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH", turn: Opponent, turnMs: 30_000);
        // The opponent's turn; the last packet set the count to the turn time and 5 (35).
        t.Pass(Opponent, true);
        Assert.Equal(35, t.Table.inGameCountDown!.waitSec);
        // 35 and the extra second make 36: the table is still up at 35.5 s and gone at 36.5 s.
        t.Run(35.5f);
        Assert.Equal(SceneIndex.Table, t.Scenes.Scene);
        t.Run(1f);
        Assert.Single(t.Rt.Of(OpCodes.ToServer.Leave));
        Assert.True(t.Logged("scene loaded: MainMenu"));
        // The menu opens on the connection error.
        Assert.Contains(t.Scenes.LogLines, l => l.StartsWith("main menu start", StringComparison.Ordinal) && l.EndsWith("connectionError: True", StringComparison.Ordinal));
        Assert.Contains(t.Scenes.Analytics.Records, r => r.Kind == "error" && (string)r["message"]! == "CountdownEnds");
    }

    [Fact]
    public void Every_packet_that_shows_the_server_is_alive_sets_the_watchdog_anew()
    {
        using var t = new TableFixture();
        // 7 when the table starts; the first second already counts.
        Assert.Equal(6, t.Table.inGameCountDown!.waitSec);
        t.StartHand(Hand, "QH", turn: Opponent);
        Assert.InRange(t.Table.inGameCountDown.waitSec, 23, 25);
        // The two runs of 20 s together exceed the limit of 26 s, so the table survives only
        // because the draw between them sets the count back to 25.
        t.Run(20f);
        t.Draw(Opponent, 1);
        Assert.Equal(25, t.Table.inGameCountDown.waitSec);
        t.Run(20f);
        t.Discard(Opponent, "5C");
        Assert.Equal(25, t.Table.inGameCountDown.waitSec);
        Assert.Equal(SceneIndex.Table, t.Scenes.Scene);
    }
}
