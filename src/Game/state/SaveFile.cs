using System.Buffers.Binary;
using System.Security.Cryptography;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;
using MessagePack;
using MessagePack.Formatters;

namespace CardTable.Game.State;

/// <summary>A save file that cannot be read: wrong magic or version, cut short, damaged, or bad inside.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The byte form of the save file: the magic "CTPD", a 16-bit version, the payload length, the SHA-256 of the
/// payload, then the payload, one <see cref="PlayerData"/> in MessagePack read as that fixed type with the
/// untrusted-data limits. Writes go to a temporary file that then replaces the old one.
/// </summary>
public static class SaveFile
{
    public const string FileName = "playerInfo.dat";
    public const ushort Version = 1;
    const int HeaderSize = 4 + 2 + 4 + 32;
    /// <summary>Larger files are refused unread.</summary>
    public const int MaxFileSize = 4 * 1024 * 1024;
    static readonly byte[] Magic = { (byte)'C', (byte)'T', (byte)'P', (byte)'D' };

    static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Added to the name of a save file that could not be read when it is kept aside.</summary>
    public const string UnreadableSuffix = ".bad";

    /// <summary>The data folder + "/playerInfo.dat".</summary>
    public static string PathIn(string dataFolder) => dataFolder + "/" + FileName;

    /// <summary>Moves a save file that could not be read to its ".bad" name (over an older one), so the next save does not overwrite it.</summary>
    public static void KeepUnreadable(string path) => File.Move(path, path + UnreadableSuffix, overwrite: true);

    /// <summary>Makes the record's serializer, which MessagePack builds at its first use, so the first read or write does not wait for it.</summary>
    public static void Prepare() => Decode(Encode(new PlayerData()));

    public static byte[] Encode(PlayerData data)
    {
        byte[] payload = MessagePackSerializer.Serialize(data, Options);
        var bytes = new byte[HeaderSize + payload.Length];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), payload.Length);
        SHA256.HashData(payload, bytes.AsSpan(10, 32));
        payload.CopyTo(bytes, HeaderSize);
        return bytes;
    }

    /// <summary>Decodes and checks a whole file; throws <see cref="SaveFileException"/> when it cannot be used.</summary>
    public static PlayerData Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize) throw new SaveFileException("too short (" + bytes.Length + " bytes)");
        if (!bytes[..4].SequenceEqual(Magic)) throw new SaveFileException("not a save file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) throw new SaveFileException("unknown version " + version);
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]);
        if (length < 0 || length != bytes.Length - HeaderSize) throw new SaveFileException("length does not match");
        var payload = bytes[HeaderSize..];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(payload, hash);
        if (!hash.SequenceEqual(bytes.Slice(10, 32))) throw new SaveFileException("checksum does not match");

        PlayerData? data;
        try
        {
            data = MessagePackSerializer.Deserialize<PlayerData>(payload.ToArray(), Options, out int read);
            if (read != payload.Length) throw new SaveFileException("trailing bytes");
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) { throw new SaveFileException("record cannot be read", e); }
        if (data is null) throw new SaveFileException("empty record");

        // The JSON members must read back too, so that nothing is applied from a half-good file.
        try
        {
            if (!string.IsNullOrEmpty(data.transSaveData)) _ = FSerializer.FromJson<List<TransactionSaveData>>(data.transSaveData);
            if (data.resumeGame)
            {
                if (string.IsNullOrEmpty(data.noServerDataString) || FSerializer.FromJson<NoServerSaveData>(data.noServerDataString) is null)
                    throw new SaveFileException("snapshot missing");
            }
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) { throw new SaveFileException("bad JSON inside", e); }
        return data;
    }

    /// <summary>Reads and decodes the file; false when it does not exist. Throws <see cref="SaveFileException"/> when it is unreadable.</summary>
    public static bool TryRead(string path, out PlayerData? data)
    {
        data = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (info.Length > MaxFileSize) throw new SaveFileException("too large (" + info.Length + " bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveFileException("cannot be read: " + e.Message, e); }
        data = Decode(bytes);
        return true;
    }

    /// <summary>Writes the record to a temporary file and moves it over the old one; the old file stays as it was on failure.</summary>
    public static void Write(string path, PlayerData data)
    {
        byte[] bytes = Encode(data);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps a record inside the save file as its JSON text.</summary>
public sealed class JsonTextFormatter<T> : IMessagePackFormatter<T?> where T : class
{
    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null) writer.WriteNil();
        else writer.Write(FSerializer.ToJson(value));
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        string? text = reader.ReadString();
        return text is null ? null : FSerializer.FromJson<T>(text);
    }
}
