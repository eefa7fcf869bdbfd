using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Art;

/// <summary>
/// Every procedural sprite by resource path: one dictionary of path to builder, filled in <see cref="AddDefaults"/>.
/// A sprite is built on first request and kept. Unknown paths are not answered here (the engine then gives its
/// default sprite and a log line); nothing is ever read from disk.
/// </summary>
public static class ArtRegistry
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Func<Sprite>> Builders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Sprite> Built = new(StringComparer.Ordinal);
    static bool _providerAdded;

    static ArtRegistry() => AddDefaults();

    // The one list of art families: each family registers its sprites here.
    static void AddDefaults()
    {
        CardFaceArt.AddTo(Add);
        TableArt.AddTo(Add);
        ProfileArt.AddTo(Add);
        EndScreenArt.AddTo(Add);
        MenuArt.AddTo(Add);
        MenuFeaturesArt.AddTo(Add);
        EmojiArt.AddTo(Add);
        TalkArt.AddTo(Add);
        ItemArt.AddTo(Add);
        ShopArt.AddTo(Add, Contains);
    }

    /// <summary>Registers the registry with the engine's resources, once per process.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_providerAdded) return;
            _providerAdded = true;
        }
        Resources.AddProvider(Provide);
    }

    /// <summary>Adds or replaces the builder of a path.</summary>
    public static void Add(string path, Func<Sprite> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Gate)
        {
            Builders[path] = builder;
            Built.Remove(path);
        }
    }

    public static bool Contains(string? path)
    {
        if (path == null) return false;
        lock (Gate) return Builders.ContainsKey(path);
    }

    /// <summary>The sprite of a path, built on first use; null for a path the registry does not know.</summary>
    public static Sprite? Get(string? path)
    {
        if (path == null) return null;
        Func<Sprite>? build;
        lock (Gate)
        {
            if (Built.TryGetValue(path, out var s)) return s;
            if (!Builders.TryGetValue(path, out build)) return null;
        }
        var sprite = build();
        lock (Gate)
        {
            if (Built.TryGetValue(path, out var other)) return other;
            Built[path] = sprite;
        }
        return sprite;
    }

    /// <summary>Every registered path, sorted.</summary>
    public static IReadOnlyList<string> Paths
    {
        get
        {
            lock (Gate)
            {
                var list = Builders.Keys.ToList();
                list.Sort(StringComparer.Ordinal);
                return list;
            }
        }
    }

    static object? Provide(string path, Type type)
        => type == typeof(Sprite) || type == typeof(object) ? Get(path) : null;
}
