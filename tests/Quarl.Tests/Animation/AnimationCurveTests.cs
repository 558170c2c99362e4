/*
 * Pins down how AnimationCurve evaluates: the Hermite blend between neighbouring keys, the wrap
 * modes before the first and after the last key, and the special cases of infinite tangents,
 * unsorted keys and curves with one key or none. Each test builds its own curve and compares it
 * with values worked out by hand. Keyframes written with four numbers give time, value, in-tangent
 * and out-tangent.
 */
using Quarl.Animation;
using Xunit;

namespace Quarl.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    // Flat tangents from (0,0) to (1,1): the Hermite blend 3s^2 - 2s^3.
    [InlineData(0.0, 0.0)]
    [InlineData(0.25, 0.15625)]
    [InlineData(0.5, 0.5)]
    [InlineData(0.75, 0.84375)]
    [InlineData(1.0, 1.0)]
    public void FlatTangentsGiveTheSmoothStep(double time, double expected)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate((float)time), 5);
    }

    [Fact]
    public void TangentsScaleWithTheSegmentLength()
    {
        // Out-tangent 2 over a segment 2 long: h10 * dt * m0 = 0.125 * 2 * 2 = 0.5, plus h01 * 1 = 0.5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));
        Assert.Equal(1f, curve.Evaluate(1f), 5);
    }

    /// <summary>
    /// The line's value equals its time, so each expected value is also the wrapped time. Ping-pong
    /// repeats every 2: 1.25 is on the way back, 2 - 1.25 = 0.75, and 2.25 is 0.25 into the next
    /// way forward.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.25, 1.0)]
    [InlineData(CurveWrapMode.Loop, 1.25, 0.25)]
    [InlineData(CurveWrapMode.Loop, 3.5, 0.5)]
    [InlineData(CurveWrapMode.PingPong, 1.25, 0.75)]
    [InlineData(CurveWrapMode.PingPong, 2.25, 0.25)]
    public void PostWrapModes(CurveWrapMode mode, double time, double expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.PostWrap = mode;
        Assert.Equal(expected, curve.Evaluate((float)time), 5);
    }

    /// <summary>
    /// Before the first key, looping adds a whole length, -0.25 + 1 = 0.75, while ping-pong mirrors
    /// the time to 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, -0.25, 0.0)]
    [InlineData(CurveWrapMode.Loop, -0.25, 0.75)]
    [InlineData(CurveWrapMode.PingPong, -0.25, 0.25)]
    public void PreWrapModes(CurveWrapMode mode, double time, double expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.PreWrap = mode;
        Assert.Equal(expected, curve.Evaluate((float)time), 5);
    }

    [Fact]
    public void SegmentsAreFoundInAnyOrderOfEvaluation()
    {
        var curve = new AnimationCurve(
            new Keyframe(2f, 20f, 10f, 10f), new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f), new Keyframe(3f, 30f, 10f, 10f));
        // Keys given out of order are sorted; slopes of 10 on a line of slope 10 keep it straight.
        Assert.Equal(0f, curve[0].Time);
        foreach (var t in new[] { 2.5f, 0.5f, 1.5f, 0.1f, 2.9f, 1.0f })
            Assert.Equal(t * 10f, curve.Evaluate(t), 4);
    }

    [Fact]
    public void InfiniteTangentHoldsTheEarlierValue()
    {
        // The step happens exactly at the second key: 0.99 still gives 0, and 1 gives the new
        // value.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f, float.PositiveInfinity, 0f));
        Assert.Equal(0f, curve.Evaluate(0.99f));
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void EmptyAndSingleKeyCurves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, AnimationCurve.Constant(7f).Evaluate(-5f));
        var curve = AnimationCurve.Constant(1f);
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 3f)));
        // Halfway between the constant's value 1 and the added key's 3.
        Assert.Equal(2f, curve.Evaluate(0.5f), 5);
    }
}
