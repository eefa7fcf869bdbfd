/*
 * Runs the Coroutines helpers to completion on a simulated host and checks the series of values
 * they pass to their callback. Collect starts a routine, gathers its values in order and requires
 * it to finish within the given time. The tests then compare first value, step size, count and
 * exact last value.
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

public class CoroutinesTests
{
    /// <summary>
    /// The time must exceed the routine's own duration, or the IsDone check fails.
    /// </summary>
    static List<T> Collect<T>(Func<Action<T>, IEnumerator> make, float seconds = 2f)
    {
        using var host = new Host();
        var values = new List<T>();
        var routine = Runner(host).StartCoroutine(make(values.Add))!;
        host.RunFor(seconds, Dt);
        Assert.True(routine.IsDone);
        return values;
    }

    [Fact]
    public void ChangeSizeStartsAtStartShrinksByFrameSlicesAndEndsAtEnd()
    {
        var end = new Vector3(0.7f, 0.7f, 0.7f);
        var v = Collect<Vector3>(f => Coroutines.ChangeSize(Vector3.One, end, 0.05f, f));
        Assert.Equal(Vector3.One, v[0]);
        Assert.Equal(end, v[^1]);
        // The change per frame: -0.3 over 0.05 s at 60 frames a second is -0.1.
        float slice = Dt * -0.3f / 0.05f;
        // The last value is left out because it is set to the exact end and need not be a full
        // slice away.
        for (int i = 1; i < v.Count - 1; i++) Assert.Equal(v[i - 1].X + slice, v[i].X, 4);
    }

    [Fact]
    public void ChangeColorWithEqualEndsDeliversThatColourThroughout()
    {
        var c = new Color(1f, 1f, 1f, 0.7f);
        var v = Collect<Color>(f => Coroutines.ChangeColor(c, c, 0.1f, f));
        Assert.True(v.Count >= 6);
        Assert.All(v, x => Assert.Equal(c, x));
    }

    [Theory]
    [InlineData(EaseType.None)]
    [InlineData(EaseType.EaseOutBounce)]
    [InlineData((EaseType)42)]
    public void MoveIgnoresItsEaseAndStepsLikeChangeSize(EaseType ease)
    {
        var from = new Vector3(1, 2, 3);
        var to = new Vector3(-4, 8, 0);
        var moved = Collect<Vector3>(f => Coroutines.Move(from, to, 0.3f, ease, f));
        var sized = Collect<Vector3>(f => Coroutines.ChangeSize(from, to, 0.3f, f));
        // Exact equality of both series, so even an undefined ease value must leave the steps
        // unchanged.
        Assert.Equal(sized, moved);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void ChangeV3LiftsToItsHeightHalfWayAndEndsExactly(float height)
    {
        var end = new Vector3(10, 0, 0);
        var v = Collect<Vector3>(f => Coroutines.ChangeV3(Vector3.Zero, end, 1f, EaseType.None, f, height));
        Assert.Equal(end, v[^1]);
        var top = v.MaxBy(p => p.Y);
        Assert.Equal(height, top.Y, 3);
        if (height > 0) Assert.Equal(5f, top.X, 2);
        else Assert.All(v, p => Assert.Equal(0f, p.Y));
        // About 50 values in one second means steps of roughly 0.02 s; stepping by Dt would give
        // about 60.
        Assert.InRange(v.Count, 50, 52);
        Assert.True(v[0].X > 0f, "the first value is one physics step into the path");
    }

    [Fact]
    public void NoTimeDeliversOnlyTheEnd()
    {
        // With a zero or negative duration the start value is not delivered either.
        Assert.Equal(new[] { Vector3.One }, Collect<Vector3>(f => Coroutines.ChangeSize(Vector3.Zero, Vector3.One, 0f, f)));
        Assert.Equal(new[] { Color.Red }, Collect<Color>(f => Coroutines.ChangeColor(Color.White, Color.Red, -1f, f)));
    }
}
