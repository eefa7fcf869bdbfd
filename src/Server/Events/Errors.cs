using System.Text.Json;

namespace CardTable.Server.Events;

/// <summary>The error objects of replies. Texts here never contain the words the client's wrapper
/// reacts to ("Throttled", "timeout", "NOTAUTH") unless that reaction is meant.</summary>
public static class Errors
{
    public const string Throttled = """{"error":"Throttled"}""";
    public const string NotAuthorized = """{"authentication":"NOTAUTHORIZED"}""";
    public const string UnknownEvent = """{"error":"UNKNOWN_EVENT"}""";
    public const string ServerError = """{"error":"SERVER_ERROR"}""";

    public static string Invalid(string detail)
        => "{\"error\":\"INVALID_REQUEST\",\"detail\":" + JsonSerializer.Serialize(detail) + "}";

    /// <summary>A business outcome the caller handles itself (it carries a cause).</summary>
    public static string Cause(string cause)
    {
        var q = JsonSerializer.Serialize(cause);
        return "{\"cause\":" + q + ",\"error\":" + q + "}";
    }

    /// <summary>A business outcome with the milliseconds until it may be asked again (the Error record).</summary>
    public static string Cause(string cause, long remainingTime)
    {
        var q = JsonSerializer.Serialize(cause);
        return "{\"cause\":" + q + ",\"remainingTime\":" + remainingTime.ToString(System.Globalization.CultureInfo.InvariantCulture) +
               ",\"error\":" + q + "}";
    }
}

/// <summary>A request the server refuses: the reply is the given error and nothing was changed.</summary>
public sealed class RequestRefused(string errorJson, string logReason) : Exception(logReason)
{
    public string ErrorJson { get; } = errorJson;

    public static RequestRefused Invalid(string detail) => new(Errors.Invalid(detail), detail);
}
