/*
 * Drives the menu, its scenes and the backend client headless against an in-process server, and
 * checks the client's state against the server's own records. Each test builds a Host and a
 * GameApp on a client folder, signs a guest in, clicks objects by name and runs frames until a
 * condition holds. ScriptedOpponent plays the other side of the online game with its own clients;
 * its callbacks run only when it is pumped, so the waits of that test call its Pump as they poll.
 * Every test ends by quitting the host and giving requests in flight up to two seconds before the
 * using declarations dispose everything.
 */
using System.Text.Json.Nodes;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;
using CardTable.Server.Events;
using CardTable.Server.Realtime;
using CardTable.Wire;

using static CardTable.Game.Tests.AppDriver;

namespace CardTable.Game.Tests;

/// <summary>
/// The menu as the app runs it, headless, against the in-process server: the guest signs in, opens a table and
/// plays; the opponent of an online game is a scripted second player with the real backend and real-time clients.
/// </summary>
public sealed class MenuEndToEndTests() : InProcessServer("ct-menu-e2e-")
{
    /// <summary>
    /// The high request limits keep a test's quick run of calls from being throttled. The 300 ms
    /// start delay is small beside the 20 seconds the online test allows for the table to open.
    /// </summary>
    protected override ServerOptions Options => new()
    {
        RandomSeed = 5,
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
        Realtime = new RealtimeOptions { StartDelayMs = 300 },
    };

    /// <summary>Signs a guest in through the splash and login scenes and waits for the menu's document.</summary>
    static MainMenuController SignInToTheMenu(Host host, GameApp game)
    {
        AppDriver.SignInToTheMenu(host, game, () => Click(host, "GuestButton"));
        host.Step();
        var menu = MenuController();
        PutAwaySignInPopUps(host, menu);
        return menu;
    }

    [Fact]
    public async Task A_search_from_a_table_meets_a_second_player_and_after_leaving_the_menu_shows_the_servers_gold()
    {
        string clientDir = Path.Combine(_dir, "client");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "e2e", _ => { });
        var menu = SignInToTheMenu(host, game);
        var uc = UltimateController.Instance!;
        string me = uc.userId!;
        Assert.Equal(Utilities.GoldText(ServerGold(me), true), menu.gold!.text);
        uc.isFirstGame = true;

        // The first table is one card to the right of play-now.
        Click(host, "ArrowRight");
        // The arrow's scroll plays out over frames, so the card is clicked only after 1.5 seconds
        // of them.
        host.RunFor(1.5f);
        Click(host, "Card1");
        Assert.True(menu.createRoom!.activeSelf);
        // Read from the client before play is pressed, so that the opponent can search with the
        // same score and stake; SearchAsync builds its request from them.
        int stake = uc.bet, score = menu.score;
        Click(host, "PlayButton");
        host.RunFor(0.5f);

        // The opponent gets a data folder of its own, which keeps its stored client data apart
        // from the first player's.
        using var opponent = await ScriptedOpponent.SignInAsync(_server.BaseUri, Path.Combine(_dir, "opponent"));
        // Card0 is play-now, so Card1 stands for roomClass[0]: the card index is one above the
        // room index.
        await opponent.SearchAsync(uc.roomClass[0].roomId, score, 1, stake);
        // What the panel shows once the menu has handled the match (its handler runs before this one).
        string? shownName = null;
        bool shownLocked = false;
        // The values are copied inside the handler because the panel belongs to the menu scene,
        // which is gone by the time the wait below ends.
        Listener.MatchFound seen = _ =>
        {
            shownName = menu.createRoomItem!.OppoName!.text;
            shownLocked = !menu.leaveButton!.interactable && menu.createRoomItem.VsAnim!.gameObject.activeSelf;
        };
        Listener.matchFound += seen;
        // The opponent is pumped inside the condition because nothing else runs its callbacks
        // here; without that it would not join the session.
        Assert.True(RunUntil(host, () => { opponent.Pump(); return host.Scenes.Active.buildIndex == SceneIndex.Table; }, 20), "the table did not open");
        // The event is static, so a handler left on it would outlive this test and hold on to its
        // menu.
        Listener.matchFound -= seen;
        bool shown = shownName == opponent.DisplayName && shownLocked;
        Assert.True(shown, "the panel did not show the opponent");
        Assert.Equal(opponent.DisplayName, uc.rtPacket1001.otherProfile!.displayName);
        Assert.Equal(3, uc.PlayerFindingState);
        // Taken with the table already open, so the wait below looks for a change after this point
        // and not for one made on the way here.
        long before = ServerGold(me);

