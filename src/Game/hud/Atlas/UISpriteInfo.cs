/*
 * Holds the placement data of one atlas sprite in plain mutable fields and moves it between
 * objects and archives. Clone fills a fresh instance through Copy, while the two serialization
 * methods hand the fields by ref to an archive, one by position and one by key. Both apply the
 * same version rule to the ids, so the two formats have to be changed together.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One sprite of a HUD atlas: where it lies, its nine-slice border, its padding and its ids.</summary>
[LuaExport]
public class UISpriteInfo
{
    public const string PlaceholderName = "Sprite";

    public string name = PlaceholderName;
    public UIRect outer = new(0, 0, 1, 1);
    public UIRect inner = new(0, 0, 1, 1);
    public bool rotated;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    public string m_szAtlasName = string.Empty;
    public int m_nNameID;
    public int m_nAtlasID;

    /// <summary>
    /// Compares with exact zero, so a negative padding such as -1 counts as padding too.
    /// </summary>
    public bool hasPadding => paddingLeft != 0 || paddingRight != 0 || paddingTop != 0 || paddingBottom != 0;

    public UISpriteInfo Clone()
    {
        var c = new UISpriteInfo();
        c.Copy(this);
        return c;
    }

    /// <summary>
    /// Overwrites the target's whole state; Clone relies on this, so a new field left out here
    /// would silently keep its default in clones.
    /// </summary>
    public void Copy(UISpriteInfo src)
    {
        name = src.name;
        outer = src.outer;
        inner = src.inner;
        rotated = src.rotated;
        paddingLeft = src.paddingLeft;
        paddingRight = src.paddingRight;
        paddingTop = src.paddingTop;
        paddingBottom = src.paddingBottom;
        m_szAtlasName = src.m_szAtlasName;
        m_nNameID = src.m_nNameID;
        m_nAtlasID = src.m_nAtlasID;
    }

    /// <summary>
    /// Values carry no keys, so the order of these calls is the format: swapping two would misread
    /// existing data.
    /// </summary>
    public void Serailize(CSerialize ar)
    {
        ar.ReadWriteValue(ref name);
        ar.ReadWriteValue(ref outer);
        ar.ReadWriteValue(ref inner);
        ar.ReadWriteValue(ref rotated);
        ar.ReadWriteValue(ref paddingLeft);
        ar.ReadWriteValue(ref paddingRight);
        ar.ReadWriteValue(ref paddingTop);
        ar.ReadWriteValue(ref paddingBottom);
        ar.ReadWriteValue(ref m_szAtlasName);
        // Version 0 data has no ids; reading it leaves both fields as they were, 0 on a new
        // instance.
        if (ar.GetVersion() > 0)
        {
            ar.ReadWriteValue(ref m_nNameID);
            ar.ReadWriteValue(ref m_nAtlasID);
        }
    }

    public void SerializeToTxt(SerializeText ar)
    {
        ar.ReadWriteValue("name", ref name);
        ar.ReadWriteValue("outer", ref outer);
        ar.ReadWriteValue("inner", ref inner);
        ar.ReadWriteValue("rotated", ref rotated);
        ar.ReadWriteValue("paddingLeft", ref paddingLeft);
        ar.ReadWriteValue("paddingRight", ref paddingRight);
        ar.ReadWriteValue("paddingTop", ref paddingTop);
        ar.ReadWriteValue("paddingBottom", ref paddingBottom);
        ar.ReadWriteValue("AtlasName", ref m_szAtlasName);
        if (ar.GetVersion() > 0)
        {
            ar.ReadWriteValue("NameID", ref m_nNameID);
            ar.ReadWriteValue("AtlasID", ref m_nAtlasID);
        }
    }
}
