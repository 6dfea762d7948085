using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The meshes of one HUD owner, one per atlas and layer plus the font mesh, in draw order: recorded as one draw
/// per mesh into a command buffer, all sprite meshes (by layer) before the text.
/// </summary>
[LuaExport]
public class HUDRender
{
    public readonly BetterList<HUDMesh> m_MeshList = new();
    public readonly BetterList<HUDMesh> m_ValidList = new();
    public HUDMesh? m_MeshFont;
    public HUDMesh? m_curFontMesh;
    public bool m_bMeshDirty;

    private static readonly Comparison<HUDMesh> ByLayer = (a, b) => a.Layer.CompareTo(b.Layer);

    public HUDMesh QueryMesh(int nAtlasID, int layer)
    {
        for (int i = m_ValidList.size - 1; i >= 0; i--)
        {
            var m = m_ValidList[i];
            if (m.AtlasID == nAtlasID && m.Layer == layer) return m;
        }
        for (int i = m_MeshList.size - 1; i >= 0; i--)
        {
            var m = m_MeshList[i];
            if (m.AtlasID != nAtlasID || m.Layer != layer) continue;
            m_ValidList.Add(m);
            m.SetAtlasID(nAtlasID);
            if (ReferenceEquals(m, m_MeshFont)) m_curFontMesh = m;
            m_bMeshDirty = true;
            return m;
        }
        var mesh = new HUDMesh();
        mesh.SetAtlasID(nAtlasID);
        mesh.Layer = layer;
        m_MeshList.Add(mesh);
        m_ValidList.Add(mesh);
        m_ValidList.Sort(ByLayer);
        m_bMeshDirty = true;
        return mesh;
    }

    public HUDMesh FontMesh()
    {
        if (m_curFontMesh is not null) return m_curFontMesh;
        if (m_MeshFont is null)
        {
            m_MeshFont = new HUDMesh();
            m_MeshList.Add(m_MeshFont);
        }
        m_curFontMesh = m_MeshFont;
        m_ValidList.Add(m_MeshFont);
        m_bMeshDirty = true;
        m_MeshFont.SetFont(CAtlasMng.instance.GetHUDTitleFont(0));
        return m_MeshFont;
    }

    public void OnChangeFont(UIFont? font) => m_MeshFont?.SetFont(font);

    /// <summary>Rebuilds the dirty meshes, last to first; a mesh left without quads leaves the valid list.</summary>
    public void FillMesh()
    {
        for (int i = m_ValidList.size - 1; i >= 0; i--)
        {
            var m = m_ValidList[i];
            if (!m.IsDirty()) continue;
            m.UpdateLogic();
            m_bMeshDirty = true;
            if (m.SpriteNumb > 0) continue;
            if (ReferenceEquals(m, m_curFontMesh)) m_curFontMesh = null;
            else m.CleanAllVertex();
            m_ValidList.RemoveAt(i);
        }
    }

    /// <summary>One draw per mesh with quads: every atlas mesh in list order, then the font meshes.</summary>
    public void RenderTo(CommandBuffer commandBuffer)
    {
        m_bMeshDirty = false;
        if (m_ValidList.size == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < m_ValidList.size; i++)
            {
                var m = m_ValidList[i];
                if ((m.AtlasID != 0) != (pass == 0)) continue;
                if (m.SpriteNumb == 0 || m.m_Mesh is not { IsDestroyed: false } mesh || mesh.VertexCount == 0) continue;
                if (m.m_mat is not { IsDestroyed: false } mat) continue;
                commandBuffer.DrawMesh(mesh, Matrix4x4.Identity, mat);
            }
        }
    }

    public void OnCacelRender() => m_bMeshDirty = false;

    public void FastClearVertex()
    {
        m_curFontMesh = null;
        for (int i = m_ValidList.size - 1; i >= 0; i--) m_ValidList[i].FastClearVertex();
        m_ValidList.Clear();
    }

    public void Release()
    {
        for (int i = 0; i < m_MeshList.size; i++) m_MeshList[i].Release();
        m_MeshFont = null;
        m_curFontMesh = null;
        m_MeshList.Clear();
        m_ValidList.Clear();
    }
}
