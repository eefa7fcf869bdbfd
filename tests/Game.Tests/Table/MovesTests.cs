/*
 * Plays one hand at the table through TableFixture: taps, drags and button clicks stand for the
 * player, and delivered packets for the server and the opponent. Each test follows the turn
 * through State.gameState, where 1 is the choice of the up-card, 2 the draw, 3 the discard, 4 the
 * opponent's turn, 5 a knock and 6 gin. Alongside it the tests compare the hand, the pile and the
 * packets sent. Some moves take effect locally at once and others wait for the server, so the
 * order of input, packet and elapsed time matters in every test.
 */
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.TableFixture;

namespace CardTable.Game.Tests;

/// <summary>The player's moves by pointer and buttons, the server's confirmations and refusals.</summary>
public class MovesTests
{
    // Melded when sorted: 2C-4C, 7s, 9D-JD; KS is the deadwood. The server deals in card order.
    const string Hand = "2C 3C 4C 7D 9D 10D JD 7H 7S KS";

    // The player's draw: a pass by each, then a tap on the deck and the server's card.
    static void DrawFromStock(TableFixture t, string card)
    {
        // Needs a hand just started with the player to move first. Leaves the game in step 3 with
        // eleven cards, the new one last.
        t.Click("PassButton");
        t.Pass(Opponent, false);
        Assert.Equal(2, t.State.gameState);
        t.Tap(CardSlots.DeckSpot);
        t.Draw(Me, 1, card, Hand + " " + card, "QH");
        // Gives the drawn card time to reach its slot, so that a drag by the caller starts from
        // where the card rests.
        t.Run(1f);
    }

