namespace Duvenor.Runtime.Core;

/// <summary>
/// Double-buffered hand-off from worker threads to the main thread. Producers append to their side
/// under the queue's lock; the consumer swaps the sides under that lock for an instant and drains its
/// side without it, so no producer ever waits for the handling of an item.
/// </summary>
public sealed class SwitchQueue<T> where T : class
{
    // One lock object for the queue's whole life: the two queues change places at every switch.
    private readonly object _lock = new();
    private Queue<T> _produceQueue;
    private Queue<T> _consumeQueue;

    public SwitchQueue() : this(16) { }

    public SwitchQueue(int capacity)
    {
        if (capacity < 0) capacity = 0;
        _produceQueue = new Queue<T>(capacity);
        _consumeQueue = new Queue<T>(capacity);
    }

    /// <summary>Any thread. Null is ignored.</summary>
    public void Push(T? obj)
    {
        if (obj is null) return;
        lock (_lock)
        {
            _produceQueue.Enqueue(obj);
        }
    }

    /// <summary>Consumer only: exchanges the two sides. Items still on the consumer side go back behind nothing newer.</summary>
    public void Switch()
    {
        lock (_lock)
        {
            Swap(ref _produceQueue, ref _consumeQueue);
        }
    }

    /// <summary>Consumer only, no lock: nothing left on the consumer side.</summary>
    public bool Empty() => _consumeQueue.Count == 0;

    /// <summary>Consumer only, no lock. Callers test <see cref="Empty"/> first.</summary>
    public T Pop() => _consumeQueue.Dequeue();

    public void Clear()
    {
        lock (_lock)
        {
            _produceQueue.Clear();
            _consumeQueue.Clear();
        }
    }

    public static void Swap(ref Queue<T> a, ref Queue<T> b) => (a, b) = (b, a);
}
