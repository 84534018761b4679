/*
 * Checks the easing functions at both ends, at points worked out by hand, and for overshoot where
 * the shape calls for it.
 */
using Quorvil.Platform.Tweening;
using Xunit;

namespace Quorvil.Platform.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_0_to_0_and_1_to_1(Ease ease)
    {
        Assert.InRange(Easing.Evaluate(ease, 0f), -1e-5f, 1e-5f);
        Assert.InRange(Easing.Evaluate(ease, 1f), 1f - 1e-5f, 1f + 1e-5f);
    }

    /// <summary>
    /// For example, OutQuad at 0.5 is 1 − 0.5² = 0.75, and InExpo is 2^(10 × (0.5 − 1)) = 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Eases_follow_their_formulas(Ease ease, float t, float expected) =>
        Assert.InRange(Easing.Evaluate(ease, t), expected - 1e-5f, expected + 1e-5f);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Back_and_elastic_overshoot_the_end(Ease ease)
    {
        // Samples 0.01 to 0.99; overshoot happens before the end, where the value is back at 1.
        float max = 0;
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.01f);
    }
}
