/*
 * Checks how RequestClass.GSRequest carries a request from the connectivity check to the backend
 * and back to the caller. A request first waits for a web check (fx.Web); a failed or late check
 * issues it again, and only a passed one lets it reach the fake backend. Error replies are
 * reported to analytics and then, depending on their text, resent, resent after a new device
 * sign-in, or answered by opening the login scene. The failure count and request index are static
 * members of RequestClass, so requests share them, and the tests script the check and the reply
 * before they run frames.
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

public class RequestWrapperTests
{
    /// <summary>
    /// Returns a live list: the callback adds to it while frames run, so it is empty until the test
    /// calls Run, and it grows by one for each reply, resends included.
    /// </summary>
    static List<BackendReply> Send(string key, params EventAttribute[] attrs)
    {
        var replies = new List<BackendReply>();
        RequestClass.GSRequest(key, attrs.ToList(), replies.Add);
        return replies;
    }

    [Fact]
    public void Attributes_go_out_in_order_as_text_when_set_else_as_number()
    {
        using var fx = new BackendFixture();
        // The choice between text and number hangs on value being null, not on it being empty: b
        // is sent as an empty text, while d, whose value is null, falls back to valueLong and goes
        // out as -3.
        Send("K", new EventAttribute("a", "x"), new EventAttribute("b", ""), new EventAttribute("c", 7L), new EventAttribute { key = "d", value = null, valueLong = -3 });
        Send("EMPTY");
        fx.Run(0.5f);
        var sent = fx.Backend.Of("K").Single().Attributes;
        Assert.Equal(new[]
        {
            BackendAttribute.OfText("a", "x"), BackendAttribute.OfText("b", ""),
            BackendAttribute.OfNumber("c", 7), BackendAttribute.OfNumber("d", -3),
        }, sent);
        Assert.Empty(fx.Backend.Of("EMPTY").Single().Attributes);
    }

    /// <summary>
    /// A count of 2 means the first send plus one resend. Throttling, timeouts and lost
    /// authentication are resent, except timeouts of requests whose infoKeys ask for statistics or
    /// inbox. When a reply carries both Throttled and NOTAUTHORIZED, the throttling is what gets
    /// reported. SERVER_ERROR is sent once and leads to scene 1 from the menu and the table alike.
    /// </summary>
    public static TheoryData<int, string, EventAttribute[], string, int, int> ErrorCases => new()
    {
        // scene, error text, attributes, analytics text, sends in all, scene afterwards
        { 2, """{"error":"Throttled"}""", new[] { new EventAttribute("x", "1") }, "RequestLimit_K", 2, 2 },
        { 2, """{"error":"timeout"}""", new[] { new EventAttribute("x", "1"), new EventAttribute("y", "2") }, "Timeout_K", 2, 2 },
        { 2, """{"error":"timeout"}""", new[] { new EventAttribute("infoKeys", "statistics") }, "Timeout_K", 1, 2 },
        { 2, """{"error":"timeout"}""", new[] { new EventAttribute("infoKeys", "inbox") }, "Timeout_K", 1, 2 },
        { 2, """{"error":"Throttled","authentication":"NOTAUTHORIZED"}""", new EventAttribute[0], "RequestLimit_K", 2, 2 },
        { 1, """{"authentication":"NOTAUTHORIZED"}""", new EventAttribute[0], "Authentication_K", 2, 1 },
        { 2, """{"error":"SERVER_ERROR"}""", new EventAttribute[0], "Unexpected response: K error: {\"error\":\"SERVER_ERROR\"}", 1, 1 },
        { 3, """{"error":"SERVER_ERROR"}""", new EventAttribute[0], "Unexpected response: K error: {\"error\":\"SERVER_ERROR\"}", 1, 1 },
        { 1, """{"error":"SERVER_ERROR"}""", new EventAttribute[0], "Unexpected response: K error: {\"error\":\"SERVER_ERROR\"}", 1, 1 },
        // Business outcomes the caller handles do not leave the menu.
        { 2, """{"cause":"ALREADY_COLLECTED","error":"ALREADY_COLLECTED"}""", new EventAttribute[0], "Unexpected response: K error: {\"cause\":\"ALREADY_COLLECTED\",\"error\":\"ALREADY_COLLECTED\"}", 1, 2 },
        { 2, """{"error":"SinglePlayer gameCompleted"}""", new EventAttribute[0], "Unexpected response: K error: {\"error\":\"SinglePlayer gameCompleted\"}", 1, 2 },
    };

    [Theory, MemberData(nameof(ErrorCases))]
    public void An_error_reply_is_reported_resent_or_sends_the_player_to_login(int scene, string error, EventAttribute[] attrs, string analytics, int sends, int sceneAfter)
    {
        using var fx = new BackendFixture(scene);
        int errors = 1;
        // Only the first reply is an error: errors falls from 1 to 0 and then below, so every
        // later send succeeds.
        fx.Backend.Responder = _ => errors-- > 0 ? FakeBackend.Error(error) : FakeBackend.Ok("{}");
        var replies = Send("K", attrs);
        fx.Run(1f);
        Assert.Equal(analytics, fx.Errors.First());
        Assert.Equal(sends, fx.Backend.Of("K").Count());
        // The caller is called back for every send, the failed first one included, so a callback
        // must cope with an error reply followed by a good one for the same request.
        Assert.Equal(sends, replies.Count);
        Assert.True(replies[0].HasErrors);
        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().buildIndex);
        // Every re-issue carries the first one's request id.
        Assert.Single(fx.Backend.Of("K").Select(e => e.RequestId).Distinct());
    }

    [Fact]
    public void Six_throttled_replies_in_a_row_give_five_resends_and_six_callbacks()
    {
        using var fx = new BackendFixture(2);
        fx.Backend.Responder = _ => FakeBackend.Error("""{"error":"Throttled"}""");
        var replies = Send("K");
        fx.Run(3f);
        // One original send plus five resends makes six, after which the chain stops although the
        // error persists. The callback runs for the last failure too.
        Assert.Equal(6, fx.Backend.Of("K").Count());
        Assert.Equal(6, replies.Count);
        // The first reply without errors opens resends again.
        fx.Backend.Responder = _ => FakeBackend.Ok("{}");
        Send("OK");
        fx.Run(0.5f);
        fx.Backend.Responder = _ => FakeBackend.Error("""{"error":"Throttled"}""");
        Send("K2");
        fx.Run(3f);
        // K2 gets its full five resends only because the good reply to OK cleared the count used
        // up by K.
        Assert.Equal(6, fx.Backend.Of("K2").Count());
    }

    [Fact]
    public void A_lost_authentication_signs_in_by_device_and_resends_only_after_success()
    {
        using var fx = new BackendFixture(2);
        int calls = 0;
        // calls is 0 only for the first reply, so the authentication is lost once and the resend
        // after the sign-in succeeds.
        fx.Backend.Responder = _ => calls++ == 0 ? FakeBackend.Error("""{"authentication":"NOTAUTHORIZED"}""") : FakeBackend.Ok("{}");
        var replies = Send("K");
        fx.Run(1f);
        Assert.Equal(1, fx.Backend.DeviceSignIns);
        Assert.Equal(2, fx.Backend.Of("K").Count());
        Assert.Equal(2, replies.Count);
        Assert.True(fx.State.isDeviceLoggedIn);

        // A refused re-sign-in ends the chain without a resend.
        calls = 0;
        // Setting calls back to 0 makes the first reply to L the authentication error again, this
        // time with a sign-in that is refused. DeviceSignIns is cumulative, so the 2 below means
        // one further attempt.
        fx.Backend.OnDeviceAuthenticate = () => new AuthReply { ErrorsJson = """{"error":"BANNED"}""" };
        Send("L");
        fx.Run(1f);
        Assert.Single(fx.Backend.Of("L"));
        Assert.Equal(2, fx.Backend.DeviceSignIns);
    }

    [Fact]
    public void A_failed_or_late_check_reissues_the_request_with_the_same_id()
    {
        using var fx = new BackendFixture(2);
        // The first check fails at once and the second never answers. After 6 s the request is
        // still waiting on it; by 8 s it has been abandoned and a third check has passed, which
        // gives three fetches but a single send and a single callback.
        fx.Web.Script.Enqueue(FakeWeb.Mode.Fail);
        fx.Web.Script.Enqueue(FakeWeb.Mode.Hang);
        var replies = Send("K");
        fx.Run(6f);
        Assert.Empty(fx.Backend.Events);
        fx.Run(2f);
        var sent = Assert.Single(fx.Backend.Events);
        Assert.Single(replies);
        Assert.Equal(3, fx.Web.Fetches);
        // A passed check sets the failure count back to 0, so failures only add up while they
        // follow one another.
        Assert.Equal(0, RequestClass.ConnectionFailCount);
        Assert.NotNull(sent.RequestId);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void Seven_failed_checks_in_a_row_open_the_login_scene_only_from_the_menu_and_the_table(int scene, int sceneAfter)
    {
        using var fx = new BackendFixture(scene);
        // Next stays in force for each following check until it is changed, unlike the one-shot
        // entries of Script.
        fx.Web.Next = FakeWeb.Mode.Fail;
        var replies = Send("K");
        fx.Run(2f);
        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().buildIndex);
        Assert.Empty(replies);
        // Leaving the menu or the table destroys the pending request, so K is never sent even when
        // checks pass again, and its caller hears nothing.
        if (scene >= 2)
        {
            // The re-issued request ended with the scene; the next one starts from a count of 0.
            fx.Web.Next = FakeWeb.Mode.Pass;
            fx.Run(1f);
            Assert.Empty(fx.Backend.Events);
            Assert.Equal(0, RequestClass.ConnectionFailCount);
            Send("L");
            fx.Run(0.5f);
            Assert.Single(fx.Backend.Of("L"));
        }
        else
        {
            // Splash and login keep re-issuing until a check passes.
            fx.Web.Next = FakeWeb.Mode.Pass;
            fx.Run(1f);
            Assert.Single(fx.Backend.Of("K"));
            Assert.Single(replies);
        }
    }

    [Fact]
    public void At_the_table_an_offline_game_is_saved_for_continuation_on_repeated_failed_checks()
    {
        using var fx = new BackendFixture(3);
        // With an offline game running, the way to the login scene has to write the save file and
        // set LoadGame first, or the hand would be lost with the table.
        fx.State.noServerGame = true;
        fx.Web.Next = FakeWeb.Mode.Fail;
        Send("K");
        fx.Run(2f);
        Assert.True(fx.State.LoadGame);
        Assert.True(File.Exists(Path.Combine(fx.DataPath, SaveFile.FileName)));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Thirteen_requests_at_once_each_send_and_call_back_once()
    {
        using var fx = new BackendFixture(2);
        // The thirteenth request's check fails while the first one's passed: they must not share a result.
        for (int i = 0; i < 12; i++) fx.Web.Script.Enqueue(FakeWeb.Mode.Pass);
        // Twelve passes and then one failure: the thirteenth request needs a second check, and
        // must neither borrow a pass from the others nor make one of them send twice.
        fx.Web.Script.Enqueue(FakeWeb.Mode.Fail);
        var replies = new List<BackendReply>[13];
        for (int i = 0; i < 13; i++) replies[i] = Send("K" + i);
        fx.Run(1f);
        for (int i = 0; i < 13; i++)
        {
            Assert.Single(fx.Backend.Of("K" + i));
            Assert.Single(replies[i]);
        }
        Assert.Equal(14, RequestClass.CurrentIndex);
    }

    [Fact]
    public void A_request_waiting_for_its_check_dies_with_its_scene()
    {
        using var fx = new BackendFixture(2);
        fx.Web.Next = FakeWeb.Mode.Hang;
        var replies = Send("K");
        fx.Run(1f);
        fx.Scene(3);
        // Checks pass from here on, so a request that had survived the scene change would have
        // gone out during the next 10 s.
        fx.Web.Next = FakeWeb.Mode.Pass;
        fx.Run(10f);
        Assert.Empty(fx.Backend.Events);
        Assert.Empty(replies);
    }
}
