/*
 * Plays code-defined clips on scene objects. An AnimatorController maps state names to clips, and
 * an Animator holds the current clip and its position in seconds. Playing a state or assigning a
 * controller goes through Begin, which sets that position and applies the pose at once. Enabled
 * animators sit in a render list that UpdateAll walks, giving Tick a scaled or unscaled step; Tick
 * moves the time, samples the pose and then sends the events it passed.
 */
namespace CardTable.Engine;

/// <summary>An animation state defined in code: a length, a sampler and events that call methods by name.</summary>
public sealed class AnimationClip
{
    public string name { get; }
    public float length { get; }
    public bool loop { get; init; }
    /// <summary>Applies the pose at a time (seconds from the start) to the animated object.</summary>
    public Action<GameObject, float>? Sample { get; init; }
    public List<AnimationEvent> events { get; } = new();

    public AnimationClip(string name, float length, Action<GameObject, float>? sample = null)
    {
        this.name = name; this.length = Math.Max(0f, length); Sample = sample;
    }

    /// <summary>
    /// Appends without sorting, and FireEvents walks the list in this order, so add events by
    /// ascending time.
    /// </summary>
    public AnimationClip Event(float time, string method, object? argument = null)
    {
        events.Add(new AnimationEvent(time, method, argument));
        return this;
    }
}

public sealed record AnimationEvent(float time, string functionName, object? argument);

/// <summary>A named set of states for one kind of object.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimationClip> _states = new();
    public string name { get; }
    public string defaultState { get; set; } = "New State";

    public AnimatorController(string name)
    {
        this.name = name;
        // Registered up front so that the initial defaultState resolves even before any state is
        // added.
        _states["New State"] = new AnimationClip("New State", 0f);
    }

    public AnimatorController State(AnimationClip clip) { _states[clip.name] = clip; return this; }
    public bool TryGet(string state, out AnimationClip clip) => _states.TryGetValue(state, out clip!);
    public IEnumerable<string> StateNames => _states.Keys;
}

/// <summary>Plays named states; an unknown state is ignored with a log line. Events go to the object's behaviours.</summary>
public sealed class Animator : Behaviour
{
    AnimationClip? _clip;
    float _time;
    bool _playing;
    AnimatorController? _controller;

    public float speed { get; set; } = 1f;
    public bool unscaledTime { get; set; }
    public string CurrentState => _clip?.name ?? "";
    public float normalizedTime => _clip == null || _clip.length <= 0 ? 1f : _time / _clip.length;
    public bool IsPlaying => _playing;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // Starts the default state at once. With null or an unknown default, the previous clip
            // stays current, because Tick reads only _clip.
            if (value != null && value.TryGet(value.defaultState, out var c)) Begin(c, 0f);
        }
    }

    public bool IsInState(string state) => _clip?.name == state;

    public void Play(string state) => Play(state, -1, 0f);

    /// <summary>
    /// The layer is ignored. The start is a fraction of the clip: 0.5 of a 2 second clip begins at
    /// 1 second. Playing the current state again restarts it.
    /// </summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (_controller == null || !_controller.TryGet(state, out var clip))
        {
            Log.Warning("Animator.Play: state '" + state + "' not found on " + (gameObject.name));
            return;
        }
        Begin(clip, Math.Clamp(normalizedTime, 0f, 1f) * clip.length);
    }

    void Begin(AnimationClip clip, float time)
    {
        _clip = clip;
        _time = time;
        _playing = true;
        // Shows the pose without waiting for the next Tick. Tick does not sample zero-length
        // clips, so their pose is applied only here.
        if (isActiveAndEnabled) clip.Sample?.Invoke(gameObject, time);
    }

    internal override void CallEnable() => Host.Current.Render.animators.Add(this);
    internal override void CallDisable() => Host.Current.Render.animators.Remove(this);

    internal void Tick(float dt)
    {
        var clip = _clip;
        if (clip == null || !_playing || destroyed) return;
        float from = _time;
        float to = from + dt * speed;
        // Handled before the modulo below, which needs a positive length. The range from -1 to 0
        // sends just the events at time 0.
        if (clip.length <= 0f)
        {
            FireEvents(clip, -1f, 0f);
            _playing = false;
            return;
        }
        if (to >= clip.length && !clip.loop)
        {
            // Clamping makes the last pose exact and still reaches events placed at the very end.
            // Playing is cleared before the events go out, so an event that calls Play can start
            // the next state.
            to = clip.length;
            _playing = false;
        }
        _time = clip.loop ? to % clip.length : to;
        clip.Sample?.Invoke(gameObject, _time);
        // A wrap needs two ranges. With length 1, from 0.9 and a step of 0.3, the time becomes
        // 0.2: events in (0.9, 1] go first, then those up to 0.2. The lower bound -1 lets an event
        // at time 0 pass the strict comparison; the plain case below does the same when starting
        // from 0.
        if (clip.loop && to >= clip.length)
        {
            FireEvents(clip, from, clip.length);
            FireEvents(clip, -1f, _time);
        }
        else FireEvents(clip, from == 0f ? -1f : from, to);
    }

    // Events with from < time <= to, in time order; a state change inside an event stops the rest.
    void FireEvents(AnimationClip clip, float from, float to)
    {
        foreach (var e in clip.events)
        {
            if (e.time <= from || e.time > to) continue;
            gameObject.SendMessage(e.functionName, e.argument);
            if (_clip != clip || destroyed) return;
        }
    }

    internal static void UpdateAll(float scaledDt, float unscaledDt)
    {
        var list = Host.Current.Render.animators;
        if (list.Count == 0) return;
        // Callbacks may enable or disable animators and so change the list, hence the snapshot.
        // One disabled earlier in the pass is skipped by the check below, and each slot is cleared
        // so the buffer keeps no reference.
        var snapshot = Host.Current.AnimatorScratch(list);
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var a = snapshot[i];
            snapshot[i] = null!;
            if (a.isActiveAndEnabled) a.Tick(a.unscaledTime ? unscaledDt : scaledDt);
        }
    }
}
