/*
 * Checks when coroutines and calls by name resume, and what ends them. Setup supplies a running
 * host and a Probe that owns the routines; Steps writes the frame number at each resumption, so a
 * log shows exactly when each part ran. Starting a routine runs it at once up to its first yield,
 * and Step or RunFor advances it from there. Journal and Time are static and so shared beyond a
 * single test.
 */
using System.Collections;
using CardTable.Engine;

namespace CardTable.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// The step lets the probe get its Start and first Update before a test begins. The caller owns
    /// the host and has to dispose it.
    /// </summary>
    static (Host host, Probe probe) Setup()
    {
        Probe.Journal.Clear();
        var host = new Host();
        host.Scenes.Register(0, "zero", () => { });
        host.Scenes.Register(1, "one", () => { });
        host.Start(0);
        var p = new GameObject("r").AddComponent<Probe>();
        host.Step();
        return (host, p);
    }

    /// <summary>
    /// A null wait means one resumption per frame. A full run logs count steps and then an end
    /// line, which needs one more resumption than there are steps.
    /// </summary>
    static IEnumerator Steps(List<string> log, YieldInstruction? wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add("step " + i + " @" + Time.frameCount);
            yield return wait;
        }
        log.Add("end @" + Time.frameCount);
    }

    [Fact]
    public void FirstStepRunsAtOnceThenOnePerFrame()
    {
        var (host, p) = Setup();
        using var _ = host;
        var log = new List<string>();
        int f = Time.frameCount;
        var c = p.StartCoroutine(Steps(log, null));
        Assert.Equal(new[] { "step 0 @" + f }, log);
        // Three steps are needed for three entries after the first: two more loop passes and the
        // one that leaves the loop.
        host.Step(); host.Step(); host.Step();
        Assert.Equal(new[] { "step 0 @" + f, "step 1 @" + (f + 1), "step 2 @" + (f + 2), "end @" + (f + 3) }, log);
        Assert.True(c!.IsDone);
    }

    /// <summary>
    /// Each row pairs a kind of wait with the earliest time in seconds at which it may resume.
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "seconds", 0.5f },
        new object[] { "realtime", 0.5f },
        new object[] { "until", 0.5f },
        new object[] { "fixed", 0f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesWhenItsConditionHolds(string kind, float after)
    {
        var (host, p) = Setup();
        using var _ = host;
        double started = Time.timeAsDouble;
        // Negative until the routine resumes, so a wait that never ends is told apart from one
        // that ends at time zero.
        double resumedAt = -1;
        IEnumerator R()
        {
            yield return kind switch
            {
                "seconds" => new WaitForSeconds(0.5f),
                "realtime" => new WaitForSecondsRealtime(0.5f),
                "until" => new WaitUntil(() => Time.timeAsDouble - started >= 0.5),
                _ => new WaitForFixedUpdate(),
            };
            resumedAt = Time.timeAsDouble;
        }
        p.StartCoroutine(R());
        host.RunFor(1f);
        Assert.True(resumedAt >= 0, "routine did not resume");
        // Waits end on a frame or fixed step rather than at the exact moment, hence the slack: a
        // 0.5 s wait may resume from 0.4999 to about 0.5368 s.
        Assert.InRange(resumedAt - started, after - 1e-4, after + 0.02 + 1f / 60 + 1e-4);
    }

    [Fact]
    public void WaitingForAnotherRoutineAndEndOfFrame()
    {
        var (host, p) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return new WaitForSeconds(0.1f); log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yields the handle of a routine that is already started, whereas the later yield
            // passes a bare iterator. In both cases the outer routine goes on only after the inner
            // one has finished.
            yield return p.StartCoroutine(Inner());
            log.Add("outer resumed");
            yield return new WaitForEndOfFrame();
            log.Add("end of frame");
            yield return Inner();
            log.Add("nested done");
        }
        p.StartCoroutine(Outer());
        host.RunFor(0.5f);
        Assert.Equal(new[] { "inner", "inner done", "outer resumed", "end of frame", "inner", "inner done", "nested done" }, log);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsButNotRealtimeOnes()
    {
        var (host, p) = Setup();
        using var _ = host;
        bool scaled = false, real = false;
        IEnumerator S() { yield return new WaitForSeconds(0.2f); scaled = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.2f); real = true; }
        p.StartCoroutine(S());
        p.StartCoroutine(R());
        // RunFor still advances real time at scale zero, so the realtime wait ends while the
        // scaled wait and the fixed updates stand still.
        Time.timeScale = 0f;
        int fixedBefore = p.FixedUpdates;
        host.RunFor(1f);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(fixedBefore, p.FixedUpdates);
        Time.timeScale = 1f;
        // The scaled wait was frozen, not cancelled: it ends once scaled time runs again.
        host.RunFor(0.3f);
        Assert.True(scaled);
    }

    [Fact]
    public void StopByHandleStopAllAndStoppedOnDeactivation()
    {
        var (host, p) = Setup();
        using var _ = host;
        var a = new List<string>(); var b = new List<string>(); var c = new List<string>();
        var ha = p.StartCoroutine(Steps(a, null, 10));
        p.StartCoroutine(Steps(b, null, 10));
        host.Step();
        p.StopCoroutine(ha);
        host.Step();
        // One entry at the start and one from the first step make 2; only b, still running, gets a
        // third.
        Assert.Equal(2, a.Count);
        Assert.Equal(3, b.Count);
        p.StopAllCoroutines();
        host.Step();
        Assert.Equal(3, b.Count);
        p.StartCoroutine(Steps(c, null, 10));
        // Deactivation drops the routine for good, so activating again does not resume it and c
        // keeps its single entry.
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        host.RunFor(0.2f);
        Assert.Single(c);
        // Starting a routine on an inactive object yields null instead of a handle.
        Assert.Null(new GameObject("off").Also(g => g.SetActive(false)).AddComponent<Probe>().StartCoroutine(Steps(c, null)));
    }

    [Fact]
    public void AStoppedIteratorStartedAgainResumesWhereItStopped()
    {
        var (host, p) = Setup();
        using var _ = host;
        var log = new List<string>();
        var it = Steps(log, null, 5);
        var h = p.StartCoroutine(it);
        host.Step();
        p.StopCoroutine(h);
        host.Step();
        Assert.Equal(2, log.Count);
        // The position lives in the iterator, not in the handle, so a new start goes on at step 2,
        // and does so within the call.
        p.StartCoroutine(it);
        Assert.Equal(3, log.Count);
        Assert.StartsWith("step 2", log[2]);
    }

    [Fact]
    public void DelayedAndRepeatingCallsByNameWithCancel()
    {
        var (host, p) = Setup();
        using var _ = host;
        // Lets first-time callbacks such as FixedUpdate be journaled before the clear, so that the
        // exact lists below contain only pings.
        host.RunFor(0.1f);
        Probe.Journal.Clear();
        p.Invoke("Ping", 0.5f);
        Assert.True(p.IsInvoking("Ping"));
        host.RunFor(0.45f);
        Assert.Empty(Probe.Journal);
        host.RunFor(0.1f);
        Assert.Equal(new[] { "r:Ping" }, Probe.Journal);
        Assert.False(p.IsInvoking("Ping"));

        Probe.Journal.Clear();
        p.InvokeRepeating("Ping", 1f, 2f);
        // Calls fall at 1, 3 and 5 s, so 5.05 s sees three. The next would come at 7 s, within the
        // 3 s that follow the cancel.
        host.RunFor(5.05f);
        Assert.Equal(3, Probe.Journal.Count);
        p.CancelInvoke("Ping");
        host.RunFor(3f);
        Assert.Equal(3, Probe.Journal.Count);

        p.Invoke("Ping", 0.1f);
        p.Invoke("NoSuchMethod", 0.1f);
        // Without a name, every pending call of this component is cancelled, here before either is
        // due.
        p.CancelInvoke();
        host.RunFor(0.5f);
        Assert.Equal(3, Probe.Journal.Count);

        p.Invoke("Ping", 0.1f);
        EngineObject.Destroy(p.gameObject);
        host.RunFor(0.5f);
        // Counts only the pings, because destroying the object adds its own OnDisable and
        // OnDestroy entries.
        Assert.Equal(3, Probe.Journal.Count(l => l == "r:Ping"));
    }
}

static class TestExtensions
{
    /// <summary>
    /// Returns the value it was given, so an object can be changed in the middle of a call chain.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
