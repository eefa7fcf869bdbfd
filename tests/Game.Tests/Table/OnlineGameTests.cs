using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>Whole online games between the game (headless, simulated clock) and a scripted opponent, through the
/// in-process server; the game's moves are pointer events on the cards and the buttons.</summary>
[Collection("online")]
public class OnlineGameTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    // Signs the game in, opens the first table's panel on the menu and starts a search; the opponent searches for
    // the same game after it (so the game is peer 1).
    internal static PlayingOpponent Match(OnlineGame g)
    {
        g.SignIn();
        g.Host.Scenes.LoadNow(SceneIndex.Menu);
        g.Until(() => GameObject.Find("Controller")?.GetComponent<MainMenuController>() is { smallLoadingBool: false }, "the menu's document");
        g.Step();
        var menu = GameObject.Find("Controller")!.GetComponent<MainMenuController>()!;
        // What the server pushes after the sign-in (the daily bonus, a welcome notification) is put away.
        g.Run(1f);
        menu.dailyBonus?.SetActive(false);
        menu.NotificationPopup?.ClosePopup();
        // A player who has played before searches for a person rather than the computer.
        g.State.isFirstGame = true;
        var opponent = g.Opponent();
        g.Until(() => opponent.SignedIn, "the opponent signs in");
        g.Click("ArrowRight");
        g.Run(1.5f);
        g.Click("Card1");
        g.Click("PlayButton");
        int room = g.State.roomClass[0].roomId, score = menu.score;
        long stake = g.State.bet;
        var waiting = g.Server.Server.Core.Realtime.Matchmaker.CountAsync();
        g.Until(() => waiting.IsCompleted && (waiting.Result == 1 || (waiting = g.Server.Server.Core.Realtime.Matchmaker.CountAsync()) == null), "the game's search waits");
        opponent.Search(room, score, 1, stake);
        g.Until(() => g.Scene == SceneIndex.Table && g.State.myCards.Count == 10 && g.State.myCards.All(c => c.CompareTag("OnHand")), "the first deal", 30);
        return opponent;
    }

    [Fact]
    public async Task A_whole_game_from_the_first_deal_to_the_last_hand_is_played_by_touching_the_cards()
    {
        // Hand 1, the game first: it passes, the opponent passes, it draws 8C and throws KS, the opponent draws and
        // throws 5C, the game takes 5C and goes gin with 8C as its discard (46 points: the opponent's 21 and 25).
        server.Stack("2C 3C 4C 7H 7S 7D 9D 10D JD KS", "AS 2S 3S 4S 6H 6S 6D QD KD AH", "QH", "8C 5C");
        // Hand 2, the opponent first: it passes, the game takes the up-card AD and knocks with AD in its deadwood.
        server.Stack("2H 3H 4H 8S 8H 8D JC QC KC 3D", "5S 6S 7S 4D 5D 6D 9H 10H 9C 10C", "AD");
        using var g = new OnlineGame(server);
        var opponent = Match(g);
        var s = g.State;
        var rt = GSHelper.Instance!.BackendRt!;
        Assert.Equal(1, s.playerProfileClass.peerId);
        Assert.Equal(0, s.gameState);
        // The server deals in card order.
        Assert.Equal("2C 3C 4C 7D 9D 10D JD 7H 7S KS", TableFixture.Names(s.myCards));
        Assert.Equal("QH", TableFixture.Names(s.discards));
        Assert.Equal(2500 - s.bet, s.playerProfileClass.gold);

        g.Click("PassButton");
        g.Until(() => s.gameState == 2, "the opponent passes too and the game must draw");
        g.Tap(CardSlots.DeckSpot);
        g.Until(() => s.myCards.Count == 11 && s.gameState == 3, "the drawn card in the hand");
        Assert.Equal("8C", TableFixture.Name(s.myCards[10]));
        Assert.Equal("30", g.Table!.cardLeftText!.text);
        g.Run(1f);

        // Drag 8C between 4C and 7D: the hand is reordered around it.
        var slots = CardSlots.Positions11;
        g.Drag(g.Card("8C"), new Vector3((slots[2].X + slots[3].X) / 2, -2.6f, 0));
        Assert.Equal("2C 3C 4C 8C 7D 9D 10D JD 7H 7S KS", TableFixture.Names(s.myCards));
        g.Run(0.6f);
        g.Drag(g.Card("KS"), CardSlots.PileSpot);
        Assert.Equal(4, s.gameState);
        g.Until(() => opponent.Of(OpCodes.ToClient.Discard).Count == 1, "the server takes the discard");

        g.Until(() => s.gameState == 2 && s.discards.Count == 3 && TableFixture.Name(s.discards[^1]) == "5C", "the opponent draws and throws 5C");
        Assert.Equal("29", g.Table!.cardLeftText!.text);
        g.Run(1f);
        g.Tap(CardSlots.PileSpot);
        Assert.Equal(3, s.gameState);
        Assert.Equal("5C", TableFixture.Name(s.myCards[^1]));
        Assert.True(g.Card("5C").lastPlayedCardFlag, "the release of the tap that took the card is no discard");
        g.Run(0.6f);
        g.Drag(g.Card("5C"), CardSlots.PileSpot);
        Assert.True(11 == s.myCards.Count, g.Dump());
        Assert.Equal("You cannot discard a newly taken card", g.Table!.notifPopUp!.transform.GetChild(1).gameObject.GetComponent<Text>()!.text);
        // The melds are found in the order the hand shows; sorting lines them up: gin.
        g.Click("SortButton");
        Assert.Equal("7H 7S 7D 9D 10D JD 2C 3C 4C 5C 8C", TableFixture.Names(s.myCards));
        Assert.True(g.Table.ginButton!.activeSelf);
        g.Run(0.6f);

        g.Click("GinButton");
        Assert.Equal(6, s.gameState);
        g.Until(() => g.Table!.EndGameScreen!.activeSelf, "the end of the first hand");
        Assert.True(g.Table!.ginAnim!.gameObject.activeSelf, "the big gin");
        Assert.Equal(46, s.myEndScore);
        Assert.False(s.packet103.gameCompleted);

        // The second hand follows the end screen's countdown.
        g.Until(() => s.gameState == 1 && s.myCards.Count == 10 && s.myCards.All(c => c.CompareTag("OnHand")), "hand 2: the opponent passed first", 30);
        Assert.Equal("JC QC KC 3D 8D 2H 3H 4H 8H 8S", TableFixture.Names(s.myCards));
        Assert.False(g.Table!.EndGameScreen!.activeSelf);
        g.Run(0.5f);
        g.Tap(CardSlots.PileSpot);
        Assert.Equal(3, s.gameState);
        Assert.False(g.Table.knockButton!.activeSelf);
        g.Click("SortButton");
        Assert.True(g.Table.knockButton.activeSelf, "sorted, the hand's deadwood is AD and 3D: a knock");
        g.Run(0.4f);
        g.Click("KnockButton");
        g.Until(() => g.Table?.EndGameScreen?.activeSelf == true, "the end of the game");
        Assert.True(s.packet103.gameCompleted);
        g.Until(() => g.Table?.winnerTitle?.text?.EndsWith(" Has Won", StringComparison.Ordinal) == true, "the winner panel");
        Assert.Equal(Utilities.ShortName(s.playerProfileClass.displayName) + " Has Won", g.Table!.winnerTitle!.text);
        var row = (await g.Server.Server.Core.Store.GetPlayerByUserIdAsync(s.userId!))!;
        Assert.Equal(row.Gold, s.playerProfileClass.gold);
        Assert.Equal(2500 + s.bet, row.Gold);

        g.Until(() => g.Scene == SceneIndex.Menu, "back to the menu after the game");
        Assert.Single(opponent.Of(OpCodes.ToClient.HandEnd), p => p.Data.GetInt(1) == 1 && p.Data.GetString(4)!.Contains("\"isCompleted\":true"));
        Assert.False(rt.IsConnected);
    }

    [Fact]
    public void A_player_who_drops_out_mid_hand_rejoins_the_running_hand_from_the_servers_state()
    {
        server.Stack("2C 3C 4C 7H 7S 7D 9D 10D JD KS", "AS 2S 3S 4S 6H 6S 6D QD KD AH", "QH", "8C 5C");
        using var g = new OnlineGame(server);
        var opponent = Match(g);
        var s = g.State;
        g.Click("PassButton");
        g.Until(() => s.gameState == 2, "both passed");
        g.Tap(CardSlots.DeckSpot);
        g.Until(() => s.myCards.Count == 11 && s.gameState == 3, "the drawn card");
        var before = TableFixture.Names(s.myCards.OrderBy(c => c.cardId));

        // The app goes to the background: the session closes; it comes back and signs in again.
        g.Host.SetPaused(true);
        g.Step();
        Assert.False(GSHelper.Instance!.BackendRt!.IsConnected);
        g.Run(2f);
        g.Host.SetPaused(false);
        g.Until(() => g.Logged("requesting resume game info from server"), "the rejoin asks for the hand");
        g.Until(() => s.myCards.Count == 11 && s.resumeGameInitCame && g.Table!.disconnectPopUp!.GetComponent<Animator>()!.CurrentState == "PopUpDarkGo",
            "the hand rebuilt from the resume packet");
        Assert.Equal(before, TableFixture.Names(s.myCards.OrderBy(c => c.cardId)));
        Assert.Equal(3, s.gameState);
        Assert.Equal("QH", TableFixture.Names(s.discards));
        Assert.True(g.Table!.MyTimer!.activeSelf);

        // The hand goes on: a discard, and the opponent's turn follows.
        g.Run(1f);
        g.Drag(g.Card("KS"), CardSlots.PileSpot);
        g.Until(() => s.gameState == 2 && TableFixture.Name(s.discards[^1]) == "5C", "the opponent's turn after the rejoin");
        Assert.Single(opponent.Of(OpCodes.ToClient.Discard), p => p.Data.GetInt(2) == 1);
    }
}
