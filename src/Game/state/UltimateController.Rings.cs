using System.Collections;
using CardTable.Engine;
using CardTable.Game.Backend;

namespace CardTable.Game.State;

// The four turn rings: the player's and the opponent's, online and offline. Each is a routine on the state object
// that steps once per physics step; the fill shrinks from 0.9 to 0.1 while the colour turns from green to red.
public partial class UltimateController
{
    /// <summary>The whole colour travel from green over yellow to red (475/255).</summary>
    const float ColourTravel = 1.862745f;
    const float OfflineTurn = 20f;
    static readonly Color RingStart = new(20f / 255f, 1f, 20f / 255f, 1f);
    static readonly WaitForFixedUpdate PhysicsStep = new();

    static UltimateController() => Host.RegisterReset(() =>
    {
        waitServer = null;
        waitNoServerGame = null;
    });

    static float TurnTimeSecond => Listener.HasInstance ? Listener.Instance!.TurnTimeSecond : 0f;

    // ----- online -----

    /// <summary>Starts the player's online ring afresh for <see cref="waitSec"/> seconds, or part-way after a resume.</summary>
    public void WaitServerCountDown(float resumeTimeLeft)
    {
        if (noServerGame) return;
        if (countdown != null) StopCoroutine(countdown);
        countdown = StartCoroutine(CountDown(resumeTimeLeft));
    }

    /// <summary>Hides the player's ring and stops its online routine.</summary>
    public void StopCountDown()
    {
        if (noServerGame) return;
        timerPlayer?.SetActive(false);
        if (countdown != null) StopCoroutine(countdown);
    }

    public void WaitServerCountDownEnemy(float resumeTimeLeft)
    {
        if (noServerGame) return;
        if (countdownEnemy != null) StopCoroutine(countdownEnemy);
        countdownEnemy = StartCoroutine(CountDownEnemy(resumeTimeLeft));
    }

    public void StopCountDownEnemy()
    {
        if (noServerGame) return;
        timerEnemy?.SetActive(false);
        if (countdownEnemy != null) StopCoroutine(countdownEnemy);
    }

    /// <summary>The player's online ring; when it runs out it raises <see cref="waitServer"/> and hides both rings.</summary>
    public IEnumerator CountDown(float resumeTime)
    {
        if (settingsClass.vibration) Handheld.Vibrate();
        var ring = new RingRun(timerPlayer);
        StartOnline(ref ring, resumeTime);
        float left;
        while (true)
        {
            left = waitSec;
            if (left < 0 || gameState is -1 or 5 or 6) break;
            ring.Step(Time.fixedDeltaTime);
            waitSec -= Time.fixedDeltaTime;
            yield return PhysicsStep;
        }
        if (waitServer != null && left <= 0) waitServer();
        waitSec = 0;
        StopCountDownEnemy();
        StopCountDown();
    }

    /// <summary>The opponent's online ring; it raises nothing.</summary>
    public IEnumerator CountDownEnemy(float resumeTime)
    {
        var ring = new RingRun(timerEnemy);
        StartOnline(ref ring, resumeTime);
        while (waitSec >= 0)
        {
            ring.Step(Time.fixedDeltaTime);
            waitSec -= Time.fixedDeltaTime;
            yield return PhysicsStep;
        }
        waitSec = 0;
        StopCountDown();
        StopCountDownEnemy();
    }

    // The ring's length is the caller's waitSec, or after a resume a turn of which resumeTime seconds have passed.
    void StartOnline(ref RingRun ring, float resumeTime)
    {
        ring.Show();
        ring.Length = waitSec;
        if (resumeTime != 0)
        {
            float turn = TurnTimeSecond;
            waitSec = turn - resumeTime;
            ring.Length = turn;
            ring.Advance(resumeTime, turn);
        }
        ring.Write(false);
    }

    // ----- offline -----

