/*
 * Pins down the rounding, angle and colour helpers at the edges of their ranges, each as a table
 * of inputs and expected results.
 */
using Xunit;

namespace Quorvil.Platform.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void RoundToInt_rounds_halves_to_even(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Fact]
    public void Grid_rounding_applies_to_each_component() =>
        Assert.Equal(new Vec3i(2, 0, -2), Vec3i.RoundToInt(new Vec3(2.5f, 0.5f, -1.5f)));

    /// <summary>
    /// In float, -1e-7 + 360 rounds to 360 itself, which has to fold on to 0.
    /// </summary>
    [Theory]
    [InlineData(-90, 270)]
    [InlineData(720, 0)]
    [InlineData(-1e-7f, 0)]
    [InlineData(359.5f, 359.5f)]
    public void Repeat360_folds_into_0_to_360(float v, float expected) => Assert.Equal(expected, Mathf.Repeat360(v), 1e-3f);

    /// <summary>
    /// The result is b minus a, wrapped: 350 - 10 = 340 becomes -20. A half turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngle_is_the_short_signed_way(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 1e-3f);

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void Colour_lerp_clamps_its_weight(float t, float expected)
    {
        var c = Rgba.Lerp(Rgba.Black, new Rgba(1, 0.5f, 0, 0), t);
        Assert.Equal(expected, c.R, 1e-6f);
        Assert.Equal(expected * 0.5f, c.G, 1e-6f);
        // Alpha runs from 1 down to 0, so a weight of 0.25 leaves 0.75.
        Assert.Equal(1f - expected, c.A, 1e-6f);
    }

    /// <summary>
    /// The # is optional, and six digits mean full alpha. Hex 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 128f / 255f)]
    public void Hex_colours_parse(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Rgba(r, g, b, a), Rgba.Hex(text));

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_colours_are_refused(string text) => Assert.False(Rgba.TryParseHex(text, out _));
}
