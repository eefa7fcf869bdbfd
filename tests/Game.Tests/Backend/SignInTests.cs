/*
 * Covers signing in by device and through a social account against the fake backend: which
 * identity is stored, when an offline snapshot is continued, and what a refusal must leave
 * untouched. Tests prepare fx.State and the fake's reply, start the sign-in through fx.GS or
 * FBHelper, run frames and read fx.State together with the backend's record of requests. Lost
 * sessions, an unavailable backend and the sorting of the item catalogues are checked here too.
 * InstantSocial stands in for the social network; it queues its callbacks and delivers them when
 * Pump is called.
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

public class SignInTests
{
    /// <summary>
    /// Puts an offline game of the given age into the state, as it would be after loading a save. A
    /// negative age dates it in the future. The bet and cardArrayIndex values are there to be
    /// recognised after the restore.
    /// </summary>
    static void SaveSnapshot(BackendFixture fx, double ageSeconds)
    {
        var s = fx.State;
        s.singlePlayerResumeGame = true;
        s.noServerGame = true;
        s.dataTime = fx.Now.AddSeconds(-ageSeconds);
        s.dataNoServerDataString = FSerializer.ToJson(new NoServerSaveData { bet = 500, cardArrayIndex = 30 });
    }

    [Fact]
    public void A_device_sign_in_stores_the_identity_and_registers_for_push_three_seconds_later()
    {
        using var fx = new BackendFixture(1);
        fx.State.noServerGame = true;
        bool done = false;
        fx.GS.DeviceLogin(() => done = true);
        fx.Run(0.1f);
        Assert.True(done);
        Assert.Equal(("p-1", "p-1", "Guest"), (fx.State.userId, fx.State.guestPlayerId, fx.State.displayName));
        Assert.False(fx.State.noServerGame);
        // The push registration follows the sign-in by three seconds: nothing at 0.1 s, one
        // registration at 3.1 s.
        Assert.Empty(fx.Backend.PushIds);
        fx.Run(3f);
        Assert.Equal(new[] { "" }, fx.Backend.PushIds);
        Assert.Contains("push FCM", fx.Backend.Log);
    }

    [Fact]
    public void Leaving_the_table_within_three_seconds_of_a_sign_in_there_cancels_the_push_registration()
    {
        using var fx = new BackendFixture(3);
        fx.GS.DeviceLogin(() => { });
        fx.Run(1f);
        // The change of scene comes one second after the sign-in, and the run then goes on to four
        // seconds, past the moment at which the registration would have happened.
        fx.Scene(2);
        fx.Run(3f);
        Assert.Empty(fx.Backend.PushIds);
    }

    /// <summary>
    /// The limit of twenty seconds is inclusive, and a snapshot from the future is rejected as
    /// well. The elapsed time is cut to whole seconds, not rounded: 12.9 gives 12.
    /// </summary>
    [Theory]
    [InlineData(20.0, true, 20)]
    [InlineData(12.9, true, 12)]
    [InlineData(20.1, false, 0)]
    [InlineData(-5.0, false, 0)]
    public void A_device_sign_in_continues_an_offline_snapshot_at_most_twenty_seconds_old(double age, bool resumes, int passed)
    {
        using var fx = new BackendFixture(1);
        SaveSnapshot(fx, age);
        fx.GS.DeviceLogin(() => { });
        fx.Run(0.5f);
        var s = fx.State;
        Assert.Equal(resumes, s.noServerCountinue);
        // These values come out the same whether or not the snapshot is continued: the bet is
        // restored, the resume request is consumed and the game stays marked as offline. Only
        // noServerCountinue tells the two outcomes apart.
        Assert.True(s.noServerGame);
        Assert.False(s.singlePlayerResumeGame);
        Assert.Equal(500, s.bet);
        Assert.Equal(fx.Now.AddSeconds(-age), s.checkTime);
        // Player info and catalogues are requested here only when the game continues; a rejected
        // snapshot sends neither request.
        Assert.Equal(resumes, fx.Backend.Of("GET_PLAYER_INFO").Any());
        Assert.Equal(resumes, fx.Backend.Of("GET_META_DATA").Any());
        if (resumes)
        {
            Assert.Equal(passed, s.noServerDataLoad.resumeTimePassed);
            Assert.Equal(30, s.noServerDataLoad.cardArrayIndex);
        }
    }

    [Theory]
    [InlineData(20.0, true)]
    [InlineData(20.1, false)]
    public void A_social_sign_in_continues_the_snapshot_by_the_same_rule(double age, bool resumes)
    {
        using var fx = new BackendFixture(1);
        GameServices.Social = new InstantSocial();
        SaveSnapshot(fx, age);
        bool? result = null;
        FBHelper.Instance!.FacebookLogin(ok => result = ok);
        fx.Run(0.5f);
        Assert.True(result);
        Assert.Equal(resumes, fx.State.noServerCountinue);
        Assert.Equal(20, fx.State.resumeGameTimeLeft);
        // The social route also records the seconds passed: 20 for the snapshot that is continued,
        // and 0 for the one that is too old.
        Assert.Equal(resumes ? 20 : 0, fx.State.checkTimeSec);
        Assert.Equal("p-social", fx.State.userId);
    }

    [Fact]
    public void A_refused_device_sign_in_keeps_the_identity_and_reports_failure()
    {
        using var fx = new BackendFixture(1);
        fx.State.userId = "p-old";
        fx.State.guestPlayerId = "p-old";
        fx.State.displayName = "Old";
        // The refusal carries empty names, so code that copied the reply without looking at its
        // errors would wipe the old identity and fail the comparison below.
        fx.Backend.OnDeviceAuthenticate = () => new AuthReply { ErrorsJson = """{"error":"BANNED"}""", UserId = "", DisplayName = "" };
        bool ok = false, failed = false;
        fx.GS.DeviceLogin(() => ok = true, () => failed = true);
        // Four seconds also covers the three-second push delay, which shows that a refused sign-in
        // schedules no registration.
        fx.Run(4f);
        Assert.False(ok);
        Assert.True(failed);
        Assert.Equal(("p-old", "p-old", "Old"), (fx.State.userId, fx.State.guestPlayerId, fx.State.displayName));
        Assert.Empty(fx.Backend.PushIds);
    }

    [Fact]
    public void A_refused_social_connect_keeps_the_identity_and_the_flags_and_hands_no_progress_over()
    {
        using var fx = new BackendFixture(1);
        GameServices.Social = new InstantSocial();
        var s = fx.State;
        (s.userId, s.guestPlayerId, s.displayName) = ("p-guest", "p-guest", "Guest");
        s.isFacebookLoggedIn = true;
        // NewPlayer is set on purpose: without a check of the errors, this reply would look like a
        // new account and trigger the transfer of the guest's progress.
        fx.Backend.OnSocialConnect = _ => new AuthReply { ErrorsJson = """{"error":"REFUSED"}""", NewPlayer = true, UserId = "x", DisplayName = "x" };
        bool? result = null;
        FBHelper.Instance!.FacebookLogin(r => result = r);
        fx.Run(1f);
        Assert.False(result);
        Assert.Equal(("p-guest", "p-guest", "Guest"), (s.userId, s.guestPlayerId, s.displayName));
        Assert.True(s.isFacebookLoggedIn);
        Assert.Empty(fx.Backend.Of("UPDATE_USER_PROGRESS"));
    }

    [Theory]
    [InlineData("p-guest", true)]
    [InlineData("", false)]
    public void A_new_social_account_takes_over_the_guest_progress_when_there_was_a_guest(string guest, bool sends)
    {
        using var fx = new BackendFixture(1);
        GameServices.Social = new InstantSocial();
        // An empty guest id means that nobody played as a guest, so there is no progress to hand
        // over and no request may be sent.
        fx.State.guestPlayerId = guest;
        fx.Backend.OnSocialConnect = _ => FakeBackend.Auth("p-new", "New", newPlayer: true);
        FBHelper.Instance!.FacebookLogin(_ => { });
        fx.Run(0.5f);
        var sent = fx.Backend.Of("UPDATE_USER_PROGRESS").ToList();
        Assert.Equal(sends, sent.Count == 1);
        // The request names the former guest as the linked player, not the new account p-new.
        if (sends) Assert.Equal("p-guest", sent[0].Text("linkedPlayerId"));
    }

    [Fact]
    public void A_terminated_session_is_reported_and_signed_in_again()
    {
        using var fx = new BackendFixture(2);
        fx.Backend.Terminate();
        // Nothing in the test asks for a sign-in; the termination alone must cause it, and within
        // 0.2 s.
        fx.Run(0.2f);
        Assert.Contains("SessionTerminated", fx.Errors);
        Assert.Equal(1, fx.Backend.DeviceSignIns);
        Assert.True(fx.State.isDeviceLoggedIn);
    }

    [Theory]
    [InlineData(2, false, 1)]
    [InlineData(2, true, 2)]
    [InlineData(1, false, 1)]
    public void An_unavailable_backend_for_two_seconds_opens_the_login_scene_from_the_menu(int scene, bool comesBack, int sceneAfter)
    {
        using var fx = new BackendFixture(scene);
        fx.Backend.SetAvailable(false);
        // One second down is still within the two-second tolerance. The next 1.5 s either cross
        // it, at 2.5 s in all, or pass with the backend available again. In scene 1 the login is
        // already open, so no error is reported.
        fx.Run(1f);
        if (comesBack) fx.Backend.SetAvailable(true);
        fx.Run(1.5f);
        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(scene == 2 && !comesBack, fx.Errors.Contains("GS Unavailable"));
    }

    [Fact]
    public void Meta_data_fills_six_catalogues_in_item_id_order_and_drops_other_types()
    {
        using var fx = new BackendFixture(2);
        fx.Backend.Responder = _ => FakeBackend.Ok("""
            {"rooms":[{"roomId":4}],"dialogs":[],"items":[
              {"type":1,"itemId":"frame_2"},{"type":1,"itemId":"frame_12"},{"type":2,"itemId":"c"},{"type":3,"itemId":"f"},
              {"type":4,"itemId":"b"},{"type":5,"itemId":"e"},{"type":6,"itemId":"bg"},{"type":7,"itemId":"x"},{"type":0,"itemId":"y"}]}
            """);
        fx.GS.GetMetaData();
        fx.Run(0.5f);
        var s = fx.State;
        // The ids are ordered as text, not by their number: frame_12 precedes frame_2 because the
        // character 1 sorts before 2.
        Assert.Equal(new[] { "frame_12", "frame_2" }, s.allFrames.Select(i => i.itemId));
        // Types 2 to 6 each fill one list with their single item, while the items of type 7 and
        // type 0 appear nowhere.
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, new[] { s.allCharms.Count, s.allCardFronts.Count, s.allCardBacks.Count, s.allEmoticons.Count, s.allBgs.Count });
        Assert.Equal(4, Assert.Single(s.roomClass).roomId);
    }
}

/// <summary>A social client that signs in at once.</summary>
public sealed class InstantSocial : ISocialClient
{
    /// <summary>
    /// Callbacks wait here until Pump, so a caller never has its callback run inside its own call.
    /// </summary>
    readonly Queue<Action> _callbacks = new();
    public bool IsInitialized { get; set; } = true;
    public bool IsLoggedIn { get; private set; }
    public bool CancelNext;
    public string? AccessToken => IsLoggedIn ? "social-token" : null;
    public string? UserId => IsLoggedIn ? "s-1" : null;
    public string? UserName => IsLoggedIn ? "Social" : null;
    public string PictureBaseUrl => "http://127.0.0.1/social/";
    public void Init(Action onInitComplete, Action<bool> onHideUnity) { IsInitialized = true; _callbacks.Enqueue(onInitComplete); }
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        IsLoggedIn = true;
        // CancelNext is read when the login is requested, not when the callback is delivered, so a
        // test has to set it beforehand.
        var r = new SocialLoginResult { Cancelled = CancelNext, AccessToken = "social-token" };
        _callbacks.Enqueue(() => callback(r));
    }
    public void LogOut() => IsLoggedIn = false;
    /// <summary>
    /// Every graph request is answered with an error, so callers take their failure path for
    /// profile data.
    /// </summary>
    public void GraphRequest(string path, Action<SocialGraphResult> callback) => _callbacks.Enqueue(() => callback(new SocialGraphResult { Error = "none" }));
    /// <summary>
    /// Neither this method nor ShareLink invokes its callback, so a test must not wait for one.
    /// </summary>
    public void AppRequest(string message, string title, Action<string> callback) { }
    public void ShareLink(string title, string description, Action<SocialShareResult> callback) { }
    public void Pump()
    {
        // The count is taken once at the start, so callbacks queued by a running callback wait for
        // the next Pump. Otherwise a callback that queues another could keep this loop from
        // ending.
        for (int n = _callbacks.Count; n > 0 && _callbacks.TryDequeue(out var cb); n--) cb();
    }
    public void Dispose() { }
}
