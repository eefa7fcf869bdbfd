/*
 * Runs a small social network over HTTP: profiles with secrets, bearer tokens, friendships and
 * generated pictures. Map registers the routes once on the given endpoint builder, and their
 * handlers share the one BackendCore for store, clock, options and log; the class itself holds no
 * mutable state. A client signs in first, which finds or creates the account and issues a token.
 * The graph and profile routes then resolve that token to an account through Bearer and
 * AccountOfAsync and answer 401 when there is none. Pictures by id need no token.
 */
using System.Globalization;
using System.Text.Json;
using CardTable.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Social;

/// <summary>The local social network: a profile name signs in with the secret it was given at its first
/// sign-in and gets an access token for the backend's social connect; pictures are generated.</summary>
///   POST /social/signin {"profile":NAME,"secret":SECRET|null} -> {"socialId","displayName","accessToken","expiresIn","secret"?}
///   POST /social/signout (Bearer token)
///   GET  /social/me (Bearer) -> {"id","name"}
///   GET  /social/graph/me/picture, me/friends, me/likes (Bearer)
///   POST /social/graph/me/friends {"profile":NAME} (Bearer): the two accounts become friends on the network
///   GET  /social/{id}/picture?width=W&amp;height=H -> PNG
public static class SocialProvider
{
    /// <summary>
    /// The property names are lower case because the deserializer runs without options and so
    /// matches JSON names case-sensitively.
    /// </summary>
    sealed class SignInBody
    {
        public string? profile { get; set; }
        public string? secret { get; set; }
    }

    public static void Map(IEndpointRouteBuilder app, BackendCore core)
    {
        // The cast to Delegate matters: a lambda taking only HttpContext and returning a task also
        // fits RequestDelegate, and that overload would drop the returned IResult, leaving an
        // empty reply. Handlers with a further route parameter fit only Delegate and need no cast.
        app.MapPost("/social/signin", (Delegate)((HttpContext http) => SignInAsync(http, core)));
        app.MapPost("/social/signout", (Delegate)(async (HttpContext http) =>
        {
            var token = Bearer(http);
            // Tokens are stored by hash, so the presented one is hashed to find its row. A call
            // without a token deletes nothing and still gets ok.
            if (token != null) await core.Store.DeleteSocialTokenAsync(Tokens.Hash(token)).ConfigureAwait(false);
            return Results.Json(new { ok = true });
        }));
        app.MapGet("/social/me", (Delegate)(async (HttpContext http) =>
        {
            var account = await AccountOfAsync(http, core).ConfigureAwait(false);
            return account == null ? Unauthorized() : Results.Json(new { id = account.SocialId, name = account.DisplayName });
        }));
        app.MapGet("/social/graph/{**path}", async (HttpContext http, string path) =>
        {
            var account = await AccountOfAsync(http, core).ConfigureAwait(false);
            if (account == null) return Unauthorized();
            // The route catches the whole remaining path, slashes included; trimming lets
            // "me/friends/" match "me/friends".
            switch (path.TrimEnd('/'))
            {
                case "me/picture":
                    return Results.File(AvatarImage.Png(account.SocialId, Size(http)), "image/png");
                case "me/friends":
                    var friends = await core.Store.GetSocialFriendsAsync(account.SocialId, MaxFriendsListed).ConfigureAwait(false);
                    return Results.Json(new { data = friends.Select(f => new { id = f.SocialId, name = f.DisplayName }) });
                case "me/likes":
                    return Results.Json(new { data = Array.Empty<object>() });
                default:
                    return Results.Json(new { error = new { message = "unknown path" } }, statusCode: 404);
            }
        });
        app.MapPost("/social/graph/me/friends", (Delegate)((HttpContext http) => BefriendAsync(http, core)));
        app.MapGet("/social/{id}/picture", (HttpContext http, string id) =>
        {
            // Only the form of the id is checked, with no store lookup, so a well-formed id
            // without an account gets a picture too.
            if (!IsSocialId(id)) return Results.Json(new { error = new { message = "unknown id" } }, statusCode: 404);
            // 86400 seconds is one day. The id and the size are both in the URL, so cached
            // pictures of different ids or sizes do not mix.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(AvatarImage.Png(id, Size(http)), "image/png");
        });
    }

    const int MaxFriendsListed = 500;

    /// <summary>The signed-in account and the named profile become friends on the network (both ways).</summary>
    static async Task<IResult> BefriendAsync(HttpContext http, BackendCore core)
    {
        var account = await AccountOfAsync(http, core).ConfigureAwait(false);
        if (account == null) return Unauthorized();
        // The sign-in body is reused for its profile; a secret sent here is ignored.
        SignInBody? body;
        try
        {
            if (http.Request.ContentLength is > 4096) return Results.Json(new { error = "request too large" }, statusCode: 413);
            body = await JsonSerializer.DeserializeAsync<SignInBody>(http.Request.Body).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            // Malformed or empty JSON continues as a missing profile, so it ends in the 400 below
            // instead of an unhandled exception.
            body = null;
        }
        var profile = body?.profile;
        if (profile == null || !IsProfileName(profile)) return Results.Json(new { error = "name a profile" }, statusCode: 400);
        // Lower-cased because sign-in stores ProfileName that way; the name as typed could miss
        // the account.
        var friend = await core.Store.GetSocialAccountByProfileAsync(profile.ToLowerInvariant()).ConfigureAwait(false);
        if (friend == null) return Results.Json(new { error = new { message = "unknown profile" } }, statusCode: 404);
        // Compared by id after the lookup, so the caller's own name in different casing is refused
        // as well.
        if (friend.SocialId == account.SocialId) return Results.Json(new { error = new { message = "a profile is not its own friend" } }, statusCode: 400);
        // When the store reports nothing added, the reply is still a success, with added false,
        // and nothing is logged.
        bool added = await core.Store.AddSocialFriendAsync(account.SocialId, friend.SocialId, core.NowMs).ConfigureAwait(false);
        if (added) core.Log($"social profiles {account.SocialId} and {friend.SocialId} are friends");
        return Results.Json(new { id = friend.SocialId, name = friend.DisplayName, added });
    }

