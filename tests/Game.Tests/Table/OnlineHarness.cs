/*
 * Runs the real game client headless against an in-process server, with scripted opponents at the
 * other end. OnlineServer supplies the clock and the decks, OnlineGame hosts the app and owns the
 * opponents, and PlayingOpponent answers packets by itself. OnlineGame.Step drives it all: the
 * frame moves the server's clock, the opponents are pumped, and a short real sleep gives the
 * network time. A test stacks its deck before the deal, signs in, then waits with Until for what
 * crosses the network and with Run for simulated time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;
using CardTable.Server.Realtime;

namespace CardTable.Game.Tests;

/// <summary>A clock the test moves: the server's, advanced with the game's simulated frames.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// A bare tick count lets Interlocked read and add to the time in one piece, since server
    /// threads may read it while the test's thread moves it.
    /// </summary>
    long _ticks = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    /// <summary>
    /// Parts of a tick are cut off: 0.02 s adds 0.02 * 10,000,000 = 200,000 ticks.
    /// </summary>
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}

/// <summary>
/// One in-process backend server whose clock follows the game's frames and whose deals the test stacks: peer 1's
/// ten cards, peer 2's ten, the up-card, then the stock from its top.
/// </summary>
public sealed class OnlineServer() : InProcessServer("ct-online-")
{
    public const int TurnMs = 20_000, EndScreenMs = 9_000;
    public readonly ManualTime Clock = new();
    /// <summary>
    /// One shuffle takes one deck, first in first out, so several hands are stacked in the order
    /// they will be dealt.
    /// </summary>
    public readonly ConcurrentQueue<Card[]> Decks = new();
    readonly Random _random = new(3);

    protected override ServerOptions Options => new()
    {
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
        RandomSeed = 7,
        Time = Clock,
        Realtime = new RealtimeOptions
        {
            TurnTimeMs = TurnMs,
            StartDelayMs = 0,
            EndScreenMs = EndScreenMs,
            PacketsPerSecond = 10_000,
            PacketBurst = 10_000,
            Shuffle = () =>
            {
                // A stacked deck goes first; with none left the deal is random. The lock is there
                // because Random can't be used by several threads at once.
                if (Decks.TryDequeue(out var d)) return d;
                lock (_random) return Deck.Shuffled(_random);
            },
        },
    };

    /// <summary>A stacked deal: both hands, the up-card and the top of the stock; the other cards follow in deck order.</summary>
    public void Stack(string peer1, string peer2, string upCard, string stockTop = "")
    {
        var front = (peer1 + " " + peer2 + " " + upCard + " " + stockTop).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(TableFixture.CardOf).ToList();
        // A card named twice would make the deck longer than DeckSize, so the test stops here.
        Assert.Equal(front.Count, front.Distinct().Count());
        // With two hands of 10, the up-card and two stock cards, those 23 lead and the other
        // DeckSize - 23 follow by id.
        Decks.Enqueue(front.Concat(Enumerable.Range(0, Card.DeckSize).Select(Card.FromId).Where(c => !front.Contains(c))).ToArray());
    }
}

/// <summary>
/// The other player, a script over the real backend client and the real real-time client: it signs in, searches,
/// joins the match, answers the deal and plays by simple rules (pass on the up-card, draw from the stock and
/// discard the card drawn, send its hand when the other knocks). Pumped by the test's frame loop.
/// </summary>
public sealed class PlayingOpponent : IDisposable
{
    public readonly BackendClient Backend;
    public readonly RealtimeClient Rt = new();
    public readonly List<RTPacket> Packets = new();
    public readonly List<ScriptMessage> Messages = new();
    public readonly List<bool> Ready = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ct-opponent-" + Guid.NewGuid().ToString("N"));
    public string UserId = "";
    public int Peer;
    /// <summary>
    /// Kept as the server's JSON, since the script only sends it back when the other player knocks.
    /// </summary>
    public string Hand = "[]";
    public int FirstMover;
    bool _signedIn, _searched, _joined;
    /// <summary>Set to stop playing (the player's turns then time out on the server).</summary>
    public bool Idle;

    public PlayingOpponent(Uri server)
    {
        Backend = new BackendClient(new BackendClientOptions { ServerUri = server, DataDirectory = _dir });
        Backend.ScriptMessageReceived += m => Messages.Add(m);
        Backend.Start();
        // The sign-in is just started here; UserId stays empty until the callback runs, so wait
        // for SignedIn first.
        Backend.DeviceAuthenticate(AppDriver.ClientVersion(), r =>
        {
            Assert.False(r.HasErrors, r.ErrorsJson);
            UserId = r.UserId!;
            _signedIn = true;
        });
    }

    public bool SignedIn => _signedIn;
    public bool Searched => _searched;

    public void Search(int room, int score, int ginMode, long bet)
        => Backend.MatchmakingRequest(RealtimeServer.MatchShortCode, 1, MatchGroup.Format(room, score, ginMode),
            $"{{\"roomId\":{room},\"score\":{score},\"ginMode\":{ginMode}}}", $"{{\"bet\":{bet},\"jackpot\":0}}", null,
            r => { Assert.False(r.HasErrors, r.ErrorsJson); _searched = true; });

    /// <summary>
    /// Packets are addressed to this player's own peer id, which is 0 until Pump has read it from
    /// the lobby.
    /// </summary>
    public void Send(int op, RTData? data = null) => Rt.SendData(op, data ?? new RTData(), new[] { Peer });

    public void Pump()
    {
        Backend.Pump();
        Rt.Pump();
        if (_joined) return;
        var start = Messages.FirstOrDefault(m => Action(m) == "START_RT_SESSION");
        var found = Messages.FirstOrDefault(m => Action(m) == "MATCH_FOUND");
        // The two messages may come in either order and in different frames; the join waits for
        // both.
        if (start == null || found == null) return;
        var lobby = JsonNode.Parse(found.DataJson)!["content"]!["lobbyInfo"]!;
        // The entry with this UserId holds the peer id and the access token needed to connect.
        var own = lobby["participants"]!.AsArray().First(p => p!["playerId"]!.GetValue<string>() == UserId)!;
        Peer = own["peerId"]!.GetValue<int>();
        Rt.Configure(lobby["host"]!.GetValue<string>(), lobby["port"]!.GetValue<int>(), own["accessToken"]!.GetValue<string>(),
            _ => { }, _ => { }, ready =>
            {
                Ready.Add(ready);
                if (ready) Send(OpCodes.ToServer.Profile, new RTData().SetString(1, "{\"displayName\":\"Bob Jones\",\"level\":3}"));
            }, OnPacket);
        Rt.Connect();
        // Set once, so later frames neither search the messages nor connect again.
        _joined = true;
    }

    static string? Action(ScriptMessage m) => JsonNode.Parse(m.DataJson)?["action"]?.GetValue<string>();

    void OnPacket(RTPacket p)
    {
        Packets.Add(p);
        var d = p.Data;
        switch (p.OpCode)
        {
            // Ready goes out even when Idle is set, and so does the hand after a knock: Idle holds
            // back only passes, draws and discards.
            case OpCodes.ToClient.GameStart:
                FirstMover = d.GetInt(1) ?? 0;
                Hand = d.GetString(2) ?? "[]";
                Send(OpCodes.ToServer.Ready);
                break;
            case OpCodes.ToClient.HandStart:
                if (FirstMover == Peer && !Idle) Send(OpCodes.ToServer.Pass);
                break;
            case OpCodes.ToClient.Pass:
                // Answers the other player's pass and not its own, and does nothing when value 2
                // is 0.
                if (d.GetInt(1) != Peer && d.GetInt(2) != 0 && !Idle) Send(OpCodes.ToServer.Pass);
                break;
            case OpCodes.ToClient.Discard:
                // A hand in the packet replaces the stored one. Value 1 is the peer to move next,
                // and if that is this player it draws from the stock (1).
                if (d.GetString(4) is { } myHand) Hand = myHand;
                if (d.GetInt(1) == Peer && !Idle) Send(OpCodes.ToServer.Draw, new RTData().SetInt(1, 1));
                break;
            case OpCodes.ToClient.Draw:
                // The drawn card, value 4, is thrown straight back, so the ten cards held stay the
                // same from turn to turn.
                if (d.GetInt(2) == Peer && d.GetInt(3) == 1 && !Idle) Send(OpCodes.ToServer.Discard, new RTData().SetString(1, d.GetString(4)!));
                break;
            case OpCodes.ToClient.Knocked:
                if (d.GetInt(1) != Peer) Send(OpCodes.ToServer.DefenderHand, new RTData().SetString(1, Hand));
                break;
        }
    }

    public List<RTPacket> Of(int op) => Packets.Where(p => p.OpCode == op).ToList();

    public void Dispose()
    {
        // The clients close before their directory is deleted; a directory that can't be deleted
        // is left behind and doesn't fail the test.
        Rt.Dispose();
        Backend.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The game as the app runs it, headless on the simulated clock, against the in-process server; the server's clock
/// moves with the game's frames. Frames run with a short real pause so that the network keeps up.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    /// <summary>
    /// Build index of a bare scene that only ensures the session objects, so a game starts there
    /// and not in one of the app's scenes.
    /// </summary>
    const int Empty = 9;
    public readonly Host Host;
    public readonly GameApp App;
    public readonly OnlineServer Server;
    public readonly List<string> LogLines = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ct-online-client-" + Guid.NewGuid().ToString("N"));
    readonly List<PlayingOpponent> _opponents = new();

    public OnlineGame(OnlineServer server)
    {
        Server = server;
        Directory.CreateDirectory(_dir);
        Host = new Host(new HeadlessPlatform(), _dir);
        App = new GameApp(server.Server.BaseUri, _dir, "player-" + Guid.NewGuid().ToString("N")[..8], _ => { });
        AnalyticsManager.SinkOverride = new MemoryAnalyticsSink();
        EngineRandom.Seed(11);
        // Log.Written is static and outlives this game, so Dispose has to take the handler off
        // again.
        Log.Written += OnLog;
        // Unscaled time keeps the server's clock moving with the frames even when the game changes
        // its time scale.
        Host.BeforeFrame += h => server.Clock.Advance(h.Time.unscaledDeltaTime);
        App.Backend.Start();
        GameApp.RegisterScenes(Host);
        Host.Scenes.Register(Empty, "Empty", SessionObjects.Ensure);
        Host.Start(Empty);
    }

    void OnLog(LogLevel level, string text)
    {
        lock (LogLines) LogLines.Add(text);
    }

    public bool Logged(string prefix)
    {
        lock (LogLines) return LogLines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    public UltimateController State => UltimateController.Instance!;
    public int Scene => Host.Scenes.Active.buildIndex;
    /// <summary>
    /// Looked up at each call, because a scene load replaces the controller; null while there is no
    /// such object.
    /// </summary>
    public InGameController? Table => GameObject.Find("Controller")?.GetComponent<InGameController>();

    public PlayingOpponent Opponent()
    {
        var o = new PlayingOpponent(Server.Server.BaseUri);
        // Being in this list is what gets an opponent pumped by Step and disposed with the game.
        _opponents.Add(o);
        return o;
    }

    public void Step()
    {
        Host.Step();
        foreach (var o in _opponents) o.Pump();
        Thread.Sleep(1);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="realSeconds"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 20)
    {
        // The limit is in real time, as simulated time would run on while the network is stuck.
        // The condition is tested before the first frame, so one that already holds costs no step.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) Assert.Fail("not reached: " + what + "\n" + Dump());
            Step();
        }
    }

    /// <summary>The table's state and the last log lines, for a failure message.</summary>
    public int DumpLines = 120;

    public string Dump()
    {
        // HasInstance is asked first, so that a dump also works before the controller exists.
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        string head = "scene " + Scene + ", state " + uc?.gameState + ", hand " + (uc == null ? "" : TableFixture.Names(uc.myCards.Where(c => c != null)))
                      + ", pile " + (uc == null ? "" : TableFixture.Names(uc.discards.Where(c => c != null)));
        lock (LogLines) return head + "\n" + string.Join("\n", LogLines.TakeLast(DumpLines));
    }

    public void Run(float seconds)
    {
        // Counts simulated time: Run(0.5f) takes as many frames as make up half a second of the
        // game's clock, however long they last in reality.
        double end = Host.Time.realtimeSinceStartupAsDouble + seconds;
        while (Host.Time.realtimeSinceStartupAsDouble < end) Step();
    }

    public void SignIn()
    {
        bool done = false;
        Until(() => App.Backend.IsAvailable, "the backend is available");
        GSHelper.Instance!.DeviceLogin(() => done = true);
        Until(() => done, "the sign-in");
    }

    /// <summary>
    /// Step is passed on so that the opponents stay pumped during the gesture.
    /// </summary>
    public void Click(string name) => Pointer.Tap(Host, Pointer.CentreOf(name), Step);

    public void Tap(Vector3 world) => Pointer.Tap(Host, Pointer.Screen(world), Step);

    public void Drag(Cards card, Vector3 to, int steps = 8) => Pointer.Drag(Host, card.transform.position, to, steps, Step);

    public Cards Card(string name) => State.myCards.Concat(State.discards).First(c => c != null && TableFixture.Name(c) == name);

    public void Dispose()
    {
        Log.Written -= OnLog;
        foreach (var o in _opponents) o.Dispose();
        Host.Dispose();
        App.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
