/*
 * Checks the easing curves and the parser that turns designer-written names into Ease values. The
 * curve tests call Easing.Evaluate directly with a progress value, so no runtime or clock is
 * involved. Shared rules such as the end points run over enum values gathered by reflection, while
 * single curves are pinned to hand-worked numbers. The last two tests cover accepted spellings and
 * the three ways of handling a name that matches nothing.
 */
using Marivane.Engine.Time;

namespace Marivane.Tests.Engine;

public class TweenEasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        // Built from the enum itself, so a newly added curve is held to the end-point rules
        // without touching this test.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsExactlyAtOne(Ease ease)
    {
        // Compared without a tolerance: a value like 0.9999999 at the end would leave a tween just
        // short of its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range clamps rather than extrapolating.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));
        // Curves are continuous near the ends (no jump at 0+ or 1-).
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    public static TheoryData<Ease> InOutEases()
    {
        var data = new TheoryData<Ease>();
        // Picks curves by the prefix of their enum name, so an in-out curve named differently
        // would not be checked for its midpoint.
        foreach (var e in Enum.GetValues<Ease>())
            if (e.ToString().StartsWith("InOut", StringComparison.Ordinal)) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(InOutEases))]
    public void InOutCurvesPassThroughTheMiddle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
    }

    // Values at t = 0.5 (and a few others) worked out by hand from the curves' formulas.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    public void KnownValues(Ease ease, float t, float expected)
    {
        // Four decimals absorb float rounding. For example InOutQuad at 0.25 is 2 * 0.25² = 0.125.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void BackCurvesOvershootAndElasticOscillates()
    {
        float maxOutBack = 0f, minInBack = 0f;
        // Samples 0.01 to 0.99 and leaves out the ends, where the curves are pinned to 0 and 1
        // anyway.
        for (int i = 1; i < 100; i++)
        {
            maxOutBack = Math.Max(maxOutBack, Easing.Evaluate(Ease.OutBack, i / 100f));
            minInBack = Math.Min(minInBack, Easing.Evaluate(Ease.InBack, i / 100f));
        }
        // The standard 1.70158 overshoot peaks at about 10 %.
        Assert.InRange(maxOutBack, 1.09f, 1.11f);
        Assert.InRange(minInBack, -0.11f, -0.09f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.2f) > 1f);
    }

    [Theory]
    [InlineData("easeOutBack", Ease.OutBack)]
    [InlineData("OutBack", Ease.OutBack)]
    [InlineData("ease-out-back", Ease.OutBack)]
    [InlineData("EASE-IN-OUT-BACK", Ease.InOutBack)]
    [InlineData("ease-in-circular", Ease.InCirc)]
    [InlineData("ease-in-out-circular", Ease.InOutCirc)]
    [InlineData("ease-out-cubic", Ease.OutCubic)]
    [InlineData("ease_in_out_quadratic", Ease.InOutQuad)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("InOutSine", Ease.InOutSine)]
    [InlineData("easeinexponential", Ease.InExpo)]
    public void ParseAcceptsDesignerNames(string name, Ease expected)
    {
        Assert.Equal(expected, Easing.Parse(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ease")]
    [InlineData("bouncy")]
    [InlineData("ease-out-backwards")]
    public void UnknownNamesAreRejectedOrDefaulted(string name)
    {
        // "ease" has nothing left after the prefix, and "ease-out-backwards" starts with a valid
        // name, so matching only the beginning is not enough.
        Assert.Throws<FormatException>(() => Easing.Parse(name));
        Assert.False(Easing.TryParse(name, out _));
        Assert.Equal(Ease.OutQuad, Easing.ParseOrDefault(name, Ease.OutQuad));
    }
}
