/*
 * Places a box or sphere in world space and decides whether two such shapes overlap.
 * TriggerContacts builds one shape per collider in each step through Box or Sphere, then passes
 * pairs to Overlap, which picks the test by kind. Scale is folded into the half lengths or the
 * radius, so the tests can rely on axes of unit length.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A collider's shape placed in the world for one contact pass: a box as a centre, three unit axes and the half
/// lengths along them, or a sphere as a centre and a radius (scaled by the object's largest axis).
/// </summary>
internal readonly struct ColliderShape
{
    public readonly bool IsSphere;
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Zero for a sphere, just as Radius is zero for a box, so check IsSphere before reading
    /// either.
    /// </summary>
    public readonly Vector3 Half;
    public readonly float Radius;

    private ColliderShape(bool isSphere, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, float radius)
    {
        IsSphere = isSphere;
        Center = center;
        AxisX = ax;
        AxisY = ay;
        AxisZ = az;
        Half = half;
        Radius = radius;
    }

    public static ColliderShape Box(in Matrix4x4 m, Vector3 center, Vector3 size)
    {
        // With row vectors, the first three rows are the images of the local axes, and their
        // lengths are the scale. A size of 2 on an axis scaled by 3 gives a half length of 2 * 0.5
        // * 3 = 3.
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        var half = new Vector3(MathF.Abs(size.X) * 0.5f * sx, MathF.Abs(size.Y) * 0.5f * sy, MathF.Abs(size.Z) * 0.5f * sz);
        // An axis scaled to zero has no direction to normalise, so a world axis stands in; its
        // half length is 0 and adds no extent.
        return new ColliderShape(false, Vector3.Transform(center, m),
            sx > 0 ? rx / sx : Vector3.UnitX, sy > 0 ? ry / sy : Vector3.UnitY, sz > 0 ? rz / sz : Vector3.UnitZ, half, 0);
    }

    public static ColliderShape Sphere(in Matrix4x4 m, Vector3 center, float radius)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // A sphere stays a sphere under uneven scale: radius 0.5 under scale (1, 2, 3) becomes
        // 1.5.
        float scale = MathF.Max(sx, MathF.Max(sy, sz));
        return new ColliderShape(true, Vector3.Transform(center, m), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, MathF.Abs(radius) * scale);
    }

    /// <summary>Whether the two shapes share a point (touching counts).</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        // SphereBox takes the sphere first, hence the swapped arguments on the next line.
        if (a.IsSphere) return SphereBox(a, b);
        if (b.IsSphere) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    /// <summary>
    /// When the sphere's centre is inside the box, clamping changes nothing, the nearest point is
    /// the centre itself and the distance is about 0, so it overlaps.
    /// </summary>
    private static bool SphereBox(in ColliderShape sphere, in ColliderShape box)
    {
        var d = sphere.Center - box.Center;
        // The box's nearest point to the sphere's centre, axis by axis.
        float x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        var nearest = box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
        return Vector3.DistanceSquared(nearest, sphere.Center) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes: the six face axes and the nine edge crossings.</summary>
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        // One axis with a gap proves the boxes apart, so the chain stops at the first found; the
        // cheaper face axes go first.
        var t = b.Center - a.Center;
        return !Separates(a.AxisX, a, b, t) && !Separates(a.AxisY, a, b, t) && !Separates(a.AxisZ, a, b, t)
            && !Separates(b.AxisX, a, b, t) && !Separates(b.AxisY, a, b, t) && !Separates(b.AxisZ, a, b, t)
            && !SeparatesCross(a.AxisX, b.AxisX, a, b, t) && !SeparatesCross(a.AxisX, b.AxisY, a, b, t) && !SeparatesCross(a.AxisX, b.AxisZ, a, b, t)
            && !SeparatesCross(a.AxisY, b.AxisX, a, b, t) && !SeparatesCross(a.AxisY, b.AxisY, a, b, t) && !SeparatesCross(a.AxisY, b.AxisZ, a, b, t)
            && !SeparatesCross(a.AxisZ, b.AxisX, a, b, t) && !SeparatesCross(a.AxisZ, b.AxisY, a, b, t) && !SeparatesCross(a.AxisZ, b.AxisZ, a, b, t);
    }

    private static bool SeparatesCross(Vector3 u, Vector3 v, in ColliderShape a, in ColliderShape b, Vector3 t)
    {
        var axis = Vector3.Cross(u, v);
        float len = axis.LengthSquared();
        // Parallel edges: the face axes already decide.
        if (len < 1e-10f) return false;
        // Scaled to unit length so that the fixed margin in Separates means the same world
        // distance on every axis.
        return Separates(axis / MathF.Sqrt(len), a, b, t);
    }

    /// <summary>
    /// Apart when the centres' distance along the unit axis exceeds both half extents. Unit cubes 1
    /// apart give 1 against 0.5 + 0.5, which is touching; the small margin keeps rounding from
    /// splitting them.
    /// </summary>
    private static bool Separates(Vector3 axis, in ColliderShape a, in ColliderShape b, Vector3 t)
    {
        float dist = MathF.Abs(Vector3.Dot(t, axis));
        return dist > Extent(axis, a) + Extent(axis, b) + 1e-6f;
    }

    /// <summary>
    /// Half the length of the box's projection on the axis. A unit cube seen along a face diagonal
    /// gives 0.5 * 0.707 twice, about 0.707.
    /// </summary>
    private static float Extent(Vector3 axis, in ColliderShape box) =>
        box.Half.X * MathF.Abs(Vector3.Dot(axis, box.AxisX))
        + box.Half.Y * MathF.Abs(Vector3.Dot(axis, box.AxisY))
        + box.Half.Z * MathF.Abs(Vector3.Dot(axis, box.AxisZ));
}
