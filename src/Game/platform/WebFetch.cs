using CardTable.Engine;

namespace CardTable.Game.Platform;

/// <summary>
/// A web page fetch that a routine can wait for. <see cref="error"/> is null when the page was fetched;
/// <see cref="date"/> holds the page's "date" header when it had one. Completed on the main thread.
/// </summary>
public sealed class WebFetch : CustomYieldInstruction
{
    public bool isDone { get; private set; }
    public string? error { get; private set; }
    public string? date { get; private set; }

    Action<WebFetch>? _done;

    public override bool keepWaiting => !isDone;

    /// <summary>Ends the fetch; later completions are ignored.</summary>
    public void Complete(string? errorText, string? dateHeader = null)
    {
        if (isDone) return;
        error = errorText;
        date = dateHeader;
        isDone = true;
        var done = _done;
        _done = null;
        done?.Invoke(this);
    }

    /// <summary>Runs <paramref name="action"/> when the fetch ends, or at once when it has.</summary>
    public void WhenDone(Action<WebFetch> action)
    {
        if (isDone) action(this);
        else _done += action;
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
