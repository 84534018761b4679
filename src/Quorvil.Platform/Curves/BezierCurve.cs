namespace Quorvil.Platform.Curves;

/// <summary>
/// A curve through a list of <see cref="BezierPoint"/>s, one cubic segment between each pair of
/// neighbours. Rebuilt in place (<see cref="Clear"/>, then <see cref="Add(Vec3, Vec3)"/>): once its list
/// has grown to the largest curve it holds, rebuilding allocates nothing. <see cref="Version"/> changes
/// with every edit, so an evaluator such as <see cref="BezierArcLength"/> knows when to re-measure.
/// </summary>
public sealed class BezierCurve
{
    private readonly List<BezierPoint> _points;

    public BezierCurve(int capacity = 4)
    {
        _points = new List<BezierPoint>(Math.Max(0, capacity));
    }

    /// <summary>Bumped by every change of the points.</summary>
    public int Version { get; private set; }

    public int PointCount => _points.Count;

    /// <summary>Segments between neighbouring points: one fewer than the points, none for fewer than two.</summary>
    public int SegmentCount => Math.Max(0, _points.Count - 1);

    public BezierPoint this[int index] => (uint)index < (uint)_points.Count
        ? _points[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {_points.Count} points");

    /// <summary>Removes every point (the list keeps its room).</summary>
    public void Clear()
    {
        _points.Clear();
        Version++;
    }

    /// <summary>Appends a point at <paramref name="position"/> with the symmetric handle <paramref name="handle"/>.</summary>
    /// <exception cref="ArgumentException">A coordinate is not a finite number.</exception>
    public void Add(Vec3 position, Vec3 handle) => Add(new BezierPoint(position, handle));

    /// <inheritdoc cref="Add(Vec3, Vec3)"/>
    public void Add(BezierPoint point)
    {
        if (!IsFinite(point.Position) || !IsFinite(point.Handle))
            throw new ArgumentException($"{nameof(BezierCurve)}.{nameof(Add)} needs finite coordinates, not {point.Position} with handle {point.Handle}", nameof(point));
        _points.Add(point);
        Version++;
    }

    /// <summary>The cubic segment from point <paramref name="index"/> to the next one.</summary>
    public CubicBezier Segment(int index) => (uint)index < (uint)SegmentCount
        ? CubicBezier.Between(_points[index], _points[index + 1])
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {SegmentCount} segments");

    /// <summary>The point at parameter <paramref name="t"/> (0…1) of segment <paramref name="segment"/>.</summary>
    public Vec3 Evaluate(int segment, float t) => Segment(segment).Evaluate(t);

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
