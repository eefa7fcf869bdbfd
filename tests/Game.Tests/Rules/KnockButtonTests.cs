/*
 * Tests when the knock, gin and pass buttons appear, hide and animate as the score changes.
 * AddButtons gives the table three buttons and an animator with one state per animation, so a test
 * can read from CurrentState what was played. CheckKnock is called directly with an old score,
 * while the new score, gin mode and game step come from the state. CheckScore is the outer call:
 * in the discard step it also rescores the hand before the buttons are set.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.RulesTable;

namespace CardTable.Game.Tests;

public class KnockButtonTests
{
    static readonly string[] States = { "KnockCome", "KnockGo", "GinCome", "GinGo", "PassGo" };

    static void AddButtons(RulesTable t)
    {
        t.Table.knockButton = new GameObject("KnockButton");
        t.Table.ginButton = new GameObject("GinButton");
        t.Table.passButton = new GameObject("PassButton");
        var controller = new AnimatorController("MiddleButtons");
        // The zero-length "New State" is added first and is where the animator rests, so finding
        // it current later means that no button animation was started.
        controller.State(new AnimationClip("New State", 0f));
        foreach (var s in States) controller.State(new AnimationClip(s, 0.3f));
        t.Table.MiddleButtonAnim = new GameObject("MiddleButtons").AddComponent<Animator>();
        t.Table.MiddleButtonAnim.runtimeAnimatorController = controller;
    }

    // oldScore, score, ginMode, gameState, knock shown before, gin shown before -> knock after, gin after, state played
    // ("New State": nothing played).
    [Theory]
    // fresh display
    [InlineData(-1, 5, 1, 3, false, false, true, false, "KnockCome")]
    [InlineData(-1, 5, 2, 3, false, false, false, false, "New State")]
    [InlineData(-1, 5, 2, 3, true, false, true, false, "New State")]   // straight gin leaves the knock button as it is
    [InlineData(-1, 0, 1, 3, true, false, false, true, "GinCome")]
    [InlineData(-1, 0, 2, 3, false, false, false, true, "GinCome")]
    [InlineData(-1, 12, 1, 3, true, true, false, false, "New State")]
    [InlineData(-1, 5, 1, 2, true, true, false, false, "New State")]   // outside the discard step both hide
    [InlineData(-1, 0, 1, 4, false, true, false, false, "New State")]
    // changes in the discard step
    [InlineData(0, 0, 1, 3, true, false, false, true, "GinCome")]
    [InlineData(0, 0, 1, 3, false, true, false, true, "New State")]
    [InlineData(5, 5, 1, 3, false, true, true, false, "KnockCome")]
    [InlineData(5, 5, 2, 3, false, true, false, false, "New State")]
    [InlineData(5, 5, 1, 3, true, true, true, true, "New State")]     // shown already: nothing
    [InlineData(12, 12, 1, 3, true, true, true, true, "New State")]
    [InlineData(12, 0, 1, 3, false, false, false, true, "GinCome")]
    [InlineData(0, 12, 1, 3, false, true, false, false, "GinGo")]
    [InlineData(12, 7, 1, 3, false, false, true, false, "KnockCome")]
    [InlineData(12, 7, 2, 3, false, false, false, false, "New State")]
    [InlineData(5, 12, 1, 3, true, false, false, false, "KnockGo")]
    [InlineData(0, 4, 1, 3, false, true, true, false, "KnockCome")]
    [InlineData(0, 4, 2, 3, false, true, false, false, "GinGo")]
    [InlineData(5, 0, 1, 3, true, false, false, true, "GinCome")]
    [InlineData(5, 8, 1, 3, true, false, true, false, "New State")]
    [InlineData(12, 15, 1, 3, false, false, false, false, "New State")]
    // a real old score outside the discard step changes nothing
    [InlineData(12, 0, 1, 2, false, false, false, false, "New State")]
    [InlineData(5, 12, 1, 4, true, false, true, false, "New State")]
    public void ButtonsFollowTheScoreZone(int oldScore, int score, int ginMode, int gameState,
        bool knockBefore, bool ginBefore, bool knockAfter, bool ginAfter, string played)
    {
        using var t = new RulesTable();
        AddButtons(t);
        // The new score must be in the state before CheckKnock runs, since only the old one is
        // passed in.
        t.State.score = score;
        t.State.ginMode = ginMode;
        t.State.gameState = gameState;
        t.Table.knockButton!.SetActive(knockBefore);
        t.Table.ginButton!.SetActive(ginBefore);

        // Zero is the gin zone, the tested scores from 4 to 8 the knock zone, and 12 and above
        // neither. An old score of -1 means a fresh display. Going from 12 to 7 brings in the
        // knock button in mode 1, but nothing in mode 2.
        t.Table.CheckKnock(oldScore);

        Assert.Equal(knockAfter, t.Table.knockButton.activeSelf);
        Assert.Equal(ginAfter, t.Table.ginButton.activeSelf);
        // One state can stand for two changes: from 0 to 4 in mode 1 the gin button hides and the
        // knock button shows, yet only "KnockCome" is played.
        Assert.Equal(played, t.Table.MiddleButtonAnim!.CurrentState);
    }

    [Theory]
    [InlineData("KH QS 3D 5H 6H 7H", 13, false, false)]    // deadwood 10, 10, 3: no button
    [InlineData("5H 6H 7H 9C", 0, false, true)]            // one deadwood card: gin
    [InlineData("5H 6H 7H 2C 3D", 2, true, false)]
    public void CheckScoreRescoresInTheDiscardStep(string hand, int score, bool knock, bool gin)
    {
        using var t = new RulesTable();
        AddButtons(t);
        t.State.gameState = 3;
        t.State.ginMode = 1;
        // New objects start active, so both buttons are hidden first; otherwise a button shown by
        // CheckScore could not be told from one left over.
        t.Table.knockButton!.SetActive(false);
        t.Table.ginButton!.SetActive(false);
        t.Hand(hand);

        // The pass button is still shown here, which stops a rescore from the sort button but not
        // one from a direct call. The score drops the highest deadwood card: 10 + 10 + 3 becomes
        // 13.
        t.Table.CheckScore(-1, false);

        Assert.Equal(score, t.State.score);
        Assert.Equal(knock, t.Table.knockButton.activeSelf);
        Assert.Equal(gin, t.Table.ginButton.activeSelf);
    }

    [Fact]
    public void CheckScoreOutsideTheDiscardStepOnlyClosesThePassButton()
    {
        using var t = new RulesTable();
        AddButtons(t);
        t.State.gameState = 2;
        t.Hand("5H 6H 7H 9C");
        t.Table.knockButton!.SetActive(true);

        // The second argument closes the pass button whatever the step. With gameState 2 the rest
        // is skipped, so the knock button stays shown and the hand, which would score 0, is not
        // scored.
        t.Table.CheckScore(4, true);

        Assert.Equal("PassGo", t.Table.MiddleButtonAnim!.CurrentState);
        Assert.False(t.Table.passButton!.activeSelf);
        Assert.True(t.Table.knockButton.activeSelf);
        // Both still hold their values from before any scoring, which shows that the meld finder
        // did not run.
        Assert.Equal(-1, t.State.score);
        Assert.Null(t.State.sets);
    }
}
