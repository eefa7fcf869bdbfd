// Real-time protocol: one WebSocket at /rt, one JSON object per text message.
//
// Client to server:
//   {"t":"hello","token":TOKEN}                 first message: the access token of the lobby (sent only to its player)
//   {"t":"p","op":203,"to":[1],"d":{"1":{"i":1}}}
//                                               a packet: op code, the target peer ids (always exactly the sender's
//                                               own peer id) and the data map; each key (1 to 16) holds one value,
//                                               an int {"i":n}, a long {"l":n} or a text {"s":"..."}
//
// Server to client:
//   {"t":"ready","peer":1,"peers":[1,2]}        the token was taken: own peer id and the peers connected now
//   {"t":"denied","reason":".."}                the token is unknown, dead or for a game that is over; the socket closes
//   {"t":"connect","peer":2}                    another peer connected
//   {"t":"disconnect","peer":2}                 another peer went away
//   {"t":"p","op":103,"from":0,"d":{...}}       a packet from the server (sender 0), data map as above
//
// Who sends a packet is the connection's player: target lists and peer ids inside the data never decide it.
// Packets past the connection's allowance are dropped unread. A first message that is no hello gets "denied"; a
// malformed message later is dropped, and a connection that keeps sending them is closed with status 1008.
// A message larger than the limit closes the socket with status 1009.
using System.Buffers;
using System.Text;
using System.Text.Json;
using CardTable.Cards;

namespace CardTable.Server.Realtime;

public enum RtValueKind : byte { None = 0, Int = 1, Long = 2, Text = 3 }

public struct RtValue
{
    public RtValueKind Kind;
    public long Number;
    public string? Text;
}

public sealed class RtProtocolException(string message) : Exception(message);

/// <summary>One message from a client, read and checked.</summary>
public sealed class RtClientFrame
{
    public const int MaxKey = 16;
    public const int MaxTextLength = 4096;
    public const int MaxTargets = 4;

    public string Type = "";
    public string? Token;
    public int Op;
    public int TargetCount;
    public int FirstTarget;
    public readonly RtValue[] Values = new RtValue[MaxKey + 1];

    public bool Has(int key) => Values[key].Kind != RtValueKind.None;

    public int? Int(int key) => Values[key].Kind == RtValueKind.Int ? (int)Values[key].Number : null;

    public string? Text(int key) => Values[key].Kind == RtValueKind.Text ? Values[key].Text : null;

    static readonly byte[] TypeName = "t"u8.ToArray();

    /// <summary>Reads one client message; throws RtProtocolException when it is malformed.</summary>
    public static RtClientFrame Parse(ReadOnlySpan<byte> utf8)
    {
        var f = new RtClientFrame();
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 4 });
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new RtProtocolException("message is not an object");
            bool hasType = false, hasOp = false;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                if (r.TokenType != JsonTokenType.PropertyName) throw new RtProtocolException("malformed message");
                if (r.ValueTextEquals(TypeName))
                {
                    f.Type = ReadString(ref r, 16, "t");
                    hasType = true;
                }
                else if (r.ValueTextEquals("token"u8))
                {
                    f.Token = ReadString(ref r, 128, "token");
                }
                else if (r.ValueTextEquals("op"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out f.Op)) throw new RtProtocolException("op must be a whole number");
                    hasOp = true;
                }
                else if (r.ValueTextEquals("to"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.StartArray) throw new RtProtocolException("to must be a list");
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int peer)) throw new RtProtocolException("to must hold peer ids");
                        if (++f.TargetCount > MaxTargets) throw new RtProtocolException("too many targets");
                        if (f.TargetCount == 1) f.FirstTarget = peer;
                    }
                }
                else if (r.ValueTextEquals("d"u8))
                {
                    ReadData(ref r, f.Values);
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (!hasType) throw new RtProtocolException("t is missing");
            if (f.Type == "p" && !hasOp) throw new RtProtocolException("op is missing");
            return f;
        }
        catch (JsonException)
        {
            throw new RtProtocolException("message is not JSON");
        }
    }

    static string ReadString(ref Utf8JsonReader r, int max, string name)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.String) throw new RtProtocolException(name + " must be a text");
        var s = r.GetString()!;
        if (s.Length > max) throw new RtProtocolException(name + " is too long");
        return s;
    }

    static void ReadData(ref Utf8JsonReader r, RtValue[] values)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject) throw new RtProtocolException("d must be an object");
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (!int.TryParse(r.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int key)
                || key < 1 || key > MaxKey)
                throw new RtProtocolException("data keys are 1 to 16");
            if (values[key].Kind != RtValueKind.None) throw new RtProtocolException("a data key is given twice");
            r.Read();
            if (r.TokenType != JsonTokenType.StartObject) throw new RtProtocolException("a data value must be an object");
            RtValue v = default;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                if (v.Kind != RtValueKind.None) throw new RtProtocolException("a data value holds one kind");
                if (r.ValueTextEquals("i"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int i)) throw new RtProtocolException("an int value must be a 32-bit whole number");
                    v = new RtValue { Kind = RtValueKind.Int, Number = i };
                }
                else if (r.ValueTextEquals("l"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out long l)) throw new RtProtocolException("a long value must be a whole number");
                    v = new RtValue { Kind = RtValueKind.Long, Number = l };
                }
                else if (r.ValueTextEquals("s"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.String) throw new RtProtocolException("a text value must be a text");
                    var s = r.GetString()!;
                    if (s.Length > MaxTextLength) throw new RtProtocolException("a text value is too long");
                    v = new RtValue { Kind = RtValueKind.Text, Text = s };
                }
                else
                {
                    throw new RtProtocolException("a data value is i, l or s");
                }
            }
            if (v.Kind == RtValueKind.None) throw new RtProtocolException("a data value is empty");
            values[key] = v;
        }
    }
}

