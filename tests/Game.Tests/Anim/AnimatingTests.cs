/*
 * Runs the Animating.Interpolate coroutines on a simulated host in steps of Dt and checks the
 * values they hand to their callback. The callback's return value steers the routine, so Run
 * records each value and lets a test script the replies by call number. The reply to call n shows
 * in the next value, which is index n of the zero-based list. Span and Keys are the two standard
 * routines, a single span and a keyframed path, both without easing so that expected values can be
 * worked out by hand.
 */
using System.Collections;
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

public class AnimatingTests
{
    // Runs a float routine; `answer` gets the call number (1-based) and the value and returns the next state.
    static List<float> Run(Func<Func<float, AnimationState>, IEnumerator> make, Func<int, float, AnimationState>? answer = null)
    {
        using var host = new Host();
        var values = new List<float>();
        var routine = Runner(host).StartCoroutine(make(v =>
        {
            // Added before the reply is asked for, so that Count is already the 1-based number of
            // this call.
            values.Add(v);
            return answer?.Invoke(values.Count, v) ?? AnimationState.Play;
        }))!;
        // The cap of 2000 steps, about 33 simulated seconds, turns a routine that never ends into
        // a failure instead of a hang.
        for (int n = 0; n < 2000 && !routine.IsDone; n++) host.Step(Dt);
        Assert.True(routine.IsDone, "the routine ends");
        return values;
    }

    /// <summary>
    /// Starts at 2 rather than 0, so a return to the start cannot be mistaken for a zero default.
    /// One step adds 5 * Dt / 0.5, about 0.167.
    /// </summary>
    static IEnumerator Span(Func<float, AnimationState> cb) => Animating.Interpolate(2f, 7f, 0.5f, cb, EaseType.None);
    static IEnumerator Keys(Func<float, AnimationState> cb) => Animating.Interpolate(new[] { 0f, 10f, 20f }, new[] { 1f, 1f }, cb, EaseType.None);

    [Fact]
    public void PlayRisesFromOneFrameStepToExactlyTheEnd()
    {
        var v = Run(cb => Animating.Interpolate(0f, 1f, 0.5f, cb, EaseType.None));
        Assert.Equal(Dt / 0.5f, v[0], 5);
        for (int i = 1; i < v.Count; i++) Assert.True(v[i] > v[i - 1]);
        Assert.Equal(1f, v[^1]);
        Assert.Single(v, x => x == 1f);
        // 0.5 s at 60 steps a second is 30 values; rounding in the summed time may add one.
        Assert.InRange(v.Count, 30, 31);
    }

    [Fact]
    public void PauseRepeatsTheValueThenPlayGoesOn()
    {
        var v = Run(Span, (n, _) => n is >= 5 and <= 7 ? AnimationState.Pause : AnimationState.Play);
        // Replies 5 to 7 pause, so indexes 5 to 7 repeat index 4; reply 8 is Play, and index 8
        // moves on.
        Assert.Equal(new[] { v[4], v[4], v[4] }, v.GetRange(5, 3));
        Assert.True(v[8] > v[4]);
        Assert.Equal(7f, v[^1]);
    }

    [Theory]
    [InlineData(AnimationState.Finish, 7f)]
    [InlineData(AnimationState.Cancel, 2f)]
    public void FinishAndCancelDeliverOneLastValueAndEnd(AnimationState answer, float last)
    {
        var v = Run(Span, (n, _) => n == 10 ? answer : AnimationState.Play);
        Assert.Equal(11, v.Count);
        Assert.Equal(last, v[^1]);
    }

    [Fact]
    public void ReverseHeldFromTheMiddleRunsBackToTheStartAndEnds()
    {
        var v = Run(Span, (n, _) => n >= 10 ? AnimationState.Reverse : AnimationState.Play);
        for (int i = 10; i < v.Count; i++) Assert.True(v[i] <= v[i - 1]);
        Assert.Equal(2f, v[^1]);
        // Ten values up and about ten back down make 20, with one either way for rounding.
        Assert.InRange(v.Count, 19, 21);
    }

