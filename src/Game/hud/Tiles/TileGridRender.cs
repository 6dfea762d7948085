using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The grid-tile layers by key. Tiles added or removed show after the scripts call <see cref="RebuildMesh"/>;
/// keys grow by one per layer and start again at 1 only after <see cref="Clear"/>.
/// </summary>
[LuaExport]
public class TileGridRender
{
    private static TileGridRender? s_instance;

    public Dictionary<int, TileGridRenderItem>? _renderMap;
    public int _count;

    public static TileGridRender Instance => s_instance ??= new TileGridRender();

    public int Init(SceneObject obj, int atlasID, bool setHudAtlas, string? shaderName)
    {
        _renderMap ??= new Dictionary<int, TileGridRenderItem>();
        var item = new TileGridRenderItem();
        item.Init(obj, atlasID);
        int key = _count + 1;
        _count = key;
        _renderMap[key] = item;
        return key;
    }

    public int InitByAddComponent(SceneObject obj, int atlasID, bool setHudAtlas, string? shaderName)
    {
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        return Init(obj, atlasID, setHudAtlas, shaderName);
    }

    private TileGridRenderItem? Item(int index) => _renderMap is not null && _renderMap.TryGetValue(index, out var i) ? i : null;

    public void AddTileData(int index, short q, short r, int spriteId, int nWidth, int nHeight) => Item(index)?.AddTileData(q, r, spriteId, nWidth, nHeight);
    public void RemoveTileData(int index, short q, short r) => Item(index)?.RemoveTileData(q, r);
    public void RebuildMesh(int index) => Item(index)?.RebuildMesh();
    public void ClearData(int index) => Item(index)?.ClearData();

    public void ClearByKey(int index)
    {
        var item = Item(index);
        if (item is null) return;
        item.Clear();
        _renderMap!.Remove(index);
    }

    public void Clear()
    {
        if (_renderMap is not null)
        {
            foreach (var item in _renderMap.Values) item.Clear();
            _renderMap.Clear();
        }
        _count = 0;
    }

    public void SetVisible(int index, bool value)
    {
        var obj = Item(index)?._attachObj;
        if (obj is { IsDestroyed: false } && obj.ActiveSelf != value) obj.SetActive(value);
    }

    public bool IsInit(int index) => Item(index)?.IsInit ?? false;
}