/// <summary>Builds the server's packet frames. One writer per thread; a frame is built in one go.</summary>
public sealed class RtFrameWriter
{
    [ThreadStatic] static RtFrameWriter? t_writer;

    static readonly JsonEncodedText T = JsonEncodedText.Encode("t"), P = JsonEncodedText.Encode("p"), Op = JsonEncodedText.Encode("op"),
        From = JsonEncodedText.Encode("from"), D = JsonEncodedText.Encode("d"), I = JsonEncodedText.Encode("i"),
        L = JsonEncodedText.Encode("l"), S = JsonEncodedText.Encode("s");
    static readonly JsonEncodedText[] Keys = Enumerable.Range(0, RtClientFrame.MaxKey + 1)
        .Select(k => JsonEncodedText.Encode(k.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();

    readonly ArrayBufferWriter<byte> _buffer = new(512);
    readonly Utf8JsonWriter _w;
    bool _open;

    RtFrameWriter() => _w = new Utf8JsonWriter(_buffer);

    /// <summary>Starts a packet from the server (sender 0).</summary>
    public static RtFrameWriter Packet(int op)
    {
        var f = t_writer ??= new RtFrameWriter();
        if (f._open) throw new InvalidOperationException("a frame is already being built on this thread");
        f._open = true;
        f._buffer.ResetWrittenCount();
        f._w.Reset(f._buffer);
        f._w.WriteStartObject();
        f._w.WriteString(T, P);
        f._w.WriteNumber(Op, op);
        f._w.WriteNumber(From, 0);
        f._w.WriteStartObject(D);
        return f;
    }

    public RtFrameWriter Int(int key, int value)
    {
        _w.WriteStartObject(Keys[key]);
        _w.WriteNumber(I, value);
        _w.WriteEndObject();
        return this;
    }

    public RtFrameWriter Long(int key, long value)
    {
        _w.WriteStartObject(Keys[key]);
        _w.WriteNumber(L, value);
        _w.WriteEndObject();
        return this;
    }

    public RtFrameWriter Text(int key, string value)
    {
        _w.WriteStartObject(Keys[key]);
        _w.WriteString(S, value);
        _w.WriteEndObject();
        return this;
    }

    public byte[] Build()
    {
        _w.WriteEndObject();
        _w.WriteEndObject();
        _w.Flush();
        _open = false;
        return _buffer.WrittenSpan.ToArray();
    }

    /// <summary>A control message such as {"t":"connect","peer":2}.</summary>
    public static byte[] Control(string type, Action<Utf8JsonWriter>? body = null)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", type);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] Ready(int peer, ReadOnlySpan<int> peers)
    {
        var list = peers.ToArray();
        return Control("ready", w =>
        {
            w.WriteNumber("peer", peer);
            w.WriteStartArray("peers");
            foreach (var p in list) w.WriteNumberValue(p);
            w.WriteEndArray();
        });
    }

    public static byte[] Peer(string type, int peer) => Control(type, w => w.WriteNumber("peer", peer));

    public static byte[] Denied(string reason) => Control("denied", w => w.WriteString("reason", reason));
}

/// <summary>Cards as the packets carry them: {"cardId","rank","suit"} with the deck index as id, all -1 for no card.</summary>
public static class CardJson
{
    public const string NoCard = "{\"cardId\":-1,\"rank\":-1,\"suit\":-1}";

    static readonly string[] Texts = Enumerable.Range(0, Card.DeckSize).Select(i =>
    {
        var c = Card.FromId(i);
        return "{\"cardId\":" + i + ",\"rank\":" + c.Rank + ",\"suit\":" + c.SuitCode + "}";
    }).ToArray();

    public static string Of(Card c) => c.IsValid ? Texts[c.Id] : NoCard;

    public static string Of(CardMask hand)
    {
        if (hand.IsEmpty) return "[]";
        var sb = new StringBuilder(hand.Count * 36 + 2);
        sb.Append('[');
        bool first = true;
        foreach (var c in hand)
        {
            if (!first) sb.Append(',');
            sb.Append(Texts[c.Id]);
            first = false;
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Reads one card record; false when it is malformed or its id, rank and suit disagree.</summary>
    public static bool TryParse(string? json, out Card card)
    {
        card = default;
        if (json == null || json.Length > 256) return false;
        try
        {
            var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 2 });
            if (!r.Read()) return false;
            if (!ReadCard(ref r, out card)) return false;
            return !r.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads a list of card records with no card twice; false when anything is wrong.</summary>
    public static bool TryParseList(string? json, out CardMask cards, out int count)
    {
        cards = default;
        count = 0;
        if (json == null || json.Length > 2048) return false;
        try
        {
            var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 3 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return false;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (!ReadCard(ref r, out var c) || cards.Contains(c) || ++count > 11) return false;
                cards = cards.With(c);
            }
            return r.TokenType == JsonTokenType.EndArray && !r.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static bool ReadCard(ref Utf8JsonReader r, out Card card)
    {
        card = default;
        if (r.TokenType != JsonTokenType.StartObject) return false;
        int id = int.MinValue, rank = int.MinValue, suit = int.MinValue;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName) return false;
            ref int target = ref id;
            bool known = true;
            if (r.ValueTextEquals("cardId"u8)) target = ref id;
            else if (r.ValueTextEquals("rank"u8)) target = ref rank;
            else if (r.ValueTextEquals("suit"u8)) target = ref suit;
            else known = false;
            r.Read();
            if (!known)
            {
                r.Skip();
                continue;
            }
            if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out target)) return false;
        }
        return Card.TryFromRecord(id, rank, suit, out card);
    }
}
