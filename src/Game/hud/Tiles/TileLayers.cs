using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>What both kinds of tile layer share: showing a layer mesh on its object and letting a tile quad go.</summary>
internal static class TileLayers
{
    /// <summary>The object's mesh filter takes the layer's engine mesh, its renderer the layer's material.</summary>
    public static void Attach(SceneObject obj, HUDMesh mesh)
    {
        var filter = obj.GetComponent<MeshFilter>();
        if (filter is not null) filter.SharedMesh = mesh.m_Mesh;
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is not null && mesh.m_mat is not null) renderer.SharedMaterial = mesh.m_mat;
    }

    /// <summary>Out of its mesh, unlinked, back to the pool.</summary>
    public static void Drop(HUDVertex v)
    {
        v.hudMesh?.EraseHUDVertex(v);
        v.hudMesh = null;
        HUDVertex.ReleaseVertex(v);
    }
}
