/*
 * Gives the collider base a box to test: the ray test runs in the object's own space, where the
 * box stays axis-aligned, and WorldShape places the same box in the world for trigger contacts.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in its object's space: <see cref="Center"/> and full <see cref="Size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override ColliderShape WorldShape() => ColliderShape.Box(Transform.LocalToWorldMatrix, Center, Size);

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t)
    {
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        // Each axis narrows the stretch of ray inside the box; starting at 0 makes a ray from
        // inside hit at t = 0.
        float tMin = 0f, tMax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            // Parallel to this pair of faces, so dividing is no use: the origin must already lie
            // between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }
}
