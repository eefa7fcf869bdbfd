/*
 * Pins two decisions about a saved offline game by calling InGameController directly, without a
 * table: PlanResume turns the saved state and times into a next step, and SnapshotProblem gives
 * null for an acceptable snapshot or a text naming the problem. The plan rows sit on both sides of
 * the time limits. The snapshot rows start from one valid snapshot and break or bend a single
 * thing in it, so a failing row points at a single rule.
 */
using CardTable.Cards;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>What a rebuilt offline game does next, and which snapshots are refused.</summary>
public class ResumePlanTests
{
    // saved state, seconds since the save, seconds of the turn used at the save, computer's cards,
    // the hand's verdict is known, its report still on its way -> step, seconds used
    [Theory]
    [InlineData(5, 10f, 0f, 11, true, false, "EndScreen", 0)]
    [InlineData(5, 11f, 0f, 11, true, false, "Menu", 0)]
    [InlineData(6, 3f, 0f, 10, false, true, "AwaitVerdict", 0)]
    [InlineData(7, 3f, 0f, 10, false, false, "LeaveGame", 0)]
    [InlineData(7, 12f, 0f, 10, false, true, "Menu", 0)]
    [InlineData(2, 5f, 8f, 10, false, false, "PlayerTurn", 13)]
    [InlineData(3, 12f, 9f, 10, false, false, "PlayerTurn", 21)]
    [InlineData(0, 0f, 0.5f, 10, false, false, "PlayerTurn", 0)]
    [InlineData(4, 3f, 2f, 11, false, false, "EnemyDiscardLater", 0)]
    [InlineData(4, 3f, 2f, 10, false, false, "PlayerDraws", 0)]
    [InlineData(4, 3f, 2f, 9, false, false, "EnemyDraws", 0)]
    [InlineData(-1, 1f, 0f, 10, false, false, "Menu", 0)]
    public void The_next_step_of_a_rebuilt_game(int state, float passed, float waited, int enemyCards, bool verdict, bool pending, string step, int used)
    {
        // In states 2 and 3 the used seconds are the saved ones plus those since the save: 8 + 5 =
        // 13, and 9 + 12 = 21. State 5 still reaches the end screen at 10 s but not at 11 s. In
        // state 4 the computer's card count decides: 11 means it must still discard, 10 that it
        // has finished, 9 that it has yet to draw.
        var plan = InGameController.PlanResume(state, passed, waited, enemyCards, verdict, pending);
        Assert.Equal(step, plan.Step.ToString());
        Assert.Equal(used, plan.UsedSeconds);
    }

    static CardSaveInfo Save(Card c) => new(c.Points, c.Id, 0, c.Rank, c.SuitWord);

    /// <summary>
    /// With the defaults the pile holds card 0, the player 1 to 10 and the computer 20 to 29, so no
    /// card is held twice. The hands refer to the same CardSaveInfo objects as the deck: a field
    /// set through myCards[3] also changes deck entry 4.
    /// </summary>
    static NoServerSaveData Snapshot(int mine = 10, int theirs = 10)
    {
        var deck = Enumerable.Range(0, 52).Select(i => Save(Card.FromId(i))).ToList();
        return new NoServerSaveData
        {
            gameState = 2,
            cardArrayIndex = 25,
            CardArrayShuffle = deck,
            myCards = deck.Skip(1).Take(mine).ToList(),
            enemyCard = deck.Skip(20).Take(theirs).ToList(),
            discards = new List<CardSaveInfo> { deck[0] },
        };
    }

    /// <summary>
    /// Each change gets its own fresh snapshot. The twelve-card row adds cards 40 and 41, which
    /// nobody holds, so it fails on the count and not on a duplicate.
    /// </summary>
    public static TheoryData<string, Action<NoServerSaveData>, bool> Snapshots => new()
    {
        { "as saved", _ => { }, true },
        { "a missing deck entry kept as a placeholder", s => s.CardArrayShuffle![30] = CardSaveInfo.Placeholder(), true },
        { "an empty pile", s => s.discards = new List<CardSaveInfo>(), true },
        { "an ended hand is not checked", s => { s.gameState = 5; s.myCards = null; }, true },
        { "a rank outside 1 to 13", s => s.myCards![3].value2 = 14, false },
        { "an unknown suit word", s => s.enemyCard![0].suit = "maca", false },
        { "a card in both hands", s => s.enemyCard![0] = s.myCards![0], false },
        { "the pile top in a hand", s => s.discards![0] = s.myCards![4], false },
        { "a deck of 51", s => s.CardArrayShuffle!.RemoveAt(51), false },
        { "a deck card twice", s => s.CardArrayShuffle![51] = s.CardArrayShuffle[0], false },
        { "twelve cards in hand", s => s.myCards!.AddRange(s.CardArrayShuffle!.Skip(40).Take(2)), false },
        { "an empty hand", s => s.myCards!.Clear(), false },
        { "eight computer cards", s => s.enemyCard!.RemoveRange(0, 2), false },
        { "a stock index past the deck", s => s.cardArrayIndex = 53, false },
        { "an unknown state", s => s.gameState = 10, false },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void Only_a_snapshot_of_real_cards_held_once_in_hands_of_nine_to_eleven_is_rebuilt(string name, Action<NoServerSaveData> change, bool ok)
    {
        var s = Snapshot();
        change(s);
        var problem = InGameController.SnapshotProblem(s);
        // Checks both directions, and shows the returned problem when a row fails.
        Assert.True(ok == (problem is null), name + ": " + problem);
    }
}
