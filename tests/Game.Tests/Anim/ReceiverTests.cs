/*
 * Checks the components that react to animation events, several of which act only on certain
 * calls: on odd ones, on even ones, or just once. The tests call the receiver methods directly and
 * look at what follows, except the inbox row, which is reached through a real clip event. Each
 * test builds its own Host, since objects, frames and delays need a running engine. Plays are seen
 * through a list shared by the recording animators, and Calls turns the growth of such a counter
 * into the numbers of the calls that acted.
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
using static CardTable.Game.Tests.AnimKit;

namespace CardTable.Game.Tests;

public class ReceiverTests
{
    // The call numbers (1-based) on which an action was seen, for `calls` calls.
    static List<int> Calls(int calls, Action call, Func<int> seen)
    {
        var hits = new List<int>();
        for (int i = 1; i <= calls; i++)
        {
            // The counter is compared with its value just before the call, so entries left by
            // earlier steps don't count. With AnimFinished the total goes 0, 0, 1, 1, 2 over four
            // calls, which gives { 2, 4 }.
            int before = seen();
            call();
            if (seen() > before) hits.Add(i);
        }
        return hits;
    }

    [Fact]
    public void AnimFinishedRaisesOnEverySecondCallOfEachComponent()
    {
        using var host = new Host();
        int raised = 0;
        AnimatorEvent.AnimFinish handler = () => raised++;
        AnimatorEvent.animFinish += handler;
        var a = new GameObject("a").AddComponent<AnimatorEvent>();
        var b = new GameObject("b").AddComponent<AnimatorEvent>();
        Assert.Equal(new[] { 2, 4 }, Calls(4, a.AnimFinished, () => raised));
        // The second component keeps its own count: after four calls on the first one, its first
        // call raises nothing and only its second takes the total from 2 to 3.
        b.AnimFinished();
        Assert.Equal(2, raised);
        b.AnimFinished();
        Assert.Equal(3, raised);
        // The event is static and outlives the component and the host, so the handler has to be
        // taken off. Two more calls include an even one, yet the total stays at 3.
        AnimatorEvent.animFinish -= handler;
        a.AnimFinished();
        a.AnimFinished();
        Assert.Equal(3, raised);
    }

    [Fact]
    public void TogglesActOnOddOrEvenCalls()
    {
        using var host = new Host();
        var played = new List<string>();
        var ev = new GameObject("events").AddComponent<AnimatorEvent>();
        ev.avatarAnim = RecordingAnimator("avatar", played, "CreateRoomAvatarEffect");
        ev.avatarAnimOverview = RecordingAnimator("overview", played, "CreateRoomAvatarEffect");
        ev.ginAnim = RecordingAnimator("gin", played, "GinAnimReverse");
        ev.jackpotAnim = RecordingAnimator("jackpot", played, "JackpotIdle");
        ev.notifAnim = RecordingAnimator("notif", played, "Open");
        // Puts the notification animator into a state that the closing call below has to leave.
        // Whatever this adds to the list comes before the counting starts.
        ev.notifAnim.Play("Open");

        Assert.Equal(new[] { 1, 3 }, Calls(3, ev.AvatarEffect, () => played.Count));
        Assert.Equal(new[] { 1, 3 }, Calls(3, ev.AvatarEffectOverview, () => played.Count));
        // Here the second call plays nothing, while JackpotIdleStart below plays on both of its
        // calls.
        Assert.Equal(new[] { 1 }, Calls(2, ev.GinAnimFinish, () => played.Count));
        Assert.Equal(new[] { 1, 2 }, Calls(2, ev.JackpotIdleStart, () => played.Count));
        ev.InGameNotifPopUpClose();
        Assert.Equal("New State", ev.notifAnim.CurrentState);
    }

    [Fact]
    public void OverviewOpensOnOddCallsAndClosesOnEvenOnes()
    {
        using var host = new Host();
        var ev = new GameObject("events").AddComponent<AnimatorEvent>();
        ev.overviewMenu = new GameObject("overview");
        // Starts hidden, so that the first call has to show it.
        ev.overviewMenu.SetActive(false);
        var shown = new List<bool>();
        for (int i = 0; i < 4; i++) { ev.OverviewOpen(); shown.Add(ev.overviewMenu.activeSelf); }
        Assert.Equal(new[] { true, false, true, false }, shown);
    }

    [Fact]
    public void PopUpHidesOnTheSecondCallOrAtOnceForSure()
    {
        using var host = new Host();
        var popUp = new GameObject("popup").AddComponent<AnimatorEventPopUp>();
        popUp.DisableObject();
        Assert.True(popUp.gameObject.activeSelf);
        popUp.DisableObject();
        Assert.False(popUp.gameObject.activeSelf);
        var other = new GameObject("other").AddComponent<AnimatorEventPopUp>();
        other.DisableForSure();
        Assert.False(other.gameObject.activeSelf);
    }

    [Fact]
    public void OpponentStatsReverseOnceJustAfterTheSecondCall()
    {
        using var host = new Host();
        var played = new List<string>();
        var ev = new GameObject("oppo").AddComponent<AnimatorEventOppoProfile>();
        ev.oppoStatAnimPart1Reverse = RecordingAnimator("p1", played, "OppoStatAnimPart1Reverse");
        ev.oppoStatAnimPart2Reverse = RecordingAnimator("p2", played, "OppoStatAnimPart2Reverse");
        ev.OppoStatAnim();
        // A whole frame after the first call shows that it doesn't merely play late. After the
        // second call the list is still empty until the next step, so the plays are deferred, and
        // part 1 comes before part 2.
        host.Step(Dt);
        Assert.Empty(played);
        ev.OppoStatAnim();
        Assert.Empty(played);
        host.Step(Dt);
        Assert.Equal(new[] { "OppoStatAnimPart1Reverse", "OppoStatAnimPart2Reverse" }, played);

        // The buttons are assigned only now, so the calls above run without them. Both start
        // disabled, and one call must enable the two together.
        ev.oppoStatsBg = new GameObject("bg").AddComponent<Button>();
        ev.oppoProfileButton = new GameObject("btn").AddComponent<Button>();
        ev.oppoStatsBg.interactable = ev.oppoProfileButton.interactable = false;
        ev.AvtivateBgButton();
        Assert.True(ev.oppoStatsBg.interactable && ev.oppoProfileButton.interactable);
    }

    [Fact]
    public void ProfileTitlePlaysATenthOfASecondAfterTheAvatarEffect()
    {
        using var host = new Host();
        var played = new List<string>();
        var ev = new GameObject("profile").AddComponent<AnimatorEventOnProfile>();
        ev.titleAnim = RecordingAnimator("title", played, "CreateRoomTitleEffect");
        host.Step(Dt);
        ev.AvatarEffect();
        // The two runs enclose the delay: nothing has played by 0.07 s, and the title has played
        // by 0.12 s.
        host.RunFor(0.07f, Dt);
        Assert.Empty(played);
        host.RunFor(0.05f, Dt);
        Assert.Equal(new[] { "CreateRoomTitleEffect" }, played);
    }

    [Fact]
    public void InboxRowDestroysItselfFromItsClipsEvent()
    {
        using var host = new Host();
        var row = new GameObject("row");
        row.AddComponent<AnimatorEventInboxMessages>();
        var anim = row.AddComponent<Animator>();
        // The event sits at the very end of the 0.2 s clip and names its receiver method as text,
        // so renaming DestroyObject breaks the link without a compile error. The run of 0.3 s
        // passes that point.
        anim.runtimeAnimatorController = new AnimatorController("row").State(new AnimationClip("Remove", 0.2f).Event(0.2f, "DestroyObject"));
        anim.Play("Remove");
        host.RunFor(0.3f, Dt);
        // The variable is never reassigned, so this holds only because the engine's comparison
        // reports a destroyed object as null.
        Assert.True(row == null);
    }
}
