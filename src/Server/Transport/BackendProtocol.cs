// Backend client protocol: one WebSocket at /ws, one JSON object per text message.
//
// Client to server (every message but "signout" gets exactly one answer carrying the same "id",
// a number the client picks per message):
//   {"t":"auth","id":1,"device":SECRET,"scriptData":{...}}            device sign-in; SECRET is the device's
//                                                                        random credential (stored here only hashed)
//   {"t":"social","id":2,"accessToken":TOKEN,"device":SECRET,"scriptData":{...},
//    "doNotLinkToCurrentPlayer":true,"switchIfPossible":true}          sign-in with a social provider token
//   {"t":"resume","id":3,"session":SESSION}                            re-attach a session after a reconnect
//   {"t":"event","id":4,"rid":REQUEST_ID,"key":"GET_META_DATA",
//    "attrs":[{"k":"gameVersion","n":2},{"k":"infoKeys","s":"profile"}]}
//                                                                        event request; attributes in order, each
//                                                                        a text ("s") or a number ("n"); REQUEST_ID
//                                                                        stays the same across resends, so a repeat
//                                                                        of a request that changed gold, items or the
//                                                                        inbox gets the stored reply again
//   {"t":"push","id":5,"pushId":"","os":"FCM"}                          push registration (kept, never sent on)
//   {"t":"account","id":6}                                              account details of the signed-in player
//   {"t":"signout","id":7}                                              ends the session (no answer)
//   {"t":"match","id":8,"code":"SEARCH_RT_MATCH_2","skill":1,"group":"3_100_2",
//    "matchData":{"roomId":3,"score":100,"ginMode":2},"participantData":{"bet":500,"jackpot":0},
//    "action":"cancel"}                                                  matchmaking search; with "action":"cancel"
//                                                                        its withdrawal (by player and group)
//
// Server to client:
//   {"t":"available","value":true}                                     sent on connect; false before a shutdown
//   {"t":"auth","id":1,"newPlayer":b,"displayName":..,"userId":..,"session":SESSION,"scriptData":{...}}
//   {"t":"auth","id":1,"error":{...}}                                  (same for "social")
//   {"t":"resume","id":3,"userId":..}  or  {"t":"resume","id":3,"error":{...}}
//   {"t":"reply","id":4,"data":{...}}  or  {"t":"reply","id":4,"error":{...}}
//   {"t":"account","id":6,"data":{...}}
//   {"t":"push","id":5,"data":{}}
//   {"t":"msg","data":{"about":..,"action":..,"content":{...},"extra":{...}}}   pushed script message
//   {"t":"match","id":8,"data":{}}  or  {"t":"match","id":8,"error":{...}}
//   {"t":"matchFound","data":{"matchId":..,"matchShortCode":..,"matchGroup":..,"host":..,"port":..,
//    "participants":[{"id":..,"displayName":..,"peerId":1},..]}}     a search was matched (the lobby itself,
//                                                                        with the own access token, follows as
//                                                                        the script message "MATCH_FOUND")
//   {"t":"matchNotFound","data":{"matchShortCode":..,"matchGroup":..}}  a search ended without a match
//   {"t":"terminated","message":..}                                    the session ended on the server side
//   {"t":"error","id":3,"error":{...}}                                 a message of no known kind ("id" as sent), or
//                                                                        one so malformed its kind or id could not be
//                                                                        read (no "id")
//
// Errors are JSON objects: {"error":"Throttled"} (nothing was done), {"authentication":"NOTAUTHORIZED"}
// (no valid session), {"error":"INVALID_REQUEST","detail":..}, {"error":"UNKNOWN_EVENT"}, and business
// outcomes that the caller handles itself, which carry a "cause".
// A message larger than the limit closes the socket with status 1009. Requests past the allowance are answered
// "Throttled" unread; a connection that keeps sending malformed messages is closed with status 1008.
// The real-time sessions have their own socket at /rt (see Realtime/RtWire.cs).
using System.Buffers;
using System.Text.Json;

namespace CardTable.Server.Transport;

public readonly record struct EventAttribute(string Key, string? Text, long Number)
{
    public bool IsText => Text != null;
}

