/*
 * Draws a small mirrored pattern from the SHA-256 hash of an id and encodes it as a PNG without an
 * imaging library. Png picks colours and cells from the hash, paints them into raw rows, then
 * compresses those and writes them through Chunk, which frames each part with its length and
 * checksum. The same id gives the same pattern and colours at any size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace CardTable.Server.Social;

/// <summary>Generated profile pictures: a symmetric 5 by 5 pattern in two colours taken from the
/// hash of an id, written as a PNG.</summary>
public static class AvatarImage
{
    public static byte[] Png(string id, int size)
    {
        // Bounds the memory used: 0 becomes 16 and 4000 becomes 512.
        size = Math.Clamp(size, 16, 512);
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var (fr, fg, fb) = Hsv(h[0] * 360 / 256, 0.55, 0.85);
        // The opposite hue, wrapped below 360: a first byte of 200 gives 281 for the pattern and
        // 101 for the background.
        var (br, bg, bb) = Hsv((h[0] * 360 / 256 + 180) % 360, 0.20, 0.25);
        bool[,] cells = new bool[5, 5];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
            {
                // Uses hash bytes 1 to 15, one per cell of the left three columns. Columns 0 and 1
                // are mirrored to 4 and 3; column 2 falls on itself.
                bool on = ((h[1 + y * 3 + x] >> 3) & 1) == 1;
                cells[x, y] = on;
                cells[4 - x, y] = on;
            }

        int margin = size / 8;
        int cell = Math.Max(1, (size - 2 * margin) / 5);
        // Splits what the division left over between both sides: size 64 gives margin 8, cell 9
        // and offset 9.
        int offset = (size - cell * 5) / 2;
        // Each row is a filter byte and three bytes per pixel, so size 64 takes 193 bytes a row.
        var raw = new byte[size * (size * 3 + 1)];
        for (int y = 0; y < size; y++)
        {
            int row = y * (size * 3 + 1);
            raw[row] = 0; // no filter
            for (int x = 0; x < size; x++)
            {
                int cx = (x - offset) / cell, cy = (y - offset) / cell;
                // Integer division rounds toward zero, so a pixel just left of the pattern also
                // gets cx 0; the offset tests keep it out. The bounds tests must come before the
                // array access.
                bool on = x >= offset && y >= offset && cx < 5 && cy < 5 && cells[cx, cy];
                int i = row + 1 + x * 3;
                raw[i] = on ? fr : br;
                raw[i + 1] = on ? fg : bg;
                raw[i + 2] = on ? fb : bb;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The stream must be disposed before z is read, since that writes the last compressed
            // data and the checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND
    /// chunk has the checksum 0xAE426082.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Handles one bit of the index per turn, lowest first; entry 1 comes out as
            // 0x77073096.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Carries one running value through both arrays, which equals the checksum of the two joined,
    /// without copying them.
    /// </summary>
    static uint Crc32(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Expects a hue from 0 to 359 and s and v from 0 to 1. The casts cut off fractions: hue 0 with
    /// 0.55 and 0.85 gives (216, 97, 97).
    /// </summary>
    static (byte, byte, byte) Hsv(int hue, double s, double v)
    {
        double c = v * s, x = c * (1 - Math.Abs(hue / 60.0 % 2 - 1)), m = v - c;
        var (r, g, b) = hue switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
