namespace CardTable.Wire;

// The envelope of pushed script messages. Field names are the JSON keys.

/// <summary>The envelope of a pushed script message; the content's type depends on the action.</summary>
public class EventManager<T>
{
    public string? about;
    public string? action;
    public T? content;
    public TransactionExtra? extra;
}

