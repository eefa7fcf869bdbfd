/*
 * Checks how the main menu decides what to do when its scene starts, and what it shows afterwards.
 * The decision is first tested alone, by passing a prepared state and a fixed time to ChooseStart.
 * The later tests put flags, save time and lobby into the fixture's state before the menu scene
 * runs, because the start branch reads them then, and look at the resulting scene, flags, requests
 * and realtime settings. The remaining tests cover the header, the pop-ups, token masking and the
 * manual reconnect, where simulated time must be run forward before results appear.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class MenuStartTests
{
    static readonly DateTime Now = new(2025, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Peer ids count from 1 and tokens from 0, both by position. In "p-2,p-1" the player p-1
    /// therefore has peer id 2 and token "t1", which lets a test tell which participant was picked.
    /// </summary>
    static LobbyInfos Lobby(params string[] playerIds) => new()
    {
        participants = playerIds.Select((id, i) => new Participant { playerId = id, peerId = i + 1, accessToken = "t" + i }).ToList(),
        host = "127.0.0.1",
        port = 1,
    };

    // noServerCountinue, seconds since the save, isDisconnected, connectionError, UnnecessaryStartGameFlag, LoadGame, lobby
    [Theory]
    [InlineData(true, 29, false, false, true, false, "", MenuStart.ResumeOfflineGame)]
    [InlineData(true, 29, true, false, false, false, "p-1,p-2", MenuStart.ResumeOfflineGame)]
    [InlineData(true, 30, false, false, true, false, "", MenuStart.NormalMenu)]
    [InlineData(true, 31, false, false, true, false, "", MenuStart.NormalMenu)]
    [InlineData(true, -5, false, false, true, false, "", MenuStart.NormalMenu)]
    [InlineData(false, 1, false, false, false, false, "", MenuStart.NormalMenu)]
    [InlineData(false, 1, true, false, false, true, "p-1,p-2", MenuStart.NormalMenu)]
    [InlineData(false, 1, true, true, false, false, "p-1,p-2", MenuStart.NormalMenu)]
    [InlineData(false, 1, true, false, true, false, "p-1,p-2", MenuStart.NormalMenu)]
    [InlineData(false, 1, true, false, false, false, "p-1,p-2", MenuStart.RejoinOnlineGame)]
    [InlineData(false, 1, true, false, false, false, "p-2,p-1", MenuStart.RejoinOnlineGame)]
    [InlineData(false, 1, true, false, false, false, "p-1", MenuStart.NormalMenu)]
    [InlineData(false, 1, true, false, false, false, "p-2,p-3", MenuStart.NormalMenu)]
    [InlineData(false, 1, true, false, false, false, "", MenuStart.NormalMenu)]
    public void The_start_branch(bool continuing, int age, bool disconnected, bool connectionError, bool unnecessary, bool loadGame, string lobby, MenuStart expected)
    {
        using var fx = new BackendFixture(1);
        var uc = fx.State;
        uc.userId = "p-1";
        uc.noServerCountinue = continuing;
        // A negative age puts the save in the future: -5 gives a time five seconds after Now, and
        // the expected branch is the normal menu. At the other end 29 seconds still resumes and 30
        // no longer does.
        uc.checkTime = Now.AddSeconds(-age);
        uc.isDisconnected = disconnected;
        uc.connectionError = connectionError;
        uc.UnnecessaryStartGameFlag = unnecessary;
        uc.LoadGame = loadGame;
        // Splitting an empty string yields one empty id, which would build a lobby of one nameless
        // participant, so the empty case gets a lobby without any.
        uc.lobbyClass = lobby.Length == 0 ? new LobbyInfos() : Lobby(lobby.Split(','));
        // An offline game young enough wins even when the rejoin conditions hold too, as the
        // second row shows. A rejoin needs the disconnect, none of the three blocking flags, and a
        // lobby of at least two that contains the player's own id, in any position.
        Assert.Equal(expected, MainMenuController.ChooseStart(uc, Now));
    }

    [Fact]
    public void The_normal_start_clears_the_game_flags_preloads_the_table_and_asks_for_the_document()
    {
        using var m = new MenuFixture();
        m.State.noServerCountinue = true;
        // One second past the last refused age, so the offline game set up here is given up and
        // the normal branch runs.
        m.State.checkTime = m.Fx.Now.AddSeconds(-31);
        m.State.noServerGame = true;
        m.State.PlayerFindingState = 3;
        m.State.inGameFindPlayer = true;
        m.State.jackpot_rematch = 50;
        var menu = m.Open();

        Assert.Equal(2, m.Scene);
        Assert.False(m.State.noServerCountinue);
        Assert.False(m.State.noServerGame);
        Assert.False(m.State.isDisconnected);
        Assert.True(m.State.resumeGameInitCame);
        Assert.Equal(0, m.State.PlayerFindingState);
        Assert.False(m.State.inGameFindPlayer);
        Assert.Equal(0, m.State.jackpot_rematch);
        Assert.Equal(2L, Assert.Single(m.Sent("GET_MAIN_MENU")).Attributes.Single(a => a.Key == "gameVersion").Number);
        Assert.NotNull(menu.async);
        // The table scene is loaded in the background but held back from activating, which is why
        // the current scene is still 2 above.
        Assert.False(menu.async!.allowSceneActivation);
        Assert.False(menu.smallLoading!.activeSelf);
        Assert.True(menu.IsInvoking(nameof(MainMenuController.UpdateFriends)));
    }

    [Fact]
    public void A_recent_offline_game_goes_straight_back_to_the_table()
    {
        using var m = new MenuFixture();
        m.State.noServerCountinue = true;
        m.State.checkTime = m.Fx.Now.AddSeconds(-29);
        m.Fx.Scene(2);
        // A single step is enough to leave the menu: the scene is already the table, and no menu
        // document was requested on the way.
        m.Fx.Step();
        Assert.Equal(3, m.Scene);
        Assert.True(m.State.noServerGame);
        Assert.True(m.State.isDisconnected);
        Assert.Empty(m.Sent("GET_MAIN_MENU"));
    }

    [Fact]
    public void An_interrupted_online_game_is_joined_again_with_the_players_own_peer_id()
    {
        using var m = new MenuFixture();
        m.State.isDisconnected = true;
        m.State.UnnecessaryStartGameFlag = false;
        m.State.lobbyClass = Lobby("p-2", "p-1");
        m.Fx.Scene(2);
        m.Fx.Step();
        Assert.Equal(3, m.Scene);
        // The player is second in this lobby. Taking the first participant by mistake would give
        // peer id 1 here and token "t0" below.
        Assert.Equal(2, m.State.playerProfileClass.peerId);
        Assert.False(m.State.isDisconnected);
        Assert.False(m.State.resumeGameInitCame);
        Assert.Equal(("127.0.0.1", 1, "t1"), m.Fx.Rt.Config);
        Assert.Contains("rt connect", m.Backend.Log);
    }

    [Fact]
    public void A_lobby_of_one_gives_the_normal_menu_instead_of_a_rejoin()
    {
        using var m = new MenuFixture();
        m.State.isDisconnected = true;
        m.State.UnnecessaryStartGameFlag = false;
        m.State.lobbyClass = Lobby("p-1");
        m.Open();
        Assert.Equal(2, m.Scene);
        // The disconnect flag is cleared on the normal path as well, so the refused rejoin does
        // not linger in the state.
        Assert.False(m.State.isDisconnected);
        Assert.Null(m.Fx.Rt.Config);
    }

    [Fact]
    public void Both_pending_losses_show_once_and_the_pop_up_ends_with_the_time_out()
    {
        using var m = new MenuFixture();
        m.State.connectionError = true;
        m.State.timeoutError = true;
        var menu = m.Open();
        var popUp = menu.connectionErrorPopUp!;
        Assert.True(popUp.activeSelf);
        // The text is found by child position, so reordering the pop-up's children breaks this
        // lookup. With both flags pending, the time-out text is the one left standing, and both
        // flags are cleared so that neither loss shows again.
        Assert.Equal("You lost the game due to consecutive timeouts!", popUp.transform.GetChild(1).GetChild(2).gameObject.GetComponent<Text>()!.text);
        Assert.False(m.State.connectionError);
        Assert.False(m.State.timeoutError);
    }

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, true)]
    [InlineData(false, 2, false)]
    [InlineData(true, 1, false)]
    public void A_player_who_never_played_in_the_first_sessions_is_a_new_player(bool playedAHand, int sessions, bool newPlayer)
    {
        using var m = new MenuFixture();
        // Despite its name, true in this field counts as having played: it rules out a new player
        // even in session 1. With false, sessions 0 and 1 give a new player and 2 does not.
        m.State.isFirstGame = playedAHand;
        m.State.sessionCount = sessions;
        m.State.isNewPlayer = false;
        m.Open();
        Assert.Equal(newPlayer, m.State.isNewPlayer);
    }

    /// <summary>
    /// Between one and six characters the header coin moves 50 units, ten per extra character, and
    /// the panel coin 35, seven per character.
    /// </summary>
    [Theory]
    [InlineData(1, -35f, -35f)]
    [InlineData(6, -85f, -70f)]
    public void The_coins_move_left_as_the_gold_label_grows(int length, float header, float panel)
    {
        Assert.Equal(header, MainMenuController.HeaderCoinX(length));
        Assert.Equal(panel, MainMenuController.PanelCoinX(length));
    }

    [Fact]
    public void The_header_shows_the_player_and_follows_the_gold_every_frame()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        Assert.Equal("Ada L.", menu.nameText!.text);
        Assert.Equal("20", menu.level!.text);
        Assert.Equal("100 K", menu.gold!.text);
        // "100 K" is five characters with its space, hence the 5.
        Assert.Equal(MainMenuController.HeaderCoinX(5), menu.goldIcon!.transform.localPosition.X);
        // Only the state changes; the next step must carry the new value into both labels and move
        // the coin to its one-character place.
        m.State.playerProfileClass.gold = 7;
        m.Fx.Step();
        Assert.Equal("7", menu.gold.text);
        Assert.Equal(-35f, menu.goldIcon.transform.localPosition.X);
        Assert.Equal("7", menu.createRoomItem!.MyGoldText!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_match_found_message_is_logged_without_its_access_tokens()
        => Assert.Equal("""{"participants":[{"accessToken":"***","id":"a"}]}""",
            MainMenuController.MaskTokens("""{"participants":[{"accessToken":"secret-1","id":"a"}]}"""));

    [Fact]
    public void A_held_message_reaches_the_error_pop_up()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        m.State.ShowErrorMessage("Opponent has left the game");
        m.Run(0.6f);
        Assert.True(menu.errorPopUp!.activeSelf);
        Assert.Equal("Opponent has left the game", menu.errorPopUp.transform.GetChild(1).GetChild(2).gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Connect_now_without_the_backend_tries_once_more_behind_the_spinner_and_signs_in_when_it_is_back()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        m.Backend.IsAvailable = false;
        // Taken as a baseline because opening the menu may already have signed in; only the
        // difference counts.
        int signIns = m.Backend.DeviceSignIns;
        menu.ConnectNowButtonPressed();
        m.Fx.Step();
        Assert.True(menu.smallLoading!.activeSelf);
        // Long enough for the one retry to fail and take the spinner down, with no sign-in made.
        m.Run(1.2f);
        Assert.False(menu.smallLoading.activeSelf);
        Assert.Equal(signIns, m.Backend.DeviceSignIns);
        m.Backend.IsAvailable = true;
        menu.ConnectNowButtonPressed();
        m.Run(0.5f);
        Assert.Equal(signIns + 1, m.Backend.DeviceSignIns);
    }
}
