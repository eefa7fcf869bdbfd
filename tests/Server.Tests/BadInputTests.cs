/*
 * Sends malformed, unknown, oversized and wrongly signed messages over raw WebSockets and checks
 * the answers, the close status and the log lines they leave behind. The first class covers the
 * request socket and the real-time socket up to its hello; the second starts from a matched duel,
 * whose tokens let a socket past the hello. Most log checks take a mark, which is the length of
 * the fixture's shared log list, and later read just the lines added past it. That works because a
 * mark is a position in the list, so it must be taken right before the traffic under test.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using CardTable.Server.Tests.Realtime;

namespace CardTable.Server.Tests;

/// <summary>Floods of malformed input cost a bounded number of answers and log lines, then the socket.</summary>
public sealed class BadInputTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Read from the server's own options, so the expected counts follow the configured limit. The
    /// message after the limit is the one that closes the socket, hence Max + 1 below.
    /// </summary>
    int Max => f.Core.Options.MaxMalformedMessages;

    /// <summary>
    /// Copies the tail of the list under the lock, so a caller can enumerate the result while the
    /// server goes on logging.
    /// </summary>
    List<string> LogSince(int mark)
    {
        lock (f.Log) return f.Log.Skip(mark).ToList();
    }

    int LogMark()
    {
        lock (f.Log) return f.Log.Count;
    }

    /// <summary>
    /// Three depths of failure: text that is not JSON, a message of an unknown kind, and a known
    /// kind whose attributes have the wrong type.
    /// </summary>
    public static TheoryData<string> Garbage => new()
    {
        "not json at all",
        "{\"t\":\"hack\",\"id\":1}",
        "{\"t\":\"event\",\"id\":1,\"attrs\":5}",
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_flood_of_garbage_before_sign_in_is_closed_after_a_bounded_count_with_one_log_line(string garbage)
    {
        int mark = LogMark();
        await using var s = await RawSocket.ConnectAsync(f);
        // Not awaited yet, so the answers are read while messages are still going out. It is
        // awaited after the close, where a failure of the sending side would surface.
        var flood = s.FloodAsync(garbage, 5_000);
        var answers = await s.ReceiveUntilClosedAsync();
        await flood;

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, s.CloseStatus);
        Assert.Equal(Max + 1, answers.Count);
        // A bad message of the known kind "event" is answered as a "reply"; the other two samples
        // get the general "error" kind.
        Assert.All(answers, a => Assert.Equal(garbage.Contains("event") ? "reply" : "error", a["t"]!.GetValue<string>()));
        var lines = LogSince(mark);
        var line = Assert.Single(lines);
        Assert.StartsWith("warn: ", line);
        Assert.Contains($"never signed in) closed after {Max + 1} malformed message(s)", line);
    }

    [Fact]
    public async Task A_message_of_an_unknown_kind_gets_the_error_kind_the_client_knows()
    {
        await using var s = await RawSocket.ConnectAsync(f);
        // "reply" is a kind the server itself sends, yet coming from a client it counts as
        // unknown. The id is still echoed, so the sender can match the error to its request.
        foreach (var kind in new[] { "hack", "msg", "available", "terminated", "reply" })
        {
            var answer = await s.RequestAsync("{\"t\":\"" + kind + "\",\"id\":7}");
            Assert.Equal("error", answer["t"]!.GetValue<string>());
            Assert.Equal(7, answer["id"]!.GetValue<int>());
            Assert.Contains("unknown message type", answer["error"]!.ToJsonString());
        }
        // A few are not a reason to close; the connection still serves.
        await s.SignInAsync();
    }

    [Fact]
    public async Task An_oversized_real_time_message_closes_with_1009()
    {
        await using var s = await RawSocket.ConnectRealtimeAsync(f);
        // The filler alone makes the message too large, so the socket ends with no "denied"
        // answer: a null from ReceiveAsync stands for the close.
        await s.SendAsync("{\"t\":\"hello\",\"token\":\"" + new string('x', 40_000) + "\"}");
        Assert.Null(await s.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, s.CloseStatus);
    }

    /// <summary>
    /// No count is kept at this stage: the first unreadable message is answered "denied" and ends
    /// the connection with a normal closure, unlike the policy violation after a counted flood.
    /// </summary>
    [Fact]
    public async Task Garbage_before_the_real_time_hello_ends_the_connection_at_once()
    {
        int mark = LogMark();
        await using var s = await RawSocket.ConnectRealtimeAsync(f);
        var flood = s.FloodAsync("garbage", 5_000);
        var answers = await s.ReceiveUntilClosedAsync();
        await flood;
        var denied = Assert.Single(answers);
        Assert.Equal("denied", denied["t"]!.GetValue<string>());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, s.CloseStatus);
        Assert.Single(LogSince(mark));
    }

    [Fact]
    public async Task Request_lines_are_not_written_at_the_default_level()
    {
        int mark = LogMark();
        var device = RawSocket.NewDevice();
        await using (var s = await RawSocket.ConnectAsync(f)) await s.SignInAsync(device);
        await using (var s = await RawSocket.ConnectAsync(f))
        {
            await s.SignInAsync(device);
            var r = await s.RequestAsync("{\"t\":\"event\",\"id\":2,\"key\":\"NO_SUCH_KEY\"}");
            Assert.Contains("UNKNOWN_EVENT", r["error"]!.ToJsonString());
        }
        var lines = LogSince(mark);
        // The guest line shows that the log did record this traffic, so the absence of debug lines
        // below means something.
        Assert.Contains(lines, l => l.StartsWith("info: new guest", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("debug: ", StringComparison.Ordinal));
    }
}

/// <summary>The same on the real-time socket after the hello, where a table is at stake.</summary>
public sealed class RealtimeBadInputTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    [Fact]
    public async Task Garbage_after_the_hello_is_counted_and_closes_the_socket_with_1008()
    {
        await using var d = await Duel.MatchAsync(f);
        await using var s = await RawSocket.ConnectRealtimeAsync(f);
        var ready = await s.RequestAsync("{\"t\":\"hello\",\"token\":\"" + d.A.Token + "\"}");
        Assert.Equal("ready", ready["t"]!.GetValue<string>());
        int mark;
        // Taken after "ready", so lines written by the match and the hello stay out of the counts
        // below.
        lock (f.Log) mark = f.Log.Count;

        var flood = s.FloodAsync("{\"t\":\"p\",\"op\":\"two hundred\"}", 5_000);
        await s.ReceiveUntilClosedAsync();
        await flood;
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, s.CloseStatus);
        List<string> lines;
        lock (f.Log) lines = f.Log.Skip(mark).ToList();
        // At debug level one line per malformed message, then the summary; nothing more.
        int max = f.Core.Options.MaxMalformedMessages;
        Assert.Equal(max + 1, lines.Count(l => l.Contains("malformed message: op must be a whole number")));
        Assert.Single(lines, l => l.StartsWith("warn: ", StringComparison.Ordinal) && l.Contains($"closed after {max + 1} malformed"));
        // The malformed lines and the summary make max + 2, which leaves room for two other lines,
        // such as ones about the connection itself.
        Assert.True(lines.Count <= max + 4, string.Join("\n", lines));
    }

    [Fact]
    public async Task No_log_line_carries_a_token_or_a_secret()
    {
        var device = RawSocket.NewDevice();
        string session;
        await using (var s = await RawSocket.ConnectAsync(f))
        {
            var r = await s.RequestAsync("{\"t\":\"auth\",\"id\":1,\"device\":\"" + device + "\",\"scriptData\":{}}");
            session = r["session"]!.GetValue<string>();
        }
        await using (var s = await RawSocket.ConnectAsync(f))
        {
            Assert.Null((await s.RequestAsync("{\"t\":\"resume\",\"id\":2,\"session\":\"" + session + "\"}"))["error"]);
            // The wrong token is the real one plus a letter, so a log line that quoted the refused
            // value would still contain the secret and be caught. The hello below uses the same
            // trick.
            await s.RequestAsync("{\"t\":\"resume\",\"id\":3,\"session\":\"" + session + "x\"}");
        }
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        await using (var s = await RawSocket.ConnectRealtimeAsync(f))
            await s.RequestAsync("{\"t\":\"hello\",\"token\":\"" + d.B.Token + "x\"}");

        var secrets = new[] { device, session, d.A.Token, d.B.Token };
        List<string> lines;
        lock (f.Log) lines = f.Log.ToList();
        // Without debug lines the search would miss the most talkative level, so their presence is
        // checked first. The whole log is searched here, not a part past a mark.
        Assert.Contains(lines, l => l.StartsWith("debug: ", StringComparison.Ordinal));
        foreach (var secret in secrets)
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal) || l.Contains(Tokens.Hash(secret), StringComparison.Ordinal));
    }
}
