/*
 * Checks where cards lie on the table, in what order they draw and how they travel to their
 * places. TableFixture builds the scene; a test deals a hand or instantiates single cards, lets
 * frames pass with Step or Run, then reads positions, angles, tags and sorting orders. A card's
 * tag and the table's gameState decide whether it flies home, so several tests change one of them
 * or displace a card and watch what the following frames do. CardSlots supplies the expected
 * places for a ten-card hand.
 */
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>Card slots, layering and the cards' own motion on the table scene.</summary>
public class CardLayoutTests
{
    /// <summary>
    /// Depth is -2 - place / 30, so a higher layer lies nearer: 33 gives -2 - 1.1 = -3.1, and -10
    /// gives -1.6667. Exactly 1000, and the tested places from 3000 up, get a fixed -5 instead; 999
    /// and 2999 still follow the formula.
    /// </summary>
    [Theory]
    [InlineData(3, -2.1f)]
    [InlineData(6, -2.2f)]
    [InlineData(33, -3.1f)]
    [InlineData(0, -2f)]
    [InlineData(-10, -1.6667f)]
    [InlineData(999, -35.3f)]
    [InlineData(1000, -5f)]
    [InlineData(2999, -101.9667f)]
    [InlineData(3000, -5f)]
    [InlineData(10000, -5f)]
    public void A_layer_number_gives_the_card_its_depth(int place, float depth)
    {
        using var t = new TableFixture();
        var card = t.Table.CardArray[0]!.Instantiate(new Vector3(1, 2, 0.5f), Vector3.Zero).GetComponent<Cards>()!;
        card.IncreasesortingOrder(place);
        Assert.Equal(depth, card.transform.localPosition.Z, 3);
        Assert.Equal((1f, 2f), (card.transform.localPosition.X, card.transform.localPosition.Y));

        // ArrangeSortingOrder, called this way, leaves the depth at 0.5 except for those special
        // places, which are moved to -5 here too.
        card.transform.localPosition = new Vector3(1, 2, 0.5f);
        card.ArrangeSortingOrder(place, true, Vector3.One);
        Assert.Equal(place == 1000 || place >= 3000 ? -5f : 0.5f, card.transform.localPosition.Z, 3);
    }

    [Fact]
    public void The_children_draw_at_the_layer_the_shadow_one_below_and_the_markers_two_below()
    {
        using var t = new TableFixture();
        var card = t.Table.CardArray[5]!.Instantiate(Vector3.Zero, Vector3.Zero).GetComponent<Cards>()!;
        card.IncreasesortingOrder(30);
        var orders = Enumerable.Range(0, card.transform.childCount)
            .Select(i => card.transform.GetChild(i).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder).ToArray();
        // The expected orders go by child index, so rearranging the card's children changes which
        // part draws where.
        Assert.Equal(new[] { 30, 29, 30, 28, 28, 28, 28 }, orders);
        Assert.EndsWith("(Clone)", card.name);
    }

    [Fact]
    public void The_online_slot_tables_are_two_units_nearer_and_keep_x_y_and_angles()
    {
        using var t = new TableFixture();
        // The copy is taken before GetCardPosInfo changes the table's positions; without it the
        // loop would compare the new values with themselves.
        var own = t.Table.cardPositions.ToList();
        t.Table.GetCardPosInfo();
        Assert.Equal(-0.2f, t.Table.cardPositions[0].Z, 4);
        Assert.Equal(-1.1f, t.Table.cardPositions[9].Z, 4);
        Assert.Equal(-0.1f, t.Table.cardPositions11[0].Z, 4);
        Assert.Equal(-1.1f, t.Table.cardPositions11[10].Z, 4);
        for (int i = 0; i < 10; i++)
            Assert.Equal((own[i].X, own[i].Y, own[i].Z + 2), (t.Table.cardPositions[i].X, t.Table.cardPositions[i].Y, t.Table.cardPositions[i].Z), new Tolerance());
        Assert.Equal(new Vector3(0, 0, -25), t.Table.cardRotations11[10]);
    }

