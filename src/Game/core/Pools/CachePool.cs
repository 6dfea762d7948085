namespace Duvenor.Runtime.Core;

/// <summary>
/// An owner-held last-in-first-out cache of disposable objects. It never creates objects: when <see cref="Pop"/>
/// answers null the owner makes one.
/// </summary>
public sealed class CachePool<T> : IDisposable where T : class, IClear, IDisposable
{
    private TBetterList<T>? m_listPool;

    public CachePool(int capacity = TBetterListDefine.Size8)
    {
        m_listPool = new TBetterList<T>(capacity);
    }

    public int Count => m_listPool?.Count ?? 0;

    public void Push(T obj)
    {
        if (obj is null || m_listPool is null) return;
        obj.Clear();
        m_listPool.Add(obj);
    }

    /// <summary>The most recently pushed object, or null.</summary>
    public T? Pop() => m_listPool?.Pop();

    /// <summary>Disposes every cached object; the cache is unusable afterwards.</summary>
    public void Dispose()
    {
        var list = m_listPool;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].Dispose();
        list.Dispose();
        list.Clear();
        m_listPool = null;
    }
}
