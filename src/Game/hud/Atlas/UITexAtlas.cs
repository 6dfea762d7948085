/*
 * Describes one atlas texture and carries that description between objects and archives. The size
 * fields are filled from a live texture, from a material, from another atlas or from an archive,
 * and the getters return whatever was stored last. The texture reference itself is not serialized,
 * so after a load m_MainTex has to be set separately.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One HUD atlas texture: its names, how its sprite rectangles are given, its size and its id.</summary>
[LuaExport]
public class UITexAtlas
{
    /// <summary>
    /// The numeric values are written to archives, so renumbering them would change the meaning of
    /// stored atlases.
    /// </summary>
    public enum Coordinates
    {
        Pixels = 0,
        TexCoords = 1,
    }

    public string m_szAtlasName = "Input name";
    public string m_szTexName = string.Empty;
    public string m_szShaderName = string.Empty;
    public Texture2D? m_MainTex;
    public int m_nAtlasID;
    public Coordinates m_Coordinates = Coordinates.Pixels;
    public int m_PixelSize = 1;
    public int m_PMA = -1;
    public int m_nTexWidth = 1;
    public int m_nTexHeight = 1;
    public bool m_bCanLOD;

    // Kept for the authoring data; nothing here maintains them.
    public int m_nRef;
    public int m_nSpriteNumb;
    public int m_nVersion;
    public bool m_bDirty;
    public string m_szMainResName = string.Empty;
    public string m_szAlphaResName = string.Empty;

    public Texture2D? mainTexture
    {
        // A destroyed texture reads as null here, though m_MainTex still holds the reference.
        get => m_MainTex is { IsDestroyed: false } t ? t : null;
        set => m_MainTex = value;
    }

    public int texWidth => m_nTexWidth;
    public int texHeight => m_nTexHeight;

    public Coordinates coordinates
    {
        get => m_Coordinates;
        set => m_Coordinates = value;
    }

    public int pixelSize
    {
        get => m_PixelSize;
        set => m_PixelSize = value;
    }

    public bool premultipliedAlpha => false;

    public bool IsCanLOD() => m_bCanLOD;
    public void SetLODFlag(bool bCanLOD) => m_bCanLOD = bCanLOD;

    /// <summary>
    /// Without a live texture the size falls back to 1 x 1, so no size of an earlier texture
    /// remains and neither side is 0.
    /// </summary>
    public void SetTextureSizeByTexture(Texture2D? texture)
    {
        if (texture is { IsDestroyed: false })
        {
            m_nTexWidth = texture.Width;
            m_nTexHeight = texture.Height;
        }
        else
        {
            m_nTexWidth = 1;
            m_nTexHeight = 1;
        }
    }

    public void SetTextureSizeByMaterial(Material? material)
    {
        SetTextureSizeByTexture(material?.MainTexture);
        // The size is reset even for a null material, but the shader name changes only when a
        // shader is present.
        if (material?.Shader is { } shader) m_szShaderName = shader.Name;
    }

    /// <summary>
    /// Takes over only how the atlas is interpreted; names, id, size and texture stay the target's
    /// own.
    /// </summary>
    public void CopyFromSetting(UITexAtlas from)
    {
        m_Coordinates = from.m_Coordinates;
        m_PixelSize = from.m_PixelSize;
        m_PMA = from.m_PMA;
    }

    /// <summary>
    /// Takes over identity and size but leaves m_MainTex and m_PMA untouched, so the caller has to
    /// see to the texture itself.
    /// </summary>
    public void AdjustAtlas(UITexAtlas other)
    {
        m_szAtlasName = other.m_szAtlasName;
        m_szTexName = other.m_szTexName;
        m_szShaderName = other.m_szShaderName;
        m_PixelSize = other.m_PixelSize;
        m_nAtlasID = other.m_nAtlasID;
        m_Coordinates = other.m_Coordinates;
        m_nTexWidth = other.m_nTexWidth;
        m_nTexHeight = other.m_nTexHeight;
        m_bCanLOD = other.m_bCanLOD;
    }

    public void Serailize(CSerialize ar)
    {
        ar.ReadWriteValue(ref m_szAtlasName);
        ar.ReadWriteValue(ref m_szTexName);
        // The enum goes through an int local because the archive takes its value by ref; when
        // saving, the local comes back unchanged.
        int coords = (int)m_Coordinates;
        ar.ReadWriteValue(ref coords);
        // Any non-zero number becomes TexCoords, so a stored 2 loads as 1 and no undefined enum
        // value gets in.
        m_Coordinates = coords != 0 ? Coordinates.TexCoords : Coordinates.Pixels;
        ar.ReadWriteValue(ref m_PixelSize);
        ar.ReadWriteValue(ref m_nTexWidth);
        ar.ReadWriteValue(ref m_nTexHeight);
        int version = ar.GetVersion();
        // Fields were added by version: 1 brings the id, 2 the shader name, 4 the LOD flag.
        // Version 3 data thus reads like version 2, and skipped fields keep their current values.
        if (version > 0) ar.ReadWriteValue(ref m_nAtlasID);
        if (version > 1) ar.ReadWriteValue(ref m_szShaderName);
        if (version > 3) ar.ReadWriteValue(ref m_bCanLOD);
    }

    public void SerializeToTxt(SerializeText ar)
    {
        ar.ReadWriteValue("AtlasName", ref m_szAtlasName);
        ar.ReadWriteValue("TexName", ref m_szTexName);
        int coords = (int)m_Coordinates;
        ar.ReadWriteValue("Coordinates", ref coords);
        m_Coordinates = coords != 0 ? Coordinates.TexCoords : Coordinates.Pixels;
        ar.ReadWriteValue("PixelSize", ref m_PixelSize);
        ar.ReadWriteValue("texWidth", ref m_nTexWidth);
        ar.ReadWriteValue("texHeight", ref m_nTexHeight);
        int version = ar.GetVersion();
        if (version > 0) ar.ReadWriteValue("AtlasID", ref m_nAtlasID);
        if (version > 1) ar.ReadWriteValue("ShaderName", ref m_szShaderName);
        // The LOD flag is stored under the key CanScale, so searching the text data for the
        // field's name won't find it.
        if (version > 3) ar.ReadWriteValue("CanScale", ref m_bCanLOD);
    }
}
