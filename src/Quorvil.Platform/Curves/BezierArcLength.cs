namespace Quorvil.Platform.Curves;

/// <summary>
/// Finds points of a <see cref="BezierCurve"/> by length rather than by parameter, so that a linear
/// progress moves along the curve at a uniform speed (a Bezier's own parameter speeds up and slows
/// down with its control points). It cuts each segment into <see cref="SamplesPerSegment"/> equal
/// parameter intervals, keeps the running length (integrated, not chords) in a table, and answers a
/// distance by a binary search of the table and a refined parameter inside the interval found.
/// The table is rebuilt when the curve's <see cref="BezierCurve.Version"/> changes; once it has room
/// for the largest curve measured, measuring and evaluating allocate nothing.
/// </summary>
public sealed class BezierArcLength
{
    private readonly BezierCurve _curve;
    private float[] _cumulative = Array.Empty<float>();
    private int _intervals;
    private int _measuredVersion = -1;
    private float _length;

    /// <param name="curve">The curve to measure; it may be edited later (the table follows).</param>
    /// <param name="samplesPerSegment">Sampled intervals per segment (at least 2); more is smoother and slower to rebuild.</param>
    public BezierArcLength(BezierCurve curve, int samplesPerSegment = 48)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        if (samplesPerSegment < 2)
            throw new ArgumentOutOfRangeException(nameof(samplesPerSegment), samplesPerSegment, "Sample each segment at least twice");
        SamplesPerSegment = samplesPerSegment;
    }

    public BezierCurve Curve => _curve;

    public int SamplesPerSegment { get; }

    /// <summary>The curve's total length (0 for fewer than two points or a curve that stays in one place).</summary>
    public float Length
    {
        get { EnsureMeasured(); return _length; }
    }

    /// <summary>Re-measures the curve now (otherwise done on first use after an edit).</summary>
    public void Measure()
    {
        int segments = _curve.SegmentCount;
        int n = segments * SamplesPerSegment;
        if (_cumulative.Length < n + 1) _cumulative = new float[n + 1];
        _intervals = n;
        _measuredVersion = _curve.Version;
        _cumulative[0] = 0f;
        // Sums in double, so long curves with many intervals do not drift.
        double total = 0;
        int k = 0;
        float step = 1f / SamplesPerSegment;
        for (int s = 0; s < segments; s++)
        {
            var seg = _curve.Segment(s);
            for (int j = 0; j < SamplesPerSegment; j++)
            {
                total += ArcLength(seg, j * step, (j + 1) * step);
                _cumulative[++k] = (float)total;
            }
        }
        _length = (float)total;
    }

    /// <summary>
    /// The point at <paramref name="fraction"/> of the curve's length (clamped to 0…1; 0 is the first
    /// point, 1 the last). A curve of one point answers that point at every fraction.
    /// </summary>
    /// <exception cref="InvalidOperationException">The curve has no points.</exception>
    public Vec3 PointAtFraction(float fraction)
    {
        EnsureMeasured();
        return PointAtMeasuredDistance((float.IsNaN(fraction) ? 0f : Mathf.Clamp01(fraction)) * _length, fraction >= 1f);
    }

    /// <summary>The point <paramref name="distance"/> along the curve from its first point (clamped to 0…<see cref="Length"/>).</summary>
    /// <exception cref="InvalidOperationException">The curve has no points.</exception>
    public Vec3 PointAtDistance(float distance)
    {
        EnsureMeasured();
        float d = float.IsNaN(distance) ? 0f : Math.Clamp(distance, 0f, _length);
        return PointAtMeasuredDistance(d, distance >= _length && _curve.SegmentCount > 0);
    }

    /// <summary>
    /// Where on the curve <paramref name="fraction"/> of its length lies, as a segment index and that
    /// segment's own parameter (0…1). A curve of one point or none answers segment 0, parameter 0.
    /// </summary>
    public void ParameterAtFraction(float fraction, out int segment, out float t)
    {
        EnsureMeasured();
        float d = (float.IsNaN(fraction) ? 0f : Mathf.Clamp01(fraction)) * _length;
        if (_curve.SegmentCount == 0 || _length <= 0f || d <= 0f) { segment = 0; t = 0f; return; }
        if (fraction >= 1f || d >= _length) { segment = _curve.SegmentCount - 1; t = 1f; return; }
        Locate(d, out segment, out t);
    }

    private Vec3 PointAtMeasuredDistance(float d, bool atEnd)
    {
        int points = _curve.PointCount;
        if (points == 0)
            throw new InvalidOperationException($"{nameof(BezierArcLength)}: the curve has no points; add them with {nameof(BezierCurve)}.{nameof(BezierCurve.Add)} first");
        if (points == 1 || _length <= 0f || d <= 0f) return _curve[0].Position;
        if (atEnd || d >= _length) return _curve[points - 1].Position;

        Locate(d, out int segment, out float t);
        return _curve.Segment(segment).Evaluate(t);
    }

    /// <summary>The segment and parameter at distance <paramref name="d"/>, strictly inside the measured length.</summary>
    private void Locate(float d, out int segment, out float t)
    {
        // The last sample at or before d: cumulative[k] <= d < cumulative[k + 1].
        int lo = 0, hi = _intervals;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float a = _cumulative[lo], span = _cumulative[lo + 1] - a;
        segment = lo / SamplesPerSegment;
        int j = lo - segment * SamplesPerSegment;
        t = span <= 0f ? (float)j / SamplesPerSegment : Refine(_curve.Segment(segment), j, d - a, span);
    }

    /// <summary>
    /// The parameter inside sample interval <paramref name="j"/> that lies <paramref name="want"/> along
    /// the curve from the interval's start: a linear guess, corrected by Newton steps (the speed is
    /// the derivative of the length), since the parameter's speed can change a lot near a tight turn.
    /// </summary>
    private float Refine(in CubicBezier seg, int j, float want, float span)
    {
        float step = 1f / SamplesPerSegment;
        float t0 = j * step, t1 = t0 + step;
        float t = t0 + step * (want / span);
        for (int i = 0; i < 4; i++)
        {
            float error = ArcLength(seg, t0, t) - want;
            float speed = seg.Derivative(t).Length;
            if (speed < 1e-6f || MathF.Abs(error) <= 1e-5f * span) break;
            t = Math.Clamp(t - error / speed, t0, t1);
        }
        return t;
    }

    // Three-point Gauss–Legendre nodes and weights on [−1, 1]: exact for the polynomial part of the
    // speed, far closer than chords on the short intervals of the table.
    private const float GaussNode = 0.7745966692f;
    private const float GaussOuter = 5f / 9f;
    private const float GaussInner = 8f / 9f;

    /// <summary>The length of <paramref name="seg"/> between parameters <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static float ArcLength(in CubicBezier seg, float a, float b)
    {
        float half = (b - a) * 0.5f, mid = a + half;
        return half * (GaussOuter * seg.Derivative(mid - half * GaussNode).Length
            + GaussInner * seg.Derivative(mid).Length
            + GaussOuter * seg.Derivative(mid + half * GaussNode).Length);
    }

    private void EnsureMeasured()
    {
        if (_measuredVersion != _curve.Version) Measure();
    }
}
