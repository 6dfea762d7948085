/*
 * Keeps the quads of a title or bubble and edits them in place, so a changed text reuses what it
 * already holds. The Push methods and SlicedFill find or create a quad through _getHudVertex, fill
 * it and take it out of a mesh of another atlas; putting it into a mesh is left to the owner. The
 * layout methods then shift runs of quads along a chain, and the Clear methods return surplus ones
 * to the pool. Anchor and scale are copied into each quad, so OnChangeScreenPos must run after
 * they change.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The quad store shared by head titles and speech bubbles: a world anchor, a scale and chains of pooled HUD
/// quads. Entry i of <see cref="m_vexterList"/> heads chain i, whose further quads follow through their next
/// links; owners address a quad by (entry, sub-index) and lay it out themselves. Quads always leave their mesh
/// before they go back to the pool.
/// </summary>
[LuaExport]
public class HUDTitleBase
{
    public Vector3 m_vPos;
    public float m_fScale = 11f;
    public float m_fOffsetX;
    public float m_fOffsetY;
    public readonly BetterList<HUDVertex> m_vexterList = new();

    /// <summary>
    /// Returns null for a negative index, and for a missing quad unless bCreate is set. An index at
    /// or past the end appends a single entry and returns its head whatever subIndex says, so new
    /// entries have to be filled in order.
    /// </summary>
    public HUDVertex? _getHudVertex(int index, int subIndex, bool bCreate)
    {
        if (index < 0) return null;
        if (index >= m_vexterList.size)
        {
            if (!bCreate) return null;
            var fresh = HUDVertex.QueryVertex();
            m_vexterList.Add(fresh);
            return fresh;
        }
        var v = m_vexterList[index];
        // A chain grows by one quad per call: asking for sub-index 3 of a chain holding one quad
        // adds and returns sub-index 1. Fill sub-indices upward without gaps.
        for (int k = 0; k < subIndex; k++)
        {
            if (v.m_pNext is null)
            {
                if (!bCreate) return null;
                var tail = HUDVertex.QueryVertex();
                v.m_pNext = tail;
                return tail;
            }
            v = v.m_pNext;
        }
        return v;
    }

    /// <summary>A quad whose atlas no longer matches its mesh's leaves that mesh; the owner pushes it into the right one.</summary>
    private static void LeaveMeshOnAtlasChange(HUDVertex v)
    {
        // Must run after the quad has received its new atlas, otherwise the comparison uses the
        // old one.
        if (v.hudMesh is not null && v.hudMesh.AtlasID != v.AtlasID) ErashHUDVertex(v);
    }

    public HUDVertex PushChar(HUDGlyphInfo tempCharInfo, int index, int subIndex, char ch, float fx, float fy,
        Vector4 clrLeftUp, Vector4 clrLeftDown, Vector4 clrRightUp, Vector4 clrRightDown)
    {
        var v = _getHudVertex(index, subIndex, true)!;
        v.ch = ch;
        v.Offset = new Vector2(fx, fy);
        v.Move = Vector2.Zero;
        v.clrLU = Color32.FromVector(clrLeftUp);
        v.clrLD = Color32.FromVector(clrLeftDown);
        v.clrRU = Color32.FromVector(clrRightUp);
        v.clrRD = Color32.FromVector(clrRightDown);
        v.WorldPos = m_vPos;
        // The quad may have shown a sprite before, so its sprite id is reset when it becomes a
        // character.
        v.SpriteID = 0;
        v.InitChar(tempCharInfo);
        v.Scale = m_fScale;
        LeaveMeshOnAtlasChange(v);
        return v;
    }

    public HUDVertex PushShadow(HUDGlyphInfo tempCharInfo, int index, int subIndex, char ch, float fx, float fy,
        Color32 clrShadow, float fMoveX, float fMoveY)
    {
        var v = _getHudVertex(index, subIndex, true)!;
        v.ch = ch;
        v.Offset = new Vector2(fx, fy);
        // Unlike PushChar, which zeroes Move, a shadow keeps its displacement there, so Offset can
        // equal that of the character it belongs to.
        v.Move = new Vector2(fMoveX, fMoveY);
        v.clrLU = v.clrLD = v.clrRU = v.clrRD = clrShadow;
        v.WorldPos = m_vPos;
        v.SpriteID = 0;
        v.InitChar(tempCharInfo);
        v.Scale = m_fScale;
        LeaveMeshOnAtlasChange(v);
        return v;
    }

    public HUDVertex PushSprite(int index, int subIndex, int nSpriteID, int nWidth, int nHeight, float fx, float fy, float alpha)
    {
        var v = _getHudVertex(index, subIndex, true)!;
        // Set ahead of InitSprite, which is given only the size and not the sprite.
        v.SpriteID = nSpriteID;
        v.Offset = new Vector2(fx, fy);
        v.Move = Vector2.Zero;
        v.WorldPos = m_vPos;
        v.InitSprite(nWidth, nHeight);
        v.UpdateColorAlpha(alpha);
        v.Scale = m_fScale;
        LeaveMeshOnAtlasChange(v);
        return v;
    }

    public void SetSpriteColor(int index, int subIndex, int nSpriteID, Vector4 color)
    {
        var v = _getHudVertex(index, subIndex, true)!;
        // The id acts as a guard: a quad that now shows another sprite keeps its colours.
        if (v.SpriteID != nSpriteID) return;
        v.clrLU = v.clrLD = v.clrRU = v.clrRD = Color32.FromVector(color);
    }

    /// <summary>
    /// Resizes up to count quads from subIndex on, stopping early where the chain ends, and creates
    /// none.
    /// </summary>
    public void SetSize(int index, int subIndex, int count, int width, int height)
    {
        var v = _getHudVertex(index, subIndex, false);
        for (int i = 0; i < count && v is not null; i++, v = v.m_pNext)
        {
            v.InitSprite(width, height);
            v.Scale = m_fScale;
        }
    }

    public void SpritesShow(int index, int subIndex, int count, bool bShow)
    {
        var v = _getHudVertex(index, subIndex, false);
        for (int i = 0; i < count && v is not null; i++, v = v.m_pNext)
        {
            // Quads already in the wanted state are skipped, so the mesh is marked dirty only for
            // a real change.
            if (v.bShow == bShow) continue;
            v.bShow = bShow;
            v.hudMesh?.VertexDirty();
        }
    }

    /// <summary>
    /// Gives the whole run the same position rather than shifting it, with y lowered by half of
    /// each quad's own height: fOffsetY 30 and height 20 give 20.
    /// </summary>
    public void OffsetXY(int index, int subIndex, int count, float fOffsetX, float fOffsetY)
    {
        var v = _getHudVertex(index, subIndex, false);
        for (int i = 0; i < count && v is not null; i++, v = v.m_pNext)
            v.Offset = new Vector2(fOffsetX, fOffsetY - v.height / 2);
    }

    /// <summary>
    /// Shifts count quads from subIndex on and releases the rest of the chain behind them. A dy of
    /// 0 leaves y alone, without the half-height correction; otherwise bAdjustHeight adds dy as it
    /// stands, and without it half the quad's height is taken off.
    /// </summary>
    public void SetOffsetXYAndClearLeftSprite(int index, int subIndex, int count, float dx, float dy, bool bAdjustHeight)
    {
        var v = _getHudVertex(index, subIndex, false);
        if (v is null) return;
        HUDVertex? lastKept = null;
        for (int i = 0; i < count && v is not null; i++)
        {
            float y = v.Offset.Y;
            if (dy != 0) y += bAdjustHeight ? dy : dy - v.height / 2;
            v.Offset = new Vector2(v.Offset.X + dx, y);
            lastKept = v;
            v = v.m_pNext;
        }
        // Reached only when count is zero or less, since the starting quad is known to exist.
        if (lastKept is null)
        {
            // Nothing kept from this quad on: the chain ends before it.
            if (subIndex == 0) ClearLeftSprite(index, 0);
            else
            {
                var before = _getHudVertex(index, subIndex - 1, false)!;
                ReleaseChain(before.m_pNext);
                before.m_pNext = null;
            }
            return;
        }
        ReleaseChain(lastKept.m_pNext);
        lastKept.m_pNext = null;
    }

    /// <summary>
    /// Adds to the present offsets, so calling it twice shifts twice. With fHeight 24, quads 24 and
    /// 16 high move by 0 and 8, which makes y plus height equal for quads that started level.
    /// </summary>
    public void AlignDown(int index, int subIndex, int count, float fOffsetX, float fHeight)
    {
        var v = _getHudVertex(index, subIndex, false);
        for (int i = 0; i < count && v is not null; i++, v = v.m_pNext)
            v.Offset += new Vector2(fOffsetX, fHeight - v.height);
    }

    /// <summary>
    /// Moves only the chain heads of entries nStart up to but not including nEnd; quads linked
    /// behind them stay where they are.
    /// </summary>
    public void Offset(int nStart, int nEnd, float fOffsetX, float fOffsetY)
    {
        for (int i = Math.Max(nStart, 0); i < nEnd && i < m_vexterList.size; i++)
            m_vexterList[i].Offset += new Vector2(fOffsetX, fOffsetY);
    }

    /// <summary>
    /// Keeps the first useCount quads of the entry and releases the others. With zero or less the
    /// entry itself goes, and later entries move down one index, so indices held by the owner must
    /// be adjusted.
    /// </summary>
    public void ClearLeftSprite(int index, int useCount)
    {
        if (index < 0 || index >= m_vexterList.size) return;
        if (useCount <= 0)
        {
            ReleaseChain(m_vexterList[index]);
            m_vexterList.RemoveAt(index);
            return;
        }
        var v = m_vexterList[index];
        // Stops on the last quad to keep: useCount 2 takes one step. A shorter chain stops at its
        // tail, and nothing is released.
        for (int i = 1; i < useCount && v.m_pNext is not null; i++) v = v.m_pNext;
        ReleaseChain(v.m_pNext);
        v.m_pNext = null;
    }

    public void ClearSprite()
    {
        for (int i = 0; i < m_vexterList.size; i++) ReleaseChain(m_vexterList[i]);
        m_vexterList.ClearAnSetNull();
    }

    /// <summary>
    /// Does not touch the link or list slot that led to the chain; the caller must cut it, or it
    /// would still point at pooled quads.
    /// </summary>
    private static void ReleaseChain(HUDVertex? v)
    {
        while (v is not null)
        {
            // The next link is read first, because the quad belongs to the pool once released.
            var next = v.m_pNext;
            ErashHUDVertex(v);
            HUDVertex.ReleaseVertex(v);
            v = next;
        }
    }

    public void OnChangeScreenPos()
    {
        for (int i = 0; i < m_vexterList.size; i++)
            for (var v = m_vexterList[i]; v is not null; v = v.m_pNext)
            {
                v.WorldPos = m_vPos;
                v.Scale = m_fScale;
                v.hudMesh?.VertexDirty();
            }
    }

    /// <summary>
    /// Takes the quads out of their meshes but keeps the chains intact, so the owner can push the
    /// same quads again.
    /// </summary>
    public void PrepareRebuildMesh()
    {
        for (int i = 0; i < m_vexterList.size; i++)
            for (var v = m_vexterList[i]; v is not null; v = v.m_pNext) ErashHUDVertex(v);
    }

    /// <summary>
    /// Changes the quads only; m_fScale stays, and the next OnChangeScreenPos or push writes that
    /// value back.
    /// </summary>
    public void SetScale(float fScale)
    {
        for (int i = 0; i < m_vexterList.size; i++)
            for (var v = m_vexterList[i]; v is not null; v = v.m_pNext) v.Scale = fScale;
    }

    /// <summary>
    /// Puts an empty quad in front of an existing chain, so each former sub-index goes up by one
    /// while the entry indices stay.
    /// </summary>
    public void AddVexterHead(int index)
    {
        if (index < 0 || index >= m_vexterList.size) return;
        var head = HUDVertex.QueryVertex();
        head.m_pNext = m_vexterList[index];
        m_vexterList[index] = head;
    }

    /// <summary>
    /// Clearing the mesh reference makes a second call on the same quad do nothing.
    /// </summary>
    public static void ErashHUDVertex(HUDVertex v)
    {
        v.hudMesh?.EraseHUDVertex(v);
        v.hudMesh = null;
    }

    /// <summary>
    /// Does nothing here; a derived class that scales with camera distance overrides it.
    /// </summary>
    public virtual void CaleCameraScale(Vector3 vCameraPos) { }

    /// <summary>
    /// Nine quads as a nine-slice picture of the sprite, <paramref name="nWidth"/> x <paramref name="nHeight"/>: the
    /// heads of entries nStart.. (with <paramref name="bAddIndex"/>) or sub-indices 0..8 of entry nStart.
    /// </summary>
    public void SlicedFill(int nStart, bool bAddIndex, int nSpriteID, int nWidth, int nHeight)
    {
        var mng = CAtlasMng.instance;
        var sprite = mng.GetSpriteByID(nSpriteID);
        if (sprite is null) return;
        var outer = sprite.outer;
        var inner = sprite.inner;
        // Sizes and borders are taken before the rectangles are converted to texture coordinates
        // below, where differences would no longer be pixels.
        int ow = CAtlasMng.PixelSide(outer.Width), oh = CAtlasMng.PixelSide(outer.Height);
        int left = CAtlasMng.PixelSide(inner.X - outer.X), right = CAtlasMng.PixelSide(outer.XMax - inner.XMax);
        int top = CAtlasMng.PixelSide(inner.Y - outer.Y), bottom = CAtlasMng.PixelSide(outer.YMax - inner.YMax);
        var atlas = mng.GetAtlasByID(sprite.m_nAtlasID);
        if (atlas is not null && atlas.coordinates == UITexAtlas.Coordinates.Pixels)
        {
            outer = HUDVertex.ConvertToTexCoords(outer, atlas.texWidth, atlas.texHeight);
            inner = HUDVertex.ConvertToTexCoords(inner, atlas.texWidth, atlas.texHeight);
        }
        // Borders wider than the target are shrunk to fill it exactly, leaving no middle. With ow
        // 30, left 20, right 10 and nWidth 15, left becomes 20 * 15 / 30 = 10 and right 5.
        if (ow >= 1 && left + right > nWidth)
        {
            left = left * nWidth / ow;
            // Taken as the remainder, so integer rounding cannot open a gap.
            right = nWidth - left;
        }
        if (oh >= 1 && top + bottom > nHeight)
        {
            top = top * nHeight / oh;
            bottom = nHeight - top;
        }
        int mw = nWidth - left - right;
        int mh = nHeight - top - bottom;
        Span<int> xs = stackalloc int[] { 0, left, left + mw };
        Span<int> ws = stackalloc int[] { left, mw, right };
        // Rows run from the bottom up: with nHeight 100, bottom 10 and top 20 they start at 0, 10
        // and 80 and are 10, 70 and 20 high.
        Span<int> ys = stackalloc int[] { 0, bottom, nHeight - top };
        Span<int> hs = stackalloc int[] { bottom, mh, top };
        // Four edges bound three cells, so column col spans us[col] to us[col + 1]; rows use vs
        // the same way.
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.XMax, outer.XMax };
        // Texture v upward: the lower edges first.
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.YMax, outer.YMax };
        int k = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++, k++)
            {
                // Counting k upward meets the create-in-order rule of _getHudVertex, provided
                // nStart is not beyond the current number of entries.
                var v = bAddIndex ? _getHudVertex(nStart + k, 0, true)! : _getHudVertex(nStart, k, true)!;
                v.SpriteID = nSpriteID;
                v.AtlasID = sprite.m_nAtlasID;
                v.WorldPos = m_vPos;
                v.Offset = Vector2.Zero;
                v.Move = Vector2.Zero;
                v.width = (short)ws[col];
                v.height = (short)hs[row];
                v.SlicedFill(ws[col], hs[row], xs[col], ys[row], us[col], vs[row], us[col + 1], vs[row + 1]);
                v.Scale = m_fScale;
                LeaveMeshOnAtlasChange(v);
            }
    }
}
