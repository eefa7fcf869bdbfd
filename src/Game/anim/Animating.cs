/*
 * Carries floats, vectors and colours from one value to another as coroutines, over a single span
 * or through a chain of keyframes. The public Interpolate overloads only choose the value type and
 * forward to the generic Single or Keyframed routine. Once per frame the routine moves its elapsed
 * time according to the callback's previous answer, starting with Play, then eases a value for
 * that time, hands it over and keeps the new answer for the next frame. Small operation structs
 * supply the arithmetic, so the value types share the same stepping code.
 */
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
/// Timed routines that carry a float, a vector or a colour from a start to an end value (or through keyframes),
/// hand each step's value to a callback and let the callback's answer steer the next step.
/// </summary>
public static class Animating
{
    /// <summary>The duration passed to the easing once the elapsed time is normalised to 0..1.</summary>
    public const float dValue = 1.0f;

    // ----- single span -----

    public static IEnumerator Interpolate(Vector3 start, Vector3 end, float time, Func<Vector3, AnimationState> anim, EaseType t)
        => Single<Vector3, VectorOps>(start, end, time, anim, t);

    public static IEnumerator Interpolate(Color start, Color end, float time, Func<Color, AnimationState> anim, EaseType t)
        => Single<Color, ColorOps>(start, end, time, anim, t);

    public static IEnumerator Interpolate(float start, float end, float time, Func<float, AnimationState> anim, EaseType t)
        => Single<float, FloatOps>(start, end, time, anim, t);

    // ----- keyframed -----

    public static IEnumerator Interpolate(Vector3[] values, float[] times, Func<Vector3, AnimationState> anim, EaseType t)
        => Keyframed<Vector3, VectorOps>(values, times, anim, t);

    public static IEnumerator Interpolate(Color[] colors, float[] times, Func<Color, AnimationState> anim, EaseType t)
        => Keyframed<Color, ColorOps>(colors, times, anim, t);

    public static IEnumerator Interpolate(float[] points, float[] times, Func<float, AnimationState> anim, EaseType t)
        => Keyframed<float, FloatOps>(points, times, anim, t);

    // ----- time stepping -----

    /// <summary>Advances a single span's elapsed time by the callback's answer.</summary>
    public static void CalculateNext(ref AnimationState state, ref float i, ref float time)
    {
        float dt = Time.deltaTime;
        switch (state)
        {
            // Clamping to the span's length makes the last step land on progress 1 and ends the
            // loop in Single: at 0.95 of 1 s, a 0.1 s frame gives 1, not 1.05.
            case AnimationState.Play: i = MathF.Min(i + dt, time); break;
            case AnimationState.Pause: break;
            case AnimationState.Finish: i = time; break;
            // Restart already counts the current frame, so the run resumes at dt rather than at 0.
            case AnimationState.Restart: i = MathF.Min(dt, time); state = AnimationState.Play; break;
            case AnimationState.Reverse: i = MathF.Max(i - dt, 0f); break;
            case AnimationState.Cancel: i = 0f; break;
        }
    }

    public static void CalculateNext(ref AnimationState state, ref float i, ref int k, ref Vector3 c, ref float tm, Vector3[] values, float[] times)
        => KeyNext<Vector3, VectorOps>(ref state, ref i, ref k, ref c, ref tm, values, times);

    public static void CalculateNext(ref AnimationState state, ref float i, ref int k, ref Color c, ref float tm, Color[] colors, float[] times)
        => KeyNext<Color, ColorOps>(ref state, ref i, ref k, ref c, ref tm, colors, times);

    public static void CalculateNext(ref AnimationState state, ref float i, ref int k, ref float c, ref float tm, float[] points, float[] times)
        => KeyNext<float, FloatOps>(ref state, ref i, ref k, ref c, ref tm, points, times);

    /// <summary>
    /// Steps a keyframed run: k is the segment, i the time spent in it, tm its duration and c the
    /// change from points[k] to points[k + 1]. A case that changes k must renew c and tm as well,
    /// because the value is eased from all of them. Finish, Restart and Cancel need at least two
    /// points.
    /// </summary>
    static void KeyNext<T, TOps>(ref AnimationState state, ref float i, ref int k, ref T c, ref float tm, T[] points, float[] times)
        where TOps : struct, IValueOps<T>
    {
        var ops = default(TOps);
        float dt = Time.deltaTime;
        int n = points.Length;
        switch (state)
        {
            case AnimationState.Play:
                i = MathF.Min(i + dt, tm);
                break;
            case AnimationState.Pause:
                break;
            case AnimationState.Finish:
                // Jumping to the end of the last segment gives a value at progress 1, after which
                // both loops in Keyframed run out.
                k = n - 2;
                c = ops.Sub(points[n - 1], points[n - 2]);
                tm = Duration(times, k);
                i = tm;
                break;
            case AnimationState.Restart:
            case AnimationState.Cancel:
                k = 0;
                c = ops.Sub(points[1], points[0]);
                i = 0f;
                tm = Duration(times, 0);
                if (state == AnimationState.Restart) state = AnimationState.Play;
                break;
            case AnimationState.Reverse:
                i = MathF.Max(i - dt, 0f);
                if (i <= 0f && k >= 1)
                {
                    k--;
                    c = ops.Sub(points[k + 1], points[k]);
                    tm = Duration(times, k);
                    // Entering the earlier segment just short of its end keeps i below tm; at
                    // exactly tm the inner loop would end and k would move forward again. With a 1
                    // s segment, i becomes 0.999.
                    i = 0.999f * tm;
                }
                break;
        }
    }

