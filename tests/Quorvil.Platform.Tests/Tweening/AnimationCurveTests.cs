/*
 * Checks AnimationCurve against Hermite values worked out by hand. Each case carries a name, a
 * time and the expected value; Make turns the name into a new curve, which is evaluated to within
 * 0.00001. The cases also cover times outside the keys, which read the nearest key's value, and
 * keys given out of order.
 */
using Xunit;

namespace Quorvil.Platform.Tests.Tweening;

public class AnimationCurveTests
{
    // Hermite basis at s: h00 = 2s³ − 3s² + 1, h10 = s³ − 2s² + s, h01 = −2s³ + 3s², h11 = s³ − s².
    public static TheoryData<string, float, float> Cases => new()
    {
        { "flat ends", 0.5f, 0.5f },
        { "flat ends", 0.25f, 0.15625f },          // h01(0.25)
        { "sloped start", 1f, 1f },                // h10(0.5) × 2 × 2 + h01(0.5) = 0.5 + 0.5
        { "sloped start", 0.5f, 0.71875f },        // 0.140625 × 4 + 0.15625
        { "three keys", 1.5f, 5f },                // h00(0.5) × 10
        { "three keys", 1f, 10f },
        { "before the first key", -3f, 2f },
        { "after the last key", 9f, 4f },
        { "step", 0.9f, 2f },
        { "unsorted keys", 0.5f, 0.5f },
    };

    /// <summary>
    /// A key is time, value, in-slope and out-slope, and keys without slopes are flat. An infinite
    /// out-slope holds the key's value until the next key, so "step" still reads 2 at 0.9. The last
    /// arm serves "unsorted keys", but it also takes any misspelt name.
    /// </summary>
    private static AnimationCurve Make(string name) => name switch
    {
        "flat ends" => new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)),
        "sloped start" => new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1)),
        "three keys" => new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 0)),
        "before the first key" or "after the last key" => new AnimationCurve(new Keyframe(0, 2), new Keyframe(1, 4)),
        "step" => new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 4)),
        _ => new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_hermite_segments_between_keys(string curve, float time, float expected) =>
        Assert.InRange(Make(curve).Evaluate(time), expected - 1e-5f, expected + 1e-5f);

    [Fact]
    public void A_linear_curve_is_a_straight_line_and_an_empty_curve_reads_0()
    {
        // Runs from value 1 at time 0 to value 5 at time 2, so at 0.5 it reads 1 + 4 × 0.25 = 2.
        var line = AnimationCurve.Linear(0, 1, 2, 5);
        Assert.InRange(line.Evaluate(0.5f), 2f - 1e-5f, 2f + 1e-5f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }

    [Fact]
    public void A_key_that_is_not_a_number_is_refused()
    {
        // The bad key comes second, so checking the first key alone would miss it.
        var e = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0, 0), new Keyframe(float.NaN, 1)));
        Assert.Equal("keys", e.ParamName);
    }
}
