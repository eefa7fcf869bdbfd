using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Platform;

/// <summary>
/// Fetches pictures (PNG or JPEG) over http(s) from the backend's own host only, at most 2 MB, and decodes them
/// off the main thread, cut to the disc of its middle square (pictures are shown in round frames); anything else
/// gives no picture. Usable as <see cref="Utilities.Pictures"/>.
/// </summary>
public static class WebPictures
{
    const int MaxBytes = 2 * 1024 * 1024;
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>True for an http(s) address on the backend's host.</summary>
    public static bool IsAllowed(string? url)
    {
        var backend = GameServices.BackendAddress;
        return backend != null && Application.IsWebAddress(url)
            && string.Equals(new Uri(url!).Host, backend.Host, StringComparison.OrdinalIgnoreCase);
    }

    public static System.Collections.IEnumerator Fetch(string url, Action<Sprite?> done)
    {
        if (!IsAllowed(url))
        {
            done(null);
            yield break;
        }
        var task = Task.Run(() => Download(url));
        while (!task.IsCompleted) yield return null;
        Sprite? picture = null;
        if (task.IsCompletedSuccessfully && task.Result is { } decoded) picture = new Sprite("picture", decoded.width, decoded.height, decoded.rgba);
        else Log.Warning("picture not fetched or not decodable: " + url);
        done(picture);
    }

    // The body, read up to the cap, decoded; null when it is too large, not a picture or not fetched.
    static async Task<(int width, int height, byte[] rgba)?> Download(string url)
    {
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength is > MaxBytes) return null;
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBytes) return null;
                buffer.Write(chunk, 0, n);
            }
            var decoded = PictureDecoder.Decode(buffer.ToArray());
            CutDisc(decoded.width, decoded.height, decoded.rgba);
            return decoded;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Clears the pixels outside the disc of the picture's middle square, with a soft one-pixel edge.</summary>
    public static void CutDisc(int width, int height, byte[] rgba)
    {
        float r = Math.Min(width, height) / 2f, cx = (width - 1) / 2f, cy = (height - 1) / 2f;
        for (int y = 0; y < height; y++)
        {
            float dy = y - cy;
            for (int x = 0; x < width; x++)
            {
                float dx = x - cx;
                float cover = r - MathF.Sqrt(dx * dx + dy * dy);
                if (cover >= 1f) continue;
                int a = (y * width + x) * 4 + 3;
                rgba[a] = cover <= 0f ? (byte)0 : (byte)(rgba[a] * cover);
            }
        }
    }
}
