/*
 * Checks the easing curves at points whose results can be worked out by hand. The arguments after
 * the type are the time, the start value b, the change c and the duration, so a curve runs from b
 * to b + c. Easing and Easing2 are compared on the same inputs.
 */
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Tests;

public class EasingTests
{
    /// <summary>
    /// EaseOutExpo and EaseInOutBack are absent because Calculate does not bring them to b + c;
    /// they have tests of their own.
    /// </summary>
    public static TheoryData<EaseType> Curves => new()
    {
        EaseType.EaseOutCirc, EaseType.EaseOutQuad, EaseType.EaseInOutQuad, EaseType.EaseInCubic,
        EaseType.EaseOutCubic, EaseType.EaseOutBounce, EaseType.None,
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void CurvesStartAtBAndEndAtBPlusC(EaseType type)
    {
        Assert.Equal(3f, Easing.Calculate(type, 0f, 3f, 5f, 2f), 5);
        Assert.Equal(8f, Easing.Calculate(type, 2f, 3f, 5f, 2f), 5);
        Assert.Equal(Easing.Calculate(type, 0.7f, 3f, 5f, 2f), Easing2.Calculate(type, 0.7f, 3f, 5f, 2f));
    }

    [Fact]
    public void EaseOutExpoEndsShortOfTheEnd()
    {
        Assert.Equal(0f, Easing.EaseOutExpo(0f, 0f, 1f, 1f));
        // The curve ends at 1 - 2^-10, which is 1023/1024 of the change.
        Assert.Equal(1023f / 1024f, Easing.Calculate(EaseType.EaseOutExpo, 1f, 0f, 1f, 1f), 6);
        Assert.Equal(2f + 4f * 1023f / 1024f, Easing2.EaseOutExpo(3f, 2f, 4f, 3f), 5);
    }

    [Fact]
    public void EaseInOutBackEndsAtBPlusCButCalculateGivesZero()
    {
        Assert.Equal(3f, Easing.EaseInOutBack(0f, 3f, 5f, 1f, 1.70158f), 5);
        Assert.Equal(8f, Easing.EaseInOutBack(1f, 3f, 5f, 1f, 1.70158f), 5);
        Assert.True(Easing.EaseInOutBack(0.1f, 0f, 1f, 1f, 1.70158f) < 0f, "overshoots below the start");
        Assert.Equal(0f, Easing.Calculate(EaseType.EaseInOutBack, 0.5f, 3f, 5f, 1f));
    }

    /// <summary>
    /// The first two times are the low points of the arcs between bounces, the third is the end.
    /// </summary>
    [Theory]
    [InlineData(1.5f / 2.75f, 0.75f)]
    [InlineData(2.25f / 2.75f, 0.9375f)]
    [InlineData(1f, 1f)]
    public void EaseOutBounceMarks(float t, float expected)
        => Assert.Equal(expected, Easing.EaseOutBounce(t, 0f, 1f, 1f), 5);

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(100)]
    public void CalculateOutsideTheEnumerationGivesZero(int type)
        => Assert.Equal(0f, Easing.Calculate((EaseType)type, 0.5f, 3f, 5f, 1f));
}
