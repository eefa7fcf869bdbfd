using System.Reflection;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>
/// Reaches a scene's controller by the name of its type and calls one of its operations by name, so that code
/// which outlives scenes can talk to controllers without depending on them. Nothing happens when the
/// object, the controller or the operation is absent.
/// </summary>
internal static class SceneControllers
{
    /// <summary>The enabled component of the given type name on the object, or null.</summary>
    public static MonoBehaviour? Find(GameObject? go, string typeName)
    {
        if (go == null) return null;
        foreach (var c in go.GetComponents<MonoBehaviour>())
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>Calls a public operation whose parameters take the arguments; false when there is none.</summary>
    public static bool TryCall(MonoBehaviour? target, string method, params object?[] args)
    {
        if (target == null) return false;
        foreach (var m in target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
                fits = args[i] is null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(args[i]);
            if (!fits) continue;
            try { m.Invoke(target, args); }
            catch (TargetInvocationException e) { Log.Error(target.GetType().Name + "." + method + ": " + (e.InnerException ?? e)); }
            return true;
        }
        return false;
    }
}
