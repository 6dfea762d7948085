using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon behind a moving object: it keeps the world points its object passed (a new one once the object
/// is <see cref="MinVertexDistance"/> from the last) for <see cref="Time"/> seconds of scaled time, and draws
/// them facing the camera, from <see cref="StartWidth"/> and <see cref="StartColor"/> at the object to the end
/// values at the tail. Enabling it again starts an empty trail, so a pooled object does not draw a streak from
/// where it was. At most <see cref="MaxPoints"/> points are kept; the buffers are made once.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float Time = 0.5f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.5f;
    public float EndWidth;
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = new(1, 1, 1, 0);
    /// <summary>Whether new points are added (points already kept still fade out).</summary>
    public bool Emitting = true;
    public int MaxPoints = 64;

    private Vector3[] _points = Array.Empty<Vector3>(); // a ring
    private float[] _times = Array.Empty<float>();
    private int _head = -1, _count;
    private Vector3[] _ordered = Array.Empty<Vector3>();
    private Mesh _mesh = NewMesh();
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int _layoutSlots = -1;

    private static Mesh NewMesh()
    {
        var m = new Mesh("trail");
        m.MarkDynamic();
        return m;
    }

    /// <summary>Points kept now.</summary>
    public int PositionCount => _count;

    /// <summary>The kept point <paramref name="index"/> (0 is the oldest).</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[Ring(index)];
    }

    /// <summary>Drops every point.</summary>
    public void Clear()
    {
        _count = 0;
        _head = -1;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _points = Array.Empty<Vector3>();
        _times = Array.Empty<float>();
        _ordered = Array.Empty<Vector3>();
        _mesh = NewMesh();
        _positions = Array.Empty<Vector3>();
        _colors = Array.Empty<Color32>();
        _uvs = Array.Empty<Vector2>();
        _layoutSlots = -1;
        Clear();
    }

    protected internal override void OnLateUpdate()
    {
        int cap = Math.Max(2, MaxPoints);
        if (_points.Length != cap)
        {
            _points = new Vector3[cap];
            _times = new float[cap];
            _ordered = new Vector3[cap + 1];
            Clear();
        }
        float now = EngineTime.Time;
        while (_count > 0 && now - _times[Ring(0)] > Time) _count--;
        if (_count == 0) _head = -1;
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(_points[_head], p) < MinVertexDistance * MinVertexDistance) return;
        _head = (_head + 1) % cap;
        _points[_head] = p;
        _times[_head] = now;
        if (_count < cap) _count++;
    }

    private int Ring(int index) => (_head - _count + 1 + index + _points.Length * 2) % _points.Length;

    internal override bool CanDraw => _count > 0;

    internal override Material? FallbackMaterial => ParticleMaterials.DefaultTrail;

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_points[Ring(i)]);
            return b;
        }
    }

    internal override Mesh? FacingMesh(Vector3 right, Vector3 up, Vector3 eye)
    {
        if (_count == 0) return null;
        int slots = _points.Length + 1;
        if (_layoutSlots != slots) Layout(slots);
        int n = 0;
        for (int i = 0; i < _count; i++) _ordered[n++] = _points[Ring(i)];
        var here = Transform.Position;
        if (Emitting && _ordered[n - 1] != here) _ordered[n++] = here; // the ribbon reaches the object
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Ribbon.Write(_ordered.AsSpan(0, n), slots, EndWidth, StartWidth, EndColor, StartColor, eye,
            _positions, _colors, _uvs, 0, ref min, ref max);
        _mesh.SetVertices(_positions, 2 * slots);
        _mesh.SetColors(_colors, 2 * slots);
        _mesh.SetUVs(_uvs, 2 * slots);
        _mesh.Bounds = new Bounds((min + max) * 0.5f, Vector3.Max(max - min, new Vector3(1e-3f)));
        return _mesh;
    }

    private void Layout(int slots)
    {
        var indices = new int[6 * (slots - 1)];
        Ribbon.WriteIndices(indices, 0, 0, slots);
        _positions = new Vector3[2 * slots];
        _colors = new Color32[2 * slots];
        _uvs = new Vector2[2 * slots];
        _mesh.Clear();
        _mesh.SetVertices(_positions, 2 * slots);
        _mesh.SetTriangles(indices, 0, calculateBounds: false);
        _layoutSlots = slots;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Gpu.Release();
    }
}
