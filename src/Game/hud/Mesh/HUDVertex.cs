using Duvenor.Runtime.Core;
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One pooled HUD quad anchored at a world point. Corners are HUD pixels from the anchor's screen point (x right,
/// y up); their names carry U and D reversed against the picture: <see cref="vecRU"/> is the right-bottom corner,
/// <see cref="vecRD"/> the right-top, <see cref="vecLD"/> the left-top, <see cref="vecLU"/> the left-bottom. The
/// colours follow the picture (<see cref="clrRD"/> right-bottom, <see cref="clrRU"/> right-top, ...). Quads come
/// from a free list that never shrinks; the id makes erasing independent of object identity.
/// </summary>
[LuaExport]
public sealed class HUDVertex
{
    private static HUDVertex? s_freeHead;
    private static int s_freeCount;
    private static int s_nextId = 1;

    public HUDVertex? m_pNext;
    public readonly int m_nID;
    public bool bShow;
    public Vector2 vecRU, vecRD, vecLD, vecLU;
    public Vector2 uvRD, uvRU, uvLU, uvLD;
    public Color32 clrRD, clrRU, clrLU, clrLD;
    public Vector3 WorldPos;
    public Vector2 Offset;
    public Vector2 Move;
    public float Scale;
    public int SpriteID;
    public int AtlasID;
    public char ch;
    public short width;
    public short height;
    public float alpha = 1f;
    public HUDMesh? hudMesh;
    public int m_hudVertexIndex;
    public HUDGif? hudGif;

    private HUDVertex() => m_nID = s_nextId++;

    public int ID => m_nID;

    public override int GetHashCode() => m_nID;

    /// <summary>Quads in the free list now.</summary>
    public static int FreeCount => s_freeCount;

    public static HUDVertex QueryVertex()
    {
        var v = s_freeHead;
        if (v is not null)
        {
            s_freeHead = v.m_pNext;
            v.m_pNext = null;
            s_freeCount--;
        }
        else v = new HUDVertex();
        v.bShow = true;
        return v;
    }

    /// <summary>Back to the free list. Owners erase the quad from its mesh first: this does not.</summary>
    public static void ReleaseVertex(HUDVertex? v)
    {
        if (v is null) return;
        v.hudGif = null;
        v.WorldPos = Vector3.Zero;
        v.Offset = Vector2.Zero;
        v.Move = Vector2.Zero;
        v.SpriteID = 0;
        v.AtlasID = 0;
        v.ch = '\0';
        v.m_pNext = s_freeHead;
        s_freeHead = v;
        s_freeCount++;
        v.bShow = false;
    }

    public static int GetCharWidth(in HUDGlyphInfo chInfo) => chInfo.advance;

    public void InitChar(in HUDGlyphInfo chInfo)
    {
        width = (short)chInfo.advance;
        height = (short)chInfo.glyphHeight;
        Scale = 1f;
        AtlasID = 0;
        vecRU = new Vector2(chInfo.maxX, chInfo.minY);
        vecRD = new Vector2(chInfo.maxX, chInfo.maxY);
        vecLD = new Vector2(chInfo.minX, chInfo.maxY);
        vecLU = new Vector2(chInfo.minX, chInfo.minY);
        RebuildCharUV(chInfo);
    }

    public void RebuildCharUV(in HUDGlyphInfo chInfo)
    {
        uvRU = chInfo.uvBottomRight;
        uvRD = chInfo.uvTopRight;
        uvLD = chInfo.uvTopLeft;
        uvLU = chInfo.uvBottomLeft;
    }

    /// <summary>Sprite geometry from the registry; an unknown sprite leaves size, corners and colours as they were.</summary>
    public void InitSprite(int nWidth, int nHeight)
    {
        ch = '\0';
        AtlasID = 0;
        var mng = CAtlasMng.instance;
        var sprite = mng.GetSpriteByID(SpriteID);
        if (sprite is null) return;
        AtlasID = sprite.m_nAtlasID;
        width = (short)(nWidth > 0 ? nWidth : CAtlasMng.PixelSide(sprite.outer.Width));
        height = (short)(nHeight > 0 ? nHeight : CAtlasMng.PixelSide(sprite.outer.Height));
        Scale = 1f;
        vecRU = new Vector2(width, 0);
        vecRD = new Vector2(width, height);
        vecLD = new Vector2(0, height);
        vecLU = Vector2.Zero;
        var rect = sprite.outer;
        var atlas = mng.GetAtlasByID(sprite.m_nAtlasID);
        if (atlas is not null && atlas.coordinates == UITexAtlas.Coordinates.Pixels)
            rect = ConvertToTexCoords(rect, atlas.texWidth, atlas.texHeight);
        uvRU = new Vector2(rect.XMax, rect.Y);
        uvRD = new Vector2(rect.XMax, rect.YMax);
        uvLD = new Vector2(rect.X, rect.YMax);
        uvLU = new Vector2(rect.X, rect.Y);
        var c = Color32.FromVector(new Vector4(1, 1, 1, alpha));
        clrRD = clrRU = clrLU = clrLD = c;
    }

    /// <summary>A pixel rectangle (y downward) as texture coordinates (y upward); unchanged for a zero size.</summary>
    public static UIRect ConvertToTexCoords(UIRect rect, int width, int height)
    {
        if (width == 0 || height == 0) return rect;
        float xMin = rect.X / width, xMax = rect.XMax / width;
        float yMin = 1f - rect.YMax / height, yMax = 1f - rect.Y / height;
        return new UIRect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public void InitMeshData(float nWidth, float nHeight)
    {
        Scale = 1f;
        ch = '\0';
        AtlasID = 0;
        width = (short)nWidth;
        height = (short)nHeight;
        vecRU = new Vector2(nWidth, 0);
        vecRD = new Vector2(nWidth, nHeight);
        vecLD = new Vector2(0, nHeight);
        vecLU = Vector2.Zero;
        var c = Color32.FromVector(new Vector4(1, 1, 1, alpha));
        clrRD = clrRU = clrLU = clrLD = c;
    }

    public void SlicedFill(int nWidth, int nHeight, float fOffsetX, float fOffsetY, float uvL, float uvT, float uvR, float uvB)
    {
        Scale = 1f;
        ch = '\0';
        vecLU = new Vector2(fOffsetX, fOffsetY);
        vecRU = new Vector2(nWidth + fOffsetX, fOffsetY);
        vecRD = new Vector2(nWidth + fOffsetX, nHeight + fOffsetY);
        vecLD = new Vector2(fOffsetX, nHeight + fOffsetY);
        uvRU = new Vector2(uvR, uvT);
        uvRD = new Vector2(uvR, uvB);
        uvLD = new Vector2(uvL, uvB);
        uvLU = new Vector2(uvL, uvT);
        clrRD = clrRU = clrLU = clrLD = Color32.White;
        hudMesh?.VertexDirty();
    }

    /// <summary>Alpha-only update: truncated, not rounded.</summary>
    public void UpdateColorAlpha(float a)
    {
        byte b = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
        clrRD = clrRD with { A = b };
        clrRU = clrRU with { A = b };
        clrLU = clrLU with { A = b };
        clrLD = clrLD with { A = b };
    }
}
