/*
 * Turns an eased fraction into a position, and optionally a rotation, along a TweenPath. The base
 * Tween calls Startup once, which reads the getter and builds the path, and then Apply with each
 * fraction; restarts reuse that path. Positions go out through the setter alone, while the local
 * flag picks which rotation of the orient target is written.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Moves a position along a path that starts where the position is when the delay is over and runs through
/// the given points, at an even speed along the path's length (eased). With <see cref="SetOrientToPath"/>
/// the target also turns along the path, as <see cref="PathMode"/> says.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private readonly Transform? _orientTarget;
    private readonly bool _local;
    private TweenPath? _path;
    private bool _orient;

    internal PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float duration,
        PathType type, PathMode mode, int resolution, Transform? orientTarget, bool local) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _points = points;
        PathType = type;
        PathMode = mode;
        Resolution = Math.Max(1, resolution);
        _orientTarget = orientTarget;
        _local = local;
        // TweenPath makes the same check, but only at start; testing here throws as soon as the
        // tween is made. Six points give two segments, seven throw.
        if (type == PathType.CubicBezier && points.Length % 3 != 0)
            throw new ArgumentException("a cubic Bezier path takes its points in threes (control, control, end)", nameof(points));
    }

    public PathType PathType { get; }
    public PathMode PathMode { get; }
    public int Resolution { get; }

    /// <summary>The path, once the tween has started.</summary>
    public TweenPath? Path => _path;

    public PathTween SetOrientToPath(bool orient = true) { _orient = orient; return this; }

    protected override void Startup() => _path = new TweenPath(_getter(), _points, PathType, Resolution);

    protected override void Apply(float eased, int loop)
    {
        var path = _path!;
        var p = path.Evaluate(eased);
        // Shifts incremental loops by the path's whole displacement: from x = 0 to x = 5, loop 2
        // adds 10.
        if (loop > 0) p += (path.End - path.Start) * loop;
        _setter(p);
        if (!_orient || _orientTarget is null) return;
        var d = path.Direction(eased);
        // Without a direction of travel the target keeps its last rotation.
        if (d == Vector3.Zero) return;
        Quaternion q;
        switch (PathMode)
        {
            case PathMode.SideScroll2D:
                if (d.X == 0 && d.Y == 0) return;
                // Angle from +X: travel along +Y gives 90 degrees.
                q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
                break;
            case PathMode.TopDown2D:
                if (d.X == 0 && d.Z == 0) return;
                // Angle from +Z, hence X first: travel along +X gives 90 degrees.
                q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
                break;
            default:
                q = LookRotation(d);
                break;
        }
        if (_local) _orientTarget.LocalRotation = q; else _orientTarget.Rotation = q;
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        // Within about 2.6 degrees of vertical, the cross product with Y nearly vanishes and could
        // not be normalized reliably, so Z stands in.
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are where +X, +Y and +Z end up.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
