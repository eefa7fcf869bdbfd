/*
 * Puts a dealt table into a wrong state by hand and checks what CheckCardCounts and DiscardPlace
 * make of it. Dealt gives a settled table at the player's up-card decision, and Resize brings
 * either hand to a wrong size. A test then sets gameState, which decides the size the player's
 * hand should have, calls the check and steps one frame before it reads the result. The pile test
 * calls DiscardPlace directly and needs no frame.
 */
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The offline hand-size check and repair, and the pile's re-stacking.</summary>
public class HandRepairTests
{
    /// <summary>
    /// The up-card and two hands of ten use 21 cards, so the next stock card is at index 21, here
    /// 2C.
    /// </summary>
    static OfflineTable Dealt()
    {
        var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", "5H 9H JH QC 6C 8D 10D QS 3S QD", "2C JS 5D");
        o.Load();
        Assert.True(o.RunUntil(() => o.State.gameState == 0, 5));
        o.Settle();
        return o;
    }

    /// <summary>
    /// Works on the live list, so the table sees the change at once. Surplus cards go from the end
    /// of the list together with their objects; missing ones are new copies made from CardArray,
    /// which is indexed by cardId, while CardArrayShuffle holds the dealing order.
    /// </summary>
    static void Resize(OfflineTable o, List<Cards> hand, int n)
    {
        while (hand.Count > n)
        {
            var c = hand[^1];
            hand.RemoveAt(hand.Count - 1);
            EngineObject.Destroy(c.gameObject);
        }
        // Extra cards come from the stock's far end, which no test draws.
        for (int k = 51; hand.Count < n; k--)
        {
            int id = o.Table.CardArrayShuffle[k].GetComponent<Cards>()!.cardId;
            var c = o.Table.CardArray[id]!.Instantiate(CardSlots.EnemySpot, Vector3.Zero).GetComponent<Cards>()!;
            // The list itself, compared by reference, tells whose card this is.
            c.tag = hand == o.Hand ? "OnHand" : "OnEnemy";
            hand.Add(c);
        }
    }

    // state, the player's cards, the stock's next index -> the player's cards after the repair, stock cards taken
    [Theory]
    [InlineData(3, 10, 21, 11, 1)]
    [InlineData(2, 11, 21, 10, 0)]
    [InlineData(4, 12, 21, 10, 0)]
    [InlineData(3, 8, 21, 11, 3)]
    [InlineData(2, 9, 52, 9, 0)]       // no stock: the hand stays short, and nothing loops
    [InlineData(2, 9, 51, 10, 1)]
    [InlineData(0, 12, 21, 12, 0)]     // outside the draw and discard states any size passes
    [InlineData(5, 9, 21, 9, 0)]       // an ended hand is not repaired
    [InlineData(7, 11, 52, 11, 0)]
    public void A_wrong_player_hand_is_topped_up_from_the_stock_or_cut(int state, int n, int index, int after, int taken)
    {
        using var o = Dealt();
        Resize(o, o.Hand, n);
        o.State.gameState = state;
        o.State.cardArrayIndex = index;
        // The count left is kept in step with the index, as in a real deal. State 3 wants 11 cards
        // and states 2 and 4 want 10, so 8 cards in state 3 take three from the stock: the index
        // goes from 21 to 24 and the count from 31 to 28.
        int left = o.State.cardLeftNumber = 52 - index;
        o.State.CheckCardCounts();
        o.Step();
        Assert.Equal(after, o.Hand.Count);
        Assert.Equal(index + taken, o.State.cardArrayIndex);
        Assert.Equal(left - taken, o.State.cardLeftNumber);
        Assert.True(o.State.CardsCanMove);
        // An error record is due when the size was wrong for the state, even if nothing could be
        // mended: 9 cards in state 2 with the stock at 52 stay 9 and are still reported.
        Assert.Equal(after != n || (state is 2 or 3 or 4 && n != (state == 3 ? 11 : 10) && state is not (5 or 6 or 7 or 8)),
            o.T.Scenes.Analytics.Records.Any(e => e.Kind == "error" && ((string)e["message"]!).StartsWith("FixCardCounts \n")));
    }

