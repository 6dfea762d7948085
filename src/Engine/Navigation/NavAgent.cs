using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over a <see cref="WalkArea"/> (the active one unless <see cref="Area"/> is set): a destination
/// is planned at once into corners, and every frame the object moves toward the next corner at
/// <see cref="Speed"/> units a second, turning to face its way, until it is within
/// <see cref="StoppingDistance"/> of the end. Enabling the agent clears <see cref="IsStopped"/>.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new(16);
    private int _next;
    private WalkArea? _area;

    public float Speed { get; set; } = 3.5f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 Destination { get; private set; }

    /// <summary>Planning runs inside <see cref="SetDestination"/>, so a path is never pending afterwards.</summary>
    public bool PathPending => false;
    public bool HasPath => _next < _corners.Count;

    public WalkArea? Area
    {
        get => _area ?? WalkArea.Active;
        set => _area = value;
    }

    /// <summary>Whether the agent is enabled and its object stands on its area.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && Area is { } a && a.IsOn(Transform.Position);

    /// <summary>Length of the path left (straight distance to the destination once the path is done).</summary>
    public float RemainingDistance
    {
        get
        {
            var p = Transform.Position;
            if (!HasPath) return Flat(Destination - p).Length();
            float d = Flat(_corners[_next] - p).Length();
            for (int i = _next + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]).Length();
            return d;
        }
    }

    /// <summary>Plans a way to the point; false (no path) when the agent is off its area or the point cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        _corners.Clear();
        _next = 0;
        Destination = target;
        var area = Area;
        if (!IsOnNavMesh || area is null) return false;
        return area.PlanPath(Transform.Position, target, _corners);
    }

    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
    }

    /// <summary>Puts the agent on a point of its area at once, dropping its path; false when the point is off the area.</summary>
    public bool Warp(Vector3 position)
    {
        var area = Area;
        if (area is null || !area.Contains(position.X, position.Z)) return false;
        ResetPath();
        Velocity = Vector3.Zero;
        Transform.Position = new Vector3(position.X, area.Height, position.Z);
        Destination = Transform.Position;
        return true;
    }

    protected internal override void OnEnable() => IsStopped = false;

    protected internal override void OnUpdate()
    {
        if (IsStopped || !HasPath) { Velocity = Vector3.Zero; return; }
        float dt = EngineTime.DeltaTime;
        if (dt <= 0 || Speed <= 0) { Velocity = Vector3.Zero; return; }
        if (RemainingDistance <= StoppingDistance) { Velocity = Vector3.Zero; _next = _corners.Count; return; }
        var p = Transform.Position;
        float budget = Speed * dt;
        var start = p;
        while (budget > 0 && _next < _corners.Count)
        {
            var target = _corners[_next];
            var to = target - p;
            float d = to.Length();
            if (d <= budget) { p = target; budget -= d; _next++; continue; }
            p += to / d * budget;
            budget = 0;
        }
        Transform.Position = p;
        var moved = p - start;
        Velocity = moved / dt;
        var flat = Flat(moved);
        if (flat.LengthSquared() > 1e-10f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
        if (!HasPath || RemainingDistance <= StoppingDistance)
        {
            // Arrived: the path is done; the velocity reads zero from the next frame on.
            _next = _corners.Count;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
