/*
 * Turns a PNG byte span into RGBA pixels in three passes held in one method. The first walks the
 * chunks, taking the size and colour type from IHDR and joining the IDAT bodies until IEND. The
 * second inflates that joined stream into filtered rows, and the third undoes each row's filter,
 * with Paeth as the predictor for filter 4. Pictures with fewer than four channels are then
 * widened to RGBA. Input it refuses raises InvalidDataException, and no state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>
/// Reads the PNG files the screen capture writes: 8-bit grey, grey+alpha, RGB or RGBA, not interlaced.
/// Gives RGBA pixels, rows from the top.
/// </summary>
internal static class PngDecoder
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    const long MaxPixels = 8192L * 8192L;

    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG image");
        int pos = 8, width = 0, height = 0, colorType = -1;
        // One zlib stream may be split over several IDAT chunks, so the bodies are joined before
        // inflating.
        using var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            if (pos + 8 > png.Length) throw new InvalidDataException("PNG cut short");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            // The sum is done in long so that a length near int.MaxValue cannot wrap and pass the
            // check.
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new InvalidDataException("PNG chunk cut short");
            var data = png.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("bad PNG header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("PNG size not supported");
                if (depth != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0 || colorType is not (0 or 2 or 4 or 6))
                    throw new InvalidDataException("PNG format not supported");
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) end = true;
            // The 12 bytes are length, type and CRC around the data: a 13-byte IHDR at 8 puts the
            // next chunk at 33. Other chunk types are skipped here.
            pos += 12 + len;
        }
        // colorType stays -1 until an IHDR has been accepted.
        if (colorType < 0) throw new InvalidDataException("PNG header missing");

        int channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;
        // Each row carries one leading filter byte: an RGB picture 2 wide has a stride of 6 and 7
        // raw bytes per row.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it repeats until the buffer is full;
            // 0 means the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG data cut short");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from the rebuilt output, not the filtered input, so rows and
                // bytes must run in order. Those outside the picture count as 0.
                int a = x >= channels ? dst[x - channels] : 0;
                int b = y > 0 ? up[x] : 0;
                int c = x >= channels && y > 0 ? up[x - channels] : 0;
                int v = filter switch
                {
                    0 => src[x],
                    1 => src[x] + a,
                    2 => src[x] + b,
                    3 => src[x] + ((a + b) >> 1),
                    4 => src[x] + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 gives
                // 44.
                dst[x] = (byte)v;
            }
        }

        if (channels == 4) return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            byte r, g, bl, al = 255;
            switch (channels)
            {
                case 1: r = g = bl = pixels[j]; break;
                case 2: r = g = bl = pixels[j]; al = pixels[j + 1]; break;
                default: r = pixels[j]; g = pixels[j + 1]; bl = pixels[j + 2]; break;
            }
            rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = bl; rgba[i * 4 + 3] = al;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
