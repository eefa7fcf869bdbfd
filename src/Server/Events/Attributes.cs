using CardTable.Server.Transport;

namespace CardTable.Server.Events;

/// <summary>Reads an event request's attributes by name, checks their kinds and lengths, and refuses
/// duplicates and names the key does not take.</summary>
public sealed class Attributes
{
    readonly Dictionary<string, EventAttribute> _byName = new(StringComparer.Ordinal);
    readonly HashSet<string> _read = new(StringComparer.Ordinal);

    static string Name(string name)
        => name.Length > 0 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_') ? "'" + name + "'" : "(unreadable name)";

    public Attributes(IReadOnlyList<EventAttribute> list)
    {
        foreach (var a in list)
            if (!_byName.TryAdd(a.Key, a))
                throw RequestRefused.Invalid("attribute " + Name(a.Key) + " is given twice");
    }

    public string Text(string name, int maxLength, bool allowEmpty = true)
        => OptionalText(name, maxLength, allowEmpty) ?? throw RequestRefused.Invalid("attribute '" + name + "' is missing");

    public string? OptionalText(string name, int maxLength, bool allowEmpty = true)
    {
        _read.Add(name);
        if (!_byName.TryGetValue(name, out var a)) return null;
        if (!a.IsText) throw RequestRefused.Invalid("attribute '" + name + "' must be a text");
        if (a.Text!.Length > maxLength) throw RequestRefused.Invalid("attribute '" + name + "' is too long");
        if (!allowEmpty && a.Text.Length == 0) throw RequestRefused.Invalid("attribute '" + name + "' is empty");
        return a.Text;
    }

    public long? OptionalNumber(string name)
    {
        _read.Add(name);
        if (!_byName.TryGetValue(name, out var a)) return null;
        if (a.IsText) throw RequestRefused.Invalid("attribute '" + name + "' must be a number");
        return a.Number;
    }

    /// <summary>An attribute of either kind, as sent.</summary>
    public EventAttribute? Raw(string name)
    {
        _read.Add(name);
        return _byName.TryGetValue(name, out var a) ? a : null;
    }

    /// <summary>Refuses any attribute that was not asked for.</summary>
    public void NoOthers()
    {
        foreach (var name in _byName.Keys)
            if (!_read.Contains(name))
                throw RequestRefused.Invalid("attribute " + Name(name) + " is not taken by this request");
    }
}
