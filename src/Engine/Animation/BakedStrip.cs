using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// A baked vertex-animation frame strip: the position of every vertex of a mesh at every frame, stored as a
/// float texture (one column per vertex, one row per frame, xyz in rgb) for a vertex shader to read with
/// <c>texelFetch(_MainTex, ivec2(gl_VertexID, frame), 0)</c>. The file (asset kind "strip") is "BKS1", the
/// vertex and frame counts as little-endian 32-bit integers, then the frames' xyz floats.
/// </summary>
public static class BakedStrip
{
    public const string KindName = "strip";
    public const string FileExtension = ".strip";
    private static ReadOnlySpan<byte> Magic => "BKS1"u8;

    public static byte[] Write(int vertexCount, IReadOnlyList<Vector3[]> frames)
    {
        if (vertexCount <= 0 || vertexCount > Texture2D.MaxSide || frames.Count == 0 || frames.Count > Texture2D.MaxSide)
            throw new ArgumentException("a strip needs 1 to 16384 vertices and frames");
        var bytes = new byte[12 + vertexCount * frames.Count * 12];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), vertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), frames.Count);
        int o = 12;
        foreach (var f in frames)
        {
            if (f.Length != vertexCount) throw new ArgumentException("every frame needs one position per vertex");
            foreach (var v in f)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o), v.X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o + 4), v.Y);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o + 8), v.Z);
                o += 12;
            }
        }
        return bytes;
    }

    /// <summary>Reads a strip into RGBA floats (alpha 1); throws <see cref="InvalidDataException"/> on a broken file.</summary>
    public static (int width, int height, float[] rgba) Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a frame strip");
        int w = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(b[8..]);
        if (w <= 0 || h <= 0 || w > Texture2D.MaxSide || h > Texture2D.MaxSide || b.Length != 12L + (long)w * h * 12)
            throw new InvalidDataException($"frame strip of {w} x {h} does not match its {b.Length} bytes");
        var rgba = new float[w * h * 4];
        int o = 12;
        for (int i = 0; i < w * h; i++, o += 12)
        {
            rgba[i * 4] = BinaryPrimitives.ReadSingleLittleEndian(b[o..]);
            rgba[i * 4 + 1] = BinaryPrimitives.ReadSingleLittleEndian(b[(o + 4)..]);
            rgba[i * 4 + 2] = BinaryPrimitives.ReadSingleLittleEndian(b[(o + 8)..]);
            rgba[i * 4 + 3] = 1f;
        }
        return (w, h, rgba);
    }

    internal sealed class Kind() : AssetKindHandler(KindName, typeof(Texture2D))
    {
        public override object Prepare(string name, byte[] bytes) => Read(bytes);

        public override EngineObject Create(string name, object prepared)
        {
            var (w, h, rgba) = ((int, int, float[]))prepared;
            return Texture2D.FromFloats(name, w, h, rgba);
        }
    }
}
