using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>Called once when a countdown passes 0.</summary>
public delegate void TimerExpired();

/// <summary>
/// A running countdown in a label: days and hours, hours and minutes, or minutes and seconds; to the next
/// midnight UTC (daily), to the end of the week (weekly) or from a given number of seconds.
/// Disabled it pauses; enabled again it resumes less the time it was away. The target is worked out when the
/// component is enabled, so a scene sets <see cref="IsDaily"/> and <see cref="IsWeekly"/> before it activates the object.
/// </summary>
public class Timer : MonoBehaviour
{
    public bool IsDaily;
    public bool IsWeekly;
    public Text? TimerObj;
    public bool ShowHourMin = true;
    public TimerExpired? _expireFunc;
    /// <summary>Run time in seconds when the timer was last disabled.</summary>
    public float _timeOffset;
    public double _totalWaitSec;
    public double _oneDay = 86400;
    public double _oneHour = 3600;
    public double _oneMin = 60;

    Coroutine? _routine;

    /// <summary>Sets the seconds left and the callback and (re)starts the countdown.</summary>
    public void StartTimer(float totalWaitSec, TimerExpired expireFunc)
    {
        _totalWaitSec = totalWaitSec;
        _expireFunc = expireFunc;
        // Started while disabled: the time until it is enabled counts from now.
        if (!isActiveAndEnabled) _timeOffset = Time.realtimeSinceStartup;
        Restart();
    }

    protected override void OnEnable()
    {
        var now = Host.Current.WallClock.GetLocalNow();
        if (IsDaily) _totalWaitSec = SecondsToMidnightUtc(now);
        else if (IsWeekly) _totalWaitSec = SecondsToMidnightUtc(now) + _oneDay * ((7 - (int)now.DateTime.DayOfWeek) % 7);
        else _totalWaitSec -= Time.realtimeSinceStartup - _timeOffset;
        Restart();
    }

    protected override void OnDisable()
    {
        Log.Info("timer OnDisable");
        _timeOffset = Time.realtimeSinceStartup;
        StopAllCoroutines();
        _routine = null;
    }

    // One countdown at a time: a start stops the running one first.
    void Restart()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = isActiveAndEnabled ? StartCoroutine(Countdown()) : null;
    }

    static double SecondsToMidnightUtc(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        return (utc.Date.AddDays(1) - utc).TotalSeconds;
    }

    IEnumerator Countdown()
    {
        while (true)
        {
            if (_totalWaitSec < 0)
            {
                _routine = null;
                _expireFunc?.Invoke();
                yield break;
            }
            if (TimerObj != null) TimerObj.text = CountdownText(_totalWaitSec);
            _totalWaitSec -= 1;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The text for the seconds left: "{0:D2}d : {1:D2}h", "{0:D2}h : {1:D2}m" or "{0:D2}m : {1:D2}s" ("{0:D2}:{1:D2}" without unit letters).</summary>
    public string CountdownText(double secondsLeft)
    {
        int first, second;
        string pattern;
        if (secondsLeft >= _oneDay)
        {
            first = (int)(secondsLeft / _oneDay);
            second = (int)(secondsLeft % _oneDay / _oneHour);
            pattern = "{0:D2}d : {1:D2}h";
        }
        else if (secondsLeft >= _oneHour)
        {
            first = (int)(secondsLeft / _oneHour);
            second = (int)(secondsLeft % _oneHour / _oneMin);
            pattern = "{0:D2}h : {1:D2}m";
        }
        else
        {
            first = (int)(secondsLeft / _oneMin);
            second = (int)(secondsLeft % _oneMin);
            pattern = "{0:D2}m : {1:D2}s";
        }
        if (!ShowHourMin) pattern = "{0:D2}:{1:D2}";
        return string.Format(CultureInfo.InvariantCulture, pattern, first, second);
    }
}
