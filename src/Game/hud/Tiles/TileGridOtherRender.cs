using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The free-rectangle layers by key, under the same rules as <see cref="TileGridRender"/>.</summary>
[LuaExport]
public class TileGridOtherRender
{
    private static TileGridOtherRender? s_instance;

    public Dictionary<int, TileGridOtherRenderItem>? _renderMap;
    public int _count;

    public static TileGridOtherRender Instance => s_instance ??= new TileGridOtherRender();

    public int Init(SceneObject obj, string? shaderName)
    {
        _renderMap ??= new Dictionary<int, TileGridOtherRenderItem>();
        var item = new TileGridOtherRenderItem();
        item.Init(obj, shaderName);
        int key = _count + 1;
        _count = key;
        _renderMap[key] = item;
        return key;
    }

    public int InitByAddComponent(SceneObject obj, string? shaderName)
    {
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        return Init(obj, shaderName);
    }

    private TileGridOtherRenderItem? Item(int key) => _renderMap is not null && _renderMap.TryGetValue(key, out var i) ? i : null;

    public void AddTileData(int key, long index, float posX, float posZ, float offsetX, float offsetZ, float nWidth, float nHeight) =>
        Item(key)?.AddTileData(index, posX, posZ, offsetX, offsetZ, nWidth, nHeight);

    public void RemoveTileData(int key, long index) => Item(key)?.RemoveTileData(index);
    public void RebuildMesh(int key) => Item(key)?.RebuildMesh();
    public void ClearData(int key) => Item(key)?.ClearData();

    public void ClearByKey(int key)
    {
        var item = Item(key);
        if (item is null) return;
        item.Clear();
        _renderMap!.Remove(key);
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

    public void SetVisible(int key, bool value)
    {
        var obj = Item(key)?._attachObj;
        if (obj is { IsDestroyed: false } && obj.ActiveSelf != value) obj.SetActive(value);
    }

    public bool IsInit(int key) => Item(key)?.IsInit ?? false;
}
