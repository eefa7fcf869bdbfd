/*
 * Drives an engine Host through scene loads, frames, pausing and shutdown, and checks which
 * callbacks scripts get and in what order. Probe components write their callbacks to one static
 * Journal, which the tests compare with exact lists. A test takes a host from NewHost, calls
 * Start(0) to build scene 0, and then moves time only through Step or RunFor. Loads, delayed
 * destruction and routines are therefore checked at chosen moments.
 */
using System.Collections;
using CardTable.Engine;

namespace CardTable.Engine.Tests;

/// <summary>Records every callback it gets into a shared journal.</summary>
public class Probe : MonoBehaviour
{
    /// <summary>
    /// Static so that entries of different objects fall into one sequence and their relative order
    /// can be checked. It outlives a host, so it has to be cleared before a test reads it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Id = "";
    /// <summary>
    /// These go on counting after the journal has stopped noting updates, so a test can tell
    /// whether updates still arrive.
    /// </summary>
    public int Updates, FixedUpdates;

    /// <summary>
    /// An entry is owner, colon, event, such as "a:Awake"; a set Id replaces the object's name as
    /// owner.
    /// </summary>
    void Note(string what) => Journal.Add((Id.Length > 0 ? Id : name) + ":" + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The old count is compared, so only the first call is journaled and long runs do not flood
    /// the exact lists.
    /// </summary>
    protected override void Update() { if (Updates++ == 0) Note("Update"); }
    protected override void FixedUpdate() { if (FixedUpdates++ == 0) Note("FixedUpdate"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool pause) => Note("Pause " + pause);
    protected override void OnApplicationQuit() => Note("Quit");

    /// <summary>
    /// Tests reach this through Invoke with the string "Ping", so renaming it breaks them without a
    /// compile error.
    /// </summary>
    public void Ping() => Note("Ping");
    public void PingWith(int n) => Note("Ping " + n);
}

public class LifecycleTests
{
    /// <summary>
    /// Clears the journal, then registers scene 0 with the given builder and an empty scene 1. The
    /// host is returned unstarted, so a test can still register more scenes before Start(0).
    /// </summary>
    static Host NewHost(Action? scene0 = null)
    {
        Probe.Journal.Clear();
        var host = new Host();
        host.Scenes.Register(0, "zero", scene0 ?? (() => { }));
        host.Scenes.Register(1, "one", () => { });
        return host;
    }

    /// <summary>
    /// A scene object gets a Pause False between OnEnable and Start, and its first FixedUpdate
    /// comes ahead of its first Update.
    /// </summary>
    [Fact]
    public void SceneObjectsGetTheCallbacksInEngineOrder()
    {
        using var host = NewHost(() => new GameObject("a").AddComponent<Probe>());
        host.Start(0);
        host.Step(0.02f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Pause False", "a:Start", "a:FixedUpdate", "a:Update" }, Probe.Journal);
    }

    [Fact]
    public void RuntimeObjectStartsBeforeItsFirstStepAndInactiveOneWaitsForActivation()
    {
        using var host = NewHost();
        host.Start(0);
        // The scene's first frame is over before the object is made, so this covers objects
        // created while running.
        host.Step();
        var go = new GameObject("b");
        // Deactivated before the component is added; otherwise Awake and OnEnable would run inside
        // AddComponent.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "b:Awake", "b:OnEnable" }, Probe.Journal);
        host.Step();
        // Index 2 directly follows Awake and OnEnable, so unlike a scene object this one gets no
        // Pause entry before Start.
        Assert.Equal("b:Start", Probe.Journal[2]);
        // A second activation repeats OnEnable but neither Awake nor Start.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "b:OnDisable", "b:OnEnable" }, Probe.Journal.Skip(Probe.Journal.Count - 2));
        Assert.Equal(1, Probe.Journal.Count(l => l == "b:Start"));
        // Disabling the component alone stops its updates while the object stays active. The
        // counter is needed here because the journal holds only the first Update.
        p.enabled = false;
        int updates = p.Updates;
        host.Step();
        Assert.Equal(updates, p.Updates);
    }

    [Fact]
    public void DestroyDisablesThenDestroysChildrenTooAndComparesNull()
    {
        using var host = NewHost();
        host.Start(0);
        var parent = new GameObject("p");
        var pp = parent.AddComponent<Probe>();
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Probe>();
        Probe.Journal.Clear();
        // No step follows, so destruction without a delay takes effect within the call. Disabling
        // runs from parent to child, destroying from child to parent.
        EngineObject.Destroy(parent);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "c:OnDestroy", "p:OnDestroy" }, Probe.Journal);
        // The variables still hold their references; it is the engine's own equality and bool
        // conversion that report a destroyed object as null or false.
        Assert.True(parent == null);
        Assert.True(pp == null);
        Assert.False(child);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void DelayedDestroyHappensAfterTheDelay()
    {
        using var host = NewHost();
        host.Start(0);
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // 0.45 s stays short of the 0.5 s delay and the next 0.1 s brings the total to 0.55 s,
        // which leaves a margin on both sides for whole frames.
        host.RunFor(0.45f);
        Assert.True(go);
        host.RunFor(0.1f);
        Assert.False(go);
    }

    [Fact]
    public void SceneLoadDestroysAllButPersistentObjectsWithTheirRoutinesAndCalls()
    {
        using var host = NewHost(() =>
        {
            new GameObject("stays").AddComponent<Probe>();
            new GameObject("goes").AddComponent<Probe>();
        });
        host.Start(0);
        var stays = GameObject.Find("stays")!;
        EngineObject.DontDestroyOnLoad(stays);
        var goes = GameObject.Find("goes")!.GetComponent<Probe>()!;
        // Due after 1 s, so the call is still pending when the scene goes; the later RunFor(2f)
        // passes the moment at which it would have fired.
        goes.Invoke("Ping", 1f);
        goes.StartCoroutine(Forever());
        Assert.Equal(1, host.RoutineCount);
        host.Step();
        Probe.Journal.Clear();
        // Only requests the load: scene 0 stays active until the next step carries out the switch.
        SceneManager.LoadScene(1);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        host.Step();
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The filter also drops FixedUpdate entries, so it does not matter whether a fixed step
        // falls into this frame. The persistent object must not appear at all.
        Assert.Equal(new[] { "goes:OnDisable", "goes:OnDestroy" }, Probe.Journal.Where(l => !l.EndsWith("Update")));
        Assert.True(stays);
        Assert.NotNull(GameObject.Find("stays"));
        host.RunFor(2f);
        Assert.DoesNotContain("goes:Ping", Probe.Journal);
        Assert.Equal(0, host.RoutineCount);
        Assert.Equal(0, host.InvokeCount);
    }

    /// <summary>
    /// Has no end of its own, so a routine count of zero proves that the host dropped it.
    /// </summary>
    static IEnumerator Forever() { while (true) yield return null; }

    [Fact]
    public void LastImmediateLoadOfAFrameWins()
    {
        using var host = NewHost();
        host.Scenes.Register(2, "two", () => new GameObject("in two"));
        host.Start(0);
        // Both requests come before the step, so the second replaces the first and only scene 2
        // gets built.
        SceneManager.LoadScene(1);
        SceneManager.LoadScene(2);
        host.Step();
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("in two"));
    }

    [Fact]
    public void HeldBackgroundLoadStopsAtNinetyPercentUntilAllowed()
    {
        using var host = NewHost();
        host.Start(0);
        var op = SceneManager.LoadSceneAsync(1);
        // Set before any frame runs. The load then waits at 0.9 with isDone false, however long
        // the host runs, and the first step after permission finishes it.
        op.allowSceneActivation = false;
        host.RunFor(1f);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void ImmediateLoadDropsAPendingHeldLoad()
    {
        using var host = NewHost();
        host.Scenes.Register(2, "two", () => { });
        host.Start(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        host.RunFor(0.2f);
        SceneManager.LoadScene(2);
        host.Step();
        // Permission comes after the immediate load has discarded this operation, so it neither
        // switches to scene 1 nor ever becomes done.
        op.allowSceneActivation = true;
        host.RunFor(0.5f);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.False(op.isDone);
    }

    [Fact]
    public void FindByNameTagAndType()
    {
        using var host = NewHost();
        host.Start(0);
        var a = new GameObject("Controller") { tag = "MainMenuController" };
        a.AddComponent<Probe>();
        var hidden = new GameObject("Hidden") { tag = "OnHand" };
        hidden.SetActive(false);
        new GameObject("card") { tag = "OnHand" };
        Assert.Same(a, GameObject.Find("Controller"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(a, GameObject.FindWithTag("MainMenuController"));
        // Two objects carry this tag, but the deactivated one is left out.
        Assert.Single(GameObject.FindGameObjectsWithTag("OnHand"));
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>());
        // A changed tag counts for the very next lookup, without a step between.
        a.tag = "Moving";
        Assert.Null(GameObject.FindWithTag("MainMenuController"));
    }

    [Fact]
    public void PauseAndQuitReachActiveBehaviours()
    {
        using var host = NewHost(() => new GameObject("a").AddComponent<Probe>());
        host.Start(0);
        host.Step();
        Probe.Journal.Clear();
        host.SetPaused(true);
        host.SetPaused(false);
        host.Quit();
        // The quit callback precedes disabling and destruction. The using disposes the host again
        // at the end, so Dispose has to accept one that is already shut down.
        host.Shutdown();
        Assert.Equal(new[] { "a:Pause True", "a:Pause False", "a:Quit", "a:OnDisable", "a:OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void TransformHierarchyComposesAndReportsAnglesInRange()
    {
        using var host = NewHost();
        host.Start(0);
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(1, 2, 0);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", parent.transform);
        // The parent's 90 degree turn maps local (1, 0, 0) to (0, 1, 0); adding its position (1,
        // 2, 0) gives world (1, 3, 0).
        child.transform.localPosition = new Vector3(1, 0, 0);
        var p = child.transform.position;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);
        // Angles are reported from 0 up to 360: -24 reads back as 336, and in world space 90 + 336
        // = 426 becomes 66.
        child.transform.localEulerAngles = new Vector3(0, 0, -24);
        Assert.Equal(336f, child.transform.localEulerAngles.Z, 3);
        Assert.Equal(66f, child.transform.eulerAngles.Z, 3);
        // Detaching keeps the world position and rotation, so the local values have to be
        // recomputed.
        child.transform.SetParent(null);
        Assert.Equal(3f, child.transform.position.Y, 4);
        Assert.Equal(66f, child.transform.eulerAngles.Z, 3);
        var a = new GameObject("x", parent.transform);
        var b = new GameObject("y", parent.transform);
        // The first child has been detached by now, so the indices count only x and y; moving y to
        // 0 pushes x to 1.
        b.transform.SetSiblingIndex(0);
        Assert.Same(b.transform, parent.transform.GetChild(0));
        Assert.Same(a.transform, parent.transform.GetChild(1));
    }
}
