using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Hud;

/// <summary>The gif table as the scripts read it with a binary read archive and hand to <see cref="UISpriteGifManager.SetSpriteCfgConfig"/>.</summary>
[LuaExport]
public class UISpriteGifConfig : ISerializable
{
    public List<UIGifXMLList> gifList = new();

    public void Serialize(CSerialize ar) => GifTableIO.SerializeList(ar, ref gifList);

    /// <summary>Reads a table from its bytes.</summary>
    public static UISpriteGifConfig FromBytes(byte[]? bytes)
    {
        var cfg = new UISpriteGifConfig();
        if (bytes is null) return cfg;
        cfg.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        return cfg;
    }
}

/// <summary>The list rule of the gif table: a count (above the collection limit as unsigned it is 0), then the records; reading stops at the end of the data.</summary>
internal static class GifTableIO
{
    public static void SerializeList<T>(CSerialize ar, ref List<T> list) where T : ISerializable, new()
    {
        list ??= new List<T>();
        if (!ar.IsLoading())
        {
            ar.Write(list.Count);
            foreach (var r in list) r.Serialize(ar);
            return;
        }
        list.Clear();
        int count = 0;
        ar.Read(ref count);
        if ((uint)count > CSerialize.MaxCollectionCount) count = 0;
        // A count beyond what the data holds must not make a million empty records.
        for (int i = 0; i < count && ar.Stream.Position < ar.Stream.Length; i++)
        {
            var r = new T();
            r.Serialize(ar);
            list.Add(r);
        }
    }
}
