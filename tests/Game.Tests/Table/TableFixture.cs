using System.Globalization;
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>A real-time client the test speaks for: it records what the table sends and delivers the packets the
/// test queues at the next pump, as the real client does (a handler that throws ends that frame's packets).</summary>
public sealed class TableRealtime : IRealtimeClient
{
    public sealed record Sent(int Op, RTData Data, int[] To);

    readonly Queue<Action> _queue = new();
    Action<int>? _connect, _disconnect;
    Action<bool>? _ready;
    Action<RTPacket>? _packet;
    public readonly List<Sent> Packets = new();
    public bool IsConnected { get; private set; }
    public int Disconnects;

    public void Configure(string host, int port, string accessToken, Action<int> onPlayerConnect, Action<int> onPlayerDisconnect,
        Action<bool> onReady, Action<RTPacket> onPacket)
    {
        _connect = onPlayerConnect;
        _disconnect = onPlayerDisconnect;
        _ready = onReady;
        _packet = onPacket;
    }

    public void Connect() => IsConnected = true;

    public void Disconnect()
    {
        IsConnected = false;
        Disconnects++;
    }

    public void SendData(int opCode, RTData data, IReadOnlyList<int> targetPeers) => Packets.Add(new Sent(opCode, data, targetPeers.ToArray()));

    public void Deliver(int op, RTData data) => _queue.Enqueue(() => _packet?.Invoke(new RTPacket(op, 0, data)));
    public void Ready(bool ready) => _queue.Enqueue(() => _ready?.Invoke(ready));
    public void PeerLeft(int peer) => _queue.Enqueue(() => _disconnect?.Invoke(peer));

    public void Pump()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e)
            {
                Engine.Log.Info("packet handler failed: " + e.Message);
                return;
            }
        }
    }

    public List<Sent> Of(int op) => Packets.Where(p => p.Op == op).ToList();

    public void Dispose() { }
}

/// <summary>
/// The table scene headless, with the fakes of <see cref="SceneFixture"/> and a real-time client the test speaks
/// for; the player is peer 1. Cards are named "5H", "10S", "KD", "AC".
/// </summary>
public sealed class TableFixture : IDisposable
{
    public const int Me = 1, Opponent = 2;
    public readonly SceneFixture Scenes;
    public readonly TableRealtime Rt = new();

    public TableFixture(bool load = true)
    {
        Scenes = new SceneFixture();
        GameServices.RealtimeFactory = () => Rt;
        EngineRandom.Seed(5);
        if (load) Load();
    }

    /// <summary>Loads the table scene (after the start-up on an empty scene, as the app never starts at the table) and
    /// connects the real-time client's callbacks to the connection service.</summary>
    public void Load()
    {
        const int empty = 9;
        Host.Scenes.Register(empty, "Empty", () => SessionObjects.Ensure());
        Scenes.Start(empty);
        Host.Scenes.LoadNow(SceneIndex.Table);
        var gs = GSHelper.Instance!;
        Rt.Configure("127.0.0.1", 1, "token", gs.PlayerConnected, gs.PlayerDisconnected, gs.RealtimeReady, gs.PacketReceived);
        State.playerProfileClass.peerId = Me;
        State.playerProfileClass.playerId = "p-1";
        State.playerProfileClass.displayName = "Alice Smith";
        State.playerProfileClass.gold = 2500;
        State.bet = 100;
        State.gameEndScore = 50;
        State.ginMode = 1;
        Host.Step();
    }

    public Host Host => Scenes.Host;
    public UltimateController State => UltimateController.Instance!;
    public InGameController Table => GameObject.Find("Controller")!.GetComponent<InGameController>()!;
    public Listener Listener => Listener.Instance!;
    public List<Cards> Hand => State.myCards;
    public List<Cards> Pile => State.discards;

    /// <summary>The message of the menu's connection pop-up once the menu is up, or null.</summary>
    public string? MenuMessage()
    {
        var menu = GameObject.Find("Controller")?.GetComponent<CardTable.Game.Menu.MainMenuController>();
        var popUp = menu?.connectionErrorPopUp;
        if (popUp == null || !popUp.activeSelf) return null;
        return popUp.transform.GetChild(1).GetChild(2).gameObject.GetComponent<Text>()?.text;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    // ---------------- cards ----------------

    public static CardTable.Cards.Card CardOf(string name)
    {
        string r = name[..^1];
        int rank = r switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(r, CultureInfo.InvariantCulture) };
        return CardTable.Cards.Card.FromWire("CDHS".IndexOf(name[^1]) + 1, rank);
    }

