using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One layer of grid tiles: atlas sprites on square cells of <see cref="GridSize"/> world units, one mesh on one object.</summary>
public class TileGridRenderItem
{
    public const float GridSize = 4.0f;

    public TileGridMesh? _hudMesh;
    public Dictionary<long, HUDVertex>? _vertexList;
    public SceneObject? _attachObj;
    public bool IsInit;

    /// <summary>Column in the upper 16 bits, row in the lower, widened with its sign.</summary>
    public static long ToBitByRowCol(short x, short z) => (int)(((uint)(ushort)z << 16) | (ushort)x);

    public void Init(SceneObject obj, int atlasID)
    {
        _hudMesh = new TileGridMesh();
        _hudMesh.SetAtlasIDForMapHud(atlasID, 3);
        _vertexList = new Dictionary<long, HUDVertex>();
        IsInit = true;
        _attachObj = obj;
        TileLayers.Attach(obj, _hudMesh);
    }

    public void AddTileData(short row, short col, int spriteId, int nWidth, int nHeight)
    {
        if (!IsInit || _vertexList is null || _hudMesh is null) return;
        long key = ToBitByRowCol(row, col);
        if (spriteId == 0)
        {
            RemoveTileData(row, col);
            return;
        }
        if (_vertexList.TryGetValue(key, out var existing))
        {
            if (existing.SpriteID == spriteId) return;
            RemoveTileData(row, col);
        }
        var v = HUDVertex.QueryVertex();
        v.WorldPos = new Vector3(row * GridSize + GridSize / 2, 0.1f, col * GridSize + GridSize / 2);
        v.hudMesh = _hudMesh;
        v.SpriteID = spriteId;
        v.InitSprite(nWidth, nHeight);
        v.Offset = new Vector2(1, 1);
        _hudMesh.PushHUDVertex(v);
        _vertexList[key] = v;
    }

    public void RemoveTileData(short row, short col)
    {
        if (_vertexList is null || !_vertexList.Remove(ToBitByRowCol(row, col), out var v)) return;
        TileLayers.Drop(v);
    }

    public void RebuildMesh()
    {
        if (IsInit) _hudMesh?.UpdateLogic();
    }

    public void ClearData()
    {
        if (_vertexList is null) return;
        foreach (var v in _vertexList.Values) TileLayers.Drop(v);
        _vertexList.Clear();
        _hudMesh?.CleanAllVertex();
    }

    public void Clear()
    {
        ClearData();
        _hudMesh?.Release();
        _hudMesh = null;
        IsInit = false;
        if (_attachObj is { IsDestroyed: false }) EngineObject.DestroyImmediate(_attachObj);
        _attachObj = null;
    }
}
