using System.Collections;
using System.Reflection;

namespace CardTable.Engine;

/// <summary>
/// A scripted component. Callbacks in the engine's order: Awake when added (synchronously, if the object is active),
/// OnEnable each time it becomes enabled and active, Start once before its first frame or physics step,
/// Update / FixedUpdate / LateUpdate, OnDisable, OnDestroy. Exceptions in callbacks are logged and the loop goes on.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool started;
    internal bool pendingStart;
    internal readonly BehaviourKind kind;
    internal readonly List<Coroutine> coroutines = new(0);

    protected MonoBehaviour() { kind = BehaviourKind.Of(GetType()); }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Window minimised (true) or restored (false); also once with false at start-up.</summary>
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationQuit() { }

    internal override void CallAwake() => Guard(Awake, "Awake");

    internal override void CallEnable()
    {
        var host = Host.Current;
        host.Loop.Register(this);
        if (!started && !pendingStart)
        {
            pendingStart = true;
            host.Loop.pendingStarts.Add(this);
        }
        Guard(OnEnable, "OnEnable");
    }

    internal override void CallDisable()
    {
        Host.Current.Loop.Unregister(this);
        Guard(OnDisable, "OnDisable");
    }

    internal override void CallDestroy() => Guard(OnDestroy, "OnDestroy");

    internal void RunStart()
    {
        pendingStart = false;
        if (started || destroyed) return;
        started = true;
        Guard(Start, "Start");
    }

    // The per-frame calls catch their own faults: a delegate made for each call would be garbage every frame.
    internal void RunUpdate() { try { Update(); } catch (Exception e) { Report(e, "Update"); } }
    internal void RunFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Report(e, "FixedUpdate"); } }
    internal void RunLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report(e, "LateUpdate"); } }
    internal void RunPause(bool pause) { try { OnApplicationPause(pause); } catch (Exception e) { Report(e, "OnApplicationPause"); } }
    internal void RunQuit() => Guard(OnApplicationQuit, "OnApplicationQuit");

    void Guard(Action a, string where)
    {
        try { a(); }
        catch (Exception e) { Report(e, where); }
    }

    void Report(Exception e, string where) => Log.Error(GetType().Name + "." + where + ": " + e);

    // Cancels pending calls and routines when the component goes away.
    internal void ReleaseRuntime()
    {
        StopAllCoroutines();
        CancelInvoke();
    }

    // ----- delayed and repeating calls by method name -----

    /// <summary>Calls the named method (no arguments) after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float time) => Host.Current.Loop.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the named method after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentException("repeat rate must be positive");
        Host.Current.Loop.Invokes.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Host.Current.Loop.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Host.Current.Loop.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Host.Current.Loop.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Host.Current.Loop.Invokes.IsInvoking(this, methodName);

    // ----- timed routines -----

    /// <summary>Starts a routine; its first step runs now. Returns null when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Log.Warning("Coroutine couldn't be started because the game object '" + name + "' is inactive!");
            return null;
        }
        var c = new Coroutine(this, routine);
        coroutines.Add(c);
        Host.Current.Loop.Routines.Start(c);
        return c;
    }

    /// <summary>Starts a routine by method name (a method returning IEnumerator with no arguments).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName, 0);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Warning("Coroutine '" + methodName + "' couldn't be started on " + GetType().Name);
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.owner != this) return;
        routine.Stop();
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        foreach (var c in coroutines.ToArray()) if (c.Root == routine) c.Stop();
    }

    public void StopAllCoroutines()
    {
        if (coroutines.Count == 0) return;
        foreach (var c in coroutines.ToArray()) c.Stop();
        coroutines.Clear();
    }
}

/// <summary>Which loop callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourKind
{
    static readonly Dictionary<Type, BehaviourKind> Cache = new();
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    public static BehaviourKind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                HasUpdate = Overrides(t, "Update"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
            };
            Cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}

/// <summary>Finds and calls methods by name, as delayed calls and animation events do.</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int argCount)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, argCount), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && candidate.GetParameters().Length == argCount && !candidate.IsGenericMethodDefinition) { m = candidate; break; }
                }
            }
            Cache[(type, name, argCount)] = m;
            return m;
        }
    }

    /// <summary>Calls the named method with no argument or with one; returns false when there is no such method.</summary>
    public static bool TryCall(object target, string name, object? argument)
    {
        MethodInfo? m = null;
        object?[]? args = null;
        if (argument != null)
        {
            m = Find(target.GetType(), name, 1);
            if (m != null)
            {
                var pt = m.GetParameters()[0].ParameterType;
                if (pt.IsInstanceOfType(argument)) args = new[] { argument };
                else
                {
                    try { args = new[] { Convert.ChangeType(argument, pt, System.Globalization.CultureInfo.InvariantCulture) }; }
                    catch (Exception) { m = null; }
                }
            }
        }
        m ??= Find(target.GetType(), name, 0);
        if (m == null) return false;
        if (m.GetParameters().Length == 0) args = null;
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) { Log.Error(target.GetType().Name + "." + name + ": " + (e.InnerException ?? e)); }
        return true;
    }
}
