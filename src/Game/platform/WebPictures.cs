using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Platform;

/// <summary>
/// Fetches pictures (PNG or JPEG) over http(s) from the backend's own host only, at most 2 MB, and decodes them
/// off the main thread; anything else gives no picture. Usable as <see cref="Utilities.Pictures"/>.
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
            return PictureDecoder.Decode(buffer.ToArray());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException)
        {
            return null;
        }
    }
}
