namespace CardTable.Game;

/// <summary>One analytics event as a test sees it: its kind, time and fields.</summary>
public sealed class AnalyticsEvent
{
    public DateTime time;
    public string kind = "";
    public readonly List<KeyValuePair<string, object?>> fields = new();

    public object? this[string key]
    {
        get
        {
            foreach (var f in fields) if (f.Key == key) return f.Value;
            return null;
        }
    }

    public bool Has(string key) => fields.Exists(f => f.Key == key);
}

/// <summary>Keeps the facade's events in memory, for tests: set it as <see cref="AnalyticsManager.SinkOverride"/>.</summary>
public sealed class MemoryAnalyticsSink : Platform.IAnalyticsSink
{
    public readonly List<AnalyticsEvent> Events = new();

    public void Write(string kind, IReadOnlyList<KeyValuePair<string, object?>> fields)
    {
        var e = new AnalyticsEvent { time = DateTime.UtcNow, kind = kind };
        e.fields.AddRange(fields);
        Events.Add(e);
    }
}