public sealed class ClientMessage
{
    public string Type = "";
    public int Id;
    // auth / social
    public string? Device;
    public string? AccessToken;
    public Dictionary<string, EventAttribute>? ScriptData;
    // resume
    public string? Session;
    // event
    public string? RequestId;
    public string? Key;
    public List<EventAttribute>? Attributes;
    // push
    public string? PushId;
    public string? DeviceOs;
    // match
    public Realtime.MatchmakingRequest? Match;
}

public sealed class ProtocolException(string message) : Exception(message)
{
    /// <summary>The message's type and id when they could be read, so the answer can name them.</summary>
    public string? Type { get; set; }
    public int? Id { get; set; }
}

public static class BackendProtocol
{
    public const int MaxAttributes = 32;
    public const int MaxKeyLength = 64;
    public const int MaxRequestIdLength = 64;
    public const int MaxTextLength = 32 * 1024;

    /// <summary>The message kinds a client sends.</summary>
    static readonly string[] Kinds = { "auth", "social", "resume", "event", "push", "account", "signout", "match" };

    /// <summary>The kind of the answer to a message of kind <paramref name="type"/>: "reply" to an event, the
    /// message's own kind to the others, "error" to a kind the server does not know (or none).</summary>
    public static string AnswerKind(string? type)
        => type == "event" ? "reply" : type != null && Array.IndexOf(Kinds, type) >= 0 ? type : "error";