    static float Duration(float[] times, int k)
    {
        // There must be a duration for each segment, one fewer than the points. Finish can jump
        // past the segments checked so far: with four points and two durations it asks for segment
        // 2 and throws, which Keyframed logs before it ends.
        if (k >= times.Length) throw new InvalidOperationException("keyframed interpolation has no duration for segment " + k);
        return times[k];
    }

    // ----- routines -----

    static IEnumerator Single<T, TOps>(T start, T end, float time, Func<T, AnimationState> anim, EaseType t)
        where TOps : struct, IValueOps<T>
    {
        // With a time of zero or less the callback is not called at all, so the end value is not
        // delivered either.
        if (time <= 0f || anim == null) yield break;
        var ops = default(TOps);
        T c = ops.Sub(end, start);
        var state = AnimationState.Play;
        float i = 0f;
        while (i < time)
        {
            CalculateNext(ref state, ref i, ref time);
            T value = ops.Ease(t, i / time, start, c, dValue);
            // Set after the value is computed, this ends the loop but still lets the callback
            // receive the value at progress 0. Its answer to that step has no effect.
            if ((state == AnimationState.Reverse && i == 0f) || state == AnimationState.Cancel) i = time;
            // A paused run keeps calling back with the same value, which gives the callback the
            // chance to answer something else.
            state = anim(value);
            yield return null;
        }
    }

    static IEnumerator Keyframed<T, TOps>(T[] points, float[] times, Func<T, AnimationState> anim, EaseType t)
        where TOps : struct, IValueOps<T>
    {
        if (anim == null || points == null || points.Length < 2 || times == null) yield break;
        var ops = default(TOps);
        int n = points.Length;
        var state = AnimationState.Play;
        int k = 0;
        float tm = 0f, i = 0f;
        T c = default!;
        while (k < n - 1)
        {
            if (k >= times.Length)
            {
                Log.Error("keyframed interpolation has no duration for segment " + k);
                yield break;
            }
            tm = times[k];
            c = ops.Sub(points[k + 1], points[k]);
            i = 0f;
            // Time left over at the end of a segment is dropped: a 0.3 s segment at 0.2 s per
            // frame takes two frames, and the next one starts from 0. A segment of duration 0 is
            // passed over without a callback.
            while (i < tm)
            {
                // Remembers the answer this step acts on, so that a Cancel first delivers the
                // value at the first point and only then ends the run.
                var noted = state;
                try { KeyNext<T, TOps>(ref state, ref i, ref k, ref c, ref tm, points, times); }
                catch (InvalidOperationException e) { Log.Error(e.Message); yield break; }
                // The step may have changed k, so start and duration are read through k again.
                T value = ops.Ease(t, i / times[k], points[k], c, dValue);
                var answer = anim(value);
                if (noted == AnimationState.Cancel) yield break;
                state = answer;
                // Back at the first point, the run ends only if the callback answers Reverse
                // again; with Play it sets off forward once more. A single span ends there
                // whatever the answer.
                if (answer == AnimationState.Reverse && i == 0f && k == 0) yield break;
                yield return null;
            }
            // The last answer carries over into the next segment, so a Reverse given at a
            // segment's end leads back into the one just left, unless that was the last.
            k++;
        }
    }

    // ----- component arithmetic -----

    interface IValueOps<T>
    {
        T Sub(T a, T b);
        /// <summary>
        /// Here c is the change from b, not the end value, and p is the progress.
        /// </summary>
        T Ease(EaseType type, float p, T b, T c, float d);
    }

    struct FloatOps : IValueOps<float>
    {
        public float Sub(float a, float b) => a - b;
        public float Ease(EaseType type, float p, float b, float c, float d) => Easing.Calculate(type, p, b, c, d);
    }

    struct VectorOps : IValueOps<Vector3>
    {
        public Vector3 Sub(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public Vector3 Ease(EaseType type, float p, Vector3 b, Vector3 c, float d)
            => new(Easing.Calculate(type, p, b.X, c.X, d), Easing.Calculate(type, p, b.Y, c.Y, d), Easing.Calculate(type, p, b.Z, c.Z, d));
    }

    struct ColorOps : IValueOps<Color>
    {
        /// <summary>
        /// A falling channel gives a negative change: alpha from 1 to 0 gives -1.
        /// </summary>
        public Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public Color Ease(EaseType type, float p, Color b, Color c, float d)
            => new(Easing.Calculate(type, p, b.r, c.r, d), Easing.Calculate(type, p, b.g, c.g, d),
                   Easing.Calculate(type, p, b.b, c.b, d), Easing.Calculate(type, p, b.a, c.a, d));
    }
}
