using CardTable.Server.Transport;

namespace CardTable.Server.Events;

/// <summary>Reads an event request's attributes by name, checks their kinds and lengths, and refuses
/// duplicates and names the key does not take.</summary>
public sealed class Attributes
{
    readonly IReadOnlyList<EventAttribute> _list;
    /// <summary>Bit i is set once attribute i was asked for (a request carries at most 64).</summary>
    ulong _read;

    static string Name(string name)
        => name.Length > 0 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_') ? "'" + name + "'" : "(unreadable name)";

    public Attributes(IReadOnlyList<EventAttribute> list)
    {
        if (list.Count > 64) throw RequestRefused.Invalid("too many attributes");
        for (int i = 1; i < list.Count; i++)
            for (int j = 0; j < i; j++)
                if (string.Equals(list[i].Key, list[j].Key, StringComparison.Ordinal))
                    throw RequestRefused.Invalid("attribute " + Name(list[i].Key) + " is given twice");
        _list = list;
    }

    /// <summary>Marks the attribute asked for; the attribute when the request has it.</summary>
    bool Find(string name, out EventAttribute found)
    {
        for (int i = 0; i < _list.Count; i++)
        {
            if (!string.Equals(_list[i].Key, name, StringComparison.Ordinal)) continue;
            _read |= 1UL << i;
            found = _list[i];
            return true;
        }
        found = default;
        return false;
    }

    public string Text(string name, int maxLength, bool allowEmpty = true)
        => OptionalText(name, maxLength, allowEmpty) ?? throw RequestRefused.Invalid("attribute '" + name + "' is missing");

    public string? OptionalText(string name, int maxLength, bool allowEmpty = true)
    {
        if (!Find(name, out var a)) return null;
        if (!a.IsText) throw RequestRefused.Invalid("attribute '" + name + "' must be a text");
        if (a.Text!.Length > maxLength) throw RequestRefused.Invalid("attribute '" + name + "' is too long");
        if (!allowEmpty && a.Text.Length == 0) throw RequestRefused.Invalid("attribute '" + name + "' is empty");
        return a.Text;
    }

    public long? OptionalNumber(string name)
    {
        if (!Find(name, out var a)) return null;
        if (a.IsText) throw RequestRefused.Invalid("attribute '" + name + "' must be a number");
        return a.Number;
    }

    /// <summary>An attribute of either kind, as sent.</summary>
    public EventAttribute? Raw(string name) => Find(name, out var a) ? a : null;

    /// <summary>Refuses any attribute that was not asked for.</summary>
    public void NoOthers()
    {
        for (int i = 0; i < _list.Count; i++)
            if ((_read & (1UL << i)) == 0)
                throw RequestRefused.Invalid("attribute " + Name(_list[i].Key) + " is not taken by this request");
    }
}
