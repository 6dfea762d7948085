using System.Numerics;

namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Points a particle's trail keeps (older ones drop off as new ones come).</summary>
    internal const int TrailSlots = 12;

    private Vector3[] _trailPoints = Array.Empty<Vector3>(); // TrailSlots per particle slot, a ring each
    private float[] _trailTimes = Array.Empty<float>();      // the particle's age when the point was taken

    private void EnsureTrails()
    {
        int need = _particles.Length * TrailSlots;
        if (_trailPoints.Length >= need) return;
        Array.Resize(ref _trailPoints, need);
        Array.Resize(ref _trailTimes, need);
    }

    private void PushTrailPoint(int index, ref Particle p)
    {
        int head = p.TrailHead < 0 ? 0 : (p.TrailHead + 1) % TrailSlots;
        _trailPoints[index * TrailSlots + head] = p.Position;
        _trailTimes[index * TrailSlots + head] = p.Age;
        p.TrailHead = head;
        if (p.TrailCount < TrailSlots) p.TrailCount++;
    }

    private void UpdateTrail(int index, ref Particle p)
    {
        int baseIndex = index * TrailSlots;
        // Points older than the trail's lifetime drop off the tail.
        while (p.TrailCount > 0)
        {
            int oldest = (p.TrailHead - p.TrailCount + 1 + TrailSlots) % TrailSlots;
            if (p.Age - _trailTimes[baseIndex + oldest] <= Trails.Lifetime) break;
            p.TrailCount--;
        }
        if (p.TrailCount == 0) { PushTrailPoint(index, ref p); return; }
        var newest = _trailPoints[baseIndex + p.TrailHead];
        if (Vector3.DistanceSquared(newest, p.Position) >= Trails.MinVertexDistance * Trails.MinVertexDistance)
            PushTrailPoint(index, ref p);
    }

    private void MoveTrail(int from, int to)
    {
        Array.Copy(_trailPoints, from * TrailSlots, _trailPoints, to * TrailSlots, TrailSlots);
        Array.Copy(_trailTimes, from * TrailSlots, _trailTimes, to * TrailSlots, TrailSlots);
    }

    /// <summary>The trail points of particle <paramref name="index"/>, oldest first, in the simulation space.</summary>
    internal int CopyTrail(int index, Span<Vector3> into)
    {
        ref readonly var p = ref _particles[index];
        int n = Math.Min(p.TrailCount, into.Length);
        for (int k = 0; k < n; k++)
        {
            int ring = (p.TrailHead - p.TrailCount + 1 + k + TrailSlots * 2) % TrailSlots;
            into[k] = _trailPoints[index * TrailSlots + ring];
        }
        return n;
    }
}
