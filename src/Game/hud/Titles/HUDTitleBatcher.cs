using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The titles of one display layer, drawn through one render list (one mesh per atlas plus the font mesh). Titles
/// are kept far to near so that the meshes hold their quads in that order; a released title leaves a hole that the
/// next update compacts.
/// </summary>
[LuaExport]
public sealed class HUDTitleBatcher
{
    /// <summary>Updates with movement after which the batch sorts again.</summary>
    public const int SortAfterMoves = 10;

    public readonly BetterList<HUDTitleInfo?> m_ValidTitles = new();
    public readonly HUDRender m_MeshRender = new();
    public bool m_bNeedSort;
    public bool m_bTitleMove;
    public bool m_bShow = true;
    public bool m_bRebuildMesh;
    public bool m_bHaveNullTitle;
    public int m_nSortVeresion;

    public int Count => m_ValidTitles.size;

    public void PushTitle(HUDTitleInfo title)
    {
        title.m_pBatcher = this;
        title.m_nBatcherIndex = m_ValidTitles.size;
        m_ValidTitles.Add(title);
        m_bNeedSort = true;
    }

    public void SwitchPushTitle(HUDTitleInfo title)
    {
        PushTitle(title);
        InitTitleHUDMesh(title);
    }

    public void EraseTitle(HUDTitleInfo title)
    {
        var list = m_ValidTitles;
        int slot = -1;
        int hint = title.m_nBatcherIndex;
        if (hint >= 0 && hint < list.size && ReferenceEquals(list.buffer![hint], title)) slot = hint;
        else
        {
            for (int i = list.size - 1; i >= 0; i--)
                if (ReferenceEquals(list.buffer![i], title)) { slot = i; break; }
        }
        if (slot < 0) return;
        title.PrepareRebuildMesh();
        title.m_bInitHUDMesh = false;
        title.m_pBatcher = null;
        list.buffer![slot] = null;
        m_bHaveNullTitle = true;
    }

    public void UpdateLogic(bool bCameraDirty, Vector3 vCameraPos)
    {
        if (m_bHaveNullTitle)
        {
            m_ValidTitles.ClearNullItem();
            m_bHaveNullTitle = false;
        }
        var titles = m_ValidTitles.buffer;
        int count = m_ValidTitles.size;
        float tileOffsetY = HudSetting.Instance.m_fTitleOffsetY;
        for (int i = count - 1; i >= 0; i--)
        {
            var t = titles![i]!;
            t.m_nBatcherIndex = i;
            if (t.m_tf is { IsDestroyed: false }) t.ApplyMove(bCameraDirty, vCameraPos, tileOffsetY);
            if (t.m_bLineDirty)
            {
                t.AdjustLayoutLine();
                t.m_bLineDirty = false;
            }
        }
        if (m_bTitleMove)
        {
            m_bTitleMove = false;
            m_nSortVeresion++;
        }
        if (m_bNeedSort || m_nSortVeresion > SortAfterMoves)
        {
            m_bNeedSort = false;
            m_nSortVeresion = 0;
            CompareTitleByDist();
            if (m_bRebuildMesh)
            {
                m_bRebuildMesh = false;
                PrepareRebuild();
            }
        }
        for (int i = 0; i < count; i++)
        {
            var t = titles![i]!;
            t.m_nBatcherIndex = i;
            if (!t.m_bNeedHide) InitTitleHUDMesh(t);
        }
        m_MeshRender.FillMesh();
    }

    /// <summary>
    /// Neighbour swaps until a pass swaps nothing: farthest first, nearest last (drawn on top); equal distances
    /// keep their order. A title that moved back in the order means the meshes must be rebuilt.
    /// </summary>
    public void CompareTitleByDist()
    {
        var titles = m_ValidTitles.buffer;
        int count = m_ValidTitles.size;
        bool any = false;
        for (int end = count - 1; end > 0; end--)
        {
            bool swapped = false;
            for (int i = 0; i < end; i++)
            {
                var a = titles![i]!;
                var b = titles[i + 1]!;
                if (a.m_fDistToCamera >= b.m_fDistToCamera) continue;
                titles[i] = b;
                titles[i + 1] = a;
                swapped = true;
            }
            if (!swapped) break;
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < count; i++)
        {
            var t = titles![i]!;
            if (i > t.m_nBatcherIndex) m_bRebuildMesh = true;
            t.m_nBatcherIndex = i;
        }
    }

    /// <summary>Every quad leaves the meshes; the next hand-over puts them back far to near.</summary>
    public void PrepareRebuild()
    {
        m_MeshRender.FastClearVertex();
        for (int i = 0; i < m_ValidTitles.size; i++)
        {
            var t = m_ValidTitles.buffer![i];
            if (t is null) continue;
            t.m_bInitHUDMesh = false;
            t.PrepareRebuildMesh();
        }
    }

    public void InitTitleHUDMesh(HUDTitleInfo title)
    {
        if (title.m_bInitHUDMesh || title.m_bNeedHide) return;
        title.m_bInitHUDMesh = true;
        var store = title.m_vexterList;
        for (int i = 0; i < store.size; i++)
            for (var v = store.buffer![i]; v is not null; v = v.m_pNext)
            {
                if (v.hudMesh is not null)
                {
                    v.hudMesh.VertexDirty();
                    continue;
                }
                var mesh = v.AtlasID != 0 ? m_MeshRender.QueryMesh(v.AtlasID, 0) : m_MeshRender.FontMesh();
                v.hudMesh = mesh;
                mesh.PushHUDVertex(v);
            }
    }

    public void TitleMeshRenderTo(CommandBuffer buffer)
    {
        if (m_bShow) m_MeshRender.RenderTo(buffer);
        else m_MeshRender.OnCacelRender();
    }

    public void OnAllFontChanged(UIFont? uiFont)
    {
        for (int i = 0; i < m_ValidTitles.size; i++) m_ValidTitles.buffer![i]?.RebuildFontUI();
        m_MeshRender.OnChangeFont(uiFont);
    }

    public void Show(bool bShow) => m_bShow = bShow;

    /// <summary>Whether the render list has meshes that changed since it last recorded.</summary>
    public bool IsMeshDirty => m_MeshRender.m_bMeshDirty;

    /// <summary>Takes every title out (quads out of the meshes) and releases the render list.</summary>
    public void Release()
    {
        for (int i = 0; i < m_ValidTitles.size; i++)
        {
            var t = m_ValidTitles.buffer![i];
            if (t is null) continue;
            t.PrepareRebuildMesh();
            t.m_bInitHUDMesh = false;
            t.m_pBatcher = null;
        }
        m_ValidTitles.Clear();
        m_MeshRender.Release();
        m_bNeedSort = m_bTitleMove = m_bRebuildMesh = m_bHaveNullTitle = false;
        m_nSortVeresion = 0;
    }
}
