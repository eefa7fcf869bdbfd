/*
 * Covers both ends of asking for a computer opponent. The first test loads the table as a new
 * player and has the backend push the game record when CreateGame arrives, so the deal runs ahead
 * of the record. The second starts the search from the menu, has the backend refuse it and checks
 * that the menu can be used again.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>Starting a game against the computer opponent: the new player's first table, and a refused request.</summary>
public class OfflineMenuTests
{
    const string Found = """
        {"about":"GAME","action":"SINGLE_PLAYER_FOUND","content":{"singlePlayerInfo":{"roomId":"1","owner":"p-1","score":"50","bet":10,
          "player":{"peerId":1,"playerId":"p-1","displayName":"Alice Smith","gold":2500,"level":1,"avatarId":"avatar_2"},
          "bot":{"peerId":2,"playerId":"bot_1","displayName":"Marta Quill","avatarId":"avatar_3","level":2,"cheatPercent":0,"gold":35000},
          "rounds":[],"gameCounter":1}},"extra":null}
        """;

    [Fact]
    public void A_new_players_first_table_asks_for_the_computer_for_10_to_50_deals_at_once_and_charges_the_stake_when_the_game_arrives()
    {
        using var o = new OfflineTable(start: false);
        var uc = o.State;
        // OfflineTable prepares a game already granted; the lines down to the bet undo that, so
        // Load has to ask for one itself.
        uc.singlePlayerClass = new SinglePlayer();
        uc.roomClass = new List<Room> { new() { roomId = 1, scores = new List<int> { 50, 100 }, minBet = 10, maxBet = 500 } };
        uc.isFirstGame = false;
        uc.isNewPlayer = true;
        uc.newPlayerLock = true;
        uc.noServerGame = false;
        uc.bet = 0;
        var inner = o.Backend.Responder;
        o.Backend.Responder = s =>
        {
            // The record is pushed as a message of its own, and the request still gets its usual
            // "ok" from the inner responder.
            if (s.Key == EventKeys.SinglePlayerRequest && s.Text("requestAction") == "CreateGame") o.Backend.Push(Found);
            return inner(s);
        };
        o.Load();
        Assert.True(uc.noServerGame);
        // The bet was 0 and now equals the room's minBet; the request below carries the same 10
        // and the first of the room's scores, 50.
        Assert.Equal(10, uc.bet);
        // The player starts the first hand, which is dealt before the game record comes.
        Assert.True(o.RunUntil(() => uc.gameState == 0, 5));
        // The bot is null until the record arrives, hence the null-conditional read.
        Assert.True(o.RunUntil(() => uc.singlePlayerClass.bot?.displayName == "Marta Quill", 3));
        Assert.Equal("""{"roomId":1,"score":50,"bet":10,"jackpot":0}""", o.Requests.First(r => r.Action == "CreateGame").Data);
        Assert.Contains(o.Requests, r => r.Action == "StartGame" && r.Data == "");
        // 2500 less the stake of 10.
        Assert.Equal(2490, uc.playerProfileClass.gold);
        Assert.Equal("Marta Q.", o.Table.EnemyNameText!.GetComponent<Text>()!.text);
        Assert.Equal(SceneIndex.Table, o.Host.Scenes.Active.buildIndex);
    }

    [Fact]
    public void A_refused_computer_game_stops_the_search_and_says_why()
    {
        using var m = new MenuFixture();
        m.State.isFirstGame = false;
        // Only the game request is refused; the menu document must still be served, or the menu
        // would have nothing to open with.
        m.Backend.Responder = s => s.Key == EventKeys.SinglePlayerRequest
            ? FakeBackend.Error("""{"cause":"SinglePlayer notEnoughGold"}""")
            : FakeBackend.Ok(s.Key == "GET_MAIN_MENU" ? m.Document : "{}");
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        m.Run(2f);
        // Exactly one request in two seconds: the refusal is not followed by another try.
        Assert.Single(m.Sent(EventKeys.SinglePlayerRequest));
        Assert.True(menu.errorPopUp!.activeSelf);
        Assert.Contains(menu.errorPopUp.GetComponentsInChildren<Text>(true),
            t => t.text == "Game could not be started. Your money is loading back to your account.");
        // The panel is back in its set-up, the search withdrawn.
        Assert.True(menu.toBeDeactivated[0].activeSelf);
        Assert.True(menu.createButton!.interactable);
        Assert.True(m.State.leaveMatch);
        Assert.False(m.State.noServerGame);
    }
}
