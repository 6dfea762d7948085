using System.Numerics;

namespace Engine;

/// <summary>What a ray found: the collider, the point and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>
/// A shape on a scene object that rays can hit. Colliders have no dynamics; a disabled collider, or one on an
/// inactive object, is never hit. Shapes implement <see cref="RaycastLocal"/> in their object's space.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Hits only triggers' contacts, never rays' blockers (kept for the shapes that carry it).</summary>
    /// <remarks>A trigger takes part in the trigger contacts of the fixed step (see <see cref="KinematicBody"/>).</remarks>
    public bool IsTrigger { get; set; }

    /// <summary>The nearest hit of the ray on this collider within <paramref name="maxDistance"/>, in world space.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var far = Vector3.Transform(ray.GetPoint(1f), toLocal);
        var dir = far - origin;
        if (dir.LengthSquared() <= 0) return false;
        if (!RaycastLocal(origin, dir, out float t)) return false;
        // t is in units of the local direction, which maps back to one world unit of the ray per unit of t.
        if (t < 0 || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), t);
        return true;
    }

    /// <summary>
    /// The smallest t ≥ 0 with origin + t·direction on the shape (local space; the direction is the image of one
    /// world unit of the ray).
    /// </summary>
    protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t);

    /// <summary>The shape placed in the world as its object stands now.</summary>
    internal abstract ColliderShape WorldShape();
}