    /// <summary>Starts the player's offline ring for <paramref name="sec"/> seconds, or with <paramref name="isResume"/>
    /// a 20-s turn of which <paramref name="sec"/> seconds have passed.</summary>
    public void WaitCountDown(int sec, bool isResume)
    {
        if (!noServerGame) return;
        if (countdown2 != null) StopCoroutine(countdown2);
        countdown2 = StartCoroutine(CountDown2(sec, isResume));
    }

    public void StopNoServerGameCountDown()
    {
        if (!noServerGame) return;
        timerPlayer?.SetActive(false);
        if (countdown2 != null) StopCoroutine(countdown2);
    }

    public void WaitCountDownEnemy(int sec, bool isResume)
    {
        if (!noServerGame) return;
        if (countdown2Enemy != null) StopCoroutine(countdown2Enemy);
        countdown2Enemy = StartCoroutine(CountDown2Enemy(sec, isResume));
    }

    public void StopNoServerGameCountDownenemy()
    {
        if (!noServerGame) return;
        timerEnemy?.SetActive(false);
        if (countdown2Enemy != null) StopCoroutine(countdown2Enemy);
    }

    /// <summary>The player's offline ring; when it runs out it raises <see cref="waitNoServerGame"/> and stays shown.</summary>
    public IEnumerator CountDown2(int sec, bool isResume)
    {
        if (settingsClass.vibration) Handheld.Vibrate();
        var ring = new RingRun(timerPlayer);
        float left = StartOffline(ref ring, sec, isResume);
        float atStep;
        while (true)
        {
            atStep = left;
            if (left < 0 || gameState is -1 or 5 or 6) break;
            ring.Step(Time.fixedDeltaTime);
            left -= Time.fixedDeltaTime;
            waitSec = left;
            yield return PhysicsStep;
        }
        if (waitNoServerGame != null && atStep <= 0) waitNoServerGame();
    }

    /// <summary>The computer opponent's offline ring; it waits one frame first and raises nothing.</summary>
    public IEnumerator CountDown2Enemy(int sec, bool isResume)
    {
        yield return null;
        var ring = new RingRun(timerEnemy);
        float left = StartOffline(ref ring, sec, isResume);
        while (left >= 0)
        {
            ring.Step(Time.fixedDeltaTime);
            left -= Time.fixedDeltaTime;
            waitSec = left;
            yield return PhysicsStep;
        }
    }

    float StartOffline(ref RingRun ring, int sec, bool isResume)
    {
        ring.Show();
        ring.Length = sec;
        float left = sec;
        waitSec = sec;
        if (isResume)
        {
            left = OfflineTurn - sec;
            waitSec = left;
            ring.Length = OfflineTurn;
            ring.Advance(sec, OfflineTurn);
        }
        ring.Write(false);
        return left;
    }

    /// <summary>One run of a ring: its colour, fill and length, written to the ring's filled image.</summary>
    struct RingRun
    {
        readonly GameObject? _ring;
        readonly Image? _image;
        public Color Colour;
        public float Fill;
        public float Length;

        public RingRun(GameObject? ring)
        {
            _ring = ring;
            _image = ring != null ? ring.GetComponent<Image>() : null;
            Colour = RingStart;
            Fill = 0.9f;
            Length = 0;
        }

        public void Show() => _ring?.SetActive(true);

        /// <summary>As if <paramref name="passed"/> seconds of a ring of <paramref name="length"/> seconds had run.</summary>
        public void Advance(float passed, float length)
        {
            if (length <= 0) return;
            Fill = 0.9f - passed * 0.8f / length;
            Tint(passed * ColourTravel / length);
        }

        void Tint(float d)
        {
            if (Colour.r <= 0.99f) Colour.r += d;
            else Colour.g -= d;
        }

        public void Step(float dt)
        {
            if (Length > 0) Tint(dt * ColourTravel / Length);
            Write(true);
            if (Length > 0) Fill -= dt * 0.8f / Length;
        }

        public void Write(bool fill)
        {
            if (_ring == null || _image == null) return;
            if (fill) _image.fillAmount = Fill;
            _image.color = Colour;
        }
    }
}
