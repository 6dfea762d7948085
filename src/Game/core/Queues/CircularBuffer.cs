/*
 * Stores items in one array where only _position and Count tell which slots are live: the oldest
 * item lies Count slots behind _position, wrapping round the end. Slot turns a list index into an
 * array slot for reads, shifts, searches and the enumerator, while Add writes at _position
 * directly. Each change raises _version, which is how a running enumerator notices it. Nothing
 * here locks, so sharing between threads needs outside synchronisation.
 */
using System.Collections;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Fixed-size ring that overwrites its oldest item on <see cref="Add"/>, seen as a list whose index 0 is
/// the oldest item. <see cref="Insert"/> into a full ring drops the newest item instead.
/// </summary>
public sealed class CircularBuffer<T> : IList<T>
{
    private readonly T[] _buffer;
    private int _position; // slot of the next Add, kept in 0..Capacity-1
    private long _version;

    public CircularBuffer(int capacity)
    {
        if (capacity <= 0) throw new ArgumentException("Must be greater than zero", nameof(capacity));
        _buffer = new T[capacity];
    }

    public int Capacity => _buffer.Length;
    public int Count { get; private set; }
    public bool IsReadOnly => false;

    private int Slot(int logical)
    {
        int s = (_position - Count + logical) % _buffer.Length;
        // The % operator keeps the sign: with capacity 4, _position 1 and Count 3, index 0 gives 1
        // - 3 + 0 = -2, and adding 4 yields slot 2.
        return s < 0 ? s + _buffer.Length : s;
    }

    public T this[int index]
    {
        get
        {
            if (index < 0 || index >= Count) throw new IndexOutOfRangeException();
            return _buffer[Slot(index)];
        }
        // The setter inserts; it does not overwrite.
        set => Insert(index, value);
    }

    public void Add(T item)
    {
        _buffer[_position] = item;
        _position = (_position + 1) % _buffer.Length;
        // Once full, Count stays put and the moved _position alone makes the second-oldest item
        // index 0.
        if (Count < _buffer.Length) Count++;
        _version++;
    }

    public void Insert(int index, T item)
    {
        if (index < 0 || index > Count) throw new IndexOutOfRangeException();
        // Inserting at the end is a plain Add, so here a full ring loses its oldest item, not its
        // newest.
        if (index == Count)
        {
            Add(item);
            return;
        }
        if (Count < _buffer.Length)
        {
            // Raising both by one leaves _position - Count unchanged, so existing items keep their
            // slots while one opens at the newest end.
            _position = (_position + 1) % _buffer.Length;
            Count++;
        }
        // Full: the newest item is overwritten by its older neighbour.
        for (int j = Count - 1; j > index; j--) _buffer[Slot(j)] = _buffer[Slot(j - 1)];
        _buffer[Slot(index)] = item;
        _version++;
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= Count) throw new IndexOutOfRangeException();
        for (int j = index; j < Count - 1; j++) _buffer[Slot(j)] = _buffer[Slot(j + 1)];
        // Drops the leftover reference in the vacated newest slot; Slot reads _position and Count,
        // so this precedes their change.
        _buffer[Slot(Count - 1)] = default!;
        _position = (_position - 1 + _buffer.Length) % _buffer.Length;
        Count--;
        _version++;
    }

    public int IndexOf(T item)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < Count; i++)
            if (eq.Equals(item, _buffer[Slot(i)])) return i;
        return -1;
    }

    public bool Contains(T item) => IndexOf(item) != -1;

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        for (int i = 0; i < Count; i++) array[arrayIndex + i] = _buffer[Slot(i)];
    }

    public void Clear()
    {
        Array.Clear(_buffer);
        _position = 0;
        Count = 0;
        _version++;
    }

    /// <summary>
    /// A foreach on the ring itself uses this struct directly; the interface versions below box it.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Fails with "Collection changed" when the ring changed since the walk began, unless it shrank below the walk.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly CircularBuffer<T> _owner;
        private readonly long _version;
        private int _index;
        private T _current;

        internal Enumerator(CircularBuffer<T> owner)
        {
            _owner = owner;
            _version = owner._version;
            _index = 0;
            _current = default!;
        }

        public bool MoveNext()
        {
            // Tested before the version, so a change made after the last item was read ends the
            // walk quietly unless Count grew.
            if (_index >= _owner.Count) return false;
            if (_version != _owner._version) throw new InvalidOperationException("Collection changed");
            _current = _owner._buffer[_owner.Slot(_index)];
            _index++;
            return true;
        }

        public T Current => _current;
        object? IEnumerator.Current => _current;
        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
