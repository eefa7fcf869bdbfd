using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>
/// The JSON service. Public fields are the keys, in declaration order; output is compact; absent texts, records
/// and lists are written as null; enumerations are written by name and read by name or number; unknown keys are
/// ignored and missing keys keep the field's initial value. Anything the reader cannot take as it is
/// (a value of the wrong kind, null for a number, an overflow, an empty or non-JSON text) throws.
/// </summary>
public static class FSerializer
{
    static readonly JsonSerializerOptions _serializer = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // The texts never end up in a web page; keep letters such as "ç" readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The compact JSON text of <paramref name="obj"/> read as a <typeparamref name="T"/>.</summary>
    public static string ToJson<T>(T obj) => JsonSerializer.Serialize(obj, _serializer);

    /// <summary>A new <typeparamref name="T"/> read from the text, or null when the text holds null.</summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, _serializer);
    }
}
