/*
 * Plays offline hands through the pointer on the simulated clock and checks the table after each
 * step. PlanDeck fixes the up-card, the player's hand, the computer's hand and the first stock
 * cards, so each count and score can be worked out beforehand. Decks are planned before Load,
 * which deals the first one; a further deck serves the next hand. The waits are part of the
 * checks, as they bracket the moments at which the computer acts.
 */
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The offline hand on the table scene, headless on the simulated clock.</summary>
public class OfflineHandTests
{
    [Fact]
    public void A_hand_is_dealt_from_the_fixed_deck_layout()
    {
        using var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", "5H 9H JH QC 6C 8D 10D QS 3S QD", "2C JS");
        o.Load();
        Assert.True(o.RunUntil(() => o.State.gameState == 0, 5));
        Assert.Equal("KS", OfflineTable.Names(o.Pile));
        Assert.Equal("AH 2H 3H 4C 4D 4S 7S 8S 9S KD", OfflineTable.Names(o.Hand));
        Assert.Equal("5H 9H JH QC 6C 8D 10D QS 3S QD", OfflineTable.Names(o.Enemy));
        // One up-card and two hands of ten make 21 cards dealt, which leaves 31 of 52.
        Assert.Equal((21, 31), (o.State.cardArrayIndex, o.State.cardLeftNumber));
        o.Run(0.5f);
        Assert.Equal("StartGame", o.Requests.Single().Action);
        Assert.Equal("", o.Requests.Single().Data);
        // The stake of 100 has been taken from the fixture's 2500.
        Assert.Equal(2400, o.State.playerProfileClass.gold);
    }

    const string KnockDeal = "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", KnockComputer = "5H 9H JH QC 6C 8D 10D QS 3S QD";

    [Fact]
    public void The_player_passes_the_computer_passes_the_player_draws_and_knocks_and_the_verdict_ends_the_hand()
    {
        using var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", KnockDeal, KnockComputer, "2C JS");
        o.Random.PlanDeck("5C", "AD 2D 3D 4H 5S 6S 7S 8H 9C 10C", "AS 2S 3S 4S 9H 9D JD KC KH 2H", "");
        // Without this answer the report would stay open and no verdict would end the hand.
        o.OnHandReport = s => Verdicts.Scored("Knock", 1, 1, "1/20/Knock", gold: 2500);
        o.Load();
        Assert.True(o.RunUntil(() => o.State.gameState == 0, 5));
        o.Settle();
        o.Click("PassButton");
        Assert.Equal(4, o.State.gameState);
        o.Run(1.9f);
        Assert.Equal(4, o.State.gameState);     // the computer decides after 2 or 3 s
        Assert.True(o.RunUntil(() => o.State.gameState == 2, 1.5f));
        // Both sides have passed, so the up-card still lies on the pile.
        Assert.Equal("KS", OfflineTable.Names(o.Pile));
        o.Settle();
        o.DrawFromDeck();
        Assert.Equal(3, o.State.gameState);
        Assert.Equal(KnockDeal + " 2C", OfflineTable.Names(o.Hand));
        Assert.Equal((22, 30), (o.State.cardArrayIndex, o.State.cardLeftNumber));
        // AH 2H 3H, the three fours and 7S 8S 9S are melds. Of the two cards left over the king is
        // the one to throw, so only the 2 counts.
        Assert.Equal(2, o.State.score);
        Assert.True(o.Table.knockButton!.activeSelf);

        o.Settle();
        o.Click("KnockButton");
        Assert.Equal(5, o.State.gameState);
        o.Run(0.5f);
        var report = o.Requests.Last();
        Assert.Equal("EndGame", report.Action);
        var data = FSerializer.FromJson<NoServerRequestDataEndGame>(report.Data)!;
        Assert.Equal((1, 0), (data.knockerPeerId, data.gameCounter));
        // The knocker's hand is reported with all 11 cards, the one to be thrown included.
        Assert.Equal((1, "p-1", 11), (data.players![0].peerId, data.players[0].playerId, data.players[0].handCards!.Count));
        Assert.Equal((2, "bot_1", 10), (data.players[1].peerId, data.players[1].playerId, data.players[1].handCards!.Count));

        Assert.True(o.RunUntil(() => o.State.isGameEnd, 2));
        Assert.Equal(gameEnds.Knock, o.State.packet103.endResult);
        // The verdict's endState carries an empty list of rounds; these come from the game record
        // sent along with it.
        Assert.Equal("1/20/Knock", string.Join(" ", o.State.packet103.rounds!.Select(r => r.winner + "/" + r.score + "/" + r.endResult)));
        Assert.Equal(20, o.State.myEndScore);
        // The countdown closes the hand and the next one is dealt, the computer starting this time.
        Assert.True(o.RunUntil(() => !o.State.isGameEnd && o.Hand.Count == 10, 20));
        Assert.Equal(4, o.State.gameState);
        // The computer passes the up-card, and the player has the option.
        Assert.True(o.RunUntil(() => o.State.gameState == 1, 4));
        Assert.Equal("5C", OfflineTable.Names(o.Pile));
        Assert.Equal(10, o.Enemy.Count);
        // The verdict named 2500, but the game is not completed, so the player's gold stays at
        // 2400 after the stake, and the second hand charges nothing more.
        Assert.Equal(2400, o.State.playerProfileClass.gold);
    }

    [Fact]
    public void The_computer_draws_at_its_delay_with_a_face_down_card_flying_and_discards_one_second_later()
    {
        using var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", KnockDeal, KnockComputer, "JC 5S");
        // With this delay the computer draws 0.8 s after the player's discard and throws at 1.8 s.
        // The runs below stop on either side of both moments, at 0.7 and 0.9 s, then at 1.7 and
        // 1.9 s.
        o.Random.Delay = 0.8f;
        o.Load();
        o.PassToTheFirstDraw();
        o.DrawFromDeck();
        o.Discard("JC");
        Assert.Equal(4, o.State.gameState);
        o.Run(0.7f);
        Assert.Equal(10, o.Enemy.Count);
        o.Run(0.2f);
        // The stock card joins the computer's hand; the player sees a card back on its way to the computer's side.
        Assert.Equal(11, o.Enemy.Count);
        // The card back has the tag of the computer's cards but no Cards component, which tells it
        // from the real ones.
        var flying = Engine.GameObject.FindGameObjectsWithTag("OnEnemy").Single(g => g.GetComponent<Cards>() == null);
        Assert.True(flying.transform.position.Y > CardSlots.DrawSpot.Y);
        // 31 after the deal, less the player's JC and the computer's 5S.
        Assert.Equal(29, o.State.cardLeftNumber);
        o.Run(0.8f);
        Assert.Equal((4, 11), (o.State.gameState, o.Enemy.Count));
        o.Run(0.2f);
        Assert.Equal((2, 10), (o.State.gameState, o.Enemy.Count));
        // The computer may throw any card it was dealt or the one it has just drawn; the choice is
        // not fixed here.
        Assert.Contains(TableFixture.Name(o.Pile[^1]), (KnockComputer + " 5S").Split(' '));
        o.Run(1.5f);
        // The card back is only for show and must be gone once its flight is over.
        Assert.Null(Engine.GameObject.FindGameObjectsWithTag("OnEnemy").SingleOrDefault(g => g.GetComponent<Cards>() == null));
    }
}
