/*
 * Checks how MonoSingleton picks, keeps and gives up its one instance, and how StaticCoroutine
 * ties its runner to a scene. StateHolder counts initialisations and Dispatcher counts enablings,
 * which shows whether a duplicate or a scene load disturbs the first instance. Tests get a host
 * already running scene 0 and switch to scene 1 by LoadScene followed by a Step.
 */
using System.Collections;
using CardTable.Engine;

namespace CardTable.Engine.Tests;

public class StateHolder : MonoSingleton<StateHolder>
{
    public int InitCount;
    public int Value;
    public override void Init() => InitCount++;
}

/// <summary>
/// The count belongs to the instance, so a rejected duplicate must leave the first one's at 1.
/// </summary>
public class Dispatcher : MonoSingleton<Dispatcher>
{
    public int Subscriptions;
    protected override void OnEnable() => Subscriptions++;
}

public class SingletonTests
{
    /// <summary>
    /// The builder for scene 1 runs only when that scene is loaded, so a test can register its
    /// first instance beforehand.
    /// </summary>
    static Host NewHost(Action? scene1 = null)
    {
        var host = new Host();
        host.Scenes.Register(0, "zero", () => { });
        host.Scenes.Register(1, "one", scene1 ?? (() => { }));
        host.Start(0);
        return host;
    }

    [Fact]
    public void FirstUseCreatesATemporaryInstanceThatLastsAcrossScenes()
    {
        var lines = new List<string>();
        void Sink(LogLevel l, string s) => lines.Add(s);
        // Attached before Instance is first read, as that read writes the expected line. The event
        // is static, hence the removal in the finally block.
        Log.Written += Sink;
        try
        {
            using var host = NewHost();
            var a = StateHolder.Instance!;
            Assert.Contains("No instance of StateHolder, a temporary one is created.", lines);
            Assert.Equal("Temp Instance of StateHolder", a.gameObject.name);
            Assert.Equal(1, a.InitCount);
            a.Value = 7;
            SceneManager.LoadScene(1);
            host.Step();
            // The same object comes back with its value and is not initialised again, so the
            // instance survived the load without the test asking for it.
            Assert.Same(a, StateHolder.Instance);
            Assert.Equal(7, StateHolder.Instance!.Value);
            Assert.Equal(1, a.InitCount);
        }
        finally { Log.Written -= Sink; }
    }

    [Fact]
    public void ADuplicateInALoadedSceneRemovesItselfAndLeavesTheFirstUntouched()
    {
        using var host = NewHost(() => new GameObject("Listener 2").AddComponent<Dispatcher>());
        var first = new GameObject("Listener").AddComponent<Dispatcher>();
        Assert.Same(first, Dispatcher.Instance);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Null(GameObject.Find("Listener 2"));
        Assert.Same(first, Dispatcher.Instance);
        Assert.Equal(1, first.Subscriptions);
        // The duplicate's destruction must not set the flag, which belongs to the type and not to
        // one object.
        Assert.False(Dispatcher.IsApplicationQuitting);
    }

    [Fact]
    public void OnlyTheRegisteredInstanceSetsQuittingWhenDestroyed()
    {
        using var host = NewHost();
        var first = new GameObject("a").AddComponent<StateHolder>();
        var dup = new GameObject("b").AddComponent<StateHolder>();
        // Instance has not been read yet, so the first component registers itself while being
        // added, and the second is gone when AddComponent returns.
        Assert.True(dup == null);
        Assert.Same(first, StateHolder.Instance);
        host.Shutdown();
        Assert.True(StateHolder.IsApplicationQuitting);
        // After the registered instance is destroyed by shutdown, reading Instance gives null
        // rather than creating another temporary one.
        Assert.Null(StateHolder.Instance);
    }

    [Fact]
    public void StaticRoutinesEndWithTheirSceneAndTheNextStartMakesANewRunner()
    {
        using var host = NewHost();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var h = StaticCoroutine.StartStaticCoroutine(Tick());
        Assert.NotNull(GameObject.Find("StaticCoroutine"));
        var runner = StaticCoroutine.Runner;
        host.RunFor(0.1f);
        SceneManager.LoadScene(1);
        host.Step();
        // Taken after the switch, so any later tick would mean that the routine outlived its
        // scene.
        int after = ticks;
        host.RunFor(0.1f);
        Assert.Equal(after, ticks);
        Assert.True(runner == null);
        // Stopping a routine whose runner is gone, or passing null, has to pass without an
        // exception.
        StaticCoroutine.StopStaticCoroutine(h);
        StaticCoroutine.StopStaticCoroutine(null);
        StaticCoroutine.StartStaticCoroutine(Tick());
        Assert.NotNull(GameObject.Find("StaticCoroutine"));
        Assert.True(StaticCoroutine.Runner != runner);
        // The new runner belongs to the scene active at the time of the start, here scene 1.
        Assert.Equal(1, StaticCoroutine.Runner!.gameObject.Scene.buildIndex);
    }
}
