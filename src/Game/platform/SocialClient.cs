/*
 * Signs a player's profile in to the backend and carries out the requests that need its access
 * token. Sign-in posts the profile name and the stored secret, then keeps the returned token, id
 * and name; graph requests and sign-out send that token as a bearer header. Network work runs on
 * pool tasks, and each result goes into a callback queue that is emptied by Pump, so the owner
 * must keep calling Pump for answers to arrive. Network failures become error texts in the result,
 * or a log line for sign-out.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Platform;

/// <summary>
/// SocialClient fills either AccessToken or Error, so a null Error without Cancelled means the
/// player is signed in.
/// </summary>
public sealed class SocialLoginResult
{
    public bool Cancelled { get; init; }
    public string? Error { get; init; }
    public string? AccessToken { get; init; }
}

/// <summary>
/// SocialClient sets exactly one of the three: Error on failure, Texture for a PNG answer,
/// RawResult for other content.
/// </summary>
public sealed class SocialGraphResult
{
    public string? Error { get; init; }
    /// <summary>Picture bytes (PNG) for a picture path.</summary>
    public byte[]? Texture { get; init; }
    public string? RawResult { get; init; }
}

public sealed class SocialShareResult
{
    public bool Cancelled { get; init; }
    public string? Error { get; init; }
    public string? PostId { get; init; }
}

/// <summary>The social network as the game sees it. Callbacks run inside <see cref="Pump"/>.</summary>
public interface ISocialClient : IDisposable
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    string? AccessToken { get; }
    string? UserId { get; }
    string? UserName { get; }

    /// <summary>Base address of public pictures: base + id + "/picture?width=300&amp;height=300".</summary>
    string PictureBaseUrl { get; }

    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void LogOut();
    void GraphRequest(string path, Action<SocialGraphResult> callback);
    void AppRequest(string message, string title, Action<string> callback);
    void ShareLink(string title, string description, Action<SocialShareResult> callback);
    void Pump();
}

/// <summary>Signs a local social profile in through the backend's social provider. The provider gives a
/// profile a secret at its first sign-in; it is kept in this client's data folder and proves the profile
/// on later sign-ins. Invitations and shares are only logged.</summary>
public sealed class SocialClient : ISocialClient
{
    /// <summary>
    /// 2,097,152 bytes; a picture of exactly this size still passes, since both checks use "greater
    /// than".
    /// </summary>
    const int MaxPictureBytes = 2 * 1024 * 1024;

    readonly Task<Uri> _server;
    readonly string _dataDirectory;
    readonly string _profile;
    /// <summary>
    /// Sign-in and sign-out also log from their pool tasks, so the delegate must cope with calls
    /// off the main thread.
    /// </summary>
    readonly Action<string>? _log;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly CallbackQueue _callbacks;
    /// <summary>
    /// Written by the sign-in task and read from other threads, hence volatile. Non-null means
    /// signed in.
    /// </summary>
    volatile string? _token;

    public SocialClient(Uri serverUri, string dataDirectory, string profileName, Action<string>? log = null, HttpClient? http = null)
        : this(Task.FromResult(serverUri), dataDirectory, profileName, log, http)
    {
    }

    /// <param name="serverAddress">The backend's address once it is known (a server starting beside the client).</param>
    public SocialClient(Task<Uri> serverAddress, string dataDirectory, string profileName, Action<string>? log = null, HttpClient? http = null)
    {
        _server = ServerPages.Base(serverAddress);
        _dataDirectory = dataDirectory;
        _profile = profileName;
        _log = log;
        _callbacks = new CallbackQueue(CallbackFailure.RunNext, Log);
        // A client passed in stays the caller's to dispose; only one created here is disposed with
        // this object.
        _ownsHttp = http == null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>The --profile name, else the OS user name, as a valid profile name.</summary>
    public static string DefaultProfileName(string? profileOption)
    {
        var name = string.IsNullOrWhiteSpace(profileOption) ? Environment.UserName : profileOption;
        // Characters are filtered before the cut, so the 32 count only permitted ones, and the
        // last Trim removes a space the cut may leave at the end. " Ann/Lee! " becomes "AnnLee";
        // "???" leaves nothing and becomes "player", not the OS user name.
        var clean = new string(name.Trim().Where(c => char.IsLetterOrDigit(c) || c is ' ' or '.' or '_' or '-').Take(32).ToArray()).Trim();
        return clean.Length == 0 ? "player" : clean;
    }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token != null;
    public string? AccessToken => _token;
    public string? UserId { get; private set; }
    public string? UserName { get; private set; }
    /// <summary>The pictures' address; empty while the backend's address is not known.</summary>
    public string PictureBaseUrl => _server.IsCompletedSuccessfully ? new Uri(_server.Result, "social/").AbsoluteUri : "";

    // A page of the backend.
    Task<Uri> Page(string path) => ServerPages.Page(_server, path);

    void Log(string line) => _log?.Invoke("social client: " + line);

    /// <summary>
    /// IsInitialized is true on return, but onInitComplete waits for the next Pump.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        IsInitialized = true;
        _callbacks.Enqueue(onInitComplete);
    }

    public void ActivateApp() => Log("app activated");

    string SecretPath
    {
        get
        {
            // Hashing makes any profile name a valid file name of fixed length: the first 16 hex
            // digits of the hash. Lower-casing first lets "Ann" and "ann" share one secret.
            // Changing this derivation would orphan the secrets already stored.
            var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(_profile.ToLowerInvariant())))[..16];
            return Path.Combine(_dataDirectory, "social-" + key + ".secret");
        }
    }

    /// <summary>
    /// A missing or unreadable file gives null, and the sign-in is then sent without a secret.
    /// </summary>
    string? ReadSecret()
    {
        try
        {
            return File.Exists(SecretPath) ? File.ReadAllText(SecretPath).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    void SaveSecret(string secret)
    {
        Directory.CreateDirectory(_dataDirectory);
        // Written beside the target and then moved over it, so a write that breaks off leaves the
        // previous secret intact.
        var tmp = SecretPath + ".tmp";
        File.WriteAllText(tmp, secret);
        File.Move(tmp, SecretPath, overwrite: true);
    }

    /// <summary>
    /// The property names are the JSON names; the serializer matches them case-sensitively by
    /// default, so renaming one would leave it null.
    /// </summary>
    sealed class SignInAnswer
    {
        public string? socialId { get; set; }
        public string? displayName { get; set; }
        public string? accessToken { get; set; }
        public string? secret { get; set; }
        public string? error { get; set; }
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        _ = Task.Run(async () =>
        {
            SocialLoginResult result;
            try
            {
                var body = JsonSerializer.Serialize(new { profile = _profile, secret = ReadSecret() });
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await _http.PostAsync(await Page("social/signin").ConfigureAwait(false), content).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                // Parsed before the status is checked, because a refusal may carry its reason in
                // "error". A body that is not JSON ends in the catch below.
                var answer = JsonSerializer.Deserialize<SignInAnswer>(text);
                if (response.IsSuccessStatusCode && answer?.accessToken != null)
                {
                    // Saved before the token is set: if the file cannot be written, the
                    // IOException makes the sign-in fail with no token kept.
                    if (answer.secret != null) SaveSecret(answer.secret);
                    UserId = answer.socialId;
                    UserName = answer.displayName;
                    // Set last, so a thread that sees the token also sees the id and name written
                    // before it.
                    _token = answer.accessToken;
                    Log("signed in as " + UserName);
                    result = new SocialLoginResult { AccessToken = answer.accessToken };
                }
                else
                {
                    // Without an error text the status is reported, such as "sign-in failed: 503".
                    result = new SocialLoginResult { Error = answer?.error ?? ("sign-in failed: " + (int)response.StatusCode) };
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                result = new SocialLoginResult { Error = "sign-in failed: " + e.Message };
            }
            _callbacks.Enqueue(() => callback(result));
        });
    }

    public void LogOut()
    {
        // Copied before the state is cleared, since the request still needs it. The player is
        // signed out locally at once, whether or not the backend hears of it.
        var token = _token;
        _token = null;
        UserId = null;
        UserName = null;
        if (token == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, await Page("social/signout").ConfigureAwait(false));
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var _ = await _http.SendAsync(req).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log("sign-out not delivered: " + e.Message);
            }
        });
    }

    public void GraphRequest(string path, Action<SocialGraphResult> callback)
    {
        // Taken at the time of the call, so a sign-out before the task runs does not change this
        // request.
        var token = _token;
        _ = Task.Run(async () =>
        {
            SocialGraphResult result;
            if (token == null)
            {
                result = new SocialGraphResult { Error = "not signed in" };
            }
            else
            {
                try
                {
                    // "/me" and "me" both ask for social/graph/me.
                    var clean = path.TrimStart('/');
                    using var req = new HttpRequestMessage(HttpMethod.Get, await Page("social/graph/" + clean).ConfigureAwait(false));
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    // Returns once the headers are in, so an oversized picture can be refused
                    // before its body is read.
                    using var response = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        result = new SocialGraphResult { Error = "graph request failed: " + (int)response.StatusCode };
                    }
                    else if (response.Content.Headers.ContentType?.MediaType == "image/png")
                    {
                        // A missing length does not match this pattern, so the size is checked
                        // again after reading. A declared 3,000,000 bytes ends in the catch as
                        // "graph request failed: picture too large".
                        if (response.Content.Headers.ContentLength is > MaxPictureBytes) throw new IOException("picture too large");
                        var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                        result = bytes.Length > MaxPictureBytes ? new SocialGraphResult { Error = "picture too large" } : new SocialGraphResult { Texture = bytes };
                    }
                    else
                    {
                        result = new SocialGraphResult { RawResult = await response.Content.ReadAsStringAsync().ConfigureAwait(false) };
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    result = new SocialGraphResult { Error = "graph request failed: " + e.Message };
                }
            }
            // The "not signed in" answer is queued too, so the callback never runs inside this
            // call.
            _callbacks.Enqueue(() => callback(result));
        });
    }

    public void AppRequest(string message, string title, Action<string> callback)
    {
        Log($"app invitation \"{title}\": {message}");
        // The fixed answer names no recipients, as no invitation is sent.
        _callbacks.Enqueue(() => callback("{\"request\":\"local\",\"to\":[]}"));
    }

    public void ShareLink(string title, string description, Action<SocialShareResult> callback)
    {
        Log($"link share \"{title}\": {description}");
        // An empty result reads as success: not cancelled, no error, and no post id.
        _callbacks.Enqueue(() => callback(new SocialShareResult()));
    }

    public void Pump() => _callbacks.Run();

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
    }
}
