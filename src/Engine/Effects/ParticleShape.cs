namespace Engine;

public enum ParticleShapeKind
{
    /// <summary>From the object's origin in every direction.</summary>
    Point = 0,
    /// <summary>From inside a ball of <see cref="ParticleShape.Radius"/>, outward.</summary>
    Sphere = 1,
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> facing +Z, within <see cref="ParticleShape.Angle"/> degrees of +Z.</summary>
    Cone = 2,
    /// <summary>From inside a box of <see cref="ParticleShape.BoxSize"/>, along +Z.</summary>
    Box = 3,
}

/// <summary>Where in the object's space particles are born and which way they start.</summary>
public sealed class ParticleShape
{
    public ParticleShapeKind Kind = ParticleShapeKind.Cone;
    public float Radius = 1f;
    public float Angle = 25f;
    public System.Numerics.Vector3 BoxSize = System.Numerics.Vector3.One;
}
