namespace CardTable.Engine;

/// <summary>
/// Base of objects and components. A destroyed object compares equal to null and converts to false,
/// so "does it still exist?" is written <c>x != null</c> or <c>if (x)</c>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public abstract string name { get; set; }

    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys an object (with its children and components) or a single component, now or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (delay > 0f)
        {
            Host.Current.ScheduleDestroy(obj, delay);
            return;
        }
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform t: t.gameObject.DestroyNow(); break;
            case Component c: c.gameObject.RemoveComponent(c); break;
        }
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.destroyed) return;
        go.transform.root.gameObject.MoveToScene(Host.Current.Scenes.Persistent);
    }

    /// <summary>The first active component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in Host.Current.Scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects of the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in Host.Current.Scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var comp in go.components)
                if (comp is T t && !comp.destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Builds a copy of a template at a position and rotation (Euler degrees), optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Vector3 eulerAngles, Transform? parent = null)
        => template.Instantiate(position, eulerAngles, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(parent);
}

/// <summary>A template ("prefab") is a builder: each instantiation builds a fresh copy.</summary>
public sealed class Template
{
    readonly Func<Transform?, GameObject> _build;

    public string Name { get; }

    public Template(string name, Func<Transform?, GameObject> build) { Name = name; _build = build; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _build(parent);
        if (parent is not null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    public GameObject Instantiate(Vector3 position, Vector3 eulerAngles, Transform? parent = null)
    {
        var go = Instantiate(parent);
        go.transform.position = position;
        go.transform.eulerAngles = eulerAngles;
        return go;
    }
}
