using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Server;
using CardTable.Server.Events;
using CardTable.Server.Storage;

namespace CardTable.Game.Tests;

/// <summary>
/// The backend server in-process on a loopback port, started before a test class's tests and stopped after them;
/// its files, and those of the clients the tests keep below <see cref="_dir"/>, go in a temporary folder removed at
/// the end.
/// </summary>
public abstract class InProcessServer(string folderPrefix) : IAsyncLifetime
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
    protected ServerHandle _server = null!;

    /// <summary>The server's settings; read once, when it starts.</summary>
    protected abstract ServerOptions Options { get; }

    public async Task InitializeAsync() => _server = await ServerHost.StartAsync(Path.Combine(_dir, "server"), 0, Options);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public ServerHandle Server => _server;

    protected BackendCore Core => _server.Core;

    protected PlayerRow Row(string userId) => Core.Store.GetPlayerByUserIdAsync(userId).GetAwaiter().GetResult()!;

    /// <summary>The gold the server shows the player.</summary>
    protected long ServerGold(string userId) => PlayerViews.Profile(Core, Row(userId)).gold;
}

/// <summary>Runs the headless app against a real server: frames with a short real pause each, taps, the sign-in.</summary>
public static class AppDriver
{
    /// <summary>Frames of 1/60 s with a short real pause each, so that the network keeps up; false after the real-time
    /// limit.</summary>
    public static bool RunUntil(Host host, Func<bool> condition, double realSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public static void Click(Host host, string name) => Pointer.Click(host, name);

    /// <summary>The version attributes a client signs in with, for the scripted second clients.</summary>
    public static BackendAttribute[] ClientVersion() => new[]
    {
        BackendAttribute.OfText("clientVersion", "1.0.0"), BackendAttribute.OfNumber("gameVersion", 2), BackendAttribute.OfText("clientDebugVersion", ""),
    };

    public static MainMenuController MenuController() => GameObject.Find("Controller")!.GetComponent<MainMenuController>()!;

    /// <summary>True once the menu scene's controller has its document.</summary>
    public static bool MenuLoaded() => GameObject.Find("Controller")?.GetComponent<MainMenuController>() is { smallLoadingBool: false };

    /// <summary>Starts the game, waits for the login scene, closes its ad, signs in with <paramref name="signIn"/> and
    /// waits for the menu's document; <paramref name="until"/> runs the frames (<see cref="RunUntil"/> by default).</summary>
    public static void SignInToTheMenu(Host host, GameApp game, Action signIn, Func<Func<bool>, bool>? until = null)
    {
        until ??= condition => RunUntil(host, condition);
        AnalyticsManager.SinkOverride = new MemoryAnalyticsSink();
        game.Start(host);
        Assert.True(until(() => host.Scenes.Active.buildIndex == SceneIndex.Login), "no login scene");
        host.Step();
        GameObject.Find("Controller")!.GetComponent<FullLoginScript>()!.GinAdClose();
        signIn();
        Assert.True(until(() => host.Scenes.Active.buildIndex == SceneIndex.Menu && MenuLoaded()), "the menu did not load its document");
    }

    /// <summary>What the server pushes after a sign-in (the daily bonus, a welcome notification) is given a moment
    /// to arrive and then put away, so that the test's taps reach the menu.</summary>
    public static void PutAwaySignInPopUps(Host host, MainMenuController menu)
    {
        RunUntil(host, () => false, 1);
        menu.dailyBonus?.SetActive(false);
        menu.NotificationPopup?.ClosePopup();
    }

    /// <summary>Loads the menu again, so that its document brings what the server changed meanwhile.</summary>
    public static MainMenuController ReloadMenu(Host host)
    {
        SceneManager.LoadScene(SceneIndex.Menu);
        host.Step();
        Assert.True(RunUntil(host, MenuLoaded), "the menu did not load again");
        host.Step();
        return MenuController();
    }
}
