/*
 * Checks the order in which objects are looked up, how a tween behaves when restarted, and that
 * one failing script does not stop the others. Each test gets a host already running an empty
 * scene from Setup and then builds its own objects. Results are read directly after a call for
 * lookups, and after Step or RunFor for tweens and updates.
 */
using CardTable.Engine;

namespace CardTable.Engine.Tests;

public class LookupAndTweenTests
{
    /// <summary>
    /// Throws on every update, so the error count also shows whether the script is still called
    /// after its first failure.
    /// </summary>
    sealed class Faulty : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class Counter : MonoBehaviour
    {
        public int updates, lateUpdates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lateUpdates++;
    }

    static Host Setup()
    {
        var host = new Host();
        host.Scenes.Register(0, "zero", () => { });
        host.Start(0);
        return host;
    }

    [Fact]
    public void Lookups_go_depth_first_with_kept_objects_first_and_skip_inactive_branches()
    {
        using var host = Setup();
        var a = new GameObject("a");
        // All three children share one name and tag, so which one is returned reveals the search
        // order.
        var a1 = new GameObject("x", a.transform) { tag = "T" };
        var b = new GameObject("b");
        var b1 = new GameObject("x", b.transform) { tag = "T" };
        var kept = new GameObject("kept");
        var k1 = new GameObject("x", kept.transform) { tag = "T" };
        // Created last, yet its branch is searched first once it is kept across loads.
        EngineObject.DontDestroyOnLoad(kept);

        Assert.Same(k1, GameObject.Find("x"));
        Assert.Same(k1, GameObject.FindGameObjectWithTag("T"));
        Assert.Equal(new[] { k1, a1, b1 }, GameObject.FindGameObjectsWithTag("T"));
        // Hides k1 as well, although only its parent was deactivated.
        kept.SetActive(false);
        Assert.Same(a1, GameObject.Find("x"));
        a1.SetActive(false);
        Assert.Same(b1, GameObject.Find("x"));
        Assert.Equal(new[] { b1 }, GameObject.FindGameObjectsWithTag("T"));
        EngineObject.Destroy(b1);
        Assert.Null(GameObject.Find("x"));
        Assert.Null(GameObject.FindWithTag("T"));
        // Unlike the lookups, this list includes inactive objects, in the same order: kept branch
        // first, then each root followed by its children.
        Assert.Equal(new[] { kept, k1, a, a1, b }, host.Scenes.AllObjects().Where(g => !g.IsDestroyed).ToArray());
    }

    [Fact]
    public void A_restarted_tween_runs_its_full_time_again_from_where_its_target_is()
    {
        using var host = Setup();
        var go = new GameObject("card");
        bool done = false;
        // Linear easing makes the distance follow the elapsed time, which the ranges below rely
        // on.
        var t = Tweener.Move(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.RunFor(0.5f);
        float half = go.transform.position.X;
        Assert.InRange(half, 4.5f, 5.5f);
        t.Restart();
        host.RunFor(0.5f);
        Assert.False(done);
        // The restart takes the current position as its start and the full second as its length.
        // From 5, half a second covers half of the remaining 5 and gives 7.5, within the allowed 7
        // to 8.
        Assert.InRange(go.transform.position.X, half + (10 - half) * 0.4f, half + (10 - half) * 0.6f);
        host.RunFor(0.6f);
        Assert.True(done);
        Assert.Equal(10f, go.transform.position.X, 3);
        // Once completed, a tween is not revived by Restart; nothing remains active or counted.
        t.Restart();
        host.RunFor(0.2f);
        Assert.False(t.IsActive);
        Assert.Equal(0, host.Tweens.Count);
    }

    [Fact]
    public void A_script_that_throws_in_its_update_is_reported_and_the_others_still_run()
    {
        using var host = Setup();
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails.
        Log.Written += OnLog;
        try
        {
            // Added before the good script, so the exception comes up while the other one is still
            // waiting for its turn.
            new GameObject("bad").AddComponent<Faulty>();
            var good = new GameObject("good").AddComponent<Counter>();
            host.Step();
            host.Step();
            Assert.Equal((2, 2), (good.updates, good.lateUpdates));
            Assert.Equal(2, errors.Count(e => e.StartsWith("Faulty.Update: System.InvalidOperationException: boom", StringComparison.Ordinal)));
        }
        finally { Log.Written -= OnLog; }
    }
}
