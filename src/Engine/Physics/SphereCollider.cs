using System.Numerics;

namespace Engine;

/// <summary>A sphere in its object's space: <see cref="Center"/> and <see cref="Radius"/>.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override ColliderShape WorldShape() => ColliderShape.Sphere(Transform.LocalToWorldMatrix, Center, Radius);

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t)
    {
        var offset = origin - Center;
        float c = offset.LengthSquared() - Radius * Radius;
        // A ray starting inside the sphere hits it at once, as a ray starting inside a box does.
        if (c <= 0) { t = 0; return true; }
        float a = direction.LengthSquared();
        float b = Vector3.Dot(direction, offset);
        float disc = b * b - a * c;
        t = 0;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0;
    }
}