    [Fact]
    public void RestartOfASpanStartsAtOneFrameStep()
    {
        var v = Run(Span, (n, _) => n == 10 ? AnimationState.Restart : AnimationState.Play);
        // The restarted span skips the exact start value 2 and delivers the same first step as a
        // new run.
        Assert.Equal(v[0], v[10]);
        Assert.True(v[0] > 2f);
    }

    [Fact]
    public void KeyframesDeliverTheMiddlePointAndGoOnIntoTheNextSegment()
    {
        var v = Run(Keys);
        int mid = v.IndexOf(10f);
        Assert.True(mid > 0);
        // Each segment covers 10 in one second, so the value after the exact middle point is one
        // step, 10 * Dt, into the second.
        Assert.Equal(10f + 10f * Dt, v[mid + 1], 4);
        Assert.Equal(20f, v[^1]);
    }

    [Fact]
    public void ReverseInTheSecondSegmentCarriesOnInTheFirstFromJustShortOfItsEnd()
    {
        bool back = false;
        // The |= latches: once a value has passed 15, every later reply is Reverse, even when the
        // values fall below 15 again.
        var v = Run(Keys, (_, x) => (back |= x > 15f) ? AnimationState.Reverse : AnimationState.Play);
        int carry = v.FindIndex(x => Math.Abs(x - 9.99f) < 1e-3f);
        Assert.True(carry > 0, "continues at 0.999 of the first segment");
        Assert.True(v[carry - 1] > 10f);
        Assert.Equal(0f, v[^1]);
    }

    [Theory]
    [InlineData(AnimationState.Restart, 0f, false)]
    [InlineData(AnimationState.Cancel, 0f, true)]
    [InlineData(AnimationState.Finish, 20f, true)]
    public void KeyframedAnswersJumpToExactPoints(AnimationState answer, float point, bool ends)
    {
        var v = Run(Keys, (n, _) => n == 10 ? answer : AnimationState.Play);
        Assert.Equal(point, v[10]);
        // Finish and Cancel end with the 11th value, while Restart delivers the first point itself
        // and keeps running.
        Assert.Equal(ends, v.Count == 11);
    }

    [Fact]
    public void RunsThatCannotStartCallNothing()
    {
        // A zero duration, and then a single point, which leaves no segment to run.
        Assert.Empty(Run(cb => Animating.Interpolate(0f, 1f, 0f, cb, EaseType.None)));
        Assert.Empty(Run(cb => Animating.Interpolate(new[] { 5f }, new[] { 1f }, cb, EaseType.None)));
    }

    [Fact]
    public void MissingDurationStopsAtItsSegmentAndEmptySegmentsArePassedOver()
    {
        var short_ = Run(cb => Animating.Interpolate(new[] { 0f, 10f, 20f }, new[] { 0.5f }, cb, EaseType.None));
        Assert.Equal(10f, short_[^1]);
        var skipped = Run(cb => Animating.Interpolate(new[] { 0f, 10f, 20f }, new[] { 0f, 1f }, cb, EaseType.None));
        // The zero-length first segment does not even deliver its end point, so all values lie
        // strictly above 10.
        Assert.All(skipped, x => Assert.True(x > 10f));
    }

    [Fact]
    public void VectorsAndColoursEaseEachComponent()
    {
        using var host = new Host();
        var r = Runner(host);
        var vs = new List<Vector3>();
        var cs = new List<Color>();
        r.StartCoroutine(Animating.Interpolate(Vector3.Zero, new Vector3(10, 20, 30), 0.25f, v => { vs.Add(v); return AnimationState.Play; }, EaseType.EaseOutCubic));
        r.StartCoroutine(Animating.Interpolate(new[] { Color.Clear, Color.White, Color.Red }, new[] { 0.2f, 0.2f },
            c => { cs.Add(c); return AnimationState.Play; }, EaseType.None));
        host.RunFor(1f, Dt);
        Assert.Equal(new Vector3(10, 20, 30), vs[^1]);
        // One eased fraction applies to all components, so the 1:2:3 ratio of the target holds
        // whatever the curve.
        Assert.Equal(vs[0].X * 2f, vs[0].Y, 4);
        Assert.Equal(vs[0].X * 3f, vs[0].Z, 4);
        Assert.Contains(Color.White, cs);
        Assert.Equal(Color.Red, cs[^1]);
    }
}
