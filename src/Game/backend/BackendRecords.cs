using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
namespace CardTable.Game.Backend;

// Records of the backend session that no other subsystem declares. Field names are the JSON keys.

/// <summary>The envelope of a pushed script message; the content's type depends on the action.</summary>
public class EventManager<T>
{
    public string? about;
    public string? action;
    public T? content;
    public TransactionExtra? extra;
}
