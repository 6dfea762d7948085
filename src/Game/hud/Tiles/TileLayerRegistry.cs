namespace Duvenor.Runtime.Hud;

/// <summary>
/// Tile layers by key: keys grow by one per layer and are not reused after <see cref="ClearByKey"/>; only
/// <see cref="Clear"/> starts them again at 1. Operations on a key that is not registered do nothing.
/// </summary>
public abstract class TileLayerRegistry<TItem, TMesh> where TItem : TileLayerItem<TMesh> where TMesh : HUDMesh
{
    public Dictionary<int, TItem>? _renderMap;
    public int _count;

    protected int Register(TItem item)
    {
        _renderMap ??= new Dictionary<int, TItem>();
        int key = _count + 1;
        _count = key;
        _renderMap[key] = item;
        return key;
    }

    protected TItem? Item(int key) => _renderMap is not null && _renderMap.TryGetValue(key, out var i) ? i : null;

    public void RebuildMesh(int key) => Item(key)?.RebuildMesh();
    public void ClearData(int key) => Item(key)?.ClearData();
    public void SetVisible(int key, bool value) => Item(key)?.SetVisible(value);
    public bool IsInit(int key) => Item(key)?.IsInit ?? false;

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
}