    [Fact]
    public void The_own_stock_draw_shows_only_when_the_server_answers()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        t.Click("PassButton");
        t.Pass(Opponent, false);
        t.Tap(CardSlots.DeckSpot);
        var draw = Assert.Single(t.Rt.Of(OpCodes.ToServer.Draw));
        Assert.Equal(1, draw.Data.GetInt(1));
        // The client can't know which card it drew, so the hand stays at ten until the answer
        // names it. The counter stays at 31 for the same reason: 52 cards less two hands of ten
        // and the up-card.
        Assert.Equal(10, t.Hand.Count);
        Assert.Equal("31", t.Table.cardLeftText!.text);
        // A second tap before the answer draws nothing.
        t.Tap(CardSlots.DeckSpot);
        Assert.Single(t.Rt.Of(OpCodes.ToServer.Draw));
        t.Draw(Me, 1, "8C", Hand + " 8C", "QH");
        Assert.Equal(11, t.Hand.Count);
        Assert.Equal(3, t.State.gameState);
        Assert.Equal("30", t.Table.cardLeftText!.text);
        // The drawn card takes the last of the eleven slots, index 10.
        Assert.Equal(CardSlots.Positions11[10].X, t.Hand[10].basePos.X);
    }

    [Fact]
    public void An_own_pass_is_not_followed_by_a_rebuild()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        t.Click("PassButton");
        Assert.Single(t.Rt.Of(OpCodes.ToServer.Pass));
        Assert.Equal(4, t.State.gameState);
        // The passer's copy carries the hand in the server's order; the turn is not in the packet.
        t.Pass(Me, true, "KS JD 10D 9D 7S 7H 7D 4C 3C 2C", "QH");
        // Long enough for a wrong rebuild to show: the refused draw below is rebuilt within the
        // same 0.8 s.
        t.Run(0.8f);
        Assert.False(t.Logged("game synch -- a problem detected"));
        Assert.Equal(4, t.State.gameState);
        Assert.True(t.Table.EnemyTimer!.activeSelf);
    }

    [Fact]
    public void The_opponents_first_pass_brings_the_pass_button_and_the_up_card_can_be_taken()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH", turn: Opponent);
        Assert.Equal(4, t.State.gameState);
        t.Pass(Opponent, true);
        Assert.Equal(1, t.State.gameState);
        Assert.True(t.Table.passButton!.activeSelf);
        t.Tap(CardSlots.PileSpot);
        var take = Assert.Single(t.Rt.Of(OpCodes.ToServer.Draw));
        Assert.Equal(2, take.Data.GetInt(1));
        // The up-card is already known, so it joins the hand at once and the step changes before
        // any answer, unlike a draw from the stock.
        Assert.Equal(3, t.State.gameState);
        Assert.Equal(11, t.Hand.Count);
        Assert.Equal("QH", Name(t.Hand[10]));
        Assert.False(t.Table.passButton.activeSelf);
        // The finger is lifted over the pile with the new card already in the hand, and that
        // release must not be taken for a discard.
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.Discard));
        // The server's answer for the card already in the hand creates no card.
        t.Draw(Me, 2, "QH", Hand + " QH", "");
        Assert.Equal(11, t.Hand.Count);
        // The state's list and the scene are counted separately, because a duplicate object could
        // exist on the table without being in the list.
        Assert.Equal(11, UnityCards(t));
    }

    static int UnityCards(TableFixture t) => Engine.EngineObject.FindObjectsOfType<Cards>().Count(c => c.CompareTag("OnHand"));

    [Theory]
    [InlineData(0.48f, true)]
    [InlineData(0.53f, false)]
    public void A_card_let_go_half_a_unit_outside_the_pile_is_discarded_and_a_little_further_goes_back(float outside, bool discarded)
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        DrawFromStock(t, "8C");
        var b = t.Table.discardCollider!.bounds;
        var card = t.Card("KS");
        // The drop point is level with the pile's centre, so only the distance past the right edge
        // decides. With the limit at 0.5, letting go 0.48 outside discards and 0.53 returns the
        // card to the hand.
        t.Drag(card, new Vector3(b.xMax + outside, b.center.Y, 0));
        Assert.Equal(discarded ? 1 : 0, t.Rt.Of(OpCodes.ToServer.Discard).Count);
        Assert.Equal(discarded ? 4 : 3, t.State.gameState);
        Assert.Equal(discarded ? 10 : 11, t.Hand.Count);
        Assert.Equal(discarded ? "OnPile" : "OnHand", card.tag);
        // The edges themselves: half a unit outside is still over the pile, 0.51 is not.
        Assert.True(Cards.OverPile(b, b.xMin - 0.5f, b.yMax + 0.5f));
        Assert.True(Cards.OverPile(b, b.xMax + 0.5f, b.yMin - 0.5f));
        Assert.False(Cards.OverPile(b, b.xMin - 0.51f, b.center.Y));
        Assert.False(Cards.OverPile(b, b.center.X, b.yMax + 0.51f));
    }

    [Fact]
    public void A_discard_goes_to_the_server_and_its_confirmation_is_answered_with_the_hand()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        DrawFromStock(t, "8C");
        t.Drag(t.Card("KS"), CardSlots.PileSpot);
        var sent = Assert.Single(t.Rt.Of(OpCodes.ToServer.Discard));
        // The packet holds the card as JSON with its id, rank 13 for the king and suit 4 for
        // spades.
        Assert.Equal(FSerializer.ToJson(new CardInfoNoServer(Info("KS").cardId, 13, 4)), sent.Data.GetString(1));
        Assert.True(t.Card("KS").notDrawable);
        // The card is on the pile before the server has confirmed anything; the confirmation below
        // must not add it a second time.
        Assert.Equal("QH KS", Names(t.Pile));
        t.Discard(Me, "KS", "2C 3C 4C 7D 9D 10D JD 7H 7S 8C", "KS");
        // The confirmation triggers a report of the ten cards left. Slot 1 is the hand as a JSON
        // list.
        var report = Assert.Single(t.Rt.Of(OpCodes.ToServer.HandReport));
        Assert.Equal(10, FSerializer.FromJson<List<CardInfo>>(report.Data.GetString(1)!)!.Count);
        Assert.True(t.Table.EnemyTimer!.activeSelf);
        Assert.Null(t.State.lastPlayed);
    }

    [Fact]
    public void The_opponents_draw_and_discard_fly_from_the_stock_and_land_on_the_pile()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH", turn: Opponent);
        t.Pass(Opponent, true);
        t.Click("PassButton");
        t.Pass(Me, false, Hand, "QH");
        // The opponent's draw names no card: only the stock counter goes down, and the step stays
        // at 4 until the discard arrives.
        t.Draw(Opponent, 1);
        Assert.Equal("30", t.Table.cardLeftText!.text);
        Assert.Equal(4, t.State.gameState);
        t.Discard(Opponent, "5C");
        Assert.Equal(2, t.State.gameState);
        Assert.Equal("QH 5C", Names(t.Pile));
        t.Run(1f);
        var top = t.Pile[1];
        // Depth is set to 0 on both sides, so only the place on the table is compared. The run
        // before this lets the flight end.
        Assert.True(Vector3.Distance(new Vector3(top.transform.position.X, top.transform.position.Y, 0), new Vector3(4.65f, 1.31f, 0)) < 0.01f);
        Assert.Equal(0.5f, top.transform.localScale.X, 2);
        // The newest card must carry the highest order handed out so far, or it would be drawn
        // beneath the older cards of the pile.
        Assert.Equal(t.State.cardSortingOrder, top.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.True(t.Table.TurnIndicatorDeck!.activeSelf);
    }

    [Fact]
    public void The_card_just_taken_from_the_pile_cannot_be_thrown_back()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH", turn: Opponent);
        t.Pass(Opponent, true);
        t.Tap(CardSlots.PileSpot);
        var taken = t.Card("QH");
        // This flag marks the card taken from the pile in this turn and is what the refusal of the
        // drag below goes with.
        Assert.True(taken.lastPlayedCardFlag);
        t.Run(0.8f);
        t.Drag(taken, CardSlots.PileSpot);
        Assert.Equal(11, t.Hand.Count);
        Assert.Equal("OnHand", taken.tag);
        Assert.Equal("You cannot discard a newly taken card", t.NoticeText);
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.Discard));
    }

    [Fact]
    public void A_refused_draw_gives_the_deck_back_for_the_next_turn()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        t.Click("PassButton");
        t.Pass(Opponent, false);
        t.Tap(CardSlots.DeckSpot);
        // The tap locks the deck until an answer comes, which is what keeps a second tap from
        // drawing twice. A refusal must release that lock too.
        Assert.False(t.Table.PileNewCard!.flag);
        // The server refuses: the table is rebuilt to the opponent's turn.
        t.Deliver(OpCodes.ToClient.ActionReport, Data().SetString(1, "DRAW").SetString(2, Json(Hand)).SetString(3, CardJson("QH"))
            .SetInt(4, Opponent).SetString(5, "not_your_turn"));
        t.Run(0.8f);
        Assert.Equal(4, t.State.gameState);
        t.Draw(Opponent, 1);
        t.Discard(Opponent, "5C");
        Assert.Equal(2, t.State.gameState);
        t.Run(0.5f);
        t.Tap(CardSlots.DeckSpot);
        // Two in total: the refused draw and this one. A deck still locked would leave the count
        // at one.
        Assert.Equal(2, t.Rt.Of(OpCodes.ToServer.Draw).Count);
    }

    [Fact]
    public void A_card_the_table_does_not_know_is_logged_and_the_servers_next_copy_puts_the_pile_right()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH", turn: Opponent);
        t.Pass(Opponent, true);
        t.Click("PassButton");
        t.Pass(Me, false, Hand, "QH");
        t.Draw(Opponent, 1);
        // The card id, rank and suit match no card of the table. The turn must still pass to the
        // player, or the game would stall on one bad packet.
        t.Deliver(OpCodes.ToClient.Discard, Data().SetInt(1, Me).SetInt(2, Opponent).SetString(3, "{\"cardId\":77,\"rank\":20,\"suit\":9}"));
        Assert.Equal(2, t.State.gameState);
        Assert.Equal("QH", Names(t.Pile));
        Assert.Contains(t.Scenes.LogLines, l => l.StartsWith("no card for", StringComparison.Ordinal));
        t.Run(0.5f);
        // The server's copy of the player's draw shows the pile's real top: the table is rebuilt to it.
        t.Tap(CardSlots.DeckSpot);
        // The last argument is the server's pile top. It says 5C while the client still shows QH,
        // and this mismatch starts the rebuild.
        t.Draw(Me, 1, "8C", Hand + " 8C", "5C");
        t.Run(1.2f);
        Assert.Equal("5C", Names(t.Pile));
        // Both sides are sorted by name because the rebuild may lay the hand out in another order.
        Assert.Equal((Hand + " 8C").Split(' ').Order(), t.Hand.Select(Name).Order());
        Assert.Equal(3, t.State.gameState);
    }

    [Fact]
    public void An_opponents_discard_out_of_turn_leaves_no_card_in_two_places_and_the_next_refusal_rebuilds_the_table()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        DrawFromStock(t, "8C");
        Assert.Equal(3, t.State.gameState);
        t.Discard(Opponent, "5C");
        t.Run(0.5f);
        Assert.Equal(11, t.Hand.Count);
        // No card id may be in both the hand and the pile, whatever the client made of the
        // unexpected packet.
        Assert.Empty(t.Hand.Select(c => c.cardId).Intersect(t.Pile.Select(c => c.cardId)));
        // The player's next move is refused with the server's state: the table is laid out again from it.
        t.Tap(CardSlots.DeckSpot);
        t.Deliver(OpCodes.ToClient.ActionReport, Data().SetString(1, "DRAW").SetString(2, Json(Hand + " 8C")).SetString(3, CardJson("QH"))
            .SetInt(4, Me).SetString(5, "not_your_draw"));
        t.Run(1.2f);
        // Eleven cards with the turn on the player means that the draw is already done, so the
        // rebuilt table goes to step 3 and not to step 2.
        Assert.Equal(3, t.State.gameState);
        Assert.Equal("QH", Names(t.Pile));
        Assert.Equal(11, t.Hand.Count);
        Assert.All(t.Hand, c => Assert.Equal("OnHand", c.tag));
    }

    [Fact]
    public void A_finger_held_on_the_deck_draws_once_as_the_draw_begins()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        t.Click("PassButton");
        // The press begins during the opponent's turn and is never repeated. The draw has to come
        // from the finger still being down when the step changes, and only once although it stays
        // down for more steps.
        t.Press(CardSlots.DeckSpot);
        t.Step(5);
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.Draw));
        t.Pass(Opponent, false, "", "");
        t.Step(5);
        Assert.Single(t.Rt.Of(OpCodes.ToServer.Draw));
        t.Release(CardSlots.DeckSpot);
    }

    [Fact]
    public void A_refused_knock_puts_the_table_back_in_the_discard_step()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        DrawFromStock(t, "8C");
        t.Click("SortButton");
        // Sorted: 2C-4C, 7s, 9D-JD; deadwood 8C and KS: a knock with 8.
        Assert.True(t.Table.knockButton!.activeSelf);
        t.Click("KnockButton");
        Assert.Equal(5, t.State.gameState);
        var knock = Assert.Single(t.Rt.Of(OpCodes.ToServer.Knock));
        // Slot 2 is the card thrown with the knock and slot 1 the ten cards kept. The king goes
        // because it is the highest deadwood, which leaves the 8.
        Assert.Equal(FSerializer.ToJson(new CardInfoNoServer(Info("KS").cardId, 13, 4)), knock.Data.GetString(2));
        Assert.Equal(10, FSerializer.FromJson<List<CardInfoNoServer>>(knock.Data.GetString(1)!)!.Count);
        // The colliders are off while the server decides, so no card can be dragged out of a hand
        // that was already sent.
        Assert.All(t.Hand, c => Assert.False(c.GetComponent<BoxCollider2D>()!.enabled));

        // A 0 in the first slot means the knock was refused. Everything the knock locked has to be
        // undone: step, colliders, time-out flag and button.
        t.Deliver(OpCodes.ToClient.HandEnd, Data().SetInt(1, 0));
        Assert.Equal(3, t.State.gameState);
        Assert.All(t.Hand, c => Assert.True(c.GetComponent<BoxCollider2D>()!.enabled));
        Assert.False(t.State.GinKnockTimeoutFlag);
        Assert.Equal("You cannot knock with this hand", t.NoticeText);
        Assert.True(t.Table.knockButton.activeSelf);
    }

    [Theory]
    [InlineData("KS 5H KD", 2)]
    [InlineData("KS", 0)]
    [InlineData("", 0)]
    [InlineData("3C QD 9H", 1)]
    public void The_discard_of_a_knock_is_the_highest_deadwood_card_the_later_one_on_a_tie(string deadwood, int index)
    {
        using var t = new TableFixture();
        // Empty entries are removed so that "" becomes an empty list, for which the method returns
        // 0. That is also the result for a single card, so a caller can't tell from it whether
        // there is deadwood. On "KS 5H KD" the kings tie and index 2 wins.
        t.State.deadwoods = deadwood.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => t.Table.CardArray[CardOf(n).Id]!.Instantiate().GetComponent<Cards>()!).ToList();
        Assert.Equal(index, t.Table.FindDiscardCard());
    }

    [Fact]
    public void Gin_without_deadwood_frees_the_first_card_of_the_first_meld_of_four()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        DrawFromStock(t, "5C");
        t.Click("SortButton");
        Assert.True(t.Table.ginButton!.activeSelf);
        // Gin with a deadwood KS and melds 2C-5C, 7s, 9D-JD; without deadwood the first four-card meld frees a card.
        t.State.deadwoods.Clear();
        var four = t.State.sets!.First(m => m.Count >= 4);
        // Read before the click, because the gin takes this card out of the same meld list. With
        // 2C first, 3C to 5C remain as a valid run of three.
        int freed = four[0].cardId;
        t.Click("GinButton");
        Assert.Equal(6, t.State.gameState);
        Assert.Equal(3, four.Count);
        var gin = Assert.Single(t.Rt.Of(OpCodes.ToServer.Knock));
        Assert.Equal(freed, FSerializer.FromJson<CardInfoNoServer>(gin.Data.GetString(2)!)!.cardId);
        // The freed card may travel only as the discard; left among the melds it would be counted
        // twice.
        Assert.DoesNotContain(FSerializer.FromJson<List<CardInfoNoServer>>(gin.Data.GetString(1)!)!, c => c.cardId == freed);
    }

    [Fact]
    public void The_server_discard_after_a_time_out_is_played_a_second_late()
    {
        using var t = new TableFixture();
        t.StartHand(Hand, "QH");
        DrawFromStock(t, "8C");
        t.Deliver(OpCodes.ToClient.TurnTimedOut, Data());
        Assert.True(t.State.isTimeout);
        Assert.False(t.Table.MyTimer!.activeSelf);
        t.Discard(Me, "KS", "2C 3C 4C 7D 9D 10D JD 7H 7S 8C", "KS");
        // The packet has arrived but the hand is unchanged. The two runs below bracket the delay:
        // nothing at 0.9 s, played by 1.1 s.
        Assert.Equal(11, t.Hand.Count);
        t.Run(0.9f);
        Assert.Equal(11, t.Hand.Count);
        t.Run(0.2f);
        Assert.Equal(10, t.Hand.Count);
        Assert.Equal("QH KS", Names(t.Pile));
        Assert.Equal(4, t.State.gameState);
        // The flag must be cleared once the late discard is played, so that the delay doesn't
        // carry over to later turns.
        Assert.False(t.State.isTimeout);
    }
}
