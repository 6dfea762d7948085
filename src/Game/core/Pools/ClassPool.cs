using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>One per-class pool as the pool manager sees it.</summary>
public interface IClassPool
{
    void Clear();
    void ClearFree();
    int GetActiveCount();
    int GetTotalCount();
    int GetFreeCount();
    IClear Pop();
    void Push(IClear obj);
}

/// <summary>
/// Pool of one class: objects handed out are tracked by identity, free ones are reused oldest first, and an
/// empty pool makes four at a time. Only an object this pool handed out is taken back.
/// </summary>
public sealed class ClassPool<T> : IClassPool where T : class, IClear, new()
{
    private static readonly int _allocFreeCount = 4;

    private readonly HashSet<T> _activeObjs = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<T> _freeObjs = new();

    public T Pop()
    {
        if (_freeObjs.Count == 0) Alloc(_allocFreeCount);
        var obj = _freeObjs.Dequeue();
        _activeObjs.Add(obj);
        return obj;
    }

    IClear IClassPool.Pop() => Pop();

    /// <summary>Clears and queues an object this pool handed out; anything else is ignored.</summary>
    public void Push(T obj)
    {
        if (obj is null)
        {
            EngineLog.Error("ClassPool Push null Error:" + typeof(T).FullName);
            return;
        }
        if (!_activeObjs.Contains(obj)) return;
        obj.Clear();
        _activeObjs.Remove(obj);
        _freeObjs.Enqueue(obj);
    }

    void IClassPool.Push(IClear obj)
    {
        if (obj is null)
        {
            EngineLog.Error("ClassPool Push null Error:" + typeof(T).FullName);
            return;
        }
        if (obj is T t) Push(t);
    }

    public void Alloc(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var obj = new T();
            obj.Clear();
            _freeObjs.Enqueue(obj);
        }
    }

    public void Clear()
    {
        _activeObjs.Clear();
        _freeObjs.Clear();
    }

    public void ClearFree() => _freeObjs.Clear();

    public int GetActiveCount() => _activeObjs.Count;

    public int GetFreeCount() => _freeObjs.Count;

    public int GetTotalCount() => _activeObjs.Count + _freeObjs.Count;
}
