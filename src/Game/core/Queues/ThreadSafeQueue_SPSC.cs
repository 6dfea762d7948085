namespace Duvenor.Runtime.Core;

/// <summary>
/// Fixed-capacity lock-free ring for exactly one producer thread and one consumer thread. The item count
/// is the only word both sides change, always by atomic read-modify-write, so a slot written before the
/// producer's increment is visible to a consumer that reads the new count. <c>ClearFlag</c> keeps an
/// enqueue and a clear apart.
/// </summary>
public sealed class ThreadSafeQueue_SPSC<T>
{
    private readonly T[] _array;
    private int _head; // consumer side
    private int _tail; // producer side
    private int _size;
    private int ClearFlag; // 0 free, 1 taken by an enqueue or a clear

    public ThreadSafeQueue_SPSC(int capacity)
    {
        if (capacity < 0) capacity = 0;
        _array = new T[capacity];
    }

    public int Count => Volatile.Read(ref _size);

    /// <summary>
    /// Producer thread. False when the queue is full, and false when a clear is running at this moment
    /// (the item is not stored); never waits.
    /// </summary>
    public bool TryEnqueue(T item)
    {
        if (Volatile.Read(ref _size) >= _array.Length) return false;
        if (Interlocked.CompareExchange(ref ClearFlag, 1, 0) != 0) return false;
        _array[_tail] = item;
        _tail = (_tail + 1) % _array.Length;
        Interlocked.Increment(ref _size);
        Interlocked.Exchange(ref ClearFlag, 0);
        return true;
    }

    /// <summary>Consumer thread.</summary>
    public bool TryDequeue(out T item)
    {
        if (Volatile.Read(ref _size) == 0)
        {
            item = default!;
            return false;
        }
        item = _array[_head];
        _array[_head] = default!;
        _head = (_head + 1) % _array.Length;
        Interlocked.Decrement(ref _size);
        return true;
    }

    /// <summary>Consumer thread: waits out a running enqueue, then drops every item.</summary>
    public void Clear()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref ClearFlag, 1, 0) != 0) spin.SpinOnce();
        int size = Volatile.Read(ref _size);
        if (size > 0)
        {
            if (_head + size > _array.Length)
            {
                Array.Clear(_array, _head, _array.Length - _head);
                Array.Clear(_array, 0, _tail);
            }
            else
            {
                Array.Clear(_array, _head, size);
            }
        }
        _head = 0;
        _tail = 0;
        Interlocked.Exchange(ref _size, 0);
        Interlocked.Exchange(ref ClearFlag, 0);
    }
}
