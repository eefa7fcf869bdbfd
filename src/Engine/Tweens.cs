/*
 * Animates values over time. A Tweener method builds a Tween from two callbacks, one reading the
 * start value and one applying a fraction, and adds it to the current host's TweenManager. Each
 * manager Update steps its tweens: Step uses up the delay, reads the start value, and passes
 * elapsed time through Eases.Evaluate to the apply callback. Tweens that end are only flagged at
 * first and leave the list during an Update.
 */
namespace CardTable.Engine;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

public static class Eases
{
    /// <summary>
    /// Maps progress to an eased fraction. Each curve runs from 0 to 1, but the Back and Elastic
    /// ones leave that range on the way, so callers must cope with values below 0 or above 1.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // c3 is c1 + 1 so that InBack ends at exactly c3 - c1 = 1.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The InOut curves join two halves at t = 0.5; here both sides give 0.5, so there is
            // no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            // The formula gives 2^-10, about 0.001, at t = 0, so the exact 0 is returned
            // separately. OutExpo does the same for its end.
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Dips below zero first: t = 0.5 gives about -0.088.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.OutBounce:
            {
                // Four parabolas that meet at height 1. Each later branch shifts t to the lowest
                // point of its arc and adds that arc's floor: t = 0.5 is in the second, about
                // 0.045 from its middle, and gives about 0.766.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                // At t = 1 the decaying wave still leaves about 1.0005, so the end is returned
                // exactly.
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}

/// <summary>A running tween. Kill stops it without completing; a finished tween calls its completion once.</summary>
public sealed class Tween
{
    /// <summary>
    /// Its destruction ends the tween without completion; with null there is no such check.
    /// </summary>
    internal EngineObject? target;
    internal Action<float>? apply;       // eased fraction 0..1
    internal Action? begin;              // captures start values when the delay is over
    /// <summary>
    /// elapsed counts from the end of the delay, and delay itself is counted down by Step.
    /// </summary>
    internal float duration, delay, elapsed;
    /// <summary>
    /// killed and completed are both final: once either is set, the tween takes no further steps.
    /// </summary>
    internal bool started, killed, completed, unscaled;
    Action? _onComplete;

    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool IsActive => !killed && !completed;
    public bool IsPlaying => IsActive && started;

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>
    /// Matters only before the tween starts, as Step no longer reads the delay afterwards.
    /// </summary>
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }
    /// <summary>
    /// Holds one callback; a second call replaces the first.
    /// </summary>
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            // A tween still in its delay has no start value yet, so it is read now, before apply
            // uses it.
            if (!started) { started = true; begin?.Invoke(); }
            // Passes 1 without easing, which is where each curve ends anyway.
            apply?.Invoke(1f);
            Finish();
        }
        else killed = true;
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>Runs an active tween again from the start, from where its target is now (the start values are taken
    /// again at its next step); a finished or killed tween stays as it is.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        elapsed = 0f;
        // Step has used up the delay by counting this field down, so a replay begins at the next
        // step without waiting.
        delay = 0f;
        started = false;
    }

    internal void Step(float dt)
    {
        if (!IsActive) return;
        // Checked before the callbacks run, so they do not touch a destroyed target; completion is
        // not called.
        if (target is not null && target.IsDestroyed) { killed = true; return; }
        if (!started)
        {
            delay -= dt;
            if (delay > 0f) return;
            // Time beyond the delay counts towards the animation: with delay 0.1 and a step of
            // 0.25, the tween starts 0.15 in.
            dt = -delay;
            delay = 0f;
            started = true;
            begin?.Invoke();
        }
        elapsed += dt;
        // A duration of zero or less goes straight to the end on the first step and avoids
        // dividing by zero.
        float f = duration <= 0f ? 1f : Math.Min(1f, elapsed / duration);
        apply?.Invoke(Eases.Evaluate(ease, f));
        if (f >= 1f) Finish();
    }

    void Finish()
    {
        if (completed) return;
        // Set before the callback, so a callback that calls Kill or Complete on this tween returns
        // at once instead of completing it twice.
        completed = true;
        // A failing callback is logged here, so it cannot stop the manager's loop and the tweens
        // after it.
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Log.Error("tween completion: " + e); }
    }
}

/// <summary>Runs tweens once per frame; tweens of destroyed targets die quietly.</summary>
public sealed class TweenManager
{
    readonly List<Tween> _tweens = new();
    /// <summary>
    /// Reused from frame to frame to avoid allocating a copy for each Update.
    /// </summary>
    Tween[] _scratch = new Tween[64];

