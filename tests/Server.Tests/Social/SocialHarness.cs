using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using CardTable.Server.Tests.Realtime;

namespace CardTable.Server.Tests.Social;

/// <summary>The social requests as the menu and the table send them, and what the tests read of their answers.</summary>
public static class SocialCalls
{
    /// <summary>The cause of an error answer; "" for a success, "(none)" for an error without a cause.</summary>
    public static string Cause(BackendReply r)
        => !r.HasErrors ? "" : JsonNode.Parse(r.ErrorsJson!)?["cause"]?.GetValue<string>() ?? "(none)";

    public static Task<BackendReply> Friend(RtPlayer p, string target, string action)
        => p.Backend.Event("FRIEND_REQUEST", BackendAttribute.OfText("targetPlayerId", target), BackendAttribute.OfText("requestAction", action));

    public static async Task MakeFriendsAsync(RtPlayer a, RtPlayer b)
    {
        Assert.Equal("", Cause(await Friend(a, b.UserId, "Invite")));
        Assert.Equal("", Cause(await Friend(b, a.UserId, "Accept")));
    }

    /// <summary>LOBBY_REQUEST with the attributes in the client's order; the rule set only when given.</summary>
    public static Task<BackendReply> Lobby(RtPlayer p, string action, string target, long room, long score, long bet, long? ginMode = null)
    {
        var attrs = new List<BackendAttribute>
        {
            BackendAttribute.OfNumber("roomId", room), BackendAttribute.OfNumber("score", score), BackendAttribute.OfNumber("bet", bet),
            BackendAttribute.OfText("targetPlayerId", target), BackendAttribute.OfText("lobbyAction", action),
        };
        if (ginMode != null) attrs.Add(BackendAttribute.OfNumber("ginMode", ginMode.Value));
        return p.Backend.Event("LOBBY_REQUEST", attrs.ToArray());
    }

    public static async Task<JsonNode> Friends(RtPlayer p) => await p.Backend.EventOk("GET_FRIENDS");

    public static IEnumerable<string> Ids(JsonNode? list) => list!.AsArray().Select(f => f!["playerId"]!.GetValue<string>());

    public static JsonNode Pushed(ScriptMessage m) => JsonNode.Parse(m.DataJson)!["content"]!;

    public static async Task<long> IdOf(ServerFixture f, RtPlayer p) => (await f.Core.Store.GetPlayerByUserIdAsync(p.UserId))!.Id;

    /// <summary>The two social profiles become friends on the server's social network, as its own friend function does.</summary>
    public static async Task BefriendOnSocialNetworkAsync(ServerFixture f, string socialToken, string otherProfile)
    {
        using var http = new HttpClient { BaseAddress = f.Server.BaseUri };
        using var req = new HttpRequestMessage(HttpMethod.Post, "social/graph/me/friends")
        {
            Content = new StringContent("{\"profile\":\"" + otherProfile + "\"}", Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", socialToken);
        var r = await http.SendAsync(req);
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>Pumps the player's client for a short while, so that messages on their way have arrived.</summary>
    public static async Task SettleAsync(RtPlayer p, int ms = 150)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            p.Backend.Client.Pump();
            await Task.Delay(5);
        }
    }

    /// <summary>Waits until the server no longer counts the player as online (its connection is gone).</summary>
    public static async Task GoneAsync(ServerFixture f, long playerId)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (f.Core.Hub.IsOnline(playerId))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the player is still online");
            await Task.Delay(5);
        }
    }
}
