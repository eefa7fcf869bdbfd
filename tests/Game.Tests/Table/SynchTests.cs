/*
 * Checks when the local table counts as different from the server's hand, pile top and turn, and
 * how GameSynch then rebuilds it. IsOutOfStep only compares and returns a bool, so its tests need
 * no running time. GameSynch takes the same server values plus an error text and does its rebuild
 * over several frames, so its tests advance the fixture with Step and Run. Each test deals with
 * StartHand first and then changes the shared State it wants to differ.
 */
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.TableFixture;

namespace CardTable.Game.Tests;

/// <summary>The comparison with the server's hand, pile top and turn, and the rebuild on a difference.</summary>
public class SynchTests
{
    /// <summary>
    /// A constant, so that the InlineData rows can extend it with another card at compile time.
    /// </summary>
    const string Ten = "AS 2S 3S 4H 5H 6H 9C 10D JD QD";

    /// <summary>
    /// Dropping empty entries makes an empty string an empty hand instead of one unreadable card.
    /// </summary>
    static List<CardInfo> Cards(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Info).ToList();

    // The table after the deal: the ten cards in this order, the pile "KC", and the given state.
    [Theory]
    [InlineData("QD JD 10D 9C 6H 5H 4H 3S 2S AS", "KC", Me, 2, false)]   // the same hand in another order
    [InlineData(Ten + " 8C", "KC", Me, 2, true)]                         // a card more
    [InlineData("AS 2S 3S 4H 5H 6H 9C 10D JD KD", "KC", Me, 2, true)]    // another card
    [InlineData(Ten, "7H", Me, 2, true)]                                 // another pile top
    [InlineData(Ten, "", Me, 2, false)]                                  // the server's pile is empty
    [InlineData(Ten, "KC", Opponent, 2, true)]                           // the player's draw, but the opponent's turn
    [InlineData(Ten, "KC", Opponent, 3, true)]
    [InlineData(Ten, "KC", Me, 4, true)]                                 // the opponent's turn, but the player's
    [InlineData(Ten, "KC", Opponent, 4, false)]
    [InlineData(Ten, "KC", -1, 4, false)]                                // no turn to compare
    [InlineData(Ten, "KC", Opponent, 5, false)]                          // knock, gin and lock compare no turn
    [InlineData(Ten, "KC", Me, 6, false)]
    [InlineData(Ten, "KC", Opponent, 10, false)]
    [InlineData(Ten, "KC", Opponent, 0, false)]
    public void The_table_is_out_of_step_when_hand_pile_top_or_turn_differ(string hand, string top, int turn, int state, bool outOfStep)
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // States 2 and 3 expect the turn to be the player's and state 4 the opponent's. In the
        // other states listed, or with turn -1, a different turn is no difference.
        t.State.gameState = state;
        // An empty pile reaches the comparison as a card with suit -1, whatever its id and rank,
        // which is why any card can be altered to stand for it.
        Assert.Equal(outOfStep, InGameController.IsOutOfStep(t.State, Cards(hand), top == "" ? Info("AC").With(-1) : Info(top), turn));
    }

    [Fact]
    public void An_empty_local_pile_is_not_compared()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // The same 7H against a local KC counts as a difference; with nothing on the local pile
        // there is nothing to compare.
        t.State.discards.Clear();
        Assert.False(InGameController.IsOutOfStep(t.State, Cards(Ten), Info("7H"), Me));
    }

    /// <summary>
    /// The error tells whose turn it is not. With not_your_turn the named turn belongs to the other
    /// peer, so turn 1 makes the player 2; with invalid_action the turn is the player's own, so
    /// turn 1 makes the player 1. Without an error text the id stays 0.
    /// </summary>
    [Theory]
    [InlineData("not_your_turn", 1, 2)]
    [InlineData("not_your_turn", 2, 1)]
    [InlineData("invalid_action", 1, 1)]
    [InlineData("invalid_action", 2, 2)]
    [InlineData("", 2, 0)]
    public void An_own_peer_id_still_unknown_is_taken_from_the_servers_error_text(string error, int turn, int peer)
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        t.State.playerProfileClass.peerId = 0;
        t.Table.GameSynch(Cards(Ten), Info("KC"), turn, error);
        Assert.Equal(peer, t.State.playerProfileClass.peerId);
        t.State.playerProfileClass.peerId = 2;
        t.Table.GameSynch(Cards(Ten), Info("KC"), 1, "not_your_turn");
        Assert.Equal(2, t.State.playerProfileClass.peerId);
    }

    [Fact]
    public void A_rebuild_blocks_the_table_half_a_second_then_lays_out_the_servers_hand_sorted_and_reports_it()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        // A copy, because the rebuild replaces the cards in the hand and the old ones are checked
        // afterwards.
        var old = t.Hand.ToList();
        t.Table.GameSynch(Cards("8C 8D 8H 2C 3C 4C 9S 10S JS KH"), Info("5D"), Opponent, "");
        // One step is enough for the rebuild to begin and block the table, but not to finish.
        t.Step();
        Assert.True(t.State.holdingCard);
        Assert.True(t.State.GameIsSynching);
        Assert.True(t.Table.gameIsSynching!.activeSelf);
        t.Run(0.6f);
        // The list still holds the references, so the check relies on the engine's == reporting a
        // destroyed object as null.
        Assert.All(old, c => Assert.True(c == null));
        Assert.Equal(Cards("8C 8D 8H 2C 3C 4C 9S 10S JS KH").Select(c => c.cardId).Order(), t.Hand.Select(c => c.cardId).Order());
        Assert.All(t.Hand, c => Assert.Equal("OnHand", c.tag));
        Assert.Equal("5D", Names(t.Pile));
        // Ten cards on the opponent's turn lead to state 4.
        Assert.Equal(4, t.State.gameState);
        Assert.False(t.State.holdingCard || t.State.GameIsSynching || t.Table.isSynchInProcess);
        Assert.Contains(t.Scenes.Analytics.Records, r => r.Kind == "error" && ((string)r["message"]!).StartsWith("GameSynch_ \n"));
    }

    [Fact]
    public void Two_differences_in_a_row_rebuild_one_after_the_other()
    {
        using var t = new TableFixture();
        t.StartHand(Ten, "KC");
        t.Table.GameSynch(Cards("8C 8D 8H 2C 3C 4C 9S 10S JS KH"), Info("5D"), Opponent, "");
        t.Step();
        // This call arrives while the first rebuild is running and must wait for it, not be
        // dropped or mixed into it.
        t.Table.GameSynch(Cards("8C 8D 8H 2C 3C 4C 9S 10S JS KH 7D"), Info("5D"), Me, "");
        // At about 0.55 seconds the first hand of ten is laid out and the second rebuild is
        // already under way, so the flag is still up.
        t.Run(0.55f);
        Assert.Equal(10, t.Hand.Count);
        Assert.True(t.Table.isSynchInProcess);
        t.Run(0.6f);
        Assert.Equal(11, t.Hand.Count);
        // Eleven cards on the player's own turn mean the draw is done, hence state 3 and not 2.
        Assert.Equal(3, t.State.gameState);
        Assert.False(t.Table.isSynchInProcess);
    }
}

static class CardInfoTestExtensions
{
    /// <summary>
    /// Returns a new card with the same id and rank and only the suit changed, leaving the given
    /// card as it was.
    /// </summary>
    public static CardInfo With(this CardInfo c, int suit) => new(c.cardId, c.rank, suit);
}
