using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;

namespace CardTable.Game.Tests;

/// <summary>
/// Whole offline games as the app plays them, headless on the simulated clock, against the backend server
/// in-process on a loopback port: the guest signs in, asks for the computer opponent from the menu and plays the
/// hands the planned decks give, to the end of the game.
/// </summary>
public sealed class OfflineGameTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ct-offline-" + Guid.NewGuid().ToString("N"));
    ServerHandle _server = null!;
    Host _host = null!;
    GameApp _game = null!;
    readonly PlannedRandom _random = new();
    readonly List<string> _log = new();

    void Start()
    {
        _server = ServerHost.StartAsync(Path.Combine(_dir, "server"), 0,
            new ServerOptions { RequestsPerSecond = 10_000, RequestBurst = 10_000, RandomSeed = 11 }).GetAwaiter().GetResult();
        string clientDir = Path.Combine(_dir, "client");
        _host = new Host(new HeadlessPlatform(), clientDir);
        _game = new GameApp(_server.BaseUri, clientDir, "offline", _ => { });
        AnalyticsManager.SinkOverride = new MemoryAnalyticsSink();
        Log.Written += OnLog;
        // The table's random source is the planned one, before its start deals.
        _host.Scenes.SceneLoaded += scene =>
        {
            if (scene.buildIndex != SceneIndex.Table) return;
            var table = GameObject.Find("Controller")?.GetComponent<InGameController>();
            if (table != null) table.offlineRandom = _random;
        };
        _game.Start(_host);
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_log) _log.Add(text);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        _host?.Dispose();
        _game?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    UltimateController State => UltimateController.Instance!;
    InGameController Table => GameObject.Find("Controller")!.GetComponent<InGameController>()!;

    // Frames at full speed at the table; while a request is on its way, and outside the table (where the next step
    // can be a pushed message rather than a reply), the network gets time each frame.
    bool RunUntil(Func<bool> condition, float simulatedSeconds = 30, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        double end = _host.Time.realtimeSinceStartupAsDouble + simulatedSeconds;
        while (!condition())
        {
            if (_host.Time.realtimeSinceStartupAsDouble > end || clock.Elapsed.TotalSeconds > realSeconds) return false;
            _host.Step();
            // A request on its way is waited for at the pace of real time, so the wrapper's watchdogs see the time
            // a loaded machine really takes.
            if (RequestClass.InFlight + RequestClass.Checking > 0) Thread.Sleep(16);
            else if (_host.Scenes.Active.buildIndex < SceneIndex.Table) Thread.Sleep(1);
        }
        return true;
    }

    void Run(float seconds) => RunUntil(() => false, seconds);

    void Click(string name) => Pointer.Click(_host, name);

    void Tap(Vector3 world) => Pointer.Tap(_host, Pointer.Screen(world), () => _host.Step());

    void Drag(Cards card, Vector3 to) => Pointer.Drag(_host, card.transform.position, to, 6, () => _host.Step());

    // ---------------- the player's side ----------------

    void PassWhenOffered()
    {
        Assert.True(RunUntil(() => State.gameState is 0 or 1), "no up-card decision for the player");
        Run(0.8f);
        Click("PassButton");
    }

    void DrawFromDeck()
    {
        Assert.True(RunUntil(() => State.gameState == 2), "not the player's draw: " + State.gameState);
        Run(0.6f);
        Tap(CardSlots.DeckSpot);
        // The last stock card ends the hand in the same frame.
        Assert.True(State.gameState is 3 or 7, "no draw: " + State.gameState);
    }

    void DiscardDrawn()
    {
        Run(0.7f);
        Drag(State.myCards[^1], CardSlots.PileSpot);
        Assert.Equal(4, State.gameState);
    }

    void Knock()
    {
        Run(0.7f);
        Assert.True(Table.knockButton!.activeSelf, "no knock button, score " + State.score);
        Click("KnockButton");
    }

    // The verdict opens the end of the hand; both skip it.
    PacketManager103 HandEnds()
    {
        Assert.True(RunUntil(() => State.isGameEnd, 10), "no verdict; state " + State.gameState + "\n" + LogTail());
        var record = State.packet103;
        Run(0.5f);
        Table.SkipCompleted();
        return record;
    }

    string LogTail()
    {
        lock (_log) return string.Join("\n", _log.TakeLast(40));
    }

    static string Rounds(PacketManager103 r) => string.Join(" ", r.rounds!.Select(x => x.winner + "/" + x.score + "/" + x.endResult));

    [Fact]
    public async Task A_whole_game_to_the_target_score_moves_the_servers_gold_by_exactly_the_stake()
    {
        // A tie (the player starts), the player's knock, the computer's gin, the computer's undercut.
        _random.PlanDeck("QS", "2C 5C 8C AD AC 3S 4D 6S 9C JD", "2H 2S 2D 5H 5S 5D 8H 8S 8D KH");
        _random.PlanDeck("KS", "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", "6H 6C 6D 10C JC QC 9D 10D JD 3C", "5S 2C");
        _random.PlanDeck("9H", "AC 2C 3C 7D 7H 7S 9C 10C JC 4S", "5H 5S 5D 5C 2D 3D 4D QH QS QD", "KH KS 8H 8S 6C 6H JD JH");
        _random.PlanDeck("KH", "AH 2H 3H 5C 5D 5S 9S 10S JS 8D", "2C 3C 4C 6H 7H 8H QC QD QH AD", "KD KC");
        Start();
        Assert.True(RunUntil(() => _host.Scenes.Active.buildIndex == SceneIndex.Login, 30), "no login scene");
        _host.Step();
        GameObject.Find("Controller")!.GetComponent<FullLoginScript>()!.GinAdClose();
        Click("GuestButton");
        Assert.True(RunUntil(() => _host.Scenes.Active.buildIndex == SceneIndex.Menu
            && GameObject.Find("Controller")?.GetComponent<MainMenuController>() is { smallLoadingBool: false }, 30), "no menu");
        _host.Step();
        var menu = GameObject.Find("Controller")!.GetComponent<MainMenuController>()!;
        var row = (await _server.Core.Store.GetPlayerByUserIdAsync(State.userId!))!;
        long before = row.Gold;
        // A player who has not played a hand but is no longer new: the first table's panel asks for the computer.
        State.isNewPlayer = false;
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        Assert.True(RunUntil(() => _host.Scenes.Active.buildIndex == SceneIndex.Table, 10), "no table");
        long stake = State.singlePlayerClass.bet;
        Assert.Equal("50", State.singlePlayerClass.score);
        State.whoStarts = 2;

        // 1. Stock-out: both draw and throw back until the stock is used up.
        PassWhenOffered();
        while (State.cardArrayIndex <= 51 && State.gameState is not (5 or 6 or 7))
        {
            DrawFromDeck();
            if (State.gameState == 7) break;
            DiscardDrawn();
        }
        var tie = HandEnds();
        Assert.Equal(gameEnds.Tie, tie.endResult);
        Assert.Equal("1/0/Tie", Rounds(tie));

        // 2. The computer starts and passes, the player passes, the computer draws and throws, the player knocks.
        PassWhenOffered();
        DrawFromDeck();
        Knock();
        var knock = HandEnds();
        Assert.Equal(gameEnds.Knock, knock.endResult);
        Assert.Equal("1/0/Tie 1/1/Knock", Rounds(knock));

        // 3. The computer holds ten melded cards and goes gin on its fourth turn.
        PassWhenOffered();
        for (int turn = 0; turn < 4; turn++)
        {
            DrawFromDeck();
            DiscardDrawn();
        }
        var gin = HandEnds();
        Assert.Equal(gameEnds.Gin, gin.endResult);
        Assert.Equal("1/0/Tie 1/1/Knock 2/29/Gin", Rounds(gin));
        Assert.Equal((1, 29), (State.myEndScore, State.oppoEndScore));

        // 4. The player knocks with 8 against the computer's ace: an undercut, which ends the game.
        PassWhenOffered();
        DrawFromDeck();
        Knock();
        Assert.True(RunUntil(() => State.isGameEnd, 10), "no verdict of the last hand");
        var last = State.packet103;
        Assert.Equal(gameEnds.Undercut, last.endResult);
        Assert.True(last.gameCompleted);
        Assert.Equal("1/0/Tie 1/1/Knock 2/29/Gin 2/32/Undercut", Rounds(last));
        Assert.True(RunUntil(() => !GameApp.RequestsInFlight, 5));

        var after = (await _server.Core.Store.GetPlayerByUserIdAsync(State.userId!))!;
        var ledger = await _server.Core.Store.GetLedgerSummaryAsync(after.Id);
        bool playerWon = last.rounds!.Where(r => r.winner == 1).Sum(r => r.score) >= 50;
        Assert.False(playerWon);
        Assert.True(stake > 0);
        Assert.Equal(before - stake, after.Gold);
        Assert.Equal(ledger.Balance, ledger.LedgerSum);
        Assert.Equal(before - stake, last.me!.profile!.gold);
    }
}
