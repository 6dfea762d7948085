/*
 * Measures reading a generated registry from a binary and a text archive, and writing the binary
 * one. Make builds the object tree, and Setup writes it once in both formats to get the byte
 * arrays that the two read benchmarks parse. The Serialize methods of Atlas and Sprite take their
 * fields by reference, so the same code runs in both directions, with an atlas handing its sprites
 * on through a callback.
 */
using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Services;
using Engine;

namespace Bench;

/// <summary>
/// A registry shaped like the HUD atlas registry (atlases holding named sprites with rectangles, paddings and
/// flags), about 5 MB in the binary archive, and its text twin; each read whole from memory.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class ArchiveBench
{
    public sealed class Sprite
    {
        public string name = "";
        public UIRect outer, inner;
        public float paddingLeft, paddingRight, paddingTop, paddingBottom;
        public bool rotated;
        public int[]? frames;

        /// <summary>
        /// No field names are passed here, so the order of the calls is the layout: reading must
        /// visit the fields in the order in which they were written. A field added or moved here
        /// changes the binary format.
        /// </summary>
        public void Serialize(CSerialize ar)
        {
            ar.ReadWriteValue(ref name);
            ar.ReadWriteValue(ref outer);
            ar.ReadWriteValue(ref inner);
            ar.ReadWriteValue(ref paddingLeft);
            ar.ReadWriteValue(ref paddingRight);
            ar.ReadWriteValue(ref paddingTop);
            ar.ReadWriteValue(ref paddingBottom);
            ar.ReadWriteValue(ref rotated);
            ar.ReadWriteValue(ref frames);
        }

        /// <summary>
        /// Mirrors the binary overload field by field, but passes a key with each value.
        /// </summary>
        public void Serialize(SerializeText ar)
        {
            ar.ReadWriteValue("name", ref name);
            ar.ReadWriteValue("outer", ref outer);
            ar.ReadWriteValue("inner", ref inner);
            ar.ReadWriteValue("paddingLeft", ref paddingLeft);
            ar.ReadWriteValue("paddingRight", ref paddingRight);
            ar.ReadWriteValue("paddingTop", ref paddingTop);
            ar.ReadWriteValue("paddingBottom", ref paddingBottom);
            ar.ReadWriteValue("rotated", ref rotated);
            ar.ReadWriteValue("frames", ref frames);
        }
    }

    public sealed class Atlas : ISerializable
    {
        public string AtlasName = "";
        public int texWidth, texHeight;
        public List<Sprite>? AllSprite = new();

        public void Serialize(CSerialize ar)
        {
            ar.ReadWriteValue(ref AtlasName);
            ar.ReadWriteValue(ref texWidth);
            ar.ReadWriteValue(ref texHeight);
            ar.SerializeArray(ref AllSprite, static (CSerialize a, ref Sprite s) => s.Serialize(a));
        }

        public void Serialize(SerializeText ar)
        {
            ar.ReadWriteValue("AtlasName", ref AtlasName);
            ar.ReadWriteValue("texWidth", ref texWidth);
            ar.ReadWriteValue("texHeight", ref texHeight);
            ar.SerializeArray("AllSprite", ref AllSprite, static (SerializeText a, ref Sprite s) => s.Serialize(a));
        }
    }

    /// <summary>
    /// 240 atlases of 300 sprites make 72,000 sprites; changing either count changes the size of
    /// both archives.
    /// </summary>
    public const int Atlases = 240;
    public const int SpritesPerAtlas = 300;

    private byte[] _binary = null!;
    private byte[] _text = null!;

    public static List<Atlas> Make()
    {
        // The fixed seed makes each call of Make return equal data, so the registry written by
        // WriteBinary matches the one Setup serialized. Adding, removing or reordering draws below
        // shifts the values that follow.
        var rng = new Random(121);
        var list = new List<Atlas>(Atlases);
        for (int a = 0; a < Atlases; a++)
        {
            var atlas = new Atlas { AtlasName = "atlas_" + a, texWidth = 2048, texHeight = 1024 };
            for (int s = 0; s < SpritesPerAtlas; s++)
            {
                // The inner rectangle starts 2 further in and passes 28 where the outer one passes
                // 32 to 95. Sprites 0, 10, 20 and so on get three frames, such as 10, 11, 12; the
                // others keep null, so both archives also carry absent arrays.
                float x = rng.Next(2000), y = rng.Next(1000);
                atlas.AllSprite!.Add(new Sprite
                {
                    name = $"icon_{a}_{s}",
                    outer = new UIRect(x, y, 32 + rng.Next(64), 32 + rng.Next(64)),
                    inner = new UIRect(x + 2, y + 2, 28, 28),
                    paddingLeft = rng.Next(4) * 0.5f,
                    paddingRight = rng.Next(4) * 0.5f,
                    rotated = rng.Next(2) == 0,
                    frames = s % 10 == 0 ? new[] { s, s + 1, s + 2 } : null,
                });
            }
            list.Add(atlas);
        }
        return list;
    }

    [GlobalSetup]
    public void Setup()
    {
        List<Atlas>? atlases = Make();
        var w = new CSerialize(SerializeType.write);
        w.SerializeStructArray(ref atlases);
        // The range copies just the bytes written, so the length later handed to the reader is the
        // archive's own and not the buffer's capacity.
        _binary = w.GetBuffer()![..w.GetBufferSize()];
        var t = new SerializeText(SerializeType.write);
        t.SerializeArray("Atlases", ref atlases, static (SerializeText a, ref Atlas x) => x.Serialize(a));
        _text = t.GetBuffer()![..t.GetBufferSize()];
        Console.WriteLine($"// registry: binary {_binary.Length:N0} bytes, text {_text.Length:N0} bytes");
    }

    [Benchmark]
    public int ReadBinary()
    {
        // Starting from null means the returned count comes from the list read out of the archive,
        // 240 for this registry.
        List<Atlas>? atlases = null;
        CSerialize.ReadStream(_binary, _binary.Length).SerializeStructArray(ref atlases);
        return atlases!.Count;
    }

    [Benchmark]
    public int ReadText()
    {
        List<Atlas>? atlases = null;
        new SerializeText(SerializeType.read, _text, _text.Length).SerializeArray("Atlases", ref atlases, static (SerializeText a, ref Atlas x) => x.Serialize(a));
        return atlases!.Count;
    }

    [Benchmark]
    public int WriteBinary()
    {
        // Builds the registry on the first call and keeps it in _written, so later calls time the
        // writing alone. The local is needed because the serializer takes the list by reference.
        List<Atlas>? atlases = _written ??= Make();
        var w = CSerialize.WriteStream();
        w.SerializeStructArray(ref atlases);
        return w.GetBufferSize();
    }

    private List<Atlas>? _written;
}
