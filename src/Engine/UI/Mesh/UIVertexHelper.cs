using System.Numerics;

namespace Engine;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles by index. The triangle stream (three vertices per triangle)
/// is the form mesh modifiers work on. The buffers are kept between builds, so a rebuild allocates nothing once
/// they are large enough.
/// </summary>
public sealed class UIVertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, new Vector4(uv0, 0, 0)));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Four vertices (corners in order around the quad) and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// A quad from <paramref name="min"/> to <paramref name="max"/>: vertices (min x, min y), (min x, max y),
    /// (max x, max y), (max x, min y) with the matching corners of the UV rectangle, one colour.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int n = _vertices.Count;
        AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(n, n + 1, n + 2);
        AddTriangle(n + 2, n + 3, n);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>Writes the triangle stream (each triangle's three vertices in turn) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh with a triangle stream (a count not divisible by three drops the tail).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int whole = stream.Count - stream.Count % 3;
        int start = _vertices.Count;
        for (int i = 0; i < whole; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Clears, then takes the triangle stream as the whole mesh.</summary>
    public void SetUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        AddUIVertexTriangleStream(stream);
    }
}
