/*
 * Plays the menu's gold-changing actions and its bug report against an in-process server, and
 * compares the client's gold with the server's after each. The nested Session owns the host, the
 * game and a shortened rewarded-video overlay; its constructor signs a guest in, so a test begins
 * in the menu and calls controller methods directly instead of clicking. Its RunUntil steps the
 * host until a condition holds or real time runs out. The bonus test works on a pop-up that
 * follows the sign-in, while the others put those pop-ups away first.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Server;
using CardTable.Server.Events;

namespace CardTable.Game.Tests;

/// <summary>
/// The menu's money screens as the app runs them, headless, against the in-process server: the daily bonus, a
/// rewarded video, a table bought open and a bug report. After each the menu's gold is the server's.
/// </summary>
public sealed class MenuFeaturesEndToEndTests() : InProcessServer("ct-menu-features-")
{
    protected override ServerOptions Options => new()
    {
        RandomSeed = 7,
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
    };

    long PlayerId(string userId) => Row(userId).Id;

    // A guest signed in through the splash and login scenes, in the menu with its document.
    sealed class Session : IDisposable
    {
        public readonly Host Host;
        public readonly GameApp Game;
        public readonly RewardedVideoOverlay Video;

        public Session(string dir, Uri server)
        {
            Host = new Host(new HeadlessPlatform(), dir);
            Game = new GameApp(server, dir, "e2e", _ => { });
            Video = new RewardedVideoOverlay { CountdownSeconds = 0.2f, LoadSeconds = 0.05f };
            // The client is static state shared by the whole process, so it is set before the
            // sign-in below opens the menu. The overlay's short times keep the wait for a video to
            // a fraction of a second.
            RewardedVideos.Client = Video;
            AppDriver.SignInToTheMenu(Host, Game, () => GameObject.Find("Controller")!.GetComponent<FullLoginScript>()!.DeviceLogin());
            Host.Step();
        }

        /// <summary>
        /// Looked up on each read, so it gives the controller of the current scene. A copy kept in
        /// a local must be replaced after the menu is reloaded.
        /// </summary>
        public MainMenuController Menu => AppDriver.MenuController();
        public UltimateController State => UltimateController.Instance!;

        public bool RunUntil(Func<bool> condition, double realSeconds = 15) => AppDriver.RunUntil(Host, condition, realSeconds);

        public void Dispose()
        {
            // Open requests are given up to two seconds while the host can still run frames; only
            // then are the host and the game disposed.
            Host.Quit();
            RunUntil(() => !GameApp.RequestsInFlight, 2);
            Host.Dispose();
            Game.Dispose();
        }
    }

    [Fact]
    public void The_daily_bonus_pushed_after_the_sign_in_is_collected_onto_the_servers_gold()
    {
        using var s = new Session(Path.Combine(_dir, "client"), _server.BaseUri);
        var menu = s.Menu;
        Assert.True(s.RunUntil(() => menu.dailyBonus!.activeSelf), "no daily bonus was offered");
        string me = s.State.userId!;
        long before = ServerGold(me);
        var bonus = s.State.dailyBonusClass;
        Assert.Equal(1, bonus.dayCount);
        menu.NotificationPopup!.ClosePopup();
        menu.CollectButtonPressed();
        // The server's gold moves first and the client's copy follows with the reply, so the wait
        // needs both; the first part alone could end too early.
        Assert.True(s.RunUntil(() => ServerGold(me) != before && s.State.playerProfileClass.gold == ServerGold(me)), "the bonus did not land");
        Assert.Equal(before + bonus.dayBonus + bonus.levelBonus, ServerGold(me));
        Assert.True(s.State.giftTaken);

        // A second collection the same day is refused with a cause: no gold, and the bonus is not offered again.
        menu.DailyGiftCollect("");
        // The condition is never true, so this runs a full second to give the refusal time to
        // arrive.
        s.RunUntil(() => false, 1);
        Assert.Equal(before + bonus.dayBonus + bonus.levelBonus, ServerGold(me));
        Assert.Equal(ServerGold(me), s.State.playerProfileClass.gold);
        Assert.False(menu.dailyBonus!.activeSelf);
        Assert.Equal(SceneIndex.Menu, s.Host.Scenes.Active.buildIndex);
    }

    [Fact]
    public void A_watched_video_is_claimed_and_its_collected_reward_is_the_servers_gold()
    {
        using var s = new Session(Path.Combine(_dir, "client"), _server.BaseUri);
        var menu = s.Menu;
        AppDriver.PutAwaySignInPopUps(s.Host, menu);
        string me = s.State.userId!;
        long before = ServerGold(me);
        Assert.True(s.RunUntil(() => menu.WatchEarnButton!.interactable), "no video loaded");
        menu.WatchEarnButtonPressed();
        Assert.True(s.Video.IsShowing);
        // The button going dead is the sign that the video has earned its reward, so the overlay
        // is closed only after that.
        Assert.True(s.RunUntil(() => !menu.WatchEarnButton!.interactable), "the video earned nothing");
        s.Video.Close();
        Assert.True(s.RunUntil(() => menu.GoldPopUp!.activeSelf), "no reward pop-up");
        // Up to here the client still shows the old gold; its copy changes only when the reward is
        // collected.
        Assert.Equal(s.State.playerProfileClass.gold, before);
        menu.CollectRewardedAd();
        // There is no wait here: the server's gold must already be higher when the collect call
        // returns.
        Assert.True(ServerGold(me) > before);
        Assert.Equal(ServerGold(me), s.State.playerProfileClass.gold);
        Assert.False(s.State.NoPauseAd);
    }

    [Fact]
    public async Task A_table_bought_open_takes_its_price_from_the_servers_gold_and_stays_open()
    {
        using var s = new Session(Path.Combine(_dir, "client"), _server.BaseUri);
        var menu = s.Menu;
        AppDriver.PutAwaySignInPopUps(s.Host, menu);
        string me = s.State.userId!;
        // Credited straight into the server's wallet, so the new guest can pay the unlock price;
        // the client knows nothing of it until the reload below.
        await Core.Players.RunAsync(PlayerId(me), u => u.Wallet.CreditAsync(20_000, "test_grant", Guid.NewGuid().ToString("N")));
        // The menu learns the new balance from its next document.
        menu = AppDriver.ReloadMenu(s.Host);
        AppDriver.PutAwaySignInPopUps(s.Host, menu);
        long before = ServerGold(me);
        Assert.Equal(before, s.State.playerProfileClass.gold);
        // Rooms count from zero, so roomClass[1], table2 and the argument 1 below all mean the
        // second table.
        var room = s.State.roomClass[1];
        Assert.True(menu.table2!.IsLocked);

        menu.UnlockTableButtonPressed(1);
        Assert.True(menu.unlockTablePopUp!.activeSelf);
        menu.UnlockTableConfirm(0);
        Assert.True(s.RunUntil(() => !menu.table2.IsLocked), "the table did not open");
        Assert.Equal(before - room.unlockPrice, ServerGold(me));
        Assert.Equal(ServerGold(me), s.State.playerProfileClass.gold);

        // The next document keeps it open.
        Assert.False(AppDriver.ReloadMenu(s.Host).table2!.IsLocked);
    }

    [Fact]
    public async Task A_bug_report_is_kept_by_the_server_and_a_second_one_at_once_is_asked_to_wait()
    {
        using var s = new Session(Path.Combine(_dir, "client"), _server.BaseUri);
        var menu = s.Menu;
        AppDriver.PutAwaySignInPopUps(s.Host, menu);
        string me = s.State.userId!;
        long gold = ServerGold(me);
        menu.OpenHelp();
        s.Host.Step();
        // Padding and tags must not stop the report from being accepted. The test checks that a
        // report is stored, not what its text became.
        menu.bugBodyText!.text = "  The <b>deck</b> froze after a knock.  ";
        menu.HelpConfirmButtonPressed();
        string Shown() => MainMenuController.Child(menu.feedBackPopUp!, 1, 2)!.GetComponent<Text>()!.text;
        // The pop-up can be up while the request is still loading, so its text is read only once
        // the loading flag has dropped.
        Assert.True(s.RunUntil(() => menu.feedBackPopUp!.activeSelf && !menu.smallLoadingBool), "no answer to the report");
        Assert.Equal(MainMenuController.FeedbackSentText, Shown());
        Assert.NotNull(await Core.Store.GetLastFeedbackAsync(PlayerId(me)));

        // The first answer must be gone before the second report is sent, or the wait below would
        // be met at once by the old pop-up.
        Ui.Hide(menu.feedBackPopUp);
        s.RunUntil(() => !menu.feedBackPopUp!.activeSelf, 2);
        menu.HelpConfirmButtonPressed();
        Assert.True(s.RunUntil(() => menu.feedBackPopUp!.activeSelf && !menu.smallLoadingBool), "no answer to the second report");
        // Only the start is compared, because the waiting time that follows varies.
        Assert.StartsWith("You cannot send feedback this frequent.\n Try in ", Shown());
        Assert.Equal(gold, ServerGold(me));
        Assert.Equal(gold, s.State.playerProfileClass.gold);
    }
}
