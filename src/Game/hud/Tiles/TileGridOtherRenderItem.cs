using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One layer of free rectangles: flat quads at any ground position, stored by the script's index.</summary>
public class TileGridOtherRenderItem : TileLayerItem<TileGridOtherMesh>
{
    public void Init(SceneObject obj, string? shaderName)
    {
        var mesh = new TileGridOtherMesh();
        mesh.InitTileGridMesh(shaderName);
        Attach(obj, mesh);
    }

    /// <summary>A rectangle already under <paramref name="index"/> is always replaced.</summary>
    public void AddTileData(long index, float posX, float posZ, float offsetX, float offsetZ, float nWidth, float nHeight)
    {
        if (!IsInit || _vertexList is null || _hudMesh is null) return;
        Remove(index);
        var v = HUDVertex.QueryVertex();
        v.WorldPos = new Vector3(posX, 0.1f, posZ);
        v.InitMeshData(nWidth, nHeight);
        v.Offset = new Vector2(offsetX, offsetZ);
        Store(index, v);
    }

    public void RemoveTileData(long index) => Remove(index);
}
