/*
 * Runs the whole app headless against a server started in the same process, from the splash (scene
 * 0) through the login (scene 1) to the menu (scene 2). Each test makes its own temporary folder,
 * installs an in-memory analytics sink before starting the game, and then drives frames by hand,
 * with RunUntil giving the network real time to answer. The server address reaches GameApp either
 * directly or as a task, which lets two tests hold it back or make it fail. Client objects are
 * disposed before the server stops and the folder is deleted.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;

using static CardTable.Game.Tests.AppDriver;

namespace CardTable.Game.Tests;

/// <summary>The game as the app runs it, headless, against the embedded server on a loopback port.</summary>
public class EndToEndTests
{
    [Fact]
    public async Task Splash_then_login_then_the_guest_reaches_the_menu_with_the_servers_name_and_gold()
    {
        // The GUID keeps runs apart, so no database or client file from another test can influence
        // this one.
        string dir = Path.Combine(Path.GetTempPath(), "ct-e2e-" + Guid.NewGuid().ToString("N"));
        var server = await ServerHost.StartAsync(Path.Combine(dir, "server"), 0, new ServerOptions { RandomSeed = 3 });
        try
        {
            string clientDir = Path.Combine(dir, "client");
            // Block-scoped usings end the game and then the host before the finally block stops
            // the server and deletes the folder they work in.
            using (var host = new Host(new HeadlessPlatform(), clientDir))
            using (var game = new GameApp(server.BaseUri, clientDir, "e2e", _ => { }))
            {
                AnalyticsManager.SinkOverride = new CardTable.Game.Platform.MemoryAnalyticsSink();
                game.Start(host);
                Assert.Equal(0, host.Scenes.Active.buildIndex);

                Assert.True(RunUntil(host, () => host.Scenes.Active.buildIndex == 1), "the splash did not open the login scene");
                host.Step();
                var login = GameObject.Find("Controller")!.GetComponent<FullLoginScript>()!;
                Assert.True(login.GinAdPopUp!.activeSelf);
                // The promotion is open at this point, so it is closed before the guest button is
                // tapped.
                Click(host, "CloseButton");
                Click(host, "GuestButton");

                Assert.True(RunUntil(host, () => host.Scenes.Active.buildIndex == 2
                    && MenuLoaded()), "the menu did not load its document");
                host.Step();
                var state = UltimateController.Instance!;
                var menu = MenuController();
                // The expected name and gold come from the server's own row for the user id the
                // client received, so the asserts hold whatever name and gold the server gave the
                // guest.
                var row = await server.Core.Store.GetPlayerByUserIdAsync(state.userId!);
                Assert.NotNull(row);
                Assert.Equal(Utilities.ShortName(row!.DisplayName), menu.nameText!.text);
                Assert.Equal(Utilities.GoldText(row.Gold, true), menu.gold!.text);
                Assert.True(state.isDeviceLogBefore);

                host.Quit();
                // Lets requests still under way finish, for up to two real seconds, while the
                // server is still running to answer them.
                Assert.True(RunUntil(host, () => !GameApp.RequestsInFlight, 2));
            }
        }
        finally
        {
            await server.DisposeAsync();
            // Clean-up is best effort: a file that is still locked must not fail the test or hide
            // its real failure.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task The_splash_waits_for_a_server_that_starts_beside_it_then_opens_the_login_scene()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ct-e2e-" + Guid.NewGuid().ToString("N"));
        // With this option SetResult does not run the waiting continuations inline on the test's
        // thread.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Stays null if the test fails before the server starts, which is why the finally block
        // checks it.
        ServerHandle? server = null;
        try
        {
            string clientDir = Path.Combine(dir, "client");
            using (var host = new Host(new HeadlessPlatform(), clientDir))
            using (var game = new GameApp(address.Task, clientDir, "e2e", _ => { }))
            {
                AnalyticsManager.SinkOverride = new CardTable.Game.Platform.MemoryAnalyticsSink();
                game.Start(host);
                // Thirty frames, half a second of game time at 1/60 s each, pass with no address.
                // The splash must neither report a lost connection nor publish a backend address
                // during that wait.
                for (int i = 0; i < 30; i++) host.Step();
                var splash = GameObject.Find("Controller")!.GetComponent<SplashManager>()!;
                Assert.False(Ui.IsShown(splash.connectionPopUp));
                Assert.Null(GameServices.BackendAddress);

                server = await ServerHost.StartAsync(Path.Combine(dir, "server"), 0, new ServerOptions { RandomSeed = 3 });
                address.SetResult(server.BaseUri);
                Assert.True(RunUntil(host, () => host.Scenes.Active.buildIndex == 1), "the splash did not open the login scene");
                Assert.Equal(server.BaseUri, GameServices.BackendAddress);
                Assert.False(Ui.IsShown(splash.connectionPopUp));
            }
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_server_that_fails_to_start_reads_as_no_network_on_the_splash()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ct-e2e-" + Guid.NewGuid().ToString("N"));
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // These using declarations belong to the try block, so both objects are disposed
            // before the finally block deletes their folder.
            using var host = new Host(new HeadlessPlatform(), dir);
            using var game = new GameApp(address.Task, dir, "e2e", _ => { });
            AnalyticsManager.SinkOverride = new CardTable.Game.Platform.MemoryAnalyticsSink();
            game.Start(host);
            host.Step();
            // The address task faults only after the splash has run a frame, so the failure
            // arrives while the scene is already waiting.
            address.SetException(new IOException("the database is locked"));
            var splash = GameObject.Find("Controller")!.GetComponent<SplashManager>()!;
            Assert.True(RunUntil(host, () => Ui.IsShown(splash.connectionPopUp), 5), "no connection pop-up");
            Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
            Assert.False(game.Backend.IsAvailable);
        }
        finally
        {
            // Reachability is static and this test leaves it at NotReachable, so it is put back
            // even after a failed assert; otherwise later tests in the process would start
            // offline.
            Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