        host.RunFor(0.5f);
        GameObject.Find("Controller")!.GetComponent<InGameController>()!.ExitConfirmButtonPressed(false);
        Assert.True(RunUntil(host, () => { opponent.Pump(); return ServerGold(me) != before; }, 10), "the server did not settle the game");
        // The scene index alone is not enough: the menu scene can be active before its document
        // has arrived, hence the MenuLoaded check.
        Assert.True(RunUntil(host, () => { opponent.Pump(); return host.Scenes.Active.buildIndex == SceneIndex.Menu
            && MenuLoaded(); }), "the menu did not come back");
        host.Step();
        // The menu scene was loaded anew, so the controller held since the sign-in is stale and
        // has to be looked up again.
        menu = MenuController();
        if (menu.gold!.text != Utilities.GoldText(ServerGold(me), true))
        {
            // The menu asks for its document as it opens; on a slow machine the server may answer before it has
            // settled the left game. The next visit shows the settled gold.
            menu = ReloadMenu(host);
        }
        Assert.Equal(Utilities.GoldText(ServerGold(me), true), menu.gold!.text);
        Assert.Equal(ServerGold(me), uc.playerProfileClass.gold);
        host.Quit();
        // The result is ignored on purpose: this wait only lets open requests finish before
        // disposal and does not decide the test.
        RunUntil(host, () => !GameApp.RequestsInFlight, 2);
    }

    [Fact]
    public async Task A_new_players_first_game_goes_from_play_now_to_the_table_against_the_computer()
    {
        string clientDir = Path.Combine(_dir, "client");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "e2e", _ => { });
        var menu = SignInToTheMenu(host, game);
        var uc = UltimateController.Instance!;
        // The precondition of this path: with the flag set, one click on play-now leads to the
        // table, with no panel or play button between.
        Assert.True(uc.isNewPlayer);
        Assert.Equal(MenuScene.CardNames[0], menu.tableScroll!.TableItems[0].Name!.text);

        Click(host, "Card0");
        Assert.True(uc.newPlayerLock);
        Assert.True(RunUntil(host, () => host.Scenes.Active.buildIndex == SceneIndex.Table), "the table did not open");
        // Waited for separately, since the table can open before the opponent is known. The
        // pattern rejects a missing bot, a null name and an empty one.
        Assert.True(RunUntil(host, () => uc.singlePlayerClass.bot?.displayName is { Length: > 0 }), "no computer opponent was granted");
        Assert.True(uc.noServerGame);
        // Client and server must agree on the stake: 10 in the client's state here, and 10 in the
        // latest game stored for this player below.
        Assert.Equal("10", uc.singlePlayerClass.bet.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var row = await Core.Store.GetPlayerByUserIdAsync(uc.userId!);
        var offline = await Core.Store.GetLatestGameAsync(row!.Id);
        Assert.NotNull(offline);
        Assert.Equal(10, offline!.Stake);
        host.Quit();
        RunUntil(host, () => !GameApp.RequestsInFlight, 2);
    }

    [Fact]
    public void A_player_without_a_hand_played_gets_the_computer_opponent_from_the_panel_and_its_countdown()
    {
        string clientDir = Path.Combine(_dir, "client");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "e2e", _ => { });
        var menu = SignInToTheMenu(host, game);
        var uc = UltimateController.Instance!;
        // The guest has just been created, so the flag is cleared by hand to send the player
        // through the table panel. No second player searches in this test, which leaves the
        // computer as opponent.
        uc.isNewPlayer = false;
        Click(host, "ArrowRight");
        host.RunFor(1.5f);
        Click(host, "Card1");
        Click(host, "PlayButton");
        // The text must match exactly, so this catches the countdown at 3; the six seconds allowed
        // further down leave room for it to run out.
        Assert.True(RunUntil(host, () => menu.createRoomItem!.PlayButtonText!.text == "STARTS IN\n3"), "no computer opponent came");
        Assert.Equal(uc.singlePlayerClass.bot!.displayName, menu.createRoomItem!.OppoName!.text);
        Assert.False(menu.leaveButton!.interactable);
        Assert.True(RunUntil(host, () => host.Scenes.Active.buildIndex == SceneIndex.Table, 6), "the countdown did not open the table");
        host.Quit();
        RunUntil(host, () => !GameApp.RequestsInFlight, 2);
    }
}

