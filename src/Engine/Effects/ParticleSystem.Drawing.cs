/*
 * Turns the live particles into one world-space mesh, rebuilt on the CPU each time FacingMesh is
 * called. Every particle slot owns a fixed block of vertices, a quad first and then, with trails
 * on, a ribbon. Layout writes the indices for all slots and runs again only when the particle
 * capacity or the trail setting changes; other builds just refill the vertex arrays. Particles
 * must therefore stay packed in slots 0 to _count - 1, which the simulation's removal keeps up by
 * moving the last one into the gap.
 */
using System.Numerics;

namespace Engine;

public sealed partial class ParticleSystem
{
    private Mesh _mesh = NewMesh();
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    /// <summary>
    /// Matches no real capacity, so the first build has to run Layout.
    /// </summary>
    private int _layoutCapacity = -1;
    private bool _layoutTrails;
    /// <summary>
    /// Particles written by the previous build, which tells the next one which slots may hold stale
    /// vertices.
    /// </summary>
    private int _lastBuilt;
    private Bounds _bounds;

    /// <summary>
    /// In the order FacingMesh writes the corners: lower left, upper left, upper right, lower
    /// right.
    /// </summary>
    private static readonly Vector2[] QuadUv = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };

    private static Mesh NewMesh()
    {
        var m = new Mesh("particles");
        m.MarkDynamic();
        return m;
    }

    /// <summary>
    /// Gives a clone its own mesh and arrays, so that building or destroying it leaves its source's
    /// alone.
    /// </summary>
    private void CloneDrawState()
    {
        _mesh = NewMesh();
        _positions = Array.Empty<Vector3>();
        _colors = Array.Empty<Color32>();
        _uvs = Array.Empty<Vector2>();
        _layoutCapacity = -1;
        _lastBuilt = 0;
    }

    internal override bool CanDraw => _count > 0;

    internal override Material? FallbackMaterial => ParticleMaterials.DefaultParticle;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var world = SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            var first = Vector3.Transform(_particles[0].Position, world);
            var b = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(Vector3.Transform(_particles[i].Position, world));
            return b;
        }
    }

    /// <summary>
    /// With 12 trail slots a ribbon has 13 points of two vertices each, so a particle takes 4 + 26
    /// = 30.
    /// </summary>
    private int VerticesPerParticle(bool trails) => 4 + (trails ? 2 * (TrailSlots + 1) : 0);

    /// <summary>Builds this frame's particles as camera-facing quads (and trail ribbons) in world space.</summary>
    internal override Mesh? FacingMesh(Vector3 right, Vector3 up, Vector3 eye)
    {
        if (_count == 0) return null;
        // Trails can be switched on, or the particles grow, before the trail buffer follows; until
        // it does, only quads are drawn.
        bool trails = Trails.Enabled && _trailPoints.Length >= _particles.Length * TrailSlots;
        int perParticle = VerticesPerParticle(trails);
        int capacity = _particles.Length;
        if (capacity != _layoutCapacity || trails != _layoutTrails) Layout(capacity, trails, perParticle);

        bool local = SimulationSpace == ParticleSpace.Local;
        var world = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var over = OverLifetime;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Allocated once outside the loop, as stack memory is freed only on return; the extra
        // entry is for the particle itself.
        Span<Vector3> trail = stackalloc Vector3[TrailSlots + 1];
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            // Stays below 1 because Advance removes particles that reach their lifetime, and Spawn
            // keeps the lifetime above zero.
            float f = p.Age / p.Lifetime;
            var color = p.Color;
            float size = p.Size;
            if (over.Enabled)
            {
                color *= Vector4.Lerp(over.StartColor, over.EndColor, f);
                size *= over.StartSize + (over.EndSize - over.StartSize) * f;
            }
            var c = local ? Vector3.Transform(p.Position, world) : p.Position;
            // The object's scale moves the centres of local particles but does not change their
            // size.
            float h = size * 0.5f;
            var rx = right * h;
            var uy = up * h;
            int v = i * perParticle;
            _positions[v] = c - rx - uy;
            _positions[v + 1] = c - rx + uy;
            _positions[v + 2] = c + rx + uy;
            _positions[v + 3] = c + rx - uy;
            var c32 = Color32.FromVector(color);
            for (int k = 0; k < 4; k++) { _colors[v + k] = c32; _uvs[v + k] = QuadUv[k]; }
            min = Vector3.Min(min, c - new Vector3(h));
            max = Vector3.Max(max, c + new Vector3(h));
            if (trails)
            {
                int n = CopyTrail(i, trail);
                if (local) for (int k = 0; k < n; k++) trail[k] = Vector3.Transform(trail[k], world);
                trail[n++] = c; // the ribbon ends at the particle
                Ribbon.Write(trail[..n], TrailSlots + 1, 0f, size * Trails.WidthScale, color * Trails.TailColor, color,
                    eye, _positions, _colors, _uvs, v + 4, ref min, ref max);
            }
        }
        // Slots that held particles last time collapse to nothing.
        for (int v = _count * perParticle, end = Math.Min(_lastBuilt, capacity) * perParticle; v < end; v++)
        {
            // The indices cover the whole capacity, so a dead particle's quad would still be
            // drawn. Falling from 10 particles to 7 without trails zeroes vertices 28 to 39.
            _positions[v] = Vector3.Zero;
            _colors[v] = default;
        }
        _lastBuilt = _count;
        int vertices = capacity * perParticle;
        _mesh.SetVertices(_positions, vertices);
        _mesh.SetColors(_colors, vertices);
        _mesh.SetUVs(_uvs, vertices);
        _bounds = new Bounds((min + max) * 0.5f, max - min);
        _mesh.Bounds = _bounds;
        return _mesh;
    }

    /// <summary>
    /// Sixteen slots with trails give 16 * 30 = 480 vertices and 16 * (6 + 72) = 1248 indices.
    /// </summary>
    private void Layout(int capacity, bool trails, int perParticle)
    {
        int vertices = capacity * perParticle;
        int quadIndices = 6;
        int trailIndices = trails ? 6 * TrailSlots : 0;
        var indices = new int[capacity * (quadIndices + trailIndices)];
        int at = 0;
        for (int i = 0; i < capacity; i++)
        {
            int v = i * perParticle;
            indices[at++] = v; indices[at++] = v + 1; indices[at++] = v + 2;
            indices[at++] = v; indices[at++] = v + 2; indices[at++] = v + 3;
            if (trails) at = Ribbon.WriteIndices(indices, at, v + 4, TrailSlots + 1);
        }
        _positions = new Vector3[vertices];
        _colors = new Color32[vertices];
        _uvs = new Vector2[vertices];
        _mesh.Clear();
        _mesh.SetVertices(_positions, vertices);
        // Bounds would be meaningless here, with every vertex still zero; FacingMesh sets them
        // after filling the arrays.
        _mesh.SetTriangles(indices, 0, calculateBounds: false);
        _layoutCapacity = capacity;
        _layoutTrails = trails;
        // The new arrays are all zero, so there is nothing stale to collapse.
        _lastBuilt = 0;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Gpu.Release();
    }
}
