using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The instance pool of the game core: one <see cref="AssetPool"/> per asset name hands out copies of the asset's
/// template and takes them back for reuse. Every 2 s it samples the pools, trims free instances beyond what recent
/// use needs and drops pools left with nothing. Pools are keyed by the asset name itself, so two names never
/// share a pool (a hash of the name could collide and hand out the other asset).
/// </summary>
[LuaExport]
public class AssetPoolModule : UpdateModule, IAssetPoolService
{
    public const string RootName = "AssetPool";
    /// <summary>Where free instances wait: far outside anything the cameras see.</summary>
    public static readonly System.Numerics.Vector3 RootPosition = new(0, 10000, 0);
    public const float TickSeconds = 2f;
    public const double SampleSeconds = 4;

    [Autowired] private IAssetLocalHelper? _iAssetHelper;

    private readonly Dictionary<string, AssetPool> _pools = new(StringComparer.Ordinal);
    private readonly List<string> _delPools = new();
    private readonly Dictionary<EngineObject, AssetPool> _objToPools = new(ReferenceEqualityComparer.Instance);
    private float _lastCalculateTime;
    private SceneObject? _assetPoolObj;
    private int _nextPoolId;

    /// <summary>The module while it is initialised.</summary>
    public static AssetPoolModule? assetPoolModule { get; private set; }

    public SceneObject? PoolRoot => _assetPoolObj;
    public int PoolCount => _pools.Count;

    protected override void OnInit()
    {
        base.OnInit();
        _assetPoolObj = new SceneObject(RootName);
        var t = _assetPoolObj.Transform;
        t.LocalPosition = RootPosition;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        EngineObject.KeepAcrossLoads(_assetPoolObj);
        assetPoolModule = this;
        IoCRepository.Instance.Bind<IAssetPoolService>(this);
        MemoryMonitor.RegisterClean(CleanMemory);
        MemoryMonitor.RegisterPrint(ShowDetailMemory);
        Log.Info("[AssetPool] instance pool ready: pools keyed by asset name, trimmed every {0} s", TickSeconds);
    }

    protected override void OnStart()
    {
        base.OnStart();
        _lastCalculateTime = 0;
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        _objToPools.Clear();
        foreach (var pool in _pools.Values) ClassPoolMgr.Recycle(pool);
        _pools.Clear();
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        MemoryMonitor.UnRegisterClean(CleanMemory);
        MemoryMonitor.UnRegisterPrint(ShowDetailMemory);
        if (EngineObject.IsAlive(_assetPoolObj)) EngineObject.DestroyImmediate(_assetPoolObj);
        _assetPoolObj = null;
        IoCRepository.Instance.UnBind<IAssetPoolService>();
        if (ReferenceEquals(assetPoolModule, this)) assetPoolModule = null;
    }

    public void RequestAsset(string name, bool bAsync, Action<EngineObject?>? callback, Type? type = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            callback?.Invoke(null);
            return;
        }
        if (!_pools.TryGetValue(name, out var pool))
        {
            pool = ClassPoolMgr.AutoCreate<AssetPool>();
            pool.Id = ++_nextPoolId;
            pool.name = name;
            pool.Content = this;
            pool.Loader = ResourceLoader.Create();
            _pools[name] = pool;
        }
        pool.RequestAsset(bAsync, callback, type);
    }

    public void RecyleAsset(EngineObject? obj)
    {
        if (obj is null || !_objToPools.TryGetValue(obj, out var pool)) return;
        if (obj is SceneObject so && EngineObject.IsAlive(so) && EngineObject.IsAlive(_assetPoolObj))
            so.Transform.SetParentEX(_assetPoolObj!.Transform);
        pool.RecyleAsset(obj);
    }

    public bool DeleteByOutSide(EngineObject? obj)
    {
        if (obj is null || !_objToPools.Remove(obj, out var pool)) return false;
        pool.DeleteByOutSide(obj);
        return true;
    }

    /// <summary>Whether the resource map knows the name.</summary>
    public bool IsAssetExist(string name) => _iAssetHelper is not null && _iAssetHelper.CheckAssetRes(name, out _);

    internal void TrackInstance(EngineObject instance, AssetPool pool) => _objToPools[instance] = pool;

    internal void ForgetInstance(EngineObject instance) => _objToPools.Remove(instance);

    /// <summary>Destroys every free instance of every pool (the low-memory warning).</summary>
    public void CleanMemory()
    {
        foreach (var pool in _pools.Values) pool.ClearFree();
    }

    /// <summary>The pool by asset name, or null.</summary>
    public AssetPool? GetPool(string name) => name is not null && _pools.TryGetValue(name, out var p) ? p : null;

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        _lastCalculateTime += deltaTime;
        if (_lastCalculateTime <= TickSeconds) return;
        foreach (var (name, pool) in _pools)
        {
            pool.lastUpdateTime += _lastCalculateTime;
            if (pool.lastUpdateTime <= SampleSeconds) continue;
            pool.lastUpdateTime = 0;
            pool.calculateTimes++;
            pool.accumulateActiveCount += pool.GetActiveCount;
            pool.DeleteBySelf();
            if (pool.IsEmpty) _delPools.Add(name);
        }
        _lastCalculateTime = 0;
        foreach (var name in _delPools)
        {
            if (_pools.Remove(name, out var pool)) ClassPoolMgr.Recycle(pool);
        }
        _delPools.Clear();
    }

    public void ShowDetailMemory(TextWriter? writer)
    {
        if (writer is null) return;
        writer.WriteLine(">>>>> AssetPoolModule Info begin <<<<<");
        foreach (var pool in _pools.Values)
            writer.WriteLine(string.Format("  object Name:{0} , total:{1} , Active:{2}, free:{3}", pool.name, pool.totalCount, pool.GetActiveCount, pool.GetFreeCount));
        writer.WriteLine(">>>>> AssetPoolModule Info end   <<<<<");
    }
}
