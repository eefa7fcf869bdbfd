/*
 * Exercises the login scene through SceneFixture, whose backend, social sign-in, network probe and
 * platform are test doubles that each test can script. Most tests start from Login, which opens
 * the scene with a running backend, and then close the promotion before acting on the buttons.
 * Time moves only when a test steps or runs frames, so states between two frames can be checked.
 * The last two tests leave the backend unstarted to reach the connection pop-up, and use the probe
 * to decide when and how the check is answered.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

public class LoginSceneTests
{
    /// <summary>
    /// The menu test expects this profile in shortened form: the surname cut to its initial, and
    /// 12500 gold as "12.5 K".
    /// </summary>
    const string Profile = """{"profile":{"playerId":"p-test","displayName":"Ayşe Yılmaz","gold":12500}}""";

    /// <summary>
    /// The backend is started before the scene, because a login scene opened without one shows the
    /// connection pop-up. The caller owns the returned fixture and must dispose it.
    /// </summary>
    static SceneFixture Login(out FullLoginScript login)
    {
        var fx = new SceneFixture();
        fx.Backend.Responder = _ => FakeBackend.Ok(Profile);
        fx.Backend.Start();
        fx.Start(1);
        fx.Host.Step();
        login = fx.Controller<FullLoginScript>();
        return fx;
    }

    [Fact]
    public void The_promotion_shows_on_the_first_visit_of_a_run_only()
    {
        using var fx = Login(out var login);
        Assert.True(login.GinAdPopUp!.activeSelf);
        fx.Click("PlayButton");
        Assert.Equal("https://store.example/sibling", Assert.Single(fx.Platform.OpenedUrls));
        fx.Click("CloseButton");
        Assert.False(login.GinAdPopUp.activeSelf);

        // Loads the login scene a second time within the same run. The controller is looked up
        // again below because the earlier reference belongs to the first visit.
        fx.Host.Scenes.LoadNow(1);
        fx.Host.Step();
        Assert.False(fx.Controller<FullLoginScript>().GinAdPopUp!.activeSelf);
    }

    [Fact]
    public void The_menu_activates_only_once_its_load_reached_0_9_even_after_an_immediate_sign_in()
    {
        using var fx = Login(out var login);
        login.GinAdClose();
        // Confirms that the menu load is still under way when the sign-in starts; without that the
        // test would not exercise the wait.
        Assert.True(login.async!.progress < 0.9f);
        login.DeviceLogin();
        Assert.True(login.loading!.activeSelf);
        var frames = new List<(bool signedIn, float progress)>();
        // The limit of 20 frames ends the loop if the menu never activates, and the scene assert
        // below then fails.
        while (fx.Scene == 1 && frames.Count < 20)
        {
            fx.Host.Step();
            // The scene is checked again because the step may have activated the menu; only frames
            // spent in the login scene count.
            if (fx.Scene == 1) frames.Add((fx.State.isDeviceLoggedIn, login.async!.progress));
        }
        Assert.Equal(2, fx.Scene);
        // At least one frame must be signed in with the load still below 0.9. This shows that the
        // load, not the sign-in, was what held the menu back.
        Assert.Contains(frames, f => f.signedIn && f.progress < 0.9f);
        Assert.True(fx.State.isDeviceLoggedIn);
        Assert.True(fx.State.isDeviceLogBefore);
        Assert.Equal("p-test", fx.State.userId);
    }

    [Fact]
    public void The_guest_button_signs_in_and_the_menu_shows_the_player()
    {
        using var fx = Login(out var login);
        login.GinAdClose();
        fx.Click("GuestButton");
        Assert.True(fx.RunUntil(() => fx.Scene == 2, 2f));
        var menu = fx.Controller<CardTable.Game.Menu.MainMenuController>();
        // The scene index changes before the player's document has arrived, so the labels are read
        // only after the loading flag clears and one more frame has run.
        Assert.True(fx.RunUntil(() => !menu.smallLoadingBool, 2f));
        fx.Host.Step();
        Assert.Equal("Ayşe Y.", menu.nameText!.text);
        Assert.Equal("12.5 K", menu.gold!.text);
        Assert.Single(fx.Backend.Of("GET_MAIN_MENU"));
    }

    [Fact]
    public void A_refused_guest_sign_in_takes_the_loading_indicator_down_and_says_so()
    {
        using var fx = Login(out var login);
        login.GinAdClose();
        // An id from an earlier sign-in, set so that the test can show a refusal does not
        // overwrite it.
        fx.State.userId = "p-old";
        fx.Backend.OnDeviceAuthenticate = () => new AuthReply { ErrorsJson = """{"error":"refused"}""" };
        fx.Click("GuestButton");
        fx.Run(0.5f);
        Assert.False(login.loading!.activeSelf);
        Assert.NotNull(login.toast!.Shown);
        Assert.Equal(1, fx.Scene);
        Assert.Equal("p-old", fx.State.userId);
        Assert.False(fx.State.isDeviceLoggedIn);
    }

    [Fact]
    public void A_failed_social_sign_in_gives_the_buttons_back()
    {
        using var fx = Login(out var login);
        login.GinAdClose();
        fx.Social.SignInSucceeds = false;
        fx.Click("FacebookButton");
        fx.Run(0.5f);
        Assert.False(login.loading!.activeSelf);
        Assert.False(fx.State.isFacebookLoggedIn);
        Assert.Equal(1, fx.Scene);
    }

    [Fact]
    public void An_offline_game_cut_off_by_a_lost_connection_is_marked_to_continue_before_the_sign_in()
    {
        using var fx = Login(out var login);
        login.GinAdClose();
        var s = fx.State;
        s.LoadGame = true;
        s.noServerGame = true;
        // Filled inside the authentication callback to capture the flag at the moment of the
        // request; checking it afterwards would not prove the order. It stays null, and the last
        // assert fails, if no sign-in is attempted.
        bool? continuingAtSignIn = null;
        fx.Backend.OnDeviceAuthenticate = () =>
        {
            continuingAtSignIn = UltimateController.Instance!.noServerCountinue;
            return new AuthReply { UserId = "p-test", DisplayName = "Guest", ScriptDataJson = "{}" };
        };
        login.DeviceLogin();
        Assert.True(fx.Logged("fullLogin LoadGame is true -- device login"));
        Assert.False(s.LoadGame);
        Assert.True(continuingAtSignIn);
    }

    [Fact]
    public void A_minor_update_holds_the_signed_in_player_until_continue()
    {
        using var fx = Login(out var login);
        login.GinAdClose();
        fx.Backend.Push("""{"about":"SYSTEM","action":"CLIENT_UPDATE","content":{"updateRequired":false,"gameVersion":"1.2.0"}}""");
        fx.Run(0.2f);
        Assert.True(Ui.IsShown(login.minorUpdatePopUp));
        login.DeviceLogin();
        // A full second passes with the player signed in, yet the scene stays at 1 and the loading
        // indicator is down, so only the pop-up's button can lead on to the menu.
        fx.Run(1f);
        Assert.Equal(1, fx.Scene);
        Assert.False(login.loading!.activeSelf);

        fx.Click("ContinueButton");
        Assert.True(fx.RunUntil(() => fx.Scene == 2, 1f));
    }

    [Fact]
    public void Without_a_backend_the_connection_pop_up_shows_and_connect_now_hides_it_when_the_probe_answers()
    {
        // Built without the Login helper, so the backend is never started, and that is what brings
        // up the pop-up.
        using var fx = new SceneFixture();
        fx.Start(1);
        fx.Host.Step();
        var login = fx.Controller<FullLoginScript>();
        login.GinAdClose();
        Assert.True(Ui.IsShown(login.connectionPopUp));

        // The failed probe comes first, to show that an unsuccessful check keeps the pop-up and
        // can be repeated with the same button.
        fx.Probe.Reachable = false;
        fx.Click("ConnectNowButton");
        fx.Run(0.5f);
        Assert.True(fx.Logged("still no internet"));
        Assert.True(Ui.IsShown(login.connectionPopUp));
        Assert.False(login.loading!.activeSelf);

        fx.Probe.Reachable = true;
        fx.Click("ConnectNowButton");
        fx.Run(0.5f);
        Assert.True(login._isConnected);
        Assert.False(login.connectionPopUp!.activeSelf);
    }

    [Fact]
    public void Connect_now_counts_five_seconds_down_and_ignores_a_later_answer()
    {
        using var fx = new SceneFixture();
        fx.Start(1);
        fx.Host.Step();
        var login = fx.Controller<FullLoginScript>();
        login.GinAdClose();
        // Hold keeps the probe's request unanswered until the test completes it, so the countdown
        // can run out.
        fx.Probe.Hold = true;
        fx.Click("ConnectNowButton");
        var count = login.loadingView!.count!;
        Assert.True(login.loading!.activeSelf);
        Assert.Equal("5", count.text);
        // After 4.2 seconds four whole seconds have gone, so the count reads 5 - 4 = 1; one more
        // second takes the total to 5.2 and past the limit.
        fx.Run(4.2f);
        Assert.Equal("1", count.text);
        Assert.False(login._internetResponse);
        fx.Run(1f);
        Assert.True(fx.Logged("full login internet check TIMEOUT"));
        // The timeout itself sets this flag although no answer came, so it marks the check as
        // over, not as successful.
        Assert.True(login._internetResponse);
        Assert.False(login._isConnected);
        Assert.False(login.loading.activeSelf);
        Assert.True(Ui.IsShown(login.connectionPopUp));

        // Delivers the held answer after the timeout. It must neither mark the scene connected nor
        // hide the pop-up.
        Assert.Single(fx.Probe.Held).Complete(null);
        fx.Run(0.5f);
        Assert.False(login._isConnected);
        Assert.True(Ui.IsShown(login.connectionPopUp));
    }
}
