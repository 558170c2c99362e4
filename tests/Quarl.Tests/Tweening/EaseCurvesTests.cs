/*
 * Checks the ease formulas behind EaseCurves.Evaluate from two sides. One theory compares three
 * inner points with fixed numbers, which pins the shape of each curve; the other walks the Ease
 * enum and checks just the two ends. Both call Evaluate directly, so no tween or manager takes
 * part.
 */
using Quarl.Tweening;
using Xunit;

namespace Quarl.Tests.Tweening;

public class EaseCurvesTests
{
    // Worked out from each ease's defining formula at a quarter, half and three quarters.
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.5, 0.75)]
    [InlineData(Ease.InSine, 0.076120, 0.292893, 0.617317)]
    [InlineData(Ease.OutSine, 0.382683, 0.707107, 0.923880)]
    [InlineData(Ease.InOutSine, 0.146447, 0.500000, 0.853553)]
    [InlineData(Ease.InQuad, 0.062500, 0.250000, 0.562500)]
    [InlineData(Ease.OutQuad, 0.437500, 0.750000, 0.937500)]
    [InlineData(Ease.InOutQuad, 0.125000, 0.500000, 0.875000)]
    [InlineData(Ease.InCubic, 0.015625, 0.125000, 0.421875)]
    [InlineData(Ease.OutCubic, 0.578125, 0.875000, 0.984375)]
    [InlineData(Ease.InOutCubic, 0.062500, 0.500000, 0.937500)]
    [InlineData(Ease.InQuart, 0.003906, 0.062500, 0.316406)]
    [InlineData(Ease.OutQuart, 0.683594, 0.937500, 0.996094)]
    [InlineData(Ease.InOutQuart, 0.031250, 0.500000, 0.968750)]
    [InlineData(Ease.InQuint, 0.000977, 0.031250, 0.237305)]
    [InlineData(Ease.OutQuint, 0.762695, 0.968750, 0.999023)]
    [InlineData(Ease.InOutQuint, 0.015625, 0.500000, 0.984375)]
    [InlineData(Ease.InExpo, 0.005524, 0.031250, 0.176777)]
    [InlineData(Ease.OutExpo, 0.823223, 0.968750, 0.994476)]
    [InlineData(Ease.InOutExpo, 0.015625, 0.500000, 0.984375)]
    [InlineData(Ease.InCirc, 0.031754, 0.133975, 0.338562)]
    [InlineData(Ease.OutCirc, 0.661438, 0.866025, 0.968246)]
    [InlineData(Ease.InOutCirc, 0.066987, 0.500000, 0.933013)]
    [InlineData(Ease.InBack, -0.064137, -0.087698, 0.182590)]
    [InlineData(Ease.OutBack, 0.817410, 1.087697, 1.064137)]
    [InlineData(Ease.InOutBack, -0.099682, 0.500000, 1.099682)]
    [InlineData(Ease.InElastic, -0.005524, -0.015625, 0.088388)]
    [InlineData(Ease.OutElastic, 0.911612, 1.015625, 1.005524)]
    [InlineData(Ease.InOutElastic, 0.011969, 0.500000, 0.988031)]
    [InlineData(Ease.InBounce, 0.027344, 0.234375, 0.527344)]
    [InlineData(Ease.OutBounce, 0.472656, 0.765625, 0.972656)]
    [InlineData(Ease.InOutBounce, 0.117188, 0.500000, 0.882812)]
    public void EaseValuesMatchTheTable(Ease ease, double quarter, double half, double threeQuarters)
    {
        // The table is rounded to six decimals, so the tolerance of 1e-5 leaves room for that
        // rounding and for float arithmetic, yet still tells neighbouring eases apart.
        Assert.Equal(quarter, EaseCurves.Evaluate(ease, 0.25f), 1e-5);
        Assert.Equal(half, EaseCurves.Evaluate(ease, 0.5f), 1e-5);
        Assert.Equal(threeQuarters, EaseCurves.Evaluate(ease, 0.75f), 1e-5);
    }

    /// <summary>
    /// Reads the enum at run time, so a new ease joins the end-point test without an edit here.
    /// Default and Curve are left out because neither names a formula: one stands for a configured
    /// ease, the other needs a curve object.
    /// </summary>
    public static TheoryData<Ease> FormulaEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            if (e is not Ease.Default and not Ease.Curve) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(FormulaEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // The ends need their own check because a bare formula can miss them. InExpo as 2^(10t -
        // 10) gives 0.00098 at t = 0, which fails at five decimals, so a tween using it would jump
        // at its start.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }
}
