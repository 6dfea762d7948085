using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The mesh of a grid-tile layer: flat quads on the ground in the attached object's space, x and z around each
/// anchor by the quad's half extent (its <see cref="HUDVertex.Offset"/>), drawn by that object's mesh renderer.
/// </summary>
public class TileGridMesh : HUDMesh
{
    public const string ClipShader = "GridClip";

    public override void SetAtlasIDForMapHud(int nAtlasID, int stencilComp)
    {
        if (m_mat is null)
        {
            m_mat = MakeMaterial(ClipShader);
            m_mat?.SetFloat("_Alpha", 0.75f);
        }
        EnsureEngineMesh();
        base.SetAtlasIDForMapHud(nAtlasID, 3);
    }

    public void EnsureEngineMesh()
    {
        if (m_Mesh is { IsDestroyed: false }) return;
        m_Mesh = new Mesh(MeshName);
        m_Mesh.MarkDynamic();
    }

    public override void FillVertex() => FillGroundQuads(this);

    /// <summary>Ground quads of the shown tiles, corners (x+ox, z+oz), (x+ox, z-oz), (x-ox, z-oz), (x-ox, z+oz); no pixel offsets.</summary>
    internal static void FillGroundQuads(HUDMesh mesh)
    {
        var quads = mesh.m_SpriteVertex.buffer;
        int count = mesh.m_SpriteVertex.size;
        int shown = 0;
        for (int i = 0; i < count; i++)
            if (quads![i] is { bShow: true }) shown++;
        mesh.PrepareWrite(shown * 4);
        if (shown == 0) return;
        for (int i = 0; i < count; i++)
        {
            var v = quads![i];
            if (v is null || !v.bShow) continue;
            v.m_hudVertexIndex = i;
            var p = v.WorldPos;
            float ox = v.Offset.X, oz = v.Offset.Y;
            mesh.mVerts.Add(new(p.X + ox, p.Y, p.Z + oz));
            mesh.mVerts.Add(new(p.X + ox, p.Y, p.Z - oz));
            mesh.mVerts.Add(new(p.X - ox, p.Y, p.Z - oz));
            mesh.mVerts.Add(new(p.X - ox, p.Y, p.Z + oz));
            for (int k = 0; k < 4; k++) mesh.mOffset.Add(default);
            mesh.mUvs.Add(v.uvRU); mesh.mUvs.Add(v.uvRD); mesh.mUvs.Add(v.uvLD); mesh.mUvs.Add(v.uvLU);
            mesh.mCols.Add(v.clrRD); mesh.mCols.Add(v.clrRU); mesh.mCols.Add(v.clrLU); mesh.mCols.Add(v.clrLD);
        }
    }
}
