using System.Reflection;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Backend;

/// <summary>
/// A controller of the current scene reached by its type name ("MainMenuController", "SocialController",
/// "BankController", "Purchaser"), for the backend session, which outlives the scenes and is built before
/// them. Every access does nothing when the controller or the member is absent.
/// </summary>
internal readonly struct SceneLink
{
    public SceneLink(MonoBehaviour? component) { Component = component; }

    public MonoBehaviour? Component { get; }
    public bool Exists => Component != null;

    /// <summary>The component of that type name on the current scene's "Controller" object.</summary>
    public static SceneLink OnController(string typeName) => new(SceneControllers.Find(GameObject.Find("Controller"), typeName));

    /// <summary>Calls a public operation by name; false when there is none.</summary>
    public bool Call(string method, params object?[] args) => Component != null && SceneControllers.TryCall(Component, method, args);

    /// <summary>A scene object held in a public field.</summary>
    public GameObject? Object(string field) => Get(field) as GameObject;

    public bool Flag(string field) => Get(field) is true;

    public void SetFlag(string field, bool value) => Set(field, value);

    object? Get(string field)
    {
        if (Component == null) return null;
        var f = Component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (f != null) return f.GetValue(Component);
        var p = Component.GetType().GetProperty(field, BindingFlags.Instance | BindingFlags.Public);
        return p?.CanRead == true ? p.GetValue(Component) : null;
    }

    void Set(string field, object value)
    {
        if (Component == null) return;
        var f = Component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && f.FieldType.IsInstanceOfType(value)) f.SetValue(Component, value);
    }
}
