/*
 * Checks what happens to the deck array and its two counters when the computer draws, and how the
 * hand ends once the stock is gone. Planned decks fix every card, so the tests can name the one
 * drawn. The tie tests share AtTwoStockCardsLeft, which moves the counters close to the end
 * instead of playing the hand down, and then read the TieGame request sent to the server.
 */
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The stock: the computer opponent's hidden search, and the tie when it is used up.</summary>
public class StockTests
{
    /// <summary>
    /// 5H and 6H lack only 7H for a run, so 7H is the card a search should find; KH completes
    /// nothing here.
    /// </summary>
    const string Computer = "5H 6H 9C QC 2D 8D KC JS 3S QD";

    // the computer's stock-search percentage, the roll -> the card it takes
    [Theory]
    [InlineData(100, 0, "7H")]
    [InlineData(50, 49, "7H")]
    [InlineData(50, 50, "KH")]
    [InlineData(0, 0, "KH")]
    [InlineData(-1, 0, "KH")]
    public void The_computer_may_search_the_stock_for_a_card_that_lowers_its_score(int cheatPercent, int roll, string taken)
    {
        using var o = new OfflineTable(start: false, cheatPercent: cheatPercent);
        // The up-card is at position 0, the player's cards at 1 to 10, the computer's at 11 to 20
        // and the stock from 21. The player draws AC at 21, so the computer's ordinary draw is KH
        // at 22, while 7H waits at 25. The plan must be made before Load shuffles.
        o.Random.PlanDeck("10C", "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", Computer, "AC KH 2C 10H 7H 6S");
        o.Load();
        // The search happens when the roll is below the percentage: 49 against 50 takes 7H, 50
        // against 50 does not.
        o.Random.Chance = roll;
        o.PassToTheFirstDraw();
        o.DrawFromDeck();
        o.Discard("AC");
        var stockBefore = o.Table.CardArrayShuffle.Skip(22).Select(e => e.GetComponent<Cards>()!).ToList();
        Assert.True(o.RunUntil(() => o.Enemy.Count == 11, 3));
        Assert.Contains(o.Enemy, c => TableFixture.Name(c) == taken);
        // After the computer's draw the stock starts at 23. When 7H goes from position 25 to the
        // front, the entries before it shift by one, so KH lands on 23 and stays next; an index
        // that moved without the shift would skip it.
        var stockAfter = o.Table.CardArrayShuffle.Skip(23).Select(e => e.GetComponent<Cards>()!).ToList();
        // The other stock cards keep their order and the next draw is still the next of them.
        Assert.Equal(stockBefore.Where(c => TableFixture.Name(c) != taken).Select(TableFixture.Name), stockAfter.Select(TableFixture.Name));
        Assert.Equal(23, o.State.cardArrayIndex);
        // 31 stock cards less the player's draw and the computer's leave 29, and 23 + 29 is 52.
        Assert.Equal(29, o.State.cardLeftNumber);
        if (taken == "7H") Assert.Equal("7H", TableFixture.Name(o.Table.CardArrayShuffle[0].GetComponent<Cards>()!));
        Assert.True(o.RunUntil(() => o.State.gameState == 2, 3));
    }

    static OfflineTable AtTwoStockCardsLeft()
    {
        var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", Computer);
        o.Load();
        o.PassToTheFirstDraw();
        // Thirty cards of the stock have gone.
        o.State.cardArrayIndex = 50;
        // Both counters are set together so that they still add up to 52. The array is untouched:
        // the draws to come are its entries 50 and 51.
        o.State.cardLeftNumber = 2;
        return o;
    }

    [Fact]
    public void The_computer_drawing_the_last_stock_card_ends_the_hand_in_a_tie_at_once_and_only_once()
    {
        using var o = AtTwoStockCardsLeft();
        o.DrawFromDeck();
        // The player took entry 50; this discard hands the turn to the computer, which takes entry
        // 51 and brings the index to 52.
        o.Discard(TableFixture.Name(o.Hand[^1]));
        Assert.True(o.RunUntil(() => o.State.cardArrayIndex == 52, 3));
        o.Step();
        Assert.Equal(7, o.State.gameState);
        // No verdict comes: the rings are stopped, so no time-out or computer turn can report the hand again.
        o.Run(45);
        Assert.Equal(7, o.State.gameState);
        var tie = o.Requests.Where(r => r.Action == "TieGame").ToList();
        Assert.Single(tie);
        var data = FSerializer.FromJson<NoServerRequestDataTieGame>(tie[0].Data)!;
        Assert.Equal(2, data.knockerPeerId);
        // The computer drew the last card: its hand's last card is the reported discard.
        Assert.Equal((10, 11), (data.players![0].handCards!.Count, data.players[1].handCards!.Count));
        Assert.Equal(data.players[1].handCards![^1].cardId, data.discard!.cardId);
    }

    [Fact]
    public void A_tie_found_on_the_players_draw_reports_the_players_last_card()
    {
        // With a single card left the player's own draw empties the stock, so the tie comes before
        // any discard and the player is the one with 11 cards.
        using var o = AtTwoStockCardsLeft();
        o.State.cardArrayIndex = 51;
        o.State.cardLeftNumber = 1;
        o.DrawFromDeck();
        o.Step();
        Assert.Equal(7, o.State.gameState);
        o.Run(1);
        var data = FSerializer.FromJson<NoServerRequestDataTieGame>(o.Requests.Single(r => r.Action == "TieGame").Data)!;
        Assert.Equal((11, 10), (data.players![0].handCards!.Count, data.players[1].handCards!.Count));
        Assert.Equal(data.players[0].handCards![^1].cardId, data.discard!.cardId);
    }

    [Fact]
    public void A_short_computer_hand_at_the_tie_is_reported_as_it_is()
    {
        using var o = AtTwoStockCardsLeft();
        var gone = o.Enemy[0];
        // The card leaves the list and its object is destroyed, so the computer has nine. State 4
        // with an empty stock then makes the next step find the tie.
        o.Enemy.RemoveAt(0);
        EngineObject.Destroy(gone.gameObject);
        o.State.cardArrayIndex = 52;
        o.State.cardLeftNumber = 0;
        o.State.gameState = 4;
        o.Step();
        o.Run(1);
        Assert.Equal(7, o.State.gameState);
        var data = FSerializer.FromJson<NoServerRequestDataTieGame>(o.Requests.Single(r => r.Action == "TieGame").Data)!;
        // The nine cards are sent as they are, without filling up to ten, and no draw is tried:
        // the index stays at 52.
        Assert.Equal((10, 9), (data.players![0].handCards!.Count, data.players[1].handCards!.Count));
        Assert.Equal(52, o.State.cardArrayIndex);
    }

    [Fact]
    public void A_draw_on_an_empty_stock_ends_the_hand_in_a_tie_without_reading_past_the_deck()
    {
        using var o = AtTwoStockCardsLeft();
        o.State.cardArrayIndex = 52;
        o.State.cardLeftNumber = 0;
        // Three ways into an empty stock are called one after another; the single TieGame request
        // below shows that only one of them reports. Nothing was drawn, so the discard is null and
        // the hand stays at ten.
        o.Table.NoServerStockOut(null);
        o.Table.DrawCardNoServer(true);
        o.Table.MakeEnemyDraw(false, false);
        o.Run(2);
        Assert.Equal(7, o.State.gameState);
        var tie = o.Requests.Single(r => r.Action == "TieGame");
        Assert.Null(FSerializer.FromJson<NoServerRequestDataTieGame>(tie.Data)!.discard);
        Assert.Equal(10, o.Hand.Count);
    }
}
