/*
 * Runs a real server inside the test process and gives tests several ways to talk to it. A fixture
 * starts the server on its own data directory and stops it after the class; its subclasses
 * override the options to change the clock or the request allowance. TestClient drives the real
 * backend client, whose callbacks are brought in by pumping while a test waits, and RawSocket
 * sends hand-written messages over a plain WebSocket. Hands turns short card text into the JSON
 * that game requests carry. A fixture must be initialized before a client or socket is built from
 * it, because they read its address then.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CardTable.Game.Platform;

namespace CardTable.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Noon UTC leaves twelve hours before the UTC date changes, and steps of whole days keep that
    /// distance.
    /// </summary>
    DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    /// <summary>
    /// Only GetUtcNow follows this clock. Timers and timestamps inherited from TimeProvider keep
    /// real time, so moving it fires no timer.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>One in-process server on a free loopback port for a whole test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, and replaced by RestartAsync; a client built earlier
    /// still holds the old server's address.
    /// </summary>
    public ServerHandle Server { get; private set; } = null!;
    public string DataDir { get; } = TestDirs.New("server");
    public List<string> Log { get; } = new();
    /// <summary>
    /// Has an effect only where Options passes it as Time. The base options do not, so moving it
    /// under a plain ServerFixture changes nothing for the server.
    /// </summary>
    public ManualTime Clock { get; } = new();

    /// <summary>
    /// Called at every start, restarts included. An override builds the whole object anew and
    /// inherits none of these values, so it has to set Log again. The high request limits keep
    /// ordinary tests clear of throttling.
    /// </summary>
    protected virtual ServerOptions Options() => new()
    {
        Log = AddLog,
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
        RandomSeed = 7,
    };

    protected void AddLog(string line)
    {
        lock (Log) Log.Add(line);
    }

    public async Task InitializeAsync() => Server = await ServerHost.StartAsync(DataDir, 0, Options());

    /// <summary>Stops the server and starts a new one on the same data, as after a stop nobody prepared for:
    /// what was only in the old server's memory (its tables) is gone.</summary>
    public async Task RestartAsync()
    {
        // The old server is fully stopped before the new one opens the same directory. Port 0 asks
        // for a free port again, so the address may differ afterwards.
        await Server.DisposeAsync();
        Server = await ServerHost.StartAsync(DataDir, 0, Options());
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since files it still holds open could keep the directory from
        // being deleted.
        await Server.DisposeAsync();
        TestDirs.Delete(DataDir);
    }

    public BackendCore Core => Server.Core;
}

/// <summary>A server whose clock the test moves.</summary>
public sealed class ManualClockFixture : ServerFixture
{
    protected override ServerOptions Options() => new()
    {
        Log = AddLog, RequestsPerSecond = 10_000, RequestBurst = 10_000, RandomSeed = 7, Time = Clock,
    };
}

/// <summary>A server with a small request allowance, on a clock the test moves.</summary>
public sealed class ThrottledFixture : ServerFixture
{
    protected override ServerOptions Options() => new() { Log = AddLog, RequestsPerSecond = 2, RequestBurst = 5, Time = Clock };
}

/// <summary>The server's social provider, as a social client signs in through it.</summary>
public static class SocialAccounts
{
    /// <summary>
    /// Starts the login, then pumps until the callback has filled result. The ten seconds are real
    /// time, not the fixture's clock, and running out fails the assertion. A login without an
    /// access token gives an empty string, and the caller receives the social client to look after.
    /// </summary>
    public static async Task<(SocialClient Social, string Token)> SignInAsync(ServerFixture f, string dir, string profile)
    {
        var social = new SocialClient(f.Server.BaseUri, dir, profile);
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result == null && DateTime.UtcNow < deadline)
        {
            social.Pump();
            await Task.Delay(2);
        }
        Assert.NotNull(result);
        return (social, result!.AccessToken ?? "");
    }

    public static Task<AuthReply> ConnectAsync(TestClient c, string token)
        => c.Wait<AuthReply>(cb => c.Client.SocialConnect(token, TestClient.ScriptData, true, true, cb));
}

public static class TestDirs
{
    public static string New(string tag)
    {
        // Ten hex digits of a new GUID keep directories with the same tag apart when test classes
        // run side by side.
        var d = Path.Combine(Path.GetTempPath(), "cardtable-tests", tag + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    public static void Delete(string dir)
    {
        // A leftover directory must not fail a test that passed. A missing one is covered too, as
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The real backend client against a test server, with the frame pump driven by waits.</summary>
public sealed class TestClient : IDisposable
{
    public BackendClient Client { get; }
    public string DataDir { get; }
    public List<string> Log { get; } = new();
    public List<ScriptMessage> Messages { get; } = new();
    /// <summary>
    /// True only when no directory was passed in. A caller can therefore give the same directory to
    /// a second client after disposing the first, and must delete it itself.
    /// </summary>
    readonly bool _ownsDir;

    public TestClient(ServerFixture f, string? dataDir = null, TimeSpan? requestTimeout = null)
        : this(f.Server.BaseUri, dataDir, requestTimeout) { }

    public TestClient(Uri server, string? dataDir = null, TimeSpan? requestTimeout = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? TestDirs.New("client");
        Client = new BackendClient(new BackendClientOptions
        {
            ServerUri = server,
            DataDirectory = DataDir,
            Log = l => { lock (Log) Log.Add(l); },
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10),
            MaxReconnectDelay = TimeSpan.FromMilliseconds(300),
        });
        // Subscribed before Start so that no early message is missed.
        Client.ScriptMessageReceived += m => Messages.Add(m);
        Client.Start();
    }

    public static readonly BackendAttribute[] ScriptData =
    {
        BackendAttribute.OfText("clientVersion", "1.0.0"),
        BackendAttribute.OfNumber("gameVersion", 2),
        BackendAttribute.OfText("clientDebugVersion", ""),
    };

    /// <summary>
    /// Turns a callback into an awaited result. The separate done flag matters because a null or
    /// default result is also a valid answer; if no callback comes in time, PumpUntil throws.
    /// </summary>
    public async Task<T> Wait<T>(Action<Action<T>> start, double seconds = 10)
    {
        T? result = default;
        bool done = false;
        start(r => { result = r; done = true; });
        await PumpUntil(() => done, seconds);
        return result!;
    }

    /// <summary>
    /// Pumps before each check and checks before looking at the deadline, so even a zero limit
    /// gives one full try. The deadline uses real time, so advancing a ManualTime never causes a
    /// timeout.
    /// </summary>
    public async Task PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Client.Pump();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in time");
            await Task.Delay(2);
        }
    }

    public Task<AuthReply> SignIn() => Wait<AuthReply>(cb => Client.DeviceAuthenticate(ScriptData, cb));

    public async Task<AuthReply> SignInOk()
    {
        var r = await SignIn();
        Assert.False(r.HasErrors, r.ErrorsJson);
        return r;
    }

    public Task<BackendReply> Event(string key, params BackendAttribute[] attrs) => EventWithId(key, Guid.NewGuid().ToString(), attrs);

    /// <summary>
    /// Passing the same requestId twice lets a test repeat a request, whereas Event makes a new id
    /// for each call.
    /// </summary>
    public Task<BackendReply> EventWithId(string key, string? requestId, params BackendAttribute[] attrs)
        => Wait<BackendReply>(cb => Client.SendEvent(key, attrs, requestId, cb));

    /// <summary>
    /// For requests that must succeed: an error reply fails the test with the event key and error
    /// text, and a good one must carry script data to parse.
    /// </summary>
    public async Task<JsonNode> EventOk(string key, params BackendAttribute[] attrs)
    {
        var r = await Event(key, attrs);
        Assert.False(r.HasErrors, key + ": " + r.ErrorsJson);
        return JsonNode.Parse(r.ScriptDataJson!)!;
    }

    /// <summary>
    /// The data travels as JSON text inside a text attribute, which is why the Hands builders
    /// return strings rather than nodes.
    /// </summary>
    public Task<BackendReply> SinglePlayer(string action, string data, string? requestId = null)
        => EventWithId("SINGLE_PLAYER_REQUEST_2", requestId ?? Guid.NewGuid().ToString(),
            BackendAttribute.OfText("requestAction", action), BackendAttribute.OfText("requestData", data));

    public async Task<JsonNode> Profile()
        => (await EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "profile")))["profile"]!;

    /// <summary>
    /// Looks through messages already received as well as new ones, oldest first. The match is
    /// removed, so a second wait for the same action finds the next one. Every message in the list
    /// must have an "action" for the search to work.
    /// </summary>
    public async Task<ScriptMessage> WaitMessage(string action, double seconds = 10)
    {
        ScriptMessage? found = null;
        await PumpUntil(() => (found = Messages.FirstOrDefault(m => JsonNode.Parse(m.DataJson)!["action"]!.GetValue<string>() == action)) != null, seconds);
        Messages.Remove(found!);
        return found!;
    }

    public void Dispose()
    {
        Client.Dispose();
        if (_ownsDir) TestDirs.Delete(DataDir);
    }
}

/// <summary>A bare WebSocket for messages the real client would never send.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    /// <summary>
    /// A whole message has to fit in these 1,048,576 bytes, because ReceiveAsync gathers its
    /// fragments here before decoding.
    /// </summary>
    readonly byte[] _buffer = new byte[1 << 20];

    public static async Task<RawSocket> ConnectAsync(ServerFixture f)
    {
        var s = new RawSocket();
        await s._ws.ConnectAsync(f.Server.BackendSocketUri, CancellationToken.None);
        // The server speaks first on this socket. Its greeting is consumed here so that the next
        // read belongs to the test's own message.
        var hello = await s.ReceiveAsync();
        Assert.Equal("available", hello!["t"]!.GetValue<string>());
        return s;
    }

    /// <summary>A bare real-time socket; it says nothing until it is sent a hello.</summary>
    public static async Task<RawSocket> ConnectRealtimeAsync(ServerFixture f)
    {
        var s = new RawSocket();
        await s._ws.ConnectAsync(f.Server.RealtimeSocketUri, CancellationToken.None);
        return s;
    }

    public WebSocketState State => _ws.State;

    /// <summary>Sends the text <paramref name="count"/> times without waiting for answers; stops when the server
    /// has closed the socket. Returns how many went out.</summary>
    public async Task<int> FloodAsync(string text, int count)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int sent = 0;
        try
        {
            // The count rises only after a send completes, so a send that throws is not included.
            for (; sent < count && _ws.State == WebSocketState.Open; sent++)
                await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        catch (IOException)
        {
        }
        return sent;
    }

    /// <summary>Reads every message until the server closes the socket.</summary>
    public async Task<List<JsonNode>> ReceiveUntilClosedAsync(double seconds = 10)
    {
        // The time limit applies to each message, not to the whole read; a longer silence throws
        // instead of returning the list.
        var all = new List<JsonNode>();
        while (await ReceiveAsync(seconds) is { } m) all.Add(m);
        return all;
    }
    public WebSocketCloseStatus? CloseStatus => _ws.CloseStatus;

    public Task SendAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Returns one complete message, or null when the server closes. Fragments are joined before
    /// decoding, so a character split between two of them survives. One timeout covers the whole
    /// message, and since cancelling a receive aborts a ClientWebSocket, the socket is of no use
    /// after it.
    /// </summary>
    public async Task<JsonNode?> ReceiveAsync(double seconds = 10)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        int n = 0;
        WebSocketReceiveResult r;
        do
        {
            r = await _ws.ReceiveAsync(new ArraySegment<byte>(_buffer, n, _buffer.Length - n), cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            n += r.Count;
        } while (!r.EndOfMessage);
        return JsonNode.Parse(Encoding.UTF8.GetString(_buffer, 0, n));
    }

    /// <summary>Sends a message and reads its answer; messages the server pushes meanwhile (a sign-in's daily bonus and
    /// notifications) are kept in <see cref="Pushed"/>.</summary>
    public async Task<JsonNode> RequestAsync(string text)
    {
        await SendAsync(text);
        while (true)
        {
            var m = (await ReceiveAsync())!;
            if (m["t"]?.GetValue<string>() != "msg") return m;
            Pushed.Add(m);
        }
    }

    /// <summary>
    /// Filled only by RequestAsync, in order of arrival; a direct ReceiveAsync hands pushed
    /// messages to its caller instead.
    /// </summary>
    public List<JsonNode> Pushed { get; } = new();

    /// <summary>A fresh device credential such as a client makes.</summary>
    public static string NewDevice()
        => Convert.ToBase64String(Guid.NewGuid().ToByteArray().Concat(Guid.NewGuid().ToByteArray()).ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async Task SignInAsync(string? device = null)
    {
        device ??= NewDevice();
        // The device text is put into the JSON unescaped, so it must hold no quote or backslash.
        // NewDevice meets that with 43 URL-safe characters made from 32 bytes.
        var r = await RequestAsync("{\"t\":\"auth\",\"id\":1,\"device\":\"" + device + "\",\"scriptData\":{\"gameVersion\":2}}");
        Assert.Null(r["error"]);
    }

    public async ValueTask DisposeAsync()
    {
        // Closing politely is limited to two seconds, and its errors are ignored because the
        // server may already have gone; the socket is disposed either way.
        try
        {
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", new CancellationTokenSource(2000).Token);
        }
        catch (Exception) { }
        _ws.Dispose();
    }
}

/// <summary>Hands written as "AH 10C KS": rank then suit letter (C, D, H, S); card ids are deck indexes.</summary>
public static class Hands
{
    /// <summary>
    /// The last character is the suit and the rest the rank, so "10C" splits into 10 and C. Suits
    /// count from 1 in the order C, D, H, S, and the letter must be one of these capitals.
    /// </summary>
    public static (int Rank, int Suit) Parse(string card)
    {
        var rankText = card[..^1];
        int rank = rankText switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(rankText) };
        int suit = "CDHS".IndexOf(card[^1]) + 1;
        return (rank, suit);
    }

    public static JsonArray Cards(string hand)
    {
        var a = new JsonArray();
        foreach (var c in hand.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (rank, suit) = Parse(c);
            // Ids run from 0 to 51, suit by suit: AC is 0, KD is (2 - 1) * 13 + 13 - 1 = 25, and
            // KS is 51.
            a.Add(new JsonObject { ["cardId"] = (suit - 1) * 13 + rank - 1, ["rank"] = rank, ["suit"] = suit });
        }
        return a;
    }

    /// <summary>
    /// Reverses Parse, so rank 10 with suit 1 becomes "10C"; the suit must be 1 to 4.
    /// </summary>
    public static string Name(JsonNode card)
    {
        int rank = card["rank"]!.GetValue<int>(), suit = card["suit"]!.GetValue<int>();
        var r = rank switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => rank.ToString() };
        return r + "CDHS"[suit - 1];
    }

    public static string Names(JsonNode? list) => string.Join(" ", list!.AsArray().Select(c => Name(c!)));

    /// <summary>
    /// The player is always peer 1 and the bot peer 2, so knocker is 1 or 2 to match.
    /// </summary>
    public static string EndGame(string player, string bot, int knocker, string playerId = "me")
        => new JsonObject
        {
            ["players"] = new JsonArray
            {
                new JsonObject { ["peerId"] = 1, ["playerId"] = playerId, ["handCards"] = Cards(player) },
                new JsonObject { ["peerId"] = 2, ["playerId"] = "bot", ["handCards"] = Cards(bot) },
            },
            ["knockerPeerId"] = knocker,
            ["gameCounter"] = 0,
        }.ToJsonString();

    /// <summary>
    /// The knocker is fixed as the bot, and a null discard is written as JSON null.
    /// </summary>
    public static string TieGame(string player, string bot, string? discard)
        => new JsonObject
        {
            ["players"] = new JsonArray
            {
                new JsonObject { ["peerId"] = 1, ["playerId"] = "me", ["handCards"] = Cards(player) },
                new JsonObject { ["peerId"] = 2, ["playerId"] = "bot", ["handCards"] = Cards(bot) },
            },
            ["knockerPeerId"] = 2,
            ["discard"] = discard == null ? null : Cards(discard)[0]!.DeepClone(),
        }.ToJsonString();

    /// <summary>
    /// Doubled braces print as single ones: (1, 100, 40) gives
    /// {"roomId":1,"score":100,"bet":40,"jackpot":0}.
    /// </summary>
    public static string CreateGame(int room, long score, long bet) =>
        $"{{\"roomId\":{room},\"score\":{score},\"bet\":{bet},\"jackpot\":0}}";
}
