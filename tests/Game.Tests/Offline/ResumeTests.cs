/*
 * Starts the offline table from a saved snapshot in place of a new hand and follows it through
 * simulated time. Snapshot builds the save, Resumed hands it to the table and loads it, and the
 * tests then advance the clock with Run or RunUntil. Results are read from the shared State, the
 * hands and pile, the active scene and the list of requests sent. Each test owns its table and
 * disposes of it.
 */
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>An unfinished offline game rebuilt from its snapshot when the table starts.</summary>
public class ResumeTests
{
    static CardSaveInfo Save(int id)
    {
        var c = Card.FromId(id);
        return new CardSaveInfo(c.Points, c.Id, CardTable.Game.Rules.CardIdentity.SortKey(c), c.Rank, c.SuitWord);
    }

    // A game saved in <state>: the deck in deck order, the player's 10 or 11 cards from 1, the computer's from 12,
    // the pile the up-card and card 30 (its top).
    static NoServerSaveData Snapshot(int state, int mine, int theirs, float passed, float waited, gameEnds verdict = gameEnds.None)
    {
        // Position and id agree, so deck[n] is card n. The player can hold at most 11 cards before
        // reaching the computer's first, 12; the computer's 11 end at 22, which leaves card 30 for
        // the pile alone. The index 25 and the 27 cards left add up to 52, as they must for a
        // consistent stock.
        var deck = Enumerable.Range(0, 52).Select(Save).ToList();
        return new NoServerSaveData
        {
            gameState = state, cardArrayIndex = 25, cardLeftNumber = 27, ginMode = 1, bet = 100,
            CardArrayShuffle = deck,
            myCards = deck.Skip(1).Take(mine).ToList(),
            enemyCard = deck.Skip(12).Take(theirs).ToList(),
            discards = new List<CardSaveInfo> { deck[0], deck[30] },
            singlePlayerClass = new SinglePlayer
            {
                roomId = "1", score = "50", bet = 100,
                player = new PlayerProfile { peerId = 1, playerId = "p-1", displayName = "Alice Smith", gold = 2400 },
                bot = new NoServerPlayer { peerId = 2, playerId = "bot_1", displayName = "Marta Quill", cheatPercent = 0 },
            },
            resumeTimePassed = passed, resumeWaitSec = waited,
            packet103 = new PacketManager103 { endResult = verdict, rounds = new List<Rounds>(), autoPlayMillis = 15000 },
        };
    }

    /// <summary>
    /// The flag and the snapshot have to be in State before Load, which is why the table is made
    /// with start: false. The caller disposes of the result.
    /// </summary>
    static OfflineTable Resumed(NoServerSaveData snapshot)
    {
        var o = new OfflineTable(start: false);
        o.State.noServerCountinue = true;
        o.State.noServerDataLoad = snapshot;
        o.Load();
        o.Step();
        return o;
    }

    static int Scene(OfflineTable o) => o.Host.Scenes.Active.buildIndex;