    // the computer's cards -> after the check
    [Theory]
    [InlineData(9, 9)]
    [InlineData(11, 11)]
    [InlineData(8, 10)]
    [InlineData(12, 11)]
    [InlineData(14, 11)]
    public void A_computer_hand_outside_nine_to_eleven_is_brought_back(int n, int after)
    {
        using var o = Dealt();
        Resize(o, o.Enemy, n);
        // The player's dealt ten cards are right for state 2, so only the computer's hand needs
        // repair. Its limits are wider: 9 and 11 pass, 8 is filled up to 10, and 12 or 14 are cut
        // to 11.
        o.State.gameState = 2;
        o.State.CheckCardCounts();
        o.Step();
        Assert.Equal(after, o.Enemy.Count);
    }

    [Fact]
    public void A_card_held_twice_leaves_the_later_entry()
    {
        using var o = Dealt();
        o.State.gameState = 2;
        // A second object with the same cardId as the fourth card: a duplicate by identity of the
        // card, not by reference.
        var twin = o.Table.CardArray[o.Hand[3].cardId]!.Instantiate(Vector3.Zero, Vector3.Zero).GetComponent<Cards>()!;
        o.Hand[9] = twin;
        // The same object is now listed twice. The hand has 11 entries but nine different cards,
        // so both repeats must go and one stock card must come in to reach ten.
        o.Hand.Add(o.Hand[0]);
        o.State.CheckCardCounts();
        o.Step();
        Assert.Equal(10, o.Hand.Count);
        Assert.Single(o.Hand, c => c == o.Hand[0]);
        Assert.DoesNotContain(twin, o.Hand);
        Assert.Equal(10, o.Hand.Select(c => c.cardId).Distinct().Count());
    }

    [Fact]
    public void A_card_added_by_the_repair_comes_from_the_stock_and_flies_to_its_slot_in_the_sorted_hand()
    {
        using var o = Dealt();
        o.State.gameState = 3;
        // Noted before the check, which moves the stock index on. The hand receives another
        // object, so the card is found again by its cardId.
        var next = o.Table.CardArrayShuffle[21].GetComponent<Cards>()!;
        o.State.CheckCardCounts();
        o.Step();
        var added = o.Hand.Single(c => c.cardId == next.cardId);
        Assert.Equal("OnHand", added.tag);
        var at = added.transform.position;
        // After one frame the card must still be near the draw spot; depth is left out of the
        // distance.
        Assert.True(Vector2.Distance(new Vector2(CardSlots.DrawSpot.X, CardSlots.DrawSpot.Y), new Vector2(at.X, at.Y)) < 1f);
        // The hand was sorted: the Sort button's order.
        Assert.Equal(o.Table.SortButtonPressedWithReturn().Select(TableFixture.Name), o.Hand.Select(TableFixture.Name));
        o.Settle();
        int slot = o.Hand.IndexOf(added);
        Assert.True(Vector3.Distance(o.Table.cardPositions11[slot], added.transform.position) < 0.2f);
    }

    [Fact]
    public void The_pile_is_restacked_from_its_top_and_only_its_top_card_can_be_taken_unless_the_player_threw_it()
    {
        using var o = Dealt();
        var cards = Enumerable.Range(0, 3).Select(i => o.Table.CardArray[i]!.Instantiate(CardSlots.PileSpot, Vector3.Zero).GetComponent<Cards>()!).ToList();
        o.State.discards = new List<Cards>(cards);
        o.State.cardSortingOrder = 30;
        o.State.DiscardPlace();
        // The top card gets cardSortingOrder itself and each card below it 3 less: 30, 27, 24.
        Assert.Equal(new[] { 24, 27, 30 }, cards.Select(c => c.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder));
        Assert.Equal(new[] { false, false, true }, cards.Select(c => c.GetComponent<BoxCollider2D>()!.enabled));
        cards[2].notDrawable = true;
        o.State.DiscardPlace();
        Assert.False(cards[2].GetComponent<BoxCollider2D>()!.enabled);
    }
}
