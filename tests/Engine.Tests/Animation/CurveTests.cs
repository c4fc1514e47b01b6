/*
 * Checks curve evaluation against values worked out by hand: between keys with tangents, outside
 * the keys, with wrap modes and with infinite tangents. Most single evaluations are rows of Cases,
 * each holding a curve, a time and the expected value.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// Expected values follow cubic Hermite interpolation. For the overshoot row at 0.8, the end
    /// value contributes 0.896 and the incoming tangent -4 × -0.128 = 0.512, together 1.408.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // Flat tangents make a smoothstep.
        yield return new object[] { new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)), 0.25f, 0.15625f };
        // A steep start.
        yield return new object[] { new AnimationCurve(new Keyframe(0, 0, 0, 3), new Keyframe(1, 1)), 0.5f, 0.875f };
        // Tangents may overshoot the keys: values are not clamped.
        yield return new object[] { new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1, -4, 0)), 0.8f, 1.408f };
        // Uneven key spacing scales the tangents by the segment length.
        yield return new object[] { new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 2, 1, 0)), 1f, 1f };
        // Before the first and beyond the last key the end values hold.
        yield return new object[] { AnimationCurve.Linear(0, 0, 2, 4), 1.5f, 3f };
        yield return new object[] { AnimationCurve.Linear(0, 0, 2, 4), 7f, 4f };
        yield return new object[] { AnimationCurve.Linear(1, 5, 2, 4), -3f, 5f };
        yield return new object[] { AnimationCurve.EaseInOut(0, 0, 1, 1), 0.25f, 0.15625f };
        // A time exactly on a middle key returns that key's value.
        yield return new object[] { new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 0.95f), new Keyframe(1, 1)), 0.25f, 0.95f };
        // A curve without keys gives 0, and one with a single key gives its value at any time.
        yield return new object[] { new AnimationCurve(), 0.5f, 0f };
        yield return new object[] { new AnimationCurve(new Keyframe(0.3f, 7)), 9f, 7f };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EvaluatesWithTangentsAndOutsideTheKeys(AnimationCurve curve, float time, float expected)
        => Assert.Equal(expected, curve.Evaluate(time), 4);

    [Fact]
    public void LastKeyTimeAndKeyOrder()
    {
        // Keys are added out of time order on purpose; the curve must keep them sorted, so the
        // last key is 0.8 although it went in first.
        var c = new AnimationCurve();
        c.AddKey(0.8f, 1);
        c.AddKey(0.1f, 0);
        c.AddKey(0.4f, 2);
        Assert.Equal(0.8f, c.LastKeyTime);
        Assert.Equal(new[] { 0.1f, 0.4f, 0.8f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0f, new AnimationCurve().LastKeyTime);
    }

    /// <summary>
    /// With keys from 0 to 1, Loop turns 2.25 into 0.25, PingPong runs back from 1.25 to 0.75, and
    /// Clamp holds the end value.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrap.Clamp, 1.25f, 1f)]
    public void WrapModesBeyondTheLastKey(CurveWrap wrap, float time, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.PostWrap = wrap;
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void InfiniteTangentMakesAStep()
    {
        // An infinite tangent holds the left key's value right up to the next key, and the jump
        // happens exactly at time 1.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1, float.PositiveInfinity, 0));
        Assert.Equal(0f, c.Evaluate(0.99f));
        Assert.Equal(1f, c.Evaluate(1f));
    }
}
