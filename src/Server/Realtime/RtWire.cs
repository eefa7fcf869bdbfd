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
    /// <summary>A text value as a string, made the first time it is asked for.</summary>
    public string? Text;
    /// <summary>Where a text value's UTF-8 bytes are in the frame's text buffer.</summary>
    internal int Start, Length;
}

public sealed class RtProtocolException(string message) : Exception(message);

/// <summary>One message from a client, read and checked. A frame can be read into again (<see cref="ReadFrom"/>), so
/// that a connection reuses its frames: text values stay UTF-8 in the frame's own buffer until a string is asked for.</summary>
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
    byte[] _text = Array.Empty<byte>();
    int _textLength;

    public bool Has(int key) => Values[key].Kind != RtValueKind.None;

    public int? Int(int key) => Values[key].Kind == RtValueKind.Int ? (int)Values[key].Number : null;

    public string? Text(int key)
    {
        ref var v = ref Values[key];
        if (v.Kind != RtValueKind.Text) return null;
        return v.Text ??= Encoding.UTF8.GetString(_text, v.Start, v.Length);
    }

    /// <summary>A text value's UTF-8 bytes; false when the key holds no text.</summary>
    public bool TryGetUtf8(int key, out ReadOnlySpan<byte> utf8)
    {
        ref var v = ref Values[key];
        utf8 = v.Kind == RtValueKind.Text ? _text.AsSpan(v.Start, v.Length) : default;
        return v.Kind == RtValueKind.Text;
    }

    static readonly byte[] TypeName = "t"u8.ToArray();

    /// <summary>Reads one client message; throws RtProtocolException when it is malformed.</summary>
    public static RtClientFrame Parse(ReadOnlySpan<byte> utf8)
    {
        var f = new RtClientFrame();
        f.ReadFrom(utf8);
        return f;
    }

    /// <summary>Reads one client message into this frame, forgetting what it held; throws RtProtocolException when
    /// the message is malformed.</summary>
    public void ReadFrom(ReadOnlySpan<byte> utf8)
    {
        var f = this;
        Type = "";
        Token = null;
        Op = TargetCount = FirstTarget = 0;
        Array.Clear(Values);
        _textLength = 0;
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
                    f.Type = ReadType(ref r);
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
                    ReadData(ref r);
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (!hasType) throw new RtProtocolException("t is missing");
            if (f.Type == "p" && !hasOp) throw new RtProtocolException("op is missing");
        }
        catch (JsonException)
        {
            throw new RtProtocolException("message is not JSON");
        }
    }

    /// <summary>The kind of message; the kinds a client sends are the same string objects every time.</summary>
    static string ReadType(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.String) throw new RtProtocolException("t must be a text");
        if (r.ValueTextEquals("p"u8)) return "p";
        if (r.ValueTextEquals("hello"u8)) return "hello";
        var s = r.GetString()!;
        if (s.Length > 16) throw new RtProtocolException("t is too long");
        return s;
    }

    static string ReadString(ref Utf8JsonReader r, int max, string name)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.String) throw new RtProtocolException(name + " must be a text");
        var s = r.GetString()!;
        if (s.Length > max) throw new RtProtocolException(name + " is too long");
        return s;
    }

    void ReadData(ref Utf8JsonReader r)
    {
        var values = Values;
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
                    v = ReadText(ref r);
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
    /// <summary>Copies a text value, unescaped, to the end of the frame's text buffer.</summary>
    RtValue ReadText(ref Utf8JsonReader r)
    {
        // Unescaped UTF-8 is never longer than the token as it stands.
        int most = r.HasValueSequence ? checked((int)r.ValueSequence.Length) : r.ValueSpan.Length;
        if (_text.Length - _textLength < most)
            Array.Resize(ref _text, Math.Max(_textLength + most, Math.Max(256, _text.Length * 2)));
        int length;
        try
        {
            length = r.CopyString(_text.AsSpan(_textLength));
        }
        catch (InvalidOperationException)
        {
            throw new RtProtocolException("a text value must be a text");
        }
        var utf8 = _text.AsSpan(_textLength, length);
        // The limit counts characters as a string holds them; UTF-8 has at least one byte for each.
        if (length > MaxTextLength && Encoding.UTF8.GetCharCount(utf8) > MaxTextLength) throw new RtProtocolException("a text value is too long");
        var v = new RtValue { Kind = RtValueKind.Text, Start = _textLength, Length = length };
        _textLength += length;
        return v;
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

    /// <summary>A card as a text value, the same bytes as <c>Text(key, CardJson.Of(card))</c>.</summary>
    public RtFrameWriter Card(int key, Card card)
    {
        _w.WriteStartObject(Keys[key]);
        _w.WritePropertyName(S);
        _w.WriteRawValue(CardJson.QuotedUtf8(card), skipInputValidation: true);
        _w.WriteEndObject();
        return this;
    }

    /// <summary>A list of cards as a text value, the same bytes as <c>Text(key, CardJson.Of(cards))</c>.</summary>
    public RtFrameWriter Cards(int key, CardMask cards)
    {
        Span<byte> text = stackalloc byte[CardJson.MaxQuotedListBytes];
        _w.WriteStartObject(Keys[key]);
        _w.WritePropertyName(S);
        _w.WriteRawValue(text[..CardJson.WriteQuotedList(cards, text)], skipInputValidation: true);
        _w.WriteEndObject();
        return this;
    }

    public byte[] Build() => Finish().ToArray();

    /// <summary>Ends the frame and returns its bytes in this thread's buffer: good until the next frame is started
    /// on this thread, so they are sent (copied) at once.</summary>
    public ReadOnlySpan<byte> Finish()
    {
        _w.WriteEndObject();
        _w.WriteEndObject();
        _w.Flush();
        _open = false;
        return _buffer.WrittenSpan;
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

    /// <summary>Each card's text as a JSON string value holds it, escaped as the frame writer escapes it, without
    /// the quotes; the last entry is the one of no card.</summary>
    static readonly byte[][] Escaped = Texts.Append(NoCard).Select(t => JsonEncodedText.Encode(t).EncodedUtf8Bytes.ToArray()).ToArray();
    static readonly byte[][] Quoted = Escaped.Select(e => new[] { (byte)'"' }.Concat(e).Append((byte)'"').ToArray()).ToArray();

    /// <summary>Room enough for <see cref="WriteQuotedList"/> of any hand.</summary>
    public static readonly int MaxQuotedListBytes = Escaped.Max(e => e.Length) * 11 + 16;

    /// <summary>The card's text as a quoted, escaped JSON string.</summary>
    public static ReadOnlySpan<byte> QuotedUtf8(Card c) => Quoted[c.IsValid ? c.Id : Card.DeckSize];

    /// <summary>Writes the list's text (<see cref="Of(CardMask)"/>) as a quoted, escaped JSON string; returns its length.
    /// Holds up to 11 cards.</summary>
    public static int WriteQuotedList(CardMask cards, Span<byte> to)
    {
        int n = 0;
        to[n++] = (byte)'"';
        to[n++] = (byte)'[';
        bool first = true;
        foreach (var c in cards)
        {
            if (!first) to[n++] = (byte)',';
            Escaped[c.Id].CopyTo(to[n..]);
            n += Escaped[c.Id].Length;
            first = false;
        }
        to[n++] = (byte)']';
        to[n++] = (byte)'"';
        return n;
    }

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
        return TryParseUtf8(Encoding.UTF8.GetBytes(json), out card);
    }

    /// <summary>As <see cref="TryParse(string?, out Card)"/>, from the text's UTF-8 bytes.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out Card card)
    {
        card = default;
        if (utf8.Length > 256 && Encoding.UTF8.GetCharCount(utf8) > 256) return false;
        return TryParseUtf8(utf8, out card);
    }

    static bool TryParseUtf8(ReadOnlySpan<byte> utf8, out Card card)
    {
        card = default;
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 2 });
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
