/*
 * Checks BezierArcLength, which turns a fraction of a BezierCurve's length into a point, so that
 * equal fractions cover equal distances. Make builds named shapes, and the theories compare the
 * evaluator with brute-force lengths summed from thousands of short chords. Other tests fix how a
 * point's handle shapes its neighbouring segments, and what happens with degenerate curves and
 * refused input. The last one rebuilds a curve under a living evaluator, which must notice the
 * change and allocate nothing once warm.
 */
using Quorvil.Platform.Curves;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Platform.Tests.Curves;

public class BezierTests
{
    // Curves whose own parameter runs very unevenly: long handles bunch the parameter at the ends.
    public static TheoryData<string> Shapes => new() { "line", "s-bend", "coin path", "hairpin", "long handles", "3d twist" };

    /// <summary>
    /// Builds a new curve for each call from points given as position and handle. The last shape
    /// sits in the default branch, so a misspelt name quietly yields the 3d twist.
    /// </summary>
    private static BezierCurve Make(string shape)
    {
        var c = new BezierCurve();
        switch (shape)
        {
            case "line":
                // With zero handles the control points sit on the ends and the parameter eases in
                // and out: t = 0.25 covers about 0.156 of the length, 47 units of 300 and not 75.
                c.Add(new Vec3(0, 0, 0), Vec3.Zero);
                c.Add(new Vec3(300, 0, 0), Vec3.Zero);
                break;
            case "s-bend":
                c.Add(new Vec3(0, 0, 0), new Vec3(0, -200, 0));
                c.Add(new Vec3(400, 0, 0), new Vec3(0, -200, 0));
                break;
            case "coin path":
                // Start, middle and end of a coin's flight to the balance, with the middle's fixed handle.
                c.Add(new Vec3(540, 300, 0), new Vec3(-80, 60, 0));
                c.Add(new Vec3(700, 1001, 0), new Vec3(-200, 35, 0));
                c.Add(new Vec3(860, 1700, 0), new Vec3(90, -100, 0));
                break;
            case "hairpin":
                c.Add(new Vec3(0, 0, 0), new Vec3(-500, 0, 0));
                c.Add(new Vec3(0, 50, 0), new Vec3(-500, 0, 0));
                break;
            case "long handles":
                // The inner control points are at x = 1000 and x = 1010, so the curve runs out to
                // about x = 755 and back although its ends are 10 apart.
                c.Add(new Vec3(0, 0, 0), new Vec3(-1000, 0, 0));
                c.Add(new Vec3(10, 0, 0), new Vec3(1000, 0, 0));
                break;
            default:
                c.Add(new Vec3(0, 0, 0), new Vec3(1, 2, 3));
                c.Add(new Vec3(5, 5, 5), new Vec3(-2, 0, 4));
                c.Add(new Vec3(-3, 8, 1), new Vec3(0, -3, 0));
                c.Add(new Vec3(2, 2, 9), new Vec3(4, 4, -4));
                break;
        }
        return c;
    }

