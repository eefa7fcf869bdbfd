namespace CardTable.Engine;

/// <summary>
/// The single-instance base: one instance of T for the whole run, created on demand, kept across scene loads;
/// a second object of type T removes itself when it is created.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;
    bool _initDone;

    static MonoSingleton() => Host.RegisterReset(() => { _instance = null; applicationIsQuitting = false; });

    /// <summary>The one instance, or null once the registered instance was destroyed at the end of the run.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            if (_instance is null || _instance.IsDestroyed)
            {
                _instance = null;
                var found = FindObjectOfType<T>();
                if (found != null) _instance = found;
            }
            if (_instance is null)
            {
                lock (_lock)
                {
                    if (_instance is null)
                    {
                        Log.Info("No instance of " + typeof(T).Name + ", a temporary one is created.");
                        var go = new GameObject("Temp Instance of " + typeof(T).Name);
                        _instance = (T)go.AddComponent(typeof(T));
                    }
                }
            }
            var inst = _instance;
            inst.RunInitOnce();
            return inst;
        }
    }

    public static T? GetInstance() => Instance;

    /// <summary>True while the registered instance exists (no temporary one is made).</summary>
    public static bool HasInstance => !applicationIsQuitting && _instance is not null && !_instance.IsDestroyed;

    /// <summary>Set once the registered instance is destroyed.</summary>
    public static bool IsApplicationQuitting => applicationIsQuitting;

    /// <summary>Runs once for each instance right after it is registered.</summary>
    public virtual void Init() { }

    void RunInitOnce()
    {
        if (_initDone) return;
        _initDone = true;
        Init();
    }

    protected override void Awake()
    {
        if (_instance is null || _instance.IsDestroyed)
        {
            _instance = (T)this;
            DontDestroyOnLoad(gameObject);
            RunInitOnce();
        }
        else if (ReferenceEquals(_instance, this))
        {
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) applicationIsQuitting = true;
    }
}

/// <summary>A runner for timed routines started by code that is not a component; it ends with its scene.</summary>
public sealed class StaticCoroutine : MonoBehaviour
{
    static StaticCoroutine? instance;

    static StaticCoroutine() => Host.RegisterReset(() => instance = null);

    public static Coroutine? StartStaticCoroutine(System.Collections.IEnumerator routine)
    {
        if (instance is null || instance.IsDestroyed)
        {
            var go = new GameObject("StaticCoroutine");
            instance = go.AddComponent<StaticCoroutine>();
        }
        return instance.StartCoroutine(routine);
    }

    public static void StopStaticCoroutine(Coroutine? handle)
    {
        if (handle is null || instance is null || instance.IsDestroyed) return;
        instance.StopCoroutine(handle);
    }

    public static Coroutine? CoroutineStarter(StaticCoroutine runner, System.Collections.IEnumerator routine) => runner.StartCoroutine(routine);

    public static void CoroutineStopper(StaticCoroutine runner, Coroutine? handle)
    {
        if (handle is null || runner is null || runner.IsDestroyed) return;
        runner.StopCoroutine(handle);
    }

    /// <summary>The current runner, if one exists.</summary>
    public static StaticCoroutine? Runner => instance is null || instance.IsDestroyed ? null : instance;
}
