using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Hud;

/// <summary>One frame of a gif in the table: a sprite (name or decimal id), its time and its unused offsets and scales.</summary>
public class UIGifXMLFrame : ISerializable
{
    public string SpriteName = string.Empty;
    public float fNextGapTime;
    public int OffsetX;
    public int OffsetY;
    public int ScaleWidth;
    public int ScaleHeight;

    public void Serialize(CSerialize ar)
    {
        ar.ReadWriteValue(ref SpriteName);
        ar.ReadWriteValue(ref fNextGapTime);
        ar.ReadWriteValue(ref OffsetX);
        ar.ReadWriteValue(ref OffsetY);
        ar.ReadWriteValue(ref ScaleWidth);
        ar.ReadWriteValue(ref ScaleHeight);
    }
}