    static IResult Unauthorized() => Results.Json(new { error = new { message = "sign in first" } }, statusCode: 401);

    /// <summary>
    /// The picture is sized by the larger of the two query values: width=50 and height=120 give
    /// 120. A missing, signed, fractional or overflowing value fails to parse and counts as 0; if
    /// both are 0, the size is 200.
    /// </summary>
    static int Size(HttpContext http)
    {
        int Read(string name) => int.TryParse(http.Request.Query[name], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        int size = Math.Max(Read("width"), Read("height"));
        return size == 0 ? 200 : size;
    }

    static bool IsSocialId(string id) => id.Length is > 2 and <= 40 && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'z');

    /// <summary>
    /// The scheme is matched with exact casing, and 7 is the length of "Bearer " with its blank.
    /// Another scheme, or a header of 300 characters or more, counts as no token.
    /// </summary>
    static string? Bearer(HttpContext http)
    {
        var h = http.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) && h.Length < 300 ? h[7..].Trim() : null;
    }

    static async Task<SocialAccountRow?> AccountOfAsync(HttpContext http, BackendCore core)
    {
        var token = Bearer(http);
        if (token == null) return null;
        var id = await core.Store.GetSocialIdForTokenAsync(Tokens.Hash(token), core.NowMs).ConfigureAwait(false);
        return id == null ? null : await core.Store.GetSocialAccountAsync(id).ConfigureAwait(false);
    }

    /// <summary>A profile name as shown: 1 to 32 letters, digits, blanks, '.', '_' or '-'.</summary>
    public static bool IsProfileName(string name)
        => name.Length is >= 1 and <= 32 && name.Trim() == name
           && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '.' or '_' or '-');

    static async Task<IResult> SignInAsync(HttpContext http, BackendCore core)
    {
        SignInBody? body;
        try
        {
            if (http.Request.ContentLength is > 4096) return Results.Json(new { error = "request too large" }, statusCode: 413);
            body = await JsonSerializer.DeserializeAsync<SignInBody>(http.Request.Body).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            body = null;
        }
        var profile = body?.profile;
        if (profile == null || !IsProfileName(profile))
            return Results.Json(new { error = "profile name must be 1 to 32 letters, digits, blanks, '.', '_' or '-'" }, statusCode: 400);
        // "Anna" and "ANNA" share the key "anna" and thus one account; its DisplayName keeps the
        // casing of the sign-in that created it.
        var key = profile.ToLowerInvariant();
        // Stays non-null only if this request creates the account, which is what lets it skip the
        // secret check below.
        string? newSecret = null;
        var account = await core.Store.GetSocialAccountByProfileAsync(key).ConfigureAwait(false);
        if (account == null)
        {
            newSecret = Tokens.NewToken();
            var created = new SocialAccountRow
            {
                SocialId = Tokens.NewId("sc", 8),
                ProfileName = key,
                SecretHash = Tokens.Hash(newSecret),
                DisplayName = profile,
                CreatedMs = core.NowMs,
            };
            if (await core.Store.TryCreateSocialAccountAsync(created).ConfigureAwait(false))
            {
                account = created;
                core.Log($"social profile {created.SocialId} created");
            }
            else
            {
                // Another request may have created the profile since the lookup. Clearing the
                // secret makes this caller prove itself against the account now loaded, and keeps
                // a secret that was never stored out of the reply.
                newSecret = null;
                account = await core.Store.GetSocialAccountByProfileAsync(key).ConfigureAwait(false);
            }
        }
        if (account == null) return Results.Json(new { error = "sign-in failed" }, statusCode: 500);
        // A non-null profile implies a non-null body, hence body!.
        if (newSecret == null && (body!.secret == null || !Tokens.HashEquals(account.SecretHash, body.secret)))
        {
            core.Log(LogLevel.Debug, $"social sign-in refused for profile {account.SocialId}: wrong or missing secret");
            return Results.Json(new { error = "this profile belongs to another client" }, statusCode: 403);
        }
        var token = Tokens.NewToken();
        // The store gets an absolute time in milliseconds, the client a duration in seconds: a
        // one-hour lifetime adds 3,600,000 here and is sent as 3600.
        long expires = core.NowMs + (long)core.Options.SocialTokenLifetime.TotalMilliseconds;
        await core.Store.SaveSocialTokenAsync(Tokens.Hash(token), account.SocialId, expires).ConfigureAwait(false);
        // The secret is null except for the sign-in that created the account. Only its hash is
        // stored, so the client must keep it.
        return Results.Json(new
        {
            socialId = account.SocialId,
            displayName = account.DisplayName,
            accessToken = token,
            expiresIn = (long)core.Options.SocialTokenLifetime.TotalSeconds,
            secret = newSecret,
        });
    }
}