    public int Count => _tweens.Count;

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    internal void Update(float scaledDt, float unscaledDt)
    {
        int n = _tweens.Count;
        if (n == 0) return;
        if (_scratch.Length < n) _scratch = new Tween[Math.Max(n, _scratch.Length * 2)];
        // Steps a copy because callbacks may add tweens to the list. Those added during the loop
        // get their first step in the next Update.
        _tweens.CopyTo(_scratch);
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var t = _scratch[i];
            // Cleared so the buffer does not keep ended tweens and their targets in memory.
            _scratch[i] = null!;
            t.Step(t.unscaled ? unscaledDt : scaledDt);
            if (!t.IsActive) anyDone = true;
        }
        // Removal waits until the loop is over and keeps the order of the rest.
        if (anyDone) _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills every tween on an object or its components.</summary>
    public void KillTarget(EngineObject target)
    {
        // Only sets flags, so it can be called from a tween callback during Update. Completion
        // callbacks do not run, and Count includes the killed tweens until an Update removes them.
        foreach (var t in _tweens)
        {
            if (t.target is null) continue;
            // A game object also matches tweens on its components; a component matches only tweens
            // on itself.
            if (ReferenceEquals(t.target, target) || (t.target is Component c && ReferenceEquals(c.gameObject, target)))
                t.killed = true;
        }
    }
}

/// <summary>Tween builders: move, local move, rotate (shortest way), scale and colour.</summary>
public static class Tweener
{
    /// <summary>
    /// Registers the tween at once, with Host.Current. The start value is read by begin only after
    /// the delay, so a delayed tween sets off from wherever the target is by then.
    /// </summary>
    static Tween Make(EngineObject target, float duration, Action begin, Action<float> apply)
    {
        var t = new Tween { target = target, duration = duration, begin = begin, apply = apply };
        return Host.Current.Tweens.Add(t);
    }

    public static Tween Move(Transform tr, Vector3 to, float duration)
    {
        // Shared by both lambdas: begin fills it and apply reads it. Apply tests tr itself because
        // Kill(true) calls it without Step's check for a destroyed target.
        Vector3 from = default;
        return Make(tr, duration, () => from = tr.position, f => { if (tr) tr.position = Vector3.Lerp(from, to, f); });
    }

    public static Tween LocalMove(Transform tr, Vector3 to, float duration)
    {
        // Works relative to the parent, so the path is carried along when the parent moves.
        Vector3 from = default;
        return Make(tr, duration, () => from = tr.localPosition, f => { if (tr) tr.localPosition = Vector3.Lerp(from, to, f); });
    }

    /// <summary>Rotates the world Euler angles to <paramref name="to"/> the shortest way round.</summary>
    public static Tween Rotate(Transform tr, Vector3 to, float duration)
    {
        // Stores a signed turn per axis instead of the end angle: from 350 to 10 is +20, so
        // halfway writes 360, which reads back as 0.
        Vector3 from = default, delta = default;
        return Make(tr, duration,
            () => { from = tr.eulerAngles; delta = new(Mathf.DeltaAngle(from.X, to.X), Mathf.DeltaAngle(from.Y, to.Y), Mathf.DeltaAngle(from.Z, to.Z)); },
            f => { if (tr) tr.eulerAngles = from + delta * f; });
    }

    public static Tween LocalRotate(Transform tr, Vector3 to, float duration)
    {
        // As in Rotate but on local angles, so turning the parent meanwhile also turns the object.
        Vector3 from = default, delta = default;
        return Make(tr, duration,
            () => { from = tr.localEulerAngles; delta = new(Mathf.DeltaAngle(from.X, to.X), Mathf.DeltaAngle(from.Y, to.Y), Mathf.DeltaAngle(from.Z, to.Z)); },
            f => { if (tr) tr.localEulerAngles = from + delta * f; });
    }

    public static Tween Scale(Transform tr, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Make(tr, duration, () => from = tr.localScale, f => { if (tr) tr.localScale = Vector3.Lerp(from, to, f); });
    }

    public static Tween Color(IColored target, Color to, float duration)
    {
        Color from = default;
        // The target must also be an EngineObject, or the cast throws on creation. Engine.Color is
        // spelled out because Color alone would mean this method here. The unclamped blend lets
        // overshooting eases pass the end colour.
        return Make((EngineObject)target, duration, () => from = target.color, f => { if ((EngineObject)target) target.color = Engine.Color.LerpUnclamped(from, to, f); });
    }

    public static Tween Fade(IColored target, float alpha, float duration)
    {
        // Each step rewrites the whole colour from this start value, so red, green and blue set by
        // others meanwhile are lost. Alpha from 1 to 0.2 is 0.6 at f = 0.5.
        Color from = default;
        return Make((EngineObject)target, duration, () => from = target.color,
            f => { if ((EngineObject)target) target.color = from.WithAlpha(from.a + (alpha - from.a) * f); });
    }

    /// <summary>A plain value tween (0..1 eased fraction) bound to an owner's lifetime.</summary>
    public static Tween Value(EngineObject owner, float duration, Action<float> apply) => Make(owner, duration, () => { }, apply);
}

/// <summary>Anything with a colour that tweens can fade: sprites, images, texts.</summary>
public interface IColored
{
    /// <summary>
    /// Tweens read it once at the start and write it on each step. An implementer must derive from
    /// EngineObject to be used with Tweener.
    /// </summary>
    Color color { get; set; }
}
