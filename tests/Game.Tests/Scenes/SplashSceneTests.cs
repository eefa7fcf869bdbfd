/*
 * Checks how the splash scene decides where the player goes: to login, to the menu, or nowhere
 * while a pop-up holds them. Each test builds a SceneFixture, whose fakes stand for the backend,
 * the social client and the network probe, then sets them, starts scene 0 and runs frames. Scene 0
 * is the splash, 1 the login and 2 the menu. The fake backend is unavailable until a test calls
 * its Start, so the place of that call among the other steps is part of what is tested.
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

public class SplashSceneTests
{
    /// <summary>
    /// The two messages drive different pop-ups: updateRequired false can be passed with continue,
    /// and true holds the player on the splash.
    /// </summary>
    const string MinorUpdate = """{"about":"SYSTEM","action":"CLIENT_UPDATE","content":{"updateRequired":false,"gameVersion":"1.2.0"}}""";
    const string MajorUpdate = """{"about":"SYSTEM","action":"CLIENT_UPDATE","content":{"updateRequired":true,"gameVersion":"2.0.0"}}""";

    [Fact]
    public void Every_hint_is_one_of_the_fourteen_and_each_comes_up()
    {
        using var fx = new SceneFixture();
        Assert.Equal(14, SplashManager.Hints.Length);
        Assert.Equal("Hint: Login with Facebook & play with your Friends", SplashManager.Hints[0]);
        Assert.Equal("Hint: Tap opponent's profile to send friend request", SplashManager.Hints[10]);
        Assert.Equal("Hint: You can open battery save mode in options menu", SplashManager.Hints[13]);
        fx.Start(0);
        // A fixed seed makes the run of hints repeatable. The scene is loaded again for each try
        // because a hint is read per load, and 300 tries leave ample room for 14 hints to turn up.
        EngineRandom.Seed(5);
        var seen = new HashSet<string>();
        for (int i = 0; i < 300 && seen.Count < 14; i++)
        {
            fx.Host.Scenes.LoadNow(0);
            fx.Host.Step();
            var hint = fx.Controller<SplashManager>().hintText!.text;
            Assert.Contains(hint, SplashManager.Hints);
            seen.Add(hint);
        }
        Assert.Equal(14, seen.Count);
    }

    [Fact]
    public void First_run_goes_to_login_once_the_backend_is_available_and_the_bar_fills()
    {
        using var fx = new SceneFixture();
        fx.Start(0);
        fx.Run(1f);
        Assert.Equal(0, fx.Scene);
        var bar = fx.Controller<SplashManager>().progress!;
        float waiting = bar.shown;
        // The bar moves while the splash waits, but must stay at half or less as long as the
        // backend is unavailable.
        Assert.InRange(waiting, 0.05f, 0.5f);

        fx.Backend.Start();
        Assert.True(fx.RunUntil(() => fx.Scene == 1, 1f));
    }

    [Fact]
    public void Without_network_the_connection_pop_up_waits_for_connect_now()
    {
        using var fx = new SceneFixture();
        // The device's reachability is the probe page's answer.
        fx.Probe.Reachable = false;
        // The backend is available in this test, so the pop-up can only come from the failed
        // probe.
        fx.Backend.Start();
        fx.Start(0);
        fx.Run(1f);
        var splash = fx.Controller<SplashManager>();
        Assert.True(Ui.IsShown(splash.connectionPopUp));
        Assert.Equal(0, fx.Scene);

        fx.Click("ConnectNowButton");
        Assert.True(fx.Logged("still no internet"));
        Assert.True(Ui.IsShown(splash.connectionPopUp));

        // A returning social player too goes to login when connect-now finds the backend already available.
        fx.State.isFacebookLogBefore = true;
        fx.Probe.Reachable = true;
        fx.Click("ConnectNowButton");
        Assert.Equal(1, fx.Scene);
        // Connect-now leads straight to login, so no social sign-in is attempted even though the
        // flag marks a returning player.
        Assert.Equal(0, fx.Social.SignIns);
    }

    [Fact]
    public void A_backend_down_at_start_shows_the_connection_pop_up_and_connect_now_reaches_login_once_it_is_back()
    {
        using var fx = new SceneFixture();
        // Nothing answers at the backend's address: neither its probe page nor its socket.
        fx.Probe.Reachable = false;
        fx.Start(0);
        fx.Run(2f);
        var splash = fx.Controller<SplashManager>();
        Assert.True(fx.Logged("no internet"));
        // The fixture sets this value to reachable, so finding it unreachable shows that the
        // failed probe wrote it.
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.True(Ui.IsShown(splash.connectionPopUp));
        Assert.Equal("No connection", splash.statusText!.text);

        fx.Click("ConnectNowButton");
        Assert.True(fx.Logged("still no internet"));
        Assert.True(Ui.IsShown(splash.connectionPopUp));

        // The probe page answers again before the backend client has reconnected: the splash waits for its notice.
        fx.Probe.Reachable = true;
        fx.Click("ConnectNowButton");
        Assert.False(Ui.IsShown(splash.connectionPopUp));
        fx.Run(1f);
        Assert.Equal(0, fx.Scene);

        fx.Backend.Start();
        Assert.True(fx.RunUntil(() => fx.Scene == 1, 2f));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    [Fact]
    public void A_probe_without_an_answer_counts_as_no_network_after_five_seconds()
    {
        using var fx = new SceneFixture();
        fx.Probe.Hold = true;
        fx.Backend.Start();
        fx.Start(0);
        var splash = fx.Controller<SplashManager>();
        // The two runs bracket the limit: with five seconds, nothing shows at 4.8 and the pop-up
        // is up by 5.2.
        fx.Run(SplashManager.NetworkCheckSeconds - 0.2f);
        Assert.False(Ui.IsShown(splash.connectionPopUp));
        Assert.Equal(0, fx.Scene);

        fx.Run(0.4f);
        Assert.True(fx.Logged("splash internet check TIMEOUT"));
        Assert.True(Ui.IsShown(splash.connectionPopUp));
        // A late answer changes nothing on the splash.
        Assert.Single(fx.Probe.Held).Complete(null);
        // The held probe was completed with a null error, which means success, so only the timeout
        // already passed keeps the splash from moving on.
        fx.Run(1f);
        Assert.Equal(0, fx.Scene);
        Assert.True(Ui.IsShown(splash.connectionPopUp));
    }

    [Fact]
    public void The_splash_leaves_for_login_once_its_bar_shows_full_and_its_logo_has_flown_in()
    {
        using var fx = new SceneFixture();
        fx.Backend.Start();
        fx.Start(0);
        var splash = fx.Controller<SplashManager>();
        float shown = 0;
        bool settled = false;
        // What each frame draws: the state after its scripts.
        fx.Host.AfterUpdate += _ =>
        {
            // Recording stops once the scene changes, so both variables keep the values of the
            // last splash frame.
            if (fx.Scene != 0) return;
            shown = splash.progress!.shown;
            settled = splash.Settled;
        };
        // With the backend available from the start, the splash must still not leave on its first
        // frame.
        fx.Host.Step();
        Assert.Equal(0, fx.Scene);
        Assert.True(fx.RunUntil(() => fx.Scene == 1, SplashManager.MaxLeaveSeconds));
        // What the last splash frame showed.
        Assert.Equal(1f, shown);
        Assert.True(settled);
    }

    [Fact]
    public void Returning_social_player_reaches_the_menu_a_second_after_signing_in()
    {
        using var fx = new SceneFixture();
        fx.Backend.Start();
        fx.Start(0);
        // Set before the test runs any frames, which is early enough for the splash to choose the
        // social sign-in over the login scene.
        fx.State.isFacebookLogBefore = true;
        Assert.True(fx.RunUntil(() => fx.State.isFacebookLoggedIn, 2f));
        Assert.Equal(1, fx.Social.SignIns);
        // Measured from the sign-in: still on the splash after 0.9 seconds and in the menu after
        // 1.1, so the delay is about one second.
        fx.Run(0.9f);
        Assert.Equal(0, fx.Scene);
        fx.Run(0.2f);
        Assert.Equal(2, fx.Scene);
        Assert.True(fx.State.isFacebookLogBefore);
    }

    [Fact]
    public void A_failed_social_sign_in_opens_the_login_scene()
    {
        using var fx = new SceneFixture();
        // The fake reads this when the sign-in is requested and delivers the result at a later
        // pump, so it has to be set before the splash asks.
        fx.Social.SignInSucceeds = false;
        fx.Backend.Start();
        fx.Start(0);
        fx.State.isFacebookLogBefore = true;
        Assert.True(fx.RunUntil(() => fx.Scene == 1, 2f));
        Assert.False(fx.State.isFacebookLoggedIn);
    }

    [Fact]
    public void A_minor_update_within_the_second_holds_the_player_until_continue()
    {
        using var fx = new SceneFixture();
        fx.Backend.Start();
        fx.Start(0);
        fx.State.isFacebookLogBefore = true;
        Assert.True(fx.RunUntil(() => fx.State.isFacebookLoggedIn, 2f));
        // Pushed inside the second between sign-in and menu. The two seconds run next go well past
        // the moment the menu would have opened.
        fx.Backend.Push(MinorUpdate);
        fx.Run(2f);
        var splash = fx.Controller<SplashManager>();
        Assert.Equal(0, fx.Scene);
        Assert.True(Ui.IsShown(splash.minorUpdatePopUp));
        Assert.True(splash._updateHere);

        fx.Click("ContinueButton");
        // Checked right after the click with no more frames run, so continue must open the menu at
        // once.
        Assert.Equal(2, fx.Scene);
        Assert.False(fx.State.waitForScene);
    }

    [Fact]
    public void A_major_update_keeps_the_player_and_the_button_opens_the_store()
    {
        using var fx = new SceneFixture();
        fx.Start(0);
        // Pushed while the backend is still unavailable: the pop-up does not depend on the backend
        // being ready.
        fx.Backend.Push(MajorUpdate);
        fx.Run(0.5f);
        var splash = fx.Controller<SplashManager>();
        Assert.True(Ui.IsShown(splash.majorUpdatePopUp));

        fx.Click("UpdateButton");
        Assert.Equal(Platform.GameServices.StoreLink, Assert.Single(fx.Platform.OpenedUrls));
        Assert.Equal("2.0.0", fx.State.currentVersion);
        // From here on everything that lets a returning player through in the other tests is in
        // place, yet three seconds later the splash must still hold.
        fx.State.isFacebookLogBefore = true;
        fx.Backend.Start();
        fx.Run(3f);
        Assert.Equal(0, fx.Scene);
        Assert.True(Ui.IsShown(splash.majorUpdatePopUp));
    }
}
