using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Hud;

/// <summary>One gif of the table: its id, display size in HUD pixels and frames.</summary>
public class UIGifXMLList : ISerializable
{
    public int ID;
    public int Width;
    public int Height;
    public List<UIGifXMLFrame> frame = new();

    public void Serialize(CSerialize ar)
    {
        ar.ReadWriteValue(ref ID);
        ar.ReadWriteValue(ref Width);
        ar.ReadWriteValue(ref Height);
        GifTableIO.SerializeList(ar, ref frame);
    }
}
