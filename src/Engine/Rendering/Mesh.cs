using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles over shared vertices: positions, normals, two texture-coordinate sets and 8-bit colours, with
/// one index list per submesh (each drawn with its own material) and the bounds of the positions.
/// Setters copy into buffers the mesh owns; they only grow, so a dynamic mesh handed whole buffers every frame
/// allocates nothing once it reached its size. The GPU copy is made when the mesh is first drawn after a change
/// (see <see cref="MeshGpu"/>); faces are clockwise seen from the front.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Vector2[]? _uv2;
    private Color32[]? _colors;
    private int _vertexCount;
    private bool _hasNormals, _hasUv, _hasUv2, _hasColors;
    private SubMesh[] _subMeshes = { new() };
    private int _subMeshCount = 1;
    private Bounds _bounds;
    internal readonly MeshGpu Gpu;

    private sealed class SubMesh
    {
        public int[] Indices = Array.Empty<int>();
        public int Count;
    }

    public Mesh(string name = "Mesh") : base(name) => Gpu = new MeshGpu(this);

    /// <summary>Bumped by every change; the GPU copy follows it.</summary>
    public int Version { get; private set; }

    /// <summary>A dynamic mesh keeps its GPU buffers and refills them whole when its sizes stay the same.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => _vertexCount;

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public int SubMeshCount
    {
        get => _subMeshCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            if (value > _subMeshes.Length)
            {
                int old = _subMeshes.Length;
                Array.Resize(ref _subMeshes, value);
                for (int i = old; i < value; i++) _subMeshes[i] = new SubMesh();
            }
            for (int i = value; i < _subMeshCount; i++) _subMeshes[i].Count = 0;
            _subMeshCount = value;
            Changed();
        }
    }

    /// <summary>Removes every vertex and index (buffers are kept for reuse).</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _hasNormals = _hasUv = _hasUv2 = _hasColors = false;
        for (int i = 0; i < _subMeshCount; i++) _subMeshes[i].Count = 0;
        _bounds = default;
        Changed();
    }

    // ---- setters ----------------------------------------------------------------------------------

    /// <summary>Sets the positions (the first <paramref name="count"/> of the buffer, all when -1); this sets the vertex count.</summary>
    public void SetVertices(Vector3[] positions, int count = -1)
    {
        count = CountOf(positions, count);
        Grow(ref _vertices, count);
        Array.Copy(positions, _vertices, count);
        _vertexCount = count;
        Changed();
    }

    public void SetNormals(Vector3[]? normals, int count = -1) => SetChannel(ref _normals, ref _hasNormals, normals, count, "normals");
    public void SetUVs(Vector2[]? uv, int count = -1) => SetChannel(ref _uv, ref _hasUv, uv, count, "texture coordinates");
    public void SetUVs2(Vector2[]? uv2, int count = -1) => SetChannel(ref _uv2, ref _hasUv2, uv2, count, "second texture coordinates");
    public void SetColors(Color32[]? colors, int count = -1) => SetChannel(ref _colors, ref _hasColors, colors, count, "colours");

    /// <summary>Sets the triangles of a submesh: three vertex indices each, clockwise seen from the front.</summary>
    public void SetTriangles(int[] indices, int submesh = 0, bool calculateBounds = true) => SetTriangles(indices, -1, submesh, calculateBounds);

    public void SetTriangles(int[] indices, int count, int submesh, bool calculateBounds = true)
    {
        if ((uint)submesh >= (uint)_subMeshCount) throw new ArgumentOutOfRangeException(nameof(submesh), $"the mesh has {_subMeshCount} submeshes");
        count = CountOf(indices, count);
        if (count % 3 != 0) throw new ArgumentException($"{count} indices do not make whole triangles", nameof(indices));
        for (int i = 0; i < count; i++)
            if ((uint)indices[i] >= (uint)_vertexCount)
                throw new ArgumentException($"index {indices[i]} is outside the {_vertexCount} vertices", nameof(indices));
        var sm = _subMeshes[submesh];
        Grow(ref sm.Indices, count);
        Array.Copy(indices, sm.Indices, count);
        sm.Count = count;
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    private void SetChannel<T>(ref T[]? store, ref bool has, T[]? values, int count, string what)
    {
        if (values is null) { has = false; Changed(); return; }
        count = CountOf(values, count);
        if (count != _vertexCount) throw new ArgumentException($"{count} {what} for {_vertexCount} vertices", nameof(values));
        store ??= Array.Empty<T>();
        Grow(ref store, count);
        Array.Copy(values, store, count);
        has = true;
        Changed();
    }

    private static int CountOf(Array values, int count)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (count < 0) return values.Length;
        if (count > values.Length) throw new ArgumentOutOfRangeException(nameof(count), $"{count} is more than the buffer's {values.Length}");
        return count;
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[count];
    }

    private void Changed() => Version++;

    // ---- getters (copies) -------------------------------------------------------------------------

    public Vector3[] Vertices
    {
        get => _vertices.AsSpan(0, _vertexCount).ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => _hasNormals ? _normals!.AsSpan(0, _vertexCount).ToArray() : Array.Empty<Vector3>();
        set => SetNormals(value);
    }

    public Vector2[] Uv
    {
        get => _hasUv ? _uv!.AsSpan(0, _vertexCount).ToArray() : Array.Empty<Vector2>();
        set => SetUVs(value);
    }

    public Vector2[] Uv2
    {
        get => _hasUv2 ? _uv2!.AsSpan(0, _vertexCount).ToArray() : Array.Empty<Vector2>();
        set => SetUVs2(value);
    }

    public Color32[] Colors32
    {
        get => _hasColors ? _colors!.AsSpan(0, _vertexCount).ToArray() : Array.Empty<Color32>();
        set => SetColors(value);
    }

    /// <summary>The indices of submesh 0 (setting them sets submesh 0).</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshCount) throw new ArgumentOutOfRangeException(nameof(submesh));
        var sm = _subMeshes[submesh];
        return sm.Indices.AsSpan(0, sm.Count).ToArray();
    }

    public int GetIndexCount(int submesh) => (uint)submesh < (uint)_subMeshCount ? _subMeshes[submesh].Count : 0;

    internal ReadOnlySpan<Vector3> PositionSpan => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<Vector3> NormalSpan => _hasNormals ? _normals.AsSpan(0, _vertexCount) : default;
    internal ReadOnlySpan<Vector2> UvSpan => _hasUv ? _uv.AsSpan(0, _vertexCount) : default;
    internal ReadOnlySpan<Vector2> Uv2Span => _hasUv2 ? _uv2.AsSpan(0, _vertexCount) : default;
    internal ReadOnlySpan<Color32> ColorSpan => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;
    internal bool HasUv2 => _hasUv2;
    internal bool HasColors => _hasColors;
    internal ReadOnlySpan<int> IndexSpan(int submesh) => _subMeshes[submesh].Indices.AsSpan(0, _subMeshes[submesh].Count);

    // ---- derived ----------------------------------------------------------------------------------

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds.SetMinMax(min, max);
    }

    /// <summary>Normals as the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertexCount];
        for (int s = 0; s < _subMeshCount; s++)
        {
            var idx = IndexSpan(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        SetNormals(n);
    }

    protected internal override void OnDestroyed() => Gpu.Release();
}
