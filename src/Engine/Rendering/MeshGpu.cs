using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: per submesh one or more raylib meshes. raylib draws 16-bit
/// indices, so a submesh over more than 65,535 vertices is split into parts with their own compacted
/// vertices. A dynamic mesh with one submesh that fits keeps its buffers and refills them whole when its
/// vertex and index counts stay the same. Main thread only; a new window (GL context) uploads again.
/// </summary>
internal sealed unsafe class MeshGpu
{
    public const int MaxVerticesPerPart = 65535;

    private readonly Mesh _mesh;
    private readonly List<Raylib_cs.Mesh>[] _partsOf = { new() };
    private List<Raylib_cs.Mesh>[] _parts;
    private int _uploadedVersion = -1;
    private int _generation = -1;
    private bool _direct; // one submesh, all vertices, indices as they are: refillable in place
    private int[]? _remap;

    public MeshGpu(Mesh mesh)
    {
        _mesh = mesh;
        _parts = _partsOf;
    }

    /// <summary>Parts of the last upload (counts every GPU mesh made; tests and the draw statistics read it).</summary>
    public int PartCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _parts.Length; i++) n += _parts[i].Count;
            return n;
        }
    }

    public int PartsOf(int submesh) => (uint)submesh < (uint)_parts.Length ? _parts[submesh].Count : 0;

    public Raylib_cs.Mesh Part(int submesh, int index) => _parts[submesh][index];

    /// <summary>Brings the GPU copy up to date; false when there is nothing to draw or no window.</summary>
    public bool Ensure()
    {
        if (_generation != UIDraw.Generation)
        {
            Forget();
            _generation = UIDraw.Generation;
        }
        if (_uploadedVersion == _mesh.Version) return PartCount > 0;
        if (!Raylib.IsWindowReady()) return false;
        if (_direct && _mesh.IsDynamic && CanRefill()) Refill();
        else Rebuild();
        _uploadedVersion = _mesh.Version;
        return PartCount > 0;
    }

    private bool CanRefill()
    {
        if (_mesh.SubMeshCount != 1 || _parts.Length != 1 || _parts[0].Count != 1) return false;
        var part = _parts[0][0];
        return part.VertexCount == _mesh.VertexCount
            && part.TriangleCount * 3 == _mesh.GetIndexCount(0)
            && (part.TexCoords2 != null) == _mesh.HasUv2
            && (part.Colors != null) == _mesh.HasColors;
    }

    private void Refill()
    {
        var part = _parts[0][0];
        int n = _mesh.VertexCount;
        CopyVertices(ref part, 0, n, null);
        CopyIndices(part.Indices, _mesh.IndexSpan(0), null);
        Raylib.UpdateMeshBuffer(part, 0, part.Vertices, n * 12, 0);
        Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, n * 8, 0);
        Raylib.UpdateMeshBuffer(part, 2, part.Normals, n * 12, 0);
        if (part.Colors != null) Raylib.UpdateMeshBuffer(part, 3, part.Colors, n * 4, 0);
        if (part.TexCoords2 != null) Raylib.UpdateMeshBuffer(part, 5, part.TexCoords2, n * 8, 0);
        Raylib.UpdateMeshBuffer(part, 6, part.Indices, part.TriangleCount * 3 * 2, 0);
    }

    private void Rebuild()
    {
        Release();
        int subs = _mesh.SubMeshCount;
        if (_parts.Length != subs)
        {
            _parts = new List<Raylib_cs.Mesh>[subs];
            for (int i = 0; i < subs; i++) _parts[i] = new List<Raylib_cs.Mesh>();
        }
        int n = _mesh.VertexCount;
        _direct = subs == 1 && n <= MaxVerticesPerPart;
        if (_direct)
        {
            var idx = _mesh.IndexSpan(0);
            if (n > 0 && idx.Length > 0) _parts[0].Add(Upload(0, n, null, idx, null));
            return;
        }
        if (_remap is null || _remap.Length < n) _remap = new int[n];
        var used = new List<int>();
        for (int s = 0; s < subs; s++)
        {
            var idx = _mesh.IndexSpan(s);
            int start = 0;
            while (start < idx.Length)
            {
                // Take whole triangles until the part's own vertices would pass the 16-bit limit.
                used.Clear();
                Array.Fill(_remap, -1, 0, n);
                int end = start;
                while (end < idx.Length)
                {
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (_remap[idx[end + k]] < 0) fresh++;
                    if (used.Count + fresh > MaxVerticesPerPart) break;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = idx[end + k];
                        if (_remap[v] < 0) { _remap[v] = used.Count; used.Add(v); }
                    }
                    end += 3;
                }
                _parts[s].Add(Upload(0, used.Count, used, idx[start..end], _remap));
                start = end;
            }
        }
    }

    private Raylib_cs.Mesh Upload(int first, int count, List<int>? vertices, ReadOnlySpan<int> indices, int[]? remap)
    {
        var m = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 8));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 12));
        if (_mesh.HasColors) m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        if (_mesh.HasUv2) m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(count * 8));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * 2));
        CopyVertices(ref m, first, count, vertices);
        CopyIndices(m.Indices, indices, remap);
        Raylib.UploadMesh(ref m, _mesh.IsDynamic);
        return m;
    }

    private void CopyVertices(ref Raylib_cs.Mesh m, int first, int count, List<int>? vertices)
    {
        var pos = _mesh.PositionSpan;
        var nor = _mesh.NormalSpan;
        var uv = _mesh.UvSpan;
        var uv2 = _mesh.Uv2Span;
        var col = _mesh.ColorSpan;
        var p = (Vector3*)m.Vertices;
        var nn = (Vector3*)m.Normals;
        var t = (Vector2*)m.TexCoords;
        var t2 = (Vector2*)m.TexCoords2;
        var c = (Color32*)m.Colors;
        for (int i = 0; i < count; i++)
        {
            int v = vertices is null ? first + i : vertices[i];
            p[i] = pos[v];
            nn[i] = nor.IsEmpty ? Vector3.UnitY : nor[v];
            t[i] = uv.IsEmpty ? Vector2.Zero : uv[v];
            if (t2 != null) t2[i] = uv2[v];
            if (c != null) c[i] = col[v];
        }
    }

    private static void CopyIndices(ushort* into, ReadOnlySpan<int> indices, int[]? remap)
    {
        for (int i = 0; i < indices.Length; i++) into[i] = (ushort)(remap is null ? indices[i] : remap[indices[i]]);
    }

    /// <summary>Frees the GPU meshes (when their window is still open).</summary>
    public void Release()
    {
        bool live = _generation == UIDraw.Generation && Raylib.IsWindowReady();
        for (int s = 0; s < _parts.Length; s++)
        {
            if (live) foreach (var m in _parts[s]) Raylib.UnloadMesh(m);
            _parts[s].Clear();
        }
        _uploadedVersion = -1;
    }

    /// <summary>Drops the GPU meshes without GL calls (their context is gone). CPU copies leak no GL objects.</summary>
    private void Forget()
    {
        for (int s = 0; s < _parts.Length; s++)
        {
            foreach (var m in _parts[s]) FreeCpu(m);
            _parts[s].Clear();
        }
        _uploadedVersion = -1;
    }

    private static void FreeCpu(Raylib_cs.Mesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Normals);
        if (m.Colors != null) Raylib.MemFree(m.Colors);
        if (m.TexCoords2 != null) Raylib.MemFree(m.TexCoords2);
        Raylib.MemFree(m.Indices);
        if (m.VboId != null) Raylib.MemFree(m.VboId);
    }
}
