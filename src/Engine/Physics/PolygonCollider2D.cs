using System.Numerics;

namespace Engine;

/// <summary>
/// A flat polygon in its object's own rectangle space (y up, pivot at 0), moved by <see cref="Offset"/>; UI
/// graphics test pointer points against it. The points run around the outline in either direction.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();

    public Vector2 Offset { get; set; }

    /// <summary>Whether <paramref name="localPoint"/> lies inside (even-odd rule; on an edge counts as inside).</summary>
    public bool OverlapPoint(Vector2 localPoint)
    {
        var pts = Points;
        if (pts is null || pts.Length < 3) return false;
        var p = localPoint - Offset;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if (OnSegment(p, a, b)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        if (MathF.Abs(cross) > 1e-4f * MathF.Max(1f, Vector2.Distance(a, b))) return false;
        return p.X >= MathF.Min(a.X, b.X) - 1e-4f && p.X <= MathF.Max(a.X, b.X) + 1e-4f
            && p.Y >= MathF.Min(a.Y, b.Y) - 1e-4f && p.Y <= MathF.Max(a.Y, b.Y) + 1e-4f;
    }

    protected internal override void OnCloned(Component source) => Points = (Vector2[])((PolygonCollider2D)source).Points.Clone();
}
