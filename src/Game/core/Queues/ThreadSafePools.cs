namespace Duvenor.Runtime.Core;

/// <summary>
/// Free list of <typeparamref name="T"/> usable from any thread. The lock is held only around the queue
/// operation; constructing new objects and clearing returned ones happen outside it.
/// </summary>
public static class ThreadSafePoolClass<T> where T : class, IClear, new()
{
    private static readonly Queue<T> _FreeList = new();
    private static readonly object _lock = new();

    /// <summary>The oldest free object, or a new one (not cleared) when none is free.</summary>
    public static T AutoCreate()
    {
        lock (_lock)
        {
            if (_FreeList.Count > 0) return _FreeList.Dequeue();
        }
        return new T();
    }

    public static void Recycle(T? obj)
    {
        if (obj is null) return;
        obj.Clear();
        lock (_lock)
        {
            _FreeList.Enqueue(obj);
        }
    }
}

/// <summary>Same as <see cref="ThreadSafePoolClass{T}"/> over a ring of 256 slots that grows when needed.</summary>
public static class ThreadSafePoolMsgClass<T> where T : class, IClear, new()
{
    private static readonly SimpleCircularBuffer<T> _FreeList = new(256);

    public static T AutoCreate()
    {
        lock (_FreeList)
        {
            if (_FreeList.TryDequeue(out var obj)) return obj;
        }
        return new T();
    }

    public static void Recycle(T? obj)
    {
        if (obj is null) return;
        obj.Clear();
        lock (_FreeList)
        {
            _FreeList.Enqueue(obj);
        }
    }

    public static void ClearPool()
    {
        lock (_FreeList)
        {
            _FreeList.Clear();
        }
    }
}
