/*
 * Simulates the host being paused and resumed and checks what the game then does to its backend,
 * its real-time session and the open scene. Every test builds its own BackendFixture on a starting
 * scene (1 login, 2 menu, 3 table), sets the State fields that choose a branch, and pauses and
 * resumes through the host or, in one case, calls ConnectInGame directly. The effects after a
 * resume arrive over several frames, so assertions on them come after Run, while those placed
 * directly after a pause or resume check what happens synchronously. Time away is simulated by
 * moving the fixture's clock, not by running frames.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

public class PauseResumeTests
{
    /// <summary>
    /// Switches to scene 3 and puts together the few objects the resume code touches there. Both
    /// pop-up objects start inactive, so a later activeSelf of true proves that the code under test
    /// switched them on.
    /// </summary>
    static (InGameController table, InGameCountdown countdown) Table(BackendFixture fx)
    {
        fx.Scene(3);
        var go = new GameObject("Controller");
        var table = go.AddComponent<InGameController>();
        var countdown = go.AddComponent<InGameCountdown>();
        table.loadingScreen = new GameObject("loading");
        table.loadingScreen.SetActive(false);
        table.disconnectPopUp = new GameObject("disconnect");
        table.disconnectPopUp.SetActive(false);
        // One card for each index from 0 to 51, which lets a test deal hands by taking separate
        // ranges of this list.
        for (int i = 0; i < 52; i++) table.CardArrayShuffle.Add(StateFixture.MakeCard(i).gameObject);
        return (table, countdown);
    }

    static void Pause(BackendFixture fx, bool pause) => fx.Host.SetPaused(pause);

    [Theory]
    [InlineData(true, "7_300_1", """{"bet":50,"jackpot":0}""")]
    [InlineData(false, null, null)]
    public void A_pause_cancels_only_the_search_restarted_at_the_table_and_always_saves(bool matchMaking, string? group, string? participant)
    {
        // The expected group 7_300_1 is built from roomId 7, score 300 and a 1 from the rematch
        // fields, and the participant text carries the bet of 50. Changing any of these values
        // means changing the InlineData row too.
        using var fx = new BackendFixture(2);
        var s = fx.State;
        s.matchMaking = matchMaking;
        s.noServerGame = true;
        s.singlePlayerClass = new SinglePlayer { roomId = "7", score = "300" };
        s.roomIndex_rematch = 1;
        s.bet = 50;
        s.ginMode_rematch = 1;
        Pause(fx, true);
        Assert.True(File.Exists(Path.Combine(fx.DataPath, SaveFile.FileName)));
        // SingleOrDefault yields null when no match request went out, so the null row asserts
        // silence, and it throws if the pause sent more than one.
        Assert.Equal(group, fx.Backend.MatchRequests.SingleOrDefault()?.Group);
        Assert.Equal(participant, fx.Backend.MatchRequests.SingleOrDefault()?.ParticipantData);
        Assert.Equal(matchMaking ? "cancel" : null, fx.Backend.MatchRequests.SingleOrDefault()?.Action);
    }

    [Fact]
    public void A_resume_after_a_rewarded_video_does_nothing_once_and_after_a_purchase_shows_the_verification()
    {
        using var fx = new BackendFixture(2);
        var purchaser = new GameObject("Controller").AddComponent<Purchaser>();
        purchaser.verifyPopUp = new GameObject("verify");
        purchaser.verifyPopUp.SetActive(false);
        fx.State.NoPauseAd = true;
        Pause(fx, true);
        Pause(fx, false);
        // Three seconds is well beyond the half second in which the last cycle of this test signs
        // in, so a sign-in that was merely delayed would be caught here.
        fx.Run(3f);
        Assert.Equal(0, fx.Backend.DeviceSignIns);

        fx.State.NoPausePurchase = true;
        Pause(fx, true);
        Pause(fx, false);
        fx.Run(3f);
        Assert.Equal(0, fx.Backend.DeviceSignIns);
        Assert.True(purchaser.verifyPopUp.activeSelf);
        Assert.False(fx.State.NoPausePurchase);

        // A third cycle with no flag set again must sign in, which shows that both earlier flags
        // were used up by a single resume each.
        Pause(fx, true);
        Pause(fx, false);
        fx.Run(0.5f);
        Assert.Equal(1, fx.Backend.DeviceSignIns);
    }

    /// <summary>
    /// The two absences lie on either side of the twenty-second limit for continuing an offline
    /// snapshot: 15 s is inside it, 25 s is outside.
    /// </summary>
    [Theory]
    [InlineData(15.0, true)]
    [InlineData(25.0, false)]
    public void A_resume_at_the_table_continues_a_recent_offline_game_and_leaves_an_old_one(double pausedFor, bool continues)
    {
        using var fx = new BackendFixture(1);
        var (table, countdown) = Table(fx);
        var s = fx.State;
        s.noServerGame = true;
        s.packet103 = new PacketManager103();
        // A hand in progress, the player to draw, so that the rebuild has a game to continue.
        table.OhNo("v1");
        s.gameState = 2;
        s.waitSec = 20f;
        // The hands are read from the list only after OhNo has run, so the ids match whatever
        // order the cards have by then. Index 0 becomes the discard, 1 to 10 the player's hand and
        // 11 to 20 the opponent's, so no list position is dealt twice.
        s.myCards = Enumerable.Range(1, 10).Select(i => StateFixture.MakeCard(table.CardArrayShuffle[i].GetComponent<Cards>()!.cardId)).ToList();
        s.enemyCard = Enumerable.Range(11, 10).Select(i => StateFixture.MakeCard(table.CardArrayShuffle[i].GetComponent<Cards>()!.cardId)).ToList();
        s.discards = new List<Cards> { StateFixture.MakeCard(table.CardArrayShuffle[0].GetComponent<Cards>()!.cardId) };
        Pause(fx, true);
        // The clock moves between pause and resume without a frame being run, so the resume sees a
        // gap of exactly pausedFor seconds.
        fx.Now = fx.Now.AddSeconds(pausedFor);
        Pause(fx, false);
        // The table is locked and covered before any frame runs, leaving no moment in which the
        // player could move a card while the sign-in is pending. The lock must be gone half a
        // second later in both cases.
        Assert.True(s.holdingCard);
        Assert.True(table.loadingScreen!.activeSelf);
        fx.Run(0.5f);
        Assert.False(s.holdingCard);
        if (continues)
        {
            Assert.Equal(25, countdown.waitSec);
            Assert.True(s.noServerGame);
            Assert.False(s.noServerCountinue);
            Assert.True(s.inGameBugflag);
            Assert.True(table.disconnectPopUp!.activeSelf);
            Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
            // The rebuilt game has to keep the state number and ten cards on each side as they
            // were before the pause.
            Assert.Equal((2, 10, 10), (s.gameState, s.myCards.Count, s.enemyCard.Count));
        }
        else
        {
            // Too old a game is given up: exactly one leave request goes out and the menu replaces
            // the table.
            Assert.Equal("LeaveGame", fx.Backend.Of("SINGLE_PLAYER_REQUEST_2").Single().Text("requestAction"));
            Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_resume_at_the_table_of_an_online_game_rejoins_its_session(bool handEnded, bool popUp)
    {
        using var fx = new BackendFixture(1);
        var (table, _) = Table(fx);
        var s = fx.State;
        s.userId = "p-1";
        // The sign-in returns the same player id as the lobby's participant, because the rejoin
        // has to find that participant's access token, t-1, for the new real-time configuration.
        fx.Backend.OnDeviceAuthenticate = () => FakeBackend.Auth("p-1", "Me");
        s.isGameEnd = handEnded;
        s.lobbyClass = new LobbyInfos { host = "h", port = 9, participants = new() { new Participant { playerId = "p-1", accessToken = "t-1" } } };
        Pause(fx, true);
        // Checked before the resume, since the session must already be closed by the pause itself.
        Assert.Contains("rt disconnect", fx.Backend.Log);
        Pause(fx, false);
        fx.Run(0.5f);
        Assert.Equal("t-1", fx.Rt.Config?.token);
        Assert.True(s.isDisconnected);
        Assert.Equal(popUp, table.disconnectPopUp!.activeSelf);
        Assert.Equal(handEnded, s.resumeGameInitCame);
    }

    [Fact]
    public void A_resume_at_the_table_without_a_lobby_goes_to_the_menu()
    {
        using var fx = new BackendFixture(1);
        Table(fx);
        // An empty lobby holds no session to rejoin. The null real-time configuration at the end
        // shows that no connection was attempted on the way to the menu.
        fx.State.lobbyClass = new LobbyInfos();
        Pause(fx, true);
        Pause(fx, false);
        fx.Run(0.5f);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(fx.Rt.Config);
    }

    [Fact]
    public void The_device_connect_now_at_the_table_gives_the_game_up_but_never_leaves_the_table_locked()
    {
        using var fx = new BackendFixture(1);
        var (table, _) = Table(fx);
        fx.State.ConnectInGame();
        Assert.True(fx.State.holdingCard);
        fx.Run(0.5f);
        // Within the first 30 s nothing is given up, and the table is usable again.
        Assert.False(fx.State.holdingCard);
        Assert.False(table.loadingScreen!.activeSelf);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);

        // With the half second already run, 30.5 s have passed by the second call, just beyond the
        // period in which the game is kept.
        fx.Run(30f);
        fx.State.ConnectInGame();
        fx.Run(0.5f);
        Assert.True(fx.State.connectionError);
        // The sign-in without a snapshot to continue has ended the offline game; the online leave goes out.
        Assert.Contains("rt 206 to 0", fx.Backend.Log);
        Assert.Contains("rt disconnect", fx.Backend.Log);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void A_refused_sign_in_at_the_table_takes_the_loading_screen_away()
    {
        using var fx = new BackendFixture(1);
        var (table, _) = Table(fx);
        // A reply with ErrorsJson set counts as a refusal. The lock and loading screen set by the
        // resume have to be released on this path as well, or the table would stay unusable.
        fx.Backend.OnDeviceAuthenticate = () => new CardTable.Game.Platform.AuthReply { ErrorsJson = """{"error":"DOWN"}""" };
        Pause(fx, true);
        Pause(fx, false);
        fx.Run(0.5f);
        Assert.False(fx.State.holdingCard);
        Assert.False(table.loadingScreen!.activeSelf);
    }

    [Fact]
    public void A_resume_in_the_menu_signs_in_again_and_reloads_the_menu()
    {
        using var fx = new BackendFixture(2);
        int loads = 0;
        // The scene index is 2 before and after, so only counting load events can reveal a reload.
        // Subscribing after the fixture is built keeps its own first load out of the count.
        fx.Host.Scenes.SceneLoaded += sc => { if (sc.buildIndex == 2) loads++; };
        Pause(fx, true);
        Pause(fx, false);
        fx.Run(0.5f);
        Assert.Equal(1, fx.Backend.DeviceSignIns);
        Assert.Equal(1, loads);
        Assert.True(fx.State.isDeviceLoggedIn);
    }
}
