namespace CardTable.Engine;

/// <summary>A loaded scene: a build index, a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }

    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name + " (" + buildIndex + ")";
}

/// <summary>A background scene load. With activation held, progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal readonly int buildIndex;
    internal bool dropped;
    float _progress;

    internal AsyncOperation(int buildIndex) { this.buildIndex = buildIndex; }

    public bool allowSceneActivation { get; set; } = true;
    public float progress => _progress;
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;

    internal void Advance()
    {
        if (_progress < 0.9f) _progress = Math.Min(0.9f, _progress + 0.3f);
    }

    internal bool ReadyToActivate => _progress >= 0.9f && allowSceneActivation && !dropped;

    internal void Complete()
    {
        _progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>The scene list: builders by build index, the active scene and the persistent one.</summary>
public sealed class SceneList
{
    readonly Dictionary<int, (string name, Action build)> _builders = new();
    readonly Host _host;
    int? _requested;
    AsyncOperation? _async;

    internal SceneList(Host host)
    {
        _host = host;
        Persistent = new Scene(-1, "DontDestroyOnLoad") { isLoaded = true };
        Active = new Scene(-1, "Empty") { isLoaded = true };
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    internal double ActiveLoadedAt { get; private set; }
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action build) => _builders[buildIndex] = (name, build);
    public bool Has(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Loads a scene at the end of the current frame; the last request of a frame wins.</summary>
    public void Load(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentException("no scene with build index " + buildIndex);
        _requested = buildIndex;
        if (_async != null) { _async.dropped = true; _async = null; }
    }

    public AsyncOperation LoadAsync(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentException("no scene with build index " + buildIndex);
        if (_async != null) _async.dropped = true;
        _async = new AsyncOperation(buildIndex);
        return _async;
    }

    /// <summary>Loads a scene now (start-up and tests).</summary>
    public void LoadNow(int buildIndex) => Switch(buildIndex);

    // End of frame: apply the immediate load requested this frame, or activate a ready background load.
    internal void EndOfFrame()
    {
        if (_requested is int index)
        {
            _requested = null;
            Switch(index);
            return;
        }
        if (_async != null)
        {
            var op = _async;
            if (op.ReadyToActivate)
            {
                _async = null;
                Switch(op.buildIndex);
                op.Complete();
            }
            else op.Advance();
        }
    }

    void Switch(int buildIndex)
    {
        var old = Active;
        foreach (var go in old.roots.ToArray()) go.DestroyNow();
        old.roots.Clear();
        old.isLoaded = false;
        var (name, build) = _builders[buildIndex];
        Active = new Scene(buildIndex, name) { isLoaded = true };
        ActiveLoadedAt = _host.Time.time;
        Log.Info("scene loaded: " + name);
        build();
        SceneLoaded?.Invoke(Active);
    }

    /// <summary>Every object of the loaded scenes, depth first, persistent objects first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        foreach (var s in new[] { Persistent, Active })
        {
            for (int i = 0; i < s.roots.Count; i++)
            {
                stack.Push(s.roots[i]);
                while (stack.Count > 0)
                {
                    var go = stack.Pop();
                    yield return go;
                    var ch = go.transform.children;
                    for (int k = ch.Count - 1; k >= 0; k--) stack.Push(ch[k].gameObject);
                }
            }
        }
    }

    /// <summary>The first active object, depth first and persistent objects first, with this name and/or tag (null
    /// matches any). Allocates nothing: scripts look objects up by name on their paths.</summary>
    internal GameObject? FindActive(string? name, string? tag)
        => FindActive(Persistent.roots, name, tag) ?? FindActive(Active.roots, name, tag);

    static GameObject? FindActive(List<GameObject> roots, string? name, string? tag)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FindActive(roots[i], name, tag) is { } found) return found;
        return null;
    }

    // Below an inactive object every object is inactive in the hierarchy, so the search does not go down there.
    static GameObject? FindActive(GameObject go, string? name, string? tag)
    {
        if (go.destroyed || !go.activeSelf) return null;
        if ((name == null || go.name == name) && (tag == null || go.tag == tag)) return go;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (FindActive(ch[i].gameObject, name, tag) is { } found) return found;
        return null;
    }

    /// <summary>Every active object with this tag, in the order of <see cref="AllObjects"/>.</summary>
    internal void FindAllActive(string tag, List<GameObject> into)
    {
        foreach (var root in Persistent.roots) FindAllActive(root, tag, into);
        foreach (var root in Active.roots) FindAllActive(root, tag, into);
    }

    static void FindAllActive(GameObject go, string tag, List<GameObject> into)
    {
        if (go.destroyed || !go.activeSelf) return;
        if (go.tag == tag) into.Add(go);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) FindAllActive(ch[i].gameObject, tag, into);
    }

    internal void DestroyAll()
    {
        foreach (var go in Active.roots.ToArray()) go.DestroyNow();
        foreach (var go in Persistent.roots.ToArray()) go.DestroyNow();
    }
}

/// <summary>Static scene access in the shape scripts expect.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => Host.Current.Scenes.Load(buildIndex);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => Host.Current.Scenes.LoadAsync(buildIndex);
    public static Scene GetActiveScene() => Host.Current.Scenes.Active;
}
