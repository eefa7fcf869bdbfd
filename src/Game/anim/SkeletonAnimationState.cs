using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>What plays on a track: an animation (none for the empty one), whether it loops, and its mix from the previous entry.</summary>
public sealed class TrackEntry
{
    public SkeletonAnimation? Animation { get; internal set; }
    public bool Loop { get; internal set; }
    public int TrackIndex { get; internal set; }
    /// <summary>For a queued entry: seconds of the previous entry after which it starts.</summary>
    public float Delay { get; internal set; }
    public float TrackTime { get; internal set; }
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    public TrackEntry? MixingFrom { get; internal set; }
    public TrackEntry? Next { get; internal set; }

    public bool IsEmpty => Animation == null;
    public string Name => Animation?.Name ?? "<empty>";

    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            if (Animation == null) return 0f;
            float d = Animation.Duration;
            if (d <= 0f) return 0f;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    public bool IsComplete => Animation == null || (!Loop && TrackTime >= Animation.Duration);
}

/// <summary>
/// Tracks of animations on a skeleton: set an animation (replacing what plays), queue one after a delay,
/// or mix out to the setup pose with the empty animation.
/// </summary>
public sealed class SkeletonAnimationState
{
    readonly List<TrackEntry?> _tracks = new(1);

    public SkeletonData Data { get; }

    /// <summary>Raised when an entry becomes the current one of its track.</summary>
    public event Action<TrackEntry>? Start;

    public SkeletonAnimationState(SkeletonData data) { Data = data; }

    public int TrackCount => _tracks.Count;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation at once on a track, dropping what was queued there; null when the name is unknown.</summary>
    public TrackEntry? SetAnimation(int track, string animationName, bool loop)
    {
        var anim = Find(animationName);
        if (anim == null) return null;
        var entry = new TrackEntry { Animation = anim, Loop = loop, TrackIndex = track, MixDuration = Data.DefaultMix };
        Replace(track, entry);
        return entry;
    }

    /// <summary>Queues an animation to start once the last entry of the track has played <paramref name="delay"/> seconds.</summary>
    public TrackEntry? AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var anim = Find(animationName);
        if (anim == null) return null;
        var entry = new TrackEntry { Animation = anim, Loop = loop, TrackIndex = track, Delay = Math.Max(0f, delay), MixDuration = Data.DefaultMix };
        Enqueue(track, entry);
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over <paramref name="mixDuration"/> seconds, then nothing plays there.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = new TrackEntry { TrackIndex = track, MixDuration = Math.Max(0f, mixDuration) };
        Replace(track, entry);
        return entry;
    }

    /// <summary>Queues the empty animation.</summary>
    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = new TrackEntry { TrackIndex = track, MixDuration = Math.Max(0f, mixDuration), Delay = Math.Max(0f, delay) };
        Enqueue(track, entry);
        return entry;
    }

    public void ClearTracks() => _tracks.Clear();

    /// <summary>Advances every track by <paramref name="dt"/> seconds, starting queued entries whose delay is over.</summary>
    public void Update(float dt)
    {
        for (int t = 0; t < _tracks.Count; t++)
        {
            var cur = _tracks[t];
            if (cur == null) continue;
            cur.TrackTime += dt;
            if (cur.MixingFrom != null)
            {
                cur.MixingFrom.TrackTime += dt;
                cur.MixTime += dt;
                if (cur.MixTime >= cur.MixDuration) cur.MixingFrom = null;
            }
            while (cur.Next != null && cur.TrackTime >= cur.Next.Delay)
            {
                var next = cur.Next;
                float carry = cur.TrackTime - next.Delay;
                cur.Next = null;
                next.TrackTime = carry;
                next.MixTime = carry;
                next.MixingFrom = next.MixDuration > carry ? Without(cur) : null;
                if (next.MixingFrom != null) next.MixingFrom.Next = null;
                _tracks[t] = next;
                cur = next;
                Start?.Invoke(next);
            }
            if (cur.IsEmpty && cur.MixingFrom == null && cur.Next == null) _tracks[t] = null;
        }
    }

    /// <summary>The pose of one bone after every track (later tracks over earlier ones).</summary>
    public BonePose Pose(int bone)
    {
        var pose = BonePose.Setup;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            var to = Sample(e, bone, pose);
            if (e.MixingFrom != null && e.MixDuration > 0f)
            {
                var from = Sample(e.MixingFrom, bone, pose);
                to = BonePose.Lerp(from, to, Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f));
            }
            pose = to;
        }
        return pose;
    }

    static BonePose Sample(TrackEntry e, int bone, in BonePose below)
        => e.Animation == null ? below : e.Animation.Sample(bone, e.AnimationTime);

    SkeletonAnimation? Find(string name)
    {
        var a = Data.FindAnimation(name);
        if (a == null) Log.Error("Animation not found: " + name + " in skeleton " + Data.Name);
        return a;
    }

    void Replace(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var cur = _tracks[track];
        if (cur != null && entry.MixDuration > 0f)
        {
            cur.Next = null;
            entry.MixingFrom = Without(cur);
        }
        _tracks[track] = entry;
        Start?.Invoke(entry);
    }

    void Enqueue(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var cur = _tracks[track];
        if (cur == null)
        {
            // Nothing plays: the delay counts from now, on an empty entry.
            cur = new TrackEntry { TrackIndex = track };
            _tracks[track] = cur;
        }
        var last = cur;
        while (last.Next != null) last = last.Next;
        last.Next = entry;
    }

    // Mixing keeps one level: the entry being left, without its own mix.
    static TrackEntry Without(TrackEntry e)
    {
        e.MixingFrom = null;
        return e;
    }
}
