using System.Collections;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>
/// Routines that carry a value from a start to an end and hand every step to a callback. The linear ones add
/// slices sized by the frame step and wait that step; <see cref="ChangeV3"/> follows an eased path with a lift on y,
/// one physics step at a time. Each ends by delivering <c>end</c> exactly.
/// </summary>
public static class Coroutines
{
    static readonly WaitForFixedUpdate FixedWait = new();

    /// <summary>Steps exactly like <see cref="ChangeSize"/>; <paramref name="easeType"/> does not shape the path.</summary>
    public static IEnumerator Move(Vector3 start, Vector3 end, float time, EaseType easeType, Action<Vector3> func)
        => LinearVector(start, end, time, func);

    public static IEnumerator ChangeSize(Vector3 start, Vector3 end, float time, Action<Vector3> func)
        => LinearVector(start, end, time, func);

    public static IEnumerator ChangeColor(Color start, Color end, float time, Action<Color> func)
    {
        if (func == null) yield break;
        if (time <= 0f) { func(end); yield break; }
        float dt = Time.deltaTime;
        float totalTime = 0f;
        Color returnColor = start;
        float diffR = end.r - start.r, diffG = end.g - start.g, diffB = end.b - start.b, diffA = end.a - start.a;
        float diffSliceR = dt * diffR / time, diffSliceG = dt * diffG / time, diffSliceB = dt * diffB / time, diffSliceA = dt * diffA / time;
        WaitForSeconds? wait = null;
        while (totalTime < time)
        {
            func(returnColor);
            returnColor.r += diffSliceR;
            returnColor.g += diffSliceG;
            returnColor.b += diffSliceB;
            returnColor.a += diffSliceA;
            dt = Time.deltaTime;
            totalTime += dt;
            diffSliceR = dt * diffR / time;
            diffSliceG = dt * diffG / time;
            diffSliceB = dt * diffB / time;
            diffSliceA = dt * diffA / time;
            yield return wait = Wait(wait, dt);
        }
        func(end);
    }

    /// <summary>
    /// An eased path from <paramref name="start"/> to <paramref name="end"/> with a parabolic lift of
    /// <paramref name="parabolaHeight"/> on y at the half-way point, one step per physics step.
    /// </summary>
    public static IEnumerator ChangeV3(Vector3 start, Vector3 end, float time, EaseType easeType, Action<Vector3> func, float parabolaHeight)
    {
        if (func == null) yield break;
        float h = parabolaHeight;
        Func<float, float> f = x => 4f * h * x - 4f * h * x * x;
        float totalTime = 0f;
        const float dValue = 1f;
        while (totalTime < time)
        {
            totalTime += Time.fixedDeltaTime;
            float p = totalTime / time;
            float x = Easing2.Calculate(easeType, p, start.X, end.X - start.X, dValue);
            float y = Easing.Calculate(easeType, p, start.Y, end.Y - start.Y, dValue) + f(p);
            float z = Easing.Calculate(easeType, p, start.Z, end.Z - start.Z, dValue);
            func(new Vector3(x, y, z));
            yield return FixedWait;
        }
        func(end);
    }

    static IEnumerator LinearVector(Vector3 start, Vector3 end, float time, Action<Vector3> func)
    {
        if (func == null) yield break;
        if (time <= 0f) { func(end); yield break; }
        float dt = Time.deltaTime;
        float totalTime = 0f;
        Vector3 returnVec = start;
        float diffX = end.X - start.X, diffY = end.Y - start.Y, diffZ = end.Z - start.Z;
        float diffSliceX = dt * diffX / time, diffSliceY = dt * diffY / time, diffSliceZ = dt * diffZ / time;
        WaitForSeconds? wait = null;
        while (totalTime < time)
        {
            func(returnVec);
            returnVec.X += diffSliceX;
            returnVec.Y += diffSliceY;
            returnVec.Z += diffSliceZ;
            dt = Time.deltaTime;
            totalTime += dt;
            diffSliceX = dt * diffX / time;
            diffSliceY = dt * diffY / time;
            diffSliceZ = dt * diffZ / time;
            yield return wait = Wait(wait, dt);
        }
        func(end);
    }

    // One wait object per routine while the frame step stays the same.
    static WaitForSeconds Wait(WaitForSeconds? last, float dt) => last != null && last.seconds == dt ? last : new WaitForSeconds(dt);
}
