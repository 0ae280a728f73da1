using System.Numerics;

namespace Tarnvale.Tween.Paths;

/// <summary>
/// A path through points, sampled into a table of lengths so that a fraction of the path maps to a
/// fraction of its length: a path tween moves at an even speed whatever the spacing of its points.
/// </summary>
internal sealed class Path
{
    private readonly List<Vector3> points = [];
    private readonly List<float> sampleDistances = [];
    private readonly List<float> sampleParameters = [];
    private readonly List<float> pointDistances = [];
    private PathType type;

    /// <summary>Length of the whole path.</summary>
    public float Length { get; private set; }

    /// <summary>Points of the path, the start first.</summary>
    public int PointCount => points.Count;

    public Vector3 End => points[^1];

    /// <summary>Lays the path through <paramref name="through"/>; a curve takes <paramref name="resolution"/> samples per segment.</summary>
    public void Build(IReadOnlyList<Vector3> through, PathType pathType, int resolution)
    {
        type = pathType;
        points.Clear();
        for (var i = 0; i < through.Count; i++) points.Add(through[i]);
        sampleDistances.Clear();
        sampleParameters.Clear();
        pointDistances.Clear();
        var perSegment = type == PathType.Linear ? 1 : Math.Max(1, resolution);
        var length = 0f;
        var previous = points[0];
        sampleDistances.Add(0f);
        sampleParameters.Add(0f);
        pointDistances.Add(0f);
        for (var segment = 0; segment < points.Count - 1; segment++)
        {
            for (var s = 1; s <= perSegment; s++)
            {
                var u = segment + (float)s / perSegment;
                var point = PointAt(u);
                length += Vector3.Distance(previous, point);
                previous = point;
                sampleDistances.Add(length);
                sampleParameters.Add(u);
            }

            pointDistances.Add(length);
        }

        Length = length;
    }

    /// <summary>The point at <paramref name="fraction"/> (0..1) of the path's length.</summary>
    public Vector3 PositionAt(float fraction) => PointAt(ParameterAt(fraction));

    /// <summary>The index of the last point reached at <paramref name="fraction"/> of the length.</summary>
    public int PointIndexAt(float fraction)
    {
        var distance = Math.Clamp(fraction, 0f, 1f) * Length;
        var index = 0;
        while (index < pointDistances.Count - 1 && pointDistances[index + 1] <= distance + 1e-5f) index++;
        return index;
    }

    /// <summary>Share of the length at which point <paramref name="index"/> is reached.</summary>
    public float PointFraction(int index) => Length > 0f ? pointDistances[Math.Clamp(index, 0, pointDistances.Count - 1)] / Length : 0f;

    private float ParameterAt(float fraction)
    {
        if (points.Count < 2 || Length <= 0f) return 0f;
        var distance = Math.Clamp(fraction, 0f, 1f) * Length;
        var high = sampleDistances.BinarySearch(distance);
        if (high >= 0) return sampleParameters[high];
        high = ~high;
        if (high >= sampleDistances.Count) return sampleParameters[^1];
        var low = high - 1;
        var span = sampleDistances[high] - sampleDistances[low];
        var t = span > 0f ? (distance - sampleDistances[low]) / span : 0f;
        return sampleParameters[low] + (sampleParameters[high] - sampleParameters[low]) * t;
    }

    private Vector3 PointAt(float u)
    {
        var last = points.Count - 1;
        if (last <= 0) return points[0];
        var segment = Math.Clamp((int)MathF.Floor(u), 0, last - 1);
        var t = u - segment;
        var p1 = points[segment];
        var p2 = points[segment + 1];
        if (type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        // Uniform Catmull-Rom, with the end points doubled so the curve starts and ends on them.
        var p0 = points[Math.Max(segment - 1, 0)];
        var p3 = points[Math.Min(segment + 2, last)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
