using System.Numerics;

namespace Engine;

/// <summary>A factor on a particle's start colour and size that runs from start to end over its life.</summary>
public sealed class ParticleOverLifetime
{
    public bool Enabled;
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = Vector4.One;
    public float StartSize = 1f;
    public float EndSize = 1f;
}
