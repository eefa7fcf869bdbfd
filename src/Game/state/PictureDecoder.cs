using StbImageSharp;

namespace CardTable.Game.State;

/// <summary>
/// Decodes PNG and JPEG pictures (avatars fetched over the network, the screen capture) into RGBA pixels, rows
/// from the top. The size is read from the header first, so a picture over the cap is refused before it is decoded.
/// </summary>
internal static class PictureDecoder
{
    const long MaxPixels = 8192L * 8192L;
    static readonly byte[] PngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <exception cref="InvalidDataException">Not a PNG or JPEG picture, larger than the cap, or damaged.</exception>
    public static (int width, int height, byte[] rgba) Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsPng(data) && !IsJpeg(data)) throw new InvalidDataException("not a PNG or JPEG picture");
        ImageInfo? info;
        using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } i) throw new InvalidDataException("picture header not readable");
        if (i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels) throw new InvalidDataException("picture size not supported");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("picture not decodable: " + e.Message, e);
        }
        if (image.Data == null || image.Data.Length != (long)image.Width * image.Height * 4) throw new InvalidDataException("picture not decodable");
        return (image.Width, image.Height, image.Data);
    }

    static bool IsPng(byte[] d) => d.AsSpan().StartsWith(PngSignature);

    static bool IsJpeg(byte[] d) => d.Length > 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}
