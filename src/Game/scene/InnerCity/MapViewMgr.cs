/*
 * Hands out integer keys for inner-city maps and routes each per-map call to the item behind its
 * key. CreateMap builds a root object under the shared layer root, adds and initialises a
 * MapViewItem there and returns the key that later calls must pass. The forwarding methods look
 * the item up through GetMap, so a call with an unknown key or a destroyed map does nothing.
 * ReleaseMap, Clear and OnDispose end a map through Destroy, which tears the item down before its
 * root goes.
 */
using System.Globalization;
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The inner-city maps by key, each on its own root object under the layer root "MapViewMgr".</summary>
[LuaExport]
public sealed class MapViewMgr : TSingleton<MapViewMgr>
{
    public const string LayerRootName = "MapViewMgr";
    public const string MapRootFormat = "MapViewRoot_{0}";

    private Dictionary<int, MapViewItem>? _itemMap;
    private int _count;
    private SceneObject? _root;

    public SceneObject? Root => _root;
    public int MapCount => _itemMap?.Count ?? 0;

    protected override void OnInit()
    {
        base.OnInit();
        _itemMap = new Dictionary<int, MapViewItem>();
        _root = LuaHelper.CreateLayerRoot(LayerRootName);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // Runs before the layer root is destroyed: the map roots hang under it and would go down
        // with it before their workers were released.
        Clear();
        _itemMap = null;
        if (_root is not null) EngineExtension.DestroyEx(_root);
        _root = null;
    }

    public MapViewItem? GetMap(int key) => _itemMap is not null && _itemMap.TryGetValue(key, out var item) && !item.IsDestroyed ? item : null;

    public int CreateMap(int mapLength, int mapWidth, Action<int>? moveEndCallBack, Action<int, string>? animationClipEndCallBack)
    {
        // OnDispose leaves the dictionary null, so a create after it starts a new one and counts
        // keys from 1 again.
        if (_itemMap is null)
        {
            _itemMap = new Dictionary<int, MapViewItem>();
            _count = 0;
        }
        if (_root is null || _root.IsDestroyed) _root = LuaHelper.CreateLayerRoot(LayerRootName);
        // Raised before use, so the first key is 1. A released key is not reused until Clear:
        // create, create, release 1, create yields 3.
        int key = ++_count;
        var go = new SceneObject(string.Format(CultureInfo.InvariantCulture, MapRootFormat, key));
        var t = go.Transform;
        t.SetParent(_root.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
        var item = go.AddComponent<MapViewItem>();
        item.Init(t, mapLength, mapWidth, moveEndCallBack, animationClipEndCallBack);
        _itemMap[key] = item;
        return key;
    }

    public void ReleaseMap(int key)
    {
        // Removing the entry first makes an unknown key, or a second release of the same key, a
        // no-op.
        if (_itemMap is null || !_itemMap.Remove(key, out var item)) return;
        Destroy(item);
    }

    /// <summary>Destroys every map's root that still exists; keys start again at 1.</summary>
    public void Clear()
    {
        // Since the counter restarts, a key kept from before this call can later name a different
        // map.
        if (_itemMap is not null)
        {
            // Destroy does not touch the dictionary, so it is fit to call while enumerating; the
            // entries are dropped afterwards.
            foreach (var item in _itemMap.Values) Destroy(item);
            _itemMap.Clear();
        }
        _count = 0;
    }

    private static void Destroy(MapViewItem item)
    {
        // A map destroyed by other means may still have its entry here; its own OnDestroy runs
        // TearDown.
        if (item.IsDestroyed) return;
        // The workers go back to the pool before their containers would go down with the root.
        item.TearDown();
        EngineExtension.DestroyEx(item.SceneObject);
    }

    public void SetMapData(int key, int[]? mapBuildData, int[]? mapWallData) => GetMap(key)?.SetMapData(mapBuildData, mapWallData);
    public void FreedMapData(int key, int[]? mapData) => GetMap(key)?.FreedMapData(mapData);
    public void MoveTo(int key, int id, int startX, int startZ, int endX, int endZ, float moveSpeed) => GetMap(key)?.MoveTo(id, startX, startZ, endX, endZ, moveSpeed);
    public void AddWorker(int key, int id, string name, float size, bool isActive, Action<SceneObject>? loadCb, Action? resLoadCb) => GetMap(key)?.AddWorker(id, name, size, isActive, loadCb, resLoadCb);
    public void RemoveWorker(int key, int id) => GetMap(key)?.RemoveWorker(id);
    public void Play(int key, int id, string actionName, float actionSpeed) => GetMap(key)?.Play(id, actionName, actionSpeed);
    public void SetActive(int key, int id, bool isActive) => GetMap(key)?.SetActive(id, isActive);
    public void SetEntityPos(int key, int id, float posX, float posY, float posZ) => GetMap(key)?.SetEntityPos(id, posX, posY, posZ);
    public void SetEntityDir(int key, int id, float dirY) => GetMap(key)?.SetEntityDir(id, dirY);
    public void SetEntityDirForwardPos(int key, int id, float posX, float posY, float posZ) => GetMap(key)?.SetEntityDirForwardPos(id, posX, posY, posZ);
    public void SetEntityScale(int key, int id, float size) => GetMap(key)?.SetEntityScale(id, size);
    public void SetActionSpeed(int key, int id, float value) => GetMap(key)?.SetActionSpeed(id, value);
    public void SetMoveSpeed(int key, int id, float value) => GetMap(key)?.SetMoveSpeed(id, value);
}
