/*
 * Checks the countdown component Timer by reading the Text it writes to and counting how often its
 * callback runs. MakeTimer puts both on one object, StartTimer begins a count, and the fixture's
 * host moves time on with RunFor. A count shows its start value at once, loses one each second and
 * calls back when it would drop below zero. The last test leaves StartTimer out: there the
 * component works out a daily or weekly target by itself once its object becomes active, using the
 * fixture's clock and time zone.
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
using Timer = CardTable.Game.State.Timer;

namespace CardTable.Game.Tests;

public class TimerTests
{
    static (Timer timer, Text label) MakeTimer(bool showHourMin = true)
    {
        var go = new GameObject("timer", ui: true);
        var label = go.AddComponent<Text>();
        var t = go.AddComponent<Timer>();
        t.TimerObj = label;
        t.ShowHourMin = showHourMin;
        return (t, label);
    }

    /// <summary>
    /// With showHourMin the two largest units that matter are shown with letters, otherwise two
    /// bare numbers; smaller units are dropped, not rounded. 90061 s is 1 d 1 h 1 min 1 s and reads
    /// "01d : 01h", while 59.9 s still reads 59.
    /// </summary>
    [Theory]
    [InlineData(3661f, true, "01h : 01m")]
    [InlineData(59f, true, "00m : 59s")]
    [InlineData(90061f, true, "01d : 01h")]
    [InlineData(59f, false, "00:59")]
    [InlineData(3661f, false, "01:01")]
    [InlineData(0f, true, "00m : 00s")]
    [InlineData(59.9f, true, "00m : 59s")]
    [InlineData(86399f, true, "23h : 59m")]
    [InlineData(864000f, true, "10d : 00h")]
    public void First_text_of_a_countdown(float seconds, bool showHourMin, string expected)
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var (t, label) = MakeTimer(showHourMin);
        t.StartTimer(seconds, () => { });
        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// A count of 2 shows 2, 1 and 0 for a second each, so the callback comes after three seconds,
    /// not two. The first run of 1.01 s keeps the later checks just past the second marks.
    /// </summary>
    [Fact]
    public void Counts_once_a_second_and_calls_back_once_below_zero()
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var (t, label) = MakeTimer();
        int calls = 0;
        t.StartTimer(2f, () => calls++);
        Assert.Equal("00m : 02s", label.text);
        host.RunFor(1.01f);
        Assert.Equal("00m : 01s", label.text);
        host.RunFor(1f);
        Assert.Equal("00m : 00s", label.text);
        Assert.Equal(0, calls);
        host.RunFor(1f);
        Assert.Equal(1, calls);
        host.RunFor(3f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Zero_shows_once_and_calls_back_a_second_later_and_a_negative_start_at_once()
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var (t, label) = MakeTimer();
        int calls = 0;
        t.StartTimer(0f, () => calls++);
        Assert.Equal("00m : 00s", label.text);
        host.RunFor(0.9f);
        Assert.Equal(0, calls);
        host.RunFor(0.2f);
        Assert.Equal(1, calls);

        int negative = 0;
        var (t2, _) = MakeTimer();
        // Minus one is already below zero, so the callback runs inside StartTimer, before any time
        // passes.
        t2.StartTimer(-1f, () => negative++);
        Assert.Equal(1, negative);
    }

    [Fact]
    public void Starting_again_replaces_the_running_countdown()
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var (t, label) = MakeTimer();
        int first = 0, second = 0;
        t.StartTimer(1f, () => first++);
        t.StartTimer(1f, () => second++);
        // Four seconds is well past the two that either count needs, so a surviving first
        // countdown would have called back by now.
        host.RunFor(4f);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal("00m : 00s", label.text);
    }

    [Fact]
    public void Disabled_it_pauses_and_enabled_again_it_subtracts_the_time_away()
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var (t, label) = MakeTimer();
        t.StartTimer(100f, () => { });
        host.RunFor(0.5f);
        t.gameObject.SetActive(false);
        host.RunFor(30.5f);
        Assert.Equal("01m : 40s", label.text);
        t.gameObject.SetActive(true);
        Assert.Equal("01m : 08s", label.text); // 99 s left less 30.5 s away
    }

    /// <summary>
    /// A weekly target is the next UTC midnight plus the days left until Sunday. Monday 10:30 gives
    /// 13 h 30 min plus 6 days. In the last case it is already Monday 01:30 in UTC, but the local
    /// Sunday adds no days, leaving 22 h 30 min.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10T22:00:00+00:00", false, "02h : 00m")] // Sunday: next midnight only
    [InlineData("2024-03-10T22:00:00+00:00", true, "02h : 00m")]
    [InlineData("2024-03-09T22:00:00+00:00", true, "01d : 02h")] // Saturday: one more day
    [InlineData("2024-03-04T10:30:00+00:00", true, "06d : 13h")] // Monday
    [InlineData("2024-03-10T23:30:00-02:00", true, "22h : 30m")] // the local day (Sunday) picks the days, UTC the midnight
    public void Daily_and_weekly_targets(string now, bool weekly, string expected)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        using var fx = new StateFixture(now: at);
        fx.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test", at.Offset, "test", "test"));
        var go = new GameObject("timer", ui: true);
        // The object stays inactive until the label and flags are set, because the target is
        // worked out on activation.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        var t = go.AddComponent<Timer>();
        t.TimerObj = label;
        t.IsDaily = !weekly;
        t.IsWeekly = weekly;
        go.SetActive(true);
        Assert.Equal(expected, label.text);
    }
}
