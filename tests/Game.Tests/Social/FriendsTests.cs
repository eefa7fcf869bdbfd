/*
 * Tests the friend panel, friend requests, removal, and the loading of friends and boards, using
 * the SocialMenu fixture. A test typically replaces the backend's responder or sets state, calls a
 * controller method as a button would, runs the scene for a moment, and checks the requests sent
 * and the views shown. Flags such as socialFriendBool mark a view to be built again, so several
 * tests clear them first to see whether the action raises them.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Social;

namespace CardTable.Game.Tests;

public class FriendsTests
{
    /// <summary>
    /// The rate is wins out of wins plus loses, cut down rather than rounded: 2 of 3 is 66.6 and
    /// shows 66. It doesn't use gamesPlayed, which stays 12, and with no wins or loses it is 0 %.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 %")]
    [InlineData(3, 1, "75 %")]
    [InlineData(2, 1, "66 %")]
    public void The_friend_panel_asks_for_the_friends_statistics_and_shows_them(int wins, int loses, string rate)
    {
        using var s = new SocialMenu();
        // The responder is replaced only after the menu has opened, so the opening requests still
        // got the fixture's document, which supplies the friends board.
        s.M.Backend.Responder = x => FakeBackend.Ok(x.Key == "GET_PLAYER_INFO" && x.Text("targetPlayerId") == "f1"
            ? "{\"statistics\":{\"gamesPlayed\":12,\"wins\":" + wins + ",\"loses\":" + loses + ",\"gins\":4,\"jackpots\":2,\"maxJackpot\":900,\"currWinStreak\":3}}"
            : "{}");
        int index = s.State.leaderboardFriends.FindIndex(e => e.playerId == "f1");
        s.Social.SocialFriendButtonPressed(index, null);
        s.M.Run(0.5f);
        var texts = s.Social.socialMenuFriendsTopStats.Select(t => t.text).ToArray();
        // The name and the 700 come from the friend's row on the board; the other six texts come
        // from the statistics in the reply.
        Assert.Equal(new[] { "Fay O.", "700", "12", rate, "4", "900", "2", "3" }, texts);
        Assert.Equal("infoKeys", s.M.Sent("GET_PLAYER_INFO").Last().Attributes[0].Key);
        Assert.Equal(index, s.Social.challengeFriendIndex);
        Assert.Equal("Come", s.Social.StatsMenu!.CurrentState);
        // The list behind the panel can't scroll while the panel is open; the back button must
        // release it again.
        Assert.False(s.Social.socialMenuFriendsScroll!.GetComponent<ScrollRect>()!.vertical);
        Assert.Equal(12, s.Menu.friendStat.gamesPlayed);
        s.Social.SocialFriendChallengeBackButtonPressed();
        Assert.True(s.Social.socialMenuFriendsScroll.GetComponent<ScrollRect>()!.vertical);
    }

    [Fact]
    public void The_players_own_place_on_the_friends_board_opens_nothing()
    {
        using var s = new SocialMenu();
        s.Social.SocialFriendButtonPressed(s.State.leaderboardFriends.FindIndex(e => e.playerId == "p-1"), null);
        s.M.Run(0.3f);
        // Only requests that name a target player count here, since a request for the player's own
        // data carries no targetPlayerId and may well have been sent.
        Assert.DoesNotContain(s.M.Sent("GET_PLAYER_INFO"), x => x.Text("targetPlayerId") != null);
        Assert.False(s.Social.StatsMenu!.gameObject.activeSelf);
    }

    [Fact]
    public void The_board_rows_of_friends_open_the_panel_once_per_tap()
    {
        using var s = new SocialMenu();
        s.Social.ActivateSocial(true);
        s.M.Run(0.5f);
        Assert.Equal(3, s.Social.SideMenu!.Items.FindIndex(i => i.Selected!.activeSelf));
        // The third place on the podium is f1, the last of the three rows on the fixture's board.
        var podium = s.Social.socialFriendsTop3!;
        podium.Button!.GetComponent<Button>()!.onClick.Invoke();
        s.M.Run(0.3f);
        Assert.Single(s.M.Sent("GET_PLAYER_INFO"), x => x.Text("targetPlayerId") == "f1");
        // Choosing the tab again and refreshing must not attach the tap handler a second time: one
        // more tap brings the total to 2, where a doubled handler would give 3.
        s.Social.SocialMenuButtonPressed(SocialController.TabFriends);
        s.Social.SocialFriendRefresh();
        podium.Button.GetComponent<Button>()!.onClick.Invoke();
        s.M.Run(0.3f);
        Assert.Equal(2, s.M.Sent("GET_PLAYER_INFO").Count(x => x.Text("targetPlayerId") == "f1"));
    }

    /// <summary>
    /// Only 1 accepts among these ids; 2 and the arbitrary 7 both reject. The id 0, which postpones
    /// the request, has its own test below.
    /// </summary>
    [Theory]
    [InlineData(1, "Accept")]
    [InlineData(2, "Reject")]
    [InlineData(7, "Reject")]
    public void The_friend_request_pop_up_accepts_or_rejects_and_a_success_loads_the_friends_again(int id, string action)
    {
        using var s = new SocialMenu();
        s.State.friendRequestForPopUp = new FriendRequest { senderId = "p-9", senderName = "Nina" };
        // Both marks are cleared first, so finding them set at the end proves that the handled
        // request raised them.
        s.Social.socialFriendBool = false;
        s.Menu.bankBool = false;
        s.Menu.AcceptRejectFriendRequest(id);
        s.M.Run(0.5f);
        var sent = Assert.Single(s.M.Sent("FRIEND_REQUEST"));
        Assert.Equal(new[] { ("targetPlayerId", "p-9"), ("requestAction", action) }, sent.Attributes.Select(a => (a.Key, a.Text!)));
        Assert.Single(s.M.Sent("GET_FRIENDS"));
        Assert.True(s.Social.socialFriendBool && s.Menu.bankBool);
    }

    [Fact]
    public void Later_sends_nothing_counts_a_message_and_keeps_the_request_in_the_inbox()
    {
        using var s = new SocialMenu();
        var request = new FriendRequest { senderId = "p-9", senderName = "Nina" };
        s.State.friendRequestForPopUp = request;
        int messages = s.State.newMessageCount, raised = 0;
        MainMenuController.newMessage += () => raised++;
        // The id 0 postpones: no request goes out, but the message count rises by one, newMessage
        // fires once, and the very same request object ends up last in the inbox.
        s.Menu.AcceptRejectFriendRequest(0);
        s.M.Run(0.5f);
        Assert.Empty(s.M.Sent("FRIEND_REQUEST"));
        Assert.Equal(messages + 1, s.State.newMessageCount);
        Assert.Same(request, s.State.inboxClass.friends!.Last());
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_refused_friend_request_counts_a_failure_and_loads_nothing()
    {
        using var s = new SocialMenu();
        // A backend error with a cause is counted in requestLimit, and the friends are not asked
        // for, because that load follows only a success.
        s.M.Backend.Responder = x => x.Key == "FRIEND_REQUEST" ? FakeBackend.Error("""{"cause":"NO_FRIEND_REQUEST"}""") : FakeBackend.Ok("{}");
        s.Menu.FriendRequest("p-9", "Accept");
        s.M.Run(0.5f);
        Assert.Equal(1, s.Menu.requestLimit);
        Assert.Empty(s.M.Sent("GET_FRIENDS"));
        Assert.Equal(2, s.M.Scene);
    }

    [Fact]
    public void Removing_a_friend_marks_the_views_and_on_success_loads_the_friends_again()
    {
        using var s = new SocialMenu();
        // Removing takes no argument and acts on the friend whose panel was opened last, so the
        // panel has to be opened first.
        s.Social.SocialFriendButtonPressed(s.State.leaderboardFriends.FindIndex(e => e.playerId == "f2"), null);
        s.Social.socialFriendBool = false;
        s.Social.SocialFriendRemoveFriend();
        s.M.Run(0.5f);
        Assert.Equal("Remove", Assert.Single(s.M.Sent("FRIEND_REQUEST")).Text("requestAction"));
        Assert.Equal("f2", s.M.Sent("FRIEND_REQUEST").Single().Text("targetPlayerId"));
        Assert.True(s.Social.socialFriendBool);
        Assert.Single(s.M.Sent("GET_FRIENDS"));
        Assert.False(s.Social.removeFriendButton!.interactable);
    }

    [Fact]
    public void The_180_s_refresh_loads_the_friends_and_both_boards_and_the_reply_replaces_the_lists()
    {
        using var s = new SocialMenu();
        s.M.Backend.Responder = x => FakeBackend.Ok(x.Key == "GET_FRIENDS" ? """{"ingames":[{"playerId":"n1"}],"pendings":[],"socials":[]}""" : "{}");
        // One second past the interval is enough for one refresh but not for a second, so exactly
        // one GET_FRIENDS and one request per board are expected.
        s.M.Run(181f);
        Assert.Single(s.M.Sent("GET_FRIENDS"));
        Assert.Equal(new[] { 0L, 1L }, s.M.Sent("LB_GET_ENTRIES_MULTIPLE").Select(x => x.Attributes[1].Number));
        // The fixture's friends f1 and f2 must be gone: the reply replaces the list and isn't
        // merged into it.
        Assert.Equal("n1", Assert.Single(s.State.friendsClass.ingames!).playerId);
    }

    [Fact]
    public void The_refresh_button_asks_for_the_boards_but_shows_the_friends_board_as_built()
    {
        using var s = new SocialMenu();
        s.Social.ActivateSocial(true);
        var rows = s.Social.socialMenuFriendsTopContent!.transform.childCount;
        // With the data emptied after the board is built, a rebuild would lose the rows. An
        // unchanged row count shows that the refresh only sent its requests and left the built
        // board alone.
        s.State.leaderboardFriends.Clear();
        s.Social.SocialFriendRefresh();
        s.M.Run(0.3f);
        Assert.Equal(2, s.M.Sent("LB_GET_ENTRIES_MULTIPLE").Count());
        Assert.False(s.Social.socialFriendBool);
        Assert.Equal(rows, s.Social.socialMenuFriendsTopContent.transform.childCount);
    }

    [Fact]
    public void A_guest_on_the_friends_tab_is_asked_to_log_in_and_a_player_without_friends_to_invite_them()
    {
        // Each case gets a menu of its own in a using block, so the first is disposed before the
        // second opens and no state carries over.
        using (var s = new SocialMenu())
        {
            s.State.isFacebookLoggedIn = false;
            s.Social.ActivateSocial(true);
            Assert.True(s.Social.loginScreen!.activeSelf);
            Assert.False(s.Menu.socialEmptyText!.activeSelf);
        }
        using (var s = new SocialMenu())
        {
            // Both the friends and the friends board are emptied while the sign-in stays on, which
            // leads to the invite screen instead of the login screen.
            s.State.friendsClass = new FriendsInfo();
            s.State.leaderboardFriends = new List<LeaderboardData>();
            s.Social.ActivateSocial(true);
            Assert.True(s.Social.fbInviteScreen!.activeSelf);
            Assert.False(s.Social.loginScreen!.activeSelf);
        }
    }
}
