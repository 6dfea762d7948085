using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One layer of grid tiles: atlas sprites on square cells of <see cref="GridSize"/> world units, one mesh on one object.</summary>
public class TileGridRenderItem : TileLayerItem<TileGridMesh>
{
    public const float GridSize = 4.0f;

    /// <summary>Column in the upper 16 bits, row in the lower, widened with its sign.</summary>
    public static long ToBitByRowCol(short x, short z) => (int)(((uint)(ushort)z << 16) | (ushort)x);

    public void Init(SceneObject obj, int atlasID)
    {
        var mesh = new TileGridMesh();
        mesh.SetAtlasIDForMapHud(atlasID, 3);
        Attach(obj, mesh);
    }

    /// <summary>Sprite 0 removes the cell's tile; the same sprite again changes nothing (a new size is ignored); another replaces it.</summary>
    public void AddTileData(short row, short col, int spriteId, int nWidth, int nHeight)
    {
        if (!IsInit || _vertexList is null || _hudMesh is null) return;
        long key = ToBitByRowCol(row, col);
        if (spriteId == 0)
        {
            Remove(key);
            return;
        }
        if (_vertexList.TryGetValue(key, out var existing))
        {
            if (existing.SpriteID == spriteId) return;
            Remove(key);
        }
        var v = HUDVertex.QueryVertex();
        v.WorldPos = new Vector3(row * GridSize + GridSize / 2, 0.1f, col * GridSize + GridSize / 2);
        v.hudMesh = _hudMesh;
        v.SpriteID = spriteId;
        v.InitSprite(nWidth, nHeight);
        v.Offset = new Vector2(1, 1);
        Store(key, v);
    }

    public void RemoveTileData(short row, short col) => Remove(ToBitByRowCol(row, col));
}