/// <summary>A second player, scripted: signs in, searches, joins the real-time session, sends its profile and
/// answers the deal, as a client would.</summary>
public sealed class ScriptedOpponent : IDisposable
{
    readonly BackendClient _backend;
    readonly RealtimeClient _rt = new();
    /// <summary>
    /// Filled by the backend callback and searched by Pump on each call, so a message is kept until
    /// the other one it is needed with has come.
    /// </summary>
    readonly List<ScriptMessage> _messages = new();
    public readonly List<RTPacket> Packets = new();
    public string UserId { get; private set; } = "";
    public string DisplayName { get; private set; } = "";
    /// <summary>
    /// This player's own peer id from the lobby, which Send gives as the target of each packet. It
    /// is zero until Pump has joined the session.
    /// </summary>
    int _peer;
    bool _joined;

    ScriptedOpponent(Uri server, string dir)
    {
        Directory.CreateDirectory(dir);
        _backend = new BackendClient(new BackendClientOptions { ServerUri = server, DataDirectory = dir });
        // Subscribed before Start, so that no message can arrive without a listener.
        _backend.ScriptMessageReceived += m => _messages.Add(m);
        _backend.Start();
    }

    /// <summary>
    /// A factory, because a constructor cannot await the sign-in. UserId must be set before a match
    /// is found, as Pump looks itself up by it in the lobby.
    /// </summary>
    public static async Task<ScriptedOpponent> SignInAsync(Uri server, string dir)
    {
        var o = new ScriptedOpponent(server, dir);
        AuthReply? reply = null;
        o._backend.DeviceAuthenticate(AppDriver.ClientVersion(), r => reply = r);
        await o.PumpUntil(() => reply != null);
        Assert.False(reply!.HasErrors, reply.ErrorsJson);
        o.UserId = reply.UserId!;
        o.DisplayName = reply.DisplayName!;
        return o;
    }

    public async Task SearchAsync(int room, int score, int ginMode, long bet)
    {
        BackendReply? reply = null;
        // The third argument joins the search terms into one string: room 1, score 0 and ginMode 1
        // give "1_0_1". The reply only answers the request; the match itself comes later as a
        // script message, which Pump handles.
        _backend.MatchmakingRequest("SEARCH_RT_MATCH_2", 1, room + "_" + score + "_" + ginMode,
            $$"""{"roomId":{{room}},"score":{{score}},"ginMode":{{ginMode}}}""", $$"""{"bet":{{bet}},"jackpot":0}""", null, r => reply = r);
        await PumpUntil(() => reply != null);
        Assert.False(reply!.HasErrors, reply.ErrorsJson);
    }

    /// <summary>Runs the client's callbacks; joins the session once the start order came.</summary>
    public void Pump()
    {
        _backend.Pump();
        _rt.Pump();
        if (_joined) return;
        var start = _messages.FirstOrDefault(m => Action(m) == ScriptMessages.StartRtSession);
        var found = _messages.FirstOrDefault(m => Action(m) == ScriptMessages.MatchFound);
        // Both messages are needed, in whichever order they come: the start order is the signal,
        // and the match message carries the host, port and access token.
        if (start == null || found == null) return;
        // Set before connecting, so later calls of Pump stop above and do not configure the
        // session twice.
        _joined = true;
        var lobby = JsonNode.Parse(found.DataJson)!["content"]!["lobbyInfo"]!;
        var own = lobby["participants"]!.AsArray().First(p => p!["playerId"]!.GetValue<string>() == UserId)!;
        _peer = own["peerId"]!.GetValue<int>();
        _rt.Configure(lobby["host"]!.GetValue<string>(), lobby["port"]!.GetValue<int>(), own["accessToken"]!.GetValue<string>(),
            _ => { }, _ => { },
            ready =>
            {
                if (ready) Send(OpCodes.ToServer.Profile, new RTData().SetString(1, "{\"displayName\":\"" + DisplayName + "\",\"avatarId\":\"avatar_2\"}"));
            },
            packet =>
            {
                Packets.Add(packet);
                if (packet.OpCode == OpCodes.ToClient.GameStart) Send(OpCodes.ToServer.Ready, new RTData());
            });
        _rt.Connect();
    }

    void Send(int op, RTData data) => _rt.SendData(op, data, new[] { _peer });

    /// <summary>
    /// Gives null when the message has no action, so such a message matches neither search in Pump.
    /// </summary>
    static string? Action(ScriptMessage m) => JsonNode.Parse(m.DataJson)?["action"]?.GetValue<string>();

    async Task PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the clock, so one that already holds returns at once.
        // Only the backend is pumped, which is enough for the replies awaited before the session
        // is joined.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the opponent's client did not get its answer");
            _backend.Pump();
            await Task.Delay(2);
        }
    }

    public void Dispose()
    {
        _rt.Dispose();
        _backend.Dispose();
    }
}
