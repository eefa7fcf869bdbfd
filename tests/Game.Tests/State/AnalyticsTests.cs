/*
 * Checks which keys an analytics record carries and which are left out when an argument means "not
 * given". Start places a MemoryAnalyticsSink in the static SinkOverride before it asks for
 * AnalyticsManager.Instance, and the tests read the records back from that sink. The last test
 * sets no override, so its events travel through the JSON lines sink into a file, which is read
 * after the host has shut down.
 */
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;
using ProgressionStatus = CardTable.Game.State.ProgressionStatus;
using ResourceFlow = CardTable.Game.State.ResourceFlow;

namespace CardTable.Game.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// The fixture is returned undisposed, so each caller wraps it in a using block. The override
    /// is set before Instance is read, so the manager cannot start out with another sink.
    /// </summary>
    static (StateFixture fx, MemoryAnalyticsSink sink, AnalyticsManager manager) Start()
    {
        var fx = new StateFixture();
        var sink = new MemoryAnalyticsSink();
        AnalyticsManager.SinkOverride = sink;
        return (fx, sink, AnalyticsManager.Instance!);
    }

    static bool Has(AnalyticsRecord r, string key) => r.Has(key);

    /// <summary>
    /// Empty parts are dropped from the end only: "a", "", "x" keeps an empty progression2 so that
    /// "x" stays at level three. A score of -1 means none, while 0 is a real score and is sent.
    /// </summary>
    [Theory]
    [InlineData("SinglePlayer_Gin", "", "", -1, new[] { "SinglePlayer_Gin" }, false)]
    [InlineData("MultiPlayer_Gin", "Round", "", 12, new[] { "MultiPlayer_Gin", "Round" }, true)]
    [InlineData("a", "", "x", -1, new[] { "a", "", "x" }, false)]
    [InlineData("a", "b", "c", 0, new[] { "a", "b", "c" }, true)]
    public void Progression_levels_follow_the_given_parts(string p1, string p2, string p3, int score, string[] levels, bool hasScore)
    {
        var (fx, sink, m) = Start();
        using (fx)
        {
            m.SendProgressionEvent(ProgressionStatus.Complete, p1, p2, p3, score);
            var e = Assert.Single(sink.Records);
            Assert.Equal(("progression", "Complete"), (e.Kind, e["status"]));
            var keys = new[] { "progression1", "progression2", "progression3" };
            Assert.Equal(levels, keys.Where(k => Has(e, k)).Select(k => (string)e[k]!));
            Assert.Equal(hasScore, Has(e, "score"));
        }
    }

    /// <summary>
    /// An empty label and a value of -1 each drop their own key, independently of the other.
    /// </summary>
    [Theory]
    [InlineData("", -1L, false, false)]
    [InlineData("Gin", -1L, true, false)]
    [InlineData("", 5L, false, true)]
    public void Event_hits_carry_a_label_and_a_value_only_when_given(string label, long value, bool hasLabel, bool hasValue)
    {
        var (fx, sink, m) = Start();
        using (fx)
        {
            m.SendGoogleEvent("Play", "PlayNow", label, value);
            var e = Assert.Single(sink.Records);
            Assert.Equal(("hit", "Play", "PlayNow"), (e.Kind, e["category"], e["action"]));
            Assert.Equal(hasLabel, Has(e, "label"));
            Assert.Equal(hasValue, Has(e, "value"));
        }
    }

    [Fact]
    public void Design_value_minus_one_is_left_out_and_errors_carry_their_severity()
    {
        var (fx, sink, m) = Start();
        using (fx)
        {
            m.SendCustomEvent("PlayNow_Pressed", -1);
            m.SendCustomEvent("Rate:Yes", 2);
            m.SendErrorEvent(ErrorSeverity.Error, "Timeout_GET_MAIN_MENU");
            m.SendResourcesEvent(ResourceFlow.Sink, "Gold", 0, "frame", "frame_3");
            var r = sink.Records;
            Assert.False(Has(r[0], "value"));
            Assert.Equal(2f, r[1]["value"]);
            Assert.Equal(("error", "Error", "Timeout_GET_MAIN_MENU"), (r[2].Kind, r[2]["severity"], r[2]["message"]));
            Assert.Equal(("resource", "Sink"), (r[3].Kind, r[3]["flow"]));
            // Pins the numbers behind the enum names, so inserting or reordering members fails
            // here even though the text checks above would still pass.
            Assert.Equal((4, 1, 2, 3), ((int)ErrorSeverity.Error, (int)ProgressionStatus.Start, (int)ResourceFlow.Sink, (int)ProgressionStatus.Fail));
        }
    }

    [Fact]
    public void Events_go_as_json_lines_into_the_data_folder()
    {
        using (var fx = new StateFixture())
        {
            string path = Path.Combine(fx.DataPath, Platform.JsonLinesAnalyticsSink.FileName);
            var m = AnalyticsManager.Instance!;
            m.SendBusinessEvent("USD", 199, "InApp", "gold_1", "InApp");
            // Moves the host's clock from 12:30:15.000 to 12:30:17.500, which the second line's
            // stamp has to show down to the milliseconds.
            fx.Clock.Advance(TimeSpan.FromSeconds(2.5));
            m.SendGoogleEvent("SinglePlayer", "MatchFound", "", -1);
            // Shut down before reading, so the check does not depend on lines reaching the file
            // while the host is still running.
            fx.Host.Shutdown();
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // Stamped by the host's wall clock, in UTC.
            Assert.StartsWith("{\"time\":\"2024-03-10T12:30:15.000Z\",\"kind\":\"business\"", lines[0]);
            Assert.StartsWith("{\"time\":\"2024-03-10T12:30:17.500Z\"", lines[1]);
            Assert.Contains("\"currency\":\"USD\",\"amount\":199,\"itemType\":\"InApp\",\"itemId\":\"gold_1\",\"cartType\":\"InApp\"", lines[0]);
            Assert.Contains("\"kind\":\"hit\"", lines[1]);
        }
    }
}
