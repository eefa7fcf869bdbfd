using CardTable.Engine;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>Opening a game against the computer opponent from the menu scene.</summary>
public class OfflineMenuTests
{
    static string Found(long bet, long gold) => """
        {"about":"GAME","action":"SINGLE_PLAYER_FOUND","content":{"singlePlayerInfo":{"roomId":"1","owner":"p-1","score":"50","bet":BET,
          "player":{"peerId":1,"playerId":"p-1","displayName":"Alice Smith","gold":GOLD,"level":1,"avatarId":"avatar_2"},
          "bot":{"peerId":2,"playerId":"bot_1","displayName":"Marta Quill","avatarId":"avatar_3","level":2,"cheatPercent":0,"gold":35000},
          "rounds":[],"gameCounter":1}},"extra":null}
        """.Replace("BET", bet.ToString()).Replace("GOLD", gold.ToString());

    // The menu scene with the backend's answer to "CreateGame": a granted game (pushed as "SINGLE_PLAYER_FOUND") or an error.
    static OfflineTable Menu(bool newPlayer, string? createError = null)
    {
        var o = new OfflineTable(start: false);
        o.State.isFirstGame = !newPlayer;
        o.State.sessionCount = 1;
        o.State.noServerGame = false;
        o.State.singlePlayerClass = new SinglePlayer();
        o.State.roomClass = new List<Room> { new() { roomId = 1, scores = new List<int> { 50, 100 }, minBet = 10, maxBet = 500 } };
        var backend = o.Backend;
        var inner = backend.Responder;
        backend.Responder = s =>
        {
            if (s.Key == EventKeys.SinglePlayerRequest && s.Text("requestAction") == "CreateGame")
            {
                if (createError != null) return FakeBackend.Error(createError);
                var data = FSerializer.FromJson<ReqData>(s.Text("requestData")!)!;
                backend.Push(Found(data.bet, 2500));
            }
            return inner(s);
        };
        o.Host.Scenes.LoadNow(SceneIndex.Menu);
        o.Step();
        o.Step();
        return o;
    }

    [Fact]
    public void A_player_who_never_played_goes_straight_to_the_table_and_plays_the_computer_for_10_to_50()
    {
        using var o = Menu(newPlayer: true);
        Assert.True(o.State.isNewPlayer);
        o.Click("PlayComputerButton");
        Assert.Equal(SceneIndex.Table, o.Host.Scenes.Active.buildIndex);
        Assert.True(o.State.noServerGame && o.State.newPlayerLock);
        Assert.Equal(10, o.State.bet);
        // The first hand is dealt at once with the player to start, and the game record arrives during it.
        Assert.True(o.RunUntil(() => o.State.gameState == 0, 5));
        Assert.True(o.RunUntil(() => o.State.singlePlayerClass.bot?.displayName == "Marta Quill", 3));
        var create = o.Requests.First(r => r.Action == "CreateGame");
        Assert.Equal("""{"roomId":1,"score":50,"bet":10,"jackpot":0}""", create.Data);
        Assert.Contains(o.Requests, r => r.Action == "StartGame" && r.Data == "");
        Assert.Equal(2490, o.State.playerProfileClass.gold);
        var name = o.Table.EnemyNameText!.GetComponent<Text>()!.text;
        Assert.Equal("Marta Q.", name);
        Assert.Equal(SceneIndex.Table, o.Host.Scenes.Active.buildIndex);
    }

    [Fact]
    public void A_returning_player_asks_the_backend_and_the_table_opens_after_the_computer_is_shown()
    {
        using var o = Menu(newPlayer: false);
        Assert.False(o.State.isNewPlayer);
        o.Click("PlayComputerButton");
        Assert.True(o.RunUntil(() => o.State.noServerGame, 2));
        Assert.Equal("""{"roomId":1,"score":50,"bet":100,"jackpot":0}""", o.Requests.Single(r => r.Action == "CreateGame").Data);
        Assert.Equal(SceneIndex.Menu, o.Host.Scenes.Active.buildIndex);
        var note = GameObject.Find("Controller")!.GetComponent<MenuPlaceholder>()!.note!;
        Assert.StartsWith("Your opponent: Marta Q.", note.text);
        Assert.True(o.RunUntil(() => o.Host.Scenes.Active.buildIndex == SceneIndex.Table, 4));
        Assert.True(o.RunUntil(() => o.State.gameState is 0 or 4, 3));
        Assert.Equal(2400, o.State.playerProfileClass.gold);
    }

    [Fact]
    public void A_refused_game_shows_why_and_closes_the_search()
    {
        using var o = Menu(newPlayer: false, createError: """{"cause":"SinglePlayer notEnoughGold"}""");
        o.Click("PlayComputerButton");
        var menu = GameObject.Find("Controller")!.GetComponent<MenuPlaceholder>()!;
        Assert.True(o.RunUntil(() => !menu.searching, 2));
        Assert.Equal("Game could not be started. Your money is loading back to your account.", menu.note!.text);
        Assert.True(menu.computerButton!.gameObject.activeSelf);
        Assert.True(menu.createButton!.gameObject.activeSelf);
        Assert.False(menu.leaveButton!.gameObject.activeSelf);
        Assert.Equal(SceneIndex.Menu, o.Host.Scenes.Active.buildIndex);
    }
}
