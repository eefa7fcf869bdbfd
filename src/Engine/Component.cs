/*
 * Gives parts of a scene object access to their owner and, for behaviours, an enable and disable
 * life cycle. Component forwards lookups and messages to the GameObject set by Attach. Behaviour
 * keeps the wanted state in _enabled apart from enabledInternalActive, which records whether the
 * enable callback is in force, so the callbacks stay paired.
 */
namespace CardTable.Engine;

/// <summary>A part of a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    /// <summary>
    /// Throws until Attach has run, so the forwarding members below cannot be used in a
    /// constructor.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => _gameObject = go;
    internal virtual void OnRemoved() { }

    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
}

/// <summary>A component that can be enabled and disabled; it receives the creation, enable, disable and destroy callbacks.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool awoken;
    internal bool enabledInternalActive;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // On an inactive object only the flag is stored; no callback runs here.
            if (destroyed || !gameObject.activeInHierarchy) return;
            if (value)
            {
                EnsureAwake();
                // Checked again because the awake callback may itself destroy, disable or already
                // enable this behaviour.
                if (!destroyed && _enabled && !enabledInternalActive) DoEnable();
            }
            else if (enabledInternalActive) DoDisable();
        }
    }

    public bool isActiveAndEnabled => !destroyed && _enabled && enabledInternalActive;

    internal void EnsureAwake()
    {
        if (awoken) return;
        // Set before the call, so a nested EnsureAwake from inside the callback does not run it
        // twice.
        awoken = true;
        CallAwake();
    }

    internal void DoEnable()
    {
        if (enabledInternalActive) return;
        // Set first, so isActiveAndEnabled can already be true inside the callback; DoDisable
        // likewise clears it before its own callback.
        enabledInternalActive = true;
        CallEnable();
    }

    internal void DoDisable()
    {
        if (!enabledInternalActive) return;
        enabledInternalActive = false;
        CallDisable();
    }

    internal virtual void CallAwake() { }
    internal virtual void CallEnable() { }
    internal virtual void CallDisable() { }
    internal virtual void CallDestroy() { }
}