    [Fact]
    public void A_dealt_hand_flies_card_by_card_into_the_ten_card_fan_and_the_up_card_lies_on_the_pile()
    {
        using var t = new TableFixture();
        t.StartHand("AS 2S 3S 4H 5H 6H 9C 10D JD QD", "KC", TableFixture.Me);
        Assert.Equal("AS 2S 3S 4H 5H 6H 9C 10D JD QD", TableFixture.Names(t.Hand));
        Assert.Equal(0, t.State.gameState);
        for (int i = 0; i < 10; i++)
        {
            var c = t.Hand[i];
            Assert.Equal("OnHand", c.tag);
            var slot = CardSlots.Positions10[i];
            Assert.True(Vector3.Distance(c.transform.position, slot) <= 0.15f, $"card {i} at {c.transform.position}, slot {slot}");
            Assert.Equal(0.7f, c.transform.localScale.X, 2);
            // Layers rise by three per card. As a card's own parts reach down to two below its
            // layer, the lowest part of card i + 1, at 3i + 1, still draws above card i.
            Assert.Equal(3 * i, c.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder);
        }
        var up = Assert.Single(t.Pile);
        Assert.Equal("FirstCard", up.tag);
        Assert.Equal("KC", TableFixture.Name(up));
        Assert.Equal((4.65f, 1.31f), (up.transform.position.X, up.transform.position.Y));
        Assert.Equal(6, t.State.cardSortingOrder);
    }

    [Fact]
    public void Card_i_of_the_deal_is_released_i_tenths_of_a_second_after_the_cards_appear()
    {
        using var t = new TableFixture();
        // The two packets are delivered directly instead of through StartHand, which returns with
        // the hand already in its slots; this test needs the moment the cards appear.
        t.Deliver(OpCodes.ToClient.GameStart, TableFixture.Data().SetInt(1, 1).SetString(2, TableFixture.Json("AS 2S 3S 4H 5H 6H 9C 10D JD QD"))
            .SetString(3, TableFixture.CardJson("KC")).SetString(4, TableFixture.OpponentJson()).SetInt(5, 20000)
            .SetString(6, "{}").SetInt(7, 1).SetInt(8, 0));
        t.Deliver(OpCodes.ToClient.HandStart, TableFixture.Data());
        Assert.True(t.Host.RunUntil(() => t.Hand.Count == 10, 1));
        // Card 0 has no delay and may already be released, so it is skipped.
        Assert.All(t.Hand.Skip(1), c => Assert.Equal("InitCard", c.tag));
        // After 0.45 s the cards due at 0, 0.1, 0.2, 0.3 and 0.4 s are out, which makes five. At
        // 0.95 s the last one, due at 0.9 s, has followed.
        t.Run(0.45f);
        Assert.Equal(5, t.Hand.Count(c => c.tag == "OnHand"));
        t.Run(0.5f);
        Assert.All(t.Hand, c => Assert.Equal("OnHand", c.tag));
    }

    [Fact]
    public void A_card_that_belongs_nowhere_is_destroyed_a_little_later_and_a_pile_card_far_away_flies_back_tilted()
    {
        using var t = new TableFixture();
        t.StartHand("AS 2S 3S 4H 5H 6H 9C 10D JD QD", "KC");
        var stray = t.Table.CardArray[7]!.Instantiate(Vector3.Zero, Vector3.Zero);
        stray.tag = "OnHand";
        t.Run(0.2f);
        Assert.True(stray != null);
        t.Run(0.2f);
        // The variable still holds its reference, so this can be true only because a destroyed
        // engine object compares equal to null.
        Assert.True(stray == null);

        var up = t.Pile[0];
        up.transform.position = new Vector3(0, -1, 0);
        t.Run(0.5f);
        // Z is set to 0 on both sides so that the card's layer depth does not count as distance.
        Assert.True(Vector3.Distance(new Vector3(up.transform.position.X, up.transform.position.Y, 0), new Vector3(4.65f, 1.31f, 0)) < 0.05f, up.transform.position + " " + up.tag + " " + t.Pile.Count);
        // DeltaAngle turns an angle such as 340 into -20, which lets the range be given as a
        // negative tilt.
        float tilt = Mathf.DeltaAngle(0, up.transform.eulerAngles.Z);
        Assert.InRange(tilt, -39f, -10f);
    }

