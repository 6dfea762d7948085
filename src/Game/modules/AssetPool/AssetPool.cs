using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The instances of one asset name: its own loader holding the asset's bundle, the instances on loan in the order
/// handed out and a stack of free ones. Pooled through <see cref="ClassPoolMgr"/>.
/// </summary>
public sealed class AssetPool : IClear
{
    public string name = string.Empty;
    public int Id;
    /// <summary>The pool trims its free instances on the module's tick.</summary>
    public bool bDeleteSelf = true;

    private readonly List<EngineObject> _allocatedList = new();
    private readonly Stack<EngineObject> _unUsedList = new();
    private ResourceLoader? _loader;
    private EngineObject? _asset;
    private bool _assetArrived;

    public int calculateTimes;
    public int accumulateActiveCount;
    public int totalCount;
    public int loadingCount;
    public double lastUpdateTime;

    public AssetPoolModule? Content;

    // Raised when the pool is cleared: a template load that answers later belongs to a pool that is gone,
    // even when this object already serves another name.
    private int _generation;

    public ResourceLoader? Loader
    {
        get => _loader;
        set
        {
            if (ReferenceEquals(_loader, value)) return;
            if (_loader is not null) ResourceLoader.Destroy(_loader);
            _loader = value;
        }
    }

    public bool IsEmpty => totalCount == 0 && loadingCount == 0;
    public int GetTotalCount => totalCount;
    public int GetActiveCount => totalCount - _unUsedList.Count;
    public int GetFreeCount => _unUsedList.Count;

    public void RequestAsset(bool bAsync, Action<EngineObject?>? callback, Type? type)
    {
        if (_unUsedList.Count > 0)
        {
            var free = _unUsedList.Pop();
            _allocatedList.Add(free);
            callback?.Invoke(free);
            return;
        }
        if (_loader is null)
        {
            callback?.Invoke(null);
            return;
        }
        if (_assetArrived && EngineObject.IsAlive(_asset))
        {
            Instantiate(callback);
            return;
        }
        LoadTemplate(_loader, bAsync, callback, type);
    }

    // Apart from RequestAsset so that the free-instance path does not pay for this closure.
    private void LoadTemplate(ResourceLoader loader, bool bAsync, Action<EngineObject?>? callback, Type? type)
    {
        loadingCount++;
        int generation = _generation;
        loader.LoadAsset(name, asset =>
        {
            if (generation != _generation) return;
            _asset = asset;
            _assetArrived = true;
            loadingCount--;
            Instantiate(callback);
        }, bAsync ? ResourceLoadMethod.ASync : ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad, type);
    }

    private void Instantiate(Action<EngineObject?>? callback)
    {
        if (!EngineObject.IsAlive(_asset) || _asset is not (SceneObject or Component))
        {
            callback?.Invoke(null);
            return;
        }
        var copy = EngineObject.Instantiate(_asset!);
        _allocatedList.Add(copy);
        totalCount++;
        Content?.TrackInstance(copy, this);
        callback?.Invoke(copy);
    }

    /// <summary>An instance on loan moves to the free stack; others are ignored.</summary>
    public void RecyleAsset(EngineObject obj)
    {
        if (!_allocatedList.Remove(obj)) return;
        _unUsedList.Push(obj);
    }

    /// <summary>Forgets an instance being destroyed from outside.</summary>
    public void DeleteByOutSide(EngineObject obj)
    {
        if (_allocatedList.Remove(obj)) totalCount--;
        else if (RemoveFree(obj)) totalCount--;
    }

    private readonly Stack<EngineObject> _scratch = new();

    private bool RemoveFree(EngineObject obj)
    {
        bool found = false;
        while (_unUsedList.Count > 0)
        {
            var o = _unUsedList.Pop();
            if (ReferenceEquals(o, obj)) { found = true; break; }
            _scratch.Push(o);
        }
        while (_scratch.Count > 0) _unUsedList.Push(_scratch.Pop());
        return found;
    }

    /// <summary>Samples the active count; trims the free instances to half the recent average.</summary>
    public void DeleteBySelf()
    {
        if (!bDeleteSelf) return;
        int times = calculateTimes == 0 ? 1 : calculateTimes;
        int average = (accumulateActiveCount + times - 1) / times;
        int keep = (average + 1) / 2;
        calculateTimes = 0;
        accumulateActiveCount = 0;
        int free = _unUsedList.Count;
        if (free > keep) ClearFree(free - keep);
    }

    /// <summary>Destroys <paramref name="clearCount"/> free instances (0 or out of range: all of them).</summary>
    public void ClearFree(int clearCount = 0)
    {
        int free = _unUsedList.Count;
        int count = clearCount >= 1 && clearCount <= free - 1 ? clearCount : free;
        for (int i = 0; i < count; i++)
        {
            var o = _unUsedList.Pop();
            if (EngineObject.IsAlive(o))
            {
                Content?.ForgetInstance(o);
                EngineObject.DestroyImmediate(o is Component c ? c.SceneObject : o);
            }
        }
        totalCount -= count;
    }

    public void Clear()
    {
        foreach (var o in _allocatedList) DestroyOwned(o);
        while (_unUsedList.Count > 0) DestroyOwned(_unUsedList.Pop());
        _allocatedList.Clear();
        // Requests still waiting for the template hear nothing: their pool is gone.
        _generation++;
        _asset = null;
        _assetArrived = false;
        Loader = null;
        name = string.Empty;
        Id = 0;
        totalCount = 0;
        loadingCount = 0;
        calculateTimes = 0;
        accumulateActiveCount = 0;
        lastUpdateTime = 0;
        Content = null;
    }

    private void DestroyOwned(EngineObject o)
    {
        if (!EngineObject.IsAlive(o)) return;
        Content?.ForgetInstance(o);
        EngineObject.DestroyImmediate(o is Component c ? c.SceneObject : o);
    }
}
