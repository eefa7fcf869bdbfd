using CardTable.Engine;

namespace CardTable.Game.Tests;

/// <summary>The pointer as the tests work it: a press and a lift over an object's centre or a world point, with a
/// frame (the caller's step) after each.</summary>
public static class Pointer
{
    /// <summary>A world point as the main camera shows it.</summary>
    public static Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The centre of an active object's rectangle on the screen.</summary>
    public static Vector2 CentreOf(GameObject go)
    {
        var r = ((RectTransform)go.transform).WorldRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>The centre of the active object of that name; fails when there is none.</summary>
    public static Vector2 CentreOf(string name)
        => CentreOf(GameObject.Find(name) ?? throw new InvalidOperationException("no active object " + name));

    public static void Tap(Host host, Vector2 at, Action step)
    {
        host.Input.PointerDown(at);
        step();
        host.Input.PointerUp(at);
        step();
    }

    /// <summary>Clicks a button the way the pointer does: down and up over its centre, one frame each.</summary>
    public static void Click(Host host, string name) => Tap(host, CentreOf(name), () => host.Step());

    /// <summary>Presses on one world point, moves to another in <paramref name="steps"/> moves of two frames each, and
    /// lifts there.</summary>
    public static void Drag(Host host, Vector3 from, Vector3 to, int steps, Action step)
    {
        host.Input.PointerDown(Screen(from));
        step();
        for (int i = 1; i <= steps; i++)
        {
            host.Input.PointerMove(Screen(Vector3.Lerp(from, to, i / (float)steps)));
            step();
            step();
        }
        host.Input.PointerUp(Screen(to));
        step();
    }
}
