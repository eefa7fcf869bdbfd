using System.Buffers;
using System.Text;
using System.Text.Json;

namespace CardTable.Server.Records;

/// <summary>Builds a reply's JSON in this thread's buffer, written as <see cref="WireJson"/> writes records, and
/// turns it into its one string at the end. Start and finish within one synchronous stretch of code.</summary>
public static class ReplyWriter
{
    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    public static Utf8JsonWriter Start()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        return w;
    }

    /// <summary>Writes one record as its value.</summary>
    public static void Write<T>(Utf8JsonWriter w, T value) => JsonSerializer.Serialize(w, value, WireJson.Options);

    public static string Finish()
    {
        var w = t_writer!;
        w.Flush();
        var buffer = t_buffer!;
        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // A large reply does not keep its buffer on the thread.
        if (buffer.Capacity > 64 * 1024)
        {
            t_buffer = null;
            t_writer = null;
        }
        return text;
    }
}
