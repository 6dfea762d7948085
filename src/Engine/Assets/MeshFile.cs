/*
 * Converts meshes to and from a compact binary layout, and offers that layout and shader text as
 * two asset kinds. Writing goes from a mesh to a Data record, where a null array means an absent
 * channel, and from there to bytes. Loading has two stages: Prepare checks the bytes and gives an
 * intermediate object, which the same handler's Create casts and turns into the engine asset.
 * Writer and reader walk one byte cursor through the same field order, so a layout change must be
 * made in both.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// The stored form of the "mesh" asset kind, little-endian:
/// <code>
/// "MSH1"  int32 vertexCount  int32 channels (1 normals, 2 uv, 4 uv2, 8 colours)  int32 submeshCount
/// positions (3 floats each), then each present channel in that order (3, 2, 2 floats, 4 bytes each)
/// per submesh: int32 indexCount, then the indices (int32)
/// </code>
/// </summary>
public static class MeshFile
{
    public const int MaxVertices = 1 << 22;
    /// <summary>
    /// Limit on the indices of all submeshes added together, not of each one; Read keeps the
    /// running total.
    /// </summary>
    public const int MaxIndices = 1 << 24;
    public const int MaxSubMeshes = 64;
    /// <summary>
    /// Bit flags stored in the header, so their values are part of the file format. Normals with
    /// uv2, for example, is 1 | 4 = 5.
    /// </summary>
    private const int Normals = 1, Uv = 2, Uv2 = 4, Colors = 8;

    /// <summary>What a mesh file holds, read on any thread.</summary>
    public sealed record Data(Vector3[] Positions, Vector3[]? Normals, Vector2[]? Uv, Vector2[]? Uv2, Color32[]? Colors, int[][] SubMeshes);

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var subs = new int[mesh.SubMeshCount][];
        for (int i = 0; i < subs.Length; i++) subs[i] = mesh.GetTriangles(i);
        var d = new Data(mesh.Vertices, Nullable(mesh.Normals), Nullable(mesh.Uv), Nullable(mesh.Uv2), Nullable(mesh.Colors32), subs);
        return Write(d);
    }

    /// <summary>
    /// Turns an empty channel array into null, so that its flag stays clear and no bytes are
    /// written for it.
    /// </summary>
    private static T[]? Nullable<T>(T[] a) => a.Length == 0 ? null : a;

    /// <summary>
    /// Each channel that is present must have exactly one entry per position, since both the buffer
    /// size and the header rely on the position count alone.
    /// </summary>
    public static byte[] Write(Data d)
    {
        int n = d.Positions.Length;
        int channels = (d.Normals is null ? 0 : Normals) | (d.Uv is null ? 0 : Uv) | (d.Uv2 is null ? 0 : Uv2) | (d.Colors is null ? 0 : Colors);
        // The exact size is needed because Read rejects surplus bytes. Three vertices with normals
        // and one triangle take 16 + 36 + 36, then 4 + 12 for the submesh: 104 bytes.
        int size = 16 + n * 12 + (d.Normals is null ? 0 : n * 12) + (d.Uv is null ? 0 : n * 8) + (d.Uv2 is null ? 0 : n * 8) + (d.Colors is null ? 0 : n * 4);
        foreach (var s in d.SubMeshes) size += 4 + s.Length * 4;
        var bytes = new byte[size];
        "MSH1"u8.CopyTo(bytes);
        int at = 4;
        // Both local writers advance the shared cursor, as does the colour loop below, so the
        // order of the statements is the file layout.
        void I(int v) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), v); at += 4; }
        void F(float v) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v); at += 4; }
        I(n); I(channels); I(d.SubMeshes.Length);
        foreach (var p in d.Positions) { F(p.X); F(p.Y); F(p.Z); }
        if (d.Normals is not null) foreach (var p in d.Normals) { F(p.X); F(p.Y); F(p.Z); }
        if (d.Uv is not null) foreach (var p in d.Uv) { F(p.X); F(p.Y); }
        if (d.Uv2 is not null) foreach (var p in d.Uv2) { F(p.X); F(p.Y); }
        if (d.Colors is not null) foreach (var c in d.Colors) { bytes[at++] = c.R; bytes[at++] = c.G; bytes[at++] = c.B; bytes[at++] = c.A; }
        foreach (var s in d.SubMeshes) { I(s.Length); foreach (var x in s) I(x); }
        return bytes;
    }

    /// <summary>Reads and checks a mesh file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static Data Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 16 || !b[..4].SequenceEqual("MSH1"u8)) throw new InvalidDataException("not a mesh file (no MSH1 header)");
        int at = 4;
        int n = Int(b, ref at), channels = Int(b, ref at), subCount = Int(b, ref at);
        if (n < 0 || n > MaxVertices) throw new InvalidDataException($"vertex count {n} is out of range");
        // 15 is all four flags together. An unknown flag would mean data of unknown size, leaving
        // the position of the submeshes uncertain.
        if ((channels & ~15) != 0) throw new InvalidDataException($"unknown vertex channels {channels}");
        if (subCount < 1 || subCount > MaxSubMeshes) throw new InvalidDataException($"submesh count {subCount} is out of range");
        // Smallest length the header allows: all vertex data plus a count for each submesh, with
        // no indices yet. Checking it before the arrays are made keeps a short file with a huge
        // vertex count from causing large allocations.
        long need = 16L + n * 12L + ((channels & Normals) != 0 ? n * 12L : 0) + ((channels & Uv) != 0 ? n * 8L : 0)
            + ((channels & Uv2) != 0 ? n * 8L : 0) + ((channels & Colors) != 0 ? n * 4L : 0) + subCount * 4L;
        if (need > b.Length) throw new InvalidDataException("mesh file is cut short");
        var pos = Vec3(b, ref at, n);
        var nor = (channels & Normals) != 0 ? Vec3(b, ref at, n) : null;
        var uv = (channels & Uv) != 0 ? Vec2(b, ref at, n) : null;
        var uv2 = (channels & Uv2) != 0 ? Vec2(b, ref at, n) : null;
        Color32[]? col = null;
        if ((channels & Colors) != 0)
        {
            col = new Color32[n];
            for (int i = 0; i < n; i++, at += 4) col[i] = new Color32(b[at], b[at + 1], b[at + 2], b[at + 3]);
        }
        var subs = new int[subCount][];
        long total = 0;
        for (int s = 0; s < subCount; s++)
        {
            // Checked again although the minimum length included this count, because the indices
            // of earlier submeshes may have used up those bytes.
            if (at + 4 > b.Length) throw new InvalidDataException("mesh file is cut short");
            int count = Int(b, ref at);
            total += count;
            // Indices come in triangles, so 6 passes and 7 is refused. This and the length check
            // below come before the index array is allocated.
            if (count < 0 || count % 3 != 0 || total > MaxIndices) throw new InvalidDataException($"submesh {s} has a bad index count {count}");
            if (at + count * 4L > b.Length) throw new InvalidDataException("mesh file is cut short");
            var idx = new int[count];
            for (int i = 0; i < count; i++)
            {
                idx[i] = Int(b, ref at);
                // The unsigned comparison also catches negative values: -1 becomes 4294967295.
                // With zero vertices every index fails, so only empty submeshes are accepted.
                if ((uint)idx[i] >= (uint)n) throw new InvalidDataException($"submesh {s} index {idx[i]} is outside the {n} vertices");
            }
            subs[s] = idx;
        }
        if (at != b.Length) throw new InvalidDataException("mesh file has bytes after its last submesh");
        for (int i = 0; i < n; i++)
            if (!float.IsFinite(pos[i].X) || !float.IsFinite(pos[i].Y) || !float.IsFinite(pos[i].Z))
                throw new InvalidDataException($"vertex {i} is not a finite position");
        return new Data(pos, nor, uv, uv2, col, subs);
    }

    /// <summary>Makes the mesh of read data (main thread for the result's GPU use; any thread to build).</summary>
    public static Mesh ToMesh(string name, Data d)
    {
        var m = new Mesh(name);
        m.SetVertices(d.Positions);
        if (d.Normals is not null) m.SetNormals(d.Normals);
        if (d.Uv is not null) m.SetUVs(d.Uv);
        if (d.Uv2 is not null) m.SetUVs2(d.Uv2);
        if (d.Colors is not null) m.SetColors(d.Colors);
        m.SubMeshCount = d.SubMeshes.Length;
        // The submesh count is set before the triangles are assigned by submesh number. Bounds are
        // skipped here and computed once after the loop, rather than per submesh.
        for (int s = 0; s < d.SubMeshes.Length; s++) m.SetTriangles(d.SubMeshes[s], s, calculateBounds: false);
        m.RecalculateBounds();
        // Normals are computed from the mesh only when the file carried none; stored ones are kept
        // as they are.
        if (d.Normals is null) m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Reads at the cursor and moves it on by 4. It has no check of its own: callers verify the
    /// length first, so that a short file gives InvalidDataException instead of a range error from
    /// the slice.
    /// </summary>
    private static int Int(ReadOnlySpan<byte> b, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
        at += 4;
        return v;
    }

    private static Vector3[] Vec3(ReadOnlySpan<byte> b, ref int at, int n)
    {
        var r = new Vector3[n];
        for (int i = 0; i < n; i++, at += 12)
            r[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b[at..]), BinaryPrimitives.ReadSingleLittleEndian(b[(at + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(b[(at + 8)..]));
        return r;
    }

    private static Vector2[] Vec2(ReadOnlySpan<byte> b, ref int at, int n)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++, at += 8)
            r[i] = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[at..]), BinaryPrimitives.ReadSingleLittleEndian(b[(at + 4)..]));
        return r;
    }
}

/// <summary>The bundle kind "mesh": a <see cref="MeshFile"/>, loading as a <see cref="Mesh"/>.</summary>
public sealed class MeshKind() : AssetKindHandler(KindName, typeof(Mesh))
{
    public const string KindName = "mesh";
    public override object Prepare(string name, byte[] bytes) => MeshFile.Read(bytes);
    public override EngineObject Create(string name, object prepared) => MeshFile.ToMesh(name, (MeshFile.Data)prepared);
}

/// <summary>The bundle kind "shader": a shader text (see <see cref="Shader"/>), loading as a findable <see cref="Shader"/>.</summary>
public sealed class ShaderKind() : AssetKindHandler(KindName, typeof(Shader))
{
    public const string KindName = "shader";

    public override object Prepare(string name, byte[] bytes)
    {
        var text = TextAsset.DecodeUtf8(bytes);
        // The parse result is dropped, because Create takes the text itself; an exception from
        // parsing surfaces here, before any Shader is constructed.
        ShaderSource.Parse(text);
        return text;
    }

    public override EngineObject Create(string name, object prepared)
    {
        var s = new Shader(name, (string)prepared);
        Shader.Register(s);
        return s;
    }
}
