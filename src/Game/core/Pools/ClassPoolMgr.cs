using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// The process-wide class pool: one <see cref="ClassPool{T}"/> per class. Objects from <see cref="AutoCreate{T}"/>
/// are always cleared; <see cref="Recycle"/> takes back only what the pool of the object's exact class handed out.
/// A low-memory warning empties the free lists; <see cref="Reset"/> (return to login) drops everything.
/// </summary>
public sealed class ClassPoolMgr
{
    private static ClassPoolMgr? _classPoolMgr;

    private Dictionary<Type, IClassPool>? _poolsDict;
    // Creation order, for the memory report.
    private readonly List<Type> _poolOrder = new();

    public static ClassPoolMgr PoolMgr
    {
        get
        {
            if (_classPoolMgr is null)
            {
                _classPoolMgr = new ClassPoolMgr();
                _classPoolMgr.Init();
            }
            return _classPoolMgr;
        }
    }

    public static T AutoCreate<T>() where T : class, IClear, new()
    {
        var mgr = PoolMgr;
        var pools = mgr._poolsDict!;
        if (!pools.TryGetValue(typeof(T), out var pool))
        {
            pool = new ClassPool<T>();
            pools.Add(typeof(T), pool);
            mgr._poolOrder.Add(typeof(T));
        }
        return ((ClassPool<T>)pool).Pop();
    }

    public static void Recycle(IClear? obj)
    {
        var mgr = PoolMgr;
        if (obj is null)
        {
            EngineLog.Warning("[NetSocket] ClassPoolMgr _Free Obj is Null!!!!");
            return;
        }
        if (mgr._poolsDict!.TryGetValue(obj.GetType(), out var pool)) pool.Push(obj);
    }

    /// <summary>Drops the manager and its pools and withdraws its low-memory callbacks.</summary>
    public static void Reset()
    {
        var mgr = _classPoolMgr;
        if (mgr is null) return;
        if (mgr._poolsDict is not null)
            foreach (var pool in mgr._poolsDict.Values) pool.ClearFree();
        MemoryMonitor.UnRegisterClean(mgr.CleanMemory);
        MemoryMonitor.UnRegisterPrint(mgr.ShowDetailMemory);
        mgr._poolsDict?.Clear();
        mgr._poolsDict = null;
        mgr._poolOrder.Clear();
        _classPoolMgr = null;
    }

    public void Init()
    {
        MemoryMonitor.RegisterClean(CleanMemory);
        MemoryMonitor.RegisterPrint(ShowDetailMemory);
        _poolsDict ??= new Dictionary<Type, IClassPool>();
    }

    /// <summary>The pool of exactly this class, or null when none was made.</summary>
    public IClassPool? FindPool(Type type) =>
        _poolsDict is not null && _poolsDict.TryGetValue(type, out var pool) ? pool : null;

    public int PoolCount => _poolsDict?.Count ?? 0;

    /// <summary>Drops every free object; handed-out objects are untouched.</summary>
    public void CleanMemory()
    {
        if (_poolsDict is null) return;
        foreach (var pool in _poolsDict.Values) pool.ClearFree();
    }

    public void ShowDetailMemory(TextWriter? writer)
    {
        if (writer is null || _poolsDict is null) return;
        writer.WriteLine(">>>>>ClassPoolMgr Info<<<<<<<<<");
        for (int i = 0; i < _poolOrder.Count; i++)
        {
            var type = _poolOrder[i];
            var pool = _poolsDict[type];
            writer.WriteLine(string.Format("  type:{0}, total:{1}, Active:{2},free:{3}",
                type.FullName, pool.GetTotalCount(), pool.GetActiveCount(), pool.GetFreeCount()));
        }
        writer.WriteLine(">>>>>>>>>>>>>><<<<<<<<<<<<<<");
    }

    /// <summary>Drops handed-out and free objects of every pool.</summary>
    public void _Clear()
    {
        if (_poolsDict is null) return;
        foreach (var pool in _poolsDict.Values) pool.Clear();
    }
}
