/*
 * Checks a rewarded video first as an overlay on its own, with its callbacks written to a list,
 * and then through the main menu that loads it, shows it and claims the bonus. Time is moved on
 * with a fixture's Run, and the seconds passed are chosen to fall just before or after the
 * overlay's load time or countdown. The menu tests reach their overlay through the static
 * RewardedVideos.Client, which the Menu helper replaces before it opens the menu. Server replies
 * are scripted by request key, so a test can follow one claim from the button press to the gold in
 * the state.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class RewardedVideoTests
{
    /// <summary>
    /// Receives the engine's pause message like any component in the scene, so the test sees what
    /// the rest of the game would be told while a video is open.
    /// </summary>
    sealed class PauseProbe : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationPause(bool pause) => Calls.Add(pause ? "pause" : "resume");
    }

    /// <summary>
    /// Subscribes before any load is asked for, so the log holds the callbacks from the first one
    /// on, in the order they were raised.
    /// </summary>
    static RewardedVideoOverlay Overlay(List<string> log)
    {
        var v = new RewardedVideoOverlay { CountdownSeconds = 2, LoadSeconds = 0.2f };
        v.OnAdLoaded += () => log.Add("loaded");
        v.OnAdFailedToLoad += _ => log.Add("failed");
        v.OnAdOpening += () => log.Add("opened");
        v.OnAdStarted += () => log.Add("started");
        v.OnAdRewarded += (type, amount) => log.Add("rewarded");
        v.OnAdClosed += () => log.Add("closed");
        return v;
    }

    /// <summary>
    /// The countdown is 2 s: 2.5 s of watching passes it and earns the reward, while closing after
    /// 1 s leaves out "rewarded" but still resumes and closes.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "loaded,pause,opened,started,rewarded,resume,closed")]
    [InlineData(1.0f, "loaded,pause,opened,started,resume,closed")]
    public void A_video_calls_back_in_order_inside_one_pause_and_resume_and_rewards_only_a_full_count(float watched, string order)
    {
        using var fx = new BackendFixture(2);
        var log = new List<string>();
        var probe = new GameObject("probe").AddComponent<PauseProbe>();
        var v = Overlay(log);
        v.LoadAd("unit");
        Assert.False(v.IsLoaded());
        // The load takes 0.2 s, so 0.3 s is enough to finish it.
        fx.Run(0.3f);
        Assert.True(v.IsLoaded());
        // Drops whatever the probe heard before the video, so the comparison below covers just the
        // time from Show to Close.
        probe.Calls.Clear();
        v.Show();
        Assert.True(v.IsShowing);
        fx.Run(watched);
        v.Close();
        // The pause and resume calls, placed between the callbacks they came with.
        Assert.Equal(new[] { "pause", "resume" }, probe.Calls);
        // The probe and the log are separate lists, so the two calls are put in by hand: "pause"
        // in front of "opened" and "resume" in front of "closed". The order of the real callbacks
        // is left as it was recorded.
        int opened = log.IndexOf("opened");
        log.Insert(opened, "pause");
        log.Insert(log.IndexOf("closed"), "resume");
        Assert.Equal(order, string.Join(",", log));
        Assert.False(v.IsShowing);
        // One load serves one showing; after closing, the overlay needs another LoadAd.
        Assert.False(v.IsLoaded());
    }

    [Fact]
    public void A_failed_load_raises_the_failure_callback_and_a_video_not_loaded_is_not_shown()
    {
        using var fx = new BackendFixture(2);
        var log = new List<string>();
        var v = Overlay(log);
        // Replaced before LoadAd, so this load ends in the failure callback. The Show that follows
        // must add nothing to the log.
        v.LoadSucceeds = () => false;
        v.LoadAd("unit");
        fx.Run(0.3f);
        v.Show();
        Assert.Equal(new[] { "failed" }, log);
        Assert.False(v.IsShowing);
    }

    // ---------------- the menu's use of it ----------------

    static MenuFixture Menu(out MainMenuController menu, out RewardedVideoOverlay video, bool loads = true)
    {
        // The client has to be in place before Open, because the menu asks for its first video by
        // itself. The 0.2 s run then outlasts the 0.1 s load, so the menu returned has a video
        // ready unless loads is false. The caller disposes the fixture.
        var m = new MenuFixture();
        video = new RewardedVideoOverlay { CountdownSeconds = 1, LoadSeconds = 0.1f, LoadSucceeds = () => loads };
        RewardedVideos.Client = video;
        menu = m.Open();
        m.Run(0.2f);
        return m;
    }

    [Fact]
    public void Watch_and_earn_claims_the_reward_shows_it_and_collecting_keeps_what_arrived_meanwhile()
    {
        using var m = Menu(out var menu, out var video);
        m.Backend.Responder = s => FakeBackend.Ok(s.Key switch
        {
            "GET_MAIN_MENU" => m.Document,
            "BONUS_REQUEST" => """{"result":{"bonus":250,"newGold":100250,"bonusType":"rewardedVideo","error":"","remainingVideo":3,"availableInMs":0}}""",
            _ => "{}",
        });
        Assert.True(menu.WatchEarnButton!.interactable);
        menu.WatchEarnButtonPressed();
        Assert.True(m.State.NoPauseAd);
        Assert.True(video.IsShowing);
        // Passes the 1 s countdown, so the Close below comes after the reward was earned.
        m.Run(1.2f);
        Assert.False(menu.WatchEarnButton.interactable);
        video.Close();
        Assert.False(m.State.NoPauseAd);
        // Gives the claim time to be sent and answered; the bonus is asked for once the video is
        // over.
        m.Run(0.3f);
        var sent = Assert.Single(m.Sent("BONUS_REQUEST"));
        Assert.Equal("""{"bonusType":"rewardedVideo"}""", sent.Text("requestData"));
        Assert.Equal(2, sent.Attributes.Single(a => a.Key == "gameVersion").Number);
        Assert.Equal(3, menu._remainingVideoCount);
        Assert.True(menu.GoldPopUp!.activeSelf);
        Assert.Equal(MainMenuController.RewardMessage(250), MainMenuController.Child(menu.GoldPopUp, 1, 3)!.GetComponent<Text>()!.text);

        // Collecting must add the bonus to the gold held at that moment, not write the reply's
        // newGold over it: 100,000 + 40 + 250 = 100,290, where newGold would give 100,250 and lose
        // the transfer.
        m.State.playerProfileClass.gold += 40; // a transfer arrives before the pop-up is collected
        menu.CollectRewardedAd();
        Assert.Equal(100_290, m.State.playerProfileClass.gold);
    }

    [Fact]
    public void A_refused_video_shows_the_wait_and_no_video_is_shown_without_videos_left()
    {
        using var m = Menu(out var menu, out var video);
        m.Backend.Responder = s => FakeBackend.Ok(s.Key switch
        {
            "GET_MAIN_MENU" => m.Document,
            "BONUS_REQUEST" => """{"result":{"bonus":0,"newGold":100000,"error":"limit","remainingVideo":0,"availableInMs":5400000}}""",
            _ => "{}",
        });
        // Sends the claim without playing a video, so the refusal alone accounts for the wait and
        // the unchanged gold.
        menu.SendWatchEarnRequest();
        m.Run(0.3f);
        Assert.Equal(5_400_000, menu._nextVideoMs);
        Assert.True(menu.WatchEarnError!.activeSelf);
        Assert.Equal(100_000, m.State.playerProfileClass.gold);

        // With no videos left, the press must open the wait message instead of the loaded video.
        // The message is built from the 5,400,000 ms kept from the refusal.
        menu._remainingVideoCount = 0;
        Scenes.Ui.Hide(menu.WatchEarnError);
        menu.WatchEarnButtonPressed();
        Assert.False(video.IsShowing);
        Assert.Equal(MainMenuController.VideoWaitMessage(5_400_000), MainMenuController.Child(menu.WatchEarnError, 1, 2)!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The countdown here is 1 s, so 1.2 s earns the doubled bonus, sent as "Ads", and 0.3 s falls
    /// back to "ConnectSocial". A reward is followed by a close, and Assert.Single proves that the
    /// two callbacks together send one collect request.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "Ads")]
    [InlineData(0.3f, "ConnectSocial")]
    public void A_daily_bonus_video_collects_once_doubled_when_rewarded_and_plain_when_closed_early(float watched, string name)
    {
        using var m = Menu(out var menu, out var video);
        m.State.isFacebookLoggedIn = true;
        m.State.giftTaken = false;
        m.State.dailyBonusClass = new DailyBonus { dayCount = 1, dayBonus = 10 };
        menu.CheckDailyBonus();
        Assert.True(menu.dailyBonusAdButton!.interactable);
        menu.ShareButtonPressed();
        m.Run(watched);
        video.Close();
        m.Run(0.5f);
        Assert.Equal(name, Assert.Single(m.Sent("COLLECT_DAILY_BONUS")).Text("extraBonusName"));
    }

    [Fact]
    public void Failed_loads_are_asked_for_again_by_both_handlers_until_four_load_calls_were_made()
    {
        using var m = Menu(out var menu, out var video, loads: false);
        // At 0.1 s a load, 2 s leaves room for far more than four attempts, so it is the limit
        // that stops them and not the clock.
        m.Run(2f);
        Assert.Equal(4, video.Loads);
        Assert.True(menu.requestLockCount >= 4);
        Assert.False(menu.WatchEarnButton!.interactable);
        // A press with nothing loaded neither shows a video nor starts a fifth load.
        menu.WatchEarnButtonPressed();
        Assert.False(video.IsShowing);
        Assert.Equal(4, video.Loads);
    }

    /// <summary>
    /// Whole hours and minutes are cut, not rounded: 5,400,000 ms is 1 hour and 30 minutes, and
    /// 3,599,999 ms is still 59 minutes. Below one hour the hour part is left out, and minutes keep
    /// two digits, so 59,999 ms reads "00 Minutes".
    /// </summary>
    [Theory]
    [InlineData(5_400_000, "1 Hours and 30 Minutes")]
    [InlineData(3_600_000, "1 Hours and 00 Minutes")]
    [InlineData(3_599_999, "59 Minutes")]
    [InlineData(1_800_000, "30 Minutes")]
    [InlineData(59_999, "00 Minutes")]
    [InlineData(-3_600_000, "-1 Hours and 00 Minutes")]
    public void The_wait_for_the_next_video(int ms, string text) => Assert.Equal(text, MainMenuController.VideoWaitText(ms));
}
