using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One layer of free rectangles: flat quads at any ground position, stored by the script's index.</summary>
public class TileGridOtherRenderItem
{
    public TileGridOtherMesh? _hudMesh;
    public Dictionary<long, HUDVertex>? _vertexList;
    public SceneObject? _attachObj;
    public bool IsInit;

    public void Init(SceneObject obj, string? shaderName)
    {
        _hudMesh = new TileGridOtherMesh();
        _hudMesh.InitTileGridMesh(shaderName);
        _vertexList = new Dictionary<long, HUDVertex>();
        IsInit = true;
        _attachObj = obj;
        TileLayers.Attach(obj, _hudMesh);
    }

    public void AddTileData(long index, float posX, float posZ, float offsetX, float offsetZ, float nWidth, float nHeight)
    {
        if (!IsInit || _vertexList is null || _hudMesh is null) return;
        RemoveTileData(index);
        var v = HUDVertex.QueryVertex();
        v.WorldPos = new Vector3(posX, 0.1f, posZ);
        v.hudMesh = _hudMesh;
        v.InitMeshData(nWidth, nHeight);
        v.Offset = new Vector2(offsetX, offsetZ);
        _hudMesh.PushHUDVertex(v);
        _vertexList[index] = v;
    }

    public void RemoveTileData(long index)
    {
        if (_vertexList is null || !_vertexList.Remove(index, out var v)) return;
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
