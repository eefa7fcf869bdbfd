/*
 * Steps a simulated host frame by frame and checks what the effect components do to labels,
 * images, transforms and animators. Each test builds its own objects, sets the component's fields
 * and reads the visible result after a known amount of simulated time. Most expected numbers
 * follow from that time, but the shine and the coin advance by frame count. The level badge takes
 * its numbers from the shared UltimateController instance, which must be filled before its
 * animation starts.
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
using static CardTable.Game.Tests.AnimKit;

namespace CardTable.Game.Tests;

public class EffectsTests
{
    [Fact]
    public void ThreeDotsCountsEveryHalfSecondAndDoesNotRestartOnEnable()
    {
        using var host = new Host();
        var go = new GameObject("dots");
        var label = go.AddComponent<Text>();
        go.AddComponent<ThreeDots>().text1 = label;
        var seen = new List<(float t, string text)>();
        string last = "";
        // 220 frames are about 3.67 s, just enough for the seventh change at 3.5 s.
        for (int i = 0; i < 220; i++)
        {
            host.Step(Dt);
            if (label.text != last) seen.Add((Time.time, last = label.text));
        }
        Assert.Equal(new[] { ".", "..", "...", ".", "..", "...", "." }, seen.Select(s => s.text).Take(7));
        // One decimal of precision, because a change can only appear on a frame boundary.
        for (int i = 0; i < 6; i++) Assert.Equal(0.5f * (i + 1), seen[i].t, 1);

        var dots = go.GetComponent<ThreeDots>()!;
        // Disabling stops the counting and enabling does not start it again, so the label must
        // still show the same dots two seconds later.
        dots.enabled = false;
        host.RunFor(1f, Dt);
        string kept = label.text;
        dots.enabled = true;
        host.RunFor(2f, Dt);
        Assert.Equal(kept, label.text);
    }

    [Fact]
    public void ShineRotateTurnsPerFrame()
    {
        using var host = new Host();
        var shine = new GameObject("shine").AddComponent<ShineRotate>();
        // Alternating frame lengths prove that time plays no part: ten frames turn it by -5
        // degrees, half a degree each, which reads as 355.
        for (int i = 0; i < 10; i++) host.Step(i % 2 == 0 ? 0.01f : 0.05f);
        Assert.Equal(360f - 5f, shine.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void EffectHoldsTheTargetColourWhileThePingPongIsAboveOne()
    {
        using var host = new Host();
        var go = new GameObject("glow", true);
        var image = go.AddComponent<Image>();
        var fx = go.AddComponent<Effect>();
        host.Step(Dt);
        Assert.InRange(fx.speed, 0.5f, 1.5f);
        // Set only after the first step, when speed is already within its starting range; a fixed
        // speed of 1 makes the colour follow Time.time directly.
        fx.speed = 1f;
        fx.waitDuration = 1.5f;
        while (Time.time < 3f)
        {
            host.Step(Dt);
            // The value climbs from 0 to 1.5 and falls back within the 3 s of the loop. Up to 1 it
            // is the alpha itself; above 1 the target colour is held.
            float pp = Effect.PingPong(Time.time, 1.5f);
            if (pp > 1f) Assert.Equal(fx.targetColor, image.color);
            else Assert.Equal(pp, image.color.a, 4);
        }
    }

    [Fact]
    public void EffectSlidesDownFiveUnitsASecondAndWrapsAtMinusSeventy()
    {
        using var host = new Host();
        var parent = new GameObject("parent");
        var go = new GameObject("sprite", parent.transform);
        go.AddComponent<SpriteRenderer>();
        go.transform.localPosition = new Vector3(3, 0, 1);
        go.AddComponent<Effect>().Slide = true;
        // 13.9 s at 5 units a second reach -69.5. Another 0.2 s would make -70.5, past the limit,
        // so the sprite reappears near +70.
        host.RunFor(13.9f, Dt);
        Assert.InRange(go.transform.localPosition.Y, -70f, -69f);
        host.RunFor(0.2f, Dt);
        Assert.InRange(go.transform.localPosition.Y, 69f, 70f);
        Assert.Equal(new Vector2(3, 1), new Vector2(go.transform.localPosition.X, go.transform.localPosition.Z));
    }

    [Fact]
    public void FaderSetsAlphaKeepingColourAndCompletesOnceAfterTheLastTween()
    {
        using var host = new Host();
        var fader = new GameObject("fader").AddComponent<Fader>();
        var red = new GameObject("img", true).AddComponent<Image>();
        red.color = Color.Red;
        var label = new GameObject("txt", true).AddComponent<Text>();
        fader._images = new[] { red };
        fader._texts = new[] { label };
        fader.SetAlpha(0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), red.color);

        int done = 0;
        Assert.Same(fader, fader.ColorFade(Color.Clear, 0.3f, Ease.Linear, () => done++));
        host.RunFor(1f, Dt);
        // An image and a text are faded, yet the callback runs once for both.
        Assert.Equal(1, done);
        Assert.Equal(Color.Clear, label.color);

        fader.SetColor(0.2f, 0.4f, 0.6f, 0.1f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), red.color);

        // Without images or texts there is no tween to wait for, so the callback is not called and
        // the count stays at 1.
        var empty = new GameObject("none").AddComponent<Fader>();
        empty.ColorFade(Color.White, 0.1f, Ease.Linear, () => done++);
        host.RunFor(0.5f, Dt);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The object stays inactive until the target and pause are set, so the component is first
    /// enabled with its final values. Equal minimum and maximum make the pause exact.
    /// </summary>
    static LevelUpCoinMover Coin(Host host, Vector3 at, Vector3 target, float pause)
    {
        var parent = new GameObject("popup", true);
        var go = new GameObject("coin", parent.transform, true);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(70, 70);
        go.transform.localPosition = at;
        go.SetActive(false);
        var coin = go.AddComponent<LevelUpCoinMover>();
        coin.newPos = target;
        coin.startTimeMin = coin.startTimeMax = pause;
        go.SetActive(true);
        return coin;
    }

    [Fact]
    public void CoinPausesFliesThirtyStepsGrowingThenSnapsBack()
    {
        using var host = new Host();
        var coin = Coin(host, Vector3.Zero, new Vector3(300, 150, 0), 1f);
        var rt = (RectTransform)coin.transform;
        host.RunFor(0.95f, Dt);
        Assert.Equal(Vector3.Zero, rt.localPosition);
        var path = new List<(Vector3 pos, Vector2 size)>();
        // Stops on the first frame that moves the coin, so the path recorded below begins with
        // step 1.
        Assert.True(host.RunUntil(() => rt.localPosition != Vector3.Zero, 0.15f, Dt), "flies after its pause");
        while (rt.localPosition != Vector3.Zero)
        {
            path.Add((rt.localPosition, rt.sizeDelta));
            host.Step(Dt);
        }
        // One step a frame; the 30th lands on the target and snaps back within the same frame.
        Assert.Equal(29, path.Count);
        for (int k = 1; k <= 29; k++)
        {
            // A thirtieth of the way to (300, 150) is (10, 5) per step, and each side grows by 3:
            // step 29 is at (290, 145) with a size of 157.
            Assert.Equal(new Vector3(10 * k, 5 * k, 0), path[k - 1].pos);
            Assert.Equal(new Vector2(70 + 3 * k, 70 + 3 * k), path[k - 1].size);
        }
        Assert.Equal(new Vector2(70, 70), rt.sizeDelta);
    }

    [Fact]
    public void CoinEnabledNextToItsTargetSnapsBackAtOnce()
    {
        using var host = new Host();
        // The coin starts only 0.03 from its target. Two frames are far less than the 5 s pause,
        // so the snap back does not wait for it, and it goes to zero rather than to the starting
        // position.
        var coin = Coin(host, new Vector3(50, 20, 0), new Vector3(50.03f, 20, 0), 5f);
        var rt = (RectTransform)coin.transform;
        host.Step(Dt);
        host.Step(Dt);
        Assert.Equal(Vector3.Zero, rt.localPosition);
        Assert.Equal(new Vector2(70, 70), rt.sizeDelta);
    }

    [Fact]
    public void LevelBadgeShowsTheOldLevelThenTheNewOne()
    {
        using var host = new Host();
        var state = UltimateController.Instance!;
        // Must be set before StartAnim, which shows the old level at once, without a frame step.
        state.levelUpClass = new LevelUp { oldLevel = 6, level = 7 };
        var badge = new GameObject("badge", true);
        var number = new GameObject("level", badge.transform, true).AddComponent<Text>();
        var anim = badge.AddComponent<Animator>();
        anim.runtimeAnimatorController = LevelUpAnimation.BadgeController();
        var lu = badge.AddComponent<LevelUpAnimation>();
        lu.StartAnim();
        Assert.Equal("6", number.text);
        Assert.Equal("LevelGo", anim.CurrentState);
        // After 0.2 s the badge is still shrinking in LevelGo; by 0.5 s LevelCome has taken over
        // with the new number, and one more second brings the scale back to 1.
        host.RunFor(0.2f, Dt);
        Assert.True(badge.transform.localScale.X < 1f, "the old level shrinks away");
        host.RunFor(0.3f, Dt);
        Assert.Equal("7", number.text);
        Assert.Equal("LevelCome", anim.CurrentState);
        host.RunFor(1f, Dt);
        Assert.Equal(1f, badge.transform.localScale.X, 3);
    }
}
