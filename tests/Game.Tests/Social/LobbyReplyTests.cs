/*
 * Plays through a friend challenge from both ends: the owner who invites and the player who is
 * invited. SocialMenu supplies the menu; LobbyAnswer or the backend's Responder decides the reply
 * to a lobby request, Push delivers messages such as LOBBY_INVITE and LOBBY_ACCEPT, and M.Run lets
 * time pass so that replies and countdowns take effect. Results are read from the button texts,
 * the lobby requests sent and the state. A reply has to be set before the action that triggers it,
 * and an owner's test opens the room for a friend before inviting.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class LobbyReplyTests
{
    /// <summary>
    /// OWNER is a placeholder that each test replaces: with p-1 the player is the inviting side,
    /// with f1 the invited one.
    /// </summary>
    const string Accepted = """
        {"lobbyInfo":{"matchId":"m-9","ownerId":"OWNER","host":"127.0.0.1","port":5100,"matchData":{"score":100,"roomId":2,"ginMode":2,"friendly":true},
         "participants":[{"playerId":"p-1","accessToken":"t-1","peerId":1,"participantData":{"bet":2500}},{"playerId":"f1","accessToken":"","peerId":2,"participantData":{"bet":2500}}]},
         "startsInSecond":4}
        """;

    /// <summary>
    /// The last figure counts the "Leave" requests after the whole run. In the "Leave" row that 1
    /// is the request the test itself sends, not the end of a countdown.
    /// </summary>
    [Theory]
    [InlineData("Invite", """{"expiresInSecond":30,"startsInSecond":-1}""", "WAITING (30)", 1)]
    [InlineData("Invite", """{"startsInSecond":5}""", "WAITING (5)", 1)]
    [InlineData("Invite", "{}", "PLAY", 0)]
    // Only the answer to an invitation starts the owner's countdown, whatever the others carry.
    [InlineData("Accept", """{"expiresInSecond":30}""", "PLAY", 0)]
    [InlineData("Decline", """{"startsInSecond":3}""", "PLAY", 0)]
    [InlineData("Leave", """{"expiresInSecond":30}""", "PLAY", 1)]
    public void A_lobby_reply_starts_the_waiting_countdown_only_for_an_invitation(string action, string reply, string shown, int leaves)
    {
        using var s = new SocialMenu { LobbyAnswer = reply };
        s.OpenRoomFor("f1");
        s.Menu.LobbyRequest(1, 50, 100, "f1", action);
        // Long enough for the reply to arrive but short of the first one-second tick, so the full
        // number still shows.
        s.M.Run(0.2f);
        Assert.Equal(shown, s.PlayText);
        // The owner's countdown ends in a "Leave" to the invited friend; on a device that did not invite a countdown
        // would end in a "Leave" to a friend of its own board.
        s.M.Run(40f);
        Assert.Equal(leaves, s.Lobby("Leave").Count());
        // Passes without checking anything when no "Leave" was sent; the count above covers those
        // rows.
        Assert.All(s.Lobby("Leave"), l => Assert.Equal("f1", l.Text("targetPlayerId")));
    }

    [Fact]
    public void An_accepted_invitation_ends_the_owners_countdown_at_its_next_tick_without_a_leave()
    {
        using var s = new SocialMenu { LobbyAnswer = """{"expiresInSecond":30,"startsInSecond":-1}""" };
        // Matches the ownerId put into the accepted lobby below, which makes this device the
        // owner.
        s.State.userId = "p-1";
        s.OpenRoomFor("f1");
        s.Social.SocialFriendChallenge();
        // Two ticks pass in 2.2 seconds, taking the text from 30 to 28.
        s.M.Run(2.2f);
        Assert.Equal("WAITING (28)", s.PlayText);
        s.Push("LOBBY_ACCEPT", Accepted.Replace("OWNER", "p-1"));
        // Accepting does not stop the waiting countdown directly. It raises this flag, which the
        // countdown sees at its next tick and lowers again, so the flag is true here and false 1.2
        // seconds later.
        Assert.True(s.Social.isCancelChallenge);
        Assert.Equal("STARTS IN 4", s.PlayText);
        Assert.True(s.Room.VsAnim!.gameObject.activeSelf);
        s.M.Run(1.2f);
        Assert.False(s.Social.isCancelChallenge);
        // Runs past the original 30 seconds: a countdown that was still alive would have sent its
        // "Leave" by now.
        s.M.Run(35f);
        Assert.Empty(s.Lobby("Leave"));
        // Peer id 1 and the bet of 2500 stand in p-1's own participant record, the score of 100 in
        // the match data.
        Assert.Equal((1, 2500, 100), (s.State.playerProfileClass.peerId, s.State.bet, s.State.gameEndScore));
    }

    [Fact]
    public void An_unanswered_invitation_closes_the_room_and_is_withdrawn_from_the_friend_it_went_to()
    {
        using var s = new SocialMenu { LobbyAnswer = """{"expiresInSecond":3}""" };
        s.OpenRoomFor("f1");
        s.Social.SocialFriendChallenge();
        // The panel shows another friend meanwhile: the invitation still is f1's.
        s.Social.SocialFriendButtonPressed(s.State.leaderboardFriends.FindIndex(e => e.playerId == "f2"), null);
        // Outlasts the three-second expiry by half a second, so the countdown has run out and its
        // "Leave" has gone.
        s.M.Run(3.5f);
        var leave = Assert.Single(s.Lobby("Leave"));
        Assert.Equal("f1", leave.Text("targetPlayerId"));
        Assert.False(s.Social.challengeRoomAnimator!.gameObject.activeSelf);
        Assert.False(s.Menu.challengeRequestPopUpAcceptButton!.interactable);
        Assert.True(s.Social.leaveButton!.interactable);
    }

    [Fact]
    public void An_offline_friend_shows_the_offline_pop_up_whose_ok_lets_the_room_be_cancelled()
    {
        using var s = new SocialMenu();
        s.M.Backend.Responder = x => x.Key == "LOBBY_REQUEST" ? FakeBackend.Error("""{"cause":"PLAYER_OFFLINE"}""") : FakeBackend.Ok("{}");
        s.OpenRoomFor("f1");
        s.Social.SocialFriendChallenge();
        s.M.Run(0.5f);
        Assert.True(s.Social.friendOfflinePopup!.activeSelf);
        // No number follows the word, because the error reply started no countdown.
        Assert.Equal("WAITING", s.PlayText);
        Assert.Equal(1, s.Menu.requestLimit);
        // Leaving stays blocked until the pop-up is confirmed, and the OK handler is what frees
        // the button.
        Assert.False(s.Social.leaveButton!.interactable);
        s.Social.SocialFriendOfflineOkButtonPressed();
        Assert.True(s.Social.leaveButton.interactable);
        Assert.Equal("Play", s.PlayText);
        Assert.Equal(2, s.M.Scene);
    }

    [Fact]
    public void A_refused_invitation_sets_the_room_up_again_and_a_stake_above_the_balance_offers_more_gold()
    {
        using var s = new SocialMenu();
        s.M.Backend.Responder = x => x.Key == "LOBBY_REQUEST" ? FakeBackend.Error("""{"cause":"NOT_ENOUGH_GOLD"}""") : FakeBackend.Ok("{}");
        s.OpenRoomFor("f1");
        s.Social.SocialFriendChallenge();
        s.M.Run(0.5f);
        Assert.True(s.Social.toBeDeactivatedChallenge[0].activeSelf);
        // Unlike the offline case, both buttons are usable at once, with no pop-up to confirm
        // first.
        Assert.True(s.Social.leaveButton!.interactable && s.Social.challengePlayButton!.interactable);
        Assert.True(s.Menu.noMoneyPopUp!.activeSelf);
        Assert.Equal(2, s.M.Scene);
    }

    [Fact]
    public void The_invited_player_plays_the_lobbys_rule_set_and_terms()
    {
        using var s = new SocialMenu();
        s.State.userId = "p-1";
        s.State.settingsClass.challengeRequests = true;
        // Differs on purpose from the invitation's ginMode 2, so the final state shows whose rule
        // set won.
        s.State.ginMode = 1;
        s.Push("LOBBY_INVITE", """{"ownerId":"f1","bet":2500,"score":100,"expiresInSecond":30,"roomId":2,"ginMode":2,"ownerProfile":{"displayName":"Fay One"}}""");
        Assert.True(s.Menu.challengeRequestPopUp!.activeSelf);
        s.M.Run(0.2f);
        Assert.Equal("Straight Gin   •   100 points   •   2.5 K gold", s.Menu.challengeRequestPopUp.GetComponent<CardTable.Game.Scenes.ChallengeInviteView>()!.terms!.text);
        s.Menu.AcceptChallengeButtonPressed();
        s.M.Run(0.2f);
        var accept = Assert.Single(s.Lobby("Accept"));
        // The attributes are read by position: 2, 100 and 2500 match the invitation's roomId,
        // score and bet, so their order matters.
        Assert.Equal((2L, 100L, 2500L, "f1"), (accept.Attributes[0].Number, accept.Attributes[1].Number, accept.Attributes[2].Number, accept.Text("targetPlayerId")));
        // The acceptance does not send the rule set back; the player gets it from the match data
        // of LOBBY_ACCEPT.
        Assert.DoesNotContain(accept.Attributes, a => a.Key == "ginMode");
        Assert.False(s.Menu.challengeRequestPopUpAcceptButton!.interactable);
        s.Push("LOBBY_ACCEPT", Accepted.Replace("OWNER", "f1"));
        Assert.Equal((2, 2, "Straight Gin"), (s.State.ginMode, s.State.ginMode_rematch, s.State.gameType));
        Assert.Equal((2, 100, 2500, 250L), (s.State.roomIndex_rematch, s.State.score_rematch, s.State.bet_rematch, s.State.jackpot_rematch));
        // On the invited side the start countdown is written on the pop-up's accept button, and
        // the room's play button keeps its text.
        Assert.Equal("STARTS IN 4", s.Menu.challengeRequestPopUpAcceptButton.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("PLAY", s.PlayText);
    }

    [Fact]
    public void A_refused_acceptance_closes_the_invitation_pop_up()
    {
        using var s = new SocialMenu();
        s.State.settingsClass.challengeRequests = true;
        s.M.Backend.Responder = x => x.Key == "LOBBY_REQUEST" ? FakeBackend.Error("""{"cause":"CHALLENGE_EXPIRED"}""") : FakeBackend.Ok("{}");
        s.Push("LOBBY_INVITE", """{"ownerId":"f1","bet":100,"score":50,"expiresInSecond":30,"roomId":1,"ownerProfile":{"displayName":"Fay One"}}""");
        s.Menu.AcceptChallengeButtonPressed();
        s.M.Run(0.5f);
        Assert.False(s.Menu.challengeRequestPopUp!.activeSelf);
        // The invitation's countdown must be gone as well, although only half a second of its 30
        // has passed.
        Assert.Null(s.Menu.countdownLobbyInvite);
        Assert.Equal(2, s.M.Scene);
    }

    [Fact]
    public void A_declined_invitation_is_answered_and_the_pop_up_closes()
    {
        using var s = new SocialMenu();
        s.State.settingsClass.challengeRequests = true;
        s.Push("LOBBY_INVITE", """{"ownerId":"f1","bet":100,"score":50,"expiresInSecond":30,"roomId":1,"ownerProfile":{"displayName":"Fay One"}}""");
        s.Menu.RejectChallengeButtonPressed();
        s.M.Run(0.5f);
        // The target is the ownerId from the pushed invitation, as the reject button takes no
        // argument.
        Assert.Equal("f1", Assert.Single(s.Lobby("Decline")).Text("targetPlayerId"));
        Assert.False(s.Menu.challengeRequestPopUp!.activeSelf);
        // An inbox row answers its own invitation.
        s.Menu.AnswerChallenge(new FriendChallange { ownerId = "f2", roomId = 1, score = 50, bet = 200 }, accept: true);
        s.M.Run(0.2f);
        // The answer goes to f2, the owner in the row passed in, not to f1 from the earlier push.
        Assert.Equal("f2", Assert.Single(s.Lobby("Accept")).Text("targetPlayerId"));
    }
}
