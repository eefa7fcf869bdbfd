using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Backend;

/// <summary>
/// A web page fetch that a routine can wait for. <see cref="error"/> is null when the page was fetched;
/// <see cref="date"/> holds the page's "date" header when it had one. Completed on the main thread.
/// </summary>
public sealed class WebFetch : CustomYieldInstruction
{
    public bool isDone { get; private set; }
    public string? error { get; private set; }
    public string? date { get; private set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Ends the fetch; later completions are ignored.</summary>
    public void Complete(string? errorText, string? dateHeader = null)
    {
        if (isDone) return;
        error = errorText;
        date = dateHeader;
        isDone = true;
    }

    public static WebFetch Failed(string errorText)
    {
        var f = new WebFetch();
        f.Complete(errorText);
        return f;
    }
}

/// <summary>Fetches web pages for the connectivity checks.</summary>
public interface IWebFetcher
{
    WebFetch Fetch(string? address);
}

/// <summary>Fetches over HTTP(S) on a background task and completes the fetch on the engine's main thread.</summary>
public sealed class HttpWebFetcher : IWebFetcher
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public WebFetch Fetch(string? address)
    {
        if (!Application.IsWebAddress(address)) return WebFetch.Failed("no web address to fetch");
        var fetch = new WebFetch();
        var host = Host.Current;
        _ = Task.Run(async () =>
        {
            string? error = null, date = null;
            try
            {
                using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                if (response.Headers.Date is { } d) date = d.ToString("R");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                error = e.Message;
            }
            host.Post(() => fetch.Complete(error, date));
        });
        return fetch;
    }
}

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
        var backend = Platform.GameServices.BackendAddress;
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