    /// <summary>
    /// The card's tweens are restarted in place rather than replaced. The same two objects after
    /// ten more frames, and a tween count that has not grown, show that homing does not pile up new
    /// tweens.
    /// </summary>
    [Fact]
    public void A_card_flying_home_keeps_one_move_and_one_turn_started_again_each_frame()
    {
        using var t = new TableFixture();
        t.StartHand("AS 2S 3S 4H 5H 6H 9C 10D JD QD", "KC");
        var c = t.Hand[3];
        c.transform.position = new Vector3(0, 2, 0);
        c.transform.eulerAngles = new Vector3(0, 0, 40);
        t.Step();
        var (move, turn) = (c._moveTween, c._rotateTween);
        Assert.NotNull(move);
        Assert.NotNull(turn);
        int tweens = t.Host.Tweens.Count;
        float before = Vector3.Distance(c.transform.position, CardSlots.Positions10[3]);
        t.Step(10);
        Assert.Same(move, c._moveTween);
        Assert.Same(turn, c._rotateTween);
        Assert.True(t.Host.Tweens.Count <= tweens, "no new tweens while the card flies home");
        Assert.True(Vector3.Distance(c.transform.position, CardSlots.Positions10[3]) < before);
        t.Run(1f);
        Assert.True(Vector3.Distance(c.transform.position, CardSlots.Positions10[3]) <= 0.15f, c.transform.position.ToString());
        Assert.InRange(Mathf.DeltaAngle(c.transform.eulerAngles.Z, CardSlots.Rotations10[3].Z), -0.2f, 0.2f);
    }

    [Fact]
    public void No_card_moves_home_while_the_hand_is_ending_by_knock_or_gin()
    {
        using var t = new TableFixture();
        t.StartHand("AS 2S 3S 4H 5H 6H 9C 10D JD QD", "KC");
        // In state 5 the displaced card must stay exactly where it was put. Going back to 4 is
        // enough to send it home, with no other call, so the state is looked at again as frames
        // pass.
        t.State.gameState = 5;
        var c = t.Hand[3];
        c.transform.position = new Vector3(0, 0, 0);
        t.Run(0.5f);
        Assert.Equal(Vector3.Zero, c.transform.position);
        t.State.gameState = 4;
        t.Run(0.5f);
        Assert.True(Vector3.Distance(c.transform.position, CardSlots.Positions10[3]) <= 0.15f, c.transform.position + " " + c.tag);
    }

    [Fact]
    public void The_stepped_move_covers_the_way_in_twenty_frames_and_a_card_already_there_only_turns_and_takes_its_tag()
    {
        using var t = new TableFixture();
        var go = t.Table.CardArray[9]!.Instantiate(new Vector3(2, 0, -1), Vector3.Zero);
        go.tag = "EndCard";
        t.Table.StartCoroutine(t.Table.MoveRotate2(go, new Vector3(4, 2, 0), new Vector3(0, 0, 10), "Done", false, 0));
        // Ten of twenty frames cover half the way, so x goes from 2 to 3. The card keeps its own z
        // of -1, not the target's 0, and its collider is off on the way. The twelve frames below
        // run a little past the end.
        t.Step(10);
        Assert.Equal(3f, go.transform.position.X, 1);
        Assert.Equal(-1f, go.transform.position.Z);
        Assert.False(go.GetComponent<BoxCollider2D>()!.enabled);
        t.Step(12);
        Assert.Equal("Done", go.tag);
        Assert.Equal(10f, go.transform.eulerAngles.Z, 3);

        go.tag = "EndCard";
        // The new target is about 0.04 away, which counts as already there. Tag and angle are set
        // before StartCoroutine returns, so no step is needed before the checks.
        t.Table.StartCoroutine(t.Table.MoveRotate2(go, new Vector3(4.03f, 2.02f, 0), new Vector3(0, 0, 30), "Again", false, 0));
        Assert.Equal("Again", go.tag);
        Assert.Equal(30f, go.transform.eulerAngles.Z, 3);
    }

    /// <summary>
    /// Compares each coordinate with a margin, since adding 2 to a float depth need not give
    /// exactly the value in the table. The constant hash keeps the rule that equal items share a
    /// hash, which values equal only within a margin could otherwise break.
    /// </summary>
    sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-4 && MathF.Abs(a.Item2 - b.Item2) < 1e-4 && MathF.Abs(a.Item3 - b.Item3) < 1e-4;
        public int GetHashCode((float, float, float) v) => 0;
    }
}
