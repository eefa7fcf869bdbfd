/*
 * Forms the nodes of the scene tree and drives the enable, disable and destroy callbacks of their
 * components. A new object starts in the active scene's root list, and the links in its transform
 * then place it in the hierarchy. Whether it is active is worked out from its own flag and those
 * of its ancestors, so SetActive walks a subtree only when that result changes. Callbacks may
 * change the objects being walked, which is why Activate checks again after each one. Destruction
 * takes two passes: the whole subtree is disabled first, then destroyed with children before
 * parents.
 */
namespace CardTable.Engine;

/// <summary>A scene object: name, tag, active flag, a transform and ordered components.</summary>
public sealed class GameObject : EngineObject
{
    string _name;
    bool _activeSelf = true;
    /// <summary>
    /// The transform comes first and the rest follow in the order they were added, which is also
    /// the order of callbacks and lookups.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene scene;

    public override string name { get => _name; set => _name = value ?? ""; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; private set; }
    /// <summary>
    /// Read from the root, because MoveToScene changes the field on one object and not on its
    /// children.
    /// </summary>
    public Scene Scene => transform.root.gameObject.scene;

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, false) { }

    /// <summary>Creates an object whose transform is a rect transform when <paramref name="ui"/> is set.</summary>
    public GameObject(string name, bool ui)
    {
        _name = name;
        var host = Host.Current;
        scene = host.Scenes.Active;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Each object begins as a root, even one that the constructor below is about to put under
        // a parent.
        scene.roots.Add(this);
    }

    /// <summary>Creates an object under a parent (keeping local coordinates).</summary>
    public GameObject(string name, Transform parent, bool ui = false) : this(name, ui)
    {
        transform.SetParent(parent, false);
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root and stops at the first flag that is off. A child that is on under a
    /// parent that is off gives false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parentInternal)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        // Under an inactive parent only the flag is recorded. Its effect shows later, when an
        // ancestor is switched on and Activate reaches this object.
        bool parentActive = transform.parentInternal == null || transform.parentInternal.gameObject.activeInHierarchy;
        // Must be set before the walk, since Activate returns at once on an object whose flag is
        // off.
        _activeSelf = value;
        if (!parentActive) return;
        if (value) Activate(this);
        else Deactivate(this, true);
    }

    // Runs the enable side of the lifecycle over a subtree that just became active.
    static void Activate(GameObject go)
    {
        if (!go._activeSelf || go.destroyed) return;
        // An index loop lets callbacks add or remove components, where foreach would throw.
        for (int i = 0; i < go.components.Count; i++)
        {
            if (go.components[i] is Behaviour b && !b.destroyed)
            {
                b.EnsureAwake();
                // Awake may have destroyed or switched off the object. The remaining components
                // and the children are then left alone.
                if (go.destroyed || !go._activeSelf) return;
                if (b.enabled && !b.destroyed) b.DoEnable();
                if (go.destroyed || !go._activeSelf) return;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].gameObject);
    }

    static void Deactivate(GameObject go, bool root = false)
    {
        // A child whose own flag is off was inactive already, so its subtree is skipped. The root
        // is exempt because SetActive has just cleared its flag.
        if ((!root && !go._activeSelf) || go.destroyed) return;
        for (int i = 0; i < go.components.Count; i++)
        {
            if (go.components[i] is Behaviour b && b.enabledInternalActive) b.DoDisable();
            // Outside the enabled check, so coroutines of disabled behaviours stop too.
            if (go.components[i] is MonoBehaviour mb) mb.StopAllCoroutines();
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].gameObject);
    }

    /// <summary>
    /// Applies a change of activity that did not come from this object's own flag. If that flag is
    /// off, Activate still does nothing.
    /// </summary>
    internal void HierarchyActivityChanged(bool nowActive)
    {
        if (nowActive) Activate(this);
        else Deactivate(this, true);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInternal(c);
        return c;
    }

    /// <summary>
    /// The component is attached and listed before Awake, so Awake can already find it with
    /// GetComponent. On an inactive object, Awake waits until Activate reaches it.
    /// </summary>
    void AddComponentInternal(Component c)
    {
        if (destroyed) throw new InvalidOperationException("AddComponent on a destroyed object: " + name);
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b && activeInHierarchy)
        {
            b.EnsureAwake();
            // Awake may destroy or disable the component or switch the object off, so all three
            // are checked again.
            if (!b.destroyed && b.enabled && activeInHierarchy) b.DoEnable();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // With T only known to be a class, this is a plain reference test and not the overloaded
        // operator. GetComponent has already skipped destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree before the next sibling.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every behaviour of this object (animation events use this).</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        // Loops over a copy because the called method may add or remove components. Those
        // destroyed meanwhile are skipped.
        foreach (var c in components.ToArray())
        {
            if (c is MonoBehaviour mb && !mb.destroyed && MethodCache.TryCall(mb, methodName, argument)) received = true;
        }
        if (!received && requireReceiver) Log.Warning("SendMessage " + methodName + " has no receiver on " + name);
    }

    /// <summary>
    /// Disable, release and destroy callbacks run before the component is marked destroyed, so they
    /// still see it as existing. The destroy callback goes only to behaviours that were awoken.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        // An object cannot exist without its transform, so removing that destroys the whole
        // object.
        if (c is Transform) { DestroyNow(); return; }
        if (c.destroyed) return;
        if (c is Behaviour b && b.enabledInternalActive) b.DoDisable();
        if (c is MonoBehaviour mb) mb.ReleaseRuntime();
        if (c is Behaviour b2 && b2.awoken) b2.CallDestroy();
        c.destroyed = true;
        components.Remove(c);
        c.OnRemoved();
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        bool wasActive = activeInHierarchy;
        // The whole subtree gets its disable calls before any part of it is destroyed, so those
        // callbacks can still use the other objects.
        DisableTree(this, wasActive);
        DestroyTree(this);
        var parent = transform.parentInternal;
        // Only the top object is unlinked. Its descendants stay listed under parents that were
        // destroyed with them.
        if (parent != null) parent.children.Remove(transform);
        else scene.roots.Remove(this);
    }

    /// <summary>
    /// The active argument carries the ancestors' state down. Under an active parent, a child that
    /// is off passes false to its subtree, which gets no disable calls.
    /// </summary>
    static void DisableTree(GameObject go, bool active)
    {
        active = active && go._activeSelf;
        if (active)
            foreach (var c in go.components)
                if (c is Behaviour b && b.enabledInternalActive) b.DoDisable();
        foreach (var child in go.transform.children) DisableTree(child.gameObject, active);
    }

    static void DestroyTree(GameObject go)
    {
        // Copied because destroy callbacks may change the child list.
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components)
        {
            if (c is MonoBehaviour mb) mb.ReleaseRuntime();
            if (c is Behaviour b && b.awoken && !b.destroyed) b.CallDestroy();
        }
        // A second loop, so that every destroy callback on this object runs before any sibling
        // component is marked destroyed.
        foreach (var c in go.components)
        {
            c.destroyed = true;
            c.OnRemoved();
        }
        go.destroyed = true;
        Host.Current.Tweens.KillTarget(go);
    }

    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        // Root lists hold only objects without a parent, so a child just has its field changed.
        if (transform.parentInternal == null) scene.roots.Remove(this);
        scene = target;
        if (transform.parentInternal == null) target.roots.Add(this);
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Host.Current.Scenes.FindActive(name, null);

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => Host.Current.Scenes.FindActive(null, tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Host.Current.Scenes.FindAllActive(tag, list);
        return list.ToArray();
    }
}
