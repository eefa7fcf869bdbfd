/*
 * Checks the game's backend client against a running server, then the analytics sinks, which need
 * none. Answers reach the test's callbacks through the client's pump, so a test sets a flag or
 * fills a list in a callback and pumps until it sees the change. Tests that stop and restart a
 * server run their own on a fixed port, apart from the shared fixture, so that the client finds
 * the new one at the same address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using CardTable.Game.Platform;

namespace CardTable.Server.Tests;

public sealed class ClientTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_failing_handler_is_logged_and_the_next_callback_still_runs()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        bool second = false;
        // Both requests are sent before any pumping. The log is read once the second callback has
        // run, so the exception must have been caught and logged by then.
        c.Client.SendEvent("GET_META_DATA", [BackendAttribute.OfNumber("gameVersion", 2)], null, _ => throw new InvalidOperationException("boom"));
        c.Client.SendEvent("GET_META_DATA", [BackendAttribute.OfNumber("gameVersion", 2)], null, _ => second = true);
        await c.PumpUntil(() => second);
        lock (c.Log) Assert.Contains(c.Log, l => l.Contains("boom"));
    }

    [Fact]
    public async Task Callbacks_wait_for_the_pump()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        bool ran = false;
        c.Client.SendEvent("GET_META_DATA", [BackendAttribute.OfNumber("gameVersion", 2)], null, _ => ran = true);
        // Gives the answer time to arrive. The flag must stay false because nothing pumps during
        // the delay.
        await Task.Delay(300);
        Assert.False(ran);
        await c.PumpUntil(() => ran);
    }

    [Fact]
    public async Task Without_a_backend_a_request_ends_with_a_timeout_error()
    {
        // Nothing listens on the port, and the short time limit keeps the test quick. The request
        // must still end in its callback, with an error, rather than stay open.
        using var c = new TestClient(new Uri("http://127.0.0.1:" + FreePort() + "/"), requestTimeout: TimeSpan.FromMilliseconds(300));
        var r = await c.Event("GET_META_DATA", BackendAttribute.OfNumber("gameVersion", 2));
        Assert.Contains("timeout", r.ErrorsJson);
        Assert.False(c.Client.IsAvailable);
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port; it is read back before the listener stops and
    /// releases it to the caller.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task After_a_backend_restart_the_client_reconnects_and_keeps_its_session()
    {
        // Both servers share the directory and the port: the directory carries the session over
        // the restart, and the port keeps the client's address valid.
        var dir = TestDirs.New("restart");
        int port = FreePort();
        var server = await ServerHost.StartAsync(dir, port);
        using var c = new TestClient(server.BaseUri);
        try
        {
            var signIn = await c.SignInOk();
            var seen = new List<bool>();
            c.Client.Availability += seen.Add;
            // One report has to be in the list first: LastOrDefault gives false for an empty list,
            // so the wait for the outage below would otherwise end before any outage.
            await c.PumpUntil(() => seen.Count == 1);

            await server.DisposeAsync();
            await c.PumpUntil(() => seen.LastOrDefault() == false);
            server = await ServerHost.StartAsync(dir, port);
            // The test never asks for a reconnect or a new sign-in; it just pumps, with a longer
            // limit than the default.
            await c.PumpUntil(() => seen.LastOrDefault(), 15);

            Assert.True(c.Client.IsAuthenticated);
            var profile = await c.Profile();
            Assert.Equal(signIn.UserId, profile["playerId"]!.GetValue<string>());
        }
        finally
        {
            await server.DisposeAsync();
            TestDirs.Delete(dir);
        }
    }

    [Fact]
    public async Task A_session_the_backend_no_longer_knows_is_reported_as_terminated()
    {
        var dir = TestDirs.New("terminated");
        int port = FreePort();
        var server = await ServerHost.StartAsync(dir, port);
        using var c = new TestClient(server.BaseUri);
        try
        {
            await c.SignInOk();
            string? terminated = null;
            // Subscribed before the server stops, so the report that follows the restart cannot be
            // missed.
            c.Client.SessionTerminated += m => terminated = m;
            await server.DisposeAsync();
            TestDirs.Delete(dir); // a new backend that never saw the session
            server = await ServerHost.StartAsync(TestDirs.New("terminated"), port);
            await c.PumpUntil(() => terminated != null, 15);
            Assert.False(c.Client.IsAuthenticated);
            // The same client object stays usable: a fresh sign-in on it creates a new session
            // with the new server.
            Assert.False((await c.SignIn()).HasErrors);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Account_details_name_the_signed_in_player()
    {
        using var c = new TestClient(f);
        var a = await c.SignInOk();
        var r = await c.Wait<BackendReply>(cb => c.Client.AccountDetails(cb));
        Assert.Equal(a.UserId, JsonDocument.Parse(r.ScriptDataJson!).RootElement.GetProperty("userId").GetString());
    }

    [Fact]
    public async Task Reset_ends_the_session()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        c.Client.Reset();
        Assert.False(c.Client.IsAuthenticated);
        // A request after the reset is still answered, with NOTAUTH, instead of being left to time
        // out.
        var r = await c.Event("GET_META_DATA", BackendAttribute.OfNumber("gameVersion", 2));
        Assert.Contains("NOTAUTH", r.ErrorsJson);
    }
}

public sealed class AnalyticsTests
{
    [Fact]
    public void Events_are_written_as_json_lines_and_the_file_rotates_at_its_cap()
    {
        var dir = TestDirs.New("analytics");
        try
        {
            var logged = new List<string>();
            // The inner block disposes the sink before its files are read.
            using (var sink = new JsonLinesAnalyticsSink(dir, maxBytes: 2048, log: logged.Add))
            {
                var a = new AnalyticsClient(sink);
                var hits = new EventHitClient(sink);
                a.Initialize("1.0.0");
                a.DesignEvent("PlayNow_Pressed");
                a.ProgressionEvent(ProgressionStatus.Start, "SinglePlayer_Gin");
                a.ErrorEvent(ErrorSeverity.Error, "Timeout_GET_META_DATA");
                hits.LogEvent("Play", "PlayNow");
                // Enough events to push the file past its 2048 bytes, so that a rotated file
                // exists.
                for (int i = 0; i < 40; i++) a.DesignEvent("Table_" + i + "_Pressed");
            }
            var current = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalyticsSink.FileName));
            var rotated = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalyticsSink.RotatedFileName));
            Assert.True(new FileInfo(Path.Combine(dir, JsonLinesAnalyticsSink.FileName)).Length <= 2048);
            Assert.NotEmpty(rotated);
            foreach (var line in current.Concat(rotated))
            {
                var e = JsonDocument.Parse(line).RootElement;
                Assert.True(e.TryGetProperty("time", out _));
                Assert.True(e.TryGetProperty("kind", out _));
                Assert.True(e.TryGetProperty("fields", out _));
            }
            // Initialize writes a record too: 1 for it, 3 for the other analytics calls, 1 for the
            // hit and 40 from the loop make 45. The count comes from the log callback, so rotation
            // does not affect it.
            Assert.Equal(45, logged.Count);
            Assert.Contains(current, l => l.Contains("Table_39_Pressed"));
        }
        finally
        {
            TestDirs.Delete(dir);
        }
    }

    [Fact]
    public void Levels_and_labels_that_are_not_given_are_left_out()
    {
        var sink = new MemoryAnalyticsSink();
        new AnalyticsClient(sink).ProgressionEvent(ProgressionStatus.Complete, "MultiPlayer_Gin", null, "x");
        new EventHitClient(sink).LogEvent("SinglePlayer", "MatchFound");
        // A missing second level does not move the third one up: "x" stays under progression3.
        Assert.Null(sink.Records[0]["progression2"]);
        Assert.Equal("x", sink.Records[0]["progression3"]);
        Assert.DoesNotContain(sink.Records[1].Fields, kv => kv.Key is "label" or "value");
    }
}
