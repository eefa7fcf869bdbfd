/*
 * Builds a pop-up and a progress bar through Ui and runs them inside a Host, whose Step and RunFor
 * advance the time their movement needs. Both tests first register and start an empty scene 0 and
 * only then create a canvas. They compare the state right after a call with the state once the
 * time has run, and the host is disposed when the test ends.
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

namespace CardTable.Game.Tests;

public class UiKitTests
{
    [Fact]
    public void A_pop_up_comes_with_PopUpCome_and_goes_away_at_the_end_of_PopUpGo()
    {
        using var host = new Host();
        host.Scenes.Register(0, "ui", () => { });
        host.Start(0);
        var root = Ui.Canvas("PopUps", 100);
        bool pressed = false;
        var p = Ui.PopUp(root, "TestPopUp", "Title", "Message", new Vector2(900, 600), UiArt.IconShield);
        p.AddButton("OkButton", "OK", ButtonStyle.Green, () => pressed = true);
        Assert.False(p.gameObject.activeSelf);

        Ui.Show(p.gameObject);
        Assert.Equal("PopUpCome", p.GetComponent<Animator>()!.CurrentState);
        host.RunFor(0.5f);
        Assert.Equal(1f, p.group!.alpha, 3);
        Assert.True(Ui.IsShown(p.gameObject));
        p.GetComponentInChildren<Button>()!.onClick.Invoke();
        Assert.True(pressed);

        // Hide turns IsShown off at once, but the object stays active until PopUpGo has played, so
        // the two states differ meanwhile. The extra 0.05 s carries the run past GoTime.
        Ui.Hide(p.gameObject);
        Assert.False(Ui.IsShown(p.gameObject));
        Assert.True(p.gameObject.activeSelf);
        host.RunFor(PopUpAnimations.GoTime + 0.05f);
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void The_progress_bar_moves_towards_its_value_without_jumping()
    {
        using var host = new Host();
        host.Scenes.Register(0, "ui", () => { });
        host.Start(0);
        var bar = Ui.ProgressBar(Ui.Canvas("C"), "Bar", Ui.Center, Vector2.Zero, new Vector2(600, 40));
        bar.value = 1f;
        host.Step();
        // One step must leave the bar strictly between start and target: above 0 shows that it
        // moves, at most 0.5 that it doesn't jump to 1.
        Assert.InRange(bar.shown, 0.001f, 0.5f);
        host.RunFor(1.5f);
        Assert.Equal(1f, bar.shown);
        Assert.Equal(1f, bar.fill!.anchorMax.X);
    }
}