    /// <summary>The length of a curve by brute force, far finer than the evaluator's table.</summary>
    private static double ReferenceLength(BezierCurve c)
    {
        // The sum is kept in double, because 20000 tiny chords added in float would lose digits.
        double total = 0;
        for (int s = 0; s < c.SegmentCount; s++)
        {
            var seg = c.Segment(s);
            var prev = seg.P0;
            for (int i = 1; i <= 20000; i++)
            {
                var p = seg.Evaluate(i / 20000f);
                total += (p - prev).Length;
                prev = p;
            }
        }
        return total;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Fractions_0_and_1_land_exactly_on_the_end_points_and_the_length_matches_a_fine_measure(string shape)
    {
        var curve = Make(shape);
        var math = new BezierArcLength(curve);
        Assert.Equal(curve[0].Position, math.PointAtFraction(0f));
        Assert.Equal(curve[curve.PointCount - 1].Position, math.PointAtFraction(1f));
        // Fractions outside 0 to 1 are clamped to the nearer end, and NaN counts as the start.
        Assert.Equal(curve[0].Position, math.PointAtFraction(-2f));
        Assert.Equal(curve[curve.PointCount - 1].Position, math.PointAtFraction(3f));
        Assert.Equal(curve[0].Position, math.PointAtFraction(float.NaN));
        double reference = ReferenceLength(curve);
        // The band is lopsided because a length summed from chords comes out short, not long: 0.2%
        // under is allowed, but only 0.01% over for rounding.
        Assert.InRange(math.Length, reference * 0.998, reference * 1.0001);
    }

    /// <summary>The length along the curve from its start to parameter <paramref name="t"/> of <paramref name="segment"/>, by brute force.</summary>
    private static double ReferenceLengthTo(BezierCurve c, int segment, float t)
    {
        double total = 0;
        for (int s = 0; s <= segment; s++)
        {
            var seg = c.Segment(s);
            // Segments before the wanted one are measured whole; the wanted one only up to t, its
            // 4000 chords spread over that part.
            float end = s == segment ? t : 1f;
            var prev = seg.P0;
            for (int i = 1; i <= 4000; i++)
            {
                var p = seg.Evaluate(end * i / 4000f);
                total += (p - prev).Length;
                prev = p;
            }
        }
        return total;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Equal_steps_of_the_fraction_cover_equal_lengths_of_the_curve(string shape)
    {
        var curve = Make(shape);
        var math = new BezierArcLength(curve);
        double length = ReferenceLength(curve);
        const int steps = 50;
        double previous = 0, worst = 0;
        for (int i = 1; i <= steps; i++)
        {
            math.ParameterAtFraction(i / (float)steps, out int segment, out float t);
            double along = ReferenceLengthTo(curve, segment, t);
            // The two ways of asking must agree exactly, since the distance below is measured from
            // the segment and parameter while callers may use the point.
            Assert.Equal(curve.Segment(segment).Evaluate(t), math.PointAtFraction(i / (float)steps));
            // Each step is compared with the mean step. On the 300-unit line the mean is 6, so a
            // step of 6.03 would count as 0.005; the limit is 0.01.
            worst = Math.Max(worst, Math.Abs((along - previous) / (length / steps) - 1));
            previous = along;
        }
        Assert.True(worst < 0.01, $"{shape}: a step was {worst:P2} off the mean step");
    }

    [Fact]
    public void Each_point_has_one_symmetric_handle_so_the_curve_passes_through_it_without_a_kink()
    {
        var curve = Make("coin path");
        var first = curve.Segment(0);
        var second = curve.Segment(1);
        // Leaving a point uses position − handle, arriving uses position + handle.
        Assert.Equal(new Vec3(540, 300, 0) - new Vec3(-80, 60, 0), first.P1);
        Assert.Equal(new Vec3(700, 1001, 0) + new Vec3(-200, 35, 0), first.P2);
        Assert.Equal(new Vec3(700, 1001, 0) - new Vec3(-200, 35, 0), second.P1);
        Assert.Equal(first.P3, second.P0);
        // Same velocity on both sides of the middle point, heading +x (the handle points −x).
        var arriving = first.Derivative(1f);
        var leaving = second.Derivative(0f);
        Assert.True(Vec3.Approximately(arriving, leaving, 1e-3f), $"{arriving} vs {leaving}");
        Assert.True(leaving.X > 0);
        Assert.Equal(new Vec3(700, 1001, 0), second.Evaluate(0f));
    }

    /// <summary>
    /// Name, points, fraction and expected point. All handles are zero, yet the straight line
    /// expects 2 at a quarter of 8, so the easing of the parameter must not show. A single point
    /// has no segment and answers itself.
    /// </summary>
    public static TheoryData<string, Vec3[], float, Vec3> Degenerate => new()
    {
        { "one point", new[] { new Vec3(4, 5, 6) }, 0.7f, new Vec3(4, 5, 6) },
        { "all points in one place", new[] { new Vec3(1, 1, 0), new Vec3(1, 1, 0), new Vec3(1, 1, 0) }, 0.5f, new Vec3(1, 1, 0) },
        // A zero-length segment in the middle takes no share of the progress.
        { "repeated middle point", new[] { new Vec3(0, 0, 0), new Vec3(10, 0, 0), new Vec3(10, 0, 0), new Vec3(20, 0, 0) }, 0.75f, new Vec3(15, 0, 0) },
        { "straight line", new[] { new Vec3(0, 0, 0), new Vec3(0, 8, 0) }, 0.25f, new Vec3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_curves_answer_finite_points(string name, Vec3[] points, float fraction, Vec3 expected)
    {
        var curve = new BezierCurve();
        foreach (var p in points) curve.Add(p, Vec3.Zero);
        var math = new BezierArcLength(curve);
        var at = math.PointAtFraction(fraction);
        Assert.True(Vec3.Approximately(at, expected, 1e-3f), $"{name}: {at}");
        // Where the points coincide the total length is zero, and dividing by it must not leak NaN
        // or infinity.
        Assert.True(float.IsFinite(math.Length));
    }

    [Fact]
    public void Bad_input_is_refused_with_a_message_naming_the_fix()
    {
        var curve = new BezierCurve();
        // An evaluator may be made over an empty curve; the refusal comes only when a point is
        // asked for.
        var math = new BezierArcLength(curve);
        var empty = Assert.Throws<InvalidOperationException>(() => math.PointAtFraction(0.5f));
        Assert.Contains(nameof(BezierCurve.Add), empty.Message);
        Assert.Throws<ArgumentException>(() => curve.Add(new Vec3(float.NaN, 0, 0), Vec3.Zero));
        Assert.Throws<ArgumentException>(() => curve.Add(Vec3.Zero, new Vec3(0, float.PositiveInfinity, 0)));
        // A refused point must leave nothing behind, whether its position or its handle was bad.
        Assert.Equal(0, curve.PointCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BezierArcLength(curve, samplesPerSegment: 1));
    }

    [Fact]
    public void Rebuilding_the_curve_in_place_re_measures_it_and_allocates_nothing_once_warm()
    {
        var curve = new BezierCurve();
        var math = new BezierArcLength(curve);
        // Refills the same curve object, as a caller does for each new flight. It ends with three
        // points each time, so the point count alone cannot tell the evaluator that its
        // measurements are stale.
        void Rebuild(float end)
        {
            curve.Clear();
            curve.Add(new Vec3(0, 0, 0), new Vec3(-50, 10, 0));
            curve.Add(new Vec3(end / 2, 1, 0), new Vec3(-200, 30, 0));
            curve.Add(new Vec3(end, 0, 0), new Vec3(20, -40, 0));
        }
        Rebuild(100);
        float first = math.Length;
        Assert.Equal(new Vec3(100, 0, 0), math.PointAtFraction(1));

        Rebuild(400);
        Assert.NotEqual(first, math.Length);
        Assert.Equal(new Vec3(400, 0, 0), math.PointAtFraction(1));

        var sum = Vec3.Zero;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int flight = 0; flight < 20; flight++)
            {
                // Each flight ends at another x, from 300 to 319, so the evaluator has to measure
                // again every time and cannot pass by reusing an old table.
                Rebuild(300 + flight);
                for (int i = 0; i <= 60; i++) sum += math.PointAtFraction(i / 60f);
            }
        }));
        // Reading the sum keeps the results in use and catches a NaN from any of the points added.
        Assert.True(float.IsFinite(sum.X));
    }
}
