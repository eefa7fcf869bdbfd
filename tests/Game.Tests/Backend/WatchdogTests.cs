/*
 * Runs the opponent search against a fake backend and a simulated clock, checking when the
 * listener gives up and asks for a single-player game instead. Searching prepares a player in
 * mid-search, a test starts or stops the listener's countdowns, fx.Run moves game time on, and
 * Fallbacks counts the requests that went out. The remaining tests cover cancelling a search, a
 * refused fallback and the data sent with a search.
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

public class WatchdogTests
{
    /// <summary>
    /// The values are distinct so that a mix-up shows: bet is 500 but bet_rematch is 5000, and the
    /// requests are expected to carry 500. The jackpot they carry is 700, which is jackpot_rematch
    /// 1200 less that bet.
    /// </summary>
    static BackendFixture Searching(int state = 2)
    {
        var fx = new BackendFixture(2);
        var s = fx.State;
        s.userId = "p-1";
        s.PlayerFindingState = state;
        s.roomIndex_rematch = 3;
        s.score_rematch = 100;
        s.bet = 500;
        s.bet_rematch = 5000;
        s.jackpot_rematch = 1200;
        s.ginMode_rematch = 1;
        s.playerProfileClass.peerId = 2;
        return fx;
    }

    /// <summary>
    /// Filters on requestAction too, so another request sent under the same event key is not taken
    /// for a fallback.
    /// </summary>
    static int Fallbacks(BackendFixture fx) => fx.Backend.Of("SINGLE_PLAYER_REQUEST_2").Count(e => e.Text("requestAction") == "CreateGame");

    [Theory]
    [InlineData(5f, 8.5f)]  // the session-start watchdog runs out while the profile watchdog runs
    [InlineData(1f, 5.5f)]  // the profile watchdog runs out first
    public void One_search_gets_one_fallback_whichever_watchdog_runs_out(float profileSentAt, float firstFallbackBy)
    {
        using var fx = Searching();
        var l = fx.Listener;
        l.StartAfterRTReadyCountdown();
        fx.Run(profileSentAt);
        l.StartAfterProfileResponseCountdown();
        // Runs for the rest of the time up to firstFallbackBy, counted from the session start: 5 +
        // 3.5 = 8.5 s or 1 + 4.5 = 5.5 s.
        fx.Run(firstFallbackBy - profileSentAt);
        Assert.Equal(1, Fallbacks(fx));
        // Ten more seconds are enough for the other watchdog to run out as well, so a second
        // fallback would show up here.
        fx.Run(10f);
        Assert.Equal(1, Fallbacks(fx));
        Assert.Single(fx.Backend.Of("MATCH_CANCEL"));
        var data = FSerializer.FromJson<Listener.ReqData>(fx.Backend.Of("SINGLE_PLAYER_REQUEST_2").Single().Text("requestData")!)!;
        Assert.Equal((3, 100L, 500L, 700L), (data.roomId, data.score, data.bet, data.jackpot));
    }

    [Fact]
    public void A_new_session_start_restarts_the_watchdog_from_eight_seconds()
    {
        using var fx = Searching();
        fx.Listener.StartAfterRTReadyCountdown();
        fx.Run(6f);
        fx.Backend.Push("""{"about":"","action":"START_RT_SESSION","content":null}""");
        // Ten seconds after the first start but four after the push: without the restart, the
        // fallback would already have gone out.
        fx.Run(4f);
        Assert.Equal(0, Fallbacks(fx));
        fx.Run(4.5f);
        Assert.Equal(1, Fallbacks(fx));
    }

    [Fact]
    public void The_watchdogs_stand_still_while_game_time_does()
    {
        using var fx = Searching();
        fx.Listener.StartAfterRTReadyCountdown();
        // Time.timeScale is static and outlives the fixture, so it has to be back at 1 before
        // later waits can count.
        Time.timeScale = 0f;
        fx.Run(20f);
        Assert.Equal(0, Fallbacks(fx));
        Time.timeScale = 1f;
        fx.Run(8.5f);
        Assert.Equal(1, Fallbacks(fx));
    }

    [Fact]
    public void Stopping_the_watchdogs_prevents_the_fallback()
    {
        using var fx = Searching();
        fx.Listener.StartAfterRTReadyCountdown();
        fx.Listener.StartAfterProfileResponseCountdown();
        fx.Run(2f);
        fx.Listener.StopPlayerCors();
        fx.Run(10f);
        Assert.Equal(0, Fallbacks(fx));
    }

    [Theory]
    [InlineData(0, "matchmaking cancel|rt disconnect", "TABLE_REQUEST|MATCH_CANCEL")]
    [InlineData(1, "matchmaking cancel|rt 214 to 2|rt disconnect", "MATCH_CANCEL")]
    [InlineData(2, "rt 214 to 2|rt disconnect", "MATCH_CANCEL")]
    [InlineData(3, "rt 214 to 2|rt disconnect", "MATCH_CANCEL")]
    [InlineData(7, "", "")]
    public void The_cancel_sends_what_the_search_state_needs_in_order(int state, string immediate, string events)
    {
        using var fx = Searching(state);
        fx.Listener.CancelMatch();
        // Read before the clock moves, so these entries are written during the call itself; the
        // backend events are read after half a second.
        Assert.Equal(immediate, string.Join("|", fx.Backend.Log));
        fx.Run(0.5f);
        Assert.Equal(events, string.Join("|", fx.Backend.Events.Select(e => e.Key)));
        if (state <= 1)
        {
            var cancel = Assert.Single(fx.Backend.MatchRequests);
            // The group joins roomIndex_rematch 3, score_rematch 100 and ginMode_rematch 1.
            Assert.Equal(("cancel", "3_100_1"), (cancel.Action, cancel.Group));
            Assert.Equal("""{"bet":500,"jackpot":700}""", cancel.ParticipantData);
        }
        Assert.Equal(0, Fallbacks(fx));
    }

    [Fact]
    public void A_refused_fallback_returns_to_the_menu_with_the_refund_message()
    {
        using var fx = Searching();
        fx.Scene(3);
        fx.Backend.Responder = e => e.Key == "SINGLE_PLAYER_REQUEST_2" ? FakeBackend.Error("""{"cause":"NO_GOLD","error":"NO_GOLD"}""") : FakeBackend.Ok("{}");
        fx.Listener.ArtificialNoServerMatchFound(false);
        fx.Run(0.3f);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        // The menu controller is created after the scene change, so the refund message must have
        // been kept until a menu with a pop-up exists to show it.
        var menu = new GameObject("Controller").AddComponent<MainMenuController>();
        var (popUp, message, _) = DispatcherTests.PopUp();
        menu.errorPopUp = popUp;
        fx.Run(0.5f);
        Assert.True(popUp.activeSelf);
        Assert.Equal("Game could not be started. Your money is loading back to your account.", message.text);
    }

    [Fact]
    public void A_search_is_sent_with_the_group_and_data_of_the_table()
    {
        using var fx = Searching();
        fx.GS.FindPlayers(5, 250, 1000, 0, 1);
        fx.GS.CancelMatchmaking(5, 250, 1000, 0, 1);
        var search = fx.Backend.MatchRequests[0];
        var cancel = fx.Backend.MatchRequests[1];
        Assert.Equal(("SEARCH_RT_MATCH_2", 1L, "5_250_1", (string?)null), (search.Code, search.Skill, search.Group, search.Action));
        Assert.Equal("""{"roomId":5,"score":250,"ginMode":1}""", search.MatchData);
        Assert.Equal("""{"bet":1000,"jackpot":0}""", search.ParticipantData);
        // The cancel must repeat the group and both data strings of the search exactly; the action
        // is what tells them apart.
        Assert.Equal((search.Group, search.MatchData, search.ParticipantData, "cancel"), (cancel.Group, cancel.MatchData, cancel.ParticipantData, cancel.Action));
    }
}
