using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Hud;

/// <summary>What an item of a head title was last filled as.</summary>
public enum HUDTitleItemKind
{
    None = 0,
    Text = 1,
    Sprite = 2,
    Blood = 3,
}

/// <summary>
/// One item of a head title (a text, a sprite or a blood bar) of one title type on one line; it owns one chain of
/// its title's quad store (<see cref="m_nStart"/>, -1 while it has no quads).
/// </summary>
[LuaExport]
public sealed class HUDTitleItem : IClear
{
    public string m_szText = string.Empty;
    public string m_szValidText = string.Empty;
    public int m_nWidth;
    public int m_nHeight;
    public float m_fOffsetX;
    public float m_fOffsetY;
    public bool bLockSize;
    public int m_nItemBg;
    public int m_nSpriteID;
    public int m_nStart = -1;
    public int m_nCount;
    public int m_nType;
    public int m_nLine;
    public float m_fAlpha;
    public int clickID;
    public HUDTitleItemKind m_kind;

    public bool HasQuads => m_nStart >= 0;

    /// <summary>Back to no quads, sizes, ids, lock and texts; type and line stay (the item stays in its title).</summary>
    public void Empty()
    {
        m_szText = string.Empty;
        m_szValidText = string.Empty;
        m_nWidth = m_nHeight = 0;
        m_fOffsetX = m_fOffsetY = 0;
        bLockSize = false;
        m_nItemBg = m_nSpriteID = 0;
        m_nStart = -1;
        m_nCount = 0;
        m_fAlpha = 0;
        clickID = 0;
        m_kind = HUDTitleItemKind.None;
    }

    public void Clear()
    {
        Empty();
        m_nStart = 0;
        m_nType = 0;
        m_nLine = 0;
    }
}
