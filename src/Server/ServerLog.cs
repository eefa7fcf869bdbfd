using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace CardTable.Server;

/// <summary>The server's log levels: their words in a line and in the command-line option.</summary>
public static class ServerLog
{
    /// <summary>The word a line starts with, e.g. "warn: ".</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace: ",
        LogLevel.Debug => "debug: ",
        LogLevel.Information => "info: ",
        LogLevel.Warning => "warn: ",
        LogLevel.Error => "error: ",
        _ => "crit: ",
    };

    /// <summary>Reads "debug", "info", "warning" or "error" (also "warn", "information"; any case).</summary>
    public static bool TryParseLevel(string? text, out LogLevel level)
    {
        level = text?.ToLowerInvariant() switch
        {
            "debug" => LogLevel.Debug,
            "info" or "information" => LogLevel.Information,
            "warn" or "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => LogLevel.None,
        };
        return level != LogLevel.None;
    }
}

/// <summary>Builds a log line only when its level is written, so a line below the level costs a test.</summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    DefaultInterpolatedStringHandler _text;

    public LogLineHandler(int literalLength, int formattedCount, BackendCore core, LogLevel level, out bool enabled)
    {
        enabled = core.Logs(level);
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => _text.ToStringAndClear();
}
