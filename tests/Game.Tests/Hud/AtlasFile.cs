/*
 * Builds an "assets_all" image in memory for tests and can load it into a new CAtlasMng. S and A
 * collect sprites and atlases and return the builder for chaining, and Bytes writes them out in
 * the field order of the chosen Version. Fields are sequential and untagged, so one written out of
 * order or for the wrong version shifts everything after it.
 */
using System.Text;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;

namespace Game.Tests.Hud;

/// <summary>Writes "assets_all" byte by byte, field by field, for a chosen version (independent of the registry's own writer).</summary>
internal sealed class AtlasFile
{
    public sealed record Sprite(string Name, string Atlas, int Id = 0, float X = 0, float Y = 0, float W = 16, float H = 16);
    public sealed record Atlas(string Name, int Id = 0, int Coordinates = 0, int TexW = 64, int TexH = 64, bool CanScale = false);

    public byte Version = 4;
    public int SaveCount = 7;
    public readonly List<Sprite> Sprites = new();
    public readonly List<Atlas> Atlases = new();

    public AtlasFile S(string name, string atlas, int id = 0, float x = 0, float y = 0, float w = 16, float h = 16)
    {
        Sprites.Add(new Sprite(name, atlas, id, x, y, w, h));
        return this;
    }

    public AtlasFile A(string name, int id = 0, int coordinates = 0, int texW = 64, int texH = 64, bool canScale = false)
    {
        Atlases.Add(new Atlas(name, id, coordinates, texW, texH, canScale));
        return this;
    }

    public byte[] Bytes()
    {
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        void Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            // The prefix is a four-byte count of UTF-8 bytes, not of characters, unlike the
            // variable-length prefix that BinaryWriter.Write(string) would produce.
            w.Write(b.Length);
            w.Write(b);
        }
        w.Write(Version);
        if (Version > 2) w.Write(SaveCount);
        w.Write(Sprites.Count);
        foreach (var s in Sprites)
        {
            Str(s.Name);
            Str(s.Name);
            // Two rectangles as minimum and maximum corners, the second inset by 2 on each side: a
            // default sprite gives 0, 0, 16, 16 and then 2, 2, 14, 14.
            foreach (var f in new[] { s.X, s.Y, s.X + s.W, s.Y + s.H, s.X + 2, s.Y + 2, s.X + s.W - 2, s.Y + s.H - 2 }) w.Write(f);
            w.Write((byte)0);
            for (int i = 0; i < 4; i++) w.Write(0f);
            Str(s.Atlas);
            if (Version > 0)
            {
                w.Write(s.Id);
                w.Write(0);
            }
        }
        w.Write(Atlases.Count);
        foreach (var a in Atlases)
        {
            Str(a.Name);
            Str(a.Name);
            Str(a.Name + ".png");
            w.Write(a.Coordinates);
            w.Write(1);
            w.Write(a.TexW);
            w.Write(a.TexH);
            if (Version > 0) w.Write(a.Id);
            if (Version > 1) Str("UIHUDSprite");
            if (Version > 3) w.Write(a.CanScale);
        }
        return o.ToArray();
    }

    /// <summary>A fresh registry filled from the bytes (ids assigned).</summary>
    public static CAtlasMng Load(byte[] bytes)
    {
        var mng = new CAtlasMng();
        mng.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        // Runs after reading, since the ids are assigned to the sprites and atlases just loaded.
        mng.MakeSpriteAtlasID();
        return mng;
    }

    public CAtlasMng Load() => Load(Bytes());
}