    public static CardInfo Info(string name)
    {
        var c = CardOf(name);
        return new CardInfo(c.Id, c.Rank, c.SuitCode);
    }

    public static string Json(string cards)
        => FSerializer.ToJson(cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Info).ToList());

    public static string CardJson(string card) => card == "" ? "{\"cardId\":-1,\"rank\":-1,\"suit\":-1}" : FSerializer.ToJson(Info(card));

    public static string Name(Cards c) => CardTable.Cards.Card.FromId(c.cardId).ToString();

    public static string Names(IEnumerable<Cards> cards) => string.Join(" ", cards.Select(Name));

    public Cards Card(string name) => Hand.Concat(Pile).First(c => c != null && Name(c) == name);

    // ---------------- packets ----------------

    public void Deliver(int op, RTData data, int frames = 1)
    {
        Rt.Deliver(op, data);
        Step(frames);
    }

    public static RTData Data() => new();

    public static string OpponentJson(string name = "Bob Jones", long gold = 4000)
        => FSerializer.ToJson(new RealTimePlayerInfo { displayName = name, gold = gold, level = 3, peerId = Opponent, playerId = "p-2", frameId = "frame_3" });

    /// <summary>The game-start packet (101) and the hand start (116); runs until the deal is in the hand.</summary>
    public void StartHand(string hand, string upCard, int turn = Me, int turnMs = 20_000, bool newMatch = true)
    {
        Deliver(OpCodes.ToClient.GameStart, Data().SetInt(1, turn).SetString(2, Json(hand)).SetString(3, CardJson(upCard))
            .SetString(4, OpponentJson()).SetInt(5, turnMs)
            .SetString(6, FSerializer.ToJson(new MyStartInfo { peerId = Me, jackpot = 10, playerId = "p-1" }))
            .SetInt(7, newMatch ? 1 : 0).SetInt(8, 0));
        Deliver(OpCodes.ToClient.HandStart, Data());
        Run(1.8f);
    }

    /// <summary>A pass (102) by a peer; the passer's copy carries the hand and pile top.</summary>
    public void Pass(int passer, bool first, string hand = "", string top = "")
    {
        var d = Data().SetInt(1, passer).SetInt(2, first ? 1 : 0);
        if (passer == Me) d.SetString(3, Json(hand)).SetString(4, CardJson(top));
        Deliver(OpCodes.ToClient.Pass, d);
    }

    /// <summary>A draw (103); the drawer's copy carries the card, the hand and the pile top.</summary>
    public void Draw(int drawer, int place, string card = "", string hand = "", string top = "")
    {
        var d = Data().SetInt(1, drawer).SetInt(2, drawer).SetInt(3, place);
        if (drawer == Me) d.SetString(4, CardJson(card)).SetString(5, Json(hand)).SetString(6, CardJson(top));
        Deliver(OpCodes.ToClient.Draw, d);
    }

    /// <summary>A discard (104); the discarder's copy carries the hand and the pile top.</summary>
    public void Discard(int discarder, string card, string hand = "", string top = "")
    {
        var d = Data().SetInt(1, discarder == Me ? Opponent : Me).SetInt(2, discarder).SetString(3, CardJson(card));
        if (discarder == Me) d.SetString(4, Json(hand)).SetString(5, CardJson(top));
        Deliver(OpCodes.ToClient.Discard, d);
    }

    public bool Logged(string line) => Scenes.Logged(line);

    public int LogCount(string line)
    {
        lock (Scenes.LogLines) return Scenes.LogLines.Count(l => l == line);
    }

    public string NoticeText => Table.notifPopUp!.transform.GetChild(1).gameObject.GetComponent<Text>()!.text;

    public void Click(string name) => Scenes.Click(name);

    // ---------------- the pointer ----------------

    public Vector2 Screen(Vector3 world) => Pointer.Screen(world);

    public void Press(Vector3 world)
    {
        Host.Input.PointerDown(Screen(world));
        Step();
    }

    public void MoveTo(Vector3 world, int frames = 3)
    {
        Host.Input.PointerMove(Screen(world));
        Step(frames);
    }

    public void Release(Vector3 world)
    {
        Host.Input.PointerUp(Screen(world));
        Step();
    }

    /// <summary>Presses on a point and lifts the finger at once.</summary>
    public void Tap(Vector3 world)
    {
        Press(world);
        Release(world);
    }

    /// <summary>Drags a hand card by its centre to a point, with a few frames on the way, and lets it go.</summary>
    public void Drag(Cards card, Vector3 to, int steps = 6)
    {
        var from = card.transform.position;
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector3.Lerp(from, to, i / (float)steps), 2);
        Release(to);
    }

    public void Dispose() => Scenes.Dispose();
}
