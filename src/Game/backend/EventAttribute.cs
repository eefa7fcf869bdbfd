using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Backend;

/// <summary>One attribute of a backend event request: sent as text when <see cref="value"/> is set (the empty
/// text included), else as the number <see cref="valueLong"/>.</summary>
public class EventAttribute
{
    public string key = "";
    public string? value;
    public long valueLong;

    public EventAttribute() { }

    public EventAttribute(string key, string? value)
    {
        this.key = key;
        this.value = value;
    }

    public EventAttribute(string key, long valueLong)
    {
        this.key = key;
        this.valueLong = valueLong;
    }
}

/// <summary>The callback of every event request: one call per reply the backend gives.</summary>
public delegate void OnResponseReturns(Platform.BackendReply response);
