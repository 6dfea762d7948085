namespace Duvenor.Runtime.Core;

/// <summary>Growable first-in-first-out ring; index 0 is the oldest item. Not thread-safe by itself.</summary>
public sealed class SimpleCircularBuffer<T>
{
    private T[] _buffer;
    private int _head; // slot of the newest item
    private int _tail; // slot of the oldest item

    public SimpleCircularBuffer(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "must be positive");
        _buffer = new T[capacity];
        _head = capacity - 1;
        _tail = 0;
    }

    public int Count { get; private set; }

    /// <summary>Setting it re-lays the ring from slot 0, keeping the oldest items that fit.</summary>
    public int Capacity
    {
        get => _buffer.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
            if (value == _buffer.Length) return;
            var next = new T[value];
            int moved = Math.Min(Count, value);
            for (int i = 0; i < moved; i++) next[i] = _buffer[(_tail + i) % _buffer.Length];
            _buffer = next;
            Count = moved;
            _head = moved - 1;
            _tail = 0;
        }
    }

    public void Enqueue(T item)
    {
        if (Count == _buffer.Length) AllocateMore();
        _head = (_head + 1) % _buffer.Length;
        _buffer[_head] = item;
        Count++;
    }

    // Doubling an empty ring would leave it empty; it starts at four slots instead.
    private void AllocateMore() => Capacity = _buffer.Length == 0 ? 4 : _buffer.Length * 2;

    public bool TryPeek(out T item)
    {
        if (Count == 0)
        {
            item = default!;
            return false;
        }
        item = _buffer[_tail];
        return true;
    }

    public bool TryDequeue(out T item)
    {
        if (Count == 0)
        {
            item = default!;
            return false;
        }
        item = _buffer[_tail];
        _buffer[_tail] = default!;
        _tail = (_tail + 1) % _buffer.Length;
        Count--;
        return true;
    }

    public T Dequeue()
    {
        if (!TryDequeue(out var item)) throw new InvalidOperationException("queue exhausted");
        return item;
    }

    /// <summary>Forgets every item; the slots keep their old references until overwritten.</summary>
    public void Clear()
    {
        _head = _buffer.Length - 1;
        _tail = 0;
        Count = 0;
    }

    /// <summary>Out-of-range reads answer the default value; out-of-range writes are ignored.</summary>
    public T this[int index]
    {
        get => index < 0 || index >= Count ? default! : _buffer[(_tail + index) % _buffer.Length];
        set
        {
            if (index < 0 || index >= Count) return;
            _buffer[(_tail + index) % _buffer.Length] = value;
        }
    }

    /// <summary>Removes the item at <paramref name="index"/>, keeping the others in order; an invalid index is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= Count) return;
        int cap = _buffer.Length;
        for (int i = index; i > 0; i--) _buffer[(_tail + i) % cap] = _buffer[(_tail + i - 1) % cap];
        TryDequeue(out _);
    }
}
