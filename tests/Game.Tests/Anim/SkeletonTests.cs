/*
 * Checks which skeleton animations a SkeletonAnimObject starts, when it starts them, and what
 * stops them. Figure builds a one-bone figure with made-up durations, lets the test set the flags,
 * steps one frame and returns the object with a list that fills as entries start. The tests then
 * advance the host's time and compare the names and times in that list, or read the entry on track
 * 0. The last test runs the ready-made figures instead and compares snapshots of their images to
 * see that they move.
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

public class SkeletonTests
{
    // A figure with one bone and animations of the given durations; `started` records (name, time) as entries start.
    static (SkeletonAnimObject obj, List<(string name, float at)> started) Figure(Host host, Action<SkeletonAnimObject> setUp, params (string name, float duration)[] anims)
    {
        var canvas = new GameObject("canvas", true);
        var data = new SkeletonData("test", "part");
        // The scale runs from 0.5 to 1.5 over each animation's own length, so a playing animation
        // can be seen on the bone and not only in the track.
        foreach (var (name, d) in anims) data.Animation(name, d).Key("part", 0f, scale: 0.5f).Key("part", d, scale: 1.5f);
        var go = new GameObject("figure", canvas.transform, true);
        new GameObject("part", go.transform, true).AddComponent<Image>();
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonData = data;
        var started = new List<(string, float)>();
        // Subscribed before the SkeletonAnimObject is added, so that a sequence which begins by
        // itself is recorded from its first entry.
        g.AnimState!.Start += e => started.Add((e.Name, Time.time));
        var obj = go.AddComponent<SkeletonAnimObject>();
        // The flags and names are set before the first step, because the sequence chosen by them
        // is under way once that frame has run.
        setUp(obj);
        host.Step(Dt);
        return (obj, started);
    }

    static readonly (string, float)[] Loops = { ("animation_01", 0.8f), ("animation_02", 2f), ("animation_04", 3f) };

    /// <summary>
    /// Type 1 plays its animation once and goes on to "animation_02"; type 2 loops that one
    /// directly. Type 3 and the numbers without an animation of their own, here 0 and 7, loop
    /// "animation_04".
    /// </summary>
    [Theory]
    [InlineData(1, "animation_01", false)]
    [InlineData(2, "animation_02", true)]
    [InlineData(3, "animation_04", true)]
    [InlineData(7, "animation_04", true)]
    [InlineData(0, "animation_04", true)]
    public void PlayAnimPicksTheNumberedLoop(int type, string first, bool loops)
    {
        using var host = new Host();
        var (obj, started) = Figure(host, _ => { }, Loops);
        Assert.Empty(started);
        obj.PlayAnim(type);
        var cur = obj.skeletonAnimationState!.GetCurrent(0)!;
        Assert.Equal(first, cur.Name);
        Assert.Equal(loops, cur.Loop);
        // One second is past the 0.8 s of "animation_01" but within the other two, so only type 1
        // has moved on.
        host.RunFor(1f, Dt);
        var now = obj.skeletonAnimationState.GetCurrent(0)!;
        Assert.Equal(type == 1 ? "animation_02" : first, now.Name);
        Assert.True(now.Loop);
        // Both sides are rounded to one decimal, which absorbs the error of whole frames.
        if (type == 1) Assert.Equal(0.8f, started[1].at - started[0].at, 1);
    }

    [Fact]
    public void ShopCycleTakesThePairsInTurnWithTwoFourTwoSecondPauses()
    {
        using var host = new Host();
        var names = new[] { "s0", "s1", "s2", "s3", "s4", "s5" };
        // Even entries last 0.6 s and odd ones 0.9 s, so a swapped order would shift the start
        // times.
        var (_, started) = Figure(host, o => { o.IsShop = true; o.ShopAnimations = names; },
            names.Select((n, i) => (n, i % 2 == 0 ? 0.6f : 0.9f)).ToArray());
        host.RunFor(8.5f, Dt);
        var t0 = started[0].at;
        // The second of a pair starts when the first ends, 0.6 s later. The pauses count from the
        // start of one pair to the start of the next: 0 + 2 = 2, 2 + 4 = 6, 6 + 2 = 8, where the
        // cycle begins again with "s0". The run of 8.5 s just covers these seven starts.
        var expected = new (string, float)[] { ("s0", 0f), ("s1", 0.6f), ("s2", 2f), ("s3", 2.6f), ("s4", 6f), ("s5", 6.6f), ("s0", 8f) };
        Assert.Equal(expected.Select(e => e.Item1), started.Select(s => s.name).Take(7));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Item2, started[i].at - t0, 1);
    }

    [Fact]
    public void LogoPlaysItsOpeningThenLoopsAndTheBoneMoves()
    {
        using var host = new Host();
        // Both flags are set and a "levelup" animation exists, yet only the logo's two entries may
        // start: the logo flag wins.
        var (obj, started) = Figure(host, o => { o.IsLogo = true; o.IsLevelUp = true; o.LogoAnimations = new[] { "intro", "idle" }; },
            ("intro", 1f), ("idle", 2f), ("levelup", 1f));
        var part = obj.transform.GetChild(0);
        float early = part.localScale.X;
        host.RunFor(0.5f, Dt);
        // At an even rate, half of the one-second opening adds about 0.5 to the scale; asking for
        // 0.3 leaves room for frame steps.
        Assert.True(part.localScale.X > early + 0.3f, "the part grows with the opening animation");
        host.RunFor(1f, Dt);
        Assert.Equal(new[] { "intro", "idle" }, started.Select(s => s.name));
        Assert.True(obj.skeletonAnimationState!.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void WithoutFlagsNothingPlaysUntilAskedAndDisablingStopsPendingPlays()
    {
        using var host = new Host();
        var (obj, started) = Figure(host, _ => { }, Loops);
        host.RunFor(1f, Dt);
        Assert.Empty(started);
        obj.PlayAnimWithName("animation_02", 0.5f);
        // The play is due after 0.5 s: nothing has started at 0.4 s, and it has by 0.6 s.
        host.RunFor(0.4f, Dt);
        Assert.Empty(started);
        host.RunFor(0.2f, Dt);
        Assert.Equal("animation_02", Assert.Single(started).name);
        Assert.False(obj.skeletonAnimationState!.GetCurrent(0)!.Loop);

        // Disabling drops the waiting play, and enabling again doesn't bring it back, so the
        // earlier start stays the only one.
        obj.PlayAnimWithName("animation_04", 0.5f);
        obj.enabled = false;
        obj.enabled = true;
        host.RunFor(1f, Dt);
        Assert.Single(started);
    }

    [Fact]
    public void DisablingStopsTheShopCycleForGood()
    {
        using var host = new Host();
        var names = new[] { "a", "b", "c", "d", "e", "f" };
        var (obj, started) = Figure(host, o => { o.IsShop = true; o.ShopAnimations = names; }, names.Select(n => (n, 0.5f)).ToArray());
        // Enough for "a" at 0 s and "b" at 0.5 s, while "c" is due only at 2 s. The five seconds
        // after re-enabling would reach it if the cycle were still running.
        host.RunFor(1f, Dt);
        obj.enabled = false;
        obj.enabled = true;
        host.RunFor(5f, Dt);
        Assert.Equal(new[] { "a", "b" }, started.Select(s => s.name));
    }

    [Fact]
    public void StopAnimMixesOutOverOneSecondThenTheTrackIsEmpty()
    {
        using var host = new Host();
        var (obj, _) = Figure(host, _ => { }, Loops);
        obj.PlayAnim(2);
        host.RunFor(1f, Dt);
        var part = obj.transform.GetChild(0);
        obj.StopAnim();
        // Halfway through the mix the entry is still on the track; after 1.1 s it is gone, and the
        // bone is back at scale 1 instead of keeping an animated value.
        host.RunFor(0.5f, Dt);
        Assert.NotNull(obj.skeletonAnimationState!.GetCurrent(0));
        host.RunFor(0.6f, Dt);
        Assert.Null(obj.skeletonAnimationState.GetCurrent(0));
        Assert.Equal(1f, part.localScale.X, 4);
    }

    [Fact]
    public void DurationsComeFromTheSkeletonAndUnknownNamesDoNothing()
    {
        using var host = new Host();
        var (obj, started) = Figure(host, _ => { }, Loops);
        Assert.Equal(2f, obj.GetAnimTime("animation_02"));
        // An unknown name gives a length of 0 and no track entry instead of an exception.
        Assert.Equal(0f, obj.GetAnimTime("nope"));
        Assert.Null(obj.skeletonAnimationState!.SetAnimation(0, "nope", true));
        Assert.Empty(started);
    }

    [Fact]
    public void ReadyMadeFiguresHaveTheirSequencesAndMove()
    {
        using var host = new Host();
        var canvas = new GameObject("canvas", true);
        canvas.AddComponent<Canvas>();
        var figures = new[]
        {
            SkeletonArt.LogoObject(canvas.transform), SkeletonArt.LevelUpObject(canvas.transform), SkeletonArt.LevelUpPlantObject(canvas.transform),
            SkeletonArt.ShopObject(canvas.transform), SkeletonArt.TableCardObject(canvas.transform), SkeletonArt.VersusObject(canvas.transform),
        };
        // The table card and versus figures are told what to play; the other four must have
        // started by themselves.
        figures[4].PlayAnim(1);
        figures[5].PlayAnim(3);
        host.Step(Dt);
        var before = figures.Select(Snapshot).ToArray();
        host.RunFor(0.4f, Dt);
        for (int i = 0; i < figures.Length; i++)
        {
            Assert.NotNull(figures[i].skeletonAnimationState!.GetCurrent(0));
            Assert.NotEqual(before[i], Snapshot(figures[i]));
        }
    }

    /// <summary>
    /// Writes position, scale, rotation and alpha of each image into one string, so a change in any
    /// of them on a single part makes two snapshots differ.
    /// </summary>
    static string Snapshot(SkeletonAnimObject o)
        => string.Join(";", o.GetComponentsInChildren<Image>().Select(i => $"{i.transform.localPosition}{i.transform.localScale}{i.transform.localEulerAngles}{i.color.a}"));
}
