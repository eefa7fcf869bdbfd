using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>A bone's pose relative to its setup: offset (reference pixels or world units), turn in degrees, scale and alpha.</summary>
public struct BonePose
{
    public Vector2 offset;
    public float rotation;
    public Vector2 scale;
    public float alpha;

    public BonePose(Vector2 offset, float rotation, Vector2 scale, float alpha)
    {
        this.offset = offset; this.rotation = rotation; this.scale = scale; this.alpha = alpha;
    }

    public static BonePose Setup => new(Vector2.Zero, 0f, Vector2.One, 1f);

    public static BonePose Lerp(in BonePose a, in BonePose b, float t) => new(
        Vector2.Lerp(a.offset, b.offset, t),
        a.rotation + (b.rotation - a.rotation) * t,
        Vector2.Lerp(a.scale, b.scale, t),
        a.alpha + (b.alpha - a.alpha) * t);
}

/// <summary>One key of a bone channel; <see cref="smooth"/> eases the segment that starts here.</summary>
public readonly record struct BoneKey(float time, BonePose pose, bool smooth);

/// <summary>A named animation: a duration and per-bone key channels.</summary>
public sealed class SkeletonAnimation
{
    readonly SkeletonData _data;
    readonly List<BoneKey>?[] _channels;

    public string Name { get; }
    public float Duration { get; }

    internal SkeletonAnimation(SkeletonData data, string name, float duration)
    {
        _data = data;
        Name = name;
        Duration = Math.Max(0f, duration);
        _channels = new List<BoneKey>?[data.Bones.Count];
    }

    /// <summary>Adds a key; keys of a bone are kept in time order.</summary>
    public SkeletonAnimation Key(string bone, float time, float x = 0f, float y = 0f, float rotation = 0f, float scale = 1f, float alpha = 1f,
        float? scaleY = null, bool smooth = true)
    {
        int b = _data.BoneIndex(bone);
        if (b < 0) throw new ArgumentException("no bone " + bone + " in " + _data.Name);
        var list = _channels[b] ??= new List<BoneKey>(4);
        var key = new BoneKey(time, new BonePose(new Vector2(x, y), rotation, new Vector2(scale, scaleY ?? scale), alpha), smooth);
        int at = list.Count;
        while (at > 0 && list[at - 1].time > time) at--;
        list.Insert(at, key);
        return this;
    }

    /// <summary>The pose of a bone at a time in seconds; bones without keys keep their setup pose.</summary>
    public BonePose Sample(int bone, float time)
    {
        var keys = _channels[bone];
        if (keys == null || keys.Count == 0) return BonePose.Setup;
        if (time <= keys[0].time) return keys[0].pose;
        for (int i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time > next.time) continue;
            var prev = keys[i - 1];
            float span = next.time - prev.time;
            float f = span <= 0f ? 1f : (time - prev.time) / span;
            if (prev.smooth) f = f * f * (3f - 2f * f);
            return BonePose.Lerp(prev.pose, next.pose, f);
        }
        return keys[^1].pose;
    }
}

/// <summary>A skeleton: bone names (the parts' object names) and named animations.</summary>
public sealed class SkeletonData
{
    readonly Dictionary<string, SkeletonAnimation> _animations = new();
    readonly List<string> _bones = new();

    public string Name { get; }
    public IReadOnlyList<string> Bones => _bones;
    public IEnumerable<SkeletonAnimation> Animations => _animations.Values;
    /// <summary>Cross-fade when one animation replaces another on a track.</summary>
    public float DefaultMix { get; set; } = 0.15f;

    public SkeletonData(string name, params string[] bones)
    {
        Name = name;
        _bones.AddRange(bones);
    }

    public int BoneIndex(string bone) => _bones.IndexOf(bone);

    public SkeletonAnimation Animation(string name, float duration)
    {
        var a = new SkeletonAnimation(this, name, duration);
        _animations[name] = a;
        return a;
    }

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonAnimation? FindAnimation(string name)
        => name != null && _animations.TryGetValue(name, out var a) ? a : null;
}
