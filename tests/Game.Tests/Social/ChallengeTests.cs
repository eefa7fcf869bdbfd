/*
 * Tests challenging a friend from the social menu, from the stake arithmetic up to the invitation
 * sent to the lobby. SocialMenu opens the real menu scene against a fake backend whose document
 * holds two friends and a friends board; other social tests use it too. The theories call static
 * methods of SocialController with plain numbers, while the facts open the challenge room, move
 * its controls and then read both the sent request and the values kept for a rematch.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The menu with a friends board: the player p-1 (level 20) and the friends f1 (level 3) and f2 (level 30).</summary>
public sealed class SocialMenu : IDisposable
{
    public readonly MenuFixture M = new();
    public readonly List<(string Action, string Json)> Replies = new();
    /// <summary>
    /// The responder reads this field anew at each LOBBY_REQUEST, so a test can change the answer
    /// after the menu is open.
    /// </summary>
    public string LobbyAnswer = "{}";

    /// <summary>
    /// The text starts with a comma because it continues a JSON object that already has members.
    /// The board runs from wealth 900 down to 700, with the player's own row between the two
    /// friends, so tests look an index up by player id.
    /// </summary>
    public const string Friends = """
        ,"friends_ingames":[{"playerId":"f1","displayName":"Fay One","level":3,"online":true},{"playerId":"f2","displayName":"Gus Two","level":30}],
        "friends_pendings":[],"friends_socials":[],
        "social_entries_LB_ALLTIME_MOST_WEALTH":[{"playerId":"f2","displayName":"Gus Two","level":30,"wealth":900,"gold":900},
          {"playerId":"p-1","displayName":"Ada Lovelace","level":20,"wealth":800,"gold":800},
          {"playerId":"f1","displayName":"Fay One","level":3,"wealth":700,"gold":700,"frameId":"frame_4"}]
        """;

    public SocialMenu(string extra = "")
    {
        // Document, state and responder are set before Open, so the opening menu already finds
        // them. Since extra is appended straight after Friends, it must bring its own leading
        // comma.
        M.Document = MenuDocuments.With(MenuDocuments.FiveRoomList, Friends + extra);
        M.State.isFacebookLoggedIn = true;
        M.State.displayName = "Ada Lovelace";
        M.Backend.Responder = s => FakeBackend.Ok(s.Key switch
        {
            "GET_MAIN_MENU" => M.Document,
            "LOBBY_REQUEST" => LobbyAnswer,
            _ => "{}",
        });
        M.Open();
    }

    public MainMenuController Menu => M.Menu;
    public SocialController Social => GameObject.Find("Controller")!.GetComponent<SocialController>()!;
    public UltimateController State => M.State;
    public CreateRoomItem Room => Social.createRoomItem!;
    public string PlayText => Room.PlayButtonText!.text;

    /// <summary>The friend panel and the challenge room for the friend with this player id.</summary>
    public void OpenRoomFor(string friendId)
    {
        // FindIndex returns -1 for an id that isn't on the board, and the index is passed on
        // unchecked, so friendId must be one of the board's players.
        int index = State.leaderboardFriends.FindIndex(e => e.playerId == friendId);
        Social.SocialFriendButtonPressed(index, null);
        Social.SocialFriendChallengePopUp();
        M.Run(0.5f);
    }

    public IEnumerable<FakeBackend.Sent> Lobby(string action) => M.Sent("LOBBY_REQUEST").Where(s => s.Text("lobbyAction") == action);

    /// <summary>
    /// The content goes in as raw JSON, not as a quoted string: an object, a number or the word
    /// null fits, while plain text would need its own quotes.
    /// </summary>
    public static string Envelope(string action, string content)
        => "{\"about\":\"\",\"action\":\"" + action + "\",\"content\":" + content + ",\"extra\":null}";

    public void Push(string action, string content = "null")
    {
        M.Backend.Push(Envelope(action, content));
        M.Fx.Step(2);
    }

    public void Dispose() => M.Dispose();
}

public class ChallengeArithmeticTests
{
    /// <summary>
    /// The lower level decides: up to 5 gives room 0, 6 to 25 room 1, and 26 or more room 2. For 40
    /// and 3 the 3 counts, whichever side it is on.
    /// </summary>
    [Theory]
    [InlineData(40, 3, 0)]
    [InlineData(3, 40, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(6, 30, 1)]
    [InlineData(25, 26, 1)]
    [InlineData(26, 26, 2)]
    [InlineData(90, 40, 2)]
    public void The_room_of_the_stakes_comes_from_the_lower_level(int own, int friend, int room)
        => Assert.Equal(room, SocialController.ChallengeRoomIndex(own, friend));

    /// <summary>
    /// For 250 to 5000 with step 100, half the maximum is 2500, and the lowest stake 250 is cut
    /// down to 200. In the last row 25001 is cut to 25000 with step 5000.
    /// </summary>
    [Theory]
    [InlineData(250, 5000, 100, 2500, 200, 5000)]
    [InlineData(10, 5000, 10, 2500, 10, 5000)]
    [InlineData(5001, 25000, 500, 12500, 5000, 25000)]
    [InlineData(25001, 150000, 5000, 75000, 25000, 150000)]
    public void A_room_starts_the_stake_at_half_its_maximum_between_limits_rounded_down_to_its_step(long min, long max, int step, int stake, int lowest, int highest)
    {
        var room = new Room { minBet = min, maxBet = max, betStep = step };
        Assert.Equal((stake, lowest, highest), SocialController.ChallengeStakes(room));
    }

    /// <summary>
    /// The step follows the stake before the move, not the new value. After 900 it is 10, so 1234.6
    /// becomes 1230; after 1230 it is 50, so 9999 becomes 9950. The last row is held at the room's
    /// highest, 25000.
    /// </summary>
    [Theory]
    [InlineData(1234.6f, 900, 1230)]
    [InlineData(9999f, 1230, 9950)]
    [InlineData(10000f, 9950, 10000)]
    [InlineData(12999f, 10000, 12000)]
    [InlineData(999.9f, 1000, 950)]
    // From 1,230 down to 30 with the step of 50 the stake would be 0: it stays at the room's lowest.
    [InlineData(30f, 1230, 10)]
    [InlineData(99999f, 50, 25000)]
    public void The_slider_steps_by_the_stake_before_the_move_and_keeps_within_the_room(float value, int before, int stake)
        => Assert.Equal(stake, SocialController.StakeFromSlider(value, before, 10, 25000));

    /// <summary>
    /// The limits belong to the higher room: 999 is still room 1 and 1000 is already room 2;
    /// likewise 9999 and 10000.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(999, 1)]
    [InlineData(1000, 2)]
    [InlineData(9999, 2)]
    [InlineData(10000, 3)]
    public void The_invitation_names_the_room_its_stake_picks(int stake, int roomId) => Assert.Equal(roomId, SocialController.ChallengeRoomId(stake));

    [Fact]
    public void The_room_for_a_friend_of_level_3_offers_the_first_rooms_stakes_and_the_invitation_carries_the_choices()
    {
        using var s = new SocialMenu();
        s.OpenRoomFor("f1");
        var uc = s.State;
        Assert.Equal(2500, uc.bet);
        Assert.Equal((10f, 5000f, 2500f), (s.Room.BetSlider!.minValue, s.Room.BetSlider.maxValue, s.Room.BetSlider.value));
        Assert.Equal("Fay O.", s.Room.OppoName!.text);
        Assert.Equal("Ada L.", s.Room.MyName!.text);
        Assert.Equal((50, 1, "Gin"), (s.Social.scoreChallenge, uc.ginMode, uc.gameType));

        // Together the two presses take the score from 50 to 100 and the gin mode from 1 to 2, as
        // the invitation shows below.
        s.Social.SocialFriendChallengeButtonPressed(12);
        s.Social.SocialFriendChallengeButtonPressed(22);
        // The stake before the move is 2500, so the step is 50 and 1005.7 becomes 1000. That is
        // the lower limit of room 2, so the invitation names room 2 although the slider has the
        // first room's range.
        s.Room.BetSlider.value = 1005.7f;
        s.Social.SocialFriendChallenge();
        s.M.Run(0.5f);
        var invite = Assert.Single(s.Lobby("Invite"));
        // The order of the keys is checked first because the next assertion reads the numbers by
        // position.
        Assert.Equal(new[] { "roomId", "score", "bet", "targetPlayerId", "lobbyAction", "ginMode" }, invite.Attributes.Select(a => a.Key));
        Assert.Equal((2L, 100L, 1000L, "f1", 2L), (invite.Attributes[0].Number, invite.Attributes[1].Number, invite.Attributes[2].Number, invite.Text("targetPlayerId"), invite.Attributes[5].Number));
        Assert.Equal((2, 100, 100, 1000, 100L, 2), (uc.roomIndex_rematch, uc.score_rematch, uc.gameEndScore, uc.bet_rematch, uc.jackpot_rematch, uc.ginMode_rematch));
        Assert.False(s.Social.leaveButton!.interactable);
        Assert.True(s.Social.toBeActivatedChallenge[0].activeSelf);
    }

    [Fact]
    public void Two_players_of_level_26_and_above_get_the_third_rooms_stakes_and_the_jackpot_is_a_tenth_of_the_stake()
    {
        using var s = new SocialMenu();
        // The level is raised before the room opens, since the stakes are chosen then: the lower
        // of 40 and 30 is 30, which gives the third room.
        s.State.playerProfileClass.level = 40;
        s.OpenRoomFor("f2");
        Assert.Equal((25000f, 150000f), (s.Room.BetSlider!.minValue, s.Room.BetSlider.maxValue));
        s.Room.BetSlider.value = 100500f;
        Assert.Equal(100000, s.State.bet);
        s.Social.SocialFriendChallenge();
        Assert.Equal((3, 10000L), (s.State.roomIndex_rematch, s.State.jackpot_rematch));
    }
}
