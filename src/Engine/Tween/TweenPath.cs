using System.Numerics;

namespace Engine;

/// <summary>
/// The geometry of a path through waypoints: linear, Catmull-Rom or cubic Bezier segments, measured by a
/// table of sampled lengths (<c>resolution</c> samples per segment) so that a fraction of the way maps to a
/// point at that fraction of the length. Built once per tween start; evaluating allocates nothing.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] _points; // the start followed by the given points
    private readonly PathType _type;
    private readonly int _segments;
    private readonly int _resolution;
    private readonly float[] _lengths; // cumulative length at each sample, sample 0 at the start

    public TweenPath(Vector3 start, ReadOnlySpan<Vector3> points, PathType type, int resolution)
    {
        _type = type;
        if (type == PathType.CubicBezier && points.Length % 3 != 0)
            throw new ArgumentException("a cubic Bezier path takes its points in threes (control, control, end)", nameof(points));
        _points = new Vector3[points.Length + 1];
        _points[0] = start;
        points.CopyTo(_points.AsSpan(1));
        _segments = type == PathType.CubicBezier ? points.Length / 3 : points.Length;
        _resolution = type == PathType.Linear ? 1 : Math.Max(1, resolution);
        _lengths = new float[_segments * _resolution + 1];
        var previous = start;
        for (int i = 1; i < _lengths.Length; i++)
        {
            int seg = (i - 1) / _resolution;
            float u = (i - seg * _resolution) / (float)_resolution;
            var p = SegmentPoint(seg, u);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public int SegmentCount => _segments;
    public float Length => _lengths[^1];
    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];

    /// <summary>The point at <paramref name="fraction"/> of the path's length (outside 0..1 it runs on along the end segments).</summary>
    public Vector3 Evaluate(float fraction)
    {
        if (_segments == 0) return _points[0];
        float total = Length;
        if (total <= 0f) return _points[0];
        float target = fraction * total;
        int i;
        if (target <= 0f) i = 1;
        else if (target >= total) i = _lengths.Length - 1;
        else
        {
            int lo = 1, hi = _lengths.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_lengths[mid] < target) lo = mid + 1; else hi = mid;
            }
            i = lo;
        }
        float a = _lengths[i - 1], b = _lengths[i];
        float within = b > a ? (target - a) / (b - a) : 0f;
        int seg = (i - 1) / _resolution;
        float u = ((i - 1 - seg * _resolution) + within) / _resolution;
        return SegmentPoint(seg, u);
    }

    /// <summary>The direction of travel at <paramref name="fraction"/> (zero where the path does not move).</summary>
    public Vector3 Direction(float fraction)
    {
        const float step = 1e-3f;
        float f0 = Math.Clamp(fraction - step, 0f, 1f), f1 = Math.Clamp(fraction + step, 0f, 1f);
        var d = Evaluate(f1) - Evaluate(f0);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }

    private Vector3 SegmentPoint(int seg, float u)
    {
        switch (_type)
        {
            case PathType.CubicBezier:
            {
                var p0 = _points[seg * 3];
                var c0 = _points[seg * 3 + 1];
                var c1 = _points[seg * 3 + 2];
                var p1 = _points[seg * 3 + 3];
                float v = 1f - u;
                return v * v * v * p0 + 3f * v * v * u * c0 + 3f * v * u * u * c1 + u * u * u * p1;
            }
            case PathType.CatmullRom:
            {
                var p1 = _points[seg];
                var p2 = _points[seg + 1];
                // The ends are mirrored so the curve starts and stops heading along its first and last legs.
                var p0 = seg > 0 ? _points[seg - 1] : 2f * p1 - p2;
                var p3 = seg + 2 < _points.Length ? _points[seg + 2] : 2f * p2 - p1;
                float u2 = u * u, u3 = u2 * u;
                return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
            }
            default:
                return Vector3.Lerp(_points[seg], _points[seg + 1], u);
        }
    }
}
