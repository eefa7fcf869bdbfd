/*
 * Checks the create-room panel of MainMenuController, from choosing a stake to entering a game
 * scene. The static helpers that pick a room or a stake are tested with tables of numbers. The
 * other menu tests open a MenuFixture, call OpenCrateRoom with a table's index or with 6 for play
 * now, mostly press OnFindMatchButton, and let time pass with Run. Opponents are supplied by
 * filling the shared State before MatchFound or MatchFoundNoServer is called. Results are read
 * from State, the panel's labels, the requests the backend recorded and the scene number: 2 for an
 * online game, 3 for the computer game.
 */
using System.Text.Json.Nodes;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class CreateRoomTests
{
    /// <summary>
    /// The second argument, 2, is the room that is kept when no range holds the stake, as for -1
    /// and 1,000,000,001. An upper bound belongs to the lower room: 5,000 is still room 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(5_000, 0)]
    [InlineData(5_001, 1)]
    [InlineData(25_000, 1)]
    [InlineData(25_001, 2)]
    [InlineData(150_000, 2)]
    [InlineData(150_001, 3)]
    [InlineData(1_000_000, 3)]
    [InlineData(1_000_001, 4)]
    [InlineData(1_000_000_000, 4)]
    [InlineData(1_000_000_001, 2)]
    [InlineData(-1, 2)]
    public void The_stake_chooses_the_room_bounds_included(long stake, int room) => Assert.Equal(room, MainMenuController.RoomIndexForStake(stake, 2));

    /// <summary>
    /// The value is rounded down to a step and then held in the range: 255 with step 10 gives 250,
    /// and 70 with step 50 gives 50, raised to the minimum 60. A result of 0 becomes 10 even where
    /// the minimum is 0, as for 999 with step 1000. Step 0 leaves the value unrounded.
    /// </summary>
    [Theory]
    [InlineData(12_999.7f, 1000, 0f, 50_000f, 12_000)]
    [InlineData(999f, 1000, 0f, 50_000f, 10)]
    [InlineData(250f, 10, 10f, 500f, 250)]
    [InlineData(255f, 10, 10f, 500f, 250)]
    [InlineData(5f, 10, 10f, 500f, 10)]
    [InlineData(70f, 50, 60f, 500f, 60)]
    [InlineData(480f, 0, 10f, 500f, 480)]
    public void The_slider_gives_a_whole_step_within_its_range_and_never_0(float value, int step, float min, float max, int stake)
        => Assert.Equal(stake, MainMenuController.StakeFromSlider(value, step, min, max));

    /// <summary>
    /// Only the highest stake and the unlock level vary. Ids count from 1 while the room indexes in
    /// these tests count from 0.
    /// </summary>
    static List<Room> Rooms(params (long max, int level)[] rooms)
        => rooms.Select((r, i) => new Room { roomId = i + 1, maxBet = r.max, unlockLevel = r.level, minBet = 10, scores = new List<int> { 50, 100 }, betStep = 10 }).ToList();

    /// <summary>
    /// Level 20 opens rooms 0 to 3; rooms 2 and 3 share the stake 5,000 and the later one, 3, wins.
    /// Level 0 opens none, which gives index 0 with stake 0, so the index alone does not show that
    /// a room was found.
    /// </summary>
    [Theory]
    [InlineData(20, 3, 5000L)]
    [InlineData(9, 1, 2500L)]
    [InlineData(5, 1, 2500L)]
    [InlineData(1, 0, 500L)]
    [InlineData(0, 0, 0L)]
    public void Play_now_takes_the_highest_stake_the_level_reaches_and_the_later_of_equal_ones(int level, int index, long max)
    {
        var rooms = Rooms((500, 1), (2500, 3), (5000, 10), (5000, 10), (9000, 30));
        var (i, m) = MainMenuController.PlayNowRoom(rooms, level);
        Assert.Equal(index, i);
        Assert.Equal(max, m);
    }

    [Fact]
    public void Opening_a_table_fills_the_panel_from_its_room()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(1);
        var item = menu.createRoomItem!;
        Assert.True(menu.createRoom!.activeSelf);
        Assert.Equal(1, menu.roomIndex);
        Assert.Equal(100, menu.score);
        Assert.Equal(("100", "100", "150", "150"), (item.MinScore1!.text, item.MinScore2!.text, item.MaxScore1!.text, item.MaxScore2!.text));
        // The opening stake is half the slider's maximum: 25,000 / 2.
        Assert.Equal(12_500, m.State.bet);
        Assert.Equal("12.5 K", item.CurrentBet!.GetComponent<Text>()!.text);
        Assert.Equal(5_001f, item.BetSlider!.minValue);
        Assert.Equal(25_000f, item.BetSlider.maxValue);
        Assert.Equal("2%", item.JackpotText!.text);
        Assert.Equal((1, "Gin"), (m.State.ginMode, m.State.gameType));
        Assert.Equal("PLAY", item.PlayButtonText!.text);
        Assert.Equal(65, item.PlayButtonText.fontSize);
        Assert.Equal("BACK", item.CancelButtonText!.text);
        Assert.Equal("AMATEUR", menu.createRoomTitle!.text);
        // The event counts tables from one, so index 1 is reported as 2.
        Assert.Contains(m.Fx.Analytics.Records, r => r.Kind == "design" && (string?)r["eventId"] == "Table_2_Pressed");

        // The codes have two digits: 12 takes the second target score, 22 the second gin mode.
        menu.CreateRoomButton(12);
        menu.CreateRoomButton(22);
        Assert.Equal((150, 2, "Straight Gin"), (menu.score, m.State.ginMode, m.State.gameType));
        Assert.True(item.ScoreOption2!.activeSelf);
        Assert.False(item.ScoreOption1!.activeSelf);
        // Assigning the value runs the slider's change handling, which rounds 7,777 down to a
        // whole step before storing it as the stake.
        item.BetSlider.value = 7_777f;
        Assert.Equal(7_500, m.State.bet);
    }

    [Fact]
    public void Play_now_offers_the_best_rooms_targets_from_the_first_rooms_lowest_stake_to_the_best_rooms_highest()
    {
        // At level 12 instead of 20 the best room within reach is the one at index 3.
        using var m = new MenuFixture { Document = MenuDocuments.FiveRooms.Replace("\"level\":20", "\"level\":12") };
        var menu = m.Open();
        menu.OpenCrateRoom(6);
        Assert.Equal(3, menu.roomIndex);
        Assert.Equal(250, menu.score);
        Assert.Equal(("250", "350"), (menu.createRoomItem!.MinScore1!.text, menu.createRoomItem.MaxScore1!.text));
        menu.CreateRoomButton(12);
        Assert.Equal(350, menu.score);
        // The slider spans several rooms, so the stake chosen here can belong to a lower room than
        // roomIndex names.
        Assert.Equal(10f, menu.createRoomItem!.BetSlider!.minValue);
        Assert.Equal(1_000_000f, menu.createRoomItem.BetSlider.maxValue);
        Assert.Equal(500_000, m.State.bet);
        Assert.Equal("PLAY NOW", menu.createRoomTitle!.text);
    }

    [Fact]
    public void A_new_players_play_now_goes_to_the_table_for_the_computer_game()
    {
        using var m = new MenuFixture();
        // In this flag false stands for a player who has not played yet; together with the first
        // session it sends play now straight to the computer game.
        m.State.isFirstGame = false;
        m.State.sessionCount = 1;
        var menu = m.Open();
        menu.OpenCrateRoom(6);
        Assert.True(m.State.newPlayerLock);
        Assert.False(menu.createRoom!.activeSelf);
        m.Run(0.3f);
        Assert.Equal(3, m.Scene);
    }

    [Fact]
    public void Too_little_gold_shows_the_no_money_pop_up_and_searches_nothing()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(2);
        // One below the stake is the nearest amount that must be refused.
        m.State.playerProfileClass.gold = m.State.bet - 1;
        menu.OnFindMatchButton();
        Assert.True(menu.noMoneyPopUp!.activeSelf);
        Assert.True(menu.toBeDeactivated[0].activeSelf);
        // Longer than the 0.6 s the computer game waits, so a delayed request would show up too.
        m.Run(1f);
        Assert.Empty(m.Backend.MatchRequests);
        Assert.Empty(m.Sent("SINGLE_PLAYER_REQUEST_2"));
        menu.NoMoneyPopUpOkayButtonPressed();
        m.Run(0.5f);
        Assert.False(menu.noMoneyPopUp.activeSelf);
    }

    [Fact]
    public void A_player_who_has_played_searches_in_the_room_of_the_stake_and_the_search_labels_show_it()
    {
        using var m = new MenuFixture { Document = MenuDocuments.FiveRooms.Replace("\"level\":20", "\"level\":12") };
        var menu = m.Open();
        menu.OpenCrateRoom(6);
        // Play-now's room has a step of 25,000: 30,000 becomes 25,000, which plays in the second room.
        menu.createRoomItem!.BetSlider!.value = 30_000f;
        menu.OnFindMatchButton();
        m.Run(0.2f);
        var search = Assert.Single(m.Backend.MatchRequests);
        // The group joins room id, target score and gin mode: room 2, score 250, mode 1. A null
        // action marks a search, as opposed to a cancel.
        Assert.Equal(("SEARCH_RT_MATCH_2", "2_250_1", null as string), (search.Code, search.Group, search.Action));
        Assert.Equal("""{"roomId":2,"score":250,"ginMode":1}""", search.MatchData);
        Assert.Equal("""{"bet":25000,"jackpot":0}""", search.ParticipantData);
        // The stake moves the search from play now's room 3 to room 1, whose range ends at 25,000.
        // The target score of 250 stays as it was chosen.
        Assert.Equal(1, menu.roomIndex);
        // roomIndex_rematch counts from one like the room id, so it is 2 where menu.roomIndex is
        // 1.
        Assert.Equal((2, 250, 25_000, 2_500L), (m.State.roomIndex_rematch, m.State.score_rematch, m.State.bet_rematch, m.State.jackpot_rematch));
        Assert.Equal(250, m.State.gameEndScore);
        Assert.False(m.State.popUpAvail);
        Assert.False(menu.createButton!.interactable);
        Assert.Equal("LOOKING FOR\n OPPONENTS", menu.createRoomItem.PlayButtonText!.text);
        Assert.Equal(35, menu.createRoomItem.PlayButtonText.fontSize);
        Assert.Equal("CANCEL", menu.createRoomItem.CancelButtonText!.text);
        Assert.Equal(new[] { "250", "Gin", "25 K" }, menu.toBeActivated.Select(o => o.GetComponentInChildren<Text>()!.text));
        Assert.All(menu.toBeDeactivated, o => Assert.False(o.activeSelf));
        Assert.Empty(m.Sent("SINGLE_PLAYER_REQUEST_2"));
    }

    [Fact]
    public void A_player_who_has_never_played_gets_the_computer_opponent_0_6_s_after_the_press()
    {
        using var m = new MenuFixture();
        m.State.isFirstGame = false;
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        // The two runs enclose the delay: nothing after 0.5 s, the request there after 1.1 s in
        // all.
        m.Run(0.5f);
        Assert.Empty(m.Sent("SINGLE_PLAYER_REQUEST_2"));
        m.Run(0.6f);
        var create = Assert.Single(m.Sent("SINGLE_PLAYER_REQUEST_2"));
        Assert.Equal("CreateGame", create.Text("requestAction"));
        // The data is compared as text, so the names and order of its fields are fixed as well.
        // The stake 2,500 is half of the first room's 5,000.
        Assert.Equal("""{"roomId":1,"score":50,"bet":2500,"jackpot":0}""", create.Text("requestData"));
        Assert.Equal(new[] { "requestAction", "requestData" }, create.Attributes.Select(a => a.Key));
        Assert.Empty(m.Backend.MatchRequests);
    }

    [Fact]
    public void A_cancel_within_0_6_s_also_cancels_the_pending_computer_game()
    {
        using var m = new MenuFixture();
        m.State.isFirstGame = false;
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        m.Run(0.3f);
        menu.CloseCreateRoom();
        // Runs well past the moment the request was due, to show that it was dropped and not
        // merely late.
        m.Run(2f);
        Assert.Empty(m.Sent("SINGLE_PLAYER_REQUEST_2"));
        Assert.True(m.State.leaveMatch);
        Assert.True(menu.toBeDeactivated[0].activeSelf);
        Assert.True(m.State.popUpAvail);
    }

    // PlayerFindingState, the search cancel, MATCH_CANCEL, packet 214, a disconnect
    [Theory]
    [InlineData(0, true, true, false, false)]
    [InlineData(1, true, true, false, true)]
    [InlineData(2, false, true, true, true)]
    [InlineData(3, false, true, true, true)]
    [InlineData(4, false, false, false, false)]
    public void A_cancel_sends_what_the_search_reached(int state, bool cancelSearch, bool matchCancel, bool packet214, bool disconnect)
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        m.Run(0.2f);
        // The search has already left its own entries; without clearing them the checks below
        // would not show what the cancel alone sent.
        m.Backend.MatchRequests.Clear();
        m.Backend.Log.Clear();
        // The state is set by hand instead of being reached through backend messages. States 0 and
        // 1 still withdraw the search, 2 and 3 send packet 214 instead, 1 to 3 drop the
        // connection, and 4 sends nothing.
        m.State.PlayerFindingState = state;
        menu.CloseCreateRoom();
        m.Run(0.5f);

        Assert.Equal(cancelSearch, m.Backend.MatchRequests.Any(r => r.Action == "cancel"));
        Assert.Equal(matchCancel ? 1 : 0, m.Sent("MATCH_CANCEL").Count());
        Assert.Equal(packet214, m.Backend.Log.Contains("rt 214 to 7"));
        Assert.Equal(disconnect, m.Backend.Log.Contains("rt disconnect"));
        // The panel returns to set-up and stays open in each of the five states, even in 4 where
        // nothing is sent.
        Assert.True(m.State.leaveMatch);
        Assert.False(menu.reFindMatch);
        Assert.Equal("PLAY", menu.createRoomItem!.PlayButtonText!.text);
        Assert.True(menu.createButton!.interactable);
        Assert.True(menu.createRoom!.activeSelf);
        if (cancelSearch) Assert.Equal("""{"bet":2500,"jackpot":0}""", m.Backend.MatchRequests.Single(r => r.Action == "cancel").ParticipantData);
    }

    [Fact]
    public void Back_in_set_up_closes_the_panel_when_its_closing_animation_ends()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        m.Run(0.5f);
        // No search is running, so the same call that cancels a search closes the panel here. The
        // panel has to stay active until the animation has played.
        menu.CloseCreateRoom();
        Assert.True(menu.createRoom!.activeSelf);
        m.Run(0.5f);
        Assert.False(menu.createRoom.activeSelf);
        // This label has no space after the line break, while the one shown during a search does;
        // the two texts are not interchangeable.
        Assert.Equal("LOOKING FOR\nOPPONENTS", menu.createRoomItem!.PlayButtonText!.text);
        Assert.Empty(m.Sent("MATCH_CANCEL"));
    }

    [Fact]
    public void An_online_opponent_is_shown_and_counted_down_in_real_seconds()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        // The lobby holds both players, the opponent first. The labels must tell them apart: p-1
        // is the local player and p-2 the opponent.
        m.State.lobbyClass = new LobbyInfos
        {
            participants = new List<Participant>
            {
                new() { playerId = "p-2", peerId = 1, profile = new PlayerProfile { playerId = "p-2", displayName = "Grace Hopper", level = 9, avatarId = "avatar_4", frameId = "frame_5" } },
                new() { playerId = "p-1", peerId = 2, profile = new PlayerProfile { playerId = "p-1", displayName = "Ada Lovelace", level = 20, avatarId = "avatar_3" } },
            },
        };
        // Leaves only the request that MatchFound makes itself, which withdraws the search that is
        // still open.
        m.Backend.MatchRequests.Clear();
        // With game time stopped, the count can advance only on unscaled time.
        m.Fx.Host.Time.timeScale = 0f;
        menu.MatchFound(3);
        var item = menu.createRoomItem!;
        Assert.False(menu.leaveButton!.interactable);
        Assert.Equal("cancel", Assert.Single(m.Backend.MatchRequests).Action);
        Assert.Equal("Grace Hopper", item.OppoName!.text);
        Assert.Equal("9", item.OppoLevel!.text);
        Assert.Equal("Ada Lovelace", item.MyName!.text);
        Assert.True(item.OppoAvatar!.gameObject.activeSelf);
        Assert.False(item.OppoTimeIcon!.activeSelf);
        Assert.True(item.VsAnim!.gameObject.activeSelf);
        // The extra 0.05 s carries the run safely over the one-second tick, so the label is not
        // read right on the boundary.
        m.Run(1.05f);
        Assert.Equal("STARTS IN\n2", item.PlayButtonText!.text);
        m.Run(2f);
        Assert.Equal("STARTS IN\n0", item.PlayButtonText.text);
        Assert.Equal(2, m.Scene);
    }

    [Fact]
    public void The_computer_opponent_counts_down_3_2_1_0_and_a_second_grant_continues_the_count()
    {
        using var m = new MenuFixture();
        m.State.isFirstGame = false;
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        m.State.singlePlayerClass = new SinglePlayer { bot = new NoServerPlayer { displayName = "Marta Quill", level = 2, avatarId = "avatar_1" } };
        menu.MatchFoundNoServer();
        var item = menu.createRoomItem!;
        Assert.Equal("STARTS IN\n3", item.PlayButtonText!.text);
        Assert.Equal("Marta Quill", item.OppoName!.text);
        m.Run(1.05f);
        Assert.Equal("STARTS IN\n2", item.PlayButtonText.text);
        // The second call neither starts again at 3 nor waits for the next tick: it takes the
        // count from 2 to 1 at once. The remaining second then leads to the game scene.
        menu.MatchFoundNoServer();
        Assert.Equal("STARTS IN\n1", item.PlayButtonText.text);
        m.Run(1.1f);
        Assert.Equal(3, m.Scene);
    }

    [Fact]
    public void A_server_that_gives_the_start_up_brings_the_computer_opponent_0_6_s_later()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        // Starts a countdown first, so that the next call has one to stop.
        menu.MatchFound(5);
        menu.CloseCreateRoomAfter101();
        var item = menu.createRoomItem!;
        Assert.Equal("Looking for opponents", item.PlayButtonText!.text);
        Assert.False(menu.createButton!.interactable);
        Assert.False(menu.leaveButton!.interactable);
        Assert.False(item.OppoAvatar!.gameObject.activeSelf);
        // Long enough for the 0.6 s delay and also for a one-second tick: the unchanged label
        // shows that the countdown has stopped, and the single request that the computer game was
        // asked for once.
        m.Run(1.2f);
        Assert.Equal("Looking for opponents", item.PlayButtonText.text);
        Assert.Single(m.Sent("SINGLE_PLAYER_REQUEST_2"));
    }

    [Fact]
    public void An_opponent_who_leaves_brings_a_new_search_unless_the_player_cancelled()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenCrateRoom(0);
        menu.OnFindMatchButton();
        m.Run(0.2f);
        // MatchLeave clears this flag and searches again, so a set leaveMatch does not by itself
        // hold back a new search.
        m.State.leaveMatch = true;
        menu.MatchLeave();
        Assert.False(m.State.leaveMatch);
        Assert.True(menu.createRoomItem!.OppoTimeIcon!.activeSelf);
        m.Run(2.5f);
        // Cancels carry an action, so counting null actions counts searches only: the first one
        // and the repeat.
        Assert.Equal(2, m.Backend.MatchRequests.Count(r => r.Action == null));

        // After the player's own cancel the same MatchLeave call must not search again, so the
        // count stays at 2 for longer than the repeat took above.
        menu.CloseCreateRoom();
        menu.MatchLeave();
        m.Run(3f);
        Assert.Equal(2, m.Backend.MatchRequests.Count(r => r.Action == null));
        Assert.True(menu.createRoomItem.OppoTimeIcon.activeSelf);
    }

    [Fact]
    public void The_create_game_data_is_the_records_json()
    {
        // The exact text fixes the field names, their order and the plain number format of the
        // request, and a jackpot of 0 is written out rather than left off.
        var json = FSerializer.ToJson(new MainMenuController.ReqData { roomId = 2, score = 100, bet = 6000, jackpot = 0 });
        Assert.Equal("""{"roomId":2,"score":100,"bet":6000,"jackpot":0}""", json);
        Assert.Equal(4, JsonNode.Parse(json)!.AsObject().Count);
    }
}
