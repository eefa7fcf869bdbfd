using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using CardTable.Cards;
using CardTable.Game.Platform;
using CardTable.Server.Realtime;

namespace CardTable.Server.Tests.Realtime;

/// <summary>A server whose clock the test moves and whose deals the test stacks.</summary>
public sealed class RealtimeFixture : ServerFixture
{
    public const int TurnMs = 20_000;

    public ConcurrentQueue<Card[]> Decks { get; } = new();
    readonly Random _random = new(11);

    // Every line is written (debug), so the tests also check that none carries a secret.
    protected override ServerOptions Options() => new()
    {
        Log = AddLog,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
        RandomSeed = 7,
        Time = Clock,
        LeaderboardRefresh = TimeSpan.Zero,
        Realtime = new RealtimeOptions
        {
            TurnTimeMs = TurnMs,
            StartDelayMs = 0,
            PacketsPerSecond = 10_000,
            PacketBurst = 10_000,
            Shuffle = () =>
            {
                if (Decks.TryDequeue(out var d)) return d;
                lock (_random) return Deck.Shuffled(_random);
            },
        },
    };

    /// <summary>Moves the server's clock; its timers follow within a few milliseconds.</summary>
    public void Advance(int ms) => Clock.Advance(TimeSpan.FromMilliseconds(ms));
}

/// <summary>Stacked decks: peer 1's ten cards, peer 2's ten, the up-card, then the stock from its top.</summary>
public static class Stack
{
    public static Card Card(string name)
    {
        var (rank, suit) = Hands.Parse(name);
        return CardTable.Cards.Card.FromWire(suit, rank);
    }

    public static Card[] Of(string peer1, string peer2, string upcard, string stockTop = "")
    {
        var front = (peer1 + " " + peer2 + " " + upcard + " " + stockTop).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Card).ToList();
        Assert.Equal(front.Count, front.Distinct().Count());
        Assert.Equal(21 + stockTop.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, front.Count);
        var rest = Enumerable.Range(0, 52).Select(CardTable.Cards.Card.FromId).Where(c => !front.Contains(c));
        return front.Concat(rest).ToArray();
    }
}

/// <summary>A signed-in player with the real backend client and the real real-time client.</summary>
public sealed class RtPlayer : IDisposable
{
    public TestClient Backend { get; private set; }
    public RealtimeClient Rt { get; } = new();
    public List<RTPacket> Packets { get; } = new();
    public List<string> PeerEvents { get; } = new();
    public List<bool> ReadyEvents { get; } = new();
    public string UserId { get; private set; } = "";
    /// <summary>Runs in the packet callback before the packet is recorded.</summary>
    public Action<RTPacket>? OnPacket { get; set; }
    public JsonNode? Lobby { get; private set; }
    public int Peer { get; private set; }
    public string Token { get; private set; } = "";
    readonly ServerFixture _f;
    int _cursor;

    RtPlayer(ServerFixture f, TestClient backend)
    {
        _f = f;
        Backend = backend;
    }

    public static async Task<RtPlayer> SignInAsync(ServerFixture f)
    {
        var p = new RtPlayer(f, new TestClient(f));
        var auth = await p.Backend.SignInOk();
        p.UserId = auth.UserId!;
        return p;
    }

    /// <summary>A player signed in through the server's social network with the profile name.</summary>
    public static async Task<RtPlayer> SignInSocialAsync(ServerFixture f, string profile)
    {
        var p = new RtPlayer(f, new TestClient(f));
        var (social, token) = await SocialAccounts.SignInAsync(f, p.Backend.DataDir, profile);
        p.Social = social;
        p.SocialToken = token;
        var auth = await SocialAccounts.ConnectAsync(p.Backend, token);
        Assert.False(auth.HasErrors, auth.ErrorsJson);
        p.UserId = auth.UserId!;
        return p;
    }

    public SocialClient? Social { get; private set; }
    public string SocialToken { get; private set; } = "";

    /// <summary>Signs in again on a new backend connection of the same device (as after a restart of the app).</summary>
    public async Task SignInAgainAsync()
    {
        var dir = Backend.DataDir;
        var old = Backend;
        Backend = new TestClient(_f, dataDir: dir);
        old.Client.Dispose();
        await Backend.SignInOk();
    }

    public void Pump()
    {
        Backend.Client.Pump();
        Rt.Pump();
    }

    public Task<BackendReply> Search(int room, int score, int ginMode, long bet, string? action = null, string? group = null)
        => Backend.Wait<BackendReply>(cb => Backend.Client.MatchmakingRequest(RealtimeServer.MatchShortCode, 1,
            group ?? $"{room}_{score}_{ginMode}",
            $"{{\"roomId\":{room},\"score\":{score},\"ginMode\":{ginMode}}}",
            action == "cancel" ? $"{{\"bet\":{bet},\"jackpot\":0.0}}" : $"{{\"bet\":{bet},\"jackpot\":0}}",
            action, cb));

    /// <summary>Takes the lobby of "MATCH_FOUND" (the own participant by user id) and waits for the start order.</summary>
    public async Task TakeLobbyAsync()
    {
        var m = await Backend.WaitMessage("MATCH_FOUND");
        Lobby = JsonNode.Parse(m.DataJson)!["content"]!["lobbyInfo"];
        await Backend.WaitMessage("START_RT_SESSION");
        UseLobby(Lobby!);
    }

    public void UseLobby(JsonNode lobby)
    {
        Lobby = lobby;
        var own = lobby["participants"]!.AsArray().First(p => p!["playerId"]!.GetValue<string>() == UserId)!;
        Peer = own["peerId"]!.GetValue<int>();
        Token = own["accessToken"]!.GetValue<string>();
    }

