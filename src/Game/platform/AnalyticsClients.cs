/*
 * Turns typed analytics calls into a kind plus an ordered list of named values and hands them to a
 * sink. AnalyticsClient and EventHitClient only build those lists; the IAnalyticsSink they were
 * given decides where an event goes. MemoryAnalyticsSink keeps events in a list, while
 * JsonLinesAnalyticsSink appends them to a size-capped file. The file sink reuses one line buffer
 * and one open stream without a lock, so calls to its Write must not overlap.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Platform;

/// <summary>Where analytics events end up.</summary>
public interface IAnalyticsSink
{
    void Write(string kind, IReadOnlyList<KeyValuePair<string, object?>> fields);
}

/// <summary>One recorded event (for tests and the in-memory sink).</summary>
public sealed record AnalyticsRecord(DateTime Time, string Kind, IReadOnlyList<KeyValuePair<string, object?>> Fields)
{
    /// <summary>
    /// A missing name yields the default pair and so null, the same as a field stored as null; Has
    /// tells the two apart.
    /// </summary>
    public object? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
    public bool Has(string name) => Fields.Any(f => f.Key == name);
}

/// <summary>Keeps events in memory, stamped by the given clock (the system's by default).</summary>
public sealed class MemoryAnalyticsSink(TimeProvider? clock = null) : IAnalyticsSink
{
    readonly List<AnalyticsRecord> _records = new();
    readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public IReadOnlyList<AnalyticsRecord> Records => _records;

    /// <summary>
    /// ToArray takes a copy, so a caller that changes its list later does not alter the record.
    /// </summary>
    public void Write(string kind, IReadOnlyList<KeyValuePair<string, object?>> fields)
        => _records.Add(new AnalyticsRecord(_clock.GetUtcNow().UtcDateTime, kind, fields.ToArray()));
}

/// <summary>Appends one JSON line per event, {"time", "kind", "fields"}, to analytics.jsonl in the data
/// folder, and logs it. When the file passes its size cap it becomes analytics.1.jsonl (replacing the
/// older one) and a new file starts.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";

    /// <summary>
    /// Leaves most non-ASCII letters readable but still escapes quotes, backslashes and line
    /// breaks, so an event cannot spill over its one line.
    /// </summary>
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string _path;
    readonly string _rotatedPath;
    readonly long _maxBytes;
    readonly Action<string>? _log;
    readonly TimeProvider _clock;
    readonly MemoryStream _line = new();
    /// <summary>
    /// Opened by the first Write and kept open; null again after a rotation or a failed write.
    /// </summary>
    FileStream? _file;

    /// <param name="clock">Stamps the events; the system's clock by default.</param>
    public JsonLinesAnalyticsSink(string dataDirectory, long maxBytes = 4 * 1024 * 1024, Action<string>? log = null, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(dataDirectory);
        _path = Path.Combine(dataDirectory, FileName);
        _rotatedPath = Path.Combine(dataDirectory, RotatedFileName);
        // A smaller cap, including zero or a negative one, is raised to 1024 bytes.
        _maxBytes = Math.Max(1024, maxBytes);
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public string FilePath => _path;

    public void Write(string kind, IReadOnlyList<KeyValuePair<string, object?>> fields)
    {
        _line.SetLength(0);
        // Disposing the writer flushes the JSON into _line and leaves the stream open, so the
        // newline below lands after it.
        using (var w = new Utf8JsonWriter(_line, WriterOptions))
        {
            w.WriteStartObject();
            // T and Z are quoted as literals, and the invariant culture keeps the separators the
            // same on each system.
            w.WriteString("time", _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteStartObject("fields");
            foreach (var (key, value) in fields)
            {
                // Other types, such as decimal or an enum, are written as text in the invariant
                // culture. Float and double values must be finite, as WriteNumber throws for the
                // rest and this is outside the try below.
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case string s: w.WriteString(key, s); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f: w.WriteNumber(key, f); break;
                    case double d: w.WriteNumber(key, d); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
        // Length - 1 leaves the newline out of the log text.
        _log?.Invoke("analytics: " + Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length - 1));
        try
        {
            var file = Open();
            // An empty file takes a line of whatever size, since rotating would not make room.
            // With a cap of 4194304 bytes, a file of 4194300 and a line of 10, the rotation comes
            // first. The length includes what earlier runs wrote.
            if (file.Length > 0 && file.Length + _line.Length > _maxBytes)
            {
                Rotate();
                file = Open();
            }
            file.Write(_line.GetBuffer(), 0, (int)_line.Length);
            file.Flush();
        }
        catch (IOException e)
        {
            _log?.Invoke("analytics file not written: " + e.Message);
            // The event is dropped and the caller sees no exception; with the stream closed, the
            // next Write opens the file afresh.
            Close();
        }
        catch (UnauthorizedAccessException e)
        {
            _log?.Invoke("analytics file not written: " + e.Message);
            Close();
        }
    }

    /// <summary>
    /// Others may read the file while it is open, but not write to it.
    /// </summary>
    FileStream Open() => _file ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);

    void Rotate()
    {
        // Closing comes first: the open handle does not share deletion or renaming, and Open would
        // otherwise go on returning the old stream.
        Close();
        File.Move(_path, _rotatedPath, overwrite: true);
    }

    void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>
    /// Only releases the stream; a later Write would open the file again.
    /// </summary>
    public void Dispose() => Close();
}

/// <summary>
/// The member names are written into the events as text, here and in the two enums below, so
/// renaming one changes the recorded data.
/// </summary>
public enum ProgressionStatus { Start, Complete, Fail }

public enum ResourceFlow { Source, Sink }

public enum ErrorSeverity { Debug, Info, Warning, Error, Critical }

/// <summary>The analytics client for design, progression, business, resource and error events.</summary>
public sealed class AnalyticsClient(IAnalyticsSink sink)
{
    public bool IsInitialized { get; private set; }

    public void Initialize(string buildVersion)
    {
        // A repeated call writes nothing, whatever build it passes. The other events do not check
        // this flag.
        if (IsInitialized) return;
        IsInitialized = true;
        sink.Write("init", [new("build", buildVersion)]);
    }

    public void DesignEvent(string eventId) => sink.Write("design", [new("eventId", eventId)]);

    public void DesignEvent(string eventId, float value) => sink.Write("design", [new("eventId", eventId), new("value", value)]);

    /// <summary>A progression event of one, two or three levels (null for a level not given), with an optional score.</summary>
    public void ProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, string? progression3 = null, int? score = null)
    {
        var f = new List<KeyValuePair<string, object?>>(5)
        {
            new("status", status.ToString()),
            new("progression1", progression1),
        };
        // A level or score not given is left out and not written as null; a score of 0 is written.
        if (progression2 != null) f.Add(new("progression2", progression2));
        if (progression3 != null) f.Add(new("progression3", progression3));
        if (score != null) f.Add(new("score", score.Value));
        sink.Write("progression", f);
    }

    public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
        => sink.Write("business", [new("currency", currency), new("amount", amount), new("itemType", itemType), new("itemId", itemId), new("cartType", cartType)]);

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => sink.Write("resource", [new("flow", flow.ToString()), new("currency", currency), new("amount", amount), new("itemType", itemType), new("itemId", itemId)]);

    public void ErrorEvent(ErrorSeverity severity, string message)
        => sink.Write("error", [new("severity", severity.ToString()), new("message", message)]);
}

/// <summary>The analytics client for event hits: category, action, and optionally label and value.</summary>
public sealed class EventHitClient(IAnalyticsSink sink)
{
    public void LogEvent(string category, string action, string? label = null, long? value = null)
    {
        // Label and value are left out when null, so a hit has two to four fields.
        var f = new List<KeyValuePair<string, object?>>(4) { new("category", category), new("action", action) };
        if (label != null) f.Add(new("label", label));
        if (value != null) f.Add(new("value", value.Value));
        sink.Write("hit", f);
    }
}