    /// <summary>The kind (one of the known ones, else null) and id of a message, read without the rest of it;
    /// false when it is no JSON object.</summary>
    public static bool TryReadHead(ReadOnlySpan<byte> utf8, out string? kind, out int? id)
    {
        kind = null;
        id = null;
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            bool seenKind = false, seenId = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName && !(seenKind && seenId))
            {
                if (!seenKind && r.ValueTextEquals("t"u8))
                {
                    seenKind = true;
                    r.Read();
                    if (r.TokenType != JsonTokenType.String)
                    {
                        r.Skip();
                        continue;
                    }
                    foreach (var k in Kinds)
                    {
                        if (!r.ValueTextEquals(k)) continue;
                        kind = k;
                        break;
                    }
                }
                else if (!seenId && r.ValueTextEquals("id"u8))
                {
                    seenId = true;
                    r.Read();
                    if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int n) && n >= 0) id = n;
                    else r.Skip();
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads one client message; throws ProtocolException with a short reason when it is malformed.</summary>
    public static ClientMessage Parse(ReadOnlySpan<byte> utf8) => Parse(utf8.ToArray());

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte})"/>, reading <paramref name="utf8"/> in place: it is not kept.</summary>
    public static ClientMessage Parse(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw new ProtocolException("message is not JSON");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ProtocolException("message is not an object");
            var m = new ClientMessage { Type = RequireString(root, "t", 16) };
            if (root.TryGetProperty("id", out var id))
            {
                if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out m.Id) || m.Id < 0)
                    throw new ProtocolException("id must be a non-negative whole number");
            }
            else if (m.Type != "signout")
            {
                throw new ProtocolException("id is missing");
            }
            try
            {
                ReadBody(root, m);
            }
            catch (ProtocolException e)
            {
                e.Type = m.Type;
                e.Id = m.Id;
                throw;
            }
            return m;
        }
    }

    static void ReadBody(JsonElement root, ClientMessage m)
    {
        {
            switch (m.Type)
            {
                case "auth":
                    m.Device = RequireString(root, "device", 128);
                    m.ScriptData = ReadScriptData(root);
                    break;
                case "social":
                    m.AccessToken = RequireString(root, "accessToken", 256);
                    m.Device = OptionalString(root, "device", 128);
                    m.ScriptData = ReadScriptData(root);
                    break;
                case "resume":
                    m.Session = RequireString(root, "session", 128);
                    break;
                case "event":
                    m.Key = RequireString(root, "key", MaxKeyLength);
                    m.RequestId = OptionalString(root, "rid", MaxRequestIdLength);
                    m.Attributes = ReadAttributes(root);
                    break;
                case "push":
                    m.PushId = OptionalString(root, "pushId", 512) ?? "";
                    m.DeviceOs = OptionalString(root, "os", 16) ?? "";
                    break;
                case "account":
                case "signout":
                    break;
                case "match":
                    m.Match = ReadMatch(root);
                    break;
                default:
                    throw new ProtocolException("unknown message type");
            }
        }
    }

    static Realtime.MatchmakingRequest ReadMatch(JsonElement root)
    {
        var r = new Realtime.MatchmakingRequest
        {
            ShortCode = RequireString(root, "code", MaxKeyLength),
            Group = OptionalString(root, "group", MaxKeyLength),
            Action = OptionalString(root, "action", 16),
        };
        if (root.TryGetProperty("skill", out var skill) && skill.ValueKind != JsonValueKind.Null)
        {
            if (skill.ValueKind != JsonValueKind.Number || !skill.TryGetInt64(out r.Skill)) throw new ProtocolException("skill must be a whole number");
        }
        r.MatchDataJson = OptionalObject(root, "matchData");
        r.ParticipantDataJson = OptionalObject(root, "participantData");
        return r;
    }

    static string? OptionalObject(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw new ProtocolException(name + " must be an object");
        var text = v.GetRawText();
        if (text.Length > 1024) throw new ProtocolException(name + " is too long");
        return text;
    }

    static string RequireString(JsonElement o, string name, int maxLength)
        => OptionalString(o, name, maxLength) ?? throw new ProtocolException(name + " is missing");

    static string? OptionalString(JsonElement o, string name, int maxLength)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ProtocolException(name + " must be a text");
        var s = v.GetString()!;
        if (s.Length > maxLength) throw new ProtocolException(name + " is too long");
        return s;
    }

    static List<EventAttribute> ReadAttributes(JsonElement root)
    {
        var list = new List<EventAttribute>();
        if (!root.TryGetProperty("attrs", out var attrs) || attrs.ValueKind == JsonValueKind.Null) return list;
        if (attrs.ValueKind != JsonValueKind.Array) throw new ProtocolException("attrs must be a list");
        foreach (var a in attrs.EnumerateArray())
        {
            if (list.Count == MaxAttributes) throw new ProtocolException("too many attributes");
            if (a.ValueKind != JsonValueKind.Object) throw new ProtocolException("an attribute must be an object");
            list.Add(ReadAttribute(a, RequireString(a, "k", MaxKeyLength)));
        }
        return list;
    }

    static EventAttribute ReadAttribute(JsonElement a, string key)
    {
        bool hasText = a.TryGetProperty("s", out var s);
        bool hasNumber = a.TryGetProperty("n", out var n);
        if (hasText == hasNumber) throw new ProtocolException("attribute needs exactly one of a text or a number");
        if (hasText)
        {
            if (s.ValueKind != JsonValueKind.String) throw new ProtocolException("attribute text must be a text");
            var text = s.GetString()!;
            if (text.Length > MaxTextLength) throw new ProtocolException("attribute text is too long");
            return new EventAttribute(key, text, 0);
        }
        if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt64(out var number))
            throw new ProtocolException("attribute number must be a whole number");
        return new EventAttribute(key, null, number);
    }

    static Dictionary<string, EventAttribute> ReadScriptData(JsonElement root)
    {
        var d = new Dictionary<string, EventAttribute>(StringComparer.Ordinal);
        if (!root.TryGetProperty("scriptData", out var sd) || sd.ValueKind == JsonValueKind.Null) return d;
        if (sd.ValueKind != JsonValueKind.Object) throw new ProtocolException("scriptData must be an object");
        foreach (var p in sd.EnumerateObject())
        {
            if (d.Count == MaxAttributes) throw new ProtocolException("too many script data keys");
            if (p.Name.Length > MaxKeyLength) throw new ProtocolException("script data key is too long");
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                var text = p.Value.GetString()!;
                if (text.Length > 256) throw new ProtocolException("script data text is too long");
                d[p.Name] = new EventAttribute(p.Name, text, 0);
            }
            else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var num))
            {
                d[p.Name] = new EventAttribute(p.Name, null, num);
            }
            else
            {
                throw new ProtocolException("script data values must be texts or whole numbers");
            }
        }
        return d;
    }

    // ---------------- writing ----------------

    public delegate void BodyWriter(Utf8JsonWriter w);

    public static byte[] Write(BodyWriter body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The answer to a message that could not be taken: of kind "error" (with the id when one was read),
    /// or the answer kind of the message's own known kind.</summary>
    public static byte[] Refusal(string? kind, int? id, string errorJson) => Write(w =>
    {
        w.WriteString("t", AnswerKind(kind));
        if (id is int n) w.WriteNumber("id", n);
        w.WritePropertyName("error");
        w.WriteRawValue(errorJson, skipInputValidation: true);
    });

    /// <summary>A reply that carries either script data or an error, both given as JSON object text. Built in one
    /// array of its exact size: a reply can be large (the meta data), and one is built for every request.</summary>
    public static byte[] Reply(string type, int id, string json, bool isError)
    {
        if (!IsPlainName(type)) return Write(w =>
        {
            w.WriteString("t", type);
            w.WriteNumber("id", id);
            w.WritePropertyName(isError ? "error" : "data");
            w.WriteRawValue(json, skipInputValidation: true);
        });
        Span<char> head = stackalloc char[64];
        int n = ReplyHead(head, type, id, isError);
        return Frame(head[..n], json);
    }

    // {"t":"TYPE","id":ID,"error": or "data": (a plain type name, so that it fits in 64 characters)
    static int ReplyHead(Span<char> head, string type, int id, bool isError)
    {
        int n = 0;
        Append(head, ref n, "{\"t\":\"");
        Append(head, ref n, type);
        Append(head, ref n, "\",\"id\":");
        id.TryFormat(head[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        Append(head, ref n, isError ? ",\"error\":" : ",\"data\":");
        return n;
    }

    /// <summary>As <see cref="Reply"/>, in a buffer from the shared pool (its first Length bytes), for the caller to
    /// give back once it is sent.</summary>
    public static (byte[] Bytes, int Length) RentReply(string type, int id, string json, bool isError)
    {
        if (!IsPlainName(type))
        {
            var plain = Reply(type, id, json, isError);
            var copy = ArrayPool<byte>.Shared.Rent(plain.Length);
            plain.CopyTo(copy, 0);
            return (copy, plain.Length);
        }
        Span<char> head = stackalloc char[64];
        int n = ReplyHead(head, type, id, isError);
        var utf8 = System.Text.Encoding.UTF8;
        byte[]? known = Encoded.TryGetValue(json, out var k) ? k : null;
        int bodyLength = known?.Length ?? utf8.GetByteCount(json);
        var frame = ArrayPool<byte>.Shared.Rent(n + bodyLength + 1);
        int at = utf8.GetBytes(head[..n], frame);
        if (known != null) known.CopyTo(frame, at);
        else utf8.GetBytes(json, frame.AsSpan(at));
        at += bodyLength;
        frame[at++] = (byte)'}';
        return (frame, at);
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, byte[]> Encoded = new();

    /// <summary>Keeps the UTF-8 form of a reply text that is sent often as it stands (the meta data), so that its
    /// replies copy it instead of encoding it each time. Known by the text's identity, not its content.</summary>
    public static void KeepEncoded(string json) => Encoded.AddOrUpdate(json, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>A short head, the JSON body and the closing brace, as UTF-8 in one array.</summary>
    static byte[] Frame(ReadOnlySpan<char> head, string json)
    {
        var utf8 = System.Text.Encoding.UTF8;
        var frame = new byte[head.Length + utf8.GetByteCount(json) + 1];
        int at = utf8.GetBytes(head, frame);
        at += utf8.GetBytes(json, frame.AsSpan(at));
        frame[at] = (byte)'}';
        return frame;
    }

    static void Append(Span<char> to, ref int at, string text)
    {
        text.CopyTo(to[at..]);
        at += text.Length;
    }

    /// <summary>A message kind that needs no escaping in a JSON text (every kind the server sends).</summary>
    static bool IsPlainName(string type) => type.Length is > 0 and <= 16 && type.All(char.IsAsciiLetter);

    public static byte[] Available(bool value) => Write(w =>
    {
        w.WriteString("t", "available");
        w.WriteBoolean("value", value);
    });

    public static byte[] Terminated(string message) => Write(w =>
    {
        w.WriteString("t", "terminated");
        w.WriteString("message", message);
    });

    public static byte[] ScriptMessage(string envelopeJson) => Frame("{\"t\":\"msg\",\"data\":", envelopeJson);
}
