/*
 * Checks how messages pushed by the backend change the game's state, its menu pop-ups and its
 * scenes. Push wraps a message in an envelope, queues it in the fake backend and steps the engine,
 * after which the tests read the state, the fake real-time client and the requests the game sent
 * back. PopUp, Menu and ChallengeMenu build just enough of the menu for the handlers to find their
 * texts and buttons. Several tests depend on message order, because one message stores what a
 * later one uses, such as the lobby of a found match.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

public class DispatcherTests
{
    /// <summary>
    /// The content goes in unquoted, so callers must pass finished JSON; the default is the JSON
    /// literal null, not a string.
    /// </summary>
    static string Envelope(string about, string action, string content = "null")
        => "{\"about\":\"" + about + "\",\"action\":\"" + action + "\",\"content\":" + content + ",\"extra\":null}";

    /// <summary>
    /// Pushing only queues the message. The frames stepped here let the game pump the backend and
    /// handle it before the test looks.
    /// </summary>
    static void Push(BackendFixture fx, string about, string action, string content = "null")
    {
        fx.Backend.Push(Envelope(about, action, content));
        fx.Step(2);
    }

    /// <summary>A pop-up laid out as the menu's: child 1 holds the message (child 2) and the button (child 3, its child 0).</summary>
    internal static (GameObject popUp, Text message, Text button) PopUp()
    {
        var popUp = new GameObject("popUp");
        // Hidden at first, so a test can tell that a handler opened it.
        popUp.SetActive(false);
        popUp.AddComponent<Animator>().runtimeAnimatorController = PopUpAnimations.Controller;
        new GameObject("shade").transform.SetParent(popUp.transform);
        var body = new GameObject("body");
        body.transform.SetParent(popUp.transform);
        // These two only fill places 0 and 1. Children are found by position, so the order in
        // which they are attached here is part of the layout.
        for (int i = 0; i < 2; i++) new GameObject("x" + i).transform.SetParent(body.transform);
        var message = new GameObject("message").AddComponent<Text>();
        message.transform.SetParent(body.transform);
        var button = new GameObject("button");
        button.transform.SetParent(body.transform);
        var caption = new GameObject("caption").AddComponent<Text>();
        caption.transform.SetParent(button.transform);
        return (popUp, message, caption);
    }

    static MainMenuController Menu(BackendFixture fx)
    {
        // The scene is loaded first so that the controller is created in the menu scene, not in
        // the one being left.
        fx.Scene(2);
        return new GameObject("Controller").AddComponent<MainMenuController>();
    }

    /// <summary>
    /// Each row gives about, action, content and a check on the state. A filled about decides
    /// first: LEVEL_UP under SYSTEM or PROMOTION is stored as a notice and leaves the level at 0,
    /// and CLIENT_UPDATE counts only under SYSTEM. With an empty about the action decides. Bonus
    /// hours become seconds, so 2 gives 2 × 3600 = 7200 and 0 stays 0. The old level is the new one
    /// less one, 5 − 1 = 4.
    /// </summary>
    public static TheoryData<string, string, string, Func<UltimateController, bool>> Routes => new()
    {
        { "SYSTEM", "LEVEL_UP", "{\"level\":5}", s => s.SystemNotification != null && s.levelUpClass.level == 0 },
        { "PROMOTION", "LEVEL_UP", "{\"level\":5}", s => s.PromoNotification?.about == "PROMOTION" && s.levelUpClass.level == 0 },
        { "BONUS", "X", "{\"expireIn\":2}", s => s.BonusNotification?.content?.expireIn == 7200 },
        { "BONUS", "X", "{\"expireIn\":0}", s => s.BonusNotification?.content?.expireIn == 0 },
        { "SYSTEM", "CLIENT_UPDATE", "{\"updateRequired\":true,\"gameVersion\":\"2.0\"}", s => !s.LoginSafe && s.waitForScene && s.clientUpdateClass.gameVersion == "2.0" },
        { "OTHER", "CLIENT_UPDATE", "{\"updateRequired\":true}", s => s.LoginSafe && !s.waitForScene },
        { "", "LEVEL_UP", "{\"level\":5,\"bonus\":100,\"playerId\":\"p-1\"}", s => s.levelUpClass is { level: 5, oldLevel: 4, bonus: 100 } },
        { "", "DAILY_BONUS", "{\"dayCount\":3}", s => s.dailyBonusClass.dayCount == 3 && !s.giftTaken },
        { "", "LOBBY_CLOSED", "null", s => s.lobbyInviteCount == 0 },
        { "", "MATCH_LEAVE", "null", s => s.lobbyInviteCount == 2 },
        // Gifts, transfers and friend requests wait for the one-second gate.
        { "", "GOLD_TRANSFER", "{\"transaction\":{\"receiverGold\":50}}", s => s.playerProfileClass.gold == 1000 && s.inboxClass.transactions == null },
        { "", "GIFT_RECEIVED", "{\"gift\":{\"amount\":5}}", s => s.newMessageCount == 0 },
    };

    [Theory, MemberData(nameof(Routes))]
    public void Messages_are_routed_by_about_first_then_by_action(string about, string action, string content, Func<UltimateController, bool> expected)
    {
        using var fx = new BackendFixture(1);
        // Starting from values other than zero shows both effects: LOBBY_CLOSED must bring the 2
        // down to 0, while MATCH_LEAVE must keep it, and a transfer before the gate must keep the
        // 1000 gold.
        fx.State.lobbyInviteCount = 2;
        fx.State.playerProfileClass.gold = 1000;
        bool left = false;
        Listener.matchLeave += () => left = true;
        Push(fx, about, action, content);
        Assert.True(expected(fx.State));
        // Checked for each row, so the leave event must also stay silent for the other messages.
        Assert.Equal(action == "MATCH_LEAVE", left);
    }

    [Fact]
    public void Unlisted_actions_and_unreadable_messages_change_nothing_and_the_next_message_is_handled()
    {
        using var fx = new BackendFixture(1);
        // One frame lets start-up changes settle before the state is recorded for comparison.
        fx.Step();
        string before = StateFixture.Fingerprint(fx.State);
        Push(fx, "", "INCOMING_RESULTS");
        Push(fx, "", "SOMETHING_NEW", "{\"a\":1}");
        // Pushed without Envelope, which would make it well formed. The fake backend turns an
        // escaping exception into a test failure, so the game has to deal with the parse error
        // itself.
        fx.Backend.Push("{not json");
        fx.Step(2);
        Assert.Equal(before, StateFixture.Fingerprint(fx.State));
        Push(fx, "", "LEVEL_UP", "{\"level\":3}");
        Assert.Equal(3, fx.State.levelUpClass.level);
    }

    [Fact]
    public void After_the_gate_opens_a_transfer_adds_the_gold_and_shows_the_menu_pop_up()
    {
        using var fx = new BackendFixture(1);
        // Opens the gate that holds back transfers and gifts, as the last two routes above show.
        fx.Listener.OneSecPassed();
        fx.Run(0.2f);
        var menu = Menu(fx);
        var (popUp, message, button) = PopUp();
        menu.giftTransactionCamePopUp = popUp;
        fx.State.popUpAvail = true;
        fx.State.playerProfileClass.gold = 1000;
        Push(fx, "", "GOLD_TRANSFER", "{\"transaction\":{\"receiverGold\":250,\"extra\":{\"senderName\":\"Ada\"}}}");
        // The amount is added to the balance, 1000 + 250 = 1250, and the transaction is also kept
        // for the inbox.
        Assert.Equal(1250, fx.State.playerProfileClass.gold);
        Assert.Equal(250, fx.State.inboxClass.transactions![0].receiverGold);
        Assert.True(popUp.activeSelf);
        Assert.Equal(("Ada has sent you 250 gold from bank", "OKAY"), (message.text, button.text));

        // The pop-up is still open from the transfer, and the gift rewrites both of its texts. The
        // flag checked below tells the two uses of the one pop-up apart.
        Push(fx, "", "GIFT_RECEIVED", "{\"gift\":{\"senderName\":\"Bo\",\"amount\":40}}");
        Assert.Equal(("Bo has sent you a gift of 40 gold", "CLAIM"), (message.text, button.text));
        Assert.True(fx.State.isGiftForPopUp);
    }

    /// <summary>The menu with its challenge pop-up and the pop-up's accept button (its first child the caption).</summary>
    static (MainMenuController menu, GameObject popUp, Text accept) ChallengeMenu(BackendFixture fx)
    {
        var menu = Menu(fx);
        var popUp = PopUp().popUp;
        var button = new GameObject("accept").AddComponent<Button>();
        var accept = new GameObject("caption").AddComponent<Text>();
        accept.transform.SetParent(button.transform);
        menu.challengeRequestPopUp = popUp;
        menu.challengeRequestPopUpAcceptButton = button;
        // The state must say that a pop-up may be shown and that the player takes challenge
        // requests; both are set before any invitation arrives.
        fx.State.popUpAvail = true;
        fx.State.settingsClass.challengeRequests = true;
        return (menu, popUp, accept);
    }

    static string Invite(string owner, int seconds = 30)
        => "{\"ownerProfile\":{\"displayName\":\"" + owner + "\"},\"expiresInSecond\":" + seconds + "}";

    [Fact]
    public void Only_the_first_open_invitation_is_shown_until_the_invitations_are_closed()
    {
        using var fx = new BackendFixture(1);
        var (menu, popUp, accept) = ChallengeMenu(fx);
        Push(fx, "", "LOBBY_INVITE", Invite("A"));
        // The countdown object is kept to be compared by identity later: the same object means
        // that no new countdown was started.
        var first = menu.countdownLobbyInvite;
        Assert.NotNull(first);
        Assert.Equal("ACCEPT (30)", accept.text);
        Assert.Equal("PopUpCome", popUp.GetComponent<Animator>()!.CurrentState);
        // The second invitation is counted and its data replaces the first, but the pop-up keeps
        // its countdown: the caption still says 30, not 9.
        Push(fx, "", "LOBBY_INVITE", Invite("B", 9));
        Assert.Equal(2, fx.State.lobbyInviteCount);
        Assert.Equal("B", fx.State.challengeForPopUp.ownerProfile!.displayName);
        Assert.Same(first, menu.countdownLobbyInvite);
        Assert.Equal("ACCEPT (30)", accept.text);
        // Closing ends the first invitation's hold on the pop-up, so C gets a countdown of its
        // own, starting at 20.
        Push(fx, "", "LOBBY_CLOSED");
        Push(fx, "", "LOBBY_INVITE", Invite("C", 20));
        Assert.NotSame(first, menu.countdownLobbyInvite);
        Assert.Equal("ACCEPT (20)", accept.text);
        // An accepted invitation keeps further ones out.
        fx.State.isLobbyAccepted = true;
        Push(fx, "", "LOBBY_INVITE", Invite("D"));
        // D's data isn't even stored, unlike B's, which was.
        Assert.Equal("C", fx.State.challengeForPopUp.ownerProfile!.displayName);
    }

    [Fact]
    public void An_unanswered_invitation_counts_down_on_the_accept_button_and_closes_the_pop_up()
    {
        using var fx = new BackendFixture(1);
        var (menu, popUp, accept) = ChallengeMenu(fx);
        Push(fx, "", "LOBBY_INVITE", Invite("A", 2));
        Assert.Equal("ACCEPT (2)", accept.text);
        // Just over one second gives one tick: the caption goes from 2 to 1 and the pop-up stays.
        // The next second brings it to zero, which starts the closing animation and clears the
        // countdown.
        fx.Run(1.05f);
        Assert.Equal("ACCEPT (1)", accept.text);
        Assert.Equal("PopUpCome", popUp.GetComponent<Animator>()!.CurrentState);
        fx.Run(1f);
        Assert.Equal("PopUpGo", popUp.GetComponent<Animator>()!.CurrentState);
        Assert.Null(menu.countdownLobbyInvite);
    }

    [Fact]
    public void An_accepted_invitation_stops_the_invitation_countdown_and_counts_down_to_the_start()
    {
        using var fx = new BackendFixture(1);
        // The player is p-1 and the lobby's owner will be p-2, so this is the invited side of the
        // challenge.
        fx.State.userId = "p-1";
        fx.State.playerProfileClass.playerId = "p-1";
        var (menu, popUp, accept) = ChallengeMenu(fx);
        Push(fx, "", "LOBBY_INVITE", Invite("A", 5));
        var social = menu.gameObject.AddComponent<CardTable.Game.Social.SocialController>();
        // The shared lobby text names no owner, so the ownerId is spliced in ahead of the match
        // id.
        Push(fx, "", "LOBBY_ACCEPT", Lobby.Replace("\"matchId\"", "\"ownerId\":\"p-2\",\"matchId\""));
        Assert.True(social.isCancelChallenge);
        Assert.True(fx.State.isLobbyAccepted);
        Assert.Null(menu.countdownLobbyInvite);
        Assert.True(menu.loobyAcceptCountdown);
        Assert.Equal("STARTS IN 3", accept.text);
        // The score comes from the lobby's match data, and the peer id from the participant entry
        // whose playerId is the player's own.
        Assert.Equal((100L, 2), (fx.State.gameEndScore, fx.State.playerProfileClass.peerId));
        fx.Run(3.1f);
        Assert.False(menu.loobyAcceptCountdown);
        // The stopped invitation countdown never closes the pop-up.
        Assert.Equal("PopUpCome", popUp.GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>
    /// The player p-1 stands second in the list, with peer id 2 and token "t-1". Code that simply
    /// took the first participant would give 1 and "t-2" and fail the tests.
    /// </summary>
    const string Lobby = """
        {"lobbyInfo":{"matchId":"m-7","host":"127.0.0.1","port":5100,"matchData":{"score":100,"roomId":2,"ginMode":2},
         "participants":[{"playerId":"p-2","accessToken":"t-2","peerId":1},{"playerId":"p-1","accessToken":"t-1","peerId":2}]},
         "startsInSecond":3}
        """;

    [Fact]
    public void A_found_match_stores_the_lobby_and_the_own_peer_id_then_the_session_starts_with_the_own_token()
    {
        using var fx = new BackendFixture(2);
        fx.State.userId = "p-1";
        fx.State.matchMaking = true;
        Push(fx, "", "MATCH_FOUND", Lobby);
        Assert.Equal((1, 2, "m-7", false), (fx.State.PlayerFindingState, fx.State.playerProfileClass.peerId, fx.State.lobbyClass.matchId, fx.State.matchMaking));
        // This message carries no content: host, port and token come from the lobby stored by
        // MATCH_FOUND, so it must follow that one.
        Push(fx, "", "START_RT_SESSION");
        Assert.Equal(("127.0.0.1", 5100, "t-1"), fx.Rt.Config);
        Assert.True(fx.Rt.IsConnected);
        Assert.Equal(2, fx.State.PlayerFindingState);
        // A countdown that watches over the start is running once the session has been started.
        Assert.NotNull(fx.Listener._afterRTReadyCountdown);
    }

    [Fact]
    public void A_pending_leave_is_carried_out_instead_of_the_match()
    {
        using var fx = new BackendFixture(2);
        fx.State.userId = "p-1";
        // The player gave up while the search was still running, so the match that arrives now
        // must be left, not entered.
        fx.State.leaveMatch = true;
        int left = 0;
        Listener.matchLeave += () => left++;
        Push(fx, "", "MATCH_FOUND", Lobby);
        Assert.Equal(1, left);
        Assert.Equal(0, fx.State.PlayerFindingState);
        Assert.False(fx.State.leaveMatch);
        // The request to leave isn't expected in the same frame; half a second gives it time to go
        // out.
        fx.Run(0.5f);
        var leave = Assert.Single(fx.Backend.Of("MATCH_REQUEST"));
        // The leave names the match that has just arrived, so the lobby is still read although the
        // match isn't joined.
        Assert.Equal(("m-7", "Leave"), (leave.Text("matchId"), leave.Text("requestAction")));

        // "START_RT_SESSION" with a pending leave only clears it: no session, no watchdog.
        fx.State.leaveMatch = true;
        Push(fx, "", "START_RT_SESSION");
        Assert.Null(fx.Rt.Config);
        Assert.Null(fx.Listener._afterRTReadyCountdown);
        Assert.False(fx.State.leaveMatch);
    }

    [Fact]
    public void A_granted_computer_opponent_replaces_the_profile_and_goes_to_the_menu()
    {
        using var fx = new BackendFixture(2);
        int raised = 0;
        Listener.matchFoundNoServer += () => raised++;
        Push(fx, "", "SINGLE_PLAYER_FOUND", "{\"singlePlayerInfo\":{\"roomId\":\"1\",\"bet\":10,\"player\":{\"playerId\":\"p-1\",\"gold\":77}}}");
        var s = fx.State;
        // The profile in the message replaces the stored one, which is where the 77 gold comes
        // from.
        Assert.Equal((77L, true, false, 2), (s.playerProfileClass.gold, s.noServerGame, s.noServerCountinue, s.PlayerFindingState));
        // Either player may start, so only the range is checked.
        Assert.InRange(s.whoStarts, 1, 2);
        Assert.Equal(1, raised);

        // Given up meanwhile: the granted game is left, the menu is not told of a match.
        s.leaveMatch = true;
        Push(fx, "", "SINGLE_PLAYER_FOUND", "{\"singlePlayerInfo\":{\"roomId\":\"1\"}}");
        Assert.Equal(1, raised);
        fx.Run(0.5f);
        // A game against the computer is left through its own request, and no MATCH_REQUEST may go
        // out as it does for a match between players.
        Assert.Equal("LeaveGame", Assert.Single(fx.Backend.Of("SINGLE_PLAYER_REQUEST_2")).Text("requestAction"));
        Assert.Empty(fx.Backend.Of("MATCH_REQUEST"));
    }

    /// <summary>
    /// A game can't be resumed when the lobby lists only the player or is missing altogether. A
    /// closed table is reported when the table scene, 3, is open; in the menu, scene 2, there is no
    /// game to lose and no pop-up appears.
    /// </summary>
    [Theory]
    [InlineData("RESUME_GAME", "{\"lobbyInfo\":{\"participants\":[{\"playerId\":\"p-1\"}]}}", 2, "Connection problem, check your connection.")]
    [InlineData("RESUME_GAME", "{\"lobbyInfo\":null}", 2, "Connection problem, check your connection.")]
    [InlineData("TABLE_CLOSED", "null", 3, "Opponent has left the game")]
    [InlineData("TABLE_CLOSED", "null", 2, null)]
    public void Lost_games_return_to_the_menu_with_an_error_pop_up(string action, string content, int scene, string? message)
    {
        using var fx = new BackendFixture(scene);
        fx.State.userId = "p-1";
        Push(fx, "", action, content);
        fx.Step();
        // The menu controller is created only after the message was handled, so the error has to
        // be remembered until there is a menu to show it.
        var menu = new GameObject("Controller").AddComponent<MainMenuController>();
        var (popUp, text, _) = PopUp();
        menu.errorPopUp = popUp;
        fx.Run(0.5f);
        Assert.Equal(message != null, popUp.activeSelf);
        // With no message expected, the text must still be empty as built.
        Assert.Equal(message ?? "", text.text);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        // Later code can count on a lobby object even after a message whose lobbyInfo was null.
        Assert.NotNull(fx.State.lobbyClass);
    }

    [Fact]
    public void A_resumed_game_in_the_menu_rejoins_the_session_and_loads_the_table()
    {
        using var fx = new BackendFixture(2);
        fx.State.userId = "p-1";
        Push(fx, "", "RESUME_GAME", Lobby);
        // One more frame lets the requested scene change take place before the active scene is
        // read.
        fx.Step();
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("t-1", fx.Rt.Config?.token);
        Assert.Equal((2, 2), (fx.State.playerProfileClass.peerId, fx.State.ginMode));
    }

    /// <summary>
    /// The id alone decides, whichever place the player has in the list. An id that isn't among the
    /// participants leads to no configuration and no connection.
    /// </summary>
    [Theory]
    [InlineData("p-1", "p-2", "p-1", "t-a")]
    [InlineData("p-1", "p-2", "p-2", "t-b")]
    [InlineData("p-1", "p-2", "p-3", null)]
    public void The_session_uses_the_token_of_the_participant_who_is_the_player(string a, string b, string userId, string? token)
    {
        using var fx = new BackendFixture(2);
        fx.State.userId = userId;
        // Called directly, without a message, so that only the choice of token is tested.
        fx.GS.StartNewRtSession(new LobbyInfos
        {
            host = "h", port = 1,
            participants = new() { new Participant { playerId = a, accessToken = "t-a" }, new Participant { playerId = b, accessToken = "t-b" } },
        });
        Assert.Equal(token, fx.Rt.Config?.token);
        Assert.Equal(token != null, fx.Rt.IsConnected);
    }
}
