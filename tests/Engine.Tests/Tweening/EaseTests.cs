/*
 * Checks the easing functions at known points, at both ends of their range and by overall shape,
 * then the use of a curve as an ease and the lookup of eases by name. Values are compared to five
 * decimals, since the functions work in floats.
 */
using Engine.Animation;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Expected values follow from the formulas: InExpo at 0.5 is 2^(10 * (0.5 - 1)) = 2^-5 =
    /// 0.03125. The Back eases leave the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void EaseValuesAtFixedPoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum, so a newly added ease is tested at its ends without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Some formulas miss their end unless it is handled: plain InExpo gives 2^-10, about
        // 0.00098, at 0, which this precision rejects.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void OutBackOvershootIsTunable()
    {
        // Samples 101 points to find the peak, about 1.1 with the default overshoot; the optional
        // last argument raises it.
        float peakDefault = Enumerable.Range(0, 101).Max(i => Eases.Evaluate(Ease.OutBack, i / 100f));
        float peakBig = Enumerable.Range(0, 101).Max(i => Eases.Evaluate(Ease.OutBack, i / 100f, 4f));
        Assert.InRange(peakDefault, 1.09f, 1.11f);
        Assert.True(peakBig > peakDefault + 0.1f);
        // Without overshoot it is an out-cubic.
        Assert.Equal(Eases.Evaluate(Ease.OutCubic, 0.3f), Eases.Evaluate(Ease.OutBack, 0.3f, 0f), 5);
    }

    [Fact]
    public void InFlashFlickersOnTheWayUp()
    {
        var v = Enumerable.Range(0, 201).Select(i => Eases.Evaluate(Ease.InFlash, i / 200f)).ToArray();
        int dips = 0;
        // A dip is a sample lower than both neighbours, which a steadily rising ease does not
        // have.
        for (int i = 1; i < v.Length - 1; i++) if (v[i] < v[i - 1] && v[i] < v[i + 1]) dips++;
        Assert.True(dips >= 1);
        Assert.All(v, x => Assert.InRange(x, 0f, 1f));
    }

    [Fact]
    public void CurveAsEaseMapsItsKeyRangeOntoTheTween()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 1);
        // Progress is stretched over the curve's keys: 0.5 of the range 0 to 2 reads the curve at
        // 1, where it is 0.5.
        Assert.Equal(0.5f, Eases.Evaluate(curve, 0.5f), 5);
    }

    /// <summary>
    /// Case, hyphens and underscores do not matter in these names, and an unknown name or null
    /// falls back to Linear without throwing.
    /// </summary>
    [Theory]
    [InlineData("OutBack", Ease.OutBack)]
    [InlineData("out-quad", Ease.OutQuad)]
    [InlineData("InFlash", Ease.InFlash)]
    [InlineData("in_sine", Ease.InSine)]
    [InlineData("nonsense", Ease.Linear)]
    [InlineData(null, Ease.Linear)]
    public void EasesByName(string? name, Ease expected) => Assert.Equal(expected, Eases.Parse(name));
}
