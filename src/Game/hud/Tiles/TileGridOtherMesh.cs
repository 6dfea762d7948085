using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The mesh of a free-rectangle layer: flat quads of a plain shader, without atlas or texture.</summary>
public class TileGridOtherMesh : HUDMesh
{
    public void InitTileGridMesh(string? shaderName)
    {
        if (m_Mesh is not { IsDestroyed: false })
        {
            m_Mesh = new Mesh(MeshName);
            m_Mesh.MarkDynamic();
        }
        if (m_mat is null && !string.IsNullOrEmpty(shaderName))
        {
            m_mat = MakeMaterial(shaderName);
            m_mat?.SetFloat("_Alpha", 0.25f);
        }
    }

    public override void FillVertex() => TileGridMesh.FillGroundQuads(this);
}
