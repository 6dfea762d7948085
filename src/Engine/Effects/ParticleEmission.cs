namespace Engine;

/// <summary>How many particles a system emits: per second, per world unit its object moves, and in bursts.</summary>
public sealed class ParticleEmission
{
    public bool Enabled = true;
    public float RateOverTime = 10f;
    public float RateOverDistance;
    /// <summary>Counts emitted at set times of each cycle.</summary>
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}
