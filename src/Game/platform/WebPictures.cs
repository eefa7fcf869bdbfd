using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Platform;

/// <summary>
/// Fetches pictures (PNG) over http(s) from the backend's own host only, at most 2 MB; anything else gives no
/// picture. Usable as <see cref="Utilities.Pictures"/>.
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
        var task = Task.Run(async () =>
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength is > MaxBytes) return null;
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return bytes.Length > MaxBytes ? null : bytes;
        });
        while (!task.IsCompleted) yield return null;
        Sprite? picture = null;
        if (task.IsCompletedSuccessfully && task.Result is { } png)
        {
            try
            {
                var (w, h, rgba) = PngDecoder.Decode(png);
                picture = new Sprite("picture", w, h, rgba);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
            {
                Log.Warning("picture not decodable: " + url);
            }
        }
        done(picture);
    }
}