    // saved state, seconds since the save, seconds of the turn used, computer's cards, the snapshot's verdict -> what follows
    [Theory]
    [InlineData(5, 10f, 0f, 11, gameEnds.Knock, "end screen")]
    [InlineData(5, 11f, 0f, 11, gameEnds.Knock, "menu")]
    [InlineData(6, 3f, 0f, 11, gameEnds.None, "game left, menu")]
    [InlineData(2, 5f, 8f, 10, gameEnds.None, "player's turn, 7 s left")]
    [InlineData(3, 12f, 9f, 10, gameEnds.None, "time-out at once")]
    [InlineData(4, 3f, 2f, 11, gameEnds.None, "computer discards 2 s later")]
    [InlineData(4, 3f, 2f, 10, gameEnds.None, "player's turn, 20 s left")]
    [InlineData(-1, 3f, 2f, 10, gameEnds.None, "menu")]
    public void A_snapshot_continues_the_game_where_it_stopped(int state, float passed, float waited, int theirs, gameEnds verdict, string outcome)
    {
        // State 3 is the turn after a draw, so the player holds 11 cards there and 10 in the other
        // states.
        using var o = Resumed(Snapshot(state, state == 3 ? 11 : 10, theirs, passed, waited, verdict));
        switch (outcome)
        {
            case "end screen":
                o.Run(0.3f);
                Assert.True(o.State.isGameEnd);
                break;
            case "menu":
            case "game left, menu":
                o.Run(0.3f);
                Assert.Equal(SceneIndex.Menu, Scene(o));
                // Both outcomes end in the menu; only the state 6 row, saved without a verdict,
                // also reports that the game was left.
                Assert.Equal(outcome == "game left, menu", o.Requests.Any(r => r.Action == "LeaveGame"));
                break;
            case "player's turn, 7 s left":
                Assert.Equal(2, o.State.gameState);
                // 8 s used before the save and 5 s since make 13 of the 20 s turn, leaving 7. The
                // time-out, state 10, must then come within 7.2 s.
                Assert.Equal(7f, o.State.waitSec, 0.1f);
                Assert.True(o.RunUntil(() => o.State.gameState == 10, 7.2f));
                break;
            case "time-out at once":
                o.Run(0.2f);
                // 9 + 12 = 21 s is more than the turn, so the time-out comes at once. After 0.2 s
                // the table may still be in state 10 or already in the computer's turn, 4.
                Assert.True(o.State.gameState is 10 or 4);
                Assert.Equal(1, o.Table.timeoutCount);
                break;
            case "computer discards 2 s later":
                Assert.Equal(4, o.State.gameState);
                o.Run(1.9f);
                // Just before 2 s the eleventh card is still held, so the discard is delayed and
                // not made during loading.
                Assert.Equal((4, 11), (o.State.gameState, o.Enemy.Count));
                Assert.True(o.RunUntil(() => o.State.gameState == 2, 1.5f));
                Assert.Equal(10, o.Enemy.Count);
                break;
            case "player's turn, 20 s left":
                Assert.Equal(2, o.State.gameState);
                // The computer's ten cards show its turn was over, so the player gets a full turn;
                // the saved 2 s and the 3 s since are not taken off.
                Assert.Equal(20f, o.State.waitSec, 0.1f);
                break;
        }
        // Holds for each outcome: a resumed game must not be started again on the server.
        Assert.DoesNotContain(o.Requests, r => r.Action == "StartGame");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void The_rebuilt_table_holds_the_saved_deck_hands_and_the_piles_top_card_alone(int mine)
    {
        using var o = Resumed(Snapshot(mine == 10 ? 2 : 3, mine, 10, 1f, 1f));
        Assert.Equal(Enumerable.Range(1, mine).Select(i => Card.FromId(i).ToString()), o.Hand.Select(TableFixture.Name));
        Assert.Equal(Enumerable.Range(12, 10).Select(i => Card.FromId(i).ToString()), o.Enemy.Select(TableFixture.Name));
        // The save lists cards 0 and 30 in the pile; only the last, the top card, is rebuilt.
        Assert.Equal(Card.FromId(30).ToString(), TableFixture.Name(o.Pile.Single()));
        Assert.Equal("OnPile", o.Pile[0].tag);
        Assert.Equal((25, 27), (o.State.cardArrayIndex, o.State.cardLeftNumber));
        // Ten and eleven cards use different position tables, so the last card is looked up at
        // index 9 of one or 10 of the other.
        var fan = mine == 10 ? o.Table.cardPositions : o.Table.cardPositions11;
        Assert.Equal(fan[mine - 1], o.Hand[^1].basePos);
        // The entry at the saved index is still card 25, so the next draw is the one the saved
        // game would have given.
        Assert.Equal(Card.FromId(25).ToString(), TableFixture.Name(o.Table.CardArrayShuffle[o.State.cardArrayIndex].GetComponent<Cards>()!));
    }

    [Fact]
    public void A_snapshot_with_a_card_outside_the_deck_is_left_for_the_menu()
    {
        var s = Snapshot(2, 10, 10, 1f, 1f);
        // One bad rank is enough to refuse the whole snapshot, although its state and counts are
        // valid.
        s.myCards![4].value2 = 14;
        using var o = Resumed(s);
        o.Run(0.3f);
        Assert.Equal(SceneIndex.Menu, Scene(o));
        // Single also proves that the game is left only once, with empty text as the data.
        Assert.Equal("", o.Requests.Single(r => r.Action == "LeaveGame").Data);
        Assert.Contains(o.T.Scenes.Analytics.Records, e => e.Kind == "error" && ((string)e["message"]!).StartsWith("InitializePlayersNoServerSave"));
    }
}
