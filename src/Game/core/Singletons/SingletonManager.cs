using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Registry of every singleton in registration order, so the return to login can tear all of them down at once.
/// </summary>
public sealed class SingletonManager
{
    private static SingletonManager? _instance;

    private TBetterList<ISingleton> _singletonList = new(TBetterListDefine.Size32);

    public static SingletonManager Instance
    {
        get
        {
            if (_instance is null) new SingletonManager().Init();
            return _instance!;
        }
    }

    /// <summary>Number of registered singletons.</summary>
    public int Count => _singletonList.Count;

    /// <summary>The registered singleton at a position in registration order, or null.</summary>
    public ISingleton? this[int index] => _singletonList[index];

    public void Init()
    {
        _instance = this;
        _singletonList = new TBetterList<ISingleton>(TBetterListDefine.Size32);
    }

    /// <summary>Appends the singleton unless this very object is registered already.</summary>
    public void AddSingleton(ISingleton singleton)
    {
        if (singleton is null) return;
        var list = _singletonList;
        lock (list)
        {
            // Identity, not equality: destroyed engine objects compare equal to each other.
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], singleton)) return;
            list.Add(singleton);
        }
    }

    /// <summary>
    /// Destroys the singletons registered when the call starts (in registration order), empties the registry
    /// and drops it. One registered during the walk is not destroyed; it just leaves the registry.
    /// </summary>
    public void DestorySingletons()
    {
        var list = _singletonList;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var singleton = list[i];
            if (singleton is null) continue;
            try
            {
                singleton.Destroy();
            }
            catch (Exception e)
            {
                // One faulty teardown must not keep the others alive; logging may already be shut, so the engine log.
                EngineLog.Error("Destroy singleton " + singleton.GetType().FullName + " failed: " + e);
            }
        }
        list.Dispose();
        list.Clear();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Dispose()
    {
        DestorySingletons();
        _instance = null;
    }
}
