using System.Numerics;

namespace Engine;

/// <summary>Rays against the colliders of the live scene and against the flat ground.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    // Reused by every cast; casts come from the main thread only.
    private static readonly List<Collider> Candidates = new(64);

    /// <summary>
    /// The nearest collider within <paramref name="maxDistance"/> whose object's layer is in
    /// <paramref name="layerMask"/>, with the point where the ray meets it.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        Candidates.Clear();
        World.Current.FindComponents(Candidates);
        for (int i = 0; i < Candidates.Count; i++)
        {
            var collider = Candidates[i];
            int layer = collider.SceneObject.Layer;
            if ((uint)layer >= 32 || (layerMask & (1 << layer)) == 0) continue;
            if (!collider.Raycast(ray, found ? hit.Distance : maxDistance, out var candidate)) continue;
            hit = candidate;
            found = true;
        }
        Candidates.Clear();
        return found;
    }

    /// <summary>Where the ray meets the horizontal plane at height <paramref name="groundY"/> ahead of its origin.</summary>
    public static bool RaycastGround(Ray ray, out Vector3 point, float groundY = 0f)
    {
        point = default;
        float dy = ray.Direction.Y;
        if (MathF.Abs(dy) < 1e-9f) return false;
        float t = (groundY - ray.Origin.Y) / dy;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
