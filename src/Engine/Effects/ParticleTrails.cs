using System.Numerics;

namespace Engine;

/// <summary>The trail module: each particle leaves a ribbon of the points it passed over the last seconds.</summary>
public sealed class ParticleTrails
{
    public bool Enabled;
    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Lifetime = 0.3f;
    /// <summary>A new point is kept once the particle is this far from the last one.</summary>
    public float MinVertexDistance = 0.1f;
    /// <summary>Width at the particle, as a factor of the particle's size; the ribbon narrows to 0 at its tail.</summary>
    public float WidthScale = 0.5f;
    /// <summary>Colour factor at the tail (the head takes the particle's colour).</summary>
    public Vector4 TailColor = new(1, 1, 1, 0);
}
