/*
 * Sets up a running game for the menu tests: a BackendFixture started in scene 1, the real menu
 * registered as scene 2 and a known player in the state. A test changes State, Document or
 * Backend.Responder first and then calls Open, which loads the menu and hands back its controller
 * once the document is in. MenuDocuments builds the JSON that the fake backend answers with.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The fake backend with the real menu scene at index 2 (the table scene stays empty).</summary>
public sealed class MenuFixture : IDisposable
{
    public readonly BackendFixture Fx;

    /// <summary>The document the fake backend answers GET_MAIN_MENU with; the other keys get "{}".</summary>
    public string Document = MenuDocuments.FiveRooms;

    public MenuFixture()
    {
        Fx = new BackendFixture(1);
        Fx.Host.Scenes.Register(MenuScene.BuildIndex, MenuScene.Name, MenuScene.Build);
        // Document is read at each request, so a value given in an object initializer still counts
        // although it is set after this constructor.
        Fx.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_MAIN_MENU" ? Document : "{}");
        State.userId = "p-1";
        // The peer id 7 differs from the 99 in the documents, which lets a test tell a kept id
        // from a replaced one.
        State.playerProfileClass = new PlayerProfile { playerId = "p-1", displayName = "Ada Lovelace", gold = 100_000, level = 20, peerId = 7 };
        State.sessionCount = 3;
        State.isFirstGame = true;
    }

    public UltimateController State => Fx.State;
    public FakeBackend Backend => Fx.Backend;
    public MainMenuController Menu => GameObject.Find("Controller")!.GetComponent<MainMenuController>()!;
    public int Scene => Fx.Host.Scenes.Active.buildIndex;

    /// <summary>Loads the menu and runs until its document has been applied.</summary>
    public MainMenuController Open()
    {
        Fx.Scene(MenuScene.BuildIndex);
        var menu = Menu;
        // A change to another scene also ends the wait. If neither happens within 3 seconds the
        // test fails here, so this method suits only documents that are answered with success.
        Assert.True(Fx.Host.RunUntil(() => !menu.smallLoadingBool || Scene != MenuScene.BuildIndex, 3f), "the menu did not load its document");
        Fx.Step();
        return menu;
    }

    public void Run(float seconds) => Fx.Run(seconds);

    public IEnumerable<FakeBackend.Sent> Sent(string key) => Backend.Of(key);

    public void Dispose() => Fx.Dispose();
}

/// <summary>Main-menu documents of the tests.</summary>
public static class MenuDocuments
{
    public static string Room(int id, long min, long max, int level, int step = 10, int s1 = 50, int s2 = 100, int jackpot = 0)
        => $$"""{"roomId":{{id}},"roomName":"r{{id}}","gameTypes":["GinRummy"],"scores":[{{s1}},{{s2}}],"minBet":{{min}},"maxBet":{{max}},"unlockPrice":1000,"betStep":{{step}},"unlockLevel":{{level}},"jackpotPercent":{{jackpot}}}""";

    /// <summary>
    /// Given out of order, so a menu that does not sort by room id is noticed. Each range starts
    /// one above the maximum before it, such as 5,001 after 5,000.
    /// </summary>
    public static readonly string FiveRoomList = "[" + string.Join(",",
        Room(3, 25_001, 150_000, 6, 5000, 150, 250, 3), Room(1, 10, 5_000, 1), Room(5, 1_000_001, 10_000_000, 15, 500_000, 350, 500, 5),
        Room(2, 5_001, 25_000, 3, 500, 100, 150, 2), Room(4, 150_001, 1_000_000, 10, 25_000, 250, 350, 4)) + "]";

    /// <summary>
    /// The extra text goes in right before the closing brace, so it must begin with a comma.
    /// </summary>
    public static string With(string rooms, string extra = "")
        => "{\"profile\":{\"playerId\":\"p-1\",\"displayName\":\"Ada Lovelace\",\"gold\":100000,\"level\":20,\"peerId\":99,\"avatarId\":\"avatar_3\",\"frameId\":\"frame_2\"},"
           + "\"inventory\":{\"rooms\":[]},\"rooms\":" + rooms + extra + "}";

    /// <summary>
    /// Must stay below FiveRoomList: static fields are set in textual order, and above it the list
    /// would still be null and the document broken.
    /// </summary>
    public static readonly string FiveRooms = With(FiveRoomList);
}
