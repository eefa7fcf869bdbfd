/*
 * Checks how the menu turns the backend's documents into state, table cards and counters. The main
 * menu document must be set on the fixture before Open, since Open loads the scene and waits until
 * that document has been applied; replies to later requests are swapped through Backend.Responder.
 * The asserts then read the shared state, with requestLimit for failed requests and
 * smallLoadingBool for a spinner that still waits.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class MenuDocumentTests
{
    /// <summary>
    /// Lists three items for each type from 1 to 7 with the prices in the order 300, 100, 200, so
    /// an ascending catalogue cannot simply be the input order.
    /// </summary>
    static string Items()
    {
        var list = new List<string>();
        foreach (int type in new[] { 1, 2, 3, 4, 5, 6, 7 })
            foreach (int price in new[] { 300, 100, 200 })
                list.Add($$"""{"type":{{type}},"price":{{price}},"itemId":"i{{type}}_{{price}}"}""");
        return "[" + string.Join(",", list) + "]";
    }

    /// <summary>
    /// Has no daily leaderboard but does have a key the menu does not know, so one load shows both
    /// that a missing key leaves its record alone and that an unknown one does no harm.
    /// </summary>
    static readonly string Full = MenuDocuments.With(MenuDocuments.FiveRoomList,
        ",\"statistics\":{\"wins\":2,\"loses\":1,\"gamesPlayed\":3},\"items\":" + Items()
        + ",\"dialogs\":[{\"dialogType\":4,\"dialogList\":[\"Hi\"]}],\"rewardedVideo\":{\"remainingVideo\":3,\"availableInMs\":9000}"
        + ",\"friends_ingames\":[{\"playerId\":\"f1\"}],\"friends_pendings\":[],\"friends_socials\":[]"
        + ",\"global_entries_LB_ALLTIME_MOST_WEALTH\":[{\"playerId\":\"a\",\"rank\":1}]"
        + ",\"someKeyOfALaterVersion\":{\"x\":[1,2,3]},\"settings\":{\"vibration\":true}");

    [Fact]
    public void The_document_replaces_the_records_keeps_the_peer_id_and_sorts_catalogues_and_rooms()
    {
        using var m = new MenuFixture { Document = Full };
        var daily = new List<LeaderboardData> { new() { playerId = "kept" } };
        m.State.leaderboardDaily = daily;
        var menu = m.Open();
        var uc = m.State;

        // The document says 99 and the fixture's state 7. The profile is replaced, as the avatar
        // shows, but the peer id is carried over from the old one.
        Assert.Equal(7, uc.playerProfileClass.peerId);
        Assert.Equal("avatar_3", uc.playerProfileClass.avatarId);
        Assert.Equal(3, uc.statisticsClass.gamesPlayed);
        Assert.True(uc.settingsClass.vibration);
        // The document lists the rooms as 3, 1, 5, 2, 4.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, uc.roomClass.Select(r => r.roomId));
        foreach (var catalogue in new[] { uc.allFrames, uc.allCharms, uc.allCardFronts, uc.allCardBacks, uc.allEmoticons, uc.allBgs })
            Assert.Equal(new long[] { 100, 200, 300 }, catalogue.Select(i => i.price));
        Assert.Equal(new[] { 1, 1, 1 }, uc.allFrames.Select(i => i.type).ToArray());
        Assert.Equal(5, uc.allEmoticons[0].type);
        Assert.Equal(3, uc.allCardFronts[0].type);
        Assert.DoesNotContain(uc.allFrames.Concat(uc.allBgs), i => i.type == 7);
        Assert.Equal(4, Assert.Single(uc.dialogs).dialogType);
        Assert.Equal(3, menu._remainingVideoCount);
        Assert.Equal(9000, menu._nextVideoMs);
        Assert.Equal("f1", Assert.Single(uc.friendsClass.ingames!).playerId);
        Assert.Equal("a", Assert.Single(uc.leaderboardAllTime).playerId);
        // The very same list object must remain, not a copy or an empty list, because its key is
        // absent from the document.
        Assert.Same(daily, uc.leaderboardDaily);
        Assert.True(uc.isStatisticsCalled);
        // The flag goes up even though this document holds no inbox key.
        Assert.True(menu.isInboxCalled);
        Assert.Equal(0, menu.requestLimit);
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 2 wins of 3 games are 66.67 and read 66 %. With no
    /// games the text is 0 %, so nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 %")]
    [InlineData(2, 1, "66 %")]
    [InlineData(1, 0, "100 %")]
    [InlineData(1, 2, "33 %")]
    public void The_win_rate(int wins, int loses, string text) => Assert.Equal(text, MainMenuController.WinRateText(wins, loses));

    [Fact]
    public void A_saved_lobby_of_two_gives_the_players_own_peer_id()
    {
        using var m = new MenuFixture();
        m.State.lobbyClass = new LobbyInfos
        {
            participants = new List<Participant> { new() { playerId = "p-2", peerId = 1 }, new() { playerId = "p-1", peerId = 2 } },
        };
        m.Open();
        Assert.Equal(2, m.State.playerProfileClass.peerId);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("""{"profile":7,"rooms":"many","inventory":null,"items":[null]}""")]
    [InlineData("""{"rooms":[]}""")]
    public void A_document_that_lacks_keys_or_has_broken_ones_changes_what_it_can_and_the_spinner_goes(string doc)
    {
        using var m = new MenuFixture { Document = doc };
        // The state holds at most this one room after any of these documents, so asking for a
        // fifth below must open nothing.
        m.State.roomClass = new List<Room> { new() { roomId = 1, maxBet = 500 } };
        var menu = m.Open();
        Assert.False(menu.smallLoadingBool);
        Assert.False(menu.smallLoading!.activeSelf);
        Assert.Equal("p-1", m.State.playerProfileClass.playerId);
        Assert.Equal(100_000, m.State.playerProfileClass.gold);
        menu.OpenCrateRoom(4);
        Assert.False(menu.createRoom!.activeSelf);
    }

    [Fact]
    public void A_failed_document_counts_and_keeps_the_spinner_up()
    {
        using var m = new MenuFixture();
        m.Backend.Responder = s => s.Key == "GET_MAIN_MENU" ? FakeBackend.Error("""{"cause":"busy"}""") : FakeBackend.Ok("{}");
        // Open cannot be used here: it waits for the spinner to go and would fail the test, as a
        // failed document leaves it up.
        m.Fx.Scene(2);
        m.Run(1f);
        var menu = m.Menu;
        Assert.Equal(1, menu.requestLimit);
        Assert.True(menu.smallLoadingBool);
        Assert.True(menu.smallLoading!.activeSelf);
    }

    [Fact]
    public void A_failing_meta_data_request_is_sent_eleven_times_in_all_then_given_up()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        // Set after Open, so that the failures counted below are those of the meta data alone.
        m.Backend.Responder = s => s.Key == "GET_META_DATA" ? FakeBackend.Error("""{"cause":"busy"}""") : FakeBackend.Ok("{}");
        menu.GetMetaData();
        m.Run(6f);
        // One first request and ten repeats make eleven. The counter rises with each failure and
        // stands at 11 when the menu gives up, well inside the six seconds.
        Assert.Equal(11, m.Sent("GET_META_DATA").Count());
        Assert.Equal(11, menu.requestLimit);
    }

    [Fact]
    public void The_meta_data_reply_fills_the_rooms_and_the_cards_and_ends_the_spinner()
    {
        // The empty document brings no rooms, so those found later can only come from the meta
        // data.
        using var m = new MenuFixture { Document = "{}" };
        var menu = m.Open();
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_META_DATA" ? "{\"rooms\":" + MenuDocuments.FiveRoomList + "}" : "{}");
        // Open leaves the spinner down, so it is raised by hand to show that the reply ends it.
        menu.smallLoadingBool = true;
        menu.GetMetaData();
        m.Run(0.5f);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, m.State.roomClass.Select(r => r.roomId));
        Assert.Equal("25K", menu.table2!.MaxBet!.text);
        Assert.False(menu.smallLoadingBool);
    }

    [Fact]
    public void The_full_refresh_asks_for_the_seven_keys_and_then_for_the_meta_data()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_PLAYER_INFO" ? """{"profile":{"playerId":"p-1","gold":55,"peerId":3}}""" : "{}");
        menu.GetProfileInfo(false, true);
        m.Run(1f);
        Assert.Equal(MainMenuController.FullRefreshKeys, m.Sent("GET_PLAYER_INFO").Last().Text("infoKeys"));
        Assert.Equal("inventory,status,settings,profile,inbox,statistics,rewardedVideo", MainMenuController.FullRefreshKeys);
        Assert.Equal(55, m.State.playerProfileClass.gold);
        // The reply carries peerId 3, but as with the main menu document the id already in the
        // state wins.
        Assert.Equal(7, m.State.playerProfileClass.peerId);
        Assert.Single(m.Sent("GET_META_DATA"));
    }

    // ---------------- the table cards ----------------

    [Fact]
    public void Five_rooms_fill_five_cards_and_lock_those_above_the_level_unless_the_inventory_lists_the_room_id()
    {
        // Level 3 is below the unlock levels 6, 10 and 15 of rooms 3 to 5, and the inventory entry
        // frees room 5, which leaves 3 and 4 locked. The replacements match the exact JSON text,
        // so a changed spelling in MenuDocuments would leave the document as it was and fail the
        // asserts.
        var doc = MenuDocuments.FiveRooms.Replace("\"level\":20", "\"level\":3").Replace("\"rooms\":[]", "\"rooms\":[{\"roomId\":5,\"isUnlocked\":true}]");
        using var m = new MenuFixture { Document = doc };
        var menu = m.Open();
        var cards = new[] { menu.table1!, menu.table2!, menu.table3!, menu.table4!, menu.table5! };
        Assert.Equal(new[] { "5K", "25K", "150K", "1M", "10M" }, cards.Select(c => c.MaxBet!.text));
        // 5,001 keeps its thousandths as 5.001K, while the one above a million in 1,000,001 is too
        // small to show and the card reads 1M.
        Assert.Equal(new[] { "10", "5.001K", "25.001K", "150.001K", "1M" }, cards.Select(c => c.MinBet!.text));
        Assert.Equal(new[] { false, false, true, true, false }, cards.Select(c => c.IsLocked));
        Assert.Equal("Unlock at Lvl 6", cards[2].UnlockText!.text);
        Assert.True(menu.IsRoomContains(5));
        Assert.False(menu.IsRoomContains(4));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Fewer_rooms_fill_the_cards_they_have_and_the_others_stay_closed(int count)
    {
        var rooms = "[" + string.Join(",", Enumerable.Range(1, count).Select(i => MenuDocuments.Room(i, 10 * i, 100 * i, 1))) + "]";
        using var m = new MenuFixture { Document = MenuDocuments.With(rooms) };
        var menu = m.Open();
        var cards = new[] { menu.table1!, menu.table2!, menu.table3!, menu.table4!, menu.table5! };
        for (int k = 0; k < 5; k++)
        {
            // Card k belongs to room k + 1, whose maximum is 100 * (k + 1), and unlock level 1
            // leaves it open. From k = count on there is no room, so the card is locked and shows
            // a dash.
            Assert.Equal(k >= count, cards[k].IsLocked);
            Assert.Equal(k >= count ? "-" : (100 * (k + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), cards[k].MaxBet!.text);
        }
        if (count < 5) Assert.Equal(MainMenuController.NoRoomText, cards[4].UnlockText!.text);

        // A tap on a card without a room opens nothing; a later document with five rooms opens the cards again.
        var scroll = menu.tableScroll!;
        scroll.ArrowPressed(true, true);
        scroll.TableButtonPressed(5);
        Assert.False(menu.createRoom!.activeSelf);
        m.State.roomClass = MenuRooms();
        menu.FillTableCards();
        Assert.False(cards[4].IsLocked);
    }

    /// <summary>
    /// Unlock level 1 is below the player's 20, so a card filled from these rooms can be locked
    /// only for want of a room.
    /// </summary>
    static List<Room> MenuRooms() => Enumerable.Range(1, 5).Select(i => new Room { roomId = i, minBet = 10, maxBet = 100, unlockLevel = 1, scores = new List<int> { 50, 100 }, betStep = 10 }).ToList();
}
