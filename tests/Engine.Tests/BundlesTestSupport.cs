using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine.Tests;

/// <summary>Temp folders, tiny PNGs and an engine-log capture for the bundle tests.</summary>
internal sealed class BundleScratch : IDisposable
{
    private readonly List<(LogChannel channel, string text)> _lines = new();
    private static readonly AsyncLocal<object?> Owner = new();
    private readonly Action<LogChannel, string> _hook;

    public BundleScratch()
    {
        Dir = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Only lines raised in this test's own flow (its thread and the tasks it starts) are kept, so tests of
        // other classes that log in parallel do not leak in.
        Owner.Value = this;
        _hook = (c, t) =>
        {
            if (!ReferenceEquals(Owner.Value, this)) return;
            lock (_lines) _lines.Add((c, t));
        };
        EngineLog.MessageLogged += _hook;
        World.Reset();
    }

    public string Dir { get; }

    public string PathOf(string name) => System.IO.Path.Combine(Dir, name);

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.channel == LogChannel.Error).Select(l => l.text).ToList(); }
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _hook;
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>A valid RGBA PNG (no filter, zlib-compressed rows).</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a);
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        crc.Update(td);
        var c = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(c, (uint)crc.Value);
        s.Write(c);
    }
}

/// <summary>A component with fields of the kinds templates set.</summary>
public sealed class TemplateProbe : Component
{
    public float Speed;
    public Vector3 Axis;
    public string? Label { get; set; }
    public LogChannel Channel;
    public int CreateCalls;

    protected internal override void OnCreate() => CreateCalls++;
}