    public void Connect(string? token = null)
    {
        Rt.Configure(Lobby!["host"]!.GetValue<string>(), Lobby!["port"]!.GetValue<int>(), token ?? Token,
            peer => PeerEvents.Add("connect:" + peer),
            peer => PeerEvents.Add("disconnect:" + peer),
            ready => ReadyEvents.Add(ready),
            packet =>
            {
                OnPacket?.Invoke(packet);
                Packets.Add(packet);
            });
        Rt.Connect();
    }

    public void Send(int op, RTData? data = null) => Rt.SendData(op, data ?? new RTData(), new[] { Peer });

    /// <summary>The next packet with this op code after those already taken (packets in between stay readable).</summary>
    public bool TryTake(int op, out RTPacket packet)
    {
        for (int i = _cursor; i < Packets.Count; i++)
        {
            if (Packets[i].OpCode != op) continue;
            packet = Packets[i];
            _cursor = i + 1;
            return true;
        }
        packet = null!;
        return false;
    }

    public List<int> OpsSinceStart() => Packets.Select(p => p.OpCode).ToList();

    public void Dispose()
    {
        Rt.Dispose();
        Social?.Dispose();
        Backend.Dispose();
    }
}

/// <summary>Two players at one table, pumped together like two devices.</summary>
public sealed class Duel : IAsyncDisposable
{
    public RtPlayer A { get; }
    public RtPlayer B { get; }
    public RealtimeFixture F { get; }

    /// <summary>Two players who meet at a table some other way than a search (a challenge).</summary>
    public static Duel Of(RealtimeFixture f, RtPlayer a, RtPlayer b) => new(f, a, b);

    Duel(RealtimeFixture f, RtPlayer a, RtPlayer b)
    {
        F = f;
        A = a;
        B = b;
    }

    public RtPlayer ByPeer(int peer) => A.Peer == peer ? A : B;

    public void PumpAll()
    {
        A.Pump();
        B.Pump();
    }

    public async Task Until(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            PumpAll();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in time");
            await Task.Delay(2);
        }
    }

    public async Task<RTPacket> Next(RtPlayer p, int op, double seconds = 10)
    {
        RTPacket? found = null;
        await Until(() => p.TryTake(op, out found!), seconds);
        return found!;
    }

    /// <summary>Waits a short while and checks that no packet with this op code arrived.</summary>
    public async Task None(RtPlayer p, int op, int ms = 150)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            PumpAll();
            await Task.Delay(5);
        }
        Assert.False(p.TryTake(op, out _), $"op {op} was not expected");
    }

    /// <summary>Two new players search in the same group and are matched; A searched first and is peer 1.</summary>
    public static async Task<Duel> MatchAsync(RealtimeFixture f, int score = 50, long bet = 100, int ginMode = 1, int room = 1)
    {
        // Tests of one class share the server: a search an earlier test left behind would take A's place.
        Assert.Equal(0, await f.Core.Realtime.Matchmaker.CountAsync());
        var a = await RtPlayer.SignInAsync(f);
        var b = await RtPlayer.SignInAsync(f);
        var d = new Duel(f, a, b);
        Assert.False((await a.Search(room, score, ginMode, bet)).HasErrors);
        await f.Core.Realtime.Matchmaker.CountAsync(); // A waits before B searches
        Assert.False((await b.Search(room, score, ginMode, bet)).HasErrors);
        await a.TakeLobbyAsync();
        await b.TakeLobbyAsync();
        Assert.Equal(1, a.Peer);
        Assert.Equal(2, b.Peer);
        return d;
    }

    /// <summary>Both connect and send their profiles; each gets 115, then the deal (101).</summary>
    public async Task ConnectAndDealAsync()
    {
        A.Connect();
        B.Connect();
        await Until(() => A.ReadyEvents.Contains(true) && B.ReadyEvents.Contains(true));
        A.Send(201, Profile());
        B.Send(201, Profile());
        await Next(A, 115);
        await Next(B, 115);
    }

    /// <summary>Connects, takes the deal and answers it: the hand starts (116).</summary>
    public async Task StartAsync()
    {
        await ConnectAndDealAsync();
        await Next(A, 101);
        await Next(B, 101);
        A.Send(213);
        B.Send(213);
        await Next(A, 116);
        await Next(B, 116);
    }

    /// <summary>A profile such as a client sends, with values the server must not believe.</summary>
    public static RTData Profile() => new RTData().SetString(1,
        "{\"displayName\":\"Cheater\",\"gold\":999999999,\"bet\":1,\"level\":99,\"avatarId\":\"avatar_1\"}");

    public static RTData CardData(uint key, string card) => new RTData().SetString(key, Hands.Cards(card)[0]!.ToJsonString());

    /// <summary>Both leave, so that the table closes before the next test moves the shared clock.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            foreach (var p in new[] { A, B })
                if (p.Rt.IsConnected) p.Send(206);
            await Until(() => !A.Rt.IsConnected && !B.Rt.IsConnected, 3);
        }
        catch (TimeoutException)
        {
        }
        finally
        {
            A.Dispose();
            B.Dispose();
            F.Decks.Clear();
        }
    }
}

public static class Json
{
    public static JsonNode Of(RTPacket p, uint key) => JsonNode.Parse(p.Data.GetString(key) ?? throw new Xunit.Sdk.XunitException($"key {key} is missing in op {p.OpCode}"))!;

    public static string Cards(RTPacket p, uint key) => Hands.Names(Of(p, key));

    public static string Sorted(string hand) => string.Join(" ", hand.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(Stack.Card).OrderBy(c => c.Id).Select(c => Hands.Name(JsonNode.Parse(CardJson.Of(c))!)));
}
