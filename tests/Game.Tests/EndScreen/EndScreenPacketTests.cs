/*
 * Drives the end screen from the network side: packets are handed to GSHelper as if received, and
 * the table controller has to open, finish or abandon the screen in response. HandEnd turns a
 * recorded hand into the packet that opens the screen; skip notices or a hand start then close it.
 * The harness must exist first, since it brings up the scene that the packets act on.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests.EndScreen;

/// <summary>The end screen of an online hand, opened and ended by the real-time packets the table receives.</summary>
public class EndScreenPacketTests
{
    static void Packet(int op, RTData data) => GSHelper.Instance!.PacketReceived(new RTPacket(op, 0, data));

    // The hand-end packet (105) of the knock fixture, as the server sends it: the player knocked as peer 1.
    static RTData HandEnd(PacketManager103 r)
    {
        // The record is told from the player's view and the packet by role, so me becomes the
        // knocker with peer 1 and opponent the other side with peer 2.
        var end2 = new EndGame2
        {
            knocker = new PlayerEndState { peerId = 1, handBeforeLayoff = r.me!.handBeforeLayoff, handAfterLayoff = r.me.handAfterLayoff },
            other = new PlayerEndState { peerId = 2, handBeforeLayoff = r.opponent!.handBeforeLayoff, handAfterLayoff = r.opponent.handAfterLayoff },
            winner = r.winner,
            autoPlayMillis = r.autoPlayMillis,
            endResult = r.endResult,
        };
        // Entry 2 carries both hands, entry 3 the rounds and entry 4 the game result, where
        // gameWinner -1 names neither peer.
        return new RTData().SetInt(1, 1)
            .SetString(2, FSerializer.ToJson(end2))
            .SetString(3, FSerializer.ToJson(r.rounds))
            .SetString(4, FSerializer.ToJson(new EndGame4 { gameWinner = -1 }));
    }

    [Fact]
    public void A_hand_end_packet_opens_the_screen_and_the_skip_notices_end_it_before_the_next_hand()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("knock-layoff");
        EndScreenPreviewScene.Apply(r);
        // Clears the record that Apply has just stored, so the totals and melds checked below can
        // only come from the packet.
        h.State.packet103 = new PacketManager103();
        Packet(OpCodes.ToClient.HandEnd, HandEnd(r));
        h.Run(0.2f);
        var c = h.C;
        Assert.True(h.State.isGameEnd);
        Assert.True(c.EndGameScreen!.activeSelf);
        Assert.Equal((24, 10), (h.State.myEndScore, h.State.oppoEndScore));
        Assert.Equal(2, c.mySets.Count);

        h.Run(6f);
        Assert.True(c.skipButton!.activeSelf);
        c.SkipButtonPressed();
        var marks = c.skipButton.transform.GetChild(0);
        // Entry 1 is the peer who skipped and entry 2 the number of skips so far. A count of 1
        // lights the opponent's mark and leaves the screen up; the count of 2 ends it.
        Packet(OpCodes.ToClient.Skipped, new RTData().SetInt(1, 2).SetInt(2, 1));
        Assert.True(marks.GetChild(1).gameObject.activeSelf);
        Assert.True(h.State.isGameEnd);
        Packet(OpCodes.ToClient.Skipped, new RTData().SetInt(1, 1).SetInt(2, 2));
        Assert.True(c.countdownFinished);
        Assert.Equal(0, c.EndRoutinesRunning);
        Assert.False(c.ScoreChainPending);
        Assert.Empty(c.mySets);
    }

    [Fact]
    public void The_next_hand_stops_a_screen_that_is_still_running()
    {
        using var h = new EndScreenHarness();
        var r = EndScreenHarness.Fixture("gin");
        EndScreenPreviewScene.Apply(r);
        Packet(OpCodes.ToClient.HandEnd, HandEnd(r));
        h.Run(3.5f);
        var c = h.C;
        Assert.True(c.playerDetailedScores!.activeSelf);
        // The server starts the next hand while the score chain is half way.
        Packet(OpCodes.ToClient.HandStart, new RTData());
        h.Run(0.1f);
        Assert.False(h.State.isGameEnd);
        Assert.False(c.ScoreChainPending);
        Assert.Equal(0, c.EndRoutinesRunning);
        // Runs past the times at which the bubbles would have merged and landed, so a step that
        // survived the hand start would leave a bubble or a changed total.
        h.Run(8f);
        Assert.Null(c.scoreInstantiated);
        Assert.False(c.specialDetailedScoreInfo!.activeSelf);
        Assert.False(c.endScreenRounds!.activeSelf);
        Assert.Equal("0", c.endScreenPlayerScoreText!.text);
    }
}
