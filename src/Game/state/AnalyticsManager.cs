using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>Direction of a resource event.</summary>
public enum ResourceFlow { Undefined = 0, Source = 1, Sink = 2 }

/// <summary>Severity of an error event.</summary>
public enum ErrorSeverity { Undefined = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Critical = 5 }

/// <summary>
/// The analytics facade: design, progression, business, resource and error events go to one client, event hits
/// to the second. <see cref="SendErrorEvent"/> is the program-wide report of abnormal paths. Both clients write
/// JSON lines to analytics.jsonl in the data folder.
/// </summary>
public sealed class AnalyticsManager : MonoSingleton<AnalyticsManager>
{
    /// <summary>The event-hit client; made on the first hit when the scene gave none.</summary>
    public EventHitClient? googleAnalytics;

    /// <summary>Where the events go instead of the data folder's file (tests); cleared when a new engine host starts.</summary>
    public static IAnalyticsSink? SinkOverride;

    static AnalyticsManager() => Host.RegisterReset(() => SinkOverride = null);

    AnalyticsClient? _client;
    IAnalyticsSink? _clientSink;
    IAnalyticsSink? _hitSink;
    JsonLinesAnalyticsSink? _file;

    IAnalyticsSink Sink => SinkOverride ?? (_file ??= new JsonLinesAnalyticsSink(Application.persistentDataPath, log: Log.Info, clock: Host.Current.WallClock));

    AnalyticsClient Client
    {
        get
        {
            var sink = Sink;
            if (_client == null || _clientSink != sink)
            {
                _client = new AnalyticsClient(sink);
                _clientSink = sink;
            }
            return _client;
        }
    }

    protected override void Start()
    {
        Client.Initialize("1.0.0");
        Log.Info("AnalyticsManager event sent");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _file?.Dispose();
        _file = null;
    }

    public void SendBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
        => Client.BusinessEvent(currency, amount, itemType, itemId, cartType);

    /// <summary>A design event named <paramref name="name"/>; the value is sent only when it is not -1.</summary>
    public void SendCustomEvent(string name, float value)
    {
        if (value != -1f) Client.DesignEvent(name, value);
        else Client.DesignEvent(name);
    }

    public void SendResourcesEvent(ResourceFlow flow, string currency, float amount, string itemType, string id)
        => Client.ResourceEvent(flow == ResourceFlow.Source ? Platform.ResourceFlow.Source : Platform.ResourceFlow.Sink, currency, amount, itemType, id);

    /// <summary>A progression event of three, two or one levels: "" marks a level part not given, -1 no score.</summary>
    public void SendProgressionEvent(ProgressionStatus progression, string prog1, string prog2, string prog3, int score)
    {
        var status = progression switch
        {
            ProgressionStatus.Complete => Platform.ProgressionStatus.Complete,
            ProgressionStatus.Fail => Platform.ProgressionStatus.Fail,
            _ => Platform.ProgressionStatus.Start,
        };
        int? s = score == -1 ? null : score;
        if (prog3 != "") Client.ProgressionEvent(status, prog1, prog2, prog3, s);
        else if (prog2 != "") Client.ProgressionEvent(status, prog1, prog2, null, s);
        else Client.ProgressionEvent(status, prog1, null, null, s);
    }

    public void SendErrorEvent(ErrorSeverity severity, string message)
    {
        var level = severity switch
        {
            ErrorSeverity.Debug => Platform.ErrorSeverity.Debug,
            ErrorSeverity.Info => Platform.ErrorSeverity.Info,
            ErrorSeverity.Warning => Platform.ErrorSeverity.Warning,
            ErrorSeverity.Critical => Platform.ErrorSeverity.Critical,
            _ => Platform.ErrorSeverity.Error,
        };
        Client.ErrorEvent(level, message);
    }

    /// <summary>An event hit with category and action; the label only when it is not "", the value only when it is not -1.</summary>
    public void SendGoogleEvent(string category, string action, string label, long value)
    {
        if (googleAnalytics == null || (_hitSink != null && _hitSink != Sink))
        {
            _hitSink = Sink;
            googleAnalytics = new EventHitClient(_hitSink);
        }
        googleAnalytics.LogEvent(category, action, label == "" ? null : label, value == -1 ? null : value);
    }
}
